/*
 * Translates between the ad units and the mediation SDK in both directions. Requests go to the
 * object in _sdk, which Init sets and Dispose clears, so that field decides whether anything is
 * forwarded. Load, display and close events come back through private handlers that show a debug
 * toast and call a Trigger method of the base, which reaches the unit registered for the
 * identifier. Revenue takes another path: the SDK's revenue events and the OnAdmobRevenue event
 * meet in ReportRevenue, which drops double counts and raises the event that RevenueStatic hears.
 */
using System.Globalization;
using Engine;
using Sdk.Ads;

namespace Quenlit;

/// <summary>
/// The adapter over the ad-mediation SDK (<see cref="ServiceClients.Ads"/>): initialises it, gives
/// consent, forwards load, readiness and show requests, turns its events into the base's triggers
/// and every revenue report into "OnAdsRevenueSuccess". The SDK is ticked every frame from the
/// hub, so its events arrive on the main thread.
/// </summary>
public class MediationADHandler : BaseADHandler
{
    /// <summary>
    /// Format names for revenue reports. The SDK revenue handlers pass Interstitial, Rewarded and
    /// Banner, which reach analytics as "adunit_format", so changing a text changes the reported
    /// data.
    /// </summary>
    public const string Fullscreen = "Fullscreen";
    public const string Interstitial = "Interstitial";
    public const string Native = "Native";
    public const string Rewarded = "Rewarded";
    public const string Banner = "Banner";
    public const string MediumRectangle = "Medium Rectangle";

    static MediationADHandler? _inst;
    public static MediationADHandler Inst => _inst ??= new MediationADHandler();

    /// <summary>
    /// The scene of the last show of each format, which the revenue handlers report. It stays until
    /// the next show of that format, so revenue that arrives long after a banner was opened still
    /// counts for the scene that opened it.
    /// </summary>
    string _lastRvScene = "";
    string _lastIntScene = "";
    string _lastBnrScene = "";
    TestAdNetwork? _sdk;
    TestAdOverlay? _overlay;
    readonly Action<object[]> _onAdmobRevenue;

    protected MediationADHandler() => _onAdmobRevenue = OnAdmobRevenue;

    static bool IsDebug => DataStatic.Setting?.IsDebugPlayer() == true;

    static void Toast(string text)
    {
        if (IsDebug) AppUtils.ToastText(text);
    }

    // Before Init and after Dispose requests go nowhere: the SDK is not there to take them.
    public override void Init(Action? initCb)
    {
        // A second start would register every SDK event twice.
        if (_sdk is not null) return;
        onInitCb = initCb;
        var sdk = _sdk = ServiceClients.Ads;
        // Subscribed before Initialize, with _sdk and the callback already set, so readiness
        // reported during that call is not missed.
        sdk.Initialized += OnInited;
        sdk.Initialize();
        _overlay = new TestAdOverlay(sdk);
        SupportBehavior.AddUpdateListener(Tick);

        // Each subscription from here on has its counterpart in Dispose. An event added here alone
        // would go on calling this instance after it was disposed.
        var rv = sdk.Rewarded;
        rv.Loaded += OnRvLoaded;
        rv.LoadFailed += OnRvLoadFailed;
        rv.DisplayFailed += OnRvDisplayFailed;
        rv.Displayed += OnRvDisplayed;
        rv.Clicked += OnRvClicked;
        rv.Hidden += OnRvHidden;
        rv.ReceivedReward += OnRvReward;

        var inter = sdk.Interstitial;
        inter.Loaded += OnIntLoaded;
        inter.LoadFailed += OnIntLoadFailed;
        inter.DisplayFailed += OnIntDisplayFailed;
        inter.Hidden += OnIntHidden;
        inter.Displayed += OnIntDisplayed;

        sdk.Banner.Loaded += OnBnrLoaded;
        sdk.Banner.LoadFailed += OnBnrLoadFailed;

        inter.RevenuePaid += OnIntRevenue;
        rv.RevenuePaid += OnRvRevenue;
        sdk.Banner.RevenuePaid += OnBnrRevenue;
        EvtDispatcher.AddListener(Events.OnAdmobRevenue, _onAdmobRevenue);
    }

