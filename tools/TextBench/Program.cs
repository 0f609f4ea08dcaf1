// The text engine's costs: filling a fresh glyph atlas with 2,000 CJK glyphs, laying out a
// 40-line paragraph (and the bytes that allocates), laying out the same text again, and loading
// the Thai word dictionary. Run in Release:
//   dotnet run -c Release --project tools/TextBench [-- --rounds N]
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Text;

const string Usage = """
    Usage: TextBench [options]

    Times the text engine: filling a fresh glyph atlas with 2,000 CJK glyphs, laying out a 40-line
    paragraph (and the bytes that allocates), and laying out the same text again. Run in Release
    for figures worth comparing.

      --rounds N   rounds of each measurement (default 5)
      --help       show this text
    """;

var rounds = 5;
if (new Tools.CommandOptions(Usage)
    .Number("--rounds", "rounds", 1, v => rounds = v)
    .Parse(args) is { } optionsExit) return optionsExit;

#if DEBUG
Console.WriteLine("warning: a Debug build; run with -c Release for figures worth comparing");
#endif

Log.ConsoleLevel = LogLevel.Error;
var fonts = FontLibrary.Shared;
var sw = Stopwatch.StartNew();
var face = fonts.Default;
Console.WriteLine($"font index: {fonts.Faces.Count} faces, default {face.Family}, {sw.Elapsed.TotalMilliseconds:F1} ms");

// 2,000 distinct ideographs, wrapped into a box, at one size.
var cjk = new StringBuilder();
for (var cp = 0x4E00; cjk.Length < 2000; cp++) cjk.Append((char)cp);
var cjkText = cjk.ToString();
var cjkSettings = new TextSettings { Size = 40, Wrap = true };
var box = new Vector2(1000, 0);

// Warm the fonts and the code once, so the rounds measure the atlas, not the first file reads.
new TextEngine(fonts).Layout(cjkText, cjkSettings, box, new TextLayout());

var fills = new List<double>();
var layoutsWarm = new List<double>();
TextEngine? last = null;
for (var r = 0; r < rounds; r++)
{
    var engine = new TextEngine(fonts, new GlyphAtlas());
    sw.Restart();
    var layout = engine.Layout(cjkText, cjkSettings, box, new TextLayout());
    var cold = sw.Elapsed.TotalMilliseconds;
    sw.Restart();
    engine.Layout(cjkText, cjkSettings, box, new TextLayout());
    var warm = sw.Elapsed.TotalMilliseconds;
    fills.Add(cold - warm);
    layoutsWarm.Add(warm);
    if (layout.MissingGlyphs != 0) Console.WriteLine($"warning: {layout.MissingGlyphs} CJK glyphs missing");
    last = engine;
}
Console.WriteLine($"atlas fill, 2,000 CJK glyphs at 40 units: {Median(fills):F1} ms (median of {rounds}), "
    + $"{last!.Atlas.Pages.Count} page(s) of {last.Atlas.PageSize} px; the same layout with a full atlas {Median(layoutsWarm):F2} ms");

// A 40-line English paragraph, laid out afresh each time (two texts in turn, so the cache never answers).
var words = "the castle walls stand firm while farms grow food and soldiers march out to meet the enemy at dawn".Split(' ');
var para = new StringBuilder();
var paraEngine = new TextEngine(fonts);
var paraSettings = new TextSettings { Size = 36, Wrap = true };
var paraBox = new Vector2(900, 0);
for (var w = 0; paraEngine.Measure(para.ToString(), paraSettings, paraBox).Y < 40 * face.LineHeight * 36 - 1; w++)
    para.Append(words[w % words.Length]).Append(' ');
var textA = para.ToString().TrimEnd();
var textB = textA.ToUpperInvariant();
var target = new TextLayout();
paraEngine.Layout(textA, paraSettings, paraBox, target);
Console.WriteLine($"paragraph: {textA.Length} characters, {target.LineCount} lines");
paraEngine.Layout(textB, paraSettings, paraBox, target);
const int Iterations = 400;
var times = new List<double>();
long bytes = 0;
for (var r = 0; r < rounds; r++)
{
    var before = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (var i = 0; i < Iterations; i++) paraEngine.Layout(i % 2 == 0 ? textA : textB, paraSettings, paraBox, target);
    times.Add(sw.Elapsed.TotalMilliseconds * 1000 / Iterations);
    bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Iterations;
}
Console.WriteLine($"40-line paragraph layout: {Median(times):F0} us each (median of {rounds} x {Iterations}), {bytes} bytes allocated each");

var cached = new List<double>();
for (var r = 0; r < rounds; r++)
{
    sw.Restart();
    for (var i = 0; i < 100_000; i++) paraEngine.Layout(textA, paraSettings, paraBox, target);
    cached.Add(sw.Elapsed.TotalMilliseconds * 1_000_000 / 100_000);
}
Console.WriteLine($"the same paragraph again (cached): {Median(cached):F0} ns each");

// Thai: the word dictionary's first load (once a process), then a Thai paragraph laid out afresh.
var heapBefore = GC.GetTotalMemory(true);
var workingBefore = Environment.WorkingSet;
var thai = "คนตายฟื้นคืนชีพแล้ว! ปกป้องปราสาทจากฝูงซอมบี้ที่ไม่มีวันหมด ความกล้าหาญไม่มีวันหมดสำหรับผู้ที่ต่อสู้เพื่อปราสาทของตน";
var thaiEngine = new TextEngine(fonts);
sw.Restart();
thaiEngine.Layout(thai, paraSettings, paraBox, target);
var thaiFirst = sw.Elapsed.TotalMilliseconds;
Console.WriteLine($"Thai dictionary: first Thai layout {thaiFirst:F0} ms (loading and compiling the word breaker), "
    + $"+{(GC.GetTotalMemory(true) - heapBefore) / 1048576.0:F1} MB held on the heap, +{(Environment.WorkingSet - workingBefore) / 1048576.0:F0} MB working set");
var thaiB = thai.Replace("!", "?");
var thaiTimes = new List<double>();
for (var r = 0; r < rounds; r++)
{
    sw.Restart();
    for (var i = 0; i < Iterations; i++) thaiEngine.Layout(i % 2 == 0 ? thai : thaiB, paraSettings, paraBox, target);
    thaiTimes.Add(sw.Elapsed.TotalMilliseconds * 1000 / Iterations);
}
Console.WriteLine($"Thai paragraph layout ({thai.Length} characters): {Median(thaiTimes):F0} us each (median of {rounds} x {Iterations})");
return 0;

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted[sorted.Count / 2];
}
