using System.Globalization;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// A fresh runtime over an empty data folder, a save manager, recorded events, logs and asset
/// requests, localized texts from a small table, and a player model built over rows given in code.
/// </summary>
public sealed class PlayerInfoFixture : IDisposable
{
    readonly IDisposable _logSub;

    public PlayerInfoFixture()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "ardenhold-model-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Log.ConsoleEnabled = false;
        Clock = new ManualWallClock(new DateTime(2025, 3, 14, 12, 0, 0, DateTimeKind.Utc));
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            ContentFolder = DataFolder,
            Random = new SeededRandom(1),
            WallClock = Clock,
            Culture = CultureInfo.GetCultureInfo("en-US"),
        });
        _logSub = Log.Subscribe(e => { lock (Logs) Logs.Add(e); });
        EvtDispatcher.RemoveAllListener();
        DataStatic.Player = null;
        // The record's checks of ids follow the loaded tables: none until a test builds with its own.
        DicStatic.Clear();
        Save = new SaveManager();
        Save.Init();
        GameServices.Reset();
        GameServices.SaveMgr = () => Save;
        GameServices.GetStr = key => Texts.TryGetValue(key, out var t) ? t : key;
        GameServices.LoadFromResource = (type, name, cb) =>
        {
            var path = PathUtils.GetResourceResourcePath(type, name);
            Requests.Add(path);
            cb(Assets.TryGetValue(path, out var a) ? a : null);
        };
    }

    public string DataFolder { get; }
    public ManualWallClock Clock { get; }
    public Runtime Runtime { get; }
    public SaveManager Save { get; }
    public List<LogEntry> Logs { get; } = [];

    /// <summary>Localized texts by key; a key not here is its own text.</summary>
    public Dictionary<string, string> Texts { get; } = [];

    /// <summary>Assets by resource path ("Texture/Icon/..."); every request is recorded in <see cref="Requests"/>.</summary>
    public Dictionary<string, object> Assets { get; } = [];
    public List<string> Requests { get; } = [];

    public IEnumerable<string> Errors
    {
        get { lock (Logs) return [.. Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)]; }
    }

    public IEnumerable<string> Infos
    {
        get { lock (Logs) return [.. Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Message)]; }
    }

    /// <summary>Every trigger of the event from now on, with its arguments.</summary>
    public List<object[]> Record(string evt)
    {
        var seen = new List<object[]>();
        EvtDispatcher.AddListener(evt, args => seen.Add(args));
        return seen;
    }

    /// <summary>The stored text of the player record.</summary>
    public string StoredPlayer => Runtime.Storage.GetString("Ardenhold.PlayerInfo");

    /// <summary>
    /// Fills the tables and builds the player model over the stored record: one model per row,
    /// the skills through their factory, the function models and the shop groups.
    /// </summary>
    public PlayerModel Build(DataSources tables, PlayerInfo? info = null)
    {
        DicStatic.Init(tables);
        info ??= Save.Load<PlayerInfo>();
        var p = new PlayerModel();
        p.SetInfo(info);
        DataStatic.Player = p;
        p.chapterModels = DataStatic.InitModelsByData<ChapterModel, ChapterInfo, ChapterData>(DicStatic.GetAllChapterDatas(), info.chapters);
        p.unitModels = DataStatic.InitModelsByData<UnitModel, UnitInfo, UnitData>(DicStatic.GetAllUnitDatas(), info.units);
        p.civilizations = DataStatic.InitModelsByData<CivilizationModel, CivilizationInfo, CivilizationData>(DicStatic.GetAllCivilizationDatas(), info.civilizations);
        p.heros = DataStatic.InitModelsByData<HeroModel, HeroInfo, HeroData>(DicStatic.GetAllHeroDatas(), info.heros);
        p.shopItems = DataStatic.InitModelsByData<ShopItemModel, ShopItemInfo, ShopItemData>(DicStatic.GetAllShopItemDatas(), info.shopItems);
        p.buildings = DataStatic.InitModelsByData<BuildingModel, BuildingInfo, BuildingData>(DicStatic.GetAllBuildingDatas(), info.buildings);
        p.skills = DataStatic.InitModelsByDataAndModelFactory<SkillModel, SkillInfo, SkillData>(SkillFactory.GetSkillModelByDataAndInfo, DicStatic.GetAllSkillDatas(), info.skills);
        p.functions = DataStatic.InitModelsByInfo<FunctionModel, FunctionInfo>(info.functions);
        p.InitShopItems();
        return p;
    }

    public void Dispose()
    {
        _logSub.Dispose();
        EvtDispatcher.RemoveAllListener();
        DataStatic.Player = null;
        GameServices.Reset();
        ChapterModel.SpriteDic.Clear();
        CivilizationModel.SpriteDic.Clear();
        UnitModel.SpriteDic.Clear();
        HeroModel.SpriteDic.Clear();
        SkillModel.SpriteDic.Clear();
        ShopItemModel.ItemIconDic.Clear();
        ShopItemModel.ItemResIconDic.Clear();
        ResModel.IconDic.Clear();
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Small rows for the model tests.</summary>
static class Rows
{
    public static UnitData Unit(int id, string hp = "100", string atk = "20", float balanced = 1f, int res = 1, int unlock = 0) =>
        new() { Id = id, Name = "Unit" + id, balanced = balanced, Speed = 3, BattleResType = res, BattleResCost = 10, HP = hp, Atk = atk, CD = 1, Range = 2, DefaultUnlock = unlock };

    public static ChapterData Chapter(int id, params int[] units) =>
        new() { Id = id, SceneName = "Scene" + id, ChapterName = "Age" + id, Info = "Info" + id, Reward = ["1_100"], InitFood = 30, EnemyPowerPlus = 1, RequireUnitIds = units, EnvBuildingTypeId = 1, CastleName = "castle_1", TowerName = "tower_1" };

    public static CivilizationData Civil(int id, params int[] chapters) =>
        new() { Id = id, Name = "Civil" + id, Describe = "CivilDes_" + id, ChapterIds = chapters, NextCivilId = id, CivilType = 0, FoodCostPlus = 1.2f, CastleCostPlus = 1.15f, FoodInitCost = "1000", CastleInitCost = "100", FoodAdd = 0.5f, CastleAdd = 1.5f, InitFoodProduceSpeed = 1 };

    public static HeroData Hero(int id, eQuality quality = eQuality.Common, eHeroType type = eHeroType.Atk, int skill = -1, int initUnlock = 0) =>
        new() { Id = id, Name = "Hero" + id, SkillId = skill, IsInitUnlock = initUnlock, Quality = (int)quality, HeroType = (int)type };

    public static SkillData Skill(int id, eSkillType type, float upgrade, params string[] ps) =>
        new() { Id = id, Name = "Skill" + id, Description = "SkillDes" + id, SkillType = (int)type, Params = ps, UpgradeValue = upgrade };

    public static ShopItemData Shop(int id, eShopItemType type, eCostType cost, params string[] res) =>
        new() { Id = id, ShopId = "s" + id, ProductName = "Name" + id, ProductInfo = "Info" + id, UIShowType = 1, CostType = (int)cost, CostNum = 10, ShopItemType = (int)type, ResNum = res, Quality = 0, isBest = 0 };

    public static BuildingData Building(int id, eBuildingType type, string hp = "500") =>
        new() { Id = id, Name = "B" + id, HP = hp, Atk = "0", Range = 0, Drop = "", BuildingType = (int)type };

    /// <summary>One civilization (1) of chapters 10, 11, 12 with units 1 and 2, enough for every model.</summary>
    public static DataSources Small()
    {
        var d = new DataSources();
        d.m_UnitData.AddRange([Unit(1, unlock: 1), Unit(2, "200", "40")]);
        d.m_ChapterData.AddRange([Chapter(10, 1, 2), Chapter(11, 1, 2), Chapter(12, 1, 2)]);
        d.m_CivilizationData.Add(Civil(1, 10, 11, 12));
        return d;
    }
}
