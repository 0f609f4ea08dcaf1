using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The navigation of one runtime: its current mesh and its agents. On every fixed step each agent
/// steers to its next corner, turns aside from the nearest agents it would meet (found through a
/// grid, so a step costs about the same per agent however many there are), is pushed apart from
/// those it overlaps and slides over the walkable ground only; one held up for a while plans again,
/// round the other side of the corner it was held at. Steps before physics, so colliders on agents
/// are moved in the same step.
/// </summary>
public sealed class NavigationWorld : IFixedStepSystem
{
    readonly List<NavigationAgent> _agents = [];
    readonly Runtime _runtime;
    readonly Dictionary<Scene, NavigationMesh?> _sceneMeshes = [];
    NavigationMesh? _mesh, _assigned;
    // Per agent slot, kept from step to step (a slot taken over is marked fresh): what the last
    // step read, and whether the agent rests (below); and its object's transform, read from here
    // for a held agent.
    Vector3[] _pos = [];
    Vector3[] _vel = [];
    float[] _radius = [];
    bool[] _onMesh = [];
    bool[] _rest = [];
    bool[] _clear = [];
    bool[] _fresh = [];
    bool[] _told = [];
    Transform?[] _transform = [];
    // Per agent slot, for this step only.
    Vector3[] _want = [];
    float[] _left = [];
    bool[] _settled = [];
    bool[] _idle = [];
    bool[] _changed = [];
    bool[] _stirred = [];
    // What the resting agents' last steps were taken with.
    float _restSeconds = float.NaN;
    int _restAreas;
    readonly NeighbourGrid _grid = new();

