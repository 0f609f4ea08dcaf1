using System.Numerics;
using Engine.Text;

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

    /// <summary>
    /// Lays a screen text out in the default font, unwrapped, with its anchor at the origin: lines
    /// start, centre or end at x = 0 as the alignment says, the first line's top at y = 0.
    /// </summary>
    public static TextLayout LayOut(TextEngine engine, string text, float fontSize, Color color, TextAlignment alignment, TextLayout into)
    {
        var settings = new TextSettings
        {
            Size = fontSize,
            Color = color,
            Horizontal = alignment switch
            {
                TextAlignment.Center => HorizontalAlign.Center,
                TextAlignment.Right => HorizontalAlign.Right,
                _ => HorizontalAlign.Left,
            },
        };
        return engine.Layout(text, settings, Vector2.Zero, into);
    }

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
