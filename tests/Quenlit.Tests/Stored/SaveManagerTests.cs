/*
 * Tests how the save manager loads and saves records: merging a stored text over a type's
 * defaults, mending or setting aside what cannot be read, writing the file as seldom as possible,
 * and keeping the old record when a save is cut off. A test usually puts raw JSON into the
 * fixture's storage or changes a loaded record, calls Load or Save, then checks the returned
 * object, the reopened file, the copies in the data folder, the log and the notice on screen.
 * Notices are laid out and removed as the runtime steps, so those tests advance frames. Names of
 * kept copies contain the time, which the fixture's clock holds still.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit.Tests.Stored;

/// <summary>
/// Stands for a member that is itself an object: null in the stored text takes the default object
/// with x = 1, while a stored object replaces it.
/// </summary>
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
    /// <summary>
    /// When the text leaves out a value-typed member, it keeps this 3 and does not take the 42 from
    /// InitDefault.
    /// </summary>
    public int number = 3;
    public bool flag;
    public float ratio = 1.5f;
    public Shade shade;
    public Nested? nested;
    /// <summary>
    /// Null in the constructor and in the defaults alike, so a stored empty list has no default to
    /// give way to and stays empty.
    /// </summary>
    public List<int>? noDefaultList;
    public HashSet<int> set = [];

    /// <summary>
    /// The references set here replace stored members that are null, missing or empty collections.
    /// The value-typed ones do not reach a member that the text merely leaves out.
    /// </summary>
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

/// <summary>
/// Does not override InitDefault, so asking for its defaults runs into the base method's exception.
/// </summary>
public class NoDefaultsRecord : BaseSaveInfo
{
    public int n;
}

public class SaveManagerTests : IDisposable
{
    readonly SaveFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Turns a field of whatever type into text, so that all merge cases can share one string
    /// column. Strings are kept out of the collection branch, which would split them into
    /// characters, and floats use the invariant culture so that 1.5 is not written with a comma on
    /// some machines.
    /// </summary>
    static string Show(object? v) => v switch
    {
        null => "null",
        System.Collections.IEnumerable e and not string => "[" + string.Join(",", e.Cast<object>()) + "]",
        Nested n => "{x=" + n.x + "}",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString()!,
    };

    /// <summary>
    /// Null, missing and empty collections take the default, while an empty string counts as a real
    /// value and is kept. Missing value types keep the constructor's value, and a member the type
    /// does not have is ignored.
    /// </summary>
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
        // Puts the text under the record's key without Save, so Load meets exactly this JSON.
        _fx.Storage.SetString(typeof(MergeRecord).FullName!, stored);
        var loaded = _fx.Save.Load<MergeRecord>();
        // Reading the field by name lets one test body serve all the cases. A misspelt field name
        // in the table would fail here with a null reference.
        Assert.Equal(expected, Show(typeof(MergeRecord).GetField(field)!.GetValue(loaded)));
    }

    [Fact]
    public void First_load_stores_the_defaults_and_each_load_is_a_new_object()
    {
        Assert.False(_fx.Save.IsExist<SettingInfo>());
        var first = _fx.Save.Load<SettingInfo>();
        // Loading a record that does not exist also writes it, so the defaults are in the file
        // without a Save call.
        Assert.True(_fx.Reopen().HasKey("SettingInfo"));
        var second = _fx.Save.Load<SettingInfo>();
        Assert.NotSame(first, second);
        Assert.Equal(KeyValueStoreHelper.SerializeObject(first), KeyValueStoreHelper.SerializeObject(second));
        Assert.True(first.sound && first.vibrate && first.bgm);
    }

    /// <summary>
    /// The first case shows the difference from a first load: there sound is true by default, but a
    /// text that lacks it gives the constructor's false.
    /// </summary>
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

    /// <summary>
    /// An empty id is kept and null becomes an empty string, so callers do not meet null here.
    /// </summary>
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
        // Opened before the Load below, so the text compared is the one that Save wrote.
        var store = _fx.Reopen();
        Assert.False(_fx.Save.Load<SettingInfo>().bgm);
        Assert.Equal(KeyValueStoreHelper.SerializeObject(s), store.GetString("SettingInfo"));
        Assert.Equal(2, new[] { "RecordInfo", "SettingInfo" }.Count(store.HasKey));
    }

    [Fact]
    public void A_record_type_without_defaults_fails_with_a_clear_error()
    {
        // Assert.Throws wants exactly the type Exception, so a derived type would fail the test.
        var e = Assert.Throws<Exception>(() => _fx.Save.InitData<NoDefaultsRecord>());
        Assert.Equal("BaseSaveInfo.InitDefault Not impl!", e.Message);
        // The exception comes before anything is stored, so no half-made record is left behind.
        Assert.False(_fx.Save.IsExist<NoDefaultsRecord>());
    }

    [Fact]
    public void Storage_keys_are_the_full_type_names()
    {
        Assert.Equal("RecordInfo", _fx.Save.GetPath<RecordInfo>());
        Assert.Equal("PlayerRecordInfo", _fx.Save.GetPath<PlayerRecordInfo>());
        // The namespace is part of the key, so moving or renaming a record type would leave its
        // stored text under the old key.
        Assert.Equal("Quenlit.Tests.Stored.MergeRecord", _fx.Save.GetPath<MergeRecord>());
    }

    // ---- unreadable records ----

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    public void An_unreadable_record_is_kept_aside_and_the_defaults_go_on(string broken)
    {
        // A second, healthy record, there to prove that the damage to the other one does not
        // spread.
        _fx.Save.SetRecord(eRecord.Inited, "true");
        // The cases include texts that are valid JSON but no object, null and an array; they are
        // treated like broken syntax.
        _fx.Storage.SetString("SettingInfo", broken);

        var loaded = _fx.Save.Load<SettingInfo>();

        Assert.True(loaded.sound && loaded.vibrate);
        var error = Assert.Single(_fx.Errors);
        Assert.Contains("\"SettingInfo\"", error);
        // The copy's name is the storage key followed by the clock's date and time to the second.
        var aside = Path.Combine(_fx.DataFolder, "SettingInfo.unreadable-20250314-093000.txt");
        Assert.Contains(aside, error);
        Assert.Equal(broken, File.ReadAllText(aside));
        var store = _fx.Reopen();
        // The defaults have taken the broken text's place in storage, so the next start reads a
        // good record.
        Assert.Equal(KeyValueStoreHelper.SerializeObject(loaded), store.GetString("SettingInfo"));
        Assert.Contains("Inited", store.GetString("RecordInfo"));
    }

    // A value of the wrong kind, or one too large for its field: that field alone changes.
    public static TheoryData<string, Func<SettingInfo, object>, object, string> BadFields => new()
    {
        { "{\"sound\":\"maybe\",\"vibrate\":false,\"selectLang\":7}", s => (s.sound, s.vibrate, s.selectLang), (true, false, 7), "sound" },
        { "{\"voiceAdjust\":{},\"bgm\":false,\"sound\":true}", s => (s.voiceAdjust, s.bgm, s.sound), (1.0f, false, true), "voiceAdjust" },
        { "{\"selectLang\":1099511627776,\"shadow\":true}", s => (s.selectLang, s.shadow), (int.MaxValue, true), "selectLang" },
        { "{\"selectLang\":-12.5,\"shadow\":true}", s => (s.selectLang, s.shadow), (-12, true), "selectLang" },
    };

    /// <summary>
    /// A value of the wrong kind takes the InitDefault value: sound "maybe" becomes true, although
    /// a missing sound would become false. Numbers are fitted to the field where possible:
    /// 1099511627776 is cut to int.MaxValue, and -12.5 loses its fraction and becomes -12. The
    /// other fields keep what was stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_field_that_cannot_be_read_changes_alone_and_the_original_is_kept_aside_once(string stored, Func<SettingInfo, object> fields, object expected, string field)
    {
        _fx.Storage.SetString("SettingInfo", stored);

        var loaded = _fx.Save.Load<SettingInfo>();

        Assert.Equal(expected, fields(loaded));
        var aside = Path.Combine(_fx.DataFolder, "SettingInfo.unreadable-20250314-093000.txt");
        Assert.Equal(stored, File.ReadAllText(aside));
        var error = Assert.Single(_fx.Errors);
        Assert.Contains("\"SettingInfo\"", error);
        Assert.Contains(aside, error);
        // The fixture's log subscriber adds entries under this same lock. The space after the
        // field name stops a longer name with the same beginning from matching.
        lock (_fx.Logs) Assert.Contains(_fx.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("\"SettingInfo\": " + field + " "));
        var notice = _fx.Runtime.Scenes.Kept.Find(SaveProblemNotice.UnreadableObjectName);
        Assert.NotNull(notice);
        Assert.Equal(SaveProblemNotice.RepairedText(_fx.Storage.FilePath, aside), NoticeText(notice));

        // The mended record is stored: a second load changes nothing and keeps no second copy.
        Assert.Equal(KeyValueStoreHelper.SerializeObject(loaded), _fx.Reopen().GetString("SettingInfo"));
        Assert.Equal(expected, fields(_fx.Save.Load<SettingInfo>()));
        Assert.Single(Directory.GetFiles(_fx.DataFolder, "*.unreadable-*"));
        Assert.Single(_fx.Errors);
    }

    [Fact]
    public void Dates_that_do_not_read_and_negative_counts_in_the_history_take_usable_values()
    {
        _fx.Storage.SetString("PlayerRecordInfo", "{\"installGameDate\":\"2024-01-02 03:04:05\",\"lastWatchADTime\":\"abc\",\"lastSignupDate\":\"\"," +
            "\"rewardVideoWatchedNum\":-3,\"signupDays\":4,\"Duid\":\"kept\"}");

        var history = DataStatic.InitModelOnlyByInfo<PlayerRecordModel>(_fx.Save.Load<PlayerRecordInfo>());

        // The valid date, the empty sign-in date, the count of 4 and the id pass through
        // untouched; only -3 is raised to 0.
        Assert.Equal(("2024-01-02 03:04:05", "", 4, "kept", 0), (history.Info.installGameDate, history.Info.lastSignupDate, history.Info.signupDays, history.Info.Duid, history.Info.rewardVideoWatchedNum));
        // "abc" is no date, so the last watch time reads as the clock's current time.
        Assert.Equal(TimeUtils.GetDateTime(), history.GetLastWatchADTime());
        history.RecordWatchRewardAD();
        // Counting starts from the mended 0; from -3 the result would have been -2.
        Assert.Equal(1, history.GetWatchRewardADTime());
        Assert.Single(Directory.GetFiles(_fx.DataFolder, "PlayerRecordInfo.unreadable-*.txt"));
    }

    [Fact]
    public void Two_records_with_read_problems_are_both_named_in_the_one_notice()
    {
        _fx.Storage.SetString("SettingInfo", "{broken");
        // The first record is lost as a whole and this one in a single list entry, so the notice
        // needs its two different wordings, in the order of the loads.
        _fx.Storage.SetString("TutorialRecordInfo", "{\"finishedTutorialIds\":[1,\"two\"]}");
        _fx.Save.Load<SettingInfo>();
        _fx.Save.Load<TutorialRecordInfo>();

        var notice = _fx.Runtime.Scenes.Kept.Find(SaveProblemNotice.UnreadableObjectName);
        Assert.NotNull(notice);
        Assert.Equal(SaveProblemNotice.UnreadableText(_fx.Storage.FilePath, Path.Combine(_fx.DataFolder, "SettingInfo.unreadable-20250314-093000.txt")) + "\n"
            + SaveProblemNotice.RepairedText(_fx.Storage.FilePath, Path.Combine(_fx.DataFolder, "TutorialRecordInfo.unreadable-20250314-093000.txt")), NoticeText(notice));
        _fx.Step(1f / 60);
        // The second problem extends the notice that is already there and does not put another on
        // top of it.
        Assert.Single(_fx.Runtime.Scenes.Kept.Roots, r => r.Name == SaveProblemNotice.UnreadableObjectName);
        // The band grew to the longer text.
        var label = notice.GetBehaviourInChildren<UILabel>()!;
        Assert.False(label.Truncated);
        // Half a unit is allowed for rounding in the layout.
        Assert.True(label.MeasuredSize.Y <= label.Rect.Rect.Height + 0.5f, $"{label.MeasuredSize} in {label.Rect.Rect}");
    }

    [Fact]
    public void A_list_entry_that_cannot_be_read_is_left_out_and_the_others_kept()
    {
        _fx.Storage.SetString("TutorialRecordInfo", "{\"finishedTutorialIds\":[1,\"two\",3]}");
        _fx.Storage.SetString("RecordInfo", "{\"datas\":[{\"m_key\":\"Inited\",\"m_value\":\"true\"},{\"m_key\":{},\"m_value\":\"x\"},7]}");

        Assert.Equal([1, 3], _fx.Save.Load<TutorialRecordInfo>().finishedTutorialIds);
        var records = _fx.Save.Load<RecordInfo>();
        Assert.Equal("true", records.GetKey("Inited"));
        // Of three entries the 7 is dropped because it is no object. The entry with a bad key is
        // an object, so it stays with a null key and its value.
        Assert.Equal(2, records.datas.Count);
        Assert.Null(records.datas[1].m_key);
        Assert.Equal("x", records.datas[1].m_value);
        // One copy for each of the two records, however many entries were bad in it.
        Assert.Equal(2, Directory.GetFiles(_fx.DataFolder, "*.unreadable-*").Length);
    }

    [Fact]
    public void Two_unreadable_copies_in_one_second_are_both_kept()
    {
        _fx.Storage.SetString("SettingInfo", "{1");
        _fx.Save.Load<SettingInfo>();
        // The first load replaced the broken text with defaults, so it has to be broken again. The
        // clock has not moved, so both copies want the same name and the second gets "-2".
        _fx.Storage.SetString("SettingInfo", "{2");
        _fx.Save.Load<SettingInfo>();
        Assert.Equal("{1", File.ReadAllText(Path.Combine(_fx.DataFolder, "SettingInfo.unreadable-20250314-093000.txt")));
        Assert.Equal("{2", File.ReadAllText(Path.Combine(_fx.DataFolder, "SettingInfo.unreadable-20250314-093000-2.txt")));
    }

    [Fact]
    public void Unreadable_framework_records_do_not_stop_the_save_manager()
    {
        // A valid object whose list is a number. The record has to come back with a usable list,
        // or the SetRecord below could not add to it.
        _fx.Storage.SetString("RecordInfo", "{\"datas\":5}");
        // The fixture's save manager has already loaded its records, so a new one is needed to
        // read this text.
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
        // The defaults are used in memory but not stored, because writing them would destroy the
        // one remaining copy of the player's text.
        Assert.Equal("{broken", _fx.Storage.GetString("SettingInfo"));
    }

    // ---- writes ----

    [Fact]
    public void Saving_writes_the_store_once_per_changed_record_and_not_at_all_when_nothing_changed()
    {
        // Counts the writes caused by one action. The wait before it keeps an earlier pending
        // write out of the count, and the wait after it lets the action's own write finish.
        int WritesAfter(Action save)
        {
            _fx.Storage.WaitForWrites();
            var before = _fx.Storage.WriteCount;
            save();
            _fx.Storage.WaitForWrites();
            return _fx.Storage.WriteCount - before;
        }
        var s = _fx.Save.Load<SettingInfo>();

        // The record still equals the stored text, so saving it causes no write.
        Assert.Equal(0, WritesAfter(() => _fx.Save.Save(s)));
        s.sound = !s.sound;
        Assert.Equal(1, WritesAfter(() => _fx.Save.Save(s)));
        Assert.Equal(0, WritesAfter(() => _fx.Save.Save(s)));
        Assert.Equal(1, WritesAfter(() => _fx.Save.SetRecord(eRecord.Language, "fr")));
        Assert.Equal(0, WritesAfter(() => _fx.Save.SetRecord(eRecord.Language, "fr")));
        // Nothing is pending any more, so shutting down adds no write.
        Assert.Equal(0, WritesAfter(() => _fx.Runtime.Shutdown()));
        Assert.Equal(s.sound, KeyValueStoreHelper.DeserializeObject<SettingInfo>(_fx.Reopen().GetString("SettingInfo"))!.sound);
    }

    [Fact]
    public void A_store_that_cannot_be_written_shows_one_notice_until_it_can_again()
    {
        var s = _fx.Save.Load<SettingInfo>();
        _fx.Storage.WaitForWrites();
        // A folder with the name of the store's temporary file makes the write fail while the
        // store file itself stays readable.
        var blocker = Directory.CreateDirectory(_fx.Storage.FilePath + ".tmp");
        for (var i = 0; i < 10; i++)
        {
            // The value has to change on each pass, since an unchanged record would not be written
            // and could not fail.
            s.sound = !s.sound;
            _fx.Save.Save(s);
            _fx.Storage.WaitForWrites();
            _fx.Step();
        }
        var notice = _fx.Runtime.Scenes.Kept.Find(SaveProblemNotice.ObjectName);
        Assert.NotNull(notice);
        Assert.Equal(SaveProblemNotice.Text, NoticeText(notice));
        // Ten failed writes give a single error; the failure is reported once and not on each
        // attempt.
        Assert.Single(_fx.Errors);
        Assert.DoesNotContain(_fx.Logs, l => l.Exception is not null);

        blocker.Delete();
        // Ten flips brought sound back to its first value. This eleventh makes it differ from the
        // file, so a write takes place and the last check can see it.
        s.sound = !s.sound;
        _fx.Save.Save(s);
        _fx.Storage.WaitForWrites();
        // The notice goes while the runtime steps, so frames have to pass before it can be missed.
        _fx.Step(frames: 2);
        Assert.Null(_fx.Runtime.Scenes.Kept.Find(SaveProblemNotice.ObjectName));
        Assert.Equal(s.sound, KeyValueStoreHelper.DeserializeObject<SettingInfo>(_fx.Reopen().GetString("SettingInfo"))!.sound);
    }

    static string NoticeText(SceneObject notice) => notice.GetBehaviourInChildren<UILabel>()!.Text;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_store_that_could_not_be_read_is_named_on_screen_until_a_tap_or_ten_seconds(bool tap)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quenlit-stored-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The cut-off file has to be there before the fixture creates its runtime, because the
        // store is read at that point. That is why this test builds a second fixture on a prepared
        // folder.
        File.WriteAllText(Path.Combine(folder, KeyValueStore.DefaultFileName), "{\"SettingInfo\":");
        using var fx = new SaveFixture(folder);
        var copy = fx.Storage.BrokenCopyPath;
        Assert.NotNull(copy);
        Assert.Equal("{\"SettingInfo\":", File.ReadAllText(copy));

        var notice = fx.Runtime.Scenes.Kept.Find(SaveProblemNotice.UnreadableObjectName);
        Assert.NotNull(notice);
        Assert.Equal("Your saved progress could not be read; a copy was kept as\n" + copy, NoticeText(notice));
        // The band fits the wrapped path.
        var label = notice.GetBehaviourInChildren<UILabel>()!;
        // One frame lets the layout run, so the label's sizes below are up to date.
        fx.Step(1f / 60);
        Assert.False(label.Truncated);
        Assert.True(label.MeasuredSize.Y <= label.Rect.Rect.Height + 0.5f, $"{label.MeasuredSize} in {label.Rect.Rect}");
        // The text has a line break before the path, so fewer than two lines would mean that part
        // of it is missing.
        Assert.True(label.Layout.LineCount >= 2);

        if (tap)
        {
            // Sixty frames are about one second, well short of the limit, so what removes the
            // notice below is the tap.
            fx.Step(1f / 60, frames: 60);
            Assert.True(notice.Alive());
            fx.Runtime.Input.Push(InputEvent.PointerDown(new Vector2(540, 900)));
            fx.Step(1f / 60);
        }
        else
        {
            // Real time counts, so a paused game still sees it go.
            fx.Runtime.Time.TimeScale = 0;
            // 39 steps of 0.25 s are 9.75 s, just under ten seconds even with the frame above. The
            // two further steps pass the limit.
            fx.Step(0.25f, frames: 39);
            Assert.True(notice.Alive());
            fx.Step(0.25f, frames: 2);
        }
        Assert.Null(fx.Runtime.Scenes.Kept.Find(SaveProblemNotice.UnreadableObjectName));
        Assert.True(notice.Gone());
    }

    [Fact]
    public void An_unreadable_record_is_named_on_screen_and_a_readable_store_shows_no_notice()
    {
        // The fixture's own store was read without trouble, which covers the half of the test
        // about a readable store.
        Assert.Null(_fx.Runtime.Scenes.Kept.Find(SaveProblemNotice.UnreadableObjectName));
        _fx.Storage.SetString("SettingInfo", "{broken");
        _fx.Save.Load<SettingInfo>();
        var notice = _fx.Runtime.Scenes.Kept.Find(SaveProblemNotice.UnreadableObjectName);
        Assert.NotNull(notice);
        Assert.EndsWith("a copy was kept as\n" + Path.Combine(_fx.DataFolder, "SettingInfo.unreadable-20250314-093000.txt"), NoticeText(notice));
    }

    // WCAG's relative luminance and contrast ratio.
    static double Luminance(Color c)
    {
        // Turns a channel from 0 to 1 into linear light: a straight line for very dark values, a
        // power curve above that.
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        // The weights add up to 1, so black gives 0 and white gives 1.
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// The order of the two colours does not matter. Equal colours give 1, and black against white
    /// gives 1.05 / 0.05 = 21.
    /// </summary>
    static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void Both_notices_are_drawn_on_an_opaque_dark_band_that_the_text_stands_out_from()
    {
        // Both notices are raised directly, without a real failure, so that they are on screen
        // together.
        SaveProblemNotice.Apply(_fx.Runtime, "disk full");
        // Passing null covers the case in which no copy could be kept aside.
        SaveProblemNotice.ShowUnreadable(_fx.Runtime, _fx.Storage.FilePath, null);
        _fx.Step(1f / 60);
        var bands = new List<UIBox>();
        foreach (var name in new[] { SaveProblemNotice.ObjectName, SaveProblemNotice.UnreadableObjectName })
        {
            var notice = _fx.Runtime.Scenes.Kept.Find(name)!;
            var band = notice.GetBehaviourInChildren<UIImage>()!;
            var label = notice.GetBehaviourInChildren<UILabel>()!;
            // The contrast below ignores transparency, so it holds only if nothing shows through
            // the band.
            Assert.Equal(1f, band.Color.A);
            Assert.True(Contrast(label.Color, band.Color) >= 4.5, $"{name}: {Contrast(label.Color, band.Color):0.0}:1");
            // Neither part takes pointer input, so touches on the band are left to what lies under
            // it.
            Assert.False(band.PointerTarget || label.PointerTarget);
            Assert.False(label.Truncated);
            bands.Add(band.Rect.CanvasBounds);
        }
        // The read notice sits above the write notice (canvas space runs upward), each across the screen.
        Assert.True(bands[1].Y >= bands[0].YMax, $"{bands[1]} over {bands[0]}");
        // The last argument is a number of decimal places, so widths are compared to one decimal.
        Assert.All(bands, b => Assert.Equal(DesignViewport.DesignSize.X, b.Width, 1));
    }

    // ---- crash safety ----

    [Theory]
    [InlineData("delete")]
    [InlineData("set")]
    public void A_save_cut_off_before_its_flush_leaves_the_previous_record_on_disk(string killedAfter)
    {
        // The first load stores the defaults, which gives the cut-off save an earlier record to
        // leave in place.
        var s = _fx.Save.Load<SettingInfo>();
        var before = _fx.Reopen().GetString("SettingInfo");
        s.sound = false;
        // The hook runs after each named step of a save, and throwing from it stops the save at
        // that point, as the end of the process would. Being static, it would affect later tests
        // if the fixture did not clear it.
        KeyValueStoreHelper.AfterSaveStep = step => { if (step == killedAfter) throw new ProcessKilled(); };

        Assert.Throws<ProcessKilled>(() => _fx.Save.Save(s));

        var disk = _fx.Reopen();
        // Deleting and setting change the store in memory only. If the delete reached the file, a
        // stop right after it would lose the record.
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
        // The key is on disk after each step, even after "delete", and the list also fixes the
        // order of the three steps.
        Assert.Equal([("delete", true), ("set", true), ("flush", true)], seen);
        Assert.False(KeyValueStoreHelper.DeserializeObject<SettingInfo>(_fx.Reopen().GetString("SettingInfo"))!.sound);
    }

    /// <summary>
    /// A type of its own, so that the Throws check cannot be met by an ordinary error from the
    /// store.
    /// </summary>
    sealed class ProcessKilled : Exception;
}
