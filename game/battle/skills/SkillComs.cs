using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// A hero's skill in battle: the behaviour on the skill's battle template. The chapter runtime
/// loads it with the battle, gives it its model and fires it once from the battle screen.
/// </summary>
public class BaseSkillCom : Behaviour
{
    public SkillModel? model;
    public bool isFired;

    public void SetModel(SkillModel skill) => model = skill;

    public virtual void Fire() => isFired = true;

    public virtual bool IsFired() => isFired;

    /// <summary>The battle is over: whatever the skill still holds on the field lets go.</summary>
    public virtual void OnBattleEnd() { }

    /// <summary>Marks the skill fired; false when it already was, so a second firing does nothing.</summary>
    protected bool BeginFire()
    {
        if (isFired) return false;
        isFired = true;
        return true;
    }

    /// <summary>The model as the kind this skill reads; a template given another kind's model is logged.</summary>
    protected T? ModelAs<T>() where T : SkillModel
    {
        if (model is T m) return m;
        Log.Error($"{GetType().Name}: needs a {typeof(T).Name}, has {(model is null ? "no model" : model.GetType().Name)}; the skill does nothing.");
        return null;
    }

    protected static bool Living(BaseUnitCom? u) => u is not null && !u.isDead && !u.IsDestroyed;

    /// <summary>A copy of an effect template on the unit at a local offset, removed after a few seconds.</summary>
    protected static void PlayOn(SceneObject? effect, BaseUnitCom unit, Vector3 localPosition, float seconds)
    {
        if (effect is null) return;
        var copy = SceneObject.Copy(effect, unit.Owner);
        copy.Transform.LocalPosition = localPosition;
        copy.SetActive(true);
        AutoDestroyCom.AutoDestroy(copy, seconds);
    }
}

/// <summary>Summons one unit of the skill's unit id at the player's castle, stronger than the mean soldier.</summary>
public class SummonSkillCom : BaseSkillCom
{
    public const float HpPlus = 1.5f;

    public override void Fire()
    {
        if (!BeginFire() || ModelAs<SummonSkillModel>() is not { } m) return;
        var castle = ChapterCom.inst?.selfCastle;
        if (castle.Gone()) return;
        BattleCtrl.CreateUnitByUnitId(m.GetUnitOrder(), castle!.Transform.Position, eForce.Self, unit =>
        {
            if (unit is null) return;
            var hp = NumberUtils.Mutifloat(PlayerModel.Loaded.GetCurrentCivilSoldierAverHp(false), HpPlus);
            unit.SetMaxHP(hp);
            unit.SetHP(hp);
            if (unit is SoldierCom soldier) soldier.SetAtk(m.GetAtk());
        });
    }
}

/// <summary>
/// Stops every living enemy walking unit for the freeze's seconds, each under an ice effect for two
/// seconds. The effects are handed back by this skill alone, once each: at two seconds, or at the
/// end of a shorter freeze.
/// </summary>
public class FreezeSkillCom : BaseSkillCom
{
    public const float EffectSec = 2f;

    public SceneObject? freezeEff;
    public List<SceneObject> freezeEffList = [];

    Action? _resume;
    Action? _returnEffects;
    Action<SceneObject>? _onEffect;

    public override void Fire()
    {
        if (!BeginFire() || ModelAs<FreezeSkillModel>() is not { } m) return;
        Log.Info("Now freeze");
        foreach (var u in BattleCtrl.GetAllEnemies())
        {
            if (!Living(u) || u is BuildingCom) continue;
            u.Pause();
            if (freezeEff is not null) Mgr.EffectMgr?.CreateEffect(freezeEff, u.Transform.Position, false, _onEffect ??= OnEffect, EffectSec);
        }
        SupportBehavior.AddCallbackAfter(EffectSec, _returnEffects ??= ReturnEffects);
        SupportBehavior.AddCallbackAfter(m.GetFreezeSec(), _resume ??= Resume);
    }

    void OnEffect(SceneObject effect)
    {
        effect.SetActive(true);
        freezeEffList.Add(effect);
    }

    /// <summary>Every unit of the enemy list walks and fights again; the effects still shown go back.</summary>
    public void Resume()
    {
        foreach (var u in BattleCtrl.GetAllEnemies().ToArray())
            if (u is not null && !u.IsDestroyed) u.Resume();
        ReturnEffects();
    }

    void ReturnEffects()
    {
        for (var i = freezeEffList.Count - 1; i >= 0; i--)
            if (freezeEffList[i].Alive()) Mgr.EffectMgr?.DestroyEffect(freezeEffList[i]);
        freezeEffList.Clear();
    }

    protected override void OnDestroyed()
    {
        // A freeze still pending must not reach the units of a later battle.
        if (_resume is not null) SupportBehavior.RemoveCallback(_resume);
        if (_returnEffects is not null) SupportBehavior.RemoveCallback(_returnEffects);
        ReturnEffects();
    }
}

/// <summary>Heals every living unit and building of the player's side by a share of its maximum hit points.</summary>
public class HPSkillCom : BaseSkillCom
{
    public const float EffectSec = 3f;

    public SceneObject? hpBuffEff;

    public override void Fire()
    {
        if (!BeginFire() || ModelAs<HPSkillModel>() is not { } m) return;
        foreach (var u in BattleCtrl.GetAllSelfArmy().ToArray())
        {
            if (!Living(u)) continue;
            u.SetHP(u.hp + m.GetAddHP(u.maxHP));
            PlayAddHPEff(u);
        }
    }

    public void PlayAddHPEff(BaseUnitCom unit) => PlayOn(hpBuffEff, unit, new Vector3(0, 1, 0), EffectSec);
}

/// <summary>Raises the attack of the player's soldiers alive at the firing, for the rest of their lives.</summary>
public class AtkSkillCom : BaseSkillCom
{
    public const float EffectSec = 3f;

    public SceneObject? atkBuffEff;

    public override void Fire()
    {
        if (!BeginFire() || ModelAs<AtkSkillModel>() is not { } m) return;
        foreach (var u in BattleCtrl.GetAllSelfArmy().ToArray())
        {
            if (!Living(u) || u is not SoldierCom { weapon: { } weapon } soldier) continue;
            weapon.AddAtkBuff(m.GetAddAtk(weapon.atk), -1f);
            PlayAddAtkEff(soldier);
        }
    }

    public void PlayAddAtkEff(BaseUnitCom unit) => PlayOn(atkBuffEff, unit, new Vector3(0, 2, 0), EffectSec);
}
