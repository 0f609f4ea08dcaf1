/*
 * Puts one platform handler behind a save and load front, and turns a list of save records into a
 * file and back. Init creates the handler, and Save and Load reach it only while it reports being
 * both initialised and logged in. Stop drops it, after which Init must run again. CloudSaveData
 * works apart from the handlers.
 */
using Engine;

namespace Quenlit;

/// <summary>
/// The frame of a cloud save with a pluggable platform handler. The handlers here do nothing, so
/// no save leaves the device: <see cref="Save"/> writes nothing and <see cref="Load"/> calls back at once.
/// </summary>
public sealed class CloudManager : IMgr
{
    BaseCloudServiceHandler? service;

    public static string TMP_FILE_SAVE_PATH => Path.Combine(Runtime.Current.App.DataFolder, "tmp_save.sav");
    public const string CLOUD_FILE_NAME = "gameSave";

    public void Init()
    {
        service = new GooglePlayServiceHandler();
        service.Init();
    }

    /// <summary>
    /// A failed start also counts as finished, so waiting on this ends either way; before Init and
    /// after Stop it is false.
    /// </summary>
    public bool IsInited() => service is not null && (service.IsInited() || service.IsInitFailed());
    public bool CanSkip() => true;
    public void Dispose() { }

    public void Stop()
    {
        service?.Stop();
        service = null;
    }

    bool Ready => service is not null && service.IsInited() && service.IsLogined();

    public void Save(List<BaseSaveInfo> saves)
    {
        if (Ready) service!.Save(saves);
    }

    public void Load(Action? cb)
    {
        // The handler's success flag is dropped, so cb can't tell a failed load from a good one. A
        // handler has to invoke its callback, or cb never runs.
        if (Ready) service!.Load(_ => cb?.Invoke());
        else cb?.Invoke();
    }
}

public class BaseCloudServiceHandler
{
    public bool isInited;
    public bool isLogined;
    public bool isInitFailed;
    public bool isLogining;

    public virtual void Init() { }
    public virtual bool IsInited() => isInited;
    public virtual void Stop() { }
    public virtual bool IsInitFailed() => isInitFailed;
    public virtual bool IsLogined() => isLogined;
    public virtual void Login() { }
    public virtual void Load(Action<bool> callback) { }
    public virtual void Save(List<BaseSaveInfo> saves) { }
}

public class GooglePlayServiceHandler : BaseCloudServiceHandler;

public class GameCenterServiceHandler : BaseCloudServiceHandler
{
    public override void Init() => SupportBehavior.Inst.StartRoutine(DoLogin());
    public override void Login() => SupportBehavior.Inst.StartRoutine(DoLogin());
    public override void Load(Action<bool> callback) { }

    static System.Collections.IEnumerator DoLogin()
    {
        yield break;
    }
}

/// <summary>Stored records written to one JSON file ("saveInfos": the records) and read back.</summary>
public sealed class CloudSaveData
{
    public List<BaseSaveInfo> saveInfos = [];

    /// <summary>
    /// Copies the list but not its records; each call targets the same path.
    /// </summary>
    public static void Save(List<BaseSaveInfo> saves) =>
        KeyValueStoreHelper.WriteToPath(CloudManager.TMP_FILE_SAVE_PATH, new CloudSaveData { saveInfos = [.. saves] });

    /// <summary>
    /// With a null callback the bytes aren't even parsed, because ?. skips its arguments too.
    /// </summary>
    public static void Load(byte[] datas, Action<CloudSaveData?>? onLoadCb) =>
        onLoadCb?.Invoke(KeyValueStoreHelper.GetDataFromByte<CloudSaveData>(datas));
}
