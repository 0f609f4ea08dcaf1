/*
 * Draws the 128 x 128 icon of a game unit: a rounded tile in the colour of the unit's age, with a
 * figure on top. Icon looks the name up in the Design table and returns a Sprite whose callback
 * runs Draw. Draw has Tile paint the background and then, clipped to the tile, either the bust
 * built from the unit's Look or, where the Look is null, a hand-made picture from Special. Shapes
 * paint over one another in call order, so the order of the drawing calls decides what lies in
 * front.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Unit icons: a tile in the colour of the unit's age with the unit's figure, 128 x 128.</summary>
public static class Units
{
    /// <summary>
    /// The age decides only the tile colour here; clothing, headgear and weapon come from the Look
    /// beside it in Design.
    /// </summary>
    public enum Era { Stone, Egypt, Medieval, Zombie, Future, Summon }

    /// <summary>
    /// Summon has no arm of its own and takes the last one, as would a value added to Era without a
    /// colour.
    /// </summary>
    public static SKColor EraColor(Era e) => e switch
    {
        Era.Stone => Pal.Hex("#E0A15E"),
        Era.Egypt => Pal.Hex("#F0CF6E"),
        Era.Medieval => Pal.Hex("#6FB37E"),
        Era.Zombie => Pal.Hex("#8A79B8"),
        Era.Future => Pal.Hex("#4FB3D9"),
        _ => Pal.Hex("#F5B041"),
    };

    /// <summary>
    /// These colours must stay above Design: static initialisers run from top to bottom, so a
    /// colour declared below the table would still be a transparent default when the rows copy it.
    /// </summary>
    static readonly SKColor Fur = Pal.Hex("#A8794A");
    static readonly SKColor Linen = Pal.Hex("#F4ECD8");
    static readonly SKColor Tunic = Pal.Hex("#C74B3F");
    static readonly SKColor Mail = Pal.Hex("#9AA6B6");
    static readonly SKColor Khaki = Pal.Hex("#8E8A5A");
    static readonly SKColor Olive = Pal.Hex("#5F7A45");
    static readonly SKColor Armour = Pal.Hex("#3E4A5E");

    /// <summary>Every unit by its table name: its age and its look (what it wears, holds and rides).</summary>
    static readonly Dictionary<string, (Era Era, Look? Look)> Design = new()
    {
        ["WildMan"] = (Era.Stone, new(Pal.SkinTan, Fur, Gear.WildHair, Weapon.Club, Beard: true)),
        ["StoneThrower"] = (Era.Stone, new(Pal.SkinTan, Fur, Gear.Headband, Weapon.Stone)),
        ["StoneWarrior"] = (Era.Stone, new(Pal.SkinTan, Fur, Gear.BoneHelm, Weapon.StoneAxe, Beard: true)),
        ["TribalArcher"] = (Era.Stone, new(Pal.SkinTan, Fur, Gear.Feather, Weapon.Bow)),
        ["TigerRider"] = (Era.Stone, new(Pal.SkinTan, Fur, Gear.WildHair, Weapon.Spear, Mount.Tiger)),
        ["Shaman"] = (Era.Stone, new(Pal.SkinTan, Fur, Gear.Mask, Weapon.Staff)),
        ["SpearThrower"] = (Era.Egypt, new(Pal.SkinDark, Linen, Gear.EgyptCap, Weapon.Spear)),
        ["EgyptianWarrior"] = (Era.Egypt, new(Pal.SkinDark, Linen, Gear.Nemes, Weapon.Khopesh)),
        ["PharaohArcher"] = (Era.Egypt, new(Pal.SkinDark, Pal.Gold, Gear.Nemes, Weapon.Bow)),
        ["DesertFox"] = (Era.Egypt, new(Pal.SkinDark, Linen, Gear.FoxHead, Weapon.Khopesh)),
        ["ElephantRider"] = (Era.Egypt, new(Pal.SkinDark, Linen, Gear.EgyptCap, Weapon.Spear, Mount.Elephant)),
        ["Anubis"] = (Era.Egypt, new(Pal.SkinDark, Pal.Gold, Gear.Jackal, Weapon.Staff)),
        ["Machete"] = (Era.Medieval, new(Pal.Skin, Tunic, Gear.ConicalHat, Weapon.Broadsword)),
        ["Crossbowman"] = (Era.Medieval, new(Pal.Skin, Tunic, Gear.SoftHelm, Weapon.Crossbow)),
        ["KnightErrant"] = (Era.Medieval, new(Pal.Skin, Mail, Gear.KnightHelm, Weapon.Sword)),
        ["Cavalry"] = (Era.Medieval, new(Pal.Skin, Mail, Gear.KnightHelm, Weapon.Lance, Mount.Horse)),
        ["ArmoredWarrior"] = (Era.Medieval, new(Pal.Skin, Mail, Gear.HeavyHelm, Weapon.Shield)),
        ["Bombardier"] = (Era.Medieval, new(Pal.Skin, Tunic, Gear.Cap, Weapon.Bomb, Beard: true)),
        ["Human"] = (Era.Zombie, new(Pal.Skin, Pal.Hex("#7C9A6A"), Gear.None, Weapon.Fork)),
        ["BoneWarrior"] = (Era.Zombie, new(Pal.Bone, Pal.Hex("#6A5E4E"), Gear.Skull, Weapon.Bone)),
        ["MaleWitch"] = (Era.Zombie, new(Pal.Hex("#A8C98A"), Pal.Hex("#4B3A6E"), Gear.WitchHat, Weapon.Wand, Beard: true)),
        ["Rifleman"] = (Era.Zombie, new(Pal.Skin, Khaki, Gear.FieldHat, Weapon.Rifle)),
        ["Firebat"] = (Era.Zombie, new(Pal.Skin, Pal.Hex("#8A7A5A"), Gear.GasMask, Weapon.Flamer)),
        ["Officer"] = (Era.Zombie, new(Pal.Skin, Pal.Hex("#4A5E46"), Gear.OfficerCap, Weapon.Pistol)),
        ["Rambo"] = (Era.Zombie, new(Pal.SkinTan, Pal.SkinTan, Gear.Bandana, Weapon.MachineGun)),
        ["ArmySoldier"] = (Era.Future, new(Pal.Skin, Olive, Gear.ArmyHelmet, Weapon.Rifle)),
        ["MachineGunner"] = (Era.Future, new(Pal.SkinTan, Olive, Gear.ArmyHelmet, Weapon.MachineGun, Beard: true)),
        ["DualGunWarrior"] = (Era.Future, new(Pal.Skin, Pal.Hex("#3A3A44"), Gear.Goggles, Weapon.Pistols)),
        ["Gunner"] = (Era.Future, new(Pal.SkinTan, Olive, Gear.ArmyHelmet, Weapon.Cannon)),
        ["Sniper"] = (Era.Future, new(Pal.Skin, Pal.Hex("#4F5D3A"), Gear.Beret, Weapon.Sniper)),
        ["SpecialArm"] = (Era.Future, new(Pal.Skin, Armour, Gear.Visor, Weapon.Rifle)),
        ["FlyingSoldier"] = (Era.Future, new(Pal.Skin, Armour, Gear.Goggles, Weapon.Rifle)),
        ["RoboDog"] = (Era.Future, null),
        ["BattleDroid"] = (Era.Future, null),
        ["UVA"] = (Era.Future, null),
        ["People"] = (Era.Future, new(Pal.SkinTan, Pal.Hex("#5A8FC0"), Gear.CivilCap, Weapon.Wrench)),
        ["Drumbeck"] = (Era.Summon, new(Pal.SkinTan, Fur, Gear.HornHelm, Weapon.Drum, Beard: true)),
        ["SummonSoldiers"] = (Era.Summon, new(Pal.Skin, Mail, Gear.KnightHelm, Weapon.Shield, Glow: true)),
        ["RockRoll"] = (Era.Summon, null),
    };

    /// <summary>
    /// Reads the keys of Design directly, so a new row appears here by itself and Icon accepts its
    /// name.
    /// </summary>
    public static IReadOnlyCollection<string> Names => Design.Keys;

    /// <summary>
    /// The name picks the drawing and the id only forms the output path, so id 7 gives
    /// Texture/Icon/Unit/ic_unit_7 whatever the unit looks like. The text in where only opens the
    /// error message, to point at the source of the bad name.
    /// </summary>
    public static Sprite Icon(int id, string name, string where)
    {
        // The lookup runs before the Sprite is made, so an unknown name fails here and not later
        // inside the drawing callback. The match is case-sensitive.
        if (!Design.TryGetValue(name, out var d))
            throw new CatalogException($"{where}: no drawing for the unit \"{name}\"; add its look to tools/ArtGen/Units.cs");
        // The size has to stay 128 x 128, because the coordinates below are written as plain
        // pixels for that canvas.
        return new Sprite($"Texture/Icon/Unit/ic_unit_{id}", 128, 128, p => Draw(p, name, d.Era, d.Look));
    }

    /// <summary>
    /// Returns a new path on every call, which the caller disposes. It spans 5 to 123 across and 5
    /// to 121 down, leaving a margin for the outline and shadow.
    /// </summary>
    public static SKPath TileShape() => Pen.Round(5, 5, 123, 121, 22);

    /// <summary>The rounded tile every unit, skill and chapter icon sits on, filled with a soft gradient.</summary>
    public static void Tile(Pen p, SKColor color, Action inside)
    {
        using var tile = TileShape();
        // Goes first, so that the tile's fill covers the shadow except where it shows past the
        // edge.
        p.Shadow(tile, Pen.Stroke, 3);
        // The light centre sits above the middle, at (64, 48). With a radius of 90 the plain
        // colour is reached 0.6 x 90 = 54 pixels out and the dark shade at 90; Clamp keeps that
        // dark shade for anything farther, near the lower corners.
        using var paint = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new(64, 48), 90,
            [Pal.Light(color, 0.35f), color, Pal.Dark(color, 0.2f)], [0, 0.6f, 1], SKShaderTileMode.Clamp) };
        p.C.DrawPath(tile, paint);
        // Only the content is clipped. The rim and the outline follow it, so they lie over a
        // figure that runs to the edge and cover the cut.
        p.Clipped(tile, inside);
        using var rim = Pen.Round(10, 10, 118, 116, 18);
        p.Outline(rim, 2.5f, Pal.Alpha(Pal.White, 0.45f));
        p.Outline(tile);
    }

    /// <summary>
    /// A null look means the unit is no dressed figure and is drawn by name in Special.
    /// </summary>
    static void Draw(Pen p, string name, Era era, Look? look)
    {
        Tile(p, EraColor(era), () =>
        {
            if (look is null) { Special(p, name); return; }
            // Comes before the bust, so the figure hides the inner ends of the wings.
            if (name == "FlyingSoldier") Jetpack(p);
            if (look.Mount != Mount.None)
            {
                // A rider is shrunk to 0.78 and moved right and up, which leaves room at the lower
                // left for the mount's head; that is drawn second and so stands in front.
                Figures.Bust(p, look, 78, 50, 0.78f);
                Figures.MountHead(p, look.Mount);
            }
            else Figures.Bust(p, look, 64, name == "Drumbeck" ? 58 : 62, name == "Drumbeck" ? 1.08f : 1f);
        });
    }

    static void Jetpack(Pen p)
    {
        // The side mirrors the shapes about the centre line x = 64: the wing's tip is at 64 - 58 =
        // 6 on the left and 64 + 58 = 122 on the right.
        foreach (var side in new[] { -1f, 1f })
        {
            using var wing = Pen.Poly(64 + side * 20, 84, 64 + side * 58, 70, 64 + side * 54, 92, 64 + side * 24, 104);
            p.Shape(wing, Pal.Steel);
            using var flame = Pen.Poly(64 + side * 40, 96, 64 + side * 48, 96, 64 + side * 44, 118);
            p.Shape(flame, Pal.Accent, 3);
        }
    }

    /// <summary>
    /// Needs a case for each name that has a null look in Design; the switch has no default, so a
    /// name without one would get a bare tile.
    /// </summary>
    static void Special(Pen p, string name)
    {
        switch (name)
        {
            case "RoboDog":
            {
                var metal = Pal.Hex("#A9B4C4");
                using var body = Pen.Round(30, 78, 104, 108, 14);
                p.Shape(body, metal);
                foreach (var x in new[] { 38f, 54f, 82f, 96f })
                { using var leg = Pen.Round(x - 5, 100, x + 5, 126, 4); p.Shape(leg, Pal.Dark(metal, 0.2f), 4); }
                // Painted again over the legs: they start at 100 and the body ends at 108, so this
                // hides their top 8 pixels and they seem to come from beneath it.
                p.Shape(body, metal);
                using var tail = new SKPath(); tail.MoveTo(104, 84); tail.LineTo(118, 66);
                p.Curve(tail, metal, 5);
                using var ear = Pen.Poly(30, 40, 36, 20, 46, 38);
                p.Shape(ear, Pal.Dark(metal, 0.2f));
                using var head = Pen.Round(12, 36, 60, 76, 14);
                p.Shape(head, metal);
                using var snout = Pen.Round(4, 56, 28, 74, 6);
                p.Shape(snout, Pal.Dark(metal, 0.15f));
                using var eye = Pen.Round(30, 46, 48, 54, 3);
                p.Shape(eye, Pal.Enemy, 3);
                // Drawn after head and body to bridge them: the head ends at 76, the body starts
                // at 78, and the collar covers 72 to 82.
                using var collar = Pen.Round(40, 72, 64, 82, 4);
                p.Shape(collar, Pal.Player, 3.5f);
                break;
            }
            case "BattleDroid":
            {
                var metal = Pal.Hex("#C8D0DA");
                p.Line(64, 30, 64, 12, Pal.Steel, 4);
                using var bulb = Pen.Circle(64, 12, 6); p.Shape(bulb, Pal.Enemy, 3.5f);
                // Reaches down to 140, past the canvas, so that the tile's clip cuts it off at 121
                // like a bust.
                using var body = Pen.Round(26, 92, 102, 140, 16);
                p.Shape(body, metal);
                using var chest = Pen.Round(48, 102, 80, 120, 6);
                p.Shape(chest, Pal.Player, 3.5f);
                using var head = Pen.Round(32, 28, 96, 86, 16);
                p.Shape(head, metal);
                // Applied before the visor, which therefore stays free of the shine.
                p.Gloss(head, 0.4f, 0.35f);
                using var visor = Pen.Round(40, 46, 88, 66, 8);
                p.Shape(visor, Pal.Night, 3.5f);
                using var e1 = Pen.Circle(54, 56, 5); using var e2 = Pen.Circle(74, 56, 5);
                p.Fill(e1, Pal.Hex("#46E0FF")); p.Fill(e2, Pal.Hex("#46E0FF"));
                foreach (var x in new[] { 24f, 104f }) { using var bolt = Pen.Round(x - 6, 46, x + 6, 68, 4); p.Shape(bolt, Pal.Steel, 3.5f); }
                break;
            }
            case "UVA":
            {
                var metal = Pal.Hex("#4A5568");
                foreach (var (x, y) in new[] { (26f, 40f), (102f, 40f) })
                {
                    // Both arms start at the centre (64, 64); the body painted afterwards covers
                    // the place where they meet.
                    p.Line(64, 64, x, y + 6, metal, 6);
                    using var rotor = Pen.Oval(x, y, 22, 6);
                    p.Shape(rotor, Pal.Alpha(Pal.White, 0.75f), 3);
                    using var hub = Pen.Circle(x, y + 4, 5);
                    p.Shape(hub, metal, 3);
                }
                using var body = Pen.Round(34, 52, 94, 82, 14);
                p.Shape(body, metal);
                p.Gloss(body, 0.45f, 0.3f);
                using var eye = Pen.Circle(64, 76, 10);
                p.Shape(eye, Pal.Night, 4);
                using var lens = Pen.Circle(64, 76, 5);
                p.Fill(lens, Pal.Enemy);
                using var stripe = Pen.Round(40, 58, 88, 64, 3);
                p.Fill(stripe, Pal.Player);
                p.Line(50, 84, 44, 104, metal, 4);
                p.Line(78, 84, 84, 104, metal, 4);
                break;
            }
            case "RockRoll":
            {
                using var rock = Pen.Poly(24, 70, 34, 36, 66, 22, 98, 34, 110, 66, 98, 100, 64, 112, 32, 102);
                p.Shape(rock, Pal.Hex("#9A8E84"), shadow: true);
                // Filled without a clip of its own, so its corners must stay inside the rock's
                // outline.
                using var light = Pen.Poly(36, 44, 64, 30, 84, 38, 60, 52);
                p.Fill(light, Pal.Alpha(Pal.White, 0.35f));
                p.Line(52, 70, 70, 84, Pal.Alpha(Pal.Ink, 0.5f), 3, outlined: false);
                p.Line(80, 56, 90, 72, Pal.Alpha(Pal.Ink, 0.5f), 3, outlined: false);
                // Speed lines: it rolls.
                foreach (var y in new[] { 50f, 70f, 90f }) p.Line(4, y, 16, y, Pal.White, 4, outlined: false);
                break;
            }
        }
    }
}
