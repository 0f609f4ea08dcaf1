/*
 * Checks that Catalog.Build stops with a CatalogException that names the file, and for a table row
 * the line, when it meets something it cannot draw or place. The constructor copies the real
 * tables and the accessor source into a temporary root, so each case starts from the shipped data;
 * the tests then add one row or constant and build. The last test is the exception: an unknown
 * hero in the accessors still gets a picture.
 */
using ArtGen;

namespace ArtGen.Tests;

/// <summary>A table row or accessor that names something the generator cannot draw stops the run, naming it.</summary>
public sealed class CatalogTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "ah-artcat-" + Guid.NewGuid().ToString("N"));

    public CatalogTests()
    {
        var tables = Path.Combine(_root, "content", "tables");
        Directory.CreateDirectory(tables);
        foreach (var file in Directory.GetFiles(Path.Combine(Repo.Content, "tables"), "*.tsv"))
            File.Copy(file, Path.Combine(tables, Path.GetFileName(file)));
        // Build receives just the content folder, yet reads this file too, so the copy must keep
        // the same place relative to it.
        var accessors = Path.Combine(_root, Catalog.AccessorFile);
        Directory.CreateDirectory(Path.GetDirectoryName(accessors)!);
        File.Copy(Path.Combine(Repo.Root, Catalog.AccessorFile), accessors);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    string Content => Path.Combine(_root, "content");

    /// <summary>Appends a line to a table and returns its line number.</summary>
    int Append(string table, string line)
    {
        var path = Path.Combine(Content, "tables", table + ".tsv");
        // Trailing line feeds are folded into one, so no blank line comes before the new row.
        var text = File.ReadAllText(path).TrimEnd('\n') + "\n";
        File.WriteAllText(path, text + line + "\n");
        return text.Count(c => c == '\n') + 1;
    }

    public static TheoryData<string, string, string> Unknown => new()
    {
        { "UnitData", "99\tCatapult\t1\t3\t1\t10\t100\t20\t1.2\t1.5\t0", "no drawing for the unit \"Catapult\"" },
        { "HeroData", "13\tMerlin\t1\t0\t1\t0", "no drawing for the hero \"Merlin\"" },
        { "SkillData", "14\tQuake\tQuakeDesc\t3\t1\t0.1", "no drawing for the skill \"Quake\"" },
        { "CivilizationData", "12\tViking\tCivil_12_Desc\t\t12\t0\t1\t1\t1\t1\t1\t1\t1", "no drawing for the civilization \"Viking\"" },
        { "UnitData", "x\tWildMan\t1\t3\t1\t10\t100\t20\t1.2\t1.5\t0", "column Id: \"x\" is not a whole number" },
    };

    [Theory]
    [MemberData(nameof(Unknown))]
    public void ARowWithoutADrawingNamesItsFileLineAndName(string table, string row, string expected)
    {
        var line = Append(table, row);
        var e = Assert.Throws<CatalogException>(() => Catalog.Build(Content));
        // StartsWith pins the file and line; the wording after them is checked on its own.
        Assert.StartsWith($"{table}.tsv, line {line}", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AChapterOfNoCivilizationIsNamed()
    {
        var line = Append("ChapterData", "999\t0\tChapter_999\tAge0\tInfo\t1_100\t30\t0.5\t1,2\t0\tcastle_0\ttower_0");
        var e = Assert.Throws<CatalogException>(() => Catalog.Build(Content));
        Assert.Equal($"ChapterData.tsv, line {line}: chapter 999 belongs to no civilization in CivilizationData.tsv", e.Message);
    }

    [Fact]
    public void AnAccessorPathWithoutADrawingIsNamed()
    {
        var file = Path.Combine(_root, Catalog.AccessorFile);
        // Placed behind an opening brace that ends its line, the constant becomes a member of the
        // accessor class.
        File.WriteAllText(file, File.ReadAllText(file).Replace("{\n", "{\n    public const string Path_ic_thing = \"Texture/Icon/Res/ic_thing\";\n"));
        var e = Assert.Throws<CatalogException>(() => Catalog.Build(Content));
        Assert.Equal($"{Catalog.AccessorFile}: no drawing makes the sprite \"Texture/Icon/Res/ic_thing\"", e.Message);
    }

    [Fact]
    public void AnAccessorNamingAHeroWithoutARowGetsAPortrait()
    {
        var file = Path.Combine(_root, Catalog.AccessorFile);
        File.WriteAllText(file, File.ReadAllText(file).Replace("{\n", "{\n    public const string Path_ic_hero_77 = \"Texture/Icon/Hero/ic_hero_77\";\n"));
        // No hero row has Id 77, so this sprite can come from the accessor constant alone.
        Assert.Contains(Catalog.Build(Content), s => s.Path == "Texture/Icon/Hero/ic_hero_77" && s.Width == 256);
    }
}
