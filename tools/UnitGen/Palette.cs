using System.Text.RegularExpressions;
using static UnitGen.Json;

namespace UnitGen;

/// <summary>
/// One shared material per colour, so the renderer draws each colour's parts together. Each has
/// "_Saturation" set, which lets a body's hit flash and grey death tint it (on its own copy).
/// </summary>
public static partial class Palette
{
    public const string Folder = "Material/Unit";

    public static string PathOf(string hex)
    {
        if (!HexColour().IsMatch(hex)) throw new ArgumentException($"\"{hex}\" is not a colour #RRGGBB", nameof(hex));
        return Folder + "/" + hex[1..].ToLowerInvariant();
    }

    /// <summary>The material files the given texts name.</summary>
    public static IEnumerable<(string File, string Text)> FilesFor(IEnumerable<string> texts)
    {
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in texts)
            foreach (Match m in Named().Matches(t)) used.Add(m.Groups[1].Value);
        foreach (var hex in used)
            yield return ($"{Folder}/{hex}.json", Write(O(("color", "#" + hex.ToUpperInvariant()), ("floats", O(("_Saturation", 1))))));
    }

    [GeneratedRegex("^#[0-9A-Fa-f]{6}$")]
    private static partial Regex HexColour();

    [GeneratedRegex("\"Material/Unit/([0-9a-f]{6})\"")]
    private static partial Regex Named();
}
