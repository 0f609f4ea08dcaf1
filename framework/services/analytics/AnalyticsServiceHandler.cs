/*
 * Adapts the analytics service client to BaseAnalytics and bridges the time before the service is
 * known to work. InitAnalytics registers OnStarted with the starter; until it runs,
 * AnalyticsManager sees IsInited as false and offers events to KeepUntilInited, and OnStarted then
 * replays or drops them. The queue has no lock: the starter answers on the main thread, so events
 * must be offered there too.
 */
using System.Globalization;
using Engine;
using Sdk.Analytics;

namespace Quenlit;

/// <summary>
/// Forwards events to the analytics service client once the service starter has answered yes.
/// Events offered before the answer are kept, in order, and sent when it comes; a "no" drops them.
/// </summary>
public class AnalyticsServiceHandler : BaseAnalytics
{
    public bool available;

    /// <summary>
    /// Null parameters mark an event offered without a map; it is replayed through the overload
    /// that takes only a name.
    /// </summary>
    readonly List<(string Name, KeyValuePair<string, object>[]? Parameters)> _kept = [];
    /// <summary>
    /// Tells "no answer yet" from "answered no", since available is false in both.
    /// </summary>
    bool _answered;

    /// <summary>
    /// Both arguments are ignored. If the starter already has its answer, OnStarted runs before
    /// this returns.
    /// </summary>
    public override void InitAnalytics(string appId, string channelId) => AnalyticsServiceStarter.Init(OnStarted);

    void OnStarted(bool ok)
    {
        // Must be set before the replay, because TriggerEvent discards events while it is false.
        available = ok;
        _answered = true;
        var kept = _kept.ToArray();
        _kept.Clear();
        if (!ok)
        {
            if (kept.Length > 0) Log.Warning($"Analytics service unavailable: {kept.Length} kept event(s) dropped");
            return;
        }
        foreach (var (name, parameters) in kept)
        {
            if (parameters is null) TriggerEvent(name);
            else Send(name, parameters);
        }
    }

    public override bool IsInited() => available;

    public override bool KeepUntilInited(string evtName, IDictionary<string, object>? parameters)
    {
        if (available || _answered) return false;
        // A copy: the caller may change or reuse its map.
        _kept.Add((evtName, parameters?.ToArray()));
        return true;
    }

    public override void TriggerEvent(string evtName)
    {
        if (!available) return;
        ServiceClients.Analytics.LogEvent(evtName);
    }

    public override void TriggerEvent(string evtName, IDictionary<string, object> parameters)
    {
        if (!available) return;
        ArgumentNullException.ThrowIfNull(parameters);
        Send(evtName, parameters);
    }

    void Send(string evtName, IEnumerable<KeyValuePair<string, object>> parameters)
    {
        var list = new List<AnalyticsParameter>();
        object? revenue = null;
        foreach (var (key, value) in parameters)
        {
            // Noted only for the log line below; the parameter is still sent like the others.
            if (key == "value") revenue = value;
            if (value is null)
            {
                Log.Error($"Analytics event {evtName}: parameter \"{key}\" has no value and is left out");
                continue;
            }
            // Only these three types keep their form: an int 5 goes as the text "5", and a decimal
            // 1.5 as "1.5" whatever the machine's culture.
            list.Add(value switch
            {
                double d => AnalyticsParameter.OfFloat(key, d),
                long l => AnalyticsParameter.OfInteger(key, l),
                string s => AnalyticsParameter.OfText(key, s),
                _ => AnalyticsParameter.OfText(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
            });
        }
        // A client exception is reported and not passed on, so one failing event does not stop the
        // replay of those after it.
        try
        {
            ServiceClients.Analytics.LogEvent(evtName, list);
        }
        catch (Exception e) { CaughtErrors.Report(e, $"Analytics event {evtName} could not be sent"); }
        Log.Info(revenue is null
            ? $"Analytics event {evtName} sent"
            : $"Analytics event {evtName} sent, revenue {Convert.ToString(revenue, CultureInfo.InvariantCulture)}");
    }
}
