/*
 * Loads the player model over the shipped or the small tables and checks what it builds, what
 * reaches storage and what a later start reads back. The tests go through the fixture: Load fills
 * the tables and reads the stored record, Stored reads what storage holds at that moment, and
 * NewRuntime starts another run over the same folder and clock. Changes can stay in memory until
 * something saves, so the order of setters and saving calls matters. Listeners are attached after
 * the setup, otherwise its changes would be recorded too.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Ardenhold.Tests;

public sealed class PlayerModelLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, theory rows included, so the
    /// runtime, data folder and static models start fresh.
    /// </summary>
    readonly PlayerModelFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_first_start_builds_every_model_over_default_records_and_saves_them()
    {
        var tables = PlayerModelFixture.ShippedTables();
        var p = _fx.Load(tables);

        Assert.Same(p, DataStatic.Player);
        Assert.Equal(BigInteger.Zero, p.GetCoin());
        Assert.Equal(0, p.GetGem());
        Assert.Equal(100, p.GetNormalModeCivilization()!.GetId());
        Assert.Null(p.GetCurrentHero());
        Assert.Null(p.GetCurrentSkill());
        // The comparison is by sequence, so the models must keep the row order of the tables, not
        // just hold the same ids.
        Assert.Equal(tables.m_ChapterData.Select(c => c.Id), p.chapterModels.Select(m => m.GetId()));
        Assert.Equal(tables.m_UnitData.Select(c => c.Id), p.unitModels.Select(m => m.GetId()));
        Assert.Equal(tables.m_SkillData.Select(c => c.Id), p.skills.Select(m => m.GetId()));
        Assert.Equal(tables.m_DailyQuestData.Count, p.dailyQuests.Count);
        Assert.Equal([eFunctionType.Battle], Enum.GetValues<eFunctionType>().Where(p.IsFunctionUnlock));
        // Default-unlocked units and heroes are unlocked; every age's first chapter is open.
        Assert.All(p.unitModels, u => Assert.Equal(u.IsDefaultUnlock(), u.IsUnlock()));
        Assert.Contains(p.heros, h => h.IsUnlock() && h.GetLv() == 1);
        Assert.All(p.civilizations, c => Assert.True(p.GetChapterById(c.GetContainChapterByOrder(0))!.HasUnlock()));
        Assert.All(p.civilizations, c => Assert.Equal(c.GetContainChapterByOrder(0), c.GetFightingChapterId()));

        // The first save holds a record per row, today's reset and one quest of each kind selected.
        var stored = _fx.Stored();
        Assert.Equal(tables.m_ChapterData.Count, stored.chapters.Count);
        Assert.Equal(tables.m_CivilizationData.Count, stored.civilizations.Count);
        Assert.Equal(tables.m_DailyQuestData.Count, stored.dailyQuestes.Count);
        Assert.Equal(_fx.Clock.Now.Ticks, stored.GetDailyTimeTick());
        Assert.Equal(5, stored.dailyQuestes.Count(q => q.selected));
        Assert.Equal([1, 2, 3, 4, 5], p.GetSelectedQuests().Select(q => (int)q.GetQuestType()));
        Assert.True(stored.chapters.Single(c => c.dataId == 1000).hasUnlocked);
        // Loading chooses no event age; the id stays -1 until GetCurrentEventCivil picks one.
        Assert.Equal(-1, stored.currentEventCivilizationId);
    }

    [Fact]
    public void A_stored_player_of_an_older_shape_keeps_what_it_has_and_gains_the_rest()
    {
        // Written by an older build: fewer tables, a unit since removed, no event age, no quests.
        var old = new JObject
        {
            ["chapters"] = new JArray(new JObject { ["dataId"] = 11, ["hasPassed"] = true, ["hasUnlocked"] = true, ["foodLv"] = 4 }),
            ["units"] = new JArray(new JObject { ["dataId"] = 99, ["lv"] = 3, ["unlocked"] = true }),
            ["functions"] = new JArray(),
            ["gem"] = 7,
            ["currentCoin"] = "123456789012345678901234567890",
            ["currentCivilizationId"] = 1,
            ["currentHeroId"] = 5,
        };
        // The record has to be in storage before Load runs, because Load reads it and merges the
        // table rows into it.
        _fx.Runtime.Storage.SetString("Ardenhold.PlayerInfo", old.ToString());

        var p = _fx.Load(Rows.Small());

        // Thirty digits do not fit a long, so coins travel as a string and are parsed to a
        // BigInteger.
        Assert.Equal(BigInteger.Parse("123456789012345678901234567890"), p.GetCoin());
        Assert.Equal(7, p.GetGem());
        Assert.True(p.GetChapterById(11)!.HasPass());
        Assert.Equal(4, p.GetChapterById(11)!.GetFoodLv());
        // A missing member keeps the constructed value, not the default.
        Assert.Equal(0, p.Info.currentEventCivilizationId);
        // An empty stored list keeps the default functions.
        Assert.True(p.IsFunctionUnlock(eFunctionType.Battle));
        Assert.Equal(5, p.functions.Count);
        // A hero id the tables do not hold is no current hero.
        Assert.Null(p.GetCurrentHero());

        // Loading writes the merged record back without an explicit Save. Stored entries keep
        // their place at the front and rows without an entry follow in table order: 11 was stored,
        // so 10 and 12 are appended after it. Unit 99 has no row but stays in the record with its
        // level.
        var stored = _fx.Stored();
        Assert.Equal([99, 1, 2], stored.units.Select(u => u.dataId));
        Assert.Equal(3, stored.units[0].lv);
        Assert.Equal([11, 10, 12], stored.chapters.Select(c => c.dataId));
    }

    [Fact]
    public void The_second_start_reads_back_what_the_first_changed()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        // SetCoin alone does not save. Coins and gems are set before the two calls that do, so
        // that write carries them as well.
        p.SetCoin(BigInteger.Pow(10, 30));
        p.SetGem(42);
        p.SetCurrentHero(p.GetHeroById(2)!);   // saves at once
        p.AddPlayedChapterTimeline(0);          // saves at once

        // The old runtime is shut down and the static models are cleared, so the values below can
        // only come from the stored data.
        _fx.NewRuntime();
        var again = _fx.Load(PlayerModelFixture.ShippedTables());
        Assert.Equal(BigInteger.Pow(10, 30), again.GetCoin());
        Assert.Equal(42, again.GetGem());
        Assert.Equal(2, again.GetCurrentHero()!.GetId());
        Assert.Same(again.GetHeroById(2)!.GetSkill(), again.GetCurrentSkill());
        Assert.True(again.HasPlayedChapterTimeline(0));
        // The amount is written as a quoted whole number with its digits intact, where a double
        // would lose precision.
        Assert.Contains("\"currentCoin\":\"1000000000000000000000000000000\"", _fx.StoredText);
    }

    public static TheoryData<long, long, bool, bool> CoinChanges => new()
    {
        // start, new value, event raised, increased
        { 100, 100, false, false },
        { 100, 250, true, true },
        { 100, 0, true, false },
    };

    [Theory]
    [MemberData(nameof(CoinChanges))]
    public void Setting_coins_raises_the_change_only_when_the_value_changes(long start, long value, bool raised, bool increased)
    {
        var p = _fx.Load(Rows.Small());
        // The starting amount is set before the listener is attached, so the change from the
        // default 0 is not recorded.
        p.SetCoin(start);
        var seen = _fx.Record(PlayerModel.OnCoinChangeEvt);

        p.SetCoin(value);

        Assert.Equal(new BigInteger(value), p.GetCoin());
        // A change gives one trigger with the new value and the direction: 100 to 250 gives [250,
        // true] and 100 to 0 gives [0, false].
        if (raised) Assert.Equal([new object[] { new BigInteger(value), increased }], seen);
        else Assert.Empty(seen);
        // Of the row values 100, 250 and 0, only 250 covers 200.
        Assert.Equal(value >= 200, p.HasEnoughCoinMoreThan(200));
    }

    [Theory]
    [InlineData(5, 5, false, false)]
    [InlineData(5, 3, true, false)]
    [InlineData(5, 9, true, true)]
    public void Setting_gems_raises_the_change_only_when_the_value_changes(int start, int value, bool raised, bool increased)
    {
        var p = _fx.Load(Rows.Small());
        p.SetGem(start);
        var seen = _fx.Record(PlayerModel.OnGemChangeEvt);

        p.SetGem(value);

        Assert.Equal(value, p.GetGem());
        // The gem event carries an int where the coin event carries a BigInteger, so a listener
        // that unboxes the first argument must use the matching type.
        if (raised) Assert.Equal([new object[] { value, increased }], seen);
        else Assert.Empty(seen);
    }

    [Fact]
    public void Coin_changes_wait_for_a_save_but_a_reset_saves_at_once()
    {
        var p = _fx.Load(Rows.Small());
        p.SetCoin(500);
        // Storage still has the 0 that was written while loading.
        Assert.Equal("0", _fx.Stored().currentCoin);
        p.ResetCoinTo(70);
        Assert.Equal("70", _fx.Stored().currentCoin);
    }

    [Fact]
    public void The_auto_save_stores_the_player_after_two_seconds_of_game_time()
    {
        var p = _fx.Load(Rows.Small());
        DataStatic.InitFrameworkData();
        p.SetCoin(900);
        // The auto-save counts the time given to Runtime.Step, not the wall clock, which stands
        // still here.
        for (var i = 0; i < 100; i++) _fx.Runtime.Step(0.02f);   // 2.0 s: not yet more than the gap
        Assert.Equal("0", _fx.Stored().currentCoin);
        // Three more steps bring the total to 2.06 s, which passes the gap and triggers the write.
        for (var i = 0; i < 3; i++) _fx.Runtime.Step(0.02f);
        Assert.Equal("900", _fx.Stored().currentCoin);
    }

    [Fact]
    public void A_function_unlocks_once_and_the_event_carries_only_the_flag()
    {
        var p = _fx.Load(Rows.Small());
        var seen = _fx.Record(FunctionModel.FunctionUnlockEvt);

        // The repeat changes nothing and None never opens, so the three calls give one event. Its
        // only argument is true, which means a listener has to look up for itself which function
        // opened.
        p.SetFunctionUnlock(eFunctionType.Shop, true);
        p.SetFunctionUnlock(eFunctionType.Shop, true);
        p.SetFunctionUnlock(eFunctionType.None, true);

        Assert.True(p.IsFunctionUnlock(eFunctionType.Shop));
        Assert.False(p.IsFunctionUnlock(eFunctionType.None));
        Assert.Equal([new object[] { true }], seen);
    }

    /// <summary>
    /// The rule compares calendar dates, not elapsed time. The first row is 23 h 54 min apart on
    /// one date and keeps the quests; the second is two minutes apart across midnight and resets
    /// them. The third has the same day and month a year later, so the year has to count.
    /// </summary>
    public static TheoryData<DateTime, DateTime, bool> Dates => new()
    {
        // last reset, now, quests reset
        { new DateTime(2025, 3, 14, 0, 5, 0), new DateTime(2025, 3, 14, 23, 59, 0), false },
        { new DateTime(2025, 3, 14, 23, 59, 0), new DateTime(2025, 3, 15, 0, 1, 0), true },
        { new DateTime(2025, 3, 14, 12, 0, 0), new DateTime(2026, 3, 14, 12, 0, 0), true },
        // A clock set back a day is a different date too.
        { new DateTime(2025, 3, 14, 12, 0, 0), new DateTime(2025, 3, 13, 12, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void The_daily_quests_reset_when_the_local_date_changed_between_starts(DateTime last, DateTime now, bool reset)
    {
        // The first load stamps the daily reset with the clock's time, so the clock must show the
        // last reset before Load runs.
        _fx.Clock.Now = last;
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        var quest = p.GetCurrentDailyQuest()!;
        quest.Info.currentProgress = "3";
        // The last selected quest is finished rather than the first, so the quest given progress
        // above is still the current one after the restart.
        var finished = p.GetSelectedQuests()[^1];
        finished.SetIsFinish(true);
        var selected = p.GetSelectedQuests().Select(q => q.GetId()).ToList();
        // The progress was written straight into the record, so it needs an explicit save before
        // the restart.
        p.Save();

        _fx.Clock.Now = now;
        // With another seed a fresh draw could choose other quests, so equal ids in the case
        // without a reset point to the stored selection.
        _fx.NewRuntime(seed: 99);
        var again = _fx.Load(PlayerModelFixture.ShippedTables());

        var stored = _fx.Stored();
        // A reset replaces the stored time with the clock's, even when the clock went backwards;
        // otherwise the earlier time stays.
        Assert.Equal(reset ? now.Ticks : last.Ticks, stored.GetDailyTimeTick());
        Assert.Equal(5, again.GetSelectedQuests().Count);
        Assert.Equal(5, again.GetSelectedQuests().Select(q => q.GetQuestType()).Distinct().Count());
        if (reset)
        {
            Assert.All(again.dailyQuests, q => Assert.False(q.IsFinish()));
            Assert.All(again.dailyQuests, q => Assert.Equal("", q.Info.currentProgress));
        }
        else
        {
            Assert.Equal(selected, again.GetSelectedQuests().Select(q => q.GetId()));
            Assert.Equal("3", again.GetCurrentDailyQuest()!.Info.currentProgress);
            Assert.True(again.dailyQuests.Single(q => q.GetId() == finished.GetId()).IsFinish());
        }
    }

    [Fact]
    public void The_quests_of_the_day_run_in_level_order()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        var selected = p.GetSelectedQuests();
        Assert.Equal(selected.Select(q => q.GetLv()).Order(), selected.Select(q => q.GetLv()));
        Assert.Equal(0, p.GetCurrentDailyQuestIndex());

        // The current quest is the first unfinished one of the selected list and its index counts
        // within that list, so finishing two moves it to index 2. With none left the results are
        // null and -1.
        selected[0].SetIsFinish(true);
        selected[1].SetIsFinish(true);
        Assert.Same(selected[2], p.GetCurrentDailyQuest());
        Assert.Equal(2, p.GetCurrentDailyQuestIndex());
        Assert.Equal(selected.Skip(2), p.GetUnfinishedQuests());

        selected.ForEach(q => q.SetIsFinish(true));
        Assert.Null(p.GetCurrentDailyQuest());
        Assert.Equal(-1, p.GetCurrentDailyQuestIndex());
    }

    [Fact]
    public void Over_many_resets_every_quest_of_a_kind_gets_chosen()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        var chosen = new HashSet<int>();
        // The fixture's seed is fixed, so the 60 draws give the same result on every run. Together
        // they must reach the whole table; a draw that could not pick the last quest of a kind
        // would leave its id out.
        for (var i = 0; i < 60; i++)
        {
            p.ResetDailyQuest();
            Assert.Equal(5, p.GetSelectedQuests().Count);
            chosen.UnionWith(p.GetSelectedQuests().Select(q => q.GetId()));
        }
        Assert.Equal(p.dailyQuests.Select(q => q.GetId()).Order(), chosen.Order());
    }

    [Fact]
    public void The_age_chain_links_each_age_to_its_next_and_back()
    {
        var d = Rows.Small();
        d.m_ChapterData.AddRange([Rows.Chapter(20, 1), Rows.Chapter(30, 1)]);
        var a = Rows.Civil(2, 20); a.NextCivilId = 3;
        var b = Rows.Civil(3, 30); b.NextCivilId = 1;   // 1 names itself: the last age
        d.m_CivilizationData.AddRange([a, b]);
        d.m_CivilizationData[0].NextCivilId = 1;
        var p = _fx.Load(d);

        var c1 = p.GetCivilizationById(1)!;
        var c2 = p.GetCivilizationById(2)!;
        var c3 = p.GetCivilizationById(3)!;
        // The links run 2 -> 3 -> 1. Age 1 naming itself must read as no next age, or a walk along
        // the chain would not end. The way back is derived from the same links: 3 names 1, so 3
        // comes before 1, and the self-reference does not count.
        Assert.Null(c1.GetNextCivil());
        Assert.Same(c3, c2.GetNextCivil());
        Assert.Same(c1, c3.GetNextCivil());
        Assert.Same(c3, c1.GetPrevCivil());
        Assert.Same(c2, c3.GetPrevCivil());
        // Chapter 20 is open as the first chapter of age 2, while 11 is the second of age 1 and
        // stays locked.
        Assert.True(p.GetChapterById(20)!.HasUnlock());
        Assert.False(p.GetChapterById(11)!.HasUnlock());
    }
}
