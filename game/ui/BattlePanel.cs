/*
 * Binds the battle screen's template nodes to typed fields and drives them from the running
 * battle. BattlePanelCom looks its nodes up once in OnWake, and BattlePanel.Init then takes that
 * component, hides the patterns, fills the first values and hooks the buttons. SetCurrentChapter
 * must come next: it copies the patterns into battleResDic and battleUnitBtns, which the refresh
 * methods and the summon click look up. Battle state is read from ChapterCom.inst at each use
 * rather than kept, so a missing battle makes those steps do nothing. Close undoes the hooks, the
 * quest callback and the pause.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The battle screen's parts, found by path when its object wakes.</summary>
public class BattlePanelCom : Behaviour
{
    public SceneObject? TopTrans;
    public UILabel? CoinNumTxt;
    public UIButton? PauseBtn;
    public SceneObject? DailyQuestRootTrans;
    public UILabel? DailyNumTxt;
    public UILabel? QuestInfoTxt;
    public UILabel? QuestRewardNumTxt;
    public SceneObject? CoinIcon;
    public SceneObject? GemIcon;
    public SceneObject? BottomTrans;
    public UIImage? BGImg;
    public SceneObject? ResGroupLygp;
    public SceneObject? BtnsLygp;
    public BattlePanelResCom? ResPrefab;
    /// <summary>
    /// This image, like the label and icon after it, belongs to the pattern node itself. Writing to
    /// it alters the hidden pattern, not the counters already copied from it.
    /// </summary>
    public UIImage? ResImg;
    public UILabel? ResTxt;
    public UIImage? ResIconImg;
    public BattlePanelUnitBtnCom? UnitBtnPrefab;
    public UIButton? UnitBtn;
    public UIImage? UnitIconImg;
    public SceneObject? HorLayoutLygp;
    public UILabel? PriceTxt;
    public UIButton? SkillBtn;
    public UIImage? SkillIconImg;
    public UIButton? FoodButtonBtn;
    public UILabel? ReadyVideoFoodNumTxt;
    public UILabel? NotReadyVideoFoodNumTxt;
    public BattlePanelHPItemCom? HPItemPrefab;
    public SceneObject? ResItemPrefab;
    public SceneObject? NextWaveCountItemPrefab;
    public SceneObject? LeaveRoot;
    public UIButton? ContinueBtn;
    public UIButton? LeaveBtn;
    public UIImage? MaskBGImg;
    public SceneObject? MoveCameraTutorialTrans;
    public UIImage? HandImg;
    public SceneObject? MoveHandPathTrans;
    public SceneObject? ClickHandTrans;
    /// <summary>
    /// The four markers work in pairs: a bar slides from its birth marker to its move-to marker on
    /// opening, and back on closing.
    /// </summary>
    public SceneObject? TopBirthPosTrans;
    public SceneObject? TopMoveToPosTrans;
    public SceneObject? BottomBirthPosTrans;
    public SceneObject? BottomMoveToPosTrans;

    /// <summary>
    /// The path strings are the contract with the template. Renaming or moving a node there leaves
    /// its field null without an error here, and the panel's null checks then skip that widget.
    /// Some nodes fill two fields, such as Root/Bottom/Btns/UnitBtn, which is both the pattern to
    /// copy and a button.
    /// </summary>
    protected override void OnWake()
    {
        TopTrans = Owner.Find("Root/Top");
        CoinNumTxt = Get<UILabel>("Root/Top/CoinContainer/CoinNumTxt");
        PauseBtn = Get<UIButton>("Root/Top/PauseBtnRoot/PauseBtn");
        DailyQuestRootTrans = Owner.Find("Root/Top/DailyQuestContainer");
        DailyNumTxt = Get<UILabel>("Root/Top/DailyQuestContainer/BG/DailyNumTxt");
        QuestInfoTxt = Get<UILabel>("Root/Top/DailyQuestContainer/Mask/Container/QuestInfoTxt");
        QuestRewardNumTxt = Get<UILabel>("Root/Top/DailyQuestContainer/Mask/Container/QuestReward/QuestRewardNumTxt");
        CoinIcon = Owner.Find("Root/Top/DailyQuestContainer/Mask/Container/QuestReward/Coin");
        GemIcon = Owner.Find("Root/Top/DailyQuestContainer/Mask/Container/QuestReward/Gem");
        BottomTrans = Owner.Find("Root/Bottom");
        BGImg = Get<UIImage>("Root/Bottom/BG");
        ResGroupLygp = Owner.Find("Root/Bottom/ResGroup");
        BtnsLygp = Owner.Find("Root/Bottom/Btns");
        ResPrefab = Get<BattlePanelResCom>("Root/Bottom/ResGroup/Res");
        ResImg = Get<UIImage>("Root/Bottom/ResGroup/Res");
        ResTxt = Get<UILabel>("Root/Bottom/ResGroup/Res/ResTxt");
        ResIconImg = Get<UIImage>("Root/Bottom/ResGroup/Res/ResIcon");
        UnitBtnPrefab = Get<BattlePanelUnitBtnCom>("Root/Bottom/Btns/UnitBtn");
        UnitBtn = Get<UIButton>("Root/Bottom/Btns/UnitBtn");
        UnitIconImg = Get<UIImage>("Root/Bottom/Btns/UnitBtn/UnitIcon");
        HorLayoutLygp = Owner.Find("Root/Bottom/Btns/UnitBtn/HorLayout");
        PriceTxt = Get<UILabel>("Root/Bottom/Btns/UnitBtn/HorLayout/PriceTxt");
        SkillBtn = Get<UIButton>("Root/Bottom/SkillBtn");
        SkillIconImg = Get<UIImage>("Root/Bottom/SkillBtn/Mask/SkillIcon");
        FoodButtonBtn = Get<UIButton>("Root/Bottom/FoodButton");
        ReadyVideoFoodNumTxt = Get<UILabel>("Root/Bottom/FoodButton/Ready/Root/ReadyVideoFoodNumTxt");
        NotReadyVideoFoodNumTxt = Get<UILabel>("Root/Bottom/FoodButton/NotReady/Root/NotReadyVideoFoodNumTxt");
        HPItemPrefab = Get<BattlePanelHPItemCom>("Root/FloatLayer/HPItem");
        ResItemPrefab = Owner.Find("Root/FloatLayer/ResItem");
        NextWaveCountItemPrefab = Owner.Find("Root/FloatLayer/NextWaveCountItem");
        LeaveRoot = Owner.Find("Root/LeaveRoot");
        // The continue button sits on a node named CloseBtn, so a search of the template for the
        // field's name will not find it.
        ContinueBtn = Get<UIButton>("Root/LeaveRoot/CloseBtn");
        LeaveBtn = Get<UIButton>("Root/LeaveRoot/LeaveBtn");
        MaskBGImg = Get<UIImage>("Root/MaskBG");
        MoveCameraTutorialTrans = Owner.Find("Root/Tutorial/MoveCameraTutorial");
        HandImg = Get<UIImage>("Root/Tutorial/MoveCameraTutorial/Hand");
        MoveHandPathTrans = Owner.Find("Root/Tutorial/MoveCameraTutorial/MoveHandPath");
        ClickHandTrans = Owner.Find("Root/Tutorial/ClickHand");
        TopBirthPosTrans = Owner.Find("Root/TopBirthPos");
        TopMoveToPosTrans = Owner.Find("Root/TopMoveToPos");
        BottomBirthPosTrans = Owner.Find("Root/BottomBirthPos");
        BottomMoveToPosTrans = Owner.Find("Root/BottomMoveToPos");
    }

    T? Get<T>(string path) where T : Behaviour => Owner.Find(path)?.GetBehaviour<T>();
}

/// <summary>
/// The screen over a chapter battle: the battle's coins, one counter per battle resource the
/// chapter's units cost, a summon button per unlocked unit, the food video, the day's quest, the
/// hero's skill, floating HP bars and the pause dialog with continue and leave. The chapter runtime
/// opens it and keeps it told of stock, coins, the target building and the battle's end.
/// </summary>
public partial class BattlePanel : UIObject, IBattleScreen
{
    /// <summary>
    /// Minutes from one watched food video until a newly opened screen offers the button again.
    /// </summary>
    public const float BattleFoodCDMin = 3.0f;
    public const float BarSlideSec = 0.3f;
    public static readonly Color SkillFiredTint = new(0.5f, 0.5f, 0.5f, 1f);

    const int NewPlayerTutorial = 1;

    /// <summary>When a food video was last watched to the end (UTC); for this run of the program only.</summary>
    public static DateTime lastTimeWatchAd = DateTime.MinValue;

    /// <summary>
    /// Null until Init has run, despite the declared type, which is why Gone and the one-line
    /// members test it.
    /// </summary>
    public BattlePanelCom m_panel = null!;
    public readonly Dictionary<eBattleResType, BattlePanelResCom> battleResDic = [];
    /// <summary>
    /// Keyed by the unit model, so a unit has one button at most, and a click can find its button
    /// from the model alone.
    /// </summary>
    public readonly Dictionary<UnitModel, BattlePanelUnitBtnCom> battleUnitBtns = [];
    public SkillModel? currentSkill;

    bool _isGameEnd;
    float _videoFoodNum;
    bool _isFirstTimePlayGame;
    /// <summary>
    /// The bar on the food counter's copy. It stays null when no unlocked unit of the chapter costs
    /// food, and the production progress is then not drawn.
    /// </summary>
    UGUIProgressBarCom? _foodProgressBar;
    /// <summary>
    /// Starts at -1 so that a first progress of 0 still counts as a change and is drawn.
    /// </summary>
    float _shownProgress = -1f;
    Action? _onUpdate;
    Action? _refreshQuest;
    /// <summary>
    /// True while the button handlers are attached. It keeps a repeated InitEvts from adding them
    /// twice, which would make one click summon or pause twice.
    /// </summary>
    bool _hooked;

    public bool IsGameEnd => _isGameEnd;
    public float VideoFoodNum => _videoFoodNum;
    public bool IsFirstTimePlayGame => _isFirstTimePlayGame;
    public UGUIProgressBarCom? FoodProgressBar => _foodProgressBar;

    /// <summary>Opens the battle screen through the UI manager; without one the battle runs without a screen.</summary>
    public static void Open(ChapterModel chapter, Action<IBattleScreen?> ready)
    {
        if (Mgr.UiMgr is not { } ui)
        {
            ready(null);
            return;
        }
        ui.Open<BattlePanel>(p => ready(p), true);
    }

    // ---- panel steps ----

    public override void OnEsc(int count)
    {
        // A tutorial owns the screen and the time scale while it runs; an ended battle has nothing to pause.
        if (_isGameEnd || !m_go.ActiveSelf || IsTutorialOpen()) return;
        // The key is the pause button's: the tutorial battle shows none, so it cannot be left from there.
        if (m_panel.PauseBtn is not { Owner.ActiveInHierarchy: true }) return;
        OnClickPause();
    }

    /// <summary>
    /// Compares the type's name with a string for each open UI, so renaming the tutorial panel's
    /// class without changing VideoButton.TutorialPanelName would let the escape key pause during a
    /// tutorial. Without a UI manager no tutorial counts as open.
    /// </summary>
    static bool IsTutorialOpen()
    {
        if (Mgr.UiMgr is not { } ui) return false;
        foreach (var p in ui.GetAllUIs())
            if (p.GetType().Name == VideoButton.TutorialPanelName) return true;
        return false;
    }

    /// <summary>
    /// The order matters. m_panel comes first because the later steps read it, and SetCoin would
    /// return at its Gone check without it. The opening slide comes last, since building it already
    /// moves the bars to their start markers.
    /// </summary>
    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<BattlePanelCom>()
            ?? throw new InvalidOperationException("BattlePanel: the template \"UI/BattlePanel\" has no Ardenhold.BattlePanelCom.");
        _isGameEnd = false;
        HideTemplates();
        SetCoin(BigInteger.Zero);
        InitFoodVideo();
        InitQuest();
        InitSkill();
        ShowLeaveRoot(false, null);
        InitEvts();
        InitHints();
        // A missing tutorial record yields null, which is also not true, so it counts as a first
        // game just like an unfinished tutorial.
        if (DataStatic.TutorialRecord?.IsFinishedTutorial(NewPlayerTutorial) != true)
        {
            _isFirstTimePlayGame = true;
            // The pause button lies under Root/Top, so hiding this bar also makes it inactive in
            // the hierarchy, and that is what stops OnEsc in the tutorial battle.
            m_panel.TopTrans?.SetActive(false);
            m_panel.FoodButtonBtn?.Owner.SetActive(false);
        }
        InitStartAnim();
    }

    // Every copy is shown explicitly; the patterns themselves never show.
    void HideTemplates()
    {
        m_panel.ResPrefab?.Owner.SetActive(false);
        m_panel.UnitBtnPrefab?.Owner.SetActive(false);
        m_panel.HPItemPrefab?.Owner.SetActive(false);
        m_panel.ResItemPrefab?.SetActive(false);
        m_panel.NextWaveCountItemPrefab?.SetActive(false);
        m_panel.MoveCameraTutorialTrans?.SetActive(false);
        m_panel.ClickHandTrans?.SetActive(false);
    }

    /// <summary>
    /// Only switches the object off. The update listener, the button handlers and a running pause
    /// stay in place until Close.
    /// </summary>
    public override void Hide() => m_go.SetActive(false);

    public override void Show()
    {
        m_go.SetActive(true);
        base.Show();
    }

    /// <summary>
    /// Runs the opening slides backwards, with the markers swapped. Each Slide call sets its bar on
    /// the move-to marker at once, so a bar still on its way in jumps there before it leaves.
    /// </summary>
    public override void OnBeforeClose()
    {
        AddCloseAnim(Slide(m_panel.TopTrans, m_panel.TopMoveToPosTrans, m_panel.TopBirthPosTrans));
        AddCloseAnim(Slide(m_panel.BottomTrans, m_panel.BottomMoveToPosTrans, m_panel.BottomBirthPosTrans));
    }

    public override void Close()
    {
        // A closed screen holds no pause, whatever way it was closed.
        ResumeTime();
        KillLeaveRootAnims();
        DisposeHints();
        DisposeEvts();
        var quests = DailyQuestManager.inst;
        // The quest manager is shared and outlives the screen, so the callback is cleared before
        // anything else is done with it; otherwise it would go on calling a closed panel. Dispose
        // may already have run from SetGameEnd, so it has to bear a second call.
        quests.SetOnDailyQuestUIChangeCb(null);
        quests.Dispose();
        base.Close();
    }

    // The chapter runtime lets go of the screen: through the UI manager, and only while it is this one.
    void IBattleScreen.Close()
    {
        // A call through IBattleScreen lands here, not in the public Close above. If the manager
        // already holds another battle screen, or none, nothing is closed, so a late call from an
        // old battle cannot take down the new one's screen.
        if (Mgr.UiMgr is { } ui && ui.Get<BattlePanel>() == this) ui.Close(this, true, false);
    }

    void InitEvts()
    {
        // The delegate is made once and kept, so DisposeEvts removes the very object that was
        // added.
        _onUpdate ??= OnUpdate;
        SupportBehavior.AddUpdateListener(_onUpdate);
        if (_hooked) return;
        _hooked = true;
        if (m_panel.SkillBtn is { } skill) skill.Clicked += OnClickSkill;
        if (m_panel.PauseBtn is { } pause) pause.Clicked += OnClickPause;
        if (m_panel.LeaveBtn is { } leave) leave.Clicked += OnClickLeave;
        if (m_panel.ContinueBtn is { } cont) cont.Clicked += OnClickContinue;
        if (m_panel.FoodButtonBtn is { } food) food.Clicked += OnClickFood;
    }

    /// <summary>
    /// Mirrors InitEvts line for line; a handler added there needs its removal here. A second call
    /// stops at the _hooked check.
    /// </summary>
    void DisposeEvts()
    {
        if (_onUpdate is not null) SupportBehavior.RemoveUpdateListener(_onUpdate);
        if (!_hooked) return;
        _hooked = false;
        if (m_panel.SkillBtn is { } skill) skill.Clicked -= OnClickSkill;
        if (m_panel.PauseBtn is { } pause) pause.Clicked -= OnClickPause;
        if (m_panel.LeaveBtn is { } leave) leave.Clicked -= OnClickLeave;
        if (m_panel.ContinueBtn is { } cont) cont.Clicked -= OnClickContinue;
        if (m_panel.FoodButtonBtn is { } food) food.Clicked -= OnClickFood;
    }

    /// <summary>
    /// Guards the calls that come from outside, which may arrive before Init or after the object
    /// was destroyed.
    /// </summary>
    bool Gone => m_go is null || m_go.IsDestroyed || m_panel is null;

    // ---- the bars' slide ----

    void InitStartAnim()
    {
        AddOpenAnim(Slide(m_panel.TopTrans, m_panel.TopBirthPosTrans, m_panel.TopMoveToPosTrans));
        AddOpenAnim(Slide(m_panel.BottomTrans, m_panel.BottomBirthPosTrans, m_panel.BottomMoveToPosTrans));
    }

    /// <summary>A bar put where one marker is and moved to the other in 0.3 s of unscaled time.</summary>
    static IPanelTween Slide(SceneObject? bar, SceneObject? from, SceneObject? to)
    {
        // With any of the three nodes missing the bar stays where the template put it, and the
        // callers still get a tween they can add without a check.
        if (bar is null || from is null || to is null) return NoTween.Instance;
        var rect = UIRect.Of(bar);
        // Both positions are read now, so moving a marker later does not change a slide already
        // made.
        var a = UIRect.Of(from).AnchoredPosition;
        var b = UIRect.Of(to).AnchoredPosition;
        // Set here and not on the tween's first step, so the bar does not show at its old place
        // until the tween starts.
        rect.AnchoredPosition = a;
        return new PanelTween(bar, BarSlideSec, t =>
        {
            // At t = 0.25 a bar going from Y 200 to Y 0 stands at Y 150. The check covers a bar
            // destroyed while the tween still runs.
            if (!rect.IsDestroyed) rect.AnchoredPosition = Vector2.Lerp(a, b, t);
        });
    }

    // ---- chapter ----

    public void SetCurrentChapter(ChapterModel chapter)
    {
        if (Gone) return;
        foreach (var unit in PlayerModel.Loaded.GetAllUnitModelsByChapterRequire(chapter))
        {
            // Locked units get no button. Skipping known units makes a repeated call add only what
            // is new, for example after another unit was unlocked.
            if (!unit.IsUnlock() || battleUnitBtns.ContainsKey(unit)) continue;
            var type = unit.GetBattleResType();
            // Units with the same resource share one counter: two units paid in food and one paid
            // in something else give three buttons and two counters.
            if (!battleResDic.ContainsKey(type) && m_panel.ResPrefab is { } resPattern)
            {
                var counter = SceneObject.Copy(resPattern, resPattern.Owner.Parent);
                counter.Owner.SetActive(true);
                // Shows 0 until RefreshRes brings the real stock.
                counter.SetRes(type, 0);
                battleResDic[type] = counter;
                // The castle produces food: its progress shows on the food counter.
                if (type == eBattleResType.Food) _foodProgressBar = counter.progressBar;
                else counter.progressBar?.Owner.SetActive(false);
            }
            // Tested after the counter is made, so a template without the button pattern still
            // shows its counters.
            if (m_panel.UnitBtnPrefab is not { } btnPattern) continue;
            var btn = SceneObject.Copy(btnPattern, btnPattern.Owner.Parent);
            btn.Owner.SetActive(true);
            btn.SetModel(unit, OnClickUnit);
            battleUnitBtns[unit] = btn;
        }
        if (_foodProgressBar is null)
            foreach (var c in battleResDic.Values) c.progressBar?.Owner.SetActive(false);
    }

    public void RefreshRes(IReadOnlyDictionary<eBattleResType, int> res)
    {
        if (Gone) return;
        // Types without a counter are passed over, and a counter whose type is not in the
        // dictionary keeps its old number.
        foreach (var (type, amount) in res)
            if (battleResDic.TryGetValue(type, out var counter)) counter.SetResNum(amount);
        var chapter = ChapterCom.inst;
        foreach (var btn in battleUnitBtns.Values)
        {
            // A button is left as it is until its unit template has arrived and a building is
            // selected.
            if (btn.GetStoredPrefab() is null || btn.unitModel is null) continue;
            if (chapter is null || chapter.GetSelectBuilding() is null) continue;
            // The affordability test reads the chapter's own stock, not the dictionary passed in,
            // so the chapter must store new amounts before it calls this.
            btn.EnableBtnByResource(HasEnoughResForUnit(btn.unitModel));
        }
    }

    public void SetCoin(BigInteger coin)
    {
        if (Gone) return;
        if (m_panel.CoinNumTxt is { } txt) txt.Text = StringUtils.GetNumStr(coin);
    }

    public void SetBtnEnableByCurrentBuilding(BuildingCom building)
    {
        if (Gone || building is null) return;
        // A button whose template has not arrived is passed false, since without a walker the
        // building cannot be asked whether it lets the unit in.
        foreach (var btn in battleUnitBtns.Values)
            btn.EnableBtnByAtkType(btn.GetStoredPrefab() is { } walker && building.CanGoIn(walker));
    }

    public void HideSkill() => m_panel?.SkillBtn?.Owner.SetActive(false);

    /// <summary>Summons are refused and the day's quest stops counting.</summary>
    public void SetGameEnd()
    {
        SetIsGameEnd(true);
        DailyQuestManager.inst.Dispose();
    }

    /// <summary>
    /// Sets the flag alone, whereas SetGameEnd also disposes the quests. While it is true the
    /// escape key and summon clicks are ignored, and OnUpdate stops moving the countdowns and the
    /// food bar.
    /// </summary>
    public void SetIsGameEnd(bool end) => _isGameEnd = end;

    /// <summary>
    /// A stock equal to the price is enough: 50 in stock pays for a unit that costs 50. Without a
    /// battle the answer is false.
    /// </summary>
    public bool HasEnoughResForUnit(UnitModel unit) =>
        ChapterCom.inst is { } chapter && chapter.GetRes(unit.GetBattleResType()) >= unit.GetBattleResCost();

    /// <summary>Gives the unit a floating HP bar unless it has one.</summary>
    public void AddHPItemTo(BaseUnitCom unit)
    {
        // A living bar on the unit stops a second one; a destroyed or missing one lets a new bar
        // be made.
        if (Gone || unit is null || unit.hpItem.Alive() || m_panel.HPItemPrefab is not { } pattern) return;
        var bar = SceneObject.Copy(pattern, pattern.Owner.Parent);
        // Soldiers' bars go under the buildings' bars and numbers, which they would hide where they crowd a castle.
        if (unit is not BuildingCom) bar.Owner.SetAsFirstSibling();
        bar.SetTarget(unit);
    }

    // ---- summoning ----

    public void OnClickUnit(UnitModel unit)
    {
        if (_isGameEnd || unit is null || !battleUnitBtns.TryGetValue(unit, out var btn)) return;
        // Nothing is spent on a unit whose template has not arrived.
        if (btn.GetStoredPrefab() is not { } template) return;
        // The last of the refusals that need no price. All checks come before SetRes, so a refused
        // click costs nothing.
        if (ChapterCom.inst is not { } chapter || !chapter.selfCastle.Alive()) return;
        var type = unit.GetBattleResType();
        var stock = chapter.GetRes(type);
        var price = unit.GetBattleResCost();
        if (stock < price) return;
        // SetRes takes the new total, not the difference: with 70 in stock and a price of 50 it is
        // given 20. The unit then appears at the player's own castle.
        chapter.SetRes(type, stock - price);
        BattleCtrl.CreateUnit(template.Owner, unit, chapter.selfCastle!.Transform.Position, eForce.Self);
    }

    void OnUpdate()
    {
        if (_isGameEnd || Gone || ChapterCom.inst is not { } chapter) return;
        // The countdowns keep their own once-a-second schedule, whatever the production bar does.
        RefreshNextWaveItems(chapter);
        RefreshFoodProgress(chapter);
    }

    void RefreshFoodProgress(ChapterCom chapter)
    {
        // When the castle is gone or dead the bar keeps the last progress it showed.
        if (_foodProgressBar is null || !chapter.selfCastle.Alive() || chapter.selfCastle!.isDead) return;
        var progress = chapter.selfCastle.GetNextAddResPercent();
        // Set only when it moved: setting the bar makes a little garbage.
        if (progress == _shownProgress) return;
        _shownProgress = progress;
        _foodProgressBar.SetProgress(progress, eUGUIProgressBarAnimType.Immediately, "");
    }

    // ---- food video ----

    void InitFoodVideo()
    {
        // Without a battle the amount is 0, and both labels show that.
        _videoFoodNum = ChapterCom.inst?.GetOneVideoFood() ?? 0f;
        var text = StringUtils.GetNumStr(MathF.Round(_videoFoodNum));
        if (m_panel.ReadyVideoFoodNumTxt is { } ready) ready.Text = text;
        if (m_panel.NotReadyVideoFoodNumTxt is { } notReady) notReady.Text = text;
        // Before any video was watched the stored time is DateTime.MinValue, so the span is far
        // longer than the wait and the button stays. Two minutes after a video it is hidden; at
        // exactly three it is shown.
        var sinceWatch = UtcNow() - lastTimeWatchAd;
        if (sinceWatch < TimeSpan.FromMinutes(BattleFoodCDMin)) m_panel.FoodButtonBtn?.Owner.SetActive(false);
    }

    /// <summary>
    /// Storing the watch time and checking it both go through this one clock, so the two times can
    /// be compared.
    /// </summary>
    static DateTime UtcNow() => Runtime.HasCurrent ? Runtime.Current.WallClock.UtcNow : DateTime.UtcNow;

    public void OnClickFood()
    {
        if (ChapterCom.inst is null || Mgr.AdMgr is not { } ads) return;
        var food = (int)_videoFoodNum;
        // The answer may come long after the click, so the chapter is looked up again inside the
        // callback. If the battle is over by then no food is added, but the watch still starts the
        // wait.
        ads.ShowRewardAD(RVEvents.BattleFood, ok =>
        {
            if (!ok) return;
            lastTimeWatchAd = UtcNow();
            ChapterCom.inst?.AddRes(eBattleResType.Food, food);
        });
    }

    // ---- daily quest ----

    void InitQuest()
    {
        var quests = DailyQuestManager.inst;
        quests.InitInBattle();
        _refreshQuest ??= RefreshQuest;
        quests.SetOnDailyQuestUIChangeCb(_refreshQuest);
        // The callback reports only later changes, so the first state is drawn by hand, after
        // InitInBattle has prepared the quests.
        RefreshQuest();
    }

    public void RefreshQuest()
    {
        if (Gone) return;
        var quests = DailyQuestManager.inst;
        // HasCurrentQuest is the guard that makes the null-forgiving read of currentQuest valid;
        // keep the two together.
        if (quests.HasCurrentQuest()) ShowQuest(quests.currentQuest!);
        else m_panel.DailyQuestRootTrans?.SetActive(false);
    }

    public void ShowQuest(DailyQuestModel quest)
    {
        // Does not test Gone itself; RefreshQuest does so before calling, and a direct caller
        // needs a live panel too.
        m_panel.DailyQuestRootTrans?.SetActive(true);
        if (m_panel.QuestInfoTxt is { } info) info.Text = quest.GetInfoTxt();
        var coin = quest.IsCoinReward();
        m_panel.CoinIcon?.SetActive(coin);
        m_panel.GemIcon?.SetActive(!coin);
        var player = PlayerModel.Loaded;
        // The stored index counts from 0, so the first of three quests reads "1/3".
        if (m_panel.DailyNumTxt is { } num)
            num.Text = (player.GetCurrentDailyQuestIndex() + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + "/" + player.GetSelectedQuests().Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_panel.QuestRewardNumTxt is { } reward) reward.Text = StringUtils.GetNumStr(quest.GetRewardNum());
    }

    // ---- skill ----

    void InitSkill()
    {
        currentSkill = PlayerModel.Loaded.GetCurrentSkill();
        // No chosen skill means no button at all, rather than one without an icon.
        if (currentSkill is null)
        {
            HideSkill();
            return;
        }
        currentSkill.GetIcon(UIIcons.On(m_panel.SkillIconImg));
    }

    public void OnClickSkill()
    {
        if (ChapterCom.inst is not { } chapter) return;
        chapter.FireSkill();
        // The button goes dead after one use, and the tint below marks the icon as spent.
        if (m_panel.SkillBtn is { } btn) btn.Interactable = false;
        if (m_panel.SkillIconImg is { } icon) icon.Color = SkillFiredTint;
    }

    // ---- pause dialog ----

    public void OnClickPause()
    {
        ShowLeaveRoot(true, null);
        // The stop is held under the PauseStop object, and only a resume with that same object
        // gives it back.
        Clock.StopTime(PauseStop);
    }

    /// <summary>The pause dialog's stop of game time; leaving the battle for the menu gives it back too.</summary>
    public static readonly object PauseStop = new();

    /// <summary>
    /// Close calls this whether or not the dialog was ever opened, so resuming without a stop has
    /// to stay harmless.
    /// </summary>
    static readonly Action ResumeTime = () => Clock.ResumeTime(PauseStop);

    /// <summary>
    /// The resume is handed to ShowLeaveRoot as a callback, not run here, so game time restarts
    /// when the dialog's hiding calls it.
    /// </summary>
    public void OnClickContinue() => ShowLeaveRoot(false, ResumeTime);

    public void OnClickLeave()
    {
        ShowLeaveRoot(false, ResumeTime);
        // Turns the camera's finger check off before the menu takes over. The root may already be
        // gone, hence the Alive test.
        if (CameraRootCom.inst.Alive()) CameraRootCom.inst!.EnableFingerCheck(false);
        MenuFlow.BackToMenu(null);
        Mgr.UiMgr?.Close(this, true, false);
    }

    /// <summary>
    /// False as well before Init and when the template has no such node.
    /// </summary>
    public bool IsLeaveRootShown => m_panel?.LeaveRoot is { ActiveSelf: true };
}

/// <summary>A panel tween that does nothing, for a template that lacks the node it would move.</summary>
sealed class NoTween : IPanelTween
{
    /// <summary>
    /// One shared instance is enough, since it holds no state.
    /// </summary>
    public static readonly NoTween Instance = new();

    /// <summary>
    /// Zero, so a missing bar adds no time to an opening or closing.
    /// </summary>
    public float Duration => 0f;
    public void Play() { }
    public void Kill() { }
}
