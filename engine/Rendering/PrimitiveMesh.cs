/*
 * Builds the box, sphere, cylinder and plane as flat-shaded triangle lists, once each when the
 * type is first used, and hands out those shared instances by shape. Each build method feeds
 * corners to a builder, which settles winding and normal per triangle from a point on the inner
 * side. Corners are not shared between triangles, so triangle i owns positions 3i to 3i + 2 and
 * normal i. The arrays are shared too, so writing to one alters that shape for all its users.
 */
using System.Numerics;

namespace Engine;

/// <summary>A primitive as a triangle list in its own unit space, with a normal per triangle.</summary>
public sealed class PrimitiveMesh
{
    PrimitiveMesh(Vector3[] positions, Vector3[] normals)
    {
        Positions = positions;
        FaceNormals = normals;
    }

    /// <summary>Three corners per triangle.</summary>
    public Vector3[] Positions { get; }

    /// <summary>One outward normal per triangle.</summary>
    public Vector3[] FaceNormals { get; }

    public int TriangleCount => FaceNormals.Length;

    static readonly PrimitiveMesh _box = BuildBox();
    static readonly PrimitiveMesh _sphere = BuildSphere(12, 20);
    static readonly PrimitiveMesh _cylinder = BuildCylinder(24);
    static readonly PrimitiveMesh _plane = BuildPlane();

    /// <summary>
    /// Box and any undefined value both fall to the last arm, so the result is never null.
    /// </summary>
    public static PrimitiveMesh For(ShapeKind shape) => shape switch
    {
        ShapeKind.Sphere => _sphere,
        ShapeKind.Cylinder => _cylinder,
        ShapeKind.Plane => _plane,
        _ => _box,
    };

    sealed class Builder
    {
        readonly List<Vector3> _p = [];
        readonly List<Vector3> _n = [];

        /// <summary>Adds a triangle; its normal is turned to point away from <paramref name="inside"/>.</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            var n = Vector3.Cross(b - a, c - a);
            // Corners that coincide or lie in line give a cross product near zero, which has no
            // direction to normalize.
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            // Swapping two corners along with the normal keeps Cross(b - a, c - a) pointing
            // outward.
            if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) { n = -n; (b, c) = (c, b); }
            _p.Add(a); _p.Add(b); _p.Add(c);
            _n.Add(n);
        }

        /// <summary>
        /// Corners must go round the edge in order, either way, since the split runs along a to c.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
        {
            Tri(a, b, c, inside);
            Tri(a, c, d, inside);
        }

        public PrimitiveMesh Build() => new([.. _p], [.. _n]);
    }

    static PrimitiveMesh BuildBox()
    {
        var b = new Builder();
        const float h = 0.5f;
        Vector3 V(float x, float y, float z) => new(x * h, y * h, z * h);
        b.Quad(V(1, -1, -1), V(1, 1, -1), V(1, 1, 1), V(1, -1, 1), Vector3.Zero);
        b.Quad(V(-1, -1, -1), V(-1, -1, 1), V(-1, 1, 1), V(-1, 1, -1), Vector3.Zero);
        b.Quad(V(-1, 1, -1), V(-1, 1, 1), V(1, 1, 1), V(1, 1, -1), Vector3.Zero);
        b.Quad(V(-1, -1, -1), V(1, -1, -1), V(1, -1, 1), V(-1, -1, 1), Vector3.Zero);
        b.Quad(V(-1, -1, 1), V(1, -1, 1), V(1, 1, 1), V(-1, 1, 1), Vector3.Zero);
        b.Quad(V(-1, -1, -1), V(-1, 1, -1), V(1, 1, -1), V(1, -1, -1), Vector3.Zero);
        return b.Build();
    }

    static PrimitiveMesh BuildSphere(int rings, int segments)
    {
        var b = new Builder();
        Vector3 P(int ring, int seg)
        {
            // Latitude runs from -90 degrees at ring 0 to +90 at the last ring.
            var lat = MathF.PI * ring / rings - MathF.PI / 2f;
            var lon = 2f * MathF.PI * seg / segments;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon)) * 0.5f;
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s); var c = P(r + 1, s); var d = P(r + 1, s + 1); var e = P(r, s + 1);
                // At each pole one edge of the patch shrinks to a point, so only one triangle is
                // added there: 12 rings of 20 segments give 480 - 40 = 440 triangles.
                if (r > 0) b.Tri(a, d, e, Vector3.Zero);
                if (r < rings - 1) b.Tri(a, c, d, Vector3.Zero);
            }
        return b.Build();
    }

    static PrimitiveMesh BuildCylinder(int segments)
    {
        var b = new Builder();
        Vector3 Rim(int s, float y)
        {
            var a = 2f * MathF.PI * s / segments;
            return new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f);
        }
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (var s = 0; s < segments; s++)
        {
            b.Quad(Rim(s, -0.5f), Rim(s + 1, -0.5f), Rim(s + 1, 0.5f), Rim(s, 0.5f), new Vector3(0, 0, 0));
            b.Tri(top, Rim(s, 0.5f), Rim(s + 1, 0.5f), Vector3.Zero);
            b.Tri(bottom, Rim(s + 1, -0.5f), Rim(s, -0.5f), Vector3.Zero);
        }
        return b.Build();
    }

    static PrimitiveMesh BuildPlane()
    {
        var b = new Builder();
        // The inner point sits below the plane because the origin lies in it and could not tell
        // the sides apart; this makes the normal +Y.
        b.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new Vector3(0, -1, 0));
        return b.Build();
    }
}
