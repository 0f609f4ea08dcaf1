using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Raised when the window cannot be opened here; the message says why.</summary>
public sealed class WindowHostUnavailableException(string reason, Exception? inner = null) : Exception(reason, inner);

/// <summary>
/// Runs the game in a resizable portrait window: reads mouse and keys, steps with the real frame
/// time, draws the loaded scenes, and shuts the runtime down when the window closes or the game
/// quits. With a screenshot path it writes a PNG of the window after the last frame.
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
        var why = WhyUnavailable();
        if (why is not null) throw new WindowHostUnavailableException(why);

        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        try
        {
            RL.InitWindow(540, 960, Title);
        }
        finally
        {
            // The window library has its own connection now; the check's may go.
            DisplayProbe.Release();
        }
        if (!RL.IsWindowReady())
            throw new WindowHostUnavailableException("the window could not be opened (no usable display or OpenGL driver)");

        var renderer = new RaylibSceneRenderer();
        var input = new RaylibInput();
        Engine.Audio.IAudioDevice? audio = null;
        var escaped = false;
        var frames = 0;
        double seconds = 0;
        try
        {
            FitToScreen();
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
                if (runtime.TargetFrameRate != targetFps)
                {
                    targetFps = runtime.TargetFrameRate;
                    RL.SetTargetFPS(targetFps > 0 ? targetFps : 0);
                }
                var viewport = DesignViewport.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
                services.Viewport = viewport;
                var focused = RL.IsWindowFocused();
                if (focused != runtime.HasFocus) runtime.SetFocus(focused);
                input.Deliver(runtime);

                // The first frame has no real time behind it yet.
                var dt = frames == 0 ? 0f : RL.GetFrameTime();
                runtime.Step(dt);
                (audio as RaylibAudioDevice)?.Update();
                frames++;
                seconds += dt;

                var last = ScreenshotPath is not null && (Limits.Reached(frames, seconds) || runtime.QuitRequested);
                RL.BeginDrawing();
                renderer.DrawFrame(runtime);
                if (last)
                {
                    WriteScreenshot(ScreenshotPath!);
                    shotTaken = true;
                }
                RL.EndDrawing();
            }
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
