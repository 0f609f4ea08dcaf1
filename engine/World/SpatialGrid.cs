using System.Numerics;

namespace Engine;

/// <summary>
/// Objects at points of the world, found by range: square cells over the ground (X and Z), each
/// holding the objects whose point lies in it, the cells kept in square blocks side by side. Adding, moving and removing take effect at once (an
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
        public int CellX, CellZ;
        public int Block;
        public int IndexInCell;
        public int Tag;
    }

    // A cell keeps its members' objects, places and order beside their slots, so a query reads one run of memory.
    struct Member
    {
        public T Item;
        public Vector3 Position;
        public long Order;
        public int Slot;
        public int Tag;
    }

    struct Cell
    {
        public Member[]? Members;
        public int Count;
    }

    // Neighbouring cells lie side by side in a block, so a query looks up a block or two rather
    // than each of its cells.
    sealed class Block
    {
        public readonly Cell[] Cells = new Cell[BlockCells];
        public int Count;
        public long Key;
    }

    struct Found
    {
        public T Item;
        public int Slot;
        public int Tag;
        public Vector3 Position;
    }

    // A find's order and its place among the finds: the finds are sorted by these, which hold no
    // reference, so a move is a plain copy of a few bytes.
    struct Rank : IComparable<Rank>
    {
        public long Order;
        public int At;
        public readonly int CompareTo(Rank other) => Order.CompareTo(other.Order);
    }

    // Coordinates are clamped so the cells of a range can be counted without overflow.
    const int MaxCell = 1 << 29;
    const int BlockShift = 3, BlockSide = 1 << BlockShift, BlockCells = BlockSide * BlockSide;

    readonly float _inverseCell;
    readonly Dictionary<T, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<long, int> _blockOf = [];
    readonly List<Block> _blocks = [];
    readonly Stack<int> _freeBlocks = new();
    // The lists of cells that emptied, for the next cells to open.
    readonly Stack<Member[]> _spareLists = new();
    readonly Stack<int> _freeSlots = new();
    Entry[] _entries = new Entry[16];
    int _usedSlots;
    Found[] _found = new Found[16];
    Rank[] _ranks = new Rank[16];
    // How many finds the last query kept for FoundAt.
    int _kept;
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

    /// <summary>
    /// Places a new object; it comes after every object already in the grid. Returns its handle for
    /// <see cref="MoveAt"/>, good until the object is taken out or the grid cleared.
    /// </summary>
    public int Add(T item, Vector3 position)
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
        e.Tag = 0;
        Enter(slot, Coordinate(position.X), Coordinate(position.Z));
        _slotOf.Add(item, slot);
        return slot;
    }

    /// <summary>Moves an object already in the grid; it keeps its place in the order.</summary>
    public void Move(T item, Vector3 position)
    {
        if (!TryMove(item, position)) throw new InvalidOperationException($"{item} is not in the grid; add it first.");
    }

    /// <summary>As <see cref="Move"/>, for an object that may not be in the grid: false, and nothing done, when it is not.</summary>
    public bool TryMove(T item, Vector3 position)
    {
        CheckFinite(position);
        if (!_slotOf.TryGetValue(item, out var slot)) return false;
        Place(slot, position);
        return true;
    }

    /// <summary>As <see cref="Move"/>, for the object <see cref="Add"/> gave <paramref name="handle"/>, without looking it up.</summary>
    public void MoveAt(int handle, Vector3 position)
    {
        CheckFinite(position);
        if ((uint)handle >= (uint)_usedSlots || _entries[handle].Item is null)
            throw new ArgumentOutOfRangeException(nameof(handle), handle, "No object in the grid has this handle.");
        Place(handle, position);
    }

    void Place(int slot, Vector3 position)
    {
        ref var e = ref _entries[slot];
        e.Position = position;
        int x = Coordinate(position.X), z = Coordinate(position.Z);
        if (x == e.CellX && z == e.CellZ) CellOf(e.Block, x, z).Members![e.IndexInCell].Position = position;
        else
        {
            Leave(slot);
            Enter(slot, x, z);
        }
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
        foreach (var (_, index) in _blockOf)
        {
            var block = _blocks[index];
            foreach (ref var cell in block.Cells.AsSpan())
                if (cell.Members is { } members)
                {
                    Array.Clear(members, 0, cell.Count);
                    _spareLists.Push(members);
                    cell = default;
                }
            block.Count = 0;
            _freeBlocks.Push(index);
        }
        _blockOf.Clear();
        _slotOf.Clear();
        Array.Clear(_found, 0, _kept);
        _kept = 0;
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

    /// <summary>
    /// As <see cref="FindInRange(Vector3, float, List{T})"/>, keeping the finds in the grid instead of a list:
    /// <see cref="FoundAt"/> reads them until the next query, which spares copying them.
    /// </summary>
    public int FindInRange(Vector3 center, float radius)
    {
        Array.Clear(_found, 0, _kept);
        return _kept = Gather(center, radius, flat: false);
    }

    /// <summary>The find at <paramref name="index"/> (in the order added) of the last query that kept its finds.</summary>
    public T FoundAt(int index) =>
        (uint)index < (uint)_kept ? _found[_ranks[index].At].Item : throw new ArgumentOutOfRangeException(nameof(index), index, "Past the last query's finds.");

    /// <summary>As <see cref="FoundAt(int)"/>, with the handle <see cref="Add"/> gave the find.</summary>
    public T FoundAt(int index, out int handle)
    {
        var item = FoundAt(index);
        handle = _found[_ranks[index].At].Slot;
        return item;
    }

    /// <summary>As <see cref="FoundAt(int, out int)"/>, with the point the find was placed at and its tag.</summary>
    public T FoundAt(int index, out int handle, out Vector3 position, out int tag)
    {
        var item = FoundAt(index, out handle);
        ref var f = ref _found[_ranks[index].At];
        position = f.Position;
        tag = f.Tag;
        return item;
    }

    /// <summary>
    /// Keeps a number of the caller's with the object <see cref="Add"/> gave <paramref name="handle"/>
    /// (0 when added), handed back with its finds, so a query's caller need not look the object up.
    /// </summary>
    public void SetTag(int handle, int tag)
    {
        if ((uint)handle >= (uint)_usedSlots || _entries[handle].Item is null)
            throw new ArgumentOutOfRangeException(nameof(handle), handle, "No object in the grid has this handle.");
        ref var e = ref _entries[handle];
        e.Tag = tag;
        CellOf(e.Block, e.CellX, e.CellZ).Members![e.IndexInCell].Tag = tag;
    }

    /// <summary>The handle <see cref="Add"/> gave an object in the grid.</summary>
    public bool TryGetHandle(T item, out int handle) => _slotOf.TryGetValue(item, out handle);

    int Find(Vector3 center, float radius, List<T> results, bool flat)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Array.Clear(_found, 0, _kept);
        _kept = 0;
        var count = Gather(center, radius, flat);
        for (var i = 0; i < count; i++) results.Add(_found[_ranks[i].At].Item);
        // The finds hold no object past the query.
        Array.Clear(_found, 0, count);
        return count;
    }

    // Collects the objects within the radius in _found, ranked by their order in _ranks; returns how many.
    int Gather(Vector3 center, float radius, bool flat)
    {
        if (!(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        var count = 0;
        var r2 = radius * radius;
        int x0 = Coordinate(center.X - radius), x1 = Coordinate(center.X + radius);
        int z0 = Coordinate(center.Z - radius), z1 = Coordinate(center.Z + radius);
        int bx0 = x0 >> BlockShift, bx1 = x1 >> BlockShift, bz0 = z0 >> BlockShift, bz1 = z1 >> BlockShift;
        // A range wider than the crowd: every occupied block is fewer to look at than the range's blocks.
        if ((long)(bx1 - bx0 + 1) * (bz1 - bz0 + 1) > _blockOf.Count)
        {
            foreach (var (_, index) in _blockOf)
                foreach (ref var cell in _blocks[index].Cells.AsSpan())
                    if (cell.Count > 0) count = Scan(ref cell, center, r2, flat, count);
        }
        else
        {
            for (var bz = bz0; bz <= bz1; bz++)
                for (var bx = bx0; bx <= bx1; bx++)
                {
                    if (!_blockOf.TryGetValue(Key(bx, bz), out var index)) continue;
                    var cells = _blocks[index].Cells;
                    int xa = Math.Max(x0, bx << BlockShift), xb = Math.Min(x1, (bx << BlockShift) + BlockSide - 1);
                    int za = Math.Max(z0, bz << BlockShift), zb = Math.Min(z1, (bz << BlockShift) + BlockSide - 1);
                    for (var z = za; z <= zb; z++)
                        for (var x = xa; x <= xb; x++)
                        {
                            ref var cell = ref cells[CellIndex(x, z)];
                            if (cell.Count > 0) count = Scan(ref cell, center, r2, flat, count);
                        }
                }
        }
        SortByOrder(_ranks.AsSpan(0, count));
        return count;
    }

    // A query finds a handful: sorting them in place by insertion beats the general sort's calls.
    static void SortByOrder(Span<Rank> found)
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

    int Scan(ref Cell cell, Vector3 center, float r2, bool flat, int count)
    {
        var members = cell.Members!;
        for (var i = 0; i < cell.Count; i++)
        {
            ref var m = ref members[i];
            var d = m.Position - center;
            var d2 = flat ? d.X * d.X + d.Z * d.Z : d.LengthSquared();
            if (d2 > r2) continue;
            if (count == _found.Length)
            {
                Array.Resize(ref _found, _found.Length * 2);
                Array.Resize(ref _ranks, _found.Length);
            }
            _found[count] = new Found { Item = m.Item, Slot = m.Slot, Tag = m.Tag, Position = m.Position };
            _ranks[count] = new Rank { Order = m.Order, At = count };
            count++;
        }
        return count;
    }

    ref Cell CellOf(int block, int x, int z) => ref _blocks[block].Cells[CellIndex(x, z)];

    void Enter(int slot, int x, int z)
    {
        var key = Key(x >> BlockShift, z >> BlockShift);
        if (!_blockOf.TryGetValue(key, out var index))
        {
            if (_freeBlocks.Count > 0) index = _freeBlocks.Pop();
            else
            {
                index = _blocks.Count;
                _blocks.Add(new Block());
            }
            _blocks[index].Key = key;
            _blockOf.Add(key, index);
        }
        ref var e = ref _entries[slot];
        var block = _blocks[index];
        ref var c = ref block.Cells[CellIndex(x, z)];
        c.Members ??= _spareLists.Count > 0 ? _spareLists.Pop() : new Member[8];
        if (c.Count == c.Members.Length) Array.Resize(ref c.Members, c.Count * 2);
        e.CellX = x;
        e.CellZ = z;
        e.Block = index;
        e.IndexInCell = c.Count;
        c.Members[c.Count++] = new Member { Item = e.Item!, Position = e.Position, Order = e.Order, Slot = slot, Tag = e.Tag };
        block.Count++;
    }

    void Leave(int slot)
    {
        ref var e = ref _entries[slot];
        var block = _blocks[e.Block];
        ref var c = ref block.Cells[CellIndex(e.CellX, e.CellZ)];
        var members = c.Members!;
        var last = members[--c.Count];
        members[e.IndexInCell] = last;
        _entries[last.Slot].IndexInCell = e.IndexInCell;
        members[c.Count] = default;
        if (c.Count == 0)
        {
            _spareLists.Push(members);
            c.Members = null;
        }
        if (--block.Count > 0) return;
        _blockOf.Remove(block.Key);
        _freeBlocks.Push(e.Block);
    }

    static int CellIndex(int x, int z) => (x & (BlockSide - 1)) | ((z & (BlockSide - 1)) << BlockShift);

    int Coordinate(float v) => (int)Math.Clamp(MathF.Floor(v * _inverseCell), -MaxCell, MaxCell);

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    static void CheckFinite(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            throw new ArgumentOutOfRangeException(nameof(p), p, "A grid's objects need a finite position.");
    }
}
