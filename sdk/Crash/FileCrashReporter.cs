using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Sdk.Crash;

/// <summary>The crash-report service as the framework sees it.</summary>
public interface ICrashReporter
{
    /// <summary>When on, uncaught exceptions are written as fatal reports.</summary>
    bool ReportUncaughtExceptionsAsFatal { get; set; }

    /// <summary>An error the program caught to keep going, with the line it logged; reported while reporting is on.</summary>
    void ReportCaught(Exception exception, string message) { }
}

/// <summary>
/// Writes crash reports as JSON lines to a file. While reporting is on it listens for exceptions
/// that nothing caught (unhandled ones of the process, unobserved task faults) and writes those
/// the program hands over as caught at the edge of its own code (<see cref="ReportCaught"/>).
/// </summary>
public sealed class FileCrashReporter : ICrashReporter, IDisposable
{
    public const string ReportFileName = "crash_reports.jsonl";

    readonly object _lock = new();
    readonly Func<DateTime> _clock;
    readonly ServiceLog _log;
    bool _on;

    public FileCrashReporter(string path, Func<DateTime>? clock = null, ServiceLog? log = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _clock = clock ?? (() => DateTime.Now);
        _log = log ?? ServiceLogs.Silent;
    }

    public static FileCrashReporter ForFolder(string folder, Func<DateTime>? clock = null, ServiceLog? log = null) =>
        new(System.IO.Path.Combine(folder, ReportFileName), clock, log);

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
                }
                else
                {
                    AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                    TaskScheduler.UnobservedTaskException -= OnUnobserved;
                }
            }
        }
    }

    void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Write(ex, true, "unhandled");
    }

    void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => Write(e.Exception, true, "task");

    public void ReportCaught(Exception exception, string message)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (ReportUncaughtExceptionsAsFatal) Write(exception, true, "engine", message);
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
            // A warning, not a caught error: that would be reported here again.
            _log(ServiceLogLevel.Warning, $"Could not write crash report to \"{Path}\": {e.Message}", null);
        }
    }

    public void Dispose() => ReportUncaughtExceptionsAsFatal = false;
}
