using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Conversions between the screen (design units, origin top left, +Y down), a UI rectangle's own
/// space and the world. A screen canvas stands in the world at its canvas coordinates (z 0); a
/// camera canvas stands <see cref="UICanvas.PlaneDistance"/> in front of its camera.
/// </summary>
public static class UIConvert
{
    /// <summary>A screen point in a rectangle's own space; false when the rectangle is on no canvas or squashed flat.</summary>
    public static bool ScreenToLocal(UIRect rect, Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = rect.Canvas;
        return canvas is not null && rect.TryToLocalPoint(canvas.ScreenToCanvas(screen), out local);
    }

    /// <summary>A point of a rectangle's own space on the screen.</summary>
    public static Vector2 LocalToScreen(UIRect rect, Vector2 local)
    {
        var canvas = rect.Canvas ?? throw new InvalidOperationException($"'{rect.Owner.Path}' is on no canvas.");
        return canvas.CanvasToScreen(rect.ToCanvasPoint(local));
    }

    /// <summary>Where a world point shows on the screen through a camera, and its depth ahead of the camera (below zero: behind it).</summary>
    public static Vector3 WorldToScreen(Camera camera, Vector3 world) => camera.WorldToScreenPoint(world);

    /// <summary>Where a world point seen through a camera falls in a rectangle's own space (to put a bar over a unit); false behind the camera.</summary>
    public static bool WorldToLocal(UIRect rect, Camera camera, Vector3 world, out Vector2 local)
    {
        local = default;
        var s = camera.WorldToScreenPoint(world);
        return s.Z > 0 && ScreenToLocal(rect, new Vector2(s.X, s.Y), out local);
    }

    /// <summary>A point of a rectangle's own space in the world.</summary>
    public static Vector3 LocalToWorld(UIRect rect, Vector2 local)
    {
        var canvas = rect.Canvas?.RootCanvas ?? throw new InvalidOperationException($"'{rect.Owner.Path}' is on no canvas.");
        var p = rect.ToCanvasPoint(local);
        if (canvas.Mode == CanvasMode.Camera && canvas.Camera is { } cam)
        {
            var screen = canvas.CanvasToScreen(p);
            return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, canvas.PlaneDistance));
        }
        return new Vector3(p, 0);
    }

    /// <summary>
    /// A world point in a rectangle's own space, the inverse of <see cref="LocalToWorld"/>: a screen
    /// canvas reads the world point's x and y as canvas coordinates, a camera canvas takes where its
    /// camera sees the point. False when the rectangle is on no canvas, squashed flat, or the point
    /// is behind a camera canvas's camera.
    /// </summary>
    public static bool WorldToLocal(UIRect rect, Vector3 world, out Vector2 local)
    {
        local = default;
        if (rect.Canvas?.RootCanvas is not { } canvas) return false;
        Vector2 p;
        if (canvas.Mode == CanvasMode.Camera && canvas.Camera is { } cam)
        {
            var screen = cam.WorldToScreenPoint(world);
            if (screen.Z <= 0) return false;
            p = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        }
        else p = new Vector2(world.X, world.Y);
        return rect.TryToLocalPoint(p, out local);
    }
}
