using System.Numerics;

namespace Engine;

/// <summary>
/// Told when flat trigger volumes start, go on and stop overlapping, once per fixed step; as
/// <see cref="ITriggerReceiver"/>, both objects of a pair hear of it with the other's collider.
/// </summary>
public interface ITriggerReceiver2D
{
    void TriggerEntered2D(Collider2D other) { }
    void TriggerStays2D(Collider2D other) { }
    void TriggerExited2D(Collider2D other) { }
}

/// <summary>
/// A flat volume in the X-Y plane of the world (sprites and screen-space objects), placed by its
/// object's transform: position, turn about Z and scale. Flat volumes only report overlaps; a
/// pair reports when at least one of them is a trigger and their layers collide.
/// </summary>
public abstract class Collider2D : Behaviour
{
    Vector2 _offset;
    internal Physics2DWorld? World;
    internal int Slot = -1;
    internal int Id;

    public bool IsTrigger { get; set; }

    /// <summary>Offset of the volume from the object's origin, in the object's own axes.</summary>
    public Vector2 Offset { get => _offset; set => _offset = value; }

    public int Layer => Owner.Layer;

    protected internal override void OnEnabled()
    {
        if (Owner.Runtime is { } rt) Physics2DWorld.Of(rt).Add(this);
    }

    protected internal override void OnDisabled() => World?.Remove(this);

    /// <summary>The volume in world X-Y.</summary>
    internal Shape2D Place()
    {
        var t = Transform;
        var m = t.LocalToWorld;
        var centre = Vector3.Transform(new Vector3(_offset, 0), m);
        var ax = Flat(Vector3.TransformNormal(Vector3.UnitX, m));
        var ay = Flat(Vector3.TransformNormal(Vector3.UnitY, m));
        var sx = ax.Length();
        var sy = ay.Length();
        ax = sx > 1e-9f ? ax / sx : Vector2.UnitX;
        ay = sy > 1e-9f ? ay / sy : new Vector2(-ax.Y, ax.X);
        return Shape(new Vector2(centre.X, centre.Y), ax, ay, new Vector2(sx, sy));
    }

    internal abstract Shape2D Shape(Vector2 centre, Vector2 axisX, Vector2 axisY, Vector2 scale);

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

/// <summary>A disc of <see cref="Radius"/>; the larger of the X and Y scales sizes it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    public float Radius { get => _radius; set => _radius = MathF.Abs(value); }

    internal override Shape2D Shape(Vector2 centre, Vector2 axisX, Vector2 axisY, Vector2 scale) =>
        Shape2D.Circle(centre, _radius * MathF.Max(scale.X, scale.Y));
}

/// <summary>A rectangle of <see cref="Size"/>, turned with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set => _size = Vector2.Abs(value); }

    internal override Shape2D Shape(Vector2 centre, Vector2 axisX, Vector2 axisY, Vector2 scale) =>
        Shape2D.Box(centre, axisX, axisY, _size * scale / 2);
}

