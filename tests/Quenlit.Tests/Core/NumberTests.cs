/*
 * Checks short number texts, BigInteger arithmetic with float factors, text checks and the Long2
 * number, which stands for x times ten to the power y. The constructor sets the culture to en-US
 * because separators in the expected texts depend on it, and Dispose puts the old one back. Cases
 * sit close to limits such as the float range, the last suffix and division by zero. Where bad
 * input is logged rather than thrown, the test reads the messages from the fixture.
 */
using System.Globalization;
using System.Numerics;

namespace Quenlit.Tests.Core;

public sealed class NumberTests : IDisposable
{
    readonly EngineFixture _f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public NumberTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _f.Dispose();
    }

    /// <summary>
    /// From 1000 up the text has two decimals, cut and not rounded: 1999 gives 1.99K. Negative
    /// numbers get no suffix, just group separators.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("-5", "-5")]
    [InlineData("-1234567", "-1,234,567")]
    [InlineData("1000", "1.00K")]
    [InlineData("1050", "1.05K")]
    [InlineData("1234", "1.23K")]
    [InlineData("1999", "1.99K")]
    [InlineData("999999", "999.99K")]
    [InlineData("1000000", "1.00M")]
    [InlineData("12345678", "12.34M")]
    [InlineData("1000000000", "1.00B")]
    [InlineData("1000000000000", "1.00T")]
    public void ShortTextOfBigNumbers(string value, string text) =>
        Assert.Equal(text, StringUtils.GetNumStr(BigInteger.Parse(value)));

    /// <summary>
    /// Index n belongs to 1000 to the power n + 1. The doubled letters start at 34, and 26 of them
    /// end at 59.
    /// </summary>
    [Theory]
    [InlineData(0, "K")]
    [InlineData(9, "N")]
    [InlineData(10, "D")]
    [InlineData(20, "V")]
    [InlineData(30, "Tr")]
    [InlineData(33, "G")]
    [InlineData(34, "aa")]
    [InlineData(59, "zz")]
    public void EachThousandPowerGetsItsSuffix(int index, string suffix) =>
        Assert.Equal("1.00" + suffix, StringUtils.GetNumStr(BigInteger.Pow(1000, index + 1)));

    [Fact]
    public void LargestSupportedNumberUsesTheLastSuffixAndBeyondIsAClearError()
    {
        // 10^183 is 1000^61, so one less is the largest number the 60 suffixes can cover.
        Assert.Equal("999.99zz", StringUtils.GetNumStr(BigInteger.Pow(10, 183) - 1));
        Assert.Equal(60, StringUtils.ShortScaleSymbol.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => StringUtils.GetNumStr(BigInteger.Pow(1000, 61)));
    }

    /// <summary>
    /// The float becomes a whole number before it is formatted: 999.5 goes to the even 1000 and
    /// gains a suffix, while 998.5 goes to the even 998.
    /// </summary>
    [Theory]
    [InlineData(1234.5f, "1.23K")]
    [InlineData(999.5f, "1.00K")]
    [InlineData(998.5f, "998")]
    public void FloatTextRoundsHalvesToEvenFirst(float value, string text) =>
        Assert.Equal(text, StringUtils.GetNumStr(value));

    [Fact]
    public void FloatOutsideIntRangeIsAnOverflowAndLongGoesThroughBigInteger()
    {
        Assert.Throws<OverflowException>(() => StringUtils.GetNumStr(3e9f));
        // About 9.22·10^18, the sixth power of a thousand.
        Assert.Equal("9.22Qi", StringUtils.GetNumStr(long.MaxValue));
    }

    /// <summary>
    /// The factor is scaled by 10000 and cut, so 0.00001 becomes 0. The product is cut towards
    /// zero: -8.05 gives -8, not -9.
    /// </summary>
    [Theory]
    [InlineData(7, 1.15f, 8)]
    [InlineData(10, 0.00001f, 0)]
    [InlineData(-7, 1.15f, -8)]
    [InlineData(1000, 2.5f, 2500)]
    public void MutifloatKeepsFourDecimalsOfTheFactor(long n, float x, long expected) =>
        Assert.Equal(new BigInteger(expected), NumberUtils.Mutifloat(n, x));

    [Fact]
    public void MutifloatOfAnOverflowingFactorSaysSo()
    {
        // 1e36 times 10000 is 1e40, past the largest float of about 3.4e38.
        var e = Assert.Throws<Exception>(() => NumberUtils.Mutifloat(1, 1e36f));
        Assert.Equal("float NAN!", e.Message);
    }

    /// <summary>
    /// Worked in whole numbers: 7·10000 / 3 = 23333, then scaled back to 2.3333.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 2.3333f)]
    [InlineData(1, 3, 0.3333f)]
    [InlineData(-1, 3, -0.3333f)]
    public void DivideToFloatKeepsFourDecimals(long a, long b, float expected) =>
        Assert.Equal(expected, NumberUtils.DivideToFloat(a, b), 6);

    [Fact]
    public void DivideToFloatErrors()
    {
        Assert.Throws<DivideByZeroException>(() => NumberUtils.DivideToFloat(1, 0));
        var e = Assert.Throws<Exception>(() => NumberUtils.DivideToFloat(BigInteger.Pow(10, 40), 1));
        Assert.Equal("result float too large!", e.Message);
    }

    /// <summary>
    /// The fraction is dropped at the end, not from the base: 1.15³ = 1.52 gives 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 10, "1024")]
    [InlineData(1.15f, 3, "1")]
    [InlineData(10f, 0, "1")]
    public void PowBigIntDropsTheFraction(float n, int x, string expected) =>
        Assert.Equal(BigInteger.Parse(expected), NumberUtils.PowBigInt(n, x));

    [Theory]
    [InlineData(10f, 100)]
    [InlineData(10f, 45)]
    [InlineData(2f, 300)]
    [InlineData(1000f, 25)]
    // Bases whose tenth power overflows a float: the split must still finish.
    [InlineData(10000f, 11)]
    [InlineData(10000f, 10)]
    [InlineData(1e20f, 7)]
    [InlineData(3e38f, 3)]
    public void PowBigIntBeyondFloatRangeIsCloseAndFinishes(float n, int x)
    {
        var result = NumberUtils.PowBigInt(n, x);
        // Logarithms are compared because a float base fixes only the leading digits. Four
        // decimals of the logarithm allow an error of roughly 0.01 percent.
        var expected = x * Math.Log10(n);
        Assert.Equal(expected, BigInteger.Log10(result), 4);
    }

    [Fact]
    public void MultiPowBigIntUsesTheFourDecimalScalingWhileTheFloatPowerIsFinite()
    {
        // 1.15³ = 1.520875 is kept as 15208 ten-thousandths, so 1000 times it gives 1520. Cutting
        // the power to a whole number first would give 1000.
        Assert.Equal(new BigInteger(1520), NumberUtils.MultiPowBigInt(1000, 1.15f, 3));
        var big = NumberUtils.MultiPowBigInt(3, 10f, 50);
        Assert.Equal(50 + Math.Log10(3), BigInteger.Log10(big), 4);
    }

    /// <summary>
    /// For example 10^36 fits a float, but multiplied by 10000 it does not, so a finite power alone
    /// does not permit the scaling.
    /// </summary>
    [Theory]
    // Finite float powers whose four-decimal scaling would overflow a float.
    [InlineData(3, 10f, 36)]
    [InlineData(1000, 1.15f, 580)]
    [InlineData(7, 2f, 120)]
    public void MultiPowBigIntOfAFinitePowerTooLargeToScaleIsStillComputed(long num, float n, int pow)
    {
        var result = NumberUtils.MultiPowBigInt(num, n, pow);
        Assert.Equal(Math.Log10(num) + pow * Math.Log10(n), BigInteger.Log10(result), 4);
    }

    /// <summary>
    /// All digits are joined into one number and everything else is dropped, the minus sign too.
    /// </summary>
    [Theory]
    [InlineData("a1b2c3", 123)]
    [InlineData("Lv.42", 42)]
    [InlineData("-7", 7)]
    public void GetIntNumberKeepsTheDigits(string text, int expected) =>
        Assert.Equal(expected, StringUtils.GetIntNumber(text));

    [Theory]
    [InlineData("abc")]
    [InlineData("99999999999")]
    public void GetIntNumberWithoutAUsableNumberThrows(string text) =>
        Assert.ThrowsAny<Exception>(() => StringUtils.GetIntNumber(text));

    /// <summary>
    /// A phone number has 8 or 11 digits here, so 9 fail. The empty text passes as a number, and
    /// spaces around an email address are tolerated.
    /// </summary>
    [Theory]
    [InlineData("", true, false, false)]
    [InlineData("12345678", true, true, false)]
    [InlineData("12345678901", true, true, false)]
    [InlineData("123456789", true, false, false)]
    [InlineData("12a", false, false, false)]
    [InlineData("a.b@mail.com", false, false, true)]
    [InlineData("  x_y-z@a.b.co  ", false, false, true)]
    [InlineData("x@localhost", false, false, false)]
    [InlineData("x@a.toolongtld", false, false, false)]
    public void TextChecks(string text, bool number, bool phone, bool email)
    {
        Assert.Equal(number, StringUtils.IsNumber(text));
        Assert.Equal(phone, StringUtils.IsPhoneNumber(text));
        Assert.Equal(email, StringUtils.IsEmail(text));
    }

    /// <summary>
    /// Digits that x cannot hold move into y: 1e10 becomes 1e7 with exponent 3, and 123456789
    /// becomes 12345679 with exponent 1.
    /// </summary>
    [Theory]
    [InlineData(1234d, 1234f, 0L)]
    [InlineData(1e10, 1e7f, 3L)]
    [InlineData(0d, 0f, 0L)]
    [InlineData(-5d, -5f, 0L)]
    [InlineData(123456789d, 12345679f, 1L)]
    public void Long2FromAValueIsNormalised(double value, float x, long y)
    {
        var v = new Long2(value);
        Assert.Equal(x, v.x, 0);
        Assert.Equal(y, v.y);
    }

    [Fact]
    public void Long2Arithmetic()
    {
        var a = new Long2(1e10);
        var b = new Long2(5e9);
        Assert.Equal(new Long2(1.5e10), a + b);
        Assert.Equal(b, a - b);
        Assert.Equal(new Long2(5e19), a * b);
        Assert.Equal(new Long2(2), a / b);
        Assert.Equal(new Long2(2e10), a * 2);
        Assert.Equal(new Long2(1e9), a / 10L);
        Assert.Equal(new Long2(-1e10), -a);
        Assert.Equal(new Long2(1e30), a.Pow(3));
        Assert.Equal(a, a.Pow(1));
        var same = new Long2(1e10);
        Assert.True(a > b && b < a && a >= same && a <= same && !(a < same));
        Assert.True(a > 9_990_000_000L && a < 1.1e10f);
        Assert.True(new Long2(0) == 0L);
    }

    [Fact]
    public void Long2DivisionByZeroLogsAndKeepsTheValue()
    {
        var a = new Long2(1234);
        // Division by zero returns the dividend and logs one error for each of the three divisor
        // types.
        Assert.Equal(a, a / 0);
        Assert.Equal(a, a / Long2.zero);
        Assert.Equal(a, a / 0.0);
        Assert.Equal(["被除数为零", "被除数为零", "被除数为零"], _f.Errors);
    }

    /// <summary>
    /// Initialisers set the fields directly, which allows a zero with a leftover exponent. Such
    /// zeros are equal whatever y is; for other values y counts.
    /// </summary>
    public static TheoryData<Long2, Long2, bool> EqualityCases => new()
    {
        { new Long2 { x = 0, y = 5 }, Long2.zero, true },
        { new Long2 { x = 0, y = -3 }, new Long2 { x = 0, y = 7 }, true },
        { new Long2(1234), new Long2(1234), true },
        { new Long2 { x = 1.5f, y = 3 }, new Long2 { x = 1.5f, y = 4 }, false },
        { new Long2(1), Long2.zero, false },
    };

    [Theory]
    [MemberData(nameof(EqualityCases))]
    public void Long2NotEqualIsAlwaysTheOppositeOfEqual(Long2 a, Long2 b, bool equal)
    {
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(!equal, b != a);
    }

    [Fact]
    public void Long2ZerosWithAnotherExponentAreEqualButNotEqualFieldByField()
    {
        var z = new Long2 { x = 0, y = 5 };
        Assert.True(z == Long2.zero);
        Assert.False(z != Long2.zero);
        Assert.False(z != 0L);
        Assert.False(z != 0f);
        // Equals compares the fields, unlike the operator, so this zero and Long2.zero are
        // different to Assert.Equal as well.
        Assert.False(z.Equals(Long2.zero));
    }

    /// <summary>
    /// A text within range keeps its exponent, as with 1.5,3. A negative one is folded into x:
    /// 2000·10^-2 = 20. Without a comma the exponent is 0.
    /// </summary>
    [Theory]
    [InlineData("1234,0", 1234f, 0L)]
    [InlineData("1.5,3", 1.5f, 3L)]
    [InlineData("123456789,2", 12345679f, 3L)]
    [InlineData("2000,-2", 20f, 0L)]
    [InlineData("42", 42f, 0L)]
    public void Long2FromText(string text, float x, long y)
    {
        var v = new Long2(text);
        Assert.Equal(x, v.x, 0);
        Assert.Equal(y, v.y);
    }

    [Fact]
    public void Long2FromBadTextGivesZeroOrThrows()
    {
        // An unreadable first part is logged and gives zero, while an unreadable exponent throws.
        Assert.Equal(Long2.zero, new Long2("abc,1"));
        Assert.StartsWith("long abc,1溢出", Assert.Single(_f.Errors));
        Assert.Throws<FormatException>(() => new Long2("1,abc"));
    }

    [Fact]
    public void Long2TextRoundTripsAndIndexes()
    {
        var v = new Long2 { x = 1.5f, y = 3 };
        Assert.Equal("1.5,3", v.ToString());
        // The two-part constructor folds the exponent into x, unlike the initialiser above; both
        // stand for 1500.
        Assert.Equal("1500,0", new Long2(1.5f, 3L).ToString());
        string s = v;
        Assert.Equal(v, new Long2(s));
        Assert.Equal(1.5f, v[0]);
        Assert.Equal(3f, v[1]);
        // Writing through the index changes y alone and leaves x at 1.5, with no normalising.
        v[1] = 7;
        Assert.Equal(7, v.y);
        Assert.Equal(new Long2 { x = 1.5f, y = 7 }.GetHashCode(), v.GetHashCode());
    }

    /// <summary>
    /// The number part is held to four characters including the point, so 12.345 shows as 12.3.
    /// Unlike the BigInteger text, a round million has no trailing zeros.
    /// </summary>
    [Theory]
    [InlineData(0d, "0")]
    [InlineData(999d, "999")]
    [InlineData(1234d, "1.23K")]
    [InlineData(12345d, "12.3K")]
    [InlineData(123456d, "123.K")]
    [InlineData(1e6, "1M")]
    [InlineData(2.5e9, "2.5B")]
    public void Long2ShortText(double value, string text) =>
        Assert.Equal(text, StringUtils.GetNumStr(new Long2(value)));
}
