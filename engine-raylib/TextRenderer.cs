/*
 * Turns laid-out text into textured quads for the window library's batch. Draw first calls Sync,
 * which brings the textures in line with the layout's atlas, then goes over the quads once for
 * each page that has any. The textures, their versions and the atlas they came from persist
 * between calls, so a layout from a different atlas instance discards and rebuilds them all.
 * Drawing and disposal both need the window's graphics context to be open, since they load or
 * unload textures.
 */
using System.Numerics;
using Engine.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws laid-out text: keeps one texture per glyph atlas page (uploaded again only when the
/// page's version changed) and sends each layout's quads batched by page, placed in design units
/// and scaled to the window, tinted, and optionally clipped to a design-unit rectangle.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    /// <summary>
    /// Index i means the same page here, in _versions and in the atlas's pages, so both lists must
    /// grow, shrink and clear together.
    /// </summary>
    readonly List<Texture2D> _textures = [];
    readonly List<int> _versions = [];
    /// <summary>
    /// Scratch space for the pixels of one page at a time; it only grows, so it may be longer than
    /// the current page needs.
    /// </summary>
    byte[] _upload = [];
    GlyphAtlas? _atlas;

    /// <summary>Draws <paramref name="layout"/> with its text box's top left at <paramref name="position"/> (design units).</summary>
    public void Draw(TextLayout layout, Vector2 position, DesignViewport viewport, Engine.Color tint, DesignRect? clip = null)
    {
        if (layout.Atlas is not { } atlas || layout.Quads.Count == 0) return;
        Sync(atlas);
        if (clip is { } c)
        {
            var a = viewport.DesignToWindow(new Vector2(c.X, c.Y));
            var b = viewport.DesignToWindow(new Vector2(c.X + c.Width, c.Y + c.Height));
            // Rounded outward so that partly covered edge pixels stay visible: a clip from 10.4 to
            // 20.2 starts at 10 and is 21 - 10 = 11 wide. A negative size becomes 0.
            var x = (int)MathF.Floor(a.X);
            var y = (int)MathF.Floor(a.Y);
            RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(b.X) - x), Math.Max(0, (int)MathF.Ceiling(b.Y) - y));
        }
        var quads = layout.Quads;
        var scale = viewport.Scale;
        var origin = viewport.DesignToWindow(position);
        for (var page = 0; page < _textures.Count; page++)
        {
            // A page this layout does not use is skipped before its texture is bound, which spares
            // the batch a texture change.
            var any = false;
            foreach (var q in quads)
                if (q.Page == page) { any = true; break; }
            if (!any) continue;
            var tex = _textures[page];
            float invW = 1f / tex.Width, invH = 1f / tex.Height;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (var q in quads)
            {
                if (q.Page != page) continue;
                // Flushes the batch if four more vertices would not fit, so a quad is not split.
                Rlgl.CheckRenderBatchLimit(4);
                var col = RaylibSceneRenderer.ToNative(new Engine.Color(q.Color.R * tint.R, q.Color.G * tint.G, q.Color.B * tint.B, q.Color.A * tint.A));
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                var d = q.Destination;
                float x0 = origin.X + d.X * scale, y0 = origin.Y + d.Y * scale;
                float x1 = x0 + d.Width * scale, y1 = y0 + d.Height * scale;
                var s = q.Source;
                float u0 = s.X * invW, v0 = s.Y * invH, u1 = (s.X + s.Width) * invW, v1 = (s.Y + s.Height) * invH;
                // Top left, bottom left, bottom right, top right: counter-clockwise on the screen,
                // the winding that back-face culling keeps.
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (clip is not null) RL.EndScissorMode();
    }

    // Uploads new pages and pages whose glyphs changed since the last upload.
    unsafe void Sync(GlyphAtlas atlas)
    {
        // Version numbers are compared only within one atlas; a page of another could carry the
        // same number with different glyphs.
        if (!ReferenceEquals(atlas, _atlas))
        {
            Release();
            _atlas = atlas;
        }
        var pages = atlas.Pages;
        while (_textures.Count > pages.Count)
        {
            RL.UnloadTexture(_textures[^1]);
            _textures.RemoveAt(_textures.Count - 1);
            _versions.RemoveAt(_versions.Count - 1);
        }
        for (var i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            if (i < _textures.Count && _versions[i] == p.Version) continue;
            // Grey and alpha: white ink whose coverage is the alpha, so the vertex colour tints it.
            var n = p.Width * p.Height;
            if (_upload.Length < 2 * n) _upload = new byte[2 * n];
            var alpha = p.Alpha;
            for (var k = 0; k < n; k++)
            {
                // Two bytes a pixel: pixel 3 fills bytes 6 and 7.
                _upload[2 * k] = 255;
                _upload[2 * k + 1] = alpha[k];
            }
            fixed (byte* data = _upload)
            {
                if (i >= _textures.Count)
                {
                    var image = new Image { Data = data, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                    var tex = RL.LoadTextureFromImage(image);
                    RL.SetTextureFilter(tex, TextureFilter.Bilinear);
                    _textures.Add(tex);
                    _versions.Add(p.Version);
                }
                else
                {
                    RL.UpdateTexture(_textures[i], data);
                    _versions[i] = p.Version;
                }
            }
        }
    }

    void Release()
    {
        foreach (var t in _textures) RL.UnloadTexture(t);
        _textures.Clear();
        _versions.Clear();
    }

    public void Dispose() => Release();
}
