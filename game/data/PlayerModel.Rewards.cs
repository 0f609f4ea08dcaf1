using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

// Paying out rewards, drawing hero cards and granting what the shop sells.
public partial class PlayerModel
{
    /// <summary>
    /// Shows drawn hero cards and calls back when the showing is over. The hero-card screen takes this
    /// over; until it does, the cards are credited to their heroes at once, so none is lost.
    /// </summary>
    public static Action<Dictionary<HeroModel, int>, Action?> ShowHeroCards = CreditHeroCards;

    /// <summary>Adds each hero's cards as pieces, then calls back.</summary>
    public static void CreditHeroCards(Dictionary<HeroModel, int> cards, Action? onFinish)
    {
        foreach (var (hero, n) in cards) hero.AddPieceNum(n);
        onFinish?.Invoke();
    }

    /// <summary>Pays every reward; chest cards are shown (and credited) before <paramref name="onFinish"/> runs, by <paramref name="showCards"/> when given.</summary>
    public void CollectRes(List<ResModel> rewards, Action? onFinish, Action<Dictionary<HeroModel, int>, Action?>? showCards = null)
    {
        var all = new Dictionary<HeroModel, int>();
        foreach (var r in rewards)
        {
            switch (r.GetResType())
            {
                case eResType.Coin:
                    SetCoin(GetCoin() + r.num);
                    break;
                case eResType.Gem:
                    AddGems(r.num);
                    break;
                case eResType.CommonChest:
                    MergeCards(all, GetHeroModelsByChestQuality(eQuality.Common));
                    break;
                case eResType.RareChest:
                    MergeCards(all, GetHeroModelsByChestQuality(eQuality.Rare));
                    break;
                case eResType.EpicChest:
                    MergeCards(all, GetHeroModelsByChestQuality(eQuality.Epic));
                    break;
            }
        }
        if (all.Count == 0) onFinish?.Invoke();
        else (showCards ?? ShowHeroCards)(all, onFinish);
    }

    // A hero drawn again in a later chest adds to its count; the repeat is logged as it always was.
    static void MergeCards(Dictionary<HeroModel, int> into, Dictionary<HeroModel, int> more)
    {
        foreach (var (hero, n) in more)
        {
            if (into.TryGetValue(hero, out var have))
            {
                Log.Error("duplicated key:" + hero.GetName());
                into[hero] = have + n;
            }
            else into[hero] = n;
        }
    }

    // ---- heroes ----

    public List<HeroModel> GetBoughtSkillHeros() =>
        heros.FindAll(h => h.IsUnlock() && h.GetSkillId() >= 0 && GetSkillById(h.GetSkillId()) is not null);

    // ---- hero cards ----

    public eQuality GetRandomHeroQuality() => (eQuality)RandomUtils.GetRand(new Dictionary<object, float>
    {
        [eQuality.Common] = heroCardProbability.commonProbability,
        [eQuality.Rare] = heroCardProbability.rareProbability,
        [eQuality.Epic] = heroCardProbability.epicProbability,
    });

    public List<HeroModel> GetHeroCardByQuality(eQuality quality) => heros.FindAll(h => h.GetQuality() == (int)quality);

    /// <summary>
    /// One hero of the quality, chosen uniformly. A quality without heroes draws from the nearest
    /// lower quality that has some (else the nearest higher), so a card is never lost; none only
    /// when there is no hero at all.
    /// </summary>
    public HeroModel? RandomSelectHeroCardByQuality(eQuality quality)
    {
        var pool = GetHeroCardByQuality(quality);
        if (pool.Count == 0)
        {
            var others = Enum.GetValues<eQuality>().Where(q => q != quality)
                .OrderBy(q => q < quality ? 0 : 1).ThenBy(q => Math.Abs((int)q - (int)quality));
            foreach (var q in others)
            {
                pool = GetHeroCardByQuality(q);
                if (pool.Count == 0) continue;
                Log.Warning($"No {quality} hero to draw: the card is drawn from the {q} heroes.");
                break;
            }
            if (pool.Count == 0)
            {
                Log.Error("No hero to draw a card for: the hero table is empty.");
                return null;
            }
        }
        return pool[Runtime.Current.Random.Range(0, pool.Count)];
    }

