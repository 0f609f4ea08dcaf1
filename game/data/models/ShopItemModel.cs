/*
 * Joins a shop table row with the player's purchase record for that offer. The row supplies price,
 * amounts and text keys, the record supplies the bought flag and time, and GetCurrentCostType
 * combines the two. Gem and coin pictures are numbered by the offer's rank in its group, so
 * PlayerModel.InitShopItems has to run before they are requested, and again after the list
 * changes. Purchases are announced through SetHasBought.
 */
using System.Globalization;
using Engine;
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>One shop offer: its price right now, what it grants, its description and icons.</summary>
public class ShopItemModel : BaseInfoModel
{
    public const string HasBoughtProductEvt = "HasBoughtProductEvt";

    /// <summary>
    /// Keyed by full icon path and shared by all offers: this one holds product pictures, the next
    /// one price icons.
    /// </summary>
    public static readonly Dictionary<string, object?> ItemIconDic = [];
    public static readonly Dictionary<string, object?> ItemResIconDic = [];

    internal ShopItemInfo Info => info as ShopItemInfo ?? throw new InvalidOperationException($"{nameof(ShopItemModel)} has no {nameof(ShopItemInfo)} record.");
    internal ShopItemData Row => data as ShopItemData ?? throw new InvalidOperationException($"{nameof(ShopItemModel)} has no {nameof(ShopItemData)} row.");

    public int GetShopItemType() => Row.ShopItemType;
    public int GetUIShowType() => Row.UIShowType;
    public int GetCostType() => Row.CostType;
    public float GetCostNum() => Row.CostNum;
    public int GetQuality() => Row.Quality;
    public string[] GetResNumStr() => Row.ResNum;

