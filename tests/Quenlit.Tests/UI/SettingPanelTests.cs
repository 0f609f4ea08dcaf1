/*
 * Opens the settings panel on a fixture that stands in for the framework, taps its buttons by
 * their path in the template and checks what the player, the save record and the outside world
 * get. A test calls Start first, which fills the static setting model and audio manager, and then
 * Open, which runs one frame before handing the panel back. Languages, version and remote
 * configuration are fixed in the fixture's setup before the panel exists. Links and mails are
 * collected in the fixture's Opened list, and errors and warnings in its L10n logs, so most tests
 * end by reading those.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit.Tests.UI;

/// <summary>The framework's settings panel, opened headless from its shipped template and driven through its buttons.</summary>
public class SettingPanelTests
{
    /// <summary>An audio manager whose two levels can be read.</summary>
    sealed class ProbeAudio(AssetManager assets, SaveManager save) : AudioManager(assets, save)
    {
        /// <summary>
        /// Exposes the inherited levels, so a test can see what the audio holds and not only what
        /// was saved.
        /// </summary>
        public float Music => musicV;
        public float Sound => soundV;
    }

    /// <summary>
    /// The debug panel's template is loaded as well, because the hidden button on the settings
    /// panel opens it.
    /// </summary>
    static readonly string[] Panels = ["SettingPanel", "DebugPanel"];

    /// <summary>
    /// Replaces two statics, the setting model and the audio manager, with ones built on this
    /// fixture's save. Call it before Open, so that nothing a previous test left in those statics
    /// is used. The model is loaded before the audio manager is initialised.
    /// </summary>
    static ProbeAudio Start(FrameworkPanelFixture fx)
    {
        DataStatic.Setting = DataStatic.InitModelOnlyByInfo<SettingModel>(fx.L10n.Save.Load<SettingInfo>());
        var audio = new ProbeAudio(new AssetManager(new LoadManager()), fx.L10n.Save);
        audio.Init();
        Mgr.AudioMgr = audio;
        return audio;
    }

    static SettingPanel Open(FrameworkPanelFixture fx)
    {
        fx.Manager.Open<SettingPanel>();
        fx.Runtime.Step(1f / 60f);
        return fx.Manager.Get<SettingPanel>()!;
    }

    /// <summary>
    /// A wrong path or a missing label throws here, so a renamed node in the template fails the
    /// test at once.
    /// </summary>
    static string Text(UIObject p, string path) => p.m_go.Find(path)!.GetBehaviour<UILabel>()!.Text;

    /// <summary>
    /// Looks at the whole parent chain: a node that is itself active under a hidden parent counts
    /// as not shown.
    /// </summary>
    static bool Shown(UIObject p, string path) => p.m_go.Find(path)!.ActiveInHierarchy;

    /// <summary>
    /// Inactive and destroyed children are left out, so only entries on show are counted. Child
    /// order is kept, which lets a test compare the result with the language list position by
    /// position.
    /// </summary>
    static List<SettingPanelLanguageItemCom> LanguageItems(SettingPanel p) =>
        [.. p.m_go.Find("Root/LanguageRoot/LanguageGrids")!.Children
            .Where(c => c.ActiveSelf && !c.IsDestroyed)
            .Select(c => c.GetBehaviour<SettingPanelLanguageItemCom>()!)];

    /// <summary>
    /// The colour is read from the image on the select button's own object, which is where the
    /// selected and unselected colours show.
    /// </summary>
    static Color ItemColor(SettingPanelLanguageItemCom item) => item.selectBtn!.Owner.GetBehaviour<UIImage>()!.Color;

    [Theory]
    [InlineData(Language.En, "Settings", "Music", "Sound", "Language", "Feedback", "Privacy policy")]
    [InlineData(Language.Ja, "設定", "音楽", "効果音", "言語", "ご意見", "プライバシーポリシー")]
    public void It_opens_above_a_dim_with_every_part_found_and_its_texts_in_the_language(
        Language lang, string title, string music, string sound, string language, string feedback, string privacy)
    {
        using var fx = new FrameworkPanelFixture(Panels);
        Start(fx);
        fx.Strings.ChangeLang(lang);
        var p = Open(fx);

        // Takes the public fields SettingPanelCom declares itself, without inherited ones. A field
        // added there later is checked without touching this test, and the message names the one
        // left null.
        var parts = typeof(SettingPanelCom).GetFields().Where(f => f.DeclaringType == typeof(SettingPanelCom));
        Assert.All(parts, f => Assert.True(f.GetValue(p.m_panel) is not null, $"{f.Name} was not found"));
        Assert.Equal(title, Text(p, "Root/Header/Text"));
        Assert.Equal(music, p.m_panel!.TitleTxt!.Text);
        Assert.Equal(sound, Text(p, "Root/Grid/Item2/Title"));
        Assert.Equal(language, Text(p, "Root/LanguageBtn/Text"));
        Assert.Equal(feedback, Text(p, "Root/FeedbackBtn/Text"));
        Assert.Equal(privacy, Text(p, "Root/PrivacyBtn/Text"));
        Assert.False(Shown(p, "Root/LanguageRoot"));
        Assert.Equal(SettingPanel.SortLayer, p.m_go.GetBehaviour<UICanvas>()!.SortOrder);
        var mask = fx.Manager.GetUIRoot()!.Find("Mask")!;
        // The dim sorts one layer below the panel, so it covers what lies beneath without covering
        // the panel's buttons.
        Assert.Equal(SettingPanel.SortLayer - 1, mask.GetBehaviour<UICanvas>()!.SortOrder);

        fx.Tap(p, "Root/CloseBtn");
        Assert.Null(fx.Manager.Get<SettingPanel>());
        // The panel has left the manager straight after the tap, while the dim is given 0.1 s
        // before it is expected to be gone.
        fx.Run(0.1f);
        Assert.True(mask.IsDestroyed);
        // Closed, it no longer hears language changes.
        fx.Strings.ChangeLang(lang == Language.En ? Language.Ja : Language.En);
        Assert.Equal([], fx.L10n.Errors);
    }

    /// <summary>
    /// Each row holds the switch's path, the path of the icon shown while it is off, and the key by
    /// which the test picks the matching record field, model getter and audio level.
    /// </summary>
    public static TheoryData<string, string, string> Switches => new()
    {
        { "Root/Grid/Item1/MusicBtn", "Root/Grid/Item1/MusicIcon/DisableMusicIcon", "music" },
        { "Root/Grid/Item2/SoundBtn", "Root/Grid/Item2/SoundIcon/DisableSoundIcon", "sound" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_turned_off_stays_off_after_reopening_and_the_record_and_the_audio_agree(string button, string offIcon, string which)
    {
        using var fx = new FrameworkPanelFixture(Panels);
        var audio = Start(fx);
        // Loads the record anew on each call, so it shows what was really saved. Held reads the
        // model in memory and Level the audio manager; the three can drift apart, which is why
        // each is checked after a tap.
        bool Stored() => which == "music" ? fx.L10n.Save.Load<SettingInfo>().bgm : fx.L10n.Save.Load<SettingInfo>().sound;
        bool Held() => which == "music" ? DataStatic.Setting!.GetSettinginfoBgm() : DataStatic.Setting!.GetSettinginfoSound();
        float Level() => which == "music" ? audio.Music : audio.Sound;
        ConfigPanelToggle Switch(SettingPanel panel) => panel.m_go.Find(button)!.GetBehaviour<ConfigPanelToggle>()!;
        Vector2 Knob(SettingPanel panel) => UIRect.Of(panel.m_go.Find(button + "/Circle")!).AnchoredPosition;

        var p = Open(fx);
        Assert.True(Switch(p).isEnable);
        Assert.False(Shown(p, offIcon));

        fx.Tap(p, button);
        // The knob needs time to slide; after 0.4 s it must rest at exactly -60 for off, and later
        // at 60 for on.
        fx.Run(0.4f);
        Assert.False(Switch(p).isEnable);
        Assert.True(Shown(p, offIcon));
        Assert.Equal(new Vector2(-60, 0), Knob(p));
        Assert.False(Stored());
        Assert.False(Held());
        Assert.Equal(0f, Level());

        fx.Tap(p, "Root/CloseBtn");
        // The new panel has to take its state from what was stored, since the tap that turned the
        // switch off happened on the closed one.
        p = Open(fx);
        fx.Run(0.4f);
        Assert.False(Switch(p).isEnable);
        Assert.True(Shown(p, offIcon));
        Assert.Equal(new Vector2(-60, 0), Knob(p));

        fx.Tap(p, button);
        fx.Run(0.4f);
        Assert.True(Switch(p).isEnable);
        Assert.False(Shown(p, offIcon));
        Assert.Equal(new Vector2(60, 0), Knob(p));
        Assert.True(Stored());
        Assert.True(Held());
        Assert.Equal(1f, Level());
        // The other switch is left alone.
        var other = which == "music" ? fx.L10n.Save.Load<SettingInfo>().sound : fx.L10n.Save.Load<SettingInfo>().bgm;
        Assert.True(other);
        Assert.Equal([], fx.L10n.Errors);
    }

    [Fact]
    public void Every_fifth_tap_on_the_hidden_debug_button_opens_the_debug_panel_above_and_marks_a_debug_player()
    {
        using var fx = new FrameworkPanelFixture(Panels);
        Start(fx);
        var p = Open(fx);
        var opened = new List<int>();
        for (var tap = 1; tap <= 10; tap++)
        {
            fx.Tap(p, "Root/DebugBtn");
            // Taps that open nothing skip the checks, so the list ends up holding just the tap
            // numbers that opened the panel.
            if (fx.Manager.Get<DebugPanel>() is not { } debug) continue;
            opened.Add(tap);
            Assert.True(DataStatic.Setting!.IsDebugPlayer());
            // Marked in memory only: the record is written with its next save.
            Assert.False(fx.L10n.Save.Load<SettingInfo>().isDebugPlayer);
            Assert.True(debug.GetCurrentSortLayer() > p.GetCurrentSortLayer());
            // It is on top: its own close button takes the tap.
            fx.Tap(debug, "CloseBtn");
            Assert.Null(fx.Manager.Get<DebugPanel>());
            // The count is back at zero after an opening, which is why the next one comes at tap
            // 10 and not at tap 6.
            Assert.Equal(0, p.currentClickTime);
        }
        Assert.Equal([5, 10], opened);
        Assert.NotNull(fx.Manager.Get<SettingPanel>());
        Assert.Equal([], fx.L10n.Errors);
    }

    /// <summary>
    /// The languages added to the three present anyway, and the rows expected at three to a row,
    /// rounded up: 3 + 4 = 7 languages need 3 rows, 3 + 8 = 11 need 4. Twelve fill four rows
    /// exactly and must not add a fifth.
    /// </summary>
    public static TheoryData<Language[], int> LanguageCounts => new()
    {
        { [], 1 },                                                                                    // En, Ja and the device's
        { [Language.De, Language.Es, Language.Fr, Language.It], 3 },                                 // seven
        { [Language.De, Language.Es, Language.Fr, Language.It, Language.Ko, Language.Pt, Language.Th, Language.Zh], 4 }, // eleven
        { [Language.De, Language.Es, Language.Fr, Language.It, Language.Ko, Language.Pt, Language.Th, Language.Zh, Language.ZhTr], 4 }, // twelve: four full rows
    };

    [Theory]
    [MemberData(nameof(LanguageCounts))]
    public void The_language_grid_lists_every_language_by_name_on_a_background_that_holds_every_row(Language[] more, int rows)
    {
        using var fx = new FrameworkPanelFixture(new FrameworkPanelFixture.Setup(MoreLanguages: more), Panels);
        Start(fx);
        var p = Open(fx);
        fx.Tap(p, "Root/LanguageBtn");
        Assert.True(Shown(p, "Root/LanguageRoot"));

        var all = fx.Strings.AllLanguages;
        Assert.Equal(3 + more.Length, all.Count);
        var items = LanguageItems(p);
        // Compares order as well as content: the grid follows the order of AllLanguages.
        Assert.Equal(all, items.Select(i => i.sysLang));
        Assert.Equal(all.Select(l => l.DisplayName()), items.Select(i => i.languageTxt!.Text));
        var bg = UIRect.Of(p.m_panel!.LanguageBGImg!.Owner);
        // Each row adds 120 to the height at a fixed width of 600, so seven languages give 600 by
        // 360. The static size method must agree with the size actually applied.
        Assert.Equal(new Vector2(600, rows * 120), bg.Size);
        Assert.Equal(new Vector2(600, rows * 120), SettingPanel.LanguageBGSize(all.Count));
        var box = bg.CanvasBounds;
        foreach (var item in items)
        {
            var cell = UIRect.Of(item.Owner).CanvasBounds;
            // Half a unit of slack on each side absorbs rounding in the layout.
            Assert.True(cell.X >= box.X - 0.5f && cell.XMax <= box.XMax + 0.5f && cell.Y >= box.Y - 0.5f && cell.YMax <= box.YMax + 0.5f,
                $"{item.sysLang} at {cell} lies outside the background {box}");
        }
    }

    [Theory]
    [InlineData(Language.En, Language.Ja, "設定")]
    [InlineData(Language.Ja, Language.En, "Settings")]
    public void Choosing_a_language_switches_the_text_recolours_every_item_and_hides_the_grid(Language from, Language to, string title)
    {
        using var fx = new FrameworkPanelFixture(new FrameworkPanelFixture.Setup(MoreLanguages: [Language.De, Language.Fr]), Panels);
        Start(fx);
        fx.Strings.ChangeLang(from);
        // The switch to the starting language was recorded too; clearing it leaves only the change
        // made by the tap.
        fx.L10n.Changes.Clear();
        var p = Open(fx);
        fx.Tap(p, "Root/LanguageBtn");
        var items = LanguageItems(p);
        var selected = items[0].selectedColor;
        var unselected = items[0].unSelectedColor;
        // Were the two colours equal, the colour checks below would pass whichever item was
        // marked.
        Assert.NotEqual(selected, unselected);
        Assert.Equal(items.Select(i => i.sysLang == from ? selected : unselected), items.Select(ItemColor));

        var target = items.Single(i => i.sysLang == to);
        fx.Tap(target.selectBtn!.Owner);
        Assert.Equal(to, fx.Strings.CurrentLanguage);
        Assert.Equal([(from, to)], fx.L10n.Changes);
        Assert.False(Shown(p, "Root/LanguageRoot"));
        // Uses the items collected before the tap, so it proves that the existing entries were
        // recoloured even though the grid is now hidden.
        Assert.Equal(items.Select(i => i.sysLang == to ? selected : unselected), items.Select(ItemColor));
        Assert.Equal(title, Text(p, "Root/Header/Text"));

        // Shown again, the grid keeps the new choice marked.
        fx.Tap(p, "Root/LanguageBtn");
        Assert.True(Shown(p, "Root/LanguageRoot"));
        Assert.Equal(items.Select(i => i.sysLang == to ? selected : unselected), items.Select(ItemColor));
        Assert.Equal([], fx.L10n.Errors);
    }

    [Fact]
    public void Choosing_the_language_in_use_closes_the_grid_and_changes_nothing()
    {
        using var fx = new FrameworkPanelFixture(new FrameworkPanelFixture.Setup(MoreLanguages: [Language.De, Language.Fr]), Panels);
        Start(fx);
        fx.Strings.ChangeLang(Language.Ja);
        // Emptied after the setup's own change, so any entry found at the end comes from tapping
        // the current language.
        fx.L10n.Changes.Clear();
        var p = Open(fx);
        fx.Tap(p, "Root/LanguageBtn");
        fx.Tap(LanguageItems(p).Single(i => i.sysLang == Language.Ja).selectBtn!.Owner);
        Assert.False(Shown(p, "Root/LanguageRoot"));
        Assert.Equal(Language.Ja, fx.Strings.CurrentLanguage);
        Assert.Equal([], fx.L10n.Changes);
        Assert.Equal([], fx.L10n.Errors);
    }

    [Theory]
    [InlineData("1.2", "01", "1.2.01")]
    [InlineData("2.0.3", "15", "2.0.3.15")]
    [InlineData("1.2", null, "1.2.01")] // no remote configuration: its compiled-in default
    public void The_version_label_joins_the_application_version_and_the_remote_suffix(string version, string? suffix, string expected)
    {
        // Null passes no remote values at all, unlike a dictionary lacking the key. The suffix is
        // joined with a dot: "1.2" and "01" give "1.2.01".
        var remote = suffix is null ? null : new Dictionary<eRC_KEY, string> { [eRC_KEY.com_VersionId] = suffix };
        using var fx = new FrameworkPanelFixture(new FrameworkPanelFixture.Setup(Version: version, Remote: remote), Panels);
        Start(fx);
        var p = Open(fx);
        Assert.Equal(expected, p.m_panel!.VersionTxt!.Text);
    }

    /// <summary>
    /// The expected subject is a space, product, underscore, version, dot, suffix and " Android",
    /// all percent-encoded. In the last row the ampersand of the suffix becomes %26 and its equals
    /// sign %3D, so it stays part of the subject and does not begin a cc field.
    /// </summary>
    [Theory]
    [InlineData("help@castle.example", "Castle", "1.2", "01", "mailto:help@castle.example?subject=%20Castle_1.2.01%20Android")]
    [InlineData("help@castle.example", "My Castle & Co", "1.2", "01", "mailto:help@castle.example?subject=%20My%20Castle%20%26%20Co_1.2.01%20Android")]
    [InlineData("help@castle.example", "Castle", "1.2", "01&cc=evil@x.example", "mailto:help@castle.example?subject=%20Castle_1.2.01%26cc%3Devil%40x.example%20Android")]
    public void The_feedback_subject_is_escaped_into_one_field(string email, string product, string version, string suffix, string expected) =>
        Assert.Equal(expected, SettingPanel.FeedbackAddress(email, product, version, suffix));

    [Fact]
    public void Feedback_opens_one_mail_to_the_remote_address_naming_the_build()
    {
        // The suffix carries the characters that separate mail fields, so the checks below fail if
        // it reaches the address unescaped.
        var remote = new Dictionary<eRC_KEY, string> { [eRC_KEY.EMAIL] = "help@castle.example", [eRC_KEY.com_VersionId] = "07?cc=x@y.example" };
        using var fx = new FrameworkPanelFixture(new FrameworkPanelFixture.Setup(Version: "1.2", Remote: remote), Panels);
        Start(fx);
        var p = Open(fx);
        fx.Tap(p, "Root/FeedbackBtn");
        var mail = Assert.Single(fx.Opened);
        Assert.Equal("mailto", mail.Scheme);
        Assert.StartsWith("mailto:help@castle.example?subject=", mail.OriginalString, StringComparison.Ordinal);
        // Takes what follows the first question mark. With no further ampersand or question mark
        // in it, the mail has exactly one field, the subject. OriginalString is used because it
        // keeps the escapes as they were passed.
        var query = mail.OriginalString[(mail.OriginalString.IndexOf('?') + 1)..];
        Assert.DoesNotContain('&', query);
        Assert.DoesNotContain('?', query);
        // Unescaping must give back the suffix unchanged, so escaping loses nothing.
        Assert.Equal($" {fx.Runtime.Options.ApplicationName}_1.2.07?cc=x@y.example Android", Uri.UnescapeDataString(query["subject=".Length..]));
        // The panel stays open.
        Assert.NotNull(fx.Manager.Get<SettingPanel>());
    }

    /// <summary>
    /// Surrounding spaces are trimmed, and the row with them expects the bare address. The refused
    /// rows hold a second field, a script scheme, two at signs, a host without a dot, and nothing
    /// at all. A refusal opens no mail and leaves a warning.
    /// </summary>
    [Theory]
    [InlineData("help@castle.example", true)]
    [InlineData(" help@castle.example ", true)]
    [InlineData("help@castle.example?cc=all@else.example", false)]
    [InlineData("help@castle.example&body=x", false)]
    [InlineData("javascript:alert(1)//@x.example", false)]
    [InlineData("a@b@castle.example", false)]
    [InlineData("help@localhost", false)]
    [InlineData("", false)]
    public void Feedback_opens_a_mail_only_to_a_plain_remote_address(string email, bool opens)
    {
        using var fx = new FrameworkPanelFixture(new FrameworkPanelFixture.Setup(Remote: new Dictionary<eRC_KEY, string> { [eRC_KEY.EMAIL] = email }), Panels);
        Start(fx);
        var p = Open(fx);
        fx.Tap(p, "Root/FeedbackBtn");
        if (opens) Assert.StartsWith("mailto:help@castle.example?subject=", Assert.Single(fx.Opened).OriginalString, StringComparison.Ordinal);
        else
        {
            Assert.Empty(fx.Opened);
            Assert.Contains(fx.L10n.Warnings, w => w.Contains("support address", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Only https passes, in upper or lower case. Plain http, other schemes and an empty value open
    /// nothing and leave a warning that contains the value.
    /// </summary>
    [Theory]
    [InlineData("https://castle.example/privacy", true)]
    [InlineData("HTTPS://castle.example/privacy", true)]
    [InlineData("http://castle.example/privacy", false)]
    [InlineData("mailto:help@castle.example", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Privacy_opens_the_remote_page_only_when_it_is_a_secure_web_address(string url, bool opens)
    {
        using var fx = new FrameworkPanelFixture(new FrameworkPanelFixture.Setup(Remote: new Dictionary<eRC_KEY, string> { [eRC_KEY.PrivacyUrl] = url }), Panels);
        Start(fx);
        var p = Open(fx);
        fx.Tap(p, "Root/PrivacyBtn");
        // Uri lowers the scheme when parsing, so the row in capitals compares equal to the address
        // opened.
        if (opens) Assert.Equal(new Uri(url), Assert.Single(fx.Opened));
        else
        {
            Assert.Empty(fx.Opened);
            Assert.Contains(fx.L10n.Warnings, w => w.Contains(url, StringComparison.Ordinal));
        }
        Assert.Equal([], fx.L10n.Errors);
    }
}
