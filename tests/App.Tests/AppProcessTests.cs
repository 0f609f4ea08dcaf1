using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

namespace App.Tests;

/// <summary>The built program run as a player runs it, in a process of its own, on a data folder of the test's.</summary>
public sealed class AppProcessTests : IDisposable
{
    static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Ardenhold.App.dll");
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly string _data = Directory.CreateTempSubdirectory("ah-run-").FullName;
    readonly List<Process> _started = [];

    public void Dispose()
    {
        foreach (var p in _started)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }
        Directory.Delete(_data, true);
    }

    Process Start(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Program);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>()) info.Environment[k] = v;
        var p = Process.Start(info)!;
        _started.Add(p);
        return p;
    }

    static (int Code, string Error) Finish(Process p)
    {
        var error = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(Patience), "the program did not end");
        return (p.ExitCode, error.GetAwaiter().GetResult());
    }

    string LogPath => Path.Combine(_data, Runtime.LogFileName);

    // A headless run without limits, once its start-up has reached the battle scene.
    Process StartPlaying()
    {
        var p = Start(null, "--headless", "--data-dir", _data);
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow + Patience;
        while (!(File.Exists(LogPath) && ReadShared(LogPath).Contains("[S0]:Start init s1")))
        {
            Assert.False(p.HasExited, "the program ended before its start-up finished");
            Assert.True(DateTime.UtcNow < deadline, "the start-up did not finish");
            Thread.Sleep(20);
        }
        return p;
    }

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
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        return content;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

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
        var logBefore = ReadShared(LogPath);

        var (code, error) = Finish(Start(null, "--headless", "--frames", "10", "--data-dir", _data));
        Assert.Equal(3, code);
        Assert.Contains("is in use by another running program", error);
        // The second one neither started its log afresh nor wrote to the first one's.
        var logAfter = ReadShared(LogPath);
        Assert.StartsWith(logBefore, logAfter);
        Assert.Single(logAfter.Split('\n'), l => l.Contains(" starting with scene "));
        Assert.False(File.Exists(Path.Combine(_data, Runtime.PreviousLogFileName)));

        Assert.Equal(0, kill(first.Id, 15));
        Assert.True(first.WaitForExit(Patience));
        Assert.Equal(0, first.ExitCode);
        Assert.False(File.Exists(Path.Combine(_data, KeyValueStore.DefaultFileName + ".tmp")));
        // The lock went with the process.
        using var taken = DataFolderLock.Acquire(_data);
        Assert.NotNull(taken);
    }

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
        if (NativeLibrary.TryLoad("libX11.so.6", out _)) Assert.Equal("the display ':31999' (DISPLAY) cannot be opened", why);
    }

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
        var data = Path.Combine(_data, "data");
        var (code, error) = Finish(Start(null, "--headless", "--frames", "1", "--content", content, "--data-dir", data));
        Assert.Equal(3, code);
        Assert.Contains("Start-up failed: " + reason, error);
        Assert.DoesNotContain("Unhandled exception", error);
        Assert.Contains("Start-up failed: " + reason, File.ReadAllText(Path.Combine(data, Runtime.LogFileName)));
    }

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
        Assert.Equal($"The data folder {folder} {string.Format(words, file)}", error.Trim());
        Assert.Equal("not a folder", File.ReadAllText(file));
    }
}
