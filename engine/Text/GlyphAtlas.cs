using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine.Text;

/// <summary>A rectangle in atlas pixels.</summary>
public readonly record struct AtlasRect(int X, int Y, int Width, int Height);

/// <summary>
/// One page of glyph coverage: <see cref="Width"/> x <see cref="Height"/> bytes of alpha, rows top
/// to bottom. <see cref="Version"/> changes whenever glyphs are added, so a host uploads it again
/// only then.
/// </summary>
public sealed class AtlasPage
{
    internal AtlasPage(int index, int width, int height)
    {
        Index = index;
        Width = width;
        Height = height;
        Alpha = new byte[width * height];
    }

    public int Index { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Alpha { get; }
    public int Version { get; internal set; }

    // Shelf packing: glyphs fill a row left to right; a new row starts under the tallest glyph of the last one.
    internal int ShelfX, ShelfY, ShelfHeight;
}

/// <summary>Where a rasterised glyph sits in the atlas and how it lies on its pen position, in pixels at its bucket size.</summary>
internal readonly record struct AtlasGlyph(int Page, AtlasRect Source, float Left, float Top, int Bucket)
{
    public bool IsEmpty => Source.Width == 0;
}

/// <summary>
/// Glyph pages filled on demand: a glyph is rasterised with Skia the first time a layout asks for it
/// at a size bucket (sizes round to whole design units, so a label that animates its size does not
/// fill the atlas with near-copies). Main thread only (the text engine holds its lock around it).
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    public const int DefaultPageSize = 1024;
    /// <summary>Glyphs are rasterised at most this many pixels per em; larger text is drawn scaled up.</summary>
    public const int MaxBucket = 200;
    const int Pad = 1;

    readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = [];
    readonly Dictionary<(FontFace, int, bool), SKFont> _fonts = [];
    readonly ushort[] _one = new ushort[1];
    readonly float[] _width = new float[1];
    readonly SKRect[] _bounds = new SKRect[1];
    readonly List<AtlasPage> _pages = [];
    readonly SKPaint _paint = new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
    SKBitmap? _scratch;
    SKCanvas? _scratchCanvas;

    public GlyphAtlas(int pageSize = DefaultPageSize, int maxPages = 16)
    {
        if (pageSize < 64) throw new ArgumentOutOfRangeException(nameof(pageSize), pageSize, "An atlas page must be at least 64 pixels wide.");
        PageSize = pageSize;
        MaxPages = Math.Max(1, maxPages);
    }

    public int PageSize { get; }
    /// <summary>When the pages are full, the atlas starts over (and <see cref="Generation"/> changes).</summary>
    public int MaxPages { get; }
    public IReadOnlyList<AtlasPage> Pages => _pages;
    /// <summary>Glyphs held.</summary>
    public int Count => _glyphs.Count;
    /// <summary>Changes when the atlas was emptied; quads from before then are stale.</summary>
    public int Generation { get; private set; }
    internal bool NeedsReset => _pages.Count > MaxPages;

    /// <summary>The size bucket a font size rasterises at.</summary>
    public static int Bucket(float size) => Math.Clamp((int)MathF.Round(size), 1, MaxBucket);

    /// <summary>Empties every page; the pages are kept (their versions change) and refilled on demand.</summary>
    public void Reset()
    {
        _glyphs.Clear();
        while (_pages.Count > MaxPages) _pages.RemoveAt(_pages.Count - 1);
        foreach (var p in _pages)
        {
            Array.Clear(p.Alpha);
            p.ShelfX = p.ShelfY = p.ShelfHeight = 0;
            p.Version++;
        }
        Generation++;
    }

    internal AtlasGlyph Get(FontFace face, uint glyph, int bucket, bool syntheticBold)
    {
        var key = new GlyphKey(face, glyph, bucket, syntheticBold);
        if (_glyphs.TryGetValue(key, out var found)) return found;
        var made = Rasterise(face, glyph, bucket, syntheticBold);
        _glyphs[key] = made;
        return made;
    }

