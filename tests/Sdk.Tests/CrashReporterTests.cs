/*
 * Checks that the file crash reporter writes one JSON object per line and that its two entry
 * points differ: ReportCaught writes only while ReportUncaughtExceptionsAsFatal is on, whereas
 * Report writes without the switch being set. A failing write is expected to end in the service
 * log and not in the caller. A second class guards the layering by inspecting the references of
 * the assembly that holds ServiceLog.
 */
using Newtonsoft.Json.Linq;
using Sdk.Crash;

namespace Sdk.Tests;

public class CrashReporterTests
{
    [Fact]
    public void CaughtErrorsHandedOverAreWrittenOnlyWhileReportingIsOn()
    {
        using var dir = new TempFolder();
        using var reporter = FileCrashReporter.ForFolder(dir.Path);
        var path = dir.File(FileCrashReporter.ReportFileName);

        // The switch has not been touched yet, so this pins its default as off: not even an empty
        // file may appear.
        reporter.ReportCaught(new InvalidOperationException("not reported"), "before");
        Assert.False(File.Exists(path));

        reporter.ReportUncaughtExceptionsAsFatal = true;
        reporter.ReportCaught(new InvalidOperationException("reported"), "frame hook failed");
        reporter.ReportUncaughtExceptionsAsFatal = false;
        reporter.ReportCaught(new InvalidOperationException("not reported either"), "after");

        // Assert.Single also proves that the errors handed over before and after the switch was on
        // left no line.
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
        var log = new LogRecorder();
        using var reporter = new FileCrashReporter(path, log: log.Log) { ReportUncaughtExceptionsAsFatal = true };
        // The path is a folder, so the write fails. The call must still return normally, or the
        // test would end here before the log is checked.
        reporter.ReportCaught(new InvalidOperationException("x"), "boom");
        var line = Assert.Single(log.Lines);
        Assert.Equal(ServiceLogLevel.Warning, line.Level);
        Assert.Contains("Could not write crash report", line.Message);
    }
}

public class SdkLayerTests
{
    /// <summary>
    /// The list comes from the compiled assembly's metadata, so it names the assemblies its code
    /// really uses.
    /// </summary>
    [Fact]
    public void TheServiceClientsReferenceNoProjectOfTheGame() =>
        Assert.DoesNotContain(typeof(ServiceLog).Assembly.GetReferencedAssemblies(), a => a.Name is "Engine" or "Quenlit" or "Ardenhold");
}
