using System.Collections.Concurrent;
using System.Reflection;

namespace Quenlit;

/// <summary>
/// Opens the panel class at a fixed sort layer instead of one from the manager's counter (2, 4, ...),
/// so a dialog can sit above the menu bars at <see cref="UIManager.BarLayer"/>. Subclasses keep it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PanelLayerAttribute(int layer) : Attribute
{
    public int Layer { get; } = layer >= 0 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "A panel's fixed layer is 0 or more.");
}

/// <summary>
/// Names the template a panel class opens from, under "UI/" (for example "Ardenhold/TipPanel" for
/// "UI/Ardenhold/TipPanel"), so two classes of one short name need not share a template. Without
/// it a class opens "UI/&lt;short class name&gt;". Not inherited: a subclass names its own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PanelTemplateAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>What a panel class declares about itself, read once per class.</summary>
public static class PanelOptions
{
    static readonly ConcurrentDictionary<Type, (int Layer, string Template)> _byType = new();

    /// <summary>The fixed layer the class declares, or -1 for one from the counter.</summary>
    public static int Layer(Type panel) => Of(panel).Layer;

    /// <summary>The template name under "UI/" the class opens from.</summary>
    public static string Template(Type panel)
    {
        var template = Of(panel).Template;
        // The asset paths read a dot as a namespace and ".." as a step out of the resources.
        if (template.Length == 0 || template.Contains('.') || template.Contains('\\') || template.StartsWith('/') || template.EndsWith('/'))
            throw new InvalidOperationException($"{panel.FullName}: the panel template \"{template}\" is not a path of names under \"UI/\" (no dots, no leading or trailing slash).");
        return template;
    }

    static (int Layer, string Template) Of(Type panel) => _byType.GetOrAdd(panel, static t =>
        (t.GetCustomAttribute<PanelLayerAttribute>(inherit: true)?.Layer ?? -1,
         t.GetCustomAttribute<PanelTemplateAttribute>(inherit: false)?.Name ?? ShortName(t)));

    // What the asset paths have always made of the class's full name: the part after the last dot.
    static string ShortName(Type t)
    {
        var full = t.FullName ?? t.Name;
        return full[(full.LastIndexOf('.') + 1)..];
    }
}
