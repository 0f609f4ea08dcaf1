/*
 * Builds tweens from a getter, a setter and an interpolation function, and hands each one to the
 * runner that will play it. The static part of Tween holds the shared interpolation and the
 * general factories; the transform extensions wrap them with closures over one property of the
 * transform. Target and BoundTo are set before a tween is added, because the kill, pause and play
 * calls look tweens up by target. The runner comes from the owner's runtime, so these lookups must
 * go through the same owner as the start did. Tweens made without an owner go to the current
 * runtime.
 */
using System.Numerics;

namespace Engine.Tweens;

/// <summary>How a rotation tween turns.</summary>
public enum RotationMode
{
    /// <summary>The shortest way to the end rotation (spherical interpolation).</summary>
    Shortest,

    /// <summary>Angle by angle, so 0 to 720 degrees turns twice.</summary>
    Full,
}

public abstract partial class Tween
{
    /// <summary>The runner of the object's runtime, else of the current one.</summary>
    internal static TweenRunner RunnerFor(SceneObject? owner) => (owner?.Runtime ?? Runtime.Current).Tweens;

    /// <summary>
    /// Common path for getter and setter tweens. The target is the key for later lookup, while the
    /// owner picks the runner and is the object the tween is bound to; both may be null, as in the
    /// To overloads, and the current runtime's runner then plays it.
    /// </summary>
    internal static Tweener<T> Start<T>(SceneObject? owner, object? target, Func<T> get, Action<T> set, Func<T, T, float, T> lerp, T end, float duration)
    {
        var t = new Tweener<T>(get, set, lerp, end, duration) { Target = target, BoundTo = owner };
        return RunnerFor(owner).Add(t);
    }

    /// <summary>
    /// The factor is not clamped, so an overshooting ease passes the end: from 10 to 20 at 1.1
    /// gives 21.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    /// <summary>
    /// Blends each channel alone, alpha included. As in the float version nothing is clamped, so
    /// alpha from 0 to 1 at 1.1 hands 1.1 to the constructor.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));

    // Past the ends (overshooting eases) the turn goes on along the same arc.
    static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        t is >= 0 and <= 1 ? Quaternion.Slerp(a, b, t) : SlerpUnclamped(a, b, t);

    /// <summary>
    /// Weights both rotations by sines of the arc between them, which stays valid for factors below
    /// 0 or above 1. For a 90 degree turn the dot is about 0.707 and the angle 0.785 (half the
    /// turn); at 1.1 the weights are about -0.11 and 1.08, which gives a turn of 99 degrees.
    /// </summary>
    static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Quaternion.Dot(a, b);
        // A quaternion and its negative are the same rotation; flipping one when the dot is
        // negative takes the shorter arc.
        if (dot < 0) { b = Quaternion.Negate(b); dot = -dot; }
        // Rounding can push the dot of two nearly equal rotations just above 1, where Acos would
        // return NaN.
        var angle = MathF.Acos(Math.Min(dot, 1f));
        // With almost no arc the sine below nears 0 and the division would break down, so a
        // straight blend stands in.
        if (angle < 1e-5f) return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
        var s = MathF.Sin(angle);
        return Quaternion.Normalize(a * (MathF.Sin((1 - t) * angle) / s) + b * (MathF.Sin(t * angle) / s));
    }

    /// <summary>A number from the getter's value to <paramref name="end"/>, written through the setter.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(null, null, getter, setter, Lerp, end, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Start(null, null, getter, setter, Lerp, end, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Start(null, null, getter, setter, Lerp, end, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Start(null, null, getter, setter, Lerp, end, duration);

    /// <summary>A value of any type, with its own interpolation.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, Func<T, T, float, T> interpolate, T end, float duration) =>
        Start(null, null, getter, setter, interpolate, end, duration);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> each step.</summary>
    public static Tweener<float> Number(float from, float to, float duration, Action<float> setter)
    {
        // Made without a getter: the start value comes from the From call, which is made before
        // the runner gets the tween.
        var t = new Tweener<float>(setter, Lerp, to, duration);
        t.From(from);
        return Runtime.Current.Tweens.Add(t);
    }

    /// <summary>An empty sequence in the current runtime's runner.</summary>
    public static TweenSequence Sequence() => Runtime.Current.Tweens.Add(new TweenSequence());

    /// <summary>Kills the tweens of a target in the current runtime (see <see cref="TweenRunner.Kill"/>).</summary>
    public static int KillTweensOf(object target, bool complete = false) => Runtime.Current.Tweens.Kill(target, complete);

    /// <summary>
    /// Both branches differ only in the property they read and write. Interpolating quaternions
    /// takes the shortest arc, so whole extra turns in the end value are lost here; Euler keeps
    /// them.
    /// </summary>
    internal static Tweener<Quaternion> Rotation(Transform t, bool local, Quaternion end, float duration) =>
        local
            ? Start(t.Owner, t, () => t.LocalRotation, v => t.LocalRotation = v, Slerp, end, duration)
            : Start(t.Owner, t, () => t.Rotation, v => t.Rotation = v, Slerp, end, duration);

    /// <summary>
    /// Interpolates the three angles as plain numbers, so 0 to 720 passes 360 halfway and turns
    /// twice.
    /// </summary>
    internal static Tweener<Vector3> Euler(Transform t, bool local, Vector3 end, float duration) =>
        local
            ? Start(t.Owner, t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, Lerp, end, duration)
            : Start(t.Owner, t, () => t.EulerAngles, v => t.EulerAngles = v, Lerp, end, duration);
}

/// <summary>Tweens of a transform. Each is bound to the transform's object and found by the transform.</summary>
public static class TransformTweens
{
    /// <summary>
    /// Reads and writes the world position, where MoveLocalTo works on the position relative to the
    /// parent.
    /// </summary>
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        Tween.Start(t.Owner, t, () => t.Position, v => t.Position = v, Tween.Lerp, end, duration);

