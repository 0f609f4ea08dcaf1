/*
 * Drives the battle's controls through a running game and reads the result back from the scene.
 * Each test builds its own BattleFixture, adds the objects it needs, then sends pointer input or
 * calls a component, steps game time and asserts. Press, MoveHeld and Release each step one 0.02 s
 * frame, so their order in a test is the order in which the game sees the gesture. PanelScope
 * replaces the global UI manager for as long as it lives, and nests inside the fixture because it
 * writes its templates into the fixture's data folder.
 */
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>A panel covering the whole screen.</summary>
public class CoverPanel : UIObject { }

/// <summary>Taps, the camera rig, the target path, clouds and the food-only scene rule.</summary>
public class BattleControlTests
{
    /// <summary>
    /// Half of the 1080 by 1920 that PanelScope gives its UI manager, so a tap here lands in the
    /// middle of the cover panel.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    /// <summary>A UI manager over the fixture's content folder with a full-screen panel template.</summary>
    sealed class PanelScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the manager that was
        /// current before the body replaces it.
        /// </summary>
        readonly UIManager? _before = Mgr.UiMgr;
        public readonly UIManager Manager;

        /// <summary>
        /// Writes the UI root and the panel template to disk first, then builds the manager and
        /// makes it current before Init, so the later Open has content to load.
        /// </summary>
        public PanelScope(BattleFixture f)
        {
            var resources = Path.Combine(f.Player.DataFolder, "Resources");
            Directory.CreateDirectory(Path.Combine(resources, "UI"));
            File.WriteAllText(Path.Combine(resources, "UI.json"), """
                { "name": "UI", "components": [ { "type": "Engine.UI.UICanvas" } ],
                  "children": [ { "name": "UICamera", "components": [ { "type": "Engine.Camera", "fields": { "Depth": 10, "CullingMask": 32 } } ] },
                                { "name": "UIRoot", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] } } ] }
                """);
            // The file name follows the class name through nameof, while the name inside the JSON
            // is plain text; renaming the class means changing both.
            File.WriteAllText(Path.Combine(resources, "UI", nameof(CoverPanel) + ".json"), """
                { "name": "CoverPanel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                  "components": [ { "type": "Engine.UI.UIImage" } ] }
                """);
            Manager = new UIManager(1080, 1920, new AssetManager(new LoadManager()), null);
            Mgr.UiMgr = Manager;
            Manager.Init();
        }

        public void Open() => Manager.Open<CoverPanel>();

