using Quenlit;

/// <summary>The runtime model of the settings; the accessors never save, the caller does.</summary>
public class SettingModel : BaseInfoModel
{
    public SettingInfo Info => (SettingInfo)info!;

    public override void Save() => SaveManager.Active.Save(Info);

    public bool IsDebugPlayer() => Info.isDebugPlayer;
    public void SetDebugPlayer(bool dbg) => Info.isDebugPlayer = dbg;
    public bool GetSettinginfoVibrate() => Info.vibrate;
    public void SaveSettinginfoVibrate(bool vibrate) => Info.vibrate = vibrate;
    public bool GetSettinginfoSound() => Info.sound;
    public void SaveSettinginfoSound(bool sound) => Info.sound = sound;
    public bool GetSettinginfoBgm() => Info.bgm;
    public void SaveSettinginfoBgm(bool bgm) => Info.bgm = bgm;
    public bool GetSettinginfoShadow() => Info.shadow;
    public void SaveSettinginfoShadow(bool shadow) => Info.shadow = shadow;
    public float GetSettinginfoVoiceAdjust() => Info.voiceAdjust;
    public void SaveSettinginfoVoiceAdjust(float voiceAdjust) => Info.voiceAdjust = voiceAdjust;
}
