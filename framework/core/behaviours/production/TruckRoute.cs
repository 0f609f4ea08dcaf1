using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>The drive both truck behaviours share: a smooth path at an even pace, nose along the road.</summary>
static class TruckRoute
{
    public static PathTween Drive(Transform truck, IReadOnlyList<Vector3> points, float seconds) =>
        truck.PathTo(points, seconds, PathKind.CatmullRom, 10).SetEase(Ease.Linear).FaceAlongPath(0.01f);

    /// <summary>Length of the straight pieces between consecutive points.</summary>
    public static float Length(IReadOnlyList<Vector3> points)
    {
        var sum = 0f;
        for (var i = 1; i < points.Count; i++) sum += Vector3.Distance(points[i - 1], points[i]);
        return sum;
    }
}
