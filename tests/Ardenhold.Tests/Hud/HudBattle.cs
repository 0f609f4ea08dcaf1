using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// A battle with its real screen in a started game: the first normal age's chapter, a flat field with
/// the own castle and one enemy castle held by a chapter runtime, the battle screen opened by the
/// chapter runtime through the UI manager and the shipped unit templates. The battle has started
/// and the screen's bars have slid in. The game flow's requests and the analytics are recorded.
/// </summary>
public sealed class HudBattle : IDisposable
{
    readonly Action<string> _analytics = PlayerModel.TriggerAnalytics;
    readonly List<SceneObject> _made = [];

    public HudBattle(StartedGame.Setup? setup = null, Action<HudBattle>? beforeBattle = null)
    {
        BattlePanel.lastTimeWatchAd = DateTime.MinValue;
        MenuFlow.Reset();
        PlayerModel.TriggerAnalytics = Analytics.Add;
        Game = new StartedGame(setup);
        MenuFlow.BackToMenu = cb => BackToMenuCalls.Add(cb);
        Player.SetCurrentCivilizationId(1);
        NavigationWorld.Of(Game.Runtime).Mesh = NavigationMesh.Build([
            new NavigationPolygon([new(-40, 0, -40), new(40, 0, -40), new(40, 0, 40), new(-40, 0, 40)]),
        ]);
        Battle = Make("BattleCtrl").AddBehaviour<BattleCtrl>();
        Battle.Init();
        beforeBattle?.Invoke(this);
        StartBattle();
    }

    public StartedGame Game { get; }
    public PlayerModel Player => Game.Player;
    public BattleCtrl Battle { get; }
    public ChapterCom Chapter { get; private set; } = null!;
    public CastleCom OwnCastle { get; private set; } = null!;
    public EnemyCastleCom EnemyCastle { get; private set; } = null!;
    public List<Action?> BackToMenuCalls { get; } = [];
    public List<string> Analytics { get; } = [];

    public BattlePanel Panel => Game.UI.Get<BattlePanel>() ?? throw new InvalidOperationException("the battle screen is not open");

    /// <summary>The texts of the game's toasts now on screen.</summary>
    public List<string> Tips => [.. TipPanel.roots.Where(r => r.Alive()).Select(r => r.Find("BG/InfoTxt")!.GetBehaviour<UILabel>()!.Text)];

    /// <summary>The player's units on the field.</summary>
    public List<MoveUnitCom> OwnUnits => [.. BattleCtrl.GetAllSelfArmy().OfType<MoveUnitCom>()];

    SceneObject Make(string name)
    {
        var go = new SceneObject(name);
        _made.Add(go);
        return go;
    }

    T AddBuilding<T>(string name, Vector3 at, eForce side, int hp) where T : BuildingCom, new()
    {
        var go = Make(name);
        go.Transform.Position = at;
        var b = go.AddBehaviour<T>();
        b.force = side;
        b.SetMaxHP(hp);
        b.SetHP(hp);
        return b;
    }

    /// <summary>A building of the enemy that admits no unit.</summary>
    public BuildingCom AddClosedBuilding() => AddBuilding<BuildingCom>("Closed", new Vector3(20, 0, 10), eForce.Enemy, 1000);

    /// <summary>Ends the current battle's screen and starts another battle on a fresh field.</summary>
    public void StartBattle()
    {
        if (Chapter is not null) Chapter.Owner.Destroy();
        Game.Step();
        OwnCastle = AddBuilding<CastleCom>("OwnCastle", new Vector3(0, 0, -20), eForce.Self, 5000);
        EnemyCastle = AddBuilding<EnemyCastleCom>("EnemyCastle", new Vector3(0, 0, 20), eForce.Enemy, 5000);
        Chapter = Make("Chapter").AddBehaviour<ChapterCom>();
        Chapter.selfCastle = OwnCastle;
        Chapter.enemyCastles.Add(EnemyCastle);
        var tech = Player.GetNormalModeTechChapter()!;
        Chapter.SetModel(tech, Player.GetNormalModeFightingChapter()!, Player.GetNormalModeCivilization()!);
        Chapter.InitUI(tech, () =>
        {
            Chapter.InitEvts();
            BattleCtrl.AddUnit(OwnCastle);
            BattleCtrl.AddUnit(EnemyCastle);
            Chapter.gameStart = true;
            Chapter.gameStartTime = Clock.Time;
            Chapter.SelectDefaultBuilding();
        });
        // The bars slide in.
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
        Game.Dispose();
        PlayerModel.TriggerAnalytics = _analytics;
        MenuFlow.Reset();
        BattleCtrl.inst = null;
        ChapterCom.inst = null;
        BattlePanel.lastTimeWatchAd = DateTime.MinValue;
    }
}
