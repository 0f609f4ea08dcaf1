using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Quenlit;

/// <summary>The tutorial overlay's parts, found when its object wakes.</summary>
public class TutorialPanelCom : Behaviour
{
    public UIRect? BGImg;
    public UIButton? SkipBtn;
    public EventPermeate? EventPermeate;
    /// <summary>The dim with its hole: what the spotlight values drive.</summary>
    public UIDim? MaskMaterial;
    public SceneObject? TalkContainer;
    public UILabel? InfoTxt;
    public UILabel? NameTxt;
    public UIImage? TutorialMan;
    public SceneObject? HandGo;

    protected override void OnWake()
    {
        var bg = Owner.Find("BGImg");
        BGImg = bg?.GetBehaviour<UIRect>();
        SkipBtn = bg?.GetBehaviour<UIButton>();
        EventPermeate = bg?.GetBehaviour<EventPermeate>();
        MaskMaterial = bg?.GetBehaviour<UIDim>();
        TalkContainer = Owner.Find("TalkContainer");
        InfoTxt = Owner.Find("TalkContainer/BG/InfoTxt")?.GetBehaviour<UILabel>();
        NameTxt = Owner.Find("TalkContainer/NameBG/NameTxt")?.GetBehaviour<UILabel>();
        TutorialMan = Owner.Find("TalkContainer/TutorialMan")?.GetBehaviour<UIImage>();
        HandGo = Owner.Find("HandGo");
    }
}

/// <summary>
/// The tutorial overlay: runs a list of steps one after the other and gives them a full-screen dim
/// with a spotlight hole, a pointing hand, a talk box that types its text, and a tap-anywhere
/// button. A system panel at the top layer: the back key skips it, and a close that is not forced
/// only hides it.
/// </summary>
[PanelLayer(LAYER_INDEX)]
public class TutorialPanel : UIObject
{
    public const int LAYER_INDEX = 9999;
    public const float PreWordAnimDuration = 0.02f;

    /// <summary>"_Silder" at this value shows no dim; a radius of it opens the whole screen.</summary>
    public const float NoDim = 6000f;
    public const float CircleRadius = 200f;
    public const float HoleStartSize = 2000f;
    /// <summary>The spotlight opens in this time at any frame rate (18 frames at 60 a second).</summary>
    public const float HoleAnimSec = 0.3f;
    const float CircleShrinkPerSec = (HoleStartSize - CircleRadius) / HoleAnimSec;
    // A rectangle closes a tenth of the remaining way per sixtieth of a second.
    const float RectStepShare = 0.1f;
    const float RectClose = 10f;

    public TutorialPanelCom? m_panel;

    readonly List<BaseTutorial> _tutorials = [];
    int _index;
    BaseTutorial? _currentTutorial;
    Action? _finishCb;

    Vector4 _center;
    Vector4 _target;
    eCenterHoleType _centerHoleType = eCenterHoleType.Circle;
    Tweener<float>? _currentTween;
    float _silder;
    float _maskType;
    bool _holeAnim;

    public static readonly Color DimColor = new(0, 0, 0, 0.7f);

    public override int GetCurrentSortLayer() => LAYER_INDEX;

    public override bool CanKeyboardEsc() => false;

    /// <summary>Whether steps are still to run.</summary>
    public bool IsRunning => _currentTutorial is not null;

    public BaseTutorial? CurrentTutorial => _currentTutorial;

    /// <summary>Whether steps run with the dim shown, which takes every tap but its hole's.</summary>
    public bool IsDimUp => IsRunning && m_go.ActiveInHierarchy && m_panel?.MaskMaterial is { } dim && dim.Owner.ActiveInHierarchy && dim.Color.A > 0;

    /// <summary>The spotlight vector now shown: a circle's centre, radius and spare; a rectangle's minimum and maximum corners.</summary>
    public Vector4 Center => _center;

