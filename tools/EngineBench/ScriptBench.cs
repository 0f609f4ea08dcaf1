using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The memory an input script holds once read: a long scripted run (taps, drags and keys, as
/// the soak scripts write them) of 180,000 steps, measured as the heap it keeps alive.
/// </summary>
static class ScriptBench
{
    const int Steps = 180_000;

    public static void Run()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Steps; i++)
        {
            var frame = 10 + i * 3;
            text.Append((i % 10) switch
            {
                9 => $"{frame} key Space\n",
                8 => $"{frame} drag 300 900 800 900 2\n",
                _ => $"{frame} tap {220 + i % 7} 1770\n",
            });
        }
        var source = text.ToString();
        var before = Held();
        var script = ScriptedInput.Parse(source, "bench.input");
        var after = Held();
        GC.KeepAlive(script);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"input script of {Steps:N0} steps: {(after - before) / 1048576.0:F1} MB held, {(after - before) / (double)Steps:F0} bytes per step"));
    }

    static long Held()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
