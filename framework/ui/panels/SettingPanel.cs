using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>The settings panel's parts, found by path when its object wakes.</summary>
public class SettingPanelCom : Behaviour
{
    public UIImage? BGImg;
    public UIButton? CloseBtn;
    public UILayoutGroup? GridLygp;
    public UIButton? DebugBtn;
    public UIButton? FeedbackBtn;
    public UIButton? PrivacyBtn;
    public UIImage? MusicIconImg;
    public UILabel? TitleTxt;
    public ConfigPanelToggle? MusicBtn;
    public UIImage? SoundIconImg;
    public ConfigPanelToggle? SoundBtn;
    public UIImage? DisableMusicIconImg;
    public UIImage? CircleImg;
    public UIImage? DisableSoundIconImg;
    public UIImage? LanguageBGImg;
    public SettingPanelLanguageItemCom? LanguageItem;
    public UIButton? LanguageBtn;
    public SceneObject? LanguageRoot;
    public UILabel? VersionTxt;

    protected override void OnWake()
    {
        BGImg = Owner.Find("Root/BG")?.GetBehaviour<UIImage>();
        CloseBtn = Owner.Find("Root/CloseBtn")?.GetBehaviour<UIButton>();
        GridLygp = Owner.Find("Root/Grid")?.GetBehaviour<UILayoutGroup>();
        DebugBtn = Owner.Find("Root/DebugBtn")?.GetBehaviour<UIButton>();
        FeedbackBtn = Owner.Find("Root/FeedbackBtn")?.GetBehaviour<UIButton>();
        PrivacyBtn = Owner.Find("Root/PrivacyBtn")?.GetBehaviour<UIButton>();
        MusicIconImg = Owner.Find("Root/Grid/Item1/MusicIcon")?.GetBehaviour<UIImage>();
        TitleTxt = Owner.Find("Root/Grid/Item1/Title")?.GetBehaviour<UILabel>();
        MusicBtn = Owner.Find("Root/Grid/Item1/MusicBtn")?.GetBehaviour<ConfigPanelToggle>();
        SoundIconImg = Owner.Find("Root/Grid/Item2/SoundIcon")?.GetBehaviour<UIImage>();
        SoundBtn = Owner.Find("Root/Grid/Item2/SoundBtn")?.GetBehaviour<ConfigPanelToggle>();
        DisableMusicIconImg = Owner.Find("Root/Grid/Item1/MusicIcon/DisableMusicIcon")?.GetBehaviour<UIImage>();
        CircleImg = Owner.Find("Root/Grid/Item1/MusicBtn/Circle")?.GetBehaviour<UIImage>();
        DisableSoundIconImg = Owner.Find("Root/Grid/Item2/SoundIcon/DisableSoundIcon")?.GetBehaviour<UIImage>();
        LanguageBGImg = Owner.Find("Root/LanguageRoot/LanguageBG")?.GetBehaviour<UIImage>();
        LanguageItem = Owner.Find("Root/LanguageRoot/LanguageGrids/LanguageItem")?.GetBehaviour<SettingPanelLanguageItemCom>();
        LanguageBtn = Owner.Find("Root/LanguageBtn")?.GetBehaviour<UIButton>();
        LanguageRoot = Owner.Find("Root/LanguageRoot");
        VersionTxt = Owner.Find("Root/VersionTxt")?.GetBehaviour<UILabel>();
    }
}

/// <summary>One language of the settings panel's grid: its name, and a button that switches to it and shows whether it is the current one.</summary>
public class SettingPanelLanguageItemCom : Behaviour
{
    public UILabel? languageTxt;
    public UIButton? selectBtn;
    public Language sysLang;
    public Color selectedColor = new(1f, 0.69f, 0.125f);
    public Color unSelectedColor = Color.White;

    readonly Action<object[]> _onChangeLanguage;
    bool _hooked;

    public SettingPanelLanguageItemCom() => _onChangeLanguage = _ => RefreshSelect();

    public void SetLangName(string name, Language language)
    {
        if (languageTxt is not null) languageTxt.Text = name;
        sysLang = language;
    }

    protected override void OnFirstFrame()
    {
        EvtDispatcher.AddListener(Events.ChangeLanguage, _onChangeLanguage);
        RefreshSelect();
        if (selectBtn is not null && !_hooked)
        {
            selectBtn.Clicked += OnSelect;
            _hooked = true;
        }
    }

