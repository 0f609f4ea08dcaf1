using System.IO.Compression;

namespace Engine;

/// <summary>
/// A bundle: one zip file holding content files under their resource paths (templates such as
/// "Prefab/Unit/Archer.json", pictures, texts), read through the same look-ups as the content's
/// Resources folder. Its files are unpacked once into a private folder that
/// <see cref="Unload"/> removes. An entry whose name would lie outside the bundle (an absolute
/// path, a drive, "..") makes the whole file refused.
/// </summary>
public sealed class ContentBundle
{
    static readonly string UnpackRoot = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "unpacked-bundles");

    readonly string _folder;
    readonly List<string> _names;

    ContentBundle(string path, string folder, List<string> names, ResourceStore resources)
    {
        Path = path;
        _folder = folder;
        _names = names;
        Resources = resources;
    }

    /// <summary>The file the bundle was read from.</summary>
    public string Path { get; }

    /// <summary>The resource paths of its files, with their endings, "/"-separated, in the file's order.</summary>
    public IReadOnlyList<string> FileNames => _names;

    /// <summary>Its files, looked up as the content's Resources folder is (the same kinds of resource, the same rules).</summary>
    public ResourceStore Resources { get; }

    public bool IsUnloaded { get; private set; }

    public SceneObject? LoadTemplate(string path) => Resources.LoadTemplate(path);
    public string? LoadText(string path) => Resources.LoadText(path);
    public byte[]? LoadBytes(string path) => Resources.LoadBytes(path);
    public T? Load<T>(string path) where T : class => Resources.Load<T>(path);
    public bool Exists<T>(string path) where T : class => Resources.Exists<T>(path);

    /// <summary>Reads the bundle file at once; throws <see cref="InvalidDataException"/> naming the file when it is not one.</summary>
    public static ContentBundle Load(string path, Runtime? runtime = null) =>
        FromBytes(path, File.ReadAllBytes(path), runtime ?? Runtime.Current);

    /// <summary>A bundle from the bytes of the file at <paramref name="path"/> (the path names it in messages).</summary>
    public static ContentBundle FromBytes(string path, byte[] bytes, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ZipArchive archive;
        try { archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{path} is not a bundle (a zip file): {e.Message}", e); }
        using (archive)
        {
            var files = new List<(string Name, ZipArchiveEntry Entry)>();
            foreach (var entry in archive.Entries)
            {
                var name = entry.FullName.Replace('\\', '/');
                if (name.EndsWith('/')) continue; // a folder
                if (!ResourceStore.IsSafe(name))
                    throw new InvalidDataException($"{path}: entry \"{entry.FullName}\" names a place outside the bundle; the bundle is refused.");
                files.Add((name.Trim('/'), entry));
            }
            var folder = System.IO.Path.Combine(UnpackRoot, Guid.NewGuid().ToString("N"));
            var root = System.IO.Path.GetFullPath(folder) + System.IO.Path.DirectorySeparatorChar;
            try
            {
                foreach (var (name, entry) in files)
                {
                    var target = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, name));
                    if (!target.StartsWith(root, StringComparison.Ordinal))
                        throw new InvalidDataException($"{path}: entry \"{entry.FullName}\" names a place outside the bundle; the bundle is refused.");
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                    entry.ExtractToFile(target, overwrite: true);
                }
            }
            catch
            {
                TryDelete(folder);
                throw;
            }
            var resources = new ResourceStore(runtime, folder);
            return new ContentBundle(path, folder, [.. files.Select(f => f.Name)], resources);
        }
    }

    /// <summary>Forgets its resources and removes its unpacked files; copies already made keep theirs.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        Resources.ClearCache();
        TryDelete(_folder);
    }

    static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the unpacked bundle {folder}: {e.Message}");
        }
    }
}
