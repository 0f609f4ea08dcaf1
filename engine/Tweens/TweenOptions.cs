namespace Engine.Tweens;

/// <summary>Chained settings of a tween; each returns the tween itself.</summary>
public static class TweenOptions
{
    /// <summary>Waits <paramref name="seconds"/> before the first loop (once, not per loop).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = seconds > 0 && float.IsFinite(seconds) ? seconds : 0;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (<see cref="Tween.Infinite"/> for no end).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopKind kind = LoopKind.Restart) where T : Tween
    {
        if (loops == 0 || loops < Tween.Infinite) throw new ArgumentOutOfRangeException(nameof(loops), loops, "A tween plays at least once, or without end (-1).");
        if (loops < 0 && tween.Parent is not null) throw new InvalidOperationException("A tween in a sequence cannot loop without end.");
        tween.Loops = loops;
        tween.LoopKind = kind;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Runs on real time instead of game time, so the game's time scale does not touch it.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.Unscaled = unscaled;
        return tween;
    }

    /// <summary>Multiplies the tween's clock (game or real time) by <paramref name="scale"/>.</summary>
    public static T SetTimeScale<T>(this T tween, float scale) where T : Tween
    {
        tween.TimeScale = scale >= 0 && float.IsFinite(scale) ? scale : 0;
        return tween;
    }

    /// <summary>Plays from the end value to the start value.</summary>
    public static T SetBackwards<T>(this T tween, bool backwards = true) where T : Tween
    {
        tween.Backwards = backwards;
        return tween;
    }

    /// <summary>Keeps the tween after it completes, to restart or rewind it.</summary>
    public static T SetKeep<T>(this T tween, bool keep = true) where T : Tween
    {
        tween.KeepWhenComplete = keep;
        return tween;
    }

    /// <summary>Names what the per-target controls find this tween by.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Stops the tween, without completing it, once <paramref name="owner"/> is destroyed.</summary>
    public static T BindTo<T>(this T tween, EngineObject? owner) where T : Tween
    {
        tween.BoundTo = owner;
        return tween;
    }

    /// <summary>Called once when the tween completes (also when killed with completion).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.CompleteAction = action;
        return tween;
    }

    /// <summary>Called after each step that changed the value.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.UpdateAction = action;
        return tween;
    }

    /// <summary>Called at the end of each loop, the last one too.</summary>
    public static T OnLoop<T>(this T tween, Action? action) where T : Tween
    {
        tween.LoopAction = action;
        return tween;
    }
}
