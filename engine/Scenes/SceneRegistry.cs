namespace Engine;

/// <summary>
/// The loaded scenes: load by name from the content's Scenes folder (alone or next to the loaded
/// ones, at once or as an operation), unload, keep objects across changes, and find behaviours.
/// </summary>
public sealed class SceneRegistry
{
    public const string KeptSceneName = "KeptAcrossScenes";

    readonly Runtime _runtime;
    readonly List<Scene> _loaded = [];
    readonly List<PendingLoad> _pending = [];

    internal SceneRegistry(Runtime runtime)
    {
        _runtime = runtime;
        Kept = new Scene(runtime, KeptSceneName) { IsLoaded = true, IsKeptAcrossScenes = true };
        ActiveScene = CreateScene("Untitled");
    }

    /// <summary>Where objects kept across scene changes live; never unloaded.</summary>
    public Scene Kept { get; }

    /// <summary>Where new objects are created.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The loaded scenes in load order (without the kept-objects scene).</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;
    internal List<Scene> LoadedList => _loaded;

    public Scene? GetScene(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public void SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsKeptAcrossScenes) throw new InvalidOperationException($"Scene '{scene.Name}' cannot be made active.");
        ActiveScene = scene;
    }

    /// <summary>A new empty loaded scene, added to the loaded ones.</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(_runtime, name) { IsLoaded = true };
        _loaded.Add(s);
        return s;
    }

    /// <summary>Moves the object's root into the kept-objects scene, so scene changes leave it alone.</summary>
    public void KeepAcrossScenes(SceneObject obj) => obj.Root.MoveToScene(Kept);

    public bool Exists(string name) => ContentReader.SceneExists(_runtime, name);

    /// <summary>Loads a scene now. Alone: every loaded scene is unloaded first and the new one becomes active.</summary>
    public Scene Load(string name, bool additive = false)
    {
        var file = ContentReader.ReadScene(_runtime, name);
        return Install(name, file, additive);
    }

    Scene Install(string name, SceneFile file, bool additive)
    {
        var scene = new Scene(_runtime, name) { Navigation = file.Navigation };
        var replaced = additive ? [] : _loaded.ToArray();
        _loaded.Add(scene);
        // The new scene is active before the old ones go, so objects made by their destroy hooks
        // land in it and no placeholder scene is left behind.
        if (!additive || ActiveScene is not { IsLoaded: true }) ActiveScene = scene;
        foreach (var s in replaced) UnloadNow(s);
        foreach (var root in file.Roots) root.MoveToScene(scene);
        scene.IsLoaded = true;
        foreach (var root in scene.RootList.ToArray()) _runtime.RefreshTree(root);
        file.Loaded?.Invoke(scene);
        return scene;
    }

    /// <summary>
    /// Loads a scene over the next frames: the file is read on the second frame and the scene is
    /// in place when the operation is done. An unknown scene completes the operation with an error.
    /// </summary>
    public Operation LoadAsync(string name, bool additive = false)
    {
        var op = new SceneOperation(name);
        if (!Exists(name))
        {
            var msg = $"Scene '{name}' not found in {ContentReader.ScenesFolder(_runtime)}.";
            Log.Error(msg);
            op.Complete(msg);
            return op;
        }
        _pending.Add(new PendingLoad(op, name, additive, 0));
        return op;
    }

    /// <summary>Unloads a loaded scene now, destroying its objects.</summary>
    public bool Unload(string name)
    {
        var s = GetScene(name);
        if (s is null)
        {
            Log.Warning($"Scene '{name}' is not loaded.");
            return false;
        }
        UnloadNow(s);
        return true;
    }

    /// <summary>Unloads over the next frame; completes with an error when the scene is not loaded.</summary>
    public Operation UnloadAsync(string name)
    {
        var op = new SceneOperation(name);
        if (GetScene(name) is null)
        {
            var msg = $"Scene '{name}' is not loaded.";
            Log.Error(msg);
            op.Complete(msg);
            return op;
        }
        _pending.Add(new PendingLoad(op, name, false, 0, Unload: true));
        return op;
    }

    void UnloadNow(Scene s)
    {
        // Out of the loaded ones and no longer active before any hook runs, so an object made by
        // a disable or destroy hook lands in a scene that stays, not in this one once it is gone.
        _loaded.Remove(s);
        if (ActiveScene == s)
            ActiveScene = _loaded.Count > 0 ? _loaded[0] : CreateScene("Untitled");
        s.IsLoaded = false;
        foreach (var root in s.RootList.ToArray()) root.DestroyImmediate();
        // Objects put in this very scene meanwhile go with it.
        foreach (var root in s.RootList.ToArray()) root.DestroyImmediate();
    }

    /// <summary>Moves pending operations on; called at the start of each frame.</summary>
    internal void AdvanceOperations()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var p in batch)
        {
            if (p.Frames == 0)
            {
                p.Op.Progress = 0.5f;
                _pending.Add(p with { Frames = 1 });
                continue;
            }
            try
            {
                if (p.Unload) Unload(p.Name);
                else Load(p.Name, p.Additive);
                p.Op.Complete();
            }
            catch (Exception e)
            {
                Log.Error($"Scene '{p.Name}' could not be {(p.Unload ? "unloaded" : "loaded")}: {e.Message}", e);
                p.Op.Complete(e.Message);
            }
        }
    }

    /// <summary>The behaviours of a type that are active and enabled, across the loaded scenes.</summary>
    public List<T> FindBehaviours<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in AllLoaded())
            foreach (var root in s.RootList)
            {
                if (root.IsDestroyed) continue;
                foreach (var b in root.GetBehavioursInChildren<T>(includeInactive))
                    if (includeInactive || b is not Behaviour beh || beh.Enabled) list.Add(b);
            }
        return list;
    }

    public T? FindBehaviour<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in AllLoaded())
            foreach (var root in s.RootList)
            {
                if (root.IsDestroyed) continue;
                foreach (var b in root.GetBehavioursInChildren<T>(includeInactive))
                    if (includeInactive || b is not Behaviour beh || beh.Enabled) return b;
            }
        return null;
    }

    /// <summary>Finds an object by path ("Root/Child") in the loaded scenes, roots first match.</summary>
    public SceneObject? Find(string path)
    {
        foreach (var s in AllLoaded())
        {
            var o = s.Find(path);
            if (o is not null) return o;
        }
        return null;
    }

    internal IEnumerable<Scene> AllLoaded()
    {
        foreach (var s in _loaded.ToArray()) yield return s;
        yield return Kept;
    }

    internal IEnumerable<Behaviour> LiveBehaviours()
    {
        foreach (var s in AllLoaded())
            foreach (var root in s.RootList.ToArray())
                foreach (var b in root.GetBehavioursInChildren<Behaviour>(includeInactive: false))
                    if (b.Enabled) yield return b;
    }

    sealed class SceneOperation(string name) : Operation
    {
        public string Name { get; } = name;
    }

    sealed record PendingLoad(Operation Op, string Name, bool Additive, int Frames, bool Unload = false);
}
