using System.Numerics;

namespace Engine;

/// <summary>How far a path gets: all the way, to the nearest reachable point, or nowhere.</summary>
public enum NavigationPathStatus
{
    /// <summary>The path ends at the asked end point (snapped onto the mesh).</summary>
    Complete,
    /// <summary>The end cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>There is no path: no mesh, or the start is not on a walkable part of it.</summary>
    Invalid,
}

/// <summary>A walkable polygon of a navigation mesh: its outline, holes cut out of it, and its area.</summary>
public sealed class NavigationPolygon
{
    public NavigationPolygon(IReadOnlyList<Vector3> outline, int area = 0, IReadOnlyList<IReadOnlyList<Vector3>>? holes = null)
    {
        Outline = outline;
        Area = area;
        Holes = holes ?? [];
    }

    /// <summary>Corners in order (either way round); the mesh is walked over X and Z, Y is the ground height.</summary>
    public IReadOnlyList<Vector3> Outline { get; }

    /// <summary>Which switchable area the polygon belongs to, 0 to 31.</summary>
    public int Area { get; }

    public IReadOnlyList<IReadOnlyList<Vector3>> Holes { get; }
}

/// <summary>The nearest point on a navigation mesh to a sampled position.</summary>
public readonly record struct NavigationHit(Vector3 Position, float Distance, int Area);

/// <summary>A path over a navigation mesh: its status and its corners, start first and end last. Reusable.</summary>
public sealed class NavigationPath
{
    internal readonly List<Vector3> CornerList = [];
    internal readonly List<int> Corridor = [];

    public NavigationPathStatus Status { get; internal set; } = NavigationPathStatus.Invalid;

    /// <summary>The turning points, for following and for drawing the path.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    public void Clear()
    {
        CornerList.Clear();
        Corridor.Clear();
        Status = NavigationPathStatus.Invalid;
    }
}
