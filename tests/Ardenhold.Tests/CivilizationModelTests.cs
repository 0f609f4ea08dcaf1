/*
 * Tests a civilization as the owner of an ordered list of chapters, 10, 11 and 12 in the small
 * tables, with two separate pointers into it, one for fighting and one for tech. Levels and
 * pointers are set through the model, and prices, hit points and speeds are then worked out from
 * the row and the current level. The food level is the exception in where it is kept: it belongs
 * to the chapter under the tech pointer, so moving that pointer changes what is read and written.
 */
using System.Numerics;

namespace Ardenhold.Tests;

public class CivilizationModelTests : IDisposable
{
    readonly PlayerInfoFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    CivilizationModel Civil(Action<CivilizationData>? edit = null)
    {
        var tables = Rows.Small();
        edit?.Invoke(tables.m_CivilizationData[0]);
        return _fx.Build(tables).civilizations[0];
    }

    [Fact]
    public void Init_points_both_chapters_at_the_first_and_keeps_stored_pointers()
    {
        var civ = Civil();
        Assert.Equal((10, 10), (civ.GetFightingChapterId(), civ.GetTechChapterId()));

        // A new player starts with both pointers on 10, but a saved record with 12 and 11 must
        // come through the build untouched.
        var info = _fx.Save.Load<PlayerInfo>();
        info.civilizations.Add(new CivilizationInfo { dataId = 1, lastFightingChapterId = 12, lastTechChapterId = 11 });
        var again = _fx.Build(Rows.Small(), info).civilizations[0];
        Assert.Equal((12, 11), (again.GetFightingChapterId(), again.GetTechChapterId()));
    }

    [Fact]
    public void A_civilization_without_chapters_is_refused_naming_its_row()
    {
        // The failure comes while the player is being built, before any getter is called, and the
        // message names the row to mend.
        var e = Assert.Throws<InvalidOperationException>(() => Civil(c => c.ChapterIds = []));
        Assert.Contains("CivilizationData 1", e.Message);
    }

    /// <summary>
    /// The last chapter answers with itself, and an id outside the list falls back to the first,
    /// 10. Both log an error instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(10, 11, null)]
    [InlineData(11, 12, null)]
    [InlineData(12, 12, "Index out of chapter ids12")]
    [InlineData(5, 10, "This civil DO NOT contain chpaterID:5")]
    public void Next_chapter_stays_within_the_civilization(int id, int next, string? error)
    {
        var civ = Civil();
        Assert.Equal(next, civ.GetNextChapterId(id));
        if (error is null) Assert.Empty(_fx.Errors);
        else Assert.Equal(error, Assert.Single(_fx.Errors));
    }

    [Fact]
    public void Moving_the_pointers()
    {
        var civ = Civil();
        civ.SetFightingChapterToTheNext();
        civ.SetTechChapterToTheNext();
        Assert.Equal((11, 11), (civ.GetFightingChapterId(), civ.GetTechChapterId()));
        Assert.Contains("Pass chapter", _fx.Infos);
        Assert.Equal(1, civ.GetCurrentTechChapterOrderFrom0());
        civ.SetFightingChapterToTheFirst();
        Assert.Equal(10, civ.GetFightingChapterId());
        Assert.Equal(-1, civ.GetChapterOrderById(99));
        Assert.True(civ.IsTheLastChapter(12));
        Assert.False(civ.IsTheLastChapter(11));
        var copy = civ.GetContainChapterIds();
        // Clearing the returned list must not empty the civilization's own, which still holds
        // three.
        copy.Clear();
        Assert.Equal(3, civ.GetContainChapterIds().Count);
    }

    /// <summary>
    /// Levels are held between 0 and 100. The event carries the stored value, so 150 is announced
    /// as 100, and it is raised again on the second call although nothing changed. At 100 no
    /// upgrade is left.
    /// </summary>
    [Theory]
    [InlineData(150, 100)]
    [InlineData(-4, 0)]
    [InlineData(37, 37)]
    public void Castle_level_is_kept_within_bounds_and_always_announced(int set, int stored)
    {
        var civ = Civil();
        var seen = _fx.Record(CivilizationModel.OnCastleLvChangeEvt);
        civ.SetCastleLv(set);
        civ.SetCastleLv(set);
        Assert.Equal(stored, civ.GetCastleLv());
        Assert.Equal([stored, stored], seen.Select(a => (int)Assert.Single(a)));
        Assert.Equal(stored < 100, civ.CanUpgradeCastle());
    }

