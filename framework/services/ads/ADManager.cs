/*
 * Holds one banner, one interstitial and one reward video unit and routes show requests to them.
 * Init starts the adapter, whose callback opens the manager for requests and builds the units from
 * the configured identifiers; a later configuration fetch runs the same preload again. Requests
 * name a unit identifier, which has to match the unit held at that moment. Finished ads move a
 * shared game-time mark, and IsInterstitialADReady checks it, so callers ask there before they
 * call ShowInterstitialAD.
 */
using Engine;

namespace Quenlit;

/// <summary>
/// The advertising manager: one unit per format kept loaded, shows on request, and the gap
/// between interstitials. Unit identifiers and gaps are read from the remote configuration at
/// each use.
/// </summary>
public class ADManager : IMgr
{
    public const float DEFAULT_AD_RELOAD_GAP = 2.0f;

    protected BaseADHandler? _adHandler;
    protected BannerADUnit? _bannerUnit;
    protected InterstitialADUnit? _interstitialUnit;
    protected RewardVideoADUnit? _rewardVideoUnit;
    protected bool _isSDKInited;
    /// <summary>
    /// Game time up to and including which interstitials count as not ready. It starts at 0 and is
    /// moved by interstitials and reward videos alike.
    /// </summary>
    protected float _nextIntAdTime;
    readonly Action<object[]> _onRCFetched;

    public ADManager(ADConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _onRCFetched = OnRCFetched;
    }

    static RemoteConfigManager? RC => Mgr.RemoteMgr;

    /// <summary>
    /// Without a configuration manager the identifiers are empty, which makes PreLoadADs skip that
    /// format, and the gaps are 0, which for IntGap means no interstitial is ready.
    /// </summary>
    public string BannerId => RC?.GetStringValue(nameof(eRC_KEY.AND_BNR_ID)) ?? "";
    public string InterstitialId => RC?.GetStringValue(nameof(eRC_KEY.AND_INT_ID)) ?? "";
    public string RewardVideoId => RC?.GetStringValue(nameof(eRC_KEY.AND_RV_ID)) ?? "";
    public float IntGap => RC?.GetFloatValue(nameof(eRC_KEY.INT_GAP)) ?? 0f;
    public float RVIntGap => RC?.GetFloatValue(nameof(eRC_KEY.RV_INT_GAP)) ?? 0f;
    public float StartIntGap => RC?.GetFloatValue(nameof(eRC_KEY.START_INT_GAP)) ?? 0f;

    /// <summary>The adapter this manager starts; the ad-mediation SDK's unless a subclass says otherwise.</summary>
    protected virtual BaseADHandler CreateHandler() => MediationADHandler.Inst;

    public virtual void Init()
    {
        // Stored before Init is called, because OnInited leads to PreLoadADs, which does nothing
        // while the handler is null.
        _adHandler = CreateHandler();
        _adHandler.Init(OnInited);
    }

    public bool IsInited() => _adHandler?.IsInited() == true;

    public bool CanSkip() => true;

    public virtual void Dispose()
    {
        EvtDispatcher.RemoveListener(Events.OnRCFetched, _onRCFetched);
        _rewardVideoUnit?.Dispose();
        _interstitialUnit?.Dispose();
    }

    void OnInited()
    {
        // Identifiers may still change when the configuration has not been fetched, so the
        // listener repeats the preload once it arrives.
        if (RC is { } rc && rc.IsFetched()) PreLoadADs();
        else EvtDispatcher.AddListener(Events.OnRCFetched, _onRCFetched);
        _isSDKInited = true;
        // Works with whatever identifiers are readable now, without waiting for the fetch.
        PreLoadADs();
    }

    void OnRCFetched(object[] _) => PreLoadADs();

    protected void PreLoadADs()
    {
        if (_adHandler is not { } handler) return;
        var bannerId = BannerId;
        // An empty identifier leaves an existing unit as it is. The banner has no preload step
        // here; it is shown through the handler by its identifier.
        if (bannerId.Length > 0) _bannerUnit = Current(_bannerUnit, bannerId, id => new BannerADUnit(handler, id));
        var intId = InterstitialId;
        if (intId.Length > 0)
        {
            _interstitialUnit = Current(_interstitialUnit, intId, id => new InterstitialADUnit(handler, id));
            _interstitialUnit.Preload();
        }
        var rvId = RewardVideoId;
        if (rvId.Length > 0)
        {
            _rewardVideoUnit = Current(_rewardVideoUnit, rvId, id => new RewardVideoADUnit(handler, id));
            _rewardVideoUnit.Preload();
        }
    }

    // A fetched identifier replaces the unit made with the old one, so requests naming it find a unit.
    static T Current<T>(T? unit, string unitId, Func<string, T> make) where T : ADUnit
    {
        // An unchanged identifier keeps the unit, and with it anything already loaded, so
        // PreLoadADs can run repeatedly. When "a" becomes "b", the unit for "a" is disposed before
        // the one for "b" is made.
        if (unit is not null && unit.UnitId == unitId) return unit;
        unit?.Dispose();
        return make(unitId);
    }

    T? GetUnit<T>(T? unit, string unitId, string caller) where T : ADUnit
    {
        if (!_isSDKInited)
        {
            Log.Error("SDK Not Ready!-" + caller + "()");
            return null;
        }
        // The identifier properties read the configuration afresh, but the unit keeps the one from
        // the last preload. After a change, a request with the new identifier gets null until
        // PreLoadADs has run again.
        if (unit is not null && unit.UnitId == unitId) return unit;
        Log.Error("No Such Unit Id:" + unitId);
        return null;
    }

