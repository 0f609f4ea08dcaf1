namespace Engine.Text;

/// <summary>
/// The engine's own font, compiled into the engine: a small Latin subset of DejaVu Sans (see
/// BuiltInSans.LICENSE.txt), so text still measures and draws the same on every host when no
/// font is installed.
/// </summary>
internal static class BuiltInFont
{
    public const string Family = "Engine Sans";
    const string ResourceName = "Engine.Text.BuiltInSans.ttf";

    public static FontFace Load()
    {
        using var stream = typeof(BuiltInFont).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The engine's built-in font ({ResourceName}) is missing from the engine assembly.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var bytes = copy.ToArray();
        var infos = FontFileInfo.Read(bytes);
        var info = infos.Count > 0 ? infos[0] : new FontFaceInfo(0, Family, null, "Book", Family, 400, false);
        return new FontFace("<built-in>", info, bytes, builtIn: true);
    }
}
