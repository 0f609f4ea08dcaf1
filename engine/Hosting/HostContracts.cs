using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Runs a runtime's frames until it stops; returns the process exit code.</summary>
public interface IHost
{
    int Run(Runtime runtime);
}

/// <summary>Draws one frame of what the loaded scenes show.</summary>
public interface ISceneRenderer
{
    void DrawFrame(Runtime runtime);
}

/// <summary>Reports the pointer and keys into the runtime's input before each frame.</summary>
public interface IInputSource
{
    void Deliver(Runtime runtime);
}

/// <summary>Plays sounds named by their resource path.</summary>
public interface ISoundOutput
{
    void Play(string soundPath, float volume = 1f);
    void StopAll();
}

/// <summary>Measures text in design units.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the widest line and height of all lines of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>No sound device: playing does nothing.</summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public void Play(string soundPath, float volume = 1f) { }
    public void StopAll() { }
}

/// <summary>
/// An estimate with no font: every character advances a fixed share of the font size, and each
/// line is a fixed share of it tall. Only for tests that want sizes they can work out by hand;
/// the hosts measure with the text engine.
/// </summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public float AdvancePerFontSize { get; init; } = 0.5f;
    public float LineHeightPerFontSize { get; init; } = 1.2f;

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return Vector2.Zero;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var widest = 0;
        foreach (var line in lines)
            widest = Math.Max(widest, new System.Globalization.StringInfo(line).LengthInTextElements);
        return new Vector2(widest * AdvancePerFontSize * fontSize, lines.Length * LineHeightPerFontSize * fontSize);
    }
}

/// <summary>
/// The services the current host gives a runtime: text measurement and sound. A runtime with no
/// host (tests) gets the text engine's measurer and silence that keeps time on the runtime's
/// real-time clock.
/// </summary>
public sealed class HostServices
{
    static readonly ConditionalWeakTable<Runtime, HostServices> _byRuntime = new();

    public HostServices() { }

    HostServices(Runtime runtime) => Audio = new Engine.Audio.SilentAudioDevice(() => runtime.Time.RealtimeSinceStartup);

    public ITextMeasurer Text { get; set; } = new Engine.Text.TextEngineMeasurer();
    public ISoundOutput Sound { get; set; } = new SilentSoundOutput();

    /// <summary>Where audio sources play.</summary>
    public Engine.Audio.IAudioDevice Audio { get; set; } = new Engine.Audio.SilentAudioDevice();

    /// <summary>The current window size in pixels and where the design area sits in it.</summary>
    public DesignViewport Viewport { get; set; } = DesignViewport.Fit(DesignViewport.DesignWidth, DesignViewport.DesignHeight);

    public static HostServices Of(Runtime runtime) => _byRuntime.GetValue(runtime, static rt => new HostServices(rt));
}

/// <summary>Process exit codes the hosts and the executable return.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>An error escaped game code (caught by the engine or escaping a frame).</summary>
    public const int GameError = 1;
    /// <summary>The command line could not be read.</summary>
    public const int Usage = 2;
    /// <summary>The chosen host cannot run here (no window library or no display), or start-up failed.</summary>
    public const int HostUnavailable = 3;
    /// <summary>The game could not start (<see cref="Runtime.FailStartup"/>); the same code as a host that cannot run.</summary>
    public const int StartupFailed = HostUnavailable;
}
