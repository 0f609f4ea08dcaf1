using System.Numerics;

namespace Engine;

/// <summary>
/// A part of the design area given to a camera, as shares of its width and height: origin at the
/// top left, (0, 0, 1, 1) for the whole area.
/// </summary>
public record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static ViewRect Full => new(0, 0, 1, 1);
}

/// <summary>
/// Looks along its object's forward (+Z) with its object's up, in perspective or orthographic
/// projection, into its part of the design area. Every enabled camera draws the world, lowest
/// <see cref="Depth"/> first; that one is the main camera. Screen points are in design units
/// (1080 x 1920, origin top left); the aspect comes from the camera's part of the design area.
/// </summary>
public sealed class Camera : Behaviour, IDrawRegistered
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public Color Background { get; set; } = new(0.1f, 0.12f, 0.16f);
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of world seen, in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public ViewRect Viewport { get; set; } = ViewRect.Full;

    /// <summary>The object layers this camera shows, one bit per layer; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    float _depth;

    /// <summary>Cameras draw in order of depth, lowest first.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth.Equals(value)) return;
            _depth = value;
            DrawRegistry.OrderChanged(this);
        }
    }

    /// <summary>Set while enabled: when it was registered, so cameras of equal depth keep a steady order.</summary>
    public long RegistrationOrder { get; private set; } = -1;

    int IDrawRegistered.Slot { get; set; } = -1;
    long IDrawRegistered.Order { get => RegistrationOrder; set => RegistrationOrder = value; }

    /// <summary>The main camera of the current runtime: enabled, lowest depth; null when there is none.</summary>
    public static Camera? Main => Runtime.HasCurrent ? Runtime.Current.Visuals.MainCamera : null;

    /// <summary>Whether this camera shows objects of that layer.</summary>
    public bool Sees(int layer) => Layers.InMask(CullingMask, layer);

    // Clamped so a careless near or far plane still gives a usable projection.
    float NearPlane => Near > 1e-3f ? Near : 1e-3f;
    float FarPlane => Far > NearPlane + 1e-3f ? Far : NearPlane + 1e-3f;

    /// <summary>Width over height of the camera's part of the design area.</summary>
    public float Aspect
    {
        get
        {
            var w = Viewport.Width * DesignViewport.DesignWidth;
            var h = Viewport.Height * DesignViewport.DesignHeight;
            return w > 0 && h > 0 ? w / h : DesignViewport.DesignWidth / DesignViewport.DesignHeight;
        }
    }

    /// <summary>World to view: view space has +X right, +Y up, +Z ahead of the camera.</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocalRigid();

    /// <summary>
    /// View to clip space for row vectors (v * M): x and y to -1..1 across the view, z from -1 at the
    /// near plane to 1 at the far one, w the depth ahead (perspective) or 1 (orthographic).
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 1f;
        float n = NearPlane, f = FarPlane;
        if (Orthographic)
        {
            var size = OrthographicSize > 1e-6f ? OrthographicSize : 1e-6f;
            return new Matrix4x4(
                1f / (size * aspect), 0, 0, 0,
                0, 1f / size, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var fov = Math.Clamp(FieldOfView, 1e-3f, 179.9f);
        var cot = 1f / MathF.Tan(fov * MathF.PI / 360f);
        return new Matrix4x4(
            cot / aspect, 0, 0, 0,
            0, cot, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    public Matrix4x4 ProjectionMatrix() => ProjectionMatrix(Aspect);

    /// <summary>World to clip space with the camera's own aspect.</summary>
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix();

    /// <summary>
    /// Where a world point shows, in design units (x, y) and how far ahead of the camera it lies (z;
    /// below zero behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        var depth = Vector3.Transform(world, ViewMatrix).Z;
        var w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        var screen = NdcToScreen(new Vector2(clip.X / w, clip.Y / w));
        return new Vector3(screen, depth);
    }

    /// <summary>The world point at a design position (x, y) and a depth ahead of the camera (z).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ndc = ScreenToNdc(new Vector2(screen.X, screen.Y));
        var half = HalfExtentAt(screen.Z);
        return ViewToWorld(new Vector3(ndc.X * half.X, ndc.Y * half.Y, screen.Z));
    }

    /// <summary>The ray from the near plane through a design position.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndc = ScreenToNdc(screen);
        var n = NearPlane;
        var half = HalfExtentAt(n);
        var onNear = new Vector3(ndc.X * half.X, ndc.Y * half.Y, n);
        var direction = Orthographic ? Vector3.UnitZ : onNear;
        var rotation = Transform.Rotation;
        return new Ray(ViewToWorld(onNear), Vector3.Transform(direction, rotation));
    }

    /// <summary>The ray through a point of the camera's own part: (0, 0) its top left, (1, 1) its bottom right.</summary>
    public Ray ViewportPointToRay(Vector2 viewport) => ScreenPointToRay(new Vector2(
        (Viewport.X + viewport.X * Viewport.Width) * DesignViewport.DesignWidth,
        (Viewport.Y + viewport.Y * Viewport.Height) * DesignViewport.DesignHeight));

    // Half the width and height of the view at a depth.
    Vector2 HalfExtentAt(float depth)
    {
        var aspect = Aspect;
        if (Orthographic) return new Vector2(OrthographicSize * aspect, OrthographicSize);
        var tan = MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179.9f) * MathF.PI / 360f);
        return new Vector2(depth * tan * aspect, depth * tan);
    }

    Vector3 ViewToWorld(Vector3 view) => Vector3.Transform(view, Transform.Rotation) + Transform.Position;

    Vector2 NdcToScreen(Vector2 ndc) => new(
        (Viewport.X + (ndc.X + 1f) / 2f * Viewport.Width) * DesignViewport.DesignWidth,
        (Viewport.Y + (1f - ndc.Y) / 2f * Viewport.Height) * DesignViewport.DesignHeight);

    Vector2 ScreenToNdc(Vector2 screen)
    {
        var w = Viewport.Width * DesignViewport.DesignWidth;
        var h = Viewport.Height * DesignViewport.DesignHeight;
        if (!(w > 0) || !(h > 0)) return Vector2.Zero;
        return new Vector2(
            (screen.X - Viewport.X * DesignViewport.DesignWidth) / w * 2f - 1f,
            1f - (screen.Y - Viewport.Y * DesignViewport.DesignHeight) / h * 2f);
    }
}

static class TransformRigid
{
    /// <summary>The inverse of position and rotation only, so a scaled camera object does not squash the view.</summary>
    public static Matrix4x4 WorldToLocalRigid(this Transform t) =>
        Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
}
