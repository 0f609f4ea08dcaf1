/*
 * Checks the static game data along its way from the tables folder through the serialized file to
 * the lookups of DicStatic. The tests read the tables with TableSet, pass them through bytes, the
 * committed file or StaticProtoDataManager, and compare the rows as JSON text with a fresh read.
 * DicStatic is process-wide, so a test that looks rows up calls Init first. The packed classes
 * stand beside them as a second writer of the same field numbers.
 */
using DataBuild;
using Engine;
using Newtonsoft.Json;
using ProtoBuf;
using Quenlit;

namespace Ardenhold.Tests;

public class StaticDataPipelineTests
{
    static string TablesFolder => Path.Combine(Repo.Content, TableSet.TablesFolder);

    static DataSources Decode(byte[] bytes) => Serializer.Deserialize<DataSources>(new MemoryStream(bytes));

    /// <summary>
    /// Rows and arrays compare by reference, so they are turned into text to be compared by
    /// content.
    /// </summary>
    static string Json(object value) => JsonConvert.SerializeObject(value);

    /// <summary>
    /// Takes the getters rather than their lists, so each is called only when the array is built,
    /// after Init. The order must match Tables, since the two arrays are compared position by
    /// position.
    /// </summary>
    static string[] AllTables(Func<Func<object>, string> each) =>
    [
        each(DicStatic.GetAllBuildingDatas), each(DicStatic.GetAllChapterDatas), each(DicStatic.GetAllCivilizationDatas),
        each(DicStatic.GetAllDailyQuestDatas), each(DicStatic.GetAllEventDatas), each(DicStatic.GetAllHeroDatas),
        each(DicStatic.GetAllShopItemDatas), each(DicStatic.GetAllSkillDatas), each(DicStatic.GetAllUnitDatas),
    ];

    static string[] Tables(DataSources d) =>
    [
        Json(d.m_BuildingData), Json(d.m_ChapterData), Json(d.m_CivilizationData), Json(d.m_DailyQuestData), Json(d.m_EventData),
        Json(d.m_HeroData), Json(d.m_ShopItemData), Json(d.m_SkillData), Json(d.m_UnitData),
    ];

    [Fact]
    public void TablesSurviveTheFileAndTheDictionaries()
    {
        var read = TableSet.Read(TablesFolder);
        DicStatic.Init(Decode(TableSet.Serialize(read)));
        // The expected side is read again, so a change made to the first set while serializing or
        // in Init could not hide on both sides.
        Assert.Equal(Tables(TableSet.Read(TablesFolder)), AllTables(get => Json(get())));
    }

    [Fact]
    public void TheCommittedDataFileIsCurrent()
    {
        // Rebuilds the data file in memory; an edited table without a rebuilt file fails here, as
        // does a status file that does not match the fresh bytes.
        var fresh = TableSet.Serialize(TableSet.Read(TablesFolder));
        var committed = File.ReadAllBytes(Path.Combine(Repo.Content, TableSet.DataFile));
        Assert.True(fresh.AsSpan().SequenceEqual(committed),
            "content/StreamingAssets/Protos/DataSources.bytes is out of date with content/tables: run `dotnet run --project tools/DataBuild`.");
        Assert.True(TableSet.StatusJson(fresh) == File.ReadAllText(Path.Combine(Repo.Content, TableSet.StatusFile)),
            "content/StreamingAssets/Emf/emfile.json is out of date: run `dotnet run --project tools/DataBuild`.");
        // A second build must give the same bytes, or the comparison with the committed file would
        // fail at random.
        Assert.Equal(fresh, TableSet.Serialize(TableSet.Read(TablesFolder)));
    }

    [Fact]
    public void TheStartUpRowsArePresent()
    {
        DicStatic.Init(TableSet.Read(TablesFolder));
        var tutorial = DicStatic.GetCivilizationDataById(100);
        Assert.Equal((int)eCivilType.Tutorial, tutorial.CivilType);
        Assert.Equal([1000, 1001], tutorial.ChapterIds);
        // Looking a unit up is the check itself: GetUnitDataById throws on an unknown id, which
        // fails Assert.All.
        foreach (var chapter in tutorial.ChapterIds.Select(DicStatic.GetChapterDataById))
            Assert.All(chapter.RequireUnitIds, id => DicStatic.GetUnitDataById(id));
        // Follows the link from the tutorial, so a changed NextCivilId must still lead to a normal
        // civilization with chapters 0 to 3.
        var normal = DicStatic.GetCivilizationDataById(tutorial.NextCivilId);
        Assert.Equal((int)eCivilType.Normal, normal.CivilType);
        Assert.Equal([0, 1, 2, 3], normal.ChapterIds);
        Assert.Contains(DicStatic.GetAllHeroDatas(), h => h.IsInitUnlock > 0);
        Assert.Contains(DicStatic.GetAllBuildingDatas(), b => b.BuildingType == (int)eBuildingType.Castle);
    }

