using System.Globalization;
using System.Numerics;

namespace Ardenhold;

/// <summary>The five tabs of the menu's bottom bar, as stored in <see cref="FunctionInfo.functionType"/>.</summary>
public enum eFunctionType { None = 0, Event = 1, Upgrade = 2, Battle = 3, Hero = 4, Shop = 5 }

/// <summary>
/// The player's one stored record: currencies, progress and one element record per table row.
/// A freshly constructed record differs from the defaults (see <see cref="InitDefault"/>): a member
/// missing from the stored text keeps the constructed value.
/// </summary>
public partial class PlayerInfo : BaseSaveInfo
{
    public List<ChapterInfo> chapters = [];
    public List<UnitInfo> units = [];
    public List<CivilizationInfo> civilizations = [];
    public List<HeroInfo> heros = [];
    public List<DailyQuestInfo> dailyQuestes = [];
    public List<SkillInfo> skills = [];
    public List<ShopItemInfo> shopItems = [];
    public List<BuildingInfo> buildings = [];
    public List<FunctionInfo> functions = [];
    public List<int> firstPassedChapters = [];
    public int gem;
    public string? currentCoin;
    public string? lastRefreshDailyTimeTick;
    public int currentCivilizationId;
    public int currentEventCivilizationId;
    public int currentHeroId = -1;
    public List<int> hasPlayedTimelines = [];

    public override void InitDefault()
    {
        gem = 0;
        currentCoin = "0";
        lastRefreshDailyTimeTick = "0";
        currentHeroId = -1;
        currentCivilizationId = 100;
        currentEventCivilizationId = -1;
        InitFunctions();
    }

    /// <summary>Appends the five menu functions; only Battle starts unlocked.</summary>
    public void InitFunctions()
    {
        functions.Add(new FunctionInfo { functionType = (int)eFunctionType.Event, isUnlocked = false });
        functions.Add(new FunctionInfo { functionType = (int)eFunctionType.Battle, isUnlocked = true });
        functions.Add(new FunctionInfo { functionType = (int)eFunctionType.Upgrade, isUnlocked = false });
        functions.Add(new FunctionInfo { functionType = (int)eFunctionType.Hero, isUnlocked = false });
        functions.Add(new FunctionInfo { functionType = (int)eFunctionType.Shop, isUnlocked = false });
    }

    public bool HasNotPassedChapterBefore(int chapterId) => !firstPassedChapters.Contains(chapterId);

    public void AddFirstPassedChapterId(int chapterId) => firstPassedChapters.Add(chapterId);

    public BigInteger GetCurrentCoin() => BigInteger.Parse(currentCoin!, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public void SetCurrentCoin(BigInteger value) => currentCoin = value.ToString(CultureInfo.InvariantCulture);

    public long GetDailyTimeTick() => long.Parse(lastRefreshDailyTimeTick!, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public void SetDailyTimeTick(long ticks) => lastRefreshDailyTimeTick = ticks.ToString(CultureInfo.InvariantCulture);

    public bool HasPlayedChapterTimeline(int id) => hasPlayedTimelines.Contains(id);

    public void AddPlayedChapterTimeline(int id) => hasPlayedTimelines.Add(id);
}

public class ChapterInfo : BaseSaveInfo
{
    public bool hasPassed;
    public bool hasUnlocked;
    /// <summary>The civilization's food level while this chapter is its tech chapter.</summary>
    public int foodLv;

    public override void InitDefault()
    {
        hasPassed = false;
        hasUnlocked = false;
        foodLv = 0;
    }
}

public class UnitInfo : BaseSaveInfo
{
    /// <summary>−1 until the unit is first unlocked.</summary>
    public int lv;
    public bool unlocked;

    public override void InitDefault()
    {
        lv = -1;
        unlocked = false;
    }
}

public class CivilizationInfo : BaseSaveInfo
{
    public bool isPassed;
    public int castleLv;
    public int lastFightingChapterId = -1;
    public int lastTechChapterId;
    /// <summary>A won battle has made the next evolution free.</summary>
    public bool waitingToPushTech;

    public override void InitDefault()
    {
        isPassed = false;
        castleLv = 0;
        lastFightingChapterId = -1;
        lastTechChapterId = -1;
        waitingToPushTech = false;
    }
}

public class HeroInfo : BaseSaveInfo
{
    public int lv;
    public bool unlock;
    public int currentPieceNum;

    public override void InitDefault()
    {
        lv = 0;
        unlock = false;
        currentPieceNum = 0;
    }
}

public class DailyQuestInfo : BaseSaveInfo
{
    public string? currentProgress;
    public bool selected;
    public bool isFinish;

    public override void InitDefault()
    {
        currentProgress = "";
        selected = false;
        isFinish = false;
    }
}

public class SkillInfo : BaseSaveInfo
{
    public int lv;

    public override void InitDefault() { }
}

public class ShopItemInfo : BaseSaveInfo
{
    public bool hasBought;
    /// <summary>UTC ticks of the last purchase, as decimal text.</summary>
    public string? lastBoughtTimeTick;

    public override void InitDefault()
    {
        hasBought = false;
        lastBoughtTimeTick = "0";
    }
}

public class BuildingInfo : BaseSaveInfo
{
    public override void InitDefault() { }
}

/// <summary>The unlock state of one menu function; its <see cref="BaseSaveInfo.dataId"/> stays 0.</summary>
public class FunctionInfo : BaseSaveInfo
{
    public int functionType;
    public bool isUnlocked;

    public override void InitDefault()
    {
        functionType = 0;
        isUnlocked = false;
    }

    public int GetFunctionType() => functionType;

    public void SetUnlock(bool unlock) => isUnlocked = unlock;
}
