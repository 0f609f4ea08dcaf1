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
    [InlineData(new[] { "--seconds", "abc" }, "number of seconds")]
    [InlineData(new[] { "--seconds", "-2" }, "number of seconds")]
    [InlineData(new[] { "--seconds", "1,5" }, "number of seconds")]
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
