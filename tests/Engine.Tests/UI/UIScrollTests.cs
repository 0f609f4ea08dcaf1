/*
 * Drives a UI scroll view by simulated pointer input and by its own properties, and checks where
 * its content ends up. Each test builds its own UIKit, takes a vertical list from List, acts on
 * it, steps the kit and reads the content's AnchoredPosition. That Y is 0 at the start of the list
 * and 1400 at its end: the 2000 of the content less the 600 of the viewport.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIScrollTests
{
    /// <summary>A 400 x 600 viewport showing a 400 x 2000 column whose top starts at the viewport's top.</summary>
    static (UIScrollView View, UIRect Content) List(UIKit kit, List<string> notes)
    {
        var canvas = kit.Canvas();
        var view = UIKit.Box(canvas, "View", new(540, 960), new(400, 600));
        view.AddBehaviour<UIImage>();
        view.AddBehaviour<UIMask>();
        // Both anchors lie on the viewport's top edge and the pivot on the content's own, so
        // AnchoredPosition.Y tells directly how far the list has scrolled. The 0 in the size adds
        // nothing to the viewport's width.
        var content = UIKit.Node(view, "Content", new(0, 1), new(1, 1), Vector2.Zero, new(0, 2000), new(0.5f, 1)).GetBehaviour<UIRect>()!;
        var s = view.AddBehaviour<UIScrollView>();
        s.Content = content;
        s.Horizontal = false;
        s.DragBegan += _ => notes.Add("began");
        s.DragEnded += _ => notes.Add("ended");
        kit.Step();
        return (s, content);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_it_coasts_after_the_release()
    {
        using var kit = new UIKit();
        var notes = new List<string>();
        var (view, content) = List(kit, notes);

        // Upward on the screen is +Y in the canvas: the column scrolls on toward its end.
        kit.Driver.DragFrom(UIKit.Screen(540, 800), new Vector2(0, -300), frames: 10);
        Assert.Equal(["began", "ended"], notes);
        var afterDrag = content.AnchoredPosition.Y;
        Assert.InRange(afterDrag, 290, 340);
        Assert.True(view.Velocity.Y > 100, $"velocity {view.Velocity}");

        kit.Step(10);
        var coasting = content.AnchoredPosition.Y;
        Assert.True(coasting > afterDrag + 10, $"{coasting} after {afterDrag}");
        var slower = view.Velocity.Y;
        // Long enough for the coasting to die out: the velocity must be exactly zero by then, not
        // just small.
        kit.Step(600);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.True(slower > 0 && content.AnchoredPosition.Y < 1400 + 0.01f);
        Assert.Equal(0, content.AnchoredPosition.X);
    }

    [Fact]
    public void Content_pulled_past_its_start_springs_back()
    {
        using var kit = new UIKit();
        var (view, content) = List(kit, []);
        kit.Driver.DragFrom(UIKit.Screen(540, 800), new Vector2(0, 200), frames: 5);
        // Pulled down past the top: it follows less than the pointer.
        Assert.InRange(content.AnchoredPosition.Y, -199, -1);
        kit.Step(120);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(ScrollMovement.Clamped, 1400)]
    [InlineData(ScrollMovement.Elastic, 1400)]
    [InlineData(ScrollMovement.Unrestricted, 5000)]
    public void A_velocity_set_from_code_moves_the_content_until_its_edge(ScrollMovement movement, float end)
    {
        using var kit = new UIKit();
        var (view, content) = List(kit, []);
        view.Movement = movement;
        view.DecelerationRate = 1f;
        view.Velocity = new Vector2(0, 5000);
        kit.Step(60);
        // Only the two bounded modes are compared with end. The 5000 of the unrestricted row is
        // not read, as that content just has to run on well past 1400.
        if (movement == ScrollMovement.Unrestricted) Assert.True(content.AnchoredPosition.Y > 4000);
        else
        {
            kit.Step(120);
            Assert.Equal(end, content.AnchoredPosition.Y, 0);
        }
    }

    [Fact]
    public void The_normalized_position_reads_and_moves_the_content()
    {
        using var kit = new UIKit();
        var (view, content) = List(kit, []);
        Assert.Equal(1, view.NormalizedPosition.Y, 3);
        view.NormalizedPosition = new Vector2(0, 0);
        Assert.Equal(1400, content.AnchoredPosition.Y, 1);
        // Y counts from the end of the list, so 0.5 leaves (1 - 0.5) x 1400 = 700 scrolled.
        view.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(700, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_button_in_the_list_is_clicked_by_a_tap_but_not_by_a_drag_and_hidden_rows_take_no_pointer()
    {
        using var kit = new UIKit();
        var (view, content) = List(kit, []);
        var (button, clicks) = UIKit.Button(content.Owner, "Row", Vector2.Zero, new(400, 100));
        // Anchored to the content's top edge, the rows are placed by their distance below it and
        // travel with it as it scrolls.
        button.Owner.GetBehaviour<UIRect>()!.AnchorMin = button.Owner.GetBehaviour<UIRect>()!.AnchorMax = new(0.5f, 1);
        button.Owner.GetBehaviour<UIRect>()!.AnchoredPosition = new(0, -50);
        var hidden = UIKit.Image(content.Owner, "Hidden", Vector2.Zero, new(400, 100));
        hidden.Rect.AnchorMin = hidden.Rect.AnchorMax = new(0.5f, 1);
        hidden.Rect.AnchoredPosition = new(0, -1000);
        kit.Step();

        kit.Driver.Click("Canvas/View/Content/Row");
        Assert.Single(clicks);
        // The drag starts on the button yet must add no click. It scrolls the list by about 100,
        // which leaves the hidden row some 900 below the viewport's top, still beyond its height
        // of 600.
        kit.Driver.Drag("Canvas/View/Content/Row", new Vector2(0, -100));
        Assert.Single(clicks);
        // The hidden row lies below the viewport; the pointer there finds nothing of the list.
        Assert.Null(kit.Driver.HitAt(kit.Driver.ScreenCenter(hidden.Owner)));
    }
}
