using ProtoBuf;
using Quenlit;

/// <summary>A static table row: one row per shop item.</summary>
[ProtoContract]
public class ShopItemData : BaseData
{
    [ProtoMember(1)]
    public new int Id;

    [ProtoMember(2)]
    public string ShopId = "";

    [ProtoMember(3)]
    public string ProductName = "";

    [ProtoMember(4)]
    public string ProductInfo = "";

    [ProtoMember(5)]
    public int UIShowType;

    [ProtoMember(6)]
    public int CostType;

    [ProtoMember(7)]
    public float CostNum;

    [ProtoMember(8)]
    public int ShopItemType;

    [ProtoMember(9)]
    public string[] ResNum = [];

    [ProtoMember(10)]
    public int Quality;

    [ProtoMember(11)]
    public int isBest;

    public override int GetId() => Id;

    /// <summary>Reads a row from a table line, one cell per field in field order.</summary>
    public static ShopItemData GetData(DataRow row) => new()
    {
        Id = row.Pull(0),
        ShopId = row.Pull(),
        ProductName = row.Pull(),
        ProductInfo = row.Pull(),
        UIShowType = row.Pull(0),
        CostType = row.Pull(0),
        CostNum = row.Pull(0f),
        ShopItemType = row.Pull(0),
        ResNum = row.Pull(Array.Empty<string>()),
        Quality = row.Pull(0),
        isBest = row.Pull(0),
    };

    /// <summary>A copy of the row; its arrays and texts are shared with this one.</summary>
    public ShopItemData Clone() => (ShopItemData)MemberwiseClone();
}
