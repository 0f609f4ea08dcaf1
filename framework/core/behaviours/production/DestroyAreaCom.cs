using Engine;

namespace Quenlit;

/// <summary>A trigger area that destroys each object with <see cref="targetTag"/> whose collider enters it.</summary>
public class DestroyAreaCom : Behaviour, ITriggerReceiver
{
    public string? targetTag;

    /// <summary>Hears the object just before it is destroyed.</summary>
    public Action<SceneObject>? onBeforeDestroy;

    void ITriggerReceiver.TriggerEntered(Collider other)
    {
        var go = other.Owner;
        if (go.Tag != targetTag) return;
        onBeforeDestroy?.Invoke(go);
        go.Destroy();
    }
}
