/// <summary>Unit tuning and a few configuration constants.</summary>
public static class Const
{
    /// <summary>
    /// Constants are copied into the code that uses them at compile time, so after a value changes,
    /// every assembly that reads it has to be rebuilt.
    /// </summary>
    public const int UnitMaxLv = 5;
    public const float UnitMaxHPPlus = 0.15f;
    public const float UnitMaxAtkPlus = 0.15f;
    public const float UpgradeCostPlus = 1.15f;
    public const float UpgradePerHPPlus = 5.0f;
    public const string APP_ADJUST_EVENTS = "{}";
    public const string IOS_ID = "";
    public const string ADJUST_ID = "";
    public const string FACEBOOK_ID = "";
    public const string EMAIL = "support@ardenhold.example";
}