    // The same tables, with every repeated number written packed, as other writers do.
    [ProtoContract] class PackedChapter
    {
        [ProtoMember(1)] public int Id;
        /// <summary>
        /// Packed, field 9 is one key 0x4A, a byte length and the numbers, where ChapterData
        /// repeats the key 0x48 before each number.
        /// </summary>
        [ProtoMember(9, IsPacked = true)] public int[] RequireUnitIds = [];
        [ProtoMember(11)] public string CastleName = "";
    }

    [ProtoContract] class PackedCivilization
    {
        [ProtoMember(1)] public int Id;
        [ProtoMember(4, IsPacked = true)] public int[] ChapterIds = [];
        [ProtoMember(5)] public int NextCivilId;
    }

    [ProtoContract] class PackedEvent
    {
        [ProtoMember(1)] public int Id;
        [ProtoMember(4, IsPacked = true)] public int[] RewardChapters = [];
    }

    /// <summary>
    /// The numbers 2, 3 and 5 must stay those of the matching lists in DataSources; a wrong number
    /// would put the rows in another table or have them skipped.
    /// </summary>
    [ProtoContract] class PackedSources
    {
        [ProtoMember(2)] public List<PackedChapter> Chapters = [];
        [ProtoMember(3)] public List<PackedCivilization> Civilizations = [];
        [ProtoMember(5)] public List<PackedEvent> Events = [];
    }

    [Fact]
    public void AFileWithPackedRepeatedFieldsReadsTheSame()
    {
        var tables = TableSet.Read(TablesFolder);
        // The event row is made up to cover varint sizes: 3 takes one byte, 300 two and -2 ten, so
        // the packed length is 13 bytes for three numbers.
        var packed = new PackedSources
        {
            Chapters = tables.m_ChapterData.Select(c => new PackedChapter { Id = c.Id, RequireUnitIds = c.RequireUnitIds, CastleName = c.CastleName }).ToList(),
            Civilizations = tables.m_CivilizationData.Select(c => new PackedCivilization { Id = c.Id, ChapterIds = c.ChapterIds, NextCivilId = c.NextCivilId }).ToList(),
            Events = [new PackedEvent { Id = 1, RewardChapters = [3, 300, -2] }],
        };
        using var s = new MemoryStream();
        Serializer.Serialize(s, packed);

        var read = Decode(s.ToArray());
        // Compares only the columns the packed classes carry; the others were not written and read
        // as defaults.
        Assert.Equal(tables.m_ChapterData.Select(c => (c.Id, Json(c.RequireUnitIds), c.CastleName)),
            read.m_ChapterData.Select(c => (c.Id, Json(c.RequireUnitIds), c.CastleName)));
        Assert.Equal(tables.m_CivilizationData.Select(c => (c.Id, Json(c.ChapterIds), c.NextCivilId)),
            read.m_CivilizationData.Select(c => (c.Id, Json(c.ChapterIds), c.NextCivilId)));
        Assert.Equal([3, 300, -2], Assert.Single(read.m_EventData).RewardChapters);
    }

    [Fact]
    public void TheManagerLoadsTheCommittedFileForTheDictionaries()
    {
        var data = Path.Combine(Path.GetTempPath(), "ah-static-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rt = new Runtime(new RuntimeOptions { ContentFolder = Repo.Content, DataFolder = data });
            // The paths are static and other tests blank them, so they are set before the
            // manager's Init.
            StaticProtoDataManager.PROTO_PATH = StaticProtoDataManager.DefaultProtoPath;
            StaticProtoDataManager.EMF_PATH = StaticProtoDataManager.DefaultEmfPath;
            var mgr = new StaticProtoDataManager(typeof(DataSources));
            mgr.Init();
            // Loading may need frames to finish: at most three are stepped, and none once the
            // manager reports it is ready.
            for (var i = 0; i < 3 && !mgr.IsInited(); i++) rt.Step(0.02f);

            Assert.True(mgr.IsInited());
            Assert.Equal("ok", mgr.GetEmfData()?.status);
            // LoadError goes along so that, if the data were null, the exception from Init would
            // give the reason for the failed load.
            DicStatic.Init(mgr.GetData<DataSources>(), mgr.LoadError);
            Assert.Equal(Tables(TableSet.Read(TablesFolder)), AllTables(get => Json(get())));
            rt.Shutdown();
        }
        finally { try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { } }
    }
}
