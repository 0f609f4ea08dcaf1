using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>What the carriers of a production line share: a smooth drive nose along the road, and travel times.</summary>
public static class VehicleRoute
{
    /// <summary>Travel times use at least this speed (units a second), so a speed of 0 cannot stall or skip a drive.</summary>
    public const float MinSpeed = 0.01f;

    /// <summary>A smooth path at an even pace, facing the way it goes.</summary>
    public static PathTween Drive(Transform vehicle, IReadOnlyList<Vector3> points, float seconds) =>
        vehicle.PathTo(points, seconds, PathKind.CatmullRom, 10).SetEase(Ease.Linear).FaceAlongPath(0.01f);

    /// <summary>Length of the straight pieces between consecutive points.</summary>
    public static float Length(IReadOnlyList<Vector3> points)
    {
        var sum = 0f;
        for (var i = 1; i < points.Count; i++) sum += Vector3.Distance(points[i - 1], points[i]);
        return sum;
    }

    /// <summary>Length of the straight pieces between the transforms' current world positions.</summary>
    public static float Length(IReadOnlyList<Transform> path)
    {
        var sum = 0f;
        for (var i = 1; i < path.Count; i++) sum += Vector3.Distance(path[i - 1].Position, path[i].Position);
        return sum;
    }

    /// <summary>
    /// Seconds to cover <paramref name="length"/> at <paramref name="speed"/>, at no less than
    /// <see cref="MinSpeed"/>; the first time a speed is too low, a warning names the behaviour.
    /// </summary>
    public static float Seconds(float length, float speed, Behaviour who, ref bool warned)
    {
        if (speed >= MinSpeed) return length / speed;
        if (!warned)
        {
            warned = true;
            Log.Warning($"{who.Owner.Path}: {who.GetType().Name} speed {speed} is below {MinSpeed}; its travel times use {MinSpeed} units a second.");
        }
        return length / MinSpeed;
    }
}
