using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>A quadratic curve from a start to an end through a control point, run over a duration.</summary>
public class Bezier
{
    public Vector3 m_middle;
    public Vector3 m_start;
    public Vector3 m_end;
    public float m_time;

    public Bezier(Vector3 s, Vector3 e, Vector3 m, float t)
    {
        m_start = s;
        m_end = e;
        m_middle = m;
        m_time = t;
    }

    /// <summary>The curve at a time; before 0 the start, after the duration the end. A zero duration is already at its end.</summary>
    public Vector3 GetPointAt(float sec)
    {
        var t = sec / m_time;
        if (float.IsNaN(t)) t = 1f;
        t = Math.Clamp(t, 0f, 1f);
        var a = m_start + (m_middle - m_start) * t;
        var b = m_middle + (m_end - m_middle) * t;
        return a + (b - a) * t;
    }

    public void SetEndPoint(Vector3 p) => m_end = p;
    public Vector3 GetStartPoint() => m_start;
    public Vector3 GetEndPoint() => m_end;
}

/// <summary>A flight path over a fixed duration; the base path is already at its end.</summary>
public class MathPath
{
    public Vector3 m_start;
    public Vector3 m_end;
    public float m_time;

    public virtual Vector3 GetPointAt(float sec) => m_end;
    public virtual Vector3 GetStartPoint() => m_start;
    public virtual Vector3 GetEndPoint() => m_end;
    public virtual float GetFullTime() => m_time;

    /// <summary>Time still needed from depth z to the end at the average speed along z; 0 when that speed is not defined.</summary>
    public virtual float GetCurrentPathLastSec(float z)
    {
        var sec = MathF.Abs(z - m_end.Z) / (MathF.Abs(m_end.Z - m_start.Z) / m_time);
        return float.IsFinite(sec) ? sec : 0f;
    }

    /// <summary>The point of the straight segment at depth z; the end when both ends lie at one depth.</summary>
    public virtual Vector3 GetPointAroundZ(float z)
    {
        var f = (z - m_start.Z) / (m_end.Z - m_start.Z);
        if (!float.IsFinite(f)) return m_end;
        return m_start + (m_end - m_start) * f;
    }
}

/// <summary>A ballistic arc under constant gravity with constant horizontal speed.</summary>
public class Radar : MathPath
{
    public const float GRAVITY = 10f;

    public float m_yspeed;
    public float m_xspeed;
    public float m_zspeed;
    public float G = GRAVITY;

    /// <summary>An arc that leaves <paramref name="start"/> and arrives at <paramref name="end"/> after <paramref name="time"/> seconds.</summary>
    public Radar(Vector3 start, Vector3 end, float time, float g = GRAVITY)
    {
        m_start = start;
        m_end = end;
        m_time = time;
        G = g;
        if (time == 0)
        {
            m_xspeed = m_yspeed = m_zspeed = 0;
            Log.Error("Time is 0");
            return;
        }
        m_xspeed = (end.X - start.X) / time;
        m_zspeed = (end.Z - start.Z) / time;
        m_yspeed = (end.Y - start.Y) / time + time * g * 0.5f;
    }

    /// <summary>The position after the seconds; (0, 0, 0) when it is not finite.</summary>
    public override Vector3 GetPointAt(float sec)
    {
        var x = m_start.X + m_xspeed * sec;
        var y = m_start.Y + m_yspeed * sec - G * sec * sec * 0.5f;
        var z = m_start.Z + m_zspeed * sec;
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) return Vector3.Zero;
        return new Vector3(x, y, z);
    }

    /// <summary>The velocity by a finite difference; (0, 0, 0) for a zero step.</summary>
    public Vector3 GetSpeedAt(float sec, float cell)
    {
        var v = sec == 0
            ? (GetPointAt(cell) - GetPointAt(0)) / cell
            : (GetPointAt(sec) - GetPointAt(sec - cell)) / cell;
        return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
    }

    public override Vector3 GetStartPoint() => m_start;
    public override Vector3 GetEndPoint() => m_end;
    public override float GetFullTime() => m_time;

    public override Vector3 GetPointAroundZ(float z) => GetPointAt((z - m_start.Z) / m_zspeed);

    /// <summary>Where the arc comes down through height p, or (0, 0, 0).</summary>
    public Vector3 GetPointAroundY(float p)
    {
        var sec = GetSecAroundY(p);
        return sec == -1f ? Vector3.Zero : GetPointAt(sec);
    }

    /// <summary>When the arc comes down through height p, or -1 when it never gets above p (or there is no gravity).</summary>
    public float GetSecAroundY(float p)
    {
        var d = m_yspeed * m_yspeed - (p - m_start.Y) * 2f * G;
        if (!(d > 0)) return -1f;
        var sec = (m_yspeed + MathF.Sqrt(d)) / G;
        return float.IsFinite(sec) ? sec : -1f;
    }

    /// <summary>The highest point of the arc.</summary>
    public Vector3 GetVertex() => GetPointAt(m_yspeed / G);
}

