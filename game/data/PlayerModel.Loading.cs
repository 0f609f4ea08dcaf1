/*
 * Builds the player's element models by joining the static tables with the saved record, then
 * answers queries and changes on them. DicStatic must be filled before Init runs, and Init must
 * run before the queries, which search the lists it fills. Coins, gems, the current hero and the
 * chapter history live in Info, the saved record. Setters for coins, gems and menu functions raise
 * an event on a real change but leave saving to the caller, while ResetCoinTo, SetCurrentHero and
 * AddPlayedChapterTimeline save at once.
 */
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

// Building the player model, coins and gems, menu functions, daily-quest queries, the current hero
// and the chapter history.
public partial class PlayerModel
{
    public const string OnCoinChangeEvt = "OnCoinChange";
    public const string OnGemChangeEvt = "OnGemChange";
    public const string OnPassChapterEvt = "OnPassChapterEvt";

    /// <summary>
    /// These levels are compared with the id of the passed chapter in RefreshFunctionUnlocks:
    /// passing chapter 1 opens the shop, but events wait for an id of 3 or more.
    /// </summary>
    public const int UnlockUpgradeLevel = 0;
    public const int UnlockHeroLevel = 0;
    public const int UnlockShopLevel = 1;
    public const int UnlockEventLevel = 3;

    public List<DailyQuestModel> dailyQuests = [];

    /// <summary>Builds every element model from the tables and the record, links the ages, runs the daily reset, then saves.</summary>
    public override void Init()
    {
        var info = Info;
        chapterModels = DataStatic.InitModelsByData<ChapterModel, ChapterInfo, ChapterData>(DicStatic.GetAllChapterDatas(), info.chapters);
        unitModels = DataStatic.InitModelsByData<UnitModel, UnitInfo, UnitData>(DicStatic.GetAllUnitDatas(), info.units);
        civilizations = DataStatic.InitModelsByData<CivilizationModel, CivilizationInfo, CivilizationData>(DicStatic.GetAllCivilizationDatas(), info.civilizations);
        heros = DataStatic.InitModelsByData<HeroModel, HeroInfo, HeroData>(DicStatic.GetAllHeroDatas(), info.heros);
        shopItems = DataStatic.InitModelsByData<ShopItemModel, ShopItemInfo, ShopItemData>(DicStatic.GetAllShopItemDatas(), info.shopItems);
        buildings = DataStatic.InitModelsByData<BuildingModel, BuildingInfo, BuildingData>(DicStatic.GetAllBuildingDatas(), info.buildings);

        dailyQuests = DataStatic.InitModelsByDataAndModelFactory<DailyQuestModel, DailyQuestInfo, DailyQuestData>(
            DailyQuestFactory.GetDailyQuestModelByDataAndInfo, DicStatic.GetAllDailyQuestDatas(), info.dailyQuestes);
        skills = DataStatic.InitModelsByDataAndModelFactory<SkillModel, SkillInfo, SkillData>(
            SkillFactory.GetSkillModelByDataAndInfo, DicStatic.GetAllSkillDatas(), info.skills);

        functions = DataStatic.InitModelsByInfo<FunctionModel, FunctionInfo>(info.functions);

        // The steps from here on work on the lists built above, so they must stay after them; Save
        // comes last to keep the unlocks and the daily reset.
        InitShopItems();
        InitCivilizationChain();
        InitDailyQuest();
        Save();
    }

    /// <summary>Links each age to the one its row names as next, and unlocks every age's first chapter.</summary>
    void InitCivilizationChain()
    {
        foreach (var civ in civilizations)
        {
            var next = civ.GetNextCivilId();
            // -1 means no next age, and an age naming itself is skipped. Longer loops are still
            // linked here; IsACivilAfterB reports them when its walk meets one.
            if (next != -1 && next != civ.GetId() && GetCivilizationById(next) is { } nextCiv)
            {
                civ.SetNextCivil(nextCiv);
                nextCiv.SetPrevCivil(civ);
            }
            if (GetChapterById(civ.GetContainChapterByOrder(0)) is { } first) first.SetHasUnlock(true);
        }
    }

    /// <summary>Orders the quests by level and resets them when the local date differs from the last reset's.</summary>
    void InitDailyQuest()
    {
        // The level order decides which quest GetCurrentDailyQuest returns, as it takes the first
        // match; quests of equal level keep their relative order.
        dailyQuests = [.. dailyQuests.OrderBy(q => q.GetLv())];
        var now = Runtime.Current.WallClock.Now;
        var last = new DateTime(Info.GetDailyTimeTick());
        // Calendar dates are compared, not elapsed time: 23:59 to 00:01 resets after two minutes,
        // and a clock set back to an earlier day resets as well.
        if (last.Date != now.Date)
        {
            ResetDailyQuest();
            RefreshLastRefreshDailyQuestTime(now);
        }
    }

