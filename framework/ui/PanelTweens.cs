using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Tweens;

namespace Quenlit;

/// <summary>The effects a panel can open or close with.</summary>
public enum eUIEffect
{
    TweenAlphaIn = 0,
    TweenHorizontalIn = 1,
    TweenVerticalFromTopIn = 2,
    TweenVerticalFromBottomIn = 3,
    TweenScaleIn = 4,
    TweenAlphaOut = 5,
    TweenHorizontalOut = 6,
    TweenVecticalToTopOut = 7,
    TweenVecticalToBottomOut = 8,
    TweenScaleOut = 9,
}

/// <summary>How one panel class opens and closes. Keeps copies of the given lists.</summary>
public sealed class UIConfigData
{
    public readonly List<eUIEffect> m_inEffects;
    public readonly List<eUIEffect> m_outEffects;
    public readonly bool m_mask;

    /// <summary>The panel class the entry describes.</summary>
    public readonly Type? m_type;

    public UIConfigData(IEnumerable<eUIEffect>? inEffects, IEnumerable<eUIEffect>? outEffects, bool mask, Type? type)
    {
        m_inEffects = inEffects is null ? [] : [.. inEffects];
        m_outEffects = outEffects is null ? [] : [.. outEffects];
        m_mask = mask;
        m_type = type;
    }
}

/// <summary>A tween the UI manager plays when a panel opens or closes.</summary>
public interface IPanelTween
{
    float Duration { get; }
    void Play();
    void Kill();
}

/// <summary>
/// A panel tween from one value to another over unscaled time (so panels move while the game is
/// paused), started by <see cref="Play"/> on the engine's tween runner of the panel's object.
/// </summary>
public sealed class PanelTween(SceneObject owner, float seconds, Action<float> apply) : IPanelTween
{
    Tween? _running;
    bool _killed;

    public float Duration { get; } = seconds;

    /// <summary>Whether it has been played to its end.</summary>
    public bool Done => _running is { IsComplete: true };

    public void Play()
    {
        if (_killed || _running is not null || owner.IsDestroyed) return;
        _running = Tween.Number(0f, 1f, Duration, apply).SetUnscaled().SetTarget(owner).BindTo(owner);
    }

    /// <summary>Stops it where it stands.</summary>
    public void Kill()
    {
        _killed = true;
        _running?.Kill();
    }
}

/// <summary>Builds the open and close tweens of a panel from its effects.</summary>
public static class UIPanelTweenCtrl
{
    /// <summary>The open tweens, in the order alpha, horizontal, vertical (from the top wins), scale.</summary>
    public static List<IPanelTween> PushTweenInHandler(SceneObject obj, List<eUIEffect>? effects, float seconds)
    {
        var list = new List<IPanelTween>();
        if (effects is null || effects.Count == 0) return list;
        var screen = CanvasSizeOf(obj);
        if (effects.Contains(eUIEffect.TweenAlphaIn)) list.Add(AnimObjAlpha(obj, 0, 1, seconds));
        if (effects.Contains(eUIEffect.TweenHorizontalIn)) list.Add(AnimObjPos(obj, new Vector3(screen.X, 0, 0), Vector3.Zero, seconds));
        if (effects.Contains(eUIEffect.TweenVerticalFromTopIn)) list.Add(AnimObjPos(obj, new Vector3(0, screen.Y, 0), Vector3.Zero, seconds));
        else if (effects.Contains(eUIEffect.TweenVerticalFromBottomIn)) list.Add(AnimObjPos(obj, new Vector3(0, -screen.Y, 0), Vector3.Zero, seconds));
        if (effects.Contains(eUIEffect.TweenScaleIn)) list.Add(AnimObjScale(obj, new Vector3(0.5f), Vector3.One, seconds, true));
        return list;
    }

    /// <summary>The close tweens, in the order alpha, horizontal, vertical (to the top wins), scale.</summary>
    public static List<IPanelTween> PopTweenOutHandler(SceneObject obj, List<eUIEffect>? effects, float seconds)
    {
        var list = new List<IPanelTween>();
        if (effects is null || effects.Count == 0) return list;
        var screen = CanvasSizeOf(obj);
        if (effects.Contains(eUIEffect.TweenAlphaOut)) list.Add(AnimObjAlpha(obj, 1, 0, seconds));
        if (effects.Contains(eUIEffect.TweenHorizontalOut)) list.Add(AnimObjPos(obj, Vector3.Zero, new Vector3(-screen.X, 0, 0), seconds));
        if (effects.Contains(eUIEffect.TweenVecticalToTopOut)) list.Add(AnimObjPos(obj, Vector3.Zero, new Vector3(0, screen.Y, 0), seconds));
        else if (effects.Contains(eUIEffect.TweenVecticalToBottomOut)) list.Add(AnimObjPos(obj, Vector3.Zero, new Vector3(0, -screen.Y, 0), seconds));
        if (effects.Contains(eUIEffect.TweenScaleOut)) list.Add(AnimObjScale(obj, Vector3.One, new Vector3(0.5f), seconds, false));
        return list;
    }

    public static IPanelTween AnimObjAlpha(SceneObject obj, float from, float to, float seconds)
    {
        var group = obj.GetBehaviour<UICanvasGroup>() ?? obj.AddBehaviour<UICanvasGroup>();
        group.Alpha = from;
        return new PanelTween(obj, seconds, t => { if (!group.IsDestroyed) group.Alpha = from + (to - from) * t; });
    }

    public static IPanelTween AnimObjPos(SceneObject obj, Vector3 from, Vector3 to, float seconds)
    {
        var rect = obj.GetBehaviour<UIRect>();
        Place(obj, rect, from);
        return new PanelTween(obj, seconds, t => { if (!obj.IsDestroyed) Place(obj, rect, Vector3.Lerp(from, to, t)); });
    }

    public static IPanelTween AnimObjScale(SceneObject obj, Vector3 from, Vector3 to, float seconds, bool resize)
    {
        var rect = obj.GetBehaviour<UIRect>();
        Scale(obj, rect, from);
        return new PanelTween(obj, seconds, t => { if (!obj.IsDestroyed) Scale(obj, rect, Vector3.Lerp(from, to, t)); });
    }

    static void Place(SceneObject obj, UIRect? rect, Vector3 p)
    {
        if (rect is not null) rect.AnchoredPosition = new Vector2(p.X, p.Y);
        else obj.Transform.LocalPosition = p;
    }

    static void Scale(SceneObject obj, UIRect? rect, Vector3 s)
    {
        if (rect is not null) rect.Scale = new Vector2(s.X, s.Y);
        else obj.Transform.LocalScale = s;
    }

    // The slide runs the screen's width or height in the units of the canvas the panel sits on, so
    // it leaves the screen exactly at any window size.
    static Vector2 CanvasSizeOf(SceneObject obj)
    {
        var canvas = obj.Parent?.GetBehaviourInParents<UICanvas>(includeInactive: true) ?? obj.GetBehaviour<UICanvas>();
        return canvas?.RootCanvas.CanvasSize ?? DesignViewport.DesignSize;
    }
}
