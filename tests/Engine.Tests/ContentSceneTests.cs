/*
 * Checks loading, adding, unloading and reading of scenes, including their navigation areas. A
 * plain load replaces what is loaded, an additive one joins it, and roots in the Kept scene
 * outlive both. LoadAsync does its work over two runtime steps, so those tests call Step twice
 * before looking at the result. Labels, read from the SceneCounter behaviours, is the short way to
 * see which scenes' objects are present. Bad files must fail with a ContentException that names
 * file and field.
 */
using System.Numerics;
namespace Engine.Tests.Content;

public class ContentSceneTests
{
    /// <summary>
    /// The asserts compare whole lists, so the order in which behaviours are found matters as well
    /// as which ones are.
    /// </summary>
    static List<string> Labels(Runtime rt, bool includeInactive = false) =>
        rt.Scenes.FindBehaviours<SceneCounter>(includeInactive).Select(c => c.Label).ToList();

    [Fact]
    public void LoadingASceneAloneReplacesTheLoadedOnes()
    {
        using var w = ContentWorld.OverFixtures();
        var rt = w.Runtime;
        // Comes from no scene file, yet a plain load must clear it too.
        var stray = new SceneObject("Stray");

        var first = rt.Scenes.Load("First");
        Assert.Same(first, rt.Scenes.ActiveScene);
        Assert.True(stray.Gone());
        var world = first.Find("World")!;
        Assert.True(world.IsLive);
        Assert.Equal(4f, world.Find("Spawn")!.Transform.Position.X);
        Assert.Equal(["first"], Labels(rt));

        var second = rt.Scenes.Load("Second");
        Assert.True(world.Gone());
        Assert.False(first.IsLoaded);
        Assert.Equal(["second"], Labels(rt));
        // The Second fixture also holds an inactive counter, which is left out unless asked for.
        Assert.Equal(["second", "hidden"], Labels(rt, includeInactive: true));
        Assert.Same(second, rt.Scenes.ActiveScene);
        Assert.Equal([second], rt.Scenes.Loaded);
    }

    [Fact]
    public void AnAddedSceneJoinsTheLoadedOnesAndCanBeUnloaded()
    {
        using var w = ContentWorld.OverFixtures();
        var rt = w.Runtime;
        var first = rt.Scenes.Load("First");
        var second = rt.Scenes.Load("Second", additive: true);

        // Adding a scene does not make it the active one.
        Assert.Same(first, rt.Scenes.ActiveScene);
        Assert.Equal(["first", "second"], Labels(rt));
        Assert.NotNull(rt.Scenes.Find("Arena"));

        var arena = second.Find("Arena")!;
        Assert.True(rt.Scenes.Unload("Second"));
        Assert.True(arena.Gone());
        Assert.Equal(["first"], Labels(rt));
    }

    [Fact]
    public void AKeptRootSurvivesTheNextSceneAndIsFoundThere()
    {
        using var w = ContentWorld.OverFixtures();
        var rt = w.Runtime;
        rt.Scenes.Load("First");
        // Found through the scene manager and not through First, since the root has already moved
        // to the Kept scene.
        var manager = rt.Scenes.Find("Manager")!;
        Assert.Same(rt.Scenes.Kept, manager.Scene);
        // A reference to another root of the same scene file is set.
        var holder = manager.GetBehaviour<Holder>()!;
        Assert.Equal("Spawn", holder.Outside!.Name);

        rt.Scenes.Load("Second");
        Assert.True(manager.Alive());
        Assert.True(manager.IsLive);
        Assert.Same(holder, rt.Scenes.FindBehaviour<Holder>());
        // Spawn was not kept, so it went with First; a reference from a kept object does not save
        // it.
        Assert.True(holder.Outside.Gone());
    }

    [Fact]
    public void LoadingOverFramesReportsProgressThenPutsTheSceneInPlace()
    {
        using var w = ContentWorld.OverFixtures();
        var rt = w.Runtime;
        var op = rt.Scenes.LoadAsync("Second");
        Assert.False(op.IsDone);
        // The scene cannot be looked up while it is still loading.
        Assert.Null(rt.Scenes.GetScene("Second"));

        rt.Step(0.02f);
        Assert.False(op.IsDone);
        // The first step brings the load to one half and the second puts the scene in place.
        Assert.Equal(0.5f, op.Progress);

        rt.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal(["second"], Labels(rt));
    }

    [Fact]
    public void AnUnknownOrFaultySceneFailsClearly()
    {
        using var w = ContentWorld.Empty();
        w.Write("Scenes/Bad.json", """{ "roots": [ { "name": "A", "components": [ { "type": "No.Such" } ] } ] }""");
        w.Write("Scenes/Odd.json", """{ "roots": [], "weather": "rain" }""");
        var rt = w.Runtime;

        Assert.False(rt.Scenes.Exists("Missing"));
        // Asking whether a disallowed name exists gives false, while loading it below throws.
        Assert.False(rt.Scenes.Exists("../Scenes/Bad"));
        // An unknown scene fails at once, without a step. A faulty one, as at the end of this
        // test, is checked only after two steps.
        Assert.True(rt.Scenes.LoadAsync("Missing").Failed);

        var e = Assert.Throws<ContentException>(() => rt.Scenes.Load("Bad"));
        Assert.Equal(("Scenes/Bad.json", "A", "type"), (e.File, e.NodePath, e.Field));
        Assert.Equal("weather", Assert.Throws<ContentException>(() => rt.Scenes.Load("Odd")).Field);
        Assert.Throws<ArgumentException>(() => rt.Scenes.Load("../Scenes/Bad"));

        var op = rt.Scenes.LoadAsync("Bad");
        rt.Step(0.02f);
        rt.Step(0.02f);
        Assert.True(op.Failed);
        Assert.Contains("No.Such", op.Error);
    }

