using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The curtain's parts: the veil, the two halves and the markers where the halves wait outside the screen.</summary>
public class ChangeScenePanelCom : Behaviour
{
    public UIImage? WhiteMaskImg;
    public SceneObject? LeftTrans;
    public SceneObject? RightTrans;
    public SceneObject? LeftPosTrans;
    public SceneObject? RightPosTrans;

    protected override void OnWake()
    {
        WhiteMaskImg = Owner.Find("Root/WhiteMask")?.GetBehaviour<UIImage>();
        LeftTrans = Owner.Find("Root/Left");
        RightTrans = Owner.Find("Root/Right");
        LeftPosTrans = Owner.Find("Root/LeftPos");
        RightPosTrans = Owner.Find("Root/RightPos");
    }
}

/// <summary>
/// The curtain drawn over the screen while the chapter scene is swapped: its halves close as it
/// opens, and <see cref="FinishAndClose"/> draws them apart again and removes the panel. A system
/// panel: the back key and bulk closes pass it by. Its tweens run on unscaled time, so it plays
/// while the game is paused.
/// </summary>
public class ChangeScenePanel : UIObject
{
    public const float ChangeSceneAnimSec = 0.5f;
    public const float VeilDelaySec = 0.2f;
    public const float VeilAlpha = 0.5f;
    /// <summary>The veil fades out a hundredth after the halves arrive, so they are at rest when the panel goes.</summary>
    public const float VeilOutSec = 0.51f;

    public ChangeScenePanelCom m_panel = null!;
    bool _finishing;

    public override bool CanKeyboardEsc() => false;

    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<ChangeScenePanelCom>()
            ?? throw new InvalidOperationException("ChangeScenePanel: the template \"UI/ChangeScenePanel\" has no Ardenhold.ChangeScenePanelCom.");
        PlayAnim();
        isSystemUI = true;
    }

    /// <summary>The curtain closes: the halves move in from their markers, the veil whitens.</summary>
    public void PlayAnim()
    {
        AddOpenAnim(Move(m_panel.LeftTrans, Pos(m_panel.LeftPosTrans), Vector2.Zero, 0f));
        AddOpenAnim(Move(m_panel.RightTrans, Pos(m_panel.RightPosTrans), Vector2.Zero, 0f));
        if (m_panel.WhiteMaskImg is { } veil)
        {
            veil.Color = new Color(1, 1, 1, 0);
            AddOpenAnim(new EngineTween(veil.Owner, ChangeSceneAnimSec + VeilDelaySec,
                () => veil.FadeTo(VeilAlpha, ChangeSceneAnimSec).SetDelay(VeilDelaySec)));
        }
    }

    /// <summary>The curtain opens on what is behind it; the panel goes once the veil has faded.</summary>
    public void FinishAndClose()
    {
        if (_finishing || m_go.Gone()) return;
        _finishing = true;
        // The closing tweens are over or cut short: the halves start from the middle.
        foreach (var t in GetOpenAnims()) t.Kill();
        var left = Move(m_panel.LeftTrans, Vector2.Zero, Pos(m_panel.LeftPosTrans), VeilDelaySec);
        var right = Move(m_panel.RightTrans, Vector2.Zero, Pos(m_panel.RightPosTrans), VeilDelaySec);
        AddCloseAnim(left);
        AddCloseAnim(right);
        left.Play();
        right.Play();
        if (m_panel.WhiteMaskImg is not { } veil)
        {
            SupportBehavior.AddCallbackAfter(VeilDelaySec + VeilOutSec, CloseNow, true);
            return;
        }
        veil.Color = new Color(1, 1, 1, VeilAlpha);
        var fade = new EngineTween(veil.Owner, VeilDelaySec + VeilOutSec,
            () => veil.FadeTo(0f, VeilOutSec).SetDelay(VeilDelaySec).OnComplete(CloseNow));
        AddCloseAnim(fade);
        fade.Play();
    }

    void CloseNow()
    {
        // Every closing tween has run: nothing is left for the manager to wait on.
        GetCloseAnims().Clear();
        CloseSelf();
    }

    static Vector2 Pos(SceneObject? marker) => marker is null ? Vector2.Zero : UIRect.Of(marker).AnchoredPosition;

    static IPanelTween Move(SceneObject? half, Vector2 from, Vector2 to, float delay)
    {
        if (half is null) return NoTween.Instance;
        var rect = UIRect.Of(half);
        rect.AnchoredPosition = from;
        return new EngineTween(half, delay + ChangeSceneAnimSec,
            () => rect.AnchoredPositionTo(to, ChangeSceneAnimSec).SetDelay(delay));
    }
}

/// <summary>A panel tween made from an engine tween when played, on unscaled time and bound to its node.</summary>
sealed class EngineTween(SceneObject owner, float seconds, Func<Tween> start) : IPanelTween
{
    Tween? _running;
    bool _killed;

    public float Duration { get; } = seconds;

    public void Play()
    {
        if (_killed || _running is not null || owner.IsDestroyed) return;
        _running = start().SetUnscaled().BindTo(owner);
    }

    public void Kill()
    {
        _killed = true;
        _running?.Kill();
    }
}
