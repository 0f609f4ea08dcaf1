using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// What a routine can wait for besides a plain frame (yield null). Wait objects are immutable and
/// shared, so yielding one allocates nothing and holding one to yield again is fine:
/// <see cref="FixedStep"/> is one object; <see cref="Seconds"/> and <see cref="RealSeconds"/>
/// hand out one object per duration (for the first few hundred durations asked for; beyond those
/// a new one each call); <see cref="Until"/> and <see cref="While"/> hand out one object per
/// condition delegate, so a condition made once (or a lambda that captures nothing) costs nothing
/// per yield.
/// </summary>
public abstract class Wait
{
    const int MostCachedDurations = 512;

    static readonly ConcurrentDictionary<float, Wait> _seconds = new();
    static readonly ConcurrentDictionary<float, Wait> _realSeconds = new();
    static readonly ConditionalWeakTable<Func<bool>, Wait> _until = new();
    static readonly ConditionalWeakTable<Func<bool>, Wait> _while = new();

    /// <summary>Wait the next frame (the same as yielding null).</summary>
    public static readonly object? Frame = null;

    /// <summary>Resume right after the next fixed step. Shared.</summary>
    public static readonly Wait FixedStep = new WaitFixedStep();

    /// <summary>Resume once <paramref name="seconds"/> of game time have passed. Shared per duration.</summary>
    public static Wait Seconds(float seconds) => Cached(_seconds, seconds, real: false);

    /// <summary>Resume once <paramref name="seconds"/> of real time have passed, whatever the time scale. Shared per duration.</summary>
    public static Wait RealSeconds(float seconds) => Cached(_realSeconds, seconds, real: true);

    /// <summary>Resume in the first frame the condition holds. Shared per condition delegate.</summary>
    public static Wait Until(Func<bool> condition) => Cached(_until, condition, until: true);

    /// <summary>Resume in the first frame the condition no longer holds. Shared per condition delegate.</summary>
    public static Wait While(Func<bool> condition) => Cached(_while, condition, until: false);

    static Wait Cached(ConcurrentDictionary<float, Wait> cache, float seconds, bool real)
    {
        if (cache.TryGetValue(seconds, out var w)) return w;
        w = new WaitSeconds(seconds, real);
        // Durations computed afresh each time would grow the cache without end.
        return cache.Count < MostCachedDurations ? cache.GetOrAdd(seconds, w) : w;
    }

    static Wait Cached(ConditionalWeakTable<Func<bool>, Wait> cache, Func<bool> condition, bool until)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (cache.TryGetValue(condition, out var w)) return w;
        w = new WaitCondition(condition, until);
        return cache.TryAdd(condition, w) || !cache.TryGetValue(condition, out var other) ? w : other;
    }

    internal sealed class WaitFixedStep : Wait { }

    internal sealed class WaitSeconds(float seconds, bool real) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Real = real;
    }

    internal sealed class WaitCondition(Func<bool> condition, bool until) : Wait
    {
        public readonly Func<bool> Condition = condition;
        public readonly bool WaitUntil = until;
    }
}

/// <summary>A running routine of a behaviour. Yield another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { Frame, FixedStep, GameTime, RealTime, Until, While, Routine, Operation }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    // What the current wait needs: the clock reading to reach, the condition, the routine or operation.
    internal float End;
    internal Func<bool>? Condition;
    internal Routine? WaitsOn;
    internal Operation? Operation;
    internal int YieldFrame;
    internal long YieldFixedStep;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }

    public event Action<Routine>? Finished;

    internal bool WaitsFixed => Kind == WaitKind.FixedStep;

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Stack.Clear();
        Condition = null;
        WaitsOn = null;
        Operation = null;
        Owner.RoutineList?.Remove(this);
        var f = Finished;
        Finished = null;
        f?.Invoke(this);
    }
}

