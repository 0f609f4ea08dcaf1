/*
 * Pins down how a static data row is read from a tab-separated line and from protobuf bytes, and
 * how DicStatic looks rows up. The row tests go through Encode and Decode or a row type's GetData,
 * with reflection over RowTypes where one rule holds for all the listed types. Expected bytes are
 * written out by hand: a key is the field number times 8 plus the wire type (0 varint, 2
 * length-prefixed, 5 four bytes). The DicStatic tests fill its process-wide tables from a small
 * sample before looking anything up.
 */
using System.Globalization;
using System.Reflection;
using ProtoBuf;
using Quenlit;

namespace Ardenhold.Tests;

public class StaticRowTests
{
    static byte[] Encode<T>(T value)
    {
        using var s = new MemoryStream();
        Serializer.Serialize(s, value);
        return s.ToArray();
    }

    static T Decode<T>(byte[] bytes)
    {
        using var s = new MemoryStream(bytes);
        return Serializer.Deserialize<T>(s);
    }

    // Empty texts are written too, so a row's bytes are checked field by field.
    static void HasField(byte[] message, params byte[] field) =>
        Assert.True(message.AsSpan().IndexOf(field) >= 0, $"{Convert.ToHexString(field)} not in {Convert.ToHexString(message)}");

    /// <summary>
    /// Feeds both reflection theories; a row type left out of this list is not covered by them.
    /// </summary>
    public static TheoryData<Type> RowTypes =>
    [
        typeof(BuildingData), typeof(ChapterData), typeof(CivilizationData), typeof(DailyQuestData), typeof(EventData),
        typeof(HeroData), typeof(ShopItemData), typeof(SkillData), typeof(UnitData),
    ];

