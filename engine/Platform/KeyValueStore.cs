using System.Text;
using Newtonsoft.Json;

namespace Engine;

/// <summary>
/// Text values by key, kept in one file of the data folder (a JSON object of strings).
/// Changes stay in memory until <see cref="Flush"/>, which replaces the file atomically:
/// the new content goes to a temporary file next to it, is forced to disk, then renamed over
/// the old file, so a crash at any moment leaves either the old or the new content.
/// Main thread only.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "storage.json";
    internal const string TemporarySuffix = ".tmp";
    internal const string BrokenMarker = ".broken-";

    static readonly UTF8Encoding Utf8 = new(false, true);

    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    readonly Func<DateTime> _now;
    bool _dirty;

    /// <param name="filePath">The store's file; read now if it exists.</param>
    /// <param name="now">The clock that stamps the name of a broken file moved aside.</param>
    public KeyValueStore(string filePath, Func<DateTime>? now = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _now = now ?? (() => DateTime.Now);
        Load();
    }

    public string FilePath { get; }
    internal string TemporaryPath => FilePath + TemporarySuffix;

    /// <summary>Called after the temporary file is on disk and before it replaces the store (tests).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public bool HasKey(string key) => _values.ContainsKey(CheckKey(key));

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(CheckKey(key), out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(CheckKey(key), out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(CheckKey(key))) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Writes the store when something changed. A disk error is logged and the changes stay
    /// pending, so a later flush tries again; returns whether the file now holds the memory's content.
    /// </summary>
    public bool Flush()
    {
        if (!_dirty) return true;
        var temporary = TemporaryPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Utf8.GetBytes(Serialize(_values));
                stream.Write(bytes);
                stream.Flush(true);
            }
            BeforeReplace?.Invoke(temporary);
            File.Move(temporary, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write storage file {FilePath}: {e.Message}", e);
            TryDelete(temporary);
            return false;
        }
    }

    static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    // ---- the file ----

    void Load()
    {
        // A temporary file is only ever complete once it has been renamed, so one left behind
        // belongs to an interrupted write and the store itself still holds the last good content.
        if (File.Exists(TemporaryPath))
        {
            Log.Warning($"Removing unfinished storage write {TemporaryPath}");
            TryDelete(TemporaryPath);
        }
        if (!File.Exists(FilePath)) return;

        string problem;
        try
        {
            var text = Utf8.GetString(File.ReadAllBytes(FilePath));
            if (TryParse(text, _values, out problem)) return;
        }
        catch (DecoderFallbackException) { problem = "the file is not UTF-8 text"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        _values.Clear();
        MoveAside(problem);
    }

    void MoveAside(string problem)
    {
        var stamp = _now().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = FilePath + BrokenMarker + stamp;
        for (var n = 2; File.Exists(aside); n++) aside = FilePath + BrokenMarker + stamp + "-" + n;
        try
        {
            File.Move(FilePath, aside);
            Log.Error($"Storage file {FilePath} could not be read ({problem}); moved it to {aside} and started with empty storage");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Storage file {FilePath} could not be read ({problem}) nor moved to {aside} ({e.Message}); started with empty storage", e);
        }
    }

    /// <summary>Reads a JSON object whose members are all strings; anything else is a broken store.</summary>
    internal static bool TryParse(string text, Dictionary<string, string> into, out string problem)
    {
        into.Clear();
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Decimal,
            };
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject)
            {
                problem = "expected a JSON object";
                return false;
            }
            while (reader.Read() && reader.TokenType != JsonToken.EndObject)
            {
                if (reader.TokenType == JsonToken.Comment) continue;
                var key = (string)reader.Value!;
                if (!reader.Read() || reader.TokenType != JsonToken.String)
                {
                    problem = $"the value of \"{key}\" is not a text (line {reader.LineNumber}, position {reader.LinePosition})";
                    into.Clear();
                    return false;
                }
                into[key] = (string)reader.Value!;
            }
            if (reader.TokenType != JsonToken.EndObject)
            {
                problem = "the JSON object is not closed";
                into.Clear();
                return false;
            }
            while (reader.Read())
            {
                if (reader.TokenType == JsonToken.Comment) continue;
                problem = $"unexpected content after the JSON object (line {reader.LineNumber}, position {reader.LinePosition})";
                into.Clear();
                return false;
            }
        }
        catch (JsonReaderException e)
        {
            problem = e.Message;
            into.Clear();
            return false;
        }
        problem = "";
        return true;
    }

    internal static string Serialize(IReadOnlyDictionary<string, string> values)
    {
        var sb = new StringBuilder();
        using (var writer = new JsonTextWriter(new StringWriter(sb))
        {
            Formatting = Formatting.Indented,
            // Escaped non-ASCII keeps every string exact, lone surrogates included.
            StringEscapeHandling = StringEscapeHandling.EscapeNonAscii,
        })
        {
            writer.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(k);
                writer.WriteValue(v);
            }
            writer.WriteEndObject();
        }
        sb.Append('\n');
        return sb.ToString();
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {path}: {e.Message}");
        }
    }
}
