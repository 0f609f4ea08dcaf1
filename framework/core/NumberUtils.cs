using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Quenlit;

/// <summary>Scaling big integers by float factors kept to four decimal places, and float powers as big integers.</summary>
public static class NumberUtils
{
    /// <summary>n × x, with x kept to four decimal places.</summary>
    public static BigInteger Mutifloat(BigInteger n, float x)
    {
        float f = x * 10000f;
        if (float.IsPositiveInfinity(f)) throw new Exception("float NAN!");
        return new BigInteger(f) * n / 10000;
    }

    /// <summary>a ÷ b to four decimal places.</summary>
    public static float DivideToFloat(BigInteger a, BigInteger b)
    {
        var q = a * 10000 / b;
        if (q >= new BigInteger(float.MaxValue)) throw new Exception("result float too large!");
        return (float)q / 10000f;
    }

    /// <summary>n to the power x, each factor to single precision.</summary>
    public static BigInteger PowBigInt(float n, int x)
    {
        float p = (float)Math.Pow(n, x);
        if (!float.IsPositiveInfinity(p)) return new BigInteger(p);
        if (x <= 0) return new BigInteger(float.PositiveInfinity);

        var count = 0;
        var rest = x;
        float part;
        while (true)
        {
            part = (float)Math.Pow(n, rest - 10);
            count += 10;
            if (rest <= 10 || !float.IsPositiveInfinity(part)) break;
            rest -= 10;
        }
        // Splitting off tens makes no progress when n^10 itself overflows: use smaller factors.
        if (count >= x) return PowBySmallFactors(n, x);
        return new BigInteger(part) * PowBigInt(n, count);
    }

    /// <summary>n^x as a product of the largest powers of n that a float still holds.</summary>
    static BigInteger PowBySmallFactors(float n, int x)
    {
        var k = 9;
        while (k > 0 && !float.IsFinite((float)Math.Pow(n, k))) k--;
        if (k == 0) throw new OverflowException($"PowBigInt: the base {n} is too large for a float power.");
        var factor = new BigInteger((float)Math.Pow(n, k));
        var result = BigInteger.Pow(factor, x / k);
        if (x % k != 0) result *= new BigInteger((float)Math.Pow(n, x % k));
        return result;
    }

    /// <summary>num × n^pow.</summary>
    public static BigInteger MultiPowBigInt(BigInteger num, float n, int pow)
    {
        float p = (float)Math.Pow(n, pow);
        // A power too large to keep four decimals of (p × 10000 overflows) is a whole number already.
        if (float.IsFinite(p) && float.IsFinite(p * 10000f)) return Mutifloat(num, p);
        return num * PowBigInt(n, pow);
    }
}

/// <summary>Short texts of big numbers (12.34M) and a few text checks.</summary>
public static class StringUtils
{
    public static readonly string[] ShortScaleSymbol =
    [
        "K", "M", "B", "T", "Qa", "Qi", "Sx", "Sp", "O", "N",
        "D", "Ud", "Dd", "Td", "Qad", "Qid", "Sxd", "Spd", "Od", "Nd",
        "V", "Uv", "Dv", "Tv", "Qav", "Qiv", "Sxv", "Spv", "Ov", "Nv",
        "Tr", "Ut", "Dt", "G",
        "aa", "bb", "cc", "dd", "ee", "ff", "gg", "hh", "ii", "jj", "kk", "ll", "mm",
        "nn", "oo", "pp", "qq", "rr", "ss", "tt", "uu", "vv", "ww", "xx", "yy", "zz",
    ];

    /// <summary>The leading group, two truncated decimals and the short-scale suffix: 12345678 gives 12.34M.</summary>
    public static string GetNumStr(BigInteger v)
    {
        if (v.IsZero) return "0";
        if (v < 1000) return v.ToString("###,###", CultureInfo.CurrentCulture);
        var i = -1;
        BigInteger r = 0;
        while (v >= 1000)
        {
            r = v % 1000;
            v /= 1000;
            i++;
        }
        if (i >= ShortScaleSymbol.Length)
            throw new ArgumentOutOfRangeException(nameof(v), "GetNumStr: the number is beyond the largest short-scale suffix.");
        return v.ToString(CultureInfo.CurrentCulture) + "." + r.ToString("000", CultureInfo.CurrentCulture)[..2] + ShortScaleSymbol[i];
    }

    public static string GetNumStr(long v) => GetNumStr(new BigInteger(v));

    /// <summary>The float is rounded to a 32-bit integer first (halves to even).</summary>
    public static string GetNumStr(float v) => GetNumStr(new BigInteger(Convert.ToInt32(v)));

    public static string GetNumStr(Long2 v)
    {
        if (v == 0L) return "0";
        var i = -1;
        while (v >= 1000L)
        {
            v /= 1000;
            i++;
        }
        var text = v.ToString();
        var comma = text.IndexOf(',');
        var mantissa = comma >= 0 ? text[..comma] : text;
        if (i == -1) return mantissa;
        if (i >= ShortScaleSymbol.Length)
            throw new ArgumentOutOfRangeException(nameof(v), "GetNumStr: the number is beyond the largest short-scale suffix.");
        return mantissa[..Math.Min(4, mantissa.Length)] + ShortScaleSymbol[i];
    }

    /// <summary>The digits of the text as one number; an empty or too long remainder throws.</summary>
    public static int GetIntNumber(string str) =>
        int.Parse(Regex.Replace(str, "[^0-9]+", ""), CultureInfo.InvariantCulture);

    public static bool IsNumber(string str) => Regex.IsMatch(str, "^[0-9]*$");

    public static bool IsPhoneNumber(string str) => Regex.IsMatch(str, @"(^\d{11}$)|(^\d{8}$)");

    public static bool IsEmail(string str) => Regex.IsMatch(str, @"^\s*([A-Za-z0-9_-]+(\.\w+)*@(\w+\.)+\w{2,5})\s*$");
}
