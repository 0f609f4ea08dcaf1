/*
 * Checks conveyor belts that make items from a template, carry them along waypoints and call back
 * on creation and arrival. ListedRandom replaces the runtime's random source with fixed draws,
 * RecordingBelt writes its callbacks and finish hook into one ordered list, and BeltDemoTests
 * builds such belts in the demo's scene and steps them. A belt spawns by itself after
 * SetWorking(true); tests that need no timer call CreatePrefab directly. The route and duration of
 * a ride are kept in pathVectors and pathSec, which a test can fill itself with RefreshPath
 * followed by RefreshSpeed.
 */
using System.Numerics;
using Engine;

namespace Quenlit.Tests.Behaviours;

/// <summary>Hands out the numbers it was given, over and over.</summary>
sealed class ListedRandom(params float[] values) : IRandomSource
{
    int _next;
    /// <summary>
    /// Each read uses up one draw and wraps at the end of the list, so the caller's order of draws
    /// decides what it gets. An empty list would divide by zero here.
    /// </summary>
    public float Value => values[_next++ % values.Length];
    public float Range(float min, float max) => min + Value * (max - min);
    /// <summary>
    /// Uses up no draw, unlike the float version, which takes one through Value.
    /// </summary>
    public int Range(int min, int maxExclusive) => min;
}

/// <summary>A belt that writes down what it hears, in order.</summary>
public sealed class RecordingBelt : BeltCom
{
    public readonly List<string> Heard = [];

    public RecordingBelt()
    {
        onCreateGoCb = go =>
        {
            go.Name = "Item" + Heard.Count(h => h.StartsWith("create"));
            Heard.Add("create " + go.Name);
        };
        onArriveGoCb = go => Heard.Add("arrive " + go.Name);
    }

    public override void OnFinishGoMove(SceneObject go) => Heard.Add("finish " + go.Name);
}

/// <summary>
/// Belts over the shipped belt demo and belts built beside it. Frames of a quarter second keep
/// game time exact, so "more than the gap" falls on a known frame.
/// </summary>
public sealed class BeltDemoTests : IDisposable
{
    const float Frame = 0.25f;

    /// <summary>
    /// Not readonly: one test swaps in a fresh scene halfway, and Rt and Now follow because they
    /// read through this field.
    /// </summary>
    DemoScene _demo = new("BeltDemo", Frame);

    public void Dispose() => _demo.Dispose();

    Runtime Rt => _demo.Runtime;
    float Now => Rt.Time.Time;

    void Step(int frames = 1) => _demo.Step(frames, Frame);

    /// <summary>A belt over <paramref name="points"/> carrying plain items, not yet working.</summary>
    RecordingBelt Belt(float speed, params Vector3[] points)
    {
        var o = new SceneObject("TestBelt", Rt.Scenes.ActiveScene);
        var belt = o.AddBehaviour<RecordingBelt>();
        belt.speed = speed;
        belt.prefab = SceneObject.CreateDormant("Item");
        for (var i = 0; i < points.Length; i++)
        {
            var p = new SceneObject("P" + i, Rt.Scenes.ActiveScene);
            p.SetParent(o, keepWorldPlacement: false);
            p.Transform.Position = points[i];
            belt.path.Add(p.Transform);
        }
        return belt;
    }

    /// <summary>
    /// Three units, a corner, then four: seven in all, the length behind the ride times below.
    /// </summary>
    static readonly Vector3[] Ell = [new(0, 0, 0), new(3, 0, 0), new(3, 0, 4)];

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Folds the angle into -180 to 180, so a turn reported as 354 reads as -6.
    /// </summary>
    static float Yaw(SceneObject go)
    {
        var y = go.Transform.EulerAngles.Y % 360f;
        return y > 180f ? y - 360f : y < -180f ? y + 360f : y;
    }

    /// <summary>
    /// The gap must be exceeded, not just reached. With a gap of 1 the frame at 1.0 s is too early
    /// and the one at 1.25 s makes the item; with 0.9 the frame at 1.0 s will do. The count then
    /// starts again from that frame, giving 2.5 or 2.0 next.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 1.25f, 2.5f, 3.75f, 5f })]
    [InlineData(0.9f, new[] { 1f, 2f, 3f, 4f })]
    [InlineData(0.5f, new[] { 0.75f, 1.5f, 2.25f, 3f })]
    public void ItemsComeOnTheFirstFrameMoreThanAGapOfGameTimeOnThenEveryGap(float gap, float[] expected)
    {
        var belt = Belt(100f, Ell);
        belt.createFishGap = gap;
        var times = new List<float>();
        belt.onCreateGoCb = _ => times.Add(Now);

        // Nothing until it works, however long.
        Step(20);
        Assert.Empty(times);
        Assert.False(belt.IsWorking());

        // Game time restarts here for the count: the belt last made an item at time 0.
        _demo.Dispose();
        _demo = new DemoScene("BeltDemo", Frame);
        belt = Belt(100f, Ell);
        belt.createFishGap = gap;
        belt.onCreateGoCb = _ => times.Add(Now);
        belt.SetWorking(true);
        Assert.True(belt.IsWorking());
        Step(20);
        Assert.Equal(expected, times.Take(expected.Length));
    }

