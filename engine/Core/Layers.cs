using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// The names of a runtime's 32 object layers. "Default" (0) and "UI" (5) are always there; the
/// content's "app.json" may name others in its "layers" list (index = position), and code may
/// name more with <see cref="Define"/>. Each runtime has its own table.
/// </summary>
public sealed class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int UI = 5;
    public const string DefaultName = "Default";
    public const string UIName = "UI";

    readonly string?[] _names = new string?[Count];

    public Layers()
    {
        _names[Default] = DefaultName;
        _names[UI] = UIName;
    }

    /// <summary>Names layer <paramref name="index"/>. A name may sit at one index only, and a named index keeps its name.</summary>
    public void Define(string name, int index)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A layer needs a name.", nameof(name));
        if (index < 0 || index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"A layer index is 0 to {Count - 1}.");
        var at = NameToLayer(name);
        if (at == index) return;
        if (at >= 0) throw new ArgumentException($"Layer '{name}' is already layer {at}.", nameof(name));
        if (_names[index] is { } held) throw new ArgumentException($"Layer {index} is already named '{held}'.", nameof(index));
        _names[index] = name;
    }

    /// <summary>The index of the named layer, or -1 when no layer has that name.</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name; empty for an unnamed layer or an index out of range.</summary>
    public string LayerToName(int index) => index is >= 0 and < Count ? _names[index] ?? "" : "";

    /// <summary>A bit mask with the named layers' bits set; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Whether a mask takes in objects of a layer; layers outside 0..31 are in no mask.</summary>
    public static bool InMask(int mask, int layer) => layer is >= 0 and < Count && (mask & (1 << layer)) != 0;

    /// <summary>
    /// Names the layers of the content's "layers" list: a list of up to 32 texts, each naming the
    /// layer at its position, empty or null for an unnamed one.
    /// </summary>
    internal void DefineFrom(JToken? list, string file)
    {
        if (list is null || list.Type == JTokenType.Null) return;
        if (list is not JArray items) throw ContentReader.Fail(file, null, "layers", "expected a list of layer names (index = position)", list);
        if (items.Count > Count) throw ContentReader.Fail(file, null, "layers", $"{items.Count} names, but there are only {Count} layers", list);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Type == JTokenType.Null) continue;
            if (item.Type != JTokenType.String) throw ContentReader.Fail(file, null, $"layers[{i}]", "expected a layer name or null", item);
            var name = (string)item!;
            if (name.Length == 0) continue;
            if (name != _names[i] && _names[i] is { } builtIn)
                throw ContentReader.Fail(file, null, $"layers[{i}]", $"layer {i} is '{builtIn}' and cannot be renamed '{name}'", item);
            var at = NameToLayer(name);
            if (at >= 0 && at != i) throw ContentReader.Fail(file, null, $"layers[{i}]", $"'{name}' is already layer {at}", item);
            _names[i] = name;
        }
    }
}
