using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Quenlit;

/// <summary>The toast panel's parts, found when its object wakes.</summary>
public class TipPanelCom : Behaviour
{
    public UIImage? BGImg;
    public UILabel? InfoTxt;
    public SceneObject? InfoRoot;

    protected override void OnWake()
    {
        InfoRoot = Owner.Find("Root");
        BGImg = Owner.Find("Root/BG")?.GetBehaviour<UIImage>();
        InfoTxt = Owner.Find("Root/BG/InfoTxt")?.GetBehaviour<UILabel>();
    }
}

/// <summary>
/// Short messages that drop in from the top, stay a while and fly out. Each toast is a copy of the
/// template row with its own timing; the panel closes when the last one has flown out.
/// </summary>
public class TipPanel : UIObject
{
    public const float BgAlpha = 154f / 255f;
    static readonly Vector2 StartPos = new(0, 1500), ShownPos = new(0, 500), GonePos = new(0, 2000);

    public TipPanelCom? m_panel;

    /// <summary>The toast rows now shown, over every call.</summary>
    public static readonly List<SceneObject> roots = [];
    static readonly Action _forgetRoots = roots.Clear;

    public override void Init()
    {
        m_panel = m_go.GetBehaviour<TipPanelCom>()
            ?? throw new InvalidOperationException("TipPanel: the template \"UI/TipPanel\" has no Quenlit.TipPanelCom.");
        // The template row only serves as the pattern of the copies.
        m_panel.InfoRoot?.SetActive(false);
        InitData();
    }

    public virtual void InitData() { }

    public override void Close() => base.Close();

    public static void Show(string text) => Show(text, 3f);

    /// <summary>Shows one toast for the given seconds of game time, opening the panel when it is not open.</summary>
    public static void Show(string text, float seconds)
    {
        var mgr = Mgr.UiMgr ?? throw new InvalidOperationException("TipPanel: there is no UI manager to show the toast on.");
        if (mgr.Get<TipPanel>() is { IsClosing: false } open) ClonePanelAndShow(open, text, seconds);
        else mgr.Open<TipPanel>(p => ClonePanelAndShow(p, text, seconds));
    }

    public static void ClonePanelAndShow(TipPanel panel, string text, float seconds)
    {
        if (panel.m_panel?.InfoRoot is not { } pattern) return;
        var row = SceneObject.Copy(pattern, pattern.Parent);
        row.SetActive(true);
        var bg = row.Find("BG")?.GetBehaviour<UIImage>();
        var txt = row.Find("BG/InfoTxt")?.GetBehaviour<UILabel>();
        if (txt is not null)
        {
            txt.Text = text;
            txt.Color = new Color(1, 1, 1, 0);
            txt.FadeTo(1f, 1f);
        }
        if (bg is not null)
        {
            bg.Color = new Color(0, 0, 0, 0);
            bg.FadeTo(BgAlpha, 1f);
        }
        var rect = UIRect.Of(row);
        rect.AnchoredPosition = StartPos;
        rect.AnchoredPositionTo(ShownPos, 0.5f).SetEase(Ease.OutQuart);
        RuntimeScope.ForgetAtShutdown(_forgetRoots);
        roots.Add(row);
        DestroyRoot(row, seconds);
    }

    public static void DestroyRoot(SceneObject row) => FlyOut(row, 3f, 1f);

    public static void DestroyRoot(SceneObject row, float seconds) => FlyOut(row, seconds, 0.5f);

    static void FlyOut(SceneObject row, float delay, float fade)
    {
        // Not bound to the row: the list must lose the row even when the panel went first.
        Tween.Number(0, 1, delay, static _ => { }).OnComplete(() =>
        {
            roots.Remove(row);
            if (row.IsDestroyed) return;
            UIRect.Of(row).AnchoredPositionTo(GonePos, 0.7f).SetEase(Ease.OutQuart);
            row.Find("BG")?.GetBehaviour<UIImage>()?.FadeTo(0f, fade);
            if (row.Find("BG/InfoTxt")?.GetBehaviour<UILabel>() is { } txt)
                txt.FadeTo(0f, fade).OnComplete(() =>
                {
                    if (Mgr.UiMgr is { } mgr && roots.Count == 0) mgr.Close<TipPanel>(true, false);
                });
        });
    }
}
