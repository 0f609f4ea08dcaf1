/*
 * Builds the event screen: one item per event age in a horizontal list, and for the selected age
 * its texts, its chests and the fight button. Init looks up the parts, copies the hidden patterns,
 * hooks the events and leaves the first selection to a later step. A tap on an item and the list
 * reporting one both lead to OnSelectTargetCivil, which stores the age first and then refreshes
 * what depends on it. The item and chest components hold their own model and callback; the panel
 * finds them again through dictionaries keyed by age and by chapter.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>The event screen's parts, found when its object wakes.</summary>
public class EventChapterPanelCom : Behaviour
{
    public UIScrollView? TargetCivilIRootSRct;
    public ScrollRectControlCom? TargetCivilRootSRctController;
    public SceneObject? TargetCivilRoot;
    public SceneObject? CivilPrefab;
    public SceneObject? RewardPrefab;
    public UILabel? CivilNameTxt;
    public UILabel? CivilizationInfoTxt;
    public UILabel? CurrentAgeTxt;
    public UIButton? FightBtn;

    /// <summary>
    /// A path that finds nothing leaves its field null. The panel tests these fields before using
    /// them, so a template without one label still opens and just lacks that text.
    /// </summary>
    protected override void OnWake()
    {
        var list = Owner.Find("Root/Chapters/TargetCivilRoot");
        TargetCivilIRootSRct = list?.GetBehaviour<UIScrollView>();
        TargetCivilRootSRctController = list?.GetBehaviour<ScrollRectControlCom>();
        // The content row inside the scroll view, where the item copies go; the object called
        // TargetCivilRoot in the template is the list around it.
        TargetCivilRoot = Owner.Find("Root/Chapters/TargetCivilRoot/HorScroll/Root");
        CivilPrefab = Owner.Find("Root/Prefab/CivilItem");
        // This pattern stands in the chest row itself, so its parent is also the parent of the
        // copies.
        RewardPrefab = Owner.Find("Root/Chapters/Rewards/Chests/RewardRoot");
        CivilNameTxt = Owner.Find("Root/Chapters/Civilization/CivilNameTxt")?.GetBehaviour<UILabel>();
        CivilizationInfoTxt = Owner.Find("Root/Chapters/Civilization/CivilizationInfoTxt")?.GetBehaviour<UILabel>();
        CurrentAgeTxt = Owner.Find("Root/Chapters/Civilization/CurrentAgeTxt")?.GetBehaviour<UILabel>();
        FightBtn = Owner.Find("Root/Chapters/Bottom/FightBtn")?.GetBehaviour<UIButton>();
    }
}

/// <summary>One event age in the event screen's list: its medallion, a lock while the age before it is not won, and the selection's growth.</summary>
public class EventChapterPanelCivilItemCom : Behaviour, IScrollRectItem
{
    public const float SelectedScale = 1.1f;
    public const float AnimSec = 0.3f;

    public UIImage? civilIcon;
    public UIImage? civilShapeMask;
    public UIButton? btn;
    public SceneObject? root;
    public bool isFightingAge;
    public SceneObject? lockGo;

    /// <summary>
    /// False until Init works out the lock, yet a tap before that still does nothing because there
    /// is no age to pass on.
    /// </summary>
    bool _isLocked;
    CivilizationModel? _civil;
    Action<CivilizationModel>? _onClickCb;
    /// <summary>
    /// Kept so that a new selection, or the end of the object, can stop a size change still
    /// running.
    /// </summary>
    Tween? _scaleTween;

    protected override void OnWake()
    {
        if (btn is not null) btn.Clicked += OnClickSelf;
    }

    protected override void OnDestroyed()
    {
        if (btn is not null) btn.Clicked -= OnClickSelf;
        _scaleTween?.Kill();
    }

    void OnClickSelf()
    {
        if (!_isLocked && _civil is not null) _onClickCb?.Invoke(_civil);
    }

    /// <summary>
    /// Ties the item to its age and tap callback, then takes the lock from the age before. The lock
    /// is worked out once here: a later win shows only after SetUnlock or another Init.
    /// </summary>
    public void Init(CivilizationModel civil, Action<CivilizationModel>? onClick, bool fightingAge)
    {
        _civil = civil;
        _onClickCb = onClick;
        isFightingAge = fightingAge;
        // The picture comes through a callback and goes to both images, so the two match.
        civil.GetIcon(icon =>
        {
            UIIcons.Show(civilIcon, icon);
            UIIcons.Show(civilShapeMask, icon);
        });
        // An age with none before it is open; another one needs its predecessor won. With ages A,
        // B and C and only A won, A and B are open and C is locked.
        SetUnlock(civil.prevCivil is not { } prev || prev.IsPassed());
    }

    public void SetUnlock(bool unlocked)
    {
        lockGo?.SetActive(!unlocked);
        _isLocked = !unlocked;
    }

    public bool IsLocked => _isLocked;

    public void SetSelect(bool selected)
    {
        // Two tweens on one scale would pull against each other when the selection changes within
        // AnimSec, so the old one ends first.
        _scaleTween?.Kill();
        var target = UIRect.Of(root ?? Owner);
        _scaleTween = target.ScaleTo(new Vector2(selected ? SelectedScale : 1f), AnimSec);
    }

    public bool CanSelect() => !_isLocked;

    public CivilizationModel? GetModel() => _civil;
}

/// <summary>One chest of the selected event age: the chapter that pays it and whether it is won.</summary>
public class EventChapterPanelRewardCom : Behaviour
{
    public UIImage? rewardIcon;
    public UILabel? rewardConditionTxt;
    public UIButton? btn;
    public ChapterModel? chapter;
    public Action<ChapterModel>? OnClickClaim;

    protected override void OnWake()
    {
        if (btn is not null) btn.Clicked += OnClick;
    }

    protected override void OnDestroyed()
    {
        if (btn is not null) btn.Clicked -= OnClick;
    }

    void OnClick()
    {
        if (chapter is not null) OnClickClaim?.Invoke(chapter);
    }

    /// <summary>
    /// A null callback also switches the button off; the panel uses this for chests already won.
    /// </summary>
    public void SetOnClickCallback(Action<ChapterModel>? cb)
    {
        OnClickClaim = cb;
        if (btn is not null) btn.Interactable = cb is not null;
    }

    public void SetRewardCondition(string text)
    {
        if (rewardConditionTxt is not null) rewardConditionTxt.Text = text;
    }

    public void SetColor(Color color)
    {
        if (rewardIcon is not null) rewardIcon.Color = color;
    }

    public void SetIcon(object? picture) => UIIcons.Show(rewardIcon, picture);

    public void SetChapter(ChapterModel c) => chapter = c;

    public ChapterModel? GetChapter() => chapter;
}

/// <summary>A small chapter card: its icon (black while the chapter is locked) and title.</summary>
public class ChapterItemCom : Behaviour
{
    public UIImage? iconImg;
    public UILabel? titleTxt;
    public ChapterModel? chapter;

    public void SetData(ChapterModel? c)
    {
        chapter = c;
        // Without a chapter only the title changes, to the next-timeline text; the picture and its
        // colour stay as they were.
        if (c is null)
        {
            if (titleTxt is not null) titleTxt.Text = R.Strings.UpgradePanel_NextTimeline();
            return;
        }
        c.GetIcon(icon => UIIcons.Show(iconImg, icon));
        if (titleTxt is not null) titleTxt.Text = c.GetChapterName();
        if (iconImg is not null) iconImg.Color = c.HasUnlock() ? Color.White : new Color(0, 0, 0, 1);
    }

    public UIImage? GetIcon() => iconImg;
}

/// <summary>
/// The menu's Event tab: the event ages in a snapping horizontal list (each locked until the one
/// before it is won), the selected age's name, story and current age, its chests, and the fight button.
/// </summary>
public class EventChapterPanel : UIObject
{
    public const float CenterSec = 0.25f;
    static readonly Color WonGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public EventChapterPanelCom m_panel = null!;
    readonly Dictionary<CivilizationModel, EventChapterPanelCivilItemCom> _targetItems = [];
    CivilizationModel? _currentSelectTargetCivil;
    /// <summary>
    /// The chests on show, by the chapter that pays them. They are rebuilt at each selection, and a
    /// language change goes through them to rewrite their conditions.
    /// </summary>
    readonly Dictionary<ChapterModel, EventChapterPanelRewardCom> _currentCivilRewardGos = [];
    /// <summary>
    /// Stops a first selection that comes due after the panel has closed.
    /// </summary>
    bool _closed;

    static PlayerModel Player => PlayerModel.Loaded;

    public override bool CanKeyboardEsc() => false;

    /// <summary>
    /// The order matters: the patterns are hidden before they are copied, and the selection is
    /// asked for last, when items and listeners exist. Until it runs the fight button stays off.
    /// </summary>
    public override void Init()
    {
        m_panel = m_go.GetBehaviour<EventChapterPanelCom>()
            ?? throw new InvalidOperationException("EventChapterPanel: the template \"UI/EventChapterPanel\" has no Ardenhold.EventChapterPanelCom.");
        // The patterns are not shown themselves.
        m_panel.CivilPrefab?.SetActive(false);
        m_panel.RewardPrefab?.SetActive(false);
        InitDatas();
        InitEvts();
        SelectCurrentCivil();
    }

    /// <summary>
    /// The pending first selection is withdrawn and the flag set before the base closes, so
    /// SelectCurrentNow cannot work on a closed panel.
    /// </summary>
    public override void Close()
    {
        _closed = true;
        SupportBehavior.RemoveCallback(SelectCurrentNow);
        DisposeEvts();
        base.Close();
    }

    public void InitDatas()
    {
        _targetItems.Clear();
        if (m_panel.TargetCivilRoot is { } parent)
            foreach (var civ in Player.GetAllEventCivils())
                CreateCivilItem(civ, parent, _targetItems, OnSelectTargetCivil, true);
        // Through this the list can select an age too, not just a tap on its item.
        m_panel.TargetCivilRootSRctController?.SetOnSelectCallback(OnSelectTargetItem);
        RefreshFightBtn();
    }

    public void InitEvts()
    {
        if (m_panel.FightBtn is { } fight) fight.Clicked += OnClickFight;
        EvtDispatcher.AddListener(Events.ChangeLanguage, OnChangeLanguage);
    }

    public void DisposeEvts()
    {
        if (m_panel.FightBtn is { } fight) fight.Clicked -= OnClickFight;
        EvtDispatcher.RemoveListener(Events.ChangeLanguage, OnChangeLanguage);
    }

    /// <summary>The current event age is selected at the next fixed step.</summary>
    public void SelectCurrentCivil() => SupportBehavior.AddCallbackAfter(0f, SelectCurrentNow);

    void SelectCurrentNow()
    {
        if (_closed) return;
        // With no current event age nothing gets selected, and the fight button stays off until
        // the player picks one.
        if (Player.GetCurrentEventCivil() is { } civ) OnSelectTargetCivil(civ);
    }

    /// <summary>
    /// Copies the pattern under the parent and records the item under its age. Without a pattern
    /// the list stays empty; a pattern without the item component is a broken template and throws.
    /// </summary>
    public void CreateCivilItem(CivilizationModel civ, SceneObject parent, Dictionary<CivilizationModel, EventChapterPanelCivilItemCom> items,
        Action<CivilizationModel> onClick, bool fightingAge)
    {
        if (m_panel.CivilPrefab is not { } template) return;
        var copy = SceneObject.Copy(template, parent);
        // The pattern is kept hidden, so the copy has to be switched on.
        copy.SetActive(true);
        var item = copy.GetBehaviour<EventChapterPanelCivilItemCom>()
            ?? throw new InvalidOperationException("EventChapterPanel: the civilization item \"Root/Prefab/CivilItem\" has no Ardenhold.EventChapterPanelCivilItemCom.");
        item.Init(civ, onClick, fightingAge);
        items[civ] = item;
    }

    public void OnSelectTargetItem(Transform node)
    {
        var item = node.Owner.GetBehaviour<EventChapterPanelCivilItemCom>();
        // Selecting an age also moves the list, and the list may then report that same age. The
        // comparison ends the circle there; otherwise the chests would be rebuilt and the move
        // started again.
        if (item?.GetModel() is { } civ && civ != _currentSelectTargetCivil) OnSelectTargetCivil(civ);
    }

    /// <summary>
    /// Every selection passes through here. The old age is read before the field is overwritten,
    /// since its item has to shrink, and the fight button comes after the field is set because it
    /// reads it.
    /// </summary>
    public void OnSelectTargetCivil(CivilizationModel civ)
    {
        var previous = _currentSelectTargetCivil;
        _currentSelectTargetCivil = civ;
        PlayItemSelectAnim(previous, civ, _targetItems);
        if (m_panel.TargetCivilRootSRctController is { } list) PlayScrollRectSelectAnim(civ, list, _targetItems);
        RefreshRewardProgressBar(civ);
        RefreshCivilInfoTxt(civ);
        RefreshFightBtn();
    }

    public static void PlayItemSelectAnim(CivilizationModel? previous, CivilizationModel next, Dictionary<CivilizationModel, EventChapterPanelCivilItemCom> items)
    {
        // Shrinking comes before growing. If the same age is selected twice, both calls hit one
        // item and the second wins, so it ends up large.
        if (previous is not null && items.TryGetValue(previous, out var old)) old.SetSelect(false);
        if (items.TryGetValue(next, out var item)) item.SetSelect(true);
    }

    public static void PlayScrollRectSelectAnim(CivilizationModel civ, ScrollRectControlCom list, Dictionary<CivilizationModel, EventChapterPanelCivilItemCom> items)
    {
        if (items.TryGetValue(civ, out var item)) list.MoveViewCenterContentPosition(UIRect.Of(item.Owner), CenterSec);
    }

    public void RefreshCivilInfoTxt(CivilizationModel? civ)
    {
        // A language change before the first selection arrives here with no age.
        if (civ is null) return;
        if (m_panel.CivilizationInfoTxt is { } info) info.Text = civ.GetDescribe();
        if (m_panel.CivilNameTxt is { } name) name.Text = civ.GetName();
        // The chapter index counts from 0 and the label from 1: index 0 reads as age 1, index 4 as
        // age 5.
        if (m_panel.CurrentAgeTxt is { } age)
            age.Text = R.Strings.SelectChapterPanel_AgeX(PlayerModel.Dec(civ.GetChapterIndexByChapterId(civ.GetFightingChapterId()) + 1));
    }

    /// <summary>
    /// Throws away the chests of the previous age and makes one for each chapter of this age that
    /// has a chest reward.
    /// </summary>
    public void RefreshRewardProgressBar(CivilizationModel civ)
    {
        CleanAllRearwardGos();
        if (m_panel.RewardPrefab is not { } template || template.Parent is not { } parent) return;
        var chapters = Player.GetAllChaptersInCivil(civ);
        for (var i = 0; i < chapters.Count; i++)
        {
            var chapter = chapters[i];
            var chest = chapter.GetAllRewardModels().Find(r => r.IsChest());
            // A chapter without a chest is passed over, but i still counts it. If only the third
            // chapter has one, the single chest asks for chapter 3, not 1.
            if (chest is null) continue;
            var copy = SceneObject.Copy(template, parent);
            copy.SetActive(true);
            var item = copy.GetBehaviour<EventChapterPanelRewardCom>()
                ?? throw new InvalidOperationException("EventChapterPanel: the chest \"Root/Chapters/Rewards/Chests/RewardRoot\" has no Ardenhold.EventChapterPanelRewardCom.");
            chest.LoadChestIcon(item.SetIcon);
            var won = chapter.HasPass();
            item.SetRewardCondition(ConditionText(chapter, i));
            item.SetChapter(chapter);
            item.SetColor(won ? WonGrey : Color.White);
            // A won chest gets no callback, which also turns its button off.
            item.SetOnClickCallback(won ? null : OnClickClaimReward);
            _currentCivilRewardGos[chapter] = item;
        }
    }

    /// <summary>
    /// The index is the chapter's place in its age from 0; the text shows it plus one, unless the
    /// chapter is won and the chest reads as opened.
    /// </summary>
    static string ConditionText(ChapterModel chapter, int index) =>
        chapter.HasPass() ? R.Strings.SelectChapterPanel_Opened() : R.Strings.SelectChapterPanel_PassX(PlayerModel.Dec(index + 1));

    /// <summary>
    /// Chests already destroyed in some other way are skipped, and the map is emptied so that none
    /// is destroyed twice.
    /// </summary>
    public void CleanAllRearwardGos()
    {
        foreach (var item in _currentCivilRewardGos.Values)
            if (item.Owner.Alive()) item.Owner.Destroy();
        _currentCivilRewardGos.Clear();
    }

    /// <summary>Chests are paid by winning the event battle, not by a tap.</summary>
    public void OnClickClaimReward(ChapterModel chapter) { }

    /// <summary>
    /// Only texts change with the language, so the chests stay and their conditions are written
    /// anew.
    /// </summary>
    public void OnChangeLanguage(object[] args)
    {
        RefreshCivilInfoTxt(_currentSelectTargetCivil);
        if (_currentSelectTargetCivil is not { } civ) return;
        var chapters = Player.GetAllChaptersInCivil(civ);
        // IndexOf gives the same place the building loop counted, so each chest keeps its number.
        foreach (var (chapter, item) in _currentCivilRewardGos)
            item.SetRewardCondition(ConditionText(chapter, chapters.IndexOf(chapter)));
    }

    // Nothing to fight until an age is selected.
    void RefreshFightBtn()
    {
        if (m_panel.FightBtn is { } fight) fight.Interactable = _currentSelectTargetCivil is not null;
    }

    public void OnClickFight()
    {
        if (_currentSelectTargetCivil is not { } civ) return;
        var tech = Player.GetNormalModeTechChapter();
        // The battle start also needs the id of the player's chapter from the normal mode. Without
        // that chapter the tap is logged and no battle starts.
        if (tech is null)
        {
            Log.Error("No current chapter!");
            return;
        }
        MenuFlow.StartEventChapter(civ.GetId(), tech.GetId(), civ.GetFightingChapterId());
    }

    /// <summary>The age selected now; none before the first selection.</summary>
    public CivilizationModel? SelectedCivil => _currentSelectTargetCivil;
}
