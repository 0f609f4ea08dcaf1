using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// A battlefield building: a unit with an authored side, placed in the chapter's scene, whose mesh
/// and hit points come from the chapter data. Tapping it selects it as the target; units sent to it
/// are handed over on arrival (<see cref="OnUnitGoIn"/>), and each kind says whom it admits. A
/// destroyed building sinks and leaves; a neutral one broken by the player joins the player.
/// </summary>
public class BuildingCom : BaseUnitCom
{
    public const string OnSelectBuildingEvt = "OnSelectBuildingEvt";
    public const float DeadAnimSec = 3f;
    public const string BuildingDeadEff = "building_dead_eff";

    /// <summary>How deep a destroyed building sinks.</summary>
    public const float DeadSinkDepth = 5f;

    public const float BounceScaleY = 1.3f;
    public const float BounceSec = 0.15f;

    public Transform? meshRoot;
    public SceneObject? editorRoot;
    public BuildingModel? buildingModel;
    public ChapterModel? selfChapterModel;
    public ChapterModel? enemyChapterModel;
    public ParticleEmitter? overrideDeadEff;

    // The scale a bounce returns to: taken when no bounce runs, so a second tap mid-bounce does not
    // leave the building stretched.
    Vector3 _restScale;
    bool _bouncing;
    Action? _onBounced;
    Action? _onSunk;
    Action<MoveUnitCom>? _onUnitGoIn;
    bool _quietDeath;

    /// <summary>The building died in the end-of-battle clean-up: no reward, food or effect.</summary>
    public bool DiedQuietly => _quietDeath;

    protected override void OnWake()
    {
        base.OnWake();
        // A copy's callback would hand units to the original.
        _onUnitGoIn = null;
        editorRoot?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Gone without dying first (its scene was removed): it reports its death once. A building
        // that already died reported it then, and its reward is not paid again.
        if (isDead) return;
        isDead = true;
        RaiseDead();
    }

    public virtual eBuildingType GetBuildingType()
    {
        Log.Error("UnExceped Building Type:" + eBuildingType.None);
        return eBuildingType.None;
    }

    public BuildingModel? GetBuildingModel() => buildingModel;

    /// <summary>Takes the building's models: its mesh from the chapter of its side and its hit points.</summary>
    public virtual void SetBuildingModel(BuildingModel model, ChapterModel selfChapter, ChapterModel enemyChapter)
    {
        buildingModel = model;
        selfChapterModel = selfChapter;
        enemyChapterModel = enemyChapter;
        SetMeshByChapter(force == eForce.Self ? selfChapter : enemyChapter, OnLoadMesh);
        // The fighting chapter's strength applies to every building, the player's too.
        SetMaxHP(NumberUtils.Mutifloat(model.GetHp(), enemyChapter.GetEnemyPowerPlus()));
        SetHP(maxHP);
    }

    public void SetMeshByChapter(ChapterModel chapter, Action<SceneObject>? onLoad)
    {
        BuildingFactory.GetBuildingMeshByModel(chapter, GetBuildingType(), mesh =>
        {
            if (Owner.Gone() || IsDestroyed)
            {
                mesh.Destroy();
                return;
            }
            var root = meshRoot ?? Transform;
            mesh.SetParent(root.Owner, false);
            mesh.Transform.LocalPosition = Vector3.Zero;
            mesh.Transform.LocalScale = Vector3.One;
            mesh.Transform.LocalRotation = Quaternion.Identity;
            // The mesh's body shows the side and flashes on hits, and follows a capture.
            if (mesh.GetBehaviour<UnitBodyCom>() is { } body)
            {
                AddBody(body);
                body.SetForceMatColor(force);
            }
            onLoad?.Invoke(mesh);
        });
    }

    public virtual void OnLoadMesh(SceneObject mesh) { }

    /// <summary>A tap through the battle input: the building bounces and asks to be selected.</summary>
    public virtual void OnClick()
    {
        if (isDead) return;
        var t = Transform;
        t.KillTweens();
        if (!_bouncing) _restScale = t.LocalScale;
        _bouncing = true;
        t.ScaleYTo(BounceScaleY, BounceSec).SetLoops(2, LoopKind.Yoyo).OnComplete(_onBounced ??= OnBounced);
        EvtDispatcher.Trigger(OnSelectBuildingEvt, this);
    }

