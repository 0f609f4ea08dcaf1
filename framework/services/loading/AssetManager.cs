using Engine;
using Engine.Media;
using Engine.Net;

namespace Quenlit;

/// <summary>
/// Loads an asset by kind and name: from the built-in resources at once, or from the data folder
/// through the load manager on a later frame. Paths come from <see cref="PathUtils"/>.
/// </summary>
public class AssetManager : IMgr
{
    protected LoadManager? loadMgr;

    public AssetManager(LoadManager _loadMgr) => loadMgr = _loadMgr;

    public void Init() { }

    public bool IsInited() => loadMgr?.IsInited() ?? true;

    public bool CanSkip() => false;

    /// <summary>Forgets the load manager: resource loads go on working, local loads are refused.</summary>
    public virtual void Dispose() => loadMgr = null;

    // ---- built-in resources ----

    static ResourceStore Store
    {
        get
        {
            var store = Runtime.Current.Resources;
            MediaKinds.Register(store);
            return store;
        }
    }

    /// <summary>Whatever is stored at the kind's resource path (a template, picture, sound or text), or null.</summary>
    public object? LoadFromResource(eAssetType assetType, string name)
    {
        var path = PathUtils.GetResourceResourcePath(assetType, name);
        var store = Store;
        foreach (var kind in Preference(assetType))
        {
            var found = kind switch
            {
                0 => (object?)LoadIfThere<SceneObject>(store, path),
                1 => LoadIfThere<Texture>(store, path),
                2 => LoadIfThere<SoundClip>(store, path),
                _ => LoadIfThere<TextResource>(store, path),
            };
            if (found is not null) return found;
        }
        return null;
    }

    // Template, picture, sound, text: the kind the asset type names is tried first.
    static int[] Preference(eAssetType type) => type switch
    {
        eAssetType.Texture => [1, 0, 2, 3],
        eAssetType.Audio => [2, 0, 1, 3],
        eAssetType.Text or eAssetType.Localization => [3, 0, 1, 2],
        _ => [0, 1, 2, 3],
    };

    /// <summary>Loads the T at the resource path and calls back with it (or null) before returning; without a callback, does nothing.</summary>
    public void LoadFromResourceAsync<T>(eAssetType assetType, string name, Action<T?>? cb) where T : class
    {
        if (cb is null) return;
        cb(Load<T>(assetType, name));
    }

    public bool IsExsitInResources<T>(eAssetType assetType, string name) where T : class => Load<T>(assetType, name) is not null;

    T? Load<T>(eAssetType assetType, string name) where T : class
    {
        if (typeof(T) == typeof(object)) return LoadFromResource(assetType, name) as T;
        var path = PathUtils.GetResourceResourcePath(assetType, name);
        var store = Store;
        if (typeof(T) == typeof(string)) return LoadIfThere<TextResource>(store, path)?.Text as T;
        if (store.FindKind(typeof(T)) is null) return LoadFromResource(assetType, name) as T;
        return LoadIfThere<T>(store, path);
    }

    // The store warns about a missing resource; asking for one that may not exist is normal here.
    static T? LoadIfThere<T>(ResourceStore store, string path) where T : class =>
        store.Exists<T>(path) ? store.Load<T>(path) : null;

    // ---- files in the data folder ----

    /// <summary>
    /// Reads the kind's file from the data folder and calls <paramref name="completeCb"/> with the
    /// finished request on a later frame. A failure is logged and the callback gets the failed
    /// request (with its error), or null when no read could be started.
    /// </summary>
    public void LoadFromSD(eAssetType type, string name, Action<FileRequest?>? completeCb, Action<float>? progressCb)
    {
        if (loadMgr is null)
        {
            Fail(completeCb, "the asset manager was disposed; local loads are no longer possible.");
            return;
        }
        string path;
        try { path = PathUtils.GetResourceLocalPath(type, name); }
        catch (ArgumentException e)
        {
            Fail(completeCb, e.Message);
            return;
        }
        loadMgr.LoadFromLocal(path, type, progressCb,
            request => completeCb?.Invoke(request),
            error =>
            {
                LogLoadError(error);
                completeCb?.Invoke(LocalLoadHelper.inst.CurrentRequest);
            });
    }

    static void Fail(Action<FileRequest?>? completeCb, string error)
    {
        LogLoadError(error);
        completeCb?.Invoke(null);
    }

    static void LogLoadError(string error) => Log.Error("LoadFromSD() => LoadError!" + error);

    /// <summary>Calls back with the decoded picture from the Texture folder, or null when it could not be read.</summary>
    public void LoadTextureFromSD(string name, Action<Texture?>? completeCb, Action<float>? progressCb) =>
        LoadFromSD(eAssetType.Texture, name, r => completeCb?.Invoke((r as TextureRequest)?.Texture), progressCb);

    /// <summary>Asset bundles do not exist on this platform: logs that and calls back with null.</summary>
    public void LoadAssetBundleFromSD(string name, Action<ContentBundle?>? completeCb, Action<float>? progressCb)
    {
        if (name is not null && !name.EndsWith(".ab", StringComparison.Ordinal)) name += ".ab";
        LoadFromSD(eAssetType.AssetBundle, name!, r => completeCb?.Invoke((r as BundleRequest)?.Bundle), progressCb);
    }

    /// <summary>Calls back with the sound decoded as WAV from the Audio folder, or null when it could not be read.</summary>
    public void LoadAudioFromSD(string name, Action<SoundClip?>? completeCb, Action<float>? progressCb) =>
        LoadFromSD(eAssetType.Audio, name, r => completeCb?.Invoke((r as SoundRequest)?.Clip), progressCb);

    /// <summary>Calls back with the file from the Text folder as text, or null when it could not be read.</summary>
    public void LoadTxtFromSD(string name, Action<string?>? completeCb, Action<float>? progressCb) =>
        LoadFromSD(eAssetType.Text, name, r => completeCb?.Invoke(r is { Failed: false } ? r.Text : null), progressCb);
}
