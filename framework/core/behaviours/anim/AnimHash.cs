using System.Collections.Concurrent;

namespace Quenlit;

/// <summary>
/// Whole-number keys for animator state, trigger and parameter names. The animator works by name,
/// so each key remembers the name it came from.
/// </summary>
public static class AnimHash
{
    static readonly ConcurrentDictionary<int, string> _names = new();

    /// <summary>The key of <paramref name="name"/>: the same in every run (FNV-1a over its characters).</summary>
    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in name) h = (h ^ c) * 16777619;
            _names.TryAdd(h, name);
            return h;
        }
    }

    /// <summary>The name a key was made from, or null for a key never made here.</summary>
    public static string? NameOf(int hash) => _names.TryGetValue(hash, out var n) ? n : null;
}
