using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit.Tests.Behaviours;

/// <summary>A forklift that may unload only when told to, and notes when it was asked.</summary>
public sealed class HeldForklift : ForkliftCom
{
    public bool allow;
    public readonly List<float> asked = [];

    public override bool CanUnload()
    {
        asked.Add(Runtime.Time.Time);
        return allow;
    }
}

/// <summary>
/// The forklift over the shipped demo: it starts on the trip back's last point with three crates
/// and drives at 2 units a second; the shelf has six free slots. The demo's driver sets it off on
/// the first frame; a test that calls <see cref="ForkliftCom.RunPath"/> again restarts the cycle.
/// </summary>
public sealed class ForkliftDemoTests : IDisposable
{
    const float Frame = 1f / 60f;
    // A leg ends on the frame after its time is up and the next leg starts a frame later.
    const float TripSlack = 3 * Frame + 0.005f;
    // Delayed callbacks count down in fixed steps of 0.02 s.
    const float WaitSlack = 0.02f + Frame + 0.005f;

    // From the trip back's end: 2 to W0, then 2√2 and 4 along the trip out.
    static readonly float TripOutSec = (2f + 2f * MathF.Sqrt(2f) + 4f) / 2f;
    // From W2: 3 to B0, then √17 and 2 along the trip back.
    static readonly float TripBackSec = (3f + MathF.Sqrt(17f) + 2f) / 2f;

    readonly DemoScene _demo = new("ForkliftDemo", Frame);

    public void Dispose() => _demo.Dispose();

    Runtime Rt => _demo.Runtime;
    List<string> Errors => _demo.Errors;

    ForkliftCom Forklift => _demo.Root("Forklift").GetBehaviour<ForkliftCom>()!;
    PileCom Load => Forklift.pile!;
    PileCom Shelf => _demo.Root("Shelf").GetBehaviour<PileCom>()!;
    float Now => Rt.Time.Time;

    Vector3 Point(string path) => Node(path).Transform.Position;

    SceneObject Node(string path)
    {
        var steps = path.Split('/', 2);
        var root = _demo.Root(steps[0]);
        return steps.Length == 1 ? root : root.Find(steps[1])!;
    }

    void Step(int frames = 1) => _demo.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds and returns the game time then.</summary>
    float StepUntil(Func<bool> done, float limit, string what, Action? eachFrame = null)
    {
        var end = Now + limit;
        while (!done())
        {
            Assert.True(Now < end, $"{what}: not within {limit} s");
            Step();
            eachFrame?.Invoke();
        }
        return Now;
    }

    void StepFor(float seconds, Action? eachFrame = null)
    {
        var end = Now + seconds;
        while (Now < end - 1e-4f)
        {
            Step();
            eachFrame?.Invoke();
        }
    }

    static void Near(float expected, float actual, float slack, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= slack, $"{what}: expected {expected} s, got {actual} s");

