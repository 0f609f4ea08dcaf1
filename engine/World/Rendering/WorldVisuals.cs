using Engine.Media;
using System.Numerics;

namespace Engine;

/// <summary>A dark soft disc on the ground under its object, so a figure reads as standing on it.</summary>
public sealed class BlobShadow : Visual
{
    public BlobShadow() : base(DrawPass.World) { }

    /// <summary>Radius in world units, times the object's largest horizontal world scale.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>How dark its centre is, 0 to 1.</summary>
    public float Darkness { get; set; } = 0.45f;

    /// <summary>The height of the ground it lies on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>The centre on the ground, under the object.</summary>
    public Vector3 Centre => Transform.Position with { Y = GroundHeight };

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }
}

/// <summary>A line through points, of a width in world units and one colour, turned to face the camera.</summary>
public sealed class LineVisual : Visual
{
    public LineVisual() : base(DrawPass.World) { }

    /// <summary>The points in order; in world space, or the object's space when <see cref="UseWorldSpace"/> is false.</summary>
    public List<Vector3> Points { get; set; } = [];

    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>A point in world space.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? Points[index] : Transform.TransformPoint(Points[index]);

    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        Points.Clear();
        foreach (var p in points) Points.Add(p);
    }
}

/// <summary>A picture in the world at its object, <see cref="Size"/> world units, facing the camera unless told otherwise.</summary>
public sealed class WorldSprite : Visual
{
    public WorldSprite() : base(DrawPass.World) { }

    public Texture? Texture { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;

    /// <summary>True: always square to the camera; false: lies in its object's X-Y plane.</summary>
    public bool FacesCamera { get; set; } = true;
}

/// <summary>
/// Text that follows a point in the world: drawn over the scene where the main camera sees its
/// object (plus <see cref="Offset"/>), at a font size in design units; hidden behind the camera.
/// </summary>
public sealed class WorldText : Visual
{
    public WorldText() : base(DrawPass.UI) { }

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40f;
    public Color Color { get; set; } = Color.White;
    public Vector3 Offset { get; set; }

    /// <summary>Where the text's centre top goes in design units, or null when the camera is missing or faces away.</summary>
    public Vector2? ScreenAnchor(Camera? camera)
    {
        if (camera is null) return null;
        var p = camera.WorldToScreenPoint(Transform.Position + Offset);
        return p.Z > 0 ? new Vector2(p.X, p.Y) : null;
    }
}
