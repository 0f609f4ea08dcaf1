/*
 * Loads the real title scene from the repository's content folder, runs 30 frames of it without a
 * window and checks what would be drawn. The draw list is collected once before the run and once
 * after, so the two can be compared to show that the box moved. The scene must be loaded before
 * the first collection, as that reads the objects present at the time.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>The shipped title scene, run on the headless host as the executable runs it.</summary>
public class HostStartSceneTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries until it meets the one holding the solution
    /// file, so the test works from any build output depth inside the repository.
    /// </summary>
    static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheStartSceneShowsTheTitleOverATurningBoxAndRunsCleanly()
    {
        var content = RepositoryContent();
        // The start scene itself holds the game's entry, which this assembly does not know.
        const string start = "Title";
        var rt = new Runtime(new RuntimeOptions
        {
            ContentFolder = content,
            DataFolder = Path.Combine(Path.GetTempPath(), "ah-start-" + Guid.NewGuid().ToString("N")),
        });
        rt.Scenes.Load(start);

        var before = new DrawList().Collect(rt);
        // Assert.Single returns the only element, so this also proves that the scene draws exactly
        // one shape.
        var boxBefore = Assert.Single(before.Shapes).World;
        var host = new HeadlessHost { Limits = new RunLimits { Frames = 30 } };
        Assert.Equal(ExitCodes.Ok, host.Run(rt));

        var after = new DrawList().Collect(rt);
        Assert.NotNull(after.Camera);
        var box = Assert.Single(after.Shapes);
        Assert.Equal(ShapeKind.Box, box.Shape);
        Assert.NotEqual(boxBefore, box.World);
        // The camera sees the box: it lies ahead of it.
        var cam = after.Camera!.Value;
        // A positive dot product only says that the box is on the camera's forward side, not that
        // it is within the field of view.
        Assert.True(Vector3.Dot(box.World.Translation - cam.Position, cam.Forward) > 0);
        var title = Assert.Single(after.Texts);
        Assert.Equal("Ardenhold", title.Text);
        var bounds = ScreenText.Place(new FixedAdvanceTextMeasurer().Measure(title.Text, title.FontSize), title.Position, title.Alignment);
        // Checks the left and right edges only. The estimate gives half the font size per letter,
        // so these nine letters at size 100 would take 450 of the 1080 units.
        Assert.True(bounds.X >= 0 && bounds.X + bounds.Width <= DesignViewport.DesignWidth, "the title fits across the design area");
    }
}
