using System.Globalization;
using Engine;

namespace Ardenhold.App;

/// <summary>The executable's options, read from its arguments.</summary>
sealed record CommandLine
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public string? Scene { get; init; }
    public string? InputScript { get; init; }
    /// <summary>Frames to write a PNG after, in order; <see cref="Screenshot"/> is then their folder.</summary>
    public IReadOnlyList<int>? ScreenshotAt { get; init; }
    public (int Width, int Height)? WindowSize { get; init; }
    public int? Seed { get; init; }
    public bool Help { get; init; }

    /// <summary>What opens the game's mail and web addresses: the desktop's handler in the window; headless, only the log.</summary>
    public IAddressLauncher AddressLauncher() => Headless ? new LoggingAddressLauncher() : new DesktopAddressLauncher();

    /// <summary>A run from a script or with pictures at chosen frames steps fixed frames in a window too.</summary>
    public bool FixedFrames => InputScript is not null || ScreenshotAt is not null;

    /// <summary>The seed a scripted run draws from when <c>--seed</c> names none.</summary>
    public const int ScriptSeed = 1;

    /// <summary>
    /// The seed of a run that replays: <c>--seed</c>'s, or <see cref="ScriptSeed"/> for a scripted run;
    /// null for a run that draws afresh and reads the real clock.
    /// </summary>
    public int? ReplaySeed => Seed ?? (FixedFrames ? ScriptSeed : null);

    /// <summary>The most pixels a side of the window may take.</summary>
    public const int MostWindowPixels = 16384;

    public const string Usage = """
        Usage: Ardenhold.App [options]

          --headless         run without a window (fixed 1/60 s frames)
          --frames N         stop after N frames
          --seconds S        stop after S seconds (game time on the headless host and in a scripted window
                             run, real time in a window)
          --screenshot FILE  write a PNG of the window after the last frame (with --frames or --seconds;
                             120 frames when neither is given)
          --screenshot-at N,N,...
                             write a PNG of the window after each of these frames, into the folder
                             --screenshot DIR names, as DIR/frame-N.png; stops after the last of them
                             unless --frames or --seconds say otherwise
          --input FILE       play the input script FILE: taps, drags and keys at given frames (see README)
          --window WxH       open the window at W x H pixels (540x960) instead of 90% of the screen's height
          --data-dir DIR     keep the player's data in DIR (default: the user's data folder, Ardenhold)
          --content DIR      read the game's content from DIR (default: the content next to the program)
          --scene NAME       open the scene content/Scenes/NAME.json first instead of app.json's start scene
          --seed N           draw every random choice from the seed N (0 or more) and start the clock at a
                             fixed date that moves with the frames (a scripted run does so with seed 1)
          --help             show this text

        Without --frames or --seconds the game runs until it quits or its window is closed. With --input or
        --screenshot-at a window run steps fixed 1/60 s frames as the headless one does, and with --input it
        reads no mouse or keys. A scripted run replays: the same script on a copy of the same data folder
        makes the same game, frame by frame.
        """;

    /// <summary>
    /// The longest run <c>--seconds</c> asks for: the hosts count frames in an int, and more seconds
    /// than that many headless frames would never be reached.
    /// </summary>
    public static readonly double MaxSeconds = Math.Floor(int.MaxValue * (double)Engine.HeadlessHost.DefaultFrameTime);

    // An empty text is no path: it would name the working folder, or nothing, depending on who reads it.
    static string NonEmpty(string option, string value, string what) =>
        string.IsNullOrWhiteSpace(value) ? throw new FormatException($"{option} needs a {what}, not an empty text.") : value;

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a message naming the bad one.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": c = c with { Headless = true }; break;
                case "--help" or "-h": c = c with { Help = true }; break;
                case "--frames":
                    var fv = Value();
                    if (!int.TryParse(fv, NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                        throw new FormatException(fv.Length > 0 && fv.All(char.IsAsciiDigit)
                            ? $"--frames takes at most {int.MaxValue} frames, not {fv}."
                            : $"--frames takes a whole number of frames, 0 or more, not '{fv}'.");
                    c = c with { Frames = frames };
                    break;
                case "--seconds":
                    var sv = Value();
                    if (!double.TryParse(sv, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var seconds) || double.IsNaN(seconds))
                        throw new FormatException($"--seconds takes a number of seconds from 0 to {MaxSeconds}, not '{sv}'.");
                    if (seconds > MaxSeconds)
                        throw new FormatException($"--seconds takes at most {MaxSeconds} seconds (about {MaxSeconds / 86400:F0} days), not {sv}.");
                    c = c with { Seconds = seconds };
                    break;
                case "--screenshot": c = c with { Screenshot = NonEmpty(a, Value(), "file") }; break;
                case "--data-dir": c = c with { DataDir = NonEmpty(a, Value(), "folder") }; break;
                case "--content": c = c with { ContentDir = NonEmpty(a, Value(), "folder") }; break;
                case "--scene":
                    var scene = NonEmpty(a, Value(), "scene name");
                    // A scene is a file name under Scenes/, never a path out of it.
                    if (scene.Contains('/') || scene.Contains('\\') || scene.Contains("..") || Path.IsPathRooted(scene))
                        throw new FormatException($"--scene takes a scene name, not a path: '{scene}'.");
                    c = c with { Scene = scene };
                    break;
                case "--input": c = c with { InputScript = NonEmpty(a, Value(), "file") }; break;
                case "--screenshot-at": c = c with { ScreenshotAt = ShotFrames(Value()) }; break;
                case "--window": c = c with { WindowSize = WindowPixels(Value()) }; break;
                case "--seed":
                    var seed = Value();
                    if (!int.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out var s))
                        throw new FormatException($"--seed takes a whole number from 0 to {int.MaxValue}, not '{seed}'.");
                    c = c with { Seed = s };
                    break;
                default: throw new FormatException($"Unknown option '{a}'.");
            }
        }
        if (c.Headless && c.Screenshot is not null)
            throw new FormatException("--screenshot needs the window; it cannot be used with --headless.");
        if (c.Headless && c.WindowSize is not null)
            throw new FormatException("--window needs the window; it cannot be used with --headless.");
        if (c.ScreenshotAt is { } shots)
        {
            if (c.Screenshot is null)
                throw new FormatException("--screenshot-at needs --screenshot DIR to name the folder the pictures go in.");
            var lastShot = shots[^1];
            if (c.Frames is { } frames && lastShot > frames)
                throw new FormatException($"--screenshot-at {lastShot} comes after the run's last frame (--frames {frames}).");
            // The window steps fixed frames here, so the seconds give a last frame as they do headless.
            var limits = new RunLimits { Seconds = c.Seconds };
            if (c.Seconds is { } seconds && limits.Reached(lastShot - 1, (lastShot - 1) * (double)HeadlessHost.DefaultFrameTime))
                throw new FormatException($"--screenshot-at {lastShot} comes after the run's last frame (--seconds {seconds.ToString(CultureInfo.InvariantCulture)}).");
        }
        return c;
    }

    static IReadOnlyList<int> ShotFrames(string value)
    {
        var frames = new List<int>();
        foreach (var part in value.Split(','))
        {
            var p = part.Trim();
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
                throw new FormatException($"--screenshot-at takes frame numbers from 1 up, split by commas (120,300,900), not '{value}'.");
            if (frames.Contains(f)) throw new FormatException($"--screenshot-at names frame {f} twice.");
            frames.Add(f);
        }
        frames.Sort();
        return frames;
    }

    static (int Width, int Height) WindowPixels(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 1 and <= MostWindowPixels && h is >= 1 and <= MostWindowPixels)
            return (w, h);
        throw new FormatException($"--window takes a size in pixels as WIDTHxHEIGHT, each from 1 to {MostWindowPixels} (540x960), not '{value}'.");
    }
}
