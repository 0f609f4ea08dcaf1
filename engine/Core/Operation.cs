namespace Engine;

/// <summary>Work that finishes on a later frame, with progress in [0, 1]. Routines can yield it.</summary>
public class Operation
{
    Action<Operation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected internal set; }

    /// <summary>Why the operation failed; null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }
    public bool Failed => Error is not null;

    /// <summary>Called once when done; a handler added after that is called at once.</summary>
    public event Action<Operation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected internal void Complete(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        if (c is null) return;
        foreach (var d in c.GetInvocationList())
        {
            try { ((Action<Operation>)d)(this); }
            // Handlers are game code: a failure counts like one in a hook.
            catch (Exception e) { CaughtErrors.Report(e, "An operation's completion handler failed"); }
        }
    }

    /// <summary>An operation that is already finished.</summary>
    public static Operation Done(string? error = null)
    {
        var op = new Operation();
        op.Complete(error);
        return op;
    }
}
