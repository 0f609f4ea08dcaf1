using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using MassMode = Jitter2.Dynamics.MassInertiaUpdateMode;
using MotionType = Jitter2.Dynamics.MotionType;

namespace Engine;

/// <summary>What a ray or line met: the collider, the world point and surface normal, and how far along it was.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Owner;
    public Transform Transform => Collider.Owner.Transform;
    public RigidBody? Body => Collider.AttachedBody;
}

/// <summary>
/// Told when trigger volumes start, go on and stop overlapping, once per fixed step. Both objects
/// of a pair hear of it: each behaviour on them that implements this gets the other's collider.
/// A pair whose collider was disabled or destroyed ends with an exit at the next fixed step,
/// delivered to whichever object is still there.
/// </summary>
public interface ITriggerReceiver
{
    void TriggerEntered(Collider other) { }
    void TriggerStays(Collider other) { }
    void TriggerExited(Collider other) { }
}

/// <summary>A collider's volume in the physics world; it knows its collider.</summary>
internal sealed class ColliderShape(RigidBodyShape inner, JVector offset, JMatrix turn, Collider collider)
    : TransformedShape(inner, offset, turn)
{
    public readonly Collider Collider = collider;

    // The solver asks for every body's box each step though most stand still: the box last worked
    // out holds while the placement is the same to the bit (the volume itself never changes).
    JQuaternion _boxTurn;
    JVector _boxAt;
    JBoundingBox _box;
    bool _boxKnown;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (_boxKnown && Same(orientation, _boxTurn) && Same(position, _boxAt))
        {
            box = _box;
            return;
        }
        base.CalculateBoundingBox(in orientation, in position, out box);
        _boxTurn = orientation;
        _boxAt = position;
        _box = box;
        _boxKnown = true;
    }

    static bool Same(in JQuaternion a, in JQuaternion b) =>
        Unsafe.As<JQuaternion, Vector128<int>>(ref Unsafe.AsRef(in a)) == Unsafe.As<JQuaternion, Vector128<int>>(ref Unsafe.AsRef(in b));

    static bool Same(in JVector a, in JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}

