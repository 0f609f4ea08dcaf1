using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit;

public enum eCenterHoleType { Circle = 0, Rect = 1 }

public enum eCameraFollowType { KeepFollow = 0, StopWhenArrive = 1 }

/// <summary>
/// One step of a tutorial. The panel calls <see cref="Start"/> once, asks <see cref="IsFinish"/>
/// every frame and, once it is true, calls <see cref="Exit"/> and goes on; whatever a step
/// registered is removed in its <see cref="Exit"/>, so an exited step never acts later.
/// </summary>
public class BaseTutorial(TutorialPanel panel)
{
    public readonly TutorialPanel panel = panel;
    public bool isFinish;

    public virtual bool IsFinish() => isFinish;

    public virtual void Start() { }

    public virtual void Exit() { }
}

/// <summary>Sends an analytics event with the parameter "step", then is done.</summary>
public class TriggerStepEvtTutorial(string evtName, int step, TutorialPanel panel) : BaseTutorial(panel)
{
    readonly string _evtName = evtName;
    readonly int _step = step;

    public override void Start() => TriggerEvt(_evtName, _step);

    public void DoCallback() => TriggerEvt(_evtName, _step);

    void TriggerEvt(string evtName, int step)
    {
        Mgr.AnalyMgr?.TriggerEvent(evtName, new Dictionary<string, object> { ["step"] = step.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        isFinish = true;
    }
}

/// <summary>Runs an action once after a delay of game time, so it waits while the game is paused.</summary>
public class DoSomethingTutorial(Action? callback, float delaySec, TutorialPanel panel) : BaseTutorial(panel)
{
    Action? _callback = callback;
    readonly float _delaySec = delaySec;
    bool _abort;

    public override void Start() => SupportBehavior.AddCallbackAfter(_delaySec, DoCallback);

    void DoCallback()
    {
        if (_abort) return;
        var cb = _callback;
        _callback = null;
        try { cb?.Invoke(); }
        finally { isFinish = true; }
    }

    public override void Exit()
    {
        SupportBehavior.RemoveCallback(DoCallback);
        _abort = true;
    }
}

/// <summary>
/// Waits until a condition holds, testing it at a gap of game time; gives up once the time-out of
/// unscaled time since the step began has passed.
/// </summary>
public class WaitSomethingTutorial(Func<bool> callback, float checkGap, float timeOut, TutorialPanel panel) : BaseTutorial(panel)
{
    readonly Func<bool> _callback = callback;
    readonly float _checkGap = checkGap;
    readonly float _timeOut = timeOut;
    float _startTime;

    // From the step's start: a sequence built long before its wait runs still waits its time.
    public override void Start()
    {
        _startTime = Runtime.Current.Time.UnscaledTime;
        DoCallback();
    }

    void DoCallback()
    {
        if (isFinish) return;
        if (!_callback() && Runtime.Current.Time.UnscaledTime - _startTime <= _timeOut)
            SupportBehavior.AddCallbackAfter(_checkGap, DoCallback);
        else isFinish = true;
    }

    public override void Exit() => SupportBehavior.RemoveCallback(DoCallback);
}

/// <summary>A talk text over the dim that ends on a tap anywhere, also while it is still typing.</summary>
public class ShowInfoTutorial(string infoTxt, bool showMask, TutorialPanel panel) : BaseTutorial(panel)
{
    readonly string _infoTxt = infoTxt;
    readonly bool _showMask = showMask;

    public override void Start()
    {
        panel.CloseHand();
        panel.ShowMask(_showMask, false);
        panel.ShowInfoTxt(_infoTxt);
        panel.AddTapContinueCb(OnTap);
    }

    void OnTap() => isFinish = true;

    public override void Exit()
    {
        panel.ShowTalkInfo(false);
        panel.ShowMask(false, false);
        panel.RemoveTapContinueCb(OnTap);
    }
}

/// <summary>Activates a scene timeline by its object's name and plays it on unscaled time to its end.</summary>
public class TimelineTutorial(string tutorialName, bool autoDestroyTimeline, TutorialPanel panel) : BaseTutorial(panel)
{
    readonly string _tutorialName = tutorialName;
    Timeline? _timelineDirector;
    readonly bool _autoDestroyTimeline = autoDestroyTimeline;

    public override void Start()
    {
        _timelineDirector = null;
        foreach (var t in Runtime.Current.Scenes.FindBehaviours<Timeline>(includeInactive: true))
            if (t.Owner is { IsDestroyed: false } o && o.Name == _tutorialName)
            {
                _timelineDirector = t;
                break;
            }
        if (_timelineDirector is null)
        {
            // A sequence waiting on a missing timeline would leave the player stuck under the panel.
            Log.Error($"TimelineTutorial: no timeline object \"{_tutorialName}\"; the step is skipped.");
            isFinish = true;
            return;
        }
        _timelineDirector.Owner.SetActive(true);
        _timelineDirector.UseUnscaledTime = true;
        _timelineDirector.Stopped += OnStopped;
        _timelineDirector.Play();
    }

    void OnStopped(Timeline t)
    {
        t.Stopped -= OnStopped;
        _timelineDirector = null;
        isFinish = true;
        if (_autoDestroyTimeline && t.Owner is { IsDestroyed: false } o) o.Destroy();
    }
}

/// <summary>
/// A spotlight with the hand on a target, a UI object or a battlefield object, until a condition
/// holds. The hole follows the target every frame. A battlefield target is tapped through the dim
/// by a ray from the main camera; a UI target through the panel's pass-through.
/// </summary>
public class ClickTutorial : BaseTutorial
{
    public const float RayDistance = 10000f;

    public static string EventLayerName { get; private set; } = "Default";

    public static void SetEventLayerName(string name) => EventLayerName = name;

    Vector3 _screenPosition;
    SceneObject? _clickTarget;
    readonly Func<bool> _evtFinishFunc;
    readonly Func<SceneObject?> _getTargetFunc;
    readonly bool _isUI;
    readonly Vector2 _holeSize;
    readonly eCenterHoleType _currentHoleType;
    readonly Action? _beforeAction;
    bool _noTarget;

    public ClickTutorial(bool isUI, Func<SceneObject?> getTargetFunc, TutorialPanel panel, Func<bool> evtFinishFunc,
        eCenterHoleType holeType, Vector2 holeSize, Action? beforeAction = null) : base(panel)
    {
        _isUI = isUI;
        _getTargetFunc = getTargetFunc;
        _evtFinishFunc = evtFinishFunc;
        _currentHoleType = holeType;
        _holeSize = holeSize;
        _beforeAction = beforeAction;
    }

    public SceneObject? Target => _clickTarget;

    /// <summary>Where the hole is now, in the panel's centred units.</summary>
    public Vector3 ScreenPosition => _screenPosition;

    public override void Start()
    {
        _beforeAction?.Invoke();
        _clickTarget = _getTargetFunc();
        if (_clickTarget is not { IsDestroyed: false })
        {
            // Nothing to tap would leave the player under the dim for good: the step is skipped.
            Log.Error("ClickTutorial: Target is null!");
            _clickTarget = null;
            _noTarget = true;
            panel.NoteMissedTarget();
            return;
        }
        // One way through the dim per kind of target, so a tap reaches its target once.
        panel.SetClickTarget(_isUI ? _clickTarget : null);
        _screenPosition = _isUI ? GetUIPosition() : GetScreenPosition();
        panel.SetTopLayer();
        panel.SetMaskHoleTo(_screenPosition, _holeSize, _currentHoleType, true);
        // After the frame's tweens, so the hole sits where a moving camera or panel shows the target now.
        SupportBehavior.AddLateUpdateListener(OnUpdate);
    }

    void OnUpdate()
    {
        if (_clickTarget is not { IsDestroyed: false }) return;
        if (_isUI) _screenPosition = GetUIPosition();
        else
        {
            _screenPosition = GetScreenPosition();
            PassClick();
        }
        panel.MoveHoleTo(_screenPosition);
    }

    // The target's screen point in the panel's centred units; the canvas does the scaling, so the
    // hole sits on the target at any window size.
    Vector3 GetScreenPosition()
    {
        if (Mgr.UiMgr?.GetUICam() is null || Camera.Main is not { } cam || _clickTarget is null) return Vector3.Zero;
        var s = cam.WorldToScreenPoint(_clickTarget.Transform.Position);
        return new Vector3(panel.ScreenToPanel(new Vector2(s.X, s.Y)), 0);
    }

    Vector3 GetUIPosition()
    {
        if (_clickTarget?.GetBehaviour<UIRect>() is not { } rect || rect.Canvas is not { } canvas) return Vector3.Zero;
        return new Vector3(panel.ScreenToPanel(canvas.CanvasToScreen(rect.CanvasCenter)), 0);
    }

    void PassClick()
    {
        var input = Runtime.Current.Input;
        if (!input.PointerPressed || Camera.Main is not { } cam || _clickTarget is null) return;
        var layerName = Runtime.Current.Scenes.FindBehaviour<CameraMovementController>() is { } mover ? mover.eventLayerName : EventLayerName;
        var layer = Runtime.Current.Layers.NameToLayer(layerName);
        if (layer < 0) return;
        var ray = cam.ScreenPointToRay(input.PointerDesignPosition);
        if (Physics.RayCast(ray, out var hit, RayDistance, 1 << layer, hitTriggers: false) && hit.Object == _clickTarget)
            hit.Object.SendMessage("OnClick");
    }

    public override bool IsFinish() => _noTarget || _evtFinishFunc();

    public override void Exit()
    {
        SupportBehavior.RemoveLateUpdateListener(OnUpdate);
        if (_noTarget) return;
        panel.SetClickTarget(null);
        panel.SetTopLayer();
        panel.ShowMask(true, false);
        panel.CloseHand();
    }
}

/// <summary>Lifts the dim and moves the camera towards a target each frame, for a time or until an event.</summary>
public class CameraFollowTutorial(Func<Transform?> getTargetPosFunc, string onFinishEvt, TutorialPanel panel, Camera camera,
    eCameraFollowType followType = eCameraFollowType.KeepFollow, float sec = 0.5f) : BaseTutorial(panel)
{
    static Vector3 _cameraOffset;
    public static float _cameraAnimLerp = 0.5f;

    public static void SetCameraOffset(Vector3 offset) => _cameraOffset = offset;

    readonly Func<Transform?> _getTargetPosFunc = getTargetPosFunc;
    readonly Camera _camera = camera;
    readonly string _onFinishEvt = onFinishEvt;
    float _cameraAnimSec = sec;
    Transform? _targetTrans;
    readonly eCameraFollowType _cameraFollowType = followType;

    public override void Start()
    {
        panel.ShowMask(false, false);
        SupportBehavior.AddUpdateListener(OnUpdate);
        if (!string.IsNullOrEmpty(_onFinishEvt)) EvtDispatcher.AddListener(_onFinishEvt, OnFinishEvt);
    }

    void OnFinishEvt(object[] args) => isFinish = true;

    void OnUpdate()
    {
        _targetTrans = _getTargetPosFunc();
        if (_targetTrans is not null && _camera is { IsDestroyed: false })
        {
            var t = _camera.Owner.Transform;
            t.Position = Vector3.Lerp(t.Position, _targetTrans.Position + _cameraOffset, Math.Clamp(_cameraAnimLerp, 0f, 1f));
        }
        if (_cameraFollowType != eCameraFollowType.KeepFollow) return;
        _cameraAnimSec -= Runtime.Current.Time.DeltaTime;
        if (_cameraAnimSec <= 0)
        {
            isFinish = true;
            SupportBehavior.RemoveUpdateListener(OnUpdate);
        }
    }

    public override void Exit()
    {
        SupportBehavior.RemoveUpdateListener(OnUpdate);
        if (!string.IsNullOrEmpty(_onFinishEvt)) EvtDispatcher.RemoveListener(_onFinishEvt, OnFinishEvt);
    }
}

/// <summary>Runs several steps at once; done when every one of them is.</summary>
public class DoTogetherTutorial(List<BaseTutorial> tutorials, TutorialPanel panel) : BaseTutorial(panel)
{
    readonly List<(BaseTutorial Step, bool Done)> _tutorials = tutorials.Select(t => (t, false)).ToList();

    public override void Start()
    {
        foreach (var (step, _) in _tutorials) step.Start();
    }

    public override bool IsFinish()
    {
        var all = true;
        for (var i = 0; i < _tutorials.Count; i++)
        {
            if (_tutorials[i].Done) continue;
            if (_tutorials[i].Step.IsFinish()) _tutorials[i] = (_tutorials[i].Step, true);
            else all = false;
        }
        return all;
    }

    public override void Exit()
    {
        foreach (var (step, _) in _tutorials) step.Exit();
    }
}
