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

    // Regular expressions over lower-cased font file names, in order of preference.
    static readonly string[] LatinFonts = [".*arial.*", ".*roboto.*"];
    static readonly Dictionary<Language, string[]> DefaultOSFonts = new()
    {
        [Language.Ar] = [".*kufi.*"],
        [Language.En] = LatinFonts,
        [Language.De] = LatinFonts,
        [Language.Es] = LatinFonts,
        [Language.Fr] = LatinFonts,
        [Language.Id] = LatinFonts,
        [Language.It] = LatinFonts,
        [Language.Pt] = LatinFonts,
        [Language.Ja] = [".*yu\\s.*gothm", ".*yu\\s.*goth.*", ".*ms\\s.*gothic", ".*hiragino.*"],
        [Language.Ko] = [".*malgun", ".*batang", ".*apple\\s.*gothic"],
        [Language.Ru] = [".*roboto", ".*arial.*", ".*noto.*san.*"],
        [Language.Th] = [".*noto.*san.*"],
        [Language.Zh] = [".*sim\\s.*sun", ".*hei.*"],
        [Language.ZhTr] = [".*sim\\s.*sun", ".*hei.*"],
    };

    /// <summary>Patterns of the usual system fonts' file names for the language (lower case, as the names are lower-cased before matching); null for one without.</summary>
    public static List<string>? GetDefaultOSFonts(this Language language) =>
        DefaultOSFonts.TryGetValue(language, out var list) ? [.. list] : null;

    const string LatinSample = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,:;!?'\"()-+%/";

    // Letters and signs every text of the language is likely to hold, beyond its name and label.
    static readonly Dictionary<Language, string> CommonCharacterSamples = new()
    {
        [Language.Ar] = "ابتثجحخدذرزسشصضطظعغفقكلمنهويءآأؤإئةى،؟٠١٢٣٤٥٦٧٨٩",
        [Language.En] = LatinSample,
        [Language.Id] = LatinSample,
        [Language.De] = LatinSample + "ÄÖÜäöüß„“",
        [Language.Es] = LatinSample + "ÁÉÍÑÓÚÜáéíñóúü¿¡",
        [Language.Fr] = LatinSample + "ÀÂÇÉÈÊËÎÏÔÙÛŒàâçéèêëîïôùûüÿœ«»",
        [Language.It] = LatinSample + "ÀÈÉÌÒÙàèéìòù",
        [Language.Pt] = LatinSample + "ÁÂÃÀÇÉÊÍÓÔÕÚáâãàçéêíóôõú",
        [Language.Ru] = "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюя0123456789.,:;!?()-%«»",
        [Language.Ja] = "あいうえおかきくけこさしすせそたちつてとなにぬねのはひふへほまみむめもやゆよらりるれろわをん"
            + "がぎぐげござじずぜぞだでどばびぶべぼぱぴぷぺぽっゃゅょ"
            + "アイウエオカキクケコサシスセソタチツテトナニヌネノハヒフヘホマミムメモヤユヨラリルレロワン"
            + "ガギグゲゴザジズゼゾダデドバビブベボパピプペポッャュョー"
            + "日本語人大小中上下月火水木金土年時分円王城兵攻撃防御力宝石報酬開始設定確認"
            + "、。「」！？・…０１２３４５６７８９",
        [Language.Ko] = "가나다라마바사아자차카타파하고노도로모보소오조초코토포호구누두루무부수우주추쿠투푸후"
            + "그느드르므브스으즈츠크트프흐기니디리미비시이지치키티피히한국어템언의는을를에서와과게요습니다했"
            + "0123456789.,!?",
        [Language.Th] = "กขฃคฅฆงจฉชซฌญฎฏฐฑฒณดตถทธนบปผฝพฟภมยรฤลฦวศษสหฬอฮ"
            + "ะัาำิีึืุูเแโใไๅ็่้๊๋์๐๑๒๓๔๕๖๗๘๙",
        [Language.Zh] = "的一是不了人我在有他这中大来上国个到说们为子和你地出道也时年得就那要下以生会自着去之过家学对可"
            + "里后小么心多天而能好都然没日于起还发成事只作当想看文无开手十用主行方又如前所本见经头面公同三已老从动两长知民样现分将外但身些与"
            + "，。！？：",
        [Language.ZhTr] = "的一是不了人我在有他這中大來上國個到說們為子和你地出道也時年得就那要下以生會自著去之過家學對可"
            + "裡後小麼心多天而能好都然沒日於起還發成事只作當想看文無開手十用主行方又如前所本見經頭面公同三已老從動兩長知民樣現分將外但身些與"
            + "，。！？：",
    };

    /// <summary>A sample of the characters the language's texts commonly use; empty for a language without one.</summary>
    public static string CommonCharacters(this Language language) => CommonCharacterSamples.GetValueOrDefault(language, "");

    // Words whose clusters stack marks (an upper vowel under a tone mark), where the language has them.
    static readonly Dictionary<Language, string> StackedMarkSamples = new()
    {
        [Language.Th] = "เพื่อ นี้ ตั้งค่า ที่",
    };

    /// <summary>Words with stacked marks, to tell a font that sets them apart from one that draws them on each other; empty when the language has none.</summary>
    public static string StackedMarkSample(this Language language) => StackedMarkSamples.GetValueOrDefault(language, "");
}

/// <summary>Which language stands in for another.</summary>
public static class LangFallbackDic
{
    public static Language GetFallbackLanguageShortName(Language language) => language == Language.Zh ? Language.ZhTr : Language.En;
}
