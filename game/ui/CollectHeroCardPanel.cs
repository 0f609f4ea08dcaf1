using Engine;
using Engine.Tweens;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The card screen's parts, found when its object wakes.</summary>
public class CollectHeroCardPanelCom : Behaviour
{
    public UIButton? ConfirmBtn;
    public CollectHeroCardPanelItemCom? HeroCardItemPrefab;
    public UIImage? BGImg;
    public UILayoutGroup? CollectHeroRootLygp;

    protected override void OnWake()
    {
        ConfirmBtn = Owner.Find("Root/ConfirmBtn")?.GetBehaviour<UIButton>();
        HeroCardItemPrefab = Owner.Find("Root/CollectHeroRoot/HeroCardItem")?.GetBehaviour<CollectHeroCardPanelItemCom>();
        BGImg = Owner.Find("Root/BG")?.GetBehaviour<UIImage>();
        CollectHeroRootLygp = Owner.Find("Root/CollectHeroRoot")?.GetBehaviour<UILayoutGroup>();
    }
}

/// <summary>One drawn card: the hero's quality, name, count and picture, and the new-hero badge.</summary>
public class CollectHeroCardPanelItemCom : Behaviour
{
    public const float FadeSec = 0.3f;

    public SceneObject? commonBG;
    public SceneObject? rareBG;
    public SceneObject? epicBG;
    public UILabel? nameTxt;
    public UILabel? numTxt;
    public SceneObject? newTxt;
    public UIImage? heroIcon;
    public UICanvasGroup? canvasGroup;
    public HeroModel? currentHeroModel;

    /// <summary>Set before the pieces are added, so a hero won for the first time shows the badge.</summary>
    public void SetHeroModel(HeroModel hero, int count)
    {
        currentHeroModel = hero;
        var quality = (eQuality)hero.GetQuality();
        commonBG?.SetActive(quality == eQuality.Common);
        rareBG?.SetActive(quality == eQuality.Rare);
        epicBG?.SetActive(quality == eQuality.Epic);
        if (nameTxt is not null) nameTxt.Text = GameServices.GetStr(hero.GetName());
        if (numTxt is not null) numTxt.Text = "x" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        hero.GetIcon(UIIcons.On(heroIcon));
        newTxt?.SetActive(!hero.IsUnlock());
    }

    /// <summary>Fades the card in after the delay, on unscaled time, so it runs while the game is paused.</summary>
    public Tween? DoShowAnim(float delay)
    {
        if (canvasGroup is null) return null;
        canvasGroup.Alpha = 0;
        return canvasGroup.FadeTo(1f, FadeSec).SetDelay(delay).SetUnscaled(true);
    }
}

/// <summary>
/// Shows a batch of hero cards just won, the best quality first, and adds them to the heroes as
/// the cards are built. The first confirm shows every card at once; the next one closes. Above the
/// menu bars; the back key passes it by.
/// </summary>
[PanelLayer(SortLayer)]
public class CollectHeroCardPanel : UIObject
{
    public const int SortLayer = 9100;
    public const float CardStepSec = 0.2f;

    public CollectHeroCardPanelCom? m_panel;
    public readonly List<CollectHeroCardPanelItemCom> heroItems = [];
    public readonly List<Tween> showAnimTweenerList = [];
    public Action? onClosedCallback;

    /// <summary>Opens the screen with the cards; the callback runs once it has closed. Without a UI the cards are credited at once, so none is lost.</summary>
    public static void CreateHeroCard(Dictionary<HeroModel, int> cards, Action? onClosed)
    {
        if (Mgr.UiMgr is not { } mgr)
        {
            PlayerModel.CreditHeroCards(cards, onClosed);
            return;
        }
        mgr.Open<CollectHeroCardPanel>(p =>
        {
            p.ShowCard(cards);
            p.onClosedCallback = onClosed;
        });
    }

    public override int GetCurrentSortLayer() => SortLayer;

    public override bool CanKeyboardEsc() => false;

    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<CollectHeroCardPanelCom>()
            ?? throw new InvalidOperationException("CollectHeroCardPanel: the template \"UI/CollectHeroCardPanel\" has no Ardenhold.CollectHeroCardPanelCom.");
        if (m_panel.ConfirmBtn is { } confirm) confirm.Clicked += OnClickConfirmBtn;
    }

    public void ShowCard(Dictionary<HeroModel, int> cards)
    {
        foreach (var item in heroItems)
            if (item is { IsDestroyed: false })
            {
                item.Owner.SetActive(false);
                item.Owner.Destroy();
            }
        foreach (var t in showAnimTweenerList) t.Kill();
        showAnimTweenerList.Clear();
        heroItems.Clear();
        if (m_panel?.HeroCardItemPrefab is not { } template) return;

        // Epic, Rare, Common; a stable sort keeps the draw order within a quality.
        foreach (var (hero, count) in cards.OrderByDescending(c => c.Key.GetQuality()))
        {
            var copy = SceneObject.Copy(template.Owner, template.Owner.Parent);
            copy.SetActive(true);
            var card = copy.GetBehaviour<CollectHeroCardPanelItemCom>()!;
            card.SetHeroModel(hero, count);
            heroItems.Add(card);
            PlayItemShowAnim(card, heroItems.Count * CardStepSec);
            hero.AddPieceNum(count);
        }
    }

    public void PlayItemShowAnim(CollectHeroCardPanelItemCom card, float delay)
    {
        if (card.DoShowAnim(delay) is not { } tween) return;
        showAnimTweenerList.Add(tween);
        tween.OnComplete(() => showAnimTweenerList.Remove(tween));
    }

    public void OnClickConfirmBtn()
    {
        if (showAnimTweenerList.Count == 0)
        {
            CloseSelf();
            return;
        }
        for (var i = showAnimTweenerList.Count - 1; i >= 0; i--)
            if (i < showAnimTweenerList.Count) showAnimTweenerList[i].Complete();
        showAnimTweenerList.Clear();
    }

    public override void Close()
    {
        if (m_panel?.ConfirmBtn is { } confirm) confirm.Clicked -= OnClickConfirmBtn;
        base.Close();
        var cb = onClosedCallback;
        onClosedCallback = null;
        cb?.Invoke();
    }
}
