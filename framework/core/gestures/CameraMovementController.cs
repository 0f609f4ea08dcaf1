/*
 * Swipe handlers only record a target position and a status; OnFrame then eases the camera towards
 * that target, corrects its distance to the ground and last clamps it to the boundaries. Enabling
 * the behaviour subscribes the handlers to Gestures.Inst, and a pinch takes the move handlers off
 * while it lasts so that its fingers do not pan. Zoom is worked out as a factor between minZoom
 * and maxZoom and applied at once. Animated moves run as tweens beside the status, while a lock
 * either freezes OnFrame's own motion or makes it follow one object.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit;

/// <summary>
/// Moves a camera over the ground with one finger (gliding on after release), zooms it with a
/// pinch, and sends "OnClick" to world objects tapped on the event layer. It keeps the camera at
/// <see cref="distanceToGround"/> from the ground point at the centre of the view and, with both
/// boundary markers set, inside the rectangle they span.
/// </summary>
public class CameraMovementController : Behaviour
{
    /// <summary>
    /// Selects what OnFrame does with the camera. Swipe and AutoMove ease towards _targetPosition
    /// alike, but AutoMove turns into Inertia by itself on arrival, while a swipe waits for
    /// OnSwipeEnd. Tweened moves do not use it.
    /// </summary>
    public enum EnumStatus
    {
        None = 0,
        Swipe = 1,
        Inertia = 2,
        AutoMove = 3,
    }

    public bool ListeningEvents { get; set; }
    public bool IsInitialized { get; set; }
    public bool IsLocked { get; set; }
    public SceneObject? ElementLockedOn { get; set; }
    public bool IsLockedOnElement => ElementLockedOn.Alive();

    public EnumStatus _status = EnumStatus.None;
    public string eventLayerName = "Event";
    public Transform? boundaryMin;
    public Transform? boundaryMax;
    public Camera? uiCamera;
    public SceneObject[] nonGUIObjects = [];
    /// <summary>
    /// The pinch delta that covers the whole zoom range, so a larger value zooms more slowly.
    /// </summary>
    public float zoomInverseSpeed = 750f;
    /// <summary>
    /// Both limits are in the camera's own unit, field of view or orthographic size. They must
    /// differ, since CurrentZoomFactor divides by their difference.
    /// </summary>
    public float minZoom;
    public float maxZoom;
    /// <summary>
    /// Measured along the line from the ground point to the camera, so a tilted camera stands lower
    /// than this.
    /// </summary>
    public float distanceToGround = 100f;

    /// <summary>
    /// Index 0 holds the previous touch position and index 1 the current one; _touch3D holds the
    /// ground points under them in the same order.
    /// </summary>
    public Vector2[] _touch2D = new Vector2[2];
    public Vector3[] _touch3D = new Vector3[2];
    public Plane _plane = new(Vector3.UnitY, 0f);
    public Vector3 _targetPosition;
    /// <summary>
    /// The step of the latest eased frame, in units per frame and not per second; Inertia repeats
    /// and shrinks it.
    /// </summary>
    public Vector3 _lastMove;
    public bool _isMoving;
    public bool _lastSwipeStartOk;
    public bool _isZooming;
    public Tween? _currentZoomTween;
    public Tween? _currentMoveTween;

    Camera? _currentCamera;
    Transform? _currentCamTransform;

    // One delegate each, so subscribing again can first take the same one off.
    Action<Gesture>? _onSwipeStart, _onSwipe, _onSwipeEnd, _onTap, _onDragStart, _onDrag, _onDragEnd, _onPinchIn, _onPinchOut, _onPinch, _onPinchEnd;

    public Camera? CurrentCamera
    {
        get
        {
            // Looks the camera up again once the cached one is gone, first on this object and then
            // the main one. Callers must still handle null.
            if (_currentCamera.Gone()) _currentCamera = GetBehaviour<Camera>() ?? Camera.Main;
            if (_currentCamera is null) Log.Error("Can't find mainCamera");
            return _currentCamera;
        }
        set
        {
            // Sets the camera and its transform together, or position changes would go to one
            // camera while rays are cast from another.
            _currentCamera = value;
            _currentCamTransform = value?.Transform;
        }
    }

    public Transform? CurrentCameraTransform
    {
        get
        {
            if (_currentCamTransform is null && CurrentCamera is { } cam) _currentCamTransform = cam.Transform;
            return _currentCamTransform;
        }
        set => _currentCamTransform = value;
    }

    /// <summary>Where the camera's zoom sits between the limits, not clamped; 1 without a camera.</summary>
    public float CurrentZoomFactor
    {
        get
        {
            if (CurrentCamera is not { } cam) return 1f;
            var v = cam.Orthographic ? cam.OrthographicSize : cam.FieldOfView;
            // With limits 20 and 60, a field of view of 30 gives 0.25 and one of 80 gives 1.5.
            // ZoomValue is the inverse.
            return (v - minZoom) / (maxZoom - minZoom);
        }
    }

    float ZoomValue(float factor) => minZoom + factor * (maxZoom - minZoom);

    protected override void OnFirstFrame()
    {
        // A caller that ran Initialize earlier must also call InitTouchGestures itself, because
        // this return skips both.
        if (IsInitialized) return;
        Initialize();
        InitTouchGestures();
    }

    protected override void OnEnabled()
    {
        if (ListeningEvents) return;
        EnableMove();
        EnableZoom();
        ListeningEvents = true;
    }

    protected override void OnDisabled()
    {
        DisableMove();
        DisableZoom();
        ListeningEvents = false;
    }

    public void Initialize()
    {
        IsInitialized = true;
        InitMove();
        // Feeding the factor back changes nothing inside the limits but pulls an outside value in:
        // with limits 20 and 60, a field of view of 80 has factor 1.5, which is cut to 1 and
        // becomes 60.
        SetZoom(CurrentZoomFactor);
    }

    public void InitTouchGestures()
    {
        // These switches belong to the Gestures instance and not to this controller, so they also
        // change what its other listeners get.
        var g = Gestures.Inst;
        if (g.enablePickObject)
        {
            g.enablePickObject = false;
            g.minPinchLength = 0f;
            Log.Error("Gestures: picking the object under a finger is switched off for the camera controller.");
        }
        if (g.enableTwist)
        {
            g.enableTwist = false;
            Log.Error("Gestures: two-finger twists are switched off for the camera controller.");
        }
    }

    public void SetPlaneY(float y) => _plane.D = y;

    /// <summary>Where the ray meets the flat ground at height normal.y × distance.</summary>
    public static Vector3 GetPointInPlane(Ray ray, Plane plane)
    {
        // The ray must slope, as its Y direction is the divisor. From height 100 with direction Y
        // of -0.5 and the ground at 0, h is 100 and the quotient -200, so the point lies 200
        // directions ahead, at height 0.
        var h = ray.Origin.Y - plane.Normal.Y * plane.D;
        return ray.Origin - ray.Direction * (h / ray.Direction.Y);
    }

    public static Vector3 GetPointInPlane(Camera camera, Vector2 screen, Plane plane) =>
        GetPointInPlane(camera.ScreenPointToRay(screen), plane);

    static Vector2 ScreenCentre => new(DesignViewport.DesignWidth * 0.5f, DesignViewport.DesignHeight * 0.5f);

    public void InitMove()
    {
        if (CurrentCamera is not { } cam) return;
        cam.Transform.Position = GetCorrectedCameraPosition(cam.Transform.Position);
        _targetPosition = cam.Transform.Position;
    }

    public void InitZoom() => SetZoom(CurrentZoomFactor);

    public void SetZoom(float zoomFactor)
    {
        if (CurrentCamera is not { } cam) return;
        // The factor is clamped here, so callers may pass sums that run past 0 or 1.
        var v = ZoomValue(Math.Clamp(zoomFactor, 0f, 1f));
        cam.FieldOfView = v;
        cam.OrthographicSize = v;
    }

    /// <summary>
    /// Raises the factor, which moves the zoom towards maxZoom; with maxZoom the larger limit the
    /// view widens.
    /// </summary>
    public void ZoomIn(float zoomDelta) => SetZoom(CurrentZoomFactor + zoomDelta);
    public void ZoomOut(float zoomDelta) => SetZoom(CurrentZoomFactor - zoomDelta);

    public void ZoomAnimated(float zoomFactor, float duration, Action? completeCallback)
    {
        var cam = CurrentCamera;
        // Animates the factor and not the raw value, so one tween serves both projections. The
        // camera is fixed at the start, and the steps do nothing once it is gone.
        _currentZoomTween = Tween.Number(CurrentZoomFactor, Math.Clamp(zoomFactor, 0f, 1f), duration, f =>
        {
            if (cam.Gone()) return;
            var v = ZoomValue(Math.Clamp(f, 0f, 1f));
            if (cam!.Orthographic) cam.OrthographicSize = v;
            else cam.FieldOfView = v;
        }).BindTo(this).OnComplete(() =>
        {
            _isZooming = false;
            completeCallback?.Invoke();
        });
    }

    public void StopZoomAnimated()
    {
        if (!_isZooming) return;
        _currentZoomTween?.Kill(complete: true);
        _currentZoomTween = null;
        _isZooming = false;
    }

    public void EnableMove()
    {
        var g = Gestures.Inst;
        _onSwipeStart ??= OnSwipeStart; _onSwipe ??= OnSwipe; _onSwipeEnd ??= OnSwipeEnd; _onTap ??= OnSimpleTap;
        _onDragStart ??= OnDragStart; _onDrag ??= OnDrag; _onDragEnd ??= OnDragEnd;
        // Off first: enabling twice (a pinch ending while disabled) must not hear each gesture twice.
        DisableMove();
        g.SwipeStart += _onSwipeStart; g.Swipe += _onSwipe; g.SwipeEnd += _onSwipeEnd; g.SimpleTap += _onTap;
        g.DragStart += _onDragStart; g.Drag += _onDrag; g.DragEnd += _onDragEnd;
    }

    public void DisableMove()
    {
        // Without a current runtime it returns before touching Gestures.Inst.
        if (!Runtime.HasCurrent) return;
        var g = Gestures.Inst;
        g.SwipeStart -= _onSwipeStart; g.Swipe -= _onSwipe; g.SwipeEnd -= _onSwipeEnd; g.SimpleTap -= _onTap;
        g.DragStart -= _onDragStart; g.Drag -= _onDrag; g.DragEnd -= _onDragEnd;
    }

    public void EnableZoom()
    {
        var g = Gestures.Inst;
        _onPinchIn ??= OnPinchIn; _onPinchOut ??= OnPinchOut; _onPinch ??= OnPinch; _onPinchEnd ??= OnPinchEnd;
        g.PinchIn -= _onPinchIn; g.PinchOut -= _onPinchOut; g.Pinch -= _onPinch; g.PinchEnd -= _onPinchEnd;
        g.PinchIn += _onPinchIn; g.PinchOut += _onPinchOut; g.Pinch += _onPinch; g.PinchEnd += _onPinchEnd;
    }

    public void DisableZoom()
    {
        if (!Runtime.HasCurrent) return;
        var g = Gestures.Inst;
        g.PinchIn -= _onPinchIn; g.PinchOut -= _onPinchOut; g.Pinch -= _onPinch; g.PinchEnd -= _onPinchEnd;
        // OnPinch took the move handlers off, and PinchEnd is no longer heard, so a pinch cut
        // short here has to put them back itself.
        if (_isZooming)
        {
            _isZooming = false;
            EnableMove();
        }
    }

    /// <summary>Whether the touch is over the interface, as the interface camera sees it.</summary>
    public bool CheckUI(Vector2 screenPosition)
    {
        // Without an interface camera no touch counts as being over the interface. Objects listed
        // in nonGUIObjects do not count either, even when the ray hits them.
        if (uiCamera.Gone()) return false;
        if (!Physics.RayCast(uiCamera!.ScreenPointToRay(screenPosition), out var hit, float.MaxValue, uiCamera.CullingMask)) return false;
        return Array.IndexOf(nonGUIObjects, hit.Object) < 0;
    }

    public void ApplyMovement(Vector3 delta)
    {
        if (CurrentCameraTransform is not { } t) return;
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        // The delta is measured along the camera's own right and up axes and subtracted, so a
        // positive X sends the camera left. Only the target is set; OnFrame does the moving.
        _targetPosition = GetCorrectedCameraPosition(t.Position - delta.X * right - delta.Y * up);
        _status = EnumStatus.AutoMove;
    }

    /// <summary>The point at <see cref="distanceToGround"/> from the ground under the view's centre, towards <paramref name="posCamera"/>.</summary>
    public Vector3 GetCorrectedCameraPosition(Vector3 posCamera)
    {
        if (CurrentCamera is not { } cam) return posCamera;
        // The centre comes from where the camera is now, not from posCamera. With centre (0, 0,
        // 0), posCamera (0, 60, 80) and a distance of 50, the direction is (0, 0.6, 0.8) and the
        // result (0, 30, 40).
        var c = GetPointInPlane(cam, ScreenCentre, _plane);
        var d = posCamera - c;
        var len = d.Length();
        var dir = len > 1e-5f ? d / len : Vector3.Zero;
        return c + dir * distanceToGround;
    }

    public Vector3 SetCameraPosition(Vector3 pos)
    {
        var p = GetCorrectedCameraPosition(pos);
        if (CurrentCameraTransform is { } t) t.Position = p;
        return p;
    }

    public void RepositionCamera()
    {
        // Runs after SetCameraPosition, so the boundary wins over the ground distance. Height is
        // left alone, and boundaryMin must hold the smaller X and Z.
        if (boundaryMin is null || boundaryMax is null || CurrentCameraTransform is not { } t) return;
        var p = t.Position;
        var lo = boundaryMin.Position;
        var hi = boundaryMax.Position;
        if (p.X < lo.X) p.X = lo.X; else if (p.X > hi.X) p.X = hi.X;
        if (p.Z < lo.Z) p.Z = lo.Z; else if (p.Z > hi.Z) p.Z = hi.Z;
        t.Position = p;
    }

    /// <summary>The ground point at the centre of the view, or zero when the view misses the ground.</summary>
    public Vector3 CalculateFocusedPoint(Camera cam)
    {
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        var denom = Vector3.Dot(ray.Direction, _plane.Normal);
        // A view almost parallel to the ground would divide by nearly zero. A negative distance
        // below means the ground lies behind the camera.
        if (MathF.Abs(denom) < 1e-6f) return Vector3.Zero;
        var dist = -(Vector3.Dot(ray.Origin, _plane.Normal) + _plane.D) / denom;
        return dist > 0 ? ray.Origin + ray.Direction * dist : Vector3.Zero;
    }

    /// <summary>
    /// Shifts the camera by the offset between the two ground points and keeps its rotation. A
    /// camera at (0, 100, -100) focused on (0, 0, 0) goes to (5, 100, -97) for the point (5, 0, 3).
    /// </summary>
    public Vector3 CalculateCameraPositionToFocusOnPoint(Camera cam, Vector3 worldPoint) =>
        worldPoint - CalculateFocusedPoint(cam) + cam.Transform.Position;

    public void FocusOnWorldPoint(Vector3 worldPoint)
    {
        if (CurrentCamera is not { } cam) return;
        cam.Transform.Position = CalculateCameraPositionToFocusOnPoint(cam, worldPoint);
    }

    public void FocusOnWorldPointAnimated(Vector3 worldPoint, float duration, Action? onFinished)
    {
        if (CurrentCamera is not { } cam) return;
        var target = CalculateCameraPositionToFocusOnPoint(cam, worldPoint);
        // Keeps the camera's height even when the point lies above or below the ground. Within
        // half a unit no tween starts and the callback runs at once.
        target.Y = cam.Transform.Position.Y;
        if (target.DistanceXZ(cam.Transform.Position) > 0.5f)
            cam.Transform.MoveTo(target, duration).BindTo(this).OnComplete(onFinished);
        else
            onFinished?.Invoke();
    }

    public void MoveAnimated(Vector3 targetPos, float timeTransition, Action? onFinishCb)
    {
        if (CurrentCamera is not { } cam) return;
        _targetPosition = CalculateCameraPositionToFocusOnPoint(cam, targetPos);
        if (timeTransition == 0f)
        {
            JumpToTarget(onFinishCb);
            return;
        }
        _isMoving = true;
        Tween? tween = null;
        tween = _currentMoveTween = cam.Transform.MoveTo(_targetPosition, timeTransition).SetEase(Ease.OutQuad).BindTo(this).OnComplete(() =>
        {
            tween?.Kill();
            // A newer move may have replaced this tween, and its reference must stay. The state is
            // cleared before the callback, so the callback can start another move.
            if (_currentMoveTween == tween) _currentMoveTween = null;
            _isMoving = false;
            onFinishCb?.Invoke();
        });
    }

    /// <summary>Moves to focus on a target that may move, catching up with it by the end of <paramref name="timeTransition"/>.</summary>
    public void MoveAnimated(Transform target, float timeTransition, Action? onFinishCb)
    {
        if (CurrentCamera is not { } cam) return;
        var origin = target.Position;
        _targetPosition = CalculateCameraPositionToFocusOnPoint(cam, origin);
        if (timeTransition == 0f)
        {
            JumpToTarget(onFinishCb);
            return;
        }
        _isMoving = true;
        var remain = timeTransition;
        Tweener<Vector3>? tween = null;
        tween = cam.Transform.MoveTo(_targetPosition, timeTransition).SetEase(Ease.OutQuad).BindTo(this).OnUpdate(() =>
        {
            remain -= Clock.DeltaTime;
            // Compares with the starting point, so a target that stood still keeps the first aim;
            // a destroyed one keeps the last.
            if (target.Owner.Alive() && Vector3.DistanceSquared(target.Position, origin) >= 1e-10f)
                _targetPosition = CalculateCameraPositionToFocusOnPoint(cam, target.Position);
            // The new end gets only the time left: after 0.5 of 2 seconds the tween is aimed again
            // with 1.5 to go.
            if (remain > 0f) tween!.ChangeEndValue(_targetPosition, remain);
            SetCameraPosition(cam.Transform.Position);
            RepositionCamera();
            if (remain <= 0f)
            {
                tween!.Kill();
                if (_currentMoveTween == tween) _currentMoveTween = null;
                _isMoving = false;
                onFinishCb?.Invoke();
            }
        });
        _currentMoveTween = tween;
    }

    void JumpToTarget(Action? onFinishCb)
    {
        SetCameraPosition(_targetPosition);
        RepositionCamera();
        onFinishCb?.Invoke();
    }

    public void StopMoveAnimated()
    {
        if (!_isMoving) return;
        _currentMoveTween?.Kill(complete: true);
        _currentMoveTween = null;
        _isMoving = false;
    }

    public bool IsValidPosition(bool testX, bool testY)
    {
        if (boundaryMin is null || boundaryMax is null) throw new InvalidOperationException($"{Owner.Name}: both boundary markers are needed.");
        var p = CurrentCameraTransform?.Position ?? Vector3.Zero;
        var lo = boundaryMin.Position;
        var hi = boundaryMax.Position;
        // The limits are exclusive, so a camera exactly on an edge fails. testY checks the Z axis.
        if (testX && !(p.X > lo.X && p.X < hi.X)) return false;
        if (testY && !(p.Z > lo.Z && p.Z < hi.Z)) return false;
        return true;
    }

    public void RefreshBounds(out Vector3 lowerBound, out Vector3 upperBound)
    {
        if (boundaryMin is null || boundaryMax is null)
        {
            lowerBound = upperBound = Vector3.Zero;
            return;
        }
        // Sorted per axis, so the markers may stand at any two opposite corners.
        lowerBound = Vector3.Min(boundaryMin.Position, boundaryMax.Position);
        upperBound = Vector3.Max(boundaryMin.Position, boundaryMax.Position);
    }

    public void Lock() => IsLocked = true;

    public void Unlock()
    {
        ElementLockedOn = null;
        IsLocked = false;
    }

    public void LockOnElement(SceneObject element)
    {
        ElementLockedOn = element;
        // Stays set if the element is destroyed, so the camera then stands still until Unlock.
        IsLocked = true;
    }

    protected override void OnFrame()
    {
        if (IsLockedOnElement)
        {
            FocusOnWorldPoint(ElementLockedOn!.Transform.Position);
            return;
        }
        if (IsLocked || CurrentCameraTransform is not { } t) return;
        var p = t.Position;
        var dt = Clock.DeltaTime;
        switch (_status)
        {
            case EnumStatus.Swipe:
            case EnumStatus.AutoMove:
                // At 0.02 seconds a frame the share is 0.3, so 10 units away it moves 3. The clamp
                // keeps a long frame from overshooting.
                var n = p + (_targetPosition - p) * Math.Clamp(dt * 15f, 0f, 1f);
                _lastMove = n - p;
                SetCameraPosition(n);
                RepositionCamera();
                if (_status == EnumStatus.AutoMove && Vector3.Distance(_targetPosition, t.Position) < 0.1f) _status = EnumStatus.Inertia;
                break;
            case EnumStatus.Inertia:
                SetCameraPosition(p + _lastMove);
                // At 0.02 seconds a frame this takes off a tenth, so a step of 1 becomes 0.9;
                // below 0.05 the glide ends.
                _lastMove += (Vector3.Zero - _lastMove) * Math.Clamp(dt * 5f, 0f, 1f);
                if (_lastMove.Length() < 0.05f) _status = EnumStatus.None;
                RepositionCamera();
                break;
        }
    }

    void OnSwipeStart(Gesture g)
    {
        if (CurrentCamera is not { } cam) return;
        if (CheckUI(g.Position))
        {
            _lastSwipeStartOk = false;
            return;
        }
        _lastSwipeStartOk = true;
        // Starts from the camera's present place, or it would first run to the target of an
        // earlier move.
        _targetPosition = cam.Transform.Position;
        _status = EnumStatus.Swipe;
        _touch2D[0] = g.StartPosition;
        // Covers the way the finger has already gone from its start position.
        OnSwipe(g);
    }

    void OnSwipe(Gesture g)
    {
        if (!_lastSwipeStartOk || Gestures.Inst.TouchCount > 1 || CurrentCamera is not { } cam) return;
        _touch2D[1] = g.Position;
        // Both points are cast from the same camera pose, so only the finger's motion counts.
        // Going from ground X 2 to 5 moves the target by -3, which keeps the ground under the
        // finger.
        _touch3D[0] = GetPointInPlane(cam, _touch2D[0], _plane);
        _touch3D[1] = GetPointInPlane(cam, _touch2D[1], _plane);
        _touch2D[0] = _touch2D[1];
        _targetPosition -= _touch3D[1] - _touch3D[0];
    }

    void OnSwipeEnd(Gesture g) => _status = EnumStatus.Inertia;

    void OnSimpleTap(Gesture g)
    {
        if (CheckUI(g.Position) || CurrentCamera is not { } cam) return;
        var layer = Runtime.Layers.NameToLayer(eventLayerName);
        // A negative index means the layer name is unknown; shifting by it would select an
        // unrelated layer.
        if (layer < 0) return;
        if (Physics.RayCast(cam.ScreenPointToRay(g.Position), out var hit, 10000f, 1 << layer) && hit.Object.Alive())
            hit.Object.SendMessage("OnClick", hit.Point);
    }

    /// <summary>
    /// Drags do not move the camera; they are passed to the picked object, if there is one.
    /// </summary>
    void OnDragStart(Gesture g) => g.PickedObject?.SendMessage("OnDragStart", g);
    void OnDrag(Gesture g) => g.PickedObject?.SendMessage("OnDrag", g);
    void OnDragEnd(Gesture g) => g.PickedObject?.SendMessage("OnDragEnd", g);

    void OnPinch(Gesture g)
    {
        _isZooming = true;
        DisableMove();
    }

    void OnPinchEnd(Gesture g)
    {
        if (!_isZooming) return;
        _isZooming = false;
        EnableMove();
    }

    /// <summary>
    /// With zoomInverseSpeed at 750, a delta of 75 raises the factor by 0.1.
    /// </summary>
    void OnPinchIn(Gesture g) => SetZoom(CurrentZoomFactor + g.DeltaPinch / zoomInverseSpeed);
    void OnPinchOut(Gesture g) => SetZoom(CurrentZoomFactor - g.DeltaPinch / zoomInverseSpeed);
}
