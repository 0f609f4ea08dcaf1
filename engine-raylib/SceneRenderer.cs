using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws a frame: letterbox bars, the camera's background over the design area, the shapes seen by
/// the first active camera, then the screen texts scaled from design units.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    // Scene space has +Z forward with +X right (left-handed); the window library's is right-handed.
    // Mirroring Z turns one into the other, so points and the camera are mirrored before drawing.
    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    // Light travelling down and away from a camera that looks along +Z.
    static readonly Vector3 _toLight = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.6f));
    const float Ambient = 0.35f;

    readonly DrawList _list = new();
    public RaylibTextMeasurer Measurer { get; } = new();

    public void Draw(Runtime runtime, DesignViewport viewport)
    {
        _list.Collect(runtime);
        RL.ClearBackground(Raylib_cs.Color.Black);
        var area = PixelArea(viewport);
        if (area.Width <= 0 || area.Height <= 0) return;

        var background = _list.Camera?.Background ?? Engine.Color.Black;
        RL.DrawRectangle(area.X, area.Y, area.Width, area.Height, ToNative(background));

        if (_list.Camera is { } cam)
        {
            // Drawing is batched: flush what was drawn for the whole window before narrowing the viewport.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(area.X, RL.GetRenderHeight() - area.Y - area.Height, area.Width, area.Height);
            DrawShapes(cam, area.Width / (float)area.Height);
            Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        }

        RL.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        foreach (var t in _list.Texts) DrawText(t, viewport);
        RL.EndScissorMode();
    }

    static (int X, int Y, int Width, int Height) PixelArea(DesignViewport v)
    {
        var x = (int)MathF.Round(v.OffsetX);
        var y = (int)MathF.Round(v.OffsetY);
        return (x, y, (int)MathF.Round(v.OffsetX + v.Width) - x, (int)MathF.Round(v.OffsetY + v.Height) - y);
    }

    void DrawShapes(CameraView cam, float aspect)
    {
        var camera = new Camera3D
        {
            Position = Mirror(cam.Position),
            Target = Mirror(cam.Position + cam.Forward),
            Up = Mirror(cam.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(1e-3, cam.Near), Math.Max(cam.Near + 1e-3, cam.Far));
        // The 3D pass takes its aspect from the whole window; set the projection for the design area.
        RL.BeginMode3D(camera);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var top = Math.Max(1e-3, cam.Near) * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, Math.Max(1e-3, cam.Near), Math.Max(cam.Near + 1e-3, cam.Far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Triangles are drawn when the batch is flushed at the end of the 3D pass, with back faces
        // culled: the mirror turns outward faces clockwise, so corners are sent in reverse.
        foreach (var s in _list.Shapes) DrawShape(s);
        RL.EndMode3D();
    }

    static void DrawShape(ShapeDraw s)
    {
        var mesh = PrimitiveMesh.For(s.Shape);
        var p = mesh.Positions;
        var n = mesh.FaceNormals;
        var world = s.World;
        for (var i = 0; i < n.Length; i++)
        {
            var normal = Vector3.TransformNormal(n[i], world);
            var len = normal.Length();
            var lit = len > 1e-8f ? Ambient + (1 - Ambient) * MathF.Max(0, Vector3.Dot(normal / len, _toLight)) : Ambient;
            var c = ToNative(new Engine.Color(s.Color.R * lit, s.Color.G * lit, s.Color.B * lit, s.Color.A));
            var a = Mirror(Vector3.Transform(p[3 * i], world));
            var b = Mirror(Vector3.Transform(p[3 * i + 1], world));
            var d = Mirror(Vector3.Transform(p[3 * i + 2], world));
            RL.DrawTriangle3D(a, d, b, c);
            // A plane has no inside: show its underside too.
            if (s.Shape == ShapeKind.Plane) RL.DrawTriangle3D(a, b, d, c);
        }
    }

    void DrawText(TextDraw t, DesignViewport viewport)
    {
        var bounds = ScreenText.Place(Measurer.Measure(t.Text, t.FontSize), t.Position, t.Alignment);
        var at = viewport.DesignToWindow(new Vector2(bounds.X, bounds.Y));
        var size = viewport.DesignToWindowLength(t.FontSize);
        RL.DrawTextEx(Measurer.Font, t.Text, at, size, size * RaylibTextMeasurer.SpacingPerFontSize, ToNative(t.Color));
    }

    internal static Raylib_cs.Color ToNative(Engine.Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    public void Dispose() { }
}

/// <summary>Measures with the window library's built-in font, in design units.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    public const float SpacingPerFontSize = 0.1f;
    Font? _font;

    internal Font Font
    {
        get
        {
            if (_font is null)
            {
                var f = RL.GetFontDefault();
                RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _font = f;
            }
            return _font.Value;
        }
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return Vector2.Zero;
        return RL.MeasureTextEx(Font, text, fontSize, fontSize * SpacingPerFontSize);
    }
}
