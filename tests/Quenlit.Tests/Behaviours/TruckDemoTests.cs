using System.Numerics;
using Engine;

namespace Quenlit.Tests.Behaviours;

/// <summary>The truck line, the turning wheels and the single trucks over the shipped truck demo.</summary>
public sealed class TruckDemoTests : IDisposable
{
    const float Frame = 1f / 60f;
    const float Gap = 3f;
    // What a truck covers in one frame at 5 units a second; a little more on a bend, where the
    // curve is longer than the straight pieces its time is reckoned on.
    const float OneFrameOfDriving = 5.5f * Frame;

    static readonly Vector3 Start = new(-8, 0, 8);
    static readonly Vector3 LineEnd = new(2, 0, 21);

    readonly DemoScene _demo = new("TruckDemo", Frame, beforeFirstFrame: d => d.Root("LineDriver").GetBehaviour<TruckDemoCom>()!.Enabled = false);

    public void Dispose() => _demo.Dispose();

    TruckLineCom Line => _demo.Root("Line").GetBehaviour<TruckLineCom>()!;

    void Step(int frames = 1) => _demo.Step(frames);

    void StepUntil(Func<bool> done, float maxSeconds)
    {
        for (var i = 0; i < maxSeconds / Frame; i++)
        {
            if (done()) return;
            Step();
        }
        Assert.True(done(), $"not done after {maxSeconds} s of game time");
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    Transform Seg(int i) => Line.pathRoots[i];

    [Fact]
    public void WithAutoGoNextPathATruckFinishesEachSegmentInTurnAndStandsAtTheEnd()
    {
        var line = Line;
        var first = Assert.Single(line.trucks);
        Near(Start, first.Transform.Position);
        var finished = new List<(SceneObject Truck, int Index)>();
        line.onTruckFinishPathEvent += (truck, index) => finished.Add((truck, index));

        StepUntil(() => finished.Count(f => f.Truck == first) == 3, 6f);
        Assert.Equal([0, 1, 2], finished.Where(f => f.Truck == first).Select(f => f.Index));
        Near(LineEnd, first.Transform.Position);
        Assert.Null(line.truckTweens[first]);

        // It stands there while the line goes on behind it.
        Step(120);
        Near(LineEnd, first.Transform.Position);
        Assert.Same(first, line.trucks.Peek());
        Assert.Equal(3, finished.Count(f => f.Truck == first));
        // Facing along the last segment, +x.
        Near(Vector3.UnitX, first.Transform.Forward, 0.02f);
        Assert.Empty(_demo.Errors);
    }

    [Fact]
    public void UnheldTheDemoRemovesEachTruckASecondAfterItReachesTheEndSoTheLineKeepsMoving()
    {
        using var demo = new DemoScene("TruckDemo", Frame);
        var line = demo.Root("Line").GetBehaviour<TruckLineCom>()!;
        var arrived = new Dictionary<SceneObject, float>();
        line.onTruckFinishPathEvent += (truck, index) => { if (index == 2) arrived[truck] = demo.Runtime.Time.Time; };
        var seen = new HashSet<SceneObject>();
        var seenAt25 = 0;
        for (var frame = 0; frame < 30 / Frame; frame++)
        {
            demo.Step();
            seen.UnionWith(line.trucks);
            if (frame == (int)(25 / Frame)) seenAt25 = seen.Count;
            var now = demo.Runtime.Time.Time;
            foreach (var (truck, at) in arrived)
            {
                // Gone a second after it arrived, a frame or two late at most; standing at the end until then.
                if (now - at < 1f) Assert.False(truck.IsDestroyed, "removed early");
                else if (now - at > 1f + 2 * Frame) Assert.True(truck.IsDestroyed && !line.trucks.Contains(truck), "still there");
            }
        }
        // The line never backs up to the start for good: trucks are still being made in the last seconds,
        // and all but those on the way have reached the end and gone.
        Assert.True(seen.Count >= 20, $"only {seen.Count} trucks in 30 s");
        Assert.True(seen.Count > seenAt25, "no truck made in the last 5 s");
        Assert.Equal(seen.Count - line.trucks.Count, arrived.Count(a => a.Key.IsDestroyed));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void TrucksKeepTheGapAndTheLineStopsCreatingOnceItBacksUpToTheStart()
    {
        var line = Line;
        var created = new List<SceneObject>(line.trucks);
        for (var frame = 0; frame < 30 / Frame; frame++)
        {
            var newestBefore = line.trucks.Last();
            var distanceBefore = newestBefore.Transform.Position.DistanceXZ(Start);
            Step();
            var trucks = line.trucks.ToList();
            if (trucks[^1] != newestBefore)
            {
                // A truck starts only once the newest one is a gap away, and only one at a time.
                Assert.Same(newestBefore, trucks[^2]);
                Assert.True(distanceBefore >= Gap, $"a truck started with the newest {distanceBefore} from the start");
                created.Add(trucks[^1]);
            }
            for (var i = 1; i < trucks.Count; i++)
            {
                var d = trucks[i - 1].Transform.Position.DistanceXZ(trucks[i].Transform.Position);
                Assert.True(d >= Gap - OneFrameOfDriving, $"trucks {i - 1} and {i} are {d} apart");
            }
        }

        // Backed up: nothing moves any more, the newest stands within the gap of the start.
        var count = line.trucks.Count;
        Assert.True(count >= 5, $"only {count} trucks");
        Assert.Equal(created, line.trucks);
        var standing = line.trucks.Select(t => t.Transform.Position).ToList();
        Step(300);
        Assert.Equal(count, line.trucks.Count);
        Assert.Equal(standing, line.trucks.Select(t => t.Transform.Position));
        Assert.True(line.trucks.Last().Transform.Position.DistanceXZ(Start) < Gap);
        Near(LineEnd, line.trucks.Peek().Transform.Position);
        Assert.Empty(_demo.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void ALineWithoutAGapSpacesItsTrucksByTheDefault(float gap)
    {
        var line = Line;
        line.truckGapDistance = gap;
        var first = Assert.Single(line.trucks);
        // Standing on the start point, the first truck holds back the next for good.
        Step(10);
        Assert.Single(line.trucks);

        var d = 0f;
        StepUntil(() =>
        {
            if (line.trucks.Count == 2) return true;
            d = first.Transform.Position.DistanceXZ(Start);
            return false;
        }, 3f);
        // The frame the second started in saw the first this far from the start.
        Assert.InRange(d, TruckLineCom.DefaultTruckGapDistance, TruckLineCom.DefaultTruckGapDistance + OneFrameOfDriving);
        Assert.Empty(_demo.Errors);
    }

    [Fact]
    public void StoppingTheLineFreezesEveryTruckWhereItIsAndStartingItResumesFromThere()
    {
        var line = Line;
        Step(120);
        var count = line.trucks.Count;
        Assert.True(count >= 2);
        line.SetRunning(false);
        Assert.False(line.isRunning);
        var frozen = line.trucks.Select(t => t.Transform.Position).ToList();
        Step(180);
        Assert.Equal(count, line.trucks.Count);
        Assert.Equal(frozen, line.trucks.Select(t => t.Transform.Position));
        // Nothing drives while stopped, even when asked to.
        line.RunTruck(line.trucks.Peek(), 1);
        Step(30);
        Assert.Equal(frozen, line.trucks.Select(t => t.Transform.Position));

        line.SetRunning(true);
        Step();
        var moved = line.trucks.Take(count).Select((t, i) => Vector3.Distance(frozen[i], t.Transform.Position)).ToList();
        Assert.All(moved, m => Assert.True(m <= OneFrameOfDriving, $"jumped {m}"));
        Assert.True(moved[0] > 0, "the front truck did not resume");
        Assert.Empty(_demo.Errors);
    }

    [Fact]
    public void WithoutAutoGoNextPathTrucksStopAfterSegmentZeroUntilTheirOwnerMovesThemOn()
    {
        var line = Line;
        line.autoGoNextPath = false;
        var first = line.trucks.Peek();
        var finished = new List<int>();
        line.onTruckFinishPathEvent += (truck, index) => { if (truck == first) finished.Add(index); };
        Step(120);
        Assert.Equal([0], finished);
        Near(new Vector3(-8, 0, 12), first.Transform.Position);

        line.RunTruck(first, 1);
        StepUntil(() => finished.Count == 2, 3f);
        Assert.Equal([0, 1], finished);
        Near(new Vector3(-5, 0, 21), first.Transform.Position);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.RunTruck(first, 3));
    }

    [Fact]
    public void DequeueTakesTheFrontTruckOffAndTheRestMoveUp()
    {
        var line = Line;
        Step((int)(30 / Frame));
        var count = line.trucks.Count;
        var front = line.trucks.Peek();
        var second = line.trucks.ElementAt(1);
        Assert.Same(front, line.DequeueTruck());
        Assert.False(line.truckTweens.ContainsKey(front));
        Assert.Equal(count - 1, line.trucks.Count);
        Assert.Same(second, line.trucks.Peek());
        front.Destroy();

        // The second truck drives up to the end and one more truck starts behind the rest.
        StepUntil(() => line.trucks.Count == count, 10f);
        Step((int)(5 / Frame));
        Near(LineEnd, second.Transform.Position);
        Assert.Empty(_demo.Errors);
    }

    [Theory]
    [InlineData(0, 0, 0f, 0f, 0f)]
    [InlineData(1, 2, 0f, 45f, 0f)]
    [InlineData(2, 1, 0f, 90f, 0f)]
    [InlineData(2, 2, 0f, 270f, 0f)]
    [InlineData(2, 3, 0f, 0f, 0f)]
    [InlineData(0, -1, 0f, 0f, 0f)]
    public void WaypointRotationsReadInDegreesFromZeroTo360AndZeroWhenMissing(int segment, int index, float x, float y, float z)
    {
        var rot = Line.GetRotInPathRootByIndex(Seg(segment), index);
        Assert.InRange(rot.Y, 0f, 360f);
        Near(new Vector3(x, y, z), rot, 1e-2f);
    }

    [Fact]
    public void OnlyTheStoredArrayOfASegmentHasAnIndexAndItsCostIsItsLengthOverTheSpeed()
    {
        var line = Line;
        for (var i = 0; i < 3; i++) Assert.Equal(i, line.GetPathIndex(line.pathPosDic[Seg(i)]));
        // The same points in another array belong to no segment.
        var copy = line.GetPathVector3sFromRoot(Seg(1));
        Assert.Equal(line.pathPosDic[Seg(1)], copy);
        Assert.Equal(-1, line.GetPathIndex(copy));
        Assert.Equal(-1, line.GetPathIndex([]));

        Assert.Equal((6f + MathF.Sqrt(18f)) / 5f, line.GetPathCostSec(line.pathPosDic[Seg(1)]), 4);
        line.truckSpeed = 2f;
        Assert.Equal(2f, line.GetPathCostSec(line.pathPosDic[Seg(0)]), 4);
    }

    [Fact]
    public void TrucksTooSlowToMoveDriveAtTheLeastSpeedInsteadOfJumpingToTheEnd()
    {
        var warnings = new List<string>();
        using var sub = Log.Subscribe(e => { if (e.Level == LogLevel.Warning) lock (warnings) warnings.Add(e.Message); });
        var line = Line;
        line.truckSpeed = 0f;
        var points = line.pathPosDic[Seg(0)];
        Assert.Equal(VehicleRoute.Length(points) / VehicleRoute.MinSpeed, line.GetPathCostSec(points), 1);
        Assert.Equal(line.GetPathCostSec(points), line.GetPathCostSec(points));
        Assert.Single(warnings, w => w.Contains("TruckLineCom speed 0", StringComparison.Ordinal));
    }

    // ---- single trucks ----

    TruckCom Truck(string name) => _demo.Root(name).GetBehaviour<TruckCom>()!;

    float Now => _demo.Runtime.Time.Time;

    static readonly Vector3 LoadSpot = new(4, 0, -2);

    [Fact]
    public void ALoadingTruckWaitsAtItsSpotUntilItsPileIsFullThenDrivesAwayAndIsGone()
    {
        var truck = Truck("LoadTruck");
        var bed = truck.currentPile!;
        Assert.False(truck.isOnPosition);
        StepUntil(() => truck.isOnPosition, 2f);
        // 6 units at 5 a second.
        Assert.InRange(Now, 1.2f, 1.2f + 3 * Frame);
        Near(LoadSpot, truck.Transform.Position);
        Assert.False(truck.IsMoving());

        var fullAt = -1f;
        StepUntil(() =>
        {
            if (fullAt < 0 && bed.IsFull()) fullAt = Now;
            if (truck.tween is not null) return true;
            Near(LoadSpot, truck.Transform.Position);
            return false;
        }, 8f);
        // The loader brings a crate a second; the truck sees the full pile at its next look.
        Assert.Equal(4, bed.GetGoNum());
        Assert.True(fullAt > 4f, $"full at {fullAt}");
        Assert.InRange(Now - fullAt, 0f, 1f + 2 * Frame);

        var leftAt = Now;
        var owner = truck.Owner;
        var crates = bed.gos.ToList();
        StepUntil(() => owner.IsDestroyed, 3f);
        // 8 units at 5 a second, and the crates went with it.
        Assert.InRange(Now - leftAt, 1.6f - 1e-4f, 1.6f + 3 * Frame);
        Assert.All(crates, c => Assert.True(c.IsDestroyed));
        Assert.Empty(_demo.Errors);
    }

    [Fact]
    public void ATruckAtItsSpotLooksAtItsPileOnceASecondOfGameTime()
    {
        _demo.Root("Loader").GetBehaviour<PileDemoCom>()!.Enabled = false;
        var truck = Truck("LoadTruck");
        StepUntil(() => truck.isOnPosition, 2f);
        var looks = new List<float>();
        StepUntil(() =>
        {
            // The first look comes on arrival, as more than a second has passed since time 0.
            if (truck.lastCheckTime > 0 && (looks.Count == 0 || truck.lastCheckTime != looks[^1])) looks.Add(truck.lastCheckTime);
            return looks.Count == 4;
        }, 5f);
        for (var i = 1; i < looks.Count; i++) Assert.InRange(looks[i] - looks[i - 1], 1f, 1f + Frame + 1e-4f);

        // Filled just after a look, it leaves at the next one and not before.
        var bed = truck.currentPile!;
        while (!bed.IsFull()) bed.AddGo(new SceneObject("Crate", _demo.Scene), true);
        var last = truck.lastCheckTime;
        StepUntil(() =>
        {
            if (truck.tween is not null) return true;
            Assert.True(Now - last <= 1f + 1e-4f, $"still standing {Now - last} s after its last look");
            return false;
        }, 2f);
        Assert.True(Now - last > 1f);
        Assert.Equal(Now, truck.lastCheckTime);
        Step(3);
        Assert.True(truck.IsMoving());
        Assert.True(truck.Transform.Position.Z > LoadSpot.Z);
    }

    [Fact]
    public void ATruckWithoutAPileCountsAsLoadedAndPauseAndPlayWithoutADriveDoNothing()
    {
        var truck = Truck("TruckA");
        Assert.Null(truck.currentPile);
        Assert.True(truck.IsFull());
        // The straight pieces through the waypoints where they stand, at 5 units a second.
        var load = Truck("LoadTruck");
        Assert.Equal(1.2f, load.GetPathSpendSec(load.goToLoadPath), 4);
        truck.speed = 2f;
        Assert.Equal(2f, truck.GetPathSpendSec(truck.goBackPath), 4);

        var idle = new SceneObject("Idle", _demo.Scene).AddBehaviour<TruckCom>();
        Step();
        // No waypoints: no drive, so nothing to pause or play, and looking at the pile drives nowhere.
        Assert.Null(idle.tween);
        idle.Pause();
        idle.GoOnRun();
        idle.CheckPile();
        Assert.Null(idle.tween);
        Assert.False(idle.IsMoving());
    }

    [Fact]
    public void TwoTrucksThatMeetDoNotBothWait()
    {
        var a = Truck("TruckA");
        var b = Truck("TruckB");
        StepUntil(() => a.truckOnTheWay is not null || b.truckOnTheWay is not null, 2f);
        // The first to see the other waits; the other finds it waiting for it and drives on.
        Assert.Same(b, a.truckOnTheWay);
        Assert.Null(b.truckOnTheWay);
        var waitingAt = a.Transform.Position;
        Step(5);
        Assert.False(a.IsMoving());
        Near(waitingAt, a.Transform.Position);
        Assert.True(b.IsMoving());

        // Both get through and leave.
        StepUntil(() => a.Owner.IsDestroyed && b.Owner.IsDestroyed, 10f);
        Assert.Empty(_demo.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaitingTruckDrivesOnASecondAfterTheWayClearsEvenWhenAnotherTruckBlocksMeanwhile(bool blockedAgain)
    {
        var a = Truck("TruckA");
        var b = Truck("TruckB");
        StepUntil(() => a.truckOnTheWay == b, 2f);
        StepUntil(() => a.truckOnTheWay is null, 5f);
        var clearedAt = Now;
        var standing = a.Transform.Position;
        TruckCom? blocker = null;
        while (Now < clearedAt + 0.95f)
        {
            if (blockedAgain && blocker is null && Now > clearedAt + 0.3f)
            {
                var o = new SceneObject("Blocker", _demo.Scene) { Tag = "Truck" };
                o.Transform.Position = standing + new Vector3(3, 0, 0);
                o.AddBehaviour<BoxCollider>();
                blocker = o.AddBehaviour<TruckCom>();
            }
            Step();
            Near(standing, a.Transform.Position);
        }
        if (blockedAgain) Assert.Same(blocker, a.truckOnTheWay);
        while (Now < clearedAt + 1.05f) Step();
        Assert.True(a.IsMoving());
        Assert.True(a.Transform.Position.X > standing.X);
        Assert.Empty(_demo.Errors);
    }

    // ---- wheels ----

    sealed record Vehicle(SceneObject Body, SceneObject Wheel);

    Vehicle NewVehicle(Vector3 at, float yaw)
    {
        var body = new SceneObject("Vehicle", _demo.Scene);
        body.Transform.Position = at;
        body.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var wheel = new SceneObject("Wheel", _demo.Scene);
        wheel.SetParent(body, keepWorldPlacement: false);
        body.AddBehaviour<TireCom>().tireGos.Add(wheel);
        return new Vehicle(body, wheel);
    }

    // The wheel's turn about its own x axis, 0 to 360.
    static float Turned(SceneObject wheel)
    {
        var q = wheel.Transform.LocalRotation;
        Assert.True(MathF.Abs(q.Y) < 1e-4f && MathF.Abs(q.Z) < 1e-4f, $"turned off its axle: {q}");
        return Wrap(2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI);
    }

    static float Wrap(float degrees) => (degrees % 360f + 360f) % 360f;

    static void SameTurn(float expected, float actual)
    {
        var diff = MathF.Abs(Wrap(expected) - Wrap(actual));
        Assert.True(MathF.Min(diff, 360f - diff) < 0.05f, $"expected {Wrap(expected)} degrees, turned {Wrap(actual)}");
    }

    public static TheoryData<Vector3, float, float> FirstFrames => new()
    {
        // Away from the origin along its facing: forwards by 30 a unit.
        { new Vector3(0, 0, 4), 0f, 120f },
        // The way from the origin points against its facing: backwards.
        { new Vector3(0, 0, 4), 180f, -120f },
        { new Vector3(3, 0, 4), 90f, 150f },
        { new Vector3(-12, 0, -10), 0f, -30f * MathF.Sqrt(244f) },
        { new Vector3(-12, 0, -10), 180f, 30f * MathF.Sqrt(244f) },
        // At the origin it has not moved.
        { Vector3.Zero, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(FirstFrames))]
    public void OnItsFirstFrameAWheelTurnsThirtyDegreesPerUnitFromTheOrigin(Vector3 at, float yaw, float degrees)
    {
        var v = NewVehicle(at, yaw);
        Step();
        SameTurn(degrees, Turned(v.Wheel));
    }

    [Fact]
    public void ALineTrucksWheelsFirstTurnByItsWayFromTheOriginToTheStart()
    {
        var truck = Line.trucks.Peek();
        // Made during the first frame, its hooks begin on the next, which sees it still at the start.
        Step();
        var wheels = truck.GetBehaviour<TireCom>()!.tireGos;
        Assert.Equal(4, wheels.Count);
        Assert.All(wheels, w => SameTurn(30f * Start.Length(), Turned(w)));
    }

    [Fact]
    public void WheelsTurnWithTheDistanceForwardsAndBackAndStayWhileTheVehicleStands()
    {
        var v = NewVehicle(Vector3.Zero, 90f);
        var body = v.Body.Transform;
        var steps = new (Vector3 Move, float Turn)[]
        {
            (new Vector3(2, 0, 0), 60f),
            (Vector3.Zero, 0f),
            (new Vector3(-0.5f, 0, 0), -15f),
            // Sideways counts by its length, forwards when not against the facing.
            (new Vector3(0, 0, 1), 30f),
            (new Vector3(1e-6f, 0, 0), 0f),
        };
        var total = 0f;
        foreach (var (move, turn) in steps)
        {
            body.Position += move;
            Step();
            total += turn;
            SameTurn(total, Turned(v.Wheel));
        }
        v.Body.GetBehaviour<TireCom>()!.GoForward(-40f);
        SameTurn(total - 40f, Turned(v.Wheel));
    }
}
