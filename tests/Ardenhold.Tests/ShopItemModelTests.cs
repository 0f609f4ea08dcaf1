/*
 * Checks a single shop item's rules without any screen: its current cost, purchase time and event,
 * description, icons and the amounts read from its table row. Shop puts the given rows into a
 * small data set and builds a player model through the shared fixture, which also records
 * requested asset paths, events and log lines. Texts and clocks are set on that fixture by the
 * tests that need them, before the value in question is read. The fixture is disposed with the
 * test class.
 */
namespace Ardenhold.Tests;

public class ShopItemModelTests : IDisposable
{
    readonly PlayerInfoFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Items come back in the order of the rows given, which the tests use to pick them by index.
    /// </summary>
    PlayerModel Shop(params ShopItemData[] items)
    {
        var d = Rows.Small();
        d.m_ShopItemData.AddRange(items);
        return _fx.Build(d);
    }

    static DateTime Utc(int day, int hour, int minute) => new(2025, 3, day, hour, minute, 0, DateTimeKind.Utc);

    /// <summary>A device clock some hours off UTC, so a local-date rule and the UTC rule disagree.</summary>
    sealed class ZonedClock(DateTime utc, int hoursOffUtc) : Engine.IWallClock
    {
        public DateTime Utc { get; set; } = utc;
        /// <summary>
        /// The local time is given without a kind, so nothing downstream can turn it back into UTC
        /// by itself.
        /// </summary>
        public DateTime Now => DateTime.SpecifyKind(Utc.AddHours(hoursOffUtc), DateTimeKind.Unspecified);
        public DateTime UtcNow => Utc;
    }

    // Bought at 23:30 UTC; asked some minutes later, on a device in the given zone.
    [Theory]
    [InlineData(eCostType.Free, 29, 0, eCostType.AD)]
    [InlineData(eCostType.Free, 30, 0, eCostType.Free)]
    [InlineData(eCostType.Free, 29, 10, eCostType.AD)]
    [InlineData(eCostType.Free, 30, 10, eCostType.Free)]
    [InlineData(eCostType.Free, 60, -10, eCostType.Free)]
    [InlineData(eCostType.AD, 29, 0, eCostType.AD)]
    [InlineData(eCostType.Gem, 15, 0, eCostType.Gem)]
    public void A_free_item_costs_a_video_until_utc_midnight(eCostType cost, int minutesLater, int hoursOffUtc, eCostType now)
    {
        var clock = new ZonedClock(Utc(14, 12, 0), hoursOffUtc);
        _fx.Runtime.WallClock = clock;
        var item = Shop(Rows.Shop(1, eShopItemType.Gem, cost, "10")).shopItems[0];
        // Before any purchase an item has the cost of its row, the free one included.
        Assert.Equal(cost, item.GetCurrentCostType());
        clock.Utc = Utc(14, 23, 30);
        item.SetHasBought(true);
        Assert.Equal(Utc(14, 23, 30), item.GetLastBoughtTime());
        // 29 minutes later is 23:59 on the same UTC day, 30 is midnight. Ten hours ahead both fall
        // on one local date, and ten hours behind 00:30 UTC is still 14:30 on the day of purchase,
        // so a rule using local dates would fail these rows.
        clock.Utc = Utc(14, 23, 30).AddMinutes(minutesLater);
        Assert.Equal(now, item.GetCurrentCostType());
    }

    [Fact]
    public void Buying_renews_the_time_and_only_a_purchase_is_announced()
    {
        var item = Shop(Rows.Shop(1, eShopItemType.Gem, eCostType.Free, "10")).shopItems[0];
        var seen = _fx.Record(ShopItemModel.HasBoughtProductEvt);
        _fx.Clock.Now = Utc(14, 8, 0);
        // Passing false still stamps the time with the current clock, yet raises no event.
        item.SetHasBought(false);
        Assert.Empty(seen);
        Assert.Equal(Utc(14, 8, 0), item.GetLastBoughtTime());
        Assert.Equal(DateTimeKind.Utc, item.GetLastBoughtTime().Kind);

        item.SetHasBought(true);
        // The event is raised once and carries the item itself as its one argument.
        Assert.Same(item, Assert.Single(Assert.Single(seen)));
        Assert.Contains("HasBought00", _fx.Infos);
        Assert.True(item.HasBought());
    }

