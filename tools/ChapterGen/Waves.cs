namespace ChapterGen;

/// <summary>One wave as the scene holds it: when, which of the chapter's units (by their place in its list) and how many.</summary>
public sealed record WavePlan(float StartTime, int[] Orders, int[] Counts, bool Loop = false, float LoopDuration = 0);

/// <summary>
/// The waves of each enemy castle. The first chapter of an age starts with single soldiers and a long
/// breath between waves; later chapters bring more at once, sooner and more of the stronger units,
/// and end in a repeating wave. The tutorial battle's castles send a few soldiers and nothing more.
/// </summary>
public static class Waves
{
    public static List<WavePlan> For(Chapter chapter, int castle, int castles)
    {
        var n = chapter.UnitIds.Length;
        if (chapter.CivilType == 2) return Tutorial(chapter, castle, n);
        var tier = chapter.Tier;
        var waves = new List<WavePlan>();
        var count = 6 + tier;
        // Castles take turns, so the field sees one wave at a time more often than two.
        var first = 16f + 9f * castle - MathF.Min(tier, 8);
        var gap = MathF.Max(14f, 24f - 1.5f * tier) * MathF.Max(1, castles - 0.5f);
        for (var i = 0; i < count; i++)
        {
            // More castles share a little more than one castle's soldiers between them.
            // The first chapter of all starts gentler: one more soldier a wave from the second on.
            var size = Math.Max(1, (1 + Math.Min(tier, 1) + i / 2 + tier / 2) * 2 / (castles + 1) + (i == count - 1 ? 1 : 0));
            // The first two kinds lead; a stronger kind joins every other wave, more of them later.
            var strong = Math.Min(n - 1, (i + tier) / 2 % n);
            var orders = strong == 0 || size == 1 ? new[] { i % 2 == 0 ? 0 : Math.Min(1, n - 1) } : new[] { 0, strong };
            var counts = orders.Length == 1 ? new[] { size } : new[] { size - size / 2, size / 2 };
            var last = i == count - 1;
            waves.Add(new WavePlan(first + i * gap, orders, counts, last, last ? MathF.Max(24f, 48f - 2 * tier) : 0));
        }
        return waves;
    }

    static List<WavePlan> Tutorial(Chapter chapter, int castle, int n)
    {
        if (chapter.Order == 0)
            return [new(30, [0], [1]), new(70, [0], [1]), new(110, [Math.Min(1, n - 1)], [1]), new(150, [0], [2], true, 60)];
        var first = 40f + 25f * castle;
        return [new(first, [0], [1]), new(first + 60, [Math.Min(1, n - 1)], [1])];
    }
}
