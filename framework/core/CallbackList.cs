using System.Collections;

namespace Quenlit;

/// <summary>
/// A list of callbacks (or tasks) that stays sound while it is walked and changed by what it
/// calls: an entry removed during a walk is not reached later in that walk, an entry added
/// during a walk waits for the next one, and nothing is reached twice. Removals during a walk
/// leave a gap that is closed when the outermost walk ends. Not thread-safe: main thread only.
/// </summary>
public sealed class CallbackList<T> : IEnumerable<T?>
{
    struct Slot
    {
        public T? Item;
        public bool Gone;
    }

    readonly List<Slot> _slots = [];
    int _walks;
    int _gaps;

    /// <summary>Live entries.</summary>
    public int Count => _slots.Count - _gaps;

    public void Add(T? item) => _slots.Add(new Slot { Item = item });

    /// <summary>Adds the entry unless an equal one is there; true when added.</summary>
    public bool AddUnique(T? item)
    {
        if (Contains(item)) return false;
        Add(item);
        return true;
    }

    public bool Contains(T? item) => IndexOf(item) >= 0;

    /// <summary>Removes the oldest entry equal to the given one; true when there was one.</summary>
    public bool Remove(T? item)
    {
        var i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    /// <summary>Removes every live entry that matches; returns how many.</summary>
    public int RemoveAll(Func<T?, bool> match)
    {
        var removed = 0;
        for (var i = _slots.Count - 1; i >= 0; i--)
        {
            if (_slots[i].Gone || !match(_slots[i].Item)) continue;
            RemoveAt(i);
            removed++;
        }
        return removed;
    }

    public void Clear()
    {
        if (_walks == 0)
        {
            _slots.Clear();
            _gaps = 0;
            return;
        }
        for (var i = 0; i < _slots.Count; i++)
            if (!_slots[i].Gone) RemoveAt(i);
    }

    /// <summary>The first live entry that matches, or the default.</summary>
    public T? Find(Func<T?, bool> match)
    {
        foreach (var s in _slots)
            if (!s.Gone && match(s.Item)) return s.Item;
        return default;
    }

    /// <summary>
    /// Starts a walk: returns how many slots it covers (entries added later are not covered).
    /// Read each with <see cref="TryGet"/> and end with <see cref="EndWalk"/>, in a finally.
    /// </summary>
    public int BeginWalk()
    {
        _walks++;
        return _slots.Count;
    }

    /// <summary>The entry at a slot of the walk, unless it was removed.</summary>
    public bool TryGet(int slot, out T? item)
    {
        var s = _slots[slot];
        item = s.Item;
        return !s.Gone;
    }

    public void EndWalk()
    {
        if (--_walks > 0 || _gaps == 0) return;
        _slots.RemoveAll(static s => s.Gone);
        _gaps = 0;
    }

    /// <summary>Removes the entry at a slot of the current walk (as <see cref="TryGet"/> numbers them).</summary>
    public void RemoveAt(int slot)
    {
        if (_slots[slot].Gone) return;
        if (_walks == 0)
        {
            _slots.RemoveAt(slot);
            return;
        }
        _slots[slot] = new Slot { Gone = true };
        _gaps++;
    }

    int IndexOf(T? item)
    {
        var cmp = EqualityComparer<T?>.Default;
        for (var i = 0; i < _slots.Count; i++)
            if (!_slots[i].Gone && cmp.Equals(_slots[i].Item, item)) return i;
        return -1;
    }

    public IEnumerator<T?> GetEnumerator()
    {
        foreach (var s in _slots)
            if (!s.Gone) yield return s.Item;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