    [Theory]
    [MemberData(nameof(RowTypes))]
    public void ARowWithOnlyItsIdReadsAsDefaults(Type type)
    {
        // Field 1 = 7, then an unknown field 50 (a varint), which is skipped.
        var row = (BaseData)Serializer.NonGeneric.Deserialize(type, new MemoryStream([0x08, 0x07, 0x90, 0x03, 0x05]))!;
        Assert.Equal(7, row.GetId());
        // DeclaredOnly leaves out inherited fields. A null fails, so code that reads a row can use
        // its texts and arrays without a null check.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            var v = f.GetValue(row);
            switch (v)
            {
                case string s: Assert.Equal("", s); break;
                case Array a: Assert.Empty(a); break;
                // Id holds 7 from the message, so it is kept out of the zero check and matches no
                // case.
                case int i when f.Name != "Id": Assert.Equal(0, i); break;
                case float x: Assert.Equal(0f, x); break;
                case null: Assert.Fail($"{type.Name}.{f.Name} is null"); break;
            }
        }
    }

    // Each column holds a value no other column could give, so a field read from the wrong cell shows.
    static string CellFor(Type type, int column) => type switch
    {
        _ when type == typeof(int) => (1000 + column).ToString(CultureInfo.InvariantCulture),
        _ when type == typeof(float) => (column + 0.25f).ToString(CultureInfo.InvariantCulture),
        _ when type == typeof(string) => $"cell{column}",
        _ when type == typeof(int[]) => $"{2000 + column},{3000 + column}",
        _ when type == typeof(string[]) => $"cell{column}a,cell{column}b",
        _ => throw new NotSupportedException($"no test cell for {type.Name}"),
    };

    /// <summary>
    /// The typed counterpart of CellFor; change the two together. An int[] in column 4 is written
    /// "2004,3004" and expected as those two numbers.
    /// </summary>
    static object ExpectedFor(Type type, int column) => type switch
    {
        _ when type == typeof(int) => 1000 + column,
        _ when type == typeof(float) => column + 0.25f,
        _ when type == typeof(string) => $"cell{column}",
        _ when type == typeof(int[]) => new[] { 2000 + column, 3000 + column },
        _ when type == typeof(string[]) => new[] { $"cell{column}a", $"cell{column}b" },
        _ => throw new NotSupportedException(type.Name),
    };

    [Theory]
    [MemberData(nameof(RowTypes))]
    public void EachTableColumnFillsTheFieldOfTheSameNumber(Type type)
    {
        // A field without a ProtoMember attribute gets tag 0 and is dropped, as it has no column.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Select(f => (Field: f, Tag: f.GetCustomAttribute<ProtoMemberAttribute>()?.Tag ?? 0))
            .Where(x => x.Tag > 0)
            .OrderBy(x => x.Tag)
            .ToList();
        // The tags must run from 1 without gaps, because the line below joins the cells in tag
        // order and a gap would shift the later columns.
        Assert.Equal(Enumerable.Range(1, fields.Count), fields.Select(x => x.Tag));
        var line = string.Join('\t', fields.Select(x => CellFor(x.Field.FieldType, x.Tag)));
        // Asking for the exact parameter type picks the overload that takes a DataRow.
        var read = type.GetMethod("GetData", BindingFlags.Public | BindingFlags.Static, [typeof(DataRow)])!;

        var row = read.Invoke(null, [new DataRow(line)])!;

        // Equals settles numbers and texts; arrays are equal only by reference there, so they fall
        // through to the element-by-element comparison.
        foreach (var (field, tag) in fields)
            Assert.True(Equals(ExpectedFor(field.FieldType, tag), field.GetValue(row)) || field.GetValue(row) is Array a && ((Array)ExpectedFor(field.FieldType, tag)).Cast<object>().SequenceEqual(a.Cast<object>()),
                $"{type.Name}.{field.Name} (field {tag}) was not read from column {tag}: {Describe(field.GetValue(row))}");
    }

    static string Describe(object? v) => v is Array a ? string.Join(",", a.Cast<object>()) : v?.ToString() ?? "null";

    [Fact]
    public void RepeatedNumbersAreWrittenOnePerKeyAndReadPackedToo()
    {
        var bytes = Encode(new ChapterData { Id = 1, RequireUnitIds = [1, 2, 5] });
        // 0x48 is field 9 as a varint (9 × 8 + 0), repeated before each number.
        HasField(bytes, 0x48, 0x01, 0x48, 0x02, 0x48, 0x05);
        // 0x4A would be the packed key of field 9. Searching the whole message works because no
        // value in this row encodes to that byte.
        Assert.DoesNotContain((byte)0x4A, bytes);
        // A zero inside an array is written too (0x20 0x00); leaving it out would shift the later
        // elements.
        HasField(Encode(new CivilizationData { ChapterIds = [0, 3] }), 0x20, 0x00, 0x20, 0x03);
        // The packed form: key 0x4A, length 3, then the three numbers.
        Assert.Equal([1, 2, 5], Decode<ChapterData>([0x08, 0x01, 0x4A, 0x03, 0x01, 0x02, 0x05]).RequireUnitIds);
    }

    [Fact]
    public void NegativeIdsTakeTenBytesAndSurvive()
    {
        var bytes = Encode(new HeroData { Id = 2, SkillId = -1 });
        // A negative int is extended to 64 bits. At seven bits a byte that is nine full bytes and
        // one last bit, after the key 0x18 of field 3.
        HasField(bytes, 0x18, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01);
        Assert.Equal(-1, Decode<HeroData>(bytes).SkillId);
        Assert.Equal(-1, Decode<CivilizationData>(Encode(new CivilizationData { Id = 1, NextCivilId = -1 })).NextCivilId);
    }

    [Fact]
    public void FloatsAreFixedWidthAndTextsLengthPrefixed()
    {
        var bytes = Encode(new UnitData { Id = 1, Name = "ab", Speed = 3.5f, Range = -1f, HP = "100" });
        HasField(bytes, 0x08, 0x01, 0x12, 0x02, 0x61, 0x62);
        // 3.5 is 0x40600000, written lowest byte first after 0x25, field 4 with wire type 5.
        // Below, -1 is 0xBF800000 in field 10.
        HasField(bytes, 0x25, 0x00, 0x00, 0x60, 0x40);
        // HP is a text, so "100" is written as length 3 and its three characters, not as a number.
        HasField(bytes, 0x3A, 0x03, 0x31, 0x30, 0x30);
        HasField(bytes, 0x55, 0x00, 0x00, 0x80, 0xBF);
    }

    [Fact]
    public void AContainerOfOnlySomeTablesHasTheOthersEmpty()
    {
        // The empty tables must come back as empty lists, not null.
        var only = Encode(new DataSources { m_UnitData = [new UnitData { Id = 4 }] });
        var data = Decode<DataSources>(only);
        Assert.Equal(4, Assert.Single(data.m_UnitData).Id);
        Assert.Empty(data.m_BuildingData);
        Assert.Empty(data.m_ShopItemData);
    }

    [Fact]
    public void ReadsABuildingLine()
    {
        var row = BuildingData.GetData(new DataTable("7\tBarn\t500\t0\t1.5\t\t4")[0]);
        // HP and Atk stay texts, and the empty sixth cell reads as an empty text rather than
        // failing.
        Assert.Equal((7, "Barn", "500", "0", 1.5f, "", 4), (row.Id, row.Name, row.HP, row.Atk, row.Range, row.Drop, row.BuildingType));
        Assert.Equal(7, row.GetId());
    }

    [Fact]
    public void ArrayCellsOfALine()
    {
        var row = EventData.GetData(new DataRow("1\t100\tSpring\t1,2,5\t"));
        Assert.Equal([1, 2, 5], row.RewardChapters);
        // The closing tab leaves an empty fifth cell, which gives a text array of one empty text,
        // not an empty array.
        Assert.Equal([""], row.Rewards);
        // An empty cell is no valid number array. Columns count from 1 in the exception, so 4 is
        // the empty cell before "x".
        var e = Assert.Throws<DataCellException>(() => EventData.GetData(new DataRow("1\t100\tSpring\t\tx")));
        Assert.Equal(4, e.Column);
    }

    [Fact]
    public void CloneCopiesFieldsAndSharesArrays()
    {
        var row = new ChapterData { Id = 3, SceneName = "s", Reward = ["1_5"], RequireUnitIds = [1], EnemyPowerPlus = 1.5f };
        var copy = row.Clone();
        Assert.NotSame(row, copy);
        // The copy is shallow: writing into an array of the copy changes the original row as well.
        Assert.Same(row.Reward, copy.Reward);
        Assert.Same(row.RequireUnitIds, copy.RequireUnitIds);
        Assert.Equal((3, "s", 1.5f), (copy.Id, copy.SceneName, copy.EnemyPowerPlus));
    }
}

