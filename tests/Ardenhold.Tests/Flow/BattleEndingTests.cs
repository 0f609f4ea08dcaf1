using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// However a battle ends — waited for, left, its end screen closed early or the game quit on a
/// screen that pays — a decided result is applied once and the clean-up after it counts for nothing.
/// </summary>
public sealed class BattleEndingTests : IDisposable
{
    public enum Ending
    {
        WonAndWaited,
        LostAndWaited,
        WonThenLeave,
        LostThenLeave,
        LeaveMidBattle,
        ClosedDuringVideo,
        QuitInResultDelay,
        QuitOnEndScreen,
    }

    // The day's quests of the table: kill 30 enemies, collect coins (a stored target no battle reaches).
    const int KillQuestId = 2;
    const int CoinQuestId = 3;

    readonly Action<string> _analytics = PlayerModel.TriggerAnalytics;
    readonly List<string> _events = [];

    public BattleEndingTests() => PlayerModel.TriggerAnalytics = _events.Add;

    public void Dispose() => PlayerModel.TriggerAnalytics = _analytics;

    public static TheoryData<Ending, int, bool, int, string[]> Endings => new()
    {
        // how the battle ends, the quest tracked, chapter 0 passed, coins paid (times the battle's coins), events sent
        { Ending.WonAndWaited, KillQuestId, true, 1, ["WinChapter_0"] },
        { Ending.WonAndWaited, CoinQuestId, true, 1, ["WinChapter_0"] },
        { Ending.LostAndWaited, KillQuestId, false, 1, ["LoseChapter_0"] },
        { Ending.WonThenLeave, KillQuestId, true, 1, ["WinChapter_0"] },
        { Ending.WonThenLeave, CoinQuestId, true, 1, ["WinChapter_0"] },
        { Ending.LostThenLeave, KillQuestId, false, 1, ["LoseChapter_0"] },
        { Ending.LostThenLeave, CoinQuestId, false, 1, ["LoseChapter_0"] },
        { Ending.LeaveMidBattle, KillQuestId, false, 0, [] },
        { Ending.LeaveMidBattle, CoinQuestId, false, 0, [] },
        { Ending.ClosedDuringVideo, KillQuestId, true, 2, ["WinChapter_0"] },
        { Ending.QuitInResultDelay, KillQuestId, true, 1, ["WinChapter_0"] },
        { Ending.QuitInResultDelay, CoinQuestId, false, 1, ["LoseChapter_0"] },
        { Ending.QuitOnEndScreen, KillQuestId, true, 1, ["WinChapter_0"] },
        { Ending.QuitOnEndScreen, CoinQuestId, true, 1, ["WinChapter_0"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_decided_result_is_applied_once_and_the_clean_up_counts_for_no_quest(Ending ending, int questId, bool passed, int coinTimes, string[] events)
    {
        using var g = new FlowGame(new StartedGame.Setup { FinishedTutorials = [1, 5, 6], InstantAds = ending != Ending.ClosedDuringVideo });
        foreach (var q in g.Player.dailyQuests)
        {
            q.SetIsSelected(q.Row.Id == questId);
            if (q.Row.Id == CoinQuestId) q.Info.currentProgress = "0,1000000000";
        }
        var coinsBefore = g.Player.GetCoin();
        var chapter = g.StartNormalBattle();
        var hud = g.Game.UI.Get<BattlePanel>()!;
        // Every win of the table passes chapter 0.
        var won = passed;

        // One kill the battle pays for, its coins in the chapter a second later.
        var tower = chapter.allBuildings.OfType<TowerCom>().First(t => t.force == eForce.Enemy);
        tower.Dead(false);
        g.Step(1.2f);
        var kills = 1;
        if (ending != Ending.LeaveMidBattle)
        {
            if (won)
            {
                kills += chapter.enemyCastles.Count;
                g.WinBattle();
            }
            else g.LoseBattle();
            // The castles' coins are in before the player does anything.
            g.Step(1.2f);
        }
        var battleCoins = chapter.GetCoin();
        Assert.True(battleCoins > 0);

        switch (ending)
        {
            case Ending.WonAndWaited or Ending.LostAndWaited:
                g.CloseBattleEnd();
                break;
            case Ending.WonThenLeave or Ending.LostThenLeave or Ending.LeaveMidBattle:
                g.Game.Tap(hud, "Root/Top/PauseBtnRoot/PauseBtn");
                g.Game.Step(0.4f);
                g.Game.Tap(hud, "Root/LeaveRoot/LeaveBtn");
                break;
            case Ending.ClosedDuringVideo:
            {
                g.StepUntil(() => g.Game.UI.Get<BattleEndPanel>() is not null, 5f, "the end screen");
                var end = g.Game.UI.Get<BattleEndPanel>()!;
                g.Step(0.4f);
                g.Game.Tap(end, "Root/VideoButton");
                // The back key takes the screen's close while the video plays.
                g.Step(1.5f);
                Assert.NotNull(g.Game.Ads.Showing);
                g.Game.PressBack();
                end.OnClickClose();
                Assert.Same(end, g.Game.UI.Get<BattleEndPanel>());
                g.Step(5f);
                g.Game.Ads.CloseAd();
                break;
            }
            case Ending.QuitInResultDelay:
                g.Game.Restart();
                break;
            case Ending.QuitOnEndScreen:
                g.StepUntil(() => g.Game.UI.Get<BattleEndPanel>() is not null, 5f, "the end screen");
                g.Step(0.4f);
                g.Game.Restart();
                break;
        }
        if (ending is not (Ending.QuitOnEndScreen or Ending.QuitInResultDelay))
        {
            g.StepUntil(g.MenuShown, 10f, "the menu");
            // Anything left of the battle has had its time to act.
            g.Step(5f);
            Assert.Null(g.Game.UI.Get<BattleEndPanel>());
        }
        else g.Step(2f);

        // The screen shows only for a result waited for; a battle left or quit applies it without one.
        Assert.Equal(ending is Ending.WonAndWaited or Ending.LostAndWaited or Ending.ClosedDuringVideo or Ending.QuitOnEndScreen ? 1 : 0, g.Screens.BattleEnds.Count);
        var player = g.Game.Player;
        Assert.Equal(passed, player.GetChapterById(0)!.HasPass());
        Assert.Equal(coinsBefore + coinTimes * battleCoins, player.GetCoin());
        var quest = player.dailyQuests.Single(q => q.Row.Id == questId);
        Assert.Equal(questId == KillQuestId ? kills.ToString() : battleCoins + ",1000000000", quest.Info.currentProgress);
        Assert.Equal(events, _events);
    }

    [Fact]
    public void Quitting_on_the_evolution_card_after_the_tutorial_evolves_as_its_GO_would()
    {
        // Past the tutorial battle, still in its age, the card up as the tutorial's end opens it.
        using var g = new FlowGame(new StartedGame.Setup { FinishedTutorials = [1, 2, 3, 4] }, firstAge: false);
        g.StepUntil(g.MenuShown, 5f, "the menu");
        Assert.Equal(GameCtrlStartTutorialState.TutorialCivilId, g.Player.GetNormalModeCivilization()!.GetId());
        g.Player.SetCoin(4460);
        GameFlowScreens.Current.OpenEvolution();
        g.StepUntil(() => g.Game.UI.Get<CivilizationEvoPanel>() is not null, 5f, "the evolution card");
        g.Step(0.5f);

        g.Game.Restart();
        g.StepUntil(g.MenuShown, 10f, "the menu");
        var player = g.Game.Player;
        Assert.True(player.GetCivilizationById(GameCtrlStartTutorialState.TutorialCivilId)!.IsPassed());
        Assert.Equal(1, player.GetNormalModeCivilization()!.GetId());
        Assert.Equal(100, player.GetCoin());
        Assert.Equal("2-1", g.Game.UI.Get<BattleStartPanel>()!.m_panel.ChapterIdTxt!.Text);
        Assert.Null(g.Game.UI.Get<CivilizationEvoPanel>());
    }
}
