using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// What the menu screens' tests share: a started game with the game flow's requests and the
/// analytics recorded instead of acted on, the battle start screen standing in as a recorder.
/// </summary>
public sealed class MenuTestKit : IDisposable
{
    readonly Action<string> _analytics = PlayerModel.TriggerAnalytics;

    public MenuTestKit(StartedGame.Setup? setup = null)
    {
        MenuFlow.Reset();
        PlayerModel.TriggerAnalytics = Analytics.Add;
        Game = new StartedGame(setup);
        // After the start: the game-flow controller fills these as "S1" loads.
        MenuFlow.BackToMenu = cb => BackToMenuCalls.Add(cb);
        MenuFlow.StartEventChapter = (civ, tech, chapter) => EventStarts.Add((civ, tech, chapter));
        MenuFlow.BattleStart = Recorder("BattleStart");
    }

    public StartedGame Game { get; }
    public PlayerModel Player => Game.Player;
    /// <summary>The texts of the game's toasts now on screen.</summary>
    public List<string> Tips => [.. TipPanel.roots.Where(r => r.Alive()).Select(r => r.Find("BG/InfoTxt")!.GetBehaviour<UILabel>()!.Text)];
    public List<Action?> BackToMenuCalls { get; } = [];
    public List<(int Civ, int Tech, int Chapter)> EventStarts { get; } = [];
    public List<string> Analytics { get; } = [];

    /// <summary>The stand-in tab screens opened, in order ("BattleStart").</summary>
    public List<string> Opened { get; } = [];

    TabScreen Recorder(string name) => new(null, () => Opened.Add(name), () => { });

    /// <summary>The object's first behaviour of the kind at a path under the panel.</summary>
    public static T At<T>(UIObject panel, string path) where T : Behaviour =>
        panel.m_go.Find(path)?.GetBehaviour<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} at \"{path}\" in {panel.GetType().Name}.");

    public static string Text(UIObject panel, string path) => At<UILabel>(panel, path).Text;

    /// <summary>Makes the first normal age current, with the coins given.</summary>
    public CivilizationModel InFirstAge(long coins)
    {
        Player.SetCurrentCivilizationId(1);
        Player.SetCoin(coins);
        return Player.GetNormalModeCivilization()!;
    }

    /// <summary>Presses the object through the pointer, holds it for the seconds and lets go.</summary>
    public void Hold(SceneObject target, float seconds)
    {
        var at = Game.Driver.ScreenCenter(target);
        var window = HostServices.Of(Game.Runtime).Viewport.DesignToWindow(at);
        Game.Runtime.Input.SetPointer(window, at, false);
        Game.Step();
        Game.Runtime.Input.SetPointer(window, at, true);
        Game.Step(seconds);
        Game.Runtime.Input.SetPointer(window, at, false);
        Game.Step();
    }

    public void Dispose()
    {
        Game.Dispose();
        PlayerModel.TriggerAnalytics = _analytics;
        MenuFlow.Reset();
    }
}
