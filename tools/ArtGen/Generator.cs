using SkiaSharp;

namespace ArtGen;

/// <summary>One sprite: its resource path (no extension), pixel size, drawing and optional nine-slice border.</summary>
/// <param name="Space">When above 0 the drawing works in a Space x Space square scaled to the sprite; otherwise in pixels.</param>
public sealed record Sprite(string Path, int Width, int Height, Action<Pen> Draw, int[]? Border = null, float Space = 128)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    public string Group => Path[..Path.LastIndexOf('/')];
}

public static class Generator
{
    /// <summary>The folder under content/Resources that the generator owns: every file in it is generated.</summary>
    public const string OwnedFolder = "Texture";
    public const string ResourcesFolder = "content/Resources";
    public const string SheetFile = "docs/art-sheet.png";

    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Ardenhold.slnx"))) return dir.FullName;
        return null;
    }

    public static SKBitmap Render(Sprite s)
    {
        var bmp = new SKBitmap(new SKImageInfo(s.Width, s.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        if (s.Space > 0) canvas.Scale(s.Width / s.Space, s.Height / s.Space);
        s.Draw(new Pen(canvas));
        canvas.Flush();
        return bmp;
    }

    /// <summary>PNG bytes with every encoder option fixed, so a run gives the same bytes as the last.</summary>
    public static byte[] Encode(SKBitmap bmp)
    {
        using var pixmap = bmp.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
            ?? throw new InvalidOperationException("PNG encoding failed.");
        return data.ToArray();
    }

    public static string SidecarText(int[] border) => "{ \"border\": [" + string.Join(", ", border) + "] }\n";

    /// <summary>
    /// Draws every sprite of <paramref name="catalog"/> into <paramref name="outRoot"/> (a repository-shaped
    /// folder: content/Resources/... and docs/art-sheet.png). Returns the written files, relative, with "/".
    /// </summary>
    public static List<string> Write(IReadOnlyList<Sprite> catalog, string outRoot)
    {
        foreach (var s in catalog)
            if (s.Border is { } b && (b.Length != 4 || b.Any(v => v < 0) || b[0] + b[2] >= s.Width || b[1] + b[3] >= s.Height))
                throw new CatalogException($"sprite {s.Path}: the border [{string.Join(", ", b)}] does not fit its {s.Width} x {s.Height} pixels");
        var bitmaps = new SKBitmap[catalog.Count];
        var pngs = new byte[catalog.Count][];
        try
        {
            // Sprites are independent, so they are drawn and encoded side by side; the files are
            // written in catalog order afterwards.
            Parallel.For(0, catalog.Count, i =>
            {
                bitmaps[i] = Render(catalog[i]);
                pngs[i] = Encode(bitmaps[i]);
            });
            var written = new List<string>();
            for (var i = 0; i < catalog.Count; i++)
            {
                var s = catalog[i];
                var rel = $"{ResourcesFolder}/{s.Path}.png";
                Save(outRoot, rel, pngs[i]);
                written.Add(rel);
                if (s.Border is { } border)
                {
                    var side = $"{ResourcesFolder}/{s.Path}.sprite.json";
                    Save(outRoot, side, System.Text.Encoding.UTF8.GetBytes(SidecarText(border)));
                    written.Add(side);
                }
            }
            using var sheet = Sheet.Draw(catalog.Zip(bitmaps).ToList());
            Save(outRoot, SheetFile, Encode(sheet));
            written.Add(SheetFile);
            return written;
        }
        finally
        {
            foreach (var bmp in bitmaps) bmp?.Dispose();
        }
    }

    static void Save(string root, string rel, byte[] bytes)
    {
        var path = System.IO.Path.Combine(root, rel);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Files under the owned folder of <paramref name="root"/> that this run did not write.</summary>
    public static List<string> Stale(string root, IEnumerable<string> written)
    {
        var keep = new HashSet<string>(written, StringComparer.Ordinal);
        var owned = System.IO.Path.Combine(root, ResourcesFolder, OwnedFolder);
        if (!Directory.Exists(owned)) return [];
        return Directory.GetFiles(owned, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !keep.Contains(f)).Order(StringComparer.Ordinal).ToList();
    }
}
