using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenlit;

/// <summary>The advertising configuration handed to the game's ad manager.</summary>
public sealed class ADConfig
{
    public float IntGap;
    public float StartIntGap;
    public float RVIntGap;
    public string RVId = "";
    public string INTId = "";
    public string BNRId = "";
}

/// <summary>
/// Compiled-in configuration: the remote-configuration defaults, the advertising configuration and
/// the design size. Every call builds a fresh value.
/// </summary>
public static class Config
{
    /// <summary>The game's own remote-configuration key.</summary>
    public enum eRC_GameKey { MoneyPerHP }

    public const float IntGap = 150f;
    public const float RVIntGap = 180f;
    public const float StartIntGap = 90f;

    /// <summary>The remote-configuration defaults, in the order the service is given them.</summary>
    public static OrderedDictionary<string, object> GetRCConfig()
    {
        var s = ProductSettings.Current;
        return new OrderedDictionary<string, object>
        {
            [nameof(eRC_KEY.AND_RV_ID)] = s.RewardedVideoAdUnitId,
            [nameof(eRC_KEY.AND_INT_ID)] = "",
            [nameof(eRC_KEY.AND_BNR_ID)] = "",
            [nameof(eRC_KEY.IOS_RV_ID)] = s.RewardedVideoAdUnitId,
            [nameof(eRC_KEY.IOS_INT_ID)] = "",
            [nameof(eRC_KEY.IOS_BNR_ID)] = "",
            [nameof(eRC_KEY.INT_GAP)] = IntGap,
            [nameof(eRC_KEY.RV_INT_GAP)] = RVIntGap,
            [nameof(eRC_KEY.START_INT_GAP)] = StartIntGap,
            [nameof(eRC_KEY.EMAIL)] = s.SupportEmail,
            [nameof(eRC_KEY.APP_ADJUST_EVENTS)] = "{}",
            [nameof(eRC_KEY.FIREBASE_REVENUE_PER)] = 0.85f,
            [nameof(eRC_KEY.ADJUST_REVENUE_PER)] = 0.85f,
            [nameof(eRC_KEY.total_ads_revenue_threshold)] = 0.01f,
            [nameof(eRC_KEY.PrivacyUrl)] = s.PrivacyPolicyUrl,
            [nameof(eRC_KEY.com_VersionId)] = "01",
            [nameof(eRC_KEY.ADMOB_REPORT)] = false,
            [nameof(eRC_GameKey.MoneyPerHP)] = 1.5f,
        };
    }

    public static ADConfig GetADConfig() => new()
    {
        IntGap = IntGap,
        StartIntGap = StartIntGap,
        RVIntGap = RVIntGap,
        RVId = ProductSettings.Current.RewardedVideoAdUnitId,
        INTId = "",
        BNRId = "",
    };

    /// <summary>The portrait design size, 1080 x 1920.</summary>
    public static Vector2 GetDesign() => new(1080f, 1920f);
}

/// <summary>
/// Settings of the product rather than of the framework, read from "settings.json" in the content
/// folder. Every field is optional; a missing file or field keeps the compiled-in value, and a bad
/// field is logged with the file and field name and keeps the compiled-in value too.
/// </summary>
public sealed partial record ProductSettings
{
    public const string FileName = "settings.json";

    public const string DefaultRewardedVideoAdUnitId = "7c3e9a41d0b85f26";
    public const string DefaultSupportEmail = "support@ardenhold.example";
    public const string DefaultPrivacyPolicyUrl = "https://ardenhold.example/privacy";
    public const string DefaultRemoteConfigFile = "remote_config.json";

    static readonly object _lock = new();
    static string? _cachedFolder;
    static ProductSettings? _cached;

    /// <summary>Rewarded-video ad unit identifier: 16 lower-case hexadecimal digits.</summary>
    public string RewardedVideoAdUnitId { get; init; } = DefaultRewardedVideoAdUnitId;

    public string SupportEmail { get; init; } = DefaultSupportEmail;

    /// <summary>The privacy-policy page, an https address.</summary>
    public string PrivacyPolicyUrl { get; init; } = DefaultPrivacyPolicyUrl;

    /// <summary>The file the remote configuration is fetched from; a relative path is under the data folder.</summary>
    public string RemoteConfigFile { get; init; } = DefaultRemoteConfigFile;

    /// <summary>The switches of the local test ad network ("testAds").</summary>
    public TestAdSwitches TestAds { get; init; } = new();

    /// <summary>The compiled-in values.</summary>
    public static ProductSettings Defaults { get; } = new();

