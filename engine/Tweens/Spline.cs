using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// A curve through control points: transforms whose world positions it passes, in order. The
/// curve is sampled again only when a point moved (checked when asked, at the points' cost).
/// </summary>
public sealed class Spline : Behaviour
{
    readonly List<Transform> _points = [];
    Vector3[] _last = [];
    PathCurve? _curve;
    PathKind _kind = PathKind.CatmullRom;
    int _resolution = 10;

    /// <summary>The control points in order (content names them by reference; code may also use <see cref="UseChildren"/>).</summary>
    public IReadOnlyList<Transform> ControlPoints
    {
        get => _points;
        set => SetPoints(value);
    }

    public PathKind Kind { get => _kind; set { _kind = value; _curve = null; } }

    /// <summary>Pieces each segment is sampled into.</summary>
    public int Resolution
    {
        get => _resolution;
        set { _resolution = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A spline needs at least one piece per segment."); _curve = null; }
    }

    public void SetPoints(IEnumerable<Transform> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = points.ToList();
        if (list.Any(p => p is null)) throw new ArgumentException("A spline's control point is missing.", nameof(points));
        _points.Clear();
        _points.AddRange(list);
        _curve = null;
    }

    /// <summary>Takes the object's children, in order, as the control points.</summary>
    public void UseChildren() => SetPoints(Owner.Children.Select(c => c.Transform));

    public int PointCount => _points.Count;

    /// <summary>The curve through the points' world positions now; null without points.</summary>
    public PathCurve? Curve
    {
        get
        {
            if (_points.Count == 0) return null;
            var changed = _curve is null || _last.Length != _points.Count;
            if (!changed)
                for (var i = 0; i < _points.Count && !changed; i++) changed = _points[i].Position != _last[i];
            if (changed)
            {
                _last = new Vector3[_points.Count];
                for (var i = 0; i < _points.Count; i++) _last[i] = _points[i].Position;
                _curve = new PathCurve(_last, _kind, _resolution);
            }
            return _curve;
        }
    }

    public float Length => Curve?.Length ?? 0;
}

/// <summary>
/// Moves its object along a <see cref="Spline"/> at <see cref="Speed"/> units a second of game time,
/// forward or back, and says each control point it reaches, in the order it reaches them. It stops
/// at the end it heads for.
/// </summary>
public sealed class SplineMover : Behaviour
{
    Spline? _spline;
    float _distance;

    public Spline? Spline
    {
        get => _spline;
        set { _spline = value; _distance = 0; }
    }

    /// <summary>Units a second along the curve.</summary>
    public float Speed { get; set; }

    /// <summary>Heads back towards the first point.</summary>
    public bool Backwards { get; set; }

    /// <summary>Distance along the curve from its first point.</summary>
    public float Distance => _distance;

    /// <summary>Share of the curve's length behind the object (0 the first point, 1 the last).</summary>
    public float RelativePosition
    {
        get => _spline?.Length is > 0 and var l ? _distance / l : 0;
        set
        {
            _distance = Math.Clamp(value, 0, 1) * (_spline?.Length ?? 0);
            Place();
        }
    }

    /// <summary>Raised with a control point's index as the object passes it.</summary>
    public event Action<int>? PointReached;

    /// <summary>Puts the object on control point <paramref name="index"/>, without telling it.</summary>
    public void MoveToPoint(int index)
    {
        var curve = _spline?.Curve ?? throw new InvalidOperationException($"{this} has no spline with points.");
        if (index < 0 || index >= curve.PointCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The spline has {curve.PointCount} points.");
        _distance = curve.DistanceOfPoint(index);
        Place();
    }

    protected internal override void OnFrame()
    {
        var curve = _spline.Alive() ? _spline!.Curve : null;
        if (curve is null || Speed == 0) return;
        var before = _distance;
        var step = Speed * Runtime.Time.DeltaTime;
        _distance = Math.Clamp(before + (Backwards ? -step : step), 0, curve.Length);
        if (_distance == before) return;
        Place();
        Tell(curve, before, _distance);
    }

    void Tell(PathCurve curve, float from, float to)
    {
        if (PointReached is not { } reached) return;
        if (to > from)
        {
            for (var i = 0; i < curve.PointCount; i++)
            {
                var d = curve.DistanceOfPoint(i);
                if (d > from && d <= to) Report(reached, i);
            }
        }
        else
        {
            for (var i = curve.PointCount - 1; i >= 0; i--)
            {
                var d = curve.DistanceOfPoint(i);
                if (d < from && d >= to) Report(reached, i);
            }
        }
    }

    void Report(Action<int> reached, int index)
    {
        try { reached(index); }
        catch (Exception e) { Runtime.ReportError(e, $"{this}: point reached handler failed"); }
    }

    void Place()
    {
        if (_spline?.Curve is { } curve) Transform.Position = curve.PointAt(_distance);
    }
}
