using System.Globalization;
using Engine;

namespace Quenlit.Tests.Stored;

/// <summary>
/// A fresh runtime with a manual wall clock, an empty data folder and a new save manager; the
/// global data holder is emptied before and after.
/// </summary>
public sealed class SaveFixture : IDisposable
{
    readonly IDisposable _logSub;

    public static readonly DateTime Start = new(2025, 3, 14, 9, 30, 0, DateTimeKind.Local);

    public SaveFixture(string? dataFolder = null, bool initSave = true)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "quenlit-stored-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Log.ConsoleEnabled = false;
        Clock = new ManualWallClock(Start);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            ContentFolder = DataFolder,
            Random = new SeededRandom(1),
            WallClock = Clock,
            Culture = CultureInfo.GetCultureInfo("en-US"),
        });
        _logSub = Log.Subscribe(e => { lock (Logs) Logs.Add(e); });
        DataStatic.Clear();
        Save = new SaveManager();
        if (initSave) Save.Init();
    }

    public string DataFolder { get; }
    public ManualWallClock Clock { get; }
    public Runtime Runtime { get; }
    public SaveManager Save { get; }
    public List<LogEntry> Logs { get; } = [];
    public KeyValueStore Storage => Runtime.Storage;

    public IEnumerable<string> Errors
    {
        get { lock (Logs) return Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); }
    }

    public IEnumerable<string> Infos
    {
        get { lock (Logs) return Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList(); }
    }

    /// <summary>The store as the next start of the game would read it from its file.</summary>
    public KeyValueStore Reopen()
    {
        Storage.WaitForWrites();
        return new(Storage.FilePath);
    }

    public void Step(float seconds = 0.02f, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(seconds);
    }

    public void Dispose()
    {
        _logSub.Dispose();
        DataStatic.Clear();
        KeyValueStoreHelper.AfterSaveStep = null;
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
