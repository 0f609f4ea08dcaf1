using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// How a surface grips and bounces. Colliders share a material; its numbers are fixed once made,
/// so to change a surface a collider is given another material. Where two bodies touch, the
/// physics takes the larger friction and the larger bounciness of the two. Loaded from
/// "&lt;path&gt;.json" (resource kind "physicsMaterial": <c>{ "friction": 0.6, "bounciness": 0.3 }</c>)
/// or made in code.
/// </summary>
public sealed class PhysicsMaterial : ISharedResource
{
    public const string Kind = "physicsMaterial";

    /// <summary>What a collider without a material has: friction 0.2, no bounce.</summary>
    public static PhysicsMaterial Default { get; } = new("Default");

    public PhysicsMaterial(string name, float friction = 0.2f, float bounciness = 0f)
    {
        if (!(friction >= 0) || !float.IsFinite(friction))
            throw new ArgumentOutOfRangeException(nameof(friction), friction, "A material's friction must be 0 or more.");
        if (!(bounciness is >= 0 and <= 1))
            throw new ArgumentOutOfRangeException(nameof(bounciness), bounciness, "A material's bounciness must be from 0 (none) to 1 (a full bounce).");
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; }

    /// <summary>Resistance to sliding: 0 slides freely; the same for resting and for sliding contact.</summary>
    public float Friction { get; }

    /// <summary>Share of the speed into a surface that comes back out of it: 0 none, 1 all.</summary>
    public float Bounciness { get; }

    public string ResourcePath { get; internal set; } = "";

    public override string ToString() => $"{Name} (friction {Friction}, bounciness {Bounciness})";

    public static void Register(ResourceStore store)
    {
        if (store.FindKind(Kind) is not null) return;
        store.RegisterKind(new ResourceKind(Kind, typeof(PhysicsMaterial), [".json"], static (_, path, file) => Read(path, file)));
    }

    /// <summary>Reads a material file; faults name the file and the field.</summary>
    public static PhysicsMaterial Read(string path, string file)
    {
        var display = "Resources/" + path + System.IO.Path.GetExtension(file);
        var json = ContentReader.Parse(file, display);
        if (json is not JObject top) throw ContentReader.Fail(display, null, null, "a physics material file must be an object with \"friction\" and \"bounciness\"", json);
        var friction = Default.Friction;
        var bounciness = Default.Bounciness;
        foreach (var p in top.Properties())
        {
            switch (p.Name)
            {
                case "friction": friction = Number(p.Value, display, "friction", 0, float.MaxValue); break;
                case "bounciness": bounciness = Number(p.Value, display, "bounciness", 0, 1); break;
                default:
                    throw ContentReader.Fail(display, null, p.Name, $"unknown member \"{p.Name}\" (expected \"friction\" or \"bounciness\")", p);
            }
        }
        return new PhysicsMaterial(System.IO.Path.GetFileName(path), friction, bounciness) { ResourcePath = path };
    }

    static float Number(JToken v, string display, string field, float min, float max)
    {
        if (v.Type is not (JTokenType.Integer or JTokenType.Float)) throw ContentReader.Fail(display, null, field, "expected a number", v);
        var f = (float)v;
        if (!(f >= min && f <= max))
            throw ContentReader.Fail(display, null, field, max < float.MaxValue ? $"expected a number from {min} to {max}, got {f}" : $"expected a number of {min} or more, got {f}", v);
        return f;
    }
}
