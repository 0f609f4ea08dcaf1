/*
 * Turns each row of a fixed table into a node tree: a root carrying the projectile's behaviour,
 * with coloured shapes under it and, for some, a particle trail. Build works in two passes, first
 * choosing the behaviour's fields from the row's kind, then choosing the shapes from its name. The
 * models point along +Z, so tips sit at positive Z and trails at negative Z. Colours shared with
 * the units come from Designs.
 */
using System.Numerics;

namespace UnitGen;

/// <summary>The projectiles ranged weapons fire: each a pooled template flying along an arc or straight.</summary>
public static class Bullets
{
    /// <summary>
    /// Name does several jobs: it is the root node's name, the poolName field, the key of the shape
    /// switch and the file name that PathOf builds, so renaming a row means renaming its case too.
    /// </summary>
    public sealed record Spec(string Name, string Kind, string Path, float Speed);

    /// <summary>
    /// A new row also needs a case in Build, because an unmatched name gets its behaviour but no
    /// shape.
    /// </summary>
    public static readonly Spec[] All =
    [
        new("Stone", Types.Bullet, "Radar", 12),
        new("Javelin", Types.Bullet, "Radar", 14),
        new("Arrow", Types.Bullet, "Radar", 16),
        new("Bolt", Types.Bullet, "Straight", 24),
        new("Fireball", Types.Fireball, "Radar", 10),
        new("Bomb", Types.Grenade, "Radar", 9),
        new("Orb", Types.Bullet, "Straight", 14),
        new("Bullet", Types.Bullet, "Straight", 40),
        new("Flame", Types.FireBullet, "Straight", 7),
        new("Shell", Types.Grenade, "Radar", 14),
        new("SniperRound", Types.Bullet, "Straight", 70),
        new("Laser", Types.Bullet, "Straight", 30),
        new("Rocket", Types.Grenade, "Straight", 16),
    ];

