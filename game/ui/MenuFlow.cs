using Engine;

namespace Ardenhold;

/// <summary>
/// What the menu screens ask of the game flow: each is a delegate that the game-flow controller
/// sets when it starts; until then each one says in the log that nothing took the request. Tests
/// set them to watch the calls.
/// </summary>
public static class MenuFlow
{
    /// <summary>Back to the menu state, with an action to run once the menu is up (or none).</summary>
    public static Action<Action?> BackToMenu = DefaultBackToMenu;

    /// <summary>Starts an event battle: the civilization, the normal mode's tech chapter and the chapter to fight.</summary>
    public static Action<int, int, int> StartEventChapter = DefaultStartEventChapter;

    /// <summary>Starts the battle of the current civilization's fighting chapter.</summary>
    public static Action StartNormalChapter = DefaultStartNormalChapter;

    /// <summary>The Battle tab's screen (the battle start screen).</summary>
    public static TabScreen BattleStart = TabScreen.Of<BattleStartPanel>();


    /// <summary>Puts every delegate back to its unfilled default (tests).</summary>
    public static void Reset()
    {
        BackToMenu = DefaultBackToMenu;
        StartEventChapter = DefaultStartEventChapter;
        StartNormalChapter = DefaultStartNormalChapter;
        BattleStart = TabScreen.Of<BattleStartPanel>();
    }

    static void DefaultBackToMenu(Action? onFinish) => Unfilled(nameof(BackToMenu));

    static void DefaultStartNormalChapter() => Unfilled(nameof(StartNormalChapter));

    static void DefaultStartEventChapter(int civilId, int techChapterId, int chapterId) =>
        Unfilled($"{nameof(StartEventChapter)}({PlayerModel.Dec(civilId)}, {PlayerModel.Dec(techChapterId)}, {PlayerModel.Dec(chapterId)})");

    internal static void Unfilled(string what) => Log.Warning($"MenuFlow: {what} was asked for, but no game flow has taken it yet.");
}

/// <summary>
/// A bottom-bar tab's screen as the bar drives it: open it (or show it again), close it, and the
/// pop-ups it opens, which go with it when another tab is chosen.
/// </summary>
public sealed class TabScreen(Type? screen, Action open, Action close)
{
    /// <summary>The screen's panel class; null while no class stands behind it.</summary>
    public Type? Screen { get; } = screen;

    /// <summary>Closes the screen's pop-ups, newest last; each close of one that is not open does nothing.</summary>
    public List<Action> ClosePopups { get; } = [];

    public void Open() => open();

    /// <summary>Closes the screen's pop-ups first, so none is left reporting back to a closed screen, then the screen.</summary>
    public void Close()
    {
        for (var i = ClosePopups.Count - 1; i >= 0; i--) ClosePopups[i]();
        close();
    }

    /// <summary>The panel class opened and closed through the UI manager, with sound, never forced.</summary>
    public static TabScreen Of<T>() where T : Quenlit.UIObject, new() =>
        new(typeof(T), () => Quenlit.Mgr.UiMgr?.Open<T>(null, true), () => Quenlit.Mgr.UiMgr?.Close<T>(true, false));

    /// <summary>A screen not built yet: opening it only says so in the log.</summary>
    public static TabScreen Unfilled(string name) => new(null, () => MenuFlow.Unfilled("opening " + name), () => { });
}
