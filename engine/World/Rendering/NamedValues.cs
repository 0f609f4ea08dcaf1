using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// A few values by name, in the order first set: a material holds one or two, read on every draw
/// and copied for every flash, where a dictionary's tables would cost more than the values.
/// </summary>
internal sealed class NamedValues<T> : IReadOnlyDictionary<string, T>
{
    string[] _keys = [];
    T[] _values = [];
    int _count;

    public int Count => _count;

    int IndexOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < _count; i++)
            if (string.Equals(_keys[i], name)) return i;
        return -1;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out T value)
    {
        var i = IndexOf(key);
        value = i >= 0 ? _values[i] : default;
        return i >= 0;
    }

    public T this[string key] => TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"no value named '{key}'");

    public void Set(string name, T value)
    {
        var i = IndexOf(name);
        if (i >= 0)
        {
            _values[i] = value;
            return;
        }
        Reserve(_count + 1);
        _keys[_count] = name;
        _values[_count] = value;
        _count++;
    }

    /// <summary>Holds what <paramref name="other"/> holds, in its order, in the room it has when that is enough.</summary>
    public void SetFrom(NamedValues<T> other)
    {
        if (ReferenceEquals(other, this)) return;
        Array.Clear(_keys, 0, _count);
        Array.Clear(_values, 0, _count);
        _count = 0;
        Reserve(other._count);
        Array.Copy(other._keys, _keys, other._count);
        Array.Copy(other._values, _values, other._count);
        _count = other._count;
    }

    void Reserve(int n)
    {
        if (n <= _keys.Length) return;
        var size = Math.Max(n, _keys.Length * 2);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _values, size);
    }

    public IEnumerable<string> Keys => _keys.Take(_count);
    public IEnumerable<T> Values => _values.Take(_count);

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator()
    {
        for (var i = 0; i < _count; i++) yield return new(_keys[i], _values[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
