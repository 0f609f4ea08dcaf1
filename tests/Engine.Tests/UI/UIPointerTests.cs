/*
 * Tests which graphic a screen point hits and which objects then receive the pointer's events. The
 * raycast tests ask `kit.System` directly, with points written in canvas units and converted by
 * `UIKit.Screen`. The event tests go through input instead, either with `kit.Driver` or by setting
 * the pointer and stepping the kit, and then look at the clicks list or at a `Recorder`. Hitting
 * and reacting are separate stages: a control that is not interactable can still be hit, but its
 * click goes nowhere.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIPointerTests
{
    [Fact]
    public void The_raycast_takes_the_top_canvas_then_the_last_sibling()
    {
        using var kit = new UIKit();
        var low = kit.Canvas("Low", sortOrder: 5);
        var high = kit.Canvas("High", sortOrder: 1);
        // Around (500, 500) the squares reach from 400 to 600 for A, 450 to 550 for B and 350 to
        // 650 for Under. So x = 580 is past B but on A, 630 is on Under alone, and 700 misses them
        // all.
        UIKit.Image(low, "A", new(500, 500), new(200, 200));
        UIKit.Image(low, "B", new(500, 500), new(100, 100));
        UIKit.Image(high, "Under", new(500, 500), new(300, 300));

        var hits = new List<UIHit>();
        kit.System.RaycastAll(UIKit.Screen(500, 500), hits);
        // Canvas order is compared before sibling order: both images of the canvas with sort order
        // 5 precede the one with order 1, and within a canvas the later sibling comes first.
        Assert.Equal(["B", "A", "Under"], hits.Select(h => h.Object.Name));
        Assert.Equal("A", kit.System.Raycast(UIKit.Screen(580, 500))?.Object.Name);
        Assert.Equal("Under", kit.System.Raycast(UIKit.Screen(630, 500))?.Object.Name);
        Assert.Null(kit.System.Raycast(UIKit.Screen(700, 500)));

        // Sort orders can change at any time.
        high.GetBehaviour<UICanvas>()!.SortOrder = 9;
        Assert.Equal("Under", kit.System.Raycast(UIKit.Screen(500, 500))?.Object.Name);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_is_its_own_layer()
    {
        using var kit = new UIKit();
        var root = kit.Canvas("Root", sortOrder: 0);
        var panel = UIKit.Box(root, "Panel", new(500, 500), new(400, 400));
        var nested = panel.AddBehaviour<UICanvas>();
        // The panel's lower left corner is at (300, 300), so (200, 200) inside it is canvas point
        // (500, 500), the same spot that Later covers.
        UIKit.Image(panel, "Inner", new(200, 200), new(100, 100));
        UIKit.Image(root, "Later", new(500, 500), new(100, 100));

        // Until it overrides sorting, the nested canvas takes part in its parent's hierarchy
        // order, where Later is the last sibling and wins.
        Assert.Equal("Later", kit.System.Raycast(UIKit.Screen(500, 500))?.Object.Name);
        nested.OverrideSorting = true;
        nested.SortOrder = 3;
        Assert.Equal("Inner", kit.System.Raycast(UIKit.Screen(500, 500))?.Object.Name);
        Assert.Equal(2, kit.System.Layers.Count);
    }

    [Theory]
    [InlineData("pointer target off", "Under")]
    [InlineData("group passes the pointer", "Under")]
    [InlineData("inactive", "Under")]
    [InlineData("outside its mask", "Under")]
    [InlineData("group not interactable", "Top")]
    [InlineData("plain", "Top")]
    public void What_the_pointer_hits(string setup, string expected)
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        UIKit.Image(canvas, "Under", new(500, 500), new(400, 400));
        var holder = UIKit.Box(canvas, "Holder", new(500, 500), new(400, 400));
        // Top's centre falls on (500, 500) as well, right over Under, so a setup that takes Top
        // out of the raycast lets Under be found instead of nothing.
        var top = UIKit.Image(holder, "Top", new(200, 200), new(100, 100));
        switch (setup)
        {
            case "pointer target off": top.PointerTarget = false; break;
            case "group passes the pointer": holder.AddBehaviour<UICanvasGroup>().BlocksPointer = false; break;
            // A group that is not interactable leaves the hit alone. Top still shields what is
            // behind it, in contrast to `BlocksPointer`, which removes the group's graphics from
            // the raycast.
            case "group not interactable": holder.AddBehaviour<UICanvasGroup>().Interactable = false; break;
            case "inactive": top.Owner.SetActive(false); break;
            case "outside its mask":
                var r = holder.GetBehaviour<UIRect>()!;
                r.Size = new(40, 40);
                holder.AddBehaviour<UIMask>();
                top.Rect.AnchoredPosition = new(80, 80);
                break;
        }
        Assert.Equal(expected, kit.System.Raycast(UIKit.Screen(500, 500))?.Object.Name);
    }

    [Fact]
    public void A_round_mask_lets_the_pointer_through_its_corners_and_an_inverted_one_only_there()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var maskObj = UIKit.Box(canvas, "Round", new(500, 500), new(200, 200));
        var mask = maskObj.AddBehaviour<UIMask>();
        mask.Shape = MaskShape.Ellipse;
        var icon = UIKit.Image(maskObj, "Icon", new(100, 100), new(200, 200));
        // Anchoring to the mask's lower left corner makes (100, 100) the centre of the 200-unit
        // box, so the icon fills it exactly and the mask's shape alone decides the hits.
        icon.Rect.AnchorMin = icon.Rect.AnchorMax = Vector2.Zero;

        Assert.Equal("Icon", kit.System.Raycast(UIKit.Screen(500, 500))?.Object.Name);
        // The point (410, 410) is 90 units from the centre on both axes, about 127 away. That is
        // inside the box but outside the circle of radius 100.
        Assert.Null(kit.System.Raycast(UIKit.Screen(410, 410)));
        mask.Inverted = true;
        Assert.Null(kit.System.Raycast(UIKit.Screen(500, 500)));
        Assert.Equal("Icon", kit.System.Raycast(UIKit.Screen(410, 410))?.Object.Name);
    }

    [Fact]
    public void A_click_reaches_the_button_under_the_pointer_and_a_dim_over_it_blocks_it()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var (button, clicks) = UIKit.Button(canvas, "Ok", new(540, 960), new(300, 120));
        kit.Step();

        Assert.Equal("Ok", kit.Driver.Click("Canvas/Ok")?.Name);
        Assert.Equal(["Ok"], clicks);

        var dimCanvas = kit.Canvas("Dim", sortOrder: 10);
        var dim = UIKit.Box(dimCanvas, "Shade", Vector2.Zero, Vector2.Zero);
        // Stretching replaces the zero position and size given above, so the shade covers its
        // whole canvas.
        dim.GetBehaviour<UIRect>()!.StretchToParent();
        dim.AddBehaviour<UIDim>().HoleSize = new(400, 400);
        kit.Step();
        // `Click` returns the object that was hit. The hole of 400 by 400 does not open a way for
        // the pointer: the click aimed at the button lands on the shade, and the list keeps its
        // single entry.
        Assert.Equal("Shade", kit.Driver.Click("Canvas/Ok")?.Name);
        Assert.Equal(["Ok"], clicks);
    }

    [Fact]
    public void A_button_needs_itself_and_its_groups_interactable_and_shows_its_press()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var (button, clicks) = UIKit.Button(canvas, "Ok", new(540, 960), new(300, 120));
        var image = button.Owner.GetBehaviour<UIImage>()!;
        var at = UIKit.Screen(540, 960);

        // The press and the release need a step apiece, since the button takes up the pointer's
        // state during the step. Setting both before one step would lose the press.
        kit.Rt.Input.SetPointer(at, at, true);
        kit.Step();
        Assert.Equal(button.PressedTint, image.Tint);
        kit.Rt.Input.SetPointer(at, at, false);
        kit.Step();
        Assert.Equal(button.NormalTint, image.Tint);
        Assert.Single(clicks);

        button.Interactable = false;
        // The disabled tint shows without a step, as soon as the property is set.
        Assert.Equal(button.DisabledTint, image.Tint);
        kit.Driver.Click(button.Owner);
        Assert.Single(clicks);

        button.Interactable = true;
        // The group is on the canvas, not on the button, so this covers an ancestor switching off
        // a control that is itself interactable.
        canvas.AddBehaviour<UICanvasGroup>().Interactable = false;
        kit.Driver.Click(button.Owner);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_failing_click_listener_is_counted_and_the_others_still_hear_the_click()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var (button, clicks) = UIKit.Button(canvas, "Ok", new(540, 960), new(300, 120));
        // The kit's own listener is already attached and adds "Ok", so the throwing one runs in
        // the middle. A plain multicast call would stop at the exception, so "after" arrives only
        // if the listeners are called one by one.
        button.Clicked += () => throw new InvalidOperationException("boom");
        button.Clicked += () => clicks.Add("after");
        kit.Driver.Click(button.Owner);
        Assert.Equal(["Ok", "after"], clicks);
        Assert.Equal(1, kit.Rt.UnhandledErrors);
        Assert.Contains(kit.Rig.Errors, e => e.Contains("boom"));
    }

    /// <summary>
    /// Writes down the events it receives, in order, so that a test can compare the whole sequence
    /// at once.
    /// </summary>
    sealed class Recorder : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IPointerEnterReceiver, IPointerExitReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
    {
        public List<string> Events { get; } = [];
        public Vector2 LastDelta;
        public void OnPointerDown(PointerData e) => Events.Add("down");
        public void OnPointerUp(PointerData e) => Events.Add("up");
        public void OnPointerClick(PointerData e) => Events.Add("click");
        public void OnPointerEnter(PointerData e) => Events.Add("enter");
        public void OnPointerExit(PointerData e) => Events.Add("exit");
        public void OnBeginDrag(PointerData e) => Events.Add("begin");
        /// <summary>
        /// Repeated drags fold into one entry, so the result does not depend on how many frames the
        /// drag took. Reading the last entry requires an earlier event such as "begin"; a drag into
        /// an empty list would throw. `LastDelta` is the whole way from the press, not the step
        /// since the last frame.
        /// </summary>
        public void OnDrag(PointerData e) { if (Events[^1] != "drag") Events.Add("drag"); LastDelta = e.Position - e.PressPosition; }
        public void OnEndDrag(PointerData e) => Events.Add("end");
    }

    [Fact]
    public void Events_go_to_the_nearest_receiver_up_the_parents_and_a_drag_is_no_click()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var holder = UIKit.Box(canvas, "Holder", new(540, 960), new(400, 400));
        var rec = holder.AddBehaviour<Recorder>();
        UIKit.Image(holder, "Face", new(200, 200), new(100, 100));

        kit.Driver.Click("Canvas/Holder/Face");
        // Face has no receivers of its own, so the events climb to Holder, which has no graphic
        // and is reached through its child.
        Assert.Equal(["enter", "down", "up", "click"], rec.Events);

        rec.Events.Clear();
        kit.Driver.DragFrom(UIKit.Screen(540, 960), new Vector2(0, -40));
        // There is no "enter", because the pointer stayed over Face after the click, and no
        // "exit", because 40 units stay within Face's half size of 50. The drag takes the place of
        // the click, and "up" comes before "end".
        Assert.Equal(["down", "begin", "drag", "up", "end"], rec.Events);
        Assert.Equal(new Vector2(0, -40), rec.LastDelta);

        rec.Events.Clear();
        // This point is outside Face and over no other graphic, so the recorder hears that the
        // pointer left, but nothing of the press.
        kit.Driver.ClickAt(UIKit.Screen(100, 100));
        Assert.Equal(["exit"], rec.Events);
    }

    [Fact]
    public void An_event_sent_to_a_chosen_object_reaches_only_its_receivers()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var a = UIKit.Box(canvas, "A", new(100, 100), new(10, 10)).AddBehaviour<Recorder>();
        var b = UIKit.Box(a.Owner, "B", new(100, 100), new(10, 10)).AddBehaviour<Recorder>();
        // `Send` looks at the given object and does not climb: A is B's parent and also takes
        // clicks, yet stays empty. The result tells whether a receiver was found.
        Assert.True(UIEvents.Send(b.Owner, new PointerData(), UIEvents.Click));
        Assert.False(UIEvents.Send(canvas, new PointerData(), UIEvents.Click));
        Assert.Equal(["click"], b.Events);
        Assert.Empty(a.Events);
    }
}