    [Fact]
    public void TheNavigationAreasAreKeptOnTheLoadedScene()
    {
        using var w = ContentWorld.OverFixtures();
        // Reads the file without loading it: the roots are built but belong to no scene, so the
        // test has to destroy them itself.
        var file = ContentReader.ReadScene(w.Runtime, "First");
        var polygon = Assert.Single(file.Navigation!.Polygons);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10)], polygon.Outline);
        Assert.Null(ContentReader.ReadScene(w.Runtime, "Second").Navigation);
        Assert.All(file.Roots, r => Assert.Null(r.Scene));
        foreach (var r in file.Roots) r.DestroyImmediate();

        var scene = w.Runtime.Scenes.Load("First");
        Assert.Equal(new Vector3(10, 0, 10), scene.Navigation!.Polygons[0].Outline[2]);
        // This also removes the First loaded above, so the lookup at the end can only find the one
        // added by LoadAsync.
        Assert.Null(w.Runtime.Scenes.Load("Second").Navigation);
        var op = w.Runtime.Scenes.LoadAsync("First", additive: true);
        w.Runtime.Step(0.02f);
        w.Runtime.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.NotNull(w.Runtime.Scenes.GetScene("First")!.Navigation);
    }

    [Fact]
    public void ANavigationPolygonGivesItsPointsAreaAndHoles()
    {
        using var w = ContentWorld.Empty();
        // An area is either a bare list of points or an object with points, area and holes. Two
        // numbers are x and z with y at 0, so [4, 4] becomes (4, 0, 4); three are x, y and z.
        w.Write("Scenes/Field.json", """
            { "roots": [], "navigation": { "areas": [
              [[0, 0], [4, 0], [4, 4], [0, 4]],
              { "points": [[0, 1, 0], [20, 1.5, 0], [20, 1, 20]], "area": 3,
                "holes": [[[5, 2], [6, 2], [6, 3]]] }
            ] } }
            """);
        var nav = w.Runtime.Scenes.Load("Field").Navigation!;
        Assert.Equal(2, nav.Polygons.Count);
        // The bare form has no place for an area number or holes, so they come out as 0 and empty.
        Assert.Equal(0, nav.Polygons[0].Area);
        Assert.Empty(nav.Polygons[0].Holes);
        Assert.Equal(new Vector3(4, 0, 4), nav.Polygons[0].Outline[2]);
        var second = nav.Polygons[1];
        Assert.Equal(3, second.Area);
        Assert.Equal(new Vector3(20, 1.5f, 0), second.Outline[1]);
        Assert.Equal([new Vector3(5, 0, 2), new Vector3(6, 0, 2), new Vector3(6, 0, 3)], Assert.Single(second.Holes));
    }

    /// <summary>
    /// The field path goes as deep as the fault can be placed: an outline of two points is blamed
    /// on areas[0], but a point with one number on areas[0][2], its index in the outline. An area
    /// must be a whole number, and 32 is already too high. Unknown members are refused by name, as
    /// with cost.
    /// </summary>
    [Theory]
    [InlineData("[]", "navigation")]
    [InlineData("""{ "polygons": [] }""", "navigation.polygons")]
    [InlineData("""{ "areas": {} }""", "navigation.areas")]
    [InlineData("""{ "areas": [[[0, 0], [1, 0]]] }""", "navigation.areas[0]")]
    [InlineData("""{ "areas": [[[0, 0], [1, 0], [1]]] }""", "navigation.areas[0][2]")]
    [InlineData("""{ "areas": [[[0, 0], [1, 0], [1, "a"]]] }""", "navigation.areas[0][2]")]
    [InlineData("""{ "areas": [[[0, 0], [1, 0], [1, 1]], 5] }""", "navigation.areas[1]")]
    [InlineData("""{ "areas": [{ "area": 1 }] }""", "navigation.areas[0].points")]
    [InlineData("""{ "areas": [{ "points": [[0, 0], [1, 0], [1, 1]], "area": 32 }] }""", "navigation.areas[0].area")]
    [InlineData("""{ "areas": [{ "points": [[0, 0], [1, 0], [1, 1]], "area": 1.5 }] }""", "navigation.areas[0].area")]
    [InlineData("""{ "areas": [{ "points": [[0, 0], [1, 0], [1, 1]], "holes": [[[0, 0]]] }] }""", "navigation.areas[0].holes[0]")]
    [InlineData("""{ "areas": [{ "points": [[0, 0], [1, 0], [1, 1]], "cost": 2 }] }""", "navigation.areas[0].cost")]
    public void BadNavigationDataFailsNamingTheField(string navigation, string field)
    {
        using var w = ContentWorld.Empty();
        // With two dollar signs only double braces insert a value, so the single ones stay part of
        // the JSON.
        w.Write("Scenes/Bad.json", $$"""{ "roots": [], "navigation": {{navigation}} }""");
        var e = Assert.Throws<ContentException>(() => w.Runtime.Scenes.Load("Bad"));
        Assert.Equal(("Scenes/Bad.json", field), (e.File, e.Field));
        Assert.True(e.Line > 0);
    }
}
