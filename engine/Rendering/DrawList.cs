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
        _source = registry;
        _version = registry.Version;
        _cameras.Clear();
        _world.Clear();
        _ui.Clear();
        _cameras.AddRange(registry.CameraList);
        _cameras.Sort(_byDepth);
        foreach (var v in registry.VisualList)
            (v.Pass == DrawPass.UI ? _ui : _world).Add(v);
        _world.Sort(_order);
        _ui.Sort(_order);
        return this;
    }
}
