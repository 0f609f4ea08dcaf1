namespace Quenlit;

/// <summary>
/// A table cell that could not be read. Says where: the table's name, the line (1-based, 0 when
/// unknown) and the column (1-based).
/// </summary>
public sealed class DataCellException : FormatException
{
    public DataCellException(string? source, int line, int column, string problem, Exception? inner = null)
        : base(Where(source, line, column) + problem, inner)
    {
        Table = source;
        Line = line;
        Column = column;
        Problem = problem;
    }

    /// <summary>The table's file name, or null when the text came from elsewhere.</summary>
    public string? Table { get; }

    public int Line { get; }

    public int Column { get; }

    /// <summary>The message without the location.</summary>
    public string Problem { get; }

    static string Where(string? source, int line, int column)
    {
        var parts = new List<string>(3);
        if (!string.IsNullOrEmpty(source)) parts.Add(source);
        if (line > 0) parts.Add("line " + line);
        parts.Add("column " + column);
        return string.Join(", ", parts) + ": ";
    }
}
