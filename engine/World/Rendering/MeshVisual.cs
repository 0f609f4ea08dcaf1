namespace Engine;

/// <summary>The primitive shapes. Each fits around its object's origin (see <see cref="PrimitiveMesh"/>).</summary>
public enum ShapeKind { Box, Sphere, Cylinder, Plane, Capsule, Cone, Quad }

/// <summary>
/// A primitive shape drawn with a material, sized by its object's world scale: box 1 x 1 x 1,
/// sphere, cylinder and cone 1 across and 1 tall, capsule 1 across and 2 tall, plane 1 x 1 facing
/// +Y, quad 1 x 1 facing -Z. Compose a figure from several under one object. Swap
/// <see cref="Material"/> to change its look (a shared one changes every visual that holds it).
/// </summary>
public class MeshVisual : Visual, ICopyFinisher
{
    public MeshVisual() : base(DrawPass.World) { }

    public ShapeKind Shape { get; set; } = ShapeKind.Box;

    // Made when first read: a copy shares or copies its original's, so one made with it would be dropped.
    Material? _material;

    // The visual's own material until one is handed in; a handed-in one is shared, copies included.
    bool _ownMaterial = true;

    public Material Material
    {
        get => _material ??= new();
        set
        {
            _material = value ?? throw new ArgumentNullException(nameof(value));
            _ownMaterial = false;
        }
    }

    /// <summary>
    /// This visual's own material, to change without touching any other visual (a hit flash, a grey
    /// death): a shared one (a material file's, one handed in) is copied on first use, and the visual
    /// keeps the copy.
    /// </summary>
    public Material OwnMaterial
    {
        get
        {
            if (!_ownMaterial)
            {
                _material = Material.Copy();
                _ownMaterial = true;
            }
            return Material;
        }
    }

    /// <summary>Whether <see cref="Material"/> is this visual's alone (not shared with others).</summary>
    public bool HasOwnMaterial => _ownMaterial;

    // A copy gets its own copy of an own material (its look, changed on its own) or the shared one.
    void ICopyFinisher.FinishCopy(Behaviour original)
    {
        var from = (MeshVisual)original;
        // One the content file wrote out: the field copier already made this copy's own.
        if (_material is not null && !ReferenceEquals(_material, from._material) && ContentObjects?.Contains(_material) == true)
        {
            _ownMaterial = true;
            return;
        }
        // An own material never read is a blank one: the copy's is made blank when read.
        _material = from._ownMaterial ? from._material?.Copy() : from._material;
        _ownMaterial = from._ownMaterial;
    }

    /// <summary>The colour of its material.</summary>
    public Color Color
    {
        get => Material.Color;
        set => Material.Color = value;
    }

    /// <summary>The shared triangles of its shape.</summary>
    public PrimitiveMesh Mesh => PrimitiveMesh.For(Shape);
}

/// <summary>A primitive shape of one colour; the same as a <see cref="MeshVisual"/>.</summary>
public sealed class ShapeVisual : MeshVisual;
