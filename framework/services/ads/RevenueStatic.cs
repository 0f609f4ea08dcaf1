/*
 * Turns ad revenue reports into analytics events. Init registers two listeners and creates the
 * reporters; each report then arrives as an argument array, is checked, and goes to the reporters
 * in list order. Both reporters build the same set of parameters through BaseRevenueReporter.Send
 * and differ in the event name. OnDispose undoes Init, after which Init may run again.
 */
using Engine;
using Sdk.Ads;

namespace Quenlit;

/// <summary>The source names of a revenue report.</summary>
public static class RevenueFrom
{
    /// <summary>
    /// The "report_from" value of an event: this one when fromSdk is true, the one below when it is
    /// false.
    /// </summary>
    public const string MaxIlrd = "applovin_max_ilrd";
    public const string AdmobPingback = "admob_pingback";
}

/// <summary>
/// Hears every ad revenue report ("OnAdsRevenueSuccess") and hands it to the reporters, and hands
/// the remote configuration's attribution events to the player record once fetched.
/// </summary>
public static class RevenueStatic
{
    /// <summary>
    /// A reporter must not add to or remove from this list while it handles a report: the loop over
    /// it would throw outside the per-reporter catch.
    /// </summary>
    public static readonly List<BaseRevenueReporter> reporters = [];
    static readonly Action<object[]> _onRCFetched = OnRCFetched;
    static readonly Action<object[]> _onRevenue = OnAdsRevenueSuccess;
    static bool _inited;

    /// <summary>Starts the reporting; a second call changes nothing, so no report is sent twice.</summary>
    public static void Init()
    {
        if (_inited) return;
        _inited = true;
        EvtDispatcher.AddListener(Events.OnRCFetched, _onRCFetched);
        EvtDispatcher.AddListener(Events.OnAdsRevenueSuccess, _onRevenue);
        reporters.Add(new WuzAdImpressionReporter());
        reporters.Add(new WuzRevenueReporter());
    }

    public static void OnDispose()
    {
        foreach (var r in reporters)
        {
            // Caught one by one, so a failing reporter cannot keep the listeners below registered.
            try { r.Dispose(); }
            catch (Exception e) { CaughtErrors.Report(e, "A revenue reporter failed to let go"); }
        }
        // Init adds new reporters, so any left here would send each report twice after a restart.
        reporters.Clear();
        EvtDispatcher.RemoveListener(Events.OnRCFetched, _onRCFetched);
        EvtDispatcher.RemoveListener(Events.OnAdsRevenueSuccess, _onRevenue);
        _inited = false;
    }

    static void OnAdsRevenueSuccess(object[] args)
    {
        // The ad record and the source flag are required, and a null in either place is rejected
        // too. The three texts before them are optional and become empty when missing.
        if (args.Length < 5 || args[3] is not AdInfo ad || args[4] is not bool fromSdk)
        {
            Log.Error("OnAdsRevenueSuccess without its five values");
            return;
        }
        var sceneId = args[0] as string ?? "";
        var unitId = args[1] as string ?? "";
        var format = args[2] as string ?? "";
        foreach (var r in reporters)
        {
            // One failing reporter must not keep the report from the others.
            try { r.OnAdsRevenueSuccess(sceneId, unitId, format, ad, fromSdk); }
            catch (Exception e) { Log.Info("Error:" + e); }
        }
    }

    static void OnRCFetched(object[] _)
    {
        // The event's arguments are ignored and the value is read from the remote manager. Without
        // a manager or a player record nothing is kept until the next fetch event.
        if (Mgr.RemoteMgr is not { } rc || DataStatic.PlayerRecord is not { } record) return;
        record.UpdateAttributionTokens(rc.GetStringValue(nameof(eRC_KEY.APP_ADJUST_EVENTS)));
    }
}

/// <summary>Turns an ad revenue report into an analytics event.</summary>
public class BaseRevenueReporter
{
    public virtual void OnAdsRevenueSuccess(string sceneId, string adUnitId, string format, AdInfo ad, bool fromSdk) { }

    public virtual void Dispose() { }

    public Dictionary<string, object> GetAdEventParamDic(string sceneId, string adUnitId, string format, AdInfo ad, bool fromSdk)
    {
        ArgumentNullException.ThrowIfNull(ad);
        // A missing unit, format, network name or placement is sent as the text "Null", whereas a
        // missing scene, precision or country stays empty. The "id" is requested on each call, so
        // the two events of one report do not share one.
        var unit = string.IsNullOrEmpty(ad.AdUnitIdentifier) ? "Null" : ad.AdUnitIdentifier;
        // Built in this order: the analytics service keeps it.
        return new Dictionary<string, object>
        {
            ["report_from"] = fromSdk ? RevenueFrom.MaxIlrd : RevenueFrom.AdmobPingback,
            ["mediation"] = Mediation.Name,
            ["report_data_version"] = "1",
            ["app_version"] = Runtime.HasCurrent ? Runtime.Current.App.Version : "",
            ["adunit_id"] = unit,
            ["adunit_name"] = unit,
            ["adunit_format"] = string.IsNullOrEmpty(format) ? "Null" : format,
            ["id"] = Runtime.HasCurrent ? Runtime.Current.NewId() : Guid.NewGuid().ToString("N"),
            ["currency"] = "USD",
            ["value"] = ad.Revenue,
            ["publisher_revenue"] = ad.Revenue,
            ["country"] = GetCountryCode(),
            ["precision"] = ad.RevenuePrecision ?? "",
            ["network_name"] = string.IsNullOrEmpty(ad.NetworkName) ? "Null" : ad.NetworkName.ToLowerInvariant(),
            ["network_placement_id"] = string.IsNullOrEmpty(ad.NetworkPlacement) ? "Null" : ad.NetworkPlacement,
            ["scene"] = sceneId ?? "",
            ["type"] = "ads",
        };
    }

    /// <summary>
    /// Reading Inst creates the adapter if there is none yet but does not start the SDK; the code
    /// is then empty.
    /// </summary>
    public string GetCountryCode() => MediationADHandler.Inst.CountryCode;

    protected void Send(string evtName, string sceneId, string adUnitId, string format, AdInfo ad, bool fromSdk)
    {
        var parameters = GetAdEventParamDic(sceneId, adUnitId, format, ad, fromSdk);
        // Zero, negative and NaN revenue fail this test and are not sent. A null ad has already
        // thrown while the parameters were built.
        if (ad.Revenue > 0) Mgr.AnalyMgr?.TriggerEvent(evtName, parameters);
    }
}

public class WuzAdImpressionReporter : BaseRevenueReporter
{
    public const string EventName = "wuz_ad_impression";

    public override void OnAdsRevenueSuccess(string sceneId, string adUnitId, string format, AdInfo ad, bool fromSdk) =>
        Send(EventName, sceneId, adUnitId, format, ad, fromSdk);
}

public class WuzRevenueReporter : BaseRevenueReporter
{
    /// <summary>
    /// Sent beside "wuz_ad_impression" for the same report with the same revenue, so adding the two
    /// events' values together would count it twice.
    /// </summary>
    public const string EventName = "wuz_revenue";

    public override void OnAdsRevenueSuccess(string sceneId, string adUnitId, string format, AdInfo ad, bool fromSdk) =>
        Send(EventName, sceneId, adUnitId, format, ad, fromSdk);
}
