/*
 * Checks tweens that are combined on one timeline, tweens that follow a path, and the Spline and
 * SplineMover behaviours. Most tests build objects in a Rig, step it in frames of Dt and compare
 * positions with values worked out from the elapsed time, mostly with linear easing so that the
 * sums stay simple. Callbacks write to lists, which shows their order as well as their number. The
 * path curve is also tested directly, and one test loads a spline from a template and steps that
 * runtime itself.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class SequenceAndPathTests
{
    /// <summary>
    /// Ten steps make one second, so step counts in these tests read as tenths of a second.
    /// </summary>
    const float Dt = 0.1f;

    /// <summary>
    /// The timeline is: first move 0 to 1, scale joined to it 0 to 0.5, interval 1 to 1.5, callback
    /// at 1.5, second move 1.5 to 2.5. The number tween is inserted at 0.2 and runs to 0.4 without
    /// lengthening anything, so the total is 2.5.
    /// </summary>
    [Fact]
    public void A_sequence_plays_appended_joined_inserted_tweens_callbacks_and_intervals_on_one_timeline()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var log = new List<string>();
        var number = 0f;
        var seq = Tween.Sequence()
            .Append(o.Transform.MoveTo(new Vector3(1, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => log.Add($"move1 {Clock.Time:0.0}")))
            .Join(o.Transform.ScaleTo(3, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"call {Clock.Time:0.0}"))
            .Append(o.Transform.MoveTo(new Vector3(1, 4, 0), 1).SetEase(Ease.Linear))
            .Insert(0.2f, Tween.To(() => number, v => number = v, 1f, 0.2f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add($"done {Clock.Time:0.0}"));
        Assert.Equal(2.5f, seq.Duration, 4);
        // Tweens in a sequence are played by it, not by the runner.
        Assert.Equal(1, rig.Rt.Tweens.Count);

        rig.Step(3, Dt);
        Assert.Equal(0.3f, o.Transform.Position.X, 3);
        // At 0.3 s the scale is 1 + 2 * 0.3 / 0.5 = 2.2, and the inserted tween, 0.1 s into its
        // 0.2, is at 0.5.
        Assert.Equal(2.2f, o.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, number, 3);
        rig.Step(9, Dt);  // 1.2 s: first move done, in the interval
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.Position, new VectorNear());
        Assert.Equal(3f, o.Transform.LocalScale.X, 3);
        Assert.Equal(["move1 1.0"], log);
        rig.Step(5, Dt);  // 1.7 s: the second move began from where the first ended
        // 0.2 s into the second move, y is 4 * 0.2 = 0.8.
        Assert.Equal(new Vector3(1, 0.8f, 0), o.Transform.Position, new VectorNear());
        rig.Step(10, Dt);
        Assert.Equal(new Vector3(1, 4, 0), o.Transform.Position, new VectorNear());
        Assert.Equal(["move1 1.0", "call 1.5", "done 2.5"], log);
        // A finished sequence leaves the runner by itself.
        Assert.Equal(0, rig.Rt.Tweens.Count);
    }

    /// <summary>
    /// One pass lasts 2 s. The callback sits at time 0, so Restart passes it at the start of each
    /// loop and calls it twice, while Yoyo ends its way back there without calling it again.
    /// </summary>
    [Theory]
    [InlineData(LoopKind.Restart, 2f, 2)]
    [InlineData(LoopKind.Yoyo, 0f, 1)]
    public void A_looping_sequence_replays_its_children_and_callbacks(LoopKind kind, float endX, int calls)
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var called = 0;
        var seq = Tween.Sequence()
            .AppendCallback(() => called++)
            .Append(o.Transform.MoveTo(new Vector3(1, 0, 0), 1).SetEase(Ease.Linear))
            .Append(o.Transform.MoveTo(new Vector3(2, 0, 0), 1).SetEase(Ease.Linear))
            .SetLoops(2, kind);
        rig.Step(25, Dt);  // 2.5 s: half through the first move of the second loop (or back through the second move)
        // With 0.5 s left over after the first pass, Restart is half through the first move at
        // 0.5, and Yoyo has come back from 2 to 1.5.
        Assert.Equal(kind == LoopKind.Restart ? 0.5f : 1.5f, o.Transform.Position.X, 3);
        rig.Step(20, Dt);
        Assert.Equal(endX, o.Transform.Position.X, 3);
        Assert.Equal(calls, called);
        Assert.True(seq.IsKilled);
    }

    /// <summary>
    /// An endless child would leave no end time for whatever is appended after it, and a tween
    /// placed in two sequences would be driven twice.
    /// </summary>
    [Fact]
    public void A_sequence_refuses_endless_or_already_placed_tweens()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var seq = Tween.Sequence();
        Assert.Throws<ArgumentException>(() => seq.Append(o.Transform.MoveTo(Vector3.One, 1).SetLoops(Tween.Infinite)));
        var move = o.Transform.ScaleTo(2, 1);
        seq.Append(move);
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(move));
        // The ban on endless children also holds after placing, when setting the loops is what
        // gets refused, with a different exception type.
        Assert.Throws<InvalidOperationException>(() => move.SetLoops(Tween.Infinite));
    }

    [Fact]
    public void Killing_a_sequence_with_completion_finishes_every_child_and_callback()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(o.Transform.MoveTo(new Vector3(1, 0, 0), 1))
            .AppendCallback(() => log.Add("call"))
            .Append(o.Transform.ScaleTo(2, 1).OnComplete(() => log.Add("scaled")))
            .OnComplete(() => log.Add("done"));
        rig.Step(2, Dt);
        // Killed at 0.2 s, inside the first move. Completion must still run everything after it in
        // timeline order, with the sequence's own callback last.
        seq.Kill(complete: true);
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.Position, new VectorNear());
        Assert.Equal(2f, o.Transform.LocalScale.X, 4);
        Assert.Equal(["call", "scaled", "done"], log);
    }

    /// <summary>
    /// Progress is measured by distance over the whole path, not by an equal share of time per
    /// point. At 0.4 s, 4 of the 10 units are done: 2 along X and 2 up, giving (2, 2, 0). At 0.8 s
    /// it is 2 + 4 + 2, giving (4, 4, 0).
    /// </summary>
    [Fact]
    public void A_linear_path_runs_at_an_even_pace_from_where_the_object_is_through_each_point()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        // 2 + 4 + 4 = 10 units.
        var t = o.Transform.PathTo([new Vector3(2, 0, 0), new Vector3(2, 4, 0), new Vector3(6, 4, 0)], 1).SetEase(Ease.Linear);
        rig.Step(1, Dt);
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.Position, new VectorNear());
        rig.Step(3, Dt);
        Assert.Equal(new Vector3(2, 2, 0), o.Transform.Position, new VectorNear());
        rig.Step(4, Dt);
        Assert.Equal(new Vector3(4, 4, 0), o.Transform.Position, new VectorNear());
        rig.Step(2, Dt);
        Assert.Equal(new Vector3(6, 4, 0), o.Transform.Position, new VectorNear());
        Assert.Equal(10f, t.Curve!.Length, 4);
    }

    [Fact]
    public void A_curved_path_passes_through_its_points_and_faces_the_way_it_goes()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var points = new[] { new Vector3(0, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, 0) };
        // A curve built directly needs its start in the list, unlike PathTo below, which starts
        // from where the object is. So index 0 is the start and index i matches points[i - 1].
        var curve = new PathCurve([Vector3.Zero, .. points], PathKind.CatmullRom, 10);
        for (var i = 0; i < curve.PointCount; i++)
            Assert.Equal(i == 0 ? Vector3.Zero : points[i - 1], curve.PointAt(curve.DistanceOfPoint(i)), new VectorNear());
        // Smooth, so longer than the 15 units of straight lines between the same corners... and not by much.
        Assert.InRange(curve.Length, 15.01f, 17f);

        o.Transform.PathTo(points, 1, PathKind.CatmullRom).SetEase(Ease.Linear).FaceAlongPath(0.01f);
        rig.Step(1, Dt);
        // Leaving the start along +Z, the first segment's way.
        Assert.True(Vector3.Dot(o.Transform.Forward, Vector3.UnitZ) > 0.9f, $"forward {o.Transform.Forward}");
        rig.Step(9, Dt);
        Assert.Equal(new Vector3(5, 0, 0), o.Transform.Position, new VectorNear());
        // Arriving along -Z.
        Assert.True(Vector3.Dot(o.Transform.Forward, -Vector3.UnitZ) > 0.9f, $"forward {o.Transform.Forward}");
    }

    [Fact]
    public void A_local_path_runs_in_the_parents_space_and_faces_the_worlds_way()
    {
        using var rig = new Rig();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // local +Z is world +X
        var o = new SceneObject("o");
        o.SetParent(parent, false);
        o.Transform.LocalPathTo([new Vector3(0, 0, 4)], 1, PathKind.Linear).SetEase(Ease.Linear).FaceAlongPath();
        rig.Step(5, Dt);
        Assert.Equal(new Vector3(0, 0, 2), o.Transform.LocalPosition, new VectorNear());
        // Halfway is 2 along the parent's Z, which is world +X, so 100 + 2 = 102. The facing is
        // checked in world space for the same reason.
        Assert.Equal(new Vector3(102, 0, 0), o.Transform.Position, new VectorNear());
        Assert.True(Vector3.Dot(o.Transform.Forward, Vector3.UnitX) > 0.99f, $"forward {o.Transform.Forward}");
        rig.Step(5, Dt);
        Assert.Equal(new Vector3(0, 0, 4), o.Transform.LocalPosition, new VectorNear());
    }

    /// <summary>
    /// The resolution of 0 is refused for straight paths too, and an empty list is refused for each
    /// kind.
    /// </summary>
    [Theory]
    [InlineData(PathKind.Linear, 0)]
    [InlineData(PathKind.CatmullRom, 0)]
    public void A_path_needs_points_and_a_resolution(PathKind kind, int resolution)
    {
        Assert.Throws<ArgumentException>(() => new PathCurve([], kind, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PathCurve([Vector3.Zero], kind, resolution));
    }

    /// <summary>
    /// Points lie at x = 0, 2, 5 and 9, and a speed of 10 makes one unit per step. Each log entry
    /// holds the point's index and where the mover stood when told.
    /// </summary>
    [Fact]
    public void A_spline_mover_tells_each_point_it_reaches_in_order_going_forward_and_back()
    {
        using var rig = new Rig();
        var line = new SceneObject("line");
        float[] xs = [0, 2, 5, 9];
        foreach (var x in xs)
        {
            var p = new SceneObject($"p{x}");
            p.SetParent(line, false);
            p.Transform.Position = new Vector3(x, 0, 0);
        }
        var spline = line.AddBehaviour<Spline>();
        spline.UseChildren();
        spline.Kind = PathKind.Linear;
        var mover = new SceneObject("mover").AddBehaviour<SplineMover>();
        var reached = new List<string>();
        mover.PointReached += i => reached.Add($"{i}@{mover.Transform.Position.X:0}");
        mover.Spline = spline;
        mover.Speed = 10;

        rig.Step(6, Dt);
        Assert.Equal(6f, mover.Transform.Position.X, 3);
        // Point 0 is missing because the mover starts on it; starting on a point doesn't count as
        // reaching it.
        Assert.Equal(["1@2", "2@5"], reached);
        // Six more steps would lead to 12, but the mover stops at the last point, 9.
        rig.Step(6, Dt);
        Assert.Equal(9f, mover.Transform.Position.X, 3);
        Assert.Equal(1f, mover.RelativePosition, 4);
        Assert.Equal(["1@2", "2@5", "3@9"], reached);

        reached.Clear();
        mover.Backwards = true;
        rig.Step(20, Dt);
        Assert.Equal(0f, mover.Transform.Position.X, 3);
        // Cuts each entry down to its index and puts a fixed 0 behind it, so just the order of the
        // points is compared on the way back. This relies on one-digit indexes.
        Assert.Equal(["2@0", "1@0", "0@0"], reached.Select(r => r[..2] + "0").ToArray());

        // A moved control point bends the spline at once.
        line.Children[3].Transform.Position = new Vector3(19, 0, 0);
        mover.Backwards = false;
        // Starts again at x = 5, point 2. The last stretch is now 14 long, so 15 steps reach the
        // moved end at 19 and stop there.
        mover.MoveToPoint(2);
        Assert.Equal(5f, mover.Transform.Position.X, 3);
        rig.Step(15, Dt);
        Assert.Equal(19f, mover.Transform.Position.X, 3);
    }

    [Fact]
    public void Spline_movers_stand_still_at_time_scale_0()
    {
        using var rig = new Rig();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(0, 0, 10);
        var spline = new SceneObject("s").AddBehaviour<Spline>();
        spline.SetPoints([a.Transform, b.Transform]);
        var mover = new SceneObject("mover").AddBehaviour<SplineMover>();
        mover.Spline = spline;
        mover.Speed = 1;
        rig.Rt.Time.TimeScale = 0;
        rig.Step(10, Dt);
        // Compared exactly, since a stopped clock should add nothing at all, not merely a little.
        Assert.Equal(0f, mover.Distance);
        rig.Rt.Time.TimeScale = 1;
        rig.Step(10, Dt);
        Assert.Equal(1f, mover.Distance, 3);
    }

    [Fact]
    public void A_spline_and_its_mover_come_from_a_template_with_the_points_named_by_reference()
    {
        using var w = Content.ContentWorld.Empty();
        w.Write("Resources/Test/Line.json", """
            {
              "name": "Line",
              "components": [{ "type": "Engine.Tweens.Spline", "fields": {
                "Kind": "Linear", "ControlPoints": [{ "ref": "A" }, { "ref": "B" }, { "ref": "C" }] } }],
              "children": [
                { "name": "A", "transform": { "position": [0, 0, 0] } },
                { "name": "B", "transform": { "position": [0, 0, 3] } },
                { "name": "C", "transform": { "position": [4, 0, 3] } },
                { "name": "Cart", "components": [{ "type": "Engine.Tweens.SplineMover", "fields": { "Spline": { "ref": "" }, "Speed": 5 } }] }
              ]
            }
            """);
        // Works on a copy of the loaded template, and the copy's spline and cart must be linked to
        // each other by the references in the JSON.
        var line = SceneObject.Copy(w.Runtime.Resources.LoadTemplate("Test/Line")!);
        var cart = line.Find("Cart")!.GetBehaviour<SplineMover>()!;
        var reached = new List<int>();
        cart.PointReached += reached.Add;
        // 3 along Z from A to B plus 4 along X from B to C.
        Assert.Equal(7f, cart.Spline!.Length, 4);
        // Each step covers 5 * 0.1 = 0.5, so 20 steps would make 10 units and the cart is sure to
        // reach the end at 7.
        for (var i = 0; i < 20; i++) w.Runtime.Step(Dt);
        Assert.Equal(new Vector3(4, 0, 3), cart.Transform.Position, new VectorNear());
        Assert.Equal([1, 2], reached);
    }

    /// <summary>
    /// Lets Assert.Equal accept positions within 0.002 of each other. The hash is constant because
    /// vectors that count as equal must share a hash, and nearness gives no other value they would
    /// be sure to share.
    /// </summary>
    sealed class VectorNear : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 2e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
