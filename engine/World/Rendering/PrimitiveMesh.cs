using System.Numerics;

namespace Engine;

/// <summary>
/// A primitive as a triangle list in its own unit space: three corners per triangle, each with a
/// normal (smooth on round surfaces, flat on faces) and texture coordinates. Built once per shape
/// and shared; a window uploads each once.
/// </summary>
public sealed class PrimitiveMesh
{
    PrimitiveMesh(ShapeKind shape, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Vector3[] faceNormals)
    {
        Shape = shape;
        Positions = positions;
        Normals = normals;
        TexCoords = uvs;
        FaceNormals = faceNormals;
    }

    public ShapeKind Shape { get; }

    /// <summary>Three corners per triangle, wound clockwise seen from outside.</summary>
    public Vector3[] Positions { get; }

    /// <summary>One normal per corner.</summary>
    public Vector3[] Normals { get; }

    /// <summary>One texture coordinate per corner, 0 to 1.</summary>
    public Vector2[] TexCoords { get; }

    /// <summary>One outward normal per triangle.</summary>
    public Vector3[] FaceNormals { get; }

    public int TriangleCount => FaceNormals.Length;
    public int VertexCount => Positions.Length;

    /// <summary>Whether both sides show (a flat shape has no inside).</summary>
    public bool TwoSided => Shape is ShapeKind.Plane or ShapeKind.Quad;

    static readonly PrimitiveMesh[] _all = BuildAll();

    public static PrimitiveMesh For(ShapeKind shape) => (uint)shape < (uint)_all.Length ? _all[(int)shape] : _all[0];

    static PrimitiveMesh[] BuildAll()
    {
        var kinds = Enum.GetValues<ShapeKind>();
        var all = new PrimitiveMesh[kinds.Length];
        foreach (var k in kinds) all[(int)k] = Build(k);
        return all;
    }

    static PrimitiveMesh Build(ShapeKind shape) => shape switch
    {
        ShapeKind.Sphere => BuildSphere(),
        ShapeKind.Cylinder => BuildCylinder(),
        ShapeKind.Plane => BuildFlat(shape, up: true),
        ShapeKind.Capsule => BuildCapsule(),
        ShapeKind.Cone => BuildCone(),
        ShapeKind.Quad => BuildFlat(shape, up: false),
        _ => BuildBox(),
    };

    sealed class Builder(ShapeKind shape)
    {
        readonly List<Vector3> _p = [];
        readonly List<Vector3> _n = [];
        readonly List<Vector2> _uv = [];
        readonly List<Vector3> _face = [];

