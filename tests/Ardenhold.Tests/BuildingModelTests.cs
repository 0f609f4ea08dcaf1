/*
 * Covers building lookup and templates, the enemy test between sides, chapter rewards, and the
 * plain resource and function models. PlayerInfoFixture stands in for the outside world: it builds
 * the player model from small tables, serves assets by path, and records requests and errors for
 * the tests to compare. BuildingFactory is static and is handed no model, so lookups by type need
 * Build to have run first.
 */
using System.Numerics;
using Engine;

namespace Ardenhold.Tests;

public class BuildingModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// recorded errors and requests do not carry over.
    /// </summary>
    readonly PlayerInfoFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Two castle rows with different hit points, 2000 and then 9, show which one a lookup by type
    /// picks.
    /// </summary>
    PlayerModel Build()
    {
        var d = Rows.Small();
        d.m_BuildingData.AddRange([Rows.Building(1, eBuildingType.Castle, "2000"), Rows.Building(2, eBuildingType.Tower), Rows.Building(3, eBuildingType.Castle, "9")]);
        return _fx.Build(d);
    }

    [Fact]
    public void Buildings_by_type_take_the_first_row_and_report_a_missing_type()
    {
        Build();
        var castle = BuildingFactory.GetBuildingModelByType(eBuildingType.Castle)!;
        Assert.Equal((new BigInteger(2000), 1), (castle.GetHp(), castle.GetBuildingType()));
        Assert.Null(BuildingFactory.GetBuildingModelByType(eBuildingType.Wall));
        // 42 has no name in the enum, so the message prints the bare number.
        Assert.Null(BuildingFactory.GetBuildingModelByType((eBuildingType)42));
        Assert.Equal(["Unexcepted BuildingType:Wall", "Unexcepted BuildingType:42"], _fx.Errors);
    }

    /// <summary>
    /// Wall and farm join their kind to the chapter's environment id, as in wall_2 for id 2, while
    /// the castle takes the chapter's CastleName as it is.
    /// </summary>
    [Theory]
    [InlineData(eBuildingType.Wall, 2, "castle_3", "Prefab/Building/wall_2")]
    [InlineData(eBuildingType.Farm, 1, "castle_3", "Prefab/Building/farm_1")]
    [InlineData(eBuildingType.Castle, 1, "castle_3", "Prefab/Building/castle_3")]
    [InlineData(eBuildingType.Tower, 1, "castle_3", "Prefab/Building/tower_1")]
    public void Templates_are_named_by_the_chapter_and_kind(eBuildingType type, int env, string castle, string path)
    {
        var chapter = Build().chapterModels[0];
        chapter.Row.EnvBuildingTypeId = env;
        chapter.Row.CastleName = castle;
        var template = SceneObject.CreateDormant("t");
        // Registered only under the expected path. The callback must get a copy, because changes
        // to the template itself would show in later buildings.
        _fx.Assets[path] = template;
        SceneObject? copy = null;
        BuildingFactory.GetBuildingMeshByModel(chapter, type, c => copy = c);
        Assert.Equal([path], _fx.Requests);
        Assert.NotNull(copy);
        Assert.NotSame(template, copy);
    }

    [Fact]
    public void A_missing_building_template_is_named_and_leaves_the_building_bare()
    {
        // No asset is registered here, so the callback must not run and the error has to carry the
        // path.
        var chapter = Build().chapterModels[0];
        var called = false;
        BuildingFactory.GetBuildingMeshByModel(chapter, eBuildingType.Farm, _ => called = true);
        Assert.False(called);
        Assert.Contains(_fx.Errors, m => m.Contains("Prefab/Building/farm_1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only Self against Enemy, in either order, counts as hostile; Middle is no enemy in the pairs
    /// tried, itself included.
    /// </summary>
    [Theory]
    [InlineData(eForce.Self, eForce.Enemy, true)]
    [InlineData(eForce.Enemy, eForce.Self, true)]
    [InlineData(eForce.Self, eForce.Self, false)]
    [InlineData(eForce.Enemy, eForce.Enemy, false)]
    [InlineData(eForce.Middle, eForce.Enemy, false)]
    [InlineData(eForce.Self, eForce.Middle, false)]
    [InlineData(eForce.Middle, eForce.Middle, false)]
    public void Sides(eForce self, eForce target, bool enemy) => Assert.Equal(enemy, ForceStatic.IsEnemy(self, target));

    /// <summary>
    /// The number before the underscore is the resource type and the one after it the amount:
    /// "2_50" is 50 gems.
    /// </summary>
    [Theory]
    [InlineData("3_1", eResType.CommonChest, 1, true, "Texture/Icon/Res/ic_common_chest")]
    [InlineData("2_50", eResType.Gem, 50, false, "Texture/Icon/Res/ic_gem")]
    [InlineData("4_2", eResType.RareChest, 2, true, "Texture/Icon/Res/ic_rare_chest")]
    [InlineData("1_500", eResType.Coin, 500, false, "Texture/Icon/Res/ic_coin")]
    public void Chapter_rewards_parse_type_and_amount(string source, eResType type, int num, bool chest, string icon)
    {
        var r = new ChapterRewardModel(source);
        Assert.Equal((type, new BigInteger(num), chest, chest), (r.GetItemType(), r.GetResModel().num, r.IsChest(), r.GetResModel().IsChest()));
        r.LoadChestIcon(null);
        Assert.Equal([icon], _fx.Requests);
    }

    /// <summary>
    /// In turn: no separator, a type that is not a number, an empty amount, and an amount above the
    /// 32-bit limit of 2147483647. Any exception type will do, as long as the constructor throws.
    /// </summary>
    [Theory]
    [InlineData("500")]
    [InlineData("a_5")]
    [InlineData("1_")]
    [InlineData("1_99999999999")]
    public void A_malformed_reward_fails_when_built(string source) =>
        Assert.ThrowsAny<Exception>(() => new ChapterRewardModel(source));

    [Fact]
    public void A_new_resource_is_nothing_and_functions_store_without_events()
    {
        var res = new ResModel();
        Assert.Equal((eResType.None, BigInteger.Zero, false), (res.GetResType(), res.num, res.IsChest()));

        var p = Build();
        var seen = _fx.Record(FunctionModel.FunctionUnlockEvt);
        // The list is not sorted by type: type 3 comes second and is the only one unlocked.
        Assert.Equal([(1, false), (3, true), (2, false), (4, false), (5, false)], p.functions.Select(f => (f.GetFunctionType(), f.IsUnlock())));
        p.functions[4].SetUnlock(true);
        // The setter writes through to the saved record at the same index, and the recorder
        // started above must stay empty.
        Assert.True(p.Info.functions[4].isUnlocked);
        Assert.Empty(seen);
    }
}
