/*
 * Drives the started game through FlowGame from start-up to the menu, into normal, event and
 * tutorial battles, and back. A typical test waits for the menu, starts a battle, decides it by
 * felling castles, steps past the three-second result delay, closes the end screen and waits for
 * the menu again. Time moves only when a test steps it, so an assertion straight after a call
 * shows what happened inside that call. Requests to the screens are read from the recorder, the
 * rest from the player and from process-wide state such as DataStatic and Clock, which is why each
 * test disposes its game.
 */
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The game flow from the real start-up: the menu behind the bars, battles and their results, leaving, the tutorial.</summary>
public sealed class GameFlowTests
{
    [Fact]
    public void S1_opens_the_menu_over_the_fighting_chapter_which_every_visit_reloads_and_a_battle_reuses()
    {
        using var g = new FlowGame(firstAge: false);
        g.StepUntil(g.MenuShown, 5f, "the menu");
        // A fresh player is still in the tutorial's age: the menu shows its fighting chapter.
        Assert.Equal("Chapter_1000", g.Ctrl.currentSceneName);
        // The first visit had no scene to replace, so the line that a reload logs must be absent.
        Assert.DoesNotContain(g.Infos, m => m.StartsWith("remove scene:", StringComparison.Ordinal));
        Assert.Equal(1f, Clock.TimeScale);
        var first = g.Chapter;
        // Behind the menu the battlefield is loaded with its models, but the battle has not begun
        // and the castle's behaviour is switched off.
        Assert.False(first.gameStart);
        Assert.NotNull(first.selfCastle!.buildingModel);
        Assert.False(first.selfCastle.Enabled);
        Assert.NotNull(Runtime.Current.Scenes.Find("soundRoot/" + S1.MusicName));
        Assert.NotNull(Runtime.Current.Scenes.FindBehaviour<AppCtrl>());

        // The menu screens ask through MenuFlow, which the controller fills.
        MenuFlow.BackToMenu(null);
        // The request takes the menu down at once. Were it still counted as shown, the wait below
        // would end immediately on the old menu.
        Assert.False(g.MenuShown());
        g.StepUntil(g.MenuShown, 5f, "the menu again");
        Assert.Contains("remove scene:Chapter_1000  change scene:chapter 1000 (Chapter_1000)", g.Infos);
        var reloaded = g.Chapter;
        Assert.NotSame(first, reloaded);
        Assert.True(first.Gone());

        // The battle on the fighting chapter is set up inside the call, on the menu's battlefield;
        // its food is set to the tech chapter's, whatever the stock was.
        reloaded.SetRes(eBattleResType.Food, 999);
        g.Ctrl.StartNormalChapter();
        Assert.True(g.Battle.IsStarted);
        Assert.Same(reloaded, g.Battle.Chapter);
        Assert.True(reloaded.gameStart);
        Assert.False(g.Screens.BarsOpen);
        Assert.Contains("InputCtrl Inited", g.Infos);
        Assert.Equal(PlayerModel.Loaded.GetChapterById(1000)!.GetInitFood(), reloaded.GetRes(eBattleResType.Food));
        Assert.Contains(reloaded.selfCastle, BattleCtrl.GetAllSelfArmy());
        Assert.DoesNotContain(g.Errors, e => !e.Contains("Can not find language file", StringComparison.Ordinal));
    }

    /// <summary>
    /// A win leads to the evolution tutorial unless tutorial 6 is done. A loss leads to the upgrade
    /// tutorial unless tutorial 5 is done or Upgrade is already unlocked; either one is enough to
    /// suppress it, as the last two rows show.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, FlowTutorial?> NormalResults => new()
    {
        // win, tutorial 5 done, tutorial 6 done, Upgrade unlocked → follow-up
        { true, false, false, false, FlowTutorial.Evolution },
        { true, true, true, false, null },
        { true, false, true, true, null },
        { false, false, false, false, FlowTutorial.Upgrade },
        { false, true, false, false, null },
        { false, false, false, true, null },
    };

