namespace Engine;

/// <summary>
/// A runtime's active and enabled visuals and cameras. Behaviours join when they become active
/// and enabled and leave when they stop, so gathering a frame walks only these, never the scene
/// trees. The lists are in no particular order; <see cref="DrawList"/> sorts them.
/// </summary>
public sealed class DrawRegistry
{
    readonly List<Visual> _visuals = [];
    readonly List<Camera> _cameras = [];
    long _nextOrder;

    public IReadOnlyList<Visual> Visuals => _visuals;
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal List<Visual> VisualList => _visuals;
    internal List<Camera> CameraList => _cameras;

    /// <summary>Changes whenever a visual or camera joins or leaves, or a registered one's order keys change.</summary>
    internal int Version { get; private set; }

    internal static void OrderChanged(Behaviour b)
    {
        if (b is IDrawRegistered { Slot: >= 0 } && b.Owner?.Runtime is { } rt) rt.Visuals.Version++;
    }

    /// <summary>The enabled camera with the lowest depth (the earliest registered among equals); null when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (best is null || c.Depth < best.Depth || (c.Depth == best.Depth && c.RegistrationOrder < best.RegistrationOrder))
                    best = c;
            return best;
        }
    }

    internal void Add(IDrawRegistered item)
    {
        if (item.Slot >= 0) return;
        item.Order = _nextOrder++;
        Version++;
        switch (item)
        {
            case Visual v: item.Slot = _visuals.Count; _visuals.Add(v); break;
            case Camera c: item.Slot = _cameras.Count; _cameras.Add(c); break;
        }
    }

    internal void Remove(IDrawRegistered item)
    {
        if (item.Slot < 0) return;
        switch (item)
        {
            case Visual: SwapRemove(_visuals, item.Slot); break;
            case Camera: SwapRemove(_cameras, item.Slot); break;
        }
        item.Slot = -1;
        Version++;
    }

    // Order lives in the registration number, so the last entry may fill the hole.
    static void SwapRemove<T>(List<T> list, int slot) where T : IDrawRegistered
    {
        var last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            list[slot].Slot = slot;
        }
        list.RemoveAt(last);
    }
}
