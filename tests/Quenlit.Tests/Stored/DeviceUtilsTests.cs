/*
 * Covers the device-facing helpers: advertising and device ids, hashing, toasts, vibration, null
 * tests and the logging of task failures. AppUtils asks whatever bridge sits in the runtime's
 * Device, so a test installs its own bridge there first and then calls the helper. ScriptedDevice
 * answers from delegates and notes the order of the questions, while tests without it use the
 * plain desktop bridge and its install id file. Work meant for the main thread becomes visible
 * only after a Step of the fixture, so several tests check both before and after one.
 */
using System.Numerics;
using Engine;

namespace Quenlit.Tests.Stored;

/// <summary>A device whose answers each test chooses; asking for an answer it was not given fails the test.</summary>
sealed class ScriptedDevice(Runtime rt) : DeviceBridge(rt)
{
    public Func<AdvertisingIdInfo?>? AdId;
    public Func<string?>? Telephony;
    public Func<string?>? AndroidId;
    public Func<string?>? AddressLine;
    /// <summary>
    /// Names of the id sources in the order they were asked. The advertising id is not noted here.
    /// </summary>
    public readonly List<string> Asked = [];

    public override AdvertisingIdInfo? GetAdvertisingIdInfo() => (AdId ?? throw new InvalidOperationException("advertising not scripted"))();
    /// <summary>
    /// The name is noted before the delegate runs, so a source that throws still shows up in the
    /// list.
    /// </summary>
    public override string? GetTelephonyDeviceId() { Asked.Add("telephony"); return Telephony!(); }
    public override string? GetSecureDeviceId() { Asked.Add("android"); return AndroidId!(); }
    public override string? ReadNetworkAddressLine() { Asked.Add("address"); return AddressLine!(); }
}

public class DeviceUtilsTests : IDisposable
{
    readonly SaveFixture _fx = new(initSave: false);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Puts the scripted bridge into the runtime. The answers can be set afterwards, as they are
    /// looked up only when asked for.
    /// </summary>
    ScriptedDevice Script()
    {
        var d = new ScriptedDevice(_fx.Runtime);
        _fx.Runtime.Device = d;
        return d;
    }

    /// <summary>
    /// Never returns; the string type only lets it serve as a telephony answer.
    /// </summary>
    static string Refused() => throw new UnauthorizedAccessException("permission refused");

