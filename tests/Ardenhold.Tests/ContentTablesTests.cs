using DataBuild;

namespace Ardenhold.Tests;

/// <summary>The shipped tables hold what the progression needs to be played from the first start to the last age.</summary>
public class ContentTablesTests
{
    static DataSources Tables { get; } = TableSet.Read(Path.Combine(Repo.Content, TableSet.TablesFolder));

    static CivilizationData Civil(int id) => Tables.m_CivilizationData.Single(c => c.Id == id);

    [Fact]
    public void TheFirstAgesFoodLevelsUpToFourCostNoMoreThanTheUpgradeTutorialGrants()
    {
        // The upgrade tutorial tops the coins up to 200 and ends at food level 4.
        var civ = Civil(1);
        var total = Enumerable.Range(0, 4).Aggregate(System.Numerics.BigInteger.Zero,
            (sum, lv) => sum + Quenlit.NumberUtils.MultiPowBigInt(System.Numerics.BigInteger.Parse(civ.FoodInitCost), civ.FoodCostPlus, lv));
        Assert.InRange(total, 1, GameTutorialMgr.UpgradeTutorialCoins);
    }

    [Fact]
    public void TheAgeChainRunsFromTheTutorialThroughNormalAgesToALastOne()
    {
        var seen = new List<int>();
        var civ = Civil(100);
        Assert.Equal(eCivilType.Tutorial, (eCivilType)civ.CivilType);
        while (true)
        {
            Assert.DoesNotContain(civ.Id, seen);
            seen.Add(civ.Id);
            if (civ.NextCivilId == civ.Id || civ.NextCivilId == -1) break;
            civ = Civil(civ.NextCivilId);
            Assert.Equal(eCivilType.Normal, (eCivilType)civ.CivilType);
        }
        var normal = seen.Skip(1).Select(Civil).ToList();
        Assert.True(normal.Count >= 3, $"only {normal.Count} normal ages after the tutorial");
        Assert.All(normal, c => Assert.Equal(4, c.ChapterIds.Length));
        // Chapter ids run on from 0 across the normal ages, in play order.
        Assert.Equal(Enumerable.Range(0, 4 * normal.Count), normal.SelectMany(c => c.ChapterIds));
        // Every normal age is on the chain: the next age after a pass is always reachable.
        Assert.Equal(Tables.m_CivilizationData.Where(c => c.CivilType == (int)eCivilType.Normal).Select(c => c.Id).Order(),
            normal.Select(c => c.Id).Order());
    }

    [Fact]
    public void EventAgesHaveTheirOwnChaptersAndEventRows()
    {
        var events = Tables.m_CivilizationData.Where(c => c.CivilType == (int)eCivilType.Event).ToList();
        Assert.NotEmpty(events);
        var normalChapters = Tables.m_CivilizationData.Where(c => c.CivilType != (int)eCivilType.Event).SelectMany(c => c.ChapterIds).ToHashSet();
        foreach (var civ in events)
        {
            Assert.DoesNotContain(civ.ChapterIds, normalChapters.Contains);
            var row = Assert.Single(Tables.m_EventData, e => e.CivilId == civ.Id);
            Assert.Equal(civ.ChapterIds, row.RewardChapters);
            // Event battles pay the chapter's rewards: every event chapter gives something.
            Assert.All(civ.ChapterIds, id => Assert.NotEmpty(Tables.m_ChapterData.Single(c => c.Id == id).Reward));
        }
    }

    [Fact]
    public void EveryChapterCanBeFoughtWithUnitsThePlayerCanHave()
    {
        var units = Tables.m_UnitData.ToDictionary(u => u.Id);
        foreach (var civ in Tables.m_CivilizationData.Where(c => c.CivilType != (int)eCivilType.Event))
        {
            // The first chapter is the first tech chapter of the age: some of its units must be unlocked
            // without paying, or a player arriving with little coin could not summon anything.
            var first = Tables.m_ChapterData.Single(c => c.Id == civ.ChapterIds[0]);
            Assert.Contains(first.RequireUnitIds, id => units[id].DefaultUnlock != 0);
        }
        Assert.All(Tables.m_ChapterData, c => Assert.NotEmpty(c.RequireUnitIds));
    }

    [Fact]
    public void EachLaterTechChapterOfAnAgeKeepsTheEarlierUnitsAndBringsANewOneToBuy()
    {
        var units = Tables.m_UnitData.ToDictionary(u => u.Id);
        foreach (var civ in Tables.m_CivilizationData.Where(c => c.CivilType == (int)eCivilType.Normal))
            foreach (var (earlier, later) in civ.ChapterIds.Zip(civ.ChapterIds.Skip(1)))
            {
                var before = Tables.m_ChapterData.Single(c => c.Id == earlier).RequireUnitIds;
                var after = Tables.m_ChapterData.Single(c => c.Id == later).RequireUnitIds;
                Assert.Equal(before, after.Take(before.Length));
                var brought = after.Skip(before.Length).ToList();
                Assert.True(brought.Count > 0, $"chapter {later} brings no unit after chapter {earlier}");
                // A new unit is unlocked in the Upgrade screen with coins, not given.
                Assert.All(brought, id => Assert.Equal(0, units[id].DefaultUnlock));
            }
    }

