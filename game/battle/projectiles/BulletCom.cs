using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>A projectile's flight shape.</summary>
public enum eBulletPath { Radar = 0, Straight = 1 }

/// <summary>
/// A projectile: flies from where it is placed to a target unit, along an arc or straight, and hits
/// the target when the flight ends. Spent projectiles go back to the pool they came from.
/// </summary>
public class BulletCom : Behaviour, IPoolObj, IContentCheck
{
    /// <summary>Points of the arc handed to the flight.</summary>
    public const int RadarPathPoints = 16;

    public string poolName = "";
    public BigInteger attack;
    public float range;
    public float speed;
    public BaseUnitCom? target;
    public BaseUnitCom? selfUnit;
    public eForce selfForce;
    public eBulletPath pathType;
    public Tween? tween;
    public float totalFlySec;
    public float startFlyTime;

    Action? _onFlightEnd;
    float _authoredSpeed = -1f;

    protected override void OnWake() => _authoredSpeed = speed;

    public virtual string GetPoolName() => poolName;

    public virtual void Reset()
    {
        target = null;
        selfUnit = null;
        // Back to the template's own speed: a reset projectile fired with speed 0 must still arrive.
        speed = _authoredSpeed >= 0 ? _authoredSpeed : 0;
        Transform.KillTweens();
    }

    public virtual bool IsActive() => Owner.ActiveSelf;

    public virtual void SetActive(bool flag) => Owner.SetActive(flag);

    public virtual SceneObject GetObj() => Owner;

    /// <summary>One projectile from the pool named by the template's <see cref="poolName"/>; the pool is made on first use.</summary>
    public static BulletCom? FromPool(BulletCom template)
    {
        var pools = PoolManager.inst;
        var name = template.poolName;
        if (!pools.HasPool(name)) pools.AddPool(name, template.Owner);
        return pools.Spawn(name).Owner.GetBehaviour<BulletCom>();
    }

    /// <summary>
    /// Out of any parent and switched off and on again at the point (turned to the rotation when one
    /// is given), so a pooled projectile starts its flight there afresh.
    /// </summary>
    public void PlaceAfresh(Vector3 position, Quaternion? rotation = null)
    {
        var go = Owner;
        go.SetParent(null);
        go.SetActive(false);
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.SetActive(true);
    }

    public virtual void Atk(BaseUnitCom? shooter, BaseUnitCom target, BigInteger attack, eForce side, float range, float speed)
    {
        selfUnit = shooter;
        this.target = target;
        this.attack = attack;
        this.range = range;
        if (speed != 0) this.speed = speed;
        selfForce = side;
        startFlyTime = Clock.Time;
        if (pathType == eBulletPath.Straight) FlyStraightToTargetAndHit();
        else FlyRadarToTargetAndHit();
    }

    public virtual void FlyRadarToTargetAndHit() => tween = StartArc().OnComplete(_onFlightEnd ??= OnFlightEnd);

    // Every arc is worked out in this one buffer: the flight takes its own copy of the points as it is made.
    static readonly Vector3[] ArcPoints = new Vector3[RadarPathPoints];

    /// <summary>The arc flight to the target's position, facing along the path, in the arc's length over the speed.</summary>
    protected PathTween StartArc()
    {
        FillRadarPath(Transform.Position, target!.Transform.Position, 0.5f, ArcPoints);
        totalFlySec = GetTime(ArcPoints, speed);
        return Transform.PathTo(ArcPoints, totalFlySec, PathKind.CatmullRom, 10).FaceAlongPath(0.01f).SetEase(Ease.Linear);
    }

    public virtual void FlyStraightToTargetAndHit()
    {
        var aim = target!.GetBeHitPos();
        totalFlySec = Vector3.Distance(Transform.Position, aim) / speed;
        if (aim != Transform.Position) Transform.LookAt(aim);
        tween = Transform.MoveTo(aim, totalFlySec).SetEase(Ease.Linear).OnComplete(_onFlightEnd ??= OnFlightEnd);
    }

    void OnFlightEnd()
    {
        OnAtkTarget();
        Finish();
    }

    /// <summary>Ends the flight: back to the pool it came from, else deactivated.</summary>
    protected void Finish()
    {
        if (Owner.Gone()) return;
        var pools = PoolManager.inst;
        if (pools.HasPool(Owner.Name) && pools.HasSpawned(Transform)) pools.Despawn(Transform);
        else Owner.SetActive(false);
    }

    public virtual void OnAtkTarget()
    {
        if (target is not null && !target.IsDestroyed) target.BeHit(attack, selfUnit);
    }

    public eForce GetForce() => selfForce;
    public void SetForce(eForce side) => selfForce = side;
    public BigInteger GetAtk() => attack;
    public void SetAtk(BigInteger value) => attack = value;
    public float GetSpeed() => speed;
    public BaseUnitCom? GetTarget() => target;
    public float GetRange() => range;
    public void SetRange(float value) => range = value;

    /// <summary>16 points of a quadratic arc whose control point is raised by the distance times <paramref name="h"/>.</summary>
    public static Vector3[] GetRadarPath(Vector3 start, Vector3 end, float h)
    {
        var points = new Vector3[RadarPathPoints];
        FillRadarPath(start, end, h, points);
        return points;
    }

    static void FillRadarPath(Vector3 start, Vector3 end, float h, Vector3[] points)
    {
        var middle = (start + end) * 0.5f + new Vector3(0, Vector3.Distance(start, end) * h, 0);
        var curve = new Bezier(start, end, middle, 1f);
        for (var i = 0; i < RadarPathPoints - 1; i++) points[i] = curve.GetPointAt(i / (float)(RadarPathPoints - 1));
        points[RadarPathPoints - 1] = curve.GetPointAt(1f);
    }

    /// <summary>The path's length over the speed.</summary>
    public static float GetTime(IReadOnlyList<Vector3> points, float speed)
    {
        var length = 0f;
        for (var i = 1; i < points.Count; i++) length += Vector3.Distance(points[i - 1], points[i]);
        return length / speed;
    }

    /// <summary>A projectile template must fly: a speed that is not positive would never arrive.</summary>
    public virtual ContentProblem? CheckContent() =>
        speed > 0 && float.IsFinite(speed) ? null : new ContentProblem(nameof(speed), $"must be above 0 (is {speed}), or the projectile never arrives");
}
