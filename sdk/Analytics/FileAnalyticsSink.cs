/*
 * Turns analytics events into JSON lines and appends them to a file in batches. Append serializes
 * the event on the calling thread and touches only the buffer in memory; Flush takes that buffer
 * and writes it out, called by the timer, by users of the sink and by Dispose. _writeLock lets one
 * flush run at a time and _bufferLock guards the buffer. Where both are held, _writeLock is taken
 * first; keep that order, or two threads could deadlock.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Sdk.Analytics;

/// <summary>
/// Appends each event as one JSON line to a file. Lines are buffered and written by a background
/// timer and by <see cref="Flush"/>; a failed write keeps the lines for the next try.
/// </summary>
public sealed class FileAnalyticsSink : IAnalyticsSink, IDisposable
{
    readonly object _bufferLock = new();
    readonly object _writeLock = new();
    readonly Timer? _timer;
    List<string> _buffer = [];
    bool _disposed;
    readonly ServiceLog _log;

    public FileAnalyticsSink(string path, TimeSpan? flushInterval = null, ServiceLog? log = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log ?? ServiceLogs.Silent;
        var interval = flushInterval ?? TimeSpan.FromSeconds(1);
        // A zero or negative interval creates no timer, so lines then reach the file only through
        // Flush or Dispose.
        if (interval > TimeSpan.Zero)
            _timer = new Timer(_ => FlushQuietly(), null, interval, interval);
    }

    public string Path { get; }

    public void Append(AnalyticsEvent e)
    {
        // Serialized before the lock is taken, so threads appending at once hold each other up
        // only for the list add.
        var line = ToJsonLine(e);
        lock (_bufferLock)
        {
            _buffer.Add(line);
        }
    }

    /// <summary>Writes every buffered line, in the order appended. Throws when the file cannot be written.</summary>
    public void Flush()
    {
        // Held for the whole write, so a later batch waits until the earlier one is on file or
        // back in the buffer, which keeps the order of the lines.
        lock (_writeLock)
        {
            List<string> lines;
            lock (_bufferLock)
            {
                if (_buffer.Count == 0) return;
                // Taking the whole list and leaving an empty one lets Append go on while the disk
                // is busy.
                lines = _buffer;
                _buffer = [];
            }
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                using var writer = new StreamWriter(stream, new UTF8Encoding(false));
                foreach (var line in lines) writer.Write(line + "\n");
            }
            catch
            {
                // Put the lines back in front of anything appended meanwhile.
                lock (_bufferLock)
                {
                    // If A and B failed to write and C came in meanwhile, the buffer becomes A, B,
                    // C and the next flush writes them in that order.
                    lines.AddRange(_buffer);
                    _buffer = lines;
                }
                throw;
            }
        }
    }

    void FlushQuietly()
    {
        // An exception escaping a timer callback would end the process, so a failure is only
        // logged here; the lines are back in the buffer by then.
        try { Flush(); }
        catch (Exception e) { _log(ServiceLogLevel.Warning, $"Could not write analytics events to \"{Path}\": {e.Message}", null); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The timer stops before the last flush, so no new ticks are scheduled once the remaining
        // lines are written.
        _timer?.Dispose();
        FlushQuietly();
    }

    /// <summary>{"time":..., "event":..., "params":[{"name":..., "type":"text|int|float", "value":...}]}</summary>
    public static string ToJsonLine(AnalyticsEvent e)
    {
        var sb = new StringBuilder();
        using (var w = new JsonTextWriter(new StringWriter(sb, CultureInfo.InvariantCulture)) { Formatting = Formatting.None })
        {
            w.WriteStartObject();
            w.WritePropertyName("time");
            w.WriteValue(e.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WritePropertyName("event");
            w.WriteValue(e.Name);
            w.WritePropertyName("params");
            w.WriteStartArray();
            foreach (var p in e.Parameters)
            {
                w.WriteStartObject();
                w.WritePropertyName("name");
                w.WriteValue(p.Name);
                w.WritePropertyName("type");
                switch (p.Kind)
                {
                    case ParameterKind.Integer:
                        w.WriteValue("int");
                        w.WritePropertyName("value");
                        w.WriteValue(p.Integer);
                        break;
                    case ParameterKind.Float:
                        w.WriteValue("float");
                        w.WritePropertyName("value");
                        // JSON has no NaN or infinity; keep them readable as text.
                        if (double.IsFinite(p.Float)) w.WriteValue(p.Float);
                        else w.WriteValue(p.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteValue("text");
                        w.WritePropertyName("value");
                        w.WriteValue(p.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return sb.ToString();
    }
}
