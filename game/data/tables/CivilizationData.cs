using ProtoBuf;
using Quenlit;

/// <summary>A static table row: one row per civilization (age), event and tutorial ones included.</summary>
[ProtoContract]
public class CivilizationData : BaseData
{
    [ProtoMember(1)]
    public new int Id;

    [ProtoMember(2)]
    public string Name = "";

    [ProtoMember(3)]
    public string Describe = "";

    [ProtoMember(4)]
    public int[] ChapterIds = [];

    [ProtoMember(5)]
    public int NextCivilId;

    [ProtoMember(6)]
    public int CivilType;

    [ProtoMember(7)]
    public float FoodCostPlus;

    [ProtoMember(8)]
    public float CastleCostPlus;

    [ProtoMember(9)]
    public string FoodInitCost = "";

    [ProtoMember(10)]
    public string CastleInitCost = "";

    [ProtoMember(11)]
    public float FoodAdd;

    [ProtoMember(12)]
    public float CastleAdd;

    [ProtoMember(13)]
    public float InitFoodProduceSpeed;

    public override int GetId() => Id;

    /// <summary>Reads a row from a table line, one cell per field in field order.</summary>
    public static CivilizationData GetData(DataRow row) => new()
    {
        Id = row.Pull(0),
        Name = row.Pull(),
        Describe = row.Pull(),
        ChapterIds = row.Pull(Array.Empty<int>()),
        NextCivilId = row.Pull(0),
        CivilType = row.Pull(0),
        FoodCostPlus = row.Pull(0f),
        CastleCostPlus = row.Pull(0f),
        FoodInitCost = row.Pull(),
        CastleInitCost = row.Pull(),
        FoodAdd = row.Pull(0f),
        CastleAdd = row.Pull(0f),
        InitFoodProduceSpeed = row.Pull(0f),
    };

    /// <summary>A copy of the row; its arrays and texts are shared with this one.</summary>
    public CivilizationData Clone() => (CivilizationData)MemberwiseClone();
}
