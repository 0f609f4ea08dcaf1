/// <summary>A small table of named text values. Keys compare exactly (ordinal).</summary>
public class RecordInfo : BaseSaveInfo
{
    public List<RecordData> datas = [];

    public override void InitDefault() { }

    public bool HasKey(string key) => Find(key) is not null;

    public string? GetKey(string key) => Find(key)?.m_value;

    /// <summary>Updates the first entry of the key, or appends a new one at the end.</summary>
    public void SetKey(string key, string value)
    {
        var entry = Find(key);
        if (entry is not null) entry.m_value = value;
        else datas.Add(new RecordData { m_key = key, m_value = value });
    }

    public void DeleteKey(string key)
    {
        var i = datas.FindIndex(d => Is(d, key));
        if (i >= 0) datas.RemoveAt(i);
    }

    RecordData? Find(string key) => datas.Find(d => Is(d, key));

    // A stored list may hold a null entry; it names no key.
    static bool Is(RecordData? d, string key) => d is not null && string.Equals(d.m_key, key, StringComparison.Ordinal);
}
