using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// The started game (<see cref="StartedGame"/>) with the game flow's screens stood in for: the flow's
/// controller and states, the chapter runtime of the loaded chapter scene, and steps that run until
/// the menu shows or a battle is under way. By default the player is in the first normal age.
/// </summary>
public sealed class FlowGame : IDisposable
{
    public FlowGame(StartedGame.Setup? setup = null, bool firstAge = true)
    {
        GameFlowScreens.Reset();
        BattleScreens.Reset();
        AppCtrl.AppIsQuit = false;
        Game = new StartedGame(setup);
        // Chests won are credited at once rather than shown on the card screen, which waits for a tap.
        PlayerModel.ShowHeroCards = PlayerModel.CreditHeroCards;
        if (firstAge && Ctrl.GetCurrentState() is GameCtrlBackToMenuState)
        {
            StepUntil(MenuShown, 5f);
            Player.SetCurrentCivilizationId(1);
            Ctrl.BackToMenu(null);
            StepUntil(MenuShown, 5f);
        }
    }

    public StartedGame Game { get; }
    public Runtime Runtime => Game.Runtime;
    public PlayerModel Player => Game.Player;
    public GameCtrl Ctrl => GameCtrl.Inst ?? throw new InvalidOperationException("no GameCtrl");
    public StandInFlowScreens Screens => (StandInFlowScreens)GameFlowScreens.Current;
    public BaseState? State => Ctrl.GetCurrentState();
    public GameCtrlStartSelectChapterState Battle => State as GameCtrlStartSelectChapterState ?? throw new InvalidOperationException("not in a battle: " + State?.GetType().Name);
    public ChapterCom Chapter => Ctrl.FindChapter() ?? throw new InvalidOperationException("no chapter runtime in " + Ctrl.currentSceneName);
    public IEnumerable<string> Errors => Game.Errors;

    public List<string> Infos
    {
        get { lock (Game.Logs) return [.. Game.Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Message)]; }
    }

    /// <summary>The menu is up: the menu state, no swap running, the curtain gone and the bars open.</summary>
    public bool MenuShown() => State is GameCtrlBackToMenuState && !Ctrl.IsSwappingScene && !Screens.CurtainUp && Screens.BarsOpen;

    /// <summary>A battle runs on its chapter runtime.</summary>
    public bool BattleRunning() => State is GameCtrlStartSelectChapterState { IsStarted: true, IsEnd: false } s && s.Chapter is { gameStart: true };

    public void Step(float seconds = UIDriverFrame) => Game.Step(seconds);

    const float UIDriverFrame = 1f / 60f;

    /// <summary>Steps until the condition holds; fails after the game time given.</summary>
    public void StepUntil(Func<bool> done, float maxSeconds, string? what = null)
    {
        for (var t = 0f; t < maxSeconds; t += UIDriverFrame)
        {
            if (done()) return;
            Game.Step();
        }
        Assert.True(done(), (what ?? "the condition") + " did not come within " + maxSeconds + " s; errors: " + string.Join(" | ", Errors));
    }

    /// <summary>Starts the normal battle from the menu and runs until it is under way (past any intro).</summary>
    public ChapterCom StartNormalBattle()
    {
        Ctrl.StartNormalChapter();
        StepUntil(BattleRunning, 10f, "the battle");
        return Chapter;
    }

    public void LoseBattle() => Chapter.selfCastle!.Dead(false);

    public void WinBattle()
    {
        foreach (var c in Chapter.enemyCastles.ToArray()) c.Dead(false);
    }

    /// <summary>A coin drop of <paramref name="coins"/> at the own castle, paid into the chapter a second later.</summary>
    public void DropCoins(int coins) => CoinCom.CreateCoins(1, new BigInteger(coins), Chapter.selfCastle!.Transform.Position);

    public void Dispose()
    {
        Game.Dispose();
        GameFlowScreens.Reset();
        BattleScreens.Reset();
        AppCtrl.AppIsQuit = false;
    }
}
