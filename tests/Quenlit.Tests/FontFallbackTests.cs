/*
 * Checks how a language is turned into an ordered list of fallback faces and how that list is put
 * in front of the game font's own fallbacks. Most tests link a few installed fonts into a
 * temporary folder, build a library and a manager over it, call SetFontDefaultFallback and then
 * compare the manager's cached faces, the library's fallbacks and the captured log. The order of
 * the links matters, because the library's order decides between fonts that serve a language
 * equally well. The last test goes through a real label and canvas instead, to see that each
 * language can be drawn.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Quenlit.Tests;

/// <summary>Which device fonts each language gets, how a change of language swaps them, and the localized text components.</summary>
public class FontFallbackTests
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string DejaVuMono = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
    const string DejaVuSerif = "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf";
    const string DejaVuCondensed = "/usr/share/fonts/truetype/dejavu/DejaVuSansCondensed.ttf";
    const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    const string Nanum = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf";
    const string NotoThai = "/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf";
    const string NotoLoopedThai = "/usr/share/fonts/truetype/noto/NotoLoopedThai-Regular.ttf";
    const string NotoSerifThai = "/usr/share/fonts/truetype/noto/NotoSerifThai-Regular.ttf";
    const string VLGothic = "/usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf";

    /// <summary>A font folder of links to installed fonts, named so they are found in the given order.</summary>
    sealed class FontFolder : IDisposable
    {
        public FontFolder(params string[] fonts)
        {
            for (var i = 0; i < fonts.Length; i++)
            {
                // A symbolic link can be made to a file that does not exist, so without this check
                // a missing package would show up later as a puzzling wrong choice of font.
                if (!File.Exists(fonts[i])) throw new InvalidOperationException($"The font {fonts[i]} is not installed (.ci/run installs the packages).");
                // The two-digit prefix makes names sort in argument order: the first two of
                // AllFonts become 00-DejaVuSans.ttf and 01-DroidSansFallbackFull.ttf, and a font
                // numbered 10 still comes after 02.
                File.CreateSymbolicLink(Path.Combine(Path.GetFullPath(Dir), $"{i:D2}-{Path.GetFileName(fonts[i])}"), fonts[i]);
            }
            // Built after the loop, so that the links are in place when the library is given the
            // folder.
            Library = new FontLibrary([Dir]);
        }

        /// <summary>
        /// The initializer runs before the constructor body, so the folder exists by the time links
        /// are made in it.
        /// </summary>
        public string Dir { get; } = Directory.CreateTempSubdirectory("quenlit-fonts-").FullName;
        public FontLibrary Library { get; }

        public FontFallbackManager Manager(params string[] gameFonts)
        {
            var m = new SceneObject("Fonts", null).AddBehaviour<FontFallbackManager>();
            // Points the manager at this folder's library, so that the fonts it finds do not
            // depend on what else the machine has installed.
            m.Fonts = Library;
            m.gameFonts = [.. gameFonts];
            return m;
        }

        public void Dispose()
        {
            // Deleting removes the links and not the fonts they point to; a folder that cannot be
            // removed does not fail the test.
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    static readonly string[] AllFonts = [DejaVu, Droid, Nanum, NotoThai, VLGothic];

    /// <summary>
    /// The families stand in the order in which AllFonts links them, and the test compares that
    /// order too: for ZhTr, Droid comes before VL Gothic because it is linked earlier.
    /// </summary>
    public static TheoryData<Language, string[]> Choices => new()
    {
        // The game font itself is never its own fallback; Latin languages find the other faces that draw their letters.
        { Language.En, ["NanumGothic", "VL Gothic"] },
        { Language.Fr, ["VL Gothic"] },
        { Language.Ja, ["VL Gothic"] },
        { Language.Ko, ["NanumGothic"] },
        { Language.Zh, ["Droid Sans Fallback"] },
        { Language.ZhTr, ["Droid Sans Fallback", "VL Gothic"] },
        { Language.Th, ["Noto Sans Thai"] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_language_gets_the_fonts_of_its_script_in_front_of_the_game_fonts_own_fallbacks(Language language, string[] families)
    {
        using var fx = new LocalizationFixture();
        using var fonts = new FontFolder(AllFonts);
        var manager = fonts.Manager("DejaVu Sans");
        var dejavu = fonts.Library.Default;
        // Copied to an array, so that the comparison below still has the old order after the
        // manager changes the library.
        var before = fonts.Library.GetFallbacks(dejavu).ToArray();

        manager.SetFontDefaultFallback(language);

        var found = manager.GetCachedFallbackFont(language)!.GetFallbackFonts();
        Assert.Equal(families, found.Select(f => f.Family));
        // Fonts found for the language come first, then the old fallbacks in their old order
        // without those already named. With found [A] and before [X, A, B] the result must be [A,
        // X, B].
        Assert.Equal([.. found, .. before.Where(f => !found.Contains(f))], fonts.Library.GetFallbacks(dejavu));
        Assert.Contains($"TMPFontFallbackManager => SetTMPFontDefaultFallback() : Prepared {found.Count} system fonts for game fonts", fx.Infos);
        // One line is logged for each font taken, besides the summary line checked above.
        Assert.Equal(found.Count, fx.Infos.Count(i => i.StartsWith("TMPFontFallbackManager => SetTMPFontDefaultFallback() : Fallback font is created. Source:", StringComparison.Ordinal)));
        // The language's own name is drawn by the first font found for it.
        var first = char.ConvertToUtf32(language.DisplayName(), 0);
        // A fallback is consulted just for characters the game font lacks, so the check is skipped
        // when DejaVu draws the first character itself. ConvertToUtf32 is used because a character
        // may take two code units.
        if (!dejavu.HasGlyph(first)) Assert.Same(found[0], fonts.Library.FaceFor(dejavu, first));
    }

    [Fact]
    public void Thai_prefers_the_fonts_that_set_a_tone_mark_above_its_vowel_over_one_found_first_that_does_not()
    {
        using var fx = new LocalizationFixture();
        // The looped face is linked ahead of the other two Thai faces, so plain library order
        // would put it first; the expected list has it last.
        using var fonts = new FontFolder(DejaVu, NotoLoopedThai, NotoThai, NotoSerifThai);
        var manager = fonts.Manager("DejaVu Sans");

        manager.SetFontDefaultFallback(Language.Th);

        // The looped face draws every Thai letter, so it stays as the last resort.
        Assert.Equal(["Noto Sans Thai", "Noto Serif Thai", "Noto Looped Thai Regular"],
            manager.GetCachedFallbackFont(Language.Th)!.GetFallbackFonts().Select(f => f.Family));
        var layout = new TextEngine(fonts.Library).Layout("เพื่อ", new TextSettings { Size = 100 }, Vector2.Zero, new TextLayout());
        Assert.Equal(0, layout.MissingGlyphs);
        // The word has five code points, and each gets a quad of its own in text order: index 2 is
        // the vowel above the consonant and index 3 is the tone mark.
        Assert.Equal(5, layout.Quads.Count);
        var (vowel, tone) = (layout.Quads[2].Destination, layout.Quads[3].Destination);
        // Y grows downwards, so the lower edge of the tone mark must not pass the upper edge of
        // the vowel. The 2 units of tolerance are small against a text size of 100.
        Assert.True(tone.Y + tone.Height <= vowel.Y + 2, $"the tone mark ({tone}) sits on the vowel ({vowel})");
    }

    [Theory]
    [InlineData("ตั้งค่า")]
    [InlineData("นี้")]
    public void Thai_words_with_stacked_marks_keep_the_tone_mark_clear_of_the_vowel(string word)
    {
        using var fx = new LocalizationFixture();
        using var fonts = new FontFolder(DejaVu, NotoLoopedThai, NotoThai);
        fonts.Manager("DejaVu Sans").SetFontDefaultFallback(Language.Th);
        // The face is looked up by the word's first consonant alone, then asked whether it stacks
        // the marks of the whole word.
        var face = fonts.Library.FaceFor(fonts.Library.Default, char.ConvertToUtf32(word, 0))!;
        Assert.Equal("Noto Sans Thai", face.Family);
        Assert.True(face.StacksMarks(word));
    }

    [Fact]
    public void A_font_that_draws_the_name_and_label_but_not_the_common_characters_is_not_taken()
    {
        using var fx = new LocalizationFixture();
        using var fonts = new FontFolder(Droid, VLGothic);
        // Droid is linked first, so it is the library's face 0.
        var droid = fonts.Library.Faces[0];
        string[] nameAndLabel = [Language.Ja.DisplayName(), Language.Ja.SystemDisplayName()];
        Assert.True(FontFallbackManager.SupportsWords(droid, nameAndLabel));
        // The two word lists differ by the common characters alone, so the change from true to
        // false shows that those characters are what rules Droid out.
        Assert.False(FontFallbackManager.SupportsWords(droid, [.. nameAndLabel, Language.Ja.CommonCharacters()]));

        var manager = fonts.Manager();
        // No game font is named here; the language's fonts are still searched for and cached,
        // which is what the next line reads.
        manager.SetFontDefaultFallback(Language.Ja);
        Assert.Equal(["VL Gothic"], manager.GetCachedFallbackFont(Language.Ja)!.GetFallbackFonts().Select(f => f.Family));
    }

    [Fact]
    public void Switching_languages_replaces_the_previous_fallbacks_and_searches_each_language_once()
    {
        using var fx = new LocalizationFixture();
        using var fonts = new FontFolder(AllFonts);
        var manager = fonts.Manager("DejaVu Sans");
        var dejavu = fonts.Library.Default;
        var before = fonts.Library.GetFallbacks(dejavu).ToArray();
        // Reads the cache, so it may be called for a language only after that language has been
        // set. It starts from the fallbacks saved before any change, so fonts left over from the
        // previous language would make the comparison fail. The result is a new list and does not
        // follow later changes in the library.
        IReadOnlyList<FontFace> Expected(Language l)
        {
            var own = manager.GetCachedFallbackFont(l)!.GetFallbackFonts();
            return [.. own, .. before.Where(f => !own.Contains(f))];
        }

        manager.SetFontDefaultFallback(Language.Ja);
        var japanese = Expected(Language.Ja);
        manager.SetFontDefaultFallback(Language.Ko);
        Assert.Equal(Expected(Language.Ko), fonts.Library.GetFallbacks(dejavu));
        Assert.NotEqual(japanese, fonts.Library.GetFallbacks(dejavu));
        // Counts the fonts logged for Japanese and Korean so far. Going back to Japanese must
        // leave the count as it is, which shows that the cached result was used instead of a
        // second search.
        var searched = fx.Infos.Count(i => i.Contains("Fallback font is created", StringComparison.Ordinal));
        manager.SetFontDefaultFallback(Language.Ja);

        Assert.Equal(japanese, fonts.Library.GetFallbacks(dejavu));
        Assert.Equal(searched, fx.Infos.Count(i => i.Contains("Fallback font is created", StringComparison.Ordinal)));
        Assert.True(manager.CacheContainLanguage(Language.Ja) && manager.CacheContainLanguage(Language.Ko));
        Assert.False(manager.CacheContainLanguage(Language.Th));

        manager.RestoreFallbacks();
        Assert.Equal(before, fonts.Library.GetFallbacks(dejavu));
    }

    [Fact]
    public void At_most_three_fonts_are_taken_in_the_librarys_order_regular_upright_faces_only()
    {
        using var fonts = new FontFolder(DejaVuBold, DejaVuMono, DejaVuSerif, DejaVuCondensed, DejaVu);
        var manager = fonts.Manager();
        // Calls the search directly, with plain words and no language, so neither the cache nor
        // the log takes part.
        var found = manager.FindSupportedFonts(["English", "System language"]);
        // The bold face is passed over although it is linked first. The next three fill the limit,
        // so DejaVu Sans, linked fifth, is left out although it would qualify.
        Assert.Equal(["DejaVu Sans Mono", "DejaVu Serif", "DejaVu Sans Condensed"], found.Select(f => f.Family));
    }

    [Fact]
    public void A_script_no_font_draws_is_reported_with_its_package_on_every_refresh()
    {
        using var fx = new LocalizationFixture();
        using var fonts = new FontFolder(DejaVu, Nanum, VLGothic);
        var manager = fonts.Manager("DejaVu Sans");
        var dejavu = fonts.Library.Default;
        var before = fonts.Library.GetFallbacks(dejavu).ToArray();
        manager.SetFontDefaultFallback(Language.Ko);
        // Makes sure the Korean fonts really were put in front; otherwise the later check that
        // they are gone would prove nothing.
        Assert.NotEqual(before, fonts.Library.GetFallbacks(dejavu));

        manager.SetFontDefaultFallback(Language.Th);
        manager.SetFontDefaultFallback(Language.Th);

        // Thai is set twice and must be reported twice: a failed search is not silenced by the
        // entry it leaves in the cache, which exists but holds no fonts.
        Assert.Equal(2, fx.Errors.Count(e => e == "TMPFontFallbackManager => SetTMPFontDefaultFallback() : Failed to create fallback font."));
        Assert.Equal(2, fx.Errors.Count(e => e.Contains("apt-get install fonts-noto-core", StringComparison.Ordinal)));
        // The Korean fonts are not left in front for a language they do not serve.
        Assert.Equal(before, fonts.Library.GetFallbacks(dejavu));
        Assert.Empty(manager.GetCachedFallbackFont(Language.Th)!.GetFallbackFonts());
    }

    /// <summary>
    /// The value 99 has no name in the enum, so it is printed as the number 99 at the end of the
    /// expected message.
    /// </summary>
    [Theory]
    [InlineData(Language.SystemLanguage)]
    [InlineData((Language)99)]
    public void A_language_without_a_name_or_label_is_not_supported(Language language)
    {
        using var fx = new LocalizationFixture();
        using var fonts = new FontFolder(DejaVu);
        fonts.Manager("DejaVu Sans").SetFontDefaultFallback(language);
        Assert.Contains("TMPFontFallbackManager => SetTMPFontDefaultFallback() Do NOT support language: " + language, fx.Errors);
    }

    [Fact]
    public void A_game_font_that_is_not_installed_stands_for_the_default_font()
    {
        using var fx = new LocalizationFixture();
        using var fonts = new FontFolder(DejaVu, Nanum);
        var manager = fonts.Manager("No Such Font");
        manager.SetFontDefaultFallback(Language.Ko);
        // The first fallback of the default font is the Korean one, which shows that the unknown
        // name was replaced by the default font and not skipped.
        Assert.Equal(fonts.Library.Find("NanumGothic"), fonts.Library.GetFallbacks(fonts.Library.Default)[0]);
        Assert.Contains(fx.Warnings, w => w.Contains("'No Such Font' is not installed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The unit is the UTF-16 code unit and not the character, so the emoji U+1F600 gives its
    /// surrogate pair, d83d and de00. Digits are lower case with leading zeros, and empty text
    /// gives an empty result.
    /// </summary>
    [Theory]
    [InlineData("A", new[] { "0041" })]
    [InlineData("日本", new[] { "65e5", "672c" })]
    [InlineData("a b", new[] { "0061", "0020", "0062" })]
    [InlineData("😀", new[] { "d83d", "de00" })]
    [InlineData("", new string[0])]
    public void CharacterToCoding_gives_each_code_unit_as_four_hex_digits(string text, string[] codes) =>
        Assert.Equal(codes, FontFallbackManager.CharacterToCoding(text));

    /// <summary>
    /// Several names hold capitals, which must not prevent a match, and a file with nothing before
    /// its extension must match no Thai pattern.
    /// </summary>
    [Theory]
    [InlineData(Language.Th, "/f/NotoSansThai-Regular.ttf", true)]
    [InlineData(Language.Ru, "/f/NotoSans-Regular.ttf", true)]
    [InlineData(Language.En, "C:\\Windows\\Fonts\\Arial.ttf", true)]
    [InlineData(Language.Ko, "/f/malgun.ttf", true)]
    [InlineData(Language.Ja, "/f/Hiragino Sans W3.ttc", true)]
    [InlineData(Language.Ja, "/f/YU GOTHM.ttc", true)]
    [InlineData(Language.Zh, "/f/SimHei.ttf", true)]
    [InlineData(Language.Zh, "/f/DejaVuSans.ttf", false)]
    [InlineData(Language.Th, "/f/.ttf", false)]
    public void The_system_font_patterns_match_lower_cased_file_names(Language language, string path, bool matches)
    {
        var patterns = language.GetDefaultOSFonts()!;
        // A language can have several patterns; each is tried alone on the one path, so a count of
        // 1 means a match.
        var hit = patterns.Any(p => FontFallbackManager.FindFont([path], p).Count == 1);
        Assert.Equal(matches, hit);
    }

    [Fact]
    public void FindFont_keeps_at_most_three_matches_in_order()
    {
        List<string> paths = ["/a/Roboto-Bold.ttf", "/a/x.ttf", "/a/Roboto.ttf", "/a/roboto-light.ttf", "/a/RobotoMono.ttf"];
        // x.ttf does not match and takes no place. RobotoMono is the fourth match and falls to the
        // limit, and the paths come back with their capitals intact.
        Assert.Equal(["/a/Roboto-Bold.ttf", "/a/Roboto.ttf", "/a/roboto-light.ttf"], FontFallbackManager.FindFont(paths, ".*roboto.*"));
        Assert.Null(Language.SystemLanguage.GetDefaultOSFonts());
    }

    [Fact]
    public void A_label_in_each_language_is_measured_and_drawn_with_no_missing_glyph()
    {
        using var fx = new LocalizationFixture();
        // Fonts is left unset here, so the manager works on a library this test did not create,
        // unlike those made by FontFolder.
        var manager = new SceneObject("Fonts", null).AddBehaviour<FontFallbackManager>();
        manager.gameFonts = [FontLibrary.DefaultFamily];
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<UIRect>();
        canvas.AddBehaviour<UICanvas>();
        var node = new SceneObject("Label");
        node.SetParent(canvas, false);
        var rect = node.AddBehaviour<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Size = new Vector2(1000, 1600);
        var label = node.AddBehaviour<UILabel>();
        label.FontSize = 40;
        label.Wrap = true;
        try
        {
            foreach (var language in LocalizationFixture.GameLanguages)
            {
                manager.SetFontDefaultFallback(language);
                // The two line breaks give at least three lines, which is why the height checked
                // below must reach 3 * 40 = 120.
                label.Text = language.DisplayName() + "\n" + language.SystemDisplayName() + "\n" + language.CommonCharacters();
                Assert.True(label.MissingGlyphs == 0, $"{language}: {label.MissingGlyphs} characters without a glyph");
                var size = label.MeasuredSize;
                Assert.True(size.X > 0 && size.Y >= 3 * 40, $"{language}: {size}");
                var drawn = UISystem.Of(fx.Runtime).BuildDrawLayers().Sum(l => l.Commands.Sum(c => c.Count));
                // Each glyph quad adds six to the counts of the draw commands, so 100 glyphs must
                // give 600. The label has to be the only thing drawn for this to hold.
                Assert.Equal(6 * label.Layout.Quads.Count, drawn);
                // A lower bound against a layout that drops text without reporting missing glyphs:
                // 100 code units of common characters need at least 50 quads.
                Assert.True(label.Layout.Quads.Count >= language.CommonCharacters().Length / 2, $"{language}: {label.Layout.Quads.Count} glyphs");
            }
        }
        finally
        {
            // Runs after a failed assertion too, so the last language's fonts are not left on a
            // library that outlives this test's manager.
            manager.RestoreFallbacks();
        }
    }
}
