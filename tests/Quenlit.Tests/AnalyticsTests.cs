/*
 * Checks the analytics manager from the triggering of an event to its arrival at a client. One
 * test goes through the local client and reads back the JSON lines it leaves in the data folder;
 * the others install a gated client whose readiness check is held back, so that they can act
 * before, during and after start-up. That client has to be in place before Init, which begins the
 * check. The answer comes from a worker thread, so the tests step frames until the starter has
 * taken it up. The service clients and the starter are static, while the fixture and the manager
 * belong to one test.
 */
using System.Globalization;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenlit.Tests.Core;
using Sdk.Analytics;
using Sdk.Crash;

namespace Quenlit.Tests;

public class AnalyticsTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly AnalyticsManager _am = new();

    public void Dispose()
    {
        // The crash reporter listens to the process-wide log; stop it before its folder goes away.
        ServiceClients.Crash.ReportUncaughtExceptionsAsFatal = false;
        _fx.Dispose();
    }

    /// <summary>A client whose readiness check waits on the worker thread until released.</summary>
    sealed class GatedClient(ServiceStatus answer) : IAnalyticsClient, ICrashReporter
    {
        /// <summary>
        /// Starts closed. Until a test sets it, the check below stays unanswered and the manager is
        /// held in its starting state.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(false);
        public readonly MemoryAnalyticsSink Sink = new();
        public int Checks;
        /// <summary>
        /// Written on the worker before the answer is returned, so a test should read it only after
        /// it has seen the answer.
        /// </summary>
        public int? CheckThread;
        /// <summary>
        /// When set, logging throws before the sink is touched, so a failed event leaves no trace
        /// in it.
        /// </summary>
        public Exception? ThrowOnLog;

        /// <summary>
        /// The call is counted on the caller's thread, before the worker starts, so the count is
        /// right even while the gate is closed.
        /// </summary>
        public Task<ServiceStatus> CheckAndFixDependenciesAsync()
        {
            Interlocked.Increment(ref Checks);
            return Task.Run(() =>
            {
                CheckThread = Environment.CurrentManagedThreadId;
                // The wait ends after ten seconds even if the gate was never set, so a failed test
                // does not hold a pool thread for good.
                Gate.Wait(TimeSpan.FromSeconds(10));
                return answer;
            });
        }

        public void LogEvent(string name) => LogEvent(name, []);

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
        {
            if (ThrowOnLog is not null) throw ThrowOnLog;
            // The time is fixed because the tests compare names and parameters only. The
            // parameters are copied into an array, so the stored event does not follow later
            // changes to the caller's list.
            Sink.Append(new AnalyticsEvent(DateTime.MinValue, name, parameters.ToArray()));
        }

        public void Flush() { }

        public bool ReportUncaughtExceptionsAsFatal { get; set; }
    }

    /// <summary>
    /// One object fills both service slots, so a test can read the sent events and the crash
    /// reporting switch from the same client.
    /// </summary>
    GatedClient UseGated(ServiceStatus answer)
    {
        var client = new GatedClient(answer);
        ServiceClients.Analytics = client;
        ServiceClients.Crash = client;
        return client;
    }

    bool StepUntil(Func<bool> condition) => _fx.StepUntil(condition);

    /// <summary>
    /// Returns once there is an answer, whether yes or no. With a gated client the gate must be set
    /// first, or the steps run without an answer.
    /// </summary>
    void StartAndWait()
    {
        _am.Init();
        Assert.True(StepUntil(() => !AnalyticsServiceStarter.IsIniting), "the service never answered");
    }

    /// <summary>
    /// Date parsing is off so that a text that looks like a date stays the text that was written.
    /// </summary>
    static JObject ParseLine(string line) =>
        JObject.Load(new JsonTextReader(new StringReader(line)) { DateParseHandling = DateParseHandling.None });

    [Fact]
    public void EventsReachTheDataFolderFileInOrderWithTypedParameters()
    {
        StartAndWait();
        Assert.True(_am.serviceHandler.IsInited());
        var saved = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone is changed. With a decimal comma in
        // force, 0.5 formatted by the current culture would come out as "0,5" and fail the checks
        // below.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            _am.TriggerEvent("Plain");
            _am.TriggerEvent("RV_BattleFood", new Dictionary<string, object> { ["scene_id"] = "BattleFood" });
            _am.TriggerEvent("wuz_revenue", new Dictionary<string, object>
            {
                ["value"] = 0.002,
                ["count"] = 7L,
                ["small"] = 5,
                ["flag"] = true,
                ["single"] = 0.5f,
            });
        }
        finally { CultureInfo.CurrentCulture = saved; }
        // The runtime shuts down before the file is read, so the result does not depend on when
        // the client writes its lines.
        _fx.Runtime.Shutdown();

        var path = Path.Combine(_fx.Runtime.App.DataFolder, LocalAnalyticsClient.EventFileName);
        var lines = File.ReadAllLines(path).Select(ParseLine).ToArray();
        Assert.Equal(["Plain", "RV_BattleFood", "wuz_revenue"], lines.Select(l => (string)l["event"]!));
        Assert.Empty((JArray)lines[0]["params"]!);
        var scene = Assert.Single((JArray)lines[1]["params"]!);
        Assert.Equal(("scene_id", "text", "BattleFood"), ((string)scene["name"]!, (string)scene["type"]!, (string)scene["value"]!));

        var ps = ((JArray)lines[2]["params"]!).ToArray();
        Assert.Equal(["value", "count", "small", "flag", "single"], ps.Select(p => (string)p["name"]!));
        // Only the double and the long keep a number type. The int 5, the bool and the float 0.5f
        // arrive as the texts "5", "True" and "0.5".
        Assert.Equal(["float", "int", "text", "text", "text"], ps.Select(p => (string)p["type"]!));
        Assert.Equal(0.002, (double)ps[0]["value"]!);
        Assert.Equal(7L, (long)ps[1]["value"]!);
        Assert.Equal(["5", "True", "0.5"], ps.Skip(2).Select(p => (string)p["value"]!));

        Assert.Contains(_fx.Logs, e => e.Message == "trigger event:wuz_revenue");
        Assert.Contains(_fx.Logs, e => e.Level == LogLevel.Info && e.Message.Contains("wuz_revenue") && e.Message.Contains("0.002"));
        Assert.Empty(_fx.Errors);
    }

    /// <summary>
    /// Events triggered behind a closed gate are kept, then sent in their order ahead of anything
    /// triggered later.
    /// </summary>
    [Fact]
    public void EventsSentBeforeTheServiceIsReadyAreSentOnceItIs()
    {
        var client = UseGated(ServiceStatus.Available);
        _am.Init();
        var map = new Dictionary<string, object> { ["scene_id"] = "Before" };
        _am.TriggerEvent("early_one");
        _am.TriggerEvent("early_two", map);
        // The caller reusing its map must not change what was kept.
        map["scene_id"] = "Changed";
        // Three frames pass with the gate closed, which shows that stepping alone does not send
        // the kept events.
        _fx.Step(0.02f, 3);
        Assert.Empty(client.Sink.Events);
        Assert.False(_am.serviceHandler.IsInited());

        client.Gate.Set();
        Assert.True(StepUntil(() => _am.serviceHandler.IsInited()));
        _am.TriggerEvent("after");

        var events = client.Sink.Events;
        Assert.Equal(["early_one", "early_two", "after"], events.Select(e => e.Name));
        // The second event must still hold "Before", because its parameters were taken when it was
        // triggered and not when it was sent.
        Assert.Equal(AnalyticsParameter.OfText("scene_id", "Before"), Assert.Single(events[1].Parameters));
        Assert.NotEqual(Environment.CurrentManagedThreadId, client.CheckThread);
        Assert.True(client.ReportUncaughtExceptionsAsFatal);
    }

    /// <summary>
    /// A negative answer throws away what was kept and counts it in a warning, here one event. The
    /// event triggered afterwards is dropped too, and crash reporting stays off.
    /// </summary>
    [Fact]
    public void AServiceThatCannotRunDropsEventsAndSaysWhy()
    {
        var client = UseGated(ServiceStatus.StorageNotWritable);
        _am.Init();
        _am.TriggerEvent("kept_then_dropped");
        client.Gate.Set();
        Assert.True(StepUntil(() => !AnalyticsServiceStarter.IsIniting));
        _am.TriggerEvent("late", new Dictionary<string, object> { ["a"] = "b" });
        _fx.Step(0.02f, 3);

        Assert.Empty(client.Sink.Events);
        Assert.False(client.ReportUncaughtExceptionsAsFatal);
        Assert.Contains("Could not resolve all analytics service dependencies: StorageNotWritable", _fx.Errors);
        Assert.Contains(_fx.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains("1 kept event"));
        // This line is logged for events that are really sent, so neither of the two dropped ones
        // may show it.
        Assert.DoesNotContain(_fx.Logs, e => e.Message.StartsWith("trigger event:"));
    }

    [Fact]
    public void ANullParameterIsLoggedAndLeftOutAndTheRestIsSent()
    {
        var client = UseGated(ServiceStatus.Available);
        client.Gate.Set();
        StartAndWait();
        // The null sits between two good entries, so the check also shows that the walk goes on
        // after it and keeps the order.
        _am.TriggerEvent("with_hole", new Dictionary<string, object> { ["a"] = "x", ["missing"] = null!, ["b"] = 2L });
        var e = Assert.Single(client.Sink.Events);
        Assert.Equal([AnalyticsParameter.OfText("a", "x"), AnalyticsParameter.OfInteger("b", 2)], e.Parameters);
        var error = Assert.Single(_fx.Errors);
        Assert.Contains("with_hole", error);
        Assert.Contains("missing", error);
    }

    [Fact]
    public void AClientThatFailsToLogIsLoggedAndTheCallerGoesOn()
    {
        var client = UseGated(ServiceStatus.Available);
        client.Gate.Set();
        StartAndWait();
        // Set only after start-up, so that sending the event is the one step that fails. The
        // exception must end in the log and not reach this test.
        client.ThrowOnLog = new IOException("disk full");
        _am.TriggerEvent("lost", new Dictionary<string, object> { ["k"] = "v" });
        Assert.Contains("Analytics event lost could not be sent: disk full", _fx.Errors);
    }

    /// <summary>
    /// Three Init calls lead to one check. The callback given while it runs is kept until the
    /// answer.
    /// </summary>
    [Fact]
    public void TheCheckRunsOnceAndLateAsksAreAnsweredAtOnce()
    {
        var client = UseGated(ServiceStatus.Available);
        var answers = new List<(string, bool, int)>();
        var main = Environment.CurrentManagedThreadId;
        AnalyticsServiceStarter.Init(ok => answers.Add(("early", ok, Environment.CurrentManagedThreadId)));
        _am.Init();
        AnalyticsServiceStarter.Init();
        client.Gate.Set();
        Assert.True(StepUntil(() => AnalyticsServiceStarter.Available));
        // No frame is stepped after this call, so its entry can be in the list only if the
        // callback ran inside Init.
        AnalyticsServiceStarter.Init(ok => answers.Add(("late", ok, Environment.CurrentManagedThreadId)));

        Assert.Equal(1, client.Checks);
        // The waiting callbacks run on the main thread, in the order they came.
        Assert.Equal([("early", true, main), ("late", true, main)], answers);
    }

    [Fact]
    public void AfterANoLateAsksAreAnsweredNoAtOnce()
    {
        var client = UseGated(ServiceStatus.CheckFailed);
        client.Gate.Set();
        StartAndWait();
        bool? answer = null;
        AnalyticsServiceStarter.Init(ok => answer = ok);
        // The answer starts as null, and Assert.False fails on null, so this also proves that the
        // callback was called.
        Assert.False(answer);
    }

    [Fact]
    public void RemovedStartCallbacksAreNotCalled()
    {
        var client = UseGated(ServiceStatus.Available);
        var called = false;
        // The delegate is held in a variable so that the same one is added and removed.
        Action<bool> cb = _ => called = true;
        AnalyticsServiceStarter.Init(cb);
        AnalyticsServiceStarter.RemoveCb(cb);
        client.Gate.Set();
        Assert.True(StepUntil(() => AnalyticsServiceStarter.Available));
        Assert.False(called);
    }

    [Fact]
    public void TheSpareAdapterIsReadyButSendsNothing()
    {
        var client = UseGated(ServiceStatus.Available);
        var spare = new SpareAnalyticsHandler();
        _am.analyticses.Add(spare);
        // The spare adapter says it is ready before the manager has been started and while the
        // gate is still closed.
        Assert.True(spare.IsInited());
        client.Gate.Set();
        StartAndWait();
        _am.TriggerEvent("e", new Dictionary<string, object> { ["k"] = 1L });
        // With two handlers in the manager's list, a single event in the sink shows that the spare
        // one passed nothing on.
        Assert.Single(client.Sink.Events);
        Assert.True(_am.IsInited());
        Assert.True(_am.CanSkip());
    }
}
