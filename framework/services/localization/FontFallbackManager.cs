using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Text;

namespace Quenlit;

/// <summary>The device fonts found for one language, in the order found.</summary>
public sealed class LanguageFallbackFont
{
    public LanguageFallbackFont(Language language) => this.language = language;

    public Language language;
    public List<FontFace> fallbackFonts = [];

    public void AddFontAsset(FontFace font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!fallbackFonts.Contains(font)) fallbackFonts.Add(font);
    }

    public List<FontFace> GetFallbackFonts() => fallbackFonts;

    public void Clear() => fallbackFonts.Clear();
}

/// <summary>
/// Makes the game's fonts able to show the current language's script: finds up to three device
/// fonts that draw the language's name, its label and a sample of its common characters, and puts
/// them in front of each game font's fallback list, in place of the previous language's. Kept for
/// the whole run; each language's fonts are searched once.
/// </summary>
public sealed class FontFallbackManager : Behaviour
{
    public const string TemplatePath = "UI/TMPFontFallbackManager";
    public const int MaxFallbackFontCountForOneLanguage = 3;
    const string LogPrefix = "TMPFontFallbackManager => SetTMPFontDefaultFallback()";

    /// <summary>Families, full names or files of the game's fonts (the template names them); one not installed stands for the default font.</summary>
    public List<string> gameFonts = [];

    readonly List<LanguageFallbackFont> cachedFallbackFonts = [];
    static FontFallbackManager? _instance;
    static readonly Action _forget = () => _instance = null;

    // Each game font's list before any language's fonts went in front, so a switch replaces them
    // rather than piling them up. Per process: an instance of an earlier runtime may have changed the lists.
    static readonly ConcurrentDictionary<FontFace, FontFace[]> BaseFallbacks = new();

    FontLibrary? _fonts;
    List<FontFace>? _gameFaces;

    /// <summary>The library the fonts come from: the machine's unless set (before the first refresh).</summary>
    public FontLibrary Fonts
    {
        get => _fonts ?? FontLibrary.Shared;
        set
        {
            _fonts = value;
            _gameFaces = null;
            cachedFallbackFonts.Clear();
        }
    }

    /// <summary>The instance, made from the template on first read; null when the template is missing or cannot be made.</summary>
    public static FontFallbackManager? Instance
    {
        get
        {
            if (Usable(_instance)) return _instance;
            _instance = null;
            if (!Runtime.HasCurrent) return null;
            var rt = Runtime.Current;
            if (!rt.Resources.Exists<SceneObject>(TemplatePath)) return null;
            SceneObject? copy = null;
            try
            {
                var template = rt.Resources.LoadTemplate(TemplatePath);
                if (template is null) return null;
                copy = SceneObject.Copy(template);
            }
            catch (Exception e)
            {
                CaughtErrors.Report(e, "Could not make the font fallback manager from " + TemplatePath);
                return null;
            }
            var found = copy.GetBehaviour<FontFallbackManager>();
            if (found is null)
            {
                Log.Error($"The template {TemplatePath} has no {nameof(FontFallbackManager)}; the fonts get no language fallbacks.");
                copy.Destroy();
                return null;
            }
            rt.Scenes.KeepAcrossScenes(copy);
            _instance = found;
            RuntimeScope.ForgetAtShutdown(_forget);
            return found;
        }
    }

    // One left over from an earlier runtime (tests make one per case) counts as gone.
    static bool Usable(FontFallbackManager? m) =>
        m.Alive() && Runtime.HasCurrent && m!.Owner?.Scene?.Runtime == Runtime.Current;

    public static void Init()
    {
        if (Instance is null) Log.Error("Init TMPFontFallbackManager fail");
    }

