using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIConvertTests
{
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
        Assert.False(UIConvert.WorldToLocal(root, cam, new Vector3(0, 0, -10), out _));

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
}
