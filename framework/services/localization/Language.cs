using Engine;

namespace Quenlit;

/// <summary>A language the game can be shown in. The numbers are stored; members keep them.</summary>
public enum Language
{
    /// <summary>The device's language, resolved when its strings are first needed.</summary>
    SystemLanguage = 0,
    Ar = 1,
    En = 2,
    De = 3,
    Es = 4,
    Fr = 5,
    Id = 6,
    It = 7,
    Ja = 8,
    Ko = 9,
    Pt = 10,
    Ru = 11,
    Th = 12,
    Zh = 13,
    ZhTr = 14,
}

/// <summary>Codes, names and device mapping of the languages.</summary>
public static class LanguageExtension
{
    public const string SystemLanguageCode = "systemLanguage";
    public const string UnknownCode = "Unknown";

    static readonly Dictionary<Language, string> IsoCodes = new()
    {
        [Language.SystemLanguage] = SystemLanguageCode,
        [Language.Ar] = "ar",
        [Language.En] = "en",
        [Language.De] = "de",
        [Language.Es] = "es",
        [Language.Fr] = "fr",
        [Language.Id] = "id",
        [Language.It] = "it",
        [Language.Ja] = "ja",
        [Language.Ko] = "ko",
        [Language.Pt] = "pt",
        [Language.Ru] = "ru",
        [Language.Th] = "th",
        [Language.Zh] = "zh",
        [Language.ZhTr] = "zh-tr",
    };

    static readonly Dictionary<string, Language> ByIsoCode = IsoCodes
        .Where(p => p.Key != Language.SystemLanguage)
        .ToDictionary(p => p.Value, p => p.Key, StringComparer.Ordinal);

    static readonly Dictionary<Language, string> DisplayNames = new()
    {
        [Language.Ar] = "اللغة العربية",
        [Language.En] = "English",
        [Language.De] = "Deutsch",
        [Language.Es] = "Español",
        [Language.Fr] = "Français",
        [Language.Id] = "Bahasa Indonesia",
        [Language.It] = "Italiano",
        [Language.Ja] = "日本語",
        [Language.Ko] = "한국어",
        [Language.Pt] = "Português",
        [Language.Ru] = "Русский",
        [Language.Th] = "ไทย",
        [Language.Zh] = "简体中文",
        [Language.ZhTr] = "繁體中文",
    };

    // Labels of the "follow the device" choice, in the language it stands for.
    static readonly Dictionary<Language, string> SystemDisplayNames = new()
    {
        [Language.Ar] = "لغة النظام",
        [Language.En] = "System language",
        [Language.De] = "Systemsprache",
        [Language.Es] = "Lenguaje del sistema",
        [Language.Fr] = "Langue du système",
        [Language.Id] = "Bahasa sistem",
        [Language.It] = "Linguaggio del sistema",
        [Language.Ja] = "システム言語",
        [Language.Ko] = "시스템 언어",
        [Language.Pt] = "Linguagem do sistema",
        // The first letter is a Latin capital C, as shipped.
        [Language.Ru] = "Cистемный язык",
        [Language.Th] = "ภาษาของระบบ",
        [Language.Zh] = "系统语言",
        [Language.ZhTr] = "系統語言",
    };

    static readonly Dictionary<DeviceLanguage, Language> ByDeviceLanguage = new()
    {
        [DeviceLanguage.Arabic] = Language.Ar,
        [DeviceLanguage.English] = Language.En,
        [DeviceLanguage.German] = Language.De,
        [DeviceLanguage.Spanish] = Language.Es,
        [DeviceLanguage.French] = Language.Fr,
        [DeviceLanguage.Indonesian] = Language.Id,
        [DeviceLanguage.Italian] = Language.It,
        [DeviceLanguage.Japanese] = Language.Ja,
        [DeviceLanguage.Korean] = Language.Ko,
        [DeviceLanguage.Portuguese] = Language.Pt,
        [DeviceLanguage.Russian] = Language.Ru,
        [DeviceLanguage.Thai] = Language.Th,
        [DeviceLanguage.ChineseSimplified] = Language.Zh,
        [DeviceLanguage.ChineseTraditional] = Language.ZhTr,
    };

    /// <summary>The game language of a device language; English for any the game has no table entry for.</summary>
    public static Language ToLanguage(this DeviceLanguage systemLanguage)
    {
        Log.Info("==> LangDisplayNameDic.ToLanguage() systemLanguage: " + systemLanguage);
        return ByDeviceLanguage.GetValueOrDefault(systemLanguage, Language.En);
    }

    /// <summary>The device's language, or English when no runtime is up to ask.</summary>
    public static DeviceLanguage DeviceLanguage => Runtime.HasCurrent ? Runtime.Current.App.SystemLanguage : Engine.DeviceLanguage.English;

    public static string ISOCode(this Language language) => IsoCodes.GetValueOrDefault(language, UnknownCode);

    /// <summary>The language of an exact code; "systemLanguage", anything unknown and null give <see cref="Language.SystemLanguage"/>.</summary>
    public static Language FromISOCode(string? code) =>
        code is not null && ByIsoCode.TryGetValue(code, out var language) ? language : Language.SystemLanguage;

    /// <summary>The name a player picks the language by; for the device's language, the label in that language.</summary>
    public static string DisplayName(this Language language) =>
        language == Language.SystemLanguage
            ? DeviceLanguage.ToLanguage().SystemDisplayName()
            : DisplayNames.GetValueOrDefault(language, "");

    public static string SystemDisplayName(this Language language) => SystemDisplayNames.GetValueOrDefault(language, "");
}

/// <summary>Which language stands in for another.</summary>
public static class LangFallbackDic
{
    public static Language GetFallbackLanguageShortName(Language language) => language == Language.Zh ? Language.ZhTr : Language.En;
}