    protected override void OnDestroyed()
    {
        EvtDispatcher.RemoveListener(Events.ChangeLanguage, _onChangeLanguage);
        if (_hooked && selectBtn is not null) selectBtn.Clicked -= OnSelect;
        _hooked = false;
    }

    public void OnSelect() => Mgr.LocalizationMgr?.ChangeLang(sysLang);

    public void SetSelect(bool flag)
    {
        if (selectBtn?.Owner.GetBehaviour<UIImage>() is { } img) img.Color = flag ? selectedColor : unSelectedColor;
    }

    public void RefreshSelect() => SetSelect(Mgr.LocalizationMgr is { } mgr && mgr.CurrentLanguage == sysLang);
}

/// <summary>
/// The framework's settings: music and sound switches, a language grid, a feedback mail, the
/// privacy page and the version. Five taps on its hidden debug button open the debug panel.
/// It sits above the menu bars.
/// </summary>
[PanelLayer(SortLayer)]
public class SettingPanel : UIObject
{
    public const int SortLayer = 90005;
    public const int LanguageColumns = 3;
    public const float LanguageRowHeight = 120f;
    public const float LanguageBGWidth = 600f;

    public SettingPanelCom? m_panel;
    public int openDebugCount = 5;
    public int currentClickTime;

    readonly Action<object[]> _onChangeLanguage;

    public SettingPanel() => _onChangeLanguage = ChangeLanguage;

    public override void Init()
    {
        base.Init();
        m_panel = m_go.GetBehaviour<SettingPanelCom>()
            ?? throw new InvalidOperationException("SettingPanel: the template \"UI/SettingPanel\" has no Quenlit.SettingPanelCom.");
        Mgr.UiMgr?.AddMask(this);
        InitData();
        Wire(true);
        EvtDispatcher.AddListener(Events.ChangeLanguage, _onChangeLanguage);
        InitLanguages();
    }

    void InitData()
    {
        var p = m_panel!;
        p.LanguageRoot?.SetActive(false);
        var info = SaveManager.Active.Load<SettingInfo>();
        p.MusicBtn?.SetEnable(info.bgm);
        p.SoundBtn?.SetEnable(info.sound);
        if (p.VersionTxt is { } version) version.Text = VersionText(Runtime.Current.App.Version, Remote(eRC_KEY.com_VersionId));
    }

    void Wire(bool on)
    {
        var p = m_panel!;
        Hook(p.CloseBtn, OnClickClose, on);
        Hook(ButtonOf(p.MusicBtn), OnClickMusic, on);
        Hook(ButtonOf(p.SoundBtn), OnClickSound, on);
        Hook(p.FeedbackBtn, OnClickFeedback, on);
        Hook(p.PrivacyBtn, OnClickPrivacy, on);
        Hook(p.DebugBtn, OnClickDebug, on);
        Hook(p.LanguageBtn, OnClickLanguage, on);
    }

    static UIButton? ButtonOf(ConfigPanelToggle? toggle) => toggle is null ? null : toggle.btn ?? toggle.Owner.GetBehaviour<UIButton>();

    static void Hook(UIButton? b, Action a, bool on)
    {
        if (b is null) return;
        if (on) b.Clicked += a;
        else b.Clicked -= a;
    }

    void InitLanguages()
    {
        var p = m_panel!;
        if (p.LanguageItem is not { } template || Mgr.LocalizationMgr is not { } l10n) return;
        var languages = l10n.AllLanguages;
        var parent = template.Owner.Parent;
        foreach (var lang in languages)
        {
            var copy = SceneObject.Copy(template.Owner, parent);
            var item = copy.GetBehaviour<SettingPanelLanguageItemCom>()!;
            item.SetLangName(lang.DisplayName(), lang);
            // Choosing the language already in use changes nothing, so no change event closes the grid.
            if (item.selectBtn is { } pick) pick.Clicked += () => { if (l10n.CurrentLanguage == item.sysLang) ChangeLanguage([]); };
            copy.SetActive(true);
        }
        if (p.LanguageBGImg is { } bg) UIRect.Of(bg.Owner).Size = LanguageBGSize(languages.Count);
    }

