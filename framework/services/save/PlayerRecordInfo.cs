/*
 * Holds one player's stored history as plain public fields, with moments kept as date text.
 * SaveManager calls InitDefault to fill a first record, while an existing one is loaded by filling
 * a new object from storage and then running Repair. Repair replaces date texts that do not parse
 * and negative counts, noting each change so that SaveManager sets the original text aside and
 * stores the mended record. PlayerRecordModel reads and changes the fields.
 */
using Engine;

/// <summary>The player's history: install and leave times, sign-in, rating pop-up, videos, identifiers.</summary>
public class PlayerRecordInfo : BaseSaveInfo
{
    public string? installGameDate;
    public string? lastLeaveGameDate;
    public string? lastSignupDate;
    public string? nextRateUsDate;
    public bool hasRateUs;
    public int signupDays;
    public string? lastWatchADTime;
    public int rewardVideoWatchedNum;
    public int watchVideoNumToday;
    public bool hasRateUsOrRefuseThrice;
    /// <summary>
    /// Counts how often the pop-up was shown and is not a moment; 0 means never, whatever
    /// lastRatingPopupDateStr holds.
    /// </summary>
    public int RateUsShowTime;
    public string? lastRatingPopupDateStr;
    public string? usedResources;
    public int GameTime;
    public double AggregatedAdValue;
    public bool IsScore;
    public bool IsAdvice;
    public bool DebugOpen;
    public string? Duid;
    public DeviceLanguage Language;
    public string? RevenueReports;
    public string? currentVersion;
    public float onlineSec;
    public int firstDayReportEvtIndex;
    public string attributionKeyValuePairs;

    public PlayerRecordInfo()
    {
        // Without a current Runtime the language falls back to its type's default, so a record can
        // be built before one exists.
        Language = Runtime.HasCurrent ? Runtime.Current.App.SystemLanguage : default;
        attributionKeyValuePairs = "";
    }

    public override void InitDefault()
    {
        var now = TimeUtils.GetDateTime();
        var nowText = TimeUtils.GetDateTimeStr(now);
        installGameDate = nowText;
        lastLeaveGameDate = nowText;
        lastSignupDate = "";
        nextRateUsDate = TimeUtils.GetDateTimeStr(now.AddHours(2));
        hasRateUs = false;
        signupDays = 0;
        lastWatchADTime = nowText;
        rewardVideoWatchedNum = 0;
        watchVideoNumToday = 0;
        hasRateUsOrRefuseThrice = false;
        RateUsShowTime = 0;
        lastRatingPopupDateStr = nowText;
        usedResources = null;
        GameTime = 0;
        AggregatedAdValue = 0;
        IsScore = false;
        IsAdvice = false;
        DebugOpen = false;
        Duid = "";
        Language = Runtime.HasCurrent ? Runtime.Current.App.SystemLanguage : default;
        RevenueReports = "";
        currentVersion = Runtime.HasCurrent ? Runtime.Current.App.Version : "";
        onlineSec = 0;
        firstDayReportEvtIndex = 0;
        attributionKeyValuePairs = "";
    }

    public override void Repair(RecordRepairs repairs)
    {
        var now = TimeUtils.GetDateTimeStr();
        installGameDate = repairs.DateText(nameof(installGameDate), installGameDate, now);
        lastLeaveGameDate = repairs.DateText(nameof(lastLeaveGameDate), lastLeaveGameDate, now);
        // Empty is kept because it means no sign-in yet, which CanSignupOn answers with true; null
        // becomes empty and is noted.
        lastSignupDate = repairs.DateText(nameof(lastSignupDate), lastSignupDate, "", emptyAllowed: true);
        // Falls back to two hours from now, the same delay a new record gets.
        nextRateUsDate = repairs.DateText(nameof(nextRateUsDate), nextRateUsDate, TimeUtils.GetDateTimeStr(TimeUtils.GetDateTime().AddHours(2)));
        lastWatchADTime = repairs.DateText(nameof(lastWatchADTime), lastWatchADTime, now);
        lastRatingPopupDateStr = repairs.DateText(nameof(lastRatingPopupDateStr), lastRatingPopupDateStr, now);
        // With int.MaxValue as the upper end only negative counts can fail: -3 becomes 0.
        signupDays = repairs.InRange(nameof(signupDays), signupDays, 0, int.MaxValue);
        rewardVideoWatchedNum = repairs.InRange(nameof(rewardVideoWatchedNum), rewardVideoWatchedNum, 0, int.MaxValue);
        watchVideoNumToday = repairs.InRange(nameof(watchVideoNumToday), watchVideoNumToday, 0, int.MaxValue);
        RateUsShowTime = repairs.InRange(nameof(RateUsShowTime), RateUsShowTime, 0, int.MaxValue);
    }
}
