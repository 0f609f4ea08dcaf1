using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// The battlefield's registry and unit factory: the living units and buildings of each side, unit
/// templates by id, the range queries units find their targets with, area damage, and the clean-up
/// at the end of a battle.
/// </summary>
public class BattleCtrl : Behaviour
{
    public const string GoldCoinEff = "GoldCoinEff";
    public const float SearchYGap = 2.0f;

    /// <summary>Within this height below a building's hit point a searcher still finds it.</summary>
    public const float BuildingBelowGap = 1.0f;

    const float GridCell = 4f;

    public static BattleCtrl? inst;

    public List<BaseUnitCom> self = [];
    public List<BaseUnitCom> enemy = [];
    public Dictionary<int, SceneObject> unitPrefabDic = [];

    readonly UnitGrid _selfGrid = new(GridCell);
    readonly UnitGrid _enemyGrid = new(GridCell);
    // Lists for the units an area hit strikes, reused: a hit can set off another (a death's event) before it ends.
    readonly Stack<List<BaseUnitCom>> _spareHitLists = new();
    // A search's finds until one is drawn; a draw starts no other search before it ends.
    readonly List<Drawn> _drawBuffer = [];
    readonly Dictionary<int, List<Action<SceneObject?>>> _loading = [];
    Action<object[]>? _onUnitDead;
    bool _listening;

    /// <summary>The layer of the units' capsules, and of the parts that fall when a unit dies (content's app.json).</summary>
    public const string UnitLayer = "Unit", RagdollLayer = "Ragdoll";

    protected override void OnWake()
    {
        inst = this;
        SceneInstances.Woke();
        // A dying unit's falling body starts inside its own capsule: the two must not push.
        var layers = Runtime.Layers;
        if (layers.NameToLayer(UnitLayer) >= 0 && layers.NameToLayer(RagdollLayer) >= 0)
            PhysicsWorld.Of(Runtime).SetLayersCollide(UnitLayer, RagdollLayer, false);
    }

    protected override void OnDestroyed()
    {
        SceneInstances.Gone(ref inst, this);
        DisposeEvts();
    }

    // ---- registry ----

    public void Init()
    {
        Clear();
        InitEvts();
    }

    public void Clear()
    {
        DisposeEvts();
        ClearUnits(enemy);
        ClearUnits(self);
    }

    public void ClearUnits(List<BaseUnitCom> list)
    {
        foreach (var u in list)
            if (u is not null && u.Owner.Alive()) u.Owner.Destroy();
        list.Clear();
        Touch(list);
    }

    public void InitEvts()
    {
        DisposeEvts();
        _onUnitDead ??= OnUnitDead;
        EvtDispatcher.AddListener(BaseUnitCom.OnUnitDeadEvt, _onUnitDead);
        _listening = true;
    }

    public void DisposeEvts()
    {
        if (!_listening) return;
        EvtDispatcher.RemoveListener(BaseUnitCom.OnUnitDeadEvt, _onUnitDead);
        _listening = false;
    }

    void OnUnitDead(object[] args)
    {
        if (args.Length == 0 || args[0] is not BaseUnitCom unit) return;
        if (unit.force == eForce.Self) OnSelfDead(unit);
        else if (unit.force == eForce.Enemy) OnEnemyDead(unit);
    }

    void OnSelfDead(BaseUnitCom unit)
    {
        if (self.Remove(unit)) _selfGrid.Removed(unit);
    }

    void OnEnemyDead(BaseUnitCom unit)
    {
        if (enemy.Remove(unit)) _enemyGrid.Removed(unit);
    }

    void Touch(List<BaseUnitCom> list)
    {
        if (ReferenceEquals(list, self)) _selfGrid.Reset();
        else if (ReferenceEquals(list, enemy)) _enemyGrid.Reset();
    }

    public static void AddUnit(BaseUnitCom unit)
    {
        if (unit.force == eForce.Enemy) AddEnemy(unit);
        else if (unit.force == eForce.Self) AddSelf(unit);
        if (Mgr.UiMgr?.Get<BattlePanel>() is { } screen) screen.AddHPItemTo(unit);
    }

    public static void AddSelf(BaseUnitCom unit)
    {
        var c = inst;
        if (c is null || c.self.Contains(unit)) return;
        c.self.Add(unit);
        c._selfGrid.Added(unit);
    }

