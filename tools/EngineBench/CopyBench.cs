/*
 * Measures the time and memory taken to copy a loaded template and to destroy the copies. Run
 * writes the template to disk, loads it through a Runtime, then makes copies in batches that live
 * through one engine step before being destroyed one by one. Warm-up and measured passes share one
 * loop, told apart by the sign of its counter, and Timings prints the results. The classes at the
 * end are the components and data that the template's JSON fills.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

/// <summary>Copies of a 13-node unit template read from a content file, each handed the same model.</summary>
static class CopyBench
{
    /// <summary>
    /// The "type" and "fields" names match the classes and fields below, so a rename must be made
    /// in both places.
    /// </summary>
    const string Template = """
        {
          "name": "Unit",
          "components": [{ "type": "UnitView", "fields": {
            "Hp": 120, "Speed": 1.5, "Title": "archer", "Tint": "#FF8000", "Offset": [0, 1, 0],
            "Levels": [1, 2, 3], "Stats": { "Attack": 7, "Range": 4.5 },
            "Weapon": { "ref": "Body/ArmR/HandR/Weapon" }, "Bar": { "ref": "Bar" }
          } }],
          "children": [
            { "name": "Body", "components": [{ "type": "Part", "fields": { "Sway": 0.2, "Unit": { "ref": "" } } }], "children": [
              { "name": "Head", "components": [{ "type": "Part", "fields": { "Sway": 0.1, "Unit": { "ref": "" } } }] },
              { "name": "ArmL", "components": [{ "type": "Part", "fields": { "Unit": { "ref": "" } } }], "children": [
                { "name": "HandL", "components": [{ "type": "Part", "fields": { "Unit": { "ref": "" } } }] } ] },
              { "name": "ArmR", "components": [{ "type": "Part", "fields": { "Unit": { "ref": "" } } }], "children": [
                { "name": "HandR", "components": [{ "type": "Part", "fields": { "Unit": { "ref": "" } } }], "children": [
                  { "name": "Weapon", "components": [{ "type": "Part", "fields": { "Pivot": [0, 0.5, 0], "Unit": { "ref": "" } } }] } ] } ] } ] },
            { "name": "Legs", "components": [{ "type": "Part", "fields": { "Unit": { "ref": "" } } }], "children": [
              { "name": "LegL", "components": [{ "type": "Part", "fields": { "Unit": { "ref": "" } } }] },
              { "name": "LegR", "components": [{ "type": "Part", "fields": { "Unit": { "ref": "" } } }] } ] },
            { "name": "Shadow", "transform": { "scale": [1, 0.1, 1] } },
            { "name": "Bar", "components": [{ "type": "Part", "fields": { "Unit": { "ref": "" } } }] }
          ]
        }
        """;

    /// <summary>
    /// Writes into the given folder, replacing an earlier Unit.json, and uses it as both data and
    /// content folder.
    /// </summary>
    public static void Run(string folder, int copies, int warmup)
    {
        Directory.CreateDirectory(Path.Combine(folder, "Resources", "Bench"));
        File.WriteAllText(Path.Combine(folder, "Resources", "Bench", "Unit.json"), Template);
        var rt = new Runtime(new RuntimeOptions { DataFolder = folder, ContentFolder = folder });
        var template = rt.Resources.LoadTemplate("Bench/Unit") ?? throw new InvalidOperationException("the bench template did not load");
        var nodes = Count(template);
        template.GetBehaviour<UnitView>()!.Model = new UnitModel();

        // Copies live for a while, as units do: they go in batches between frames, untimed.
        var times = new double[copies];
        var destroyTimes = new double[copies];
        // The capacity doubles as the batch size: the loop flushes when the count reaches it, so
        // the list does not grow past 64.
        var batch = new List<SceneObject>(64);
        long bytes = 0, destroyBytes = 0;
        var measured = 0;
        var sw = new Stopwatch();
        // Warm up for long enough that the engine's code is fully compiled, not only for a count.
        var warmupClock = Stopwatch.StartNew();
        // Negative passes are warm-up and 0 to copies - 1 are measured, so i can index the times
        // directly.
        for (var i = -warmup; i < copies; i++)
        {
            // Repeats the last warm-up pass until enough time has gone by: i drops to -2, the loop
            // raises it to -1, and the clock is tested again. With a warmup of 0 the loop starts
            // at 0 and this wait never happens.
            if (i == -1 && warmupClock.ElapsedMilliseconds < Timings.WarmupMilliseconds) i = -2;
            // Memory is read outside the stopwatch so that the reading is not timed. The counter
            // covers this thread only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            var copy = SceneObject.Copy(template);
            sw.Stop();
            var after = GC.GetAllocatedBytesForCurrentThread();
            if (i >= 0)
            {
                times[i] = sw.Elapsed.TotalMicroseconds;
                bytes += after - before;
            }
            batch.Add(copy);
            // Keeps collecting until the batch is full; the last pass goes on regardless, so a
            // partial batch is also stepped and destroyed.
            if (batch.Count < batch.Capacity && i < copies - 1) continue;
            // The copies live through a frame first, so they are woken and registered as units are.
            rt.Step(1f / 60f);
            foreach (var c in batch)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                c.DestroyImmediate();
                sw.Stop();
                after = GC.GetAllocatedBytesForCurrentThread();
                // Here i is the pass that filled the batch, not the one that made c. If warm-up
                // leaves 10 copies waiting, pass 53 completes the 64 and those 10 count as well.
                // The second test then keeps measured within the array.
                if (i < 0 || measured >= copies) continue;
                destroyTimes[measured++] = sw.Elapsed.TotalMicroseconds;
                destroyBytes += after - before;
            }
            batch.Clear();
        }
        rt.Shutdown();
        Timings.Report($"copy of a {nodes}-node template", times);
        Timings.ReportBytes($"allocated per copy of the {nodes}-node template", bytes, copies);
        Timings.Report($"destroy of a live {nodes}-node copy", destroyTimes[..measured]);
        // The floor of 1 keeps the divisor above zero when no destroy was measured.
        Timings.ReportBytes($"allocated per destroy of a live {nodes}-node copy", destroyBytes, Math.Max(1, measured));
    }

    /// <summary>
    /// Counts the node itself and all its descendants, so Legs with its two children gives 3.
    /// </summary>
    static int Count(SceneObject o)
    {
        var n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }
}

// Set from the content file, which the compiler cannot see.
#pragma warning disable CS0649
sealed class UnitModel
{
    public int Level = 3;
    public List<int> Stored = [1, 2, 3];
}

/// <summary>
/// A plain nested object, filled from the "Stats" entry with 7 and 4.5.
/// </summary>
sealed class UnitStats
{
    public int Attack;
    public float Range;
}

/// <summary>
/// Gives the copy a mix of field kinds: numbers, text, a color, a vector, a list, a nested object,
/// and references to a node and a component. Model is absent from the JSON and is set by Run.
/// </summary>
sealed class UnitView : Behaviour
{
    public int Hp;
    public float Speed;
    public string? Title;
    public Color Tint;
    public Vector3 Offset;
    public List<int> Levels = [];
    public UnitStats? Stats;
    public SceneObject? Weapon;
    public Part? Bar;
    public UnitModel? Model;
}

/// <summary>
/// Sits on 11 of the 13 nodes, all but the root and Shadow, so each copy carries many references to
/// a UnitView. Sway and Pivot keep their defaults where the JSON leaves them out.
/// </summary>
sealed class Part : Behaviour
{
    public float Sway;
    public Vector3 Pivot;
    public UnitView? Unit;
}
