/*
 * Melee weapons that strike in two steps. The base class's Atk calls OnAtk, which only stores
 * wielder and target; the damage waits for OnAnimKeyFrame, so the wielder, who may have died
 * meanwhile, is checked again there. The attack value is read at the key frame too, so a bonus
 * gained during the swing counts.
 */
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>Hits its target at the attack clip's key frame.</summary>
public class MeleeWeaponCom : BaseWeaponCom
{
    public BaseUnitCom? target;
    public BaseUnitCom? self;

    public override void OnAtk(BaseUnitCom wielder, BaseUnitCom target)
    {
        self = wielder;
        this.target = target;
    }

    public void OnAnimKeyFrame(string frameName)
    {
        if (!IsAtkFrame(frameName)) return;
        if (target is null || target.isDead || target.IsDestroyed) return;
        if (self is null || self.isDead || self.IsDestroyed) return;
        target.BeHit(GetBuffedAtk(), self);
    }
}

/// <summary>Hits every opposing unit around its punch point at the key frame.</summary>
public class MeleeAreaWeaponCom : BaseWeaponCom
{
    public BaseUnitCom? target;
    public BaseUnitCom? self;
    public ParticleEmitter? punchEff;
    public Transform? punchPoint;

    public override void OnAtk(BaseUnitCom wielder, BaseUnitCom target)
    {
        self = wielder;
        this.target = target;
    }

    public void OnAnimKeyFrame(string frameName)
    {
        // A dead target does not cancel the blow, because the hit is centred on the punch point.
        if (!IsAtkFrame(frameName) || target is null) return;
        if (self is null || self.isDead || self.IsDestroyed) return;
        var at = (punchPoint ?? Transform).Position;
        if (BattleCtrl.inst is { } ctrl) ctrl.HitInRange(at, ctrl.OpponentsOf(force), maxRange, false, GetBuffedAtk(), self);
        if (punchEff is not null) Mgr.EffectMgr?.CreateEffect(punchEff.Owner, at, true, null, 2f);
    }
}
