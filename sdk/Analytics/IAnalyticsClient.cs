namespace Sdk.Analytics;

/// <summary>The analytics service as the framework sees it.</summary>
public interface IAnalyticsClient
{
    /// <summary>Checks (and where it can, fixes) what the service needs; completes on a worker thread.</summary>
    Task<ServiceStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>Writes out whatever is still buffered.</summary>
    void Flush();
}

/// <summary>Where a local analytics client puts its events.</summary>
public interface IAnalyticsSink
{
    void Append(AnalyticsEvent e);
    void Flush();
}

/// <summary>Keeps events in memory, for tests and tools.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    readonly object _lock = new();
    readonly List<AnalyticsEvent> _events = [];

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (_lock) return _events.ToArray(); }
    }

    public void Append(AnalyticsEvent e)
    {
        lock (_lock) _events.Add(e);
    }

    public void Flush() { }

    public void Clear()
    {
        lock (_lock) _events.Clear();
    }
}
