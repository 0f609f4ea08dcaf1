/*
 * Shows a rewarded-video offer by wiring a template's buttons to the ad and UI managers. The
 * behaviour looks up its child objects on wake, and Init relies on that when it takes the
 * behaviour from m_go, hooks the buttons and asks for a mask. A reward tap goes to the ad manager,
 * the two closing buttons go to the UI manager, and Close undoes what Init set up.
 */
using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>The video offer's parts, found when its object wakes.</summary>
public class ADPanelCom : Behaviour
{
    public UIImage? RootImg;
    public UILabel? TitleTxt;
    public UIButton? RewardBtn;
    public UIButton? NoBtn;
    public UIButton? CloseBtn;
    public UIImage? IconImg;
    public UIImage? NotReadyImg;
    public UILabel? NoBtnTxt;
    public UIImage? FlashImg;
    public UIImage? LightImg;

    /// <summary>
    /// Paths are relative to this object and must match the template's hierarchy; a missing child
    /// or behaviour leaves its field null, and the panel then hooks only the buttons it has.
    /// </summary>
    protected override void OnWake()
    {
        RootImg = Owner.Find("Root")?.GetBehaviour<UIImage>();
        TitleTxt = Owner.Find("Root/TitleTxt")?.GetBehaviour<UILabel>();
        RewardBtn = Owner.Find("Root/RewardBtn")?.GetBehaviour<UIButton>();
        NoBtn = Owner.Find("Root/NoBtn")?.GetBehaviour<UIButton>();
        CloseBtn = Owner.Find("Root/CloseRoot/CloseBtn")?.GetBehaviour<UIButton>();
        IconImg = Owner.Find("Root/Icons/Icon")?.GetBehaviour<UIImage>();
        NotReadyImg = Owner.Find("Root/RewardBtn/NotReady")?.GetBehaviour<UIImage>();
        NoBtnTxt = Owner.Find("Root/NoBtn/NoBtnTxt")?.GetBehaviour<UILabel>();
        FlashImg = Owner.Find("Root/RewardBtn/Ready/Flash")?.GetBehaviour<UIImage>();
        LightImg = Owner.Find("Root/RewardBtn/Ready/Flash/Light")?.GetBehaviour<UIImage>();
    }
}

/// <summary>Offers a rewarded video: each tap on the reward asks for one and the offer stays; "no" and close end it.</summary>
public class ADPanel : UIObject
{
    /// <summary>The placement the offer's videos are shown under.</summary>
    public const string Placement = "ADEvt";

    public ADPanelCom? m_panel;

    public override void Init()
    {
        // Throws before a handler is hooked or a mask requested, so m_panel stays null and Close
        // has nothing to unhook.
        m_panel = m_go.GetBehaviour<ADPanelCom>()
            ?? throw new InvalidOperationException("ADPanel: the template \"UI/ADPanel\" has no Quenlit.ADPanelCom.");
        if (m_panel.CloseBtn is { } close) close.Clicked += OnClickClose;
        if (m_panel.NoBtn is { } no) no.Clicked += OnClickClose;
        if (m_panel.RewardBtn is { } reward) reward.Clicked += OnClickReward;
        Mgr.UiMgr?.AddMask(this);
    }

    public void OnClickReward()
    {
        if (Mgr.AdMgr is { } ads) ads.ShowRewardAD(Placement, _ => { });
        else Log.Warning("ADPanel: no advertising manager runs; no video is shown.");
    }

    public void OnClickClose() => Mgr.UiMgr?.Close<ADPanel>(true);

    public override void Close()
    {
        if (m_panel is not null)
        {
            if (m_panel.CloseBtn is { } close) close.Clicked -= OnClickClose;
            if (m_panel.NoBtn is { } no) no.Clicked -= OnClickClose;
            if (m_panel.RewardBtn is { } reward) reward.Clicked -= OnClickReward;
        }
        // Runs while the panel's object still exists; base.Close then calls onBeforeDestroy and
        // destroys it.
        Mgr.UiMgr?.CloseMask(this);
        base.Close();
    }
}
