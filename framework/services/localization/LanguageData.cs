using Engine;

namespace Quenlit;

/// <summary>The string table of one language, read from the string files on first use.</summary>
public sealed class LanguageData
{
    Dictionary<string, TranslateXmlValue> _lDic = new(StringComparer.Ordinal);

    // Set once the files were read, so that a language without strings is not read again at every lookup.
    bool _loaded;

    public LanguageData(Language language) => Language = language;

    public Language Language { get; }

    /// <summary>The table, read when first asked for (and again after <see cref="Dispose"/>).</summary>
    public Dictionary<string, TranslateXmlValue> LangDic
    {
        get
        {
            if (_lDic.Count > 0 || _loaded) return _lDic;
            var language = Language;
            if (language == Language.SystemLanguage)
            {
                var device = LanguageExtension.DeviceLanguage;
                language = device.ToLanguage();
                if (!LocalizationManager.LanguageDic.ContainsKey(language))
                {
                    language = LocalizationManager.GetFallbackLanguage(language);
                    Log.Error("==> LanguageData.LangDic, systemLanguage: " + device);
                    Log.Error("==> LanguageData.LangDic, fallbackLanguage: " + language.DisplayName());
                }
            }
            _lDic = LangFileDic.GetTranslateDic(language);
            _loaded = true;
            return _lDic;
        }
    }

    /// <summary>Whether the table holds the key (comment entries count).</summary>
    public bool HasKey(string key)
    {
        var dic = LangDic;
        return dic.Count > 0 && dic.ContainsKey(key);
    }

    /// <summary>The key's text; the key itself, with an error, when it is missing or a comment.</summary>
    public string GetStr(string key)
    {
        if (LangDic.TryGetValue(key, out var entry) && !entry.IsComment) return entry.Value;
        Log.Error(string.Format("==> GetStr()  {0} does not contain key: {1}", Language, key));
        return key;
    }

    public Dictionary<string, TranslateXmlValue> GetAllLangKeyValues() => LangDic;

    /// <summary>Entries that are this language's own, not shared no-translate texts.</summary>
    public int GetLangValueCount() => LangDic.Values.Count(v => !v.NoTranslateString);

    /// <summary>The device language when it has strings, otherwise the language standing in for it.</summary>
    public Language GetSystemLanguageDataLang()
    {
        var language = LanguageExtension.DeviceLanguage.ToLanguage();
        return LocalizationManager.LanguageDic.ContainsKey(language) ? language : LocalizationManager.GetFallbackLanguage(language);
    }

    /// <summary>Drops the table; the next use reads the files again.</summary>
    public void Dispose()
    {
        _lDic = new Dictionary<string, TranslateXmlValue>(StringComparer.Ordinal);
        _loaded = false;
    }
}
