using Engine;
using Sdk.Analytics;

namespace Quenlit;

/// <summary>
/// The shared start of the analytics service family: checks once per run that the service can
/// work and tells every waiting party. The check completes on a worker thread; its answer is
/// handed to the main thread, where the flags are set and the callbacks run, so the callback
/// list is only ever touched on the main thread.
/// </summary>
public static class AnalyticsServiceStarter
{
    static bool available;
    static bool isIniting;
    static bool hasStart;
    static readonly List<Action<bool>> initResultCallbackList = [];
    static Runtime? _runtime;
    static int _generation;

    public static bool Available { get { Scope(); return available; } }
    public static bool IsIniting { get { Scope(); return isIniting; } }
    public static bool HasStart { get { Scope(); return hasStart; } }

    /// <summary>Starts the check if needed and gives the callback the answer, now or once it is known.</summary>
    public static void Init(Action<bool> cb)
    {
        Init();
        if (available) cb(true);
        else if (isIniting) initResultCallbackList.Add(cb);
        else cb(false);
    }

    /// <summary>Starts the check; later calls do nothing.</summary>
    public static void Init()
    {
        Scope();
        if (hasStart) return;
        isIniting = true;
        hasStart = true;
        var generation = _generation;
        var mainThread = Runtime.Current.MainThread;
        mainThread.BeginBackground();
        Task<ServiceStatus> check;
        try
        {
            check = ServiceClients.Analytics.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            CaughtErrors.Report(e, "Analytics readiness check could not start");
            check = Task.FromResult(ServiceStatus.CheckFailed);
        }
        check.ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : ServiceStatus.CheckFailed;
            if (t.Exception is { } error) Log.Error("Analytics readiness check failed: " + error.GetBaseException().Message);
            mainThread.PostBackgroundResult(() => Answer(generation, status));
        }, TaskScheduler.Default);
    }

    public static void RemoveCb(Action<bool> cb) => initResultCallbackList.Remove(cb);

    static void Answer(int generation, ServiceStatus status)
    {
        if (generation != _generation) return;
        isIniting = false;
        if (status != ServiceStatus.Available)
        {
            available = false;
            Log.Error("Could not resolve all analytics service dependencies: " + status);
        }
        else
        {
            available = true;
            try { ServiceClients.Crash.ReportUncaughtExceptionsAsFatal = true; }
            catch (Exception e) { Log.Warning("Could not turn on crash reports: " + e.Message); }
        }
        // Callbacks may add or remove entries; the list is kept, as callers expect.
        for (var i = 0; i < initResultCallbackList.Count; i++)
        {
            try { initResultCallbackList[i](available); }
            catch (Exception e) { CaughtErrors.Report(e, "Analytics start callback failed"); }
        }
    }

    // The check runs once per run; a new runtime is a new run.
    static void Scope() => Adopt(Runtime.HasCurrent ? Runtime.Current : null);

    static readonly Action _forget = () => Adopt(null);

    static void Adopt(Runtime? current)
    {
        if (ReferenceEquals(current, _runtime)) return;
        _runtime = current;
        // Its shutdown lets go of the runtime and of the callbacks waiting on the check.
        if (current is not null) RuntimeScope.ForgetAtShutdown(_forget);
        _generation++;
        available = false;
        isIniting = false;
        hasStart = false;
        initResultCallbackList.Clear();
    }
}
