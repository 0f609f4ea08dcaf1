// The UI's cost per frame for a panel of 500 nodes: a scroll list of rows (picture, label,
// button) under a vertical group, laid out again each frame and drawn (its triangles built);
// the layout pass of that frame on its own; and a quiet frame where nothing changed. Bytes are
// counted over all the frames, so a few bytes a frame do not round away. It also times the
// in-game log viewer holding 10,000 entries: a frame with nothing new logged and a frame with one
// new line. Run in Release:
//   dotnet run -c Release --project tools/UIBench [-- --frames N --warmup N]
// With --window, --template, --logview or --panel it shows UI in the window instead (--help says how):
//   dotnet run --project tools/UIBench -- --panel SettingPanel [--lang de] [--tap PATH] [--screenshot FILE --frames N]
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

const string Usage = """
    Usage: UIBench [options]

    Times a UI frame for a panel of 500 nodes and the in-game log viewer holding 10,000 entries
    (run in Release for figures worth comparing), or shows UI in the window.

      --frames N         frames timed (default 2000); in the window, frames run before it closes
                         (default: until closed, or 120 with --screenshot)
      --warmup N         frames run before timing (default 300)
      --window           show the content's sample panel (Resources/UI/SamplePanel) in the window
      --template PATH    with --window: show this template instead (alone: no logic fills it in)
      --logview          with --window: show the log viewer over it with a few hundred lines
      --panel NAME       open a panel in the window as the game shows it: the framework's
                         SettingPanel, DebugPanel, ErrorInfoPanel, RateUsPanel, QuitPanel, TipPanel,
                         LoadingPanel, ADPanel, TestADPanel, WaitingPanel; the game's HeroPanel,
                         HeroDetailPanel, CollectHeroCardPanel, ShopPanel, SettingsPanel,
                         GameQuitPanel, GameDebugPanel, GameTipPanel, BottomPanel, TopPanel,
                         EventChapterPanel, UpgradePanel, CivilizationEvoPanel, UnlockNewAgePanel,
                         and Menu (both bars; --tap Root/UpgradeBtn opens the Upgrade tab) (over a
                         first start's data)
      --lang CODE        with --panel: the language (default en)
      --tap PATH         with --panel: tap the button at PATH under the panel half a second after it
                         opened (Root/LanguageBtn opens the settings' language grid); may be repeated
      --screenshot FILE  in the window: write a PNG of the window after the last frame
      --help             show this text
    """;

var frames = 2000;
var warmup = 300;
var window = false;
var logView = false;
var templatePath = "UI/SamplePanel";
string? screenshot = null;
int? windowFrames = null;
string? panel = null;
var lang = "en";
var taps = new List<string>();
if (new Tools.CommandOptions(Usage)
    .Number("--frames", "frames", 1, v => windowFrames = frames = v)
    .Number("--warmup", "frames", 0, v => warmup = v)
    .Flag("--window", () => window = true)
    .Text("--screenshot", "a file", v => screenshot = v)
    .Text("--template", "a template path", v => templatePath = v)
    .Flag("--logview", () => logView = true)
    .Text("--panel", "a panel name", v => { panel = v; window = true; })
    .Text("--lang", "a language code", v => lang = v)
    .Text("--tap", "a button path", taps.Add)
    .Parse(args) is { } optionsExit) return optionsExit;

Log.ConsoleLevel = LogLevel.Warning;
var data = Path.Combine(Path.GetTempPath(), "ui-bench-" + Environment.ProcessId);

