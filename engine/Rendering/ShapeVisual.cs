namespace Engine;

public enum ShapeKind { Box, Sphere, Cylinder, Plane }

/// <summary>
/// A solid primitive of one colour. Each fits the unit cube around its object's origin (box 1 x 1
/// x 1, sphere and cylinder 1 across and 1 tall, plane 1 x 1 facing +Y) and takes its size from
/// the object's world scale.
/// </summary>
public sealed class ShapeVisual : Visual
{
    public ShapeVisual() : base(DrawPass.World) { }

    public ShapeKind Shape { get; set; } = ShapeKind.Box;
    public Color Color { get; set; } = Color.White;
}
