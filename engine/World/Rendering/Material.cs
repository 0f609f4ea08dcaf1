using Engine.Media;
using System.Numerics;

namespace Engine;

/// <summary>
/// How a surface looks: a colour, an optional texture with an offset, and named float and colour
/// properties. <see cref="Saturation"/> (1 full colour, 0 grey) and <see cref="Tint"/> (multiplied
/// in, white for none) are the pair the lighting shader reads, for a hit flash or a grey death.
/// Visuals may share one material; give one visual its own with <see cref="Copy"/>.
/// </summary>
public sealed class Material
{
    public const string Saturation = "Saturation";
    public const string Tint = "Tint";

    readonly Dictionary<string, float> _floats = [];
    readonly Dictionary<string, Color> _colors = [];

    public Material() { }

    public Material(Color color) => Color = color;

    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Shift of the texture's coordinates, in shares of its width and height.</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>The named float, or <paramref name="fallback"/> when it was never set.</summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
    }

    public Color GetColor(string name, Color fallback) => _colors.TryGetValue(name, out var v) ? v : fallback;

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
    }

    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>How much colour is kept, 0 (grey) to 1 (as is); 1 unless set.</summary>
    public float SaturationValue => Math.Clamp(GetFloat(Saturation, 1f), 0f, 1f);

    /// <summary>The colour multiplied in after lighting; white unless set.</summary>
    public Color TintValue => GetColor(Tint, Color.White);

    /// <summary>
    /// The colour this material gives a surface lit by <paramref name="light"/> (0 dark to 1 full):
    /// colour times light, greyed by saturation, times tint. The window's shader computes the same.
    /// </summary>
    public Color Shade(float light)
    {
        var c = Color;
        var r = c.R * light; var g = c.G * light; var b = c.B * light;
        var s = SaturationValue;
        var grey = 0.299f * r + 0.587f * g + 0.114f * b;
        r = grey + (r - grey) * s; g = grey + (g - grey) * s; b = grey + (b - grey) * s;
        var t = TintValue;
        return new Color(r * t.R, g * t.G, b * t.B, c.A * t.A);
    }

    /// <summary>A new material with the same colour, texture and properties, to change on its own.</summary>
    public Material Copy()
    {
        var m = new Material { Name = Name, Color = Color, Texture = Texture, TextureOffset = TextureOffset };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _colors) m._colors[k] = v;
        return m;
    }

    public override string ToString() => Name.Length > 0 ? Name : $"Material({Color})";
}
