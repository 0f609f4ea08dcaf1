/*
 * Builds the full list of sprites to draw and checks it against the paths named in the generated
 * accessor source. Build reads the content tables through Table, turns each row into a sprite, and
 * adds sprites for ids that only the accessors name. At the end it refuses a path that is produced
 * twice and a named path that nothing produces. Table and Row turn tab-separated text into cells
 * looked up by column name, and keep line numbers so that errors can point at the source.
 */
using System.Text.RegularExpressions;

namespace ArtGen;

public sealed class CatalogException(string message) : Exception(message);

/// <summary>
/// The list of sprites: the icons of every row of the content tables, every path the generated
/// sprite accessors name, and the fixed UI kit.
/// </summary>
public static partial class Catalog
{
    /// <summary>
    /// Relative to the folder above contentDir. It also serves as the source given for sprites that
    /// have no table row.
    /// </summary>
    public const string AccessorFile = "game/data/generated/RImagesExtension.g.cs";

    public static List<Sprite> Build(string contentDir)
    {
        var tables = Path.Combine(contentDir, "tables");
        // Read first, because the paths serve two purposes: they supply ids missing from the
        // tables and they drive the last check.
        var named = AccessorPaths(Path.Combine(contentDir, "..", AccessorFile));
        var list = new List<Sprite>();
        list.AddRange(UiKit.All());
        list.AddRange(Icons.All());
        list.Add(Heroes.TutorialMan());

        var units = Table.Read(Path.Combine(tables, "UnitData.tsv"));
        foreach (var row in units.Rows)
            list.Add(Units.Icon(row.Int("Id"), row.Text("Name"), units.Where(row)));

        var heroes = Table.Read(Path.Combine(tables, "HeroData.tsv"));
        // Remembers which ids the table covers. The loop after it adds only accessor ids outside
        // this set, with an empty name and quality 0; without the filter, an id in both places
        // would be reported as drawn twice.
        var heroIds = new HashSet<int>();
        foreach (var row in heroes.Rows)
        {
            heroIds.Add(row.Int("Id"));
            list.Add(Heroes.Portrait(row.Int("Id"), row.Text("Name"), row.Int("Quality"), heroes.Where(row)));
        }
        foreach (var id in Ids(named, "Texture/Icon/Hero/ic_hero_").Where(i => !heroIds.Contains(i)))
            list.Add(Heroes.Portrait(id, "", 0, AccessorFile));

        var skills = Table.Read(Path.Combine(tables, "SkillData.tsv"));
        var skillIds = new HashSet<int>();
        foreach (var row in skills.Rows)
        {
            skillIds.Add(row.Int("Id"));
            list.Add(Skills.Icon(row.Int("Id"), row.Text("Name"), skills.Where(row)));
        }
        foreach (var id in Ids(named, "Texture/Icon/Skill/ic_skill_").Where(i => !skillIds.Contains(i)))
            list.Add(Skills.Icon(id, "", AccessorFile));

        var civils = Table.Read(Path.Combine(tables, "CivilizationData.tsv"));
        var chapters = Table.Read(Path.Combine(tables, "ChapterData.tsv"));
        // Maps a chapter id to the name of its civilization, filled from the civilization rows. It
        // must be complete before the chapter loop, which takes the name from here.
        var civilOf = new Dictionary<int, string>();
        var civilIds = new HashSet<int>();
        foreach (var row in civils.Rows)
        {
            civilIds.Add(row.Int("Id"));
            list.Add(Places.Civil(row.Int("Id"), row.Text("Name"), civils.Where(row)));
            // ChapterIds is a comma-separated list: "1,2,3" makes three entries, and an empty cell
            // makes none. If two civilizations list the same chapter, the later row wins.
            foreach (var c in row.Text("ChapterIds").Split(',', StringSplitOptions.RemoveEmptyEntries))
                civilOf[int.Parse(c)] = row.Text("Name");
        }
        foreach (var id in Ids(named, "Texture/Icon/Civil/ic_civil_").Where(i => !civilIds.Contains(i)))
            list.Add(Places.Civil(id, "", AccessorFile));
        foreach (var row in chapters.Rows)
        {
            var id = row.Int("Id");
            if (!civilOf.TryGetValue(id, out var civil))
                throw new CatalogException($"{chapters.Where(row)}: chapter {id} belongs to no civilization in CivilizationData.tsv");
            list.Add(Places.Chapter(id, civil, row.Int("OrderId")));
        }
        list.Add(Places.ChapterBackdrop());

        // Shop icons are numbered by the item's order within its kind, and chests by quality.
        var shop = Table.Read(Path.Combine(tables, "ShopItemData.tsv"));
        // Groups the shop rows by ShopItemType; below, 1 is used for gems, 2 for coins and 3 for
        // chests. A type without rows has no key, so the lookups fall back to a count of 0 or an
        // empty list.
        var kinds = shop.Rows.GroupBy(r => r.Int("ShopItemType")).ToDictionary(g => g.Key, g => g.ToList());
        int Count(int kind) => kinds.TryGetValue(kind, out var rows) ? rows.Count : 0;
        var chestQualities = kinds.TryGetValue(3, out var chests) ? chests.Select(r => r.Int("Quality")).ToList() : [];
        foreach (var n in Range(Count(1), Ids(named, "Texture/Icon/Shop/ic_item_gem_"))) list.Add(Icons.ShopGems(n));
        foreach (var n in Range(Count(2), Ids(named, "Texture/Icon/Shop/ic_item_coin_"))) list.Add(Icons.ShopCoins(n));
        // Several chests may share a quality and the accessors may name it again, so Distinct
        // keeps one sprite for each. Rows of quality 1, 1 and 3 with a named 2 give 1, 2, 3.
        foreach (var q in chestQualities.Concat(Ids(named, "Texture/Icon/Shop/ic_item_chest_")).Distinct().Order()) list.Add(Icons.ShopChest(q));

        // Paths are compared exactly, including case.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in list)
            if (!seen.Add(s.Path)) throw new CatalogException($"sprite {s.Path} is drawn twice");
        // The check runs one way only: a sprite that no accessor names is allowed, but a named
        // path without a sprite stops the build.
        foreach (var path in named)
            if (!seen.Contains(path)) throw new CatalogException($"{AccessorFile}: no drawing makes the sprite \"{path}\"");
        return list;
    }

