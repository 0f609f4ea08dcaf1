using Engine;

namespace Ardenhold.Tests;

/// <summary>
/// Every template and scene the repository ships loads, and every template can be copied. Checked
/// here, where the game's behaviour types are known, since the scenes name them.
/// </summary>
public class StartupContentTests
{
    [Fact]
    public void EveryShippedTemplateAndSceneLoads()
    {
        _ = typeof(GameS0).Assembly;
        var content = Repo.Content;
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
            // "<sprite>.sprite.json" beside a PNG is the sprite's nine-slice border, not a template.
            foreach (var file in Directory.EnumerateFiles(resources, "*.json", SearchOption.AllDirectories)
                         .Where(f => !f.EndsWith(".sprite.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            {
                var path = Path.ChangeExtension(Path.GetRelativePath(resources, file), null).Replace('\\', '/');
                try
                {
                    // Files under Anim/ are animation clips.
                    if (path.StartsWith("Anim/", StringComparison.Ordinal))
                    {
                        if (rt.Resources.Load<AnimationClip>(path) is null) faults.Add($"{path}: not found");
                        continue;
                    }
                    // Files under Physics/ are physics materials.
                    if (path.StartsWith("Physics/", StringComparison.Ordinal))
                    {
                        if (rt.Resources.Load<PhysicsMaterial>(path) is null) faults.Add($"{path}: not found");
                        continue;
                    }
                    // Files under Material/ are materials.
                    if (path.StartsWith("Material/", StringComparison.Ordinal))
                    {
                        if (rt.Resources.Load<Material>(path) is null) faults.Add($"{path}: not found");
                        continue;
                    }
                    var template = rt.Resources.LoadTemplate(path);
                    if (template is null) faults.Add($"{path}: not found");
                    else SceneObject.Copy(template).DestroyImmediate();
                }
                catch (Exception e) { faults.Add(e.Message); }
            }
        }
        foreach (var file in Directory.EnumerateFiles(scenes, "*.json").Order(StringComparer.Ordinal))
        {
            try { rt.Scenes.Load(Path.GetFileNameWithoutExtension(file)); }
            catch (Exception e) { faults.Add(e.Message); }
        }
        Assert.Empty(faults);
    }
}
