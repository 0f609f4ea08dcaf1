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
    // life) and its handle in the grid (-1 when it is not in it): a step's follow reads these rows
    // rather than each unit.
    struct Row
    {
        public BaseUnitCom? Unit;
        public SceneObject? Owner;
        public Transform? Transform;
        public int Handle;
    }

    Row[] _rows = new Row[16];
    int _rowCount;

    // Copies of what a search's exact test reads of each grid handle's unit, so most candidates are
    // decided from the grid's finds alone (their places and tags, below). Each copy is current when it is used:
    // - Owner and Transform are a behaviour's for its life; Building and Hit follow from its type.
    // - Dead and Invincible: the unit tells this grid of every change (its FactsGrid), where Told.
    // - Gone (inactive or destroyed) and Rooted were read when SceneObject.WatchedChanges stood at
    //   Stamp; the grid watches the unit's object, so a change of its active flag, parent or destroy
    //   state (or its behaviours') moves that count.
    // - The position is the grid's own point for the unit: the transform's position when the grid
    //   last followed it or placed it. For a root that is its local position, so it stays current
    //   while SceneObject.WatchedMoves stands where the follow left it.
    struct Facts
    {
        public BaseUnitCom? Unit;
        public SceneObject Owner;
        public Transform Transform;
        public Vector3 Position;
        public long Stamp;
        public bool Gone, Rooted, Told, Dead, Invincible, Building;
        public HitPoint Hit;
        // Its transform raises its handle on _moves; Slow when not, or not a root (counted in _slowRows).
        public bool Posted, Slow;
    }

    // The handles whose transforms were set since the last follow: with every placed unit a posted
    // root (no slow row) and no watched change, a follow reads only those.
    readonly MoveBoard _moves = new();
    int _slowRows;

    // Where a unit's type puts its hit point: read it, or its position raised by BeHitHeight, or its position.
    enum HitPoint : byte { Read, Raised, AtPosition }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HitPoint> HitOfType = new();

    Facts[] _facts = new Facts[16];
    long _movesFollowed = -1;
    // What the query under way may rely on: copies stamped with this are current (its places always
    // are, a search following again after any watched move).
    long _changes;

    // Each handle's facts in its tag in the grid, handed back with its finds: current while every
    // handle's Gone and Rooted were read at _tagsStamp (a follow reads them all again once
    // SceneObject.WatchedChanges has moved; a unit placed since read them at the same count).
    const int Decided = 1, OutTag = 2, BuildingTag = 4, RaisedTag = 8;
    long _tagsStamp = -1;
    bool _tagsCurrent;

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
    public void Reset()
    {
        _built = false;
        Drop();
    }

    // Lets go of every unit: they are no longer watched or told to this grid.
    void Drop()
    {
        for (var i = 0; i < _rowCount; i++) Forget(ref _rows[i]);
        _moves.Clear();
        _grid.Clear();
        Array.Clear(_rows, 0, _rowCount);
        _rowCount = 0;
    }

    /// <summary>The unit's dead or invincible flag was set.</summary>
    public void Changed(BaseUnitCom unit)
    {
        if (!_grid.TryGetHandle(unit, out var handle)) return;
        ref var f = ref _facts[handle];
        if (!ReferenceEquals(f.Unit, unit)) return;
        f.Dead = unit.isDead;
        f.Invincible = unit.invincible;
        Retag(handle);
    }

    void Retag(int handle)
    {
        ref var f = ref _facts[handle];
        var tag = f.Told && f.Rooted && f.Hit != HitPoint.Read ? Decided : 0;
        if (f.Dead || f.Invincible || f.Gone) tag |= OutTag;
        if (f.Building) tag |= BuildingTag;
        if (f.Hit == HitPoint.Raised) tag |= RaisedTag;
        _grid.SetTag(handle, tag);
    }

    // Reads every handle's Gone and Rooted again, at the present count of watched changes.
    void Retag()
    {
        var stamp = SceneObject.WatchedChanges;
        _slowRows = 0;
        for (var i = 0; i < _rowCount; i++)
        {
            var handle = _rows[i].Handle;
            if (handle < 0) continue;
            ref var f = ref _facts[handle];
            Read(ref f, stamp);
            Retag(handle);
            f.Slow = !f.Posted || !f.Rooted;
            if (f.Slow) _slowRows++;
        }
        _tagsStamp = stamp;
    }

    void Append(BaseUnitCom? u)
    {
        if (_rowCount == _rows.Length) Array.Resize(ref _rows, _rowCount * 2);
        ref var row = ref _rows[_rowCount++];
        row.Unit = u;
        row.Owner = u?.Owner;
        row.Transform = row.Owner?.Transform;
        row.Handle = -1;
        if (u is null || row.Owner is null || _grid.Contains(u)) return;
        // Watched before its place is read, so any later move is counted.
        row.Owner.Watch();
        if (!Placeable(row, out var p))
        {
            row.Owner.Unwatch();
            return;
        }
        row.Handle = _grid.Add(u, p);
        if (row.Handle >= _facts.Length)
        {
            Array.Resize(ref _facts, Math.Max(_facts.Length * 2, row.Handle + 1));
            _moves.EnsureSlots(_facts.Length);
        }
        ref var f = ref _facts[row.Handle];
        f.Unit = u;
        f.Owner = row.Owner;
        f.Transform = row.Transform!;
        f.Position = p;
        // Nothing runs between reading the place and posting: every later move is raised.
        f.Posted = f.Transform.PostMoves(_moves, row.Handle);
        u.FactsGrid ??= this;
        f.Told = ReferenceEquals(u.FactsGrid, this);
        f.Dead = u.isDead;
        f.Invincible = u.invincible;
        f.Building = u is BuildingCom;
        f.Hit = HitOfType.GetOrAdd(u.GetType(), HitOf);
        Read(ref f, SceneObject.WatchedChanges);
        Retag(row.Handle);
        f.Slow = !f.Posted || !f.Rooted;
        if (f.Slow) _slowRows++;
    }

    static HitPoint HitOf(Type type) =>
        type.GetMethod(nameof(BaseUnitCom.GetBeHitPos), Type.EmptyTypes)?.DeclaringType is { } at
            ? at == typeof(BaseUnitCom) ? HitPoint.Raised : at == typeof(BuildingCom) ? HitPoint.AtPosition : HitPoint.Read
            : HitPoint.Read;

    static void Read(ref Facts f, long stamp)
    {
        f.Stamp = stamp;
        f.Gone = !f.Owner.ActiveInHierarchy || f.Unit!.IsDestroyed;
        f.Rooted = f.Transform.Parent is null;
    }

    // A gone unit is no longer watched, told or kept by its old handle.
    void Forget(ref Row row)
    {
        if (row.Handle < 0) return;
        ref var f = ref _facts[row.Handle];
        f.Owner.Unwatch();
        if (f.Posted) f.Transform.UnpostMoves(_moves);
        if (f.Slow) _slowRows--;
        if (ReferenceEquals(f.Unit!.FactsGrid, this)) f.Unit.FactsGrid = null;
        f = default;
        row.Handle = -1;
    }

    static bool Placeable(in Row row, out Vector3 p)
    {
        p = default;
        return row.Owner is not null && !row.Owner.IsDestroyed && At(row, out p);
    }

    // Most of an army stands still while it fights: only the ones that moved are moved.
    void MoveTo(int handle, Vector3 p)
    {
        ref var f = ref _facts[handle];
        if (p == f.Position) return;
        _grid.MoveAt(handle, p);
        f.Position = p;
    }

    // Moves the units whose transforms were set since the last follow; false, for the whole walk,
    // at a place that is not finite. The grid hands back finds by their order, so the order of the
    // moves does not matter.
    bool FollowMoved()
    {
        for (var i = 0; i < _moves.Count; i++)
        {
            var handle = _moves[i];
            ref var f = ref _facts[handle];
            if (f.Unit is null) continue;
            var p = f.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
            MoveTo(handle, p);
        }
        return true;
    }

    static bool At(in Row row, out Vector3 p)
    {
        p = row.Transform!.Position;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Follow(List<BaseUnitCom> list)
    {
        var time = Runtime.Current.Time;
        var sameList = _built && _rowCount == list.Count;
        // Every search after a step's first ends here (kept beside the caller), unless a unit was
        // moved since the follow: one put into reach mid-frame is then found at once, as a scan finds it.
        if (sameList && _builtFrame == time.FrameCount && _builtFixedTime == time.FixedTime && SceneObject.WatchedMoves == _movesFollowed) return;
        Follow(list, time, sameList);
    }

    void Follow(List<BaseUnitCom> list, TimeState time, bool sameList)
    {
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
            Drop();
            foreach (var u in list) Append(u);
            _movesFollowed = SceneObject.WatchedMoves;
            _tagsStamp = SceneObject.WatchedChanges;
            return;
        }
        // With no watched change since the tags' stamp, when every placed unit's object was found
        // whole (or was placed), none has been destroyed: only the places are read.
        var whole = _tagsStamp == SceneObject.WatchedChanges;
        if (!(whole && _slowRows == 0 && FollowMoved()))
            for (var i = 0; i < _rowCount; i++)
            {
                ref var row = ref _rows[i];
                if (row.Handle < 0) continue;
                if (whole ? !At(row, out var p) : !Placeable(row, out p))
                {
                    _grid.Remove(row.Unit!);
                    Forget(ref row);
                    continue;
                }
                MoveTo(row.Handle, p);
            }
        _moves.Clear();
        _movesFollowed = SceneObject.WatchedMoves;
        if (_tagsStamp != SceneObject.WatchedChanges) Retag();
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
        _changes = SceneObject.WatchedChanges;
        _tagsCurrent = _tagsStamp == _changes;
        return _grid.FindInRange(position, range);
    }

    /// <summary>
    /// The find at <paramref name="index"/> of the last search, with the grid's current copies of
    /// what the exact test reads in <paramref name="known"/>; where a copy may be out of date its
    /// Current is false, and the caller reads the unit (<see cref="ObjectsOf"/>).
    /// </summary>
    public BaseUnitCom Candidate(int index, out Known known)
    {
        var unit = _grid.FoundAt(index, out var handle, out var position, out var tag);
        if (_tagsCurrent && (tag & Decided) != 0)
        {
            known = new Known((tag & OutTag) != 0, position,
                (tag & RaisedTag) != 0 ? position.Y + BaseUnitCom.BeHitHeight : position.Y, (tag & BuildingTag) != 0);
            return unit;
        }
        ref var f = ref _facts[handle];
        known = default;
        if (!f.Told || f.Hit == HitPoint.Read) return unit;
        if (f.Stamp != _changes) Read(ref f, _changes);
        if (!f.Rooted) return unit;
        known = new Known(f.Dead || f.Invincible || f.Gone, position,
            f.Hit == HitPoint.Raised ? position.Y + BaseUnitCom.BeHitHeight : position.Y, f.Building);
        return unit;
    }

    /// <summary>The object and transform of the find at <paramref name="index"/> of the last search.</summary>
    public void ObjectsOf(int index, out SceneObject owner, out Transform transform)
    {
        _grid.FoundAt(index, out var handle);
        ref var f = ref _facts[handle];
        owner = f.Owner;
        transform = f.Transform;
    }

    /// <summary>What a search's exact test reads of a unit; Current false when it must read the unit.</summary>
    public readonly record struct Known(bool Out, Vector3 Position, float HitY, bool Building)
    {
        public bool Current { get; } = true;
    }
}
