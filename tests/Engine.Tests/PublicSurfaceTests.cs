/*
 * Guards the engine's public surface by reflection: no exported type may show a Newtonsoft type in
 * its members, base type or interfaces. Mentioned lists the types in a member's signature, and
 * Parts breaks each into its pieces.
 */
using System.Reflection;

namespace Engine.Tests;

public class PublicSurfaceTests
{
    static IEnumerable<Type> Mentioned(MemberInfo m) => m switch
    {
        MethodBase b => b.GetParameters().Select(p => p.ParameterType)
            .Concat(b is MethodInfo mi ? [mi.ReturnType] : []),
        PropertyInfo p => [p.PropertyType],
        FieldInfo f => [f.FieldType],
        EventInfo e => [e.EventHandlerType!],
        _ => [],
    };

    /// <summary>
    /// Unwraps arrays, by-ref and pointer types, then recurses into generic arguments:
    /// Dictionary&lt;string, X[]&gt; yields the dictionary, string and X, so a nested type is found
    /// too.
    /// </summary>
    static IEnumerable<Type> Parts(Type t)
    {
        if (t.HasElementType) return Parts(t.GetElementType()!);
        return t.IsGenericType ? [t, .. t.GetGenericArguments().SelectMany(Parts)] : [t];
    }

    [Fact]
    public void TheEnginesPublicMembersShowNoSerializerTypes()
    {
        const BindingFlags visible = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // DeclaredOnly reports a member at the type that declares it, not again at each subclass.
        // Protected members count because subclasses outside the assembly see them.
        var leaks = typeof(Runtime).Assembly.GetExportedTypes()
            .SelectMany(t => t.GetMembers(visible).Concat(t.GetMembers(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(m => m is MethodBase { IsFamily: true } or FieldInfo { IsFamily: true }))
                .SelectMany(m => Mentioned(m).SelectMany(Parts).Select(p => (Member: $"{t.Name}.{m.Name}", p))))
            .Concat(typeof(Runtime).Assembly.GetExportedTypes().SelectMany(t => (t.BaseType is null ? [] : Parts(t.BaseType)).Concat(t.GetInterfaces()).Select(p => (Member: t.Name, p))))
            .Where(x => x.p.Namespace?.StartsWith("Newtonsoft", StringComparison.Ordinal) == true)
            .Select(x => $"{x.Member}: {x.p.FullName}")
            .Distinct()
            .ToList();
        Assert.Empty(leaks);
    }
}
