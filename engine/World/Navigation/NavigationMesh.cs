using System.Numerics;

namespace Engine;

/// <summary>
/// Walkable ground made of triangles: cut from polygons (holes for obstacles), joined where
/// triangles share an edge, with areas that can be switched off (a closed gate). Paths are found
/// over the triangles and pulled tight round the corners. Points are walked over X and Z; Y is
/// the ground height. A grid over the triangles keeps nearest-point queries local.
/// </summary>
public sealed class NavigationMesh
{
    /// <summary>How far a path's start or end may lie from the mesh and still be taken onto it.</summary>
    public const float SnapDistance = 2f;
    public const int AllAreas = ~0;

    readonly Vector3[] _vertices;
    readonly int[] _tris;          // three vertex indices per triangle, counter-clockwise seen from above
    readonly int[] _neighbours;    // across edge k (from corner k to k+1); -1 at the border
    readonly int[] _areas;
    readonly Vector3[] _centres;
    uint _enabledAreas = uint.MaxValue;

    // The grid: per cell, a run of triangle indices in _cellTris.
    readonly float _minX, _minZ, _cell;
    readonly int _cols, _rows;
    readonly int[] _cellStart, _cellTris;

    // Search scratch, reused: one search at a time (main thread).
    readonly float[] _g;
    readonly int[] _parent;
    readonly int[] _seen;
    readonly int[] _closed;
    int _stamp;
    readonly PriorityQueue<int, float> _open = new();

