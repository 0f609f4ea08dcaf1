using HarfBuzzSharp;
using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// One face of a font file (a member of a .ttc by its index): its names, style and metrics, and
/// whether it has a glyph for a character. The font data is opened on first use.
/// </summary>
public sealed class FontFace
{
    readonly byte[]? _bytes;
    readonly object _loadLock = new();
    volatile Loaded? _loaded;
    bool _failed;

    internal FontFace(string path, FontFaceInfo info, byte[]? bytes = null, bool builtIn = false)
    {
        Path = path;
        Index = info.Index;
        Family = info.Family;
        TypographicFamily = info.TypographicFamily;
        Style = info.Style;
        FullName = info.FullName;
        Weight = info.Weight;
        Italic = info.Italic;
        IsBuiltIn = builtIn;
        _bytes = bytes;
    }

    /// <summary>The family name (as the file's own name table gives it).</summary>
    public string Family { get; }
    /// <summary>The wider family a style-named family belongs to ("DejaVu Sans" for "DejaVu Sans Condensed"), when the file says.</summary>
    public string? TypographicFamily { get; }
    /// <summary>The style name: "Book", "Bold", "Oblique"...</summary>
    public string Style { get; }
    public string? FullName { get; }
    public string Path { get; }
    /// <summary>The face's index in its file (0 for a single-face file).</summary>
    public int Index { get; }
    /// <summary>Weight class, 100 (thin) to 900 (black); 400 is regular, 700 bold.</summary>
    public int Weight { get; }
    public bool Italic { get; }
    public bool IsBold => Weight >= 600;
    /// <summary>The engine's own font, used when no font file is found.</summary>
    public bool IsBuiltIn { get; }

    /// <summary>Height above the baseline, per unit of font size.</summary>
    public float Ascent => Load()?.Ascent ?? 0.8f;
    /// <summary>Depth below the baseline (positive), per unit of font size.</summary>
    public float Descent => Load()?.Descent ?? 0.2f;
    /// <summary>Baseline-to-baseline distance, per unit of font size.</summary>
    public float LineHeight => Load()?.LineHeight ?? 1.2f;

    /// <summary>Whether this face has its own glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => GlyphOf(codepoint) != 0;

    internal uint GlyphOf(int codepoint)
    {
        var l = Load();
        return l is not null && l.Shaper.TryGetNominalGlyph(codepoint, out var g) ? g : 0;
    }

    /// <summary>
    /// Whether the shaper, with this face, sets the marks of each cluster of <paramref name="sample"/>
    /// clear of one another (a Thai tone mark above its upper vowel rather than on it). A face whose
    /// tables leave stacked marks to the renderer draws them on top of each other. True for a sample
    /// without stacked marks; false for a face that cannot be opened.
    /// </summary>
    public bool StacksMarks(string sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        var shaper = Shaper;
        if (shaper is null) return false;
        if (sample.Length == 0) return true;
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(sample);
        buffer.GuessSegmentProperties();
        buffer.Direction = Direction.LeftToRight;
        shaper.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        // Ink deeper than a fiftieth of the em into another mark is a collision; touching is not.
        var slack = UnitsPerEm / 50f;
        var pen = 0;
        var clusterStart = 0;
        var boxes = new (float X0, float Y0, float X1, float Y1)[infos.Length];
        for (var k = 0; k < infos.Length; k++)
        {
            if (k > 0 && infos[k].Cluster != infos[k - 1].Cluster) clusterStart = k;
            boxes[k] = default;
            // Marks take no advance of their own; the base of the cluster is not compared.
            if (positions[k].XAdvance == 0 && shaper.TryGetGlyphExtents(infos[k].Codepoint, out var e) && e.Width != 0 && e.Height != 0)
            {
                var x0 = pen + positions[k].XOffset + e.XBearing;
                var top = positions[k].YOffset + e.YBearing;
                boxes[k] = (Math.Min(x0, x0 + e.Width), Math.Min(top, top + e.Height), Math.Max(x0, x0 + e.Width), Math.Max(top, top + e.Height));
                for (var j = clusterStart; j < k; j++)
                {
                    var o = boxes[j];
                    if (o.X1 <= o.X0) continue;
                    var b = boxes[k];
                    var across = Math.Min(o.X1, b.X1) - Math.Max(o.X0, b.X0);
                    var up = Math.Min(o.Y1, b.Y1) - Math.Max(o.Y0, b.Y0);
                    if (across > slack && up > slack) return false;
                }
            }
            pen += positions[k].XAdvance;
        }
        return true;
    }

    internal bool IsUsable => Load() is not null;
    internal int UnitsPerEm => Load()?.UnitsPerEm ?? 1000;
    internal HarfBuzzSharp.Font? Shaper => Load()?.Shaper;
    internal SKTypeface? Typeface => Load()?.Typeface;

    public override string ToString() => Index == 0 ? $"{Family} {Style} ({Path})" : $"{Family} {Style} ({Path} #{Index})";

    Loaded? Load()
    {
        var l = _loaded;
        if (l is not null || _failed) return l;
        lock (_loadLock)
        {
            if (_loaded is not null || _failed) return _loaded;
            try
            {
                _loaded = Open();
            }
            catch (Exception e)
            {
                _failed = true;
                CaughtErrors.Report(e, $"Could not open the font {this}; its characters are drawn from the fallback fonts");
            }
            if (_loaded is null && !_failed)
            {
                _failed = true;
                Log.Error($"Could not open the font {this}; its characters are drawn from the fallback fonts.");
            }
            return _loaded;
        }
    }

    Loaded? Open()
    {
        SKTypeface? typeface;
        Blob blob;
        if (_bytes is not null)
        {
            using var data = SKData.CreateCopy(_bytes);
            typeface = SKTypeface.FromData(data, Index);
            blob = Blob.FromStream(new MemoryStream(_bytes, writable: false));
        }
        else
        {
            typeface = SKTypeface.FromFile(Path, Index);
            blob = Blob.FromFile(Path);
        }
        if (typeface is null)
        {
            blob.Dispose();
            return null;
        }
        var face = new Face(blob, Index);
        var upem = face.UnitsPerEm > 0 ? face.UnitsPerEm : 1000;
        var shaper = new HarfBuzzSharp.Font(face);
        shaper.SetFunctionsOpenType();
        shaper.SetScale(upem, upem);

        using var font = new SKFont(typeface, upem) { Hinting = SKFontHinting.None, Subpixel = true, LinearMetrics = true };
        var m = font.Metrics;
        var ascent = -m.Ascent / upem;
        var descent = m.Descent / upem;
        if (!(ascent > 0) || !(descent >= 0))
        {
            ascent = 0.8f;
            descent = 0.2f;
        }
        var line = ascent + descent + Math.Max(0f, m.Leading / upem);
        return new Loaded(typeface, blob, face, shaper, upem, ascent, descent, line);
    }

    sealed record Loaded(SKTypeface Typeface, Blob Blob, Face Face, HarfBuzzSharp.Font Shaper, int UnitsPerEm, float Ascent, float Descent, float LineHeight);
}
