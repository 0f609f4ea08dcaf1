using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>
/// A button that repeats an action while held: after <see cref="longPressStartDuration"/> seconds
/// down it fires the long-press action every <see cref="ClickGap"/> seconds (game time, so a
/// paused game does not repeat). A short tap fires the click when the button has click listeners,
/// else the long-press action once; never both.
/// </summary>
public class LongPressButton : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IPointerExitReceiver
{
    public float preClickGap = 0.1f;
    public float longPressStartDuration = 0.5f;
    public float lastTriggerTime;

    readonly List<Action> _onLongPress = [];
    readonly List<Action> _onLongPressEnd = [];
    bool _longPressedInSession;
    bool _armed;
    float _armedAt;
    bool _interactable = true;
    bool _held;

    public float ClickGap { get => preClickGap; set => preClickGap = value; }

    public UIGraphic? Target { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Raised by a click while interactable.</summary>
    public event Action? Clicked;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) StopPress();
            ShowState();
        }
    }

    public bool IsInteractable => _interactable && IsActiveAndEnabled && UICanvasGroup.Combined(Owner).Interactable;

    /// <summary>Whether a long press is running for the current touch.</summary>
    public bool IsLongPressing => _longPressedInSession;

    public void AddOnLongPressListener(Action begin, Action? end = null)
    {
        _onLongPress.Add(begin);
        if (end is not null) _onLongPressEnd.Add(end);
    }

    public void RemoveOnLongPressListener(Action begin, Action? end = null)
    {
        _onLongPress.Remove(begin);
        if (end is not null) _onLongPressEnd.Remove(end);
    }

    /// <summary>Fires the long-press action once.</summary>
    public void OnLongPress() => Fire(_onLongPress, "a long-press listener");

    public void OnPointerDown(PointerData e)
    {
        // A button that takes no input (a closing panel's) starts nothing.
        if (!IsInteractable) return;
        _held = true;
        ShowState();
        _longPressedInSession = false;
        _armed = true;
        _armedAt = Clock.Time;
    }

    public void OnPointerUp(PointerData e)
    {
        _held = false;
        ShowState();
        if (_longPressedInSession) Fire(_onLongPressEnd, "a long-press end listener");
        _armed = false;
    }

    public void OnPointerExit(PointerData e)
    {
        _held = false;
        ShowState();
        if (_longPressedInSession)
        {
            _longPressedInSession = false;
            Fire(_onLongPressEnd, "a long-press end listener");
        }
        _armed = false;
    }

    public void OnPointerClick(PointerData e)
    {
        // The click that ends a long press is swallowed.
        if (_longPressedInSession)
        {
            _longPressedInSession = false;
            return;
        }
        _armed = false;
        if (!IsInteractable) return;
        if (Clicked is not null) Fire(Clicked, "a click listener");
        else OnLongPress();
    }

    protected override void OnFrame()
    {
        var now = Clock.Time;
        if (_armed && now >= _armedAt + longPressStartDuration)
        {
            _armed = false;
            _longPressedInSession = true;
            lastTriggerTime = now;
        }
        if (_longPressedInSession && now > lastTriggerTime + preClickGap)
        {
            lastTriggerTime = now;
            OnLongPress();
        }
    }

    protected override void OnDisabled()
    {
        StopPress();
        ShowState();
    }

    void StopPress()
    {
        _held = false;
        _armed = false;
        _longPressedInSession = false;
    }

    void Fire(List<Action> list, string what)
    {
        // A listener may remove itself while it runs.
        foreach (var a in list.ToArray())
        {
            try { a(); }
            catch (Exception x) { CaughtErrors.Report(x, $"LongPressButton on {Owner?.Path}: {what} failed"); }
        }
    }

    void Fire(Action multicast, string what)
    {
        foreach (var d in multicast.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception x) { CaughtErrors.Report(x, $"LongPressButton on {Owner?.Path}: {what} failed"); }
        }
    }

    void ShowState()
    {
        var g = Target ?? Owner?.GetBehaviour<UIGraphic>();
        if (g is null) return;
        g.Tint = !_interactable ? DisabledTint : _held ? PressedTint : NormalTint;
    }
}
