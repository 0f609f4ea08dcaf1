/*
 * Checks the time helpers: duration and date texts, tick and Unix conversions, a step clock, a
 * task timeline and a network time lookup that tries two servers. Game time comes from
 * SaveFixture, whose Step moves Clock.Time; the clock and timeline tests then call OnUpdate or
 * Update by hand, so the moment of a callback is exact. The network tests talk to real loopback
 * sockets: DateServer plays the server while RunNetTime keeps stepping frames until an answer
 * arrives. They overwrite static TimeUtils settings, which the fields save at construction and
 * Dispose puts back.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Quenlit.Tests.Stored;

public class TimeUtilsTests : IDisposable
{
    readonly SaveFixture _fx = new(initSave: false);
    /// <summary>
    /// xUnit builds a new instance for each test case, so these three initializers read the static
    /// settings before the test body can change them.
    /// </summary>
    readonly string _server1 = TimeUtils.NetTimeServer1;
    readonly string _server2 = TimeUtils.NetTimeServer2;
    readonly float _timeout = TimeUtils.NetTimeTimeoutSeconds;

    /// <summary>
    /// Runs after a failed test too, so changed servers or a short timeout do not leak into later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        TimeUtils.NetTimeServer1 = _server1;
        TimeUtils.NetTimeServer2 = _server2;
        TimeUtils.NetTimeTimeoutSeconds = _timeout;
        _fx.Dispose();
    }

    /// <summary>
    /// Zero days, hours and minutes are left out, but seconds stay: 3600 gives hours and 00秒 with
    /// no minutes. Fractions are cut, so 12 days and 61.9 s ends in 01分01秒.
    /// </summary>
    [Theory]
    [InlineData(90061f, "01天01小时01分01秒")]
    [InlineData(59f, "59秒")]
    [InlineData(3600f, "01小时00秒")]
    [InlineData(0f, "00秒")]
    [InlineData(86400f * 12 + 61.9f, "12天01分01秒")]
    public void Chinese_time_texts(float seconds, string expected) => Assert.Equal(expected, TimeUtils.GetTimeStrChinese(seconds));

    /// <summary>
    /// Minutes and seconds are always shown here, hours and days only once reached. Seconds are
    /// rounded after the split and do not carry: 59.4 gives 00:59 and 59.6 gives 00:60.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01:02:05")]
    [InlineData(65f, "01:05")]
    [InlineData(59.6f, "00:60")]
    [InlineData(59.4f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(90061f, "01:01:01:01")]
    [InlineData(86400f, "01:00:00:00")]
    public void Exact_time_texts(float seconds, string expected) => Assert.Equal(expected, TimeUtils.GetTimeStrExact(seconds, false));

    /// <summary>
    /// 90065.5 is 86400 + 3600 + 60 + 5.5, hence one day, one hour, one minute and 5.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(3725f, "{0}d {1}h {2}m {3}s", "0d 1h 2m 5s")]
    [InlineData(90065.5f, "{0}:{1}:{2}:{3:0.0}", "1:1:1:5.5")]
    public void Duration_texts_fill_days_hours_minutes_seconds_with_en_us_rules(float seconds, string format, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so the second case would read 5,5 if the current culture
        // reached the formatting.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try { Assert.Equal(expected, TimeUtils.GetTimeDurationStr(seconds, format)); }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Date_texts_use_the_record_form_whatever_the_device_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // This culture defaults to a Hijri calendar, so a date formatted or parsed with the
        // current culture would get another year.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ar-SA");
        try
        {
            // The calls without an argument must give the fixture's fixed date, not the machine's.
            Assert.Equal("2025-03-14 09:30:00", TimeUtils.GetDateTimeStr());
            var t = new DateTime(2024, 12, 31, 23, 5, 9);
            Assert.Equal("2024-12-31 23:05:09", TimeUtils.GetDateTimeStr(t));
            Assert.Equal(t, TimeUtils.GetDateTime("2024-12-31 23:05:09"));
            Assert.Equal(SaveFixture.Start, TimeUtils.GetDateTime());
        }
        finally { CultureInfo.CurrentCulture = previous; }
        Assert.Throws<FormatException>(() => TimeUtils.GetDateTime("yesterday-ish"));
    }

    [Fact]
    public void Time_spans_are_absolute()
    {
        var a = new DateTime(2025, 1, 1, 10, 0, 0);
        var b = a.AddMinutes(90);
        // The order of the arguments does not matter: 90 minutes comes back positive both ways.
        Assert.Equal(TimeSpan.Zero, TimeUtils.GetTimeSub(a, a));
        Assert.Equal(TimeSpan.FromMinutes(90), TimeUtils.GetTimeSub(a, b));
        Assert.Equal(TimeSpan.FromMinutes(90), TimeUtils.GetTimeSub(b, a));
    }

    [Fact]
    public void Ticks_and_unix_times()
    {
        // 10,000 ticks make a millisecond, so 15,000 is 1.5 ms and is cut to 1. The next line has
        // -0.5 ms, which must be cut towards zero; rounding down would give -1.
        Assert.Equal(1, DateTimeUtils.ToUnixTimeMilliseconds(new DateTime(1970, 1, 1).AddTicks(15000)));
        Assert.Equal(0, DateTimeUtils.ToUnixTimeMilliseconds(new DateTime(1970, 1, 1).AddTicks(-5000)));
        // A Local kind causes no time zone shift: the clock reading itself is counted from 1970,
        // on any machine.
        Assert.Equal(1000, DateTimeUtils.ToUnixTimeMilliseconds(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Local)));
        var utc = DateTimeUtils.MillisecondTicksToUnixDateTime(1_500);
        // DateTime equality ignores Kind, so Kind is compared on its own, next to the ticks.
        Assert.Equal((DateTimeKind.Utc, new DateTime(1970, 1, 1, 0, 0, 1, 500)), (utc.Kind, new DateTime(utc.Ticks)));
        Assert.Equal(DateTimeUtils.MillisecondTicksToUnixDateTime(86_400_000), DateTimeUtils.SecondTicksToUnixDateTime(86_400));
        var ticks = new DateTime(2025, 3, 14, 8, 0, 0, DateTimeKind.Utc).Ticks;
        Assert.Equal(DateTimeKind.Utc, DateTimeUtils.TicksToUtcDateTime(ticks).Kind);
        Assert.Equal(DateTimeUtils.TicksToUtcDateTime(ticks).ToLocalTime(), DateTimeUtils.TicksToLocalDateTime(ticks));
        // Both NowUtcTick methods must read the fixture's clock; the system clock would give other
        // ticks.
        Assert.Equal(_fx.Clock.UtcNow.Ticks, TimeUtils.NowUtcTick());
        Assert.Equal(_fx.Clock.UtcNow.Ticks, DateTimeUtils.NowUtcTick());
        Assert.Equal(ticks, TimeUtils.GetUtcTick(new DateTime(ticks, DateTimeKind.Utc)));
    }

    // ---- clocks ----

    [Fact]
    public void A_step_clock_steps_each_time_more_than_gap_minus_delay_has_passed()
    {
        var steps = new List<float>();
        var clock = UpdateClockCom.CreateInstance(1f, () => steps.Add(Clock.Time), 0.25f);
        // Frames of 0.125 s: a step on the first frame more than 0.75 s after the previous one.
        for (var i = 0; i < 21; i++) { _fx.Step(0.125f); clock.OnUpdate(); }
        // At 0.75 s exactly the limit is reached but not passed, so the step waits for 0.875. The
        // next wait counts from that actual step: 0.875 + 0.75 = 1.625, passed at 1.75. Multiples
        // of 0.125 are exact in a float, so equality holds.
        Assert.Equal([0.875f, 1.75f, 2.625f], steps);

        clock.Pause();
        // Five seconds pass without a step. They still count towards the gap, so the first update
        // after Resume steps at once, and only once, with no catching up.
        for (var i = 0; i < 40; i++) { _fx.Step(0.125f); clock.OnUpdate(); }
        Assert.Equal(3, steps.Count);
        clock.Resume();
        _fx.Step(0.125f);
        clock.OnUpdate();
        Assert.Equal(4, steps.Count);
    }

    [Theory]
    [InlineData(-1f, 1.125f)]
    [InlineData(5f, 0.125f)]
    public void The_delay_is_held_between_zero_and_the_gap(float delay, float firstStep)
    {
        var steps = new List<float>();
        var clock = new UpdateClockCom(1f, () => steps.Add(Clock.Time), delay);
        // Ten frames reach 1.25 s, just past the 1.125 s case. If -1 were used as it stands, the
        // wait would be 2 s and the list would stay empty.
        for (var i = 0; i < 10; i++) { _fx.Step(0.125f); clock.OnUpdate(); }
        // With delay 0 the first step needs more than 1 s; with delay = gap any time above 0 steps.
        Assert.Equal(firstStep, steps[0]);
    }

    [Fact]
    public void A_timeline_runs_due_tasks_in_order_and_finishes_on_the_next_update()
    {
        var ran = new List<string>();
        var timeline = new TaskTimeline();
        // Added out of order on purpose: tasks run by their second, and b and c, which share one,
        // keep the order they were added in.
        timeline.Add(1f, () => ran.Add("b"));
        timeline.Add(0f, () => ran.Add("a"));
        timeline.Add(1f, () => ran.Add("c"));
        var finished = 0;
        timeline.SetFinishCb(() => finished++);

        // Half a second passes before Start, so due times must count from Start. Counted from game
        // time zero, b and c would already run at the second Update, when Clock.Time is 1.25.
        _fx.Step(0.25f, 2);
        timeline.Start();
        timeline.Update();
        Assert.Equal(["a"], ran);

        _fx.Step(0.25f, 3);
        timeline.Update();
        Assert.Equal(["a"], ran);

        // Now exactly 1 s has passed since Start, and a task due at 1 s runs, so the limit is
        // inclusive.
        _fx.Step(0.25f);
        timeline.Update();
        Assert.Equal(["a", "b", "c"], ran);
        Assert.Equal(0, finished);

        timeline.Update();
        Assert.Equal(1, finished);
        Assert.True(timeline.finished);
        Assert.Contains("FLM finish!", _fx.Infos);
        // The finish callback is called once; further updates after the end do not repeat it.
        timeline.Update();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_timeline_started_at_game_time_zero_still_finishes()
    {
        var timeline = new TaskTimeline();
        var finished = 0;
        timeline.Add(0f, () => { });
        timeline.SetFinishCb(() => finished++);
        // Guards the setup: the start time must really be 0, so that a zero start is shown not to
        // be mistaken for a timeline that never started.
        Assert.Equal(0f, Clock.Time);
        timeline.Start();
        timeline.Update();
        timeline.Update();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_task_added_behind_the_last_run_restarts_the_walk_over_due_tasks()
    {
        var ran = new List<string>();
        var timeline = new TaskTimeline();
        timeline.Add(0f, () => ran.Add("a"));
        _fx.Step(0.1f);
        timeline.Start();
        timeline.Update();
        // Its second equals that of a, which has already run. The walk starts again, so a runs a
        // second time before late; a callback must bear this when tasks are added to a running
        // timeline.
        timeline.Add(0f, () => ran.Add("late"));
        timeline.Update();
        Assert.False(timeline.finished);
        timeline.Update();
        Assert.Equal(["a", "a", "late"], ran);
    }

    /// <summary>
    /// Covers a task removing itself (b, c), one due in the same update (b removes c) and one not
    /// yet due (a removes b). When b removes itself, c moves into its place and must not be
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("b", "b", "a,b,c")]
    [InlineData("c", "c", "a,b,c")]
    [InlineData("b", "c", "a,b")]
    [InlineData("a", "b", "a,c")]
    public void A_task_removed_while_the_timeline_runs_is_not_run_again_or_in_its_place(string remover, string removed, string expected)
    {
        var ran = new List<string>();
        var timeline = new TaskTimeline();
        var tasks = new Dictionary<string, Action>();
        // Each callback looks up its target when it runs, not when it is made, so it can name a
        // task that is not in the dictionary yet. Remove gets the same delegate instance that Add
        // got.
        foreach (var name in new[] { "a", "b", "c" })
            tasks[name] = () => { ran.Add(name); if (name == remover) timeline.Remove(tasks[removed]); };
        timeline.Add(0f, tasks["a"]);
        timeline.Add(1f, tasks["b"]);
        timeline.Add(1f, tasks["c"]);
        var finished = 0;
        timeline.SetFinishCb(() => finished++);

        _fx.Step(0.25f);
        timeline.Start();
        timeline.Update();
        _fx.Step(0.25f, 4);
        // By the first pass 1 s has gone by since Start, so b and c are due. The later passes let
        // the timeline finish and would expose a second run.
        for (var i = 0; i < 4; i++) { timeline.Update(); _fx.Step(0.25f); }

        Assert.Equal(expected, string.Join(",", ran));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Tasks_can_be_moved_removed_and_disposed()
    {
        var ran = new List<string>();
        Action a = () => ran.Add("a"), b = () => ran.Add("b"), c = () => ran.Add("c");
        var timeline = new TaskTimeline();
        timeline.Add(1f, a);
        timeline.Add(2f, b);
        timeline.Add(3f, c);
        // Moving a to 2.5 must also re-sort it, behind b at 2.
        timeline.ModifySec(a, 2.5f);
        timeline.Remove(c);
        Assert.Equal([2f, 2.5f], timeline.Select(t => t.second));
        Assert.Equal([b, a], timeline.Select(t => t.callback));
        // The callback was removed above, so ModifySec adds it again at the given second instead
        // of ignoring it.
        timeline.ModifySec(c, 0.5f);
        Assert.Equal([0.5f, 2f, 2.5f], timeline.Select(t => t.second));
        timeline.Dispose();
        Assert.Empty(timeline);
    }

    // ---- network time ----

    sealed class DateServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which Url reads back after Start.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource _stop = new();

        /// <summary>
        /// With a null dateHeader the reply is a 200 without a Date line; with answer false,
        /// connections are accepted and then left without a reply.
        /// </summary>
        public DateServer(string? dateHeader, bool answer = true)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (!_stop.IsCancellationRequested)
                    {
                        var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                        // The client is neither read nor closed, so the caller sees an open
                        // connection and must rely on its own timeout.
                        if (!answer) continue;
                        var stream = client.GetStream();
                        var request = new StringBuilder();
                        var buffer = new byte[1024];
                        // A request may arrive in pieces, so reading goes on until the blank line
                        // that ends the headers, or until the peer closes.
                        while (!request.ToString().Contains("\r\n\r\n"))
                        {
                            var n = await stream.ReadAsync(buffer, _stop.Token);
                            if (n == 0) break;
                            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        var head = "HTTP/1.1 200 OK\r\n" + (dateHeader is null ? "" : "Date: " + dateHeader + "\r\n") + "Content-Length: 0\r\nConnection: close\r\n\r\n";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                        client.Close();
                    }
                }
                catch (Exception) { /* stopped */ }
            });
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    /// <summary>
    /// Takes a free port and releases it, so a connection there fails quickly instead of waiting
    /// for the timeout.
    /// </summary>
    static string ClosedPortUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    List<DateTime> RunNetTime()
    {
        var answers = new List<DateTime>();
        TimeUtils.GetNetTime(answers.Add);
        // The limit is in real time, because sockets do not follow the fixture's clock. When it
        // runs out the list is empty and the caller's assertion fails instead of hanging.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (answers.Count == 0 && DateTime.UtcNow < until)
        {
            _fx.Step(0.02f);
            Thread.Sleep(5);
        }
        // Extra frames give a wrongly repeated callback the chance to show up as a second answer.
        for (var i = 0; i < 5; i++) _fx.Step(0.02f);
        return answers;
    }

    /// <summary>
    /// The header is in GMT while the answer is expected in local time, so the value is converted
    /// with the machine's own time zone.
    /// </summary>
    static readonly DateTime ServerTime = new DateTimeOffset(2015, 10, 21, 7, 28, 0, TimeSpan.Zero).LocalDateTime;

    [Fact]
    public void Network_time_comes_from_the_first_server_date_header()
    {
        using var one = new DateServer("Wed, 21 Oct 2015 07:28:00 GMT");
        TimeUtils.NetTimeServer1 = one.Url;
        TimeUtils.NetTimeServer2 = ClosedPortUrl();
        Assert.Equal([ServerTime], RunNetTime());
        // Each URL asked is logged as an error entry; the second one is missing, so it was not
        // asked.
        Assert.Equal([one.Url], _fx.Errors);
    }

    [Fact]
    public void A_server_that_does_not_answer_times_out_and_the_second_is_asked()
    {
        using var silent = new DateServer(null, answer: false);
        using var two = new DateServer("Wed, 21 Oct 2015 07:28:00 GMT");
        TimeUtils.NetTimeServer1 = silent.Url;
        TimeUtils.NetTimeServer2 = two.Url;
        // Long enough that the answering server beats it on a loaded machine.
        TimeUtils.NetTimeTimeoutSeconds = 2f;
        Assert.Equal([ServerTime], RunNetTime());
        Assert.Equal([silent.Url, "url1 fail", two.Url], _fx.Errors);
    }

    [Fact]
    public void Without_any_server_time_the_local_time_is_given_once()
    {
        using var noDate = new DateServer(null);
        TimeUtils.NetTimeServer1 = ClosedPortUrl();
        TimeUtils.NetTimeServer2 = noDate.Url;
        TimeUtils.NetTimeTimeoutSeconds = 0.5f;
        Assert.Equal([SaveFixture.Start], RunNetTime());
        // The URLs start with http, so the filter keeps just the two failure entries. A reply
        // without a Date header counts as a failure, like a refused connection.
        Assert.Equal(["url1 fail", "url2 fail"], _fx.Errors.Where(e => e.StartsWith("url", StringComparison.Ordinal)));
    }
}
