using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Copies <paramref name="original"/> with everything under it: names, active flags, layers,
    /// tags, local placement, children and behaviours with their fields. References into the
    /// copied tree point at the copy's counterparts; references outside it stay.
    /// <para>
    /// What a content file can set is copied: numbers, texts, vectors, colours, arrays and lists,
    /// structs, and objects of plain content classes that a content file made or that the
    /// behaviour's own constructor made. Every other reference is shared: a model, a service or a
    /// delegate handed to the original is the same instance in the copy, and an object the
    /// copy's constructor made for itself that content cannot set (a dictionary, a handler) stays
    /// the copy's own. The copy goes under <paramref name="parent"/> (keeping its local placement),
    /// or to the root of the active scene, and wakes only once it is complete.
    /// </para>
    /// </summary>
    public static SceneObject Copy(SceneObject original, SceneObject? parent = null)
    {
        var map = CopyMap.Rent();
        try
        {
            var copy = CopyTree(original, map);
            Place(copy, parent);
            return copy;
        }
        finally { CopyMap.Return(map); }
    }

    /// <summary>Copies as <see cref="Copy(SceneObject, SceneObject?)"/>, placed at a world position and rotation.</summary>
    public static SceneObject Copy(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var map = CopyMap.Rent();
        SceneObject copy;
        try { copy = CopyTree(original, map); }
        finally { CopyMap.Return(map); }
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
        var map = CopyMap.Rent();
        T counterpart;
        SceneObject copy;
        try
        {
            copy = CopyTree(original.Owner, map);
            counterpart = (T)map.Behaviours[original];
        }
        finally { CopyMap.Return(map); }
        Place(copy, parent);
        return counterpart;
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

    static SceneObject CopyTree(SceneObject original, CopyMap map)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy '{original.Name}': it is destroyed.");
        var copy = CopyStructure(original, null, map);
        foreach (var (from, to) in map.Behaviours)
        {
            map.From = from;
            map.To = to;
            TypeCopier.For(from.GetType()).CopyFields(from, to, map);
        }
        foreach (var (from, to) in map.Behaviours)
        {
            if (from.TreeResourceFields is { } shared)
                foreach (var (member, value) in shared) ContentMembers.Set(member, to, value);
            if (to is ICopyFinisher finisher) finisher.FinishCopy(from);
        }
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
            var nb = (Behaviour)TypeCopier.For(b.GetType()).New();
            nb.Enabled = b.Enabled;
            to.AttachQuiet(nb);
            map.Behaviours[b] = nb;
        }
        foreach (var c in from._children)
            if (!c.IsDestroyed) CopyStructure(c, to, map);
        return to;
    }
}

/// <summary>
/// An engine behaviour whose state the field copier cannot judge alone (what it owns and what it
/// shares); told once its fields are copied, before the copy wakes.
/// </summary>
internal interface ICopyFinisher
{
    void FinishCopy(Behaviour original);
}

/// <summary>The originals met so far in one copy and their counterparts.</summary>
internal sealed class CopyMap
{
    [ThreadStatic] static CopyMap? _spare;

    public readonly Dictionary<SceneObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<Behaviour, Behaviour> Behaviours = new(ReferenceEqualityComparer.Instance);
    // Lists, arrays and plain objects copied so far, so two fields holding one object still share one copy.
    readonly Dictionary<object, object> _cloned = new(ReferenceEqualityComparer.Instance);

    /// <summary>A cleared map; the one kept from the last copy unless a copy is still using it.</summary>
    public static CopyMap Rent()
    {
        var m = _spare ?? new CopyMap();
        _spare = null;
        return m;
    }

    public static void Return(CopyMap m)
    {
        m.Objects.Clear();
        m.Behaviours.Clear();
        m.From = m.To = null;
        m._cloned.Clear();
        _spare = m;
    }

    /// <summary>The behaviour whose fields are being copied, and its new counterpart.</summary>
    public Behaviour? From, To;

    /// <summary>Whether the content file made this object for the behaviour being copied.</summary>
    public bool ContentMade(object o)
    {
        if (From?.ContentObjects is not { } made) return false;
        foreach (var m in made)
            if (ReferenceEquals(m, o)) return true;
        return false;
    }

