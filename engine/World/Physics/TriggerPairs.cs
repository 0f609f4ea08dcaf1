namespace Engine;

internal enum TriggerEvent { Enter, Stay, Exit }

/// <summary>
/// The overlapping pairs of this fixed step against the last one's, as enter, stay and exit
/// events. Shared by the 3D and the 2D triggers.
/// </summary>
internal sealed class TriggerPairs<T> where T : Behaviour
{
    Dictionary<long, (T A, T B)> _now = [], _before = [];
    readonly List<(T A, T B, TriggerEvent Kind)> _events = [];

    public static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public void Begin()
    {
        (_now, _before) = (_before, _now);
        _now.Clear();
    }

    public bool Has(long key) => _now.ContainsKey(key);

    public void Add(long key, T a, T b) => _now[key] = (a, b);

    /// <summary>
    /// Tells both objects of every pair, each behaviour on them that takes <typeparamref name="TReceiver"/>.
    /// The event list is made before any receiver runs, so receivers may add, remove or destroy volumes.
    /// </summary>
    public void Deliver<TReceiver>(Action<TReceiver, T, TriggerEvent> call, Func<TriggerEvent, string> hookName) where TReceiver : class
    {
        _events.Clear();
        foreach (var (key, pair) in _now) _events.Add((pair.A, pair.B, _before.Remove(key) ? TriggerEvent.Stay : TriggerEvent.Enter));
        foreach (var pair in _before.Values) _events.Add((pair.A, pair.B, TriggerEvent.Exit));
        _before.Clear();
        for (var i = 0; i < _events.Count; i++)
        {
            var (a, b, kind) = _events[i];
            To(a.Owner, b, kind, call, hookName);
            To(b.Owner, a, kind, call, hookName);
        }
        _events.Clear();
    }

    static void To<TReceiver>(SceneObject target, T other, TriggerEvent kind, Action<TReceiver, T, TriggerEvent> call, Func<TriggerEvent, string> hookName) where TReceiver : class
    {
        if (target.IsDestroyed) return;
        var list = target.BehaviourList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not TReceiver r || !list[i].IsActiveAndEnabled) continue;
            try { call(r, other, kind); }
            catch (Exception e)
            {
                if (target.Runtime is { } rt) rt.ReportError(e, $"{list[i]}: {hookName(kind)} failed");
                else Log.Error($"{list[i]}: {hookName(kind)} failed: {e.Message}", e);
            }
        }
    }
}
