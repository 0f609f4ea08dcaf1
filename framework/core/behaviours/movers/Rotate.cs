using System.Numerics;
using Engine;

/// <summary>Spins its object about the vertical axis at 100 degrees a second of game time.</summary>
public class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void OnFirstFrame() => angle = Transform.EulerAngles;

    protected override void OnFrame()
    {
        angle.Y += Clock.DeltaTime * 100f;
        Transform.EulerAngles = angle;
    }
}
