/*
 * Drives a horizontal scroll list without a window and checks that, after a drag ends, the snap
 * control centres an item in the viewport and reports it through its callback. The constructor
 * builds a canvas, a view 1000 wide and ten items on content 2000 wide, and hands view and content
 * to the scroll view before the snap control is added. Each test then moves the pointer, lets
 * frames pass and compares the world centres of view and item.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit.Tests.Core;

namespace Quenlit.Tests.UI;

/// <summary>
/// A list item whose CanSelect answer a test can switch while the list is live.
/// </summary>
public class SnapItem : Behaviour, IScrollRectItem
{
    public bool Selectable = true;
    public bool CanSelect() => Selectable;
}

public sealed class ScrollSnapTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly UIDriver _driver;
    readonly UIRect _content;
    readonly UIRect _view;
    readonly ScrollRectControlCom _snap;
    readonly List<SceneObject> _items = [];

    public ScrollSnapTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<UICanvas>();
        UIRect.Of(canvas);
        var list = new SceneObject("List");
        list.SetParent(canvas, false);
        _view = UIRect.Of(list);
        _view.AnchorMin = _view.AnchorMax = new Vector2(0.5f);
        _view.Size = new Vector2(1000, 200);
        list.AddBehaviour<UIImage>();
        var contentObj = new SceneObject("Content");
        contentObj.SetParent(list, false);
        _content = UIRect.Of(contentObj);
        _content.AnchorMin = _content.AnchorMax = new Vector2(0, 0.5f);
        _content.Pivot = new Vector2(0, 0.5f);
        _content.Size = new Vector2(2000, 200);
        for (var i = 0; i < 10; i++)
        {
            var item = new SceneObject("Item " + i);
            item.SetParent(contentObj, false);
            var r = UIRect.Of(item);
            // Centres lie 200 apart starting at 100, so with the content unscrolled the middle of
            // the view, 500 in, falls on item 2 (100 + 200 * 2).
            r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
            r.Size = new Vector2(180, 180);
            r.AnchoredPosition = new Vector2(100 + 200 * i, 0);
            item.AddBehaviour<UIImage>();
            item.AddBehaviour<SnapItem>();
            _items.Add(item);
        }
        var sv = list.AddBehaviour<UIScrollView>();
        sv.Content = _content;
        sv.Viewport = _view;
        sv.Vertical = false;
        _snap = list.AddBehaviour<ScrollRectControlCom>();
        _driver = new UIDriver(_fx.Runtime);
        _driver.Step();
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own engine and
    /// releases it here.
    /// </summary>
    public void Dispose() => _fx.Dispose();

    static float CenterX(UIRect r) => ScrollRectControlCom.GetWorldViewportCenter(r).X;

    /// <summary>
    /// Returns the item reported last, or null when the callback never fires. The callback is set
    /// before the drag so no report is missed, and the 60 steps give the snap time to come to rest.
    /// </summary>
    Transform? DragAndSettle(float dx)
    {
        Transform? chosen = null;
        _snap.SetOnSelectCallback(t => chosen = t);
        _driver.DragFrom(_driver.ScreenCenter(_view.Owner), new Vector2(dx, 0), 10);
        _driver.Step(60);
        return chosen;
    }

    [Fact]
    public void AfterADragTheNearestItemIsCentredAndNamed()
    {
        var chosen = DragAndSettle(-230);
        Assert.NotNull(chosen);
        var rect = chosen.Owner.GetBehaviour<UIRect>()!;
        Assert.Equal(CenterX(_view), CenterX(rect), 1);
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void UnselectableItemsArePassedOverAndItemsWithoutTheInterfaceAreNamedInTheLog()
    {
        foreach (var i in _items) i.GetBehaviour<SnapItem>()!.Selectable = false;
        // Item 6 sits at 1300 and needs a scroll of 800, within the 1000 the content can move. The
        // drag of 40 alone would leave the middle at 540, so the list gets there only by skipping
        // nearer items.
        _items[6].GetBehaviour<SnapItem>()!.Selectable = true;
        _items[0].GetBehaviour<SnapItem>()!.Destroy();
        _driver.Step();

        var chosen = DragAndSettle(-40);
        Assert.Same(_items[6].Transform, chosen);
        Assert.Equal(CenterX(_view), CenterX(_items[6].GetBehaviour<UIRect>()!), 1);
        Assert.Contains("Scroll item must implemented IScrollRectItem", _fx.Errors);
    }

    public static TheoryData<float> ReleaseSpeeds => new()
    {
        // units a second at the release: none, below the stop threshold (100), above it
        0f, 50f, 3000f,
    };

    [Theory]
    [MemberData(nameof(ReleaseSpeeds))]
    public void AReleaseAtAnySpeedSnapsTheNearestItemWithoutAnError(float speed)
    {
        Transform? chosen = null;
        _snap.SetOnSelectCallback(t => chosen = t);
        var from = _driver.ScreenCenter(_view.Owner);
        void Pointer(Vector2 at, bool held) => _fx.Runtime.Input.SetPointer(HostServices.Of(_fx.Runtime).Viewport.DesignToWindow(at), at, held);
        // One frame with the pointer up comes first, so the next one counts as a press.
        Pointer(from, false);
        _driver.Step();
        Pointer(from, true);
        _driver.Step();
        for (var i = 1; i <= 10; i++)
        {
            Pointer(from - new Vector2(23 * i, 0), true);
            _driver.Step();
        }
        var sv = _view.Owner.GetBehaviour<UIScrollView>()!;
        // Set between the last held frame and the release frame, so the release sees this row's
        // speed instead of the one the drag built up.
        sv.Velocity = new Vector2(-speed, 0);
        Pointer(from - new Vector2(230, 0), false);
        _driver.Step(60);
        Assert.Empty(_fx.Errors);
        Assert.NotNull(chosen);
        Assert.Equal(CenterX(_view), CenterX(chosen.Owner.GetBehaviour<UIRect>()!), 1);
    }
}
