using System.Runtime.CompilerServices;
using Engine;

namespace Quenlit;

/// <summary>
/// Process-wide state that holds what a runtime made (listeners, pools, singletons, registries)
/// registers here how to forget it; the current runtime's shutdown runs each once, so nothing of a
/// finished runtime outlives it.
/// </summary>
public static class RuntimeScope
{
    // Weak on the runtime: the registry must not keep a finished one alive itself.
    static readonly ConditionalWeakTable<Runtime, List<Action>> _byRuntime = new();

    /// <summary>Runs <paramref name="forget"/> when the current runtime shuts down; registering the same delegate again does nothing.</summary>
    public static void ForgetAtShutdown(Action forget)
    {
        if (!Runtime.HasCurrent) return;
        var rt = Runtime.Current;
        if (!_byRuntime.TryGetValue(rt, out var list))
        {
            list = [];
            _byRuntime.Add(rt, list);
            rt.Stopped += () => Forget(list);
        }
        if (!list.Contains(forget)) list.Add(forget);
    }

    static void Forget(List<Action> list)
    {
        // Newest first, as they were taken on; one failing does not keep the others from theirs.
        // One forgetting may touch another piece again (a reset asking the per-frame hub to drop
        // a callback finds the hub anew), which registers it again: that is forgotten too.
        for (var guard = 0; list.Count > 0 && guard < 10_000; guard++)
        {
            var forget = list[^1];
            list.RemoveAt(list.Count - 1);
            try { forget(); }
            catch (Exception e) { CaughtErrors.Report(e, "RuntimeScope: forgetting at shutdown failed"); }
        }
        list.Clear();
    }
}
