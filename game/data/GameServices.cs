using System.Globalization;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// The framework managers the data models call, reached through one delegate each. By default they
/// go to the managers registered in <see cref="Mgr"/>; before those exist they fall back to stand-ins
/// good enough for the models to work: keys are their own text, resources come from the engine's
/// store, remote values are the compiled-in defaults, and there is no save manager.
/// </summary>
public static class GameServices
{
    /// <summary>A localization key's text in the current language.</summary>
    public static Func<string, string> GetStr = RegisteredGetStr;

    /// <summary>Loads an asset of a kind by name and calls back with it (or null when there is none).</summary>
    public static Action<eAssetType, string, Action<object?>> LoadFromResource = LoadFromEngine;

    /// <summary>A remote-configuration float.</summary>
    public static Func<string, float> GetFloatValue = DefaultFloat;

    /// <summary>The save manager the player model saves through.</summary>
    public static Func<SaveManager?> SaveMgr = RegisteredSaveMgr;

    /// <summary>Puts every stand-in back (tests).</summary>
    public static void Reset()
    {
        GetStr = RegisteredGetStr;
        LoadFromResource = LoadFromEngine;
        GetFloatValue = DefaultFloat;
        SaveMgr = RegisteredSaveMgr;
    }

    static SaveManager? RegisteredSaveMgr() => Mgr.SaveMgr;

    static string RegisteredGetStr(string key) => Mgr.LocalizationMgr is { } l10n ? l10n.GetStr(key) : key;

    static void LoadFromEngine(eAssetType type, string name, Action<object?> cb)
    {
        if (Mgr.AssetMgr is { } assets)
        {
            assets.LoadFromResourceAsync<object>(type, name, a => cb(a));
            return;
        }
        var path = PathUtils.GetResourceResourcePath(type, name);
        var store = Runtime.Current.Resources;
        cb(store.Exists<SceneObject>(path) ? store.LoadTemplate(path) : null);
    }

    // The remote defaults, made again only when the product's settings are others: a kill's drop
    // reads one many times a second.
    static (ProductSettings Settings, OrderedDictionary<string, object> Values)? _remoteDefaults;

    static OrderedDictionary<string, object> RemoteDefaults()
    {
        var settings = ProductSettings.Current;
        if (_remoteDefaults is { } known && ReferenceEquals(known.Settings, settings)) return known.Values;
        var values = Config.GetRCConfig();
        _remoteDefaults = (settings, values);
        return values;
    }

    static float DefaultFloat(string key)
    {
        if (Mgr.RemoteMgr is { } remote) return remote.GetFloatValue(key);
        if (RemoteDefaults().TryGetValue(key, out var v) && v is IConvertible c)
        {
            try { return c.ToSingle(CultureInfo.InvariantCulture); }
            catch (FormatException) { }
        }
        Log.Error("Try to get a unavailble float value!");
        return 0;
    }
}