    void OnBounced()
    {
        _bouncing = false;
        if (Owner.Alive()) Transform.LocalScale = _restScale;
    }

    /// <summary>The arrival callback of every unit sent here; nothing for a plain building.</summary>
    public virtual void OnUnitGoIn(MoveUnitCom unit) { }

    /// <summary><see cref="OnUnitGoIn"/> as a callback, made once: units are sent here many times a second.</summary>
    public Action<MoveUnitCom> UnitGoInCallback => _onUnitGoIn ??= OnUnitGoIn;

    public virtual bool CanGoIn(MoveUnitCom unit) => false;

    public virtual bool CanContinueGoOut() => false;

    public virtual void StartAndEnable(bool enable) => Enabled = enable;

    public override Vector3 GetBeHitPos() => Transform.Position;

    public override void Dead(bool immediately)
    {
        // A neutral building broken by the player is taken over instead.
        if (force == eForce.Middle && lastAtkForce == eForce.Self && !_quietDeath)
        {
            ResetHP();
            SetForce(eForce.Self);
            return;
        }
        if (isDead) return;
        isDead = true;
        RaiseDead();
        if (hpItem.Alive()) hpItem!.OnTargetDead();
        if (immediately)
        {
            Owner.Destroy();
            return;
        }
        if (_quietDeath) return;
        PlayDeadAnim(_onSunk ??= OnSunk);
        PlayDeadEffect();
    }

    /// <summary>
    /// Dies at the end of a battle: the death is reported (the registry lets it go) but pays no
    /// reward or food and shows no sink or effect.
    /// </summary>
    public virtual void DeadAtBattleEnd()
    {
        if (isDead) return;
        _quietDeath = true;
        Dead(false);
    }

    void OnSunk()
    {
        if (!IsDestroyed) Owner.Destroy();
    }

    public virtual void PlayDeadAnim(Action? onFinish)
    {
        var root = meshRoot ?? Transform;
        root.MoveTo(root.Position - new Vector3(0, DeadSinkDepth, 0), DeadAnimSec).SetEase(Ease.Linear).OnComplete(onFinish);
    }

    void PlayDeadEffect()
    {
        var at = (meshRoot ?? Transform).Position;
        if (overrideDeadEff.Alive())
        {
            var copy = SceneObject.Copy(overrideDeadEff!.Owner, at, Quaternion.Identity);
            copy.SetActive(true);
            copy.GetBehaviour<ParticleEmitter>()?.Play();
            AutoDestroyCom.AutoDestroy(copy, DeadAnimSec);
            return;
        }
        Mgr.EffectMgr?.CreateEffect(BuildingDeadEff, at, true, null, DeadAnimSec);
    }
}

/// <summary>A tower that ranged soldiers climb: they shoot from its places, untouchable, further.</summary>
public class TowerCom : BuildingCom
{
    public const float AddAtkRange = 4f;

    public BaseUnitCom? target;
    public List<Transform> soldierPos = [];
    public List<SoldierCom> soldiers = [];

    public override eBuildingType GetBuildingType() => eBuildingType.Tower;

    /// <summary>Twice the strongest first-level unit the fighting chapter brings, in place of the model's value.</summary>
    public override void SetBuildingModel(BuildingModel model, ChapterModel selfChapter, ChapterModel enemyChapter)
    {
        base.SetBuildingModel(model, selfChapter, enemyChapter);
        var most = BigInteger.Zero;
        foreach (var id in enemyChapter.GetAllChapterRequireUnitIds())
            if (PlayerModel.Loaded.GetUnitById(id) is { } unit)
                most = BigInteger.Max(most, unit.GetHp(0));
        SetMaxHP(2 * most);
        SetHP(maxHP);
    }

    public override bool CanGoIn(MoveUnitCom unit) =>
        unit is SoldierCom { weapon: RangeWeaponCom, CanGoOnTower: true } && soldiers.Count < soldierPos.Count;

