using System.Diagnostics;
using System.Globalization;
using Ardenhold;
using Engine;
using Engine.UI;
using Newtonsoft.Json.Linq;
using Quenlit;

namespace CampaignProbe;

/// <summary>
/// The game started headless over a fresh data folder whose player has done every tutorial, with
/// the game's own screens, replaying from a seed. Frames are stepped as
/// fast as the machine goes.
/// </summary>
public sealed class ProbeGame : IDisposable
{
    static readonly int[] AllTutorials = [.. Enum.GetValues<eTutorialRecord>().Where(t => t != eTutorialRecord.None).Select(t => (int)t)];

    readonly IDisposable _logSub;

    public ProbeGame(string content, int seed)
    {
        Log.ConsoleEnabled = false;
        _logSub = Log.Subscribe(e => { if (e.Level == LogLevel.Error) lock (Errors) Errors.Add(e.Message); });
        DataFolder = Path.Combine(Path.GetTempPath(), "ah-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, KeyValueStore.DefaultFileName), new JObject
        {
            ["TutorialRecordInfo"] = new JObject { ["finishedTutorialIds"] = new JArray(AllTutorials) }.ToString(Newtonsoft.Json.Formatting.None),
        }.ToString());
        Forget();
        GameFlowScreens.Current = new GameScreens();
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentFolder = Path.GetFullPath(content),
            DataFolder = DataFolder,
            ApplicationName = "Ardenhold",
            // Every random draw, the wall clock and new ids from the seed, as a replaying run has them.
            Seed = seed,
            Culture = CultureInfo.GetCultureInfo("en-US"),
        });
        Driver = new UIDriver(Runtime);
        var start = (string)JObject.Parse(File.ReadAllText(Path.Combine(content, "app.json")))["startScene"]!;
        Runtime.Scenes.Load(start);
        var watch = Stopwatch.StartNew();
        while (Runtime.Scenes.FindBehaviour<S1>() is not { isStarted: true })
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The game did not reach S1: " + string.Join(" | ", Errors));
            Step();
        }
    }

    public string DataFolder { get; }
    public Runtime Runtime { get; }
    public UIDriver Driver { get; }
    public List<string> Errors { get; } = [];
    public PlayerModel Player => PlayerModel.Loaded;
    public UIManager UI => Mgr.UiMgr;

    static void Forget()
    {
        ForgetGame();
        BattleScreens.Reset();
    }

    /// <summary>Clears what a started game leaves in static places, so the next start begins clean.</summary>
    public static void ForgetGame()
    {
        Mgr.Reset();
        StartupFailure.Clear();
        DataStatic.Clear();
        EvtDispatcher.RemoveAllListener();
        GameServices.Reset();
        GameFlowScreens.Reset();
        PlayerModel.ShowHeroCards = PlayerModel.CreditHeroCards;
        // The last run's quit marked the application as quitting.
        AppCtrl.AppIsQuit = false;
        Ardenhold.TipPanel.roots.Clear();
        Quenlit.TipPanel.roots.Clear();
        StaticProtoDataManager.PROTO_PATH = "";
        StaticProtoDataManager.EMF_PATH = "";
    }

    /// <summary>Steps frames of 1/60 s of game and real time for the seconds given (one frame at least).</summary>
    public void Step(float seconds = UIDriver.FrameSeconds)
    {
        var t = 0f;
        do
        {
            Runtime.Step(UIDriver.FrameSeconds);
            t += UIDriver.FrameSeconds;
        } while (t < seconds - 1e-4f);
    }

    /// <summary>Steps until the condition holds; throws after the game time given.</summary>
    public void StepUntil(Func<bool> done, float seconds, string what)
    {
        for (var t = 0f; !done(); t += UIDriver.FrameSeconds)
        {
            if (t >= seconds) throw new TimeoutException(what + " did not come within " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
            Step();
        }
    }

    /// <summary>A tap through the real raycast, which must reach the target; then a frame for what it started.</summary>
    public void Tap(SceneObject target)
    {
        // A screen that just opened may still be sliding in: a tap that misses is tried again for a second.
        SceneObject? hit = null;
        for (var i = 0; i < 20; i++)
        {
            hit = Driver.Click(target);
            if (hit is not null && (hit == target || hit.IsDescendantOf(target)))
            {
                Step();
                return;
            }
            Step(0.05f);
        }
        throw new InvalidOperationException($"the tap on {target.Path} hit {hit?.Path ?? "nothing"}");
    }

    public void Dispose()
    {
        _logSub.Dispose();
        Runtime.Shutdown();
        Runtime.Storage.WaitForWrites();
        Forget();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
