using Engine;

namespace Ardenhold;

/// <summary>A unit's floating HP bar; removed when its unit dies.</summary>
public class BattlePanelHPItemCom : Behaviour
{
    public BaseUnitCom? target;

    public virtual void OnTargetDead()
    {
        if (Owner.Alive()) Owner.Destroy();
    }
}
