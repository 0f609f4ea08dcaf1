/*
 * Works out by reflection which of the Behaviour hooks a type overrides and packs them into one
 * bit mask. For computes the mask on the first request for a type and answers later ones from a
 * cache shared by the whole process.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// One bit per hook, so flags combine: overriding OnFrame and OnFocus gives 8 | 512 = 520.
/// </summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Wake = 1,
    Enabled = 2,
    FirstFrame = 4,
    Frame = 8,
    FixedStep = 16,
    LateFrame = 32,
    Disabled = 64,
    Destroyed = 128,
    AppQuit = 256,
    Focus = 512,
}

/// <summary>Which hooks a behaviour type overrides, worked out once per type.</summary>
internal static class HookTable
{
    static readonly ConcurrentDictionary<Type, HookMask> _cache = new();

    // Looked up by signature, so a behaviour may also declare overloads with a hook's name.
    static readonly (string Method, Type[] Parameters, HookMask Flag)[] _hooks =
    [
        (nameof(Behaviour.OnWake), [], HookMask.Wake),
        (nameof(Behaviour.OnEnabled), [], HookMask.Enabled),
        (nameof(Behaviour.OnFirstFrame), [], HookMask.FirstFrame),
        (nameof(Behaviour.OnFrame), [], HookMask.Frame),
        (nameof(Behaviour.OnFixedStep), [], HookMask.FixedStep),
        (nameof(Behaviour.OnLateFrame), [], HookMask.LateFrame),
        (nameof(Behaviour.OnDisabled), [], HookMask.Disabled),
        (nameof(Behaviour.OnDestroyed), [], HookMask.Destroyed),
        (nameof(Behaviour.OnAppQuit), [], HookMask.AppQuit),
        (nameof(Behaviour.OnFocus), [typeof(bool)], HookMask.Focus),
    ];

    /// <summary>
    /// Threads racing on a new type may each compute the mask, but they get the same value and one
    /// is kept.
    /// </summary>
    public static HookMask For(Type type) => _cache.GetOrAdd(type, static t =>
    {
        var mask = HookMask.None;
        foreach (var (name, parameters, flag) in _hooks)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
            // An override inherited from an intermediate class counts too. A method that hides the
            // hook with new is its own base definition, so it sets no bit.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                mask |= flag;
        }
        return mask;
    });
}
