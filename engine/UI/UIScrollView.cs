/*
 * Scrolls a content rectangle inside a viewport, by pointer drags and then on its own in late
 * frames. OnBeginDrag records where pointer and content start, OnDrag places the content relative
 * to that start, and OnEndDrag clears _dragging, which lets OnLateFrame coast or spring back.
 * While a drag lasts, OnLateFrame only measures the velocity to coast with. Offset finds the
 * correction that returns content to its edges, and SetContent applies each move, holds locked
 * axes still and raises Scrolled.
 */
using System.Numerics;

namespace Engine.UI;

public enum ScrollMovement
{
    /// <summary>Content may go past its edges while dragged and springs back.</summary>
    Elastic,
    /// <summary>Content stops at its edges.</summary>
    Clamped,
    /// <summary>No edges.</summary>
    Unrestricted,
}

/// <summary>
/// Moves its <see cref="Content"/> inside its <see cref="Viewport"/> (its own rectangle unless
/// set) when dragged: along the allowed axes, with inertia after the release and springing back
/// past the edges. <see cref="Velocity"/> is in UI units per second, readable and settable.
/// </summary>
public sealed class UIScrollView : Behaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IPointerDownReceiver
{
    /// <summary>
    /// _pointerStart is in the view's own space; the other two are anchored positions of the
    /// content, _previous being the one that drag speed is measured from.
    /// </summary>
    Vector2 _pointerStart, _contentStart, _previous;
    bool _dragging;

    public UIRect? Content { get; set; }
    public UIRect? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the spring takes to bring content back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public event Action<PointerData>? DragBegan;
    public event Action<PointerData>? DragEnded;

    /// <summary>Raised when the content moved, with the normalized position.</summary>
    public event Action<Vector2>? Scrolled;

    UIRect View => Viewport ?? UIRect.Of(Owner);

    /// <summary>Stops the content where it is.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Content past an elastic edge still springs back from rest after this, since _dragging is not
    /// set until a drag begins.
    /// </summary>
    public void OnPointerDown(PointerData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerData e)
    {
        // Leaving _dragging false makes the later drag and end-drag events do nothing, so
        // DragEnded is not raised for a drag that never began here.
        if (Content is null || !IsActiveAndEnabled) return;
        Velocity = Vector2.Zero;
        _dragging = true;
        _pointerStart = PointerLocal(e.Position);
        _contentStart = Content.AnchoredPosition;
        _previous = _contentStart;
        Notify(DragBegan, e);
    }

