using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// A building that acts on a unit handed to it. It admits no unit (the base rule), so as things
/// stand it never acts through arrival; its kinds act through their own trigger volumes.
/// </summary>
public class TriggerBuildingCom : BuildingCom
{
    public override eBuildingType GetBuildingType() => eBuildingType.Trigger;

    public override void OnUnitGoIn(MoveUnitCom unit)
    {
        if (CanGoIn(unit)) OnTrigger(unit);
    }

    public virtual void OnTrigger(MoveUnitCom unit) { }
}

/// <summary>
/// A gate on the road: the first allowed unit through it is multiplied, then the gate rests for
/// twenty seconds, its effect shrunk and its "xN" greyed.
/// </summary>
public class MultiGateCom : TriggerBuildingCom, ITriggerReceiver
{
    public const float RefreshSec = 20f;
    public const float AnimSec = 0.75f;

    static readonly Color UsedTextColor = new(0.4f, 0.4f, 0.4f, 0f);

    public int multiTime;
    public WorldText? multiTxt;
    public Transform? effRoot;

    bool _used;
    Vector3 _effScale;

    Action? _restart;
    Action? _onShrunk;

    /// <summary>The gate is resting after multiplying a unit.</summary>
    public bool IsUsed => _used;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (multiTxt is not null) multiTxt.Text = "x" + multiTime.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (effRoot is not null) _effScale = effRoot.LocalScale;
    }

    void ITriggerReceiver.TriggerEntered(Collider other)
    {
        if (other.Gone()) return;
        if (other.Owner.GetBehaviourInParents<MoveUnitCom>() is { } unit) OnTrigger(unit);
    }

    public override void OnTrigger(MoveUnitCom unit)
    {
        if (unit.isDead || unit.IsDestroyed) return;
        if (_used || !IsAllowed(unit.model)) return;
        _used = true;
        var chapter = ChapterCom.inst;
        var target = chapter?.GetNearEnemyCastle(Transform.Position);
        for (var i = 0; i < multiTime - 1; i++)
        {
            var copy = BattleCtrl.CopyUnit(unit);
            if (copy is null) continue;
            BuildingCom? goal = copy.force == eForce.Self ? target : copy.force == eForce.Enemy ? chapter?.selfCastle : null;
            if (goal is not null) copy.SetTargetAndMoveToBuilding(goal, null);
        }
        if (effRoot is not null)
        {
            effRoot.KillTweens(true);
            effRoot.ScaleTo(Vector3.Zero, AnimSec).OnComplete(_onShrunk ??= OnShrunk);
        }
        if (multiTxt is not null)
        {
            Tween.KillTweensOf(multiTxt, true);
            FadeText(UsedTextColor);
        }
        SupportBehavior.AddCallbackAfter(RefreshSec, _restart ??= RestartGate);
    }

    /// <summary>Units of the player's tech chapter or of the fighting chapter pass a gate multiplied.</summary>
    static bool IsAllowed(UnitModel? model)
    {
        if (model is null) return false;
        var player = PlayerModel.Loaded;
        if (player.GetAllUnitModelsByCurrentChapterTech().Contains(model)) return true;
        return player.GetNormalModeFightingChapter() is { } fighting && player.GetAllUnitModelsByChapterRequire(fighting).Contains(model);
    }

    void OnShrunk()
    {
        if (effRoot?.Owner.Alive() == true) effRoot!.Owner.SetActive(false);
    }

    void FadeText(Color to)
    {
        var text = multiTxt!;
        Tween.To(() => text.Color, v => text.Color = v, to, AnimSec).SetTarget(text).BindTo(text);
    }

    public void RestartGate()
    {
        _used = false;
        if (effRoot?.Owner.Alive() == true)
        {
            effRoot!.KillTweens(true);
            effRoot.Owner.SetActive(true);
            effRoot.ScaleTo(_effScale, AnimSec);
        }
        if (multiTxt.Alive())
        {
            Tween.KillTweensOf(multiTxt!, true);
            FadeText(Color.White);
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_restart is not null) SupportBehavior.RemoveCallback(_restart);
    }
}

