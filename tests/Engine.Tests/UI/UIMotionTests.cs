/*
 * Checks that animation clips and path tweens drive a UIRect and the graphic on it, from the data
 * they are given to the vertices drawn. The clip tests write JSON into a ContentWorld, load it
 * through its resources and, if it is valid, play it with a ClipPlayer on the canvas. The path
 * tests start from Flyer, an icon inside an offset parent, and step a fixed 0.02 s at a time, so
 * elapsed time is simply steps times 0.02.
 */
using System.Numerics;
using Engine.Tests.Content;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Clips and path tweens moving UI nodes: what changes is the rectangle and the graphic, and so what is drawn.</summary>
public class UIMotionTests
{
    /// <summary>
    /// Each curve has a key at 0 and at 1, so the value expected at half time is the plain mean of
    /// the two. Paths are relative to the object holding the player. Colour appears in both
    /// accepted forms, a hex string and four numbers, and alpha is a bare number.
    /// </summary>
    const string UnlockClip = """
        {
          "length": 1,
          "curves": [
            { "path": "Icon", "property": "position", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [200, 100, 0] } ] },
            { "path": "Icon", "property": "size", "keys": [ { "time": 0, "value": [100, 100] }, { "time": 1, "value": [300, 100] } ] },
            { "path": "Icon", "property": "scale", "keys": [ { "time": 0, "value": [1, 1, 1] }, { "time": 1, "value": [2, 2, 1] } ] },
            { "path": "Icon", "property": "rotation", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 0, 90] } ] },
            { "path": "Icon", "property": "color", "keys": [ { "time": 0, "value": "#000000FF" }, { "time": 1, "value": [1, 1, 1, 1] } ] },
            { "path": "Icon/Glow", "property": "alpha", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] }
          ]
        }
        """;

