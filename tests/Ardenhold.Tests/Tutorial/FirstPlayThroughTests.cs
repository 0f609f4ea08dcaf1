/*
 * Plays a new player's whole start on one game instance by stepping frames and sending pointer
 * input. Both tests run PlayTutorialBattle and then MenuThenStart; one lets the castle fall, the
 * other summons until the enemy castles are dead, and both pass through CloseBattleEnd into the
 * menu tutorial that the result calls for. The helpers must run in that order, because each
 * asserts on the screen, coins and tutorial ids left by the one before. Waiting goes through
 * StepUntil, which fails with the game's logged errors when a state does not come in time.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Generated;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// A new player's first play-through from a fresh data folder, worked through the real raycast:
/// the tutorial battle with its sequences, the menu, then a first normal battle won or lost and
/// the menu tutorial that follows it.
/// </summary>
public sealed class FirstPlayThroughTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the handler that was in
    /// place before the test swaps in its own.
    /// </summary>
    readonly Action<string> _analytics = PlayerModel.TriggerAnalytics;
    readonly List<string> _events = [];
    readonly StartedGame _game;

    /// <summary>
    /// The statics are set before the game is made, so events raised while it starts already land
    /// in _events. The empty FinishedTutorials list leaves every tutorial still to be played.
    /// </summary>
    public FirstPlayThroughTests()
    {
        BattlePanel.lastTimeWatchAd = DateTime.MinValue;
        PlayerModel.TriggerAnalytics = _events.Add;
        _game = new StartedGame(new StartedGame.Setup { FinishedTutorials = [], FlowScreens = new GameScreens() });
    }

    /// <summary>
    /// The game goes first, while the test's handler is still in place. The sequences set the
    /// static time scale to 0, so a test that fails halfway would otherwise hand a stopped clock to
    /// the next one.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        PlayerModel.TriggerAnalytics = _analytics;
        Clock.TimeScale = 1;
    }

    StartedGame G => _game;
    /// <summary>
    /// Looked up on each use, since the tutorial battle and the normal battle after it do not share
    /// a chapter; a local copy is good for one battle only.
    /// </summary>
    ChapterCom Chapter => GameCtrl.Inst!.FindChapter() ?? throw new InvalidOperationException("no chapter");
    BattlePanel Hud => G.UI.Get<BattlePanel>() ?? throw new InvalidOperationException("no battle screen");
    /// <summary>
    /// Sorted by id, so comparisons do not depend on the order of finishing: tutorial 1 is recorded
    /// after 2, 3 and 4.
    /// </summary>
    List<int> Finished => [.. DataStatic.TutorialRecord!.Info.finishedTutorialIds.Order()];

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame. The
    /// limit counts nominal frame time, not the wall clock. The assertion calls the condition once
    /// more, so it must bear being called again.
    /// </summary>
    void StepUntil(Func<bool> done, float seconds, string what)
    {
        for (var t = 0f; t < seconds && !done(); t += UIDriver.FrameSeconds) G.Step();
        Assert.True(done(), what + " did not come within " + seconds + " s; errors: " + string.Join(" | ", G.Errors));
    }

    // Whenever the dim shows, something under it can be tapped: the talk's tap-anywhere or the spotlit target.
    void AssertNeverStuck()
    {
        // With no running panel, no dim material or a fully transparent dim, nothing blocks the
        // player and there is nothing to check.
        if (G.UI.Get<TutorialPanel>() is not { IsRunning: true } panel || panel.m_panel?.MaskMaterial is not { } dim || dim.Color.A <= 0) return;
        switch (panel.CurrentTutorial)
        {
            case ShowInfoTutorial:
                Assert.Equal(dim.Owner, G.Driver.HitAt(new Vector2(540, 420)));
                break;
            case ClickTutorial click:
                Assert.NotNull(click.Target);
                break;
        }
    }

    /// <summary>
    /// Each talk has its own limit of 10 s. The stuck check comes before the tap, while the talk is
    /// still up.
    /// </summary>
    void Talks(int n)
    {
        for (var i = 0; i < n; i++)
        {
            StepUntil(() => G.UI.Get<TutorialPanel>() is { IsRunning: true, CurrentTutorial: ShowInfoTutorial }, 10f, "a talk");
            AssertNeverStuck();
            TutorialTaps.TapAnywhere(G);
        }
    }

    // Taps the cheapest affordable summon button whenever there is one, as the chapter's auto-play summons.
    void SummonUntil(Func<bool> done, float seconds, string what) => StepUntil(() =>
    {
        // The goal is tested before tapping, so no unit is bought once it is met, and again after,
        // so a tap that meets it ends the wait in the same frame.
        if (done()) return true;
        // A unit is affordable when the chapter holds enough of the resource type that unit costs.
        // MinBy gives null when no button qualifies, and then the frame passes without a tap.
        var affordable = Hud.battleUnitBtns.Values.Where(b => b.btn is { IsInteractable: true } && b.unitModel is not null
            && b.unitModel.GetBattleResCost() <= Chapter.GetRes(b.unitModel.GetBattleResType())).MinBy(b => b.unitModel!.GetBattleResCost());
        if (affordable is not null) G.Driver.Click(affordable.btn!.Owner);
        return done();
    }, seconds, what);

    /// <summary>
    /// Drops the depth; the rest is compared directly with the hole's centre and used as a tap
    /// position.
    /// </summary>
    Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    void Drag(Vector2 from, Vector2 to)
    {
        var vp = HostServices.Of(G.Runtime).Viewport;
        // The pointer takes the window position and the design position together, so each call
        // converts the same point. This first call is not pressed: the pointer is already at the
        // start when the press begins.
        G.Runtime.Input.SetPointer(vp.DesignToWindow(from), from, false);
        G.Step();
        G.Runtime.Input.SetPointer(vp.DesignToWindow(from), from, true);
        G.Step();
        // Moves a tenth of the way per frame, so the game sees a drag and not a jump. From x 300
        // to 800 that is 50 units a frame: 350, 400, up to 800.
        for (var i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            G.Runtime.Input.SetPointer(vp.DesignToWindow(p), p, true);
            G.Step();
        }
        // The release happens at the end point already reached, so it adds no movement of its own.
        G.Runtime.Input.SetPointer(vp.DesignToWindow(to), to, false);
        G.Step();
    }

    /// <summary>The tutorial battle up to its won end and the evolution screen's "Go": the menu with 100 coins.</summary>
    void PlayTutorialBattle()
    {
        // 1. Straight into the tutorial battle on chapter 1001, no menu.
        StepUntil(() => ChapterCom.IsGameStart && G.UI.Get<BattlePanel>() is not null, 10f, "the tutorial battle");
        Assert.IsType<GameCtrlStartTutorialState>(GameCtrl.Inst!.GetCurrentState());
        Assert.Null(G.UI.Get<BottomPanel>());
        var chapter = Chapter;
        // The castle may have made its first food in the starting frame.
        var initFood = PlayerModel.Loaded.GetChapterById(1000)!.GetInitFood();
        Assert.InRange(chapter.GetRes(eBattleResType.Food), initFood, initFood + 1);
        Assert.False(Hud.m_panel.TopTrans!.ActiveSelf);
        Assert.False(Hud.m_panel.FoodButtonBtn!.Owner.ActiveSelf);
        Assert.False(Hud.m_panel.SkillBtn!.Owner.ActiveInHierarchy);
        // The castle nearest to the player's own must be the one selected from the start, with its
        // marker alive.
        var nearest = chapter.GetNearEnemyCastle(chapter.selfCastle!.Transform.Position);
        Assert.Same(nearest, chapter.GetSelectBuilding());
        Assert.True(chapter.selectRed.Alive());

        // 2. The new player's sequence. The battle screen stays hidden until the sequence shows it,
        // not only from its first step's delay on.
        for (var t = 0f; t < 0.6f; t += UIDriver.FrameSeconds)
        {
            Assert.False(Hud.m_go.ActiveSelf, $"the battle screen shows {t:F2} s into the tutorial");
            G.Step();
        }
        // The clock is stopped by now although no talk has been tapped; it runs again only after
        // the fifth talk.
        Assert.Equal(0, Clock.TimeScale);
        Assert.False(Hud.m_go.ActiveSelf);
        Assert.Equal(5000, (int)chapter.selfCastle.GetHP());
        Assert.Equal(5000, (int)chapter.selfCastle.GetMaxHP());
        Talks(5);
        StepUntil(() => G.UI.Get<TutorialPanel>() is null, 10f, "the new player's sequence's end");
        Assert.Equal(1, Clock.TimeScale);
        Assert.True(Hud.m_go.ActiveSelf);
        // The end of this sequence records nothing. Id 1 first appears after the talks at the
        // chapter's end.
        Assert.Empty(Finished);
        // The camera hint needs a moment after the sequence ends. The drag then hides it and
        // records tutorial 2.
        G.Step(1.1f);
        Assert.True(Hud.m_panel.MoveCameraTutorialTrans!.ActiveSelf);
        Drag(new Vector2(300, 900), new Vector2(800, 900));
        Assert.False(Hud.m_panel.MoveCameraTutorialTrans.ActiveSelf);
        Assert.Equal([2], Finished);

        // 3. The fight: the summon hand once an enemy comes, the first summon ends it.
        StepUntil(() => Hud.m_panel.ClickHandTrans!.ActiveSelf, 60f, "the summon hand");
        // Any interactable button would do for a summon; the tap must both record tutorial 3 and
        // hide the hand.
        var button = Hud.battleUnitBtns.Values.Last(b => b.btn!.IsInteractable);
        G.Tap(button.btn!.Owner);
        Assert.Equal([2, 3], Finished);
        Assert.False(Hud.m_panel.ClickHandTrans!.ActiveSelf);
        Assert.Contains(Hud.battleNextWaveItems, w => w.Owner.ActiveInHierarchy);
        // The summoned soldiers' kills pay coins into the battle.
        SummonUntil(() => chapter.GetCoin() > 0, 120f, "kill coins");

        // 4. The first enemy castle falls: choose the next.
        var first = (EnemyCastleCom)chapter.GetSelectBuilding()!;
        // Brought down by a direct call, so this step does not depend on how the fight goes. The
        // sequence that follows stops the clock within 0.7 s.
        first.Dead(false);
        G.Step(0.7f);
        Assert.Equal(0, Clock.TimeScale);
        Talks(2);
        var panel = TutorialTaps.Panel(G);
        var click = Assert.IsType<ClickTutorial>(panel.CurrentTutorial);
        // Works out the expected target on its own: the last castle in the list that still stands
        // and is not the selected one.
        var target = chapter.enemyCastles.Last(c => !c.IsDead() && c != chapter.currentSelectBuilding);
        Assert.Same(target.Owner, click.Target);
        G.Step(0.35f);
        var at = ScreenOf(target.Transform.Position);
        Assert.True(Vector2.Distance(at, TutorialTaps.Hole(panel)) < 1f, $"the hole is at {TutorialTaps.Hole(panel)}, the castle at {at}");
        // Taps the point on the screen and not the object, so the tap has to find its way through
        // the dim to a castle in the world.
        G.Driver.ClickAt(at);
        G.Step();
        Assert.Same(target, chapter.GetSelectBuilding());
        Assert.Equal([2, 3, 4], Finished);
        Assert.Equal(1, Clock.TimeScale);

        // 5. The last castle falls: the chapter's end, tutorial 1, the evolution screen.
        foreach (var c in chapter.enemyCastles.ToArray()) c.Dead(false);
        G.Step(3.1f);
        StepUntil(() => G.UI.Get<TutorialPanel>() is { IsRunning: true }, 2f, "the end-of-chapter sequence");
        Talks(2);
        StepUntil(() => G.UI.Get<CivilizationEvoPanel>() is not null, 20f, "the evolution screen");
        Assert.Equal([1, 2, 3, 4], Finished);
        var evo = G.UI.Get<CivilizationEvoPanel>()!;
        G.Step(0.5f);
        G.Tap(evo.m_panel.GoToNextCivilBtn!.Owner);
        // Waits for the bar, the end of the scene change and the menu state together, so nothing
        // is tapped while the change screen is still up.
        StepUntil(() => G.UI.Get<BottomPanel>() is not null && G.UI.Get<ChangeScenePanel>() is null && GameCtrl.Inst!.GetCurrentState() is GameCtrlBackToMenuState, 20f, "the menu");
        G.Step(1f);
        Assert.Equal(100, (int)G.Player.GetCoin());
        Assert.Equal(0, G.Player.GetGem());
    }

    /// <summary>
    /// The root list is static and may hold destroyed tips, so only live ones are read.
    /// </summary>
    List<string> Tips => [.. TipPanel.roots.Where(r => r.Alive()).Select(r => r.Find("BG/InfoTxt")!.GetBehaviour<UILabel>()!.Text)];

    /// <summary>The menu after the tutorial: the Battle tab, 100 coins, no gems, the four locked tabs; then the Start button.</summary>
    void MenuThenStart()
    {
        // Needs the menu as PlayTutorialBattle leaves it; the exact 100 coins and 0 gems checked
        // there are what the top bar must show here.
        var start = G.UI.Get<BattleStartPanel>();
        Assert.NotNull(start);
        Assert.Equal("2-1", start.m_panel.ChapterIdTxt!.Text);
        var top = G.UI.Get<TopPanel>()!;
        Assert.Equal("100", top.m_panel.CoinNumTxt!.Text);
        Assert.Equal("0", top.m_panel.GemNumTxt!.Text);
        var bar = G.UI.Get<BottomPanel>()!;
        // Pairs each locked tab with the level named in its tip: tapping the shop, for instance,
        // must give the tip for level 2.
        foreach (var (tab, level) in new[] { (bar.m_panel.EventBtn!, 4), (bar.m_panel.UpgradeBtn!, 1), (bar.m_panel.HeroBtn!, 1), (bar.m_panel.ShopBtn!, 2) })
        {
            Assert.NotEqual(Color.White, tab.icon!.Color);
            G.Tap(tab.Owner);
            // Looks for the tip among all live ones, since those from earlier taps may still be
            // showing.
            Assert.Contains(R.Strings.BottomPanel_UnlockOnLevelX(level.ToString(System.Globalization.CultureInfo.InvariantCulture)), Tips);
        }
        Assert.NotNull(G.UI.Get<BattleStartPanel>());
        G.Tap(start.m_panel.StartBtn!.Owner);

        // 6. A normal battle on chapter 0.
        StepUntil(() => ChapterCom.IsGameStart && G.UI.Get<BattlePanel>() is { } hud && hud.m_go.ActiveSelf, 15f, "the first normal battle");
        Assert.IsType<GameCtrlStartNormalModeState>(GameCtrl.Inst!.GetCurrentState());
        // The normal mode state is read through GameCtrlStartSelectChapterState, which carries the
        // target chapter.
        Assert.Equal(0, ((GameCtrlStartSelectChapterState)GameCtrl.Inst!.GetCurrentState()!).TargetChapterId);
        G.Step(0.5f);
        Assert.True(Hud.m_panel.FoodButtonBtn!.Owner.ActiveInHierarchy);
        Assert.True(Hud.m_panel.DailyQuestRootTrans!.ActiveInHierarchy);
        Assert.False(Hud.m_panel.SkillBtn!.Owner.ActiveInHierarchy);
    }

    /// <summary>
    /// Returns only once a menu tutorial is running, so it fits battles whose result starts one;
    /// the callers go straight on to its talks.
    /// </summary>
    void CloseBattleEnd()
    {
        StepUntil(() => G.UI.Get<BattleEndPanel>() is not null, 5f, "the battle end screen");
        G.Step(0.5f);
        G.Tap(G.UI.Get<BattleEndPanel>()!.m_panel.CloseBtn!.Owner);
        StepUntil(() => G.UI.Get<BottomPanel>() is not null && G.UI.Get<ChangeScenePanel>() is null && G.UI.Get<TutorialPanel>() is { IsRunning: true }, 20f, "the menu tutorial");
    }

    [Fact]
    public void ANewPlayerPlaysTheTutorialBattleThenLosesTheFirstBattleAndLearnsToUpgrade()
    {
        PlayTutorialBattle();
        MenuThenStart();
        // Nothing summoned: the enemy takes the castle.
        StepUntil(() => Chapter.selfCastle!.IsDead(), 600f, "the loss");
        StepUntil(() => G.UI.Get<BattleEndPanel>() is not null, 5f, "the battle end screen");
        Assert.Contains("LoseChapter_0", _events);
        CloseBattleEnd();
        Assert.Equal([1, 2, 3, 4], Finished);

        G.Step(0.6f);
        Assert.True(G.Player.IsFunctionUnlock(eFunctionType.Upgrade));
        // A lower bound and not an exact sum, because coins earned in the battle may already
        // exceed what the tutorial tops up to.
        Assert.True(G.Player.GetCoin() >= GameTutorialMgr.UpgradeTutorialCoins);
        Talks(1);
        var bar = G.UI.Get<BottomPanel>()!;
        TutorialTaps.TapSpotlit(G, bar.GetUpgradeTrans()!);
        StepUntil(() => G.UI.Get<UpgradePanel>() is not null, 2f, "the upgrade screen");
        Talks(1);
        var screen = G.UI.Get<UpgradePanel>()!;
        // The spotlight stays on the same button until the food level has passed the limit, so the
        // number of taps depends on the level at the start.
        while (G.Player.GeturrentFoodLv() <= GameTutorialMgr.UpgradeTutorialFoodLv)
        {
            AssertNeverStuck();
            TutorialTaps.TapSpotlit(G, screen.GetUpgradeBtnTrans()!);
        }
        Talks(1);
        StepUntil(() => G.UI.Get<TutorialPanel>() is null, 2f, "the upgrade sequence's end");
        // Losing teaches upgrading, recorded as 5. The evolution tutorial, 6, must still be open.
        Assert.Equal([1, 2, 3, 4, 5], Finished);
        Assert.Empty(G.Errors);
    }

    [Fact]
    public void ANewPlayerPlaysTheTutorialBattleThenWinsTheFirstBattleAndLearnsToEvolve()
    {
        PlayTutorialBattle();
        MenuThenStart();
        // Won through real summons, so the coins and the waiting evolution come from play and not
        // from test setup.
        SummonUntil(() => Chapter.IsAllEnemyCastleDead(), 600f, "the win");
        CloseBattleEnd();
        Assert.Equal([1, 2, 3, 4], Finished);

        Talks(3);
        var bar = G.UI.Get<BottomPanel>()!;
        // The red point must already be lit on the Upgrade tab before the spotlight sends the
        // player there.
        Assert.True(bar.m_panel.UpgradeBtn!.redPoint!.ActiveInHierarchy);
        TutorialTaps.TapSpotlit(G, bar.GetUpgradeTrans()!);
        StepUntil(() => G.UI.Get<UpgradePanel>() is not null, 2f, "the upgrade screen");
        var screen = G.UI.Get<UpgradePanel>()!;
        G.Step(0.5f);
        // Evolving takes two spotlit taps, first the evolution image and then the evolve button,
        // with half a second for the screen to settle before each.
        TutorialTaps.TapSpotlit(G, screen.GetEvoBtnImageTrans()!);
        G.Step(0.5f);
        TutorialTaps.TapSpotlit(G, screen.GetEvoBtnTrans()!);
        StepUntil(() => G.UI.Get<TutorialPanel>() is null, 2f, "the evolution sequence's end");
        Assert.Equal(0, (int)G.Player.GetCoin());
        // Winning goes straight to evolution, so 6 is recorded while 5 stays open.
        Assert.Equal([1, 2, 3, 4, 6], Finished);
        StepUntil(() => G.UI.Get<UnlockNewAgePanel>() is not null, 5f, "the new-age screen");
        // The confirm button grows in once the unlock has played.
        StepUntil(() => UIRect.Of(G.UI.Get<UnlockNewAgePanel>()!.m_panel.ConfirmBtn!.Owner).Scale == Vector2.One, 10f, "the confirm button");
        G.Tap(G.UI.Get<UnlockNewAgePanel>()!.m_panel.ConfirmBtn!.Owner);
        // Confirming must close the screen and also bring the player back to the Battle tab.
        StepUntil(() => G.UI.Get<UnlockNewAgePanel>() is null && G.UI.Get<BottomPanel>()!.m_panel.BattleBtn!.IsSelected(), 10f, "the Battle tab");
        Assert.Empty(G.Errors);
    }
}
