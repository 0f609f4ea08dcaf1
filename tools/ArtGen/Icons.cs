/*
 * Describes the game's icons as sprites and holds the code that paints them. All yields the fixed
 * set, while the Shop methods make one sprite per offer from an order or quality number; each
 * sprite only carries a draw action, which Generator.Render later calls with a Pen. Shapes are
 * painted from back to front, so the order of calls inside a method decides what covers what.
 * Coin, Gem, Chest, Sack and Sword are building blocks reused by several icons. Generator.Write
 * draws sprites in parallel, so the drawing methods keep their state in locals and only read the
 * static PileSpots.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Currencies, battle resources, chests, shop items, tab icons and the small UI icons (128-unit space).</summary>
public static class Icons
{
    /// <summary>
    /// A lazy iterator: each enumeration creates new Sprite objects, and nothing is painted until
    /// their draw actions run. The path becomes the output file name, so changing one moves the
    /// generated PNG.
    /// </summary>
    public static IEnumerable<Sprite> All()
    {
        yield return Icon("Texture/Icon/Res/ic_coin", p => Coin(p, 64, 64, 50));
        yield return Icon("Texture/Icon/Res/ic_gem", p => Gem(p, 64, 66, 54, Pal.Gem));
        yield return Icon("Texture/Icon/Res/ic_food", Food);
        yield return Icon("Texture/Icon/Res/ic_wood", Wood);
        yield return Icon("Texture/Icon/Res/ic_iron", Iron);
        yield return Icon("Texture/Icon/Res/ic_ad", p => Screen(p, Pal.Secondary, false));
        yield return Icon("Texture/Icon/Res/ic_common_chest", p => Chest(p, 0));
        yield return Icon("Texture/Icon/Res/ic_rare_chest", p => Chest(p, 1));
        yield return Icon("Texture/Icon/Res/ic_epic_chest", p => Chest(p, 2));
        yield return Icon("Texture/Icon/Shop/ic_item_noads", p => Screen(p, Pal.Secondary, true));

        yield return Icon("Texture/UI/Tab/ic_tab_event", TabEvent);
        yield return Icon("Texture/UI/Tab/ic_tab_upgrade", TabUpgrade);
        yield return Icon("Texture/UI/Tab/ic_tab_battle", TabBattle);
        yield return Icon("Texture/UI/Tab/ic_tab_hero", TabHero);
        yield return Icon("Texture/UI/Tab/ic_tab_shop", TabShop);

        yield return Icon("Texture/UI/ic_settings", Settings);
        yield return Icon("Texture/UI/ic_music", Music);
        yield return Icon("Texture/UI/ic_sound", Sound);
        yield return Icon("Texture/UI/ic_off", Off);
        yield return Icon("Texture/UI/ic_language", Language);
        yield return Icon("Texture/UI/ic_pause", Pause);
        yield return Icon("Texture/UI/ic_video", Video);
        yield return Icon("Texture/UI/ic_lock", Lock);
        yield return Icon("Texture/UI/ic_castle", p => Castle(p, Pal.Steel));
        yield return Icon("Texture/UI/ic_farm", Farm);
        yield return Icon("Texture/UI/ic_star", p => { using var s = Pen.Star(64, 68, 56, 26); p.Shape(s, Pal.Epic, shadow: true); p.Gloss(s, 0.5f, 0.3f); });
    }

    /// <summary>
    /// The size changes only the pixel count. Space keeps its default of 128, so a drawing made for
    /// 128 units fills a 256-pixel sprite at scale 2 without changes.
    /// </summary>
    public static Sprite Icon(string path, Action<Pen> draw, int size = 128) => new(path, size, size, draw);

    /// <summary>
    /// The order is part of the file name and also picks the picture, so the three shop methods
    /// give a separate file for each number even where the drawing stops changing.
    /// </summary>
    public static Sprite ShopGems(int order) => new($"Texture/Icon/Shop/ic_item_gem_{order}", 256, 256, p => GemPile(p, order));
    public static Sprite ShopCoins(int order) => new($"Texture/Icon/Shop/ic_item_coin_{order}", 256, 256, p => CoinPile(p, order));
    public static Sprite ShopChest(int quality) => new($"Texture/Icon/Shop/ic_item_chest_{quality}", 256, 256, p => Chest(p, quality));

    /// <summary>
    /// Every measure is a fraction of r, so the coin can be drawn at any size. Line widths are set
    /// for r = 50 and shrink with it: at r = 25 they are half as wide.
    /// </summary>
    public static void Coin(Pen p, float x, float y, float r)
    {
        // The same disc moved down by 12% of r shows below the face as the coin's thickness, 6
        // units at r = 50. Only coins above r = 30 get a shadow, so the small ones in piles and on
        // the shop stall have none.
        using var edge = Pen.Circle(x, y + r * 0.12f, r);
        p.Shape(edge, Pal.Dark(Pal.Coin, 0.35f), Pen.Stroke * r / 50, shadow: r > 30, flat: true);
        using var face = Pen.Circle(x, y, r);
        p.Shape(face, Pal.Coin, Pen.Stroke * r / 50);
        using var ring = Pen.Circle(x, y, r * 0.72f);
        p.Outline(ring, 4 * r / 50, Pal.Dark(Pal.Coin, 0.25f));
        using var star = Pen.Star(x, y + r * 0.04f, r * 0.46f, r * 0.2f);
        p.Fill(star, Pal.Dark(Pal.Coin, 0.2f));
        p.Gloss(face, 0.42f, 0.4f);
    }

    /// <summary>
    /// Builds the gem from three heights relative to y. At y = 66 and r = 54, the flat top is at
    /// 32.5, the widest line at 56.3 and the lower tip at 108.1, so the shape reaches further below
    /// y than above it.
    /// </summary>
    public static void Gem(Pen p, float x, float y, float r, SKColor color, bool shadow = true)
    {
        var top = y - r * 0.62f;
        var mid = y - r * 0.18f;
        var bottom = y + r * 0.78f;
        using var outline = Pen.Poly(x - r * 0.5f, top, x + r * 0.5f, top, x + r, mid, x, bottom, x - r, mid);
        // The stroke is full from r = 40 upwards and shrinks below that, to half at r = 20, so
        // small gems in a pile are not swallowed by their outlines.
        p.Shape(outline, color, Pen.Stroke * Math.Min(1, r / 40), shadow: shadow);
        using var crown = Pen.Poly(x - r * 0.5f, top, x + r * 0.5f, top, x + r, mid, x - r, mid);
        p.Fill(crown, Pal.Alpha(Pal.White, 0.3f));
        using var facet = Pen.Poly(x - r * 0.42f, mid, x + r * 0.42f, mid, x, bottom);
        p.Fill(facet, Pal.Alpha(Pal.White, 0.22f));
        using var table = Pen.Poly(x - r * 0.26f, top, x + r * 0.26f, top, x + r * 0.42f, mid, x - r * 0.42f, mid);
        p.Fill(table, Pal.Alpha(Pal.White, 0.35f));
        // The translucent facets share edges with the gem and paint over the inner part of its
        // outline, so the outline is drawn again on top.
        p.Outline(outline, Pen.Stroke * Math.Min(1, r / 40));
        using var sparkle = Pen.Star(x - r * 0.45f, top + r * 0.15f, r * 0.22f, r * 0.06f, 4, 0);
        p.Fill(sparkle, Pal.White);
    }

    /// <summary>
    /// The leg is laid out horizontally and turned as a whole by the rotation, so edit the
    /// coordinates as if it lay flat.
    /// </summary>
    static void Food(Pen p)
    {
        // A roast leg: the meat, then the bone sticking out at the lower left.
        p.Rotated(-35, 64, 64, () =>
        {
            using var bone = Pen.Round(18, 56, 60, 72, 8);
            p.Shape(bone, Pal.Bone, shadow: true);
            using var k1 = Pen.Circle(20, 55, 10);
            using var k2 = Pen.Circle(20, 73, 10);
            p.Shape(k1, Pal.Bone);
            p.Shape(k2, Pal.Bone);
            // The meat spans x from 42 to 118 and comes after the bone, which ends at 60, so the
            // bone's right end is hidden inside it.
            using var meat = Pen.Oval(80, 64, 38, 30);
            p.Shape(meat, Pal.Food, shadow: true);
            using var crisp = Pen.Oval(86, 56, 20, 11);
            p.Fill(crisp, Pal.Alpha(Pal.White, 0.3f));
        });
    }

    static void Wood(Pen p)
    {
        // Draws one log lying along y, 30 units thick, with its cut face near the right end. The
        // grain line stops at x + len - 34, short of that face: for the bottom log this is 76,
        // while the face begins at 89.
        void Log(float x, float y, float len)
        {
            using var bark = Pen.Round(x, y - 15, x + len, y + 15, 15);
            p.Shape(bark, Pal.Wood, shadow: true);
            using var end = Pen.Oval(x + len - 10, y, 11, 15);
            p.Shape(end, Pal.Hex("#E9C48A"));
            using var ring = Pen.Oval(x + len - 10, y, 5, 7);
            p.Outline(ring, 2.5f, Pal.Dark(Pal.Wood, 0.2f));
            p.Line(x + 12, y - 4, x + len - 34, y - 4, Pal.Dark(Pal.Wood, 0.25f), 3, outlined: false);
        }
        // Bottom log first, so each higher log is painted over the one beneath it.
        Log(14, 88, 96);
        Log(24, 58, 92);
        Log(40, 30, 70);
    }

    static void Iron(Pen p)
    {
        // Here x is the left end of the 72-unit base and y the upper edge; the bar narrows to 48
        // units at the top and is 30 high.
        void Bar(float x, float y)
        {
            using var side = Pen.Poly(x, y + 30, x + 72, y + 30, x + 60, y, x + 12, y);
            p.Shape(side, Pal.Iron, shadow: true);
            using var top = Pen.Poly(x + 12, y, x + 60, y, x + 52, y + 8, x + 20, y + 8);
            p.Fill(top, Pal.Alpha(Pal.White, 0.45f));
            // The highlight runs along the upper edge and covers part of the outline there, so it
            // is restored.
            p.Outline(side);
        }
        // The two lower bars overlap between x = 48 and 80, and the third, centred at 64, comes
        // last so that it lies on top of both.
        Bar(8, 80);
        Bar(48, 80);
        Bar(28, 44);
        using var spark = Pen.Star(96, 34, 14, 4, 4, 0);
        p.Fill(spark, Pal.White);
        p.Outline(spark, 2);
    }

    /// <summary>A small screen with a play mark: the rewarded video; crossed out it is the no-ads item.</summary>
    static void Screen(Pen p, SKColor color, bool crossed)
    {
        using var body = Pen.Round(10, 24, 118, 100, 18);
        p.Shape(body, color, shadow: true);
        using var glass = Pen.Round(22, 34, 106, 90, 10);
        p.Shape(glass, Pal.Night, 3);
        using var play = Pen.Poly(54, 46, 54, 78, 82, 62);
        p.Shape(play, Pal.White, 4);
        using var foot = Pen.Round(46, 100, 82, 112, 6);
        p.Shape(foot, Pal.Dark(color, 0.2f));
        if (crossed)
        {
            // The ring is stroked twice on the same circle: 17 wide in the default outline colour,
            // then 10 wide in the alert colour, which leaves a 3.5-unit rim on both sides. The
            // slash passes through the ring's centre (64, 62) and ends about 48 units from it,
            // just inside the radius of 50.
            using var ring = Pen.Circle(64, 62, 50);
            p.Outline(ring, 17);
            p.Outline(ring, 10, Pal.Alert);
            p.Line(30, 28, 98, 96, Pal.Alert, 10);
        }
    }

    /// <summary>
    /// Serves both the resource icons and the larger shop sprites. The quality picks the colour of
    /// the bands and rim through Pal.Quality, and from 2 upwards adds two sparkles.
    /// </summary>
    public static void Chest(Pen p, int quality)
    {
        var metal = Pal.Quality(quality);
        var wood = quality == 2 ? Pal.Hex("#7A3FB0") : quality >= 3 ? Pal.Hex("#8E2424") : Pal.Wood;
        if (quality == 2) wood = Pal.Hex("#9B4D2E");
        using var body = Pen.Round(14, 58, 114, 114, 10);
        p.Shape(body, wood, shadow: true);
        using var lid = new SKPath();
        lid.MoveTo(14, 62);
        lid.LineTo(14, 44);
        lid.CubicTo(14, 14, 114, 14, 114, 44);
        lid.LineTo(114, 62);
        lid.Close();
        p.Shape(lid, Pal.Light(wood, 0.1f));
        p.Gloss(lid, 0.5f, 0.25f);
        // Metal bands in the quality colour.
        foreach (var x in new[] { 26f, 90f })
        {
            using var band = Pen.Round(x, 24, x + 12, 114, 3);
            p.Shape(band, metal, 3.5f);
        }
        // The lid reaches down to y = 62 and the body up to 58; the rim from 54 to 66 is drawn
        // after both and hides the seam.
        using var rim = Pen.Round(10, 54, 118, 66, 4);
        p.Shape(rim, metal, 3.5f);
        using var plate = Pen.Round(52, 52, 76, 82, 6);
        p.Shape(plate, Pal.Gold, 4);
        using var hole = Pen.Circle(64, 65, 4);
        p.Fill(hole, Pal.Ink);
        if (quality >= 2)
        {
            using var s1 = Pen.Star(106, 22, 12, 4, 4, 0);
            p.Fill(s1, Pal.White); p.Outline(s1, 2);
            using var s2 = Pen.Star(20, 30, 8, 3, 4, 0);
            p.Fill(s2, Pal.White); p.Outline(s2, 2);
        }
    }

    /// <summary>
    /// Centre and radius of each gem in a pile. GemPile takes the first n entries, so the order of
    /// the list decides which gems a small pile shows: three gems use the big middle one and its
    /// two neighbours. It must hold at least as many entries as the largest count there, 9.
    /// </summary>
    static readonly (float X, float Y, float R)[] PileSpots =
    [
        (64, 78, 34), (34, 92, 24), (94, 92, 24), (50, 58, 22), (80, 56, 22), (18, 104, 16),
        (110, 104, 16), (64, 40, 20), (40, 106, 16), (88, 106, 16), (26, 74, 15), (102, 74, 15),
    ];

    /// <summary>
    /// Orders 0 to 4 give 1, 3, 5, 7 and 9 gems, with a sack behind them from 3 on; 5 and above
    /// show the open chest instead. The order must not be negative, since it indexes the counts.
    /// </summary>
    static void GemPile(Pen p, int order)
    {
        if (order >= 5) { GemChest(p); return; }
        int[] counts = [1, 3, 5, 7, 9];
        var n = counts[Math.Min(order, counts.Length - 1)];
        if (order >= 3) Sack(p, Pal.Hex("#6B4BA6"));
        // Larger orders draw the back gems first so the front ones overlap them.
        var spots = PileSpots.Take(n).OrderBy(s => s.Y).ToList();
        // A single gem ignores its spot and sits at (64, 68) with radius 38 x 1.45 = 55.1. In
        // front of a sack the gems shrink and move down 6: the first spot, (64, 78) with radius
        // 34, becomes (64, 84) with radius 27.2.
        var scale = n == 1 ? 1.45f : order >= 3 ? 0.8f : 1f;
        foreach (var (x, y, r) in spots)
            Gem(p, n == 1 ? 64 : x, n == 1 ? 68 : (order >= 3 ? y + 6 : y), (n == 1 ? 38 : r) * scale, Pal.Gem, shadow: n <= 3);
    }

    /// <summary>The biggest gem offer: an open chest heaped with gems.</summary>
    static void GemChest(Pen p)
    {
        // Lid, dark opening and gems come before the body, whose upper edge at y = 66 then hides
        // the lower parts of the gems so that they seem to lie inside.
        using var lid = Pen.Poly(18, 52, 110, 52, 118, 20, 10, 20);
        p.Shape(lid, Pal.Hex("#7A3FB0"), shadow: true);
        using var inside = Pen.Rect(18, 48, 110, 60);
        p.Fill(inside, Pal.Ink);
        foreach (var (x, y, r) in new[] { (30f, 58f, 16f), (98f, 58f, 16f), (50f, 50f, 18f), (78f, 50f, 18f), (64f, 40f, 20f), (40f, 66f, 14f), (88f, 66f, 14f), (64f, 62f, 18f) })
            Gem(p, x, y, r, Pal.Gem, shadow: false);
        using var body = Pen.Round(14, 66, 114, 114, 10);
        p.Shape(body, Pal.Hex("#9B4D2E"), shadow: true);
        foreach (var x in new[] { 26f, 90f })
        {
            using var band = Pen.Round(x, 66, x + 12, 114, 3);
            p.Shape(band, Pal.Epic, 3.5f);
        }
        using var plate = Pen.Round(52, 70, 76, 94, 6);
        p.Shape(plate, Pal.Gold, 4);
        using var s1 = Pen.Star(108, 30, 12, 4, 4, 0);
        p.Fill(s1, Pal.White); p.Outline(s1, 2);
    }

    /// <summary>
    /// Order 0 gives one stack, 1 gives three, and 2 or more gives four in front of a sack. As in
    /// GemPile, a negative order would index out of range.
    /// </summary>
    static void CoinPile(Pen p, int order)
    {
        if (order >= 2) Sack(p, Pal.Hex("#8A5A33"));
        int[][] stacks = [[3], [4, 2, 3], [5, 3, 4, 2]];
        var set = stacks[Math.Min(order, stacks.Length - 1)];
        // The positions are chosen by the number of stacks, so each length used in stacks needs a
        // matching list here. A new row of five would take the four-entry list and run past its
        // end.
        float[] xs = set.Length switch { 1 => [64], 3 => [64, 34, 94], _ => [48, 84, 26, 106] };
        // Back stacks first.
        var order2 = Enumerable.Range(0, set.Length).OrderBy(i => Math.Abs(xs[i] - 64) < 1 ? 1 : 0).ThenBy(i => i).ToList();
        // With three stacks the one at x = 64 sorts last and stands in front of those at 34 and
        // 94. With four, none is at 64, so list order holds and the outer stacks at 26 and 106
        // cover the inner ones.
        foreach (var i in order2)
        {
            var x = xs[i];
            var baseY = order >= 2 ? 108f : 104f;
            // Coins are laid from the bottom up, 11 units apart: a stack of three at base 104 has
            // its faces at 104, 93 and 82. The rim is drawn before its face, so the face overlaps
            // the rim's upper edge.
            for (var k = 0; k < set[i]; k++)
            {
                using var c = Pen.Oval(x, baseY - k * 11, 22, 9);
                using var side = Pen.Round(x - 22, baseY - k * 11, x + 22, baseY - k * 11 + 8, 4);
                p.Shape(side, Pal.Dark(Pal.Coin, 0.35f), 3.5f, flat: true);
                p.Shape(c, Pal.Coin, 3.5f);
            }
        }
        // A loose coin finishes the pile: beside the top of the single stack for order 0,
        // otherwise centred above the stacks.
        Coin(p, order == 0 ? 84 : 64, order == 0 ? 62 : 34, order == 0 ? 24 : 22);
    }

    /// <summary>
    /// The bag is mirrored about x = 64: control points 4 and 124, then 6 and 122. The neck is
    /// drawn afterwards and covers the bag's straight upper edge at y = 30, and the gold tie marks
    /// where they meet.
    /// </summary>
    static void Sack(Pen p, SKColor color)
    {
        using var bag = new SKPath();
        bag.MoveTo(44, 30);
        bag.CubicTo(4, 60, 6, 118, 64, 118);
        bag.CubicTo(122, 118, 124, 60, 84, 30);
        bag.Close();
        p.Shape(bag, color, shadow: true);
        using var neck = Pen.Round(42, 18, 86, 34, 8);
        p.Shape(neck, Pal.Light(color, 0.1f));
        p.Line(44, 34, 84, 34, Pal.Gold, 5);
    }

    /// <summary>
    /// The pole is 8 wide around x = 30, so its right side is at 34, where the cloth starts. The
    /// lower edge repeats the wave of the upper one 56 units further down, traced backwards; move
    /// both together to keep the flag's height even.
    /// </summary>
    static void TabEvent(Pen p)
    {
        p.Line(30, 16, 30, 118, Pal.Brown, 8);
        using var flag = new SKPath();
        flag.MoveTo(34, 20);
        flag.CubicTo(60, 10, 80, 32, 112, 22);
        flag.LineTo(112, 78);
        flag.CubicTo(80, 88, 60, 66, 34, 76);
        flag.Close();
        p.Shape(flag, Pal.Enemy, shadow: true);
        using var star = Pen.Star(72, 48, 18, 8);
        p.Shape(star, Pal.Epic, 3.5f);
        using var knob = Pen.Circle(30, 14, 7);
        p.Shape(knob, Pal.Gold);
    }

    static void TabUpgrade(Pen p)
    {
        using var arrow = Pen.Poly(64, 8, 116, 62, 86, 62, 86, 118, 42, 118, 42, 62, 12, 62);
        p.Shape(arrow, Pal.Primary, shadow: true);
        p.Gloss(arrow, 0.5f, 0.3f);
    }

    /// <summary>
    /// Drawn upright and then turned about the centre (64, 64), so two swords with opposite angles
    /// cross in the middle of the icon.
    /// </summary>
    static void Sword(Pen p, float angle)
    {
        p.Rotated(angle, 64, 64, () =>
        {
            using var blade = Pen.Poly(58, 84, 58, 20, 64, 8, 70, 20, 70, 84);
            p.Shape(blade, Pal.Steel);
            p.Line(64, 22, 64, 80, Pal.Alpha(Pal.White, 0.6f), 2, outlined: false);
            using var guard = Pen.Round(42, 82, 86, 92, 5);
            p.Shape(guard, Pal.Gold);
            using var grip = Pen.Round(59, 92, 69, 112, 4);
            p.Shape(grip, Pal.Brown);
            using var pommel = Pen.Circle(64, 116, 6);
            p.Shape(pommel, Pal.Gold);
        });
    }

    static void TabBattle(Pen p)
    {
        // The second sword lies over the first where they cross.
        Sword(p, -40);
        Sword(p, 40);
    }

    static void TabHero(Pen p)
    {
        // A knight's helmet with a plume.
        using var plume = new SKPath();
        plume.MoveTo(62, 26);
        plume.CubicTo(70, 2, 100, 4, 112, 22);
        plume.CubicTo(96, 18, 84, 24, 76, 34);
        plume.Close();
        p.Shape(plume, Pal.Enemy, shadow: true);
        using var helm = new SKPath();
        helm.MoveTo(24, 112);
        helm.LineTo(24, 62);
        helm.CubicTo(24, 14, 104, 14, 104, 62);
        helm.LineTo(104, 112);
        helm.Close();
        p.Shape(helm, Pal.Steel, shadow: true);
        p.Gloss(helm, 0.4f, 0.3f);
        using var slit = Pen.Round(36, 62, 92, 72, 4);
        p.Fill(slit, Pal.Ink);
        p.Line(64, 76, 64, 108, Pal.Dark(Pal.Steel, 0.2f), 5, outlined: false);
        using var crest = Pen.Round(58, 20, 70, 60, 5);
        p.Shape(crest, Pal.Gold, 3.5f);
    }

    static void TabShop(Pen p)
    {
        // A market stall: striped awning over a counter with a coin.
        using var counter = Pen.Round(20, 66, 108, 114, 8);
        p.Shape(counter, Pal.Wood, shadow: true);
        using var awning = new SKPath();
        awning.MoveTo(10, 60);
        awning.LineTo(22, 18);
        awning.LineTo(106, 18);
        awning.LineTo(118, 60);
        awning.Close();
        p.Shape(awning, Pal.White, shadow: true);
        // The stripes start every 28 units and lean to the right. The last reaches x = 118 at the
        // top, where the awning ends at 106, so the clip is what trims it.
        p.Clipped(awning, () =>
        {
            for (var i = 0; i < 4; i++)
            {
                var x = 16 + i * 28f;
                using var stripe = Pen.Poly(x, 60, x + 4, 18, x + 18, 18, x + 16, 60);
                p.Fill(stripe, Pal.Enemy);
            }
        });
        // The stripes have painted over the inner part of the awning's outline, so it is drawn
        // again.
        p.Outline(awning);
        // Four discs of radius 13, centred at x = 24, 51, 78 and 105, hang from the awning's lower
        // edge and alternate in colour, starting with the stripe colour.
        for (var i = 0; i < 4; i++)
        {
            using var scallop = Pen.Circle(24 + i * 27, 62, 13);
            p.Shape(scallop, i % 2 == 0 ? Pal.Enemy : Pal.White);
        }
        Coin(p, 64, 92, 17);
    }

    static void Settings(Pen p)
    {
        using var gear = new SKPath();
        const int teeth = 8;
        // Each tooth takes four points, 11.25 degrees apart: two at radius 54, then two at 42. The
        // first tooth has its outer points at 0 and 11.25 degrees and its inner ones at 22.5 and
        // 33.75, and the next starts at 45.
        for (var i = 0; i < teeth * 4; i++)
        {
            // The float 4f matters: integer division would make every angle zero.
            var a = (i / (teeth * 4f)) * MathF.PI * 2;
            var r = (i % 4) < 2 ? 54f : 42f;
            var x = 64 + r * MathF.Cos(a);
            var y = 64 + r * MathF.Sin(a);
            if (i == 0) gear.MoveTo(x, y); else gear.LineTo(x, y);
        }
        gear.Close();
        using var hole = Pen.Circle(64, 64, 18);
        // Subtracting the circle makes the hole part of the path, so it stays transparent and the
        // fill, outline and gloss follow its edge too.
        using var ring = gear.Op(hole, SKPathOp.Difference);
        p.Shape(ring, Pal.Steel, shadow: true);
        p.Gloss(ring, 0.45f, 0.3f);
    }

    static void Music(Pen p)
    {
        // The stems are drawn twice. The 6-wide ink lines go under the beam and heads; the 4-wide
        // accent lines go on top, leaving one unit of ink on each side. The accent lines start
        // inside the beam and end inside the heads, so they cross the outlines there and join the
        // note into one shape.
        using var beam = Pen.Poly(44, 34, 104, 18, 104, 34, 44, 50);
        p.Line(48, 40, 48, 96, Pal.Ink, 6, outlined: false);
        p.Line(100, 26, 100, 82, Pal.Ink, 6, outlined: false);
        p.Shape(beam, Pal.Accent);
        using var h1 = Pen.Oval(34, 98, 18, 14);
        using var h2 = Pen.Oval(86, 84, 18, 14);
        p.Shape(h1, Pal.Accent, shadow: true);
        p.Shape(h2, Pal.Accent, shadow: true);
        p.Line(48, 46, 48, 94, Pal.Accent, 4, outlined: false);
        p.Line(100, 32, 100, 80, Pal.Accent, 4, outlined: false);
    }

    static void Sound(Pen p)
    {
        using var body = Pen.Poly(14, 48, 38, 48, 68, 20, 68, 108, 38, 80, 14, 80);
        p.Shape(body, Pal.Accent, shadow: true);
        // Both waves are quarter circles around (70, 64), from 45 degrees above the horizontal to
        // 45 below it, so they open to the right and reach x = 92 and 110.
        foreach (var r in new[] { 22f, 40f })
        {
            using var wave = new SKPath();
            wave.AddArc(new SKRect(70 - r, 64 - r, 70 + r, 64 + r), -45, 90);
            p.Curve(wave, Pal.Accent, 7);
        }
    }

    /// <summary>The red slash laid over the music or sound icon while it is switched off.</summary>
    static void Off(Pen p) => p.Line(20, 20, 108, 108, Pal.Alert, 12);

    static void Language(Pen p)
    {
        using var globe = Pen.Circle(64, 64, 52);
        p.Shape(globe, Pal.Secondary, shadow: true);
        p.Clipped(globe, () =>
        {
            using var land1 = Pen.Poly(30, 30, 56, 22, 64, 44, 50, 62, 34, 58, 22, 44);
            using var land2 = Pen.Poly(70, 64, 98, 58, 108, 80, 86, 108, 72, 90);
            p.Fill(land1, Pal.Primary);
            p.Fill(land2, Pal.Primary);
        });
        using var meridian = Pen.Oval(64, 64, 22, 52);
        p.Outline(meridian, 3, Pal.Alpha(Pal.White, 0.6f));
        p.Line(14, 64, 114, 64, Pal.Alpha(Pal.White, 0.6f), 3, outlined: false);
        // The land and grid lines are painted after the globe's own outline, and the meridian
        // touches its edge at the top and bottom, so the outline is drawn again above them.
        p.Outline(globe);
        p.Gloss(globe, 0.4f, 0.3f);
    }

    static void Pause(Pen p)
    {
        // Two bars 26 wide with a gap of 16, spanning 30 to 98 and so centred on x = 64.
        using var a = Pen.Round(30, 20, 56, 108, 8);
        using var b = Pen.Round(72, 20, 98, 108, 8);
        p.Shape(a, Pal.White, shadow: true);
        p.Shape(b, Pal.White, shadow: true);
    }

    static void Video(Pen p)
    {
        // The video badge: a camera on a purple tag, shown on buttons that play a rewarded video.
        using var tag = Pen.Round(6, 22, 122, 106, 24);
        p.Shape(tag, Pal.Rare, shadow: true);
        using var cam = Pen.Round(22, 42, 82, 86, 10);
        p.Shape(cam, Pal.White, 4);
        using var lens = Pen.Poly(84, 56, 108, 42, 108, 86, 84, 72);
        p.Shape(lens, Pal.White, 4);
        // The play mark has the colour of the tag, so it looks like a hole cut through the camera.
        using var play = Pen.Poly(44, 52, 44, 76, 62, 64);
        p.Fill(play, Pal.Rare);
    }

    static void Lock(Pen p)
    {
        using var shackle = new SKPath();
        // The upper half of an oval centred at y = 44, running from (36, 44) to (92, 44), where
        // the two legs continue. The legs end at y = 60, below the body's upper edge at 54, so the
        // body must be drawn after them.
        shackle.AddArc(new SKRect(36, 14, 92, 74), 180, 180);
        p.Curve(shackle, Pal.Steel, 11);
        p.Line(36, 44, 36, 60, Pal.Steel, 11);
        p.Line(92, 44, 92, 60, Pal.Steel, 11);
        using var body = Pen.Round(22, 54, 106, 116, 12);
        p.Shape(body, Pal.Gold, shadow: true);
        p.Gloss(body, 0.4f, 0.3f);
        using var hole = Pen.Circle(64, 80, 8);
        p.Fill(hole, Pal.Ink);
        p.Line(64, 84, 64, 100, Pal.Ink, 7, outlined: false);
    }

    /// <summary>
    /// Draws a castle whose walls take the caller's stone colour, while the keep and gate keep
    /// fixed colours. The wall is one path traced from the lower left over the battlements to the
    /// lower right, so the order of its points matters.
    /// </summary>
    public static void Castle(Pen p, SKColor stone)
    {
        using var wall = new SKPath();
        wall.MoveTo(14, 116);
        wall.LineTo(14, 42);
        foreach (var x in new[] { 14f, 36f })
        {
            wall.LineTo(x, 30); wall.LineTo(x + 10, 30); wall.LineTo(x + 10, 42); wall.LineTo(x + 16, 42);
        }
        wall.LineTo(46, 42);
        wall.LineTo(46, 56);
        wall.LineTo(82, 56);
        wall.LineTo(82, 42);
        foreach (var x in new[] { 82f, 102f })
        {
            // The last battlement starts at 102, and 102 + 16 = 118 would pass the wall's right
            // side, so the step is held at 114.
            wall.LineTo(x, 30); wall.LineTo(x + 10, 30); wall.LineTo(x + 10, 42); wall.LineTo(Math.Min(x + 16, 114), 42);
        }
        wall.LineTo(114, 116);
        wall.Close();
        p.Shape(wall, stone, shadow: true);
        // The keep is 2 units wider on each side than the dip between x = 46 and 82 and reaches 2
        // below its floor at y = 56, so it covers the dip's edges.
        using var keep = Pen.Poly(44, 58, 44, 24, 64, 6, 84, 24, 84, 58);
        p.Shape(keep, Pal.Enemy);
        using var gate = new SKPath();
        gate.MoveTo(50, 116);
        gate.LineTo(50, 90);
        // The arc's oval is centred at (64, 90) with radius 14, so it begins exactly at (50, 90),
        // where the line ended, and comes down at (78, 90). Passing false continues the same
        // contour instead of starting a new one.
        gate.ArcTo(new SKRect(50, 76, 78, 104), 180, 180, false);
        gate.LineTo(78, 116);
        gate.Close();
        p.Shape(gate, Pal.Brown);
        using var w1 = Pen.Round(24, 62, 34, 78, 4);
        using var w2 = Pen.Round(94, 62, 104, 78, 4);
        p.Fill(w1, Pal.Ink);
        p.Fill(w2, Pal.Ink);
    }

    static void Farm(Pen p)
    {
        // A red barn with a sheaf of wheat: the food production upgrade.
        p.C.Save();
        // Points are scaled first and then moved: the barn's floor at y = 116 lands at 116 x 0.88
        // + 14 = 116.1, level with the foot of the wheat, and the roof's right tip at 102 lands at
        // about 85.8, left of the stalks.
        p.C.Translate(-4, 14);
        p.C.Scale(0.88f);
        using var body = Pen.Poly(14, 116, 14, 58, 54, 26, 94, 58, 94, 116);
        p.Shape(body, Pal.Enemy, shadow: true);
        using var roof = Pen.Poly(6, 62, 54, 20, 102, 62, 94, 68, 54, 34, 14, 68);
        p.Shape(roof, Pal.Hex("#F4ECD8"));
        using var door = Pen.Rect(34, 78, 74, 116);
        p.Shape(door, Pal.Hex("#F4ECD8"), 4);
        p.Line(36, 80, 72, 114, Pal.Enemy, 5, outlined: false);
        p.Line(72, 80, 36, 114, Pal.Enemy, 5, outlined: false);
        using var loft = Pen.Round(46, 46, 62, 60, 3);
        p.Shape(loft, Pal.Ink, 2);
        // The wheat below uses unscaled coordinates, so the transform has to be undone first.
        p.C.Restore();
        foreach (var (x, a) in new[] { (90f, -8f), (101f, 0f), (110f, 8f) })
            p.Rotated(a, x, 116, () =>
            {
                // Each stalk is drawn upright and turned about its own foot at (x, 116), so the
                // three fan out by -8, 0 and 8 degrees while their feet stay on the ground.
                p.Line(x, 116, x, 74, Pal.Hex("#C99A2E"), 4);
                using var ear = Pen.Oval(x, 62, 6, 15);
                p.Shape(ear, Pal.Gold, 3.5f);
                for (var k = 0; k < 3; k++) p.Line(x - 4, 56 + k * 7, x, 60 + k * 7, Pal.Dark(Pal.Gold, 0.35f), 2, outlined: false);
            });
    }
}
