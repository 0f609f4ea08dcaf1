/*
 * Runs the shipped title scene for a fixed number of frames and compares what would be drawn
 * before and after, then tests the spinner behaviour alone on an object built in code. Both tests
 * create their own Runtime over a temporary data folder that Dispose removes.
 */
using System.Numerics;
using Engine;

namespace Ardenhold.Tests;

/// <summary>The shipped title scene, run on the headless host as the executable runs it.</summary>
public sealed class TitleSceneTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "ah-title-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Also covers a folder that was never created, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void TheTitleSceneShowsTheTitleOverATurningBoxAndRunsCleanly()
    {
        var rt = new Runtime(new RuntimeOptions { ContentFolder = Repo.Content, DataFolder = _data });
        // The start scene holds the game's whole entry as well; this one is the title alone.
        rt.Scenes.Load("Title");

        // Taken before the run, so that the box's matrix can be compared with the one after it.
        var before = new DrawList().Collect(rt);
        var boxBefore = Assert.IsType<ShapeVisual>(Assert.Single(before.World)).Transform.LocalToWorld;
        // The frame limit is what brings Run to an end with an exit code.
        var host = new HeadlessHost { Limits = new RunLimits { Frames = 30 } };
        Assert.Equal(ExitCodes.Ok, host.Run(rt));

        var after = new DrawList().Collect(rt);
        var cam = Assert.IsType<Camera>(after.Camera);
        var box = Assert.IsType<ShapeVisual>(Assert.Single(after.World));
        Assert.Equal(ShapeKind.Box, box.Shape);
        Assert.NotEqual(boxBefore, box.Transform.LocalToWorld);
        // The camera sees the box: it shows inside the design area, ahead of the camera.
        var onScreen = cam.WorldToScreenPoint(box.Transform.Position);
        Assert.True(onScreen.Z > 0);
        Assert.True(DesignViewport.InDesignArea(new Vector2(onScreen.X, onScreen.Y)), $"the box shows at {onScreen}");
        Assert.True(cam.Sees(box.Owner.Layer));
        var title = Assert.IsType<ScreenText>(Assert.Single(after.UI));
        Assert.Equal("Ardenhold", title.Text);
        var bounds = title.Bounds(new Engine.Text.TextEngineMeasurer());
        Assert.True(bounds.X >= 0 && bounds.X + bounds.Width <= DesignViewport.DesignWidth, "the title fits across the design area");
        // Screen Y grows downwards, so the title's bottom edge needs the smaller value.
        Assert.True(bounds.Y + bounds.Height < onScreen.Y, "the title sits above the box");
    }

    [Fact]
    public void ASpinnerTurnsByGameTime()
    {
        var rt = new Runtime(new RuntimeOptions { ContentFolder = _data, DataFolder = _data });
        var o = new SceneObject("box");
        o.AddBehaviour<Spinner>().DegreesPerSecond = new Vector3(0, 90, 0);
        // Three steps of a sixth of a second make 0.5 s, and 90 degrees per second over that time
        // gives 45.
        rt.Step(0.5f / 3f);
        rt.Step(0.5f / 3f);
        rt.Step(0.5f / 3f);
        Assert.Equal(45, o.Transform.EulerAngles.Y, 2);
        // At time scale 0 the next step must add nothing; at normal speed its 0.25 s would add
        // 22.5 degrees.
        rt.Time.TimeScale = 0;
        rt.Step(0.25f);
        Assert.Equal(45, o.Transform.EulerAngles.Y, 2);
    }
}
