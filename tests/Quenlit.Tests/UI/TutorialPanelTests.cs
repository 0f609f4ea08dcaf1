/*
 * Checks the tutorial panel and the steps it plays: talks, delays, waits, timelines, camera
 * follows, analytics events and spotlights on a click target. A test opens the panel, builds steps
 * that refer to it, passes them to ShowTutorial with a finish callback and calls Start; frames
 * then end steps and begin the next ones. Some steps are started directly to watch them alone.
 * Time matters throughout: delays and waits follow the game's time scale, while typing, timelines
 * and the spotlight's opening go on when it is zero. Taps go through a UI driver and are counted
 * on the object that should receive them.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit.Tests.UI;

/// <summary>Counts the "OnClick" messages a battlefield object receives.</summary>
public sealed class ClickCounter : Behaviour
{
    /// <summary>
    /// Raised once per message, so a tap delivered twice shows as 2.
    /// </summary>
    public int Clicks;

    public void OnClick() => Clicks++;
}

public sealed class TutorialPanelTests : IDisposable
{
    const float Frame = 1f / 60f;

    readonly FrameworkPanelFixture _fx = new("TutorialPanel");
    readonly RecordingAnalytics _analytics = new();

    /// <summary>
    /// Keeps events in the order they were sent, so a test can tell from their number how far a
    /// sequence has got.
    /// </summary>
    sealed class RecordingAnalytics : BaseAnalytics
    {
        public readonly List<(string Name, IDictionary<string, object> Parameters)> Events = [];

        public override void TriggerEvent(string evtName, IDictionary<string, object> parameters) => Events.Add((evtName, parameters));
    }

    public TutorialPanelTests()
    {
        var analytics = new AnalyticsManager();
        // The built-in receivers are removed first, so events reach the recorder alone. The
        // manager is static, so each test installs its own.
        analytics.analyticses.Clear();
        analytics.analyticses.Add(_analytics);
        Mgr.AnalyMgr = analytics;
    }

    public void Dispose()
    {
        // Some tests pause the game. The scale goes back to 1 before the fixture is disposed,
        // because Runtime is reached through it.
        Runtime.Time.TimeScale = 1;
        _fx.Dispose();
    }

    Runtime Runtime => _fx.Runtime;

    /// <summary>
    /// Relies on the callback running before the manager's Open returns; otherwise the result would
    /// be null.
    /// </summary>
    TutorialPanel Open()
    {
        TutorialPanel? panel = null;
        _fx.Manager.Open<TutorialPanel>(p => panel = p);
        return panel!;
    }

    void Run(float seconds, float frame = Frame) => _fx.Run(seconds, frame);

    // ---- typing ----

    public static TheoryData<string, float> TypingCases => new()
    {
        { "abcde", 0.1f },
        { "<b>ab</b>", 0.04f },
        { "a", 0.02f },
        { "", 0.02f },
        // Two colour pairs weigh 40: 51 characters type as 11.
        { "<color=#FF0000>ab</color><color=#00FF00>cd</color>x", 0.22f },
        { "<size=40>" + new string('y', 16) + "</size>", (9 + 16 + 7 - 16) * 0.02f },
    };

    /// <summary>
    /// Time is 0.02 s per character left after the tags' weight is taken off.
    /// "&lt;b&gt;ab&lt;/b&gt;" has 9 characters and 7 belong to tags, so 2 * 0.02 = 0.04. A size
    /// pair weighs 16: 9 + 16 + 7 - 16 = 16 characters, or 0.32 s. Empty text still takes the time
    /// of one character.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypingCases))]
    public void TypingTakesTwoHundredthsOfASecondPerCharacterOutsideTheTags(string text, float seconds) =>
        Assert.Equal(seconds, TutorialPanel.TypingDuration(text), 4);

    /// <summary>
    /// The search continues after the end of a hit, so "aaa" holds "aa" once, not twice. A colour
    /// pair counts as 20, so the two pairs give 40, the same weight as for the hexadecimal colours
    /// above.
    /// </summary>
    [Fact]
    public void CountingATagSkipsPastEachHit()
    {
        Assert.Equal(2, TutorialPanel.CheckOccurrences("</b></b>", "</b>"));
        Assert.Equal(1, TutorialPanel.CheckOccurrences("aaa", "aa"));
        Assert.Equal(40, TutorialPanel.GetNeedToDeleteTxtLength("<color=red>a</color><color=red>b</color>"));
    }

    // ---- game time against unscaled time ----

    [Fact]
    public void GameTimeStepsHoldWhilePausedButTypingAndTimelinesRun()
    {
        var panel = Open();
        var ran = 0;
        var delayed = new DoSomethingTutorial(() => ran++, 0.5f, panel);
        // The condition is never true, so this step can end only by running out of time.
        var wait = new WaitSomethingTutorial(() => false, 0.1f, 0.1f, panel);
        var timelineObject = new SceneObject("IntroTimeline");
        var timeline = timelineObject.AddBehaviour<Timeline>();
        timeline.Duration = 0.5f;
        // Inactive from the start: the step has to find and play it all the same.
        timelineObject.SetActive(false);
        var played = new TimelineTutorial("IntroTimeline", true, panel);

        Runtime.Time.TimeScale = 0;
        delayed.Start();
        wait.Start();
        played.Start();
        panel.ShowInfoTxt("Hello there");
        // Two seconds exceed every duration here: 0.5 for the delay and the timeline, 0.1 for the
        // wait, and 11 * 0.02 = 0.22 for typing. A step still unfinished is therefore held by the
        // pause.
        Run(2f);

        Assert.Equal(0, ran);
        Assert.False(delayed.IsFinish());
        Assert.False(wait.IsFinish());
        Assert.True(played.IsFinish());
        Assert.True(timelineObject.IsDestroyed);
        var label = panel.m_panel!.InfoTxt!;
        // Typing raises the limit of visible characters; once it equals the text's own count the
        // whole text is out.
        Assert.Equal(label.VisibleCharacterCount, label.MaxVisibleCharacters);

        Runtime.Time.TimeScale = 1;
        // Longer than the 0.5 s delay counted from here, so the steps were only held back and not
        // lost.
        Run(0.6f);
        Assert.Equal(1, ran);
        Assert.True(delayed.IsFinish());
        Assert.True(wait.IsFinish());
    }

    [Fact]
    public void TypingIsHalfWayAtHalfItsTime()
    {
        var panel = Open();
        panel.ShowInfoTxt(new string('a', 30));
        // Thirty characters take 0.6 s, so about 15 should show at 0.3 s. The range of two either
        // way allows for frame rounding, and the next 0.32 s carries the total past the end.
        Run(0.3f);
        var shown = panel.m_panel!.InfoTxt!.MaxVisibleCharacters;
        Assert.InRange(shown, 13, 17);
        Run(0.32f);
        Assert.Equal(30, panel.m_panel!.InfoTxt!.MaxVisibleCharacters);
    }

    [Fact]
    public void AWaitCountsItsTimeOutFromItsOwnStart()
    {
        var panel = Open();
        var wait = new WaitSomethingTutorial(() => false, 0.1f, 0.1f, panel);
        // Built long before it runs, as a sequence's later steps are.
        Run(1f);
        wait.Start();
        // Half of the 0.1 s limit. Had the time been counted from construction, the second that
        // passed before Start would have ended the wait already.
        Run(0.05f);
        Assert.False(wait.IsFinish());
        Run(0.2f);
        Assert.True(wait.IsFinish());
    }

    [Fact]
    public void ADelayedActionExitedEarlyNeverRuns()
    {
        var panel = Open();
        var ran = 0;
        var delayed = new DoSomethingTutorial(() => ran++, 0.5f, panel);
        delayed.Start();
        Run(0.2f);
        // Left at 0.2 s of 0.5, so the action was still due; the following second goes well beyond
        // its moment.
        delayed.Exit();
        Run(1f);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void AnAnalyticsStepSendsItsStepAsText()
    {
        var panel = Open();
        var step = new TriggerStepEvtTutorial("NewPlayer_start", 0, panel);
        step.Start();
        Assert.True(step.IsFinish());
        var (name, parameters) = Assert.Single(_analytics.Events);
        Assert.Equal("NewPlayer_start", name);
        // The step number is passed as an integer and sent as the string "0".
        Assert.Equal("0", parameters["step"]);
    }

    [Fact]
    public void AMissingTimelineOrClickTargetIsLoggedAndSkipped()
    {
        var panel = Open();
        var timeline = new TimelineTutorial("NoSuchTimeline", true, panel);
        var click = new ClickTutorial(true, () => null, panel, () => false, eCenterHoleType.Circle, new Vector2(200, 200));
        timeline.Start();
        click.Start();
        // Finished straight after Start, without a frame, so a missing object cannot hold up the
        // sequence.
        Assert.True(timeline.IsFinish());
        Assert.True(click.IsFinish());
        Assert.Contains(_fx.L10n.Errors, e => e.Contains("NoSuchTimeline"));
        Assert.Contains("ClickTutorial: Target is null!", _fx.L10n.Errors);
        // Leaving a click step that never had a target must not throw.
        click.Exit();
    }

    // ---- following with the camera, steps run together ----

    public static TheoryData<eCameraFollowType, bool, bool> Follows => new()
    {
        // follow type, the finishing event raised (else only time passes) -> finished
        { eCameraFollowType.KeepFollow, false, true },
        { eCameraFollowType.KeepFollow, true, true },
        { eCameraFollowType.StopWhenArrive, false, false },
        { eCameraFollowType.StopWhenArrive, true, true },
    };

    /// <summary>
    /// KeepFollow ends after its 0.5 s or on the event, whichever comes first. StopWhenArrive has
    /// no such time limit and ends only on the event, even when the camera has long arrived.
    /// </summary>
    [Theory]
    [MemberData(nameof(Follows))]
    public void ACameraFollowEndsByItsTimeOrItsEventAndAGroupEndsWhenAllItsStepsHave(eCameraFollowType type, bool raise, bool finished)
    {
        const string Evt = "TutorialTestFollowDone";
        var panel = Open();
        var cam = new SceneObject("FollowCamera").AddBehaviour<Camera>();
        var target = new SceneObject("FollowTarget");
        target.Transform.Position = new Vector3(10, 0, 4);
        var follow = new CameraFollowTutorial(() => target.Transform, Evt, panel, cam, type, 0.5f);
        // The group also holds a pause of 0.2 s, which ends before the follow does.
        var group = new DoTogetherTutorial([follow, new DoSomethingTutorial(null, 0.2f, panel)], panel);
        var done = 0;
        panel.ShowTutorial([group], () => done++);
        panel.Start();
        Run(0.3f);
        // At 0.3 s the pause of 0.2 s is over but the follow is not, so the group must still be
        // running.
        Assert.Equal(0, done);
        // The camera closes half the remaining way each frame.
        Assert.True(Vector3.Distance(cam.Owner.Transform.Position, target.Transform.Position) < 0.01f);
        if (raise) EvtDispatcher.Trigger(Evt);
        // After the event two frames are enough. Without it the total reaches 0.8 s, past the 0.5
        // s a KeepFollow lasts.
        Run(raise ? 2 * Frame : 0.5f);
        Assert.Equal(finished ? 1 : 0, done);
        // A follow still running ends on the event; an ended sequence stays ended.
        EvtDispatcher.Trigger(Evt);
        Run(2 * Frame);
        // One in every row: the case still open ends now, and for the others a second event must
        // not call the finish again.
        Assert.Equal(1, done);
        Assert.Empty(_fx.L10n.Errors);
    }

    // ---- the panel running a sequence ----

    [Fact]
    public void TalksEndOnATapAnywhereAlsoWhileTypingAndTheFinishRunsBeforeTheClose()
    {
        var panel = Open();
        var order = new List<string>();
        panel.ShowTutorial(
        [
            new ShowInfoTutorial("A long first talk that is still typing when the player taps", true, panel),
            new ShowInfoTutorial("Second", true, panel),
        ], () =>
        {
            // Notes whether the panel is still open when the finish callback runs; the callback
            // then closes it itself.
            order.Add("finish:" + (_fx.Manager.Get<TutorialPanel>() is not null));
            _fx.Manager.Close<TutorialPanel>(true, true);
        });
        panel.Start();
        // The first talk has 59 characters and needs 1.18 s, so at 0.1 s only a few are out and
        // the tap comes in the middle of typing.
        Run(0.1f);
        var driver = new UIDriver(Runtime);
        var label = panel.m_panel!.InfoTxt!;
        Assert.True(label.MaxVisibleCharacters < label.VisibleCharacterCount);
        // The background takes the tap, which is why any point on the screen ends a talk. The
        // second tap uses a distant point to show the same.
        Assert.Equal(panel.m_panel.BGImg!.Owner, driver.ClickAt(new Vector2(300, 300)));
        Run(Frame);
        Assert.Equal("Second", label.Text);
        driver.ClickAt(new Vector2(800, 1700));
        Run(Frame);
        Assert.Equal(["finish:True"], order);
        Assert.Null(_fx.Manager.Get<TutorialPanel>());
    }

    [Fact]
    public void OneStepEndsAFrameAndTheNextStartsInTheSameFrame()
    {
        var panel = Open();
        var steps = new List<BaseTutorial>
        {
            new TriggerStepEvtTutorial("A", 0, panel),
            new TriggerStepEvtTutorial("B", 0, panel),
            new TriggerStepEvtTutorial("C", 0, panel),
        };
        var finished = 0;
        panel.ShowTutorial(steps, () => finished++);
        panel.Start();
        // The first step begins inside Start, before any frame has run.
        Assert.Single(_analytics.Events);
        Runtime.Step(Frame);
        Assert.Equal(2, _analytics.Events.Count);
        Runtime.Step(Frame);
        Assert.Equal(3, _analytics.Events.Count);
        Assert.Equal(0, finished);
        // C began in the second frame and ends in the third, so the finish callback needs this
        // extra frame.
        Runtime.Step(Frame);
        Assert.Equal(1, finished);
        // A close that is not forced only hides a system panel.
        Assert.NotNull(_fx.Manager.Get<TutorialPanel>());
    }

    [Fact]
    public void TheBackKeySkipsTheTutorialPanel()
    {
        var panel = Open();
        // Opened on its own fixed layer. The back key then leaves the panel in the manager,
        // whereas an ordinary panel would close.
        Assert.Equal(TutorialPanel.LAYER_INDEX, panel.GetCurrentSortLayer());
        _fx.PressBack();
        Assert.NotNull(_fx.Manager.Get<TutorialPanel>());
        Assert.True(panel.isSystemUI);
    }

    // ---- spotlights ----

    (SceneObject Castle, ClickCounter Counter, Camera Camera) Battlefield()
    {
        // The camera looks at the origin while the castle stands off to the side at (4, 0, 6), so
        // a spotlight left in the middle of the screen would miss it. The collider is what a tap
        // on the battlefield hits, and the counter shows whether the message arrived.
        var camObject = new SceneObject("MainCamera");
        var cam = camObject.AddBehaviour<Camera>();
        cam.Depth = -10;
        camObject.Transform.Position = new Vector3(0, 10, -20);
        camObject.Transform.LookAt(new Vector3(0, 0, 0));
        var castle = new SceneObject("EnemyCastle");
        castle.Transform.Position = new Vector3(4, 0, 6);
        castle.AddBehaviour<BoxCollider>().Size = new Vector3(3, 3, 3);
        return (castle, castle.AddBehaviour<ClickCounter>(), cam);
    }

    /// <summary>
    /// Center holds the hole's middle in the panel's own coordinates in X and Y and its radius in
    /// Z, so only the first two are converted.
    /// </summary>
    Vector2 HoleOnScreen(TutorialPanel panel) => panel.PanelToScreen(new Vector2(panel.Center.X, panel.Center.Y));

    /// <summary>
    /// Drops the depth, so the point can be compared with the hole and used for a tap.
    /// </summary>
    static Vector2 ToScreen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The second window has the same shape at half the size, so a mix-up between window and design
    /// units moves the hole or the tap and fails there.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1080, 1920 }, { 540, 960 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void TheSpotlightIsCentredOnABattlefieldTargetAndATapOnItSelectsIt(int width, int height)
    {
        // Set before the camera, the target and the panel exist, so each position is worked out
        // for this window.
        HostServices.Of(Runtime).Viewport = DesignViewport.Fit(width, height);
        var (castle, counter, cam) = Battlefield();
        var panel = Open();
        var selected = false;
        var step = new ClickTutorial(false, () => castle, panel, () => selected, eCenterHoleType.Circle, new Vector2(300, 300));
        panel.ShowTutorial([step], null);
        panel.Start();
        // Long enough for the hole to close in on the target and the hand to appear.
        Run(0.4f);

        var at = ToScreen(cam, castle.Transform.Position);
        Assert.True(Vector2.Distance(at, HoleOnScreen(panel)) < 1f, $"hole at {HoleOnScreen(panel)}, castle at {at}");
        var dim = panel.m_panel!.MaskMaterial!;
        // The hole size is a full width and height, hence twice the radius.
        Assert.Equal(new Vector2(2 * TutorialPanel.CircleRadius), dim.HoleSize);
        Assert.True(panel.IsHandShown);

        new UIDriver(Runtime).ClickAt(at);
        Assert.Equal(1, counter.Clicks);
        // The step ends on this condition and not on the click itself. Turning it true lets the
        // next frames finish the step, which hides the hand.
        selected = true;
        Run(Frame * 2);
        Assert.False(panel.IsHandShown);
    }

    [Fact]
    public void ATapThatHitsAnotherColliderFirstSendsNothing()
    {
        var (castle, counter, cam) = Battlefield();
        var blocker = new SceneObject("Wall");
        // The wall counts too, to show that the message is not passed to the object that was hit
        // instead.
        var wallCounter = blocker.AddBehaviour<ClickCounter>();
        // Halfway between the camera and the castle, on the same line of sight.
        blocker.Transform.Position = (cam.Owner.Transform.Position + castle.Transform.Position) / 2;
        blocker.AddBehaviour<BoxCollider>().Size = new Vector3(2, 2, 2);
        var panel = Open();
        var step = new ClickTutorial(false, () => castle, panel, () => false, eCenterHoleType.Circle, new Vector2(300, 300));
        panel.ShowTutorial([step], null);
        panel.Start();
        Run(0.4f);
        new UIDriver(Runtime).ClickAt(ToScreen(cam, castle.Transform.Position));
        Assert.Equal(0, counter.Clicks);
        // The tap is dropped altogether: the castle is covered and the wall is not the target.
        Assert.Equal(0, wallCounter.Clicks);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void TheSpotlightIsCentredOnAUITargetWhichATapReachesOnce(int width, int height)
    {
        HostServices.Of(Runtime).Viewport = DesignViewport.Fit(width, height);
        var bar = _fx.Manager.GetUIRoot()!.CreateGameObject("Bar");
        var canvasRect = UIRect.Of(bar);
        // The canvas fills the root, so the tab's anchor at 0.3 of the width and the bottom edge
        // refers to the whole screen.
        canvasRect.StretchToParent();
        bar.AddBehaviour<UICanvas>();
        var tab = bar.CreateGameObject("Tab");
        var tabRect = UIRect.Of(tab);
        tabRect.AnchorMin = tabRect.AnchorMax = new Vector2(0.3f, 0);
        tabRect.AnchoredPosition = new Vector2(0, 110);
        tabRect.Size = new Vector2(216, 176);
        tab.AddBehaviour<UIImage>();
        var clicks = 0;
        tab.AddBehaviour<UIButton>().Clicked += () => clicks++;

        var panel = Open();
        // The click itself ends this step, unlike on the battlefield, where a separate flag does.
        // The first argument is true for a UI target.
        var step = new ClickTutorial(true, () => tab, panel, () => clicks > 0, eCenterHoleType.Circle, new Vector2(200, 200));
        panel.ShowTutorial([step], null);
        panel.Start();
        Run(0.4f);
        var driver = new UIDriver(Runtime);
        var centre = driver.ScreenCenter(tab);
        Assert.True(Vector2.Distance(centre, HoleOnScreen(panel)) < 1f, $"hole at {HoleOnScreen(panel)}, tab at {centre}");
        // The dim is on top; the tap goes through it to the tab, once.
        Assert.Equal(panel.m_panel!.BGImg!.Owner, driver.ClickAt(centre));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheHandStaysOnScreenAtTheBottomEdge()
    {
        var panel = Open();
        var hand = panel.m_panel!.HandGo!.GetBehaviour<UIRect>()!;
        // The parent's bounds stand for the screen, in the same canvas units as the hand's bounds
        // below.
        var screen = hand.ParentRect!.CanvasBounds;

        // A tab of the bottom bar: hanging below its fingertip the hand would leave the screen.
        panel.SetMaskHoleTo(new Vector3(-270, -880, 0), new Vector2(200, 200), eCenterHoleType.Circle, true);
        Run(0.4f);
        Assert.True(panel.IsHandShown);
        // A negative vertical scale means the hand is flipped to sit above its fingertip. Both of
        // its edges are then checked, so a flip that pushed it out at the other side would fail
        // too.
        Assert.True(hand.Scale.Y < 0, "the hand points down from above");
        Assert.InRange(hand.CanvasBounds.Y, screen.Y, screen.YMax);
        Assert.InRange(hand.CanvasBounds.YMax, screen.Y, screen.YMax);

        // Higher up it hangs below its fingertip again.
        panel.SetMaskHoleTo(new Vector3(100, -200, 0), new Vector2(300, 300), eCenterHoleType.Circle, true);
        Run(0.4f);
        // The flip is worked out anew for each target and does not stick after the first one.
        Assert.True(hand.Scale.Y > 0);
    }

    public static TheoryData<float> FrameRates => new() { 1f / 60f, 1f / 30f, 1f / 144f };

    /// <summary>
    /// The radius shrinks from a large value to CircleRadius by elapsed time, not by a fixed amount
    /// per frame. At 0.15 s it must lie between 900 and 1300 at 30, 60 and 144 frames a second; the
    /// wide range allows for 0.15 s not being a whole number of frames at 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameRates))]
    public void TheSpotlightOpensInTheSameTimeAtAnyFrameRate(float frame)
    {
        var panel = Open();
        // The game is paused, so the opening has to run on unscaled time.
        Runtime.Time.TimeScale = 0;
        panel.SetMaskHoleTo(new Vector3(100, -200, 0), new Vector2(300, 300), eCenterHoleType.Circle, true);
        Run(0.15f, frame);
        Assert.InRange(panel.Center.Z, 900, 1300);
        Assert.False(panel.IsHandShown);
        Run(0.2f, frame);
        // Exact equality: the animation ends on the radius and does not merely approach it. The
        // hand appears only once the hole is open.
        Assert.Equal(TutorialPanel.CircleRadius, panel.Center.Z);
        Assert.True(panel.IsHandShown);
    }

    [Fact]
    public void ShowingTheMaskWithoutDimLiftsItButStillTakesTaps()
    {
        var panel = Open();
        var dim = panel.m_panel!.MaskMaterial!;
        Assert.True(dim.Color.A > 0);
        panel.ShowMask(false, false);
        // Full transparency removes the dim while its object stays active, so the hit test below
        // still finds it and taps do not reach what lies beneath.
        Assert.Equal(0f, dim.Color.A);
        Runtime.Step(Frame);
        Assert.Equal(dim.Owner, new UIDriver(Runtime).HitAt(new Vector2(540, 960)));
    }
}
