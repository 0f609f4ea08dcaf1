using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>The tutorial sequences the game flow starts.</summary>
public enum FlowTutorial { NewPlayer, SelectTarget, EndChapter, Upgrade, Evolution }

/// <summary>
/// The screens and tutorial sequences the game flow opens: the chapter-change curtain, the menu bars,
/// the battle-end screen, the event tab, the evolution screen and the tutorials. The screens replace
/// the stand-in (<see cref="GameFlowScreens.Current"/>) as they are built.
/// </summary>
public interface IGameFlowScreens
{
    /// <summary>Opens the curtain; <paramref name="ready"/> runs once it covers the screen.</summary>
    void OpenCurtain(Action ready);

    /// <summary>The curtain opens on the scene behind it and closes itself.</summary>
    void FinishCurtain();

    /// <summary>Opens the bottom and top bars, each only when it is not open.</summary>
    void OpenMenuBars();

    /// <summary>Closes the battle-start screen and the bottom bar as a battle begins; the top bar stays.</summary>
    void CloseMenuForBattle();

    /// <summary>The battle-end screen: shows the result, pays the rewards as it closes, then runs <paramref name="afterClose"/>.</summary>
    void ShowBattleEnd(List<ResModel> rewards, int chapterId, bool isWin, Action afterClose);

    /// <summary>Reopens the bottom bar's Event tab.</summary>
    void OpenEventTab();

    /// <summary>The civilization-evolution screen, with no follow-up once it returns to the menu.</summary>
    void OpenEvolution();

    void StartTutorial(FlowTutorial tutorial);
}

public static class GameFlowScreens
{
    public static IGameFlowScreens Current { get; set; } = new StandInFlowScreens();

    public static void Reset() => Current = new StandInFlowScreens();
}

/// <summary>
/// Does to the flow what each screen will: the curtain is ready at once, the end screen pays its
/// rewards and runs its after-close action on the next frame (as a player's close would come later),
/// the bars count as open. The evolution screen, the Event tab and the tutorial starts are only
/// recorded.
/// </summary>
public sealed class StandInFlowScreens : IGameFlowScreens
{
    public bool BarsOpen { get; private set; }
    public bool CurtainUp { get; private set; }
    public int EvolutionOpened { get; private set; }
    public int EventTabOpened { get; private set; }
    public List<FlowTutorial> TutorialsStarted { get; } = [];
    public List<(List<ResModel> Rewards, int ChapterId, bool IsWin)> BattleEnds { get; } = [];

    public void OpenCurtain(Action ready)
    {
        CurtainUp = true;
        ready();
    }

    public void FinishCurtain() => CurtainUp = false;

    public void OpenMenuBars() => BarsOpen = true;

    public void CloseMenuForBattle() => BarsOpen = false;

    public void ShowBattleEnd(List<ResModel> rewards, int chapterId, bool isWin, Action afterClose)
    {
        if (AppCtrl.AppIsQuit) return;
        BattleEnds.Add((rewards, chapterId, isWin));
        SupportBehavior.AddCallbackAfter(0f, () =>
        {
            if (AppCtrl.AppIsQuit || DataStatic.Player is not PlayerModel player) return;
            player.CollectRes(rewards, afterClose);
        }, true);
    }

    public void OpenEventTab() => EventTabOpened++;

    public void OpenEvolution() => EvolutionOpened++;

    public void StartTutorial(FlowTutorial tutorial)
    {
        TutorialsStarted.Add(tutorial);
        Log.Info("GameFlow: tutorial " + tutorial + " started");
    }
}
