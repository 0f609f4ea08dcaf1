using System.Numerics;

namespace Engine;

/// <summary>
/// Lets physics move its object: gravity, velocity, spin and impulses, pushed by the solid colliders
/// it meets. A kinematic body is moved only by its transform and pushes others without being
/// pushed. The body moves with the colliders on its own object.
/// </summary>
public sealed class RigidBody : Behaviour
{
    bool _kinematic;
    bool _useGravity = true;
    float _mass = 1f;
    internal PhysicsWorld? World;
    internal PhysicsWorld.BodyEntry? Entry;
    // Kept while the body is out of the world, and handed to it when it comes in.
    internal Vector3 StoredVelocity, StoredAngularVelocity;

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            World?.MotionChanged(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            World?.MotionChanged(this);
        }
    }

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be a positive number.");
            _mass = value;
            World?.MotionChanged(this);
        }
    }

    /// <summary>Metres per second in world axes. A kinematic body keeps none: its transform moves it.</summary>
    public Vector3 Velocity
    {
        get => InWorld ? PhysicsWorld.VelocityOf(this) : StoredVelocity;
        set
        {
            if (InWorld) PhysicsWorld.SetVelocity(this, value, angular: false);
            else StoredVelocity = value;
        }
    }

    bool InWorld => World is { } w && w.Holds(this);

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => InWorld ? PhysicsWorld.AngularVelocityOf(this) : StoredAngularVelocity;
        set
        {
            if (InWorld) PhysicsWorld.SetVelocity(this, value, angular: true);
            else StoredAngularVelocity = value;
        }
    }

    /// <summary>Changes the velocity at once by impulse / mass; nothing for a kinematic body or one out of the world.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (InWorld) PhysicsWorld.Impulse(this, impulse);
    }

    protected internal override void OnEnabled()
    {
        if (Owner.Runtime is { } rt) PhysicsWorld.Of(rt).Attach(this);
    }

    protected internal override void OnDisabled() => World?.Detach(this);
}
