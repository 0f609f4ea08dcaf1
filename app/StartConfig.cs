using Engine;
using Newtonsoft.Json.Linq;

namespace Ardenhold.App;

/// <summary>The start-up settings in the content's "app.json": which scene opens first.</summary>
sealed record StartConfig(string StartScene)
{
    public const string FileName = "app.json";

    public static StartConfig Read(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path)) throw new FileNotFoundException($"{path}: the start-up file is missing.", path);
        JObject root;
        try { root = JObject.Parse(File.ReadAllText(path)); }
        catch (Newtonsoft.Json.JsonException e) { throw new FormatException($"{path}: not valid JSON: {e.Message}", e); }
        var scene = root["startScene"];
        if (scene is null || scene.Type != JTokenType.String || string.IsNullOrWhiteSpace((string?)scene))
            throw new FormatException($"{path}: field 'startScene' must name a scene.");
        var name = (string)scene!;
        // A scene is a file name under Scenes/, never a path out of it.
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..") || Path.IsPathRooted(name))
            throw new FormatException($"{path}: field 'startScene' must be a scene name, not a path: '{name}'.");
        return new StartConfig(name);
    }
}
