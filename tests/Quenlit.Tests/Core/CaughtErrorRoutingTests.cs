/*
 * Makes callbacks registered with SupportBehavior and EvtDispatcher throw, then compares three
 * records of the failure: the runtime's UnhandledErrors count, the captured error log and the
 * crash reporter's file, which holds one JSON object per line.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Sdk.Crash;

namespace Quenlit.Tests.Core;

/// <summary>The framework's catches go through the engine's one error path, and from there to the crash reporter.</summary>
public sealed class CaughtErrorRoutingTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose()
    {
        // The reporter is reached through a static, so the switch is turned off here even when an
        // assertion failed before the test's own Shutdown.
        ServiceClients.Crash.ReportUncaughtExceptionsAsFatal = false;
        _f.Dispose();
    }

    /// <summary>
    /// Each row holds a label, the action that provokes the failure and the exact log line
    /// expected. The dispatcher throws inside the action itself; the two hub callbacks throw in the
    /// frame stepped afterwards.
    /// </summary>
    public static TheoryData<string, Action, string> Catchers => new()
    {
        { "hub", () => SupportBehavior.AddUpdateListener(Throw), "SupportBehavior: update callback CaughtErrorRoutingTests.Throw failed: broken" },
        { "hub once", () => SupportBehavior.AddCallbackOnceNextLateUpdate(Throw), "SupportBehavior: next-late-update callback CaughtErrorRoutingTests.Throw failed: broken" },
        { "dispatcher", () => { EvtDispatcher.AddListener("E", _ => Throw()); EvtDispatcher.Trigger("E"); }, "Event is Trigger:E: broken" },
    };

    static void Throw() => throw new InvalidOperationException("broken");

    [Theory]
    [MemberData(nameof(Catchers))]
    public void AThrowingCallbackIsCountedOnceAndLoggedOnceWithItsContext(string where, Action fail, string line)
    {
        fail();
        _f.Step();
        // Written as True rather than Equal so that a failure shows the row's label.
        Assert.True(1 == _f.Runtime.UnhandledErrors, where);
        Assert.Equal([line], _f.Errors);
    }

    [Fact]
    public void ACallbackFailingEveryFrameReachesTheCrashReportOncePerSecondWithItsCount()
    {
        var reporter = (FileCrashReporter)ServiceClients.Crash;
        reporter.ReportUncaughtExceptionsAsFatal = true;
        SupportBehavior.AddUpdateListener(Throw);
        // 1.5 s of 60 frames a second.
        _f.Step(1f / 60f, 90);

        Assert.Equal(90, _f.Runtime.UnhandledErrors);
        var reports = File.ReadAllLines(reporter.Path).Select(JObject.Parse).ToList();
        // Frame 1 is reported at once and frame 61, a second later, tells of the 60 failures
        // since. Frames 62 to 90 leave 29 for the shutdown: 1 + 60 + 29 = 90, the number counted.
        Assert.Equal(2, reports.Count);
        Assert.All(reports, r => Assert.Equal("broken", (string)r["message"]!));
        Assert.Equal("SupportBehavior: update callback CaughtErrorRoutingTests.Throw failed: broken", (string)reports[0]["log"]!);
        Assert.EndsWith("(repeated 60 times)", (string)reports[1]["log"]!);

        // At the end of the run the rest is told, and the reporter lets go of the process-wide hooks.
        _f.Runtime.Shutdown();
        Assert.EndsWith("(repeated 29 times)", (string)JObject.Parse(File.ReadAllLines(reporter.Path)[^1])["log"]!);
        Assert.False(reporter.ReportUncaughtExceptionsAsFatal);
    }
}
