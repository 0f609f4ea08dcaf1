using System.Numerics;

namespace Engine.UI;

/// <summary>A corner of a drawn triangle: a screen position in design units (origin top left), a texture coordinate (V down from the top) and a colour.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color);

public enum UIDrawKind
{
    /// <summary>Triangles of <see cref="UIDrawCommand.Texture"/> (none: plain colour) inside the current clip and masks.</summary>
    Triangles,
    /// <summary>From here on draw only inside <see cref="UIDrawCommand.Clip"/> (none: the whole screen).</summary>
    Clip,
    /// <summary>From here on draw only inside the triangles given (outside them when inverted), as well as inside the masks already begun.</summary>
    MaskBegin,
    /// <summary>Ends the newest mask.</summary>
    MaskEnd,
}

/// <summary>One step of drawing a canvas layer; triangles and mask shapes are ranges of the layer's vertices, three per triangle.</summary>
public readonly record struct UIDrawCommand(UIDrawKind Kind, object? Texture, int Start, int Count, DesignRect? Clip, bool Inverted);

/// <summary>What one canvas layer draws, in order: its canvas, its sort order and the steps.</summary>
public sealed class UIDrawLayer
{
    internal UIDrawLayer(UICanvas canvas) => Canvas = canvas;

    public UICanvas Canvas { get; }
    public int SortOrder => Canvas.EffectiveSortOrder;
    public List<UIVertex> Vertices { get; } = [];
    public List<UIDrawCommand> Commands { get; } = [];

    internal void Clear()
    {
        Vertices.Clear();
        Commands.Clear();
    }
}

/// <summary>Builds a layer's triangles from canvas-space shapes, turning them into screen design units.</summary>
internal sealed class UIMeshBuilder
{
    UIDrawLayer _layer = null!;
    UICanvas _root = null!;
    float _k, _height;
    readonly List<float> _angles = [];

    public void Begin(UIDrawLayer layer)
    {
        _layer = layer;
        _root = layer.Canvas.RootCanvas;
        _k = _root.ScaleFactor;
        _height = _root.CanvasSize.Y;
        layer.Clear();
    }

    public UIDrawLayer Layer => _layer;

    public Vector2 ToScreen(Vector2 canvas) => new(canvas.X * _k, (_height - canvas.Y) * _k);

    public DesignRect ToScreen(UIBox canvasBox)
    {
        var a = ToScreen(canvasBox.Min);
        var b = ToScreen(canvasBox.Max);
        return new DesignRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    void Vertex(Vector2 local, Matrix3x2 m, Vector2 uv, Color c) =>
        _layer.Vertices.Add(new UIVertex(ToScreen(Vector2.Transform(local, m)), uv, c));

    /// <summary>Starts a run of triangles of one texture, joining the previous run when it matches.</summary>
    int BeginTriangles(object? texture)
    {
        var cmds = _layer.Commands;
        if (cmds.Count > 0 && cmds[^1] is { Kind: UIDrawKind.Triangles } last && ReferenceEquals(last.Texture, texture)
            && last.Start + last.Count == _layer.Vertices.Count)
            return cmds.Count - 1;
        cmds.Add(new UIDrawCommand(UIDrawKind.Triangles, texture, _layer.Vertices.Count, 0, null, false));
        return cmds.Count - 1;
    }

    void EndTriangles(int index)
    {
        var c = _layer.Commands[index];
        _layer.Commands[index] = c with { Count = _layer.Vertices.Count - c.Start };
    }

    void QuadCorners(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Matrix3x2 m, Color col)
    {
        Vertex(a, m, ua, col); Vertex(b, m, ub, col); Vertex(c, m, uc, col);
        Vertex(a, m, ua, col); Vertex(c, m, uc, col); Vertex(d, m, ud, col);
    }

    void RawQuad(UIBox box, Matrix3x2 m, UIBox uv, Color col)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        // UV V runs down from the picture's top, while the box's Y runs up.
        QuadCorners(new(box.X, box.Y), new(box.X, box.YMax), new(box.XMax, box.YMax), new(box.XMax, box.Y),
            new(uv.X, uv.YMax), new(uv.X, uv.Y), new(uv.XMax, uv.Y), new(uv.XMax, uv.YMax), m, col);
    }

    public void Quad(object? texture, UIBox box, Matrix3x2 m, UIBox uv, Color col)
    {
        if (col.A <= 0 || box.Width <= 0 || box.Height <= 0) return;
        var i = BeginTriangles(texture);
        RawQuad(box, m, uv, col);
        EndTriangles(i);
    }

