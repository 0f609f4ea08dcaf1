using ProtoBuf;
using Quenlit;

/// <summary>A static table row: one row per chapter, that is per battlefield.</summary>
[ProtoContract]
public class ChapterData : BaseData
{
    [ProtoMember(1)]
    public new int Id;

    [ProtoMember(2)]
    public int OrderId;

    [ProtoMember(3)]
    public string SceneName = "";

    [ProtoMember(4)]
    public string ChapterName = "";

    [ProtoMember(5)]
    public string Info = "";

    [ProtoMember(6)]
    public string[] Reward = [];

    [ProtoMember(7)]
    public int InitFood;

    [ProtoMember(8)]
    public float EnemyPowerPlus;

    [ProtoMember(9)]
    public int[] RequireUnitIds = [];

    [ProtoMember(10)]
    public int EnvBuildingTypeId;

    [ProtoMember(11)]
    public string CastleName = "";

    [ProtoMember(12)]
    public string TowerName = "";

    public override int GetId() => Id;

    /// <summary>Reads a row from a table line, one cell per field in field order.</summary>
    public static ChapterData GetData(DataRow row) => new()
    {
        Id = row.Pull(0),
        OrderId = row.Pull(0),
        SceneName = row.Pull(),
        ChapterName = row.Pull(),
        Info = row.Pull(),
        Reward = row.Pull(Array.Empty<string>()),
        InitFood = row.Pull(0),
        EnemyPowerPlus = row.Pull(0f),
        RequireUnitIds = row.Pull(Array.Empty<int>()),
        EnvBuildingTypeId = row.Pull(0),
        CastleName = row.Pull(),
        TowerName = row.Pull(),
    };

    /// <summary>A copy of the row; its arrays and texts are shared with this one.</summary>
    public ChapterData Clone() => (ChapterData)MemberwiseClone();
}
