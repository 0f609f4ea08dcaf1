/*
 * Pins down the exact JSON text of saved records and checks that it reads back to the same values.
 * Small record classes with public fields go through KeyValueStoreHelper directly, while the
 * framework's records go through the fixture's SaveManager into storage. Expected texts are
 * compared character for character, so renaming, adding or reordering a field of a record changes
 * the result. Members appear in declaration order, with those of base classes after the class's
 * own, which is why dataId comes last.
 */
using Engine;

namespace Quenlit.Tests.Stored;

/// <summary>
/// Dark is 7 and not 1, so the stored number shows the member's value and not its position.
/// </summary>
public enum Shade { Light = 0, Dark = 7 }

public class TextRecord : BaseSaveInfo
{
    public string? t;
    public override void InitDefault() { }
}

/// <summary>
/// The order of these fields is the order in the expected texts.
/// </summary>
public class NumberRecord : BaseSaveInfo
{
    public float f;
    public double d;
    public long l;
    public int i;
    public Shade shade;
    public override void InitDefault() { }
}

public class LayerRecord : BaseSaveInfo
{
    public int lower;
    public override void InitDefault() { }
}

/// <summary>
/// Three levels of inheritance, plus a property and a private field that must both stay out of the
/// stored text.
/// </summary>
public class TopRecord : LayerRecord
{
    public string top = "x";
    public int Property { get; set; } = 9;
    int _hidden = 4;
    public int Hidden() => _hidden;
}

public class JsonRecordTests : IDisposable
{
    readonly SaveFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Framework_records_are_stored_in_the_documented_text()
    {
        // The empty record is already in storage once the fixture has started.
        Assert.Equal("{\"datas\":[],\"dataId\":0}", _fx.Storage.GetString("RecordInfo"));

        // No Save call follows, yet the reopened storage has both entries: setting a record writes
        // it at once, under the enum member's name and in the order set.
        _fx.Save.SetRecord(eRecord.Inited, "true");
        _fx.Save.SetRecord(eRecord.Language, "en");

        Assert.Equal("{\"datas\":[{\"m_key\":\"Inited\",\"m_value\":\"true\"},{\"m_key\":\"Language\",\"m_value\":\"en\"}],\"dataId\":0}",
            _fx.Reopen().GetString("RecordInfo"));
    }

    [Fact]
    public void Default_setting_player_and_tutorial_records_have_their_exact_text()
    {
        // The language comes from the machine running the test, so its number is put into the
        // expected text instead of being fixed.
        var lang = (int)_fx.Runtime.App.SystemLanguage;
        // Loading a record that is not there yet also stores its defaults, so this one and the
        // next need no Save. The tutorial record is changed after loading and has to be saved.
        _fx.Save.Load<SettingInfo>();
        _fx.Save.Load<PlayerRecordInfo>();
        var tutorial = _fx.Save.Load<TutorialRecordInfo>();
        tutorial.finishedTutorialIds = [1, 2];
        _fx.Save.Save(tutorial);

        Assert.Equal("{\"vibrate\":true,\"sound\":true,\"bgm\":true,\"shadow\":false,\"trackingUsage\":false,\"voiceAdjust\":1.0,"
            + $"\"isDebugPlayer\":false,\"selectLang\":{lang},\"dataId\":0}}", _fx.Storage.GetString("SettingInfo"));
        // The dates follow the fixture's fixed start of 09:30, and the next rating date lies two
        // hours later. An unset list is written as null, an unset text as "".
        Assert.Equal("{\"installGameDate\":\"2025-03-14 09:30:00\",\"lastLeaveGameDate\":\"2025-03-14 09:30:00\",\"lastSignupDate\":\"\","
            + "\"nextRateUsDate\":\"2025-03-14 11:30:00\",\"hasRateUs\":false,\"signupDays\":0,\"lastWatchADTime\":\"2025-03-14 09:30:00\","
            + "\"rewardVideoWatchedNum\":0,\"watchVideoNumToday\":0,\"hasRateUsOrRefuseThrice\":false,\"RateUsShowTime\":0,"
            + "\"lastRatingPopupDateStr\":\"2025-03-14 09:30:00\",\"usedResources\":null,\"GameTime\":0,\"AggregatedAdValue\":0.0,"
            + "\"IsScore\":false,\"IsAdvice\":false,\"DebugOpen\":false,\"Duid\":\"\",\"Language\":" + lang + ",\"RevenueReports\":\"\","
            + "\"currentVersion\":\"1.0.0\",\"onlineSec\":0.0,\"firstDayReportEvtIndex\":0,\"attributionKeyValuePairs\":\"\",\"dataId\":0}",
            _fx.Storage.GetString("PlayerRecordInfo"));
        Assert.Equal("{\"finishedTutorialIds\":[1,2],\"dataId\":0}", _fx.Storage.GetString("TutorialRecordInfo"));
    }

