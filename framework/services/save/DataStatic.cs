using Engine;
using Quenlit;

/// <summary>
/// The global holder of the loaded runtime models and identifiers. Saves the models on its
/// auto-save list whenever more than 2 seconds of game time have passed since the last save.
/// </summary>
public static class DataStatic
{
    static float lastSaveTime;
    static float saveGap = 2.0f;
    static readonly List<BaseInfoModel> autoSaveList = [];
    static readonly List<BaseSaveInfo> cloudSaveList = [];
    static readonly Action AutoSave = OnUpdate;

    public static string ADID = "";
    public static string DCID = "";
    public static PlayerRecordModel? PlayerRecord;
    public static SettingModel? Setting;
    public static TutorialRecordModel? TutorialRecord;

    /// <summary>The game's player model; the game supplies its types through <see cref="Init{TModel, TInfo}"/>.</summary>
    public static BaseInfoModel? Player;

    /// <summary>Loads the framework models, starts the auto-save and fills in the identifiers.</summary>
    public static void InitFrameworkData()
    {
        var save = SaveManager.Active;
        PlayerRecord = InitModelOnlyByInfo<PlayerRecordModel>(save.Load<PlayerRecordInfo>());
        Setting = InitModelOnlyByInfo<SettingModel>(save.Load<SettingInfo>());
        TutorialRecord = InitModelOnlyByInfo<TutorialRecordModel>(save.Load<TutorialRecordInfo>());

        SupportBehavior.RemoveUpdateListener(AutoSave);
        SupportBehavior.AddUpdateListener(AutoSave);
        WatchQuit(Runtime.Current);

        if (string.IsNullOrEmpty(ADID))
        {
            try { ADID = AppUtils.GetAdId(); }
            catch (Exception e) { CaughtErrors.Report(e, "DataStatic: the advertising id could not be read"); }
        }
        if (string.IsNullOrEmpty(DCID))
        {
            try { DCID = PlayerRecord.GetDuid(); }
            catch (Exception e) { CaughtErrors.Report(e, "DataStatic: the device id could not be read"); }
        }
        Log.Info("DataStatic:init");
    }

    /// <summary>
    /// Loads the game's player model from its stored record and puts it on the auto-save list.
    /// The framework does not know the game's types, so the game's entry names them.
    /// </summary>
    public static TModel Init<TModel, TInfo>()
        where TModel : BaseInfoModel, new()
        where TInfo : BaseSaveInfo, new()
    {
        var model = InitModelOnlyByInfo<TModel>(SaveManager.Active.Load<TInfo>());
        Player = model;
        AddAutoSaveModel(model);
        return model;
    }

    public static void AddAutoSaveModel(BaseInfoModel m)
    {
        if (!autoSaveList.Contains(m)) autoSaveList.Add(m);
    }

    public static void Dispose()
    {
        SupportBehavior.RemoveUpdateListener(AutoSave);
        WatchQuit(null);
    }

    // Whatever way the run ends, every model is written as it is at that moment, not as the last
    // auto-save took it: the auto-save waits on game time and may be seconds behind, or stopped.
    static void WatchQuit(Runtime? runtime)
    {
        if (_quitRuntime is not null) _quitRuntime.SavingAtQuit -= SaveAll;
        _quitRuntime = runtime;
        if (runtime is null) return;
        runtime.SavingAtQuit += SaveAll;
        // Once it has quit the runtime is let go.
        RuntimeScope.ForgetAtShutdown(_unwatch);
    }

    static Runtime? _quitRuntime;
    static readonly Action _unwatch = () => WatchQuit(null);
    static readonly Action SaveAll = SaveEveryModel;

    /// <summary>Saves every loaded model now: those on the auto-save list and the framework's three.</summary>
    public static void SaveEveryModel()
    {
        for (var i = 0; i < autoSaveList.Count; i++) SaveOne(autoSaveList[i]);
        SaveOne(PlayerRecord);
        SaveOne(Setting);
        SaveOne(TutorialRecord);
    }

