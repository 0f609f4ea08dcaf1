/*
 * Holds a tree of named nodes that callers assemble and then turn into JSON. At, Turn, Size and
 * With return the node itself, while Add, Pivot and Shape return the child, so a chain continues
 * there. The order of components and children is their order in the output.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using static UnitGen.Json;

namespace UnitGen;

/// <summary>One node of a template being built: placement, behaviours and children, written in the content's node format.</summary>
public sealed class Node(string name)
{
    public string Name { get; } = name;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public int Layer;
    public bool Active = true;
    public readonly List<JObject> Components = [];
    public readonly List<Node> Children = [];

    public Node At(float x, float y, float z) { Position = new(x, y, z); return this; }
    public Node Turn(float x, float y, float z) { Rotation = new(x, y, z); return this; }
    public Node Size(float x, float y, float z) { Scale = new(x, y, z); return this; }
    public Node Size(float s) { Scale = new(s); return this; }

    public Node Add(Node child) { Children.Add(child); return child; }

    /// <summary>
    /// Values become tokens at once, so one with no JSON form throws here rather than in ToJson.
    /// </summary>
    public Node With(string type, params (string Key, object? Value)[] fields)
    {
        Components.Add(fields.Length == 0 ? O(("type", type)) : O(("type", type), ("fields", O(fields))));
        return this;
    }

    /// <summary>A child pivot node (no look of its own) at a place.</summary>
    public Node Pivot(string name, float x, float y, float z) => Add(new Node(name).At(x, y, z));

    /// <summary>A child primitive of a colour, sized by its scale.</summary>
    public Node Shape(string name, string shape, string color, Vector3 at, Vector3 size, Vector3 turn = default)
    {
        var n = new Node(name) { Position = at, Scale = size, Rotation = turn };
        n.With("Engine.MeshVisual", ("Shape", shape), ("Material", Resource(Palette.PathOf(color), "material")));
        return Add(n);
    }

    /// <summary>
    /// The path starts below this node, whose own name is not part of it: "Mesh/Body" looks for a
    /// child Mesh, then its child Body. Names match by case, and the first of equal names wins.
    /// </summary>
    public Node? Find(string path)
    {
        var n = this;
        foreach (var step in path.Split('/'))
        {
            n = n.Children.FirstOrDefault(c => c.Name == step);
            if (n is null) return null;
        }
        return n;
    }

    /// <summary>
    /// Leaves out what equals its default, so a bare node gives only its name.
    /// </summary>
    public JObject ToJson()
    {
        var o = new JObject { ["name"] = Name };
        if (!Active) o["active"] = false;
        if (Layer != 0) o["layer"] = Layer;
        var t = new JObject();
        // The test sees the unrounded value: an X of 0.0001 is still written, as [0, 0, 0].
        if (Position != Vector3.Zero) t["position"] = Token(Position);
        if (Rotation != Vector3.Zero) t["rotation"] = Token(Rotation);
        if (Scale != Vector3.One) t["scale"] = Token(Scale);
        if (t.Count > 0) o["transform"] = t;
        if (Components.Count > 0) o["components"] = new JArray(Components);
        if (Children.Count > 0) o["children"] = new JArray(Children.Select(c => c.ToJson()));
        return o;
    }
}
