/*
 * Checks when ids enter the stored tutorial record and what a recorded or missing id does later.
 * The tests on FlowGame start from a chosen list of finished ids, bring the player to a win or
 * loss, and then look at both the running panel and the record. The last one uses MenuTestKit
 * without a bottom bar, so the click steps find no target. Taps go through TutorialTaps, which
 * fails when no tutorial is running.
 */
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// When a tutorial counts as done: its record is stored as its last step ends and only when every
/// step found what it points at; a recorded one never runs again; one cut short by a quit runs
/// again from its start; evolving by hand is the evolution tutorial done.
/// </summary>
public sealed class TutorialRecordTests
{
    static List<int> Finished => [.. DataStatic.TutorialRecord!.Info.finishedTutorialIds.Order()];

    static bool Running(FlowGame g) => g.Game.UI.Get<TutorialPanel>() is { IsRunning: true };

    // Every unit of the age unlocked and strong, so a battle is won by summoning.
    static void Strong(FlowGame g)
    {
        // Takes the units of the current tech chapter, so it must run again after the age changes;
        // WinByPlaying does so before every battle.
        foreach (var u in g.Player.GetAllUnitModelsByChapterRequire(g.Player.GetNormalModeTechChapter()!))
        {
            u.Unlock(true);
            u.SetLv(60);
        }
    }

    /// <summary>
    /// Starts from the menu, plays for at most 900 s of game time and closes the end screen. What
    /// comes after differs between ages, so the caller waits for it.
    /// </summary>
    static void WinByPlaying(FlowGame g)
    {
        Strong(g);
        g.StartNormalBattle();
        var (won, _, _) = g.PlayOut(summon: true, maxSeconds: 900f);
        Assert.True(won, "the battle was not won by summoning; errors: " + string.Join(" | ", g.Errors));
        g.CloseBattleEnd();
    }

    /// <summary>
    /// Needs the evolution tutorial to be running before its first tap. It ends when the panel is
    /// gone, which is when the record can be checked.
    /// </summary>
    static void EvolveThroughTheTutorial(FlowGame g)
    {
        TutorialTaps.TalkThrough(g.Game, 3);
        var bar = g.Game.UI.Get<BottomPanel>()!;
        TutorialTaps.TapSpotlit(g.Game, bar.GetUpgradeTrans()!);
        g.StepUntil(() => g.Game.UI.Get<UpgradePanel>() is not null, 2f, "the upgrade screen");
        var screen = g.Game.UI.Get<UpgradePanel>()!;
        g.Step(0.5f);
        TutorialTaps.TapSpotlit(g.Game, screen.GetEvoBtnImageTrans()!);
        g.Step(0.5f);
        TutorialTaps.TapSpotlit(g.Game, screen.GetEvoBtnTrans()!);
        g.StepUntil(() => g.Game.UI.Get<TutorialPanel>() is null, 2f, "the evolution sequence's end");
    }

    [Fact]
    public void AnAgesLastChapterWonInARealBattleLeavesTheEvolutionTutorialDueAndTheNextAgesFirstWinTeachesIt()
    {
        using var g = new FlowGame(new StartedGame.Setup { FinishedTutorials = [1, 2, 3, 4, 5] });
        var civ = g.Player.GetNormalModeCivilization()!;
        var chapters = civ.GetContainChapterIds();
        // Marks all but the last chapter as passed, then points both the tech chapter and the
        // current fight at the last one, so a single win completes the age.
        foreach (var id in chapters.Take(chapters.Count - 1)) g.Player.GetChapterById(id)!.SetHasPass(true);
        civ.Info.lastTechChapterId = chapters[^1];
        g.Player.SetCurrentFightingChapterId(chapters[^1]);

        WinByPlaying(g);
        g.StepUntil(() => g.Game.UI.Get<CivilizationEvoPanel>() is not null, 10f, "the evolution screen");
        g.Step(1f);
        // The age's end leads to the evolution screen, with no Upgrade tab to point at. No
        // tutorial may run there, no click step may have missed its target, and 6 must stay open.
        Assert.False(Running(g));
        Assert.DoesNotContain("ClickTutorial: Target is null!", g.Errors);
        Assert.Equal([1, 2, 3, 4, 5], Finished);

        g.Game.Tap(g.Game.UI.Get<CivilizationEvoPanel>()!.m_panel.GoToNextCivilBtn!.Owner);
        g.StepUntil(g.MenuShown, 10f, "the next age's menu");
        g.Step(1f);
        Assert.False(Running(g));

        // The next age's first chapter is its first tech chapter: its win makes an evolution free.
        WinByPlaying(g);
        g.StepUntil(() => Running(g), 20f, "the evolution tutorial");
        EvolveThroughTheTutorial(g);
        Assert.Equal([1, 2, 3, 4, 5, 6], Finished);
        // The order counts from 0, so 1 means that exactly one evolution was made in the new age.
        Assert.Equal(1, g.Player.GetNormalModeCivilization()!.GetCurrentTechChapterOrderFrom0());
        Assert.DoesNotContain("ClickTutorial: Target is null!", g.Errors);
    }

