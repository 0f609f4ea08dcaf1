using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Copies <paramref name="original"/> with everything under it: names, active flags, layers,
    /// tags, local placement, children and behaviours with their fields. References into the
    /// copied tree point at the copy's counterparts; references outside it stay. Lists, arrays and
    /// plain data objects are cloned; resources are shared. The copy goes under
    /// <paramref name="parent"/> (keeping its local placement), or to the root of the active scene,
    /// and wakes only once it is complete.
    /// </summary>
    public static SceneObject Copy(SceneObject original, SceneObject? parent = null)
    {
        var copy = CopyTree(original, out _);
        Place(copy, parent);
        return copy;
    }

    /// <summary>Copies as <see cref="Copy(SceneObject, SceneObject?)"/>, placed at a world position and rotation.</summary>
    public static SceneObject Copy(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = CopyTree(original, out _);
        if (parent is not null)
        {
            copy.Transform.LocalPosition = Vector3.Transform(position, parent.Transform.WorldToLocal);
            copy.Transform.LocalRotation = Quaternion.Inverse(parent.Transform.Rotation) * rotation;
        }
        else
        {
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
        }
        Place(copy, parent);
        return copy;
    }

    /// <summary>Copies the object a behaviour is on and returns the copy's counterpart of that behaviour.</summary>
    public static T Copy<T>(T original, SceneObject? parent = null) where T : Behaviour
    {
        var copy = CopyTree(original.Owner, out var map);
        Place(copy, parent);
        return (T)map.Behaviours[original];
    }

    static void Place(SceneObject copy, SceneObject? parent)
    {
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot copy under '{parent.Name}': it is destroyed.");
            copy.SetParent(parent, keepWorldPlacement: false);
        }
        else
        {
            copy.MoveToScene(Engine.Runtime.Current.Scenes.ActiveScene);
        }
    }

    static SceneObject CopyTree(SceneObject original, out CopyMap map)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy '{original.Name}': it is destroyed.");
        map = new CopyMap();
        var copy = CopyStructure(original, null, map);
        foreach (var (from, to) in map.Behaviours) CopyFields(from, to, map);
        return copy;
    }

    static SceneObject CopyStructure(SceneObject from, SceneObject? parent, CopyMap map)
    {
        var to = CreateDormant(from.Name);
        to._activeSelf = from._activeSelf;
        to.Layer = from.Layer;
        to.Tag = from.Tag;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        if (parent is not null)
        {
            parent._children.Add(to);
            to.Parent = parent;
        }
        map.Objects[from] = to;
        foreach (var b in from._behaviours)
        {
            if (b.IsDestroyed) continue;
            var nb = (Behaviour)Activator.CreateInstance(b.GetType(), nonPublic: true)!;
            nb.Enabled = b.Enabled;
            to.AttachQuiet(nb);
            map.Behaviours[b] = nb;
        }
        foreach (var c in from._children)
            if (!c.IsDestroyed) CopyStructure(c, to, map);
        return to;
    }

    static void CopyFields(Behaviour from, Behaviour to, CopyMap map)
    {
        foreach (var f in ValueCopier.FieldsBelow(from.GetType(), typeof(Behaviour)))
            f.SetValue(to, map.Clone(f.GetValue(from)));
    }

    sealed class CopyMap
    {
        public readonly Dictionary<SceneObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Behaviour, Behaviour> Behaviours = new(ReferenceEqualityComparer.Instance);
        readonly Dictionary<object, object> _cloned = new(ReferenceEqualityComparer.Instance);

        public object? Clone(object? value)
        {
            switch (value)
            {
                case null: return null;
                case SceneObject so: return Objects.GetValueOrDefault(so, so);
                case Behaviour b: return Behaviours.GetValueOrDefault(b, b);
                case Transform t: return Objects.TryGetValue(t.Owner, out var o) ? o.Transform : t;
                case string: return value;
            }
            var type = value.GetType();
            if (type.IsValueType)
            {
                if (!ValueCopier.HoldsReferences(type)) return value;
                // The box is ours (a fresh copy from reflection), so its fields can be set in place.
                foreach (var f in ValueCopier.FieldsBelow(type, null)) f.SetValue(value, Clone(f.GetValue(value)));
                return value;
            }
            if (ValueCopier.IsShared(type)) return value;
            if (_cloned.TryGetValue(value, out var done)) return done;

            if (value is Array arr) return CloneArray(arr);
            if (type.IsGenericType && type.Namespace == "System.Collections.Generic" && CloneCollection(value, type) is { } coll) return coll;

            var copy = RuntimeHelpers.GetUninitializedObject(type);
            _cloned[value] = copy;
            foreach (var f in ValueCopier.FieldsBelow(type, null)) f.SetValue(copy, Clone(f.GetValue(value)));
            return copy;
        }

        Array CloneArray(Array arr)
        {
            var copy = (Array)arr.Clone();
            _cloned[arr] = copy;
            var elem = arr.GetType().GetElementType()!;
            if (elem.IsValueType && !ValueCopier.HoldsReferences(elem)) return copy;
            if (arr.Rank == 1)
            {
                for (var i = 0; i < arr.Length; i++) copy.SetValue(Clone(arr.GetValue(i)), i);
                return copy;
            }
            var index = new int[arr.Rank];
            for (var n = 0; n < arr.Length; n++)
            {
                var rest = n;
                for (var d = arr.Rank - 1; d >= 0; d--)
                {
                    var len = arr.GetLength(d);
                    index[d] = arr.GetLowerBound(d) + rest % len;
                    rest /= len;
                }
                copy.SetValue(Clone(arr.GetValue(index)), index);
            }
            return copy;
        }

        object? CloneCollection(object value, Type type)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(HashSet<>) || def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>)
                || def == typeof(SortedSet<>) || def == typeof(LinkedList<>))
            {
                // Made empty with the same comparer, then refilled, so hashing follows the copied keys.
                var comparer = type.GetProperty("Comparer")?.GetValue(value);
                var copy = comparer is not null ? Activator.CreateInstance(type, comparer)! : Activator.CreateInstance(type)!;
                _cloned[value] = copy;
                if (value is IDictionary dict)
                {
                    var target = (IDictionary)copy;
                    foreach (DictionaryEntry e in dict) target.Add(Clone(e.Key)!, Clone(e.Value));
                }
                else
                {
                    var add = def == typeof(LinkedList<>) ? type.GetMethod("AddLast", [type.GetGenericArguments()[0]])! : type.GetMethod("Add", [type.GetGenericArguments()[0]])!;
                    foreach (var item in (IEnumerable)value) add.Invoke(copy, [Clone(item)]);
                }
                return copy;
            }
            if (def == typeof(Queue<>) || def == typeof(Stack<>))
            {
                var items = ((IEnumerable)value).Cast<object?>().Select(Clone).ToList();
                if (def == typeof(Stack<>)) items.Reverse();
                var copy = Activator.CreateInstance(type)!;
                _cloned[value] = copy;
                var put = type.GetMethod(def == typeof(Queue<>) ? "Enqueue" : "Push")!;
                foreach (var item in items) put.Invoke(copy, [item]);
                return copy;
            }
            return null;
        }
    }
}

