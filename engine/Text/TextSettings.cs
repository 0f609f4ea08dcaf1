namespace Engine.Text;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>What happens to text that does not fit its box.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the box's edges.</summary>
    Overflow,
    /// <summary>Cut at the last line (or, unwrapped, the width) that fits, ending in an ellipsis.</summary>
    Truncate,
    /// <summary>Made smaller, down to <see cref="TextSettings.MinSize"/>, until it fits.</summary>
    ShrinkToFit,
}

/// <summary>How a text is laid out: its font and size in design units, colour, alignment, wrapping and overflow.</summary>
public readonly record struct TextSettings
{
    public TextSettings() { }

    /// <summary>The face; null is the library's default font.</summary>
    public FontFace? Font { get; init; }
    public float Size { get; init; } = 32f;
    public Color Color { get; init; } = Color.White;
    public HorizontalAlign Horizontal { get; init; } = HorizontalAlign.Left;
    public VerticalAlign Vertical { get; init; } = VerticalAlign.Top;
    /// <summary>Break lines that are wider than the box.</summary>
    public bool Wrap { get; init; }
    public TextOverflow Overflow { get; init; } = TextOverflow.Overflow;
    /// <summary>The smallest size <see cref="TextOverflow.ShrinkToFit"/> goes down to.</summary>
    public float MinSize { get; init; } = 10f;
    /// <summary>Line distance as a factor of the font's own line height.</summary>
    public float LineSpacing { get; init; } = 1f;
    /// <summary>Read &lt;color=#RRGGBB(AA)&gt;, &lt;size=N&gt; and &lt;b&gt; tags (with their closing tags).</summary>
    public bool RichText { get; init; }
    public bool Bold { get; init; }
}
