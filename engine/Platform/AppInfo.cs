using System.Globalization;

namespace Engine;

/// <summary>Facts about the running application: its folders, version, platform and language.</summary>
public sealed class AppInfo
{
    public const string StreamingAssetsFolderName = "StreamingAssets";

    readonly Runtime _runtime;
    readonly IAddressLauncher _launcher;

    internal AppInfo(Runtime runtime, RuntimeOptions options)
    {
        _runtime = runtime;
        if (options.DataFolder is { } given && string.IsNullOrWhiteSpace(given))
            throw new ArgumentException("The data folder is set to an empty path.", nameof(options));
        DataFolder = Path.GetFullPath(options.DataFolder ?? DefaultDataFolder(options.ApplicationName));
        MakeDataFolder(DataFolder);
        ContentFolder = Path.GetFullPath(options.ContentFolder);
        Version = options.Version;
        SystemCulture = options.Culture ?? CultureInfo.CurrentUICulture;
        SystemLanguage = DeviceLanguages.FromCulture(SystemCulture);
        _launcher = options.AddressLauncher ?? new DesktopAddressLauncher();
    }

    // The system's own words ("The file ... already exists", "Could not find a part of the path")
    // name neither the data folder nor what is in its way.
    static void MakeDataFolder(string folder)
    {
        if (File.Exists(folder)) throw new DataFolderUnusableException(folder, $"The data folder {folder} is a file, not a folder.");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var above = Path.GetDirectoryName(folder);
            while (above is not null && !Directory.Exists(above) && !File.Exists(above)) above = Path.GetDirectoryName(above);
            var why = above is not null && File.Exists(above) ? $"{above} is a file" : e.Message;
            throw new DataFolderUnusableException(folder, $"The data folder {folder} cannot be made: {why}.", e);
        }
    }

    /// <summary>The user's own data directory, then the application's name.</summary>
    public static string DefaultDataFolder(string applicationName)
    {
        if (string.IsNullOrWhiteSpace(applicationName) || applicationName.IndexOfAny(['/', '\\']) >= 0 || applicationName is "." or "..")
            throw new ArgumentException($"'{applicationName}' cannot name the application's data folder.", nameof(applicationName));
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, applicationName);
    }

    /// <summary>Where the player's data lives (storage, log, downloaded files).</summary>
    public string DataFolder { get; }

    /// <summary>The shipped content (Resources/, Scenes/, StreamingAssets/).</summary>
    public string ContentFolder { get; }

    /// <summary>Files shipped as they are, read by path.</summary>
    public string StreamingAssetsFolder => Path.Combine(ContentFolder, StreamingAssetsFolderName);

    public string Version { get; }

    /// <summary>The kind of machine running: a desktop operating system.</summary>
    public string PlatformName =>
        OperatingSystem.IsWindows() ? "WindowsDesktop"
        : OperatingSystem.IsMacOS() ? "MacDesktop"
        : OperatingSystem.IsLinux() ? "LinuxDesktop"
        : "Desktop";

    /// <summary>The culture of the user interface the player chose for the system.</summary>
    public CultureInfo SystemCulture { get; }

    /// <summary>The system's language, as a stable value a localization layer can map.</summary>
    public DeviceLanguage SystemLanguage { get; }

    /// <summary>The plain name of the system's language, such as "English" or "ChineseTraditional".</summary>
    public string SystemLanguageName => SystemLanguage.ToString();

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit() => _runtime.RequestQuit();

    /// <summary>
    /// Opens a mail ("mailto:") or secure web ("https:") address with the desktop's handler.
    /// Anything else, or a malformed address, is logged and refused.
    /// </summary>
    public bool OpenAddress(string? address)
    {
        if (!AddressPolicy.TryAccept(address, out var uri, out var reason))
        {
            Log.Warning($"Refused to open the address \"{address}\": {reason}");
            return false;
        }
        try
        {
            if (_launcher.Launch(uri)) return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The handler program itself is missing: nothing is wrong with the game.
        }
        catch (Exception e)
        {
            Log.Error($"Could not open the address \"{uri.AbsoluteUri}\": {e.Message}", e);
            return false;
        }
        Log.Warning($"No program on this machine opens the address \"{uri.AbsoluteUri}\"");
        return false;
    }
}

/// <summary>Which addresses the game may hand to the desktop, and in what form.</summary>
public static class AddressPolicy
{
    public static bool TryAccept(string? address, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) { reason = "the address is empty"; return false; }
        var text = address.Trim();
        if (text.Any(char.IsControl)) { reason = "the address holds control characters"; return false; }

        // Checked on the text itself: a bare path would otherwise parse as a file address.
        var isMail = text.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
        var isWeb = text.StartsWith("https:", StringComparison.OrdinalIgnoreCase);
        if (!isMail && !isWeb) { reason = "only mailto: and https: addresses are opened"; return false; }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) { reason = "the address is malformed"; return false; }
        if (isWeb && (parsed.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(parsed.Host)))
        {
            reason = "the address is malformed";
            return false;
        }
        if (isMail && (parsed.Scheme != Uri.UriSchemeMailto || text.Length == "mailto:".Length))
        {
            reason = "the mail address is empty";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }
}

/// <summary>Hands an address the game may open to whatever handles it on this machine.</summary>
public interface IAddressLauncher
{
    /// <summary>Returns false when no handler could be started.</summary>
    bool Launch(Uri address);
}

/// <summary>For a run without a window: says which address would be opened, and opens nothing.</summary>
public sealed class LoggingAddressLauncher : IAddressLauncher
{
    public bool Launch(Uri address)
    {
        Log.Info($"Not opening the address \"{address.AbsoluteUri}\" (no window)");
        return true;
    }
}

