namespace Engine;

/// <summary>Random numbers for the game. Injectable so tests can seed or script the draws.</summary>
public interface IRandomSource
{
    /// <summary>A whole number in [min, maxExclusive); min when the range is empty.</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A float in [min, max] (both ends inclusive).</summary>
    float Range(float min, float max);

    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

public sealed class SeededRandom : IRandomSource
{
    readonly Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);
    public SeededRandom() => _random = new Random();

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        return Math.Min(max, min + (float)_random.NextDouble() * (max - min));
    }

    public float Value => (float)_random.NextDouble();
}

/// <summary>The wall clock (dates and times of day). Injectable for tests.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>
/// The wall clock of a replayed run: a fixed date and time of day plus the frames' unscaled time,
/// the same on every replay whatever the real clock says.
/// </summary>
public sealed class FrameWallClock(TimeState time) : IWallClock
{
    /// <summary>Where the clock starts (local time).</summary>
    public static readonly DateTime Start = new(2025, 3, 14, 12, 0, 0, DateTimeKind.Local);

    public DateTime Now => Start.AddSeconds(time.UnscaledSum);
    public DateTime UtcNow => Now.ToUniversalTime();
}

/// <summary>A wall clock that only moves when told to.</summary>
public sealed class ManualWallClock(DateTime start) : IWallClock
{
    public DateTime Now { get; set; } = start;
    public DateTime UtcNow => Now.ToUniversalTime();
    public void Advance(TimeSpan by) => Now += by;
}
