/*
 * Maps a tween's progress to an eased value through one stateless switch on the curve. Progress
 * outside 0 to 1 is held to the ends first, so each formula sees only values between them. The
 * Back curves leave the 0 to 1 range on the way.
 */
namespace Engine.Tweens;

/// <summary>How a tween's progress maps to its value. The default of a tween is <see cref="Tween.DefaultEase"/>.</summary>
public enum Ease
{
    /// <summary>
    /// Value 0, so default(Ease) is linear.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InBack, OutBack, InOutBack,
}

public static class Eases
{
    /// <summary>
    /// Sets the overshoot: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    const float Back = 1.70158f;
    /// <summary>
    /// Larger because each half of InOutBack is scaled by 1/2; the dip stays about 0.1.
    /// </summary>
    const float BackInOut = Back * 1.525f;

    /// <summary>The eased value of progress <paramref name="t"/> (0 to 1); 0 gives 0 and 1 gives 1 for every ease.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Returning the ends outright keeps them exact, free of rounding in the sine and Back
        // formulas.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The halves meet at 0.5; t = 0.75 gives 1 - 0.5² / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - Pow(-2 * t + 2, 4) / 2;
            case Ease.InBack: return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack: { var u = t - 1; return 1 + (Back + 1) * u * u * u + Back * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? Pow(2 * t, 2) * ((BackInOut + 1) * 2 * t - BackInOut) / 2
                    : (Pow(2 * t - 2, 2) * ((BackInOut + 1) * (t * 2 - 2) + BackInOut) + 2) / 2;
            // An undefined enum value eases linearly instead of throwing.
            default: return t;
        }
    }

    static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }
}
