using System.Numerics;

namespace Engine.UI;

/// <summary>One pointer's state as the UI's events see it. Positions are screen design units (origin top left).</summary>
public sealed class PointerData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The graphic's object the pointer is over now (the top hit).</summary>
    public SceneObject? Hit { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object that takes the drag.</summary>
    public SceneObject? DragTarget { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Whether releasing now would still count as a click (no drag began).</summary>
    public bool ClickEligible { get; internal set; }

    /// <summary>A receiver may mark the event as used; the UI itself does not look at it.</summary>
    public bool Used { get; set; }

    /// <summary>Game time of the press.</summary>
    public float PressTime { get; internal set; }
}

public interface IPointerDownReceiver { void OnPointerDown(PointerData e); }
public interface IPointerUpReceiver { void OnPointerUp(PointerData e); }
public interface IPointerClickReceiver { void OnPointerClick(PointerData e); }
public interface IPointerEnterReceiver { void OnPointerEnter(PointerData e); }
public interface IPointerExitReceiver { void OnPointerExit(PointerData e); }
public interface IBeginDragReceiver { void OnBeginDrag(PointerData e); }
public interface IDragReceiver { void OnDrag(PointerData e); }
public interface IEndDragReceiver { void OnEndDrag(PointerData e); }

/// <summary>One graphic the pointer hits: its layer's sort order and its place in draw order.</summary>
public readonly record struct UIHit(UIGraphic Graphic, UICanvas Layer, int SortOrder)
{
    public SceneObject Object => Graphic.Owner;
}

/// <summary>Sends pointer events to chosen objects: the behaviours of an object that receive the kind, or the nearest such object up its parents.</summary>
public static class UIEvents
{
    /// <summary>Calls every enabled receiver of <typeparamref name="T"/> on <paramref name="target"/>; false when it has none.</summary>
    public static bool Send<T>(SceneObject? target, PointerData e, Action<T, PointerData> call) where T : class
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var any = false;
        var list = target.BehaviourList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not T t || !list[i].Enabled || list[i].IsDestroyed) continue;
            any = true;
            try { call(t, e); }
            catch (Exception x) { UIErrors.Report(list[i], typeof(T).Name, x); }
        }
        return any;
    }

    /// <summary>The nearest object at or above <paramref name="from"/> with an enabled receiver of <typeparamref name="T"/>.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
            foreach (var b in o.BehaviourList)
                if (b is T && b.Enabled && !b.IsDestroyed) return o;
        return null;
    }

    /// <summary>Sends to the nearest receiver at or above <paramref name="from"/>; returns it, or null.</summary>
    public static SceneObject? SendUp<T>(SceneObject? from, PointerData e, Action<T, PointerData> call) where T : class
    {
        var target = FindReceiver<T>(from);
        if (target is not null) Send(target, e, call);
        return target;
    }

    public static readonly Action<IPointerDownReceiver, PointerData> Down = static (r, e) => r.OnPointerDown(e);
    public static readonly Action<IPointerUpReceiver, PointerData> Up = static (r, e) => r.OnPointerUp(e);
    public static readonly Action<IPointerClickReceiver, PointerData> Click = static (r, e) => r.OnPointerClick(e);
    public static readonly Action<IPointerEnterReceiver, PointerData> Enter = static (r, e) => r.OnPointerEnter(e);
    public static readonly Action<IPointerExitReceiver, PointerData> Exit = static (r, e) => r.OnPointerExit(e);
    public static readonly Action<IBeginDragReceiver, PointerData> BeginDrag = static (r, e) => r.OnBeginDrag(e);
    public static readonly Action<IDragReceiver, PointerData> Drag = static (r, e) => r.OnDrag(e);
    public static readonly Action<IEndDragReceiver, PointerData> EndDrag = static (r, e) => r.OnEndDrag(e);
}