    public static void AddEnemy(BaseUnitCom unit)
    {
        var c = inst;
        if (c is null || c.enemy.Contains(unit)) return;
        c.enemy.Add(unit);
        c._enemyGrid.Added(unit);
    }

    public static void ChangeSide(BaseUnitCom unit, eForce previous)
    {
        var c = inst;
        if (c is null) return;
        if (previous == eForce.Enemy) c.OnEnemyDead(unit);
        else c.OnSelfDead(unit);
        AddUnit(unit);
    }

    /// <summary>The list of the units a unit of the side fights: the player's army for the enemy, else the enemy.</summary>
    public List<BaseUnitCom> OpponentsOf(eForce side) => side == eForce.Enemy ? self : enemy;

    public static List<BaseUnitCom> GetAllEnemies() => inst?.enemy ?? [];

    public static List<BaseUnitCom> GetAllSelfArmy() => inst?.self ?? [];

    // ---- factory ----

    public static void LoadPrefabFromCacheOrLoad(int unitId, Action<SceneObject?> callback)
    {
        var c = inst;
        if (c is null) return;
        if (c.unitPrefabDic.TryGetValue(unitId, out var cached))
        {
            callback(cached);
            return;
        }
        var model = PlayerModel.Loaded.GetUnitById(unitId);
        if (model is null)
        {
            Log.Error($"BattleCtrl: no unit with id {unitId}");
            callback(null);
            return;
        }
        // Requests for an id already on its way wait for the same load.
        if (c._loading.TryGetValue(unitId, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        c._loading[unitId] = [callback];
        model.LoadPrefab(t =>
        {
            c._loading.Remove(unitId, out var callbacks);
            if (t is SceneObject template) c.unitPrefabDic.TryAdd(unitId, template);
            c.unitPrefabDic.TryGetValue(unitId, out var result);
            if (result is null) Log.Error($"BattleCtrl: the template of unit {unitId} did not load");
            foreach (var cb in callbacks ?? [])
            {
                try { cb(result); }
                catch (Exception e) { CaughtErrors.Report(e, $"BattleCtrl: creating unit {unitId} failed"); }
            }
        });
    }

    public static MoveUnitCom? CreateUnit(SceneObject template, UnitModel? model, Vector3 position, eForce side)
    {
        var go = SceneObject.Copy(template, position, Quaternion.Identity);
        go.SetActive(true);
        var unit = go.GetBehaviour<MoveUnitCom>();
        if (unit is null) return null;
        unit.SetForce(side);
        if (model is not null) unit.SetUnitModel(model, side);
        return Enlist(unit);
    }

    public static void CreateUnitByUnitId(int unitId, Vector3 position, eForce side, Action<MoveUnitCom?>? callback)
    {
        var model = PlayerModel.Loaded.GetUnitById(unitId);
        // A cached template (every wave after the first) makes the unit at once, with no closure.
        if (inst is { } c && c.unitPrefabDic.TryGetValue(unitId, out var cached))
        {
            var made = cached is null ? null : CreateUnit(cached, model, position, side);
            callback?.Invoke(made);
            return;
        }
        LoadPrefabFromCacheOrLoad(unitId, t =>
        {
            var unit = t is null ? null : CreateUnit(t, model, position, side);
            callback?.Invoke(unit);
        });
    }

    public static void CreateUnitByChapterOrders(ChapterModel chapter, int order, Vector3 position, eForce side, Action<MoveUnitCom?>? callback)
    {
        var count = chapter.GetChapterUnitIdCount();
        if (count == 0) return;
        CreateUnitByUnitId(chapter.GetChapterUnitIdByOrder(Math.Clamp(order, 0, count - 1)), position, side, callback);
    }

    public static MoveUnitCom? CreateUnitByComponentModelId(SceneObject template, Vector3 position, eForce side)
    {
        var unit = template.GetBehaviour<MoveUnitCom>();
        if (unit is null) return null;
        return CreateUnit(template, PlayerModel.Loaded.GetUnitById(unit.GetModelId()), position, side);
    }

    public static MoveUnitCom? CopyUnit(MoveUnitCom source)
    {
        var go = SceneObject.Copy(source.Owner, source.Transform.Position, source.Transform.Rotation);
        go.SetActive(true);
        var unit = go.GetBehaviour<MoveUnitCom>();
        if (unit is null) return null;
        if (source.model is not null) unit.SetUnitModel(source.model, source.force);
        return Enlist(unit);
    }

    // A new unit marches on its side's target, joins its side's list and is announced.
    static MoveUnitCom Enlist(MoveUnitCom unit)
    {
        unit.MoveToDefaultCastleTarget(true);
        AddUnit(unit);
        EvtDispatcher.Trigger(EvtNames.OnCreateUnit, unit);
        return unit;
    }

    // ---- queries and damage ----

    public List<BaseUnitCom> GetEnemyInRange(Vector3 position, float range, bool ignoreYGap) =>
        GetUnitsInRange(position, enemy, range, ignoreYGap);

    public List<BaseUnitCom> GetSelfArmyInRange(Vector3 position, float range, bool ignoreYGap) =>
        GetUnitsInRange(position, self, range, ignoreYGap);

    public List<BaseUnitCom> GetUnitsInRange(Vector3 position, List<BaseUnitCom> list, float range, bool ignoreYGap)
    {
        var result = new List<BaseUnitCom>();
        CollectUnitsInRange(position, list, range, ignoreYGap, result);
        return result;
    }

    /// <summary>
    /// Adds to <paramref name="into"/>, in list order, every unit of the list that is alive, active,
    /// not invincible, passes the vertical-gap rule (unless ignored) and stands strictly within the range.
    /// </summary>
    public void CollectUnitsInRange(Vector3 position, List<BaseUnitCom> list, float range, bool ignoreYGap, List<BaseUnitCom> into) =>
        Collect(position, list, range, ignoreYGap, new ListSink(into));

    /// <summary>
    /// One of the units <see cref="CollectUnitsInRange"/> finds, drawn at random as
    /// <see cref="RandomUtils.GetRand{T}"/> draws from their list; null, with no draw, when there are none.
    /// </summary>
    public BaseUnitCom? RandomUnitInRange(Vector3 position, List<BaseUnitCom> list, float range, bool ignoreYGap)
    {
        var found = _drawBuffer;
        found.Clear();
        Collect(position, list, range, ignoreYGap, new DrawSink(found));
        var unit = found.Count > 0 ? RandomUtils.GetRand(found).Unit : null;
        found.Clear();
        return unit;
    }

    void Collect<TSink>(Vector3 position, List<BaseUnitCom> list, float range, bool ignoreYGap, TSink into) where TSink : struct, IUnitSink
    {
        var grid = ReferenceEquals(list, self) ? _selfGrid : ReferenceEquals(list, enemy) ? _enemyGrid : null;
        if (grid?.Candidates(list, position, range) is { } n and >= 0)
        {
            for (var i = 0; i < n; i++)
            {
                var u = grid.Candidate(i, out var known);
                bool found;
                if (known.Current) found = InRange(position, known, range, ignoreYGap);
                else
                {
                    grid.ObjectsOf(i, out var owner, out var transform);
                    found = InRange(position, u, owner, transform, range, ignoreYGap);
                }
                if (found) into.Add(u);
            }
            return;
        }
        for (var i = 0; i < list.Count; i++)
            if (InRange(position, list[i], range, ignoreYGap)) into.Add(list[i]);
    }

    interface IUnitSink
    {
        void Add(BaseUnitCom unit);
    }

    readonly struct ListSink(List<BaseUnitCom> list) : IUnitSink
    {
        public void Add(BaseUnitCom unit) => list.Add(unit);
    }

    // A unit in a struct: storing it in the list's array needs no check of the unit's type, which
    // would read the unit's memory for every find rather than only the one drawn.
    readonly record struct Drawn(BaseUnitCom Unit);

    readonly struct DrawSink(List<Drawn> list) : IUnitSink
    {
        public void Add(BaseUnitCom unit) => list.Add(new Drawn(unit));
    }

    bool InRange(Vector3 position, BaseUnitCom? u, float range, bool ignoreYGap) =>
        u?.Owner is { } owner && InRange(position, u, owner, owner.Transform, range, ignoreYGap);

    // The grid hands over a unit's object and transform (always its own) with it, so their memory
    // is fetched beside the unit's rather than after it. The tests only read: their order is free.
    bool InRange(Vector3 position, BaseUnitCom u, SceneObject owner, Transform transform, float range, bool ignoreYGap)
    {
        if (u.isDead || u.invincible || !owner.ActiveInHierarchy || u.IsDestroyed) return false;
        if (!ignoreYGap && !IsLegalForYGap(position, u)) return false;
        return Vector3.Distance(transform.Position, position) < range;
    }

    // The same tests on the grid's current copies of what they read.
    static bool InRange(Vector3 position, in UnitGrid.Known unit, float range, bool ignoreYGap)
    {
        if (unit.Out) return false;
        if (!ignoreYGap && !IsLegalForYGap(position, unit.HitY, unit.Building)) return false;
        return Vector3.Distance(unit.Position, position) < range;
    }

    public bool IsLegalForYGap(Vector3 searcher, BaseUnitCom target) =>
        IsLegalForYGap(searcher, target.GetBeHitPos().Y, target is BuildingCom);

    static bool IsLegalForYGap(Vector3 searcher, float h, bool building)
    {
        if (MathF.Abs(searcher.Y - h) > SearchYGap) return false;
        if (!building) return true;
        return searcher.Y > h || MathF.Abs(h - searcher.Y) < BuildingBelowGap;
    }

    public bool IsTargetInAtkRange(BaseUnitCom target, BaseWeaponCom? weapon)
    {
        if (weapon is null || !weapon.IsInRange(target)) return false;
        // The range test has set the weapon's own transform, which spares reading its object.
        return weapon.canIgnoreYGap || IsLegalForYGap((weapon.selfTrans ?? weapon.Transform).Position, target);
    }

    public static List<BaseUnitCom> GetRandomEnemy(int count)
    {
        var result = new List<BaseUnitCom>();
        var c = inst;
        if (c is null) return result;
        var candidates = new List<BaseUnitCom>();
        foreach (var u in c.enemy)
            if (u is not null && !u.isDead && u is not BuildingCom && !u.invincible) candidates.Add(u);
        if (candidates.Count == 0) return result;
        var n = Math.Min(candidates.Count, count);
        RandomUtils.RandomForeach(candidates, u =>
        {
            result.Add(u);
            return result.Count >= n;
        });
        return result;
    }

    public void ExploAt(Vector3 position, float range, BigInteger attack, List<eForce> sides, BaseUnitCom? source)
    {
        var hit = RentHitList();
        if (sides.Contains(eForce.Self)) CollectUnitsInRange(position, self, range, true, hit);
        if (sides.Contains(eForce.Enemy)) CollectUnitsInRange(position, enemy, range, true, hit);
        HitAll(hit, attack, source);
    }

    /// <summary>Hits, in list order, every unit of the list that <see cref="CollectUnitsInRange"/> finds around the point.</summary>
    public void HitInRange(Vector3 position, List<BaseUnitCom> list, float range, bool ignoreYGap, BigInteger attack, BaseUnitCom? source)
    {
        var hit = RentHitList();
        CollectUnitsInRange(position, list, range, ignoreYGap, hit);
        HitAll(hit, attack, source);
    }

    List<BaseUnitCom> RentHitList() => _spareHitLists.TryPop(out var list) ? list : [];

    void HitAll(List<BaseUnitCom> hit, BigInteger attack, BaseUnitCom? source)
    {
        try
        {
            foreach (var u in hit)
                if (u is not null && !u.IsDestroyed) u.BeHit(attack, source);
        }
        finally
        {
            hit.Clear();
            _spareHitLists.Push(hit);
        }
    }

    public static void CleanAllSoldiers()
    {
        CleanAllSelfSoldiers();
        CleanAllEnemies();
    }

    public static void CleanAllSelfSoldiers()
    {
        if (inst is { } c) c.CleanSide(c.self);
    }

    public static void CleanAllEnemies()
    {
        if (inst is { } c) c.CleanSide(c.enemy);
    }

    // A unit already dead stays dead: its one death event was raised when it died.
    void CleanSide(List<BaseUnitCom> list)
    {
        var snapshot = list.ToArray();
        foreach (var u in snapshot)
            if (u is not null && !u.IsDestroyed) u.Dead(false);
        list.Clear();
        Touch(list);
    }
}
