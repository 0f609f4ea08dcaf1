using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the runtime's pointer into UI events each frame: enter and exit as the top hit changes;
/// down on a press; begin drag, drag and end drag once the pointer moved <see cref="DragThreshold"/>
/// with the button held; up on release, and a click when the release is over the object that took
/// the press and no drag began.
/// </summary>
public sealed class UIPointerInput
{
    readonly UISystem _system;
    readonly Runtime _runtime;
    readonly PointerData _data = new();
    SceneObject? _hover;
    SceneObject? _clickTarget;
    bool _pressing;
    Vector2 _last;

    internal UIPointerInput(UISystem system, Runtime runtime)
    {
        _system = system;
        _runtime = runtime;
    }

    /// <summary>Design units the pointer must move, held, before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The current press, or the last one.</summary>
    public PointerData Data => _data;

    public bool IsPressing => _pressing;

    internal void Process()
    {
        var input = _runtime.Input;
        var pos = input.PointerDesignPosition;
        var hit = _system.Raycast(pos)?.Object;
        _data.Hit = hit;

        var hover = UIEvents.FindReceiver<IPointerEnterReceiver>(hit) ?? UIEvents.FindReceiver<IPointerExitReceiver>(hit);
        if (hover != _hover)
        {
            var old = _hover;
            _hover = hover;
            _data.Position = pos;
            if (old is not null) UIEvents.Send(old, _data, UIEvents.Exit);
            if (hover is not null) UIEvents.Send(hover, _data, UIEvents.Enter);
        }

        // A press and a release may both fall in one frame; the order depends on what was held before.
        if (_pressing && input.PointerReleased) Release(pos, hit);
        if (input.PointerPressed) Press(pos, hit);
        if (_pressing && input.PointerHeld) Move(pos);
        if (_pressing && !input.PointerHeld) Release(pos, hit);
    }

    void Press(Vector2 pos, SceneObject? hit)
    {
        _pressing = true;
        _data.Used = false;
        _data.Position = pos;
        _data.PressPosition = pos;
        _data.Delta = Vector2.Zero;
        _data.IsDragging = false;
        _data.ClickEligible = true;
        _data.PressTime = (float)_runtime.Time.FrameTime;
        _last = pos;
        _clickTarget = UIEvents.FindReceiver<IPointerClickReceiver>(hit);
        _data.PressTarget = UIEvents.SendUp(hit, _data, UIEvents.Down) ?? _clickTarget;
        _data.DragTarget = UIEvents.FindReceiver<IDragReceiver>(hit) ?? UIEvents.FindReceiver<IBeginDragReceiver>(hit);
    }

    void Move(Vector2 pos)
    {
        if (pos == _last) return;
        _data.Delta = pos - _last;
        _data.Position = pos;
        _last = pos;
        if (!_data.IsDragging && _data.DragTarget is not null && Vector2.Distance(pos, _data.PressPosition) >= DragThreshold)
        {
            _data.IsDragging = true;
            _data.ClickEligible = false;
            UIEvents.Send(_data.DragTarget, _data, UIEvents.BeginDrag);
        }
        if (_data.IsDragging) UIEvents.Send(_data.DragTarget, _data, UIEvents.Drag);
    }

    void Release(Vector2 pos, SceneObject? hit)
    {
        _pressing = false;
        _data.Delta = pos - _last;
        _data.Position = pos;
        _last = pos;
        if (_data.PressTarget is not null) UIEvents.Send(_data.PressTarget, _data, UIEvents.Up);
        if (_data.ClickEligible && _clickTarget is not null && UIEvents.FindReceiver<IPointerClickReceiver>(hit) == _clickTarget)
            UIEvents.Send(_clickTarget, _data, UIEvents.Click);
        if (_data.IsDragging)
        {
            _data.IsDragging = false;
            UIEvents.Send(_data.DragTarget, _data, UIEvents.EndDrag);
        }
        _clickTarget = null;
    }
}