    [Theory]
    [MemberData(nameof(NormalResults))]
    public void A_normal_result_pays_the_battle_s_coins_passes_a_won_chapter_and_returns_with_its_follow_up(
        bool win, bool upgradeTutorialDone, bool evolutionTutorialDone, bool upgradeUnlocked, FlowTutorial? followUp)
    {
        // Tutorial 1 has to be done in every case, or the game would start in the tutorial battle
        // instead of the menu.
        var done = new List<int> { 1 };
        if (upgradeTutorialDone) done.Add(5);
        if (evolutionTutorialDone) done.Add(6);
        using var g = new FlowGame(new StartedGame.Setup { FinishedTutorials = done });
        g.Player.SetFunctionUnlock(eFunctionType.Upgrade, upgradeUnlocked);
        var chapter = g.StartNormalBattle();
        Assert.Equal(0, g.Battle.TargetChapterId);
        var coinsBefore = g.Player.GetCoin();
        // Puts a known amount into the chapter, so the reward cannot be zero even if nothing was
        // killed. Kills may add to it, hence the comparison with the chapter's own total and the
        // lower bound of 77.
        chapter.AddCoin(77);

        if (win) g.WinBattle();
        else g.LoseBattle();
        // The result is due three seconds after the decision: at 2.9 s nothing may have been
        // shown, at 3.1 s exactly one result.
        g.Step(2.9f);
        Assert.Empty(g.Screens.BattleEnds);
        g.Step(0.2f);

        var (rewards, chapterId, isWin) = Assert.Single(g.Screens.BattleEnds);
        Assert.Equal(0, chapterId);
        Assert.Equal(win, isWin);
        var reward = Assert.Single(rewards);
        Assert.Equal(eResType.Coin, reward.resType);
        Assert.Equal(chapter.GetCoin(), reward.num);
        Assert.True(reward.num >= 77);
        // The chapter is passed and the fighting chapter moved on to 1 before the end screen is
        // closed, so neither depends on the player's tap.
        Assert.Equal(win, g.Player.GetChapterById(0)!.HasPass());
        Assert.Equal(win ? 1 : 0, g.Player.GetNormalModeFightingChapter()!.GetId());
        Assert.False(chapter.gameStart);

        // There is a reward here, so this takes the close button, and the coins are expected to
        // arrive once, without a multiplier.
        g.CloseBattleEnd();
        g.StepUntil(g.MenuShown, 5f, "the menu");
        Assert.Equal(followUp is { } f ? [f] : [], g.Screens.TutorialsStarted);
        g.Step(0.6f);
        // The upgrade tutorial tops the coins up for its lesson.
        var paid = coinsBefore + reward.num;
        // For the upgrade tutorial the larger amount counts: a balance below UpgradeTutorialCoins
        // is raised to it, a higher one stays as it is.
        Assert.Equal(followUp == FlowTutorial.Upgrade ? BigInteger.Max(paid, GameTutorialMgr.UpgradeTutorialCoins) : paid, g.Player.GetCoin());
    }

