/*
 * Drives errors into a runtime and checks how they are counted, logged and reported. Each error is
 * counted at once, but a repeat of the same one within a second is held back and told later as one
 * line with a number, either when its second is over or at shutdown. The real-time clock is a
 * field that the tests set through StepAt, so those seconds are exact. The rig collects the log
 * and _reports collects what ErrorReported sends.
 */
namespace Engine.Tests;

public sealed class CaughtErrorTests : IDisposable
{
    double _now;
    readonly Rig _rig;
    readonly List<ErrorReport> _reports = [];

    public CaughtErrorTests()
    {
        // The lambda reads the field on each call, so assigning _now is enough to move the
        // runtime's clock.
        _rig = new Rig(o => o.RealTime = () => _now);
        _rig.Rt.ErrorReported += _reports.Add;
    }

    public void Dispose() => _rig.Dispose();

    Runtime Rt => _rig.Rt;

    // One frame at the given real time.
    void StepAt(double seconds)
    {
        // Set before the step so the whole frame sees the new time. Real time moves by the
        // caller's choice, while game time moves 0.02 s whatever the value.
        _now = seconds;
        Rt.Step(0.02f);
    }

    sealed class FailsEveryFrame : Behaviour
    {
        public string Message = "broken";
        protected internal override void OnFrame() => throw new InvalidOperationException(Message);
    }

    /// <summary>
    /// Filters by text so that a test sees its own error and not others logged beside it.
    /// </summary>
    string[] Lines(string containing) => _rig.Errors.Where(e => e.Contains(containing)).ToArray();

    sealed class Takes : Behaviour
    {
        public List<string> Heard = null!;
        public string? FailsIn;

        /// <summary>
        /// Notes the call before it throws, so the failing behaviour is in the list too and a
        /// missing name means its hook was not run.
        /// </summary>
        void Hear(string hook)
        {
            Heard.Add($"{Owner.Name} {hook}");
            if (hook == FailsIn) throw new InvalidOperationException("dropped");
        }

        protected internal override void OnFixedStep() => Hear(nameof(OnFixedStep));
        protected internal override void OnFrame() => Hear(nameof(OnFrame));
        protected internal override void OnLateFrame() => Hear(nameof(OnLateFrame));
    }

    [Theory]
    [InlineData("OnFixedStep")]
    [InlineData("OnFrame")]
    [InlineData("OnLateFrame")]
    public void A_hook_that_fails_is_told_by_name_and_the_behaviours_after_it_still_get_theirs(string hook)
    {
        var heard = new List<string>();
        var takers = new[] { "a", "b", "c" }.Select(name => new SceneObject(name).AddBehaviour<Takes>()).ToArray();
        foreach (var t in takers) t.Heard = heard;
        // A first frame runs with nothing failing, and what it noted is thrown away, so the frame
        // below is judged alone.
        StepAt(0);
        heard.Clear();
        takers[1].FailsIn = hook;
        // A frame as long as one fixed step, so OnFixedStep gets its turn along with the other two
        // hooks.
        Rt.Step(Rt.Time.FixedDeltaTime);
        // The names are one letter long, so the first character tells who was called, and in which
        // order.
        Assert.Equal(["a", "b", "c"], heard.Where(h => h.EndsWith(hook)).Select(h => h[..1]));
        Assert.Equal([$"b (Takes): {hook} failed: dropped"], Lines("dropped"));
    }

    [Fact]
    public void AnErrorIsLoggedOnceWithItsContextCountedAndReported()
    {
        var e = new InvalidOperationException("no fuel");
        Rt.ReportError(e, "Furnace: heat failed");

        var line = Assert.Single(_rig.Logged, l => l.Level == LogLevel.Error);
        Assert.Equal("Furnace: heat failed: no fuel", line.Message);
        Assert.Same(e, line.Exception);
        Assert.Equal(1, Rt.UnhandledErrors);
        var report = Assert.Single(_reports);
        Assert.Equal(("Furnace: heat failed", 1), (report.Context, report.Repeats));
        Assert.Same(e, report.Exception);
    }

    [Fact]
    public void AnErrorRepeatingEveryFrameIsLoggedOncePerSecondWithItsCountAndEveryOneIsCounted()
    {
        new SceneObject("bad").AddBehaviour<FailsEveryFrame>();
        // 60 frames a second for 2.5 seconds.
        for (var i = 0; i < 150; i++) StepAt(i / 60.0);

        Assert.Equal(150, Rt.UnhandledErrors);
        Assert.Equal(
        [
            "bad (FailsEveryFrame): OnFrame failed: broken",
            "bad (FailsEveryFrame): OnFrame failed: broken (repeated 60 times)",
            "bad (FailsEveryFrame): OnFrame failed: broken (repeated 60 times)",
        ], Lines("broken"));
        Assert.Equal([1, 60, 60], _reports.Select(r => r.Repeats));

        // What was held back when the run ends is still told.
        Rt.Shutdown();
        Assert.Equal("bad (FailsEveryFrame): OnFrame failed: broken (repeated 29 times)", Lines("broken")[^1]);
        // 1 + 60 + 60 + 29: the repeats over all reports add up to the number of errors, so none
        // is lost or told twice.
        Assert.Equal(150, _reports.Sum(r => r.Repeats));
    }

