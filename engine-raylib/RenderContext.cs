using System.Numerics;
using Engine.Text;

namespace Engine.Raylib;

/// <summary>What a renderer may need while it draws a pass.</summary>
public sealed class RenderContext
{
    public Runtime Runtime { get; internal set; } = null!;
    public DesignViewport Viewport { get; internal set; }
    /// <summary>Lays text out (the engine both hosts measure with).</summary>
    public TextEngine TextEngine { get; internal set; } = null!;
    /// <summary>Draws laid-out text; one for the window, so atlas pages are uploaded once.</summary>
    public TextRenderer Text { get; internal set; } = null!;

    /// <summary>The camera of this world pass; null in the UI pass.</summary>
    public Camera? Camera { get; internal set; }
    public Matrix4x4 View { get; internal set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; internal set; } = Matrix4x4.Identity;

    /// <summary>The design area in window pixels.</summary>
    public (int X, int Y, int Width, int Height) PixelArea { get; internal set; }
}

/// <summary>Draws one kind of visual; registered with <see cref="RaylibSceneRenderer.Renderers"/> by the visual's type.</summary>
public interface IVisualRenderer
{
    void Draw(Visual visual, RenderContext context);
}

/// <summary>A renderer for visuals of type <typeparamref name="T"/>.</summary>
public abstract class VisualRenderer<T> : IVisualRenderer where T : Visual
{
    public void Draw(Visual visual, RenderContext context) => Draw((T)visual, context);

    protected abstract void Draw(T visual, RenderContext context);
}
