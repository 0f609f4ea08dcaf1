using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>Pointer events as plain callbacks.</summary>
public class UGUIEventTriggerCom : Behaviour, IPointerDownReceiver, IPointerClickReceiver, IPointerEnterReceiver, IPointerExitReceiver, IPointerUpReceiver
{
    public Action? onPointerDown;
    public Action? onPointerClick;
    public Action? onPointerEnter;
    public Action? onPointerExit;
    public Action? onPointerUp;

    public void OnPointerDown(PointerData e) => onPointerDown?.Invoke();
    public void OnPointerClick(PointerData e) => onPointerClick?.Invoke();
    public void OnPointerEnter(PointerData e) => onPointerEnter?.Invoke();
    public void OnPointerExit(PointerData e) => onPointerExit?.Invoke();
    public void OnPointerUp(PointerData e) => onPointerUp?.Invoke();
}

/// <summary>
/// An overlay that passes its pointer down, up and click on to one target underneath it, when the
/// target (or something below it) is under the pointer too. A click reaches the target once.
/// </summary>
public class EventPermeate : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    public SceneObject? target;

    readonly List<UIHit> _hits = [];

    public void SetTarget(SceneObject? obj) => target = obj;

    public void OnPointerDown(PointerData e) => Pass(e, UIEvents.Down);
    public void OnPointerUp(PointerData e) => Pass(e, UIEvents.Up);
    public void OnPointerClick(PointerData e) => Pass(e, UIEvents.Click);

    void Pass<T>(PointerData e, Action<T, PointerData> call) where T : class
    {
        if (target is not { IsDestroyed: false } t) return;
        UISystem.Of(Runtime).RaycastAll(e.Position, _hits);
        foreach (var hit in _hits)
        {
            if (hit.Object != t && !hit.Object.IsDescendantOf(t)) continue;
            UIEvents.Send(t, e, call);
            break;
        }
        _hits.Clear();
    }
}
