/*
 * Turns ticks and Unix seconds or milliseconds into DateTime values and back, while the current
 * time and duration texts are left to TimeUtils, so they share its clock and format rules. Seconds
 * go through the millisecond conversion, which counts from the UTC epoch.
 */
using System.Globalization;

/// <summary>Conversions between points in time, tick counts and Unix times.</summary>
public static class DateTimeUtils
{
    public static readonly CultureInfo EnCultureInfo = CultureInfo.GetCultureInfo("en-US");

    public static long NowUtcTick() => TimeUtils.NowUtcTick();

    public static long GetUtcTick(DateTime time) => TimeUtils.GetUtcTick(time);

    public static DateTime TicksToUtcDateTime(long ticks) => new(ticks, DateTimeKind.Utc);

    public static DateTime TicksToLocalDateTime(long ticks) => TicksToUtcDateTime(ticks).ToLocalTime();

    /// <summary>
    /// One millisecond is 10,000 ticks, so 1,500 adds 15,000,000 ticks and gives 1970-01-01
    /// 00:00:01.5, of UTC kind.
    /// </summary>
    public static DateTime MillisecondTicksToUnixDateTime(long milliseconds) =>
        DateTime.UnixEpoch.AddTicks(milliseconds * TimeSpan.TicksPerMillisecond);

    public static DateTime SecondTicksToUnixDateTime(long seconds) => MillisecondTicksToUnixDateTime(seconds * 1000);

    /// <summary>Whole milliseconds since 1970-01-01 00:00:00 of the date as written (zone ignored).</summary>
    public static long ToUnixTimeMilliseconds(DateTime time) =>
        (time.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    public static string GetTimeDurationStr(double seconds, string format) => TimeUtils.GetTimeDurationStr((float)seconds, format);
}
