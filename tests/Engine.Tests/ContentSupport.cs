namespace Engine.Tests.Content;

/// <summary>A runtime over a content folder: the sample fixtures, or a fresh temporary one.</summary>
public sealed class ContentWorld : IDisposable
{
    readonly List<LogEntry> _log = [];
    readonly IDisposable _subscription;
    readonly string? _temp;

    ContentWorld(string contentFolder, string? temp)
    {
        _temp = temp;
        ContentFolder = contentFolder;
        Log.ConsoleLevel = LogLevel.Error;
        Log.ConsoleEnabled = false;
        _subscription = Log.Subscribe(e => { lock (_log) _log.Add(e); });
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentFolder = contentFolder,
            DataFolder = Path.Combine(Path.GetTempPath(), "ah-content-data", Guid.NewGuid().ToString("N")),
        });
    }

    public static string FixtureFolder => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Content");

    /// <summary>Over the checked-in sample content.</summary>
    public static ContentWorld OverFixtures() => new(FixtureFolder, null);

    /// <summary>Over a new empty content folder; files are written with <see cref="Write"/>.</summary>
    public static ContentWorld Empty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ah-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return new ContentWorld(dir, dir);
    }

    public Runtime Runtime { get; }
    public string ContentFolder { get; }

    public void Write(string relativePath, string text)
    {
        var full = Path.Combine(ContentFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public List<LogEntry> Entries(LogLevel level)
    {
        lock (_log) return _log.Where(e => e.Level == level).ToList();
    }

    public void Dispose()
    {
        _subscription.Dispose();
        if (_temp is not null)
        {
            // A save still being written would land in the folder being removed.
            if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
            try { Directory.Delete(_temp, recursive: true); }
            catch (IOException) { }
        }
    }
}
