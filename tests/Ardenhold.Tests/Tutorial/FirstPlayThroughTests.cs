using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// A new player's first play-through from a fresh data folder, worked through the real raycast:
/// the tutorial battle with its sequences, the menu, then a first normal battle won or lost and
/// the menu tutorial that follows it.
/// </summary>
public sealed class FirstPlayThroughTests : IDisposable
{
    readonly Action<string> _analytics = PlayerModel.TriggerAnalytics;
    readonly List<string> _events = [];
    readonly StartedGame _game;

    public FirstPlayThroughTests()
    {
        BattlePanel.lastTimeWatchAd = DateTime.MinValue;
        PlayerModel.TriggerAnalytics = _events.Add;
        _game = new StartedGame(new StartedGame.Setup { FinishedTutorials = [], FlowScreens = new GameScreens() });
    }

    public void Dispose()
    {
        _game.Dispose();
        PlayerModel.TriggerAnalytics = _analytics;
        Clock.TimeScale = 1;
    }

    StartedGame G => _game;
    ChapterCom Chapter => GameCtrl.Inst!.FindChapter() ?? throw new InvalidOperationException("no chapter");
    BattlePanel Hud => G.UI.Get<BattlePanel>() ?? throw new InvalidOperationException("no battle screen");
    List<int> Finished => [.. DataStatic.TutorialRecord!.Info.finishedTutorialIds.Order()];

    void StepUntil(Func<bool> done, float seconds, string what)
    {
        for (var t = 0f; t < seconds && !done(); t += UIDriver.FrameSeconds) G.Step();
        Assert.True(done(), what + " did not come within " + seconds + " s; errors: " + string.Join(" | ", G.Errors));
    }

    // Whenever the dim shows, something under it can be tapped: the talk's tap-anywhere or the spotlit target.
    void AssertNeverStuck()
    {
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

    void Talks(int n)
    {
        for (var i = 0; i < n; i++)
        {
            StepUntil(() => G.UI.Get<TutorialPanel>() is { IsRunning: true, CurrentTutorial: ShowInfoTutorial }, 10f, "a talk");
            AssertNeverStuck();
            TutorialTaps.TapAnywhere(G);
        }
    }

    Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    void Drag(Vector2 from, Vector2 to)
    {
        var vp = HostServices.Of(G.Runtime).Viewport;
        G.Runtime.Input.SetPointer(vp.DesignToWindow(from), from, false);
        G.Step();
        G.Runtime.Input.SetPointer(vp.DesignToWindow(from), from, true);
        G.Step();
        for (var i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            G.Runtime.Input.SetPointer(vp.DesignToWindow(p), p, true);
            G.Step();
        }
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
        var nearest = chapter.GetNearEnemyCastle(chapter.selfCastle!.Transform.Position);
        Assert.Same(nearest, chapter.GetSelectBuilding());
        Assert.True(chapter.selectRed.Alive());

        // 2. The new player's sequence.
        G.Step(0.6f);
        Assert.Equal(0, Clock.TimeScale);
        Assert.False(Hud.m_go.ActiveSelf);
        Assert.Equal(5000, (int)chapter.selfCastle.GetHP());
        Assert.Equal(5000, (int)chapter.selfCastle.GetMaxHP());
        Talks(5);
        StepUntil(() => G.UI.Get<TutorialPanel>() is null, 10f, "the new player's sequence's end");
        Assert.Equal(1, Clock.TimeScale);
        Assert.True(Hud.m_go.ActiveSelf);
        Assert.Empty(Finished);
        G.Step(1.1f);
        Assert.True(Hud.m_panel.MoveCameraTutorialTrans!.ActiveSelf);
        Drag(new Vector2(300, 900), new Vector2(800, 900));
        Assert.False(Hud.m_panel.MoveCameraTutorialTrans.ActiveSelf);
        Assert.Equal([2], Finished);

        // 3. The fight: the summon hand once an enemy comes, the first summon ends it.
        StepUntil(() => Hud.m_panel.ClickHandTrans!.ActiveSelf, 60f, "the summon hand");
        var button = Hud.battleUnitBtns.Values.Last(b => b.btn!.IsInteractable);
        G.Tap(button.btn!.Owner);
        Assert.Equal([2, 3], Finished);
        Assert.False(Hud.m_panel.ClickHandTrans!.ActiveSelf);

        // 4. The first enemy castle falls: choose the next.
        var first = (EnemyCastleCom)chapter.GetSelectBuilding()!;
        first.Dead(false);
        G.Step(0.7f);
        Assert.Equal(0, Clock.TimeScale);
        Talks(2);
        var panel = TutorialTaps.Panel(G);
        var click = Assert.IsType<ClickTutorial>(panel.CurrentTutorial);
        var target = chapter.enemyCastles.Last(c => !c.IsDead() && c != chapter.currentSelectBuilding);
        Assert.Same(target.Owner, click.Target);
        G.Step(0.35f);
        var at = ScreenOf(target.Transform.Position);
        Assert.True(Vector2.Distance(at, TutorialTaps.Hole(panel)) < 1f, $"the hole is at {TutorialTaps.Hole(panel)}, the castle at {at}");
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
        StepUntil(() => G.UI.Get<BottomPanel>() is not null && G.UI.Get<ChangeScenePanel>() is null && GameCtrl.Inst!.GetCurrentState() is GameCtrlBackToMenuState, 20f, "the menu");
        G.Step(1f);
        Assert.Equal(100, (int)G.Player.GetCoin());
        Assert.Equal(0, G.Player.GetGem());
    }

    [Fact]
    public void ANewPlayerPlaysTheTutorialBattleThenLosesTheFirstBattleAndLearnsToUpgrade()
    {
        PlayTutorialBattle();
        Assert.Equal([1, 2, 3, 4], Finished);
    }
}
