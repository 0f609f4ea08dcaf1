/*
 * Checks reward payout, card draws, shop purchases and hero queries on a player model loaded from
 * table rows, with no screen involved. xUnit builds a new instance for each test, so the
 * constructor's stub for the static PlayerModel.ShowHeroCards and the disposal of the fixture
 * bracket every run. A test picks the shipped tables or the small ones from Rows, adds the rows it
 * needs before loading, calls the model and then compares its state. Cards handed to the stub
 * collect in _shown, one entry per call, which tells one combined showing from several.
 */
using System.Numerics;
using Quenlit;

namespace Ardenhold.Tests;

public sealed class RewardTests : IDisposable
{
    readonly PlayerModelFixture _fx = new();
    readonly List<Dictionary<HeroModel, int>> _shown = [];

    /// <summary>
    /// The handler is static, so it has to be set again for each test. This stub records the cards
    /// and runs onFinish at once; it credits nothing to the heroes.
    /// </summary>
    public RewardTests() => PlayerModel.ShowHeroCards = (cards, onFinish) =>
    {
        _shown.Add(cards);
        onFinish?.Invoke();
    };

    public void Dispose() => _fx.Dispose();

    static ResModel Res(eResType type, long n) => new() { resType = type, num = n };

    [Fact]
    public void Coins_and_gems_are_paid_and_the_caller_goes_on_at_once()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        p.SetCoin(50);
        var finished = 0;

        // The None entry must change neither balance: coins go from 50 to 50 + 300 = 350 and gems
        // end at 5.
        p.CollectRes([Res(eResType.Coin, 300), Res(eResType.Gem, 5), Res(eResType.None, 9)], () => finished++);
        // An empty reward list still has to run its callback, which is why two calls are expected
        // below.
        p.CollectRes([], () => finished++);

