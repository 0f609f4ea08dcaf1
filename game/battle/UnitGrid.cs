using System.Numerics;
using Engine;

namespace Ardenhold;

/// <summary>
/// One side's list of units in the engine's spatial grid, so "who is near this point" looks only at
/// the cells the range covers and answers in list order. It follows the list: the controller tells
/// it of each unit added (at the end, as in the list) or removed, a list changed behind its back is
/// put in again whole, and a new step of the world moves each unit to where it stands, so a unit
/// placed or moved this frame is found at once.
/// </summary>
internal sealed class UnitGrid
{
    /// <summary>Lists shorter than this are scanned whole: keeping a grid would cost more.</summary>
    public const int ScanBelow = 48;

    readonly SpatialGrid<BaseUnitCom> _grid;
    int _builtFrame = -1;
    float _builtFixedTime = -1f;
    bool _built;

    // The list's units in its order, each with its object and transform (fixed for a behaviour's
    // life), its handle in the grid (-1 when it is not in it) and the point it was placed at: a
    // step's follow reads these rows rather than each unit.
    struct Row
    {
        public BaseUnitCom? Unit;
        public SceneObject? Owner;
        public Transform? Transform;
        public int Handle;
        public Vector3 Position;
    }

    Row[] _rows = new Row[16];
    int _rowCount;
    // Each grid handle's unit's object and transform, so a search's exact test reads them beside the unit.
    (SceneObject Owner, Transform Transform)[] _atHandle = new (SceneObject, Transform)[16];

    public UnitGrid(float cellSize) => _grid = new SpatialGrid<BaseUnitCom>(cellSize);

    /// <summary>The unit was appended to the list.</summary>
    public void Added(BaseUnitCom unit)
    {
        if (!_built) return;
        Append(unit);
    }

    /// <summary>The unit was taken out of the list (its first place in it).</summary>
    public void Removed(BaseUnitCom unit)
    {
        if (!_built) return;
        var at = -1;
        for (var i = 0; i < _rowCount; i++)
            if (ReferenceEquals(_rows[i].Unit, unit))
            {
                if (at < 0) at = i;
                // Out of the grid, it is no longer moved under any place it holds in the list.
                Forget(ref _rows[i]);
            }
        _grid.Remove(unit);
        if (at < 0) return;
        _rowCount--;
        Array.Copy(_rows, at + 1, _rows, at, _rowCount - at);
        _rows[_rowCount] = default;
    }

    /// <summary>The list was changed as a whole (emptied): the grid is made again at its next use.</summary>
    public void Reset() => _built = false;

    void Append(BaseUnitCom? u)
    {
        if (_rowCount == _rows.Length) Array.Resize(ref _rows, _rowCount * 2);
        ref var row = ref _rows[_rowCount++];
        row.Unit = u;
        row.Owner = u?.Owner;
        row.Transform = row.Owner?.Transform;
        row.Handle = -1;
        if (Placeable(row, out var p) && !_grid.Contains(u!))
        {
            row.Handle = _grid.Add(u!, p);
            if (row.Handle >= _atHandle.Length) Array.Resize(ref _atHandle, Math.Max(_atHandle.Length * 2, row.Handle + 1));
            _atHandle[row.Handle] = (row.Owner!, row.Transform!);
            row.Position = p;
        }
    }

    // A gone unit's objects are not kept by its old handle.
    void Forget(ref Row row)
    {
        if (row.Handle >= 0) _atHandle[row.Handle] = default;
        row.Handle = -1;
    }

    static bool Placeable(in Row row, out Vector3 p)
    {
        p = default;
        if (row.Owner is null || row.Owner.IsDestroyed) return false;
        p = row.Transform!.Position;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    }

    void Follow(List<BaseUnitCom> list)
    {
        var time = Runtime.Current.Time;
        var sameStep = _builtFrame == time.FrameCount && _builtFixedTime == time.FixedTime;
        var sameList = _built && _rowCount == list.Count;
        if (sameStep && sameList) return;
        _builtFrame = time.FrameCount;
        _builtFixedTime = time.FixedTime;
        if (sameList)
            for (var i = 0; i < _rowCount; i++)
                if (!ReferenceEquals(_rows[i].Unit, list[i]))
                {
                    sameList = false;
                    break;
                }
        if (!sameList)
        {
            _built = true;
            _grid.Clear();
            Array.Clear(_atHandle);
            Array.Clear(_rows, 0, _rowCount);
            _rowCount = 0;
            foreach (var u in list) Append(u);
            return;
        }
        for (var i = 0; i < _rowCount; i++)
        {
            ref var row = ref _rows[i];
            if (row.Handle < 0) continue;
            if (!Placeable(row, out var p))
            {
                _grid.Remove(row.Unit!);
                Forget(ref row);
                continue;
            }
            // Most of an army stands still while it fights: only the ones that moved are moved.
            if (p == row.Position) continue;
            _grid.MoveAt(row.Handle, p);
            row.Position = p;
        }
    }

    /// <summary>
    /// Finds the list's units within <paramref name="range"/> of the point (a superset the caller
    /// tests exactly), in list order, and returns how many; <see cref="Candidate"/> reads them until
    /// the next search. -1 when the list is short enough, or the range wide enough, that scanning
    /// the whole list is the better way.
    /// </summary>
    public int Candidates(List<BaseUnitCom> list, Vector3 position, float range)
    {
        if (list.Count < ScanBelow || !float.IsFinite(range) || range * range > list.Count * _grid.CellSize * _grid.CellSize) return -1;
        Follow(list);
        return _grid.FindInRange(position, range);
    }

    public BaseUnitCom Candidate(int index, out SceneObject owner, out Transform transform)
    {
        var unit = _grid.FoundAt(index, out var handle);
        (owner, transform) = _atHandle[handle];
        return unit;
    }
}