    public override void OnUnitGoIn(MoveUnitCom unit)
    {
        if (CanGoIn(unit))
        {
            var soldier = (SoldierCom)unit;
            if (force != soldier.force) SetForce(soldier.force);
            if (!isDead)
            {
                soldier.SetNavMeshAgentEnable(false);
                soldier.Transform.Position = soldierPos[soldiers.Count].Position;
                soldier.invincible = true;
                soldier.SetCanIgnoreYGap(true);
                soldier.AddRange(AddAtkRange);
                soldier.SetTarget(null);
                soldier.GotoAndAtk(ChapterCom.inst?.GetNearEnemyCastle(soldier.Transform.Position), null);
                soldiers.Add(soldier);
                return;
            }
        }
        unit.MoveToDefaultCastleTarget(false);
    }

    public override void Dead(bool immediately)
    {
        for (var i = soldiers.Count - 1; i >= 0; i--)
        {
            var s = soldiers[i];
            if (s is null || s.IsDestroyed) continue;
            s.invincible = false;
            s.Dead(false);
            s.Owner.Destroy();
        }
        soldiers.Clear();
        base.Dead(false);
    }
}

/// <summary>A wall that workers reinforce.</summary>
public class WallCom : BuildingCom
{
    public int perWorkerAddHp = 20;

    public override eBuildingType GetBuildingType() => eBuildingType.Wall;

    public override bool CanGoIn(MoveUnitCom unit) => unit is WorkerCom;

    public override void OnUnitGoIn(MoveUnitCom unit)
    {
        SetMaxHP(maxHP + perWorkerAddHp);
        SetHP(hp + perWorkerAddHp);
        unit.Dead(false);
    }

    public Vector3 GetPos() => Transform.Position;
}

/// <summary>A food store: the player who breaks it gets its food.</summary>
public class ResBarnCom : BuildingCom, IContentCheck
{
    public eBattleResType resType = eBattleResType.Food;
    public int foodNum = 10;

    public override eBuildingType GetBuildingType()
    {
        if (resType == eBattleResType.Food) return eBuildingType.FoodBarn;
        Log.Error("UnExcepted ResType:" + resType);
        return eBuildingType.None;
    }

    public override void Dead(bool immediately)
    {
        var wasAlive = !isDead;
        var before = force;
        base.Dead(false);
        // Paid once: when this blow broke it or took a neutral one over, never on a later call.
        var taken = isDead || (before == eForce.Middle && force == eForce.Self);
        if (wasAlive && taken && !DiedQuietly && lastAtkForce == eForce.Self)
            ChapterCom.inst?.AddRes(resType, foodNum);
    }

    public ContentProblem? CheckContent() => BattleResRule.Check(resType);
}

/// <summary>Turns arriving units into a machine once enough have come. No unit is admitted.</summary>
public class UnitFactoryBuildingCom : BuildingCom
{
    public int maxUnitNum;
    public int currentUnitNum;
    public int targetUnitId;
    public SceneObject? producedMachineGo;

    public override eBuildingType GetBuildingType() => eBuildingType.UnitFactory;

    public override void OnUnitGoIn(MoveUnitCom unit)
    {
        if (!CanGoIn(unit)) return;
        if (currentUnitNum == 0) SetForce(unit.force);
        currentUnitNum++;
        unit.Dead(false);
        if (currentUnitNum >= maxUnitNum && producedMachineGo is not null)
            BattleCtrl.CreateUnitByComponentModelId(producedMachineGo, Transform.Position, force);
    }

    public void SetWorkerNum(int n) => currentUnitNum = n;

    public float GetWorkerProgress() => maxUnitNum == 0 ? 0f : (float)currentUnitNum / maxUnitNum;
}

/// <summary>A worker figure of a resource building; the bodies of soldiers who join it go under it.</summary>
public class ResWorkerCom : Behaviour
{
    public Transform? farmerRoot;

    public void AddFarmer(UnitBodyCom body)
    {
        var root = farmerRoot ?? Transform;
        body.Owner.SetParent(root.Owner, false);
        body.Transform.LocalPosition = Vector3.Zero;
        body.Transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>Only food is produced in a battle: a producer or store of anything else is refused as it loads.</summary>
static class BattleResRule
{
    public static ContentProblem? Check(eBattleResType type) => type == eBattleResType.Food
        ? null
        : new ContentProblem("resType", $"only Food is produced in a battle, not {type}");
}
