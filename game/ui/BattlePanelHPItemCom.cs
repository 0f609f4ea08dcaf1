using Engine;

namespace Ardenhold;

/// <summary>A unit's floating HP bar; removed when its unit dies.</summary>
public class BattlePanelHPItemCom : Behaviour
{
    public BaseUnitCom? target;

    /// <summary>The bar shows its numbers (castles).</summary>
    public bool showHPTxt;

    public virtual void OnTargetDead()
    {
        if (Owner.Alive()) Owner.Destroy();
    }
}
