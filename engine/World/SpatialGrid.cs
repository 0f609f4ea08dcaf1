using System.Numerics;

namespace Engine;

/// <summary>
/// Objects at points of the world, found by range: square cells over the ground (X and Z), each
/// holding the objects whose point lies in it. Adding, moving and removing take effect at once (an
/// object placed this frame is found this frame) and cost a few look-ups; a query looks only at the
/// cells the range covers. Results come in the order the objects were added (one removed and added
/// again counts as new), so a random choice among them is the same on every run. Nothing is
/// allocated once the grid has held its largest crowd. Not thread-safe.
/// </summary>
public sealed class SpatialGrid<T> where T : class
{
    struct Entry
    {
        public T? Item;
        public Vector3 Position;
        public long Order;
        public long Key;
        public int Cell;
        public int IndexInCell;
    }

    // A cell keeps its members' places and order beside their slots, so a query reads one run of memory.
    struct Member
    {
        public Vector3 Position;
        public long Order;
        public int Slot;
    }

    sealed class Cell
    {
        public Member[] Members = new Member[8];
        public int Count;
    }

    struct Found : IComparable<Found>
    {
        public long Order;
        public int Slot;
        public readonly int CompareTo(Found other) => Order.CompareTo(other.Order);
    }

    // Coordinates are clamped so the cells of a range can be counted without overflow.
    const int MaxCell = 1 << 29;

    readonly float _inverseCell;
    readonly Dictionary<T, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<long, int> _cellOf = [];
    readonly List<Cell> _cells = [];
    readonly Stack<int> _freeCells = new();
    readonly Stack<int> _freeSlots = new();
    Entry[] _entries = new Entry[16];
    int _usedSlots;
    Found[] _found = new Found[16];
    long _nextOrder;