    /// <summary>
    /// The limit is on the straight distance between the points, not on each coordinate.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float within = 0.001f) =>
        Assert.True(Vector2.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    static void Near(Vector3 expected, Vector3 actual, float within = 0.001f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    /// <summary>
    /// Reads one quad of six vertices. Positions are on the screen with +Y down, so MinY is the
    /// upper edge.
    /// </summary>
    static (float MinX, float MinY, float MaxX, float MaxY) Bounds(UIDrawLayer layer, int firstVertex)
    {
        var quad = layer.Vertices.Skip(firstVertex).Take(6).Select(v => v.Position).ToArray();
        return (quad.Min(p => p.X), quad.Min(p => p.Y), quad.Max(p => p.X), quad.Max(p => p.Y));
    }

    [Fact]
    public void A_clip_from_a_file_moves_a_UI_nodes_rectangle_and_colours_its_graphics_on_screen()
    {
        using var w = ContentWorld.Empty();
        w.Write("Resources/Anim/Unlock.json", UnlockClip);
        var clip = w.Runtime.Resources.Load<AnimationClip>("Anim/Unlock")!;

        // Built by hand because UIKit would bring its own runtime, while the clip belongs to the
        // one in this world.
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<UIRect>();
        canvas.AddBehaviour<UICanvas>();
        var icon = UIRect.CreateNode(canvas, "Icon", Vector2.Zero, Vector2.Zero, new(500, 500), new(100, 100));
        var image = icon.AddBehaviour<UIImage>();
        var glow = UIRect.CreateNode(icon, "Glow", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10)).AddBehaviour<UIImage>();
        var rect = icon.GetBehaviour<UIRect>()!;
        var player = canvas.AddBehaviour<ClipPlayer>();
        player.AddClip(clip);
        w.Runtime.Step(0.02f);
        Assert.True(player.Play("Unlock"));
        // Playing applies the first key at once, before any step: the node was created at (500,
        // 500).
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);

        // Five steps of 0.1 s reach the middle of the clip: size (100 + 300) / 2 = 200, scale 1.5,
        // turn 45 degrees.
        for (var i = 0; i < 5; i++) w.Runtime.Step(0.1f);
        Near(new Vector2(100, 50), rect.AnchoredPosition);
        Near(new Vector2(200, 100), rect.Size);
        Near(new Vector2(1.5f, 1.5f), rect.Scale);
        Assert.Equal(45f, rect.Rotation, 3);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), image.Color);
        Assert.Equal(0.5f, glow.Color.A, 3);
        // The transform is left alone: on a UI node the rectangle is what shows.
        Assert.Equal(Vector3.Zero, icon.Transform.LocalPosition);

        // Takes the time to 1.1 s, past the length of 1, so the player stops and the last keys
        // stay in force.
        for (var i = 0; i < 6; i++) w.Runtime.Step(0.1f);
        Assert.False(player.IsPlaying);
        Assert.Equal(90f, rect.Rotation, 3);
        // Drawn (its turn put back): a 300 x 100 box at twice the scale, its centre at (200, 100).
        rect.Rotation = 0;
        var layer = Assert.Single(UISystem.Of(w.Runtime).BuildDrawLayers());
        // The icon is drawn before its child Glow, so its quad starts at vertex 0.
        var (minX, minY, maxX, maxY) = Bounds(layer, 0);
        // 300 x 100 at scale 2 is 600 x 200, so half of it is 300 and 100. The centre's height of
        // 100 becomes 1920 - 100 = 1820 on the screen.
        Near(new Vector2(200 - 300, 1920 - 100 - 100), new Vector2(minX, minY));
        Near(new Vector2(200 + 300, 1920 - 100 + 100), new Vector2(maxX, maxY));
        Assert.Equal(Color.White, layer.Vertices[0].Color);
    }

    /// <summary>
    /// Size takes exactly two numbers, colour a hex string or four numbers, and alpha a number
    /// outside an array.
    /// </summary>
    [Theory]
    [InlineData("size", "[1, 2, 3]")]
    [InlineData("color", "\"red\"")]
    [InlineData("color", "[1, 1, 1]")]
    [InlineData("alpha", "[1]")]
    public void A_UI_key_of_the_wrong_form_names_its_field(string property, string value)
    {
        using var w = ContentWorld.Empty();
        // The property comes after the keys here, so the form of a value can only be judged once
        // the whole curve is known.
        w.Write("Resources/Anim/Bad.json", $$"""{ "length": 1, "curves": [ { "path": "A", "keys": [ { "time": 0, "value": {{value}} } ], "property": "{{property}}" } ] }""");
        var e = Assert.Throws<ContentException>(() => w.Runtime.Resources.Load<AnimationClip>("Anim/Bad"));
        Assert.Equal(("Resources/Anim/Bad.json", "curves[0].keys[0].value"), (e.File, e.Field));
    }

    /// <summary>
    /// The kit is handed to the caller, who must dispose of it.
    /// </summary>
    static (UIKit Kit, UIRect Parent, UIRect Rect) Flyer()
    {
        var kit = new UIKit();
        var canvas = kit.Canvas();
        // A parent off the canvas's corner, so its space and the canvas's differ.
        var parent = UIKit.Box(canvas, "Bar", new(300, 400), new(200, 200));
        // Centred on the parent's lower left corner, so the anchored position starts at (0, 0) and
        // the canvas position at (200, 300).
        var icon = UIKit.Box(parent, "Icon", new(0, 0), new(50, 50));
        return (kit, parent.GetBehaviour<UIRect>()!, icon.GetBehaviour<UIRect>()!);
    }

    [Fact]
    public void A_path_tween_moves_a_rectangle_through_anchored_points_at_an_even_pace()
    {
        var (kit, _, rect) = Flyer();
        // A deconstructed variable cannot be declared with using, so a second name takes over the
        // disposal.
        using var _kit = kit;
        // The start at (0, 0) is part of the path: two legs of 100 make 200 units in 2 s, or 100 a
        // second. After 0.5 s that is (50, 0), after 1.5 s (100, 50).
        var path = rect.AnchoredPathTo([new Vector2(100, 0), new Vector2(100, 100)], 2f).SetEase(Ease.Linear);
        kit.Rig.Step(25, 0.02f);
        Near(new Vector2(50, 0), rect.AnchoredPosition, 0.5f);
        kit.Rig.Step(50, 0.02f);
        Near(new Vector2(100, 50), rect.AnchoredPosition, 0.5f);
        Assert.True(kit.Rt.Tweens.IsPlaying(rect));
        // Brings the time to 2.1 s, past the end, where the position must be exactly the last
        // point.
        kit.Rig.Step(30, 0.02f);
        Assert.Equal(new Vector2(100, 100), rect.AnchoredPosition);
        Assert.Equal(200f, path.Curve!.Length, 3);
    }

    [Fact]
    public void A_path_tween_through_world_points_brings_the_pivot_onto_them_facing_along_the_way()
    {
        var (kit, parent, rect) = Flyer();
        using var _kit = kit;
        var start = UIConvert.LocalToWorld(rect, Vector2.Zero);
        // Sharing the start's Y makes the first leg run purely along X, which the zero turn
        // checked below depends on.
        var corner = new Vector3(800, start.Y, 0);
        var target = new Vector3(800, 1500, 0);
        rect.PathTo([corner, target], 1f).SetEase(Ease.Linear).FaceAlongPath();
        // The legs are 600 and 1200 long, 1800 units in 1 s. After 0.2 s the icon is 360 along,
        // still on the first leg; after 0.8 s it is 1440 along, on the second, facing up at 90
        // degrees.
        kit.Rig.Step(10, 0.02f);
        // First leg: along +X, so the rectangle's +X faces that way.
        Assert.Equal(start.Y, UIConvert.LocalToWorld(rect, Vector2.Zero).Y, 1);
        Assert.Equal(0f, rect.Rotation, 1);
        kit.Rig.Step(30, 0.02f);
        Assert.Equal(90f, rect.Rotation, 1);
        kit.Rig.Step(20, 0.02f);
        Near(target, UIConvert.LocalToWorld(rect, Vector2.Zero), 0.01f);
        // In the parent's space: from its lower left corner at (200, 300).
        Near(new Vector2(600, 1200), rect.AnchoredPosition, 0.01f);
        // Confirms the corner that the anchored point rests on: 800 - 200 = 600 and 1500 - 300 =
        // 1200.
        Assert.Equal(new Vector2(200, 300), parent.CanvasBounds.Min);
    }

    [Fact]
    public void A_rectangles_path_stops_with_its_object_or_when_killed_by_the_rectangle()
    {
        var (kit, _, rect) = Flyer();
        using var _kit = kit;
        var done = 0;
        rect.AnchoredPathTo([new Vector2(500, 0)], 1f).OnComplete(() => done++);
        kit.Rig.Step(10, 0.02f);
        // The tween is found by the rectangle it moves, and the result is the number stopped.
        Assert.Equal(1, kit.Rt.Tweens.Kill(rect));
        var at = rect.AnchoredPosition;
        // Another 1.2 s would have finished the 1 s path, so an unchanged position and a count of
        // 0 show that killing neither moves the rectangle on nor calls OnComplete.
        kit.Rig.Step(60, 0.02f);
        Assert.Equal(at, rect.AnchoredPosition);
        Assert.Equal(0, done);
    }
}
