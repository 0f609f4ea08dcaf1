using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>Turns a tap on the battlefield into the message "OnClick" to the object hit.</summary>
public class InputCtrl : Behaviour
{
    public static InputCtrl? inst;

    public Ray ray;
    public RayHit? hit;

    protected override void OnWake()
    {
        inst = this;
        SceneInstances.Woke();
    }

    protected override void OnDestroyed() => SceneInstances.Gone(ref inst, this);

    public void Init() => Log.Info("InputCtrl Inited");

    /// <summary>True when an open panel is under the pointer.</summary>
    public static bool IsPointerOverUI() =>
        Runtime.HasCurrent && Mgr.UiMgr is { } ui && ui.TestAllUIRayCast(Runtime.Current.Input.PointerDesignPosition);

    // After the frame's other steps, so a panel opened this frame already covers the tap.
    protected override void OnLateFrame()
    {
        var input = Runtime.Current.Input;
        if (!input.PointerPressed || IsPointerOverUI() || Camera.Main is not { } cam) return;
        ray = cam.ScreenPointToRay(input.PointerDesignPosition);
        // Triggers (gates, mines, arrows) do not take taps.
        if (Physics.RayCast(ray, out var found, float.PositiveInfinity, PhysicsWorld.AllLayers, hitTriggers: false))
        {
            hit = found;
            if (found.Object.Alive()) found.Object.SendMessage("OnClick");
        }
        else hit = null;
    }
}

/// <summary>
/// The battle camera rig: a horizontal drag turns it about its vertical axis, one degree per 10
/// units; on release it eases back inside ±<see cref="AngleLimit"/> of its first direction.
/// </summary>
public class CameraRootCom : Behaviour
{
    public const float PixelsPerDegree = 10f;
    public const float BackSec = 0.5f;

    public static CameraRootCom? inst;

    public Transform? coinReceivePos;
    public float AngleLimit = 30f;
    public Action? onStartRot;

    bool _enableFingerChecking = true;
    bool _dragging;
    Vector3 _camRot;
    Vector2 _startFingerPos;
    Vector3 _originRot;
    float _minAngle;
    float _maxAngle;

    protected override void OnWake()
    {
        inst = this;
        SceneInstances.Woke();
    }

    protected override void OnDestroyed() => SceneInstances.Gone(ref inst, this);

    protected override void OnFirstFrame()
    {
        _originRot = Transform.LocalEulerAngles;
        var (min, max) = MinMax(NormalizeAngle(_originRot.Y - AngleLimit), NormalizeAngle(_originRot.Y + AngleLimit));
        _minAngle = min;
        _maxAngle = max;
    }

    public void EnableFingerCheck(bool on)
    {
        _enableFingerChecking = on;
        if (!on) _dragging = false;
    }

    public bool IsFingerCheckEnabled => _enableFingerChecking;

    public Vector3 OriginRot => _originRot;

    protected override void OnFrame()
    {
        if (!_enableFingerChecking) return;
        var input = Runtime.Current.Input;
        var t = Transform;
        if (input.PointerPressed)
        {
            // A drag that starts on a panel belongs to the panel.
            _dragging = !InputCtrl.IsPointerOverUI();
            if (!_dragging) return;
            t.KillTweens();
            _startFingerPos = input.PointerDesignPosition;
            _camRot = t.LocalEulerAngles;
            onStartRot?.Invoke();
        }
        else if (input.PointerReleased)
        {
            if (!_dragging) return;
            _dragging = false;
            t.KillTweens();
            var y = NormalizeAngle(t.LocalEulerAngles.Y);
            t.LocalRotateTo(LimitRot(new Vector3(0, y, 0)), BackSec).SetEase(Ease.OutQuad);
        }
        else if (input.PointerHeld && _dragging)
        {
            t.KillTweens();
            var dx = input.PointerDesignPosition.X - _startFingerPos.X;
            t.LocalEulerAngles = new Vector3(0, _camRot.Y + dx / PixelsPerDegree, 0);
        }
    }

    /// <summary>Tweens the rig to a rotation over 0.5 s, the shortest way; on unscaled time when asked.</summary>
    public void RotToLocalRot(Vector3 rotation, bool ignoreTimeScale)
    {
        var t = Transform;
        t.KillTweens();
        t.LocalRotateTo(rotation, BackSec).SetUnscaled(ignoreTimeScale);
    }

    public Vector3 LimitRot(Vector3 rotation)
    {
        var y = NormalizeAngle(rotation.Y);
        if (y < _minAngle || y > _maxAngle)
            y = MathF.Abs(y - _minAngle) < MathF.Abs(y - _maxAngle) ? _minAngle : _maxAngle;
        return new Vector3(0, y, 0);
    }

    /// <summary>The angle brought within 180 degrees of the first direction.</summary>
    public float NormalizeAngle(float angle)
    {
        var origin = _originRot.Y;
        while (angle > origin + 180f) angle -= 360f;
        while (angle < origin - 180f) angle += 360f;
        return angle;
    }

    public static (float, float) MinMax(float a, float b) => a <= b ? (a, b) : (b, a);

    public Transform? GetReceiveCoinPos() => coinReceivePos;
}
