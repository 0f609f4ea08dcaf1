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
    // How many of the list's units the grid should hold, as the controller told it.
    int _listed;

    public UnitGrid(float cellSize) => _grid = new SpatialGrid<BaseUnitCom>(cellSize);

    /// <summary>The unit was appended to the list.</summary>
    public void Added(BaseUnitCom unit)
    {
        if (!_built) return;
        _listed++;
        if (Placeable(unit, out var p) && !_grid.Contains(unit))
        {
            _grid.Add(unit, p);
            unit.gridPosition = p;
        }
    }

    /// <summary>The unit was taken out of the list.</summary>
    public void Removed(BaseUnitCom unit)
    {
        if (!_built) return;
        _listed--;
        _grid.Remove(unit);
    }

    /// <summary>The list was changed as a whole (emptied): the grid is made again at its next use.</summary>
    public void Reset() => _built = false;

    static bool Placeable(BaseUnitCom? u, out Vector3 p)
    {
        p = default;
        if (u is null || u.Owner is null || u.Owner.IsDestroyed) return false;
        p = u.Transform.Position;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    }

    void Follow(List<BaseUnitCom> list)
    {
        var time = Runtime.Current.Time;
        var sameStep = _builtFrame == time.FrameCount && _builtFixedTime == time.FixedTime;
        var sameList = _built && _listed == list.Count;
        if (sameStep && sameList) return;
        _builtFrame = time.FrameCount;
        _builtFixedTime = time.FixedTime;
        if (!sameList)
        {
            _built = true;
            _listed = list.Count;
            _grid.Clear();
            foreach (var u in list)
                if (Placeable(u, out var p) && !_grid.Contains(u))
                {
                    _grid.Add(u, p);
                    u.gridPosition = p;
                }
            return;
        }
        foreach (var u in list)
        {
            if (!Placeable(u, out var p))
            {
                _grid.Remove(u);
                continue;
            }
            // Most of an army stands still while it fights: only the ones that moved are moved.
            if (p != u.gridPosition && _grid.TryMove(u, p)) u.gridPosition = p;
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

    public BaseUnitCom Candidate(int index) => _grid.FoundAt(index);
}
