/*
 * Exercises start-up, the timed auto-save, the builders that join data rows to saved records, and
 * the player operations that save at once. SaveFixture supplies a fresh engine and storage per
 * test, and Reopen shows what was really stored. Two clocks run apart: Step moves game time, which
 * drives the auto-save, while _fx.Clock.Advance moves the wall clock, which dates and day counts
 * follow. DataStatic holds static state, so Dispose of the fixture must run after each test.
 */
using Engine;

namespace Quenlit.Tests.Stored;

/// <summary>
/// The default of 100 coins marks a record that went through InitDefault. One made with a plain new
/// has 0, and those from Infos have ten times their id.
/// </summary>
public class CountingInfo : BaseSaveInfo
{
    public int coins;
    public List<int> units = [];
    public override void InitDefault() { coins = 100; units = [1]; }
}

/// <summary>A model like the game's player model: saves its record and counts the saves.</summary>
public class CountingModel : BaseInfoModel
{
    public int Saves;
    public int Inits;
    public Action? OnSave;
    public override void Init() => Inits++;
    public override void Save()
    {
        // The count goes up before the callback runs, so a callback that throws still counts as an
        // attempt, yet keeps the record from being stored.
        Saves++;
        OnSave?.Invoke();
        SaveManager.Active.Save((CountingInfo)info!);
    }
}

public class Row : BaseData
{
    public Row(int id) => Id = id;
}

public class DataStaticTests : IDisposable
{
    readonly SaveFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// After these two calls the player is loaded and on the auto-save list, and the per-frame
    /// callback is registered.
    /// </summary>
    CountingModel StartWithPlayer()
    {
        var player = DataStatic.Init<CountingModel, CountingInfo>();
        DataStatic.InitFrameworkData();
        return player;
    }

    [Fact]
    public void Start_up_loads_the_framework_models_and_identifiers()
    {
        DataStatic.InitFrameworkData();

        Assert.NotNull(DataStatic.PlayerRecord);
        Assert.True(DataStatic.Setting!.GetSettinginfoSound());
        Assert.Empty(DataStatic.TutorialRecord!.Info.finishedTutorialIds);
        Assert.Equal("DEFAULT", DataStatic.ADID);
        Assert.Matches("^[0-9a-f]{32}$", DataStatic.DCID);
        // Start-up copies the device id into the player record.
        Assert.Equal(DataStatic.DCID, DataStatic.PlayerRecord!.Info.Duid);
        Assert.Contains("DataStatic:init", _fx.Infos);
        Assert.True(_fx.Storage.HasKey("PlayerRecordInfo") && _fx.Storage.HasKey("SettingInfo") && _fx.Storage.HasKey("TutorialRecordInfo"));
        // The framework's own records are loaded and stored, but they do not appear in this list.
        Assert.Empty(DataStatic.GetAllSaveInfos());
    }

    sealed class BrokenIdBridge(Runtime rt) : DeviceBridge(rt)
    {
        public override string? GetSecureDeviceId() => throw new InvalidOperationException("no id today");
    }

    [Fact]
    public void A_failing_device_id_is_logged_and_start_up_goes_on()
    {
        _fx.Runtime.Device = new BrokenIdBridge(_fx.Runtime);
        DataStatic.InitFrameworkData();
        // The failed id is left as empty text, and the closing init message shows that the later
        // steps still ran.
        Assert.Equal("", DataStatic.DCID);
        Assert.Contains(_fx.Errors, e => e.Contains("no id today"));
        Assert.Contains("DataStatic:init", _fx.Infos);
    }

    [Fact]
    public void Starting_twice_registers_the_auto_save_once()
    {
        DataStatic.InitFrameworkData();
        DataStatic.InitFrameworkData();
        // The callback collection can contain null entries, so only the others are counted.
        Assert.Single(SupportBehavior.Inst.updateCallbacks, c => c is not null);
        DataStatic.Dispose();
        Assert.DoesNotContain(SupportBehavior.Inst.updateCallbacks, c => c is not null);
    }

