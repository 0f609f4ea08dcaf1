namespace Engine;

/// <summary>
/// Shared base of scene objects and behaviours. Destruction is recorded on the object itself,
/// so every reference still held to it can ask whether it is gone.
/// </summary>
public abstract class EngineObject
{
    /// <summary>Set by end-of-frame destruction (or an immediate destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy has been asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }
}

public static class EngineObjectExtensions
{
    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool Alive(this EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>True for null or a destroyed object.</summary>
    public static bool Gone(this EngineObject? o) => o is null || o.IsDestroyed;
}
