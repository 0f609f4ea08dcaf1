using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The game toast's parts: the toast row (copied per toast), its background and text.</summary>
public class TipPanelCom : Behaviour
{
    public UIImage? BGImg;
    public UILabel? InfoTxt;
    public SceneObject? RootTrans;

    protected override void OnWake()
    {
        BGImg = Owner.Find("Root/BG")?.GetBehaviour<UIImage>();
        InfoTxt = Owner.Find("Root/BG/InfoTxt")?.GetBehaviour<UILabel>();
        RootTrans = Owner.Find("Root");
    }
}

/// <summary>
/// The game's toast: a short text drops in, stays a few seconds of game time (so it waits out a
/// pause) and leaves; several may show at once, and the panel closes after the last has gone.
/// It sits above the menu bars and the card screen, so a toast from a bar is never hidden.
/// </summary>
[PanelTemplate("Game/TipPanel")]
[PanelLayer(SortLayer)]
public class TipPanel : UIObject
{
    public const int SortLayer = CollectHeroCardPanel.SortLayer + 100;
    public const float AnimSec = 1.0f;
    public const float TargetY = 300f;
    public const float BgAlpha = 154f / 255f;

    public TipPanelCom? m_panel;

    /// <summary>The toasts now on screen, over every panel opened.</summary>
    public static readonly List<SceneObject> roots = [];
    static readonly Action _forgetRoots = roots.Clear;

    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<TipPanelCom>()
            ?? throw new InvalidOperationException("TipPanel: the template \"UI/Game/TipPanel\" has no Ardenhold.TipPanelCom.");
    }

    public virtual void InitData() { }

    public override void Close() => base.Close();

    public static void Show(string text) => Show(text, 3f);

    public static void Show(string text, float seconds)
    {
        var mgr = Mgr.UiMgr ?? throw new InvalidOperationException("TipPanel: there is no UI manager to show the toast on.");
        // A panel on its way out is replaced by a fresh one when opened again.
        if (mgr.Get<TipPanel>() is { IsClosing: false } open) ClonePanelAndShow(open, text, seconds);
        else mgr.Open<TipPanel>(p => ClonePanelAndShow(p, text, seconds));
    }

    public static void ClonePanelAndShow(TipPanel panel, string text, float seconds)
    {
        if (panel.m_panel?.RootTrans is not { IsDestroyed: false } pattern) return;
        var toast = SceneObject.Copy(pattern, pattern.Parent);
        toast.SetActive(true);
        var bg = toast.Find("BG")?.GetBehaviour<UIImage>();
        var txt = toast.Find("BG/InfoTxt")?.GetBehaviour<UILabel>();
        var fade = AnimSec / 3f;
        if (txt is not null)
        {
            txt.Text = text;
            txt.Color = new Color(1, 1, 1, 0);
            txt.FadeTo(1f, fade);
        }
        if (bg is not null)
        {
            bg.Color = new Color(0, 0, 0, 0);
            bg.FadeTo(BgAlpha, fade);
        }
        var rect = UIRect.Of(toast);
        rect.AnchoredPosition = new Vector2(0, TargetY);
        rect.AnchoredPositionTo(Vector2.Zero, fade).SetEase(Ease.OutQuart);
        RuntimeScope.ForgetAtShutdown(_forgetRoots);
        roots.Add(toast);
        DestroyRoot(toast, seconds);
    }

    public static void DestroyRoot(SceneObject toast, float seconds)
    {
        // On game time, and not bound to the toast: the list must lose it even when the panel went first.
        SupportBehavior.AddCallbackAfter(seconds, () =>
        {
            roots.Remove(toast);
            if (toast.IsDestroyed) return;
            var fade = AnimSec / 3f;
            UIRect.Of(toast).AnchoredPositionTo(new Vector2(0, TargetY), fade).SetEase(Ease.OutQuart);
            toast.Find("BG")?.GetBehaviour<UIImage>()?.FadeTo(0f, fade);
            if (toast.Find("BG/InfoTxt")?.GetBehaviour<UILabel>() is { } txt)
                txt.FadeTo(0f, fade).OnComplete(() =>
                {
                    if (Mgr.UiMgr is { } mgr && roots.Count == 0) mgr.Close<TipPanel>(true, false);
                });
        });
    }
}
