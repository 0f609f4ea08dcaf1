/*
 * Checks how tab-separated text becomes typed rows, and how numbers and texts pass through a list
 * of bytes. A DataTable splits its text into DataRow objects that remember their source name and
 * line, and a row hands out its cells from left to right through Pull. The argument of Pull
 * selects the type to read, and a cell that does not fit raises a DataCellException naming table,
 * line and column. The BinStream tests work on one shared List<byte>: a read removes its bytes
 * from the front, so reads must follow the order of the writes.
 */
using System.Globalization;
using Quenlit;

namespace Quenlit.Tests;

public class StaticDataTableTests
{
    enum Weapon { Sword = 1, Bow = 2 }

    /// <summary>
    /// Copies the rows into plain nested arrays, so that Assert.Equal compares cell by cell and not
    /// by row identity.
    /// </summary>
    static string[][] Cells(string text) => new DataTable(text).Select(r => r.Cells.ToArray()).ToArray();

    /// <summary>
    /// Trimming works on the whole line and spares tabs: "  a b \t c  " loses its outer spaces but
    /// keeps those beside the tab, giving "a b " and " c". The test for an empty line comes before
    /// the trim, so "\n\n" gives no row there while "\r" does.
    /// </summary>
    public static TheoryData<string, string[][]> Tables => new()
    {
        { "//comment\n1\tSword\t2.5\n\n2\tBow\t3", [["1", "Sword", "2.5"], ["2", "Bow", "3"]] },
        // An indented comment is not a comment: the test comes before the trim.
        { " //x\n1", [["//x"], ["1"]] },
        // CRLF files: the carriage return goes with the trim.
        { "1\ta\r\n2\tb\r\n", [["1", "a"], ["2", "b"]] },
        // A line holding only a carriage return is a row of one empty cell.
        { "\r", [[""]] },
        // Empty cells at either end keep their columns.
        { "3\tAxe\t", [["3", "Axe", ""]] },
        { "\tx", [["", "x"]] },
        { "\t\tz\t", [["", "", "z", ""]] },
        { "  a b \t c  ", [["a b ", " c"]] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void SplitsLinesAndCells(string text, string[][] expected) => Assert.Equal(expected, Cells(text));

    [Fact]
    public void RowsKnowTheirSourceLine()
    {
        var table = new DataTable("//head\n\n1\n//c\n2", "Units.tsv");
        Assert.Equal([3, 5], table.Select(r => r.Line));
        Assert.All(table, r => Assert.Equal("Units.tsv", r.Source));
    }

    [Fact]
    public void PullsEveryFormInOrder()
    {
        // Twelve cells, pulled strictly in order. The leading comment gives no row, so index 0 is
        // the data line.
        var row = new DataTable("//x\n1\tSword\t2.5\t200\t9000000000\t1\t0\t1.5,2\t1,2,3\ta,,b\tBow\t1")[0];
        Assert.Equal(1, row.Pull(0));
        Assert.Equal("Sword", row.Pull());
        Assert.Equal(2.5f, row.Pull(0f));
        Assert.Equal((byte)200, row.Pull((byte)0));
        Assert.Equal(9000000000L, row.Pull(0L));
        Assert.True(row.Pull(false));
        // The argument only picks the type and is no fallback value: the cell "0" gives false
        // although true is passed.
        Assert.False(row.Pull(true));
        Assert.Equal([1.5f, 2f], row.Pull(Array.Empty<float>()));
        Assert.Equal([1, 2, 3], row.Pull(Array.Empty<int>()));
        Assert.Equal(["a", "", "b"], row.Pull(Array.Empty<string>()));
        Assert.Equal(Weapon.Bow, row.Pull(Weapon.Sword));
        // An enum cell may hold the member's number as well as its name: "1" is Sword.
        Assert.Equal(Weapon.Sword, row.Pull(Weapon.Bow));
        Assert.Equal(12, row.m_iPullIndex);
    }

    /// <summary>
    /// Text lists differ from number lists here: an empty cell is a valid list of one empty string,
    /// while the same cell read as integers is an error.
    /// </summary>
    [Fact]
    public void AnEmptyTextArrayCellIsOneEmptyPart() =>
        Assert.Equal([""], new DataRow("").Pull(Array.Empty<string>()));

    /// <summary>
    /// Cell text, the pull to try, and the expected problem text. A bool is read as a 32-bit
    /// integer, which is why "true" fails with the integer message.
    /// </summary>
    public static TheoryData<string, Func<DataRow, object>, string> BadCells => new()
    {
        { "true", r => r.Pull(false), "\"true\" is not a 32-bit integer" },
        { "", r => r.Pull(Array.Empty<int>()), "\"\" is not a list of 32-bit integers" },
        { "1,,2", r => r.Pull(Array.Empty<int>()), "\"1,,2\" is not a list of 32-bit integers" },
        { "2.5", r => r.Pull(0), "\"2.5\" is not a 32-bit integer" },
        { "300", r => r.Pull((byte)0), "\"300\" is not a byte" },
        { "99999999999", r => r.Pull(0), "\"99999999999\" is not a 32-bit integer" },
        // No thousands separator: a comma in a single number is a mistake, not 15.
        { "1,5", r => r.Pull(0f), "\"1,5\" is not a number" },
        { "", r => r.Pull(0f), "\"\" is not a number" },
        { "sword", r => r.Pull(Weapon.Sword), "\"sword\" is not a member of Weapon" },
        // A number or a list of names that is no single member.
        { "3", r => r.Pull(Weapon.Sword), "\"3\" is not a member of Weapon" },
        { "Sword,Bow", r => r.Pull(Weapon.Sword), "\"Sword,Bow\" is not a member of Weapon" },
    };

    [Theory]
    [MemberData(nameof(BadCells))]
    public void ABadCellNamesItsPlace(string cell, Func<DataRow, object> pull, string problem)
    {
        var row = new DataTable("//h\n\nok\t" + cell, "Units.tsv")[0];
        // Uses up the "ok" cell, so that the pull under test meets the bad one.
        row.Pull();
        var e = Assert.Throws<DataCellException>(() => pull(row));
        Assert.Equal(problem, e.Problem);
        Assert.Equal(("Units.tsv", 3, 2), (e.Table, e.Line, e.Column));
        Assert.StartsWith("Units.tsv, line 3, column 2: ", e.Message);
        Assert.IsAssignableFrom<FormatException>(e);
    }

    [Fact]
    public void APullPastTheLastCellNamesTheMissingColumn()
    {
        // Two cells are used up by two pulls; the third reports column 3, the place where the cell
        // should have been.
        var row = new DataTable("1\t2", "T.tsv")[0];
        row.Pull(0);
        row.Pull(0);
        var e = Assert.Throws<DataCellException>(() => row.Pull());
        Assert.Equal("T.tsv, line 1, column 3: missing cell: the line has 2 cells", e.Message);
    }

    [Fact]
    public void NumbersReadTheSameUnderADecimalCommaCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only, so its clone is changed. With "." as group
        // separator, a parse that followed the current culture would read "1.5" as 15.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var row = new DataRow("1.5\t0.25,3.5\t-7");
            Assert.Equal(1.5f, row.Pull(0f));
            Assert.Equal([0.25f, 3.5f], row.Pull(Array.Empty<float>()));
            Assert.Equal(-7, row.Pull(0));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

public class StaticDataBinStreamTests
{
    [Fact]
    public void ReadsLittleEndianAndConsumesFromTheFront()
    {
        // Low byte first: 0x34, 0x12 is 0x1234 and 0xFE, 0xFF is -2. The eight bytes from 1 to
        // 0x80 set only the lowest and the highest bit, which is long.MinValue + 1.
        var bytes = new List<byte> { 1, 0x34, 0x12, 0xFE, 0xFF, 0x78, 0x56, 0x34, 0x12, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0x80, 0, 9 };
        Assert.True(BinStream.GetBool(bytes));
        Assert.Equal((ushort)0x1234, BinStream.GetUInt16(bytes));
        Assert.Equal((short)-2, BinStream.GetInt16(bytes));
        Assert.Equal(0x12345678u, BinStream.GetUInt32(bytes));
        Assert.Equal(-1, BinStream.GetInt32(bytes));
        Assert.Equal(long.MinValue + 1, BinStream.GetInt64(bytes));
        Assert.False(BinStream.GetBool(bytes));
        Assert.Equal((byte)9, BinStream.GetByte(bytes));
        Assert.Empty(bytes);
    }

    [Fact]
    public void WritesWhatItReads()
    {
        var bytes = new List<byte>();
        bytes.AddRange(BinStream.GetBytes(true));
        bytes.AddRange(BinStream.GetBytes((short)-300));
        bytes.AddRange(BinStream.GetBytes((ushort)65000));
        bytes.AddRange(BinStream.GetBytes(-123456));
        bytes.AddRange(BinStream.GetBytes(4000000000u));
        bytes.AddRange(BinStream.GetBytes(-5L));
        bytes.AddRange(BinStream.GetBytes(ulong.MaxValue));
        // The widths add up to 29 bytes; no length or type marks are stored between the values.
        Assert.Equal(1 + 2 + 2 + 4 + 4 + 8 + 8, bytes.Count);
        Assert.True(BinStream.GetBool(bytes));
        Assert.Equal((short)-300, BinStream.GetInt16(bytes));
        Assert.Equal((ushort)65000, BinStream.GetUInt16(bytes));
        Assert.Equal(-123456, BinStream.GetInt32(bytes));
        Assert.Equal(4000000000u, BinStream.GetUInt32(bytes));
        Assert.Equal(-5L, BinStream.GetInt64(bytes));
        Assert.Equal(ulong.MaxValue, BinStream.GetUInt64(bytes));
    }

    [Fact]
    public void FixedLengthTexts()
    {
        // The length counts bytes, and a shorter text is filled up with zeros.
        Assert.Equal([97, 98, 0, 0], BinStream.GetBytes("ab", 4));
        var bytes = new List<byte> { 97, 98, 32, 32, 7 };
        Assert.Equal("ab", BinStream.GetString(bytes, 4));
        // Four bytes are taken although the text is two letters long: the two spaces are trimmed
        // from the result but still consumed.
        Assert.Equal([7], bytes);
        // The zero padding of a written field does not come back as part of the text.
        Assert.Equal("ab", BinStream.GetString([.. BinStream.GetBytes("ab", 6)], 6));
        // In UTF-8 this letter takes two bytes, so it fills the field exactly.
        Assert.Equal("ü", BinStream.GetString([.. BinStream.GetBytes("ü", 2)], 2));
        // Text that does not fit is refused, not cut short.
        Assert.Throws<ArgumentException>(() => BinStream.GetBytes("abc", 2));
    }

    [Fact]
    public void ReadingMoreThanIsLeftFailsAndTakesNothing()
    {
        // The length must be checked before any byte is removed; otherwise a failed read would
        // leave the list partly consumed.
        var bytes = new List<byte> { 1, 2, 3 };
        Assert.Throws<EndOfStreamException>(() => BinStream.GetInt32(bytes));
        Assert.Throws<EndOfStreamException>(() => BinStream.GetString(bytes, 4));
        Assert.Equal([1, 2, 3], bytes);
    }
}
