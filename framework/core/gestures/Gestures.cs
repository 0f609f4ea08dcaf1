using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>What a gesture event reports: positions in design units, the pinch change in design units, and the object picked under the finger.</summary>
public sealed class Gesture
{
    public Vector2 StartPosition;
    public Vector2 Position;
    public float DeltaPinch;
    public SceneObject? PickedObject;
    public int TouchCount;
}

/// <summary>
/// Turns the engine's pointer events into taps, swipes, drags and pinches, once per frame. A press
/// that moves less than <see cref="SwipeThreshold"/> before it lifts, within
/// <see cref="TapSeconds"/>, is a tap; one that moves further is a swipe, or a drag when it began on
/// a picked object. The desktop has one pointer, so the scroll wheel pinches:
/// <see cref="PinchPerNotch"/> a notch, wheel up spreading the fingers.
/// </summary>
public sealed class Gestures : SingletonCom<Gestures>
{
    public const float SwipeThreshold = 20f;
    public const float TapSeconds = 0.5f;
    public const float PinchPerNotch = 50f;

    /// <summary>Pick the object under the finger when it goes down (a ray from the main camera).</summary>
    public bool enablePickObject = true;

    /// <summary>The pinch change, in design units, before a pinch is reported.</summary>
    public float minPinchLength = 10f;

    /// <summary>Recognise two-finger twists; a single pointer never twists.</summary>
    public bool enableTwist = true;

    public event Action<Gesture>? SwipeStart;
    public event Action<Gesture>? Swipe;
    public event Action<Gesture>? SwipeEnd;
    public event Action<Gesture>? SimpleTap;
    public event Action<Gesture>? DragStart;
    public event Action<Gesture>? Drag;
    public event Action<Gesture>? DragEnd;
    public event Action<Gesture>? PinchIn;
    public event Action<Gesture>? PinchOut;
    public event Action<Gesture>? Pinch;
    public event Action<Gesture>? PinchEnd;

    readonly Gesture _gesture = new();
    bool _down;
    bool _moving;
    bool _dragging;
    float _downTime;
    bool _pinching;
    float _pendingPinch;

    /// <summary>How many fingers are on the screen now.</summary>
    public int TouchCount => _down ? 1 : 0;

    protected override void OnFrame()
    {
        var scrolled = false;
        foreach (var e in Runtime.Input.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: Down(e.DesignPosition); break;
                case InputEventKind.PointerMove: Move(e.DesignPosition); break;
                case InputEventKind.PointerUp: Up(e.DesignPosition); break;
                case InputEventKind.Scroll when e.Scroll != 0:
                    scrolled = true;
                    Wheel(e.Scroll, e.DesignPosition);
                    break;
            }
        }
        if (!scrolled && _pinching)
        {
            _pinching = false;
            _pendingPinch = 0;
            _gesture.DeltaPinch = 0;
            PinchEnd?.Invoke(_gesture);
        }
    }

    void Down(Vector2 at)
    {
        _down = true;
        _moving = _dragging = false;
        _downTime = Runtime.Time.UnscaledTime;
        _gesture.StartPosition = _gesture.Position = at;
        _gesture.DeltaPinch = 0;
        _gesture.TouchCount = 1;
        _gesture.PickedObject = enablePickObject ? Pick(at) : null;
    }

    void Move(Vector2 at)
    {
        if (!_down) return;
        _gesture.Position = at;
        if (!_moving)
        {
            if (Vector2.Distance(at, _gesture.StartPosition) < SwipeThreshold) return;
            _moving = true;
            _dragging = _gesture.PickedObject.Alive();
            if (_dragging) DragStart?.Invoke(_gesture);
            else SwipeStart?.Invoke(_gesture);
            return;
        }
        if (_dragging) Drag?.Invoke(_gesture);
        else Swipe?.Invoke(_gesture);
    }

    void Up(Vector2 at)
    {
        if (!_down) return;
        _down = false;
        _gesture.Position = at;
        _gesture.TouchCount = 0;
        if (_moving)
        {
            if (_dragging) DragEnd?.Invoke(_gesture);
            else SwipeEnd?.Invoke(_gesture);
        }
        else if (Runtime.Time.UnscaledTime - _downTime <= TapSeconds) SimpleTap?.Invoke(_gesture);
        _moving = _dragging = false;
    }

    void Wheel(float notches, Vector2 at)
    {
        _pendingPinch += notches * PinchPerNotch;
        if (!_pinching && MathF.Abs(_pendingPinch) < minPinchLength) return;
        _pinching = true;
        _gesture.Position = at;
        _gesture.DeltaPinch = MathF.Abs(_pendingPinch);
        var spread = _pendingPinch > 0;
        _pendingPinch = 0;
        Pinch?.Invoke(_gesture);
        if (spread) PinchOut?.Invoke(_gesture);
        else PinchIn?.Invoke(_gesture);
    }

    static SceneObject? Pick(Vector2 at)
    {
        if (Camera.Main is not { } cam) return null;
        return Physics.RayCast(cam.ScreenPointToRay(at), out var hit) ? hit.Object : null;
    }
}