    public override void Init()
    {
        isSystemUI = true;
        m_panel = m_go.GetBehaviour<TutorialPanelCom>()
            ?? throw new InvalidOperationException("TutorialPanel: the template \"UI/TutorialPanel\" has no Quenlit.TutorialPanelCom.");
        ShowMask(true, false);
        ShowTalkInfo(false);
        InitEvts();
    }

    void InitEvts() => SupportBehavior.AddUpdateListener(OnUpdate);

    public void ShowTutorial(List<BaseTutorial> tutorials, Action? cb)
    {
        _tutorials.AddRange(tutorials);
        _finishCb = cb;
    }

    /// <summary>The name of the sequence the panel runs, as it was started.</summary>
    public string? SequenceName { get; set; }

    /// <summary>Whether a step of this sequence was passed over because it found nothing to point at.</summary>
    public bool MissedATarget { get; private set; }

    public void NoteMissedTarget() => MissedATarget = true;

    public void Start(int index = 0)
    {
        _index = index;
        StartCurrent();
    }

    public void StartCurrent()
    {
        _currentTutorial = _index >= 0 && _index < _tutorials.Count ? _tutorials[_index] : null;
        if (_currentTutorial is null) return;
        Log.Info("startCurrent tutorial " + _currentTutorial.GetType().Name);
        try { _currentTutorial.Start(); }
        catch (Exception e) { Runtime.Current.ReportError(e, "TutorialPanel: " + _currentTutorial.GetType().Name + ".Start"); }
    }

    // One step ends a frame at most; the next one starts in the same frame.
    void OnUpdate()
    {
        if (_currentTutorial is not { } current || !current.IsFinish()) return;
        current.Exit();
        _index++;
        if (_index < _tutorials.Count)
        {
            StartCurrent();
            return;
        }
        _currentTutorial = null;
        Log.Info(string.Format("onFinish tutorial {0}", current.GetType().Name));
        OnFinish();
    }

    void OnFinish()
    {
        _finishCb?.Invoke();
        Mgr.UiMgr?.Close<TutorialPanel>(true);
    }

    // ---- the dim and the hole ----

    /// <summary>Dims the whole screen, or lifts the dim; shows the hand or not.</summary>
    public void ShowMask(bool dim, bool hand)
    {
        ShowHand(hand);
        _silder = dim ? 0 : NoDim;
        _maskType = 0;
        _centerHoleType = eCenterHoleType.Circle;
        _center = dim ? Vector4.Zero : new Vector4(0, 0, NoDim, 0);
        StopHoleAnim();
        MoveHoleTo(Vector3.Zero);
    }

    /// <summary>Shows or hides the dim's image itself.</summary>
    public void ShowMask(bool shown)
    {
        if (m_panel?.BGImg is { } bg) bg.Owner.SetActive(shown);
    }

    public void ShowTalkInfo(bool shown) => m_panel?.TalkContainer?.SetActive(shown);

    public void SetMaskHoleTo(Vector3 position, Vector2 size, eCenterHoleType type, bool hand = false)
    {
        if (type == eCenterHoleType.Rect) InitRect(position, size);
        else InitCircle(position);
        // The hand shows once the circle has closed in on its target.
        ShowHand(hand && type == eCenterHoleType.Rect);
        _handAfterAnim = hand;
        MoveHoleTo(position);
        StartHoleAnim();
    }

    bool _handAfterAnim;

    public void MoveHoleTo(Vector3 position)
    {
        var p = new Vector2(position.X, position.Y);
        if (_centerHoleType == eCenterHoleType.Circle)
        {
            _center.X = _target.X = p.X;
            _center.Y = _target.Y = p.Y;
        }
        else
        {
            // A rectangle keeps its size and moves its centre, while it opens too.
            var d = p - new Vector2((_target.X + _target.Z) / 2, (_target.Y + _target.W) / 2);
            var shift = new Vector4(d.X, d.Y, d.X, d.Y);
            _target += shift;
            _center += shift;
        }
        ApplyMask();
        if (m_panel?.HandGo?.GetBehaviour<UIRect>() is { } hand) PlaceHand(hand, p);
    }

