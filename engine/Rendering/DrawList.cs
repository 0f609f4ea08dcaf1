namespace Engine;

/// <summary>
/// What one frame shows, gathered from the runtime's draw registry: the enabled cameras by depth
/// (the first is the main camera), the world pass and the UI pass, each sorted by layer, sort key
/// and registration order. Gathering reuses the lists, so a frame allocates nothing, and sorts
/// only when a visual or camera came or went or changed its keys since the last gather. A camera
/// shows the world visuals whose object's layer is in its culling mask (<see cref="Camera.Sees"/>).
/// </summary>
public sealed class DrawList
{
    static readonly Comparison<Camera> _byDepth = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);

    static readonly Comparison<Visual> _order = static (a, b) =>
        a.SortLayer != b.SortLayer ? a.SortLayer.CompareTo(b.SortLayer)
        : !a.SortKey.Equals(b.SortKey) ? a.SortKey.CompareTo(b.SortKey)
        : a.RegistrationOrder.CompareTo(b.RegistrationOrder);

    DrawRegistry? _source;
    int _version;

    readonly List<Camera> _cameras = [];
    readonly List<Visual> _world = [];
    readonly List<Visual> _ui = [];

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Visual> World => _world;
    public IReadOnlyList<Visual> UI => _ui;

    /// <summary>The main camera: enabled, with the lowest depth.</summary>
    public Camera? Camera => _cameras.Count > 0 ? _cameras[0] : null;

    /// <summary>Refills this list from the runtime's registered visuals and cameras.</summary>
    public DrawList Collect(Runtime runtime)
    {
        var registry = runtime.Visuals;
        if (ReferenceEquals(registry, _source) && registry.Version == _version) return this;
        if (!ReferenceEquals(registry, _source))
        {
            _world.Clear();
            _ui.Clear();
        }
        _source = registry;
        _version = registry.Version;
        _cameras.Clear();
        _cameras.AddRange(registry.CameraList);
        _cameras.Sort(_byDepth);

        // Keep the last order and mend it: most changes are a few visuals coming, going or
        // changing keys, and an almost sorted list sorts in one pass.
        var stamp = ++_stamps;
        Keep(_world, DrawPass.World, stamp);
        Keep(_ui, DrawPass.UI, stamp);
        foreach (var v in registry.VisualList)
            if (v.GatherStamp != stamp) (v.Pass == DrawPass.UI ? _ui : _world).Add(v);
        Order(_world);
        Order(_ui);
        return this;
    }

    // Stamps are unique across draw lists, so each list can tell what it already holds.
    static int _stamps;

    static void Keep(List<Visual> list, DrawPass pass, int stamp)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var v = list[r];
            if (!v.IsRegistered || v.Pass != pass) continue;
            v.GatherStamp = stamp;
            list[w++] = v;
        }
        list.RemoveRange(w, list.Count - w);
    }

    const int FewOutOfPlace = 16;

    static void Order(List<Visual> list)
    {
        var descents = 0;
        for (var i = 1; i < list.Count && descents <= FewOutOfPlace; i++)
            if (_order(list[i - 1], list[i]) > 0) descents++;
        if (descents == 0) return;
        if (descents > FewOutOfPlace)
        {
            list.Sort(_order);
            return;
        }
        for (var i = 1; i < list.Count; i++)
        {
            var v = list[i];
            var j = i - 1;
            if (_order(list[j], v) <= 0) continue;
            while (j >= 0 && _order(list[j], v) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = v;
        }
    }
}
