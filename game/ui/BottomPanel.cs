using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>The bottom bar's five tabs, found when its object wakes.</summary>
public class BottomPanelCom : Behaviour
{
    public BottomPanelBtnCom? EventBtn;
    public BottomPanelBtnCom? UpgradeBtn;
    public BottomPanelBtnCom? BattleBtn;
    public BottomPanelBtnCom? HeroBtn;
    public BottomPanelBtnCom? ShopBtn;

    protected override void OnWake()
    {
        EventBtn = Tab("Root/EventBtn");
        UpgradeBtn = Tab("Root/UpgradeBtn");
        BattleBtn = Tab("Root/BattleBtn");
        HeroBtn = Tab("Root/HeroBtn");
        ShopBtn = Tab("Root/ShopBtn");
    }

    BottomPanelBtnCom? Tab(string path) => Owner.Find(path)?.GetBehaviour<BottomPanelBtnCom>();
}

/// <summary>
/// One tab of the bottom bar: a button (the engine's, on the same object) whose content rises, brightens
/// and shows its caption while selected, greys its icon while its function is locked, and has a badge.
/// </summary>
public class BottomPanelBtnCom : Behaviour
{
    public const float AnimSec = 0.3f;
    const float LoweredY = -30f;
    const float MaskAlpha = 0.4f;

    public SceneObject? redPoint;
    public UIImage? icon;
    public UIImage? bgImg;
    public Color selectedColor = Color.White;
    public Color unSelectedColor = Color.White;
    public UILabel? word;
    public SceneObject? lockGo;
    public SceneObject? unlockGo;
    public UIImage? mask;
    public bool isSelected;

    /// <summary>The tab's button.</summary>
    public UIButton? Button => Owner.GetBehaviour<UIButton>();

    public bool IsSelected() => isSelected;

    public void Select(bool selected)
    {
        var rect = UIRect.Of(Owner);
        var content = unlockGo is { IsDestroyed: false } u ? UIRect.Of(u) : null;
        Tween.KillTweensOf(rect);
        if (content is not null) Tween.KillTweensOf(content);
        if (bgImg is not null) Tween.KillTweensOf(bgImg);
        if (word is not null) Tween.KillTweensOf(word);
        if (mask is not null) Tween.KillTweensOf(mask);
        var iconRect = icon is not null ? UIRect.Of(icon.Owner) : null;
        if (icon is not null) Tween.KillTweensOf(icon);
        if (iconRect is not null) Tween.KillTweensOf(iconRect);

        isSelected = selected;
        var y = selected ? 0f : LoweredY;
        content?.AnchoredPositionTo(content.AnchoredPosition with { Y = y }, AnimSec);
        rect.AnchoredPositionTo(rect.AnchoredPosition with { Y = y }, AnimSec);
        bgImg?.ColorTo(selected ? selectedColor : unSelectedColor, AnimSec);
        word?.FadeTo(selected ? 1f : 0f, AnimSec);
        mask?.ColorTo(new Color(0, 0, 0, selected ? 0f : MaskAlpha), AnimSec);

        if (selected && iconRect is not null)
        {
            iconRect.Scale = Vector2.One;
            iconRect.ShakeScale(AnimSec, new Vector3(0.2f), 5).OnComplete(() => iconRect.Scale = Vector2.One);
        }
    }

    /// <summary>Every image on the icon and below it white while unlocked, grey while locked.</summary>
    public void SetUnLock(bool unlocked)
    {
        if (icon is null) return;
        var colour = unlocked ? Color.White : new Color(0.5f, 0.5f, 0.5f, 1f);
        icon.Owner.IterateGameObject(o =>
        {
            foreach (var image in o.GetBehaviours<UIImage>()) image.Color = colour;
        });
    }

    public void ShowRedPoint(bool show) => redPoint?.SetActive(show);
}

