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
        // An object entering with several colliders is heard and destroyed once.
        if (go.Tag != targetTag || go.IsDestroying || go.IsDestroyed) return;
        onBeforeDestroy?.Invoke(go);
        go.Destroy();
    }
}