    /// <summary>
    /// The path has no extension, unlike the one Buildings makes, which ends in .json.
    /// </summary>
    public static string PathOf(string name) => "Prefab/Bullet/" + name;

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static Node Build(Spec b)
    {
        var root = new Node(b.Name);
        // These three fields go on every projectile; the kind then adds its own. Bullet and
        // FireBullet rows get nothing more.
        var fields = new List<(string, object?)> { ("poolName", b.Name), ("speed", b.Speed), ("pathType", b.Path) };
        if (b.Kind == Types.Fireball) fields.Add(("exploEff", Json.Resource("Effect/ExplosionFireball", "template")));
        if (b.Kind == Types.Grenade)
        {
            // The blast range hangs on the name, not the kind: Rocket 3, Shell 3.5, and any other
            // grenade, such as Bomb, 4.
            fields.Add(("exploRange", b.Name == "Rocket" ? 3f : b.Name == "Shell" ? 3.5f : 4f));
            fields.Add(("exploEffPrefab", Json.Resource("Effect/GrenadeExploEff", "template")));
        }
        // The list is spread into the call here, so a field added to it further down would not
        // reach the behaviour.
        root.With(b.Kind, [.. fields]);
        const string Box = "Box", Sphere = "Sphere", Cylinder = "Cylinder", Cone = "Cone", Capsule = "Capsule";
        switch (b.Name)
        {
            case "Stone":
                root.Shape("Stone", Sphere, Designs.Stone, default, V(0.24f, 0.2f, 0.22f));
                break;
            case "Javelin":
                // A cylinder's length runs along Y, so the 90 degree turn about X lays it along Z.
                // The shaft then ends at 0.55 and the tip, centred at 0.62 and 0.18 long, starts
                // at 0.53, leaving no gap.
                root.Shape("Shaft", Cylinder, Designs.Wood, default, V(0.05f, 1.1f, 0.05f), V(90, 0, 0));
                root.Shape("Tip", Cone, Designs.Steel, V(0, 0, 0.62f), V(0.09f, 0.18f, 0.09f), V(90, 0, 0));
                break;
            case "Arrow":
                // A box can be made long in Z directly, so this shaft needs no turn; only the cone
                // does.
                root.Shape("Shaft", Box, Designs.Wood, default, V(0.03f, 0.03f, 0.7f));
                root.Shape("Tip", Cone, Designs.Steel, V(0, 0, 0.38f), V(0.07f, 0.12f, 0.07f), V(90, 0, 0));
                root.Shape("Fletching", Box, "#F0E6C8", V(0, 0, -0.3f), V(0.1f, 0.02f, 0.14f));
                break;
            case "Bolt":
                root.Shape("Shaft", Box, Designs.Wood, default, V(0.05f, 0.05f, 0.46f));
                root.Shape("Tip", Cone, Designs.Steel, V(0, 0, 0.27f), V(0.09f, 0.12f, 0.09f), V(90, 0, 0));
                break;
            case "Fireball":
                root.Shape("Fire", Sphere, Designs.Flame, default, V(0.46f, 0.46f, 0.46f));
                root.Shape("Core", Sphere, Designs.Glow, V(0, 0, 0.08f), V(0.3f, 0.3f, 0.3f));
                Trail(root, "#FFB020", "#FF400000", 0.3f);
                break;
            case "Bomb":
                root.Shape("Bomb", Sphere, Designs.Dark, default, V(0.3f, 0.3f, 0.3f));
                root.Shape("Fuse", Cylinder, Designs.Flame, V(0, 0.17f, 0), V(0.04f, 0.1f, 0.04f));
                break;
            case "Orb":
                root.Shape("Orb", Sphere, "#9CFF6A", default, V(0.26f, 0.26f, 0.26f));
                Trail(root, "#C8FF9A", "#60FF2000", 0.16f);
                break;
            case "Bullet":
                root.Shape("Slug", Capsule, "#FFD75A", default, V(0.07f, 0.12f, 0.07f), V(90, 0, 0));
                break;
            case "Flame":
                root.Shape("Flame", Sphere, Designs.Flame, default, V(0.6f, 0.5f, 0.7f));
                root.Shape("Core", Sphere, Designs.Glow, V(0, 0, 0.1f), V(0.34f, 0.3f, 0.4f));
                Trail(root, "#FFC040", "#FF200000", 0.4f);
                // Flame alone gets a collider and a rigid body. The trigger overlaps things
                // without pushing them, and the kinematic body without gravity keeps physics from
                // bending its straight flight.
                root.With("Engine.SphereCollider", ("IsTrigger", true), ("Radius", 0.5f));
                root.With("Engine.RigidBody", ("IsKinematic", true), ("UseGravity", false));
                break;
            case "Shell":
                root.Shape("Shell", Capsule, "#4A5A38", default, V(0.16f, 0.16f, 0.16f), V(90, 0, 0));
                break;
            case "SniperRound":
                root.Shape("Slug", Capsule, "#FFE9A0", default, V(0.06f, 0.2f, 0.06f), V(90, 0, 0));
                break;
            case "Laser":
                root.Shape("Beam", Box, "#46E0FF", default, V(0.07f, 0.07f, 0.9f));
                break;
            case "Rocket":
                root.Shape("Body", Cylinder, Designs.Steel, default, V(0.12f, 0.44f, 0.12f), V(90, 0, 0));
                root.Shape("Nose", Cone, Designs.Iron, V(0, 0, 0.28f), V(0.12f, 0.14f, 0.12f), V(90, 0, 0));
                Trail(root, "#FFC040", "#80808000", 0.18f);
                break;
        }
        return root;
    }

    static void Trail(Node root, string start, string end, float size)
    {
        var t = root.Pivot("Trail", 0, 0, -0.15f);
        t.Rotation = V(-90, 0, 0);
        // At 30 particles a second living 0.3 seconds, about 9 are alive at once, under the cap of
        // 16; raise the cap if rate or lifetime grows. Each shrinks to 30% of its size, such as
        // 0.3 to 0.09.
        t.With("Engine.ParticleEmitter", ("Loop", true), ("Duration", 1f), ("Rate", 30f), ("Lifetime", 0.3f), ("Speed", 0.5f), ("Spread", 20f),
            ("StartColor", start), ("EndColor", end), ("StartSize", size), ("EndSize", size * 0.3f), ("MaxParticles", 16));
    }
}
