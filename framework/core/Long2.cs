/*
 * Does arithmetic, comparison and text conversion on numbers far beyond a float's range. Number
 * constructors and operators funnel into Normalise, directly or through FromValue and Scaled,
 * which brings the mantissa to roughly 3.2 million to 32 million and moves the rest into the
 * exponent. When that would push the exponent below zero, it is folded back into the mantissa, so
 * small values stay as plain floats with exponent 0. Ordering works through subtraction, while
 * equality compares the stored fields.
 */
using System.Globalization;
using Engine;

namespace Quenlit;

/// <summary>
/// A big number as a float mantissa and a decimal exponent (x × 10^y). Normalised, y is never
/// negative and a large value keeps about seven significant digits in x.
/// </summary>
public struct Long2 : IEquatable<Long2>
{
    /// <summary>
    /// Writing x or y directly, or through the indexer, skips Normalise; the next arithmetic
    /// operator normalises its result again.
    /// </summary>
    public float x;
    public long y;

    public static readonly Long2 zero = new() { x = 0, y = 0 };
    public static readonly Long2 one = new() { x = 1, y = 0 };

    /// <summary>
    /// The stored pair can differ from the arguments: (5, 10) is kept as x = 5000000, y = 4.
    /// </summary>
    public Long2(int x, int y) => this = Normalise(x, y);
    public Long2(long x, long y) => this = Normalise(x, y);
    public Long2(float x, long y) => this = Normalise(x, y);
    public Long2(int v) => this = FromValue(v);
    public Long2(long v) => this = FromValue(v);
    public Long2(float v) => this = FromValue(v);
    public Long2(double v) => this = FromValue(v);

    /// <summary>
    /// Copies the fields as they are, without normalising them again.
    /// </summary>
    public Long2(Long2 other)
    {
        x = other.x;
        y = other.y;
    }

    /// <summary>Reads "mantissa,exponent"; a bad mantissa gives zero and a log, a bad exponent throws.</summary>
    public Long2(string text)
    {
        this = zero;
        var pieces = text.Split(',');
        // Parsed outside the try, which is why a bad exponent reaches the caller as an exception.
        var e = pieces.Length > 1 ? long.Parse(pieces[1], CultureInfo.CurrentCulture) : 0L;
        try
        {
            var m = (double)float.Parse(pieces[0], CultureInfo.CurrentCulture);
            if (m == 0) return;
            // Only a mantissa of about 3.2 million or more is scaled down; a smaller one stays as
            // written, so "12,3" gives x = 12, y = 3.
            var k = Round(Math.Log10(Math.Abs(m)) - 7);
            if (k >= 0)
            {
                e += k;
                m /= Math.Pow(10, k);
            }
            // Folds a negative exponent into the mantissa to keep y at 0 or more: "5,-2" becomes
            // 0.05 with exponent 0.
            if (e < 0)
            {
                m *= Math.Pow(10, e);
                e = 0;
            }
            x = (float)m;
            y = e;
        }
        catch (Exception ex)
        {
            this = zero;
            Log.Error("long " + text + "溢出" + ex.Message);
        }
    }

    static long Round(double v) => (long)Math.Round(v, MidpointRounding.ToEven);

    static Long2 Make(float x, long y) => new() { x = x, y = y };

    /// <summary>
    /// Picks e so that x / 10^e has a base-10 logarithm within half of 7, then adds e to y to keep
    /// the value. For x = 5, y = 0, e is -6, giving 5000000 and y = -6; the negative exponent is
    /// then folded back, leaving 5 and 0. A zero mantissa uses e = -7, because its logarithm is not
    /// finite, and may keep an exponent above 0.
    /// </summary>
    static Long2 Normalise(double x, long y)
    {
        var e = x == 0 ? -7 : Round(Math.Log10(Math.Abs(x)) - 7);
        x /= Math.Pow(10, e);
        y += e;
        if (y < 0)
        {
            x *= Math.Pow(10, y);
            y = 0;
        }
        return Make((float)x, y);
    }

    /// <summary>
    /// Zero returns early, so its exponent is 0 as well. 12345678901 gives e = 3 and is stored as
    /// 12345679 × 10^3, rounded by the float mantissa.
    /// </summary>
    static Long2 FromValue(double v)
    {
        if (v == 0) return zero;
        var e = Round(Math.Log10(Math.Abs(v)) - 7);
        return Normalise(v / Math.Pow(10, e), e);
    }

    /// <summary>p × 10^y normalised after taking p down to about seven digits.</summary>
    static Long2 Scaled(double p, long y)
    {
        // A zero product or sum drops its exponent here, which Normalise alone would not do.
        if (p == 0 || !double.IsFinite(p)) return p == 0 ? zero : Normalise(p, y);
        var k = Round(Math.Log10(Math.Abs(p)) - 7);
        return Normalise(p / Math.Pow(10, k), y + k);
    }

    public static Long2 operator +(Long2 a, Long2 b)
    {
        // Aligning to the larger exponent keeps both powers at 1 or below, so they can't overflow.
        // An addend far smaller than the other vanishes in the float mantissa: 5000000 × 10^4 plus
        // 5 leaves the first unchanged.
        var m = Math.Max(a.y, b.y);
        var s = (double)(float)(Math.Pow(10, a.y - m) * a.x) + (float)(Math.Pow(10, b.y - m) * b.x);
        return Scaled(s, m);
    }

