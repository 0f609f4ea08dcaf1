using System.Globalization;
using System.Numerics;
using static UnitGen.Json;

namespace UnitGen;

/// <summary>
/// The building meshes the chapters' buildings load under their mesh root: castle_0..11 and
/// tower_0..11 (one per chapter name), and farm_N, foodbarn_N and wall_N for each building style.
/// Each root carries a body whose flag shows the side and whose parts flash when hit; farms carry
/// their worker figures. Sizes suit a unit 1.7 tall. Beside them, under Site/, the building objects
/// a chapter scene places: the behaviour with its side, the mesh root, the tap collider and a
/// tower's standing places.
/// </summary>
public static class Buildings
{
    public const string Folder = "Prefab/Building";
    public const int Chapters = 12;
    public const int Styles = 3;

    const string Box = "Box", Cylinder = "Cylinder", Cone = "Cone", Sphere = "Sphere", Capsule = "Capsule";

    /// <summary>The colours of one building style: walls, trim, roofs, wood, and the field's crop.</summary>
    sealed record Style(string Wall, string Trim, string Roof, string Wood, string Crop);

    static readonly Style[] ByStyle =
    [
        new("#8A7A62", "#6A5C48", "#B8963E", "#6B4A2B", "#C9B24A"), // timber and thatch
        new("#D8BE84", "#B89A5E", "#C9A65E", "#8A6A3A", "#9BAF3C"), // sandstone
        new("#B5473A", "#3C3A3A", "#2F4A44", "#6A3A2A", "#7FA63A"), // red walls, dark tiles
    ];

    // The side colour replaces this material; the white keeps the flag readable before then.
    const string Flag = "#F2F2F2";
    const string Dark = "#2A2622";

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The height a tower's soldiers stand at: the top of every tower's platform.</summary>
    public const float TowerTop = 4f;

    const float TowerShaft = TowerTop - 0.2f;

    public static void AddTo(SortedDictionary<string, string> files)
    {
        foreach (var site in Sites()) files[$"{Folder}/Site/{site.Name}.json"] = Json.Write(site.ToJson());
        for (var i = 0; i < Chapters; i++)
        {
            files[PathOf("castle_", i)] = Json.Write(Castle(i).ToJson());
            files[PathOf("tower_", i)] = Json.Write(Tower(i).ToJson());
        }
        for (var s = 0; s < Styles; s++)
        {
            files[PathOf("farm_", s)] = Json.Write(Farm(s).ToJson());
            files[PathOf("foodbarn_", s)] = Json.Write(Barn(s).ToJson());
            files[PathOf("wall_", s)] = Json.Write(Wall(s).ToJson());
        }
    }

    static string PathOf(string kind, int n) => $"{Folder}/{kind}{n.ToString(CultureInfo.InvariantCulture)}.json";

    /// <summary>A building's root: its body tints the flag with the side and flashes every part on a hit.</summary>
    static Node Root(string name, string flagPath)
    {
        var root = new Node(name);
        root.With(Types.Body, ("zhenyingRenderer", Ref(flagPath)));
        root.With("Engine.BlobShadow", ("Radius", 3f), ("Darkness", 0.35f));
        return root;
    }

    static void Banner(Node root, Vector3 top, float size)
    {
        root.Shape("Pole", Cylinder, Dark, top + V(0, size * 0.6f, 0), V(0.08f, size * 1.2f, 0.08f));
        root.Shape("Flag", Box, Flag, top + V(size * 0.35f, size * 1.0f, 0), V(size * 0.7f, size * 0.42f, 0.05f));
    }

    // Chapters 0-3 use the first style, 4-7 the second, 8-11 the third; later chapters of an age build bigger.
    static (Style S, int Tier) Of(int chapter) => (ByStyle[Math.Min(chapter / 4, Styles - 1)], chapter % 4);

