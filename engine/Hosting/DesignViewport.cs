using System.Numerics;

namespace Engine;

/// <summary>
/// Where the design area (1080 x 1920 units, portrait) sits in a window: scaled to fit with its
/// aspect kept and centred, leaving bars on the two sides (a wide window) or above and below (a
/// tall one). Window and design positions both have their origin at the top left.
/// </summary>
public readonly record struct DesignViewport(float WindowWidth, float WindowHeight, float Scale, float OffsetX, float OffsetY)
{
    public const float DesignWidth = 1080f;
    public const float DesignHeight = 1920f;
    public static Vector2 DesignSize => new(DesignWidth, DesignHeight);

    /// <summary>The largest centred design area that fits a window of this size in pixels.</summary>
    public static DesignViewport Fit(float windowWidth, float windowHeight)
    {
        if (!(windowWidth > 0) || !(windowHeight > 0))
            return new DesignViewport(Math.Max(0, windowWidth), Math.Max(0, windowHeight), 0, 0, 0);
        var scale = Math.Min(windowWidth / DesignWidth, windowHeight / DesignHeight);
        return new DesignViewport(windowWidth, windowHeight, scale,
            (windowWidth - DesignWidth * scale) / 2f,
            (windowHeight - DesignHeight * scale) / 2f);
    }

    /// <summary>Width in pixels of the design area inside the window.</summary>
    public float Width => DesignWidth * Scale;
    public float Height => DesignHeight * Scale;

    /// <summary>
    /// A window position in design units. Points on the bars land outside 0..1080 x 0..1920; with
    /// an empty window (minimised) every point maps to (-1, -1), outside the design area.
    /// </summary>
    public Vector2 WindowToDesign(Vector2 window) =>
        Scale > 0 ? new Vector2((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale) : new Vector2(-1, -1);

    public Vector2 DesignToWindow(Vector2 design) => new(OffsetX + design.X * Scale, OffsetY + design.Y * Scale);

    public float DesignToWindowLength(float designLength) => designLength * Scale;

    /// <summary>True when a design position lies inside the design area.</summary>
    public static bool InDesignArea(Vector2 design) =>
        design.X >= 0 && design.Y >= 0 && design.X < DesignWidth && design.Y < DesignHeight;

    /// <summary>
    /// A window size at the design aspect taking <paramref name="fraction"/> of the screen's height,
    /// narrowed when the screen is too narrow for that. At least 1 x 1.
    /// </summary>
    public static (int Width, int Height) WindowSizeFor(int screenWidth, int screenHeight, float fraction = 0.9f)
    {
        var h = screenHeight * fraction;
        var w = h * DesignWidth / DesignHeight;
        if (w > screenWidth * fraction)
        {
            w = screenWidth * fraction;
            h = w * DesignHeight / DesignWidth;
        }
        return (Math.Max(1, (int)MathF.Round(w)), Math.Max(1, (int)MathF.Round(h)));
    }
}
