/*
 * Starts each built tool as a separate process and checks its exit code, both output streams and
 * the folder it ran in. Run does the starting and waiting; the two theories call it once per tool
 * name, with --help and with an unknown option. The working folder starts empty, so an entry found
 * there afterwards shows that the tool began real work.
 */
using System.Diagnostics;

namespace Tools.Tests;

/// <summary>Each tool, run as built, answers --help and refuses an unknown option before doing any work.</summary>
public sealed class ToolCommandLineTests : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every tool gets its own
    /// empty folder, and Dispose removes it afterwards.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("tool-options-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Tools => ["UIBench", "RenderBench", "WorldBench", "TextBench", "EngineBench", "SoundGen", "ArtGen"];

    (int Code, string Out, string Err) Run(string tool, params string[] args)
    {
        // Uses the host named by DOTNET_HOST_PATH when that is set, and otherwise the dotnet found
        // on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // An empty folder: a tool that went ahead would write here or find no repository.
            WorkingDirectory = _folder,
        };
        // The tool's dll must lie beside the test assembly, so the test build has to put every
        // tool listed in Tools there.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, tool + ".dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        // No display: a tool that went ahead and opened a window would fail rather than hang.
        info.Environment["DISPLAY"] = null;
        info.Environment["WAYLAND_DISPLAY"] = null;
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // tool that filled a pipe would block on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            // Ends child processes too, so that nothing keeps running in the folder Dispose is
            // about to delete.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{tool} {string.Join(' ', args)} did not end");
        }
        return (p.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    [Theory]
    [MemberData(nameof(Tools))]
    public void Help_shows_the_usage_and_ends_with_0(string tool)
    {
        var (code, output, error) = Run(tool, "--help");
        Assert.Equal(0, code);
        Assert.StartsWith("Usage: " + tool, output);
        Assert.Contains("--help", output);
        Assert.Equal("", error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder));
    }

    [Theory]
    [MemberData(nameof(Tools))]
    public void An_unknown_option_is_refused_with_exit_2(string tool)
    {
        var (code, output, error) = Run(tool, "--bogus");
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Only the start is compared, because the usage text follows the message on the same
        // stream.
        Assert.StartsWith("Unknown option '--bogus'.", error);
        Assert.Contains("Usage: " + tool, error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder));
    }
}
