/*
 * Steps the icons demo in frames of 0.02 s and checks which of the icon tool's targets are active
 * after each stretch. The shared scene has its driver disabled before the first frame, so no run
 * starts there until a test calls AutoRun. One test builds a second scene with the driver left on,
 * to watch the passes it repeats by itself.
 */
using Engine;

namespace Quenlit.Tests.Behaviours;

/// <summary>The icon capture tool over the shipped icons demo, its driver held: one target shown at a time.</summary>
public sealed class IconsDemoTests : IDisposable
{
    const float Frame = 0.02f;

    readonly DemoScene _demo = new("IconsDemo", Frame, beforeFirstFrame: d => Driver(d).Enabled = false);

    /// <summary>
    /// Static because the initializer of _demo uses it, where no instance member may be read.
    /// </summary>
    static IconsDemoCom Driver(DemoScene d) => d.Root("Driver").GetBehaviour<IconsDemoCom>()!;

    public void Dispose() => _demo.Dispose();

    AutoCamIconTool Tool => _demo.Root("Icons").GetBehaviour<AutoCamIconTool>()!;

    string[] Shown() => Tool.allTargets!.Where(t => t.ActiveSelf).Select(t => t.Name).ToArray();

    void Step(int frames) => _demo.Step(frames);

    [Fact]
    public void EachChildIsShownAloneHalfASecondApartAndTheLastStays()
    {
        Assert.Equal(["Sword", "Shield", "Gem", "Tower"], Tool.allTargets!.Select(t => t.Name).ToArray());
        Assert.NotNull(Tool.camCapture);
        Tool.AutoRun();
        Step(1);
        Assert.Equal(["Sword"], Shown());
        // Frame 24 is 0.48 s in, just short of the half second; two more frames give 0.52 s, just
        // past it.
        Step(23);
        Assert.Equal(["Sword"], Shown());
        Step(2);
        Assert.Equal(["Shield"], Shown());
        Step(25);
        Assert.Equal(["Gem"], Shown());
        Step(25);
        Assert.Equal(["Tower"], Shown());
        Step(100);
        Assert.Equal(["Tower"], Shown());
    }

    [Fact]
    public void ASecondRunInterleavesAndStillShowsOneAtATime()
    {
        Tool.AutoRun();
        Step(12);
        Tool.AutoRun();
        // The second run starts 12 frames late; 120 more frames are 2.4 s, well past the 1.5 s at
        // which its last target appears.
        for (var i = 0; i < 120; i++)
        {
            Step(1);
            Assert.Single(Shown());
        }
        Assert.Equal(["Tower"], Shown());
    }

    [Fact]
    public void UnheldTheDemoShowsItsTargetsOneAtATimeOverAndOver()
    {
        using var demo = new DemoScene("IconsDemo", Frame);
        var tool = demo.Root("Icons").GetBehaviour<AutoCamIconTool>()!;
        var seen = new List<string>();
        // Three passes of 3 s each; every frame shows one target alone.
        for (var i = 0; i < 450; i++)
        {
            demo.Step();
            var shown = tool.allTargets!.Where(t => t.ActiveSelf).Select(t => t.Name).ToArray();
            Assert.Single(shown);
            // Only a change of target is added, so a pass adds four names however many frames each
            // one lasts.
            if (seen.Count == 0 || seen[^1] != shown[0]) seen.Add(shown[0]);
        }
        string[] pass = ["Sword", "Shield", "Gem", "Tower"];
        Assert.Equal([.. pass, .. pass, .. pass], seen);
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void AnAuthoredListIsKept()
    {
        var tool = new SceneObject("Tool", _demo.Scene);
        var a = new SceneObject("A", _demo.Scene);
        // This child is what a list filled from the tool's children would hold, so finding A alone
        // shows the list was left as set.
        new SceneObject("Child", _demo.Scene).SetParent(tool);
        var com = tool.AddBehaviour<AutoCamIconTool>();
        com.allTargets = [a];
        Step(1);
        Assert.Same(a, Assert.Single(com.allTargets));
        Assert.Empty(_demo.Errors);
    }
}
