using Engine.Media;
using System.Numerics;

namespace Engine;

/// <summary>
/// How a surface looks: a colour, an optional texture with an offset, and named float and colour
/// properties. <see cref="Saturation"/> (1 its own colour, 0 wholly the <see cref="SaturationColor"/>)
/// and <see cref="SaturationColor"/> are the pair the lighting shader reads: white at 0 is a hit
/// flash, a grey eased to 0 a grey death. A material without the float set is left alone by both.
/// Visuals may share one material; give one visual its own with <see cref="Copy"/> (or
/// <see cref="MeshVisual.OwnMaterial"/>). Loaded from "Material/&lt;name&gt;.json" (resource kind
/// "material"), a material is shared by all that name it.
/// </summary>
public sealed class Material
{
    public const string Saturation = "_Saturation";
    public const string SaturationColor = "_SaturationColor";

    /// <summary>The resource kind of material files.</summary>
    public const string Kind = "material";

    readonly NamedValues<float> _floats = new();
    readonly NamedValues<Color> _colors = new();

    public Material() { }

    public Material(Color color) => Color = color;

    public string Name { get; set; } = "";

    /// <summary>The extension-less path under Resources it was loaded from; "" for one made in code or copied.</summary>
    public string ResourcePath { get; internal set; } = "";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Shift of the texture's coordinates, in shares of its width and height.</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>The named float, or <paramref name="fallback"/> when it was never set.</summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats.Set(name, value);
    }

    public Color GetColor(string name, Color fallback) => _colors.TryGetValue(name, out var v) ? v : fallback;

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors.Set(name, value);
    }

    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>The named floats set on it.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>The named colours set on it.</summary>
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    /// <summary>How much of its own colour shows, 0 (none: the saturation colour) to 1 (all); 1 unless set.</summary>
    public float SaturationValue => Math.Clamp(GetFloat(Saturation, 1f), 0f, 1f);

    /// <summary>The colour shown as saturation falls; white unless set.</summary>
    public Color SaturationColorValue => GetColor(SaturationColor, Color.White);

    /// <summary>
    /// The colour this material gives a surface lit by <paramref name="light"/> (0 dark to 1 full):
    /// between the lit saturation colour (at saturation 0) and its own lit colour (at 1), so a
    /// flashed or greyed shape still reads in depth. The window's shader computes the same.
    /// </summary>
    public Color Shade(float light)
    {
        var c = Color;
        var t = SaturationColorValue;
        var s = SaturationValue;
        return new Color(
            (t.R + (c.R - t.R) * s) * light,
            (t.G + (c.G - t.G) * s) * light,
            (t.B + (c.B - t.B) * s) * light,
            c.A);
    }

    /// <summary>A new material with the same colour, texture and properties, to change on its own.</summary>
    public Material Copy()
    {
        var m = new Material { Name = Name, Color = Color, Texture = Texture, TextureOffset = TextureOffset };
        m._floats.SetFrom(_floats);
        m._colors.SetFrom(_colors);
        return m;
    }

    /// <summary>Makes this material what <see cref="Copy"/> of <paramref name="source"/> would be, so a spare copy can be taken up again.</summary>
    public void SetFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        ResourcePath = "";
        Color = source.Color;
        Texture = source.Texture;
        TextureOffset = source.TextureOffset;
        _floats.SetFrom(source._floats);
        _colors.SetFrom(source._colors);
    }

    public override string ToString() => Name.Length > 0 ? Name : $"Material({Color})";

    /// <summary>Adds the "material" resource kind (".json") unless the store has it.</summary>
    public static void Register(ResourceStore store)
    {
        if (store.FindKind(Kind) is not null) return;
        store.RegisterKind(new ResourceKind(Kind, typeof(Material), [".json"], static (s, path, file) => MaterialReader.ReadFile(s, path, file)));
    }
}
