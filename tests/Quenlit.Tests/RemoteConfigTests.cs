/*
 * Tests which value RemoteConfigManager answers for a key before, after and without a successful
 * fetch, and how the fetch is delivered. Until it arrives, the defaults given to the constructor
 * answer. A test supplies the fetched values through a JSON file in the data folder or by
 * replacing ServiceClients.RemoteConfig, and must do so before InitAndFetch, which starts the
 * fetch and steps frames until it has arrived. Worker threads take part, so a test that calls Init
 * also waits for the arrival before the fixture goes away.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Quenlit.Tests.Core;
using Sdk.RemoteConfig;

namespace Quenlit.Tests;

public class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// Declared ahead of the manager because field initialisers run in textual order: the engine is
    /// up before the manager is built.
    /// </summary>
    readonly EngineFixture _fx = new();
    readonly RemoteConfigManager _rc = new(Config.GetRCConfig());

    public void Dispose()
    {
        // The crash reporter listens to the process-wide log; stop it before its folder goes away.
        ServiceClients.Crash.ReportUncaughtExceptionsAsFatal = false;
        _fx.Dispose();
    }

    string RcFile => Path.Combine(_fx.Runtime.App.DataFolder, ProductSettings.DefaultRemoteConfigFile);

    bool StepUntil(Func<bool> condition) => _fx.StepUntil(condition);

    /// <summary>
    /// Anything the fetch is to read must be in place before this call. The assertion stops a test
    /// whose fetch did not arrive, which would otherwise go on against the defaults.
    /// </summary>
    void InitAndFetch()
    {
        _rc.Init();
        Assert.True(StepUntil(_rc.IsFetched), "the fetch never arrived");
    }

    /// <summary>
    /// The expected values are boxed, so their types count as well: the same INT_GAP must read as
    /// "150", 150f and 150L. The text "01" reads as false because only "1" or "true" counts as
    /// true.
    /// </summary>
    public static TheoryData<string, string, object> DefaultReadings => new()
    {
        { "string", "com_VersionId", "01" },
        { "string", "AND_RV_ID", ProductSettings.DefaultRewardedVideoAdUnitId },
        { "string", "AND_INT_ID", "" },
        { "string", "EMAIL", ProductSettings.DefaultSupportEmail },
        { "string", "PrivacyUrl", ProductSettings.DefaultPrivacyPolicyUrl },
        { "string", "APP_ADJUST_EVENTS", "{}" },
        { "string", "INT_GAP", "150" },
        { "string", "FIREBASE_REVENUE_PER", "0.85" },
        { "string", "ADMOB_REPORT", "False" },
        { "float", "INT_GAP", 150f },
        { "float", "RV_INT_GAP", 180f },
        { "float", "START_INT_GAP", 90f },
        { "float", "MoneyPerHP", 1.5f },
        { "float", "total_ads_revenue_threshold", 0.01f },
        { "double", "ADJUST_REVENUE_PER", 0.85 },
        { "double", "MoneyPerHP", 1.5 },
        { "long", "INT_GAP", 150L },
        { "bool", "ADMOB_REPORT", false },
        { "bool", "com_VersionId", false },
    };

    /// <summary>
    /// Boxes the result so that one theory can cover all five readers; a misspelt kind throws
    /// instead of passing unnoticed.
    /// </summary>
    static object Read(RemoteConfigManager rc, string kind, string key) => kind switch
    {
        "string" => rc.GetStringValue(key),
        "float" => rc.GetFloatValue(key),
        "double" => rc.GetDoubleValue(key),
        "long" => rc.GetLongValue(key),
        "bool" => rc.GetBoolValue(key),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(DefaultReadings))]
    public void BeforeTheFetchTheDefaultsAnswer(string kind, string key, object expected)
    {
        Assert.Equal(expected, Read(_rc, kind, key));
        _rc.Init();
        // Started but not fetched: still the defaults.
        Assert.Equal(expected, Read(_rc, kind, key));
        Assert.Empty(_fx.Errors);
        // Let the worker threads finish before the folder goes away.
        Assert.True(StepUntil(_rc.IsFetched));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("1", true)]
    [InlineData("yes", false)]
    [InlineData("0", false)]
    public void BooleanDefaultsReadTrueOnlyForOneOrTrue(string text, bool expected)
    {
        // K holds its default as text and B as a real bool, and GetBoolValue has to take both.
        var rc = new RemoteConfigManager([new("K", text), new("B", true)]);
        Assert.Equal(expected, rc.GetBoolValue("K"));
        Assert.True(rc.GetBoolValue("B"));
    }

    [Fact]
    public void DefaultsUseDecimalPointsWhateverTheDevicesLanguage()
    {
        var saved = CultureInfo.CurrentCulture;
        // Under this culture 1.5 is written "1,5", and the text "1.5" parses as 15 because the
        // point counts as a group separator. Code that used the current culture would fail in
        // either direction.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal("1.5", _rc.GetStringValue("MoneyPerHP"));
            Assert.Equal(1.5f, _rc.GetFloatValue("MoneyPerHP"));
            Assert.Equal(1.5, _rc.GetDoubleValue("MoneyPerHP"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Before the fetch, a key without a default gives zero in the type asked for, which for a
    /// string is the text "0" and not an empty one, and logs exactly one line.
    /// </summary>
    [Theory]
    [InlineData("string", "BI_ADMOB_SELF_REV", "Try to get a unavailble string value!", "0")]
    [InlineData("string", "NO_SUCH_KEY", "Try to get a unavailble string value!", "0")]
    [InlineData("bool", "BI_ADMOB_SELF_REV", "Try to get a unavailble bool value!", false)]
    [InlineData("float", "BI_MIX_REVENUE_THRESHOLD", "Try to get a unavailble float value!", 0f)]
    [InlineData("long", "BI_MIX_REVENUE_THRESHOLD", "Try to get a unavailble long value!", 0L)]
    [InlineData("double", "BI_MIX_REVENUE_THRESHOLD", "Try to get a unavailble double value!", 0.0)]
    public void AKeyWithoutADefaultLogsAndAnswersZero(string kind, string key, string log, object expected)
    {
        Assert.Equal(expected, Read(_rc, kind, key));
        Assert.Equal([log], _fx.Errors);
    }

    /// <summary>
    /// The key is tried as given first: EMAIL has a default of its own and AND_RV_ID is already a
    /// full key. RV_ID has none, so AND_RV_ID answers for it. BNR_ID gives empty text without
    /// logging an error.
    /// </summary>
    [Theory]
    [InlineData("RV_ID", ProductSettings.DefaultRewardedVideoAdUnitId)]
    [InlineData("BNR_ID", "")]
    [InlineData("EMAIL", ProductSettings.DefaultSupportEmail)]
    [InlineData("AND_RV_ID", ProductSettings.DefaultRewardedVideoAdUnitId)]
    public void PlatformFormsPrefixKeysWithoutADefault(string key, string expected)
    {
        Assert.Equal(expected, _rc.GetStringValueByPlatform(key));
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void PlatformFloatFormLogsWhenNeitherFormHasADefault()
    {
        Assert.Equal(150f, _rc.GetFloatValueByPlatform("INT_GAP"));
        Assert.Equal(0f, _rc.GetFloatValueByPlatform("GAP"));
        // One line only, although both forms of GAP were tried; INT_GAP was found as given and
        // logged nothing.
        Assert.Equal(["Try to get a unavailble float value!"], _fx.Errors);
    }

    [Fact]
    public void AfterAFetchFromTheFileItsValuesAnswerAndTheDefaultsFillTheRest()
    {
        // The defaults decide which form of a key is used: EMAIL has one, so the fetched AND_EMAIL
        // is passed over, while BNR_ID has none and reads AND_BNR_ID. Numbers and booleans appear
        // both bare and quoted, as both must be readable.
        File.WriteAllText(RcFile, """
            { "INT_GAP": 42.5, "EMAIL": "live@castle.example", "AND_EMAIL": "not@used.example",
              "AND_BNR_ID": "feedfacecafebeef", "BI_ADMOB_SELF_REV": true, "ADMOB_REPORT": "1",
              "APP_ADJUST_EVENTS": {"win": "abc123"}, "MoneyPerHP": "2.25" }
            """);
        InitAndFetch();

        Assert.Equal(42.5f, _rc.GetFloatValue("INT_GAP"));
        Assert.Equal(42.5, _rc.GetDoubleValue("INT_GAP"));
        Assert.Equal(2.25f, _rc.GetFloatValue("MoneyPerHP"));
        Assert.Equal("live@castle.example", _rc.GetStringValueByPlatform("EMAIL"));
        Assert.Equal("feedfacecafebeef", _rc.GetStringValueByPlatform("BNR_ID"));
        Assert.True(_rc.GetBoolValue("BI_ADMOB_SELF_REV"));
        Assert.True(_rc.GetBoolValue("ADMOB_REPORT"));
        // A nested object comes back as compact JSON text, without the space it had in the file.
        Assert.Equal("""{"win":"abc123"}""", _rc.GetStringValue("APP_ADJUST_EVENTS"));
        // Not in the file: the defaults the client was handed.
        Assert.Equal(180f, _rc.GetFloatValue("RV_INT_GAP"));
        Assert.Equal("01", _rc.GetStringValue("com_VersionId"));
        Assert.Equal(ProductSettings.DefaultRewardedVideoAdUnitId, _rc.GetStringValueByPlatform("RV_ID"));
        Assert.Empty(_fx.Errors);
    }

    /// <summary>
    /// The fallback is the default read as the requested type: 150.5 is not a long, so INT_GAP
    /// gives 150. For MoneyPerHP the default 1.5 is not a long either, so the answer is 0, and
    /// CUSTOM has no default at all.
    /// </summary>
    [Theory]
    [InlineData("""{ "INT_GAP": "soon" }""", "float", "INT_GAP", 150f)]
    [InlineData("""{ "INT_GAP": "" }""", "double", "INT_GAP", 150.0)]
    [InlineData("""{ "INT_GAP": 150.5 }""", "long", "INT_GAP", 150L)]
    [InlineData("""{ "MoneyPerHP": "lots" }""", "long", "MoneyPerHP", 0L)]
    [InlineData("""{ "CUSTOM": "x" }""", "float", "CUSTOM", 0f)]
    public void AFetchedNumberThatDoesNotParseLogsTheKeyAndGivesTheDefault(string json, string kind, string key, object expected)
    {
        File.WriteAllText(RcFile, json);
        InitAndFetch();
        // Counted after the fetch, so that only lines logged by the read itself are examined.
        var errorsBefore = _fx.Errors.Count();
        Assert.Equal(expected, Read(_rc, kind, key));
        var errors = _fx.Errors.Skip(errorsBefore).ToArray();
        Assert.Contains(key, Assert.Single(errors));
    }

    [Fact]
    public void AfterTheFetchAKeyNobodyHoldsIsEmptyText()
    {
        File.WriteAllText(RcFile, "{}");
        InitAndFetch();
        // Before the fetch this key gives "0" and logs an error; afterwards it gives empty text
        // and logs nothing.
        Assert.Equal("", _rc.GetStringValue("BI_ADMOB_SELF_REV"));
        Assert.False(_rc.GetBoolValue("BI_ADMOB_SELF_REV"));
        Assert.Empty(_fx.Errors);
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{ broken", "is not valid JSON")]
    [InlineData("\"text\"", "must hold one JSON object")]
    public void AFailedFetchStillArrivesOnceWithTheDefaultsAndSaysWhy(string? content, string reason)
    {
        // A null content leaves the file out altogether, which is the "does not exist" case.
        if (content is not null) File.WriteAllText(RcFile, content);
        var raised = 0;
        EvtDispatcher.AddListener(Events.OnRCFetched, _ => raised++);
        InitAndFetch();
        // Ten more frames after the arrival give a second event the chance to show up in the
        // count.
        _fx.Step(0.02f, 10);

        Assert.Equal(1, raised);
        Assert.Contains(_fx.Logs, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Fetching the remote configuration failed: ") && e.Message.Contains(reason) && e.Message.Contains(RcFile));
        // Expected: the defaults answer. Not an error, not counted.
        Assert.Empty(_fx.Errors);
        Assert.Equal(0, _fx.Runtime.UnhandledErrors);
        Assert.Equal(150f, _rc.GetFloatValue("INT_GAP"));
        Assert.Equal("01", _rc.GetStringValue("com_VersionId"));
        Assert.False(_rc.GetBoolValue("ADMOB_REPORT"));
        Assert.Equal(ProductSettings.DefaultSupportEmail, _rc.GetStringValueByPlatform("EMAIL"));
    }

    [Fact]
    public void TheFetchArrivesOnTheMainThreadAtAFixedStepAfterTheWaitingCallbacks()
    {
        File.WriteAllText(RcFile, """{ "com_VersionId": "07" }""");
        // The test's own thread steps the frames, so it is the main thread that the event must
        // arrive on.
        var main = Environment.CurrentManagedThreadId;
        var order = new List<string>();
        int? eventThread = null;
        var inFixed = false;
        _rc.AddOnFetchCallback(() => order.Add("first:" + _rc.GetStringValue("com_VersionId")));
        // Stands between two working callbacks to show that its exception is logged and holds back
        // neither the next callback nor the event.
        _rc.AddOnFetchCallback(() => throw new InvalidOperationException("a broken reader"));
        _rc.AddOnFetchCallback(() => order.Add("second"));
        EvtDispatcher.AddListener(Events.OnRCFetched, args =>
        {
            order.Add("event");
            eventThread = Environment.CurrentManagedThreadId;
            inFixed = _fx.Runtime.Time.InFixedStep;
            Assert.Empty(args);
        });

        InitAndFetch();
        // "first:07" also shows that the fetched values can already be read while the callbacks
        // run.
        Assert.Equal(["first:07", "second", "event"], order);
        Assert.Equal(main, eventThread);
        Assert.True(inFixed);
        Assert.Contains(_fx.Errors, e => e.Contains("a broken reader"));

        // Added after the arrival, so it runs inside this call without a frame being stepped; the
        // ten frames below show that it does not run again.
        _rc.AddOnFetchCallback(() => order.Add("late"));
        Assert.Equal("late", order[^1]);
        _fx.Step(0.02f, 10);
        Assert.Equal(["first:07", "second", "event", "late"], order);
    }

    [Fact]
    public void WhileGameTimeIsStoppedTheFetchWaits()
    {
        File.WriteAllText(RcFile, "{}");
        _fx.Runtime.Time.TimeScale = 0;
        _rc.Init();
        // Until the hub holds the fetched call: the worker sets the flag a moment before it hands the call over.
        Assert.True(StepUntil(() => SupportBehavior.Inst.delayCallbacks.Count > 0));
        // The call is already waiting in the hub, yet five frames at time scale 0 do not deliver
        // it. One step at normal scale is then enough.
        _fx.Step(0.02f, 5);
        Assert.False(_rc.IsFetched());
        Assert.Equal(150f, _rc.GetFloatValue("INT_GAP"));

        _fx.Runtime.Time.TimeScale = 1;
        _fx.Step();
        Assert.True(_rc.IsFetched());
    }

    /// <summary>A service client that notes each operation and can fail one, either way it can fail.</summary>
    sealed class RecordingClient(string? failing, bool throwsAtOnce) : IRemoteConfigClient
    {
        /// <summary>
        /// A concurrent queue, because the operations can be called from worker threads while the
        /// test runs.
        /// </summary>
        public readonly ConcurrentQueue<string> Ops = new();
        public TimeSpan? CacheAge;
        public string[] DefaultKeys = [];

        /// <summary>
        /// Notes the operation before failing, so a failed one still appears in Ops. With
        /// throwsAtOnce the caller gets the exception instead of a task; otherwise it gets a task
        /// that faults. A null failing matches no operation, so all succeed.
        /// </summary>
        Task<bool> Run(string op)
        {
            Ops.Enqueue(op);
            if (op != failing) return Task.FromResult(true);
            var error = new InvalidOperationException(op + " went wrong");
            if (throwsAtOnce) throw error;
            // The lambda only throws, so its bool result has to be spelled out for the call to
            // give a Task<bool>.
            return Task.Run(bool () => throw error);
        }

        public Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults)
        {
            DefaultKeys = defaults.Select(d => d.Key).ToArray();
            return Run("set defaults");
        }

        public Task FetchAsync(TimeSpan cacheExpiration)
        {
            CacheAge = cacheExpiration;
            return Run("fetch");
        }

        public Task<bool> ActivateAsync() => Run("activate");

        /// <summary>
        /// Only com_VersionId has a value, one that differs from the default "01", so reading "09"
        /// proves that the answer came from this client.
        /// </summary>
        public ConfigValue GetValue(string key) => new(key == "com_VersionId" ? "09" : "", ValueSource.Remote);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("set defaults", false)]
    [InlineData("set defaults", true)]
    [InlineData("fetch", false)]
    [InlineData("fetch", true)]
    [InlineData("activate", false)]
    [InlineData("activate", true)]
    public void TheServiceIsGivenTheDefaultsThenFetchedFreshThenActivatedWhateverFails(string? failing, bool throwsAtOnce)
    {
        var client = new RecordingClient(failing, throwsAtOnce);
        // Must be replaced before InitAndFetch, which starts the fetch.
        ServiceClients.RemoteConfig = client;
        var raised = 0;
        EvtDispatcher.AddListener(Events.OnRCFetched, _ => raised++);

        InitAndFetch();
        _fx.Step(0.02f, 5);

        // The full sequence is expected in every case: a failing step is reported, but the ones
        // after it still run.
        Assert.Equal(["set defaults", "fetch", "activate"], client.Ops);
        Assert.Equal(TimeSpan.Zero, client.CacheAge);
        // Compares the order of the keys too, not just which keys were handed over.
        Assert.Equal(Config.GetRCConfig().Keys, client.DefaultKeys);
        Assert.Equal(1, raised);
        Assert.Equal("09", _rc.GetStringValue("com_VersionId"));
        // A fault of the service is logged once with its step and counted, not dropped.
        var step = failing switch
        {
            "set defaults" => "Setting the remote configuration's defaults",
            "fetch" => "Fetching the remote configuration",
            "activate" => "Activating the remote configuration",
            _ => null,
        };
        Assert.Equal(step is null ? [] : [$"{step} failed: {failing} went wrong"], _fx.Errors);
        Assert.Equal(step is null ? 0 : 1, _fx.Runtime.UnhandledErrors);
    }

    [Fact]
    public void TheManagerNeverHoldsUpTheChain()
    {
        // Ready even before Init, so a chain that polls it has nothing to wait for.
        Assert.True(_rc.IsInited());
        Assert.True(_rc.CanSkip());
        _rc.Init();
        Assert.True(_rc.IsInited());
        // Dispose does not call off a fetch that is under way: it still arrives, and the values
        // stay readable.
        _rc.Dispose();
        Assert.True(StepUntil(_rc.IsFetched));
        Assert.Equal(150f, _rc.GetFloatValue("INT_GAP"));
    }

    [Fact]
    public void TheManagerKeepsItsOwnCopyOfTheDefaults()
    {
        var map = Config.GetRCConfig();
        var rc = new RemoteConfigManager(map);
        // Changed after the manager was built. Reading 150 and not 1 shows that later edits to the
        // caller's map do not reach it.
        map["INT_GAP"] = 1f;
        Assert.Equal(150f, rc.GetFloatValue("INT_GAP"));
    }
}
