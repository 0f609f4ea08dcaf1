using Engine;

namespace Quenlit.Tests.Behaviours;

/// <summary>The repository's content folder, where the demo scenes live.</summary>
static class DemoContent
{
    public static string Folder { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("Ardenhold.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// A fresh runtime over one shipped demo scene, stepped one frame, with its errors captured;
/// <paramref name="beforeFirstFrame"/> may change the loaded scene before anything in it has run
/// (to hold a demo's driver, say).
/// </summary>
sealed class DemoScene : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "quenlit-demo-" + Guid.NewGuid().ToString("N"));
    readonly IDisposable _logSub;
    readonly (LogLevel Level, bool Enabled) _console = (Log.ConsoleLevel, Log.ConsoleEnabled);

    public DemoScene(string scene, float frame, IRandomSource? random = null, Action<DemoScene>? beforeFirstFrame = null)
    {
        Frame = frame;
        Log.ConsoleEnabled = false;
        _logSub = Log.Subscribe(e => { if (e.Level == LogLevel.Error) lock (Errors) Errors.Add(e.Message); });
        Runtime = new Runtime(new RuntimeOptions { ContentFolder = DemoContent.Folder, DataFolder = _data, Random = random ?? new SeededRandom(7) });
        Runtime.Scenes.Load(scene);
        beforeFirstFrame?.Invoke(this);
        Step();
    }

    public Runtime Runtime { get; }
    public float Frame { get; }
    public List<string> Errors { get; } = [];
    public Scene Scene => Runtime.Scenes.ActiveScene!;

    public SceneObject Root(string name) => Scene.Roots.Single(r => r.Name == name);

    public void Step(int frames = 1, float seconds = -1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(seconds < 0 ? Frame : seconds);
    }

    public void Dispose()
    {
        _logSub.Dispose();
        (Log.ConsoleLevel, Log.ConsoleEnabled) = _console;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
