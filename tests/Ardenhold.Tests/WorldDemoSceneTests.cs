using System.Numerics;
using Engine;

namespace Ardenhold.Tests;

/// <summary>The shipped world demo, run on the headless host: two sides walking across the field.</summary>
public sealed class WorldDemoSceneTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "ah-world-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void TheDemoOpensWithTwoHundredAnimatedUnitsWalkingOnTheMeshUnderACamera()
    {
        var rt = new Runtime(new RuntimeOptions { ContentFolder = Repo.Content, DataFolder = _data });
        rt.Scenes.Load("WorldDemo");
        var host = new HeadlessHost { Limits = new RunLimits { Frames = 2 } };
        Assert.Equal(ExitCodes.Ok, host.Run(rt));

        var demo = Assert.Single(rt.Scenes.ActiveScene!.Roots.Select(r => r.GetBehaviour<WorldDemo>()).OfType<WorldDemo>());
        Assert.Equal(200, demo.UnitCount);
        var units = demo.Owner.Children.Where(c => c.Name.StartsWith("Unit", StringComparison.Ordinal)).ToList();
        Assert.Equal(200, units.Count);
        var start = units.Select(u => u.Transform.Position).ToArray();
        var legs = units.Select(u => u.Find("LegL")!.Transform.LocalRotation).ToArray();

        host = new HeadlessHost { Limits = new RunLimits { Frames = 90 } };
        Assert.Equal(ExitCodes.Ok, host.Run(rt));

        var moved = units.Select((u, i) => Vector3.Distance(u.Transform.Position, start[i])).Count(d => d > 0.5f);
        Assert.True(moved > 150, $"{moved} of 200 units walked");
        Assert.All(units, u => Assert.True(u.GetBehaviour<NavigationAgent>()!.IsOnMesh, $"{u.Name} left the mesh"));
        Assert.True(units.Select((u, i) => u.Find("LegL")!.Transform.LocalRotation != legs[i]).Count(x => x) > 150, "legs swing");
        Assert.Contains(units, u => u.GetBehaviour<Animator>()!.GetCurrentStateInfo().IsName("Walk"));

        // Six primitives a unit, each side in one colour on its bodies.
        var bodies = units.Select(u => u.GetBehavioursInChildren<MeshVisual>()).ToList();
        Assert.All(bodies, parts => Assert.Equal(6, parts.Count));
        var sideColours = units.Select(u => u.Find("Body")!.GetBehaviour<MeshVisual>()!.Color).Distinct().ToList();
        Assert.Equal(2, sideColours.Count);
        Assert.True(MathF.Abs(sideColours[0].B - sideColours[1].B) > 0.5f, "the sides differ at a glance");

        var list = new DrawList().Collect(rt);
        var camera = Assert.IsType<Camera>(list.Camera);
        Assert.Equal(200, list.World.OfType<BlobShadow>().Count());
        Assert.Contains(list.World.OfType<ParticleEmitter>(), e => e.ParticleCount > 0);
        var seen = units.Select(u => camera.WorldToScreenPoint(u.Transform.Position))
            .Count(p => p.Z > 0 && DesignViewport.InDesignArea(new Vector2(p.X, p.Y)));
        Assert.Equal(200, seen);
    }

    [Fact]
    public void Both_sides_get_past_each_other_and_round_the_tower_and_rocks_to_their_far_side()
    {
        var rt = new Runtime(new RuntimeOptions { ContentFolder = Repo.Content, DataFolder = _data });
        rt.Scenes.Load("WorldDemo");
        var host = new HeadlessHost { Limits = new RunLimits { Frames = 1 } };
        Assert.Equal(ExitCodes.Ok, host.Run(rt));
        var demo = Assert.Single(rt.Scenes.ActiveScene!.Roots.Select(r => r.GetBehaviour<WorldDemo>()).OfType<WorldDemo>());
        var units = demo.Owner.Children.Where(c => c.Name.StartsWith("Unit", StringComparison.Ordinal)).ToList();
        var agents = units.Select(u => u.GetBehaviour<NavigationAgent>()!).ToList();
        Assert.Equal(200, agents.Count);
        // One side starts at the near end (z below 0) and is sent into the far band, the other the other way.
        var northwards = units.Select(u => u.Transform.Position.Z < 0).ToArray();
        var farBand = demo.HalfField.Y - demo.Band - 0.6f;
        var arrived = new bool[units.Count];
        var count = 0;
        var closest = float.PositiveInfinity;
        // Unhindered, the slowest takes about 13 s; in the crowd round the tower all are through in
        // about 30 to 40 s (arrivals walk back into it). Before, most stood there for good.
        const int Limit = 60 * 60;
        var frame = 0;
        for (; frame < Limit && count < units.Count; frame++)
        {
            rt.Step(HeadlessHost.DefaultFrameTime);
            for (var i = 0; i < units.Count; i++)
            {
                var z = units[i].Transform.Position.Z;
                if (!arrived[i] && (northwards[i] ? z >= farBand : z <= -farBand))
                {
                    arrived[i] = true;
                    count++;
                }
            }
            // Sampled once they have had a second to part from where they were put down.
            if (frame < 60 || frame % 30 != 0) continue;
            for (var i = 0; i < units.Count; i++)
                for (var j = i + 1; j < units.Count; j++)
                    closest = MathF.Min(closest, Vector3.Distance(units[i].Transform.Position, units[j].Transform.Position));
        }
        Assert.True(count == units.Count, $"{count} of {units.Count} reached their far side in {Limit / 60} s");
        Assert.All(agents, a => Assert.True(a.IsOnMesh, $"{a.Owner.Name} left the mesh"));
        // They passed by each other, not through (two bodies are 0.7 across).
        Assert.True(closest > 0.5f, $"two units came within {closest}");
        Assert.Equal(0, rt.UnhandledErrors);
    }
}