    [Fact]
    public void Coins_paid_within_the_three_seconds_count_and_later_ones_do_not()
    {
        using var g = new FlowGame();
        var chapter = g.StartNormalBattle();
        g.LoseBattle();
        g.Step(1f);
        // Read one second after the loss, when coins dropped before it have had their second to be
        // paid in, so the 40 should be all that is added.
        var atDecision = chapter.GetCoin();
        g.DropCoins(40); // paid at 2 s
        g.Step(1.5f);
        g.DropCoins(500); // paid at 3.5 s, after the result
        g.Step(1f);

        var reward = Assert.Single(Assert.Single(g.Screens.BattleEnds).Rewards);
        Assert.Equal(atDecision + 40, reward.num);
        g.CloseBattleEnd();
        // The chapter ended with the result: the late drop found it stopped, or it went with the scene.
        g.StepUntil(g.MenuShown, 5f, "the menu");
        Assert.Single(g.Screens.BattleEnds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_a_battle_ends_its_chapter_a_decided_result_stands_and_nothing_of_it_acts_on_the_next(bool duringTheResultDelay)
    {
        using var g = new FlowGame();
        var chapter = g.StartNormalBattle();
        // Kept now because g.Battle looks at the current state and throws as soon as the menu's
        // state has taken over.
        var battle = g.Battle;
        if (duringTheResultDelay)
        {
            // One second of the three has passed when the battle is left, so the win is decided
            // but its result has not been shown.
            g.WinBattle();
            g.Step(1f);
        }
        // The pause dialog's leave.
        g.Ctrl.BackToMenu(null);
        Assert.False(chapter.gameStart);
        Assert.True(battle.IsEnd);
        Assert.DoesNotContain(BattleCtrl.GetAllEnemies(), u => !u.isDead);
        // The decided win is applied as the battle is left, without its screen.
        Assert.Equal(duringTheResultDelay, g.Player.GetChapterById(0)!.HasPass());
        // Read after leaving, so a payment that the old battle made later would show as a
        // difference at the end.
        var coins = g.Player.GetCoin();

        // The next battle at once, within what was the old one's result delay.
        g.StepUntil(g.MenuShown, 5f, "the menu");
        var next = g.StartNormalBattle();
        // Longer than the three-second delay: a result timer surviving from the old battle would
        // go off in here and end the new one or open a screen.
        g.Step(5f);
        Assert.Empty(g.Screens.BattleEnds);
        Assert.True(g.BattleRunning());
        Assert.Same(next, g.Battle.Chapter);
        // A win applied on leaving has moved the player on to chapter 1; an undecided battle
        // leaves chapter 0 to be fought again.
        Assert.Equal(duringTheResultDelay ? 1 : 0, g.Battle.TargetChapterId);
        Assert.Equal(duringTheResultDelay, g.Player.GetChapterById(0)!.HasPass());
        Assert.Equal(coins, g.Player.GetCoin());
    }

    [Fact]
    public void A_battle_fought_again_pays_each_kill_once()
    {
        // The first battle is started and left just to see whether anything of it still listens:
        // if so, the tower's fall in the second battle would be paid twice.
        using var g = new FlowGame();
        g.StartNormalBattle();
        g.Ctrl.BackToMenu(null);
        g.StepUntil(g.MenuShown, 5f, "the menu");
        var chapter = g.StartNormalBattle();
        var coins = chapter.GetCoin();

        var tower = chapter.allBuildings.OfType<TowerCom>().First();
        tower.Dead(false);
        // Dropped coins reach the chapter a second after the drop, so the step must be longer than
        // that.
        g.Step(1.2f);
        Assert.Equal(coins + tower.GetDeadReward(), chapter.GetCoin());
    }

    [Fact]
    public void The_developer_keys_act_only_for_a_debug_player()
    {
        using var g = new FlowGame();
        var keys = g.Runtime.Input;
        // One step with the key down and one with it up, so that pressing the same key again
        // counts as a new press.
        void Press(Key k)
        {
            keys.SetKey(k, true);
            g.Step();
            keys.SetKey(k, false);
            g.Step();
        }
        g.Player.SetCoin(0);
        g.Player.SetGem(0);
        Press(Key.M);
        Press(Key.U);
        Assert.Equal(0, g.Player.GetCoin());
        Assert.False(g.Player.IsFunctionUnlock(eFunctionType.Shop));

        DataStatic.Setting!.SetDebugPlayer(true);
        Press(Key.M);
        Assert.Equal(S1.DebugBonus, g.Player.GetCoin());
        Assert.Equal(S1.DebugBonus, g.Player.GetGem());
        var unlocks = new List<object[]>();
        EvtDispatcher.AddListener(FunctionModel.FunctionUnlockEvt, a => unlocks.Add(a));
        g.Player.SetFunctionUnlock(eFunctionType.Hero, true);
        // Drops whatever opening Hero recorded, leaving the list to the U key alone.
        unlocks.Clear();
        Press(Key.U);
        // Hero was open already: only Upgrade, Event and Shop change.
        Assert.Equal(3, unlocks.Count);
        Assert.True(g.Player.IsFunctionUnlock(eFunctionType.Shop));

        // In the menu W does nothing; in a battle it wins at the next game-time step, once.
        Press(Key.W);
        Assert.IsType<GameCtrlBackToMenuState>(g.State);
        g.StartNormalBattle();
        keys.SetKey(Key.W, true);
        g.Step();
        Assert.True(g.Battle.IsEnd);
        Assert.Empty(g.Screens.BattleEnds);
        keys.SetKey(Key.W, false);
        // The key's result comes within 0.05 s, without the three seconds that follow a castle's
        // fall. Pressing L afterwards must not add a second result to the decided battle.
        g.Step(0.05f);
        Assert.True(Assert.Single(g.Screens.BattleEnds).IsWin);
        Press(Key.L);
        g.Step(0.5f);
        Assert.Single(g.Screens.BattleEnds);
    }

    [Fact]
    public void The_first_battle_of_a_chapter_waits_for_its_intro_which_plays_once()
    {
        using var g = new FlowGame();
        // The battle reuses the scene behind the menu, so its intro can be picked up before the
        // battle is asked for.
        var chapter = g.Chapter;
        var intro = chapter.firstTimePlayDirector!;
        Assert.NotNull(intro);
        g.Ctrl.StartNormalChapter();
        Assert.True(intro.IsPlaying);
        Assert.False(chapter.gameStart);
        g.Step(1f);
        Assert.False(chapter.gameStart);
        g.StepUntil(() => chapter.gameStart, 10f, "the battle after the intro");
        Assert.False(intro.Owner.ActiveSelf);
        // That the intro was seen is kept with the player, not in the scene. The menu reloads the
        // scene below, and the fresh copy of the intro must still be inactive, so the second
        // battle starts inside the call.
        Assert.True(g.Player.HasPlayedChapterTimeline(0));

        g.Ctrl.BackToMenu(null);
        g.StepUntil(g.MenuShown, 5f, "the menu");
        Assert.False(g.Chapter.firstTimePlayDirector!.Owner.ActiveSelf);
        g.Ctrl.StartNormalChapter();
        Assert.True(g.Chapter.gameStart);
    }

    /// <summary>
    /// Each row gives the scene name to put into the chapter's row and a part of the error that
    /// must be logged for it.
    /// </summary>
    public static TheoryData<string, string> BrokenChapters => new()
    {
        { "Chapter_Missing", "could not be loaded" },
        // A scene that loads but holds no chapter runtime.
        { "Title", "holds no chapter runtime" },
    };

    [Theory]
    [MemberData(nameof(BrokenChapters))]
    public void A_battle_on_a_missing_or_broken_scene_is_logged_and_the_menu_stays(string scene, string why)
    {
        using var g = new FlowGame();
        // Changes the loaded row after the menu has already shown chapter 0 under its real scene
        // name, so the battle is the first to ask for the broken one.
        g.Player.GetChapterById(0)!.Row.SceneName = scene;
        g.Ctrl.StartNormalChapter();
        g.Step(1f);
        g.StepUntil(g.MenuShown, 10f, "the menu");
        Assert.Contains(g.Errors, e => e.Contains("chapter 0", StringComparison.Ordinal) && e.Contains(why, StringComparison.Ordinal));
        // Steps on to see that the menu is there to stay and no delayed retry or swap takes it
        // away.
        g.Step(2f);
        Assert.True(g.MenuShown());
    }

    [Fact]
    public void Without_a_fighting_chapter_the_normal_battle_does_not_start()
    {
        using var g = new FlowGame();
        var menu = g.State;
        g.Player.GetNormalModeCivilization()!.SetFightingChapterId(9999);
        g.Ctrl.StartNormalChapter();
        // The very same state object shows that the start was refused before any change of state,
        // not begun and then undone.
        Assert.Same(menu, g.State);
        Assert.Contains(g.Errors, e => e.Contains("no normal chapter to fight", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_battle_pays_its_chests_on_the_first_win_only_and_its_last_chapter_passes_the_age()
    {
        using var g = new FlowGame();
        var tech = g.Player.GetNormalModeTechChapter()!.GetId();
        // Fights one chapter of event age 10 with the units of the normal tech chapter, from the
        // menu and back to it, so calls can follow one another. A battle without rewards is left
        // by OK, one with rewards by the close button.
        void Fight(int chapter, bool win)
        {
            MenuFlow.StartEventChapter(10, tech, chapter);
            g.StepUntil(g.BattleRunning, 10f, "the event battle");
            if (win) g.WinBattle();
            else g.LoseBattle();
            g.CloseBattleEnd();
            g.StepUntil(g.MenuShown, 10f, "the menu");
        }
        var gems = g.Player.GetGem();
        Fight(200, false);
        Assert.Empty(g.Screens.BattleEnds[^1].Rewards);
        Assert.Equal(gems, g.Player.GetGem());
        Assert.False(g.Player.GetChapterById(200)!.HasPass());
        Assert.Equal(1, g.Screens.EventTabOpened);

        // The first win pays 10 gems and a chest and moves the age on to chapter 201.
        Fight(200, true);
        Assert.Equal([eResType.Gem, eResType.CommonChest], g.Screens.BattleEnds[^1].Rewards.Select(r => r.resType));
        Assert.Equal(gems + 10, g.Player.GetGem());
        Assert.Equal(201, g.Player.GetCivilizationById(10)!.GetFightingChapterId());

        // Winning 200 again pays nothing and leaves the fighting chapter at 201, so a repeated win
        // does not skip a chapter.
        Fight(200, true);
        Assert.Empty(g.Screens.BattleEnds[^1].Rewards);
        Assert.Equal(gems + 10, g.Player.GetGem());
        Assert.Equal(201, g.Player.GetCivilizationById(10)!.GetFightingChapterId());

        // With 200 already won, these three complete the age, and event age 11 becomes the current
        // one.
        foreach (var c in new[] { 201, 202, 203 }) Fight(c, true);
        Assert.True(g.Player.GetCivilizationById(10)!.IsPassed());
        Assert.Equal(11, g.Player.GetCurrentEventCivil()!.GetId());
    }

    [Fact]
    public void A_lost_tutorial_clears_its_steps_and_starts_again_on_a_fresh_battlefield()
    {
        // Tutorial 1 is left out so that the game starts in the tutorial battle; 2 to 4 are marked
        // done so that the loss has something to clear.
        using var g = new FlowGame(new StartedGame.Setup { FinishedTutorials = [2, 3, 4] }, firstAge: false);
        g.StepUntil(g.BattleRunning, 10f, "the tutorial battle");
        Assert.IsType<GameCtrlStartTutorialState>(g.State);
        Assert.Equal([FlowTutorial.NewPlayer], g.Screens.TutorialsStarted);
        // The new-player sequence starts once the battle is set up on its scene, not as the state is entered.
        Assert.Empty(g.Screens.StartedBeforeSetUp);
        var first = g.Chapter;
        Assert.True(first.enemyCastles.Count >= 3);
        // The felled tower marks this battlefield: on the fresh one the same tower must be
        // standing.
        var tower = first.allBuildings.OfType<TowerCom>().First();
        tower.Dead(false);
        // The new player's sequence holds the battle until its talks are tapped away.
        TutorialTaps.TalkThrough(g.Game, 5);
        g.StepUntil(() => g.Game.UI.Get<TutorialPanel>() is null, 10f, "the new player's sequence");

        g.LoseBattle();
        g.Step(3.1f);
        var record = DataStatic.TutorialRecord!;
        foreach (var id in new[] { 1, 2, 3, 4 }) Assert.False(record.IsFinishedTutorial(id));
        Assert.Empty(g.Screens.BattleEnds);
        g.StepUntil(g.BattleRunning, 10f, "the tutorial battle again");
        var again = g.Chapter;
        Assert.NotSame(first, again);
        Assert.True(first.Gone());
        Assert.False(again.allBuildings.OfType<TowerCom>().First().isDead);
        Assert.True(again.gameStart);
        Assert.Equal([FlowTutorial.NewPlayer, FlowTutorial.NewPlayer], g.Screens.TutorialsStarted);
        // One more second shows that nothing left over from the lost battle stops the new one.
        g.Step(1f);
        Assert.True(again.gameStart);
    }

    [Fact]
    public void A_won_tutorial_ends_in_the_end_of_chapter_sequence_and_then_the_evolution_screen()
    {
        using var g = new FlowGame(new StartedGame.Setup { FinishedTutorials = [] }, firstAge: false);
        g.StepUntil(g.BattleRunning, 10f, "the tutorial battle");
        Assert.IsType<GameCtrlStartTutorialState>(g.State);
        TutorialTaps.TalkThrough(g.Game, 5);
        g.StepUntil(() => g.Game.UI.Get<TutorialPanel>() is null, 10f, "the new player's sequence");
        g.WinBattle();
        // Every castle fell in one step: no castle is left to choose, so choosing one counts as done.
        g.Step();
        Assert.True(DataStatic.TutorialRecord!.IsFinishedTutorial(4));
        Assert.Null(g.Game.UI.Get<TutorialPanel>());
        g.Step(3.1f);
        // SelectTarget is recorded three times although no tutorial panel is open after the
        // castles fell: the recorder notes each request, whether or not a screen comes of it.
        Assert.Equal([FlowTutorial.NewPlayer, FlowTutorial.SelectTarget, FlowTutorial.SelectTarget, FlowTutorial.SelectTarget, FlowTutorial.EndChapter],
            g.Screens.TutorialsStarted);
        Assert.Empty(g.Screens.BattleEnds);
        Assert.False(DataStatic.TutorialRecord!.IsFinishedTutorial(1));
        Assert.Equal(0, g.Screens.EvolutionOpened);

        // Tutorial 1 counts as finished only after these two talks, when the evolution screen
        // opens. The time scale must be back at 1 by then, or the game would go on at the wrong
        // speed.
        TutorialTaps.TalkThrough(g.Game, 2);
        g.StepUntil(() => g.Screens.EvolutionOpened == 1, 10f, "the evolution screen");
        Assert.True(DataStatic.TutorialRecord.IsFinishedTutorial(1));
        Assert.Equal(1, Clock.TimeScale);
    }

    [Fact]
    public void The_application_controller_is_placed_at_start_up_and_gives_none_once_the_application_quits()
    {
        using var g = new FlowGame(firstAge: false);
        var placed = Runtime.Current.Scenes.FindBehaviour<AppCtrl>();
        Assert.NotNull(placed);
        Assert.Same(placed, AppCtrl.inst);
        Assert.True(placed.Owner.Scene!.IsKeptAcrossScenes);

        // The flag is static and would outlast this test; disposing the game sets it back to
        // false.
        AppCtrl.AppIsQuit = true;
        Assert.Null(AppCtrl.inst);
        // Asking for the controller while the application quits must not have created a second
        // one.
        Assert.Single(Runtime.Current.Scenes.FindBehaviours<AppCtrl>(true));
    }

    /// <summary>
    /// At a speed of 0.2, 45 seconds make 9 food, which is raised to 20; at 2 they make 90, which
    /// stands.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 20f)]
    [InlineData(2f, 90f)]
    public void A_rewarded_video_gives_45_seconds_of_food_and_at_least_20(float speed, float food)
    {
        using var g = new FlowGame();
        var civ = g.Player.GetNormalModeCivilization()!;
        civ.Row.InitFoodProduceSpeed = speed;
        // Without the added food the result depends on the speed alone.
        civ.Row.FoodAdd = 0;
        Assert.Equal(food, g.Chapter.GetOneVideoFood(), 3);
    }
}