    /// <summary>
    /// The belt counts from its last item, or from time 0, and not from SetWorking, so after five
    /// idle seconds the gap is long past. The item at 5.5 s restarts the count: nothing more by 6.5
    /// s, and the next at 6.75 s.
    /// </summary>
    [Fact]
    public void ABeltSetWorkingLateMakesItsFirstItemOnTheNextFrame()
    {
        var belt = Belt(1f, Ell);
        Step(20);
        var at = new List<float>();
        belt.onCreateGoCb = _ => at.Add(Now);
        belt.SetWorking(true);
        Step();
        Assert.Equal([5.5f], at);
        Step(4);
        Assert.Equal([5.5f], at);
        Step();
        Assert.Equal([5.5f, 6.75f], at);
    }

    [Theory]
    [InlineData(2f, 3.5f)]
    [InlineData(1f, 7f)]
    [InlineData(0.5f, 14f)]
    public void AnItemTakesTheBeltsLengthOverItsSpeedAtAnEvenPace(float speed, float seconds)
    {
        var belt = Belt(speed, Ell);
        var go = belt.CreatePrefab([.. Ell]);
        // pathSec starts at one second and CreatePrefab does not refresh it, so the first item
        // crosses its whole path in that time.
        Assert.Equal(1f, belt.pathSec);
        belt.RefreshPath();
        belt.RefreshSpeed();
        Assert.Equal(seconds, belt.pathSec, 4);
        Assert.Equal(Ell, belt.pathVectors);

        // The item made before the refresh runs its one second.
        Assert.Equal(Ell[0], go.Transform.Position);
        Step(4);
        Assert.Equal(["create Item0", "finish Item0", "arrive Item0"], belt.Heard);
        Near(Ell[2], go.Transform.Position);

        var timed = belt.CreatePrefab(belt.pathVectors);
        // Gives 14, 28 or 56 frames, all even, so the halves below are exact.
        var frames = (int)MathF.Round(seconds / Frame);
        Step(frames / 2);
        // Halfway is 3.5 of the 7 units: half a unit past the corner.
        Near(new Vector3(3, 0, 0.5f), timed.Transform.Position);
        Step(frames / 2 - 1);
        Assert.Contains(timed, belt.createdGos);
        Step();
        Assert.DoesNotContain(timed, belt.createdGos);
        Near(Ell[2], timed.Transform.Position);
        Assert.False(timed.IsDestroyed, "the belt never destroys what it carries");
    }

    [Fact]
    public void ItemsArriveInTheOrderTheyCameWithTheFinishHookBeforeTheCallback()
    {
        var belt = Belt(2f, Ell);
        belt.createFishGap = 0.5f;
        belt.SetWorking(true);
        // Items come every 0.75 s, the first frame past the 0.5 s gap, so two exist here and the
        // third waits for 2.25 s.
        Step(7);
        Assert.Equal(["create Item0", "create Item1"], belt.Heard);
        Assert.Equal(["Item0", "Item1"], belt.createdGos.Select(g => g.Name));
        // Item0 came at 0.75 s and takes 3.5 s.
        Step(11);
        Assert.Equal(["create Item0", "create Item1", "create Item2", "create Item3", "create Item4", "finish Item0", "arrive Item0"], belt.Heard.Take(7));
        Step(20);
        var arrivals = belt.Heard.Where(h => !h.StartsWith("create")).ToList();
        // Entries go in pairs, so i = 4 stands for Item2. The count checked after the loop makes
        // sure at least four pairs were compared.
        for (var i = 0; i + 1 < arrivals.Count; i += 2)
            Assert.Equal(["finish Item" + i / 2, "arrive Item" + i / 2], arrivals.Skip(i).Take(2));
        Assert.True(arrivals.Count >= 8);
        Assert.All(belt.createdGos, g => Assert.DoesNotContain("arrive " + g.Name, belt.Heard));
    }

