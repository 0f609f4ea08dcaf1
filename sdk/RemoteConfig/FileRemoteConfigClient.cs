/*
 * Answers configuration keys from values read out of a JSON file, with defaults behind them.
 * FetchAsync reads the file into _fetched, where the values stay unseen until ActivateAsync moves
 * them to _active; GetValue looks in _active, then _defaults, then gives an empty Static value.
 * The operations run on worker threads, so a caller awaits each one before starting a step that
 * depends on it. _lock guards the shared maps, which are replaced whole and not edited once
 * stored.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Sdk.RemoteConfig;

/// <summary>
/// A remote-configuration client that fetches from a JSON file: one object whose members are the
/// keys, with text, number or boolean values (an object or array value is kept as its JSON text).
/// A missing or unreadable file fails the fetch, logs why, and leaves the answered values as they were.
/// </summary>
public sealed class FileRemoteConfigClient : IRemoteConfigClient
{
    public const string DefaultFileName = "remote_config.json";

    readonly object _lock = new();
    readonly Func<DateTime> _clock;
    Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when no fetched values are waiting to be activated.
    /// </summary>
    Dictionary<string, string>? _fetched;
    DateTime? _lastFetch;

    public FileRemoteConfigClient(string path, Func<DateTime>? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _clock = clock ?? (() => DateTime.UtcNow);
    }

    public string Path { get; }

    public Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        // Copied before the task starts, so the caller may change its collection as soon as the
        // method returns.
        var copy = defaults.ToArray();
        return Task.Run(() =>
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in copy)
            {
                if (value is null) continue;
                // A repeated key keeps its last non-null value. Here true becomes "True", which
                // BooleanValue still reads as true because it ignores case.
                map[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            }
            // Replaces the earlier defaults instead of merging: a key missing from this call no
            // longer has one.
            lock (_lock) _defaults = map;
        });
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() =>
    {
        lock (_lock)
        {
            // With an expiration of 60 seconds, a fetch 59 seconds old is reused and one 60
            // seconds old is not. Zero or less reads the file regardless of age.
            if (cacheExpiration > TimeSpan.Zero && _lastFetch is { } last && _clock() - last < cacheExpiration) return;
        }
        Dictionary<string, string> values;
        try
        {
            // Read outside the lock, so GetValue is not held up by the disk.
            values = ReadFile(Path);
        }
        // A bad file fails the fetch with its reason; the caller's log says so.
        catch (RemoteConfigFetchException) { throw; }
        lock (_lock)
        {
            // Reached only after a good read, so a failed fetch leaves _lastFetch alone and does
            // not count as fresh for the next call.
            _fetched = values;
            _lastFetch = _clock();
        }
    });

    public Task<bool> ActivateAsync() => Task.Run(() =>
    {
        lock (_lock)
        {
            if (_fetched is null) return false;
            // The new map replaces the old one whole, so a key dropped from the file falls back to
            // its default.
            _active = _fetched;
            _fetched = null;
            return true;
        }
    });

    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // A key that is present wins even when its text is empty; only an absent key reaches
            // the defaults.
            if (_active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ValueSource.Remote);
            if (_defaults.TryGetValue(key, out var fallback)) return new ConfigValue(fallback, ValueSource.Default);
        }
        return new ConfigValue("", ValueSource.Static);
    }

    /// <summary>Reads the values of a configuration file; throws <see cref="RemoteConfigFetchException"/> naming the file.</summary>
    public static Dictionary<string, string> ReadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so this clause has to stand before the general
            // one to give the clearer message.
            throw new RemoteConfigFetchException($"\"{path}\" does not exist", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RemoteConfigFetchException($"\"{path}\" cannot be read: {e.Message}", e);
        }

        JToken root;
        try
        {
            // Text that looks like a date stays as written instead of being parsed and
            // reformatted, and decimal parsing holds a fraction such as 0.1 exactly.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Decimal };
            root = JToken.ReadFrom(reader);
            // ReadFrom stops at the end of the first value, so a file holding {} {} is caught only
            // by this further read.
            if (reader.Read()) throw new JsonReaderException($"unexpected content after the object at line {reader.LineNumber}");
        }
        catch (JsonReaderException e)
        {
            throw new RemoteConfigFetchException($"\"{path}\" is not valid JSON: {e.Message}", e);
        }
        if (root is not JObject obj)
            throw new RemoteConfigFetchException($"\"{path}\" must hold one JSON object, not {root.Type}");

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var prop in obj.Properties())
        {
            var v = prop.Value;
            switch (v.Type)
            {
                case JTokenType.String:
                    values[prop.Name] = (string)v!;
                    break;
                case JTokenType.Integer:
                case JTokenType.Float:
                    values[prop.Name] = Convert.ToString(((JValue)v).Value, CultureInfo.InvariantCulture) ?? "";
                    break;
                case JTokenType.Boolean:
                    // Written out in lower case as in JSON, where a plain conversion would give
                    // "True".
                    values[prop.Name] = (bool)v ? "true" : "false";
                    break;
                case JTokenType.Object:
                case JTokenType.Array:
                    values[prop.Name] = v.ToString(Formatting.None);
                    break;
                default:
                    // A null value lands here and fails the whole file, so none of its other keys
                    // are taken either.
                    throw new RemoteConfigFetchException($"\"{path}\": key \"{prop.Name}\" has no usable value ({v.Type})");
            }
        }
        return values;
    }
}