/// <summary>
/// The physics of one runtime: every enabled collider and rigid body, layers that may or may not
/// collide, ray, line and sphere queries, and trigger events. It steps once per fixed step: moved
/// transforms go into the world first, then it steps on the fixed time, then the bodies it moves
/// write their placement back and the trigger overlaps are worked out.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    public const int AllLayers = ~0;
    const float MinExtent = 1e-4f;

    // A kinematic body whose object went further than this in one fixed step jumped there: it is
    // put there, not moved through the space between.
    const float MaxGlide = 1f;

    readonly JWorld _world = new();
    readonly Dictionary<SceneObject, BodyEntry> _bodies = [];
    readonly List<BodyEntry> _entries = [];
    readonly List<BodyEntry> _gliding = [];
    readonly List<Collider> _triggers = [];
    readonly uint[] _collides = new uint[32];
    readonly List<IDynamicTreeProxy> _candidates = [];
    readonly TriggerPairs<Collider> _pairs = new();
    readonly DynamicTree.RayCastFilterPre _rayFilter;
    long _syncedStamp = -1;
    int _nextId = 1;
    int _dynamicCount;
    // One bit per entry whose object may have moved since it was synced: a root's transform tells
    // its entry when it changes, and a child's entry stays marked.
    ulong[] _pending = [];
    int _queryMask;
    bool _queryTriggers;

    readonly Runtime _runtime;

    PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        Array.Fill(_collides, uint.MaxValue);
        _world.AllowDeactivation = false;
        _world.BroadPhaseFilter = new PairFilter(this);
        // The solver's own rule (shapes of one body never pair), without its casts for shapes of ours.
        _world.DynamicTree.Filter = static (a, b) => a is ColliderShape sa && b is ColliderShape sb
            ? sa.RigidBody != sb.RigidBody
            : JWorld.DefaultDynamicTreeFilter(a, b);
        _rayFilter = p => p is ColliderShape s && Accepts(s.Collider, _queryMask, _queryTriggers);
    }

    // The solver keeps its bodies in unmanaged memory that only disposing gives back; a runtime's
    // physics lives as long as the runtime, so that is when nothing can reach it any more.
    ~PhysicsWorld() => _world.Dispose();

    /// <summary>The physics of <paramref name="runtime"/>, made on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime) => runtime.System(static rt => new PhysicsWorld(rt));

    int IFixedStepSystem.Order => 10;

    public Vector3 Gravity
    {
        get => ToVector(_world.Gravity);
        set => _world.Gravity = ToJ(value);
    }

    // ---- layers ----

    /// <summary>Whether colliders on these two layers (0 to 31) push each other and meet as triggers.</summary>
    public bool LayersCollide(int a, int b) => (_collides[CheckLayer(a)] & (1u << CheckLayer(b))) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    /// <summary>The same by layer names (see <see cref="Runtime.Layers"/>); an unknown name fails naming it.</summary>
    public bool LayersCollide(string a, string b) => LayersCollide(LayerNamed(a), LayerNamed(b));

    public void SetLayersCollide(string a, string b, bool collide) => SetLayersCollide(LayerNamed(a), LayerNamed(b), collide);

    int LayerNamed(string name)
    {
        var layer = _runtime.Layers.NameToLayer(name);
        return layer >= 0 ? layer : throw new ArgumentException($"There is no layer named \"{name}\".", nameof(name));
    }

    static int CheckLayer(int layer) => layer is >= 0 and < 32
        ? layer
        : throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");

    static bool Accepts(Collider c, int mask, bool triggers) => Layers.InMask(mask, c.Layer) && (triggers || !c.IsTrigger);

    bool PairCollides(Collider a, Collider b) => PairCollides(a.Layer, b.Layer);

    internal bool PairCollides(int a, int b) => a is >= 0 and < 32 && b is >= 0 and < 32 && (_collides[a] & (1u << b)) != 0;

    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            // The solver passes over a pair with no dynamic body anyway; saying so first spares
            // reading the colliders of the many kinematic pairs.
            if (a.RigidBody.Data.MotionType != MotionType.Dynamic && b.RigidBody.Data.MotionType != MotionType.Dynamic) return false;
            // Triggers never push: their overlaps are tested on their own after the step.
            if (a.Collider.IsTrigger || b.Collider.IsTrigger) return false;
            return owner.PairCollides(a.Collider, b.Collider);
        }
    }

    // ---- bodies ----

    internal sealed class BodyEntry(PhysicsWorld world, SceneObject owner, JBody body) : IPlacementWatcher
    {
        public readonly SceneObject Owner = owner;
        public readonly JBody JBody = body;
        public readonly List<Collider> Colliders = [];
        public RigidBody? Body;
        public Matrix4x4 Synced;
        public Vector3 SyncedScale;
        // The body's motion as last given to the solver, and whether any collider is on: kept here
        // so the walk over moved bodies reads nothing else to decide.
        public bool Dynamic, Kinematic, HasColliders;
        public int Index;
        // Moved by its velocity over the step under way (or the last one); it is put exactly where
        // its object is after the step and stopped before the next.
        public bool Gliding;
        // Given a new velocity for the step under way, so it need not be stopped first.
        public bool GlidesAgain;
        public bool Listed;
        public void PlacementChanged() => world.MarkPending(Index);
    }

    BodyEntry EntryFor(SceneObject owner)
    {
        if (_bodies.TryGetValue(owner, out var entry)) return entry;
        var jb = _world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        // Bodies keep their speed until something acts on them.
        jb.Damping = (0, 0);
        entry = new BodyEntry(this, owner, jb) { Index = _entries.Count };
        jb.Tag = entry;
        _bodies[owner] = entry;
        _entries.Add(entry);
        Place(entry);
        owner.Transform.Watcher = entry;
        MarkPending(entry.Index);
        return entry;
    }

    void ReleaseIfEmpty(BodyEntry entry)
    {
        if (entry.Colliders.Count > 0 || entry.Body is not null) return;
        entry.Gliding = false;
        _world.Remove(entry.JBody);
        _bodies.Remove(entry.Owner);
        if (entry.Owner.Transform.Watcher == entry) entry.Owner.Transform.Watcher = null;
        // The last entry takes the freed place, and its mark goes with it.
        var last = _entries.Count - 1;
        var lastPending = IsPending(last);
        ClearPending(entry.Index);
        ClearPending(last);
        SlotList.RemoveAt(_entries, entry.Index, static (x, i) => x.Index = i);
        if (lastPending && entry.Index != last) MarkPending(entry.Index);
    }

    /// <summary>
    /// Puts the body where its object is, remaking the shapes when the world scale changed. The
    /// world's step refreshes the broad phase for moving bodies itself; otherwise it is done here,
    /// so queries see the new place at once.
    /// </summary>
    void Place(BodyEntry entry, bool stepFollows = false)
    {
        var t = entry.Owner.Transform;
        var m = t.LocalToWorld;
        var scale = t.LossyScale;
        if (scale != entry.SyncedScale)
        {
            entry.SyncedScale = scale;
            foreach (var c in entry.Colliders) RebuildShape(c);
        }
        ref var data = ref entry.JBody.Data;
        data.Position = ToJ(m.Translation);
        data.Orientation = ToJ(t.Rotation);
        entry.Synced = m;
        if (stepFollows && entry.Body is not null) return;
        var shapes = entry.JBody.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            shapes[i].UpdateWorldBoundingBox(0);
            _world.DynamicTree.Update(shapes[i]);
        }
    }

    void RefreshMotion(BodyEntry entry)
    {
        var jb = entry.JBody;
        var rb = entry.Body;
        Stop(entry);
        var dynamic = rb is { IsKinematic: false };
        if (dynamic != entry.Dynamic) _dynamicCount += dynamic ? 1 : -1;
        entry.Dynamic = dynamic;
        entry.Kinematic = rb is { IsKinematic: true };
        if (rb is null) jb.MotionType = MotionType.Static;
        else if (rb.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.AffectedByGravity = rb.UseGravity;
            jb.SetMassInertia(rb.Mass);
        }
    }

    // A copy of a live object carries its original's links; only what this world really holds counts.
    internal bool Holds(Collider c) => c.World == this && c.Shape is { } shape && shape.Collider == c;

    internal bool Holds(RigidBody rb) => rb.World == this && rb.Entry is { } entry && entry.Body == rb;

    internal void Add(Collider c)
    {
        if (Holds(c)) return;
        c.Shape = null;
        c.Entry = null;
        c.TriggerSlot = -1;
        c.World = this;
        c.Id = _nextId++;
        var entry = EntryFor(c.Owner);
        c.Entry = entry;
        entry.Colliders.Add(c);
        entry.HasColliders = true;
        if (entry.Colliders.Count == 1) Place(entry);
        RebuildShape(c);
        if (entry.Dynamic) entry.JBody.SetMassInertia(entry.Body!.Mass);
        if (c.IsTrigger) AddTrigger(c);
        RefreshMaterial(entry);
    }

    internal void Remove(Collider c)
    {
        if (!Holds(c) || c.Entry is not { } entry) return;
        if (c.Shape is not null) entry.JBody.RemoveShape(c.Shape, MassMode.Preserve);
        c.Shape = null;
        entry.Colliders.Remove(c);
        entry.HasColliders = entry.Colliders.Count > 0;
        if (c.TriggerSlot >= 0) RemoveTrigger(c);
        c.World = null;
        c.Entry = null;
        if (entry.Dynamic) entry.JBody.SetMassInertia(entry.Body!.Mass);
        RefreshMaterial(entry);
        ReleaseIfEmpty(entry);
    }

    internal void MaterialChanged(Collider c)
    {
        if (Holds(c) && c.Entry is { } entry) RefreshMaterial(entry);
    }

    /// <summary>The solver knows one material per body: the first of its colliders' that is set.</summary>
    static void RefreshMaterial(BodyEntry entry)
    {
        var m = PhysicsMaterial.Default;
        foreach (var c in entry.Colliders)
            if (c.Material is { } own)
            {
                m = own;
                break;
            }
        var jb = entry.JBody;
        if (jb.Friction == m.Friction && jb.Restitution == m.Bounciness) return;
        jb.Friction = m.Friction;
        jb.Restitution = m.Bounciness;
        // A contact takes its numbers when it begins; those going on now take the new ones, by the
        // solver's own rule for a pair (the larger of each).
        foreach (var contact in jb.Contacts)
        {
            ref var data = ref contact.Handle.Data;
            data.Friction = MathF.Max(contact.Body1.Friction, contact.Body2.Friction);
            data.Restitution = MathF.Max(contact.Body1.Restitution, contact.Body2.Restitution);
        }
    }

    internal void ShapeChanged(Collider c)
    {
        if (!Holds(c) || c.Entry is not { } entry) return;
        RebuildShape(c);
        if (entry.Dynamic) entry.JBody.SetMassInertia(entry.Body!.Mass);
    }

    internal void TriggerChanged(Collider c)
    {
        if (!Holds(c)) return;
        if (c.IsTrigger && c.TriggerSlot < 0) AddTrigger(c);
        else if (!c.IsTrigger && c.TriggerSlot >= 0) RemoveTrigger(c);
        // The broad phase keeps pairs it has already let through: drop the body's contacts.
        c.Entry?.JBody.ClearContactCache();
    }

    void AddTrigger(Collider c)
    {
        c.TriggerSlot = _triggers.Count;
        _triggers.Add(c);
    }

    void RemoveTrigger(Collider c)
    {
        SlotList.RemoveAt(_triggers, c.TriggerSlot, static (x, i) => x.TriggerSlot = i);
        c.TriggerSlot = -1;
    }

    void RebuildShape(Collider c)
    {
        var entry = c.Entry!;
        if (c.Shape is not null) entry.JBody.RemoveShape(c.Shape, MassMode.Preserve);
        c.Shape = MakeShape(c, entry.SyncedScale);
        entry.JBody.AddShape(c.Shape, MassMode.Preserve);
    }

    static ColliderShape MakeShape(Collider c, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var spec = c.Spec;
        RigidBodyShape inner;
        var turn = JMatrix.Identity;
        switch (spec.Kind)
        {
            case Collider.ShapeKind.Box:
                var size = Vector3.Max(spec.Size * s, new Vector3(MinExtent));
                inner = new BoxShape(size.X, size.Y, size.Z);
                break;
            case Collider.ShapeKind.Sphere:
                inner = new SphereShape(MathF.Max(spec.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinExtent));
                break;
            default:
                // Along its axis the capsule takes that axis's scale; across it, the larger other one.
                var (along, across) = spec.Axis switch
                {
                    0 => (s.X, MathF.Max(s.Y, s.Z)),
                    2 => (s.Z, MathF.Max(s.X, s.Y)),
                    _ => (s.Y, MathF.Max(s.X, s.Z)),
                };
                var radius = MathF.Max(spec.Radius * across, MinExtent);
                var length = MathF.Max(spec.Height * along - 2 * radius, 0);
                inner = new CapsuleShape(radius, length);
                // Its own axis is Y; turn it onto X or Z.
                if (spec.Axis == 0) turn = JMatrix.CreateRotationZ(MathF.PI / 2);
                else if (spec.Axis == 2) turn = JMatrix.CreateRotationX(MathF.PI / 2);
                break;
        }
        return new ColliderShape(inner, ToJ(c.Center * scale), turn, c);
    }

    internal void Attach(RigidBody rb)
    {
        if (Holds(rb)) return;
        rb.Entry = null;
        rb.World = this;
        var entry = EntryFor(rb.Owner);
        if (entry.Body is not null && entry.Body != rb)
        {
            // One body moves an object; a second one on it stays out of the world.
            rb.World = null;
            Log.Warning($"{rb.Owner.Path} has more than one rigid body; only the first moves it.");
            return;
        }
        entry.Body = rb;
        rb.Entry = entry;
        RefreshMotion(entry);
        if (entry.Dynamic)
        {
            entry.JBody.Velocity = ToJ(rb.StoredVelocity);
            entry.JBody.AngularVelocity = ToJ(rb.StoredAngularVelocity);
        }
    }

    internal void Detach(RigidBody rb)
    {
        if (!Holds(rb) || rb.Entry is not { } entry) return;
        rb.StoredVelocity = ToVector(entry.JBody.Velocity);
        rb.StoredAngularVelocity = ToVector(entry.JBody.AngularVelocity);
        entry.Body = null;
        rb.Entry = null;
        rb.World = null;
        RefreshMotion(entry);
        ReleaseIfEmpty(entry);
    }

    internal void MotionChanged(RigidBody rb)
    {
        if (Holds(rb)) RefreshMotion(rb.Entry!);
    }

    // A kinematic body's velocity is the world's way of moving it over a step, not the body's own.
    internal static Vector3 VelocityOf(RigidBody rb) => rb.Entry!.Kinematic ? Vector3.Zero : ToVector(rb.Entry!.JBody.Velocity);
    internal static Vector3 AngularVelocityOf(RigidBody rb) => rb.Entry!.Kinematic ? Vector3.Zero : ToVector(rb.Entry!.JBody.AngularVelocity);

    internal static void SetVelocity(RigidBody rb, Vector3 v, bool angular)
    {
        var jb = rb.Entry!.JBody;
        if (jb.MotionType != MotionType.Dynamic) return;
        if (angular) jb.AngularVelocity = ToJ(v);
        else jb.Velocity = ToJ(v);
    }

    internal static void Impulse(RigidBody rb, Vector3 impulse)
    {
        var jb = rb.Entry!.JBody;
        if (jb.MotionType != MotionType.Dynamic) return;
        var j = ToJ(impulse);
        jb.ApplyImpulse(in j, true);
    }

    internal (Vector3 Min, Vector3 Max) BoundsOf(Collider c)
    {
        if (!Holds(c)) return (c.Transform.Position, c.Transform.Position);
        SyncMoved();
        var box = c.Shape!.WorldBoundingBox;
        return (ToVector(box.Min), ToVector(box.Max));
    }

    // ---- stepping ----

    void MarkPending(int index)
    {
        var w = index >> 6;
        if (w >= _pending.Length) Array.Resize(ref _pending, Math.Max(w + 1, _pending.Length * 2));
        _pending[w] |= 1UL << index;
    }

    bool IsPending(int index) => index >> 6 < _pending.Length && (_pending[index >> 6] & (1UL << index)) != 0;

    void ClearPending(int index)
    {
        if (index >> 6 < _pending.Length) _pending[index >> 6] &= ~(1UL << index);
    }

    /// <summary>
    /// Brings every body whose object moved to where the object now is. Before a step of
    /// <paramref name="stepSeconds"/>, a kinematic body that went a short way is given the velocity
    /// that takes it there over the step instead: the solver then sees it move (its pushes and its
    /// place in the broad phase follow the motion) where a body put somewhere new is looked at afresh.
    /// </summary>
    void SyncMoved(float stepSeconds = 0)
    {
        if (_syncedStamp == Transform.ChangeStamp) return;
        // Only what was marked, in the order of the entries.
        for (var w = 0; w < _pending.Length; w++)
        {
            var bits = _pending[w];
            while (bits != 0)
            {
                var bit = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                var entry = _entries[w * 64 + bit];
                // A body at rest with no collider yet touches nothing: it is placed when one comes.
                if (!entry.HasColliders && !entry.Dynamic) continue;
                var t = entry.Owner.Transform;
                var m = t.LocalToWorld;
                if (m != entry.Synced)
                {
                    if (stepSeconds > 0 && CanGlide(entry, m)) Glide(entry, m, stepSeconds);
                    else Place(entry, stepFollows: stepSeconds > 0);
                }
                // A child stays marked: its parents' moves are not told to it.
                if (t.Owner.Parent is null) _pending[w] &= ~(1UL << bit);
            }
        }
        _syncedStamp = Transform.ChangeStamp;
    }

    bool CanGlide(BodyEntry entry, in Matrix4x4 m) =>
        entry.Kinematic && entry.HasColliders
        && (m.Translation - entry.Synced.Translation).LengthSquared() <= MaxGlide * MaxGlide
        && entry.Owner.Transform.LossyScale == entry.SyncedScale;

    void Glide(BodyEntry entry, in Matrix4x4 m, float seconds)
    {
        var jb = entry.JBody;
        jb.Velocity = ToJ((m.Translation - entry.Synced.Translation) / seconds);
        jb.Data.Orientation = ToJ(entry.Owner.Transform.Rotation);
        entry.Synced = m;
        entry.GlidesAgain = true;
        entry.Gliding = true;
        if (entry.Listed) return;
        entry.Listed = true;
        _gliding.Add(entry);
    }

    static void Stop(BodyEntry entry)
    {
        if (!entry.Gliding) return;
        entry.Gliding = false;
        entry.JBody.Velocity = JVector.Zero;
    }

    void IFixedStepSystem.FixedStep(float seconds)
    {
        _syncedStamp = -1;
        foreach (var entry in _gliding) entry.GlidesAgain = false;
        if (_entries.Count > 0) SyncMoved(seconds);
        // What glided over the last step stands still unless its object moved again.
        var kept = 0;
        for (var i = 0; i < _gliding.Count; i++)
        {
            var entry = _gliding[i];
            if (entry.GlidesAgain && entry.Gliding) _gliding[kept++] = entry;
            else
            {
                Stop(entry);
                entry.Listed = false;
            }
        }
        _gliding.RemoveRange(kept, _gliding.Count - kept);
        if (_entries.Count > 0) _world.Step(seconds, false);
        // Exactly where their objects are, not where the sum of the solver's substeps left them.
        foreach (var entry in _gliding)
            if (entry.Gliding) entry.JBody.Data.Position = ToJ(entry.Synced.Translation);
        if (_dynamicCount > 0)
            foreach (var entry in _entries)
            {
                if (!entry.Dynamic) continue;
                var t = entry.Owner.Transform;
                t.Position = ToVector(entry.JBody.Position);
                t.Rotation = ToQuaternion(entry.JBody.Orientation);
                entry.Synced = t.LocalToWorld;
            }
        _syncedStamp = Transform.ChangeStamp;
        FindTriggerPairs();
        _pairs.Deliver<ITriggerReceiver>(static (r, other, kind) =>
        {
            if (kind == TriggerEvent.Enter) r.TriggerEntered(other);
            else if (kind == TriggerEvent.Stay) r.TriggerStays(other);
            else r.TriggerExited(other);
        }, static kind => kind switch
        {
            TriggerEvent.Enter => nameof(ITriggerReceiver.TriggerEntered),
            TriggerEvent.Stay => nameof(ITriggerReceiver.TriggerStays),
            _ => nameof(ITriggerReceiver.TriggerExited),
        });
    }

    void FindTriggerPairs()
    {
        _pairs.Begin();
        foreach (var t in _triggers)
        {
            if (t.Shape is not { } shape) continue;
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, in box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not ColliderShape other || other == shape) continue;
                var oc = other.Collider;
                if (oc.Entry == t.Entry || !PairCollides(t, oc)) continue;
                var key = TriggerPairs<Collider>.Key(t.Id, oc.Id);
                if (_pairs.Has(key)) continue; // two triggers find each other twice
                if (Overlaps(shape, other)) _pairs.Add(key, t, oc);
            }
        }
    }

    static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    // ---- queries ----

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>, on a layer of the mask.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        hit = default;
        if (!TryDirection(direction, out var dir) || !(maxDistance >= 0)) return false;
        SyncMoved();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), max, _rayFilter, null, out var proxy, out var normal, out var lambda)) return false;
        var c = ((ColliderShape)proxy!).Collider;
        hit = new RayHit(c, origin + dir * lambda, ToVector(normal), lambda);
        return true;
    }

    public bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        RayCast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    public int RayCastAll(Ray ray, List<RayHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        RayCastAll(ray.Origin, ray.Direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        results.Clear();
        if (!TryDirection(direction, out var dir) || !(maxDistance >= 0)) return 0;
        SyncMoved();
        var o = ToJ(origin);
        var d = ToJ(dir);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in o, in d);
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape s || !Accepts(s.Collider, layerMask, hitTriggers)) continue;
            if (!s.RayCast(in o, in d, out var normal, out var lambda) || lambda > maxDistance) continue;
            results.Add(new RayHit(s.Collider, origin + dir * lambda, ToVector(normal), lambda));
        }
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>The first collider on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool LineCast(Vector3 from, Vector3 to, out RayHit hit, int layerMask = AllLayers, bool hitTriggers = true) =>
        RayCast(from, to - from, out hit, Vector3.Distance(from, to), layerMask, hitTriggers);

    public int LineCastAll(Vector3 from, Vector3 to, List<RayHit> results, int layerMask = AllLayers, bool hitTriggers = true) =>
        RayCastAll(from, to - from, results, Vector3.Distance(from, to), layerMask, hitTriggers);

    /// <summary>Every collider that overlaps the ball, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true)
    {
        results.Clear();
        if (!(radius >= 0) || !float.IsFinite(radius)) return 0;
        SyncMoved();
        var r = MathF.Max(radius, MinExtent);
        var c = ToJ(center);
        var box = new JBoundingBox(c - new JVector(r, r, r), c + new JVector(r, r, r));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        var ball = SupportPrimitives.CreateSphere(r);
        var identity = JQuaternion.Identity;
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape s || !Accepts(s.Collider, layerMask, hitTriggers)) continue;
            var body = s.RigidBody!;
            var o = body.Orientation;
            var p = body.Position;
            if (NarrowPhase.Overlap(in ball, in s, in identity, in o, in c, in p)) results.Add(s.Collider);
        }
        return results.Count;
    }

    static bool TryDirection(Vector3 direction, out Vector3 unit)
    {
        var len = direction.Length();
        unit = len > 1e-12f && float.IsFinite(len) ? direction / len : default;
        return len > 1e-12f && float.IsFinite(len);
    }

    // ---- conversions ----

    static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);
    static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
