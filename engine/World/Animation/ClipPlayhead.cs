using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// A clip playing on one object: its time, the nodes its curves move (found once), the events it
/// has passed. Shared by the clip player and the animator.
/// </summary>
internal sealed class ClipPlayhead
{
    // A huge step over a short looping clip would call its events without end.
    const int MaxCyclesPerStep = 64;

    readonly SceneObject?[] _targets;
    // On UI nodes the rectangle is what shows, and colours are the first graphic's.
    readonly UIRect?[] _rects;
    readonly UIGraphic?[] _graphics;
    bool _fresh;

    public ClipPlayhead(AnimationClip clip, SceneObject root)
    {
        Clip = clip;
        var n = clip.Curves.Length;
        // A clip of events alone (an attack's key frame) moves nothing: it needs no tables.
        _targets = n == 0 ? [] : new SceneObject?[n];
        _rects = n == 0 ? [] : new UIRect?[n];
        _graphics = n == 0 ? [] : new UIGraphic?[n];
        for (var i = 0; i < n; i++)
        {
            var o = clip.Curves[i].Path.Length == 0 ? root : root.Find(clip.Curves[i].Path);
            _targets[i] = o;
            _rects[i] = o?.GetBehaviour<UIRect>();
            _graphics[i] = o?.GetBehaviour<UIGraphic>();
        }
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
        var curves = Clip.Curves;
        if (weight <= 0 || curves.Length == 0) return;
        var t = LocalTime;
        for (var i = 0; i < curves.Length; i++)
        {
            if (_targets[i] is not { IsDestroyed: false } node) continue;
            var value = curves[i].Evaluate(t);
            var v = new Vector3(value.X, value.Y, value.Z);
            var xy = new Vector2(value.X, value.Y);
            var target = node.Transform;
            var rect = _rects[i] is { IsDestroyed: false } r ? r : null;
            switch (curves[i].Property)
            {
                case ClipProperty.Position when rect is not null:
                    rect.AnchoredPosition = weight >= 1 ? xy : Vector2.Lerp(rect.AnchoredPosition, xy, weight);
                    break;
                case ClipProperty.Position:
                    target.LocalPosition = weight >= 1 ? v : Vector3.Lerp(target.LocalPosition, v, weight);
                    break;
                case ClipProperty.Rotation when rect is not null:
                    rect.Rotation = weight >= 1 ? v.Z : rect.Rotation + (v.Z - rect.Rotation) * weight;
                    break;
                case ClipProperty.Rotation:
                    var q = Transform.FromEuler(v);
                    target.LocalRotation = weight >= 1 ? q : Quaternion.Slerp(target.LocalRotation, q, weight);
                    break;
                case ClipProperty.Scale when rect is not null:
                    rect.Scale = weight >= 1 ? xy : Vector2.Lerp(rect.Scale, xy, weight);
                    break;
                case ClipProperty.Scale:
                    target.LocalScale = weight >= 1 ? v : Vector3.Lerp(target.LocalScale, v, weight);
                    break;
                case ClipProperty.Size when rect is not null:
                    rect.Size = weight >= 1 ? xy : Vector2.Lerp(rect.Size, xy, weight);
                    break;
                case ClipProperty.Color when _graphics[i] is { IsDestroyed: false } g:
                    var c = new Color(value.X, value.Y, value.Z, value.W);
                    g.Color = weight >= 1 ? c : Color.Lerp(g.Color, c, weight);
                    break;
                case ClipProperty.Alpha when _graphics[i] is { IsDestroyed: false } g:
                    g.Color = g.Color with { A = weight >= 1 ? value.X : g.Color.A + (value.X - g.Color.A) * weight };
                    break;
            }
        }
    }
}
