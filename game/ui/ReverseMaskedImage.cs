using Engine;
using Engine.UI;

namespace Ardenhold;

/// <summary>
/// Makes the image on its object draw only where the mask around it does not (a hole cut where the
/// mask is); under no mask, or with a mask on its own object, it draws like a plain image.
/// </summary>
public class ReverseMaskedImage : Behaviour
{
    protected override void OnWake()
    {
        foreach (var g in Owner.GetBehaviours<UIGraphic>()) g.OutsideMask = true;
    }
}
