using System.Numerics;
using HarfBuzzSharp;

namespace Engine.Text;

/// <summary>
/// Lays out text: reads the rich tags, picks a face per character along the font's fallback
/// list, shapes each run of one face and style with HarfBuzz (so Thai and combining marks sit
/// right), breaks lines at spaces and where the script allows, aligns, cuts or shrinks to the
/// box, and turns the glyphs into atlas quads. Both hosts measure and draw through it, so text
/// takes the same room with or without a window.
/// </summary>
/// <remarks>
/// Line breaks: at spaces; after a hyphen inside a word; between CJK ideographs and kana except
/// before closing punctuation and small kana or after opening brackets, never leaving one such
/// character alone on a paragraph's last line when the one before it can go along; Korean at
/// spaces. Thai has no spaces between words: it breaks at the word boundaries of ICU's Thai
/// dictionary (<see cref="ThaiWordBreaks"/>). A word wider than the line breaks between clusters.
/// A box side of zero or less has no limit.
/// </remarks>
public sealed class TextEngine
{
    static readonly Lazy<TextEngine> _shared = new(() => new TextEngine(FontLibrary.Shared));
    const float Epsilon = 0.01f;
    const int MeasureCacheLimit = 512;

    readonly object _gate = new();
    readonly TextAnalysis _text = new();
    readonly List<Shaped> _glyphs = [];
    readonly List<LineSpan> _lines = [];
    readonly HarfBuzzSharp.Buffer _buffer = new();
    readonly Dictionary<MeasureKey, Vector2> _measured = [];
    readonly TextLayout _measureScratch = new();
    readonly HashSet<int> _reportedMissing = [];
    FontFace _primary = null!;
    int _shapedCount;

    /// <summary>The engine over the machine's fonts, with its own atlas.</summary>
    public static TextEngine Shared => _shared.Value;

    public TextEngine(FontLibrary fonts, GlyphAtlas? atlas = null)
    {
        Fonts = fonts;
        Atlas = atlas ?? new GlyphAtlas();
    }

    public FontLibrary Fonts { get; }
    public GlyphAtlas Atlas { get; }

