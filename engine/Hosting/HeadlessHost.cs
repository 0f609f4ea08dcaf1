namespace Engine;

/// <summary>
/// Runs the game with no window: steps a fixed frame time for the given frames or seconds, until
/// the game asks to quit, or until the frame in which the start-up failed, then shuts the runtime
/// down. Exit code 0 on a clean run; 3 for a failed start-up; 1 when an error escaped game code.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public RunLimits Limits { get; init; } = new();
    public float FrameTime { get; init; } = DefaultFrameTime;

    /// <summary>Optional: feeds input before each frame (scripted tests).</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Optional: draws after each frame.</summary>
    public ISceneRenderer? Renderer { get; init; }

    /// <summary>Text measurement; the text engine, as in the window, unless a test picks another.</summary>
    public ITextMeasurer Text { get; init; } = new Engine.Text.TextEngineMeasurer();

    /// <summary>Frames stepped by the last run.</summary>
    public int FramesRun { get; private set; }

    public int Run(Runtime runtime)
    {
        if (!(FrameTime > 0)) throw new ArgumentOutOfRangeException(nameof(FrameTime), FrameTime, "The frame time must be above zero.");
        var services = HostServices.Of(runtime);
        services.Text = Text;
        FramesRun = 0;
        var escaped = false;
        try
        {
            while (!runtime.QuitRequested && !Limits.Reached(FramesRun, FramesRun * (double)FrameTime))
            {
                Input?.Deliver(runtime);
                runtime.Step(FrameTime);
                FramesRun++;
                Renderer?.DrawFrame(runtime);
                // Nothing is waiting for a start that failed; no window keeps its reason on show.
                if (runtime.StartupFailed) break;
            }
        }
        catch (Exception e)
        {
            escaped = true;
            Log.Error($"Unhandled error in frame {FramesRun + 1}: {e.Message}", e);
        }
        return HostExit.Finish(runtime, escaped);
    }
}

/// <summary>The end of every host's run: shut the runtime down and say how it went.</summary>
public static class HostExit
{
    public static int Finish(Runtime runtime, bool errorEscaped)
    {
        try { runtime.Shutdown(); }
        catch (Exception e)
        {
            errorEscaped = true;
            Log.Error("Shutting down failed: " + e.Message, e);
        }
        if (runtime.StartupFailure is { } reason)
        {
            Log.Error("The start-up failed: " + reason);
            return ExitCodes.StartupFailed;
        }
        if (errorEscaped || runtime.UnhandledErrors > 0)
        {
            Log.Error($"The run ended with errors ({runtime.UnhandledErrors} caught in game code{(errorEscaped ? ", one escaped a frame" : "")}).");
            return ExitCodes.GameError;
        }
        return ExitCodes.Ok;
    }
}
