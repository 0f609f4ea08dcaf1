/*
 * Lays all sprites out in one bitmap, 12 to a row, under a heading for each group. Draw sorts and
 * groups first, because the bitmap's height has to be known before the canvas exists, and then
 * walks the same groups again with y as the running top edge. Both passes must count rows alike,
 * or the last groups would run off the sheet.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>The contact sheet: every sprite, grouped by folder, with its name under it.</summary>
public static class Sheet
{
    const int Cell = 120;
    const int Box = 96;
    const int Columns = 12;
    const int Margin = 24;
    const int Heading = 44;

    // "ic_unit_12" sorts as "ic_unit_" then 12, so numbered sprites stand in numeric order.
    static string Stem(string name) => name.TrimEnd("0123456789".ToCharArray());
    /// <summary>
    /// Gives -1 when no digits follow the stem or they overflow an int, so "icon" sorts before
    /// "icon0".
    /// </summary>
    static int Number(string name) => int.TryParse(name[Stem(name).Length..], out var n) ? n : -1;

    public static SKBitmap Draw(IReadOnlyList<(Sprite Sprite, SKBitmap Pixels)> sprites)
    {
        var groups = sprites.GroupBy(s => s.Sprite.Group)
            .Select(g => g.OrderBy(s => Stem(s.Sprite.Name), StringComparer.Ordinal).ThenBy(s => Number(s.Sprite.Name)).ToList()).ToList();
        var height = Margin + 60;
        // Rounds the row count up: 13 sprites give (13 + 11) / 12 = 2 rows.
        foreach (var g in groups) height += Heading + (g.Count() + Columns - 1) / Columns * Cell;
        height += Margin;
        var width = Margin * 2 + Columns * Cell;
        // The bitmap is returned undisposed, so the caller owns it.
        var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(sheet);
        c.Clear(Pal.Hex("#ECE6DA"));
        var p = new Pen(c);
        p.Text("Ardenhold sprites", Margin, Margin + 36, 34, Pal.Ink, SKTextAlign.Left);
        var y = Margin + 60;
        using var labelFont = new SKFont(Fonts.Regular, 12) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        using var labelPaint = new SKPaint { IsAntialias = true, Color = Pal.Ink };
        using var checkA = new SKPaint { Color = Pal.Hex("#D6D0C4") };
        using var checkB = new SKPaint { Color = Pal.Hex("#C9C2B4") };
        using var sampling = new SKPaint { IsAntialias = true };
        foreach (var g in groups)
        {
            p.Text(g[0].Sprite.Group, Margin, y + 30, 20, Pal.Frame, SKTextAlign.Left);
            y += Heading;
            var i = 0;
            foreach (var (s, px) in g)
            {
                var x0 = Margin + i % Columns * Cell;
                var y0 = y + i / Columns * Cell;
                var bx = x0 + (Cell - Box) / 2f;
                // A checkerboard shows where the sprite is transparent.
                for (var cy = 0; cy < Box; cy += 12)
                    for (var cx = 0; cx < Box; cx += 12)
                        c.DrawRect(bx + cx, y0 + cy, 12, 12, (cx + cy) / 12 % 2 == 0 ? checkA : checkB);
                // Fits the longer side to the box and keeps the proportions: 320 x 120 becomes 96
                // x 36, while a small 48 x 32 is enlarged to 96 x 64.
                var scale = Math.Min((float)Box / px.Width, (float)Box / px.Height);
                var w = px.Width * scale;
                var h = px.Height * scale;
                using var image = SKImage.FromBitmap(px);
                c.DrawImage(image, new SKRect(bx + (Box - w) / 2, y0 + (Box - h) / 2, bx + (Box + w) / 2, y0 + (Box + h) / 2),
                    new SKSamplingOptions(SKCubicResampler.Mitchell), sampling);
                var label = s.Name;
                while (labelFont.MeasureText(label) > Cell - 6 && label.Length > 4) label = label[..^2] + "…";
                c.DrawText(label, x0 + Cell / 2f, y0 + Box + 16, SKTextAlign.Center, labelFont, labelPaint);
                i++;
            }
            y += (g.Count() + Columns - 1) / Columns * Cell;
        }
        c.Flush();
        return sheet;
    }
}