/// <summary>What copying needs to know about a type, worked out once.</summary>
internal static class ValueCopier
{
    static readonly ConcurrentDictionary<(Type, Type?), FieldInfo[]> _fields = new();
    static readonly ConcurrentDictionary<Type, bool> _holdsReferences = new();
    static readonly ConcurrentDictionary<Type, bool> _shared = new();

    /// <summary>Every instance field of the type and its bases, stopping before <paramref name="stopAt"/>.</summary>
    public static FieldInfo[] FieldsBelow(Type type, Type? stopAt) => _fields.GetOrAdd((type, stopAt), static key =>
    {
        var (t, stop) = key;
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != stop && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    /// <summary>A value type whose fields (at any depth) hold references that copying must look at.</summary>
    public static bool HoldsReferences(Type type) => _holdsReferences.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)
            || t == typeof(Quaternion) || t == typeof(Matrix4x4) || t == typeof(Color) || t == typeof(DateTime) || t == typeof(TimeSpan))
            return false;
        foreach (var f in FieldsBelow(t, null))
        {
            var ft = f.FieldType;
            if (ft == t) continue;
            if (!ft.IsValueType || HoldsReferences(ft)) return true;
        }
        return false;
    });

    /// <summary>
    /// Reference types a copy points at rather than clones: resources, delegates, engine services,
    /// reflection and platform objects, and compiler-made closures and routine bodies.
    /// </summary>
    public static bool IsShared(Type type) => _shared.GetOrAdd(type, static t =>
    {
        if (typeof(ISharedResource).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsArray) return false;
        if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        if (t.Assembly == typeof(SceneObject).Assembly) return true;
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
            return ns != "System.Collections.Generic";
        return false;
    });
}
