using Quenlit;

/// <summary>
/// Player-record operations that save at every change. They work on the holder's loaded record
/// when there is one, so the two never write over each other's changes; else on the stored record.
/// </summary>
public static class PlayerStatic
{
    static PlayerRecordModel Model()
    {
        if (DataStatic.PlayerRecord is { info: PlayerRecordInfo } loaded) return loaded;
        return DataStatic.InitModelOnlyByInfo<PlayerRecordModel>(SaveManager.Active.Load<PlayerRecordInfo>());
    }

    public static void RecordWatchRewardAD() => Model().RecordWatchRewardAD();

    public static DateTime GetLastWatchADTime() => Model().GetLastWatchADTime();

    public static int GetTodayWatchRewardADTime() => Model().GetTodayWatchRewardADTime();

    public static int GetInstallDays() => TimeUtils.GetTimeSub(TimeUtils.GetDateTime(), Model().GetInstallGameDate()).Days;

    public static DateTime GetInstallGameDate() => Model().GetInstallGameDate();

    public static void RecordLastLeaveGame() => Model().RecordLastLeaveGame();

    public static int GetOfflineMins() => Model().GetOfflineMins();

    public static bool CanSignup() => Model().CanSignup();

    /// <summary>Signs in for today when allowed and saves; tells whether it did.</summary>
    public static bool Signup()
    {
        var model = Model();
        var signed = model.Signup();
        if (signed) model.Save();
        return signed;
    }

    public static int GetSignupDays() => Model().GetSignupDays();

    public static long GetLastLeaveGameTime() => Model().GetLastLeaveGameTime();

    public static void SetHasRateUs(bool flag)
    {
        var model = Model();
        model.Info.hasRateUs = flag;
        model.Save();
    }

    public static bool HasRateUs() => Model().Info.hasRateUs;

    public static DateTime GetNextRateUsTime() => TimeUtils.GetDateTime(Model().Info.nextRateUsDate!);

    public static void AddRateTimeAfterHour(float h)
    {
        var model = Model();
        model.Info.nextRateUsDate = TimeUtils.GetDateTimeStr(TimeUtils.GetDateTime().AddHours(h));
        model.Save();
    }
}
