/*
 * Collects error log entries into an on-screen list. Init hides the list and subscribes to the
 * log; each error is then handed from the logging thread to the main thread, where CreateLog
 * copies a hidden label, puts the copy on top and schedules one layout pass. The subscription in
 * _hook also marks the panel as live, so entries still queued when Close runs are dropped. UI
 * objects and the logs list are touched only after that hand-over.
 */
using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>The error panel's parts, found when its object wakes.</summary>
public class ErrorInfoPanelCom : Behaviour
{
    public SceneObject? Root;
    public UIImage? InfoContainerImg;
    public UILayoutGroup? InfoViewLygp;
    public UIButton? OpenLogBtn;
    public UIButton? CloseBtn;
    public UIButton? CloseForEverBtn;
    public UILabel? InfoTxt;
    public UIImage? CloseIconImg;
    public UILabel? CloseTxt;

    protected override void OnWake()
    {
        Root = Owner.Find("Root");
        InfoContainerImg = Owner.Find("Root/InfoContainer")?.GetBehaviour<UIImage>();
        InfoViewLygp = Owner.Find("Root/InfoContainer/InfoView")?.GetBehaviour<UILayoutGroup>();
        OpenLogBtn = Owner.Find("Root/Btns/OpenLogViewBtn")?.GetBehaviour<UIButton>();
        CloseBtn = Owner.Find("Root/Btns/CloseBtn")?.GetBehaviour<UIButton>();
        CloseForEverBtn = Owner.Find("Root/Btns/CloseForEverBtn")?.GetBehaviour<UIButton>();
        InfoTxt = Owner.Find("Root/InfoContainer/InfoView/Layout/Info")?.GetBehaviour<UILabel>();
        CloseIconImg = Owner.Find("Root/Btns/CloseBtn/CloseIcon")?.GetBehaviour<UIImage>();
        CloseTxt = Owner.Find("Root/Btns/CloseForEverBtn/CloseTxt")?.GetBehaviour<UILabel>();
    }
}

/// <summary>
/// Lists the errors logged while it is open, newest first, at most <see cref="MaxEntries"/>.
/// Close only hides the list (capture goes on); close-forever ends the panel.
/// </summary>
public class ErrorInfoPanel : UIObject
{
    public const int MaxEntries = 50;
    public const string LogViewTemplate = LogViewerCom.TemplatePath;

    public ErrorInfoPanelCom? m_panel;
    /// <summary>
    /// Oldest first, the reverse of the order on screen, so index 0 is the next entry to be
    /// removed.
    /// </summary>
    public readonly List<SceneObject> logs = [];
    IDisposable? _hook;

    public override void Init()
    {
        m_panel = m_go.GetBehaviour<ErrorInfoPanelCom>()
            ?? throw new InvalidOperationException("ErrorInfoPanel: the template \"UI/ErrorInfoPanel\" has no Quenlit.ErrorInfoPanelCom.");
        m_panel.Root?.SetActive(false);
        // This label is the pattern CreateLog copies; it stays inactive so that it does not appear
        // as an empty entry.
        m_panel.InfoTxt?.Owner.SetActive(false);
        // An error logged without an exception gets an empty stack trace, so its entry shows only
        // the message.
        _hook = Log.Subscribe(e => CaptureLogThread(e.Message, e.Exception?.ToString() ?? "", e.Level));
        if (m_panel.CloseBtn is { } close) close.Clicked += OnClickClose;
        if (m_panel.CloseForEverBtn is { } forever) forever.Clicked += OnClickCloseForEver;
        if (m_panel.OpenLogBtn is { } open) open.Clicked += ShowLogViewer;
    }

    void OnClickClose() => m_panel?.Root?.SetActive(false);

    void OnClickCloseForEver() => Mgr.UiMgr?.Close<ErrorInfoPanel>(true);

    /// <summary>The log hook: called on whichever thread logged, so the entry is made on the main thread.</summary>
    public void CaptureLogThread(string message, string stackTrace, LogLevel type)
    {
        // Other levels return here on the logging thread, so they queue no work for the main
        // thread.
        if (type != LogLevel.Error) return;
        if (Mgr.UiMgr is { } mgr) mgr.RunOnMainThread(() => CreateLog(type, message, stackTrace));
    }

    public void CreateLog(LogLevel type, string message, string stackTrace)
    {
        // The entry may have waited in the main thread's queue while the panel closed; a null
        // _hook or a destroyed object means there is no list left to add to.
        if (_hook is null || m_panel?.InfoTxt is not { } pattern || m_go.IsDestroyed) return;
        // A new error brings back a list the user hid with the close button.
        if (m_panel.Root is { ActiveSelf: false } root) root.SetActive(true);
        var entry = SceneObject.Copy(pattern.Owner, pattern.Owner.Parent);
        entry.SetActive(true);
        entry.GetBehaviour<UILabel>()!.Text = "<size=24>" + message + "</size>\n" + stackTrace;
        entry.SetAsFirstSibling();
        logs.Add(entry);
        // The 51st entry makes the count 51, so the oldest is destroyed and 50 remain; one removal
        // is enough because each call adds one entry.
        if (logs.Count > MaxEntries)
        {
            logs[0].Destroy();
            logs.RemoveAt(0);
        }
        // Removing the pending callback first keeps a burst of errors down to a single rebuild.
        SupportBehavior.RemoveCallback(Refresh);
        SupportBehavior.AddCallbackAfter(0f, Refresh);
    }

    /// <summary>Lays the entry list out at once.</summary>
    public void Refresh()
    {
        if (m_panel?.InfoViewLygp is { } group && !group.IsDestroyed) UILayout.RebuildNow(group.Owner);
    }

    /// <summary>Shows the in-game log viewer, made from its template the first time.</summary>
    public static void ShowLogViewer() => LogViewerCom.ShowViewer();

    public override void Close()
    {
        // Cancels a rebuild still waiting from the last entry, which would otherwise run after the
        // panel has closed.
        SupportBehavior.RemoveCallback(Refresh);
        _hook?.Dispose();
        // Makes CreateLog ignore entries already queued for the main thread.
        _hook = null;
        if (m_panel is not null)
        {
            if (m_panel.CloseBtn is { } close) close.Clicked -= OnClickClose;
            if (m_panel.CloseForEverBtn is { } forever) forever.Clicked -= OnClickCloseForEver;
            if (m_panel.OpenLogBtn is { } open) open.Clicked -= ShowLogViewer;
        }
        base.Close();
    }
}
