using System.Numerics;
using Engine.UI;

namespace Engine.Tweens;

/// <summary>Tweens of the UI: graphics' (images', labels') colour and alpha, canvas groups' alpha, rectangles' size, place and scale. Each is bound to its behaviour.</summary>
public static class UITweens
{
    static Tweener<T> On<T>(Behaviour b, Func<T> get, Action<T> set, Func<T, T, float, T> lerp, T end, float duration)
    {
        var t = new Tweener<T>(get, set, lerp, end, duration) { Target = b, BoundTo = b };
        return Tween.RunnerFor(b.Owner).Add(t);
    }

    public static Tweener<Color> ColorTo(this UIGraphic g, Color end, float duration) =>
        On(g, () => g.Color, v => g.Color = v, Tween.Lerp, end, duration);

    /// <summary>Fades the graphic's colour alpha, leaving its hue.</summary>
    public static Tweener<float> FadeTo(this UIGraphic g, float alpha, float duration) =>
        On(g, () => g.Color.A, v => g.Color = g.Color with { A = v }, Tween.Lerp, alpha, duration);

    public static Tweener<float> FadeTo(this UICanvasGroup g, float alpha, float duration) =>
        On(g, () => g.Alpha, v => g.Alpha = v, Tween.Lerp, alpha, duration);

    public static Tweener<Vector2> SizeTo(this UIRect r, Vector2 end, float duration) =>
        On(r, () => r.Size, v => r.Size = v, Tween.Lerp, end, duration);

    public static Tweener<Vector2> AnchoredPositionTo(this UIRect r, Vector2 end, float duration) =>
        On(r, () => r.AnchoredPosition, v => r.AnchoredPosition = v, Tween.Lerp, end, duration);

    public static Tweener<Vector2> ScaleTo(this UIRect r, Vector2 end, float duration) =>
        On(r, () => r.Scale, v => r.Scale = v, Tween.Lerp, end, duration);

    /// <summary>
    /// Moves the rectangle's pivot from where it is through world points (what
    /// <see cref="UIConvert.LocalToWorld"/> gives: canvas points on a screen canvas), read in its
    /// parent's space when the tween begins. A point on no canvas leaves the rectangle where it is for that point.
    /// </summary>
    public static PathTween PathTo(this UIRect r, IReadOnlyList<Vector3> worldPoints, float duration, PathKind kind = PathKind.Linear, int resolution = 10) =>
        AddPath(r, PathTween.OnRect(r, worldPoints, duration, kind, resolution, world =>
            r.ParentRect is { } parent && UIConvert.WorldToLocal(parent, world, out var local)
                ? new Vector3(r.AnchoredPosition + local - r.LocalPosition, 0)
                : new Vector3(r.AnchoredPosition, 0)));

    /// <summary>Moves the rectangle from where it is through anchored positions.</summary>
    public static PathTween AnchoredPathTo(this UIRect r, IReadOnlyList<Vector2> points, float duration, PathKind kind = PathKind.Linear, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(points);
        var at = new Vector3[points.Count];
        for (var i = 0; i < at.Length; i++) at[i] = new Vector3(points[i], 0);
        return AddPath(r, PathTween.OnRect(r, at, duration, kind, resolution, null));
    }

    static PathTween AddPath(UIRect r, PathTween t)
    {
        t.Target = r;
        t.BoundTo = r;
        return Tween.RunnerFor(r.Owner).Add(t);
    }

    /// <summary>Types the label's text out: its visible characters from none to all over the duration, at an even pace (rich tags are never cut).</summary>
    public static Tweener<float> TypeOut(this UILabel label, float duration)
    {
        label.MaxVisibleCharacters = 0;
        return On(label, () => (float)Math.Max(0, label.MaxVisibleCharacters), v => label.MaxVisibleCharacters = (int)v, Tween.Lerp, (float)label.VisibleCharacterCount, duration)
            .From(0).SetEase(Ease.Linear);
    }

    /// <summary>Shakes the rectangle's scale about where it is by up to <paramref name="strength"/> (its z is not used), fading out, and puts it back at the end.</summary>
    public static ShakeTween ShakeScale(this UIRect r, float duration, Vector3 strength, int vibrato = 10)
    {
        var runner = Tween.RunnerFor(r.Owner);
        var t = new ShakeTween(() => new Vector3(r.Scale, 0), v => r.Scale = new Vector2(v.X, v.Y),
            strength, duration, vibrato, 0, punch: false, runner.NextSeed()) { Target = r, BoundTo = r };
        return runner.Add(t);
    }

    /// <summary>Swings the anchored position by <paramref name="punch"/> (its z is not used) and back to where it was.</summary>
    public static ShakeTween PunchAnchoredPosition(this UIRect r, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        var runner = Tween.RunnerFor(r.Owner);
        var t = new ShakeTween(() => new Vector3(r.AnchoredPosition, 0), v => r.AnchoredPosition = new Vector2(v.X, v.Y),
            punch, duration, vibrato, elasticity, punch: true, runner.NextSeed()) { Target = r, BoundTo = r };
        return runner.Add(t);
    }

    /// <summary>Turns the rectangle to <paramref name="degrees"/> (its z angle) the plain way, without wrapping round.</summary>
    public static Tweener<float> RotateTo(this UIRect r, float degrees, float duration) =>
        On(r, () => r.Rotation, v => r.Rotation = v, Tween.Lerp, degrees, duration);
}
