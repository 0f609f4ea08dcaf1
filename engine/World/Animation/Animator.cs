namespace Engine;

/// <summary>A state of an animator: a name, the clip it plays, its speed and its layer.</summary>
[ContentData]
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public int Layer { get; set; }
}

/// <summary>What lets a transition go.</summary>
public enum AnimatorCondition { None, Trigger, Greater, Less, Equals, NotEquals, True, False }

/// <summary>
/// A way from one state to another (<see cref="From"/> "*" or "" from any state of the layer):
/// taken when its condition holds and, if <see cref="ExitTime"/> is 0 or more, once the state has
/// played that share of its clip; the change cross-fades over <see cref="Duration"/> seconds.
/// </summary>
[ContentData]
public sealed class AnimatorTransition
{
    public string From { get; set; } = "*";
    public string To { get; set; } = "";
    public AnimatorCondition When { get; set; }
    public string Parameter { get; set; } = "";
    public float Threshold { get; set; }
    public float Duration { get; set; } = 0.1f;
    public float ExitTime { get; set; } = -1f;
}

/// <summary>What an animator's layer is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, float Speed, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays named states on layers (layer 0 first; a higher layer sets what its clips key over the
/// lower ones), changes state at once or by cross-fading, and follows transitions driven by
/// triggers and float, int and bool parameters. Runs on game time times <see cref="Speed"/>, so
/// nothing moves at time scale 0. Clip events of the playing state call methods of that name on
/// the object's behaviours with the event's text.
/// </summary>
public sealed class Animator : Behaviour
{
    sealed class Layer
    {
        public AnimatorState? State;
        public ClipPlayhead? Head;
        public AnimatorState? FromState;
        public ClipPlayhead? FromHead;
        public float FadeElapsed, FadeDuration;
        public bool InTransition => FromHead is not null;
    }

    readonly Dictionary<string, float> _floats = [];
    readonly Dictionary<string, int> _ints = [];
    readonly HashSet<string> _triggers = [];
    readonly Dictionary<AnimatorState, ClipPlayhead> _heads = [];
    Layer[] _layers = [];
    bool _started;

    public List<AnimatorState> States { get; set; } = [];
    public List<AnimatorTransition> Transitions { get; set; } = [];

