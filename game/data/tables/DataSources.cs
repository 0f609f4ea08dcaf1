/*
 * Root protobuf message with one row list per static table; stored rows find their list by member
 * number, not by field name.
 */
using ProtoBuf;
using Quenlit;

/// <summary>The whole static data file: the nine tables, each in file order.</summary>
[ProtoContract]
public class DataSources : BaseData
{
    /// <summary>
    /// Starts empty because protobuf writes nothing for a list without rows, which would otherwise
    /// stay null after reading.
    /// </summary>
    [ProtoMember(1)]
    public List<BuildingData> m_BuildingData = [];

    [ProtoMember(2)]
    public List<ChapterData> m_ChapterData = [];

    [ProtoMember(3)]
    public List<CivilizationData> m_CivilizationData = [];

    [ProtoMember(4)]
    public List<DailyQuestData> m_DailyQuestData = [];

    [ProtoMember(5)]
    public List<EventData> m_EventData = [];

    [ProtoMember(6)]
    public List<HeroData> m_HeroData = [];

    [ProtoMember(7)]
    public List<ShopItemData> m_ShopItemData = [];

    [ProtoMember(8)]
    public List<SkillData> m_SkillData = [];

    /// <summary>
    /// A further table needs an unused number, or existing data would be read as the wrong row
    /// type.
    /// </summary>
    [ProtoMember(9)]
    public List<UnitData> m_UnitData = [];
}
