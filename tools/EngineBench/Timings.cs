using System.Globalization;

static class Timings
{
    /// <summary>The least time to warm up for: methods are recompiled optimized only after a while.</summary>
    public const int WarmupMilliseconds = 1000;

    public static void Report(string what, double[] us)
    {
        var sorted = us.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        var p95 = sorted[(int)(sorted.Length * 0.95)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {median:F1} us, mean {us.Average():F1} us, p95 {p95:F1} us"));
    }

    /// <summary>
    /// Steps the runtime through the warm-up (at least <see cref="WarmupMilliseconds"/>), calls
    /// <paramref name="afterWarmup"/>, then times <paramref name="frames"/> frame steps and counts the
    /// bytes they allocated.
    /// </summary>
    public static (double[] Micros, long Bytes) MeasureSteps(Engine.Runtime rt, int warmup, int frames, Action? afterWarmup = null)
    {
        var warmupClock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < warmup || warmupClock.ElapsedMilliseconds < WarmupMilliseconds; i++) rt.Step(1f / 60f);
        afterWarmup?.Invoke();
        var times = new double[frames];
        var sw = new System.Diagnostics.Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            rt.Step(1f / 60f);
            sw.Stop();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        return (times, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static void ReportBytes(string what, long bytes, int count) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {(double)bytes / count:F0} bytes"));
}