/// <summary>Projectile formulas (g = 9.8), a point-in-polygon test and image routines.</summary>
public static partial class Math2d
{
    const float Deg2Rad = 0.017453292f;
    const float Rad2Deg = 57.29578f;

    /// <summary>
    /// Whether the segments p0-p1 and q0-q1 meet, ends included, and where. Overlapping collinear
    /// segments meet at the first point of their overlap along p0-p1; no meeting gives (0, 0).
    /// </summary>
    public static bool SegmentIntersection(out Vector2 intersection, Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1)
    {
        intersection = Vector2.Zero;
        var r = p1 - p0;
        var s = q1 - q0;
        var qp = q0 - p0;
        var denom = Cross(r, s);
        const float eps = 1e-6f;
        if (MathF.Abs(denom) < eps)
        {
            if (MathF.Abs(Cross(qp, r)) >= eps) return false;
            // Collinear: the overlap of the two parameter ranges along r.
            var rr = Vector2.Dot(r, r);
            if (rr < eps)
            {
                // p is a point: it meets q when it lies on q.
                var ss = Vector2.Dot(s, s);
                var u = ss < eps ? 0f : Vector2.Dot(p0 - q0, s) / ss;
                if (Vector2.DistanceSquared(q0 + u * s, p0) >= eps || u < -eps || u > 1 + eps) return false;
                intersection = p0;
                return true;
            }
            var t0 = Vector2.Dot(qp, r) / rr;
            var t1 = t0 + Vector2.Dot(s, r) / rr;
            var lo = MathF.Max(0f, MathF.Min(t0, t1));
            var hi = MathF.Min(1f, MathF.Max(t0, t1));
            if (lo > hi + eps) return false;
            intersection = p0 + lo * r;
            return true;
        }
        var t = Cross(qp, s) / denom;
        var w = Cross(qp, r) / denom;
        if (t < -eps || t > 1 + eps || w < -eps || w > 1 + eps) return false;
        intersection = p0 + t * r;
        return true;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Height after the horizontal distance x; 0 for a launch without horizontal speed.</summary>
    public static float ParabolaGetHeight(float angle, float v, float x)
    {
        var theta = angle * Deg2Rad;
        var vx = v * MathF.Cos(theta);
        var vy = v * MathF.Sin(theta);
        var h = vy * x / vx - 4.9f * x * x / (vx * vx);
        return float.IsFinite(h) ? h : 0f;
    }

    /// <summary>Range on level ground.</summary>
    public static float ParabolaGetMaxDis(float v, float angle)
    {
        var theta = angle * Deg2Rad;
        return MathF.Cos(theta) * (2f * v * v * MathF.Sin(theta)) / 9.8f;
    }

    /// <summary>The lower elevation in degrees reaching the distance; not a number beyond reach.</summary>
    public static float ParabolaGetAngle(Vector3 start, Vector3 end, float v)
    {
        var d = Vector3.Distance(start, end);
        return MathF.Asin(d * 9.8f / (v * v)) * Rad2Deg * 0.5f;
    }

    /// <summary>Horizontal distance at which the shot comes down through the height, or 0 if it never reaches it.</summary>
    public static float ParabolaGetDis(float v, float angle, float height)
    {
        var theta = angle * Deg2Rad;
        var vy = v * MathF.Sin(theta);
        var d = vy * vy - 19.6f * height;
        if (d < 0) return 0f;
        var root = MathF.Sqrt(d);
        var t1 = (root - vy) / -9.8f;
        var t2 = (-vy - root) / -9.8f;
        return MathF.Cos(theta) * MathF.Max(t1, t2) * v;
    }

    /// <summary>The winding-angle test; a point on an edge gives <paramref name="containEdge"/>.</summary>
    public static bool IsPointInsidePolygon(Vector2 p, Vector2[] poly, bool containEdge)
    {
        if (poly.Length == 0) return false;
        double sum = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[i == 0 ? poly.Length - 1 : i - 1];
            if ((a.X - p.X) * (p.X - b.X) >= 0 && (a.Y - p.Y) * (p.Y - b.Y) >= 0
                && (p.X - a.X) * (b.Y - a.Y) == (p.Y - a.Y) * (b.X - a.X))
                return containEdge;
            double d = MathF.Atan2(a.Y - p.Y, a.X - p.X) - Math.Atan2(b.Y - p.Y, b.X - p.X);
            if (d >= 3.1415927410125732) d -= 6.2831854820251465;
            else if (d <= -3.1415927410125732) d += 6.2831854820251465;
            sum += d;
        }
        var q = (float)(sum / Math.PI);
        return (int)MathF.Round(q, MidpointRounding.ToEven) != 0;
    }
}

