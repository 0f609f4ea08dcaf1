namespace Engine;

/// <summary>Text values by key, kept in one file of the data folder. (Placeholder: in memory.)</summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "storage.json";
    readonly Dictionary<string, string> _values = [];

    public KeyValueStore(string filePath) => FilePath = filePath;

    public string FilePath { get; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Flush() { }
}