    [Fact]
    public void The_game_model_is_loaded_initialised_and_put_on_the_auto_save_list_once()
    {
        var player = StartWithPlayer();
        Assert.Same(player, DataStatic.Player);
        Assert.Equal(1, player.Inits);
        Assert.Equal(100, ((CountingInfo)player.info!).coins);
        // A second registration must have no effect. Twelve steps make 3 seconds, enough for one
        // auto-save, so a model listed twice would show 2 saves.
        DataStatic.AddAutoSaveModel(player);

        _fx.Step(0.25f, 12);
        Assert.Equal(1, player.Saves);
    }

    [Fact]
    public void The_auto_save_runs_only_after_more_than_two_seconds_of_game_time()
    {
        var player = StartWithPlayer();
        var savedAt = new List<float>();
        player.OnSave = () => savedAt.Add(Clock.Time);

        // Eight steps of 0.25 make exactly 2.0, as quarters are exact in binary. The limit is
        // strict, so the save comes only with the ninth step, at 2.25.
        _fx.Step(0.25f, 8);
        Assert.Equal(2.0f, Clock.Time);
        Assert.Empty(savedAt);

        _fx.Step(0.25f, 1);
        Assert.Equal([2.25f], savedAt);

        // The wait starts again from the last save: 4.25 is just 2.0 seconds after 2.25, and 4.5
        // is the first step beyond that.
        _fx.Step(0.25f, 8);
        Assert.Equal([2.25f], savedAt);
        _fx.Step(0.25f, 1);
        Assert.Equal([2.25f, 4.5f], savedAt);
        Assert.Contains("\"coins\":100", _fx.Reopen().GetString("Quenlit.Tests.Stored.CountingInfo"));
    }

    [Fact]
    public void No_auto_save_while_game_time_stands_still()
    {
        var player = StartWithPlayer();
        Clock.TimeScale = 0;
        // A hundred seconds of frames pass, but with a time scale of 0 game time gains nothing.
        // After the scale returns to 1 the full wait is still due: eight steps are too few and the
        // ninth saves.
        _fx.Step(0.25f, 400);
        Assert.Equal(0, player.Saves);

        Clock.TimeScale = 1;
        _fx.Step(0.25f, 8);
        Assert.Equal(0, player.Saves);
        _fx.Step(0.25f, 1);
        Assert.Equal(1, player.Saves);
    }

    [Fact]
    public void A_failing_save_ends_that_auto_save_and_the_next_comes_two_seconds_later()
    {
        var first = new CountingModel { info = new CountingInfo() };
        first.OnSave = () => throw new IOException("disk gone");
        var second = new CountingModel { info = new CountingInfo() };
        DataStatic.InitFrameworkData();
        DataStatic.AddAutoSaveModel(first);
        DataStatic.AddAutoSaveModel(second);

        // At 2.25 seconds the first model throws, which ends the round before the second is
        // reached, hence 1 and 0.
        _fx.Step(0.25f, 9);
        Assert.Equal((1, 0), (first.Saves, second.Saves));
        Assert.Contains(_fx.Errors, e => e.Contains("disk gone"));

        // The failed round restarted the wait too. At 4.25 seconds nothing happens, and at 4.5 the
        // first model is tried again, instead of on every frame.
        _fx.Step(0.25f, 8);
        Assert.Equal(1, first.Saves);
        _fx.Step(0.25f, 1);
        Assert.Equal(2, first.Saves);
    }

    // ---- builders ----

    static List<CountingInfo> Infos(params int[] ids) => [.. ids.Select(id => new CountingInfo { dataId = id, coins = id * 10 })];

    [Fact]
    public void Rows_are_paired_with_their_records_and_missing_records_are_made()
    {
        // Records exist for ids 2 and 5, with 20 and 50 coins. Row 2 takes its record; rows 1 and
        // 3 get new default ones, appended to the caller's list in row order. Record 5 has no row
        // and stays, so the list ends as 2, 5, 1, 3.
        var infos = Infos(2, 5);
        var models = DataStatic.InitModelsByData<CountingModel, CountingInfo, Row>([new Row(1), new Row(2), new Row(3)], infos);

        Assert.Equal([1, 2, 3], models.Select(m => m.GetId()));
        Assert.Equal([2, 5, 1, 3], infos.Select(i => i.dataId));
        Assert.Equal([100, 20, 100], models.Select(m => ((CountingInfo)m.info!).coins));
        Assert.Same(infos[0], models[1].info);
        Assert.All(models, m => Assert.Equal(1, m.Inits));
    }

