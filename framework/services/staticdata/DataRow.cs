using System.Globalization;

namespace Quenlit;

/// <summary>
/// One line of a tab-separated table, split into cells. The pulls read the cells one after another;
/// a typed pull takes a value of the wanted type only to pick the conversion.
/// </summary>
public class DataRow
{
    // Table files are authored data: the same cell must read the same on every machine.
    static readonly CultureInfo Rules = CultureInfo.InvariantCulture;

    // No thousands separator: "1,5" must fail rather than read as 15.
    const NumberStyles FloatStyle = NumberStyles.Float;

    readonly List<string> _cells;

    /// <summary>The index of the next cell to pull.</summary>
    public int m_iPullIndex;

    public DataRow(string data) : this(data, null, 0) { }

    /// <param name="source">The table's name, for error messages.</param>
    /// <param name="line">The line of the table this row came from (1-based), for error messages.</param>
    public DataRow(string data, string? source, int line)
    {
        _cells = [.. data.Split('\t')];
        Source = source;
        Line = line;
    }

    public string? Source { get; }

    public int Line { get; }

    public IReadOnlyList<string> Cells => _cells;

    public int Count => _cells.Count;

    public string Pull() => Next();

    public byte Pull(byte _) => Convert(byte.Parse, NumberStyles.Integer, "a byte");

    public int Pull(int _) => Convert(int.Parse, NumberStyles.Integer, "a 32-bit integer");

    public long Pull(long _) => Convert(long.Parse, NumberStyles.Integer, "a 64-bit integer");

    public float Pull(float _) => Convert(float.Parse, FloatStyle, "a number");

    /// <summary>A flag is written as an integer: 0 is false, anything else true.</summary>
    public bool Pull(bool _) => Pull(0) != 0;

    public float[] Pull(float[] _) => ConvertParts(float.Parse, FloatStyle, "a list of numbers");

    public int[] Pull(int[] _) => ConvertParts(int.Parse, NumberStyles.Integer, "a list of 32-bit integers");

    /// <summary>The cell split at every ",", empty parts kept.</summary>
    public string[] Pull(string[] _) => Next().Split(',');

    /// <summary>The member whose name (or number) is the cell, case-sensitive.</summary>
    public T Pull<T>(T _) where T : struct, Enum
    {
        var cell = Next();
        // The parse alone would also take a number that names no member, or a comma list of names.
        if (Enum.TryParse<T>(cell, ignoreCase: false, out var value) && Enum.IsDefined(value)) return value;
        throw Fail(cell, "a member of " + typeof(T).Name, null);
    }

    string Next()
    {
        if (m_iPullIndex >= _cells.Count)
        {
            var column = ++m_iPullIndex;
            throw new DataCellException(Source, Line, column,
                $"missing cell: the line has {_cells.Count} cell{(_cells.Count == 1 ? "" : "s")}");
        }
        return _cells[m_iPullIndex++];
    }

    T Convert<T>(Func<string, NumberStyles, IFormatProvider, T> parse, NumberStyles style, string what)
    {
        var cell = Next();
        try { return parse(cell, style, Rules); }
        catch (Exception e) when (e is FormatException or OverflowException) { throw Fail(cell, what, e); }
    }

    T[] ConvertParts<T>(Func<string, NumberStyles, IFormatProvider, T> parse, NumberStyles style, string what)
    {
        var cell = Next();
        var parts = cell.Split(',');
        var result = new T[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            try { result[i] = parse(parts[i], style, Rules); }
            catch (Exception e) when (e is FormatException or OverflowException) { throw Fail(cell, what, e); }
        }
        return result;
    }

    // Called right after the cell was taken, so the column is the one just pulled.
    DataCellException Fail(string cell, string what, Exception? inner) =>
        new(Source, Line, m_iPullIndex, $"\"{cell}\" is not {what}", inner);
}
