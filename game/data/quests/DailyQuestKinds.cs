/*
 * Counts battle events towards the daily quests, one class per kind of goal. InitInBattle drops
 * the previous listener, reads the target and the stored progress, and only then tracks its event;
 * the handler filters each event, advances the progress, stores it and announces the change.
 * CanFinish also asks for IsTracked, so a reached number alone does not finish a quest. Four kinds
 * store a plain count with a target from the table, while the coin quest stores its target beside
 * its progress.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>Summon a number of one unit of the current tech chapter; Value is "unit position,count".</summary>
public class SummonQuestModel : DailyQuestModel
{
    public const string L10N_InfoKey = "DailyQuestSummonXUnitY";

    public int createdUnitNum;
    public int targetCreateUnitNum;
    public UnitModel? targetUnit;

    public override void InitInBattle()
    {
        // A start without a stop in between must not listen twice and count every event double.
        DisposeInBattle();
        // "2,10" means position 2 and a count of 10. With any other number of parts order stays
        // null, so the check below ends the setup before anything is tracked.
        var parts = Row.Value.Split(',');
        var order = parts.Length == 2 ? ReadTarget(parts[0], "unit position") : null;
        var count = parts.Length == 2 ? ReadTarget(parts[1], "count") : ReadTarget("", "unit position and count");
        if (order is null || count is null) return;
        targetCreateUnitNum = count.Value;

        var all = PlayerModel.Loaded.GetAllUnitModelsByCurrentChapterTech();
        Log.Info("All Unit:" + all.Count);
        // The position counts from 0 among the unlocked units only, and is clamped: with three
        // unlocked, position 5 picks index 2, the last. A unit unlocked later can therefore change
        // the target in the next battle, while the stored count carries over.
        var unlocked = all.FindAll(u => u.IsUnlock());
        Log.Info("filter all Unit:" + unlocked.Count);
        // Without an unlocked unit there is nothing to summon yet: the quest waits for a later battle.
        targetUnit = unlocked.Count == 0 ? null : unlocked[Math.Clamp(order.Value, 0, unlocked.Count - 1)];

        // The stored count is loaded before tracking starts; otherwise the first event would count
        // from an old number and overwrite the stored one.
        createdUnitNum = ReadCount();
        Track(EvtNames.OnCreateUnit, OnCreateUnit);
    }

    void OnCreateUnit(object[] args)
    {
        if (targetUnit is null || UnitOf(args) is not { } unit) return;
        // Only the player's own units of the target type count, compared by model id.
        if (unit.GetForce() != eForce.Self || unit.GetModelId() != targetUnit.GetId()) return;
        createdUnitNum++;
        // Stored before announcing, so whoever reacts to the announcement finds the new count in
        // the record.
        StoreCount(createdUnitNum);
        Announce();
    }

    /// <summary>
    /// The stored count may come from an earlier battle and already reach the target, so a battle
    /// without a target unit has to be ruled out separately.
    /// </summary>
    public override bool CanFinish() => IsTracked && targetUnit is not null && createdUnitNum >= targetCreateUnitNum;

    public override float GetProgress() => Ratio(createdUnitNum, targetCreateUnitNum);

    public override string GetInfoTxt() =>
        R.Strings.DailyQuestSummonXUnitY(Rest(createdUnitNum, targetCreateUnitNum), targetUnit?.GetL10nName() ?? "");
}

/// <summary>Kill a number of enemies; buildings count too.</summary>
public class KillEnemyQuestModel : DailyQuestModel
{
    public const string L10N_InfoKey = "DailyQuestKillEnemy";

    public int killedEnemyNum;
    public int targetKillEnemyNum;

    public override void InitInBattle()
    {
        DisposeInBattle();
        // An unusable target ends the setup after the old listener is gone, so the quest counts
        // nothing in this battle.
        if (ReadTarget(Row.Value, "number of enemies") is not { } target) return;
        targetKillEnemyNum = target;
        killedEnemyNum = ReadCount();
        Track(EvtNames.OnUnitDeadEvt, OnUnitDead);
    }

    void OnUnitDead(object[] args)
    {
        // The side is the only filter besides the event carrying a unit; losses of the player's
        // own units are ignored.
        if (UnitOf(args) is not { } unit || unit.GetForce() != eForce.Enemy) return;
        killedEnemyNum++;
        StoreCount(killedEnemyNum);
        Announce();
    }

    public override bool CanFinish() => IsTracked && killedEnemyNum >= targetKillEnemyNum;

    public override float GetProgress() => Ratio(killedEnemyNum, targetKillEnemyNum);

    public override string GetInfoTxt() => R.Strings.DailyQuestKillEnemy(Rest(killedEnemyNum, targetKillEnemyNum));
}

/// <summary>Collect battle coins worth one income unit, fixed in the quest's first battle of the day.</summary>
public class CollectMoneyQuestModel : DailyQuestModel
{
    public const string L10N_InfoKey = "DailyQuestCollectCoin";

    public BigInteger currentProgress = BigInteger.Zero;
    public BigInteger targetValue = BigInteger.Zero;

    public override void InitInBattle()
    {
        DisposeInBattle();
        // The target is computed only when no usable record exists, and is stored at once. Later
        // battles read it back, so the goal stays put even if the coin income changes in between.
        if (!ReadStored())
        {
            targetValue = PlayerModel.Loaded.GetRewardCoinPerMin();
            currentProgress = BigInteger.Zero;
            Store();
        }
        Track(EvtNames.OnChapterCoinChangeEvt, OnCoinChange);
    }

    bool ReadStored()
    {
        // The record reads "collected,target", so "120,500" is 120 of 500 coins. Missing text is a
        // normal first start and is not logged; malformed text is logged, and both lead to a new
        // target.
        var text = Info.currentProgress;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(',');
        // Both numbers must parse before either field is assigned, so a half-readable record
        // leaves no mixed state.
        if (parts.Length == 2
            && BigInteger.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var got)
            && BigInteger.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var target))
        {
            currentProgress = got;
            targetValue = target;
            return true;
        }
        Log.Error($"Daily quest {Row.Id}: stored progress \"{text}\" is not collected coins and a target; it starts again.");
        return false;
    }

    void Store() => Info.currentProgress = currentProgress.ToString(CultureInfo.InvariantCulture) + "," + targetValue.ToString(CultureInfo.InvariantCulture);

    void OnCoinChange(object[] args)
    {
        // The second event argument is the change in coins. Only gains count: +50 followed by -30
        // leaves the progress at 50, so spending never sets the quest back.
        if (args.Length < 2 || args[1] is not BigInteger change || change <= 0) return;
        currentProgress += change;
        Store();
        Announce();
    }

    public override bool CanFinish() => IsTracked && currentProgress >= targetValue;

    // A target of 0 (an age whose upgrades cost nothing) is reached at once rather than divided by.
    public override float GetProgress() =>
        targetValue.IsZero ? (currentProgress >= targetValue ? 1f : 0f) : NumberUtils.DivideToFloat(currentProgress, targetValue);

    /// <summary>
    /// Progress can pass the target, as with 620 of 500 coins, so the remainder is held at 0
    /// instead of showing -120.
    /// </summary>
    public override string GetInfoTxt() => R.Strings.DailyQuestCollectCoin(StringUtils.GetNumStr(BigInteger.Max(0, targetValue - currentProgress)));
}

/// <summary>Win a number of normal chapters.</summary>
public class PassChapterQuestModel : DailyQuestModel
{
    public const string L10N_InfoKey = "DailyQuestPassChapter";

    public int passedChapter;
    public int targetPassChapter;

    public override void InitInBattle()
    {
        DisposeInBattle();
        if (ReadTarget(Row.Value, "number of chapters") is not { } target) return;
        targetPassChapter = target;
        passedChapter = ReadCount();
        Track(PlayerModel.OnPassChapterEvt, OnPassChapter);
    }

    /// <summary>
    /// Each event counts as one chapter without looking at its arguments, so which wins count is
    /// decided where the event is raised.
    /// </summary>
    void OnPassChapter(object[] args)
    {
        passedChapter++;
        StoreCount(passedChapter);
        Announce();
    }

    public override bool CanFinish() => IsTracked && passedChapter >= targetPassChapter;

    public override float GetProgress() => Ratio(passedChapter, targetPassChapter);

    public override string GetInfoTxt() => R.Strings.DailyQuestPassChapter(Rest(passedChapter, targetPassChapter));
}

/// <summary>Summon a number of units of any kind.</summary>
public class SummonUnitNumQuestModel : DailyQuestModel
{
    public const string L10N_InfoKey = "DailyQuestSummonUnitNum";

    public int createdUnitNum;
    public int targetCreateUnitNum;

    public override void InitInBattle()
    {
        DisposeInBattle();
        if (ReadTarget(Row.Value, "number of units") is not { } target) return;
        targetCreateUnitNum = target;
        createdUnitNum = ReadCount();
        Track(EvtNames.OnCreateUnit, OnCreateUnit);
    }

    void OnCreateUnit(object[] args)
    {
        // Any unit on the player's side counts, whatever its type or unlock state, so no target
        // unit is needed here.
        if (UnitOf(args) is not { } unit || unit.GetForce() != eForce.Self) return;
        createdUnitNum++;
        StoreCount(createdUnitNum);
        Announce();
    }

    public override bool CanFinish() => IsTracked && createdUnitNum >= targetCreateUnitNum;

    public override float GetProgress() => Ratio(createdUnitNum, targetCreateUnitNum);

    public override string GetInfoTxt() => R.Strings.DailyQuestSummonUnitNum(Rest(createdUnitNum, targetCreateUnitNum));
}

/// <summary>Names of the battle events the quests count; the battle raises them.</summary>
static class EvtNames
{
    /// <summary>
    /// Events are matched by these strings, so a changed value must also change where the event is
    /// raised, or the quest silently stops counting.
    /// </summary>
    public const string OnCreateUnit = "OnCreateUnit";
    public const string OnUnitDeadEvt = "OnUnitDeadEvt";
    public const string OnChapterCoinChangeEvt = "OnChapterCoinChangeEvt";
}