    /// <summary>A picture cut in nine: corners unstretched, edges stretched one way, the middle both.</summary>
    public void NineSlice(Media.Texture texture, UIBox r, Matrix3x2 m, Vector4 borderPx, float unitsPerPixel, Color col)
    {
        if (col.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        float l = borderPx.X * unitsPerPixel, t = borderPx.Y * unitsPerPixel, rr = borderPx.Z * unitsPerPixel, b = borderPx.W * unitsPerPixel;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (l + rr > r.Width && l + rr > 0) { var s = r.Width / (l + rr); l *= s; rr *= s; }
        if (t + b > r.Height && t + b > 0) { var s = r.Height / (t + b); t *= s; b *= s; }
        Span<float> xs = [r.X, r.X + l, r.XMax - rr, r.XMax];
        Span<float> ys = [r.Y, r.Y + b, r.YMax - t, r.YMax];
        float w = texture.Width, h = texture.Height;
        Span<float> us = [0, borderPx.X / w, 1 - borderPx.Z / w, 1];
        Span<float> vs = [1, 1 - borderPx.W / h, borderPx.Y / h, 0];
        var i = BeginTriangles(texture);
        for (var yi = 0; yi < 3; yi++)
            for (var xi = 0; xi < 3; xi++)
            {
                var box = new UIBox(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
                // V of the box's top is the smaller one.
                var uv = new UIBox(us[xi], vs[yi + 1], us[xi + 1] - us[xi], vs[yi] - vs[yi + 1]);
                RawQuad(box, m, uv, col);
            }
        EndTriangles(i);
    }

    /// <summary>
    /// A share of a turn about the rectangle's centre, from <paramref name="startDegrees"/> (0 is
    /// straight up, counter-clockwise positive), turning counter-clockwise or clockwise.
    /// </summary>
    public void RadialFill(object? texture, UIBox r, Matrix3x2 m, float amount, float startDegrees, bool clockwise, Color col)
    {
        if (col.A <= 0 || r.Width <= 0 || r.Height <= 0 || amount <= 0) return;
        var c = r.Center;
        var start = (90f + startDegrees) * MathF.PI / 180f;
        var sweep = amount * MathF.Tau * (clockwise ? -1 : 1);
        _angles.Clear();
        _angles.Add(0);
        // The rectangle's corners as steps of the sweep, so each triangle's outer edge lies on one side.
        Span<Vector2> corners = [new(r.XMax, r.YMax), new(r.X, r.YMax), new(r.X, r.Y), new(r.XMax, r.Y)];
        foreach (var k in corners)
        {
            var a = MathF.Atan2(k.Y - c.Y, k.X - c.X) - start;
            for (var turn = -2; turn <= 2; turn++)
            {
                var s = a + turn * MathF.Tau;
                if (clockwise ? s < 0 && s > sweep : s > 0 && s < sweep) _angles.Add(s);
            }
        }
        _angles.Add(sweep);
        _angles.Sort();
        if (clockwise) _angles.Reverse();
        var i = BeginTriangles(texture);
        var cu = Uv(r, c);
        for (var n = 0; n + 1 < _angles.Count; n++)
        {
            var p0 = Edge(r, c, start + _angles[n]);
            var p1 = Edge(r, c, start + _angles[n + 1]);
            Vertex(c, m, cu, col); Vertex(p0, m, Uv(r, p0), col); Vertex(p1, m, Uv(r, p1), col);
        }
        EndTriangles(i);
    }

    static Vector2 Uv(UIBox r, Vector2 p) => new((p.X - r.X) / r.Width, 1 - (p.Y - r.Y) / r.Height);

    /// <summary>Where the ray from <paramref name="from"/> at an angle leaves the rectangle.</summary>
    static Vector2 Edge(UIBox r, Vector2 from, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var tx = d.X > 1e-6f ? (r.XMax - from.X) / d.X : d.X < -1e-6f ? (r.X - from.X) / d.X : float.PositiveInfinity;
        var ty = d.Y > 1e-6f ? (r.YMax - from.Y) / d.Y : d.Y < -1e-6f ? (r.Y - from.Y) / d.Y : float.PositiveInfinity;
        var t = MathF.Max(0, MathF.Min(tx, ty));
        return from + d * t;
    }

    /// <summary>The rectangle covered except for a hole.</summary>
    public void Dim(UIBox r, Matrix3x2 m, DimHole hole, Vector2 center, Vector2 size, Color col)
    {
        if (col.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var i = BeginTriangles(null);
        var whole = new UIBox(0, 0, 1, 1);
        if (hole == DimHole.Rectangle || (hole == DimHole.Circle && size.X <= 0))
        {
            var h = hole == DimHole.Rectangle
                ? new UIBox(center.X - size.X / 2, center.Y - size.Y / 2, Math.Max(0, size.X), Math.Max(0, size.Y)).Intersect(r)
                : new UIBox(center.X, center.Y, 0, 0).Intersect(r);
            RawQuad(new UIBox(r.X, r.Y, r.Width, h.Y - r.Y), m, whole, col);
            RawQuad(new UIBox(r.X, h.YMax, r.Width, r.YMax - h.YMax), m, whole, col);
            RawQuad(new UIBox(r.X, h.Y, h.X - r.X, h.Height), m, whole, col);
            RawQuad(new UIBox(h.XMax, h.Y, r.XMax - h.XMax, h.Height), m, whole, col);
        }
        else if (hole == DimHole.None) RawQuad(r, m, whole, col);
        else
        {
            // A ring from the circle out to the rectangle's edge, with the corners as steps of it.
            var c = Vector2.Clamp(center, r.Min, r.Max);
            var radius = size.X / 2f;
            _angles.Clear();
            const int Steps = 48;
            for (var s = 0; s < Steps; s++) _angles.Add(s * MathF.Tau / Steps);
            Span<Vector2> corners = [new(r.XMax, r.YMax), new(r.X, r.YMax), new(r.X, r.Y), new(r.XMax, r.Y)];
            foreach (var k in corners)
            {
                var a = MathF.Atan2(k.Y - c.Y, k.X - c.X);
                _angles.Add(a < 0 ? a + MathF.Tau : a);
            }
            _angles.Sort();
            for (var n = 0; n < _angles.Count; n++)
            {
                var a0 = _angles[n];
                var a1 = n + 1 < _angles.Count ? _angles[n + 1] : _angles[0] + MathF.Tau;
                var o0 = Edge(r, c, a0);
                var o1 = Edge(r, c, a1);
                var i0 = Inner(c, o0, a0, radius);
                var i1 = Inner(c, o1, a1, radius);
                Vertex(i0, m, default, col); Vertex(o0, m, default, col); Vertex(o1, m, default, col);
                Vertex(i0, m, default, col); Vertex(o1, m, default, col); Vertex(i1, m, default, col);
            }
        }
        EndTriangles(i);
    }

    static Vector2 Inner(Vector2 c, Vector2 outer, float angle, float radius)
    {
        var p = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        return Vector2.DistanceSquared(c, p) >= Vector2.DistanceSquared(c, outer) ? outer : p;
    }

    public void SetClip(DesignRect? clip) => _layer.Commands.Add(new UIDrawCommand(UIDrawKind.Clip, null, 0, 0, clip, false));

    /// <summary>Begins a mask of the ellipse inside the rectangle (or of the rectangle itself).</summary>
    public void MaskBegin(UIBox r, Matrix3x2 m, bool ellipse, bool inverted)
    {
        var start = _layer.Vertices.Count;
        if (!ellipse) RawQuad(r, m, new UIBox(0, 0, 1, 1), Color.White);
        else
        {
            const int Steps = 48;
            var c = r.Center;
            for (var s = 0; s < Steps; s++)
            {
                var a0 = s * MathF.Tau / Steps;
                var a1 = (s + 1) * MathF.Tau / Steps;
                Vertex(c, m, default, Color.White);
                Vertex(c + new Vector2(MathF.Cos(a0) * r.Width / 2, MathF.Sin(a0) * r.Height / 2), m, default, Color.White);
                Vertex(c + new Vector2(MathF.Cos(a1) * r.Width / 2, MathF.Sin(a1) * r.Height / 2), m, default, Color.White);
            }
        }
        _layer.Commands.Add(new UIDrawCommand(UIDrawKind.MaskBegin, null, start, _layer.Vertices.Count - start, null, inverted));
    }

    public void MaskEnd() => _layer.Commands.Add(new UIDrawCommand(UIDrawKind.MaskEnd, null, 0, 0, null, false));

    /// <summary>Glyph or other quads given straight in canvas space.</summary>
    public void TexturedQuad(object? texture, UIBox box, Matrix3x2 m, UIBox uv, Color col) => Quad(texture, box, m, uv, col);
}
