using System.Globalization;
using Engine;
using Newtonsoft.Json;

namespace Quenlit;

/// <summary>
/// The persistence layer: each stored record is one JSON text in the key-value storage under its
/// type's full name. Also keeps the table of small framework records.
/// </summary>
public class SaveManager : IMgr
{
    static SaveManager? _active;

    RecordInfo recordData = new();
    KeyValueStore? _watched;
    Action<string?>? _onWriteProblem;

    public SaveManager()
    {
        JsonExtension.RegisterImporters();
        _active = this;
    }

    /// <summary>
    /// The save manager of this run, for the record models and holders: the registered one once the
    /// registry has it, so a save manager made later cannot take over; before that, the newest made.
    /// </summary>
    internal static SaveManager Active => Mgr.SaveMgr ?? _active ?? throw new InvalidOperationException("No save manager has been created yet.");

    public void Init()
    {
        WatchStore(Runtime.Current);
        InitData<RecordInfo>();
        recordData = Load<RecordInfo>();
    }

    public bool IsInited() => true;

    public bool CanSkip() => false;

    public void Dispose()
    {
        if (_watched is not null) _watched.WriteProblemChanged -= _onWriteProblem;
        _watched = null;
    }

    // The store says once when its writes start failing and once when they work again; the player
    // sees it on screen for as long as it lasts.
    void WatchStore(Runtime runtime)
    {
        Dispose();
        _watched = runtime.Storage;
        _onWriteProblem = problem => SaveProblemNotice.Apply(runtime, problem);
        _watched.WriteProblemChanged += _onWriteProblem;
        if (_watched.WriteProblem is { } problem) _onWriteProblem(problem);
        // A store that could not be read started empty: the player is told where the old one went.
        if (_watched.ReadProblem is not null) SaveProblemNotice.ShowUnreadable(runtime, _watched.FilePath, _watched.BrokenCopyPath);
    }

    public string GetPath<T>() where T : BaseSaveInfo, new() => typeof(T).FullName ?? "";

    public bool IsExist<T>() where T : BaseSaveInfo, new() => KeyValueStoreHelper.IsExists(GetPath<T>());

    /// <summary>Stores a default T when none is stored yet.</summary>
    public void InitData<T>() where T : BaseSaveInfo, new()
    {
        if (IsExist<T>()) return;
        var data = new T();
        data.InitDefault();
        Save(data);
    }

    /// <summary>A new T: the stored record merged over fresh defaults.</summary>
    public T Load<T>() where T : BaseSaveInfo, new()
    {
        if (!IsExist<T>()) InitData<T>();
        var key = GetPath<T>();
        T? stored;
        try
        {
            stored = KeyValueStoreHelper.GetData<T>(key);
        }
        catch (JsonException e)
        {
            return RecoverUnreadable<T>(key, e.Message);
        }
        if (stored is null) return RecoverUnreadable<T>(key, "the stored text holds no record");
        var fresh = new T();
        fresh.Fill(stored);
        return fresh;
    }

    public void Save<T>(T data) where T : BaseSaveInfo, new()
    {
        var key = GetPath<T>();
        if (string.IsNullOrEmpty(key)) throw new Exception("No save path Found!");
        KeyValueStoreHelper.SetData(key, data);
    }

    // A record that cannot be read must not stop the start-up: its text is kept aside in the data
    // folder, and the player goes on with the defaults, which replace it in storage.
    T RecoverUnreadable<T>(string key, string problem) where T : BaseSaveInfo, new()
    {
        var rt = Runtime.Current;
        var text = KeyValueStoreHelper.GetText(key);
        var defaults = new T();
        defaults.InitDefault();
        string aside;
        try
        {
            aside = KeepAside(rt, key, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored record \"{key}\" cannot be read ({problem}) and could not be kept aside ({e.Message}); using the defaults and leaving the stored text as it is.", e);
            SaveProblemNotice.ShowUnreadable(rt, rt.Storage.FilePath, null);
            return defaults;
        }
        Log.Error($"Stored record \"{key}\" cannot be read ({problem}); its text is kept in {aside}; going on with the defaults.");
        SaveProblemNotice.ShowUnreadable(rt, rt.Storage.FilePath, aside);
        Save(defaults);
        return defaults;
    }

    static string KeepAside(Runtime rt, string key, string text)
    {
        var stamp = rt.WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var folder = rt.App.DataFolder;
        var path = Path.Combine(folder, $"{key}.unreadable-{stamp}.txt");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{key}.unreadable-{stamp}-{n}.txt");
        File.WriteAllText(path, text, new System.Text.UTF8Encoding(false));
        return path;
    }

    // ---- the small framework records ----

    public bool HasRecord(eRecord key) => recordData.HasKey(key.ToString());

    public string? GetStringRecord(eRecord key) => recordData.GetKey(key.ToString());

    public void SetRecord(eRecord key, string value)
    {
        recordData.SetKey(key.ToString(), value);
        Save(recordData);
    }

    public void SetRecord(eRecord key, bool value) => SetRecord(key, value ? "1" : "0");

    public bool GetBoolRecord(eRecord key) => recordData.GetKey(key.ToString()) == "1";

    /// <summary>Removes the entry in memory; it reaches storage with the next save of the records.</summary>
    public void DeleteKey(eRecord key) => recordData.DeleteKey(key.ToString());

    /// <summary>Deletes every stored record; objects already loaded stay as they are.</summary>
    public void DeleteAllData() => KeyValueStoreHelper.DeleteAll();
}