    void Tick()
    {
        // The SDK raises its events in here, and one of them may lead to Dispose; _overlay is then
        // null and the refresh is skipped.
        _sdk?.Tick();
        _overlay?.Refresh();
    }

    void OnInited(SdkConfiguration config)
    {
        Log.Info("[MediationADHandler]: the ad-mediation SDK is ready, country " + config.CountryCode);
        if (_sdk is { } sdk) sdk.Initialized -= OnInited;
        Inited = true;
        var delay = 1f + Runtime.Current.Random.Value;
        // The init callback below does not wait for the consent. GiveConsent reads _sdk when it
        // runs, so it does nothing if Dispose came first.
        SupportBehavior.AddCallbackAfter(delay, GiveConsent);
        onInitCb?.Invoke();
    }

    void GiveConsent() => _sdk?.SetHasUserConsent(true);

    /// <summary>
    /// Asks the SDK rather than the base's Inited flag, so this is false before Init and again
    /// after Dispose.
    /// </summary>
    public override bool IsInited() => _sdk?.IsInitialized == true;

    public override void ShowMediationDebugger() => _sdk?.ShowMediationDebugger();

    public override void PreLoadRewardVideoAD(string unitId) => _sdk?.LoadRewardedAd(unitId);
    /// <summary>
    /// Without an SDK the comparison of null with true gives false, so a rewarded unit's Show
    /// answers its caller false at once.
    /// </summary>
    public override bool IsRewardADReady(string unitId) => _sdk?.IsRewardedAdReady(unitId) == true;
    public override void ShowRewardVideoAD(string unitId, string sceneId)
    {
        _sdk?.ShowRewardedAd(unitId);
        _lastRvScene = sceneId ?? "";
    }

    public override void PreLoadInterstitialAD(string unitId) => _sdk?.LoadInterstitial(unitId);
    public override bool IsInterstitialADReady(string unitId) => _sdk?.IsInterstitialReady(unitId) == true;
    public override void ShowInterstitialAD(string unitId, string sceneId)
    {
        _sdk?.ShowInterstitial(unitId);
        _lastIntScene = sceneId ?? "";
    }

    public override void ShowBannerAD(eBannerADPosition position, string unitId, string sceneId)
    {
        _sdk?.CreateBanner(unitId, position == eBannerADPosition.Bottom ? BannerPosition.BottomCenter : BannerPosition.TopCenter);
        _sdk?.ShowBanner(unitId);
        _lastBnrScene = sceneId ?? "";
    }

    public override void CloseBannerAD(string unitId) => _sdk?.DestroyBanner(unitId);

    /// <summary>The country code of the SDK's configuration, empty before it starts.</summary>
    public string CountryCode => _sdk?.Configuration.CountryCode ?? "";

    public override void Dispose()
    {
        EvtDispatcher.RemoveListener(Events.OnAdmobRevenue, _onAdmobRevenue);
        SupportBehavior.RemoveUpdateListener(Tick);
        _overlay?.Dispose();
        _overlay = null;
        if (_sdk is not { } sdk) return;
        // Cleared first, so requests stop from here on. It also lets a later Init start again and
        // makes a second Dispose return at the check above.
        _sdk = null;
        sdk.Initialized -= OnInited;
        var rv = sdk.Rewarded;
        rv.Loaded -= OnRvLoaded;
        rv.LoadFailed -= OnRvLoadFailed;
        rv.DisplayFailed -= OnRvDisplayFailed;
        rv.Displayed -= OnRvDisplayed;
        rv.Clicked -= OnRvClicked;
        rv.Hidden -= OnRvHidden;
        rv.ReceivedReward -= OnRvReward;
        rv.RevenuePaid -= OnRvRevenue;
        var inter = sdk.Interstitial;
        inter.Loaded -= OnIntLoaded;
        inter.LoadFailed -= OnIntLoadFailed;
        inter.DisplayFailed -= OnIntDisplayFailed;
        inter.Hidden -= OnIntHidden;
        inter.Displayed -= OnIntDisplayed;
        inter.RevenuePaid -= OnIntRevenue;
        sdk.Banner.Loaded -= OnBnrLoaded;
        sdk.Banner.LoadFailed -= OnBnrLoadFailed;
        sdk.Banner.RevenuePaid -= OnBnrRevenue;
    }

