/*
 * Checks when routines start, resume and end within the engine's frame loop. Each test builds a
 * Rig, adds behaviours to scene objects, starts IEnumerator bodies with StartRoutine and drives
 * frames with Step. Hooks and routine bodies write to one journal, so their relative order can be
 * compared; other tests have the body store Clock.FrameCount in a local. Rig.Take hands over the
 * journal and empties it, while Rig.Journal leaves it in place, so a Take before the action under
 * test drops earlier hook lines. The first Step of a rig is frame 1.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests
{
    /// <summary>Writes its own hooks and what its routines do into the journal.</summary>
    sealed class Runner : Probe
    {
        public void Say(string what) => Note(what);
    }

    /// <summary>
    /// The object's name becomes the prefix of the runner's journal lines, as in "o:wake". Wake and
    /// enable are already journalled when this returns, before any Step.
    /// </summary>
    static Runner NewRunner(string name = "r") => new SceneObject(name).AddBehaviour<Runner>();

    static IEnumerator Steps(Runner r, string label, params object?[] waits)
    {
        r.Say($"{label} start");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            r.Say($"{label} {i + 1} @{Clock.FrameCount}");
        }
        r.Say($"{label} end");
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_each_frame_between_frame_and_late_hooks()
    {
        using var rig = new Rig();
        var r = NewRunner();
        // The first frame also runs the first-frame hook; stepping past it and emptying the
        // journal leaves only the hooks that repeat in the exact lists below.
        rig.Step();
        Rig.Take();

        var routine = r.StartRoutine(Steps(r, "a", null, Wait.Frame));
        // StartRoutine itself runs the body up to its first yield, so this line is there before
        // any further Step.
        Assert.Equal(["r:a start"], Rig.Take());
        Assert.False(routine.IsDone);

        // This is frame 2, since one step was spent on the setup. A null and Wait.Frame must
        // behave alike: each costs one frame.
        rig.Step();
        Assert.Equal(["r:fixed", "r:frame", "r:a 1 @2", "r:late"], Rig.Take());
        rig.Step();
        Assert.Equal(["r:fixed", "r:frame", "r:a 2 @3", "r:a end", "r:late"], Rig.Take());
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_started_in_a_frame_hook_waits_a_whole_frame_for_its_first_yield()
    {
        using var rig = new Rig();
        var r = NewRunner();
        var starter = new SceneObject("s").AddBehaviour<ActingProbe>();
        starter.AtFrame = s =>
        {
            r.StartRoutine(Steps(r, "x", Wait.Frame));
            // Clears the hook after one run; otherwise each frame would start another x routine.
            s.AtFrame = null;
        };
        rig.Step();
        Assert.Contains("r:x start", Rig.Journal);
        // Routines resume after the frame hooks, so one started in a hook could be picked up later
        // in that same frame. It must not be: its first wait ends on frame 2.
        Assert.DoesNotContain(Rig.Journal, l => l.StartsWith("r:x 1"));
        rig.Step();
        Assert.Contains("r:x 1 @2", Rig.Take());
    }

    /// <summary>
    /// All rows wait 0.5 s. Scaled by 2, a 0.1 s frame counts 0.2 s, so frame 2 stands at 0.4 and
    /// frame 3 at 0.6, which passes the deadline. At scale 0 the clock stands still and -1 means
    /// never resumed. For 0.6 s frames the scaled clock reaches about 0.33 and then 0.67, giving
    /// frame 2, while the real clock is past 0.5 on frame 1.
    /// </summary>
    public static TheoryData<string, float, float, int> SecondWaits => new()
    {
        // wait kind, time scale, frame seconds, frame on which the routine goes on
        { "scaled", 1f, 0.1f, 5 },
        { "scaled", 2f, 0.1f, 3 },
        { "scaled", 0.5f, 0.1f, 10 },
        { "scaled", 0f, 0.1f, -1 },
        { "real", 1f, 0.1f, 5 },
        { "real", 0f, 0.1f, 5 },
        { "real", 2f, 0.1f, 5 },
        { "scaled", 1f, 0.6f, 2 },  // a long frame counts a third of a second of game time
        { "real", 1f, 0.6f, 1 },
    };

    [Theory]
    [MemberData(nameof(SecondWaits))]
    public void Waiting_seconds_follows_the_scaled_or_the_real_clock(string kind, float scale, float frameSeconds, int expectedFrame)
    {
        using var rig = new Rig();
        var r = NewRunner();
        rig.Rt.Time.TimeScale = scale;
        var resumed = -1;
        IEnumerator Body()
        {
            yield return kind == "real" ? Wait.RealSeconds(0.5f) : Wait.Seconds(0.5f);
            resumed = Clock.FrameCount;
        }
        r.StartRoutine(Body());
        // Twelve frames reach past the latest expected resume, frame 10, so -1 is not just a run
        // cut short.
        rig.Step(12, frameSeconds);
        Assert.Equal(expectedFrame, resumed);
    }

    /// <summary>
    /// Starts one routine from inside its first fixed step and records how many steps had been seen
    /// when that routine resumed. The flag keeps later steps from starting more.
    /// </summary>
    sealed class FixedStarter : Behaviour
    {
        public int FixedSeen;
        public int ResumedAfterFixed = -1;
        bool _started;

        protected internal override void OnFixedStep()
        {
            FixedSeen++;
            if (_started) return;
            _started = true;
            StartRoutine(Body());
        }

        IEnumerator Body()
        {
            yield return Wait.FixedStep;
            // OnFixedStep counts before the routine resumes, so this holds the number of the step
            // just finished: 1 would mean the wait ended in the step that started it, 2 means the
            // following one.
            ResumedAfterFixed = FixedSeen;
        }
    }

    [Fact]
    public void A_routine_that_waits_for_the_next_fixed_step_from_inside_one_resumes_after_the_following_step()
    {
        using var rig = new Rig();
        var s = new SceneObject("s").AddBehaviour<FixedStarter>();
        rig.Rt.Step(0.04f); // two fixed steps; the routine starts in the first
        Assert.Equal(2, s.FixedSeen);
        Assert.Equal(2, s.ResumedAfterFixed);
    }

    [Fact]
    public void Waiting_for_the_fixed_step_resumes_right_after_it_and_not_while_time_is_frozen()
    {
        using var rig = new Rig();
        var r = NewRunner();
        rig.Step();
        Rig.Take();
        var inFixed = new List<bool>();
        IEnumerator Body()
        {
            // Three waits for two fixed steps: the third is still pending when time is frozen, and
            // ends only once time runs again.
            for (var i = 0; i < 3; i++)
            {
                yield return Wait.FixedStep;
                inFixed.Add(rig.Rt.Time.InFixedStep);
                r.Say("after fixed");
            }
        }
        r.StartRoutine(Body());

        rig.Rt.Step(0.04f); // two fixed steps in one frame
        Assert.Equal(["r:fixed", "r:after fixed", "r:fixed", "r:after fixed", "r:frame", "r:late"], Rig.Take());
        Assert.Equal([true, true], inFixed);

        rig.Rt.Time.TimeScale = 0;
        // With a time scale of 0 no fixed step runs, so five frames go by without ending the wait.
        rig.Step(5);
        Assert.DoesNotContain("r:after fixed", Rig.Take());
        rig.Rt.Time.TimeScale = 1;
        rig.Step();
        Assert.Equal(["r:fixed", "r:after fixed", "r:frame", "r:late"], Rig.Take());
    }

    [Fact]
    public void Waiting_until_or_while_checks_the_condition_each_frame()
    {
        using var rig = new Rig();
        var r = NewRunner();
        var open = false;
        var checks = 0;
        var untilAt = -1;
        var whileAt = -1;
        IEnumerator Until()
        {
            // Counting inside the condition shows how often it is evaluated, not just when the
            // routine resumes.
            yield return Wait.Until(() => { checks++; return open; });
            untilAt = Clock.FrameCount;
        }
        IEnumerator While()
        {
            yield return Wait.While(() => !open);
            whileAt = Clock.FrameCount;
        }
        r.StartRoutine(Until());
        r.StartRoutine(While());
        rig.Step(3);
        Assert.Equal(-1, untilAt);
        // One check per frame and none at the moment of the yield, which would have made four.
        Assert.Equal(3, checks);
        open = true;
        rig.Step(2);
        Assert.Equal(4, untilAt);
        Assert.Equal(4, whileAt);
        // The check on frame 4 succeeds and ends the wait, so frame 5 adds none.
        Assert.Equal(4, checks);
    }

    [Fact]
    public void A_nested_enumerator_runs_inline_and_a_yielded_routine_is_waited_for()
    {
        using var rig = new Rig();
        var r = NewRunner();
        var other = NewRunner("o");
        IEnumerator Inner()
        {
            r.Say("inner start");
            yield return null;
            r.Say("inner end");
        }
        IEnumerator Outer()
        {
            r.Say("outer start");
            // Yielding an enumerator runs it as part of this routine, to its first wait at once;
            // "inner start" is therefore journalled before any Step.
            yield return Inner();
            r.Say($"outer after inner @{Clock.FrameCount}");
            // Started during frame 1, side uses up its three waits on frames 2, 3 and 4. Outer
            // goes on in frame 4 too, with no extra frame lost after side ends.
            var side = other.StartRoutine(Steps(other, "side", null, null, null));
            yield return side;
            r.Say($"outer after side @{Clock.FrameCount}");
        }
        var outer = r.StartRoutine(Outer());
        Assert.Equal(["r:wake", "r:enable", "o:wake", "o:enable", "r:outer start", "r:inner start"], Rig.Take());

        rig.Step(5);
        var lines = Rig.Take().Where(l => !l.EndsWith(":first") && !l.EndsWith(":fixed") && !l.EndsWith(":frame") && !l.EndsWith(":late"));
        Assert.Equal(
            ["r:inner end", "r:outer after inner @1", "o:side start", "o:side 1 @2", "o:side 2 @3", "o:side 3 @4", "o:side end", "r:outer after side @4"],
            lines);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void A_routine_waits_for_an_operation_and_finished_routines_report_it()
    {
        using var rig = new Rig();
        var r = NewRunner();
        var op = new ManualOperation();
        var resumed = -1;
        IEnumerator Body()
        {
            yield return op;
            resumed = Clock.FrameCount;
        }
        var routine = r.StartRoutine(Body());
        var finished = 0;
        routine.Finished += _ => finished++;
        rig.Step(3);
        Assert.Equal(-1, resumed);
        op.Finish();
        // The operation was finished between frames; the waiting routine notices on the next one,
        // frame 4, and its Finished event is raised once.
        rig.Step();
        Assert.Equal(4, resumed);
        Assert.Equal(1, finished);
        Assert.True(routine.IsDone);
    }

    sealed class ManualOperation : Operation
    {
        public void Finish() => Complete();
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_stop_all_ends_only_the_behaviours_own()
    {
        using var rig = new Rig();
        var r = NewRunner();
        var other = NewRunner("o");
        var a = r.StartRoutine(Steps(r, "a", null, null, null));
        var b = r.StartRoutine(Steps(r, "b", null, null, null));
        var c = other.StartRoutine(Steps(other, "c", null, null, null));
        rig.Step();
        r.StopRoutine(a);
        // Stopping null is allowed and must leave b and c alone.
        r.StopRoutine(null);
        rig.Step();
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        r.StopAllRoutines();
        // Stopping takes effect at once, with no Step needed before IsDone is true.
        Assert.True(b.IsDone);
        Assert.False(c.IsDone);
        rig.Step(3);
        var lines = Rig.Take();
        Assert.DoesNotContain("r:a 2 @2", lines);
        Assert.Contains("r:b 2 @2", lines);
        Assert.DoesNotContain("r:b 3 @3", lines);
        Assert.Contains("o:c end", lines);
    }

    [Fact]
    public void A_routine_that_stops_itself_goes_no_further()
    {
        using var rig = new Rig();
        var r = NewRunner();
        // Declared ahead of the body so that the closure can see the routine, which is assigned
        // only when StartRoutine returns. The yield before the stop makes sure that has happened.
        Routine? self = null;
        IEnumerator Body()
        {
            yield return null;
            r.StopRoutine(self);
            // Stopping cannot break off a body that is already executing: it runs on to its next
            // yield and is then not resumed.
            r.Say("after stop");
            yield return null;
            r.Say("never");
        }
        self = r.StartRoutine(Body());
        rig.Step(3);
        var lines = Rig.Take();
        Assert.Contains("r:after stop", lines);
        Assert.DoesNotContain("r:never", lines);
        Assert.True(self.IsDone);
    }

    [Fact]
    public void A_routine_started_when_another_finishes_survives_stop_all()
    {
        using var rig = new Rig();
        var r = NewRunner();
        var first = r.StartRoutine(Steps(r, "first", null, null));
        Routine? next = null;
        // The handler runs inside StopAllRoutines, while r's routines are being ended. The new
        // routine belongs to the same behaviour but must not be swept up with them.
        first.Finished += _ => next = r.StartRoutine(Steps(r, "next", Wait.Frame));
        r.StopAllRoutines();
        Assert.True(first.IsDone);
        Assert.NotNull(next);
        rig.Step(2);
        Assert.Contains("r:next end", Rig.Take());
    }

    public static TheoryData<string> Endings => new() { "deactivate object", "deactivate parent", "destroy object", "destroy behaviour" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Routines_end_when_their_object_goes_inactive_or_is_destroyed(string how)
    {
        using var rig = new Rig();
        var parent = new SceneObject("parent");
        var obj = new SceneObject("r");
        obj.SetParent(parent);
        var r = obj.AddBehaviour<Runner>();
        var routine = r.StartRoutine(Steps(r, "loop", null, null, null, null, null));
        rig.Step();
        switch (how)
        {
            case "deactivate object": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": obj.Destroy(); break;
            case "destroy behaviour": r.Destroy(); break;
        }
        // Destruction takes effect during a later step rather than inside Destroy, so one step is
        // needed before the routine must be done.
        rig.Step();
        Assert.True(routine.IsDone);
        // Making the objects active again must not revive an ended routine. The call is also made
        // on an object that was destroyed.
        obj.SetActive(true);
        parent.SetActive(true);
        rig.Step(5);
        // Looks for the third wait onwards, because in the destroy cases the frame that completes
        // the destruction may still carry the routine through its second.
        Assert.DoesNotContain(Rig.Journal, l => l.Contains("loop 3") || l.Contains("loop end"));
    }

    [Fact]
    public void Disabling_only_the_behaviour_keeps_its_routines_running()
    {
        using var rig = new Rig();
        var r = NewRunner();
        var routine = r.StartRoutine(Steps(r, "loop", null, null));
        // Only the behaviour is switched off; its object stays active, and it is the object's
        // state that decides whether routines go on.
        r.Enabled = false;
        rig.Step(3);
        Assert.True(routine.IsDone);
        Assert.Contains("r:loop end", Rig.Take());
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var rig = new Rig();
        var r = NewRunner();
        r.Owner.SetActive(false);
        var routine = r.StartRoutine(Steps(r, "never", Wait.Frame));
        // The caller gets a routine that is already done rather than null, and the body is never
        // entered, not even to its first yield.
        Assert.True(routine.IsDone);
        Assert.DoesNotContain("r:never start", Rig.Take());
        Assert.Contains(rig.Errors, e => e.Contains("routine") && e.Contains("r"));
    }

    [Fact]
    public void A_throwing_routine_or_condition_is_logged_ends_and_leaves_the_others_running()
    {
        using var rig = new Rig();
        var r = NewRunner();
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator ThrowsNested()
        {
            // The exception rises from an inlined enumerator, so it has to end the outer routine
            // as well.
            yield return Throws();
        }
        IEnumerator WaitsOn(Routine other)
        {
            yield return other;
            r.Say($"waiter resumed @{Clock.FrameCount}");
        }
        var bad = r.StartRoutine(Throws());
        var nested = r.StartRoutine(ThrowsNested());
        var waiter = r.StartRoutine(WaitsOn(nested));
        var badWait = r.StartRoutine(WaitThrowing());
        var good = r.StartRoutine(Steps(r, "good", null, null));
        static IEnumerator WaitThrowing()
        {
            yield return Wait.Until(() => throw new InvalidOperationException("condition broke"));
        }

        rig.Step(3);
        Assert.True(bad.IsDone && nested.IsDone && badWait.IsDone && waiter.IsDone && good.IsDone);
        var lines = Rig.Take();
        Assert.Contains("r:good end", lines);
        // A routine that ends by throwing still releases those waiting on it, here in the same
        // frame 1.
        Assert.Contains("r:waiter resumed @1", lines);
        // Both count; the second, the same error within a second, is folded into the first's line.
        Assert.Contains(rig.Errors, e => e.Contains("routine broke"));
        Assert.Contains(rig.Errors, e => e.Contains("condition broke"));
        // One each for bad, nested and badWait; the waiter and good add none.
        Assert.Equal(3, rig.Rt.UnhandledErrors);
    }

    [Fact]
    public void An_unknown_yield_waits_one_frame_with_a_warning()
    {
        using var rig = new Rig();
        var r = NewRunner();
        // A yielded value the engine does not know, here a boxed int, costs one frame like null,
        // and the warning names its type.
        var routine = r.StartRoutine(Steps(r, "odd", 42));
        rig.Step();
        Assert.True(routine.IsDone);
        Assert.Contains(rig.Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("Int32"));
    }

    public static TheoryData<string> TimedWaits => new() { "scaled", "real" };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void One_shared_wait_object_gives_each_routine_that_yields_it_its_own_deadline(string kind)
    {
        using var rig = new Rig();
        var r = NewRunner();
        Wait Make() => kind == "real" ? Wait.RealSeconds(0.1f) : Wait.Seconds(0.1f);
        // Waits are shared by kind and length: the same request gives the same object, while
        // another kind or length gives another.
        Assert.Same(Make(), Make());
        Assert.NotSame(Wait.Seconds(0.1f), Wait.RealSeconds(0.1f));
        Assert.NotSame(Make(), kind == "real" ? Wait.RealSeconds(0.2f) : Wait.Seconds(0.2f));

        var resumed = new List<string>();
        IEnumerator Body(string name)
        {
            for (var i = 0; i < 2; i++)
            {
                // Both routines yield the same object, so the deadline has to be kept per routine.
                // Kept in the wait, b's yield at frame 3 would shift a's deadline. At 0.02 s a
                // frame, 0.1 s is five frames: a resumes on 5 and 10, b on 8 and 13.
                yield return Make();
                resumed.Add($"{name}@{Clock.FrameCount}");
            }
        }
        r.StartRoutine(Body("a"));
        rig.Step(3, 0.02f);
        r.StartRoutine(Body("b"));
        rig.Step(12, 0.02f);

        // a waits from 0 to 0.1 and 0.2 s; b from 0.06 to 0.16 and 0.26 s.
        Assert.Equal(["a@5", "b@8", "a@10", "b@13"], resumed);
    }

    [Fact]
    public void Until_and_while_hand_out_one_wait_per_condition_and_keep_their_senses_apart()
    {
        using var rig = new Rig();
        var r = NewRunner();
        var open = false;
        // Held in a variable so that each call below passes the same delegate instance.
        Func<bool> isOpen = () => open;
        Assert.Same(Wait.Until(isOpen), Wait.Until(isOpen));
        Assert.Same(Wait.While(isOpen), Wait.While(isOpen));
        Assert.NotSame(Wait.Until(isOpen), Wait.While(isOpen));

        var seen = new List<string>();
        IEnumerator Gate(string name, Wait wait)
        {
            yield return wait;
            seen.Add($"{name} open={open}");
        }
        r.StartRoutine(Gate("until", Wait.Until(isOpen)));
        r.StartRoutine(Gate("while", Wait.While(isOpen)));
        rig.Step(2);
        // The gate is closed, so While has nothing to wait for and ends on the first frame, while
        // Until holds on.
        Assert.Equal(["while open=False"], seen);
        open = true;
        rig.Step();
        Assert.Equal(["while open=False", "until open=True"], seen);
    }

    [Fact]
    public void Hiding_a_subtree_ends_each_routine_under_it_once_and_leaves_the_rest_running()
    {
        using var rig = new Rig();
        var parent = new SceneObject("p");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.SetParent(parent);
        b.SetParent(a);
        var ra = a.AddBehaviour<Runner>();
        var rb = b.AddBehaviour<Runner>();
        var outside = NewRunner("out");
        var a1 = ra.StartRoutine(Steps(ra, "a1", null, null, null));
        var a2 = ra.StartRoutine(Steps(ra, "a2", null, null, null));
        var b1 = rb.StartRoutine(Steps(rb, "b1", null, null, null));
        var kept = outside.StartRoutine(Steps(outside, "out", null, null, null));
        var alreadyStopped = ra.StartRoutine(Steps(ra, "gone", null, null, null));
        ra.StopRoutine(alreadyStopped);
        var finished = new List<string>();
        // A handler that stops a routine of the same behaviour while they are being stopped.
        a1.Finished += _ => { finished.Add("a1"); ra.StopRoutine(a2); };
        a2.Finished += _ => finished.Add("a2");
        b1.Finished += _ => finished.Add("b1");
        // Subscribed after the routine was stopped, so the handler must not run: ending is not
        // reported to latecomers.
        alreadyStopped.Finished += _ => finished.Add("gone");
        kept.Finished += _ => finished.Add("out");
        rig.Step();

        // Hides a and its child b, but not the parent p or the unrelated object. The three
        // routines end inside this call, a's before b's.
        a.SetActive(false);

        Assert.True(a1.IsDone && a2.IsDone && b1.IsDone);
        Assert.False(kept.IsDone);
        Assert.Equal(["a1", "a2", "b1"], finished);
        rig.Step(3);
        Assert.Equal(["a1", "a2", "b1", "out"], finished);
        var lines = Rig.Take();
        Assert.Contains("out:out end", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("a:") && l.Contains(" 2 @") || l.StartsWith("b:") && l.Contains(" 2 @"));
    }
}
