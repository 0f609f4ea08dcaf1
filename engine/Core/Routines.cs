using System.Collections;

namespace Engine;

/// <summary>What a routine can wait for besides a plain frame (yield null).</summary>
public abstract class Wait
{
    /// <summary>Wait the next frame (the same as yielding null).</summary>
    public static readonly object? Frame = null;

    /// <summary>Resume right after the next fixed step.</summary>
    public static readonly Wait FixedStep = new WaitFixedStep();

    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, false);
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, true);
    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, true);
    public static Wait While(Func<bool> condition) => new WaitCondition(condition, false);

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
    internal readonly Stack<IEnumerator> Stack = new();
    internal Func<bool>? Ready;
    internal bool WaitsFixed;
    internal Routine? WaitsOn;
    internal int YieldFrame;
    internal long YieldFixedStep;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }

    public event Action<Routine>? Finished;

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Stack.Clear();
        Ready = null;
        WaitsOn = null;
        var f = Finished;
        Finished = null;
        f?.Invoke(this);
    }
}

/// <summary>Runs the routines of one runtime: after the per-frame hooks, and after each fixed step.</summary>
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
        if (!r.IsDone) _routines.Add(r);
        return r;
    }

    public void Stop(Routine r) => r.Finish();

    public void StopAll(Behaviour owner)
    {
        // By index and only over those present now: a Finished handler may start new routines.
        for (int i = 0, n = _routines.Count; i < n; i++)
            if (_routines[i].Owner == owner) _routines[i].Finish();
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
            if (r.Ready is not null)
            {
                bool ready;
                try { ready = r.Ready(); }
                catch (Exception e)
                {
                    runtime.CountUnhandled();
                    Log.Error($"A routine of {r.Owner} failed while waiting: {e.Message}", e);
                    r.Finish();
                    continue;
                }
                if (!ready) continue;
            }
            Advance(r);
        }
        if (!fixedPhase) ResumeWaitersOfFinished(frame);
        _routines.RemoveAll(static r => r.IsDone);
    }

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
                runtime.CountUnhandled();
                Log.Error($"A routine of {r.Owner} failed: {e.Message}", e);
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
        r.WaitsFixed = false;
        r.WaitsOn = null;
        r.YieldFrame = t.FrameCount;
        r.YieldFixedStep = t.FixedSteps;
        switch (instruction)
        {
            case null:
                r.Ready = null;
                break;
            case Wait.WaitFixedStep:
                r.WaitsFixed = true;
                r.Ready = null;
                break;
            case Wait.WaitSeconds s when s.Real:
                var realEnd = t.UnscaledTime + s.Duration;
                r.Ready = () => runtime.Time.UnscaledTime >= realEnd - 1e-6f;
                break;
            case Wait.WaitSeconds s:
                var end = t.Time + s.Duration;
                r.Ready = () => runtime.Time.Time >= end - 1e-6f;
                break;
            case Wait.WaitCondition c:
                r.Ready = c.WaitUntil ? c.Condition : () => !c.Condition();
                break;
            case Routine other:
                r.WaitsOn = other;
                r.Ready = () => other.IsDone;
                break;
            case Operation op:
                r.Ready = () => op.IsDone;
                break;
            default:
                Log.Warning($"A routine of {r.Owner} yielded {instruction.GetType().Name}; waiting one frame.");
                r.Ready = null;
                break;
        }
    }
}
