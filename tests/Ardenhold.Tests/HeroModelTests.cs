/*
 * Checks how a hero gains levels from cards, and what its level and quality give: attack and HP
 * bonuses, skill level, colour, text and icon. Most tests get their hero from the Hero helper,
 * which puts one table row and a matching PlayerInfo entry through the fixture's Build; the factor
 * test builds three heroes itself. The tests then act on the model and read its state, recorded
 * events or icon requests. Steps that go through PlayerModel.Loaded need a Build first.
 */
using Engine;

namespace Ardenhold.Tests;

public class HeroModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so saves, texts and recorded
    /// requests start fresh and Dispose ends them.
    /// </summary>
    readonly PlayerInfoFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The saved entry takes its dataId from the row, which pairs the two. Skill 5 is added before
    /// Build so that a hero row can refer to it.
    /// </summary>
    HeroModel Hero(HeroData row, int lv = 0, int pieces = 0, bool unlocked = false)
    {
        var d = Rows.Small();
        d.m_HeroData.Add(row);
        d.m_SkillData.Add(Rows.Skill(5, eSkillType.Freeze, 0.5f, "2"));
        var info = _fx.Save.Load<PlayerInfo>();
        info.heros.Add(new HeroInfo { dataId = row.Id, lv = lv, currentPieceNum = pieces, unlock = unlocked });
        return _fx.Build(d, info).heros[0];
    }

    /// <summary>
    /// Level 1 needs 2 pieces, level 2 needs 3 and level 3 needs 4. Five cards at level 1 thus give
    /// level 2 with 3 left, enough for another level that AddPieceNum does not take. Upgrade events
    /// number two when an unlocked hero levels, one when only its pieces grow, and none for zero
    /// cards.
    /// </summary>
    [Theory]
    // locked, level 0, one card: unlocked and level 1 with no pieces; one level event.
    [InlineData(0, 0, false, 1, 1, 0, false, 1, 1)]
    [InlineData(1, 0, true, 5, 2, 3, true, 0, 2)]
    // more pieces than the next level needs: still ready to level up.
    [InlineData(1, 0, true, 6, 2, 4, true, 0, 2)]
    [InlineData(3, 2, true, 2, 4, 0, false, 0, 2)]
    [InlineData(3, 1, true, 2, 3, 3, false, 0, 1)]
    [InlineData(2, 0, true, 0, 2, 0, false, 0, 0)]
    public void Cards_unlock_and_level_a_hero_one_level_at_a_time(int lv, int pieces, bool unlocked, int cards,
        int newLv, int newPieces, bool canUpgrade, int unlockEvents, int upgradeEvents)
    {
        var hero = Hero(Rows.Hero(1), lv, pieces, unlocked);
        // Recording starts after the hero is built, so only events raised by AddPieceNum are
        // counted.
        var unlock = _fx.Record(HeroModel.OnHeroUnlockEvt);
        var upgrade = _fx.Record(HeroModel.OnHeroUpgradeEvt);
        hero.AddPieceNum(cards);
        Assert.Equal((newLv, newPieces, canUpgrade), (hero.GetLv(), hero.GetPieceNum(), hero.CanUpgrade()));
        Assert.Equal((unlockEvents, upgradeEvents), (unlock.Count, upgrade.Count));
        Assert.All(unlock.Concat(upgrade), a => Assert.Same(hero, Assert.Single(a)));
    }

    /// <summary>
    /// Two pieces at level 2 are below the need of 3, so nothing changes. Seven pieces give two
    /// levels for 6 in all, leaving 1.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 3, 0)]
    [InlineData(2, 4, 3, 1)]
    [InlineData(2, 7, 4, 1)]
    [InlineData(2, 2, 2, 2)]
    public void Upgrade_spends_the_need_and_may_gain_two_levels(int lv, int pieces, int newLv, int newPieces)
    {
        var hero = Hero(Rows.Hero(1), lv, pieces, true);
        hero.Upgrade();
        Assert.Equal((newLv, newPieces), (hero.GetLv(), hero.GetPieceNum()));
    }

    /// <summary>
    /// The bonus is the quality's rate times the level: Common 0.03 * 4 = 0.12, Rare 0.05 * 4 =
    /// 0.2, Epic 0.07 * 2 = 0.14. An undefined quality gives 0.
    /// </summary>
    [Theory]
    [InlineData(eQuality.Common, eHeroType.Atk, 4, 0.12f, 0f)]
    [InlineData(eQuality.Rare, eHeroType.Atk, 4, 0.2f, 0f)]
    [InlineData(eQuality.Epic, eHeroType.HP, 2, 0f, 0.14f)]
    [InlineData((eQuality)7, eHeroType.Atk, 3, 0f, 0f)]
    public void Bonus_by_quality_and_type(eQuality quality, eHeroType type, int lv, float atk, float hp)
    {
        var hero = Hero(Rows.Hero(1, quality, type), lv, 0, true);
        Assert.Equal(atk, hero.GetAtkPlus(), 5);
        Assert.Equal(hp, hero.GetHPPlus(), 5);
        Assert.Equal(hero.GetPlusByQuality() * (lv + 1), hero.GetNextLvPlusValue(), 5);
    }

    [Fact]
    public void The_heroes_factors_sum_the_unlocked_heroes()
    {
        var d = Rows.Small();
        d.m_HeroData.AddRange([Rows.Hero(1, eQuality.Common), Rows.Hero(2, eQuality.Epic), Rows.Hero(3, eQuality.Epic, eHeroType.HP)]);
        var info = _fx.Save.Load<PlayerInfo>();
        info.heros.AddRange([new HeroInfo { dataId = 1, lv = 2, unlock = true }, new HeroInfo { dataId = 2, lv = 1, unlock = true }, new HeroInfo { dataId = 3, lv = 5 }]);
        var p = _fx.Build(d, info);
        // 1 + 0.03 * 2 + 0.07 * 1 = 1.13. The only HP hero is still locked, so its level 5 adds
        // nothing and the HP factor stays 1.
        Assert.Equal(1.13f, p.GetHeroAtkPlus(), 5);
        Assert.Equal(1f, p.GetHeroHPPlus(), 5);
    }

    [Fact]
    public void A_hero_the_table_unlocks_starts_at_level_one_once()
    {
        var hero = Hero(Rows.Hero(1, initUnlock: 1));
        Assert.Equal((true, 1, 0), (hero.IsUnlock(), hero.GetLv(), hero.GetPieceNum()));
        // Saved before the second Build, which gets no PlayerInfo of its own; the table's unlock
        // must not add a second level.
        PlayerModel.Loaded.Save();
        var d = Rows.Small();
        d.m_HeroData.Add(Rows.Hero(1, initUnlock: 1));
        var again = _fx.Build(d).heros[0];
        Assert.Equal(1, again.GetLv());
    }

    [Fact]
    public void The_skill_follows_the_level_only_once_fetched()
    {
        var hero = Hero(Rows.Hero(1, skill: 5), 1, 0, true);
        var skill = PlayerModel.Loaded.GetSkillById(5)!;
        hero.AddPieceNum(2);
        // The hero has levelled but the skill stays at 0, because looking it up through the player
        // does not tie it to the hero; GetSkill does.
        Assert.Equal((2, 0), (hero.GetLv(), skill.GetLv()));
        Assert.Same(skill, hero.GetSkill());
        hero.AddPieceNum(3);
        Assert.Equal((3, 3), (hero.GetLv(), skill.GetLv()));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(44)]
    public void No_skill_for_a_negative_or_unknown_id(int skillId) =>
        Assert.Null(Hero(Rows.Hero(1, skill: skillId)).GetSkill());

    /// <summary>
    /// Values 7 and -1 lie outside the three coloured qualities and fall back to opaque white.
    /// </summary>
    public static TheoryData<int, Color> Colors => new()
    {
        { 0, new Color(0f, 0.576f, 0.945f, 1f) },
        { 1, new Color(0.714f, 0.392f, 1f, 1f) },
        { 2, new Color(1f, 0.8f, 0.043f, 1f) },
        { 7, new Color(1f, 1f, 1f, 1f) },
        { -1, new Color(1f, 1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Colors))]
    public void Quality_colours(int quality, Color color) => Assert.Equal(color, QualityUtils.GetColorByQuality((eQuality)quality));

    [Fact]
    public void Card_weights_add_up_to_a_hundred()
    {
        var w = new HeroCardProbability();
        Assert.Equal((80f, 15f, 5f), (w.commonProbability, w.rareProbability, w.epicProbability));
        Assert.Equal(80f, new PlayerModel().heroCardProbability.commonProbability);
    }

    [Fact]
    public void Description_and_icon()
    {
        _fx.Texts["HeroDes_Hero1"] = "A brave one";
        var hero = Hero(Rows.Hero(1));
        Assert.Equal("A brave one", hero.GetDesc());
        // A null callback is accepted, and the icon path is still requested exactly once.
        hero.GetIcon(null);
        Assert.Equal(["Texture/Icon/Hero/ic_hero_1"], _fx.Requests);
    }
}
