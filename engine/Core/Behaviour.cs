using System.Collections;

namespace Engine;

/// <summary>
/// A piece of logic attached to a scene object. Override only the hooks you need: the runtime
/// looks at which hooks a type overrides once and never calls the others.
/// </summary>
public abstract class Behaviour : EngineObject
{
    bool _enabled = true;
    internal bool Woken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int FrameSlot = -1, FixedSlot = -1, LateSlot = -1;
    // Where it sat in the hook lists when last disabled, in which frame and list generation.
    internal int VacatedFrameSlot = -1, VacatedFixedSlot = -1, VacatedLateSlot = -1, VacatedFrame = -1, VacatedGeneration;
    internal HookMask Hooks;
    // See RestFrameHook.
    internal double FrameRestUntil = double.NegativeInfinity;
    // Its running routines, so stopping them never looks at anyone else's.
    internal List<Routine>? RoutineList;
    // Plain objects its content file made for its fields (and their copies): a copy copies these rather than sharing them.
    internal List<object>? ContentObjects;
    // Fields a template's file set to that template itself (or a behaviour of it), given back to each copy as they are.
    internal List<(System.Reflection.MemberInfo Member, object Value)>? TreeResourceFields;

    /// <summary>The object this behaviour is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Transform Transform => Owner.Transform;

    internal override bool IsWatched => Owner is { IsWatched: true };
    public string Name => Owner.Name;

    /// <summary>The runtime whose scene holds this behaviour's object; throws once the object is in none.</summary>
    public Runtime Runtime => Owner?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene of a running game.");

    /// <summary>A disabled behaviour gets no per-frame hooks; its object is unaffected.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.Runtime?.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled, on an object that is active with all its parents.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner is not null && Owner.ActiveInHierarchy;

    /// <summary>Called once, when the behaviour first finds itself on an active live object.</summary>
    protected internal virtual void OnWake() { }

    /// <summary>Called each time the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called once, at the start of the first frame in which the behaviour is active and enabled.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Called every frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called at every fixed step of game time.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>
    /// Promises that while the game clock reads at most <paramref name="until"/>, <see cref="OnFrame"/>
    /// would do nothing: the runtime then passes this behaviour by without reading it, which in a large
    /// crowd spares a cache miss a behaviour a frame. Whatever could make the hook act sooner must give
    /// a new promise first; negative infinity or NaN ends it.
    /// </summary>
    protected internal void RestFrameHook(double until)
    {
        FrameRestUntil = double.IsNaN(until) ? double.NegativeInfinity : until;
        if (FrameSlot >= 0) Owner?.Runtime?.SetFrameRest(FrameSlot, FrameRestUntil);
    }

    /// <summary>Called every frame after every behaviour's <see cref="OnFrame"/> and the routines.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Called each time the behaviour stops being active and enabled.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called once when the behaviour or its object is destroyed (only if it woke).</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Called on every live behaviour when the application quits.</summary>
    protected internal virtual void OnAppQuit() { }

    /// <summary>Called on every live behaviour when the window gains or loses focus.</summary>
    protected internal virtual void OnFocus(bool hasFocus) { }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Owner.Runtime!.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Owner.Runtime?.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Owner.Runtime?.Routines.StopAll(this);

    /// <summary>Destroys this behaviour (not its object) at the end of the frame; at once on a dormant object.</summary>
    public void Destroy()
    {
        if (IsDestroyed || Owner is null) return;
        if (Owner.Runtime is { } rt) rt.DestroyLater(this);
        else
        {
            // Nothing runs on a dormant object, so there is no frame to wait for.
            IsDestroyed = true;
            Owner.RemoveBehaviour(this);
        }
    }

    public T? GetBehaviour<T>() where T : class => Owner.GetBehaviour<T>();

    public override string ToString() => $"{Owner?.Name ?? "?"} ({GetType().Name})";
}