    /// <summary>The language grid's background: three languages a row, the last row counted even when it is not full.</summary>
    public static System.Numerics.Vector2 LanguageBGSize(int languages) =>
        new(LanguageBGWidth, (languages + LanguageColumns - 1) / LanguageColumns * LanguageRowHeight);

    public static string VersionText(string appVersion, string versionSuffix) => appVersion + "." + versionSuffix;

    /// <summary>The feedback mail: the subject names the build and is escaped, so nothing in it can add fields to the address.</summary>
    public static string FeedbackAddress(string email, string productName, string appVersion, string versionSuffix) =>
        "mailto:" + email + "?subject=" + Uri.EscapeDataString(" " + productName + "_" + VersionText(appVersion, versionSuffix) + " Android");

    // Without a remote configuration the compiled-in defaults stand in, as they would before a fetch.
    public static string Remote(eRC_KEY key)
    {
        var name = key.ToString();
        if (Mgr.RemoteMgr is { } rc) return rc.GetStringValue(name);
        return Config.GetRCConfig().TryGetValue(name, out var v) && Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) is { } s ? s : "0";
    }

    public void OnClickClose() => CloseSelf();

    public void OnClickMusic() => FlipStored(i => i.bgm = !i.bgm, Mgr.AudioMgr is { } a ? a.EnableMusic : null);

    public void OnClickSound() => FlipStored(i => i.sound = !i.sound, Mgr.AudioMgr is { } a ? a.EnableSound : null);

    // The switch animates itself on the same click; the stored record and the audio follow here.
    static void FlipStored(Func<SettingInfo, bool> flip, Action<bool>? tellAudio)
    {
        var save = SaveManager.Active;
        var info = save.Load<SettingInfo>();
        var on = flip(info);
        tellAudio?.Invoke(on);
        save.Save(info);
    }

    public void OnClickFeedback() => OpenFeedbackMail();

    public void OnClickPrivacy() => OpenPrivacyPage();

    /// <summary>
    /// Opens the feedback mail to the remote support address. The address comes from outside, so it
    /// must be a plain mail address: one that could add fields or name another kind of address is refused.
    /// </summary>
    public static bool OpenFeedbackMail()
    {
        var email = Remote(eRC_KEY.EMAIL).Trim();
        if (!IsPlainMailAddress(email))
        {
            Log.Warning($"Settings: the support address \"{email}\" is not a plain mail address; no mail opened.");
            return false;
        }
        var rt = Runtime.Current;
        return rt.App.OpenAddress(FeedbackAddress(email, rt.Options.ApplicationName, rt.App.Version, Remote(eRC_KEY.com_VersionId)));
    }

    /// <summary>Opens the remote privacy page: only a web page, never a mail or anything else it may name.</summary>
    public static bool OpenPrivacyPage()
    {
        var url = Remote(eRC_KEY.PrivacyUrl).Trim();
        if (!url.StartsWith("https:", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"Settings: the privacy page \"{url}\" is not an https address; not opened.");
            return false;
        }
        return Runtime.Current.App.OpenAddress(url);
    }

    /// <summary>One "@" between a name and a domain, and nothing that starts fields, paths or another scheme.</summary>
    public static bool IsPlainMailAddress(string email)
    {
        var at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1) return false;
        foreach (var ch in email)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || ch is '?' or '&' or '#' or '/' or '\\' or ':' or '%' or '<' or '>' or '"' or ',' or ';')
                return false;
        return email[(at + 1)..].Contains('.');
    }

    public void OnClickDebug()
    {
        currentClickTime++;
        if (currentClickTime < openDebugCount) return;
        currentClickTime = 0;
        DataStatic.Setting?.SetDebugPlayer(true);
        Mgr.UiMgr?.Open<DebugPanel>();
    }

    public void OnClickLanguage() => m_panel?.LanguageRoot?.SetActive(true);

    public void ChangeLanguage(object[] args) => m_panel?.LanguageRoot?.SetActive(false);

    public override void Close()
    {
        EvtDispatcher.RemoveListener(Events.ChangeLanguage, _onChangeLanguage);
        Mgr.UiMgr?.CloseMask(this);
        if (m_panel is not null) Wire(false);
        base.Close();
    }
}