    /// <summary>Records the copy of a content-made object, so a copy of the copy copies it again.</summary>
    public void MarkContentMade(object copy) => (To!.ContentObjects ??= []).Add(copy);

    public bool TryCloned(object original, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? copy) => _cloned.TryGetValue(original, out copy);

    public void AddCloned(object original, object copy) => _cloned[original] = copy;
}

/// <summary>
/// The compiled copier of one class: a factory through its parameterless constructor and a method
/// that sets every instance field of a new object from an original, built once per type.
/// </summary>
internal sealed class TypeCopier
{
    static readonly ConcurrentDictionary<Type, TypeCopier> _cache = new();

    readonly Func<object>? _new;
    readonly Type _type;

    /// <summary>Sets the fields of the second object (of this type) from the first.</summary>
    public readonly Action<object, object, CopyMap> CopyFields;

    TypeCopier(Type type)
    {
        _type = type;
        _new = CopyCompiler.Factory(type);
        CopyFields = CopyCompiler.ClassFields(type, typeof(Behaviour).IsAssignableFrom(type) ? typeof(Behaviour) : null);
    }

    public static TypeCopier For(Type type) => _cache.GetOrAdd(type, static t => new TypeCopier(t));

    public bool CanCreate => _new is not null;

    public object New() => _new is { } f ? f() : throw new InvalidOperationException($"{_type.FullName} has no parameterless constructor, so it cannot be copied.");
}

/// <summary>The compiled copier of one struct holding references: converts those fields in place.</summary>
internal static class StructCopier<S> where S : struct
{
    public delegate void Converter(ref S value, CopyMap map);

    public static readonly Converter Copy = CopyCompiler.StructFields<S>();
}

/// <summary>How one element of an array or list is copied; null when it is taken as it is.</summary>
internal static class ElementCopier<E>
{
    public static readonly Func<E, CopyMap, E>? Convert =
        CopyCompiler.ConverterFor(typeof(E), field: false) is { } m ? m.CreateDelegate<Func<E, CopyMap, E>>() : null;
}

/// <summary>The conversions the compiled copiers call, one per kind of declared type.</summary>
internal static class CopyOps
{
    public static SceneObject? MapObject(SceneObject? v, CopyMap m) => v is not null && m.Objects.TryGetValue(v, out var o) ? o : v;

    public static Transform? MapTransform(Transform? v, CopyMap m) => v is not null && m.Objects.TryGetValue(v.Owner, out var o) ? o.Transform : v;

    public static T? MapBehaviour<T>(T? v, CopyMap m) where T : Behaviour => v is not null && m.Behaviours.TryGetValue(v, out var b) ? (T)b : v;

    /// <summary>A shared reference, unless it is a node, transform or behaviour of the copied tree.</summary>
    public static T? MapAny<T>(T? v, CopyMap m) where T : class => v switch
    {
        null => null,
        SceneObject so => m.Objects.TryGetValue(so, out var o) ? (T)(object)o : v,
        Behaviour b => m.Behaviours.TryGetValue(b, out var nb) ? (T)(object)nb : v,
        Transform t => m.Objects.TryGetValue(t.Owner, out var to) ? (T)(object)to.Transform : v,
        _ => v,
    };

    public static S CopyStruct<S>(S v, CopyMap m) where S : struct
    {
        StructCopier<S>.Copy(ref v, m);
        return v;
    }

    public static S? CopyNullable<S>(S? v, CopyMap m) where S : struct => v is { } x ? CopyStruct(x, m) : null;

    public static E[]? CopyArray<E>(E[]? a, CopyMap m)
    {
        if (a is null) return null;
        if (m.TryCloned(a, out var done)) return (E[])done;
        var copy = (E[])a.Clone();
        m.AddCloned(a, copy);
        if (ElementCopier<E>.Convert is { } convert)
            for (var i = 0; i < copy.Length; i++) copy[i] = convert(copy[i], m);
        return copy;
    }

