using System.Collections;

namespace Quenlit;

/// <summary>
/// A list of callbacks (or tasks) that stays sound while it is walked and changed by what it
/// calls: an entry removed during a walk is not reached later in that walk, an entry added
/// during a walk waits for the next one, and nothing is reached twice. Removals during a walk
/// leave a gap that is closed when the outermost walk ends. Not thread-safe: main thread only.
/// An indexed list also knows where each entry is, so finding or removing one does not search
/// the list; its gaps are closed once they are as many as the entries.
/// </summary>
public sealed class CallbackList<T> : IEnumerable<T?> where T : class
{
    struct Slot
    {
        public T? Item;
        public bool Gone;
        // The next slot holding an equal entry, in an indexed list; -1 for none.
        public int Next;
    }

    // The oldest and the newest slot of each entry; the slots between are linked by Next.
    readonly Dictionary<T, (int First, int Last)>? _where;
    readonly List<Slot> _slots = [];
    int _walks;
    int _gaps;

    public CallbackList() { }

    public CallbackList(bool indexed)
    {
        if (indexed) _where = [];
    }

    /// <summary>Live entries.</summary>
    public int Count => _slots.Count - _gaps;

    public void Add(T? item)
    {
        _slots.Add(new Slot { Item = item, Next = -1 });
        if (_where is not null && item is not null) Link(item, _slots.Count - 1);
    }

    // Puts a slot at the end of its entry's chain.
    void Link(T item, int at)
    {
        if (_where!.TryGetValue(item, out var span))
        {
            var last = _slots[span.Last];
            last.Next = at;
            _slots[span.Last] = last;
            _where[item] = (span.First, at);
        }
        else _where[item] = (at, at);
    }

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

    /// <summary>Removes every entry equal to the given one; returns how many.</summary>
    public int RemoveEvery(T? item)
    {
        if (_where is null || item is null)
        {
            var cmp = EqualityComparer<T?>.Default;
            var count = 0;
            for (var i = _slots.Count - 1; i >= 0; i--)
                if (!_slots[i].Gone && cmp.Equals(_slots[i].Item, item))
                {
                    RemoveAt(i);
                    count++;
                }
            return count;
        }
        if (!_where.Remove(item, out var span)) return 0;
        var removed = 0;
        for (var i = span.First; i >= 0; i = _slots[i].Next)
        {
            var s = _slots[i];
            s.Gone = true;
            s.Item = null;
            _slots[i] = s;
            _gaps++;
            removed++;
        }
        CloseGaps();
        return removed;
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
        _where?.Clear();
        if (_walks == 0)
        {
            _slots.Clear();
            _gaps = 0;
            return;
        }
        for (var i = 0; i < _slots.Count; i++)
            if (!_slots[i].Gone)
            {
                _slots[i] = new Slot { Gone = true, Next = -1 };
                _gaps++;
            }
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
        if (_where is not null) CloseGaps();
        else
        {
            _slots.RemoveAll(static s => s.Gone);
            _gaps = 0;
        }
    }

    /// <summary>Removes the entry at a slot of the current walk (as <see cref="TryGet"/> numbers them).</summary>
    public void RemoveAt(int slot)
    {
        var s = _slots[slot];
        if (s.Gone) return;
        if (_where is null && _walks == 0)
        {
            _slots.RemoveAt(slot);
            return;
        }
        if (_where is not null && s.Item is not null) Unlink(s.Item, slot);
        _slots[slot] = new Slot { Gone = true, Next = -1 };
        _gaps++;
        if (_where is not null) CloseGaps();
    }

    // Takes a slot out of its entry's chain.
    void Unlink(T item, int slot)
    {
        var span = _where![item];
        var next = _slots[slot].Next;
        if (span.First == slot)
        {
            if (next < 0) _where.Remove(item);
            else _where[item] = (next, span.Last);
            return;
        }
        var before = span.First;
        while (_slots[before].Next != slot) before = _slots[before].Next;
        var b = _slots[before];
        b.Next = next;
        _slots[before] = b;
        if (span.Last == slot) _where[item] = (span.First, before);
    }

    // An indexed list keeps its gaps (slots do not move under the index) until they are as many
    // as the entries and no walk is under way; then it closes them and indexes afresh.
    void CloseGaps()
    {
        if (_walks > 0 || _gaps == 0 || _gaps < _slots.Count - _gaps) return;
        var w = 0;
        _where!.Clear();
        for (var r = 0; r < _slots.Count; r++)
        {
            var s = _slots[r];
            if (s.Gone) continue;
            s.Next = -1;
            _slots[w] = s;
            if (s.Item is not null) Link(s.Item, w);
            w++;
        }
        _slots.RemoveRange(w, _slots.Count - w);
        _gaps = 0;
    }

    int IndexOf(T? item)
    {
        if (_where is not null && item is not null) return _where.TryGetValue(item, out var span) ? span.First : -1;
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
