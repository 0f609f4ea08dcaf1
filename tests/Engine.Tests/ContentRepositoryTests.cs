/*
 * Loads the repository's own content through a real runtime and fails with a list of all faults
 * found. Templates are found by walking the Resources folder and are also copied once; scenes are
 * then loaded by name from the Scenes folder. Faults are gathered, not thrown, so one run shows
 * them all.
 */
namespace Engine.Tests.Content;

/// <summary>Every template and scene the repository ships loads, and every template can be copied.</summary>
public class ContentRepositoryTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file; null means the
    /// top was reached.
    /// </summary>
    static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) return dir.FullName;
        return null;
    }

    [Fact]
    public void EveryShippedTemplateAndSceneLoads()
    {
        var root = RepositoryRoot();
        // Outside a checkout there is nothing to load, so the test ends here and passes.
        if (root is null) return;
        var content = Path.Combine(root, "content");
        var resources = Path.Combine(content, "Resources");
        var scenes = Path.Combine(content, "Scenes");
        var rt = new Runtime(new RuntimeOptions
        {
            ContentFolder = content,
            DataFolder = Path.Combine(Path.GetTempPath(), "ah-content-data", Guid.NewGuid().ToString("N")),
        });

        var faults = new List<string>();
        if (Directory.Exists(resources))
        {
            // Sorted so that faults come in the same order on every file system.
            foreach (var file in Directory.EnumerateFiles(resources, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Turns a file into a resource path: Resources\A\B.json becomes A/B.
                var path = Path.ChangeExtension(Path.GetRelativePath(resources, file), null).Replace('\\', '/');
                try
                {
                    var template = rt.Resources.LoadTemplate(path);
                    if (template is null) faults.Add($"{path}: not found");
                    else SceneObject.Copy(template).DestroyImmediate();
                }
                catch (Exception e) { faults.Add(e.Message); }
            }
        }
        if (Directory.Exists(scenes))
        {
            foreach (var file in Directory.EnumerateFiles(scenes, "*.json").Order(StringComparer.Ordinal))
            {
                try { rt.Scenes.Load(Path.GetFileNameWithoutExtension(file)); }
                catch (Exception e) { faults.Add(e.Message); }
            }
        }
        Assert.Empty(faults);
    }
}
