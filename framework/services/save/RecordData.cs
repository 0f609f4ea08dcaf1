/// <summary>One named text value of the framework records.</summary>
public class RecordData
{
    public string? m_key;
    public string? m_value;
}
