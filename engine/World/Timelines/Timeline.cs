using System.Numerics;

namespace Engine;

public enum TimelineTrackKind { Placement, Activation, Call }

/// <summary>Where a placement track puts its object at a time (local position, rotation in degrees, scale).</summary>
[ContentData]
public sealed class PlacementKey
{
    public float Time { get; set; }
    public Vector3 Position { get; set; }
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
}

/// <summary>A stretch of time [Start, End) in which an activation track's object is active.</summary>
[ContentData]
public sealed class ActiveSpan
{
    public float Start { get; set; }
    public float End { get; set; }
}

/// <summary>A call a track makes at a time: the method of that name on the object's behaviours, with the text.</summary>
[ContentData]
public sealed class TimelineCall
{
    public float Time { get; set; }
    public string Method { get; set; } = "";
    public string Text { get; set; } = "";
}

/// <summary>
/// One object's part of a timeline. The object is <see cref="TargetObject"/>, or found by
/// <see cref="Target"/>: a path under the timeline's object ("" for itself), or from a root of its
/// scene when it starts with "/".
/// </summary>
[ContentData]
public sealed class TimelineTrack
{
    public TimelineTrackKind Kind { get; set; }
    public string Target { get; set; } = "";
    public SceneObject? TargetObject { get; set; }
    public List<PlacementKey> Placements { get; set; } = [];
    public List<ActiveSpan> Active { get; set; } = [];
    public List<TimelineCall> Calls { get; set; } = [];

    /// <summary>When its last key, span or call is.</summary>
    public float End => Kind switch
    {
        TimelineTrackKind.Placement => Placements.Count > 0 ? Placements.Max(k => k.Time) : 0,
        TimelineTrackKind.Activation => Active.Count > 0 ? Active.Max(s => s.End) : 0,
        _ => Calls.Count > 0 ? Calls.Max(c => c.Time) : 0,
    };
}

/// <summary>
/// A sequence (an intro, a cut to a scene) of tracks that place objects, switch them on and off
/// and call methods by name, played from its start to <see cref="Duration"/>. Runs on game time,
/// so it waits at time scale 0, unless <see cref="UseUnscaledTime"/>. <see cref="Stopped"/> is
/// raised when it reaches its end or is stopped.
/// </summary>
public sealed class Timeline : Behaviour
{
    public List<TimelineTrack> Tracks { get; set; } = [];
    public bool UseUnscaledTime { get; set; }
    public bool PlayOnStart { get; set; }

    float _duration = -1;

    /// <summary>Its length in seconds: set, or else the end of its longest track.</summary>
    public float Duration
    {
        get
        {
            if (_duration >= 0) return _duration;
            var d = 0f;
            foreach (var t in Tracks) d = MathF.Max(d, t.End);
            return d;
        }
        set => _duration = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A duration is 0 or more seconds.");
    }

    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Raised once each time it stops, at its end or by <see cref="Stop"/>.</summary>
    public event Action<Timeline>? Stopped;

    public void Play()
    {
        Time = 0;
        IsPlaying = true;
        // Calls at 0 are made now; each frame then makes those in (last time, new time].
        Evaluate(0, 0, true);
    }

    /// <summary>Stops where it is; objects keep the placement and activation they had.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Stopped?.Invoke(this);
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart && !IsPlaying) Play();
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying) return;
        var dt = UseUnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime;
        if (!(dt > 0)) return;
        var from = Time;
        var end = Duration;
        var to = MathF.Min(from + dt, end);
        Time = to;
        Evaluate(from, to, false);
        if (IsPlaying && to >= end) Stop();
    }

    SceneObject? Resolve(TimelineTrack track)
    {
        if (track.TargetObject is { IsDestroyed: false } o) return o;
        var path = track.Target;
        if (path.Length == 0) return Owner;
        if (path[0] != '/') return Owner.Find(path);
        return Owner.Scene?.Find(path[1..]);
    }

    // Places and switches every track's object for time `to`, and makes the calls in (from, to] ([from, to] at the start).
    void Evaluate(float from, float to, bool fresh)
    {
        foreach (var track in Tracks)
        {
            if (Resolve(track) is not { } target) continue;
            switch (track.Kind)
            {
                case TimelineTrackKind.Placement: Place(target.Transform, track.Placements, to); break;
                case TimelineTrackKind.Activation:
                    var on = false;
                    foreach (var s in track.Active) on |= to >= s.Start && to < s.End;
                    if (target.ActiveSelf != on) target.SetActive(on);
                    break;
                case TimelineTrackKind.Call:
                    foreach (var c in track.Calls)
                        if ((c.Time > from || (fresh && c.Time == from)) && c.Time <= to) target.SendMessage(c.Method, c.Text);
                    break;
            }
            if (!IsPlaying || IsDestroyed) return;
        }
    }

    static void Place(Transform t, List<PlacementKey> keys, float time)
    {
        if (keys.Count == 0) return;
        PlacementKey? before = null, after = null;
        foreach (var k in keys)
        {
            if (k.Time <= time && (before is null || k.Time >= before.Time)) before = k;
            if (k.Time >= time && (after is null || k.Time < after.Time)) after = k;
        }
        before ??= after!;
        after ??= before;
        var span = after.Time - before.Time;
        var f = span > 0 ? (time - before.Time) / span : 0f;
        t.LocalPosition = Vector3.Lerp(before.Position, after.Position, f);
        t.LocalRotation = Quaternion.Slerp(Transform.FromEuler(before.Rotation), Transform.FromEuler(after.Rotation), f);
        t.LocalScale = Vector3.Lerp(before.Scale, after.Scale, f);
    }
}
