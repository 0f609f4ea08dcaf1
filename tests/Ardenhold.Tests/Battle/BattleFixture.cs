using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// A small battlefield without a window: a flat walkable square, one own and one enemy castle held
/// by a chapter runtime, a battle controller listening, side materials, a coin effect pool that
/// counts its drops, and small unit templates built in code. The battle has started, past game time 0.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public const float HalfField = 30f;
    public const string CoinEffect = BattleCtrl.GoldCoinEff;
    public const float StartTime = 3f;

    readonly EffectManager? _effectsBefore = Mgr.EffectMgr;

    /// <param name="content">a content folder to load templates from (the shipped one for content tests)</param>
    public BattleFixture(int seed = 1, string? content = null)
    {
        Player = new PlayerModelFixture(content);
        if (seed != 1) Player.NewRuntime(seed);
        Player.Load(PlayerModelFixture.ShippedTables());
        AppCtrl.AppIsQuit = false;
        BattleCtrl.inst = null;
        ChapterCom.inst = null;
        UitlsCtrl.inst = null;
        PoolManager.inst.pools.Clear();
        PoolCtrl.pools.Clear();
        Mgr.EffectMgr = new EffectManager(new AssetManager(new LoadManager()));
        Runtime.Time.MaximumDeltaTime = 100f;

        NavigationWorld.Of(Runtime).Mesh = NavigationMesh.Build([
            new NavigationPolygon([new(-HalfField, 0, -HalfField), new(HalfField, 0, -HalfField), new(HalfField, 0, HalfField), new(-HalfField, 0, HalfField)]),
        ]);

        SelfMat = SideMaterial("Self", new Color(0.2f, 0.4f, 1f));
        EnemyMat = SideMaterial("Enemy", new Color(1f, 0.2f, 0.2f));
        MiddleMat = SideMaterial("Middle", new Color(0.7f, 0.7f, 0.7f));
        Utils = new SceneObject("UitlsCtrl").AddBehaviour<UitlsCtrl>();
        Utils.selfMat = SelfMat;
        Utils.enemyMat = EnemyMat;
        Utils.middleMat = MiddleMat;

        var coin = SceneObject.CreateDormant(CoinEffect);
        coin.AddBehaviour<CoinCom>();
        coin.AddBehaviour<SpawnCounter>().onSpawn = () => CoinEffectsShown++;
        PoolManager.inst.AddPool(CoinEffect, coin);

        Battle = new SceneObject("BattleCtrl").AddBehaviour<BattleCtrl>();
        Battle.Init();
        OwnCastle = AddBuilding<CastleCom>("OwnCastle", new Vector3(0, 0, -20), eForce.Self, 5000);
        EnemyCastle = AddBuilding<EnemyCastleCom>("EnemyCastle", new Vector3(0, 0, 20), eForce.Enemy, 5000);
        Chapter = new SceneObject("Chapter").AddBehaviour<ChapterCom>();
        Chapter.selfCastle = OwnCastle;
        Chapter.enemyCastles.Add(EnemyCastle);
        Chapter.InitEvts();
        BattleCtrl.AddUnit(OwnCastle);
        BattleCtrl.AddUnit(EnemyCastle);
        // Past every test template's cool-down, so a first attack is not held back by time 0.
        Run(StartTime);
        // The battle runs from here, past game time 0, as after the chapter's battle start.
        Chapter.gameStart = true;
        Chapter.gameStartTime = Now;
    }

    public PlayerModelFixture Player { get; }
    public Runtime Runtime => Player.Runtime;
    public BattleCtrl Battle { get; }
    public ChapterCom Chapter { get; }
    public CastleCom OwnCastle { get; }
    public EnemyCastleCom EnemyCastle { get; }
    public UitlsCtrl Utils { get; }
    public Material SelfMat { get; }
    public Material EnemyMat { get; }
    public Material MiddleMat { get; }

    /// <summary>Every coin effect shown so far (live or given back).</summary>
    public int CoinEffectsShown { get; private set; }

    public float Now => Runtime.Time.Time;

    static Material SideMaterial(string name, Color color)
    {
        var m = new Material(color) { Name = name };
        m.SetFloat(Material.Saturation, 1f);
        return m;
    }

    /// <summary>A building of the kind, placed in the scene and given its hit points (not registered).</summary>
    public T AddBuilding<T>(string name, Vector3 position, eForce side, int hp) where T : BuildingCom, new()
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        var b = go.AddBehaviour<T>();
        b.force = side;
        b.SetMaxHP(hp);
        b.SetHP(hp);
        return b;
    }

    /// <summary>Steps the game by whole fixed steps of 0.02 s (and frames of that length).</summary>
    public void Run(float seconds)
    {
        var steps = (int)MathF.Round(seconds / 0.02f);
        for (var i = 0; i < steps; i++) Runtime.Step(0.02f);
    }

    /// <summary>Steps one frame of exactly the given length.</summary>
    public void Step(float seconds) => Runtime.Step(seconds);

    /// <summary>Steps until the condition holds, at most the given game time; true when it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (var t = 0f; t < maxSeconds; t += 0.02f)
        {
            if (done()) return true;
            Runtime.Step(0.02f);
        }
        return done();
    }

    public UnitModel Model(int id) => PlayerModel.Loaded.GetUnitById(id) ?? throw new InvalidOperationException($"no unit {id}");

    public List<object[]> Record(string evt) => Player.Record(evt);

    public T Create<T>(SceneObject template, Vector3 position, eForce side, int? modelId = null) where T : MoveUnitCom =>
        (T)(BattleCtrl.CreateUnit(template, modelId is { } id ? Model(id) : null, position, side)
            ?? throw new InvalidOperationException("the template has no moving unit"));

    /// <summary>A unit copied from the template and registered on its side, standing still (no march).</summary>
    public T Place<T>(SceneObject template, Vector3 position, eForce side, int hp = 100) where T : BaseUnitCom
    {
        var go = SceneObject.Copy(template, position, Quaternion.Identity);
        go.SetActive(true);
        var unit = go.GetBehaviour<T>() ?? throw new InvalidOperationException($"the template has no {typeof(T).Name}");
        unit.SetForce(side);
        unit.SetMaxHP(hp);
        unit.SetHP(hp);
        BattleCtrl.AddUnit(unit);
        if (unit is MoveUnitCom walker)
        {
            walker.MoveTo(position, null);
            walker.StopMove();
        }
        return unit;
    }

    public void Dispose()
    {
        Mgr.EffectMgr = _effectsBefore!;
        PoolManager.inst.pools.Clear();
        PoolCtrl.pools.Clear();
        BattleCtrl.inst = null;
        ChapterCom.inst = null;
        UitlsCtrl.inst = null;
        AppCtrl.AppIsQuit = false;
        Player.Dispose();
    }
}

/// <summary>Tells its callback each time a pool hands its object out.</summary>
public sealed class SpawnCounter : Behaviour
{
    public Action? onSpawn;

    void OnPoolSpawn() => onSpawn?.Invoke();
}
