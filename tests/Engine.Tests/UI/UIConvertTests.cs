/*
 * Checks conversions between screen points, world points and a rectangle's own space, whose origin
 * is its pivot. The tests build a canvas with UIKit, place a panel by its centre and compare
 * rounded results, often by going there and back. The same calls are tried on a screen canvas,
 * where world x and y are canvas coordinates, and on a camera canvas, where the plane stands in
 * front of the camera.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIConvertTests
{
    /// <summary>
    /// Screen y grows downwards and local y upwards: (440, 910) against the centre (540, 960) gives
    /// 440 - 540 = -100 and 960 - 910 = 50. The last point lies outside the 400 by 400 panel and
    /// still converts, so success does not mean a hit.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0f, 0f)]
    [InlineData(440f, 910f, -100f, 50f)]
    [InlineData(0f, 0f, -540f, 960f)]
    public void A_screen_point_converts_to_a_rectangles_own_space_and_back(float sx, float sy, float lx, float ly)
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var panel = UIKit.Box(canvas, "Panel", new(540, 960), new(400, 400)).GetBehaviour<UIRect>()!;
        Assert.True(UIConvert.ScreenToLocal(panel, new Vector2(sx, sy), out var local));
        Assert.Equal(new Vector2(lx, ly), UIRectTests.Round(local));
        Assert.Equal(new Vector2(sx, sy), UIRectTests.Round(UIConvert.LocalToScreen(panel, local)));
    }

    [Fact]
    public void A_world_point_seen_by_a_camera_lands_on_the_ui_and_a_camera_canvas_stands_before_its_camera()
    {
        using var kit = new UIKit();
        var cam = new SceneObject("Camera").AddBehaviour<Camera>();
        var canvasObj = kit.Canvas();
        var root = canvasObj.GetBehaviour<UIRect>()!;

        Assert.True(UIConvert.WorldToLocal(root, cam, new Vector3(0, 0, 10), out var centre));
        // The root's own space has its pivot, the canvas's centre, at (0, 0).
        Assert.Equal(Vector2.Zero, UIRectTests.Round(centre));
        // The camera stands at the origin looking along +z, so a point at z = -10 is behind it and
        // has no place on the UI.
        Assert.False(UIConvert.WorldToLocal(root, cam, new Vector3(0, 0, -10), out _));

        // This must come before the mode changes: on a screen canvas the centre is (540, 960, 0),
        // while with the camera it becomes the point 50 units ahead, (0, 0, 50).
        Assert.Equal(new Vector3(540, 960, 0), UIConvert.LocalToWorld(root, Vector2.Zero));
        var canvas = canvasObj.GetBehaviour<UICanvas>()!;
        canvas.Mode = CanvasMode.Camera;
        canvas.Camera = cam;
        canvas.PlaneDistance = 50;
        var world = UIConvert.LocalToWorld(root, Vector2.Zero);
        Assert.Equal(0, world.X, 3);
        Assert.Equal(0, world.Y, 3);
        Assert.Equal(50, world.Z, 3);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, -120f, 75f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, -120f, 75f)]
    public void A_world_point_of_a_scaled_turned_rectangle_comes_back_to_the_same_local_point(bool cameraCanvas, float lx, float ly)
    {
        using var kit = new UIKit();
        var canvasObj = kit.Canvas();
        var cam = new SceneObject("Camera").AddBehaviour<Camera>();
        if (cameraCanvas)
        {
            var canvas = canvasObj.GetBehaviour<UICanvas>()!;
            canvas.Mode = CanvasMode.Camera;
            canvas.Camera = cam;
            canvas.PlaneDistance = 50;
        }
        var panel = UIKit.Box(canvasObj, "Panel", new(300, 700), new(400, 400)).GetBehaviour<UIRect>()!;
        // Unequal scales make the order of scaling and turning matter, so the way back has to undo
        // them in reverse. The local point (0, 0) is the pivot, which neither moves, so those
        // cases test position alone.
        panel.Scale = new Vector2(2, 0.5f);
        panel.Rotation = 30;
        var world = UIConvert.LocalToWorld(panel, new Vector2(lx, ly));
        Assert.True(UIConvert.WorldToLocal(panel, world, out var local));
        Assert.Equal(new Vector2(lx, ly), UIRectTests.Round(local));
    }

    [Fact]
    public void A_world_point_reads_as_canvas_coordinates_on_a_screen_canvas_and_fails_off_a_canvas_or_behind_the_camera()
    {
        using var kit = new UIKit();
        var canvasObj = kit.Canvas();
        var panel = UIKit.Box(canvasObj, "Panel", new(300, 700), new(400, 400)).GetBehaviour<UIRect>()!;
        // The panel's centre is the canvas point (300, 700); z does not matter on a screen canvas.
        Assert.True(UIConvert.WorldToLocal(panel, new Vector3(310, 680, 7), out var local));
        // World y grows upwards here, unlike screen y: 310 - 300 = 10 and 680 - 700 = -20.
        Assert.Equal(new Vector2(10, -20), UIRectTests.Round(local));

        // With no canvas above it, the rectangle has no space to convert from, and the call
        // returns false instead of throwing.
        var loose = new SceneObject("Loose").AddBehaviour<UIRect>();
        Assert.False(UIConvert.WorldToLocal(loose, Vector3.Zero, out _));

        var canvas = canvasObj.GetBehaviour<UICanvas>()!;
        canvas.Mode = CanvasMode.Camera;
        canvas.Camera = new SceneObject("Camera").AddBehaviour<Camera>();
        Assert.False(UIConvert.WorldToLocal(panel, new Vector3(0, 0, -10), out _));
        // A zero scale folds the panel into one point and cannot be inverted. The point tested
        // next is in front of the camera, so the scale alone causes the failure.
        panel.Scale = Vector2.Zero;
        Assert.False(UIConvert.WorldToLocal(panel, new Vector3(0, 0, 10), out _));
    }
}
