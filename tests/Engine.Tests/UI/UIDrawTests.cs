/*
 * Checks the vertices and commands the UI system builds for drawing: filled, aspect-kept and
 * nine-sliced images, dims with a hole, masks, group alpha and canvas order. Apart from the direct
 * checks of LinearFill, a test builds a small tree with UIKit, sets its behaviours, asks the
 * system for draw layers and measures the result; no frame is stepped first. Commands index into
 * their layer's vertex list by Start and Count, and Area turns such a range into a covered area
 * that can be compared with plain arithmetic.
 */
using System.Numerics;
using Engine.Media;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIDrawTests
{
    /// <summary>
    /// Adds half the cross product of two edges for each three vertices. The absolute value makes
    /// the winding irrelevant, and overlapping triangles count twice, so a matching total also
    /// speaks against overlaps.
    /// </summary>
    static float Area(UIDrawLayer layer, UIDrawCommand c)
    {
        var sum = 0f;
        for (var i = c.Start; i + 2 < c.Start + c.Count; i += 3)
        {
            var a = layer.Vertices[i].Position;
            var b = layer.Vertices[i + 1].Position;
            var d = layer.Vertices[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }

    /// <summary>
    /// Fails unless exactly one layer comes back, so it suits trees with a single canvas. Each call
    /// builds again, which lets a test change a property and measure a second time.
    /// </summary>
    static UIDrawLayer Single(UIKit kit) => Assert.Single(kit.System.BuildDrawLayers());

    static Texture Picture(int w, int h) => new(w, h, new byte[w * h * 4]);

    /// <summary>
    /// The covered share equals the amount for each method, reversed or not: a radial fill of 0.625
    /// must cover 40000 * 0.625 = 25000 square units.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, false, 0.25f)]
    [InlineData(FillMethod.Vertical, 0.5f, true, 0.5f)]
    [InlineData(FillMethod.Radial, 0.25f, false, 0.25f)]
    [InlineData(FillMethod.Radial, 0.375f, true, 0.375f)]
    [InlineData(FillMethod.Radial, 0.625f, false, 0.625f)]
    [InlineData(FillMethod.Radial, 1f, false, 1f)]
    [InlineData(FillMethod.Horizontal, 0f, false, 0f)]
    public void A_filled_image_covers_its_share_of_the_rectangle(FillMethod method, float amount, bool reversed, float share)
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var img = UIKit.Image(canvas, "Bar", new(500, 500), new(200, 200));
        img.DrawMode = ImageDrawMode.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        img.FillReversed = reversed;
        var layer = Single(kit);
        // At an amount of 0 the sum is 0 whether there is no triangle command or only triangles
        // without area, so both pass.
        var area = layer.Commands.Where(c => c.Kind == UIDrawKind.Triangles).Sum(c => Area(layer, c));
        Assert.Equal(200 * 200 * share, area, 0);
    }

    /// <summary>
    /// The scale is the smaller of the two box-to-picture ratios: 128 x 256 in a 200 x 100 box
    /// gives min(1.5625, 0.390625), so 50 x 100 is drawn.
    /// </summary>
    [Theory]
    [InlineData(256, 128, 200, 100)]
    [InlineData(128, 256, 50, 100)]
    [InlineData(100, 100, 100, 100)]
    public void An_image_keeping_its_aspect_draws_the_largest_undistorted_picture_centred(int w, int h, float drawnW, float drawnH)
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var img = UIKit.Image(canvas, "Icon", new(500, 500), new(200, 100));
        img.Sprite = new Sprite(Picture(w, h), "Icon");
        // Takes the extremes over the whole layer, which gives the picture's size only while the
        // image is the sole thing drawn.
        static (float W, float H, Vector2 Centre) Drawn(UIDrawLayer layer)
        {
            var xs = layer.Vertices.Select(v => v.Position.X).ToArray();
            var ys = layer.Vertices.Select(v => v.Position.Y).ToArray();
            return (xs.Max() - xs.Min(), ys.Max() - ys.Min(), new Vector2(xs.Max() + xs.Min(), ys.Max() + ys.Min()) / 2);
        }
        // Measured before the flag is set, because its centre is the reference the kept picture
        // must share.
        var stretched = Drawn(Single(kit));
        Assert.Equal((200f, 100f), (stretched.W, stretched.H));
        img.PreserveAspect = true;
        var kept = Drawn(Single(kit));
        Assert.Equal((drawnW, drawnH, stretched.Centre), (kept.W, kept.H, kept.Centre));
    }

    [Fact]
    public void A_horizontal_fill_shows_the_left_part_of_the_picture()
    {
        var (box, uv) = UIImage.LinearFill(new UIBox(0, 0, 200, 100), 0.25f, vertical: false, reversed: false);
        Assert.Equal(new UIBox(0, 0, 50, 100), box);
        Assert.Equal(new UIBox(0, 0, 0.25f, 1), uv);
        (box, uv) = UIImage.LinearFill(new UIBox(0, 0, 200, 100), 0.25f, vertical: true, reversed: false);
        Assert.Equal(new UIBox(0, 0, 200, 25), box);
        // V runs down the picture while the box's Y runs up, so the bottom quarter of the box
        // shows V from 0.75 to 1.
        Assert.Equal(new UIBox(0, 0.75f, 1, 0.25f), uv);
    }

    [Fact]
    public void A_nine_slice_keeps_its_corners_and_stretches_the_middle()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var img = UIKit.Image(canvas, "Panel", new(500, 500), new(300, 200));
        // The borders are in picture pixels; the W of 8 is the lower one, as the first cell's
        // height shows below.
        img.Sprite = new Sprite(Picture(40, 40), "Panel", new Vector4(10, 12, 10, 8));
        img.DrawMode = ImageDrawMode.Sliced;
        var layer = Single(kit);
        var tris = Assert.Single(layer.Commands);
        Assert.Equal(9 * 6, tris.Count);
        // The first cell is the lower left corner: 10 wide, 8 tall, showing the picture's lower left 10 x 8 pixels.
        var xs = layer.Vertices.Take(6).Select(v => v.Position.X).ToArray();
        var ys = layer.Vertices.Take(6).Select(v => v.Position.Y).ToArray();
        Assert.Equal(10, xs.Max() - xs.Min(), 3);
        Assert.Equal(8, ys.Max() - ys.Min(), 3);
        // 10 of 40 pixels gives U from 0 to 0.25, and the lowest 8 of 40 gives V from 1 - 0.2 =
        // 0.8 to 1.
        var us = layer.Vertices.Take(6).Select(v => v.Uv.X).ToArray();
        var vs = layer.Vertices.Take(6).Select(v => v.Uv.Y).ToArray();
        Assert.Equal((0f, 0.25f), (us.Min(), us.Max()));
        Assert.Equal((0.8f, 1f), (vs.Min(), vs.Max()));
        // The nine cells must add up to the whole box, so the middle takes what the corners leave:
        // 300 - 20 = 280 across and 200 - 20 = 180 up.
        Assert.Equal(300 * 200, Area(layer, tris), 0);
    }

    [Theory]
    [InlineData(DimHole.Circle, 100f, 100f)]
    [InlineData(DimHole.Rectangle, 200f, 100f)]
    [InlineData(DimHole.None, 0f, 0f)]
    public void A_dim_covers_all_but_its_hole(DimHole hole, float w, float h)
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var o = UIKit.Box(canvas, "Dim", new(540, 960), new(1080, 1920));
        var dim = o.AddBehaviour<UIDim>();
        dim.Hole = hole;
        // The expected area subtracts the hole in full, so the hole must lie wholly inside the
        // rectangle.
        dim.HoleCenter = new(100, -300);
        dim.HoleSize = new(w, h);
        var layer = Single(kit);
        // For a circle the width is the diameter and the height is not used: 100 gives about 7854.
        // A polygon hole smaller than that leaves more dim, hence the wider margin upwards.
        var holeArea = hole == DimHole.Circle ? MathF.PI * w * w / 4 : w * h;
        // The circle is drawn as a polygon of many sides, a little smaller than the circle.
        Assert.InRange(Area(layer, Assert.Single(layer.Commands)) - (1080 * 1920 - holeArea), -1f, 30f);
        Assert.All(layer.Vertices, v => Assert.Equal(0.7f, v.Color.A, 3));
    }

    [Fact]
    public void Masks_clip_by_scissor_or_stencil_and_groups_fade_what_is_under_them()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var view = UIKit.Box(canvas, "View", new(540, 960), new(400, 600));
        view.AddBehaviour<UIMask>();
        var inner = UIKit.Box(view, "Inner", new(100, 100), new(100, 100));
        inner.AddBehaviour<UIMask>().Shape = MaskShape.Ellipse;
        inner.AddBehaviour<UICanvasGroup>().Alpha = 0.5f;
        UIKit.Image(inner, "Icon", new(50, 50), new(100, 100)).Color = new Color(1, 0, 0, 0.8f);
        var layer = Single(kit);
        // The plain mask becomes a clip pair and the ellipse a stencil pair, properly nested
        // around the image.
        Assert.Equal(
            [UIDrawKind.Clip, UIDrawKind.MaskBegin, UIDrawKind.Triangles, UIDrawKind.MaskEnd, UIDrawKind.Clip],
            layer.Commands.Select(c => c.Kind));
        Assert.Equal(new DesignRect(340, 660, 400, 600), layer.Commands[0].Clip);
        Assert.Null(layer.Commands[^1].Clip);
        var tri = layer.Commands[2];
        // The image's own alpha times its group's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, layer.Vertices[tri.Start].Color.A, 3);
    }

    [Fact]
    public void Layers_draw_in_sort_order_and_a_nested_layer_leaves_its_parent()
    {
        using var kit = new UIKit();
        var top = kit.Canvas("Top", sortOrder: 4);
        var bottom = kit.Canvas("Bottom", sortOrder: -1);
        UIKit.Image(top, "T", new(10, 10), new(10, 10));
        UIKit.Image(bottom, "B", new(10, 10), new(10, 10));
        var popup = UIKit.Box(bottom, "Popup", new(10, 10), new(10, 10));
        var c = popup.AddBehaviour<UICanvas>();
        // With its own sorting the popup's 7 places it above Top at 4, although its parent Bottom
        // sorts at -1.
        c.OverrideSorting = true;
        c.SortOrder = 7;
        popup.AddBehaviour<UIImage>();
        var layers = kit.System.BuildDrawLayers();
        Assert.Equal(["Bottom", "Top", "Popup"], layers.Select(l => l.Canvas.Owner.Name));
        // One quad each; a popup also drawn by its parent would give Bottom 12 vertices.
        Assert.All(layers, l => Assert.Equal(6, l.Vertices.Count));
    }
}
