namespace Engine.Tweens;

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopKind
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,

    /// <summary>Play back to the start, then forward again, turn about.</summary>
    Yoyo,
}

/// <summary>
/// A value changing over time, stepped once per frame by its runtime's <see cref="TweenRunner"/>.
/// Options are set with the chained extensions of <see cref="TweenOptions"/>; a tween starts on
/// the step after it is made (its start value is read then, unless given), and is dropped when it
/// completes (unless kept), when it is killed, or when the object it is bound to is destroyed.
/// </summary>
public abstract partial class Tween
{
    /// <summary>The ease of a tween that sets none (sequences run linear).</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>A loop count that never ends.</summary>
    public const int Infinite = -1;

    internal TweenRunner? Runner;
    internal TweenSequence? Parent;
    internal int BornFrame;
    internal Action? CompleteAction, UpdateAction, LoopAction;
    // Seconds since the start, delay included; double so an endless loop keeps its precision for days.
    double _position;
    bool _started;
    float _duration;

    protected Tween(float duration)
    {
        Duration = duration;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration
    {
        get => _duration;
        protected internal set => _duration = value > 0 && float.IsFinite(value) ? value : 0;
    }

    public float Delay { get; internal set; }

    /// <summary>Loops to play; <see cref="Infinite"/> for no end.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopKind LoopKind { get; internal set; }
    public Ease Ease { get; internal set; } = DefaultEase;

    /// <summary>Runs on real time, so a time scale of 0 does not stop it.</summary>
    public bool Unscaled { get; internal set; }

    /// <summary>Multiplies the clock the tween runs on.</summary>
    public float TimeScale { get; internal set; } = 1f;

    /// <summary>Plays from the end value to the start value.</summary>
    public bool Backwards { get; internal set; }

    /// <summary>Stays with its runner once complete, to be restarted or rewound.</summary>
    public bool KeepWhenComplete { get; internal set; }

    /// <summary>What the tween changes, for the per-target controls (a transform, a graphic, any object).</summary>
    public object? Target { get; internal set; }

    /// <summary>The tween stops, without completing, once this is destroyed.</summary>
    public EngineObject? BoundTo
    {
        get => _boundTo;
        internal set
        {
            _boundTo = value;
            BoundToBehaviour = value is Behaviour;
            WakeInRunner();
        }
    }

    // Whether the object it is bound to is a behaviour, so matching a target reads that object only then.
    internal bool BoundToBehaviour;

    public bool IsPaused
    {
        get => _paused;
        private set
        {
            _paused = value;
            WakeInRunner();
        }
    }

    public bool IsComplete
    {
        get => _complete;
        private set
        {
            _complete = value;
            WakeInRunner();
        }
    }

    public bool IsKilled
    {
        get => _killed;
        private set
        {
            _killed = value;
            WakeInRunner();
        }
    }

    EngineObject? _boundTo;
    bool _paused, _complete, _killed;

    // Its place in the runner's walk, and whether the walk passes it by (paused or complete, see
    // TweenRunner): any change to what the walk reads brings it back.
    internal int Slot = -1;
    internal bool Resting;

    void WakeInRunner()
    {
        if (Resting) Runner?.Wake(this);
    }
    public bool IsPlaying => !IsKilled && !IsPaused && !IsComplete;
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds played since the start, delay included.</summary>
    public float Elapsed => (float)_position;

    /// <summary>Seconds from the start to the end, delay included; infinity for endless loops.</summary>
    public float TotalDuration => Duration <= 0 ? Delay : Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public void Pause() => IsPaused = true;

    /// <summary>Resumes a paused tween; a completed one stays complete (see <see cref="Restart"/>).</summary>
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete) JumpToEnd();
        IsKilled = true;
    }

    /// <summary>Jumps to the end and calls the completion; the tween then goes unless it is kept.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete) return;
        JumpToEnd();
        if (!KeepWhenComplete && Parent is null) IsKilled = true;
    }

    /// <summary>Back to the start value, playing again from the start (delay included).</summary>
    public void Restart()
    {
        if (IsKilled) return;
        Rewind();
        IsPaused = false;
    }

    /// <summary>Back to the start value and paused there.</summary>
    public void Rewind()
    {
        if (IsKilled) return;
        if (_started) GoTo(Math.Min(Delay, TotalDuration), fire: false);
        _position = 0;
        CompletedLoops = 0;
        IsComplete = false;
        IsPaused = true;
    }

    void JumpToEnd()
    {
        if (Loops >= 0 || Duration <= 0)
        {
            GoTo(TotalDuration, fire: true);
            return;
        }
        // An endless tween ends at the end of the loop it is in.
        GoTo(Delay + (CompletedLoops + 1.0) * Duration - 1e-6, fire: true);
        ApplyProgress(LoopKind == LoopKind.Yoyo && (CompletedLoops & 1) == 1 ? 0 : 1);
        IsComplete = true;
        Fire(CompleteAction, "completion");
    }

    internal void Advance(float seconds) => GoTo(_position + seconds, fire: true);

    internal bool Started => _started;
    internal double Position => _position;

    /// <summary>Puts the tween at <paramref name="position"/> seconds from its start; callbacks fire only going forward.</summary>
    internal void GoTo(double position, bool fire)
    {
        if (IsKilled) return;
        var old = _position;
        var total = (double)TotalDuration;
        position = Math.Clamp(position, 0, total);
        var forward = position > old || (position == old && !_started);
        _position = position;
        if (position < Delay || (position == 0 && Delay > 0))
        {
            IsComplete = false;
            return;
        }
        if (!_started)
        {
            _started = true;
            Begin();
        }
        var ended = position >= total;
        int loop;
        float frac;
        if (Duration <= 0)
        {
            loop = Loops > 0 ? Loops - 1 : 0;
            frac = 1;
        }
        else if (ended)
        {
            loop = Loops - 1;
            frac = 1;
        }
        else
        {
            var t = position - Delay;
            loop = (int)Math.Floor(t / Duration);
            frac = (float)((t - loop * (double)Duration) / Duration);
        }
        var done = ended ? Math.Max(1, Loops) : loop;
        if (fire && forward && Duration > 0)
            for (var k = CompletedLoops; k < done && k < loop; k++) FinishLoop(k);
        ApplyProgress(LoopKind == LoopKind.Yoyo && (loop & 1) == 1 ? 1 - frac : frac);
        var before = CompletedLoops;
        CompletedLoops = done;
        if (fire && forward)
        {
            Fire(UpdateAction, "update");
            for (var k = before; k < done; k++) Fire(LoopAction, "loop");
        }
        if (ended)
        {
            if (!IsComplete)
            {
                IsComplete = true;
                if (fire) Fire(CompleteAction, "completion");
            }
        }
        else IsComplete = false;
    }

    void ApplyProgress(float progress)
    {
        if (Backwards) progress = 1 - progress;
        Apply(Eases.Evaluate(Ease, progress));
    }

    /// <summary>Called once, when the tween first plays past its delay: read start values here.</summary>
    protected virtual void Begin() { }

    /// <summary>Sets the target to the eased progress (0 the start, 1 the end; beyond for overshooting eases).</summary>
    protected abstract void Apply(float eased);

    /// <summary>Called when a loop other than the last ends, before the next loop's value is applied.</summary>
    internal virtual void FinishLoop(int loop) { }

    internal void Fire(Action? action, string what)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e)
        {
            var runtime = Runner?.Runtime ?? Parent?.RootRunner?.Runtime;
            if (runtime is not null) runtime.ReportError(e, $"Tween of {Target ?? GetType().Name}: {what} failed");
            else throw;
        }
    }

    internal void ResetPosition(double position) => _position = position;

    public override string ToString() => $"{GetType().Name} of {Target ?? "nothing"}";
}

