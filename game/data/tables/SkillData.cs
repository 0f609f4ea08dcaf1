using ProtoBuf;
using Quenlit;

/// <summary>A static table row: one row per hero skill.</summary>
[ProtoContract]
public class SkillData : BaseData
{
    [ProtoMember(1)]
    public new int Id;

    [ProtoMember(2)]
    public string Name = "";

    [ProtoMember(3)]
    public string Description = "";

    [ProtoMember(4)]
    public int SkillType;

    [ProtoMember(5)]
    public string[] Params = [];

    [ProtoMember(6)]
    public float UpgradeValue;

    public override int GetId() => Id;

    /// <summary>Reads a row from a table line, one cell per field in field order.</summary>
    public static SkillData GetData(DataRow row) => new()
    {
        Id = row.Pull(0),
        Name = row.Pull(),
        Description = row.Pull(),
        SkillType = row.Pull(0),
        Params = row.Pull(Array.Empty<string>()),
        UpgradeValue = row.Pull(0f),
    };

    /// <summary>A copy of the row; its arrays and texts are shared with this one.</summary>
    public SkillData Clone() => (SkillData)MemberwiseClone();
}
