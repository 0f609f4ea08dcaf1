using System.Globalization;
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>What a summon or kill quest needs to know of a battle unit: its side and its unit model's id.</summary>
public interface IQuestUnit
{
    eForce GetForce();
    int GetModelId();
}

/// <summary>
/// One daily quest: its row and its stored progress. The kinds count their battle events while the
/// quest is tracked (between <see cref="InitInBattle"/> and <see cref="DisposeInBattle"/>) and announce
/// every counted change with <see cref="OnQuestStatusChangeEvt"/>.
/// </summary>
public class DailyQuestModel : BaseInfoModel
{
    public const string OnQuestStatusChangeEvt = "OnQuestStatusChangeEvt";
    public const int RewardCoinId = 1;
    public const int RewardGemId = 2;

    internal DailyQuestInfo Info => info as DailyQuestInfo ?? throw new InvalidOperationException($"{GetType().Name} has no {nameof(DailyQuestInfo)} record.");
    internal DailyQuestData Row => data as DailyQuestData ?? throw new InvalidOperationException($"{GetType().Name} has no {nameof(DailyQuestData)} row.");

    public override void Init() { }

    string? _trackedEvent;
    Action<object[]>? _trackedHandler;

    public virtual void InitInBattle() { }

    /// <summary>Stops counting: the battle event listened to since <see cref="Track"/> is let go.</summary>
    public virtual void DisposeInBattle()
    {
        if (_trackedEvent is null) return;
        EvtDispatcher.RemoveListener(_trackedEvent, _trackedHandler);
        _trackedEvent = null;
        _trackedHandler = null;
    }

    /// <summary>Whether the quest counts battle events now.</summary>
    protected bool IsTracked => _trackedEvent is not null;

    /// <summary>Starts counting the battle event; a second start first lets the old listener go.</summary>
    protected void Track(string evtName, Action<object[]> handler)
    {
        DisposeInBattle();
        _trackedEvent = evtName;
        _trackedHandler = handler;
        EvtDispatcher.AddListener(evtName, handler);
    }

    public virtual float GetProgress() => 0f;

    public virtual string GetInfoTxt() => "";

    /// <summary>Gems as written, or coins as a multiple of the income unit at the moment of asking.</summary>
    public virtual BigInteger GetRewardNum()
    {
        var text = Row.RewardNum;
        switch (Row.RewardId)
        {
            case RewardGemId:
                if (BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var gems)) return gems;
                break;
            case RewardCoinId:
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var units))
                    return NumberUtils.Mutifloat(PlayerModel.Loaded.GetRewardCoinPerMin(), units);
                break;
            default:
                return BigInteger.Zero;
        }
        Log.Error($"DailyQuestData {Row.Id}: RewardNum \"{text}\" is not an amount; the quest pays nothing.");
        return BigInteger.Zero;
    }

    public virtual bool CanFinish() => false;

    public eQuestType GetQuestType() => (eQuestType)Row.Type;

    public int GetLv() => Row.Lv;

    public bool IsCoinReward() => Row.RewardId == RewardCoinId;

    public bool IsFinish() => Info.isFinish;

    public void SetIsFinish(bool finish) => Info.isFinish = finish;

    public bool IsSelected() => Info.selected;

    public void SetIsSelected(bool selected) => Info.selected = selected;

    /// <summary>Empty progress, not selected, not finished.</summary>
    public void ResetInfo() => Info.InitDefault();

    // ---- helpers of the kinds ----

    /// <summary>The row's target as a whole number; none (logged) when the text is not one.</summary>
    protected int? ReadTarget(string text, string what)
    {
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Error($"DailyQuestData {Row.Id}: Value \"{Row.Value}\" has no {what}; the quest is not tracked.");
        return null;
    }

    /// <summary>The stored count; an empty progress starts at "0".</summary>
    protected int ReadCount()
    {
        if (string.IsNullOrEmpty(Info.currentProgress))
        {
            Info.currentProgress = "0";
            return 0;
        }
        if (int.TryParse(Info.currentProgress, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        Log.Error($"Daily quest {Row.Id}: stored progress \"{Info.currentProgress}\" is not a count; it starts again at 0.");
        Info.currentProgress = "0";
        return 0;
    }

    protected void StoreCount(int n) => Info.currentProgress = n.ToString(CultureInfo.InvariantCulture);

    protected void Announce() => EvtDispatcher.Trigger(OnQuestStatusChangeEvt, this);

    protected static float Ratio(int count, int target) => target == 0 ? 0f : (float)count / target;

    protected static string Rest(int count, int target) => StringUtils.GetNumStr(new BigInteger(Math.Max(0, target - count)));

    protected static IQuestUnit? UnitOf(object[] args) => args.Length > 0 ? args[0] as IQuestUnit : null;
}

/// <summary>Builds the quest model of a row's kind.</summary>
public static class DailyQuestFactory
{
    /// <summary>The model of the row's kind over the record; none (reported) for a kind outside 1 to 5.</summary>
    public static DailyQuestModel? GetDailyQuestModelByDataAndInfo(DailyQuestInfo info, DailyQuestData data)
    {
        DailyQuestModel? model = (eQuestType)data.Type switch
        {
            eQuestType.SummonXUnitY => new SummonQuestModel(),
            eQuestType.KillXEnemy => new KillEnemyQuestModel(),
            eQuestType.CollectXMinCoin => new CollectMoneyQuestModel(),
            eQuestType.PassChapter => new PassChapterQuestModel(),
            eQuestType.SummonXUnits => new SummonUnitNumQuestModel(),
            _ => null,
        };
        if (model is null)
        {
            Log.Error($"DailyQuestData {data.Id}: unknown Type {data.Type}; the quest is left out.");
            return null;
        }
        model.SetInfo(info);
        model.SetData(data);
        return model;
    }
}
