using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>The debug panel's parts: its close button and the row copied once per tool.</summary>
public class DebugPanelCom : Behaviour
{
    public UIButton? CloseBtn;
    public DebugPanelItemCom? Item;

    protected override void OnWake()
    {
        CloseBtn = Owner.Find("CloseBtn")?.GetBehaviour<UIButton>();
        Item = Owner.Find("Root/Item")?.GetBehaviour<DebugPanelItemCom>();
    }
}

/// <summary>One row of the debug panel: a title and, for a tool, a button that calls back with the row.</summary>
public class DebugPanelItemCom : Behaviour
{
    public UILabel? titleTxt;
    public UILabel? btnTxt;
    public UIButton? btn;
    public Action<DebugPanelItemCom>? callback;

    bool _hooked;

    public void Init(string title, string btnText, Action<DebugPanelItemCom>? cb)
    {
        SetTxt(title);
        SetBtnTxt(btnText);
        callback = cb;
        if (btn is null) return;
        btn.Owner.SetActive(true);
        if (_hooked) return;
        btn.Clicked += OnClick;
        _hooked = true;
    }

    public void Init(string title)
    {
        SetTxt(title);
        btn?.Owner.SetActive(false);
    }

    public void SetTxt(string text)
    {
        if (titleTxt is not null) titleTxt.Text = text;
    }

    public void SetBtnTxt(string text)
    {
        if (btnTxt is not null) btnTxt.Text = text;
    }

    public void OnClick() => callback?.Invoke(this);

    protected override void OnDestroyed()
    {
        if (_hooked && btn is not null) btn.Clicked -= OnClick;
        _hooked = false;
    }
}

/// <summary>
/// The developer's tools: the log viewer, the ad SDK's debugger and the ad unit identifiers in
/// use. It sits above the settings panel it is opened from (a layer from the counter would put it underneath).
/// </summary>
[PanelLayer(SortLayer)]
public class DebugPanel : UIObject
{
    public const int SortLayer = SettingPanel.SortLayer + 2;
    public const string MediationDebuggerTitle = "Mediation Debugger";

    public DebugPanelCom? m_panel;
    public readonly List<DebugPanelItemCom> items = [];

    readonly Action _onClose;

    public DebugPanel() => _onClose = () => CloseSelf();

    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<DebugPanelCom>()
            ?? throw new InvalidOperationException("DebugPanel: the template \"UI/DebugPanel\" has no Quenlit.DebugPanelCom.");
        if (m_panel.CloseBtn is { } close) close.Clicked += _onClose;
        RefreshDebugs();
        Mgr.UiMgr?.AddMask(this);
    }

    /// <summary>Rebuilds the rows from scratch.</summary>
    public virtual void RefreshDebugs()
    {
        // Hidden at once: the list is laid out again this frame without them, before they are gone.
        foreach (var item in items)
            if (item is { IsDestroyed: false })
            {
                item.Owner.SetActive(false);
                item.Owner.Destroy();
            }
        items.Clear();

        AddFunction("OpenLogVIew", "Open", row =>
        {
            ErrorInfoPanel.ShowLogViewer();
            row.SetTxt("showing Logview");
        });
        AddFunction("Cloud Save", "Save", _ => { });
        AddFunction("Cloud LoadMoney", "Load", _ => { });
        AddFunction(MediationDebuggerTitle, "show", _ => Mgr.AdMgr?.ShowMediationDebugger());
        var ads = Mgr.AdMgr;
        AddFunction("Banner Unit:" + (ads?.BannerId ?? ""));
        AddFunction("Video Unit:" + (ads?.RewardVideoId ?? ""));
        AddFunction("Inter Unit:" + (ads?.InterstitialId ?? ""));
    }

    /// <summary>Adds a row with a button that calls back with the row.</summary>
    public DebugPanelItemCom? AddFunction(string title, string btnText, Action<DebugPanelItemCom>? callback)
    {
        if (GetItemCom() is not { } item) return null;
        item.Init(title, btnText, callback);
        return item;
    }

    /// <summary>Adds a row that only shows a text.</summary>
    public DebugPanelItemCom? AddFunction(string title)
    {
        if (GetItemCom() is not { } item) return null;
        item.Init(title);
        return item;
    }

    /// <summary>A new row: a copy of the row template beside it, shown and kept in <see cref="items"/>.</summary>
    public DebugPanelItemCom? GetItemCom()
    {
        if (m_panel?.Item is not { IsDestroyed: false } template) return null;
        var copy = SceneObject.Copy(template.Owner, template.Owner.Parent);
        copy.SetActive(true);
        var item = copy.GetBehaviour<DebugPanelItemCom>()!;
        items.Add(item);
        return item;
    }

    public override void Close()
    {
        if (m_panel?.CloseBtn is { } close) close.Clicked -= _onClose;
        base.Close();
        Mgr.UiMgr?.CloseMask(this);
    }
}
