/*
 * Compares the sprites on disk with what the game names and with what the generator draws. Paths
 * are gathered from three sources: the accessor constants by reflection, the tables by naming
 * rules, and the JSON templates and scenes by searching their texts; each must have a PNG under
 * the resources folder. A second test draws the whole catalog into a temporary folder and holds it
 * against the committed files, with PixelDifference allowing small rasterising steps. Two more
 * check nine-slice borders and icon corners. Repo finds the checkout that all of them read.
 */
using System.Reflection;
using System.Text.Json;
using ArtGen;
using Ardenhold;
using SkiaSharp;

namespace ArtGen.Tests;

static class Repo
{
    public static string Root { get; } = Find();
    public static string Content => Path.Combine(Root, "content");
    public static string Resources => Path.Combine(Root, Generator.ResourcesFolder);

    static string Find()
    {
        // Climbs from the test binaries' folder until one holds the solution file, so the tests do
        // not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Ardenhold.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Every sprite the game names exists, and the committed art is what the generator draws now.</summary>
public sealed class SpriteSetTests : IDisposable
{
    readonly string _out = Path.Combine(Path.GetTempPath(), "ah-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
    }

    /// <summary>
    /// Returns the data rows as raw text fields; the header starts with // and drops out with the
    /// comments.
    /// </summary>
    static List<string[]> Rows(string table)
    {
        var lines = File.ReadAllLines(Path.Combine(Repo.Content, "tables", table + ".tsv"));
        return lines.Where(l => l.Length > 0 && !l.StartsWith("//", StringComparison.Ordinal)).Select(l => l.Split('\t')).ToList();
    }

    /// <summary>
    /// The [2..] cuts the // off the header, so that the first column's name matches too. An
    /// unknown name gives -1, which fails when it is used as an index.
    /// </summary>
    static int Column(string table, string name) =>
        Array.IndexOf(File.ReadLines(Path.Combine(Repo.Content, "tables", table + ".tsv")).First()[2..].Split('\t'), name);

    static IEnumerable<string> Ids(string table) => Rows(table).Select(r => r[0]);

    /// <summary>The sprite paths the game loads, worked out from the tables by the models' naming rules.</summary>
    static IEnumerable<string> TablePaths()
    {
        foreach (var id in Ids("UnitData")) yield return "Texture/Icon/Unit/ic_unit_" + id;
        var res = Column("UnitData", "BattleResType");
        // None has no icon. The other types end the path with their enum name in lower case, once
        // each however many units use them.
        foreach (var r in Rows("UnitData").Select(r => (eBattleResType)int.Parse(r[res])).Where(t => t != eBattleResType.None).Distinct())
            yield return "Texture/Icon/Res/ic_" + r.ToString().ToLowerInvariant();
        foreach (var id in Ids("HeroData")) yield return "Texture/Icon/Hero/ic_hero_" + id;
        foreach (var id in Ids("SkillData")) yield return "Texture/Icon/Skill/ic_skill_" + id;
        foreach (var id in Ids("ChapterData")) yield return "Texture/Icon/Chapter/ic_chapter_" + id;
        foreach (var id in Ids("CivilizationData")) yield return "Texture/Icon/Civil/ic_civil_" + id;
        foreach (var name in ResModel.ResIconNames.Where(n => n.Length > 0)) yield return "Texture/Icon/Res/" + name;
        yield return "Texture/Icon/Res/ic_coin";
        yield return "Texture/Icon/Res/ic_gem";
        yield return "Texture/Icon/Res/ic_ad";
        var type = Column("ShopItemData", "ShopItemType");
        var quality = Column("ShopItemData", "Quality");
        var shop = Rows("ShopItemData");
        // Gems and coins are numbered by their place among rows of their type, not by Id: three
        // gem rows give ic_item_gem_0 to ic_item_gem_2.
        for (var i = 0; i < shop.Count(r => r[type] == ((int)eShopItemType.Gem).ToString()); i++) yield return "Texture/Icon/Shop/ic_item_gem_" + i;
        for (var i = 0; i < shop.Count(r => r[type] == ((int)eShopItemType.Coin).ToString()); i++) yield return "Texture/Icon/Shop/ic_item_coin_" + i;
        // Chests are named by quality, so two chests of one quality share a picture.
        foreach (var r in shop.Where(r => r[type] == ((int)eShopItemType.HeroChest).ToString())) yield return "Texture/Icon/Shop/ic_item_chest_" + r[quality];
        if (shop.Any(r => r[type] == ((int)eShopItemType.NoAds).ToString())) yield return "Texture/Icon/Shop/ic_item_noads";
    }

    static IEnumerable<string> AccessorPaths() =>
        typeof(Generated.RImagesExtension).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name.StartsWith("Path_", StringComparison.Ordinal)).Select(f => (string)f.GetRawConstantValue()!);

    /// <summary>Every text in the templates and scenes that starts with "Texture/" names a sprite.</summary>
    static IEnumerable<(string File, string Path)> TemplatePaths()
    {
        // Sidecars describe a sprite's border and name no sprite, so they are left out.
        var files = Directory.GetFiles(Repo.Resources, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".sprite.json", StringComparison.Ordinal))
            .Concat(Directory.GetFiles(Path.Combine(Repo.Content, "Scenes"), "*.json"));
        foreach (var file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var text in Texts(doc.RootElement).Where(t => t.StartsWith("Texture/", StringComparison.Ordinal)))
                yield return (Path.GetRelativePath(Repo.Root, file), text);
        }
    }

    /// <summary>
    /// Walks the JSON depth first and returns string values; property names are not searched, and
    /// numbers, booleans and null give nothing.
    /// </summary>
    static IEnumerable<string> Texts(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => [e.GetString()!],
        JsonValueKind.Array => e.EnumerateArray().SelectMany(Texts),
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Texts(p.Value)),
        _ => [],
    };

    [Fact]
    public void EverySpriteTheAccessorsTablesAndTemplatesNameIsAFile()
    {
        var named = AccessorPaths().Select(p => ("the sprite accessors", p))
            .Concat(TablePaths().Select(p => ("content/tables", p)))
            .Concat(TemplatePaths());
        // Distinct runs on the finished text, so a missing sprite named by two sources is listed
        // once for each.
        var missing = named.Where(n => !File.Exists(Path.Combine(Repo.Resources, n.Item2 + ".png")))
            .Select(n => $"{n.Item2} (named by {n.Item1})").Distinct().ToList();
        Assert.True(missing.Count == 0, "missing sprites: " + string.Join(", ", missing));
    }

    [Fact]
    public void AFreshRunDrawsTheCommittedFilesAndNothingElse()
    {
        // Write returns paths relative to its target, and the same paths serve under the
        // repository root.
        var written = Generator.Write(Catalog.Build(Repo.Content), _out);
        var faults = new List<string>();
        foreach (var rel in written)
        {
            var committed = Path.Combine(Repo.Root, rel);
            if (!File.Exists(committed)) { faults.Add(rel + " is missing"); continue; }
            var fresh = File.ReadAllBytes(Path.Combine(_out, rel));
            var old = File.ReadAllBytes(committed);
            // Equal bytes skip the costly decoding; the tolerance is for PNGs, while any other
            // file must match byte for byte.
            if (fresh.AsSpan().SequenceEqual(old)) continue;
            var why = rel.EndsWith(".png", StringComparison.Ordinal) ? PixelDifference(fresh, old) : "the text differs";
            if (why is not null) faults.Add($"{rel}: {why}");
        }
        faults.AddRange(Generator.Stale(Repo.Root, written).Select(f => f + " is committed but no longer drawn"));
        Assert.True(faults.Count == 0, "run `dotnet run --project tools/ArtGen` and commit the result: " + string.Join("; ", faults.Take(12)));
    }

    /// <summary>
    /// Null when two PNGs show the same picture. Rasterisation may differ by a rounding step between
    /// machines (other processor features), so a channel may be off by a little at anti-aliased edges.
    /// </summary>
    public static string? PixelDifference(byte[] a, byte[] b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        if (x is null || y is null) return "not a readable PNG";
        if (x.Width != y.Width || x.Height != y.Height) return $"{x.Width} x {x.Height} against {y.Width} x {y.Height}";
        // Pixels builds a new array at each read, so it is fetched once per picture.
        var px = x.Pixels;
        var py = y.Pixels;
        long sum = 0;
        var worst = 0;
        for (var i = 0; i < px.Length; i++)
        {
            // A pixel counts by its worst channel: steps of 2, 0, 5 and 0 give 5, not 7.
            var d = Math.Max(Math.Max(Math.Abs(px[i].Red - py[i].Red), Math.Abs(px[i].Green - py[i].Green)),
                Math.Max(Math.Abs(px[i].Blue - py[i].Blue), Math.Abs(px[i].Alpha - py[i].Alpha)));
            sum += d;
            worst = Math.Max(worst, d);
        }
        var mean = (double)sum / px.Length;
        // Both limits must hold: the first catches one strong change, the second a faint change
        // spread over the picture.
        return worst <= MaxChannelStep && mean <= MaxMeanStep ? null : $"pixels differ (largest step {worst}, mean {mean:0.###})";
    }

    public const int MaxChannelStep = 24;
    /// <summary>
    /// In a 256 x 256 picture the steps may add up to 13,107, about 546 pixels at the full 24.
    /// </summary>
    public const double MaxMeanStep = 0.2;

    [Fact]
    public void EveryNineSliceBorderFitsItsPicture()
    {
        var sidecars = Directory.GetFiles(Path.Combine(Repo.Resources, Generator.OwnedFolder), "*.sprite.json", SearchOption.AllDirectories);
        // Without this, an empty folder would pass the loop unchecked.
        Assert.NotEmpty(sidecars);
        foreach (var file in sidecars)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var members = doc.RootElement.EnumerateObject().ToList();
            Assert.True(members is [{ Name: "border" }], $"{file}: only \"border\" belongs in a sidecar");
            var b = members[0].Value.EnumerateArray().Select(v => v.GetInt32()).ToArray();
            // button.sprite.json belongs to button.png.
            using var png = SKBitmap.Decode(file[..^".sprite.json".Length] + ".png");
            Assert.True(png is not null, $"{file}: no picture beside it");
            // The comparison is strict so that at least one pixel is left between opposite
            // borders: 10 and 10 fit a width of 21, not 20.
            Assert.True(b.Length == 4 && b.All(v => v >= 0) && b[0] + b[2] < png.Width && b[1] + b[3] < png.Height,
                $"{file}: border [{string.Join(", ", b)}] does not fit {png.Width} x {png.Height}");
        }
    }

    [Fact]
    public void IconCornersAreTransparent()
    {
        // Icons sit on anything: their corners must be see-through, or they show as boxes.
        foreach (var folder in new[] { "Unit", "Hero", "Skill", "Res", "Shop", "Civil", "Chapter" })
            foreach (var file in Directory.GetFiles(Path.Combine(Repo.Resources, "Texture/Icon", folder), "*.png"))
            {
                using var png = SKBitmap.Decode(file);
                // Alpha must be exactly 0; there is no tolerance here for a faint edge.
                Assert.Equal(0, png.GetPixel(0, 0).Alpha);
                Assert.Equal(0, png.GetPixel(png.Width - 1, 0).Alpha);
            }
    }
}
