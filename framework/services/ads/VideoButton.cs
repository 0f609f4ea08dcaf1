using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>
/// A rewarded-video offer on a button of the same object: interactable with <see cref="readyGo"/>
/// while a video is ready, not interactable with <see cref="notReadyGo"/> while none is, or, for a
/// player without ads, the no-ad look for its whole life.
/// </summary>
public class VideoButton : Behaviour
{
    public SceneObject? readyGo;
    public SceneObject? notReadyGo;
    public SceneObject? readyVideoIcon;
    public SceneObject? notReadyVideoIcon;

    readonly Action<object[]> _onReady;
    bool _listening;

    public VideoButton() => _onReady = OnRewardVideoReady;

    UIButton? Button => Owner?.GetBehaviour<UIButton>();

    protected override void OnFirstFrame()
    {
        if (Mgr.UiMgr is { } ui && (IsTutorialOpen(ui) || Mgr.SaveMgr?.GetBoolRecord(eRecord.HasNoAds) == true))
        {
            ShowNoAd();
            return;
        }
        if (Mgr.AdMgr is not { } ads) return;
        EvtDispatcher.AddListener(Events.OnRewardVideoReady, _onReady);
        _listening = true;
        var ready = ads.IsRewardADReady();
        SetBtnIsReady(ready);
        if (!ready) ads.PreloadRewardVideo();
    }

    /// <summary>The name of the game's tutorial panel: while it is open no video is offered.</summary>
    public const string TutorialPanelName = "TutorialPanel";

    // The tutorial panel is the game's class; it is known here by name.
    static bool IsTutorialOpen(UIManager ui)
    {
        foreach (var panel in ui.GetAllUIs())
            if (panel.GetType().Name == TutorialPanelName) return true;
        return false;
    }

    protected override void OnDestroyed()
    {
        if (_listening) EvtDispatcher.RemoveListener(Events.OnRewardVideoReady, _onReady);
        _listening = false;
    }

    void OnRewardVideoReady(object[] args)
    {
        if (args.Length > 0 && args[0] is bool ready) SetBtnIsReady(ready);
    }

    public void SetBtnIsReady(bool ready)
    {
        if (Button is { } b) b.Interactable = ready;
        readyGo?.SetActive(ready);
        notReadyGo?.SetActive(!ready);
    }

    public void ShowNoAd()
    {
        Log.Info("No AD");
        readyVideoIcon?.SetActive(false);
        notReadyVideoIcon?.SetActive(false);
        notReadyGo?.SetActive(false);
        readyGo?.SetActive(true);
    }
}
