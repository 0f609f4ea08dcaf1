/*
 * Builds the sprites for the hero portraits and for the tutorial's advisor. Portrait settles a
 * hero's look when the sprite is created, but the drawing waits in a lambda until Generator.Render
 * runs it with a Pen. Draw and DrawAdvisor both paint from back to front: frame, gradient, bust
 * clipped to the inner panel, then outlines. Generator.Write draws sprites in parallel, so the
 * static looks are shared between threads and must stay read-only while drawing.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Hero portraits, 256 x 256: the hero's bust in a frame of its quality colour, with one to three stars.</summary>
public static class Heroes
{
    /// <summary>
    /// Keyed by the exact hero name, including case: "conan" would miss "Conan" and make Portrait
    /// throw.
    /// </summary>
    static readonly Dictionary<string, Look> Design = new()
    {
        ["Conan"] = new(Pal.SkinTan, Pal.Hex("#A8794A"), Gear.WildHair, Weapon.Broadsword),
        ["Arthur"] = new(Pal.Skin, Pal.Hex("#2F5FA8"), Gear.Crown, Weapon.Sword, Beard: true, Trim: Pal.Gold),
        ["Vorlain"] = new(Pal.Hex("#C9B8D8"), Pal.Hex("#3A2E4E"), Gear.HornHelm, Weapon.Staff, Trim: Pal.Enemy),
        ["Tony"] = new(Pal.Skin, Pal.Hex("#C0392B"), Gear.Visor, Weapon.None, Trim: Pal.Gold),
        ["Ra"] = new(Pal.SkinDark, Pal.Gold, Gear.Nemes, Weapon.Staff, Trim: Pal.Enemy),
        ["Pharaoh"] = new(Pal.SkinDark, Pal.White, Gear.Nemes, Weapon.Khopesh, Trim: Pal.Gold),
        ["Jones"] = new(Pal.Skin, Pal.Hex("#B08850"), Gear.FieldHat, Weapon.None, Trim: Pal.Brown),
        ["Alien"] = new(Pal.Hex("#9BE36A"), Pal.Hex("#5A6A8A"), Gear.Alien, Weapon.None, Trim: Pal.Hex("#46E0FF")),
        ["Quessid"] = new(Pal.Skin, Pal.Hex("#7A3FB0"), Gear.Crown, Weapon.Shield, Trim: Pal.Gold),
        ["HouYi"] = new(Pal.Skin, Pal.Hex("#C74B3F"), Gear.Headband, Weapon.Bow, Trim: Pal.Gold),
        ["Drumbeck"] = new(Pal.SkinTan, Pal.Hex("#A8794A"), Gear.HornHelm, Weapon.Drum, Beard: true),
        ["Astronaut"] = new(Pal.Skin, Pal.White, Gear.Space, Weapon.None, Trim: Pal.Player),
    };

    public static Sprite Portrait(int id, string name, int quality, string where)
    {
        // An empty name skips the lookup and leaves look null, which Draw turns into the
        // silhouette. A non-empty name without an entry throws here, while the catalog is being
        // built and before any drawing starts.
        Look? look = null;
        if (name.Length > 0 && !Design.TryGetValue(name, out look))
            throw new CatalogException($"{where}: no drawing for the hero \"{name}\"; add its look to tools/ArtGen/Heroes.cs");
        return new Sprite($"Texture/Icon/Hero/ic_hero_{id}", 256, 256, p => Draw(p, look, quality));
    }

    /// <summary>The tutorial's advisor: an old sage in a pointed hat with his staff, in a round frame of the accent colour.</summary>
    public static Sprite TutorialMan() => new("Texture/UI/tutorial_man", 256, 256, DrawAdvisor);

    static readonly Look Advisor = new(Pal.Skin, Pal.Hex("#2F5FA8"), Gear.ConicalHat, Weapon.Staff, Beard: true, Trim: Pal.Gold);

    /// <summary>
    /// Coordinates are in the default 128-unit space, so the 256-pixel sprite shows them at twice
    /// the size.
    /// </summary>
    static void DrawAdvisor(Pen p)
    {
        using var frame = Pen.Circle(64, 62, 58);
        p.Shadow(frame, Pen.Stroke, 4);
        p.Shape(frame, Pal.Accent);
        using var inner = Pen.Circle(64, 62, 48);
        using var bg = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new(64, 48), 70,
            [Pal.Light(Pal.Secondary, 0.55f), Pal.Mix(Pal.Secondary, Pal.Night, 0.35f)], [0, 1], SKShaderTileMode.Clamp) };
        p.C.DrawPath(inner, bg);
        // The clip cuts the bust off at the inner circle; the outline that follows covers the cut
        // edge.
        p.Clipped(inner, () => Figures.Bust(p, Advisor, 60, 64, 0.9f));
        p.Outline(inner, 3.5f);
        p.Gloss(frame, 0.2f, 0.25f);
        p.Outline(frame);
    }

    /// <summary>A hero without a row (an accessor names it): a dark silhouette with a question mark.</summary>
    static readonly Look Unknown = new(Pal.Hex("#3A3550"), Pal.Hex("#3A3550"), Gear.None, Weapon.None, Trim: Pal.Hex("#3A3550"));

    static void Draw(Pen p, Look? look, int quality)
    {
        var q = Pal.Quality(quality);
        using var frame = Pen.Round(4, 4, 124, 122, 18);
        p.Shadow(frame, Pen.Stroke, 3);
        p.Shape(frame, q);
        using var inner = Pen.Round(13, 13, 115, 108, 12);
        using var bg = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new(64, 50), 80,
            [Pal.Light(q, 0.55f), Pal.Mix(q, Pal.Night, 0.35f)], [0, 1], SKShaderTileMode.Clamp) };
        p.C.DrawPath(inner, bg);
        p.Clipped(inner, () =>
        {
            // Rays behind the bust.
            for (var i = 0; i < 12; i++)
                p.Rotated(i * 30, 64, 56, () => { using var ray = Pen.Poly(64, 56, 58, -20, 70, -20); p.Fill(ray, Pal.Alpha(Pal.White, 0.12f)); });
            // Unknown supplies only the colours of the silhouette; the question mark depends on
            // look itself being null.
            var l = look ?? Unknown;
            Figures.Bust(p, l, 60, 60, 0.92f);
            if (look is null) p.Text("?", 64, 72, 40, Pal.White, outline: 6);
        });
        p.Outline(inner, 3.5f);
        p.Gloss(frame, 0.2f, 0.25f);
        p.Outline(frame);
        // The quality's stars along the bottom edge.
        var n = Math.Clamp(quality + 1, 1, 3);
        // Quality 0 gives one star, 1 gives two, and 2 or more gives three; a negative quality
        // still gives one.
        for (var i = 0; i < n; i++)
        {
            // Centres the row on x = 64 with a step of 20: two stars stand at 54 and 74, three at
            // 44, 64 and 84.
            var x = 64 + (i - (n - 1) / 2f) * 20;
            using var star = Pen.Star(x, 114, 10, 4.5f);
            p.Shape(star, Pal.Epic, 3);
        }
    }
}
