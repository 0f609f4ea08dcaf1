/*
 * Runs whole games through HeadlessHost and checks the exit code, the frame count and the quit
 * hook for each way a run can end: a frame or second limit, a quit request, a failed start, or an
 * error. A test builds its runtime first, then attaches a FrameCounter to a scene object and sets
 * the frame at which it should misbehave, and last hands the runtime to the host. The host
 * delivers input, runs the frame's hooks and then draws, so small fakes for the input source and
 * the renderer can act at a known point in that order. The counters are read only after Run has
 * returned.
 */
using Engine;

namespace Engine.Tests;

public class HostHeadlessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives every
    /// case its own folder and no run finds another's saves.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ah-host-" + Guid.NewGuid().ToString("N"));

    Runtime NewRuntime() => new(new RuntimeOptions { DataFolder = _dir, ContentFolder = _dir });

    public void Dispose()
    {
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        // DirectoryNotFoundException is an IOException, so a test that never caused the folder to
        // be made passes through here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Misbehaves on demand at a chosen frame. Frames are counted from 1, so the default of -1
    /// matches none and leaves that fault switched off.
    /// </summary>
    sealed class FrameCounter : Behaviour
    {
        public int Frames;
        public int QuitCalls;
        public int QuitAtFrame = -1;
        public int ThrowAtFrame = -1;
        public bool ThrowAtQuit;
        public int FailStartAtFrame = -1;

        protected internal override void OnFrame()
        {
            // Counting comes before the checks, so a frame that throws is still counted: an error
            // at frame 3 of 10 leaves Frames at 10.
            Frames++;
            // The throw comes before the quit and fail checks, so a frame set to do both would
            // only throw.
            if (Frames == ThrowAtFrame) throw new InvalidOperationException("boom");
            if (Frames == QuitAtFrame) Runtime.Current.RequestQuit();
            if (Frames == FailStartAtFrame) Runtime.Current.FailStartup("no data");
        }

        protected internal override void OnAppQuit()
        {
            // Counted before the throw, so a failing quit hook still shows that it was called.
            QuitCalls++;
            if (ThrowAtQuit) throw new InvalidOperationException("quit boom");
        }
    }

    /// <summary>
    /// Throws from the drawing step, which lies outside the behaviour hooks. The count is raised
    /// before it is compared, so atFrame 4 means the fourth draw.
    /// </summary>
    sealed class ThrowingRenderer(int atFrame) : ISceneRenderer
    {
        int _n;
        public void DrawFrame(Runtime runtime)
        {
            if (++_n == atFrame) throw new InvalidOperationException("draw boom");
        }
    }

    /// <summary>
    /// Frames, seconds, frame time, then the frames expected. Seconds become frames by dividing by
    /// the frame time and rounding up: 2.0 s at 1/60 s is 120 frames. A null limit does not apply.
    /// </summary>
    public static TheoryData<int?, double?, float, int> Limits => new()
    {
        { 120, null, 1f / 60f, 120 },
        { 0, null, 1f / 60f, 0 },
        { null, 2.0, 1f / 60f, 120 },
        { null, 1.0, 0.1f, 10 },
        { null, 0.25, 0.1f, 3 },   // a part frame still runs: 0.25 s needs three 0.1 s frames
        { 30, 2.0, 1f / 60f, 30 },  // whichever limit comes first
        { 500, 1.0, 1f / 60f, 60 },
    };

    [Theory, MemberData(nameof(Limits))]
    public void RunsTheFramesOrSecondsAskedFor(int? frames, double? seconds, float frameTime, int expectedFrames)
    {
        var rt = NewRuntime();
        var counter = new SceneObject("c").AddBehaviour<FrameCounter>();
        var host = new HeadlessHost { Limits = new RunLimits { Frames = frames, Seconds = seconds }, FrameTime = frameTime };

        Assert.Equal(ExitCodes.Ok, host.Run(rt));
        // The host, the behaviour and the runtime's clock must agree on the count, so a frame
        // skipped or run twice in any of them shows up.
        Assert.Equal(expectedFrames, host.FramesRun);
        Assert.Equal(expectedFrames, counter.Frames);
        Assert.Equal(expectedFrames, rt.Time.FrameCount);
        // Compared to three decimals because a sum of float steps such as 1/60 does not land
        // exactly on the product.
        Assert.Equal(expectedFrames * frameTime, rt.Time.UnscaledTime, 3);
        // The quit hook runs once even in the row with a limit of 0, where no frame runs at all.
        Assert.Equal(1, counter.QuitCalls);
    }

    [Fact]
    public void AQuitRequestStopsTheRunCleanlyAfterThatFrame()
    {
        var rt = NewRuntime();
        var counter = new SceneObject("c").AddBehaviour<FrameCounter>();
        counter.QuitAtFrame = 5;

        var host = new HeadlessHost();   // no limit: only the quit ends it
        Assert.Equal(ExitCodes.Ok, host.Run(rt));
        // The frame that asks to quit is finished and counted, and no sixth one starts.
        Assert.Equal(5, host.FramesRun);
        Assert.Equal(1, counter.QuitCalls);
    }

    [Fact]
    public void AnErrorCaughtInGameCodeKeepsTheGameRunningButFailsTheRun()
    {
        var rt = NewRuntime();
        var counter = new SceneObject("c").AddBehaviour<FrameCounter>();
        counter.ThrowAtFrame = 3;

        var host = new HeadlessHost { Limits = new RunLimits { Frames = 10 } };
        // The exception from frame 3 is caught inside the runtime, so all 10 frames run, yet the
        // exit code still reports it.
        Assert.Equal(ExitCodes.GameError, host.Run(rt));
        Assert.Equal(10, counter.Frames);
        Assert.Equal(1, counter.QuitCalls);
    }

    [Fact]
    public void AnErrorEscapingAFrameStopsTheRunShutsDownAndFails()
    {
        var rt = NewRuntime();
        var counter = new SceneObject("c").AddBehaviour<FrameCounter>();
        var host = new HeadlessHost { Limits = new RunLimits { Frames = 10 }, Renderer = new ThrowingRenderer(4) };

        Assert.Equal(ExitCodes.GameError, host.Run(rt));
        // The hooks of a frame run before it is drawn, so the behaviour has seen frame 4 when the
        // fourth draw throws.
        Assert.Equal(4, counter.Frames);
        Assert.Equal(1, counter.QuitCalls);
        // The error went past the runtime to the host, so the runtime's own count stays at 0 and
        // the exit code has to come from the host.
        Assert.Equal(0, rt.UnhandledErrors);
    }

    [Theory]
    [InlineData(null, 4)]   // no limit: the failure ends the run
    [InlineData(100, 4)]
    [InlineData(2, 2)]      // failed on the last frame the limit allows
    public void AFailedStartUpEndsTheRunAfterItsFrameWithTheStartUpCode(int? frames, int expectedFrames)
    {
        var rt = NewRuntime();
        var counter = new SceneObject("c").AddBehaviour<FrameCounter>();
        // Puts the failure on the last frame expected: frame 4 without a limit or with 100, and
        // frame 2 when the limit is 2.
        counter.FailStartAtFrame = Math.Min(4, expectedFrames);
        // An ordinary game error in frame 1 as well, so the test also proves that the start-up
        // code wins over GameError.
        counter.ThrowAtFrame = 1;

        var code = new HeadlessHost { Limits = new RunLimits { Frames = frames } }.Run(rt);

        Assert.Equal(ExitCodes.StartupFailed, code);
        // Pins the number itself, because the process's exit code is seen outside the program,
        // where the constant's name is not.
        Assert.Equal(3, ExitCodes.StartupFailed);
        Assert.Equal(expectedFrames, counter.Frames);
        Assert.Equal(1, counter.QuitCalls);
        Assert.Equal("no data", rt.StartupFailure);
    }

    [Fact]
    public void TheFirstReasonForAFailedStartIsKept()
    {
        var rt = NewRuntime();
        rt.FailStartup("first");
        rt.FailStartup("second");
        Assert.Equal("first", rt.StartupFailure);
        // Assert.Throws wants exactly ArgumentException; a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => rt.FailStartup(""));
    }

    [Fact]
    public void AnErrorWhileQuittingFailsTheRun()
    {
        var rt = NewRuntime();
        var counter = new SceneObject("c").AddBehaviour<FrameCounter>();
        counter.ThrowAtQuit = true;
        // Both frames run without error, so only the throw in the quit hook can have caused this
        // code.
        Assert.Equal(ExitCodes.GameError, new HeadlessHost { Limits = new RunLimits { Frames = 2 } }.Run(rt));
    }

    [Fact]
    public void InputIsDeliveredBeforeEachFrameSoTheFrameSeesIt()
    {
        var rt = NewRuntime();
        var seen = new List<bool>();
        new SceneObject("probe").AddBehaviour<PointerProbe>().Seen = seen;
        var script = new ScriptedPointer([false, true, true, false]);

        // The limit matches the four scripted states; a fifth frame would index past the end of
        // the array.
        new HeadlessHost { Limits = new RunLimits { Frames = 4 }, Input = script }.Run(rt);
        // Pressed marks the change and not the state: held goes false, true, true, false, so only
        // frame 2 sees a press. Were input delivered after the frame, frame 2 could not see it
        // yet.
        Assert.Equal([false, true, false, false], seen);
    }

    sealed class PointerProbe : Behaviour
    {
        public List<bool> Seen = [];
        protected internal override void OnFrame() => Seen.Add(Runtime.Current.Input.PointerPressed);
    }

    sealed class ScriptedPointer(bool[] held) : IInputSource
    {
        int _i;
        public void Deliver(Runtime runtime) => runtime.Input.SetPointer(default, default, held[_i++]);
    }

    [Fact]
    public void TheHostInstallsItsTextMeasurerForTheRuntime()
    {
        var rt = NewRuntime();
        var measurer = new FixedAdvanceTextMeasurer { AdvancePerFontSize = 1f };
        new HeadlessHost { Limits = new RunLimits { Frames = 1 }, Text = measurer }.Run(rt);
        Assert.Same(measurer, HostServices.Of(rt).Text);
    }
}
