/*
 * Exercises the local analytics client with its file and memory sinks: events logged through the
 * client are read back as one JSON object per line, or as AnalyticsEvent values from the memory
 * sink. Tests that touch the disk own a TempFolder and parse the written lines with ParseLine.
 * Declaration order matters in them, because using variables are disposed in reverse: the client
 * or sink closes before its folder is deleted. A fixed clock supplies the time where it is
 * compared exactly, and the readiness tests pass a delegate as the check.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Sdk.Analytics;

namespace Sdk.Tests;

public class AnalyticsClientTests
{
    /// <summary>
    /// The 123 milliseconds are there so that the expected text "2024-05-06T07:08:09.123" shows the
    /// fraction surviving. The Kind is unspecified, and the expected text has no zone suffix.
    /// </summary>
    static readonly DateTime T0 = new(2024, 5, 6, 7, 8, 9, 123);

    /// <summary>
    /// Date recognition is turned off because Json.NET would otherwise load
    /// "2024-05-06T07:08:09.123" as a date token, and casting that to a string gives a differently
    /// formatted text from the one in the file.
    /// </summary>
    static JObject ParseLine(string line) =>
        JObject.Load(new JsonTextReader(new StringReader(line)) { DateParseHandling = DateParseHandling.None });

    [Fact]
    public void EventsReachTheFileInOrderWithTheirTypedParameters()
    {
        using var dir = new TempFolder();
        using var client = LocalAnalyticsClient.ForFolder(dir.Path, () => T0);
        client.LogEvent("first");
        // long.MaxValue lies above 2^53, so a detour through double would round it and fail the
        // exact comparison below.
        client.LogEvent("second", [
            AnalyticsParameter.OfText("scene_id", "BattleFood"),
            AnalyticsParameter.OfInteger("level", long.MaxValue),
            AnalyticsParameter.OfFloat("value", 0.002),
        ]);
        // The newline has to be escaped in the file. Written raw, it would split this event over
        // two lines and break the count of three.
        client.LogEvent("third", [AnalyticsParameter.OfText("quote", "a \"b\"\nc")]);
        client.Flush();

        var lines = File.ReadAllLines(dir.File(LocalAnalyticsClient.EventFileName));
        Assert.Equal(3, lines.Length);
        var events = lines.Select(ParseLine).ToArray();
        Assert.Equal(["first", "second", "third"], events.Select(e => (string)e["event"]!));
        Assert.Equal("2024-05-06T07:08:09.123", (string)events[0]["time"]!);
        // An event logged without parameters still has a "params" array, so a reader of the file
        // needs no case for a missing one.
        Assert.Empty((JArray)events[0]["params"]!);

        var ps = (JArray)events[1]["params"]!;
        Assert.Equal(["scene_id", "level", "value"], ps.Select(p => (string)p["name"]!));
        Assert.Equal(["text", "int", "float"], ps.Select(p => (string)p["type"]!));
        // Token types are checked besides the values, because the casts would also convert a
        // number that had been written as a string.
        Assert.Equal(JTokenType.String, ps[0]["value"]!.Type);
        Assert.Equal("BattleFood", (string)ps[0]["value"]!);
        Assert.Equal(JTokenType.Integer, ps[1]["value"]!.Type);
        Assert.Equal(long.MaxValue, (long)ps[1]["value"]!);
        Assert.Equal(JTokenType.Float, ps[2]["value"]!.Type);
        Assert.Equal(0.002, (double)ps[2]["value"]!);
        Assert.Equal("a \"b\"\nc", (string)events[2]["params"]![0]!["value"]!);
    }

    [Fact]
    public void LaterFlushesAppendAndNothingIsWrittenTwice()
    {
        using var dir = new TempFolder();
        var path = dir.File("events.jsonl");
        using var sink = new FileAnalyticsSink(path, TimeSpan.Zero);
        var client = new LocalAnalyticsClient(sink, clock: () => T0);
        client.LogEvent("a");
        client.Flush();
        // Nothing new is buffered here. If the first flush had left "a" in the buffer, this one
        // would write it again.
        client.Flush();
        client.LogEvent("b");
        client.Flush();
        Assert.Equal(["a", "b"], File.ReadAllLines(path).Select(l => (string)ParseLine(l)["event"]!));
    }

    [Fact]
    public void TheBackgroundTimerWritesWithoutAFlush()
    {
        using var dir = new TempFolder();
        var path = dir.File("events.jsonl");
        using var sink = new FileAnalyticsSink(path, TimeSpan.FromMilliseconds(20));
        // No flush is called and the sink is disposed only after the assertion, so the text has to
        // come from the sink's own 20 ms cycle.
        new LocalAnalyticsClient(sink).LogEvent("background");
        // The file exists a moment before its first line is in it: wait for the line itself.
        var until = DateTime.UtcNow.AddSeconds(5);
        var text = "";
        // Polling ends as soon as the text is there, and the five second limit turns a missing
        // write into a failed assertion, not an endless loop.
        while (!text.Contains("background") && DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
            // A read can collide with the write in progress. The previous text then stands and the
            // next round tries again.
            try { text = File.Exists(path) ? File.ReadAllText(path) : ""; }
            catch (IOException) { }
        }
        Assert.Contains("background", text);
    }

    [Fact]
    public void DisposingTheClientWritesWhatIsBuffered()
    {
        using var dir = new TempFolder();
        var client = LocalAnalyticsClient.ForFolder(dir.Path);
        client.LogEvent("at_quit");
        // Disposed by hand, since the file is read afterwards. No flush precedes it, so disposal
        // itself has to write the event.
        client.Dispose();
        Assert.Contains("at_quit", File.ReadAllText(dir.File(LocalAnalyticsClient.EventFileName)));
    }

    [Fact]
    public void AFailedWriteKeepsTheEventsForTheNextFlush()
    {
        using var dir = new TempFolder();
        // A folder where the file should be makes every write fail.
        var path = dir.File("events.jsonl");
        Directory.CreateDirectory(path);
        using var sink = new FileAnalyticsSink(path, TimeSpan.Zero);
        sink.Append(new AnalyticsEvent(T0, "kept", []));
        // ThrowsAny leaves open which exception the file system raises when a folder is opened as
        // a file.
        Assert.ThrowsAny<Exception>(sink.Flush);
        // Appended after the failure, so the final comparison also shows that the retained event
        // goes ahead of newer ones.
        sink.Append(new AnalyticsEvent(T0, "later", []));
        Directory.Delete(path);
        sink.Flush();
        Assert.Equal(["kept", "later"], File.ReadAllLines(path).Select(l => (string)ParseLine(l)["event"]!));
    }

    [Fact]
    public async Task TheReadinessCheckRunsOnAWorkerThread()
    {
        using var gate = new ManualResetEventSlim();
        // Held inside the check: a check run on the caller's thread could not return while it is held.
        var client = new LocalAnalyticsClient(new MemoryAnalyticsSink(), () =>
        {
            // The limit keeps a failure from hanging: a check run on the calling thread would
            // return after ten seconds with a completed task, and the IsCompleted assertion would
            // fail.
            gate.Wait(TimeSpan.FromSeconds(10));
            return ServiceStatus.Available;
        });
        var check = client.CheckAndFixDependenciesAsync();
        Assert.False(check.IsCompleted);
        gate.Set();
        Assert.Equal(ServiceStatus.Available, await check);
    }

    [Fact]
    public async Task ACheckThatThrowsAnswersCheckFailed()
    {
        var log = new LogRecorder();
        var client = new LocalAnalyticsClient(new MemoryAnalyticsSink(), () => throw new InvalidOperationException("boom"), log: log.Log);
        // The exception must not come out of the await. It becomes a status, and its details go to
        // the log.
        Assert.Equal(ServiceStatus.CheckFailed, await client.CheckAndFixDependenciesAsync());
        var line = Assert.Single(log.Lines);
        Assert.Equal((ServiceLogLevel.Error, "Analytics readiness check failed: boom", "boom"), (line.Level, line.Message, line.Exception?.Message));
    }

    [Fact]
    public void TheFolderCheckFailsWhereNoFolderCanBeMade()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("file");
        // With a file where a parent folder is needed, "file/sub" cannot be created whatever the
        // user's permissions are.
        File.WriteAllText(blocker, "");
        var log = new LogRecorder();
        Assert.Equal(ServiceStatus.StorageMissing, LocalAnalyticsClient.CheckFolder(Path.Combine(blocker, "sub"), log.Log));
        Assert.Contains(log.Lines, l => l.Level == ServiceLogLevel.Error && l.Message.Contains("cannot be created"));
        // Neither "new" nor "deeper" exists beforehand, so a nested path that still has to be made
        // counts as available.
        Assert.Equal(ServiceStatus.Available, LocalAnalyticsClient.CheckFolder(Path.Combine(dir.Path, "new", "deeper")));
    }

    [Fact]
    public void TheMemorySinkKeepsWhatTheClientWasGiven()
    {
        var sink = new MemoryAnalyticsSink();
        var client = new LocalAnalyticsClient(sink, clock: () => T0);
        client.LogEvent("e", [AnalyticsParameter.OfInteger("n", -3)]);
        var e = Assert.Single(sink.Events);
        Assert.Equal("e", e.Name);
        Assert.Equal(T0, e.Time);
        // The expected parameter is built separately, so this rests on parameters comparing by
        // value.
        Assert.Equal(AnalyticsParameter.OfInteger("n", -3), Assert.Single(e.Parameters));
    }

    [Fact]
    public void NonFiniteFloatsStayReadableJson()
    {
        // JSON has no number for NaN, so the line must still parse and give back the text "NaN"
        // when the value is cast to a string.
        var line = FileAnalyticsSink.ToJsonLine(new AnalyticsEvent(T0, "e", [AnalyticsParameter.OfFloat("x", double.NaN)]));
        Assert.Equal("NaN", (string)ParseLine(line)["params"]![0]!["value"]!);
    }
}