/// <summary>
/// The menu's bottom bar, over every screen at the bars' layer: Event, Upgrade, Battle, Hero and Shop
/// tabs, each opening its screen above the bar or, while its function is locked, a toast naming the
/// level that opens it. It opens the evolution screen once every chapter of the age is won, and the
/// back key on it brings up the quit dialog.
/// </summary>
public class BottomPanel : UIObject
{
    // The numbers the locked toasts name.
    public const int EventUnlockLevel = 4;
    public const int UpgradeUnlockLevel = 1;
    public const int HeroUnlockLevel = 1;
    public const int ShopUnlockLevel = 2;

    public BottomPanelCom m_panel = null!;
    public BottomPanelBtnCom? currentSelectedBtn;

    public static readonly TabScreen UpgradeScreen = TabScreen.Of<UpgradePanel>();
    public static readonly TabScreen EventScreen = TabScreen.Of<EventChapterPanel>();
    public static readonly TabScreen HeroScreen = HeroWithDetail();
    public static readonly TabScreen ShopScreen = TabScreen.Of<ShopPanel>();

    // A hero's detail reports back to the hero screen, so it closes first.
    static TabScreen HeroWithDetail()
    {
        var s = TabScreen.Of<HeroPanel>();
        s.ClosePopups.Add(() => Mgr.UiMgr?.Close<HeroDetailPanel>(true, false));
        return s;
    }

    public override int GetCurrentSortLayer() => UIManager.BarLayer;

    public override void OnEsc(int count) => GameQuitPanel.ShowUI();

    public override void Init()
    {
        m_panel = m_go.GetBehaviour<BottomPanelCom>()
            ?? throw new InvalidOperationException("BottomPanel: the template \"UI/BottomPanel\" has no Ardenhold.BottomPanelCom.");
        InitEvts();
        OnClickBattle();
        RefreshUnlock();
        SupportBehavior.AddCallbackAfter(0f, InitIfShowEvoUI);
    }

    public override void Close()
    {
        SupportBehavior.RemoveCallback(InitIfShowEvoUI);
        DisposeEvts();
        RemoveAllUIExcept<BottomPanel>();
        base.Close();
    }

    public void InitEvts()
    {
        Hook(m_panel.EventBtn, OnClickEvent);
        Hook(m_panel.UpgradeBtn, OnClickUpgrade);
        Hook(m_panel.BattleBtn, OnClickBattle);
        Hook(m_panel.HeroBtn, OnClickHero);
        Hook(m_panel.ShopBtn, OnClickShop);
        EvtDispatcher.AddListener(FunctionModel.FunctionUnlockEvt, OnFunctionUnlock);
    }

    public void DisposeEvts()
    {
        Unhook(m_panel.EventBtn, OnClickEvent);
        Unhook(m_panel.UpgradeBtn, OnClickUpgrade);
        Unhook(m_panel.BattleBtn, OnClickBattle);
        Unhook(m_panel.HeroBtn, OnClickHero);
        Unhook(m_panel.ShopBtn, OnClickShop);
        EvtDispatcher.RemoveListener(FunctionModel.FunctionUnlockEvt, OnFunctionUnlock);
    }

    static void Hook(BottomPanelBtnCom? tab, Action action)
    {
        if (tab?.Button is { } b) b.Clicked += action;
    }

    static void Unhook(BottomPanelBtnCom? tab, Action action)
    {
        if (tab?.Button is { } b) b.Clicked -= action;
    }

    static PlayerModel Player => PlayerModel.Loaded;

    public void OnClickEvent() => OnClickTab(eFunctionType.Event, EventUnlockLevel, m_panel.EventBtn, EventScreen);

    public void OnClickUpgrade() => OnClickTab(eFunctionType.Upgrade, UpgradeUnlockLevel, m_panel.UpgradeBtn, UpgradeScreen);

    public void OnClickHero() => OnClickTab(eFunctionType.Hero, HeroUnlockLevel, m_panel.HeroBtn, HeroScreen);

    public void OnClickShop() => OnClickTab(eFunctionType.Shop, ShopUnlockLevel, m_panel.ShopBtn, ShopScreen);

