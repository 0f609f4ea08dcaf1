namespace Engine;

/// <summary>
/// Shared base of scene objects and behaviours. Destruction is recorded on the object itself,
/// so every reference still held to it can ask whether it is gone.
/// </summary>
public abstract class EngineObject
{
    /// <summary>Set by end-of-frame destruction (or an immediate destroy).</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            if (value && RestingTweens > 0) Interlocked.Increment(ref RestingBoundDestroyed);
            if (value && IsWatched) SceneObject.WatchedChangeCount++;
        }
    }

    bool _destroyed, _destroying;

    // Tweens bound to this object that their runner's walk passes by; the walk looks at the
    // objects of those again only once one of them is destroyed, which this count tells.
    internal int RestingTweens;
    internal static int RestingBoundDestroyed;

    /// <summary>Destroy has been asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroying
    {
        get => _destroying;
        internal set
        {
            _destroying = value;
            if (value && IsWatched) SceneObject.WatchedChangeCount++;
        }
    }

    // A watched object, or a behaviour of one (SceneObject.Watch).
    internal virtual bool IsWatched => false;
}

public static class EngineObjectExtensions
{
    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool Alive(this EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>True for null or a destroyed object.</summary>
    public static bool Gone(this EngineObject? o) => o is null || o.IsDestroyed;
}
