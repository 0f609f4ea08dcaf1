namespace Engine;

/// <summary>How long a host runs: a number of frames, of seconds, or (neither) until the game quits.</summary>
public sealed record RunLimits
{
    public int? Frames { get; init; }
    public double? Seconds { get; init; }

    /// <summary>True once either limit is reached. Seconds count with a little slack for rounding.</summary>
    public bool Reached(int framesDone, double secondsDone) =>
        (Frames is { } f && framesDone >= f) || (Seconds is { } s && secondsDone >= s - 1e-9);
}
