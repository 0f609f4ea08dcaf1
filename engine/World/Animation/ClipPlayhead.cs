using System.Numerics;

namespace Engine;

/// <summary>
/// A clip playing on one object: its time, the nodes its curves move (found once), the events it
/// has passed. Shared by the clip player and the animator.
/// </summary>
internal sealed class ClipPlayhead
{
    // A huge step over a short looping clip would call its events without end.
    const int MaxCyclesPerStep = 64;

    readonly Transform?[] _targets;
    bool _fresh;

    public ClipPlayhead(AnimationClip clip, SceneObject root)
    {
        Clip = clip;
        _targets = new Transform?[clip.Curves.Length];
        for (var i = 0; i < _targets.Length; i++)
            _targets[i] = (clip.Curves[i].Path.Length == 0 ? root : root.Find(clip.Curves[i].Path))?.Transform;
    }

    public AnimationClip Clip { get; }

    /// <summary>Seconds since the clip started, counting every loop.</summary>
    public float Time { get; private set; }

    /// <summary>Where in the clip it is: within one loop, held at the end once a clip that does not loop is done.</summary>
    public float LocalTime
    {
        get
        {
            var len = Clip.Length;
            if (len <= 0) return 0;
            if (!Clip.Loop) return MathF.Min(Time, len);
            var t = Time % len;
            return t < 0 ? t + len : t;
        }
    }

    public float NormalizedTime => Clip.Length > 0 ? Time / Clip.Length : 1f;

    /// <summary>A clip that does not loop is done at its end.</summary>
    public bool Ended => !Clip.Loop && Time >= Clip.Length;

    /// <summary>Starts again from a time; events at that very time are called on the next advance.</summary>
    public void Restart(float time)
    {
        Time = MathF.Max(0, time);
        _fresh = true;
    }

    /// <summary>Moves on by <paramref name="delta"/> seconds, calling on <paramref name="receiver"/> the events passed on the way.</summary>
    public void Advance(float delta, SceneObject? receiver)
    {
        if (!(delta > 0))
        {
            // Standing still (time scale 0 or a speed of 0) calls nothing, not even events at the start.
            return;
        }
        var from = Time;
        var to = from + delta;
        Time = to;
        var fresh = _fresh;
        _fresh = false;
        if (receiver is null || Clip.Events.Length == 0) return;
        var len = Clip.Length;
        if (!Clip.Loop || len <= 0)
        {
            if (from > len || (from == len && !fresh)) return;
            Fire(receiver, from, MathF.Min(to, len), lowerInclusive: fresh);
            return;
        }
        var first = (long)MathF.Floor(from / len);
        var last = (long)MathF.Floor(to / len);
        if (last - first > MaxCyclesPerStep) first = last - MaxCyclesPerStep;
        for (var c = first; c <= last; c++)
        {
            var a = c == first ? MathF.Max(0, from - c * len) : 0f;
            var b = c == last ? to - c * len : len;
            if (!Fire(receiver, a, b, lowerInclusive: fresh || c > first)) return;
        }
    }

    // Calls the events in (a, b], or [a, b]; false once the receiver is gone.
    bool Fire(SceneObject receiver, float a, float b, bool lowerInclusive)
    {
        foreach (var e in Clip.Events)
        {
            if (e.Time > b) break;
            if (e.Time < a || (e.Time == a && !lowerInclusive)) continue;
            if (receiver.IsDestroyed) return false;
            receiver.SendMessage(e.Function, e.Text);
        }
        return true;
    }

    /// <summary>Sets the keyed nodes to the clip's pose, or part way towards it from where they are.</summary>
    public void Apply(float weight)
    {
        if (weight <= 0) return;
        var t = LocalTime;
        var curves = Clip.Curves;
        for (var i = 0; i < curves.Length; i++)
        {
            if (_targets[i] is not { } target || target.Owner.IsDestroyed) continue;
            var v = curves[i].Sample(t);
            switch (curves[i].Property)
            {
                case ClipProperty.Position:
                    target.LocalPosition = weight >= 1 ? v : Vector3.Lerp(target.LocalPosition, v, weight);
                    break;
                case ClipProperty.Rotation:
                    var q = Transform.FromEuler(v);
                    target.LocalRotation = weight >= 1 ? q : Quaternion.Slerp(target.LocalRotation, q, weight);
                    break;
                case ClipProperty.Scale:
                    target.LocalScale = weight >= 1 ? v : Vector3.Lerp(target.LocalScale, v, weight);
                    break;
            }
        }
    }
}