    /// <summary>
    /// Two fallbacks are kept apart: "DEFAULT" when no info object could be had, and "none" when
    /// there is one but its id is null or empty. Only an exception leaves a warning.
    /// </summary>
    [Theory]
    [InlineData("throws", "DEFAULT", true)]
    [InlineData("no answer", "DEFAULT", false)]
    [InlineData("", "none", false)]
    [InlineData(null, "none", false)]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", "38400000-8cf0-11bd-b23e-10b96e40000d", false)]
    public void The_advertising_id(string? answer, string expected, bool warns)
    {
        var d = Script();
        // The first two words are signals to the test; anything else, null included, becomes the
        // id inside a real info object.
        d.AdId = answer switch
        {
            "throws" => () => throw new TypeLoadException("advertising client class missing"),
            "no answer" => () => null,
            _ => () => new AdvertisingIdInfo(answer),
        };
        Assert.Equal(expected, AppUtils.GetAdId());
        Assert.Equal(warns, _fx.Logs.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("advertising client class missing")));
    }

    [Fact]
    public void A_desktop_has_no_advertising_id_and_says_so_in_one_plain_line()
    {
        Assert.Equal("DEFAULT", AppUtils.GetAdId());
        // Having no such service is normal on a desktop, so one Info line is expected. The text "
        // at " would betray a stack trace in the message.
        var said = Assert.Single(_fx.Logs, l => l.Message.Contains("advertising", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(LogLevel.Info, said.Level);
        Assert.Null(said.Exception);
        Assert.DoesNotContain(" at ", said.Message);
    }

    /// <summary>
    /// Telephony is asked first, and the way it fails picks the next source: a refusal leads to the
    /// system id, an empty answer to the network address. The old behaviour swaps these two.
    /// </summary>
    public static TheoryData<string, bool, string, string> IdCases => new()
    {
        // telephony answer, old behaviour, expected source of the id, sources asked
        { "refused", false, "aid", "telephony,android" },
        { "", false, "aabbccddeeff", "telephony,address" },
        { "imei-1", false, "imei-1", "telephony" },
        { "", true, "aid", "telephony,android" },
        { "refused", true, "aabbccddeeff", "telephony,address" },
    };

    [Theory]
    [MemberData(nameof(IdCases))]
    public void The_device_id_hashes_the_first_source_found(string telephony, bool oldBehavior, string source, string asked)
    {
        var d = Script();
        d.Telephony = telephony == "refused" ? Refused : () => telephony;
        d.AndroidId = () => "aid";
        // The colons are dropped before hashing, so the hashed text is "aabbccddeeff".
        d.AddressLine = () => "aa:bb:cc:dd:ee:ff";
        Assert.Equal(IOHelper.md5(source), AppUtils.generateDeviceUniqueIdentifier(oldBehavior));
        Assert.Equal(asked, string.Join(",", d.Asked));
    }

    /// <summary>
    /// An unreadable address leads to a fixed source text, so repeated calls agree. An address that
    /// is empty, absent or made of colons only gives a random id, which differs from call to call.
    /// </summary>
    [Theory]
    [InlineData("unreadable", "00000000000000000000000000000000")]
    [InlineData("", null)]
    [InlineData("no line", null)]
    [InlineData(":::", null)]
    public void Without_telephony_or_system_id_the_address_or_a_random_id_is_used(string address, string? source)
    {
        var d = Script();
        d.Telephony = () => null;
        d.AddressLine = address switch
        {
            "unreadable" => () => throw new IOException("no such file"),
            "no line" => () => null,
            _ => () => address,
        };
        var first = AppUtils.generateDeviceUniqueIdentifier(false);
        var second = AppUtils.generateDeviceUniqueIdentifier(false);
        Assert.Matches("^[0-9a-f]{32}$", first);
        if (source is null) Assert.NotEqual(first, second);
        else Assert.Equal((IOHelper.md5(source), first), (second, second));
    }

    [Fact]
    public void A_failure_getting_the_system_id_reaches_the_caller()
    {
        var d = Script();
        // The refusal steers the call to the system id, whose own failure is not caught on the
        // way.
        d.Telephony = Refused;
        d.AndroidId = () => throw new InvalidOperationException("bridge down");
        Assert.Throws<InvalidOperationException>(() => AppUtils.generateDeviceUniqueIdentifier(false));
    }

    [Fact]
    public void A_desktop_device_id_is_stable_per_install_and_differs_between_installs()
    {
        var first = AppUtils.generateDeviceUniqueIdentifier(false);
        Assert.Equal(first, AppUtils.generateDeviceUniqueIdentifier(false));
        // The hashed source is the id kept in the data folder, so the file decides whether two
        // installs look alike.
        var kept = File.ReadAllText(Path.Combine(_fx.DataFolder, DeviceBridge.InstallIdFileName));
        Assert.Equal(IOHelper.md5(kept), first);

        using (var sameInstall = new SaveFixture(_fx.DataFolder + "-copy", initSave: false))
        {
            // The file must be copied before the first question to the new fixture, or that
            // install would make an id of its own.
            File.Copy(Path.Combine(_fx.DataFolder, DeviceBridge.InstallIdFileName), Path.Combine(sameInstall.DataFolder, DeviceBridge.InstallIdFileName));
            Assert.Equal(first, AppUtils.generateDeviceUniqueIdentifier(false));
        }
        using (var otherInstall = new SaveFixture(initSave: false))
        {
            Assert.NotEqual(first, AppUtils.generateDeviceUniqueIdentifier(false));
        }
    }

    [Fact]
    public void An_install_id_that_cannot_be_written_down_still_stays_the_same_for_the_run()
    {
        // A folder where the file should be: the id cannot be kept, only logged.
        Directory.CreateDirectory(Path.Combine(_fx.DataFolder, DeviceBridge.InstallIdFileName));
        var bridge = new DeviceBridge(_fx.Runtime);
        var first = bridge.GetSecureDeviceId();
        Assert.Matches("^[0-9a-f]{32}$", first);
        // With the file out of reach, the second answer can only match if the bridge keeps the id
        // in memory.
        Assert.Equal(first, bridge.GetSecureDeviceId());
    }

    [Fact]
    public void An_emptied_install_id_file_is_replaced_by_a_new_id()
    {
        var path = Path.Combine(_fx.DataFolder, DeviceBridge.InstallIdFileName);
        // A file of white space counts as having no id. The new one is written back as 32 hex
        // digits with nothing around them, since the caller hashes the file's exact text.
        File.WriteAllText(path, "  \n");
        var id = AppUtils.generateDeviceUniqueIdentifier(false);
        Assert.Equal(IOHelper.md5(File.ReadAllText(path)), id);
        Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(path));
    }

    [Fact]
    public void Md5_hash_of_empty_text_is_empty()
    {
        // Empty text skips the hash and comes back empty, while null is rejected.
        Assert.Equal("", AppUtils.getMd5Hash(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", AppUtils.getMd5Hash("abc"));
        Assert.Throws<ArgumentNullException>(() => AppUtils.getMd5Hash(null!));
    }

    // ---- toasts and vibration ----

    [Fact]
    public void Toasts_are_logged_until_the_ui_shows_them()
    {
        AppUtils.ToastText("Ad loaded");
        // The toast waits for the next frame, so nothing is logged until Step has run.
        Assert.DoesNotContain("Toast: Ad loaded", _fx.Infos);
        _fx.Step();
        Assert.Contains("Toast: Ad loaded", _fx.Infos);

        var shown = new List<string>();
        // Once a presenter is set it receives the text in place of the log.
        _fx.Runtime.Device.ToastPresenter = shown.Add;
        AppUtils.ToastText("Reward granted");
        _fx.Step();
        Assert.Equal(["Reward granted"], shown);
        Assert.DoesNotContain("Toast: Reward granted", _fx.Infos);
    }

    sealed class BrokenToastDevice(Runtime rt) : DeviceBridge(rt)
    {
        public override void ShowToast(string text) => throw new InvalidOperationException("no activity");
    }

    [Fact]
    public void A_failing_toast_is_logged_and_the_caller_goes_on()
    {
        _fx.Runtime.Device = new BrokenToastDevice(_fx.Runtime);
        // No Step is needed here: the override throws inside the ToastText call, which logs the
        // error and returns.
        AppUtils.ToastText("x");
        Assert.Contains(_fx.Errors, e => e.Contains("no activity"));
    }

    [Fact]
    public void Vibration_pulses_are_logged_and_the_test_behaviour_pulses_once_per_release()
    {
        VibrationUtils.VibrateHeavy();
        Assert.Contains("Vibration: heavy pulse", _fx.Infos);

        new SceneObject("vib").AddBehaviour<VibrationTest>();
        var input = _fx.Runtime.Input;
        int Light() => _fx.Infos.Count(i => i == "Vibration: light pulse");
        _fx.Step();
        Assert.Equal(0, Light());
        // The pointer is held for two frames and then up for two. The count rises by one per
        // round, so neither the press nor the extra frames add a pulse.
        for (var n = 1; n <= 2; n++)
        {
            input.SetPointer(Vector2.Zero, Vector2.Zero, held: true);
            _fx.Step();
            _fx.Step();
            input.SetPointer(Vector2.Zero, Vector2.Zero, held: false);
            _fx.Step();
            _fx.Step();
            Assert.Equal(n, Light());
        }
        // Passes if the call returns without throwing; nothing else is checked.
        InAppReviewUtil.OpenReview();
    }

    // ---- null tests and task failures ----

    [Fact]
    public void Destroyed_engine_objects_count_as_null()
    {
        var obj = new SceneObject("gone");
        Assert.True(OrvelUtils.NotNull(obj));
        obj.Destroy();
        _fx.Step();
        // The C# reference is still set; it is the destroyed state, in force after the frame step,
        // that makes the helper report null.
        Assert.True(OrvelUtils.IsNull(obj));
        Assert.True(OrvelUtils.IsNull(null));
        Assert.True(OrvelUtils.NotNull(new object()));
    }

    public static TheoryData<Exception?, string?> FailureCases
    {
        get
        {
            // A failure that is no aggregate comes back unchanged, even with an inner exception.
            // For an aggregate, the first flattened failure is followed down to its innermost
            // cause, so "first" yields "deep". An aggregate with nothing inside is returned
            // itself.
            var plain = new InvalidOperationException("plain", new IOException("inner of plain"));
            var empty = new AggregateException("empty");
            return new()
            {
                { null, null },
                { plain, "plain" },
                { new AggregateException(new InvalidOperationException("first", new IOException("deep"))), "deep" },
                // Flattening lists an aggregate's own failures before those of the aggregates inside it.
                { new AggregateException(new AggregateException(new TimeoutException("nested")), new IOException("second")), "second" },
                { new AggregateException(new AggregateException(new TimeoutException("only nested", new IOException("bottom")))), "bottom" },
                { empty, "empty" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void The_first_real_failure_of_an_aggregate(Exception? failure, string? expected) =>
        Assert.Equal(expected, OrvelUtils.GetFirstRealException(failure)?.Message);

    [Fact]
    public void An_unobserved_task_failure_is_marked_observed_and_logged_on_the_main_thread()
    {
        var args = new UnobservedTaskExceptionEventArgs(new AggregateException(new InvalidOperationException("outer", new IOException("disk full"))));
        Exception? thrown = null;
        // The handler runs on a thread other than the main one, as it may for real task failures.
        // An exception escaping a raw thread would end the test process, so it is caught and
        // checked after Join.
        var worker = new Thread(() =>
        {
            try { OrvelUtils.OnUnobservedTaskException(null, args); }
            catch (Exception e) { thrown = e; }
        });
        worker.Start();
        worker.Join();

        Assert.Null(thrown);
        Assert.True(args.Observed);
        // The worker only queues the message; the log is written by the next Step on the main
        // thread.
        Assert.DoesNotContain(_fx.Errors, e => e.Contains("disk full"));
        _fx.Step();
        Assert.Contains(_fx.Errors, e => e.Contains("disk full"));

        try
        {
            // Turning the handler on twice must not throw. The finally block turns it off again,
            // since unobserved task failures are reported process-wide and would reach later
            // tests.
            OrvelUtils.CatchExceptionsWithinTasks();
            OrvelUtils.CatchExceptionsWithinTasks();
        }
        finally { OrvelUtils.StopCatchingExceptionsWithinTasks(); }
    }
}
