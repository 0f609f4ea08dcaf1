// Times a window frame of 200 animated units of six primitives each, drawn by the engine's
// renderer, against plain Raylib drawing the same picture with nothing in between (RawPass), in one
// run; then the same for 200 units copied from the game's unit templates (content/Resources/Prefab/Unit).
// Run under a virtual screen: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project tools/RenderBench
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RenderBench;

const int Units = 200;
const int Warmup = 60;
const string Usage = """
    Usage: RenderBench [FRAMES] [--content DIR] [--shot FILE] [--gallery FILE] [--ids LIST]

    Times a window frame of 200 animated units drawn by the engine's renderer against plain Raylib
    drawing the same picture (the same meshes, shader, lights and clips), then the same for 200 units
    copied from the game's unit templates, and tells the share of pixels where the two differ.
    Needs a window: run under a virtual screen
    (xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project tools/RenderBench).

      FRAMES           frames timed for each (default 300)
      --content DIR    the content folder (default the repository's)
      --shot FILE      write the template units' frame, the engine's beside the raw pass's, as a PNG
      --gallery FILE   write every unit of the table, both sides, close up, as a PNG
      --ids LIST       the unit ids the gallery shows, comma-separated (default all)
      --help           show this text
    """;

var frames = 300;
string? content = null, shot = null, gallery = null, idList = null;
// Parse fills the variables above through the callbacks; a result that isn't null is an exit code
// and ends the run here.
if (new Tools.CommandOptions(Usage)
    .NumberArgument("FRAMES", "frames", 1, v => frames = v)
    .Text("--content", "content folder", v => content = v)
    .Text("--shot", "screenshot file", v => shot = v)
    .Text("--gallery", "gallery file", v => gallery = v)
    .Text("--ids", "unit ids", v => idList = v)
    .Parse(args) is { } optionsExit) return optionsExit;
content ??= Path.Combine(FindRoot(), "content");

