using System.Numerics;
using Quenlit;

namespace Ardenhold;

// The checks of a loaded record: every value the models cannot use is brought back to a usable one.
public partial class PlayerInfo
{
    /// <summary>The most coins the game can show: the largest number with a short-scale suffix.</summary>
    public static readonly BigInteger MaxCoins = BigInteger.Pow(1000, StringUtils.ShortScaleSymbol.Length + 1) - 1;

    public override void Repair(RecordRepairs repairs)
    {
        gem = repairs.InRange(nameof(gem), gem, 0, int.MaxValue);
        currentCoin = repairs.WholeNumberText(nameof(currentCoin), currentCoin, 0, MaxCoins, "0");
        lastRefreshDailyTimeTick = repairs.TicksText(nameof(lastRefreshDailyTimeTick), lastRefreshDailyTimeTick, "0");

        Each(repairs, chapters, nameof(chapters), (c, at) => c.foodLv = repairs.InRange(at + nameof(ChapterInfo.foodLv), c.foodLv, 0, CivilizationModel.MaxFoodLevel));
        Each(repairs, units, nameof(units), (u, at) => u.lv = repairs.InRange(at + nameof(UnitInfo.lv), u.lv, -1, UnitModel.MaxLevel));
        // A level one short of the largest number leaves room for the pieces the next level needs.
        Each(repairs, heros, nameof(heros), (h, at) =>
        {
            h.lv = repairs.InRange(at + nameof(HeroInfo.lv), h.lv, 0, int.MaxValue - 1);
            h.currentPieceNum = repairs.InRange(at + nameof(HeroInfo.currentPieceNum), h.currentPieceNum, 0, int.MaxValue);
        });
        Each(repairs, skills, nameof(skills), (s, at) => s.lv = repairs.InRange(at + nameof(SkillInfo.lv), s.lv, 0, int.MaxValue - 1));
        Each(repairs, shopItems, nameof(shopItems), (s, at) => s.lastBoughtTimeTick = repairs.TicksText(at + nameof(ShopItemInfo.lastBoughtTimeTick), s.lastBoughtTimeTick, "0"));
        Each(repairs, civilizations, nameof(civilizations), (c, at) =>
        {
            c.castleLv = repairs.InRange(at + nameof(CivilizationInfo.castleLv), c.castleLv, 0, CivilizationModel.MaxCastleLevel);
            // A chapter pointer outside the age starts the age again from its first chapter (-1).
            if (DicStatic.GetAllCivilizationDatas().Find(r => r.Id == c.dataId) is not { } row) return;
            bool InAge(int id) => id == -1 || Array.IndexOf(row.ChapterIds, id) >= 0;
            c.lastFightingChapterId = repairs.KnownId(at + nameof(CivilizationInfo.lastFightingChapterId), c.lastFightingChapterId, InAge, -1);
            c.lastTechChapterId = repairs.KnownId(at + nameof(CivilizationInfo.lastTechChapterId), c.lastTechChapterId, InAge, -1);
        });
        Each(repairs, dailyQuestes, nameof(dailyQuestes));
        Each(repairs, buildings, nameof(buildings));
        Each(repairs, functions, nameof(functions));
        // As for a stored list that is empty: the menu functions keep their defaults.
        if (functions.Count == 0) InitFunctions();
        RepairIds(repairs);
    }

    // Ids that name table rows; checked only against loaded tables.
    void RepairIds(RecordRepairs repairs)
    {
        var chapterRows = DicStatic.GetAllChapterDatas();
        if (chapterRows.Count > 0)
        {
            bool Chapter(int id) => chapterRows.Exists(r => r.Id == id);
            repairs.DropUnknown(nameof(firstPassedChapters), firstPassedChapters, Chapter);
            repairs.DropUnknown(nameof(hasPlayedTimelines), hasPlayedTimelines, Chapter);
        }
        var heroRows = DicStatic.GetAllHeroDatas();
        if (heroRows.Count > 0)
            currentHeroId = repairs.KnownId(nameof(currentHeroId), currentHeroId, id => id == -1 || heroRows.Exists(r => r.Id == id), -1);
        // An age that could not be read is the one the player has reached, not the first. An age id
        // no table has is left as stored: the models fall back on the age reached themselves.
        var civRows = DicStatic.GetAllCivilizationDatas();
        if (civRows.Count > 0 && repairs.Has(nameof(currentCivilizationId))) currentCivilizationId = FirstUnpassedAge(civRows);
    }

    // Along the chain of normal ages from the first: the first one not passed, or the last.
    int FirstUnpassedAge(List<CivilizationData> rows)
    {
        var age = rows.Find(r => r.CivilType == (int)eCivilType.Tutorial) ?? rows.Find(r => r.CivilType == (int)eCivilType.Normal);
        for (var steps = 0; age is not null && steps < rows.Count; steps++)
        {
            var id = age.Id;
            if (civilizations.Find(c => c.dataId == id) is not { isPassed: true }) return id;
            if (age.NextCivilId == id || rows.Find(r => r.Id == age.NextCivilId) is not { } next) return id;
            age = next;
        }
        return age?.Id ?? 100;
    }

    // Each record of the list, named by its place; a null entry is no record and is left out.
    static void Each<TInfo>(RecordRepairs repairs, List<TInfo> list, string name, Action<TInfo, string>? check = null) where TInfo : BaseSaveInfo
    {
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is null)
            {
                repairs.Add($"{name}[{i}]", "is null; it was left out");
                list.RemoveAt(i);
            }
        if (check is null) return;
        for (var i = 0; i < list.Count; i++) check(list[i], $"{name}[{i}].");
    }
}
