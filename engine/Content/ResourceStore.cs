namespace Engine;

/// <summary>
/// One kind of resource the store can load: the type it gives, the file endings it is read from
/// (most preferred first) and how a file becomes the resource. Sprites and sounds register theirs.
/// </summary>
public sealed class ResourceKind
{
    public ResourceKind(string name, Type type, IReadOnlyList<string> extensions, Func<ResourceStore, string, string, object> load)
    {
        Name = name;
        Type = type;
        Extensions = extensions;
        Load = load;
    }

    /// <summary>The name content files use for it ("template", "text").</summary>
    public string Name { get; }
    public Type Type { get; }

    /// <summary>File endings with the dot (".json"); an empty list accepts any ending.</summary>
    public IReadOnlyList<string> Extensions { get; }

    /// <summary>(store, resource path, file path) to the loaded resource; throws when the file is unusable.</summary>
    public Func<ResourceStore, string, string, object> Load { get; }
}

/// <summary>An asked-for resource that arrives on a later frame.</summary>
public sealed class ResourceRequest<T> : Operation where T : class
{
    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    /// <summary>The resource once done; null when it does not exist or could not be read.</summary>
    public T? Result { get; internal set; }

    internal void Finish(T? result, string? error)
    {
        Result = result;
        Complete(error);
    }
}

/// <summary>
/// Loads resources by extension-less path ("Prefab/Unit/Archer") from the content's Resources
/// folder: templates, texts and bytes, at once or on a later frame. Loaded resources are cached
/// by kind and path, so every user shares one instance.
/// </summary>
public sealed class ResourceStore
{
    public const string TemplateKind = "template";
    public const string TextKind = "text";

    static readonly string[] TextExtensions = [".txt", ".json", ".xml", ".bytes", ".csv", ".tsv", ".html", ".htm", ".yaml", ".yml", ".md"];

    readonly Runtime _runtime;
    readonly Dictionary<string, ResourceKind> _kinds = [];
    readonly Dictionary<(string Kind, string Path), object> _cache = [];
    readonly Dictionary<(string Kind, string Path), object> _loading = [];
    readonly List<(string Kind, string Path)> _provisional = [];

    readonly string? _folder;

    internal ResourceStore(Runtime runtime)
    {
        _runtime = runtime;
        RegisterKind(new ResourceKind(TemplateKind, typeof(SceneObject), [".json"],
            static (store, path, file) => ContentReader.ReadTemplate(store, path, file)));
        RegisterKind(new ResourceKind(TextKind, typeof(TextResource), TextExtensions,
            static (_, path, file) => new TextResource(path, File.ReadAllBytes(file))));
        UI.Sprite.Register(this);
        AnimationClip.Register(this);
        PhysicsMaterial.Register(this);
        Material.Register(this);
        Media.MediaKinds.Register(this);
    }

    /// <summary>A store over another folder (a bundle's files) that knows the same kinds of resource as the runtime's own.</summary>
    internal ResourceStore(Runtime runtime, string folder)
    {
        _runtime = runtime;
        _folder = folder;
        foreach (var kind in runtime.Resources._kinds.Values) RegisterKind(kind);
    }

    public string Folder => _folder ?? System.IO.Path.Combine(_runtime.Options.ContentFolder, "Resources");

    internal Runtime Runtime => _runtime;

    /// <summary>Adds (or replaces) a kind of resource, found by its name in content files and by its type in <see cref="Load{T}"/>.</summary>
    public void RegisterKind(ResourceKind kind) => _kinds[kind.Name] = kind;

    public ResourceKind? FindKind(string name) => _kinds.GetValueOrDefault(name);

    public ResourceKind? FindKind(Type type)
    {
        foreach (var k in _kinds.Values)
            if (k.Type == type) return k;
        foreach (var k in _kinds.Values)
            if (type.IsAssignableFrom(k.Type)) return k;
        return null;
    }

    // ---- at once ----

    /// <summary>The dormant tree of a template (shared and cached: copy it, never change it); null with a warning when missing.</summary>
    public SceneObject? LoadTemplate(string path) => Load<SceneObject>(path);

    /// <summary>A text file read as UTF-8; null with a warning when missing.</summary>
    public string? LoadText(string path) => Load<TextResource>(path)?.Text;

    /// <summary>The bytes of a file with this path and any ending; null with a warning when missing.</summary>
    public byte[]? LoadBytes(string path)
    {
        if (!CheckPath(path)) return null;
        var file = FindFile(path, []);
        if (file is null)
        {
            WarnMissing(path);
            return null;
        }
        return File.ReadAllBytes(file);
    }

    /// <summary>The resource of the kind registered for <typeparamref name="T"/>; null with a warning when missing.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type type)
    {
        var kind = FindKind(type) ?? throw new ArgumentException($"No kind of resource gives {type.FullName}.", nameof(type));
        return Load(kind, path, warnIfMissing: true);
    }

    /// <summary>Whether a resource of the kind for <typeparamref name="T"/> exists at the path (nothing is loaded or logged).</summary>
    public bool Exists<T>(string path) where T : class
    {
        var kind = FindKind(typeof(T));
        return kind is not null && IsSafe(path) && FindFile(Normalize(path), kind.Extensions) is not null;
    }