    [Fact]
    public void EveryUnitIsPricedInFoodTheOneResourceABattleProduces()
    {
        // Farms, barns and castles yield only food: a unit priced in wood or iron could never be summoned.
        Assert.All(Tables.m_UnitData, u => Assert.True(u.BattleResType == (int)eBattleResType.Food,
            $"unit {u.Id} ({u.Name}) is priced in {(eBattleResType)u.BattleResType}"));
        var summoned = Tables.m_ChapterData.SelectMany(c => c.RequireUnitIds).ToHashSet();
        Assert.All(Tables.m_UnitData.Where(u => summoned.Contains(u.Id)), u => Assert.True(u.BattleResCost > 0, $"unit {u.Id} costs nothing"));
    }

    [Fact]
    public void HeroesSkillsQuestsAndShopCoverEveryKind()
    {
        foreach (var q in Enum.GetValues<eQuality>())
            Assert.True(Tables.m_HeroData.Count(h => h.Quality == (int)q) >= 2, $"fewer than two {q} heroes");
        Assert.Contains(Tables.m_HeroData, h => h.IsInitUnlock > 0);

        var kinds = Enum.GetValues<eSkillType>().Where(k => k != eSkillType.None);
        var skillOf = Tables.m_SkillData.ToDictionary(s => s.Id);
        // Every kind can be fired: some hero carries a skill of it.
        Assert.All(kinds, k => Assert.Contains(Tables.m_HeroData, h => h.SkillId >= 0 && skillOf[h.SkillId].SkillType == (int)k));

        var units = Tables.m_UnitData.Select(u => u.Id).ToHashSet();
        foreach (var s in Tables.m_SkillData)
        {
            if (s.SkillType == (int)eSkillType.Summon) Assert.Contains(int.Parse(s.Params[1]), units);
            if (s.SkillType == (int)eSkillType.RockRoll) Assert.Contains(int.Parse(s.Params[0]), units);
        }

        Assert.All(Enum.GetValues<eQuestType>().Where(t => t != eQuestType.None),
            t => Assert.Contains(Tables.m_DailyQuestData, d => d.Type == (int)t));
        foreach (var d in Tables.m_DailyQuestData.Where(d => d.Type == (int)eQuestType.SummonXUnitY))
            Assert.Equal(2, d.Value.Split(',').Length);

        // Chest rewards draw from the hero chest of their quality.
        Assert.All(Enum.GetValues<eQuality>(), q => Assert.Contains(Tables.m_ShopItemData,
            s => s.ShopItemType == (int)eShopItemType.HeroChest && s.Quality == (int)q));
        foreach (var t in new[] { eShopItemType.Gem, eShopItemType.Coin, eShopItemType.HeroChestPack, eShopItemType.NoAds })
            Assert.Contains(Tables.m_ShopItemData, s => s.ShopItemType == (int)t);
        foreach (var s in Tables.m_ShopItemData)
        {
            var chest = s.ShopItemType is (int)eShopItemType.HeroChest or (int)eShopItemType.HeroChestPack;
            Assert.Equal(chest ? 3 : 1, s.ResNum.Length);
            Assert.All(s.ResNum, n => float.Parse(n, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void TheFirstCastleUpgradeOfTheFirstAgeCostsMoreThanTheStartGrantButNotMoreThanOneBattle()
    {
        // Passing the tutorial age grants 100 coins; the first normal battle pays at least one drop
        // of each enemy kind of the first chapter. Food is cheaper on purpose: the upgrade tutorial
        // pays for its first levels (below).
        var first = Civil(Civil(100).NextCivilId);
        var cheapest = long.Parse(first.CastleInitCost);
        var chapter = Tables.m_ChapterData.Single(c => c.Id == first.ChapterIds[0]);
        var drops = chapter.RequireUnitIds.Select(id => Tables.m_UnitData.Single(u => u.Id == id))
            .Sum(u => (long)((long)(long.Parse(u.HP) * u.balanced) + (long)(long.Parse(u.Atk) * u.balanced)) * 3 / 2);
        Assert.InRange(cheapest, 101, 100 + drops);
    }

    [Fact]
    public void Prices_and_enemy_strength_rise_along_the_ages_and_each_first_battle_pays_for_an_upgrade()
    {
        var ages = new List<CivilizationData>();
        for (var civ = Civil(Civil(100).NextCivilId); ; civ = Civil(civ.NextCivilId))
        {
            ages.Add(civ);
            if (civ.NextCivilId == civ.Id || civ.NextCivilId == -1) break;
        }
        var castleHp = long.Parse(Tables.m_BuildingData.First(b => b.BuildingType == (int)eBuildingType.Castle).HP);
        var power = ages.SelectMany(a => a.ChapterIds).Select(id => Tables.m_ChapterData.Single(c => c.Id == id).EnemyPowerPlus).ToList();
        Assert.Equal(power.Order(), power);
        for (var i = 0; i < ages.Count; i++)
        {
            var age = ages[i];
            var cheapest = Math.Min(long.Parse(age.FoodInitCost), long.Parse(age.CastleInitCost));
            if (i > 0)
            {
                Assert.True(long.Parse(age.FoodInitCost) > long.Parse(ages[i - 1].FoodInitCost), $"food price of age {age.Id}");
                Assert.True(long.Parse(age.CastleInitCost) > long.Parse(ages[i - 1].CastleInitCost), $"castle price of age {age.Id}");
            }
            // A won battle destroys the enemy castle, whose hits pay at least its hit points in coins.
            var first = Tables.m_ChapterData.Single(c => c.Id == age.ChapterIds[0]);
            var castleCoins = (long)(castleHp * first.EnemyPowerPlus);
            Assert.True(castleCoins >= cheapest, $"the first battle of age {age.Id} pays {castleCoins}, its cheapest upgrade costs {cheapest}");
        }
    }
}
