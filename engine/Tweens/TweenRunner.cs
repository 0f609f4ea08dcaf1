namespace Engine.Tweens;

/// <summary>
/// The tweens of one runtime in one flat list, stepped once per frame after the routines and
/// before the late hooks (so cameras and layout see this frame's values). Game-time tweens take the
/// frame's scaled delta, unscaled ones the real frame time; each multiplied by its own time scale.
/// A step walks the list once and allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    // The walk in the order tweens were added, with gaps where tweens left, closed now and then.
    // A paused or complete tween rests: the walk passes its place without reading it, as the walk
    // would do nothing with it, until it changes (see Tween.Resting) or the object it is bound to
    // is destroyed (an army's kept hit flashes sit complete most of the time).
    struct Entry
    {
        public Tween? Tween;
        // The object a resting tween was bound to when it came to rest; it counts the tween.
        public EngineObject? Bound;
        public bool Resting;
    }

    Entry[] _entries = [];
    int _used;
    int _gaps;
    // The count of destroyed objects with resting tweens when every resting tween's object was last looked at.
    int _boundsSeen;

    internal TweenRunner(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Tweens alive in the runner (playing, paused, or complete and kept).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _used; i++)
                if (_entries[i].Tween is { IsKilled: false } t && t.Runner == this) n++;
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
        if (_used == _entries.Length) Array.Resize(ref _entries, Math.Max(16, _used * 2));
        _entries[_used].Tween = tween;
        tween.Slot = _used++;
        return tween;
    }

    uint _seeds;

    // Shakes draw their own numbers, so adding one does not shift the game's random draws.
    internal uint NextSeed() => ++_seeds * 0x9E3779B9u;

    // Left in the walk and skipped, so a walk in progress keeps its places.
    internal void Detach(Tween tween)
    {
        if (tween.Resting) Wake(tween);
        tween.Runner = null;
    }

    void Rest(int i, Tween t)
    {
        var bound = t.BoundTo;
        // Destroyed by a callback of its own step: the next walk ends it, as it would have.
        if (bound is { IsDestroyed: true }) return;
        if (bound is not null) bound.RestingTweens++;
        _entries[i].Bound = bound;
        _entries[i].Resting = true;
        t.Resting = true;
    }

    internal void Wake(Tween t)
    {
        ref var e = ref _entries[t.Slot];
        if (e.Bound is { } bound) bound.RestingTweens--;
        e.Bound = null;
        e.Resting = false;
        t.Resting = false;
    }

    internal void Step()
    {
        if (_used == _gaps)
        {
            if (_used > 0) Close();
            return;
        }
        var time = Runtime.Time;
        var game = time.DeltaTime;
        var real = time.UnscaledDeltaTime;
        var frame = time.FrameCount;
        var n = _used;
        var destroyed = EngineObject.RestingBoundDestroyed;
        for (var i = 0; i < n; i++)
        {
            var t = _entries[i].Tween;
            if (t is null) continue;
            if (_entries[i].Resting)
            {
                // Read live: an object destroyed by a callback earlier in this walk counts for the places after it.
                if (EngineObject.RestingBoundDestroyed == _boundsSeen || _entries[i].Bound is not { IsDestroyed: true }) continue;
                Wake(t);
            }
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
                // One that went on to another runner keeps its place and state there.
                if (t.Runner == this)
                {
                    t.Runner = null;
                    if (t.Slot == i) t.Slot = -1;
                }
                _entries[i] = default;
                _gaps++;
                continue;
            }
            // A tween added twice keeps its older place stepped in full.
            if (!t.IsPlaying && t.Slot == i) Rest(i, t);
        }
        // Those destroyed during the walk are looked for again at the next.
        _boundsSeen = destroyed;
        if (_gaps > 32 && _gaps * 2 > _used) Close();
    }

    // Closes the gaps, keeping the order.
    void Close()
    {
        var write = 0;
        for (var i = 0; i < _used; i++)
        {
            if (_entries[i].Tween is not { } t) continue;
            if (write != i)
            {
                _entries[write] = _entries[i];
                if (t.Slot == i) t.Slot = write;
            }
            write++;
        }
        Array.Clear(_entries, write, _used - write);
        _used = write;
        _gaps = 0;
    }

    static bool Matches(Tween t, object target) =>
        ReferenceEquals(t.Target, target) || ReferenceEquals(t.BoundTo, target)
        || (t.BoundToBehaviour && ReferenceEquals(((Behaviour)t.BoundTo!).Owner, target));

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
        for (int i = 0, n = _used; i < n; i++)
        {
            if (_entries[i].Tween is not { } t || t.IsKilled || t.Runner != this || !Matches(t, target)) continue;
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
        for (var i = 0; i < _used; i++)
        {
            if (_entries[i].Tween is not { } t || t.IsKilled || t.Runner != this || !Matches(t, target)) continue;
            if (pause) t.Pause(); else t.Play();
            count++;
        }
        return count;
    }

    /// <summary>True when a tween of <paramref name="target"/> is playing (not paused, not complete).</summary>
    public bool IsPlaying(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (var i = 0; i < _used; i++)
            if (_entries[i].Tween is { } t && t.Runner == this && t.IsPlaying && Matches(t, target)) return true;
        return false;
    }

    /// <summary>True when any tween of <paramref name="target"/> is alive, playing or not.</summary>
    public bool Has(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (var i = 0; i < _used; i++)
            if (_entries[i].Tween is { } t && t.Runner == this && !t.IsKilled && Matches(t, target)) return true;
        return false;
    }

    /// <summary>Kills every tween of the runner.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0, n = _used; i < n; i++)
            if (_entries[i].Tween is { } t && t.Runner == this) t.Kill(complete);
    }
}
