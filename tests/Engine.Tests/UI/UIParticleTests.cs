/*
 * Tests a particle emitter that sits on a UI node, from the emitter's own state through to the
 * vertices its canvas layer hands out. The shared `Emitter` helper sets up a fixed burst, a test
 * steps the kit so that the particles exist, and the draw list or the built layers are then
 * inspected. Flat colours mark which graphic a vertex came from, so draw order and fading can be
 * read off the vertex list. Positions are given in canvas units and turned into screen positions
 * with `UIKit.Screen` before they are compared with vertices.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A particle emitter on a UI node: it works in canvas units and draws inside its canvas layer, in hierarchy order.</summary>
public class UIParticleTests
{
    static readonly Color Back = new(0, 0, 1, 1), Spark = new(1, 1, 0, 1), Front = new(0, 1, 0, 1);

    /// <summary>
    /// With a rate of 0 and a burst of 8 the particle count stays predictable. The lifetime of 2
    /// has to outlast the frames a test steps through, because taking `Min` over no particles would
    /// throw.
    /// </summary>
    static ParticleEmitter Emitter(SceneObject parent, Vector2 at)
    {
        var e = UIKit.Box(parent, "Sparks", at, new(10, 10)).AddBehaviour<ParticleEmitter>();
        e.Burst = 8;
        e.Rate = 0;
        e.Speed = 200;
        e.Spread = 180;
        e.Lifetime = 2;
        e.StartSize = e.EndSize = 20;
        e.StartColor = e.EndColor = Spark;
        e.Gravity = 300;
        return e;
    }

    [Fact]
    public void A_canvas_emitter_draws_its_particles_in_its_layer_between_the_graphics_before_and_after_it()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        UIKit.Image(canvas, "Back", new(540, 960), new(1080, 1920)).Color = Back;
        var emitter = Emitter(canvas, new(300, 500));
        UIKit.Image(canvas, "Front", new(900, 1700), new(100, 100)).Color = Front;
        // A world emitter beside it stays in the world.
        var world = new SceneObject("WorldFx").AddBehaviour<ParticleEmitter>();
        kit.Step();
        Assert.Equal(8, emitter.ParticleCount);

        var list = new DrawList().Collect(kit.Rt);
        Assert.Contains(world, list.World);
        Assert.DoesNotContain(emitter, list.World);
        // In the UI pass, drawn by its canvas rather than by a renderer of its own.
        Assert.Contains(emitter, list.UI);

        var layer = Assert.Single(kit.System.BuildDrawLayers());
        var colours = layer.Vertices.Select(v => v.Color).ToList();
        // A quad is two triangles, so 6 vertices: 6 for Back, 8 * 6 = 48 for the sparks, 6 for
        // Front. Comparing the whole sequence checks the order as well as the counts.
        Assert.Equal([.. Enumerable.Repeat(Back, 6), .. Enumerable.Repeat(Spark, 8 * 6), .. Enumerable.Repeat(Front, 6)], colours);
        // Each particle a 20-unit square about its place, in canvas units, near where the emitter stands.
        var first = layer.Vertices.Skip(6).Take(6).Select(v => v.Position).ToArray();
        Assert.Equal(20, first.Max(p => p.X) - first.Min(p => p.X), 3);
        // The plain average of the six vertices is the quad's centre, because the two corners that
        // appear twice lie opposite each other and cancel out.
        var centre = new Vector2(first.Average(p => p.X), first.Average(p => p.Y));
        var place = emitter.ParticlePosition(0);
        Assert.Equal(UIKit.Screen(place.X, place.Y), centre);
        Assert.True(Vector2.Distance(centre, UIKit.Screen(300, 500)) < 20, $"{centre}");

        // They fly out and fall down the screen.
        kit.Step(30);
        // Canvas y grows upwards, so falling means a smaller y. The burst started at 500, and the
        // lowest particle must have dropped below 450.
        var low = Enumerable.Range(0, emitter.ParticleCount).Select(i => emitter.ParticlePosition(i)).Min(p => p.Y);
        Assert.True(low < 500 - 50, $"lowest at {low}");
    }

    [Fact]
    public void A_canvas_emitter_under_a_sorted_canvas_draws_in_that_layer_faded_by_its_groups()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        UIKit.Image(canvas, "Menu", new(540, 960), new(1080, 1920)).Color = Back;
        var popup = UIKit.Box(canvas, "Popup", new(540, 960), new(600, 600));
        var sorted = popup.AddBehaviour<UICanvas>();
        sorted.OverrideSorting = true;
        sorted.SortOrder = 5;
        // The group sits on the same object as the sorted canvas, so this also covers a fade
        // applied at the root of a layer: the spark's alpha of 1 becomes 0.5.
        popup.AddBehaviour<UICanvasGroup>().Alpha = 0.5f;
        var emitter = Emitter(popup, new(300, 300));
        kit.Step();

        var layers = kit.System.BuildDrawLayers();
        Assert.Equal(2, layers.Count);
        // Layers come in drawing order, so the root canvas with the menu image is first and the
        // popup with sort order 5 follows.
        Assert.All(layers[0].Vertices, v => Assert.Equal(Back, v.Color));
        Assert.Same(sorted, layers[1].Canvas);
        Assert.Equal(emitter.ParticleCount * 6, layers[1].Vertices.Count);
        Assert.All(layers[1].Vertices, v => Assert.Equal(Spark with { A = 0.5f }, v.Color));
    }

    [Fact]
    public void An_emitter_moved_onto_a_UI_node_leaves_the_world_pass()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var node = UIKit.Box(canvas, "Fx", new(100, 100), new(10, 10));
        var emitter = new SceneObject("Fx").AddBehaviour<ParticleEmitter>();
        kit.Step();
        Assert.Equal(DrawPass.World, emitter.Pass);
        // The pass depends on where the emitter stands at the time: without a `UIRect` it belongs
        // to the world. Once it has one and hangs below a canvas, the next step finds it in the UI
        // pass.
        emitter.Owner.AddBehaviour<UIRect>();
        emitter.Owner.SetParent(node, false);
        kit.Step();
        Assert.Equal(DrawPass.UI, emitter.Pass);
        Assert.Same(emitter.Owner.GetBehaviour<UIRect>(), emitter.CanvasRect);
    }
}
