using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work finished on a worker thread comes back here and runs on the main thread at the start of
/// the next frame. The only locked structure the frame loop touches.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public int Pending => _queue.Count;

    /// <summary>Runs what is queued now; work posted while draining waits for the next frame. Work that throws is reported to the runtime.</summary>
    internal void Drain(Runtime runtime)
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { runtime.ReportError(e, "Main-thread work failed"); }
        }
    }
}
