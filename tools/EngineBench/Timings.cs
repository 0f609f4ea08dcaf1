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

    public static void ReportBytes(string what, long bytes, int count) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {(double)bytes / count:F0} bytes"));
}
