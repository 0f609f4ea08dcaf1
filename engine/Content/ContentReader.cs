namespace Engine;

/// <summary>What reading a scene file gives: dormant root objects, and a hook run once they are live.</summary>
public sealed class SceneFile
{
    public List<SceneObject> Roots { get; } = [];
    public Action<Scene>? Loaded { get; set; }
}

/// <summary>Reads scene and template files of the content folder. (Placeholder: filled in by the content loader.)</summary>
internal static class ContentReader
{
    public static string ScenesFolder(Runtime runtime) => Path.Combine(runtime.Options.ContentFolder, "Scenes");

    public static bool SceneExists(Runtime runtime, string name) => File.Exists(Path.Combine(ScenesFolder(runtime), name + ".json"));

    public static SceneFile ReadScene(Runtime runtime, string name) =>
        throw new NotImplementedException("Scene files are not readable yet.");
}