    /// <summary>
    /// Escapes cover control characters, 0x7f and everything beyond ASCII, in lower-case hex. A
    /// character outside the 16-bit range becomes two escapes, one per surrogate, and the slash
    /// stays bare.
    /// </summary>
    [Theory]
    [InlineData("plain text", "\"plain text\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("C:\\dir", "\"C:\\\\dir\"")]
    [InlineData("a\nb\rc\td\fe\bf", "\"a\\nb\\rc\\td\\fe\\bf\"")]
    [InlineData("\u0001\u001f", "\"\\u0001\\u001f\"")]
    [InlineData("\u007f", "\"\\u007f\"")]
    [InlineData("café", "\"caf\\u00e9\"")]
    [InlineData("城堡", "\"\\u57ce\\u5821\"")]
    [InlineData("😀", "\"\\ud83d\\ude00\"")]
    [InlineData("/ ' < > & ~ {}", "\"/ ' < > & ~ {}\"")]
    [InlineData(null, "null")]
    public void Strings_leave_only_printable_ascii_bare(string? value, string expected)
    {
        var text = KeyValueStoreHelper.SerializeObject(new TextRecord { t = value });
        Assert.Equal("{\"t\":" + expected + ",\"dataId\":0}", text);
        Assert.Equal(value, KeyValueStoreHelper.DeserializeObject<TextRecord>(text)!.t);
    }

    /// <summary>
    /// Whole floating-point values get ".0", but 1e20 is written with an exponent and gets none.
    /// The enum is stored as its number.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2.0, 5L, 1, Shade.Dark, "{\"f\":0.5,\"d\":2.0,\"l\":5,\"i\":1,\"shade\":7,\"dataId\":0}")]
    [InlineData(1f, 0.25, -5L, -1, Shade.Light, "{\"f\":1.0,\"d\":0.25,\"l\":-5,\"i\":-1,\"shade\":0,\"dataId\":0}")]
    [InlineData(-3f, 1e20, 5000000000L, 0, Shade.Light, "{\"f\":-3.0,\"d\":1E+20,\"l\":5000000000,\"i\":0,\"shade\":0,\"dataId\":0}")]
    public void Numbers_are_written_in_the_invariant_form_with_a_point_on_whole_floats(float f, double d, long l, int i, Shade shade, string expected)
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German uses a decimal comma, so a writer following the thread's culture would give "0,5"
        // and break the JSON.
        Thread.CurrentThread.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var text = KeyValueStoreHelper.SerializeObject(new NumberRecord { f = f, d = d, l = l, i = i, shade = shade });
            Assert.Equal(expected, text);
            var back = KeyValueStoreHelper.DeserializeObject<NumberRecord>(text)!;
            Assert.Equal((f, d, l, i, shade), (back.f, back.d, back.l, back.i, back.shade));
        }
        finally { Thread.CurrentThread.CurrentCulture = previous; }
    }

    [Fact]
    public void A_float_that_is_not_exact_in_binary_reads_back_to_the_same_value()
    {
        var text = KeyValueStoreHelper.SerializeObject(new NumberRecord { f = 0.1f });
        // 0.1 has no exact binary form, so the value read back is compared and the text is left
        // open.
        Assert.Equal(0.1f, KeyValueStoreHelper.DeserializeObject<NumberRecord>(text)!.f);
    }

    [Fact]
    public void Only_public_fields_are_written_own_class_first_then_bases()
    {
        Assert.Equal("{\"top\":\"x\",\"lower\":3,\"dataId\":8}",
            KeyValueStoreHelper.SerializeObject(new TopRecord { lower = 3, dataId = 8 }));
    }

    /// <summary>
    /// The cases cover both ends of the 64-bit range and 2147483648, one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("5", 5L)]
    [InlineData("-5", -5L)]
    [InlineData("2147483648", 2147483648L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775807", long.MaxValue)]
    public void A_64_bit_field_accepts_every_integer_of_its_range(string number, long expected)
    {
        var back = KeyValueStoreHelper.DeserializeObject<NumberRecord>("{\"l\":" + number + "}")!;
        Assert.Equal(expected, back.l);
    }

    [Fact]
    public void Registering_the_importers_again_keeps_one_pair()
    {
        JsonExtension.RegisterImporters();
        JsonExtension.RegisterImporters();
        // Creating another manager must not add importers either; the list is static and shared,
        // so duplicates would pile up.
        _ = new SaveManager();
        Assert.Equal(2, JsonExtension.Importers.Count);
    }

    [Fact]
    public void Reading_skips_unknown_members_and_keeps_constructor_values_for_missing_ones()
    {
        // The unknown member holds a nested array and object, which must be skipped whole for
        // reading to go on.
        var back = KeyValueStoreHelper.DeserializeObject<SettingInfo>("{\"sound\":true,\"noSuchField\":[1,{\"a\":2}]}")!;
        Assert.True(back.sound);
        Assert.Equal(1.0f, back.voiceAdjust);
        // Reading does not run InitDefault: a default record has vibrate true, but here the
        // missing field keeps the false it was constructed with.
        Assert.False(back.vibrate);
    }

    [Fact]
    public void The_untyped_reader_gives_a_json_tree()
    {
        var tree = Assert.IsAssignableFrom<Newtonsoft.Json.Linq.JObject>(KeyValueStoreHelper.DeserializeObject("{\"a\":[1,\"2015-10-21T07:28:00\"]}"));
        // Json.NET turns date-like strings into dates by default, which would change this text;
        // the reader has to leave it a string.
        Assert.Equal("2015-10-21T07:28:00", (string)tree["a"]![1]!);
    }

    [Fact]
    public void Json_files_and_bytes_round_trip()
    {
        var path = Path.Combine(_fx.DataFolder, "cloud.json");
        KeyValueStoreHelper.WriteToPath(path, new TextRecord { t = "é" });
        var bytes = KeyValueStoreHelper.ReadFromPath(path);
        // The decoded text starts directly with the brace, so the bytes carry no byte order mark.
        Assert.Equal("{\"t\":\"\\u00e9\",\"dataId\":0}", System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Equal("é", KeyValueStoreHelper.GetDataFromByte<TextRecord>(bytes)!.t);
    }
}