    /// <summary>A multiplier of every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount
    {
        get
        {
            var n = 1;
            foreach (var s in States) n = Math.Max(n, s.Layer + 1);
            return n;
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip, int layer = 0, float speed = 1f)
    {
        if (layer < 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers count from 0.");
        var s = new AnimatorState { Name = name, Clip = clip, Layer = layer, Speed = speed };
        States.Add(s);
        return s;
    }

    public AnimatorTransition AddTransition(string from, string to, AnimatorCondition when = AnimatorCondition.None, string parameter = "", float threshold = 0, float duration = 0.1f, float exitTime = -1f)
    {
        var t = new AnimatorTransition { From = from, To = to, When = when, Parameter = parameter, Threshold = threshold, Duration = duration, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }

    public bool HasState(string name, int layer = -1) => Find(name, layer) is not null;

    // ---- parameters ----
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => _ints[name] = value ? 1 : 0;
    public bool GetBool(string name) => _ints.GetValueOrDefault(name) != 0;

    /// <summary>Sets a trigger; it stays set until a transition takes it or it is reset.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    // ---- playing ----

    /// <summary>Changes to a state at once, at a share of its clip (0 its start); layer -1 is the state's own.</summary>
    public bool Play(string state, int layer = -1, float normalizedTime = 0f) => Change(state, layer, normalizedTime, 0f);

    /// <summary>Fades from the current state to another over <paramref name="duration"/> seconds, the new one starting at a share of its clip.</summary>
    public bool CrossFade(string state, float duration, int layer = -1, float normalizedTime = 0f) =>
        Change(state, layer, normalizedTime, MathF.Max(0, duration));

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        EnsureStarted();
        if ((uint)layer >= (uint)_layers.Length || _layers[layer] is not { State: { } s } l) return new AnimatorStateInfo("", 0, 0, 0, false);
        var clip = s.Clip;
        return new AnimatorStateInfo(s.Name, clip?.Length ?? 0, l.Head?.NormalizedTime ?? 0, s.Speed * Speed, clip?.Loop ?? false);
    }

    public bool IsInTransition(int layer = 0)
    {
        EnsureStarted();
        return (uint)layer < (uint)_layers.Length && _layers[layer].InTransition;
    }

    AnimatorState? Find(string name, int layer)
    {
        foreach (var s in States)
            if (s.Name == name && (layer < 0 || s.Layer == layer)) return s;
        return null;
    }

    bool Change(string name, int layer, float normalizedTime, float fade)
    {
        EnsureStarted();
        if (Find(name, layer) is not { } state)
        {
            Log.Warning($"{this}: no state '{name}'{(layer >= 0 ? $" on layer {layer}" : "")}.");
            return false;
        }
        Enter(_layers[state.Layer], state, normalizedTime, fade);
        return true;
    }

    void Enter(Layer l, AnimatorState state, float normalizedTime, float fade)
    {
        if (fade > 0 && l.Head is not null && !ReferenceEquals(l.State, state))
        {
            l.FromState = l.State;
            l.FromHead = l.Head;
            l.FadeElapsed = 0;
            l.FadeDuration = fade;
        }
        else
        {
            l.FromState = null;
            l.FromHead = null;
        }
        l.State = state;
        l.Head = null;
        if (state.Clip is { } clip)
        {
            if (!_heads.TryGetValue(state, out var head) || !ReferenceEquals(head.Clip, clip))
                _heads[state] = head = new ClipPlayhead(clip, Owner);
            // A state faded into from itself would share the playhead; cross-fading to the same state restarts it.
            head.Restart(normalizedTime * clip.Length);
            l.Head = head;
        }
        Pose(l);
    }

    void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        _layers = new Layer[LayerCount];
        for (var i = 0; i < _layers.Length; i++) _layers[i] = new Layer();
        foreach (var s in States)
            if (s.Layer >= 0 && _layers[s.Layer].State is null) Enter(_layers[s.Layer], s, 0, 0);
    }

    protected internal override void OnFirstFrame() => EnsureStarted();

    protected internal override void OnFrame()
    {
        EnsureStarted();
        var dt = Runtime.Time.DeltaTime * Speed;
        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (dt > 0) FollowTransitions(l);
            if (l.FromHead is { } from)
            {
                from.Advance(dt * (l.FromState?.Speed ?? 1f), null);
                l.FadeElapsed += dt;
                if (l.FadeElapsed >= l.FadeDuration)
                {
                    l.FromHead = null;
                    l.FromState = null;
                }
            }
            if (l.Head is { } head && l.State is { } s)
            {
                head.Advance(dt * s.Speed, Owner);
                if (IsDestroyed || Owner.IsDestroyed) return;
            }
            if (dt > 0) Pose(l);
        }
    }

    static void Pose(Layer l)
    {
        if (l.FromHead is { } from)
        {
            from.Apply(1);
            l.Head?.Apply(l.FadeDuration > 0 ? Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f) : 1f);
        }
        else l.Head?.Apply(1);
    }

    void FollowTransitions(Layer l)
    {
        if (l.InTransition || l.State is not { } current) return;
        foreach (var t in Transitions)
        {
            if (t.From.Length > 0 && t.From != "*" && t.From != current.Name) continue;
            if (t.To == current.Name && (t.From.Length == 0 || t.From == "*") && t.When != AnimatorCondition.Trigger) continue;
            if (Find(t.To, current.Layer) is not { } target) continue;
            if (t.ExitTime >= 0 && (l.Head?.NormalizedTime ?? 1f) < t.ExitTime) continue;
            if (!Holds(t)) continue;
            if (t.When == AnimatorCondition.Trigger) _triggers.Remove(t.Parameter);
            Enter(l, target, 0, MathF.Max(0, t.Duration));
            return;
        }
    }

    bool Holds(AnimatorTransition t) => t.When switch
    {
        AnimatorCondition.None => t.ExitTime >= 0,
        AnimatorCondition.Trigger => _triggers.Contains(t.Parameter),
        AnimatorCondition.Greater => Value(t.Parameter) > t.Threshold,
        AnimatorCondition.Less => Value(t.Parameter) < t.Threshold,
        AnimatorCondition.Equals => Value(t.Parameter) == t.Threshold,
        AnimatorCondition.NotEquals => Value(t.Parameter) != t.Threshold,
        AnimatorCondition.True => _ints.GetValueOrDefault(t.Parameter) != 0,
        AnimatorCondition.False => _ints.GetValueOrDefault(t.Parameter) == 0,
        _ => false,
    };

    float Value(string name) => _floats.TryGetValue(name, out var f) ? f : _ints.GetValueOrDefault(name);
}
