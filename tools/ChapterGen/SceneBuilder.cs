using System.Numerics;
using Newtonsoft.Json.Linq;
using UnitGen;
using static UnitGen.Json;

namespace ChapterGen;

/// <summary>Builds one chapter's scene from its layout, waves and look.</summary>
public static class SceneBuilder
{
    const string Game = "Ardenhold.";

    // Ground, tree, water and road colours by the chapter's building style.
    static readonly (string Ground, string Crown, string Water, string Road)[] Looks =
    [
        ("#5E8A46", "#3F6E34", "#3D7FB8", "#9C8A62"),
        ("#C9A86A", "#7C8F3E", "#3A8FB0", "#A88A58"),
        ("#6F8F5A", "#2F5E3A", "#4C7A9E", "#8E8272"),
    ];

    public static JObject Build(Chapter chapter, JObject cloudArea, IReadOnlyDictionary<Kind, JObject> sites)
    {
        var layout = Layouts.For(chapter);
        var look = Looks[Math.Clamp(chapter.Env, 0, Looks.Length - 1)];
        var roots = new List<JObject>();
        var camera = CameraRig(chapter.CivilType == 2 && chapter.Order == 1);
        roots.Add(camera.ToJson());
        roots.Add(new Node("Sun").Turn(55, -35, 0)
            .With("Engine.DirectionalLight", ("Color", "#FFF4E0"), ("Intensity", 0.8f), ("Ambient", "#5A6070")).ToJson());
        roots.Add(Ground(look.Ground).ToJson());
        foreach (var w in layout.Water) roots.Add(Water(w, look.Water).ToJson());
        if (layout.Water.Length > 0)
            foreach (var bridge in layout.Walkable.Where(p => p[0][1] < 0 && p[2][1] > 0))
                roots.Add(Bridge(bridge).ToJson());
        roots.Add(Roads(layout, look.Road).ToJson());
        roots.Add(Decor(chapter, look.Crown).ToJson());

        var names = new List<string>();
        var enemyCastles = new List<string>();
        string? own = null;
        var counters = new Dictionary<Kind, int>();
        foreach (var place in layout.Buildings)
        {
            var i = counters.GetValueOrDefault(place.Kind);
            counters[place.Kind] = i + 1;
            var name = place.Kind == Kind.Castle ? "SelfCastle" : place.Kind + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            names.Add(name);
            if (place.Kind == Kind.Castle) own = name;
            if (place.Kind == Kind.EnemyCastle) enemyCastles.Add(name);
            roots.Add(Building(name, place, chapter, enemyCastles.Count - 1, layout.CastleCount, sites));
        }
        if (own is null) throw new ChapterGenException($"the layout {layout.Name} has no own castle");

        var intro = HasIntro(chapter);
        var chapterFields = new List<(string, object?)>
        {
            ("allBuildings", names.Select(n => (object?)Ref(n)).ToList()),
            ("enemyCastles", enemyCastles.Select(n => (object?)Ref(n)).ToList()),
            ("selfCastle", Ref(own)),
            ("target", Ref("Chapter/Target")),
        };
        if (intro) chapterFields.Add(("firstTimePlayDirector", Ref("Intro")));
        var runtime = new Node("Chapter").With(Game + "ChapterCom", [.. chapterFields]);
        runtime.Add(new Node("Target"));
        roots.Add(runtime.ToJson());

        // The clouds drift over the far half of the field, never between the camera and the player's castle.
        var clouds = (JObject)cloudArea.DeepClone();
        clouds["name"] = "CloudArea";
        clouds["transform"] = O(("position", new Vector3(0, 26, 25)));
        foreach (var c in (JArray)clouds["components"]!)
            if ((string?)c["type"] == "Engine.BoxCollider" && c["fields"] is JObject f && f["Size"] is JArray size) size[2] = 60;
        roots.Add(clouds);

        if (intro) roots.Add(Intro().ToJson());
        if (chapter.CivilType == 2 && chapter.Order == 1)
            foreach (var t in TutorialTimelines(layout)) roots.Add(t.ToJson());

        return O(
            ("roots", roots.Cast<object?>().ToList()),
            ("navigation", O(("areas", layout.Walkable.Select(p => (object?)p.Select(pt => (object?)new Vector2(pt[0], pt[1])).ToList()).ToList()))));
    }

    /// <summary>The first chapter of each normal age plays an intro over its battlefield the first time.</summary>
    public static bool HasIntro(Chapter c) => c.CivilType == 0 && c.Order == 0;

