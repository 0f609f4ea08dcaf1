/*
 * Answers questions about the player's record and changes it: rewarded videos, sign-in, rating
 * pop-ups, time away and attribution tokens. The methods share the one record behind Info, whose
 * dates are parsed from text at each use. Some changing methods call Save themselves, while others
 * leave the change in memory until a later Save, as PlayerStatic.Signup makes after Signup.
 * Attribution tokens are also held in a dictionary that UpdateAttributionTokens fills and
 * GetAttributionToken reads.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Quenlit;

/// <summary>The runtime model of the player's history record.</summary>
public class PlayerRecordModel : BaseInfoModel
{
    readonly Dictionary<string, string> attributionEventKeysDic = [];

    public PlayerRecordInfo Info => (PlayerRecordInfo)info!;

    static DateTime Now => TimeUtils.GetDateTime();

    /// <summary>
    /// Save infers its type from Info, and that type's full name is the storage key, so the typed
    /// property matters here.
    /// </summary>
    public override void Save() => SaveManager.Active.Save(Info);

    public void RecordWatchRewardAD()
    {
        var i = Info;
        i.rewardVideoWatchedNum++;
        // Measured from the previous video, so this must run before lastWatchADTime is overwritten
        // below.
        var days = TimeUtils.GetTimeSub(Now, TimeUtils.GetDateTime(i.lastWatchADTime!)).Days;
        if (days > 1) i.watchVideoNumToday = 1;
        else i.watchVideoNumToday++;
        i.lastWatchADTime = TimeUtils.GetDateTimeStr();
        Save();
    }

    public int GetWatchRewardADTime() => Info.rewardVideoWatchedNum;

    public DateTime GetLastWatchADTime() => TimeUtils.GetDateTime(Info.lastWatchADTime!);

    public int GetTodayWatchRewardADTime() => Info.watchVideoNumToday;

    /// <summary>
    /// Whole elapsed days, truncated: 47 hours after install gives 1.
    /// </summary>
    public int GetInstallDays() => (int)GetInstallTimeDuration().TotalDays;

    public TimeSpan GetInstallTimeDuration() => TimeUtils.GetTimeSub(Now, GetInstallGameDate());

    public DateTime GetInstallGameDate() => TimeUtils.GetDateTime(Info.installGameDate!);

    public void RecordLastLeaveGame()
    {
        Info.lastLeaveGameDate = TimeUtils.GetDateTimeStr();
        Save();
    }

    public int GetOfflineMins()
    {
        var now = Now;
        var left = TimeUtils.GetDateTime(Info.lastLeaveGameDate!);
        // A clock set back can put the leave time in the future; that counts as no time away.
        if (left > now) return 0;
        return (int)TimeUtils.GetTimeSub(now, left).TotalMinutes;
    }

    public long GetLastLeaveGameTime() => TimeUtils.GetDateTime(Info.lastLeaveGameDate!).Ticks;

    public bool CanSignup() => CanSignupOn(Info, Now);

    internal static bool CanSignupOn(PlayerRecordInfo info, DateTime now)
    {
        if (string.IsNullOrEmpty(info.lastSignupDate)) return true;
        var last = TimeUtils.GetDateTime(info.lastSignupDate);
        // Days are compared by calendar, not by 24 hours. The year goes first because day numbers
        // restart: from 31 December (365) to 1 January (1) the day test alone would refuse.
        if (last.Year < now.Year) return true;
        return last.DayOfYear < now.DayOfYear;
    }

    /// <summary>Signs in for today when allowed; does not save.</summary>
    public bool Signup()
    {
        var can = CanSignup();
        if (can)
        {
            Info.lastSignupDate = TimeUtils.GetDateTimeStr();
            Info.signupDays++;
        }
        return can;
    }

    public int GetSignupDays() => Info.signupDays;

    /// <summary>
    /// Clears the count in memory only; lastSignupDate stays, so this does not open a second
    /// sign-in on the same day.
    /// </summary>
    public void RetSignupDays() => Info.signupDays = 0;

    public bool CanRatingPopup()
    {
        var i = Info;
        if (i.hasRateUsOrRefuseThrice) return false;
        // The first showing needs no wait, since a new record's lastRatingPopupDateStr is only its
        // creation time.
        if (i.RateUsShowTime == 0) return true;
        return HoursSinceLastRating() > 7;
    }

    public int GetHourCountBetweenLastRatingTimeToNow() => Info.RateUsShowTime == 0 ? -1 : HoursSinceLastRating();

    // The hours component of the span (0 to 23), not its total hours.
    int HoursSinceLastRating() => TimeUtils.GetTimeSub(Now, TimeUtils.GetDateTime(Info.lastRatingPopupDateStr!)).Hours;

    public void AddRatingPopupTimes()
    {
        var i = Info;
        i.RateUsShowTime++;
        i.lastRatingPopupDateStr = TimeUtils.GetDateTimeStr();
        // The third showing (3 > 2) sets the flag that makes CanRatingPopup refuse;
        // RatingPopupSuccess sets it at once.
        if (i.RateUsShowTime > 2) i.hasRateUsOrRefuseThrice = true;
        Save();
    }

    public void RatingPopupSuccess()
    {
        Info.hasRateUsOrRefuseThrice = true;
        Save();
    }

    /// <summary>The device identifier, made and kept in memory when none is stored; does not save.</summary>
    public string GetDuid()
    {
        if (string.IsNullOrEmpty(Info.Duid)) Info.Duid = AppUtils.generateDeviceUniqueIdentifier(false);
        return Info.Duid!;
    }

    public void UpdateAttributionTokens(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return;
        Info.attributionKeyValuePairs = json;
        var tree = (JToken)KeyValueStoreHelper.DeserializeObject(json)!;
        // Tokens absent from the new object must not linger from an earlier call.
        attributionEventKeysDic.Clear();
        if (tree is not JObject obj)
            throw new InvalidOperationException($"Attribution tokens must be a JSON object, not {tree.Type}.");
        foreach (var member in obj.Properties())
        {
            // Strings go in without their quotes, other values as compact JSON text, so the number
            // 5 is kept as the text 5.
            attributionEventKeysDic[member.Name] = member.Value.Type == JTokenType.String ? (string)member.Value! : member.Value.ToString(Newtonsoft.Json.Formatting.None);
            Console.WriteLine("Key: " + member.Name);
        }
    }

    public string GetAttributionToken(string evtName) => attributionEventKeysDic.TryGetValue(evtName, out var token) ? token : "";

    public int GetGameTime() => Info.GameTime;

    public void SetGameTime(int gameTime)
    {
        Info.GameTime = gameTime;
        Save();
    }

    public double GetAggregatedAdValue() => Info.AggregatedAdValue;

    public void SetAggregatedAdValue(double value)
    {
        Info.AggregatedAdValue = value;
        Save();
    }

    public bool GetIsScore() => Info.IsScore;
    /// <summary>
    /// Like the setters below, this changes only the record in memory; a later Save has to store
    /// it.
    /// </summary>
    public void SetIsScore(bool value) => Info.IsScore = value;
    public bool GetIsAdvice() => Info.IsAdvice;
    public void SetIsAdvice(bool value) => Info.IsAdvice = value;
    public bool GetDebugOpen() => Info.DebugOpen;
    public void SetDebugOpen(bool value) => Info.DebugOpen = value;
    public DeviceLanguage GetLanguage() => Info.Language;
    public void SetLanguage(DeviceLanguage language) => Info.Language = language;
}
