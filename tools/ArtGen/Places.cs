/*
 * Draws the 128 x 128 pictures of civilizations and chapters from one table of sky colours, ground
 * colour and landmark function. Civil and Chapter look the Land up through Find straight away, so
 * an unknown name throws while the Sprite is being made and not when its lambda draws. Medallion
 * and Scene then paint back to front inside a clip: Sky, Ground, landmark; rims and outlines
 * follow outside the clip. Landmarks are drawn in fixed 128 x 128 coordinates and take one scale
 * factor. Apart from the fixed table the methods share no state, so sprites can be drawn in any
 * order.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Civilization medallions and chapter scenes, 128 x 128; each civilization has its landmark and sky.</summary>
public static class Places
{
    sealed record Land(SKColor SkyTop, SKColor SkyLow, SKColor Ground, Action<Pen, float> Landmark);

    /// <summary>
    /// Keys compare case-sensitively, so "celt" does not find "Celt". A new row needs a landmark
    /// that stands on the ground line near y = 94 and accepts a scale from 0.8 to 1.1.
    /// </summary>
    static readonly Dictionary<string, Land> Lands = new()
    {
        ["Tutorial"] = new(Pal.Hex("#6EC3F2"), Pal.Hex("#D8F1FA"), Pal.Hex("#7FC45A"), Dummy),
        ["Celt"] = new(Pal.Hex("#F2A65E"), Pal.Hex("#FBE3B8"), Pal.Hex("#8DB54A"), Hut),
        ["Egyptian"] = new(Pal.Hex("#F5C05A"), Pal.Hex("#FFF0C2"), Pal.Hex("#E8C27A"), Pyramid),
        ["Chinese"] = new(Pal.Hex("#E8707A"), Pal.Hex("#FFD9C2"), Pal.Hex("#6FB37E"), Pagoda),
        ["Zombie"] = new(Pal.Hex("#3E3563"), Pal.Hex("#8A79B8"), Pal.Hex("#4A5E46"), Grave),
        ["Future"] = new(Pal.Hex("#1E3A6E"), Pal.Hex("#4FB3D9"), Pal.Hex("#3E4A5E"), Towers),
    };

    /// <summary>A civilization without a row (an accessor names it) shows the castle.</summary>
    static readonly Land Plain = new(Pal.Hex("#5FB4F0"), Pal.Hex("#E4F4FA"), Pal.Hex("#5DAE45"), (p, s) =>
    {
        // Moves the point (64, 40) of the castle drawing to the centre of the picture and shrinks
        // it around that point. The calls apply to the drawing in reverse: shift by (-64, -40),
        // scale, then shift to (64, 64).
        p.C.Save(); p.C.Translate(64, 64); p.C.Scale(0.62f * s); p.C.Translate(-64, -40); Icons.Castle(p, Pal.Steel); p.C.Restore();
    });

    static Land Find(string civil, string where)
    {
        // Only an empty name gets the castle. A name that is filled in but missing from Lands
        // throws, with the caller's source text in front of the message.
        if (civil.Length == 0) return Plain;
        return Lands.TryGetValue(civil, out var land) ? land
            : throw new CatalogException($"{where}: no drawing for the civilization \"{civil}\"; add its land to tools/ArtGen/Places.cs");
    }

    public static Sprite Civil(int id, string name, string where)
    {
        var land = Find(name, where);
        return new Sprite($"Texture/Icon/Civil/ic_civil_{id}", 128, 128, p => Medallion(p, land));
    }

    public static Sprite Chapter(int id, string civil, int order)
    {
        var land = Find(civil, "CivilizationData.tsv");
        return new Sprite($"Texture/Icon/Chapter/ic_chapter_{id}", 128, 128, p => Scene(p, land, order));
    }

    static void Sky(Pen p, Land land, SKPath clip, float horizon)
    {
        // The gradient runs from the top of the path to the horizon; Clamp keeps SkyLow below it,
        // where the ground will cover the sky.
        var b = clip.Bounds;
        using var sky = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new(0, b.Top), new(0, horizon),
            [land.SkyTop, land.SkyLow], [0, 1], SKShaderTileMode.Clamp) };
        p.C.DrawPath(clip, sky);
    }

    static void Ground(Pen p, Land land, float y)
    {
        using var ground = new SKPath();
        // The sides and bottom lie outside the 128 px picture, so only the curved top edge shows
        // its outline. The control point at y - 10 lifts the middle to y - 2: with y = 92 the hill
        // peaks at 90.
        ground.MoveTo(-10, 140);
        ground.LineTo(-10, y + 6);
        ground.QuadTo(64, y - 10, 138, y + 6);
        ground.LineTo(138, 140);
        ground.Close();
        p.Shape(ground, land.Ground, 4);
    }

    static void Medallion(Pen p, Land land)
    {
        using var disc = Pen.Circle(64, 64, 56);
        p.Shadow(disc, Pen.Stroke, 3);
        p.Clipped(disc, () =>
        {
            Sky(p, land, disc, 96);
            Ground(p, land, 92);
            land.Landmark(p, 1f);
        });
        // The rim goes on after the clip has ended, otherwise its outer half would be cut off.
        // Gold 8 wide over ink 14 wide leaves 3 px of ink on both sides, and the outer edge at 56
        // + 7 = 63 still fits the 64 px half width.
        p.Outline(disc, 14, Pal.Ink);
        p.Outline(disc, 8, Pal.Gold);
        using var shine = new SKPath();
        // Skia angles run clockwise from the right, so 200 to 270 degrees is the upper left of the
        // rim.
        shine.AddArc(new SKRect(8, 8, 120, 120), 200, 70);
        p.Curve(shine, Pal.Light(Pal.Gold, 0.6f), 3, outlined: false);
    }

    /// <summary>
    /// The lit tile a chapter picture is shown on. The picture's own sky lets it through in part, so
    /// a locked chapter, painted black, still shows its landmark dark against a grey sky.
    /// </summary>
    public static Sprite ChapterBackdrop() => new("Texture/UI/chapter_backdrop", 128, 128, p =>
    {
        using var tile = Units.TileShape();
        p.Shadow(tile, Pen.Stroke, 3);
        using var light = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new(0, 0), new(0, 110),
            [Pal.Hex("#DDEFF7"), Pal.Hex("#FFFFFF")], [0, 1], SKShaderTileMode.Clamp) };
        p.C.DrawPath(tile, light);
    });

    /// <summary>
    /// Applied to the sky only; ground and landmark stay opaque. At 1 nothing of the backdrop would
    /// come through.
    /// </summary>
    const float ChapterSkyAlpha = 0.5f;

    static void Scene(Pen p, Land land, int order)
    {
        using var tile = Units.TileShape();
        p.Clipped(tile, () =>
        {
            // The copy made by "with" leaves the shared row in Lands unchanged, which the
            // medallion of the same civilization also uses.
            var sky = land with { SkyTop = Pal.Alpha(land.SkyTop, ChapterSkyAlpha), SkyLow = Pal.Alpha(land.SkyLow, ChapterSkyAlpha) };
            Sky(p, sky, tile, 100);
            Ground(p, land, 94);
            // Later chapters of a civilization show a bigger landmark.
            land.Landmark(p, 0.8f + 0.1f * Math.Min(order, 3));
        });
        using var rim = Pen.Round(10, 10, 118, 116, 18);
        p.Outline(rim, 2.5f, Pal.Alpha(Pal.White, 0.45f));
        p.Outline(tile);
        // One pip per chapter step, on a small plate at the bottom.
        var n = Math.Clamp(order + 1, 1, 4);
        // The plate grows with the pips: half its width is n * 9 + 6, so one pip spans 49 to 79
        // and four span 22 to 106. Order 0 gives one pip, and order 3 or more gives four.
        using var plate = Pen.Round(64 - n * 9 - 6, 104, 64 + n * 9 + 6, 122, 9);
        p.Shape(plate, Pal.Night, 3.5f);
        for (var i = 0; i < n; i++)
        {
            // Pips stand 18 apart and are centred on x = 64. With n = 4 they sit at 37, 55, 73 and
            // 91.
            using var star = Pen.Star(64 + (i - (n - 1) / 2f) * 18, 113, 7.5f, 3.4f);
            p.Shape(star, Pal.Epic, 2.5f);
        }
    }

    /// <summary>
    /// Scales around (64, baseY), so a landmark grows upwards while its foot stays on the ground.
    /// At s = 1.1 and baseY = 94 a top at y = 28 moves to 94 - 66 * 1.1 = 21.4.
    /// </summary>
    static void Scaled(Pen p, float s, float baseY, Action draw)
    {
        p.C.Save();
        p.C.Translate(64, baseY);
        p.C.Scale(s);
        p.C.Translate(-64, -baseY);
        draw();
        p.C.Restore();
    }

    static void Dummy(Pen p, float s) => Scaled(p, s, 94, () =>
    {
        // Pole and crossbar come first so that sack and head cover the place where they cross.
        p.Line(64, 94, 64, 40, Pal.Wood, 7);
        p.Line(36, 56, 92, 56, Pal.Wood, 7);
        using var sack = Pen.Round(48, 44, 80, 84, 12);
        p.Shape(sack, Pal.Hex("#E3C27A"));
        using var head = Pen.Circle(64, 34, 13);
        p.Shape(head, Pal.Hex("#E3C27A"));
        using var target = Pen.Circle(64, 64, 9);
        p.Shape(target, Pal.Enemy, 3);
    });

    static void Hut(Pen p, float s) => Scaled(p, s, 94, () =>
    {
        using var menhir = Pen.Round(88, 44, 106, 96, 8);
        p.Shape(menhir, Pal.Hex("#9A9490"));
        using var wall = Pen.Round(24, 62, 80, 96, 6);
        p.Shape(wall, Pal.Hex("#B98B57"));
        using var roof = Pen.Poly(14, 66, 52, 26, 90, 66);
        p.Shape(roof, Pal.Hex("#D9B45A"));
        for (var k = 0; k < 3; k++) p.Line(28 + k * 12, 60 - k * 2, 52, 32, Pal.Alpha(Pal.Ink, 0.35f), 2, outlined: false);
        using var door = new SKPath();
        // The arc covers the upper half of its box, from (44, 80) over y = 72 to (60, 80), so the
        // straight sides must end at y = 80 to meet it.
        door.MoveTo(44, 96); door.LineTo(44, 80); door.ArcTo(new SKRect(44, 72, 60, 88), 180, 180, false); door.LineTo(60, 96); door.Close();
        p.Shape(door, Pal.Ink, 2);
    });

    static void Pyramid(Pen p, float s) => Scaled(p, s, 94, () =>
    {
        using var sun = Pen.Circle(96, 34, 14);
        p.Shape(sun, Pal.Hex("#FFE38A"), 3.5f);
        using var back = Pen.Poly(70, 96, 96, 60, 122, 96);
        p.Shape(back, Pal.Hex("#D9A85A"));
        using var pyr = Pen.Poly(10, 96, 56, 28, 102, 96);
        p.Shape(pyr, Pal.Hex("#E8C27A"));
        using var shade = Pen.Poly(56, 28, 102, 96, 64, 96);
        p.Fill(shade, Pal.Alpha(Pal.Ink, 0.18f));
        // The shade has covered the inner half of the outline along the right edge, so the outline
        // is drawn again.
        p.Outline(pyr);
        // The sides widen by about 0.67 px per px of height, and each joint stops 4 px short of
        // them. At y = 48 the half width is 13.4, so the line runs from 46.6 to 65.4.
        for (var y = 48f; y < 96; y += 14) p.Line(56 - (y - 28) * 0.67f + 4, y, 56 + (y - 28) * 0.67f - 4, y, Pal.Alpha(Pal.Ink, 0.3f), 2, outlined: false);
    });

    static void Pagoda(Pen p, float s) => Scaled(p, s, 94, () =>
    {
        // Storeys are stacked from the bottom, 22 px apart and each 6 px narrower per side, so
        // every upper body covers the top of the roof below it.
        for (var k = 0; k < 3; k++)
        {
            var y = 86 - k * 22f;
            var w = 30 - k * 6f;
            using var body = Pen.Rect(64 - w + 6, y - 12, 64 + w - 6, y + 10);
            p.Shape(body, Pal.Hex("#F4ECD8"), 4);
            using var roof = new SKPath();
            roof.MoveTo(64 - w - 14, y - 6);
            roof.QuadTo(64 - w - 2, y - 10, 64 - w + 6, y - 22);
            roof.LineTo(64 + w - 6, y - 22);
            roof.QuadTo(64 + w + 2, y - 10, 64 + w + 14, y - 6);
            roof.Close();
            p.Shape(roof, Pal.Enemy, 4);
        }
        // Starts inside the top roof, whose upper edge is at y = 20, so no gap shows.
        p.Line(64, 24, 64, 12, Pal.Gold, 4);
        using var door = Pen.Round(58, 84, 70, 96, 3);
        p.Fill(door, Pal.Ink);
    });

    static void Grave(Pen p, float s) => Scaled(p, s, 94, () =>
    {
        using var moon = Pen.Circle(94, 32, 14);
        p.Shape(moon, Pal.Hex("#FFF1B8"), 3.5f);
        using var bite = Pen.Circle(100, 28, 11);
        // Cuts the moon to a crescent by painting over it in the SkyTop colour of the Zombie row;
        // change both together.
        p.Fill(bite, Pal.Hex("#3E3563"));
        using var stone = new SKPath();
        stone.MoveTo(36, 98); stone.LineTo(36, 58); stone.ArcTo(new SKRect(36, 38, 76, 78), 180, 180, false); stone.LineTo(76, 98); stone.Close();
        p.Shape(stone, Pal.Hex("#9AA3B2"));
        p.Line(56, 54, 56, 80, Pal.Ink, 4, outlined: false);
        p.Line(46, 64, 66, 64, Pal.Ink, 4, outlined: false);
        using var hand = Pen.Round(86, 76, 96, 98, 4);
        p.Shape(hand, Pal.Green, 3.5f);
        foreach (var x in new[] { 84f, 90f, 96f }) p.Line(x, 76, x, 68, Pal.Green, 4);
    });

    static void Towers(Pen p, float s) => Scaled(p, s, 94, () =>
    {
        foreach (var (x, h, col) in new[] { (30f, 50f, "#5A6A8A"), (96f, 40f, "#5A6A8A"), (62f, 70f, "#8FA3C0") })
        {
            using var tower = Pen.Round(x - 13, 96 - h, x + 13, 100, 6);
            p.Shape(tower, Pal.Hex(col), 4);
            // Windows start 14 px below the roof and repeat every 12 px while above y = 92. Height
            // 50 gives rows at 60, 72 and 84, and height 70 gives five rows.
            for (var y = 100 - h + 10; y < 92; y += 12)
            { using var win = Pen.Round(x - 6, y, x + 6, y + 5, 2); p.Fill(win, Pal.Hex("#46E0FF")); }
        }
        using var ring = Pen.Oval(62, 30, 24, 6);
        p.Outline(ring, 4, Pal.Hex("#46E0FF"));
    });
}
