/*
 * Paints cartoon fighters onto a Skia canvas from a short description of skin, clothes, headgear
 * and weapon. Bust is the entry point for the figure: it places the drawing, then paints back to
 * front, so a later step hides what it overlaps. Several weapons are split between a pass behind
 * the body and a pass in front of it, and the chosen Gear value decides both which head is drawn
 * and what goes on top of it. MountHead is a separate entry point for the riding animal and is not
 * reached from Bust. The coordinates are written for a space 128 units wide with y growing
 * downwards, and the ordinary head is a circle of radius 24 at (64, 62), which the faces and
 * headgear are fitted to.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// A value here is read in up to three places: Head picks the kind of head and whether the face is
/// hidden, Bust adds the rear cloth for Nemes, and Headgear draws the item itself. FoxHead, Jackal,
/// Skull and Alien are whole heads, so they have no case in Headgear. That switch has no default,
/// so a new value without a case compiles and leaves a bald head.
/// </summary>
public enum Gear { None, WildHair, Headband, BoneHelm, Feather, Mask, EgyptCap, Nemes, FoxHead, Jackal, ConicalHat, SoftHelm, KnightHelm, HeavyHelm, Cap, Skull, WitchHat, FieldHat, GasMask, OfficerCap, Bandana, ArmyHelmet, Visor, Goggles, Beret, HornHelm, CivilCap, Crown, Alien, Space }

/// <summary>
/// Pole weapons, staffs and the bow need a case in both BackWeapon and FrontWeapon, while the
/// others are drawn wholly in front. The five long guns also need a case inside Gun. None matches
/// no case in either pass, so neither a weapon nor a hand is drawn.
/// </summary>
public enum Weapon { None, Club, Stone, StoneAxe, Bow, Spear, Staff, Khopesh, Sword, Broadsword, Crossbow, Lance, Shield, Bomb, Bone, Wand, Rifle, Flamer, Pistol, Pistols, MachineGun, Cannon, Sniper, Fork, Wrench, Drum }

/// <summary>
/// Read by MountHead alone. Bust does not look at Look.Mount, so setting it there changes nothing
/// unless the caller also calls MountHead.
/// </summary>
public enum Mount { None, Tiger, Elephant, Horse }

/// <summary>How one figure looks: skin, clothes, what it wears on its head, what it holds, what it rides.</summary>
public sealed record Look(SKColor Skin, SKColor Cloth, Gear Gear, Weapon Weapon, Mount Mount = Mount.None, bool Beard = false, SKColor? Trim = null, bool Glow = false);

/// <summary>Draws a figure as a bust (head and shoulders) in the 128-unit space, holding its weapon at the right.</summary>
public static class Figures
{
    /// <summary>
    /// The point (64, 62), the centre of the head, lands on (cx, headY), and scale grows or shrinks
    /// the figure around it. With the defaults the transform changes nothing. With cx 30, headY 40
    /// and scale 0.5, the chin at (64, 86) lies 24 below the centre, so it ends up at (30, 52).
    /// </summary>
    public static void Bust(Pen p, Look look, float cx = 64, float headY = 62, float scale = 1f)
    {
        var c = p.C;
        c.Save();
        c.Translate(cx, headY);
        c.Scale(scale);
        // The last translate acts first on the points: it brings the head centre to the origin, so
        // the scale leaves that point in place before the first translate moves it to its target.
        // In another order, changing the scale would also shift the figure.
        c.Translate(-64, -62);
        // The glow comes before the other steps so that it shines out from behind the figure. It
        // stays at 0.8 alpha up to 0.3 of the radius, about 19 units, then fades to nothing at 62,
        // exactly where the circle ends, so no hard rim shows.
        if (look.Glow)
        {
            using var aura = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new(64, 70), 62,
                [Pal.Alpha(Pal.White, 0.8f), Pal.Alpha(Pal.White, 0)], [0.3f, 1], SKShaderTileMode.Clamp) };
            c.DrawCircle(64, 70, 62, aura);
        }
        // The body and head come later and cover the lower shaft and whatever part of the weapon
        // passes behind them, which is what puts the weapon behind the shoulder.
        BackWeapon(p, look.Weapon);
        Body(p, look);
        // The cloth has to lie over the shoulders and neck but under the head, so it can go
        // neither into Body nor into Headgear. The front part of the same headdress is drawn later
        // by Headgear.
        if (look.Gear is Gear.Nemes) NemesBack(p, look);
        Head(p, look);
        Headgear(p, look);
        // Comes last so that hands and held weapons overlap the chest, the face and the headgear.
        FrontWeapon(p, look.Weapon);
        // Pairs with the Save at the top. A return added in between would leave the caller's
        // canvas moved and scaled for whatever is drawn next.
        c.Restore();
    }

    static void Body(Pen p, Look look)
    {
        // The shoulders peak at y 94 and the flat closing edge sits at y 140. With the default
        // placement that is below the 128-unit space, so the bust seems to run on out of the
        // picture.
        using var body = new SKPath();
        body.MoveTo(22, 140);
        body.CubicTo(22, 104, 36, 94, 64, 94);
        body.CubicTo(92, 94, 106, 104, 106, 140);
        body.Close();
        p.Shape(body, look.Cloth);
        // The sash in the player's colour marks the figure as one of ours.
        var trim = look.Trim ?? Pal.Player;
        // The sash is a slanted band 16 units wide from the left shoulder to the lower right. Its
        // straight ends do not follow the curved shoulder, so the clip to the body path trims
        // them.
        p.Clipped(body, () =>
        {
            using var sash = Pen.Poly(40, 94, 56, 94, 100, 140, 84, 140);
            p.Fill(sash, trim);
            p.Outline(sash, 3);
        });
        // Repeated after the sash so that the body's edge line lies on top of it.
        p.Outline(body);
        // Spans y 80 to 98, so it overlaps both the shoulders, which begin at 94, and the head,
        // which ends at 86. No gap can open between them, and the head painted later hides the
        // upper end.
        using var neck = Pen.Round(56, 80, 72, 98, 6);
        p.Shape(neck, look.Skin);
    }

    /// <summary>
    /// Draws either one of the special heads or the ordinary one made of ears, circle, optional
    /// beard and face. The special heads return early, so Look.Beard has no effect on them, and the
    /// beast and the skull ignore Look.Skin as well.
    /// </summary>
    static void Head(Pen p, Look look)
    {
        if (look.Gear is Gear.FoxHead or Gear.Jackal) { Beast(p, look); return; }
        if (look.Gear is Gear.Skull) { Skull(p); return; }
        if (look.Gear is Gear.Alien) { Alien(p, look); return; }
        // The ears go first so that the head circle covers their inner halves and only the outer
        // parts stick out, to x 34 on the left and 94 on the right.
        using var ears = new SKPath();
        ears.AddCircle(41, 66, 7);
        ears.AddCircle(87, 66, 7);
        p.Shape(ears, look.Skin);
        using var head = Pen.Circle(64, 62, 24);
        p.Shape(head, look.Skin);
        if (look.Beard)
        {
            // A crescent hanging from both temples. Its upper edge dips to about y 72 and its
            // lower edge to about y 89, 3 units below the chin. The mouth lies near y 76, on the
            // beard, so Face has to run after this.
            using var beard = new SKPath();
            beard.MoveTo(42, 62);
            beard.CubicTo(40, 98, 88, 98, 86, 62);
            beard.CubicTo(80, 76, 48, 76, 42, 62);
            beard.Close();
            p.Shape(beard, Pal.Hair, 4);
        }
        // The gear named here paints its own opaque front over the face. Keep the list in step
        // with Headgear: a value listed here whose case does not cover the face would leave the
        // figure with no eyes or mouth.
        Face(p, look.Gear is Gear.GasMask or Gear.Visor or Gear.HeavyHelm or Gear.Mask);
    }

    /// <summary>
    /// The features mirror around x 64, for example the eyes at 55 and 73. Headgear that lines up
    /// with them, such as the gas mask lenses and the KnightHelm opening, relies on these
    /// positions, so move them together.
    /// </summary>
    static void Face(Pen p, bool covered)
    {
        if (covered) return;
        using var eye1 = Pen.Oval(55, 63, 3.5f, 4.5f);
        using var eye2 = Pen.Oval(73, 63, 3.5f, 4.5f);
        p.Fill(eye1, Pal.Ink);
        p.Fill(eye2, Pal.Ink);
        // Brows slant inwards: every fighter looks determined.
        p.Line(49, 54, 60, 57, Pal.Ink, 3.5f, outlined: false);
        p.Line(79, 54, 68, 57, Pal.Ink, 3.5f, outlined: false);
        using var mouth = new SKPath();
        mouth.MoveTo(58, 75);
        mouth.QuadTo(64, 78, 70, 75);
        p.Curve(mouth, Pal.Ink, 3, outlined: false);
    }

    static void Alien(Pen p, Look look)
    {
        using var head = new SKPath();
        head.MoveTo(64, 30);
        head.CubicTo(100, 30, 96, 70, 64, 88);
        head.CubicTo(32, 70, 28, 30, 64, 30);
        head.Close();
        p.Shape(head, look.Skin);
        // The factor side is -1 for the left and 1 for the right, which mirrors one piece of code
        // around x 64. The eyes sit at x 50 and 78 and are turned 25 degrees in opposite
        // directions around their own centres. The glints are drawn inside the same rotation, so
        // they turn along with the eyes.
        foreach (var side in new[] { -1f, 1f })
            p.Rotated(side * 25, 64 + side * 14, 60, () =>
            {
                using var eye = Pen.Oval(64 + side * 14, 60, 7, 12);
                p.Fill(eye, Pal.Ink);
                using var glint = Pen.Circle(64 + side * 12, 55, 2.5f);
                p.Fill(glint, Pal.White);
            });
        p.Line(60, 78, 68, 78, Pal.Ink, 2.5f, outlined: false);
        // The stalk ends at y 16, inside the ball that follows, which reaches down to y 19 and so
        // hides the line's end.
        p.Line(64, 30, 64, 16, Pal.Ink, 3, outlined: false);
        using var tip = Pen.Circle(64, 14, 5);
        p.Shape(tip, Pal.Green, 3);
    }

    static void Skull(Pen p)
    {
        using var skull = new SKPath();
        skull.AddCircle(64, 58, 24);
        skull.AddRoundRect(new SKRect(50, 66, 78, 88), 6, 6);
        // Joins the cranium circle and the jaw box into one contour. Without this the outline
        // would also trace the edges where the two overlap, between y 66 and 82. Simplify returns
        // null when Skia cannot do it, and the copy then stands in, so there is still a path to
        // draw, separate from the one already being disposed.
        using var s = skull.Simplify() ?? new SKPath(skull);
        p.Shape(s, Pal.Bone);
        using var e1 = Pen.Oval(55, 60, 6, 7);
        using var e2 = Pen.Oval(73, 60, 6, 7);
        p.Fill(e1, Pal.Ink);
        p.Fill(e2, Pal.Ink);
        using var glint1 = Pen.Circle(55, 60, 2);
        using var glint2 = Pen.Circle(73, 60, 2);
        p.Fill(glint1, Pal.Hex("#9CFF6A"));
        p.Fill(glint2, Pal.Hex("#9CFF6A"));
        using var nose = Pen.Poly(64, 68, 60, 75, 68, 75);
        p.Fill(nose, Pal.Ink);
        // Three short strokes within the jaw, which ends at y 88, split it into teeth.
        foreach (var x in new[] { 57f, 64f, 71f }) p.Line(x, 80, x, 87, Pal.Ink, 2.5f, outlined: false);
    }

    /// <summary>An animal head: the desert fox (orange, big ears) or the jackal (black, gold trim).</summary>
    static void Beast(Pen p, Look look)
    {
        // Anything other than Jackal is drawn as the fox, so a third animal would need its own
        // colours here as well as a place in the test at the top of Head.
        var jackal = look.Gear == Gear.Jackal;
        var fur = jackal ? Pal.Hex("#2F2B3A") : Pal.Hex("#E98A3C");
        // Ears and their inner patches come before the head, which then covers the ears' lower
        // corners at y 56 and makes them grow out from behind the skull.
        using var earL = Pen.Poly(40, 56, 42, 14, 60, 42);
        using var earR = Pen.Poly(88, 56, 86, 14, 68, 42);
        p.Shape(earL, fur);
        p.Shape(earR, fur);
        using var innerL = Pen.Poly(44, 48, 45, 24, 55, 42);
        using var innerR = Pen.Poly(84, 48, 83, 24, 73, 42);
        p.Fill(innerL, jackal ? Pal.Gold : Pal.Hex("#FFE0C0"));
        p.Fill(innerR, jackal ? Pal.Gold : Pal.Hex("#FFE0C0"));
        using var head = new SKPath();
        // Wide at the brow, from x 40 to 88, and narrowing to a snout only 12 units wide at y 88.
        // It takes the place of the ordinary head circle, so the neck shows beside the snout
        // unless the collar hides it.
        head.MoveTo(40, 56);
        head.CubicTo(40, 36, 88, 36, 88, 56);
        head.CubicTo(88, 70, 76, 74, 70, 88);
        head.LineTo(58, 88);
        head.CubicTo(52, 74, 40, 70, 40, 56);
        head.Close();
        p.Shape(head, fur);
        // The pale muzzle reaches the snout's lower edge at y 88 and so paints over the outline
        // there, which is why the head is outlined a second time. The jackal gets no muzzle and
        // needs no second outline.
        if (!jackal)
        {
            using var muzzle = Pen.Poly(50, 66, 78, 66, 66, 88, 62, 88);
            p.Fill(muzzle, Pal.Hex("#FFF1DE"));
            p.Outline(head);
        }
        using var nose = Pen.Oval(64, 86, 5, 4);
        p.Fill(nose, Pal.Ink);
        using var e1 = Pen.Poly(50, 56, 60, 58, 52, 62);
        using var e2 = Pen.Poly(78, 56, 68, 58, 76, 62);
        p.Fill(e1, jackal ? Pal.Gold : Pal.Ink);
        p.Fill(e2, jackal ? Pal.Gold : Pal.Ink);
        if (jackal)
        {
            // Lies from y 88 to 98, directly under the snout, and covers the part of the neck that
            // would otherwise be bare.
            using var collar = Pen.Round(44, 88, 84, 98, 5);
            p.Shape(collar, Pal.Gold, 3.5f);
        }
    }

    static void NemesBack(Pen p, Look look)
    {
        // Widens from 56 units at y 54 to 72 units at y 104, so it shows on both sides of the head
        // and falls over the shoulders.
        using var cloth = Pen.Poly(36, 54, 92, 54, 100, 104, 28, 104);
        p.Shape(cloth, Pal.Gold);
        p.Clipped(cloth, () =>
        {
            // Gives five stripes, at y 60, 70, 80, 90 and 100, each 4 units high, the last one
            // ending on the cloth's lower edge. The rectangles are wider than the cloth on
            // purpose, because the clip cuts them to its slanted sides.
            for (var y = 60f; y < 104; y += 10)
            {
                using var stripe = Pen.Rect(20, y, 108, y + 4);
                p.Fill(stripe, Pal.Secondary);
            }
        });
        p.Outline(cloth);
    }

    /// <summary>
    /// Draws what sits on a finished head, so each case has only to cover what it should hide.
    /// Cases that leave the crown of the head open put hair down first. Most shapes are paths with
    /// using, which frees their native memory when the case's block ends.
    /// </summary>
    static void Headgear(Pen p, Look look)
    {
        switch (look.Gear)
        {
            case Gear.WildHair:
            {
                // A zigzag of tufts runs from left to right, and the closing curve comes back as
                // the hairline. That curve rises to about y 51, just above the brows at 54, so the
                // face stays clear.
                using var hair = new SKPath();
                hair.MoveTo(38, 62);
                hair.LineTo(34, 44); hair.LineTo(44, 46); hair.LineTo(44, 30); hair.LineTo(56, 38);
                hair.LineTo(62, 24); hair.LineTo(70, 36); hair.LineTo(82, 26); hair.LineTo(84, 42);
                hair.LineTo(96, 42); hair.LineTo(90, 62);
                hair.CubicTo(84, 48, 46, 48, 38, 62);
                hair.Close();
                p.Shape(hair, Pal.Hair);
                break;
            }
            case Gear.Headband:
            case Gear.Feather:
            {
                using var hair = HairCap();
                p.Shape(hair, Pal.Hair);
                using var band = Pen.Round(39, 46, 89, 54, 4);
                p.Shape(band, look.Gear == Gear.Feather ? Pal.Enemy : Pal.Hex("#C8A165"), 3.5f);
                // Each entry holds the feather's x position, its lean in degrees and its colour.
                // The feather spans y 12 to 48 and turns around (x, 48), its own foot, so however
                // far it leans it stays rooted in the band, which covers y 46 to 54.
                if (look.Gear == Gear.Feather)
                    foreach (var (x, a, col) in new[] { (70f, 15f, Pal.White), (78f, 30f, Pal.Accent) })
                        p.Rotated(a, x, 48, () => { using var f = Pen.Oval(x, 30, 6, 18); p.Shape(f, col, 3.5f); p.Line(x, 16, x, 46, Pal.Alpha(Pal.Ink, 0.5f), 2, outlined: false); });
                break;
            }
            case Gear.BoneHelm:
            case Gear.HornHelm:
            {
                // Horns are drawn before the dome so that their roots, at x 76 to 82 on the right
                // and mirrored on the left, disappear under it.
                foreach (var side in new[] { -1f, 1f })
                {
                    using var horn = new SKPath();
                    horn.MoveTo(64 + side * 18, 44);
                    horn.CubicTo(64 + side * 36, 40, 64 + side * 40, 28, 64 + side * 34, 14);
                    horn.CubicTo(64 + side * 30, 26, 64 + side * 24, 34, 64 + side * 12, 36);
                    horn.Close();
                    p.Shape(horn, Pal.Bone);
                }
                using var helm = new SKPath();
                helm.MoveTo(38, 58);
                helm.CubicTo(38, 30, 90, 30, 90, 58);
                helm.Close();
                p.Shape(helm, look.Gear == Gear.HornHelm ? Pal.Steel : Pal.Hex("#B98B57"));
                // Hides the flat lower edge of the dome at y 58. It reaches y 60 and so covers the
                // brows too, leaving the eyes and mouth in view beneath it.
                using var rim = Pen.Round(36, 52, 92, 60, 4);
                p.Shape(rim, look.Gear == Gear.HornHelm ? Pal.Gold : Pal.Bone, 3.5f);
                break;
            }
            case Gear.Mask:
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    using var horn = Pen.Poly(64 + side * 14, 40, 64 + side * 40, 10, 64 + side * 26, 44);
                    p.Shape(horn, Pal.Bone);
                }
                // Runs from about y 37 to 87 and is 48 units wide at the top, enough to hide the
                // head circle from crown to chin. That is why no hair is drawn and why Face is
                // skipped, with the eyes and mouth painted on the mask instead.
                using var mask = new SKPath();
                mask.MoveTo(40, 46);
                mask.CubicTo(44, 34, 84, 34, 88, 46);
                mask.LineTo(84, 78);
                mask.CubicTo(76, 90, 52, 90, 44, 78);
                mask.Close();
                p.Shape(mask, Pal.Hex("#E9D9B6"));
                using var e1 = Pen.Poly(50, 58, 60, 56, 58, 64);
                using var e2 = Pen.Poly(78, 58, 68, 56, 70, 64);
                p.Fill(e1, Pal.Ink); p.Fill(e2, Pal.Ink);
                foreach (var (x, col) in new[] { (52f, Pal.Enemy), (76f, Pal.Enemy) })
                    p.Line(x, 68, x, 78, col, 3, outlined: false);
                p.Line(58, 80, 70, 80, Pal.Ink, 3, outlined: false);
                break;
            }
            case Gear.EgyptCap:
            {
                // The outer curve comes down to y 66 at both temples, while the inner edge rises
                // to about y 48 over the brow, which leaves side flaps around an open face.
                using var cap = new SKPath();
                cap.MoveTo(38, 66);
                cap.CubicTo(36, 32, 92, 32, 90, 66);
                cap.LineTo(86, 54);
                cap.CubicTo(76, 46, 52, 46, 42, 54);
                cap.Close();
                p.Shape(cap, Pal.Hex("#2F5FA8"));
                using var band = Pen.Round(40, 46, 88, 52, 3);
                p.Shape(band, Pal.Gold, 3);
                break;
            }
            case Gear.Nemes:
            {
                using var top = new SKPath();
                top.MoveTo(38, 60);
                top.CubicTo(36, 30, 92, 30, 90, 60);
                top.CubicTo(80, 48, 48, 48, 38, 60);
                top.Close();
                p.Shape(top, Pal.Gold);
                // Upright stripes, 4 units wide and 10 apart, starting at x 40. They overshoot the
                // crown above and below, so the clip shapes them, and the outline is then repeated
                // over their ends.
                p.Clipped(top, () =>
                {
                    for (var x = 40f; x < 92; x += 10) { using var s = Pen.Rect(x, 30, x + 4, 62); p.Fill(s, Pal.Secondary); }
                });
                p.Outline(top);
                using var cobra = Pen.Oval(64, 38, 4, 6);
                p.Shape(cobra, Pal.Enemy, 3);
                break;
            }
            case Gear.ConicalHat:
            {
                using var hat = Pen.Poly(26, 52, 64, 22, 102, 52, 96, 56, 32, 56);
                p.Shape(hat, Pal.Hex("#E3C27A"));
                p.Line(46, 42, 40, 52, Pal.Alpha(Pal.Ink, 0.4f), 2, outlined: false);
                p.Line(82, 42, 88, 52, Pal.Alpha(Pal.Ink, 0.4f), 2, outlined: false);
                using var knob = Pen.Circle(64, 23, 4);
                p.Shape(knob, Pal.Enemy, 3);
                break;
            }
            case Gear.SoftHelm:
            case Gear.Cap:
            {
                // One helmet shape serves both values. SoftHelm differs by its colour and the tuft
                // on top, and the brim is a darker shade of the same colour, so changing col
                // changes both.
                var col = look.Gear == Gear.SoftHelm ? Pal.Hex("#5E7A5A") : Pal.Hex("#404A66");
                using var cap = new SKPath();
                cap.MoveTo(38, 58);
                cap.CubicTo(38, 30, 90, 30, 90, 58);
                cap.Close();
                p.Shape(cap, col);
                using var brim = Pen.Round(36, 52, 92, 60, 4);
                p.Shape(brim, Pal.Dark(col, 0.2f), 3.5f);
                if (look.Gear == Gear.SoftHelm) { using var tuft = Pen.Circle(64, 32, 5); p.Shape(tuft, Pal.Enemy, 3); }
                break;
            }
            case Gear.KnightHelm:
            {
                // The plume goes first so that the helmet covers its root. Its colour depends on
                // Look.Glow, which is the one effect that flag has beyond the aura.
                using var plume = new SKPath();
                plume.MoveTo(60, 34);
                plume.CubicTo(62, 10, 92, 8, 104, 26);
                plume.CubicTo(90, 22, 80, 28, 72, 38);
                plume.Close();
                p.Shape(plume, look.Glow ? Pal.Player : Pal.Enemy);
                using var helm = new SKPath();
                // The contour is an upside-down U: up the left side, over the dome, down the
                // right, then back around an opening from x 46 to 82 below y 54. The eyes and
                // mouth show through that opening, so this gear is not among those that suppress
                // the face.
                helm.MoveTo(36, 76);
                helm.LineTo(36, 56);
                helm.CubicTo(36, 26, 92, 26, 92, 56);
                helm.LineTo(92, 76);
                helm.LineTo(82, 76);
                helm.LineTo(82, 54);
                helm.LineTo(46, 54);
                helm.LineTo(46, 76);
                helm.Close();
                p.Shape(helm, Pal.Steel);
                p.Line(64, 32, 64, 52, Pal.Gold, 4);
                break;
            }
            case Gear.HeavyHelm:
            {
                // A closed box over the whole face, from y 32 to 90, so the slit and the breathing
                // holes at x 56, 64 and 72 are its only features.
                using var helm = Pen.Round(36, 32, 92, 90, 18);
                p.Shape(helm, Pal.Hex("#8E99A8"));
                p.Gloss(helm, 0.4f, 0.3f);
                using var slit = Pen.Round(44, 56, 84, 64, 3);
                p.Fill(slit, Pal.Ink);
                for (var k = 0; k < 3; k++) { using var hole = Pen.Circle(56 + k * 8, 76, 2); p.Fill(hole, Pal.Ink); }
                p.Line(64, 34, 64, 52, Pal.Gold, 4);
                break;
            }
            case Gear.WitchHat:
            {
                // The brim is 68 units wide at y 52, and the cone bends over to a point at (100,
                // 8), well right of centre. The band then covers the join between cone and brim.
                using var hat = new SKPath();
                hat.MoveTo(30, 52);
                hat.LineTo(98, 52);
                hat.LineTo(80, 46);
                hat.CubicTo(78, 30, 86, 16, 100, 8);
                hat.CubicTo(76, 10, 56, 24, 48, 46);
                hat.Close();
                p.Shape(hat, Pal.Hex("#3D2A5C"));
                using var band = Pen.Round(46, 42, 82, 49, 3);
                p.Shape(band, Pal.Green, 3);
                break;
            }
            case Gear.FieldHat:
            {
                // The brim comes first and the crown is drawn over its rear half. What stays
                // visible is the front half, from y 50 to 58, which shades the brows.
                using var brim = Pen.Oval(64, 50, 36, 8);
                p.Shape(brim, Pal.Hex("#7A6A3E"));
                using var crown = new SKPath();
                crown.MoveTo(44, 50);
                crown.CubicTo(44, 28, 84, 28, 84, 50);
                crown.Close();
                p.Shape(crown, Pal.Hex("#8E7C4A"));
                break;
            }
            case Gear.GasMask:
            {
                using var helm = new SKPath();
                helm.MoveTo(38, 58);
                helm.CubicTo(38, 30, 90, 30, 90, 58);
                helm.Close();
                p.Shape(helm, Pal.Hex("#6B6F5A"));
                // The helmet stops at y 58 and this mask runs from 56 to 86, so the two overlap
                // and close over the face. The lenses sit at x 55 and 73, where the eyes would be.
                using var mask = Pen.Round(44, 56, 84, 86, 12);
                p.Shape(mask, Pal.Hex("#4A4E44"));
                using var g1 = Pen.Circle(55, 64, 6);
                using var g2 = Pen.Circle(73, 64, 6);
                p.Shape(g1, Pal.Hex("#FF9A3C"), 3);
                p.Shape(g2, Pal.Hex("#FF9A3C"), 3);
                using var filter = Pen.Circle(64, 82, 8);
                p.Shape(filter, Pal.Steel, 3.5f);
                break;
            }
            case Gear.OfficerCap:
            {
                // Both paths are made first, but the band is painted before the oval top, so the
                // top overhangs it. The badge goes on last because it straddles the two.
                using var top = Pen.Oval(64, 40, 30, 10);
                using var body = Pen.Round(42, 38, 86, 54, 4);
                p.Shape(body, Pal.Hex("#3C4E3A"));
                p.Shape(top, Pal.Hex("#4A5E46"));
                using var visor = Pen.Poly(42, 54, 86, 54, 80, 60, 48, 60);
                p.Shape(visor, Pal.Ink, 2);
                using var badge = Pen.Star(64, 46, 6, 2.5f);
                p.Fill(badge, Pal.Gold);
                break;
            }
            case Gear.Bandana:
            {
                using var hair = HairCap();
                p.Shape(hair, Pal.Hair);
                using var band = Pen.Round(38, 44, 90, 53, 4);
                p.Shape(band, Pal.Enemy, 3.5f);
                // The loose end starts at x 88, inside the band, which ends at 90, so the two read
                // as one piece of cloth.
                using var tail = Pen.Poly(88, 48, 104, 58, 100, 64, 88, 54);
                p.Shape(tail, Pal.Enemy, 3.5f);
                break;
            }
            case Gear.ArmyHelmet:
            {
                using var helm = new SKPath();
                helm.MoveTo(32, 60);
                helm.CubicTo(32, 26, 96, 26, 96, 60);
                helm.Close();
                p.Shape(helm, Pal.Hex("#5F7A45"));
                p.Gloss(helm, 0.5f, 0.2f);
                p.Line(42, 62, 42, 82, Pal.Hex("#3A2A20"), 2.5f, outlined: false);
                break;
            }
            case Gear.Visor:
            {
                using var helm = Pen.Round(36, 30, 92, 84, 22);
                // Takes the figure's own clothing colour, so helmet and body look like one suit.
                p.Shape(helm, look.Cloth);
                using var visor = Pen.Round(42, 52, 86, 70, 8);
                p.Shape(visor, Pal.Hex("#46E0FF"), 3.5f);
                p.Gloss(visor, 0.5f, 0.5f);
                break;
            }
            case Gear.Goggles:
            {
                // The hair and strap lie under the lenses. The lenses span y 50 to 62, so they
                // cover the brows and the upper part of the eyes that Face has drawn.
                using var hair = HairCap();
                p.Shape(hair, Pal.Hex("#3A3A44"));
                p.Line(40, 56, 88, 56, Pal.Ink, 4, outlined: false);
                using var g1 = Pen.Round(46, 50, 62, 62, 5);
                using var g2 = Pen.Round(66, 50, 82, 62, 5);
                p.Shape(g1, Pal.Hex("#FFB020"), 3.5f);
                p.Shape(g2, Pal.Hex("#FFB020"), 3.5f);
                break;
            }
            case Gear.Beret:
            {
                // What is drawn is a hood that frames the face down to y 70 on both sides, with
                // one round lens over the right-hand eye. The lens, radius 7 at (74, 63), fully
                // covers the eye at (73, 63), so the face keeps one visible eye.
                using var hood = new SKPath();
                hood.MoveTo(36, 70);
                hood.CubicTo(30, 28, 98, 28, 92, 70);
                hood.CubicTo(84, 48, 44, 48, 36, 70);
                hood.Close();
                p.Shape(hood, Pal.Hex("#4F5D3A"));
                using var lens = Pen.Circle(74, 63, 7);
                p.Shape(lens, Pal.Hex("#46E0FF"), 3.5f);
                break;
            }
            case Gear.CivilCap:
            {
                using var cap = new SKPath();
                cap.MoveTo(40, 54);
                cap.CubicTo(40, 34, 88, 34, 88, 54);
                cap.Close();
                p.Shape(cap, Pal.Hex("#C0504D"));
                using var brim = Pen.Poly(40, 54, 88, 54, 100, 58, 40, 58);
                p.Shape(brim, Pal.Hex("#9E3C3A"), 3.5f);
                break;
            }
            case Gear.Crown:
            {
                // Hair is laid down first because the crown's base ends at y 48 and the fringe has
                // to show below it. The three points stand at x 42, 64 and 86, the middle one
                // highest.
                using var hair = HairCap();
                p.Shape(hair, Pal.Hex("#C98A3A"));
                using var crown = Pen.Poly(42, 48, 42, 26, 52, 38, 64, 20, 76, 38, 86, 26, 86, 48);
                p.Shape(crown, Pal.Gold);
                using var jewel = Pen.Circle(64, 40, 4);
                p.Shape(jewel, Pal.Enemy, 2.5f);
                break;
            }
            case Gear.Space:
            {
                // A radius of 34 encloses the head and also the ears, which reach 30 units from
                // the centre. The tint is only 0.35 opaque, so the face, which is not suppressed
                // for this gear, stays visible behind the glass.
                using var glass = Pen.Circle(64, 62, 34);
                using var paint = new SKPaint { IsAntialias = true, Color = Pal.Alpha(Pal.Hex("#BFEFFF"), 0.35f) };
                p.C.DrawPath(glass, paint);
                // Two strokes on the same circle, first a wide white one and then a thin one in
                // the default colour, leave a white rim with a darker line along its middle.
                // Swapped, the white would hide the thin line.
                p.Outline(glass, 6, Pal.White);
                p.Outline(glass, 2.5f);
                using var shine = new SKPath();
                // Skia measures arc angles clockwise from the right, so 200 degrees plus a sweep
                // of 60 places the highlight at the upper left. The box gives it a radius of 28,
                // just inside the glass.
                shine.AddArc(new SKRect(36, 34, 92, 90), 200, 60);
                p.Curve(shine, Pal.White, 5, outlined: false);
                using var collar = Pen.Round(36, 90, 92, 102, 5);
                p.Shape(collar, Pal.Steel, 4);
                break;
            }
            case Gear.None:
            {
                using var hair = HairCap();
                p.Shape(hair, Pal.Hair);
                break;
            }
        }
    }

    /// <summary>
    /// Builds the short hair used on its own and beneath bands, goggles and the crown. The crescent
    /// runs from about y 39 at the top to a hairline near 49, above the brows. Every call returns a
    /// new path that the caller has to dispose, which the callers do with using.
    /// </summary>
    static SKPath HairCap()
    {
        var hair = new SKPath();
        hair.MoveTo(39, 60);
        hair.CubicTo(36, 32, 92, 32, 89, 60);
        hair.CubicTo(80, 46, 48, 46, 39, 60);
        hair.Close();
        return hair;
    }

    /// <summary>Weapons held upright behind the shoulder (bows, spears, staffs) are drawn before the body.</summary>
    static void BackWeapon(Pen p, Weapon w)
    {
        switch (w)
        {
            case Weapon.Spear:
            case Weapon.Lance:
            case Weapon.Fork:
                // The shaft goes down to y 128, but the body painted later hides it from about y
                // 108, where the shoulder crosses x 100. FrontWeapon then puts the hand at y 100,
                // just above that point.
                p.Line(100, 128, 100, 18, Pal.Wood, 6);
                if (w == Weapon.Fork)
                {
                    foreach (var x in new[] { 92f, 100f, 108f }) p.Line(x, 30, x, 12, Pal.Steel, 3.5f);
                    p.Line(92, 30, 108, 30, Pal.Steel, 3.5f);
                }
                else
                {
                    // The lance gets a long plain triangle, the spear a shorter leaf shape whose
                    // fourth point at (100, 32) runs down onto the shaft. Each tip overlaps the
                    // shaft's upper end at y 18, so the line's end does not show.
                    using var tip = w == Weapon.Lance ? Pen.Poly(94, 34, 100, 2, 106, 34) : Pen.Poly(93, 26, 100, 4, 107, 26, 100, 32);
                    p.Shape(tip, w == Weapon.Lance ? Pal.Steel : Pal.Hex("#9AA0A6"), 3.5f);
                    if (w == Weapon.Lance) { using var pennant = Pen.Poly(100, 36, 120, 42, 100, 48); p.Shape(pennant, Pal.Player, 3.5f); }
                }
                break;
            case Weapon.Staff:
            case Weapon.Wand:
                p.Line(102, 128, 102, 30, Pal.Brown, 6);
                // A using statement with its own block, because C# does not allow a using
                // declaration directly in a switch section. The other cases wrap their whole body
                // in braces for the same reason.
                using (var orb = Pen.Circle(102, 24, 11))
                {
                    var glow = w == Weapon.Wand ? Pal.Green : Pal.Hex("#FF7A3C");
                    // The halo has twice the orb's radius, 22 against 11, and is painted before
                    // it, so the light spreads around the orb without washing over it.
                    using var halo = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new(102, 24), 22, [Pal.Alpha(glow, 0.7f), Pal.Alpha(glow, 0)], [0, 1], SKShaderTileMode.Clamp) };
                    p.C.DrawCircle(102, 24, 22, halo);
                    p.Shape(orb, glow, 4);
                    p.Gloss(orb, 0.5f, 0.5f);
                }
                break;
            case Weapon.Bow:
            {
                // The curve's control point is at x 126, but a quadratic curve goes only halfway
                // to it, so the wood bulges to x 111. The string joins the same two end points at
                // x 96, so both lines must change together.
                using var bow = new SKPath();
                bow.MoveTo(96, 22);
                bow.QuadTo(126, 70, 96, 118);
                p.Curve(bow, Pal.Wood, 6);
                p.Line(96, 22, 96, 118, Pal.Bone, 1.8f, outlined: false);
                break;
            }
            // Draws nothing here, since the whole drum lies in front of the body and comes from
            // FrontWeapon.
            case Weapon.Drum:
                break;
        }
    }

    /// <summary>
    /// A fist is a plain circle painted over the finished weapon, which hides the grip and makes
    /// the weapon look held. Call it after the part it should close around.
    /// </summary>
    static void Hand(Pen p, float x, float y, float r = 8)
    {
        using var hand = Pen.Circle(x, y, r);
        p.Shape(hand, Pal.Skin, 4);
    }

    /// <summary>Firearms are held across the chest, rising to the right, so their length shows.</summary>
    static void Gun(Pen p, Weapon w)
    {
        // The shift lifts gun and hands together by 12 units. This Save has its own Restore at the
        // end, inside the one that Bust keeps open.
        p.C.Save();
        p.C.Translate(0, -12);
        // The guns are drawn lying flat along a line near y 105 and then turned as a whole around
        // (64, 108). A negative angle raises the right end: the rifle's muzzle at (124, 104) comes
        // out near (117, 68) once the shift is added. Keep new guns close to that line so the
        // shared hand positions still fit.
        p.Rotated(-24, 64, 108, () =>
        {
            switch (w)
            {
                case Weapon.Rifle:
                {
                    using var stock = Pen.Poly(20, 104, 44, 100, 44, 114, 22, 118);
                    p.Shape(stock, Pal.Wood, 4);
                    using var body = Pen.Round(40, 99, 84, 111, 3);
                    p.Shape(body, Pal.Hex("#3E4A3A"), 4);
                    using var barrel = Pen.Round(82, 101, 124, 107, 2);
                    p.Shape(barrel, Pal.Hex("#3E4A3A"), 3.5f);
                    using var mag = Pen.Round(58, 109, 68, 124, 2);
                    p.Shape(mag, Pal.Hex("#2E3A2A"), 3.5f);
                    break;
                }
                case Weapon.Sniper:
                {
                    using var stock = Pen.Poly(14, 104, 40, 100, 40, 114, 16, 118);
                    p.Shape(stock, Pal.Hex("#4F5D3A"), 4);
                    using var barrel = Pen.Round(38, 102, 136, 108, 2);
                    p.Shape(barrel, Pal.Hex("#2E3A2A"), 3.5f);
                    using var scope = Pen.Round(50, 88, 86, 98, 4);
                    p.Shape(scope, Pal.Ink, 2.5f);
                    using var glass = Pen.Circle(86, 93, 4);
                    p.Fill(glass, Pal.Hex("#46E0FF"));
                    p.Line(60, 98, 60, 102, Pal.Ink, 3, outlined: false);
                    break;
                }
                case Weapon.MachineGun:
                {
                    using var body = Pen.Round(26, 96, 80, 116, 5);
                    p.Shape(body, Pal.Hex("#3A3F4A"), 4);
                    using var jacket = Pen.Round(78, 98, 124, 112, 4);
                    p.Shape(jacket, Pal.Hex("#4A4F5A"), 4);
                    // Steps through x 84, 93, 102 and 111, so four cooling holes fit into the
                    // jacket, which ends at 124.
                    for (var x = 84f; x < 120; x += 9) { using var hole = Pen.Circle(x, 105, 2.2f); p.Fill(hole, Pal.Ink); }
                    // Five cartridges, each 5 units wide with gaps of 2, hang from the lower edge
                    // of the gun body at y 116.
                    for (var k = 0; k < 5; k++) { using var round = Pen.Round(36 + k * 7, 116, 41 + k * 7, 128, 2); p.Shape(round, Pal.Gold, 2.5f); }
                    break;
                }
                case Weapon.Flamer:
                {
                    using var tank = Pen.Round(22, 94, 52, 120, 10);
                    p.Shape(tank, Pal.Enemy, 4);
                    using var pipe = Pen.Round(50, 101, 112, 109, 3);
                    p.Shape(pipe, Pal.Hex("#56616E"), 3.5f);
                    using var flame = new SKPath();
                    flame.MoveTo(110, 98);
                    flame.CubicTo(124, 86, 132, 100, 144, 94);
                    flame.CubicTo(134, 114, 122, 114, 110, 112);
                    flame.Close();
                    p.Shape(flame, Pal.Accent, 3);
                    // A pale core drawn inside the flame after it, close to the nozzle, makes the
                    // fire look hottest where it leaves the pipe.
                    using var core = Pen.Oval(118, 105, 7, 4);
                    p.Fill(core, Pal.Hex("#FFF1B8"));
                    break;
                }
                case Weapon.Cannon:
                {
                    // A launcher tube on the shoulder.
                    using var tube = Pen.Round(14, 92, 128, 114, 8);
                    p.Shape(tube, Pal.Hex("#5F7A45"), 4);
                    using var mouth = Pen.Round(116, 88, 130, 118, 4);
                    p.Shape(mouth, Pal.Hex("#3E4A3A"), 4);
                    using var sight = Pen.Round(60, 82, 74, 92, 2);
                    p.Shape(sight, Pal.Ink, 2.5f);
                    using var grip = Pen.Round(64, 112, 72, 126, 2);
                    p.Shape(grip, Pal.Ink, 2.5f);
                    break;
                }
            }
        });
        // The hands are outside the rotation, so their positions already include the slope. The
        // right one is 22 units from the pivot, where the gun has risen by about 10, hence y 100,
        // and the left one is 12 units to the other side, hence y 116. Changing the angle means
        // moving both by hand.
        Hand(p, 52, 116);
        Hand(p, 86, 100);
        p.C.Restore();
    }

    /// <summary>
    /// Draws the weapon parts and the hands that belong in front of the figure. The tilted hand
    /// weapons turn around a point at or near the fist, so the grip stays under the hand whatever
    /// angle is chosen, and the hand itself is drawn afterwards without rotation.
    /// </summary>
    static void FrontWeapon(Pen p, Weapon w)
    {
        switch (w)
        {
            case Weapon.Club:
            case Weapon.Bone:
                p.Rotated(12, 96, 108, () =>
                {
                    using var club = new SKPath();
                    club.MoveTo(94, 112);
                    club.LineTo(90, 60);
                    club.CubicTo(88, 36, 112, 36, 110, 60);
                    club.LineTo(102, 112);
                    club.Close();
                    p.Shape(club, w == Weapon.Bone ? Pal.Bone : Pal.Wood);
                    // The else belongs to the test on the weapon, not to the loop: a club gets
                    // three dark knots, a bone gets a knob at its thick end.
                    if (w == Weapon.Club)
                        foreach (var (x, y) in new[] { (96f, 52f), (104f, 64f), (97f, 74f) })
                        { using var knot = Pen.Circle(x, y, 2.5f); p.Fill(knot, Pal.Dark(Pal.Wood, 0.4f)); }
                    else
                    { using var knob = Pen.Circle(100, 44, 9); p.Shape(knob, Pal.Bone, 4); }
                });
                Hand(p, 98, 108);
                break;
            case Weapon.Stone:
            {
                using var rock = Pen.Poly(86, 26, 104, 18, 118, 30, 116, 48, 98, 54, 84, 44);
                p.Shape(rock, Pal.Hex("#9A9490"), shadow: false);
                using var chip = Pen.Poly(92, 30, 104, 24, 108, 32);
                p.Fill(chip, Pal.Alpha(Pal.White, 0.4f));
                // The stone is held overhead, so an arm is drawn as a thick skin-coloured line up
                // to it. Arm and hand follow the rock, and the hand, centred at y 56, overlaps the
                // rock's lower edge at y 54 as if gripping it.
                p.Line(100, 104, 100, 60, Pal.Skin, 12);
                Hand(p, 100, 56, 9);
                break;
            }
            case Weapon.StoneAxe:
                p.Rotated(25, 98, 108, () =>
                {
                    p.Line(98, 118, 98, 34, Pal.Wood, 7);
                    using var head = Pen.Poly(98, 30, 122, 26, 126, 48, 98, 52);
                    p.Shape(head, Pal.Hex("#9A9490"));
                    p.Line(96, 38, 100, 44, Pal.Hex("#C8A165"), 4);
                });
                Hand(p, 98, 108);
                break;
            case Weapon.Spear:
            case Weapon.Lance:
            case Weapon.Fork:
            case Weapon.Staff:
            case Weapon.Wand:
                // The pole itself was already drawn by BackWeapon, and this adds only the fist
                // around it. The poles stand at x 100 or 102, and one hand at 101 suits both.
                Hand(p, 101, 100);
                break;
            case Weapon.Bow:
                // Placed near the middle of the bow, which runs from y 22 to 118, and so higher
                // than the hand on a pole.
                Hand(p, 101, 72);
                break;
            case Weapon.Khopesh:
            case Weapon.Sword:
            case Weapon.Broadsword:
                p.Rotated(20, 100, 108, () =>
                {
                    // Each branch creates its own path, so the variable cannot be a using
                    // declaration. It is disposed by hand once the blade is painted, and nothing
                    // after that may use it.
                    SKPath blade;
                    if (w == Weapon.Khopesh)
                    {
                        blade = new SKPath();
                        blade.MoveTo(96, 98);
                        blade.LineTo(96, 60);
                        blade.CubicTo(96, 40, 124, 30, 122, 52);
                        blade.CubicTo(112, 44, 104, 52, 104, 64);
                        blade.LineTo(104, 98);
                        blade.Close();
                    }
                    else if (w == Weapon.Broadsword)
                        blade = Pen.Poly(94, 98, 92, 44, 110, 30, 108, 98);
                    else
                        blade = Pen.Poly(96, 98, 96, 34, 100, 24, 104, 34, 104, 98);
                    p.Shape(blade, Pal.Steel);
                    p.Line(100, 36, 100, 94, Pal.Alpha(Pal.White, 0.7f), 2, outlined: false);
                    blade.Dispose();
                    // Covers the blade's lower end at y 98, because it spans y 96 to 103. All
                    // three blades stop at the same height so that one guard and one hand fit
                    // them.
                    using var guard = Pen.Round(86, 96, 114, 103, 3);
                    p.Shape(guard, Pal.Gold, 3.5f);
                });
                Hand(p, 100, 108);
                break;
            case Weapon.Crossbow:
            {
                // Held level and aimed to the right. The two string lines run from the tips of the
                // steel limb back to x 92 on the stock, which shows the bow drawn.
                p.Line(70, 96, 122, 96, Pal.Wood, 7);
                using var limb = new SKPath();
                limb.MoveTo(110, 76);
                limb.QuadTo(122, 96, 110, 116);
                p.Curve(limb, Pal.Steel, 5);
                p.Line(110, 76, 92, 96, Pal.Bone, 1.8f, outlined: false);
                p.Line(110, 116, 92, 96, Pal.Bone, 1.8f, outlined: false);
                Hand(p, 84, 100);
                break;
            }
            case Weapon.Shield:
            {
                using var shield = new SKPath();
                shield.MoveTo(78, 84);
                shield.LineTo(118, 84);
                shield.LineTo(118, 108);
                shield.CubicTo(118, 122, 98, 130, 98, 130);
                shield.CubicTo(98, 130, 78, 122, 78, 108);
                shield.Close();
                p.Shape(shield, Pal.Player);
                // The cross is two separate bars that share the centre (98, 103) within the body
                // of the shield. They are only filled, and the shield's edge is outlined once more
                // at the end.
                using var cross = Pen.Round(95, 88, 101, 124, 2);
                p.Fill(cross, Pal.Gold);
                using var bar = Pen.Round(82, 100, 114, 106, 2);
                p.Fill(bar, Pal.Gold);
                p.Outline(shield);
                break;
            }
            case Weapon.Bomb:
            {
                using var bomb = Pen.Circle(100, 92, 17);
                p.Shape(bomb, Pal.Hex("#3A3F4A"));
                p.Gloss(bomb, 0.45f, 0.35f);
                // The cap overlaps the top of the ball, which is at y 75, and the fuse starts at
                // the cap's upper edge, so the parts join without gaps.
                using var cap = Pen.Round(94, 70, 106, 78, 2);
                p.Shape(cap, Pal.Steel, 3);
                using var fuse = new SKPath();
                fuse.MoveTo(100, 70);
                fuse.QuadTo(104, 58, 114, 58);
                p.Curve(fuse, Pal.Hex("#C8A165"), 3);
                using var spark = Pen.Star(116, 56, 9, 3.5f, 6);
                p.Shape(spark, Pal.Accent, 2.5f);
                Hand(p, 86, 104);
                break;
            }
            case Weapon.Rifle:
            case Weapon.MachineGun:
            case Weapon.Flamer:
            case Weapon.Cannon:
            case Weapon.Sniper:
                Gun(p, w);
                break;
            case Weapon.Pistol:
            case Weapon.Pistols:
                // A single pistol uses only the right side, a pair uses both. The weapon's centre
                // is then x 100 on the right and x 28 on the left.
                foreach (var side in w == Weapon.Pistols ? new[] { -1f, 1f } : [1f])
                {
                    var x = 64 + side * 36;
                    p.Rotated(side * 12, x, 104, () =>
                    {
                        using var slide = Pen.Round(x - 7, 64, x + 7, 100, 3);
                        p.Shape(slide, Pal.Hex("#4A4F5A"), 4);
                        p.Line(x, 68, x, 94, Pal.Alpha(Pal.White, 0.35f), 2, outlined: false);
                        // The grip is moved 8 units towards the body on either side, to x 92 on
                        // the right and 36 on the left, and the hand follows by 6. The minus sign
                        // before side is what makes the two pistols mirror each other.
                        using var grip = Pen.Round(x - 6 - side * 8, 92, x + 6 - side * 8, 110, 3);
                        p.Shape(grip, Pal.Brown, 4);
                    });
                    Hand(p, x - side * 6, 104);
                }
                break;
            case Weapon.Wrench:
                p.Rotated(25, 98, 108, () =>
                {
                    p.Line(98, 110, 98, 54, Pal.Steel, 7);
                    using var jaw = new SKPath();
                    jaw.AddCircle(98, 48, 11);
                    // An 8-unit slot is cut out of the round jaw. It starts at y 34, above the
                    // circle's top at 37, so the cut is open at the top, and it ends at the
                    // circle's centre.
                    using var notch = Pen.Rect(94, 34, 102, 48);
                    using var head = jaw.Op(notch, SKPathOp.Difference);
                    p.Shape(head, Pal.Steel, 4);
                });
                Hand(p, 98, 108);
                break;
            case Weapon.Drum:
            {
                using var drum = Pen.Round(70, 90, 124, 128, 8);
                p.Shape(drum, Pal.Enemy);
                // The drumhead is centred on the upper edge of the shell at y 90 and hides that
                // straight edge. The gold cords start at y 98, just below it.
                using var top = Pen.Oval(97, 90, 27, 7);
                p.Shape(top, Pal.Bone, 4);
                for (var k = 0; k < 4; k++) p.Line(72 + k * 16, 98, 80 + k * 16, 124, Pal.Gold, 2.5f, outlined: false);
                p.Line(88, 72, 104, 86, Pal.Brown, 4);
                Hand(p, 86, 70);
                break;
            }
        }
    }

    /// <summary>The animal a rider sits on, drawn large in the front at the lower left.</summary>
    public static void MountHead(Pen p, Mount m)
    {
        switch (m)
        {
            case Mount.Tiger:
            {
                var fur = Pal.Hex("#F08A24");
                using var ears = new SKPath();
                ears.AddCircle(20, 84, 9);
                ears.AddCircle(62, 84, 9);
                p.Shape(ears, fur);
                using var head = Pen.Oval(41, 104, 30, 24);
                p.Shape(head, fur);
                // The brow stripes start at the very top of the head and the cheek stripes at its
                // sides, so the clip keeps their thick ends from spilling over the edge.
                p.Clipped(head, () =>
                {
                    foreach (var x in new[] { 30f, 41f, 52f }) p.Line(x, 80, x, 92, Pal.Ink, 4, outlined: false);
                    p.Line(12, 104, 22, 102, Pal.Ink, 4, outlined: false);
                    p.Line(70, 104, 60, 102, Pal.Ink, 4, outlined: false);
                });
                using var muzzle = Pen.Oval(41, 114, 15, 10);
                p.Shape(muzzle, Pal.White, 3.5f);
                using var nose = Pen.Poly(36, 108, 46, 108, 41, 113);
                p.Fill(nose, Pal.Ink);
                using var e1 = Pen.Oval(30, 98, 3.5f, 4);
                using var e2 = Pen.Oval(52, 98, 3.5f, 4);
                p.Fill(e1, Pal.Ink);
                p.Fill(e2, Pal.Ink);
                break;
            }
            case Mount.Elephant:
            {
                var hide = Pal.Hex("#9AA3B2");
                // The one visible ear is drawn first, in a slightly darker shade of the hide, so
                // that the head overlaps it and it looks farther away.
                using var ear = Pen.Oval(18, 96, 20, 26);
                p.Shape(ear, Pal.Dark(hide, 0.1f));
                using var head = Pen.Oval(44, 96, 28, 26);
                p.Shape(head, hide);
                // The trunk is an open curve drawn as a 12-unit stroke rather than a closed shape.
                // It begins at y 108, inside the head, so the join is hidden in the same colour.
                using var trunk = new SKPath();
                trunk.MoveTo(44, 108);
                trunk.CubicTo(44, 130, 60, 132, 66, 122);
                p.Curve(trunk, hide, 12);
                using var tusk = new SKPath();
                tusk.MoveTo(32, 112);
                tusk.QuadTo(28, 126, 40, 128);
                p.Curve(tusk, Pal.Bone, 5);
                using var eye = Pen.Oval(52, 92, 3.5f, 4);
                p.Fill(eye, Pal.Ink);
                using var cloth = Pen.Round(26, 72, 66, 80, 4);
                p.Shape(cloth, Pal.Player, 3.5f);
                break;
            }
            case Mount.Horse:
            {
                var coat = Pal.Hex("#8A5A33");
                // Painted before the head, which overlaps its top, and the mane is then laid over
                // both along the back edge.
                using var neck = Pen.Poly(30, 128, 30, 90, 56, 76, 66, 128);
                p.Shape(neck, coat);
                using var head = new SKPath();
                head.MoveTo(20, 78);
                head.CubicTo(26, 66, 50, 68, 54, 80);
                head.LineTo(22, 118);
                head.CubicTo(10, 120, 6, 110, 10, 104);
                head.Close();
                p.Shape(head, coat);
                using var mane = Pen.Poly(48, 72, 62, 80, 66, 110, 56, 90);
                p.Shape(mane, Pal.Hair, 3.5f);
                using var ear = Pen.Poly(40, 72, 46, 58, 50, 74);
                p.Shape(ear, coat, 3.5f);
                using var eye = Pen.Oval(34, 84, 3, 3.5f);
                p.Fill(eye, Pal.Ink);
                using var armour = Pen.Poly(20, 78, 44, 74, 28, 100, 14, 102);
                p.Shape(armour, Pal.Steel, 3.5f);
                p.Line(14, 102, 34, 96, Pal.Player, 4);
                break;
            }
        }
    }
}
