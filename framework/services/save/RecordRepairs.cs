using System.Globalization;
using System.Numerics;

/// <summary>
/// What loading one stored record had to change: every field that could not be read or held a value
/// the system cannot use, each named by its path in the record ("civilizations[1].castleLv") with
/// what it became. <see cref="BaseSaveInfo.Repair"/> adds a record's own checks through the helpers.
/// </summary>
public sealed class RecordRepairs
{
    readonly List<string> _changes = [];
    readonly HashSet<string> _fields = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Changes => _changes;

    public int Count => _changes.Count;

    /// <summary>Notes one change: the field's path and what happened to it.</summary>
    public void Add(string field, string what)
    {
        _fields.Add(field);
        _changes.Add($"{field} {what}");
    }

    /// <summary>Whether a change of the field (its path, as <see cref="Add"/> was given it) is noted already.</summary>
    public bool Has(string field) => _fields.Contains(field);

    /// <summary>The value kept within min to max; a value outside is noted and takes the nearer end.</summary>
    public int InRange(string field, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        var kept = Math.Clamp(value, min, max);
        Add(field, $"{Text(value)} is outside {Text(min)} to {Text(max)}; it is now {Text(kept)}");
        return kept;
    }

    /// <summary>
    /// The decimal text of a whole number of at least <paramref name="min"/>: a number with a fraction
    /// keeps its whole part, one below the least takes the least, and a text that is no number takes
    /// <paramref name="fallback"/>; each change is noted.
    /// </summary>
    public string WholeNumberText(string field, string? text, BigInteger min, BigInteger max, string fallback)
    {
        if (text is not null && BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
        {
            if (whole >= min && whole <= max) return text;
            var kept = BigInteger.Clamp(whole, min, max).ToString(CultureInfo.InvariantCulture);
            Add(field, $"\"{text}\" is outside {min} to {max}; it is now \"{kept}\"");
            return kept;
        }
        if (text is not null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
        {
            var kept = BigInteger.Clamp(new BigInteger(Math.Truncate(d)), min, max).ToString(CultureInfo.InvariantCulture);
            Add(field, $"\"{text}\" is not a whole number; it is now \"{kept}\"");
            return kept;
        }
        Add(field, $"{Quoted(text)} is not a number; it is now \"{fallback}\"");
        return fallback;
    }

    /// <summary>The decimal text of a tick count within the calendar (years 1 to 9999), as <see cref="WholeNumberText"/> keeps it.</summary>
    public string TicksText(string field, string? text, string fallback) =>
        WholeNumberText(field, text, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks, fallback);

    /// <summary>
    /// A date text as the records write it ("yyyy-MM-dd HH:mm:ss", read with the en-US rules); one
    /// that does not read takes <paramref name="fallback"/>, noted. An empty text stays when allowed.
    /// </summary>
    public string DateText(string field, string? text, string fallback, bool emptyAllowed = false)
    {
        if (emptyAllowed && text == "") return text;
        if (text is not null && DateTime.TryParse(text, TimeUtils.cultureInfo, DateTimeStyles.None, out _)) return text;
        Add(field, $"{Quoted(text)} is not a date; it is now \"{fallback}\"");
        return fallback;
    }

    /// <summary>
    /// Takes the ids that <paramref name="known"/> does not know out of the list, noted once for the
    /// whole list; the order of the rest is kept.
    /// </summary>
    public void DropUnknown(string field, List<int> ids, Func<int, bool> known)
    {
        var unknown = ids.Where(id => !known(id)).Distinct().ToList();
        if (unknown.Count == 0) return;
        ids.RemoveAll(id => !known(id));
        Add(field, $"named ids no table knows ({string.Join(", ", unknown.Select(Text))}); they were dropped");
    }

    /// <summary>An id the tables do not know takes <paramref name="fallback"/>, noted.</summary>
    public int KnownId(string field, int id, Func<int, bool> known, int fallback)
    {
        if (known(id)) return id;
        Add(field, $"{Text(id)} names no table row; it is now {Text(fallback)}");
        return fallback;
    }

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    static string Quoted(string? text) => text is null ? "null" : $"\"{text}\"";

    public override string ToString() => string.Join("; ", _changes);
}
