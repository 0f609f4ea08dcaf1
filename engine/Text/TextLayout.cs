using System.Numerics;

namespace Engine.Text;

/// <summary>
/// One glyph to draw: its coverage in an atlas page (<see cref="Source"/>, pixels) and where it goes
/// (<see cref="Destination"/>, layout units with the origin at the top left of the text box).
/// </summary>
public readonly record struct GlyphQuad(int Page, AtlasRect Source, DesignRect Destination, Color Color);

/// <summary>A laid-out line: its characters in the plain text (tags removed), width and place.</summary>
public readonly record struct TextLine(int Start, int Length, float X, float Top, float Width, float Height, float Baseline);

/// <summary>
/// The result of laying out a text in a box, kept and refilled: laying out the same text with the
/// same settings and box again returns at once, and a new text reuses its lists.
/// </summary>
public sealed class TextLayout
{
    internal readonly List<GlyphQuad> QuadList = [];
    internal readonly List<TextLine> LineList = [];

    /// <summary>Width of the widest line and height of all lines, as laid out (after shrinking or cutting).</summary>
    public Vector2 Size { get; internal set; }
    /// <summary>The box it was laid out in.</summary>
    public Vector2 BoxSize { get; internal set; }
    /// <summary>Width of the widest line without wrapping, at the asked size.</summary>
    public float PreferredWidth { get; internal set; }
    /// <summary>Height at the asked size for the box's width (wrapped when wrapping is on).</summary>
    public float PreferredHeight { get; internal set; }
    public int LineCount => LineList.Count;
    /// <summary>Lines or characters were cut off to fit (an ellipsis ends the text).</summary>
    public bool Truncated { get; internal set; }
    /// <summary>The font size used: the asked size, or smaller after shrinking to fit.</summary>
    public float AppliedSize { get; internal set; }
    /// <summary>Characters that no face of the font's fallback chain has (drawn as the font's missing-glyph box).</summary>
    public int MissingGlyphs { get; internal set; }
    public IReadOnlyList<GlyphQuad> Quads => QuadList;
    public IReadOnlyList<TextLine> Lines => LineList;
    /// <summary>The atlas the quads' page indices refer to.</summary>
    public GlyphAtlas? Atlas { get; internal set; }

    // What it was laid out from, so laying out the same again costs nothing.
    internal string? KeyText;
    internal TextSettings KeySettings;
    internal Vector2 KeyBox;
    internal int KeyGeneration = -1;
    internal int KeyFallbacks = -1;
    internal bool KeyHasQuads;
    internal TextEngine? KeyEngine;

    internal bool Matches(TextEngine engine, string text, in TextSettings settings, Vector2 box, bool quads, int generation, int fallbacks) =>
        ReferenceEquals(KeyEngine, engine) && KeyGeneration == generation && KeyFallbacks == fallbacks && (KeyHasQuads || !quads)
        && KeyBox == box && (ReferenceEquals(KeyText, text) || string.Equals(KeyText, text, StringComparison.Ordinal))
        && KeySettings.Equals(settings);

    /// <summary>Forgets what it was laid out from, so the next layout runs in full.</summary>
    public void Invalidate() => KeyEngine = null;
}
