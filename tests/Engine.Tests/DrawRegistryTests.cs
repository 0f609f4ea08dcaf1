/*
 * Checks which visuals and cameras the runtime registers and in what order a DrawList returns
 * them. Tests add behaviours to scene objects, then call Collect, which fills the world, UI and
 * camera lists from the runtime and returns the same list, so one instance can be gathered again
 * after changes. Sorting goes by layer, then key, then registration order, and cameras sort by
 * depth. The last test covers VisualKinds, which maps a visual's type to a renderer.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Visuals and cameras join the draw registry while active and enabled; a frame's draw list orders them.</summary>
public sealed class DrawRegistryTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so a case has its own runtime
    /// and Dispose ends it.
    /// </summary>
    readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    sealed class Marker : Visual
    {
        public Marker() : base(DrawPass.World) { }
        public Marker(DrawPass pass) : base(pass) { }
    }

    sealed class Overlay : Visual
    {
        public Overlay() : base(DrawPass.UI) { }
    }

    /// <summary>
    /// Extends Visual directly and not Marker, so a lookup for it can fall back only on an entry
    /// for Visual.
    /// </summary>
    sealed class SubMarker : Visual
    {
        public SubMarker() : base(DrawPass.World) { }
    }

    /// <summary>
    /// AddBehaviour registers the visual before its layer and key are set here, so the sort values
    /// have to be read when the list is gathered, not at registration. The new() constraint is why
    /// the visuals need a parameterless constructor.
    /// </summary>
    static T Add<T>(string name, int sortLayer = 0, float key = 0) where T : Visual, new()
    {
        var v = new SceneObject(name).AddBehaviour<T>();
        v.SortLayer = sortLayer;
        v.SortKey = key;
        return v;
    }

    static string[] Names(IEnumerable<Visual> list) => list.Select(v => v.Name).ToArray();

    [Fact]
    public void EachPassIsOrderedByLayerThenKeyThenRegistration()
    {
        Add<Marker>("w-late", 1, 0);
        Add<Overlay>("ui-b", 0, 2);
        Add<Marker>("w-first", 0, 5);
        Add<Overlay>("ui-a", 0, 1);
        Add<Marker>("w-tie1", 0, 9);
        Add<Marker>("w-low", -3, 100);
        Add<Overlay>("ui-top", 2, -50);
        Add<Marker>("w-tie2", 0, 9);
        var list = new DrawList().Collect(_rig.Rt);
        // Layer outranks key: w-low is first on layer -3 despite key 100, and w-late is last on
        // layer 1 despite key 0. On layer 0 key 5 precedes 9, and the two nines keep registration
        // order.
        Assert.Equal(["w-low", "w-first", "w-tie1", "w-tie2", "w-late"], Names(list.World));
        Assert.Equal(["ui-a", "ui-b", "ui-top"], Names(list.UI));

        // The same list gathered again follows changed keys, new visuals and a changed pass.
        list.World[0].SortLayer = 10;
        Assert.Equal(["w-first", "w-tie1", "w-tie2", "w-late", "w-low"], Names(list.Collect(_rig.Rt).World));
        // Index 1 is now w-tie1, whose key drops from 9 to -1 and puts it ahead of w-first. The
        // added w-new shares key 5 with w-first but registered later, so it follows.
        list.World[1].SortKey = -1;
        Add<Marker>("w-new", 0, 5);
        Assert.Equal(["w-tie1", "w-first", "w-new", "w-tie2", "w-late", "w-low"], Names(list.Collect(_rig.Rt).World));
        var switcher = new SceneObject("switch").AddBehaviour<Switcher>();
        Assert.Equal(["switch", "ui-a", "ui-b", "ui-top"], Names(list.Collect(_rig.Rt).UI));
        // A pass change must take the visual out of one list and put it in the other at the next
        // Collect, without registering again.
        switcher.ToWorld();
        Assert.Equal(["ui-a", "ui-b", "ui-top"], Names(list.Collect(_rig.Rt).UI));
        Assert.Contains(switcher, list.World);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(3, 2, 1)]
    [InlineData(60, 0, 0)]
    [InlineData(0, 30, 0)]
    [InlineData(5, 5, 25)]
    public void AGatheredListMendedAfterChangesMatchesAFreshSort(int rekeyed, int added, int removed)
    {
        // The seed comes from the row, for example 3, 2, 1 gives 3021, so a failing case repeats
        // exactly.
        var random = new Random(rekeyed * 1000 + added * 10 + removed);
        // Three layers and ten keys allow only 30 combinations for 80 visuals, so ties are certain
        // and registration order is really tested.
        var visuals = Enumerable.Range(0, 80).Select(i => Add<Marker>("v" + i, random.Next(3), random.Next(10))).ToList();
        var list = new DrawList().Collect(_rig.Rt);
        // The same visual may be drawn twice or get its old key back, so the number is an upper
        // limit on real changes.
        for (var i = 0; i < rekeyed; i++) visuals[random.Next(visuals.Count)].SortKey = random.Next(10);
        for (var i = 0; i < added; i++) visuals.Add(Add<Marker>("n" + i, random.Next(3), random.Next(10)));
        for (var i = 0; i < removed; i++)
        {
            var gone = visuals[random.Next(visuals.Count)];
            gone.Enabled = false;
            // Taken out of the model as well, so a later draw cannot pick it again and exactly the
            // asked number of visuals leaves.
            visuals.Remove(gone);
        }
        // The model sorts from scratch, while the list under test was gathered before the changes
        // and has to catch up with them.
        var expected = visuals.OrderBy(v => v.SortLayer).ThenBy(v => v.SortKey).ThenBy(v => v.RegistrationOrder).Select(v => v.Name);
        Assert.Equal(expected, Names(list.Collect(_rig.Rt).World));
    }

    sealed class Switcher : Visual
    {
        public Switcher() : base(DrawPass.UI) => SortLayer = -1;
        public void ToWorld() => Pass = DrawPass.World;
    }

    [Fact]
    public void EqualKeysKeepRegistrationOrderThroughRemovalsAndReturns()
    {
        // Layer and key are all zero, so registration order alone decides.
        var visuals = Enumerable.Range(0, 6).Select(i => Add<Marker>("v" + i)).ToArray();
        // Leaving fills its slot with the last one; the order must not follow the slots.
        visuals[1].Enabled = false;
        visuals[3].Owner.SetActive(false);
        // With slots refilled from the end, removing v1 and then v3 leaves v0, v5, v2, v4. The
        // expected result shows that the sort does not rely on that.
        Assert.Equal(["v0", "v2", "v4", "v5"], Names(new DrawList().Collect(_rig.Rt).World));
        // Coming back is a new registration: it goes after the others.
        visuals[1].Enabled = true;
        Assert.Equal(["v0", "v2", "v4", "v5", "v1"], Names(new DrawList().Collect(_rig.Rt).World));
    }

    /// <summary>
    /// Pairs a label, shown when the assertion fails, with an action. The parent entries need the
    /// visual to sit under a parent, which the test sets up before calling them.
    /// </summary>
    public static TheoryData<string, Action<Visual>> WaysToLeave => new()
    {
        { "disabled", v => v.Enabled = false },
        { "object inactive", v => v.Owner.SetActive(false) },
        { "parent inactive", v => v.Owner.Parent!.SetActive(false) },
        { "behaviour destroyed", v => v.Destroy() },
        { "object destroyed", v => v.Owner.Destroy() },
        { "parent destroyed now", v => v.Owner.Parent!.DestroyImmediate() },
    };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void AVisualLeavesTheRegistryWhenItStopsBeingActiveAndEnabled(string how, Action<Visual> leave)
    {
        var parent = new SceneObject("parent");
        var v = Add<Marker>("v");
        v.Owner.SetParent(parent);
        var other = Add<Marker>("other");
        _rig.Step();
        leave(v);
        // This frame gives a destroy that is not immediate the chance to finish before the
        // registry is checked.
        _rig.Step();
        Assert.True(Names(new DrawList().Collect(_rig.Rt).World).SequenceEqual(["other"]), how);
        // Looks at the registry itself too, since a draw list could hide a stale entry by
        // filtering.
        Assert.Same(other, Assert.Single(_rig.Rt.Visuals.Visuals));
    }

    [Fact]
    public void AVisualOnADormantOrUnloadedTreeIsNotRegistered()
    {
        var dormant = SceneObject.CreateDormant("template");
        dormant.AddBehaviour<Marker>();
        Assert.Empty(_rig.Rt.Visuals.Visuals);

        // The copy of a dormant template is live and registers its own marker; the template still
        // does not count.
        var copy = SceneObject.Copy(dormant);
        Assert.Single(_rig.Rt.Visuals.Visuals);
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        inactive.AddBehaviour<Marker>();
        // Still only the copy's marker: adding a visual to an inactive object does not register
        // it.
        Assert.Single(_rig.Rt.Visuals.Visuals);

        Assert.True(_rig.Rt.Scenes.Unload(_rig.Rt.Scenes.ActiveScene.Name));
        Assert.Empty(_rig.Rt.Visuals.Visuals);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void TheMainCameraIsTheEnabledOneWithTheLowestDepth()
    {
        Assert.Null(new DrawList().Collect(_rig.Rt).Camera);
        var far = new SceneObject("far").AddBehaviour<Camera>();
        far.Depth = 5;
        var first = new SceneObject("first").AddBehaviour<Camera>();
        first.Depth = -1;
        var tie = new SceneObject("tie").AddBehaviour<Camera>();
        tie.Depth = -1;
        var off = new SceneObject("off").AddBehaviour<Camera>();
        off.Depth = -10;
        off.Enabled = false;

        var list = new DrawList().Collect(_rig.Rt);
        // The camera called off has the lowest depth but is disabled, so it is missing. The two at
        // -1 keep the order in which they were added.
        Assert.Equal(["first", "tie", "far"], list.Cameras.Select(c => c.Name));
        Assert.Same(first, list.Camera);
        Assert.Same(first, Camera.Main);
        first.Owner.SetActive(false);
        // MainCamera follows the change at once, with no new Collect in between.
        Assert.Same(tie, _rig.Rt.Visuals.MainCamera);
        off.Enabled = true;
        Assert.Same(off, list.Collect(_rig.Rt).Camera);
        off.Depth = 6;
        Assert.Equal(["tie", "far", "off"], list.Collect(_rig.Rt).Cameras.Select(c => c.Name));
    }

    /// <summary>
    /// Bit n of the mask stands for layer n, so -1 shows layers 0 to 31 and 1 &lt;&lt; 5 shows only
    /// layer 5. Layers 32 and -1 need an explicit range rule: C# uses just the low five bits of a
    /// shift count, so 1 &lt;&lt; 32 equals 1 &lt;&lt; 0 and would pass for layer 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 0, false)]
    [InlineData(0, 0, false)]
    [InlineData(-1, 32, false)]
    [InlineData(-1, -1, false)]
    public void ACameraSeesTheLayersOfItsCullingMask(int mask, int layer, bool seen)
    {
        var cam = new SceneObject("cam").AddBehaviour<Camera>();
        cam.CullingMask = mask;
        Assert.Equal(seen, cam.Sees(layer));
    }

    [Fact]
    public void TheRegisteredShapesAndTextsAreWhatTheFrameShows()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = new SceneObject("box");
        box.SetParent(parent, keepWorldPlacement: false);
        box.Transform.LocalPosition = new Vector3(1, 0, 0);
        box.AddBehaviour<ShapeVisual>().Color = Color.Red;
        var hidden = new SceneObject("hidden");
        hidden.AddBehaviour<ShapeVisual>();
        var hiddenChild = new SceneObject("hiddenChild");
        hiddenChild.SetParent(hidden);
        hiddenChild.AddBehaviour<ScreenText>().Text = "no";
        // Switching off the parent must remove its own shape and the text on its child, which
        // leaves one visual in each list below.
        hidden.SetActive(false);
        new SceneObject("title").AddBehaviour<ScreenText>().Text = "Ardenhold";
        _rig.Step();

        var list = new DrawList().Collect(_rig.Rt);
        var shape = Assert.IsType<ShapeVisual>(Assert.Single(list.World));
        Assert.Equal(Color.Red, shape.Color);
        // The parent's scale sizes the box and moves it.
        Assert.Equal(new Vector3(2, 0, 0), shape.Transform.LocalToWorld.Translation);
        Assert.Equal("Ardenhold", Assert.IsType<ScreenText>(Assert.Single(list.UI)).Text);
    }

    [Fact]
    public void RenderersAreFoundByTypeOrTheNearestBaseAndAMissingKindIsReportedOnce()
    {
        var kinds = new VisualKinds<string>();
        kinds.Register<Visual>("any visual");
        kinds.Register<ShapeVisual>("shapes");
        Assert.Equal("shapes", kinds.For(typeof(ShapeVisual)));
        // Marker has no entry yet, so the lookup climbs to Visual. Registering Marker afterwards
        // must replace that answer, even if it was remembered.
        Assert.Equal("any visual", kinds.For(typeof(Marker)));
        // A registration after a lookup takes effect.
        kinds.Register<Marker>("markers");
        Assert.Equal("markers", kinds.For(typeof(Marker)));
        Assert.Throws<ArgumentException>(() => kinds.Register(typeof(Camera), "not a visual"));

        var bare = new VisualKinds<string>();
        bare.Register<ShapeVisual>("shapes");
        // With no entry for Visual, the climb finds nothing and returns null. Asking twice checks
        // that the warning is not repeated.
        Assert.Null(bare.For(typeof(SubMarker)));
        Assert.Null(bare.For(typeof(SubMarker)));
        Assert.Null(bare.For(typeof(Overlay)));
        var warnings = _rig.Logged.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Single(warnings, m => m.Contains(nameof(SubMarker)));
        // A second missing type gets its own warning, so reporting is once per type and not once
        // per registry.
        Assert.Single(warnings, m => m.Contains(nameof(Overlay)));
    }
}
