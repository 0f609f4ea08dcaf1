using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>Finds the graphics of its own object's tree under a pointer, top first; the UI manager puts one on every panel.</summary>
public class UIGraphicRaycaster : Behaviour
{
    /// <summary>The object layers that block the pointer in front of the panel.</summary>
    public int BlockingMask { get; private set; } = -1;

    public bool IgnoreReversedGraphics { get; set; } = true;

    public void SetLayerMask(int mask) => BlockingMask = mask;

    /// <summary>Fills <paramref name="results"/> (cleared first) with the hits on this object's graphics at the event's position.</summary>
    public void Raycast(PointerData eventData, List<UIHit> results) => Raycast(eventData.Position, results);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the hits on this object's graphics at a screen point.</summary>
    public void Raycast(System.Numerics.Vector2 screen, List<UIHit> results)
    {
        results.Clear();
        if (IsDestroyed || Owner is null || Owner.IsDestroyed || Owner.Scene?.Runtime is not { } rt) return;
        UISystem.Of(rt).RaycastAll(screen, results, Owner);
    }
}
