/*
 * Checks that StartConfig.Read takes the start scene from a folder's config file and refuses a
 * file that is missing, malformed or names no plain scene. Most cases go through ReadWith, which
 * writes a file into a temporary folder of the test's own; one reads the repository's real content
 * folder.
 */
using Ardenhold.App;

namespace App.Tests;

public sealed class StartConfigTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ah-app-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    StartConfig ReadWith(string text)
    {
        File.WriteAllText(Path.Combine(_dir, StartConfig.FileName), text);
        return StartConfig.Read(_dir);
    }

    [Fact]
    public void TheStartSceneIsRead() => Assert.Equal("S0", ReadWith("""{ "startScene": "S0" }""").StartScene);

    [Fact]
    public void TheShippedFileNamesASceneThatExists()
    {
        // Climbs from the test output to the folder with the solution file. If no parent holds it,
        // the null above the root makes Path.Combine throw, so the test fails and does not loop
        // for ever.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Ardenhold.slnx"))) dir = Path.GetDirectoryName(dir)!;
        var content = Path.Combine(dir, "content");
        var scene = StartConfig.Read(content).StartScene;
        Assert.True(File.Exists(Path.Combine(content, "Scenes", scene + ".json")), scene);
    }

    [Fact]
    public void AMissingFileNamesItsPath()
    {
        // Nothing has been written to the folder, as this test does not go through ReadWith.
        var e = Assert.Throws<FileNotFoundException>(() => StartConfig.Read(_dir));
        Assert.Contains(Path.Combine(_dir, StartConfig.FileName), e.Message);
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("{}", "field 'startScene' must name a scene")]
    [InlineData("""{ "startScene": 3 }""", "field 'startScene' must name a scene")]
    [InlineData("""{ "startScene": "  " }""", "field 'startScene' must name a scene")]
    [InlineData("""{ "startScene": "../secret" }""", "not a path")]
    [InlineData("""{ "startScene": "Scenes/S0" }""", "not a path")]
    [InlineData("""{ "startScene": "/etc/S0" }""", "not a path")]
    public void ABadFileIsRefusedNamingTheFileAndField(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ReadWith(text));
        Assert.Contains(StartConfig.FileName, e.Message);
        Assert.Contains(message, e.Message);
    }
}
