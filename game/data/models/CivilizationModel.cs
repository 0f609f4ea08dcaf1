/*
 * Tracks progress through one age by combining its table row with a changeable record. Two
 * pointers, one for the fighting chapter and one for the tech chapter, move separately along the
 * row's ChapterIds, whose order is the order of play. Init must run before the pointers are used,
 * because -1 marks one that is not set. The castle level sits in this record, while the food level
 * belongs to the chapter under the tech pointer, so moving that pointer also changes the food
 * level, price and speed. Prices and stats are worked out from row and level at each call.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>An age: its run of chapters, the progress pointers, the castle and food levels and their prices.</summary>
public class CivilizationModel : BaseInfoModel
{
    public const int InitCastleHP = 2;
    public const int MaxFoodLevel = 100;
    public const int MaxCastleLevel = 100;
    public const string OnCastleLvChangeEvt = "OnCastleLvChange";

    public static readonly Dictionary<string, object?> SpriteDic = [];

    /// <summary>
    /// These links are set from outside through the setters; nothing here derives them from the
    /// row's NextCivilId.
    /// </summary>
    public CivilizationModel? nextCivil;
    public CivilizationModel? prevCivil;

    internal CivilizationInfo Info => info as CivilizationInfo ?? throw new InvalidOperationException($"{nameof(CivilizationModel)} has no {nameof(CivilizationInfo)} record.");
    internal CivilizationData Row => data as CivilizationData ?? throw new InvalidOperationException($"{nameof(CivilizationModel)} has no {nameof(CivilizationData)} row.");

    public override void Init()
    {
        // Only an unset pointer is filled in, so running Init again keeps existing progress. A row
        // without chapters throws here if a pointer still needs its first id.
        if (Info.lastFightingChapterId == -1) Info.lastFightingChapterId = FirstChapterId();
        if (Info.lastTechChapterId == -1) Info.lastTechChapterId = FirstChapterId();
    }

    int FirstChapterId() => Row.ChapterIds.Length > 0
        ? Row.ChapterIds[0]
        : throw new InvalidOperationException($"CivilizationData {Row.Id} lists no chapter ids; every civilization needs at least one chapter.");

    public int GetFightingChapterId() => Info.lastFightingChapterId;
    public void SetFightingChapterId(int id) => Info.lastFightingChapterId = id;
    public int GetTechChapterId() => Info.lastTechChapterId;
    public void SetTechChapterId(int id) => Info.lastTechChapterId = id;

    public void SetFightingChapterToTheNext()
    {
        Info.lastFightingChapterId = GetNextChapterId(Info.lastFightingChapterId);
        Log.Info("Pass chapter");
    }

    public void SetFightingChapterToTheFirst() => Info.lastFightingChapterId = FirstChapterId();

    public void SetTechChapterToTheNext() => Info.lastTechChapterId = GetNextChapterId(Info.lastTechChapterId);

    public bool IsWaitingToPushTech() => Info.waitingToPushTech;
    public void SetWaitingToPushTech(bool waiting) => Info.waitingToPushTech = waiting;

    /// <summary>The chapter after <paramref name="id"/>; the first one for an unknown id, the same one for the last.</summary>
    public int GetNextChapterId(int id)
    {
        var ids = Row.ChapterIds;
        var i = Array.IndexOf(ids, id);
        // With ids 4, 5, 6: 4 gives 5, 6 gives 6 again, and an unknown 9 gives 4. Both cases that
        // cannot advance log an error, and an empty list returns the id unchanged.
        if (i != -1 && i + 1 < ids.Length) return ids[i + 1];
        if (i == -1 && ids.Length > 0)
        {
            Log.Error("This civil DO NOT contain chpaterID:" + PlayerModel.Dec(id));
            return ids[0];
        }
        Log.Error("Index out of chapter ids" + PlayerModel.Dec(id));
        return id;
    }

    public List<int> GetContainChapterIds() => [.. Row.ChapterIds];
    /// <summary>
    /// Order counts from 0, and an order outside the list throws.
    /// </summary>
    public int GetContainChapterByOrder(int order) => Row.ChapterIds[order];
    /// <summary>
    /// Gives the position counted from 0, or -1 when the id is not in this age.
    /// </summary>
    public int GetChapterOrderById(int id) => Array.IndexOf(Row.ChapterIds, id);
    public int GetChapterIndexByChapterId(int id) => Array.IndexOf(Row.ChapterIds, id);
    public int GetTechChapterOrder() => GetChapterOrderById(Info.lastTechChapterId);
    public int GetCurrentTechChapterOrderFrom0() => GetChapterOrderById(Info.lastTechChapterId);
    public bool IsTheLastChapter(int id) => Row.ChapterIds.Length > 0 && Row.ChapterIds[^1] == id;

    public bool IsAllChapterPassed()
    {
        // Stops at the first chapter not passed, so a faulty id after it goes unnoticed until the
        // earlier ones are passed. An age without chapters counts as passed.
        foreach (var id in Row.ChapterIds)
            if (!ChapterOf(id).HasPass()) return false;
        return true;
    }

    // A chapter id the tables do not hold is a data fault: say which, at once.
    static ChapterModel ChapterOf(int id) =>
        PlayerModel.Loaded.GetChapterById(id) ?? throw new InvalidOperationException("Wrong ChapterData id:" + PlayerModel.Dec(id));

    public CivilizationModel? GetNextCivil() => nextCivil;
    public CivilizationModel? GetPrevCivil() => prevCivil;
    public void SetNextCivil(CivilizationModel? civil) => nextCivil = civil;
    public void SetPrevCivil(CivilizationModel? civil) => prevCivil = civil;
    public int GetNextCivilId() => Row.NextCivilId;
    /// <summary>
    /// The final age is marked in the table by a row that names itself as its successor; the
    /// nextCivil link is not consulted.
    /// </summary>
    public bool IsTheLastCivil() => Row.NextCivilId == Row.Id;

    public bool IsPassed() => Info.isPassed;
    public void SetPass(bool pass) => Info.isPassed = pass;

    public int GetCivilType() => Row.CivilType;
    public bool IsNormalCivil() => Row.CivilType == (int)eCivilType.Normal;

    public string GetName() => GameServices.GetStr("Civil_" + PlayerModel.Dec(Row.Id));
    public string GetDescribe() => GameServices.GetStr(Row.Describe);

    public int GetCastleLv() => Info.castleLv;

    /// <summary>Stores the level kept within 0 to 100 and raises the change, also when it is unchanged.</summary>
    public void SetCastleLv(int v)
    {
        Info.castleLv = Math.Clamp(v, 0, MaxCastleLevel);
        EvtDispatcher.Trigger(OnCastleLvChangeEvt, Info.castleLv);
    }

    /// <summary>The food level lives on the tech chapter's record.</summary>
    public int GetFoodLv() => ChapterOf(Info.lastTechChapterId).GetFoodLv();

    /// <summary>
    /// Clamped here because the chapter stores what it is given: 120 becomes 100 and -3 becomes 0.
    /// The chapter raises the change event.
    /// </summary>
    public void SetFoodLv(int v) => ChapterOf(Info.lastTechChapterId).SetFoodLv(Math.Clamp(v, 0, MaxFoodLevel));

    public bool CanUpgradeCastle() => GetCastleLv() < MaxCastleLevel;
    public bool CanUpgradeFood() => GetFoodLv() < MaxFoodLevel;

    /// <summary>
    /// Depends on the current level, so read the price before raising the level. The cap is not
    /// checked here; CanUpgradeCastle does that.
    /// </summary>
    public BigInteger GetCurrentCastleUpgradeCost() => NumberUtils.MultiPowBigInt(GetInitCastleCost(), Row.CastleCostPlus, GetCastleLv());
    public BigInteger GetCurrentFoodUpgradeCost() => NumberUtils.MultiPowBigInt(GetInitFoodCost(), Row.FoodCostPlus, GetFoodLv());

    public BigInteger GetInitCastleCost() => Big(Row.CastleInitCost, nameof(CivilizationData.CastleInitCost));
    public BigInteger GetInitFoodCost() => Big(Row.FoodInitCost, nameof(CivilizationData.FoodInitCost));

    /// <summary>
    /// Accepts a leading sign and surrounding spaces, but "1,000" or "1e6" throws, naming the row
    /// and field at fault.
    /// </summary>
    BigInteger Big(string text, string field) => BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
        ? v
        : throw new FormatException($"CivilizationData {Row.Id}: {field} \"{text}\" is not a whole number.");

    public float GetCastleUpgradeCostPlus() => Row.CastleCostPlus;
    public float GetFoodUpgradeCostPlus() => Row.FoodCostPlus;
    public float GetCastleAdd() => Row.CastleAdd;
    public float GetFoodAdd() => Row.FoodAdd;

    public BigInteger GetCastleHP()
    {
        var lv = GetCastleLv();
        // The power term grows with the level on top of a flat part: at level 10 that part is 2 +
        // 2 * 10 = 22.
        return NumberUtils.PowBigInt(Row.CastleAdd, lv) + InitCastleHP + 2 * lv;
    }

    /// <summary>
    /// Grows linearly: a start of 0.5 with 0.1 per level gives 0.8 at level 3.
    /// </summary>
    public float GetFoodProduceSpeed() => Row.InitFoodProduceSpeed + Row.FoodAdd * GetFoodLv();

    public void GetIcon(Action<object?>? cb) => PlayerModel.GetIcon(cb, "Icon/Civil/ic_civil_" + PlayerModel.Dec(Row.Id), SpriteDic);
}