    /// <summary>
    /// PlayerModel.InitShopItems sorts each group by this number, so it also decides which gem or
    /// coin picture an offer gets. Text that is not a number throws and stops that sorting.
    /// </summary>
    public float GetRes0Num() => float.Parse(ResNum(0), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The card counts of a chest or pack: Common, Rare, Epic from the first three amounts.</summary>
    public Dictionary<eQuality, int> GetHeroCards() => new()
    {
        [eQuality.Common] = int.Parse(ResNum(0), NumberStyles.Integer, CultureInfo.InvariantCulture),
        [eQuality.Rare] = int.Parse(ResNum(1), NumberStyles.Integer, CultureInfo.InvariantCulture),
        [eQuality.Epic] = int.Parse(ResNum(2), NumberStyles.Integer, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Names the row in the error, so a table entry with too few amounts can be found; GetHeroCards
    /// needs at least three.
    /// </summary>
    string ResNum(int i) => i < Row.ResNum.Length
        ? Row.ResNum[i]
        : throw new FormatException($"ShopItemData {Row.Id}: ResNum has no entry {i}.");

    public bool IsBest() => Row.isBest == 1;

    public bool HasBought() => Info.hasBought;

    /// <summary>Stores the flag and renews the purchase time (also when clearing it); only a purchase is announced.</summary>
    public void SetHasBought(bool hasBought)
    {
        // Flag and time are both written before the event, so a listener that asks for the current
        // cost already gets the new answer. The method itself does not save the record.
        Info.hasBought = hasBought;
        // Ticks are kept as culture-independent text, which GetLastBoughtTime parses back.
        Info.lastBoughtTimeTick = TimeUtils.NowUtcTick().ToString(CultureInfo.InvariantCulture);
        if (!hasBought) return;
        Log.Info("HasBought00");
        EvtDispatcher.Trigger(HasBoughtProductEvt, this);
    }

    /// <summary>
    /// A record without a time counts as tick 0; any other text that is not a whole number throws.
    /// </summary>
    public DateTime GetLastBoughtTime() =>
        DateTimeUtils.TicksToUtcDateTime(long.Parse(Info.lastBoughtTimeTick ?? "0", NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>A free item taken today (UTC) costs a video until UTC midnight.</summary>
    public eCostType GetCurrentCostType()
    {
        var cost = (eCostType)Row.CostType;
        // Calendar days are compared, not 24 hours: an item taken at 23:59 UTC is free again one
        // minute later. The flag must be tested as well, because clearing it also renews the time,
        // and the date alone would then look like a purchase.
        if (cost == eCostType.Free && HasBought()
            && GetLastBoughtTime().Date == new DateTime(TimeUtils.NowUtcTick(), DateTimeKind.Utc).Date)
            return eCostType.AD;
        return cost;
    }

    public string GetProductName() => GameServices.GetStr(Row.ProductName);

    public string GetProductInfo()
    {
        switch ((eShopItemType)Row.ShopItemType)
        {
            case eShopItemType.HeroChestPack:
            {
                // A pack has its own sentence in the table, and the three counts fill its
                // placeholders in the order common, rare, epic.
                var cards = GetHeroCards();
                return R.FormatText(GameServices.GetStr(Row.ProductInfo), Row.ProductInfo,
                    cards[eQuality.Common], cards[eQuality.Rare], cards[eQuality.Epic]);
            }
            case eShopItemType.HeroChest:
            {
                // A chest's text is built from its counts instead of the row's text. Counts of 3,
                // 0 and 1 give a common and an epic part joined by a comma; the zero is left out.
                var parts = new List<string>();
                var cards = GetHeroCards();
                foreach (var quality in (eQuality[])[eQuality.Common, eQuality.Rare, eQuality.Epic])
                    if (cards[quality] != 0) parts.Add(GetHeroCardStr(quality, cards[quality]));
                return string.Join(",", parts);
            }
            default:
                // A blank key means the offer has no description, so no text is looked up.
                return string.IsNullOrWhiteSpace(Row.ProductInfo) ? "" : GameServices.GetStr(Row.ProductInfo);
        }
    }

    public string GetHeroCardStr(eQuality quality, int num) => quality switch
    {
        eQuality.Common => R.Strings.XCommonCard(num),
        eQuality.Rare => R.Strings.XRareCard(num),
        eQuality.Epic => R.Strings.XEpicChest(num),
        _ => "",
    };

    public void GetItemIcon(Action<object?>? cb) => GetShopItemIconByShopItemType((eShopItemType)Row.ShopItemType, this, cb);

    public static void GetShopItemIconByShopItemType(eShopItemType type, ShopItemModel item, Action<object?>? cb)
    {
        // A type without a case here never calls cb, so a caller must not wait for an answer.
        switch (type)
        {
            case eShopItemType.Gem:
                // The rank starts at 0 with the smallest first amount: among gem offers of 500, 80
                // and 1200, the one with 80 uses ic_item_gem_0. An offer missing from the groups
                // gets rank -1, which goes into the path as it is.
                PlayerModel.GetIcon(cb, "Icon/Shop/ic_item_gem_" + PlayerModel.Dec(PlayerModel.Loaded.GetOrderOfShopItem(item)), ItemIconDic);
                break;
            case eShopItemType.Coin:
                PlayerModel.GetIcon(cb, "Icon/Shop/ic_item_coin_" + PlayerModel.Dec(PlayerModel.Loaded.GetOrderOfShopItem(item)), ItemIconDic);
                break;
            // A pack is a chest of its quality on the shelf: without an icon its card would stay blank.
            case eShopItemType.HeroChest:
            case eShopItemType.HeroChestPack:
                GetChestIconByQuality((eQuality)item.GetQuality(), cb);
                break;
            case eShopItemType.NoAds:
                PlayerModel.GetIcon(cb, "Icon/Shop/ic_item_noads", ItemIconDic);
                break;
        }
    }

    /// <summary>
    /// The file name carries the numeric value of the quality, so renumbering eQuality would also
    /// mean renaming the icons.
    /// </summary>
    public static void GetChestIconByQuality(eQuality quality, Action<object?>? cb) =>
        PlayerModel.GetIcon(cb, "Icon/Shop/ic_item_chest_" + PlayerModel.Dec((int)quality), ItemIconDic);

    public void GetPriceResIcon(Action<object?>? cb)
    {
        var name = (eCostType)Row.CostType switch
        {
            eCostType.Gem => "gem",
            eCostType.AD => "ad",
            eCostType.Coin => "coin",
            _ => "",
        };
        PlayerModel.GetIcon(cb, "Icon/Res/ic_" + name, ItemResIconDic);
    }
}