/// <summary>A placed flat volume: a disc, or a turned rectangle, with its bounds.</summary>
internal readonly struct Shape2D
{
    public readonly Vector2 Centre, AxisX, AxisY, Half;
    public readonly float Radius;
    public readonly bool IsCircle;
    public readonly Vector2 Min, Max;

    Shape2D(Vector2 centre, Vector2 ax, Vector2 ay, Vector2 half, float radius, bool circle)
    {
        Centre = centre;
        AxisX = ax;
        AxisY = ay;
        Half = half;
        Radius = radius;
        IsCircle = circle;
        var extent = circle
            ? new Vector2(radius)
            : new Vector2(MathF.Abs(ax.X) * half.X + MathF.Abs(ay.X) * half.Y, MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y);
        Min = centre - extent;
        Max = centre + extent;
    }

    public static Shape2D Circle(Vector2 centre, float radius) => new(centre, Vector2.UnitX, Vector2.UnitY, default, radius, true);

    public static Shape2D Box(Vector2 centre, Vector2 ax, Vector2 ay, Vector2 half) => new(centre, ax, ay, half, 0, false);

    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        if (a.IsCircle && b.IsCircle) return Vector2.DistanceSquared(a.Centre, b.Centre) <= (a.Radius + b.Radius) * (a.Radius + b.Radius);
        if (a.IsCircle) return CircleBox(a, b);
        if (b.IsCircle) return CircleBox(b, a);
        // Two rectangles: apart when some edge direction of either separates them.
        return !Apart(a, b, a.AxisX) && !Apart(a, b, a.AxisY) && !Apart(a, b, b.AxisX) && !Apart(a, b, b.AxisY);
    }

    static bool Apart(in Shape2D a, in Shape2D b, Vector2 axis) =>
        MathF.Abs(Vector2.Dot(b.Centre - a.Centre, axis)) > Reach(a, axis) + Reach(b, axis);

    static float Reach(in Shape2D box, Vector2 axis) =>
        box.Half.X * MathF.Abs(Vector2.Dot(box.AxisX, axis)) + box.Half.Y * MathF.Abs(Vector2.Dot(box.AxisY, axis));

    static bool CircleBox(in Shape2D circle, in Shape2D box)
    {
        var d = circle.Centre - box.Centre;
        var x = Math.Clamp(Vector2.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        var y = Math.Clamp(Vector2.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        var nearest = box.Centre + box.AxisX * x + box.AxisY * y;
        return Vector2.DistanceSquared(nearest, circle.Centre) <= circle.Radius * circle.Radius;
    }
}

/// <summary>
/// The flat triggers of one runtime. Each fixed step it places every enabled flat volume, sweeps
/// them along X (kept sorted from the last step, so the cost stays near the number of volumes)
/// and reports the pairs that overlap. Layers collide as the runtime's physics says.
/// </summary>
public sealed class Physics2DWorld : IFixedStepSystem
{
    readonly Runtime _runtime;
    readonly List<Collider2D> _colliders = [];
    readonly TriggerPairs<Collider2D> _pairs = new();
    Shape2D[] _shapes = [];
    int _nextId = 1;

    Physics2DWorld(Runtime runtime) => _runtime = runtime;

    public static Physics2DWorld Of(Runtime runtime) => runtime.System(static rt => new Physics2DWorld(rt));

    int IFixedStepSystem.Order => 20;

    // A copy of a live object carries its original's slot; only what this world really holds counts.
    bool Holds(Collider2D c) => c.World == this && c.Slot >= 0 && c.Slot < _colliders.Count && _colliders[c.Slot] == c;

    internal void Add(Collider2D c)
    {
        if (Holds(c)) return;
        c.World = this;
        c.Id = _nextId++;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        if (!Holds(c)) return;
        SlotList.RemoveAt(_colliders, c.Slot, static (x, i) => x.Slot = i);
        c.Slot = -1;
        c.World = null;
    }

    void IFixedStepSystem.FixedStep(float seconds)
    {
        var n = _colliders.Count;
        _pairs.Begin();
        if (n > 0) FindPairs(n);
        _pairs.Deliver<ITriggerReceiver2D>(static (r, other, kind) =>
        {
            if (kind == TriggerEvent.Enter) r.TriggerEntered2D(other);
            else if (kind == TriggerEvent.Stay) r.TriggerStays2D(other);
            else r.TriggerExited2D(other);
        }, static kind => kind switch
        {
            TriggerEvent.Enter => nameof(ITriggerReceiver2D.TriggerEntered2D),
            TriggerEvent.Stay => nameof(ITriggerReceiver2D.TriggerStays2D),
            _ => nameof(ITriggerReceiver2D.TriggerExited2D),
        });
    }

    void FindPairs(int n)
    {
        if (_shapes.Length < n) _shapes = new Shape2D[Math.Max(n, _shapes.Length * 2)];
        for (var i = 0; i < n; i++) _shapes[i] = _colliders[i].Place();
        // Sorted by left edge; insertion sort is near-linear on last step's order.
        SortByLeft(n);
        var physics = PhysicsWorld.Of(_runtime);
        for (var i = 0; i < n; i++)
        {
            ref readonly var a = ref _shapes[i];
            var ca = _colliders[i];
            for (var j = i + 1; j < n; j++)
            {
                ref readonly var b = ref _shapes[j];
                if (b.Min.X > a.Max.X) break;
                var cb = _colliders[j];
                if (!ca.IsTrigger && !cb.IsTrigger) continue;
                if (b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y || ca.Owner == cb.Owner) continue;
                if (!physics.PairCollides(ca.Layer, cb.Layer) || !Shape2D.Overlap(a, b)) continue;
                _pairs.Add(TriggerPairs<Collider2D>.Key(ca.Id, cb.Id), ca, cb);
            }
        }
    }

    void SortByLeft(int n)
    {
        // Keep the colliders themselves in left-edge order, so next step's sort has little to do.
        for (var i = 1; i < n; i++)
        {
            var c = _colliders[i];
            var s = _shapes[i];
            var j = i - 1;
            while (j >= 0 && _shapes[j].Min.X > s.Min.X)
            {
                _colliders[j + 1] = _colliders[j];
                _shapes[j + 1] = _shapes[j];
                j--;
            }
            _colliders[j + 1] = c;
            _shapes[j + 1] = s;
        }
        for (var i = 0; i < n; i++) _colliders[i].Slot = i;
    }
}