    /// <summary>The Battle tab is never locked.</summary>
    public void OnClickBattle() => SelectTab(eFunctionType.Battle, m_panel.BattleBtn, MenuFlow.BattleStart);

    /// <summary>The same as the Battle tab.</summary>
    public void InitDefaultUI() => OnClickBattle();

    void OnClickTab(eFunctionType function, int level, BottomPanelBtnCom? button, TabScreen screen)
    {
        if (!Player.IsFunctionUnlock(function))
        {
            TipPanel.Show(R.Strings.BottomPanel_UnlockOnLevelX(PlayerModel.Dec(level)));
            return;
        }
        SelectTab(function, button, screen);
    }

    void SelectTab(eFunctionType function, BottomPanelBtnCom? button, TabScreen screen)
    {
        RemoveAllUIExcept(screen);
        if (button is not null) OnSelect(button);
        screen.Open();
        MakeRedPoint(function, false);
    }

    /// <summary>Closes the tab screens other than T's (T not a tab screen: all of them).</summary>
    public void RemoveAllUIExcept<T>() where T : UIObject
    {
        TabScreen? keep = null;
        foreach (var s in Screens()) if (s.Screen == typeof(T)) keep = s;
        RemoveAllUIExcept(keep);
    }

    /// <summary>Closes, in the bar's order, every tab screen (with its pop-ups) but the one kept.</summary>
    public static void RemoveAllUIExcept(TabScreen? keep)
    {
        foreach (var s in Screens())
            if (s != keep) s.Close();
    }

    static TabScreen[] Screens() => [HeroScreen, MenuFlow.BattleStart, UpgradeScreen, ShopScreen, EventScreen];

    public void OnSelect(BottomPanelBtnCom button)
    {
        foreach (var tab in new[] { m_panel.BattleBtn, m_panel.HeroBtn, m_panel.ShopBtn, m_panel.EventBtn, m_panel.UpgradeBtn })
        {
            if (tab is null) continue;
            if (tab == button)
            {
                currentSelectedBtn = tab;
                tab.Select(true);
            }
            else tab.Select(false);
        }
    }

    public void RefreshUnlock()
    {
        m_panel.EventBtn?.SetUnLock(Player.IsFunctionUnlock(eFunctionType.Event));
        m_panel.UpgradeBtn?.SetUnLock(Player.IsFunctionUnlock(eFunctionType.Upgrade));
        m_panel.HeroBtn?.SetUnLock(Player.IsFunctionUnlock(eFunctionType.Hero));
        m_panel.ShopBtn?.SetUnLock(Player.IsFunctionUnlock(eFunctionType.Shop));
    }

    public void OnFunctionUnlock(object[] data) => RefreshUnlock();

    public void MakeRedPoint(eFunctionType function, bool show)
    {
        var tab = function switch
        {
            eFunctionType.Event => m_panel.EventBtn,
            eFunctionType.Upgrade => m_panel.UpgradeBtn,
            eFunctionType.Battle => m_panel.BattleBtn,
            eFunctionType.Hero => m_panel.HeroBtn,
            eFunctionType.Shop => m_panel.ShopBtn,
            _ => null,
        };
        tab?.ShowRedPoint(show);
    }

    /// <summary>The Upgrade tab's object, which the tutorial points at.</summary>
    public SceneObject? GetUpgradeTrans() => m_panel.UpgradeBtn?.Owner;

    /// <summary>Every chapter of the age won and a next age to go to: the evolution screen, and this bar closes.</summary>
    public void InitIfShowEvoUI()
    {
        var civ = Player.GetNormalModeCivilization();
        if (civ is null || !civ.IsAllChapterPassed()) return;
        if (civ.nextCivil is not null)
        {
            Mgr.UiMgr?.Open<CivilizationEvoPanel>(_ =>
            {
                Log.Error("Close bottom");
                CloseSelf();
            });
        }
        else Log.Info("True");
    }
}
