using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

/// <summary>The base of every stored record.</summary>
public class BaseSaveInfo
{
    /// <summary>Id of the static table row the record belongs to; 0 for none.</summary>
    public int dataId;

    static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public virtual void InitDefault() => throw new Exception("BaseSaveInfo.InitDefault Not impl!");

    /// <summary>
    /// Called on a loaded record: brings values the system cannot use (a level past its last one, a
    /// negative count, an id no table has) back to usable ones, noting each change. Nothing by default.
    /// </summary>
    public virtual void Repair(RecordRepairs repairs) { }

    /// <summary>
    /// Merges a stored record over this record's defaults: every stored value that is not null
    /// replaces the default, except that an empty stored list or array keeps the default one.
    /// </summary>
    public void Fill(BaseSaveInfo data)
    {
        ArgumentNullException.ThrowIfNull(data);
        InitDefault();
        var mine = FieldsOf(GetType());
        foreach (var f in FieldsOf(data.GetType()))
        {
            foreach (var g in mine)
            {
                if (!string.Equals(g.Name, f.Name, StringComparison.Ordinal)) continue;
                var stored = f.GetValue(data);
                if (stored is null) continue;
                var current = g.GetValue(this);
                if (current is not null && TryCount(current, out _))
                {
                    if (!TryCount(stored, out var n))
                        throw new InvalidOperationException($"{GetType().Name}.{g.Name}: the stored value is not a collection.");
                    if (n > 0) g.SetValue(this, stored);
                }
                else if (current is Array)
                {
                    if (stored is not Array a)
                        throw new InvalidOperationException($"{GetType().Name}.{g.Name}: the stored value is not an array.");
                    if (a.Length > 0) g.SetValue(this, stored);
                }
                else
                {
                    g.SetValue(this, stored);
                }
            }
        }
    }

    static FieldInfo[] FieldsOf(Type t) =>
        Fields.GetOrAdd(t, static type => type.GetFields(BindingFlags.Public | BindingFlags.Instance));

    static bool TryCount(object value, out int count)
    {
        if (value is ICollection c) { count = c.Count; return true; }
        var p = value.GetType().GetProperty("Count", BindingFlags.Public | BindingFlags.Instance);
        if (p is not null && p.PropertyType == typeof(int) && p.GetIndexParameters().Length == 0)
        {
            count = (int)p.GetValue(value)!;
            return true;
        }
        count = 0;
        return false;
    }
}