    [Fact]
    public void AnItemFollowsTheWaypointsWhereTheyWereWhenItCame()
    {
        var belt = Belt(2f, Ell);
        belt.SetWorking(true);
        Step(5);
        var first = belt.createdGos.Single();
        // Moved while the first item rides. That item keeps its old path, while the next spawn
        // reads the waypoints again: 3 + 8 = 11 units at 2 a second, 5.5 s.
        belt.path[2].Position = new Vector3(3, 0, 8);
        Step(5);
        var second = belt.createdGos[1];
        Assert.Equal(new Vector3(3, 0, 8), belt.pathVectors[2]);
        Assert.Equal(5.5f, belt.pathSec);
        Step(40);
        Near(new Vector3(3, 0, 4), first.Transform.Position);
        Near(new Vector3(3, 0, 8), second.Transform.Position);
    }

    /// <summary>
    /// The size is the first draw times the range of 15, so 0.4 gives 6. The second draw makes it
    /// positive when above 0.5; exactly 0.5 still goes negative.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.9f, 6f)]
    [InlineData(0.4f, 0.3f, -6f)]
    [InlineData(1f, 0.5f, -15f)]
    [InlineData(1f, 0.51f, 15f)]
    [InlineData(0f, 1f, 0f)]
    public void TheYawIsTheFirstDrawTimesTheRangeWithTheSecondPickingTheSide(float v, float s, float yaw)
    {
        var belt = Belt(1f, Ell);
        belt.randomRot = true;
        Rt.Random = new ListedRandom(v, s);
        var go = belt.CreatePrefab([.. Ell]);
        Assert.Equal(yaw, Yaw(go), 3);
        Assert.Equal(0f, go.Transform.EulerAngles.X, 3);
        Assert.Equal(0f, go.Transform.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Seeds are fixed, so the 400 yaws are the same on each run. A range of 15 must yield turns
    /// beyond 12 on both sides. Ranges stay under 180, past which Yaw would fold a turn onto the
    /// other side.
    /// </summary>
    [Theory]
    [InlineData(15f, 3)]
    [InlineData(40f, 11)]
    [InlineData(170f, 12345)]
    public void TheYawNeverLeavesTheRangeAndReachesBothSides(float range, int seed)
    {
        var belt = Belt(1f, Ell);
        belt.randomRot = true;
        belt.randomRotRange = range;
        Rt.Random = new SeededRandom(seed);
        var yaws = new List<float>();
        for (var i = 0; i < 400; i++) yaws.Add(Yaw(belt.CreatePrefab([.. Ell])));
        Assert.All(yaws, y => Assert.InRange(y, -range - 1e-3f, range + 1e-3f));
        Assert.True(yaws.Min() < -0.8f * range && yaws.Max() > 0.8f * range, $"yaws from {yaws.Min()} to {yaws.Max()}");

        // Without the flag the template's own turn is kept.
        belt.randomRot = false;
        belt.prefab!.Transform.Rotation = Transform.FromEuler(0, 90, 0);
        Assert.Equal(90f, Yaw(belt.CreatePrefab([.. Ell])), 3);
    }

    [Fact]
    public void StopHaltsTheItemsWhereTheyAreAndWorkingAgainOnlySpawns()
    {
        var belt = Belt(1f, Ell);
        var surface = _demo.Root("Belt").Find("Long")!.GetBehaviour<UVAnimCom>()!;
        belt.uiAnim = surface;
        belt.SetWorking(true);
        // Three seconds: items come at 1.25 and 2.5 s, and at 1 unit a second neither is near the
        // end of its 7.
        Step(12);
        var halted = belt.createdGos.ToList();
        Assert.Equal(2, halted.Count);
        var at = halted.Select(g => g.Transform.Position).ToList();
        belt.Stop();
        Assert.False(belt.IsWorking());
        Assert.Equal(0f, surface.speedX);
        Step(40);
        Assert.Equal(at, halted.Select(g => g.Transform.Position));
        Assert.Equal(halted, belt.createdGos);
        Assert.DoesNotContain(belt.Heard, h => h.StartsWith("arrive"));

        // Halted for good: playing does not bring them back.
        belt.DoPlay();
        belt.SetWorking(true);
        // Ten seconds leave Item2 time for its seven-second ride, so its arrival shows the belt
        // runs while the halted pair stays in place.
        Step(40);
        Assert.Equal(at, halted.Select(g => g.Transform.Position));
        Assert.Equal(halted, belt.createdGos.Take(2));
        Assert.Contains("arrive Item2", belt.Heard);
        Assert.DoesNotContain("arrive Item0", belt.Heard);
    }

    /// <summary>
    /// NaN is here because it fails each ordered comparison, so a plain test for a speed below the
    /// least would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void ABeltTooSlowToMoveCarriesAtTheLeastSpeedAndSaysSoOnce(float speed)
    {
        var warnings = new List<string>();
        using var sub = Log.Subscribe(e => { if (e.Level == LogLevel.Warning) lock (warnings) warnings.Add(e.Message); });
        var belt = Belt(speed, Ell);
        belt.SetWorking(true);
        Step(5);
        // A second item has been spawned by now, which works the speed out again, yet the warning
        // must not repeat.
        Step(5);
        // Seven units at the least speed: far away, yet finite, so the items stay on the belt.
        Assert.Equal(7f / VehicleRoute.MinSpeed, belt.pathSec, 1);
        Assert.All(belt.createdGos, go => Assert.True(Vector3.Distance(Ell[0], go.Transform.Position) < 0.05f));
        Assert.DoesNotContain(belt.Heard, h => h.StartsWith("arrive", StringComparison.Ordinal));
        var warning = Assert.Single(warnings);
        Assert.StartsWith("TestBelt:", warning);
    }

    [Fact]
    public void PausedItemsWaitAndPlayLetsThemGoOn()
    {
        var belt = Belt(1f, Ell);
        var first = belt.CreatePrefab([.. Ell]);
        belt.RefreshPath();
        belt.RefreshSpeed();
        var second = belt.CreatePrefab(belt.pathVectors);
        Step(2);
        belt.DoPause();
        // Item0 is half along its one second, Item1 half a unit along its seven.
        Near(new Vector3(3, 0, 0.5f), first.Transform.Position);
        Near(new Vector3(0.5f, 0, 0), second.Transform.Position);
        // Item0 had half a second left, so two seconds of waiting would show if the pause failed
        // to hold it.
        Step(8);
        Near(new Vector3(3, 0, 0.5f), first.Transform.Position);
        Near(new Vector3(0.5f, 0, 0), second.Transform.Position);
        Assert.Equal(["create Item0", "create Item1"], belt.Heard);
        Assert.False(belt.IsWorking());

        belt.DoPlay();
        Step(2);
        Assert.Contains("arrive Item0", belt.Heard);
        // 6.5 s to go when paused, 6 after those two frames.
        Step(23);
        Assert.DoesNotContain("arrive Item1", belt.Heard);
        Step(1);
        Assert.Contains("arrive Item1", belt.Heard);
    }

    [Fact]
    public void ItemsDestroyedOnTheWayLeaveTheBeltsList()
    {
        var belt = Belt(1f, Ell);
        var gone = belt.CreatePrefab([.. Ell]);
        var kept = belt.CreatePrefab([.. Ell]);
        gone.Destroy();
        Step();
        // The list is compared after another item is made: the destroyed one is gone and the order
        // of the rest is kept.
        var made = belt.CreatePrefab([.. Ell]);
        Assert.Equal([kept, made], belt.createdGos);
        belt.Stop();
        belt.DoPause();
        belt.DoPlay();
        Assert.Empty(_demo.Errors);
    }

    /// <summary>
    /// Each message must say what is missing, and the first also which belt, so a badly set up
    /// scene can be traced.
    /// </summary>
    [Fact]
    public void ABeltWithoutWaypointsOrTemplateSaysSo()
    {
        var belt = Belt(1f);
        var e = Assert.Throws<InvalidOperationException>(() => belt.CreatePrefab([]));
        Assert.Contains("TestBelt", e.Message);
        Assert.Contains("waypoint", e.Message);
        belt.prefab = null;
        e = Assert.Throws<InvalidOperationException>(() => belt.CreatePrefab([.. Ell]));
        Assert.Contains("prefab", e.Message);
    }

    [Fact]
    public void TheDemoBeltFeedsItsPileUntilItIsFullAndItSways()
    {
        var belt = _demo.Root("Belt").GetBehaviour<BeltCom>()!;
        var pile = _demo.Root("Pile").GetBehaviour<PileCom>()!;
        Assert.True(belt.IsWorking());
        Assert.Equal(3, belt.path.Count);

        // Items come at 1.25, 2.5, ... s, ride 7 units at 2 a second and fly 0.3 s onto the pile.
        Step(20);
        Assert.Equal(3.5f, belt.pathSec);
        Assert.Equal(1, pile.GetGoNum());
        Assert.InRange(belt.createdGos.Count, 2, 3);
        Assert.All(belt.createdGos, g => Assert.InRange(Yaw(g), -15.001f, 15.001f));
        // The eighth item comes at 10 s, arrives at 13.5 s and lands by 13.8 s, inside the fifteen
        // seconds run by now.
        Step(40);
        Assert.True(pile.IsFull());
        Assert.Equal(8, pile._waveTweeners.Count);
        for (var i = 0; i < 8; i++) Assert.Same(pile.pilePosList[i].Owner, pile.gos[i].Parent);
        Assert.Empty(_demo.Errors);
    }
}
