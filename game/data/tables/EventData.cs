using ProtoBuf;
using Quenlit;

/// <summary>A static table row: one row per event.</summary>
[ProtoContract]
public class EventData : BaseData
{
    [ProtoMember(1)]
    public new int Id;

    [ProtoMember(2)]
    public int CivilId;

    [ProtoMember(3)]
    public string Name = "";

    [ProtoMember(4)]
    public int[] RewardChapters = [];

    [ProtoMember(5)]
    public string[] Rewards = [];

    public override int GetId() => Id;

    /// <summary>Reads a row from a table line, one cell per field in field order.</summary>
    public static EventData GetData(DataRow row) => new()
    {
        Id = row.Pull(0),
        CivilId = row.Pull(0),
        Name = row.Pull(),
        RewardChapters = row.Pull(Array.Empty<int>()),
        Rewards = row.Pull(Array.Empty<string>()),
    };

    /// <summary>A copy of the row; its arrays and texts are shared with this one.</summary>
    public EventData Clone() => (EventData)MemberwiseClone();
}
