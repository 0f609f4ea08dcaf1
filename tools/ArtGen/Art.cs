/*
 * Defines the look shared by the sprites: a fixed palette, drawing helpers on a Skia canvas and
 * the font faces for text. Pen's static methods build paths, and its instance methods paint them
 * on the canvas it was given, taking outline, shadow and gloss colours from Pal. Layers are
 * painted back to front: shadow, fill, then outline. Methods that move, turn or clip the canvas
 * save its state first and restore it at the end, so later drawing is not affected. Text uses the
 * bold face from Fonts, which is loaded from disk on first use.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>The one visual language every sprite is drawn in (written down in docs/art.md).</summary>
public static class Pal
{
    /// <summary>
    /// Parse throws on a malformed string. The fields below call it while the class is being
    /// initialised, so a typo in one colour makes the whole palette fail on first use.
    /// </summary>
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    // Outlines and shadows: a warm near-black instead of pure black keeps the art soft.
    public static readonly SKColor Ink = Hex("#2B1D14");
    public static readonly SKColor White = Hex("#FFFFFF");
    public static readonly SKColor Paper = Hex("#FFF3D6");

    // The two sides.
    public static readonly SKColor Player = Hex("#2F7BE6");
    public static readonly SKColor Enemy = Hex("#D9443A");

    // Hero qualities (the same colours the game tints quality backgrounds with).
    public static readonly SKColor Common = Hex("#0093F1");
    public static readonly SKColor Rare = Hex("#B664FF");
    public static readonly SKColor Epic = Hex("#FFCC0B");
    public static readonly SKColor Legend = Hex("#FF5A36");
    /// <summary>
    /// Every value other than 0, 1 and 2 gives Legend, including negative numbers.
    /// </summary>
    public static SKColor Quality(int q) => q switch { 0 => Common, 1 => Rare, 2 => Epic, _ => Legend };

    // Currencies and battle resources.
    public static readonly SKColor Coin = Hex("#FFC21A");
    public static readonly SKColor Gem = Hex("#FF3D8B");
    public static readonly SKColor Food = Hex("#E07A3A");
    public static readonly SKColor Wood = Hex("#A0663A");
    public static readonly SKColor Iron = Hex("#8C9DB5");

    // UI kit.
    public static readonly SKColor Frame = Hex("#8A5A33");
    public static readonly SKColor Primary = Hex("#4CBB3A");
    public static readonly SKColor Secondary = Hex("#2F8FE6");
    public static readonly SKColor Disabled = Hex("#9A9A9A");
    public static readonly SKColor Accent = Hex("#FFB020");
    public static readonly SKColor Alert = Hex("#F03B30");
    public static readonly SKColor Night = Hex("#253252");

    // Skin tones.
    public static readonly SKColor Skin = Hex("#F5C69A");
    public static readonly SKColor SkinTan = Hex("#D9975F");
    public static readonly SKColor SkinDark = Hex("#A86B3F");
    public static readonly SKColor Bone = Hex("#EDE6D2");
    public static readonly SKColor Green = Hex("#8CC63F");
    public static readonly SKColor Steel = Hex("#B8C4D4");
    public static readonly SKColor Gold = Hex("#F2B531");
    public static readonly SKColor Brown = Hex("#7A4A26");
    public static readonly SKColor Hair = Hex("#4A2E1C");

    /// <summary>
    /// Moves each channel, alpha included, from a towards b: t = 0 gives a and t = 1 gives b. Keep
    /// t between 0 and 1, since the result is cast to a byte without clamping. Light(Player) takes
    /// red from 47 to 47 + 208 * 0.35 = 119.8, rounded to 120.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t), (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t), (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Light(SKColor c, float t = 0.35f) => Mix(c, White, t);
    /// <summary>
    /// Darkens towards Ink rather than black, so shades keep the warm tint of the outlines.
    /// Dark(White) has red 255 - 212 * 0.3 = 191.4, rounded to 191.
    /// </summary>
    public static SKColor Dark(SKColor c, float t = 0.3f) => Mix(c, Ink, t);
    /// <summary>
    /// Replaces the colour's alpha instead of scaling it. The value a runs from 0 to 1, so 0.35
    /// becomes 89 of 255.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)MathF.Round(255 * a));
}

/// <summary>Drawing helpers in the shared style: a gradient fill, an ink outline, a hard drop shadow.</summary>
public sealed class Pen(SKCanvas canvas)
{
    /// <summary>Outline width in the 128-unit icon space (UI kit sprites pass their own).</summary>
    public const float Stroke = 5f;
    /// <summary>Drop shadow offset, straight down, in the 128-unit icon space.</summary>
    public const float ShadowDrop = 4f;

    /// <summary>
    /// Pen only borrows the canvas and does not dispose it.
    /// </summary>
    public SKCanvas C { get; } = canvas;

    /// <summary>
    /// This and the other path builders return a new SKPath that holds native memory and belongs to
    /// the caller, as Gloss shows with its using.
    /// </summary>
    public static SKPath Circle(float x, float y, float r) { var p = new SKPath(); p.AddCircle(x, y, r); return p; }
    public static SKPath Oval(float x, float y, float rx, float ry) { var p = new SKPath(); p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry)); return p; }
    public static SKPath Round(float l, float t, float r, float b, float radius) { var p = new SKPath(); p.AddRoundRect(new SKRect(l, t, r, b), radius, radius); return p; }
    public static SKPath Rect(float l, float t, float r, float b) { var p = new SKPath(); p.AddRect(new SKRect(l, t, r, b)); return p; }

    /// <summary>
    /// Takes corners as a flat list x0, y0, x1, y1 and so on. It needs at least one pair and an
    /// even count, because each step reads two numbers. Close adds the edge back to the first
    /// corner.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>
    /// Outer and inner corners alternate, so a star has twice as many corners as points. With the
    /// default turn of -90 the first tip is straight up, because y grows downwards on the canvas.
    /// </summary>
    public static SKPath Star(float x, float y, float outer, float inner, int points = 5, float turn = -90)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            // One step is 180 / points degrees. Five points give 36 degrees, so the tips lie at
            // -90, -18, 54 and so on, with an inner corner halfway between each pair.
            var a = (turn + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            if (i == 0) p.MoveTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            else p.LineTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
        }
        p.Close();
        return p;
    }

    /// <summary>Fills with a top-light, bottom-dark gradient of <paramref name="color"/>, outlines in ink.</summary>
    public void Shape(SKPath path, SKColor color, float stroke = Stroke, bool shadow = false, bool flat = false)
    {
        // The gradient spans the path's own bounds, so large and small shapes get the same shading
        // from top to bottom.
        var b = path.Bounds;
        // The shadow must come before the fill, or it would darken the shape itself.
        if (shadow) Shadow(path, stroke);
        using (var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            // The plain colour sits at 55 % of the height, between a lighter top and a darker
            // bottom. Both gradient points have x = 0, which makes it run vertically.
            if (flat) fill.Color = color;
            else fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
                [Pal.Light(color, 0.28f), color, Pal.Dark(color, 0.18f)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            C.DrawPath(path, fill);
        }
        // Skia treats a stroke width of 0 as a hairline, not as no line, so a stroke of 0 has to
        // skip the call.
        if (stroke > 0) Outline(path, stroke);
    }

    public void Outline(SKPath path, float stroke = Stroke, SKColor? color = null)
    {
        // The stroke is centred on the path, so half of it lies outside: a width of 5 makes the
        // shape 2.5 units larger on each side. Leave that room at the sprite's edge.
        using var line = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke, Color = color ?? Pal.Ink,
            StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
        };
        C.DrawPath(path, line);
    }

    public void Fill(SKPath path, SKColor color)
    {
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };
        C.DrawPath(path, fill);
    }

    /// <summary>A hard shadow: the shape (with its outline) moved straight down, ink at 35 %.</summary>
    public void Shadow(SKPath path, float stroke = Stroke, float drop = ShadowDrop)
    {
        // Moving the canvas instead of the path leaves the caller's path unchanged. Shape passes
        // only the stroke, so its shadows drop by ShadowDrop whatever the outline width.
        C.Save();
        C.Translate(0, drop);
        Fill(path, Pal.Alpha(Pal.Ink, 0.35f));
        if (stroke > 0) Outline(path, stroke, Pal.Alpha(Pal.Ink, 0.35f));
        C.Restore();
    }

    /// <summary>The gloss: a white band over the upper part of a shape, clipped to it.</summary>
    public void Gloss(SKPath path, float amount = 0.45f, float alpha = 0.35f)
    {
        // For a shape of 100 by 100 at the origin the inset is 8, so the band runs from (8, 4.8)
        // to (92, 45) with a corner radius of 22.5.
        var b = path.Bounds;
        C.Save();
        // The band is a rounded rectangle and would stick out of shapes that narrow at the top,
        // such as a circle or a star, without this clip.
        C.ClipPath(path, SKClipOperation.Intersect, true);
        var inset = Math.Min(b.Width, b.Height) * 0.08f;
        using var band = Round(b.Left + inset, b.Top + inset * 0.6f, b.Right - inset, b.Top + b.Height * amount, b.Height * amount / 2);
        Fill(band, Pal.Alpha(Pal.White, alpha));
        C.Restore();
    }

    /// <summary>A stroked line with round caps (weapons' shafts, strings, details).</summary>
    public void Line(float x0, float y0, float x1, float y1, SKColor color, float width, bool outlined = true)
    {
        if (outlined)
        {
            // The ink line is wider by Stroke and is drawn first, so 2.5 units of it show on each
            // side: a width of 6 has an ink line of 11 under it.
            using var under = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width + Stroke, Color = Pal.Ink, StrokeCap = SKStrokeCap.Round };
            C.DrawLine(x0, y0, x1, y1, under);
        }
        using var over = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = color, StrokeCap = SKStrokeCap.Round };
        C.DrawLine(x0, y0, x1, y1, over);
    }

    /// <summary>An open stroked path (curves, arcs), optionally with an ink edge under it.</summary>
    public void Curve(SKPath path, SKColor color, float width, bool outlined = true)
    {
        if (outlined)
        {
            // Works like Line, with round joins as well, because a path can have corners that
            // would otherwise end in sharp points.
            using var under = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width + Stroke, Color = Pal.Ink, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            C.DrawPath(path, under);
        }
        using var over = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = color, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        C.DrawPath(path, over);
    }

    public void Rotated(float degrees, float x, float y, Action draw)
    {
        // Turns everything that draw paints around the point (x, y), clockwise for positive
        // degrees. The callback must balance its own Save and Restore calls, since the Restore
        // here undoes only the latest saved state.
        C.Save();
        C.RotateDegrees(degrees, x, y);
        draw();
        C.Restore();
    }

    public void Clipped(SKPath clip, Action draw)
    {
        // The new clip is intersected with the one in force, so nested calls can only narrow the
        // area.
        C.Save();
        C.ClipPath(clip, SKClipOperation.Intersect, true);
        draw();
        C.Restore();
    }

    public void Text(string text, float x, float y, float size, SKColor color, SKTextAlign align = SKTextAlign.Center, float outline = 0)
    {
        // In DrawText y is the baseline, not the top or middle of the letters, so centring text
        // vertically needs an offset from the caller.
        using var font = new SKFont(Fonts.Bold, size) { Edging = SKFontEdging.Antialias, Subpixel = false, Hinting = SKFontHinting.None };
        if (outline > 0)
        {
            // The edge goes under the letters, so only its outer half stays visible: an outline of
            // 4 shows about 2 units around each glyph.
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outline, Color = Pal.Ink, StrokeJoin = SKStrokeJoin.Round };
            C.DrawText(text, x, y, align, font, edge);
        }
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        C.DrawText(text, x, y, align, font, paint);
    }
}

/// <summary>The DejaVu Sans faces, read from their files so no font matching can pick another face.</summary>
public static class Fonts
{
    /// <summary>
    /// Folders are tried in this order and the first that has the file wins. This field must stay
    /// above Regular and Bold: static initialisers run from top to bottom, and Load would find a
    /// null array otherwise.
    /// </summary>
    static readonly string[] Folders = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/local/share/fonts"];

    /// <summary>
    /// Both faces load together when the class is first used, so a missing regular file also stops
    /// code that only wants Bold.
    /// </summary>
    public static SKTypeface Regular { get; } = Load("DejaVuSans.ttf");
    public static SKTypeface Bold { get; } = Load("DejaVuSans-Bold.ttf");

    static SKTypeface Load(string file)
    {
        foreach (var folder in Folders)
        {
            var path = Path.Combine(folder, file);
            // A file that exists but cannot be read as a font is an error at once; the remaining
            // folders are not tried.
            if (File.Exists(path)) return SKTypeface.FromFile(path) ?? throw new InvalidOperationException($"{path} is not a readable font.");
        }
        throw new InvalidOperationException($"{file} not found in {string.Join(", ", Folders)}; install the Debian package fonts-dejavu-core.");
    }
}
