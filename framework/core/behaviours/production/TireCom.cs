using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>
/// Turns a vehicle's wheels in step with the ground it covers: <c>_plus</c> degrees per unit,
/// backwards when it moves against its facing.
/// </summary>
public class TireCom : Behaviour
{
    public List<SceneObject> tireGos = [];

    // Starts at the origin, so the first frame turns the wheels by the whole way from there.
    [ContentField] Vector3 _lastPos;
    [ContentField] float _plus = 30f;

    protected override void OnFrame()
    {
        var pos = Transform.Position;
        var d = pos - _lastPos;
        // The engine's own "has not moved" test.
        if (d.LengthSquared() < 9.99999944e-11f) return;
        var speed = _plus * d.Length();
        if (Vector3.Dot(d, Transform.Forward) < 0) speed = -speed;
        GoForward(speed);
        _lastPos = pos;
    }

    /// <summary>Turns every wheel by <paramref name="speed"/> degrees about its own x axis.</summary>
    public void GoForward(float speed)
    {
        var turn = new Vector3(speed, 0, 0);
        foreach (var tire in tireGos)
            if (!tire.Gone()) tire.Transform.Rotate(turn);
    }
}