    /// <summary>Forgets the single instance, for a fresh start in the same process (tests).</summary>
    internal static void Reset()
    {
        // Disposed before it is forgotten; otherwise the old instance would stay subscribed beside
        // the next one and revenue would be reported twice.
        _inst?.Dispose();
        _inst = null;
    }

    // ---- SDK events ----

    void OnIntLoaded(string id, AdInfo ad)
    {
        Toast("[INT Loaded] NetworkName: " + ad.NetworkName);
        TriggerAdLoad(id, true);
    }

    void OnIntLoadFailed(string id, AdError e)
    {
        Toast("[INT LoadedFailed] Code: " + e.CodeName + " Network Code:" + e.MediatedNetworkErrorCode);
        // The false makes the interstitial unit queue another load; waits and retries are kept in
        // ADUnit, not here.
        TriggerAdLoad(id, false);
    }

    void OnIntDisplayFailed(string id, AdError e, AdInfo ad)
    {
        Log.Error("[MediationADHandler]: interstitial display failed: " + e.CodeName);
        Toast("[INT ShowFailed] NetworkName:" + ad.NetworkName + " Code:" + e.CodeName + " Network Code:" + e.MediatedNetworkErrorCode);
        TriggerAdShow(id, false);
    }

    void OnIntHidden(string id, AdInfo ad)
    {
        Toast("[INT Close] NetworkName:" + ad.NetworkName);
        TriggerAdClose(id);
    }

    void OnIntDisplayed(string id, AdInfo ad)
    {
        Toast("[INT Show] NetworkName:" + ad.NetworkName);
        TriggerAdShow(id, true);
    }

    void OnRvLoaded(string id, AdInfo ad)
    {
        Toast("[RV Loaded] NetworkName:" + ad.NetworkName);
        TriggerAdLoad(id, true);
    }

    void OnRvLoadFailed(string id, AdError e)
    {
        Toast("[RV LoadedFail] Code:" + e.CodeName + " Network Code:" + e.MediatedNetworkErrorCode);
        TriggerAdLoad(id, false);
    }

    void OnRvDisplayFailed(string id, AdError e, AdInfo ad)
    {
        Log.Error("[MediationADHandler]: rewarded video display failed: " + e.CodeName);
        Toast("[RV ShowFailed] NetworkName:" + ad.NetworkName + " Code:" + e.CodeName + " Network Code:" + e.MediatedNetworkErrorCode);
        TriggerAdShow(id, false);
    }

    void OnRvDisplayed(string id, AdInfo ad)
    {
        Toast("[RV Show] NetworkName:" + ad.NetworkName);
        TriggerAdShow(id, true);
    }

    void OnRvClicked(string id, AdInfo ad) => Toast("[RV Click] NetworkName:" + ad.NetworkName);

    void OnRvHidden(string id, AdInfo ad)
    {
        Toast("[RV Close] NetworkName:" + ad.NetworkName);
        TriggerAdClose(id);
    }

    /// <summary>
    /// The label and amount are not passed on: the event itself means the reward was granted. No
    /// handler here reports a missing reward; the unit concludes it when OnRvHidden brings the
    /// close and no reward came before.
    /// </summary>
    void OnRvReward(string id, string label, int amount, AdInfo ad) => TriggerRewardVideoAdReceiveReward(id, true);

    void OnBnrLoaded(string id, AdInfo ad)
    {
        Toast("[BNR Show Success] NetworkName:" + ad.NetworkName);
        // A loaded banner is reported as shown, not as loaded, and a failed load as a failed show,
        // so the load retry is not involved.
        TriggerAdShow(id, true);
    }