    public SpatialGrid(float cellSize)
    {
        if (!(cellSize > 0) || !float.IsFinite(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A grid's cells need a positive, finite size.");
        CellSize = cellSize;
        _inverseCell = 1f / cellSize;
    }

    /// <summary>The side of a cell; about the radius most queries ask for works well.</summary>
    public float CellSize { get; }

    public int Count => _slotOf.Count;

    public bool Contains(T item) => _slotOf.ContainsKey(item);

    /// <summary>The point an object was last placed at.</summary>
    public bool TryGetPosition(T item, out Vector3 position)
    {
        if (_slotOf.TryGetValue(item, out var slot))
        {
            position = _entries[slot].Position;
            return true;
        }
        position = default;
        return false;
    }

    /// <summary>Places a new object; it comes after every object already in the grid.</summary>
    public void Add(T item, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(item);
        CheckFinite(position);
        if (_slotOf.ContainsKey(item)) throw new InvalidOperationException($"{item} is in the grid already; move it instead.");
        int slot;
        if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
        else
        {
            if (_usedSlots == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            slot = _usedSlots++;
        }
        ref var e = ref _entries[slot];
        e.Item = item;
        e.Position = position;
        e.Order = _nextOrder++;
        Enter(slot, CellKey(position));
        _slotOf.Add(item, slot);
    }

    /// <summary>Moves an object already in the grid; it keeps its place in the order.</summary>
    public void Move(T item, Vector3 position)
    {
        CheckFinite(position);
        if (!_slotOf.TryGetValue(item, out var slot)) throw new InvalidOperationException($"{item} is not in the grid; add it first.");
        ref var e = ref _entries[slot];
        e.Position = position;
        var key = CellKey(position);
        if (key == e.Key)
        {
            _cells[e.Cell].Members[e.IndexInCell].Position = position;
            return;
        }
        Leave(slot);
        Enter(slot, key);
    }

    /// <summary>Takes an object out; false when it was not in the grid.</summary>
    public bool Remove(T item)
    {
        if (!_slotOf.Remove(item, out var slot)) return false;
        Leave(slot);
        _entries[slot].Item = null;
        _freeSlots.Push(slot);
        return true;
    }

    public void Clear()
    {
        foreach (var (_, cell) in _cellOf)
        {
            _cells[cell].Count = 0;
            _freeCells.Push(cell);
        }
        _cellOf.Clear();
        _slotOf.Clear();
        Array.Clear(_entries, 0, _usedSlots);
        _usedSlots = 0;
        _freeSlots.Clear();
    }

    /// <summary>
    /// Fills <paramref name="results"/> (emptied first) with the objects at most
    /// <paramref name="radius"/> from <paramref name="center"/>, in the order they were added; returns how many.
    /// </summary>
    public int FindInRange(Vector3 center, float radius, List<T> results) => Find(center, radius, results, flat: false);

    /// <summary>As <see cref="FindInRange"/>, measuring along the ground only (heights are ignored).</summary>
    public int FindInRangeXZ(Vector3 center, float radius, List<T> results) => Find(center, radius, results, flat: true);

    int Find(Vector3 center, float radius, List<T> results, bool flat)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        var count = 0;
        var r2 = radius * radius;
        long x0 = Coordinate(center.X - radius), x1 = Coordinate(center.X + radius);
        long z0 = Coordinate(center.Z - radius), z1 = Coordinate(center.Z + radius);
        // A range wider than the crowd: every occupied cell is fewer to look at than the range's cells.
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > _cellOf.Count)
        {
            foreach (var (_, cell) in _cellOf) count = Scan(_cells[cell], center, r2, flat, count);
        }
        else
        {
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                    if (_cellOf.TryGetValue(Key((int)x, (int)z), out var cell)) count = Scan(_cells[cell], center, r2, flat, count);
        }
        SortByOrder(_found.AsSpan(0, count));
        for (var i = 0; i < count; i++) results.Add(_entries[_found[i].Slot].Item!);
        return count;
    }

    // A query finds a handful: sorting them in place by insertion beats the general sort's calls.
    static void SortByOrder(Span<Found> found)
    {
        if (found.Length > 32)
        {
            found.Sort();
            return;
        }
        for (var i = 1; i < found.Length; i++)
        {
            var f = found[i];
            var j = i - 1;
            for (; j >= 0 && found[j].Order > f.Order; j--) found[j + 1] = found[j];
            found[j + 1] = f;
        }
    }

    int Scan(Cell cell, Vector3 center, float r2, bool flat, int count)
    {
        var members = cell.Members;
        for (var i = 0; i < cell.Count; i++)
        {
            ref var m = ref members[i];
            var d = m.Position - center;
            var d2 = flat ? d.X * d.X + d.Z * d.Z : d.LengthSquared();
            if (d2 > r2) continue;
            if (count == _found.Length) Array.Resize(ref _found, _found.Length * 2);
            _found[count++] = new Found { Order = m.Order, Slot = m.Slot };
        }
        return count;
    }

    void Enter(int slot, long key)
    {
        if (!_cellOf.TryGetValue(key, out var cell))
        {
            if (_freeCells.Count > 0) cell = _freeCells.Pop();
            else
            {
                cell = _cells.Count;
                _cells.Add(new Cell());
            }
            _cellOf.Add(key, cell);
        }
        ref var e = ref _entries[slot];
        var c = _cells[cell];
        if (c.Count == c.Members.Length) Array.Resize(ref c.Members, c.Count * 2);
        e.Key = key;
        e.Cell = cell;
        e.IndexInCell = c.Count;
        c.Members[c.Count++] = new Member { Position = e.Position, Order = e.Order, Slot = slot };
    }

    void Leave(int slot)
    {
        ref var e = ref _entries[slot];
        var c = _cells[e.Cell];
        var last = c.Members[--c.Count];
        c.Members[e.IndexInCell] = last;
        _entries[last.Slot].IndexInCell = e.IndexInCell;
        if (c.Count > 0) return;
        // An empty cell goes back to the spares, its list kept for the next cell to open.
        _cellOf.Remove(e.Key);
        _freeCells.Push(e.Cell);
    }

    long CellKey(Vector3 p) => Key(Coordinate(p.X), Coordinate(p.Z));

    int Coordinate(float v) => (int)Math.Clamp(MathF.Floor(v * _inverseCell), -MaxCell, MaxCell);

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    static void CheckFinite(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            throw new ArgumentOutOfRangeException(nameof(p), p, "A grid's objects need a finite position.");
    }
}
