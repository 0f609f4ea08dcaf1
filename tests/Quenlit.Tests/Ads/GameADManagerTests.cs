/*
 * Drives the ad manager against a simulated ad network and checks what callers, buttons, analytics
 * and the clock see. A test builds an AdFixture, with changed network options or remote values
 * where needed, calls Start so that the SDK initialises and loads, asks for an ad, and moves time
 * with Step. Step adds real seconds that the network runs on, while game time follows
 * Clock.TimeScale, so a video plays on although the game stands still. Closing an ad is followed
 * by a few more frames before its outcome is checked.
 */
using Engine;
using Engine.UI;
using Sdk.Ads;

namespace Quenlit.Tests.Ads;

public class GameADManagerTests
{
    /// <summary>
    /// Records each answer to a reward request in a list instead of a flag, so that a second answer
    /// would be noticed. The time scale is read inside the callback because it changes soon
    /// afterwards.
    /// </summary>
    sealed class Answers
    {
        public readonly List<bool> Rewards = [];
        public readonly List<float> TimeScaleAtReward = [];
        public void Take(bool rewarded)
        {
            Rewards.Add(rewarded);
            TimeScaleAtReward.Add(Clock.TimeScale);
        }
    }

    /// <summary>
    /// The test network grants the reward after about five seconds: 5.5 s earns it, 2 s and 0.5 s
    /// do not. The time scales include 0 and 0.5, so restoring a fixed 1 would fail.
    /// </summary>
    public static TheoryData<float, float, bool> Watches => new()
    {
        // time scale before the request, real seconds watched before closing, reward expected
        { 1f, 5.5f, true },
        { 0.5f, 5.5f, true },
        // A screen had stopped game time: it stays stopped after the video.
        { 0f, 5.5f, true },
        { 1f, 2f, false },
        { 0.5f, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Watches))]
    public void ARewardedVideoAnswersOnceStopsGameTimeAndPutsBackTheTimeScaleThatWasInForce(float before, float watch, bool rewarded)
    {
        using var f = new AdFixture();
        // A granted reward is counted on the player record, so the record must exist before the
        // video ends.
        f.WithPlayerRecord();
        f.Start();
        Assert.True(f.Ads.IsRewardADReady());
        Clock.TimeScale = before;
        var answers = new Answers();

        f.Ads.ShowRewardAD("BattleFood", answers.Take);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Empty(answers.Rewards);
        // Frames of 0.25 real seconds: 5.5 s makes 22 of them, 2 s makes 8.
        f.Step(0.25f, (int)(watch / 0.25f));
        // Still stopped even when the reward has been earned; only closing the video ends the
        // pause.
        Assert.Equal(0f, Clock.TimeScale);
        f.Sdk.CloseAd();
        f.Step(0.1f, 3);

        Assert.Equal([rewarded], answers.Rewards);
        // The caller hears of the reward while game time still stands.
        Assert.Equal([0f], answers.TimeScaleAtReward);
        Assert.Equal(before, Clock.TimeScale);
        var watched = f.Analytics.Named("BattleFood").ToList();
        // The count of watched videos rises only with a granted reward, as does the analytics
        // event named after the placement.
        Assert.Equal(DataStatic.PlayerRecord!.GetWatchRewardADTime(), rewarded ? 1 : 0);
        if (rewarded)
        {
            var e = Assert.Single(watched);
            Assert.Equal("BattleFood", e.Parameters!["scene_id"]);
        }
        else Assert.Empty(watched);
        // The revenue filter has no compiled-in default and says so before the fetch.
        Assert.All(f.Errors, e => Assert.Equal("Try to get a unavailble bool value!", e));
    }

    [Fact]
    public void WithoutAReadyVideoTheAnswerIsFalseBeforeTheCallReturnsAndALoadIsAsked()
    {
        using var f = new AdFixture(new TestAdNetworkOptions { NoFill = true });
        f.Start();
        var readyEvents = new List<bool>();
        EvtDispatcher.AddListener(Events.OnRewardVideoReady, a => readyEvents.Add((bool)a[0]));
        // A value other than 1, so that a reset to normal speed would not pass for leaving the
        // scale alone.
        Clock.TimeScale = 0.75f;
        var answers = new Answers();

        f.Ads.ShowRewardAD("ShopBuyGem", answers.Take);

        // No frame is stepped after the request, so the answer must have come during the call
        // itself.
        Assert.Equal([false], answers.Rewards);
        Assert.Equal(0.75f, Clock.TimeScale);
        Assert.Empty(f.Analytics.Sent);
        // The listener was added after Start, so this single event comes from the refused request.
        Assert.Equal([false], readyEvents);
        Assert.Contains("Rewarded rv-1: loading", f.Sdk.DebuggerText());
    }

    [Fact]
    public void AFailedDisplayAnswersFalseOnceAndPutsTheTimeScaleBack()
    {
        // The video loads normally and fails only when it is to be displayed, so the request gets
        // past the readiness check.
        using var f = new AdFixture(new TestAdNetworkOptions { DisplayFailure = true });
        f.Start();
        var answers = new Answers();
        f.Ads.ShowRewardAD("ADEvt", answers.Take);
        // Extra frames give a second answer time to arrive, which the single-element comparison
        // would catch.
        f.Step(0.1f, 3);
        Assert.Equal([false], answers.Rewards);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void BeforeTheSdkIsReadyShowsAnswerNotReadyInsteadOfThrowing()
    {
        using var f = new AdFixture();
        // Init without any Step leaves the SDK still initialising, which is the state under test.
        f.Ads.Init();
        var answers = new Answers();

        f.Ads.ShowRewardAD("ADEvt", answers.Take);
        f.Ads.TryShowInterstitialAD("Level");
        f.Ads.ShowInterstitialAD(AdFixture.Int, "Level", null);
        f.Ads.ShowBanner("Main");
        f.Ads.CloseBanner();

        // The reward request is the only one of these calls that passes a callback, and it gets
        // its false at once; the refusals themselves are logged as errors.
        Assert.Equal([false], answers.Rewards);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(f.Ads.IsRewardADReady());
        Assert.Contains("SDK not ready!-ShowRewardVideoAD()", f.Errors);
        Assert.Contains("SDK not ready!-ShowInterstitialAD()", f.Errors);
        Assert.Contains("SDK not ready!-ShowBannerAD()", f.Errors);
        Assert.Contains("SDK not ready!-CloseBannerAD()", f.Errors);
    }

    [Fact]
    public void AUnitIdChangedByTheRemoteConfigurationRebuildsTheUnitSoVideosKeepWorking()
    {
        using var f = new AdFixture();
        f.WithPlayerRecord();
        f.Start();
        // The new configuration has to be in place before the event is raised, since the event
        // carries no values of its own. The network knows rv-2 as a rewarded unit too.
        Mgr.RemoteMgr = AdFixture.Remote(d => d[nameof(eRC_KEY.AND_RV_ID)] = "rv-2");
        EvtDispatcher.Trigger(Events.OnRCFetched);
        // 1.5 real seconds for the rebuilt unit to load its first video.
        f.Step(0.3f, 5);

        Assert.True(f.Ads.IsRewardADReady());
        var answers = new Answers();
        f.Ads.ShowRewardAD("ADEvt", answers.Take);
        f.Step(0.5f, 12);
        f.Sdk.CloseAd();
        f.Step(0.1f, 2);
        Assert.Equal([true], answers.Rewards);
        // A request still using the replaced id would log this error.
        Assert.DoesNotContain(f.Errors, e => e.StartsWith("No Such Unit Id:", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstInterstitialIsAllowedAtOnceAndNoneForTheGapAfterARewardedVideo()
    {
        // The gap after a rewarded video is set to 10 seconds; the steps below fall on either side
        // of it.
        using var f = new AdFixture(remote: d => d[nameof(eRC_KEY.RV_INT_GAP)] = 10f);
        f.Start();
        Assert.True(f.Ads.IsInterstitialADReady(false));

        var answers = new Answers();
        f.Ads.ShowRewardAD("ADEvt", answers.Take);
        f.Step(0.5f, 12);
        f.Sdk.CloseAd();
        f.Step(0.1f, 2);
        Assert.False(f.Ads.IsInterstitialADReady(false));
        // Passing true skips the wait after a rewarded video, so an interstitial is loaded and
        // only the gap holds it back.
        Assert.True(f.Ads.IsInterstitialADReady(true));
        // The gap runs on game time: stopped, it does not pass.
        Clock.TimeScale = 0;
        // 15 real seconds, longer than the gap, but none of it is game time.
        f.Step(0.25f, 60);
        Assert.False(f.Ads.IsInterstitialADReady(false));
        Clock.TimeScale = 1;
        // 44 frames of 0.25 s are 11 game seconds, just past the gap of 10.
        f.Step(0.25f, 44);
        Assert.True(f.Ads.IsInterstitialADReady(false));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void WithoutAPositiveInterstitialGapNoInterstitialIsReady(float gap)
    {
        using var f = new AdFixture(remote: d => d[nameof(eRC_KEY.INT_GAP)] = gap);
        f.Start();
        // Even true, which skips the wait after a rewarded video, does not help here: a gap of
        // zero or less turns interstitials off.
        Assert.False(f.Ads.IsInterstitialADReady(true));
        f.Ads.TryShowInterstitialAD("Level");
        Assert.Null(f.Sdk.Showing);
    }

    [Fact]
    public void AnInterstitialStopsGameTimeUntilItClosesAndIsCountedByItsPlacement()
    {
        using var f = new AdFixture();
        f.Start();
        Clock.TimeScale = 0.5f;
        f.Ads.TryShowInterstitialAD("Level");
        Assert.Equal(0f, Clock.TimeScale);
        // Checked before any frame passes, so the placement is counted when the ad is shown, not
        // when it closes.
        Assert.Single(f.Analytics.Named("Level"));
        f.Step(0.1f, 2);
        f.Sdk.CloseAd();
        f.Step(0.1f, 2);
        Assert.Equal(0.5f, Clock.TimeScale);
        // The interstitial just shown holds back the next one.
        Assert.False(f.Ads.IsInterstitialADReady(false));
    }

    [Fact]
    public void AnEmptyInterstitialIdMakesNoUnit()
    {
        using var f = new AdFixture(remote: d => d[nameof(eRC_KEY.AND_INT_ID)] = "");
        f.Start();
        Assert.False(f.Ads.IsInterstitialADReady(true));
        Assert.Contains("No Such Unit Id:", f.Errors);
    }

    [Fact]
    public void AFailedLoadIsRetriedOnGameTimeAndTheGapGrowsToItsCap()
    {
        using var f = new AdFixture(new TestAdNetworkOptions { NoFill = true });
        f.Start();
        // Start already caused some loads, so later counts are taken relative to this one.
        var loads = f.Fx.Logs.Count(l => l.Message.EndsWith(":preload!", StringComparison.Ordinal));
        Clock.TimeScale = 0;
        // 10 real seconds would cover the first wait of 4 s, yet no retry comes while game time is
        // stopped.
        f.Step(0.25f, 40);
        Assert.Equal(loads, f.Fx.Logs.Count(l => l.Message.EndsWith(":preload!", StringComparison.Ordinal)));
        Clock.TimeScale = 1;
        // With those waits, retries fall at about 4, 12, 28, 58 and 88 seconds: five in 100 s. The
        // accepted range leaves one either way for loading time.
        f.Step(0.25f, 400);
        var gaps = f.Fx.Logs.Count(l => l.Message.EndsWith(":preload!", StringComparison.Ordinal)) - loads;
        // 100 s of game time with waits of 4, 8, 16, then 30 each.
        Assert.InRange(gaps, 4, 6);
    }

    [Fact]
    public void VideoButtonsFollowTheReadyEventsAndKeepTheNoAdLook()
    {
        using var f = new AdFixture();
        f.Start();
        (SceneObject Root, UIButton Button, VideoButton Video, SceneObject Ready, SceneObject NotReady) Make()
        {
            // Builds the button with its two looks as children. The look objects are assigned
            // after the behaviour is added, so each caller steps a frame before checking which one
            // is active.
            var root = new SceneObject("VideoButton");
            root.AddBehaviour<UIRect>();
            var button = root.AddBehaviour<UIButton>();
            var ready = new SceneObject("Ready");
            ready.SetParent(root, false);
            var notReady = new SceneObject("NotReady");
            notReady.SetParent(root, false);
            var video = root.AddBehaviour<VideoButton>();
            video.readyGo = ready;
            video.notReadyGo = notReady;
            return (root, button, video, ready, notReady);
        }
        var b = Make();
        f.Step();
        Assert.True(b.Button.Interactable);
        Assert.True(b.Ready.ActiveSelf);
        Assert.False(b.NotReady.ActiveSelf);

        // The look changes without a Step, so the button reacts to the event raised during the
        // call.
        f.Ads.ShowRewardAD("ADEvt", _ => { });
        Assert.False(b.Button.Interactable);
        Assert.True(b.NotReady.ActiveSelf);
        f.Sdk.CloseAd();
        // 1.8 real seconds, enough for the next video to load and the button to come back.
        f.Step(0.3f, 6);
        Assert.True(b.Button.Interactable);

        var save = f.WithPlayerRecord();
        save.SetRecord(eRecord.HasNoAds, true);
        Mgr.SaveMgr = save;
        // Without a UI manager the stored record is not consulted.
        var early = Make();
        f.Step();
        Assert.True(early.Button.Interactable);
        // With a UI manager present, a button made from here on reads the no-ads record and keeps
        // the ready look even while no video is ready.
        Mgr.UiMgr = new UIManager(1080, 1920, new AssetManager(new LoadManager()), null);
        var noAds = Make();
        f.Step();
        Assert.True(noAds.Ready.ActiveSelf);
        Assert.False(noAds.NotReady.ActiveSelf);
        f.Ads.ShowRewardAD("ADEvt", _ => { });
        Assert.True(noAds.Ready.ActiveSelf);
        Assert.False(noAds.NotReady.ActiveSelf);
        // The following Step lets the destruction take effect before the event is raised.
        b.Root.Destroy();
        f.Step();
        // A destroyed button hears no more.
        EvtDispatcher.Trigger(Events.OnRewardVideoReady, true);

        // The tutorial's look is chosen at the start and kept after the tutorial has closed.
        save.SetRecord(eRecord.HasNoAds, false);
        // The no-ads record is off again, so only the open tutorial panel can explain the fixed
        // look. The panel must be listed before the button is made.
        var ui = new PanelsUIManager();
        Mgr.UiMgr = ui;
        var tutorial = new TutorialPanel();
        ui.Panels.Add(tutorial);
        var during = Make();
        f.Step();
        ui.Panels.Remove(tutorial);
        // The panel is gone by now and the event says not ready; a button that looked again would
        // switch.
        EvtDispatcher.Trigger(Events.OnRewardVideoReady, false);
        Assert.True(during.Ready.ActiveSelf);
        Assert.False(during.NotReady.ActiveSelf);
    }

    /// <summary>
    /// Opens up the inherited panel list, so that a test can add and remove a panel directly
    /// instead of going through the manager's own opening and closing.
    /// </summary>
    sealed class PanelsUIManager() : UIManager(1080, 1920, new AssetManager(new LoadManager()), null)
    {
        public List<UIObject> Panels => allUI;
    }

    /// <summary>
    /// Has no members of its own: nothing but its type name sets it apart from another UIObject.
    /// </summary>
    sealed class TutorialPanel : UIObject;

    [Fact]
    public void ShowingAnAdDrawsAnOverlayAboveEverythingThatTheCloseButtonEnds()
    {
        using var f = new AdFixture();
        f.Start();
        f.Ads.ShowRewardAD("ADEvt", _ => { });
        f.Step(0.1f);

        var overlay = f.Fx.Runtime.Scenes.FindBehaviour<UICanvas>();
        Assert.NotNull(overlay);
        Assert.Equal(TestAdOverlay.SortOrder, overlay!.SortOrder);
        var labels = overlay.Owner!.GetBehavioursInChildren<UILabel>().Select(l => l.Text).ToList();
        Assert.Contains("TEST AD", labels);
        Assert.Contains("Rewarded", labels);
        Assert.Contains("Unit rv-1", labels);
        // Only 0.1 s has passed, so the countdown still shows its full 5.
        Assert.Contains("Reward in 5", labels);
        var dim = Assert.Single(overlay.Owner.GetBehavioursInChildren<UIDim>());
        Assert.Equal(DimHole.None, dim.Hole);

        // 5.5 s more makes 5.6 s in all, past the point where the reward is granted.
        f.Step(0.5f, 11);
        // Looked up afresh, so the check does not depend on the overlay keeping the same objects
        // between frames.
        overlay = f.Fx.Runtime.Scenes.FindBehaviour<UICanvas>()!;
        labels = overlay.Owner!.GetBehavioursInChildren<UILabel>().Select(l => l.Text).ToList();
        Assert.Contains("Reward granted", labels);
        // Single also proves that the overlay offers just one button.
        var close = overlay.Owner.GetBehavioursInChildren<UIButton>().Single();
        close.Click();
        // Frames for the close to reach the network and for the overlay's objects to be removed.
        f.Step(0.1f, 2);
        Assert.Null(f.Sdk.Showing);
        Assert.Null(f.Fx.Runtime.Scenes.FindBehaviour<UICanvas>());
    }
}
