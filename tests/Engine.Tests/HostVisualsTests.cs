/*
 * Checks the geometry behind what is drawn: estimated text sizes, the rectangle a piece of screen
 * text fills, and the triangle meshes of the basic shapes. The measurer and the meshes are called
 * directly, while the placement test needs a runtime for its scene object. No host runs and
 * nothing is drawn.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class HostVisualsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ah-vis-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    Runtime NewRuntime() => new(new RuntimeOptions { DataFolder = _dir, ContentFolder = _dir });

    /// <summary>
    /// Width is the longest line's letters times half the font size, and height is the number of
    /// lines times 1.2 font sizes. "ab\ncdef" at 10 gives 4 x 5 = 20 by 2 x 12 = 24. A carriage
    /// return adds no width, and empty text has no height.
    /// </summary>
    [Theory]
    [InlineData("", 64, 0, 0)]
    [InlineData("Ardenhold", 100, 450, 120)]
    [InlineData("ab\ncdef", 10, 20, 24)]
    [InlineData("ab\r\ncd", 10, 10, 24)]
    [InlineData("x", 0, 0, 0)]
    public void TheFixedAdvanceMeasurerEstimatesWidthAndLines(string text, float size, float w, float h)
    {
        var m = new FixedAdvanceTextMeasurer().Measure(text, size);
        Assert.Equal(w, m.X, 3);
        Assert.Equal(h, m.Y, 3);
    }

    /// <summary>
    /// The position is an anchor at the left, centre or right of the text's top edge. For a width
    /// of 450 at x 540, the left edge falls at 540, 540 - 225 = 315 or 540 - 450 = 90, while y
    /// stays put.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Left, 540, 300)]
    [InlineData(TextAlignment.Center, 315, 300)]
    [InlineData(TextAlignment.Right, 90, 300)]
    public void ScreenTextIsPlacedByItsAlignment(TextAlignment alignment, float x, float y)
    {
        // The result is dropped on purpose: the scene object below is given no runtime and relies
        // on the current one.
        NewRuntime();
        var t = new SceneObject("t").AddBehaviour<ScreenText>();
        t.Text = "Ardenhold";
        t.FontSize = 100;
        t.Position = new Vector2(540, 300);
        t.Alignment = alignment;
        var r = t.Bounds(new FixedAdvanceTextMeasurer());
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(450, r.Width, 3);
        Assert.Equal(120, r.Height, 3);
    }

    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Cylinder)]
    [InlineData(ShapeKind.Plane)]
    public void PrimitivesFitTheUnitCubeAndFaceOutward(ShapeKind kind)
    {
        var mesh = PrimitiveMesh.For(kind);
        Assert.True(mesh.TriangleCount > 0);
        // Corners are not shared between triangles: triangle i owns positions 3i to 3i + 2, which
        // the loop below relies on.
        Assert.Equal(mesh.TriangleCount * 3, mesh.Positions.Length);
        // Gathers the largest distance from the origin on each axis, whatever the sign.
        var max = mesh.Positions.Aggregate(Vector3.Zero, (m, p) => Vector3.Max(m, Vector3.Abs(p)));
        Assert.True(max.X <= 0.5f + 1e-5f && max.Y <= 0.5f + 1e-5f && max.Z <= 0.5f + 1e-5f);
        // At least one axis must reach 0.5, so a mesh that is too small fails as well as one that
        // is too large.
        Assert.Equal(0.5f, MathF.Max(max.X, MathF.Max(max.Y, max.Z)), 4);
        for (var i = 0; i < mesh.TriangleCount; i++)
        {
            var n = mesh.FaceNormals[i];
            Assert.Equal(1f, n.Length(), 4);
            var centre = (mesh.Positions[3 * i] + mesh.Positions[3 * i + 1] + mesh.Positions[3 * i + 2]) / 3f;
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise; it must be the side of the stored normal.
            var winding = Vector3.Cross(mesh.Positions[3 * i + 1] - mesh.Positions[3 * i], mesh.Positions[3 * i + 2] - mesh.Positions[3 * i]);
            Assert.True(Vector3.Dot(winding, n) > 0, "the corners wind the same way as the normal");
            // The triangle's centre serves as the outward direction from the origin. A plane
            // encloses nothing, so it has no outside to test.
            if (kind != ShapeKind.Plane) Assert.True(Vector3.Dot(n, centre) > 0, "closed shapes face away from their centre");
        }
    }
}
