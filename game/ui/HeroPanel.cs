/*
 * Runs the hero screen: a sorted grid of hero cards, the total bonus factors, the battle hero's
 * skill box and the buying of cards. HeroPanel copies one hidden card per hero and hands each copy
 * its tap callbacks. Upgrades and unlocks reported by events are only queued; AfterBuyHeros, the
 * closing callback of the card and detail screens, plays them on the cards. Choosing a battle hero
 * is a temporary state of the same grid, begun by OnClickSelectHero and ended by OnSelectHero or
 * by AfterBuyHeros.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>The hero screen's parts, found by path when its object wakes.</summary>
public class HeroPanelCom : Behaviour
{
    public HeroPanelItemCom? HeroItemPrefab;
    public UILabel? AtkPlusTxt;
    public UILabel? HPPlusTxt;
    public HeroPanelSkillSelectCom? HeroSelectSkillRoot;
    public SceneObject? HeroSelectMask;
    public UIButton? BuyOneBtn;
    public UIButton? BuyTenBtn;
    public UIButton? InfoBtn;
    public SceneObject? InfoContainerImg;
    public UILabel? InfoTxt;
    public UIImage? BGImg;
    public UILabel? TitleTxt;
    public UIImage? GridRootImg;
    public UIImage? ViewScrollImg;
    public UIButton? SelectHeroBtn;
    public UILabel? OneCardPriceTxt;
    public UILabel? TenCardPriceTxt;

    /// <summary>
    /// Parts missing from the template stay null. The card pattern is found as a component in the
    /// grid itself, and the panel copies its owner beside it.
    /// </summary>
    protected override void OnWake()
    {
        HeroItemPrefab = Owner.Find("Root/HeroGridRoots/GridRoot/ViewScroll/GridRoot/HeroItem")?.GetBehaviour<HeroPanelItemCom>();
        AtkPlusTxt = Owner.Find("Root/PlusRoot/Atk/AtkPlusTxt")?.GetBehaviour<UILabel>();
        HPPlusTxt = Owner.Find("Root/PlusRoot/HP/HPPlusTxt")?.GetBehaviour<UILabel>();
        HeroSelectSkillRoot = Owner.Find("Root/HeroSelectRoot")?.GetBehaviour<HeroPanelSkillSelectCom>();
        HeroSelectMask = Owner.Find("Root/Mask");
        BuyOneBtn = Owner.Find("Root/BuyRoot/BuyOneBtn")?.GetBehaviour<UIButton>();
        BuyTenBtn = Owner.Find("Root/BuyRoot/BuyTenBtn")?.GetBehaviour<UIButton>();
        InfoBtn = Owner.Find("Root/HeroGridRoots/InfoBtn")?.GetBehaviour<UIButton>();
        InfoContainerImg = Owner.Find("Root/HeroGridRoots/InfoContainer");
        InfoTxt = Owner.Find("Root/HeroGridRoots/InfoContainer/InfoTxt")?.GetBehaviour<UILabel>();
        BGImg = Owner.Find("Root/BG")?.GetBehaviour<UIImage>();
        TitleTxt = Owner.Find("Root/TitleTxt")?.GetBehaviour<UILabel>();
        GridRootImg = Owner.Find("Root/HeroGridRoots/GridRoot")?.GetBehaviour<UIImage>();
        ViewScrollImg = Owner.Find("Root/HeroGridRoots/GridRoot/ViewScroll")?.GetBehaviour<UIImage>();
        SelectHeroBtn = Owner.Find("Root/HeroSelectRoot/SelectHeroBtn")?.GetBehaviour<UIButton>();
        OneCardPriceTxt = Owner.Find("Root/BuyRoot/BuyOneBtn/PriceRoot/OneCardPriceTxt")?.GetBehaviour<UILabel>();
        TenCardPriceTxt = Owner.Find("Root/BuyRoot/BuyTenBtn/PriceRoot/TenCardPriceTxt")?.GetBehaviour<UILabel>();
    }
}

/// <summary>One hero's card on the hero screen: quality, picture, name, level and pieces, the ready badges, the skill strip.</summary>
public class HeroPanelItemCom : Behaviour
{
    /// <summary>
    /// Size at the far end of the pulse, 5 percent above normal.
    /// </summary>
    public const float PulseScale = 1.05f;
    static readonly Color Green = new(0, 1, 0, 1);
    // A locked card's name sits on its dark veil, so it is drawn light there.
    static readonly Color NameOnVeil = new(1f, 0.953f, 0.839f, 1f);
    /// <summary>
    /// The name's colour from the template, remembered before the first change so that it can be
    /// put back.
    /// </summary>
    Color? _nameOnCard;

    public SceneObject? commonBG;
    public SceneObject? rareBG;
    public SceneObject? epicBG;
    public UILabel? nameTxt;
    public UILabel? lvTxt;
    public UILabel? progressTxt;
    public UGUIProgressBarCom? progressBar;
    public UIImage? icon;
    public SceneObject? upgradeBG;
    public SceneObject? unlockBG;
    public UIButton? upgradeBtn;
    public UIButton? selectBtn;
    public SceneObject? mask;
    public UIImage? skillIcon;
    public UIImage? skillBG;
    public SceneObject? skillRoot;
    public UILabel? skillLvTxt;
    public UILabel? skillNameTxt;
    /// <summary>
    /// The hero screen passes in the call that opens the detail, so a tap on this button does not
    /// itself raise the level.
    /// </summary>
    public Action<HeroModel>? onClickUpgradeHeroCallback;
    public Action<HeroModel>? onClickSelectHeroCallback;
    public HeroModel? currentHeroModel;

    /// <summary>
    /// Lets SetHeroModel run again for another hero without hooking the buttons twice, which would
    /// make one tap count double.
    /// </summary>
    bool _hooked;

    public HeroModel? GetHeroModel() => currentHeroModel;

    /// <summary>
    /// Fills the whole card and hooks its buttons the first time. The model is stored first because
    /// RefreshLanguage and SetLv read it from the field.
    /// </summary>
    public void SetHeroModel(HeroModel hero, Action<HeroModel>? onUpgrade, Action<HeroModel>? onSelect)
    {
        currentHeroModel = hero;
        onClickUpgradeHeroCallback = onUpgrade;
        onClickSelectHeroCallback = onSelect;
        RefreshLanguage();
        SetLv(hero.GetLv(), true);
        var quality = (eQuality)hero.GetQuality();
        // The three backgrounds exclude each other: the one that matches the quality is on and the
        // others are off.
        commonBG?.SetActive(quality == eQuality.Common);
        rareBG?.SetActive(quality == eQuality.Rare);
        epicBG?.SetActive(quality == eQuality.Epic);
        mask?.SetActive(!hero.IsUnlock());
        if (nameTxt is not null)
        {
            // Taken only while still empty. Reading it again on a later call could pick up the
            // light veil colour and keep that as the normal one.
            _nameOnCard ??= nameTxt.Color;
            nameTxt.Color = hero.IsUnlock() ? _nameOnCard.Value : NameOnVeil;
        }
        hero.GetIcon(UIIcons.On(icon));
        // The skill strip is filled here but stays hidden; ShowHasSkill brings it out while a
        // battle hero is being chosen.
        skillRoot?.SetActive(false);
        if (hero.GetSkill() is { } skill)
        {
            skill.GetIcon(UIIcons.On(skillIcon));
            if (skillNameTxt is not null) skillNameTxt.Text = skill.GetName();
            if (skillBG is not null) skillBG.Color = QualityUtils.GetColorByQuality(quality);
        }
        if (_hooked) return;
        _hooked = true;
        if (upgradeBtn is not null) upgradeBtn.Clicked += OnClickUpgrade;
        if (selectBtn is not null) selectBtn.Clicked += OnClickSelect;
    }

    // A locked hero's card takes no taps.
    void OnClickUpgrade()
    {
        if (currentHeroModel is { } h && h.IsUnlock()) onClickUpgradeHeroCallback?.Invoke(h);
    }

    void OnClickSelect()
    {
        if (currentHeroModel is { } h && h.IsUnlock()) onClickSelectHeroCallback?.Invoke(h);
    }

    /// <summary>
    /// Rewrites only the translated texts. The level needs nothing, as its "Lv." is the same in
    /// every language.
    /// </summary>
    public void RefreshLanguage()
    {
        if (currentHeroModel is not { } hero) return;
        if (nameTxt is not null) nameTxt.Text = GameServices.GetStr(hero.GetName());
        if (skillNameTxt is not null && hero.GetSkill() is { } skill) skillNameTxt.Text = skill.GetName();
    }

    static string LvText(int lv) => "Lv." + lv.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the level, at once or with a shake and a green flash; then the badges and the pieces.</summary>
    public void SetLv(int lv, bool immediate)
    {
        if (lvTxt is not null)
        {
            if (immediate)
            {
                lvTxt.Text = LvText(lv);
                if (skillLvTxt is not null) skillLvTxt.Text = lvTxt.Text;
            }
            else
            {
                var label = lvTxt;
                // An earlier flash or shake may still be running. Both are stopped, and the scale
                // goes back to 1 because a shake cut short can leave it anywhere.
                Tween.KillTweensOf(label);
                Tween.KillTweensOf(label.Rect);
                label.Rect.Scale = Vector2.One;
                label.Rect.ShakeScale(0.15f, new Vector3(0.5f, 0.5f, 0));
                label.Color = Color.White;
                // Two legs of 0.25 seconds, white to green and back. The old level stays until the
                // turn, so the number changes while the label is green; the end writes it once
                // more and only then updates the skill strip.
                label.ColorTo(Green, 0.25f).SetLoops(2, LoopKind.Yoyo)
                    .OnLoop(() => label.Text = LvText(lv))
                    .OnComplete(() =>
                    {
                        label.Color = Color.White;
                        label.Text = LvText(lv);
                        if (skillLvTxt is not null) skillLvTxt.Text = label.Text;
                    });
            }
        }
        if (currentHeroModel is not { } hero) return;
        // Both badges need enough for the next step, and the level picks one: at level 0 the hero
        // can be unlocked, above 0 upgraded. They are never on together.
        upgradeBG?.SetActive(hero.CanUpgrade() && hero.GetLv() > 0);
        unlockBG?.SetActive(hero.CanUpgrade() && hero.GetLv() == 0);
        var need = hero.GetMaxPieceNumByCurrentLv();
        // Pieces over need gives the fill: 5 pieces of 20 fill a quarter and read 5/20.
        progressBar?.SetProgress(hero.GetPieceNum() / (float)need, eUGUIProgressBarAnimType.Immediately,
            hero.GetPieceNum().ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Choosing the battle hero: only heroes with a skill show, and the unlocked ones pulse.</summary>
    public void ShowHasSkill()
    {
        // Cards of heroes without a skill disappear altogether. A locked hero with a skill stays
        // in the grid, but still and under its veil, and OnClickSelect ignores its taps.
        if (currentHeroModel is not { } hero) return;
        var hasSkill = hero.GetSkill() is not null;
        Owner.SetActive(hasSkill);
        selectBtn?.Owner.SetActive(hasSkill);
        if (!hero.IsUnlock()) return;
        mask?.SetActive(!hasSkill);
        if (!hasSkill) return;
        var rect = UIRect.Of(Owner);
        // Any earlier pulse is stopped and the size reset, so that choosing twice in a row does
        // not stack tweens or start from a swollen card.
        Tween.KillTweensOf(rect);
        rect.Scale = Vector2.One;
        // One second up and one second down with no end; StopShowHasSkill is what stops it.
        rect.ScaleTo(new Vector2(PulseScale, PulseScale), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo);
        skillRoot?.SetActive(true);
    }

    /// <summary>
    /// Undoes ShowHasSkill for every kind of card: hidden ones come back, and the skill strip and
    /// select button go away. It also serves as the normal state after building, and does no harm
    /// to a card that was never in the choosing state.
    /// </summary>
    public void StopShowHasSkill()
    {
        Owner.SetActive(true);
        skillRoot?.SetActive(false);
        selectBtn?.Owner.SetActive(false);
        if (currentHeroModel is not { } hero || !hero.IsUnlock()) return;
        // This also lifts the veil from a hero unlocked since the card was filled.
        mask?.SetActive(false);
        var rect = UIRect.Of(Owner);
        // The pulse loops without end, so it has to be killed, and the scale set by hand because
        // it can stop at any size up to 1.05.
        Tween.KillTweensOf(rect);
        rect.Scale = Vector2.One;
    }

    protected override void OnDestroyed()
    {
        // A card that never got a hero has no hooks to remove.
        if (!_hooked) return;
        if (upgradeBtn is not null) upgradeBtn.Clicked -= OnClickUpgrade;
        if (selectBtn is not null) selectBtn.Clicked -= OnClickSelect;
        _hooked = false;
    }
}

/// <summary>The hero screen's skill box: the chosen hero's skill, or the call to choose one.</summary>
public class HeroPanelSkillSelectCom : Behaviour
{
    public UIImage? skillIcon;
    public UILabel? skillNameTxt;
    public UILabel? skillDescriptionTxt;
    public UIButton? selectSkillBtn;
    public SceneObject? readyToSelectRoot;
    public SceneObject? alreadyHasHeroRoot;
    public SkillModel? skillModel;
    /// <summary>
    /// Set by the hero screen when it hooks its events and cleared when it closes; with none set a
    /// tap does nothing.
    /// </summary>
    public Action? onClickSelectSkill;

    protected override void OnWake()
    {
        if (selectSkillBtn is not null) selectSkillBtn.Clicked += SetOnSelectHero;
    }

    protected override void OnDestroyed()
    {
        if (selectSkillBtn is not null) selectSkillBtn.Clicked -= SetOnSelectHero;
    }

    /// <summary>
    /// Fills in the skill only. Which of the two halves of the box shows is up to
    /// SetReadyToSelectHero.
    /// </summary>
    public void OnSelectSkill(SkillModel skill)
    {
        skillModel = skill;
        skill.GetIcon(UIIcons.On(skillIcon));
        if (skillNameTxt is not null) skillNameTxt.Text = skill.GetName();
        if (skillDescriptionTxt is not null) skillDescriptionTxt.Text = skill.GetDescription();
    }

    /// <summary>
    /// Swaps the two halves: the call to choose when ready, the chosen hero's skill otherwise.
    /// </summary>
    public void SetReadyToSelectHero(bool ready)
    {
        readyToSelectRoot?.SetActive(ready);
        alreadyHasHeroRoot?.SetActive(!ready);
    }

    public void SetOnSelectHero() => onClickSelectSkill?.Invoke();
}

/// <summary>
/// The Hero tab: every hero as a card (unlocked first, then by quality), the heroes' total attack
/// and hit-point factors, the battle hero's skill and the way to choose another, the drop rates,
/// and buying one card for 100 gems or ten for 900. The card and detail screens it opens add pieces
/// and levels; the cards show the change once those screens close.
/// </summary>
public class HeroPanel : UIObject
{
    public const int BuyOnePrice = 100;
    /// <summary>
    /// Ten cards cost 900 instead of 1000, so one in ten is free.
    /// </summary>
    public const int BuyTenPrice = 900;
    public const float PlusAnimSec = 1f;
    static readonly Color Green = new(0, 1, 0, 1);

    public HeroPanelCom? m_panel;
    public readonly List<HeroPanelItemCom> heroItems = [];
    /// <summary>
    /// The factor last shown. The -1 means none yet, which makes SetPlusTxt write the first value
    /// at once instead of counting up to it.
    /// </summary>
    public float originAtkPlus = -1;
    public float originHPPlus = -1;
    /// <summary>
    /// Heroes changed while another screen was open; RefreshUpgrades plays them and empties the
    /// list.
    /// </summary>
    public readonly List<HeroModel> waitToPlayUpgradeAnimsHeros = [];

    readonly Action<object[]> _onHeroUpgrade, _onHeroUnlock, _onLanguageChange;
    /// <summary>
    /// One delegate for both screens this panel opens, and the one Close compares with to recognise
    /// its own callback.
    /// </summary>
    readonly Action _afterBuyHeros;

    public HeroPanel()
    {
        _onHeroUpgrade = OnHeroUpgrade;
        _onHeroUnlock = OnHeroUnlock;
        _onLanguageChange = OnLanguageChange;
        _afterBuyHeros = AfterBuyHeros;
    }

    static PlayerModel Player => PlayerModel.Loaded;

    public override bool CanKeyboardEsc() => false;

    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<HeroPanelCom>()
            ?? throw new InvalidOperationException("HeroPanel: the template \"UI/HeroPanel\" has no Ardenhold.HeroPanelCom.");
        // Its template row stays out of sight; the cards are copies of it.
        m_panel.HeroItemPrefab?.Owner.SetActive(false);
        // The cards are built before the events are hooked, so no event can reach a half-built
        // grid.
        InitDatas();
        InitEvt();
    }

    /// <summary>
    /// Builds the grid from the player's heroes and brings every other part up to date. Cards from
    /// an earlier run are destroyed first. Sorting and the normal state work on heroItems, so both
    /// come after the cards are made.
    /// </summary>
    void InitDatas()
    {
        for (var i = heroItems.Count - 1; i >= 0; i--)
            if (heroItems[i] is { IsDestroyed: false } item) item.Owner.Destroy();
        heroItems.Clear();
        foreach (var hero in Player.heros) AddHero(hero);
        RefreshHeroPlusValues();
        RefreshHeroSkillRoot();
        SetAllHeroItemNormalStatus();
        RefreshItemsByQuality();
        ShowHeroSelectMask(false);
        InitDropRate();
    }

    void InitEvt()
    {
        EvtDispatcher.AddListener(HeroModel.OnHeroUpgradeEvt, _onHeroUpgrade);
        EvtDispatcher.AddListener(HeroModel.OnHeroUnlockEvt, _onHeroUnlock);
        EvtDispatcher.AddListener(Events.ChangeLanguage, _onLanguageChange);
        var p = m_panel!;
        if (p.HeroSelectSkillRoot is { } box) box.onClickSelectSkill = OnClickSelectHero;
        if (p.BuyOneBtn is { } one) one.Clicked += OnClickBuyOne;
        if (p.BuyTenBtn is { } ten) ten.Clicked += OnClickBuyTen;
        if (p.InfoBtn is { } info) info.Clicked += OnClickInfo;
    }

    /// <summary>
    /// Mirrors InitEvt. The dispatcher's listeners go first, before the check for m_panel, so they
    /// are removed even when the template was never found.
    /// </summary>
    void DisposeEvt()
    {
        EvtDispatcher.RemoveListener(HeroModel.OnHeroUpgradeEvt, _onHeroUpgrade);
        EvtDispatcher.RemoveListener(HeroModel.OnHeroUnlockEvt, _onHeroUnlock);
        EvtDispatcher.RemoveListener(Events.ChangeLanguage, _onLanguageChange);
        if (m_panel is not { } p) return;
        if (p.HeroSelectSkillRoot is { } box) box.onClickSelectSkill = null;
        if (p.BuyOneBtn is { } one) one.Clicked -= OnClickBuyOne;
        if (p.BuyTenBtn is { } ten) ten.Clicked -= OnClickBuyTen;
        if (p.InfoBtn is { } info) info.Clicked -= OnClickInfo;
    }

    void AddHero(HeroModel hero)
    {
        if (m_panel?.HeroItemPrefab is not { } template) return;
        // The copy goes beside the pattern, in the same grid, and is switched on because the
        // pattern is hidden.
        var copy = SceneObject.Copy(template.Owner, template.Owner.Parent);
        copy.SetActive(true);
        var item = copy.GetBehaviour<HeroPanelItemCom>()!;
        // The first callback opens the detail, the second makes the hero the battle hero.
        item.SetHeroModel(hero, OnClickHero, OnSelectHero);
        heroItems.Add(item);
    }

    void QueueForAnimation(object[] args)
    {
        // A hero is queued once however often it is reported. Ten bought cards may touch it
        // several times, and one flash to its final level is enough.
        if (args.Length > 0 && args[0] is HeroModel hero && !waitToPlayUpgradeAnimsHeros.Contains(hero))
            waitToPlayUpgradeAnimsHeros.Add(hero);
        // The order is put right at once, since an unlock moves a card up; only the level
        // animation waits.
        RefreshItemsByQuality();
    }

    void OnHeroUpgrade(object[] args) => QueueForAnimation(args);

    void OnHeroUnlock(object[] args) => QueueForAnimation(args);

    /// <summary>
    /// The drop rates and the skill box hold finished sentences, so they are written again in the
    /// new language along with the cards.
    /// </summary>
    void OnLanguageChange(object[] args)
    {
        RefreshHeroSkillRoot();
        InitDropRate();
        foreach (var item in heroItems) item.RefreshLanguage();
    }

    // ---- bonus texts ----

    public void RefreshHeroPlusValues()
    {
        var p = m_panel!;
        SetPlusTxt(ref originAtkPlus, Player.GetHeroAtkPlus(), p.AtkPlusTxt, PlusAnimSec);
        SetPlusTxt(ref originHPPlus, Player.GetHeroHPPlus(), p.HPPlusTxt, PlusAnimSec);
    }

    static string PlusText(float v) => "x " + v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Shows the factor: at once the first time or when it fell; counting up in green when it rose; untouched when the same.</summary>
    public static void SetPlusTxt(ref float last, float target, UILabel? text, float seconds)
    {
        var from = last;
        // Stored even without a label, so the next call compares with the true last value.
        last = target;
        if (text is null) return;
        // Stopping a running count may leave the text green, hence the white here.
        if (from < 0 || from > target)
        {
            Tween.KillTweensOf(text);
            text.Color = Color.White;
            text.Text = PlusText(target);
            return;
        }
        // An equal value returns without touching the tweens, so a count already on its way to
        // that value runs to its end.
        if (from == target) return;
        Tween.KillTweensOf(text);
        Tween.KillTweensOf(text.Rect);
        text.Rect.Scale = Vector2.One;
        text.Color = Green;
        text.Rect.ShakeScale(0.15f, new Vector3(seconds * 0.5f, seconds * 0.5f, 0));
        var label = text;
        // The tween runs from 0 to 1 and is scaled onto the range: from 1.00 to 1.50, a v of 0.5
        // shows x 1.25. The clamp keeps the text from passing either end.
        Tween.Number(0, 1, seconds, v => label.Text = PlusText(from + Math.Clamp(v, 0, 1) * (target - from)))
            .BindTo(label).SetTarget(label)
            .OnComplete(() => label.Color = Color.White);
    }

    // ---- cards ----

    public void RefreshUpgrades()
    {
        foreach (var hero in waitToPlayUpgradeAnimsHeros)
        {
            if (heroItems.Find(i => i.GetHeroModel() == hero) is { } item) item.SetLv(hero.GetLv(), false);
            else if (hero.IsUnlockAndHasPieces()) AddHero(hero);
        }
        waitToPlayUpgradeAnimsHeros.Clear();
    }

    /// <summary>
    /// The box appears only once the player owns a hero with a skill. After that it shows the
    /// battle hero's skill, or the call to choose when there is no battle hero.
    /// </summary>
    public void RefreshHeroSkillRoot()
    {
        if (m_panel?.HeroSelectSkillRoot is not { } box) return;
        var current = Player.GetCurrentHero();
        var shown = Player.GetBoughtSkillHeros().Count > 0;
        box.Owner.SetActive(shown);
        if (!shown) return;
        if (current?.GetSkill() is { } skill) box.OnSelectSkill(skill);
        box.SetReadyToSelectHero(current is null);
    }

    /// <summary>Unlocked first, then Epic, Rare, Common; cards that compare equal keep their order.</summary>
    public void RefreshItemsByQuality()
    {
        // The result is put in a list before heroItems is cleared. The query is lazy and reads
        // from heroItems, so without ToList it would run on an empty list.
        var sorted = heroItems
            .OrderBy(i => i.GetHeroModel()?.IsUnlock() == true ? 0 : 1)
            .ThenByDescending(i => i.GetHeroModel()?.GetQuality() ?? -1)
            .ToList();
        heroItems.Clear();
        heroItems.AddRange(sorted);
        // Past the template row, which stays first.
        var first = m_panel?.HeroItemPrefab is { } t ? t.Owner.SiblingIndex + 1 : 0;
        // Indices are given out in rising order: with the pattern at 0 the cards take 1, 2, 3 and
        // so on. Destroyed cards are left alone but still use up their number.
        for (var i = 0; i < heroItems.Count; i++)
            if (heroItems[i] is { IsDestroyed: false } item) item.Owner.SiblingIndex = first + i;
    }

    public void SetAllHeroItemReadyToSelect()
    {
        foreach (var item in heroItems) item.ShowHasSkill();
    }

    public void SetAllHeroItemNormalStatus()
    {
        foreach (var item in heroItems) item.StopShowHasSkill();
    }

    public void ShowHeroSelectMask(bool shown) => m_panel?.HeroSelectMask?.SetActive(shown);

    public void InitDropRate()
    {
        if (m_panel?.InfoTxt is not { } info) return;
        info.Text = R.Strings.HeroDropRateInfo(
            Player.GetHeroProbability(eQuality.Common), Player.GetHeroProbability(eQuality.Rare), Player.GetHeroProbability(eQuality.Epic));
    }

    // ---- taps ----

    public void OnClickSelectHero()
    {
        SetAllHeroItemReadyToSelect();
        m_panel?.HeroSelectSkillRoot?.SetReadyToSelectHero(true);
        ShowHeroSelectMask(true);
    }

    /// <summary>
    /// The player's hero is set first because the skill box reads it back, then the pulses and the
    /// mask go.
    /// </summary>
    public void OnSelectHero(HeroModel hero)
    {
        Player.SetCurrentHero(hero);
        RefreshHeroSkillRoot();
        SetAllHeroItemNormalStatus();
        ShowHeroSelectMask(false);
    }

    public void OnClickHero(HeroModel hero) => HeroDetailPanel.CreateHero(hero, _afterBuyHeros);

    public void OnClickBuyOne() => Buy(BuyOnePrice, 1);

    public void OnClickBuyTen() => Buy(BuyTenPrice, 10);

    // Paying exactly the price buys, as in the shop.
    void Buy(int price, int cards)
    {
        var player = Player;
        // A player short of gems gets no cards and pays nothing. With exactly 100 gems one card is
        // bought and 0 remain.
        if (player.GetGem() < price) return;
        player.SetGem(player.GetGem() - price);
        // The heroes are drawn after paying, and what they change waits in the queue until the
        // reveal screen closes and calls back.
        CollectHeroCardPanel.CreateHeroCard(player.RandomSelectHeroCard(cards), _afterBuyHeros);
    }

    public void OnClickInfo()
    {
        if (m_panel?.InfoContainerImg is { } box) box.SetActive(!box.ActiveSelf);
    }

    /// <summary>
    /// Brings the grid up to date after a card or detail screen. The normal state comes before
    /// RefreshUpgrades so that veils of newly unlocked heroes are gone when their levels flash.
    /// </summary>
    public void AfterBuyHeros()
    {
        // A screen opened from here can close after this one, when the cards no longer exist.
        if (m_panel is null || m_go is not { IsDestroyed: false }) return;
        RefreshHeroSkillRoot();
        SetAllHeroItemNormalStatus();
        RefreshHeroPlusValues();
        RefreshUpgrades();
    }

    public override void Close()
    {
        DisposeEvt();
        // A card screen still open closes after this one: its close must not reach these cards.
        if (Mgr.UiMgr?.Get<CollectHeroCardPanel>() is { } reveal && reveal.onClosedCallback == _afterBuyHeros) reveal.onClosedCallback = null;
        base.Close();
    }
}
