using System.Collections;
using System.Globalization;
using Engine;
using Quenlit;

/// <summary>Date texts of the records, tick counts, duration texts and the network time.</summary>
public static class TimeUtils
{
    public const long SecondInMillis = 1000;
    public const long MinuteInMillis = 60000;
    public const long HourInMillis = 3600000;
    public const long DayInMillis = 86400000;
    public const long WeekInMillis = 604800000;
    public const long MinuteInSecs = 60;
    public const long HourInSecs = 3600;
    public const long DayInSecs = 86400;

    /// <summary>The date text of the records.</summary>
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    public static readonly CultureInfo cultureInfo = CultureInfo.GetCultureInfo("en-US");

    /// <summary>The two web servers whose Date header gives the network time.</summary>
    public static string NetTimeServer1 { get; set; } = "https://www.example.com";
    public static string NetTimeServer2 { get; set; } = "https://www.example.org";

    /// <summary>How long one time query may take before it counts as failed.</summary>
    public static float NetTimeTimeoutSeconds { get; set; } = 3f;

    static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The device's local time now (the runtime's wall clock).</summary>
    internal static DateTime Now => Runtime.HasCurrent ? Runtime.Current.WallClock.Now : DateTime.Now;

    internal static DateTime UtcNow => Runtime.HasCurrent ? Runtime.Current.WallClock.UtcNow : DateTime.UtcNow;

    public static string GetDateTimeStr() => GetDateTimeStr(Now);

    public static string GetDateTimeStr(DateTime time) => time.ToString(DateTimeFormat, cultureInfo);

    /// <summary>Reads a date and time with the en-US rules; a text that does not read throws.</summary>
    public static DateTime GetDateTime(string text) => DateTime.Parse(text, cultureInfo);

    public static DateTime GetDateTime() => Now;

    public static long NowUtcTick() => UtcNow.Ticks;

    public static long GetUtcTick(DateTime time) => time.ToUniversalTime().Ticks;

    /// <summary>The absolute span between two points.</summary>
    public static TimeSpan GetTimeSub(DateTime a, DateTime b) => TimeSpan.FromTicks(Math.Abs(a.Ticks - b.Ticks));

    internal static void Split(float s, out int days, out int hours, out int minutes, out float seconds)
    {
        days = (int)(s / DayInSecs);
        var rest = s - days * (float)DayInSecs;
        hours = (int)(rest / HourInSecs);
        rest -= hours * (float)HourInSecs;
        minutes = (int)(rest / MinuteInSecs);
        seconds = rest - minutes * (float)MinuteInSecs;
    }

    /// <summary>The format filled with days {0}, hours {1}, minutes {2} and the remaining seconds {3}.</summary>
    public static string GetTimeDurationStr(float s, string format)
    {
        Split(s, out var d, out var h, out var m, out var sec);
        return string.Format(cultureInfo, format, d, h, m, sec);
    }

    public static string GetTimeStrChinese(float s)
    {
        Split(s, out var d, out var h, out var m, out var sec);
        var text = "";
        if (d != 0) text += d.ToString("00", cultureInfo) + "天";
        if (h != 0) text += h.ToString("00", cultureInfo) + "小时";
        if (m != 0) text += m.ToString("00", cultureInfo) + "分";
        return text + ((int)sec).ToString("00", cultureInfo) + "秒";
    }

    /// <summary>"[dd:][hh:]mm:ss"; the seconds are rounded, never carried into the minutes.</summary>
    public static string GetTimeStrExact(float s, bool remainMS)
    {
        Split(s, out var d, out var h, out var m, out var sec);
        var text = "";
        if (d > 0) text += d.ToString("00", cultureInfo) + ":";
        if (d > 0 || h > 0) text += h.ToString("00", cultureInfo) + ":";
        text += m.ToString("00", cultureInfo) + ":";
        return text + sec.ToString(remainMS ? "00.00" : "00", cultureInfo);
    }

    /// <summary>
    /// Calls back once with the time of the first server that answers with a Date header, else
    /// the local time. Runs as a routine on the hub's object.
    /// </summary>
    public static void GetNetTime(Action<DateTime> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SupportBehavior.Inst.StartRoutine(NetTimeRoutine(callback));
    }

    static IEnumerator NetTimeRoutine(Action<DateTime> callback)
    {
        var result = new NetTimeQuery(NetTimeServer1, NetTimeTimeoutSeconds);
        yield return Wait.Until(() => result.IsDone);
        if (result.Time is { } first) { callback(first); yield break; }
        Log.Error("url1 fail");

        result = new NetTimeQuery(NetTimeServer2, NetTimeTimeoutSeconds);
        yield return Wait.Until(() => result.IsDone);
        if (result.Time is { } second) { callback(second); yield break; }
        Log.Error("url2 fail");
        callback(Now);
    }

    /// <summary>One GET on a worker task; the routine polls <see cref="IsDone"/> each frame.</summary>
    sealed class NetTimeQuery
    {
        readonly Task<DateTime?> _task;

        public NetTimeQuery(string url, float timeoutSeconds)
        {
            Log.Error(url);
            _task = Fetch(url, TimeSpan.FromSeconds(Math.Max(0.01f, timeoutSeconds)));
        }

        public bool IsDone => _task.IsCompleted;

        public DateTime? Time => _task.IsCompletedSuccessfully ? _task.Result : null;

        static async Task<DateTime?> Fetch(string url, TimeSpan timeout)
        {
            try
            {
                using var cts = new CancellationTokenSource(timeout);
                using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return null;
                return response.Headers.Date?.LocalDateTime;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or IOException)
            {
                return null;
            }
        }
    }
}
