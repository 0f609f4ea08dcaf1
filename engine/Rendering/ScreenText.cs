using System.Numerics;

namespace Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text drawn over the scene, placed in design units: <see cref="Position"/> is the top of the
/// text, at its left end, centre or right end as <see cref="Alignment"/> says.
/// </summary>
public sealed class ScreenText : Visual
{
    public ScreenText() : base(DrawPass.UI) { }

    public string Text { get; set; } = "";
    public Vector2 Position { get; set; }
    public float FontSize { get; set; } = 64f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    /// <summary>The rectangle the text covers, in design units.</summary>
    public DesignRect Bounds(ITextMeasurer measurer) => Place(measurer.Measure(Text, FontSize), Position, Alignment);

    public static DesignRect Place(Vector2 size, Vector2 anchor, TextAlignment alignment)
    {
        var x = alignment switch
        {
            TextAlignment.Center => anchor.X - size.X / 2f,
            TextAlignment.Right => anchor.X - size.X,
            _ => anchor.X,
        };
        return new DesignRect(x, anchor.Y, size.X, size.Y);
    }
}

/// <summary>A rectangle in design units, origin at the top left.</summary>
public readonly record struct DesignRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}
