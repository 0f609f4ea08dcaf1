/*
 * Runs LocalizationManager against real string files, a device culture and a save manager, all
 * supplied by LocalizationFixture. The usual path is to write strings, call Init, which drops
 * languages that have none, then use ChangeLang and GetStr and check the texts, the log, the saved
 * record and the announced changes. Much of the manager's state is static, so each test builds its
 * own fixture, which resets that state at the start and on Dispose. The second class checks the
 * mappings between device languages, codes, names and fall-backs, mostly without a fixture.
 */
using Engine;

namespace Quenlit.Tests;

public class LocalizationManagerTests
{
    /// <summary>
    /// Gives each language the shared key "Hello" with a differing text and one key that no other
    /// language has, such as "Only_En" with "En". The first shows which language answered, the
    /// second whether a fall-back took place.
    /// </summary>
    static void Languages(LocalizationFixture fx, params Language[] languages)
    {
        foreach (var l in languages)
            fx.Strings("Strings/" + l.ISOCode(), ("Hello", "hello " + l.ISOCode()), ("Only_" + l, l.ToString()));
    }

    [Fact]
    public void First_start_follows_the_device_language_and_stores_nothing()
    {
        using var fx = new LocalizationFixture("ja-JP");
        Languages(fx, Language.En, Language.Ja);
        var mgr = fx.Init();

        Assert.True(mgr.IsInited());
        // The current language stays the device entry and is not replaced by Ja, although the
        // Japanese texts are the ones read. "Only_En" is missing there and comes from English.
        Assert.Equal(Language.SystemLanguage, mgr.CurrentLanguage);
        Assert.Equal("hello ja", mgr.GetStr("Hello"));
        Assert.Equal("En", mgr.GetStr("Only_En"));
        Assert.Empty(fx.Changes);
        Assert.False(fx.Save.HasRecord(eRecord.Language));
        Assert.Contains("==> GetFirstLanguage()  Use system language: systemLanguage", fx.Infos);
        // The device entry is put first by the manager itself; the supported languages for which
        // no files were written are gone.
        Assert.Equal([Language.SystemLanguage, Language.En, Language.Ja], mgr.AllLanguages);
    }

    [Fact]
    public void An_unsupported_device_language_reads_english_and_says_so_once()
    {
        using var fx = new LocalizationFixture("ru-RU");
        Languages(fx, Language.En, Language.Ja);
        var mgr = fx.Init();

        Assert.Equal("hello en", mgr.GetStr("Hello"));
        // Asked again on purpose: the Single checks below fail if the second lookup logs the same
        // messages once more.
        Assert.Equal("hello en", mgr.GetStr("Hello"));
        Assert.Single(fx.Errors, e => e == "==> LanguageData.LangDic, systemLanguage: Russian");
        Assert.Single(fx.Errors, e => e == "==> LanguageData.LangDic, fallbackLanguage: English");
    }

    [Fact]
    public void Chinese_falls_back_to_traditional_then_english_without_reading_files_again()
    {
        using var fx = new LocalizationFixture("zh-CN");
        fx.Strings("Strings/zh", ("Both", "简"));
        fx.Strings("Strings/zh-tr", ("Both", "繁"), ("TrOnly", "繁體"));
        fx.Strings("Strings/en", ("Both", "en"), ("TrOnly", "en"), ("EnOnly", "English"));
        var reads = new List<string>();
        // Wraps the static folder reader to record each folder read. It has to be in place before
        // Init, and the fixture's Dispose puts the plain reader back.
        LangFileDic.ReadFolder = f => { reads.Add(f); return LangFileDic.ReadResourceFolder(f); };
        var mgr = fx.Init();
        mgr.ChangeLang(Language.Zh);
        Assert.Equal(Language.Zh, mgr.CurrentLanguage);

        // One key for each step of the chain: Zh itself, then ZhTr, then English, then the key as
        // its own text with an error. "TrOnly" is also in English, which proves that ZhTr is asked
        // first.
        Assert.Equal("简", mgr.GetStr("Both"));
        Assert.Equal("繁體", mgr.GetStr("TrOnly"));
        Assert.Equal("English", mgr.GetStr("EnOnly"));
        Assert.Equal("Nowhere", mgr.GetStr("Nowhere"));
        Assert.Contains("Fail to get string, key: Nowhere, language: zh", fx.Errors);

        // The lookups above have already walked the whole chain, so from here on neither a key
        // found at its end nor a missing one may touch the disk.
        reads.Clear();
        for (var i = 0; i < 3; i++)
        {
            mgr.GetStr("EnOnly");
            mgr.GetStr("Nowhere");
        }
        Assert.Empty(reads);
    }