    /// <summary>A list field: a new list of copied elements; a collection of another kind given in code is shared.</summary>
    public static T? CopyList<T, E>(T? v, CopyMap m) where T : class
    {
        if (v is null) return null;
        if (m.TryCloned(v, out var done)) return (T)done;
        if (v is E[] arr) return (T)(object)CopyArray(arr, m)!;
        if (v.GetType() != typeof(List<E>)) return MapAny(v, m);
        var list = (List<E>)(object)v;
        var copy = new List<E>(list.Count);
        m.AddCloned(v, copy);
        if (ElementCopier<E>.Convert is { } convert)
            foreach (var item in list) copy.Add(convert(item, m));
        else copy.AddRange(list);
        return (T)(object)copy;
    }

    /// <summary>
    /// A field of a plain content class: copied when a content file made the object or the
    /// new object's constructor made one of its own; otherwise the object was handed over in code
    /// (a model, say) and is shared.
    /// </summary>
    public static T? CopyOwnedPlain<T>(T? from, T? current, CopyMap m) where T : class
    {
        if (from is null) return null;
        return current is not null && !ReferenceEquals(current, from) || m.ContentMade(from) ? (T)ClonePlain(from, m) : from;
    }

    /// <summary>An element or struct member of a plain content class: copied when a content file made it.</summary>
    public static T? CopyMadePlain<T>(T? from, CopyMap m) where T : class =>
        from is not null && m.ContentMade(from) ? (T)ClonePlain(from, m) : from;

    /// <summary>
    /// A field that content cannot set: the new object keeps what its constructor made for itself;
    /// otherwise the original's reference is shared (remapped when it points into the tree).
    /// </summary>
    public static T? KeepOrShare<T>(T? from, T? current, CopyMap m) where T : class
    {
        if (from is null) return null;
        return current is not null && !ReferenceEquals(current, from) ? current : MapAny(from, m);
    }

    /// <summary>
    /// A material field: one the content file wrote out is copied; one the new object's constructor
    /// made stays its own; any other (a material file's, one handed over in code) is shared.
    /// </summary>
    public static Material? CopyMaterial(Material? from, Material? current, CopyMap m)
    {
        if (from is null) return null;
        if (m.ContentMade(from)) return CloneMaterial(from, m);
        return current is not null && !ReferenceEquals(current, from) && from.ResourcePath.Length == 0 ? current : from;
    }

    /// <summary>A material in a list or struct: copied when the content file wrote it out, else shared.</summary>
    public static Material? CopyMadeMaterial(Material? from, CopyMap m) =>
        from is not null && m.ContentMade(from) ? CloneMaterial(from, m) : from;

    static Material CloneMaterial(Material from, CopyMap m)
    {
        if (m.TryCloned(from, out var done)) return (Material)done;
        var copy = from.Copy();
        m.AddCloned(from, copy);
        m.MarkContentMade(copy);
        return copy;
    }

    static object ClonePlain(object from, CopyMap m)
    {
        if (m.TryCloned(from, out var done)) return done;
        var copier = TypeCopier.For(from.GetType());
        if (!copier.CanCreate) return from;
        var copy = copier.New();
        m.AddCloned(from, copy);
        copier.CopyFields(from, copy, m);
        if (m.ContentMade(from)) m.MarkContentMade(copy);
        return copy;
    }
}

/// <summary>Builds the copiers: per field, what its declared type says about copying or sharing.</summary>
internal static class CopyCompiler
{
    static readonly ConcurrentDictionary<Type, bool> _holdsReferences = new();
    const BindingFlags Static = BindingFlags.Static | BindingFlags.Public;

    static MethodInfo Op(string name) => typeof(CopyOps).GetMethod(name, Static)!;

