namespace Engine.Media;

/// <summary>The resource kinds for pictures (".png") and sounds (".wav") under the content's Resources folder.</summary>
public static class MediaKinds
{
    public const string TextureKind = "texture";
    public const string SoundKind = "sound";

    /// <summary>Adds both kinds to the store unless it has them already.</summary>
    public static void Register(ResourceStore store)
    {
        if (store.FindKind(TextureKind) is null)
            store.RegisterKind(new ResourceKind(TextureKind, typeof(Texture), [".png"],
                static (_, path, file) => PngDecoder.Decode(File.ReadAllBytes(file), path)));
        if (store.FindKind(SoundKind) is null)
            store.RegisterKind(new ResourceKind(SoundKind, typeof(SoundClip), [".wav"],
                static (_, path, file) => WavDecoder.Decode(File.ReadAllBytes(file), path)));
    }
}