    [Fact]
    public void Chinese_without_traditional_strings_falls_back_to_english()
    {
        using var fx = new LocalizationFixture();
        Languages(fx, Language.En, Language.Zh);
        var mgr = fx.Init();

        // ZhTr is in the supported list but has no files here, so the fall-back of Zh passes over
        // it.
        Assert.Equal(Language.En, LocalizationManager.GetFallbackLanguage(Language.Zh));
        mgr.ChangeLang(Language.Zh);
        Assert.Equal("En", mgr.GetStr("Only_En"));
        // Asked for traditional Chinese, which has no strings: the nearest language that has them.
        mgr.ChangeLang(Language.ZhTr);
        Assert.Equal(Language.En, mgr.CurrentLanguage);
    }

    /// <summary>
    /// English answers with itself, so code that follows the chain has to stop there rather than
    /// wait for an empty result.
    /// </summary>
    public static TheoryData<Language, Language, Language> Fallbacks => new()
    {
        // language, its fall-back with every game language present, without ZhTr
        { Language.Zh, Language.ZhTr, Language.En },
        { Language.ZhTr, Language.En, Language.En },
        { Language.En, Language.En, Language.En },
        { Language.Ja, Language.En, Language.En },
        { Language.SystemLanguage, Language.En, Language.En },
        { Language.Ru, Language.En, Language.En },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Fallback_chain(Language language, Language withAll, Language withoutZhTr)
    {
        using var fx = new LocalizationFixture();
        Languages(fx, [.. LocalizationFixture.GameLanguages]);
        fx.Init();
        Assert.Equal(withAll, LocalizationManager.GetFallbackLanguage(language));
        // Stands for a language without strings: the fall-back is worked out from LanguageDic at
        // the time of the call, so Zh now gives En instead of ZhTr.
        LocalizationManager.LanguageDic.Remove(Language.ZhTr);
        Assert.Equal(withoutZhTr, LocalizationManager.GetFallbackLanguage(language));
    }

    [Fact]
    public void Changing_the_language_stores_it_announces_it_and_the_next_start_uses_it()
    {
        using var fx = new LocalizationFixture("en-GB");
        Languages(fx, Language.En, Language.Ja);
        var mgr = fx.Init(); // follows the device: English strings
        mgr.ChangeLang(Language.En);
        // Drops what the preparing change announced, leaving only En to Ja to be compared.
        fx.Changes.Clear();
        var refreshed = 0;
        LocalizationManager.FontFallbackRefresher = () => refreshed++;

        mgr.ChangeLang(Language.Ja);

        Assert.Equal([(Language.En, Language.Ja)], fx.Changes);
        Assert.Equal("ja", fx.Save.GetStringRecord(eRecord.Language));
        Assert.Equal("hello ja", mgr.GetStr("Hello"));
        Assert.Contains("==> SwitchLang, en -> ja", fx.Infos);
        Assert.Equal(1, refreshed);

        // Builds a new runtime and save manager on the same folder, so the choice can only come
        // from stored data. Start also clears Changes, so the empty list at the end shows that
        // restoring a saved language announces nothing.
        fx.Start("en-GB");
        mgr = fx.Init();
        Assert.Contains("Use saved language: ja", fx.Infos);
        Assert.Equal(Language.Ja, mgr.CurrentLanguage);
        Assert.Equal("hello ja", mgr.GetStr("Hello"));
        Assert.Empty(fx.Changes);
    }

    [Theory]
    [InlineData(Language.En)] // the current one
    [InlineData(Language.Ru)] // not supported, stands in as English
    [InlineData(Language.Ko)] // supported but without strings, stands in as English
    public void Changing_to_what_is_already_shown_does_nothing(Language target)
    {
        using var fx = new LocalizationFixture();
        Languages(fx, Language.En, Language.Ja);
        var mgr = fx.Init();
        mgr.ChangeLang(Language.En);
        fx.Changes.Clear();
        // The preparing ChangeLang stored "en". Without deleting that record, the check below
        // could not tell whether the second call had written anything.
        fx.Save.DeleteKey(eRecord.Language);

        mgr.ChangeLang(target);

        Assert.Empty(fx.Changes);
        Assert.False(fx.Save.HasRecord(eRecord.Language));
        Assert.Equal(Language.En, mgr.CurrentLanguage);
    }

    [Fact]
    public void The_choice_goes_to_the_registered_save_manager()
    {
        using var fx = new LocalizationFixture();
        Languages(fx, Language.En, Language.Ja);
        Mgr.SaveMgr = fx.Save;
        _ = new SaveManager(); // made later, but not the registered one
        var mgr = fx.Init();
        mgr.ChangeLang(Language.Ja);

        Assert.Equal("ja", fx.Save.GetStringRecord(eRecord.Language));
    }

    [Fact]
    public void Back_to_the_device_language_is_stored_as_such()
    {
        using var fx = new LocalizationFixture("ja-JP");
        Languages(fx, Language.En, Language.Ja);
        var mgr = fx.Init();
        mgr.ChangeLang(Language.Ja);
        mgr.ChangeLang(Language.SystemLanguage);

        // On a Japanese device both entries show the same texts, yet they are different choices:
        // each switch is announced, and the way back is stored as "systemLanguage" and not by
        // removing the record.
        Assert.Equal([(Language.SystemLanguage, Language.Ja), (Language.Ja, Language.SystemLanguage)], fx.Changes);
        Assert.Equal("systemLanguage", fx.Save.GetStringRecord(eRecord.Language));
        Assert.Equal("hello ja", mgr.GetStr("Hello"));
    }

    [Fact]
    public void Languages_without_strings_are_left_out_in_the_given_order()
    {
        using var fx = new LocalizationFixture();
        // Written in another order than the list given to Init, so the result shows that the list
        // decides and not the files.
        Languages(fx, Language.Th, Language.En, Language.De);
        var mgr = fx.Init([Language.De, Language.En, Language.Ko, Language.Th]);

        Assert.Equal([Language.SystemLanguage, Language.De, Language.En, Language.Th], mgr.AllLanguages);
        Assert.Contains("==> InitAllSystemLang()  Can not find language file, language: ko", fx.Errors);
        Assert.True(mgr.IsLanguageExist(Language.Th));
        Assert.False(mgr.IsLanguageExist(Language.Ko));
        // Two lines, because Languages writes two entries for each language.
        Assert.Equal(2, mgr.GetAllLanguagesLineCount()[Language.De]);
    }

    [Fact]
    public void A_second_start_in_the_same_process_begins_afresh()
    {
        using var fx = new LocalizationFixture();
        Languages(fx, Language.En, Language.Ja);
        var mgr = fx.Init();
        mgr.ChangeLang(Language.Ja);
        fx.Changes.Clear();

        mgr.Dispose();
        mgr.Init();
        // The repeated Init must change nothing: a list that was added to and not rebuilt would
        // show languages twice below.
        mgr.Init();

        Assert.Equal([Language.SystemLanguage, Language.En, Language.Ja], mgr.AllLanguages);
        Assert.Equal(Language.Ja, mgr.CurrentLanguage);
        Assert.Equal("hello ja", mgr.GetStr("Hello"));
        Assert.Empty(fx.Changes);
    }

    [Fact]
    public void Before_the_start_texts_are_english_and_key_checks_say_not_yet()
    {
        using var fx = new LocalizationFixture("ja-JP");
        Languages(fx, Language.En, Language.Ja);
        // Init is left out on purpose. HasKey and IsLanguageExist then answer false with a warning
        // even though the files exist, while GetStr reads English and ignores the Japanese device.
        var mgr = new LocalizationManager(LocalizationFixture.GameLanguages);

        Assert.False(mgr.HasKey("Hello"));
        Assert.Contains("L10n is not initialized yet", fx.Warnings);
        Assert.False(mgr.IsLanguageExist(Language.En));
        Assert.Contains("==> IsLanguageExist()  L10n is not initialized yet", fx.Warnings);
        Assert.Equal("hello en", mgr.GetStr("Hello"));
        Assert.Equal("Only_Ja", mgr.GetStr("Only_Ja"));
        Assert.Contains("Fail to get string, key: Only_Ja, language: en", fx.Errors);
    }

    [Fact]
    public void Current_language_keys_only_and_comment_entries_give_the_key()
    {
        using var fx = new LocalizationFixture();
        Languages(fx, Language.En, Language.Ja);
        var mgr = fx.Init();
        mgr.ChangeLang(Language.Ja);

        Assert.True(mgr.HasKey("Only_Ja"));
        // HasKey looks at the current language alone, whereas GetStr would find "Only_En" through
        // the fall-back.
        Assert.False(mgr.HasKey("Only_En"));
        // The entry stays in the dictionary, but once marked as a comment it counts as missing:
        // GetStr returns the key and logs an error.
        LocalizationManager.CurrentLanguageData!.LangDic["Only_Ja"].IsComment = true;
        Assert.Equal("Only_Ja", mgr.GetStr("Only_Ja"));
        Assert.Contains("==> GetStr()  Ja does not contain key: Only_Ja", fx.Errors);
    }

    [Theory]
    [InlineData("Got {0} of {1}", "Got 3 of 1.5")]
    [InlineData("Only {1}", "Only 1.5")]
    [InlineData("No placeholder", "No placeholder")]
    public void Formatting_fills_in_the_arguments_with_fixed_number_rules(string text, string expected)
    {
        using var fx = new LocalizationFixture("de-DE");
        fx.Strings("Strings/de", ("F", text));
        var mgr = fx.Init();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German rules would write 1.5 as "1,5", so the expected "1.5" proves that the thread's
        // culture is not used. The old culture is restored in a finally block, since later tests
        // may run on the same thread.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try { Assert.Equal(expected, mgr.GetStr("F", 3, 1.5)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
        // Leaving an argument unused, as the last two rows do, is not an error.
        Assert.DoesNotContain(fx.Errors, e => e.Contains("\"F\"") || e.StartsWith("Fail to get string"));
    }

    /// <summary>
    /// An unclosed brace, a stray closing one, a name in place of a number, and index 3 when only
    /// one argument is passed. None may throw out of GetStr.
    /// </summary>
    [Theory]
    [InlineData("Level {0")]
    [InlineData("Level {0}}")]
    [InlineData("Level {x}")]
    [InlineData("Level {3}")]
    public void A_text_that_is_no_valid_format_is_reported_with_its_key_and_shown_raw(string text)
    {
        using var fx = new LocalizationFixture();
        fx.Strings("Strings/en", ("LevelX", text));
        var mgr = fx.Init();

        Assert.Equal(text, mgr.GetStr("LevelX", 5));
        Assert.Contains(fx.Errors, e => e.Contains("\"LevelX\""));
    }

    [Fact]
    public void The_supported_list_must_not_hold_the_device_entry_or_a_language_twice()
    {
        // The manager adds the device entry itself, so a list that already holds it is refused,
        // just like a repeated language.
        Assert.Throws<ArgumentException>(() => new LocalizationManager([Language.En, Language.SystemLanguage]));
        Assert.Throws<ArgumentException>(() => new LocalizationManager([Language.En, Language.De, Language.En]));
    }
}

public class LocalizationLanguageTests
{
    /// <summary>
    /// The mapping does not depend on what the game supports: Arabic, Indonesian and Russian keep
    /// their own value although they are not in GameLanguages. Dutch and Unknown have no
    /// counterpart and become English.
    /// </summary>
    public static TheoryData<DeviceLanguage, Language> DeviceLanguages => new()
    {
        { DeviceLanguage.Arabic, Language.Ar },
        { DeviceLanguage.English, Language.En },
        { DeviceLanguage.German, Language.De },
        { DeviceLanguage.Spanish, Language.Es },
        { DeviceLanguage.French, Language.Fr },
        { DeviceLanguage.Indonesian, Language.Id },
        { DeviceLanguage.Italian, Language.It },
        { DeviceLanguage.Japanese, Language.Ja },
        { DeviceLanguage.Korean, Language.Ko },
        { DeviceLanguage.Portuguese, Language.Pt },
        { DeviceLanguage.Russian, Language.Ru },
        { DeviceLanguage.Thai, Language.Th },
        { DeviceLanguage.ChineseSimplified, Language.Zh },
        { DeviceLanguage.ChineseTraditional, Language.ZhTr },
        { DeviceLanguage.Dutch, Language.En },
        { DeviceLanguage.Unknown, Language.En },
    };

