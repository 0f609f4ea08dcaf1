/*
 * Tests the saved record types and the models over them: key and value records held by the save
 * manager, the player's history, settings and finished tutorials. A test changes something through
 * a model or the save manager, then reads the file through a second store, which separates changes
 * made in memory from those that were saved. The fixture's manual clock moves when a test advances
 * or sets it, so limits in hours and days can be met exactly. Which calls save by themselves and
 * which wait for a later save is a large part of what is fixed here.
 */
using Engine;

namespace Quenlit.Tests.Stored;

public class RecordModelTests : IDisposable
{
    readonly SaveFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each call loads a new info object, so a second model sees what was stored and not the first
    /// one's unsaved changes. The first load also stores the defaults, which gives Stored()
    /// something to read before the model has saved.
    /// </summary>
    PlayerRecordModel Player() => DataStatic.InitModelOnlyByInfo<PlayerRecordModel>(_fx.Save.Load<PlayerRecordInfo>());

    /// <summary>
    /// Reads the text straight from the reopened file without going through Load, so no defaults
    /// are merged in and the result is what was written.
    /// </summary>
    PlayerRecordInfo Stored() => KeyValueStoreHelper.DeserializeObject<PlayerRecordInfo>(_fx.Reopen().GetString("PlayerRecordInfo"))!;

    /// <summary>
    /// Stored times are texts in whole seconds. The fixture's clock starts on a whole second, so a
    /// time survives the trip through text unchanged.
    /// </summary>
    static string Text(DateTime t) => TimeUtils.GetDateTimeStr(t);

    // ---- framework records ----

    [Fact]
    public void A_boolean_record_reads_false_until_set_and_is_stored_as_one_or_zero()
    {
        Assert.False(_fx.Save.GetBoolRecord(eRecord.HasNoAds));
        _fx.Save.SetRecord(eRecord.HasNoAds, true);
        Assert.True(_fx.Save.GetBoolRecord(eRecord.HasNoAds));
        _fx.Save.SetRecord(eRecord.HasNoAds, false);
        Assert.False(_fx.Save.GetBoolRecord(eRecord.HasNoAds));
        // Setting false stores "0" and does not remove the entry, so the record still exists while
        // it reads as false.
        Assert.True(_fx.Save.HasRecord(eRecord.HasNoAds));
        Assert.Equal("{\"datas\":[{\"m_key\":\"HasNoAds\",\"m_value\":\"0\"}],\"dataId\":0}", _fx.Reopen().GetString("RecordInfo"));
    }

    [Fact]
    public void Setting_an_existing_record_replaces_it_in_place()
    {
        _fx.Save.SetRecord(eRecord.Inited, "true");
        _fx.Save.SetRecord(eRecord.Language, "en");
        // Three calls leave two entries, and the replaced one keeps its first place in the list.
        _fx.Save.SetRecord(eRecord.Inited, "again");
        var stored = KeyValueStoreHelper.DeserializeObject<RecordInfo>(_fx.Reopen().GetString("RecordInfo"))!;
        Assert.Equal(["Inited=again", "Language=en"], stored.datas.Select(d => d.m_key + "=" + d.m_value));
    }

    [Fact]
    public void Records_survive_a_restart_and_a_missing_one_reads_as_none()
    {
        _fx.Save.SetRecord(eRecord.Language, "fr");
        // The second runtime reads the same file, so the pending write has to land first.
        _fx.Storage.WaitForWrites();
        // Creating a runtime makes it the current one, as the last check shows. The save manager
        // takes no runtime argument, so this has to come before it.
        var restarted = new Runtime(new RuntimeOptions { DataFolder = _fx.DataFolder, ContentFolder = _fx.DataFolder });
        var save = new SaveManager();
        save.Init();
        Assert.Equal("fr", save.GetStringRecord(eRecord.Language));
        Assert.Null(save.GetStringRecord(eRecord.HasNoAds));
        Assert.False(save.HasRecord(eRecord.Inited));
        Assert.Same(restarted, Runtime.Current);
    }

