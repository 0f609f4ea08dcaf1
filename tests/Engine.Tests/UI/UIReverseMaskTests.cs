/*
 * Tests graphics with `OutsideMask` set, which show where their mask's shape is not, both in the
 * draw commands and in the raycast. For drawing, `Play` walks through a layer's commands and
 * records the scissor and stencil masks in force at each run of triangles, and `RunOf` picks out a
 * graphic's run by its colour. `Area` reduces a mask's triangles to one number, which is enough to
 * tell its shape. For the pointer, points are chosen in the mask, between mask and image edge, and
 * beyond the image.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A graphic drawn outside its mask: the image shows everywhere except where the mask's shape is.</summary>
public class UIReverseMaskTests
{
    /// <summary>What was in force when a run of triangles was drawn: the scissor, and the stencil masks from the outermost (inverted, covered area).</summary>
    sealed record Run(int Start, DesignRect? Clip, (bool Inverted, float Area)[] Masks);

    /// <summary>
    /// Sums half the cross product of each triangle's edges. Taking the absolute value makes the
    /// winding irrelevant, but overlapping triangles would count twice. Vertices left over after
    /// the last full triangle are ignored.
    /// </summary>
    static float Area(UIDrawLayer layer, int start, int count)
    {
        var sum = 0f;
        for (var i = start; i + 2 < start + count; i += 3)
        {
            var a = layer.Vertices[i].Position;
            var b = layer.Vertices[i + 1].Position;
            var d = layer.Vertices[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }

    // Plays the layer's steps as a host would, noting the state each run of triangles is drawn in.
    static List<Run> Play(UIDrawLayer layer)
    {
        var runs = new List<Run>();
        DesignRect? clip = null;
        var masks = new List<(bool, float)>();
        foreach (var c in layer.Commands)
            switch (c.Kind)
            {
                // A clip command replaces the scissor instead of adding to a stack, and a null
                // ends the clipping.
                case UIDrawKind.Clip: clip = c.Clip; break;
                // Rounding lets a test compare the area with a whole number.
                case UIDrawKind.MaskBegin: masks.Add((c.Inverted, MathF.Round(Area(layer, c.Start, c.Count)))); break;
                // Masks close from the innermost outwards. An end without a begin would throw here
                // and fail the test.
                case UIDrawKind.MaskEnd: masks.RemoveAt(masks.Count - 1); break;
                // The list is copied because later commands go on changing it.
                case UIDrawKind.Triangles: runs.Add(new Run(c.Start, clip, [.. masks])); break;
            }
        // A layer must leave no state behind for the next one: all masks closed and the scissor
        // lifted.
        Assert.Empty(masks);
        Assert.Null(clip);
        return runs;
    }

    /// <summary>
    /// Looks at a run's first vertex alone and demands exactly one match, so graphics in a test
    /// need distinct colours and the wanted one must begin its run.
    /// </summary>
    static Run RunOf(List<Run> runs, UIDrawLayer layer, Color color) =>
        Assert.Single(runs, r => layer.Vertices[r.Start].Color == color);

    static readonly Color Reversed = new(1, 0, 0, 1), Plain = new(0, 0, 1, 1);

    /// <summary>
    /// The mask covers x from 340 to 740, and both images share its centre and reach from 140 to
    /// 940, so they overlap it on all sides. The plain image ignores the pointer, which leaves the
    /// reversed one as the sole target. The caller has to dispose of the returned kit.
    /// </summary>
    static (UIKit Kit, SceneObject MaskNode, UIImage Reversed, UIImage Plain) Scene(MaskShape shape)
    {
        var kit = new UIKit();
        var canvas = kit.Canvas();
        var node = UIKit.Box(canvas, "Hole", new(540, 960), new(400, 400));
        node.AddBehaviour<UIMask>().Shape = shape;
        var reversed = UIKit.Image(node, "Shade", new(200, 200), new(800, 800));
        reversed.Color = Reversed;
        reversed.OutsideMask = true;
        var plain = UIKit.Image(node, "Inside", new(200, 200), new(800, 800));
        plain.Color = Plain;
        plain.PointerTarget = false;
        return (kit, node, reversed, plain);
    }

    [Theory]
    [InlineData(MaskShape.Rectangle, 400 * 400)]
    [InlineData(MaskShape.Ellipse, 125_305)] // the 48-sided polygon in the circle of radius 200: 24 r² sin 7.5°
    public void A_reversed_image_draws_outside_its_masks_shape_and_a_plain_one_inside(MaskShape shape, float maskArea)
    {
        var (kit, _, _, _) = Scene(shape);
        using var _kit = kit;
        var layer = Assert.Single(kit.System.BuildDrawLayers());
        var runs = Play(layer);

        var outside = RunOf(runs, layer, Reversed);
        // The outside of a shape cannot be expressed as a scissor rectangle, so even the
        // rectangular mask becomes an inverted stencil here.
        Assert.Null(outside.Clip);
        Assert.Equal([(true, maskArea)], outside.Masks);

        var inside = RunOf(runs, layer, Plain);
        // Inside a rectangular mask the scissor is enough and no stencil is used; the ellipse
        // needs one.
        if (shape == MaskShape.Rectangle)
        {
            Assert.Equal(new DesignRect(340, 760, 400, 400), inside.Clip);
            Assert.Empty(inside.Masks);
        }
        else Assert.Equal([(false, maskArea)], inside.Masks);
    }

    [Theory]
    [InlineData(MaskShape.Rectangle)]
    [InlineData(MaskShape.Ellipse)]
    public void The_pointer_hits_a_reversed_image_only_outside_the_masks_shape(MaskShape shape)
    {
        var (kit, _, reversed, _) = Scene(shape);
        using var _kit = kit;
        kit.Step();
        Assert.Null(kit.System.Raycast(UIKit.Screen(540, 960)));
        // Inside the box, outside the circle only for the ellipse.
        var corner = kit.System.Raycast(UIKit.Screen(540 + 190, 960 + 190))?.Graphic;
        // An offset of 190 on both axes is inside the box's half size of 200 but about 269 from
        // the centre, so outside the circle.
        Assert.Equal(shape == MaskShape.Ellipse ? reversed : null, corner);
        Assert.Same(reversed, kit.System.Raycast(UIKit.Screen(540 + 300, 960))?.Graphic);
        // At 540 + 500 = 1040 the point is past the image's own edge at 940; being outside the
        // mask does not extend the graphic.
        Assert.Null(kit.System.Raycast(UIKit.Screen(540 + 500, 960)));
    }

    [Fact]
    public void A_graphic_reversed_once_live_takes_the_pointer_and_the_UI_forgets_it_when_it_goes()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var hole = UIKit.Box(canvas, "Hole", new(540, 960), new(400, 400));
        hole.AddBehaviour<UIMask>();
        var shade = UIKit.Image(hole, "Shade", new(200, 200), new(800, 800));
        kit.Step();
        Assert.Null(kit.System.Raycast(UIKit.Screen(540 + 300, 960)));
        shade.OutsideMask = true;
        // The change counts for the raycast at once, without a step in between.
        Assert.Same(shade, kit.System.Raycast(UIKit.Screen(540 + 300, 960))?.Graphic);
        Assert.Equal(1, kit.System.OutsideMaskGraphics);
        shade.Enabled = false;
        kit.Step();
        Assert.Equal(0, kit.System.OutsideMaskGraphics);
        // Enabled again first, so that destroying it starts from a live graphic and tests a second
        // way of being forgotten.
        shade.Enabled = true;
        kit.Step();
        shade.Owner.Destroy();
        kit.Step();
        Assert.Equal(0, kit.System.OutsideMaskGraphics);
    }

    [Fact]
    public void Without_a_mask_above_or_with_one_of_its_own_a_reversed_image_is_a_plain_image()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var free = UIKit.Image(canvas, "Free", new(300, 300), new(200, 200));
        free.Color = Reversed;
        free.OutsideMask = true;
        var own = UIKit.Image(canvas, "Own", new(800, 800), new(200, 200));
        own.Color = Plain;
        own.OutsideMask = true;
        // A mask on the graphic's own object is not one above it: it cuts the image to its shape
        // as usual, and `OutsideMask` has no effect.
        own.Owner.AddBehaviour<UIMask>().Shape = MaskShape.Ellipse;
        var layer = Assert.Single(kit.System.BuildDrawLayers());
        var runs = Play(layer);
        Assert.Empty(RunOf(runs, layer, Reversed).Masks);
        var ownMask = Assert.Single(RunOf(runs, layer, Plain).Masks);
        Assert.False(ownMask.Inverted);
        Assert.Equal(24 * 100 * 100 * MathF.Sin(7.5f * MathF.PI / 180), ownMask.Area, 0);
        kit.Step();
        Assert.Same(free, kit.System.Raycast(UIKit.Screen(300, 300))?.Graphic);
        Assert.Same(own, kit.System.Raycast(UIKit.Screen(800, 800))?.Graphic);
        // The offset of 95 on both axes is about 134 from the centre: in the image's box, but
        // outside its circle of radius 100.
        Assert.Null(kit.System.Raycast(UIKit.Screen(800 + 95, 800 + 95)));
    }

    [Fact]
    public void Under_nested_masks_a_reversed_image_stays_inside_the_outer_ones()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var view = UIKit.Box(canvas, "View", new(540, 960), new(600, 600));
        view.AddBehaviour<UIMask>();
        var hole = UIKit.Box(view, "Hole", new(300, 300), new(200, 200));
        hole.AddBehaviour<UIMask>().Shape = MaskShape.Ellipse;
        var shade = UIKit.Image(hole, "Shade", new(100, 100), new(1000, 1000));
        shade.Color = Reversed;
        shade.OutsideMask = true;
        var layer = Assert.Single(kit.System.BuildDrawLayers());
        var run = RunOf(Play(layer), layer, Reversed);
        // The two masks act together: the outer rectangle stays an ordinary scissor while the
        // inner ellipse, the nearest mask above the image, is the one that gets inverted.
        Assert.Equal(new DesignRect(240, 660, 600, 600), run.Clip);
        Assert.Single(run.Masks);
        Assert.True(run.Masks[0].Inverted);

        kit.Step();
        // The view ends 300 from the centre and the hole 100, so 250 is in the visible ring. The
        // centre is in the hole, and 350 is cut off by the view although the image reaches 500.
        Assert.Same(shade, kit.System.Raycast(UIKit.Screen(540 + 250, 960))?.Graphic);
        Assert.Null(kit.System.Raycast(UIKit.Screen(540, 960)));
        Assert.Null(kit.System.Raycast(UIKit.Screen(540 + 350, 960)));
    }
}
