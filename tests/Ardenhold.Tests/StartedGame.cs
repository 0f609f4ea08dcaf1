using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using Newtonsoft.Json.Linq;
using Quenlit;
using Sdk.Ads;

namespace Ardenhold.Tests;

/// <summary>
/// The game started headless the way the executable starts it: the shipped content, a fresh data
/// folder (seeded with stored records where a test asks, by default tutorial 1 finished), a manual
/// wall clock, a simulated real-time clock, recorded address openings and an instant test ad
/// network. The start scene runs until "S1" has started; screens are then opened through the UI
/// manager and worked through the UI driver; the game flow opens no screens unless the setup gives it some. <see cref="Restart"/> starts again over the same data.
/// </summary>
public sealed class StartedGame : IDisposable
{
    /// <summary>What a test may seed or change before the start.</summary>
    public sealed record Setup
    {
        /// <summary>Stored as finished before the start (tutorial 1 sends a fresh player into the first battle).</summary>
        public IReadOnlyList<int> FinishedTutorials { get; init; } = [1];

        /// <summary>The whole text of storage.json before the start, in place of <see cref="FinishedTutorials"/>.</summary>
        public string? StoredText { get; init; }

        /// <summary>The wall clock's start, in UTC.</summary>
        public DateTime UtcStart { get; init; } = new(2025, 3, 14, 12, 0, 0, DateTimeKind.Utc);

        /// <summary>The seed of the runtime's random source.</summary>
        public int Seed { get; init; } = 1;

        /// <summary>Whether the test ad network fills and finishes its videos (false: every video fails to load).</summary>
        public bool AdsFill { get; init; } = true;

        /// <summary>Whether videos finish and close themselves at once (false: they load, count down and wait for <see cref="TestAdNetwork.CloseAd"/>).</summary>
        public bool InstantAds { get; init; } = true;

        /// <summary>An interstitial unit is configured too, in the remote configuration and the test network.</summary>
        public bool Interstitial { get; init; }

        /// <summary>The screens the game flow opens; by default none, so a test opens the screens it works with itself.</summary>
        public IGameFlowScreens? FlowScreens { get; init; }
    }

    /// <summary>Game-flow screens that show nothing: the curtain is ready at once and nothing else opens.</summary>
    public sealed class NoFlowScreens : IGameFlowScreens
    {
        public void OpenCurtain(Action ready) => ready();
        public void FinishCurtain() { }
        public void OpenMenuBars() { }
        public void CloseMenuForBattle() { }
        public void ShowBattleEnd(List<ResModel> rewards, int chapterId, bool isWin, Action afterClose) { }
        public void OpenEventTab() { }
        public void OpenEvolution() { }
        public void StartTutorial(FlowTutorial tutorial) { }
    }

    sealed class RecordingLauncher(List<Uri> into) : IAddressLauncher
    {
        public bool Launch(Uri address)
        {
            into.Add(address);
            return true;
        }
    }

    readonly Setup _setup;
    readonly IDisposable _logSub;
    double _realSeconds;

    public StartedGame(Setup? setup = null)
    {
        _setup = setup ?? new Setup();
        Log.ConsoleEnabled = false;
        _logSub = Log.Subscribe(e => { lock (Logs) Logs.Add(e); });
        DataFolder = Path.Combine(Path.GetTempPath(), "ah-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Clock = new ManualWallClock(_setup.UtcStart);
        if (_setup.StoredText is { } stored)
            File.WriteAllText(Path.Combine(DataFolder, KeyValueStore.DefaultFileName), stored);
        else if (_setup.FinishedTutorials.Count > 0)
            File.WriteAllText(Path.Combine(DataFolder, KeyValueStore.DefaultFileName), new JObject
            {
                ["TutorialRecordInfo"] = new JObject { ["finishedTutorialIds"] = new JArray(_setup.FinishedTutorials) }.ToString(Newtonsoft.Json.Formatting.None),
            }.ToString());
        if (_setup.Interstitial)
            File.WriteAllText(Path.Combine(DataFolder, ProductSettings.Current.RemoteConfigFile),
                new JObject { [nameof(eRC_KEY.AND_INT_ID)] = InterstitialUnit }.ToString());
        Start();
    }

    /// <summary>The interstitial unit of <see cref="Setup.Interstitial"/>.</summary>
    public const string InterstitialUnit = "int-test";

    public string DataFolder { get; }
    public ManualWallClock Clock { get; }
    public Runtime Runtime { get; private set; } = null!;
    public UIDriver Driver { get; private set; } = null!;
    public TestAdNetwork Ads { get; private set; } = null!;
    public List<LogEntry> Logs { get; } = [];

    /// <summary>The addresses the game asked the desktop to open, over every start.</summary>
    public List<Uri> Opened { get; } = [];

    public PlayerModel Player => (PlayerModel)DataStatic.Player!;
    public UIManager UI => Mgr.UiMgr;

    public IEnumerable<string> Errors
    {
        get { lock (Logs) return [.. Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)]; }
    }