    [Fact]
    public void Deleting_a_record_reaches_storage_with_the_next_save()
    {
        _fx.Save.SetRecord(eRecord.Inited, "true");
        _fx.Save.SetRecord(eRecord.Language, "en");
        _fx.Save.DeleteKey(eRecord.Inited);
        Assert.False(_fx.Save.HasRecord(eRecord.Inited));
        // Deleting changes the list in memory only; the file still names the key until the next
        // SetRecord writes the whole list.
        Assert.Contains("Inited", _fx.Reopen().GetString("RecordInfo"));
        _fx.Save.SetRecord(eRecord.Language, "de");
        Assert.DoesNotContain("Inited", _fx.Reopen().GetString("RecordInfo"));
    }

    [Fact]
    public void Deleting_all_data_empties_storage_and_leaves_loaded_objects()
    {
        var setting = _fx.Save.Load<SettingInfo>();
        _fx.Save.SetRecord(eRecord.Inited, "true");
        _fx.Save.DeleteAllData();
        Assert.False(_fx.Storage.HasKey("SettingInfo"));
        Assert.False(_fx.Storage.HasKey("RecordInfo"));
        // Objects already loaded are not reset, and the save manager still answers from the record
        // list it holds.
        Assert.True(setting.sound);
        Assert.True(_fx.Save.HasRecord(eRecord.Inited));
    }

    [Fact]
    public void A_null_entry_in_the_stored_records_names_no_key_and_is_kept()
    {
        // Written straight into storage, followed by a new save manager, because the fixture's one
        // has already read its records.
        _fx.Storage.SetString("RecordInfo", "{\"datas\":[null,{\"m_key\":\"Inited\",\"m_value\":\"true\"}],\"dataId\":0}");
        var save = new SaveManager();
        save.Init();

        Assert.True(save.HasRecord(eRecord.Inited));
        // This key is absent, so the search runs over the whole list and has to step past the null
        // entry.
        Assert.False(save.GetBoolRecord(eRecord.HasNoAds));
        save.SetRecord(eRecord.Language, "en");
        save.DeleteKey(eRecord.HasNoAds);

        Assert.Equal("{\"datas\":[null,{\"m_key\":\"Inited\",\"m_value\":\"true\"},{\"m_key\":\"Language\",\"m_value\":\"en\"}],\"dataId\":0}",
            _fx.Reopen().GetString("RecordInfo"));
    }

    [Fact]
    public void Record_keys_compare_exactly()
    {
        var r = new RecordInfo();
        r.SetKey("Key", "1");
        r.SetKey("key", "2");
        Assert.Equal(["1", "2"], r.datas.Select(d => d.m_value));
        // Matches neither entry, since case counts, and deleting an absent key is no error.
        r.DeleteKey("KEY");
        Assert.Equal(2, r.datas.Count);
        r.DeleteKey("key");
        Assert.Equal("1", r.GetKey("Key"));
        Assert.Null(r.GetKey("key"));
    }

    // ---- player record ----

    [Theory]
    [InlineData(0, 0, 3, 4)]
    [InlineData(1, 23, 3, 4)]
    [InlineData(2, 0, 3, 1)]
    [InlineData(9, 5, 3, 1)]
    public void Watching_a_video_counts_on_within_a_day_and_restarts_after_two(int days, int hours, int todayBefore, int todayAfter)
    {
        // The first load stamps the last watch time with the clock's start. Whole elapsed days
        // decide: 1 day 23 hours counts as one day, so 3 becomes 4, while exactly two days restart
        // the count at 1.
        var m = Player();
        m.Info.watchVideoNumToday = todayBefore;
        m.Info.rewardVideoWatchedNum = 10;
        _fx.Clock.Advance(new TimeSpan(days, hours, 0, 0));

        m.RecordWatchRewardAD();

        var stored = Stored();
        Assert.Equal(todayAfter, stored.watchVideoNumToday);
        // The lifetime total rises by one in both branches; only today's count restarts.
        Assert.Equal(11, stored.rewardVideoWatchedNum);
        Assert.Equal(Text(_fx.Clock.Now), stored.lastWatchADTime);
        Assert.Equal(_fx.Clock.Now, m.GetLastWatchADTime());
    }

