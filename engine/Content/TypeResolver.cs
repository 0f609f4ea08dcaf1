using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds a type by its full name in the loaded assemblies, and in the assemblies the entry
/// assembly refers to (directly or not) that have not been loaded yet, so the game's behaviours
/// are found before any of its code has run.
/// </summary>
internal static class TypeResolver
{
    static readonly ConcurrentDictionary<string, Type> _found = new();

    public static Type? Find(string fullName)
    {
        if (_found.TryGetValue(fullName, out var t)) return t;
        t = Search(fullName);
        if (t is not null) _found[fullName] = t;
        return t;
    }

    static Type? Search(string fullName)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = SafeGetType(asm, fullName);
            if (t is not null) return t;
        }
        var entry = Assembly.GetEntryAssembly();
        if (entry is not null)
        {
            var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
            var queue = new Queue<Assembly>();
            queue.Enqueue(entry);
            while (queue.Count > 0)
            {
                foreach (var name in queue.Dequeue().GetReferencedAssemblies())
                {
                    if (name.Name is null || IsPlatformAssembly(name.Name) || !seen.Add(name.Name)) continue;
                    Assembly asm;
                    try { asm = Assembly.Load(name); }
                    catch (Exception) { continue; }
                    var t = SafeGetType(asm, fullName);
                    if (t is not null) return t;
                    queue.Enqueue(asm);
                }
            }
        }
        // An assembly-qualified name ("Ns.Type, Assembly").
        try { return Type.GetType(fullName, throwOnError: false); }
        catch (Exception) { return null; }
    }

    static bool IsPlatformAssembly(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" or "WindowsBase";

    static Type? SafeGetType(Assembly asm, string fullName)
    {
        try { return asm.GetType(fullName, throwOnError: false); }
        catch (Exception) { return null; }
    }
}

/// <summary>The members a content file may set on a type, found once per type.</summary>
internal static class ContentMembers
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> _cache = new();

    /// <summary>
    /// Public instance fields (not read-only), public settable properties, and non-public fields and
    /// properties marked <see cref="ContentFieldAttribute"/>, of the type and its bases.
    /// </summary>
    public static Dictionary<string, MemberInfo> Of(Type type) => _cache.GetOrAdd(type, static t =>
    {
        var members = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var k = t; k is not null && k != typeof(object) && k != typeof(EngineObject); k = k.BaseType)
        {
            foreach (var f in k.GetFields(flags))
            {
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                var marked = f.IsDefined(typeof(ContentFieldAttribute));
                if ((f.IsPublic && !f.IsInitOnly) || marked) members.TryAdd(f.Name, f);
            }
            foreach (var p in k.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is null) continue;
                var marked = p.IsDefined(typeof(ContentFieldAttribute));
                if (p.SetMethod.IsPublic || marked) members.TryAdd(p.Name, p);
            }
        }
        return members;
    });

    /// <summary>The member by its exact name, else by a name that differs only in case when just one does.</summary>
    public static MemberInfo? Find(Type type, string name)
    {
        var members = Of(type);
        if (members.TryGetValue(name, out var m)) return m;
        MemberInfo? only = null;
        foreach (var (key, value) in members)
        {
            if (!string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (only is not null) return null;
            only = value;
        }
        return only;
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}
