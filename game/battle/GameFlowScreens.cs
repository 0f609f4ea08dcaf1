using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>The tutorial sequences the game flow starts.</summary>
public enum FlowTutorial { NewPlayer, SelectTarget, EndChapter, Upgrade, Evolution }

/// <summary>
/// The screens and tutorial sequences the game flow opens: the chapter-change curtain, the menu bars,
/// the battle-end screen, the event tab, the evolution screen and the tutorials. Tests may put
/// their own in <see cref="GameFlowScreens.Current"/>.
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
    public static IGameFlowScreens Current { get; set; } = new GameScreens();

    public static void Reset() => Current = new GameScreens();
}