    static Node Castle(int chapter)
    {
        var (s, tier) = Of(chapter);
        var w = 5f + tier * 0.5f;
        var h = 3.2f + tier * 0.4f;
        var root = Root("castle_" + chapter, "Flag");
        root.Shape("Keep", Box, s.Wall, V(0, h / 2, 0), V(w, h, w));
        root.Shape("Gate", Box, Dark, V(0, 0.9f, -w / 2 - 0.02f), V(1.4f, 1.8f, 0.1f));
        var t = w / 2;
        var th = h + 1.2f;
        var corners = new[] { V(-t, 0, -t), V(t, 0, -t), V(-t, 0, t), V(t, 0, t) };
        for (var i = 0; i < corners.Length; i++)
        {
            var c = corners[i];
            root.Shape($"Turret{i}", Cylinder, s.Trim, c + V(0, th / 2, 0), V(1.3f, th, 1.3f));
            root.Shape($"TurretRoof{i}", Cone, s.Roof, c + V(0, th + 0.6f, 0), V(1.6f, 1.2f, 1.6f));
        }
        // The keep's crown grows with the chapter.
        root.Shape("Hall", Box, s.Wall, V(0, h + 0.6f + tier * 0.15f, 0), V(w * 0.5f, 1.2f + tier * 0.3f, w * 0.5f));
        root.Shape("HallRoof", Cone, s.Roof, V(0, h + 1.8f + tier * 0.45f, 0), V(w * 0.62f, 1.4f, w * 0.62f));
        Banner(root, V(0, h + 2.5f + tier * 0.45f, 0), 1.2f);
        return root;
    }

