/*
 * Checks where layout groups, grids and size fitters put their children, when the layout runs
 * again, and that a settled list costs no memory. A test builds a parent with a layout behaviour,
 * adds children through Child, then steps the runtime or calls RebuildNow, since positions are
 * valid only after a layout pass. FromTopLeft turns the resulting canvas bounds into offsets from
 * the parent's upper left corner, so expected boxes read in layout order. LastPassRebuilt tells
 * whether the latest pass had work to do.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UILayoutTests
{
    /// <summary>
    /// A negative value means not given. With no value at all no UILayoutElement is added, and the
    /// child has only its rectangle's size, 10 x 10 unless one is passed; a value of 0 counts as
    /// given.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float flexH = -1, Vector2? size = null)
    {
        var o = UIKit.Box(parent, name, Vector2.Zero, size ?? new Vector2(10, 10));
        if (prefW >= 0 || prefH >= 0 || flexW >= 0 || flexH >= 0)
        {
            var e = o.AddBehaviour<UILayoutElement>();
            e.PreferredWidth = prefW;
            e.PreferredHeight = prefH;
            e.FlexibleWidth = flexW;
            e.FlexibleHeight = flexH;
        }
        return o;
    }

    /// <summary>A child's box relative to its parent's upper left corner, +Y down: (left, top, width, height).</summary>
    static UIBox FromTopLeft(SceneObject child)
    {
        // Canvas bounds have +Y up, so the distance from the top is the difference of the upper
        // edges. A list 500 tall centred at 960 has its top at 1210, and a child whose top is at
        // 1180 gets 30.
        var parent = child.Parent!.GetBehaviour<UIRect>()!.CanvasBounds;
        var b = child.GetBehaviour<UIRect>()!.CanvasBounds;
        // Rounded to two decimals so that boxes can be compared for exact equality.
        return new UIBox(MathF.Round(b.X - parent.X, 2), MathF.Round(parent.YMax - b.YMax, 2), MathF.Round(b.Width, 2), MathF.Round(b.Height, 2));
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_padding_and_spacing_and_shares_spare_height_by_flexibility()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var list = UIKit.Box(canvas, "List", new(540, 960), new(300, 500));
        var g = list.AddBehaviour<UIVerticalLayout>();
        // The order is left, right, top, bottom: the children below start at 10 and 30 and are 300
        // - 10 - 20 = 270 wide.
        g.Padding = new UIPadding(10, 20, 30, 40);
        g.Spacing = 5;
        g.ControlChildWidth = true;
        g.ControlChildHeight = true;
        g.ExpandChildWidth = true;
        var a = Child(list, "A", prefH: 100);
        var b = Child(list, "B", prefH: 50, flexH: 1);
        var c = Child(list, "C", prefH: 50, flexH: 3);
        kit.Step();

        // 500 - 70 padding - 10 spacing = 420 for 200 preferred: 220 spare, shared 1:3.
        Assert.Equal(new UIBox(10, 30, 270, 100), FromTopLeft(a));
        // B gets 50 + 220 / 4 = 105 and starts at 30 + 100 + 5 = 135. C gets 50 + 165 = 215 and
        // ends at 460, just above the padding of 40. A has no flexibility and keeps its 100.
        Assert.Equal(new UIBox(10, 135, 270, 105), FromTopLeft(b));
        Assert.Equal(new UIBox(10, 245, 270, 215), FromTopLeft(c));
        // Axis 1 is the vertical one. The preferred size counts no spare height, so it is 280
        // although the list is 500 tall.
        Assert.Equal(30 + 40 + 200 + 10, g.PreferredSize(1), 2);
    }

    /// <summary>
    /// The children with their spacing take 100 x 20 of 300 x 100, leaving 200 x 80. The middle
    /// alignment puts half of that before them, the lower right all of it.
    /// </summary>
    [Theory]
    [InlineData(UIAlignment.UpperLeft, 0, 0)]
    [InlineData(UIAlignment.MiddleCenter, 100, 40)]
    [InlineData(UIAlignment.LowerRight, 200, 80)]
    public void A_horizontal_group_that_does_not_size_its_children_places_them_by_its_alignment(UIAlignment alignment, float left, float top)
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var row = UIKit.Box(canvas, "Row", new(540, 960), new(300, 100));
        var g = row.AddBehaviour<UIHorizontalLayout>();
        g.ChildAlignment = alignment;
        g.Spacing = 20;
        var a = Child(row, "A", size: new Vector2(40, 20));
        var b = Child(row, "B", size: new Vector2(40, 20));
        kit.Step();
        Assert.Equal(new UIBox(left, top, 40, 20), FromTopLeft(a));
        // One child's width and one spacing further on: 40 + 20 = 60.
        Assert.Equal(new UIBox(left + 60, top, 40, 20), FromTopLeft(b));
    }

    /// <summary>
    /// Seven children in 3 fixed columns need 3 rows, and in 2 fixed rows 4 columns. The flexible
    /// grid goes by its width: two cells take 210 of 250 and a third would need 320, so it has 2
    /// columns whatever the count says.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumns, 3, 7, 3, 3)]
    [InlineData(GridConstraint.FixedRows, 2, 7, 4, 2)]
    [InlineData(GridConstraint.Flexible, 1, 7, 2, 4)]
    public void A_grid_fills_rows_from_the_upper_left(GridConstraint constraint, int count, int children, int columns, int rows)
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var grid = UIKit.Box(canvas, "Grid", new(540, 960), new(250, 1000));
        var g = grid.AddBehaviour<UIGridLayout>();
        g.CellSize = new(100, 50);
        g.Spacing = new(10, 5);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        // ToList creates the children here, once; the bare query would create them only when
        // enumerated, and again each time.
        var kids = Enumerable.Range(0, children).Select(i => Child(grid, "C" + i)).ToList();
        kit.Step();
        Assert.Equal((columns, rows), g.Grid(children));
        Assert.Equal(new UIBox(0, 0, 100, 50), FromTopLeft(kids[0]));
        Assert.Equal(new UIBox(110, 0, 100, 50), FromTopLeft(kids[1]));
        // The first child of the second row, one cell and one spacing down: 50 + 5 = 55.
        Assert.Equal(new UIBox(0, 55, 100, 50), FromTopLeft(kids[columns]));
        Assert.Equal(rows * 50 + (rows - 1) * 5, g.PreferredSize(1), 2);
    }

    [Fact]
    public void A_fitter_sizes_a_list_to_its_rows_and_the_layout_runs_only_after_a_change()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        // Stretched across the canvas's top edge with its pivot at the top, so the list grows
        // downwards as rows are added.
        var list = UIKit.Node(canvas, "List", new(0, 1), new(1, 1), Vector2.Zero, new(0, 0), new(0.5f, 1));
        var g = list.AddBehaviour<UIVerticalLayout>();
        g.ControlChildHeight = true;
        g.Spacing = 10;
        list.AddBehaviour<UISizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++) Child(list, "Row" + i, prefH: 80);
        kit.Step();
        var layout = kit.System.Layout;
        Assert.Equal(5 * 80 + 4 * 10, list.GetBehaviour<UIRect>()!.Height, 2);
        Assert.True(layout.LastPassRebuilt > 0);

        kit.Step();
        // Nothing changed since the last step, so the pass must find nothing to rebuild.
        Assert.Equal(0, layout.LastPassRebuilt);

        // Moving the list is not a layout change; a new row is.
        list.GetBehaviour<UIRect>()!.AnchoredPosition = new(0, 300);
        kit.Step();
        Assert.Equal(0, layout.LastPassRebuilt);
        Child(list, "Row5", prefH: 80);
        kit.Step();
        Assert.Equal(6 * 80 + 5 * 10, list.GetBehaviour<UIRect>()!.Height, 2);

        list.GetChild(0).SetActive(false);
        kit.Step();
        // An inactive row takes neither its height nor its spacing: 530 - 80 - 10 = 440.
        Assert.Equal(5 * 80 + 4 * 10, list.GetBehaviour<UIRect>()!.Height, 2);
    }

    [Fact]
    public void An_immediate_rebuild_lays_out_before_the_frame_ends_and_ignored_children_keep_their_place()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var row = UIKit.Box(canvas, "Row", new(540, 960), new(300, 100));
        row.AddBehaviour<UIHorizontalLayout>().Spacing = 10;
        var a = Child(row, "A", size: new Vector2(40, 20));
        var free = Child(row, "Free", size: new Vector2(40, 20));
        free.AddBehaviour<UILayoutElement>().IgnoreLayout = true;
        // Set before the rebuild, so the check at the end shows that the group leaves an ignored
        // child untouched.
        free.GetBehaviour<UIRect>()!.AnchoredPosition = new(123, 45);
        var b = Child(row, "B", size: new Vector2(40, 20));
        UILayout.RebuildNow(row);
        // B comes right after A, 40 + 10 = 50. If Free took part between them, B would be at 100.
        Assert.Equal(new UIBox(50, 0, 40, 20), FromTopLeft(b));
        Assert.Equal(new Vector2(123, 45), free.GetBehaviour<UIRect>()!.AnchoredPosition);
    }

    [Fact]
    public void A_list_panel_laid_out_again_and_drawn_allocates_nothing()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        // With stretched anchors the size is added to the parent's, so the view is 100 smaller
        // than the canvas each way.
        var view = UIKit.Node(canvas, "View", Vector2.Zero, Vector2.One, Vector2.Zero, new(-100, -100));
        view.AddBehaviour<UIImage>();
        view.AddBehaviour<UIMask>();
        var content = UIKit.Node(view, "Content", new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
        var group = content.AddBehaviour<UIVerticalLayout>();
        group.Spacing = 8;
        group.ControlChildWidth = group.ControlChildHeight = group.ExpandChildWidth = true;
        content.AddBehaviour<UISizeFitter>().VerticalFit = FitMode.PreferredSize;
        view.AddBehaviour<UIScrollView>().Content = content.GetBehaviour<UIRect>();
        var rows = new List<UILayoutElement>();
        for (var i = 0; i < 20; i++)
        {
            var row = UIKit.Node(content, "Row" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            var e = row.AddBehaviour<UILayoutElement>();
            e.PreferredHeight = 96;
            rows.Add(e);
            row.AddBehaviour<UIImage>();
            row.AddBehaviour<UIButton>();
            UIKit.Image(row, "Icon", new(60, 48), new(80, 80));
            UIKit.Node(row, "Label", Vector2.Zero, Vector2.One, new(60, 0), new(-140, 0)).AddBehaviour<UILabel>().Text = "Row " + i;
        }
        // The first frames fill the caches (text layouts, lists grown to size); a frame after them should take nothing.
        for (var i = 0; i < 4; i++) Frame(i);
        // Taken after Frame(3), when the first row is 97 tall. Each round ends on Frame(7), also
        // odd, so the second row must be back in this place at the end.
        var first = rows[1].GetBehaviour<UIRect>()!.CanvasBounds;

        // The least of three rounds: the glyph atlas is shared, and another test filling it empties it for every label.
        var least = long.MaxValue;
        // Stops at the first round that takes nothing; otherwise the smallest of the three is
        // judged.
        for (var round = 0; round < 3 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 8; i++) Frame(i);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Without this, zero bytes could merely mean that no layout took place.
        Assert.True(kit.System.Layout.LastPassRebuilt > 0, "the frame laid the list out again");
        Assert.Equal(first, rows[1].GetBehaviour<UIRect>()!.CanvasBounds);

        // The height alternates between 96 and 97, also from one round to the next, so each frame
        // gives the layout real work. The step lays out and the build draws, which puts both
        // inside the measured stretch.
        void Frame(int i)
        {
            // One row's height moves every row under it.
            rows[0].PreferredHeight = 96 + (i & 1);
            kit.Step();
            kit.System.BuildDrawLayers();
        }
    }
}
