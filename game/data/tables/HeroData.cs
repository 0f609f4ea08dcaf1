using ProtoBuf;
using Quenlit;

/// <summary>A static table row: one row per hero.</summary>
[ProtoContract]
public class HeroData : BaseData
{
    [ProtoMember(1)]
    public new int Id;

    [ProtoMember(2)]
    public string Name = "";

    [ProtoMember(3)]
    public int SkillId;

    [ProtoMember(4)]
    public int IsInitUnlock;

    [ProtoMember(5)]
    public int Quality;

    [ProtoMember(6)]
    public int HeroType;

    public override int GetId() => Id;

    /// <summary>Reads a row from a table line, one cell per field in field order.</summary>
    public static HeroData GetData(DataRow row) => new()
    {
        Id = row.Pull(0),
        Name = row.Pull(),
        SkillId = row.Pull(0),
        IsInitUnlock = row.Pull(0),
        Quality = row.Pull(0),
        HeroType = row.Pull(0),
    };

    /// <summary>A copy of the row; its arrays and texts are shared with this one.</summary>
    public HeroData Clone() => (HeroData)MemberwiseClone();
}
