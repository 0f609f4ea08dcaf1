using Engine.UI;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;

namespace Quenlit;

/// <summary>
/// Small operations on scene objects (placement, facing, hierarchy walks, layers), points in the
/// ground plane (x-z, y is the height), two curved paths, and number/text conversions under one
/// fixed culture (en-US), whatever the device's own region.
/// </summary>
public static partial class OrvelExtension
{
    static readonly CultureInfo _culture = CultureInfo.GetCultureInfo("en-US");

    // ---- transform components ----

    public static void SetX(this Transform trans, float x) => trans.Position = trans.Position with { X = x };
    public static void SetY(this Transform trans, float y) => trans.Position = trans.Position with { Y = y };
    public static void SetZ(this Transform trans, float z) => trans.Position = trans.Position with { Z = z };
    public static void SetLocalX(this Transform trans, float x) => trans.LocalPosition = trans.LocalPosition with { X = x };
    public static void SetLocalY(this Transform trans, float y) => trans.LocalPosition = trans.LocalPosition with { Y = y };
    public static void SetLocalZ(this Transform trans, float z) => trans.LocalPosition = trans.LocalPosition with { Z = z };

    public static void Reset(this SceneObject go) => go.Transform.ResetTransformView();

    public static void ResetTransformView(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>An empty child of <paramref name="go"/> at its origin.</summary>
    public static SceneObject CreateGameObject(this SceneObject go, string name)
    {
        var child = go.Scene is { } scene ? new SceneObject(name, scene) : SceneObject.CreateDormant(name);
        child.SetParent(go, false);
        child.Reset();
        return child;
    }

    public static void DeleteAllChildren(this Transform t)
    {
        var children = t.Owner.Children;
        for (var i = children.Count - 1; i >= 0; i--) children[i].Destroy();
    }

    public static void SetAllLayer(this SceneObject go, int layer) => go.IterateGameObject(o => o.Layer = layer);

    // ---- facing and movement ----

    /// <summary>Faces the target turning about the vertical only.</summary>
    public static void LookAtXZ(this Transform trans, Vector3 target) =>
        trans.LookAt(new Vector3(target.X, trans.Position.Y, target.Z));

    public static void LookAtXZLerp(this Transform trans, Vector3 target, float lerp)
    {
        var from = trans.Rotation;
        trans.LookAtXZ(target);
        trans.Rotation = Quaternion.Lerp(from, trans.Rotation, Math.Clamp(lerp, 0f, 1f));
    }

    public static void LookAtLerp(this Transform trans, Vector3 target, float lerp)
    {
        var from = trans.Rotation;
        trans.LookAt(target);
        trans.Rotation = Quaternion.Lerp(from, trans.Rotation, Math.Clamp(lerp, 0f, 1f));
    }

    /// <summary>
    /// Steps towards <paramref name="p"/> by speed x this frame's game time; it does not stop at
    /// the point (a long step passes it and the next one comes back).
    /// </summary>
    public static void MoveToPerFrame(this Transform t, Vector3 p, float speed)
    {
        var d = p - t.Position;
        var len = d.Length();
        if (len <= 0.00001f) return;
        t.Position += d / len * speed * Clock.DeltaTime;
    }

    // ---- hierarchy ----

    /// <summary>The object and everything below it, breadth first; children are read when their parent is taken.</summary>
    public static void IterateGameObject(this SceneObject go, Action<SceneObject>? handle = null)
    {
        var queue = new Queue<SceneObject>();
        queue.Enqueue(go);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            foreach (var child in o.Children) queue.Enqueue(child);
            handle?.Invoke(o);
        }
    }

