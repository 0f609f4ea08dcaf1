namespace Engine.Tweens;

/// <summary>
/// Tweens of a material's colour, alpha and named floats. A material belongs to no object, so these
/// are bound to none: bind one to the visual that shows it (<see cref="TweenOptions.BindTo"/>) to
/// stop it with the visual.
/// </summary>
public static class MaterialTweens
{
    static Tweener<T> On<T>(Material m, Func<T> get, Action<T> set, Func<T, T, float, T> lerp, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        var t = new Tweener<T>(get, set, lerp, end, duration) { Target = m };
        return Runtime.Current.Tweens.Add(t);
    }

    public static Tweener<Color> ColorTo(this Material m, Color end, float duration) =>
        On(m, () => m.Color, v => m.Color = v, Tween.Lerp, end, duration);

    /// <summary>Fades the colour's alpha, leaving its hue.</summary>
    public static Tweener<float> FadeTo(this Material m, float alpha, float duration) =>
        On(m, () => m.Color.A, v => m.Color = m.Color with { A = v }, Tween.Lerp, alpha, duration);

    /// <summary>Tweens the named float from its value now (0 when never set) to <paramref name="end"/>.</summary>
    public static Tweener<float> FloatTo(this Material m, string name, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(name);
        return On(m, () => m.GetFloat(name), v => m.SetFloat(name, v), Tween.Lerp, end, duration);
    }
}
