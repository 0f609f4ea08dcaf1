/*
 * Uploads an engine texture to the graphics card on first request and returns the same handle for
 * the same object afterwards. The weak table finds a handle without keeping its engine texture
 * alive, while the list holds the handles themselves until Dispose unloads them.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Each engine texture uploaded once, while it lives; a plain white one for untextured surfaces.</summary>
sealed class TextureCache : IDisposable
{
    /// <summary>
    /// ConditionalWeakTable takes only reference types as values, so the Texture2D struct needs
    /// this wrapper.
    /// </summary>
    sealed class Uploaded(Texture2D texture)
    {
        public Texture2D Texture = texture;
    }

    readonly ConditionalWeakTable<Engine.Media.Texture, Uploaded> _uploaded = new();
    readonly List<Texture2D> _all = [];

    public Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public unsafe Texture2D For(Engine.Media.Texture t)
    {
        if (_uploaded.TryGetValue(t, out var u)) return u.Texture;
        Texture2D tex;
        fixed (byte* pixels = t.Pixels)
        {
            var image = new Image { Data = pixels, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        _uploaded.Add(t, new Uploaded(tex));
        _all.Add(tex);
        return tex;
    }

    /// <summary>
    /// Needs the graphics context still open. White is not in the list, so the library's default
    /// texture stays loaded.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _all) RL.UnloadTexture(t);
        _all.Clear();
    }
}