/// <summary>Starts the desktop's own handler, passing the address as one argument (never through a shell line).</summary>
public sealed class DesktopAddressLauncher : IAddressLauncher
{
    public bool Launch(Uri address)
    {
        var text = address.AbsoluteUri;
        System.Diagnostics.ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
            start = new System.Diagnostics.ProcessStartInfo(text) { UseShellExecute = true };
        else
        {
            start = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(text);
        }
        using var process = System.Diagnostics.Process.Start(start);
        return process is not null;
    }
}

/// <summary>
/// Languages a system may be set to. The numbers are stored in player records, so members keep
/// their values; new ones get new numbers.
/// </summary>
public enum DeviceLanguage
{
    Unknown = 0,
    Afrikaans = 1,
    Arabic = 2,
    Basque = 3,
    Belarusian = 4,
    Bulgarian = 5,
    Catalan = 6,
    ChineseSimplified = 7,
    ChineseTraditional = 8,
    Croatian = 9,
    Czech = 10,
    Danish = 11,
    Dutch = 12,
    English = 13,
    Estonian = 14,
    Filipino = 15,
    Finnish = 16,
    French = 17,
    German = 18,
    Greek = 19,
    Hebrew = 20,
    Hindi = 21,
    Hungarian = 22,
    Icelandic = 23,
    Indonesian = 24,
    Italian = 25,
    Japanese = 26,
    Korean = 27,
    Latvian = 28,
    Lithuanian = 29,
    Malay = 30,
    Norwegian = 31,
    Persian = 32,
    Polish = 33,
    Portuguese = 34,
    Romanian = 35,
    Russian = 36,
    Serbian = 37,
    Slovak = 38,
    Slovenian = 39,
    Spanish = 40,
    Swedish = 41,
    Thai = 42,
    Turkish = 43,
    Ukrainian = 44,
    Vietnamese = 45,
}

public static class DeviceLanguages
{
    static readonly Dictionary<string, DeviceLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = DeviceLanguage.Afrikaans, ["ar"] = DeviceLanguage.Arabic, ["eu"] = DeviceLanguage.Basque,
        ["be"] = DeviceLanguage.Belarusian, ["bg"] = DeviceLanguage.Bulgarian, ["ca"] = DeviceLanguage.Catalan,
        ["hr"] = DeviceLanguage.Croatian, ["cs"] = DeviceLanguage.Czech, ["da"] = DeviceLanguage.Danish,
        ["nl"] = DeviceLanguage.Dutch, ["en"] = DeviceLanguage.English, ["et"] = DeviceLanguage.Estonian,
        ["fil"] = DeviceLanguage.Filipino, ["tl"] = DeviceLanguage.Filipino, ["fi"] = DeviceLanguage.Finnish,
        ["fr"] = DeviceLanguage.French, ["de"] = DeviceLanguage.German, ["el"] = DeviceLanguage.Greek,
        ["he"] = DeviceLanguage.Hebrew, ["iw"] = DeviceLanguage.Hebrew, ["hi"] = DeviceLanguage.Hindi,
        ["hu"] = DeviceLanguage.Hungarian, ["is"] = DeviceLanguage.Icelandic, ["id"] = DeviceLanguage.Indonesian,
        ["in"] = DeviceLanguage.Indonesian, ["it"] = DeviceLanguage.Italian, ["ja"] = DeviceLanguage.Japanese,
        ["ko"] = DeviceLanguage.Korean, ["lv"] = DeviceLanguage.Latvian, ["lt"] = DeviceLanguage.Lithuanian,
        ["ms"] = DeviceLanguage.Malay, ["nb"] = DeviceLanguage.Norwegian, ["nn"] = DeviceLanguage.Norwegian,
        ["no"] = DeviceLanguage.Norwegian, ["fa"] = DeviceLanguage.Persian, ["pl"] = DeviceLanguage.Polish,
        ["pt"] = DeviceLanguage.Portuguese, ["ro"] = DeviceLanguage.Romanian, ["ru"] = DeviceLanguage.Russian,
        ["sr"] = DeviceLanguage.Serbian, ["sk"] = DeviceLanguage.Slovak, ["sl"] = DeviceLanguage.Slovenian,
        ["es"] = DeviceLanguage.Spanish, ["sv"] = DeviceLanguage.Swedish, ["th"] = DeviceLanguage.Thai,
        ["tr"] = DeviceLanguage.Turkish, ["uk"] = DeviceLanguage.Ukrainian, ["vi"] = DeviceLanguage.Vietnamese,
    };

    static readonly HashSet<string> TraditionalChineseTags = new(StringComparer.OrdinalIgnoreCase) { "hant", "tw", "hk", "mo" };

    /// <summary>
    /// The language of a culture, read from its name so it works without culture data too.
    /// Chinese written in traditional characters (by script, or by region when no script is named)
    /// is told apart from simplified.
    /// </summary>
    public static DeviceLanguage FromCulture(CultureInfo culture)
    {
        var parts = culture.Name.Split('-', '_');
        var code = parts[0];
        if (code.Length == 0) return DeviceLanguage.Unknown;
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (parts.Skip(1).Any(p => p.Equals("hans", StringComparison.OrdinalIgnoreCase))) return DeviceLanguage.ChineseSimplified;
            return parts.Skip(1).Any(TraditionalChineseTags.Contains) ? DeviceLanguage.ChineseTraditional : DeviceLanguage.ChineseSimplified;
        }
        return ByCode.TryGetValue(code, out var language) ? language : DeviceLanguage.Unknown;
    }
}