/// <summary>
/// Runs the routines of one runtime: after the per-frame hooks, and after each fixed step. Each
/// behaviour keeps its own list too, so stopping the routines of one (as hiding its object does)
/// looks only at its own.
/// </summary>
internal sealed class RoutineRunner(Runtime runtime)
{
    readonly List<Routine> _routines = [];

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner);
        if (owner.IsDestroyed || !owner.Owner.IsLive || !owner.Owner.ActiveInHierarchy)
        {
            Log.Error($"Cannot start a routine on {owner}: its object is inactive or gone.");
            r.Finish();
            return r;
        }
        r.Stack.Push(body);
        Advance(r);
        if (!r.IsDone)
        {
            _routines.Add(r);
            (owner.RoutineList ??= []).Add(r);
        }
        return r;
    }

    public void Stop(Routine r) => r.Finish();

    public void StopAll(Behaviour owner)
    {
        var list = owner.RoutineList;
        if (list is null || list.Count == 0) return;
        // Only those present now: a Finished handler may start new routines, which go to a new list.
        owner.RoutineList = null;
        for (var i = 0; i < list.Count; i++) list[i].Finish();
        list.Clear();
        owner.RoutineList ??= list;
    }

    public void ResumeFrame() => Resume(fixedPhase: false);
    public void ResumeFixed() => Resume(fixedPhase: true);

    void Resume(bool fixedPhase)
    {
        var n = _routines.Count;
        var frame = runtime.Time.FrameCount;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.WaitsFixed != fixedPhase) continue;
            if (!fixedPhase && r.YieldFrame >= frame) continue;
            if (fixedPhase && r.YieldFixedStep >= runtime.Time.FixedSteps) continue;
            bool ready;
            try { ready = IsReady(r); }
            catch (Exception e)
            {
                runtime.ReportError(e, $"A routine of {r.Owner} failed while waiting");
                r.Finish();
                continue;
            }
            if (ready) Advance(r);
        }
        if (!fixedPhase) ResumeWaitersOfFinished(frame);
        _routines.RemoveAll(static r => r.IsDone);
    }

    bool IsReady(Routine r) => r.Kind switch
    {
        Routine.WaitKind.GameTime => runtime.Time.Time >= r.End - 1e-6f,
        Routine.WaitKind.RealTime => runtime.Time.UnscaledTime >= r.End - 1e-6f,
        Routine.WaitKind.Until => r.Condition!(),
        Routine.WaitKind.While => !r.Condition!(),
        Routine.WaitKind.Routine => r.WaitsOn!.IsDone,
        Routine.WaitKind.Operation => r.Operation!.IsDone,
        _ => true,
    };

    /// <summary>
    /// A routine that waits for another goes on in the frame the other ends, even when it was
    /// looked at earlier in this pass than the one it waits for.
    /// </summary>
    void ResumeWaitersOfFinished(int frame)
    {
        bool moved;
        do
        {
            moved = false;
            for (var i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (r.IsDone || r.WaitsFixed || r.YieldFrame >= frame || r.WaitsOn is not { IsDone: true }) continue;
                Advance(r);
                moved = true;
            }
        } while (moved);
    }

    /// <summary>Runs the routine up to its next wait, or to its end.</summary>
    void Advance(Routine r)
    {
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                runtime.ReportError(e, $"A routine of {r.Owner} failed");
                r.Finish();
                return;
            }
            if (r.IsDone) return; // stopped from inside itself
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            SetWait(r, top.Current);
            return;
        }
        r.Finish();
    }

    void SetWait(Routine r, object? instruction)
    {
        var t = runtime.Time;
        r.Condition = null;
        r.WaitsOn = null;
        r.Operation = null;
        r.YieldFrame = t.FrameCount;
        r.YieldFixedStep = t.FixedSteps;
        switch (instruction)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                break;
            case Wait.WaitFixedStep:
                r.Kind = Routine.WaitKind.FixedStep;
                break;
            case Wait.WaitSeconds s when s.Real:
                r.Kind = Routine.WaitKind.RealTime;
                r.End = t.UnscaledTime + s.Duration;
                break;
            case Wait.WaitSeconds s:
                r.Kind = Routine.WaitKind.GameTime;
                r.End = t.Time + s.Duration;
                break;
            case Wait.WaitCondition c:
                r.Kind = c.WaitUntil ? Routine.WaitKind.Until : Routine.WaitKind.While;
                r.Condition = c.Condition;
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.WaitsOn = other;
                break;
            case Operation op:
                r.Kind = Routine.WaitKind.Operation;
                r.Operation = op;
                break;
            default:
                Log.Warning($"A routine of {r.Owner} yielded {instruction.GetType().Name}; waiting one frame.");
                r.Kind = Routine.WaitKind.Frame;
                break;
        }
    }
}