        /// <summary>
        /// Adds a triangle facing away from <paramref name="inside"/>. Corner normals come from
        /// <paramref name="smooth"/> (a corner to its normal) or are the face's own.
        /// </summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Func<Vector3, Vector3>? smooth = null)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) { n = -n; (b, c) = (c, b); }
            _face.Add(n);
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                _p.Add(p);
                _n.Add(smooth is null ? n : Vector3.Normalize(smooth(p)));
                _uv.Add(Project(p, n));
            }
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Func<Vector3, Vector3>? smooth = null)
        {
            Tri(a, b, c, inside, smooth);
            Tri(a, c, d, inside, smooth);
        }

        // Coordinates from the two axes across the face's main direction, so a texture lies flat on each side.
        static Vector2 Project(Vector3 p, Vector3 n)
        {
            var ax = MathF.Abs(n.X); var ay = MathF.Abs(n.Y); var az = MathF.Abs(n.Z);
            var uv = ax >= ay && ax >= az ? new Vector2(p.Z, p.Y) : ay >= az ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);
            return new Vector2(Math.Clamp(uv.X + 0.5f, 0f, 1f), Math.Clamp(0.5f - uv.Y, 0f, 1f));
        }

        public PrimitiveMesh Build() => new(shape, [.. _p], [.. _n], [.. _uv], [.. _face]);
    }

    static PrimitiveMesh BuildBox()
    {
        var b = new Builder(ShapeKind.Box);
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

    const int Rings = 12, Segments = 20;

    static Vector3 OnSphere(int ring, int rings, int seg, float radius, float lift)
    {
        var lat = MathF.PI * ring / rings - MathF.PI / 2f;
        var lon = 2f * MathF.PI * seg / Segments;
        return new Vector3(MathF.Cos(lat) * MathF.Cos(lon) * radius, MathF.Sin(lat) * radius + lift, MathF.Cos(lat) * MathF.Sin(lon) * radius);
    }

    static PrimitiveMesh BuildSphere()
    {
        var b = new Builder(ShapeKind.Sphere);
        for (var r = 0; r < Rings; r++)
            for (var s = 0; s < Segments; s++)
            {
                var a = OnSphere(r, Rings, s, 0.5f, 0); var c = OnSphere(r + 1, Rings, s, 0.5f, 0);
                var d = OnSphere(r + 1, Rings, s + 1, 0.5f, 0); var e = OnSphere(r, Rings, s + 1, 0.5f, 0);
                if (r > 0) b.Tri(a, d, e, Vector3.Zero, static p => p);
                if (r < Rings - 1) b.Tri(a, c, d, Vector3.Zero, static p => p);
            }
        return b.Build();
    }

    static Vector3 Rim(int s, float y, float radius)
    {
        var a = 2f * MathF.PI * s / Segments;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    static PrimitiveMesh BuildCylinder()
    {
        var b = new Builder(ShapeKind.Cylinder);
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (var s = 0; s < Segments; s++)
        {
            b.Quad(Rim(s, -0.5f, 0.5f), Rim(s + 1, -0.5f, 0.5f), Rim(s + 1, 0.5f, 0.5f), Rim(s, 0.5f, 0.5f), Vector3.Zero, static p => p with { Y = 0 });
            b.Tri(top, Rim(s, 0.5f, 0.5f), Rim(s + 1, 0.5f, 0.5f), Vector3.Zero);
            b.Tri(bottom, Rim(s + 1, -0.5f, 0.5f), Rim(s, -0.5f, 0.5f), Vector3.Zero);
        }
        return b.Build();
    }

    // 1 across and 2 tall, like a capsule collider of radius 0.5 and height 2: caps of radius 0.5 around y = +-0.5.
    static PrimitiveMesh BuildCapsule()
    {
        var b = new Builder(ShapeKind.Capsule);
        const int half = Rings / 2;
        for (var r = 0; r < Rings; r++)
        {
            var lift = r < half ? -0.5f : 0.5f;
            for (var s = 0; s < Segments; s++)
            {
                var a = OnSphere(r, Rings, s, 0.5f, lift); var c = OnSphere(r + 1, Rings, s, 0.5f, lift);
                var d = OnSphere(r + 1, Rings, s + 1, 0.5f, lift); var e = OnSphere(r, Rings, s + 1, 0.5f, lift);
                var centre = new Vector3(0, lift, 0);
                Func<Vector3, Vector3> n = p => p - centre;
                if (r > 0) b.Tri(a, d, e, centre, n);
                if (r < Rings - 1) b.Tri(a, c, d, centre, n);
            }
        }
        for (var s = 0; s < Segments; s++)
            b.Quad(Rim(s, -0.5f, 0.5f), Rim(s + 1, -0.5f, 0.5f), Rim(s + 1, 0.5f, 0.5f), Rim(s, 0.5f, 0.5f), Vector3.Zero, static p => p with { Y = 0 });
        return b.Build();
    }

    // 1 across at the base (y = -0.5), tip at y = 0.5.
    static PrimitiveMesh BuildCone()
    {
        var b = new Builder(ShapeKind.Cone);
        var tip = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        var inside = new Vector3(0, -0.25f, 0);
        for (var s = 0; s < Segments; s++)
        {
            // Side normals lean up by the slope (radius 0.5 over height 1).
            b.Tri(tip, Rim(s, -0.5f, 0.5f), Rim(s + 1, -0.5f, 0.5f), inside,
                static p => p.Y > 0.4f ? Vector3.UnitY : new Vector3(p.X, 0.25f, p.Z));
            b.Tri(bottom, Rim(s + 1, -0.5f, 0.5f), Rim(s, -0.5f, 0.5f), inside);
        }
        return b.Build();
    }

    // Plane: 1 x 1 on X-Z facing +Y; quad: 1 x 1 on X-Y facing -Z (towards a camera looking along +Z).
    static PrimitiveMesh BuildFlat(ShapeKind shape, bool up)
    {
        var b = new Builder(shape);
        if (up) b.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new Vector3(0, -1, 0));
        else b.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new Vector3(0, 0, 1));
        return b.Build();
    }
}
