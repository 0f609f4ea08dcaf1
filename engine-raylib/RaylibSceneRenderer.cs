using System.Numerics;
using Engine.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws a frame: letterbox bars, the main camera's background over the design area, the world
/// as each enabled camera sees it (by depth, each in its part of the design area), then the UI
/// pass in design units. Each kind of visual is drawn by the renderer registered for its type.
/// </summary>
public sealed class RaylibSceneRenderer : ISceneRenderer, IDisposable
{
    readonly DrawList _list = new();
    readonly RenderContext _context = new();

    public RaylibSceneRenderer()
    {
        _context.TextEngine = TextEngine;
        _context.Text = _text;
        _meshes = new MeshRenderer(_textures);
        Renderers.Register<MeshVisual>(_meshes);
        Renderers.Register<BlobShadow>(new BlobShadowRenderer());
        Renderers.Register<LineVisual>(new LineRenderer());
        Renderers.Register<WorldSprite>(new WorldSpriteRenderer(_textures));
        Renderers.Register<ParticleEmitter>(new ParticleRenderer());
        Renderers.Register<WorldText>(new WorldTextRenderer());
        Renderers.Register<ScreenText>(new ScreenTextRenderer());
        Renderers.Register<Engine.UI.UICanvas>(UI);
    }

    readonly TextRenderer _text = new();
    readonly TextureCache _textures = new();
    readonly MeshRenderer _meshes;
    readonly List<IBatchedRenderer> _batched = [];

    /// <summary>Lays out every text this window draws; the host measures with it too, as the headless host does.</summary>
    public TextEngine TextEngine { get; } = TextEngine.Shared;

    internal UICanvasRenderer UI { get; } = new();

    /// <summary>The renderer of each kind of visual.</summary>
    public VisualKinds<IVisualRenderer> Renderers { get; } = new();

    public void DrawFrame(Runtime runtime)
    {
        var viewport = HostServices.Of(runtime).Viewport;
        _list.Collect(runtime);
        RL.ClearBackground(Raylib_cs.Color.Black);
        var area = PixelArea(viewport);
        if (area.Width <= 0 || area.Height <= 0) return;
        _context.Runtime = runtime;
        _context.Viewport = viewport;
        _context.PixelArea = area;

        var background = _list.Camera?.Background ?? Engine.Color.Black;
        RL.DrawRectangle(area.X, area.Y, area.Width, area.Height, ToNative(background));

        var cameras = _list.Cameras;
        for (var i = 0; i < cameras.Count; i++) DrawWorld(cameras[i], area);

        _context.Camera = null;
        _context.View = Matrix4x4.Identity;
        _context.Projection = Matrix4x4.Identity;
        RL.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        var ui = _list.UI;
        for (var i = 0; i < ui.Count; i++) Draw(ui[i]);
        RL.EndScissorMode();
    }

    void DrawWorld(Camera camera, (int X, int Y, int Width, int Height) area)
    {
        var r = camera.Viewport;
        var x = area.X + (int)MathF.Round(r.X * area.Width);
        var y = area.Y + (int)MathF.Round(r.Y * area.Height);
        var w = (int)MathF.Round((r.X + r.Width) * area.Width) - (int)MathF.Round(r.X * area.Width);
        var h = (int)MathF.Round((r.Y + r.Height) * area.Height) - (int)MathF.Round(r.Y * area.Height);
        if (w <= 0 || h <= 0) return;

        _context.Camera = camera;
        _context.View = camera.ViewMatrix;
        _context.Projection = camera.ProjectionMatrix();

        // Drawing is batched: flush what was drawn before narrowing the viewport and changing matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, RL.GetRenderHeight() - y - h, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        LoadMatrix(_context.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        LoadMatrix(_context.View);
        // The cameras share the frame's depth buffer, cleared with the window at the frame's start.
        Rlgl.EnableDepthTest();

        // Solid meshes first, gathered and drawn by shape and material; then the rest (shadows,
        // particles, lines, pictures), most of them see-through, in draw-list order over them.
        var world = _list.World;
        for (var i = 0; i < world.Count; i++)
        {
            var v = world[i];
            if (!camera.Sees(v.Owner.Layer) || Renderers.For(v.GetType()) is not IBatchedRenderer b) continue;
            if (!_batched.Contains(b)) _batched.Add(b);
            Draw(v);
        }
        foreach (var b in _batched)
        {
            try { b.Flush(_context); }
            catch (Exception e) { _context.Runtime.ReportError(e, $"{b.GetType().Name}: drawing failed"); }
        }
        _batched.Clear();
        // Flat things (shadows, lines, quads) show from either side; culling is state the batch
        // reads when it is drawn, so it stays off until the batch is out.
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < world.Count; i++)
        {
            var v = world[i];
            if (camera.Sees(v.Owner.Layer) && Renderers.For(v.GetType()) is { } and not IBatchedRenderer) Draw(v);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    // The engine's matrices work on row vectors (v * M); laid out in memory they are the
    // column-major matrices for column vectors that the library multiplies by.
    static unsafe void LoadMatrix(Matrix4x4 m) => Rlgl.MultMatrixf(&m.M11);

    void Draw(Visual v)
    {
        if (Renderers.For(v.GetType()) is not { } renderer) return;
        // One broken visual must not take the frame or the window down with it.
        try { renderer.Draw(v, _context); }
        catch (Exception e) { _context.Runtime.ReportError(e, $"{v}: drawing failed"); }
    }

    static (int X, int Y, int Width, int Height) PixelArea(DesignViewport v)
    {
        var x = (int)MathF.Round(v.OffsetX);
        var y = (int)MathF.Round(v.OffsetY);
        return (x, y, (int)MathF.Round(v.OffsetX + v.Width) - x, (int)MathF.Round(v.OffsetY + v.Height) - y);
    }

    internal static Raylib_cs.Color ToNative(Engine.Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _text.Dispose();
    }
}
