using Engine;
using Newtonsoft.Json.Linq;
using Sdk.Crash;

namespace Sdk.Tests;

public class CrashReporterTests
{
    [Fact]
    public void ExceptionsLoggedWithTheirObjectAreWrittenOnlyWhileReportingIsOn()
    {
        using var dir = new TempFolder();
        using var reporter = FileCrashReporter.ForFolder(dir.Path);
        var path = dir.File(FileCrashReporter.ReportFileName);

        Log.Error("before", new InvalidOperationException("not reported"));
        Assert.False(File.Exists(path));

        reporter.ReportUncaughtExceptionsAsFatal = true;
        Log.Error("plain error without an exception");
        Log.Error("frame hook failed", new InvalidOperationException("reported"));
        reporter.ReportUncaughtExceptionsAsFatal = false;
        Log.Error("after", new InvalidOperationException("not reported either"));

        var report = JObject.Parse(Assert.Single(File.ReadAllLines(path)));
        Assert.True((bool)report["fatal"]!);
        Assert.Equal("System.InvalidOperationException", (string)report["type"]!);
        Assert.Equal("reported", (string)report["message"]!);
        Assert.Equal("frame hook failed", (string)report["log"]!);
    }

    [Fact]
    public void ADirectReportIsWrittenWhateverTheSetting()
    {
        using var dir = new TempFolder();
        using var reporter = FileCrashReporter.ForFolder(dir.Path);
        reporter.Report(new ArgumentException("direct"), fatal: false);
        var report = JObject.Parse(Assert.Single(File.ReadAllLines(dir.File(FileCrashReporter.ReportFileName))));
        Assert.False((bool)report["fatal"]!);
        Assert.Contains("direct", (string)report["detail"]!);
    }

    [Fact]
    public void AnUnwritableReportFileIsAWarningNotAnotherReport()
    {
        using var dir = new TempFolder();
        var path = dir.File("reports");
        Directory.CreateDirectory(path);
        using var reporter = new FileCrashReporter(path) { ReportUncaughtExceptionsAsFatal = true };
        var logs = new List<LogEntry>();
        using var _ = Log.Subscribe(e => { lock (logs) logs.Add(e); });
        Log.Error("boom", new InvalidOperationException("x"));
        lock (logs) Assert.Contains(logs, e => e.Level == LogLevel.Warning && e.Message.Contains("Could not write crash report"));
    }
}
