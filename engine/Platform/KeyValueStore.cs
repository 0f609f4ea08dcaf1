using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Text values by key, kept in one file of the data folder (a JSON object of strings).
/// Changes stay in memory until a flush. <see cref="FlushInBackground"/> hands a copy of the
/// values to one background writer, which writes the copies in the order they were taken and
/// skips any that a newer one replaced; <see cref="Flush"/> waits for that writer and writes what
/// is left on the calling thread (at quit). Every write replaces the file atomically: the content
/// goes to a temporary file next to it, is forced to disk, renamed over the old file, and the
/// folder is forced to disk too, so a crash or power cut leaves either the old or the new content.
/// Reads and changes happen on the main thread and always see the latest values.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "storage.json";
    internal const string TemporarySuffix = ".tmp";
    internal const string BrokenMarker = ".broken-";

    static readonly UTF8Encoding Utf8 = new(false, true);
    static readonly byte[] ByteOrderMark = [0xef, 0xbb, 0xbf];

    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    readonly Func<DateTime> _now;
    readonly Action<Action>? _post;

    // Each change counts one generation. A snapshot carries the generation it copies; the file
    // holds _written. Guarded by _gate, with the writer role (_writing) held by one thread at a time.
    readonly object _gate = new();
    long _generation;
    long _written;
    long _queued;
    Snapshot? _pending;
    bool _writing;
    string? _problem;

    sealed record Snapshot(long Generation, KeyValuePair<string, string>[] Values);

    /// <param name="filePath">The store's file; read now if it exists.</param>
    /// <param name="now">The clock that stamps the name of a broken file moved aside.</param>
    /// <param name="post">Runs <see cref="WriteProblemChanged"/> on the main thread; without it the writer's thread raises it.</param>
    public KeyValueStore(string filePath, Func<DateTime>? now = null, Action<Action>? post = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _now = now ?? (() => DateTime.Now);
        _post = post;
        Load();
    }

    public string FilePath { get; }
    internal string TemporaryPath => FilePath + TemporarySuffix;

    /// <summary>Called after the temporary file is on disk and before it replaces the store (tests).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>How many times the file has been written since the store was opened.</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);
    int _writeCount;

    /// <summary>Whether the last write also forced the folder to disk (tests).</summary>
    internal bool FolderSynced { get; private set; }

    /// <summary>Why the file could not be read when the store was opened; null when it was read or there was none.</summary>
    public string? ReadProblem { get; private set; }

    /// <summary>Where the file that could not be read was moved; null when it was read, or could not be moved.</summary>
    public string? BrokenCopyPath { get; private set; }

    /// <summary>Why the last write failed, or null when the file holds what was last written.</summary>
    public string? WriteProblem { get { lock (_gate) return _problem; } }

    /// <summary>
    /// Raised when writes start failing (with the reason) and when they work again (with null);
    /// not for each failed retry in between.
    /// </summary>
    public event Action<string?>? WriteProblemChanged;

    public bool HasKey(string key) => _values.ContainsKey(CheckKey(key));

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(CheckKey(key), out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(CheckKey(key), out var old) && old == value) return;
        _values[key] = value;
        Changed();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(CheckKey(key))) Changed();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Changed();
    }

    void Changed()
    {
        lock (_gate) _generation++;
    }

    /// <summary>
    /// Hands the current values to the background writer when they differ from what the file holds
    /// or is about to hold; returns at once. A failed write is tried again by the next flush.
    /// </summary>
    public void FlushInBackground()
    {
        lock (_gate)
        {
            if (_generation == _written || _generation == _queued) return;
            _pending = TakeSnapshot();
            if (_writing) return;
            _writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => WriteQueued(), null);
    }

    /// <summary>
    /// Waits for the background writer, then writes the store on this thread when something is
    /// still unwritten. A disk error is reported and the changes stay pending, so a later flush
    /// tries again; returns whether the file now holds the memory's content.
    /// </summary>
    public bool Flush()
    {
        Snapshot snapshot;
        lock (_gate)
        {
            while (_writing) Monitor.Wait(_gate);
            if (_generation == _written) return true;
            _pending = null;
            snapshot = TakeSnapshot();
            _writing = true;
        }
        var ok = false;
        try
        {
            ok = Write(snapshot);
        }
        finally
        {
            lock (_gate)
            {
                Finish(snapshot, ok);
                _writing = false;
                Monitor.PulseAll(_gate);
            }
        }
        return ok;
    }

    /// <summary>Blocks until the background writer has finished with what it was given; writes nothing itself.</summary>
    public void WaitForWrites()
    {
        lock (_gate)
            while (_writing) Monitor.Wait(_gate);
    }

    Snapshot TakeSnapshot()
    {
        _queued = _generation;
        return new Snapshot(_generation, [.. _values]);
    }

    // The background writer: takes the newest pending snapshot until none is left.
    void WriteQueued()
    {
        while (true)
        {
            Snapshot snapshot;
            lock (_gate)
            {
                if (_pending is null)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                snapshot = _pending;
                _pending = null;
            }
            bool ok;
            try { ok = Write(snapshot); }
            catch (Exception e)
            {
                // Nothing may escape a pool thread; the write simply failed.
                ok = false;
                Report(e.Message);
            }
            lock (_gate) Finish(snapshot, ok);
        }
    }

    void Finish(Snapshot snapshot, bool ok)
    {
        if (ok) _written = snapshot.Generation;
        // Let the next flush queue these values again.
        else if (_queued == snapshot.Generation) _queued = _written;
    }

    bool Write(Snapshot snapshot)
    {
        var temporary = TemporaryPath;
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Utf8.GetBytes(Serialize(snapshot.Values)));
                stream.Flush(true);
            }
            BeforeReplace?.Invoke(temporary);
            File.Move(temporary, FilePath, overwrite: true);
            FolderSynced = FolderSync.Flush(folder);
            Interlocked.Increment(ref _writeCount);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary, quiet: true);
            Report(e.Message);
            return false;
        }
        Report(null);
        return true;
    }

    // Said once when writes start failing and once when they work again, never per retry.
    void Report(string? problem)
    {
        lock (_gate)
        {
            if ((_problem is null) == (problem is null)) return;
            _problem = problem;
        }
        if (problem is not null)
            Log.Error($"Could not write storage file {FilePath}: {problem} Progress will not be saved until it can be written; retrying at each save.");
        else
            Log.Info($"Storage file {FilePath} written again; progress is saved.");
        if (WriteProblemChanged is { } changed)
        {
            if (_post is { } post) post(() => changed(problem));
            else changed(problem);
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
            var bytes = File.ReadAllBytes(FilePath);
            // A byte-order mark, as some editors write one, is not part of the text.
            var bom = bytes.AsSpan().StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0;
            var text = Utf8.GetString(bytes, bom, bytes.Length - bom);
            if (TryParse(text, _values, out problem, out var asText))
            {
                foreach (var key in asText)
                    Log.Warning($"Storage file {FilePath}: the value of \"{key}\" is JSON, not a JSON string; it is read as its JSON text.");
                return;
            }
        }
        catch (DecoderFallbackException) { problem = "the file is not UTF-8 text"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        _values.Clear();
        MoveAside(problem);
    }

    void MoveAside(string problem)
    {
        ReadProblem = problem;
        var stamp = _now().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = FilePath + BrokenMarker + stamp;
        for (var n = 2; File.Exists(aside); n++) aside = FilePath + BrokenMarker + stamp + "-" + n;
        try
        {
            File.Move(FilePath, aside);
            BrokenCopyPath = aside;
            Log.Error($"Storage file {FilePath} could not be read ({problem}); moved it to {aside} and started with empty storage");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Storage file {FilePath} could not be read ({problem}) nor moved to {aside} ({e.Message}); started with empty storage", e);
        }
    }

    /// <summary>
    /// Reads a JSON object of values. A value that is JSON of another kind than a string (an object,
    /// a number, as a hand edit may leave) is kept as its compact JSON text and its key listed in
    /// <paramref name="asText"/>; anything that is not one JSON object is a broken store.
    /// </summary>
    internal static bool TryParse(string text, Dictionary<string, string> into, out string problem, out List<string> asText)
    {
        into.Clear();
        asText = [];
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
                if (!reader.Read())
                {
                    problem = $"the value of \"{key}\" is missing (line {reader.LineNumber}, position {reader.LinePosition})";
                    into.Clear();
                    return false;
                }
                if (reader.TokenType == JsonToken.String)
                {
                    into[key] = (string)reader.Value!;
                    continue;
                }
                into[key] = JToken.ReadFrom(reader).ToString(Formatting.None);
                asText.Add(key);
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

    internal static string Serialize(IEnumerable<KeyValuePair<string, string>> values)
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

    static void TryDelete(string path, bool quiet = false)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet) Log.Warning($"Could not remove {path}: {e.Message}");
        }
    }
}
