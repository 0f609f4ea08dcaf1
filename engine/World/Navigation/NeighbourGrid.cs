using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The navigation world's neighbour search: agents in square cells, each cell known by a hash of
/// its place. A search looks at the 3 x 3 cells round an agent, each through its hash, so agents
/// of another cell with the same hash are looked at too (and those near enough count, twice where
/// both cells are in the 3 x 3). Over a field of moderate size the cells are laid out densely and a
/// row of three is read in one run, with the few cells that share a hash with a near one merged as
/// the hash would have them; elsewhere a hash table holds them. Both find the same agents in the
/// same order.
/// </summary>
sealed class NeighbourGrid
{
    // Agents on the mesh sorted by cell (dense) or bucket (hashed), each run the later agent first.
    int[] _start = [];
    Vector3[] _cellPos = [];
    int[] _cellAgent = [];
    int[] _cellKey = [];
    int[] _keyOf = [];
    int[] _cellX = [];
    int[] _cellZ = [];
    bool[] _on = [];
    float _reachSq;

    // The last build's cells and agents, and per cell of this dense field whether what it holds
    // differs from then (an agent came, went, moved or changed); true only while they can be told.
    int[] _lastX = [];
    int[] _lastZ = [];
    bool[] _wasOn = [];
    int _lastCount;
    float _lastCell = float.NaN;
    bool[] _stirred = [];
    bool _quiet;

    // The runs of this step; the dense layout's origin cell and size, none wide when the hash table is used.
    int _runs;
    int _gx, _gz, _gw, _gh;

    // Over a rectangle of cells (for one cell size): those sharing their hash with a cell at most
    // three away, which a search must merge with theirs; and per cell whether it or one beside it
    // in its row is such a cell. Farther cells of the same hash hold none near enough to count.
    float _aliasCell = float.NaN;
    int _ax, _az, _aw, _ah;
    bool[] _aliasRow = [];
    readonly Dictionary<int, int[]> _aliases = [];
    readonly List<int> _aliasCells = [];

    /// <summary>How far (cells, either way) a shared hash can bring in an agent near enough to count.</summary>
    const int AliasReach = 3;

    /// <summary>A margin of cells kept round the field when the hashes are checked, so they are checked seldom.</summary>
    const int AliasMargin = 8;

    /// <summary>Dense only while the field's cells number at most this many per agent (and a floor).</summary>
    const int DensePerAgent = 16;
    const int DenseFloor = 4096;
    const int AliasCheckMax = 1 << 18;

    /// <summary>Cells farther out than this from the origin are left to the hash table.</summary>
    const int DenseCoordinate = 1 << 28;

    /// <summary>Whether this step's layout is the dense one.</summary>
    internal bool Dense => _gw > 0;

