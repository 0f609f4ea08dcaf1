/*
 * Extends collections, arrays, strings, vectors, scene nodes and particle emitters with small
 * helpers, all gathered in one partial static class that keeps no static fields in these blocks.
 * The array, list and vector helpers mostly build new values, while MoveToEnd, the axis setters,
 * ResetDynamics and the emitter setters change the object they are given. Shared work sits in
 * private helpers: the Concat methods check dimensions and then copy through CopyBlock, and SetX,
 * SetY and SetZ go through SetAxis and With. The Invoke overload with an allowed set checks the
 * name and then hands over to the plain reflection overload. The parabola, polygon and segment
 * formulas only forward to Math2d. Draw is the one helper that leaves an object in the scene, and
 * the nested OneFrame behaviour destroys it a frame later.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;
using Quenlit;

/// <summary>The vector of a scene node that an axis setter changes.</summary>
public enum VectorType
{
    LocalPos = 0,
    Pos = 1,
    LocalAngle = 2,
    Angle = 3,
    LocalScale = 4,
}

/// <summary>Helpers over collections, texts, vectors, scene nodes and a few formulas.</summary>
public static partial class Extend
{
    // ---- collections ----

    public static T[] Take<T>(this IList<T> value, int start, int length)
    {
        // The end is checked before the start, so a range that runs past the list fails here even
        // when start is negative too. With 5 elements, start 3 and length 2 just fits; length 3
        // throws.
        if (value.Count < start + length) throw new InvalidOperationException("[IList]超出索引范围");
        if (start < 0) throw new ArgumentOutOfRangeException(nameof(start));
        var result = new T[length];
        for (var i = 0; i < length; i++) result[i] = value[start + i];
        return result;
    }

    public static void ForEach<T>(this IEnumerable<T> value, Action<T> action)
    {
        // The sequence is walked live, not copied first, so an action that adds to or removes from
        // the List being walked makes the next MoveNext throw. The using disposes the enumerator
        // even when the action throws.
        using var e = value.GetEnumerator();
        while (e.MoveNext()) action(e.Current);
    }

    /// <summary>
    /// For a dictionary both ForEach overloads apply, and the compiler prefers this one because its
    /// parameter types are more specific. The behaviour is the same in either.
    /// </summary>
    public static void ForEach<K, V>(this IEnumerable<KeyValuePair<K, V>> value, Action<KeyValuePair<K, V>> action)
    {
        using var e = value.GetEnumerator();
        while (e.MoveNext()) action(e.Current);
    }

    /// <summary>Element i is the source's element i when it is a T, else the default.</summary>
    public static T?[] Convert<T>(this Array array)
    {
        // Length counts the cells of all dimensions and foreach visits them with the last index
        // moving fastest, so a 2 x 3 array becomes a flat array of 6.
        var result = new T?[array.Length];
        var i = 0;
        foreach (var item in array)
        {
            // The index advances whether or not the item matched, which keeps positions aligned:
            // converting { 1, "a", 2 } to int gives { 1, 0, 2 }. A null item matches no type and
            // leaves the default.
            if (item is T t) result[i] = t;
            i++;
        }
        return result;
    }

    /// <summary>
    /// An absent key gives the default of V, which is 0 or false for a value type and not null, so
    /// the caller can't tell a missing key from a stored default. Use TryGetValue where that
    /// matters.
    /// </summary>
    public static V? GetValue<K, V>(this IDictionary<K, V> dic, K key) where K : notnull =>
        dic.TryGetValue(key, out var v) ? v : default;

    /// <summary>Every element but the very object given (other equal objects stay).</summary>
    public static List<T> WithOut<T>(this IList<T> _sourList, T _exclude) where T : class
    {
        // The source list is left untouched. Every slot that holds the excluded reference is
        // dropped, so an object listed twice disappears twice, and excluding null drops the null
        // slots.
        var result = new List<T>(_sourList.Count);
        foreach (var item in _sourList)
            if (!ReferenceEquals(item, _exclude)) result.Add(item);
        return result;
    }

    /// <summary>
    /// Needs at least one element; on an empty list the index is -1 and the indexer throws.
    /// </summary>
    public static T End<T>(this IList<T> list) => list[list.Count - 1];

    /// <summary>Moves the first occurrence of the value to the end; an absent value is appended.</summary>
    public static void MoveToEnd<T>(this IList<T> list, T value)
    {
        // Equality here is the list's own IndexOf, not object identity as in WithOut. Later
        // duplicates stay where they are: moving A in [A, B, A] gives [B, A, A]. The list must be
        // able to change size, so an array passed as IList throws.
        var i = list.IndexOf(value);
        if (i >= 0) list.RemoveAt(i);
        list.Add(value);
    }

    /// <summary>
    /// Appends b's rows below a's: 2 x 3 with 4 x 3 gives 6 x 3, and b's row 0 lands at row 2. The
    /// second dimension must match, as both blocks fill whole rows of the result.
    /// </summary>
    public static T[,] Concat0<T>(this T[,] a, T[,] b)
    {
        if (a.GetLength(1) != b.GetLength(1)) throw new InvalidOperationException("两个数组第二维不一致");
        var result = new T[a.GetLength(0) + b.GetLength(0), a.GetLength(1)];
        CopyBlock(a, result, 0, 0);
        CopyBlock(b, result, a.GetLength(0), 0);
        return result;
    }

    /// <summary>
    /// Appends b's columns to the right of a's: 2 x 3 with 2 x 4 gives 2 x 7, and b's column 0
    /// lands at column 3.
    /// </summary>
    public static T[,] Concat1<T>(this T[,] a, T[,] b)
    {
        if (a.GetLength(0) != b.GetLength(0)) throw new InvalidOperationException("两个数组第一维不一致");
        var result = new T[a.GetLength(0), a.GetLength(1) + b.GetLength(1)];
        CopyBlock(a, result, 0, 0);
        CopyBlock(b, result, 0, a.GetLength(1));
        return result;
    }

    public static T[,] GetPart<T>(this T[,] array, int base_0, int base_1, int length_0, int length_1)
    {
        // A part that ends exactly at the edge is accepted: base 2 with length 3 fits a dimension
        // of 5, while length 4 throws.
        if (base_0 + length_0 > array.GetLength(0) || base_1 + length_1 > array.GetLength(1))
            throw new InvalidOperationException("索引超出范围");
        var result = new T[length_0, length_1];
        for (var i = 0; i < length_0; i++)
            for (var j = 0; j < length_1; j++)
                result[i, j] = array[base_0 + i, base_1 + j];
        return result;
    }

    /// <summary>
    /// Joins along the first dimension; the other two must agree. 2 x 3 x 4 with 5 x 3 x 4 gives 7
    /// x 3 x 4.
    /// </summary>
    public static T[,,] Concat0<T>(this T[,,] a, T[,,] b)
    {
        if (a.GetLength(1) != b.GetLength(1) || a.GetLength(2) != b.GetLength(2))
            throw new InvalidOperationException("两个数组二三维的长度要相等");
        var result = new T[a.GetLength(0) + b.GetLength(0), a.GetLength(1), a.GetLength(2)];
        CopyBlock(a, result, 0, 0, 0);
        CopyBlock(b, result, a.GetLength(0), 0, 0);
        return result;
    }

    public static T[,,] Concat1<T>(this T[,,] a, T[,,] b)
    {
        if (a.GetLength(0) != b.GetLength(0) || a.GetLength(2) != b.GetLength(2))
            throw new InvalidOperationException("两个数组一三维的长度要相等");
        var result = new T[a.GetLength(0), a.GetLength(1) + b.GetLength(1), a.GetLength(2)];
        CopyBlock(a, result, 0, 0, 0);
        CopyBlock(b, result, 0, a.GetLength(1), 0);
        return result;
    }

    /// <summary>
    /// Joins along the innermost dimension, so each [i, j] row of the result holds a's values
    /// followed by b's.
    /// </summary>
    public static T[,,] Concat2<T>(this T[,,] a, T[,,] b)
    {
        if (a.GetLength(0) != b.GetLength(0) || a.GetLength(1) != b.GetLength(1))
            throw new InvalidOperationException("两个数组一二维的长度要相等");
        var result = new T[a.GetLength(0), a.GetLength(1), a.GetLength(2) + b.GetLength(2)];
        CopyBlock(a, result, 0, 0, 0);
        CopyBlock(b, result, 0, 0, a.GetLength(2));
        return result;
    }

    public static T[,,] GetPart<T>(this T[,,] array, int base_0, int base_1, int base_2, int length_0, int length_1, int length_2)
    {
        if (base_0 + length_0 > array.GetLength(0) || base_1 + length_1 > array.GetLength(1) || base_2 + length_2 > array.GetLength(2))
            throw new InvalidOperationException("索引超出范围");
        var result = new T[length_0, length_1, length_2];
        for (var i = 0; i < length_0; i++)
            for (var j = 0; j < length_1; j++)
                for (var k = 0; k < length_2; k++)
                    result[i, j, k] = array[base_0 + i, base_1 + j, base_2 + k];
        return result;
    }

    /// <summary>
    /// Writes all of from into to with its [0, 0] cell at [at0, at1]. The caller sizes the target;
    /// a block that doesn't fit throws partway, after some cells have been written.
    /// </summary>
    static void CopyBlock<T>(T[,] from, T[,] to, int at0, int at1)
    {
        for (var i = 0; i < from.GetLength(0); i++)
            for (var j = 0; j < from.GetLength(1); j++)
                to[at0 + i, at1 + j] = from[i, j];
    }

    static void CopyBlock<T>(T[,,] from, T[,,] to, int at0, int at1, int at2)
    {
        for (var i = 0; i < from.GetLength(0); i++)
            for (var j = 0; j < from.GetLength(1); j++)
                for (var k = 0; k < from.GetLength(2); k++)
                    to[at0 + i, at1 + j, at2 + k] = from[i, j, k];
    }

    // ---- texts ----

    public static string InitialToUpper(this string str) =>
        char.ToUpper(str[0], CultureInfo.CurrentCulture) + str[1..];

    /// <summary>A blank before every ASCII capital after the first character: "HelloWorld" gives "Hello World".</summary>
    public static string AddSpace(this string str, bool upper)
    {
        var chars = str.ToCharArray();
        // In ASCII a small letter lies 32 above its capital, so 'a' (97) becomes 'A' (65); other
        // first characters stay as they are. With upper set the text must not be empty, since its
        // first character is read.
        if (upper && chars[0] is >= 'a' and <= 'z') chars[0] = (char)(chars[0] - 32);
        // At most one blank is added per character, so twice the length is enough room without
        // growing.
        var sb = new System.Text.StringBuilder(chars.Length * 2);
        for (var i = 0; i < chars.Length; i++)
        {
            // Index 0 is skipped so that the result never gains a leading blank. Runs of capitals
            // are split letter by letter: "MyURL" gives "My U R L".
            if (i > 0 && chars[i] is >= 'A' and <= 'Z') sb.Append(' ');
            sb.Append(chars[i]);
        }
        return sb.ToString();
    }

    // ---- reflection ----

    /// <summary>
    /// Calls the non-public instance method of that name on the object's own class. The name must
    /// come from code: a name that comes from content or input goes through
    /// <see cref="Invoke(object, string, IReadOnlySet{string}, object[])"/>.
    /// </summary>
    public static void Invoke(this object obj, string methodName, params object?[]? objs)
    {
        // DeclaredOnly leaves out inherited methods, and public ones are not matched either. The
        // lookup goes by name alone, so a name with several non-public overloads in the class
        // throws AmbiguousMatchException.
        var method = obj.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            ?? throw new MissingMethodException(obj.GetType().FullName, methodName);
        // The method's return value is dropped, and an exception thrown inside it arrives wrapped
        // in TargetInvocationException.
        method.Invoke(obj, objs);
    }

    /// <summary>
    /// <see cref="Invoke(object, string, object[])"/> for a name from outside the code: only a name
    /// in <paramref name="allowed"/> is called; any other is refused, logged, and nothing runs.
    /// </summary>
    public static bool Invoke(this object obj, string methodName, IReadOnlySet<string> allowed, params object?[]? objs)
    {
        // The set's own comparer decides what counts as equal, so a case-insensitive set also
        // admits other casings, which the case-sensitive lookup then fails to find.
        if (!allowed.Contains(methodName))
        {
            Log.Error($"Invoke: \"{methodName}\" is not an allowed method of {obj.GetType().Name}; nothing was called.");
            return false;
        }
        // An allowed name that the class doesn't declare still throws MissingMethodException;
        // false only means that the name was refused.
        obj.Invoke(methodName, objs);
        return true;
    }

    /// <summary>
    /// The sorted full names of the concrete classes deriving from the type in the loaded module of
    /// that name; empty when no such module is loaded (a name never loads new code).
    /// </summary>
    public static string[] GetSonNames(this Type typeBase, string assemblyName)
    {
        try
        {
            var assembly = AppDomain.CurrentDomain.GetAssemblies()
                .FirstOrDefault(a => string.Equals(a.GetName().Name, assemblyName, StringComparison.Ordinal));
            if (assembly is null) return [];
            Type?[] types;
            // When some types can't be loaded, the exception still carries those that could, with
            // null in place of the rest. The pattern in the filter below rejects these nulls.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            var names = types
                .Where(t => t is { IsClass: true, IsAbstract: false } && t != typeBase && typeBase.IsAssignableFrom(t))
                .Select(t => t!.FullName!)
                .ToArray();
            // The order follows the current culture, so it can differ between machines; don't
            // store positions in this array.
            Array.Sort(names, StringComparer.CurrentCulture);
            return names;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failure gives the same empty result as a module without matching classes, so
            // callers can't tell them apart.
            return [];
        }
    }

    // ---- vectors, rotations, colours ----

    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector2 WithX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);
    public static Vector2 YZ(this Vector3 vec) => new(vec.Y, vec.Z);
    public static Vector2 XZ(this Vector3 vec) => new(vec.X, vec.Z);
    public static Vector2 XY(this Vector3 vec) => new(vec.X, vec.Y);
    /// <summary>
    /// Puts the value in front and shifts the rest: (1, 2) with 9 gives (9, 1, 2). This is the
    /// inverse of YZ, as AddY is of XZ and AddZ of XY.
    /// </summary>
    public static Vector3 AddX(this Vector2 vec, float value) => new(value, vec.X, vec.Y);
    public static Vector3 AddY(this Vector2 vec, float value) => new(vec.X, value, vec.Y);
    public static Vector3 AddZ(this Vector2 vec, float value) => new(vec.X, vec.Y, value);

    /// <summary><paramref name="rotation"/> applied in <paramref name="q"/>'s frame.</summary>
    public static Quaternion AddRotation(this Quaternion q, Quaternion rotation) => q * rotation;
    public static Quaternion AddRotation(this Quaternion q, Vector3 angle) => q * Transform.FromEuler(angle);
    /// <summary>
    /// Multiplying by the inverse on the right undoes AddRotation with the same rotation, because
    /// (q * r) * inverse(r) is q. The order matters, as quaternion products don't commute.
    /// </summary>
    public static Quaternion SubtractRotation(this Quaternion q, Quaternion rotation) => q * Quaternion.Inverse(rotation);
    public static Quaternion SubtractRotation(this Quaternion q, Vector3 angle) => q * Quaternion.Inverse(Transform.FromEuler(angle));

    public static Color Alpha(this Color color, float a) => new(color.R, color.G, color.B, a);

    // ---- scene nodes ----

    /// <summary>The first node named so, depth first, the node itself first; null when none.</summary>
    public static Transform? FindRecursive(this Transform transform, string name)
    {
        // The node is tested before its children, and one child's whole subtree is searched before
        // the next child, so a deep match under the first child wins over the second child itself.
        if (transform.Owner.Name == name) return transform;
        foreach (var child in transform.Owner.Children)
            if (child.Transform.FindRecursive(name) is { } found) return found;
        return null;
    }

    public static Transform[] GetChilds(this Transform transform)
    {
        // Takes direct children only. The result is a separate array, so the caller can reparent
        // or destroy children while looping over it.
        var children = transform.Owner.Children;
        var result = new Transform[children.Count];
        for (var i = 0; i < result.Length; i++) result[i] = children[i].Transform;
        return result;
    }

    /// <summary>Every descendant named so, depth first (a match before its own matching descendants).</summary>
    public static Transform[] GetChilds(this Transform _transform, string _name)
    {
        var result = new List<Transform>();
        void Walk(SceneObject o)
        {
            foreach (var child in o.Children)
            {
                if (child.Name == _name) result.Add(child.Transform);
                Walk(child);
            }
        }
        // The walk tests only children, so the starting node is never in the result, unlike in
        // FindRecursive.
        Walk(_transform.Owner);
        return [.. result];
    }

    public static SceneObject[] GetChildsObj(this Transform transform) => [.. transform.Owner.Children];

    public static void SetX(this Transform transform, float value, VectorType type) => SetAxis(transform, 0, value, type);
    public static void SetY(this Transform transform, float value, VectorType type) => SetAxis(transform, 1, value, type);
    public static void SetZ(this Transform transform, float value, VectorType type) => SetAxis(transform, 2, value, type);

    /// <summary>
    /// Returns a changed copy. Axis 0 is X and 1 is Y; anything else counts as Z, and the three
    /// setters pass only 0, 1 and 2.
    /// </summary>
    static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    static void SetAxis(Transform t, int axis, float value, VectorType type)
    {
        // Each case reads the whole vector, replaces one component and assigns it back, because
        // the vector is a struct and changing a component of the returned copy would not reach the
        // node. There is no default case, so a new VectorType member does nothing until it gets a
        // case here.
        switch (type)
        {
            case VectorType.LocalPos: t.LocalPosition = With(t.LocalPosition, axis, value); break;
            case VectorType.Pos: t.Position = With(t.Position, axis, value); break;
            case VectorType.LocalAngle: t.LocalEulerAngles = With(t.LocalEulerAngles, axis, value); break;
            case VectorType.Angle: t.EulerAngles = With(t.EulerAngles, axis, value); break;
            case VectorType.LocalScale: t.LocalScale = With(t.LocalScale, axis, value); break;
        }
    }

    // ---- formulas ----

    public static float ParabolaGetHeight(float angle, float v, float x) => Math2d.ParabolaGetHeight(angle, v, x);
    public static float ParabolaGetMaxDis(float v, float angle) => Math2d.ParabolaGetMaxDis(v, angle);
    public static float ParabolaGetAngle(Vector3 start, Vector3 end, float v) => Math2d.ParabolaGetAngle(start, end, v);
    public static float ParabolaGetDis(float v, float angle, float height) => Math2d.ParabolaGetDis(v, angle, height);
    public static bool IsPointInsidePolygon(Vector2 p, Vector2[] poly, bool containEdge) => Math2d.IsPointInsidePolygon(p, poly, containEdge);
    public static bool SegmentIntersection(out Vector2 intersection, Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1) =>
        Math2d.SegmentIntersection(out intersection, p0, p1, q0, q1);
}

public static partial class Extend
{
    /// <summary>Stops a body: angular velocity, then velocity, to zero.</summary>
    public static void ResetDynamics(this Engine.RigidBody body)
    {
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = Vector3.Zero;
    }
}

public static partial class Extend
{
    /// <summary>The node's UI rectangle; null when it has none.</summary>
    public static Engine.UI.UIRect? RectTransform(this Transform transform) => transform.Owner.GetBehaviour<Engine.UI.UIRect>();
}

public static partial class Extend
{
    /// <summary>Draws a box's twelve edges as lines of a colour for one frame (a debugging aid).</summary>
    public static void Draw(this (Vector3 Center, Vector3 Extents) bounds, Color color)
    {
        var (c, e) = bounds;
        // Extents are half sizes, and each argument is -1 or 1 to pick a side. With centre (0, 1,
        // 0) and extents (1, 2, 3), P(1, -1, 1) is (1, -1, 3).
        Vector3 P(int x, int y, int z) => c + new Vector3(x * e.X, y * e.Y, z * e.Z);
        var go = new SceneObject("DebugBounds");
        void Line(params Vector3[] points)
        {
            // Each call adds its own LineVisual to the one debug object, since separate strokes
            // can't share a point list without being joined up.
            var line = go.AddBehaviour<LineVisual>();
            line.Color = color;
            line.Width = 0.02f;
            line.SetPoints(points);
        }
        // Five points close a loop by repeating the first corner. The bottom and top loops give
        // four edges each, and the four uprights below complete the twelve.
        Line(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), P(-1, -1, -1));
        Line(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), P(-1, 1, -1));
        Line(P(-1, -1, -1), P(-1, 1, -1));
        Line(P(1, -1, -1), P(1, 1, -1));
        Line(P(1, -1, 1), P(1, 1, 1));
        Line(P(-1, -1, 1), P(-1, 1, 1));
        // Ties the lifetime of all six lines to one object. To keep a box visible, call Draw every
        // frame; each call creates a new object.
        go.AddBehaviour<OneFrame>();
    }

    /// <summary>Lets its object be drawn once: it is destroyed during the next frame.</summary>
    sealed class OneFrame : Behaviour
    {
        int _born;

        protected override void OnWake() => _born = Runtime.Time.FrameCount;

        protected override void OnFrame()
        {
            // The strict comparison spares the object during the frame it woke in: born in frame
            // 120, it survives an update in 120 and is destroyed in 121.
            if (Runtime.Time.FrameCount > _born) Owner.Destroy();
        }
    }
}

public static partial class Extend
{
    public static void SetStartColor(this ParticleEmitter sys, Color color) => sys.StartColor = color;

    /// <summary>Each particle starts at a size drawn between the two.</summary>
    public static void SetStartSize(this ParticleEmitter sys, float minSize, float maxSize)
    {
        sys.StartSize = minSize;
        sys.StartSizeMax = maxSize;
    }

    public static void SetDuration(this ParticleEmitter sys, float duration) => sys.Duration = duration;

    public static void SetLifeTime(this ParticleEmitter sys, float minLifeSec, float maxLifeSec)
    {
        // Both ends of the range are written together, so a maximum left from an earlier call
        // can't pair with the new minimum. For a fixed lifetime pass the same number twice.
        sys.Lifetime = minLifeSec;
        sys.LifetimeMax = maxLifeSec;
    }

    public static void SetLoop(this ParticleEmitter sys, bool loop) => sys.Loop = loop;

    public static void SetPrewarm(this ParticleEmitter sys, bool prewarm) => sys.Prewarm = prewarm;

    public static void SetDelay(this ParticleEmitter sys, float minDelay, float maxDelay)
    {
        sys.StartDelay = minDelay;
        sys.StartDelayMax = maxDelay;
    }

    public static void SetStartSpeed(this ParticleEmitter sys, float minSpeed, float maxSpeed)
    {
        sys.Speed = minSpeed;
        sys.SpeedMax = maxSpeed;
    }
}
