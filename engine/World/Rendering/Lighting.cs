using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The scene's one directional light: it shines along its object's forward (+Z), with a colour
/// and an ambient colour that lights every side. The first enabled one of a runtime lights the world.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    static readonly ConditionalWeakTable<Runtime, List<DirectionalLight>> _lights = new();

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.38f, 0.4f, 0.45f);

    protected internal override void OnEnabled() => _lights.GetOrCreateValue(Runtime).Add(this);

    protected internal override void OnDisabled()
    {
        if (Owner?.Runtime is { } rt && _lights.TryGetValue(rt, out var list)) list.Remove(this);
    }

    /// <summary>The light of a runtime: its first enabled directional light, or null.</summary>
    public static DirectionalLight? Of(Runtime runtime) =>
        _lights.TryGetValue(runtime, out var list) && list.Count > 0 ? list[0] : null;
}

/// <summary>What the lighting shader is given: the direction towards the light, its colour and the ambient colour.</summary>
public readonly record struct Lighting(Vector3 ToLight, Color Light, Color Ambient)
{
    /// <summary>Light from above and behind a camera looking along +Z, when a scene has no light of its own.</summary>
    public static readonly Lighting Default = new(Vector3.Normalize(new Vector3(-0.35f, 1f, -0.6f)), new Color(0.65f, 0.65f, 0.65f), new Color(0.35f, 0.35f, 0.35f));

    public static Lighting For(Runtime runtime)
    {
        if (DirectionalLight.Of(runtime) is not { } l) return Default;
        var dir = -l.Transform.Forward;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Default.ToLight;
        var i = MathF.Max(0, l.Intensity);
        return new Lighting(dir, new Color(l.Color.R * i, l.Color.G * i, l.Color.B * i), l.Ambient);
    }

    /// <summary>The light a surface with this world normal gets, per channel (ambient plus the lit share).</summary>
    public Vector3 At(Vector3 normal)
    {
        var len = normal.Length();
        var d = len > 1e-8f ? MathF.Max(0, Vector3.Dot(normal / len, ToLight)) : 0f;
        return new Vector3(Ambient.R + Light.R * d, Ambient.G + Light.G * d, Ambient.B + Light.B * d);
    }
}