    static Node Tower(int chapter)
    {
        var (s, tier) = Of(chapter);
        // One height for every tower, so the standing places of the scene's tower fit each mesh.
        var h = TowerShaft;
        var girth = 1.7f + tier * 0.15f;
        var root = Root("tower_" + chapter, "Flag");
        root.Shape("Shaft", Cylinder, s.Wall, V(0, h / 2, 0), V(girth, h, girth));
        root.Shape("Platform", Cylinder, s.Trim, V(0, h + 0.1f, 0), V(2.6f, 0.2f, 2.6f));
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.PI / 2;
            root.Shape($"Post{i}", Box, s.Wood, V(MathF.Cos(a) * 1.15f, h + 1.05f, MathF.Sin(a) * 1.15f), V(0.18f, 1.9f, 0.18f));
        }
        // High enough for the archers standing under it.
        root.Shape("Roof", Cone, s.Roof, V(0, h + 2.5f, 0), V(3f, 1.2f, 3f));
        Banner(root, V(0, h + 3.1f, 0), 0.9f);
        return root;
    }

    public const int FarmWorkers = 3;

    static Node Farm(int style)
    {
        var s = ByStyle[style];
        var root = Root("farm_" + style, "Flag");
        root.Shape("Field", Box, s.Crop, V(0, 0.05f, 0.8f), V(5f, 0.1f, 3.4f));
        for (var i = 0; i < 4; i++) root.Shape($"Row{i}", Box, s.Wood, V(-1.8f + i * 1.2f, 0.14f, 0.8f), V(0.15f, 0.1f, 3.2f));
        root.Shape("Hut", Box, s.Wall, V(-1.6f, 0.9f, -1.8f), V(2f, 1.8f, 1.6f));
        root.Shape("HutRoof", Cone, s.Roof, V(-1.6f, 2.3f, -1.8f), V(2.6f, 1f, 2.2f));
        Banner(root, V(1.8f, 0, -1.8f), 1f);
        // The worker figures: shown one per worker; a joining soldier's body stands under the last.
        for (var i = 0; i < FarmWorkers; i++)
        {
            var fig = root.Add(new Node($"Farmer{i}").At(-1.2f + i * 1.2f, 0, 0.8f));
            fig.Active = false;
            fig.With("Ardenhold.ResWorkerCom", ("farmerRoot", Ref($"Farmer{i}/Stand")));
            fig.Shape("Body", Capsule, s.Trim, V(0, 0.6f, 0), V(0.4f, 0.6f, 0.4f));
            fig.Shape("Hat", Cone, s.Roof, V(0, 1.3f, 0), V(0.6f, 0.25f, 0.6f));
            fig.Shape("Hoe", Box, s.Wood, V(0.3f, 0.6f, 0.2f), V(0.06f, 1.1f, 0.06f), V(20, 0, 0));
            fig.Pivot("Stand", 0, 0, -0.6f);
        }
        return root;
    }

    static Node Barn(int style)
    {
        var s = ByStyle[style];
        var root = Root("foodbarn_" + style, "Flag");
        root.Shape("Store", Box, s.Wood, V(0, 1.2f, 0), V(3.2f, 2.4f, 2.6f));
        root.Shape("Door", Box, Dark, V(0, 0.8f, -1.32f), V(1f, 1.6f, 0.06f));
        root.Shape("Roof", Cone, s.Roof, V(0, 3f, 0), V(4f, 1.3f, 3.4f));
        for (var i = 0; i < 3; i++) root.Shape($"Sack{i}", Sphere, s.Crop, V(-1.9f, 0.35f, -0.8f + i * 0.8f), V(0.7f, 0.7f, 0.7f));
        Banner(root, V(1.4f, 3.2f, 0), 0.8f);
        return root;
    }

    /// <summary>A building object as a scene places it: its kind and side, an empty mesh root and a box the taps hit.</summary>
    static Node Site(string name, string type, string side, Vector3 box, params (string, object?)[] fields)
    {
        var root = new Node(name);
        root.With(type, [("force", side), ("meshRoot", Ref("Mesh")), .. fields]);
        root.With("Engine.BoxCollider", ("Center", V(0, box.Y / 2, 0)), ("Size", box));
        root.Add(new Node("Mesh"));
        return root;
    }

    static IEnumerable<Node> Sites()
    {
        yield return Site("Castle", "Ardenhold.CastleCom", "Self", V(6, 5, 6));
        var enemy = Site("EnemyCastle", "Ardenhold.EnemyCastleCom", "Enemy", V(6, 5, 6), ("waves", Ref("", "Ardenhold.WavesCom")));
        enemy.With("Ardenhold.WavesCom");
        yield return enemy;
        var places = new Node("Places");
        var refs = new List<object?>();
        for (var i = 0; i < 3; i++)
        {
            places.Pivot($"P{i}", (i - 1) * 0.7f, TowerTop, (i == 1 ? 0.5f : -0.3f));
            refs.Add(Ref($"Places/P{i}"));
        }
        var tower = Site("Tower", "Ardenhold.TowerCom", "Enemy", V(2.6f, 5, 2.6f), ("soldierPos", refs));
        tower.Add(places);
        yield return tower;
        yield return Site("Farm", "Ardenhold.ResFactoryCom", "Middle", V(5, 2, 5), ("resType", "Food"), ("maxFarmerNum", FarmWorkers));
        yield return Site("FoodBarn", "Ardenhold.ResBarnCom", "Middle", V(3.4f, 3, 3), ("resType", "Food"));
        yield return Site("Wall", "Ardenhold.WallCom", "Enemy", V(8, 2.6f, 1.2f));
    }

    static Node Wall(int style)
    {
        var s = ByStyle[style];
        var root = Root("wall_" + style, "Flag");
        root.Shape("Wall", Box, s.Wall, V(0, 1.1f, 0), V(8f, 2.2f, 1f));
        for (var i = 0; i < 7; i++) root.Shape($"Merlon{i}", Box, s.Trim, V(-3.6f + i * 1.2f, 2.45f, 0), V(0.6f, 0.5f, 1f));
        Banner(root, V(3.6f, 2.7f, 0), 0.7f);
        return root;
    }
}
