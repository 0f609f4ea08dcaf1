// The heap a long session keeps: the game started headless over the shipped content and a fresh
// data folder, then battle after battle started from the menu, lost at once, and left through the
// end screen back to the menu. After each battle a full collection; the heap is printed after the
// 10th and the last battle, and the run fails (exit 1) when the last is more than the allowed
// growth above the 10th. Run in Release:
//   dotnet run -c Release --project tools/HeapBench [-- --battles N --allow-mb M --pause-at N]
using System.Diagnostics;
using Ardenhold;
using Engine;
using Engine.UI;
using Newtonsoft.Json.Linq;
using Quenlit;

const string Usage = """
    Usage: HeapBench [options]

    Plays battles headless (each started from the menu, lost, and left through its end screen) and
    prints the heap after a full collection after the 10th and the last.

      --battles N     battles played (default 40, at least 10)
      --allow-mb M    the growth from the 10th to the last allowed before the run fails (default 3)
      --fight S       game seconds each battle is fought, summoning (default 10)
      --lose S        then game seconds at most without summoning, while the enemy's waves march
                      on the own castle (default 0); a castle still standing then falls
      --by-key        end a battle still running then as the developer key L does, not by
                      the own castle's fall
      --pause-at N    after battle N, print the process id and wait for Enter (for a heap dump)
      --help          show this text
    """;

var battles = 40;
var allowMb = 3;
var pauseAt = -1;
var fight = 10;
var lose = 0;
var byKey = false;
if (new Tools.CommandOptions(Usage)
    .Number("--battles", "battles", 10, v => battles = v)
    .Number("--allow-mb", "megabytes", 0, v => allowMb = v)
    .Number("--fight", "seconds", 0, v => fight = v)
    .Number("--lose", "seconds", 0, v => lose = v)
    .Flag("--by-key", () => byKey = true)
    .Number("--pause-at", "a battle", 1, v => pauseAt = v)
    .Parse(args) is { } optionsExit) return optionsExit;

Log.ConsoleLevel = LogLevel.Warning;
var content = FindContent();
var data = Path.Combine(Path.GetTempPath(), "heap-bench-" + Environment.ProcessId);
Directory.CreateDirectory(data);
try
{
    // The tutorials finished: the start goes to the menu, and no lesson follows a battle.
    File.WriteAllText(Path.Combine(data, KeyValueStore.DefaultFileName), new JObject
    {
        ["TutorialRecordInfo"] = new JObject { ["finishedTutorialIds"] = new JArray(1, 5, 6) }.ToString(Newtonsoft.Json.Formatting.None),
    }.ToString());
    var (at10, last, errors, runtimeRef) = Play(() => new Session(content, data, fight, lose, byKey), battles, pauseAt);
    // A runtime after it takes over as the current one: nothing process-wide should hold the old.
    new Runtime(new RuntimeOptions { ContentFolder = content, DataFolder = Path.Combine(data, "next") }).Shutdown();
    var afterShutdown = Session.CollectedHeap();
    var letGo = !runtimeRef.IsAlive;
    Console.WriteLine($"after the shutdown and a new runtime: heap {afterShutdown / 1048576.0:0.0} MB; the game's runtime {(letGo ? "was let go" : "is still held")}");
    if (Environment.GetEnvironmentVariable("HEAPBENCH_PAUSE") is not null) { Console.WriteLine($"pid {Environment.ProcessId}"); Console.ReadLine(); }
    var growth = (last - at10) / 1048576.0;
    Console.WriteLine($"growth from 10 to {battles} battles: {growth:0.0} MB (allowed: {allowMb} MB); caught errors: {errors}");
    return growth <= allowMb && errors == 0 && letGo ? 0 : 1;
}
finally
{
    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
}

// Its own frame, so no local of the caller's holds the session once it is shut down.
[System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
static (long At10, long Last, int Errors, WeakReference Runtime) Play(Func<Session> start, int battles, int pauseAt)
{
    var session = start();
    long at10 = 0, last = 0;
    for (var i = 1; i <= battles; i++)
    {
        session.PlayLostBattle();
        var heap = Session.CollectedHeap();
        if (i == 10) at10 = heap;
        last = heap;
        if (i == 1 || i == 10 || i % 10 == 0 || i == battles)
            Console.WriteLine($"after {i,3} battles: heap {heap / 1048576.0,6:0.0} MB ({session.Summoned} soldiers summoned so far)");
        if (i == pauseAt)
        {
            Console.WriteLine($"paused after battle {i}: process {Environment.ProcessId}; Enter goes on");
            Console.ReadLine();
        }
    }
    var errors = session.Errors;
    return (at10, last, errors, session.Shutdown());
}

static string FindContent()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) dir = dir.Parent;
    return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no Ardenhold.slnx above the benchmark"), "content");
}

/// <summary>The game as the executable runs it headless, worked from the menu.</summary>
sealed class Session
{
    const float Frame = 1f / 60f;
    readonly Runtime _rt;
    readonly UIDriver _ui;

