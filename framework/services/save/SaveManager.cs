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
        _onWriteProblem = null;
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
        // The watch holds the runtime; its shutdown ends it.
        RuntimeScope.ForgetAtShutdown(Dispose);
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

    /// <summary>
    /// A new T: the stored record merged over fresh defaults. The record is read field by field: a
    /// field that cannot be read or used takes a usable value and the rest is kept (see
    /// <see cref="KeepRepaired{T}"/>).
    /// </summary>
    public T Load<T>() where T : BaseSaveInfo, new()
    {
        if (!IsExist<T>()) InitData<T>();
        var key = GetPath<T>();
        var text = KeyValueStoreHelper.GetText(key);
        var repairs = new RecordRepairs();
        T? stored;
        try
        {
            stored = KeyValueStoreHelper.ReadRecord<T>(text, repairs);
        }
        catch (JsonException e)
        {
            return RecoverUnreadable<T>(key, e.Message);
        }
        if (stored is null) return RecoverUnreadable<T>(key, "the stored text holds no record");
        var fresh = new T();
        fresh.Fill(stored);
        fresh.Repair(repairs);
        if (repairs.Count > 0) KeepRepaired(key, text, fresh, repairs);
        return fresh;
    }

    public void Save<T>(T data) where T : BaseSaveInfo, new()
    {
        var key = GetPath<T>();
        if (string.IsNullOrEmpty(key)) throw new Exception("No save path Found!");
        KeyValueStoreHelper.SetData(key, data);
    }

    // A record that cannot be read must not stop the start-up: the player goes on with the defaults.
    T RecoverUnreadable<T>(string key, string problem) where T : BaseSaveInfo, new()
    {
        var defaults = new T();
        defaults.InitDefault();
        return SetAside(key, KeyValueStoreHelper.GetText(key), defaults, $"cannot be read ({problem})", "going on with the defaults", SaveProblemNotice.ShowUnreadable);
    }

    // Some fields could not be used: each is named in the log, and the player goes on with the rest.
    void KeepRepaired<T>(string key, string text, T mended, RecordRepairs repairs) where T : BaseSaveInfo, new()
    {
        foreach (var change in repairs.Changes) Log.Warning($"Stored record \"{key}\": {change}.");
        SetAside(key, text, mended, $"has {Fields(repairs.Count)} that could not be used", "going on with usable values in them and the rest of the record", SaveProblemNotice.ShowRepaired);
    }

    // The original text is kept aside once in the data folder and the player is told; the record
    // used instead replaces it in storage, so the next load finds nothing to mend. When no copy can
    // be written the stored text stays as it is.
    T SetAside<T>(string key, string text, T used, string fault, string goingOn, Action<Runtime, string, string?> notice) where T : BaseSaveInfo, new()
    {
        var rt = Runtime.Current;
        string aside;
        try
        {
            aside = KeepAside(rt, key, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored record \"{key}\" {fault} and could not be kept aside ({e.Message}); {goingOn}, leaving the stored text as it is.", e);
            notice(rt, rt.Storage.FilePath, null);
            return used;
        }
        Log.Error($"Stored record \"{key}\" {fault}; its text is kept in {aside}; {goingOn}.");
        notice(rt, rt.Storage.FilePath, aside);
        Save(used);
        return used;
    }

    static string Fields(int n) => n == 1 ? "1 field" : n.ToString(CultureInfo.InvariantCulture) + " fields";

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