    static void SaveOne(BaseInfoModel? model)
    {
        if (model is null) return;
        // One model failing to save must not keep the others from being written.
        try { model.Save(); }
        catch (Exception e) { CaughtErrors.Report(e, $"DataStatic: saving {model.GetType().Name} failed"); }
    }

    public static List<BaseSaveInfo> GetAllSaveInfos() => cloudSaveList;

    static void OnUpdate()
    {
        var t = Clock.Time;
        if (!(t - lastSaveTime > saveGap)) return;
        lastSaveTime = t;
        for (var i = 0; i < autoSaveList.Count; i++) autoSaveList[i].Save();
    }

    /// <summary>Forgets everything loaded, for a fresh start in the same process (tests).</summary>
    internal static void Clear()
    {
        Dispose();
        lastSaveTime = 0;
        saveGap = 2.0f;
        autoSaveList.Clear();
        cloudSaveList.Clear();
        ADID = "";
        DCID = "";
        PlayerRecord = null;
        Setting = null;
        TutorialRecord = null;
        Player = null;
    }

    // ---- model builders ----

    public static M InitModelOnlyByInfo<M>(BaseSaveInfo tinfo) where M : BaseInfoModel, new()
    {
        var model = new M();
        model.SetInfo(tinfo);
        model.Init();
        return model;
    }

    public static M InitModelByDataAndInfo<M>(BaseData data, BaseSaveInfo info) where M : BaseInfoModel, new()
    {
        var model = new M();
        model.SetData(data);
        model.SetInfo(info);
        return model;
    }

    public static M InitModelByData<M, I>(BaseData data)
        where M : BaseInfoModel, new()
        where I : BaseSaveInfo, new()
    {
        var model = new M();
        model.SetData(data);
        var info = new I { dataId = data.GetId() };
        info.InitDefault();
        model.SetInfo(info);
        return model;
    }

    public static List<M> InitModelsByInfo<M, I>(List<I> infos)
        where M : BaseInfoModel, new()
        where I : BaseSaveInfo
    {
        var result = new List<M>(infos.Count);
        foreach (var record in infos)
        {
            var model = new M();
            model.SetInfo(record);
            result.Add(model);
            model.Init();
        }
        return result;
    }

    /// <summary>
    /// One model per row, paired with the first record of the row's id; a row without a record
    /// gets a new default one, appended to <paramref name="infos"/>. A row the factory refuses
    /// (no model, or a model without its row) gets no model, and its record leaves the list.
    /// </summary>
    public static List<M> InitModelsByDataAndModelFactory<M, I, D>(Func<I, D, M?> factory, List<D> datas, List<I> infos)
        where M : BaseInfoModel
        where I : BaseSaveInfo, new()
        where D : BaseData
    {
        ArgumentNullException.ThrowIfNull(factory);
        var result = new List<M>(datas.Count);
        foreach (var row in datas)
        {
            var id = row.GetId();
            var record = infos.Find(r => r.dataId == id);
            M? model = null;
            if (record is not null) model = factory(record, row);
            if (record is null || model is null)
            {
                record = new I { dataId = id };
                record.InitDefault();
                infos.Add(record);
                model = factory(record, row);
            }
            if (model is not null && model.GetData() is not null)
            {
                model.Init();
                result.Add(model);
            }
            else
            {
                infos.Remove((I?)model?.GetInfo() ?? record);
            }
        }
        return result;
    }

    public static List<M> InitModelsByData<M, I, D>(List<D> datas, List<I> infos)
        where M : BaseInfoModel, new()
        where I : BaseSaveInfo, new()
        where D : BaseData =>
        InitModelsByDataAndModelFactory<M, I, D>(DefaultFactory<M, I, D>, datas, infos);

    static M DefaultFactory<M, I, D>(I info, D data)
        where M : BaseInfoModel, new()
        where I : BaseSaveInfo
        where D : BaseData
    {
        var model = new M();
        model.SetData(data);
        model.SetInfo(info);
        return model;
    }
}