/// <summary>Summons a unit of the player's side that marches on the nearest enemy castle.</summary>
public class SummonBuildingCom : TriggerBuildingCom
{
    public int summonUnitMaxHP;
    public MoveUnitCom? summonPrefab;

    public override void OnTrigger(MoveUnitCom unit)
    {
        if (summonPrefab is null) return;
        var model = PlayerModel.Loaded.GetUnitById(summonPrefab.GetModelId());
        var summoned = BattleCtrl.CreateUnit(summonPrefab.Owner, model, Transform.Position, eForce.Self);
        if (summoned is null) return;
        summoned.SetMaxHP(summonUnitMaxHP);
        summoned.SetHP(summonUnitMaxHP);
        var target = ChapterCom.inst?.GetNearEnemyCastle(summoned.Transform.Position);
        if (target is not null) summoned.SetTargetAndMoveToBuilding(target, OnArriveTargetBuilding(summoned, target));
    }

    public virtual Action<MoveUnitCom> OnArriveTargetBuilding(MoveUnitCom unit, BuildingCom building) =>
        throw new NotImplementedException($"{GetType().Name} defines no arrival for the units it summons.");
}

/// <summary>Summons a unit that crushes the castle it reaches, as the rolling rock does.</summary>
public class SummonRockBuildingCom : SummonBuildingCom
{
    public override Action<MoveUnitCom> OnArriveTargetBuilding(MoveUnitCom unit, BuildingCom building) =>
        CrushBuildingCallback.Add(unit.Owner, building);
}

/// <summary>A trigger volume that reacts to walking units entering it: its sphere is a trigger, its body kinematic.</summary>
public abstract class CollisionTriggerCom : Behaviour, ITriggerReceiver
{
    public SphereCollider? col;
    public RigidBody? rb;

    protected override void OnFirstFrame()
    {
        col ??= GetBehaviour<SphereCollider>();
        if (col is not null)
        {
            col.IsTrigger = true;
            col.Enabled = true;
        }
        rb ??= GetBehaviour<RigidBody>();
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
    }

    void ITriggerReceiver.TriggerEntered(Collider other) => OnTriggerEntered(other);

    protected virtual void OnTriggerEntered(Collider other)
    {
        if (other.Gone()) return;
        if (other.Owner.GetBehaviourInParents<MoveUnitCom>() is { } unit) OnUnitTrigger(unit);
    }

    public abstract void OnUnitTrigger(MoveUnitCom unit);
}

/// <summary>A mine: the first walking unit of any side on it sets it off, hurting both sides around it.</summary>
public class MineCom : CollisionTriggerCom
{
    public const float RemoveSec = 2f;

    static readonly List<eForce> BothSides = [eForce.Enemy, eForce.Self];

    public float range = 4f;
    public int atk = 100;
    public ParticleEmitter? exploEff;
    public SceneObject? mesh;
    public bool enable = true;
    public bool hasExploded;

    Action? _remove;

    public void SetEnable(bool flag) => enable = flag;

    public override void OnUnitTrigger(MoveUnitCom unit)
    {
        if (!enable || hasExploded) return;
        // Set first: a unit the blast kills must not set the mine off again.
        hasExploded = true;
        BattleCtrl.inst?.ExploAt(Transform.Position, range, atk, BothSides, null);
        exploEff?.Play();
        SupportBehavior.AddCallbackAfter(RemoveSec, _remove ??= Remove);
        mesh?.SetActive(false);
    }

    void Remove()
    {
        if (Owner.Alive()) Owner.Destroy();
    }

    protected override void OnDestroyed()
    {
        if (_remove is not null) SupportBehavior.RemoveCallback(_remove);
    }
}

/// <summary>Marks a pushable rock in a scene; no behaviour of its own.</summary>
public class PushRockCom : Behaviour;