    [Fact]
    public void Food_level_lives_on_the_tech_chapter()
    {
        var p = _fx.Build(Rows.Small());
        var civ = p.civilizations[0];
        var seen = _fx.Record(ChapterModel.OnFoodLvChangeEvt);
        // 250 is cut to 100 before it reaches chapter 10, and the event carries the cut value.
        civ.SetFoodLv(250);
        Assert.Equal(100, civ.GetFoodLv());
        Assert.Equal(100, p.GetChapterById(10)!.GetFoodLv());
        Assert.Equal(100, (int)Assert.Single(Assert.Single(seen)));

        civ.SetTechChapterToTheNext();
        // The tech pointer is now on chapter 11, which has its own level of 0. Chapter 10 keeps
        // its 100.
        Assert.Equal(0, civ.GetFoodLv());
        civ.SetFoodLv(-3);
        Assert.Equal(0, p.GetChapterById(11)!.GetFoodLv());
        Assert.Equal(100, p.GetChapterById(10)!.GetFoodLv());
    }

    [Fact]
    public void A_tech_chapter_missing_from_the_tables_fails_at_once_with_its_id()
    {
        // Id 77 is in the civilization's list but has no chapter row. Building accepts that; the
        // lookup is what fails.
        var civ = Civil(c => c.ChapterIds = [10, 77]);
        // With chapter 10 passed, the check for all chapters cannot stop there and has to go on to
        // 77.
        PlayerModel.Loaded.GetChapterById(10)!.SetHasPass(true);
        civ.SetTechChapterId(77);
        Assert.Equal("Wrong ChapterData id:77", Assert.Throws<InvalidOperationException>(() => civ.GetFoodLv()).Message);
        Assert.Equal("Wrong ChapterData id:77", Assert.Throws<InvalidOperationException>(() => civ.IsAllChapterPassed()).Message);
    }

    /// <summary>
    /// Price is the first cost times the factor to the power of the level, with the fraction
    /// dropped: 1000 x 1.2^5 = 2488.32 gives 2488, and level 0 gives the first cost. The last row
    /// is beyond 64 bits, so the sum must keep exact digits at that size.
    /// </summary>
    [Theory]
    [InlineData("1000", 1.2f, 5, "2488")]
    [InlineData("100", 1.15f, 2, "132")]
    [InlineData("100", 1.15f, 0, "100")]
    [InlineData("1000000000000000000000", 2f, 3, "8000000000000000000000")]
    public void Food_price_grows_by_the_factor_per_level(string init, float plus, int lv, string price)
    {
        var civ = Civil(c => { c.FoodInitCost = init; c.FoodCostPlus = plus; });
        civ.SetFoodLv(lv);
        Assert.Equal(BigInteger.Parse(price), civ.GetCurrentFoodUpgradeCost());
    }

    [Fact]
    public void Castle_price_hit_points_and_food_speed()
    {
        var civ = Civil(c => { c.CastleInitCost = "100"; c.CastleCostPlus = 1.15f; c.CastleAdd = 1.5f; c.FoodAdd = 0.5f; c.InitFoodProduceSpeed = 1f; });
        Assert.Equal(new BigInteger(100), civ.GetCurrentCastleUpgradeCost());
        Assert.Equal(new BigInteger(3), civ.GetCastleHP());
        civ.SetCastleLv(2);
        // 100 x 1.15^2 = 132.25, cut to 132, the same growth as the food price.
        Assert.Equal(new BigInteger(132), civ.GetCurrentCastleUpgradeCost());
        civ.SetCastleLv(4);
        Assert.Equal(new BigInteger(15), civ.GetCastleHP());
        civ.SetFoodLv(3);
        // The speed grows by a fixed step per level: 1 + 3 x 0.5 = 2.5.
        Assert.Equal(2.5f, civ.GetFoodProduceSpeed());
    }

    [Fact]
    public void A_price_that_is_not_a_number_names_its_field()
    {
        // The bad text gets through the build and only fails when the price is asked for.
        var civ = Civil(c => c.CastleInitCost = "lots");
        Assert.Contains("CastleInitCost", Assert.Throws<FormatException>(() => civ.GetCurrentCastleUpgradeCost()).Message);
    }

    [Fact]
    public void Passing_all_chapters_names_and_icon()
    {
        var p = _fx.Build(Rows.Small());
        var civ = p.civilizations[0];
        Assert.False(civ.IsAllChapterPassed());
        // One unpassed chapter is enough for a no, so every one is marked before the answer turns.
        foreach (var c in p.chapterModels) c.SetHasPass(true);
        Assert.True(civ.IsAllChapterPassed());
        Assert.True(civ.IsTheLastCivil());
        Assert.True(civ.IsNormalCivil());

        _fx.Texts["Civil_1"] = "Stone Age";
        _fx.Texts["CivilDes_1"] = "Clubs and fire";
        Assert.Equal(("Stone Age", "Clubs and fire"), (civ.GetName(), civ.GetDescribe()));

        civ.GetIcon(null);
        // The second call must be served without another request, so only one path is recorded.
        civ.GetIcon(null);
        Assert.Equal(["Texture/Icon/Civil/ic_civil_1"], _fx.Requests);
    }
}
