using Engine;

/// <summary>The player's settings.</summary>
public class SettingInfo : BaseSaveInfo
{
    public bool vibrate;
    public bool sound;
    public bool bgm;
    public bool shadow;
    public bool trackingUsage;
    public float voiceAdjust;
    public bool isDebugPlayer;
    public int selectLang;

    public SettingInfo() => voiceAdjust = 1.0f;

    public override void InitDefault()
    {
        vibrate = true;
        sound = true;
        bgm = true;
        shadow = false;
        trackingUsage = false;
        isDebugPlayer = false;
        selectLang = Runtime.HasCurrent ? (int)Runtime.Current.App.SystemLanguage : 0;
    }
}
