using System.Diagnostics;
using Engine;
using Newtonsoft.Json.Linq;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The game started from the shipped start scene on the headless engine, as the executable starts it.</summary>
public sealed class StartupTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "ah-startup-" + Guid.NewGuid().ToString("N"));
    readonly List<LogEntry> _logs = [];
    // The service clients log from worker threads; the order checks read the main thread's lines.
    readonly List<LogEntry> _mainLogs = [];
    readonly int _mainThread = Environment.CurrentManagedThreadId;
    readonly IDisposable _logSub;
    Runtime _rt = null!;

    public StartupTests()
    {
        Log.ConsoleEnabled = false;
        _logSub = Log.Subscribe(e =>
        {
            lock (_logs)
            {
                _logs.Add(e);
                if (Environment.CurrentManagedThreadId == _mainThread) _mainLogs.Add(e);
            }
        });
        Forget();
        StaticProtoDataManager.PROTO_PATH = "";
        StaticProtoDataManager.EMF_PATH = "";
    }

    public void Dispose()
    {
        _logSub.Dispose();
        Forget();
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static void Forget()
    {
        Mgr.Reset();
        StartupFailure.Clear();
        DataStatic.Clear();
    }

    List<string> Messages(LogLevel level) { lock (_logs) return _logs.Where(l => l.Level == level).Select(l => l.Message).ToList(); }
    List<string> MainThreadMessages(LogLevel level) { lock (_logs) return _mainLogs.Where(l => l.Level == level).Select(l => l.Message).ToList(); }

    void Start(string content, float seconds)
    {
        _rt = new Runtime(new RuntimeOptions
        {
            ContentFolder = content,
            DataFolder = Path.Combine(_root, "data"),
            Random = new SeededRandom(1),
        });
        _rt.TargetFrameRate = 30;
        var start = (string)JObject.Parse(File.ReadAllText(Path.Combine(content, "app.json")))["startScene"]!;
        _rt.Scenes.Load(start);
        for (var i = 0; i < seconds * 60; i++) _rt.Step(1f / 60f);
        // The service clients finish on worker threads; wait for them (stepping frames, within a
        // bound) so that nothing they log lands in a later test.
        var watch = Stopwatch.StartNew();
        while (Mgr.RemoteMgr is { rcHandler: not null } rc && !rc.IsFetched())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the remote configuration never arrived");
            _rt.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AFreshStartLoadsTheDataStoresTheRecordsAndEntersS1()
    {
        Start(Repo.Content, 5f);

        var infos = MainThreadMessages(LogLevel.Info);
        var finished = infos.IndexOf("[S0]:Scene change finished");
        Assert.True(finished >= 0, "the switch to S1 finished");
        Assert.Equal("[S0]:Start init s1", infos[finished + 1]);
        // The string files of some supported languages are not written yet; nothing else may fail.
        Assert.DoesNotContain(Messages(LogLevel.Error), m => !m.Contains("Can not find language file"));

        // "S1" stays loaded; the first battle's chapter scene is added to it as the active scene.
        Assert.NotNull(_rt.Scenes.GetScene("S1"));
        Assert.Equal("Chapter_1001", _rt.Scenes.ActiveScene.Name);
        var s1 = _rt.Scenes.FindBehaviour<S1>();
        Assert.NotNull(s1);
        Assert.True(s1.isStarted);
        Assert.Equal(60, _rt.TargetFrameRate);
        Assert.NotEmpty(DicStatic.GetAllUnitDatas());
        Assert.NotEmpty(DicStatic.GetAllChapterDatas());

        _rt.Shutdown();
        var stored = JObject.Parse(File.ReadAllText(Path.Combine(_root, "data", "storage.json")));
        foreach (var key in new[] { "RecordInfo", "PlayerRecordInfo", "SettingInfo", "TutorialRecordInfo" })
            Assert.True(stored.ContainsKey(key), key);
        var records = JObject.Parse((string)stored["RecordInfo"]!)["datas"]!;
        Assert.Contains(records, r => (string?)r["m_key"] == "Inited" && (string?)r["m_value"] == "true");
    }

    [Fact]
    public void S1ShowsTheTitleUntilTheGameFlowStartsThenHidesIt()
    {
        // S1 is shown about 12 frames after the start, but its entry runs only once the switch has
        // finished (2 s): the window must not show the empty scene in between.
        Start(Repo.Content, 1f);
        var s1 = _rt.Scenes.FindBehaviour<S1>();
        Assert.NotNull(s1);
        Assert.False(s1.isStarted);
        Assert.True(s1.startCover is { } cover && cover.ActiveInHierarchy, "the title covers S1 before it starts");

        for (var i = 0; i < 4 * 60; i++) _rt.Step(1f / 60f);
        Assert.True(s1.isStarted);
        Assert.False(s1.startCover!.ActiveInHierarchy);
    }

    public static TheoryData<string, byte[]?, string> BrokenDataFiles => new()
    {
        { "missing", null, "the file does not exist" },
        { "garbage", [0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x01], "not a valid static data file" },
    };

    [Theory]
    [MemberData(nameof(BrokenDataFiles))]
    public void ABrokenDataFileStopsTheStartAtOnceAndShowsWhyOnTheStartScene(string _, byte[]? bytes, string cause)
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        foreach (var file in new[] { "app.json", "settings.json" })
            File.Copy(Path.Combine(Repo.Content, file), Path.Combine(content, file));
        foreach (var scene in Directory.EnumerateFiles(Path.Combine(Repo.Content, "Scenes")))
            File.Copy(scene, Path.Combine(content, "Scenes", Path.GetFileName(scene)));
        Directory.CreateDirectory(Path.Combine(content, "StreamingAssets", "Protos"));
        if (bytes is not null) File.WriteAllBytes(Path.Combine(content, "StreamingAssets", "Protos", "DataSources.bytes"), bytes);

        // Well inside the chain's own time limit: the manager's reason stops it, not the limit.
        Start(content, 1f);

        var reason = Assert.Single(Messages(LogLevel.Error), m => m.StartsWith("The game data file", StringComparison.Ordinal));
        Assert.Contains(cause, reason);
        Assert.DoesNotContain("[S0]:Scene change finished", Messages(LogLevel.Info));
        Assert.NotEqual("S1", _rt.Scenes.ActiveScene.Name);
        var shown = _rt.Scenes.FindBehaviour<GameS0>()!.errorText!.Text;
        // Broken into lines to fit the screen, with nothing lost.
        Assert.Equal(reason.Replace(" ", ""), shown.Replace("\n", "").Replace(" ", ""));
        Assert.All(shown.Split('\n'), l => Assert.True(l.Length <= 44, l));
    }

    [Fact]
    public void AManagerThatCannotStartEndsTheStartAtOnceWithItsErrorAsTheReason()
    {
        var content = Path.Combine(_root, "content");
        foreach (var file in Directory.EnumerateFiles(Repo.Content, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content, Path.GetRelativePath(Repo.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        File.WriteAllText(Path.Combine(content, "Resources", "UI.json"), "{ \"name\": ");

        Start(content, 1f);

        const string reason = "Quenlit.UIManager Init failed: Resources/UI.json (line 1, position 10): malformed JSON";
        Assert.StartsWith(reason, _rt.StartupFailure);
        Assert.Equal(_rt.StartupFailure, StartupFailure.Text);
        Assert.DoesNotContain(Messages(LogLevel.Error), m => m.Contains("cost too much time"));
        Assert.NotEqual("S1", _rt.Scenes.ActiveScene.Name);
        var shown = _rt.Scenes.FindBehaviour<GameS0>()!.errorText!.Text;
        Assert.Equal(_rt.StartupFailure!.Replace(" ", ""), shown.Replace("\n", "").Replace(" ", ""));
    }
}
