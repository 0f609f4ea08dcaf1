using Engine;

namespace Quenlit;

/// <summary>The game's advertising manager: rewarded videos by placement, with game time stopped until the close.</summary>
public class GameADManager : ADManager
{
    public GameADManager(ADConfig config) : base(config) { }

    public override void Init() => base.Init();

    /// <summary>
    /// Shows a rewarded video. The callback runs exactly once, with true only when the reward was
    /// granted, while game time still stands; the close then gives back this video's stop of game
    /// time only, so time stays stopped while a screen that stopped it is still open.
    /// </summary>
    public void ShowRewardAD(string sceneId, Action<bool>? cb)
    {
        // One holder per request: a video's close cannot give back another's stop.
        var stop = new object();
        Clock.StopTime(stop);
        ShowRewardVideoAD(RewardVideoId, sceneId,
            rewarded =>
            {
                if (rewarded)
                {
                    try
                    {
                        PlayerStatic.RecordWatchRewardAD();
                        Mgr.AnalyMgr?.TriggerEvent(sceneId, new Dictionary<string, object> { ["scene_id"] = sceneId });
                    }
                    // The player has watched the video: a failing record or event must not cost the reward.
                    catch (Exception e) { CaughtErrors.Report(e, "Recording a watched video failed"); }
                }
                cb?.Invoke(rewarded);
            },
            () => Clock.ResumeTime(stop));
        EvtDispatcher.Trigger(Events.OnRewardVideoReady, false);
        _rewardVideoUnit?.Preload();
    }

    public void TryShowInterstitialAD(string sceneId)
    {
        if (!IsInterstitialADReady(InterstitialId, false)) return;
        Mgr.AnalyMgr?.TriggerEvent(sceneId);
        var stop = new object();
        Clock.StopTime(stop);
        ShowInterstitialAD(InterstitialId, sceneId, () => Clock.ResumeTime(stop));
    }

    public bool IsInterstitialADReady(bool ignoreGap) => IsInterstitialADReady(InterstitialId, ignoreGap);

    public bool IsRewardADReady() => IsRewardADReady(RewardVideoId);

    public void ShowBanner(string sceneId) => ShowBannerAD(BannerId, sceneId, eBannerADPosition.Bottom);

    public void CloseBanner() => CloseBannerAD(BannerId);

    public void PreloadRewardVideo() => _rewardVideoUnit?.Preload();

    public void PreloadInterstitial(bool delay) => _interstitialUnit?.Preload();
}
