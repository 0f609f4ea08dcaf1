/*
 * Runs the shipped movers demo frame by frame and checks its queue, follower, spline runner and
 * spinner through the effects they have on scene objects. The test class holds one demo per test
 * with the driver disabled before the first frame, so only the test moves things; one test builds
 * a second demo with the driver left running. Walkers and a counting runner are added as
 * recorders: they write down what the queue or the runner base tells them, and the tests compare
 * those lists after stepping a known number of frames.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit.Tests.Behaviours;

/// <summary>A queue member that walks at 5 units a second and records what it was told.</summary>
public sealed class Walker : Behaviour, IQueueable
{
    Vector3? _goal;
    Action? _arrived;
    public QueueCom? currentQueue { get; set; }
    public readonly List<string> Told = [];

    /// <summary>
    /// A second call replaces the goal and callback of the first, so a walk that is cut short does
    /// not report its arrival.
    /// </summary>
    public void MoveTo(Vector3 pos, Action? onArrived)
    {
        _goal = pos;
        _arrived = onArrived;
        Told.Add("walk");
    }

    public void Idle() => Told.Add("idle");
    public Vector3 GetPos() => Transform.Position;
    public void SetPos(Vector3 pos) => Transform.Position = pos;
    public void SetRot(Vector3 eulerDegrees) => Transform.EulerAngles = eulerDegrees;
    public void SetAgentEnable(bool enable) => Told.Add(enable ? "agent on" : "agent off");
    public void OnExitQueue(QueueCom queue) => Told.Add("exit");

    /// <summary>
    /// Walks in a straight line, 0.1 units for a frame of 0.02 s, and lands on the goal itself at
    /// the end. That is why the tests can compare places exactly.
    /// </summary>
    protected override void OnFrame()
    {
        if (_goal is not { } goal) return;
        var to = goal - Transform.Position;
        var step = 5f * Clock.DeltaTime;
        // A walker already at its goal fails this check too, which keeps a zero vector away from
        // Normalize.
        if (to.Length() > step)
        {
            Transform.Position += Vector3.Normalize(to) * step;
            return;
        }
        Transform.Position = goal;
        _goal = null;
        // Goal and callback are cleared before the call because the callback may order the next
        // walk, as the queue does from entrance to place. Clearing afterwards would wipe out that
        // new order.
        var done = _arrived;
        _arrived = null;
        done?.Invoke();
    }
}

/// <summary>Counts the control points its runner reaches.</summary>
public sealed class CountingRunner : SplineRunnerCom
{
    public readonly List<int> Reached = [];
    public override void OnReachPoint(int id) => Reached.Add(id);
}

/// <summary>The queue, follower, spline runner and spinner over the shipped movers demo, its driver held.</summary>
public sealed class MoversDemoTests : IDisposable
{
    const float Frame = 0.02f;

    /// <summary>
    /// The driver is disabled before the first frame, so it has not moved the leader or the runner
    /// when a test reads their opening places.
    /// </summary>
    readonly DemoScene _demo = new("MoversDemo", Frame, beforeFirstFrame: d => d.Root("Driver").GetBehaviour<MoversDemoCom>()!.Enabled = false);
    readonly Runtime _rt;
    readonly List<string> _errors;

    public MoversDemoTests()
    {
        _rt = _demo.Runtime;
        _errors = _demo.Errors;
    }

    public void Dispose() => _demo.Dispose();

    SceneObject Root(string name) => _demo.Root(name);
    QueueCom Queue => Root("Queue").GetBehaviour<QueueCom>()!;

    void Step(int frames = 1, float seconds = Frame) => _demo.Step(frames, seconds);

    Walker NewWalker(string name, Vector3 at)
    {
        var o = new SceneObject(name, _rt.Scenes.ActiveScene);
        o.Transform.Position = at;
        return o.AddBehaviour<Walker>();
    }

    Vector3 Place(int i) => Queue.queuePos[i].Position;

    /// <summary>
    /// Adding a member twice counts once, and a full queue of three turns the fourth away without
    /// setting its currentQueue. 150 frames are 3 s, enough for 15 units of walking.
    /// </summary>
    [Fact]
    public void MembersJoinThroughTheEntranceAndTakeTheLastPlace()
    {
        var q = Queue;
        Assert.True(q.IsEmpty());
        Assert.False(q.IsFull());
        Assert.Equal(Place(0), q.GetLastPosInTheQueue());
        var walkers = Enumerable.Range(0, 4).Select(i => NewWalker("W" + i, new Vector3(-3, 0, -10))).ToList();

        q.AddPeople(walkers[0]);
        q.AddPeople(walkers[0]);
        Assert.Equal(1, q.GetCurrentPeopleNum());
        Assert.Same(q, walkers[0].currentQueue);
        Step(150);
        Assert.True(q.IsFirstPeopleInPosition());
        // The two walks are to the entrance and then to the place; the agent is switched off and
        // the walker idles only after the second arrival.
        Assert.Equal(["walk", "walk", "agent off", "idle"], walkers[0].Told);
        Assert.Equal(180f, walkers[0].Transform.EulerAngles.Y, 2);

        q.AddPeople(walkers[1]);
        q.AddPeople(walkers[2]);
        Assert.True(q.IsFull());
        Assert.Equal(0, q.GetOpenQueuePosNum());
        q.AddPeople(walkers[3]);
        Assert.Equal(3, q.GetCurrentPeopleNum());
        Assert.Null(walkers[3].currentQueue);
        Step(150);
        // Both walked on from the entrance to the place the member count gave at their arrival.
        Assert.Equal(Place(2), walkers[1].GetPos());
        Assert.Equal(Place(2), walkers[2].GetPos());
        Assert.False(q.AllPeopleInPosition());
        // Settles a member without a walk. One call is enough here for the whole queue to count as
        // in position, while a walker that was not let in throws.
        q.MakePeopleInPos(walkers[1]);
        Assert.True(q.AllPeopleInPosition());
        Assert.Throws<ArgumentException>(() => q.MakePeopleInPos(walkers[3]));
    }

    [Fact]
    public void TheFrontLeavesAndTheRestMoveUpAPlace()
    {
        var q = Queue;
        var walkers = Enumerable.Range(0, 3).Select(i => NewWalker("W" + i, new Vector3(-3, 0, -6))).ToList();
        IQueueable? left = null;
        q.onPeopleLeaveQueueCb = p => left = p;
        foreach (var w in walkers) q.AddPeople(w);
        // Puts the members in place directly, so the move forward starts from a settled queue with
        // no frames stepped.
        for (var i = 0; i < 3; i++) q.MakePeopleInPos(walkers[i]);
        Assert.True(q.AllPeopleInPosition());

        Assert.Same(walkers[0], q.QueueMoveForward());
        Assert.Same(walkers[0], left);
        Assert.Null(walkers[0].currentQueue);
        Assert.Equal("exit", walkers[0].Told[^1]);
        Assert.Same(walkers[1], q.GetCurrentFirstPeople());
        // 60 frames are 1.2 s, or 6 units of walking, for the two remaining members to move up one
        // place.
        Step(60);
        Assert.Equal(Place(0), walkers[1].GetPos());
        Assert.Equal(Place(1), walkers[2].GetPos());
        Assert.True(q.AllPeopleInPosition());

        // A fourth now fits.
        var late = NewWalker("Late", new Vector3(-3, 0, -6));
        q.AddPeople(late);
        Assert.Same(q, late.currentQueue);

        // A front that is gone is dropped without a leaver.
        ((Walker)q.peoples[0]!).Destroy();
        Step();
        // Cleared because it still holds the first leaver, which would hide whether the callback
        // ran again.
        left = null;
        Assert.Null(q.QueueMoveForward());
        Assert.Null(left);
        Assert.Equal(2, q.GetCurrentPeopleNum());

        // Cleaning empties the list but does not tell the members: the walker still names this
        // queue as its own.
        q.CleanPeoples();
        Assert.True(q.IsEmpty());
        Assert.Same(q, walkers[2].currentQueue);
        Assert.Null(q.QueueMoveForward());
    }

    /// <summary>
    /// The distance of 1 is measured in three dimensions, but the follower stays at its own height.
    /// With the leader 3 units higher, only the flat distance can shrink.
    /// </summary>
    [Fact]
    public void AFollowerKeepsItsDistanceOnItsOwnSideFacingTheTarget()
    {
        var follower = Root("Follower").Transform;
        var leader = Root("Leader").Transform;
        Assert.True(Vector3.Distance(new Vector3(1, 0.25f, 0), follower.Position) < 1e-4f, $"{follower.Position}");
        var facing = Vector3.Transform(Vector3.UnitZ, follower.Rotation);
        Assert.True(Vector3.Distance(-Vector3.UnitX, facing) < 1e-3f, $"faces {facing}");

        leader.Position = new Vector3(0, 0.25f, 4);
        Step();
        Assert.Equal(1f, Vector3.Distance(leader.Position, follower.Position), 4);
        Assert.True(follower.Position.Z < 4f, "it stays behind");

        // A height difference shortens the flat distance.
        leader.Position = new Vector3(0, 3.25f, 4);
        Step();
        Assert.True(follower.Position.DistanceXZ(leader.Position) < 1f);
        Assert.Equal(0.25f, follower.Position.Y, 4);
    }

    [Fact]
    public void TheRunnerReportsEachPointOnceHoweverOftenItsSplineIsSet()
    {
        var runnerObj = Root("Runner");
        // The scene's own runner is removed so that the counting one alone drives the object.
        runnerObj.GetBehaviour<SplineRunnerCom>()!.Destroy();
        var runner = runnerObj.AddBehaviour<CountingRunner>();
        var track = Root("Track").GetBehaviour<Spline>()!;
        Assert.Equal(0, runner.GetPointNum());
        runner.SetSpline(track, 2f);
        // Set twice on purpose: if the first call's reports stayed attached, each point would show
        // up twice in Reached.
        runner.SetSpline(track, 2f);
        Assert.Equal(4, runner.GetPointNum());
        Assert.Equal(new Vector3(2, 0, 2), runnerObj.Transform.Position);

        // 6 units of track at 2 a second.
        Step(160);
        // The track takes 3 s, or 150 of the 160 frames. Point 0 is missing because the runner
        // starts on it; it is reported only on the way back.
        Assert.Equal([1, 2, 3], runner.Reached);
        Assert.Equal(new Vector3(2, 0, 4), runnerObj.Transform.Position);

        runner.GoBack(true);
        Assert.True(runner.IsBacking());
        runner.SetSpeed(4f);
        // Backwards at 4 a second the 6 units take 1.5 s, 75 of these 80 frames.
        Step(80);
        Assert.Equal([1, 2, 3, 2, 1, 0], runner.Reached);

        runner.SetToPos(2);
        Assert.Equal(new Vector3(4, 0, 4), runnerObj.Transform.Position);
        runner.GoBack(false);
        Step(30);
        Assert.Equal(3, runner.Reached[^1]);

        // Without a spline the runner has no points, and setting a speed throws instead of being
        // ignored.
        runner.SetSpline(null, 1f);
        Assert.Equal(0, runner.GetPointNum());
        Assert.Throws<InvalidOperationException>(() => runner.SetSpeed(1f));
        Assert.Empty(_errors);
    }

    [Fact]
    public void UnheldTheDemoRunsTheRunnerToAndFroAndWalksTheLeaderRoundWithItsFollowerBehind()
    {
        using var demo = new DemoScene("MoversDemo", Frame);
        var runner = demo.Root("Runner").GetBehaviour<SplineRunnerCom>()!;
        var leader = demo.Root("Leader").Transform;
        var follower = demo.Root("Follower").Transform;
        var centre = demo.Root("Driver").GetBehaviour<MoversDemoCom>()!.circleCentre;
        var radius = leader.Position.DistanceXZ(centre);
        // The arc the leader covers in one frame, 0.8 degrees in radians times the radius. It is
        // the slack allowed to a follower that is one frame behind.
        var frameStep = radius * 40f * MathF.PI / 180f * Frame;
        var turns = new List<bool>();
        var was = runner.IsBacking();
        // 6 units of track at 2 a second: it turns about every 3 s; 40 degrees a second round the circle.
        for (var i = 0; i < 500; i++)
        {
            demo.Step();
            // Records the new direction at each change. Turns near 3, 6 and 9 s fit into the 10 s
            // run, giving back, forth, back.
            if (runner.IsBacking() != was) turns.Add(was = runner.IsBacking());
            Assert.Equal(radius, leader.Position.DistanceXZ(centre), 3);
            // The follower may keep its distance from where the leader stood a frame before.
            Assert.InRange(leader.Position.DistanceXZ(follower.Position), 1f - 1e-3f, 1f + frameStep + 1e-3f);
        }
        Assert.Equal([true, false, true], turns);
        // Atan2 answers within -180 to 180 degrees, so the expected 90 + 400.8 has one full turn
        // taken off: 130.8.
        var angle = MathF.Atan2(leader.Position.Z - centre.Z, leader.Position.X - centre.X) * 180f / MathF.PI;
        // From straight ahead of the centre (90 degrees), the opening frame and 500 more of 0.02 s at 40 degrees a second.
        Assert.Equal(90f + 501 * 0.8f - 360f, angle, 1);
        Assert.Empty(demo.Errors);
    }

    /// <summary>
    /// Half a second is 25 frames and 50 degrees; at time scale 0 the same frames turn nothing, so
    /// the spinner must follow scaled time.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 50f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(1f, 1.8f, 180f)]
    public void TheSpinnerTurnsAHundredDegreesASecondOfGameTime(float timeScale, float seconds, float degrees)
    {
        var spinner = Root("Spinner").Transform;
        var before = spinner.EulerAngles.Y;
        _rt.Time.TimeScale = timeScale;
        Step((int)MathF.Round(seconds / Frame));
        // Brings the difference into 0 to 360, since the Euler angle may wrap and come out smaller
        // than before.
        var turned = ((spinner.EulerAngles.Y - before) % 360f + 360f) % 360f;
        Assert.Equal(degrees % 360f, turned, 2);
    }
}
