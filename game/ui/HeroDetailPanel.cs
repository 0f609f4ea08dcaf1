/*
 * Shows one hero in a dialog and lets the player raise its level. CreateHero opens the dialog
 * through the UI manager, then fills it with SetModel and stores the callback for closing; Init
 * must have found the parts by then, because SetModel uses them unchecked. The upgrade button only
 * asks the hero to upgrade. The new values come back through the hero events, which call SetModel
 * again for the hero on show. Close unhooks everything and runs the callback last.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The hero detail's parts, found by path when its object wakes.</summary>
public class HeroDetailPanelCom : Behaviour
{
    public UIImage? HeroIconImg;
    public UILabel? HeroNameTxt;
    public UILabel? HeroQuailtyTxt;
    public UILabel? HeroDescribtionTxt;
    public UILabel? HeroLvTxt;
    public UGUIProgressBarCom? LvProgressBar;
    public UIButton? HeroUpgradeBtn;
    public UIButton? CloseBtn;
    public UILabel? BeforeUpgradeValueTxt;
    public UILabel? AfterUpgradeValueTxt;
    public SceneObject? HPDescribRoot;
    public SceneObject? AtkDescribeRoot;
    public SceneObject? SkillRootImg;
    public UIImage? SkillIconImg;
    public UILabel? SkillDescribtionTxt;
    public UIImage? BGImg;

    /// <summary>
    /// Parts that are not found stay null, and the panel skips them when it fills the dialog.
    /// </summary>
    protected override void OnWake()
    {
        const string d = "HeroDetailRoot/";
        HeroIconImg = Owner.Find(d + "HeroRoot/HeroIcon")?.GetBehaviour<UIImage>();
        HeroNameTxt = Owner.Find(d + "HeroRoot/HeroNameTxt")?.GetBehaviour<UILabel>();
        HeroQuailtyTxt = Owner.Find(d + "HeroRoot/HeroQuailtyTxt")?.GetBehaviour<UILabel>();
        HeroDescribtionTxt = Owner.Find(d + "HeroRoot/HeroDescribtionTxt")?.GetBehaviour<UILabel>();
        HeroLvTxt = Owner.Find(d + "HeroRoot/HeroLvTxt")?.GetBehaviour<UILabel>();
        LvProgressBar = Owner.Find(d + "HeroRoot/HeroLvProgress")?.GetBehaviour<UGUIProgressBarCom>();
        HeroUpgradeBtn = Owner.Find(d + "HeroUpgradeBtn")?.GetBehaviour<UIButton>();
        CloseBtn = Owner.Find(d + "CloseBtn")?.GetBehaviour<UIButton>();
        BeforeUpgradeValueTxt = Owner.Find(d + "DetailUpgradeValues/BeforeUpgradeValueTxt")?.GetBehaviour<UILabel>();
        AfterUpgradeValueTxt = Owner.Find(d + "DetailUpgradeValues/AfterUpgradeValueTxt")?.GetBehaviour<UILabel>();
        HPDescribRoot = Owner.Find(d + "DetailUpgradeValues/HP");
        AtkDescribeRoot = Owner.Find(d + "DetailUpgradeValues/Atk");
        SkillRootImg = Owner.Find(d + "SkillRoot");
        SkillIconImg = Owner.Find(d + "SkillRoot/SkillIconMask/SkillIcon")?.GetBehaviour<UIImage>();
        SkillDescribtionTxt = Owner.Find(d + "SkillRoot/SkillDescribtionTxt")?.GetBehaviour<UILabel>();
        BGImg = Owner.Find(d + "BG")?.GetBehaviour<UIImage>();
    }
}

/// <summary>
/// One hero over a dim: picture, name, quality, description, level and pieces, the bonus now and at
/// the next level, the skill, and the button that spends the pieces on the next level. The back key closes it.
/// </summary>
public class HeroDetailPanel : UIObject
{
    public HeroDetailPanelCom? m_panel;
    public HeroModel? currentHero;
    /// <summary>
    /// Runs once at closing; the hero screen uses it to refresh its cards and factors.
    /// </summary>
    public Action? onCloseCallback;

    /// <summary>
    /// Held in fields so that the same delegate is added and later removed.
    /// </summary>
    readonly Action<object[]> _onHeroChanged;
    readonly Action _close;

    public HeroDetailPanel()
    {
        _onHeroChanged = OnHeroUpgrade;
        _close = OnClickClose;
    }

    /// <summary>Opens the detail of the hero; the callback runs once the screen has closed.</summary>
    public static void CreateHero(HeroModel hero, Action? onClose) =>
        Mgr.UiMgr?.Open<HeroDetailPanel>(p =>
        {
            p.SetModel(hero);
            p.onCloseCallback = onClose;
        });

    /// <summary>
    /// Finds the parts, puts the dim behind the dialog and starts listening. A template without its
    /// component throws here, before any use of m_panel.
    /// </summary>
    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<HeroDetailPanelCom>()
            ?? throw new InvalidOperationException("HeroDetailPanel: the template \"UI/HeroDetailPanel\" has no Ardenhold.HeroDetailPanelCom.");
        Mgr.UiMgr?.AddMask(this);
        InitEvt();
    }

    void InitEvt()
    {
        if (m_panel!.CloseBtn is { } close) close.Clicked += _close;
        if (m_panel.HeroUpgradeBtn is { } up) up.Clicked += OnClickUpgrade;
        EvtDispatcher.AddListener(HeroModel.OnHeroUpgradeEvt, _onHeroChanged);
        EvtDispatcher.AddListener(HeroModel.OnHeroUnlockEvt, _onHeroChanged);
    }

    void DisposeEvt()
    {
        if (m_panel?.CloseBtn is { } close) close.Clicked -= _close;
        if (m_panel?.HeroUpgradeBtn is { } up) up.Clicked -= OnClickUpgrade;
        EvtDispatcher.RemoveListener(HeroModel.OnHeroUpgradeEvt, _onHeroChanged);
        EvtDispatcher.RemoveListener(HeroModel.OnHeroUnlockEvt, _onHeroChanged);
    }

    /// <summary>
    /// Writes the whole dialog from the hero's present state, both at opening and after each
    /// upgrade, so nothing has to be updated piece by piece.
    /// </summary>
    public void SetModel(HeroModel hero)
    {
        currentHero = hero;
        var p = m_panel!;
        hero.GetIcon(UIIcons.On(p.HeroIconImg));
        var quality = (eQuality)hero.GetQuality();
        if (p.HeroNameTxt is { } name) name.Text = GameServices.GetStr(hero.GetName());
        if (p.HeroLvTxt is { } lv) lv.Text = "Lv." + hero.GetLv().ToString(CultureInfo.InvariantCulture);
        // The enum member's name is the key of the translated text, so renaming a member of
        // eQuality changes the key looked up.
        if (p.HeroQuailtyTxt is { } q) q.Text = GameServices.GetStr(quality.ToString());
        if (p.HeroDescribtionTxt is { } desc) desc.Text = hero.GetDesc();
        // The cast makes the division fractional: 3 pieces of 10 fill the bar to 0.3 and it reads
        // 3/10.
        var need = hero.GetMaxPieceNumByCurrentLv();
        p.LvProgressBar?.SetProgress(hero.GetPieceNum() / (float)need, eUGUIProgressBarAnimType.Immediately,
            hero.GetPieceNum().ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture));
        // Asked again on each refresh, so after an upgrade the button goes off when the hero
        // cannot rise further yet.
        if (p.HeroUpgradeBtn is { } btn) btn.Interactable = hero.CanUpgrade();
        var type = (eHeroType)hero.GetHeroType();
        // The type decides which of the two bonus captions shows; a type that is neither hides
        // both.
        p.AtkDescribeRoot?.SetActive(type == eHeroType.Atk);
        p.HPDescribRoot?.SetActive(type == eHeroType.HP);
        // The stored bonus is the part above 1, so 1 is added for the factor: a bonus of 0.5 reads
        // x1.5.
        if (p.BeforeUpgradeValueTxt is { } before) before.Text = "x" + FloatText(hero.GetPlusValue(hero.GetLv()) + 1);
        if (p.AfterUpgradeValueTxt is { } after) after.Text = "x" + FloatText(hero.GetNextLvPlusValue() + 1);
        if (p.BGImg is { } bg) bg.Color = QualityUtils.GetColorByQuality(quality);
        InitSkill();
    }

    /// <summary>A float as its shortest text that reads back the same (1.05, not 1.0500001).</summary>
    public static string FloatText(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads currentHero, so it has to run after that is set. A hero without a skill hides the
    /// whole block, and its old contents need no clearing.
    /// </summary>
    public void InitSkill()
    {
        var p = m_panel!;
        var skill = currentHero?.GetSkill();
        p.SkillRootImg?.SetActive(skill is not null);
        if (skill is null) return;
        skill.GetIcon(UIIcons.On(p.SkillIconImg));
        if (p.SkillDescribtionTxt is { } d) d.Text = skill.GetDescription();
    }

    public void OnClickClose() => CloseSelf();

    /// <summary>
    /// Nothing is redrawn here; the upgrade event does that.
    /// </summary>
    public void OnClickUpgrade() => currentHero?.Upgrade();

    public void OnHeroUpgrade(object[] args)
    {
        // The event is raised for other heroes too, and those must not replace the one on show.
        if (args.Length > 0 && args[0] is HeroModel h && h == currentHero) SetModel(h);
    }

    public override void Close()
    {
        base.Close();
        DisposeEvt();
        Mgr.UiMgr?.CloseMask(this);
        // The callback is cleared before it runs, so a second Close finds none. It comes after the
        // unhooking and the dim's removal, so the code it calls meets a finished dialog.
        var cb = onCloseCallback;
        onCloseCallback = null;
        cb?.Invoke();
    }
}
