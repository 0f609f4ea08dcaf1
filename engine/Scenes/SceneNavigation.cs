using System.Numerics;

namespace Engine;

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

/// <summary>The walkable areas a scene file gives for its navigation mesh, as the file gives them.</summary>
public sealed class SceneNavigation
{
    public SceneNavigation(IReadOnlyList<NavigationPolygon> polygons) => Polygons = polygons;

    public IReadOnlyList<NavigationPolygon> Polygons { get; }
}
