using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The menu's screens as the game flow brings them back after a battle or a return to the menu.</summary>
public class MenuReturnTests
{
    // The upgrade and evolution tutorials done, so no lesson stands between the battle and the menu.
    static FlowGame NoLessons() => new(new StartedGame.Setup { FinishedTutorials = [1, 5, 6] });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_last_chapter_of_an_age_with_a_successor_the_menu_return_opens_the_evolution_screen_and_go_starts_the_next_age(bool wonInBattle)
    {
        using var g = NoLessons();
        var civ = g.Player.GetNormalModeCivilization()!;
        var next = civ.GetNextCivil()!;
        var chapters = civ.GetContainChapterIds();
        foreach (var id in chapters.Take(chapters.Count - 1)) g.Player.GetChapterById(id)!.SetHasPass(true);
        g.Player.SetCurrentFightingChapterId(chapters[^1]);

        g.StartNormalBattle();
        if (wonInBattle)
        {
            g.WinBattle();
            g.CloseBattleEnd();
        }
        else
        {
            g.Player.GetChapterById(chapters[^1])!.SetHasPass(true);
            g.Ctrl.BackToMenu(null);
        }
        g.StepUntil(() => g.Game.UI.Get<CivilizationEvoPanel>() is not null, 10f, "the evolution screen");
        g.Step(0.5f);
        Assert.True(civ.IsAllChapterPassed());
        Assert.Null(g.Game.UI.Get<BottomPanel>());
        var evo = g.Game.UI.Get<CivilizationEvoPanel>()!;
        Assert.Equal(next.GetName(), evo.m_panel.CivilItem!.titleTxt!.Text);

        g.Game.Tap(evo.m_panel.GoToNextCivilBtn!.Owner);
        g.StepUntil(g.MenuShown, 10f, "the menu of the next age");
        g.Step(0.5f);

        Assert.Null(g.Game.UI.Get<CivilizationEvoPanel>());
        Assert.True(civ.IsPassed());
        Assert.Equal(next.GetId(), g.Player.GetNormalModeCivilization()!.GetId());
        Assert.Equal(100, (int)g.Player.GetCoin());
        Assert.Equal(next.GetContainChapterByOrder(0), g.Player.GetNormalModeFightingChapter()!.GetId());
        // The won last chapter keeps the chapter pointer where it is; the bar's close is logged as an error.
        Assert.Equal(wonInBattle ? ["Index out of chapter ids" + chapters[^1], "Close bottom"] : ["Close bottom"], g.Errors);
    }
    [Fact]
    public void The_upgrade_badge_stays_out_of_a_battle_then_shows_within_a_second_of_the_menu_hides_under_the_upgrade_screen_and_shows_again()
    {
        using var g = NoLessons();
        g.Player.SetFunctionUnlock(eFunctionType.Upgrade, true);
        var civ = g.Player.GetNormalModeCivilization()!;
        Assert.NotNull(g.Game.Runtime.Scenes.FindBehaviour<RedDotCtrl>());
        g.StartNormalBattle();
        // The won tech chapter, passed once the result shows, leaves the age waiting to be moved on; the check finds no bar meanwhile.
        g.WinBattle();
        g.Step(3.2f);
        Assert.True(civ.IsWaitingToPushTech());
        Assert.Null(g.Game.UI.Get<BottomPanel>());
        g.CloseBattleEnd();
        g.StepUntil(g.MenuShown, 10f, "the menu");

        var bar = g.Game.UI.Get<BottomPanel>()!;
        var badge = bar.m_panel.UpgradeBtn!.redPoint!;
        g.Step(1.05f);
        Assert.True(badge.ActiveSelf);

        g.Game.Tap(bar, "Root/UpgradeBtn");
        Assert.NotNull(g.Game.UI.Get<UpgradePanel>());
        g.Step(1.05f);
        Assert.False(badge.ActiveSelf);

        // Within a second of the screen's close, which takes its 0.3 s tween.
        g.Game.Tap(bar, "Root/BattleBtn");
        g.Step(1.35f);
        Assert.Null(g.Game.UI.Get<UpgradePanel>());
        Assert.True(badge.ActiveSelf);
        Assert.Empty(g.Errors);
    }
}
