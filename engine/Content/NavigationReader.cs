/*
 * Turns a scene file's "navigation" value into a SceneNavigation of walkable polygons. The work
 * goes down in steps, from the list of areas to a polygon, its outline and holes, and then single
 * points. Each step extends the field name it was given, so a fault deep inside reads like
 * "navigation.areas[2].holes[0][1]". The first fault ends the read with a ContentException.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Reads a scene file's "navigation": { "areas": [polygon, ...] }. A polygon is a list of points,
/// or { "points": [...], "area": 0..31, "holes": [[...], ...] }; a point is [x, z] on the ground
/// (y 0) or [x, y, z].
/// </summary>
internal static class NavigationReader
{
    /// <summary>
    /// A JSON null gives null, as if the scene had no navigation, while an empty object gives a
    /// SceneNavigation with no polygons.
    /// </summary>
    public static SceneNavigation? Read(JToken token, string file)
    {
        if (token.Type == JTokenType.Null) return null;
        if (token is not JObject nav) throw Fail(file, "navigation", "expected an object with \"areas\"", token);
        var polygons = new List<NavigationPolygon>();
        foreach (var p in nav.Properties())
        {
            if (p.Name != "areas") throw Fail(file, "navigation." + p.Name, $"unknown member \"{p.Name}\" (expected \"areas\")", p);
            if (p.Value is not JArray areas) throw Fail(file, "navigation.areas", "expected a list of walkable polygons", p.Value);
            for (var i = 0; i < areas.Count; i++) polygons.Add(ReadPolygon(areas[i], file, $"navigation.areas[{i}]"));
        }
        return new SceneNavigation(polygons.ToArray());
    }

    static NavigationPolygon ReadPolygon(JToken token, string file, string field)
    {
        // The short form is only an outline, with no area or holes of its own.
        if (token is JArray) return new NavigationPolygon(ReadOutline(token, file, field));
        if (token is not JObject polygon) throw Fail(file, field, "expected a list of points or an object with \"points\"", token);
        // Stays null until "points" is met. Members may come in any order, so whether it is
        // missing can only be judged after the loop.
        Vector3[]? outline = null;
        var area = 0;
        var holes = new List<IReadOnlyList<Vector3>>();
        foreach (var p in polygon.Properties())
        {
            var at = field + "." + p.Name;
            switch (p.Name)
            {
                case "points":
                    outline = ReadOutline(p.Value, file, at);
                    break;
                case "area":
                    // The type is tested before the casts, and the range is compared as a long, so
                    // 5000000000 gets this message instead of failing in the cast to int below.
                    if (p.Value.Type != JTokenType.Integer || (long)p.Value < 0 || (long)p.Value >= Layers.Count)
                        throw Fail(file, at, $"expected a whole number from 0 to {Layers.Count - 1}", p.Value);
                    area = (int)p.Value;
                    break;
                case "holes":
                    if (p.Value is not JArray list) throw Fail(file, at, "expected a list of holes, each a list of points", p.Value);
                    for (var i = 0; i < list.Count; i++) holes.Add(ReadOutline(list[i], file, $"{at}[{i}]"));
                    break;
                default:
                    throw Fail(file, at, $"unknown member \"{p.Name}\" (expected \"points\", \"area\" or \"holes\")", p);
            }
        }
        if (outline is null) throw Fail(file, field + ".points", "a walkable polygon needs its points", token);
        return new NavigationPolygon(outline, area, holes.ToArray());
    }

    static Vector3[] ReadOutline(JToken token, string file, string field)
    {
        if (token is not JArray points) throw Fail(file, field, "expected a list of points", token);
        // Holes come through here too, so the minimum of three points holds for them as well as
        // for outlines.
        if (points.Count < 3) throw Fail(file, field, $"a polygon needs at least 3 points, not {points.Count}", token);
        var outline = new Vector3[points.Count];
        for (var i = 0; i < points.Count; i++) outline[i] = ReadPoint(points[i], file, $"{field}[{i}]");
        return outline;
    }

    static Vector3 ReadPoint(JToken token, string file, string field)
    {
        if (token is not JArray { Count: 2 or 3 } xyz) throw Fail(file, field, "expected a point [x, z] or [x, y, z]", token);
        var v = new float[xyz.Count];
        for (var i = 0; i < v.Length; i++)
        {
            // A number too large for a float turns infinite in the cast and is refused here,
            // before it can reach the polygon.
            if (xyz[i].Type is not (JTokenType.Integer or JTokenType.Float) || !float.IsFinite((float)xyz[i]))
                throw Fail(file, field, "expected a point of finite numbers", xyz[i]);
            v[i] = (float)xyz[i];
        }
        // With two numbers the second is z, not y: [3, 7] becomes (3, 0, 7), while [3, 1, 7]
        // becomes (3, 1, 7).
        return v.Length == 2 ? new Vector3(v[0], 0, v[1]) : new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Navigation belongs to the scene rather than to a node, so the node path is null and the
    /// message names only the file and field.
    /// </summary>
    static ContentException Fail(string file, string field, string problem, JToken at) => ContentReader.Fail(file, null, field, problem, at);
}