    public void OnDrag(PointerData e)
    {
        if (!_dragging || Content is null) return;
        var delta = PointerLocal(e.Position) - _pointerStart;
        // Working from the start of the drag, not from the last position, keeps the rubber's pull
        // from compounding with each event.
        var pos = _contentStart + delta;
        var offset = Offset(pos - Content.AnchoredPosition);
        pos += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            // pos now sits at the edge. The offset points back inside, so subtracting a part of it
            // lets the content past the edge by a softened amount.
            var view = View.Rect.Size;
            if (offset.X != 0) pos.X -= Rubber(offset.X, view.X);
            if (offset.Y != 0) pos.Y -= Rubber(offset.Y, view.Y);
        }
        SetContent(pos);
    }

    public void OnEndDrag(PointerData e)
    {
        if (!_dragging) return;
        _dragging = false;
        Notify(DragEnded, e);
    }

    void Notify(Action<PointerData>? handler, PointerData e)
    {
        if (handler is null) return;
        try { handler(e); }
        catch (Exception x) { UIErrors.Report(this, "a drag listener", x); }
    }

    Vector2 PointerLocal(Vector2 screen)
    {
        var canvas = View.Canvas;
        var p = canvas?.ScreenToCanvas(screen) ?? screen;
        return View.TryToLocalPoint(p, out var l) ? l : p;
    }

    /// <summary>
    /// Grows ever more slowly with the overshoot and approaches viewSize. In a view of 100, going
    /// 100 past the edge gives (1 - 1 / 1.55) * 100, about 35.5.
    /// </summary>
    static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>How far the content must move so that, moved by <paramref name="delta"/> first, it covers the viewport.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (Movement == ScrollMovement.Unrestricted || Content is null) return Vector2.Zero;
        var (min, max) = ContentBounds();
        var view = View.Rect;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float lo = min[axis] + delta[axis], hi = max[axis] + delta[axis];
            float vlo = view.Min[axis], vhi = view.Max[axis];
            // Content smaller than the view is kept where its pivot puts it against the view.
            var excess = (vhi - vlo) - (hi - lo);
            // Widens the content's span to the view's length, split by the pivot, so the edge
            // tests below align it. In a view of 0 to 100, content at 10 to 50 with pivot 0.5
            // becomes -20 to 80; the offset is 20, which centres it at 30 to 70.
            if (excess > 0)
            {
                var pivot = Content.Pivot[axis];
                lo -= excess * pivot;
                hi += excess * (1 - pivot);
            }
            if (lo > vlo) offset[axis] = vlo - lo;
            else if (hi < vhi) offset[axis] = vhi - hi;
        }
        return offset;
    }

    (Vector2 Min, Vector2 Max) ContentBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Content!.GetCanvasCorners(c);
        var view = View;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in c)
        {
            var l = view.TryToLocalPoint(p, out var q) ? q : p;
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        return (min, max);
    }

    void SetContent(Vector2 pos)
    {
        if (!Horizontal) pos.X = Content!.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content!.AnchoredPosition.Y;
        if (pos == Content!.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        if (Scrolled is { } h)
        {
            try { h(NormalizedPosition); }
            catch (Exception e) { UIErrors.Report(this, "a scroll listener", e); }
        }
    }

    /// <summary>Where the content is, 0 to 1 per axis: (0, 0) shows its lower left end, (1, 1) its upper right end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var (min, max) = ContentBounds();
            var view = View.Rect;
            var result = Vector2.Zero;
            for (var axis = 0; axis < 2; axis++)
            {
                var hidden = (max[axis] - min[axis]) - view.Size[axis];
                // With content 300 long in a view of 100, hidden is 200; a content edge 50 below
                // the view's gives 0.25. Past an edge the result leaves 0 to 1. When nothing is
                // hidden it is just 0 or 1.
                result[axis] = hidden <= 0 ? (view.Min[axis] > min[axis] ? 1 : 0) : (view.Min[axis] - min[axis]) / hidden;
            }
            return result;
        }
        set
        {
            if (Content is null) return;
            var (min, max) = ContentBounds();
            var view = View.Rect;
            var pos = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var hidden = (max[axis] - min[axis]) - view.Size[axis];
                if (hidden <= 0) continue;
                // The getter's formula solved for the content's lower edge. The value is not
                // clamped, so one outside 0 to 1 puts content past its edge.
                var want = view.Min[axis] - value[axis] * hidden;
                pos[axis] += want - min[axis];
            }
            SetContent(pos);
        }
    }

    protected internal override void OnLateFrame()
    {
        if (Content is null) return;
        var dt = Owner.Scene!.Runtime.Time.UnscaledDeltaTime;
        if (!(dt > 0)) return;
        var pos = Content.AnchoredPosition;
        var offset = Offset(Vector2.Zero);
        var v = Velocity;
        // An offset alone is enough, so content that was resized or placed past an edge returns
        // even with no velocity.
        if (!_dragging && (offset != Vector2.Zero || v != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                if (Movement == ScrollMovement.Elastic && offset[axis] != 0)
                {
                    var speed = v[axis];
                    pos[axis] = SmoothDamp(pos[axis], pos[axis] + offset[axis], ref speed, Math.Max(1e-3f, Elasticity), dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    v[axis] = speed;
                }
                else if (Inertia)
                {
                    // The power of dt makes the decay independent of frame length: at 0.135, a
                    // speed of 1000 falls to 135 after one second.
                    v[axis] *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v[axis]) < 1) v[axis] = 0;
                    pos[axis] += v[axis] * dt;
                }
                else v[axis] = 0;
            }
            if (Movement == ScrollMovement.Clamped) pos += Offset(pos - Content.AnchoredPosition);
            Velocity = v;
            SetContent(pos);
        }
        if (_dragging && Inertia)
        {
            var now = Content.AnchoredPosition;
            var fresh = (now - _previous) / dt;
            // Blends in about a sixth of the fresh speed per frame at 60 frames a second, which
            // evens out jitter. Holding the pointer still makes fresh zero, so the speed fades
            // before the release.
            Velocity = Vector2.Lerp(Velocity, fresh, Math.Min(1, dt * 10));
        }
        _previous = Content.AnchoredPosition;
    }

    /// <summary>A critically damped spring toward <paramref name="target"/>.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // smoothTime sets the pace, not the full duration: starting from rest, about 40% of the
        // gap is left after that time. exp below approximates e to the power -x without calling an
        // exponential.
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == result > target)
        {
            // The two comparisons agree when the step passed the target: both true coming from
            // below, both false from above. Clearing the speed stops the spring from carrying on
            // beyond it.
            result = target;
            velocity = 0;
        }
        return result;
    }
}
