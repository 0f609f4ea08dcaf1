using Engine;

namespace Quenlit.Tests.Core;

/// <summary>A fresh runtime per test, with the error log captured.</summary>
public sealed class EngineFixture : IDisposable
{
    readonly IDisposable _logSub;
    readonly string _dir;
    readonly (LogLevel Level, bool Enabled) _console = (Log.ConsoleLevel, Log.ConsoleEnabled);

    public EngineFixture(IRandomSource? random = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "quenlit-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Log.ConsoleLevel = LogLevel.Error;
        Log.ConsoleEnabled = false;
        Runtime = new Runtime(new RuntimeOptions { DataFolder = _dir, ContentFolder = _dir, Random = random ?? new SeededRandom(1) });
        _logSub = Log.Subscribe(e => { lock (Logs) Logs.Add(e); });
        EvtDispatcher.RemoveAllListener();
    }

    public Runtime Runtime { get; }
    public List<LogEntry> Logs { get; } = [];
    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Step(float seconds = 0.02f, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(seconds);
    }

    /// <summary>Steps frames until the condition holds; worker threads get a few seconds of real time.</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(5)) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        _logSub.Dispose();
        EvtDispatcher.RemoveAllListener();
        (Log.ConsoleLevel, Log.ConsoleEnabled) = _console;
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
