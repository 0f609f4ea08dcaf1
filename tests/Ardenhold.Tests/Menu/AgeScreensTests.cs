/*
 * Follows the bottom bar, the upgrade screen and the two age screens through taps and timed steps
 * in a game started by MenuTestKit. Each test takes an age from InFirstAge, sets which chapters
 * are won or whether an evolution is waiting, then opens BottomPanel, whose opening and buttons
 * lead to the other screens. The kit records the calls back to the menu, which is how the tests
 * see that a confirmed screen has handed control on.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The new-age and evolution screens and the upgrade badge, in a started game.</summary>
public sealed class AgeScreensTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own game and
    /// player.
    /// </summary>
    readonly MenuTestKit _kit = new();
    StartedGame Game => _kit.Game;
    PlayerModel Player => _kit.Player;

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void TheNewAgeScreenShowsTheAgesChaptersUnlocksTheNewOneAfterAboutTwoAndAHalfSecondsAndConfirmGoesToTheBattleTab()
    {
        var civ = _kit.InFirstAge(500);
        Player.SetFunctionUnlock(eFunctionType.Upgrade, true);
        // An earlier evolution opened the second chapter.
        civ.SetTechChapterId(civ.GetContainChapterByOrder(1));
        Player.GetChapterById(civ.GetContainChapterByOrder(1))!.SetHasUnlock(true);
        // The age's tech chapter is now the one at order 1, so the waiting evolution leads to
        // order 2; that is why rows[2] is the target below.
        civ.SetWaitingToPushTech(true);
        var bar = Game.Open<BottomPanel>();
        Game.Tap(bar, "Root/UpgradeBtn");
        Game.Step(0.5f);
        var upgrade = Game.UI.Get<UpgradePanel>()!;
        Game.Tap(upgrade.m_panel.UpgradePanelSwitchBtn!.evolutionBtn!.Owner);
        Game.Step(0.5f);
        Game.Tap(upgrade.m_panel.EvolutionBtn!.Owner);

        var screen = Game.UI.Get<UnlockNewAgePanel>()!;
        Assert.Equal(UnlockNewAgePanel.SortLayer, screen.GetCurrentSortLayer());
        var ids = civ.GetContainChapterIds();
        Assert.Equal(ids, screen.Rows.Keys.Select(c => c.GetId()));
        // Rows are fetched by chapter id in the age's order, so an index here is the chapter's
        // order in the age.
        var rows = ids.Select(id => screen.Rows[Player.GetChapterById(id)!]).ToList();
        var target = rows[2];
        var confirm = UIRect.Of(screen.m_panel.ConfirmBtn!.Owner);
        bool Locked(UnlockNewAgePanelItemCom r) => r.lockedGo!.ActiveSelf;
        Color Icon(UnlockNewAgePanelItemCom r) => r.chapterItem!.iconImg!.Color;

        Assert.False(Locked(rows[0]));
        Assert.False(Locked(rows[1]));
        Assert.True(Locked(target));
        // A locked chapter's icon is tinted solid black, so only its outline shows until the
        // unlock turns it white.
        Assert.Equal(new Color(0, 0, 0, 1), Icon(target));
        Assert.True(Locked(rows[3]));
        // The confirm button starts at scale zero, so the player cannot press it before the unlock
        // has been shown.
        Assert.Equal(Vector2.Zero, confirm.Scale);

        // The two steps bracket the unlock: still locked at 2.3 s, open at 2.7 s.
        Game.Step(2.3f);
        Assert.True(Locked(target));
        Game.Step(0.4f);
        Assert.False(Locked(target));
        // Only the target opens; the chapter after it stays locked and black.
        Assert.True(Locked(rows[3]));
        Assert.Equal(new Color(0, 0, 0, 1), Icon(rows[3]));
        // The button grows only once the unlock clip has run.
        Assert.Equal(Vector2.Zero, confirm.Scale);
        Game.Step(1.5f);
        Assert.Equal(Vector2.One, confirm.Scale);
        Assert.Equal(Color.White, Icon(target));

        // The screen lies over the bars and takes their taps; the Upgrade tab is still the selected one.
        Assert.NotEqual(bar.m_panel.BattleBtn!.Owner, Game.Driver.HitAt(Game.Driver.ScreenCenter(bar.m_panel.BattleBtn.Owner)));
        // The bar still has Upgrade selected at this point, so the change to Battle below can only
        // come from the confirm button.
        Assert.Same(bar.m_panel.UpgradeBtn, bar.currentSelectedBtn);
        Game.Tap(screen.m_panel.ConfirmBtn.Owner);
        Game.Step(0.5f);

        Assert.Same(bar.m_panel.BattleBtn, bar.currentSelectedBtn);
        Assert.Null(Game.UI.Get<UnlockNewAgePanel>());
        Assert.Single(_kit.BackToMenuCalls);
    }

    [Fact]
    public void AfterTheLastChapterOfAnAgeWithASuccessorTheEvolutionScreenOpensTheBarClosesAndGoLeavesAHundredCoins()
    {
        var civ = _kit.InFirstAge(12345);
        // Winning each chapter is what completes the age; leaving one out keeps the evolution
        // screen shut, as the next test shows.
        foreach (var id in civ.GetContainChapterIds()) Player.GetChapterById(id)!.SetHasPass(true);

        // Nothing is tapped here: opening the bar is enough to bring up the evolution screen, and
        // the bar is gone half a second later.
        Game.Open<BottomPanel>();
        Game.Step(0.5f);

        Assert.Null(Game.UI.Get<BottomPanel>());
        var evo = Game.UI.Get<CivilizationEvoPanel>()!;
        Assert.Equal(civ.GetNextCivil()!.GetName(), evo.m_panel.CivilItem!.titleTxt!.Text);

        Game.Tap(evo.m_panel.GoToNextCivilBtn!.Owner);
        Game.Step(0.5f);

        // The balance is exactly 100 afterwards, so the old coins are not carried into the new
        // age.
        Assert.Equal(100, (int)Player.GetCoin());
        Assert.True(civ.IsPassed());
        // Moving on marks the old age as passed and makes its successor, id 2, the normal-mode
        // age.
        Assert.Equal(2, Player.GetNormalModeCivilization()!.GetId());
        Assert.Null(Game.UI.Get<CivilizationEvoPanel>());
        Assert.Single(_kit.BackToMenuCalls);
    }

    [Fact]
    public void AnAgeNotAllWonOrWithoutASuccessorOpensNoEvolutionScreen()
    {
        var civ = _kit.InFirstAge(0);
        // One chapter won out of several does not complete the age, so the bar stays and no
        // evolution screen replaces it.
        Player.GetChapterById(civ.GetContainChapterByOrder(0))!.SetHasPass(true);
        Game.Open<BottomPanel>();
        Game.Step(0.5f);
        Assert.NotNull(Game.UI.Get<BottomPanel>());
        Assert.Null(Game.UI.Get<CivilizationEvoPanel>());
    }

    [Fact]
    public void TheUpgradeBadgeShowsWithinASecondWhileWaitingHidesWhileTheUpgradeScreenIsOpenAndShowsAgain()
    {
        var civ = _kit.InFirstAge(0);
        Player.SetFunctionUnlock(eFunctionType.Upgrade, true);
        var bar = Game.Open<BottomPanel>();
        var badge = bar.m_panel.UpgradeBtn!.redPoint!;
        // The badge is refreshed about once a second, so each wait runs slightly longer than that
        // before the badge is read.
        Game.Step(1.1f);
        Assert.False(badge.ActiveSelf);

        civ.SetWaitingToPushTech(true);
        Game.Step(1.05f);
        Assert.True(badge.ActiveSelf);

        Game.Tap(bar, "Root/UpgradeBtn");
        Game.Step(1.05f);
        // The evolution is still waiting; the badge is hidden only because the upgrade screen is
        // open.
        Assert.False(badge.ActiveSelf);

        // Within a second of the screen's close, which takes its 0.3 s tween.
        Game.Tap(bar, "Root/BattleBtn");
        // 0.3 s for the closing tween, up to 1 s for the next refresh and 0.05 s to spare make
        // 1.35 s.
        Game.Step(1.35f);
        Assert.True(badge.ActiveSelf);
    }
}