    BannerADUnit? GetBannerUnit(string unitId) => GetUnit(_bannerUnit, unitId, nameof(GetBannerUnit));
    RewardVideoADUnit? GetVideoUnit(string unitId) => GetUnit(_rewardVideoUnit, unitId, nameof(GetVideoUnit));
    InterstitialADUnit? GetInterstitialUnit(string unitId) => GetUnit(_interstitialUnit, unitId, nameof(GetInterstitialUnit));

    static void NoUnit(string unitId) => Log.Error("No Such Unit Id:" + unitId);

    public bool IsRewardADReady(string unitId)
    {
        if (!_isSDKInited)
        {
            Log.Error("SDK not ready!-IsRewardADReady()");
            return false;
        }
        if (GetVideoUnit(unitId) is { } unit) return unit.IsReady();
        NoUnit(unitId);
        return false;
    }

    public bool IsInterstitialADReady(string unitId, bool ignoreGap)
    {
        // A gap of zero or less switches interstitials off altogether, and ignoreGap does not
        // override that; it lifts only the time check below.
        if (IntGap <= 0 || !_isSDKInited) return false;
        if (Clock.Time <= _nextIntAdTime && !ignoreGap) return false;
        if (GetInterstitialUnit(unitId) is { } unit) return unit.IsReady();
        NoUnit(unitId);
        return false;
    }

    /// <summary>Every request is answered: the reward callback once (true only once the SDK granted it), then the close callback.</summary>
    public void ShowRewardVideoAD(string unitId, string sceneId, Action<bool>? onReward, Action? onClose)
    {
        if (!_isSDKInited)
        {
            Log.Error("SDK not ready!-ShowRewardVideoAD()");
            // Refusals keep the same order as a shown ad, reward answer first and close second, so
            // a caller can resume its flow in onClose.
            onReward?.Invoke(false);
            onClose?.Invoke();
            return;
        }
        var unit = GetVideoUnit(unitId);
        if (unit is null)
        {
            NoUnit(unitId);
            onReward?.Invoke(false);
            onClose?.Invoke();
            return;
        }
        if (unit.IsReady())
        {
            unit.Show(sceneId,
                rewarded =>
                {
                    // The mark moves before the caller's code runs, so a readiness check inside
                    // the callback already sees it. Closing sets it again: with a gap of 20, a
                    // reward at 100 and a close at 105 hold interstitials back through 125.
                    _nextIntAdTime = Clock.Time + RVIntGap;
                    onReward?.Invoke(rewarded);
                },
                () =>
                {
                    _nextIntAdTime = Clock.Time + RVIntGap;
                    onClose?.Invoke();
                });
            return;
        }
        // Starts loading for a later request; this one is answered at once as not rewarded.
        unit.Preload();
        onReward?.Invoke(false);
        onClose?.Invoke();
    }

    /// <summary>Before the SDK is ready this answers "not ready" in the log and shows nothing.</summary>
    public void ShowInterstitialAD(string unitId, string sceneId, Action? onClose)
    {
        // The early returns in this method leave onClose uncalled, so a caller must not wait for
        // it unless an ad was ready. The time gap is not tested here either.
        if (!_isSDKInited)
        {
            Log.Error("SDK not ready!-ShowInterstitialAD()");
            return;
        }
        var unit = GetInterstitialUnit(unitId);
        if (unit is null)
        {
            NoUnit(unitId);
            return;
        }
        if (!unit.IsReady()) return;
        unit.Show(sceneId, () =>
        {
            _nextIntAdTime = Clock.Time + IntGap;
            onClose?.Invoke();
        });
        // Covers the time while the ad is on screen; the close callback then restarts the gap.
        // With IntGap 30, shown at 100 and closed at 115, the next one is held back through 145.
        _nextIntAdTime = Clock.Time + IntGap;
    }

    public void ShowBannerAD(string unitId, string sceneId, eBannerADPosition position)
    {
        if (!_isSDKInited)
        {
            Log.Error("SDK not ready!-ShowBannerAD()");
            return;
        }
        if (GetBannerUnit(unitId) is not { } unit)
        {
            NoUnit(unitId);
            return;
        }
        // The handler is present here, since a unit is returned only after OnInited, which Init
        // passes to a handler already stored.
        _adHandler!.ShowBannerAD(position, unit.UnitId, sceneId);
    }

    public void CloseBannerAD(string unitId)
    {
        if (!_isSDKInited)
        {
            Log.Error("SDK not ready!-CloseBannerAD()");
            return;
        }
        if (GetBannerUnit(unitId) is not { } unit)
        {
            NoUnit(unitId);
            return;
        }
        _adHandler!.CloseBannerAD(unit.UnitId);
    }

    /// <summary>Opens the ad-mediation SDK's debugger; before the manager has started there is no SDK to ask.</summary>
    public void ShowMediationDebugger()
    {
        // Needs only the handler, not finished initialisation, so the debugger can be requested
        // while the SDK is still starting.
        if (_adHandler is null)
        {
            Log.Error("SDK not ready!-ShowMediationDebugger()");
            return;
        }
        _adHandler.ShowMediationDebugger();
    }

    protected void PreloadRewardVideo(string unitId) => _rewardVideoUnit?.Preload();

    protected void PreloadInterstitial(string unitId) => _interstitialUnit?.Preload();
}
