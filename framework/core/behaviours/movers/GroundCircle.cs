using System.Numerics;

namespace Quenlit;

/// <summary>A point that goes round a centre in the ground plane at a steady turn, starting where it was put.</summary>
public struct GroundCircle
{
    Vector3 _centre;
    float _radius;
    float _angle;
    float _turn;

    /// <summary>Round <paramref name="centre"/> through <paramref name="start"/>, <paramref name="degreesPerSecond"/> a second.</summary>
    public static GroundCircle Through(Vector3 centre, Vector3 start, float degreesPerSecond)
    {
        var off = start - centre;
        return new GroundCircle
        {
            _centre = centre,
            _radius = MathF.Sqrt(off.X * off.X + off.Z * off.Z),
            _angle = MathF.Atan2(off.Z, off.X),
            _turn = degreesPerSecond * MathF.PI / 180f,
        };
    }

    /// <summary>False for a start on the centre, which has no circle to go round.</summary>
    public readonly bool Moves => _radius > 0f;

    /// <summary>Goes on by <paramref name="seconds"/> and gives the new point, at height <paramref name="y"/>.</summary>
    public Vector3 Advance(float seconds, float y)
    {
        _angle += _turn * seconds;
        return new Vector3(_centre.X + _radius * MathF.Cos(_angle), y, _centre.Z + _radius * MathF.Sin(_angle));
    }
}
