namespace Engine;

/// <summary>Loads resources by path from the content's Resources folder. (Placeholder.)</summary>
public sealed class ResourceStore
{
    readonly Runtime _runtime;

    internal ResourceStore(Runtime runtime) => _runtime = runtime;

    public string Folder => Path.Combine(_runtime.Options.ContentFolder, "Resources");
}
