using System.Globalization;
using System.Text;
using Engine;
using Newtonsoft.Json;

namespace Sdk.Crash;

/// <summary>The crash-report service as the framework sees it.</summary>
public interface ICrashReporter
{
    /// <summary>When on, uncaught exceptions are written as fatal reports.</summary>
    bool ReportUncaughtExceptionsAsFatal { get; set; }
}

/// <summary>
/// Writes crash reports as JSON lines to a file. While reporting is on it listens for exceptions
/// that nothing caught: unhandled ones of the process, unobserved task faults, and those the
/// engine caught at the edge of game code (logged as errors with their exception).
/// </summary>
public sealed class FileCrashReporter : ICrashReporter, IDisposable
{
    public const string ReportFileName = "crash_reports.jsonl";

    readonly object _lock = new();
    readonly Func<DateTime> _clock;
    IDisposable? _logSubscription;
    bool _on;

    public FileCrashReporter(string path, Func<DateTime>? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _clock = clock ?? (() => DateTime.Now);
    }

    public static FileCrashReporter ForFolder(string folder, Func<DateTime>? clock = null) =>
        new(System.IO.Path.Combine(folder, ReportFileName), clock);

    public string Path { get; }

    public bool ReportUncaughtExceptionsAsFatal
    {
        get { lock (_lock) return _on; }
        set
        {
            lock (_lock)
            {
                if (_on == value) return;
                _on = value;
                if (value)
                {
                    AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
                    TaskScheduler.UnobservedTaskException += OnUnobserved;
                    _logSubscription = Log.Subscribe(OnLogEntry);
                }
                else
                {
                    AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                    TaskScheduler.UnobservedTaskException -= OnUnobserved;
                    _logSubscription?.Dispose();
                    _logSubscription = null;
                }
            }
        }
    }

    void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Write(ex, true, "unhandled");
    }

    void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => Write(e.Exception, true, "task");

    void OnLogEntry(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error && entry.Exception is not null) Write(entry.Exception, true, "engine", entry.Message);
    }

    /// <summary>Writes one report now, whatever the setting.</summary>
    public void Report(Exception exception, bool fatal) => Write(exception, fatal, "reported");

    void Write(Exception exception, bool fatal, string source, string? message = null)
    {
        var sb = new StringBuilder();
        using (var w = new JsonTextWriter(new StringWriter(sb, CultureInfo.InvariantCulture)))
        {
            w.WriteStartObject();
            w.WritePropertyName("time");
            w.WriteValue(_clock().ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WritePropertyName("fatal");
            w.WriteValue(fatal);
            w.WritePropertyName("source");
            w.WriteValue(source);
            if (message is not null)
            {
                w.WritePropertyName("log");
                w.WriteValue(message);
            }
            w.WritePropertyName("type");
            w.WriteValue(exception.GetType().FullName);
            w.WritePropertyName("message");
            w.WriteValue(exception.Message);
            w.WritePropertyName("detail");
            w.WriteValue(exception.ToString());
            w.WriteEndObject();
        }
        // Written at once: the process may be about to end.
        try
        {
            lock (_lock)
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                File.AppendAllText(Path, sb + "\n", new UTF8Encoding(false));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logging this as an error with its exception would report it again.
            Log.Warning($"Could not write crash report to \"{Path}\": {e.Message}");
        }
    }

    public void Dispose() => ReportUncaughtExceptionsAsFatal = false;
}
