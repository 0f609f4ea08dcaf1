using Engine;
using Quenlit;

/// <summary>
/// The framework's one per-frame hub: relays the engine's frame, fixed-step, late and quit hooks to
/// registered callbacks (newest first), and runs delayed callbacks, repeat tasks, wait-until tasks
/// and a once-queue for the next late update. A callback that throws is logged and the walk goes on.
/// </summary>
public class SupportBehavior : SingletonCom<SupportBehavior>
{
    // Every list may be changed by the callbacks it calls: see CallbackList.
    internal readonly CallbackList<Action> appQuitCallbacks = new();
    internal readonly CallbackList<Action> updateCallbacks = new();
    internal readonly CallbackList<Action> fixUpdateCallbacks = new();
    internal readonly CallbackList<Action> lateUpdateCallbacks = new();
    internal readonly CallbackList<WaitSomethingTask> waitTasks = new();
    internal readonly CallbackList<RepeatTask> repeatTasks = new();
    internal readonly CallbackList<DelayTask> delayCallbacks = new();
    internal readonly CallbackList<Action> callbackOnceNextLateUpdate = new();

    // The once-queue is moved here before it runs, so entries queued by its callbacks wait for the next late update.
    readonly CallbackList<Action> _onceRunning = new();

    // Delayed entries that have run, for the next ones: an army's strikes wait a step many times a second.
    readonly Stack<DelayTask> _spareTasks = new();

    /// <summary>The hub, created on first use; null when there is no engine runtime to host it.</summary>
    static SupportBehavior? Hub => Runtime.HasCurrent ? Inst : null;

    // ---- static registration ----

    public static void AddUpdateListener(Action cb) => AddUnique(Hub?.updateCallbacks, cb);
    public static void RemoveUpdateListener(Action cb) => RemoveFirst(Hub?.updateCallbacks, cb);
    public static void AddFixedUpdateListener(Action cb) => AddUnique(Hub?.fixUpdateCallbacks, cb);
    public static void RemoveFixedUpdateListener(Action cb) => RemoveFirst(Hub?.fixUpdateCallbacks, cb);
    public static void AddLateUpdateListener(Action cb) => AddUnique(Hub?.lateUpdateCallbacks, cb);
    public static void RemoveLateUpdateListener(Action cb) => RemoveFirst(Hub?.lateUpdateCallbacks, cb);
    public static void AddAppQuitListener(Action cb) => AddUnique(Hub?.appQuitCallbacks, cb);
    public static void RemoveAppQuitListener(Action cb) => RemoveFirst(Hub?.appQuitCallbacks, cb);
    public static void AddCallbackOnceNextLateUpdate(Action cb) => AddUnique(Hub?.callbackOnceNextLateUpdate, cb);
    public static void RemoveCallbackOnceNextLateUpdate(Action cb)
    {
        if (Hub is not { } hub) return;
        // Still queued, or waiting its turn in the walk under way.
        if (!hub.callbackOnceNextLateUpdate.Remove(cb)) hub._onceRunning.Remove(cb);
    }

    /// <summary>Runs the callback after the seconds, on real time or (in fixed steps) on game time. May wait several times.</summary>
    public static void AddCallbackAfter(float seconds, Action cb, bool isUnTimescale = false) => Hub?.AddCbAfter(seconds, cb, isUnTimescale);

    /// <summary>The same on game time, calling <paramref name="cb"/> with <paramref name="state"/>: no delegate per object.</summary>
    public static void AddCallbackAfter(float seconds, Action<object> cb, object state) => Hub?.AddCbAfter(seconds, null, false, cb, state);

    /// <summary>Cancels every waiting entry of the callback.</summary>
    public static void RemoveCallback(Action cb) => Hub?.RemoveCb(cb, -1f);

    public static void AddRepeatCallback(Action<float> cb, float gap, bool immediate = false) =>
        Hub?.repeatTasks.Add(new RepeatTask(gap, cb, immediate));

    public static void RemoveRepeatCallback(Action<float> cb) =>
        Hub?.repeatTasks.RemoveAll(t => t!.CallbackEquals(cb));

    public static void AddWaitTaskForComplete(WaitType type, List<Func<bool>> conditions, Action<bool> cb, float checkGap, float timeout) =>
        Hub?.AddWaitTaskForCompleteCb(type, conditions, cb, checkGap, timeout);

    public static void RemoveWaitTaskForComplete(Action<bool> cb) => Hub?.RemoveWaitForComplete(cb);

    // ---- instance work ----

    public void AddCbAfter(float seconds, Action cb, bool isUnTimescale = false) => AddCbAfter(seconds, cb, isUnTimescale, null, null);

    void AddCbAfter(float seconds, Action? cb, bool isUnTimescale, Action<object>? stateCb, object? state)
    {
        DelayTask task;
        if (_spareTasks.Count > 0)
        {
            task = _spareTasks.Pop();
            task.cb = cb;
            task.duration = seconds;
            task.isUnTimescale = isUnTimescale;
        }
        else task = new DelayTask(cb, seconds, isUnTimescale);
        task.stateCb = stateCb;
        task.state = state;
        delayCallbacks.Add(task);
    }