    internal static void Forget() => CampaignProbe.ProbeGame.ForgetGame();

    void Start()
    {
        Forget();
        GameFlowScreens.Current = _setup.FlowScreens ?? new NoFlowScreens();
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentFolder = Repo.Content,
            DataFolder = DataFolder,
            ApplicationName = "Ardenhold",
            Random = new SeededRandom(_setup.Seed),
            WallClock = Clock,
            RealTime = () => _realSeconds,
            Culture = CultureInfo.GetCultureInfo("en-US"),
            AddressLauncher = new RecordingLauncher(Opened),
        });
        var rv = (string)Config.GetRCConfig()[nameof(eRC_KEY.AND_RV_ID)];
        var units = new Dictionary<string, AdFormat> { [rv] = AdFormat.Rewarded };
        if (_setup.Interstitial) units[InterstitialUnit] = AdFormat.Interstitial;
        Ads = new TestAdNetwork(new TestAdNetworkOptions
        {
            Units = units,
            InstantAds = _setup.InstantAds,
            NoFill = !_setup.AdsFill,
            Seed = 1,
        }, () => _realSeconds);
        ServiceClients.Ads = Ads;
        Driver = new UIDriver(Runtime);
        var start = (string)JObject.Parse(File.ReadAllText(Path.Combine(Repo.Content, "app.json")))["startScene"]!;
        Runtime.Scenes.Load(start);
        var watch = Stopwatch.StartNew();
        while (Runtime.Scenes.FindBehaviour<S1>() is not { isStarted: true } || Mgr.RemoteMgr is { rcHandler: not null } rc && !rc.IsFetched())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("The game did not reach S1: " + string.Join(" | ", Errors));
            Step();
        }
        // A frame more, so whatever the start queued has run.
        Step(0.5f);
    }

    /// <summary>Quits and starts again over the same stored data.</summary>
    public void Restart()
    {
        Runtime.Shutdown();
        Runtime.Storage.WaitForWrites();
        Start();
    }

    /// <summary>Steps frames of 1/60 s (game and real time alike, scaled as the time scale says) for the seconds given.</summary>
    public void Step(float seconds = UIDriver.FrameSeconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += UIDriver.FrameSeconds)
        {
            _realSeconds += UIDriver.FrameSeconds;
            Runtime.Step(UIDriver.FrameSeconds);
        }
    }

    /// <summary>Opens the panel through the UI manager as a bar would and returns it.</summary>
    public T Open<T>() where T : UIObject, new()
    {
        T? opened = null;
        UI.Open<T>(p => opened = p);
        Step();
        return opened ?? throw new InvalidOperationException(typeof(T).Name + " did not open.");
    }

    /// <summary>Taps the object at the path under the panel through the real raycast, checks the tap reached it, and lets the open tweens settle first.</summary>
    public void Tap(UIObject panel, string path) => Tap(panel.m_go.Find(path) ?? throw new InvalidOperationException($"No \"{path}\" in {panel.GetType().Name}."));

    public void Tap(SceneObject target)
    {
        var hit = Driver.Click(target);
        Xunit.Assert.True(hit is not null && (hit == target || hit.IsDescendantOf(target)), $"the tap on {target.Path} hit {hit?.Path ?? "nothing"}");
        Step();
    }

    public void PressBack()
    {
        Runtime.Input.SetKey(Key.Back, true);
        Step();
        Runtime.Input.SetKey(Key.Back, false);
        Step();
    }

    /// <summary>
    /// Ends the run as the executable ends it, nothing put back after: what the runtime leaves
    /// process-wide shows. <see cref="Forget"/> and deleting <see cref="DataFolder"/> are the caller's.
    /// </summary>
    public void ShutdownOnly()
    {
        _logSub.Dispose();
        Runtime.Shutdown();
        Runtime.Storage.WaitForWrites();
    }

    public void Dispose()
    {
        _logSub.Dispose();
        if (Runtime is not null)
        {
            Runtime.Shutdown();
            Runtime.Storage.WaitForWrites();
        }
        Forget();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
