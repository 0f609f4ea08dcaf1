using Engine;
using Sdk.RemoteConfig;

namespace Quenlit;

/// <summary>
/// Runs the remote-configuration service's start: wait for the service starter, set the defaults,
/// fetch (cache age zero), activate. The steps complete on worker threads and each goes on
/// whatever the outcome of the one before; the result comes back through the main-thread queue
/// and then a zero-second game-time callback of the hub, so it arrives at a fixed step.
/// </summary>
public class RemoteConfigServiceHandler
{
    public Action<bool, bool>? onFetched;
    public volatile bool fetched;

    IRemoteConfigClient? _client;
    MainThreadQueue? _mainThread;

    IRemoteConfigClient Client => _client ??= ServiceClients.RemoteConfig;

    public void Init(IEnumerable<KeyValuePair<string, object>> defaults, Action<bool, bool> fetchedCallback)
    {
        _client = ServiceClients.RemoteConfig;
        _mainThread = Runtime.Current.MainThread;
        var copy = defaults.ToArray();
        AnalyticsServiceStarter.Init(_ => SetDefault(copy, () => FetchBegun(fetchedCallback)));
    }

    void SetDefault(KeyValuePair<string, object>[] defaults, Action next)
    {
        // The steps run on workers until the result is posted back (a replayed run waits for it).
        _mainThread!.BeginBackground();
        Task task;
        try { task = Client.SetDefaultsAsync(defaults); }
        catch (Exception e) { task = Task.FromException(e); }
        task.ContinueWith(t => { LogFault(t, "Setting the remote configuration's defaults"); next(); }, TaskScheduler.Default);
    }

    public void Fetch(Action<bool, bool> fetchedCallback)
    {
        _mainThread ??= Runtime.Current.MainThread;
        _mainThread.BeginBackground();
        FetchBegun(fetchedCallback);
    }

    void FetchBegun(Action<bool, bool> fetchedCallback)
    {
        onFetched = fetchedCallback;
        Task task;
        try { task = Client.FetchAsync(TimeSpan.Zero); }
        catch (Exception e) { task = Task.FromException(e); }
        // A failed fetch (the client says why) still activates, so the defaults answer.
        task.ContinueWith(t => { LogFault(t, "Fetching the remote configuration"); Activate(); }, TaskScheduler.Default);
    }

    void Activate()
    {
        Task<bool> task;
        try { task = Client.ActivateAsync(); }
        catch (Exception e) { task = Task.FromException<bool>(e); }
        task.ContinueWith(t =>
        {
            LogFault(t, "Activating the remote configuration");
            Log.Info("Task Complete");
            fetched = true;
            // The hub's lists belong to the main thread: queue there, then wait for a fixed step.
            _mainThread!.PostBackgroundResult(() => SupportBehavior.AddCallbackAfter(0f, OnFetched, false));
        }, TaskScheduler.Default);
    }

    void OnFetched() => onFetched?.Invoke(fetched, true);

    // A missing or bad configuration is expected (the defaults answer): a warning. Any other fault is a caught error.
    internal static void LogFault(Task task, string step)
    {
        if (task.Exception is not { } fault) return;
        var flat = fault.Flatten();
        var e = flat.InnerExceptions.Count > 0 ? flat.InnerExceptions[0] : fault;
        if (e is RemoteConfigFetchException) Log.Warning($"{step} failed: {e.Message}");
        else CaughtErrors.Report(e, $"{step} failed");
    }

    public ConfigValue GetRCValue(string key) => Client.GetValue(key);

    public string GetStringValue(string key) => GetRCValue(key).StringValue;

    public bool GetBoolValue(string key) => GetRCValue(key).BooleanValue;

    public long GetLongValue(string key) => GetRCValue(key).LongValue;

    public double GetDoubleValue(string key) => GetRCValue(key).DoubleValue;
}
