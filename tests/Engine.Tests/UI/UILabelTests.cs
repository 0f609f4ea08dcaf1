using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class UILabelTests
{
    static UILabel Label(SceneObject parent, string text, Vector2 size)
    {
        var l = UIKit.Box(parent, "Label", new(540, 960), size).AddBehaviour<UILabel>();
        l.Text = text;
        l.FontSize = 40;
        return l;
    }

    [Fact]
    public void A_fitted_label_takes_its_preferred_size_and_follows_a_new_text()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var label = Label(canvas, "Hello", new(10, 10));
        var fit = label.Owner.AddBehaviour<UISizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        kit.Step();
        var first = label.Rect.Rect.Size;
        Assert.Equal(label.PreferredWidth, first.X, 2);
        Assert.True(first.X > 40 && first.Y >= 40, $"{first}");

        label.Text = "Hello, world of castles";
        kit.Step();
        Assert.True(label.Rect.Width > first.X * 2, $"{label.Rect.Width} after {first.X}");
        Assert.Equal(first.Y, label.Rect.Height, 2);
        Assert.Equal(label.MeasuredSize, TextEngine.Shared.Measure(label.Text, label.Settings, label.Rect.Rect.Size));
    }

    [Theory]
    [InlineData(TextOverflow.Overflow)]
    [InlineData(TextOverflow.Truncate)]
    [InlineData(TextOverflow.ShrinkToFit)]
    public void Text_too_wide_for_its_box_overflows_is_cut_or_shrinks(TextOverflow overflow)
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var label = Label(canvas, "A rather long line of text for a small box", new(200, 60));
        label.Overflow = overflow;
        var layout = label.Layout;
        switch (overflow)
        {
            case TextOverflow.Overflow: Assert.True(layout.Size.X > 200); break;
            case TextOverflow.Truncate: Assert.True(layout.Truncated && layout.Size.X <= 200.5f); break;
            case TextOverflow.ShrinkToFit: Assert.True(layout.AppliedSize < 40 && layout.Size.X <= 200.5f); break;
        }
    }

    [Fact]
    public void Glyphs_are_drawn_in_the_labels_colour_and_its_groups_alpha_inside_its_box()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        canvas.AddBehaviour<UICanvasGroup>().Alpha = 0.5f;
        var label = Label(canvas, "Gold", new(400, 100));
        label.Color = new Color(1, 0.8f, 0, 1);
        label.Horizontal = HorizontalAlign.Center;
        label.Vertical = VerticalAlign.Middle;
        var layer = Assert.Single(kit.System.BuildDrawLayers());
        var cmd = Assert.Single(layer.Commands);
        Assert.IsType<AtlasPage>(cmd.Texture);
        Assert.Equal(4 * 6, cmd.Count);
        var vs = layer.Vertices;
        Assert.All(vs, v => Assert.Equal(new Color(1, 0.8f, 0, 0.5f), v.Color));
        // Centred in the box, which spans 340..740 across and 910..1010 down the screen.
        var minX = vs.Min(v => v.Position.X);
        var maxX = vs.Max(v => v.Position.X);
        Assert.InRange((minX + maxX) / 2, 536, 544);
        Assert.InRange(vs.Min(v => v.Position.Y), 910, 1010);
        Assert.InRange(vs.Max(v => v.Position.Y), 910, 1010);
    }
}
