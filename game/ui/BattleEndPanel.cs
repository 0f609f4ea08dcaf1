using System.Numerics;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The battle end screen's parts.</summary>
public class BattleEndPanelCom : Behaviour
{
    public UIButton? VideoButtonBtn;
    public UIButton? CloseBtn;
    public UIButton? OKBtn;
    public BattleEndPanelItemCom? BattleEndPanelItem;
    public SceneObject? ResourceRoot;
    public SceneObject? LoseWords;
    public SceneObject? WinTrans;
    public SceneObject? LoseTrans;

    protected override void OnWake()
    {
        VideoButtonBtn = Owner.Find("Root/VideoButton")?.GetBehaviour<UIButton>();
        CloseBtn = Owner.Find("Root/CloseBtn")?.GetBehaviour<UIButton>();
        OKBtn = Owner.Find("Root/OKBtn")?.GetBehaviour<UIButton>();
        BattleEndPanelItem = Owner.Find("Root/ResourceContainer/ResItem")?.GetBehaviour<BattleEndPanelItemCom>();
        ResourceRoot = Owner.Find("Root/ResourceContainer");
        LoseWords = Owner.Find("Root/LoseWords");
        WinTrans = Owner.Find("Root/WinOrLose/Win");
        LoseTrans = Owner.Find("Root/WinOrLose/Lose");
    }
}

/// <summary>One reward row of the end screen: the icon of its kind and the amount.</summary>
public class BattleEndPanelItemCom : Behaviour
{
    /// <summary>One node per reward kind, at the index of its <see cref="eResType"/> value (0 for None).</summary>
    public List<SceneObject?> icons = [];
    public UILabel? numTxt;
    public ResModel? resModel;

    public void SetItemModel(ResModel reward)
    {
        for (var i = 0; i < icons.Count; i++)
            if (icons[i] is { } icon && icon.Alive()) icon.SetActive(i == (int)reward.GetResType());
        if (numTxt is not null) numTxt.Text = StringUtils.GetNumStr(reward.num);
    }
}

/// <summary>
/// A battle's result: win or loss, the rewards and the ways out (close for the rewards once, a
/// video for twice, OK when there are none). Game time stands still while it is open. It pays at
/// most once, then closes and runs the action the battle gave it; a close asked for while the video
/// is on its way waits for the video's answer, and quitting with the screen open pays the single
/// rewards.
/// </summary>
public class BattleEndPanel : UIObject
{
    public BattleEndPanelCom m_panel = null!;
    public readonly Dictionary<ResModel, BattleEndPanelItemCom> allResItems = [];

    Action? _afterClose;
    Action? _onAppQuit;
    bool _ending;
    bool _hooked;
    bool _videoPending;
    bool _closeAsked;

    /// <summary>Whether a way out has been taken (the rewards paid or OK pressed); later ones do nothing.</summary>
    public bool IsEnding => _ending;

    public static void Create(List<ResModel> rewards, int targetChapterId, bool isWin, Action? afterClose)
    {
        if (AppCtrl.AppIsQuit || Mgr.UiMgr is not { } ui) return;
        ui.Open<BattleEndPanel>(p => p.InitData(rewards, targetChapterId, isWin, afterClose), true);
    }

