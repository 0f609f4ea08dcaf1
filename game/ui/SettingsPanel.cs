/*
 * Runs the settings pop-up from opening to closing: SettingsPanelCom looks the parts up once, and
 * SettingsPanel fills them, wires them and answers the taps. Init needs its order, since every
 * later step reads the parts found first. InitEvts both hooks and unhooks, chosen by its flag, so
 * Close undoes just what Init wired. A change of language comes back as an event, on which the
 * panel renames the button, folds the list and lays the title out again. Unfold and Fold share one
 * measured list size, and their callers kill the running tween before starting another.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>The settings pop-up's parts, found by path when its object wakes.</summary>
public class SettingsPanelCom : Behaviour
{
    public UIButton? CloseBtn;
    public SceneObject? Group_SettingLygp;
    public ConfigPanelToggle? MusicBtn;
    public ConfigPanelToggle? SoundBtn;
    public UIButton? LanguageBtn;
    public UILabel? LanguageBtnTxt;
    public SceneObject? LanguageGridsRoot;
    public SettingPanelLanguageItemCom? LanguageItemPrefab;
    public UIButton? FeedbackBtn;
    public UIButton? PrivacyBtn;
    public UIButton? DebugBtn;
    public UILabel? VersionTxt;
    public UILabel? TitleTxt;

    /// <summary>
    /// A path that leads nowhere leaves its field null instead of throwing; the panel then skips
    /// that part, so a renamed object in the template shows up as a dead or blank control, not as
    /// an error.
    /// </summary>
    protected override void OnWake()
    {
        CloseBtn = Owner.Find("Root/Top/CloseBtn")?.GetBehaviour<UIButton>();
        Group_SettingLygp = Owner.Find("Root/Top/Group_Setting");
        MusicBtn = Owner.Find("Root/Grid/Music/MusicBtn")?.GetBehaviour<ConfigPanelToggle>();
        SoundBtn = Owner.Find("Root/Grid/Sound/SoundBtn")?.GetBehaviour<ConfigPanelToggle>();
        LanguageBtn = Owner.Find("Root/Grid/Language/LanguageSettings/LanguageBtn")?.GetBehaviour<UIButton>();
        LanguageBtnTxt = Owner.Find("Root/Grid/Language/LanguageSettings/LanguageBtn/LanguageBtnTxt")?.GetBehaviour<UILabel>();
        LanguageGridsRoot = Owner.Find("Root/Grid/Language/LanguageGrids");
        LanguageItemPrefab = Owner.Find("Root/Grid/Language/LanguageGrids/LanguageItem")?.GetBehaviour<SettingPanelLanguageItemCom>();
        FeedbackBtn = Owner.Find("Root/FeedbackBtn")?.GetBehaviour<UIButton>();
        PrivacyBtn = Owner.Find("Root/PrivacyBtn")?.GetBehaviour<UIButton>();
        DebugBtn = Owner.Find("Root/DebugBtn")?.GetBehaviour<UIButton>();
        VersionTxt = Owner.Find("Root/VersionTxt")?.GetBehaviour<UILabel>();
        TitleTxt = Owner.Find("Root/Top/Group_Setting/TitleTxt")?.GetBehaviour<UILabel>();
    }
}

/// <summary>
/// The game's settings pop-up, opened from the top bar: music and sound, the language list that
/// unfolds under its button, the feedback mail, the privacy page and the version; ten taps on the
/// hidden debug button open the developer panel. It sits above the bars, over a dim, and its
/// tweens run on unscaled time, so it works over a paused battle.
/// </summary>
[PanelLayer(SortLayer)]
public class SettingsPanel : UIObject
{
    public const int SortLayer = UIManager.BarLayer + 10;
    public const float LanguageFoldSec = 0.5f;
    public const string MenuMusic = "bgm_main";

    public SettingsPanelCom? m_panel;
    public int _openDebugCount = 10;
    /// <summary>
    /// Counts taps on the debug button, not time. It goes back to zero only when the developer
    /// panel opens, so slow taps add up for as long as this panel object lives.
    /// </summary>
    public int _currentClickTime;
    /// <summary>
    /// The list's full size, measured at the first unfolding and reused after that; zero means not
    /// measured yet.
    /// </summary>
    public Vector2 _targetLanguageRootSize;

    /// <summary>
    /// Both delegates are kept in fields so that Close can remove the same instances that were
    /// registered.
    /// </summary>
    readonly Action<object[]> _onChangeLanguage;
    readonly Action _relayoutTitle;

    public SettingsPanel()
    {
        _onChangeLanguage = ChangeLanguage;
        _relayoutTitle = () =>
        {
            // Runs in a later update, when the group may be gone already, hence the check for a
            // destroyed object.
            if (m_panel?.Group_SettingLygp is { IsDestroyed: false } group) UILayout.RebuildNow(group);
        };
    }

    public override void Init()
    {
        base.Init();
        // Fails here with a clear message, because InitDatas, InitEvts and InitLanguage all use
        // m_panel without a null check.
        m_panel = m_go.GetBehaviour<SettingsPanelCom>()
            ?? throw new InvalidOperationException("SettingsPanel: the template \"UI/SettingsPanel\" has no Ardenhold.SettingsPanelCom.");
        Mgr.UiMgr?.AddMask(this);
        InitDatas();
        InitEvts(true);
        InitLanguage();
    }

    /// <summary>
    /// Sets the starting look before any handler is hooked. With no settings loaded both switches
    /// show as on, the same default the click handlers assume.
    /// </summary>
    void InitDatas()
    {
        var p = m_panel!;
        p.LanguageGridsRoot?.SetActive(false);
        p.MusicBtn?.SetEnable(DataStatic.Setting?.GetSettinginfoBgm() ?? true);
        p.SoundBtn?.SetEnable(DataStatic.Setting?.GetSettinginfoSound() ?? true);
        if (p.VersionTxt is { } v) v.Text = SettingPanel.VersionText(Runtime.Current.App.Version, SettingPanel.Remote(eRC_KEY.com_VersionId));
    }

    void InitEvts(bool on)
    {
        var p = m_panel!;
        Hook(p.CloseBtn, OnClickClose, on);
        Hook(ToggleButton(p.MusicBtn), OnClickMusic, on);
        Hook(ToggleButton(p.SoundBtn), OnClickSound, on);
        Hook(p.FeedbackBtn, OnClickFeedback, on);
        Hook(p.PrivacyBtn, OnClickPrivacy, on);
        Hook(p.DebugBtn, OnClickDebug, on);
        Hook(p.LanguageBtn, OnClickLanguage, on);
        if (on) EvtDispatcher.AddListener(Events.ChangeLanguage, _onChangeLanguage);
        else EvtDispatcher.RemoveListener(Events.ChangeLanguage, _onChangeLanguage);
    }

    /// <summary>
    /// Prefers the button the toggle itself refers to, then one on the toggle's own object. A
    /// missing toggle gives null, which Hook ignores.
    /// </summary>
    static UIButton? ToggleButton(ConfigPanelToggle? t) => t is null ? null : t.btn ?? t.Owner.GetBehaviour<UIButton>();

    static void Hook(UIButton? b, Action a, bool on)
    {
        if (b is null) return;
        if (on) b.Clicked += a;
        else b.Clicked -= a;
    }

    /// <summary>
    /// Adds one entry per language beside the template, under the same parent, each carrying its
    /// language. Without a localization manager the list gets no entries and the button keeps the
    /// template's text.
    /// </summary>
    void InitLanguage()
    {
        var p = m_panel!;
        if (Mgr.LocalizationMgr is not { } l10n) return;
        if (p.LanguageItemPrefab is { } template)
            foreach (var lang in l10n.AllLanguages)
            {
                var copy = SceneObject.Copy(template.Owner, template.Owner.Parent);
                copy.GetBehaviour<SettingPanelLanguageItemCom>()!.SetLangName(lang.DisplayName(), lang);
                copy.SetActive(true);
            }
        if (p.LanguageBtnTxt is { } btn) btn.Text = l10n.CurrentLanguage.DisplayName();
    }

    public void OnClickClose() => CloseSelf();

    // One record: the switches change the settings in memory, which the audio manager and the
    // debug flag share, and that record is saved, so no change is lost to a stale copy.
    public void OnClickMusic()
    {
        // The new state is the opposite of the stored one, so a stored "on" gives false here. With
        // no settings loaded the stored state counts as on, and the tap asks for off.
        var on = !(DataStatic.Setting?.GetSettinginfoBgm() ?? true);
        // With an audio manager the switch goes through it, and the menu track is started at the
        // stored volume (1 if there is none) or stopped. Without one the setting is written
        // directly, so the choice is still kept.
        if (Mgr.AudioMgr is { } audio)
        {
            audio.EnableMusic(on);
            if (on) audio.PlayMusic(MenuMusic, DataStatic.Setting?.GetSettinginfoVoiceAdjust() ?? 1f);
            else audio.StopMusic(MenuMusic);
        }
        else DataStatic.Setting?.SaveSettinginfoBgm(on);
        DataStatic.Setting?.Save();
    }

    public void OnClickSound()
    {
        var on = !(DataStatic.Setting?.GetSettinginfoSound() ?? true);
        if (Mgr.AudioMgr is { } audio) audio.EnableSound(on);
        else DataStatic.Setting?.SaveSettinginfoSound(on);
        DataStatic.Setting?.Save();
    }

    public void OnClickFeedback() => SettingPanel.OpenFeedbackMail();

    public void OnClickPrivacy() => SettingPanel.OpenPrivacyPage();

    public void OnClickDebug()
    {
        // Taps one to nine only count; the tenth resets the count, saves the debug flag and opens
        // the panel, so opening it again takes ten more.
        _currentClickTime++;
        if (_currentClickTime < _openDebugCount) return;
        _currentClickTime = 0;
        if (DataStatic.Setting is { } s)
        {
            s.SetDebugPlayer(true);
            s.Save();
        }
        Mgr.UiMgr?.Open<GameDebugPanel>();
    }

    /// <summary>Unfolds the list under the button, or folds it; on unscaled time, as over a paused battle.</summary>
    public void OnClickLanguage()
    {
        if (m_panel?.LanguageGridsRoot is not { } list) return;
        var rect = UIRect.Of(list);
        // Stops a fold or unfold still under way, so two tweens never pull at the same size. It
        // also drops the old fold's completion, which would hide the list.
        Tween.KillTweensOf(rect);
        // The list stays active until a fold has finished, so a tap during folding starts the fold
        // again from the current height rather than unfolding.
        if (!list.ActiveSelf) Unfold(list, rect);
        else Fold(list, rect);
    }

    void Unfold(SceneObject list, UIRect rect)
    {
        list.SetActive(true);
        var fitter = list.GetBehaviour<UISizeFitter>();
        // The first time only, the size fitter works out the natural size from the entries, and
        // that is stored before the height is set to zero below.
        if (_targetLanguageRootSize == Vector2.Zero)
        {
            if (fitter is not null) fitter.Enabled = true;
            UILayout.RebuildNow(list);
            _targetLanguageRootSize = rect.Size;
        }
        // The fitter must be off during the tween, or it would set the height back to fit the
        // entries. If the measured size is 300 by 420, the list starts at 300 by 0 and grows to
        // 300 by 420 in half a second.
        if (fitter is not null) fitter.Enabled = false;
        rect.Size = new Vector2(_targetLanguageRootSize.X, 0);
        rect.SizeTo(_targetLanguageRootSize, LanguageFoldSec).SetUnscaled(true);
    }

    /// <summary>
    /// The list is hidden only on completion, so it stays visible while it shrinks; its width is
    /// kept and only the height goes to zero.
    /// </summary>
    void Fold(SceneObject list, UIRect rect) =>
        rect.SizeTo(new Vector2(_targetLanguageRootSize.X, 0), LanguageFoldSec).SetUnscaled(true)
            .OnComplete(() => list.SetActive(false));

    public void ChangeLanguage(object[] args)
    {
        var p = m_panel;
        if (p is null) return;
        if (p.LanguageBtnTxt is { } btn && Mgr.LocalizationMgr is { } l10n) btn.Text = l10n.CurrentLanguage.DisplayName();
        if (p.LanguageGridsRoot is { ActiveSelf: true } list)
        {
            var rect = UIRect.Of(list);
            Tween.KillTweensOf(rect);
            Fold(list, rect);
        }
        // The title's group is laid out at the next late update instead of inside the event, so
        // the rebuild does not depend on which listener of the event runs first.
        SupportBehavior.AddCallbackOnceNextLateUpdate(_relayoutTitle);
    }

    public override void Close()
    {
        if (m_panel is not null) InitEvts(false);
        // A language change just before closing may have left the layout callback queued; it is
        // taken back here.
        SupportBehavior.RemoveCallbackOnceNextLateUpdate(_relayoutTitle);
        Mgr.UiMgr?.CloseMask(this);
        base.Close();
    }
}