    public Dictionary<HeroModel, int> RandomSelectHeroCardByQuality(eQuality quality, int num)
    {
        var cards = new Dictionary<HeroModel, int>();
        for (var i = 0; i < num; i++) AddCard(cards, RandomSelectHeroCardByQuality(quality));
        return cards;
    }

    public Dictionary<HeroModel, int> RandomSelectHeroCard(int num)
    {
        var cards = new Dictionary<HeroModel, int>();
        for (var i = 0; i < num; i++) AddCard(cards, RandomSelectHeroCardByQuality(GetRandomHeroQuality()));
        return cards;
    }

    static void AddCard(Dictionary<HeroModel, int> cards, HeroModel? hero)
    {
        if (hero is null) return;
        cards[hero] = cards.TryGetValue(hero, out var n) ? n + 1 : 1;
    }

    public float GetHeroProbability(eQuality quality) => quality switch
    {
        eQuality.Common => heroCardProbability.commonProbability,
        eQuality.Rare => heroCardProbability.rareProbability,
        eQuality.Epic => heroCardProbability.epicProbability,
        _ => 0f,
    };

    public Dictionary<HeroModel, int> GetHeroModelsByQualityAndNum(Dictionary<eQuality, int> counts)
    {
        var cards = new Dictionary<HeroModel, int>();
        foreach (var (quality, num) in counts)
            foreach (var (hero, n) in RandomSelectHeroCardByQuality(quality, num))
                cards[hero] = cards.TryGetValue(hero, out var have) ? have + n : n;
        return cards;
    }

    public Dictionary<HeroModel, int> GetHeroModelsByChestQuality(eQuality quality)
    {
        var chest = shopItems.Find(s => s.GetShopItemType() == (int)eShopItemType.HeroChest && s.GetQuality() == (int)quality);
        if (chest is null)
        {
            Log.Error("cant find chest by quality: " + quality);
            return [];
        }
        return GetHeroModelsByQualityAndNum(chest.GetHeroCards());
    }

    // ---- shop grants ----

    /// <summary>Grants what the item gives (its price is already paid) and marks it bought.</summary>
    public void SuccessBuy(ShopItemModel item)
    {
        ArgumentNullException.ThrowIfNull(item);
        switch ((eShopItemType)item.GetShopItemType())
        {
            case eShopItemType.Gem:
                AddGems(new BigInteger(item.GetRes0Num()));
                break;
            case eShopItemType.Coin:
                SetCoin(GetCoin() + NumberUtils.Mutifloat(GetRewardCoinPerMin(), item.GetRes0Num()));
                break;
            case eShopItemType.NoAds:
                SetNoAds(true);
                break;
            case eShopItemType.HeroChest:
            case eShopItemType.HeroChestPack:
                CollectHeros(item);
                break;
        }
        item.SetHasBought(true);
    }

    public void CollectHeros(ShopItemModel item) => ShowHeroCards(GetHeroModelsByQualityAndNum(item.GetHeroCards()), null);

    public void SetNoAds(bool noAds) => SaveMgrOrFail().SetRecord(eRecord.HasNoAds, noAds);

    public bool HasNoAds() =>
        shopItems.Exists(s => s.GetShopItemType() == (int)eShopItemType.NoAds && s.HasBought())
        || SaveMgrOrFail().HasRecord(eRecord.HasNoAds);

    static SaveManager SaveMgrOrFail() =>
        GameServices.SaveMgr() ?? throw new InvalidOperationException("No save manager to keep the no-ads record with.");
}
