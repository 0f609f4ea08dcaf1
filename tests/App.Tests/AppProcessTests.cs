/*
 * Runs the program's built dll in child processes and judges it from outside: by exit code, by
 * what it writes to the terminal, and by the files it leaves in its data folder. A test starts a
 * process through Start or StartUnder, which record it for Dispose, then either waits for its end
 * with Finish or FinishReading, or keeps it running with StartPlaying and follows its log. In
 * these tests code 0 is a clean end, 2 a refused command line and 3 a start-up that could not go
 * on. Tests that need a certain platform or tool return early elsewhere, and so count as passed
 * there.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

namespace App.Tests;

/// <summary>The built program run as a player runs it, in a process of its own, on a data folder of the test's.</summary>
public sealed partial class AppProcessTests : IDisposable
{
    /// <summary>
    /// The dll is looked for beside the test assembly, so the tests run whichever copy the build
    /// put into their own output folder.
    /// </summary>
    static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Ardenhold.App.dll");
    /// <summary>
    /// Bounds one wait, not a whole test: a test that waits for three things may take up to three
    /// times this long before it fails.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder and its log, lock and stored data.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("ah-run-").FullName;
    /// <summary>
    /// Holds the processes StartUnder has started, so that Dispose can end them even when an
    /// assertion fails halfway through a test.
    /// </summary>
    readonly List<Process> _started = [];

    public void Dispose()
    {
        // Processes go first and the folder last, since a program still running could hold or
        // write files in the folder while it is being deleted.
        foreach (var p in _started)
        {
            // The whole tree is killed because under a launcher the program is a child of the
            // process held here, and killing the launcher alone could leave it running.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// The dotnet command line sets this variable to its own path for processes it starts, so the
    /// program runs on the same host as the tests. Without it, dotnet is searched for on the PATH.
    /// </summary>
    static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    Process Start(IReadOnlyDictionary<string, string?>? environment, params string[] args) => StartUnder(null, environment, args);

    /// <summary>Starts the program, under <paramref name="launcher"/> (a program and its arguments, which runs the rest) when one is given.</summary>
    Process StartUnder(string[]? launcher, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        // With a launcher the command becomes launcher, its arguments, dotnet, dll, args; without
        // one it is dotnet, dll, args. Arguments go through ArgumentList, so a path with spaces
        // needs no quoting.
        var info = new ProcessStartInfo(launcher?[0] ?? Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (launcher is not null)
        {
            foreach (var a in launcher.Skip(1)) info.ArgumentList.Add(a);
            info.ArgumentList.Add(Dotnet);
        }
        info.ArgumentList.Add(Program);
        foreach (var a in args) info.ArgumentList.Add(a);
        // These entries are laid over the environment inherited from the test run. A null value
        // takes the variable away from the child, which is how a test hides WAYLAND_DISPLAY.
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>()) info.Environment[k] = v;
        var p = Process.Start(info)!;
        _started.Add(p);
        return p;
    }

    /// <summary>
    /// For tests that need no standard output. FinishReading still drains it, so the program cannot
    /// block on it.
    /// </summary>
    static (int Code, string Error) Finish(Process p)
    {
        var (code, error, _) = FinishReading(p);
        return (code, error);
    }

    // The exit code and everything the program wrote to its error and standard output.
    static (int Code, string Error, string Output) FinishReading(Process p)
    {
        // Both reads start before the wait. A child that fills a pipe nobody reads stops at its
        // next write, and the wait would then run out although the program is sound.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(Patience), "the program did not end");
        return (p.ExitCode, error.GetAwaiter().GetResult(), output.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Holds for runs whose --data-dir is _data itself; tests that use a subfolder build the path
    /// on their own.
    /// </summary>
    string LogPath => Path.Combine(_data, Runtime.LogFileName);

    // A headless run without limits, once its start-up has reached the battle scene.
    // Drains the running program's output and waits until its log has the line.
    void WaitForLogLine(Process p, string line, string what)
    {
        // The text is thrown away; reading just keeps the pipes from filling while the program
        // runs on. A process that has been through here must not go to Finish, which would start a
        // second read on the same streams.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow + Patience;
        // The log may not exist yet when the first check is made, so a missing file counts as a
        // line not yet written.
        while (!(File.Exists(LogPath) && ReadShared(LogPath).Contains(line)))
        {
            // An early exit is reported at once, under its own message, instead of using up the
            // whole time limit.
            Assert.False(p.HasExited, "the program ended before " + what);
            Assert.True(DateTime.UtcNow < deadline, "not in time: " + what);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// No --frames or --seconds is given, so the caller has to end this process, or leave it to
    /// Dispose.
    /// </summary>
    Process StartPlaying()
    {
        var p = Start(null, "--headless", "--data-dir", _data);
        WaitForLogLine(p, "[S0]:Start init s1", "its start-up finished");
        return p;
    }

    /// <summary>
    /// The program may still have the log open for writing. Sharing read, write and delete lets
    /// both hold the file at once, where a plain File.ReadAllText can fail on systems that enforce
    /// sharing.
    /// </summary>
    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    // A content folder of the test's with only the files given (relative path, text).
    string ContentWith(params (string Path, string Text)[] files)
    {
        var content = Path.Combine(_data, "content");
        foreach (var (path, text) in files)
        {
            // Paths may name subfolders, so the parent is made for each file; making a folder that
            // exists already does nothing.
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        return content;
    }

    /// <summary>
    /// Process.Kill cannot be used for a polite stop, as it ends the process by force; this call
    /// can send a signal the program is able to handle. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// DISPLAY names a screen number where no server is expected, and WAYLAND_DISPLAY is removed so
    /// that a developer's own desktop cannot stand in for it.
    /// </summary>
    [Fact]
    public void A_window_run_on_a_display_that_cannot_be_opened_says_so_and_exits_3()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        var p = Start(new Dictionary<string, string?> { ["DISPLAY"] = ":31999", ["WAYLAND_DISPLAY"] = null }, "--frames", "1", "--data-dir", _data);
        var (code, error) = Finish(p);
        Assert.Equal(3, code);
        Assert.Contains("window host unavailable: ", error);
        Assert.Contains("; use --headless", error);
    }

    [Fact]
    public void A_second_program_on_the_same_data_folder_is_refused_and_SIGTERM_ends_the_first_cleanly()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var first = StartPlaying();
        // Taken while the first program runs, as the measure for what the second one may not
        // touch.
        var logBefore = ReadShared(LogPath);

        var (code, error) = Finish(Start(null, "--headless", "--frames", "10", "--data-dir", _data));
        Assert.Equal(3, code);
        Assert.Contains("is in use by another running program", error);
        // The second one neither started its log afresh nor wrote to the first one's.
        var logAfter = ReadShared(LogPath);
        // The first program is still running and may have added lines, so the old text has to be
        // the beginning of the new one, not equal to it.
        Assert.StartsWith(logBefore, logAfter);
        Assert.Single(logAfter.Split('\n'), l => l.Contains(" starting with scene "));
        // This name is where an earlier log would be kept, so its absence shows that the first
        // program's log was not moved aside either.
        Assert.False(File.Exists(Path.Combine(_data, Runtime.PreviousLogFileName)));

        // Signal 15 is SIGTERM. The exit code 0 below shows that the program handled it, since a
        // process ended by the signal itself would not report 0.
        Assert.Equal(0, kill(first.Id, 15));
        Assert.True(first.WaitForExit(Patience));
        Assert.Equal(0, first.ExitCode);
        // A leftover .tmp file beside the store would mean that a write was cut off before it was
        // completed.
        Assert.False(File.Exists(Path.Combine(_data, KeyValueStore.DefaultFileName + ".tmp")));
        // The lock went with the process.
        using var taken = DataFolderLock.Acquire(_data);
        Assert.NotNull(taken);
    }

    static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    [Fact]
    public void A_scripted_window_run_writes_a_picture_of_each_chosen_frame()
    {
        // Needs the window library's native build and a virtual screen; without them there is nothing to run.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        if (OnPath("xvfb-run") is not { } xvfb) return;
        // The shots surround the drags: frame 10 comes before the first drag starts at 15, frame
        // 40 before the second starts at 45, and frame 70 after that.
        var script = Path.Combine(_data, "drags.txt");
        // The camera demo holds still unless dragged, so each picture differs from the last only by the script.
        File.WriteAllText(script, "# up the field, then across\n15 drag 540 1200 540 500 15\n45 drag 300 900 900 900 15\n");
        var shots = Path.Combine(_data, "shots");
        // xvfb-run starts a virtual X server around the program: -a picks a free server number,
        // and -s hands over the screen size. The frames are given out of order, 70,10,40, so the
        // run also shows that their order on the command line does not matter.
        var p = StartUnder([xvfb, "-a", "-s", "-screen 0 1280x1024x24"], null,
            "--scene", "CameraDemo", "--window", "540x960", "--input", script, "--screenshot-at", "70,10,40", "--screenshot", shots, "--data-dir", _data);
        var (code, error, output) = FinishReading(p);
        Assert.True(code == 0, $"exit {code}: {error}");

        var pictures = new[] { 10, 40, 70 }.Select(f => Path.Combine(shots, $"frame-{f}.png")).ToArray();
        // Compares the complete folder, so an extra picture fails as surely as a missing one. Both
        // sides are sorted because GetFiles promises no order.
        Assert.Equal(pictures.Order(), Directory.GetFiles(shots).Order());
        var pixels = pictures.Select(path =>
        {
            using var bitmap = SkiaSharp.SKBitmap.Decode(path);
            Assert.NotNull(bitmap);
            Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
            return bitmap.Pixels;
        }).ToArray();
        // Each drag moved the camera: no two pictures alike, and each shows more than one colour.
        for (var i = 0; i < pixels.Length; i++)
        {
            // Skipping one distinct colour and asking for another stops at the second colour
            // found, without counting them all.
            Assert.True(pixels[i].Distinct().Skip(1).Any(), $"{pictures[i]} is a single colour");
            for (var j = i + 1; j < pixels.Length; j++)
                Assert.False(pixels[i].SequenceEqual(pixels[j]), $"{pictures[i]} and {pictures[j]} are the same picture");
        }
        var log = ReadShared(LogPath);
        Assert.Contains("(window)", log);
        Assert.Equal(3, log.Split('\n').Count(l => l.Contains("Screenshot written to ")));
        // Without a sound card the sound libraries' own complaints stay out of the terminal, and the log says it once.
        Assert.DoesNotContain("ALSA lib", error + output);
        Assert.DoesNotContain("AUDIO: Failed", error + output);
        var noDevice = log.Split('\n').Count(l => l.Contains(RaylibAudioDevice.NoDevice));
        // With /dev/snd present the line may be there or not, but not repeated: 0 and 1 equal
        // their own minimum with 1, while 2 gives 1 and fails. Without that folder it has to
        // appear exactly once.
        Assert.Equal(Directory.Exists("/dev/snd") ? Math.Min(noDevice, 1) : 1, noDevice);
    }

    /// <summary>
    /// A null text means that the script is never written, which makes the missing-file case. The
    /// other text gives tap one value where it takes two, and the message has to name file and
    /// line.
    /// </summary>
    [Theory]
    [InlineData("10 tap 540", "--input: ", "drags.txt:1: 'tap' takes 2 values")]
    [InlineData(null, "--input: ", "drags.txt")]
    public void A_faulty_or_missing_input_script_is_a_bad_command_line(string? text, string prefix, string message)
    {
        var script = Path.Combine(_data, "drags.txt");
        if (text is not null) File.WriteAllText(script, text);
        var (code, error) = Finish(Start(null, "--headless", "--frames", "5", "--input", script, "--data-dir", _data));
        Assert.Equal(2, code);
        Assert.StartsWith(prefix, error);
        Assert.Contains(message, error);
        // A refusal for the command line comes before the log is made, so the data folder must
        // hold none.
        Assert.False(File.Exists(LogPath), "nothing started");
    }

    [Fact]
    public void A_headless_run_plays_its_input_script_and_a_file_is_no_screenshot_folder()
    {
        var script = Path.Combine(_data, "keys.txt");
        File.WriteAllText(script, "3 key M\n5 tap 540 960\n");
        var (code, error) = Finish(Start(null, "--headless", "--frames", "10", "--input", script, "--data-dir", _data));
        Assert.True(code == 0, $"exit {code}: {error}");

        // The script serves as a path that exists and is a file. Code 2 sets this refusal apart
        // from a start-up failure, which gives 3.
        var (shotCode, shotError) = Finish(Start(null, "--screenshot-at", "5", "--screenshot", script, "--data-dir", _data));
        Assert.Equal(2, shotCode);
        Assert.Contains($"--screenshot with --screenshot-at names a folder, and {script} is a file.", shotError);
    }

    // A player in the first age past every tutorial, as the data folder keeps it.
    const string FirstAgePlayer = """{"TutorialRecordInfo":"{\"finishedTutorialIds\":[1,2,3,4,5,6]}","Ardenhold.PlayerInfo":"{\"currentCivilizationId\":1}"}""";

    // The first summon button every 20 frames; every 300 frames a tap on the end screen's Close and
    // one on the menu's Battle button: over 14000 frames a battle or two of chapter 0.
    static string BattlesScript() => string.Concat(Enumerable.Range(13, 687).Select(i => i * 20).Select(f =>
        f % 300 == 0 ? $"{f} tap 540 1355\n{f + 5} tap 540 1534\n" : $"{f} tap 220 1770\n"));

    [Fact]
    public void A_scripted_run_replays_its_stored_record_and_battle_results()
    {
        var script = Path.Combine(_data, "battles.txt");
        // The added line taps the Battle button at frame 260 to open the first battle.
        // BattlesScript then runs i from 13 to 699, so its taps lie at frames 260 to 13980, within
        // the 14000 of the run; at 300, 600 and so on the two menu taps replace the summon tap.
        File.WriteAllText(script, "260 tap 540 1534\n" + BattlesScript());
        // Side by side, so the two also differ in how busy the machine is.
        var runs = new[] { "first", "second" }.Select(name =>
        {
            var folder = Path.Combine(_data, name);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, KeyValueStore.DefaultFileName), FirstAgePlayer);
            return (Folder: folder, Process: Start(null, "--headless", "--frames", "14000", "--input", script, "--data-dir", folder));
        }).ToArray();
        // The ToArray above has started both processes already. Left lazy, the second would start
        // after the first had ended, and the two would not run side by side.
        foreach (var (_, process) in runs)
        {
            var (code, error) = Finish(process);
            Assert.True(code == 0, $"exit {code}: {error}");
        }

        string Stored(string folder) => File.ReadAllText(Path.Combine(folder, KeyValueStore.DefaultFileName));
        // The analytics events log each battle's result with the game's clock, so at its frame too.
        string[] Events(string folder) => File.ReadAllLines(Path.Combine(folder, "analytics_events.jsonl"));
        var (a, b) = (runs[0].Folder, runs[1].Folder);
        // Without a finished battle the comparisons below would prove little, as two runs in which
        // nothing happened also match.
        Assert.Contains(Events(a), e => e.Contains("\"WinChapter_") || e.Contains("\"LoseChapter_"));
        Assert.Equal(Events(a), Events(b));
        Assert.Equal(Stored(a), Stored(b));
        // No --seed was passed, so this is the seed that a run with an input script gets by
        // itself.
        Assert.Contains(", seed 1", ReadShared(Path.Combine(a, Runtime.LogFileName)));
    }

    /// <summary>
    /// Display, Wayland display, and a piece of the expected reason. The second row shows that a
    /// Wayland display alone is not enough.
    /// </summary>
    public static TheoryData<string?, string?, string> NoDisplays => new()
    {
        { null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set" },
        { "", "wayland-0", "cannot use the Wayland display 'wayland-0' without an X server" },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void The_display_probe_names_what_is_missing(string? display, string? wayland, string reason) =>
        Assert.Contains(reason, DisplayProbe.WhyUnavailable(display, wayland));

    [Fact]
    public void The_display_probe_refuses_a_display_that_does_not_exist()
    {
        if (!OperatingSystem.IsLinux()) return;
        var why = DisplayProbe.WhyUnavailable(":31999", null);
        Assert.NotNull(why);
        // The exact reason is checked just where the X11 library can be loaded; elsewhere it is
        // enough that some reason is given.
        if (NativeLibrary.TryLoad("libX11.so.6", out _)) Assert.Equal("the display ':31999' (DISPLAY) cannot be opened", why);
    }

    /// <summary>
    /// The positions can be counted in the texts: the first breaks off after its 16 characters, and
    /// in the last the 5 that should be a list is the 33rd character.
    /// </summary>
    public static TheoryData<string, string> BrokenAppFiles => new()
    {
        { "{ \"startScene\": ", "app.json (line 1, position 16): malformed JSON" },
        { "[]", "app.json: expected an object" },
        { "{ \"startScene\": \"S0\", \"layers\": 5 }", "app.json (line 1, position 33), field 'layers': expected a list of layer names" },
    };

    [Theory]
    [MemberData(nameof(BrokenAppFiles))]
    public void A_broken_app_file_fails_the_start_with_exit_3_naming_the_file(string text, string reason)
    {
        var content = ContentWith(("app.json", text));
        // Kept apart from the content folder, which also lies under _data.
        var data = Path.Combine(_data, "data");
        var (code, error) = Finish(Start(null, "--headless", "--frames", "1", "--content", content, "--data-dir", data));
        Assert.Equal(3, code);
        Assert.Contains("Start-up failed: " + reason, error);
        Assert.DoesNotContain("Unhandled exception", error);
        // The same reason must reach the log as well as the terminal, so the log has to be open
        // before app.json is read.
        Assert.Contains("Start-up failed: " + reason, File.ReadAllText(Path.Combine(data, Runtime.LogFileName)));
    }

    /// <summary>
    /// An empty below uses the file itself as the data folder; otherwise the folder lies two levels
    /// under the file. {0} in the words becomes the file's path, since the message then names the
    /// file in the way and not just the folder asked for.
    /// </summary>
    [Theory]
    [InlineData("", "is a file, not a folder.")]
    [InlineData("sub/deeper", "cannot be made: {0} is a file.")]
    public void A_data_folder_that_is_or_lies_under_a_file_is_refused_with_exit_3_saying_so(string below, string words)
    {
        var file = Path.Combine(_data, "taken");
        File.WriteAllText(file, "not a folder");
        var folder = below.Length == 0 ? file : Path.Combine(file, below);
        var (code, error) = Finish(Start(null, "--headless", "--frames", "1", "--data-dir", folder));
        Assert.Equal(3, code);
        // Equality on the whole error text, so a stack trace or any second message would fail the
        // test.
        Assert.Equal($"The data folder {folder} {string.Format(words, file)}", error.Trim());
        Assert.Equal("not a folder", File.ReadAllText(file));
    }
}
