/*
 * Checks curve and throw paths, projectile formulas, polygon and segment tests, and the centres
 * and bounds of point sets against values worked out by hand. The tests share no data but the
 * constant Square, and the fixture matters mainly for its error list, which one of them reads.
 * Near compares rounded components, while exact comparisons are used largely where a fallback
 * value is expected. Many cases probe degenerate input such as zero time, zero gravity or empty
 * sets, where a formula could otherwise give NaN or infinity.
 */
using System.Numerics;

namespace Quenlit.Tests.Core;

public sealed class GeometryTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The digits are decimal places, not significant digits, so large coordinates are held to a
    /// tighter relative tolerance.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, int digits = 4)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Z, actual.Z, digits);
    }

    /// <summary>
    /// At 0.5 s of 2 the fraction is 0.25: x = 2·0.75·0.25·5 + 0.0625·10 = 2.5 and y =
    /// 2·0.75·0.25·10 = 3.75. Times outside 0 to 2 give the start or the end.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f, 5f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 10f, 0f)]
    [InlineData(3f, 10f, 0f)]
    [InlineData(0.5f, 2.5f, 3.75f)]
    public void BezierSamplesTheCurveClampedToItsDuration(float sec, float x, float y)
    {
        var curve = new Bezier(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(5, 10, 0), 2);
        Near(new Vector3(x, y, 0), curve.GetPointAt(sec));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void BezierOfZeroDurationIsAtItsEndNotNaN(float sec)
    {
        var curve = new Bezier(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(5, 10, 0), 0);
        var p = curve.GetPointAt(sec);
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        // With no duration, time 0 already counts as finished; a negative time still gives the
        // start.
        Near(sec < 0 ? Vector3.Zero : new Vector3(10, 0, 0), p);
    }

    [Fact]
    public void BezierSetEndPointMovesLaterSamples()
    {
        var curve = new Bezier(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(5, 10, 0), 2);
        curve.SetEndPoint(new Vector3(0, 0, 10));
        // Time 5 lies past the duration, so the sample is the end point itself.
        Near(new Vector3(0, 0, 10), curve.GetPointAt(5));
        Assert.Equal(new Vector3(0, 0, 10), curve.GetEndPoint());
    }

    [Fact]
    public void RadarArcFromTheEdgeCases()
    {
        // To be back at height 0 after 2 s under gravity 10, the upward speed must be 10, since
        // 10·2 - 5·4 = 0. The vertex is then at 1 s with height 5.
        var arc = new Radar(Vector3.Zero, new Vector3(10, 0, 0), 2, 10);
        Assert.Equal(10f, arc.m_yspeed, 5);
        Near(new Vector3(5, 5, 0), arc.GetVertex());
        Near(new Vector3(10, 0, 0), arc.GetPointAt(2));
        Assert.Equal(2f, arc.GetSecAroundY(0), 5);
        // Height 5 is the vertex itself, and it counts as not reached, just like 6 above it.
        Assert.Equal(-1f, arc.GetSecAroundY(5));
        Assert.Equal(-1f, arc.GetSecAroundY(6));
        // No such point gives the zero vector, which looks the same as a real point at the origin,
        // so callers that must tell them apart need the seconds.
        Assert.Equal(Vector3.Zero, arc.GetPointAroundY(6));
        // 10t - 5t² = 3.2 holds at 0.4 s and 1.6 s; the later one, on the way down, is taken, so x
        // = 5·1.6 = 8.
        Near(new Vector3(8, 3.2f, 0), arc.GetPointAroundY(3.2f));
        // A path without motion along z has no point at a depth.
        Assert.Equal(Vector3.Zero, arc.GetPointAroundZ(1));
    }

    [Fact]
    public void RadarSpeedIsAFiniteDifference()
    {
        var arc = new Radar(Vector3.Zero, new Vector3(10, 0, 4), 2, 10);
        // At 0 the value fits the span from 0 to 0.01: (0.1 - 0.0005) / 0.01 = 9.95.
        Near(new Vector3(5, 9.95f, 2), arc.GetSpeedAt(0, 0.01f), 3);
        // Here it fits the span from 0.99 to 1, in which the path still rises by 0.0005; hence
        // 0.05 and not the exact 0 of the vertex.
        Near(new Vector3(5, 0.05f, 2), arc.GetSpeedAt(1, 0.01f), 3);
        Assert.Equal(Vector3.Zero, arc.GetSpeedAt(1, 0));
        // Depth grows by 2 a second, so depth 2 is reached at 1 s, at the vertex.
        Near(new Vector3(5, 5, 2), arc.GetPointAroundZ(2));
    }

    [Fact]
    public void RadarOfZeroTimeLogsAndFallsFromTheStart()
    {
        var arc = new Radar(new Vector3(1, 10, 1), new Vector3(5, 0, 5), 0, 10);
        Assert.Equal(["Time is 0"], _f.Errors);
        // Gravity alone acts: 10 - 0.5·10·1² = 5, with x and z kept at the start.
        Near(new Vector3(1, 5, 1), arc.GetPointAt(1));
        Assert.Equal(Vector3.Zero, arc.GetPointAroundZ(3));
    }

    [Fact]
    public void RadarWithoutGravityNeverComesDown()
    {
        var arc = new Radar(Vector3.Zero, new Vector3(10, 0, 0), 2, 0);
        Assert.Equal(-1f, arc.GetSecAroundY(-1));
        Assert.Equal(Vector3.Zero, arc.GetPointAroundY(-1));
        Assert.Equal(Vector3.Zero, arc.GetVertex());
    }

    [Fact]
    public void MathPathAverageSpeedAlongDepth()
    {
        var path = new MathPath { m_start = Vector3.Zero, m_end = new Vector3(4, 0, 10), m_time = 5 };
        // Depth advances by 10 / 5 = 2 a second, so depth 5 takes 2.5 s. It is the midpoint, so
        // the number is the same counted from either end.
        Assert.Equal(2.5f, path.GetCurrentPathLastSec(5), 5);
        Near(new Vector3(2, 0, 5), path.GetPointAroundZ(5));
        // This path gives its end point even for time 0.
        Assert.Equal(path.m_end, path.GetPointAt(0));
    }

    [Fact]
    public void MathPathWithEndsAtOneDepthGivesFiniteResults()
    {
        // Both ends share one depth, so the depth speed is 0 and cannot serve as a divisor; the
        // results fall back to 0 s and the end point.
        var path = new MathPath { m_start = Vector3.Zero, m_end = new Vector3(4, 0, 0), m_time = 5 };
        Assert.Equal(0f, path.GetCurrentPathLastSec(3));
        Assert.Equal(path.m_end, path.GetPointAroundZ(3));
        Assert.Equal(0f, new MathPath().GetCurrentPathLastSec(0));
    }

    /// <summary>
    /// At 45 degrees the range is v²/g = 100 / 9.8 = 10.204. The throw peaks at about 2.55, so
    /// height 3 is out of reach and gives 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 45f, 0f, 10.204f)]
    [InlineData(10f, 45f, 3f, 0f)]
    [InlineData(10f, 90f, 0f, 0f)]
    [InlineData(0f, 45f, 0f, 0f)]
    public void ParabolaDistanceAtAHeight(float v, float angle, float height, float expected) =>
        Assert.Equal(expected, Math2d.ParabolaGetDis(v, angle, height), 2);

    [Fact]
    public void ProjectileFormulas()
    {
        Assert.Equal(10.204f, Math2d.ParabolaGetMaxDis(10, 45), 2);
        // The distance on the ground is √(6² + 8²) = 10, so sin 2a = 10·9.8 / 100 = 0.98 and a =
        // 39.26, the flatter of the two possible angles.
        Assert.Equal(39.26f, Math2d.ParabolaGetAngle(Vector3.Zero, new Vector3(6, 0, 8), 10), 1);
        // A distance of 100 would need a sine of 9.8, and NaN is how the caller learns that the
        // target is out of reach.
        Assert.True(float.IsNaN(Math2d.ParabolaGetAngle(Vector3.Zero, new Vector3(100, 0, 0), 10)));
        // At 45 degrees and 10 m/s: height x - 0.098 x².
        Assert.Equal(10f - 9.8f, Math2d.ParabolaGetHeight(45, 10, 10), 3);
        Assert.Equal(0f, Math2d.ParabolaGetHeight(45, 10, 0.0f), 5);
        Assert.Equal(0f, Math2d.ParabolaGetHeight(45, 0, 3));
    }

    /// <summary>
    /// Listed counter-clockwise; the reversed copy used below checks that the direction does not
    /// matter.
    /// </summary>
    static readonly Vector2[] Square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary>
    /// The flag decides only for points on the border: (1, 0.5) is inside with it and outside
    /// without it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false, true)]
    [InlineData(2f, 0.5f, true, false)]
    [InlineData(-0.5f, 0.5f, true, false)]
    [InlineData(1f, 0.5f, true, true)]
    [InlineData(1f, 0.5f, false, false)]
    [InlineData(0f, 0f, false, false)]
    [InlineData(0.5f, 0f, true, true)]
    [InlineData(0.99f, 0.01f, false, true)]
    public void PointInsideSquare(float x, float y, bool containEdge, bool inside) =>
        Assert.Equal(inside, Math2d.IsPointInsidePolygon(new Vector2(x, y), Square, containEdge));

    [Fact]
    public void PointInsideConcaveAndEmptyPolygons()
    {
        Vector2[] ell = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        Assert.True(Math2d.IsPointInsidePolygon(new(0.5f, 1.5f), ell, false));
        // This point lies in the notch of the L: within its bounding box but outside the shape.
        Assert.False(Math2d.IsPointInsidePolygon(new(1.5f, 1.5f), ell, false));
        Assert.True(Math2d.IsPointInsidePolygon(new(0.5f, 0.5f), [.. Square.Reverse()], false));
        Assert.False(Math2d.IsPointInsidePolygon(Vector2.Zero, [], true));
    }

    [Theory]
    // p0x, p0y, p1x, p1y, q0x, q0y, q1x, q1y, meets, atX, atY
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true, 1, 1)]         // crossing diagonals
    [InlineData(0, 0, 2, 0, 2, 0, 2, 5, true, 2, 0)]         // touching at an end
    [InlineData(0, 0, 1, 0, 2, -1, 2, 1, false, 0, 0)]       // would cross beyond p's end
    [InlineData(0, 0, 2, 0, 0, 1, 2, 1, false, 0, 0)]        // parallel apart
    [InlineData(0, 0, 4, 0, 2, 0, 6, 0, true, 2, 0)]         // collinear overlap: its first point
    [InlineData(0, 0, 1, 0, 2, 0, 3, 0, false, 0, 0)]        // collinear, disjoint
    [InlineData(1, 1, 1, 1, 0, 0, 2, 2, true, 1, 1)]         // a point segment on the other
    public void SegmentIntersectionFindsWhereSegmentsMeet(float p0x, float p0y, float p1x, float p1y,
        float q0x, float q0y, float q1x, float q1y, bool meets, float atX, float atY)
    {
        // When the segments do not meet, the point comes back as (0, 0), so it means something
        // only together with the returned flag.
        Assert.Equal(meets, Math2d.SegmentIntersection(out var at, new(p0x, p0y), new(p1x, p1y), new(q0x, q0y), new(q1x, q1y)));
        Assert.Equal(atX, at.X, 4);
        Assert.Equal(atY, at.Y, 4);
    }

    [Fact]
    public void CentresOfATriangle()
    {
        var tri = new List<Vector2> { new(0, 0), new(3, 0), new(0, 3) };
        Assert.Equal(new Vector2(1, 1), GetCenterPointFunction.GetCenterOfGravityPoint(tri));
        // Reversing flips the sign of the area, which must cancel out of the centroid. The list is
        // reversed in place, so the box centre below sees the new order too.
        tri.Reverse();
        Assert.Equal(new Vector2(1, 1), GetCenterPointFunction.GetCenterOfGravityPoint(tri));
        Assert.Equal(new Vector2(1.5f, 1.5f), GetCenterPointFunction.GetCenterPoint(tri));

        // For 3D points the centres are taken on the ground plane: z becomes the second coordinate
        // and the height 9 plays no part.
        Vector3[] ground = [new(0, 9, 0), new(3, 9, 0), new(0, 9, 3)];
        Assert.Equal(new Vector2(1, 1), GetCenterPointFunction.GetCenterOfGravityPoint(ground));
        Assert.Equal(new Vector2(1.5f, 1.5f), GetCenterPointFunction.GetCenterPoint(ground));
    }

    [Fact]
    public void CentroidWithoutAreaFallsBackToTheBoxCentre()
    {
        // Points on one line enclose no area to divide by, so the middle of their box, from 0 to
        // 4, stands in.
        var line = new List<Vector2> { new(0, 0), new(2, 2), new(4, 4) };
        Assert.Equal(new Vector2(2, 2), GetCenterPointFunction.GetCenterOfGravityPoint(line));
        Assert.Equal(Vector2.Zero, GetCenterPointFunction.GetCenterOfGravityPoint(new List<Vector2>()));
        Assert.Equal(Vector2.Zero, GetCenterPointFunction.GetCenterOfGravityPoint(Array.Empty<Vector3>()));
    }

    /// <summary>
    /// The area is the bounding box in x and z, not the triangle: (3, 3) counts as inside although
    /// it lies beyond the slanted side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(3f, 3f, true)]
    [InlineData(1.5f, 0f, true)]
    [InlineData(3.01f, 1f, false)]
    [InlineData(1f, -0.01f, false)]
    public void PointInAreaIncludesTheBorder(float x, float z, bool inside)
    {
        Vector3[] pts = [new(0, 0, 0), new(3, 5, 0), new(0, -5, 3)];
        Assert.Equal(inside, GetCenterPointFunction.GetPointInArea(new Vector3(x, 100, z), pts));
        Assert.Equal(inside, GetCenterPointFunction.GetPointInArea(new Vector3(x, 100, z), pts.ToList()));
    }

    [Fact]
    public void EmptySetsGiveZeroBounds()
    {
        // With no points the bounds collapse to 0, so the origin is still inside at whatever
        // height, while 0.1 is not.
        Assert.True(GetCenterPointFunction.GetPointInArea(new Vector3(0, 4, 0), Array.Empty<Vector3>()));
        Assert.False(GetCenterPointFunction.GetPointInArea(new Vector3(0.1f, 0, 0), Array.Empty<Vector3>()));
        Assert.Equal(0f, GetCenterPointFunction.GetMaxY([]));
    }
}