    static void At(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, at {actual}");

    /// <summary>
    /// A second forklift over the demo's routes and piles, set up before it wakes, standing where the
    /// demo's starts; the demo's own is held on its first leg, so it leaves the shared piles alone.
    /// </summary>
    T NewForklift<T>(string name, Action<T>? setUp = null) where T : ForkliftCom, new()
    {
        var demo = Forklift;
        demo.Pause();
        var o = new SceneObject(name, Rt.Scenes.ActiveScene);
        o.SetActive(false);
        o.Transform.Position = Point("TripBack/B2");
        var f = o.AddBehaviour<T>();
        f.goGetProductPathList = [.. demo.goGetProductPathList];
        f.backUnloadProductPathList = [.. demo.backUnloadProductPathList];
        f.pile = demo.pile;
        f.targetPile = demo.targetPile;
        f.speed = demo.speed;
        setUp?.Invoke(f);
        o.SetActive(true);
        return f;
    }

    [Fact]
    public void TheDemoSetsOffByItselfUnloadsAtTheEndOfTheTripOutNewestFirstAndSetsOffAgain()
    {
        var f = Forklift;
        var crates = Load.gos.ToList();
        Assert.Equal(3, crates.Count);
        // Started on the first frame, which has passed.
        var start = Now;
        Assert.True(f.Transform.IsTweening(), "the demo's forklift stands still");

        var arrived = StepUntil(Load.IsEmpty, 6f, "unloading");
        Near(TripOutSec, arrived - start, TripSlack, "trip out");
        At(Point("TripOut/W2"), f.Transform.Position, "unloading point");
        // All three left the pile at once and stand where they were, on no slot, not yet on the shelf.
        Assert.All(crates, c => Assert.Null(c.Parent));
        Assert.Equal(0, Shelf.GetGoNum());

        var flewAfter = new float[3];
        var setOffAfter = -1f;
        var standing = f.Transform.Position;
        StepFor(1.2f, () =>
        {
            for (var i = 0; i < 3; i++)
                if (flewAfter[i] == 0 && Shelf.Contain(crates[i])) flewAfter[i] = Now - arrived;
            if (setOffAfter < 0 && f.Transform.IsTweening()) setOffAfter = Now - arrived;
            if (setOffAfter < 0) Assert.Equal(standing, f.Transform.Position);
        });
        Near(0.1f, flewAfter[2], WaitSlack, "newest crate's flight");
        Near(0.2f, flewAfter[1], WaitSlack, "middle crate's flight");
        Near(0.3f, flewAfter[0], WaitSlack, "oldest crate's flight");
        Near(0.8f, setOffAfter, WaitSlack, "next trip out");

        // Landed on the shelf's slots in the order they flew; the forklift is on its way again.
        Assert.Equal(new[] { crates[2], crates[1], crates[0] }, Shelf.gos);
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(Shelf.pilePosList[i].Owner, crates[2 - i].Parent);
            At(Vector3.Zero, crates[2 - i].Transform.LocalPosition, "landed crate");
        }
        Assert.NotEqual(standing, f.Transform.Position);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AnEmptyForkliftAlwaysTakesTheTripBackAndSetsOffHalfASecondAfterItsEnd()
    {
        var f = Forklift;
        Load.Clear();
        var start = Now;
        f.RunPath();
        for (var cycle = 0; cycle < 2; cycle++)
        {
            var nearestOutEnd = float.MaxValue;
            var was = f.Transform.Position;
            var stopped = StepUntil(() => !f.Transform.IsTweening(), 12f, "trip back", () =>
            {
                var at = f.Transform.Position;
                var away = Vector3.Distance(Point("TripOut/W2"), at);
                nearestOutEnd = MathF.Min(nearestOutEnd, away);
                // It always faces the way it drives, and at W2 turns at once to the trip back's B0.
                if (away < 1e-3f) At(-Vector3.UnitZ, f.Transform.Forward, "facing the trip back");
                else if (Vector3.Distance(at, was) > 1e-4f)
                    Assert.True(Vector3.Dot(Vector3.Normalize(at - was), f.Transform.Forward) > 0.98f, $"faces {f.Transform.Forward} driving to {at}");
                was = at;
            });
            Assert.True(nearestOutEnd < 1e-3f, $"cycle {cycle}: never reached the trip out's end ({nearestOutEnd} away)");
            At(Point("TripBack/B2"), f.Transform.Position, $"cycle {cycle}: trip back's end");
            Near(TripOutSec + TripBackSec, stopped - start, 2 * TripSlack, $"cycle {cycle}: both trips");

            var setOff = StepUntil(f.Transform.IsTweening, 1f, "next trip out");
            Near(0.5f, setOff - stopped, WaitSlack, $"cycle {cycle}: wait at the trip back's end");
            start = setOff;
        }
        Assert.Equal(0, Shelf.GetGoNum());
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false, 0.4f)] // a full shelf destroys each crate when it lands
    [InlineData(true, 0.1f)] // with no shelf each crate is destroyed when its turn comes
    public void WithoutRoomTheLoadRidesTheTripBackAndGoesThere(bool noShelf, float firstGone)
    {
        var f = Forklift;
        var shelf = Shelf;
        if (noShelf) f.targetPile = null;
        else
            for (var i = 0; !shelf.IsFull(); i++)
                shelf.AddGo(new SceneObject("Stock" + i, Rt.Scenes.ActiveScene), true);
        var stock = shelf.gos.ToList();
        var crates = Load.gos.ToList();
        f.RunPath();

        var loadAtOutEnd = -1;
        var stopped = StepUntil(() => !f.Transform.IsTweening(), 12f, "trip back", () =>
        {
            if (loadAtOutEnd < 0 && Vector3.Distance(Point("TripOut/W2"), f.Transform.Position) < 1e-3f) loadAtOutEnd = Load.GetGoNum();
        });
        Assert.Equal(3, loadAtOutEnd);
        At(Point("TripBack/B2"), f.Transform.Position, "trip back's end");
        Assert.True(Load.IsEmpty());

        var goneAfter = new float[3];
        StepFor(1f, () =>
        {
            for (var i = 0; i < 3; i++)
                if (goneAfter[i] == 0 && crates[i].IsDestroyed) goneAfter[i] = Now - stopped;
        });
        Near(firstGone, goneAfter[2], WaitSlack + 2 * Frame, "newest crate");
        Near(firstGone + 0.1f, goneAfter[1], WaitSlack + 2 * Frame, "middle crate");
        Near(firstGone + 0.2f, goneAfter[0], WaitSlack + 2 * Frame, "oldest crate");
        Assert.Equal(stock, shelf.gos);
        Assert.All(stock, s => Assert.False(s.IsDestroyed));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AForkliftThatMayNotUnloadStandsAtItsUnloadingPointAskingEveryHalfSecond()
    {
        var f = NewForklift<HeldForklift>("Held");
        f.RunPath();
        var arrived = StepUntil(() => f.asked.Count > 0, 6f, "first unloading try");
        At(Point("TripOut/W2"), f.Transform.Position, "unloading point");

        StepFor(2.2f, () => Assert.False(f.Transform.IsTweening()));
        Assert.Equal(5, f.asked.Count);
        for (var i = 0; i < f.asked.Count; i++) Near(i * 0.5f, f.asked[i] - arrived, i * 0.02f + WaitSlack, $"try {i}");
        At(Point("TripOut/W2"), f.Transform.Position, "still at the unloading point");
        Assert.Equal(3, Load.GetGoNum());

        f.allow = true;
        var unloaded = StepUntil(Load.IsEmpty, 0.6f, "unloading once allowed");
        Near(2.5f, unloaded - arrived, 6 * 0.02f + WaitSlack, "allowed try");
        var setOff = StepUntil(f.Transform.IsTweening, 1f, "next trip out");
        Near(0.8f, setOff - unloaded, WaitSlack, "next trip out");
        Assert.Empty(Errors);
    }

    [Fact]
    public void RunPathDuringTheUnloadingWaitRestartsTheCycleOnce()
    {
        var f = NewForklift<HeldForklift>("Held");
        f.RunPath();
        StepUntil(() => f.asked.Count > 0, 6f, "first unloading try");

        // The retry waiting in the hub is dropped: the next try comes at the end of the new trip out.
        f.RunPath();
        var restarted = Now;
        f.allow = true;
        // From W2: √40 back to W0, then 2√2 and 4 along the trip out.
        var tripSec = (MathF.Sqrt(40f) + 2f * MathF.Sqrt(2f) + 4f) / 2f;
        StepUntil(() => f.asked.Count > 1, tripSec + 1f, "next unloading try");
        Near(tripSec, Now - restarted, TripSlack, "new trip out from the unloading point");
        Assert.True(Load.IsEmpty());
        Assert.Empty(Errors);
    }

    [Fact]
    public void PauseFreezesTheDriveUntilContinueRun()
    {
        var f = Forklift;
        var start = Now;
        f.RunPath();
        var from = f.Transform.Position;
        // Three quarters of the way to the trip out's first point.
        Step(45);
        f.Pause();
        var frozen = f.Transform.Position;
        Assert.True(Vector3.Distance(from, frozen) > 1f, $"moved only to {frozen}");
        StepFor(1f, () => Assert.Equal(frozen, f.Transform.Position));
        Assert.False(f.Transform.IsTweening());

        f.ContinueRun();
        var arrived = StepUntil(Load.IsEmpty, 6f, "unloading");
        Near(TripOutSec + 1f, arrived - start, TripSlack + Frame, "trip out with a second's pause");
        Assert.Empty(Errors);
    }

    [Fact]
    public void PauseLeavesTheHandOversAndTheNextTripToRunOut()
    {
        var f = Forklift;
        f.RunPath();
        var arrived = StepUntil(Load.IsEmpty, 6f, "unloading");
        f.Pause();

        StepFor(1.2f);
        Assert.Equal(3, Shelf.GetGoNum());
        Assert.All(Shelf.gos, c => At(Vector3.Zero, c.Transform.LocalPosition, "landed crate"));
        // The next trip out started on time and is not paused.
        Assert.True(f.Transform.IsTweening());
        Assert.NotEqual(Point("TripOut/W2"), f.Transform.Position);
        Assert.True(Now - arrived > 0.8f);
        Assert.Empty(Errors);
    }

    public static TheoryData<string[], float> Routes => new()
    {
        { [], 0f },
        { ["TripOut/W0"], 0f },
        { ["Forklift", "TripOut/W0"], 1f },
        { ["TripOut/W0", "TripOut/W1", "TripOut/W2"], (2f * MathF.Sqrt(2f) + 4f) / 2f },
        { ["TripBack/B0", "TripBack/B1", "TripBack/B2"], (MathF.Sqrt(17f) + 2f) / 2f },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void PathTimeIsThePolylineLengthOverTheSpeed(string[] route, float seconds)
    {
        var f = Forklift;
        Assert.Equal(seconds, f.GetPathSpendSec([.. route.Select(p => Node(p).Transform)]), 4);
    }

    [Fact]
    public void TravelTimesFollowWhereTheWaypointsAreNowWhileTheRouteKeepsThePointsOfWake()
    {
        var f = Forklift;
        var woken = Point("TripOut/W1");
        Node("TripOut/W1").Transform.Position = new Vector3(-2, 0, 6);
        var start = Now;
        f.RunPath();

        var nearestWoken = float.MaxValue;
        var nearestMoved = float.MaxValue;
        var arrived = StepUntil(Load.IsEmpty, 12f, "unloading", () =>
        {
            nearestWoken = MathF.Min(nearestWoken, Vector3.Distance(woken, f.Transform.Position));
            nearestMoved = MathF.Min(nearestMoved, Vector3.Distance(Point("TripOut/W1"), f.Transform.Position));
        });
        // 2 to W0, √40 to the moved W1 and √32 on to W2.
        Near((2f + MathF.Sqrt(40f) + MathF.Sqrt(32f)) / 2f, arrived - start, TripSlack, "trip out");
        Assert.True(nearestWoken < 0.05f, $"passed {nearestWoken} from the woken W1");
        Assert.True(nearestMoved > 3f, $"came within {nearestMoved} of the moved W1");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void ASpeedBelowTheMinimumDrivesAtTheMinimumAndSaysSoOnce(float speed)
    {
        var warnings = new List<string>();
        using var sub = Log.Subscribe(e => { if (e.Level == LogLevel.Warning) lock (warnings) warnings.Add(e.Message); });
        var f = Forklift;
        f.speed = speed;
        var route = f.goGetProductPathList;

        Assert.Equal((2f * MathF.Sqrt(2f) + 4f) / ForkliftCom.MinSpeed, f.GetPathSpendSec(route), 1);
        Assert.Equal(f.GetPathSpendSec(route), f.GetPathSpendSec(route));
        var warning = Assert.Single(warnings);
        Assert.StartsWith("Forklift:", warning);
        Assert.Contains("speed", warning);
    }

    [Theory]
    [InlineData(true, "goGetProductPathList")]
    [InlineData(false, "(pile)")]
    public void AForkliftWithoutATripOutOrAPileRefusesToStart(bool noTripOut, string named)
    {
        var f = NewForklift<ForkliftCom>("Bare", f =>
        {
            if (noTripOut) f.goGetProductPathList = [];
            else f.pile = null;
        });
        var at = f.Transform.Position;
        var e = Assert.Throws<InvalidOperationException>(f.RunPath);
        Assert.StartsWith("Bare:", e.Message);
        Assert.Contains(named, e.Message);
        Step(30);
        Assert.Equal(at, f.Transform.Position);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ADestroyedForkliftLeavesNoStartBehind()
    {
        var f = Forklift;
        var crates = Load.gos.ToList();
        f.RunPath();
        StepUntil(Load.IsEmpty, 6f, "unloading");
        f.Owner.Destroy();
        Step();

        StepFor(1.5f);
        Assert.Empty(Errors);
        // Crates already off the pile were on their way and still land.
        Assert.Equal(3, Shelf.GetGoNum());
        Assert.All(crates, c => Assert.False(c.IsDestroyed));
    }
}
