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
