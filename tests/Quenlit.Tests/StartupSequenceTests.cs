/*
 * Starts a small application through a test S0 entry and checks the order of its start steps, the
 * records it stores and how a failed start is reported. Start clears the static state, builds a
 * Runtime on a temporary folder, adds a TestS0 and steps frames; TestS0 then passes its managers
 * to Init, and the S0 sequence calls its hooks and switches to S1. The hooks, the "[S0]" log lines
 * and the RecordingEnter found in S1 all write to the one static Journal, which the tests compare
 * as a sequence. The constructor prepares the files and static paths, and Dispose puts the paths
 * back.
 */
using System.Diagnostics;
using Engine;

namespace Quenlit.Tests.Startup;

/// <summary>An entry that builds a working manager set from the framework's own managers and notes its steps.</summary>
public class TestS0 : S0
{
    /// <summary>
    /// Static because RecordingEnter is created from the scene file by its type name, so a test has
    /// no instance to hand a list to.
    /// </summary>
    public static List<string> Journal = [];
    /// <summary>
    /// When set, the matching hook throws it, which is how a test makes that step fail. The
    /// constructor sets both back to null, since static values outlive a test.
    /// </summary>
    public static Exception? BeforeInitFailure;
    public static Exception? AfterInitFailure;

    protected override void OnFirstFrame()
    {
        // The same instance serves as the asset manager and is handed to UIManager; the effect and
        // audio managers get separate ones.
        var asset = new AssetManager(new LoadManager());
        Init(new MgrConfig()
        .Add(new WebManager())
        .Add(new LoadManager())
        .Add(asset)
        .Add(new StaticProtoDataManager(typeof(TinySet)))
        .Add(new SaveManager())
        .Add(new EffectManager(new AssetManager(new LoadManager())))
        .Add(new UIManager(1080, 1920, asset, null))
        .Add(new SceneManager())
        .Add(new LocalizationManager([Language.En]))
        .Add(new RemoteConfigManager(Config.GetRCConfig()))
        .Add(new GameADManager(Config.GetADConfig()))
        .Add(new AudioManager(new AssetManager(new LoadManager()), new SaveManager()))
        .Add(new AnalyticsManager()));
    }

    public override void OnBeforeInit()
    {
        // Written before the throw, so the journal shows that the step was reached even when it
        // fails. The second value tells whether the framework's own data is already set at this
        // point.
        Journal.Add($"OnBeforeInit started={Mgr.IsStarted} frameworkData={DataStatic.Setting is not null}");
        if (BeforeInitFailure is not null) throw BeforeInitFailure;
    }

    public override void OnAfterInit()
    {
        // Reads the record and the active scene at the moment of the call, which proves that
        // Inited is stored before this hook and that the switch to S1 comes after it.
        Journal.Add($"OnAfterInit Inited={Mgr.SaveMgr.GetStringRecord(eRecord.Inited)} scene={Runtime.Current.Scenes.ActiveScene.Name}");
        if (AfterInitFailure is not null) throw AfterInitFailure;
    }
}

public class RecordingEnter : SceneEnter
{
    public override void Init() => TestS0.Journal.Add("enter.Init");
}