    // The rig turns the view up to 30 degrees each way about its own place. It stands between the
    // player's castle and the middle of the field, with the camera set back from it, so the castle
    // and the numbers beside it stay on screen at either limit while the enemy castles, seen
    // straight on, clear the battle screen's top bar.
    static readonly Vector3 RigRest = new(0, 0, -12);
    const float CamHeight = 40, CamBack = -54, CamPitch = 34;

    // How far ahead of the rig the middle of the view meets the ground.
    static readonly float LookAhead = CamBack + CamHeight / MathF.Tan(CamPitch * MathF.PI / 180);

    /// <summary>Where the rig stands for the middle of the view to meet the ground at <paramref name="look"/>.</summary>
    static Vector3 RigFor(Vector3 look) => look - new Vector3(0, 0, LookAhead);

    static Node CameraRig(bool tutorialMask)
    {
        var rig = new Node("CameraRoot").At(RigRest.X, RigRest.Y, RigRest.Z)
            .With(Game + "CameraRootCom", ("coinReceivePos", Ref("CameraRoot/CameraPoint/CoinReceivePos")), ("AngleLimit", 30f));
        // The main camera of "S1" sits here while the chapter is loaded.
        var cam = rig.Add(new Node("CameraPoint").At(0, CamHeight, CamBack).Turn(CamPitch, 0, 0));
        // Where collected coins fly: the top of the view, by the coin counter.
        cam.Add(new Node("CoinReceivePos").At(-4f, 7f, 14f));
        if (tutorialMask)
        {
            var mask = cam.Add(new Node("MainCameraMask") { Active = false }.At(0, 0, 1.2f).Size(4, 4, 0.01f));
            mask.With("Engine.MeshVisual", ("Shape", "Box"), ("Material", O(("color", "#000000A0"))));
        }
        return rig;
    }

    static Node Ground(string color)
    {
        var g = new Node("Ground").At(0, 0, 0).Size(Layouts.HalfWidth * 2 + 60, 1, Layouts.HalfLength * 2 + 70);
        g.With("Engine.MeshVisual", ("Shape", "Plane"), ("Material", O(("color", color))));
        g.With("Engine.BoxCollider", ("Center", new Vector3(0, -0.05f, 0)), ("Size", new Vector3(1, 0.1f, 1)));
        return g;
    }

    static Node Water(float[][] outline, string color)
    {
        var (x0, z0, x1, z1) = Bounds(outline);
        var w = new Node("River").At((x0 + x1) / 2, 0.03f, (z0 + z1) / 2).Size(x1 - x0, 1, z1 - z0);
        w.With("Engine.MeshVisual", ("Shape", "Plane"), ("Material", O(("color", color))));
        return w;
    }

    static Node Bridge(float[][] outline)
    {
        var (x0, z0, x1, z1) = Bounds(outline);
        var b = new Node("Bridge").At((x0 + x1) / 2, 0.08f, (z0 + z1) / 2).Size(x1 - x0, 0.16f, z1 - z0 + 1);
        b.With("Engine.MeshVisual", ("Shape", "Box"), ("Material", O(("color", "#8A6A44"))));
        return b;
    }