    [Fact]
    public void A_row_whose_id_has_two_records_uses_the_first()
    {
        // Two records share id 4. The second gets other coins to tell them apart, and the pairing
        // must take the earlier one.
        var infos = Infos(4, 4);
        infos[1].coins = 99;
        var models = DataStatic.InitModelsByData<CountingModel, CountingInfo, Row>([new Row(4)], infos);
        Assert.Same(infos[0], Assert.Single(models).info);
    }

    [Fact]
    public void A_row_the_factory_refuses_gets_no_model_and_loses_its_record()
    {
        var infos = Infos(2, 5);
        // Refusing means returning a model whose data is null, not returning null. Row 2 thereby
        // loses its existing record and row 3 never keeps its new one, so of 2 and 5 only 5
        // remains, followed by the record made for row 1.
        CountingModel? Factory(CountingInfo info, Row row) =>
            new CountingModel { info = info, data = row.Id is 2 or 3 ? null : row };

        var models = DataStatic.InitModelsByDataAndModelFactory<CountingModel, CountingInfo, Row>(Factory, [new Row(1), new Row(2), new Row(3)], infos);

        Assert.Equal([1], models.Select(m => m.GetId()));
        Assert.Equal([5, 1], infos.Select(i => i.dataId));
    }

    [Fact]
    public void A_factory_that_gives_nothing_for_a_found_record_is_asked_again_with_a_new_one()
    {
        var infos = Infos(2);
        var calls = new List<CountingInfo>();
        CountingModel? Factory(CountingInfo info, Row row)
        {
            calls.Add(info);
            // A null model counts as "no record found", so the builder makes a default record and
            // calls again. The old record stays at index 0 and the new one, with 100 coins, lands
            // at index 1.
            return calls.Count == 1 ? null : new CountingModel { info = info, data = row };
        }

        var models = DataStatic.InitModelsByDataAndModelFactory<CountingModel, CountingInfo, Row>(Factory, [new Row(2)], infos);

        Assert.Equal(2, calls.Count);
        Assert.Same(infos[1], Assert.Single(models).info);
        Assert.Equal(100, infos[1].coins);
    }

    [Fact]
    public void Single_model_builders_set_what_they_say()
    {
        // This builder makes a default record carrying the row's id, and leaves Init to the
        // caller, as the 0 shows.
        var byData = DataStatic.InitModelByData<CountingModel, CountingInfo>(new Row(7));
        Assert.Equal((7, 100, 0), (((CountingInfo)byData.info!).dataId, ((CountingInfo)byData.info!).coins, byData.Inits));

        var info = new CountingInfo();
        // The given record is used as it is, the same object, and Init is again not called.
        var both = DataStatic.InitModelByDataAndInfo<CountingModel>(new Row(8), info);
        Assert.Equal((8, 0), (both.GetId(), both.Inits));
        Assert.Same(info, both.GetInfo());

        // One model per record, in list order; unlike the two single builders, this one calls Init
        // itself.
        var byInfo = DataStatic.InitModelsByInfo<CountingModel, CountingInfo>(Infos(3, 1));
        Assert.Equal([3, 1], byInfo.Select(m => ((CountingInfo)m.info!).dataId));
        Assert.All(byInfo, m => Assert.Equal(1, m.Inits));
    }

    // ---- player operations that save at once ----

    PlayerRecordInfo Stored() => KeyValueStoreHelper.DeserializeObject<PlayerRecordInfo>(_fx.Reopen().GetString("PlayerRecordInfo"))!;

