/*
 * Buys from the shop in a started game by scrolling to a card and tapping its button, then checks
 * balances, card state and what the purchase delivered. OpenShop opens the panel and lets it
 * settle, Card finds an item's card by its table id, and Buy does the scrolling and the tap. Tests
 * that depend on time move the game's clock and then step, since a card's countdown is read after
 * a step. Expected prices, rewards and section order come from the shipped table, so editing those
 * rows can break these tests.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The shop in a started game over the shipped shop table, paid for through its buttons.</summary>
public class ShopScreenTests
{
    // Rows of content/tables/ShopItemData.tsv.
    const int FreeGem = 1, VideoGem = 2, CoinsForGems = 3, CommonChest = 5, GemsForCoins = 8, NoAds = 11;

    /// <summary>
    /// Searches across all sections, and Single fails when an id has no card or more than one.
    /// </summary>
    static ShopPanelItemCom Card(ShopPanel p, int id) =>
        p.shopPanelGroups.SelectMany(g => g.items).Single(c => c.itemModel!.GetId() == id);

    /// <summary>Drags the list as a player would until the card's button is well inside the view, lets it settle, then taps it.</summary>
    static void Buy(StartedGame game, ShopPanel p, int id)
    {
        var button = Card(p, id).buyBtn!.Owner;
        var view = p.m_go.Find("Root/Scroll View/Viewport")!;
        // Half the view's height less a margin of 150, so a button near the edge still counts as
        // outside and is scrolled further in.
        var half = UIRect.Of(view).Rect.Height / 2 - 150;
        // At most eight drags are made; if the button is still out of reach the tap is tried
        // anyway, and the test's own checks then fail.
        for (var i = 0; i < 8; i++)
        {
            var dy = game.Driver.ScreenCenter(button).Y - game.Driver.ScreenCenter(view).Y;
            if (MathF.Abs(dy) < half) break;
            // The drag runs opposite to the button's offset and is capped at 500 in either
            // direction. An offset of 700 drags by -500 first, and the next round measures again
            // and covers what is left.
            game.Driver.DragFrom(game.Driver.ScreenCenter(view), new Vector2(0, -Math.Clamp(dy, -500, 500)), 20);
            // The list gets two seconds to come to rest, because the offset measured next would be
            // wrong while it still moves.
            game.Step(2f);
        }
        game.Tap(button);
        game.Step(0.2f);
    }

    static ShopPanel OpenShop(StartedGame game)
    {
        var p = game.Open<ShopPanel>();
        game.Step(0.5f);
        return p;
    }

    [Fact]
    public void Sections_follow_the_first_show_of_each_type_with_their_titles_and_the_coin_cards_count_in_income()
    {
        using var game = new StartedGame();
        var p = OpenShop(game);
        Assert.Equal(["Gems", "Coins", "Treasures", "Packs"], p.shopPanelGroups.Select(g => g.titleTxt!.Text));
        // Gems sold for coins sit with the other gem items although their id comes after the coins
        // and chests: a section gathers its whole type, not just neighbouring rows.
        Assert.Equal([FreeGem, VideoGem, GemsForCoins], p.shopPanelGroups[0].items.Select(c => c.itemModel!.GetId()));
        var income = game.Player.GetRewardCoinPerMin();
        // A coin item's amount is a multiple of the player's income per minute, so the expected
        // text is worked out from the current income times 10.
        Assert.Equal(StringUtils.GetNumStr(NumberUtils.Mutifloat(income, 10)), Card(p, CoinsForGems).resNumTxt!.Text);
        // A chest's three card counts are in its description, not in an amount.
        Assert.Equal("", Card(p, CommonChest).resNumTxt!.Text);
        Assert.Equal(GameServices.GetStr("XCommonCard").Replace("{0}", "3"), Card(p, CommonChest).itemModel!.GetProductInfo());
        // Every card has its icon, the pack too, each keeping its picture's shape.
        Assert.All(p.shopPanelGroups.SelectMany(g => g.items), c => Assert.NotNull(c.productIcon!.Sprite));
        Assert.All(p.shopPanelGroups.SelectMany(g => g.items), c => Assert.True(c.productIcon!.PreserveAspect));

        // The language changes while the shop is open, so titles and cards already built must take
        // the new texts.
        Mgr.LocalizationMgr.ChangeLang(Language.De);
        Assert.Equal(GameServices.GetStr("Gem"), p.shopPanelGroups[0].titleTxt!.Text);
        Assert.Equal(GameServices.GetStr("TinyGem"), Card(p, FreeGem).productNameTxt!.Text);
        // Guards the two lookups above, which would also agree if both sides had stayed English.
        Assert.NotEqual("Gems", p.shopPanelGroups[0].titleTxt!.Text);
        Assert.Equal([], game.Errors);
    }

    public static TheoryData<Language, string> NoAdsNames => new()
    {
        { Language.En, "No ads" }, { Language.De, "Keine Werbung" }, { Language.Es, "Sin anuncios" }, { Language.Fr, "Sans publicités" },
        { Language.It, "Niente pubblicità" }, { Language.Ja, "広告なし" }, { Language.Ko, "광고 제거" }, { Language.Pt, "Sem anúncios" },
        { Language.Th, "ไม่มีโฆษณา" }, { Language.Zh, "免广告" }, { Language.ZhTr, "免廣告" },
    };

    [Theory]
    [MemberData(nameof(NoAdsNames))]
    public void The_no_ads_card_has_a_name_of_its_own_in_every_language(Language language, string name)
    {
        using var game = new StartedGame();
        var p = OpenShop(game);
        Mgr.LocalizationMgr.ChangeLang(language);
        Assert.Equal(name, Card(p, NoAds).productNameTxt!.Text);
        // The name must differ from the general word for ads in the same language, so a card
        // falling back to that text is caught.
        Assert.NotEqual(GameServices.GetStr("Ads"), Card(p, NoAds).productNameTxt!.Text);
        Assert.Equal([], game.Errors);
    }

    /// <summary>
    /// Each price is tried at its exact amount and at one less, for instance 20 gems against 19, to
    /// pin down that reaching the price is enough.
    /// </summary>
    public static TheoryData<int, int, int, bool> Prices => new()
    {
        // item, gems, coins, paid
        { CoinsForGems, 20, 0, true }, { CoinsForGems, 19, 0, false },
        { GemsForCoins, 0, 20000, true }, { GemsForCoins, 0, 19999, false },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void A_price_in_gems_or_coins_is_paid_when_reached_and_a_purchase_that_cannot_be_paid_changes_nothing(int id, int gems, int coins, bool paid)
    {
        using var game = new StartedGame();
        game.Player.SetGem(gems);
        game.Player.ResetCoinTo(coins);
        var item = game.Player.GetShopItemById(id)!;
        // Income is read before the purchase, so the expected reward rests on the state the buyer
        // started from.
        var income = game.Player.GetRewardCoinPerMin();
        var p = OpenShop(game);

        Buy(game, p, id);

        Assert.Equal(paid, item.HasBought());
        if (!paid)
        {
            // A refused purchase must neither take part of the price nor hand out the reward.
            Assert.Equal((gems, new BigInteger(coins)), (game.Player.GetGem(), game.Player.GetCoin()));
            return;
        }
        // Balances start at exactly the price, so the paid side ends at zero: 20 gems become ten
        // minutes of income, and 20,000 coins become 120 gems.
        if (id == CoinsForGems) Assert.Equal((0, NumberUtils.Mutifloat(income, 10)), (game.Player.GetGem(), game.Player.GetCoin()));
        else Assert.Equal((120, BigInteger.Zero), (game.Player.GetGem(), game.Player.GetCoin()));
    }

    [Fact]
    public void A_video_item_pays_after_the_test_network_video_and_then_waits_five_minutes()
    {
        using var game = new StartedGame();
        game.Step(2f);
        var p = OpenShop(game);
        var card = Card(p, VideoGem);
        Assert.True(card.adIcon!.ActiveInHierarchy);

        Buy(game, p, VideoGem);
        game.Step(0.5f);

        Assert.Equal(30, game.Player.GetGem());
        // Normal speed after the video shows that game time is not left stopped by it.
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.False(card.buyBtn!.Interactable);
        Assert.True(card.countDownRoot!.ActiveInHierarchy);
        Assert.Equal("05:00", card.adCountDownTxt!.Text);
        // 61 seconds off 05:00 leave 03:59, which also checks the carry from minutes to seconds.
        game.Clock.Advance(TimeSpan.FromSeconds(61));
        game.Step();
        Assert.Equal("03:59", card.adCountDownTxt.Text);
        // A tap on the waiting card does nothing.
        card.buyBtn.Click();
        game.Step(0.5f);
        Assert.Equal(30, game.Player.GetGem());

        // 61 and 240 seconds make 301, just past the five minutes, so the card must be ready
        // again.
        game.Clock.Advance(TimeSpan.FromSeconds(240));
        game.Step();
        Assert.True(card.buyBtn.Interactable);
        Assert.False(card.countDownRoot.ActiveInHierarchy);
        Buy(game, p, VideoGem);
        game.Step(0.5f);
        Assert.Equal(60, game.Player.GetGem());
    }

    [Fact]
    public void A_failed_video_grants_nothing()
    {
        // The ad setup is told not to fill, so the tap on the video item has no video to pay for
        // it.
        using var game = new StartedGame(new StartedGame.Setup { AdsFill = false });
        game.Step(2f);
        var p = OpenShop(game);
        Buy(game, p, VideoGem);
        game.Step(1f);
        Assert.Equal(0, game.Player.GetGem());
        Assert.False(game.Player.GetShopItemById(VideoGem)!.HasBought());
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_free_item_is_free_once_a_UTC_day_and_a_video_for_the_rest_of_it()
    {
        // The start is ten minutes before UTC midnight, which lets one short run cross the day:
        // free at 23:50, a video at 23:55, free again at 00:01.
        using var game = new StartedGame(new StartedGame.Setup { UtcStart = new DateTime(2025, 3, 14, 23, 50, 0, DateTimeKind.Utc) });
        game.Step(2f);
        var p = OpenShop(game);
        var card = Card(p, FreeGem);
        Assert.False(card.adIcon!.ActiveInHierarchy);

        Buy(game, p, FreeGem);
        Assert.Equal(10, game.Player.GetGem());
        // The cost turns to a video at once, but the button stays disabled: the free purchase
        // starts the same waiting time as a video does.
        Assert.Equal(eCostType.AD, card.itemModel!.GetCurrentCostType());
        Assert.False(card.buyBtn!.Interactable);

        game.Clock.Advance(TimeSpan.FromMinutes(5));
        game.Step();
        Assert.True(card.adIcon.ActiveInHierarchy);
        Buy(game, p, FreeGem);
        game.Step(0.5f);
        Assert.Equal(20, game.Player.GetGem());

        // Past UTC midnight it is free again.
        game.Clock.Advance(TimeSpan.FromMinutes(6));
        // The shop is closed and opened again after midnight, and the card is looked up anew
        // because the old one belongs to the closed panel.
        game.UI.Close<ShopPanel>();
        game.Step(0.5f);
        p = OpenShop(game);
        card = Card(p, FreeGem);
        Assert.Equal(eCostType.Free, card.itemModel!.GetCurrentCostType());
        Assert.False(card.adIcon!.ActiveInHierarchy);
        Buy(game, p, FreeGem);
        Assert.Equal(30, game.Player.GetGem());
    }

    [Fact]
    public void No_ads_is_bought_once_and_stays_bought_after_a_restart()
    {
        using var game = new StartedGame();
        game.Player.SetGem(1200);
        var p = OpenShop(game);
        Buy(game, p, NoAds);
        // 1200 less the price of 500 leaves 700; the same figure after the restart shows the item
        // was not charged again.
        Assert.Equal(700, game.Player.GetGem());
        Assert.True(game.Player.HasNoAds());
        var card = Card(p, NoAds);
        Assert.Equal(GameServices.GetStr("ShopPanel_HasBought"), card.priceTxt!.Text);
        Assert.False(card.buyBtn!.Interactable);

        // The player is saved explicitly before the restart, so this test does not show whether
        // buying saves by itself.
        game.Player.Save();
        game.Restart();
        p = OpenShop(game);
        card = Card(p, NoAds);
        Assert.False(card.buyBtn!.Interactable);
        Assert.Equal(GameServices.GetStr("ShopPanel_HasBought"), card.priceTxt!.Text);
        Assert.Equal(700, game.Player.GetGem());
    }

    [Fact]
    public void A_chest_opens_the_card_screen_over_the_shop_and_its_cards_reach_the_heroes()
    {
        using var game = new StartedGame();
        game.Player.SetGem(50);
        var p = OpenShop(game);
        Buy(game, p, CommonChest);
        var cards = game.UI.Get<CollectHeroCardPanel>();
        Assert.NotNull(cards);
        // The first character of each count text is dropped before parsing. The sum is compared,
        // not the number of entries, since two cards of one hero can share an entry.
        Assert.Equal(3, cards.heroItems.Sum(c => int.Parse(c.numTxt!.Text[1..])));
        // The common chest may hold nothing but common heroes, whichever ones were drawn.
        Assert.All(cards.heroItems, c => Assert.Equal((int)eQuality.Common, c.currentHeroModel!.GetQuality()));
        Assert.Equal(0, game.Player.GetGem());
    }
}
