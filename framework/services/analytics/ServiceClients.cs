using Engine;
using Sdk.Analytics;
using Sdk.Crash;
using Sdk.RemoteConfig;

namespace Quenlit;

/// <summary>
/// The service clients the framework talks to. By default the local ones, writing to and reading
/// from the current runtime's data folder; a host or a test may put others in their place. A new
/// runtime starts with fresh clients.
/// </summary>
public static class ServiceClients
{
    static readonly object _lock = new();
    static Runtime? _runtime;
    static IAnalyticsClient? _analytics;
    static ICrashReporter? _crash;
    static IRemoteConfigClient? _remoteConfig;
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
                    var client = LocalAnalyticsClient.ForFolder(DataFolder, Clock);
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
                    var reporter = FileCrashReporter.ForFolder(DataFolder, Clock);
                    _owned.Add(reporter);
                    _crash = reporter;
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

    /// <summary>Writes out buffered analytics events.</summary>
    public static void Flush()
    {
        IAnalyticsClient? client;
        lock (_lock) client = _analytics;
        try { client?.Flush(); }
        catch (Exception e) { Log.Warning("Could not write analytics events: " + e.Message); }
    }

    static string DataFolder => Runtime.Current.App.DataFolder;

    static DateTime Clock() => Runtime.HasCurrent ? Runtime.Current.WallClock.Now : DateTime.Now;

    // Clients belong to one runtime: a new runtime (a fresh start, or the next test) gets its own.
    static void Refresh()
    {
        var current = Runtime.HasCurrent ? Runtime.Current : null;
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
        _runtime = current;
    }

    static void HookFlushes()
    {
        SupportBehavior.AddAppQuitListener(Flush);
        if (_exitHooked) return;
        _exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }
}