    [Fact]
    public void Two_videos_in_a_row_count_two_and_keep_the_second_time()
    {
        PlayerStatic.RecordWatchRewardAD();
        _fx.Clock.Advance(TimeSpan.FromMinutes(3));
        PlayerStatic.RecordWatchRewardAD();
        // Stored reads from reopened storage, so the count proves a write and not just a change in
        // memory.
        Assert.Equal((2, 2), (Stored().rewardVideoWatchedNum, PlayerStatic.GetTodayWatchRewardADTime()));
        Assert.Equal(_fx.Clock.Now, PlayerStatic.GetLastWatchADTime());
    }

    [Fact]
    public void Offline_minutes_right_after_leaving_are_zero()
    {
        _fx.Clock.Advance(TimeSpan.FromHours(1));
        PlayerStatic.RecordLastLeaveGame();
        Assert.Equal(0, PlayerStatic.GetOfflineMins());
        Assert.Equal(_fx.Clock.Now.Ticks, PlayerStatic.GetLastLeaveGameTime());
        // Part minutes are dropped: 61.9 counts as 61.
        _fx.Clock.Advance(TimeSpan.FromMinutes(61.9));
        Assert.Equal(61, PlayerStatic.GetOfflineMins());
    }

    [Fact]
    public void The_daily_sign_in_saves_and_counts_once_a_day()
    {
        Assert.True(SignupUtils.CanSignup());
        Assert.True(SignupUtils.Signup());
        // The second try on the same day returns false and leaves the count at 1; a day later it
        // succeeds again.
        Assert.False(SignupUtils.Signup());
        Assert.Equal(1, Stored().signupDays);
        _fx.Clock.Advance(TimeSpan.FromDays(1));
        Assert.True(SignupUtils.Signup());
        Assert.Equal(2, SignupUtils.GetSignupDays());
        Assert.Equal(2, Stored().signupDays);
    }

    [Fact]
    public void Rating_times_and_flags_are_saved_at_once()
    {
        PlayerStatic.SetHasRateUs(true);
        PlayerStatic.AddRateTimeAfterHour(1.5f);
        Assert.True(Stored().hasRateUs && PlayerStatic.HasRateUs());
        Assert.Equal(_fx.Clock.Now.AddHours(1.5), PlayerStatic.GetNextRateUsTime());
        _fx.Clock.Advance(TimeSpan.FromDays(3.5));
        Assert.Equal(3, PlayerStatic.GetInstallDays());
        Assert.Equal(SaveFixture.Start, PlayerStatic.GetInstallGameDate());
    }

    [Fact]
    public void Player_operations_and_the_loaded_player_record_do_not_lose_each_others_changes()
    {
        // The loaded record and the PlayerStatic operations write the same stored entry. Either
        // side working from a stale copy would wipe the other's change, so the test writes once
        // from each side and looks for the other's field: first Duid, then the leave date.
        DataStatic.InitFrameworkData();
        var duid = DataStatic.DCID;
        _fx.Clock.Advance(TimeSpan.FromMinutes(10));
        PlayerStatic.RecordLastLeaveGame();
        Assert.Equal(duid, Stored().Duid);

        DataStatic.PlayerRecord!.SetGameTime(5);
        Assert.Equal(TimeUtils.GetDateTimeStr(_fx.Clock.Now), Stored().lastLeaveGameDate);
    }

    [Fact]
    public void The_offline_counter_records_leaving_on_focus_loss_and_quit()
    {
        var counter = OfflineTimeCounter.Inst;
        _fx.Step();
        _fx.Clock.Advance(TimeSpan.FromMinutes(7));
        _fx.Runtime.SetFocus(false);
        Assert.Equal(TimeUtils.GetDateTimeStr(_fx.Clock.Now), Stored().lastLeaveGameDate);
        // Focus comes back and the clock moves on before the shutdown, so the second date must be
        // a new record and not the one from the focus loss.
        _fx.Runtime.SetFocus(true);

        _fx.Clock.Advance(TimeSpan.FromMinutes(7));
        _fx.Runtime.Shutdown();
        Assert.Equal(TimeUtils.GetDateTimeStr(_fx.Clock.Now), Stored().lastLeaveGameDate);
        Assert.False(counter.Owner.ActiveSelf);
    }
}
