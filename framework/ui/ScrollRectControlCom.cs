using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Quenlit;

/// <summary>An item of a snapping scroll list.</summary>
public interface IScrollRectItem
{
    bool CanSelect();
}

/// <summary>
/// A scroll list that coasts briefly after a drag and then centres the selectable item nearest the
/// middle of its viewport, telling its callback which one.
/// </summary>
public class ScrollRectControlCom : Behaviour
{
    public const float AnimSec = 0.1f;
    const float StopSpeedSquared = 10000f;

    UIScrollView? _scrollRect;
    Tween? _currentTween;
    Action<Transform>? _onSelectItem;

    protected override void OnWake()
    {
        _scrollRect = Owner.GetBehaviour<UIScrollView>();
        if (_scrollRect is null) return;
        _scrollRect.DragBegan += OnBeginDrag;
        _scrollRect.DragEnded += OnEndDrag;
    }

    protected override void OnDestroyed()
    {
        Stop();
        if (_scrollRect is null) return;
        _scrollRect.DragBegan -= OnBeginDrag;
        _scrollRect.DragEnded -= OnEndDrag;
    }

    public void SetOnSelectCallback(Action<Transform>? cb) => _onSelectItem = cb;

    void Stop()
    {
        _currentTween?.Kill();
        _currentTween = null;
    }

    void OnBeginDrag(PointerData e) => Stop();

    void OnEndDrag(PointerData e)
    {
        if (_scrollRect is not { } sv) return;
        Stop();
        var release = sv.Velocity;
        // Released slowly: nothing to coast, snap at once.
        if (release.LengthSquared() < StopSpeedSquared)
        {
            Snap();
            return;
        }
        Tween? coast = null;
        var stopping = false;
        coast = Tween.Number(1f, 0.3f, AnimSec, f =>
        {
            sv.Velocity = release * f;
            // Slow enough: stop coasting and snap now (completing writes the last value once more).
            // The tween writes its first value while it is made, before coast holds it.
            if (stopping || coast is null || sv.Velocity.LengthSquared() >= StopSpeedSquared) return;
            stopping = true;
            coast.Complete();
        }).SetEase(Ease.Linear).OnComplete(Snap);
        _currentTween = coast;
    }

    void Snap()
    {
        if (_scrollRect?.Content is null) return;
        if (CountNearestObject() is not { } nearest) return;
        MoveViewCenterContentPosition(nearest.Owner.GetBehaviour<UIRect>()!, AnimSec);
        _onSelectItem?.Invoke(nearest);
    }

    /// <summary>The selectable direct child of the content nearest the viewport's centre; ties go to the first.</summary>
    public Transform? CountNearestObject()
    {
        if (_scrollRect?.Content is not { } content) return null;
        var center = GetWorldViewportCenter(_scrollRect.Viewport ?? UIRect.Of(Owner));
        Transform? best = null;
        var bestDistance = float.MaxValue;
        foreach (var child in content.Owner.Children)
        {
            var item = child.GetBehaviour<IScrollRectItem>();
            if (item is null)
            {
                Log.Error("Scroll item must implemented IScrollRectItem");
                continue;
            }
            if (!item.CanSelect() || child.GetBehaviour<UIRect>() is not { } r) continue;
            var d = Vector2.Distance(GetWorldViewportCenter(r), center);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = child.Transform;
            }
        }
        return best;
    }

    /// <summary>The middle of the rectangle on its canvas.</summary>
    public static Vector2 GetWorldViewportCenter(UIRect rect)
    {
        var b = rect.CanvasBounds;
        return (b.Min + b.Max) / 2f;
    }

    /// <summary>Scrolls so that the item's centre lies on the viewport's centre over the seconds.</summary>
    public void MoveViewCenterContentPosition(UIRect item, float seconds)
    {
        if (_scrollRect?.Content is not { } content) return;
        var view = _scrollRect.Viewport ?? UIRect.Of(Owner);
        var space = content.ParentRect;
        var itemCenter = GetWorldViewportCenter(item);
        var viewCenter = GetWorldViewportCenter(view);
        var delta = viewCenter - itemCenter;
        if (space is not null && space.TryToLocalPoint(itemCenter, out var li) && space.TryToLocalPoint(viewCenter, out var lv)) delta = lv - li;
        TweenMoveTo(content.AnchoredPosition + delta, seconds);
    }

    /// <summary>Stops the list's own coasting and moves its content to the position.</summary>
    public void TweenMoveTo(Vector2 target, float seconds)
    {
        if (_scrollRect?.Content is not { } content) return;
        _scrollRect.StopMovement();
        _currentTween = content.AnchoredPositionTo(target, seconds).SetEase(Ease.InOutCubic);
    }
}
