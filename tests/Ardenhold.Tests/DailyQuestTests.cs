/*
 * Drives the daily quests with the events a battle raises and checks what counts, what is stored
 * and what is paid. Load builds a player from small rows, InitInBattle on the DailyQuestManager
 * starts the tracking, and Created, Died and Coins raise the events through EvtDispatcher. An
 * event changes a quest only after InitInBattle and before the manager's Dispose, so the order of
 * these calls is part of what each test states. The manager is reached through the static inst,
 * while the progress that lasts between battles is the text in the quest's Info.
 */
using System.Numerics;
using Quenlit;

namespace Ardenhold.Tests;

public sealed class DailyQuestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each one gets its own
    /// fixture and releases it in Dispose.
    /// </summary>
    readonly PlayerModelFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Reward id 1 pays coins, RewardNum times the income unit, and reward id 2 pays RewardNum as
    /// gems. Tests that check GetGem therefore pass 2.
    /// </summary>
    static DailyQuestData Quest(int id, eQuestType type, int lv, string value, int rewardId = 1, string reward = "1") =>
        new() { Id = id, Type = (int)type, Lv = lv, Value = value, RewardId = rewardId, RewardNum = reward };

    /// <summary>One quest of each given row, all selected for today; the current age has income unit 1100.</summary>
    PlayerModel Load(params DailyQuestData[] quests)
    {
        var d = Rows.Small();
        // With this row units 1 and 3 are unlocked and unit 2 is not. Among the unlocked ones
        // position 0 is unit 1 and position 1 is unit 3, which the summon quest cases rely on.
        d.m_UnitData.Add(Rows.Unit(3, unlock: 1));
        d.m_ChapterData[0].RequireUnitIds = [1, 2, 3];
        d.m_DailyQuestData.AddRange(quests);
        var p = _fx.Load(d);
        p.SetCurrentCivilizationId(1);
        foreach (var q in p.dailyQuests) q.SetIsSelected(true);
        return p;
    }

    static void Created(eForce side, int unitId) => EvtDispatcher.Trigger("OnCreateUnit", new QuestUnit(side, unitId));
    static void Died(eForce side) => EvtDispatcher.Trigger("OnUnitDeadEvt", new QuestUnit(side, 1));
    /// <summary>
    /// The first argument is the coins held after the change, the second the signed change. The
    /// collect quest adds up gains from the second, so the two can be set independently to tell
    /// them apart.
    /// </summary>
    static void Coins(long now, long change) => EvtDispatcher.Trigger("OnChapterCoinChangeEvt", new BigInteger(now), new BigInteger(change));

    /// <summary>
    /// The events are wrapped in actions so that each test decides when they are raised. Values aim
    /// at more than one count: "1,3" asks for three summons of the unit at position 1, and the
    /// collect quest has an empty Value because its target, 1100, comes from the income unit and is
    /// stored behind the progress.
    /// </summary>
    public static TheoryData<eQuestType, string, Action, Action, string> Kinds => new()
    {
        // kind, Value, an event that counts, an event that does not, stored progress after one count
        { eQuestType.SummonXUnitY, "1,3", () => Created(eForce.Self, 3), () => Created(eForce.Self, 1), "1" },
        { eQuestType.KillXEnemy, "3", () => Died(eForce.Enemy), () => Died(eForce.Self), "1" },
        { eQuestType.CollectXMinCoin, "", () => Coins(500, 500), () => Coins(0, -500), "500,1100" },
        { eQuestType.PassChapter, "3", () => EvtDispatcher.Trigger(PlayerModel.OnPassChapterEvt, new object()), () => EvtDispatcher.Trigger("OnChapterPass", new object()), "1" },
        { eQuestType.SummonXUnits, "3", () => Created(eForce.Self, 2), () => Created(eForce.Enemy, 2), "1" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_counts_only_its_own_events_while_tracked(eQuestType kind, string value, Action counts, Action ignored, string progress)
    {
        var p = Load(Quest(1, kind, 1, value));
        var quest = p.GetCurrentDailyQuest()!;
        var status = _fx.Record(DailyQuestModel.OnQuestStatusChangeEvt);

        counts();   // not tracked yet
        DailyQuestManager.inst.InitInBattle();
        Assert.Same(quest, DailyQuestManager.inst.GetCurrentQuest());
        ignored();
        // Covers two cases at once: the event raised before InitInBattle was not caught up on, and
        // the ignored event did not count.
        Assert.Empty(status);
        counts();

        // Exactly one status event may have been recorded, and its only argument must be the
        // tracked quest itself.
        Assert.Equal([quest], status.Select(a => a.Single()));
        Assert.Equal(progress, quest.Info.currentProgress);
        Assert.False(quest.IsFinish());
        // One count must leave the quest partly done: 1 of 3 is about 0.33, 500 of 1100 about
        // 0.45.
        Assert.InRange(quest.GetProgress(), 0.01f, 0.99f);

        DailyQuestManager.inst.Dispose();
        counts();
        Assert.Single(status);
    }

    /// <summary>
    /// A second registration of the listeners would show up as doubled progress, "2" instead of "1"
    /// or "1000,1100" instead of "500,1100", and as a second status event.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_battle_started_twice_without_a_stop_still_counts_each_event_once(eQuestType kind, string value, Action counts, Action ignored, string progress)
    {
        var p = Load(Quest(1, kind, 1, value));
        var status = _fx.Record(DailyQuestModel.OnQuestStatusChangeEvt);
        DailyQuestManager.inst.InitInBattle();
        DailyQuestManager.inst.InitInBattle();

        ignored();
        counts();

        Assert.Single(status);
        Assert.Equal(progress, p.GetCurrentDailyQuest()!.Info.currentProgress);
    }

    [Fact]
    public void A_completed_quest_pays_at_the_deciding_event_and_the_next_one_starts_in_the_same_battle()
    {
        var p = Load(Quest(1, eQuestType.KillXEnemy, 1, "2", 2, "5"), Quest(2, eQuestType.SummonXUnits, 2, "1", 1, "2"));
        var refreshed = 0;
        DailyQuestManager.inst.SetOnDailyQuestUIChangeCb(() => refreshed++);
        DailyQuestManager.inst.InitInBattle();

        Died(eForce.Enemy);
        // The first of two kills must pay nothing; the gems appear with the second, with no call
        // to end the battle or claim the reward.
        Assert.Equal(0, p.GetGem());
        Died(eForce.Enemy);
        Assert.Equal(5, p.GetGem());
        var next = DailyQuestManager.inst.currentQuest!;
        Assert.Equal(eQuestType.SummonXUnits, next.GetQuestType());
        // The index counts from 0, so 1 is the second quest, which is tracked without another
        // InitInBattle.
        Assert.Equal(1, p.GetCurrentDailyQuestIndex());

        // The coin reward counts income units at payment time: 2 x 1100.
        Created(eForce.Self, 1);
        Assert.Equal(new BigInteger(2200), p.GetCoin());
        Assert.Null(DailyQuestManager.inst.currentQuest);
        Assert.All(p.GetSelectedQuests(), q => Assert.True(q.IsFinish()));
        // Three events have counted by now, two kills and one summon, and the callback has run as
        // many times.
        Assert.Equal(3, refreshed);

        // Nothing more is paid once the day's quests are done.
        Died(eForce.Enemy);
        Created(eForce.Self, 1);
        Assert.Equal(5, p.GetGem());
        Assert.Equal(new BigInteger(2200), p.GetCoin());
    }

    [Fact]
    public void Progress_carries_over_to_the_next_battle_and_is_paid_the_same_way()
    {
        var p = Load(Quest(1, eQuestType.KillXEnemy, 1, "3", 2, "4"));
        var manager = DailyQuestManager.inst;
        manager.InitInBattle();
        Died(eForce.Enemy);
        Died(eForce.Enemy);
        manager.Dispose();
        Died(eForce.Enemy);   // between battles nothing counts

        manager.InitInBattle();
        manager.InitInBattle();   // a second start still listens once
        // Two kills before Dispose are kept and the one after it is not, so the next kill is the
        // third and pays the 4 gems.
        Assert.Equal("2", p.GetCurrentDailyQuest()!.Info.currentProgress);
        Died(eForce.Enemy);
        Assert.Equal(4, p.GetGem());
        manager.Dispose();
    }

    /// <summary>
    /// Gains are 600 and 600, which makes 1200 and passes the target of 1100. Had the loss of 500
    /// been subtracted, the sum would be 700 and the quest would stay open; the same goes for
    /// reading the balance of 700 instead of the change.
    /// </summary>
    [Fact]
    public void The_coin_target_is_fixed_in_the_first_battle_and_losses_do_not_count()
    {
        var p = Load(Quest(1, eQuestType.CollectXMinCoin, 1, "", 2, "3"));
        var manager = DailyQuestManager.inst;
        manager.InitInBattle();
        Coins(600, 600);
        Coins(100, -500);
        manager.Dispose();

        p.SetCurrentFoodLv(10);   // the income unit grows; the quest keeps its target
        manager.InitInBattle();
        var quest = (CollectMoneyQuestModel)manager.currentQuest!;
        Assert.Equal(new BigInteger(1100), quest.targetValue);
        Assert.Equal(new BigInteger(600), quest.currentProgress);
        // 600 / 1100 is 0.54545..., which would round to 0.5455; the expected 0.5454 is the value
        // cut after four places.
        Assert.Equal(0.5454f, quest.GetProgress(), 4);
        Coins(700, 600);
        Assert.Equal(3, p.GetGem());
        manager.Dispose();
    }

    [Fact]
    public void A_coin_target_of_zero_does_not_fail_and_completes_at_the_first_coins()
    {
        // Load builds its own rows, so this test sets up the player by hand to put the zero prices
        // in before loading. Zero prices make the income unit, and with it the target, zero.
        var d = Rows.Small();
        d.m_CivilizationData[0].FoodInitCost = "0";
        d.m_CivilizationData[0].CastleInitCost = "0";
        d.m_DailyQuestData.Add(Quest(1, eQuestType.CollectXMinCoin, 1, "", 2, "6"));
        var p = _fx.Load(d);
        p.SetCurrentCivilizationId(1);
        p.dailyQuests[0].SetIsSelected(true);

        DailyQuestManager.inst.InitInBattle();
        var quest = DailyQuestManager.inst.currentQuest!;
        // With nothing to collect the progress reads as full instead of dividing by zero, yet the
        // reward still waits for the first coin event.
        Assert.Equal(1f, quest.GetProgress());
        Assert.Equal("0,0", quest.Info.currentProgress);
        Coins(10, 10);
        Assert.Equal(6, p.GetGem());
    }

    /// <summary>
    /// The first number of Value is a position counted from 0 among the unlocked units, the second
    /// the number of summons. With units 1 and 3 unlocked, position 7 falls back to unit 3.
    /// </summary>
    [Theory]
    [InlineData("0,1", 1)]
    [InlineData("7,1", 3)]   // beyond the unlocked units: the last one
    public void The_summon_quest_targets_the_unit_at_its_position_among_the_unlocked_ones(string value, int unitId)
    {
        var p = Load(Quest(1, eQuestType.SummonXUnitY, 1, value));
        DailyQuestManager.inst.InitInBattle();
        var quest = (SummonQuestModel)DailyQuestManager.inst.currentQuest!;
        Assert.Equal(unitId, quest.targetUnit!.GetId());
        Assert.Equal("DailyQuestSummonXUnitY", quest.GetInfoTxt());
        Created(eForce.Self, unitId);
        Assert.True(quest.IsFinish());
    }

    [Fact]
    public void The_summon_quest_waits_when_no_unit_is_unlocked()
    {
        var p = Load(Quest(1, eQuestType.SummonXUnitY, 1, "0,1"));
        // Locking every unit after loading but before InitInBattle leaves the quest without a
        // target. It must then ignore summons and still answer for its progress and text.
        p.unitModels.ForEach(u => u.Unlock(false));
        DailyQuestManager.inst.InitInBattle();
        var quest = (SummonQuestModel)DailyQuestManager.inst.currentQuest!;

        Assert.Null(quest.targetUnit);
        Created(eForce.Self, 1);
        Assert.False(quest.IsFinish());
        Assert.Equal(0f, quest.GetProgress());
        Assert.NotNull(quest.GetInfoTxt());
    }

    [Fact]
    public void A_target_of_zero_completes_at_the_first_counted_event()
    {
        var p = Load(Quest(1, eQuestType.SummonXUnits, 1, "0", 2, "2"));
        DailyQuestManager.inst.InitInBattle();
        // Unlike the collect quest with a zero target, which reads 1, this kind reads 0 until an
        // event counts.
        Assert.Equal(0f, DailyQuestManager.inst.currentQuest!.GetProgress());
        Created(eForce.Self, 1);
        Assert.Equal(2, p.GetGem());
    }

    /// <summary>
    /// Both numbers are bad on purpose: the Value keeps the quest from being tracked, and the
    /// reward text reads as zero. The bad Value must also be logged with the row's id and the text.
    /// </summary>
    [Fact]
    public void A_quest_whose_texts_do_not_parse_is_not_tracked_and_pays_nothing()
    {
        var p = Load(Quest(1, eQuestType.KillXEnemy, 1, "many", 2, "lots"));
        DailyQuestManager.inst.InitInBattle();
        Died(eForce.Enemy);
        Assert.False(p.dailyQuests[0].IsFinish());
        Assert.Equal(BigInteger.Zero, p.dailyQuests[0].GetRewardNum());
        Assert.Contains(_fx.Errors, e => e.StartsWith("DailyQuestData 1: Value \"many\""));
    }

    /// <summary>
    /// Type 8 has no model, so five of the six rows become quests, in row order, and the unknown
    /// one must not leave an entry in the stored data either.
    /// </summary>
    [Fact]
    public void The_factory_builds_each_kind_and_leaves_out_an_unknown_one()
    {
        var p = Load(Quest(1, eQuestType.SummonXUnitY, 1, "0,1"), Quest(2, eQuestType.KillXEnemy, 2, "1"),
            Quest(3, eQuestType.CollectXMinCoin, 3, ""), Quest(4, eQuestType.PassChapter, 4, "1"),
            Quest(5, eQuestType.SummonXUnits, 5, "1"), Quest(6, (eQuestType)8, 6, "1"));
        Assert.Equal([typeof(SummonQuestModel), typeof(KillEnemyQuestModel), typeof(CollectMoneyQuestModel), typeof(PassChapterQuestModel), typeof(SummonUnitNumQuestModel)],
            p.dailyQuests.Select(q => q.GetType()));
        Assert.DoesNotContain(_fx.Stored().dailyQuestes, q => q.dataId == 6);
    }
}
