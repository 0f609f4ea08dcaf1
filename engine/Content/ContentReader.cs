/*
 * Turns the JSON files of the content folder into dormant scenes and templates, and reads the
 * layer names. Scenes and templates are parsed whole, built node by node by a NodeTreeReader, and
 * then finished by its ApplyFields and CheckContent in that order, because a field may point at a
 * node that stands later in the file. When either of those two steps throws, the trees already
 * built are destroyed and the exception goes on to the caller. Parse and Fail also serve the other
 * content readers, so a fault in a file's content carries its file, field and line in the same
 * form.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>What reading a scene file gives: dormant root objects, and a hook run once they are live.</summary>
public sealed class SceneFile
{
    public List<SceneObject> Roots { get; } = [];
    /// <summary>
    /// ReadScene sets this only when the file keeps at least one root, so whoever runs the hook
    /// must allow for null.
    /// </summary>
    public Action<Scene>? Loaded { get; set; }

    /// <summary>Roots the file marks to survive scene changes; they move to the kept-objects scene on load.</summary>
    public List<SceneObject> KeptRoots { get; } = [];

    /// <summary>The file's walkable areas for navigation; null when it has none.</summary>
    public SceneNavigation? Navigation { get; set; }
}

/// <summary>Reads scene and template files of the content folder into dormant object trees.</summary>
internal static class ContentReader
{
    public static string ScenesFolder(Runtime runtime) => Path.Combine(runtime.Options.ContentFolder, "Scenes");

    /// <summary>
    /// The name is checked before the disk is touched: an unsafe name simply gives false here,
    /// while ReadScene throws for it.
    /// </summary>
    public static bool SceneExists(Runtime runtime, string name) =>
        ResourceStore.IsSafe(name) && File.Exists(Path.Combine(ScenesFolder(runtime), name + ".json"));

    public static SceneFile ReadScene(Runtime runtime, string name)
    {
        if (!ResourceStore.IsSafe(name))
            throw new ArgumentException($"Scene name '{name}' is not allowed: it must be relative and stay inside the Scenes folder.", nameof(name));
        var file = Path.Combine(ScenesFolder(runtime), name + ".json");
        var display = "Scenes/" + name + ".json";
        if (!File.Exists(file)) throw new FileNotFoundException($"Scene '{name}' not found in {ScenesFolder(runtime)}.", file);

        var json = Parse(file, display);
        if (json is not JObject top) throw Fail(display, null, null, "a scene file must be an object with \"roots\"", json);
        var scene = new SceneFile();
        var reader = new NodeTreeReader(runtime.Resources, display, isScene: true);
        // Members are handled in the file's order. Reading a root creates its nodes and behaviours
        // but only queues their fields, so no reference is looked up until the loop has seen every
        // root.
        foreach (var p in top.Properties())
        {
            switch (p.Name)
            {
                case "roots":
                    if (p.Value is not JArray roots) throw Fail(display, null, "roots", "expected an array of nodes", p.Value);
                    foreach (var node in roots) scene.Roots.Add(reader.ReadRoot(node));
                    break;
                case "navigation":
                    scene.Navigation = NavigationReader.Read(p.Value, display);
                    break;
                default:
                    throw Fail(display, null, p.Name, $"unknown member \"{p.Name}\" (expected \"roots\" or \"navigation\")", p);
            }
        }
        try
        {
            // Fields come first, since the checks judge the values that the fields leave behind.
            reader.ApplyFields();
            reader.CheckContent();
        }
        catch
        {
            foreach (var r in scene.Roots) r.DestroyImmediate();
            throw;
        }
        scene.KeptRoots.AddRange(reader.KeptRoots);
        // The hook runs later, once the scene is live, so a root destroyed in the meantime is
        // skipped by the Alive test.
        if (scene.KeptRoots.Count > 0)
            scene.Loaded = _ => { foreach (var k in scene.KeptRoots) if (k.Alive()) runtime.Scenes.KeepAcrossScenes(k); };
        return scene;
    }

    /// <summary>Builds a template's dormant tree (called by the store, which caches it).</summary>
    public static SceneObject ReadTemplate(ResourceStore store, string path, string file)
    {
        var display = "Resources/" + path + Path.GetExtension(file);
        var json = Parse(file, display);
        var reader = new NodeTreeReader(store, display, isScene: false);
        var root = reader.ReadRoot(json);
        // The unfinished root is announced to the store before any field is read, so a field that
        // names this same template as a resource can be given this tree. The finally below ends
        // the announcement on success and on failure alike.
        store.BeginLoading(ResourceStore.TemplateKind, path, root);
        try
        {
            reader.ApplyFields();
            reader.CheckContent();
        }
        catch
        {
            root.DestroyImmediate();
            throw;
        }
        finally { store.EndLoading(ResourceStore.TemplateKind, path); }
        return root;
    }

    /// <summary>Names the layers the content's "app.json" lists, when it has the file and the list.</summary>
    public static void ReadLayers(Runtime runtime, Layers layers)
    {
        const string display = "app.json";
        var file = Path.Combine(runtime.Options.ContentFolder, display);
        if (!File.Exists(file)) return;
        if (Parse(file, display) is not JObject top) throw Fail(display, null, null, "expected an object", null);
        // A file without "layers" passes null on here.
        layers.DefineFrom(top["layers"], display);
    }

    internal static JToken Parse(string file, string display)
    {
        try
        {
            using var text = new StreamReader(file);
            using var json = new JsonTextReader(text);
            // Line details are loaded because Fail reads them from the tokens. A member written
            // twice in one object is an error rather than the last one winning.
            var token = JToken.ReadFrom(json, new JsonLoadSettings
            {
                LineInfoHandling = LineInfoHandling.Load,
                DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
                CommentHandling = CommentHandling.Ignore,
            });
            // Anything after the one value is a fault too.
            if (json.Read() && json.TokenType != JsonToken.Comment)
                throw new JsonReaderException("unexpected content after the end of the file's value", json.Path, json.LineNumber, json.LinePosition, null);
            return token;
        }
        catch (JsonReaderException e)
        {
            throw new ContentException(display, null, null, "malformed JSON: " + StripPosition(e.Message), e.LineNumber, e.LinePosition, e);
        }
    }

    static string StripPosition(string message)
    {
        var i = message.IndexOf(" Path '", StringComparison.Ordinal);
        if (i < 0) i = message.IndexOf(", line ", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd('.', ' ');
    }

    internal static ContentException Fail(string file, string? nodePath, string? field, string problem, JToken? at)
    {
        // Line and position stay 0 when there is no token or it has no line details, and the
        // exception's message then leaves them out. The exception is returned, not thrown, so
        // callers can write it after "??".
        var info = at as IJsonLineInfo;
        return new ContentException(file, nodePath, field, problem, info is { } i && i.HasLineInfo() ? i.LineNumber : 0, info is { } j && j.HasLineInfo() ? j.LinePosition : 0);
    }
}