    [Fact]
    public void EvolvingByHandOnTheUpgradeScreenRecordsTheEvolutionTutorialSoTheNextWinDoesNotPlayIt()
    {
        using var g = new FlowGame(new StartedGame.Setup { FinishedTutorials = [1, 2, 3, 4, 5] });
        // Sets up by hand what a won battle would leave: the Upgrade tab open and an evolution
        // waiting to be made.
        g.Player.SetFunctionUnlock(eFunctionType.Upgrade, true);
        g.Player.GetNormalModeCivilization()!.SetWaitingToPushTech(true);
        var bar = g.Game.UI.Get<BottomPanel>()!;
        g.Step(0.5f);
        g.Game.Tap(bar, "Root/UpgradeBtn");
        g.Step(0.5f);
        var screen = g.Game.UI.Get<UpgradePanel>()!;
        g.Game.Tap(screen.GetEvoBtnImageTrans()!);
        g.Step(0.3f);
        g.Game.Tap(screen.GetEvoBtnTrans()!);
        g.Step();
        Assert.Equal(1, g.Player.GetNormalModeCivilization()!.GetCurrentTechChapterOrderFrom0());
        // No sequence ran, yet 6 is recorded: the evolution itself counts.
        Assert.Equal([1, 2, 3, 4, 5, 6], Finished);

        g.StepUntil(() => g.Game.UI.Get<UnlockNewAgePanel>() is { } p && Engine.UI.UIRect.Of(p.m_panel.ConfirmBtn!.Owner).Scale == System.Numerics.Vector2.One, 10f, "the new age's confirm");
        g.Game.Tap(g.Game.UI.Get<UnlockNewAgePanel>()!.m_panel.ConfirmBtn!.Owner);
        g.StepUntil(() => g.Game.UI.Get<UnlockNewAgePanel>() is null && g.MenuShown(), 10f, "the menu");
        g.StartNormalBattle();
        g.WinBattle();
        g.CloseBattleEnd();
        g.StepUntil(g.MenuShown, 10f, "the menu");
        // Leaves two seconds in which a wrongly started tutorial would show up.
        g.Step(2f);
        Assert.False(Running(g));
        // Asked for by hand, a recorded tutorial does not start either.
        Assert.False(GameTutorialMgr.EvolutionTutorial());
        Assert.False(GameTutorialMgr.UpgradeTutorial());
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// The flag picks the battle's result, and the key names the text that must be showing after
    /// the restart.
    /// </summary>
    public static TheoryData<bool, string> CutShort => new()
    {
        // the battle won (evolution) or lost (upgrade), the sequence's first talk
        { false, "Tutorial_Talk4_1" },
        { true, "Tutorial_Talk_Evo_1" },
    };

    [Theory]
    [MemberData(nameof(CutShort))]
    public void AMenuTutorialCutShortByARestartRunsAgainFromItsStartOnTheFirstMenu(bool won, string firstTalk)
    {
        using var g = new FlowGame(new StartedGame.Setup { FinishedTutorials = [1, 2, 3, 4] });
        // Locked first, so that finding it unlocked further down proves the tutorial did it before
        // being cut short.
        g.Player.SetFunctionUnlock(eFunctionType.Upgrade, false);
        g.StartNormalBattle();
        if (won) g.WinBattle();
        else g.LoseBattle();
        g.CloseBattleEnd();
        g.StepUntil(() => Running(g), 20f, "the menu tutorial");
        // The evolution sequence has three talks before its first spotlight, the upgrade sequence
        // only one.
        TutorialTaps.TalkThrough(g.Game, won ? 3 : 1);
        // Cut short at its first spotlight, the Upgrade tab already unlocked.
        Assert.IsType<ClickTutorial>(TutorialTaps.Panel(g.Game).CurrentTutorial);
        Assert.True(g.Player.IsFunctionUnlock(eFunctionType.Upgrade));
        Assert.Equal([1, 2, 3, 4], Finished);

        // The unlocked tab survives, but the missing id makes the tutorial due again. Seeing the
        // first talk's text shows it begins at the start and not at the spotlight.
        g.Game.Restart();
        g.StepUntil(() => Running(g) && TutorialTaps.Panel(g.Game).CurrentTutorial is ShowInfoTutorial, 20f, "the tutorial again");
        Assert.Equal(Mgr.LocalizationMgr.GetStr(firstTalk), TutorialTaps.Panel(g.Game).m_panel!.InfoTxt!.Text);
        Assert.Equal([1, 2, 3, 4], Finished);
        Assert.Empty(g.Errors);
    }

    public static TheoryData<string> WithoutTheBar => new() { "upgrade", "evolution" };

    [Theory]
    [MemberData(nameof(WithoutTheBar))]
    public void ATutorialWhoseStepsFoundNothingToPointAtIsNotRecorded(string sequence)
    {
        using var kit = new MenuTestKit();
        var civ = kit.InFirstAge(500);
        // The evolution sequence needs an evolution to teach, so one is left waiting.
        civ.SetWaitingToPushTech(true);
        var g = kit.Game;
        // No bottom bar: the spotlights have nothing to point at.
        Assert.True(sequence == "upgrade" ? GameTutorialMgr.UpgradeTutorial() : GameTutorialMgr.EvolutionTutorial());
        for (var t = 0f; g.UI.Get<TutorialPanel>() is not null && t < 20f; t += UIDriver.FrameSeconds)
        {
            // Taps only when a talk is up and something can be hit at that point, as TapAnywhere
            // would fail otherwise. Click steps get no tap; they must pass on their own within the
            // 20 s.
            if (g.UI.Get<TutorialPanel>() is { IsRunning: true, CurrentTutorial: ShowInfoTutorial } && g.Driver.HitAt(new System.Numerics.Vector2(540, 420)) is not null)
                TutorialTaps.TapAnywhere(g);
            g.Step();
        }
        Assert.Null(g.UI.Get<TutorialPanel>());
        Assert.Contains("ClickTutorial: Target is null!", g.Errors);
        // The sequence ran to its end, but the missed targets keep its id, 5 or 6, out of the
        // record and leave a warning in the log.
        Assert.False(DataStatic.TutorialRecord!.IsFinishedTutorial(sequence == "upgrade" ? 5 : 6));
        Assert.Contains(g.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("not recorded as done"));
        Clock.TimeScale = 1;
    }
}
