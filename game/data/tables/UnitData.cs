using ProtoBuf;
using Quenlit;

/// <summary>A static table row: one row per unit.</summary>
[ProtoContract]
public class UnitData : BaseData
{
    [ProtoMember(1)]
    public new int Id;

    [ProtoMember(2)]
    public string Name = "";

    [ProtoMember(3)]
    public float balanced;

    [ProtoMember(4)]
    public float Speed;

    [ProtoMember(5)]
    public int BattleResType;

    [ProtoMember(6)]
    public int BattleResCost;

    [ProtoMember(7)]
    public string HP = "";

    [ProtoMember(8)]
    public string Atk = "";

    [ProtoMember(9)]
    public float CD;

    [ProtoMember(10)]
    public float Range;

    [ProtoMember(11)]
    public int DefaultUnlock;

    public override int GetId() => Id;

    /// <summary>Reads a row from a table line, one cell per field in field order.</summary>
    public static UnitData GetData(DataRow row) => new()
    {
        Id = row.Pull(0),
        Name = row.Pull(),
        balanced = row.Pull(0f),
        Speed = row.Pull(0f),
        BattleResType = row.Pull(0),
        BattleResCost = row.Pull(0),
        HP = row.Pull(),
        Atk = row.Pull(),
        CD = row.Pull(0f),
        Range = row.Pull(0f),
        DefaultUnlock = row.Pull(0),
    };

    /// <summary>A copy of the row; its arrays and texts are shared with this one.</summary>
    public UnitData Clone() => (UnitData)MemberwiseClone();
}
