using Engine;

namespace Quenlit;

/// <summary>Sends named analytics events, with or without parameters, to every ready adapter.</summary>
public class AnalyticsManager : IMgr
{
    public readonly AnalyticsServiceHandler serviceHandler;
    public readonly List<BaseAnalytics> analyticses;

    public AnalyticsManager()
    {
        serviceHandler = new AnalyticsServiceHandler();
        analyticses = [serviceHandler];
    }

    public void Init() => serviceHandler.InitAnalytics("", "");

    public bool IsInited() => true;

    public bool CanSkip() => true;

    public void Dispose() { }

    public void TriggerEvent(string evtName)
    {
        foreach (var a in analyticses)
        {
            if (a.IsInited()) a.TriggerEvent(evtName);
            else a.KeepUntilInited(evtName, null);
        }
    }

    /// <summary>Parameter values: text, 64-bit integer or 64-bit float; other values go as text.</summary>
    public void TriggerEvent(string evtName, IDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        foreach (var a in analyticses)
        {
            if (a.IsInited())
            {
                Log.Info("trigger event:" + evtName);
                a.TriggerEvent(evtName, parameters);
            }
            else a.KeepUntilInited(evtName, parameters);
        }
    }
}
