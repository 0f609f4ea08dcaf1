using System.Numerics;
using Engine;

namespace Ardenhold;

/// <summary>Turns its object about its own axes at a steady rate of game time (the title's box).</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second about X, Y and Z.</summary>
    public Vector3 DegreesPerSecond { get; set; } = new(0, 45, 0);

    protected override void OnFrame() => Transform.Rotate(DegreesPerSecond * Clock.DeltaTime);
}
