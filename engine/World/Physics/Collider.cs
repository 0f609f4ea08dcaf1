using System.Numerics;

namespace Engine;

/// <summary>
/// A solid or trigger volume on a scene object, placed by the object's transform (its world
/// scale sizes it). It takes part in physics while it is enabled on an active object. The object's
/// layer decides what it collides with and which queries see it.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    Vector3 _center;
    PhysicsMaterial? _material;
    internal PhysicsWorld? World;
    internal PhysicsWorld.BodyEntry? Entry;
    internal ColliderShape? Shape;
    internal int Id;
    // Trigger pairs this collider was in at the last fixed step; kept by the physics world.
    internal int TriggerSlot = -1;

    /// <summary>A trigger reports what overlaps it and pushes nothing away.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.TriggerChanged(this);
        }
    }

    /// <summary>Offset of the volume from the object's origin, in the object's own axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>
    /// The surface's grip and bounce; null for <see cref="PhysicsMaterial.Default"/>. The physics
    /// gives one material to each object, so when an object has several colliders the first of
    /// them with a material speaks for all.
    /// </summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>The rigid body that moves this collider, when its object has one.</summary>
    public RigidBody? AttachedBody => World is { } w && w.Holds(this) ? Entry!.Body : null;

    public int Layer => Owner.Layer;

    /// <summary>The world box that holds the volume.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => World is { } w ? w.BoundsOf(this) : (Transform.Position, Transform.Position);

    protected void ShapeChanged() => World?.ShapeChanged(this);

    protected internal override void OnEnabled()
    {
        if (Owner.Runtime is { } rt) PhysicsWorld.Of(rt).Add(this);
    }

    protected internal override void OnDisabled() => World?.Remove(this);

    /// <summary>The volume in the object's own axes, before its world scale.</summary>
    internal abstract ShapeSpec Spec { get; }

    internal enum ShapeKind { Box, Sphere, Capsule }

    internal readonly record struct ShapeSpec(ShapeKind Kind, Vector3 Size, float Radius, float Height, int Axis);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Abs(value); ShapeChanged(); }
    }

    internal override ShapeSpec Spec => new(ShapeKind.Box, _size, 0, 0, 1);
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Abs(value); ShapeChanged(); }
    }

    internal override ShapeSpec Spec => new(ShapeKind.Sphere, default, _radius, 0, 1);
}

/// <summary>
/// A capsule: a cylinder with round ends, <see cref="Height"/> long from end to end (never less
/// than its width) along the object's X (0), Y (1) or Z (2) axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Abs(value); ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = MathF.Abs(value); ShapeChanged(); }
    }

    /// <summary>The axis the capsule lies along: 0 X, 1 Y, 2 Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule lies along axis 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override ShapeSpec Spec => new(ShapeKind.Capsule, default, _radius, _height, _direction);
}
