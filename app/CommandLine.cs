using System.Globalization;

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
    public bool Help { get; init; }

    public const string Usage = """
        Usage: Ardenhold.App [options]

          --headless         run without a window (fixed 1/60 s frames)
          --frames N         stop after N frames
          --seconds S        stop after S seconds (game time on the headless host, real time in a window)
          --screenshot FILE  write a PNG of the window after the last frame (with --frames or --seconds;
                             120 frames when neither is given)
          --data-dir DIR     keep the player's data in DIR (default: the user's data folder, Ardenhold)
          --content DIR      read the game's content from DIR (default: the content next to the program)
          --scene NAME       open the scene content/Scenes/NAME.json first instead of app.json's start scene
          --help             show this text

        Without --frames or --seconds the game runs until it quits or its window is closed.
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
                default: throw new FormatException($"Unknown option '{a}'.");
            }
        }
        if (c.Headless && c.Screenshot is not null)
            throw new FormatException("--screenshot needs the window; it cannot be used with --headless.");
        return c;
    }
}