    // Dirt tracks from the player's castle to the enemy's, under everything else.
    static Node Roads(Layout layout, string color)
    {
        var roads = new Node("Roads");
        var i = 0;
        foreach (var road in layout.Roads)
            for (var k = 0; k + 1 < road.Length; k++)
            {
                var (a, b) = (new Vector2(road[k][0], road[k][1]), new Vector2(road[k + 1][0], road[k + 1][1]));
                var mid = (a + b) / 2;
                var d = b - a;
                var turn = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
                roads.Add(new Node("Road" + i++.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    .At(mid.X, 0.015f + 0.001f * i, mid.Y).Turn(0, turn, 0).Size(3f, 1, d.Length() + 3f)
                    .With("Engine.MeshVisual", ("Shape", "Plane"), ("Material", O(("color", color)))));
            }
        return roads;
    }

    static (float, float, float, float) Bounds(float[][] p) =>
        (p.Min(q => q[0]), p.Min(q => q[1]), p.Max(q => q[0]), p.Max(q => q[1]));

    // Trees along both sides of the field, placed the same way on every run.
    static Node Decor(Chapter chapter, string crown)
    {
        var decor = new Node("Decor");
        var seed = (uint)(chapter.Id * 2654435761u + 12345u);
        float Next()
        {
            seed = seed * 1664525u + 1013904223u;
            return (seed >> 8) / (float)(1 << 24);
        }
        var i = 0;
        for (var z = -Layouts.HalfLength - 10; z <= Layouts.HalfLength + 20; z += 7)
            foreach (var side in new[] { -1, 1 })
            {
                var x = side * (Layouts.HalfWidth + 3 + Next() * 12);
                var s = 0.8f + Next() * 0.7f;
                var tree = decor.Add(new Node("Tree" + i++.ToString(System.Globalization.CultureInfo.InvariantCulture)).At(x, 0, z + Next() * 4).Size(s));
                tree.Add(new Node("Trunk").At(0, 0.9f, 0).Size(0.5f, 1.8f, 0.5f)
                    .With("Engine.MeshVisual", ("Shape", "Cylinder"), ("Material", O(("color", "#6B4A2E")))));
                tree.Add(new Node("Crown").At(0, 3f, 0).Size(2.6f, 3.4f, 2.6f)
                    .With("Engine.MeshVisual", ("Shape", "Cone"), ("Material", O(("color", crown)))));
            }
        return decor;
    }

    /// <summary>The site template of each building kind, under Resources/Prefab/Building/Site.</summary>
    public static string SiteOf(Kind kind) => kind switch
    {
        Kind.Barn => "FoodBarn",
        _ => kind.ToString(),
    };

    // A copy of the kind's site (behaviour, mesh root, tap box, a tower's places), placed and given its
    // side, its references made scene paths and an enemy castle its waves.
    static JObject Building(string name, Place place, Chapter chapter, int castle, int castles, IReadOnlyDictionary<Kind, JObject> sites)
    {
        var b = (JObject)sites[place.Kind].DeepClone();
        b["name"] = name;
        var t = new JObject { ["position"] = Token(new Vector3(place.X, 0, place.Z)) };
        if (place.Turn != 0) t["rotation"] = Token(new Vector3(0, place.Turn, 0));
        b["transform"] = t;
        Rebase(b["components"], name);
        var components = (JArray)b["components"]!;
        ((JObject)components[0]["fields"]!)["force"] = place.Side;
        // The meshes face -z; the player's castle turns to face the field.
        if (place.Kind == Kind.Castle && b["children"] is JArray children && children.OfType<JObject>().FirstOrDefault(c => (string?)c["name"] == "Mesh") is { } mesh)
            mesh["transform"] = O(("rotation", new Vector3(0, 180, 0)));
        if (place.Kind == Kind.EnemyCastle)
        {
            var waves = components.OfType<JObject>().First(c => (string?)c["type"] == Game + "WavesCom");
            waves["fields"] = O(("waves", Waves.For(chapter, castle, castles).Select(w => (object?)O(
                ("startTime", w.StartTime),
                ("enemyChapterOrders", w.Orders.Select(o => (object?)o).ToList()),
                ("count", w.Counts.Select(o => (object?)o).ToList()),
                ("isLoop", w.Loop),
                ("loopDuration", w.LoopDuration))).ToList()));
        }
        return b;
    }

    // A template's references start at its root; a scene's start at one of its roots.
    static void Rebase(JToken? token, string root)
    {
        switch (token)
        {
            case JObject o:
                if (o["ref"] is JValue { Type: JTokenType.String } r)
                {
                    var path = (string)r!;
                    o["ref"] = path is "" or "." ? root : root + "/" + path;
                }
                foreach (var p in o.Properties()) Rebase(p.Value, root);
                break;
            case JArray a:
                foreach (var item in a) Rebase(item, root);
                break;
        }
    }

    // A sweep from above the enemy castles back to the player's side.
    static Node Intro() => Sweep("Intro", [(0, RigFor(new Vector3(0, 0, 29.5f)), 0), (1.2f, RigFor(new Vector3(0, 0, 21.5f)), 0), (3.5f, RigRest, 0)]);

    static IEnumerable<Node> TutorialTimelines(Layout layout)
    {
        var castles = layout.Buildings.Where(b => b.Kind == Kind.EnemyCastle).ToList();
        string[] names = ["TutorialTimeline", "TutorialTimeline2", "TutorialTimeline3"];
        for (var i = 0; i < names.Length; i++)
        {
            var c = castles[i % castles.Count];
            var at = RigFor(new Vector3(c.X * 0.6f, 0, c.Z * 0.6f - 2.5f));
            yield return Sweep(names[i], [(0, RigRest, 0), (1.5f, at, 0), (3f, at, 0), (4.5f, RigRest, 0)]);
        }
    }

    static Node Sweep(string name, (float Time, Vector3 Position, float Turn)[] keys)
    {
        var n = new Node(name);
        n.With("Engine.Timeline", ("Tracks", new List<object?>
        {
            O(("Kind", "Placement"), ("Target", "/CameraRoot"), ("Placements", keys.Select(k => (object?)O(
                ("Time", k.Time), ("Position", k.Position), ("Rotation", new Vector3(0, k.Turn, 0)))).ToList())),
        }));
        return n;
    }
}
