/*
 * Tests each tutorial sequence alone: the menu ones on MenuTestKit without a battle, the battle
 * ones on a FlowGame that starts inside the tutorial battle. TutorialTaps holds the taps they
 * share, which check the current step's type and the object hit, so a tap at the wrong moment
 * fails at once. The sequences stop the static clock, so both test classes set it back to 1 in
 * Dispose. The fixed waits between calls give panels, the dim and the hole time to reach their
 * places before they are checked.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>What the tutorial tests share: taps through the tutorial's dim as a player's would land.</summary>
public static class TutorialTaps
{
    /// <summary>
    /// A panel that exists but is not running counts as no tutorial, so callers can use the result
    /// without further checks.
    /// </summary>
    public static TutorialPanel Panel(StartedGame game) =>
        game.UI.Get<TutorialPanel>() is { IsRunning: true } p ? p : throw new InvalidOperationException("no tutorial runs");

    /// <summary>Taps away from everything: only the dim's tap-anywhere button can take it.</summary>
    public static void TapAnywhere(StartedGame game)
    {
        var panel = Panel(game);
        // Checked before the tap, because during a click step the same tap would mean something
        // else.
        Assert.IsType<ShowInfoTutorial>(panel.CurrentTutorial);
        var hit = game.Driver.ClickAt(new Vector2(540, 420));
        Assert.Equal(panel.m_panel!.BGImg!.Owner, hit);
        game.Step();
    }

    /// <summary>Waits for each of the next talks and taps it away; the running time is real time, as the talks run on it.</summary>
    public static void TalkThrough(StartedGame game, int talks)
    {
        for (var i = 0; i < talks; i++)
        {
            // The limit starts afresh for each talk. A talk that is already up is tapped without a
            // step, and TapAnywhere then steps one frame so the sequence can move on.
            for (var t = 0f; !(game.UI.Get<TutorialPanel>() is { IsRunning: true, CurrentTutorial: ShowInfoTutorial }); t += UIDriver.FrameSeconds)
            {
                if (t > 10f) throw new InvalidOperationException("no talk came within 10 s");
                game.Step();
            }
            TapAnywhere(game);
        }
    }

    /// <summary>The hole's centre on the screen, in design units.</summary>
    public static Vector2 Hole(TutorialPanel panel) => panel.PanelToScreen(new Vector2(panel.Center.X, panel.Center.Y));

    /// <summary>Taps the spotlit UI object: the hole sits on it and the tap goes through the dim to it.</summary>
    public static void TapSpotlit(StartedGame game, SceneObject target)
    {
        var panel = Panel(game);
        var click = Assert.IsType<ClickTutorial>(panel.CurrentTutorial);
        Assert.Equal(target, click.Target);
        // The hole gets 0.35 s to reach the target before it is measured; it must then lie within
        // one design unit of the target's centre.
        game.Step(0.35f);
        var at = game.Driver.ScreenCenter(target);
        Assert.True(Vector2.Distance(at, Hole(panel)) < 1f, $"the hole is at {Hole(panel)}, {target.Name} at {at}");
        // The hit object is the dim itself, even over the hole, and the dim passes the tap on.
        // This line therefore does not prove that the target reacted; callers check the effect.
        Assert.Equal(panel.m_panel!.BGImg!.Owner, game.Driver.ClickAt(at));
        game.Step();
    }
}

/// <summary>
/// No menu panel is opened by the class itself: each test opens the ones its sequence should find.
/// </summary>
public sealed class MenuTutorialTests : IDisposable
{
    readonly MenuTestKit _kit = new();
    StartedGame Game => _kit.Game;
    PlayerModel Player => _kit.Player;

    public void Dispose()
    {
        Clock.TimeScale = 1;
        _kit.Dispose();
    }

    /// <summary>
    /// 500 coins are left as they are, while 50 are topped up to 200. The second case also halves
    /// the window at the same shape, so a mix-up of window and design coordinates would make the
    /// taps miss.
    /// </summary>
    public static TheoryData<long, long, int, int> UpgradeCases => new()
    {
        // coins before, coins at the first talk, window width, height
        { 500, 500, 1080, 1920 },
        { 50, 200, 540, 960 },
    };

    [Theory]
    [MemberData(nameof(UpgradeCases))]
    public void TheUpgradeSequenceUnlocksUpgradeTopsTheCoinsUpAndEndsAtFoodLevelFour(long coins, long atFirstTalk, int width, int height)
    {
        // The window size is set before any panel opens, so they are all laid out for it.
        HostServices.Of(Game.Runtime).Viewport = DesignViewport.Fit(width, height);
        _kit.InFirstAge(coins);
        // Locked on purpose, so the unlocking seen after the start is the sequence's own work.
        Player.SetFunctionUnlock(eFunctionType.Upgrade, false);
        var bar = Game.Open<BottomPanel>();
        Game.Step(0.5f);
        Assert.True(GameTutorialMgr.UpgradeTutorial());
        // By the first talk, before any tap, both the unlock and the top-up must have happened.
        Game.Step(0.6f);
        Assert.True(Player.IsFunctionUnlock(eFunctionType.Upgrade));
        Assert.Equal(atFirstTalk, (long)Player.GetCoin());

        TutorialTaps.TapAnywhere(Game);
        TutorialTaps.TapSpotlit(Game, bar.GetUpgradeTrans()!);
        Game.Step(0.5f);
        var screen = Game.UI.Get<UpgradePanel>();
        Assert.NotNull(screen);
        Game.Step();
        TutorialTaps.TapAnywhere(Game);
        while (Player.GeturrentFoodLv() <= GameTutorialMgr.UpgradeTutorialFoodLv)
        {
            // Each spotlit tap must raise the food level by exactly one; a tap that the dim
            // swallowed would fail here and not loop on.
            var before = Player.GeturrentFoodLv();
            TutorialTaps.TapSpotlit(Game, screen.GetUpgradeBtnTrans()!);
            Assert.Equal(before + 1, Player.GeturrentFoodLv());
        }
        Game.Step();
        // Reaching the level is not enough: the record is written only after the closing talk has
        // been tapped away.
        Assert.False(DataStatic.TutorialRecord!.IsFinishedTutorial((int)eTutorialRecord.Upgrade));
        TutorialTaps.TapAnywhere(Game);
        Game.Step();
        Assert.True(DataStatic.TutorialRecord.IsFinishedTutorial((int)eTutorialRecord.Upgrade));
        Assert.Null(Game.UI.Get<TutorialPanel>());
    }

    [Fact]
    public void AtFoodLevelFourTheFoodStepPassesAtOnce()
    {
        var civ = _kit.InFirstAge(500);
        // Level 4 is already past the limit that the upgrade loop taps up to, so the step has
        // nothing to ask for.
        civ.SetFoodLv(4);
        var bar = Game.Open<BottomPanel>();
        Game.Step(0.5f);
        GameTutorialMgr.UpgradeTutorial();
        Game.Step(0.6f);
        TutorialTaps.TapAnywhere(Game);
        TutorialTaps.TapSpotlit(Game, bar.GetUpgradeTrans()!);
        Game.Step(0.5f);
        TutorialTaps.TapAnywhere(Game);
        Game.Step();
        // The closing talk follows the second one directly, and the untouched 500 coins show that
        // no upgrade was bought on the way.
        Assert.IsType<ShowInfoTutorial>(TutorialTaps.Panel(Game).CurrentTutorial);
        Assert.Equal(500, (long)Player.GetCoin());
    }

    public static TheoryData<string, bool> BackUnderTheDim => new()
    {
        // sequence, the Upgrade screen open under it (else the menu's bar alone)
        { "upgrade", false },
        { "upgrade", true },
        { "evolution", false },
        { "evolution", true },
    };

    [Theory]
    [MemberData(nameof(BackUnderTheDim))]
    public void TheBackKeyDoesNothingWhileATutorialsDimIsUp(string sequence, bool upgradeScreen)
    {
        // A won battle left an evolution to make, which the evolution tutorial teaches.
        _kit.InFirstAge(500).SetWaitingToPushTech(true);
        Player.SetFunctionUnlock(eFunctionType.Upgrade, true);
        Game.Open<BottomPanel>();
        if (upgradeScreen) Game.Open<UpgradePanel>();
        Game.Step(0.5f);
        // Keeps the open screens in order. Afterwards the list must be the same with only the
        // tutorial panel added, so a back press neither closed nor opened anything.
        var before = Game.UI.GetAllUIs().Select(p => p.GetType()).ToList();
        Assert.True(sequence == "upgrade" ? GameTutorialMgr.UpgradeTutorial() : GameTutorialMgr.EvolutionTutorial());
        Game.Step(0.6f);
        var panel = TutorialTaps.Panel(Game);
        Assert.True(panel.IsDimUp);
        // Pressed three times with a pause, so a press that only takes effect later or on a repeat
        // is caught too.
        for (var i = 0; i < 3; i++)
        {
            Game.PressBack();
            Game.Step(0.4f);
        }
        Assert.Null(Game.UI.Get<GameQuitPanel>());
        Assert.False(AppCtrl.AppIsQuit);
        Assert.Equal([.. before, typeof(TutorialPanel)], Game.UI.GetAllUIs().Select(p => p.GetType()));
        Assert.IsType<ShowInfoTutorial>(panel.CurrentTutorial);

        // Once the tutorial is gone the key reaches the bar again.
        GameTutorialMgr.OnFinishTutorial();
        Game.Step(0.5f);
        Game.PressBack();
        Game.Step(0.5f);
        Assert.NotNull(Game.UI.Get<GameQuitPanel>());
    }

    [Fact]
    public void ASecondStartWhileASequenceRunsIsRefused()
    {
        // An evolution is waiting, so the refusal below can only come from the sequence already
        // running.
        _kit.InFirstAge(500).SetWaitingToPushTech(true);
        Game.Open<BottomPanel>();
        Assert.True(GameTutorialMgr.UpgradeTutorial());
        Assert.False(GameTutorialMgr.EvolutionTutorial());
        Assert.Contains(Game.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("Evolution") && l.Message.Contains("not started"));
        Game.Step(0.6f);
        // The refused start must not disturb the running sequence, which still shows the first
        // upgrade talk.
        Assert.Equal(Mgr.LocalizationMgr.GetStr("Tutorial_Talk4_1"), TutorialTaps.Panel(Game).m_panel!.InfoTxt!.Text);
    }
}

public sealed class BattleTutorialTests : IDisposable
{
    /// <summary>
    /// No tutorial is finished and firstAge is off, so the game goes into the tutorial battle and
    /// not to a menu.
    /// </summary>
    readonly FlowGame _g = new(new StartedGame.Setup { FinishedTutorials = [] }, firstAge: false);
    StartedGame Game => _g.Game;

    /// <summary>
    /// Every test begins with the battle running and the new player's sequence already holding it.
    /// </summary>
    public BattleTutorialTests() => _g.StepUntil(_g.BattleRunning, 10f, "the tutorial battle");

    // The battle starts with the new player's sequence, which holds it until its talks are tapped away.
    void PastNewPlayer()
    {
        // Tests of later sequences must call this first, since a start is refused while another
        // sequence runs.
        TutorialTaps.TalkThrough(Game, 5);
        _g.StepUntil(() => Game.UI.Get<TutorialPanel>() is null, 10f, "the new player's sequence");
    }

    public void Dispose()
    {
        Clock.TimeScale = 1;
        _g.Dispose();
    }

    public static TheoryData<int, int> WindowSizes => new() { { 1080, 1920 }, { 540, 960 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void SelectTargetStopsTimeTurnsTheCameraAndSpotlightsTheLastCastleWhichATapSelects(int width, int height)
    {
        HostServices.Of(Game.Runtime).Viewport = DesignViewport.Fit(width, height);
        PastNewPlayer();
        var chapter = _g.Chapter;
        // Worked out before the start, by the rule the sequence must follow: the last standing
        // castle that is not the selected one.
        var expected = chapter.enemyCastles.Last(c => !c.IsDead() && c != chapter.currentSelectBuilding);
        // Turns the camera 25 degrees away, so its return to the original angle can be seen.
        CameraRootCom.inst!.Transform.LocalEulerAngles = new Vector3(0, 25, 0);
        // Two castles falling in one step ask twice; the second is refused.
        Assert.True(GameTutorialMgr.StartSelectTargetTutorial());
        Assert.False(GameTutorialMgr.StartSelectTargetTutorial());
        Game.Step(0.7f);
        Assert.Equal(0, Clock.TimeScale);
        Game.Step(0.5f);
        // Compared to one decimal place, as a turned angle need not come back bit for bit.
        Assert.Equal(CameraRootCom.inst!.OriginRot.Y, CameraRootCom.inst.Transform.LocalEulerAngles.Y, 1);
        TutorialTaps.TapAnywhere(Game);
        TutorialTaps.TapAnywhere(Game);

        var panel = TutorialTaps.Panel(Game);
        var click = Assert.IsType<ClickTutorial>(panel.CurrentTutorial);
        Assert.Equal(expected.Owner, click.Target);
        Game.Step(0.35f);
        // The castle stands in the world and not in the UI, so its place on the screen comes from
        // the camera, and TapSpotlit cannot be used.
        var s = Camera.Main!.WorldToScreenPoint(expected.Transform.Position);
        var at = new Vector2(s.X, s.Y);
        Assert.True(Vector2.Distance(at, TutorialTaps.Hole(panel)) < 1f, $"the hole is at {TutorialTaps.Hole(panel)}, the castle at {at}");
        Assert.True(panel.IsHandShown);

        Game.Driver.ClickAt(at);
        Game.Step();
        // One tap must do everything: select the castle, record the tutorial, start the clock
        // again and remove the panel.
        Assert.Same(expected, chapter.GetSelectBuilding());
        Assert.True(DataStatic.TutorialRecord!.IsFinishedTutorial((int)eTutorialRecord.SelectTarget));
        Assert.Equal(1, Clock.TimeScale);
        Assert.Null(Game.UI.Get<TutorialPanel>());
    }

    [Fact]
    public void WithNoCastleLeftToChooseSelectTargetCountsAsDoneWithoutStoppingTime()
    {
        PastNewPlayer();
        var chapter = _g.Chapter;
        // Every castle but the selected one falls in one step.
        foreach (var c in chapter.enemyCastles.ToArray())
            if (c != chapter.currentSelectBuilding) c.Dead(false);
        // A single step is enough: the tutorial is recorded without a panel and with the clock
        // still running.
        Game.Step();
        Assert.True(DataStatic.TutorialRecord!.IsFinishedTutorial((int)eTutorialRecord.SelectTarget));
        Assert.Null(Game.UI.Get<TutorialPanel>());
        Assert.Equal(1, Clock.TimeScale);
    }

    [Fact]
    public void TwoCastlesFallingInOneStepStartTheSelectTargetSequenceOnce()
    {
        PastNewPlayer();
        var chapter = _g.Chapter;
        var selected = chapter.GetSelectBuilding();
        // Picks a castle other than the selected one, so two different castles fall before the
        // next step.
        var other = chapter.enemyCastles.First(c => c != selected);
        ((BuildingCom)selected!).Dead(false);
        other.Dead(false);
        Game.Step();
        Assert.NotNull(TutorialTaps.Panel(Game));
        // A second request would have been refused with this message, so its absence shows that
        // only one start was made.
        Assert.DoesNotContain(Game.Logs, l => l.Message.Contains("not started"));
        TutorialTaps.TalkThrough(Game, 2);
        var click = Assert.IsType<ClickTutorial>(TutorialTaps.Panel(Game).CurrentTutorial);
        // The target is chosen from the castles still standing after both falls, so it can be
        // neither of the two.
        Assert.Same(chapter.enemyCastles.Last(c => !c.IsDead()).Owner, click.Target);
    }

    [Fact]
    public void TheTalkBoxsNameRibbonNamesTheAdvisorInThePlayersLanguage()
    {
        _g.StepUntil(() => TutorialTaps.Panel(Game).CurrentTutorial is ShowInfoTutorial, 10f, "the first talk");
        var name = TutorialTaps.Panel(Game).m_go.Find("TalkContainer/NameBG/NameTxt")!;
        Assert.True(name.ActiveInHierarchy);
        var advisor = Mgr.LocalizationMgr.GetStr("TutorialPanel_AdvisorName");
        // Pins the English text as well, so a missing translation that gives the same wrong string
        // on both sides cannot pass.
        Assert.Equal("Advisor", advisor);
        Assert.Equal(advisor, name.GetBehaviour<UILabel>()!.Text);
    }

    [Fact]
    public void TheNewPlayerSequenceStopsTimeGivesTheCastle5000AndTalksFiveTimes()
    {
        var chapter = _g.Chapter;
        // The tutorial battle started it; a second start is refused.
        Assert.NotNull(TutorialTaps.Panel(Game));
        Assert.False(GameTutorialMgr.StartNewTutorial());
        Game.Step(0.6f);
        Assert.Equal(0, Clock.TimeScale);
        // Both values are checked, since raising only the current health would leave the castle
        // above or below its maximum.
        Assert.Equal(5000, (int)chapter.selfCastle!.GetHP());
        Assert.Equal(5000, (int)chapter.selfCastle.GetMaxHP());
        for (var i = 1; i <= 5; i++)
        {
            _g.StepUntil(() => TutorialTaps.Panel(Game).CurrentTutorial is ShowInfoTutorial, 10f, "talk " + i);
            // The key is built from the counter, so the third talk must show Tutorial_Talk3; a
            // skipped or repeated talk fails here.
            Assert.Equal(Mgr.LocalizationMgr.GetStr("Tutorial_Talk" + i), TutorialTaps.Panel(Game).m_panel!.InfoTxt!.Text);
            TutorialTaps.TapAnywhere(Game);
        }
        _g.StepUntil(() => Game.UI.Get<TutorialPanel>() is null, 10f, "the sequence's end");
        Assert.Equal(1, Clock.TimeScale);
        // Running through all five talks ends the sequence but does not yet record it as done.
        Assert.False(DataStatic.TutorialRecord!.IsFinishedTutorial((int)eTutorialRecord.NewPlayer));
        // Both timelines were found and played to their ends.
        Assert.Empty(_g.Errors);
        // Neither timeline object may be left behind once the sequence is over.
        Assert.Empty(TutorialMgr.FindAllByName("TutorialTimeline"));
        Assert.Empty(TutorialMgr.FindAllByName("TutorialTimeline2"));
    }
}
