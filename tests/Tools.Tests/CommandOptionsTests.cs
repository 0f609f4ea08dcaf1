/*
 * Checks the shared option parser by giving it argument arrays and comparing three results: the
 * returned code, the values its callbacks stored and the text it wrote. Most tests go through Run,
 * which builds one sample parser with options of each kind and gathers the results in a Seen
 * record. A null code means parsing finished and the tool may go on; Ok and UsageError mean it
 * should stop with that exit code. The last test builds its own parser, because it needs one
 * without plain arguments.
 */
using Tools;

namespace Tools.Tests;

/// <summary>The option reader the tools share: values, flags, plain arguments, help and the faults it refuses.</summary>
public class CommandOptionsTests
{
    const string Usage = "Usage: Sample [options] [FOLDER]";

    /// <summary>
    /// The defaults stand for "not given", so a callback that never ran leaves its default behind.
    /// Record equality compares every field, so one Assert.Equal also catches an option that wrote
    /// to the wrong field.
    /// </summary>
    sealed record Seen(int Frames = 10, int Warmup = 5, bool Fast = false, string? File = null, string? Folder = null, int? Count = null, string Taps = "");

    /// <summary>
    /// The string writers take the place of the console, so a test can tell which of the two
    /// streams a message went to.
    /// </summary>
    static (int? Code, Seen Seen, string Out, string Err) Run(params string[] args)
    {
        var result = new Seen();
        var output = new StringWriter();
        var error = new StringWriter();
        // The third argument of Number and NumberArgument is the lowest value accepted: 1 for
        // --frames, but 0 for --warmup. Each callback replaces the captured record with a changed
        // copy, so values add up across callbacks.
        var code = new CommandOptions(Usage)
            .Number("--frames", "frames", 1, v => result = result with { Frames = v })
            .Number("--warmup", "frames", 0, v => result = result with { Warmup = v })
            .Flag("--fast", () => result = result with { Fast = true })
            .Text("--file", "a file", v => result = result with { File = v })
            .Text("--tap", "a path", v => result = result with { Taps = result.Taps + v })
            .Argument(v => result = result with { Folder = v })
            .NumberArgument("COUNT", "items", 1, v => result = result with { Count = v })
            .Parse(args, output, error);
        return (code, result, output.ToString(), error.ToString());
    }

    [Fact]
    public void Options_flags_and_plain_arguments_are_read_in_any_order()
    {
        // The plain arguments fill their slots in order of registration, even with options between
        // them: "out" becomes Folder and "3" becomes Count. --tap appears twice and its callback
        // appends, which gives "AB".
        var (code, seen, output, error) = Run("--fast", "out", "--frames", "7", "--warmup", "0", "--file", "a.png", "3", "--tap", "A", "--tap", "B");
        Assert.Null(code);
        Assert.Equal(new Seen(7, 0, true, "a.png", "out", 3, "AB"), seen);
        Assert.Equal("", output + error);

        (code, seen, _, _) = Run();
        Assert.Null(code);
        Assert.Equal(new Seen(), seen);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_ends_with_0_before_anything_else_is_read(string help)
    {
        // --frames comes before the help option, so its callback has already run and Frames is 3.
        // --bogus comes after it and raises no error, which shows that reading stops at help.
        var (code, seen, output, error) = Run("--frames", "3", help, "--bogus");
        Assert.Equal(CommandOptions.Ok, code);
        Assert.Equal(Usage + Environment.NewLine, output);
        Assert.Equal("", error);
        Assert.Equal(3, seen.Frames);
    }

    /// <summary>
    /// Each row pairs the arguments with the first line expected on the error writer. The upper
    /// bound 2147483647 is int.MaxValue, so 99999999999 is refused as out of range just like a
    /// word. "--frames --fast" shows that a following option is not taken as the value.
    /// </summary>
    public static TheoryData<string[], string> Faults => new()
    {
        { ["--bogus"], "Unknown option '--bogus'." },
        { ["-x"], "Unknown option '-x'." },
        { ["--frames"], "--frames needs a value." },
        { ["--frames", "--fast"], "--frames needs a value." },
        { ["--frames", "ten"], "--frames takes a whole number of frames from 1 to 2147483647, not 'ten'." },
        { ["--frames", "0"], "--frames takes a whole number of frames from 1 to 2147483647, not '0'." },
        { ["--warmup", "-1"], "--warmup takes a whole number of frames from 0 to 2147483647, not '-1'." },
        { ["--frames", "99999999999"], "--frames takes a whole number of frames from 1 to 2147483647, not '99999999999'." },
        { ["--file", ""], "--file needs a file, not an empty text." },
        { ["out", "many"], "COUNT takes a whole number of items from 1 to 2147483647, not 'many'." },
        { ["out", "2", "more"], "Unexpected argument 'more'." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_named_with_the_usage_and_ends_with_2(string[] args, string message)
    {
        var (code, _, output, error) = Run(args);
        Assert.Equal(CommandOptions.UsageError, code);
        Assert.Equal("", output);
        Assert.Equal(message + Environment.NewLine + Usage + Environment.NewLine, error);
    }

    [Fact]
    public void A_tool_without_plain_arguments_says_it_takes_options_only()
    {
        var error = new StringWriter();
        // The empty callback is enough, since only the refusal of "stray" matters here. No output
        // writer is passed, so the test looks at the error text alone.
        var code = new CommandOptions(Usage).Flag("--fast", () => { }).Parse(["stray"], error: error);
        Assert.Equal(CommandOptions.UsageError, code);
        Assert.StartsWith("Unexpected argument 'stray': this tool takes options only.", error.ToString());
    }
}