public sealed class StartupSequenceTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each instance, so stored records can't carry over from one test to
    /// another.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "quenlit-startup-" + Guid.NewGuid().ToString("N"));
    readonly List<LogEntry> _logs = [];
    readonly IDisposable _logSub;
    Runtime _rt = null!;

    public StartupSequenceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "Scenes"));
        var strings = Path.Combine(_root, "content", "Resources", "Strings", "en");
        Directory.CreateDirectory(strings);
        File.WriteAllText(Path.Combine(_root, "content", "Resources", "UI.json"),
            """{ "name": "UI", "components": [ { "type": "Engine.UI.UICanvas" } ], "children": [ { "name": "UIRoot" } ] }""");
        File.WriteAllText(Path.Combine(strings, "common.xml"),
            """<?xml version="1.0" encoding="utf-8"?><resources><string name="OK">OK</string></resources>""");
        var dataFile = Path.Combine(_root, "content", "tiny.bytes");
        // Zero bytes are a valid protobuf message with no fields, so the data manager loads an
        // empty TinySet and the start can go on.
        File.WriteAllBytes(dataFile, []);
        StaticProtoDataManager.PROTO_PATH = dataFile;
        var statusFile = Path.Combine(_root, "content", "emfile.json");
        File.WriteAllText(statusFile, "{}");
        StaticProtoDataManager.EMF_PATH = statusFile;
        Log.ConsoleEnabled = false;
        // Entries can come from worker threads, hence the lock. Lines that begin with "[S0]" also
        // go to the journal, which puts them in one order with the hooks.
        _logSub = Log.Subscribe(e =>
        {
            lock (_logs) _logs.Add(e);
            if (e.Message.StartsWith("[S0]", StringComparison.Ordinal)) TestS0.Journal.Add(e.Message);
        });
        TestS0.Journal = [];
        TestS0.BeforeInitFailure = null;
        TestS0.AfterInitFailure = null;
        WriteS1(withEnter: true);
    }

    public void Dispose()
    {
        _logSub.Dispose();
        ForgetStart();
        StaticProtoDataManager.PROTO_PATH = StaticProtoDataManager.DefaultProtoPath;
        StaticProtoDataManager.EMF_PATH = StaticProtoDataManager.DefaultEmfPath;
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        // A folder that can't be deleted is left behind rather than failing the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Drops the static state that a new process would not have. Files in the data folder stay,
    /// which is what lets a second Start act as a later start.
    /// </summary>
    static void ForgetStart()
    {
        Mgr.Reset();
        StartupFailure.Clear();
        DataStatic.Clear();
    }

    /// <summary>
    /// ToList runs inside the lock; a lazy query would read the list after the lock was released.
    /// </summary>
    IEnumerable<string> Errors { get { lock (_logs) return _logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); } }

    /// <summary>
    /// Overwrites S1.json, so a test can replace the constructor's version before it calls Start.
    /// Without the entry the scene still has its "Enter" root, but with no components.
    /// </summary>
    void WriteS1(bool withEnter)
    {
        var components = withEnter ? """[ { "type": "Quenlit.Tests.Startup.RecordingEnter" } ]""" : "[]";
        File.WriteAllText(Path.Combine(_root, "content", "Scenes", "S1.json"),
            $$"""{ "roots": [ { "name": "Enter", "components": {{components}} } ] }""");
    }

    /// <summary>A fresh start of the application on the same data folder, run for the given seconds.</summary>
    TestS0 Start(float seconds = 3f, Action<TestS0>? setup = null)
    {
        ForgetStart();
        _rt = new Runtime(new RuntimeOptions
        {
            ContentFolder = Path.Combine(_root, "content"),
            DataFolder = Path.Combine(_root, "data"),
            Random = new SeededRandom(1),
        });
        // The setup runs before the first step, so what it assigns, such as errorText, is in place
        // when OnFirstFrame runs.
        var entry = new SceneObject("S0").AddBehaviour<TestS0>();
        setup?.Invoke(entry);
        Run(seconds);
        return entry;
    }

    void Run(float seconds)
    {
        // Three seconds come to about 180 frames of 1/60 s.
        for (var t = 0f; t < seconds; t += 1f / 60f) _rt.Step(1f / 60f);
        SettleServices();
    }

    // The service clients finish on worker threads; wait for them (stepping frames, within a bound)
    // so that nothing they log lands in a later test.
    void SettleServices()
    {
        var watch = Stopwatch.StartNew();
        // Waits only while a remote manager with a handler exists and has not fetched, so a start
        // that never got that far passes straight through.
        while (Mgr.RemoteMgr is { rcHandler: not null } rc && !rc.IsFetched())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the remote configuration never arrived");
            _rt.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AFirstStartRunsTheStepsInOrderRecordsItAndEntersS1()
    {
        Start();

        Assert.Equal(
        [
            "OnBeforeInit started=True frameworkData=False",
            "OnAfterInit Inited=true scene=Untitled",
            "[S0]:Scene change finished",
            "[S0]:Start init s1",
            "enter.Init",
        ], TestS0.Journal);
        Assert.Equal("S1", _rt.Scenes.ActiveScene.Name);
        Assert.NotNull(DataStatic.PlayerRecord);
        Assert.NotNull(DataStatic.Setting);
        Assert.NotNull(DataStatic.TutorialRecord);
        Assert.Empty(Errors);

        // Written through to the store the next start reads.
        _rt.Shutdown();
        // Opens a second store on the same file after the shutdown, so the checks see what reached
        // the disk and not what the runtime holds in memory.
        var stored = new KeyValueStore(_rt.Storage.FilePath);
        Assert.Contains("\"Inited\"", stored.GetString("RecordInfo"));
        foreach (var key in new[] { "PlayerRecordInfo", "SettingInfo", "TutorialRecordInfo" })
            Assert.True(stored.HasKey(key), key);
    }

    [Fact]
    public void ALaterStartSwitchesToS1WithoutWritingTheRecordOrRunningTheFirstStartStep()
    {
        Start();
        _rt.Shutdown();
        var before = new KeyValueStore(_rt.Storage.FilePath).GetString("RecordInfo");
        // Removes the first start's entries, so the comparison below covers the second start
        // alone.
        TestS0.Journal.Clear();

        Start();

        // The same sequence as a first start less the OnAfterInit entry, because the Inited record
        // is already stored.
        Assert.Equal(
        [
            "OnBeforeInit started=True frameworkData=False",
            "[S0]:Scene change finished",
            "[S0]:Start init s1",
            "enter.Init",
        ], TestS0.Journal);
        Assert.Equal(before, _rt.Storage.GetString("RecordInfo"));
    }

    [Fact]
    public void WithoutASceneEntryTheSwitchEndsInTheNoScriptError()
    {
        WriteS1(withEnter: false);
        Start();

        // The change itself counts as finished; the missing entry is found only afterwards, so the
        // error is the last line.
        Assert.Equal("[S0]:Scene change finished", TestS0.Journal[^2]);
        Assert.Equal("[S0]:No script to init", TestS0.Journal[^1]);
        Assert.Contains("[S0]:No script to init", Errors);
        Assert.DoesNotContain("[S0]:Start init s1", TestS0.Journal);
    }

    [Fact]
    public void WhenTheGameDataStepFailsTheSequenceEndsThereAndTheStartFailsWithTheErrorShown()
    {
        TestS0.BeforeInitFailure = new InvalidOperationException("The static data holds no table rows at all.");
        ScreenText text = null!;
        // The assignment inside the lambda gives the same ScreenText to the entry and to the
        // local, so the test can read what was shown.
        Start(3f, entry => entry.errorText = text = new SceneObject("Error").AddBehaviour<ScreenText>());

        Assert.Equal(["[S0]:OnBeforeInit failed: The static data holds no table rows at all."], Errors);
        Assert.Equal(1, _rt.UnhandledErrors);
        // The steps after it did not run: no framework records, no first-start record, no switch.
        Assert.Null(DataStatic.Setting);
        Assert.False(Mgr.SaveMgr.HasRecord(eRecord.Inited));
        Assert.Equal(["OnBeforeInit started=True frameworkData=False", "[S0]:OnBeforeInit failed: The static data holds no table rows at all."], TestS0.Journal);
        Assert.Equal("Untitled", _rt.Scenes.ActiveScene.Name);
        Assert.Equal("The static data holds no table rows at all.", StartupFailure.Text);
        Assert.Equal("The static data holds no table rows at all.", _rt.StartupFailure);
        // The shown text is wrapped at spaces, so turning the line breaks back into spaces gives
        // the message again.
        Assert.Equal("The static data holds no table rows at all.", text.Text.Replace('\n', ' '));
    }

    [Fact]
    public void AFailingFirstStartStepIsLoggedByNameAndFailsTheStart()
    {
        TestS0.AfterInitFailure = new InvalidOperationException("no welcome");
        Start();

        Assert.Contains(Errors, e => e == "[S0]:OnAfterInit failed: no welcome");
        Assert.Equal("no welcome", StartupFailure.Text);
        Assert.True(_rt.StartupFailed);
    }

    /// <summary>
    /// Null stands for a missing scene file, the other case for JSON that is cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"roots\": [ { \"name\": ")]
    public void AnS1ThatDoesNotLoadFailsTheStartInsteadOfFinishingTheChange(string? s1)
    {
        var file = Path.Combine(_root, "content", "Scenes", "S1.json");
        if (s1 is null) File.Delete(file);
        else File.WriteAllText(file, s1);
        Start();

        Assert.DoesNotContain("[S0]:Scene change finished", TestS0.Journal);
        Assert.DoesNotContain("enter.Init", TestS0.Journal);
        Assert.Contains("'S1'", StartupFailure.Text);
        Assert.Equal(StartupFailure.Text, _rt.StartupFailure);
        Assert.Equal("Untitled", _rt.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// With width 9, "one two" takes 7 characters and adding " three" would make 13, so the line
    /// breaks there; "three four" is 10 and breaks too. A word longer than the width breaks after a
    /// slash where it can: "/a/very/" is 8 and "long/path/" exactly 10. Without a slash it is cut
    /// at the width, so 16 letters at width 6 give 6, 6 and 4. Runs of spaces shrink to one and the
    /// ends are trimmed.
    /// </summary>
    [Theory]
    [InlineData("short text", 20, "short text")]
    [InlineData("one two three four", 9, "one two\nthree\nfour")]
    [InlineData("file /a/very/long/path/x.bytes lost", 10, "file\n/a/very/\nlong/path/\nx.bytes\nlost")]
    [InlineData("abcdefghijklmnop", 6, "abcdef\nghijkl\nmnop")]
    [InlineData("  spaced   out  ", 40, "spaced out")]
    public void ErrorTextsBreakAtSpaces(string text, int width, string expected) =>
        Assert.Equal(expected, S0.Wrap(text, width));
}