    [Theory]
    [MemberData(nameof(DeviceLanguages))]
    public void Device_language_mapping(DeviceLanguage device, Language expected)
    {
        Assert.Equal(expected, device.ToLanguage());
    }

    /// <summary>
    /// The label follows the culture of the runtime, which is why a fixture is needed here. Russian
    /// gets its own label although it is no game language; Dutch gets the English one.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", "系統語言")]
    [InlineData("zh-Hans-CN", "系统语言")]
    [InlineData("ru-RU", "Cистемный язык")]
    [InlineData("nl-NL", "System language")]
    [InlineData("pt-BR", "Linguagem do sistema")]
    public void The_device_entry_is_named_in_the_device_language(string culture, string label)
    {
        using var fx = new LocalizationFixture(culture);
        Assert.Equal(label, Language.SystemLanguage.DisplayName());
    }

    /// <summary>
    /// A null name skips the name check, because the name of the device entry depends on the
    /// culture. The value 15 stands for one without a code: it yields "Unknown" and an empty name,
    /// and does not throw.
    /// </summary>
    [Theory]
    [InlineData(Language.En, "en", "English")]
    [InlineData(Language.ZhTr, "zh-tr", "繁體中文")]
    [InlineData(Language.Th, "th", "ไทย")]
    [InlineData(Language.SystemLanguage, "systemLanguage", null)]
    [InlineData((Language)15, "Unknown", "")]
    public void Codes_and_names(Language language, string code, string? name)
    {
        Assert.Equal(code, language.ISOCode());
        if (name is not null) Assert.Equal(name, language.DisplayName());
        // Codes from Ar to ZhTr must lead back to their language, and the others give
        // SystemLanguage. The range relies on the numeric order of the enum, so a language added
        // outside it needs this line changed.
        Assert.Equal(language is >= Language.Ar and <= Language.ZhTr ? language : Language.SystemLanguage, LanguageExtension.FromISOCode(code));
    }

    /// <summary>
    /// Matching is exact, including case: "zh-tr" is known and "zh-TR" is not. Null and empty are
    /// accepted and do not throw.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("EN")]
    [InlineData("zh-TR")]
    [InlineData("systemLanguage")]
    public void Other_codes_mean_the_device_language(string? code)
    {
        Assert.Equal(Language.SystemLanguage, LanguageExtension.FromISOCode(code));
    }

    [Fact]
    public void Short_fallback_names()
    {
        // The plain table, asked without loading strings. LocalizationManager.GetFallbackLanguage
        // differs in that it passes over languages that have none.
        Assert.Equal(Language.ZhTr, LangFallbackDic.GetFallbackLanguageShortName(Language.Zh));
        Assert.Equal(Language.En, LangFallbackDic.GetFallbackLanguageShortName(Language.ZhTr));
        Assert.Equal(Language.En, LangFallbackDic.GetFallbackLanguageShortName(Language.En));
    }
}