    /// <summary>The same walk, giving each object's path below <paramref name="go"/> and logging each child queued.</summary>
    public static void IterateGameObject(this SceneObject go, Action<SceneObject, string> handle)
    {
        var queue = new Queue<SceneObject>();
        queue.Enqueue(go);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            foreach (var child in o.Children)
            {
                Log.Info(child.Name);
                queue.Enqueue(child);
            }
            handle(o, GetPath(go, o));
        }
    }

    /// <summary>The path of <paramref name="start"/> below <paramref name="root"/>, without the root's name; empty for the root.</summary>
    public static string GetPath(SceneObject root, SceneObject start)
    {
        if (start == root) return "";
        var path = start.Name;
        var current = start;
        while (current != root && current.Parent is { } parent)
        {
            current = parent;
            if (current == root) break;
            Log.Info(current.Name + "==" + root.Name);
            path = current.Name + "/" + path;
        }
        return path;
    }

    /// <summary>The names from the topmost ancestor down to the object, joined by "/".</summary>
    public static string GetPathToRoot(this Transform? tra)
    {
        if (tra is null)
        {
            Log.Info("对象为空");
            return "";
        }
        return tra.Owner.Path;
    }

    // ---- ground plane and vectors ----

    public static float DistanceXZ(this Vector3 pos, Vector3 target)
    {
        float dx = pos.X - target.X, dz = pos.Z - target.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float DistanceXY(this Vector3 pos, Vector3 target)
    {
        float dx = pos.X - target.X, dy = pos.Y - target.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static Vector3 SimplePlus(this Vector3 v1, Vector3 v) => v1 * v;

    public static bool IsLegal(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool FloatsEqual(float f1, float f2) => MathF.Abs(f1 - f2) < 0.0001f;

    public static Vector2 IgnoreY(this Vector3 p) => new(p.X, p.Z);

    /// <summary>The foot of the perpendicular from p to the line p1-p2 in the ground plane, keeping p's height.</summary>
    public static Vector3 GetVerticalPointOfLine(Vector3 p, Vector3 p1, Vector3 p2)
    {
        var dx = p2.X - p1.X;
        if (dx == 0 || float.IsNaN(dx)) dx = 0.01f;
        var k = Math.Clamp((p2.Z - p1.Z) / dx, -float.MaxValue, float.MaxValue);
        if (k == 0) return new Vector3(p.X, p.Y, p1.Z);
        var x = (p.Z - p1.Z + k * p1.X + p.X / k) / (k + 1 / k);
        var z = p.Z - (x - p.X) / k;
        return new Vector3(x, p.Y, z);
    }

    /// <summary>Mean x and z, the first point's height; the origin for no points.</summary>
    public static Vector3 GetCenter(IReadOnlyList<Vector3> vets)
    {
        if (vets.Count == 0) return Vector3.Zero;
        float x = 0, z = 0;
        foreach (var v in vets) { x += v.X; z += v.Z; }
        return new Vector3(x / vets.Count, vets[0].Y, z / vets.Count);
    }

    /// <summary>The rotation's z Euler angle in 0..360.</summary>
    public static float GetZRotAngle(Quaternion rot)
    {
        var z = Transform.ToEuler(rot).Z;
        while (z > 360f) z -= 360f;
        while (z < 0f) z += 360f;
        return z;
    }

    public static float TriangleArea(float v0X, float v0Y, float v1X, float v1Y, float v2X, float v2Y) =>
        MathF.Abs(v0X * v1Y + v1X * v2Y + v2X * v0Y - v0Y * v1X - v1Y * v2X - v0X * v2Y) * 0.5f;

    /// <summary>Inside the triangle in the ground plane, edges included, within 0.01 square units.</summary>
    public static bool IsInTriangle(Vector3 point, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var a = TriangleArea(v0.X, v0.Z, v1.X, v1.Z, v2.X, v2.Z);
        var s = TriangleArea(point.X, point.Z, v0.X, v0.Z, v1.X, v1.Z)
              + TriangleArea(point.X, point.Z, v1.X, v1.Z, v2.X, v2.Z)
              + TriangleArea(point.X, point.Z, v0.X, v0.Z, v2.X, v2.Z);
        return MathF.Abs(a - s) <= 0.01f;
    }

    /// <summary>The even-odd crossing test in the ground plane; false for no points.</summary>
    public static bool IsInArea(Vector3 p, IReadOnlyList<Vector3> pos)
    {
        if (pos.Count == 0) return false;
        var inside = false;
        var prev = pos[^1];
        foreach (var cur in pos)
        {
            if ((cur.Z > p.Z) != (prev.Z > p.Z) && p.X - cur.X < (p.Z - cur.Z) * (prev.X - cur.X) / (prev.Z - cur.Z))
                inside = !inside;
            prev = cur;
        }
        return inside;
    }

    // ---- lists and texts ----

    public static void SwitchAt<T>(this IList<T> list, int i1, int i2) => (list[i1], list[i2]) = (list[i2], list[i1]);

    public static string SubStringFromStartToEnd(this string txt, int startIndex, int endIndex) =>
        txt.Substring(startIndex, endIndex - startIndex);

    // ---- curved paths ----

    /// <summary>11 points of an arc from start to end whose height grows with the distance.</summary>
    public static Vector3[] GetRadarPath(Vector3 start, Vector3 end)
    {
        var mid = (start + end) * 0.5f;
        mid.Y += 0.85f * Vector3.Distance(start, end);
        return Sample(new Bezier(start, end, mid, 1f));
    }

    /// <summary>11 points of a curve bent by a random offset of up to distance x rate; 0 gives a straight line.</summary>
    public static Vector3[] GetRandomBezierPath(Vector3 start, Vector3 end, float randomRate)
    {
        var mid = (start + end) * 0.5f + RandomUtils.InsideUnitSphere() * Vector3.Distance(start, end) * randomRate;
        return Sample(new Bezier(start, end, mid, 1f));
    }

    /// <summary>Eleven points of the curve at times 0, 0.1, ... 1 of a one-second curve, ending exactly on its ends.</summary>
    internal static Vector3[] Sample(Bezier b)
    {
        var points = new Vector3[11];
        for (var i = 0; i <= 10; i++) points[i] = b.GetPointAt(i / 10f);
        points[0] = b.m_start;
        points[10] = b.m_end;
        return points;
    }

    // ---- number and text conversions (en-US) ----

    // Digits with "," only between groups of three, so "1,000.5" reads but "1,5" is refused.
    static readonly Regex _realText = new(@"^\s*[+-]?(?=[.]?\d)(\d{1,3}(,\d{3})+|\d*)(\.\d*)?([eE][+-]?\d+)?\s*$", RegexOptions.CultureInvariant);
    static readonly Regex _wholeText = new(@"^\s*[+-]?\d+\s*$", RegexOptions.CultureInvariant);

    static void ConvertError(string? txt, string why) => Log.Error(txt + " Convert Error:" + why);

    static bool ReadReal(string? txt, out double value)
    {
        value = 0;
        if (txt is null || !_realText.IsMatch(txt)) return false;
        return double.TryParse(txt.Replace(",", ""), NumberStyles.Float, _culture, out value) && double.IsFinite(value);
    }

    /// <summary>0 on failure (logged), like the other parses; a missing text is 0 without a log.</summary>
    public static float ParseToFloat(string? txt)
    {
        if (txt is null) return 0f;
        if (ReadReal(txt, out var v) && float.IsFinite((float)v)) return (float)v;
        ConvertError(txt, "not a number in en-US form");
        return 0f;
    }

    public static double ParseToDouble(string? txt)
    {
        if (txt is null) return 0;
        if (ReadReal(txt, out var v)) return v;
        ConvertError(txt, "not a number in en-US form");
        return 0;
    }

    public static int ParseToInt(string? txt)
    {
        if (txt is null) return 0;
        if (_wholeText.IsMatch(txt) && int.TryParse(txt, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, _culture, out var v)) return v;
        ConvertError(txt, "not a whole number in range");
        return 0;
    }

    public static long ParseToLong(string? txt)
    {
        if (txt is null) return 0;
        if (_wholeText.IsMatch(txt) && long.TryParse(txt, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, _culture, out var v)) return v;
        ConvertError(txt, "not a whole number in range");
        return 0;
    }

    public static BigInteger ParseToBigInteger(string? txt)
    {
        if (txt is not null && _wholeText.IsMatch(txt)
            && BigInteger.TryParse(txt, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, _culture, out var v))
            return v;
        ConvertError(txt, txt is null ? "no text" : "not a whole number");
        return BigInteger.Zero;
    }

    public static string ParseToString(float num) => num.ToString(_culture);
    public static string ParseToString(double num) => num.ToString(_culture);
    public static string ParseToString(int num) => num.ToString(_culture);
    public static string ParseToString(long num) => num.ToString(_culture);
    public static string ParseToString(BigInteger num) => num.ToString(_culture);

    // ---- dictionaries and sequences ----

    public static void AddRangeOverride<TKey, TValue>(this IDictionary<TKey, TValue> dic, IDictionary<TKey, TValue> dicToAdd) =>
        dicToAdd.ForEach(pair => dic[pair.Key] = pair.Value);

    public static void AddRangeNewOnly<TKey, TValue>(this IDictionary<TKey, TValue> dic, IDictionary<TKey, TValue> dicToAdd) =>
        dicToAdd.ForEach(pair => dic.TryAdd(pair.Key, pair.Value));

    /// <summary>Adds the new keys; each key already there is logged and handed to the callback, the old value kept.</summary>
    public static void AddRange<TKey, TValue>(this IDictionary<TKey, TValue> dic, IDictionary<TKey, TValue> dicToAdd,
        Action<TKey, TValue>? DuplicatedKeyToAdd = null) =>
        dicToAdd.ForEach(pair =>
        {
            if (dic.TryAdd(pair.Key, pair.Value)) return;
            Log.Error("duplicated key:" + pair.Key);
            DuplicatedKeyToAdd?.Invoke(pair.Key, pair.Value);
        });

    /// <summary>True when any one of the keys is in the dictionary.</summary>
    public static bool ContainsKeys<TKey, TValue>(this IDictionary<TKey, TValue> dic, IEnumerable<TKey> keys)
    {
        var found = false;
        keys.ForEachOrBreak(k => found = dic.ContainsKey(k));
        return found;
    }

    /// <summary>Visits in order and stops after the first call that returns true.</summary>
    public static void ForEachOrBreak<T>(this IEnumerable<T> source, Func<T, bool> func)
    {
        using var e = source.GetEnumerator();
        while (e.MoveNext())
            if (func(e.Current)) return;
    }

    // ---- behaviour look-ups ----

    public static T GetMissingComponent<T>(this SceneObject g) where T : Behaviour, new() =>
        g.GetBehaviour<T>() ?? g.AddBehaviour<T>();

    /// <summary>The first T on the object itself or up its parents; null when none.</summary>
    public static T? GetComFromParent<T>(this SceneObject go) where T : class
    {
        for (var o = go; o is not null; o = o.Parent)
            if (o.GetBehaviour<T>() is { } found) return found;
        return null;
    }

    /// <summary>The first T above the transform's own object; null when none.</summary>
    public static T? GetParentComponent<T>(this Transform t) where T : class =>
        t.Owner.Parent is { } parent ? parent.GetComFromParent<T>() : null;
}

public static partial class OrvelExtension
{
    /// <summary>Keeps the image's width and sets its height to show its sprite undistorted.</summary>
    public static void AutoAdjustWeight(this UIImage image)
    {
        if (image.Sprite is not { Width: > 0 } s) return;
        var rect = image.Owner.GetBehaviour<UIRect>();
        if (rect is null) return;
        rect.SetSize(1, rect.Size.X * s.Height / s.Width);
    }

    /// <summary>Keeps the image's height and sets its width to show its sprite undistorted.</summary>
    public static void AutoAdjustHeight(this UIImage image)
    {
        if (image.Sprite is not { Height: > 0 } s) return;
        var rect = image.Owner.GetBehaviour<UIRect>();
        if (rect is null) return;
        rect.SetSize(0, rect.Size.Y * s.Width / s.Height);
    }
}
