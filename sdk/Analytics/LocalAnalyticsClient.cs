/*
 * Stamps events with the time of the call and hands them to a sink, which decides where they are
 * kept and when they are written. ForFolder wires the usual setup: a file sink plus CheckFolder as
 * the readiness check, both using the same log. The check runs only when
 * CheckAndFixDependenciesAsync is called, and LogEvent does not wait for it or look at its result.
 */
namespace Sdk.Analytics;

/// <summary>
/// An analytics client that records events locally. Its readiness check runs on a worker thread
/// and by default makes sure the event file's folder can be written.
/// </summary>
public sealed class LocalAnalyticsClient : IAnalyticsClient, IDisposable
{
    public const string EventFileName = "analytics_events.jsonl";

    readonly IAnalyticsSink _sink;
    readonly Func<ServiceStatus> _check;
    readonly Func<DateTime> _clock;
    readonly ServiceLog _log;

    public LocalAnalyticsClient(IAnalyticsSink sink, Func<ServiceStatus>? check = null, Func<DateTime>? clock = null, ServiceLog? log = null)
    {
        _sink = sink ?? throw new ArgumentNullException(nameof(sink));
        _check = check ?? (() => ServiceStatus.Available);
        _clock = clock ?? (() => DateTime.Now);
        _log = log ?? ServiceLogs.Silent;
    }

    /// <summary>A client writing JSON lines to <see cref="EventFileName"/> in the given folder.</summary>
    public static LocalAnalyticsClient ForFolder(string folder, Func<DateTime>? clock = null, ServiceLog? log = null)
    {
        var path = Path.Combine(folder, EventFileName);
        return new LocalAnalyticsClient(new FileAnalyticsSink(path, log: log), () => CheckFolder(folder, log), clock, log);
    }

    public IAnalyticsSink Sink => _sink;

    public Task<ServiceStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        // An exception from the check becomes a status, so the awaiting caller gets CheckFailed to
        // act on instead of a faulted task.
        try { return _check(); }
        catch (Exception e)
        {
            _log(ServiceLogLevel.Error, "Analytics readiness check failed: " + e.Message, e);
            return ServiceStatus.CheckFailed;
        }
    });

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        // The parameters are copied because a sink may hold the event long after this call, while
        // the caller is free to reuse its list.
        _sink.Append(new AnalyticsEvent(_clock(), name, parameters.ToArray()));
    }

    public void Flush() => _sink.Flush();

    /// <summary>
    /// The client owns its sink, even one passed to the constructor; a sink that is not disposable,
    /// such as the one in memory, is left as it is.
    /// </summary>
    public void Dispose() => (_sink as IDisposable)?.Dispose();

    /// <summary>Creates the folder if needed and proves it writable with a probe file.</summary>
    public static ServiceStatus CheckFolder(string folder, ServiceLog? log = null)
    {
        log ??= ServiceLogs.Silent;
        // Succeeds without change when the folder already exists. Exceptions outside the filter
        // pass through and become CheckFailed when the check runs through
        // CheckAndFixDependenciesAsync.
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log(ServiceLogLevel.Error, $"Analytics folder \"{folder}\" cannot be created: {e.Message}", null);
            return ServiceStatus.StorageMissing;
        }
        // The process id in the name keeps two processes that check the same folder from deleting
        // each other's probe.
        var probe = Path.Combine(folder, ".analytics_probe_" + Environment.ProcessId);
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return ServiceStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log(ServiceLogLevel.Error, $"Analytics folder \"{folder}\" is not writable: {e.Message}", null);
            return ServiceStatus.StorageNotWritable;
        }
    }
}
