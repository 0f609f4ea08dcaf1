/*
 * Collects curves and events in memory through chained calls, then writes them out as one JSON
 * object. The rotation and position helpers all end in Key, and ToJson reads whatever has been
 * added by the time it is called.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using static UnitGen.Json;

namespace UnitGen;

/// <summary>An animation clip being built: curves keyed by node path and key-frame events.</summary>
public sealed class Clip(float length, bool loop)
{
    public float Length { get; } = length;
    readonly List<(string Path, string Property, List<(float, Vector3)> Keys)> _curves = [];
    readonly List<(float Time, string Function, string Text)> _events = [];

    public Clip Key(string path, string property, params (float Time, Vector3 Value)[] keys)
    {
        // Keys are copied but neither sorted nor checked against Length, and a second call for the
        // same path and property adds another curve.
        _curves.Add((path, property, [.. keys]));
        return this;
    }

    public Clip Rot(string path, params (float Time, Vector3 Value)[] keys) => Key(path, "rotation", keys);
    public Clip Pos(string path, params (float Time, Vector3 Value)[] keys) => Key(path, "position", keys);

    /// <summary>A swing about X only, one angle per time.</summary>
    public Clip RotX(string path, Vector3 rest, params (float Time, float Angle)[] keys) =>
        Rot(path, [.. keys.Select(k => (k.Time, rest with { X = k.Angle }))]);

    public Clip Event(float time, string function, string text)
    {
        _events.Add((time, function, text));
        return this;
    }

    public int EventCount => _events.Count;

    public JObject ToJson()
    {
        var o = O(("length", Length), ("loop", loop));
        // An empty list leaves its property out altogether.
        if (_curves.Count > 0)
            o["curves"] = new JArray(_curves.Select(c => O(("path", c.Path), ("property", c.Property),
                ("keys", new JArray(c.Keys.Select(k => O(("time", k.Item1), ("value", k.Item2))))))));
        if (_events.Count > 0)
            o["events"] = new JArray(_events.Select(e => O(("time", e.Time), ("function", e.Function), ("text", e.Text))));
        return o;
    }
}