    internal object? Load(ResourceKind kind, string path, bool warnIfMissing)
    {
        if (!CheckPath(path)) return null;
        path = Normalize(path);
        var key = (kind.Name, path);
        if (_cache.TryGetValue(key, out var cached))
        {
            // Someone destroyed a shared template tree: read it again rather than hand out a dead one.
            if (cached is not EngineObject { IsDestroyed: true }) return cached;
            _cache.Remove(key);
        }
        // A template that refers to itself, directly or through others, gets the tree being built.
        if (_loading.TryGetValue(key, out var partial)) return partial;
        var file = FindFile(path, kind.Extensions);
        if (file is null)
        {
            if (warnIfMissing) WarnMissing(path);
            return null;
        }
        object loaded;
        try { loaded = kind.Load(this, path, file); }
        catch (Exception e)
        {
            // What was cached while an outer load ran may point into that load's broken tree.
            if (_loading.Count == 0)
            {
                foreach (var k in _provisional) _cache.Remove(k);
                _provisional.Clear();
                // Told once, by the outermost load: the error names the file that broke it.
                Broken?.Invoke(path, e);
            }
            throw;
        }
        _cache[key] = loaded;
        if (_loading.Count > 0) _provisional.Add(key);
        else _provisional.Clear();
        return loaded;
    }

    /// <summary>
    /// Raised when a resource file that exists could not be read (cut off, malformed), with the
    /// path asked for and the error naming the file, before the error goes on to the caller. A
    /// missing file is not raised.
    /// </summary>
    public event Action<string, Exception>? Broken;

    internal void BeginLoading(string kind, string path, object partial) => _loading[(kind, path)] = partial;
    internal void EndLoading(string kind, string path) => _loading.Remove((kind, path));

    /// <summary>Forgets every cached resource (copies already made keep theirs).</summary>
    public void ClearCache() => _cache.Clear();

    // ---- on a later frame ----

    /// <summary>
    /// Loads on the next frame and then calls <paramref name="callback"/> with the resource, or with
    /// null when it is missing, rejected or broken (the operation then carries the error).
    /// </summary>
    public ResourceRequest<T> LoadAsync<T>(string path, Action<T?>? callback = null) where T : class
    {
        var request = new ResourceRequest<T>(path);
        _runtime.MainThread.Post(() =>
        {
            T? result = null;
            string? error = null;
            try
            {
                var kind = FindKind(typeof(T)) ?? throw new ArgumentException($"No kind of resource gives {typeof(T).FullName}.");
                if (!IsSafe(path)) error = $"Resource path '{path}' is not allowed.";
                result = (T?)Load(kind, path, warnIfMissing: false);
                if (result is null && error is null) error = $"Resource '{path}' not found in {Folder}.";
            }
            catch (Exception e)
            {
                error = e.Message;
                Log.Error($"Resource '{path}' could not be loaded: {e.Message}", e);
            }
            request.Progress = 1f;
            try { callback?.Invoke(result); }
            catch (Exception e) { _runtime.ReportError(e, $"The callback for resource '{path}' failed"); }
            request.Finish(result, error);
        });
        return request;
    }

    public ResourceRequest<SceneObject> LoadTemplateAsync(string path, Action<SceneObject?>? callback = null) => LoadAsync(path, callback);

    public ResourceRequest<TextResource> LoadTextAsync(string path, Action<string?>? callback = null) =>
        LoadAsync<TextResource>(path, callback is null ? null : t => callback(t?.Text));

    // ---- paths ----

    /// <summary>True for a relative path that stays inside the Resources folder.</summary>
    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (path.Contains('\0') || System.IO.Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\')) return false;
        if (path.Length >= 2 && path[1] == ':') return false;
        foreach (var part in path.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    bool CheckPath(string path)
    {
        if (IsSafe(path)) return true;
        Log.Error($"Resource path '{path}' is not allowed: it must be relative and stay inside the Resources folder.");
        return false;
    }

    void WarnMissing(string path) => Log.Warning($"Resource '{path}' not found in {Folder}.");

    /// <summary>The file for an extension-less path: the exact name if it exists with an accepted ending, else the first accepted ending.</summary>
    internal string? FindFile(string path, IReadOnlyList<string> extensions)
    {
        var full = System.IO.Path.Combine(Folder, Normalize(path));
        var dir = System.IO.Path.GetDirectoryName(full);
        var stem = System.IO.Path.GetFileName(full);
        if (dir is null || stem.Length == 0 || !Directory.Exists(dir)) return null;
        if (File.Exists(full) && (extensions.Count == 0 || extensions.Contains(System.IO.Path.GetExtension(full))))
            return full;
        foreach (var ext in extensions)
        {
            var candidate = full + ext;
            if (File.Exists(candidate)) return candidate;
        }
        if (extensions.Count > 0) return null;
        string? best = null;
        foreach (var f in Directory.EnumerateFiles(dir))
            if (System.IO.Path.GetFileNameWithoutExtension(f) == stem && (best is null || string.CompareOrdinal(f, best) < 0))
                best = f;
        return best;
    }
}