    [Fact]
    public void HeldBackRepeatsAreToldOnceTheirSecondIsOverEvenWhenTheErrorStops()
    {
        var bad = new SceneObject("bad").AddBehaviour<FailsEveryFrame>();
        StepAt(0);
        StepAt(0.1);
        StepAt(0.2);
        // The error stops here, with two repeats held back and no further one to push them out;
        // the passing of time alone must do it at 1 s.
        bad.Enabled = false;
        StepAt(0.5);
        Assert.Single(Lines("broken"));
        StepAt(1.0);
        Assert.Equal(["bad (FailsEveryFrame): OnFrame failed: broken", "bad (FailsEveryFrame): OnFrame failed: broken (repeated 2 times)"], Lines("broken"));
        // With nothing held back, a later frame must not tell a count of zero or the old one
        // again.
        StepAt(5);
        Assert.Equal(2, Lines("broken").Length);
    }

    /// <summary>
    /// The first row matches the error reported before it in context, type and message; each other
    /// row differs in just one of the three.
    /// </summary>
    public static TheoryData<string, Exception, bool> Repeats => new()
    {
        { "ctx", new InvalidOperationException("m"), true },
        { "other ctx", new InvalidOperationException("m"), false },
        { "ctx", new ArgumentException("m"), false },
        { "ctx", new InvalidOperationException("other m"), false },
    };

    [Theory, MemberData(nameof(Repeats))]
    public void OnlyTheSameContextTypeAndMessageAreHeldBack(string context, Exception second, bool heldBack)
    {
        // The clock stays at 0, so both errors fall within the same second.
        Rt.ReportError(new InvalidOperationException("m"), "ctx");
        Rt.ReportError(second, context);

        Assert.Equal(2, Rt.UnhandledErrors);
        Assert.Equal(heldBack ? 1 : 2, _reports.Count);
        Assert.Equal(heldBack ? 1 : 2, _rig.Errors.Count);
    }

    [Fact]
    public void AReceiverThatThrowsIsNotReportedAgainAndTheOthersStillGetTheReport()
    {
        var got = 0;
        // Added before the counting receiver, so an exception that broke off the calls would keep
        // the count at 0.
        Rt.ErrorReported += _ => throw new InvalidOperationException("receiver broke");
        Rt.ErrorReported += _ => got++;
        Rt.ReportError(new InvalidOperationException("first"), "ctx");

        Assert.Equal(1, got);
        // Still 1: the receiver's own failure becomes a warning. Reporting it as an error would
        // call the same receiver again, and it would throw again.
        Assert.Equal(1, Rt.UnhandledErrors);
        Assert.Contains(_rig.Logged, l => l.Level == LogLevel.Warning && l.Message.Contains("receiver broke"));
    }

    [Fact]
    public void ErrorsFromWorkerThreadsAreAllCounted()
    {
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 250; i++) Rt.ReportError(new IOException("disk"), "worker");
        })).ToList();
        threads.ForEach(t => t.Start());
        // All threads must be done before the totals are read.
        threads.ForEach(t => t.Join());

        Assert.Equal(1000, Rt.UnhandledErrors);
        Rt.Shutdown();
        Assert.Equal(1000, _reports.Sum(r => r.Repeats));
        // The clock does not move, so one error is told at once and the other 999 in a single line
        // at shutdown.
        Assert.Equal(2, Lines("disk").Length);
    }

    /// <summary>
    /// The expected log line, and an action that makes engine code catch an exception thrown in a
    /// callback.
    /// </summary>
    public static TheoryData<string, Action<Runtime>> Catchers => new()
    {
        { "Main-thread work failed: queued", rt => rt.MainThread.Post(() => throw new InvalidOperationException("queued")) },
        { "An operation's completion handler failed: handler", rt =>
            {
                var op = new Finishable();
                op.Completed += _ => throw new InvalidOperationException("handler");
                rt.MainThread.Post(() => Complete(op));
            } },
    };

    /// <summary>
    /// Gives the tests a public way to complete an operation.
    /// </summary>
    sealed class Finishable : Operation
    {
        public void Finish() => Complete();
    }

    static void Complete(Operation op) => ((Finishable)op).Finish();

    [Theory, MemberData(nameof(Catchers))]
    public void TheEngineCatchersGoThroughTheOnePath(string line, Action<Runtime> fail)
    {
        fail(Rt);
        // The actions only queue their work; this frame runs it, and the exception must not escape
        // from Step.
        StepAt(0);
        Assert.Equal(1, Rt.UnhandledErrors);
        Assert.Equal([line], _rig.Errors);
        Assert.Single(_reports);
    }

    [Fact]
    public void TheStaticPathReachesTheCurrentRuntime()
    {
        // No runtime is passed in: the static call has to find the one that the rig made.
        CaughtErrors.Report(new InvalidOperationException("x"), "static");
        Assert.Equal(1, Rt.UnhandledErrors);
        Assert.Equal("static: x", Assert.Single(_rig.Errors));
    }
}
