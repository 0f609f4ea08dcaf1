using System.Numerics;

namespace Engine.Tweens;

/// <summary>How a path runs between its points.</summary>
public enum PathKind
{
    /// <summary>Straight lines from point to point.</summary>
    Linear,

    /// <summary>A smooth curve through every point.</summary>
    CatmullRom,
}

/// <summary>
/// A path through points, sampled once into a polyline (<c>resolution</c> pieces per curved
/// segment) with the distance along it at each sample, so a point at a share of the length is a
/// binary search: moving along it at an even pace costs the same for long and short paths.
/// </summary>
public sealed class PathCurve
{
    readonly Vector3[] _samples;
    readonly float[] _distance;
    readonly float[] _pointDistance;

    public PathCurve(IReadOnlyList<Vector3> points, PathKind kind = PathKind.CatmullRom, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "A path needs at least one piece per segment.");
        var pieces = kind == PathKind.Linear ? 1 : resolution;
        var segments = points.Count - 1;
        _samples = new Vector3[segments * pieces + 1];
        _distance = new float[_samples.Length];
        _pointDistance = new float[points.Count];
        var k = 0;
        for (var s = 0; s < segments; s++)
        {
            var p1 = points[s];
            var p2 = points[s + 1];
            // The ends are mirrored beyond themselves, so the curve leaves and arrives along its end segments.
            var p0 = s > 0 ? points[s - 1] : 2 * p1 - p2;
            var p3 = s + 2 < points.Count ? points[s + 2] : 2 * p2 - p1;
            for (var j = 0; j < pieces; j++)
                _samples[k++] = kind == PathKind.Linear ? p1 : CatmullRom(p0, p1, p2, p3, j / (float)pieces);
        }
        _samples[k] = points[^1];
        for (var i = 1; i < _samples.Length; i++)
            _distance[i] = _distance[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        for (var p = 0; p < points.Count; p++) _pointDistance[p] = _distance[p * pieces];
    }

    public float Length => _distance[^1];
    public int PointCount => _pointDistance.Length;

    /// <summary>Distance along the path from its start to its point <paramref name="index"/>.</summary>
    public float DistanceOfPoint(int index) => _pointDistance[index];

    /// <summary>The place at <paramref name="distance"/> along the path, held to its ends.</summary>
    public Vector3 PointAt(float distance)
    {
        if (!(distance > 0)) return _samples[0];
        if (distance >= Length) return _samples[^1];
        var i = Array.BinarySearch(_distance, distance);
        if (i >= 0) return _samples[i];
        i = ~i; // first sample beyond
        var d0 = _distance[i - 1];
        var span = _distance[i] - d0;
        return span <= 0 ? _samples[i] : Vector3.Lerp(_samples[i - 1], _samples[i], (distance - d0) / span);
    }

    /// <summary>The place at <paramref name="share"/> of the length (0 the start, 1 the end).</summary>
    public Vector3 Evaluate(float share) => PointAt(share * Length);

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}

/// <summary>
/// Moves a transform, or a UI rectangle, along a path through points, optionally facing the way it
/// goes. The path starts where the target is when the tween begins.
/// </summary>
public sealed class PathTween : Tween
{
    readonly Func<Vector3> _get;
    readonly Action<Vector3> _set;
    // The given points in the space the tween moves in, read when it begins.
    readonly Func<Vector3, Vector3>? _place;
    readonly Action<PathTween, Vector3> _face;
    readonly Vector3[] _points;
    PathCurve? _curve;

    internal PathTween(Func<Vector3> get, Action<Vector3> set, Func<Vector3, Vector3>? place, Action<PathTween, Vector3> face,
        IReadOnlyList<Vector3> points, float duration, PathKind kind, int resolution) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "A path needs at least one piece per segment.");
        _get = get;
        _set = set;
        _place = place;
        _face = face;
        _points = [.. points];
        Kind = kind;
        Resolution = resolution;
    }

    internal static PathTween OnTransform(Transform t, IReadOnlyList<Vector3> points, float duration, PathKind kind, int resolution, bool local) =>
        local
            ? new(() => t.LocalPosition, v => t.LocalPosition = v, null, (tween, dir) =>
            {
                // A local path's way is turned into the world's before the object faces it.
                if (t.Parent is { } p) dir = Vector3.Transform(dir, p.Rotation);
                t.Rotation = Transform.LookRotation(dir, tween.Up);
            }, points, duration, kind, resolution)
            : new(() => t.Position, v => t.Position = v, null, (tween, dir) => t.Rotation = Transform.LookRotation(dir, tween.Up), points, duration, kind, resolution);

    /// <summary>
    /// A rectangle's anchored position along the path; <paramref name="place"/> turns a given point
    /// into an anchored position (null: the points are anchored positions). Facing turns its +X along the path.
    /// </summary>
    internal static PathTween OnRect(Engine.UI.UIRect r, IReadOnlyList<Vector3> points, float duration, PathKind kind, int resolution, Func<Vector3, Vector3>? place) =>
        new(() => new Vector3(r.AnchoredPosition, 0), v => r.AnchoredPosition = new Vector2(v.X, v.Y), place,
            (_, dir) => r.Rotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI, points, duration, kind, resolution);

    public PathKind Kind { get; }
    public int Resolution { get; }

    /// <summary>Share of the path looked ahead to face along it; below 0, the rotation is left alone.</summary>
    public float LookAhead { get; private set; } = -1;

    public Vector3 Up { get; private set; } = Vector3.UnitY;

    /// <summary>The path as built when the tween began (from where the target was then); null before.</summary>
    public PathCurve? Curve => _curve;

    /// <summary>Turns the target to face along the path, looking <paramref name="lookAhead"/> of its length ahead.</summary>
    public PathTween FaceAlongPath(float lookAhead = 0.01f, Vector3? up = null)
    {
        LookAhead = Math.Clamp(lookAhead, 0.0001f, 1f);
        Up = up ?? Vector3.UnitY;
        return this;
    }

    protected override void Begin()
    {
        // The path runs from where the target is, through the points.
        var here = _get();
        var points = _points;
        if (_place is { } place)
        {
            points = new Vector3[_points.Length];
            for (var i = 0; i < points.Length; i++) points[i] = place(_points[i]);
        }
        _curve = new PathCurve(Vector3.DistanceSquared(here, points[0]) > 1e-8f ? [here, .. points] : points, Kind, Resolution);
    }

    protected override void Apply(float eased)
    {
        var curve = _curve!;
        var at = curve.Evaluate(eased);
        _set(at);
        if (LookAhead < 0 || curve.Length <= 0) return;
        var ahead = eased + LookAhead;
        var dir = ahead <= 1 ? curve.Evaluate(ahead) - at : at - curve.Evaluate(eased - LookAhead);
        if (dir.LengthSquared() < 1e-12f) return;
        _face(this, dir);
    }
}
