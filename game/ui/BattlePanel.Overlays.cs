/*
 * Keeps short-lived overlays in step with the battle through polling, tweens, delayed callbacks
 * and events, most of which outlast the call that starts them. Wave countdowns are reconciled
 * against the enemy castles, with battleNextWaveItems as the record of what is on screen. The
 * pause dialog's tweens move from _leaveRootAnims to _leaveRootBack when it is dismissed, so those
 * two lists tell which way it is going. The hints follow the tutorial record: InitHints
 * subscribes, and DisposeHints must undo that along with the pending callbacks and the camera
 * rig's hook. Callbacks that may arrive late test Gone before they touch the panel.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

// The battle screen's overlays: the wave countdowns over the enemy castles, the +N popups, the
// pause dialog's tweens and the two first-run hints.
public partial class BattlePanel
{
    public const float WaveRefreshGap = 1f;
    public const float ResItemOffsetY = 1f;
    public const float LeaveRootSec = 0.3f;
    public const float LeaveRootDrop = 200f;
    public const float MaskAlpha = 0.75f;
    public const float HandPathSec = 2f;
    public const float ClickHandDelay = 1f;

    public readonly List<BattlePanelNextWaveCountItem> battleNextWaveItems = [];

    /// <summary>
    /// Tweens of the show in force. ShowLeaveRoot reads an empty list as "not shown", so it must be
    /// emptied whenever a hide starts.
    /// </summary>
    readonly List<Tween> _leaveRootAnims = [];
    /// <summary>
    /// The same tweens once they run backwards, held so that a new show can kill them halfway.
    /// </summary>
    readonly List<Tween> _leaveRootBack = [];
    /// <summary>
    /// The follow-up of the last animated hide, held so that a new show can cancel it.
    /// </summary>
    Action? _leaveRootFinish;
    float _lastRefreshUpdateTime;
    /// <summary>
    /// This delegate and the ones below are made on first use and then reused, so that removing a
    /// callback or listener passes the very instance that was registered.
    /// </summary>
    Action? _closeLeaveRoot;
    Action<BattlePanelNextWaveCountItem>? _onFinishNextWaveItem;
    Action<object[]>? _onCreateUnit;
    Action? _onStartRot;
    Action? _showClickHand;

    // ---- wave countdowns ----

    // Once a second: each live enemy castle with a wave coming keeps one shown countdown of that
    // wave. A stale one (another wave, or finished) goes; its successor comes at the next pass.
    void RefreshNextWaveItems(ChapterCom chapter)
    {
        var now = Clock.Time;
        // With the last pass at 10.0, a call at 10.9 returns here and one at 11.0 goes on.
        if (now - _lastRefreshUpdateTime < WaveRefreshGap) return;
        _lastRefreshUpdateTime = now;
        // Destroyed items must go first, since the scan below asks each item for its castle and
        // owner.
        battleNextWaveItems.RemoveAll(i => !i.Alive());
        foreach (var castle in chapter.enemyCastles)
        {
            // A castle that is dead or has no next wave is skipped whole, so this pass leaves any
            // countdown it still has alone.
            if (!castle.Alive() || castle.isDead || castle.GetNextWave() is not { } wave) continue;
            if (battleNextWaveItems.Count == 0)
            {
                AddNextWaveItem(castle);
                continue;
            }
            var current = false;
            var removed = false;
            // Runs backwards because RemoveAt shifts the items behind the removed one.
            for (var i = battleNextWaveItems.Count - 1; i >= 0; i--)
            {
                var item = battleNextWaveItems[i];
                if (item.GetCastle() != castle) continue;
                // A countdown that has run out is inactive, so it counts as stale even if the
                // castle still names the same wave.
                if (item.GetNextWave() == wave && item.Owner.ActiveSelf)
                {
                    current = true;
                    break;
                }
                item.Owner.Destroy();
                battleNextWaveItems.RemoveAt(i);
                removed = true;
            }
            // After a removal nothing is added in this pass. If a castle moves from wave 1 to wave
            // 2, the pass at 10 s destroys the old countdown and the pass at 11 s, finding none,
            // adds the new one.
            if (!current && !removed) AddNextWaveItem(castle);
        }
    }

    void AddNextWaveItem(EnemyCastleCom castle)
    {
        if (m_panel.NextWaveCountItemPrefab is not { } pattern) return;
        var copy = SceneObject.Copy(pattern, pattern.Parent);
        if (copy.GetBehaviour<BattlePanelNextWaveCountItem>() is not { } item)
        {
            copy.Destroy();
            Log.Error("BattlePanel: \"Root/FloatLayer/NextWaveCountItem\" has no Ardenhold.BattlePanelNextWaveCountItem; no wave countdowns are shown.");
            return;
        }
        // Activated and listed before Init, so a finish reported from within Init would still
        // leave the item hidden.
        copy.SetActive(true);
        battleNextWaveItems.Add(item);
        _onFinishNextWaveItem ??= OnFinishNextWaveItem;
        item.Init(castle, _onFinishNextWaveItem);
    }

    /// <summary>
    /// Only hides the item; the next refresh finds it inactive, destroys it and drops it from the
    /// list.
    /// </summary>
    void OnFinishNextWaveItem(BattlePanelNextWaveCountItem item)
    {
        if (item.Alive()) item.Owner.SetActive(false);
    }

    // ---- +N popups ----

    public void ShowAddRes(Transform at, eBattleResType type, int amount)
    {
        if (Gone || at is null || at.Owner.IsDestroyed || m_panel.ResItemPrefab is not { } pattern) return;
        var copy = SceneObject.Copy(pattern, pattern.Parent);
        if (copy.GetBehaviour<BattlePanelResItemCom>() is not { } item)
        {
            copy.Destroy();
            return;
        }
        copy.SetActive(true);
        item.SetResAndNum(type, amount);
        item.SetTarget(at, new Vector3(0, ResItemOffsetY, 0));
    }

    // ---- pause dialog ----

    public void InitLeaveRoot() => ShowLeaveRoot(false, null);

    /// <summary>
    /// Shows the pause dialog rising 200 into place over a darkening mask in 0.3 s of real time, or
    /// plays that backwards; the dialog and the mask go 0.3 s of game time after, and
    /// <paramref name="onFinish"/> runs 0.3 s of real time after.
    /// </summary>
    public void ShowLeaveRoot(bool show, Action? onFinish)
    {
        if (Gone) return;
        _closeLeaveRoot ??= CloseLeaveRoot;
        if (show)
        {
            // A second show while the first is up starts over rather than stacking tweens; one
            // while the dialog is going stops that, and its follow-up (time running again) with it.
            KillLeaveRootAnims();
            foreach (var t in _leaveRootBack) t.Kill();
            _leaveRootBack.Clear();
            SupportBehavior.RemoveCallback(_closeLeaveRoot);
            if (_leaveRootFinish is not null) SupportBehavior.RemoveCallback(_leaveRootFinish);
            _leaveRootFinish = null;
            var mask = m_panel.MaskBGImg;
            var dialog = m_panel.LeaveRoot;
            mask?.Owner.SetActive(true);
            dialog?.SetActive(true);
            if (mask is not null)
            {
                mask.Color = new Color(0, 0, 0, 0);
                // Kept after it ends, because the hide replays this same tween backwards instead
                // of building a new one.
                _leaveRootAnims.Add(mask.ColorTo(new Color(0, 0, 0, MaskAlpha), LeaveRootSec).SetUnscaled().SetKeep());
            }
            if (dialog is not null)
            {
                if (dialog.GetBehaviour<UICanvasGroup>() is { } group)
                {
                    group.Alpha = 0;
                    _leaveRootAnims.Add(group.FadeTo(1f, LeaveRootSec).SetUnscaled().SetKeep());
                }
                var rect = UIRect.Of(dialog);
                rect.AnchoredPosition = new Vector2(0, -LeaveRootDrop);
                _leaveRootAnims.Add(rect.AnchoredPositionTo(Vector2.Zero, LeaveRootSec).SetUnscaled().SetKeep());
            }
            return;
        }
        // Nothing to play back: the dialog was never shown or is already on its way out. It closes
        // at once and onFinish runs before this call returns.
        if (_leaveRootAnims.Count == 0)
        {
            CloseLeaveRoot();
            onFinish?.Invoke();
            return;
        }
        SupportBehavior.AddCallbackAfter(LeaveRootSec, _closeLeaveRoot);
        // Played back once, then let go.
        _leaveRootBack.Clear();
        foreach (var t in _leaveRootAnims) _leaveRootBack.Add(t.SetKeep(false).SetBackwards(true));
        foreach (var t in _leaveRootBack) t.Restart();
        // Cleared without killing, as these tweens are now playing from _leaveRootBack.
        _leaveRootAnims.Clear();
        _leaveRootFinish = onFinish;
        if (onFinish is not null) SupportBehavior.AddCallbackAfter(LeaveRootSec, onFinish, true);
    }

    public void CloseLeaveRoot()
    {
        if (Gone) return;
        m_panel.MaskBGImg?.Owner.SetActive(false);
        m_panel.LeaveRoot?.SetActive(false);
    }

    void KillLeaveRootAnims()
    {
        foreach (var t in _leaveRootAnims) t.Kill();
        _leaveRootAnims.Clear();
    }

    /// <summary>
    /// The live list, not a copy: it fills on a show and empties as soon as a hide begins.
    /// </summary>
    public IReadOnlyList<Tween> LeaveRootAnims => _leaveRootAnims;

    // ---- first-run hints ----

    static TutorialRecordModel? Tutorials => DataStatic.TutorialRecord;

    /// <summary>
    /// Without a tutorial record this is false, so the hints count as not yet learnt.
    /// </summary>
    static bool IsFinished(eTutorialRecord t) => Tutorials?.IsFinishedTutorial((int)t) == true;

    void InitHints()
    {
        if (IsFinished(eTutorialRecord.BuyUnit)) return;
        _onCreateUnit ??= OnCreateUnit;
        EvtDispatcher.AddListener(EvtNames.OnCreateUnit, _onCreateUnit);
    }

    void DisposeHints()
    {
        if (_onCreateUnit is not null) EvtDispatcher.RemoveListener(EvtNames.OnCreateUnit, _onCreateUnit);
        if (_closeLeaveRoot is not null) SupportBehavior.RemoveCallback(_closeLeaveRoot);
        if (_showClickHand is not null) SupportBehavior.RemoveCallback(_showClickHand);
        // The rig outlives the screen: it must not call back into a closed one.
        if (CameraRootCom.inst is { } rig && _onStartRot is not null && rig.onStartRot == _onStartRot) rig.onStartRot = null;
    }

    /// <summary>The hand that shows how to turn the camera, until the player first does; nothing once learnt.</summary>
    public void InitMoveCameraTutorial()
    {
        if (Gone || IsFinished(eTutorialRecord.MoveCamera)) return;
        if (CameraRootCom.inst.Alive())
        {
            _onStartRot ??= OnStartRot;
            // Assigned, not added, so it replaces any handler the rig had; DisposeHints clears it
            // only while it is still this one.
            CameraRootCom.inst!.onStartRot = _onStartRot;
        }
        if (m_panel.MoveCameraTutorialTrans is not { } hint) return;
        hint.SetActive(true);
        if (m_panel.HandImg is not { } hand || m_panel.MoveHandPathTrans is not { } path) return;
        var points = new List<Vector3>(path.Children.Count);
        foreach (var p in path.Children)
        {
            var r = UIRect.Of(p);
            points.Add(UIConvert.LocalToWorld(r, r.Rect.Center));
        }
        if (points.Count == 0) return;
        var handRect = UIRect.Of(hand.Owner);
        // The path loops without end, so a repeated call would otherwise leave two tweens pulling
        // at the hand.
        Tween.KillTweensOf(handRect);
        handRect.PathTo(points, HandPathSec, PathKind.Linear, 10).SetEase(Ease.Linear)
            .SetLoops(Tween.Infinite, LoopKind.Yoyo).SetUnscaled();
    }

    public void OnStartRot()
    {
        // A turn made while the hint is not up is ignored and does not record the tutorial as
        // done.
        if (Gone || m_panel.MoveCameraTutorialTrans is not { ActiveSelf: true } hint) return;
        hint.SetActive(false);
        if (m_panel.HandImg is { } hand) Tween.KillTweensOf(UIRect.Of(hand.Owner));
        Tutorials?.FinishedTutorial((int)eTutorialRecord.MoveCamera);
    }

    public bool IsMoveCameraTutorialShown => m_panel?.MoveCameraTutorialTrans is { ActiveSelf: true };

    public bool IsClickHandShown => m_panel?.ClickHandTrans is { ActiveSelf: true };

    void OnCreateUnit(object[] args)
    {
        // The listener stays subscribed after the first summon; the record check makes later
        // events do nothing.
        if (args.Length == 0 || args[0] is not BaseUnitCom unit || IsFinished(eTutorialRecord.BuyUnit)) return;
        if (unit.force == eForce.Self)
        {
            Tutorials?.FinishedTutorial((int)eTutorialRecord.BuyUnit);
            m_panel?.ClickHandTrans?.SetActive(false);
            return;
        }
        if (unit.force != eForce.Enemy) return;
        _showClickHand ??= ShowClickHand;
        // If an enemy unit appears at 5 s and the player summons at 5.5 s, the callback at 6 s
        // finds BuyUnit recorded and shows no hand.
        SupportBehavior.AddCallbackAfter(ClickHandDelay, _showClickHand);
    }

    // The hand goes over each usable summon button in turn, so it rests on the last.
    void ShowClickHand()
    {
        if (Gone || IsFinished(eTutorialRecord.BuyUnit) || m_panel.ClickHandTrans is not { } hand) return;
        var handRect = UIRect.Of(hand);
        foreach (var btn in battleUnitBtns.Values)
        {
            // If no button is usable, the hand is neither moved nor activated.
            if (btn.btn is not { IsInteractable: true }) continue;
            PlaceOver(handRect, UIRect.Of(btn.Owner));
            hand.SetActive(true);
        }
    }

    /// <summary>
    /// Moves rect by the gap between the two centres, both measured in its parent's space, so
    /// differing pivots and anchors don't matter. With centres at (100, 10) and (120, 40) the
    /// position shifts by (20, 30). If there is no parent or a conversion fails, it stays put.
    /// </summary>
    static void PlaceOver(UIRect rect, UIRect over)
    {
        if (rect.ParentRect is { } parent && parent.TryToLocalPoint(over.CanvasCenter, out var to) && parent.TryToLocalPoint(rect.CanvasCenter, out var from))
            rect.AnchoredPosition += to - from;
    }
}
