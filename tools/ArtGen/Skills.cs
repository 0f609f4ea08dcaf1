/*
 * Draws one 128 x 128 icon per skill: a coloured tile with an emblem on top. Icon picks the pair
 * of colour and emblem from Design by the skill's name and returns a Sprite whose lambda hands
 * both to Units.Tile, which runs the emblem as a callback. Emblems draw in fixed coordinates
 * around the centre of the tile and keep no state, so what matters in them is the paint order:
 * parts that should look nearer come later.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Skill icons, 128 x 128: a tile in the colour of what the skill does, with its emblem.</summary>
public static class Skills
{
    /// <summary>
    /// The name is the key and is case-sensitive, while the file name is made from the id; two
    /// skills may therefore share one emblem but still get separate files.
    /// </summary>
    static readonly Dictionary<string, (SKColor Tile, Action<Pen> Emblem)> Design = new()
    {
        ["ABomb"] = (Pal.Hex("#5B6B3A"), ABomb),
        ["AddHP"] = (Pal.Hex("#4CBB3A"), AddHp),
        ["FireBall"] = (Pal.Hex("#E0623A"), FireBall),
        ["SummonSoldiers"] = (Pal.Hex("#2F7BE6"), Summon),
        ["FreezeUnits"] = (Pal.Hex("#5BC8F0"), Freeze),
        ["AddAtk"] = (Pal.Hex("#D9443A"), AddAtk),
        ["RockRoll"] = (Pal.Hex("#A0663A"), Rock),
        ["CreateMine"] = (Pal.Hex("#6B6F5A"), Mine),
        ["IronMan"] = (Pal.Hex("#C0392B"), IronMan),
        ["ArrowRain"] = (Pal.Hex("#6FB37E"), ArrowRain),
        ["Satellite"] = (Pal.Hex("#253252"), Satellite),
        ["SummonDrumbeck"] = (Pal.Hex("#F5B041"), Drum),
        ["SummonUFO"] = (Pal.Hex("#7A3FB0"), Ufo),
    };

    public static Sprite Icon(int id, string name, string where)
    {
        (SKColor Tile, Action<Pen> Emblem) d = (Pal.Hex("#8A79B8"), Generic);
        // An empty name never reaches TryGetValue, so d keeps the generic emblem. A failed lookup
        // resets d to its default, which does no harm because the throw follows at once.
        if (name.Length > 0 && !Design.TryGetValue(name, out d))
            throw new CatalogException($"{where}: no drawing for the skill \"{name}\"; add its emblem to tools/ArtGen/Skills.cs");
        return new Sprite($"Texture/Icon/Skill/ic_skill_{id}", 128, 128, p => Units.Tile(p, d.Tile, () => d.Emblem(p)));
    }

    static void Generic(Pen p)
    {
        using var burst = Pen.Star(64, 64, 48, 22, 8);
        p.Shape(burst, Pal.Epic, shadow: true);
        using var core = Pen.Circle(64, 64, 14);
        p.Shape(core, Pal.White, 4);
    }

    static void ABomb(Pen p)
    {
        using var cloud = new SKPath();
        cloud.AddCircle(64, 40, 26); cloud.AddCircle(40, 50, 18); cloud.AddCircle(88, 50, 18);
        // Merges the three circles into one contour, so that the outline runs around the cloud and
        // not through it. Simplify returns null when it fails; the copy then keeps the drawing
        // going, and disposal works the same in both cases.
        using var c = cloud.Simplify() ?? new SKPath(cloud);
        using var stem = Pen.Round(54, 56, 74, 104, 8);
        p.Shape(stem, Pal.Hex("#FFB020"), shadow: true);
        p.Shape(c, Pal.Hex("#FF7A3C"), shadow: true);
        p.Gloss(c, 0.5f, 0.3f);
        // Drawn last to hide the foot of the stem, which ends at y = 104 inside the oval.
        using var ground = Pen.Oval(64, 106, 40, 10);
        p.Shape(ground, Pal.Hex("#FFCC0B"));
    }

    static void AddHp(Pen p)
    {
        using var heart = new SKPath();
        // Both halves start or end at the lower tip (64, 112) and the notch (64, 40). Their
        // control points mirror each other around x = 64, such as 10 and 118, so move them in
        // pairs.
        heart.MoveTo(64, 112);
        heart.CubicTo(10, 76, 14, 22, 64, 40);
        heart.CubicTo(114, 22, 118, 76, 64, 112);
        heart.Close();
        p.Shape(heart, Pal.Alert, shadow: true);
        p.Gloss(heart, 0.45f, 0.35f);
        // A cross with arms 12 wide and 36 long around (64, 70), listed clockwise from its upper
        // left corner.
        using var plus = Pen.Poly(58, 52, 70, 52, 70, 64, 82, 64, 82, 76, 70, 76, 70, 88, 58, 88, 58, 76, 46, 76, 46, 64, 58, 64);
        p.Shape(plus, Pal.White, 4);
    }

    static void FireBall(Pen p)
    {
        using var tail = new SKPath();
        tail.MoveTo(40, 96);
        tail.CubicTo(60, 60, 84, 30, 118, 10);
        tail.CubicTo(100, 40, 92, 70, 84, 96);
        tail.Close();
        p.Shape(tail, Pal.Accent, shadow: true);
        // Covers the broad end of the tail, so that only the part streaming to the upper right is
        // seen.
        using var ball = Pen.Circle(52, 84, 28);
        p.Shape(ball, Pal.Hex("#FF7A3C"), shadow: true);
        using var core = Pen.Circle(48, 88, 14);
        p.Fill(core, Pal.Hex("#FFE38A"));
    }

    static void Summon(Pen p)
    {
        // The smaller side shields come first so that the full-size middle one overlaps them: the
        // left one spans about 17 to 55, the middle one 40 to 88.
        foreach (var (x, s) in new[] { (36f, 0.8f), (92f, 0.8f), (64f, 1f) })
        {
            p.C.Save();
            p.C.Translate(x, 70);
            p.C.Scale(s);
            // Drawn around the origin, because the translate and scale above place it; without the
            // Restore at the end of the loop, the next shield would inherit this one's position
            // and size.
            using var shield = new SKPath();
            shield.MoveTo(-24, -32);
            shield.LineTo(24, -32);
            shield.LineTo(24, 2);
            shield.CubicTo(24, 24, 0, 36, 0, 36);
            shield.CubicTo(0, 36, -24, 24, -24, 2);
            shield.Close();
            p.Shape(shield, Pal.Steel, shadow: true);
            using var cross = Pen.Round(-4, -26, 4, 26, 2);
            using var bar = Pen.Round(-18, -10, 18, -2, 2);
            p.Fill(cross, Pal.Player); p.Fill(bar, Pal.Player);
            p.C.Restore();
        }
    }

    static void Freeze(Pen p)
    {
        for (var i = 0; i < 6; i++)
            p.Rotated(i * 60, 64, 64, () =>
            {
                p.Line(64, 64, 64, 16, Pal.White, 8);
                p.Line(64, 32, 52, 22, Pal.White, 6);
                p.Line(64, 32, 76, 22, Pal.White, 6);
            });
        // The first pass leaves outlines of later arms lying across earlier ones. Repainting the
        // arms without outlines makes the star one white shape, and the core then covers the
        // middle.
        for (var i = 0; i < 6; i++)
            p.Rotated(i * 60, 64, 64, () => p.Line(64, 64, 64, 18, Pal.White, 8, outlined: false));
        using var core = Pen.Circle(64, 64, 10);
        p.Shape(core, Pal.Hex("#BFEFFF"), 4);
    }

    static void AddAtk(Pen p)
    {
        // The sword is drawn upright and then turned 35 degrees anticlockwise around (60, 70).
        // That takes its tip from (60, 12) to about (27, 22) and leaves the right side free for
        // the arrow.
        p.Rotated(-35, 60, 70, () =>
        {
            using var blade = Pen.Poly(54, 96, 54, 26, 60, 12, 66, 26, 66, 96);
            p.Shape(blade, Pal.Steel, shadow: true);
            using var guard = Pen.Round(40, 94, 80, 102, 4);
            p.Shape(guard, Pal.Gold);
            using var grip = Pen.Round(55, 102, 65, 120, 3);
            p.Shape(grip, Pal.Brown);
        });
        using var arrow = Pen.Poly(98, 34, 118, 60, 106, 60, 106, 84, 90, 84, 90, 60, 78, 60);
        p.Shape(arrow, Pal.Primary, 4);
    }

    static void Rock(Pen p)
    {
        using var rock = Pen.Poly(30, 74, 38, 42, 68, 28, 98, 40, 108, 72, 96, 102, 64, 110, 36, 100);
        p.Shape(rock, Pal.Hex("#9A8E84"), shadow: true);
        using var light = Pen.Poly(40, 48, 66, 36, 84, 44, 62, 58);
        p.Fill(light, Pal.Alpha(Pal.White, 0.35f));
        // The streaks end at x = 22, short of the rock's left edge at 30, so they read as motion
        // behind it.
        foreach (var y in new[] { 56f, 76f, 96f }) p.Line(6, y, 22, y, Pal.White, 5, outlined: false);
    }

    static void Mine(Pen p)
    {
        // Eight spikes, 45 degrees apart around the centre of the mine. Each reaches in to 28 px
        // from that centre, and the body with radius 32, drawn afterwards, hides the inner 4 px.
        for (var i = 0; i < 8; i++)
            p.Rotated(i * 45, 64, 72, () => { using var spike = Pen.Round(60, 28, 68, 44, 3); p.Shape(spike, Pal.Steel, 3.5f); });
        using var mine = Pen.Circle(64, 72, 32);
        p.Shape(mine, Pal.Hex("#3A3F4A"), shadow: true);
        p.Gloss(mine, 0.45f, 0.3f);
        using var light = Pen.Circle(64, 72, 9);
        p.Shape(light, Pal.Alert, 3.5f);
    }

    static void IronMan(Pen p)
    {
        using var helm = new SKPath();
        helm.MoveTo(30, 40);
        helm.CubicTo(30, 10, 98, 10, 98, 40);
        helm.LineTo(94, 86);
        helm.LineTo(76, 112);
        helm.LineTo(52, 112);
        helm.LineTo(34, 86);
        helm.Close();
        p.Shape(helm, Pal.Hex("#D9443A"), shadow: true);
        using var face = new SKPath();
        face.MoveTo(42, 46);
        face.LineTo(86, 46);
        face.LineTo(84, 84);
        face.LineTo(72, 102);
        face.LineTo(56, 102);
        face.LineTo(44, 84);
        face.Close();
        p.Shape(face, Pal.Gold, 4);
        // The eyes mirror each other around x = 64 and are filled before their thin outlines, so
        // that the fill does not eat into the line.
        using var e1 = Pen.Poly(48, 58, 60, 60, 58, 66, 48, 64);
        using var e2 = Pen.Poly(80, 58, 68, 60, 70, 66, 80, 64);
        p.Fill(e1, Pal.Hex("#BFEFFF")); p.Fill(e2, Pal.Hex("#BFEFFF"));
        p.Outline(e1, 2.5f); p.Outline(e2, 2.5f);
        p.Line(56, 90, 72, 90, Pal.Ink, 3, outlined: false);
    }

    static void ArrowRain(Pen p)
    {
        // Each pair is a point near the middle of an arrow, and all parts are offsets from it. For
        // (30, 20) the shaft runs from (20, 0) to (38, 42).
        foreach (var (x, y) in new[] { (30f, 20f), (64f, 34f), (98f, 16f), (46f, 64f), (84f, 62f) })
        {
            p.Line(x - 10, y - 20, x + 8, y + 22, Pal.Wood, 5);
            p.Rotated(23, x + 8, y + 22, () => { using var tip = Pen.Poly(x + 1, y + 16, x + 15, y + 16, x + 8, y + 32); p.Shape(tip, Pal.Steel, 3.5f); });
            using var fl = Pen.Poly(x - 16, y - 30, x - 6, y - 26, x - 8, y - 14);
            p.Shape(fl, Pal.White, 3);
        }
    }

    static void Satellite(Pen p)
    {
        using var beam = Pen.Poly(58, 64, 70, 64, 96, 124, 32, 124);
        // The beam fades from 0.9 to 0.2 opacity between y = 64 and y = 124. It is painted
        // straight on the canvas because it should have no outline, and before the body and dish,
        // which cover its upper edge.
        using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new(0, 64), new(0, 124),
            [Pal.Alpha(Pal.Hex("#46E0FF"), 0.9f), Pal.Alpha(Pal.Hex("#46E0FF"), 0.2f)], [0, 1], SKShaderTileMode.Clamp) };
        p.C.DrawPath(beam, glow);
        foreach (var x in new[] { 14f, 84f })
        {
            using var panel = Pen.Round(x, 26, x + 30, 50, 3);
            p.Shape(panel, Pal.Secondary, 4);
            p.Line(x + 15, 26, x + 15, 50, Pal.Alpha(Pal.White, 0.6f), 2, outlined: false);
        }
        // The strut joins the inner edges of the panels at x = 44 and x = 84; the body painted
        // next hides its middle.
        p.Line(44, 38, 84, 38, Pal.Steel, 4);
        using var body = Pen.Round(48, 22, 80, 62, 8);
        p.Shape(body, Pal.Steel, shadow: true);
        using var dish = Pen.Circle(64, 62, 8);
        p.Shape(dish, Pal.Gold, 3.5f);
    }

    static void Drum(Pen p)
    {
        using var drum = Pen.Round(26, 48, 102, 110, 12);
        p.Shape(drum, Pal.Enemy, shadow: true);
        for (var k = 0; k < 5; k++) p.Line(30 + k * 17, 58, 38 + k * 17, 104, Pal.Gold, 3, outlined: false);
        // The skin follows the drum body to cover its top edge, and the sticks follow the skin so
        // that their ends rest on it.
        using var top = Pen.Oval(64, 48, 38, 11);
        p.Shape(top, Pal.Bone);
        p.Line(34, 14, 58, 44, Pal.Brown, 6);
        p.Line(98, 12, 72, 44, Pal.Brown, 6);
        using var b1 = Pen.Circle(34, 14, 7); using var b2 = Pen.Circle(98, 12, 7);
        p.Shape(b1, Pal.Bone, 3.5f); p.Shape(b2, Pal.Bone, 3.5f);
    }

    static void Ufo(Pen p)
    {
        using var beam = Pen.Poly(48, 74, 80, 74, 104, 124, 24, 124);
        using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new(0, 74), new(0, 124),
            [Pal.Alpha(Pal.Green, 0.9f), Pal.Alpha(Pal.Green, 0.15f)], [0, 1], SKShaderTileMode.Clamp) };
        p.C.DrawPath(beam, glow);
        using var dome = Pen.Oval(64, 50, 22, 20);
        p.Shape(dome, Pal.Hex("#BFEFFF"));
        p.Gloss(dome, 0.5f, 0.5f);
        // The saucer spans y = 51 to 81, so it hides both the lower part of the dome and the top
        // of the beam, which starts at 74. It must therefore follow both.
        using var saucer = Pen.Oval(64, 66, 52, 15);
        p.Shape(saucer, Pal.Steel, shadow: true);
        foreach (var x in new[] { 30f, 48f, 64f, 80f, 98f })
        { using var light = Pen.Circle(x, 68, 4); p.Fill(light, Pal.Accent); }
    }
}
