using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>One missile at each of several random enemy walking units, from the start point the template carries.</summary>
public class MissileSkillCom : BaseSkillCom
{
    public const float Speed = 50f;
    public const float Range = 999f;

    public BulletCom? arrowPrefab;
    public MissileSKillFlyPathCom? flyPath;

    public override void Fire()
    {
        if (!BeginFire()) return;
        if (flyPath is null)
        {
            Log.Error("Didn't set fly path!!");
            return;
        }
        if (ModelAs<MissileSkillModel>() is not { } m) return;
        Log.Info("Fire missile skill");
        var shooter = ChapterCom.inst?.selfCastle;
        foreach (var target in BattleCtrl.GetRandomEnemy(m.GetAtkNum()))
        {
            if (arrowPrefab is null) continue;
            // The start point is drawn before the pool may make a new missile, as it always was.
            var (at, turn) = (flyPath.GetStartPos(target), flyPath.GetStartRot(target));
            var missile = BulletCom.FromPool(arrowPrefab);
            missile?.PlaceAfresh(at, turn);
            missile?.Atk(shooter, target, m.GetAtk(), eForce.Self, Range, Speed);
        }
    }
}

/// <summary>Where a missile starts: at the player's castle, facing nowhere in particular.</summary>
public class MissileSKillFlyPathCom : Behaviour
{
    public virtual Vector3 GetStartPos(BaseUnitCom target) => ChapterCom.inst?.selfCastle is { } c && c.Alive() ? c.Transform.Position : Vector3.Zero;

    public virtual Quaternion GetStartRot(BaseUnitCom target) => Quaternion.Identity;
}

/// <summary>Missiles rise from the castle's top.</summary>
public class MissileSkillFlyPathFromCastleRadarCom : MissileSKillFlyPathCom
{
    public override Vector3 GetStartPos(BaseUnitCom target) =>
        ChapterCom.inst is null ? Vector3.Zero : base.GetStartPos(target) + new Vector3(0, 1, 0);
}

/// <summary>Missiles fall from the sky above each target, each from its own random point around it.</summary>
public class MissileSkillFlyPathFromSkyCom : MissileSKillFlyPathCom
{
    public float height = 15f;
    public float radius = 5f;

    public override Vector3 GetStartPos(BaseUnitCom target) =>
        target.Transform.Position + new Vector3(0, height, 0) + RandomUtils.OnUnitSphere() * radius;
}

/// <summary>A bomb falls on the point the camera looks at and hurts every walking unit around it, the player's own too.</summary>
public class ABombSkillCom : BaseSkillCom
{
    public const float DropHeight = 50f;
    public const float DropSec = 0.5f;
    public const float ExploSec = 3f;

    public SceneObject? bombPrefab;
    public ParticleEmitter? exploEff;

    SceneObject? _bomb;
    Vector3 _landing;
    Action? _onLanded;

    public override void Fire()
    {
        if (!BeginFire() || ModelAs<ABombSkillModel>() is null) return;
        var chapter = ChapterCom.inst;
        if (chapter.Gone()) return;
        _landing = chapter!.GetCameraFocusPos();
        if (bombPrefab is null)
        {
            OnLanded();
            return;
        }
        _bomb = SceneObject.Copy(bombPrefab, _landing + new Vector3(0, DropHeight, 0), Quaternion.Identity);
        _bomb.SetActive(true);
        _bomb.Transform.MoveTo(_landing, DropSec).SetEase(Ease.Linear).OnComplete(_onLanded ??= OnLanded);
    }

    void OnLanded()
    {
        if (_bomb.Alive()) _bomb!.Destroy();
        _bomb = null;
        if (exploEff is not null)
        {
            var effect = SceneObject.Copy(exploEff.Owner, _landing, Quaternion.Identity);
            effect.SetActive(true);
            AutoDestroyCom.AutoDestroy(effect, ExploSec);
        }
        Explosion(_landing);
    }

    /// <summary>Walking units of both sides within the bomb's radius are hit; buildings are spared.</summary>
    public void Explosion(Vector3 point)
    {
        var ctrl = BattleCtrl.inst;
        if (ctrl is null || model is not ABombSkillModel m) return;
        var range = m.GetAtkRange();
        var hit = ctrl.GetEnemyInRange(point, range, true);
        hit.AddRange(ctrl.GetSelfArmyInRange(point, range, true));
        var attack = m.GetAtk();
        var from = ChapterCom.inst?.selfCastle;
        foreach (var u in hit)
            if (u is not BuildingCom && !u.IsDestroyed) u.BeHit(attack, from);
    }
}

/// <summary>Scatters mines on the walkable ground beside the line from the enemy castle to the player's.</summary>
public class CreateMineSkillCom : BaseSkillCom
{
    public const float RandomDistance = 20f;
    public const float SampleDistance = 10f;
    public const float MineEffSec = 2f;

    public MineCom? minePrefab;
    public ParticleEmitter? createMineEff;

    NavigationMesh? _currentNavMeshSurface;
    readonly List<SceneObject> _mines = [];

