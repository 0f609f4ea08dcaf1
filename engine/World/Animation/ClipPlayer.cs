namespace Engine;

/// <summary>
/// Plays one clip at a time on its object by name, each clip at its own speed, on game time (so
/// nothing moves at time scale 0). Clip events call methods of that name on the object's
/// behaviours with the event's text.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    readonly Dictionary<string, float> _speeds = [];
    readonly Dictionary<AnimationClip, ClipPlayhead> _playheads = [];
    ClipPlayhead? _current;
    // The current playhead's clip, set with it: a question about the clip by name needs no look at the playhead.
    AnimationClip? _currentClip;
    // The current clip's speed, read again whenever the clip or a speed changes, so a frame looks up nothing.
    float _speed = 1f;
    // The current clip was seen done: only Play starts it again, so frames need not look at it
    // (about half of an army's players hold an attack's end). Never set while the playhead is
    // a copied original's, which that original may start again.
    bool _ended;
    bool _sharedHead;

    /// <summary>The clips it can play, found by their names.</summary>
    public List<AnimationClip> Clips { get; set; } = [];

    /// <summary>The clip started when the object first runs, and again each time it is switched back on; none when empty.</summary>
    public string DefaultClip { get; set; } = "";

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clips.RemoveAll(c => c.Name == clip.Name);
        Clips.Add(clip);
    }

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in Clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Plays a clip from its start; false (and a warning) when it has no clip of that name.</summary>
    public bool Play(string name)
    {
        if (GetClip(name) is not { } clip)
        {
            Log.Warning($"{this}: no clip '{name}' to play.");
            return false;
        }
        // Played again (an attack), it is the current playhead, unless that is a copied original's.
        var head = ReferenceEquals(clip, _currentClip) && !_sharedHead ? _current! : null;
        if (head is null && !_playheads.TryGetValue(clip, out head)) _playheads[clip] = head = new ClipPlayhead(clip, Owner);
        head.Restart(0);
        head.Apply(1);
        _current = head;
        _currentClip = clip;
        _speed = GetSpeed(clip.Name);
        _ended = false;
        _sharedHead = false;
        RestWhileIdle();
        return true;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop()
    {
        _current = null;
        _currentClip = null;
        _ended = false;
        RestWhileIdle();
    }

    // With no clip, or one seen done, the frame hook does nothing until Play, Stop or a wake change
    // that: the runtime is told, so a standing army's players cost it no reads.
    void RestWhileIdle() => RestFrameHook(_ended || _current is null ? double.PositiveInfinity : double.NegativeInfinity);

    public bool IsPlaying => !_ended && _current is not null && (_currentClip!.Loop || !_current.Ended);

    public bool IsPlayingClip(string name) => _currentClip is { } clip && clip.Name == name && IsPlaying;

    /// <summary>The name of the clip playing (or the last one, held at its end); null when stopped.</summary>
    public string? CurrentClip => _current?.Clip.Name;

    /// <summary>Seconds into the current clip, counting loops.</summary>
    public float Time => _current?.Time ?? 0;

    public void SetSpeed(string name, float speed)
    {
        _speeds[name] = float.IsFinite(speed) ? MathF.Max(0, speed) : 1f;
        if (_current is not null) _speed = GetSpeed(_current.Clip.Name);
    }

    public float GetSpeed(string name) => _speeds.GetValueOrDefault(name, 1f);

    // The clock of its runtime, kept from waking: reached through the object, it would cost a
    // frame a read of a node nothing else needs then.
    TimeState? _clock;

    // A copy has speeds and playheads of its own.
    protected internal override void OnWake()
    {
        _clock = Runtime.Time;
        _ended = false;
        _sharedHead = false;
        _currentClip = _current?.Clip;
        RestWhileIdle();
        if (_current is null) return;
        _speed = GetSpeed(_current.Clip.Name);
        _sharedHead = !(_playheads.TryGetValue(_current.Clip, out var own) && ReferenceEquals(own, _current));
    }

    protected internal override void OnFirstFrame()
    {
        if (_current is null && DefaultClip.Length > 0) Play(DefaultClip);
    }

    // A pooled object handed out again plays its opening clip again.
    protected internal override void OnEnabled()
    {
        if (Started && DefaultClip.Length > 0) Play(DefaultClip);
    }

    protected internal override void OnFrame()
    {
        if (_ended || _current is not { } head) return;
        if (head.Ended)
        {
            _ended = !_sharedHead;
            if (_ended) RestWhileIdle();
            return;
        }
        head.Advance((_clock ?? Runtime.Time).DeltaTime * _speed, Owner);
        if (ReferenceEquals(_current, head)) head.Apply(1);
    }
}
