using System.Runtime.InteropServices;
using Ardenhold.App;
using Engine;
using Engine.Raylib;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return ExitCodes.Usage;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return ExitCodes.Ok;
}

// The script is read before anything starts, so a fault in it is a bad command line.
ScriptedInput? script = null;
if (options.InputScript is { } scriptPath)
{
    try { script = ScriptedInput.Read(scriptPath); }
    catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"--input: {e.Message}");
        return ExitCodes.Usage;
    }
}
if (options.ScreenshotAt is not null && File.Exists(options.Screenshot))
{
    Console.Error.WriteLine($"--screenshot with --screenshot-at names a folder, and {options.Screenshot} is a file.");
    return ExitCodes.Usage;
}

var contentFolder = Path.GetFullPath(options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
if (!Directory.Exists(contentFolder))
{
    Console.Error.WriteLine($"Content folder not found: {contentFolder}");
    return ExitCodes.HostUnavailable;
}

// Look for the window before anything starts, so a machine without one fails fast and clearly.
if (!options.Headless && WindowHost.WhyUnavailable() is { } why)
{
    Console.Error.WriteLine($"window host unavailable: {why}; use --headless");
    return ExitCodes.HostUnavailable;
}

Runtime runtime;
try
{
    runtime = new Runtime(new RuntimeOptions
    {
        ContentFolder = contentFolder,
        ApplicationName = "Ardenhold",
        DataFolder = options.DataDir is null ? null : Path.GetFullPath(options.DataDir),
        LogToFile = true,
        LockDataFolder = true,
        AddressLauncher = options.AddressLauncher(),
        Seed = options.ReplaySeed,
    });
}
catch (Exception e) when (e is DataFolderInUseException or DataFolderUnusableException)
{
    Console.Error.WriteLine(e.Message);
    return ExitCodes.HostUnavailable;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"Could not prepare the data folder: {e.Message}");
    return ExitCodes.HostUnavailable;
}
catch (ContentException e)
{
    // A content file read as the runtime starts (app.json's layers): a start-up that failed.
    Log.Error("Start-up failed: " + e.Message);
    Log.CloseFile();
    return ExitCodes.HostUnavailable;
}

// Ctrl+C and SIGTERM end the run the way closing the window does: quit hooks run, storage is
// written and the run ends with its own exit code.
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    runtime.MainThread.Post(runtime.RequestQuit);
};
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
{
    signal.Cancel = true;
    runtime.MainThread.Post(runtime.RequestQuit);
});

try
{
    // The scenes name the game's behaviours by type; the game's assembly must be there to find them.
    _ = typeof(Ardenhold.GameS0).Assembly;
    var start = StartConfig.Read(contentFolder);
    if (options.Scene is { } chosen) start = start with { StartScene = chosen };
    var replay = options.ReplaySeed is { } seed ? $", seed {seed}" : "";
    Log.Info($"Ardenhold {runtime.App.Version} starting with scene '{start.StartScene}' ({(options.Headless ? "headless" : "window")}){replay}");
    runtime.Scenes.Load(start.StartScene);
}
catch (Exception e) when (e is IOException or FormatException or ContentException)
{
    // The message names the file and field; a stack trace adds nothing for a content fault.
    Log.Error("Start-up failed: " + e.Message);
    runtime.Shutdown();
    return ExitCodes.HostUnavailable;
}
catch (Exception e)
{
    Log.Error("Start-up failed: " + e.Message, e);
    runtime.Shutdown();
    return ExitCodes.HostUnavailable;
}

var limits = new RunLimits
{
    Frames = options.Frames ?? (options.Seconds is not null ? null : options.ScreenshotAt?[^1] ?? (options.Screenshot is not null ? 120 : null)),
    Seconds = options.Seconds,
};

IHost host = options.Headless
    ? new HeadlessHost { Limits = limits, Input = script }
    : new WindowHost
    {
        Title = "Ardenhold",
        Limits = limits,
        ScreenshotPath = options.ScreenshotAt is null ? options.Screenshot : null,
        Screenshots = options.ScreenshotAt?.ToDictionary(f => f, f => Path.Combine(options.Screenshot!, $"frame-{f}.png")),
        Size = options.WindowSize,
        Input = script,
        FixedFrameTime = options.FixedFrames ? HeadlessHost.DefaultFrameTime : null,
    };
try
{
    return host.Run(runtime);
}
catch (WindowHostUnavailableException e)
{
    Console.Error.WriteLine($"window host unavailable: {e.Message}; use --headless");
    runtime.Shutdown();
    return ExitCodes.HostUnavailable;
}
