using Engine;

namespace Quenlit;

/// <summary>A trigger area that gives <see cref="targetMaterial"/> to the first collider of each object with <see cref="targetTag"/> entering it.</summary>
public class PhysicMaterialChangerCom : Behaviour, ITriggerReceiver
{
    public string? targetTag;
    public PhysicsMaterial? targetMaterial;

    void ITriggerReceiver.TriggerEntered(Collider other)
    {
        var go = other.Owner;
        if (go.Tag != targetTag) return;
        if (go.GetBehaviour<Collider>() is { } first) first.Material = targetMaterial;
    }
}
