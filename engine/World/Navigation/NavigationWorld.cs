using System.Numerics;

namespace Engine;

/// <summary>
/// The navigation of one runtime: its current mesh and its agents. On every fixed step each agent
/// steers to its next corner, is pushed apart from the agents it overlaps (found through a grid,
/// so a step costs about the same per agent however many there are) and slides over the walkable
/// ground only. Steps before physics, so colliders on agents are moved in the same step.
/// </summary>
public sealed class NavigationWorld : IFixedStepSystem
{
    readonly List<NavigationAgent> _agents = [];
    readonly Runtime _runtime;
    readonly Dictionary<Scene, NavigationMesh?> _sceneMeshes = [];
    NavigationMesh? _mesh, _assigned;
    Vector3[] _pos = [];
    Vector3[] _move = [];
    int[] _next = [];
    int[] _head = [];
    int[] _cellOf = [];

    NavigationWorld(Runtime runtime) => _runtime = runtime;

    public static NavigationWorld Of(Runtime runtime) => runtime.System(static rt => new NavigationWorld(rt));

    int IFixedStepSystem.Order => 0;

    /// <summary>
    /// The walkable ground agents and path queries use: the one set here, else the one built from
    /// the navigation data of the active scene, or of the newest loaded scene that has some. Agents
    /// find their place again when it changes.
    /// </summary>
    public NavigationMesh? Mesh
    {
        get
        {
            Refresh();
            return _mesh;
        }
        set
        {
            _assigned = value;
            Refresh();
        }
    }

    void Refresh()
    {
        var mesh = _assigned ?? SceneMesh();
        if (_mesh == mesh) return;
        _mesh = mesh;
        foreach (var a in _agents)
        {
            a.Triangle = -1;
            if (a.HasDestination && Locate(a)) Plan(a);
        }
    }

    NavigationMesh? SceneMesh()
    {
        var scenes = _runtime.Scenes;
        var scene = scenes.ActiveScene is { Navigation: not null, IsLoaded: true } active ? active : null;
        for (var i = scenes.Loaded.Count - 1; i >= 0 && scene is null; i--)
            if (scenes.Loaded[i].Navigation is not null) scene = scenes.Loaded[i];
        if (_sceneMeshes.Count > 0 && (scene is null || !_sceneMeshes.ContainsKey(scene)))
            foreach (var gone in _sceneMeshes.Keys.Where(s => !s.IsLoaded).ToArray()) _sceneMeshes.Remove(gone);
        if (scene is null) return null;
        if (_sceneMeshes.TryGetValue(scene, out var mesh)) return mesh;
        try { mesh = NavigationMesh.Build(scene.Navigation!.Polygons); }
        catch (ArgumentException e)
        {
            // Kept as none, so the fault is reported once and not at every step.
            _runtime.ReportError(e, $"Scene {scene.Name}: the navigation mesh could not be built");
            mesh = null;
        }
        _sceneMeshes[scene] = mesh;
        return mesh;
    }

    public IReadOnlyList<NavigationAgent> Agents => _agents;

    public bool SamplePosition(Vector3 position, float maxDistance, out NavigationHit hit, int areaMask = NavigationMesh.AllAreas)
    {
        hit = default;
        return Mesh is { } mesh && mesh.SamplePosition(position, maxDistance, out hit, areaMask);
    }

    public NavigationPathStatus CalculatePath(Vector3 from, Vector3 to, NavigationPath path, int areaMask = NavigationMesh.AllAreas)
    {
        if (Mesh is { } mesh) return mesh.CalculatePath(from, to, path, areaMask);
        path.Clear();
        return NavigationPathStatus.Invalid;
    }

    // ---- agents ----

    // A copy of a live object carries its original's slot and place; only what this world holds counts.
    internal bool Holds(NavigationAgent a) => a.World == this && a.Slot >= 0 && a.Slot < _agents.Count && _agents[a.Slot] == a;

    internal void Add(NavigationAgent a)
    {
        if (Holds(a)) return;
        a.CurrentSpeed = 0;
        a.Velocity = Vector3.Zero;
        a.World = this;
        a.Slot = _agents.Count;
        a.Triangle = -1;
        _agents.Add(a);
        if (LocateNow(a) && a.HasDestination) Plan(a);
    }

