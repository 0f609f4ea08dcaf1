using Engine;

namespace Quenlit.Tests.Stored;

public class Nested
{
    public int x;
}

/// <summary>Constructor values differ from the defaults, so the merge shows which one a field got.</summary>
public class MergeRecord : BaseSaveInfo
{
    public string? text;
    public List<int> list = [];
    public int[] arr = [];
    public int number = 3;
    public bool flag;
    public float ratio = 1.5f;
    public Shade shade;
    public Nested? nested;
    public List<int>? noDefaultList;
    public HashSet<int> set = [];

    public override void InitDefault()
    {
        text = "def";
        list = [7];
        arr = [9];
        number = 42;
        flag = true;
        ratio = 2.5f;
        shade = Shade.Dark;
        nested = new Nested { x = 1 };
        noDefaultList = null;
        set = [8];
    }
}

public class NoDefaultsRecord : BaseSaveInfo
{
    public int n;
}

public class SaveManagerTests : IDisposable
{
    readonly SaveFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    static string Show(object? v) => v switch
    {
        null => "null",
        System.Collections.IEnumerable e and not string => "[" + string.Join(",", e.Cast<object>()) + "]",
        Nested n => "{x=" + n.x + "}",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString()!,
    };

    public static TheoryData<string, string, string> MergeCases => new()
    {
        // stored text, field, value after Load
        { "{\"text\":null}", "text", "def" },
        { "{\"text\":\"\"}", "text", "" },
        { "{\"text\":\"kept\"}", "text", "kept" },
        { "{}", "text", "def" },
        { "{\"list\":[]}", "list", "[7]" },
        { "{\"list\":null}", "list", "[7]" },
        { "{}", "list", "[7]" },
        { "{\"list\":[1,2]}", "list", "[1,2]" },
        { "{\"arr\":[]}", "arr", "[9]" },
        { "{\"arr\":[4,5]}", "arr", "[4,5]" },
        { "{\"set\":[]}", "set", "[8]" },
        { "{\"set\":[6]}", "set", "[6]" },
        { "{\"noDefaultList\":[]}", "noDefaultList", "[]" },
        { "{}", "number", "3" },
        { "{\"number\":0}", "number", "0" },
        { "{}", "flag", "False" },
        { "{\"flag\":true}", "flag", "True" },
        { "{}", "ratio", "1.5" },
        { "{\"ratio\":0.5}", "ratio", "0.5" },
        { "{}", "shade", "Light" },
        { "{\"shade\":7}", "shade", "Dark" },
        { "{\"nested\":null}", "nested", "{x=1}" },
        { "{\"nested\":{\"x\":5}}", "nested", "{x=5}" },
        { "{\"dataId\":12}", "dataId", "12" },
        { "{\"unknown\":1}", "number", "3" },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void A_stored_record_is_merged_over_the_defaults(string stored, string field, string expected)
    {
        _fx.Storage.SetString(typeof(MergeRecord).FullName!, stored);
        var loaded = _fx.Save.Load<MergeRecord>();
        Assert.Equal(expected, Show(typeof(MergeRecord).GetField(field)!.GetValue(loaded)));
    }

    [Fact]
    public void First_load_stores_the_defaults_and_each_load_is_a_new_object()
    {
        Assert.False(_fx.Save.IsExist<SettingInfo>());
        var first = _fx.Save.Load<SettingInfo>();
        Assert.True(_fx.Reopen().HasKey("SettingInfo"));
        var second = _fx.Save.Load<SettingInfo>();
        Assert.NotSame(first, second);
        Assert.Equal(KeyValueStoreHelper.SerializeObject(first), KeyValueStoreHelper.SerializeObject(second));
        Assert.True(first.sound && first.vibrate && first.bgm);
    }

    [Theory]
    [InlineData("{\"vibrate\":true,\"bgm\":true}", false, 1.0f)]
    [InlineData("{\"sound\":true}", true, 1.0f)]
    [InlineData("{\"sound\":true,\"voiceAdjust\":0.25}", true, 0.25f)]
    public void Old_setting_texts_take_constructor_values_for_missing_members(string stored, bool sound, float volume)
    {
        _fx.Storage.SetString("SettingInfo", stored);
        var loaded = _fx.Save.Load<SettingInfo>();
        Assert.Equal(sound, loaded.sound);
        Assert.Equal(volume, loaded.voiceAdjust);
    }

    [Theory]
    [InlineData("{\"Duid\":\"\"}", "")]
    [InlineData("{\"Duid\":null}", "")]
    [InlineData("{\"Duid\":\"abc\"}", "abc")]
    public void The_device_id_of_a_stored_player_record(string stored, string expected)
    {
        _fx.Storage.SetString("PlayerRecordInfo", stored);
        Assert.Equal(expected, _fx.Save.Load<PlayerRecordInfo>().Duid);
    }

    [Fact]
    public void Saving_twice_leaves_one_key_with_the_second_text()
    {
        var s = _fx.Save.Load<SettingInfo>();
        s.sound = false;
        _fx.Save.Save(s);
        s.bgm = false;
        _fx.Save.Save(s);
        var store = _fx.Reopen();
        Assert.False(_fx.Save.Load<SettingInfo>().bgm);
        Assert.Equal(KeyValueStoreHelper.SerializeObject(s), store.GetString("SettingInfo"));
        Assert.Equal(2, new[] { "RecordInfo", "SettingInfo" }.Count(store.HasKey));
    }

    [Fact]
    public void A_record_type_without_defaults_fails_with_a_clear_error()
    {
        var e = Assert.Throws<Exception>(() => _fx.Save.InitData<NoDefaultsRecord>());
        Assert.Equal("BaseSaveInfo.InitDefault Not impl!", e.Message);
        Assert.False(_fx.Save.IsExist<NoDefaultsRecord>());
    }

    [Fact]
    public void Storage_keys_are_the_full_type_names()
    {
        Assert.Equal("RecordInfo", _fx.Save.GetPath<RecordInfo>());
        Assert.Equal("PlayerRecordInfo", _fx.Save.GetPath<PlayerRecordInfo>());
        Assert.Equal("Quenlit.Tests.Stored.MergeRecord", _fx.Save.GetPath<MergeRecord>());
    }

    // ---- unreadable records ----

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"sound\":\"maybe\"}")]
    [InlineData("{\"voiceAdjust\":{}}")]
    public void An_unreadable_record_is_kept_aside_and_the_defaults_go_on(string broken)
    {
        _fx.Save.SetRecord(eRecord.Inited, "true");
        _fx.Storage.SetString("SettingInfo", broken);

        var loaded = _fx.Save.Load<SettingInfo>();

        Assert.True(loaded.sound && loaded.vibrate);
        var error = Assert.Single(_fx.Errors);
        Assert.Contains("\"SettingInfo\"", error);
        var aside = Path.Combine(_fx.DataFolder, "SettingInfo.unreadable-20250314-093000.txt");
        Assert.Contains(aside, error);
        Assert.Equal(broken, File.ReadAllText(aside));
        var store = _fx.Reopen();
        Assert.Equal(KeyValueStoreHelper.SerializeObject(loaded), store.GetString("SettingInfo"));
        Assert.Contains("Inited", store.GetString("RecordInfo"));
    }

    [Fact]
    public void Two_unreadable_copies_in_one_second_are_both_kept()
    {
        _fx.Storage.SetString("SettingInfo", "{1");
        _fx.Save.Load<SettingInfo>();
        _fx.Storage.SetString("SettingInfo", "{2");
        _fx.Save.Load<SettingInfo>();
        Assert.Equal("{1", File.ReadAllText(Path.Combine(_fx.DataFolder, "SettingInfo.unreadable-20250314-093000.txt")));
        Assert.Equal("{2", File.ReadAllText(Path.Combine(_fx.DataFolder, "SettingInfo.unreadable-20250314-093000-2.txt")));
    }

    [Fact]
    public void Unreadable_framework_records_do_not_stop_the_save_manager()
    {
        _fx.Storage.SetString("RecordInfo", "{\"datas\":5}");
        var save = new SaveManager();
        save.Init();
        Assert.False(save.HasRecord(eRecord.Inited));
        save.SetRecord(eRecord.Inited, "true");
        Assert.True(save.HasRecord(eRecord.Inited));
        Assert.True(File.Exists(Path.Combine(_fx.DataFolder, "RecordInfo.unreadable-20250314-093000.txt")));
    }

    [Fact]
    public void When_the_unreadable_text_cannot_be_kept_aside_it_stays_in_storage()
    {
        // A folder where the copy would go blocks the write.
        Directory.CreateDirectory(Path.Combine(_fx.DataFolder, "SettingInfo.unreadable-20250314-093000.txt"));
        _fx.Storage.SetString("SettingInfo", "{broken");

        var loaded = _fx.Save.Load<SettingInfo>();

        Assert.True(loaded.sound);
        Assert.Contains("could not be kept aside", Assert.Single(_fx.Errors));
        Assert.Equal("{broken", _fx.Storage.GetString("SettingInfo"));
    }

    // ---- writes ----

    [Fact]
    public void Saving_writes_the_store_once_per_changed_record_and_not_at_all_when_nothing_changed()
    {
        int WritesAfter(Action save)
        {
            _fx.Storage.WaitForWrites();
            var before = _fx.Storage.WriteCount;
            save();
            _fx.Storage.WaitForWrites();
            return _fx.Storage.WriteCount - before;
        }
        var s = _fx.Save.Load<SettingInfo>();

        Assert.Equal(0, WritesAfter(() => _fx.Save.Save(s)));
        s.sound = !s.sound;
        Assert.Equal(1, WritesAfter(() => _fx.Save.Save(s)));
        Assert.Equal(0, WritesAfter(() => _fx.Save.Save(s)));
        Assert.Equal(1, WritesAfter(() => _fx.Save.SetRecord(eRecord.Language, "fr")));
        Assert.Equal(0, WritesAfter(() => _fx.Save.SetRecord(eRecord.Language, "fr")));
        Assert.Equal(0, WritesAfter(() => _fx.Runtime.Shutdown()));
        Assert.Equal(s.sound, KeyValueStoreHelper.DeserializeObject<SettingInfo>(_fx.Reopen().GetString("SettingInfo"))!.sound);
    }

    [Fact]
    public void A_store_that_cannot_be_written_shows_one_notice_until_it_can_again()
    {
        var s = _fx.Save.Load<SettingInfo>();
        _fx.Storage.WaitForWrites();
        var blocker = Directory.CreateDirectory(_fx.Storage.FilePath + ".tmp");
        for (var i = 0; i < 10; i++)
        {
            s.sound = !s.sound;
            _fx.Save.Save(s);
            _fx.Storage.WaitForWrites();
            _fx.Step();
        }
        var notice = _fx.Runtime.Scenes.Kept.Find(SaveProblemNotice.ObjectName);
        Assert.NotNull(notice);
        Assert.Contains("Progress will not be saved", notice.GetBehaviour<ScreenText>()!.Text.Replace('\n', ' '));
        Assert.Single(_fx.Errors);
        Assert.DoesNotContain(_fx.Logs, l => l.Exception is not null);

        blocker.Delete();
        s.sound = !s.sound;
        _fx.Save.Save(s);
        _fx.Storage.WaitForWrites();
        _fx.Step(frames: 2);
        Assert.Null(_fx.Runtime.Scenes.Kept.Find(SaveProblemNotice.ObjectName));
        Assert.Equal(s.sound, KeyValueStoreHelper.DeserializeObject<SettingInfo>(_fx.Reopen().GetString("SettingInfo"))!.sound);
    }

    // ---- crash safety ----

    [Theory]
    [InlineData("delete")]
    [InlineData("set")]
    public void A_save_cut_off_before_its_flush_leaves_the_previous_record_on_disk(string killedAfter)
    {
        var s = _fx.Save.Load<SettingInfo>();
        var before = _fx.Reopen().GetString("SettingInfo");
        s.sound = false;
        KeyValueStoreHelper.AfterSaveStep = step => { if (step == killedAfter) throw new ProcessKilled(); };

        Assert.Throws<ProcessKilled>(() => _fx.Save.Save(s));

        var disk = _fx.Reopen();
        Assert.True(disk.HasKey("SettingInfo"));
        Assert.Equal(before, disk.GetString("SettingInfo"));
        Assert.True(KeyValueStoreHelper.DeserializeObject<SettingInfo>(disk.GetString("SettingInfo"))!.sound);
    }

    [Fact]
    public void After_the_flush_the_disk_holds_the_new_record()
    {
        var s = _fx.Save.Load<SettingInfo>();
        s.sound = false;
        var seen = new List<(string, bool)>();
        KeyValueStoreHelper.AfterSaveStep = step =>
        {
            var disk = _fx.Reopen();
            seen.Add((step, disk.HasKey("SettingInfo")));
        };
        _fx.Save.Save(s);
        Assert.Equal([("delete", true), ("set", true), ("flush", true)], seen);
        Assert.False(KeyValueStoreHelper.DeserializeObject<SettingInfo>(_fx.Reopen().GetString("SettingInfo"))!.sound);
    }

    sealed class ProcessKilled : Exception;
}
