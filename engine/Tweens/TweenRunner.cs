namespace Engine.Tweens;

/// <summary>
/// The tweens of one runtime in one flat list, stepped once per frame after the routines and
/// before the late hooks (so cameras and layout see this frame's values). Game-time tweens take the
/// frame's scaled delta, unscaled ones the real frame time; each multiplied by its own time scale.
/// A step walks the list once and allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    readonly List<Tween> _tweens = [];

    internal TweenRunner(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Tweens alive in the runner (playing, paused, or complete and kept).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (!t.IsKilled && t.Runner == this) n++;
            return n;
        }
    }

    /// <summary>Starts stepping <paramref name="tween"/> from the next frame.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner is not null || tween.Parent is not null) throw new ArgumentException("This tween is already playing.", nameof(tween));
        tween.Runner = this;
        tween.BornFrame = Runtime.Time.FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    uint _seeds;

    // Shakes draw their own numbers, so adding one does not shift the game's random draws.
    internal uint NextSeed() => ++_seeds * 0x9E3779B9u;

    // Left in the list and skipped, so a walk in progress keeps its places.
    internal void Detach(Tween tween) => tween.Runner = null;

    internal void Step()
    {
        if (_tweens.Count == 0) return;
        var time = Runtime.Time;
        var game = time.DeltaTime;
        var real = time.UnscaledDeltaTime;
        var frame = time.FrameCount;
        var n = _tweens.Count;
        var write = 0;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.Runner == this && !t.IsKilled)
            {
                if (t.BoundTo is { IsDestroyed: true }) t.Kill();
                else if (t.IsPlaying && t.BornFrame != frame)
                {
                    try { t.Advance((t.Unscaled ? real : game) * t.TimeScale); }
                    catch (Exception e)
                    {
                        // A target that fails to take its value would fail every frame.
                        Runtime.ReportError(e, $"{t}: step failed");
                        t.Kill();
                    }
                    if (t.IsComplete && !t.KeepWhenComplete) t.Kill();
                }
            }
            if (t.IsKilled || t.Runner != this)
            {
                if (t.Runner == this) t.Runner = null;
                continue;
            }
            // Most stay where they are: storing them again would cost a type check each.
            if (write != i) _tweens[write] = t;
            write++;
        }
        // Tweens added during the walk wait past n.
        if (write == n) return;
        for (var i = n; i < _tweens.Count; i++) _tweens[write++] = _tweens[i];
        _tweens.RemoveRange(write, _tweens.Count - write);
    }

    static bool Matches(Tween t, object target) =>
        ReferenceEquals(t.Target, target) || ReferenceEquals(t.BoundTo, target)
        || (t.BoundTo is Behaviour b && ReferenceEquals(b.Owner, target));

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> or that is bound to it or to a
    /// behaviour of it (so a scene object names all the tweens on it); with <paramref name="complete"/> each jumps to its end
    /// first. Returns how many.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var count = 0;
        // By index over those present now: a completion may start new tweens.
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsKilled || t.Runner != this || !Matches(t, target)) continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    public int Pause(object target) => ForEach(target, pause: true);
    public int Play(object target) => ForEach(target, pause: false);

    int ForEach(object target, bool pause)
    {
        ArgumentNullException.ThrowIfNull(target);
        var count = 0;
        foreach (var t in _tweens)
        {
            if (t.IsKilled || t.Runner != this || !Matches(t, target)) continue;
            if (pause) t.Pause(); else t.Play();
            count++;
        }
        return count;
    }

    /// <summary>True when a tween of <paramref name="target"/> is playing (not paused, not complete).</summary>
    public bool IsPlaying(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var t in _tweens)
            if (t.Runner == this && t.IsPlaying && Matches(t, target)) return true;
        return false;
    }

    /// <summary>True when any tween of <paramref name="target"/> is alive, playing or not.</summary>
    public bool Has(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var t in _tweens)
            if (t.Runner == this && !t.IsKilled && Matches(t, target)) return true;
        return false;
    }

    /// <summary>Kills every tween of the runner.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0, n = _tweens.Count; i < n; i++)
            if (_tweens[i].Runner == this) _tweens[i].Kill(complete);
    }
}