    [Theory]
    [InlineData(eShopItemType.HeroChest, new[] { "3", "0", "1" }, "3 common,1 epic")]
    [InlineData(eShopItemType.HeroChest, new[] { "0", "0", "0" }, "")]
    [InlineData(eShopItemType.HeroChest, new[] { "0", "2", "0" }, "2 rare")]
    [InlineData(eShopItemType.HeroChestPack, new[] { "5", "2", "1" }, "Pack 5/2/1")]
    [InlineData(eShopItemType.Gem, new[] { "10" }, "Ten gems")]
    public void Product_descriptions(eShopItemType type, string[] res, string text)
    {
        // Chest texts are joined by commas and a count of zero is left out, so 3, 0, 1 gives two
        // parts and three zeros give an empty text. A pack instead puts all its counts into its
        // own row's text.
        _fx.Texts["XCommonCard"] = "{0} common";
        _fx.Texts["XRareCard"] = "{0} rare";
        _fx.Texts["XEpicChest"] = "{0} epic";
        _fx.Texts["Info1"] = type == eShopItemType.Gem ? "Ten gems" : "Pack {0}/{1}/{2}";
        var item = Shop(Rows.Shop(1, type, eCostType.Gem, res)).shopItems[0];
        Assert.Equal(text, item.GetProductInfo());
        // A quality outside the known ones gives an empty text even with a count above zero.
        Assert.Equal("", item.GetHeroCardStr((eQuality)5, 2));
    }

    [Fact]
    public void A_blank_product_info_describes_nothing()
    {
        var row = Rows.Shop(1, eShopItemType.Coin, eCostType.Gem, "1");
        // Blanks alone count as no description, so no text is looked up under a key made of
        // spaces.
        row.ProductInfo = "  ";
        Assert.Equal("", Shop(row).shopItems[0].GetProductInfo());
    }

    [Fact]
    public void Icons_follow_the_order_of_the_amounts_within_a_type()
    {
        var p = Shop(
            Rows.Shop(1, eShopItemType.Coin, eCostType.Gem, "10"), Rows.Shop(2, eShopItemType.Coin, eCostType.Coin, "2.5"),
            Rows.Shop(3, eShopItemType.Gem, eCostType.AD, "500"), Rows.Shop(4, eShopItemType.Gem, eCostType.Free, "80"),
            Rows.Shop(5, eShopItemType.HeroChest, eCostType.None, "1", "0", "0"), Rows.Shop(6, eShopItemType.NoAds, eCostType.Gem, "0"),
            Rows.Shop(7, eShopItemType.Other, eCostType.Gem, "0"), Rows.Shop(8, eShopItemType.HeroChestPack, eCostType.Gem, "5", "2", "0"));
        // Quality is set on the rows after building because it chooses the chest picture: 2 leads
        // to ic_item_chest_2, and the pack with 1 to ic_item_chest_1.
        p.shopItems[4].Row.Quality = 2;
        p.shopItems[7].Row.Quality = 1;
        // Ranks start at 0 within each type and follow the numeric amount. As text, 10 would sort
        // before 2.5 and 500 before 80, and both pairs would come out reversed.
        Assert.Equal([1, 0, 1, 0, 0, 0, 0, 0], p.shopItems.Select(p.GetOrderOfShopItem));

        // Every item but the one of type Other calls back, the pack with the chest of its quality.
        var delivered = 0;
        foreach (var item in p.shopItems) item.GetItemIcon(_ => delivered++);
        Assert.Equal(7, delivered);
        Assert.Equal(
            ["Texture/Icon/Shop/ic_item_coin_1", "Texture/Icon/Shop/ic_item_coin_0", "Texture/Icon/Shop/ic_item_gem_1",
             "Texture/Icon/Shop/ic_item_gem_0", "Texture/Icon/Shop/ic_item_chest_2", "Texture/Icon/Shop/ic_item_noads",
             "Texture/Icon/Shop/ic_item_chest_1"],
            _fx.Requests);

        _fx.Requests.Clear();
        // A null callback is accepted. Four items cost gems but the gem icon is requested once, so
        // a path already asked for is not requested again.
        foreach (var item in p.shopItems) item.GetPriceResIcon(null);
        Assert.Equal(["Texture/Icon/Res/ic_gem", "Texture/Icon/Res/ic_coin", "Texture/Icon/Res/ic_ad", "Texture/Icon/Res/ic_"], _fx.Requests);
    }

    [Fact]
    public void Amounts_and_card_counts_are_read_from_the_row()
    {
        var p = Shop(Rows.Shop(1, eShopItemType.HeroChest, eCostType.Gem, "3", "2", "1"), Rows.Shop(2, eShopItemType.HeroChest, eCostType.Gem, "3"));
        var cards = p.shopItems[0].GetHeroCards();
        Assert.Equal((3, 2, 1), (cards[eQuality.Common], cards[eQuality.Rare], cards[eQuality.Epic]));
        Assert.Equal(3f, p.shopItems[0].GetRes0Num());
        // The missing entry is found when the counts are read, not when the model is built, and
        // the message names the row and the position: the second row has entry 0 but no entry 1.
        Assert.Contains("ShopItemData 2: ResNum has no entry 1", Assert.Throws<FormatException>(() => p.shopItems[1].GetHeroCards()).Message);
    }
}