// A fresh name for each run keeps two runs at once apart. The runtimes' data folders go below it,
// and the finally block deletes it.
var folder = Path.Combine(Path.GetTempPath(), "renderbench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    Log.ConsoleLevel = LogLevel.Warning;
    RL.SetTraceLogLevel(TraceLogLevel.Warning);
    RL.InitWindow(540, 960, "RenderBench");
    // Lifts the frame rate cap; with one, EndDrawing would wait and the wait would be counted in
    // the times.
    RL.SetTargetFPS(0);
    if (!RL.IsWindowReady()) { Console.Error.WriteLine("No window: run under a virtual screen."); return 1; }

    // Side marks the parts that take the colour of the unit's side; the others take a look shared
    // by all units. The names matter too, as the walk clip's curves find their parts by them.
    var parts = new (string Name, ShapeKind Shape, Vector3 Position, Vector3 Scale, bool Side)[]
    {
        ("Body", ShapeKind.Capsule, new(0, 0.95f, 0), new(0.6f, 0.38f, 0.5f), true),
        ("Head", ShapeKind.Sphere, new(0, 1.55f, 0), new(0.42f), false),
        ("Hat", ShapeKind.Cone, new(0, 1.9f, 0), new(0.46f, 0.36f, 0.46f), true),
        ("LegL", ShapeKind.Cylinder, new(-0.15f, 0.3f, 0), new(0.18f, 0.6f, 0.18f), false),
        ("LegR", ShapeKind.Cylinder, new(0.15f, 0.3f, 0), new(0.18f, 0.6f, 0.18f), false),
        ("Weapon", ShapeKind.Box, new(0.42f, 1.05f, 0.15f), new(0.1f, 0.1f, 0.9f), false),
    };
    var placesOf = new Vector3[Units];
    // A grid of 20 columns and 10 rows centred on the origin: unit 0 stands at (-9.5, 0, -11.7)
    // and unit 199 at (9.5, 0, 11.7).
    for (var i = 0; i < Units; i++) placesOf[i] = new Vector3((i % 20 - 9.5f) * 1.0f, 0, (i / 20 - 4.5f) * 2.6f);

    // ---- the engine ----
    var rt = new Runtime(new RuntimeOptions { ContentFolder = folder, DataFolder = Path.Combine(folder, "data") });
    // One renderer draws all the runtimes below, so it is disposed only at the end, while the
    // window is still open.
    var renderer = new RaylibSceneRenderer();
    HostServices.Of(rt).Viewport = DesignViewport.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
    var cam = new SceneObject("Camera");
    cam.Transform.Position = new Vector3(0, 30, -25);
    cam.Transform.Rotation = Engine.Transform.FromEuler(52, 0, 0);
    cam.AddBehaviour<Engine.Camera>().FieldOfView = 55;
    new SceneObject("Sun") { Transform = { Rotation = Engine.Transform.FromEuler(55, -35, 0) } }.AddBehaviour<DirectionalLight>();
    // The first and last keys of each curve are equal, so the loop wraps without a jump. The legs
    // swing in opposite phase.
    var walk = new AnimationClip("Walk", 0.6f, true,
    [
        new ClipCurve("LegL", ClipProperty.Rotation, [new ClipKey(0, new Vector3(30, 0, 0)), new ClipKey(0.3f, new Vector3(-30, 0, 0)), new ClipKey(0.6f, new Vector3(30, 0, 0))]),
        new ClipCurve("LegR", ClipProperty.Rotation, [new ClipKey(0, new Vector3(-30, 0, 0)), new ClipKey(0.3f, new Vector3(30, 0, 0)), new ClipKey(0.6f, new Vector3(-30, 0, 0))]),
        new ClipCurve("Weapon", ClipProperty.Rotation, [new ClipKey(0, new Vector3(-10, 0, 0)), new ClipKey(0.3f, new Vector3(10, 0, 0)), new ClipKey(0.6f, new Vector3(-10, 0, 0))]),
    ]);
    // These materials are made once and shared by the units. RawPass groups its draws by shape and
    // material, so a new material for each unit could split its groups and change what is
    // measured.
    var sides = new[] { new Engine.Material(new Engine.Color(0.2f, 0.45f, 0.95f)), new Engine.Material(new Engine.Color(0.9f, 0.22f, 0.18f)) };
    var looks = parts.Select(p => new Engine.Material(p.Shape == ShapeKind.Sphere ? new Engine.Color(0.94f, 0.78f, 0.63f) : new Engine.Color(0.4f, 0.35f, 0.3f))).ToArray();
    for (var i = 0; i < Units; i++)
    {
        var unit = new SceneObject($"Unit{i}");
        unit.Transform.Position = placesOf[i];
        for (var k = 0; k < parts.Length; k++)
        {
            var part = new SceneObject(parts[k].Name);
            part.SetParent(unit, false);
            part.Transform.LocalPosition = parts[k].Position;
            part.Transform.LocalScale = parts[k].Scale;
            var v = part.AddBehaviour<MeshVisual>();
            v.Shape = parts[k].Shape;
            v.Material = parts[k].Side ? sides[i % 2] : looks[k];
        }
        var player = unit.AddBehaviour<ClipPlayer>();
        player.AddClip(walk);
        player.DefaultClip = "Walk";
    }

    double EngineFrame()
    {
        // The time covers the step, which moves the clips on, as well as drawing and the buffer
        // swap in EndDrawing.
        var t = Stopwatch.GetTimestamp();
        rt.Step(1f / 60f);
        RL.BeginDrawing();
        renderer.DrawFrame(rt);
        RL.EndDrawing();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    // ---- raw Raylib: the same picture with nothing in between ----
    rt.Step(1f / 60f);
    // The name filter leaves out the other roots, the camera and the sun; RawPass gets those
    // through the runtime.
    var raw = new RawPass(rt, rt.Scenes.ActiveScene!.Roots.Where(o => o.Name.StartsWith("Unit", StringComparison.Ordinal)));

    double RawFrame() => TimeRaw(raw);

    static double Measure(Func<double> frame, int warmup, int count)
    {
        // The warm-up frames run in full but their times are dropped. The count must be above 0,
        // or the mean is 0 / 0.
        for (var i = 0; i < warmup; i++) frame();
        var total = 0.0;
        for (var i = 0; i < count; i++) total += frame();
        return total / count;
    }

    // Taken twice each, interleaved, so a change in the machine's load mid-run shows.
    var engine1 = Measure(EngineFrame, Warmup, frames);
    var raw1 = Measure(RawFrame, Warmup, frames);
    // No warm-up the second time, as both passes have already run.
    var engine2 = Measure(EngineFrame, 0, frames);
    var raw2 = Measure(RawFrame, 0, frames);
    var engineMs = (engine1 + engine2) / 2;
    var rawMs = (raw1 + raw2) / 2;
    Console.WriteLine($"{Units} units x {parts.Length} primitives, {RL.GetScreenWidth()} x {RL.GetScreenHeight()}, {frames} frames a pass, two passes each");
    Console.WriteLine($"engine renderer (animated, lit): {engineMs:F2} ms a frame ({engine1:F2}, {engine2:F2})");
    Console.WriteLine($"raw pass (animated, lit):        {rawMs:F2} ms a frame ({raw1:F2}, {raw2:F2})");
    Console.WriteLine($"ratio engine / raw: {engineMs / rawMs:F2} (goal at most 1.30)");

    // Without a file name no picture is written; the share is kept and printed later beside the
    // templates' one.
    var primitivesDiffer = SideBySide(rt, raw, null);

    // ---- units from the game's templates ----
    foreach (var o in rt.Scenes.ActiveScene!.Roots.ToArray())
        if (o.Name.StartsWith("Unit", StringComparison.Ordinal)) o.Destroy();
    // New scene objects go to the newest runtime, so this must come before the camera, the sun and
    // the units are made. From here on nothing may be added for the first runtime.
    var gameRt = new Runtime(new RuntimeOptions { ContentFolder = content, DataFolder = Path.Combine(folder, "data2") });
    HostServices.Of(gameRt).Viewport = HostServices.Of(rt).Viewport;
    AddCameraAndSun(cam.Transform.Position, 52, 55);
    var ids = TemplateUnits.Ids(content);
    // Sides alternate by index, and the ids repeat in table order until all the places are filled.
    var placed = TemplateUnits.Spawn(gameRt, ids, placesOf, i => i % 2, walk: true);
    gameRt.Step(1f / 60f);
    var visuals = placed.Sum(p => p.Unit.GetBehavioursInChildren<MeshVisual>().Count);
    var rawGame = new RawPass(gameRt, placed.Select(p => p.Unit));

    double GameFrame()
    {
        var t = Stopwatch.GetTimestamp();
        gameRt.Step(1f / 60f);
        RL.BeginDrawing();
        renderer.DrawFrame(gameRt);
        RL.EndDrawing();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    double RawTemplateFrame() => TimeRaw(rawGame);

    var game1 = Measure(GameFrame, Warmup, frames);
    var rawT1 = Measure(RawTemplateFrame, Warmup, frames);
    var game2 = Measure(GameFrame, 0, frames);
    var rawT2 = Measure(RawTemplateFrame, 0, frames);
    var gameMs = (game1 + game2) / 2;
    var rawTMs = (rawT1 + rawT2) / 2;
    Console.WriteLine($"{Units} units from the game's templates ({ids.Count} kinds), {visuals} primitives");
    Console.WriteLine($"engine renderer (walk clips, lit): {gameMs:F2} ms a frame ({game1:F2}, {game2:F2})");
    Console.WriteLine($"raw pass (walk clips, lit):        {rawTMs:F2} ms a frame ({rawT1:F2}, {rawT2:F2})");
    Console.WriteLine($"ratio engine / raw: {gameMs / rawTMs:F2} (goal at most 1.30)");
    // The second SideBySide runs while this text is being built, so with --shot its "wrote" line
    // comes out before this one.
    Console.WriteLine($"pixels that differ between the passes: {primitivesDiffer:P2} (units), {SideBySide(gameRt, rawGame, shot):P2} (templates)");

    if (gallery is not null)
    {
        // Each kind twice, the player's side in front and the enemy's behind, framed by the camera.
        var only = idList?.Split(',').Select(x => int.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToList() ?? ids;
        var galleryRt = new Runtime(new RuntimeOptions { ContentFolder = content, DataFolder = Path.Combine(folder, "data3") });
        HostServices.Of(galleryRt).Viewport = HostServices.Of(rt).Viewport;
        // More than 12 kinds make 7 columns, fewer at most 4, and never more columns than kinds.
        // The rows are rounded up: 5 kinds give 4 columns and 2 rows, 30 give 7 and 5.
        var columns = Math.Min(only.Count, only.Count > 12 ? 7 : 4);
        var rows = (only.Count + columns - 1) / columns;
        var spots = new List<Vector3>();
        // Goes through the kinds once for each side. With 5 kinds, i = 7 is k = 2 on side 1:
        // column 2, row 0, so x = 0.5 * 1.9 = 0.95 and z = 2 * 2.2 + 0.8 = 5.2.
        for (var i = 0; i < only.Count * 2; i++)
        {
            var k = i % only.Count;
            var side = i / only.Count;
            spots.Add(new Vector3((k % columns - (columns - 1) / 2f) * 1.9f, 0, (k / columns) * 2.2f + side * (rows * 2.2f + 0.8f)));
        }
        // Two groups of rows, 2.2 a row, and the 0.8 gap between them: 2 rows make 9.6.
        var depth = rows * 4.4f + 0.8f;
        // Looking down at 48 degrees on the middle of the two groups, high enough to hold them.
        var height = 2.5f + MathF.Max(depth * 0.85f, columns * 1.9f * 1.5f);
        // The camera stands back by height / tan 48°, so its middle ray meets the ground at depth
        // / 2. For 5 kinds the height is 2.5 + 11.4 = 13.9, which puts it at about z = 4.8 - 12.5
        // = -7.7.
        AddCameraAndSun(new Vector3(0, height, depth / 2 - height / MathF.Tan(48 * MathF.PI / 180)), 48, 45);
        // The side is worked out just as for the spots above; the two must stay in step, or units
        // turn up in the wrong group.
        TemplateUnits.Spawn(galleryRt, only, spots, i => i / only.Count, walk: false);
        // Half a second of steps brings the idle clips past their first frame before the picture
        // is taken.
        for (var i = 0; i < 30; i++) galleryRt.Step(1f / 60f);
        Shot(galleryRt, gallery);
    }

    static double TimeRaw(RawPass pass)
    {
        var t = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        // Moves the clips on by the same 1/60 s as the engine's step, so both passes animate at
        // the same rate.
        pass.Frame(1f / 60f);
        RL.EndDrawing();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    // The engine's frame and the raw pass's of the same moment, side by side in one picture; the
    // share of pixels that differ by more than a rounding.
    unsafe double SideBySide(Runtime r, RawPass pass, string? file)
    {
        // The order matters: the engine steps and draws, then Sync copies its clip times, and
        // Frame(0) draws them without moving on. A delta above 0 would compare two different
        // moments.
        r.Step(1f / 60f);
        RL.BeginDrawing();
        renderer.DrawFrame(r);
        RL.EndDrawing();
        var engine = RL.LoadImageFromScreen();
        pass.Sync();
        RL.BeginDrawing();
        pass.Frame(0);
        RL.EndDrawing();
        var rawImage = RL.LoadImageFromScreen();
        var a = RL.LoadImageColors(engine);
        var b = RL.LoadImageColors(rawImage);
        var n = engine.Width * engine.Height;
        var differ = 0;
        // The differences of the three channels are added up: 2 in each makes 6 and still counts
        // as equal, 3 + 2 + 2 = 7 counts as different. Alpha is left out.
        for (var i = 0; i < n; i++)
            if (Math.Abs(a[i].R - b[i].R) + Math.Abs(a[i].G - b[i].G) + Math.Abs(a[i].B - b[i].B) > 6) differ++;
        // The colours and images lie in the library's own memory, which the garbage collector
        // doesn't free, so each is unloaded by hand.
        RL.UnloadImageColors(a);
        RL.UnloadImageColors(b);
        if (file is not null)
        {
            // Room for both frames with a white strip of 8 pixels between them, hence the second
            // one's offset of width + 8.
            var both = RL.GenImageColor(engine.Width * 2 + 8, engine.Height, Raylib_cs.Color.White);
            var whole = new Rectangle(0, 0, engine.Width, engine.Height);
            RL.ImageDraw(ref both, engine, whole, whole, Raylib_cs.Color.White);
            RL.ImageDraw(ref both, rawImage, whole, new Rectangle(engine.Width + 8, 0, engine.Width, engine.Height), Raylib_cs.Color.White);
            RL.ExportImage(both, file);
            RL.UnloadImage(both);
            Console.WriteLine("wrote " + file + " (the engine left, the raw pass right)");
        }
        RL.UnloadImage(engine);
        RL.UnloadImage(rawImage);
        return (double)differ / n;
    }

    // Draws the runtime as it stands, without a step, so the caller decides the moment shown.
    void Shot(Runtime r, string file)
    {
        RL.BeginDrawing();
        renderer.DrawFrame(r);
        RL.EndDrawing();
        var image = RL.LoadImageFromScreen();
        RL.ExportImage(image, file);
        RL.UnloadImage(image);
        Console.WriteLine("wrote " + file);
    }

    // Meshes, shaders and textures belong to the window's graphics context, so they are released
    // before CloseWindow ends it.
    raw.Dispose();
    rawGame.Dispose();
    renderer.Dispose();
    RL.CloseWindow();
    return 0;
}
finally
{
    // Runs on the early return and on errors too. A file still in use must not hide the run's own
    // result, so an IOException is dropped.
    try { Directory.Delete(folder, true); } catch (IOException) { }
}

// A camera looking down at the field and a sun, in the newest runtime.
static void AddCameraAndSun(Vector3 position, float tilt, float fov)
{
    // The position and tilt vary with the caller, but the sun is the same as in the first scene,
    // so the light falls alike in all the runs.
    var cam = new SceneObject("Camera");
    cam.Transform.Position = position;
    cam.Transform.Rotation = Engine.Transform.FromEuler(tilt, 0, 0);
    var c = cam.AddBehaviour<Engine.Camera>();
    c.FieldOfView = fov;
    c.Background = new Engine.Color(0.37f, 0.54f, 0.27f);
    new SceneObject("Sun") { Transform = { Rotation = Engine.Transform.FromEuler(55, -35, 0) } }.AddBehaviour<DirectionalLight>();
}

// Climbs from the program's own folder to the first one that holds the solution file, so the
// default content folder is found from any working directory. Without such a folder the current
// directory is used.
static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
