/*
 * Follows ad revenue from its source to the analytics events. RevenueStatic.Init sets up two
 * reporters, each of which turns an OnAdsRevenueSuccess event into one analytics event. Some tests
 * raise that event directly through Report, while others show an ad or raise OnAdmobRevenue, so
 * that the ad manager filters the report and adds the placement first. The fixture's recording
 * analytics, or a listener on the event, captures what comes out. Init has to run before the event
 * is raised for the reporters to hear it.
 */
using Sdk.Ads;

namespace Quenlit.Tests.Ads;

public class RevenueTests
{
    /// <summary>
    /// The parameter names in the order in which they are sent. The test compares them as a
    /// sequence, so moving or adding a key in a reporter fails it.
    /// </summary>
    static readonly string[] Keys =
    [
        "report_from", "mediation", "report_data_version", "app_version", "adunit_id", "adunit_name", "adunit_format", "id",
        "currency", "value", "publisher_revenue", "country", "precision", "network_name", "network_placement_id", "scene", "type",
    ];

    /// <summary>
    /// Raises the event with a unit id that differs from the one in the AdInfo, which shows that
    /// the reporters take the id from the record. The format does come from the argument:
    /// "Rewarded" is sent although the record says "REWARDED".
    /// </summary>
    static void Report(string scene, string format, AdInfo ad, bool fromSdk) =>
        EvtDispatcher.Trigger(Events.OnAdsRevenueSuccess, scene, "ignored-unit", format, ad, fromSdk);

    [Fact]
    public void AReportBecomesTwoEventsWithTheSeventeenParametersInOrder()
    {
        using var f = new AdFixture(new TestAdNetworkOptions { CountryCode = "FR" });
        f.Start();
        RevenueStatic.Init();
        // Drops whatever Start may have sent, so that only the two revenue events are compared.
        f.Analytics.Sent.Clear();

        Report("BattleFood", "Rewarded", new AdInfo("rv-1", "REWARDED", "SomeNet", "place-9", 0.0013, "exact"), true);

        Assert.Equal([WuzAdImpressionReporter.EventName, WuzRevenueReporter.EventName], f.Analytics.Sent.Select(e => e.Name));
        var ids = new List<object>();
        foreach (var (_, p) in f.Analytics.Sent)
        {
            Assert.Equal(Keys, p!.Keys);
            Assert.Equal("applovin_max_ilrd", p["report_from"]);
            Assert.Equal("max", p["mediation"]);
            Assert.Equal("1", p["report_data_version"]);
            Assert.Equal(f.Fx.Runtime.App.Version, p["app_version"]);
            Assert.Equal("rv-1", p["adunit_id"]);
            Assert.Equal("rv-1", p["adunit_name"]);
            Assert.Equal("Rewarded", p["adunit_format"]);
            // 32 lowercase hexadecimal digits without dashes, a fresh value for each event, as the
            // comparison after the loop confirms.
            Assert.Matches("^[0-9a-f]{32}$", (string)p["id"]);
            Assert.Equal("USD", p["currency"]);
            Assert.Equal(0.0013, p["value"]);
            Assert.Equal(0.0013, p["publisher_revenue"]);
            Assert.Equal("FR", p["country"]);
            Assert.Equal("exact", p["precision"]);
            // Network names are sent in lower case: "SomeNet" becomes "somenet".
            Assert.Equal("somenet", p["network_name"]);
            Assert.Equal("place-9", p["network_placement_id"]);
            Assert.Equal("BattleFood", p["scene"]);
            Assert.Equal("ads", p["type"]);
            ids.Add(p["id"]);
        }
        Assert.NotEqual(ids[0], ids[1]);
    }

    /// <summary>
    /// A missing or empty field is sent as the text "Null", not left out. The last column is a
    /// switch: when it holds text, the report is raised with an empty format.
    /// </summary>
    public static TheoryData<AdInfo, bool, string, string, string> Edges => new()
    {
        // record, from the SDK, key, expected value
        { new AdInfo("u", "INTER", "Net", null, 0.5, "estimated"), true, "network_placement_id", "Null", "" },
        { new AdInfo("u", "INTER", null, "p", 0.5, "estimated"), true, "network_name", "Null", "" },
        { new AdInfo("", "INTER", "Net", "p", 0.5, "estimated"), true, "adunit_id", "Null", "" },
        { new AdInfo("u", "INTER", "Net", "p", 0.5, "estimated"), false, "report_from", "admob_pingback", "" },
        { new AdInfo("u", "INTER", "Net", "p", 0.5, "estimated"), true, "adunit_format", "Null", "empty format" },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void MissingFieldsAreSentAsNullAndTheSourceIsNamed(AdInfo ad, bool fromSdk, string key, string expected, string emptyFormat)
    {
        using var f = new AdFixture();
        RevenueStatic.Init();
        Report("Shop", emptyFormat.Length > 0 ? "" : "Interstitial", ad, fromSdk);
        Assert.All(f.Analytics.Sent, e => Assert.Equal(expected, e.Parameters![key]));
        // Needed beside the check above, because Assert.All passes on an empty list.
        Assert.Equal(2, f.Analytics.Sent.Count);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.1)]
    public void NoRevenueSendsNothing(double revenue)
    {
        using var f = new AdFixture();
        RevenueStatic.Init();
        // The record is otherwise complete, so the amount is the only reason for sending nothing.
        Report("Shop", "Banner", new AdInfo("u", "BANNER", "Net", "p", revenue, "exact"), true);
        Assert.Empty(f.Analytics.Sent);
    }

