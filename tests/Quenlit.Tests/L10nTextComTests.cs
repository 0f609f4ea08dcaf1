/*
 * Follows localized texts through enabling, a change of language and disabling. Start writes small
 * English and Japanese tables and publishes a localization manager through Mgr; Text builds an
 * object with a label, a screen text or both and gives it a key. The tests then call ChangeLang
 * and compare what each object shows. The order of these calls is part of what is tested: a text
 * enabled before the manager is published has nothing to read yet. The last test covers the font
 * manager, which is built from a template file.
 */
using Engine;
using Engine.UI;

namespace Quenlit.Tests;

/// <summary>Localized text components: what they show when enabled and after each change of language.</summary>
public class L10nTextComTests
{
    static LocalizationManager Start(LocalizationFixture fx)
    {
        fx.Strings("Strings/en", ("Title", "Castle"), ("Play", "Play"), ("EnOnly", "English only"));
        // Japanese has no EnOnly entry on purpose, so that a test can see what happens to a text
        // whose key is missing.
        fx.Strings("Strings/ja", ("Title", "城"), ("Play", "プレイ"));
        var mgr = fx.Init();
        Mgr.LocalizationMgr = mgr;
        return mgr;
    }

    static SceneObject Text(string name, string key, bool label = true, bool screen = false)
    {
        var o = new SceneObject(name);
        // Woken only once its key is set, as a copy of a template is.
        o.SetActive(false);
        if (label) o.AddBehaviour<UIRect>();
        var l = label ? o.AddBehaviour<UILabel>() : null;
        // A marker: if it is still shown later, the component has not written to this text.
        if (l is not null) l.Text = "template";
        var s = screen ? o.AddBehaviour<ScreenText>() : null;
        if (s is not null) s.Text = "template";
        o.AddBehaviour<L10nTextCom>().key = key;
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// Prefers the label when an object has both kinds of text, so the screen text of such an
    /// object has to be read separately.
    /// </summary>
    static string Shown(SceneObject o) => o.GetBehaviour<UILabel>()?.Text ?? o.GetBehaviour<ScreenText>()!.Text;

    [Fact]
    public void A_change_of_language_refreshes_every_enabled_localized_text()
    {
        using var fx = new LocalizationFixture("en-US");
        var mgr = Start(fx);
        mgr.ChangeLang(Language.En);
        var title = Text("Title", "Title");
        var play = Text("Play", "Play", label: false, screen: true);
        var both = Text("Both", "Title", label: true, screen: true);
        var enOnly = Text("EnOnly", "EnOnly");
        var off = Text("Off", "Title");
        fx.Runtime.Step(1 / 60f);
        Assert.Equal(["Castle", "Play", "Castle", "English only", "Castle"], new[] { title, play, both, enOnly, off }.Select(Shown));
        // A disabled component must miss the next change, which leaves Castle in place.
        off.GetBehaviour<L10nTextCom>()!.Enabled = false;

        mgr.ChangeLang(Language.Ja);

        Assert.Equal("城", Shown(title));
        Assert.Equal("プレイ", Shown(play));
        Assert.Equal("城", both.GetBehaviour<UILabel>()!.Text);
        // With both kinds on one object the label alone is translated; the screen text keeps the
        // marker.
        Assert.Equal("template", both.GetBehaviour<ScreenText>()!.Text);
        // Japanese lacks the key: the text stays as it was, with no fall-back language.
        Assert.Equal("English only", Shown(enOnly));
        Assert.Equal("Castle", Shown(off));

        // Enabling is enough to catch up with the current language: no step and no further
        // ChangeLang comes before the check.
        off.GetBehaviour<L10nTextCom>()!.Enabled = true;
        Assert.Equal("城", Shown(off));
    }

    [Fact]
    public void A_text_enabled_before_the_localization_manager_keeps_its_text_until_the_next_change()
    {
        using var fx = new LocalizationFixture("en-US");
        var title = Text("Title", "Title");
        fx.Runtime.Step(1 / 60f);
        Assert.Equal("template", Shown(title));

        var mgr = Start(fx);
        mgr.ChangeLang(Language.Ja);
        Assert.Equal("城", Shown(title));
    }

    [Fact]
    public void A_text_without_a_key_says_so_and_keeps_its_text()
    {
        using var fx = new LocalizationFixture("en-US");
        Start(fx);
        var empty = Text("Nameless", "");
        fx.Runtime.Step(1 / 60f);
        // An empty key makes the refresh return false, and the logged error names the object so
        // that it can be found.
        Assert.False(empty.GetBehaviour<L10nTextCom>()!.OnSwitchLanguage());
        Assert.Contains("L10nTextCom: Nameless key is empty", fx.Errors);
        Assert.Equal("template", Shown(empty));
    }

    [Fact]
    public void The_font_manager_comes_from_its_template_and_follows_the_language()
    {
        using var fx = new LocalizationFixture("en-US");
        // There is no template file yet, so no instance can be made and Init reports the failure.
        Assert.Null(FontFallbackManager.Instance);
        FontFallbackManager.Init();
        Assert.Contains("Init TMPFontFallbackManager fail", fx.Errors);

        // The template has to be on disk before the instance is asked for again.
        var ui = Path.Combine(fx.Folder, "content", "Resources", "UI");
        Directory.CreateDirectory(ui);
        File.WriteAllText(Path.Combine(ui, "TMPFontFallbackManager.json"),
            """{ "name": "Fonts", "components": [ { "type": "Quenlit.FontFallbackManager", "fields": { "gameFonts": ["DejaVu Sans"] } } ] }""");
        var mgr = Start(fx);
        var manager = FontFallbackManager.Instance;
        try
        {
            Assert.NotNull(manager);
            Assert.Same(manager, FontFallbackManager.Instance);
            Assert.Equal(["DejaVu Sans"], manager.gameFonts);
            // The device's language was refreshed at the start; a change adds the new one.
            Assert.True(manager.CacheContainLanguage(Language.En));
            mgr.ChangeLang(Language.Ja);
            Assert.True(manager.CacheContainLanguage(Language.Ja));
            Assert.NotEmpty(manager.GetCachedFallbackFont(Language.Ja)!.GetFallbackFonts());
        }
        finally
        {
            // The instance may be null when the first assertion fails, and the null check keeps
            // that failure from being hidden by another exception.
            manager?.RestoreFallbacks();
        }
    }
}
