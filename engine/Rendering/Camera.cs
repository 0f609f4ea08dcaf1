using System.Numerics;

namespace Engine;

/// <summary>
/// Looks along its object's forward (+Z) with its object's up. The first active camera of the
/// loaded scenes is the one the window shows.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public Color Background { get; set; } = new(0.1f, 0.12f, 0.16f);
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;

    /// <summary>World to view: view space has +X right, +Y up, +Z ahead of the camera.</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocalRigid();
}

static class TransformRigid
{
    /// <summary>The inverse of position and rotation only, so a scaled camera object does not squash the view.</summary>
    public static Matrix4x4 WorldToLocalRigid(this Transform t) =>
        Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
}
