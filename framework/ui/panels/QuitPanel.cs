/*
 * QuitPanelCom looks up the widgets by path when it wakes, and QuitPanel takes that behaviour from
 * its own object and hooks three of its buttons. Init subscribes the click handlers and Close
 * removes the same ones, so the two must stay in step. Leaving goes through the UI manager, while
 * quitting goes straight to the running application.
 */
using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>The quit confirmation's parts, found when its object wakes.</summary>
public class QuitPanelCom : Behaviour
{
    public UIImage? BGImg;
    public UILabel? TitleTxt;
    public UILabel? InfoTxt;
    public UIButton? CloseBtn;
    public UIButton? ConfirmBtn;
    public UIButton? CancelBtn;

    protected override void OnWake()
    {
        // A path or behaviour that isn't found leaves its field null instead of throwing, so code
        // using these fields must test them.
        BGImg = Owner.Find("Root/BGImg")?.GetBehaviour<UIImage>();
        TitleTxt = Owner.Find("Root/TitleTxt")?.GetBehaviour<UILabel>();
        InfoTxt = Owner.Find("Root/InfoTxt")?.GetBehaviour<UILabel>();
        CloseBtn = Owner.Find("Root/CloseBtn")?.GetBehaviour<UIButton>();
        ConfirmBtn = Owner.Find("Root/ConfirmBtn")?.GetBehaviour<UIButton>();
        CancelBtn = Owner.Find("Root/CancelBtn")?.GetBehaviour<UIButton>();
    }
}

/// <summary>Asks before quitting: confirm (or the back key while it is on top) quits, cancel and close only close it.</summary>
public class QuitPanel : UIObject
{
    public QuitPanelCom? m_panel;

    public override void Init()
    {
        m_panel = m_go.GetBehaviour<QuitPanelCom>()
            ?? throw new InvalidOperationException("QuitPanel: the template \"UI/QuitPanel\" has no Quenlit.QuitPanelCom.");
        if (m_panel.CancelBtn is { } cancel) cancel.Clicked += OnClickCancel;
        if (m_panel.CloseBtn is { } close) close.Clicked += OnClickClose;
        if (m_panel.ConfirmBtn is { } confirm) confirm.Clicked += OnClickConfirm;
    }

    // The back key again on the question means yes.
    public override void OnEsc(int count)
    {
        // A count of 1 already quits; 0 does nothing.
        if (count >= 1) OnClickConfirm();
    }

    public void OnClickCancel() => Mgr.UiMgr?.Close<QuitPanel>(true);

    public void OnClickClose() => Mgr.UiMgr?.Close<QuitPanel>(true);

    public void OnClickConfirm()
    {
        Log.Info("Exit Game");
        Runtime.Current.App.Quit();
    }

    public override void Close()
    {
        // Still null when Init never ran or threw, and then nothing was hooked.
        if (m_panel is not null)
        {
            // Naming the same method on the same panel gives an equal delegate, so this removes
            // Init's subscription.
            if (m_panel.CancelBtn is { } cancel) cancel.Clicked -= OnClickCancel;
            if (m_panel.CloseBtn is { } close) close.Clicked -= OnClickClose;
            if (m_panel.ConfirmBtn is { } confirm) confirm.Clicked -= OnClickConfirm;
        }
        base.Close();
    }
}
