/*
 * Places cameras by hand and compares their projections with positions worked out from the view's
 * geometry. Screen points carry the depth in front of the camera as Z, so a point can be taken to
 * the screen and back. Make builds the camera and Near compares with a tolerance; the later tests
 * cover a camera that fills only part of the design area, the clip range and the Ray type itself.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Projection, world to screen and rays from screen points, in design units (1080 x 1920, origin top left).</summary>
public sealed class CameraTests : IDisposable
{
    readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    const float W = DesignViewport.DesignWidth, H = DesignViewport.DesignHeight;

    /// <summary>
    /// The defaults keep sums easy: at 90 degrees the half height of the view equals the depth.
    /// Near 0.5 and far 100 are relied on by the clip range test.
    /// </summary>
    static Camera Make(Vector3 position, Vector3 eulerDegrees, bool orthographic = false, float fov = 90, float size = 5)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = position;
        o.Transform.EulerAngles = eulerDegrees;
        var c = o.AddBehaviour<Camera>();
        c.Orthographic = orthographic;
        c.FieldOfView = fov;
        c.OrthographicSize = size;
        c.Near = 0.5f;
        c.Far = 100;
        return c;
    }

    /// <summary>
    /// One distance over X, Y and Z together, so with screen points the tolerance covers design
    /// units and depth at once.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // A 90-degree camera at the origin looking along +Z: at depth d the view is d tall (each way)
    // and d * 1080 / 1920 wide.
    public static TheoryData<Vector3, Vector3> PerspectivePoints => new()
    {
        { new(0, 0, 10), new(W / 2, H / 2, 10) },
        { new(0, 10, 10), new(W / 2, 0, 10) },
        { new(0, -5, 10), new(W / 2, H * 0.75f, 10) },
        { new(10 * W / H, 0, 10), new(W, H / 2, 10) },
        { new(-5 * W / H, 5, 5), new(0, 0, 5) },
        { new(2, 1, 4), new(W / 2 + 0.5f * (W / 2) * H / W, H / 2 - 0.25f * H / 2, 4) },
    };

    [Theory]
    [MemberData(nameof(PerspectivePoints))]
    public void PerspectiveWorldPointsLandWhereTheFrustumSays(Vector3 world, Vector3 screen)
    {
        // For (2, 1, 4) the view reaches 4 up and 4 * 1080 / 1920 = 2.25 sideways, so x = 540 + 2
        // / 2.25 * 540 = 1020 and y = 960 - 1 / 4 * 960 = 720.
        var cam = Make(Vector3.Zero, Vector3.Zero);
        Near(screen, cam.WorldToScreenPoint(world), 0.5f);
    }

    /// <summary>
    /// Size 5 is half the view's height, so y = 5 lands on the top edge at depth 50 as it would at
    /// any other; half the width is 5 * 1080 / 1920 = 2.8125.
    /// </summary>
    public static TheoryData<Vector3, Vector3> OrthographicPoints => new()
    {
        { new(0, 0, 3), new(W / 2, H / 2, 3) },
        { new(0, 5, 50), new(W / 2, 0, 50) },
        { new(5 * W / H, -5, 1), new(W, H, 1) },
        { new(-2.5f * W / H, 2.5f, 7), new(W / 4, H / 4, 7) },
    };

    [Theory]
    [MemberData(nameof(OrthographicPoints))]
    public void OrthographicPointsIgnoreDepth(Vector3 world, Vector3 screen)
    {
        var cam = Make(Vector3.Zero, Vector3.Zero, orthographic: true, size: 5);
        Near(screen, cam.WorldToScreenPoint(world), 0.5f);
    }

    [Fact]
    public void ATurnedAndMovedCameraPlacesPointsByItsOwnAxes()
    {
        // Turned 90 degrees about Y, +Z turns into +X: the camera looks along +X with -Z on its right.
        var cam = Make(new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        Near(new Vector3(W / 2, H / 2, 4), cam.WorldToScreenPoint(new Vector3(5, 2, 3)), 0.5f);
        // One unit towards -Z from the point straight ahead, which is this camera's right.
        var right = cam.WorldToScreenPoint(new Vector3(5, 2, 2));
        Assert.True(right.X > W / 2, $"a point on the camera's right shows right of centre: {right}");
        Assert.True(cam.WorldToScreenPoint(new Vector3(-5, 2, 3)).Z < 0, "a point behind has a negative depth");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARayFromTheScreenCentreHitsTheLookAtPoint(bool orthographic)
    {
        var target = new Vector3(0, 0, 4);
        var cam = Make(new Vector3(0, 6, -4), Vector3.Zero, orthographic, fov: 50);
        cam.Transform.LookAt(target);
        var ray = cam.ScreenPointToRay(new Vector2(W / 2, H / 2));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // The direction has length 1, so this dot product is the distance along the ray to the
        // point nearest the target; the check below then measures how far the ray misses it.
        var along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Assert.True(along > 0);
        Near(target, ray.GetPoint(along), 1e-3f);
        Near(ray.Origin, cam.ViewportPointToRay(new Vector2(0.5f, 0.5f)).Origin, 1e-4f);
    }

    /// <summary>
    /// Orthographic or not, then x, y and depth. The depths stay between the near and far planes,
    /// with 0.7 only just past the near one at 0.5.
    /// </summary>
    public static TheoryData<bool, float, float, float> RoundTrips => new()
    {
        { false, 100, 200, 3 },
        { false, 1000, 1800, 40 },
        { false, 540, 960, 0.7f },
        { true, 10, 1900, 2 },
        { true, 700, 300, 60 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void ScreenToWorldAndBackReturnsThePoint(bool orthographic, float x, float y, float depth)
    {
        // Moved off the origin and turned about all three axes, so the two conversions must agree
        // on the whole placement and not just on one axis.
        var cam = Make(new Vector3(3, 4, -8), new Vector3(25, -30, 5), orthographic, fov: 60, size: 7);
        var screen = new Vector3(x, y, depth);
        var world = cam.ScreenToWorldPoint(screen);
        Near(screen, cam.WorldToScreenPoint(world), 0.05f);
        // The ray through the same point passes through it.
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        var t = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(t), 0.01f);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 1080f / 1920f)]
    [InlineData(0, 0, 1, 0.5f, 1080f / 960f)]
    [InlineData(0.5f, 0, 0.5f, 1, 540f / 1920f)]
    [InlineData(0, 0, 0, 1, 1080f / 1920f)]
    public void TheAspectComesFromTheCamerasPartOfTheDesignArea(float x, float y, float w, float h, float aspect)
    {
        var cam = Make(Vector3.Zero, Vector3.Zero);
        // The aspect is the part's width over its height in design units: half the height gives
        // 1080 / 960 = 1.125. A part with no width falls back to the whole area's 0.5625 instead
        // of giving 0.
        cam.Viewport = new ViewRect(x, y, w, h);
        Assert.Equal(aspect, cam.Aspect, 4);
        var p = cam.ProjectionMatrix();
        // The horizontal scale is the vertical one divided by the aspect, so widening the part
        // shows more at the sides and leaves the height alone.
        Assert.Equal(p.M22 / aspect, p.M11, 3);
    }

    [Fact]
    public void APointShowsInsideTheCamerasOwnPartOfTheScreen()
    {
        // The lower half of the design area: its centre is three quarters down the screen.
        var cam = Make(Vector3.Zero, Vector3.Zero);
        cam.Viewport = new ViewRect(0, 0.5f, 1, 0.5f);
        Near(new Vector3(W / 2, H * 0.75f, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)), 0.5f);
        // At depth 10 this point is on the top edge of the 90-degree view, and the top edge of the
        // lower half is the middle of the screen.
        Near(new Vector3(W / 2, H / 2, 10), cam.WorldToScreenPoint(new Vector3(0, 10, 10)), 0.5f);
        // Viewport points run from 0 to 1 within the camera's own part, with y = 0 at its top; the
        // edge of a 90-degree view is 45 degrees up.
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0));
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), ray.Direction, 1e-3f);
    }

    [Fact]
    public void TheProjectionMapsNearAndFarToTheClipRange()
    {
        foreach (var ortho in new[] { false, true })
        {
            var cam = Make(Vector3.Zero, Vector3.Zero, ortho);
            var p = cam.ProjectionMatrix(1);
            // Depth goes in as positive Z. Dividing by W matters for the perspective case, and the
            // result runs from -1 at the near plane to 1 at the far one.
            var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
            var far = Vector4.Transform(new Vector4(0, 0, 100, 1), p);
            Assert.Equal(-1f, near.Z / near.W, 3);
            Assert.Equal(1f, far.Z / far.W, 3);
        }
    }

    [Fact]
    public void ARayNeedsADirection()
    {
        // Neither a zero nor a NaN direction can be brought to length 1, so the constructor
        // refuses both.
        Assert.Throws<ArgumentException>(() => new Ray(Vector3.One, Vector3.Zero));
        Assert.Throws<ArgumentException>(() => new Ray(Vector3.One, new Vector3(float.NaN, 0, 1)));
        var r = new Ray(Vector3.One, new Vector3(0, 0, 5));
        // The direction of length 5 was normalised: 2 along it gives z = 1 + 2 = 3, where the raw
        // vector would give 11.
        Assert.Equal(new Vector3(1, 1, 3), r.GetPoint(2));
    }
}
