/*
 * Keeps one ad placement supplied with ads and hands its events to whoever asked for the show.
 * Constructing a unit registers OnShow, OnLoaded and OnClose with the handler, whose events then
 * drive it. In the rewarded and interstitial units a failed load queues another through RetryLoad,
 * a successful one resets the wait, and a close asks for the next ad. These two hold the caller's
 * callbacks from Show until an event takes them, while the banner unit only passes calls on.
 * Dispose ends the registration, because the handler's tables refer to the unit by identifier.
 */
using Engine;

namespace Quenlit;

/// <summary>One ad unit of the SDK: turns the adapter's callbacks for its identifier into the manager's.</summary>
public class ADUnit
{
    public const float FirstReloadGap = 2f;
    public const float MaxReloadGap = 30f;

    public readonly string UnitId;
    public readonly BaseADHandler Handler;
    /// <summary>
    /// The wait before the next retry. Failures in a row wait 2, 4, 8, 16 and then 30, since 32 is
    /// cut to MaxReloadGap; a successful load sets it back to 2.
    /// </summary>
    public float ReloadGap = FirstReloadGap;

    public ADUnit(BaseADHandler handler, string unitId)
    {
        Handler = handler ?? throw new ArgumentNullException(nameof(handler));
        // Null becomes empty because the handler's dictionaries throw on a null key. The callbacks
        // registered below bind to the subclass's overrides, although the base constructor passes
        // them.
        UnitId = unitId ?? "";
        handler.AddShownCb(UnitId, OnShow);
        handler.AddLoadedCb(UnitId, OnLoaded);
        handler.AddAdCloseCb(UnitId, OnClose);
    }

    protected string HandlerType => Handler.GetType().FullName ?? Handler.GetType().Name;

    public virtual void Dispose()
    {
        Handler.RemoveShownCb(UnitId);
        Handler.RemoveLoadedCb(UnitId);
        Handler.RemoveCloseCb(UnitId);
    }

    public virtual void OnShow(bool shown) { }
    public virtual void OnLoaded(bool loaded) { }
    public virtual void OnClose() { }
    public virtual bool IsReady() => throw new NotImplementedException("Not Impl!");
    public virtual void Preload() { }

    /// <summary>Queues a reload on game time; each failure in a row doubles the wait, up to the cap.</summary>
    protected void RetryLoad()
    {
        SupportBehavior.AddCallbackAfter(ReloadGap, Preload);
        ReloadGap = Math.Min(ReloadGap * 2f, MaxReloadGap);
        if (DataStatic.Setting?.IsDebugPlayer() == true) AppUtils.ToastText("[ADUnit Retry load] gap:" + ReloadGap);
    }

    protected void CancelRetry() => SupportBehavior.RemoveCallback(Preload);
}

public class RewardVideoADUnit : ADUnit
{
    Action<bool>? _onReceiveRewardCb;
    Action? _onCloseCb;

    public RewardVideoADUnit(BaseADHandler handler, string unitId) : base(handler, unitId) =>
        handler.AddRewardReceivedCb(UnitId, OnRewardReceive);

    public override void Dispose()
    {
        base.Dispose();
        Handler.RemoveRewardReceivedCb(UnitId);
        // A retry still queued would call Preload on the disposed unit and request another ad.
        CancelRetry();
    }

    public override void Preload()
    {
        if (Handler.IsRewardADReady(UnitId)) return;
        Log.Info("=RewardVideoUnit_Log" + HandlerType + ":preload!");
        Handler.PreLoadRewardVideoAD(UnitId);
    }

    public override bool IsReady()
    {
        var ready = Handler.IsRewardADReady(UnitId);
        Log.Info("=RewardVideoUnit_Log" + HandlerType + ":isready!" + ready);
        return ready;
    }

    public void Show(string sceneId, Action<bool>? onReward, Action? onClose)
    {
        var ready = IsReady();
        Log.Info("=RewardVideoUnit_Log:show!isready?:" + ready);
        if (!ready)
        {
            // The caller gets false and then the close at once, so game time stopped before Show
            // is given back; the load requested after that serves the next try.
            onReward?.Invoke(false);
            onClose?.Invoke();
            Preload();
            return;
        }
        // Stored before the request, so an event raised inside ShowRewardVideoAD already finds
        // them.
        _onReceiveRewardCb = onReward;
        _onCloseCb = onClose;
        Handler.ShowRewardVideoAD(UnitId, sceneId);
    }

