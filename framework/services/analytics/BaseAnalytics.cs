namespace Quenlit;

/// <summary>The adapter of one analytics service; the base does nothing and is always ready.</summary>
public class BaseAnalytics
{
    public virtual void InitAnalytics(string appId, string channelId) { }

    public virtual void TriggerEvent(string evtName) { }

    public virtual void TriggerEvent(string evtName, IDictionary<string, object> parameters) { }

    public virtual bool IsInited() => true;

    /// <summary>
    /// Offered an event while not ready: true when the adapter keeps it to send once ready.
    /// The base keeps nothing.
    /// </summary>
    public virtual bool KeepUntilInited(string evtName, IDictionary<string, object>? parameters) => false;
}

/// <summary>A second adapter, ready at once and sending nothing.</summary>
public class SpareAnalyticsHandler : BaseAnalytics
{
    public override void InitAnalytics(string appId, string channelId) { }
}