    public static Tweener<Vector3> MoveLocalTo(this Transform t, Vector3 end, float duration) =>
        Tween.Start(t.Owner, t, () => t.LocalPosition, v => t.LocalPosition = v, Tween.Lerp, end, duration);

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static Tween RotateTo(this Transform t, Vector3 eulerDegrees, float duration, RotationMode mode = RotationMode.Shortest) =>
        mode == RotationMode.Full ? Tween.Euler(t, false, eulerDegrees, duration) : Tween.Rotation(t, false, Transform.FromEuler(eulerDegrees), duration);

    /// <summary>Turns to local Euler angles (degrees); <see cref="RotationMode.Full"/> goes beyond 360.</summary>
    public static Tween LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration, RotationMode mode = RotationMode.Shortest) =>
        mode == RotationMode.Full ? Tween.Euler(t, true, eulerDegrees, duration) : Tween.Rotation(t, true, Transform.FromEuler(eulerDegrees), duration);

    public static Tweener<Quaternion> RotateTo(this Transform t, Quaternion end, float duration) => Tween.Rotation(t, false, end, duration);
    public static Tweener<Quaternion> LocalRotateTo(this Transform t, Quaternion end, float duration) => Tween.Rotation(t, true, end, duration);

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tween.Start(t.Owner, t, () => t.LocalScale, v => t.LocalScale = v, Tween.Lerp, end, duration);

    public static Tweener<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>
    /// The setter takes the current scale at each write and replaces X only, so tweens of the other
    /// axes can run at the same time. A ScaleTo running alongside writes all three axes and would
    /// compete with it.
    /// </summary>
    public static Tweener<float> ScaleXTo(this Transform t, float end, float duration) =>
        Tween.Start(t.Owner, t, () => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, Tween.Lerp, end, duration);

    public static Tweener<float> ScaleYTo(this Transform t, float end, float duration) =>
        Tween.Start(t.Owner, t, () => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, Tween.Lerp, end, duration);

    public static Tweener<float> ScaleZTo(this Transform t, float end, float duration) =>
        Tween.Start(t.Owner, t, () => t.LocalScale.Z, v => t.LocalScale = t.LocalScale with { Z = v }, Tween.Lerp, end, duration);

    /// <summary>Moves from where the transform is through world <paramref name="points"/> (copied as the tween is made).</summary>
    public static PathTween PathTo(this Transform t, IReadOnlyList<Vector3> points, float duration, PathKind kind = PathKind.Linear, int resolution = 10) =>
        Add(t, PathTween.OnTransform(t, points, duration, kind, resolution, local: false));

    /// <summary>Moves from where the transform is through <paramref name="points"/> in its parent's space.</summary>
    public static PathTween LocalPathTo(this Transform t, IReadOnlyList<Vector3> points, float duration, PathKind kind = PathKind.Linear, int resolution = 10) =>
        Add(t, PathTween.OnTransform(t, points, duration, kind, resolution, local: true));

    /// <summary>
    /// Shakes pass an elasticity of 0 with punch off; only the punch methods expose elasticity to
    /// the caller.
    /// </summary>
    public static ShakeTween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10) =>
        Shake(t, () => t.LocalPosition, v => t.LocalPosition = v, strength, duration, vibrato, 0, punch: false);

    /// <summary>
    /// Works on local Euler angles, so the strength is in degrees for each axis.
    /// </summary>
    public static ShakeTween ShakeRotation(this Transform t, float duration, Vector3 strengthDegrees, int vibrato = 10) =>
        Shake(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, strengthDegrees, duration, vibrato, 0, punch: false);

    public static ShakeTween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10) =>
        Shake(t, () => t.LocalScale, v => t.LocalScale = v, strength, duration, vibrato, 0, punch: false);

    /// <summary>Swings the local position by <paramref name="punch"/> and back.</summary>
    public static ShakeTween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Shake(t, () => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity, punch: true);

    public static ShakeTween PunchRotation(this Transform t, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1) =>
        Shake(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, punchDegrees, duration, vibrato, elasticity, punch: true);

    public static ShakeTween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Shake(t, () => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity, punch: true);

    /// <summary>
    /// Shared by shakes and punches, which differ in the punch flag and elasticity. The seed is
    /// drawn from the runner that will also play the tween.
    /// </summary>
    static ShakeTween Shake(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 strength, float duration, int vibrato, float elasticity, bool punch)
    {
        var seed = Tween.RunnerFor(t.Owner).NextSeed();
        return Add(t, new ShakeTween(get, set, strength, duration, vibrato, elasticity, punch, seed));
    }

    /// <summary>
    /// Generic so that callers get the concrete tween type back for chaining. It overwrites the
    /// target and binding with the transform and its object, then adds the tween.
    /// </summary>
    static T Add<T>(Transform t, T tween) where T : Tween
    {
        tween.Target = t;
        tween.BoundTo = t.Owner;
        return Tween.RunnerFor(t.Owner).Add(tween);
    }

    /// <summary>Kills the transform's tweens; with <paramref name="complete"/> they jump to their ends first.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.RunnerFor(t.Owner).Kill(t, complete);
    /// <summary>
    /// Acts on tweens whose target is this transform, in its owner's runner; tweens made by the To
    /// overloads carry no target and are not matched.
    /// </summary>
    public static int PauseTweens(this Transform t) => Tween.RunnerFor(t.Owner).Pause(t);
    public static int PlayTweens(this Transform t) => Tween.RunnerFor(t.Owner).Play(t);
    public static bool IsTweening(this Transform t) => Tween.RunnerFor(t.Owner).IsPlaying(t);
}
