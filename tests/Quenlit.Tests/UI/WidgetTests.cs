/*
 * Exercises single UI components without the UI manager: buttons, overlays, switches, progress
 * bars, layout groups, elements that follow a world target, and a scrolling text. Each test class
 * owns an EngineFixture, builds a small canvas tree by hand in a helper, sets the component's
 * fields and then steps frames before reading positions, colours or recorded callbacks.
 * WidgetTests feeds pointer input through UIDriver and its own Pointer method, while the other
 * classes only let frames pass. Components are configured after AddBehaviour, so the first step
 * comes after the fields are filled, and most expected numbers follow from the sizes chosen in the
 * helpers.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit.Tests.Core;

namespace Quenlit.Tests.UI;

/// <summary>A screen canvas with objects placed by hand, worked through the runtime's pointer input.</summary>
public sealed class WidgetTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly SceneObject _canvas;
    readonly UIDriver _driver;

    public WidgetTests()
    {
        _canvas = new SceneObject("Canvas");
        _canvas.AddBehaviour<UICanvas>();
        UIRect.Of(_canvas);
        _driver = new UIDriver(_fx.Runtime);
    }

    public void Dispose() => _fx.Dispose();

    SceneObject Box(string name, Vector2 at, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent ?? _canvas, false);
        var r = UIRect.Of(o);
        // Both anchors sit in the parent's lower left corner and the pivot is in the middle, so at
        // is the box's centre measured from that corner. The image added below gives the pointer a
        // graphic to hit.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = new Vector2(0.5f);
        r.Size = size;
        r.AnchoredPosition = at;
        o.AddBehaviour<UIImage>();
        return o;
    }

    void Pointer(Vector2 at, bool held)
    {
        // Input takes the position in window and in design coordinates, and both must name the
        // same point. One frame is stepped so that the change is seen before the next one is made.
        var window = HostServices.Of(_fx.Runtime).Viewport.DesignToWindow(at);
        _fx.Runtime.Input.SetPointer(window, at, held);
        _driver.Step();
    }

    // ---- long press ----

    (LongPressButton Button, Vector2 At, List<string> Seen) LongPress(bool withClick)
    {
        var o = Box("Hold", new Vector2(540, 960), new Vector2(300, 120));
        var b = o.AddBehaviour<LongPressButton>();
        var seen = new List<string>();
        // Whether a click listener exists decides what a short tap does: with one the tap is a
        // click, without one it runs the long-press action once.
        if (withClick) b.Clicked += () => seen.Add("click");
        b.AddOnLongPressListener(() => seen.Add("repeat"), () => seen.Add("end"));
        _driver.Step();
        return (b, _driver.ScreenCenter(o), seen);
    }

    [Theory]
    [InlineData(true, "click")]
    [InlineData(false, "repeat")]
    public void AShortTapFiresTheClickOrTheLongPressActionNeverBoth(bool withClick, string fired)
    {
        var (_, at, seen) = LongPress(withClick);
        _driver.ClickAt(at);
        // The extra frames give a wrongly started long press time to show up as a second entry.
        _driver.Step(40);
        Assert.Equal([fired], seen);
    }

    [Fact]
    public void HoldingRepeatsAboutEveryTenthAfterHalfASecondAndTheReleaseEndsItWithoutAClick()
    {
        var (_, at, seen) = LongPress(true);
        // The pointer first rests on the button unpressed, then goes down, so the press starts
        // from a clean hover.
        Pointer(at, false);
        Pointer(at, true);
        _driver.Step(59);
        Pointer(at, false);
        _driver.Step(5);
        var repeats = seen.Count(s => s == "repeat");
        // Sixty held frames, the pressing one included, are about a second. Half a second of
        // waiting leaves half a second, or five repeats a tenth apart, and the range allows one
        // either way for frame rounding.
        Assert.InRange(repeats, 4, 6);
        Assert.Equal("end", seen[^1]);
        Assert.Single(seen, "end");
        // The release happens over the button and a click listener is attached, yet once the long
        // press has begun the release no longer counts as a click.
        Assert.DoesNotContain("click", seen);
    }

    [Fact]
    public void SlidingOffWhileHoldingEndsAtOnce()
    {
        var (_, at, seen) = LongPress(true);
        Pointer(at, false);
        Pointer(at, true);
        // Forty-five frames are past the half-second wait, so the long press is running when the
        // pointer leaves.
        _driver.Step(45);
        Pointer(new Vector2(50, 50), true);
        var count = seen.Count;
        Assert.Equal("end", seen[^1]);
        // The pointer is still held but off the button. Neither the waiting nor the later release
        // may add an entry, so the count taken right after leaving has to stand.
        _driver.Step(30);
        Pointer(new Vector2(50, 50), false);
        Assert.Equal(count, seen.Count);
    }

    [Fact]
    public void APausedGameNeitherStartsNorRepeatsALongPress()
    {
        var (_, at, seen) = LongPress(true);
        // The long press runs on game time, so with the scale at 0 even ninety held frames do not
        // reach its start. The scale is static and has to be restored whatever the outcome.
        Clock.TimeScale = 0;
        try
        {
            Pointer(at, false);
            Pointer(at, true);
            _driver.Step(90);
            Assert.Empty(seen);
        }
        finally { Clock.TimeScale = 1; }
    }

    [Fact]
    public void ANonInteractableLongPressButtonTakesNoInput()
    {
        var (b, at, seen) = LongPress(true);
        b.Interactable = false;
        // Both ways in are tried: a tap, which would give a click, and a hold long enough for the
        // long press.
        _driver.ClickAt(at);
        Pointer(at, true);
        _driver.Step(60);
        Pointer(at, false);
        Assert.Empty(seen);
    }

    // ---- pass-through overlay ----

    (UIButton Target, EventPermeate Overlay, SceneObject Outside) Overlay()
    {
        var target = Box("Target", new Vector2(540, 960), new Vector2(300, 120));
        var button = target.AddBehaviour<UIButton>();
        var outside = Box("Outside", new Vector2(540, 1400), new Vector2(300, 120));
        outside.AddBehaviour<UIButton>();
        // Created last, the cover lies over both buttons and takes the pointer first. The outside
        // button spans 1340 to 1460 in height and the target 900 to 1020, so a click on the
        // target's centre cannot touch the other one.
        var cover = Box("Cover", new Vector2(540, 960), new Vector2(1080, 1920));
        cover.GetBehaviour<UIImage>()!.Color = new Color(0, 0, 0, 0.5f);
        var overlay = cover.AddBehaviour<EventPermeate>();
        _driver.Step();
        return (button, overlay, outside);
    }

    [Fact]
    public void AClickThroughTheOverlayActivatesItsTargetOnce()
    {
        var (target, overlay, _) = Overlay();
        var clicks = 0;
        target.Clicked += () => clicks++;
        overlay.SetTarget(target.Owner);
        // Click returns the object that was hit. It is the cover, so the target's one click can
        // only have come through the overlay.
        Assert.Equal("Cover", _driver.Click(target.Owner)!.Name);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WithoutATargetOrWithTheTargetNotUnderThePointerNothingPasses()
    {
        var (target, overlay, outside) = Overlay();
        var clicks = 0;
        target.Clicked += () => clicks++;
        var outsideClicks = 0;
        outside.GetBehaviour<UIButton>()!.Clicked += () => outsideClicks++;
        _driver.Click(target.Owner);
        // Now there is a target, but it is not under the pointer. The click goes neither to it nor
        // to the button that does lie below, so both conditions are needed: being the target and
        // being under the pointer.
        overlay.SetTarget(outside);
        _driver.Click(target.Owner);
        Assert.Equal(0, clicks);
        Assert.Equal(0, outsideClicks);
    }

    [Fact]
    public void PointerCallbacksEachCallTheirOwn()
    {
        var o = Box("Pad", new Vector2(540, 960), new Vector2(300, 120));
        var t = o.AddBehaviour<UGUIEventTriggerCom>();
        var seen = new List<string>();
        t.onPointerDown = () => seen.Add("down");
        t.onPointerUp = () => seen.Add("up");
        t.onPointerClick = () => seen.Add("click");
        _driver.Step();
        // A click follows the release, so the order is down, up, click, with one entry for each
        // callback.
        _driver.Click(o);
        Assert.Equal(["down", "up", "click"], seen);
    }

    // ---- switches ----

    [Fact]
    public void ASwitchSnapsWhenImmediateAndItsButtonTogglesItWithAnimation()
    {
        // The knob is a child of the switch, and enableVec and disableVec are its anchored
        // positions in the two states: 50 to the right when on, 50 to the left when off.
        var o = Box("Switch", new Vector2(540, 960), new Vector2(200, 100));
        var knob = Box("Knob", new Vector2(0, 0), new Vector2(80, 80), o);
        var t = o.AddBehaviour<UIToggleCom>();
        t.button = knob;
        t.bgImg = o.GetBehaviour<UIImage>();
        t.btn = o.AddBehaviour<UIButton>();
        t.enable = new Color(0, 1, 0);
        t.disable = new Color(1, 0, 0);
        t.enableVec = new Vector3(50, 0, 0);
        t.disableVec = new Vector3(-50, 0, 0);
        var told = new List<bool>();
        t.toggleCallback = told.Add;
        _driver.Step();

        // The second argument asks for the end state at once: knob and background are checked
        // without stepping a frame.
        t.SetEnable(false, true);
        Assert.Equal(new Vector2(-50, 0), knob.GetBehaviour<UIRect>()!.AnchoredPosition);
        Assert.Equal(new Color(1, 0, 0), t.bgImg!.Color);

        _driver.Click(o);
        Assert.True(t.isEnable);
        // The state flips with the click, but the knob is still on its way; thirty more frames
        // bring it to its place.
        Assert.NotEqual(new Vector2(50, 0), knob.GetBehaviour<UIRect>()!.AnchoredPosition);
        _driver.Step(30);
        Assert.Equal(new Vector2(50, 0), knob.GetBehaviour<UIRect>()!.AnchoredPosition);
        // The callback hears of both changes, the one made in code and the one made by the click.
        Assert.Equal([false, true], told);
    }

    [Fact]
    public void TheSettingsSwitchShowsOneListWhenOnAndTheOtherWhenOff()
    {
        var o = Box("Switch", new Vector2(540, 960), new Vector2(200, 100));
        var on = Box("On", Vector2.Zero, new Vector2(10, 10), o);
        var off = Box("Off", Vector2.Zero, new Vector2(10, 10), o);
        var t = o.AddBehaviour<ConfigPanelToggle>();
        t.enableGos.Add(on);
        t.disableGos.Add(off);
        // Off hides the objects in enableGos and shows those in disableGos; Toggle then swaps the
        // two.
        t.SetEnable(false);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        t.Toggle();
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }

    // ---- progress bar ----

    UGUIProgressBarCom Bar(eProgressDirection direction = eProgressDirection.Horizontal_LeftToRight)
    {
        // The fill's centre at (200, 20) and its size of 400 by 40 cover the bar exactly, so a
        // progress of p should give a width of 400 times p.
        var o = Box("Bar", new Vector2(540, 960), new Vector2(400, 40));
        var fill = Box("Fill", new Vector2(200, 20), new Vector2(400, 40), o);
        fill.GetBehaviour<UIImage>()!.Color = new Color(0, 0, 1, 1);
        var bar = o.AddBehaviour<UGUIProgressBarCom>();
        bar.fg = fill.GetBehaviour<UIImage>();
        bar.directionType = direction;
        // Wake ran before the fill was set; take the fill's colour now.
        bar.origColor = bar.fg!.Color;
        // A colour clearly unlike the blue fill, so a flash can be told from the resting state by
        // comparing colours.
        bar.tweenColor = new Color(0.7f, 0.7f, 1, 1);
        _driver.Step();
        return bar;
    }

    /// <summary>
    /// Values are cut to the range 0 to 1 and rounded to two decimals: 0.456 becomes 0.46, which on
    /// the 400 wide bar is a width of 184.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.456f, 0.46f)]
    [InlineData(0.5f, 0.5f)]
    public void ValuesAreRoundedAndCappedAndShownAtOnce(float value, float shown)
    {
        var bar = Bar();
        bar.SetProgress(value, eUGUIProgressBarAnimType.Immediately);
        Assert.Equal(shown, bar.targetProgress);
        Assert.Equal(shown, bar.currentProgress);
        Assert.Equal(400 * shown, bar.fg!.Rect.Width, 3);
    }

    [Fact]
    public void TheSameNonZeroValueFlashesOnlyOnceWhileZeroFlashesEveryTime()
    {
        var bar = Bar();
        // Puts the fill back to its resting colour first, so that a flash left over from the
        // previous call is not counted. The colour is read straight after SetProgress, before a
        // frame can fade it.
        bool Flashed(float v)
        {
            bar.fg!.Color = bar.origColor;
            bar.SetProgress(v, eUGUIProgressBarAnimType.Immediately);
            return bar.fg.Color == bar.tweenColor;
        }
        // Repeating 0.4 gives no second flash because the value did not change; 0 is the exception
        // and flashes both times.
        Assert.Equal([true, false, true, true], new[] { Flashed(0.4f), Flashed(0.4f), Flashed(0), Flashed(0) });
    }

    [Fact]
    public void SmoothClosesItsShareOfTheGapEachFrameAndSnapsWhenNear()
    {
        var bar = Bar();
        bar.SetProgress(0.5f, eUGUIProgressBarAnimType.Immediately);
        bar.smooth = 0.2f;
        bar.SetProgress(1f, eUGUIProgressBarAnimType.Smooth);
        _driver.Step();
        // The gap from 0.5 to 1 is 0.5, and a share of 0.2 of it is 0.1, which makes 0.6. The next
        // frame would add 0.2 of 0.4, so the steps keep shrinking.
        Assert.Equal(0.6f, bar.currentProgress, 3);
        _driver.Step(30);
        // Shrinking steps alone would still leave about 0.0005 after thirty frames. The exact
        // comparison holds only because the bar jumps to its target when close.
        Assert.Equal(1f, bar.currentProgress);
        Assert.Equal(400f, bar.fg!.Rect.Width, 3);
    }

    [Fact]
    public void AnimWithoutAStepNeverMoves()
    {
        var bar = Bar();
        bar.SetProgress(0.2f, eUGUIProgressBarAnimType.Immediately);
        bar.SetProgress(0.9f, eUGUIProgressBarAnimType.Anim);
        _driver.Step(30);
        Assert.Equal(0.2f, bar.currentProgress);
        // In this mode smooth acts as a fixed step and not as a share of the gap: 40 on a 400 wide
        // bar is 0.1 of progress, so one frame leads from 0.2 to 0.3. Left unset, it moves
        // nothing.
        bar.smooth = 40;
        _driver.Step();
        Assert.Equal(0.3f, bar.currentProgress, 3);
    }

    [Fact]
    public void ABarSetBeforeItWakesFlashesFromItsFillsColourAndReturnsToIt()
    {
        var blue = new Color(0, 0, 1, 1);
        var o = Box("Bar", new Vector2(540, 960), new Vector2(400, 40));
        var fill = Box("Fill", new Vector2(200, 20), new Vector2(400, 40), o).GetBehaviour<UIImage>()!;
        fill.Color = blue;
        // Switched off before the component is added, so Wake has not run when SetProgress is
        // called. The bar must note the fill's blue before painting the flash over it, or waking
        // would take the flash for the resting colour.
        o.SetActive(false);
        var bar = o.AddBehaviour<UGUIProgressBarCom>();
        bar.fg = fill;
        bar.SetProgress(0.5f, eUGUIProgressBarAnimType.Immediately);
        Assert.Equal(new Color(0.7f, 0.7f, 1, 1), fill.Color);
        o.SetActive(true);
        // Waking and sixty frames let the flash fade back to blue, while the width stays at half
        // of 400.
        _driver.Step(60);
        Assert.Equal(blue, fill.Color);
        Assert.Equal(200, fill.Rect.Width, 3);
    }

    /// <summary>
    /// The pivot lies on the edge that stays put while the fill grows: x is 0 for left and 1 for
    /// right, y is 1 for top and 0 for bottom. The other axis stays centred at 0.5.
    /// </summary>
    [Theory]
    [InlineData(eProgressDirection.Horizontal_LeftToRight, 0, 0.5f)]
    [InlineData(eProgressDirection.Horizontal_RightToLeft, 1, 0.5f)]
    [InlineData(eProgressDirection.Vertical_TopToBottom, 0.5f, 1)]
    [InlineData(eProgressDirection.Vertical_BottomToTop, 0.5f, 0)]
    public void TheFillGrowsFromItsEdge(eProgressDirection direction, float px, float py)
    {
        var bar = Bar(direction);
        Assert.Equal(new Vector2(px, py), bar.fg!.Rect.Pivot);
    }

    // ---- layout ----

    [Theory]
    [InlineData(1, 0, 0, 0)]
    [InlineData(3, 2, 0, 0)]
    [InlineData(4, 0, 0, 1)]
    [InlineData(6, 2, 0, 1)]
    [InlineData(7, 0, 1, 0)]
    [InlineData(12, 2, 1, 1)]
    public void GridCellsRunAlongRowsThenRowsThenLayersUpward(int index, int column, int layer, int row)
    {
        // Indices count from 1, and Size holds columns, layers and rows in X, Y and Z. Index 12 is
        // the twelfth cell: 11 % 3 gives column 2, 11 / 3 = 3 and 3 % 2 gives row 1, and 11 / 6
        // gives layer 1. Its position is (2, 10, 100), and the unlike gaps show at once if two
        // axes are swapped.
        var grid = new SceneObject("Grid").AddBehaviour<GridLayoutGroup3DCom>();
        grid.Size = new Int3(3, 2, 2);
        grid.Gap = new Vector3(1, 10, 100);
        Assert.True(grid.TryGetPosition(index, out var p));
        Assert.Equal(new Vector3(column, layer * 10, row * 100), p);
    }

    [Fact]
    public void AFullGridRefusesAChildAndAnInactiveChildGivesUpItsCell()
    {
        var grid = new SceneObject("Grid").AddBehaviour<GridLayoutGroup3DCom>();
        grid.Size = new Int3(2, 1, 1);
        grid.Gap = new Vector3(1, 0, 0);
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        Assert.True(grid.AddChild(a));
        Assert.True(grid.AddChild(b));
        Assert.True(grid.IsFull());
        // Two cells are taken, so the third child is refused: AddChild returns false, logs the
        // index it would have needed and leaves the object without a parent.
        Assert.False(grid.AddChild(c));
        Assert.Null(c.Parent);
        Assert.Contains(_fx.Errors, e => e.Contains("out of range.Max:2,Index:3."));

        a.SetActive(false);
        grid.Refresh();
        // B stood in the second cell at x = 1. With A inactive, Refresh counts only active
        // children, so B moves up to the first cell at the origin.
        Assert.Equal(Vector3.Zero, b.Transform.LocalPosition);
        grid.RemoveChild(a, true);
        Assert.Equal<SceneObject>([b], grid.GetAllChildren());
    }

    [Fact]
    public void ARectangleTellsItsCallbackWhenItsSizeChanges()
    {
        var o = Box("Watched", new Vector2(540, 960), new Vector2(100, 100));
        var watch = o.AddBehaviour<RectChangeEventCom>();
        var told = new List<Vector2>();
        watch.AddCallback(r => told.Add(r.Size));
        _driver.Step();
        // Laying the box out for the first time may already call back. Those entries are dropped
        // so that only the size changes made below are counted.
        told.Clear();
        o.GetBehaviour<UIRect>()!.Size = new Vector2(200, 100);
        _driver.Step();
        // After clearing, the change to 300 must go unreported, which leaves the one entry for
        // 200.
        watch.ClearCallback();
        o.GetBehaviour<UIRect>()!.Size = new Vector2(300, 100);
        _driver.Step();
        Assert.Equal([new Vector2(200, 100)], told);
    }
}

public sealed class AnimatedProgressbarTests : IDisposable
{
    readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    AnimatedProgressbar Bar()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<UICanvas>();
        var o = new SceneObject("Bar");
        o.SetParent(canvas, false);
        var img = o.AddBehaviour<UIRawImage>();
        // A UV width of 4 repeats the texture four times along the full bar. Cutting the bar to a
        // fill f should therefore leave 4 times f, so that the picture is cut off and not
        // squeezed.
        img.UvRect = new UIBox(0, 0, 4, 1);
        var bar = o.AddBehaviour<AnimatedProgressbar>();
        bar.m_barUI = img;
        return bar;
    }

    [Fact]
    public void ASelfFillingBarGrowsEachFrameUpToItsMaximumCuttingItsTextureAndScrollingIt()
    {
        var bar = Bar();
        // Starts at 0.2 with a maximum of 0.5. The ten frames are more than the bar needs, so the
        // value read afterwards also shows that it stops at the maximum.
        bar.Init(0.2f, 0.5f, false, 0.1f, 0.01f);
        _fx.Step(frames: 10);
        Assert.Equal(0.5f, bar.FillAmount, 3);
        var img = bar.m_barUI!;
        Assert.Equal(0.5f, img.Rect.Scale.X, 3);
        Assert.Equal(2f, img.UvRect.Width, 3);
        var x = img.UvRect.X;
        _fx.Step(frames: 5);
        // The texture moves by 0.01 a frame, five frames making 0.05, and goes on scrolling after
        // the fill has stopped growing.
        Assert.Equal(x - 0.05f, img.UvRect.X, 3);
        Assert.Equal(0.5f, bar.FillAmount, 3);
    }

    [Theory]
    [InlineData(1.4f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void ABarSetFromOutsideShowsTheClampedValueAndStaysThere(float value, float shown)
    {
        var bar = Bar();
        // With the third argument true the bar does not fill by itself, so the value set next has
        // to stand unchanged through the frames that follow. The last argument of 0 keeps the
        // texture from scrolling.
        bar.Init(0f, 1f, true, 0.1f, 0f);
        bar.FillAmount = value;
        _fx.Step(frames: 5);
        Assert.Equal(shown, bar.FillAmount);
        Assert.Equal(shown, bar.m_barUI!.Rect.Scale.X);
        Assert.Equal(4 * shown, bar.m_barUI.UvRect.Width, 3);
    }
}

public sealed class FloatUITests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly Camera _cam;
    readonly UICanvas _canvas;

    public FloatUITests()
    {
        // The elements are not handed a camera, so one has to be in the scene before they can turn
        // a world position into a screen position.
        _cam = new SceneObject("Main Camera").AddBehaviour<Camera>();
        var c = new SceneObject("Canvas");
        _canvas = c.AddBehaviour<UICanvas>();
        UIRect.Of(c);
    }

    public void Dispose() => _fx.Dispose();

    T Element<T>(string name) where T : FloatUICom, new()
    {
        var o = new SceneObject(name);
        o.SetParent(_canvas.Owner, false);
        var r = UIRect.Of(o);
        // Anchored to the middle of the canvas, so the element's anchored position is not a screen
        // position and tests must convert before comparing.
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f);
        r.Size = new Vector2(100, 50);
        return o.AddBehaviour<T>();
    }

    [Fact]
    public void TheElementSitsOverItsTargetAndGoesWhenTheTargetGoes()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(2, 1, 10);
        var f = Element<FloatUICom>("Tag");
        f.SetTarget(target.Transform, new Vector3(0, 1, 0));
        _fx.Step();
        // The target at (2, 1, 10) plus the offset (0, 1, 0) gives (2, 2, 10). Both sides are
        // brought into screen coordinates, one through the camera and the other through the
        // canvas.
        var screen = _cam.WorldToScreenPoint(new Vector3(2, 2, 10));
        var rect = f.Owner.GetBehaviour<UIRect>()!;
        var at = _canvas.CanvasToScreen(rect.CanvasCenter);
        Assert.Equal(screen.X, at.X, 1);
        Assert.Equal(screen.Y, at.Y, 1);

        target.Destroy();
        _fx.Step(frames: 2);
        Assert.True(f.Owner.IsDestroyed);
    }

    [Fact]
    public void AMoneyTextOutlivesItsTargetAndRemovesItselfAfterItsRise()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 0, 10);
        var m = Element<MoneyFloatCom>("Money");
        var text = new SceneObject("Text");
        text.SetParent(m.Owner, false);
        m.moneyTxt = text.AddBehaviour<UILabel>();
        _fx.Step();
        m.SetTarget(target.Transform, "120");
        Assert.Equal("+$120", m.moneyTxt.Text);
        // Unlike the plain element above, the money text must not go when its target does; it only
        // ends with its own time.
        target.Destroy();
        // Fifteen steps of 0.1 s are 1.5 s and the text is still there; six more make 2.1 s and it
        // is gone. Its lifetime has to end between the two.
        _fx.Step(0.1f, 15);
        Assert.False(m.Owner.IsDestroyed);
        _fx.Step(0.1f, 6);
        Assert.True(m.Owner.IsDestroyed);
    }
}

public sealed class SnakeGridTests : IDisposable
{
    readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    (SShapeGridLayoutGroup Grid, List<SceneObject> Kids) Grid(int children, bool snake, GridAxis axis = GridAxis.Horizontal)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<UICanvas>();
        var o = new SceneObject("Grid");
        o.SetParent(canvas, false);
        var r = UIRect.Of(o);
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f);
        r.Size = new Vector2(600, 600);
        var g = o.AddBehaviour<SShapeGridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Constraint = GridConstraint.FixedColumns;
        // Three columns of 100 by 100 cells: children 0 to 2 fill the first row, 3 to 5 the
        // second, and so on when the start axis is horizontal.
        g.ConstraintCount = 3;
        g.StartAxis = axis;
        g.isSShape = snake;
        var kids = new List<SceneObject>();
        for (var i = 0; i < children; i++)
        {
            var k = new SceneObject("Cell " + i);
            k.SetParent(o, false);
            UIRect.Of(k);
            kids.Add(k);
        }
        _fx.Step();
        return (g, kids);
    }

    /// <summary>
    /// Turns a cell's centre back into its index: x = 250 gives (250 - 50) / 100 = column 2. Row
    /// flips the sign first because y falls going down, so y = -150 is row 1. Rounding absorbs
    /// small float errors.
    /// </summary>
    static int Column(SceneObject k) => (int)MathF.Round((k.GetBehaviour<UIRect>()!.AnchoredPosition.X - 50) / 100);
    static int Row(SceneObject k) => (int)MathF.Round((-k.GetBehaviour<UIRect>()!.AnchoredPosition.Y - 50) / 100);

    [Fact]
    public void ASnakeRunsBackAlongOddRowsAndMarksItsTurns()
    {
        var (g, kids) = Grid(7, true);
        var calls = 0;
        g.callBack.Add(() => calls++);
        // Grid has already stepped one layout before the callback was added. Assigning the spacing
        // brings about another, and that one must call back exactly once.
        g.Spacing = new Vector2(0, 0);
        _fx.Step();
        Assert.Equal([0, 1, 2, 2, 1, 0, 0], kids.Select(Column));
        Assert.Equal([0, 0, 0, 1, 1, 1, 2], kids.Select(Row));
        // Each entry tells where the path goes from that cell: 1 to the right, 2 to the left, 0
        // where it drops to the next row or ends. Cell 2 is the last of row 0, so it has 0, and
        // cell 3 starts back to the left with 2.
        Assert.Equal([1, 1, 0, 2, 2, 0, 0], g.s_direction);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WithoutTheSnakeThePlacingIsThePlainGridsAndNothingIsTold()
    {
        var (g, kids) = Grid(7, false);
        Assert.Equal([0, 1, 2, 0, 1, 2, 0], kids.Select(Column));
        // The direction list is filled only for a snake, so it stays empty here.
        Assert.Empty(g.s_direction);
    }

    [Fact]
    public void AVerticalSnakeRunsBackUpOddColumns()
    {
        var (_, kids) = Grid(6, true, GridAxis.Vertical);
        // Three columns of two rows: down the first, up the second, down the third.
        Assert.Equal([0, 0, 1, 1, 2, 2], kids.Select(Column));
        // Cell 2 begins the second column at the bottom, right beside cell 1, and cell 4 begins
        // the third at the top beside cell 3, so the path has no jumps.
        Assert.Equal([0, 1, 1, 0, 0, 1], kids.Select(Row));
    }

    [Fact]
    public void SettingTheSnakeToWhatItIsDoesNotRebuild()
    {
        var (g, _) = Grid(4, true);
        // An extra frame lets the layout settle, so that the rebuild count read later belongs to
        // the assignment alone.
        _fx.Step();
        g.isSShape = true;
        _fx.Step();
        Assert.Equal(0, UISystem.Of(_fx.Runtime).Layout.LastPassRebuilt);
        g.isSShape = false;
        _fx.Step();
        // A real change does lead to a rebuild, which shows that the count of 0 above came from
        // the value being the same.
        Assert.NotEqual(0, UISystem.Of(_fx.Runtime).Layout.LastPassRebuilt);
    }
}

public sealed class MarqueeTests : IDisposable
{
    readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    (RevolvingTMPTextCom Marquee, UILabel Label, UIRect Text) Marquee(string text)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<UICanvas>();
        var window = new SceneObject("Window");
        window.SetParent(canvas, false);
        var w = UIRect.Of(window);
        w.AnchorMin = w.AnchorMax = new Vector2(0.5f);
        w.Size = new Vector2(200, 60);
        var t = new SceneObject("Text");
        t.SetParent(window, false);
        var tr = UIRect.Of(t);
        tr.AnchorMin = tr.AnchorMax = new Vector2(0.5f);
        // The text starts narrower than its 200 wide window. Its width has to come from the
        // label's content for the long text to count as too wide.
        tr.Size = new Vector2(100, 60);
        var label = t.AddBehaviour<UILabel>();
        label.FontSize = 36;
        label.Text = text;
        var m = window.AddBehaviour<RevolvingTMPTextCom>();
        m.innerTxt = tr;
        m.speed = 5;
        m.leftOversizePx = 10;
        m.rightOversizePx = 10;
        _fx.Step();
        return (m, label, tr);
    }

    [Fact]
    public void AWideTextStartsRightOfTheWindowMovesLeftAndComesRoundAgain()
    {
        var (m, _, text) = Marquee("A line of text far too long for its little window");
        Assert.True(m.innerWidth > m.outterWidth);
        // Both rectangles are centred, so this puts the text's left edge 10 beyond the window's
        // right edge. With a window of 200 and a text of 800 it is 200 + 10 + 300 = 510, and the
        // left edge lies at 510 - 400 = 110, where the window ends at 100.
        var start = m.outterWidth + 10 + (m.innerWidth - m.outterWidth) * 0.5f;
        var x0 = text.AnchoredPosition.X;
        // One frame has already run in the helper and may have moved the text by one step of 5,
        // with a little room for float error.
        Assert.InRange(x0, start - 5.01f, start);
        _fx.Step();
        Assert.Equal(x0 - 5, text.AnchoredPosition.X, 3);

        // The mirror image of the start: the text's right edge 10 beyond the window's left edge.
        // In the same example the way from 510 to -510 takes 1020 / 5 = 204 frames, and two spare
        // ones cover the wrap itself.
        var end = -(m.innerWidth - m.outterWidth) * 0.5f - 10 - m.outterWidth;
        var frames = (int)((start - end) / 5) + 2;
        var wrapped = false;
        var last = text.AnchoredPosition.X;
        for (var i = 0; i < frames && !wrapped; i++)
        {
            _fx.Step();
            // The text only moves left, so an x larger than the last one means that it has started
            // over from the right.
            wrapped = text.AnchoredPosition.X > last;
            last = text.AnchoredPosition.X;
        }
        Assert.True(wrapped);
    }

    [Fact]
    public void ATextThatComesToFitStopsAtTheOrigin()
    {
        var (m, label, text) = Marquee("A line of text far too long for its little window");
        label.Text = "Hi";
        // The new width has to be measured before the marquee can see that the text fits; then it
        // stops and goes back to exactly 0, wherever it was.
        _fx.Step(frames: 2);
        Assert.True(m.innerWidth <= m.outterWidth);
        Assert.Equal(0, text.AnchoredPosition.X);
    }
}
