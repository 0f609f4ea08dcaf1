namespace Quenlit;

/// <summary>The framework's remote-configuration keys; each member's name is the key text.</summary>
public enum eRC_KEY
{
    AND_RV_ID,
    AND_INT_ID,
    AND_BNR_ID,
    IOS_RV_ID,
    IOS_INT_ID,
    IOS_BNR_ID,
    INT_GAP,
    RV_INT_GAP,
    START_INT_GAP,
    EMAIL,
    FIREBASE_REVENUE_PER,
    ADJUST_REVENUE_PER,
    BI_ADMOB_SELF_REV,
    BI_MIX_REVENUE_THRESHOLD,
    APP_ADJUST_EVENTS,
    ADMOB_REPORT,
    com_VersionId,
    total_ads_revenue_threshold,
    PrivacyUrl,
}