    [Fact]
    public void StartingTwiceDoesNotReportTwice()
    {
        using var f = new AdFixture();
        RevenueStatic.Init();
        RevenueStatic.Init();
        Report("Shop", "Banner", new AdInfo("u", "BANNER", "Net", "p", 0.2, "exact"), true);
        // One event from each of the two reporters; a second subscription would make four.
        Assert.Equal(2, f.Analytics.Sent.Count);
        Assert.Equal(2, RevenueStatic.reporters.Count);
    }

    /// <summary>
    /// Stands in for a reporter that breaks while handling an event.
    /// </summary>
    sealed class Throwing : BaseRevenueReporter
    {
        public override void OnAdsRevenueSuccess(string sceneId, string adUnitId, string format, AdInfo ad, bool fromSdk) =>
            throw new InvalidOperationException("reporter down");
    }

    [Fact]
    public void AFailingReporterDoesNotStopTheOthers()
    {
        using var f = new AdFixture();
        RevenueStatic.Init();
        // Placed first, so its exception comes before the two working reporters have had their
        // turn.
        RevenueStatic.reporters.Insert(0, new Throwing());
        Report("Shop", "Banner", new AdInfo("u", "BANNER", "Net", "p", 0.2, "exact"), true);
        Assert.Equal(2, f.Analytics.Sent.Count);
        // The exception is not swallowed silently: its message ends up in the log.
        Assert.Contains(f.Fx.Logs, l => l.Message.StartsWith("Error:", StringComparison.Ordinal) && l.Message.Contains("reporter down"));
    }

    [Fact]
    public void AWatchedVideoIsReportedWithItsPlacementFromTheTestNetwork()
    {
        using var f = new AdFixture();
        f.WithPlayerRecord();
        f.Start();
        RevenueStatic.Init();
        f.Ads.ShowRewardAD("BattleEndDoubleCoin", _ => { });
        // 6 real seconds, enough to earn the reward before closing.
        f.Step(0.5f, 12);
        f.Sdk.CloseAd();
        f.Step(0.1f, 2);
        // Single requires one report for the whole viewing. The placement given to ShowRewardAD
        // arrives as the scene.
        var revenue = f.Analytics.Named(WuzRevenueReporter.EventName).Single().Parameters!;
        Assert.Equal("BattleEndDoubleCoin", revenue["scene"]);
        Assert.Equal("Rewarded", revenue["adunit_format"]);
        Assert.Equal(TestAdNetwork.RewardedRevenue, revenue["value"]);
        Assert.Equal("testnetwork", revenue["network_name"]);
    }

    /// <summary>
    /// With the flag on, AdMob revenue is taken from the network's own report and the SDK's is
    /// dropped; with it off, the other way round. That way one impression is not counted twice.
    /// Other networks pass from either source. The name is matched without regard to case and may
    /// have more text after it, as "ADMOB Bidding" shows.
    /// </summary>
    public static TheoryData<bool, string, bool, bool> Filters => new()
    {
        // BI_ADMOB_SELF_REV, network name, from the SDK, passed on
        { true, "AdMob", true, false },
        { true, "ADMOB Bidding", true, false },
        { true, "OtherNet", true, true },
        { true, "AdMob", false, true },
        { false, "AdMob", true, true },
        { false, "admob", false, false },
        { false, "OtherNet", false, true },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void TheRemoteFlagPassesAdmobRevenueOnFromExactlyOneSource(bool selfRev, string network, bool fromSdk, bool passed)
    {
        using var f = new AdFixture(new TestAdNetworkOptions { NetworkName = network },
            d => d[nameof(eRC_KEY.BI_ADMOB_SELF_REV)] = selfRev);
        f.Start();
        var reports = new List<object[]>();
        EvtDispatcher.AddListener(Events.OnAdsRevenueSuccess, a => reports.Add(a));
        // Showing the banner gives later banner reports their placement, "Main", also when the
        // report comes from the network itself.
        f.Ads.ShowBanner("Main");
        f.Step(0.3f, 5);
        if (!fromSdk)
        {
            // The network's own report of the same banner.
            reports.Clear();
            EvtDispatcher.Trigger(Events.OnAdmobRevenue, new AdInfo(AdFixture.Bnr, "Banner", network, "p", 0.01, "exact"));
        }
        Assert.Equal(passed ? 1 : 0, reports.Count);
        if (passed)
        {
            // The event's arguments by position: 0 is the placement, 2 the format and 4 whether
            // the SDK was the source.
            Assert.Equal("Main", reports[0][0]);
            Assert.Equal("Banner", reports[0][2]);
            Assert.Equal(fromSdk, reports[0][4]);
        }
    }

    [Fact]
    public void BeforeAnyBannerIsShownABannerReportHasNoPlacement()
    {
        using var f = new AdFixture();
        f.Start();
        var reports = new List<object[]>();
        EvtDispatcher.AddListener(Events.OnAdsRevenueSuccess, a => reports.Add(a));
        EvtDispatcher.Trigger(Events.OnAdmobRevenue, new AdInfo(AdFixture.Bnr, "banner", "Net", "p", 0.01, "exact"));
        // The report is still passed on, with an empty placement in place of a null.
        Assert.Equal("", Assert.Single(reports)[0]);
    }

    [Fact]
    public void TheFetchHandsTheAttributionEventsToThePlayerRecord()
    {
        // The remote value is JSON text that maps an event name to its token.
        using var f = new AdFixture(remote: d => d[nameof(eRC_KEY.APP_ADJUST_EVENTS)] = """{"level_5":"tok5"}""");
        // The record must exist before the fetch event, since the handler writes the tokens into
        // it.
        f.WithPlayerRecord();
        RevenueStatic.Init();
        EvtDispatcher.Trigger(Events.OnRCFetched);
        Assert.Equal("tok5", DataStatic.PlayerRecord!.GetAttributionToken("level_5"));
    }
}
