/*
 * Turns the command list of a canvas layer into immediate-mode draws: Draw walks the commands in
 * order, sending triangles to DrawTriangles, clips to Scissor and masks to MaskBegin and MaskEnd.
 * Nested masks count levels in the stencil buffer, with _maskDepth as the level a pixel must hold
 * to be drawn. The library batches vertices, so the batch is flushed before stencil or culling
 * state changes; otherwise queued vertices would be drawn under the new state. TextureFor uploads
 * sources on demand into _textures, which Unload frees. Gl supplies the stencil calls, and without
 * them masks are skipped.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Text;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws a canvas layer: the triangles the UI built for it, with their textures uploaded on first
/// use (and again when a glyph page grows), inside the scissor of the current clip, and inside the
/// stencil of the current shape masks.
/// </summary>
sealed class UICanvasRenderer : VisualRenderer<UICanvas>
{
    // Textures by the engine object they come from: pictures, or pages of glyphs with their version.
    readonly Dictionary<object, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Number of open masks, and the stencil level of the pixels inside them all. It stays 0 while
    /// Gl is unavailable, so the closing loop in Draw ends at once.
    /// </summary>
    int _maskDepth;
    bool _stencilWarned;

    /// <summary>
    /// Scratch for UploadPage, grown when a page needs more and then reused, so it may be longer
    /// than the current page's data.
    /// </summary>
    byte[] _upload = [];

    protected override void Draw(UICanvas canvas, RenderContext context)
    {
        if (!canvas.IsLayer) return;
        var layer = UISystem.Of(context.Runtime).BuildLayer(canvas);
        if (layer.Commands.Count == 0) return;
        var vp = context.Viewport;
        var area = context.PixelArea;
        Rlgl.DrawRenderBatchActive();
        // Lets triangles show whichever way they wind; turned back on at the end for later
        // drawing.
        Rlgl.DisableBackfaceCulling();
        // With the level back at 0, the layer's first mask clears the stencil buffer of what
        // earlier drawing left.
        _maskDepth = 0;
        var verts = layer.Vertices;
        foreach (var cmd in layer.Commands)
        {
            switch (cmd.Kind)
            {
                case UIDrawKind.Triangles:
                    DrawTriangles(verts, cmd.Start, cmd.Count, TextureFor(cmd.Texture), vp);
                    break;
                case UIDrawKind.Clip:
                    Scissor(cmd.Clip, vp, area);
                    break;
                case UIDrawKind.MaskBegin:
                    MaskBegin(verts, cmd.Start, cmd.Count, cmd.Inverted, vp, area);
                    break;
                case UIDrawKind.MaskEnd:
                    MaskEnd(area);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        while (_maskDepth > 0) MaskEnd(area);
        RL.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        Rlgl.EnableBackfaceCulling();
    }

    static void DrawTriangles(List<UIVertex> verts, int start, int count, uint texture, DesignViewport vp)
    {
        // Each run starts a fresh batch: the library ties a texture to a draw only when it is set
        // right after the draw begins, and a fresh batch has room for a whole run.
        const int Chunk = 3 * 1000;
        // Chunk is a multiple of three, so no triangle is split between batches: 7500 vertices go
        // out as 3000, 3000 and 1500.
        for (var s = start; s < start + count; s += Chunk)
        {
            var n = Math.Min(Chunk, start + count - s);
            Rlgl.DrawRenderBatchActive();
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            for (var i = s; i < s + n; i++)
            {
                var v = verts[i];
                var c = RaylibSceneRenderer.ToNative(v.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                var p = vp.DesignToWindow(v.Position);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
    }

    static void Scissor(DesignRect? clip, DesignViewport vp, (int X, int Y, int Width, int Height) area)
    {
        if (clip is not { } c)
        {
            RL.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
            return;
        }
        var a = vp.DesignToWindow(new Vector2(c.X, c.Y));
        var b = vp.DesignToWindow(new Vector2(c.X + c.Width, c.Y + c.Height));
        // Rounds the corners rather than the size, so two clips that share an edge meet on the
        // same pixel. The result is held inside the area: with X 0 and Width 540, corners at 500.4
        // and 600.2 give x0 500, x1 540 and a width of 40.
        var x0 = Math.Max(area.X, (int)MathF.Round(a.X));
        var y0 = Math.Max(area.Y, (int)MathF.Round(a.Y));
        var x1 = Math.Min(area.X + area.Width, (int)MathF.Round(b.X));
        var y1 = Math.Min(area.Y + area.Height, (int)MathF.Round(b.Y));
        // A clip wholly outside the area leaves x1 below x0; the floor of 0 turns that into an
        // empty scissor instead of a negative size.
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- shape masks through the stencil buffer ----

    void MaskBegin(List<UIVertex> verts, int start, int count, bool inverted, DesignViewport vp, (int X, int Y, int Width, int Height) area)
    {
        if (!Gl.Available)
        {
            if (!_stencilWarned) Log.Warning("Shape masks are drawn unmasked: the OpenGL stencil functions could not be found.");
            _stencilWarned = true;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // Only the outermost mask clears; a nested one needs the levels its parents wrote.
        if (_maskDepth == 0)
        {
            Gl.ClearStencil(0);
            Gl.Clear(Gl.StencilBufferBit);
        }
        Gl.Enable(Gl.StencilTest);
        Gl.ColorMask(false, false, false, false);
        var d = _maskDepth;
        if (inverted)
        {
            // Everything inside the masks so far, less the shape.
            Gl.StencilFunc(Gl.Equal, d, 0xFF);
            // Lifts pixels at level d, those inside the outer masks, to d + 1; pixels at lower
            // levels fail the test and keep theirs.
            Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Incr);
            FillArea(area);
            Gl.StencilFunc(Gl.Equal, d + 1, 0xFF);
            // Drops pixels under the shape back to d, once even where triangles overlap, since a
            // dropped pixel no longer equals d + 1. With d = 1 the area goes from 1 to 2, the
            // shape returns to 1, and later draws pass only at 2.
            Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Decr);
        }
        else
        {
            Gl.StencilFunc(Gl.Equal, d, 0xFF);
            // Raises pixels at d under the shape to d + 1, again only once where triangles
            // overlap, because a raised pixel fails the Equal test.
            Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Incr);
        }
        DrawTriangles(verts, start, count, Rlgl.GetTextureIdDefault(), vp);
        Rlgl.DrawRenderBatchActive();
        Gl.ColorMask(true, true, true, true);
        _maskDepth = d + 1;
        // From here drawing passes only where every open mask holds, and Keep stops that drawing
        // from changing the levels.
        Gl.StencilFunc(Gl.Equal, _maskDepth, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
    }

    void MaskEnd((int X, int Y, int Width, int Height) area)
    {
        if (!Gl.Available || _maskDepth == 0) return;
        Rlgl.DrawRenderBatchActive();
        Gl.ColorMask(false, false, false, false);
        var d = _maskDepth - 1;
        // Whatever the newest mask raised goes back to the level below it.
        Gl.StencilFunc(Gl.Less, d, 0xFF);
        // Less passes where the reference is below the stored level, so pixels above d are
        // overwritten with d. Closing the second of two masks has d = 1: 2 becomes 1, while 0 and
        // 1 stay.
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Replace);
        FillArea(area);
        Rlgl.DrawRenderBatchActive();
        Gl.ColorMask(true, true, true, true);
        _maskDepth = d;
        if (d == 0) Gl.Disable(Gl.StencilTest);
        else
        {
            Gl.StencilFunc(Gl.Equal, d, 0xFF);
            Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
        }
    }

    /// <summary>
    /// Runs the whole area through the stencil test and operation the caller has set. Both callers
    /// have colour writes off, so the white never shows, and the flush lets them change stencil
    /// state straight afterwards.
    /// </summary>
    static void FillArea((int X, int Y, int Width, int Height) area)
    {
        RL.DrawRectangle(area.X, area.Y, area.Width, area.Height, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    // ---- textures ----

    uint TextureFor(object? source)
    {
        if (source is null) return Rlgl.GetTextureIdDefault();
        if (source is Media.Texture t)
        {
            // Pictures have no version check, so one upload serves until Unload.
            if (!_textures.TryGetValue(t, out var known))
            {
                known = (Upload(t.Width, t.Height, t.Pixels), 0);
                _textures[t] = known;
            }
            return known.Texture.Id;
        }
        if (source is AtlasPage page)
        {
            // A miss leaves known at its default, whose Id of 0 asks for a new texture; a changed
            // version hands the old texture on, to be refilled under the same id.
            if (!_textures.TryGetValue(page, out var known) || known.Version != page.Version)
                _textures[page] = known = (UploadPage(page, known.Texture.Id != 0 ? known.Texture : null), page.Version);
            return known.Texture.Id;
        }
        return Rlgl.GetTextureIdDefault();
    }

    // White ink whose coverage is the alpha, so the vertex colour tints it.
    unsafe Texture2D UploadPage(AtlasPage p, Texture2D? existing)
    {
        var n = p.Width * p.Height;
        // Two bytes a pixel, grey then alpha: a 4 x 2 page needs 16, and pixel 3 lands in bytes 6
        // and 7.
        if (_upload.Length < 2 * n) _upload = new byte[2 * n];
        var alpha = p.Alpha;
        for (var k = 0; k < n; k++)
        {
            _upload[2 * k] = 255;
            _upload[2 * k + 1] = alpha[k];
        }
        fixed (byte* data = _upload)
        {
            if (existing is { } t)
            {
                // Overwrites the whole texture by its stored size and format, so a page must keep
                // the width and height it was first uploaded with.
                RL.UpdateTexture(t, data);
                return t;
            }
            var image = new Image { Data = data, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var tex = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    /// <summary>
    /// Copies RGBA pixels into a new texture, which the caller must unload. The native side reads
    /// width * height * 4 bytes from the pinned array, so rgba must hold at least that many.
    /// </summary>
    internal static unsafe Texture2D Upload(int width, int height, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>
    /// Call while the graphics context is open. The default white texture is never stored in
    /// _textures, so it stays loaded, and a later Draw uploads again what it needs.
    /// </summary>
    public void Unload()
    {
        foreach (var (t, _) in _textures.Values) RL.UnloadTexture(t);
        _textures.Clear();
    }
}

/// <summary>The few OpenGL 1.0 stencil calls the library does not wrap, taken from the system's OpenGL library.</summary>
static unsafe class Gl
{
    public const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400;
    public const uint Equal = 0x0202, Less = 0x0201;
    public const uint Keep = 0x1E00, Replace = 0x1E01, Incr = 0x1E02, Decr = 0x1E03;

    /// <summary>
    /// These pointers are set together or not at all, and the wrappers below call them unchecked,
    /// so test Available before using any wrapper.
    /// </summary>
    static readonly delegate* unmanaged<uint, void> _enable, _disable;
    static readonly delegate* unmanaged<uint, void> _clear;
    static readonly delegate* unmanaged<int, void> _clearStencil;
    static readonly delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    static readonly delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    static readonly delegate* unmanaged<byte, byte, byte, byte, void> _colorMask;

    /// <summary>
    /// Tries the names in order and settles on the first library that exports all seven functions;
    /// one that fails to load or lacks a function is passed over. The handle is not freed, which
    /// keeps the pointers valid.
    /// </summary>
    static Gl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var a) && NativeLibrary.TryGetExport(lib, "glDisable", out var b)
                && NativeLibrary.TryGetExport(lib, "glClear", out var c) && NativeLibrary.TryGetExport(lib, "glClearStencil", out var d)
                && NativeLibrary.TryGetExport(lib, "glStencilFunc", out var e) && NativeLibrary.TryGetExport(lib, "glStencilOp", out var f)
                && NativeLibrary.TryGetExport(lib, "glColorMask", out var g))
            {
                _enable = (delegate* unmanaged<uint, void>)a;
                _disable = (delegate* unmanaged<uint, void>)b;
                _clear = (delegate* unmanaged<uint, void>)c;
                _clearStencil = (delegate* unmanaged<int, void>)d;
                _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)e;
                _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)f;
                _colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)g;
                Available = true;
                return;
            }
        }
    }

    public static bool Available { get; }

    public static void Enable(uint cap) => _enable(cap);
    public static void Disable(uint cap) => _disable(cap);
    public static void Clear(uint mask) => _clear(mask);
    public static void ClearStencil(int s) => _clearStencil(s);
    public static void StencilFunc(uint func, int reference, uint mask) => _stencilFunc(func, reference, mask);
    public static void StencilOp(uint sfail, uint dpfail, uint dppass) => _stencilOp(sfail, dpfail, dppass);
    /// <summary>
    /// The native call takes one-byte booleans, so each flag is sent as 1 or 0.
    /// </summary>
    public static void ColorMask(bool r, bool g, bool b, bool a) => _colorMask(r ? (byte)1 : (byte)0, g ? (byte)1 : (byte)0, b ? (byte)1 : (byte)0, a ? (byte)1 : (byte)0);
}
