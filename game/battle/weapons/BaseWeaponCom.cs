using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// A soldier's weapon: attack, range and cool-down, whether an attack may start, the attack clip,
/// and the attack skill's bonus. The damage itself is dealt by each kind at the clip's key frame.
/// </summary>
public class BaseWeaponCom : Behaviour
{
    /// <summary>Taken off the range in the range test, so a soldier stands a little inside its reach.</summary>
    public const float RangeSlack = 0.6f;

    public string atkStr = "0";
    public string buffAtkStr = "0";
    public BigInteger atk;
    public BigInteger buffedAddAtk;
    public float maxRange;
    public float cd;
    public float lastAtkTime;
    public eForce force;
    public Transform? selfTrans;
    public string atkAnimName = "";
    public ClipPlayer? anim;
    public SceneObject? handGo;
    public RigidBody? rb;
    public Collider? col;
    public BuffMgr? buffMgr;
    public bool canIgnoreYGap;

    protected override void OnWake()
    {
        // A copy of a live weapon keeps its bonus, in a buff manager of its own.
        if (buffMgr is { } copied)
        {
            buffMgr = null;
            foreach (var b in copied.allbuffs)
                if (b is AtkBuff a) AddAtkBuff(a._addAtk, a._duration);
        }
        selfTrans = Transform;
        anim ??= GetBehaviour<ClipPlayer>();
        EnablePhysic(false);
    }

    public bool Atk(BaseUnitCom wielder, BaseUnitCom target)
    {
        var now = Clock.Time;
        if (!(cd < now - lastAtkTime) || !IsInRange(target)) return false;
        lastAtkTime = now;
        BeforeAtk();
        OnAtk(wielder, target);
        PlayAktAnim();
        AfterAtk();
        return true;
    }

    public bool IsInRange(BaseUnitCom? target)
    {
        if (selfTrans is null && Owner is not null) selfTrans = Transform;
        if (selfTrans is null || target is null || target.IsDestroyed || target.isDead) return false;
        var d = Vector3.Distance(target.Transform.Position, selfTrans.Position) - target.GetRadius();
        return d < maxRange - RangeSlack;
    }

    public void SetAtk(BigInteger value)
    {
        atk = value;
        atkStr = atk.ToString(CultureInfo.InvariantCulture);
    }

    public BigInteger GetAtk() => atk;
    public BigInteger GetBuffedAtk() => atk + buffedAddAtk;
    public void SetCD(float value) => cd = value;
    public float GetCD() => cd;
    public void SetMaxRange(float value) => maxRange = value;
    public float GetMaxRange() => maxRange;
    public void SetForce(eForce side) => force = side;
    public eForce GetForce() => force;

    public void PlayAktAnim()
    {
        if (anim is not null && !string.IsNullOrEmpty(atkAnimName)) anim.Play(atkAnimName);
    }

    public virtual void Pause() => SetAnimSpeed(0f);

    public virtual void Resume() => SetAnimSpeed(1f);

    void SetAnimSpeed(float speed)
    {
        if (anim.Gone()) return;
        foreach (var clip in anim!.Clips)
            if (clip is not null) anim.SetSpeed(clip.Name, speed);
    }

    public virtual void OnAtk(BaseUnitCom wielder, BaseUnitCom target) { }

    public virtual void BeforeAtk() { }

    public virtual void AfterAtk() { }

    public virtual void OnDead()
    {
        handGo?.SetActive(false);
        if (anim.Alive()) anim!.Stop();
        EnablePhysic(true);
        Transform.KillTweens();
    }

    public virtual void EnablePhysic(bool flag)
    {
        if (rb.Gone() || col.Gone()) return;
        rb!.IsKinematic = !flag;
        rb.UseGravity = flag;
        col!.Enabled = flag;
    }

    public void AddAtkBuff(BigInteger attack, float duration)
    {
        buffMgr ??= new BuffMgr(_ => RecountBuffs(), _ => RecountBuffs());
        buffMgr.AddBuff(new AtkBuff(attack, duration));
    }

    void RecountBuffs()
    {
        var sum = BigInteger.Zero;
        if (buffMgr is not null)
            foreach (var b in buffMgr.allbuffs)
                if (b is AtkBuff a) sum += a.GetAddAtk();
        buffedAddAtk = sum;
        buffAtkStr = sum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Checks a weapon template; logs one error per missing part.</summary>
    public void CheckComponent()
    {
        if (rb is null) Log.Error("weapon missing rb:" + Name);
        if (col is null) Log.Error("weapon missing col:" + Name);
        if (handGo is null) Log.Error("weapon missing hand gameObject:" + Name);
    }

    /// <summary>Whether a key frame's name deals damage: it contains "atk", in any case.</summary>
    public static bool IsAtkFrame(string? frameName) =>
        frameName is not null && frameName.Contains("atk", StringComparison.OrdinalIgnoreCase);
}

/// <summary>The attack skill's bonus: adds attack for as long as the weapon lasts.</summary>
public class AtkBuff : BaseBuff
{
    public BigInteger _addAtk;
    public float _duration;

    public AtkBuff(BigInteger attack, float duration)
    {
        _addAtk = attack;
        _duration = duration;
        this.duration = duration;
    }

    public BigInteger GetAddAtk() => _addAtk;
}
