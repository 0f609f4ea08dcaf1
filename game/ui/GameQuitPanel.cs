using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The quit dialog's parts: the same paths as the framework's quit confirmation.</summary>
public class GameQuitPanelCom : QuitPanelCom { }

/// <summary>
/// Asks before quitting, over a dim: confirm, or the back key on it, quits; cancel and close only
/// close it. It is brought up from the menu's bar, so it sits above the bars.
/// </summary>
[PanelLayer(SortLayer)]
public class GameQuitPanel : UIObject
{
    public const int SortLayer = UIManager.BarLayer + 10;

    public GameQuitPanelCom? m_panel;

    readonly Action _close;

    public GameQuitPanel() => _close = () => CloseSelf();

    public static void ShowUI() => Mgr.UiMgr?.Open<GameQuitPanel>(_ => { });

    // The manager counts the first press as 1: the back key on the question means yes.
    public override void OnEsc(int count)
    {
        if (count > 0) OnClickConfirm();
    }

    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<GameQuitPanelCom>()
            ?? throw new InvalidOperationException("GameQuitPanel: the template \"UI/GameQuitPanel\" has no Ardenhold.GameQuitPanelCom.");
        Hook(true);
        Mgr.UiMgr?.AddMask(this);
    }

    void Hook(bool on)
    {
        var p = m_panel!;
        foreach (var b in new[] { p.CancelBtn, p.CloseBtn })
        {
            if (b is null) continue;
            if (on) b.Clicked += _close;
            else b.Clicked -= _close;
        }
        if (p.ConfirmBtn is { } confirm)
        {
            if (on) confirm.Clicked += OnClickConfirm;
            else confirm.Clicked -= OnClickConfirm;
        }
    }

    public void OnClickCancel() => CloseSelf();

    public void OnClickClose() => CloseSelf();

    public void OnClickConfirm()
    {
        Log.Info("Exit Game");
        Runtime.Current.App.Quit();
    }

    public override void Close()
    {
        Mgr.UiMgr?.CloseMask(this);
        if (m_panel is not null) Hook(false);
        base.Close();
    }
}