    /// <summary>Removes the delayed entries of the callback whose remaining time equals the given one, or all of them for -1.</summary>
    public void RemoveCb(Action cb, float remaining)
    {
        delayCallbacks.RemoveAll(t => Equals(t!.cb, cb) && (remaining == -1f || t.duration == remaining));
    }

    public void AddWaitTaskForCompleteCb(WaitType type, List<Func<bool>> conditions, Action<bool> cb, float checkGap, float timeout)
    {
        var task = new WaitSomethingTask(type, conditions, cb, checkGap, timeout);
        task.Start();
        Guard(task.CheckAllTasksToInvokeCallback, "wait task");
        if (task.IsFinished()) task.Dispose();
        else waitTasks.Add(task);
    }

    public void RemoveWaitForComplete(Action<bool> cb)
    {
        var task = waitTasks.Find(t => t!.IsCallbackEquals(cb));
        if (task is null) return;
        task.Dispose();
        waitTasks.Remove(task);
    }

    // ---- engine hooks ----

    protected override void OnFrame()
    {
        RefreshUpdateList(updateCallbacks, "update callback");
        HandleCbIfUntimescale(true);
        var n = waitTasks.BeginWalk();
        try
        {
            for (var i = n - 1; i >= 0; i--)
            {
                if (!waitTasks.TryGet(i, out var task)) continue;
                Guard(task!.CheckAllTasksToInvokeCallback, "wait task");
                if (task.IsFinished() && waitTasks.TryGet(i, out _))
                {
                    waitTasks.RemoveAt(i);
                    task.Dispose();
                }
            }
        }
        finally { waitTasks.EndWalk(); }
        n = repeatTasks.BeginWalk();
        try
        {
            for (var i = n - 1; i >= 0; i--)
                if (repeatTasks.TryGet(i, out var task)) Guard(task!.Callback, "repeat callback");
        }
        finally { repeatTasks.EndWalk(); }
    }

    protected override void OnFixedStep()
    {
        RefreshUpdateList(fixUpdateCallbacks, "fixed update callback");
        HandleCbIfUntimescale(false);
    }

    protected override void OnLateFrame()
    {
        RefreshUpdateList(lateUpdateCallbacks, "late update callback");
        if (callbackOnceNextLateUpdate.Count == 0) return;
        // Each queued entry runs once, oldest first, even if it throws or queues more.
        foreach (var cb in callbackOnceNextLateUpdate) _onceRunning.Add(cb);
        callbackOnceNextLateUpdate.Clear();
        var n = _onceRunning.BeginWalk();
        try
        {
            for (var i = 0; i < n; i++)
                if (_onceRunning.TryGet(i, out var cb) && cb is not null) Guard(cb, "next-late-update callback");
        }
        finally
        {
            _onceRunning.Clear();
            _onceRunning.EndWalk();
        }
    }

    protected override void OnAppQuit() => RunAppQuitCallbacks();

    internal void RunAppQuitCallbacks() => RefreshUpdateList(appQuitCallbacks, "app quit callback");

    /// <summary>Walks a callback list newest first; its callbacks may add or remove entries.</summary>
    static void RefreshUpdateList(CallbackList<Action> list, string what)
    {
        if (list.Count == 0) return;
        var n = list.BeginWalk();
        try
        {
            for (var i = n - 1; i >= 0; i--)
                if (list.TryGet(i, out var cb) && cb is not null) Guard(cb, what);
        }
        finally { list.EndWalk(); }
    }

    // Each waiting entry is counted down once per pass, whatever the callbacks run in it add or remove.
    void HandleCbIfUntimescale(bool realTime)
    {
        if (delayCallbacks.Count == 0) return;
        var elapsed = realTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        var n = delayCallbacks.BeginWalk();
        try
        {
            for (var i = n - 1; i >= 0; i--)
            {
                if (!delayCallbacks.TryGet(i, out var task) || task!.isUnTimescale != realTime) continue;
                task.duration -= elapsed;
                if (task.duration > 0) continue;
                // Gone from the list before it runs, so the callback may register itself again.
                delayCallbacks.RemoveAt(i);
                var (cb, stateCb, state) = (task.cb, task.stateCb, task.state);
                task.cb = null;
                task.stateCb = null;
                task.state = null;
                if (cb is not null) Guard(cb, "delayed callback");
                else if (stateCb is not null) Guard(stateCb, state!, "delayed callback");
                _spareTasks.Push(task);
            }
        }
        finally { delayCallbacks.EndWalk(); }
    }

    static void Guard(Action cb, string what)
    {
        try { cb(); }
        catch (Exception e) { CaughtErrors.Report(e, $"SupportBehavior: {what} {Describe(cb)} failed"); }
    }

    static void Guard(Action<object> cb, object state, string what)
    {
        try { cb(state); }
        catch (Exception e) { CaughtErrors.Report(e, $"SupportBehavior: {what} {Describe(cb)} failed"); }
    }

    static string Describe(Delegate cb) => $"{cb.Method.DeclaringType?.Name}.{cb.Method.Name}";

    static void AddUnique(CallbackList<Action>? list, Action cb) => list?.AddUnique(cb);

    static void RemoveFirst(CallbackList<Action>? list, Action cb) => list?.Remove(cb);
}
