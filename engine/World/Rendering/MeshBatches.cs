using System.Numerics;

namespace Engine;

/// <summary>
/// Gathers a pass's mesh visuals into groups of one shape and one material, so a renderer sets
/// each material once and draws its shape for every placement. Groups and their lists are kept
/// from frame to frame, so a steady scene gathers without allocating; a group unused for a while
/// is dropped, so materials that come and go are not held.
/// </summary>
public sealed class MeshBatches
{
    public sealed class Group
    {
        internal Group(ShapeKind shape, Material material) { Shape = shape; Material = material; }

        public ShapeKind Shape { get; }
        public Material Material { get; }

        /// <summary>Each visual's object-to-world matrix, in the order added.</summary>
        public List<Matrix4x4> Placements { get; } = [];

        internal int LastUsed;
    }

    const int KeepUnusedFor = 120;

    readonly Dictionary<(ShapeKind, Material), Group> _groups = [];
    readonly List<Group> _used = [];
    readonly List<(ShapeKind, Material)> _stale = [];
    int _round;

    /// <summary>The groups with something in them since the last <see cref="Clear"/>, in first-use order.</summary>
    public IReadOnlyList<Group> Groups => _used;

    public int Count { get; private set; }

    public void Add(MeshVisual visual) => Add(visual.Shape, visual.Material, visual.Transform.LocalToWorld);

    public void Add(ShapeKind shape, Material material, Matrix4x4 placement)
    {
        if (!_groups.TryGetValue((shape, material), out var g))
        {
            g = new Group(shape, material);
            _groups[(shape, material)] = g;
        }
        if (g.Placements.Count == 0) _used.Add(g);
        g.LastUsed = _round;
        g.Placements.Add(placement);
        Count++;
    }

    /// <summary>Empties the groups for the next pass.</summary>
    public void Clear()
    {
        foreach (var g in _used) g.Placements.Clear();
        _used.Clear();
        Count = 0;
        if (++_round % KeepUnusedFor != 0) return;
        foreach (var (key, g) in _groups)
            if (_round - g.LastUsed > KeepUnusedFor) _stale.Add(key);
        foreach (var key in _stale) _groups.Remove(key);
        _stale.Clear();
    }

    /// <summary>How many groups are kept, used or not.</summary>
    internal int KeptGroups => _groups.Count;
}