    /// <summary>Lays <paramref name="text"/> out in a box of <paramref name="boxSize"/> design units into <paramref name="into"/>, and returns it.</summary>
    public TextLayout Layout(string? text, in TextSettings settings, Vector2 boxSize, TextLayout into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_gate)
        {
            if (Atlas.NeedsReset) Atlas.Reset();
            Run(text ?? "", settings, boxSize, into, quads: true);
            return into;
        }
    }

    /// <summary>The size <paramref name="text"/> takes laid out in the box (no limit where a side is zero): the same as <see cref="TextLayout.Size"/>.</summary>
    public Vector2 Measure(string? text, in TextSettings settings, Vector2 boxSize = default)
    {
        text ??= "";
        lock (_gate)
        {
            var key = new MeasureKey(text, settings, boxSize, Fonts.FallbacksVersion);
            if (_measured.TryGetValue(key, out var size)) return size;
            Run(text, settings, boxSize, _measureScratch, quads: false);
            if (_measured.Count >= MeasureCacheLimit) _measured.Clear();
            _measured[key] = _measureScratch.Size;
            return _measureScratch.Size;
        }
    }

    /// <summary>
    /// The text cut after its first <paramref name="visible"/> shown characters (code points; with
    /// <paramref name="richText"/> the tags the layout reads do not count and are never cut, and
    /// those past the cut stay, so "&lt;b&gt;Hi&lt;/b&gt;" at 1 is "&lt;b&gt;H&lt;/b&gt;"). The same
    /// string, allocating nothing, when nothing is cut.
    /// </summary>
    public static string VisiblePart(string? text, bool richText, int visible) =>
        TextAnalysis.KeepVisible(text ?? "", richText, Math.Max(0, visible), out _);

    /// <summary>How many characters the text shows: what <see cref="VisiblePart"/> counts.</summary>
    public static int VisibleLength(string? text, bool richText)
    {
        TextAnalysis.KeepVisible(text ?? "", richText, int.MaxValue, out var total);
        return total;
    }

    /// <summary>Size at <paramref name="fontSize"/> in the default font, unwrapped.</summary>
    public Vector2 Measure(string? text, float fontSize) => Measure(text, new TextSettings { Size = fontSize });

    void Run(string text, in TextSettings s, Vector2 box, TextLayout into, bool quads)
    {
        var generation = Atlas.Generation;
        var fallbacks = Fonts.FallbacksVersion;
        if (into.Matches(this, text, s, box, quads, generation, fallbacks)) return;

        into.QuadList.Clear();
        into.LineList.Clear();
        into.Truncated = false;
        into.BoxSize = box;
        into.Atlas = quads ? Atlas : null;
        var size = s.Size;
        if (!(size > 0) || float.IsInfinity(size))
        {
            Finish(into, text, s, box, quads, generation, fallbacks, Vector2.Zero, 0, 0, 0, 0);
            return;
        }

        _primary = s.Font ?? Fonts.Default;
        _text.Run(text, s);
        var missing = Shape();
        var maxW = s.Wrap && box.X > 0 ? box.X : float.PositiveInfinity;
        var spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;

        var (preferredWidth, unwrappedHeight) = BreakLines(1f, float.PositiveInfinity, spacing);
        var (width, height) = (preferredWidth, unwrappedHeight);
        if (!float.IsPositiveInfinity(maxW)) (width, height) = BreakLines(1f, maxW, spacing);
        var preferredHeight = height;

        var factor = 1f;
        if (s.Overflow == TextOverflow.ShrinkToFit && !Fits(width, height, box))
        {
            factor = ShrinkFactor(s, box, maxW, spacing);
            (width, height) = BreakLines(factor, maxW, spacing);
        }

        var truncated = false;
        if (s.Overflow == TextOverflow.Truncate) (width, height, truncated) = Truncate(box, factor, spacing);

        into.Truncated = truncated;
        var applied = size * factor;
        Place(s, box, height, factor, into, quads);
        Finish(into, text, s, box, quads, generation, fallbacks, new Vector2(width, height), preferredWidth, preferredHeight, applied, missing);
    }

    void Finish(TextLayout into, string text, in TextSettings s, Vector2 box, bool quads, int generation, int fallbacks,
        Vector2 size, float preferredWidth, float preferredHeight, float applied, int missing)
    {
        into.Size = size;
        into.PreferredWidth = preferredWidth;
        into.PreferredHeight = preferredHeight;
        into.AppliedSize = applied;
        into.MissingGlyphs = missing;
        into.KeyText = text;
        into.KeySettings = s;
        into.KeyBox = box;
        into.KeyGeneration = generation;
        into.KeyFallbacks = fallbacks;
        into.KeyHasQuads = quads;
        into.KeyEngine = this;
    }

    static bool Fits(float width, float height, Vector2 box) =>
        (box.X <= 0 || width <= box.X + Epsilon) && (box.Y <= 0 || height <= box.Y + Epsilon);

    // The largest whole size from the asked one down to the minimum at which the text fits.
    float ShrinkFactor(in TextSettings s, Vector2 box, float maxW, float spacing)
    {
        var size = s.Size;
        var min = Math.Clamp(s.MinSize, 1f, size);
        var lo = (int)MathF.Ceiling(min);
        var hi = (int)MathF.Floor(size);
        if (hi >= size) hi--;
        var best = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var (w, h) = BreakLines(mid / size, maxW, spacing);
            if (Fits(w, h, box))
            {
                best = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return (best > 0 ? best : min) / size;
    }

    // ---- shaping ----

    int Shape()
    {
        _glyphs.Clear();
        var t = _text;
        var missing = 0;
        var i = 0;
        while (i < t.Length)
        {
            if (t.Chars[i] == '\n')
            {
                _glyphs.Add(new Shaped { Char = i, Style = t.StyleOf[i], Newline = true, ClusterHead = true });
                i++;
                continue;
            }
            var style = t.StyleOf[i];
            var (face, bold, miss) = FaceForCluster(i, ClusterEnd(i), style);
            missing += miss;
            var script = ScriptOfCluster(i);
            var end = ClusterEnd(i);
            while (end < t.Length && t.Chars[end] != '\n' && t.StyleOf[end] == style)
            {
                var next = ClusterEnd(end);
                var (f, b, m) = FaceForCluster(end, next, style);
                if (!ReferenceEquals(f, face) || b != bold) break;
                var sc = ScriptOfCluster(end);
                if (sc != 0 && script != 0 && sc != script) break;
                if (script == 0) script = sc;
                missing += m;
                end = next;
            }
            ShapeRun(face, bold, i, end, style);
            i = end;
        }
        _shapedCount = _glyphs.Count;
        return missing;
    }

    int ClusterEnd(int start)
    {
        var j = start + 1;
        while (j < _text.Length && !_text.ClusterStart[j]) j++;
        return j;
    }

    int ScriptOfCluster(int start) => TextAnalysis.ScriptClass(_text.CodepointAt(start, out _));

    // The first face of the chain that has every character of the cluster, else the first that has its
    // base character, else the primary face (its missing-glyph box).
    (FontFace Face, bool SyntheticBold, int Missing) FaceForCluster(int start, int end, int style)
    {
        var primary = _primary;
        var chain = Fonts.GetFallbacksArray(primary);
        FontFace? chosen = null;
        FontFace? baseOnly = null;
        for (var f = -1; f < chain.Length && chosen is null; f++)
        {
            var face = f < 0 ? primary : chain[f];
            var all = true;
            var hasBase = false;
            for (var i = start; i < end;)
            {
                var cp = _text.CodepointAt(i, out var w);
                var has = Ignorable(cp) || face.HasGlyph(cp);
                if (i == start) hasBase = has;
                all &= has;
                i += w;
            }
            if (all) chosen = face;
            else if (hasBase) baseOnly ??= face;
        }
        var missing = 0;
        if (chosen is null)
        {
            chosen = baseOnly ?? primary;
            for (var i = start; i < end;)
            {
                var cp = _text.CodepointAt(i, out var w);
                if (!Ignorable(cp) && Fonts.FaceFor(primary, cp) is null)
                {
                    missing++;
                    if (_reportedMissing.Count < 4096 && _reportedMissing.Add(cp))
                        Log.Warning($"No font in the fallback list of {primary.Family} has a glyph for U+{cp:X4}.");
                }
                i += w;
            }
        }
        if (!_text.Styles[style].Bold) return (chosen, false, missing);
        var bold = Fonts.BoldOf(chosen);
        if (bold is not null && bold.HasGlyph(_text.CodepointAt(start, out _))) return (bold, false, missing);
        return (chosen, !chosen.IsBold, missing);
    }

    static bool Ignorable(int cp) =>
        cp is >= 0x200B and <= 0x200F or >= 0x2060 and <= 0x206F or >= 0xFE00 and <= 0xFE0F or 0xFEFF or 0x00AD
        || cp < 0x20;

    void ShapeRun(FontFace face, bool syntheticBold, int start, int end, int style)
    {
        var shaper = face.Shaper;
        if (shaper is null)
        {
            // A face that cannot be opened draws nothing and takes no room.
            for (var i = start; i < end; i++)
                _glyphs.Add(new Shaped { Char = i, Style = style, Face = face, ClusterHead = _text.ClusterStart[i], Space = TextAnalysis.IsSpace(_text.Chars[i]) });
            return;
        }
        var b = _buffer;
        b.ClearContents();
        b.AddUtf16(_text.Chars.AsSpan(0, _text.Length), start, end - start);
        b.GuessSegmentProperties();
        b.Direction = Direction.LeftToRight;
        shaper.Shape(b);
        var infos = b.GetGlyphInfoSpan();
        var positions = b.GetGlyphPositionSpan();
        var inv = 1f / face.UnitsPerEm;
        var previous = -1;
        for (var k = 0; k < infos.Length; k++)
        {
            var ch = (int)infos[k].Cluster;
            if (ch < start || ch >= end) ch = Math.Clamp(ch, start, end - 1);
            _glyphs.Add(new Shaped
            {
                Glyph = infos[k].Codepoint,
                Face = face,
                SyntheticBold = syntheticBold,
                Char = ch,
                Style = style,
                Advance = positions[k].XAdvance * inv,
                OffsetX = positions[k].XOffset * inv,
                OffsetY = positions[k].YOffset * inv,
                ClusterHead = ch != previous,
                Space = TextAnalysis.IsSpace(_text.Chars[ch]),
            });
            previous = ch;
        }
    }

    // ---- lines ----

    float StyleSize(int style, float factor) => _text.Styles[style].Size * factor;

    // Greedy breaking at the allowed places; returns the widest line and the total height.
    (float Width, float Height) BreakLines(float factor, float maxWidth, float spacing)
    {
        _lines.Clear();
        var n = _glyphs.Count;
        if (n == 0) return (0, 0);
        var start = 0;
        var x = 0f;
        var lastBreak = -1;
        var brokenStart = -1; // start of the line before this one when a width break ended it
        for (var k = 0; k < n; k++)
        {
            var g = _glyphs[k];
            if (g.Newline)
            {
                AddLastLine(start, brokenStart, k, g.Style, factor, spacing, maxWidth);
                start = k + 1;
                x = 0;
                lastBreak = -1;
                brokenStart = -1;
                continue;
            }
            if (k > start && g.ClusterHead && _text.BreakBefore[g.Char]) lastBreak = k;
            var adv = g.Advance * StyleSize(g.Style, factor);
            if (k > start && !g.Space && x + adv > maxWidth + Epsilon)
            {
                var cut = lastBreak > start ? lastBreak : k;
                while (cut > start && !_glyphs[cut].ClusterHead) cut--;
                if (cut > start)
                {
                    AddLine(start, cut, _glyphs[cut - 1].Style, factor, spacing);
                    brokenStart = start;
                    start = cut;
                    lastBreak = -1;
                    x = 0;
                    for (var j = cut; j < k; j++) x += _glyphs[j].Advance * StyleSize(_glyphs[j].Style, factor);
                }
            }
            x += adv;
        }
        // Text ending in a line break has an empty last line.
        AddLastLine(start, brokenStart, n, _glyphs[n - 1].Style, factor, spacing, maxWidth);
        var width = 0f;
        var height = 0f;
        foreach (var l in _lines)
        {
            width = Math.Max(width, l.Width);
            height += l.Height;
        }
        return (width, height);
    }

    // A paragraph's last line: one CJK character left alone there takes the character before it
    // along, where a break is allowed before that one and the two fit on the line.
    void AddLastLine(int first, int brokenStart, int end, int hintStyle, float factor, float spacing, float maxWidth)
    {
        if (brokenStart >= 0 && IsLoneCjk(first, end))
        {
            for (var c = first - 1; c > brokenStart; c--)
            {
                var g = _glyphs[c];
                if (!g.ClusterHead || !_text.BreakBefore[g.Char]) continue;
                var width = 0f;
                for (var j = c; j < end; j++)
                    if (!_glyphs[j].Space) width += _glyphs[j].Advance * StyleSize(_glyphs[j].Style, factor);
                if (width <= maxWidth + Epsilon)
                {
                    _lines.RemoveAt(_lines.Count - 1);
                    AddLine(brokenStart, c, _glyphs[c - 1].Style, factor, spacing);
                    first = c;
                }
                break;
            }
        }
        AddLine(first, end, hintStyle, factor, spacing);
    }

    bool IsLoneCjk(int first, int end)
    {
        var heads = 0;
        var cjk = false;
        for (var k = first; k < end; k++)
        {
            var g = _glyphs[k];
            if (g.Space || !g.ClusterHead || g.Char < 0) continue;
            heads++;
            cjk = TextAnalysis.IsCjk(_text.Chars[g.Char]);
        }
        return heads == 1 && cjk;
    }

    void AddLine(int first, int end, int hintStyle, float factor, float spacing)
    {
        var width = 0f;
        var visibleEnd = first;
        var maxSize = 0f;
        for (var k = first; k < end; k++)
        {
            var g = _glyphs[k];
            width += g.Advance * StyleSize(g.Style, factor);
            maxSize = Math.Max(maxSize, StyleSize(g.Style, factor));
            if (!g.Space) visibleEnd = k + 1;
        }
        // Spaces that end a line take no room.
        for (var k = visibleEnd; k < end; k++) width -= _glyphs[k].Advance * StyleSize(_glyphs[k].Style, factor);
        if (maxSize <= 0) maxSize = StyleSize(hintStyle, factor);
        var p = _primary;
        _lines.Add(new LineSpan
        {
            First = first,
            End = end,
            VisibleEnd = visibleEnd,
            Width = Math.Max(0, width),
            Ascent = p.Ascent * maxSize,
            Leading = Math.Max(0, p.LineHeight - p.Ascent - p.Descent) * maxSize,
            Height = p.LineHeight * maxSize * spacing,
        });
    }

    // Keeps the lines that fit the box's height and ends the text, or any line wider than the box, in an ellipsis.
    (float Width, float Height, bool Truncated) Truncate(Vector2 box, float factor, float spacing)
    {
        var keep = _lines.Count;
        if (box.Y > 0)
        {
            var h = 0f;
            keep = 0;
            foreach (var l in _lines)
            {
                if (keep > 0 && h + l.Height > box.Y + Epsilon) break;
                h += l.Height;
                keep++;
            }
        }
        var truncated = keep < _lines.Count;
        if (truncated) _lines.RemoveRange(keep, _lines.Count - keep);
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            var last = truncated && i == _lines.Count - 1;
            if (!last && !(box.X > 0 && l.Width > box.X + Epsilon)) continue;
            truncated = true;
            _lines[i] = CutWithEllipsis(l, box.X, factor);
        }
        var width = 0f;
        var height = 0f;
        foreach (var l in _lines)
        {
            width = Math.Max(width, l.Width);
            height += l.Height;
        }
        return (width, height, truncated);
    }

    LineSpan CutWithEllipsis(LineSpan l, float maxWidth, float factor)
    {
        var styleGlyph = l.VisibleEnd > l.First ? l.VisibleEnd - 1 : l.First < _glyphs.Count ? l.First : _glyphs.Count - 1;
        var style = styleGlyph >= 0 ? _glyphs[styleGlyph].Style : 0;
        var face = styleGlyph >= 0 && _glyphs[styleGlyph].Face is { } f ? f : _primary;
        var ellStart = _glyphs.Count;
        AppendEllipsis(face, style);
        var ellWidth = 0f;
        for (var k = ellStart; k < _glyphs.Count; k++) ellWidth += _glyphs[k].Advance * StyleSize(style, factor);

        var end = l.VisibleEnd;
        var width = 0f;
        for (var k = l.First; k < end; k++) width += _glyphs[k].Advance * StyleSize(_glyphs[k].Style, factor);
        if (maxWidth > 0)
        {
            while (end > l.First && width + ellWidth > maxWidth + Epsilon)
            {
                // Drop whole clusters from the end.
                do
                {
                    end--;
                    width -= _glyphs[end].Advance * StyleSize(_glyphs[end].Style, factor);
                } while (end > l.First && !_glyphs[end].ClusterHead);
            }
        }
        while (end > l.First && _glyphs[end - 1].Space)
        {
            end--;
            width -= _glyphs[end].Advance * StyleSize(_glyphs[end].Style, factor);
        }
        l.VisibleEnd = end;
        l.End = end;
        l.EllipsisStart = ellStart;
        l.EllipsisEnd = _glyphs.Count;
        l.Width = Math.Max(0, width) + ellWidth;
        return l;
    }

    // Three full stops, in the face and style the cut line ends in.
    void AppendEllipsis(FontFace face, int style)
    {
        var bold = _text.Styles[style].Bold && !face.IsBold && Fonts.BoldOf(face) is null;
        var dot = face.GlyphOf('.');
        for (var i = 0; i < 3; i++) AddEllipsisGlyph(face, bold, dot, style);
    }

    void AddEllipsisGlyph(FontFace face, bool bold, uint glyph, int style)
    {
        var shaper = face.Shaper;
        var advance = shaper is null ? 0f : shaper.GetHorizontalGlyphAdvance(glyph) / (float)face.UnitsPerEm;
        _glyphs.Add(new Shaped { Glyph = glyph, Face = face, SyntheticBold = bold, Style = style, Advance = advance, ClusterHead = true, Char = -1 });
    }

    // ---- placing ----

    void Place(in TextSettings s, Vector2 box, float height, float factor, TextLayout into, bool quads)
    {
        var top = s.Vertical switch
        {
            VerticalAlign.Middle => ((box.Y > 0 ? box.Y : 0) - height) / 2f,
            VerticalAlign.Bottom => (box.Y > 0 ? box.Y : 0) - height,
            _ => 0f,
        };
        var boxW = box.X > 0 ? box.X : 0;
        foreach (var l in _lines)
        {
            var x = s.Horizontal switch
            {
                HorizontalAlign.Center => (boxW - l.Width) / 2f,
                HorizontalAlign.Right => boxW - l.Width,
                _ => 0f,
            };
            var baseline = top + l.Leading / 2f + l.Ascent;
            var startChar = l.First < l.End ? _glyphs[l.First].Char : l.End < _shapedCount ? _glyphs[l.End].Char : _text.Length;
            var endChar = l.VisibleEnd <= l.First ? startChar : l.VisibleEnd < _shapedCount ? _glyphs[l.VisibleEnd].Char : _text.Length;
            into.LineList.Add(new TextLine(startChar, Math.Max(0, endChar - startChar), x, top, l.Width, l.Height, baseline));
            if (quads)
            {
                var pen = x;
                for (var k = l.First; k < l.VisibleEnd; k++) pen = Emit(_glyphs[k], pen, baseline, factor, into);
                for (var k = l.EllipsisStart; k < l.EllipsisEnd; k++) pen = Emit(_glyphs[k], pen, baseline, factor, into);
            }
            top += l.Height;
        }
    }

    float Emit(in Shaped g, float pen, float baseline, float factor, TextLayout into)
    {
        var style = _text.Styles[g.Style];
        var size = style.Size * factor;
        if (!g.Space && g.Face is not null && !g.Newline)
        {
            var bucket = GlyphAtlas.Bucket(size);
            var a = Atlas.Get(g.Face, g.Glyph, bucket, g.SyntheticBold);
            if (!a.IsEmpty)
            {
                var k = size / bucket;
                var dest = new DesignRect(pen + g.OffsetX * size + a.Left * k, baseline - g.OffsetY * size + a.Top * k, a.Source.Width * k, a.Source.Height * k);
                into.QuadList.Add(new GlyphQuad(a.Page, a.Source, dest, style.Color));
            }
        }
        return pen + g.Advance * size;
    }

    struct Shaped
    {
        public uint Glyph;
        public FontFace? Face;
        public bool SyntheticBold;
        /// <summary>The first character of the glyph's cluster in the plain text (-1 for an added ellipsis).</summary>
        public int Char;
        public int Style;
        /// <summary>Advance and offsets per unit of font size.</summary>
        public float Advance, OffsetX, OffsetY;
        public bool ClusterHead, Space, Newline;
    }

    struct LineSpan
    {
        public int First, End, VisibleEnd;
        public int EllipsisStart, EllipsisEnd;
        public float Width, Ascent, Leading, Height;
    }

    readonly record struct MeasureKey(string Text, TextSettings Settings, Vector2 Box, int Fallbacks);
}
