using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws a primitive shape lit by one fixed light, triangle by triangle.</summary>
sealed class ShapeRenderer : VisualRenderer<ShapeVisual>
{
    // Light travelling down and away from a camera that looks along +Z.
    static readonly Vector3 _toLight = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.6f));
    const float Ambient = 0.35f;

    protected override void Draw(ShapeVisual s, RenderContext context)
    {
        var mesh = PrimitiveMesh.For(s.Shape);
        var p = mesh.Positions;
        var n = mesh.FaceNormals;
        var world = s.Transform.LocalToWorld;
        for (var i = 0; i < n.Length; i++)
        {
            var normal = Vector3.TransformNormal(n[i], world);
            var len = normal.Length();
            var lit = len > 1e-8f ? Ambient + (1 - Ambient) * MathF.Max(0, Vector3.Dot(normal / len, _toLight)) : Ambient;
            var c = RaylibSceneRenderer.ToNative(new Color(s.Color.R * lit, s.Color.G * lit, s.Color.B * lit, s.Color.A));
            var a = Vector3.Transform(p[3 * i], world);
            var b = Vector3.Transform(p[3 * i + 1], world);
            var d = Vector3.Transform(p[3 * i + 2], world);
            // Scene space is left-handed, so an outward face winds clockwise on the screen, and
            // the library culls clockwise faces: its corners go in reverse.
            RL.DrawTriangle3D(a, d, b, c);
            // A plane has no inside: show its underside too.
            if (s.Shape == ShapeKind.Plane) RL.DrawTriangle3D(a, b, d, c);
        }
    }
}
