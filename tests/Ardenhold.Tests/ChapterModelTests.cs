/*
 * Checks that a chapter model joins two sources: fixed settings from its table row and progress
 * from the player's saved record. Tests build the player through PlayerInfoFixture, change a
 * chapter through its setters, and then look at the getters, the recorded events or the stored
 * text.
 */
namespace Ardenhold.Tests;

public class ChapterModelTests : IDisposable
{
    readonly PlayerInfoFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The edit runs before the model is built, so the chapter sees the changed row from the start.
    /// </summary>
    ChapterModel Chapter(Action<ChapterData>? edit = null)
    {
        var tables = Rows.Small();
        edit?.Invoke(tables.m_ChapterData[0]);
        return _fx.Build(tables).chapterModels[0];
    }

    /// <summary>
    /// "Age" and words like "Future" or "Zombie" are dropped, repeats included, so "AgeAge5" leaves
    /// "5" and the text becomes "Age 5!".
    /// </summary>
    [Theory]
    [InlineData("Age3", "3")]
    [InlineData("FutureAge3", "3")]
    [InlineData("Zombie12", "12")]
    [InlineData("AgeAge5", "5")]
    public void Display_name_is_the_age_text_around_what_is_left(string name, string rest)
    {
        _fx.Texts["AgeX"] = "Age {0}!";
        var chapter = Chapter(c => c.ChapterName = name);
        Assert.Equal("Age " + rest + "!", chapter.GetChapterName());
    }

    [Fact]
    public void Passing_is_announced_on_every_call_and_unlocking_never()
    {
        var chapter = Chapter();
        var passed = _fx.Record(ChapterModel.OnChapterPassEvt);
        chapter.SetHasPass(true);
        // Nothing changes the second time, but listeners are still told, so they must cope with
        // repeats.
        chapter.SetHasPass(true);
        Assert.Equal(2, passed.Count);
        Assert.All(passed, a => Assert.Same(chapter, Assert.Single(a)));
        Assert.True(chapter.HasPass());

        chapter.SetHasUnlock(true);
        Assert.True(chapter.HasUnlock());
        Assert.Equal(2, passed.Count);

        var food = _fx.Record(ChapterModel.OnFoodLvChangeEvt);
        // The chapter itself sets no upper limit here: 130 is stored and announced as 130.
        chapter.SetFoodLv(130);
        Assert.Equal(130, chapter.GetFoodLv());
        Assert.Equal(130, (int)Assert.Single(Assert.Single(food)));
    }

    [Fact]
    public void Settings_rewards_and_required_units_come_from_the_row()
    {
        // The repeated 3 must survive in its place, since units are also fetched by position:
        // order 1 is the second entry, 9.
        var chapter = Chapter(c => { c.Reward = ["1_500", "4_2"]; c.RequireUnitIds = [3, 9, 3]; });
        Assert.Equal(("Scene10", "castle_1", "tower_1", 1, 30, 1f, "Info10"),
            (chapter.GetSceneName(), chapter.GetCastleName(), chapter.GetTowerName(), chapter.GetEnvBuildingTypeId(),
             chapter.GetInitFood(), chapter.GetEnemyPowerPlus(), chapter.GetChapterInfo()));
        var rewards = chapter.GetAllRewardModels();
        Assert.Equal([(eResType.Coin, 500), (eResType.RareChest, 2)], rewards.Select(r => (r.GetItemType(), (int)r.GetResModel().num)));
        Assert.Equal([3, 9, 3], chapter.GetAllChapterRequireUnitIds());
        Assert.Equal(9, chapter.GetChapterUnitIdByOrder(1));
        chapter.GetIcon(null);
        Assert.Equal(["Texture/Icon/Chapter/ic_chapter_10"], _fx.Requests);
    }

    [Fact]
    public void The_records_change_with_the_model_and_reach_storage()
    {
        var p = _fx.Build(Rows.Small());
        p.chapterModels[1].SetHasPass(true);
        p.chapterModels[1].SetFoodLv(4);
        p.Save();
        // Compared as raw text, so field names and their order count too. Renaming a field breaks
        // this.
        Assert.Contains("{\"hasPassed\":true,\"hasUnlocked\":false,\"foodLv\":4,\"dataId\":11}", _fx.StoredPlayer);
    }
}
