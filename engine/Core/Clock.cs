namespace Engine;

/// <summary>
/// The clocks of one runtime. Game time follows the time scale; unscaled time follows the real
/// frame times handed to <see cref="Runtime.Step"/>. Inside the fixed-step phase the delta is the
/// fixed step and the game time is the fixed time.
/// </summary>
public sealed class TimeState
{
    public const float DefaultFixedDelta = 0.02f;

    float _timeScale = 1f;
    // Summed in double: a float sum of small frame times drifts once the clock reaches hours.
    internal double FrameTime;
    internal double UnscaledSum;
    internal float FrameDelta;
    internal double FixedTimeAccumulated;
    internal bool InFixed;
    // Fixed steps begun so far; a routine waiting for "the next" step waits for this to move on.
    internal long FixedSteps;

    /// <summary>Game seconds since start (the fixed time inside a fixed step).</summary>
    public float Time => (float)(InFixed ? FixedTimeAccumulated : FrameTime);

    /// <summary>Game seconds of this frame (the fixed step inside a fixed step).</summary>
    public float DeltaTime => InFixed ? FixedDeltaTime : FrameDelta;

    public float UnscaledTime => (float)UnscaledSum;
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since the runtime started, as reported by its real-time source.</summary>
    public float RealtimeSinceStartup { get; internal set; }

    public float FixedTime => (float)FixedTimeAccumulated;
    /// <summary>Game seconds of one fixed step; must be positive.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set => _fixedDelta = value > 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A fixed step must be a positive number of seconds.");
    }

    float _fixedDelta = DefaultFixedDelta;

    /// <summary>The longest frame the game clock accepts; a longer stall is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int FrameCount { get; internal set; }
    public bool InFixedStep => InFixed;

    /// <summary>
    /// How fast game time runs: 0 while anyone holds time stopped (<see cref="StopTime"/>), else the
    /// scale last set. Setting it changes the scale that applies once every stop is given back.
    /// </summary>
    public float TimeScale
    {
        get => _stoppers.Count > 0 ? 0 : _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    // Who holds game time stopped. Each holder gives back only its own stop, so a screen closing
    // never restarts time that a video or another screen still needs stopped, in any order.
    readonly HashSet<object> _stoppers = new(ReferenceEqualityComparer.Instance);

    /// <summary>Stops game time on behalf of <paramref name="holder"/>; a second stop by the same holder changes nothing.</summary>
    public void StopTime(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        _stoppers.Add(holder);
    }

    /// <summary>Gives back the holder's stop; game time runs again once no holder is left. A holder without a stop changes nothing.</summary>
    public void ResumeTime(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        _stoppers.Remove(holder);
    }

    public bool IsTimeStoppedBy(object holder) => _stoppers.Contains(holder);

    /// <summary>How many holders keep game time stopped.</summary>
    public int TimeStops => _stoppers.Count;
}

/// <summary>Shortcuts to the clocks of the current runtime.</summary>
public static class Clock
{
    static TimeState T => Runtime.Current.Time;
    public static float Time => T.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledTime => T.UnscaledTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static int FrameCount => T.FrameCount;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static void StopTime(object holder) => T.StopTime(holder);
    public static void ResumeTime(object holder) => T.ResumeTime(holder);
    public static bool IsTimeStoppedBy(object holder) => T.IsTimeStoppedBy(holder);
}
