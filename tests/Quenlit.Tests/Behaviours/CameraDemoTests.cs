/*
 * Checks a touch camera controller in the shipped CameraDemo by pushing pointer and wheel events
 * into the runtime's input and stepping frames, which is when they are handled. A swipe or an
 * ordered move sets _targetPosition, the camera closes in on it over the following frames, then
 * glides in Inertia until _status returns to None. Tap, Wheel and ScreenOf turn gestures and world
 * points into events, and ClickProbe records the clicks that reach an object. Animated moves and
 * zooms, locks and a missing camera are tried by calling the controller directly.
 */
using System.Numerics;
using Engine;

namespace Quenlit.Tests.Behaviours;

/// <summary>Counts the clicks its object hears.</summary>
public sealed class ClickProbe : Behaviour
{
    public readonly List<Vector3> Clicks = [];
    public void OnClick(Vector3 point) => Clicks.Add(point);
}

/// <summary>The touch camera controller over the shipped camera demo, driven by pointer and wheel events.</summary>
public sealed class CameraDemoTests : IDisposable
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// The middle of a 1080 by 1920 screen; the ground under it is what the controller keeps its
    /// distance from.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    readonly DemoScene _demo = new("CameraDemo", Frame);
    readonly Runtime _rt;
    readonly List<string> _errors;

    public CameraDemoTests()
    {
        _rt = _demo.Runtime;
        // The same list the scene goes on writing to, so errors from later frames show up here.
        _errors = _demo.Errors;
    }

    public void Dispose() => _demo.Dispose();

    SceneObject Root(string name) => _demo.Root(name);
    CameraMovementController Ctl => Root("Camera").GetBehaviour<CameraMovementController>()!;
    Camera Cam => Root("Camera").GetBehaviour<Camera>()!;
    Vector3 CamPos => Cam.Transform.Position;

    void Step(int frames = 1, float seconds = Frame) => _demo.Step(frames, seconds);

    void Tap(Vector2 at)
    {
        // Down and up go in at one spot before the same frame, so there is no movement that could
        // make it a swipe.
        _rt.Input.Push(InputEvent.PointerDown(at));
        _rt.Input.Push(InputEvent.PointerUp(at));
        Step();
    }

    void Wheel(float notches)
    {
        _rt.Input.Push(InputEvent.Wheel(notches, Centre, Centre));
        Step();
    }

    Vector2 ScreenOf(Vector3 world)
    {
        var s = Cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void TheDemoRunsWithNoErrorAndItsRecogniserSetAsTheControllerNeeds()
    {
        _demo.Step(600);
        Assert.Empty(_errors);
        Assert.Same(Root("Gestures").GetBehaviour<Gestures>(), Gestures.Inst);
        Assert.False(Gestures.Inst.enablePickObject || Gestures.Inst.enableTwist);
        Assert.Equal(0f, Gestures.Inst.minPinchLength);
    }

    /// <summary>
    /// With the scene's recogniser destroyed, Gestures.Inst gives one with picking and twisting on.
    /// InitTouchGestures must switch both off and log one line each; the log is compared whole, so
    /// minPinchLength goes without one.
    /// </summary>
    [Fact]
    public void ARecogniserLeftAtItsDefaultsIsSwitchedOverWithALineForEachSetting()
    {
        Root("Gestures").Destroy();
        Step();
        var g = Gestures.Inst;
        Assert.True(g.enablePickObject && g.enableTwist);

        Ctl.InitTouchGestures();

        Assert.False(g.enablePickObject || g.enableTwist);
        Assert.Equal(0f, g.minPinchLength);
        Assert.Equal(["Gestures: picking the object under a finger is switched off for the camera controller.",
            "Gestures: two-finger twists are switched off for the camera controller."], _errors);
    }

    [Fact]
    public void StartingKeepsTheCameraAtItsDistanceFromTheGroundAtTheCentre()
    {
        Assert.True(Ctl.IsInitialized);
        Assert.True(Ctl.ListeningEvents);
        Assert.Equal(0.5f, Ctl.CurrentZoomFactor, 4);
        var c = CameraMovementController.GetPointInPlane(Cam, Centre, Ctl._plane);
        Assert.True(c.Length() < 1e-3f, $"{c}");

        Ctl.distanceToGround = 20f;
        // Asks for a point five units higher; the controller corrects it so that the camera ends
        // up 20 from the ground point at the centre, and returns the place it chose.
        var at = Ctl.SetCameraPosition(CamPos + new Vector3(0, 5, 0));
        Assert.Equal(20f, Vector3.Distance(at, c), 3);
        Assert.Equal(at, CamPos);
        // The wanted point sitting on the ground point gives the ground point itself.
        c = CameraMovementController.GetPointInPlane(Cam, Centre, Ctl._plane);
        Assert.Equal(c, Ctl.GetCorrectedCameraPosition(c));
    }

    [Fact]
    public void ATapClicksOnlyObjectsOnTheEventLayerAndNotThroughTheInterface()
    {
        var chest = Root("Chest").AddBehaviour<ClickProbe>();
        var rock = Root("Rock").AddBehaviour<ClickProbe>();
        Tap(ScreenOf(new Vector3(0, 1, 0)));
        var hit = Assert.Single(chest.Clicks);
        Assert.True(Vector3.Distance(hit, new Vector3(0, 1, 0)) < 0.6f, $"{hit}");
        Tap(ScreenOf(new Vector3(2.2f, 0.5f, 0)));
        Assert.Empty(rock.Clicks);

        // An interface camera that sees the chest takes the tap, unless the chest is listed as not interface.
        var ui = new SceneObject("UICam", _rt.Scenes.ActiveScene);
        ui.Transform.Position = CamPos;
        ui.Transform.Rotation = Cam.Transform.Rotation;
        var uiCam = ui.AddBehaviour<Camera>();
        // Sees layer 8 and no other. The rock is not on it, so CheckUI answers false for the
        // rock's position further down.
        uiCam.CullingMask = 1 << 8;
        uiCam.Depth = -10;
        Ctl.uiCamera = uiCam;
        Tap(ScreenOf(new Vector3(0, 1, 0)));
        Assert.Single(chest.Clicks);
        Ctl.nonGUIObjects = [Root("Chest")];
        Tap(ScreenOf(new Vector3(0, 1, 0)));
        Assert.Equal(2, chest.Clicks.Count);
        Assert.False(Ctl.CheckUI(ScreenOf(new Vector3(2.2f, 0.5f, 0))));
        Ctl.uiCamera = null;
        Assert.False(Ctl.CheckUI(ScreenOf(new Vector3(0, 1, 0))));
        Assert.Empty(_errors);
    }

    [Fact]
    public void ASwipeDragsTheGroundThenGlidesAndSettles()
    {
        var start = CamPos;
        var from = Centre;
        var to = Centre + new Vector2(-100, 0);
        // Measured before any event, because the ground point under a pixel changes once the
        // camera moves. A finger going left gives a negative x, so start - groundShift lies to the
        // right.
        var groundShift = CameraMovementController.GetPointInPlane(Cam, to, Ctl._plane) - CameraMovementController.GetPointInPlane(Cam, from, Ctl._plane);

        _rt.Input.Push(InputEvent.PointerDown(from));
        Step();
        _rt.Input.Push(InputEvent.PointerMove(from + new Vector2(-25, 0)));
        Step();
        Assert.Equal(CameraMovementController.EnumStatus.Swipe, Ctl._status);
        for (var x = -50; x >= -100; x -= 25)
        {
            _rt.Input.Push(InputEvent.PointerMove(from + new Vector2(x, 0)));
            Step();
        }
        // The target lies where the ground under the finger came back under it.
        Assert.True(Vector3.Distance(start - groundShift, Ctl._targetPosition) < 0.05f, $"{Ctl._targetPosition} for {start - groundShift}");

        // A quarter of the remaining way each frame at 60 frames a second.
        var before = CamPos;
        var remaining = Ctl._targetPosition - before;
        Step();
        Assert.True(Vector3.Distance(before + remaining * 0.25f, CamPos) < 0.05f);

        _rt.Input.Push(InputEvent.PointerUp(from + new Vector2(-100, 0)));
        Step();
        Assert.Equal(CameraMovementController.EnumStatus.Inertia, Ctl._status);
        var step = Ctl._lastMove.Length();
        Step();
        // The glide loses 5 × 1/60 of its length a frame, so a move of 1.2 units would be followed
        // by one of 1.1.
        Assert.Equal(step * (1f - 5f * Frame), Ctl._lastMove.Length(), 3);
        Step(200);
        Assert.Equal(CameraMovementController.EnumStatus.None, Ctl._status);
        var rest = CamPos;
        Step(10);
        Assert.Equal(rest, CamPos);
        Assert.True(CamPos.X > start.X + 0.5f, "the camera went the way the ground was pulled from");
    }

    /// <summary>
    /// A frame of a fifteenth is four normal frames long; at a quarter of the way per normal frame
    /// that share reaches the whole distance, so the camera lands on the target at once.
    /// </summary>
    [Fact]
    public void ALongFrameJumpsStraightToTheTarget()
    {
        Ctl.ApplyMovement(new Vector3(2, 0, 0));
        Assert.Equal(CameraMovementController.EnumStatus.AutoMove, Ctl._status);
        var target = Ctl._targetPosition;
        Step(1, 1f / 15f);
        Assert.True(Vector3.Distance(target, CamPos) < 1e-3f);
        Assert.Equal(CameraMovementController.EnumStatus.Inertia, Ctl._status);
    }

    /// <summary>
    /// The finger goes 4000 pixels, far more than the area allows, and the position is checked on
    /// each frame so that no overshoot in between is missed.
    /// </summary>
    [Fact]
    public void DraggingFarStopsAtTheBoundary()
    {
        _rt.Input.Push(InputEvent.PointerDown(Centre));
        Step();
        for (var i = 1; i <= 40; i++)
        {
            _rt.Input.Push(InputEvent.PointerMove(Centre + new Vector2(-100 * i, 0)));
            Step();
            Assert.InRange(CamPos.X, -10f, 10f);
            Assert.InRange(CamPos.Z, -20f, 0f);
        }
        _rt.Input.Push(InputEvent.PointerUp(Centre));
        Step(100);
        Assert.Equal(10f, CamPos.X, 3);
        // Standing on the x bound fails the check when the first flag asks for x. The second flag
        // alone asks about z, which is within its bounds, and with neither flag set there is
        // nothing to fail.
        Assert.False(Ctl.IsValidPosition(true, false));
        Assert.True(Ctl.IsValidPosition(false, true));
        Assert.True(Ctl.IsValidPosition(false, false));
        Ctl.RefreshBounds(out var lo, out var hi);
        Assert.Equal(new Vector3(-10, 0, -20), lo);
        Assert.Equal(new Vector3(10, 0, 0), hi);

        // Focusing on a point may leave the area.
        Ctl.FocusOnWorldPoint(new Vector3(30, 0, 0));
        Assert.Equal(30f, CamPos.X, 3);
    }

    /// <summary>
    /// Three notches are 150 units, and 150 / 750 = 0.2 of the zoom range of 40, so the view goes
    /// from 50 to 42. Twenty notches would pass the end and stop at 30.
    /// </summary>
    [Theory]
    // wheel notches (50 design units of pinch each; up spreads the fingers), field of view after
    [InlineData(3f, 42f)]
    [InlineData(-3f, 58f)]
    [InlineData(20f, 30f)]
    [InlineData(-20f, 70f)]
    public void APinchMovesTheZoomByOneForEach750UnitsWithinItsLimits(float notches, float fov)
    {
        Wheel(notches);
        Assert.Equal(fov, Cam.FieldOfView, 3);
        Assert.True(Ctl._isZooming);
        Step();
        Assert.False(Ctl._isZooming);
    }

    /// <summary>
    /// Reading the factor does not clamp: (90 - 30) / 40 = 1.5. Setting does, so -2 becomes 0 and a
    /// view of 30, and adding 0.25 then widens it to 40.
    /// </summary>
    [Fact]
    public void TheZoomFactorReportsACameraSetOutsideItsLimits()
    {
        Cam.FieldOfView = 90f;
        Assert.Equal(1.5f, Ctl.CurrentZoomFactor, 4);
        Ctl.SetZoom(-2f);
        Assert.Equal(30f, Cam.FieldOfView);
        Assert.Equal(30f, Cam.OrthographicSize);
        Ctl.ZoomIn(0.25f);
        Assert.Equal(40f, Cam.FieldOfView, 3);
    }

    [Fact]
    public void NoTapIsHandledDuringAPinchAndEachAfterItOnce()
    {
        var chest = Root("Chest").AddBehaviour<ClickProbe>();
        var at = ScreenOf(new Vector3(0, 1, 0));
        _rt.Input.Push(InputEvent.Wheel(1, Centre, Centre));
        _rt.Input.Push(InputEvent.PointerDown(at));
        _rt.Input.Push(InputEvent.PointerUp(at));
        Step();
        Assert.Empty(chest.Clicks);
        // One frame without a wheel event ends the pinch, so the tap after it is handled.
        Step();
        Tap(at);
        Assert.Single(chest.Clicks);
    }

    /// <summary>
    /// Disabled in the middle of a pinch, the controller must let go of its gesture handlers; if
    /// enabling added them a second time, one tap would give two clicks.
    /// </summary>
    [Fact]
    public void ReEnablingAfterAPinchHearsEachGestureOnce()
    {
        var chest = Root("Chest").AddBehaviour<ClickProbe>();
        Wheel(1);
        Assert.True(Ctl._isZooming);
        Ctl.Enabled = false;
        Ctl.Enabled = true;
        Step(2);
        Tap(ScreenOf(new Vector3(0, 1, 0)));
        Assert.Single(chest.Clicks);

        Ctl.Enabled = false;
        Tap(ScreenOf(new Vector3(0, 1, 0)));
        Assert.Single(chest.Clicks);
    }

    /// <summary>
    /// The wanted factor 3 is clamped to 1, a view of 70. Half a second is 30 frames: the view is
    /// on its way after 15 and there after 35.
    /// </summary>
    [Fact]
    public void AnAnimatedZoomEasesToTheClampedFactorAndCallsBack()
    {
        var done = 0;
        Ctl.ZoomAnimated(3f, 0.5f, () => done++);
        Step(15);
        Assert.InRange(Cam.FieldOfView, 50.5f, 69.9f);
        Step(20);
        Assert.Equal(70f, Cam.FieldOfView, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void MovesToAPointJumpOrEaseAndCallBack()
    {
        var done = 0;
        Ctl.MoveAnimated(new Vector3(4, 0, -3), 0f, () => done++);
        Assert.Equal(1, done);
        // The jump is corrected to the distance from the ground that was at the centre before it.
        Assert.Equal(Ctl.distanceToGround, CamPos.Length(), 3);
        Assert.True(Ctl.CalculateFocusedPoint(Cam).X > 2f, $"{Ctl.CalculateFocusedPoint(Cam)}");

        // Half a second takes 30 frames, so the move is still under way after 20 and over after
        // 32.
        Ctl.MoveAnimated(new Vector3(-4, 0, -5), 0.5f, () => done++);
        Assert.True(Ctl._isMoving);
        Step(20);
        Assert.Equal(1, done);
        Step(12);
        Assert.Equal(2, done);
        Assert.False(Ctl._isMoving);
        Assert.Null(Ctl._currentMoveTween);
        Assert.True(Vector3.Distance(new Vector3(-4, 0, -5), Ctl.CalculateFocusedPoint(Cam)) < 1e-2f);

        // Stopping jumps to the end and still calls back.
        Ctl.MoveAnimated(new Vector3(2, 0, -2), 1f, () => done++);
        Step(5);
        Ctl.StopMoveAnimated();
        Assert.Equal(3, done);
        Assert.True(Vector3.Distance(new Vector3(2, 0, -2), Ctl.CalculateFocusedPoint(Cam)) < 1e-2f);

        // Close by: at once, with no tween.
        Ctl.FocusOnWorldPointAnimated(new Vector3(2.2f, 0, -2), 1f, () => done++);
        Assert.Equal(4, done);
        Ctl.FocusOnWorldPointAnimated(new Vector3(6, 0, -2), 0.3f, () => done++);
        Assert.Equal(4, done);
        Step(20);
        Assert.Equal(5, done);
    }

    /// <summary>
    /// The runner covers 0.05 a frame, so it is at about x = 1.5 when the half second ends after 30
    /// frames. A focus beyond 1 shows the aim moved with it, as its starting x was 0.
    /// </summary>
    [Fact]
    public void AMoveCatchesUpWithAMovingTarget()
    {
        var runner = new SceneObject("Runner", _rt.Scenes.ActiveScene);
        runner.Transform.Position = new Vector3(0, 0, -4);
        var done = 0;
        Ctl.MoveAnimated(runner.Transform, 0.5f, () => done++);
        for (var i = 0; i < 40; i++)
        {
            runner.Transform.Position += new Vector3(0.05f, 0, 0);
            Step();
        }
        Assert.Equal(1, done);
        Assert.False(Ctl._isMoving);
        var focus = Ctl.CalculateFocusedPoint(Cam);
        Assert.True(MathF.Abs(focus.Z - -4f) < 0.05f, $"{focus}");
        Assert.True(focus.X > 1f, $"{focus} followed the runner");
    }

    [Fact]
    public void LocksHoldTheCameraAndALockOnAnElementFollowsIt()
    {
        // Leaves a movement pending, so the lock has something to hold back and Unlock something
        // to let go on.
        Ctl.ApplyMovement(new Vector3(3, 0, 0));
        Ctl.Lock();
        var at = CamPos;
        Step(10);
        Assert.Equal(at, CamPos);
        Ctl.Unlock();
        Step(30);
        Assert.NotEqual(at, CamPos);

        var runner = new SceneObject("Runner", _rt.Scenes.ActiveScene);
        // Well past the camera's x bound of 10: following an element is not held to the area.
        runner.Transform.Position = new Vector3(25, 0, 0);
        Ctl.LockOnElement(runner);
        Step();
        Assert.True(Vector3.Distance(new Vector3(25, 0, 0), Ctl.CalculateFocusedPoint(Cam)) < 1e-3f);
        runner.Destroy();
        Step();
        Assert.False(Ctl.IsLockedOnElement);
        // Losing the element does not free the camera; the plain lock remains.
        Assert.True(Ctl.IsLocked);
    }

    [Fact]
    public void WithoutACameraItSaysSoAndStillAnswers()
    {
        var lone = new SceneObject("Lone", _rt.Scenes.ActiveScene).AddBehaviour<CameraMovementController>();
        Root("Camera").Destroy();
        Step();
        // Drops what was logged while the camera was destroyed, leaving the two queries below to
        // account for the two lines.
        _errors.Clear();
        Assert.Null(lone.CurrentCamera);
        Assert.Equal(1f, lone.CurrentZoomFactor);
        Assert.All(_errors, e => Assert.Equal("Can't find mainCamera", e));
        Assert.Equal(2, _errors.Count);
    }
}
