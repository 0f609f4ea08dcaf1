using System.Numerics;

namespace Engine;

/// <summary>Turns its object about its own axes at a steady rate of game time.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second about X, Y and Z.</summary>
    public Vector3 DegreesPerSecond { get; set; } = new(0, 45, 0);

    protected internal override void OnFrame() => Transform.Rotate(DegreesPerSecond * Clock.DeltaTime);
}
