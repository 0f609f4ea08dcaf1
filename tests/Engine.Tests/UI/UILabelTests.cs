/*
 * Checks how labels measure, fit, cut and draw their text, and how text is typed out character by
 * character. Layout and size are read from the label itself, drawn glyphs from the layers the UI
 * system builds, at six vertices a glyph. The typewriter tests drive MaxVisibleCharacters, by hand
 * or through a tween, and compare ShownText or the glyph count with it. Size fitting and tweens
 * need steps of the runtime; the other tests read their results straight after setting properties.
 */
using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class UILabelTests
{
    /// <summary>
    /// The box is centred on the 1080 x 1920 design screen. The size of 40 is what the tests'
    /// limits are written against.
    /// </summary>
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
        // The box starts far too small for the text, so the size checked later can only come from
        // the fitter.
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
        // 23 characters against 5 must more than double the width, while the unchanged height
        // shows the text still takes one line.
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
        // Read without a step, so the layout has to reflect the properties just set.
        var layout = label.Layout;
        switch (overflow)
        {
            case TextOverflow.Overflow: Assert.True(layout.Size.X > 200); break;
            // Half a unit over the box width is allowed for rounding. Shrinking has the same
            // limit, but must reach it with a size below the 40 asked for.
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
        // Four letters at six vertices each, in a single command because they share one atlas
        // page.
        Assert.Equal(4 * 6, cmd.Count);
        var vs = layer.Vertices;
        Assert.All(vs, v => Assert.Equal(new Color(1, 0.8f, 0, 0.5f), v.Color));
        // Centred in the box, which spans 340..740 across and 910..1010 down the screen.
        var minX = vs.Min(v => v.Position.X);
        var maxX = vs.Max(v => v.Position.X);
        // The box's middle is 540; four units either way leave room for glyph quads that do not
        // sit evenly about it.
        Assert.InRange((minX + maxX) / 2, 536, 544);
        Assert.InRange(vs.Min(v => v.Position.Y), 910, 1010);
        Assert.InRange(vs.Max(v => v.Position.Y), 910, 1010);
    }
}

/// <summary>
/// Covers typing a text out: the count is of characters shown, while tags cost nothing and stay
/// balanced.
/// </summary>
public class UILabelTypewriterTests
{
    /// <summary>
    /// The count is spent on characters only, and tags past the cut are kept when their pair
    /// surrounds or opens before it ends. In the nested size case a count of 1 goes on the a, yet
    /// the size and bold pairs both remain, empty. A count above the length, such as 9 for two
    /// letters, shows the whole text.
    /// </summary>
    [Theory]
    [InlineData("<b>Hi</b>", true, 1, "<b>H</b>")]
    [InlineData("<b>Hi</b>", true, 0, "<b></b>")]
    [InlineData("<b>Hi</b>", true, 2, "<b>Hi</b>")]
    [InlineData("<b>Hi</b>", true, 9, "<b>Hi</b>")]
    [InlineData("a<color=#FF0000>bc</color>d", true, 2, "a<color=#FF0000>b</color>")]
    [InlineData("a<size=60>b<b>c</b></size>d", true, 1, "a<size=60><b></b></size>")]
    [InlineData("<color=#FF000080>x</color><size=20>y</size>", true, 1, "<color=#FF000080>x</color><size=20></size>")]
    // What the layout does not read as a tag is text, and is typed like text.
    [InlineData("<i>x</i>", true, 2, "<i")]
    [InlineData("</b>x", true, 3, "</b")]
    [InlineData("<size=big>x", true, 4, "<siz")]
    [InlineData("<b>Hi</b>", false, 4, "<b>H")]
    // A character outside the basic plane is one character, never half of one.
    [InlineData("\U0001F600x", true, 1, "\U0001F600")]
    [InlineData("", true, 3, "")]
    public void Typing_a_text_cuts_characters_and_never_a_tag(string text, bool rich, int visible, string shown)
    {
        // The engine's function is checked first, then the label has to give the same string
        // through its property.
        Assert.Equal(shown, TextEngine.VisiblePart(text, rich, visible));

        using var kit = new UIKit();
        var label = UIKit.Box(kit.Canvas(), "Talk", new(540, 960), new(900, 200)).AddBehaviour<UILabel>();
        label.RichText = rich;
        label.Text = text;
        label.MaxVisibleCharacters = visible;
        Assert.Equal(shown, label.ShownText);
        label.MaxVisibleCharacters = -1;
        // A count of -1 lifts the limit, and the label must hand back the very same string object,
        // not an equal copy.
        Assert.Same(text, label.ShownText);
    }

    [Fact]
    public void A_label_draws_only_its_typed_characters_and_allocates_nothing_while_the_count_stays()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var label = UIKit.Box(canvas, "Talk", new(540, 960), new(900, 200)).AddBehaviour<UILabel>();
        label.RichText = true;
        label.Text = "<color=#FFCC00>Gold</color> and <b>stone</b>";
        // 4 + 1 + 3 + 1 + 5 = 14: spaces count as characters, tags do not.
        Assert.Equal(14, label.VisibleCharacterCount);
        var canvasBehaviour = canvas.GetBehaviour<UICanvas>()!;
        // Uses a plain loop instead of LINQ, whose delegates and iterators would show up in the
        // allocation count below.
        int Glyphs()
        {
            var vertices = 0;
            foreach (var c in kit.System.BuildLayer(canvasBehaviour).Commands)
                if (c.Kind == UIDrawKind.Triangles) vertices += c.Count;
            return vertices / 6;
        }
        var all = Glyphs();
        Assert.Equal(12, all); // spaces draw nothing

        label.MaxVisibleCharacters = 6;
        // Six characters are the four of Gold, a space and an a, so five glyphs.
        Assert.Equal(5, Glyphs());
        var preferred = label.PreferredWidth;
        // One more build after the change lets caches settle before the measured stretch starts.
        Glyphs();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++) Glyphs();
        _ = label.ShownText;
        // The second argument is evaluated before Assert runs, so the assertion's own work is not
        // counted.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // The layout keeps room for the whole text while it types.
        label.MaxVisibleCharacters = 1;
        Assert.Equal(preferred, label.PreferredWidth);
    }

    [Fact]
    public void Typing_out_runs_at_an_even_pace_over_its_duration_and_ends_with_every_character()
    {
        using var kit = new UIKit();
        var label = UIKit.Box(kit.Canvas(), "Talk", new(540, 960), new(900, 200)).AddBehaviour<UILabel>();
        label.RichText = true;
        label.Text = "<b>Twenty</b> characters of talk";
        var count = label.VisibleCharacterCount;
        Assert.Equal(25, count);
        // 25 characters at 0.02 s each make a duration of 0.5 s. The count must drop to 0 at once,
        // before any step, or the full text would show for a frame.
        Engine.Tweens.UITweens.TypeOut(label, count * 0.02f);
        Assert.Equal(0, label.MaxVisibleCharacters);
        kit.Rt.Step(1 / 60f); // a tween starts on the step after it is made
        kit.Rt.Step(0.2f);
        // 0.2 / 0.5 * 25 = 10, with 9 allowed where rounding falls just short.
        Assert.InRange(label.MaxVisibleCharacters, 9, 10); // 0.2 s of 0.5 s
        kit.Rt.Step(0.5f);
        // The steps now total more than 0.5 s, and the count stops at 25 instead of running past
        // it.
        Assert.Equal(count, label.MaxVisibleCharacters);
        Assert.Equal(label.Text, label.ShownText);
    }
}
