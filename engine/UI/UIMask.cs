namespace Engine.UI;

public enum MaskShape
{
    /// <summary>The rectangle: drawing is clipped to it (a scissor when it is not turned).</summary>
    Rectangle,
    /// <summary>The ellipse inside the rectangle (a circle in a square).</summary>
    Ellipse,
}

/// <summary>
/// Limits what is drawn below its object (its own graphic included) to its rectangle or the
/// ellipse in it, or with <see cref="Inverted"/> to everything outside that shape. The pointer hits
/// only what is shown.
/// </summary>
public sealed class UIMask : Behaviour
{
    public MaskShape Shape { get; set; } = MaskShape.Rectangle;
    public bool Inverted { get; set; }

    /// <summary>Whether a canvas-space point lies where the mask lets drawing through.</summary>
    public bool Passes(System.Numerics.Vector2 canvasPoint)
    {
        var rect = UIRect.Of(Owner);
        if (!rect.TryToLocalPoint(canvasPoint, out var l)) return Inverted;
        var r = rect.Rect;
        bool inside;
        if (Shape == MaskShape.Rectangle) inside = r.Contains(l);
        else
        {
            var c = r.Center;
            var rx = r.Width / 2f;
            var ry = r.Height / 2f;
            inside = rx > 0 && ry > 0 && MathF.Pow((l.X - c.X) / rx, 2) + MathF.Pow((l.Y - c.Y) / ry, 2) <= 1f;
        }
        return inside != Inverted;
    }

    /// <summary>A plain rectangle that is not turned clips by a scissor; other shapes need a stencil.</summary>
    internal bool IsScissor
    {
        get
        {
            if (Shape != MaskShape.Rectangle || Inverted) return false;
            var m = UIRect.Of(Owner).ToCanvas;
            return MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f;
        }
    }
}