    void OnBnrLoadFailed(string id, AdError e)
    {
        Log.Error("[MediationADHandler]: banner load failed: " + e.CodeName);
        Toast("[BNR Show Failed] NetworkName:Code:" + e.CodeName + " Network Code:" + e.MediatedNetworkErrorCode);
        TriggerAdShow(id, false);
    }

    void OnIntRevenue(string id, AdInfo ad)
    {
        Toast("[INT Reward] NetworkName:" + ad.NetworkName + " $:" + Money(ad.Revenue));
        ReportRevenue(Interstitial, _lastIntScene, ad, true);
    }

    void OnRvRevenue(string id, AdInfo ad)
    {
        Toast("[RV Reward] NetworkName:" + ad.NetworkName + " $:" + Money(ad.Revenue));
        ReportRevenue(Rewarded, _lastRvScene, ad, true);
    }

    void OnBnrRevenue(string id, AdInfo ad)
    {
        Toast("[BNR Reward] NetworkName:" + ad.NetworkName + " $:" + Money(ad.Revenue));
        ReportRevenue(Banner, _lastBnrScene, ad, true);
    }

    void OnAdmobRevenue(object[] args)
    {
        if (args.Length < 1 || args[0] is not AdInfo ad)
        {
            Log.Error("[MediationADHandler]: OnAdmobRevenue without an ad record");
            return;
        }
        var format = (ad.Format ?? "").ToLowerInvariant();
        // The order of the tests decides mixed names: "REWARDED_INTERSTITIAL" is lowered and
        // matches "interstitial" first, so it gets the interstitial scene, while "Rewarded" gets
        // the video's. An unknown format is still reported, with an empty scene.
        var scene = format.Contains("interstitial") ? _lastIntScene
            : format.Contains("reward") ? _lastRvScene
            : format.Contains("banner") ? _lastBnrScene
            : "";
        ReportRevenue(ad.Format ?? "", scene, ad, false);
    }

    /// <summary>
    /// Passes a revenue report on, unless it is the copy of an "admob" network's revenue that the
    /// remote flag "BI_ADMOB_SELF_REV" says is counted from the other source.
    /// </summary>
    void ReportRevenue(string format, string scene, AdInfo ad, bool fromSdk)
    {
        Toast((fromSdk ? "[SDK revenue] " : "[Network revenue] ") + format + " NetworkName:" + ad.NetworkName + " $:" + Money(ad.Revenue));
        var selfRev = Mgr.RemoteMgr is { } rc && rc.GetBoolValue(nameof(eRC_KEY.BI_ADMOB_SELF_REV));
        Log.Info($"[MediationADHandler]: revenue {format} fromSdk:{fromSdk} $:{Money(ad.Revenue)}");
        // With the flag on, selfRev is true and an SDK report (fromSdk true) from "AdMob" stops
        // here, while the network's own report passes. With the flag off, or without a remote
        // manager, it is the other way round. Reports from networks without "admob" in their name
        // pass from both sources.
        if (selfRev == fromSdk && (ad.NetworkName ?? "").ToLowerInvariant().Contains("admob"))
        {
            Log.Info($"[MediationADHandler]: revenue not passed on, fromSdk:{fromSdk} BI_ADMOB_SELF_REV:{selfRev} network:{ad.NetworkName}");
            return;
        }
        // RevenueStatic reads these five values by position and rejects the report if the fourth
        // or fifth has another type, so order and types must change in both places together.
        EvtDispatcher.Trigger(Events.OnAdsRevenueSuccess, scene, ad.AdUnitIdentifier ?? "", format, ad, fromSdk);
    }

    /// <summary>
    /// For toasts and logs: 0.0125 prints with a point whatever the device's language. The event
    /// carries the unrounded number itself.
    /// </summary>
    static string Money(double revenue) => revenue.ToString(CultureInfo.InvariantCulture);
}
