/*
 * Pairs one chapter's table row, whose settings are read through Row, with a record of changeable
 * state reached through Info. Both accessors throw when the object behind them is missing or of
 * another type. Setters write to the record first and then, for pass and food level, raise an
 * event, so a listener that reads the model back sees the new value.
 */
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>One battlefield: its settings, display name, rewards and pass and unlock state.</summary>
public class ChapterModel : BaseInfoModel
{
    public const string OnFoodLvChangeEvt = "OnFoodLvChange";
    public const string OnChapterPassEvt = "OnChapterPass";

    public static readonly Dictionary<string, object?> SpriteDic = [];

    internal ChapterInfo Info => info as ChapterInfo ?? throw new InvalidOperationException($"{nameof(ChapterModel)} has no {nameof(ChapterInfo)} record.");
    internal ChapterData Row => data as ChapterData ?? throw new InvalidOperationException($"{nameof(ChapterModel)} has no {nameof(ChapterData)} row.");

    public string GetSceneName() => Row.SceneName;
    public string GetCastleName() => Row.CastleName;
    public string GetTowerName() => Row.TowerName;
    public int GetEnvBuildingTypeId() => Row.EnvBuildingTypeId;
    public int GetInitFood() => Row.InitFood;
    public float GetEnemyPowerPlus() => Row.EnemyPowerPlus;

    /// <summary>A localization key; the caller localizes it.</summary>
    public string GetChapterInfo() => Row.Info;

    public string[] GetRewardStr() => Row.Reward;

    public List<ChapterRewardModel> GetAllRewardModels() => [.. Row.Reward.Select(r => new ChapterRewardModel(r))];

    /// <summary>
    /// The spread builds a new list, so a caller may change it without touching the row's array.
    /// </summary>
    public List<int> GetAllChapterRequireUnitIds() => [.. Row.RequireUnitIds];

    public int GetChapterUnitIdByOrder(int order) => Row.RequireUnitIds[order];

    public int GetChapterUnitIdCount() => Row.RequireUnitIds.Length;

    /// <summary>The "AgeX" text around what is left of the name once the age words are gone.</summary>
    public string GetChapterName()
    {
        // What remains is usually the number: "ZombieAge3" becomes "Zombie3", then "3", which goes
        // into the AgeX text.
        var rest = Row.ChapterName.Replace("Age", "");
        rest = rest.Replace("Age", "").Replace("Zombie", "").Replace("Future", "");
        return R.Strings.AgeX(rest);
    }

    public bool HasPass() => Info.hasPassed;

    /// <summary>Raises the pass event on every call, changed or not.</summary>
    public void SetHasPass(bool pass)
    {
        Info.hasPassed = pass;
        EvtDispatcher.Trigger(OnChapterPassEvt, this);
    }

    public bool HasUnlock() => Info.hasUnlocked;
    public void SetHasUnlock(bool unlock) => Info.hasUnlocked = unlock;

    public int GetFoodLv() => Info.foodLv;

    /// <summary>
    /// Stores the level as given; CivilizationModel.SetFoodLv clamps it before calling here. The
    /// event carries the level, not the chapter.
    /// </summary>
    public void SetFoodLv(int lv)
    {
        Info.foodLv = lv;
        EvtDispatcher.Trigger(OnFoodLvChangeEvt, lv);
    }

    public void GetIcon(Action<object?>? cb) => PlayerModel.GetIcon(cb, "Icon/Chapter/ic_chapter_" + PlayerModel.Dec(Row.Id), SpriteDic);
}
