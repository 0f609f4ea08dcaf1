namespace Engine.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. A tween placed in a
/// sequence leaves its runner and is played by the sequence only; it needs a finite loop count.
/// </summary>
public sealed class TweenSequence : Tween
{
    readonly struct Item(float start, Tween? tween, Action? callback)
    {
        public readonly float Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
    }

    readonly List<Item> _items = [];
    float _lastStart;
    // Where the children were last put; below 0 before the first, so callbacks at 0 fire.
    float _lastLocal = -1;

    public TweenSequence() : base(0)
    {
        Ease = Ease.Linear;
    }

    internal TweenRunner? RootRunner => Runner ?? Parent?.RootRunner;

    /// <summary>Adds <paramref name="tween"/> at the sequence's current end.</summary>
    public TweenSequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start of the tween or callback added last.</summary>
    public TweenSequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds from the start.</summary>
    public TweenSequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Parent is not null) throw new ArgumentException("This tween already plays in a sequence.", nameof(tween));
        if (tween.Started) throw new ArgumentException("A tween that has begun cannot join a sequence.", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("A tween with endless loops cannot join a sequence.", nameof(tween));
        tween.Parent = this;
        // The runner drops it at its next step; the sequence plays it from now on.
        tween.Runner?.Detach(tween);
        Add(new Item(Math.Max(0, time), tween, null));
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public TweenSequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Add(new Item(Math.Max(0, time), null, callback));
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        if (seconds > 0) Duration += seconds;
        return this;
    }

    void Add(Item item)
    {
        // Kept in start order (stable), so a walk forward meets them as time does.
        var at = _items.Count;
        while (at > 0 && _items[at - 1].Start > item.Start) at--;
        _items.Insert(at, item);
        _lastStart = item.Start;
        var end = item.Start + (item.Tween?.TotalDuration ?? 0);
        if (end > Duration) Duration = end;
    }

    protected override void Apply(float eased) => PutChildren(eased * Duration);

    internal override void FinishLoop(int loop)
    {
        var endProgress = LoopKind == LoopKind.Yoyo && (loop & 1) == 1 ? 0f : 1f;
        if (Backwards) endProgress = 1 - endProgress;
        PutChildren(Eases.Evaluate(Ease, endProgress) * Duration);
        if (LoopKind == LoopKind.Restart)
        {
            // Back to the start values (the earliest tween's wins), and the callbacks fire again.
            PutChildren(Backwards ? Duration : 0);
            _lastLocal = -1;
        }
    }

    void PutChildren(float local)
    {
        var forward = local >= _lastLocal;
        var from = _lastLocal;
        _lastLocal = local;
        if (forward)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Callback is not null)
                {
                    if (from < item.Start && item.Start <= local) Fire(item.Callback, "sequence callback");
                    continue;
                }
                var t = item.Tween!;
                if (t.IsKilled || t.BoundTo is { IsDestroyed: true }) continue;
                var childTime = local - item.Start;
                if (childTime < 0) continue;
                Put(t, Math.Clamp(childTime, 0, t.TotalDuration), fire: true);
            }
        }
        else
        {
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var t = _items[i].Tween;
                if (t is null || !t.Started || t.IsKilled || t.BoundTo is { IsDestroyed: true }) continue;
                Put(t, Math.Clamp(local - _items[i].Start, 0, t.TotalDuration), fire: false);
            }
        }
    }

    // A child already where it should be is left alone, so it does not undo a later child on the same value.
    static void Put(Tween child, double time, bool fire)
    {
        if (child.Started && child.Position == time) return;
        child.GoTo(time, fire);
    }
}
