/*
 * Tests how a `UIRect` turns anchors, pivot, position and size into a box on the canvas, and how
 * canvas scaling and the safe area feed into it. Boxes are given by their lower left corner, with
 * y growing upwards, on a canvas of 1080 by 1920 unless a test overrides the screen. Bounds can be
 * read straight after a change, while size notices and new safe area insets are picked up by a
 * step of the kit. `Round` and `AssertBox` absorb float noise in the comparisons.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIRectTests
{
    /// <summary>
    /// The size is added to the span between the anchors, and the pivot point lands on the anchor
    /// point plus the position. In the fourth row the width is 1080 - 20 = 1060 about the middle at
    /// 540, so x = 540 - 530 = 10. In the second the top edge is at 1920 - 20 = 1900, and a height
    /// of 60 below it gives y = 1840.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UIBox> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, size -> canvas box (lower left x, y, width, height)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new UIBox(490, 910, 100, 100) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(50, 60), new UIBox(10, 1840, 50, 60) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(40, 30), new UIBox(1035, 5, 40, 30) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new UIBox(10, 20, 1060, 1880) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 100), new(0, 200), new UIBox(0, 100, 1080, 200) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void A_rectangle_resolves_from_its_anchors_pivot_position_and_size(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UIBox expected)
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var r = UIKit.Node(canvas, "N", aMin, aMax, pos, size, pivot).GetBehaviour<UIRect>()!;
        AssertBox(expected, r.CanvasBounds);
    }

    [Fact]
    public void A_child_follows_its_parents_move_scale_and_turn()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var parent = UIKit.Box(canvas, "P", new(500, 500), new(200, 100));
        var child = UIKit.Node(parent, "C", new(1, 1), new(1, 1), Vector2.Zero, new(20, 20)).GetBehaviour<UIRect>()!;
        // The parent reaches from (400, 450) to (600, 550). The child is centred on the upper
        // right corner, so its own corner is 10 less on both axes: (590, 540).
        AssertBox(new UIBox(590, 540, 20, 20), child.CanvasBounds);

        var pr = parent.GetBehaviour<UIRect>()!;
        pr.AnchoredPosition = new(600, 500);
        AssertBox(new UIBox(690, 540, 20, 20), child.CanvasBounds);

        pr.Scale = new Vector2(2, 2);
        // Scaling works about the parent's pivot at (600, 500). The corner's offset (100, 50)
        // doubles to (200, 100), which puts the child's centre at (800, 600), and its size doubles
        // to 40.
        AssertBox(new UIBox(780, 580, 40, 40), child.CanvasBounds);

        pr.Scale = Vector2.One;
        // A positive angle turns counterclockwise: the offset (100, 50) becomes (-50, 100), and
        // from the pivot at (600, 500) that is (550, 600).
        pr.Rotation = 90;
        // The upper right corner of the parent turns to its upper left.
        Assert.Equal(new Vector2(550, 600), Round(child.CanvasCenter));
    }

    [Fact]
    public void Moving_a_child_to_another_parent_places_it_in_the_new_one()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var a = UIKit.Box(canvas, "A", new(100, 100), new(100, 100));
        var b = UIKit.Box(canvas, "B", new(800, 800), new(100, 100));
        var c = UIKit.Node(a, "C", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10)).GetBehaviour<UIRect>()!;
        Assert.Equal(new Vector2(50, 50), Round(c.CanvasCenter));
        // With `false` the anchored position is kept and read in the new parent, so the child
        // jumps from A's lower left corner at (50, 50) to B's at (750, 750).
        c.Owner.SetParent(b, false);
        Assert.Equal(new Vector2(750, 750), Round(c.CanvasCenter));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 20f, 30f, 60f, 80f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, -30f, -30f, 30f, 30f)]
    [InlineData(0f, 1f, 1f, 1f, 5f, -100f, -5f, 0f)]
    public void Offsets_set_the_corners_and_read_back(float aMinX, float aMinY, float aMaxX, float aMaxY, float minX, float minY, float maxX, float maxY)
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        // The position, size and off-centre pivot are arbitrary on purpose: setting the two
        // offsets must override them, and setting the second must not shift the corner placed by
        // the first.
        var r = UIKit.Node(canvas, "N", new(aMinX, aMinY), new(aMaxX, aMaxY), new(7, 9), new(33, 44), new(0.3f, 0.8f)).GetBehaviour<UIRect>()!;
        r.OffsetMin = new(minX, minY);
        r.OffsetMax = new(maxX, maxY);
        Assert.Equal(new Vector2(minX, minY), Round(r.OffsetMin));
        Assert.Equal(new Vector2(maxX, maxY), Round(r.OffsetMax));
        var b = r.CanvasBounds;
        // A corner is its anchor's place on the canvas plus its offset. In the third case the box
        // runs from x = 5 to 1075 and from y = 1820 to 1920.
        Assert.Equal(aMinX * 1080 + minX, b.X, 2);
        Assert.Equal(aMinY * 1920 + minY, b.Y, 2);
        Assert.Equal(aMaxX * 1080 + maxX, b.XMax, 2);
        Assert.Equal(aMaxY * 1920 + maxY, b.YMax, 2);
    }

    [Fact]
    public void Stretching_to_the_parent_covers_it()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var p = UIKit.Box(canvas, "P", new(300, 400), new(200, 100));
        // The odd position and size must leave no trace once the rectangle is stretched.
        var r = UIKit.Box(p, "C", new(3, 3), new(1, 1)).GetBehaviour<UIRect>()!;
        r.StretchToParent();
        AssertBox(new UIBox(200, 350, 200, 100), r.CanvasBounds);
    }

    [Fact]
    public void Size_changed_is_told_for_a_new_size_but_not_for_a_move()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var p = UIKit.Box(canvas, "P", new(300, 400), new(200, 100));
        var c = UIKit.Box(p, "C", Vector2.Zero, Vector2.Zero).GetBehaviour<UIRect>()!;
        c.StretchToParent();
        var sizes = new List<Vector2>();
        c.SizeChanged += r => sizes.Add(r.Rect.Size);
        // The first step may report the initial layout. Clearing the list afterwards leaves just
        // the notices caused by the changes below.
        kit.Step();
        sizes.Clear();

        p.GetBehaviour<UIRect>()!.AnchoredPosition = new(10, 10);
        kit.Step();
        Assert.Empty(sizes);

        p.GetBehaviour<UIRect>()!.Size = new(50, 60);
        kit.Step();
        // The stretched child takes its size from the parent, so the parent's resize reaches it,
        // and a single notice is expected.
        Assert.Equal([new Vector2(50, 60)], sizes);
    }

    [Theory]
    [InlineData(1080, 1920, 0, 1080, 1920)]
    [InlineData(1080, 2400, 0, 1080, 2400)]
    [InlineData(1200, 1600, 1, 1440, 1920)]
    [InlineData(1200, 1600, 0, 1080, 1440)]
    [InlineData(540, 960, 0.5, 1080, 1920)]
    public void A_root_canvas_scales_the_screen_matching_width_or_height(float sw, float sh, float match, float cw, float ch)
    {
        // The scale is screen width / 1080 at match 0 and screen height / 1920 at match 1, and the
        // canvas is the screen divided by it. For 1200 by 1600 at match 1 that is 1600 / 1920 =
        // 0.833, so the width is 1440; at match 0 it is 1.111, so the height is 1440. For 540 by
        // 960 both ratios are 0.5.
        using var kit = new UIKit();
        var canvas = kit.Canvas().GetBehaviour<UICanvas>()!;
        canvas.ScreenSizeOverride = new Vector2(sw, sh);
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(cw, canvas.CanvasSize.X, 2);
        Assert.Equal(ch, canvas.CanvasSize.Y, 2);
        var root = canvas.Owner.GetBehaviour<UIRect>()!;
        Assert.Equal(new Vector2(cw, ch), Round(root.Rect.Size));
        // The canvas's upper left corner is the screen's.
        Assert.Equal(Vector2.Zero, Round(canvas.CanvasToScreen(new Vector2(0, ch))));
        // Screen y runs downwards, so the canvas's lower right corner maps to the screen's full
        // width and height.
        Assert.Equal(new Vector2(sw, sh), Round(canvas.CanvasToScreen(new Vector2(cw, 0))));
    }

    [Fact]
    public void A_safe_area_fit_keeps_out_of_the_insets()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var area = UIKit.Box(canvas, "Safe", Vector2.Zero, Vector2.Zero);
        area.AddBehaviour<SafeAreaFit>();
        AssertBox(new UIBox(0, 0, 1080, 1920), area.GetBehaviour<UIRect>()!.CanvasBounds);

        // The insets are left, top, right, bottom. The width is 1080 - 10 - 20 = 1050, the height
        // 1920 - 80 - 40 = 1800, and the box starts at the left and bottom insets, (10, 40).
        SafeArea.Of(kit.Rt).Insets = new Vector4(10, 80, 20, 40);
        kit.Step();
        AssertBox(new UIBox(10, 40, 1050, 1800), area.GetBehaviour<UIRect>()!.CanvasBounds);
    }

    /// <summary>
    /// Two decimals are enough to compare vectors with `Assert.Equal`, which would otherwise fail
    /// on the last bits of a float.
    /// </summary>
    internal static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    /// <summary>
    /// All four numbers must agree to within 0.01. A NaN in the result fails too, since comparisons
    /// with it are false.
    /// </summary>
    internal static void AssertBox(UIBox expected, UIBox actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
