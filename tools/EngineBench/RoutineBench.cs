/*
 * Measures what routines cost the engine in two separate runs, each in its own runtime that is
 * shut down before its results are printed. One run hides and shows a tree of Looper nodes and
 * times the two SetActive calls; the other steps a scene of Waiter objects and records time and
 * allocated bytes through Timings. Both behaviours expose their live routines through
 * IRoutineCount, which RoutineCount sums over the active scene to label the results.
 */
using System.Collections;
using System.Diagnostics;
using Engine;

static class RoutineBench
{
    const int TreeNodes = 500;
    const int RoutinesPerNode = 4;
    const int Waiting = 500;

    /// <summary>A 500-node tree whose every node runs four routines while it is shown.</summary>
    public static void HideAndShow(string folder, int rounds, int warmup)
    {
        var rt = new Runtime(new RuntimeOptions { DataFolder = folder, ContentFolder = folder });
        var root = new SceneObject("Tree");
        var made = 1;
        root.AddBehaviour<Looper>();
        // Twenty branches of about twenty-five nodes: a tree, not a flat list.
        for (var b = 0; made < TreeNodes; b++)
        {
            var branch = new SceneObject("Branch" + b);
            branch.SetParent(root, keepWorldPlacement: false);
            branch.AddBehaviour<Looper>();
            made++;
            // The root counts as 1 and a full branch adds 25, so 19 branches make 476 nodes; the
            // twentieth gets 23 leaves and ends at exactly 500.
            for (var l = 0; l < 24 && made < TreeNodes; l++, made++)
            {
                var leaf = new SceneObject("Leaf" + l);
                leaf.SetParent(branch, keepWorldPlacement: false);
                leaf.AddBehaviour<Looper>();
            }
        }
        rt.Step(1f / 60f);
        var running = rt.RoutineCount();

        // Needs at least one round, because Timings.Report indexes into the sorted times.
        var hide = new double[rounds];
        var show = new double[rounds];
        var sw = new Stopwatch();
        var warmupClock = Stopwatch.StartNew();
        for (var i = -warmup; i < rounds; i++)
        {
            // Negative rounds are warm-up. Setting -2 here lets the loop's increment return to -1,
            // repeating that round until the minimum time has passed; a warmup of 0 starts at
            // round 0 and skips this.
            if (i == -1 && warmupClock.ElapsedMilliseconds < Timings.WarmupMilliseconds) i = -2;
            rt.Step(1f / 60f);
            sw.Restart();
            root.SetActive(false);
            sw.Stop();
            if (i >= 0) hide[i] = sw.Elapsed.TotalMicroseconds;
            // Stepped outside the stopwatch, so the frame's own cost stays out of both figures.
            rt.Step(1f / 60f);
            sw.Restart();
            root.SetActive(true);
            sw.Stop();
            if (i >= 0) show[i] = sw.Elapsed.TotalMicroseconds;
        }
        rt.Shutdown();
        Timings.Report($"hide a {made}-node tree running {running} routines", hide);
        Timings.Report($"show it again (restarting its routines)", show);
    }

    /// <summary>What a frame allocates while 500 routines wait: for frames, game and real seconds, conditions, fixed steps.</summary>
    public static void WaitingGarbage(string folder, int frames, int warmup)
    {
        var rt = new Runtime(new RuntimeOptions { DataFolder = folder, ContentFolder = folder });
        // The remainder spreads the 500 waiters evenly, 100 to each kind.
        for (var i = 0; i < Waiting; i++) new SceneObject("Waiter" + i).AddBehaviour<Waiter>().Kind = i % 5;
        var running = 0;
        // The count is taken between warm-up and timing, so what its LINQ calls allocate is not in
        // the measured bytes.
        var (times, bytes) = Timings.MeasureSteps(rt, warmup, frames, () => running = rt.RoutineCount());
        rt.Shutdown();
        Timings.Report($"frame step with {running} routines waiting", times);
        Timings.ReportBytes($"allocated per frame with {running} routines waiting", bytes, frames);
    }

    static int RoutineCount(this Runtime rt) => rt.Scenes.ActiveScene.Roots.Sum(CountRoutines);

    /// <summary>
    /// Walks the subtree recursively; a behaviour without IRoutineCount adds 0.
    /// </summary>
    static int CountRoutines(SceneObject o) =>
        o.Behaviours.Sum(b => b is IRoutineCount c ? c.Running : 0) + o.Children.Sum(CountRoutines);
}

interface IRoutineCount
{
    int Running { get; }
}

/// <summary>Starts four endless routines each time it is shown.</summary>
sealed class Looper : Behaviour, IRoutineCount
{
    static readonly Func<bool> Always = static () => true;
    readonly Routine?[] _routines = new Routine?[4];

    /// <summary>
    /// Empty slots and finished routines are left out.
    /// </summary>
    public int Running => _routines.Count(r => r is { IsDone: false });

    protected override void OnEnabled()
    {
        // Showing the node again overwrites the four slots, so Running reflects the latest set
        // alone.
        _routines[0] = StartRoutine(EveryFrame());
        _routines[1] = StartRoutine(EverySecond());
        _routines[2] = StartRoutine(EveryFixedStep());
        _routines[3] = StartRoutine(WhileTrue());
    }

    static IEnumerator EveryFrame() { while (true) yield return null; }
    static IEnumerator EverySecond() { while (true) yield return Wait.Seconds(1f); }
    static IEnumerator EveryFixedStep() { while (true) yield return Wait.FixedStep; }
    static IEnumerator WhileTrue() { while (true) yield return Wait.Until(Always); }
}

/// <summary>Runs one routine that waits the way its kind says, for ever.</summary>
sealed class Waiter : Behaviour, IRoutineCount
{
    static readonly Func<bool> Never = static () => false;
    Routine? _routine;
    int _ticks;

    public int Kind;
    public int Running => _routine is { IsDone: false } ? 1 : 0;

    protected override void OnFirstFrame() => _routine = StartRoutine(Body());

    IEnumerator Body()
    {
        while (true)
        {
            // Counted before the switch, so kind 4 first gets While(Never), which lets it
            // continue, and on tick 2 Until(Never), where it stays waiting.
            _ticks++;
            yield return Kind switch
            {
                0 => null,
                1 => Wait.Seconds(0.25f),
                2 => Wait.RealSeconds(0.5f),
                3 => Wait.FixedStep,
                _ => _ticks % 2 == 0 ? Wait.Until(Never) : Wait.While(Never),
            };
        }
    }
}