    public override void OnEsc(int count) => OnClickClose();

    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<BattleEndPanelCom>()
            ?? throw new InvalidOperationException("BattleEndPanel: the template \"UI/BattleEndPanel\" has no Ardenhold.BattleEndPanelCom.");
        m_panel.BattleEndPanelItem?.Owner.SetActive(false);
        if (!_hooked)
        {
            _hooked = true;
            if (m_panel.CloseBtn is { } close) close.Clicked += OnClickClose;
            if (m_panel.VideoButtonBtn is { } video) video.Clicked += OnClickDouble;
            if (m_panel.OKBtn is { } ok) ok.Clicked += OnClickOK;
        }
        Mgr.UiMgr?.AddMask(this);
        Clock.StopTime(this);
        SupportBehavior.AddAppQuitListener(_onAppQuit ??= CollectAtQuit);
    }

    public override void Close()
    {
        if (_hooked)
        {
            _hooked = false;
            if (m_panel.CloseBtn is { } close) close.Clicked -= OnClickClose;
            if (m_panel.VideoButtonBtn is { } video) video.Clicked -= OnClickDouble;
            if (m_panel.OKBtn is { } ok) ok.Clicked -= OnClickOK;
        }
        if (_onAppQuit is not null) SupportBehavior.RemoveAppQuitListener(_onAppQuit);
        Clock.ResumeTime(this);
        Mgr.UiMgr?.CloseMask(this);
        base.Close();
    }

    public void InitData(List<ResModel> rewards, int chapterId, bool isWin, Action? afterClose)
    {
        SetResources(rewards);
        SetWin(isWin);
        SetAfterClose(afterClose);
        RecordResult(chapterId, isWin);
    }

    /// <summary>The chapter's analytics event: a first win is recorded and sent, every loss is sent.</summary>
    static void RecordResult(int chapterId, bool isWin)
    {
        var player = PlayerModel.Loaded;
        var id = PlayerModel.Dec(chapterId);
        if (isWin)
        {
            if (!player.HasNotPassedChapterBefore(chapterId)) return;
            player.AddFirstPassChapter(chapterId);
            PlayerModel.TriggerAnalytics(ChapterEvents.WinChapter + "_" + id);
        }
        else PlayerModel.TriggerAnalytics(ChapterEvents.LoseChapter + "_" + id);
    }

    /// <summary>
    /// A result whose screen is not shown (the battle was left before it): recorded and paid once,
    /// as the screen's close would. Chests are credited without their card screen.
    /// </summary>
    public static void CollectWithoutScreen(List<ResModel> rewards, int chapterId, bool isWin)
    {
        RecordResult(chapterId, isWin);
        CollectAndKeep(rewards);
    }

    static void CollectAndKeep(List<ResModel> rewards)
    {
        var player = PlayerModel.Loaded;
        player.CollectRes(rewards, null, PlayerModel.CreditHeroCards);
        player.Save();
    }

    public void SetResources(List<ResModel> rewards)
    {
        CleanAllItems();
        if (m_panel.BattleEndPanelItem is { } pattern)
            foreach (var reward in rewards)
            {
                if (reward is null || allResItems.ContainsKey(reward)) continue;
                var row = SceneObject.Copy(pattern, pattern.Owner.Parent);
                row.Owner.SetActive(true);
                row.SetItemModel(reward);
                allResItems[reward] = row;
            }
        var any = rewards.Count > 0;
        m_panel.ResourceRoot?.SetActive(any);
        m_panel.OKBtn?.Owner.SetActive(!any);
        // Twice nothing is nothing: no video for a battle that paid no coins.
        m_panel.VideoButtonBtn?.Owner.SetActive(rewards.Exists(r => r is not null && r.num > 0));
    }

    public void SetWin(bool isWin)
    {
        m_panel.WinTrans?.SetActive(isWin);
        m_panel.LoseTrans?.SetActive(!isWin);
        m_panel.LoseWords?.SetActive(!isWin);
    }

    public void SetAfterClose(Action? cb) => _afterClose = cb;

    public void CleanAllItems()
    {
        foreach (var row in allResItems.Values)
            if (row.Alive()) row.Owner.Destroy();
        allResItems.Clear();
    }

    public void OnClickClose()
    {
        // The video on its way answers first: watched, it pays double; failed, the close pays once.
        if (_videoPending)
        {
            _closeAsked = true;
            return;
        }
        CollectCoinAndEndChapter(1);
    }

    public void OnClickDouble()
    {
        if (_ending || _videoPending || Mgr.AdMgr is not { } ads) return;
        _videoPending = true;
        // A failed video leaves the screen as it was: the player may still close it for single rewards.
        ads.ShowRewardAD(RVEvents.BattleEndDoubleCoin, ok =>
        {
            _videoPending = false;
            if (ok) CollectCoinAndEndChapter(2);
            else if (_closeAsked) CollectCoinAndEndChapter(1);
        });
    }

    // The game quits with the screen open: the single rewards, kept with the player's record; the
    // after-close action (back to the menu) has nothing to do on the way out.
    void CollectAtQuit()
    {
        if (_ending) return;
        _ending = true;
        CollectAndKeep([.. allResItems.Keys]);
    }

    public void OnClickOK()
    {
        if (_ending) return;
        _ending = true;
        CloseAndRunAfterClose();
    }

    /// <summary>Pays the rewards times the multiplier, once; chests show their cards before the screen closes.</summary>
    public void CollectCoinAndEndChapter(int multiplier)
    {
        if (_ending) return;
        _ending = true;
        var rewards = new List<ResModel>(allResItems.Keys);
        foreach (var r in rewards) r.num *= multiplier;
        PlayerModel.Loaded.CollectRes(rewards, CloseAndRunAfterClose);
    }

    void CloseAndRunAfterClose()
    {
        Mgr.UiMgr?.Close(this, true, false);
        var after = _afterClose;
        _afterClose = null;
        after?.Invoke();
    }
}
