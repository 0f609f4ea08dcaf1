using ProtoBuf;
using Quenlit;

/// <summary>A static table row: one row per building kind of the battlefield.</summary>
[ProtoContract]
public class BuildingData : BaseData
{
    [ProtoMember(1)]
    public new int Id;

    [ProtoMember(2)]
    public string Name = "";

    [ProtoMember(3)]
    public string HP = "";

    [ProtoMember(4)]
    public string Atk = "";

    [ProtoMember(5)]
    public float Range;

    [ProtoMember(6)]
    public string Drop = "";

    [ProtoMember(7)]
    public int BuildingType;

    public override int GetId() => Id;

    /// <summary>Reads a row from a table line, one cell per field in field order.</summary>
    public static BuildingData GetData(DataRow row) => new()
    {
        Id = row.Pull(0),
        Name = row.Pull(),
        HP = row.Pull(),
        Atk = row.Pull(),
        Range = row.Pull(0f),
        Drop = row.Pull(),
        BuildingType = row.Pull(0),
    };

    /// <summary>A copy of the row; its arrays and texts are shared with this one.</summary>
    public BuildingData Clone() => (BuildingData)MemberwiseClone();
}
