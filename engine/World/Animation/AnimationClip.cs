/*
 * Holds keyframed animation as plain data and builds it from JSON. Read parses a clip file and
 * hands the tree to Parse, which passes each curve, key, value and event down to its own reader
 * and then calls the public constructors, so clips built in code and clips from files end as the
 * same sorted arrays. Each reader gets the display name and a field path such as
 * "curves[0].keys[2].time", so a fault names the exact spot, and unknown members are faults too.
 * At play time a curve's Evaluate turns a time into a value by searching its sorted keys.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// What a curve keys: a node's local placement, or on a UI node (one with a rectangle) the
/// rectangle's anchored position, turn (the z angle) and scale, its size, and the colour or alpha
/// of its first graphic.
/// </summary>
public enum ClipProperty { Position, Rotation, Scale, Size, Color, Alpha }

/// <summary>One key of a curve: at a time, a value (rotation in degrees about X, Y and Z; a colour as R, G, B, A; an alpha in X).</summary>
public readonly record struct ClipKey(float Time, Vector4 Value)
{
    /// <summary>
    /// Pads the fourth part with 0, which position, rotation and scale ignore; for a colour that
    /// part is alpha, so a colour key made this way is fully transparent.
    /// </summary>
    public ClipKey(float time, Vector3 value) : this(time, new Vector4(value, 0)) { }
}

/// <summary>The keys of one property of one node, found by its path of names under the animated object ("" for itself).</summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, ClipProperty property, IEnumerable<ClipKey> keys)
    {
        Path = path;
        Property = property;
        // Evaluate's search needs ascending times, so callers may pass keys in any order. The sort
        // is stable: keys with equal times keep their given order, which makes two keys at one
        // time a jump from the first value to the second.
        Keys = [.. keys.OrderBy(k => k.Time)];
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    /// <summary>
    /// Handed out as the live array; changing a key's time in place can break the ascending order
    /// that Evaluate relies on.
    /// </summary>
    public ClipKey[] Keys { get; }

    /// <summary>The first three parts of the value at a time (see <see cref="Evaluate"/>).</summary>
    public Vector3 Sample(float time)
    {
        // Drops the fourth part, so a colour loses its alpha here; Evaluate gives it whole.
        var v = Evaluate(time);
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>The value at a time: straight between keys, held before the first and after the last.</summary>
    public Vector4 Evaluate(float time)
    {
        var k = Keys;
        // A curve built in code may have no keys and gives zero; ReadCurve refuses an empty list.
        if (k.Length == 0) return Vector4.Zero;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        // Binary search between two keys: lo stays at or before the time and hi after it until
        // they are neighbours. With keys at 0, 1 and 3 and time 2, mid is 1, lo moves there and
        // the loop ends with lo 1 and hi 2.
        var lo = 0;
        var hi = k.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            // Equal goes to lo, so at a time shared by two inner keys the later one is the start
            // of the blend and its value is returned.
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var span = k[hi].Time - k[lo].Time;
        // Share of the way from lo to hi: keys at 1 and 3 with time 2 give (2 - 1) / 2 = 0.5. The
        // test on span keeps a zero gap from being divided by.
        var t = span > 0 ? (time - k[lo].Time) / span : 1f;
        // Each part is blended on its own, so rotation in degrees does not take the short way
        // round: from 350 to 10 the halfway value is 180.
        return Vector4.Lerp(k[lo].Value, k[hi].Value, t);
    }
}

/// <summary>A named call at a time of a clip: the animated object's behaviours with a method of that name get the text.</summary>
public readonly record struct ClipEvent(float Time, string Function, string Text);

/// <summary>
/// A clip: a length, whether it loops, curves that key the local placement of named child nodes,
/// and events at times. Loaded from "Anim/&lt;name&gt;" (resource kind "clip") or built in code.
/// </summary>
public sealed class AnimationClip : ISharedResource
{
    public const string Kind = "clip";

    public AnimationClip(string name, float length, bool loop, IEnumerable<ClipCurve>? curves = null, IEnumerable<ClipEvent>? events = null)
    {
        // Written as a negated test so that NaN, which fails every ordering comparison, is refused
        // along with negative lengths; the second test refuses infinity. Zero is allowed.
        if (!(length >= 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be 0 or more seconds.");
        Name = name;
        Length = length;
        Loop = loop;
        Curves = [.. curves ?? []];
        // Sorted for the earliest-first order promised by Events, with events at the same time
        // left in their given order. Times are not compared with the length here; Parse does that
        // for files.
        Events = [.. (events ?? []).OrderBy(e => e.Time)];
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public ClipCurve[] Curves { get; }

    /// <summary>By time, earliest first.</summary>
    public ClipEvent[] Events { get; }

    /// <summary>
    /// Stays empty for a clip built in code; Read fills it in after parsing.
    /// </summary>
    public string ResourcePath { get; internal set; } = "";

    public override string ToString() => $"{Name} ({Length} s{(Loop ? ", loops" : "")})";

    public static void Register(ResourceStore store)
    {
        // Makes a repeated call on the same store do nothing.
        if (store.FindKind(Kind) is not null) return;
        store.RegisterKind(new ResourceKind(Kind, typeof(AnimationClip), [".json"], static (_, path, file) => Read(path, file)));
    }

    /// <summary>Reads a clip file; faults name the file and the field.</summary>
    public static AnimationClip Read(string path, string file)
    {
        // For path "Anim/walk" and a file ending in ".json" this gives "Resources/Anim/walk.json",
        // the name shown in faults. The clip's own name is the last part of the path, "walk".
        var display = "Resources/" + path + System.IO.Path.GetExtension(file);
        var json = ContentReader.Parse(file, display);
        var clip = Parse(json, System.IO.Path.GetFileName(path), display);
        clip.ResourcePath = path;
        return clip;
    }

    /// <summary>Builds a clip from its JSON form (see the content format notes).</summary>
    internal static AnimationClip Parse(JToken json, string name, string display)
    {
        if (json is not JObject top) throw ContentReader.Fail(display, null, null, "a clip file must be an object with \"length\"", json);
        // Null means not seen yet, which keeps a missing length apart from a valid length of 0.
        float? length = null;
        var loop = false;
        var curves = new List<ClipCurve>();
        var events = new List<ClipEvent>();
        foreach (var p in top.Properties())
        {
            switch (p.Name)
            {
                case "length": length = Number(p.Value, display, "length", min: 0); break;
                case "loop":
                    loop = p.Value.Type == JTokenType.Boolean ? (bool)p.Value : throw ContentReader.Fail(display, null, "loop", "expected true or false", p.Value);
                    break;
                case "curves":
                    if (p.Value is not JArray cs) throw ContentReader.Fail(display, null, "curves", "expected an array of curves", p.Value);
                    for (var i = 0; i < cs.Count; i++) curves.Add(ReadCurve(cs[i], display, $"curves[{i}]"));
                    break;
                case "events":
                    if (p.Value is not JArray es) throw ContentReader.Fail(display, null, "events", "expected an array of events", p.Value);
                    for (var i = 0; i < es.Count; i++) events.Add(ReadEvent(es[i], display, $"events[{i}]"));
                    break;
                default:
                    throw ContentReader.Fail(display, null, p.Name, $"unknown member \"{p.Name}\" (expected \"length\", \"loop\", \"curves\" or \"events\")", p);
            }
        }
        // Checked after the loop because members may come in any order; the event check below also
        // needs the final length.
        if (length is not { } len) throw ContentReader.Fail(display, null, "length", "a clip needs its length in seconds", top);
        // The list is still in file order here, so index i also finds the right token for the
        // fault; sorting happens later in the constructor. An event exactly at the end is
        // accepted.
        for (var i = 0; i < events.Count; i++)
            if (events[i].Time > len)
                throw ContentReader.Fail(display, null, $"events[{i}].time", $"{events[i].Time} is after the clip's end ({len})", top["events"]![i]);
        return new AnimationClip(name, len, loop, curves, events);
    }

    static ClipCurve ReadCurve(JToken t, string display, string field)
    {
        if (t is not JObject o) throw ContentReader.Fail(display, null, field, "expected an object with \"path\", \"property\" and \"keys\"", t);
        string? path = null;
        ClipProperty? property = null;
        JArray? keyList = null;
        // Kept with the key list because the keys are read after the loop, when the member's field
        // path is no longer at hand.
        string? keysField = null;
        foreach (var p in o.Properties())
        {
            var sub = $"{field}.{p.Name}";
            switch (p.Name)
            {
                case "path":
                    path = p.Value.Type == JTokenType.String ? (string)p.Value! : throw ContentReader.Fail(display, null, sub, "expected a path of node names", p.Value);
                    break;
                case "property":
                    property = p.Value.Type == JTokenType.String ? (string)p.Value! switch
                    {
                        "position" => ClipProperty.Position,
                        "rotation" => ClipProperty.Rotation,
                        "scale" => ClipProperty.Scale,
                        "size" => ClipProperty.Size,
                        "color" => ClipProperty.Color,
                        "alpha" => ClipProperty.Alpha,
                        var s => throw ContentReader.Fail(display, null, sub, $"'{s}' is not one of {PropertyNames}", p.Value),
                    } : throw ContentReader.Fail(display, null, sub, "expected one of " + PropertyNames, p.Value);
                    break;
                case "keys":
                    if (p.Value is not JArray ks || ks.Count == 0) throw ContentReader.Fail(display, null, sub, "expected an array of at least one key", p.Value);
                    keyList = ks;
                    keysField = sub;
                    break;
                default:
                    throw ContentReader.Fail(display, null, sub, $"unknown member \"{p.Name}\"", p);
            }
        }
        // Only a missing path is a fault; an empty one is valid and means the animated object
        // itself.
        if (path is null) throw ContentReader.Fail(display, null, field + ".path", "a curve needs the path of the node it moves", o);
        if (property is null) throw ContentReader.Fail(display, null, field + ".property", "a curve needs its property", o);
        if (keyList is null) throw ContentReader.Fail(display, null, field + ".keys", "a curve needs its keys", o);
        // Read once the property is known: it decides the form of a value.
        var keys = new List<ClipKey>();
        // Read in file order, so an index in a fault matches the file even when the times are
        // unsorted; ClipCurve sorts them afterwards.
        for (var i = 0; i < keyList.Count; i++) keys.Add(ReadKey(keyList[i], property.Value, display, $"{keysField}[{i}]"));
        return new ClipCurve(path, property.Value, keys);
    }

    /// <summary>
    /// Used only in fault messages; keep it in step with the names accepted by the switch in
    /// ReadCurve.
    /// </summary>
    const string PropertyNames = "\"position\", \"rotation\", \"scale\", \"size\", \"color\" or \"alpha\"";

    static ClipKey ReadKey(JToken t, ClipProperty property, string display, string field)
    {
        if (t is not JObject o) throw ContentReader.Fail(display, null, field, "expected {\"time\": seconds, \"value\": ...}", t);
        float? time = null;
        Vector4? value = null;
        foreach (var p in o.Properties())
        {
            var sub = $"{field}.{p.Name}";
            switch (p.Name)
            {
                case "time": time = Number(p.Value, display, sub, min: 0); break;
                case "value": value = ReadValue(p.Value, property, display, sub); break;
                default: throw ContentReader.Fail(display, null, sub, $"unknown member \"{p.Name}\"", p);
            }
        }
        if (time is null) throw ContentReader.Fail(display, null, field + ".time", "a key needs its time", o);
        if (value is null) throw ContentReader.Fail(display, null, field + ".value", "a key needs its value", o);
        return new ClipKey(time.Value, value.Value);
    }

    /// <summary>
    /// Packs each form into four floats and leaves unused parts at 0: a size [20, 10] becomes (20,
    /// 10, 0, 0), and an alpha sits in X alone.
    /// </summary>
    static Vector4 ReadValue(JToken v, ClipProperty property, string display, string field)
    {
        // The count must match exactly and each item must be a JSON number, so the casts that
        // follow never meet a missing item or a text such as "1".
        static bool Numbers(JToken v, int n) => v is JArray a && a.Count == n && a.All(x => x.Type is JTokenType.Integer or JTokenType.Float);
        switch (property)
        {
            case ClipProperty.Size:
                if (!Numbers(v, 2)) throw ContentReader.Fail(display, null, field, "expected two numbers [width, height]", v);
                return new Vector4((float)v[0]!, (float)v[1]!, 0, 0);
            case ClipProperty.Alpha:
                if (v.Type is not (JTokenType.Integer or JTokenType.Float)) throw ContentReader.Fail(display, null, field, "expected a number from 0 to 1", v);
                return new Vector4((float)v, 0, 0, 0);
            case ClipProperty.Color:
                if (Numbers(v, 4)) return new Vector4((float)v[0]!, (float)v[1]!, (float)v[2]!, (float)v[3]!);
                if (v.Type == JTokenType.String && Color.TryParse((string)v!, out var c)) return new Vector4(c.R, c.G, c.B, c.A);
                throw ContentReader.Fail(display, null, field, "expected \"#RRGGBB\", \"#RRGGBBAA\" or four numbers [r, g, b, a]", v);
            // Position, rotation and scale share this form; a new property lands here too unless
            // it gets its own case.
            default:
                if (!Numbers(v, 3)) throw ContentReader.Fail(display, null, field, "expected three numbers [x, y, z]", v);
                return new Vector4((float)v[0]!, (float)v[1]!, (float)v[2]!, 0);
        }
    }

    static ClipEvent ReadEvent(JToken t, string display, string field)
    {
        if (t is not JObject o) throw ContentReader.Fail(display, null, field, "expected {\"time\", \"function\", \"text\"}", t);
        float? time = null;
        string? function = null;
        // The text is optional and stays empty when left out, unlike the time and the function,
        // which are required.
        var text = "";
        foreach (var p in o.Properties())
        {
            var sub = $"{field}.{p.Name}";
            switch (p.Name)
            {
                case "time": time = Number(p.Value, display, sub, min: 0); break;
                case "function":
                    function = p.Value.Type == JTokenType.String && ((string)p.Value!).Length > 0 ? (string)p.Value! : throw ContentReader.Fail(display, null, sub, "expected the name of the method to call", p.Value);
                    break;
                case "text":
                    text = p.Value.Type == JTokenType.String ? (string)p.Value! : throw ContentReader.Fail(display, null, sub, "expected a text", p.Value);
                    break;
                default: throw ContentReader.Fail(display, null, sub, $"unknown member \"{p.Name}\"", p);
            }
        }
        if (time is null) throw ContentReader.Fail(display, null, field + ".time", "an event needs its time", o);
        if (function is null) throw ContentReader.Fail(display, null, field + ".function", "an event needs the method it calls", o);
        return new ClipEvent(time.Value, function, text);
    }

    static float Number(JToken v, string display, string field, float min)
    {
        if (v.Type is not (JTokenType.Integer or JTokenType.Float)) throw ContentReader.Fail(display, null, field, "expected a number", v);
        var f = (float)v;
        // Checked after the cast because a number too large for a float, such as 1e40, becomes
        // infinite there. NaN would pass the comparison with min, so the finite test is needed as
        // well; min itself is accepted.
        if (!float.IsFinite(f) || f < min) throw ContentReader.Fail(display, null, field, $"expected a number of {min} or more, not {v}", v);
        return f;
    }
}
