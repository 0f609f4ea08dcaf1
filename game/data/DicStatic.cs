using System.Globalization;

namespace Ardenhold;

/// <summary>The game's static tables, looked up by id. Filled once at start-up from the static data file.</summary>
public class DicStatic
{
    static List<BuildingData> buildingdatas = [];
    static List<ChapterData> chapterdatas = [];
    static List<CivilizationData> civilizationdatas = [];
    static List<DailyQuestData> dailyquestdatas = [];
    static List<EventData> eventdatas = [];
    static List<HeroData> herodatas = [];
    static List<ShopItemData> shopitemdatas = [];
    static List<SkillData> skilldatas = [];
    static List<UnitData> unitdatas = [];

    /// <summary>Copies the tables that the static data manager of the start-up loaded.</summary>
    public static void Init()
    {
        var mgr = Quenlit.Mgr.ProtoMgr;
        Init(mgr?.GetData<DataSources>(), mgr?.LoadError, mgr is null ? null : Quenlit.StaticProtoDataManager.PROTO_PATH);
    }

    /// <summary>
    /// Copies the nine tables of the loaded container. Without a container, or with a container in
    /// which every table is empty, the game cannot run: this fails at once, naming the cause, rather
    /// than leaving every later look-up to fail.
    /// </summary>
    /// <param name="loadError">What went wrong while loading, when the loader knows it.</param>
    /// <param name="file">The file the container was read from, named when it holds nothing.</param>
    public static void Init(DataSources? data, string? loadError = null, string? file = null)
    {
        if (data is null)
            throw new InvalidOperationException(loadError ?? "The static data is not loaded.");
        if (data.m_BuildingData.Count + data.m_ChapterData.Count + data.m_CivilizationData.Count
            + data.m_DailyQuestData.Count + data.m_EventData.Count + data.m_HeroData.Count
            + data.m_ShopItemData.Count + data.m_SkillData.Count + data.m_UnitData.Count == 0)
            throw new InvalidOperationException(file is null
                ? "The static data holds no table rows at all."
                : $"The static data file {file} holds no table rows at all.");

        buildingdatas = [.. data.m_BuildingData];
        chapterdatas = [.. data.m_ChapterData];
        civilizationdatas = [.. data.m_CivilizationData];
        dailyquestdatas = [.. data.m_DailyQuestData];
        eventdatas = [.. data.m_EventData];
        herodatas = [.. data.m_HeroData];
        shopitemdatas = [.. data.m_ShopItemData];
        skilldatas = [.. data.m_SkillData];
        unitdatas = [.. data.m_UnitData];
    }

    /// <summary>Empties every table, so a test that loads none sees none from the test before it.</summary>
    internal static void Clear()
    {
        buildingdatas = [];
        chapterdatas = [];
        civilizationdatas = [];
        dailyquestdatas = [];
        eventdatas = [];
        herodatas = [];
        shopitemdatas = [];
        skilldatas = [];
        unitdatas = [];
    }

    public static List<BuildingData> GetAllBuildingDatas() => buildingdatas;
    public static List<ChapterData> GetAllChapterDatas() => chapterdatas;
    public static List<CivilizationData> GetAllCivilizationDatas() => civilizationdatas;
    public static List<DailyQuestData> GetAllDailyQuestDatas() => dailyquestdatas;
    public static List<EventData> GetAllEventDatas() => eventdatas;
    public static List<HeroData> GetAllHeroDatas() => herodatas;
    public static List<ShopItemData> GetAllShopItemDatas() => shopitemdatas;
    public static List<SkillData> GetAllSkillDatas() => skilldatas;
    public static List<UnitData> GetAllUnitDatas() => unitdatas;

    public static BuildingData GetBuildingDataById(int id) => Find(buildingdatas, id, "Wrong BuildingData id:");
    public static ChapterData GetChapterDataById(int id) => Find(chapterdatas, id, "Wrong ChapterData id:");
    public static CivilizationData GetCivilizationDataById(int id) => Find(civilizationdatas, id, "Wrong CivilizationData id:");
    public static DailyQuestData GetDailyQuestDataById(int id) => Find(dailyquestdatas, id, "Wrong DailyQuestData id:");
    public static EventData GetEventDataById(int id) => Find(eventdatas, id, "Wrong EventData id:");
    public static HeroData GetHeroDataById(int id) => Find(herodatas, id, "Wrong HeroData id:");
    public static ShopItemData GetShopItemDataById(int id) => Find(shopitemdatas, id, "Wrong ShopItemData id:");
    public static SkillData GetSkillDataById(int id) => Find(skilldatas, id, "Wrong SkillData id:");
    public static UnitData GetUnitDataById(int id) => Find(unitdatas, id, "Wrong UnitData id:");

    // A plain walk from the start: the earliest row with the id wins.
    static T Find<T>(List<T> rows, int id, string message) where T : Quenlit.BaseData
    {
        foreach (var row in rows)
            if (row.GetId() == id) return row;
        throw new Exception(message + id.ToString(CultureInfo.InvariantCulture));
    }
}