    internal void Remove(NavigationAgent a)
    {
        if (!Holds(a)) return;
        SlotList.RemoveAt(_agents, a.Slot, static (x, i) => x.Slot = i);
        a.Slot = -1;
        a.World = null;
        a.Triangle = -1;
        a.CurrentSpeed = 0;
    }

    /// <summary>Finds the agent's triangle when it has none or its object was moved by something else; puts it on the ground.</summary>
    /// <summary>As <see cref="Locate"/>, after taking up a changed mesh (for calls from game code).</summary>
    internal bool LocateNow(NavigationAgent a)
    {
        Refresh();
        return Locate(a);
    }

    internal bool Locate(NavigationAgent a)
    {
        if (_mesh is null) return false;
        var p = a.Transform.Position;
        if (a.Triangle >= 0 && p == a.Placed) return true;
        var t = _mesh.Nearest(p, NavigationMesh.SnapDistance, a.AreaMask, out var q, out _);
        if (t < 0)
        {
            a.Triangle = -1;
            return false;
        }
        var moved = a.Triangle >= 0;
        Put(a, t, q);
        if (moved && a.HasDestination) Plan(a);
        return true;
    }

    static void Put(NavigationAgent a, int t, Vector3 p)
    {
        a.Triangle = t;
        a.Placed = p;
        if (a.Transform.Position != p) a.Transform.Position = p;
        // Rounding in the transform must not read as a move by someone else.
        a.Placed = a.Transform.Position;
    }

    internal bool Plan(NavigationAgent a)
    {
        a.Corner = 1;
        if (_mesh is null || a.Triangle < 0)
        {
            a.Path.Clear();
            return false;
        }
        a.AreasVersion = _mesh.AreasVersion;
        return _mesh.CalculatePath(a.Placed, a.Destination, a.Path, a.AreaMask) != NavigationPathStatus.Invalid;
    }

    internal void MoveBy(NavigationAgent a, Vector3 offset)
    {
        if (!LocateNow(a)) return;
        var t = _mesh!.MoveAlong(a.Triangle, a.Placed, a.Placed + offset, a.AreaMask, out var end);
        Put(a, t, end);
    }

    internal bool WarpTo(NavigationAgent a, Vector3 position)
    {
        Refresh();
        if (_mesh is null) return false;
        var t = _mesh.Nearest(position, NavigationMesh.SnapDistance, a.AreaMask, out var q, out _);
        if (t < 0) return false;
        Put(a, t, q);
        a.CurrentSpeed = 0;
        if (a.HasDestination) Plan(a);
        return true;
    }

    // ---- the step ----

