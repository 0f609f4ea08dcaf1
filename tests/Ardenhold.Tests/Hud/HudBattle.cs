using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// A real battle on the shipped chapter 0 with the game's screens (<see cref="FlowGame"/>), started
/// from the menu past its intro, with the battle screen's bars slid in. Analytics are recorded.
/// </summary>
public sealed class HudBattle : IDisposable
{
    readonly Action<string> _analytics = PlayerModel.TriggerAnalytics;

    /// <param name="beforeBattle">runs in the menu, before the battle starts</param>
    /// <param name="tutorial">the first-run tutorial battle instead (a fresh player)</param>
    public HudBattle(StartedGame.Setup? setup = null, Action<HudBattle>? beforeBattle = null, bool tutorial = false)
    {
        BattlePanel.lastTimeWatchAd = DateTime.MinValue;
        PlayerModel.TriggerAnalytics = Analytics.Add;
        Flow = new FlowGame(setup, firstAge: !tutorial);
        beforeBattle?.Invoke(this);
        if (tutorial)
        {
            Flow.StepUntil(Flow.BattleRunning, 10f, "the tutorial battle");
            Game.Step(0.5f);
        }
        else StartBattle();
    }

    public FlowGame Flow { get; }
    public StartedGame Game => Flow.Game;
    public PlayerModel Player => Game.Player;
    public ChapterCom Chapter => Flow.Chapter;
    public CastleCom OwnCastle => Chapter.selfCastle!;
    public EnemyCastleCom EnemyCastle => Chapter.enemyCastles[0];
    public List<string> Analytics { get; } = [];

    public BattlePanel Panel => Game.UI.Get<BattlePanel>() ?? throw new InvalidOperationException("the battle screen is not open");

    /// <summary>The texts of the game's toasts now on screen.</summary>
    public List<string> Tips => [.. TipPanel.roots.Where(r => r.Alive()).Select(r => r.Find("BG/InfoTxt")!.GetBehaviour<UILabel>()!.Text)];

    /// <summary>A building of the enemy that admits no unit, on the field.</summary>
    public BuildingCom AddClosedBuilding()
    {
        var go = new SceneObject("Closed");
        go.Transform.Position = EnemyCastle.Transform.Position + new Vector3(8, 0, 0);
        var b = go.AddBehaviour<BuildingCom>();
        b.force = eForce.Enemy;
        b.SetMaxHP(1000);
        b.SetHP(1000);
        return b;
    }

    /// <summary>Starts the normal battle from the menu (leaving a running one first) and lets the bars slide in.</summary>
    public void StartBattle()
    {
        if (Flow.State is GameCtrlStartSelectChapterState)
        {
            Flow.Ctrl.BackToMenu(null);
            Flow.StepUntil(Flow.MenuShown, 5f, "the menu");
        }
        Flow.StartNormalBattle();
        Game.Step(0.5f);
    }

    /// <summary>The arguments of every raise of the event from now on.</summary>
    public List<object[]> Record(string evt)
    {
        var seen = new List<object[]>();
        EvtDispatcher.AddListener(evt, seen.Add);
        return seen;
    }

    public void Tap(string path) => Game.Tap(Panel, path);

    public SceneObject Node(string path) => Panel.m_go.Find(path) ?? throw new InvalidOperationException($"no {path} in the battle screen");

    public void Dispose()
    {
        Flow.Dispose();
        PlayerModel.TriggerAnalytics = _analytics;
        BattlePanel.lastTimeWatchAd = DateTime.MinValue;
    }
}
