using System.Collections;

namespace Quenlit;

/// <summary>
/// A tab-separated text table: one row per line. Empty lines and lines that begin with "//" are
/// skipped.
/// </summary>
public class DataTable : IReadOnlyList<DataRow>
{
    readonly List<DataRow> _rows = [];

    public DataTable(string data) : this(data, null) { }

    /// <param name="source">The table's name (its file name), carried by the rows for error messages.</param>
    public DataTable(string data, string? source)
    {
        Source = source;
        var lines = data.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            _rows.Add(new DataRow(TrimKeepingTabs(line), source, i + 1));
        }
    }

    public string? Source { get; }

    public int Count => _rows.Count;

    public DataRow this[int index] => _rows[index];

    public IEnumerator<DataRow> GetEnumerator() => _rows.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Tabs separate cells: trimming them would drop empty first or last cells and shift every
    // column after them. Spaces and the carriage return of a CRLF file go.
    static string TrimKeepingTabs(string line)
    {
        int start = 0, end = line.Length;
        while (start < end && line[start] != '\t' && char.IsWhiteSpace(line[start])) start++;
        while (end > start && line[end - 1] != '\t' && char.IsWhiteSpace(line[end - 1])) end--;
        return line[start..end];
    }
}
