using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Text;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Corners and quads through the library's immediate batch (the world pass draws these from both sides).</summary>
static class Immediate
{
    const int Triangles = 0x0004;
    const int Quads = 0x0007;

    public static void BeginQuads(int vertices, uint texture = 0)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        if (texture != 0) Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
    }

    public static void BeginTriangles(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.Begin(Triangles);
    }

    public static void End(bool textured = false)
    {
        Rlgl.End();
        if (textured) Rlgl.SetTexture(0);
    }

    public static void Colour(Color c)
    {
        var n = RaylibSceneRenderer.ToNative(c);
        Rlgl.Color4ub(n.R, n.G, n.B, n.A);
    }

    public static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>A square of half size <paramref name="half"/> facing the camera.</summary>
    public static void Billboard(Vector3 centre, Vector3 right, Vector3 up, float halfW, float halfH, bool uv = false)
    {
        var r = right * halfW;
        var u = up * halfH;
        if (uv) Rlgl.TexCoord2f(0, 0);
        Vertex(centre - r + u);
        if (uv) Rlgl.TexCoord2f(0, 1);
        Vertex(centre - r - u);
        if (uv) Rlgl.TexCoord2f(1, 1);
        Vertex(centre + r - u);
        if (uv) Rlgl.TexCoord2f(1, 0);
        Vertex(centre + r + u);
    }
}

/// <summary>A soft dark disc on the ground: a dark centre fading to nothing at the rim.</summary>
sealed class BlobShadowRenderer : VisualRenderer<BlobShadow>
{
    const int Segments = 16;
    static readonly Vector2[] _rim = BuildRim();

    static Vector2[] BuildRim()
    {
        var rim = new Vector2[Segments + 1];
        for (var i = 0; i <= Segments; i++)
        {
            var a = 2f * MathF.PI * i / Segments;
            rim[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return rim;
    }

    protected override void Draw(BlobShadow s, RenderContext context)
    {
        var r = s.WorldRadius;
        if (!(r > 0) || s.Darkness <= 0) return;
        // Just above the ground, so the ground does not hide it.
        var c = s.Centre + new Vector3(0, 0.02f, 0);
        var dark = new Color(0, 0, 0, Math.Clamp(s.Darkness, 0f, 1f));
        var edge = new Color(0, 0, 0, 0);
        Rlgl.DisableDepthMask();
        Immediate.BeginTriangles(Segments * 3);
        for (var i = 0; i < Segments; i++)
        {
            Immediate.Colour(dark);
            Immediate.Vertex(c);
            Immediate.Colour(edge);
            Immediate.Vertex(c + new Vector3(_rim[i + 1].X * r, 0, _rim[i + 1].Y * r));
            Immediate.Vertex(c + new Vector3(_rim[i].X * r, 0, _rim[i].Y * r));
        }
        Immediate.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}

/// <summary>Each segment of a line as a band of its width turned towards the camera.</summary>
sealed class LineRenderer : VisualRenderer<LineVisual>
{
    protected override void Draw(LineVisual line, RenderContext context)
    {
        var n = line.Points.Count;
        if (n < 2 || context.Camera is not { } camera || !(line.Width > 0)) return;
        var eye = camera.Transform.Position;
        var half = line.Width / 2f;
        Immediate.BeginQuads((n - 1) * 4);
        for (var i = 0; i + 1 < n; i++)
        {
            var a = line.WorldPoint(i);
            var b = line.WorldPoint(i + 1);
            var across = Vector3.Cross(b - a, (a + b) / 2f - eye);
            if (across.LengthSquared() < 1e-12f) continue;
            across = Vector3.Normalize(across) * half;
            Immediate.Colour(line.Color);
            Immediate.Vertex(a - across);
            Immediate.Vertex(b - across);
            Immediate.Vertex(b + across);
            Immediate.Vertex(a + across);
        }
        Immediate.End();
    }
}

/// <summary>A picture as a quad, square to the camera or in its object's plane.</summary>
sealed class WorldSpriteRenderer(TextureCache textures) : VisualRenderer<WorldSprite>
{
    protected override void Draw(WorldSprite s, RenderContext context)
    {
        if (context.Camera is not { } camera) return;
        var texture = s.Texture is { } t ? textures.For(t).Id : 0u;
        var right = s.FacesCamera ? camera.Transform.Right : s.Transform.Right;
        var up = s.FacesCamera ? camera.Transform.Up : s.Transform.Up;
        var scale = s.Transform.LossyScale;
        Immediate.BeginQuads(4, texture);
        Immediate.Colour(s.Color);
        Immediate.Billboard(s.Transform.Position, right, up, s.Size.X * MathF.Abs(scale.X) / 2f, s.Size.Y * MathF.Abs(scale.Y) / 2f, uv: true);
        Immediate.End(textured: texture != 0);
    }
}

/// <summary>Every live particle of an emitter as a quad facing the camera, coloured and sized by its age.</summary>
sealed class ParticleRenderer : VisualRenderer<ParticleEmitter>
{
    protected override void Draw(ParticleEmitter e, RenderContext context)
    {
        var n = e.ParticleCount;
        // One on a UI node is drawn by its canvas layer.
        if (n == 0 || e.CanvasRect is not null || context.Camera is not { } camera) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DisableDepthMask();
        Immediate.BeginQuads(n * 4);
        for (var i = 0; i < n; i++)
        {
            var (color, size) = e.ParticleLook(i);
            if (color.A <= 0 || size <= 0) continue;
            Immediate.Colour(color);
            Immediate.Billboard(e.ParticlePosition(i), right, up, size / 2f, size / 2f);
        }
        Immediate.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}

/// <summary>Text over the scene where the main camera sees its object.</summary>
sealed class WorldTextRenderer : VisualRenderer<WorldText>
{
    readonly ConditionalWeakTable<WorldText, TextLayout> _layouts = new();

    protected override void Draw(WorldText t, RenderContext context)
    {
        if (string.IsNullOrEmpty(t.Text) || t.ScreenAnchor(context.Runtime.Visuals.MainCamera) is not { } anchor) return;
        var layout = _layouts.GetValue(t, static _ => new TextLayout());
        ScreenText.LayOut(context.TextEngine, t.Text, t.FontSize, t.Color, TextAlignment.Center, layout);
        context.Text.Draw(layout, anchor, context.Viewport, Color.White);
    }
}