    /// <summary>The settings of the current runtime's content folder (read once per folder).</summary>
    public static ProductSettings Current
    {
        get
        {
            if (!Runtime.HasCurrent) return Defaults;
            var folder = Runtime.Current.App.ContentFolder;
            lock (_lock)
            {
                if (_cached is null || _cachedFolder != folder)
                {
                    _cached = Load(folder);
                    _cachedFolder = folder;
                }
                return _cached;
            }
        }
    }

    /// <summary>Forgets what was read, so the next use reads the file again.</summary>
    public static void Reload()
    {
        lock (_lock)
        {
            _cached = null;
            _cachedFolder = null;
        }
    }

    /// <summary>The remote-configuration file's full path under the given data folder.</summary>
    public string RemoteConfigPath(string dataFolder) => Path.GetFullPath(Path.Combine(dataFolder, RemoteConfigFile));

    /// <summary>Reads "settings.json" from the folder.</summary>
    public static ProductSettings Load(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path)) return Defaults;
        JObject root;
        try
        {
            var token = JToken.Parse(File.ReadAllText(path));
            if (token is not JObject obj)
            {
                Log.Error($"{path}: the settings must be one JSON object; using the built-in settings");
                return Defaults;
            }
            root = obj;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: cannot read the settings ({e.Message}); using the built-in settings");
            return Defaults;
        }

        return new ProductSettings
        {
            RewardedVideoAdUnitId = Field(root, path, "rewardedVideoAdUnitId", DefaultRewardedVideoAdUnitId,
                v => AdUnitPattern().IsMatch(v), "16 lower-case hexadecimal digits"),
            SupportEmail = Field(root, path, "supportEmail", DefaultSupportEmail,
                v => MailPattern().IsMatch(v), "an e-mail address"),
            PrivacyPolicyUrl = Field(root, path, "privacyPolicyUrl", DefaultPrivacyPolicyUrl,
                v => Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0,
                "an https address"),
            RemoteConfigFile = Field(root, path, "remoteConfigFile", DefaultRemoteConfigFile,
                v => v.Trim().Length > 0 && v.IndexOfAny(Path.GetInvalidPathChars()) < 0, "a file path"),
            TestAds = TestAdsField(root, path),
        };
    }

    static TestAdSwitches TestAdsField(JObject root, string path)
    {
        var d = new TestAdSwitches();
        if (!root.TryGetValue("testAds", StringComparison.Ordinal, out var token)) return d;
        if (token is not JObject ads)
        {
            Log.Error($"{path}: field \"testAds\" must be an object, not {token.ToString(Formatting.None)}; using the built-in switches");
            return d;
        }
        T Get<T>(string name, T fallback, Func<JToken, T?> read, string what) where T : struct
        {
            if (!ads.TryGetValue(name, StringComparison.Ordinal, out var t)) return fallback;
            if (read(t) is { } v) return v;
            Log.Error($"{path}: field \"testAds.{name}\" must be {what}, not {t.ToString(Formatting.None)}; using {fallback}");
            return fallback;
        }
        static bool? Bool(JToken t) => t.Type == JTokenType.Boolean ? (bool)t : null;
        var seed = Get("seed", -1, t => t.Type == JTokenType.Integer && (long)t is >= 0 and <= int.MaxValue ? (int)(long)t : null, "a whole number from 0");
        return new TestAdSwitches
        {
            FillRate = Get("fillRate", d.FillRate, t => t.Type is JTokenType.Float or JTokenType.Integer && (double)t is >= 0 and <= 1 ? (double)t : null, "a number from 0 to 1"),
            NoFill = Get("noFill", d.NoFill, Bool, "true or false"),
            DisplayFailure = Get("displayFailure", d.DisplayFailure, Bool, "true or false"),
            InstantAds = Get("instantAds", d.InstantAds, Bool, "true or false"),
            Seed = seed >= 0 ? seed : null,
        };
    }

    static string Field(JObject root, string path, string name, string fallback, Func<string, bool> valid, string what)
    {
        if (!root.TryGetValue(name, StringComparison.Ordinal, out var token)) return fallback;
        if (token.Type != JTokenType.String || !valid((string)token!))
        {
            Log.Error($"{path}: field \"{name}\" must be {what}, not {token.ToString(Formatting.None)}; using \"{fallback}\"");
            return fallback;
        }
        return (string)token!;
    }

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex AdUnitPattern();

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex MailPattern();
}

/// <summary>The switches of the local test ad network, from "testAds" in the settings file.</summary>
public sealed record TestAdSwitches
{
    /// <summary>The share of loads that fill, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;
    public bool NoFill { get; init; }
    public bool DisplayFailure { get; init; }
    /// <summary>Loads complete at once and ads finish and close themselves.</summary>
    public bool InstantAds { get; init; }
    /// <summary>A fixed seed for the fill draws; none draws a fresh one each run.</summary>
    public int? Seed { get; init; }
}
