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
}
