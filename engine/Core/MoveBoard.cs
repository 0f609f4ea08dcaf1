namespace Engine;

/// <summary>
/// Slots a reader hands to transforms (Transform.PostMoves), each raised when its transform's local
/// position is set, with the list of the raised ones in the order raised: a reader that keeps
/// many positions reads again only the raised ones, then lowers them.
/// </summary>
public sealed class MoveBoard
{
    bool[] _raised = new bool[16];
    // Each slot is in the list at most once, so the list needs no more room than the slots.
    int[] _list = new int[16];

    public int Count { get; private set; }

    public int this[int index] => (uint)index < (uint)Count ? _list[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Makes room for slots below <paramref name="slots"/> at once, so raising them allocates nothing.</summary>
    public void EnsureSlots(int slots)
    {
        if (slots <= _raised.Length) return;
        var size = Math.Max(_raised.Length * 2, slots);
        Array.Resize(ref _raised, size);
        Array.Resize(ref _list, size);
    }

    internal void Raise(int slot)
    {
        if (slot < 0) return;
        EnsureSlots(slot + 1);
        if (_raised[slot]) return;
        _raised[slot] = true;
        _list[Count++] = slot;
    }

    /// <summary>Lowers every raised slot.</summary>
    public void Clear()
    {
        for (var i = 0; i < Count; i++) _raised[_list[i]] = false;
        Count = 0;
    }
}