public sealed class DicStaticTests
{
    /// <summary>
    /// Id 1 appears twice and the hero ids run downwards, to show which duplicate wins and that
    /// nothing is sorted. The other tables stay empty for the missing-id cases.
    /// </summary>
    static DataSources Sample() => new()
    {
        m_UnitData = [new UnitData { Id = 1, Name = "a" }, new UnitData { Id = 2, Name = "b" }, new UnitData { Id = 1, Name = "late" }],
        m_HeroData = [new HeroData { Id = 5 }, new HeroData { Id = 4 }],
    };

    [Fact]
    public void LooksUpTheEarliestRowWithTheId()
    {
        var data = Sample();
        DicStatic.Init(data);
        Assert.Equal("a", DicStatic.GetUnitDataById(1).Name);
        // The lookup hands out the loaded row itself, so a change to it is seen by whoever looks
        // it up next.
        Assert.Same(data.m_UnitData[1], DicStatic.GetUnitDataById(2));
        // The list is not the container's own, yet repeated calls return the same one, so callers
        // share it.
        Assert.NotSame(data.m_UnitData, DicStatic.GetAllUnitDatas());
        Assert.Same(DicStatic.GetAllHeroDatas(), DicStatic.GetAllHeroDatas());
        Assert.Equal([5, 4], DicStatic.GetAllHeroDatas().Select(h => h.Id));
    }

    /// <summary>
    /// The lookups are delegates because they may run only after the test's Init. Ids below, at and
    /// above zero are covered.
    /// </summary>
    public static TheoryData<Func<int, object>, int, string> Missing => new()
    {
        { id => DicStatic.GetUnitDataById(id), 42, "Wrong UnitData id:42" },
        { id => DicStatic.GetUnitDataById(id), -3, "Wrong UnitData id:-3" },
        { id => DicStatic.GetBuildingDataById(id), 0, "Wrong BuildingData id:0" },
        { id => DicStatic.GetChapterDataById(id), 1, "Wrong ChapterData id:1" },
        { id => DicStatic.GetCivilizationDataById(id), 1, "Wrong CivilizationData id:1" },
        { id => DicStatic.GetDailyQuestDataById(id), 1, "Wrong DailyQuestData id:1" },
        { id => DicStatic.GetEventDataById(id), 1, "Wrong EventData id:1" },
        { id => DicStatic.GetHeroDataById(id), 1, "Wrong HeroData id:1" },
        { id => DicStatic.GetShopItemDataById(id), 1, "Wrong ShopItemData id:1" },
        { id => DicStatic.GetSkillDataById(id), 1, "Wrong SkillData id:1" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void AMissingIdFailsWithItsTableAndId(Func<int, object> lookup, int id, string message)
    {
        DicStatic.Init(Sample());
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => lookup(id)).Message);
    }

    [Fact]
    public void WithoutDataOrWithNoRowsInitFailsAtOnce()
    {
        // Loads good tables first, so the last check can tell that the failed calls replaced
        // nothing.
        DicStatic.Init(Sample());
        // With null data the second argument becomes the whole message; without a reason the type
        // of the exception is the same.
        var e = Assert.Throws<InvalidOperationException>(() => DicStatic.Init(null, "The game data file x could not be loaded: gone"));
        Assert.Equal("The game data file x could not be loaded: gone", e.Message);
        Assert.Throws<InvalidOperationException>(() => DicStatic.Init(null));
        Assert.Contains("no table rows", Assert.Throws<InvalidOperationException>(() => DicStatic.Init(new DataSources())).Message);
        // The third argument names the file in the message when the container has no rows.
        Assert.Equal("The static data file /x/DataSources.bytes holds no table rows at all.",
            Assert.Throws<InvalidOperationException>(() => DicStatic.Init(new DataSources(), null, "/x/DataSources.bytes")).Message);
        // A failed Init leaves the tables as they were.
        Assert.Equal(3, DicStatic.GetAllUnitDatas().Count);
    }
}
