/*
 * Follows a player through chapters, tech chapters and ages, and checks what each move unlocks,
 * costs, resets and saves. An age has a fighting chapter, which a win moves on, and a tech
 * chapter, which an evolution moves on; winning the tech chapter itself makes that evolution free.
 * PassNormalModeCurrentChapter, PushTechChapterToTheNext and PassCurrentCivil drive the normal
 * ages, while PassEventChapter takes an age id and a chapter id for the event ages. Tests on small
 * tables edit the rows before Load and mostly select age 1 first, since the later calls act on the
 * current age.
 */
using System.Numerics;

namespace Ardenhold.Tests;

public sealed class ProgressionTests : IDisposable
{
    readonly PlayerModelFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The result is in enum value order, which an expected array must match unless the caller
    /// sorts both.
    /// </summary>
    static eFunctionType[] Unlocked(PlayerModel p) => [.. Enum.GetValues<eFunctionType>().Where(p.IsFunctionUnlock)];

    /// <summary>Wins the fighting chapter, checking it is the one expected, and returns the event's chapter.</summary>
    ChapterModel Win(PlayerModel p, int expected)
    {
        // Each call attaches a listener with its own list, so Assert.Single counts just this win
        // although listeners of earlier wins are still attached. It has to be in place before the
        // pass, which raises the event.
        var seen = _fx.Record(PlayerModel.OnPassChapterEvt);
        Assert.Equal(expected, p.GetNormalModeFightingChapter()!.GetId());
        p.PassNormalModeCurrentChapter();
        var passed = (ChapterModel)Assert.Single(seen).Single();
        Assert.Equal(expected, passed.GetId());
        Assert.True(_fx.Stored().chapters.Single(c => c.dataId == expected).hasPassed, "saved at once");
        return passed;
    }

    [Fact]
    public void A_new_player_plays_through_every_normal_age_over_the_shipped_tables()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        // The tutorial age is current until its evolution screen passes it.
        Assert.Equal(100, p.GetNormalModeCivilization()!.GetId());
        p.PassCurrentCivil();
        Assert.Equal(new BigInteger(100), p.GetCoin());

        var ages = new List<int>();
        for (var age = 0; age < 3; age++)
        {
            var civ = p.GetNormalModeCivilization()!;
            ages.Add(civ.GetId());
            var ids = civ.GetContainChapterIds();
            Assert.Equal(ids[0], p.GetNormalModeTechChapter()!.GetId());
            Assert.True(p.GetNormalModeTechChapter()!.HasUnlock());

            // An evolution sends the fighting back to the first chapter, so the wins grow with
            // each tech chapter: an age of three chapters would take 1 + 2 + 3 = 6 wins.
            for (var tech = 0; tech < ids.Count; tech++)
            {
                // Fight up to the tech chapter; only its win makes the evolution free.
                for (var fight = 0; fight <= tech; fight++)
                {
                    // This is checked before each win, so replaying the earlier chapters of the
                    // age must not make an evolution free.
                    Assert.False(p.IsCurrentNormalModeChapterWaitingToPushTech());
                    Win(p, ids[fight]);
                }
                if (tech == ids.Count - 1)
                {
                    // The last chapter as tech chapter: nothing moves, the age is complete.
                    Assert.False(p.IsCurrentNormalModeChapterWaitingToPushTech());
                    Assert.Equal(ids[^1], p.GetNormalModeFightingChapter()!.GetId());
                    Assert.Null(p.GetNormalModeNextTechChapter());
                    break;
                }
                Assert.True(p.IsCurrentNormalModeChapterWaitingToPushTech());
                Assert.Equal(ids[tech + 1], p.GetNormalModeFightingChapter()!.GetId());
                Assert.Equal(ids[tech + 1], p.GetNormalModeNextTechChapter()!.GetId());

                // The amount shows that a free evolution still empties the purse: 5000 becomes 0
                // below.
                p.SetCoin(5000);
                // The argument false means not paid for; the call goes through because the tech
                // chapter has just been won.
                var (evolved, newTech) = p.PushTechChapterToTheNext(false);
                Assert.Same(civ, evolved);
                Assert.Equal(ids[tech + 1], newTech!.GetId());
                Assert.True(newTech.HasUnlock());
                Assert.Equal(ids[0], p.GetNormalModeFightingChapter()!.GetId());
                Assert.Equal(BigInteger.Zero, p.GetCoin());
                // The new tech chapter is in storage without a Save call, so the evolution would
                // survive a restart at this point.
                Assert.Equal(ids[tech + 1], _fx.Stored().civilizations.Single(c => c.dataId == civ.GetId()).lastTechChapterId);
            }
            Assert.True(civ.IsAllChapterPassed());
            Assert.Empty(p.GetUnPassedChaptersInCivil(civ));

            p.PassCurrentCivil();
            Assert.True(civ.IsPassed());
            // Passing an age leaves exactly 100 coins to start the next one.
            Assert.Equal(new BigInteger(100), p.GetCoin());
            Assert.Equal(p.GetNormalModeCivilization()!.GetId(), _fx.Stored().currentCivilizationId);
            // The functions are complete after the first normal age, None being the one value that
            // stays locked.
            if (age == 0) Assert.Equal(Enum.GetValues<eFunctionType>().Where(f => f != eFunctionType.None), Unlocked(p).Order());
        }