    public override void OnLoaded(bool loaded)
    {
        Log.Info("=RewardVideoUnit_Log" + HandlerType + ":Onloaded!" + loaded);
        if (!loaded)
        {
            RetryLoad();
            return;
        }
        ReloadGap = FirstReloadGap;
        EvtDispatcher.Trigger(Events.OnRewardVideoReady, true);
    }

    public override void OnShow(bool shown)
    {
        if (shown) return;
        // The display failed: the request is answered now, once.
        TakeReward()?.Invoke(false);
        TakeClose()?.Invoke();
    }

    void OnRewardReceive(bool rewarded)
    {
        Log.Info("=RewardVideoUnit_Log+" + HandlerType + "+:OnRewardReceive!" + rewarded);
        TakeReward()?.Invoke(rewarded);
    }

    /// <summary>
    /// If the reward came first, its callback is already taken and the false reaches nobody: reward
    /// then close gives true once, close alone gives false. The reward is answered before the close
    /// callback, which in GameADManager gives back the stop of game time.
    /// </summary>
    public override void OnClose()
    {
        Log.Info("=RewardVideoUnit_Log" + HandlerType + ":OnClose!");
        TakeReward()?.Invoke(false);
        TakeClose()?.Invoke();
        Handler.PreLoadRewardVideoAD(UnitId);
    }

    // Each pending callback is cleared before it runs, so a callback that shows the next video keeps its own.
    Action<bool>? TakeReward()
    {
        var cb = _onReceiveRewardCb;
        _onReceiveRewardCb = null;
        return cb;
    }

    Action? TakeClose()
    {
        var cb = _onCloseCb;
        _onCloseCb = null;
        return cb;
    }
}

public class InterstitialADUnit : ADUnit
{
    Action? _onCloseCb;

    public InterstitialADUnit(BaseADHandler handler, string unitId) : base(handler, unitId) { }

    public override void Dispose()
    {
        base.Dispose();
        CancelRetry();
    }

    public override void Preload()
    {
        if (!Handler.IsInterstitialADReady(UnitId)) Handler.PreLoadInterstitialAD(UnitId);
    }

    public override bool IsReady() => Handler.IsInterstitialADReady(UnitId);

    /// <summary>
    /// Unlike the rewarded unit, this drops an unready request without calling onClose, so a caller
    /// that waits for the close checks readiness first, as GameADManager does.
    /// </summary>
    public void Show(string sceneId, Action? onClose)
    {
        if (!IsReady()) return;
        _onCloseCb = onClose;
        Handler.ShowInterstitialAD(UnitId, sceneId);
    }

    public override void OnLoaded(bool loaded)
    {
        if (!loaded)
        {
            RetryLoad();
            return;
        }
        EvtDispatcher.Trigger(Events.OnInterstitialAdReady);
        ReloadGap = FirstReloadGap;
    }

    public override void OnShow(bool shown)
    {
        // A failed display counts as the close. Taking the callback clears it, so a later close
        // event cannot run it twice.
        if (!shown) TakeClose()?.Invoke();
        Preload();
    }

    public override void OnClose()
    {
        TakeClose()?.Invoke();
        Preload();
    }

    Action? TakeClose()
    {
        var cb = _onCloseCb;
        _onCloseCb = null;
        return cb;
    }
}

public class BannerADUnit : ADUnit
{
    public BannerADUnit(BaseADHandler handler, string unitId) : base(handler, unitId) { }

    /// <summary>
    /// Banners are not loaded ahead here, so Show needs no readiness check.
    /// </summary>
    public override bool IsReady() => true;

    public void Show(eBannerADPosition position, string sceneId) => Handler.ShowBannerAD(position, UnitId, sceneId);

    public void Close() => Handler.CloseBannerAD(UnitId);
}
