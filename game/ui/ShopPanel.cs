/*
 * Builds the Shop tab and takes payment for what is tapped. ShopPanel sorts the player's items
 * into sections, copies the section template for each, and the section copies a card template for
 * each item. A tap travels the other way, from the card through the callback handed down at
 * building time to ShopPanel, which charges through Cost and grants the item only when Cost
 * reports success. Sections and cards are built once; after a purchase or a language change the
 * existing cards are redrawn from their item models. A card waiting between videos also keeps its
 * own per-frame countdown.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>The shop's parts, found by path when its object wakes.</summary>
public class ShopPanelCom : Behaviour
{
    public ShopPanelGroupCom? ShopItemGroup;
    public SceneObject? Content;
    public UIScrollView? ScrollViewSRct;
    public UILabel? TitleTxt;

    /// <summary>
    /// Parts not found stay null. Without the section template or the content root the shop opens
    /// with no sections.
    /// </summary>
    protected override void OnWake()
    {
        ShopItemGroup = Owner.Find("Root/Scroll View/Viewport/Content/ShopItemGroup")?.GetBehaviour<ShopPanelGroupCom>();
        Content = Owner.Find("Root/Scroll View/Viewport/Content");
        ScrollViewSRct = Owner.Find("Root/Scroll View")?.GetBehaviour<UIScrollView>();
        TitleTxt = Owner.Find("Root/Top_Roof/TitleTxt")?.GetBehaviour<UILabel>();
    }
}

/// <summary>One section of the shop: a title and the cards of one show type, big ones in a column and small ones in a row.</summary>
public class ShopPanelGroupCom : Behaviour
{
    public readonly List<ShopPanelItemCom> items = [];
    public ShopPanelItemCom? smallItemPrefab;
    public ShopPanelItemCom? chestPackPrefab;
    public ShopPanelItemCom? noadPrefab;
    public UILabel? titleTxt;
    public SceneObject? verticalRoot;
    public SceneObject? horizontalRoot;
    public Action<ShopItemModel>? clickShopItemCallback;

    eShopUIShowType _type;

    public void Init(eShopUIShowType type, Action<ShopItemModel>? cb)
    {
        _type = type;
        clickShopItemCallback = cb;
        RefreshLanguage();
    }

    /// <summary>The title is the show type's own key ("Packs", "Treasures", "Gem", "Coin", "None").</summary>
    public void RefreshLanguage()
    {
        if (titleTxt is not null) titleTxt.Text = GameServices.GetStr(_type.ToString());
    }

    /// <summary>
    /// Picks the card template and the root by the item's type, so one section can fill both its
    /// column and its row. The chosen root is switched on as soon as it gets a card.
    /// </summary>
    public void AddItem(ShopItemModel item)
    {
        var (template, parent) = (eShopItemType)item.GetShopItemType() switch
        {
            eShopItemType.NoAds => (noadPrefab, verticalRoot),
            eShopItemType.HeroChestPack => (chestPackPrefab, verticalRoot),
            eShopItemType.Gem or eShopItemType.Coin or eShopItemType.HeroChest => (smallItemPrefab, horizontalRoot),
            _ => (null, null),
        };
        // An item of a kind the shop has no card for is not shown.
        if (template is null || parent is null)
        {
            Log.Warning($"ShopPanel: no card for the shop item {item.GetId()} of type {item.GetShopItemType()}; not shown.");
            return;
        }
        parent.SetActive(true);
        var copy = SceneObject.Copy(template.Owner, parent);
        copy.SetActive(true);
        var card = copy.GetBehaviour<ShopPanelItemCom>()!;
        card.Set(item, clickShopItemCallback);
        items.Add(card);
    }

    public void Refresh()
    {
        RefreshLanguage();
        foreach (var card in items) card.Refresh();
    }
}

/// <summary>One shop card; a template carries only the parts it shows, and a video card its <see cref="adRoot"/>.</summary>
public class ShopPanelItemCom : Behaviour
{
    /// <summary>
    /// The wait between two videos on one card, in minutes; the code multiplies it by 60 to compare
    /// in seconds, which gives 300.
    /// </summary>
    public const float AdCDMins = 5f;

    public UIImage? bg;
    public UILabel? resNumTxt;
    public List<UILabel> resNumTxtList = [];
    public UILabel? priceTxt;
    public UIImage? priceResIcon;
    public UIImage? productIcon;
    public SceneObject? bestIcon;
    public UILabel? productNameTxt;
    public UILabel? productInfoTxt;
    public UIButton? infoBtn;
    public SceneObject? adRoot;
    public SceneObject? priceRoot;
    public SceneObject? adIcon;
    public SceneObject? countDownRoot;
    public UILabel? adCountDownTxt;
    public UIButton? buyBtn;
    public ShopItemModel? itemModel;
    public Action<ShopItemModel>? onClickBuyCb;
    /// <summary>
    /// The countdown listener now running, or an empty action when there is none, so that removing
    /// it needs no null check.
    /// </summary>
    public Action refresh = static () => { };

    /// <summary>
    /// True once the buy handler is on the button. Refresh runs many times for one card, and
    /// hooking each time would make one tap buy several times.
    /// </summary>
    bool _hooked;

    public void Set(ShopItemModel item, Action<ShopItemModel>? cb)
    {
        itemModel = item;
        onClickBuyCb = cb;
        Refresh();
    }

    /// <summary>
    /// Redraws the whole card from its model and can be called at any time. Parts the template
    /// lacks are skipped, and the buy button is hooked on the first call that finds one.
    /// </summary>
    public void Refresh()
    {
        if (itemModel is not { } item) return;
        var player = PlayerModel.Loaded;
        var type = (eShopItemType)item.GetShopItemType();
        if (bg is not null) bg.Color = QualityUtils.GetColorByQuality((eQuality)item.GetQuality());
        if (resNumTxt is not null) resNumTxt.Text = ResNumText(item, player);
        if (priceTxt is not null)
        {
            // Cost type 1 shows no number, and Cost grants such an item at once. An owned no-ads
            // item then has its price replaced by the "bought" text.
            priceTxt.Text = item.GetCostType() == 1 ? "" : item.GetCostNum().ToString(CultureInfo.InvariantCulture);
            if (type == eShopItemType.NoAds && player.HasNoAds()) priceTxt.Text = R.Strings.ShopPanel_HasBought();
        }
        if (productIcon is not null) item.GetItemIcon(UIIcons.On(productIcon));
        bestIcon?.SetActive(item.IsBest());
        RefreshLanguage();
        // The currency icon follows the item's own cost type, while the roots below follow the
        // current cost type, which is the one Cost charges by.
        var rowCost = (eCostType)item.GetCostType();
        if (priceResIcon is not null)
        {
            priceResIcon.Owner.SetActive(rowCost is eCostType.Gem or eCostType.Coin);
            item.GetPriceResIcon(UIIcons.On(priceResIcon));
        }
        var c = item.GetCurrentCostType();
        adRoot?.SetActive(c is eCostType.AD or eCostType.Free);
        priceRoot?.SetActive(c is eCostType.Coin or eCostType.Gem || (int)c == 1);
        adIcon?.SetActive(c == eCostType.AD);
        countDownRoot?.SetActive(false);
        var interactable = true;
        // Only a video item bought before can be waiting. At 120 seconds after the last purchase
        // the countdown shows 180 seconds left, the video part is hidden and the button is off;
        // from 300 seconds on the card can be tapped again, without the video icon if the player
        // owns no-ads.
        if (c == eCostType.AD && item.HasBought())
        {
            if (SecondsSinceBought(item) < AdCDMins * 60)
            {
                countDownRoot?.SetActive(true);
                adCountDownTxt?.Owner.SetActive(true);
                if (adCountDownTxt is not null) StartCountDownAdRefreshTime(adCountDownTxt, item.GetLastBoughtTime());
                adRoot?.SetActive(false);
                interactable = false;
            }
            else
            {
                if (player.HasNoAds()) adIcon?.SetActive(false);
                adCountDownTxt?.Owner.SetActive(false);
            }
        }
        // No-ads can be bought once, so owning it turns the button off; combining with the earlier
        // value keeps an "off" set above.
        if (type == eShopItemType.NoAds) interactable = interactable && !player.HasNoAds();
        if (buyBtn is null) return;
        buyBtn.Interactable = interactable;
        if (_hooked) return;
        buyBtn.Clicked += OnClickBuy;
        _hooked = true;
    }

    void OnClickBuy()
    {
        if (itemModel is { } item) onClickBuyCb?.Invoke(item);
    }

    /// <summary>
    /// Gives the amount only for items with a single resource; several resources give an empty
    /// text. A hero chest with at most one value always reads "1". For coins the text depends on
    /// the player's coin income per minute as well as the item's number, so it can change between
    /// refreshes.
    /// </summary>
    static string ResNumText(ShopItemModel item, PlayerModel player)
    {
        var values = item.GetResNumStr();
        if (values.Length > 1) return "";
        var type = (eShopItemType)item.GetShopItemType();
        if (type == eShopItemType.HeroChest) return "1";
        if (values.Length != 1) return "";
        return type == eShopItemType.Coin
            ? StringUtils.GetNumStr(NumberUtils.Mutifloat(player.GetRewardCoinPerMin(), item.GetRes0Num()))
            : item.GetRes0Num().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Subtracting two DateTime values ignores their Kind, so the last purchase time must be in UTC
    /// like the current time here, or the wait would be off by the time zone.
    /// </summary>
    static double SecondsSinceBought(ShopItemModel item) =>
        (new DateTime(TimeUtils.NowUtcTick(), DateTimeKind.Utc) - item.GetLastBoughtTime()).TotalSeconds;

    public void RefreshLanguage()
    {
        if (itemModel is not { } item) return;
        if (productNameTxt is not null) productNameTxt.Text = item.GetProductName();
        if (productInfoTxt is not null) productInfoTxt.Text = item.GetProductInfo();
    }

    /// <summary>Counts the video's wait down each frame on the text, and refreshes the card when it is over.</summary>
    public void StartCountDownAdRefreshTime(UILabel text, DateTime lastBought)
    {
        // A refresh during the wait comes through here again; dropping the earlier listener first
        // keeps a single countdown per card.
        SupportBehavior.RemoveUpdateListener(refresh);
        // Declared before it is assigned so that the lambda can name itself when it unregisters.
        Action tick = null!;
        tick = () =>
        {
            // Worked out from the clock each time instead of adding up frame times, so a slow
            // frame or a pause does not stretch the wait. With 299 seconds gone, one is left; at
            // 300 the result is zero and the wait is over, the same limit Refresh uses.
            var remaining = AdCDMins * 60 - (new DateTime(TimeUtils.NowUtcTick(), DateTimeKind.Utc) - lastBought).TotalSeconds;
            if (remaining > 0)
            {
                if (!text.IsDestroyed) text.Text = TimeUtils.GetTimeStrExact((float)remaining, false);
                return;
            }
            // The listener is removed and the field cleared before Refresh, because Refresh may
            // start a new countdown and store it in that same field.
            SupportBehavior.RemoveUpdateListener(tick);
            refresh = static () => { };
            Refresh();
        };
        refresh = tick;
        SupportBehavior.AddUpdateListener(tick);
        // Runs once at once, so the label does not show its old text until the next update.
        tick();
    }

    /// <summary>
    /// Takes off the frame listener and the click handler, both of which would otherwise keep
    /// referring to a destroyed card.
    /// </summary>
    protected override void OnDestroyed()
    {
        SupportBehavior.RemoveUpdateListener(refresh);
        if (_hooked && buyBtn is not null) buyBtn.Clicked -= OnClickBuy;
        _hooked = false;
    }
}

/// <summary>
/// The Shop tab: the player's shop items in sections by show type, one card each, granted once
/// paid with gems, coins, a rewarded video, free once a UTC day, or at once on a tap.
/// </summary>
public class ShopPanel : UIObject
{
    public const string BuyGemPlacement = "ShopBuyGem";
    public const string BuyCardPlacement = "ShopBuyCard";

    public ShopPanelCom? m_panel;
    public readonly List<ShopPanelGroupCom> shopPanelGroups = [];

    /// <summary>
    /// Kept in fields so that DisposeEvts removes the same delegates InitEvts added; both redraw
    /// every section.
    /// </summary>
    readonly Action<object[]> _onBought, _onChangeLanguage;

    public ShopPanel()
    {
        _onBought = _ => Refresh();
        _onChangeLanguage = _ => Refresh();
    }

    public override bool CanKeyboardEsc() => false;

    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<ShopPanelCom>()
            ?? throw new InvalidOperationException("ShopPanel: the template \"UI/ShopPanel\" has no Ardenhold.ShopPanelCom.");
        // The section in the layout serves only as a template: it is hidden, and InitDatas
        // switches on each copy.
        m_panel.ShopItemGroup?.Owner.SetActive(false);
        InitDatas();
        InitEvts();
    }

    void InitDatas()
    {
        if (m_panel?.ShopItemGroup is not { } template || m_panel.Content is not { } content) return;
        // A list rather than a dictionary, so sections appear in the order their type is first
        // met. Items of type Gem, Coin, Gem give a Gem section with two cards, then a Coin section
        // with one.
        var groups = new List<(eShopUIShowType Type, List<ShopItemModel> Items)>();
        foreach (var item in PlayerModel.Loaded.GetAllShopItems())
        {
            var type = (eShopUIShowType)item.GetUIShowType();
            var group = groups.FindIndex(g => g.Type == type);
            if (group < 0) groups.Add((type, [item]));
            else groups[group].Items.Add(item);
        }
        foreach (var (type, items) in groups)
        {
            var copy = SceneObject.Copy(template.Owner, content);
            copy.SetActive(true);
            var section = copy.GetBehaviour<ShopPanelGroupCom>()!;
            section.Init(type, OnClickBuy);
            foreach (var item in items) section.AddItem(item);
            shopPanelGroups.Add(section);
        }
    }

    void InitEvts()
    {
        EvtDispatcher.AddListener(ShopItemModel.HasBoughtProductEvt, _onBought);
        EvtDispatcher.AddListener(Events.ChangeLanguage, _onChangeLanguage);
    }

    void DisposeEvts()
    {
        EvtDispatcher.RemoveListener(ShopItemModel.HasBoughtProductEvt, _onBought);
        EvtDispatcher.RemoveListener(Events.ChangeLanguage, _onChangeLanguage);
    }

    /// <summary>
    /// Updates the cards already there; it neither adds nor removes any, so an item that joins the
    /// player's list later has no card until the panel is built again.
    /// </summary>
    public void Refresh()
    {
        foreach (var section in shopPanelGroups) section.Refresh();
    }

    /// <summary>
    /// The grant sits in the callback because a video answers later than the tap; the player is
    /// looked up again at that moment.
    /// </summary>
    public void OnClickBuy(ShopItemModel item) => Cost(item, ok =>
    {
        if (ok) PlayerModel.Loaded.SuccessBuy(item);
    });

    /// <summary>Pays for the item by its cost now and calls back with whether it was paid; what cannot be paid takes nothing.</summary>
    public static void Cost(ShopItemModel item, Action<bool> result)
    {
        var player = PlayerModel.Loaded;
        // Every case shown here answers before Cost returns, except a video, whose answer comes
        // from the ad manager. A caller must not count on the result being there when Cost
        // returns.
        switch ((int)item.GetCurrentCostType())
        {
            case (int)eCostType.None:
                result(false);
                break;
            case 1:
            case (int)eCostType.Free:
                result(true);
                break;
            case (int)eCostType.Gem:
            {
                var price = item.GetCostNum();
                // A price equal to the balance is accepted: 100 gems pay for 100 and leave 0,
                // while 99 are refused and stay untouched. The cast below comes after this check,
                // so the price is no larger than the balance.
                if (price > player.GetGem())
                {
                    result(false);
                    break;
                }
                player.SetGem(player.GetGem() - (int)price);
                result(true);
                break;
            }
            case (int)eCostType.Coin:
            {
                // Coin balances are compared and reduced as BigInteger, so large sums neither
                // overflow nor lose digits; here too an exact balance is enough.
                var price = new BigInteger(item.GetCostNum());
                if (player.GetCoin() < price)
                {
                    result(false);
                    break;
                }
                player.SetCoin(player.GetCoin() - price);
                result(true);
                break;
            }
            case (int)eCostType.AD:
                // Gem items report one ad placement and all other kinds the second. The ad manager
                // gets the callback itself; without a manager the answer is false, so nothing is
                // granted.
                var placement = item.GetShopItemType() == (int)eShopItemType.Gem ? BuyGemPlacement : BuyCardPlacement;
                if (Mgr.AdMgr is { } ads) ads.ShowRewardAD(placement, result);
                else result(false);
                break;
        }
    }

    public override void Close()
    {
        // The listeners go first, so no purchase or language event can redraw sections of a closed
        // shop.
        DisposeEvts();
        base.Close();
    }
}