        Assert.Equal(new BigInteger(350), p.GetCoin());
        Assert.Equal(5, p.GetGem());
        Assert.Equal(2, finished);
        Assert.Empty(_shown);
        Assert.Equal("0", _fx.Stored().currentCoin);   // the auto-save stores it
    }

    [Fact]
    public void Chests_draw_their_cards_and_show_them_once_before_the_caller_goes_on()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        var finished = 0;

        // Three chests in one list must end in one showing and one callback, not three of each.
        p.CollectRes([Res(eResType.CommonChest, 1), Res(eResType.EpicChest, 1), Res(eResType.CommonChest, 1)], () => finished++);

        var cards = Assert.Single(_shown);
        Assert.Equal(1, finished);
        // The common chest gives 3 Common cards; the epic one 4, 2 and 1.
        Assert.Equal(3 + 7 + 3, cards.Values.Sum());
        // Common cards come from all three chests, 3 + 4 + 3 = 10 of the 13; the epic chest's
        // other cards are 2 Rare and 1 Epic.
        Assert.Equal(3 + 4 + 3, cards.Where(c => c.Key.GetQuality() == (int)eQuality.Common).Sum(c => c.Value));
        Assert.Equal(1, cards.Where(c => c.Key.GetQuality() == (int)eQuality.Epic).Sum(c => c.Value));
        Assert.Contains(_fx.Errors, e => e.StartsWith("duplicated key:"));
    }

    [Fact]
    public void Without_the_card_screen_the_cards_are_credited_at_once()
    {
        // Replaces the recording stub from the constructor, so the drawn cards reach the heroes
        // themselves.
        PlayerModel.ShowHeroCards = PlayerModel.CreditHeroCards;
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        // Level and pieces are kept as a pair because a credited card can move either: the first
        // piece of a locked hero raises its level, a later one adds to the pieces held.
        var before = p.heros.ToDictionary(h => h, h => (h.GetLv(), h.GetPieceNum()));
        var finished = false;

        p.CollectRes([Res(eResType.RareChest, 1)], () => finished = true);

        Assert.True(finished);
        var changed = p.heros.Where(h => (h.GetLv(), h.GetPieceNum()) != before[h]).ToList();
        Assert.NotEmpty(changed);
        Assert.All(changed, h => Assert.True(h.IsUnlock()));
    }

    [Fact]
    public void A_chest_quality_the_shop_lacks_gives_no_cards_and_says_so()
    {
        var d = Rows.Small();
        // With a hero in the table, the empty result can only come from the missing chest row and
        // not from a lack of heroes to draw.
        d.m_HeroData.Add(Rows.Hero(1));
        var p = _fx.Load(d);
        var finished = false;

        p.CollectRes([Res(eResType.RareChest, 1)], () => finished = true);

        Assert.True(finished);
        Assert.Empty(_shown);
        Assert.Contains("cant find chest by quality: Rare", _fx.Errors);
    }

    [Fact]
    public void A_seeded_draw_of_ten_gives_ten_cards_and_repeats_with_the_seed()
    {
        _fx.Load(PlayerModelFixture.ShippedTables());   // today's reset, drawn before the runs below
        // The seed is set anew before each run, and both runs then load and draw in the same
        // order, so they use the same random sequence.
        _fx.NewRuntime(seed: 5);
        var first = _fx.Load(PlayerModelFixture.ShippedTables()).RandomSelectHeroCard(10);
        Assert.Equal(10, first.Values.Sum());

        _fx.NewRuntime(seed: 5);
        var again = _fx.Load(PlayerModelFixture.ShippedTables()).RandomSelectHeroCard(10);
        // The two runs load separate models, so heroes are matched by id. The comparison also
        // covers the order of the entries.
        Assert.Equal(first.Select(c => (c.Key.GetId(), c.Value)), again.Select(c => (c.Key.GetId(), c.Value)));
    }

    [Fact]
    public void Qualities_are_drawn_by_their_weights()
    {
        var p = _fx.Load(Rows.Small());
        var counts = Enum.GetValues<eQuality>().ToDictionary(q => q, _ => 0);
        // Weights of 80, 15 and 5 predict about 3200, 600 and 200 hits in 4000 draws. The standard
        // deviations are near 25, 23 and 14, so the ranges leave several of them on either side.
        for (var i = 0; i < 4000; i++) counts[p.GetRandomHeroQuality()]++;
        Assert.InRange(counts[eQuality.Common], 3000, 3400);
        Assert.InRange(counts[eQuality.Rare], 450, 750);
        Assert.InRange(counts[eQuality.Epic], 120, 300);
    }

    /// <summary>
    /// The last case asks for a quality without a weight, which must give 0 and not throw.
    /// </summary>
    [Theory]
    [InlineData(eQuality.Common, 80f)]
    [InlineData(eQuality.Rare, 15f)]
    [InlineData(eQuality.Epic, 5f)]
    [InlineData((eQuality)9, 0f)]
    public void The_drop_rate_of_a_quality_is_its_weight(eQuality quality, float expected) =>
        Assert.Equal(expected, _fx.Load(Rows.Small()).GetHeroProbability(quality));

    [Fact]
    public void Every_draw_of_a_quality_with_one_hero_is_that_hero()
    {
        var d = Rows.Small();
        // Hero 3 is the only Epic one, so six draws must add up in a single entry.
        d.m_HeroData.AddRange([Rows.Hero(1), Rows.Hero(2), Rows.Hero(3, eQuality.Epic)]);
        var p = _fx.Load(d);
        var cards = p.RandomSelectHeroCardByQuality(eQuality.Epic, 6);
        Assert.Equal(6, Assert.Single(cards).Value);
        Assert.Equal(3, cards.Keys.Single().GetId());
    }

    [Fact]
    public void A_draw_for_a_quality_without_heroes_still_gives_a_card()
    {
        var d = Rows.Small();
        d.m_HeroData.AddRange([Rows.Hero(1), Rows.Hero(2, eQuality.Rare)]);
        var p = _fx.Load(d);

        // No Epic hero: the card comes from the nearest lower quality.
        var cards = p.GetHeroModelsByQualityAndNum(new() { [eQuality.Epic] = 4 });
        // The 4 Epic cards fall to Rare, where hero 2 is the only choice, and their number is
        // kept.
        Assert.Equal(4, cards[p.GetHeroById(2)!]);
        Assert.Equal(25, p.RandomSelectHeroCard(25).Values.Sum());

        // A table with no heroes leaves nothing to fall back to: a single draw gives null and a
        // draw of several gives an empty set.
        _fx.NewRuntime();
        var none = _fx.Load(Rows.Small());
        Assert.Null(none.RandomSelectHeroCardByQuality(eQuality.Common));
        Assert.Empty(none.RandomSelectHeroCard(3));
    }

    [Fact]
    public void Buying_grants_gems_coins_in_income_units_no_ads_and_cards_and_marks_the_item_bought()
    {
        var d = Rows.Small();
        var civ = d.m_CivilizationData[0];
        civ.FoodInitCost = "400"; civ.CastleInitCost = "600";   // income unit 1000
        d.m_HeroData.Add(Rows.Hero(1));
        d.m_ShopItemData.AddRange([
            Rows.Shop(1, eShopItemType.Gem, eCostType.Free, "80.9"),
            Rows.Shop(2, eShopItemType.Coin, eCostType.Gem, "2.5"),
            Rows.Shop(3, eShopItemType.NoAds, eCostType.Gem, "0"),
            Rows.Shop(4, eShopItemType.HeroChestPack, eCostType.Gem, "2", "0", "0"),
            Rows.Shop(5, eShopItemType.Other, eCostType.Gem, "1"),
        ]);
        var p = _fx.Load(d);
        p.SetCurrentCivilizationId(1);
        // Recording starts before the purchases so that the event of each one is caught.
        var bought = _fx.Record(ShopItemModel.HasBoughtProductEvt);

        Assert.False(p.HasNoAds());
        foreach (var item in p.GetAllShopItems()) p.SuccessBuy(item);

        // The amount "80.9" is cut to 80; rounding would give 81.
        Assert.Equal(80, p.GetGem());
        // 2.5 income units of 1000 each make 2500 coins.
        Assert.Equal(new BigInteger(2500), p.GetCoin());
        Assert.True(p.HasNoAds());
        Assert.True(_fx.Save.HasRecord(eRecord.HasNoAds));
        // The pack's first count is 2 and hero 1 is the only hero, so both cards are his.
        Assert.Equal(2, Assert.Single(_shown)[p.GetHeroById(1)!]);
        Assert.Equal(p.GetAllShopItems(), bought.Select(a => a[0]));
        Assert.All(p.GetAllShopItems(), i => Assert.True(i.HasBought()));
    }

    [Fact]
    public void The_no_ads_record_alone_also_counts()
    {
        var p = _fx.Load(Rows.Small());
        p.SetNoAds(false);
        // Any stored value counts: the record's presence is what the video button reads too.
        Assert.True(p.HasNoAds());
    }

    [Fact]
    public void Only_unlocked_heroes_with_a_skill_are_offered_for_battle()
    {
        var p = _fx.Load(PlayerModelFixture.ShippedTables());
        Assert.Equal([1], p.GetBoughtSkillHeros().Select(h => h.GetId()));
        // A single piece unlocks hero 4. Nothing else changes, so being locked was all that kept
        // him off the list.
        p.GetHeroById(4)!.AddPieceNum(1);
        Assert.Equal([1, 4], p.GetBoughtSkillHeros().Select(h => h.GetId()));
    }
}