    public static int Hash(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & int.MaxValue;

    public void Build(ReadOnlySpan<Vector3> pos, ReadOnlySpan<bool> onMesh, float cell) => Build(pos, onMesh, cell, []);

    /// <summary>
    /// As the plain build; <paramref name="changed"/> tells, per agent, whether it differs from the
    /// last build (moved, came or changed; agents gone are those beyond the count), so that
    /// <see cref="Quiet"/> can tell which agents would find what they found then. Empty: not known.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> pos, ReadOnlySpan<bool> onMesh, float cell, ReadOnlySpan<bool> changed)
    {
        var n = pos.Length;
        if (_cellX.Length < n)
        {
            var size = Math.Max(n, _cellX.Length * 2);
            _cellPos = new Vector3[size];
            _cellAgent = new int[size];
            _cellKey = new int[size];
            _keyOf = new int[size];
            Array.Resize(ref _cellX, size);
            Array.Resize(ref _cellZ, size);
            Array.Resize(ref _on, size);
            Array.Resize(ref _lastX, size);
            Array.Resize(ref _lastZ, size);
            Array.Resize(ref _wasOn, size);
        }
        (_lastX, _cellX) = (_cellX, _lastX);
        (_lastZ, _cellZ) = (_cellZ, _lastZ);
        (_wasOn, _on) = (_on, _wasOn);
        _reachSq = cell * cell;
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        for (var i = 0; i < n; i++)
        {
            var x = (int)MathF.Floor(pos[i].X / cell);
            var z = (int)MathF.Floor(pos[i].Z / cell);
            _cellX[i] = x;
            _cellZ[i] = z;
            _on[i] = onMesh[i];
            if (!onMesh[i]) continue;
            x0 = Math.Min(x0, x);
            z0 = Math.Min(z0, z);
            x1 = Math.Max(x1, x);
            z1 = Math.Max(z1, z);
        }
        // A margin of one cell round the agents' cells holds every cell a search looks at.
        var w = (long)x1 - x0 + 3;
        var h = (long)z1 - z0 + 3;
        var dense = x0 <= x1 && w * h <= Math.Max(DenseFloor, (long)DensePerAgent * n)
            && Math.Max(Math.Abs((long)x0), Math.Abs((long)x1)) < DenseCoordinate && Math.Max(Math.Abs((long)z0), Math.Abs((long)z1)) < DenseCoordinate
            && CheckAliases(x0 - 1, z0 - 1, (int)w, (int)h, cell);
        if (dense) BuildDense(pos, onMesh, x0 - 1, z0 - 1, (int)w, (int)h);
        else BuildHashed(pos, onMesh);
        // Cells of another size hold other agents: nothing is known to be as it was.
        _quiet = dense && cell == _lastCell && changed.Length == n;
        if (_quiet) Stir(onMesh, changed);
        _lastCell = cell;
        _lastCount = n;
    }

    /// <summary>Marks the cells whose agents differ from the last build's: where a changed agent was and is, and where one gone was.</summary>
    void Stir(ReadOnlySpan<bool> onMesh, ReadOnlySpan<bool> changed)
    {
        var cells = _gw * _gh;
        if (_stirred.Length < cells) _stirred = new bool[Math.Max(cells, _stirred.Length * 2)];
        Array.Clear(_stirred, 0, cells);
        var n = changed.Length;
        for (var i = 0; i < n; i++)
        {
            if (!changed[i]) continue;
            if (i < _lastCount && _wasOn[i]) Stir(_lastX[i], _lastZ[i]);
            if (onMesh[i]) Stir(_cellX[i], _cellZ[i]);
        }
        for (var i = n; i < _lastCount; i++)
            if (_wasOn[i]) Stir(_lastX[i], _lastZ[i]);
        // A search through a cell sharing its hash reads farther cells: never taken as quiet.
        foreach (var at in _aliasCells) Stir(at % _aw + _ax, at / _aw + _az);
    }

    void Stir(int x, int z)
    {
        // A cell off this field is in no search of this build.
        x -= _gx;
        z -= _gz;
        if (x >= 0 && x < _gw && z >= 0 && z < _gh) _stirred[z * _gw + x] = true;
    }

    /// <summary>
    /// Whether agent i, unchanged itself, would find what it found in the last build: none of the
    /// cells its search reads holds anything new (a cell sharing its hash with a near one counts as new).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Quiet(int i)
    {
        if (!_quiet) return false;
        var at = (_cellZ[i] - _gz) * _gw + _cellX[i] - _gx;
        var stirred = _stirred;
        return !(stirred[at - _gw - 1] || stirred[at - _gw] || stirred[at - _gw + 1]
            || stirred[at - 1] || stirred[at] || stirred[at + 1]
            || stirred[at + _gw - 1] || stirred[at + _gw] || stirred[at + _gw + 1]);
    }

    /// <summary>
    /// Whether, of the cells round agent i that hold anything new, none holds an agent near enough
    /// to find that touches it (by <paramref name="radius"/>, per agent); false unless known.
    /// </summary>
    public bool StaysClear(int i, Vector3 p, ReadOnlySpan<float> radius)
    {
        if (!_quiet) return false;
        var x = _cellX[i];
        var z = _cellZ[i];
        var own = radius[i];
        for (var dz = -1; dz <= 1; dz++)
        {
            // A cell sharing its hash brings in agents of another: left to the full search.
            if (_aliasRow[(z + dz - _az) * _aw + x - _ax]) return false;
            var row = (z + dz - _gz) * _gw + x - _gx;
            for (var c = row - 1; c <= row + 1; c++)
            {
                if (!_stirred[c]) continue;
                for (int s = _start[c], end = _start[c + 1]; s < end; s++)
                {
                    var j = _cellAgent[s];
                    var dSq = FlatDistanceSquared(p, _cellPos[s]);
                    if (j != i && dSq < _reachSq && Touches(own + radius[j], dSq)) return false;
                }
            }
        }
        return true;
    }

    /// <summary>Whether two agents whose radii sum to <paramref name="min"/> are near enough to touch (the separation's test).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Touches(float min, float distSq)
    {
        var touch = min * 1.05f + 0.01f;
        return distSq < touch * touch;
    }

    void BuildDense(ReadOnlySpan<Vector3> pos, ReadOnlySpan<bool> onMesh, int gx, int gz, int gw, int gh)
    {
        (_gx, _gz, _gw, _gh) = (gx, gz, gw, gh);
        Count(gw * gh);
        for (var i = 0; i < pos.Length; i++)
            if (onMesh[i]) _start[(_cellZ[i] - gz) * gw + _cellX[i] - gx]++;
        Place(pos, onMesh, useKey: false);
    }

    void BuildHashed(ReadOnlySpan<Vector3> pos, ReadOnlySpan<bool> onMesh)
    {
        _gw = 0;
        var n = pos.Length;
        var size = 16;
        while (size < n * 2) size <<= 1;
        Count(size);
        for (var i = 0; i < n; i++)
        {
            // One off the mesh is in no cell, so it is never found.
            if (!onMesh[i]) continue;
            var key = Hash(_cellX[i], _cellZ[i]);
            _keyOf[i] = key;
            _start[key & (size - 1)]++;
        }
        Place(pos, onMesh, useKey: true);
    }

    void Count(int runs)
    {
        _runs = runs;
        if (_start.Length < runs + 1) _start = new int[Math.Max(runs + 1, _start.Length * 2)];
        Array.Clear(_start, 0, runs + 1);
    }

    /// <summary>Turns the counts into run ends, then fills each run from its end, first agent last.</summary>
    void Place(ReadOnlySpan<Vector3> pos, ReadOnlySpan<bool> onMesh, bool useKey)
    {
        var sum = 0;
        for (var r = 0; r < _runs; r++) _start[r] = sum += _start[r];
        _start[_runs] = sum;
        var mask = _runs - 1;
        for (var i = 0; i < pos.Length; i++)
        {
            if (!onMesh[i]) continue;
            var r = useKey ? _keyOf[i] & mask : (_cellZ[i] - _gz) * _gw + _cellX[i] - _gx;
            var s = --_start[r];
            _cellPos[s] = pos[i];
            _cellAgent[s] = i;
            if (useKey) _cellKey[s] = _keyOf[i];
        }
    }

    /// <summary>
    /// Whether every cell of the rectangle is known for the hashes it shares with near cells; works
    /// them out over a wider one when not (false when that is too wide to check).
    /// </summary>
    bool CheckAliases(int x0, int z0, int w, int h, float cell)
    {
        if (cell == _aliasCell && x0 >= _ax && z0 >= _az && x0 + w <= _ax + _aw && z0 + h <= _az + _ah) return true;
        var ax = x0 - AliasMargin;
        var az = z0 - AliasMargin;
        var aw = w + 2 * AliasMargin;
        var ah = h + 2 * AliasMargin;
        if ((long)aw * ah > AliasCheckMax) return false;
        _aliasCell = cell;
        (_ax, _az, _aw, _ah) = (ax, az, aw, ah);
        _aliases.Clear();
        _aliasCells.Clear();
        if (_aliasRow.Length < aw * ah) _aliasRow = new bool[aw * ah];
        Array.Clear(_aliasRow, 0, aw * ah);
        var partners = new List<int>();
        for (var z = az; z < az + ah; z++)
            for (var x = ax; x < ax + aw; x++)
            {
                var key = Hash(x, z);
                partners.Clear();
                for (var b = -AliasReach; b <= AliasReach; b++)
                    for (var a = -AliasReach; a <= AliasReach; a++)
                    {
                        var px = x + a;
                        var pz = z + b;
                        if ((a != 0 || b != 0) && px >= ax && px < ax + aw && pz >= az && pz < az + ah && Hash(px, pz) == key)
                            partners.Add((pz - az) * aw + px - ax);
                    }
                if (partners.Count == 0) continue;
                var at = (z - az) * aw + x - ax;
                _aliases[at] = [.. partners];
                _aliasCells.Add(at);
                for (var d = -1; d <= 1; d++)
                    if (x + d >= ax && x + d < ax + aw) _aliasRow[at + d] = true;
            }
        return true;
    }

    /// <summary>The agents nearest agent i within one cell, nearest first; how many there are.</summary>
    public int Nearest(int i, Vector3 p, Span<int> near, Span<float> nearSq)
    {
        var x = _cellX[i];
        var z = _cellZ[i];
        var count = 0;
        if (_gw == 0)
        {
            var mask = _runs - 1;
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    var key = Hash(x + dx, z + dz);
                    var b = key & mask;
                    for (int s = _start[b], end = _start[b + 1]; s < end; s++)
                    {
                        if (_cellKey[s] != key) continue;
                        var j = _cellAgent[s];
                        if (j != i) Offer(j, FlatDistanceSquared(p, _cellPos[s]), _reachSq, near, nearSq, ref count);
                    }
                }
            return count;
        }
        for (var dz = -1; dz <= 1; dz++)
        {
            var row = (z + dz - _gz) * _gw + x - _gx;
            var at = (z + dz - _az) * _aw + x - _ax;
            if (!_aliasRow[at])
            {
                Scan(i, p, _start[row - 1], _start[row + 2], near, nearSq, ref count);
                continue;
            }
            for (var dx = -1; dx <= 1; dx++)
            {
                if (_aliases.TryGetValue(at + dx, out var partners)) Merge(i, p, row + dx, partners, near, nearSq, ref count);
                else Scan(i, p, _start[row + dx], _start[row + dx + 1], near, nearSq, ref count);
            }
        }
        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Scan(int i, Vector3 p, int from, int to, Span<int> near, Span<float> nearSq, ref int count)
    {
        for (var s = from; s < to; s++)
        {
            var j = _cellAgent[s];
            if (j != i) Offer(j, FlatDistanceSquared(p, _cellPos[s]), _reachSq, near, nearSq, ref count);
        }
    }

    /// <summary>A cell and the near cells of its hash, read as one, later agent first.</summary>
    void Merge(int i, Vector3 p, int cell, int[] partners, Span<int> near, Span<float> nearSq, ref int count)
    {
        Span<int> from = stackalloc int[partners.Length + 1];
        Span<int> to = stackalloc int[partners.Length + 1];
        var runs = 0;
        from[runs] = _start[cell];
        to[runs++] = _start[cell + 1];
        foreach (var q in partners)
        {
            // From the rectangle's place to the field's; cells off the field hold no agents.
            var px = q % _aw + _ax - _gx;
            var pz = q / _aw + _az - _gz;
            if (px < 0 || px >= _gw || pz < 0 || pz >= _gh) continue;
            var c = pz * _gw + px;
            from[runs] = _start[c];
            to[runs++] = _start[c + 1];
        }
        while (true)
        {
            var pick = -1;
            for (var r = 0; r < runs; r++)
                if (from[r] < to[r] && (pick < 0 || _cellAgent[from[r]] > _cellAgent[from[pick]])) pick = r;
            if (pick < 0) return;
            var s = from[pick]++;
            var j = _cellAgent[s];
            if (j != i) Offer(j, FlatDistanceSquared(p, _cellPos[s]), _reachSq, near, nearSq, ref count);
        }
    }

    /// <summary>Takes agent j into the list if among the nearest so far; the farthest falls off a full list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Offer(int j, float dSq, float reachSq, Span<int> near, Span<float> nearSq, ref int count)
    {
        if (dSq >= reachSq || (count == near.Length && dSq >= nearSq[count - 1])) return;
        var k = count < near.Length ? count++ : count - 1;
        for (; k > 0 && nearSq[k - 1] > dSq; k--)
        {
            near[k] = near[k - 1];
            nearSq[k] = nearSq[k - 1];
        }
        near[k] = j;
        nearSq[k] = dSq;
    }

    /// <summary>
    /// The float <c>new Vector3(d.X, 0, d.Z).LengthSquared()</c> gives for d = a - b: the zero lane adds
    /// nothing exactly, so the two squares' one sum is all there is; worked out without the vector's dot product.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