    public override void Fire()
    {
        if (!BeginFire() || ModelAs<CreateMineSkillModel>() is not { } m) return;
        _currentNavMeshSurface ??= NavigationWorld.Of(Runtime).Mesh;
        var mesh = _currentNavMeshSurface;
        if (mesh is null) return;
        var count = m.GetMineNum();
        var chapter = ChapterCom.inst;
        if (chapter is null || chapter.enemyCastles.Count == 0 || !chapter.enemyCastles[0].Alive() || !chapter.selfCastle.Alive()) return;
        var e = chapter.enemyCastles[0].Transform.Position;
        var s = chapter.selfCastle!.Transform.Position;
        var random = Runtime.Random;
        var t = 0.2f;
        var placed = 0;
        // A placed mine skips a fifth of the way, so one firing places at most three.
        while (t < 0.8f && placed < count)
        {
            t += 0.01f;
            var p = e + (s - e) * Math.Clamp(t, 0f, 1f);
            var dx = random.Range(-RandomDistance, RandomDistance);
            var dz = random.Range(-RandomDistance, RandomDistance);
            if (!mesh.SamplePosition(new Vector3(p.X + dx, p.Y, p.Z + dz), SampleDistance, out var hit, NavigationMesh.AllAreas)) continue;
            CreateMineAt(hit.Position);
            t += 0.2f;
            placed++;
        }
    }

    public void CreateMineAt(Vector3 position)
    {
        if (minePrefab is null || model is not CreateMineSkillModel m) return;
        var go = SceneObject.Copy(minePrefab.Owner, position, Quaternion.Identity);
        go.SetActive(true);
        _mines.Add(go);
        if (go.GetBehaviour<MineCom>() is { } mine)
        {
            mine.SetEnable(true);
            mine.atk = m.GetIntAtk();
        }
        if (createMineEff is not null) Mgr.EffectMgr?.CreateEffect(createMineEff.Owner, position, true, null, MineEffSec);
    }

    // Mines nobody stepped on leave with the battle, so none lies in wait for the next one.
    public override void OnBattleEnd() => ClearMines();

    protected override void OnDestroyed() => ClearMines();

    void ClearMines()
    {
        foreach (var mine in _mines)
            if (mine.Alive()) mine.Destroy();
        _mines.Clear();
    }
}

/// <summary>Sends a rock rolling at an enemy castle: it crushes what it touches and finally the castle.</summary>
public class RockRollSkillCom : BaseSkillCom
{
    public RockUnitCom? rockPrefab;

    public override void Fire()
    {
        if (!BeginFire() || ModelAs<RockRollSkillModel>() is not { } m) return;
        var chapter = ChapterCom.inst;
        if (chapter is null || !chapter.selfCastle.Alive()) return;
        if (rockPrefab is null)
        {
            Log.Error("RockRollSkillCom: no rock template; nothing rolls.");
            return;
        }
        var unitModel = PlayerModel.Loaded.GetUnitById(m.GetUnitId());
        var rock = BattleCtrl.CreateUnit(rockPrefab.Owner, unitModel, chapter.selfCastle!.Transform.Position, eForce.Self);
        if (rock is null) return;
        var hp = m.GetMaxHP();
        rock.SetMaxHP(hp);
        rock.SetHP(hp);
        BuildingCom? target = chapter.currentSelectBuilding is EnemyCastleCom selected && !selected.isDead && selected.Owner.Alive()
            ? selected
            : chapter.GetNearEnemyCastle(rock.Transform.Position);
        if (target is not null) rock.SetTargetAndMoveToBuilding(target, CrushBuildingCallback.Add(rock.Owner, target));
    }
}

/// <summary>
/// The rolling rock: touching a unit of the other side costs both the smaller of their hit points.
/// It dies once (one death event) and sinks out of sight before it is removed.
/// </summary>
public class RockUnitCom : MoveUnitCom, ITriggerReceiver
{
    public const float SinkDepth = 3f;
    public const float SinkSec = 1f;

    public ParticleEmitter? rollingEff;

    Action? _onSunk;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (rollingEff is not null && !rollingEff.IsPlaying) rollingEff.Play();
    }

    void ITriggerReceiver.TriggerEntered(Collider other)
    {
        if (isDead || IsDestroyed || other.Gone()) return;
        var unit = other.Owner.GetBehaviourInParents<BaseUnitCom>();
        if (unit is null || ReferenceEquals(unit, this) || unit.isDead || unit.IsDestroyed || !Opposite(force, unit.force)) return;
        var damage = BigInteger.Min(hp, unit.hp);
        unit.BeHit(damage, this);
        BeHit(damage, unit);
    }

    static bool Opposite(eForce a, eForce b) =>
        (a == eForce.Self && b == eForce.Enemy) || (a == eForce.Enemy && b == eForce.Self);

    public override void Dead(bool immediately)
    {
        if (isDead) return;
        base.Dead(false);
        var t = Transform;
        t.MoveLocalTo(t.LocalPosition - new Vector3(0, SinkDepth, 0), SinkSec).OnComplete(_onSunk ??= OnSunk);
    }

    void OnSunk()
    {
        if (!IsDestroyed) Owner.Destroy();
    }
}

/// <summary>A walking unit's arrival that crushes its target building with the unit's remaining hit points.</summary>
public class CrushBuildingCallback : Behaviour
{
    BuildingCom? _targetBuilding;
    Action<MoveUnitCom>? _onArrive;

    public static Action<MoveUnitCom> Add(SceneObject unitObject, BuildingCom building)
    {
        var crush = unitObject.GetBehaviour<CrushBuildingCallback>() ?? unitObject.AddBehaviour<CrushBuildingCallback>();
        crush.SetTargetBuilding(building);
        return crush._onArrive ??= crush.OnGoingTargetBuilding;
    }

    public void SetTargetBuilding(BuildingCom building) => _targetBuilding = building;

    public BuildingCom? GetTargetBuilding() => _targetBuilding;

    public void OnGoingTargetBuilding(MoveUnitCom unit)
    {
        // A unit that already died (sinking near the castle) has nothing left to crush with.
        if (unit.isDead || unit.IsDestroyed) return;
        var hp = unit.hp;
        unit.Dead(false);
        var b = _targetBuilding;
        if (b is not null && !b.isDead && !b.IsDestroyed && hp > 0) b.BeHit(hp, unit);
    }
}