    public static Long2 operator -(Long2 a, Long2 b)
    {
        var m = Math.Max(a.y, b.y);
        var d = Math.Pow(10, a.y - m) * a.x - Math.Pow(10, b.y - m) * b.x;
        // Equal operands can leave a zero with an exponent: at y = 10 the result is x = 0, y = 3.
        // Equality therefore has to test for zero mantissas separately.
        return Normalise(d, m);
    }

    public static Long2 operator -(Long2 a) => Normalise(-a.x, a.y);

    /// <summary>
    /// Mantissas multiply in double and exponents add: 5000000 × 10^4 squared gives 2.5e13 and 8,
    /// rescaled to 25000000 × 10^14.
    /// </summary>
    public static Long2 operator *(Long2 a, Long2 b) => Scaled((double)a.x * b.x, a.y + b.y);
    public static Long2 operator *(Long2 a, int r) => Scaled((double)a.x * r, a.y);
    public static Long2 operator *(Long2 a, float r) => Scaled((double)a.x * r, a.y);
    public static Long2 operator *(Long2 a, double r) => Scaled(a.x * r, a.y);
    public static Long2 operator *(Long2 a, long r) => Scaled((double)a.x * r, a.y);

    public static Long2 operator /(Long2 a, Long2 b)
    {
        if (b.x == 0) return DivideByZero(a);
        // The exponent difference may be negative; Normalise then folds it into the mantissa, so 5
        // / (5000000 × 10^4) ends as 1e-10 with exponent 0.
        return Scaled((double)a.x / b.x, a.y - b.y);
    }

    public static Long2 operator /(Long2 a, int r) => r == 0 ? DivideByZero(a) : Scaled((double)a.x / r, a.y);
    public static Long2 operator /(Long2 a, float r) => r == 0 ? DivideByZero(a) : Scaled((double)a.x / r, a.y);
    public static Long2 operator /(Long2 a, double r) => r == 0 ? DivideByZero(a) : Scaled(a.x / r, a.y);
    public static Long2 operator /(Long2 a, long r) => r == 0 ? DivideByZero(a) : Scaled((double)a.x / r, a.y);

    /// <summary>
    /// Division by zero does not throw: it logs and hands back the dividend unchanged.
    /// </summary>
    static Long2 DivideByZero(Long2 a)
    {
        Log.Error("被除数为零");
        return a;
    }

    /// <summary>
    /// The mantissa carries the sign, so the exponent of the difference is irrelevant. A NaN
    /// mantissa makes Math.Sign throw.
    /// </summary>
    static int Sign(Long2 a, Long2 b) => Math.Sign((a - b).x);

    public static bool operator <(Long2 a, Long2 b) => Sign(a, b) < 0;
    public static bool operator <=(Long2 a, Long2 b) => Sign(a, b) <= 0;
    public static bool operator >(Long2 a, Long2 b) => Sign(a, b) > 0;
    public static bool operator >=(Long2 a, Long2 b) => Sign(a, b) >= 0;
    /// <summary>
    /// The plain number goes through FromValue first, so a long is compared after rounding to the
    /// float mantissa.
    /// </summary>
    public static bool operator <(Long2 a, long b) => a < new Long2(b);
    public static bool operator <=(Long2 a, long b) => a <= new Long2(b);
    public static bool operator >(Long2 a, long b) => a > new Long2(b);
    public static bool operator >=(Long2 a, long b) => a >= new Long2(b);
    public static bool operator <(Long2 a, float b) => a < new Long2(b);
    public static bool operator <=(Long2 a, float b) => a <= new Long2(b);
    public static bool operator >(Long2 a, float b) => a > new Long2(b);
    public static bool operator >=(Long2 a, float b) => a >= new Long2(b);

    // Two zeros are equal whatever their exponents, and != is always the opposite of ==.
    public static bool operator ==(Long2 a, Long2 b) => (a.x == 0 && b.x == 0) || (a.x == b.x && a.y == b.y);
    public static bool operator !=(Long2 a, Long2 b) => !(a == b);
    public static bool operator ==(Long2 a, long b) => a == new Long2(b);
    public static bool operator !=(Long2 a, long b) => !(a == b);
    public static bool operator ==(Long2 a, float b) => a == new Long2(b);
    public static bool operator !=(Long2 a, float b) => !(a == b);

    /// <summary>Index 0 is the mantissa, any other the exponent.</summary>
    public float this[int index]
    {
        // The exponent is returned as a float, so large ones lose their low digits.
        readonly get => index == 0 ? x : y;
        set
        {
            if (index == 0) x = value;
            else y = (long)value;
        }
    }

    public readonly Long2 Pow(int n)
    {
        if (n < 2) return this;
        var result = this;
        // Runs n - 1 multiplications, each normalised and rounded to float, so rounding error
        // builds up with n.
        for (var i = 1; i < n; i++) result *= this;
        return result;
    }

    /// <summary>
    /// The string constructor and StringUtils.GetNumStr both split this text at the comma, so the
    /// separator must change in all three together.
    /// </summary>
    public override readonly string ToString() => x.ToString(CultureInfo.CurrentCulture) + "," + y.ToString(CultureInfo.CurrentCulture);

    public static implicit operator string(Long2 v) => v.ToString();

    public readonly bool Equals(Long2 other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is Long2 other && Equals(other);

    public override readonly int GetHashCode()
    {
        // The mantissa is truncated to an integer, so 1.2 and 1.7 with the same exponent share a
        // hash and Equals tells them apart.
        var hx = float.IsPositiveInfinity(x) ? int.MinValue : unchecked((int)x * 73856093);
        return hx ^ unchecked((int)y * 19349663);
    }
}