        Assert.Equal([1, 2, 3], ages);
        // With every normal age passed the last one stays current; an event age never becomes the normal one.
        Assert.Equal(3, p.GetNormalModeCivilization()!.GetId());
        Assert.Equal([100, 1, 2, 3], p.GetPassedCivils().Select(c => c.GetId()));
    }

    [Fact]
    public void Passing_an_age_skips_event_and_tutorial_ages_that_come_first_in_the_table()
    {
        var d = Rows.Small();
        d.m_ChapterData.AddRange([Rows.Chapter(20, 1), Rows.Chapter(30, 1), Rows.Chapter(40, 1)]);
        var ev = Rows.Civil(5, 20); ev.CivilType = (int)eCivilType.Event;
        var tutorial = Rows.Civil(6, 30); tutorial.CivilType = (int)eCivilType.Tutorial;
        // Both go in front of age 1, making the table order 5, 6, 1, 7. A search that looked only
        // at the pass flag would stop at 5.
        d.m_CivilizationData.InsertRange(0, [ev, tutorial]);
        d.m_CivilizationData.Add(Rows.Civil(7, 40));
        var p = _fx.Load(d);
        p.SetCurrentCivilizationId(1);

        p.PassCurrentCivil();
        Assert.Equal(7, p.GetNormalModeCivilization()!.GetId());
        // Age 7 is the last normal one; passing it finds no successor, so it stays current.
        p.PassCurrentCivil();
        Assert.Equal(7, p.GetNormalModeCivilization()!.GetId());
        Assert.False(p.GetCivilizationById(5)!.IsPassed());
    }

    /// <summary>
    /// The ids work as thresholds that add up: 0 opens Upgrade and Hero, 2 adds Shop and 3 adds
    /// Event, while -1 leaves just the default Battle. The arrays follow the enum order because
    /// they are compared with Unlocked unsorted.
    /// </summary>
    public static TheoryData<int, eFunctionType[]> Unlocks => new()
    {
        { -1, [eFunctionType.Battle] },
        { 0, [eFunctionType.Upgrade, eFunctionType.Battle, eFunctionType.Hero] },
        { 2, [eFunctionType.Upgrade, eFunctionType.Battle, eFunctionType.Hero, eFunctionType.Shop] },
        { 3, [eFunctionType.Event, eFunctionType.Upgrade, eFunctionType.Battle, eFunctionType.Hero, eFunctionType.Shop] },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void A_won_chapter_opens_the_functions_its_id_reaches(int chapterId, eFunctionType[] open)
    {
        var d = Rows.Small();
        d.m_ChapterData.Add(Rows.Chapter(chapterId, 1));
        var p = _fx.Load(d);
        var seen = _fx.Record(FunctionModel.FunctionUnlockEvt);

        p.RefreshFunctionUnlocks(p.GetChapterById(chapterId)!);

        Assert.Equal(open, Unlocked(p));
        // Battle was open from the start and raises nothing, so chapter 3 ends with five open
        // functions and four events.
        Assert.Equal(open.Length - 1, seen.Count);
        Assert.All(seen, args => Assert.Equal([true], args));
    }

    [Fact]
    public void An_evolution_without_a_won_battle_changes_nothing_unless_paid_for()
    {
        var p = _fx.Load(Rows.Small());
        p.SetCurrentCivilizationId(1);
        p.SetCoin(777);

        // A refused evolution still returns the current age and tech chapter, so a caller has to
        // compare the id, not test for null, to see whether anything moved.
        var (civ, tech) = p.PushTechChapterToTheNext(false);
        Assert.Equal(1, civ!.GetId());
        Assert.Equal(10, tech!.GetId());
        Assert.Equal(new BigInteger(777), p.GetCoin());

        // Recording starts after the refused try. The paid one raises a single change to 0, so the
        // whole 777 goes.
        var coins = _fx.Record(PlayerModel.OnCoinChangeEvt);
        (_, tech) = p.PushTechChapterToTheNext(true);
        Assert.Equal(11, tech!.GetId());
        Assert.True(tech.HasUnlock());
        Assert.False(civ.IsWaitingToPushTech());
        Assert.Equal([new object[] { BigInteger.Zero, false }], coins);
        // The food level belongs to the tech chapter: the new one starts at its own level.
        Assert.Equal(0, p.GeturrentFoodLv());
    }

    [Fact]
    public void Prices_and_the_income_unit_follow_the_current_age_levels()
    {
        var d = Rows.Small();
        var civ = d.m_CivilizationData[0];
        civ.FoodInitCost = "100"; civ.FoodCostPlus = 1.15f;
        civ.CastleInitCost = "1000"; civ.CastleCostPlus = 1.2f;
        var p = _fx.Load(d);
        p.SetCurrentCivilizationId(1);
        // At level 0 both prices equal their initial cost, 100 + 1000.
        Assert.Equal(new BigInteger(1100), p.GetRewardCoinPerMin());

        p.SetCurrentFoodLv(2);
        p.SetCurrentCastleLv(5);

        // A price is the initial cost times the growth factor to the power of the level, without
        // the fraction: 100 * 1.15^2 = 132.25 gives 132, and 1000 * 1.2^5 = 2488.32 gives 2488.
        Assert.Equal(new BigInteger(132), p.GetCurrentFoodUpgradeCost());
        Assert.Equal(new BigInteger(2488), p.GetCurrentCastleUpgradeCost());
        // The income unit is the sum of both prices, 132 + 2488. The average cost is half of that,
        // and the castle's drop total comes to three times the average, 3 * 1310.
        Assert.Equal(new BigInteger(2620), p.GetRewardCoinPerMin());
        Assert.Equal(new BigInteger(1310), p.GetCurrentCivilAverCost());
        Assert.Equal(new BigInteger(3930), p.GetCastleSumDropReward());
        Assert.True(p.CanUpgradeCastle());
        // The castle's top level lies above 5 and no higher than 100.
        p.SetCurrentCastleLv(100);
        Assert.False(p.CanUpgradeCastle());
    }

    /// <summary>
    /// Only a rise sends an event: 5 to 6 does, an equal or lower level does not. A negative level
    /// is stored as 0.
    /// </summary>
    [Theory]
    [InlineData(5, 6, 6, true)]
    [InlineData(5, 5, 5, false)]
    [InlineData(5, 2, 2, false)]
    [InlineData(5, -3, 0, false)]
    public void Raising_a_level_sends_its_upgrade_event_with_the_age_id(int from, int to, int stored, bool sent)
    {
        var p = _fx.Load(Rows.Small());
        p.SetCurrentCivilizationId(1);
        p.SetCurrentFoodLv(from);
        p.SetCurrentCastleLv(from);
        // Going up to 5 in the setup is a rise too, so its events are dropped before the change
        // under test.
        _fx.Analytics.Clear();

        p.SetCurrentFoodLv(to);
        p.SetCurrentCastleLv(to);

        Assert.Equal(stored, p.GeturrentFoodLv());
        Assert.Equal(stored, p.GetCurrentCastleLv());
        Assert.Equal(sent ? ["UpgradeFood_1", "UpgradeCastle_1"] : [], _fx.Analytics);
    }

    [Fact]
    public void The_evolution_price_is_two_and_a_half_times_the_dearest_unit_of_the_tech_chapter()
    {
        var d = new DataSources();
        d.m_UnitData.AddRange([Rows.Unit(1, "3", "1"), Rows.Unit(2, "6", "2")]);   // unlock prices 50 and 100
        // Chapter 10 lists units 1, 2 and 99. No unit 99 exists, so it is left out of the maximum
        // and the price is 2.5 * 100 = 250. Chapter 11 lists no units and costs zero.
        d.m_ChapterData.AddRange([Rows.Chapter(10, 1, 2, 99), Rows.Chapter(11)]);
        d.m_CivilizationData.Add(Rows.Civil(1, 10, 11));
        var p = _fx.Load(d);
        p.SetCurrentCivilizationId(1);
        Assert.Equal(new BigInteger(250), p.GetCurrentCivilEvolutionCost());
        p.SetCurrentTechChapterId(11);
        Assert.Equal(BigInteger.Zero, p.GetCurrentCivilEvolutionCost());
    }

    [Fact]
    public void The_soldier_averages_are_zero_without_an_unlocked_unit()
    {
        var p = _fx.Load(Rows.Small());
        p.SetCurrentCivilizationId(1);
        // Unlock(false) locks the unit again. With no unit left to count the result must be 0, as
        // dividing a BigInteger by zero would throw.
        p.GetUnitById(1)!.Unlock(false);
        Assert.Equal(BigInteger.Zero, p.GetCurrentCivilSoldierAverAtk(true));
        Assert.Equal(BigInteger.Zero, p.GetCurrentCivilSoldierAverHp(false));
        p.GetUnitById(1)!.Unlock(true);
        p.GetUnitById(2)!.Unlock(true);
        Assert.Equal(new BigInteger(30), p.GetCurrentCivilSoldierAverAtk(true));   // (20 + 40) / 2
    }

    [Fact]
    public void The_tech_chapter_units_follow_its_list_and_a_missing_tech_chapter_is_reported()
    {
        var d = Rows.Small();
        d.m_UnitData.Add(Rows.Unit(3, unlock: 1));
        // The order and the duplicate are kept and the id without a row is dropped, so 3, 9, 3
        // becomes 3, 3 in both lookups.
        d.m_ChapterData[0].RequireUnitIds = [3, 9, 3];   // no unit 9
        var p = _fx.Load(d);
        p.SetCurrentCivilizationId(1);

        Assert.Equal([3, 3], p.GetAllUnitModelsByCurrentChapterTech().Select(u => u.GetId()));
        Assert.Equal([3, 3], p.GetAllUnitModelsByChapterRequire(p.GetChapterById(10)!).Select(u => u.GetId()));
        Assert.Equal(new BigInteger(20), p.GetCurrentCivilSoldierAverAtk(true));

        // No chapter 99 exists. The lookups must then log an error and give an empty list or zero
        // instead of throwing.
        p.SetCurrentTechChapterId(99);
        Assert.Empty(p.GetAllUnitModelsByCurrentChapterTech());
        Assert.Contains("No current tech chapter!", _fx.Errors);
        Assert.Equal(BigInteger.Zero, p.GetCurrentCivilSoldierAverHp(true));
    }

    [Fact]
    public void A_won_chapter_logs_the_fighting_and_the_tech_chapter()
    {
        var p = _fx.Load(Rows.Small());
        p.SetCurrentCivilizationId(1);
        // The fighting chapter is put one ahead of the tech chapter, which stays at 10, so the two
        // log lines carry different ids.
        p.SetCurrentFightingChapterId(11);

        p.PassNormalModeCurrentChapter();

        var info = _fx.Logs.Where(l => l.Level == Engine.LogLevel.Info).Select(l => l.Message).ToList();
        Assert.Contains("PassNormalModeCurrentChapter()=> current fighting chapter id:11", info);
        Assert.Contains("PassNormalModeCurrentChapter()=> current tech chapter id:10", info);
        // Past the tech chapter: the fighting chapter moves on and nothing waits for an evolution.
        Assert.Equal(12, p.GetNormalModeFightingChapter()!.GetId());
        Assert.False(p.IsCurrentNormalModeChapterWaitingToPushTech());
    }

    [Fact]
    public void An_event_win_passes_its_chapter_and_fights_the_next_one()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        // This getter has a side effect: it also writes the id of the age it finds into the player
        // record.
        var ev = p.GetCurrentEventCivil()!;
        Assert.Equal(10, ev.GetId());
        Assert.Equal(10, p.Info.currentEventCivilizationId);

        p.PassEventChapter(10, 200);
        Assert.True(p.GetChapterById(200)!.HasPass());
        Assert.Equal(201, ev.GetFightingChapterId());
        Assert.Equal(201, _fx.Stored().civilizations.Single(c => c.dataId == 10).lastFightingChapterId);
        // The normal age is untouched.
        Assert.Equal(0, p.GetCivilizationById(1)!.GetFightingChapterId());

        // A replay of a passed chapter moves nothing on.
        p.PassEventChapter(10, 200);
        Assert.Equal(201, ev.GetFightingChapterId());
    }

    [Fact]
    public void Winning_an_event_age_s_last_chapter_passes_the_age_and_offers_the_next()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        Assert.Equal(10, p.GetCurrentEventCivil()!.GetId());
        // The win of 203 has no chapter after it. The fighting chapter stays there, and the step
        // to a next one must not index past the list, which the log check at the end covers.
        foreach (var id in new[] { 200, 201, 202, 203 }) p.PassEventChapter(10, id);

        var zombie = p.GetCivilizationById(10)!;
        Assert.True(zombie.IsPassed());
        Assert.Equal(203, zombie.GetFightingChapterId());
        Assert.Equal(11, p.GetCurrentEventCivil()!.GetId());
        Assert.True(_fx.Stored().civilizations.Single(c => c.dataId == 10).isPassed);
        Assert.DoesNotContain(_fx.Errors, m => m.Contains("Index out of chapter ids", StringComparison.Ordinal));
    }

    [Fact]
    public void The_current_event_age_is_the_first_unpassed_one_or_else_the_first()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        // Age 10 is passed before the getter first runs, so it goes straight to 11 and stores that
        // id.
        p.GetCivilizationById(10)!.SetPass(true);
        Assert.Equal(11, p.GetCurrentEventCivil()!.GetId());
        Assert.Equal(11, p.Info.currentEventCivilizationId);

        // The id is put back to -1 to make a write visible. With both event ages passed the getter
        // falls back to the first, 10, but leaves the stored id alone.
        p.Info.currentEventCivilizationId = -1;
        p.GetCivilizationById(11)!.SetPass(true);
        Assert.Equal(10, p.GetCurrentEventCivil()!.GetId());
        Assert.Equal(-1, p.Info.currentEventCivilizationId);
        Assert.Equal([10, 11], p.GetAllEventCivils().Select(c => c.GetId()));
        Assert.Equal([1, 2, 3], p.GetAllNormalCivils().Select(c => c.GetId()));
    }

    [Fact]
    public void An_age_comes_after_another_along_the_chain_of_its_own_type()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        CivilizationModel C(int id) => p.GetCivilizationById(id)!;
        // The walk follows more than one link, as in 1 -> 2 -> 3. The relation is strict, so an
        // age does not come after itself, and ages of different types are unrelated.
        Assert.True(p.IsACivilAfterB(C(2), C(1)));
        Assert.True(p.IsACivilAfterB(C(3), C(1)));
        Assert.False(p.IsACivilAfterB(C(1), C(3)));
        Assert.False(p.IsACivilAfterB(C(2), C(2)));
        Assert.False(p.IsACivilAfterB(C(1), C(100)));   // the tutorial is of another type
        Assert.False(p.IsACivilAfterB(C(10), C(1)));
        Assert.Same(C(2), C(1).GetNextCivil());
    }

    [Fact]
    public void A_chain_of_next_ages_that_loops_ends_with_an_error_naming_the_ids()
    {
        var d = Rows.Small();
        d.m_ChapterData.AddRange([Rows.Chapter(20, 1), Rows.Chapter(30, 1), Rows.Chapter(40, 1)]);
        var a = Rows.Civil(2, 20); a.NextCivilId = 3;
        var b = Rows.Civil(3, 30); b.NextCivilId = 2;
        // Ages 2 and 3 name each other, and age 4 stands outside their loop.
        d.m_CivilizationData.AddRange([a, b, Rows.Civil(4, 40)]);
        var p = _fx.Load(d);

        // Age 3 is found one step after 2, before the loop closes, so no error is raised.
        Assert.True(p.IsACivilAfterB(p.GetCivilizationById(3)!, p.GetCivilizationById(2)!));
        // Looking for 4 from 2 leads to 3 and back to 2. The repeated id ends the walk with an
        // exception; without that it would go round forever.
        var e = Assert.Throws<InvalidOperationException>(() => p.IsACivilAfterB(p.GetCivilizationById(4)!, p.GetCivilizationById(2)!));
        Assert.Contains("2 -> 3 -> 2", e.Message);
    }

    [Fact]
    public void An_unknown_current_age_falls_back_to_the_first_unpassed_one_without_storing_it()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        // No age 55 exists. With 100 passed, the first unpassed age is 1. That fallback is only
        // returned, so the record keeps 55, and with no such age to start from there is no next
        // one either.
        p.SetCurrentCivilizationId(55);
        p.GetCivilizationById(100)!.SetPass(true);
        Assert.Equal(1, p.GetNormalModeCivilization()!.GetId());
        Assert.Contains("Error civilizationId", _fx.Errors);
        Assert.Equal(55, p.Info.currentCivilizationId);
        Assert.Null(p.GetNextCivilization());
    }
}
