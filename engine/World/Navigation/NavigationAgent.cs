using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object over the runtime's navigation mesh to a destination, on fixed steps of game
/// time: it speeds up and slows down with <see cref="Acceleration"/>, stops
/// <see cref="StoppingDistance"/> short of the end, keeps <see cref="Radius"/> away from other
/// agents (stepping aside for those it would meet, and finding another way round a corner a crowd
/// holds) and never leaves the walkable ground. Its object faces the way it walks.
/// </summary>
public sealed class NavigationAgent : Behaviour, IPlacementWatcher
{
    float _speed = 3.5f, _acceleration = 8f, _radius = 0.5f, _stopping;
    bool _stopped, _turns = true;
    int _areaMask = NavigationMesh.AllAreas;
    internal NavigationWorld? World;
    internal int Slot = -1;
    internal int Triangle = -1;
    internal Vector3 Placed;          // where the agent last put its object
    internal int Corner;              // the corner it walks to
    internal int AreasVersion;
    internal bool HasDestination;
    internal float CurrentSpeed;
    internal float Stuck;             // seconds of little headway
    internal Vector3 Shunned = new(float.NaN); // a corner it was held up at, planned round...
    internal float ShunLeft;          // ...for so many more seconds
    internal readonly NavigationPath Path = new();

    /// <summary>Top speed in units per second.</summary>
    // Each setter tells the world, which works out again the step of an agent whose own state changed.
    public float Speed { get => _speed; set => Set(ref _speed, NonNegative(value, nameof(Speed))); }

    /// <summary>How fast it gains or loses speed, units per second per second.</summary>
    public float Acceleration { get => _acceleration; set => Set(ref _acceleration, NonNegative(value, nameof(Acceleration))); }

    /// <summary>How close other agents may come (centre to centre: the sum of both radii).</summary>
    public float Radius { get => _radius; set => Set(ref _radius, NonNegative(value, nameof(Radius))); }

    /// <summary>How far short of the path's end it stops.</summary>
    public float StoppingDistance { get => _stopping; set => Set(ref _stopping, NonNegative(value, nameof(StoppingDistance))); }

    /// <summary>A stopped agent halts at once and keeps its path until it resumes.</summary>
    public bool IsStopped { get => _stopped; set => Set(ref _stopped, value); }

    /// <summary>Turn the object to face the way it walks.</summary>
    public bool TurnsToWalk { get => _turns; set => Set(ref _turns, value); }

    /// <summary>The areas it may walk on.</summary>
    public int AreaMask { get => _areaMask; set => Set(ref _areaMask, value); }

    void Set<T>(ref T field, T value)
    {
        field = value;
        World?.Stir(this);
    }

    public Vector3 Velocity { get; internal set; }

    /// <summary>Where it was last sent.</summary>
    public Vector3 Destination { get; private set; }

    public bool HasPath => HasDestination && Path.Status != NavigationPathStatus.Invalid;
    public NavigationPathStatus PathStatus => Path.Status;

    /// <summary>The path's corners from the start to the end, for drawing.</summary>
    public IReadOnlyList<Vector3> Corners => Path.Corners;

    /// <summary>Whether it stands on walkable ground of the current mesh.</summary>
    public bool IsOnMesh => Live is not null && Triangle >= 0;

    NavigationWorld? Live => World is { } w && w.Holds(this) ? w : null;

    /// <summary>What is left to walk along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            var corners = Path.CornerList;
            var from = Transform.Position;
            var sum = 0f;
            for (var i = Math.Min(Corner, corners.Count - 1); i < corners.Count; i++)
            {
                sum += Vector3.Distance(from, corners[i]);
                from = corners[i];
            }
            return sum;
        }
    }

    static float NonNegative(float value, string name) =>
        value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"An agent's {name} must be zero or more.");

    /// <summary>Plans a path to <paramref name="destination"/> and starts along it; false when there is none (off the mesh, disabled).</summary>
    public bool SetDestination(Vector3 destination)
    {
        World?.Stir(this);
        Destination = destination;
        if (Live is not { } world || !world.LocateNow(this)) return false;
        HasDestination = true;
        return world.Plan(this);
    }

    /// <summary>Forgets the path; the agent slows to a halt.</summary>
    public void ResetPath()
    {
        World?.Stir(this);
        HasDestination = false;
        Path.Clear();
        Corner = 0;
    }

    /// <summary>Moves at once by <paramref name="offset"/>, over the walkable ground only.</summary>
    public void Move(Vector3 offset) => Live?.MoveBy(this, offset);

    /// <summary>Puts the agent at the walkable point nearest <paramref name="position"/> and plans again from there; false when none is near.</summary>
    public bool Warp(Vector3 position) => Live is { } world && world.WarpTo(this, position);

    // Its object moved by something: the world finds its place again.
    void IPlacementWatcher.PlacementChanged() => World?.Stir(this);

    protected internal override void OnEnabled()
    {
        if (Owner.Runtime is { } rt) NavigationWorld.Of(rt).Add(this);
    }

    protected internal override void OnDisabled()
    {
        World?.Remove(this);
        Velocity = Vector3.Zero;
    }
}
