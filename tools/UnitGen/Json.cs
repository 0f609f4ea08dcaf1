/*
 * Builds Newtonsoft tokens from plain values and prints them in a layout of its own. O, A and
 * Token call one another until nested values are tokens, and Write then lays the tree out,
 * breaking only what is too wide. Floats are rounded as they enter, which keeps the text steady
 * for the generator's comparison with the files on disk. Palette searches this text for quoted
 * material paths, so a change in quoting would affect it too.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json.Linq;

namespace UnitGen;

/// <summary>Builds the content's JSON and writes it compactly: a value that fits on a line stays on one.</summary>
public static class Json
{
    const int LineWidth = 120;

    /// <summary>
    /// Members keep the order given; a repeated key replaces the earlier value.
    /// </summary>
    public static JObject O(params (string Key, object? Value)[] members)
    {
        var o = new JObject();
        foreach (var (k, v) in members) o[k] = Token(v);
        return o;
    }

    public static JArray A(IEnumerable<object?> items) => new(items.Select(Token));

    /// <summary>
    /// The token arm must precede the list arm, because tokens are enumerable themselves. Sequences
    /// of value types, such as an int array, do not match the list arm and throw; callers pass
    /// sequences of object.
    /// </summary>
    public static JToken Token(object? v) => v switch
    {
        null => JValue.CreateNull(),
        JToken t => t,
        Vector3 p => new JArray(Num(p.X), Num(p.Y), Num(p.Z)),
        Vector2 p => new JArray(Num(p.X), Num(p.Y)),
        float f => Num(f),
        double d => Num((float)d),
        string s => new JValue(s),
        bool b => new JValue(b),
        int i => new JValue(i),
        IEnumerable<object?> list => A(list),
        _ => throw new ArgumentException($"no JSON form for {v.GetType().Name}"),
    };

    // Three decimals are finer than anything a look needs and keep the files free of float noise.
    static JValue Num(float f)
    {
        // Widening 0.1f to double gives about 0.1000000015; rounding brings it back to 0.1.
        var r = Math.Round((double)f, 3);
        if (r == 0) r = 0;
        // Whole numbers under a billion become integers, so 2f is written as 2.
        return r == Math.Floor(r) && Math.Abs(r) < 1e9 ? new JValue((long)r) : new JValue(r);
    }

    public static JObject Ref(string path) => O(("ref", path));
    public static JObject Ref(string path, string component) => O(("ref", path), ("component", component));
    public static JObject Resource(string path, string kind) => O(("resource", path), ("kind", kind));

    public static string Write(JToken token)
    {
        var sb = new StringBuilder();
        Write(sb, token, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    static void Write(StringBuilder sb, JToken t, int indent)
    {
        var flat = Flat(t);
        // At indent 2, four columns are taken, so up to 116 characters stay on one line. The
        // property name and comma are not counted. Plain values are never broken, however long.
        if (flat.Length + indent * 2 <= LineWidth || t is not (JObject or JArray))
        {
            sb.Append(flat);
            return;
        }
        var pad = new string(' ', (indent + 1) * 2);
        if (t is JObject o)
        {
            sb.Append("{\n");
            var first = true;
            foreach (var p in o.Properties())
            {
                if (!first) sb.Append(",\n");
                first = false;
                sb.Append(pad).Append(Quote(p.Name)).Append(": ");
                Write(sb, p.Value, indent + 1);
            }
            sb.Append('\n').Append(' ', indent * 2).Append('}');
            return;
        }
        var a = (JArray)t;
        sb.Append("[\n");
        for (var i = 0; i < a.Count; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append(pad);
            Write(sb, a[i], indent + 1);
        }
        sb.Append('\n').Append(' ', indent * 2).Append(']');
    }

    /// <summary>
    /// The typed value arms must come before the general one, which would print booleans as "True"
    /// and strings without quotes.
    /// </summary>
    static string Flat(JToken t) => t switch
    {
        JObject o => o.Count == 0 ? "{}" : "{ " + string.Join(", ", o.Properties().Select(p => Quote(p.Name) + ": " + Flat(p.Value))) + " }",
        JArray a => "[" + string.Join(", ", a.Select(Flat)) + "]",
        JValue { Type: JTokenType.String } v => Quote((string)v!),
        JValue { Type: JTokenType.Null } => "null",
        JValue { Type: JTokenType.Boolean } v => (bool)v ? "true" : "false",
        JValue { Type: JTokenType.Float } v => ((double)v).ToString("0.###", CultureInfo.InvariantCulture),
        JValue v => Convert.ToString(v.Value, CultureInfo.InvariantCulture)!,
        _ => t.ToString(),
    };

    static string Quote(string s) => Newtonsoft.Json.JsonConvert.ToString(s);
}