    readonly float _fightSeconds, _loseSeconds;
    readonly bool _byKey;

    public Session(string content, string data, float fightSeconds, float loseSeconds, bool byKey)
    {
        _byKey = byKey;
        _fightSeconds = fightSeconds;
        _loseSeconds = loseSeconds;
        _ = typeof(GameS0).Assembly;
        _rt = new Runtime(new RuntimeOptions { ContentFolder = content, DataFolder = data, ApplicationName = "Ardenhold", Random = new SeededRandom(1) });
        _ui = new UIDriver(_rt);
        var start = (string)JObject.Parse(File.ReadAllText(Path.Combine(content, "app.json")))["startScene"]!;
        _rt.Scenes.Load(start);
        StepUntil(MenuShown, 30, "the menu");
    }

    public int Errors => _rt.UnhandledErrors;

    /// <summary>The soldiers summoned so far.</summary>
    public int Summoned { get; private set; }

    static GameCtrl Ctrl => GameCtrl.Inst ?? throw new InvalidOperationException("no GameCtrl");

    static bool MenuShown() => GameCtrl.Inst is { } c && c.GetCurrentState() is GameCtrlBackToMenuState && !c.IsSwappingScene
        && Mgr.UiMgr is { } ui && ui.Get<ChangeScenePanel>() is null && ui.Get<BottomPanel>() is not null;

    static bool BattleRunning() => Ctrl.GetCurrentState() is GameCtrlStartSelectChapterState { IsStarted: true, IsEnd: false } s && s.Chapter is { gameStart: true };

    public void PlayLostBattle()
    {
        MenuFlow.StartNormalChapter();
        StepUntil(BattleRunning, 20, "the battle");
        // Fighting, summoning what the stock allows, so soldiers are made, fight and die.
        var chapter = Ctrl.FindChapter()!;
        for (var t = 0f; t < _fightSeconds && BattleRunning(); t += Frame)
        {
            Summon(chapter);
            _rt.Step(Frame);
        }
        // Then the enemy's waves march on the own castle unopposed, until it falls.
        for (var t = 0f; t < _loseSeconds && BattleRunning(); t += Frame) _rt.Step(Frame);
        if (!BattleRunning()) { }
        else if (_byKey) Ctrl.ForceWinBattle(false, 0f);
        else chapter.selfCastle!.Dead(false);
        StepUntil(() => Mgr.UiMgr.Get<BattleEndPanel>() is { IsEnding: false }, 10, "the battle end screen");
        Step(0.4f);
        var end = Mgr.UiMgr.Get<BattleEndPanel>()!;
        _ui.Click(end.m_go.Find(end.allResItems.Count > 0 ? "Root/CloseBtn" : "Root/OKBtn")!);
        StepUntil(MenuShown, 20, "the menu after the battle");
    }

    readonly Dictionary<int, SceneObject> _templates = [];

    // As the battle screen's buttons do: the cheapest affordable unlocked unit, paid from the stock.
    void Summon(ChapterCom chapter)
    {
        if (!chapter.gameStart || chapter.GetSelfChapter() is not { } tech || chapter.selfCastle is not { } castle) return;
        UnitModel? best = null;
        foreach (var u in ((PlayerModel)DataStatic.Player!).GetAllUnitModelsByChapterRequire(tech))
        {
            if (!u.IsUnlock()) continue;
            var id = u.GetId();
            if (!_templates.ContainsKey(id))
            {
                BattleCtrl.LoadPrefabFromCacheOrLoad(id, t => { if (t is not null) _templates[id] = t; });
                continue;
            }
            if (u.GetBattleResCost() <= chapter.GetRes(u.GetBattleResType()) && (best is null || u.GetBattleResCost() < best.GetBattleResCost())) best = u;
        }
        if (best is null) return;
        chapter.SetRes(best.GetBattleResType(), chapter.GetRes(best.GetBattleResType()) - best.GetBattleResCost());
        if (BattleCtrl.CreateUnit(_templates[best.GetId()], best, castle.Transform.Position, eForce.Self) is not null) Summoned++;
    }

    /// <summary>Shuts the runtime down; a weak reference to it, to see whether anything still holds it.</summary>
    public WeakReference Shutdown()
    {
        _rt.Shutdown();
        _rt.Storage.WaitForWrites();
        return new WeakReference(_rt);
    }

    /// <summary>The bytes the heap holds after a full, compacting collection.</summary>
    public static long CollectedHeap()
    {
        for (var i = 0; i < 3; i++)
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    void Step(float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame) _rt.Step(Frame);
    }

    void StepUntil(Func<bool> done, float maxSeconds, string what)
    {
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (done()) return;
            _rt.Step(Frame);
        }
        if (!done()) throw new TimeoutException($"{what} did not come within {maxSeconds} s of game time; state {GameCtrl.Inst?.GetCurrentState()?.GetType().Name}, panels: {string.Join(", ", Mgr.UiMgr?.GetAllUIs().Select(u => u.GetType().Name) ?? [])}");
    }
}