    /// <summary>
    /// The wait is judged by the hours component of the elapsed time, not by its total: 7 h 59 min
    /// gives 7 and refuses, 24 h 30 min gives 0 and refuses, 31 h gives 7 and refuses. With no
    /// popup shown yet the hour count is -1 and the popup is allowed. The done flag refuses even
    /// after nine hours.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true, -1)]
    [InlineData(1, 8 * 60, false, true, 8)]
    [InlineData(1, 7 * 60 + 59, false, false, 7)]
    [InlineData(1, 24 * 60 + 30, false, false, 0)]
    [InlineData(2, 31 * 60, false, false, 7)]
    [InlineData(1, 9 * 60, true, false, 9)]
    public void The_rating_popup_waits_eight_hours_by_the_hours_component(int shown, int minutesSince, bool done, bool can, int hours)
    {
        var m = Player();
        m.Info.RateUsShowTime = shown;
        m.Info.hasRateUsOrRefuseThrice = done;
        m.Info.lastRatingPopupDateStr = Text(_fx.Clock.Now);
        _fx.Clock.Advance(TimeSpan.FromMinutes(minutesSince));
        Assert.Equal(can, m.CanRatingPopup());
        Assert.Equal(hours, m.GetHourCountBetweenLastRatingTimeToNow());
    }

    [Fact]
    public void The_third_rating_popup_ends_the_popups_and_each_one_is_saved()
    {
        var m = Player();
        m.AddRatingPopupTimes();
        _fx.Clock.Advance(TimeSpan.FromHours(9));
        m.AddRatingPopupTimes();
        Assert.False(Stored().hasRateUsOrRefuseThrice);
        Assert.Equal(2, Stored().RateUsShowTime);
        Assert.Equal(Text(_fx.Clock.Now), Stored().lastRatingPopupDateStr);
        // Counting does not check the wait, so the third popup can follow the second at once.
        // Reaching three sets the flag that ends them.
        m.AddRatingPopupTimes();
        Assert.True(Stored().hasRateUsOrRefuseThrice);
        Assert.False(m.CanRatingPopup());

        var other = Player();
        other.RatingPopupSuccess();
        Assert.True(Stored().hasRateUsOrRefuseThrice);
    }

    /// <summary>
    /// Calendar dates are compared, not elapsed time: one second across midnight allows a sign-in,
    /// and almost 24 hours within one day does not. An empty text means no earlier sign-in. A last
    /// date later than now refuses, and the turn of the year counts as a new day.
    /// </summary>
    [Theory]
    [InlineData("", "2025-03-14 10:00:00", true)]
    [InlineData("2025-03-14 00:00:01", "2025-03-14 23:59:59", false)]
    [InlineData("2025-03-14 23:59:59", "2025-03-15 00:00:00", true)]
    [InlineData("2024-12-31 23:00:00", "2025-01-01 00:10:00", true)]
    [InlineData("2025-06-01 08:00:00", "2025-03-14 08:00:00", false)]
    public void Sign_in_is_allowed_once_per_calendar_day(string last, string now, bool can)
    {
        var m = Player();
        m.Info.lastSignupDate = last;
        _fx.Clock.Now = TimeUtils.GetDateTime(now);
        Assert.Equal(can, m.CanSignup());
        Assert.Equal(can, m.Signup());
        Assert.Equal(can ? 1 : 0, m.GetSignupDays());
        Assert.False(m.CanSignup());
        // Signup changes memory without saving, so the stored count is still 0 even where the
        // sign-in succeeded.
        Assert.Equal(0, Stored().signupDays);
        m.RetSignupDays();
        Assert.Equal(0, m.GetSignupDays());
    }