    /// <summary>
    /// Joins the numbers 0 to count - 1 with the extra ones, without repeats and in rising order. A
    /// count of 3 with extras 2 and 5 gives 0, 1, 2, 5.
    /// </summary>
    static IEnumerable<int> Range(int count, IEnumerable<int> more) => Enumerable.Range(0, count).Concat(more).Distinct().Order();

    /// <summary>
    /// Keeps only paths whose whole remainder after the prefix is a number: "ic_hero_12" gives 12,
    /// while "ic_hero_12_big" is passed over here and left to the final check.
    /// </summary>
    static IEnumerable<int> Ids(IEnumerable<string> paths, string prefix) =>
        paths.Where(p => p.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(p[prefix.Length..], out _))
             .Select(p => int.Parse(p[prefix.Length..]));

    /// <summary>The sprite paths the generated accessors name (their string constants).</summary>
    public static List<string> AccessorPaths(string file)
    {
        if (!File.Exists(file)) throw new CatalogException($"{file} not found");
        // Group 1 is the text between the quotes, so the result holds bare sprite paths in file
        // order.
        return PathConstant().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
    }

    /// <summary>
    /// Depends on the exact form the accessors are written in, with single spaces and names
    /// starting with Path_. If that form changes, nothing matches, and the ids and the final check
    /// lose their input without an error.
    /// </summary>
    [GeneratedRegex("const string Path_\\w+ = \"([^\"]+)\"")]
    private static partial Regex PathConstant();
}

/// <summary>A tab-separated table whose first line ("//Id\tName...") names the columns.</summary>
public sealed class Table
{
    public required string File { get; init; }
    public required string[] Columns { get; init; }
    public required List<Row> Rows { get; init; }

    public string Where(Row row) => $"{Path.GetFileName(File)}, line {row.Line}";

    public static Table Read(string file)
    {
        // The full name is needed because File inside this class means the string property.
        if (!System.IO.File.Exists(file)) throw new CatalogException($"{file} not found");
        // Without this replacement, the last cell and the last column name of a file with Windows
        // line ends would keep a carriage return, and lookups of that column would fail.
        var lines = System.IO.File.ReadAllText(file).Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0 || !lines[0].StartsWith("//", StringComparison.Ordinal))
            throw new CatalogException($"{Path.GetFileName(file)}, line 1: the header line must start with //");
        // Drops the two slashes, so "//Id\tName" gives the columns Id and Name.
        var columns = lines[0][2..].Split('\t');
        var table = new Table { File = file, Columns = columns, Rows = [] };
        // Empty lines and later lines starting with // are skipped but still counted, so i + 1
        // matches the line number an editor shows.
        for (var i = 1; i < lines.Length; i++)
            if (lines[i].Length > 0 && !lines[i].StartsWith("//", StringComparison.Ordinal))
                table.Rows.Add(new Row(table, i + 1, lines[i].Split('\t')));
        return table;
    }

    public sealed class Row(Table table, int line, string[] cells)
    {
        public int Line { get; } = line;

        public string Text(string column)
        {
            // Column names must match exactly, including case. An unknown column is an error, but
            // a row with too few cells gives an empty string, so trailing empty cells may be left
            // out.
            var i = Array.IndexOf(table.Columns, column);
            if (i < 0) throw new CatalogException($"{Path.GetFileName(table.File)}: no column {column}");
            return i < cells.Length ? cells[i] : "";
        }

        /// <summary>
        /// An empty or missing cell is not a number, so it throws here with file, line and column
        /// instead of counting as 0.
        /// </summary>
        public int Int(string column) => int.TryParse(Text(column), out var v) ? v
            : throw new CatalogException($"{table.Where(this)}, column {column}: \"{Text(column)}\" is not a whole number");
    }
}
