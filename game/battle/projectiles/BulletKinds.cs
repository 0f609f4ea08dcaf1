using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>Explodes over the side opposite its shooter where it lands.</summary>
public class FireballCom : BulletCom
{
    /// <summary>The explosion's radius.</summary>
    public new float range = 5f;
    public ParticleEmitter? exploEff;

    public override void OnAtkTarget()
    {
        var at = Transform.Position;
        if (BattleCtrl.inst is { } ctrl) ctrl.HitInRange(at, ctrl.OpponentsOf(selfForce), range, true, attack, selfUnit);
        if (exploEff is not null) Mgr.EffectMgr?.CreateEffect(exploEff.Owner, at, true, null, 2f);
        AutoDestroyCom.AutoDestroy(Owner, 1f);
    }
}

/// <summary>Explodes over its target's side at the target.</summary>
public class GrenadeCom : BulletCom
{
    public float exploRange = 5f;
    public SceneObject? exploEffPrefab;

    // The side lists of the blasts, made once: grenadiers throw many a battle.
    static readonly List<eForce>[] Sides = [[eForce.Self], [eForce.Enemy], [eForce.Middle]];

    public override void OnAtkTarget()
    {
        if (target is null || target.IsDestroyed) return;
        var at = target.Transform.Position;
        BattleCtrl.inst?.ExploAt(at, exploRange, attack, Sides[(int)target.force], selfUnit);
        if (exploEffPrefab is not null) Mgr.EffectMgr?.CreateEffect(exploEffPrefab, at, true, null, 2f);
    }
}

/// <summary>Flies its range along the line to the target and hits every unit of that side it passes through.</summary>
public class FireBulletCom : BulletCom, ITriggerReceiver
{
    eForce _hitSide;
    bool _flying;
    Action? _onEnd;

    public override void Atk(BaseUnitCom? shooter, BaseUnitCom target, BigInteger attack, eForce side, float range, float speed)
    {
        selfUnit = shooter;
        this.target = target;
        this.attack = attack;
        this.range = range;
        selfForce = side;
        _hitSide = target.force;
        startFlyTime = Clock.Time;
        var from = shooter is not null && !shooter.IsDestroyed ? shooter.Transform.Position : Transform.Position;
        var d = target.Transform.Position - from;
        var dir = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        totalFlySec = GetSecByDistance(range);
        _flying = true;
        tween = Transform.MoveTo(from + dir * range, totalFlySec).SetEase(Ease.Linear).OnComplete(_onEnd ??= EndFlight);
    }

    void EndFlight()
    {
        _flying = false;
        Finish();
    }

    public float GetSecByDistance(float distance) => distance / speed;

    void ITriggerReceiver.TriggerEntered(Collider other)
    {
        if (!_flying || other.Gone()) return;
        var unit = other.Owner.GetBehaviourInParents<BaseUnitCom>();
        if (unit is null || unit.isDead || unit.IsDestroyed || unit.force != _hitSide) return;
        unit.BeHit(attack, selfUnit);
    }
}

/// <summary>Flies an arc and hits only what it touches, sticking in it; lies where it lands otherwise.</summary>
public class PhysicArrowCom : BulletCom, ITriggerReceiver
{
    /// <summary>How long a spent arrow stays in sight before it goes back to its pool.</summary>
    public const float SpentArrowSec = 3f;

    public Collider? selfCollider;
    public RigidBody? rb;
    public List<Vector3> path = [];
    public Vector3 startPoint;
    public float lastChangePathTime;
    public bool landingOnGround;

    bool _spent;
    Action? _onLanding;
    Action? _returnToPool;

    protected override void OnWake()
    {
        base.OnWake();
        selfCollider ??= GetBehaviour<Collider>();
        rb ??= GetBehaviour<RigidBody>();
    }

    protected override void OnDestroyed() => tween?.Kill();

    public override void FlyRadarToTargetAndHit()
    {
        _spent = false;
        landingOnGround = false;
        tween = StartArc().OnComplete(_onLanding ??= OnLanding);
    }

    void OnLanding()
    {
        Log.Info("Landing On Ground");
        landingOnGround = true;
        DisablePhysic();
    }

    /// <summary>The share of the flight still to go: 1 at launch, 0 on landing (and for a flight of no duration).</summary>
    public float GetRestPercent()
    {
        if (!(totalFlySec > 0) || !float.IsFinite(totalFlySec)) return 0f;
        var flown = Math.Clamp(Clock.Time - startFlyTime, 0f, totalFlySec);
        return 1f - flown / totalFlySec;
    }

    void ITriggerReceiver.TriggerEntered(Collider other)
    {
        if (_spent || other.Gone()) return;
        var unit = other.Owner.GetBehaviourInParents<BaseUnitCom>();
        if (unit is null || unit.IsDestroyed || unit.force == eForce.Middle || unit.force == selfForce) return;
        unit.BeHit(attack, selfUnit);
        var holder = unit.GetHumanBody() is { } body && body.Alive() ? body.Transform : unit.Transform;
        Owner.SetParent(holder.Owner);
        DisablePhysic();
        Log.Info("Attack On Enemy");
    }

    /// <summary>
    /// Ends the arrow's flight: it hits nothing more and rests where it is. Its collider and body are
    /// switched off, not destroyed, so a pooled arrow serves again whole.
    /// </summary>
    public void DisablePhysic()
    {
        if (_spent) return;
        _spent = true;
        Transform.KillTweens();
        if (selfCollider is not null) selfCollider.Enabled = false;
        if (rb is not null) rb.Enabled = false;
        SupportBehavior.AddCallbackAfter(SpentArrowSec, _returnToPool ??= Finish);
    }

    void OnPoolSpawn()
    {
        _spent = false;
        landingOnGround = false;
        if (selfCollider is not null) selfCollider.Enabled = true;
        if (rb is not null) rb.Enabled = true;
    }

    void OnPoolUnSpawn()
    {
        if (Owner.Parent is not null) Owner.SetParent(null);
    }
}
