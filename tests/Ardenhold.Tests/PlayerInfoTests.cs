/*
 * Pins down how the player record gets its defaults, how it is written as JSON text, and how
 * stored text is read back over those defaults. Tests go through the fixture's save manager, or
 * put text straight into storage and load it, and then look at the record or at the stored string.
 * Since the strings are compared whole, renaming, adding or reordering a saved field fails here,
 * which is a warning that the save format has changed.
 */
using System.Numerics;

namespace Ardenhold.Tests;

public class PlayerInfoTests : IDisposable
{
    /// <summary>
    /// Each test gets a fixture over a new, empty folder, so the first Load finds no stored record.
    /// </summary>
    readonly PlayerInfoFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Turns the function records into tuples, which compare by value, so a whole list can be
    /// checked in one assertion, order included.
    /// </summary>
    static (int type, bool unlocked)[] Functions(PlayerInfo p) => [.. p.functions.Select(f => (f.functionType, f.isUnlocked))];

    /// <summary>
    /// The order is part of the check and is not numeric: type 3, the only one unlocked, comes
    /// second, before type 2.
    /// </summary>
    static readonly (int, bool)[] DefaultFunctions = [(1, false), (3, true), (2, false), (4, false), (5, false)];

    [Fact]
    public void A_first_start_stores_the_defaults()
    {
        // With nothing stored, Load returns the defaults and also writes them; the checks on the
        // stored text below rely on that, as no Save is called.
        var p = _fx.Save.Load<PlayerInfo>();

        Assert.Equal(0, p.gem);
        Assert.Equal("0", p.currentCoin);
        Assert.Equal("0", p.lastRefreshDailyTimeTick);
        Assert.Equal(100, p.currentCivilizationId);
        Assert.Equal(-1, p.currentEventCivilizationId);
        Assert.Equal(-1, p.currentHeroId);
        Assert.Equal(DefaultFunctions, Functions(p));
        Assert.All(p.functions, f => Assert.Equal(0, f.dataId));
        Assert.Empty(p.chapters);
        Assert.Empty(p.firstPassedChapters);
        // Stored at once, and read back the same by the next start.
        Assert.Contains("\"currentCivilizationId\":100", _fx.StoredPlayer);
        // A second manager, so the functions come from the stored text and not from anything the
        // first one holds.
        Assert.Equal(DefaultFunctions, Functions(new Quenlit.SaveManager().Load<PlayerInfo>()));
    }

    [Fact]
    public void The_stored_text_has_one_member_per_field_in_the_record_format()
    {
        var p = new PlayerInfo();
        p.InitDefault();
        // Drops four of the five default functions, from index 1 on, leaving type 1 alone to keep
        // the expected text short.
        p.functions.RemoveRange(1, 4);
        p.chapters.Add(new ChapterInfo { dataId = 10, hasPassed = true, foodLv = 3 });
        p.units.Add(new UnitInfo { dataId = 1, lv = 2, unlocked = true });
        p.civilizations.Add(new CivilizationInfo { dataId = 1, castleLv = 4, lastFightingChapterId = 11, lastTechChapterId = 10 });
        p.shopItems.Add(new ShopItemInfo { dataId = 7, hasBought = true, lastBoughtTimeTick = "638000000000000000" });
        p.dailyQuestes.Add(new DailyQuestInfo { dataId = 2, currentProgress = "5", selected = true });
        p.firstPassedChapters.Add(10);
        p.gem = 12;
        // Thirty digits do not fit a long; the record holds coins as text, so they appear in
        // quotes with no digit lost.
        p.SetCurrentCoin(BigInteger.Parse("123456789012345678901234567890"));

        _fx.Save.Save(p);

        // Values equal to their defaults and empty lists are written out too, and dataId comes
        // last in each object, after the record's other fields.
        Assert.Equal(
            "{\"chapters\":[{\"hasPassed\":true,\"hasUnlocked\":false,\"foodLv\":3,\"dataId\":10}]," +
            "\"units\":[{\"lv\":2,\"unlocked\":true,\"dataId\":1}]," +
            "\"civilizations\":[{\"isPassed\":false,\"castleLv\":4,\"lastFightingChapterId\":11,\"lastTechChapterId\":10,\"waitingToPushTech\":false,\"dataId\":1}]," +
            "\"heros\":[]," +
            "\"dailyQuestes\":[{\"currentProgress\":\"5\",\"selected\":true,\"isFinish\":false,\"dataId\":2}]," +
            "\"skills\":[]," +
            "\"shopItems\":[{\"hasBought\":true,\"lastBoughtTimeTick\":\"638000000000000000\",\"dataId\":7}]," +
            "\"buildings\":[]," +
            "\"functions\":[{\"functionType\":1,\"isUnlocked\":false,\"dataId\":0}]," +
            "\"firstPassedChapters\":[10],\"gem\":12,\"currentCoin\":\"123456789012345678901234567890\"," +
            "\"lastRefreshDailyTimeTick\":\"0\",\"currentCivilizationId\":100,\"currentEventCivilizationId\":-1," +
            "\"currentHeroId\":-1,\"hasPlayedTimelines\":[],\"dataId\":0}",
            _fx.StoredPlayer);
    }