    /// <summary>Puts the language's device fonts in front of every game font's fallbacks.</summary>
    public void SetFontDefaultFallback(Language currentLanguage)
    {
        var entry = GetCachedFallbackFont(currentLanguage);
        if (entry is null)
        {
            entry = new LanguageFallbackFont(currentLanguage);
            cachedFallbackFonts.Add(entry);
        }
        var game = GameFaces();
        if (entry.GetFallbackFonts().Count == 0)
        {
            var name = currentLanguage.DisplayName();
            var label = currentLanguage.SystemDisplayName();
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(label))
            {
                Log.Error(LogPrefix + " Do NOT support language: " + currentLanguage);
                return;
            }
            foreach (var font in FindSupportedFonts([name, label, currentLanguage.CommonCharacters()], currentLanguage.StackedMarkSample()))
            {
                entry.AddFontAsset(font);
                Log.Info(LogPrefix + " : Fallback font is created. Source:" + font);
            }
        }
        var fonts = entry.GetFallbackFonts();
        if (fonts.Count == 0)
        {
            Log.Error(LogPrefix + " : Failed to create fallback font.");
            var package = FontPackage(currentLanguage);
            Log.Error($"No installed font draws {currentLanguage} ({currentLanguage.DisplayName()}) whole; its text is drawn with the game fonts' "
                + $"other fallbacks and may show empty boxes. Install the package {package} (Debian/Ubuntu: apt-get install {package}).");
        }
        foreach (var face in game)
        {
            var list = new List<FontFace>(fonts);
            foreach (var f in BaseFallbacks[face])
                if (!list.Contains(f)) list.Add(f);
            Fonts.SetFallbacks(face, list);
        }
        if (fonts.Count == 0) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + " : Prepared {0} system fonts for game fonts", fonts.Count));
    }

    public bool CacheContainLanguage(Language language) => GetCachedFallbackFont(language) is not null;

    public LanguageFallbackFont? GetCachedFallbackFont(Language language)
    {
        foreach (var e in cachedFallbackFonts)
            if (e.language == language) return e;
        return null;
    }

    /// <summary>
    /// Up to three regular upright device faces, other than the game fonts, that draw every
    /// character of every word, in the library's order (a collection's members one by one). Faces
    /// that draw the stacked marks of <paramref name="stackedMarks"/> on top of each other come
    /// only after every face that sets them apart.
    /// </summary>
    public List<FontFace> FindSupportedFonts(string[] testWords, string stackedMarks = "")
    {
        var result = new List<FontFace>();
        var colliding = new List<FontFace>();
        var game = GameFaces();
        foreach (var face in Fonts.Faces)
        {
            if (face.Italic || face.Weight is < 350 or > 550 || game.Contains(face)) continue;
            if (!SupportsWords(face, testWords)) continue;
            if (stackedMarks.Length > 0 && (!SupportsWords(face, [stackedMarks]) || !face.StacksMarks(stackedMarks)))
            {
                if (colliding.Count < MaxFallbackFontCountForOneLanguage) colliding.Add(face);
                continue;
            }
            result.Add(face);
            if (result.Count >= MaxFallbackFontCountForOneLanguage) break;
        }
        foreach (var face in colliding)
            if (result.Count < MaxFallbackFontCountForOneLanguage) result.Add(face);
        return result;
    }

    /// <summary>Whether the face itself (not its fallbacks) has every character of every word, spaces included.</summary>
    public static bool SupportsWords(FontFace font, string[] words)
    {
        ArgumentNullException.ThrowIfNull(font);
        foreach (var word in words)
        {
            if (string.IsNullOrEmpty(word)) continue;
            // By code point, so a character outside the basic plane is looked up whole.
            foreach (var r in word.EnumerateRunes())
                if (!font.HasGlyph(r.Value)) return false;
        }
        return true;
    }

    /// <summary>The text's UTF-16 code units as four lower-case hexadecimal digits each ("A" gives "0041").</summary>
    public static string[] CharacterToCoding(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var codes = new string[text.Length];
        for (var i = 0; i < text.Length; i++) codes[i] = ((int)text[i]).ToString("x4", CultureInfo.InvariantCulture);
        return codes;
    }

    /// <summary>Up to three of the paths, in order, whose file name without extension, lower-cased and not empty, matches the pattern anywhere.</summary>
    public static List<string> FindFont(List<string> fontPaths, string pattern)
    {
        ArgumentNullException.ThrowIfNull(fontPaths);
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        var found = new List<string>();
        foreach (var path in fontPaths)
        {
            if (string.IsNullOrEmpty(path)) continue;
            var name = Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
            if (name.Length == 0 || !regex.IsMatch(name)) continue;
            found.Add(path);
            if (found.Count >= MaxFallbackFontCountForOneLanguage) break;
        }
        return found;
    }

    /// <summary>The Debian package whose fonts draw the language.</summary>
    public static string FontPackage(Language language) => language switch
    {
        Language.Ja => "fonts-vlgothic",
        Language.Ko => "fonts-nanum",
        Language.Zh or Language.ZhTr => "fonts-droid-fallback",
        Language.Th or Language.Ar => "fonts-noto-core",
        _ => FontLibrary.DefaultFamilyPackage,
    };

    List<FontFace> GameFaces()
    {
        if (_gameFaces is not null) return _gameFaces;
        var lib = Fonts;
        // The default font sets its own fallbacks when first picked; they must be in place before they are kept.
        var fallback = lib.Default;
        var faces = new List<FontFace>();
        foreach (var name in gameFonts)
        {
            var face = string.IsNullOrWhiteSpace(name) ? null : lib.Find(name);
            if (face is null)
            {
                Log.Warning($"{nameof(FontFallbackManager)}: the game font '{name}' is not installed; the default font {fallback} gets its fallbacks.");
                face = fallback;
            }
            if (faces.Contains(face)) continue;
            faces.Add(face);
            BaseFallbacks.TryAdd(face, [.. lib.GetFallbacks(face)]);
        }
        return _gameFaces = faces;
    }

    /// <summary>The game fonts get back the fallbacks they had before any language's were added.</summary>
    public void RestoreFallbacks()
    {
        if (_gameFaces is null) return;
        foreach (var face in _gameFaces)
            if (BaseFallbacks.TryGetValue(face, out var list)) Fonts.SetFallbacks(face, list);
    }

    protected override void OnDestroyed()
    {
        RestoreFallbacks();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
