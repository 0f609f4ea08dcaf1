using Engine;
using Sdk;
using Sdk.Ads;
using Sdk.Analytics;
using Sdk.Crash;
using Sdk.RemoteConfig;

namespace Quenlit;

/// <summary>
/// The service clients the framework talks to. By default the local ones, writing to and reading
/// from the current runtime's data folder, logging to the engine's log; a host or a test may put
/// others in their place. A new runtime starts with fresh clients. The errors the runtime catches
/// go to the crash reporter; the local one stops listening when its runtime quits.
/// </summary>
public static class ServiceClients
{
    static readonly object _lock = new();
    static Runtime? _runtime;
    static IAnalyticsClient? _analytics;
    static ICrashReporter? _crash;
    static IRemoteConfigClient? _remoteConfig;
    static TestAdNetwork? _ads;
    static readonly List<IDisposable> _owned = [];
    static bool _exitHooked;

    public static IAnalyticsClient Analytics
    {
        get
        {
            lock (_lock)
            {
                Refresh();
                if (_analytics is null)
                {
                    var client = LocalAnalyticsClient.ForFolder(DataFolder, Clock, ToEngineLog);
                    _owned.Add(client);
                    _analytics = client;
                    HookFlushes();
                }
                return _analytics;
            }
        }
        set { lock (_lock) { Refresh(); _analytics = value; } }
    }

    public static ICrashReporter Crash
    {
        get
        {
            lock (_lock)
            {
                Refresh();
                if (_crash is null)
                {
                    var reporter = FileCrashReporter.ForFolder(DataFolder, Clock, ToEngineLog);
                    _owned.Add(reporter);
                    _crash = reporter;
                    // Process-wide hooks must not outlive the runtime they report for.
                    SupportBehavior.AddAppQuitListener(reporter.Dispose);
                }
                return _crash;
            }
        }
        set { lock (_lock) { Refresh(); _crash = value; } }
    }

    public static IRemoteConfigClient RemoteConfig
    {
        get
        {
            lock (_lock)
            {
                Refresh();
                return _remoteConfig ??= new FileRemoteConfigClient(ProductSettings.Current.RemoteConfigPath(DataFolder));
            }
        }
        set { lock (_lock) { Refresh(); _remoteConfig = value; } }
    }

    /// <summary>
    /// The ad-mediation SDK: by default the local test network, serving the product's rewarded
    /// unit and the remote-configuration defaults' interstitial and banner units, on real time,
    /// with the switches of the settings file's "testAds".
    /// </summary>
    public static TestAdNetwork Ads
    {
        get
        {
            lock (_lock)
            {
                Refresh();
                return _ads ??= new TestAdNetwork(DefaultAdOptions(), RealSeconds, ToEngineLog);
            }
        }
        set { lock (_lock) { Refresh(); _ads = value; } }
    }

    static TestAdNetworkOptions DefaultAdOptions()
    {
        var units = new Dictionary<string, AdFormat>(StringComparer.Ordinal);
        var defaults = Config.GetRCConfig();
        void Unit(eRC_KEY key, AdFormat format)
        {
            if (defaults.TryGetValue(key.ToString(), out var v) && v is string id && id.Length > 0) units[id] = format;
        }
        Unit(eRC_KEY.AND_RV_ID, AdFormat.Rewarded);
        Unit(eRC_KEY.AND_INT_ID, AdFormat.Interstitial);
        Unit(eRC_KEY.AND_BNR_ID, AdFormat.Banner);
        var s = ProductSettings.Current.TestAds;
        return new TestAdNetworkOptions
        {
            Units = units,
            FillRate = s.FillRate,
            NoFill = s.NoFill,
            DisplayFailure = s.DisplayFailure,
            InstantAds = s.InstantAds,
            // Unless the settings fix it, the fills follow the run's own draws, so a replayed run fills alike.
            Seed = s.Seed ?? (Runtime.HasCurrent ? Runtime.Current.Random.Range(0, int.MaxValue) : null),
        };
    }

    static double RealSeconds() => Runtime.HasCurrent ? Runtime.Current.Time.RealtimeSinceStartup : 0;

    /// <summary>Writes out buffered analytics events.</summary>
    public static void Flush()
    {
        IAnalyticsClient? client;
        lock (_lock) client = _analytics;
        try { client?.Flush(); }
        catch (Exception e) { Log.Warning("Could not write analytics events: " + e.Message); }
    }

    static string DataFolder => Runtime.Current.App.DataFolder;

    /// <summary>The service clients' log, connected to the engine's.</summary>
    public static void ToEngineLog(ServiceLogLevel level, string message, Exception? exception)
    {
        switch (level)
        {
            case ServiceLogLevel.Info: Log.Info(message); break;
            case ServiceLogLevel.Warning: Log.Warning(message); break;
            default: Log.Write(LogLevel.Error, message, exception); break;
        }
    }

    static void OnErrorReported(ErrorReport report)
    {
        ICrashReporter? crash;
        lock (_lock) crash = ReferenceEquals(_runtime, Runtime.HasCurrent ? Runtime.Current : null) ? _crash : null;
        crash?.ReportCaught(report.Exception, report.Message);
    }

    static DateTime Clock() => Runtime.HasCurrent ? Runtime.Current.WallClock.Now : DateTime.Now;

    // Clients belong to one runtime: a new runtime (a fresh start, or the next test) gets its own.
    static void Refresh() => Adopt(Runtime.HasCurrent ? Runtime.Current : null);

    // At its shutdown the runtime's clients are closed and the runtime is let go.
    static readonly Action _forget = () => { lock (_lock) Adopt(null); };

    static void Adopt(Runtime? current)
    {
        if (ReferenceEquals(current, _runtime)) return;
        foreach (var d in _owned)
        {
            try { d.Dispose(); }
            catch (Exception e) { Log.Warning("Could not close a service client: " + e.Message); }
        }
        _owned.Clear();
        _analytics = null;
        _crash = null;
        _remoteConfig = null;
        _ads = null;
        if (_runtime is not null) _runtime.ErrorReported -= OnErrorReported;
        _runtime = current;
        if (current is null) return;
        current.ErrorReported += OnErrorReported;
        RuntimeScope.ForgetAtShutdown(_forget);
    }

    static void HookFlushes()
    {
        SupportBehavior.AddAppQuitListener(Flush);
        if (_exitHooked) return;
        _exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }
}
