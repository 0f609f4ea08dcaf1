/*
 * Checks how product settings are read from settings.json in a content folder, and how they reach
 * the maps and ad settings that Config hands out. The test class gets a temporary folder of its
 * own for each case and a log subscription that collects entries in _logs. A test writes the file
 * first, then either starts a Runtime on the folder and reads the static Config, or calls
 * ProductSettings.Load directly with no runtime. A good or absent file must leave no Error entry.
 * A bad field must leave exactly one, and only that field falls back to its value in
 * ProductSettings.Defaults.
 */
using Engine;
using Quenlit;

namespace Quenlit.Tests;

public class ConfigTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases and test runs that overlap in time out of each other's folders.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "ah-config-" + Guid.NewGuid().ToString("N"));
    readonly List<LogEntry> _logs = [];
    readonly IDisposable _logSub;

    public ConfigTests()
    {
        // Content lies under _root, so this one call makes both folders. Tests depend on it,
        // because File.WriteAllText does not create missing directories.
        Directory.CreateDirectory(Content);
        // The lock is there because List is not thread-safe and an entry could be logged from
        // another thread while a test reads the list.
        _logSub = Log.Subscribe(e => { lock (_logs) _logs.Add(e); });
        // ProductSettings.Current is static and outlives the test instance, so settings are
        // reloaded at both ends of a test.
        ProductSettings.Reload();
    }

    string Content => Path.Combine(_root, "content");

    /// <summary>
    /// Config, ServiceClients and Runtime.Current are reached statically afterwards, so most
    /// callers drop the result; it is needed only to ask for App.DataFolder.
    /// </summary>
    Runtime Start() => new(new RuntimeOptions { DataFolder = Path.Combine(_root, "data"), ContentFolder = Content });

    public void Dispose()
    {
        _logSub.Dispose();
        ProductSettings.Reload();
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        // A folder that is still in use raises IOException and is left behind rather than failing
        // a test that passed. Other exceptions, such as UnauthorizedAccessException, still
        // surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void DefaultsAreInOrderWithTheirTypes()
    {
        Start();
        var map = Config.GetRCConfig();
        object[][] expected =
        [
            ["AND_RV_ID", ProductSettings.DefaultRewardedVideoAdUnitId],
            ["AND_INT_ID", ""],
            ["AND_BNR_ID", ""],
            ["IOS_RV_ID", ProductSettings.DefaultRewardedVideoAdUnitId],
            ["IOS_INT_ID", ""],
            ["IOS_BNR_ID", ""],
            ["INT_GAP", 150f],
            ["RV_INT_GAP", 180f],
            ["START_INT_GAP", 90f],
            ["EMAIL", ProductSettings.DefaultSupportEmail],
            ["APP_ADJUST_EVENTS", "{}"],
            ["FIREBASE_REVENUE_PER", 0.85f],
            ["ADJUST_REVENUE_PER", 0.85f],
            ["total_ads_revenue_threshold", 0.01f],
            ["PrivacyUrl", ProductSettings.DefaultPrivacyPolicyUrl],
            ["com_VersionId", "01"],
            ["ADMOB_REPORT", false],
            ["MoneyPerHP", 1.5f],
        ];
        // Compares sequences, so a missing, extra or reordered key fails here before any value is
        // looked at.
        Assert.Equal(expected.Select(e => (string)e[0]), map.Keys);
        foreach (var e in expected)
        {
            // Type and value both: a text "false" or a double 150 would be a different default.
            Assert.Equal(e[1].GetType(), map[(string)e[0]].GetType());
            Assert.Equal(e[1], map[(string)e[0]]);
        }
        Assert.DoesNotContain("BI_ADMOB_SELF_REV", map.Keys);
        Assert.DoesNotContain("BI_MIX_REVENUE_THRESHOLD", map.Keys);
    }

    [Fact]
    public void EachCallGivesAnIndependentMap()
    {
        var a = Config.GetRCConfig();
        var b = Config.GetRCConfig();
        // One overwritten value and one removed key, both in the first map only; the second must
        // still hold 150 and EMAIL.
        a["INT_GAP"] = 1f;
        a.Remove("EMAIL");
        Assert.Equal(150f, b["INT_GAP"]);
        Assert.Contains("EMAIL", b.Keys);
        Assert.NotSame(Config.GetADConfig(), Config.GetADConfig());
    }

    [Fact]
    public void AdConfigAgreesWithTheDefaults()
    {
        Start();
        var ad = Config.GetADConfig();
        var rc = Config.GetRCConfig();
        Assert.Equal(rc["INT_GAP"], ad.IntGap);
        Assert.Equal(rc["RV_INT_GAP"], ad.RVIntGap);
        Assert.Equal(rc["START_INT_GAP"], ad.StartIntGap);
        Assert.Equal(rc["AND_RV_ID"], ad.RVId);
        Assert.Equal("", ad.INTId);
        Assert.Equal("", ad.BNRId);
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), Config.GetDesign());
    }

    [Fact]
    public void TheShippedSettingsFileIsValidAndMatchesTheBuiltInValues()
    {
        // Climbs from the test output folder to the one that holds the solution file.
        // GetDirectoryName gives null above the root, which ends the loop and lets the NotNull
        // check fail clearly.
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Ardenhold.slnx"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var shipped = ProductSettings.Load(Path.Combine(dir, "content"));
        lock (_logs) Assert.DoesNotContain(_logs, e => e.Level == LogLevel.Error);
        Assert.Equal(ProductSettings.Defaults, shipped);
    }

    [Fact]
    public void SettingsFromTheContentFolderFeedBothMaps()
    {
        // The "later" property is unknown to the settings; the check for Error entries at the end
        // shows that such names are tolerated.
        File.WriteAllText(Path.Combine(Content, "settings.json"), """
            { "rewardedVideoAdUnitId": "0123456789abcdef", "supportEmail": "help@castle.example",
              "privacyPolicyUrl": "https://castle.example/p", "remoteConfigFile": "rc/live.json", "later": 1 }
            """);
        var rt = Start();
        var map = Config.GetRCConfig();
        // A single id in the file feeds the Android key, the iOS key and the ad settings alike.
        Assert.Equal("0123456789abcdef", map["AND_RV_ID"]);
        Assert.Equal("0123456789abcdef", map["IOS_RV_ID"]);
        Assert.Equal("0123456789abcdef", Config.GetADConfig().RVId);
        Assert.Equal("help@castle.example", map["EMAIL"]);
        Assert.Equal("https://castle.example/p", map["PrivacyUrl"]);
        // The file says "rc/live.json" with a forward slash. The expected path is joined piece by
        // piece, so the platform's own separator is what gets compared.
        Assert.Equal(Path.Combine(rt.App.DataFolder, "rc", "live.json"), ProductSettings.Current.RemoteConfigPath(rt.App.DataFolder));
        lock (_logs) Assert.DoesNotContain(_logs, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// An accepted id elsewhere in these tests is sixteen lowercase hex digits; here it has
    /// capitals, is one digit short, or is a number instead of text. The addresses lack an @ or
    /// contain a space, the URLs are plain http or relative, and the file name is blank or null.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideoAdUnitId", "\"0123456789ABCDEF\"")]
    [InlineData("rewardedVideoAdUnitId", "\"0123456789abcde\"")]
    [InlineData("rewardedVideoAdUnitId", "12")]
    [InlineData("supportEmail", "\"no-at-sign\"")]
    [InlineData("supportEmail", "\"a b@c.example\"")]
    [InlineData("privacyPolicyUrl", "\"http://ardenhold.example/privacy\"")]
    [InlineData("privacyPolicyUrl", "\"/privacy\"")]
    [InlineData("remoteConfigFile", "\"  \"")]
    [InlineData("remoteConfigFile", "null")]
    public void ABadFieldIsLoggedByFileAndNameAndKeepsItsBuiltInValue(string field, string json)
    {
        // With $$ only double braces are holes, so the single ones stay JSON. When the field is
        // supportEmail the property appears twice, and the later, bad one decides.
        File.WriteAllText(Path.Combine(Content, "settings.json"), $$"""{ "supportEmail": "kept@castle.example", "{{field}}": {{json}} }""");
        var s = ProductSettings.Load(Content);
        var error = Assert.Single(_logs, e => e.Level == LogLevel.Error);
        Assert.Contains(Path.Combine(Content, "settings.json"), error.Message);
        Assert.Contains($"\"{field}\"", error.Message);
        var expected = ProductSettings.Defaults;
        // For the supportEmail cases the good address was overridden by the bad one, so the plain
        // defaults are expected. Otherwise the good address must survive beside the rejected
        // field.
        if (field != "supportEmail") expected = expected with { SupportEmail = "kept@castle.example" };
        Assert.Equal(expected, s);
    }

    [Fact]
    public void TheTestAdSwitchesReachTheTestNetwork()
    {
        File.WriteAllText(Path.Combine(Content, "settings.json"), """
            { "testAds": { "fillRate": 0.25, "noFill": true, "displayFailure": true, "instantAds": true, "seed": 42 } }
            """);
        Start();
        var o = ServiceClients.Ads.Options;
        Assert.Equal((0.25, true, true, true, 42), (o.FillRate, o.NoFill, o.DisplayFailure, o.InstantAds, o.Seed));
        // This file names no ad unit, so the built-in id must be the one registered as a rewarded
        // unit.
        Assert.Equal(Sdk.Ads.AdFormat.Rewarded, o.Units[ProductSettings.DefaultRewardedVideoAdUnitId]);
        lock (_logs) Assert.DoesNotContain(_logs, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A testAds value that is not an object is reported under "testAds" itself, while a bad switch
    /// inside it is reported by its dotted name. A fill rate of 1.5 is refused where 0.25 is
    /// accepted, and a seed may be neither negative nor fractional.
    /// </summary>
    [Theory]
    [InlineData("\"on\"", "testAds")]
    [InlineData("{ \"noFill\": 1 }", "testAds.noFill")]
    [InlineData("{ \"fillRate\": 1.5 }", "testAds.fillRate")]
    [InlineData("{ \"seed\": -3 }", "testAds.seed")]
    [InlineData("{ \"seed\": 2.5 }", "testAds.seed")]
    public void ABadTestAdSwitchIsLoggedByFileAndNameAndKeepsItsBuiltInValue(string json, string field)
    {
        File.WriteAllText(Path.Combine(Content, "settings.json"), $$"""{ "testAds": {{json}} }""");
        var s = ProductSettings.Load(Content);
        var error = Assert.Single(_logs, e => e.Level == LogLevel.Error);
        Assert.Contains(Path.Combine(Content, "settings.json"), error.Message);
        Assert.Contains($"\"{field}\"", error.Message);
        Assert.Equal(ProductSettings.Defaults, s);
    }

    /// <summary>
    /// The first text is not JSON at all; the second parses, but its root is an array instead of an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1]")]
    public void AnUnreadableFileIsLoggedAndTheBuiltInSettingsApply(string text)
    {
        File.WriteAllText(Path.Combine(Content, "settings.json"), text);
        Assert.Equal(ProductSettings.Defaults, ProductSettings.Load(Content));
        var error = Assert.Single(_logs, e => e.Level == LogLevel.Error);
        Assert.Contains("settings.json", error.Message);
    }

    [Fact]
    public void NoFileMeansTheBuiltInSettingsQuietly()
    {
        Assert.Equal(ProductSettings.Defaults, ProductSettings.Load(Content));
        // Entries of any level count here, so an absent file may not even cause a warning.
        Assert.Empty(_logs);
    }
}