    /// <summary>
    /// A leave time in the future gives 0 instead of a negative number. 90.5 minutes is cut to 90,
    /// and three days give 4320, so the total is used and not the minutes component, which would be
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(-30.0, 0)]
    [InlineData(0.0, 0)]
    [InlineData(90.5, 90)]
    [InlineData(60.0 * 24 * 3, 60 * 24 * 3)]
    public void Offline_minutes_are_truncated_and_never_negative(double minutesAgo, int expected)
    {
        var m = Player();
        m.Info.lastLeaveGameDate = Text(_fx.Clock.Now.AddMinutes(-minutesAgo));
        Assert.Equal(expected, m.GetOfflineMins());
    }

    [Fact]
    public void Leaving_the_game_is_recorded_and_saved_at_once()
    {
        var m = Player();
        _fx.Clock.Advance(TimeSpan.FromMinutes(5));
        m.RecordLastLeaveGame();
        // No Save call comes before this, so RecordLastLeaveGame has to write by itself.
        Assert.Equal(Text(_fx.Clock.Now), Stored().lastLeaveGameDate);
        Assert.Equal(_fx.Clock.Now.Ticks, m.GetLastLeaveGameTime());
        Assert.Equal(0, m.GetOfflineMins());
    }

    [Fact]
    public void Install_days_count_whole_days()
    {
        // The install date is taken from the clock at this first load, so the clock may move only
        // afterwards.
        var m = Player();
        _fx.Clock.Advance(new TimeSpan(2, 23, 59, 0));
        // One minute short of three days still counts as two.
        Assert.Equal(2, m.GetInstallDays());
        Assert.Equal(SaveFixture.Start, m.GetInstallGameDate());
        Assert.Equal(new TimeSpan(2, 23, 59, 0), m.GetInstallTimeDuration());
    }

    [Fact]
    public void The_device_id_is_made_once_and_stored_only_with_a_later_save()
    {
        var m = Player();
        var id = m.GetDuid();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, m.GetDuid());
        // Creating the id fills the record in memory only; if the game ended before a later save,
        // the id would be lost.
        Assert.Equal("", Stored().Duid);
        m.Save();
        Assert.Equal(id, Stored().Duid);
        // An id that is already there is returned as it is, whatever its form.
        m.Info.Duid = "kept";
        Assert.Equal("kept", m.GetDuid());
    }

    [Fact]
    public void Attribution_tokens_are_read_from_a_json_object()
    {
        var m = Player();
        m.UpdateAttributionTokens("{\"purchase\":\"tok1\",\"level\":5}");
        Assert.Equal("tok1", m.GetAttributionToken("purchase"));
        // The JSON number 5 is handed back as text.
        Assert.Equal("5", m.GetAttributionToken("level"));
        Assert.Equal("", m.GetAttributionToken("missing"));

        // Blank input is ignored and leaves the earlier tokens in place.
        m.UpdateAttributionTokens("   ");
        Assert.Equal("tok1", m.GetAttributionToken("purchase"));

        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => m.UpdateAttributionTokens("{oops"));
        // The raw text is taken over before it is parsed, so after a parse error it holds the
        // broken input while the earlier tokens can still be read.
        Assert.Equal("{oops", m.Info.attributionKeyValuePairs);
        Assert.Equal("tok1", m.GetAttributionToken("purchase"));

        // An array is valid JSON but no object, hence the different exception. By then the earlier
        // tokens have been dropped, so "purchase" reads as empty afterwards.
        Assert.Throws<InvalidOperationException>(() => m.UpdateAttributionTokens("[1]"));
        Assert.Equal("", m.GetAttributionToken("purchase"));
        // None of these updates saves, so storage still has the default.
        Assert.Equal("", Stored().attributionKeyValuePairs);
    }

    [Fact]
    public void Counters_with_setters_save_and_flags_do_not()
    {
        var m = Player();
        m.SetIsScore(true);
        m.SetIsAdvice(true);
        m.SetDebugOpen(true);
        m.SetLanguage(DeviceLanguage.French);
        Assert.False(Stored().IsScore);
        Assert.True(m.GetIsScore() && m.GetIsAdvice() && m.GetDebugOpen());
        Assert.Equal(DeviceLanguage.French, m.GetLanguage());

        // This setter writes the whole record, so the flags set earlier in memory reach storage
        // with it.
        m.SetGameTime(77);
        Assert.Equal(77, Stored().GameTime);
        Assert.True(Stored().IsScore);
        m.SetAggregatedAdValue(0.125);
        Assert.Equal(0.125, Stored().AggregatedAdValue);
        Assert.Equal((77, 0.125), (m.GetGameTime(), m.GetAggregatedAdValue()));
    }

    // ---- settings and tutorials ----

    [Fact]
    public void Setting_accessors_change_memory_only_until_saved()
    {
        var m = DataStatic.InitModelOnlyByInfo<SettingModel>(_fx.Save.Load<SettingInfo>());
        m.SaveSettinginfoSound(false);
        m.SaveSettinginfoBgm(false);
        m.SaveSettinginfoVibrate(false);
        m.SaveSettinginfoShadow(true);
        m.SaveSettinginfoVoiceAdjust(0.5f);
        m.SetDebugPlayer(true);
        // Despite their names the setters above do not save: a new load still finds the stored
        // sound value, true.
        Assert.True(_fx.Save.Load<SettingInfo>().sound);
        Assert.Equal((false, false, false, true, 0.5f, true),
            (m.GetSettinginfoSound(), m.GetSettinginfoBgm(), m.GetSettinginfoVibrate(), m.GetSettinginfoShadow(), m.GetSettinginfoVoiceAdjust(), m.IsDebugPlayer()));
        m.Save();
        // The language is the one value that comes from the running system, so it is put into the
        // expected text as its number.
        Assert.Equal("{\"vibrate\":false,\"sound\":false,\"bgm\":false,\"shadow\":true,\"trackingUsage\":false,\"voiceAdjust\":0.5,\"isDebugPlayer\":true,"
            + $"\"selectLang\":{(int)_fx.Runtime.App.SystemLanguage},\"dataId\":0}}", _fx.Reopen().GetString("SettingInfo"));
    }

    [Fact]
    public void Finishing_and_unfinishing_tutorials_save_every_time()
    {
        var m = DataStatic.InitModelOnlyByInfo<TutorialRecordModel>(_fx.Save.Load<TutorialRecordInfo>());
        string StoredIds() => _fx.Reopen().GetString("TutorialRecordInfo");

        m.FinishedTutorial(1);
        m.FinishedTutorial(3);
        m.FinishedTutorial(1);
        Assert.Equal("{\"finishedTutorialIds\":[1,3],\"dataId\":0}", StoredIds());
        Assert.True(m.IsFinishedTutorial(3));
        Assert.False(m.IsFinishedTutorial(2));

        // Goes round the model to plant a duplicate, giving 1, 3, 1. Unfinishing removes the first
        // match only, which leaves 3, 1.
        m.Info.finishedTutorialIds.Add(1);
        m.UnfinishTutorial(1);
        Assert.Equal("{\"finishedTutorialIds\":[3,1],\"dataId\":0}", StoredIds());
        m.Info.finishedTutorialIds.Clear();
        // The id is not in the list, yet the call still saves, and that is what carries the
        // cleared list to storage.
        m.UnfinishTutorial(9);
        Assert.Equal("{\"finishedTutorialIds\":[],\"dataId\":0}", StoredIds());
        Assert.Empty(_fx.Save.Load<TutorialRecordInfo>().finishedTutorialIds);
    }

    [Fact]
    public void A_base_model_reports_missing_save_and_reset()
    {
        var m = new BaseInfoModel();
        m.Save();
        m.Reset();
        // The unimplemented calls log an error and return, so a model that lacks them does not
        // stop its caller.
        Assert.Equal(["BaseInfoModel didn't impl Save() function!", "BaseInfoModel didn't impl Reset() function!"], _fx.Errors);
        // The id comes from the data object, so SetData has to run first.
        Assert.Throws<InvalidOperationException>(() => m.GetId());
        m.SetData(new BaseData { Id = 4 });
        Assert.Equal(4, m.GetId());
    }
}