if (window)
{
    var content = FindContent();
    if (panel is not null)
    {
        try { UIBench.PanelShow.Check(panel, lang, content); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
    var rt = new Runtime(new RuntimeOptions { DataFolder = data, ContentFolder = content, ApplicationName = "Ardenhold" });
    if (panel is not null)
    {
        // The title scene behind it, so the panel's dim shows against something.
        rt.Scenes.Load("Title");
        UIBench.PanelShow.Start(panel, lang, taps);
    }
    else
    {
        var template = rt.Resources.LoadTemplate(templatePath) ?? throw new InvalidOperationException($"No template \"{templatePath}\" in " + content);
        var shown = SceneObject.Copy(template);
        // A panel's template gets its canvas from the UI manager; shown alone it needs its own.
        if (shown.GetBehaviour<UICanvas>() is null) shown.AddBehaviour<UICanvas>();
    }
    if (logView) ShowLogViewer(rt);
    var host = new Engine.Raylib.WindowHost
    {
        Title = panel ?? "UI sample",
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
var view = UIRect.CreateNode(canvas, "View", Vector2.Zero, Vector2.One, Vector2.Zero, new(-100, -100));
view.AddBehaviour<UIImage>();
view.AddBehaviour<UIMask>();
var content2 = UIRect.CreateNode(view, "Content", new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
var group = content2.AddBehaviour<UIVerticalLayout>();
group.Spacing = 8;
group.ControlChildWidth = group.ControlChildHeight = group.ExpandChildWidth = true;
content2.AddBehaviour<UISizeFitter>().VerticalFit = FitMode.PreferredSize;
view.AddBehaviour<UIScrollView>().Content = content2.GetBehaviour<UIRect>();
var nodes = 4;
var rows = new List<UILayoutElement>();
while (nodes < 500)
{
    var row = UIRect.CreateNode(content2, "Row" + rows.Count, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0, 0));
    var e = row.AddBehaviour<UILayoutElement>();
    e.PreferredHeight = 96;
    rows.Add(e);
    row.AddBehaviour<UIImage>().Color = new Color(0.9f, 0.85f, 0.7f);
    row.AddBehaviour<UIButton>();
    var icon = UIRect.CreateNode(row, "Icon", new(0, 0.5f), new(0, 0.5f), new(60, 0), new(80, 80));
    icon.AddBehaviour<UIImage>();
    var label = UIRect.CreateNode(row, "Label", Vector2.Zero, Vector2.One, new(60, 0), new(-140, 0));
    var l = label.AddBehaviour<UILabel>();
    l.Text = "Row " + rows.Count;
    l.Vertical = Engine.Text.VerticalAlign.Middle;
    nodes += 3;
}

var step = 1f / 60f;
for (var i = 0; i < warmup; i++) Frame(i, relayout: true);

var (changed, changedBytes) = Measure(relayout: true);
var (layoutOnly, layoutBytes) = MeasureLayout();
var (quiet, quietBytes) = Measure(relayout: false);
Console.WriteLine($"UI panel of {nodes} nodes ({rows.Count} rows), {frames} frames each:");
Console.WriteLine($"  laid out again and drawn every frame: {changed:F1} us per frame, {changedBytes} bytes allocated in all");
Console.WriteLine($"  its layout pass alone:               {layoutOnly:F1} us per frame, {layoutBytes} bytes allocated in all");
Console.WriteLine($"  nothing changed, drawn every frame:  {quiet:F1} us per frame, {quietBytes} bytes allocated in all");
TryDelete(data);
runtime.Shutdown();
LogViewerBench();
return 0;

// The log viewer over 10,000 entries, shown: a frame with nothing new costs a glance at its queue.
void LogViewerBench()
{
    var dir = Path.Combine(Path.GetTempPath(), "ui-bench-log-" + Environment.ProcessId);
    var rt = new Runtime(new RuntimeOptions { DataFolder = dir, ContentFolder = FindContent() });
    var logSystem = UISystem.Of(rt);
    var template = rt.Resources.LoadTemplate(Quenlit.LogViewerCom.TemplatePath)!;
    template.GetBehaviour<Quenlit.LogViewerCom>()!.Capacity = 10_000;
    var viewer = SceneObject.Copy(template).GetBehaviour<Quenlit.LogViewerCom>()!;
    var levels = new[] { LogLevel.Info, LogLevel.Info, LogLevel.Warning, LogLevel.Error };
    Log.ConsoleEnabled = false;
    for (var i = 0; i < 10_000; i++) Log.Write(levels[i % 4], "Bench line " + i, null);
    viewer.Show();
    for (var i = 0; i < warmup; i++) LogFrame(i, fresh: i % 2 == 0);
    var (still, stillBytes) = MeasureLog(fresh: false);
    var (fresh, freshBytes) = MeasureLog(fresh: true);
    var count = viewer.Count;
    // The same runtime's frame without the viewer, to tell its own share apart.
    viewer.Owner.Destroy();
    rt.Step(step);
    var (empty, emptyBytes) = MeasureLog(fresh: false);
    Console.WriteLine($"Log viewer with {count} entries, shown, {frames} frames each:");
    Console.WriteLine($"  nothing new logged:    {still:F1} us per frame, {stillBytes} bytes allocated per frame");
    Console.WriteLine($"  one new line a frame:  {fresh:F1} us per frame, {freshBytes} bytes allocated per frame");
    Console.WriteLine($"  (no viewer, same runtime: {empty:F1} us per frame, {emptyBytes} bytes allocated per frame)");
    Log.ConsoleEnabled = true;
    rt.Shutdown();
    TryDelete(dir);

    (double Micros, long Bytes) MeasureLog(bool fresh)
    {
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) LogFrame(i, fresh);
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds * 1000 / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / frames);
    }

    void LogFrame(int i, bool fresh)
    {
        if (fresh) Log.Write(levels[i % 4], "Bench line", null);
        rt.Step(step);
        logSystem.BuildDrawLayers();
    }
}

// A few hundred lines of every level, some with an exception, then the viewer on top.
static void ShowLogViewer(Runtime rt)
{
    var viewer = Quenlit.LogViewerCom.ShowViewer() ?? throw new InvalidOperationException("No log viewer template.");
    viewer.Hide();
    Log.ConsoleEnabled = false;
    var words = new[] { "Loaded chapter 1001", "Unit unit_3 reached the gate", "Saved the player's state", "Wave 4 of castle_2 starts in 12 s" };
    for (var i = 0; i < 300; i++)
    {
        switch (i % 7)
        {
            case 3: Log.Warning($"Remote configuration key AND_RV_ID missing; the default is used ({i})"); break;
            case 5:
                try { throw new InvalidOperationException($"Tower {i} has no target"); }
                catch (InvalidOperationException e) { Log.Error(e); }
                break;
            default: Log.Info($"{words[i % words.Length]} ({i})"); break;
        }
    }
    Log.Info("城門が開いた — a line in Japanese");
    Log.ConsoleEnabled = true;
    viewer.Show();
    // Open the newest error's details, as a tap would.
    viewer.Rows.Last(r => r.Shown >= 0 && r.Row.Find("Tag/Text")!.GetBehaviour<UILabel>()!.Text == "ERROR").Row.GetBehaviour<UIButton>()!.Click();
}

(double Micros, long Bytes) Measure(bool relayout)
{
    GC.Collect();
    var sw = new Stopwatch();
    var before = GC.GetAllocatedBytesForCurrentThread();
    sw.Start();
    for (var i = 0; i < frames; i++) Frame(i, relayout);
    sw.Stop();
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    return (sw.Elapsed.TotalMilliseconds * 1000 / frames, bytes);
}

// The same change laid out at once, with no frame around it.
(double Micros, long Bytes) MeasureLayout()
{
    GC.Collect();
    var sw = new Stopwatch();
    var before = GC.GetAllocatedBytesForCurrentThread();
    sw.Start();
    for (var i = 0; i < frames; i++)
    {
        rows[0].PreferredHeight = 96 + (i & 1);
        UILayout.RebuildNow(content2);
    }
    sw.Stop();
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    return (sw.Elapsed.TotalMilliseconds * 1000 / frames, bytes);
}

void Frame(int i, bool relayout)
{
    // One row changing its height moves every row below it: the whole list is laid out again.
    if (relayout) rows[0].PreferredHeight = 96 + (i & 1);
    runtime.Step(step);
    system.BuildDrawLayers();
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