    void IFixedStepSystem.FixedStep(float seconds)
    {
        if (_agents.Count == 0) return;
        Refresh();
        var mesh = _mesh;
        var n = _agents.Count;
        if (mesh is null || n == 0) return;
        if (_pos.Length < n)
        {
            var size = Math.Max(n, _pos.Length * 2);
            _pos = new Vector3[size];
            _move = new Vector3[size];
            _next = new int[size];
            _cellOf = new int[size];
        }
        var maxRadius = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (Locate(a))
            {
                if (a.HasDestination && a.AreasVersion != mesh.AreasVersion) Plan(a);
                maxRadius = MathF.Max(maxRadius, a.Radius);
            }
            _pos[i] = a.Placed;
        }
        var cell = MathF.Max(2 * maxRadius, 0.25f);
        BuildGrid(n, cell);

        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (a.Triangle < 0)
            {
                _move[i] = Vector3.Zero;
                continue;
            }
            _move[i] = Separate(i, Walk(a, _pos[i], seconds), cell);
        }

        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (a.Triangle < 0 || _move[i] == Vector3.Zero) continue;
            var before = a.Triangle;
            var t = mesh.MoveAlong(before, _pos[i], _pos[i] + _move[i], a.AreaMask, out var end);
            Put(a, t, end);
            if (a.TurnsToWalk && a.Velocity.LengthSquared() > 1e-6f) a.Transform.Rotation = Transform.LookRotation(a.Velocity, Vector3.UnitY);
            // Pushed off its corridor: plan again from where it is.
            if (t != before && a.HasPath && !a.Path.Corridor.Contains(t)) Plan(a);
        }
    }

    /// <summary>This step's walk along the path, at a speed that rises and falls with the acceleration.</summary>
    static Vector3 Walk(NavigationAgent a, Vector3 pos, float dt)
    {
        var desired = 0f;
        var dir = Vector3.Zero;
        var left = 0f;
        if (a.HasPath && !a.IsStopped)
        {
            var corners = a.Path.CornerList;
            var reach = MathF.Max(0.05f, a.Speed * dt);
            while (a.Corner < corners.Count - 1 && Flat(corners[a.Corner] - pos).Length() <= reach) a.Corner++;
            if (a.Corner < corners.Count)
            {
                left = Flat(corners[a.Corner] - pos).Length();
                for (var k = a.Corner + 1; k < corners.Count; k++) left += Flat(corners[k] - corners[k - 1]).Length();
                left -= a.StoppingDistance;
                var to = Flat(corners[a.Corner] - pos);
                if (left > 1e-4f && to.LengthSquared() > 1e-12f)
                {
                    dir = Vector3.Normalize(to);
                    // Brake in time to stop where the path ends.
                    desired = MathF.Min(a.Speed, MathF.Sqrt(2 * a.Acceleration * left));
                }
            }
        }
        var change = a.Acceleration * dt;
        a.CurrentSpeed = desired > a.CurrentSpeed ? MathF.Min(desired, a.CurrentSpeed + change) : MathF.Max(desired, a.CurrentSpeed - change);
        if (dir == Vector3.Zero) a.CurrentSpeed = desired;
        a.Velocity = dir * a.CurrentSpeed;
        var stepLength = MathF.Min(a.CurrentSpeed * dt, MathF.Max(left, 0));
        return dir * stepLength;
    }

    /// <summary>
    /// Pushes away from each neighbour it overlaps by half the overlap (the neighbour takes the other
    /// half), and walks only a little way into a neighbour it touches, so a crowd at one point packs round it.
    /// </summary>
    Vector3 Separate(int i, Vector3 walk, float cell)
    {
        var a = _agents[i];
        var p = _pos[i];
        var push = Vector3.Zero;
        var cx = (int)MathF.Floor(p.X / cell);
        var cz = (int)MathF.Floor(p.Z / cell);
        var mask = _head.Length - 1;
        for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                var key = Hash(cx + dx, cz + dz);
                for (var j = _head[key & mask]; j >= 0; j = _next[j])
                {
                    if (j == i || _cellOf[j] != key) continue;
                    var b = _agents[j];
                    if (b.Triangle < 0) continue;
                    var d = Flat(p - _pos[j]);
                    var min = a.Radius + b.Radius;
                    var touch = min * 1.05f + 0.01f;
                    var distSq = d.LengthSquared();
                    if (distSq >= touch * touch) continue;
                    var dist = MathF.Sqrt(distSq);
                    // Right on top of each other: part them along a direction fixed by their order.
                    var away = dist > 1e-5f ? d / dist : Spread(Math.Min(i, j), i < j);
                    var into = -Vector3.Dot(walk, away);
                    // Most of the way into it is taken out; what is left lets a crowd press together and pack.
                    if (into > 0) walk += away * (into * 0.7f);
                    if (dist < min) push += away * ((min - dist) * 0.5f);
                }
            }
        var len = push.Length();
        return walk + (len > a.Radius && len > 0 ? push * (a.Radius / len) : push);
    }

    static Vector3 Spread(int k, bool first)
    {
        var angle = k * 2.39996323f;
        var v = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        return first ? v : -v;
    }

    void BuildGrid(int n, float cell)
    {
        var size = 16;
        while (size < n * 2) size <<= 1;
        if (_head.Length != size) _head = new int[size];
        Array.Fill(_head, -1);
        var mask = size - 1;
        for (var i = 0; i < n; i++)
        {
            var key = Hash((int)MathF.Floor(_pos[i].X / cell), (int)MathF.Floor(_pos[i].Z / cell));
            _cellOf[i] = key;
            _next[i] = _head[key & mask];
            _head[key & mask] = i;
        }
    }

    static int Hash(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & int.MaxValue;

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