    /// <summary>What agent i's meeting with one neighbour needs, the same for every way it tries.</summary>
    struct Neighbour
    {
        public Vector3 Offset;
        public Vector3 Velocity;
        public float Gap;
        public bool Walks;
    }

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
            Stir(a);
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
        Reserve(_agents.Count);
        _transform[a.Slot] = a.Transform;
        // Told of its object's moves, unless another agent on the object is.
        a.Transform.Mover ??= a;
        _fresh[a.Slot] = true;
        _rest[a.Slot] = false;
        if (LocateNow(a) && a.HasDestination) Plan(a);
    }

    void Reserve(int n)
    {
        if (_pos.Length >= n) return;
        var size = Math.Max(n, _pos.Length * 2);
        Array.Resize(ref _pos, size);
        Array.Resize(ref _vel, size);
        Array.Resize(ref _radius, size);
        Array.Resize(ref _onMesh, size);
        Array.Resize(ref _rest, size);
        Array.Resize(ref _clear, size);
        Array.Resize(ref _fresh, size);
        Array.Resize(ref _told, size);
        Array.Resize(ref _transform, size);
        _want = new Vector3[size];
        _left = new float[size];
        _settled = new bool[size];
        _idle = new bool[size];
        _changed = new bool[size];
        _stirred = new bool[size];
    }

    internal void Remove(NavigationAgent a)
    {
        if (!Holds(a)) return;
        // The last agent takes the freed slot: what was kept for the slot is its no longer.
        var slot = a.Slot;
        var last = _agents.Count - 1;
        SlotList.RemoveAt(_agents, slot, static (x, i) => x.Slot = i);
        if (a.Transform.Mover == a) a.Transform.Mover = null;
        _transform[slot] = _transform[last];
        _transform[last] = null;
        _fresh[slot] = true;
        _rest[slot] = false;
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
        var p = _transform[a.Slot]!.Position;
        if (a.Triangle >= 0 && p == a.Placed) return true;
        var t = _mesh.Nearest(p, NavigationMesh.SnapDistance, a.AreaMask, out var q, out _);
        if (t < 0)
        {
            a.Triangle = -1;
            Stir(a);
            return false;
        }
        var moved = a.Triangle >= 0;
        Put(a, t, q);
        if (moved && a.HasDestination) Plan(a);
        return true;
    }

    void Put(NavigationAgent a, int t, Vector3 p)
    {
        Stir(a);
        a.Triangle = t;
        a.Placed = p;
        var transform = _transform[a.Slot]!;
        if (transform.Position != p) transform.Position = p;
        // Rounding in the transform must not read as a move by someone else.
        a.Placed = transform.Position;
    }

    /// <summary>Tells that something of a held agent's own changed, so its next step is worked out in full.</summary>
    internal void Stir(NavigationAgent a)
    {
        if (!Holds(a)) return;
        _rest[a.Slot] = false;
        _stirred[a.Slot] = true;
    }

    internal bool Plan(NavigationAgent a)
    {
        Stir(a);
        a.Corner = 1;
        if (_mesh is null || a.Triangle < 0)
        {
            a.Path.Clear();
            return false;
        }
        a.AreasVersion = _mesh.AreasVersion;
        return _mesh.CalculatePath(a.Placed, a.Destination, a.Path, a.AreaMask, a.Shunned, Detour) != NavigationPathStatus.Invalid;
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

    /// <summary>How many of the nearest agents each agent steers round and keeps apart from.</summary>
    const int Near = 10;

    /// <summary>Agents nearer than this (centre to centre) are steered round, if among the nearest.</summary>
    const float NeighbourReach = 1.2f;

    /// <summary>How far ahead, in seconds, an agent looks for agents it would meet.</summary>
    const float Horizon = 2.5f;

    /// <summary>How much a meeting soon weighs against walking off the preferred way (metres).</summary>
    const float Caution = 1.2f;

    /// <summary>How far ahead, in seconds, a way that turns from the path is tried against the walls.</summary>
    const float WallLook = 0.4f;

    /// <summary>How near its turning point (beyond its radius) an agent looks past it.</summary>
    const float SightReach = 1.5f;

    /// <summary>An agent making less than <see cref="StuckShare"/> of the headway it wants for <see cref="ReplanAfter"/> seconds (net) plans again.</summary>
    const float StuckShare = 0.3f;
    const float ReplanAfter = 1.5f;

    /// <summary>What passing by a corner an agent was held up at costs in its new plan, in metres.</summary>
    const float Detour = 8f;

    /// <summary>How long, in seconds, that corner is shunned.</summary>
    const float ShunFor = 20f;

    void IFixedStepSystem.FixedStep(float seconds)
    {
        if (_agents.Count == 0) return;
        Refresh();
        var mesh = _mesh;
        var n = _agents.Count;
        if (mesh is null || n == 0) return;
        // A resting agent's last step holds for this one only if taken as long and on the same areas.
        var resting = seconds == _restSeconds && mesh.AreasVersion == _restAreas;
        _restSeconds = seconds;
        _restAreas = mesh.AreasVersion;
        var maxRadius = 0f;
        for (var i = 0; i < n; i++)
        {
            // One at rest whose object nobody moved stands where it was put (so it is located), with
            // its copies below as they are, and a walk that would come to what it came to.
            if (resting && _rest[i] && (_told[i] || _transform[i]!.Position == _pos[i]))
            {
                _changed[i] = false;
                maxRadius = MathF.Max(maxRadius, _radius[i]);
                _want[i] = Vector3.Zero;
                _settled[i] = true;
                continue;
            }
            _rest[i] = false;
            var a = _agents[i];
            if (Locate(a))
            {
                if (a.HasDestination && a.AreasVersion != mesh.AreasVersion) Plan(a);
                maxRadius = MathF.Max(maxRadius, a.Radius);
            }
            var p = a.Placed;
            var onMesh = a.Triangle >= 0;
            var radius = a.Radius;
            _changed[i] = _fresh[i] || !Same(p, _pos[i]) || onMesh != _onMesh[i] || !Same(radius, _radius[i]);
            _fresh[i] = false;
            _pos[i] = p;
            _onMesh[i] = onMesh;
            _vel[i] = onMesh ? a.Velocity : Vector3.Zero;
            // Nothing in the step sets a radius, so this copy holds through it.
            _radius[i] = radius;
            if (!onMesh) continue;
            // The walk reads only the agent's own state, which nothing else touches before its turn
            // below, so it is worked out here, while the agent is at hand.
            var speed = a.CurrentSpeed;
            var corner = a.Corner;
            _want[i] = Walk(a, p, seconds, mesh, out _left[i]);
            // A walk that left the agent as it found it comes to the same again while nothing changes.
            _idle[i] = Same(a.CurrentSpeed, speed) && a.Corner == corner && Same(a.Velocity, _vel[i]);
            _stirred[i] = false;
            // A root told of every move need not be read to know it was not moved.
            var t = _transform[i]!;
            _told[i] = t.Mover == a && t.Parent is null;
            // Only its own turn changes what it is held up by, so this holds until then.
            _settled[i] = a.Stuck == 0 && a.ShunLeft <= 0;
        }
        // Cells wide enough that the 3 x 3 round an agent hold those it touches and those it will soon meet.
        var cell = MathF.Max(2 * maxRadius, NeighbourReach);
        _grid.Build(_pos.AsSpan(0, n), _onMesh.AsSpan(0, n), cell, _changed.AsSpan(0, n));

        // Each agent is moved as soon as its step is worked out: of the others, a step reads only the
        // copies taken above (and the mesh, which moving does not change), never their agents or
        // objects, so moving early changes nothing and one pass over the agents does.
        Span<int> near = stackalloc int[Near];
        Span<float> nearSq = stackalloc float[Near];
        for (var i = 0; i < n; i++)
        {
            if (!_onMesh[i]) continue;
            // At rest with nothing new round it, or nothing new that touches it: it stays put as it did.
            var rests = _rest[i];
            if (rests && (_grid.Quiet(i) || _clear[i] && _grid.StaysClear(i, _pos[i], _radius))) continue;
            var count = _grid.Nearest(i, _pos[i], near, nearSq);
            var want = _want[i];
            var walk = want;
            if (count > 0 && walk != Vector3.Zero) walk = Avoid(i, walk, _left[i], mesh, near[..count]);
            var move = Separate(i, walk, near[..count], out var touches);
            if (move == Vector3.Zero)
            {
                // None it could find comes near enough to touch: while none does, one at rest stays put.
                _clear[i] = count < Near && !touches;
                if (rests) continue;
                // One that stands, wants to go nowhere and is held up by nothing is left as it is:
                // its agent need not be read. If its walk also left it as it was, it rests: its next
                // step, while nothing of its own changes, comes to the same.
                var rest = _idle[i] && want == Vector3.Zero && !_stirred[i];
                if (!_settled[i] || want != Vector3.Zero)
                {
                    var held = _agents[i];
                    Unstick(held, want, Vector3.Zero, seconds);
                    rest = rest && held.Stuck == 0 && held.ShunLeft <= 0;
                }
                _rest[i] = rest;
                continue;
            }
            var a = _agents[i];
            var before = a.Triangle;
            var t = mesh.MoveAlong(before, _pos[i], _pos[i] + move, a.AreaMask, out var end);
            Put(a, t, end);
            if (a.TurnsToWalk && a.Velocity.LengthSquared() > 1e-6f) _transform[i]!.Rotation = Transform.LookRotation(a.Velocity, Vector3.UnitY);
            // Pushed off its corridor: plan again from where it is.
            if (t != before && a.HasPath && !a.Path.Corridor.Contains(t)) Plan(a);
            else Unstick(a, want, Flat(end - _pos[i]), seconds);
        }
    }

    /// <summary>This step's walk along the path, at a speed that rises and falls with the acceleration; what is left to walk.</summary>
    static Vector3 Walk(NavigationAgent a, Vector3 pos, float dt, NavigationMesh mesh, out float left)
    {
        var desired = 0f;
        var dir = Vector3.Zero;
        left = 0f;
        if (!a.IsStopped && a.HasPath)
        {
            var corners = a.Path.CornerList;
            // Near its turning point it goes on to the next as soon as it can see it: so one pushed
            // aside by a crowd does not fight for the point itself, and none cuts a corner into a wall.
            while (a.Corner < corners.Count - 1 && Flat(TurnPoint(corners, a.Corner, a.Radius) - pos).Length() is var d
                && d <= SightReach + a.Radius && (d < 1e-3f || mesh.InSight(a.Triangle, pos, Onward(corners, a.Corner), a.AreaMask))) a.Corner++;
            if (a.Corner < corners.Count)
            {
                var to = Flat(TurnPoint(corners, a.Corner, a.Radius) - pos);
                left = to.Length();
                for (var k = a.Corner + 1; k < corners.Count; k++) left += Flat(corners[k] - corners[k - 1]).Length();
                left -= a.StoppingDistance;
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
        left = MathF.Max(left, 0);
        var stepLength = MathF.Min(a.CurrentSpeed * dt, left);
        return dir * stepLength;
    }

    /// <summary>
    /// Where an agent heads for the path's corner k: a turning point is kept its radius out from the
    /// corner it turns round (away from the inside of the turn), so its body clears the wall.
    /// </summary>
    static Vector3 TurnPoint(List<Vector3> corners, int k, float radius)
    {
        var c = corners[k];
        if (k == 0 || k >= corners.Count - 1 || radius <= 0) return c;
        var into = Flat(c - corners[k - 1]);
        var onward = Flat(corners[k + 1] - c);
        var li = into.Length();
        var lo = onward.Length();
        if (li < 1e-5f || lo < 1e-5f) return c;
        var outward = into / li - onward / lo;
        var turn = outward.Length();
        return turn < 1e-3f ? c : c + outward * (radius / turn);
    }

    /// <summary>A point a little way along the leg after corner k: seeing it is seeing past the corner, and the look stays short.</summary>
    static Vector3 Onward(List<Vector3> corners, int k)
    {
        var c = corners[k];
        var leg = corners[k + 1] - c;
        var length = leg.Length();
        return length <= 2 * SightReach ? corners[k + 1] : c + leg * (2 * SightReach / length);
    }

    // Ways to try instead of straight on: a turn (cosine, sine) and a share of the speed, cheapest
    // first. Turns to one hand cost a little more, so two agents meeting head-on both give way to
    // the same hand and pass, and opposing streams settle into lanes.
    const float OtherHand = 0.2f;
    static readonly (float Cos, float Sin, float Scale, float Cost)[] Ways = MakeWays();

    static (float, float, float, float)[] MakeWays()
    {
        var ways = new List<(float, float, float, float)>();
        foreach (var scale in new[] { 1f, 0.5f })
            foreach (var degrees in new[] { 0, 15, 30, 45, 60, 90, 120 })
                foreach (var sign in degrees == 0 ? [1] : new[] { 1, -1 })
                {
                    var r = sign * degrees * MathF.PI / 180;
                    var (sin, cos) = MathF.SinCos(r);
                    var off = Vector2.Distance(new Vector2(cos, sin) * scale, Vector2.UnitX);
                    ways.Add((cos, sin, scale, off + (sign < 0 ? OtherHand : 0)));
                }
        // Standing still is dearer than any turn: a crowd where all stand waits for good.
        ways.Add((1, 0, 0, 2));
        ways.Sort((x, y) => x.Item4.CompareTo(y.Item4));
        return [.. ways];
    }

    /// <summary>
    /// Picks the step that best trades keeping to the way against meeting a neighbour soon (a
    /// sampled velocity obstacle): each neighbour that walks is taken to give way by half, one that
    /// stands not at all. A meeting beyond what is left to walk does not count, so a crowd sent to
    /// one point still packs round it. Costs one look per way tried, and free ways end the search.
    /// </summary>
    Vector3 Avoid(int i, Vector3 walk, float left, NavigationMesh mesh, ReadOnlySpan<int> near)
    {
        var a = _agents[i];
        var speed = a.CurrentSpeed;
        var length = walk.Length();
        if (speed < 1e-3f || length < 1e-6f) return walk;
        var dir = walk / length;
        var p = _pos[i];
        var own = _vel[i];
        var wanted = dir * speed;
        var horizon = MathF.Min(Horizon, (left + a.Radius) / speed);
        // What each meeting needs but the way tried, worked out once.
        Span<Neighbour> others = stackalloc Neighbour[near.Length];
        var radius = _radius[i];
        for (var k = 0; k < near.Length; k++)
        {
            var j = near[k];
            var offset = Flat(_pos[j] - p);
            var reach = radius + _radius[j];
            others[k] = new Neighbour
            {
                Offset = offset,
                Velocity = _vel[j],
                Gap = offset.LengthSquared() - reach * reach,
                Walks = _vel[j].LengthSquared() > 1e-4f,
            };
        }
        var best = walk;
        var bestVelocity = wanted;
        var bestCost = float.PositiveInfinity;
        for (var w = 0; w < Ways.Length; w++)
        {
            var (cos, sin, scale, cost) = Ways[w];
            cost *= speed;
            if (cost >= bestCost) break;
            var v = new Vector3(dir.X * cos - dir.Z * sin, 0, dir.X * sin + dir.Z * cos) * (speed * scale);
            cost += Meeting(v, own, horizon, others);
            if (cost >= bestCost) continue;
            if (w > 0 && scale > 0)
            {
                // A way into a wall is only worth what sliding along it makes; looked at only for a way that would win.
                mesh.MoveAlong(a.Triangle, p, p + v * WallLook, a.AreaMask, out var end);
                var slid = Flat(end - p) / WallLook;
                if (Vector3.DistanceSquared(slid, v) > 1e-4f)
                {
                    v = slid;
                    cost = Vector3.Distance(v, wanted) + (sin < 0 ? OtherHand * speed : 0) + Meeting(v, own, horizon, others);
                    if (cost >= bestCost) continue;
                }
            }
            bestCost = cost;
            bestVelocity = v;
            best = v * (length / speed);
        }
        a.Velocity = bestVelocity;
        return best;
    }

    /// <summary>What walking at <paramref name="v"/> costs an agent for the soonest meeting with one of its neighbours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Meeting(Vector3 v, Vector3 own, float horizon, ReadOnlySpan<Neighbour> others)
    {
        var soonest = horizon;
        var ahead = 2 * v - own;
        for (var k = 0; k < others.Length && soonest > 0; k++)
        {
            ref readonly var o = ref others[k];
            var rel = o.Walks ? ahead - o.Velocity : v;
            soonest = MathF.Min(soonest, TimeToMeet(o.Offset, rel, o.Gap));
        }
        return soonest < horizon ? Caution / MathF.Max(soonest, 0.02f) : 0;
    }

    /// <summary>
    /// When, walking at <paramref name="v"/> relative to it, a body first touches one at <paramref name="offset"/>
    /// (<paramref name="gap"/> the offset's square less the reach's); infinity for never.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float TimeToMeet(Vector3 offset, Vector3 v, float gap)
    {
        // Both lie flat (offsets are taken flat and every velocity here is made flat), so the dot
        // products are their two flat terms' sum: the same floats, but for a zero's sign, which no test here sees.
        var towards = offset.X * v.X + offset.Z * v.Z;
        if (gap < 0) return towards > 0 ? 0 : float.PositiveInfinity;
        if (towards <= 0) return float.PositiveInfinity;
        var speedSq = v.X * v.X + v.Z * v.Z;
        var disc = towards * towards - speedSq * gap;
        if (disc <= 0) return float.PositiveInfinity;
        return (towards - MathF.Sqrt(disc)) / speedSq;
    }

    /// <summary>An agent that has made little headway along its path for a while plans again from where it stands.</summary>
    void Unstick(NavigationAgent a, Vector3 wanted, Vector3 moved, float dt)
    {
        // A held corner is shunned for a while, through new destinations too (a chase sets them often).
        if (a.ShunLeft > 0 && (a.ShunLeft -= dt) <= 0) a.Shunned = new Vector3(float.NaN);
        var want = wanted.Length();
        if (want < 1e-6f)
        {
            a.Stuck = 0;
            return;
        }
        var made = Vector3.Dot(moved, wanted) / want;
        if (made > want * StuckShare) a.Stuck = MathF.Max(0, a.Stuck - dt);
        else a.Stuck += dt;
        if (a.Stuck < ReplanAfter) return;
        a.Stuck = 0;
        // Held up on the way to a corner: look for a way round the other side of what it turns round.
        var corners = a.Path.CornerList;
        if (a.Corner > 0 && a.Corner < corners.Count - 1)
        {
            a.Shunned = corners[a.Corner];
            a.ShunLeft = ShunFor;
        }
        Plan(a);
    }

    /// <summary>
    /// Pushes away from each neighbour it overlaps by half the overlap (the neighbour takes the other
    /// half), and walks only a little way into a neighbour it touches, so a crowd at one point packs round it.
    /// </summary>
    Vector3 Separate(int i, Vector3 walk, ReadOnlySpan<int> near, out bool touches)
    {
        var radius = _radius[i];
        var p = _pos[i];
        var push = Vector3.Zero;
        touches = false;
        foreach (var j in near)
        {
            var min = radius + _radius[j];
            var distSq = NeighbourGrid.FlatDistanceSquared(p, _pos[j]);
            if (!NeighbourGrid.Touches(min, distSq)) continue;
            touches = true;
            var d = Flat(p - _pos[j]);
            var dist = MathF.Sqrt(distSq);
            // Right on top of each other: part them along a direction fixed by their order.
            var away = dist > 1e-5f ? d / dist : Spread(Math.Min(i, j), i < j);
            var into = -Vector3.Dot(walk, away);
            // Most of the way into it is taken out; what is left lets a crowd press together and pack.
            if (into > 0) walk += away * (into * 0.7f);
            if (dist < min) push += away * ((min - dist) * 0.5f);
        }
        var len = push.Length();
        return walk + (len > radius && len > 0 ? push * (radius / len) : push);
    }

    static Vector3 Spread(int k, bool first)
    {
        var angle = k * 2.39996323f;
        var v = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        return first ? v : -v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    // The same bits: a zero's sign counts, as later sums may carry it.
    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
}