/// <summary>Bounding-box centres, centroids and a bounding-box test over sets of points.</summary>
public static class GetCenterPointFunction
{
    public static float GetMinX(List<Vector2> mPoints) => mPoints.Count == 0 ? 0 : mPoints.Min(p => p.X);
    public static float GetMaxX(List<Vector2> mPoints) => mPoints.Count == 0 ? 0 : mPoints.Max(p => p.X);
    public static float GetMinY(List<Vector2> mPoints) => mPoints.Count == 0 ? 0 : mPoints.Min(p => p.Y);
    public static float GetMaxY(List<Vector2> mPoints) => mPoints.Count == 0 ? 0 : mPoints.Max(p => p.Y);

    /// <summary>The centre of the bounding box.</summary>
    public static Vector2 GetCenterPoint(List<Vector2> mPoints) =>
        new((GetMinX(mPoints) + GetMaxX(mPoints)) * 0.5f, (GetMinY(mPoints) + GetMaxY(mPoints)) * 0.5f);

    /// <summary>The centre of the bounding box on the ground plane: (x, z).</summary>
    public static Vector2 GetCenterPoint(Vector3[] p) => GetCenterPoint(Ground(p));

    /// <summary>
    /// The centroid of the polygon's surface, either orientation. A polygon without area has no
    /// centroid: it gives the centre of its bounding box ((0, 0) for no points).
    /// </summary>
    public static Vector2 GetCenterOfGravityPoint(List<Vector2> mPoints)
    {
        var n = mPoints.Count;
        float area = 0, sx = 0, sy = 0;
        for (var i = 1; i <= n; i++)
        {
            var cur = mPoints[i % n];
            var prev = mPoints[i - 1];
            var c = (cur.X * prev.Y - cur.Y * prev.X) * 0.5f;
            area += c;
            sx += (cur.X + prev.X) * c / 3f;
            sy += (cur.Y + prev.Y) * c / 3f;
        }
        var result = new Vector2(sx / area, sy / area);
        return float.IsFinite(result.X) && float.IsFinite(result.Y) ? result : GetCenterPoint(mPoints);
    }

    /// <summary>The centroid on the ground plane: (x, z).</summary>
    public static Vector2 GetCenterOfGravityPoint(Vector3[] p) => GetCenterOfGravityPoint(Ground(p));

    /// <summary>True when the point's x and z lie within the points' bounding box, bounds included.</summary>
    public static bool GetPointInArea(Vector3 point, Vector3[] p) => GetPointInArea(point, (IReadOnlyList<Vector3>)p);

    public static bool GetPointInArea(Vector3 point, List<Vector3> p) => GetPointInArea(point, (IReadOnlyList<Vector3>)p);

    static bool GetPointInArea(Vector3 point, IReadOnlyList<Vector3> p)
    {
        var g = Ground(p);
        return point.X >= GetMinX(g) && point.X <= GetMaxX(g) && point.Z >= GetMinY(g) && point.Z <= GetMaxY(g);
    }

    static List<Vector2> Ground(IEnumerable<Vector3> p) => p.Select(v => new Vector2(v.X, v.Z)).ToList();
}