    /// <summary>Clears every quest and selects, in random order, the first quest met of each kind.</summary>
    public void ResetDailyQuest()
    {
        var chosen = new HashSet<eQuestType>();
        RandomUtils.RandomForeach(dailyQuests, q =>
        {
            q.ResetInfo();
            // Add is true just for the first quest of a kind, so quests of kinds A, A and B end
            // with two selected. The reset comes before this, so it cannot undo the choice.
            if (chosen.Add(q.GetQuestType())) q.SetIsSelected(true);
            return false;
        });
    }

    void RefreshLastRefreshDailyQuestTime(DateTime now) => Info.SetDailyTimeTick(now.Ticks);

    // ---- coins and gems ----

    public BigInteger GetCoin() => Info.GetCurrentCoin();

    public void SetCoin(BigInteger value)
    {
        var current = GetCoin();
        if (value == current) return;
        var increased = value > current;
        Info.SetCurrentCoin(value);
        // Listeners get the new amount and whether it rose; setting the same amount returns
        // earlier and raises nothing.
        EvtDispatcher.Trigger(OnCoinChangeEvt, value, increased);
    }

    public int GetGem() => Info.gem;

    public void SetGem(int value)
    {
        var old = Info.gem;
        if (value == old) return;
        Info.gem = value;
        EvtDispatcher.Trigger(OnGemChangeEvt, value, old < value);
    }

    public bool HasEnoughCoinMoreThan(BigInteger target) => GetCoin() >= target;

    public void ResetCoinTo(BigInteger value)
    {
        SetCoin(value);
        Save();
    }

    /// <summary>Gems plus an amount, kept within the stored 32-bit range rather than wrapping round.</summary>
    internal void AddGems(BigInteger amount)
    {
        var sum = GetGem() + amount;
        // The sum is a BigInteger, so it cannot overflow before the clamp: 2147483600 gems plus
        // 100 gives 2147483647. At the limit a further gain changes nothing and raises no event.
        SetGem((int)BigInteger.Clamp(sum, int.MinValue, int.MaxValue));
    }

    // ---- menu functions ----

    public bool IsFunctionUnlock(eFunctionType type) =>
        functions.Find(f => f.GetFunctionType() == (int)type) is { } f && f.IsUnlock();

    public void SetFunctionUnlock(eFunctionType type, bool unlock)
    {
        var f = functions.Find(m => m.GetFunctionType() == (int)type);
        // An unknown function is ignored, and repeating the present state raises no event. The
        // event carries the new state but not which function changed.
        if (f is null || f.IsUnlock() == unlock) return;
        f.SetUnlock(unlock);
        EvtDispatcher.Trigger(FunctionModel.FunctionUnlockEvt, unlock);
    }

    // ---- daily quests ----

    public List<DailyQuestModel> GetSelectedQuests() => dailyQuests.FindAll(q => q.IsSelected());

    public List<DailyQuestModel> GetUnfinishedQuests() => dailyQuests.FindAll(q => q.IsSelected() && !q.IsFinish());

    public DailyQuestModel? GetCurrentDailyQuest() => dailyQuests.Find(q => q.IsSelected() && !q.IsFinish());

    /// <summary>
    /// The index counts within the selected quests, finished ones included: with three selected and
    /// the first finished it is 1. It is -1 when none is left to do.
    /// </summary>
    public int GetCurrentDailyQuestIndex() =>
        GetCurrentDailyQuest() is { } current ? GetSelectedQuests().IndexOf(current) : -1;

    // ---- the current hero ----

    public HeroModel? GetCurrentHero() => Info.currentHeroId < 0 ? null : GetHeroById(Info.currentHeroId);

    public void SetCurrentHero(HeroModel hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        Info.currentHeroId = hero.GetId();
        Save();
    }

    public SkillModel? GetCurrentSkill() => GetCurrentHero()?.GetSkill();

    // ---- chapter history ----

    public bool HasNotPassedChapterBefore(int id) => Info.HasNotPassedChapterBefore(id);

    /// <summary>
    /// Calls no Save here, unlike AddPlayedChapterTimeline below.
    /// </summary>
    public void AddFirstPassChapter(int id) => Info.AddFirstPassedChapterId(id);

    public bool HasPlayedChapterTimeline(int id) => Info.HasPlayedChapterTimeline(id);

    public void AddPlayedChapterTimeline(int id)
    {
        Info.AddPlayedChapterTimeline(id);
        Save();
    }
}