    /// <summary>Every instance field of the type and its bases, stopping before <paramref name="stopAt"/>.</summary>
    public static List<FieldInfo> FieldsBelow(Type type, Type? stopAt)
    {
        var list = new List<FieldInfo>();
        for (var k = type; k is not null && k != stopAt && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list;
    }

    public static Func<object>? Factory(Type type)
    {
        if (type.IsAbstract || type.IsValueType || type.ContainsGenericParameters) return null;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null) return null;
        var dm = new DynamicMethod("new " + type.Name, typeof(object), Type.EmptyTypes, typeof(CopyCompiler).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object>>();
    }

    public static Action<object, object, CopyMap> ClassFields(Type type, Type? stopAt)
    {
        var dm = new DynamicMethod("copy " + type.Name, typeof(void), [typeof(object), typeof(object), typeof(CopyMap)], typeof(CopyCompiler).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        foreach (var f in FieldsBelow(type, stopAt))
        {
            var convert = ConverterFor(f.FieldType, field: true);
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            if (convert is not null)
            {
                if (convert.GetParameters().Length == 3)
                {
                    // The value the new object's constructor left in the field.
                    il.Emit(OpCodes.Ldloc, to);
                    il.Emit(OpCodes.Ldfld, f);
                }
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, convert);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object, CopyMap>>();
    }

    public static StructCopier<S>.Converter StructFields<S>() where S : struct
    {
        var type = typeof(S);
        var dm = new DynamicMethod("copy " + type.Name, typeof(void), [type.MakeByRefType(), typeof(CopyMap)], typeof(CopyCompiler).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        foreach (var f in FieldsBelow(type, null))
        {
            if (ConverterFor(f.FieldType, field: false) is not { } convert) continue;
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, convert);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<StructCopier<S>.Converter>();
    }

    /// <summary>
    /// The conversion for a value of the declared type, or null when the value is taken as it is.
    /// A field's conversion may also take the value the new object's constructor left there.
    /// </summary>
    public static MethodInfo? ConverterFor(Type t, bool field)
    {
        if (t.IsPointer || t == typeof(string)) return null;
        if (t.IsValueType)
        {
            if (!HoldsReferences(t)) return null;
            if (Nullable.GetUnderlyingType(t) is { } inner) return Op(nameof(CopyOps.CopyNullable)).MakeGenericMethod(inner);
            return Op(nameof(CopyOps.CopyStruct)).MakeGenericMethod(t);
        }
        if (t == typeof(SceneObject)) return Op(nameof(CopyOps.MapObject));
        if (t == typeof(Transform)) return Op(nameof(CopyOps.MapTransform));
        if (typeof(Behaviour).IsAssignableFrom(t)) return Op(nameof(CopyOps.MapBehaviour)).MakeGenericMethod(t);
        if (t == typeof(Material)) return field ? Op(nameof(CopyOps.CopyMaterial)) : Op(nameof(CopyOps.CopyMadeMaterial));
        if (t.IsArray && t.GetArrayRank() == 1 && t.GetElementType() is { } elem && ContentCanSet(elem))
            return Op(nameof(CopyOps.CopyArray)).MakeGenericMethod(elem);
        if (NodeTreeReader.ListElement(t) is { } item && ContentCanSet(item))
            return Op(nameof(CopyOps.CopyList)).MakeGenericMethod(t, item);
        if (!t.IsArray && NodeTreeReader.IsPlainData(t))
            return field ? Op(nameof(CopyOps.CopyOwnedPlain)).MakeGenericMethod(t) : Op(nameof(CopyOps.CopyMadePlain)).MakeGenericMethod(t);
        if (field) return Op(nameof(CopyOps.KeepOrShare)).MakeGenericMethod(t);
        // A sealed type that is no engine object cannot point into the tree.
        if (t.IsSealed && !typeof(EngineObject).IsAssignableFrom(t) && t != typeof(Transform)) return null;
        return Op(nameof(CopyOps.MapAny)).MakeGenericMethod(t);
    }

    /// <summary>A type a content file can give a value of.</summary>
    static bool ContentCanSet(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color))
            return true;
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Behaviour).IsAssignableFrom(t) || typeof(ISharedResource).IsAssignableFrom(t)
            || t == typeof(Material))
            return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && ContentCanSet(t.GetElementType()!);
        if (NodeTreeReader.ListElement(t) is { } item) return ContentCanSet(item);
        return NodeTreeReader.IsPlainData(t);
    }

    /// <summary>A value type whose fields (at any depth) hold references that copying must look at.</summary>
    static bool HoldsReferences(Type type) => _holdsReferences.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        foreach (var f in FieldsBelow(t, null))
        {
            var ft = f.FieldType;
            if (ft == t || ft.IsPointer) continue;
            if (!ft.IsValueType || HoldsReferences(ft)) return true;
        }
        return false;
    });
}
