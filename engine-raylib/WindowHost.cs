using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Raised when the window cannot be opened here; the message says why.</summary>
public sealed class WindowHostUnavailableException(string reason, Exception? inner = null) : Exception(reason, inner);

/// <summary>
/// Runs the game in a resizable portrait window: reads mouse and keys, steps with the real frame
/// time, draws the loaded scenes, and shuts the runtime down when the window closes or the game
/// quits. With a screenshot path it writes a PNG of the window after the last frame. A scripted
/// run takes its input from a script instead of the mouse and keys, steps a fixed frame time as
/// the headless host does (so frame N is the same moment of the game in both), and writes PNGs
/// at chosen frames.
/// </summary>
public sealed class WindowHost : IHost
{
    public RunLimits Limits { get; init; } = new();

    /// <summary>Write a PNG of the window after the last frame (with <see cref="Limits"/> set).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The window's title bar.</summary>
    public required string Title { get; init; }

    /// <summary>Share of the screen's height the window takes at start.</summary>
    public float ScreenFraction { get; init; } = 0.9f;

    /// <summary>The window's size in pixels at start, instead of a share of the screen.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Optional: feeds input before each frame in place of the mouse and keys (a scripted run).</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Optional: game time of every frame, instead of the real time it took; frames then run as fast as they draw.</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Optional: PNGs to write, by frame (1 is the first): the window as that frame drew it.</summary>
    public IReadOnlyDictionary<int, string>? Screenshots { get; init; }

    /// <summary>
    /// Says why a window cannot be opened on this machine, or null when it may be. Touches the
    /// native library, so a missing one shows here rather than in the middle of a frame. When it
    /// may, the display stays open until <see cref="Run"/> has opened the window.
    /// </summary>
    public static string? WhyUnavailable()
    {
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64)
            return "the window library has no native build for 64-bit Arm Linux";
        if (DisplayProbe.WhyUnavailable() is { } noDisplay) return noDisplay;
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            DisplayProbe.Release();
            return "the native window library could not be loaded (" + e.Message + ")";
        }
        return null;
    }

    public int Run(Runtime runtime)
    {
        if (FixedFrameTime is { } fixedTime && !(fixedTime > 0))
            throw new ArgumentOutOfRangeException(nameof(FixedFrameTime), fixedTime, "The frame time must be above zero.");
        if (Size is { } size && (size.Width <= 0 || size.Height <= 0))
            throw new ArgumentOutOfRangeException(nameof(Size), size, "The window must be at least 1 x 1.");
        if (Screenshots is not null && Screenshots.Keys.Any(f => f < 1))
            throw new ArgumentOutOfRangeException(nameof(Screenshots), "Screenshot frames count from 1.");
        var why = WhyUnavailable();
        if (why is not null) throw new WindowHostUnavailableException(why);

        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        try
        {
            RL.InitWindow(Size?.Width ?? 540, Size?.Height ?? 960, Title);
        }
        finally
        {
            // The window library has its own connection now; the check's may go.
            DisplayProbe.Release();
        }
        if (!RL.IsWindowReady())
            throw new WindowHostUnavailableException("the window could not be opened (no usable display or OpenGL driver)");

        var renderer = new RaylibSceneRenderer();
        var input = Input ?? new RaylibInput();
        var shotsLeft = Screenshots?.Count ?? 0;
        Engine.Audio.IAudioDevice? audio = null;
        var escaped = false;
        var frames = 0;
        double seconds = 0;
        try
        {
            if (Size is null) FitToScreen();
            // Escape is the game's back key, not a way to close the window.
            RL.SetExitKey(KeyboardKey.Null);
            var services = HostServices.Of(runtime);
            services.Text = new Engine.Text.TextEngineMeasurer(renderer.TextEngine);
            audio = RaylibAudioDevice.Open(runtime);
            services.Audio = audio;
            services.Sound = new Engine.Audio.DeviceSoundOutput(runtime, audio);
            var targetFps = int.MinValue;
            var shotTaken = false;

            while (!RL.WindowShouldClose() && !runtime.QuitRequested && !Limits.Reached(frames, seconds))
            {
                // Frames of a fixed time need no pacing: they run as fast as they draw.
                var wantedFps = FixedFrameTime is null ? runtime.TargetFrameRate : 0;
                if (wantedFps != targetFps)
                {
                    targetFps = wantedFps;
                    RL.SetTargetFPS(targetFps > 0 ? targetFps : 0);
                }
                var viewport = DesignViewport.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
                services.Viewport = viewport;
                var focused = RL.IsWindowFocused();
                if (focused != runtime.HasFocus) runtime.SetFocus(focused);
                input.Deliver(runtime);

                // The first frame has no real time behind it yet.
                var dt = FixedFrameTime ?? (frames == 0 ? 0f : RL.GetFrameTime());
                runtime.Step(dt);
                (audio as RaylibAudioDevice)?.Update();
                frames++;
                seconds += dt;

                var last = ScreenshotPath is not null && (Limits.Reached(frames, seconds) || runtime.QuitRequested);
                RL.BeginDrawing();
                renderer.DrawFrame(runtime);
                if (Screenshots is not null && Screenshots.TryGetValue(frames, out var shot))
                {
                    WriteScreenshot(shot);
                    shotsLeft--;
                }
                if (last)
                {
                    WriteScreenshot(ScreenshotPath!);
                    shotTaken = true;
                }
                RL.EndDrawing();
            }
            if (shotsLeft > 0)
                Log.Error($"The run ended after frame {frames}, before the screenshots of frame{(shotsLeft == 1 ? "" : "s")} " +
                    string.Join(", ", Screenshots!.Keys.Where(f => f > frames).Order()) + "; they were not written.");
            if (ScreenshotPath is not null && !shotTaken)
            {
                // Closed before the last frame: still leave a picture of what was shown.
                RL.BeginDrawing();
                services.Viewport = DesignViewport.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
                renderer.DrawFrame(runtime);
                WriteScreenshot(ScreenshotPath);
                RL.EndDrawing();
            }
        }
        catch (Exception e)
        {
            escaped = true;
            Log.Error($"Unhandled error in frame {frames + 1}: {e.Message}", e);
        }
        var code = HostExit.Finish(runtime, escaped);
        (audio as RaylibAudioDevice)?.Dispose();
        // The atlas textures go while the window's graphics context is still there.
        renderer.Dispose();
        RL.CloseWindow();
        return code;
    }

    void FitToScreen()
    {
        var monitor = RL.GetCurrentMonitor();
        var mw = RL.GetMonitorWidth(monitor);
        var mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = DesignViewport.WindowSizeFor(mw, mh, ScreenFraction);
        RL.SetWindowSize(w, h);
        var pos = RL.GetMonitorPosition(monitor);
        RL.SetWindowPosition((int)pos.X + (mw - w) / 2, (int)pos.Y + (mh - h) / 2);
    }

    static void WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full))
                throw new IOException($"Could not write the screenshot to {full}.");
        }
        finally { RL.UnloadImage(image); }
        Log.Info($"Screenshot written to {full}");
    }
}
