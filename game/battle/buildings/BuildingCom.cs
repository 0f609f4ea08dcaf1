using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// A battlefield building: a unit with an authored side, placed in the chapter's scene. Units sent
/// to it are handed over on arrival (<see cref="OnUnitGoIn"/>); each kind says whom it admits.
/// </summary>
public class BuildingCom : BaseUnitCom
{
    public const string OnSelectBuildingEvt = "OnSelectBuildingEvt";
    public const float DeadAnimSec = 3f;
    public const string BuildingDeadEff = "building_dead_eff";

    public Transform? meshRoot;
    public SceneObject? editorRoot;

    protected override void OnWake()
    {
        base.OnWake();
        editorRoot?.SetActive(false);
    }

    public virtual eBuildingType GetBuildingType()
    {
        Log.Error("UnExceped Building Type:" + eBuildingType.None);
        return eBuildingType.None;
    }

    /// <summary>The arrival callback of every unit sent here; nothing for a plain building.</summary>
    public virtual void OnUnitGoIn(MoveUnitCom unit) { }

    public virtual bool CanGoIn(MoveUnitCom unit) => false;

    public virtual bool CanContinueGoOut() => false;

    public override Vector3 GetBeHitPos() => Transform.Position;

    public override void Dead(bool immediately)
    {
        // A neutral building broken by the player is taken over instead.
        if (force == eForce.Middle && lastAtkForce == eForce.Self)
        {
            ResetHP();
            SetForce(eForce.Self);
            return;
        }
        if (isDead) return;
        isDead = true;
        RaiseDead();
        if (hpItem.Alive()) hpItem!.OnTargetDead();
        if (immediately) Owner.Destroy();
    }
}

/// <summary>The player's castle.</summary>
public class CastleCom : BuildingCom
{
    public override eBuildingType GetBuildingType() => eBuildingType.Castle;
}

/// <summary>An enemy castle; the battle is won when every one is dead.</summary>
public class EnemyCastleCom : BuildingCom
{
    public override eBuildingType GetBuildingType() => eBuildingType.Castle;
}
