using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>The ad test panel's parts, found when its object wakes.</summary>
public class TestADPanelCom : Behaviour
{
    public UIImage? RootImg;
    public UIButton? VideoBtn;
    public UIButton? InterBtn;
    public UILabel? VideoStateTxt;
    public UILabel? InterStateTxt;
    public UIButton? DebugBtn;
    public UIButton? LogViewBtn;

    protected override void OnWake()
    {
        RootImg = Owner.Find("Root")?.GetBehaviour<UIImage>();
        VideoBtn = Owner.Find("Root/VideoBtn")?.GetBehaviour<UIButton>();
        InterBtn = Owner.Find("Root/InterBtn")?.GetBehaviour<UIButton>();
        VideoStateTxt = Owner.Find("Root/VideoStateTxt")?.GetBehaviour<UILabel>();
        InterStateTxt = Owner.Find("Root/InterStateTxt")?.GetBehaviour<UILabel>();
        DebugBtn = Owner.Find("Root/DebugBtn")?.GetBehaviour<UIButton>();
        LogViewBtn = Owner.Find("Root/LogViewBtn")?.GetBehaviour<UIButton>();
    }
}

/// <summary>
/// A developer's test panel: a few localized texts (two of them on copies of the interstitial
/// state line, stacked above it), toasts from the video, interstitial and debug buttons, and the
/// log viewer.
/// </summary>
public class TestADPanel : UIObject
{
    public TestADPanelCom? m_panel;

    public override void Init()
    {
        m_panel = m_go.GetBehaviour<TestADPanelCom>()
            ?? throw new InvalidOperationException("TestADPanel: the template \"UI/TestADPanel\" has no Quenlit.TestADPanelCom.");
        if (m_panel.InterBtn is { } inter) inter.Clicked += OnClickInter;
        if (m_panel.VideoBtn is { } video) video.Clicked += OnClickVideo;
        if (m_panel.DebugBtn is { } debug) debug.Clicked += OnClickDebug;
        if (m_panel.LogViewBtn is { } log) log.Clicked += OnClickLog;
        SupportBehavior.AddUpdateListener(OnUpdate);

        var texts = new List<string>(4);
        if (m_panel.InterStateTxt is { } interTxt)
        {
            interTxt.Text = Str("MainPanel_Title");
            texts.Add(interTxt.Text);
        }
        if (m_panel.VideoStateTxt is { } videoTxt)
        {
            videoTxt.Text = Str("MainPanel_CloseBtn");
            texts.Add(videoTxt.Text);
        }
        if (m_panel.InterStateTxt is { } pattern)
        {
            texts.Add(CopyAbove(pattern, 100, "InterstitialADPanel_Desc3"));
            texts.Add(CopyAbove(pattern, 200, "Tutorial7"));
        }
        for (var i = 0; i < texts.Count; i++) Log.Info((i + 1) + texts[i]);
    }

    static string Str(string key) => Mgr.LocalizationMgr?.GetStr(key) ?? key;

    // A copy of the line beside it, moved up, with another key's text.
    static string CopyAbove(UILabel pattern, float up, string key)
    {
        var copy = SceneObject.Copy(pattern.Owner, pattern.Owner.Parent);
        var rect = UIRect.Of(copy);
        rect.AnchoredPosition += new Vector2(0, up);
        var label = copy.GetBehaviour<UILabel>()!;
        label.Text = Str(key);
        return label.Text;
    }

    // Registered with the hub while the panel is open; there is nothing to do each frame yet.
    void OnUpdate() { }

    public void OnClickInter() => AppUtils.ToastText("int");

    public void OnClickVideo() => AppUtils.ToastText("video");

    public void OnClickDebug() => AppUtils.ToastText("debug");

    public void OnClickLog() => LogViewerCom.ShowViewer();

    public override void Close()
    {
        SupportBehavior.RemoveUpdateListener(OnUpdate);
        if (m_panel is not null)
        {
            if (m_panel.InterBtn is { } inter) inter.Clicked -= OnClickInter;
            if (m_panel.VideoBtn is { } video) video.Clicked -= OnClickVideo;
            if (m_panel.DebugBtn is { } debug) debug.Clicked -= OnClickDebug;
            if (m_panel.LogViewBtn is { } log) log.Clicked -= OnClickLog;
        }
        base.Close();
    }
}
