/*
 * Drives the settings pop-up by tapping its nodes by path in a started game, then checks three
 * places where a choice can show: the live state, the saved record and the state after a restart.
 * Each test builds its own game, and most open the panel through Open, which also steps half a
 * second before the first tap. Steps after a tap on the language button give the list time to fold
 * or unfold before its size or active state is read. The last two tests repeat this with game time
 * stopped or in a battle, where the time scale has to stay as it was.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The game's settings pop-up in a started game: switches kept over restarts, the language list, the addresses, the debug taps.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Paths are relative to the panel's own node, as Tap and Find take them; LabelText needs the
    /// full path from the UI root in front.
    /// </summary>
    const string Music = "Root/Grid/Music/MusicBtn", Sound = "Root/Grid/Sound/SoundBtn";
    const string LanguageBtn = "Root/Grid/Language/LanguageSettings/LanguageBtn", Languages = "Root/Grid/Language/LanguageGrids";

    static SettingsPanel Open(StartedGame game)
    {
        var p = game.Open<SettingsPanel>();
        game.Step(0.5f);
        return p;
    }

    /// <summary>
    /// A source counts when its clip name contains bgm_main, it is playing and its volume is above
    /// zero, so music may be silenced by stopping it or by muting it. With no such source the
    /// answer is false.
    /// </summary>
    static bool MusicPlaying(StartedGame game) =>
        game.Runtime.Scenes.FindBehaviours<AudioSource>().Any(s => s.Clip?.Name.Contains("bgm_main") == true && s.IsPlaying && s.Volume > 0);

    /// <summary>
    /// Loads the record from the active save on each call, so it shows what was written rather than
    /// what the running settings object holds.
    /// </summary>
    static SettingInfo Stored(StartedGame game) => SaveManager.Active.Load<SettingInfo>();

    [Fact]
    public void Music_and_sound_are_kept_over_a_restart_and_applied()
    {
        using var game = new StartedGame();
        // Music has to be heard before the tap, or its absence afterwards would prove nothing.
        Assert.True(MusicPlaying(game));
        var p = Open(game);

        game.Tap(p, Music);
        Assert.False(MusicPlaying(game));
        game.Tap(p, Sound);
        Assert.Equal((false, false), (Stored(game).bgm, Stored(game).sound));
        Assert.False(p.m_panel!.MusicBtn!.isEnable);

        game.Restart();
        Assert.False(MusicPlaying(game));
        // The settings object is read from DataStatic again because this must be the state loaded
        // by the restarted game; the panel is likewise reopened below instead of reusing the old
        // reference.
        Assert.Equal((false, false), (DataStatic.Setting!.GetSettinginfoBgm(), DataStatic.Setting.GetSettinginfoSound()));
        p = Open(game);
        Assert.False(p.m_panel!.MusicBtn!.isEnable);
        Assert.False(p.m_panel.SoundBtn!.isEnable);

        // Twice more: back on, and the music with it.
        game.Tap(p, Music);
        Assert.True(MusicPlaying(game));
        game.Tap(p, Sound);
        game.Restart();
        // Reading after the second restart shows that switching on is stored too, not just
        // switching off.
        Assert.True(MusicPlaying(game));
        Assert.Equal((true, true), (Stored(game).bgm, Stored(game).sound));
        Assert.Equal([], game.Errors);
    }

    [Fact]
    public void Ten_taps_on_the_debug_button_open_the_debug_panel_and_the_flag_survives_a_restart_after_a_switch()
    {
        using var game = new StartedGame();
        var p = Open(game);
        // Taps on an earlier opening do not count.
        for (var i = 0; i < 5; i++) game.Tap(p, "Root/DebugBtn");
        game.Tap(p, "Root/Top/CloseBtn");
        game.Step(0.5f);
        p = Open(game);
        // A switch is flipped before the counting starts, so the restart at the end can check that
        // the sound choice and the debug flag are both kept.
        game.Tap(p, Sound);
        // Five taps on the earlier opening and nine on this one make fourteen, yet the panel must
        // stay closed: the count starts over with each opening, and the next tap is the tenth.
        for (var i = 0; i < 9; i++) game.Tap(p, "Root/DebugBtn");
        Assert.Null(game.UI.Get<GameDebugPanel>());
        Assert.False(DataStatic.Setting!.IsDebugPlayer());
        game.Tap(p, "Root/DebugBtn");
        var debug = game.UI.Get<GameDebugPanel>();
        Assert.NotNull(debug);
        Assert.True(DataStatic.Setting.IsDebugPlayer());
        // The three checked rows are the last ones in the list; rows before them are left open,
        // but a row added at the end makes this fail.
        Assert.Equal(["Add Money", "Force Win", "Force Lose"], debug.items.TakeLast(3).Select(i => i.titleTxt!.Text));
        Assert.Equal(["Add", "Win", "Lose"], debug.items.TakeLast(3).Select(i => i.btnTxt!.Text));

        // No explicit save is made, so the flag and the sound choice must already have been stored
        // by the taps themselves.
        game.Restart();
        Assert.True(DataStatic.Setting!.IsDebugPlayer());
        Assert.False(DataStatic.Setting.GetSettinginfoSound());
    }

    [Fact]
    public void Add_money_adds_exactly_ten_million_coins_and_gems()
    {
        using var game = new StartedGame();
        // Gems and coins start at different non-zero amounts, so the result tells adding from
        // overwriting and one balance from the other: 5 becomes 10,000,005 and 7 becomes
        // 10,000,007.
        game.Player.SetGem(5);
        game.Player.ResetCoinTo(7);
        var debug = game.Open<GameDebugPanel>();
        game.Step(0.5f);
        game.Tap(debug.items.Single(i => i.titleTxt!.Text == "Add Money").btn!.Owner);
        Assert.Equal((10_000_005, new System.Numerics.BigInteger(10_000_007)), (game.Player.GetGem(), game.Player.GetCoin()));
    }

    [Fact]
    public void Choosing_a_language_in_the_list_changes_every_open_text_and_folds_the_list()
    {
        using var game = new StartedGame();
        // The hero panel is opened before the language changes, so its title below can turn German
        // only if panels that are already open are refreshed.
        var hero = game.Open<HeroPanel>();
        var p = Open(game);
        // A first start follows the system's language.
        Assert.Equal("System language", game.Driver.LabelText("UI/UIRoot/Ardenhold.SettingsPanel/" + LanguageBtn));
        game.Tap(p, LanguageBtn);
        game.Step(0.6f);
        var list = p.m_go.Find(Languages)!;
        Assert.True(list.ActiveSelf);
        Assert.True(UIRect.Of(list).Size.Y > 300);
        // Inactive children are skipped before the language is read, and Single fails if German is
        // listed twice or not at all.
        var deutsch = list.Children.Single(c => c.ActiveSelf && c.GetBehaviour<SettingPanelLanguageItemCom>()!.sysLang == Language.De);

        game.Tap(deutsch.Find("SelectBtn")!);
        game.Step(0.6f);
        Assert.False(list.ActiveSelf);
        Assert.Equal("Deutsch", p.m_panel!.LanguageBtnTxt!.Text);
        // The lookup alone would also pass if the language had not changed, since both sides would
        // still be English; the literal German word on the next line rules that out.
        Assert.Equal(GameServices.GetStr("Setting"), p.m_panel.TitleTxt!.Text);
        Assert.Equal("Einstellungen", p.m_panel.TitleTxt.Text);
        Assert.Equal(GameServices.GetStr("Music"), game.Driver.LabelText("UI/UIRoot/Ardenhold.SettingsPanel/Root/Grid/Music/MusicTitle"));
        Assert.Equal("Helden", hero.m_panel!.TitleTxt!.Text);
        // The title group was laid out again around the longer word.
        var group = p.m_panel.Group_SettingLygp!;
        // The width is compared with the text's preferred width, so a group still sized for a
        // shorter title would be caught.
        Assert.True(UIRect.Of(group).Size.X > p.m_panel.TitleTxt.PreferredWidth);
    }

    /// <summary>
    /// Each row is a configuration key, its value and the address that must be opened, with null
    /// meaning that nothing may open. A mail address carrying its own query, a script, plain http
    /// and a file path are all refused; an accepted mail address gains the mailto scheme and a
    /// subject with the game's version and platform.
    /// </summary>
    public static TheoryData<string, string, string?> Addresses => new()
    {
        { "EMAIL", "help@ardenhold.example", "mailto:help@ardenhold.example?subject=%20Ardenhold_1.0.0.01%20Android" },
        { "EMAIL", "help@ardenhold.example?cc=all@elsewhere.example", null },
        { "EMAIL", "javascript:alert(1)//@x.example", null },
        { "PrivacyUrl", "https://ardenhold.example/privacy", "https://ardenhold.example/privacy" },
        { "PrivacyUrl", "http://ardenhold.example/privacy", null },
        { "PrivacyUrl", "file:///etc/passwd", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Feedback_and_privacy_open_only_plain_mail_and_secure_web_addresses_from_the_remote_configuration(string key, string value, string? opened)
    {
        using var game = new StartedGame();
        var defaults = Config.GetRCConfig();
        defaults[key] = value;
        // The edited configuration is put in place before the panel opens, so the panel sees it
        // whether it reads the address on opening or on the tap.
        Mgr.RemoteMgr = new RemoteConfigManager(defaults);
        var p = Open(game);
        Assert.Equal("1.0.0.01", p.m_panel!.VersionTxt!.Text);

        game.Tap(p, key == "EMAIL" ? "Root/FeedbackBtn" : "Root/PrivacyBtn");

        // Single also makes sure that one tap opens the address once.
        if (opened is null) Assert.Empty(game.Opened);
        else Assert.Equal(opened, Assert.Single(game.Opened).AbsoluteUri);
    }

    [Fact]
    public void Over_a_paused_battle_the_pop_up_leaves_the_time_scale_alone_and_its_list_still_unfolds()
    {
        using var game = new StartedGame();
        // With the scale at zero, scaled time stands still, so the list can unfold below only if
        // its movement does not depend on scaled time.
        game.Runtime.Time.TimeScale = 0;
        // The top bar's settings button opens it this way once the bars exist.
        var p = Open(game);
        Assert.Equal(0, game.Runtime.Time.TimeScale);
        game.Tap(p, LanguageBtn);
        game.Step(0.6f);
        Assert.True(UIRect.Of(p.m_go.Find(Languages)!).Size.Y > 300);
        // The second tap on the same button folds the list again, without a language being chosen.
        game.Tap(p, LanguageBtn);
        game.Step(0.6f);
        Assert.False(p.m_go.Find(Languages)!.ActiveSelf);
        game.Tap(p, "Root/Top/CloseBtn");
        game.Step(0.5f);
        Assert.Null(game.UI.Get<SettingsPanel>());
        // Checked again after closing, because a pop-up that pauses on opening and resumes on
        // closing would set the scale to 1 here and wake the battle.
        Assert.Equal(0, game.Runtime.Time.TimeScale);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_battle_the_top_bars_settings_button_opens_the_pop_up_and_leaves_the_time_scale_as_it_was(bool paused)
    {
        using var b = new HudBattle();
        var game = b.Game;
        if (paused) b.Tap("Root/Top/PauseBtnRoot/PauseBtn");
        var scale = game.Runtime.Time.TimeScale;
        // Confirms the starting point: a pause tap that missed would leave the scale at 1 and turn
        // the paused case into a copy of the other.
        Assert.Equal(paused ? 0 : 1, scale);

        game.Tap(game.UI.Get<TopPanel>()!, "Root/SettingsBtn");
        game.Step(0.5f);
        var p = game.UI.Get<SettingsPanel>();
        Assert.NotNull(p);
        Assert.Equal(scale, game.Runtime.Time.TimeScale);
        // The battle still counts as running in the paused case too; opening the settings must not
        // end it.
        Assert.True(b.Flow.BattleRunning());

        game.Tap(p, LanguageBtn);
        game.Step(0.6f);
        Assert.True(UIRect.Of(p.m_go.Find(Languages)!).Size.Y > 300);
        game.Tap(p, "Root/Top/CloseBtn");
        game.Step(0.5f);
        Assert.Null(game.UI.Get<SettingsPanel>());
        Assert.Equal(scale, game.Runtime.Time.TimeScale);
        Assert.Empty(b.Flow.Errors);
    }
}