    // The hand hangs below its fingertip; by the bottom edge (the menu's tabs) it would hang off the
    // screen, so there it is mirrored to point down from above.
    static void PlaceHand(UIRect hand, Vector2 tip)
    {
        hand.AnchoredPosition = tip;
        var bottom = -(hand.ParentRect?.Height ?? 0f) / 2f;
        var hangs = hand.Size.Y * hand.Pivot.Y;
        var y = MathF.Abs(hand.Scale.Y);
        hand.Scale = new Vector2(hand.Scale.X, tip.Y - hangs < bottom ? -y : y);
    }

    void InitCircle(Vector3 p)
    {
        _centerHoleType = eCenterHoleType.Circle;
        _maskType = 0;
        _silder = 0;
        _target = new Vector4(p.X, p.Y, CircleRadius, HoleStartSize);
        _center = new Vector4(p.X, p.Y, HoleStartSize, 0);
    }

    void InitRect(Vector3 p, Vector2 size)
    {
        _centerHoleType = eCenterHoleType.Rect;
        _maskType = 1;
        _silder = 0;
        _target = new Vector4(p.X - size.X / 2, p.Y - size.Y / 2, p.X + size.X / 2, p.Y + size.Y / 2);
        _center = new Vector4(p.X - HoleStartSize, p.Y - HoleStartSize, p.X + HoleStartSize, p.Y + HoleStartSize);
    }

    void StartHoleAnim()
    {
        if (_holeAnim) return;
        _holeAnim = true;
        SupportBehavior.AddUpdateListener(OnHoleAnimFrame);
    }

    void StopHoleAnim()
    {
        if (!_holeAnim) return;
        _holeAnim = false;
        SupportBehavior.RemoveUpdateListener(OnHoleAnimFrame);
    }

    // On unscaled time, so the spotlight opens while the game is paused, in the same time at any frame rate.
    void OnHoleAnimFrame()
    {
        var dt = Runtime.Current.Time.UnscaledDeltaTime;
        if (_centerHoleType == eCenterHoleType.Rect)
        {
            if (MathF.Abs(_center.X - _target.X) > RectClose)
            {
                var share = 1f - MathF.Pow(1f - RectStepShare, dt * 60f);
                _center += (_target - _center) * share;
                ApplyMask();
                return;
            }
        }
        else if (_center.Z > CircleRadius)
        {
            _center.Z = MathF.Max(CircleRadius, _center.Z - CircleShrinkPerSec * dt);
            _center.W = 0;
            ApplyMask();
            if (_center.Z > CircleRadius) return;
        }
        _center = _target;
        ApplyMask();
        if (_handAfterAnim) ShowHand(true);
        StopHoleAnim();
    }

    // The dim's colour, hole shape, centre and size from the spotlight values; the hole's centre is
    // in the panel's centred units, which the dim's own space is (its pivot sits at its centre).
    void ApplyMask()
    {
        if (m_panel?.MaskMaterial is not { } dim) return;
        dim.Color = _silder >= NoDim ? new Color(0, 0, 0, 0) : DimColor;
        var offset = DimOrigin(dim);
        if (_maskType >= 1)
        {
            dim.Hole = DimHole.Rectangle;
            dim.HoleCenter = new Vector2((_center.X + _center.Z) / 2, (_center.Y + _center.W) / 2) + offset;
            dim.HoleSize = new Vector2(MathF.Abs(_center.Z - _center.X), MathF.Abs(_center.W - _center.Y));
        }
        else
        {
            dim.Hole = DimHole.Circle;
            dim.HoleCenter = new Vector2(_center.X, _center.Y) + offset;
            dim.HoleSize = new Vector2(_center.Z * 2, _center.Z * 2);
        }
    }

