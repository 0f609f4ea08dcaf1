namespace Engine.UI;

/// <summary>
/// A button: a click while it is interactable (and every canvas group above lets it be) raises
/// <see cref="Clicked"/>. It shows its state by tinting its target graphic (its own object's
/// first graphic unless set): normal, pressed while held, disabled when not interactable.
/// </summary>
public sealed class UIButton : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    bool _interactable = true;
    bool _held;

    public UIGraphic? Target { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _held = false;
            ShowState();
        }
    }

    /// <summary>Raised on each click; a listener that throws is logged and the others still run.</summary>
    public event Action? Clicked;

    /// <summary>Whether a press would reach it now: interactable itself, active, and no canvas group above says no.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled && UICanvasGroup.Combined(Owner).Interactable;

    /// <summary>Clicks it as a pointer would (when interactable).</summary>
    public void Click()
    {
        if (!IsInteractable || Clicked is null) return;
        foreach (var d in Clicked.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { UIErrors.Report(this, "a click listener", e); }
        }
    }

    public void OnPointerDown(PointerData e)
    {
        if (!IsInteractable) return;
        _held = true;
        ShowState();
    }

    public void OnPointerUp(PointerData e)
    {
        _held = false;
        ShowState();
    }

    public void OnPointerClick(PointerData e) => Click();

    /// <summary>Whether it shows pressed: held down since a press on it.</summary>
    public bool IsPressed => _held;

    protected internal override void OnEnabled() => ShowState();

    protected internal override void OnDisabled()
    {
        _held = false;
        ShowState();
    }

    void ShowState()
    {
        var g = Target ?? Owner?.GetBehaviour<UIGraphic>();
        if (g is null) return;
        g.Tint = !_interactable ? DisabledTint : _held ? PressedTint : NormalTint;
    }
}
