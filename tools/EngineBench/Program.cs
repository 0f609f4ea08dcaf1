// The cost of one frame of the engine with a large scene: 10,000 scene objects, 1,000 of which
// carry a behaviour with a per-frame hook (the rest carry one without), 3,000 with a shape and
// 300 with a screen text, seen by two cameras; and the bytes a frame allocates. Then the copy of a
// 13-node template and the destroying of a live copy, hiding and showing a 500-node tree that runs
// 2,000 routines, the garbage a frame leaves with 500 routines waiting, frames of running tweens
// at three counts, a spatial grid's frame at 100, 400 and 1,600 moving soldiers, and the memory a
// long input script holds. Run in Release:
//   dotnet run -c Release --project tools/EngineBench [-- --frames N --warmup N]
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

const string Usage = """
    Usage: EngineBench [options]

    Times a frame of a 10,000-object scene, copying a template and destroying the copy, hiding and
    showing a tree that runs routines, waiting routines and running tweens. Run in Release for
    figures worth comparing.

      --frames N   frames timed (default 3000)
      --warmup N   frames run before timing (default 3000)
      --help       show this text
    """;

var frames = 3000;
// Long enough for the JIT to finish optimising the frame; shorter, the first figure reads high.
var warmup = 3000;
if (new Tools.CommandOptions(Usage)
    .Number("--frames", "frames", 1, v => frames = v)
    .Number("--warmup", "frames", 0, v => warmup = v)
    .Parse(args) is { } optionsExit) return optionsExit;

#if DEBUG
Console.WriteLine("warning: a Debug build; run with -c Release for figures worth comparing");
#endif

const int Objects = 10_000;
const int Hooked = 1_000;
const int ChildrenPerRoot = 9;
const int Shapes = 3_000;
const int Texts = 300;

Log.ConsoleLevel = LogLevel.Warning;
var data = Path.Combine(Path.GetTempPath(), "engine-bench-" + Environment.ProcessId);
var rt = new Runtime(new RuntimeOptions { DataFolder = data, ContentFolder = data });

// Roots with children, so the scene is a forest rather than a flat list.
var made = 0;
var hookedMade = 0;
while (made < Objects)
{
    var root = new SceneObject("Root" + made);
    Populate(root);
    for (var c = 0; c < ChildrenPerRoot && made < Objects; c++)
    {
        var child = new SceneObject("Child" + c);
        child.SetParent(root, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(c, 0, 0);
        Populate(child);
    }
}

new SceneObject("Camera").AddBehaviour<Camera>();
new SceneObject("Overlay camera").AddBehaviour<Camera>().Depth = 1;

void Populate(SceneObject o)
{
    // Visuals spread over the forest, with keys that need sorting.
    if (made % (Objects / Shapes) == 0) o.AddBehaviour<ShapeVisual>().SortKey = made % 7;
    else if (made % (Objects / Texts) == 1) o.AddBehaviour<ScreenText>().Text = "label";
    // Every tenth object has the per-frame hook.
    if (made % (Objects / Hooked) == 0 && hookedMade < Hooked) { o.AddBehaviour<Mover>(); hookedMade++; }
    else o.AddBehaviour<Idle>();
    made++;
}

var dt = 1f / 60f;
var drawList = new DrawList();
var (step, stepBytes) = Measure(() => rt.Step(dt));
var (stepAndGather, gatherBytes) = Measure(() => { rt.Step(dt); drawList.Collect(rt); });
// The worst case: one sort key changes every frame, so every gather sorts afresh.
var moved = drawList.World[0];
var (resort, resortBytes) = Measure(() => { rt.Step(dt); moved.SortKey = -moved.SortKey - 1; drawList.Collect(rt); });
rt.Shutdown();

Console.WriteLine($"scene: {made} objects, {hookedMade} with a per-frame hook, {drawList.World.Count} shapes, {drawList.UI.Count} texts, {drawList.Cameras.Count} cameras; {frames} frames after {warmup} warm-up frames");
Report("frame step", step, stepBytes);
Report("frame step + draw list", stepAndGather, gatherBytes);
Report("frame step + draw list sorted afresh", resort, resortBytes);

CopyBench.Run(data, frames, warmup);
RoutineBench.HideAndShow(data, frames, warmup);
RoutineBench.WaitingGarbage(data, frames, warmup);
TweenBench.Run(data, frames, warmup);
GridBench.Run(frames, warmup);
ScriptBench.Run();
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

(double[] Times, long Bytes) Measure(Action frame)
{
    for (var i = 0; i < warmup; i++) frame();
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var times = new double[frames];
    var sw = new Stopwatch();
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++)
    {
        sw.Restart();
        frame();
        sw.Stop();
        times[i] = sw.Elapsed.TotalMicroseconds;
    }
    return (times, GC.GetAllocatedBytesForCurrentThread() - before);
}

void Report(string what, double[] us, long bytes)
{
    var sorted = us.Order().ToArray();
    var median = sorted[sorted.Length / 2];
    var p95 = sorted[(int)(sorted.Length * 0.95)];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what}: median {median:F1} us, mean {us.Average():F1} us, p95 {p95:F1} us; allocated {bytes / (double)frames:F1} bytes per frame"));
}

sealed class Mover : Behaviour
{
    float _phase;
    protected override void OnFrame() => _phase += Clock.DeltaTime;
}

sealed class Idle : Behaviour { }