    // Where the panel's centre lies in the dim's own space (zero while the dim's pivot is its centre).
    static Vector2 DimOrigin(UIDim dim) => dim.Rect.Rect.Center;

    /// <summary>A screen point (design units) in the panel's centred units.</summary>
    public Vector2 ScreenToPanel(Vector2 screen)
    {
        if (m_panel?.BGImg is { } rect && UIConvert.ScreenToLocal(rect, screen, out var local)) return local - rect.Rect.Center;
        return Vector2.Zero;
    }

    /// <summary>A point of the panel's centred units on the screen (design units).</summary>
    public Vector2 PanelToScreen(Vector2 panel)
    {
        if (m_panel?.BGImg is not { } rect) return Vector2.Zero;
        return UIConvert.LocalToScreen(rect, panel + rect.Rect.Center);
    }

    // ---- hand, talk and taps ----

    void ShowHand(bool shown) => m_panel?.HandGo?.SetActive(shown);

    public void CloseHand()
    {
        _handAfterAnim = false;
        ShowHand(false);
    }

    public bool IsHandShown => m_panel?.HandGo is { ActiveSelf: true };

    public void SetClickTarget(SceneObject? obj) => m_panel?.EventPermeate?.SetTarget(obj);

    public void SetTopLayer()
    {
        m_go.SetAsLastSibling();
        if (m_go.GetBehaviour<UICanvas>() is { } canvas)
        {
            canvas.OverrideSorting = true;
            canvas.SortOrder = LAYER_INDEX;
        }
    }

    public void AddTapContinueCb(Action cb)
    {
        if (m_panel?.SkipBtn is { } b) b.Clicked += cb;
    }

    public void RemoveTapContinueCb(Action cb)
    {
        if (m_panel?.SkipBtn is { } b) b.Clicked -= cb;
    }

    public void InitDatas()
    {
        ShowMask(true, false);
        ShowTalkInfo(false);
    }

    /// <summary>Types the text out, 0.02 s of unscaled time per visible character.</summary>
    public void ShowInfoTxt(string text)
    {
        ShowTalkInfo(true);
        _silder = 0;
        ApplyMask();
        if (m_panel?.InfoTxt is not { } label) return;
        Tween.KillTweensOf(label);
        label.Text = "";
        label.RichText = true;
        label.Text = text;
        _currentTween = label.TypeOut(TypingDuration(text));
        _currentTween.SetEase(Ease.Linear).SetUnscaled(true);
    }

    public void ShowInfoTxtDirect(string text)
    {
        if (m_panel?.InfoTxt is not { } label) return;
        Tween.KillTweensOf(label);
        _currentTween = null;
        label.Text = text;
        label.MaxVisibleCharacters = -1;
    }

    /// <summary>Seconds the text takes to type: its length less its tags, a length below 2 counted as 1.</summary>
    public static float TypingDuration(string text)
    {
        var visible = text.Length - GetNeedToDeleteTxtLength(text);
        if (visible < 2) visible = 1;
        return visible * PreWordAnimDuration;
    }

    // Each weight stands for an opening and a closing tag together.
    public static int GetNeedToDeleteTxtLength(string text) =>
        CheckOccurrences(text, "</color>") * 20 + CheckOccurrences(text, "</size>") * 16 + CheckOccurrences(text, "</b>") * 7;

    public static int CheckOccurrences(string text, string pattern)
    {
        if (pattern.Length == 0) return 0;
        var count = 0;
        for (var i = text.IndexOf(pattern, StringComparison.Ordinal); i >= 0; i = text.IndexOf(pattern, i + pattern.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    public override void Close()
    {
        StopHoleAnim();
        SupportBehavior.RemoveUpdateListener(OnUpdate);
        if (m_panel?.InfoTxt is { } label) Tween.KillTweensOf(label);
        base.Close();
    }
}
