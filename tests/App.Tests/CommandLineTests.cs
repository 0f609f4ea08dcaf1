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

    [Theory]
    [InlineData("0", 0)]
    [InlineData("35791395", 35791395)]
    [InlineData("1.5e3", 1500)]
    [InlineData("2E-1", 0.2)]
    public void SecondsUpToTheLimitAreReadInAnyPlainNumberForm(string text, double seconds) =>
        Assert.Equal(seconds, CommandLine.Parse(["--seconds", text]).Seconds);

    [Fact]
    public void NoArgumentsMeansAWindowRunWithoutLimits()
    {
        var c = CommandLine.Parse([]);
        Assert.False(c.Headless);
        Assert.Null(c.Frames);
        Assert.Null(c.Seconds);
    }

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
    public void BadArgumentsAreRefusedNamingTheArgument(string[] args, string message)
    {
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }
}
