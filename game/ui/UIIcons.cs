using Engine.Media;
using Engine.UI;

namespace Ardenhold;

/// <summary>Puts what an icon loader handed back (a picture, or a sprite) on an image.</summary>
public static class UIIcons
{
    // One sprite per picture, so showing the same icon again makes nothing new.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, Sprite> Sprites = new();

    /// <summary>Shows the icon on the image; a missing icon leaves the image as it was.</summary>
    public static void Show(UIImage? image, object? icon)
    {
        if (image is null || image.IsDestroyed) return;
        switch (icon)
        {
            case Sprite s:
                image.Sprite = s;
                break;
            case Texture t:
                image.Sprite = Sprites.GetValue(t, static tex => new Sprite(tex, tex.Name));
                break;
        }
    }

    /// <summary>A loader callback that shows the icon on the image.</summary>
    public static Action<object?> On(UIImage? image) => icon => Show(image, icon);
}
