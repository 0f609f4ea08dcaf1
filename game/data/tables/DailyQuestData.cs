using ProtoBuf;
using Quenlit;

/// <summary>A static table row: one row per daily quest.</summary>
[ProtoContract]
public class DailyQuestData : BaseData
{
    [ProtoMember(1)]
    public new int Id;

    [ProtoMember(2)]
    public int Type;

    [ProtoMember(3)]
    public int Lv;

    [ProtoMember(4)]
    public string Value = "";

    [ProtoMember(5)]
    public int RewardId;

    [ProtoMember(6)]
    public string RewardNum = "";

    public override int GetId() => Id;

    /// <summary>Reads a row from a table line, one cell per field in field order.</summary>
    public static DailyQuestData GetData(DataRow row) => new()
    {
        Id = row.Pull(0),
        Type = row.Pull(0),
        Lv = row.Pull(0),
        Value = row.Pull(),
        RewardId = row.Pull(0),
        RewardNum = row.Pull(),
    };

    /// <summary>A copy of the row; its arrays and texts are shared with this one.</summary>
    public DailyQuestData Clone() => (DailyQuestData)MemberwiseClone();
}