    /// <summary>
    /// Each row is a stored text and a check on the record loaded from it. Absent numbers do not
    /// fall back to the first-start defaults: with only gem stored, currentCivilizationId loads as
    /// 0, not 100. List elements behave alike: a unit without lv loads at 0, though InitDefault
    /// would give -1. An unknown member is ignored.
    /// </summary>
    public static TheoryData<string, Action<PlayerInfo>> Merges => new()
    {
        // An empty stored list keeps the default functions; a filled one replaces them.
        { "{\"functions\":[]}", p => Assert.Equal(DefaultFunctions, Functions(p)) },
        { "{\"functions\":[{\"functionType\":5,\"isUnlocked\":true}]}", p => Assert.Equal([(5, true)], Functions(p)) },
        // A missing member gives the constructed value, not the default.
        { "{\"gem\":3}", p => { Assert.Equal(0, p.currentEventCivilizationId); Assert.Equal(0, p.currentCivilizationId); Assert.Equal(-1, p.currentHeroId); Assert.Equal(3, p.gem); } },
        // A missing text keeps the default text.
        { "{\"gem\":3}", p => { Assert.Equal("0", p.currentCoin); Assert.Equal("0", p.lastRefreshDailyTimeTick); } },
        { "{\"currentCoin\":null}", p => Assert.Equal("0", p.currentCoin) },
        { "{\"currentCoin\":\"42\",\"currentHeroId\":2}", p => { Assert.Equal(new BigInteger(42), p.GetCurrentCoin()); Assert.Equal(2, p.currentHeroId); } },
        // List elements are constructed records filled from their objects.
        { "{\"civilizations\":[{\"dataId\":4,\"castleLv\":2}]}", p => { var c = Assert.Single(p.civilizations); Assert.Equal((4, 2, -1, 0), (c.dataId, c.castleLv, c.lastFightingChapterId, c.lastTechChapterId)); } },
        { "{\"units\":[{\"dataId\":1}]}", p => Assert.Equal(0, Assert.Single(p.units).lv) },
        { "{\"chapters\":[{\"dataId\":1}],\"unknownMember\":5}", p => Assert.Equal(1, Assert.Single(p.chapters).dataId) },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_stored_record_is_merged_over_the_defaults(string stored, Action<PlayerInfo> check)
    {
        // Has to come before Load, and under the key the save manager uses for this record;
        // otherwise Load would find nothing and return plain defaults.
        _fx.Runtime.Storage.SetString("Ardenhold.PlayerInfo", stored);
        check(_fx.Save.Load<PlayerInfo>());
    }

    [Fact]
    public void Huge_coins_survive_a_save_and_a_load_exactly()
    {
        var p = _fx.Save.Load<PlayerInfo>();
        // 10 to the power 30 is far above the largest long, about 9.2 times 10 to the power 18,
        // and has more digits than a double keeps, so a detour through either would show.
        var coins = BigInteger.Pow(10, 30);
        p.SetCurrentCoin(coins);
        _fx.Save.Save(p);

        var back = _fx.Save.Load<PlayerInfo>();
        Assert.Equal(coins, back.GetCurrentCoin());
        Assert.Equal("1" + new string('0', 30), back.currentCoin);
        Assert.Contains("\"currentCoin\":\"1000000000000000000000000000000\"", _fx.StoredPlayer);
    }

    [Fact]
    public void Chapter_history_and_timelines_only_append()
    {
        var p = new PlayerInfo();
        p.InitDefault();
        Assert.True(p.HasNotPassedChapterBefore(7));
        p.AddFirstPassedChapterId(7);
        // Adding the same id again is not filtered out, so the length of the list is not the
        // number of different chapters passed.
        p.AddFirstPassedChapterId(7);
        Assert.Equal([7, 7], p.firstPassedChapters);
        Assert.False(p.HasNotPassedChapterBefore(7));

        Assert.False(p.HasPlayedChapterTimeline(3));
        p.AddPlayedChapterTimeline(3);
        p.AddPlayedChapterTimeline(3);
        Assert.True(p.HasPlayedChapterTimeline(3));
        Assert.Equal([3, 3], p.hasPlayedTimelines);
    }

    [Fact]
    public void Tick_and_coin_texts_round_trip_and_bad_text_fails_to_parse()
    {
        var p = new PlayerInfo();
        p.InitDefault();
        // An 18-digit tick is beyond the whole numbers a double holds exactly, about 9 times 10 to
        // the power 15, so the last digits would change if it were ever read as one.
        p.SetDailyTimeTick(638_123_456_789_012_345);
        Assert.Equal("638123456789012345", p.lastRefreshDailyTimeTick);
        Assert.Equal(638_123_456_789_012_345, p.GetDailyTimeTick());

        // Storing bad text raises nothing; the error comes when a getter parses it, and there is
        // no fallback to zero.
        p.currentCoin = "12a";
        Assert.Throws<FormatException>(() => p.GetCurrentCoin());
        p.lastRefreshDailyTimeTick = "x";
        Assert.Throws<FormatException>(() => p.GetDailyTimeTick());
    }

    /// <summary>
    /// Pairs each record type with its text after InitDefault. Not all defaults are zero: a unit
    /// starts at level -1, a civilization's last chapter ids are -1, and a quest's progress is an
    /// empty text while a shop item's tick is "0".
    /// </summary>
    public static TheoryData<BaseSaveInfo, string> ElementDefaults => new()
    {
        { new ChapterInfo(), "{\"hasPassed\":false,\"hasUnlocked\":false,\"foodLv\":0,\"dataId\":0}" },
        { new UnitInfo(), "{\"lv\":-1,\"unlocked\":false,\"dataId\":0}" },
        { new CivilizationInfo(), "{\"isPassed\":false,\"castleLv\":0,\"lastFightingChapterId\":-1,\"lastTechChapterId\":-1,\"waitingToPushTech\":false,\"dataId\":0}" },
        { new HeroInfo(), "{\"lv\":0,\"unlock\":false,\"currentPieceNum\":0,\"dataId\":0}" },
        { new DailyQuestInfo(), "{\"currentProgress\":\"\",\"selected\":false,\"isFinish\":false,\"dataId\":0}" },
        { new SkillInfo(), "{\"lv\":0,\"dataId\":0}" },
        { new ShopItemInfo(), "{\"hasBought\":false,\"lastBoughtTimeTick\":\"0\",\"dataId\":0}" },
        { new BuildingInfo(), "{\"dataId\":0}" },
        { new FunctionInfo(), "{\"functionType\":0,\"isUnlocked\":false,\"dataId\":0}" },
    };

    [Theory]
    [MemberData(nameof(ElementDefaults))]
    public void Element_records_take_their_defaults(BaseSaveInfo record, string text)
    {
        // Needed before the comparison, because construction alone can leave other values, such as
        // 0 for a unit's level.
        record.InitDefault();
        Assert.Equal(text, KeyValueStoreHelper.SerializeObject(record));
    }
}
