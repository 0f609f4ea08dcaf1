using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Text over the rectangle, laid out by the text engine in the rectangle's size: font by name,
/// size, colour (<see cref="UIGraphic.Color"/>), alignment, wrapping, overflow (past the edges, cut
/// with an ellipsis, or shrunk to fit), line spacing and the rich tags. It is laid out again only
/// when one of those or the rectangle's size changed, and tells the layout its preferred size.
/// </summary>
public sealed class UILabel : UIGraphic, ILayoutSource
{
    string _text = "";
    string? _shown;
    int _maxVisible = -1;
    string? _font;
    float _size = 40f, _minSize = 10f, _lineSpacing = 1f;
    HorizontalAlign _h = HorizontalAlign.Left;
    VerticalAlign _v = VerticalAlign.Top;
    bool _wrap, _rich, _bold;
    TextOverflow _overflow = TextOverflow.Overflow;
    FontFace? _face;
    bool _faceLooked;
    readonly TextLayout _layout = new();
    readonly TextLayout _preferred = new();

    public string Text { get => _text; set => Set(ref _text, value ?? ""); }

    /// <summary>
    /// How many characters show, for typing a text out; negative shows them all. With
    /// <see cref="RichText"/> the tags do not count and are never cut (see <see cref="TextEngine.VisiblePart"/>).
    /// The layout's preferred size stays that of the whole text.
    /// </summary>
    public int MaxVisibleCharacters
    {
        get => _maxVisible;
        set
        {
            value = value < 0 ? -1 : value;
            if (_maxVisible == value) return;
            // Drawn anew each frame; the preferred size does not change, so nothing is laid out again.
            _maxVisible = value;
            _shown = null;
        }
    }

    /// <summary>How many characters the whole text shows: where <see cref="MaxVisibleCharacters"/> shows it all.</summary>
    public int VisibleCharacterCount => TextEngine.VisibleLength(_text, _rich);

    /// <summary>The text as drawn: all of it, or cut after <see cref="MaxVisibleCharacters"/>. Worked out again only after a change.</summary>
    public string ShownText => _shown ??= _maxVisible < 0 ? _text : TextEngine.VisiblePart(_text, _rich, _maxVisible);

    /// <summary>A font family or file name the font library knows; null or unknown: the default font.</summary>
    public string? Font
    {
        get => _font;
        set
        {
            if (_font == value) return;
            _font = value;
            _faceLooked = false;
            Changed();
        }
    }

    public float FontSize { get => _size; set => Set(ref _size, value); }
    public float MinFontSize { get => _minSize; set => Set(ref _minSize, value); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public HorizontalAlign Horizontal { get => _h; set => Set(ref _h, value); }
    public VerticalAlign Vertical { get => _v; set => Set(ref _v, value); }
    public bool Wrap { get => _wrap; set => Set(ref _wrap, value); }
    public TextOverflow Overflow { get => _overflow; set => Set(ref _overflow, value); }
    public bool RichText { get => _rich; set => Set(ref _rich, value); }
    public bool Bold { get => _bold; set => Set(ref _bold, value); }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    void Changed()
    {
        _shown = null;
        if (Owner?.GetBehaviour<UIRect>() is { } r) UILayout.MarkForRebuild(r);
    }

    static TextEngine Engine => TextEngine.Shared;

    FontFace? Face
    {
        get
        {
            if (!_faceLooked)
            {
                _face = string.IsNullOrEmpty(_font) ? null : Engine.Fonts.Find(_font);
                if (_face is null && !string.IsNullOrEmpty(_font)) Log.Warning($"{this}: no font '{_font}'; the default font is used.");
                _faceLooked = true;
            }
            return _face;
        }
    }

    /// <summary>The settings the text is laid out with. Their colour is white and the label's colour tints the glyphs when drawn, so a fading label is not laid out again.</summary>
    public TextSettings Settings => new()
    {
        Font = Face,
        Size = _size,
        Color = Color.White,
        Horizontal = _h,
        Vertical = _v,
        Wrap = _wrap,
        Overflow = _overflow,
        MinSize = _minSize,
        LineSpacing = _lineSpacing,
        RichText = _rich,
        Bold = _bold,
    };

    /// <summary>The text laid out in the rectangle as it is now.</summary>
    public TextLayout Layout => Engine.Layout(ShownText, Settings, Rect.Rect.Size, _layout);

    /// <summary>The size the laid-out text takes in its rectangle.</summary>
    public Vector2 MeasuredSize => Layout.Size;

    /// <summary>Characters none of the font's faces can show.</summary>
    public int MissingGlyphs => Layout.MissingGlyphs;

    public bool Truncated => Layout.Truncated;

    /// <summary>Width of the text on one line (no wrapping).</summary>
    public float PreferredWidth => Engine.Layout(_text, Settings with { Wrap = false, Overflow = TextOverflow.Overflow }, Vector2.Zero, _preferred).PreferredWidth;

    /// <summary>Height of the text wrapped (when it wraps) at the rectangle's width.</summary>
    public float PreferredHeight => Engine.Layout(_text, Settings with { Overflow = TextOverflow.Overflow }, new Vector2(_wrap ? Rect.Rect.Width : 0, 0), _preferred).PreferredHeight;

    public float MinSize(int axis) => 0;
    public float PreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    public float FlexibleSize(int axis) => -1;

    internal override void Build(UIMeshBuilder mesh, Color color, float groupAlpha)
    {
        if (ShownText.Length == 0) return;
        var layout = Layout;
        if (layout.Atlas is not { } atlas || layout.Quads.Count == 0) return;
        var r = Rect.Rect;
        var m = Rect.ToCanvas;
        var pages = atlas.Pages;
        var quads = layout.Quads;
        // By index: a foreach over the read-only list would box its enumerator for every label, every frame.
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            if ((uint)q.Page >= (uint)pages.Count) continue;
            var page = pages[q.Page];
            var d = q.Destination;
            // The layout's origin is the box's upper left with +Y down; the rectangle's +Y runs up.
            var box = new UIBox(r.X + d.X, r.YMax - d.Y - d.Height, d.Width, d.Height);
            var s = q.Source;
            var uv = new UIBox(s.X / (float)page.Width, s.Y / (float)page.Height, s.Width / (float)page.Width, s.Height / (float)page.Height);
            var c = new Color(q.Color.R * color.R, q.Color.G * color.G, q.Color.B * color.B, q.Color.A * color.A);
            mesh.Quad(page, box, m, uv, c);
        }
    }
}
