/*
 * Spoils a copy of the shipped tables and checks that TableSet.Build names the file, line and
 * column of the fault and writes no data file. The constructor copies the tables into a temporary
 * folder, SetLine or SetCell damages one of them, and Build then reads that folder and either
 * throws TableErrorsException or writes its output there. The expected messages rest on line
 * numbers and ids of the shipped tables, so moving rows in those can call for changes here.
 */
using DataBuild;

namespace Ardenhold.Tests;

public sealed class DataBuildTests : IDisposable
{
    /// <summary>
    /// The GUID gives every test case its own folder, so cases cannot see each other's damage or
    /// output.
    /// </summary>
    readonly string _content = Path.Combine(Path.GetTempPath(), "ah-databuild-" + Guid.NewGuid().ToString("N"));

    public DataBuildTests()
    {
        var tables = Path.Combine(_content, TableSet.TablesFolder);
        Directory.CreateDirectory(tables);
        // Only the .tsv files are copied, so a data or status file found in the folder later can
        // only come from a build run by the test.
        foreach (var file in Directory.GetFiles(Path.Combine(Repo.Content, TableSet.TablesFolder), "*.tsv"))
            File.Copy(file, Path.Combine(tables, Path.GetFileName(file)));
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    string Table(string name) => Path.Combine(_content, TableSet.TablesFolder, name + ".tsv");

    /// <summary>Replaces line <paramref name="line"/> (1-based; one past the end appends).</summary>
    void SetLine(string table, int line, string text)
    {
        // The final line break is cut off first, or the split would add an empty last line and the
        // count would be one too high. For two lines, 3 appends and 4 throws. Only line breaks are
        // trimmed, so tabs that mark empty cells at the end stay.
        var lines = File.ReadAllText(Table(table)).TrimEnd('\n').Split('\n').ToList();
        if (line == lines.Count + 1) lines.Add(text);
        else lines[line - 1] = text;
        File.WriteAllText(Table(table), string.Join("\n", lines) + "\n");
    }

    /// <summary>
    /// Each case gives a table, the line to overwrite, the whole new row and how the message must
    /// start. Everything but the tested fault has to stay valid, including ids other tables refer
    /// to, because the test accepts one error only.
    /// </summary>
    public static TheoryData<string, int, string, string> Faults => new()
    {
        { "UnitData", 2, "1\tUnit_Clubman\t1\t3,5\t1\t10\t100\t20\t1.2\t1.5\t1", "UnitData.tsv, line 2, column 4: \"3,5\" is not a number" },
        { "UnitData", 3, "2\tUnit_Slinger\t0.9\t3.2\t1\t15\t1e5\t25\t1.6\t8\t1", "UnitData.tsv, line 3, column 7: \"1e5\" is not a whole number of zero or more" },
        // A leading empty cell keeps its column: the id is missing, not the last field.
        { "UnitData", 4, "\tUnit_Spearman\t1.1\t3.4\t1\t25\t160\t28\t1.3\t2\t0", "UnitData.tsv, line 4, column 1: \"\" is not a 32-bit integer" },
        { "ChapterData", 2, "1000\t0\tChapter_1000", "ChapterData.tsv, line 2, column 4: missing cell: the line has 3 cells" },
        { "HeroData", 2, "1\tHero_Brann\t1\t1\t0\t0\t", "HeroData.tsv, line 2, column 7: unexpected cell \"\": the table has 6 columns" },
        { "SkillData", 5, "1\tSkill_Again\tx\t8\t1,2\t0.1", "SkillData.tsv, line 5, column 1: id 1 is already used on line 2" },
        { "BuildingData", 3, "2\tTower\t600\t30\t9\t\t9", "BuildingData.tsv, line 3, column 7: 9 is not a eBuildingType" },
        { "CivilizationData", 3, "1\tStoneAge\tCivilDes_1\t0,1,2,99\t1\t0\t1.15\t1.18\t100\t150\t0.15\t1.08\t1", "CivilizationData.tsv, line 3, column 4: no chapter with id 99" },
        { "ChapterData", 4, "0\t0\tChapter_0\tChapter_0\tChapterInfo_0\t1-200\t50\t1\t1,2\t1\tcastle_1\ttower_1", "ChapterData.tsv, line 4, column 6: \"1-200\" is not a reward" },
        { "HeroData", 3, "2\tHero_Maera\t77\t0\t1\t1", "HeroData.tsv, line 3, column 3: no skill with id 77" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AnErrorNamesFileLineAndColumnAndNothingIsWritten(string table, int line, string text, string expected)
    {
        SetLine(table, line, text);
        var e = Assert.Throws<TableErrorsException>(() => TableSet.Build(_content));
        // The message may go on after the expected text, but a second error, such as one that
        // merely follows from the first, fails the case.
        Assert.StartsWith(expected, Assert.Single(e.Errors));
        Assert.False(File.Exists(Path.Combine(_content, TableSet.DataFile)));
        Assert.False(File.Exists(Path.Combine(_content, TableSet.StatusFile)));
    }

    /// <summary>Sets one cell (1-based column) of the row with this id; returns the row's line.</summary>
    int SetCell(string table, int id, int column, string value)
    {
        var lines = File.ReadAllText(Table(table)).TrimEnd('\n').Split('\n');
        // The row is found by the text of its first cell. An id that is not in the table gives -1,
        // and the access below throws instead of changing a wrong row.
        var at = Array.FindIndex(lines, l => l.Split('\t')[0] == id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var cells = lines[at].Split('\t');
        cells[column - 1] = value;
        lines[at] = string.Join('\t', cells);
        File.WriteAllText(Table(table), string.Join("\n", lines) + "\n");
        return at + 1;
    }

    // Texts each kind reads in its own shape, which the start-up would otherwise fail on.
    public static TheoryData<string, int, int, string, string> ShapeFaults => new()
    {
        { "ShopItemData", 1, 9, "ten", "\"ten\" does not start with an amount" },
        { "ShopItemData", 11, 9, "", "\"\" does not start with an amount" },
        { "ShopItemData", 5, 9, "3,0", "\"3,0\" is not the card counts of a HeroChest: three whole numbers" },
        { "ShopItemData", 7, 9, "5,2,1.5", "\"5,2,1.5\" is not the card counts of a HeroChestPack" },
        { "SkillData", 1, 5, "1.5", "\"1.5\" is not the parameters of a ABomb skill: 2 entries: a number, a number" },
        { "SkillData", 2, 5, "lots", "\"lots\" is not the parameters of a AddHP skill: 1 entry: a number" },
        { "DailyQuestData", 1, 4, "10", "\"10\" is not the target of a SummonXUnitY quest" },
        { "DailyQuestData", 2, 4, "many", "\"many\" is not the target of a KillXEnemy quest" },
        { "DailyQuestData", 1, 6, "1.5x", "\"1.5x\" is not an amount of coins" },
        { "DailyQuestData", 3, 6, "5.5", "\"5.5\" is not a number of gems" },
        { "EventData", 1, 4, "200,999", "no chapter with id 999" },
        { "EventData", 1, 5, "2_10,x", "\"x\" is not a reward" },
        { "ChapterData", 1000, 6, "", "\"\" is not a reward" },
    };

    /// <summary>
    /// These cases name rows by id, so the line in the expected message is taken from SetCell. They
    /// hold when rows move, as long as the ids and columns stay.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeFaults))]
    public void A_text_not_in_its_kinds_shape_fails_the_build_naming_table_row_and_column(string table, int id, int column, string value, string problem)
    {
        var line = SetCell(table, id, column, value);
        var e = Assert.Throws<TableErrorsException>(() => TableSet.Build(_content));
        Assert.StartsWith($"{table}.tsv, line {line}, column {column}: {problem}", Assert.Single(e.Errors));
        Assert.False(File.Exists(Path.Combine(_content, TableSet.DataFile)));
    }

    [Fact]
    public void EveryBadLineIsReportedAtOnce()
    {
        // A row of one short cell is bad in its first column and also lacks the others, yet only
        // the first column may be reported.
        SetLine("UnitData", 2, "x");
        SetLine("HeroData", 2, "y");
        var e = Assert.Throws<TableErrorsException>(() => TableSet.Build(_content));
        // Each message is cut at its first colon, which leaves file, line and column, and sorted,
        // so the order in which tables are read does not matter. The list must hold exactly these
        // two, with no extra error for rows that refer to the spoilt ones.
        Assert.Equal(["HeroData.tsv, line 2, column 1", "UnitData.tsv, line 2, column 1"], e.Errors.Select(m => m[..m.IndexOf(':')]).Order());
    }

    [Fact]
    public void AMissingTableIsNamed()
    {
        // The missing file must give a single error of its own, without further ones from checks
        // that need its rows.
        File.Delete(Table("EventData"));
        var e = Assert.Throws<TableErrorsException>(() => TableSet.Build(_content));
        Assert.StartsWith("EventData.tsv: cannot read", Assert.Single(e.Errors));
    }

    [Fact]
    public void CrlfTablesBuildTheSameBytes()
    {
        // The expected bytes have to be taken before the line ends are changed; afterwards the
        // test would compare CRLF output with itself.
        var lf = TableSet.Serialize(TableSet.Read(Path.Combine(_content, TableSet.TablesFolder)));
        // Replace would turn an existing CRLF into two carriage returns and a line feed, so this
        // relies on the copied tables having plain LF ends.
        foreach (var file in Directory.GetFiles(Path.Combine(_content, TableSet.TablesFolder)))
            File.WriteAllText(file, File.ReadAllText(file).Replace("\n", "\r\n"));
        TableSet.Build(_content);
        Assert.Equal(lf, File.ReadAllBytes(Path.Combine(_content, TableSet.DataFile)));
    }
}
