/*
 * Drives UnitModel through a player built from small tables. Unit puts the tested row and any
 * heroes into those tables, has the fixture build the player and returns the unit under that row's
 * Id; the tests then read values, events, asset requests and saved state. In the reload test one
 * fixture serves both builds, so the second can see what the first saved.
 */
using System.Numerics;

namespace Ardenhold.Tests;

public class UnitModelTests : IDisposable
{
    readonly PlayerInfoFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    UnitModel Unit(UnitData row, params HeroData[] heroes)
    {
        var d = Rows.Small();
        d.m_UnitData[1] = row;
        d.m_HeroData.AddRange(heroes);
        return _fx.Build(d).GetUnitById(row.Id)!;
    }

    [Theory]
    [InlineData("100", 1f, new[] { 100, 103, 107, 111, 115 })]
    [InlineData("20", 1f, new[] { 20, 21, 22, 23, 24 })]
    [InlineData("10", 1f, new[] { 10, 11, 12, 13, 14 })]
    [InlineData("100", 1.5f, new[] { 150, 155, 161, 166, 172 })]
    public void Hit_points_grow_by_the_level_and_at_least_one_per_level(string hp, float balanced, int[] byLevel)
    {
        // From 100 the first level adds 3. The same share of 20 would be 0.6, yet the expected
        // value is 21: a level adds at least one whole point.
        var unit = Unit(Rows.Unit(2, hp: hp, atk: hp, balanced: balanced));
        Assert.Equal(byLevel, Enumerable.Range(0, 5).Select(lv => (int)unit.GetHp(lv)));
        Assert.Equal(byLevel, Enumerable.Range(0, 5).Select(lv => (int)unit.GetAtk(lv)));
        // A level below zero, such as the -1 of a locked unit, counts as level 0.
        Assert.Equal(unit.GetHp(0), unit.GetHp(-2));
    }

    [Fact]
    public void Prices_and_drop_of_the_example_unit()
    {
        var unit = Unit(Rows.Unit(2, "100", "20"));
        Assert.Equal([1500, 1550, 1612, 1675, 1737], Enumerable.Range(0, 5).Select(lv => (int)unit.GetUpgradeCost(lv)));
        Assert.Equal(new BigInteger(180), unit.GetDrop());
        GameServices.GetFloatValue = key => key == "MoneyPerHP" ? 2f : 0f;
        // The unit was built before the delegate changed, so 240 shows that the factor is read at
        // each call.
        Assert.Equal(new BigInteger(240), unit.GetDrop());
    }

    [Fact]
    public void Final_values_take_the_heroes_factor_unless_forced()
    {
        var unit = Unit(Rows.Unit(2, "100", "20"), Rows.Hero(1, eQuality.Rare, eHeroType.Atk), Rows.Hero(2, eQuality.Epic, eHeroType.HP));
        unit.Unlock(true);
        unit.SetLv(4);
        var p = PlayerModel.Loaded;
        foreach (var cards in new[] { 1, 2, 3, 4 }) p.heros[0].AddPieceNum(cards); // level 4: attack +20 %
        Assert.Equal(4, p.heros[0].GetLv());
        // Attack 20 is 24 at level 4, and the rare hero's +20 % makes 28.8, cut to 28 by the
        // integer division.
        Assert.Equal(new BigInteger(24 * 12 / 10), unit.GetFinalAtk(false));
        Assert.Equal(new BigInteger(115), unit.GetFinalHp(false));
        // Forced values leave out both the level and the heroes: 20 and 100 are the level 0
        // numbers.
        Assert.Equal(new BigInteger(20), unit.GetFinalAtk(true));
        Assert.Equal(new BigInteger(100), unit.GetFinalHp(true));
    }

    [Fact]
    public void Unlocking_sets_level_zero_and_announces_twice()
    {
        var unit = Unit(Rows.Unit(2));
        Assert.Equal((-1, false), (unit.GetLv(), unit.IsUnlock()));
        var seen = _fx.Record(UnitModel.OnUnitUpgradeEvt);

        unit.Unlock(true);
        Assert.Equal((0, true, 2), (unit.GetLv(), unit.IsUnlock(), seen.Count));
        unit.SetLv(3);
        unit.Unlock(true);
        // The first unlock set level 0; this one finds level 3 and keeps it.
        Assert.Equal((3, 4), (unit.GetLv(), seen.Count));
        unit.Unlock(false);
        Assert.Equal((3, false, 5), (unit.GetLv(), unit.IsUnlock(), seen.Count));
        Assert.All(seen, a => Assert.Same(unit, Assert.Single(a)));

        unit.SetLv(7);
        Assert.Equal(7, unit.GetLv());
    }

    [Fact]
    public void A_default_unlocked_unit_is_unlocked_at_every_load_keeping_its_level()
    {
        var p = _fx.Build(Rows.Small());
        var unit = p.GetUnitById(1)!;
        Assert.Equal((0, true), (unit.GetLv(), unit.IsUnlock()));
        Assert.False(p.GetUnitById(2)!.IsUnlock());
        unit.SetLv(2);
        p.Save();

        var again = _fx.Build(Rows.Small()).GetUnitById(1)!;
        Assert.Equal((2, true), (again.GetLv(), again.IsUnlock()));
    }

    [Theory]
    [InlineData(1, "Texture/Icon/Res/ic_food")]
    [InlineData(2, "Texture/Icon/Res/ic_wood")]
    [InlineData(3, "Texture/Icon/Res/ic_iron")]
    public void Icons_and_template_paths(int res, string resIcon)
    {
        var unit = Unit(Rows.Unit(2, res: res));
        unit.GetResIcon(null);
        unit.GetUnitIcon(null);
        // Repeated on purpose: four calls leave three requests, so the second call for the same
        // icon asks for nothing new.
        unit.GetUnitIcon(null);
        unit.LoadPrefab(null);
        Assert.Equal([resIcon, "Texture/Icon/Unit/ic_unit_2", "Prefab/Unit/unit_2"], _fx.Requests);
        Assert.Equal(("Unit2", "Unit_Unit2"), (unit.GetName(), unit.GetResName()));
    }

    [Fact]
    public void A_base_value_that_is_not_a_number_names_the_row_and_field()
    {
        var unit = Unit(Rows.Unit(2, hp: "1e5"));
        // The bad text passes the build and is reported when the value is read.
        Assert.Equal("UnitData 2: HP \"1e5\" is not a whole number.", Assert.Throws<FormatException>(() => unit.GetHp(0)).Message);
    }
}