/// <summary>A tween of one value of type <typeparamref name="T"/>, read and written through delegates.</summary>
public sealed class Tweener<T> : Tween
{
    // Null when the value is the tween's own (a number handed to a setter): then it reads back
    // what it wrote last, without a getter and a holder made for that.
    readonly Func<T>? _get;
    readonly Action<T> _set;
    readonly Func<T, T, float, T> _lerp;
    T _from = default!;
    T _to;
    T _last = default!;
    bool _hasFrom;

    public Tweener(Func<T> getter, Action<T> setter, Func<T, T, float, T> interpolate, T end, float duration)
        : this(setter, interpolate, end, duration, getter ?? throw new ArgumentNullException(nameof(getter))) { }

    internal Tweener(Action<T> setter, Func<T, T, float, T> interpolate, T end, float duration, Func<T>? getter = null) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(interpolate);
        _get = getter;
        _set = setter;
        _lerp = interpolate;
        _to = end;
    }

    T Current => _get is null ? _last : _get();

    void Set(T value)
    {
        if (_get is null) _last = value;
        _set(value);
    }

    public T StartValue => _from;
    public T EndValue => _to;

    /// <summary>Starts from <paramref name="start"/> instead of the value when it begins, and shows it at once.</summary>
    public Tweener<T> From(T start)
    {
        _from = start;
        _hasFrom = true;
        Set(start);
        return this;
    }

    /// <summary>
    /// Heads for <paramref name="end"/> from the value now, over <paramref name="duration"/> seconds
    /// (the old duration when negative), as if it had just begun.
    /// </summary>
    public Tweener<T> ChangeEndValue(T end, float duration = -1)
    {
        _to = end;
        if (duration >= 0) Duration = duration;
        if (Started)
        {
            _from = Current;
            _hasFrom = true;
            ResetPosition(Delay);
            if (IsComplete) Restart();
        }
        return this;
    }

    protected override void Begin()
    {
        if (!_hasFrom) _from = Current;
        _hasFrom = true;
    }

    protected override void Apply(float eased) => Set(_lerp(_from, _to, eased));
}
