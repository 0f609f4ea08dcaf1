// The UI's cost per frame for a panel of 500 nodes: a scroll list of rows (picture, label,
// button) under a vertical group, laid out again each frame and drawn (its triangles built);
// and a quiet frame where nothing changed. Run in Release:
//   dotnet run -c Release --project tools/UIBench [-- --frames N --warmup N]
// With --window it opens the content's sample panel (Resources/UI/SamplePanel) in the window
// instead, as the game's window would show it:
//   dotnet run --project tools/UIBench -- --window [--screenshot FILE --frames N]
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

var frames = 2000;
var warmup = 300;
var window = false;
string? screenshot = null;
int? windowFrames = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": windowFrames = frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--window": window = true; break;
        case "--screenshot": screenshot = args[++i]; break;
    }
}

Log.ConsoleLevel = LogLevel.Warning;
var data = Path.Combine(Path.GetTempPath(), "ui-bench-" + Environment.ProcessId);

if (window)
{
    var content = FindContent();
    var rt = new Runtime(new RuntimeOptions { DataFolder = data, ContentFolder = content });
    var template = rt.Resources.LoadTemplate("UI/SamplePanel") ?? throw new InvalidOperationException("No sample panel in " + content);
    SceneObject.Copy(template);
    var host = new Engine.Raylib.WindowHost
    {
        Title = "UI sample",
        ScreenshotPath = screenshot,
        Limits = new RunLimits { Frames = windowFrames ?? (screenshot is null ? null : 120) },
    };
    var code = host.Run(rt);
    TryDelete(data);
    return code;
}

#if DEBUG
Console.WriteLine("warning: a Debug build; run with -c Release for figures worth comparing");
#endif

var runtime = new Runtime(new RuntimeOptions { DataFolder = data, ContentFolder = data });
var system = UISystem.Of(runtime);
var canvas = new SceneObject("Canvas");
canvas.AddBehaviour<UIRect>();
canvas.AddBehaviour<UICanvas>();
var view = Node(canvas, "View", Vector2.Zero, Vector2.One, Vector2.Zero, new(-100, -100));
view.AddBehaviour<UIImage>();
view.AddBehaviour<UIMask>();
var content2 = Node(view, "Content", new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
var group = content2.AddBehaviour<UIVerticalLayout>();
group.Spacing = 8;
group.ControlChildWidth = group.ControlChildHeight = group.ExpandChildWidth = true;
content2.AddBehaviour<UISizeFitter>().VerticalFit = FitMode.PreferredSize;
view.AddBehaviour<UIScrollView>().Content = content2.GetBehaviour<UIRect>();
var nodes = 4;
var rows = new List<UILayoutElement>();
while (nodes < 500)
{
    var row = Node(content2, "Row" + rows.Count, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0, 0));
    var e = row.AddBehaviour<UILayoutElement>();
    e.PreferredHeight = 96;
    rows.Add(e);
    row.AddBehaviour<UIImage>().Color = new Color(0.9f, 0.85f, 0.7f);
    row.AddBehaviour<UIButton>();
    var icon = Node(row, "Icon", new(0, 0.5f), new(0, 0.5f), new(60, 0), new(80, 80));
    icon.AddBehaviour<UIImage>();
    var label = Node(row, "Label", Vector2.Zero, Vector2.One, new(60, 0), new(-140, 0));
    var l = label.AddBehaviour<UILabel>();
    l.Text = "Row " + rows.Count;
    l.Vertical = Engine.Text.VerticalAlign.Middle;
    nodes += 3;
}

var step = 1f / 60f;
for (var i = 0; i < warmup; i++) Frame(i, relayout: true);

var (changed, changedBytes) = Measure(relayout: true);
var (quiet, quietBytes) = Measure(relayout: false);
Console.WriteLine($"UI panel of {nodes} nodes ({rows.Count} rows), {frames} frames each:");
Console.WriteLine($"  laid out again and drawn every frame: {changed:F1} us per frame, {changedBytes} bytes allocated per frame");
Console.WriteLine($"  nothing changed, drawn every frame:  {quiet:F1} us per frame, {quietBytes} bytes allocated per frame");
TryDelete(data);
return 0;

(double Micros, long Bytes) Measure(bool relayout)
{
    GC.Collect();
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) Frame(i, relayout);
    sw.Stop();
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    return (sw.Elapsed.TotalMilliseconds * 1000 / frames, bytes / frames);
}

void Frame(int i, bool relayout)
{
    // One row changing its height moves every row below it: the whole list is laid out again.
    if (relayout) rows[0].PreferredHeight = 96 + (i & 1);
    runtime.Step(step);
    system.BuildDrawLayers();
}

static SceneObject Node(SceneObject parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
{
    var o = new SceneObject(name);
    o.SetParent(parent, false);
    var r = o.AddBehaviour<UIRect>();
    r.AnchorMin = aMin;
    r.AnchorMax = aMax;
    r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    r.AnchoredPosition = pos;
    r.Size = size;
    return o;
}

static string FindContent()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "content", "app.json"))) return Path.Combine(d.FullName, "content");
    throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
}

static void TryDelete(string dir)
{
    try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
}
