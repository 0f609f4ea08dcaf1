/*
 * Tests the queue that brings work from other threads onto the thread that steps the runtime, and
 * the operations routines wait on. Post only stores an action; the next Step drains the queue
 * before the frame's hooks, and work posted during the drain waits one frame more. Exceptions are
 * logged and counted in UnhandledErrors without stopping the remaining work. WorkOperation stands
 * for a job that a worker finishes through the queue.
 */
namespace Engine.Tests;

public class FrameQueueTests
{
    [Fact]
    public void Work_posted_from_worker_threads_runs_on_the_stepping_thread_before_the_frame_hooks()
    {
        using var rig = new Rig();
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var threads = new HashSet<int>();
        var probe = new SceneObject("p").AddBehaviour<ActingProbe>();
        // Gets the probe's first frame out of the way, so the journal below holds one ordinary
        // frame.
        rig.Step();
        Rig.Take();

        // The actions write to a plain List and HashSet without locks. That works only because
        // they run one after another on the stepping thread, which is the rule under test.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            rig.Rt.MainThread.Post(() =>
            {
                ran.Add(i);
                threads.Add(Environment.CurrentManagedThreadId);
                if (i == 0) Rig.Journal.Add("queued work");
            }));
        Assert.Empty(ran);
        Assert.Equal(400, rig.Rt.MainThread.Pending);

        rig.Rt.Step(0.02f);
        // Sorted first, because the order in which parallel workers post is not fixed.
        Assert.Equal(Enumerable.Range(0, 400), ran.Order());
        Assert.Equal([mainThread], threads);
        Assert.Equal(0, rig.Rt.MainThread.Pending);
        Assert.Equal(["queued work", "p:fixed", "p:frame", "p:late"], Rig.Take());
    }

    [Fact]
    public void Work_posted_while_the_queue_drains_waits_for_the_next_frame()
    {
        using var rig = new Rig();
        var log = new List<string>();
        rig.Rt.MainThread.Post(() =>
        {
            log.Add("outer " + Clock.FrameCount);
            // Posted during the drain of frame 1, so it runs in frame 2. Draining until empty
            // would let work that reposts itself hold up the frame forever.
            rig.Rt.MainThread.Post(() => log.Add("inner " + Clock.FrameCount));
        });
        rig.Step();
        Assert.Equal(["outer 1"], log);
        rig.Step();
        Assert.Equal(["outer 1", "inner 2"], log);
    }

    [Fact]
    public void Work_that_throws_is_logged_and_the_rest_still_runs()
    {
        using var rig = new Rig();
        var ran = 0;
        rig.Rt.MainThread.Post(() => ran++);
        rig.Rt.MainThread.Post(() => throw new InvalidOperationException("worker result broke"));
        rig.Rt.MainThread.Post(() => ran++);
        rig.Step();
        Assert.Equal(2, ran);
        Assert.Contains(rig.Errors, e => e.Contains("worker result broke"));
        // It escaped game code, so a headless run counts it as a failure.
        Assert.Equal(1, rig.Rt.UnhandledErrors);
    }

    sealed class WakesBadly : Behaviour
    {
        protected internal override void OnWake() => throw new InvalidOperationException("woke badly");
    }

    [Fact]
    public void Errors_caught_inside_queued_work_count_along_with_work_that_throws()
    {
        using var rig = new Rig();
        // The hook's failure is caught and counted by the engine while the work runs.
        rig.Rt.MainThread.Post(() => new SceneObject("made by work").AddBehaviour<WakesBadly>());
        rig.Rt.MainThread.Post(() => throw new InvalidOperationException("worker result broke"));
        rig.Step();
        // One error was caught around the wake hook and one around the queued action; neither
        // count may overwrite the other.
        Assert.Equal(2, rig.Rt.UnhandledErrors);
    }

    [Fact]
    public void A_routine_can_wait_for_work_finished_on_a_worker_thread()
    {
        using var rig = new Rig();
        var op = new WorkOperation();
        var b = new SceneObject("w").AddBehaviour<Probe>();
        var resumedAt = -1;
        IEnumerator<object?> Body()
        {
            yield return op;
            resumedAt = Clock.FrameCount;
        }
        b.StartRoutine(Body());

        var worker = new Thread(() => rig.Rt.MainThread.Post(() => op.Finish()));
        worker.Start();
        // Waiting for the thread guarantees that the work is queued before the frame starts, which
        // makes frame 1 a certain result.
        worker.Join();
        rig.Step();
        // The queue drains first, so the routine resumes in that same frame.
        Assert.Equal(1, resumedAt);
        Assert.True(op.IsDone);
    }

    sealed class WorkOperation : Operation
    {
        public void Finish() => Complete();
    }

    [Fact]
    public void An_operation_calls_completion_handlers_once_and_late_handlers_at_once()
    {
        var op = new WorkOperation();
        var calls = new List<string>();
        op.Completed += _ => calls.Add("early");
        op.Completed += _ => throw new InvalidOperationException("handler broke");
        op.Completed += _ => calls.Add("early too");
        // The broken handler is expected to be logged, so console output is off meanwhile. The
        // switch is static, hence the finally block that turns it on again for later tests.
        Log.ConsoleEnabled = false;
        try
        {
            op.Finish();
            // The second call must do nothing, or the handlers would run twice.
            op.Finish();
        }
        finally { Log.ConsoleEnabled = true; }
        op.Completed += _ => calls.Add("late");
        // The throwing handler does not cut off the one after it, and a handler added after
        // completion runs during the subscription itself.
        Assert.Equal(["early", "early too", "late"], calls);
        Assert.Equal(1f, op.Progress);
        Assert.False(op.Failed);
        Assert.True(Operation.Done("no disk").Failed);
        Assert.Equal("no disk", Operation.Done("no disk").Error);
    }
}