    NavigationMesh(Vector3[] vertices, int[] tris, int[] areas)
    {
        _vertices = vertices;
        _tris = tris;
        _areas = areas;
        var n = areas.Length;
        _neighbours = new int[n * 3];
        _centres = new Vector3[n];
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        Link();

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var area = 0f;
        for (var t = 0; t < n; t++)
        {
            var (a, b, c) = Corners(t);
            _centres[t] = (a + b + c) / 3;
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
            area += MathF.Abs(Cross2(b - a, c - a)) / 2;
        }
        if (n == 0) { min = max = Vector2.Zero; }
        // About two triangles a cell, and no more cells than a few per triangle.
        _cell = MathF.Max(MathF.Sqrt(MathF.Max(area, 1e-6f) / MathF.Max(n, 1) * 2), 0.25f);
        _minX = min.X;
        _minZ = min.Y;
        _cols = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / _cell) + 1, 1, 4096);
        _rows = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y) / _cell) + 1, 1, 4096);
        _cell = MathF.Max(_cell, MathF.Max((max.X - min.X) / (_cols - 1 + 1e-3f), (max.Y - min.Y) / (_rows - 1 + 1e-3f)));
        (_cellStart, _cellTris) = FillGrid();
    }

    public int TriangleCount => _areas.Length;
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>The corners of triangle <paramref name="t"/>.</summary>
    public (Vector3 A, Vector3 B, Vector3 C) Corners(int t) => (_vertices[_tris[t * 3]], _vertices[_tris[t * 3 + 1]], _vertices[_tris[t * 3 + 2]]);

    public int AreaOf(int t) => _areas[t];

    // ---- building ----

    /// <summary>
    /// Builds a mesh from walkable polygons. Polygons join where they share an edge end to end
    /// (corners closer than a millimetre are one). Fails naming the polygon that is not simple.
    /// </summary>
    public static NavigationMesh Build(IEnumerable<NavigationPolygon> polygons)
    {
        var vertices = new List<Vector3>();
        var index = new Dictionary<(long, long, long), int>();
        var tris = new List<int>();
        var areas = new List<int>();
        var shapes = new List<(List<Vector3> Outline, List<List<Vector3>> Holes, int Area)>();
        var number = 0;
        foreach (var polygon in polygons)
        {
            var ring = Ring(polygon.Outline, number, "outline");
            if (polygon.Area is < 0 or > 31) throw new ArgumentException($"navigation polygon {number}: area {polygon.Area} is not between 0 and 31");
            if (SignedArea(ring) < 0) ring.Reverse();
            var holes = new List<List<Vector3>>();
            for (var h = 0; h < polygon.Holes.Count; h++)
            {
                var hole = Ring(polygon.Holes[h], number, $"hole {h}");
                if (SignedArea(hole) > 0) hole.Reverse();
                foreach (var p in hole)
                    if (!InsideRing(ring, p)) throw new ArgumentException($"navigation polygon {number}: hole {h} is not inside its outline");
                holes.Add(hole);
            }
            shapes.Add((ring, holes, polygon.Area));
            number++;
        }
        SplitAtJoins(shapes);
        number = 0;
        foreach (var (outline, holes, area) in shapes)
        {
            var ring = outline;
            // Right to left, so no cut runs across a hole still to come.
            var order = Enumerable.Range(0, holes.Count).OrderByDescending(h => holes[h].Max(p => p.X)).ToList();
            for (var k = 0; k < order.Count; k++)
                ring = Bridge(ring, holes[order[k]], order.Skip(k + 1).Select(h => holes[h]), number, order[k]);
            foreach (var (a, b, c) in EarClip(ring, number))
            {
                tris.Add(Weld(a));
                tris.Add(Weld(b));
                tris.Add(Weld(c));
                areas.Add(area);
            }
            number++;
        }
        return new NavigationMesh([.. vertices], [.. tris], [.. areas]);

        int Weld(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 1000), (long)MathF.Round(p.Y * 1000), (long)MathF.Round(p.Z * 1000));
            if (index.TryGetValue(key, out var i)) return i;
            index[key] = vertices.Count;
            vertices.Add(p);
            return vertices.Count - 1;
        }
    }

    static List<Vector3> Ring(IReadOnlyList<Vector3> points, int polygon, string what)
    {
        if (points is null || points.Count < 3) throw new ArgumentException($"navigation polygon {polygon}: its {what} needs at least 3 corners");
        var ring = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new ArgumentException($"navigation polygon {polygon}: its {what} has a corner that is not a finite number");
            // A repeated corner (the ring closed by repeating the first) adds nothing.
            if (ring.Count > 0 && Flat(ring[^1] - p).LengthSquared() < 1e-10f) continue;
            ring.Add(p);
        }
        if (ring.Count > 1 && Flat(ring[0] - ring[^1]).LengthSquared() < 1e-10f) ring.RemoveAt(ring.Count - 1);
        if (ring.Count < 3 || MathF.Abs(SignedArea(ring)) < 1e-8f) throw new ArgumentException($"navigation polygon {polygon}: its {what} encloses no area");
        return ring;
    }

    /// <summary>Joins a hole to the outline by a cut from the hole to a corner it can see, so one ring remains.</summary>
    static List<Vector3> Bridge(List<Vector3> ring, List<Vector3> hole, IEnumerable<List<Vector3>> laterHoles, int polygon, int holeIndex)
    {
        var m = 0;
        for (var i = 1; i < hole.Count; i++) if (hole[i].X > hole[m].X) m = i;
        var hm = hole[m];
        var order = Enumerable.Range(0, ring.Count).OrderBy(i => Flat(ring[i] - hm).LengthSquared()).ToList();
        foreach (var r in order)
        {
            var rp = ring[r];
            if (Crosses(ring, hm, rp) || Crosses(hole, hm, rp) || laterHoles.Any(h => Crosses(h, hm, rp))) continue;
            // The cut must run inside the outline at its corner.
            var prev = ring[(r - 1 + ring.Count) % ring.Count];
            var next = ring[(r + 1) % ring.Count];
            if (!InsideCorner(prev, rp, next, hm)) continue;
            var merged = new List<Vector3>(ring.Count + hole.Count + 2);
            for (var i = 0; i <= r; i++) merged.Add(ring[i]);
            for (var k = 0; k <= hole.Count; k++) merged.Add(hole[(m + k) % hole.Count]);
            merged.Add(rp);
            for (var i = r + 1; i < ring.Count; i++) merged.Add(ring[i]);
            return merged;
        }
        throw new ArgumentException($"navigation polygon {polygon}: hole {holeIndex} is not inside its outline");
    }

    static bool InsideRing(List<Vector3> ring, Vector3 p)
    {
        var inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            if ((a.Z > p.Z) != (b.Z > p.Z) && p.X < (b.X - a.X) * (p.Z - a.Z) / (b.Z - a.Z) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Where a corner of one polygon lies on another's edge, that edge gets the corner too, so the
    /// two share an edge end to end and join.
    /// </summary>
    static void SplitAtJoins(List<(List<Vector3> Outline, List<List<Vector3>> Holes, int Area)> shapes)
    {
        var corners = new List<Vector3>();
        foreach (var (outline, holes, _) in shapes)
        {
            corners.AddRange(outline);
            foreach (var h in holes) corners.AddRange(h);
        }
        if (shapes.Count < 2) return;
        var found = new List<(float T, Vector3 P)>();
        for (var s = 0; s < shapes.Count; s++)
        {
            var (outline, holes, area) = shapes[s];
            shapes[s] = (Split(outline), holes.Select(Split).ToList(), area);
        }

        List<Vector3> Split(List<Vector3> ring)
        {
            var result = new List<Vector3>(ring.Count);
            for (var i = 0; i < ring.Count; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % ring.Count];
                result.Add(a);
                var ab = Flat(b - a);
                var lenSq = ab.LengthSquared();
                found.Clear();
                foreach (var p in corners)
                {
                    var t = Vector2.Dot(Flat(p - a), ab) / lenSq;
                    if (t <= 1e-4f || t >= 1 - 1e-4f) continue;
                    var on = Flat(a) + ab * t;
                    if (Vector2.DistanceSquared(on, Flat(p)) > 1e-6f) continue;
                    if (MathF.Abs(a.Y + (b.Y - a.Y) * t - p.Y) > 0.01f) continue;
                    found.Add((t, p));
                }
                found.Sort(static (x, y) => x.T.CompareTo(y.T));
                foreach (var (_, p) in found)
                    if (!Same(result[^1], p)) result.Add(p);
            }
            return result;
        }
    }

    static bool InsideCorner(Vector3 prev, Vector3 at, Vector3 next, Vector3 p)
    {
        var a = Flat(prev - at);
        var b = Flat(next - at);
        var d = Flat(p - at);
        // Counter-clockwise ring: the inside is to the left going prev -> at -> next.
        var convex = Cross2(Flat(at - prev), Flat(next - at)) >= 0;
        var leftOfIn = Cross2(-a, d) >= 0;   // left of prev -> at
        var leftOfOut = Cross2(b, d) >= 0;   // left of at -> next
        return convex ? leftOfIn && leftOfOut : leftOfIn || leftOfOut;
    }

    static bool Crosses(List<Vector3> ring, Vector3 p, Vector3 q)
    {
        for (var i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            if (Same(a, p) || Same(a, q) || Same(b, p) || Same(b, q)) continue;
            if (SegmentsCross(Flat(p), Flat(q), Flat(a), Flat(b))) return true;
        }
        return false;
    }

    static bool SegmentsCross(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        var d1 = Cross2(q - p, a - p);
        var d2 = Cross2(q - p, b - p);
        var d3 = Cross2(b - a, p - a);
        var d4 = Cross2(b - a, q - a);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    static List<(Vector3, Vector3, Vector3)> EarClip(List<Vector3> ring, int polygon)
    {
        var result = new List<(Vector3, Vector3, Vector3)>(ring.Count);
        var idx = Enumerable.Range(0, ring.Count).ToList();
        var i = 0;
        var sinceEar = 0;
        while (idx.Count > 3)
        {
            var n = idx.Count;
            i %= n;
            var a = ring[idx[(i + n - 1) % n]];
            var b = ring[idx[i]];
            var c = ring[idx[(i + 1) % n]];
            if (Cross2(Flat(b - a), Flat(c - b)) > 1e-9f && !AnyInside(ring, idx, a, b, c))
            {
                result.Add((a, b, c));
                idx.RemoveAt(i);
                sinceEar = 0;
                continue;
            }
            i++;
            if (++sinceEar <= n) continue;
            // No ear left: a corner on a straight line (kept so a neighbour can join there) must go.
            var flat = -1;
            for (var k = 0; k < n && flat < 0; k++)
            {
                var pa = ring[idx[(k + n - 1) % n]];
                var pb = ring[idx[k]];
                var pc = ring[idx[(k + 1) % n]];
                if (MathF.Abs(Cross2(Flat(pb - pa), Flat(pc - pb))) <= 1e-9f) flat = k;
            }
            if (flat < 0) throw new ArgumentException($"navigation polygon {polygon}: its outline crosses itself");
            idx.RemoveAt(flat);
            sinceEar = 0;
        }
        if (idx.Count == 3 && Cross2(Flat(ring[idx[1]] - ring[idx[0]]), Flat(ring[idx[2]] - ring[idx[0]])) > 1e-9f)
            result.Add((ring[idx[0]], ring[idx[1]], ring[idx[2]]));
        return result;
    }

    static bool AnyInside(List<Vector3> ring, List<int> idx, Vector3 a, Vector3 b, Vector3 c)
    {
        foreach (var k in idx)
        {
            var p = ring[k];
            if (Same(p, a) || Same(p, b) || Same(p, c)) continue;
            if (InTriangle(Flat(p), Flat(a), Flat(b), Flat(c), 0)) return true;
        }
        return false;
    }

    static bool Same(Vector3 a, Vector3 b) => Flat(a - b).LengthSquared() < 1e-10f;

    static float SignedArea(List<Vector3> ring)
    {
        var sum = 0f;
        for (var i = 0; i < ring.Count; i++) sum += Cross2(Flat(ring[i]), Flat(ring[(i + 1) % ring.Count]));
        return sum / 2;
    }

    void Link()
    {
        Array.Fill(_neighbours, -1);
        var edges = new Dictionary<(int, int), int>();
        for (var t = 0; t < _areas.Length; t++)
        {
            for (var k = 0; k < 3; k++)
            {
                var a = _tris[t * 3 + k];
                var b = _tris[t * 3 + (k + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                if (edges.Remove(key, out var other))
                {
                    var ot = other / 3;
                    _neighbours[t * 3 + k] = ot;
                    _neighbours[other] = t;
                }
                else edges[key] = t * 3 + k;
            }
        }
    }

    (int[] Start, int[] Tris) FillGrid()
    {
        var counts = new int[_cols * _rows + 1];
        for (var pass = 0; pass < 2; pass++)
        {
            var list = pass == 1 ? new int[counts[^1]] : null;
            var fill = pass == 1 ? (int[])counts.Clone() : null;
            for (var t = 0; t < _areas.Length; t++)
            {
                var (a, b, c) = Corners(t);
                var x0 = CellX(MathF.Min(a.X, MathF.Min(b.X, c.X)));
                var x1 = CellX(MathF.Max(a.X, MathF.Max(b.X, c.X)));
                var z0 = CellZ(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
                var z1 = CellZ(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++)
                    {
                        if (pass == 0) counts[z * _cols + x + 1]++;
                        else list![fill![z * _cols + x]++] = t;
                    }
            }
            if (pass == 0)
                for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
            else return (counts, list!);
        }
        throw new InvalidOperationException();
    }

    int CellX(float x) => Math.Clamp((int)((x - _minX) / _cell), 0, _cols - 1);
    int CellZ(float z) => Math.Clamp((int)((z - _minZ) / _cell), 0, _rows - 1);

    // ---- areas ----

    /// <summary>Switches an area (0 to 31) on or off for every path and query from now on.</summary>
    public void SetAreaEnabled(int area, bool enabled)
    {
        if (area is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(area), area, "An area is a number from 0 to 31.");
        if (enabled) _enabledAreas |= 1u << area;
        else _enabledAreas &= ~(1u << area);
        AreasVersion++;
    }

    public bool IsAreaEnabled(int area) => area is >= 0 and <= 31 && (_enabledAreas & (1u << area)) != 0;

    /// <summary>Moves on whenever an area is switched; agents re-plan when it does.</summary>
    internal int AreasVersion { get; private set; }

    internal bool Walkable(int t, int mask) => ((uint)mask & _enabledAreas & (1u << _areas[t])) != 0;

    // ---- nearest points ----

    /// <summary>The nearest point of the walkable mesh (areas in the mask) within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out NavigationHit hit, int areaMask = AllAreas)
    {
        var t = Nearest(position, maxDistance, areaMask, out var point, out var distance);
        hit = t >= 0 ? new NavigationHit(point, distance, _areas[t]) : default;
        return t >= 0;
    }

    /// <summary>The walkable triangle nearest to <paramref name="p"/> within the distance, or -1.</summary>
    internal int Nearest(Vector3 p, float maxDistance, int mask, out Vector3 nearest, out float distance)
    {
        nearest = default;
        distance = float.PositiveInfinity;
        if (_areas.Length == 0 || !(maxDistance >= 0) || !float.IsFinite(p.X + p.Y + p.Z)) return -1;
        var reach = MathF.Min(maxDistance, (_cols + _rows) * _cell);
        // From outside the grid, start at its nearest cell: distances only grow from there.
        var cx = CellX(p.X);
        var cz = CellZ(p.Z);
        var best = -1;
        var bestSq = maxDistance * maxDistance;
        var stamp = ++_stamp;
        // Rings of cells outwards; stop once a ring lies farther out than the best found.
        var maxRing = (int)MathF.Ceiling(reach / _cell) + 1;
        for (var ring = 0; ring <= maxRing; ring++)
        {
            var ringNear = (ring - 1) * _cell;
            if (best >= 0 && ringNear > 0 && ringNear * ringNear > bestSq) break;
            for (var z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= _rows) continue;
                var edge = z == cz - ring || z == cz + ring;
                for (var x = cx - ring; x <= cx + ring; x += edge ? 1 : 2 * ring)
                {
                    if (x >= 0 && x < _cols)
                    {
                        var cell = z * _cols + x;
                        for (var i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                        {
                            var t = _cellTris[i];
                            if (_seen[t] == stamp) continue;
                            _seen[t] = stamp;
                            if (!Walkable(t, mask)) continue;
                            var q = ClosestOnTriangle(t, p);
                            var d = Vector3.DistanceSquared(p, q);
                            if (d <= bestSq)
                            {
                                bestSq = d;
                                best = t;
                                nearest = q;
                            }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        if (best >= 0) distance = MathF.Sqrt(bestSq);
        return best;
    }

    Vector3 ClosestOnTriangle(int t, Vector3 p)
    {
        var (a, b, c) = Corners(t);
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Inside: straight onto the plane (exact for level ground).
        var n = Vector3.Normalize(Vector3.Cross(ab, ac));
        return p - n * Vector3.Dot(p - a, n);
    }

    /// <summary>The ground height of triangle t under the point.</summary>
    internal float HeightAt(int t, Vector3 p)
    {
        var (a, b, c) = Corners(t);
        var n = Vector3.Cross(b - a, c - a);
        if (MathF.Abs(n.Y) < 1e-9f) return p.Y;
        return a.Y - (n.X * (p.X - a.X) + n.Z * (p.Z - a.Z)) / n.Y;
    }

    /// <summary>
    /// Moves from <paramref name="from"/> (on triangle <paramref name="t"/>) towards <paramref name="to"/>
    /// over walkable triangles, stopping at the border, sliding along it; returns the triangle it ends on.
    /// </summary>
    internal int MoveAlong(int t, Vector3 from, Vector3 to, int mask, out Vector3 end)
    {
        var at = Flat(from);
        var target = Flat(to);
        for (var step = 0; step < 64; step++)
        {
            var (a, b, c) = Corners(t);
            if (InTriangle(target, Flat(a), Flat(b), Flat(c), 1e-5f))
            {
                end = new Vector3(target.X, 0, target.Y);
                end.Y = HeightAt(t, end);
                return t;
            }
            // The edge the way out crosses.
            var exit = -1;
            var cross = at;
            var d = target - at;
            for (var k = 0; k < 3; k++)
            {
                var e0 = Flat(_vertices[_tris[t * 3 + k]]);
                var e1 = Flat(_vertices[_tris[t * 3 + (k + 1) % 3]]);
                if (Cross2(e1 - e0, target - e0) >= 0) continue; // the target is not beyond this edge
                var denom = Cross2(d, e1 - e0);
                if (MathF.Abs(denom) < 1e-12f) continue;
                var u = Cross2(e0 - at, d) / denom;
                if (u < -1e-4f || u > 1 + 1e-4f) continue;
                // Through a corner two edges qualify: take one with walkable ground beyond.
                if (exit >= 0 && _neighbours[t * 3 + exit] is var e && e >= 0 && Walkable(e, mask)) continue;
                exit = k;
                cross = e0 + (e1 - e0) * Math.Clamp(u, 0, 1);
            }
            var next = exit >= 0 ? _neighbours[t * 3 + exit] : -1;
            if (next < 0 || !Walkable(next, mask))
            {
                // The border: slide to the point of this triangle nearest the target.
                var onPlane = new Vector3(target.X, 0, target.Y);
                onPlane.Y = HeightAt(t, onPlane);
                end = ClosestOnTriangle(t, onPlane);
                return t;
            }
            at = cross;
            t = next;
        }
        end = ClosestOnTriangle(t, to);
        return t;
    }

    /// <summary>Whether the straight way from <paramref name="from"/> (on triangle <paramref name="t"/>) to <paramref name="to"/> stays on walkable ground.</summary>
    internal bool InSight(int t, Vector3 from, Vector3 to, int mask)
    {
        MoveAlong(t, from, to, mask, out var end);
        return Vector2.DistanceSquared(Flat(end), Flat(to)) < 1e-6f;
    }

    // ---- paths ----

    /// <summary>
    /// The path from <paramref name="from"/> to <paramref name="to"/> over walkable areas in the mask.
    /// Both ends are taken onto the mesh within <see cref="SnapDistance"/>; a start farther away gives
    /// an invalid path, an end that cannot be reached a partial one.
    /// </summary>
    public NavigationPathStatus CalculatePath(Vector3 from, Vector3 to, NavigationPath path, int areaMask = AllAreas) =>
        CalculatePath(from, to, path, areaMask, new Vector3(float.NaN), 0);

    /// <summary>As the public one; passing by the mesh corner <paramref name="shun"/> costs <paramref name="detour"/> more, once for each edge from it crossed.</summary>
    internal NavigationPathStatus CalculatePath(Vector3 from, Vector3 to, NavigationPath path, int areaMask, Vector3 shun, float detour)
    {
        path.Clear();
        var start = Nearest(from, SnapDistance, areaMask, out var startPoint, out _);
        if (start < 0) return path.Status = NavigationPathStatus.Invalid;
        var goal = Nearest(to, SnapDistance, areaMask, out var goalPoint, out _);
        if (goal == start)
        {
            // Most plans start and end on one triangle: the search would stop at its start and the
            // funnel keep just the two ends.
            path.Corridor.Add(start);
            path.CornerList.Add(startPoint);
            AddCorner(path.CornerList, goalPoint);
            return path.Status = NavigationPathStatus.Complete;
        }
        var reached = Search(start, goal, goal >= 0 ? goalPoint : to, areaMask, shun, detour, out var end);
        NavigationPathStatus status;
        if (reached) status = NavigationPathStatus.Complete;
        else
        {
            status = NavigationPathStatus.Partial;
            goalPoint = ClosestOnTriangle(end, to);
        }
        var corridor = path.Corridor;
        for (var t = end; t != -1; t = _parent[t]) corridor.Add(t);
        corridor.Reverse();
        Pull(corridor, startPoint, goalPoint, path.CornerList);
        return path.Status = status;
    }

    /// <summary>A* over triangles, stepping between edge midpoints. Ends on the goal, or on the triangle nearest it.</summary>
    bool Search(int start, int goal, Vector3 target, int mask, Vector3 shun, float detour, out int end)
    {
        var stamp = ++_stamp;
        _open.Clear();
        _seen[start] = stamp;
        _g[start] = 0;
        _parent[start] = -1;
        _open.Enqueue(start, Vector3.Distance(_centres[start], target));
        var best = start;
        var bestH = float.PositiveInfinity;
        while (_open.TryDequeue(out var t, out _))
        {
            if (_closed[t] == stamp) continue;
            _closed[t] = stamp;
            if (t == goal)
            {
                end = t;
                return true;
            }
            var h = Vector3.Distance(ClosestOnTriangle(t, target), target);
            if (h < bestH) { bestH = h; best = t; }
            var here = _parent[t] < 0 ? _centres[t] : EdgeMid(_parent[t], t);
            for (var k = 0; k < 3; k++)
            {
                var n = _neighbours[t * 3 + k];
                if (n < 0 || _closed[n] == stamp || !Walkable(n, mask)) continue;
                var e0 = _vertices[_tris[t * 3 + k]];
                var e1 = _vertices[_tris[t * 3 + (k + 1) % 3]];
                var mid = (e0 + e1) / 2;
                var g = _g[t] + Vector3.Distance(here, mid);
                if (e0 == shun || e1 == shun) g += detour;
                if (_seen[n] == stamp && g >= _g[n]) continue;
                _seen[n] = stamp;
                _g[n] = g;
                _parent[n] = t;
                _open.Enqueue(n, g + Vector3.Distance(mid, target));
            }
        }
        end = best;
        return false;
    }

    Vector3 EdgeMid(int a, int b)
    {
        for (var k = 0; k < 3; k++)
            if (_neighbours[a * 3 + k] == b) return (_vertices[_tris[a * 3 + k]] + _vertices[_tris[a * 3 + (k + 1) % 3]]) / 2;
        return _centres[b];
    }

    /// <summary>Pulls the path tight through the corridor's shared edges (the funnel walk).</summary>
    void Pull(List<int> corridor, Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Add(start);
        // Portals: left and right ends of each shared edge as seen walking through it.
        var count = corridor.Count + 1;
        Span<Vector3> lefts = count <= 256 ? stackalloc Vector3[count] : new Vector3[count];
        Span<Vector3> rights = count <= 256 ? stackalloc Vector3[count] : new Vector3[count];
        for (var i = 0; i + 1 < corridor.Count; i++)
        {
            var t = corridor[i];
            var n = corridor[i + 1];
            for (var k = 0; k < 3; k++)
            {
                if (_neighbours[t * 3 + k] != n) continue;
                rights[i] = _vertices[_tris[t * 3 + k]];
                lefts[i] = _vertices[_tris[t * 3 + (k + 1) % 3]];
            }
        }
        var portals = corridor.Count - 1;
        lefts[portals] = rights[portals] = end;

        var apex = start;
        var left = start;
        var right = start;
        int leftAt = -1, rightAt = -1;
        for (var i = 0; i <= portals; i++)
        {
            var pl = lefts[i];
            var pr = rights[i];
            // Narrow from the right.
            if (Cross2(Flat(right - apex), Flat(pr - apex)) >= 0)
            {
                if (Same(apex, right) || Cross2(Flat(left - apex), Flat(pr - apex)) < 0)
                {
                    right = pr;
                    rightAt = i;
                }
                else
                {
                    // The right side crossed the left one: the left end is a corner.
                    apex = left;
                    AddCorner(corners, apex);
                    i = leftAt;
                    right = left = apex;
                    rightAt = leftAt;
                    continue;
                }
            }
            // Narrow from the left.
            if (Cross2(Flat(left - apex), Flat(pl - apex)) <= 0)
            {
                if (Same(apex, left) || Cross2(Flat(right - apex), Flat(pl - apex)) > 0)
                {
                    left = pl;
                    leftAt = i;
                }
                else
                {
                    apex = right;
                    AddCorner(corners, apex);
                    i = rightAt;
                    right = left = apex;
                    leftAt = rightAt;
                    continue;
                }
            }
        }
        AddCorner(corners, end);
    }

    static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], p) < 1e-8f) return;
        corners.Add(p);
    }

    // ---- plane maths, over X and Z ----

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    static float Cross2(Vector3 a, Vector3 b) => a.X * b.Z - a.Z * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c, float slack)
    {
        var d1 = Cross2(b - a, p - a);
        var d2 = Cross2(c - b, p - b);
        var d3 = Cross2(a - c, p - c);
        return d1 >= -slack && d2 >= -slack && d3 >= -slack;
    }
}
