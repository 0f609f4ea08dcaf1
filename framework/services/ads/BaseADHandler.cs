/*
 * Routes ad events by unit identifier and supplies the requests that concrete adapters override. A
 * unit registers through the Add methods, an adapter calls the Trigger methods when its SDK
 * reports something, and the matching callback runs inside that call; an identifier without a
 * callback is ignored. Load and show requests do nothing here and the readiness checks throw, so
 * an adapter that serves rewarded or interstitial units must override the checks.
 */
namespace Quenlit;

/// <summary>
/// The adapter between the ad manager and an ad-mediation SDK: keeps, per ad unit identifier,
/// the callbacks of the unit that owns it (the first registration wins) and routes the SDK's
/// events to them.
/// </summary>
public class BaseADHandler
{
    public bool Inited;
    /// <summary>
    /// The tables are split by event, not by ad format, so a rewarded and an interstitial unit need
    /// different identifiers: with a shared one, TryAdd would refuse the second unit's callbacks
    /// and its events would reach the first.
    /// </summary>
    public readonly Dictionary<string, Action<bool>> AdShowCbs = [];
    public readonly Dictionary<string, Action<bool>> AdLoadedCbs = [];
    public readonly Dictionary<string, Action<bool>> AdRewardReceiveCbs = [];
    public readonly Dictionary<string, Action> AdCloseCbs = [];
    public Action? onInitCb;

    /// <summary>
    /// Only stores the callback; running it once the SDK is ready is left to the adapter.
    /// </summary>
    public virtual void Init(Action? initCb) => onInitCb = initCb;

    public virtual void AddShownCb(string unitId, Action<bool> cb) => AdShowCbs.TryAdd(unitId, cb);
    public virtual void AddLoadedCb(string unitId, Action<bool> cb) => AdLoadedCbs.TryAdd(unitId, cb);
    public virtual void AddRewardReceivedCb(string unitId, Action<bool> cb) => AdRewardReceiveCbs.TryAdd(unitId, cb);
    public virtual void AddAdCloseCb(string unitId, Action cb) => AdCloseCbs.TryAdd(unitId, cb);

    public virtual void RemoveShownCb(string unitId) => AdShowCbs.Remove(unitId);
    public virtual void RemoveLoadedCb(string unitId) => AdLoadedCbs.Remove(unitId);
    public virtual void RemoveRewardReceivedCb(string unitId) => AdRewardReceiveCbs.Remove(unitId);
    public virtual void RemoveCloseCb(string unitId) => AdCloseCbs.Remove(unitId);

    public virtual void TriggerAdLoad(string unitId, bool loaded)
    {
        if (AdLoadedCbs.TryGetValue(unitId, out var cb)) cb(loaded);
    }

    public virtual void TriggerAdShow(string unitId, bool shown)
    {
        if (AdShowCbs.TryGetValue(unitId, out var cb)) cb(shown);
    }

    public virtual void TriggerAdClose(string unitId)
    {
        if (AdCloseCbs.TryGetValue(unitId, out var cb)) cb();
    }

    public virtual void TriggerRewardVideoAdReceiveReward(string unitId, bool rewarded)
    {
        if (AdRewardReceiveCbs.TryGetValue(unitId, out var cb)) cb(rewarded);
    }

    public virtual bool IsInited() => Inited;
    public virtual void PreLoadRewardVideoAD(string unitId) { }
    public virtual void PreLoadInterstitialAD(string unitId) { }
    public virtual void CloseBannerAD(string unitId) { }
    public virtual void ShowRewardVideoAD(string unitId, string sceneId) { }
    public virtual void ShowBannerAD(eBannerADPosition position, string unitId, string sceneId) { }
    public virtual void ShowInterstitialAD(string unitId, string sceneId) { }
    public virtual bool IsRewardADReady(string unitId) => throw new NotImplementedException("Not Impl!");
    public virtual bool IsInterstitialADReady(string unitId) => throw new NotImplementedException("Not Impl!");
    /// <summary>Opens the SDK's own debugger, where it has one.</summary>
    public virtual void ShowMediationDebugger() { }
    public virtual void Dispose() { }
}

/// <summary>An adapter that answers at once and shows nothing.</summary>
public class EditorADHandler : BaseADHandler
{
    static EditorADHandler? _inst;
    public static EditorADHandler Inst => _inst ??= new EditorADHandler();

    public override void Init(Action? initCb)
    {
        base.Init(initCb);
        initCb?.Invoke();
    }

    /// <summary>
    /// The base's checks throw, so both are answered here; with true, the units' Preload returns
    /// without requesting a load.
    /// </summary>
    public override bool IsRewardADReady(string unitId) => true;
    public override bool IsInterstitialADReady(string unitId) => true;
}

/// <summary>
/// MediationADHandler tests for Bottom alone, so a value added here would be placed at the top.
/// </summary>
public enum eBannerADPosition { Top = 0, Bottom = 1 }

/// <summary>The mediation's name, sent with every revenue report.</summary>
public static class Mediation
{
    public const string Name = "max";
}
