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
