using System.Numerics;
using Engine;

namespace Ardenhold;

/// <summary>
/// A flat grid over one side's list of units, answering "who is near this point" with the units'
/// places in the list, in list order. It is rebuilt from the list when the list changed or the
/// world stepped since it was last built, so a unit placed this frame is found at once.
/// </summary>
internal sealed class UnitGrid
{
    /// <summary>Lists at most this long are scanned whole: building a grid would cost more.</summary>
    public const int ScanBelow = 48;

    readonly float _cell;
    readonly Dictionary<long, List<int>> _cells = [];
    readonly List<List<int>> _filled = [];
    int _builtFrame = -1;
    float _builtFixedTime = -1f;
    int _builtCount = -1;
    int _builtVersion = -1;

    public UnitGrid(float cellSize) => _cell = cellSize;

    /// <summary>Bumped by every change of the list made through the battle controller.</summary>
    public int Version;

    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    int CellOf(float v) => (int)MathF.Floor(v / _cell);

    void EnsureBuilt(List<BaseUnitCom> list)
    {
        var time = Runtime.Current.Time;
        if (_builtFrame == time.FrameCount && _builtFixedTime == time.FixedTime && _builtCount == list.Count && _builtVersion == Version) return;
        _builtFrame = time.FrameCount;
        _builtFixedTime = time.FixedTime;
        _builtCount = list.Count;
        _builtVersion = Version;
        for (var i = 0; i < _filled.Count; i++) _filled[i].Clear();
        _filled.Clear();
        for (var i = 0; i < list.Count; i++)
        {
            var u = list[i];
            if (u is null || u.IsDestroyed) continue;
            var p = u.Transform.Position;
            var key = Key(CellOf(p.X), CellOf(p.Z));
            if (!_cells.TryGetValue(key, out var cell))
            {
                cell = [];
                _cells[key] = cell;
            }
            if (cell.Count == 0) _filled.Add(cell);
            cell.Add(i);
        }
    }

    /// <summary>
    /// Fills <paramref name="indices"/> with the list places of every unit whose cell comes within
    /// <paramref name="range"/> of the point on the ground plane, in list order. A superset: the
    /// caller tests the exact distance. False when scanning the whole list is cheaper.
    /// </summary>
    public bool Candidates(List<BaseUnitCom> list, Vector3 position, float range, List<int> indices)
    {
        indices.Clear();
        if (list.Count < ScanBelow || !float.IsFinite(range)) return false;
        var x0 = CellOf(position.X - range);
        var x1 = CellOf(position.X + range);
        var z0 = CellOf(position.Z - range);
        var z1 = CellOf(position.Z + range);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > list.Count) return false;
        EnsureBuilt(list);
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
                if (_cells.TryGetValue(Key(x, z), out var cell))
                    indices.AddRange(cell);
        indices.Sort();
        return true;
    }
}
