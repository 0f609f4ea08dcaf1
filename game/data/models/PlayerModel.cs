using System.Globalization;
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// The runtime face of <see cref="PlayerInfo"/>: one model per table row, and the look-ups the other
/// models make. Loading, currencies, progression and rewards build on this class.
/// </summary>
public partial class PlayerModel : BaseInfoModel
{
    public List<ChapterModel> chapterModels = [];
    public List<UnitModel> unitModels = [];
    public List<CivilizationModel> civilizations = [];
    public List<HeroModel> heros = [];
    public List<SkillModel> skills = [];
    public List<ShopItemModel> shopItems = [];
    public List<BuildingModel> buildings = [];
    public List<FunctionModel> functions = [];
    public HeroCardProbability heroCardProbability = new();

    readonly Dictionary<eShopItemType, List<ShopItemModel>> allSortedShopItems = [];

    /// <summary>The loaded player model of this run.</summary>
    internal static PlayerModel Loaded =>
        DataStatic.Player as PlayerModel ?? throw new InvalidOperationException("The player model is not loaded yet.");

    public PlayerInfo Info => info as PlayerInfo ?? throw new InvalidOperationException("The player model has no PlayerInfo record.");

    public override void Save()
    {
        var save = GameServices.SaveMgr() ?? throw new InvalidOperationException("No save manager to save the player record with.");
        save.Save(Info);
    }

    // ---- look-ups: the first match in list order, or none ----

    public ChapterModel? GetChapterById(int id) => chapterModels.Find(m => m.GetId() == id);

    public UnitModel? GetUnitById(int id)
    {
        // Looked up for every unit a wave sends: a loop, not a closure per call.
        foreach (var m in unitModels)
            if (m.GetId() == id) return m;
        return null;
    }

    public HeroModel? GetHeroById(int id) => heros.Find(m => m.GetId() == id);

    public SkillModel? GetSkillById(int id) => skills.Find(m => m.GetId() == id);

    public ShopItemModel? GetShopItemById(int id) => shopItems.Find(m => m.GetId() == id);

    public CivilizationModel? GetCivilizationById(int id) => civilizations.Find(m => m.GetId() == id);

    public BuildingModel? GetBuildingByBuildingType(eBuildingType type)
    {
        var found = buildings.Find(m => m.GetBuildingType() == (int)type);
        if (found is null) Log.Error("Unexcepted BuildingType:" + type);
        return found;
    }

    public List<HeroModel> GetAllHeros() => heros;

    public List<HeroModel> GetAllUnlockedHeros() => heros.FindAll(h => h.IsUnlock());

    public List<ShopItemModel> GetAllShopItems() => shopItems;

    /// <summary>Groups the shop items by type, each group by its first amount, smallest first.</summary>
    public void InitShopItems()
    {
        allSortedShopItems.Clear();
        foreach (var item in shopItems)
        {
            var type = (eShopItemType)item.GetShopItemType();
            if (!allSortedShopItems.TryGetValue(type, out var group)) allSortedShopItems[type] = group = [];
            group.Add(item);
        }
        foreach (var group in allSortedShopItems.Values)
            group.Sort((a, b) => a.GetRes0Num().CompareTo(b.GetRes0Num()));
    }

    public int GetOrderOfShopItem(ShopItemModel item) =>
        allSortedShopItems.TryGetValue((eShopItemType)item.GetShopItemType(), out var group) ? group.IndexOf(item) : -1;

    public List<UnitModel> GetAllUnitModelsByChapterRequire(ChapterModel chapter)
    {
        var result = new List<UnitModel>();
        foreach (var id in chapter.GetAllChapterRequireUnitIds())
            if (GetUnitById(id) is { } unit) result.Add(unit);
        return result;
    }

    // ---- the normal mode's civilization and tech chapter ----

    public CivilizationModel? GetNormalModeCivilization()
    {
        var found = GetCivilizationById(Info.currentCivilizationId);
        if (found is not null) return found;
        Log.Error("Error civilizationId");
        return GetTheLastCivilization();
    }

    public CivilizationModel? GetTheLastCivilization() =>
        civilizations.Find(c => !c.IsPassed()) ?? (civilizations.Count > 0 ? civilizations[^1] : null);

    public ChapterModel? GetNormalModeTechChapter() =>
        GetNormalModeCivilization() is { } civ ? GetChapterById(civ.GetTechChapterId()) : null;

    public List<UnitModel> GetAllUnitModelsByCurrentChapterTech()
    {
        var tech = GetNormalModeTechChapter();
        if (tech is not null) return GetAllUnitModelsByChapterRequire(tech);
        Log.Error("No current tech chapter!");
        return [];
    }

    /// <summary>Integer mean of the unlocked tech-chapter units' attack; 0 when none is unlocked.</summary>
    public BigInteger GetCurrentCivilSoldierAverAtk(bool force) => Average(u => u.GetFinalAtk(force));

    /// <summary>Integer mean of the unlocked tech-chapter units' hit points; 0 when none is unlocked.</summary>
    public BigInteger GetCurrentCivilSoldierAverHp(bool force) => Average(u => u.GetFinalHp(force));

    BigInteger Average(Func<UnitModel, BigInteger> value)
    {
        var sum = BigInteger.Zero;
        var n = 0;
        foreach (var unit in GetAllUnitModelsByCurrentChapterTech())
        {
            if (!unit.IsUnlock()) continue;
            sum += value(unit);
            n++;
        }
        return n == 0 ? BigInteger.Zero : sum / n;
    }

    // ---- the heroes' factors ----

    public float GetHeroAtkPlus()
    {
        var plus = 1f;
        foreach (var h in heros) if (h.IsUnlock()) plus += h.GetAtkPlus();
        return plus;
    }

    public float GetHeroHPPlus()
    {
        var plus = 1f;
        foreach (var h in heros) if (h.IsUnlock()) plus += h.GetHPPlus();
        return plus;
    }

    // ---- icons ----

    /// <summary>
    /// Hands the sprite at <paramref name="iconPath"/> to <paramref name="cb"/>: from the caller's
    /// cache, or loaded as a texture and then cached (a missing sprite is cached as missing too).
    /// </summary>
    public static void GetIcon(Action<object?>? cb, string iconPath, Dictionary<string, object?> cache)
    {
        if (cache.TryGetValue(iconPath, out var sprite))
        {
            cb?.Invoke(sprite);
            return;
        }
        GameServices.LoadFromResource(eAssetType.Texture, iconPath, loaded =>
        {
            cb?.Invoke(loaded);
            cache[iconPath] = loaded;
        });
    }

    internal static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
}
