using Engine;
using Quenlit;

/// <summary>
/// The framework's one per-frame hub: relays the engine's frame, fixed-step, late and quit hooks to
/// registered callbacks (newest first), and runs delayed callbacks, repeat tasks, wait-until tasks
/// and a once-queue for the next late update. A callback that throws is logged and the walk goes on.
/// </summary>
public class SupportBehavior : SingletonCom<SupportBehavior>
{
    internal readonly List<Action?> appQuitCallbacks = [];
    internal readonly List<Action?> updateCallbacks = [];
    internal readonly List<Action?> fixUpdateCallbacks = [];
    internal readonly List<Action?> lateUpdateCallbacks = [];
    internal readonly List<WaitSomethingTask> waitTasks = [];
    internal readonly List<RepeatTask> repeatTasks = [];
    internal readonly List<DelayTask> delayCallbacks = [];
    internal readonly List<Action?> callbackOnceNextLateUpdate = [];

    // The once-queue is moved here before it runs, so entries queued by its callbacks wait for the next late update.
    readonly List<Action?> _onceRunning = [];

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
    public static void RemoveCallbackOnceNextLateUpdate(Action cb) => RemoveFirst(Hub?.callbackOnceNextLateUpdate, cb);

    /// <summary>Runs the callback after the seconds, on real time or (in fixed steps) on game time. May wait several times.</summary>
    public static void AddCallbackAfter(float seconds, Action cb, bool isUnTimescale = false) => Hub?.AddCbAfter(seconds, cb, isUnTimescale);

    /// <summary>Cancels every waiting entry of the callback.</summary>
    public static void RemoveCallback(Action cb) => Hub?.RemoveCb(cb, -1f);

    public static void AddRepeatCallback(Action<float> cb, float gap, bool immediate = false) =>
        Hub?.repeatTasks.Add(new RepeatTask(gap, cb, immediate));

    public static void RemoveRepeatCallback(Action<float> cb) =>
        Hub?.repeatTasks.RemoveAll(t => t.CallbackEquals(cb));

    public static void AddWaitTaskForComplete(WaitType type, List<Func<bool>> conditions, Action<bool> cb, float checkGap, float timeout) =>
        Hub?.AddWaitTaskForCompleteCb(type, conditions, cb, checkGap, timeout);

    public static void RemoveWaitTaskForComplete(Action<bool> cb) => Hub?.RemoveWaitForComplete(cb);

    // ---- instance work ----

    public void AddCbAfter(float seconds, Action cb, bool isUnTimescale = false) =>
        delayCallbacks.Add(new DelayTask(cb, seconds, isUnTimescale));

    /// <summary>Removes the delayed entries of the callback whose remaining time equals the given one, or all of them for -1.</summary>
    public void RemoveCb(Action cb, float remaining)
    {
        delayCallbacks.RemoveAll(t => Equals(t.cb, cb) && (remaining == -1f || t.duration == remaining));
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
        var i = waitTasks.FindIndex(t => t.IsCallbackEquals(cb));
        if (i < 0) return;
        var task = waitTasks[i];
        task.Dispose();
        waitTasks.RemoveAt(i);
    }

    // ---- engine hooks ----

    protected override void OnFrame()
    {
        RefreshUpdateList(updateCallbacks, "update callback");
        HandleCbIfUntimescale(true);
        for (var i = waitTasks.Count - 1; i >= 0; i--)
        {
            if (i >= waitTasks.Count) continue;
            var task = waitTasks[i];
            Guard(task.CheckAllTasksToInvokeCallback, "wait task");
            if (task.IsFinished())
            {
                waitTasks.Remove(task);
                task.Dispose();
            }
        }
        // A repeat callback may remove any repeat task, so the length is re-checked at every step.
        for (var i = repeatTasks.Count - 1; i >= 0; i--)
        {
            if (i >= repeatTasks.Count) continue;
            Guard(repeatTasks[i].Callback, "repeat callback");
        }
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
        _onceRunning.AddRange(callbackOnceNextLateUpdate);
        callbackOnceNextLateUpdate.Clear();
        try
        {
            foreach (var cb in _onceRunning)
                if (cb is not null) Guard(cb, "next-late-update callback");
        }
        finally { _onceRunning.Clear(); }
    }

    protected override void OnAppQuit()
    {
        for (var i = appQuitCallbacks.Count - 1; i >= 0; i--)
        {
            if (i >= appQuitCallbacks.Count) continue;
            var cb = appQuitCallbacks[i];
            if (cb is not null) Guard(cb, "app quit callback");
        }
    }

    /// <summary>Walks a callback list newest first, re-checking the length so callbacks may add or remove entries.</summary>
    static void RefreshUpdateList(List<Action?> list, string what)
    {
        var n = list.Count;
        if (n == 0) return;
        for (var i = n - 1; i >= 0; i--)
        {
            if (list.Count == 0) return;
            if (i >= list.Count) continue;
            var cb = list[i];
            if (cb is not null) Guard(cb, what);
        }
    }

    void HandleCbIfUntimescale(bool realTime)
    {
        for (var i = delayCallbacks.Count - 1; i >= 0; i--)
        {
            if (i >= delayCallbacks.Count) continue;
            var task = delayCallbacks[i];
            if (task.isUnTimescale != realTime) continue;
            task.duration -= realTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
            if (task.duration > 0) continue;
            // Gone from the list before it runs, so the callback may register itself again.
            delayCallbacks.RemoveAt(i);
            var cb = task.cb;
            task.cb = null;
            if (cb is not null) Guard(cb, "delayed callback");
        }
    }

    static void Guard(Action cb, string what)
    {
        try { cb(); }
        catch (Exception e) { CaughtErrors.Report(e, $"SupportBehavior: {what} {Describe(cb)} failed"); }
    }

    static string Describe(Delegate cb) => $"{cb.Method.DeclaringType?.Name}.{cb.Method.Name}";

    static void AddUnique(List<Action?>? list, Action cb)
    {
        if (list is null || list.Contains(cb)) return;
        list.Add(cb);
    }

    static void RemoveFirst(List<Action?>? list, Action cb) => list?.Remove(cb);
}
