using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// Work finished on a worker thread comes back here and runs on the main thread at the start of
/// the next frame. The only locked structure the frame loop touches.
/// </summary>
public sealed class MainThreadQueue
{
    /// <summary>How long a replayed run's frame waits for background work before it gives up waiting.</summary>
    public static readonly TimeSpan BackgroundPatience = TimeSpan.FromSeconds(30);

    readonly ConcurrentQueue<Action> _queue = new();
    int _background;
    bool _stoppedWaiting;

    public void Post(Action work) => _queue.Enqueue(work);

    public int Pending => _queue.Count;

    /// <summary>
    /// Work begun off the main thread that will end with <see cref="PostBackgroundResult"/>. A replayed
    /// run's frame waits for it before draining, so its result runs in the same frame on every replay,
    /// however long the worker took.
    /// </summary>
    public void BeginBackground() => Interlocked.Increment(ref _background);

    /// <summary>Posts the result of work begun with <see cref="BeginBackground"/>, from any thread.</summary>
    public void PostBackgroundResult(Action work)
    {
        _queue.Enqueue(work);
        Interlocked.Decrement(ref _background);
    }

    /// <summary>Background work begun and not yet posted back.</summary>
    public int Background => Volatile.Read(ref _background);

    /// <summary>Runs what is queued now; work posted while draining waits for the next frame. Work that throws is reported to the runtime.</summary>
    internal void Drain(Runtime runtime)
    {
        if (runtime.Options.Seed is not null) WaitForBackground();
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { runtime.ReportError(e, "Main-thread work failed"); }
        }
    }

    // Work that never posts back would hold every later frame; past the patience the run goes on
    // without waiting again, and says it may no longer replay.
    void WaitForBackground()
    {
        if (_stoppedWaiting || Background <= 0) return;
        var watch = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (Background > 0)
        {
            if (watch.Elapsed > BackgroundPatience)
            {
                _stoppedWaiting = true;
                Log.Warning($"Background work did not finish within {BackgroundPatience.TotalSeconds:0} s; this run may not replay frame for frame.");
                return;
            }
            spin.SpinOnce();
        }
    }
}