    AtlasGlyph Rasterise(FontFace face, uint glyph, int bucket, bool bold)
    {
        var typeface = face.Typeface;
        if (typeface is null || glyph > ushort.MaxValue) return new AtlasGlyph(0, default, 0, 0, bucket);
        if (!_fonts.TryGetValue((face, bucket, bold), out var font))
        {
            // Synthetic bold thickens the outline (for families without a bold face).
            font = new SKFont(typeface, bucket) { Hinting = SKFontHinting.None, Subpixel = true, Edging = SKFontEdging.Antialias, Embolden = bold };
            _fonts[(face, bucket, bold)] = font;
        }
        _one[0] = (ushort)glyph;
        font.GetGlyphWidths(_one, _width, _bounds, null);
        var b = _bounds[0];
        if (!(b.Width > 0) || !(b.Height > 0)) return new AtlasGlyph(0, default, 0, 0, bucket);
        var left = (int)MathF.Floor(b.Left) - Pad;
        var top = (int)MathF.Floor(b.Top) - Pad;
        var w = Math.Min((int)MathF.Ceiling(b.Right) + Pad - left, PageSize - 2 * Pad);
        var h = Math.Min((int)MathF.Ceiling(b.Bottom) + Pad - top, PageSize - 2 * Pad);

        var (page, x, y) = Place(w, h);
        var canvas = Scratch(w, h);
        canvas.Clear(SKColors.Transparent);
        using (var blob = SKTextBlob.Create(MemoryMarshal.AsBytes(_one.AsSpan()), SKTextEncoding.GlyphId, font, new SKPoint(0, 0)))
            if (blob is not null) canvas.DrawText(blob, -left, -top, _paint);
        canvas.Flush();
        var src = _scratch!.GetPixelSpan();
        var stride = _scratch.RowBytes;
        for (var row = 0; row < h; row++)
            src.Slice(row * stride, w).CopyTo(page.Alpha.AsSpan((y + row) * page.Width + x, w));
        page.Version++;
        return new AtlasGlyph(page.Index, new AtlasRect(x, y, w, h), left, top, bucket);
    }

    // One drawing surface for every glyph, grown to the largest asked for; clipped to the glyph's box.
    SKCanvas Scratch(int w, int h)
    {
        if (_scratch is null || _scratch.Width < w || _scratch.Height < h)
        {
            var size = Math.Max(64, Math.Max(w, h));
            if (_scratch is not null) size = Math.Max(size, Math.Max(_scratch.Width, _scratch.Height));
            _scratchCanvas?.Dispose();
            _scratch?.Dispose();
            _scratch = new SKBitmap(new SKImageInfo(size, size, SKColorType.Alpha8, SKAlphaType.Premul));
            _scratchCanvas = new SKCanvas(_scratch);
        }
        var canvas = _scratchCanvas!;
        canvas.RestoreToCount(1);
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, w, h));
        return canvas;
    }

    (AtlasPage Page, int X, int Y) Place(int w, int h)
    {
        var page = _pages.Count > 0 ? _pages[^1] : NewPage();
        if (page.ShelfX + w + Pad > page.Width)
        {
            page.ShelfY += page.ShelfHeight + Pad;
            page.ShelfX = 0;
            page.ShelfHeight = 0;
        }
        if (page.ShelfY + h + Pad > page.Height)
            page = NewPage();
        var x = page.ShelfX + Pad;
        var y = page.ShelfY + Pad;
        page.ShelfX += w + Pad;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        return (page, x, y);
    }

    AtlasPage NewPage()
    {
        var p = new AtlasPage(_pages.Count, PageSize, PageSize);
        _pages.Add(p);
        return p;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        _paint.Dispose();
        _scratchCanvas?.Dispose();
        _scratch?.Dispose();
    }

    readonly record struct GlyphKey(FontFace Face, uint Glyph, int Bucket, bool Bold);
}
