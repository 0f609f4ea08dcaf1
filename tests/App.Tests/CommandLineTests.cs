/*
 * Checks how CommandLine.Parse turns an argument array into settings, without starting the
 * program. Good input is compared property by property; bad input has to throw a FormatException
 * whose message names the argument at fault. The later tests cover what is derived from several
 * options together: FixedFrames, ReplaySeed, the last frame a screenshot may name, and the
 * launcher for addresses.
 */
using Engine;
using Ardenhold.App;

namespace App.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        var c = CommandLine.Parse(["--headless", "--frames", "120", "--seconds", "2.5", "--data-dir", "/tmp/d", "--content", "c", "--scene", "WorldDemo"]);
        Assert.True(c.Headless);
        Assert.Equal(120, c.Frames);
        Assert.Equal(2.5, c.Seconds);
        Assert.Equal("/tmp/d", c.DataDir);
        Assert.Equal("c", c.ContentDir);
        Assert.Equal("WorldDemo", c.Scene);
        Assert.Null(c.Screenshot);
        Assert.False(c.Help);
    }

    /// <summary>
    /// The upper limit itself is allowed; 35791396 is among the refused values further down.
    /// Exponent forms are read with a point as the decimal sign, so 2E-1 gives 0.2.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("35791395", 35791395)]
    [InlineData("1.5e3", 1500)]
    [InlineData("2E-1", 0.2)]
    public void SecondsUpToTheLimitAreReadInAnyPlainNumberForm(string text, double seconds) =>
        Assert.Equal(seconds, CommandLine.Parse(["--seconds", text]).Seconds);

    /// <summary>
    /// Null limits mean that none was given, which differs from a limit of 0, a value --seconds
    /// accepts.
    /// </summary>
    [Fact]
    public void NoArgumentsMeansAWindowRunWithoutLimits()
    {
        var c = CommandLine.Parse([]);
        Assert.False(c.Headless);
        Assert.Null(c.Frames);
        Assert.Null(c.Seconds);
    }

    /// <summary>
    /// An option followed by another option counts as lacking its value, yet -1 is taken as a value
    /// and refused as a number. 1e400 is beyond a double's range and still has to get the message
    /// about the limit. Frames beyond the run's end are refused too: at 60 frames a second,
    /// --seconds 2 ends at frame 120, so 121 is one too many.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "-1" }, "whole number")]
    [InlineData(new[] { "--frames", "1.5" }, "whole number")]
    [InlineData(new[] { "--seconds", "abc" }, "--seconds takes a number of seconds from 0 to 35791395, not 'abc'")]
    [InlineData(new[] { "--seconds", "-2" }, "number of seconds from 0 to 35791395")]
    [InlineData(new[] { "--seconds", "1,5" }, "number of seconds")]
    [InlineData(new[] { "--seconds", "NaN" }, "number of seconds")]
    [InlineData(new[] { "--seconds", "Infinity" }, "35791395")]
    [InlineData(new[] { "--seconds", "1e9" }, "--seconds takes at most 35791395 seconds (about 414 days), not 1e9")]
    [InlineData(new[] { "--seconds", "35791396" }, "at most 35791395 seconds")]
    [InlineData(new[] { "--seconds", "1e400" }, "at most 35791395 seconds")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames takes at most 2147483647 frames, not 99999999999")]
    [InlineData(new[] { "--frames", "" }, "whole number")]
    [InlineData(new[] { "--content", "" }, "--content needs a folder, not an empty text")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder, not an empty text")]
    [InlineData(new[] { "--data-dir", "  " }, "--data-dir needs a folder, not an empty text")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a file, not an empty text")]
    [InlineData(new[] { "--scene", "" }, "--scene needs a scene name, not an empty text")]
    [InlineData(new[] { "--scene", "../S1" }, "--scene takes a scene name, not a path: '../S1'")]
    [InlineData(new[] { "--scene", "Scenes/S1" }, "not a path")]
    [InlineData(new[] { "--fast" }, "Unknown option '--fast'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be used with --headless")]
    [InlineData(new[] { "--input", "" }, "--input needs a file, not an empty text")]
    [InlineData(new[] { "--input" }, "--input needs a value")]
    [InlineData(new[] { "--screenshot-at", "120" }, "--screenshot-at needs --screenshot DIR")]
    [InlineData(new[] { "--screenshot-at", "0", "--screenshot", "d" }, "--screenshot-at takes frame numbers from 1 up, split by commas (120,300,900), not '0'")]
    [InlineData(new[] { "--screenshot-at", "10,,20", "--screenshot", "d" }, "not '10,,20'")]
    [InlineData(new[] { "--screenshot-at", "10;20", "--screenshot", "d" }, "not '10;20'")]
    [InlineData(new[] { "--screenshot-at", "-5", "--screenshot", "d" }, "not '-5'")]
    [InlineData(new[] { "--screenshot-at", "10,x", "--screenshot", "d" }, "not '10,x'")]
    [InlineData(new[] { "--screenshot-at", "99999999999", "--screenshot", "d" }, "not '99999999999'")]
    [InlineData(new[] { "--screenshot-at", "30,10,30", "--screenshot", "d" }, "--screenshot-at names frame 30 twice")]
    [InlineData(new[] { "--screenshot-at", "10,700", "--screenshot", "d", "--frames", "600" }, "--screenshot-at 700 comes after the run's last frame (--frames 600)")]
    [InlineData(new[] { "--screenshot-at", "10,121", "--screenshot", "d", "--seconds", "2" }, "--screenshot-at 121 comes after the run's last frame (--seconds 2)")]
    [InlineData(new[] { "--headless", "--screenshot-at", "10", "--screenshot", "d" }, "cannot be used with --headless")]
    [InlineData(new[] { "--window", "540" }, "--window takes a size in pixels as WIDTHxHEIGHT, each from 1 to 16384 (540x960), not '540'")]
    [InlineData(new[] { "--window", "0x960" }, "not '0x960'")]
    [InlineData(new[] { "--window", "540x960x2" }, "not '540x960x2'")]
    [InlineData(new[] { "--window", "540 x 960" }, "not '540 x 960'")]
    [InlineData(new[] { "--window", "20000x960" }, "not '20000x960'")]
    [InlineData(new[] { "--window", "-540x960" }, "not '-540x960'")]
    [InlineData(new[] { "--headless", "--window", "540x960" }, "--window needs the window; it cannot be used with --headless")]
    [InlineData(new[] { "--seed", "-1" }, "--seed takes a whole number from 0 to 2147483647, not '-1'")]
    [InlineData(new[] { "--seed", "x" }, "not 'x'")]
    [InlineData(new[] { "--seed", "99999999999" }, "not '99999999999'")]
    public void BadArgumentsAreRefusedNamingTheArgument(string[] args, string message)
    {
        // Throws accepts exactly FormatException, not a subclass, so no other kind of error can
        // pass for a refusal. Rows may give just part of the message.
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AScriptedWindowRunIsRead()
    {
        // The loose forms are on purpose: a space after a comma, frames out of order and a capital
        // X are all accepted, and the frames come back sorted.
        var c = CommandLine.Parse(["--input", "taps.txt", "--screenshot-at", "900, 120,300", "--screenshot", "shots", "--window", "540X960"]);
        Assert.Equal("taps.txt", c.InputScript);
        Assert.Equal([120, 300, 900], c.ScreenshotAt);
        Assert.Equal("shots", c.Screenshot);
        Assert.Equal((540, 960), c.WindowSize);
        Assert.True(c.FixedFrames);
        // A single --screenshot without --screenshot-at or --input does not count as scripted, so
        // it leaves FixedFrames off.
        Assert.False(CommandLine.Parse(["--screenshot", "a.png"]).FixedFrames);
        Assert.True(CommandLine.Parse(["--headless", "--input", "keys.txt"]).FixedFrames);
    }

    /// <summary>
    /// Null means that the run has no replay seed. An input script or --screenshot-at brings in
    /// ScriptSeed, --headless alone does not, and an explicit --seed wins over the script's. The
    /// row with 0 guards against treating 0 as not given.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--headless" }, null)]
    [InlineData(new[] { "--headless", "--input", "keys.txt" }, CommandLine.ScriptSeed)]
    [InlineData(new[] { "--screenshot-at", "5", "--screenshot", "d" }, CommandLine.ScriptSeed)]
    [InlineData(new[] { "--input", "keys.txt", "--seed", "42" }, 42)]
    [InlineData(new[] { "--headless", "--seed", "0" }, 0)]
    public void AScriptedRunOrAChosenSeedReplays(string[] args, int? seed) =>
        Assert.Equal(seed, CommandLine.Parse(args).ReplaySeed);

    /// <summary>
    /// The far side of the refusals above: the last frame itself is allowed. A part of a frame
    /// counts as a whole one, so 1.999 seconds, or 119.94 frames, still reaches frame 120.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "120" }, 120)]
    [InlineData(new[] { "--seconds", "2" }, 120)]
    [InlineData(new[] { "--seconds", "1.999" }, 120)]
    public void AScreenshotOnTheLastFrameIsTaken(string[] limit, int frame)
    {
        // The invariant culture keeps the digits in the form the parser is given by the other
        // tests, whatever the machine's language.
        var c = CommandLine.Parse([.. limit, "--screenshot-at", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", "d"]);
        Assert.Equal([frame], c.ScreenshotAt);
    }

    /// <summary>
    /// IsType compares the exact type, so a headless run cannot get a launcher derived from the
    /// desktop one and open addresses after all.
    /// </summary>
    [Theory]
    [InlineData(true, typeof(LoggingAddressLauncher))]
    [InlineData(false, typeof(DesktopAddressLauncher))]
    public void HeadlessTheAddressesOnlyGoToTheLog(bool headless, Type launcher) =>
        Assert.IsType(launcher, CommandLine.Parse(headless ? ["--headless"] : []).AddressLauncher());
}
