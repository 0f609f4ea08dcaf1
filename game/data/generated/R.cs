using System.Globalization;
using Engine;

namespace Ardenhold;

/// <summary>
/// The entry of the generated accessors: <c>R.Strings.Back()</c>, <c>R.Images.re_Icon_Res_ic_coin()</c>,
/// <c>R.Prefabs.UI_BattlePanel()</c>. The accessors are extension operations (namespace Generated)
/// on the marker instances held here.
/// </summary>
public static class R
{
    public sealed class StringsImpl { internal StringsImpl() { } }
    public sealed class AudiosImpl { internal AudiosImpl() { } }
    public sealed class ImagesImpl { internal ImagesImpl() { } }
    public sealed class PrefabsImpl { internal PrefabsImpl() { } }

    public static StringsImpl Strings { get; } = new();
    public static AudiosImpl Audios { get; } = new();
    public static ImagesImpl Images { get; } = new();
    public static PrefabsImpl Prefabs { get; } = new();

    internal static string GetStr(string key) => GameServices.GetStr(key);

    /// <summary>The key's text with {0}, {1}, {2} filled in. A text whose placeholders are broken is shown as it is.</summary>
    internal static string Format(string key, params object?[] args) => FormatText(GameServices.GetStr(key), key, args);

    /// <summary>A localized <paramref name="text"/> (of <paramref name="key"/>) with its placeholders filled in.</summary>
    internal static string FormatText(string text, string key, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException e)
        {
            Log.Error($"The text of the key {key} has broken placeholders ({e.Message}): \"{text}\"");
            return text;
        }
    }
}
