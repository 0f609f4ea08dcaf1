namespace Engine;

/// <summary>A named set of root objects. Only the objects of loaded scenes run.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = [];

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public string Name { get; }
    public Runtime Runtime { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>The scene that holds the objects kept across scene changes.</summary>
    public bool IsKeptAcrossScenes { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>The walkable areas the scene file gives for its navigation mesh; null when it gives none.</summary>
    public SceneNavigation? Navigation { get; internal init; }

    /// <summary>Finds an object by a path whose first step is a root's name.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in RootList)
            if (root.Name == parts[0] && !root.IsDestroyed)
                return parts.Length == 1 ? root : root.Find(parts[1]);
        return null;
    }

    public override string ToString() => Name;
}
