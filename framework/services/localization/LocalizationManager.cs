using System.Globalization;
using Engine;

namespace Quenlit;

/// <summary>
/// Knows the supported languages that have strings, keeps the current one and the one standing in
/// for it, and hands out the text of a key. The state is process-wide; instances forward to it.
/// </summary>
public class LocalizationManager : IMgr
{
    public static readonly Dictionary<Language, LanguageData> LanguageDic = [];
    static LanguageData? _currentLanguageData;
    static LanguageData? _fallbackLang;
    static bool _isInitialized;
    static List<Language> _supportLanguages = [];

    // Tables of the chain behind the fall-back language, read once per language until the next change.
    static readonly Dictionary<Language, LanguageData> _chainDic = [];

    static readonly CultureInfo FormatCulture = CultureInfo.GetCultureInfo("en-US");

    public LocalizationManager(List<Language> supportLanguages)
    {
        ArgumentNullException.ThrowIfNull(supportLanguages);
        if (supportLanguages.Contains(Language.SystemLanguage))
            throw new ArgumentException("The supported languages must not hold SystemLanguage: it is added by the manager.", nameof(supportLanguages));
        var twice = supportLanguages.GroupBy(l => l).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null)
            throw new ArgumentException($"The supported languages hold {twice.Key} more than once.", nameof(supportLanguages));
        _supportLanguages = [.. supportLanguages];
    }

    public static List<Language> SupportLanguages => _supportLanguages;

    /// <summary>Called after every change of language in place of the font fallback manager's refresh, when set (tests).</summary>
    public static Action? FontFallbackRefresher { get; set; }

    // ---- the manager chain ----

    public void Init() => InitWithSupportLanguages();

    public bool IsInited() => _isInitialized;

    public bool CanSkip() => false;

    public void Dispose() => LanguageDic.Clear();

    // ---- lookups ----

    public string GetStr(string key) => GetString(key);

    /// <summary>The key's text with "{0}", "{1}" … replaced by the arguments; a text that is not a valid format is given back as it is.</summary>
    public string GetStr(string key, params object?[] args) => GetFormatString(key, args);

    public bool HasKey(string key)
    {
        if (!_isInitialized)
        {
            Log.Warning("L10n is not initialized yet");
            return false;
        }
        if (_currentLanguageData is null)
        {
            Log.Error("CurrentLang is null");
            return false;
        }
        return _currentLanguageData.HasKey(key);
    }

    public void ChangeLang(Language lang) => ChangeLanguage(lang);

    public Language CurrentLanguage => _currentLanguageData?.Language ?? Language.SystemLanguage;

    public static LanguageData? CurrentLanguageData
    {
        get => _currentLanguageData;
        set => _currentLanguageData = value;
    }

    public Language DefaultLanguage => Language.En;

    /// <summary>The device's language first, then the supported languages that have strings.</summary>
    public List<Language> AllLanguages => [.. LanguageDic.Keys];

    public Dictionary<Language, LanguageData> GetLanguageDic() => LanguageDic;

    public Dictionary<Language, int> GetAllLanguagesLineCount() =>
        LanguageDic.ToDictionary(p => p.Key, p => p.Value.GetLangValueCount());

    public bool IsLanguageExist(Language language)
    {
        if (LanguageDic.Count == 0)
        {
            Log.Warning("==> IsLanguageExist()  L10n is not initialized yet");
            return false;
        }
        return LanguageDic.ContainsKey(language);
    }

    // ---- algorithms ----

    static void InitWithSupportLanguages()
    {
        _isInitialized = true;
        LangFileDic.Initialize(TranslateFileType.Xml);
        // A second start begins afresh, as the first: nothing stored, no event.
        _currentLanguageData = null;
        _fallbackLang = null;
        _chainDic.Clear();
        InitAllSystemLang(_supportLanguages);
        ChangeLanguage(GetFirstLanguage());
    }

    static void InitAllSystemLang(List<Language> languages)
    {
        LanguageDic.Clear();
        if (!languages.Contains(Language.SystemLanguage)) languages.Insert(0, Language.SystemLanguage);
        foreach (var language in languages)
        {
            if (language == Language.SystemLanguage)
            {
                LanguageDic.TryAdd(language, new LanguageData(language));
                continue;
            }
            if (string.IsNullOrEmpty(language.DisplayName()))
            {
                Log.Error("==> InitAllSystemLang()  Can not find display name, language: " + language.ISOCode());
                continue;
            }
            if (LangFileDic.GetTranslateDic(language).Count == 0)
            {
                Log.Error("==> InitAllSystemLang()  Can not find language file, language: " + language.ISOCode());
                continue;
            }
            LanguageDic.TryAdd(language, new LanguageData(language));
        }
    }

    static Language GetFirstLanguage()
    {
        var language = LocalizationSaveData.CurrentLang;
        if (language != Language.SystemLanguage) Log.Info("Use saved language: " + language.ISOCode());
        else Log.Info("==> GetFirstLanguage()  Use system language: " + LanguageExtension.SystemLanguageCode);
        return language;
    }

    /// <summary>Zh falls back to ZhTr when it has strings; everything else, En included, to En.</summary>
    public static Language GetFallbackLanguage(Language language)
    {
        while (true)
        {
            var candidate = language == Language.Zh ? Language.ZhTr : Language.En;
            if (LanguageDic.ContainsKey(candidate)) return candidate;
            if (candidate == language) return Language.En;
            language = candidate;
        }
    }

    static void ChangeLanguage(Language lang)
    {
        if (!LanguageDic.TryGetValue(lang, out var found) && !LanguageDic.TryGetValue(GetFallbackLanguage(lang), out found))
            return;
        if (ReferenceEquals(found, _currentLanguageData)) return;
        if (_currentLanguageData is { } previous)
        {
            var before = previous.Language;
            previous.Dispose();
            _currentLanguageData = found;
            _chainDic.Clear();
            Log.Info("==> SwitchLang, " + before.ISOCode() + " -> " + found.Language.ISOCode());
            SetFallbackLanguageByCurrentLang(found);
            LocalizationSaveData.CurrentLang = found.Language;
            EvtDispatcher.Trigger(Events.ChangeLanguage, before, found.Language);
        }
        else
        {
            _currentLanguageData = found;
            SetFallbackLanguageByCurrentLang(found);
        }
        // Thai lines break at dictionary words; load the dictionary before the first Thai label needs it.
        if (found.Language == Language.Th) Engine.Text.ThaiWordBreaks.Warm();
        RefreshFontDefaultFallback();
    }

    public static void SetFallbackLanguageByCurrentLang(LanguageData? lang)
    {
        if (lang is null)
        {
            Log.Error("==> SetFallbackLanguageByCurrentLang()  param:lang is NULL! in method: GetFallbackLanguageData");
            return;
        }
        var fallback = GetFallbackLanguage(lang.Language);
        if (_fallbackLang is null || _fallbackLang.Language != fallback) _fallbackLang = new LanguageData(fallback);
    }

    /// <summary>The first table along the fall-back chain from <paramref name="language"/> that holds the key, else English's.</summary>
    public static LanguageData GetFallbackLanguageData(string key, Language language)
    {
        while (true)
        {
            var data = ChainData(language);
            if (data.HasKey(key) || language == Language.En) return data;
            language = GetFallbackLanguage(language);
        }
    }

    static LanguageData ChainData(Language language)
    {
        if (_fallbackLang is not null && _fallbackLang.Language == language) return _fallbackLang;
        if (!_chainDic.TryGetValue(language, out var data))
        {
            data = new LanguageData(language);
            _chainDic[language] = data;
        }
        return data;
    }

    static string GetString(string key)
    {
        // Only before the start: English, without a fall-back.
        _currentLanguageData ??= new LanguageData(Language.En);
        var current = _currentLanguageData;
        LanguageData? source = null;
        if (current.HasKey(key)) source = current;
        else if (_fallbackLang is not null)
        {
            if (_fallbackLang.HasKey(key)) source = _fallbackLang;
            else
            {
                var chained = GetFallbackLanguageData(key, _fallbackLang.Language);
                if (chained.HasKey(key)) source = chained;
            }
        }
        if (source is null)
        {
            Log.Error("Fail to get string, key: " + key + ", language: " + current.Language.ISOCode());
            return key;
        }
        return source.GetStr(key);
    }

    /// <summary>
    /// The key's text filled in by composite formatting. A translation with a stray brace would
    /// throw from deep inside a screen; it is reported with its key and shown unformatted instead.
    /// </summary>
    public static string GetFormatString(string key, params object?[] args)
    {
        var text = GetString(key);
        try { return string.Format(FormatCulture, text, args); }
        catch (FormatException e)
        {
            Log.Error($"The text of key \"{key}\" ({_currentLanguageData?.Language.ISOCode()}) is not a valid format and is shown as it is: {e.Message}");
            return text;
        }
    }

    /// <summary>Gives the game's fonts the current language's device fonts (the device's language for <see cref="Language.SystemLanguage"/>).</summary>
    public static void RefreshFontDefaultFallback()
    {
        if (FontFallbackRefresher is { } refresher)
        {
            refresher();
            return;
        }
        if (FontFallbackManager.Instance is not { } fonts) return;
        var language = _currentLanguageData?.Language ?? Language.SystemLanguage;
        if (language == Language.SystemLanguage) language = (_currentLanguageData ?? new LanguageData(language)).GetSystemLanguageDataLang();
        fonts.SetFontDefaultFallback(language);
    }

    /// <summary>Back to the state of a fresh process (tests run many starts in one).</summary>
    internal static void ResetState()
    {
        LanguageDic.Clear();
        _chainDic.Clear();
        _currentLanguageData = null;
        _fallbackLang = null;
        _isInitialized = false;
        FontFallbackRefresher = null;
    }
}