        /// <summary>
        /// Puts back whatever manager was there before, which may be null; the null-forgiving mark
        /// just quiets the compiler.
        /// </summary>
        public void Dispose()
        {
            Manager.Dispose();
            Mgr.UiMgr = _before!;
        }
    }

    /// <summary>
    /// Queues the press and steps a frame, so the press has been through a frame before the caller
    /// moves or releases the pointer.
    /// </summary>
    static void Press(BattleFixture f, Vector2 at)
    {
        f.Runtime.Input.Push(InputEvent.PointerDown(at, at));
        f.Step(0.02f);
    }

    /// <summary>
    /// Sets the pointer's state directly, still held, instead of queueing an event. It needs a
    /// Press before it to count as a drag.
    /// </summary>
    static void MoveHeld(BattleFixture f, Vector2 to)
    {
        f.Runtime.Input.SetPointer(to, to, true);
        f.Step(0.02f);
    }

    static void Release(BattleFixture f, Vector2 at)
    {
        f.Runtime.Input.Push(InputEvent.PointerUp(at, at));
        f.Step(0.02f);
    }

    /// <summary>
    /// Leaves the rotation at its default, so callers aim by position: they stand at the target's
    /// x, 2 high, and further back on z. Depth -1 puts it below the UICamera's 10.
    /// </summary>
    static Camera MainCamera(Vector3 at)
    {
        var go = new SceneObject("MainCamera");
        go.Transform.Position = at;
        var cam = go.AddBehaviour<Camera>();
        cam.Depth = -1;
        return cam;
    }

    /// <summary>
    /// The box spans y 0 to 4 above the building's origin, so a camera standing 2 high looks at its
    /// middle.
    /// </summary>
    static void Tappable(BuildingCom b)
    {
        var box = b.Owner.AddBehaviour<BoxCollider>();
        box.Center = new Vector3(0, 2, 0);
        box.Size = new Vector3(4, 4, 4);
    }

    /// <summary>
    /// Taps three times and counts selection events. The first tap must give one; the tap under the
    /// panel and the tap on the own castle must leave that count at one.
    /// </summary>
    [Fact]
    public void ATapThroughTheCameraSelectsTheBuildingHitButNotUnderAPanelNorTheOwnCastleNorATrigger()
    {
        using var f = new BattleFixture();
        new SceneObject("Input").AddBehaviour<InputCtrl>();
        var tower = f.AddBuilding<TowerCom>("Tower", new Vector3(15, 0, 0), eForce.Enemy, 100);
        BattleCtrl.AddUnit(tower);
        Tappable(tower);
        Tappable(f.OwnCastle);
        // A trigger in front of the tower (a gate or a mine) does not take the tap.
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(15, 0, -10);
        var trigger = gate.AddBehaviour<BoxCollider>();
        trigger.IsTrigger = true;
        // Centred on y 0, the trigger spans y -3 to 3, so the line of sight at height 2 crosses it
        // near z -10 before it reaches the tower's box at z -2.
        trigger.Size = new Vector3(6, 6, 1);
        var cam = MainCamera(new Vector3(15, 2, -30));
        var events = f.Record(BuildingCom.OnSelectBuildingEvt);
        f.Step(0.02f);

        Press(f, Centre);
        Release(f, Centre);
        Assert.Same(tower, f.Chapter.currentSelectBuilding);
        Assert.Single(events);

        // The panel is gone when this block ends; otherwise the castle tap below would be stopped
        // by the panel and prove nothing about the castle.
        using (var ui = new PanelScope(f))
        {
            ui.Open();
            f.Step(0.02f);
            Press(f, Centre);
            Release(f, Centre);
            Assert.Single(events);
        }

        // Looking at the own castle: the tap reaches it and selects nothing.
        cam.Transform.Position = new Vector3(0, 2, -40);
        f.Step(0.02f);
        Press(f, Centre);
        Release(f, Centre);
        Assert.Single(events);
        // The earlier selection stays: a tap on the own castle does not clear it either.
        Assert.Same(tower, f.Chapter.currentSelectBuilding);
    }

    /// <summary>
    /// Steps one frame after adding the rig, so it has been through a frame before the first input
    /// arrives.
    /// </summary>
    static CameraRootCom Rig(BattleFixture f)
    {
        var rig = new SceneObject("CameraRoot").AddBehaviour<CameraRootCom>();
        f.Step(0.02f);
        return rig;
    }

    /// <summary>
    /// The limit of thirty applies on release, not during the drag: 600 units give 60 degrees while
    /// held and ease back to 30, whereas 200 units give 20, which is inside the limit and stays.
    /// The negative row mirrors the first.
    /// </summary>
    [Theory]
    [InlineData(600f, 60f, 30f)]
    [InlineData(200f, 20f, 20f)]
    [InlineData(-600f, -60f, -30f)]
    public void ADragTurnsTheRigADegreePerTenUnitsAndReleaseEasesItBackInsideThirty(float drag, float held, float rest)
    {
        using var f = new BattleFixture();
        var rig = Rig(f);
        var starts = 0;
        rig.onStartRot = () => starts++;
        // Starting at x 400, the long drags end at 1000 and at -200, so the last row also covers a
        // pointer beyond the left edge.
        var from = new Vector2(400, 960);
        Press(f, from);
        MoveHeld(f, from + new Vector2(drag, 0));
        // NormalizeAngle gives a signed angle, so a left turn compares as -60 and not as 300.
        Assert.Equal(held, rig.NormalizeAngle(rig.Transform.LocalEulerAngles.Y), 2);
        Release(f, from + new Vector2(drag, 0));
        f.Run(0.3f);
        var midway = rig.NormalizeAngle(rig.Transform.LocalEulerAngles.Y);
        // The 0.01 allowance is for the row that is already at rest: there both distances are 0
        // and a strict comparison would fail.
        Assert.True(MathF.Abs(midway - rest) < MathF.Abs(held - rest) + 0.01f);
        f.Run(0.3f);
        Assert.Equal(rest, rig.NormalizeAngle(rig.Transform.LocalEulerAngles.Y), 2);
        // One whole gesture reports its start once, however many frames it lasts.
        Assert.Equal(1, starts);
    }

    [Fact]
    public void ADragStartingOnAPanelOrWhileDraggingIsOffLeavesTheRigAlone()
    {
        using var f = new BattleFixture();
        var rig = Rig(f);
        using (var ui = new PanelScope(f))
        {
            ui.Open();
            f.Step(0.02f);
            Press(f, Centre);
            MoveHeld(f, Centre + new Vector2(300, 0));
            Release(f, Centre + new Vector2(300, 0));
            f.Run(0.6f);
            Assert.Equal(0f, rig.NormalizeAngle(rig.Transform.LocalEulerAngles.Y), 2);
        }
        // The panel is closed by now, so switching the finger check off is what has to stop this
        // second drag.
        rig.EnableFingerCheck(false);
        Press(f, Centre);
        MoveHeld(f, Centre + new Vector2(300, 0));
        Assert.Equal(0f, rig.NormalizeAngle(rig.Transform.LocalEulerAngles.Y), 2);
    }

    /// <summary>
    /// With the time scale at 0, the unscaled turn must reach 25 degrees within 0.6 s of stepping,
    /// and the scaled turn back to 0 must not move at all.
    /// </summary>
    [Fact]
    public void RotToLocalRotOnUnscaledTimeTurnsTheRigWhileGameTimeStands()
    {
        using var f = new BattleFixture();
        var rig = Rig(f);
        // This is global state, so the finally block restores it even when an assertion throws;
        // later tests would otherwise start with time standing.
        Clock.TimeScale = 0;
        try
        {
            rig.RotToLocalRot(new Vector3(0, 25, 0), true);
            f.Run(0.6f);
            Assert.Equal(25f, rig.NormalizeAngle(rig.Transform.LocalEulerAngles.Y), 2);
            rig.RotToLocalRot(new Vector3(0, 0, 0), false);
            f.Run(0.6f);
            Assert.Equal(25f, rig.NormalizeAngle(rig.Transform.LocalEulerAngles.Y), 2);
        }
        finally { Clock.TimeScale = 1; }
    }

    /// <summary>
    /// Hands out the line as well as the controller, because the tests judge a path by the points
    /// that end up in the line.
    /// </summary>
    static PathCtrl NewPath(out LineVisual line)
    {
        var go = new SceneObject("Path");
        line = go.AddBehaviour<LineVisual>();
        var path = go.AddBehaviour<PathCtrl>();
        path.attackPath = line;
        return path;
    }

    /// <summary>
    /// Points lie 0.5 apart with both ends included, so a length of 3 gives 3 / 0.5 + 1 = 7. The
    /// start's own height of 0.3 does not show, since the line lies at LineRaise throughout.
    /// </summary>
    [Fact]
    public void AStraightPathOfThreeIsDrawnWithSevenRaisedPointsAndTheLatestRequestShows()
    {
        using var f = new BattleFixture();
        var path = NewPath(out var line);
        var found = new List<bool>();
        path.DrawPathFromPoints(new Vector3(0, 0.3f, 0), new Vector3(3, 0, 0), found.Add);
        Assert.True(line.Enabled);
        Assert.Equal(7, line.Points.Count);
        // Exact comparison works here because multiples of 0.5 have no rounding error in a float.
        for (var i = 0; i < 7; i++) Assert.Equal(new Vector3(i * 0.5f, PathCtrl.LineRaise, 0), line.Points[i]);

        // Two requests at once: the line is the later one's, and each reports its own search.
        path.DrawPathFromPoints(Vector3.Zero, new Vector3(0, 0, 1), found.Add);
        path.DrawPathFromPoints(Vector3.Zero, new Vector3(2, 0, 0), found.Add);
        // Five points belong to the path of length 2; the earlier request of length 1 would have
        // left three. No frame is stepped, so search, drawing and callback happen inside the call.
        Assert.Equal(5, line.Points.Count);
        Assert.Equal(new Vector3(2, PathCtrl.LineRaise, 0), line.Points[^1]);
        Assert.Equal([true, true, true], found);
    }

    [Fact]
    public void EqualCornersAddNothingAPartialPathIsDrawnAndNoPathLeavesNoStaleLine()
    {
        using var f = new BattleFixture();
        var path = NewPath(out var line);
        // Repeated corners make segments of zero length, where working out a direction could
        // divide zero by zero. The one real segment of length 1 gives the three points expected
        // below.
        path.DrawPath([Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 0)]);
        Assert.Equal(3, line.Points.Count);
        Assert.All(line.Points, p => Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)));

        // Beyond the field's edge: the path stops short, is drawn, and reports not found.
        bool? found = null;
        // The goal lies 20 past the edge at 30, so the drawn part is about 30 long, some 61 points
        // at 0.5 spacing.
        path.DrawPathFromPoints(Vector3.Zero, new Vector3(BattleFixture.HalfField + 20, 0, 0), ok => found = ok);
        Assert.False(found);
        Assert.True(line.Points.Count > 50);

        // A start off every walkable place finds nothing, and the old line goes.
        path.DrawPathFromPoints(new Vector3(200, 0, 200), Vector3.Zero, ok => found = ok);
        Assert.False(found);
        Assert.Empty(line.Points);
        Assert.False(line.Enabled);
    }

    [Fact]
    public void CloudsJoinTheAreaUpToTheCapAreReusedAndGoWithTheArea()
    {
        using var f = new BattleFixture();
        var areaGo = new SceneObject("Clouds");
        areaGo.Transform.Position = new Vector3(0, 20, 0);
        var box = areaGo.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10, 2, 20);
        var template = SceneObject.CreateDormant("Cloud");
        template.AddBehaviour<MeshVisual>();
        var area = areaGo.AddBehaviour<CloudAreaCom>();
        area.cloudPrefabs = [template];
        area.maxCloudNum = 3;
        area.createTimeGap = 1.5f;
        Assert.Equal(4f, area.GetAnimSec());

        // Far less than the 1.5 s gap, so the first cloud must come without waiting for it.
        f.Run(0.1f);
        var first = Assert.Single(area.createdClouds);
        Assert.Same(areaGo, first.Parent);
        // The ranges are the box's half sizes around the area at (0, 20, 0): 5 to either side and
        // 1 up or down.
        Assert.InRange(first.Transform.Position.X, -5f, 5f);
        Assert.InRange(first.Transform.Position.Y, 19f, 21f);
        // Thirty seconds hold twenty gaps of 1.5 s, so the count of 3 comes from the cap and not
        // from a lack of time.
        f.Run(30f);
        Assert.Equal(3, area.createdClouds.Count);
        Assert.All(area.createdClouds, c => Assert.Same(areaGo, c.Parent));
        Assert.Equal(3, areaGo.ChildCount);
        // A cloud that drifted out is taken again before any new one.
        Assert.True(f.RunUntil(() => area.createdClouds.Any(c => !c.ActiveSelf), 10f));
        var idle = area.createdClouds.First(c => !c.ActiveSelf);
        // Asking directly must wake the idle cloud and return it. With three active again, the
        // next request finds neither an idle cloud nor room under the cap and gets null.
        Assert.Same(idle, area.CreateCloud());
        Assert.Equal(3, area.createdClouds.Count);
        Assert.All(area.createdClouds, c => Assert.True(c.ActiveSelf));
        Assert.Null(area.CreateCloud());

        areaGo.Destroy();
        f.Step(0.02f);
        Assert.All(area.createdClouds, c => Assert.True(c.IsDestroyed));
    }

    /// <summary>
    /// Each scene holds two nodes of the same type, one for food and one not. The error has to name
    /// the second, which shows that the resource is refused and not the type.
    /// </summary>
    [Theory]
    [InlineData("Ardenhold.ResFactoryCom", "Wood")]
    [InlineData("Ardenhold.ResBarnCom", "Iron")]
    public void AChapterSceneWithAProducerOrStoreOfAnythingButFoodIsRefusedNamingSceneAndNode(string type, string res)
    {
        using var f = new BattleFixture();
        var scenes = System.IO.Path.Combine(f.Player.DataFolder, "Scenes");
        Directory.CreateDirectory(scenes);
        // The doubled dollar sign makes single braces plain JSON; just the double-braced parts are
        // filled in.
        File.WriteAllText(System.IO.Path.Combine(scenes, "Chapter_Bad.json"), $$"""
            { "roots": [ { "name": "Field", "children": [
                { "name": "Food", "components": [ { "type": "{{type}}", "fields": { "resType": "Food" } } ] },
                { "name": "Odd", "components": [ { "type": "{{type}}", "fields": { "resType": "{{res}}" } } ] } ] } ] }
            """);
        var e = Assert.Throws<ContentException>(() => f.Runtime.Scenes.Load("Chapter_Bad"));
        Assert.Contains("Chapter_Bad", e.Message);
        Assert.Contains("Field/Odd", e.Message);
        Assert.Equal("resType", e.Field);
        Assert.Contains(res, e.Message);
    }
}
