/*
 * Draws the building blocks of the user interface, from stretchable panels and buttons to full
 * backgrounds. All yields one Sprite per picture, each with a lambda that calls a drawing method
 * with the sprite's size, and nothing is painted until that lambda runs. The methods place edges
 * relative to width and height but use fixed insets and radii, which ties them to the margins
 * listed in All. Frame and Paper share PaperFill, CloseButton builds on RoundButton, and both
 * backgrounds end with Hills. Shadows and dark lips lie under the main shape, so its lower edge
 * stays clear of the sprite's bottom.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Panels, buttons, tabs, bars, badges, toggles, the tutorial dim and hand, the talk bubble, backgrounds.</summary>
public static class UiKit
{
    /// <summary>Outline width of UI kit sprites, in pixels of the 1080 x 1920 design area.</summary>
    public const float Stroke = 6f;
    /// <summary>
    /// A shape with this shadow has to end at least this far above the sprite's bottom, as Frame's
    /// outer box does.
    /// </summary>
    public const float Drop = 8f;
    public const float PanelRadius = 36f;
    public const float ButtonRadius = 28f;

    /// <summary>
    /// Sizes stand twice in most rows, for the sprite and for the drawing, and must agree. The
    /// four-number arrays match the drawings as left, top, right and bottom margins around the part
    /// that can stretch. In the bubble, the tail ends at x = 92, inside the 104, and the lower
    /// corners begin 88 px above the bottom. When a radius, inset or tail grows, check its margins
    /// too.
    /// </summary>
    public static IEnumerable<Sprite> All()
    {
        yield return new Sprite("Texture/UI/panel_frame", 192, 192, p => Frame(p, 192, 192), [56, 56, 56, 64], 0);
        yield return new Sprite("Texture/UI/panel_paper", 128, 128, p => Paper(p, 128, 128), [40, 40, 40, 40], 0);
        yield return new Sprite("Texture/UI/panel_dark", 128, 128, p => DarkPanel(p, 128, 128), [40, 40, 40, 44], 0);
        yield return new Sprite("Texture/UI/panel_title", 480, 120, p => Ribbon(p, 480, 120), [112, 40, 112, 48], 0);
        yield return new Sprite("Texture/UI/btn_primary", 320, 120, p => Button(p, 320, 120, Pal.Primary), [52, 40, 52, 56], 0);
        yield return new Sprite("Texture/UI/btn_secondary", 320, 120, p => Button(p, 320, 120, Pal.Secondary), [52, 40, 52, 56], 0);
        yield return new Sprite("Texture/UI/btn_disabled", 320, 120, p => Button(p, 320, 120, Pal.Disabled), [52, 40, 52, 56], 0);
        yield return new Sprite("Texture/UI/btn_round", 128, 128, p => RoundButton(p, 128, Pal.Accent), null, 0);
        yield return new Sprite("Texture/UI/btn_close", 96, 96, p => CloseButton(p, 96), null, 0);
        yield return new Sprite("Texture/UI/tab_on", 216, 176, p => Tab(p, 216, 176, true), [48, 48, 48, 24], 0);
        yield return new Sprite("Texture/UI/tab_off", 216, 176, p => Tab(p, 216, 176, false), [48, 48, 48, 24], 0);
        yield return new Sprite("Texture/UI/bar_bg", 64, 48, p => BarTrack(p, 64, 48), [24, 20, 24, 20], 0);
        yield return new Sprite("Texture/UI/bar_fill_progress", 48, 32, p => BarFill(p, 48, 32, Pal.Primary), [16, 12, 16, 12], 0);
        yield return new Sprite("Texture/UI/bar_fill_gold", 48, 32, p => BarFill(p, 48, 32, Pal.Accent), [16, 12, 16, 12], 0);
        yield return new Sprite("Texture/UI/bar_fill_hp_player", 48, 32, p => BarFill(p, 48, 32, Pal.Player), [16, 12, 16, 12], 0);
        yield return new Sprite("Texture/UI/bar_fill_hp_enemy", 48, 32, p => BarFill(p, 48, 32, Pal.Enemy), [16, 12, 16, 12], 0);
        yield return new Sprite("Texture/UI/badge_dot", 48, 48, p => Dot(p, 48), null, 0);
        yield return new Sprite("Texture/UI/badge_count", 72, 56, p => CountBadge(p, 72, 56), [28, 24, 28, 28], 0);
        yield return new Sprite("Texture/UI/toggle_on", 160, 88, p => Toggle(p, 160, 88, true), null, 0);
        yield return new Sprite("Texture/UI/toggle_off", 160, 88, p => Toggle(p, 160, 88, false), null, 0);
        // The same 0.7 black ends the gradient in DimHole; the two must match where the pictures
        // meet.
        yield return new Sprite("Texture/UI/dim", 16, 16, p => p.C.Clear(Pal.Alpha(SKColors.Black, 0.7f)), null, 0);
        yield return new Sprite("Texture/UI/dim_hole", 256, 256, p => DimHole(p, 256), [127, 127, 127, 127], 0);
        yield return new Sprite("Texture/UI/hand", 192, 192, Hand, null, 128);
        yield return new Sprite("Texture/UI/bubble", 256, 192, p => Bubble(p, 256, 192), [104, 48, 48, 88], 0);
        yield return new Sprite("Texture/UI/bg_menu", 540, 960, p => MenuBackground(p, 540, 960), null, 0);
        yield return new Sprite("Texture/UI/bg_night", 540, 960, p => NightBackground(p, 540, 960), null, 0);
    }

    static void Frame(Pen p, float w, float h)
    {
        // The box ends at h - 14, or 178 of 192. Half the outline and the drop below it reach 178
        // + 3 + 8 = 189, so the shadow is not cut off.
        using var outer = Pen.Round(Stroke, Stroke, w - Stroke, h - Stroke - Drop, PanelRadius);
        p.Shadow(outer, Stroke, Drop);
        using var wood = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new(0, 0), new(0, h),
            [Pal.Light(Pal.Frame, 0.25f), Pal.Frame, Pal.Dark(Pal.Frame, 0.25f)], [0, 0.5f, 1], SKShaderTileMode.Clamp) };
        p.C.DrawPath(outer, wood);
        p.Outline(outer, Stroke);
        // A thin light rim inside the wood, then the paper.
        using var rim = Pen.Round(Stroke + 7, Stroke + 7, w - Stroke - 7, h - Stroke - Drop - 7, PanelRadius - 7);
        p.Outline(rim, 3, Pal.Alpha(Pal.White, 0.35f));
        using var inner = Pen.Round(26, 26, w - 26, h - 26 - Drop, PanelRadius - 16);
        PaperFill(p, inner);
        p.Outline(inner, 4);
    }

    static void PaperFill(Pen p, SKPath path)
    {
        var b = path.Bounds;
        // The first stop is at 0.5, so the upper half is plain paper and the tint only begins at
        // the middle.
        using var paint = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new(0, b.Top), new(0, b.Bottom),
            [Pal.Paper, Pal.Mix(Pal.Paper, Pal.Hex("#E9D3A4"), 0.8f)], [0.5f, 1], SKShaderTileMode.Clamp) };
        p.C.DrawPath(path, paint);
    }

    static void Paper(Pen p, float w, float h)
    {
        using var sheet = Pen.Round(4, 4, w - 4, h - 4, 24);
        PaperFill(p, sheet);
        p.Outline(sheet, 3, Pal.Alpha(Pal.Frame, 0.8f));
    }

    static void DarkPanel(Pen p, float w, float h)
    {
        // The box ends 8 px above the bottom, which leaves 3 px for half the outline and 4 for the
        // shadow.
        using var box = Pen.Round(Stroke / 2 + 1, Stroke / 2 + 1, w - Stroke / 2 - 1, h - Stroke / 2 - 5, 28);
        p.Shadow(box, Stroke, 4);
        p.Shape(box, Pal.Night, Stroke);
        using var rim = Pen.Round(12, 12, w - 12, h - 16, 18);
        p.Outline(rim, 2, Pal.Alpha(Pal.White, 0.18f));
    }

    static void Ribbon(Pen p, float w, float h)
    {
        var c = Pal.Enemy;
        // The two tails behind, then the band.
        using var left = Pen.Poly(10, 34, 92, 34, 92, h - 30, 10, h - 30, 36, (h - 4) / 2 + 2);
        using var right = Pen.Poly(w - 10, 34, w - 92, 34, w - 92, h - 30, w - 10, h - 30, w - 36, (h - 4) / 2 + 2);
        p.Shape(left, Pal.Dark(c, 0.25f), Stroke, shadow: true);
        p.Shape(right, Pal.Dark(c, 0.25f), Stroke, shadow: true);
        using var band = Pen.Round(56, 14, w - 56, h - 22, 18);
        p.Shape(band, c, Stroke, shadow: true);
        p.Gloss(band, 0.45f, 0.25f);
        // Runs 10 px inside the band on all sides; if the band moves, the stitching must move with
        // it.
        using var stitch = Pen.Round(66, 24, w - 66, h - 32, 12);
        using var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Pal.Alpha(Pal.White, 0.45f), PathEffect = SKPathEffect.CreateDash([10, 8], 0) };
        p.C.DrawPath(stitch, dash);
    }

    /// <summary>A raised button: a dark lip under the face, the face with a gradient and a gloss.</summary>
    public static void Button(Pen p, float w, float h, SKColor color)
    {
        var s = Stroke;
        // The lip ends 10 px below the face, and that strip makes the button look raised. At h =
        // 120 the lip ends at 113, and half the outline plus the shadow of 4 use up the last 7 px.
        using var lip = Pen.Round(s / 2, s / 2 + 10, w - s / 2, h - s / 2 - 4, ButtonRadius);
        p.Shadow(lip, s, 4);
        p.Shape(lip, Pal.Dark(color, 0.4f), s, flat: true);
        using var face = Pen.Round(s / 2, s / 2, w - s / 2, h - s / 2 - 14, ButtonRadius);
        p.Shape(face, color, s);
        p.Gloss(face, 0.42f, 0.3f);
    }

    static void RoundButton(Pen p, float size, SKColor color)
    {
        // For size 128 the lip has radius 58 around y = 66 and the face 56 around y = 60, which
        // leaves 8 px of lip showing at the bottom and none at the top.
        var r = size / 2 - Stroke;
        using var lip = Pen.Circle(size / 2, size / 2 + 2, r);
        p.Shadow(lip, Stroke, 4);
        p.Shape(lip, Pal.Dark(color, 0.4f), Stroke, flat: true);
        using var face = Pen.Circle(size / 2, size / 2 - 4, r - 2);
        p.Shape(face, color, Stroke);
        p.Gloss(face, 0.45f, 0.35f);
    }

    static void CloseButton(Pen p, float size)
    {
        RoundButton(p, size, Pal.Alert);
        var c = size / 2;
        var a = size * 0.17f;
        // The cross is centred on c - 4, as the face in RoundButton is, and not on the middle of
        // the sprite.
        p.Line(c - a, c - 4 - a, c + a, c - 4 + a, Pal.White, 10);
        p.Line(c + a, c - 4 - a, c - a, c - 4 + a, Pal.White, 10);
        // The second stroke's outline cuts across the first, so the first is repainted without an
        // outline to join the two.
        p.Line(c - a, c - 4 - a, c + a, c - 4 + a, Pal.White, 10, outlined: false);
    }

    static void Tab(Pen p, float w, float h, bool on)
    {
        // The unselected tab starts 20 px lower and so looks set back.
        var top = on ? 6f : 26f;
        using var shape = new SKPath();
        var r = 32f;
        // The sides run 10 px past the bottom edge, so the lower outline falls outside the picture
        // and the tab is open towards whatever lies below it.
        shape.MoveTo(Stroke / 2, h + 10);
        shape.LineTo(Stroke / 2, top + r);
        // Turns from the left side to the top, and the second arc from the top to the right side.
        // Each box is 2 * r wide and high, so the straight lines must end exactly r from the
        // corner.
        shape.ArcTo(new SKRect(Stroke / 2, top, Stroke / 2 + 2 * r, top + 2 * r), 180, 90, false);
        shape.LineTo(w - Stroke / 2 - r, top);
        shape.ArcTo(new SKRect(w - Stroke / 2 - 2 * r, top, w - Stroke / 2, top + 2 * r), 270, 90, false);
        shape.LineTo(w - Stroke / 2, h + 10);
        shape.Close();
        var color = on ? Pal.Accent : Pal.Night;
        p.Shape(shape, color, Stroke);
        if (on) p.Gloss(shape, 0.35f, 0.3f);
        else
        {
            // Its bottom lies far below the sprite, so only the top and the sides are seen.
            using var rim = Pen.Round(14, top + 10, w - 14, h + 40, 22);
            p.Outline(rim, 2, Pal.Alpha(Pal.White, 0.15f));
        }
    }

    static void BarTrack(Pen p, float w, float h)
    {
        // The radius is half the track's height, which makes the ends full half circles: 42 high
        // gives 21.
        using var track = Pen.Round(Stroke / 2, Stroke / 2, w - Stroke / 2, h - Stroke / 2, (h - Stroke) / 2);
        p.Fill(track, Pal.Hex("#3A2A20"));
        // A darker band in the upper half, seen as a shadow inside the groove. The outline comes
        // after it and stays clean.
        using var inner = Pen.Round(Stroke / 2 + 3, Stroke / 2 + 3, w - Stroke / 2 - 3, h / 2, (h / 2 - Stroke / 2 - 3) / 2);
        p.Fill(inner, Pal.Alpha(SKColors.Black, 0.25f));
        p.Outline(track, Stroke);
    }

    static void BarFill(Pen p, float w, float h, SKColor color)
    {
        // Fills the sprite right to its edges with an outline width of 0, unlike the track, which
        // keeps 3 px free for half its outline.
        using var fill = Pen.Round(0, 0, w, h, h / 2);
        p.Shape(fill, color, 0);
        p.Gloss(fill, 0.5f, 0.4f);
    }

    static void Dot(Pen p, float size)
    {
        // The radius leaves 3 px for half of the 4 px outline. The red dot is 7 px smaller, which
        // gives the white ring.
        using var ring = Pen.Circle(size / 2, size / 2, size / 2 - 3);
        p.Shape(ring, Pal.White, 4, flat: true);
        using var dot = Pen.Circle(size / 2, size / 2, size / 2 - 10);
        p.Shape(dot, Pal.Alert, 0);
        p.Gloss(dot, 0.45f, 0.45f);
    }

    static void CountBadge(Pen p, float w, float h)
    {
        // At height 56 the half-round ends have radius 25 and finish at x = 28, exactly the side
        // margin in All, so stretching leaves them round.
        using var pill = Pen.Round(3, 3, w - 3, h - 3, (h - 6) / 2);
        p.Shape(pill, Pal.White, 4, flat: true);
        using var inner = Pen.Round(9, 9, w - 9, h - 9, (h - 18) / 2);
        p.Shape(inner, Pal.Alert, 0);
        p.Gloss(inner, 0.45f, 0.4f);
    }

    static void Toggle(Pen p, float w, float h, bool on)
    {
        using var track = Pen.Round(Stroke / 2, Stroke / 2, w - Stroke / 2, h - Stroke / 2, (h - Stroke) / 2);
        p.Shape(track, on ? Pal.Primary : Pal.Disabled, Stroke);
        using var inset = Pen.Round(Stroke + 4, Stroke + 4, w - Stroke - 4, h / 2, (h / 2 - Stroke - 4) / 2);
        p.Fill(inset, Pal.Alpha(SKColors.Black, 0.15f));
        var r = h / 2 - 12;
        // The knob's centre lies half the height from one end: at 160 x 88 that is x = 116 for on
        // and x = 44 for off, with a radius of 32.
        var x = on ? w - h / 2 : h / 2;
        using var knob = Pen.Circle(x, h / 2 - 1, r);
        p.Shape(knob, Pal.White, 5);
        p.Gloss(knob, 0.4f, 0.6f);
    }

    static void DimHole(Pen p, float size)
    {
        // Dim everywhere but a soft-edged round hole in the middle: the tutorial's spotlight.
        using var paint = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new(size / 2, size / 2), size / 2,
            [SKColors.Transparent, SKColors.Transparent, Pal.Alpha(SKColors.Black, 0.7f)], [0, 0.82f, 1], SKShaderTileMode.Clamp) };
        p.C.DrawRect(0, 0, size, size, paint);
    }

    /// <summary>The tutorial's pointing hand, finger tip at the top left (about 22 %, 10 % of the sprite).</summary>
    static void Hand(Pen p)
    {
        // The points fit a 128 x 128 space, the number passed in All next to the 192 x 192 size,
        // so new parts belong within 0 to 128. The turn of -20 degrees leans the finger to the
        // left.
        p.Rotated(-20, 64, 64, () =>
        {
            using var finger = Pen.Round(38, 8, 60, 78, 11);
            using var palm = new SKPath();
            palm.AddRoundRect(new SKRect(34, 52, 102, 116), 22, 22);
            using var thumb = Pen.Round(20, 62, 44, 100, 12);
            using var hand = new SKPath();
            hand.AddPath(finger);
            // Finger, palm and thumb overlap and are united first, so a single outline surrounds
            // the hand without seams between them.
            using var u1 = finger.Op(palm, SKPathOp.Union);
            using var u2 = u1.Op(thumb, SKPathOp.Union);
            p.Shape(u2, Pal.White, Pen.Stroke, shadow: true);
            // Knuckle lines of the folded fingers.
            foreach (var x in new[] { 66f, 82f })
                p.Line(x, 56, x, 72, Pal.Alpha(Pal.Ink, 0.5f), 3, outlined: false);
            using var cuff = Pen.Round(40, 108, 100, 124, 6);
            p.Shape(cuff, Pal.Player, Pen.Stroke);
        });
    }

    static void Bubble(Pen p, float w, float h)
    {
        using var body = Pen.Round(Stroke, Stroke, w - Stroke, h - 48, 40);
        // The base of the tail lies 12 px above the lower edge of the body. The union needs that
        // overlap to make one shape without a line between the two.
        using var tail = Pen.Poly(44, h - 60, 92, h - 60, 40, h - Stroke - 4);
        using var shape = body.Op(tail, SKPathOp.Union);
        p.Shadow(shape, Stroke, 6);
        p.Shape(shape, Pal.White, Stroke, flat: true);
    }

    static void MenuBackground(Pen p, float w, float h)
    {
        using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, 0), new(0, h * 0.7f),
            [Pal.Hex("#5FB4F0"), Pal.Hex("#A9DBF7"), Pal.Hex("#E4F4FA")], [0, 0.6f, 1], SKShaderTileMode.Clamp) };
        p.C.DrawRect(0, 0, w, h, sky);
        // Soft clouds.
        foreach (var (x, y, s) in new[] { (90f, 150f, 1f), (420f, 260f, 0.8f), (260f, 90f, 0.6f) })
        {
            using var cloud = new SKPath();
            // All offsets are multiplied by s, so (x, y) stays the centre of the left puff at any
            // cloud size.
            cloud.AddCircle(x, y, 34 * s); cloud.AddCircle(x + 40 * s, y - 14 * s, 42 * s); cloud.AddCircle(x + 84 * s, y, 30 * s);
            cloud.AddRoundRect(new SKRect(x - 20 * s, y, x + 100 * s, y + 26 * s), 13 * s, 13 * s);
            using var merged = Simplify(cloud);
            p.Fill(merged, Pal.Alpha(Pal.White, 0.85f));
        }
        // Far hills first: each later row lies lower and covers the foot of the one before it.
        Hills(p, w, h, Pal.Hex("#7FC45A"), h * 0.62f, 60, 0.0f);
        Hills(p, w, h, Pal.Hex("#5DAE45"), h * 0.72f, 70, 1.7f);
        Hills(p, w, h, Pal.Hex("#46963A"), h * 0.84f, 50, 3.1f);
    }

    static void NightBackground(Pen p, float w, float h)
    {
        using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, 0), new(0, h),
            [Pal.Hex("#1A2340"), Pal.Night, Pal.Hex("#3A4A78")], [0, 0.55f, 1], SKShaderTileMode.Clamp) };
        p.C.DrawRect(0, 0, w, h, sky);
        // A fixed scatter of stars (a simple integer hash keeps it the same every run).
        for (var i = 0; i < 70; i++)
        {
            // Products modulo a prime scatter the stars without a random source. For i = 1, 7919 %
            // 997 = 940 gives x = 509 of 540. The factor 0.75 keeps y above 720, about where the
            // highest hilltop can reach (768 - 50).
            var x = (i * 7919 % 997) / 997f * w;
            var y = (i * 104729 % 1009) / 1009f * h * 0.75f;
            var r = 1.2f + (i * 31 % 7) / 4f;
            using var star = Pen.Circle(x, y, r);
            p.Fill(star, Pal.Alpha(Pal.White, 0.35f + (i * 13 % 5) / 10f));
        }
        Hills(p, w, h, Pal.Hex("#2B3A63"), h * 0.8f, 50, 0.8f);
    }

    static void Hills(Pen p, float w, float h, SKColor color, float y, float amp, float phase)
    {
        using var path = new SKPath();
        path.MoveTo(0, h);
        // The sine is mapped to 0..1, so the ridge stays between y - amp and y, and 2.2 pi makes
        // 1.1 waves across the width. Steps of 10 hit the right edge exactly at width 540; a width
        // that is no multiple of 10 would end in a slanted edge.
        for (var x = 0f; x <= w; x += 10)
            path.LineTo(x, y - amp * (0.5f + 0.5f * MathF.Sin(x / w * MathF.PI * 2.2f + phase)));
        path.LineTo(w, h);
        path.Close();
        p.Fill(path, color);
    }

    /// <summary>
    /// Returns a new path in either case, so the caller disposes the result and the input
    /// separately.
    /// </summary>
    static SKPath Simplify(SKPath path) => path.Simplify() ?? new SKPath(path);
}
