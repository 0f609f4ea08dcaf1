using System.Diagnostics;
using System.Numerics;
using Engine;

/// <summary>
/// A spatial grid under a battle's load at 100, 400 and 1,600 soldiers on ground of the same
/// crowding: each frame every soldier moves a little and a ninth of them (each soldier every 0.15 s
/// at 60 frames a second) ask for everything within 6 of themselves. The cost per frame should grow
/// with the count, not its square.
/// </summary>
static class GridBench
{
    public static void Run(int frames, int warmup)
    {
        // A first round only lets the runtime compile the code fully.
        Measure(100, frames, warmup);
        var results = new List<(int Count, double Micros)>();
        foreach (var count in new[] { 100, 400, 1600 })
        {
            var (times, bytes, found) = Measure(count, frames, warmup);
            Timings.Report($"grid frame with {count} soldiers moving, a ninth asking ({found:F1} found each)", times);
            Timings.ReportBytes($"allocated per grid frame with {count} soldiers", bytes, frames);
            results.Add((count, times.Order().ElementAt(frames / 2)));
        }
        var (first, last) = (results[0], results[^1]);
        Console.WriteLine(FormattableString.Invariant(
            $"grid growth from {first.Count} to {last.Count} soldiers: exponent {Math.Log(last.Micros / first.Micros) / Math.Log((double)last.Count / first.Count):F2} (1 is linear)"));
    }

    static (double[] Micros, long Bytes, double FoundEach) Measure(int count, int frames, int warmup)
    {
        var side = MathF.Sqrt(count) * 2.5f;
        var random = new Random(5);
        var grid = new SpatialGrid<object>(6);
        var items = new object[count];
        var at = new Vector3[count];
        var heading = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            items[i] = new object();
            at[i] = new Vector3((float)random.NextDouble() * side, 0, (float)random.NextDouble() * side);
            var a = (float)random.NextDouble() * MathF.Tau;
            heading[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.05f;
            grid.Add(items[i], at[i]);
        }
        var found = new List<object>(count);
        var frame = 0;
        long seen = 0, asked = 0;
        void Step()
        {
            for (var i = 0; i < count; i++)
            {
                var p = at[i] + heading[i];
                // Turn back at the edge of the field.
                if (p.X < 0 || p.X > side) heading[i].X = -heading[i].X;
                if (p.Z < 0 || p.Z > side) heading[i].Z = -heading[i].Z;
                at[i] = p;
                grid.Move(items[i], p);
            }
            for (var i = frame % 9; i < count; i += 9)
            {
                seen += grid.FindInRangeXZ(at[i], 6, found);
                asked++;
            }
            frame++;
        }
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < warmup || clock.ElapsedMilliseconds < Timings.WarmupMilliseconds; i++) Step();
        var times = new double[frames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            Step();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        return (times, GC.GetAllocatedBytesForCurrentThread() - before, (double)seen / asked);
    }
}
