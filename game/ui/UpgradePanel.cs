/*
 * Runs the menu's upgrade screen, where coins buy unit levels, food speed, castle strength and the
 * next chapter. Init finds the parts, subscribes to the model events, then builds a row per unit
 * and fills the food, castle and evolution sections. Purchases go one way: a click checks the
 * price, takes the coins and changes the model, and the screen is redrawn by the event handlers,
 * not by the click. The tab component reports its choice through a callback that shows one section
 * and hides the other. Evolving closes this panel before the new-age screen opens.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>The upgrade screen's parts, found when its object wakes.</summary>
public class UpgradePanelCom : Behaviour
{
    public SceneObject? RootLygp;
    /// <summary>
    /// The pattern of the unit rows; InitDatas hides it and copies it under the same parent.
    /// </summary>
    public SceneObject? UnitItemPrefab;
    public UILabel? FoodValueTxt;
    public LongPressButton? UpgradeFoodBtn;
    public UILabel? UpgradeFoodPriceTxt;
    public UIImage? FoodResIconImg;
    public UILabel? CastleValueTxt;
    public LongPressButton? UpgradeCastleBtn;
    public UILabel? UpgradeCastlePriceTxt;
    public UIImage? CastleResIconImg;
    public UpgradePanelSwitchBtnCom? UpgradePanelSwitchBtn;
    public UIImage? EvolutionRedPointImg;
    public SceneObject? UpgradeRoot;
    public SceneObject? EvolutionRoot;
    public ChapterItemCom? ChapterNowRoot;
    public ChapterItemCom? ChapterNextRoot;
    public UIButton? EvolutionBtn;
    public UILabel? EvolutionBtnTxt;
    public SceneObject? EvolutionCostRoot;
    public UILabel? EvolutionPriceTxt;
    public UILabel? EvolutionInfoTxt;

    public UIImage? AllAttributesImg;
    public UIImage? AllUnitsRootImg;
    public UIImage? UpgradesImg;
    public UIImage? ViewScrollImg;
    public UIImage? UnitItemImg;
    public UIImage? FoodIconImg;
    public UILabel? FoodTitleTxt;
    public UIImage? CastleIconImg;
    public UILabel? CastleTitleTxt;
    public UIButton? GoToNextCivilBtn;

    protected override void OnWake()
    {
        const string food = "Root/Upgrades/UpgradeFood/";
        const string castle = "Root/Upgrades/UpgradeCastle/";
        RootLygp = Owner.Find("Root/AllUnitsRoot/ViewScroll/Root");
        UnitItemPrefab = Owner.Find("Root/AllUnitsRoot/ViewScroll/Root/UnitItem");
        FoodValueTxt = Get<UILabel>(food + "FoodValueTxt");
        UpgradeFoodBtn = Get<LongPressButton>(food + "UpgradeFoodBtn");
        UpgradeFoodPriceTxt = Get<UILabel>(food + "UpgradeFoodBtn/BG/UpgradeFoodPriceTxt");
        FoodResIconImg = Get<UIImage>(food + "UpgradeFoodBtn/BG/FoodResIcon");
        CastleValueTxt = Get<UILabel>(castle + "CastleValueTxt");
        UpgradeCastleBtn = Get<LongPressButton>(castle + "UpgradeCastleBtn");
        UpgradeCastlePriceTxt = Get<UILabel>(castle + "UpgradeCastleBtn/BG/UpgradeCastlePriceTxt");
        CastleResIconImg = Get<UIImage>(castle + "UpgradeCastleBtn/BG/CastleResIcon");
        // The tabs lie outside both Root and EvolutionRoot, so they stay visible whichever of the
        // two is switched off.
        UpgradePanelSwitchBtn = Get<UpgradePanelSwitchBtnCom>("SwitchBtn");
        EvolutionRedPointImg = Get<UIImage>("SwitchBtn/EvolutionIcon/EvolutionRedPoint");
        UpgradeRoot = Owner.Find("Root");
        EvolutionRoot = Owner.Find("EvolutionRoot");
        ChapterNowRoot = Get<ChapterItemCom>("EvolutionRoot/Chapters/ChapterNowRoot");
        ChapterNextRoot = Get<ChapterItemCom>("EvolutionRoot/Chapters/ChapterNextRoot");
        EvolutionBtn = Get<UIButton>("EvolutionRoot/EvolutionBtn");
        EvolutionBtnTxt = Get<UILabel>("EvolutionRoot/EvolutionBtn/EvolutionBtnTxt");
        EvolutionCostRoot = Owner.Find("EvolutionRoot/EvolutionBtn/CostRoot");
        EvolutionPriceTxt = Get<UILabel>("EvolutionRoot/EvolutionBtn/CostRoot/EvolutionPriceTxt");
        EvolutionInfoTxt = Get<UILabel>("EvolutionRoot/EvolutionInfoTxt");

        AllAttributesImg = Get<UIImage>("Root/AllAttributes");
        AllUnitsRootImg = Get<UIImage>("Root/AllUnitsRoot");
        UpgradesImg = Get<UIImage>("Root/Upgrades");
        ViewScrollImg = Get<UIImage>("Root/AllUnitsRoot/ViewScroll");
        // Read from the field set above, so it must come after UnitItemPrefab.
        UnitItemImg = UnitItemPrefab?.GetBehaviour<UIImage>();
        FoodIconImg = Get<UIImage>(food + "FoodIcon");
        FoodTitleTxt = Get<UILabel>(food + "FoodTitleTxt");
        CastleIconImg = Get<UIImage>(castle + "CastleIcon");
        CastleTitleTxt = Get<UILabel>(castle + "CastleTitleTxt");
        GoToNextCivilBtn = Get<UIButton>("CivilizationRoot/GoToNextCivilBtn");
    }

    /// <summary>
    /// Gives null both when the path does not exist and when the object there lacks the behaviour,
    /// so users of these fields check before touching them.
    /// </summary>
    T? Get<T>(string path) where T : Behaviour => Owner.Find(path)?.GetBehaviour<T>();
}

/// <summary>One unit's row on the upgrade screen: icon, name, attack and hit points, level, and the unlock or upgrade price.</summary>
public class UpgradePanelUnitItemCom : Behaviour
{
    public UIImage? unitIcon;
    public UILabel? nameTxt;
    public UILabel? atkTxt;
    public UILabel? hpTxt;
    public UILabel? lvTxt;
    public UIImage? upgradeRequireResIcon;
    public UILabel? upgradeRequireResNumTxt;
    public UILabel? unlockCostTxt;
    public UIButton? unlockBtn;
    public UIButton? upgradeBtn;
    public SceneObject? lockGo;
    /// <summary>
    /// The unit on show; until SetModel gives one, Refresh and the clicks do nothing.
    /// </summary>
    public UnitModel? model;
    public Action<UnitModel>? onClickUpgradeCallback;
    public Action<UnitModel>? onClickUnlockCallback;

    protected override void OnWake()
    {
        if (upgradeBtn is not null) upgradeBtn.Clicked += OnClickUpgrade;
        if (unlockBtn is not null) unlockBtn.Clicked += OnClickUnlock;
    }

    protected override void OnDestroyed()
    {
        if (upgradeBtn is not null) upgradeBtn.Clicked -= OnClickUpgrade;
        if (unlockBtn is not null) unlockBtn.Clicked -= OnClickUnlock;
    }

    void OnClickUpgrade()
    {
        // The row only reports which unit was clicked. Checking the price and taking the coins is
        // left to the panel behind the callback.
        if (model is not null) onClickUpgradeCallback?.Invoke(model);
    }

    void OnClickUnlock()
    {
        if (model is not null) onClickUnlockCallback?.Invoke(model);
    }

    /// <summary>
    /// Stores the callbacks before drawing and can be called again to give the row another unit,
    /// since the click handlers read the fields at the time of the click.
    /// </summary>
    public void SetModel(UnitModel unit, Action<UnitModel>? onUpgrade, Action<UnitModel>? onUnlock)
    {
        model = unit;
        onClickUpgradeCallback = onUpgrade;
        onClickUnlockCallback = onUnlock;
        Refresh();
    }

    /// <summary>
    /// Redraws the whole row from the model and the player's coins. It keeps no state of its own,
    /// so it can be called after any change to either.
    /// </summary>
    public void Refresh()
    {
        if (model is not { } unit) return;
        var player = PlayerModel.Loaded;
        // The icon arrives through a callback. If the image has been destroyed by then, or no icon
        // was found, UIIcons.Show leaves things as they are.
        unit.GetUnitIcon(SetIcon);
        var lv = unit.GetLv();
        if (lv < unit.GetMaxLv())
        {
            // Levels count from 0 but are shown from 1: at level 0 the row reads "Lv.1" and asks
            // the price of level 1. On reaching the maximum it reads "MAX" and the button is
            // disabled.
            SetLv("Lv." + PlayerModel.Dec(lv + 1));
            var price = unit.GetUpgradeCost(lv + 1);
            SetRequireCoinTxt(price.ToString(CultureInfo.InvariantCulture));
            if (upgradeBtn is not null) upgradeBtn.Interactable = player.HasEnoughCoinMoreThan(price);
        }
        else
        {
            SetLv("MAX");
            SetRequireCoinTxt("/");
            if (upgradeBtn is not null) upgradeBtn.Interactable = false;
        }
        SetName(unit.GetL10nName());
        // A level below 0 has no figures of its own to show, so the row previews attack and hit
        // points at level 0.
        var shown = Math.Max(lv, 0);
        SetAtk(unit.GetAtk(shown));
        SetHp(unit.GetHp(shown));
        // Entry 0 of the upgrade costs is the price of unlocking; the levels after it start at
        // entry 1.
        SetUnlock(unit.IsUnlock(), unit.GetUpgradeCost(0));
    }

    public void SetLv(string text)
    {
        if (lvTxt is not null) lvTxt.Text = text;
    }

    public void SetRequireCoinTxt(string text)
    {
        if (upgradeRequireResNumTxt is not null) upgradeRequireResNumTxt.Text = text;
    }

    public void SetName(string text)
    {
        if (nameTxt is not null) nameTxt.Text = text;
    }

    public void SetAtk(BigInteger value)
    {
        if (atkTxt is not null) atkTxt.Text = StringUtils.GetNumStr(value);
    }

    public void SetHp(BigInteger value)
    {
        if (hpTxt is not null) hpTxt.Text = StringUtils.GetNumStr(value);
    }

    public void SetUnlock(bool unlocked, BigInteger price)
    {
        // The cost and the button are set even for an unlocked unit; only the lock object depends
        // on the flag.
        lockGo?.SetActive(!unlocked);
        if (unlockCostTxt is not null) unlockCostTxt.Text = StringUtils.GetNumStr(price);
        if (unlockBtn is not null) unlockBtn.Interactable = PlayerModel.Loaded.HasEnoughCoinMoreThan(price);
    }

    public void SetIcon(object? sprite) => UIIcons.Show(unitIcon, sprite);
}

/// <summary>The upgrade screen's two tabs, Upgrade and Evolution: the chosen one grows, takes its colour and is drawn on top.</summary>
public class UpgradePanelSwitchBtnCom : Behaviour
{
    public const float AnimSec = 0.3f;
    public const float SelectedScale = 1.2f;

    public UIImage? upgradeRoot;
    public UIImage? evolutionRoot;
    public Color selectColor = Color.White;
    public Color unselectColor = Color.White;
    public UIButton? upgradeBtn;
    public UIButton? evolutionBtn;
    public Action<bool>? onClickCallback;
    /// <summary>
    /// The tab to start on, read on the first frame; afterwards it holds the last one chosen.
    /// </summary>
    public bool isUpgrade = true;

    protected override void OnWake()
    {
        if (upgradeBtn is not null) upgradeBtn.Clicked += OnUpgradeTab;
        if (evolutionBtn is not null) evolutionBtn.Clicked += OnEvolutionTab;
    }

    /// <summary>
    /// Goes through the full switch, callback included, so the owner's sections are brought in line
    /// with the starting tab. For that the callback has to be set before the first frame, as the
    /// panel does in its Init.
    /// </summary>
    protected override void OnFirstFrame() => SetIsUpgrade(isUpgrade);

    protected override void OnDestroyed()
    {
        if (upgradeBtn is not null) upgradeBtn.Clicked -= OnUpgradeTab;
        if (evolutionBtn is not null) evolutionBtn.Clicked -= OnEvolutionTab;
        // The colour tween runs on the image and the scale tween on its rect, so both have to be
        // stopped, or they would go on working on destroyed objects.
        foreach (var image in new[] { upgradeRoot, evolutionRoot })
        {
            if (image is null) continue;
            Tween.KillTweensOf(image);
            Tween.KillTweensOf(UIRect.Of(image.Owner));
        }
    }

    void OnUpgradeTab() => SetIsUpgrade(true);

    void OnEvolutionTab() => SetIsUpgrade(false);

    public void SetCallback(Action<bool>? cb) => onClickCallback = cb;

    /// <summary>
    /// Grows one tab to 1.2 and returns the other to 1, then tells the owner. Choosing the tab that
    /// is already active runs it all again, so the callback must stand being called twice with the
    /// same value.
    /// </summary>
    public void SetIsUpgrade(bool upgrade)
    {
        isUpgrade = upgrade;
        var selected = upgrade ? upgradeRoot : evolutionRoot;
        var other = upgrade ? evolutionRoot : upgradeRoot;
        if (selected is not null)
        {
            UIRect.Of(selected.Owner).ScaleTo(new Vector2(SelectedScale), AnimSec);
            selected.ColorTo(selectColor, AnimSec);
            // Sibling order decides what is drawn over what: the last child is on top, so the
            // enlarged tab overlaps its neighbour.
            selected.Owner.SetAsLastSibling();
        }
        if (other is not null)
        {
            UIRect.Of(other.Owner).ScaleTo(Vector2.One, AnimSec);
            other.ColorTo(unselectColor, AnimSec);
            other.Owner.SetAsFirstSibling();
        }
        onClickCallback?.Invoke(upgrade);
    }
}

/// <summary>
/// The menu's Upgrade tab: unlock and level up the tech chapter's units, raise food production and
/// the castle (tap or hold), and, on the Evolution tab, move the age on to its next chapter for a
/// price, or for free once the battle that opens it is won.
/// </summary>
public class UpgradePanel : UIObject
{
    public UpgradePanelCom m_panel = null!;
    /// <summary>
    /// Rows by unit, so that an upgrade event can redraw just the row it concerns.
    /// </summary>
    public readonly Dictionary<UnitModel, UpgradePanelUnitItemCom> upgradeItemDic = [];
    /// <summary>
    /// The price last put on the food button, which is also the amount OnUpgradeFood takes.
    /// InitFoodData has to run after a level change to keep it current; at the maximum level it is
    /// no longer updated.
    /// </summary>
    public BigInteger upgradeFoodCost;
    /// <summary>
    /// Works like the food cost, with InitCastleData setting it and OnUpgradeCastle spending it.
    /// </summary>
    public BigInteger upgradeCastleCost;

    /// <summary>
    /// Looked up on each use, so the methods work on the player loaded at that moment and still can
    /// after the panel has closed.
    /// </summary>
    static PlayerModel Player => PlayerModel.Loaded;

    public override bool CanKeyboardEsc() => false;

    public override void Init()
    {
        m_panel = m_go.GetBehaviour<UpgradePanelCom>()
            ?? throw new InvalidOperationException("UpgradePanel: the template \"UI/UpgradePanel\" has no Ardenhold.UpgradePanelCom.");
        InitEvts();
        InitDatas();
    }

    public override void Close()
    {
        DisposeEvts();
        base.Close();
    }

    public void InitEvts()
    {
        EvtDispatcher.AddListener(UnitModel.OnUnitUpgradeEvt, OnUnitUpgrade);
        EvtDispatcher.AddListener(ChapterModel.OnFoodLvChangeEvt, OnFoodLvChange);
        EvtDispatcher.AddListener(CivilizationModel.OnCastleLvChangeEvt, OnCastleLvChange);
        EvtDispatcher.AddListener(Events.ChangeLanguage, OnChangeLanguage);
        EvtDispatcher.AddListener(PlayerModel.OnCoinChangeEvt, OnCoinChange);
        m_panel.UpgradeFoodBtn?.AddOnLongPressListener(OnUpgradeFood);
        m_panel.UpgradeCastleBtn?.AddOnLongPressListener(OnUpgradeCastle);
        if (m_panel.EvolutionBtn is { } evo) evo.Clicked += OnClickEvolution;
        // Set during Init, ahead of the tab component's first frame, whose opening call then
        // reaches OnClickSwitch.
        m_panel.UpgradePanelSwitchBtn?.SetCallback(OnClickSwitch);
    }

    public void DisposeEvts()
    {
        EvtDispatcher.RemoveListener(UnitModel.OnUnitUpgradeEvt, OnUnitUpgrade);
        EvtDispatcher.RemoveListener(ChapterModel.OnFoodLvChangeEvt, OnFoodLvChange);
        EvtDispatcher.RemoveListener(CivilizationModel.OnCastleLvChangeEvt, OnCastleLvChange);
        EvtDispatcher.RemoveListener(Events.ChangeLanguage, OnChangeLanguage);
        EvtDispatcher.RemoveListener(PlayerModel.OnCoinChangeEvt, OnCoinChange);
        // Cuts the tabs loose, so a late switch no longer reaches the closed panel.
        m_panel.UpgradePanelSwitchBtn?.SetCallback(null);
        if (m_panel.EvolutionBtn is { } evo) evo.Clicked -= OnClickEvolution;
    }

    public void InitDatas()
    {
        if (m_panel.UnitItemPrefab is { } template && template.Parent is { } parent)
        {
            // Only the pattern of the rows.
            template.SetActive(false);
            foreach (var unit in Player.GetAllUnitModelsByCurrentChapterTech())
            {
                var copy = SceneObject.Copy(template, parent);
                // The pattern was switched off before copying, so the copies start switched off
                // too.
                copy.SetActive(true);
                var row = copy.GetBehaviour<UpgradePanelUnitItemCom>()
                    ?? throw new InvalidOperationException("UpgradePanel: the row \"Root/AllUnitsRoot/ViewScroll/Root/UnitItem\" has no Ardenhold.UpgradePanelUnitItemCom.");
                row.SetModel(unit, OnClickUpgrade, OnClickUnlock);
                upgradeItemDic[unit] = row;
            }
        }
        InitFoodData();
        InitCastleData();
        InitEvoluationData();
        InitEvoluationRedPoint();
    }

    void RefreshRows()
    {
        foreach (var row in upgradeItemDic.Values) row.Refresh();
    }

    public void OnUnitUpgrade(object[] args)
    {
        // Ignores an event without a unit, or about a unit that has no row here, such as one from
        // another chapter.
        if (args.Length > 0 && args[0] is UnitModel unit && upgradeItemDic.TryGetValue(unit, out var row)) row.Refresh();
    }

    public void OnFoodLvChange(object[] args) => InitFoodData();

    public void OnCastleLvChange(object[] args) => InitCastleData();

    /// <summary>
    /// The rows hold translated unit names as plain text, so they have to be written again.
    /// </summary>
    public void OnChangeLanguage(object[] args) => RefreshRows();

    /// <summary>
    /// What can be afforded depends on the coins, so the food and castle buttons and the unit rows
    /// are all worked out again. The evolution button is not among them; it checks the coins when
    /// clicked.
    /// </summary>
    public void OnCoinChange(object[] args)
    {
        InitFoodData();
        InitCastleData();
        RefreshRows();
    }

    /// <summary>
    /// Having exactly the price is enough.
    /// </summary>
    public bool HasEnoughMoneyFor(BigInteger price) => Player.GetCoin() >= price;

    /// <summary>
    /// Shows the food speed and either the next price or "Max". It also stores the price that the
    /// button will charge, so the amount shown and the amount taken are the same number.
    /// </summary>
    public void InitFoodData()
    {
        if (m_panel.FoodValueTxt is { } value) value.Text = Player.GetNormalFoodProduceSpeed().ToString(CultureInfo.InvariantCulture) + "/S";
        if (Player.CanUpgradeFood())
        {
            upgradeFoodCost = Player.GetCurrentFoodUpgradeCost();
            if (m_panel.UpgradeFoodPriceTxt is { } price) price.Text = StringUtils.GetNumStr(upgradeFoodCost);
            if (m_panel.UpgradeFoodBtn is { } btn) btn.Interactable = HasEnoughMoneyFor(upgradeFoodCost);
        }
        else
        {
            // At the top level there is no price, so the coin icon beside it is hidden and the
            // button is disabled.
            m_panel.FoodResIconImg?.Owner.SetActive(false);
            if (m_panel.UpgradeFoodPriceTxt is { } price) price.Text = "Max";
            if (m_panel.UpgradeFoodBtn is { } btn) btn.Interactable = false;
        }
    }

    /// <summary>
    /// Follows the same steps as InitFoodData, with the castle's hit points in short form.
    /// </summary>
    public void InitCastleData()
    {
        if (m_panel.CastleValueTxt is { } value) value.Text = StringUtils.GetNumStr(Player.GetNormalCivilCastleHP());
        if (Player.CanUpgradeCastle())
        {
            upgradeCastleCost = Player.GetCurrentCastleUpgradeCost();
            if (m_panel.UpgradeCastlePriceTxt is { } price) price.Text = StringUtils.GetNumStr(upgradeCastleCost);
            if (m_panel.UpgradeCastleBtn is { } btn) btn.Interactable = HasEnoughMoneyFor(upgradeCastleCost);
        }
        else
        {
            m_panel.CastleResIconImg?.Owner.SetActive(false);
            if (m_panel.UpgradeCastlePriceTxt is { } price) price.Text = "Max";
            if (m_panel.UpgradeCastleBtn is { } btn) btn.Interactable = false;
        }
    }

    public void InitEvoluationData()
    {
        var tech = Player.GetNormalModeTechChapter();
        // Without a current chapter nothing can be filled in, so the evolution tab stays as it is
        // and the error is logged.
        if (tech is null)
        {
            Log.Error("No current chapter!");
            return;
        }
        m_panel.ChapterNowRoot?.SetData(tech);
        // True when the step to the next chapter is already earned and costs nothing. The price is
        // then set to "0" and its row hidden, which leaves the caption alone on the button.
        var waiting = Player.IsCurrentNormalModeChapterWaitingToPushTech();
        var next = Player.GetNormalModeNextTechChapter();
        // The next chapter may be null here; the card is given that value too, and the branch
        // below decides what the button says.
        m_panel.ChapterNextRoot?.SetData(next);
        if (next is not null)
        {
            if (m_panel.EvolutionPriceTxt is { } price)
                price.Text = waiting ? "0" : StringUtils.GetNumStr(Player.GetCurrentCivilEvolutionCost());
            m_panel.EvolutionCostRoot?.SetActive(!waiting);
            PlaceEvolutionCaption(!waiting);
            if (m_panel.EvolutionBtnTxt is { } caption) caption.Text = R.Strings.UpgradePanel_Evolution();
            if (m_panel.EvolutionInfoTxt is { } info) info.Text = R.Strings.UpgradePanel_OrWinBattle();
        }
        else
        {
            // With no further chapter to move to, the price and the hint are hidden, the button is
            // disabled, and its caption says that a battle must be won to reach the next timeline.
            m_panel.EvolutionCostRoot?.SetActive(false);
            PlaceEvolutionCaption(false);
            if (m_panel.EvolutionBtn is { } btn) btn.Interactable = false;
            if (m_panel.EvolutionBtnTxt is { } caption) caption.Text = R.Strings.UpgradePanel_WinBattleToNextTimeline();
            m_panel.EvolutionInfoTxt?.Owner.SetActive(false);
        }
    }

    /// <summary>
    /// The caption's height as the template has it, remembered on first use because centring
    /// overwrites it.
    /// </summary>
    float? _captionTop;

    // The caption sits over the price; with no price shown it takes the middle of the button.
    void PlaceEvolutionCaption(bool overPrice)
    {
        if (m_panel.EvolutionBtnTxt is not { } caption || m_panel.EvolutionBtn is not { } btn) return;
        var top = _captionTop ??= caption.Rect.AnchoredPosition.Y;
        // Assumes a caption hung from the button's top edge, where a negative y goes down. With a
        // button 120 high and a caption 40 high, y = -(120 - 40) / 2 = -40, which leaves 40 above
        // and 40 below.
        var y = overPrice ? top : -(UIRect.Of(btn.Owner).Size.Y - caption.Rect.Size.Y) / 2;
        caption.Rect.AnchoredPosition = new Vector2(caption.Rect.AnchoredPosition.X, y);
    }

    /// <summary>
    /// The dot marks a step that is waiting to be taken; with no current civilization it is hidden.
    /// </summary>
    public void InitEvoluationRedPoint() =>
        ShowEvoButtonRedPoint(Player.GetNormalModeCivilization() is { } civ && civ.IsWaitingToPushTech());

    public void ShowEvoButtonRedPoint(bool show) => m_panel.EvolutionRedPointImg?.Owner.SetActive(show);

    /// <summary>
    /// Unlocking and upgrading share one path, which tells them apart by asking the unit.
    /// </summary>
    public void OnClickUnlock(UnitModel unit) => OnClickUpgrade(unit);

    public void OnClickUpgrade(UnitModel? unit)
    {
        if (unit is null) return;
        // Read once, before the coins or the level change. For a locked unit at level -1 this is
        // entry 0, -1 + 1, the unlock price shown on its row; at level 0 it is the price of level
        // 1.
        var price = unit.GetUpgradeCost(unit.GetLv() + 1);
        if (price > Player.GetCoin()) return;
        // The coins go first, then the unit changes. The price sits in a local, so a redraw set
        // off by the coin change cannot alter what was charged.
        Player.SetCoin(Player.GetCoin() - price);
        if (unit.IsUnlock())
        {
            unit.SetLv(unit.GetLv() + 1);
            PlayerModel.TriggerAnalytics(UpgradeEvents.UpgradeUnit + "_" + PlayerModel.Dec(unit.GetId()));
        }
        else
        {
            unit.Unlock(true);
            PlayerModel.TriggerAnalytics(UpgradeEvents.UnlockUnit + "_" + PlayerModel.Dec(unit.GetId()));
        }
    }

    public void OnUpgradeFood()
    {
        // Checks the coins and the level cap itself and does not rely on the button being
        // disabled, because the stored price says nothing about whether another level exists.
        if (Player.GetCoin() < upgradeFoodCost || !Player.CanUpgradeFood()) return;
        Player.SetCoin(Player.GetCoin() - upgradeFoodCost);
        Player.SetCurrentFoodLv(Player.GeturrentFoodLv() + 1);
    }

    public void OnUpgradeCastle()
    {
        // The same double check as for food, against the stored castle price.
        if (Player.GetCoin() < upgradeCastleCost || !Player.CanUpgradeCastle()) return;
        Player.SetCoin(Player.GetCoin() - upgradeCastleCost);
        Player.SetCurrentCastleLv(Player.GetCurrentCastleLv() + 1);
    }

    public void OnClickEvolution()
    {
        // Asked before any coins move, since the answer decides both whether to charge and how the
        // chapter is pushed.
        var waiting = Player.IsCurrentNormalModeChapterWaitingToPushTech();
        if (!waiting)
        {
            var price = Player.GetCurrentCivilEvolutionCost();
            // The button stays enabled when coins are short, so this is where an evolution that
            // cannot be paid for stops.
            if (Player.GetCoin() < price) return;
            Player.SetCoin(Player.GetCoin() - price);
        }
        // A paid step is forced; an earned one is not, as the chapter is already waiting for it.
        PushTechChapterToTheNext(!waiting);
    }

    public void PushTechChapterToTheNext(bool force)
    {
        // This panel goes first, since what it shows belongs to the chapter being left. The steps
        // below need only the player data and the static helpers, so they still work after the
        // close.
        Mgr.UiMgr?.Close<UpgradePanel>();
        var (civ, tech) = Player.PushTechChapterToTheNext(force);
        // The push can come back without an age or a chapter; then there is nothing to present and
        // the tutorial is not told.
        if (civ is null || tech is null) return;
        GameTutorialMgr.OnEvolvedByHand();
        // The callback runs when the new-age screen closes, so the return to the menu waits until
        // the player has confirmed.
        UnlockNewAgePanel.Show(civ, tech, () => MenuFlow.BackToMenu(null));
    }

    public void OnClickSwitch(bool isUpgrade)
    {
        // Both sections are set on each call, so exactly one of them is active whatever the state
        // was before.
        m_panel.UpgradeRoot?.SetActive(isUpgrade);
        m_panel.EvolutionRoot?.SetActive(!isUpgrade);
    }

    /// <summary>The food upgrade button, which the tutorial points at.</summary>
    public SceneObject? GetUpgradeBtnTrans() => m_panel.UpgradeFoodBtn?.Owner;

    /// <summary>
    /// This is the tab that opens the evolution section, whereas GetEvoBtnTrans gives the button
    /// inside it that performs the evolution.
    /// </summary>
    public SceneObject? GetEvoBtnImageTrans() => m_panel.UpgradePanelSwitchBtn?.evolutionBtn?.Owner;

    public SceneObject? GetEvoBtnTrans() => m_panel.EvolutionBtn?.Owner;

    public SceneObject? GetEvoRoot() => m_panel.EvolutionRoot;
}
