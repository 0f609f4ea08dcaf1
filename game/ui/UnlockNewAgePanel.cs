/*
 * Plays the scene that follows an evolution: a row of chapter cards on which the newly opened one
 * is first drawn locked, then centred, then unlocked. Show opens the panel and passes the age and
 * chapter to the two-argument Init, which relies on the parameterless one having found the parts.
 * From there timed callbacks lead from CenterTarget to UnlockTarget, and the end of the unlock
 * clip brings in the confirm button. Confirming closes the panel, and Close cancels steps still
 * waiting and runs the caller's callback once.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The new-age screen's parts, found when its object wakes.</summary>
public class UnlockNewAgePanelCom : Behaviour
{
    public SceneObject? UnlockEff;
    public SceneObject? AgeItem;
    public UIButton? ConfirmBtn;
    public ScrollRectControlCom? RectController;
    public UIImage? UnlockAnimImg;

    protected override void OnWake()
    {
        UnlockEff = Owner.Find("Root/EffRoot");
        AgeItem = Owner.Find("Root/HorizontalRoot/ViewScroll/Root/AgeItem");
        ConfirmBtn = Owner.Find("Root/ConfirmBtn")?.GetBehaviour<UIButton>();
        RectController = Owner.Find("Root/HorizontalRoot")?.GetBehaviour<ScrollRectControlCom>();
        UnlockAnimImg = Owner.Find("Root/HorizontalRoot/ViewScroll/Root/AgeItem/Unlock/UnlockAnim")?.GetBehaviour<UIImage>();
    }
}

/// <summary>Plays the unlock clip named on the template and reports when it has run its length.</summary>
public class UnlockAnimCom : Behaviour
{
    public ClipPlayer? anim;
    public string animName = "";

    protected override void OnFirstFrame() => anim ??= Owner.GetBehaviour<ClipPlayer>();

    public void PlayUnlock(Action? cb)
    {
        // Looked up here as well, because this may be called before the first frame has filled the
        // field.
        anim ??= Owner.GetBehaviour<ClipPlayer>();
        // With no player or no such clip the length is 0, so the callback is still scheduled, just
        // without a wait. It is dropped if this object has died by then.
        var length = anim?.GetClip(animName)?.Length ?? 0f;
        anim?.Play(animName);
        if (cb is not null) SupportBehavior.AddCallbackAfter(length, () => { if (this.Alive()) cb(); });
    }
}

/// <summary>One chapter of the age on the new-age screen: its card, its story line and a lock.</summary>
public class UnlockNewAgePanelItemCom : Behaviour, IScrollRectItem
{
    public const float FadeSec = 1f;

    public ChapterItemCom? chapterItem;
    public UILabel? chapterInfoTxt;
    public SceneObject? lockedGo;
    public SceneObject? unlockGo;
    public UnlockAnimCom? unlockAnim;
    public ChapterModel? chapterModel;

    public void SetChapter(ChapterModel chapter)
    {
        chapterModel = chapter;
        chapterItem?.SetData(chapter);
        if (chapterInfoTxt is not null) chapterInfoTxt.Text = GameServices.GetStr(chapter.GetChapterInfo());
        // Only an unlocked chapter is touched; a locked one keeps the look the template gives it.
        if (chapter.HasUnlock()) SetUnlock(true, null, true);
    }

    /// <summary>
    /// Sets the lock in one of two ways. An immediate call colours the icon white or black on the
    /// spot and ignores the callback. An animated call does its work only for unlocking: it plays
    /// the clip, fades the icon to white over a second, and runs the callback when the clip ends,
    /// or at once if there is no clip component.
    /// </summary>
    public void SetUnlock(bool unlocked, Action? cb, bool immediate)
    {
        lockedGo?.SetActive(!unlocked);
        var icon = chapterItem?.GetIcon();
        if (immediate)
        {
            if (icon is not null) icon.Color = unlocked ? Color.White : new Color(0, 0, 0, 1);
            return;
        }
        if (!unlocked) return;
        if (unlockAnim is not null) unlockAnim.PlayUnlock(cb);
        else cb?.Invoke();
        icon?.ColorTo(Color.White, FadeSec);
    }

    /// <summary>
    /// Asks the model, not the lock drawn on the card, so the answer does not wait for the unlock
    /// animation.
    /// </summary>
    public bool CanSelect() => chapterModel is { } c && c.HasUnlock();
}

/// <summary>
/// Shown after an evolution, over the bars: the age's chapters, the one just opened centred and
/// unlocked with an effect, then a confirm button that goes back to the menu on the Battle tab.
/// </summary>
public class UnlockNewAgePanel : UIObject
{
    public const int SortLayer = 9001;
    public const float CenterDelaySec = 1f;
    public const float CenterSec = 1f;
    public const float UnlockDelaySec = 1.5f;
    public const float ConfirmSec = 0.3f;

    public UnlockNewAgePanelCom m_panel = null!;
    /// <summary>
    /// Filled by the two-argument Init, which uses it to find the row of the new chapter.
    /// </summary>
    readonly Dictionary<ChapterModel, UnlockNewAgePanelItemCom> _allChapterDic = [];
    Action? _onFinish;
    UnlockNewAgePanelItemCom? _target;

    public override int GetCurrentSortLayer() => SortLayer;

    public override bool CanKeyboardEsc() => false;

    /// <summary>Opens the screen for the age and its newly opened chapter; the callback runs as it closes.</summary>
    public static void Show(CivilizationModel civ, ChapterModel chapter, Action? onFinish) =>
        Mgr.UiMgr?.Open<UnlockNewAgePanel>(p =>
        {
            p._onFinish = onFinish;
            p.Init(civ, chapter);
        });

    public override void Init()
    {
        m_panel = m_go.GetBehaviour<UnlockNewAgePanelCom>()
            ?? throw new InvalidOperationException("UnlockNewAgePanel: the template \"UI/UnlockNewAgePanel\" has no Ardenhold.UnlockNewAgePanelCom.");
        m_panel.AgeItem?.SetActive(false);
        if (m_panel.ConfirmBtn is { } confirm) confirm.Clicked += OnClickConfirm;
    }

    public void Init(CivilizationModel civ, ChapterModel chapter)
    {
        var player = PlayerModel.Loaded;
        if (m_panel.AgeItem is { } template && template.Parent is { } parent)
        {
            foreach (var id in civ.GetContainChapterIds())
            {
                // Chapters of the age that the player's data does not hold get no row.
                if (player.GetChapterById(id) is not { } c) continue;
                var copy = SceneObject.Copy(template, parent);
                copy.SetActive(true);
                var row = copy.GetBehaviour<UnlockNewAgePanelItemCom>()
                    ?? throw new InvalidOperationException("UnlockNewAgePanel: the row \"Root/HorizontalRoot/ViewScroll/Root/AgeItem\" has no Ardenhold.UnlockNewAgePanelItemCom.");
                row.SetChapter(c);
                _allChapterDic[c] = row;
            }
        }
        _allChapterDic.TryGetValue(chapter, out _target);
        // SetChapter has drawn the card open if the model already counts the chapter as unlocked,
        // so it is locked again here to give the animation something to open. This has to follow
        // the loop.
        _target?.SetUnlock(false, null, true);
        // The named method, not a lambda, is passed so that Close can remove the same callback.
        SupportBehavior.AddCallbackAfter(CenterDelaySec, CenterTarget);
    }

    void CenterTarget()
    {
        if (_target is not { } target || !target.Alive()) return;
        m_panel.RectController?.MoveViewCenterContentPosition(UIRect.Of(target.Owner), CenterSec);
        // Counted from the start of the scroll: centring runs from 1 s to 2 s, and the unlock
        // begins at 1 + 1.5 = 2.5 s, half a second after the view has settled.
        SupportBehavior.AddCallbackAfter(UnlockDelaySec, UnlockTarget);
    }

    void UnlockTarget()
    {
        if (_target is not { } target || !target.Alive()) return;
        if (m_panel.UnlockEff is { IsDestroyed: false } eff)
            eff.IterateGameObject(o =>
            {
                foreach (var e in o.GetBehaviours<ParticleEmitter>()) e.Play();
            });
        // The confirm button is handed over as the callback, so it appears only after the unlock
        // clip has run.
        target.SetUnlock(true, ShowConfirmBtn, false);
    }

    public void ShowConfirmBtn()
    {
        if (m_panel.ConfirmBtn is not { IsDestroyed: false } confirm) return;
        UIRect.Of(confirm.Owner).ScaleTo(Vector2.One, ConfirmSec).SetEase(Ease.InOutCubic);
    }

    public void OnClickConfirm()
    {
        // The tab is switched while this screen still covers the menu; closing it then runs the
        // finish callback.
        Mgr.UiMgr?.Get<BottomPanel>()?.OnClickBattle();
        CloseSelf();
    }

    public override void Close()
    {
        SupportBehavior.RemoveCallback(CenterTarget);
        SupportBehavior.RemoveCallback(UnlockTarget);
        if (m_panel?.ConfirmBtn is { } confirm) confirm.Clicked -= OnClickConfirm;
        // Cleared before it is called, so a second Close, even one made from inside the callback,
        // cannot run it again.
        var finish = _onFinish;
        _onFinish = null;
        finish?.Invoke();
        base.Close();
    }

    /// <summary>The row of each chapter shown.</summary>
    public IReadOnlyDictionary<ChapterModel, UnlockNewAgePanelItemCom> Rows => _allChapterDic;
}
