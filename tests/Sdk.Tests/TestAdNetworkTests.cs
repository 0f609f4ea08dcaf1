/*
 * Drives a simulated ad network with a hand-moved clock and compares the events it raises,
 * recorded as short texts, with the expected order. Network builds one with handlers attached, and
 * Started also takes it past initialisation. Advance moves _now and then calls Tick, which is
 * where waiting events come out; tests therefore call it after a load or show before they look at
 * _events. State such as Showing, readiness and VisibleBanners is read from the network directly.
 */
using Sdk.Ads;

namespace Sdk.Tests;

public class TestAdNetworkTests
{
    const string Rv = "rv-1";
    const string Int = "int-1";
    const string Bnr = "bnr-1";

    /// <summary>
    /// Seconds on the network's clock, read through the delegate given to it. xUnit creates a new
    /// instance of the class for each test case, so time starts at zero and the event list empty.
    /// </summary>
    double _now;
    readonly List<string> _events = [];

    TestAdNetwork Network(TestAdNetworkOptions? options = null)
    {
        options ??= new TestAdNetworkOptions();
        // Options without units get one identifier per format. The with expression makes a copy,
        // so an options object supplied by a theory row stays unchanged.
        if (options.Units.Count == 0)
            options = options with { Units = new Dictionary<string, AdFormat> { [Rv] = AdFormat.Rewarded, [Int] = AdFormat.Interstitial, [Bnr] = AdFormat.Banner } };
        var n = new TestAdNetwork(options, () => _now);
        n.Initialized += c => _events.Add("init " + c.CountryCode);
        Record(n.Rewarded, "rv");
        Record(n.Interstitial, "int");
        Record(n.Banner, "bnr");
        return n;
    }

    void Record(AdFormatEvents e, string tag)
    {
        e.Loaded += (id, _) => _events.Add($"{tag} loaded {id}");
        e.LoadFailed += (id, err) => _events.Add($"{tag} load failed {id} {err.CodeName}");
        e.DisplayFailed += (id, err, _) => _events.Add($"{tag} display failed {id} {err.CodeName}");
        e.Displayed += (id, _) => _events.Add($"{tag} displayed");
        e.Hidden += (id, _) => _events.Add($"{tag} hidden");
        e.RevenuePaid += (id, ad) => _events.Add($"{tag} revenue {ad.Revenue}");
        e.ReceivedReward += (id, _, _, _) => _events.Add($"{tag} reward");
    }

    /// <summary>
    /// Ticks once however long the step is. A test that needs the moments in between has to call it
    /// repeatedly, as the watching loop does.
    /// </summary>
    void Advance(TestAdNetwork n, double seconds)
    {
        _now += seconds;
        n.Tick();
    }

    TestAdNetwork Started(TestAdNetworkOptions? options = null)
    {
        var n = Network(options);
        n.Initialize();
        // 0.2 seconds is enough for initialisation to finish. Its event is then cleared, so tests
        // compare only what they cause themselves.
        Advance(n, 0.2);
        _events.Clear();
        return n;
    }

    [Fact]
    public void NothingIsRaisedInsideTheCallingOperationAndALoadTakesAboutASecond()
    {
        var n = Network(new TestAdNetworkOptions { CountryCode = "DE" });
        n.Initialize();
        Assert.Empty(_events);
        Advance(n, 0.2);
        Assert.Equal(["init DE"], _events);
        _events.Clear();

        n.LoadRewardedAd(Rv);
        // Ticking with the clock unmoved shows that a load waits for time to pass and not merely
        // for the next tick.
        n.Tick();
        Assert.Empty(_events);
        Assert.False(n.IsRewardedAdReady(Rv));
        // 0.9 seconds after the load is too early and 1.1 is enough, which is why the other tests
        // advance by 1.1 after loading.
        Advance(n, 0.9);
        Assert.Empty(_events);
        Advance(n, 0.2);
        Assert.Equal(["rv loaded rv-1"], _events);
        Assert.True(n.IsRewardedAdReady(Rv));
    }

    /// <summary>
    /// A rewarded ad closed at 5.5 seconds has passed its five second countdown and brings reward
    /// and revenue; closed at 2.0 it brings neither. An interstitial pays even when closed at 1.0,
    /// before its three seconds are over.
    /// </summary>
    public static TheoryData<string, double, bool, string[]> FullScreenRuns => new()
    {
        // format, seconds before the player closes, instant ads, events after the show
        { "rewarded", 5.5, false, ["rv displayed", "rv reward", "rv revenue 0.012", "rv hidden"] },
        { "rewarded", 2.0, false, ["rv displayed", "rv hidden"] },
        { "rewarded", 0, true, ["rv displayed", "rv reward", "rv revenue 0.012", "rv hidden"] },
        { "interstitial", 3.5, false, ["int displayed", "int revenue 0.006", "int hidden"] },
        { "interstitial", 1.0, false, ["int displayed", "int revenue 0.006", "int hidden"] },
    };

    [Theory]
    [MemberData(nameof(FullScreenRuns))]
    public void AFullScreenAdReportsItsEventsInOrder(string format, double watch, bool instant, string[] expected)
    {
        var n = Started(new TestAdNetworkOptions { InstantAds = instant });
        var rewarded = format == "rewarded";
        if (rewarded) n.LoadRewardedAd(Rv); else n.LoadInterstitial(Int);
        Advance(n, 1.1);
        _events.Clear();

        if (rewarded) n.ShowRewardedAd(Rv); else n.ShowInterstitial(Int);
        // Showing is set at once, while the displayed event waits for a tick.
        Assert.Empty(_events);
        Assert.NotNull(n.Showing);
        // 0.25 is exact in binary, so the sum does not drift: 5.5 seconds take exactly 22 steps,
        // and 0 takes none.
        for (var t = 0.0; t < watch; t += 0.25) Advance(n, 0.25);
        // An instant ad has to reach its hidden event without being closed from here.
        if (!instant) n.CloseAd();
        Advance(n, 0.1);
        Advance(n, 0.1);

        Assert.Equal(expected, _events);
        Assert.Null(n.Showing);
        // Shown once; the next show needs a new load.
        Assert.False(rewarded ? n.IsRewardedAdReady(Rv) : n.IsInterstitialReady(Int));
    }

    [Fact]
    public void TheCountdownRunsFiveSecondsForARewardedAdAndThreeForAnInterstitial()
    {
        var n = Started();
        n.LoadRewardedAd(Rv);
        n.LoadInterstitial(Int);
        Advance(n, 1.1);
        n.ShowRewardedAd(Rv);
        Assert.Equal(5, n.Showing!.SecondsLeft(n.Now));
        // 4.9 and then 5.1 seconds lie on either side of the limit, which avoids comparing
        // floating-point sums exactly at five.
        Advance(n, 4.9);
        Assert.False(n.Showing!.Finished);
        Advance(n, 0.2);
        Assert.True(n.Showing!.Finished);
        n.CloseAd();
        // No tick lies between the close and this show, so closing must free the screen
        // immediately.
        n.ShowInterstitial(Int);
        Assert.Equal(3, n.Showing!.SecondsLeft(n.Now));
    }

    /// <summary>
    /// The double space in the first row is the empty identifier between "failed" and the error
    /// name. The NoFill switch and a fill rate of 0 must give the same error.
    /// </summary>
    public static TheoryData<string, TestAdNetworkOptions, string> LoadFailures => new()
    {
        { "", new TestAdNetworkOptions(), "rv load failed  InvalidAdUnit" },
        { "nobody", new TestAdNetworkOptions(), "rv load failed nobody InvalidAdUnit" },
        // An identifier of another format is not a rewarded unit.
        { Int, new TestAdNetworkOptions(), "rv load failed int-1 InvalidAdUnit" },
        { Rv, new TestAdNetworkOptions { NoFill = true }, "rv load failed rv-1 NoFill" },
        { Rv, new TestAdNetworkOptions { FillRate = 0 }, "rv load failed rv-1 NoFill" },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void LoadsFailForUnknownOrEmptyUnitsAndWithoutFill(string unit, TestAdNetworkOptions options, string expected)
    {
        var n = Started(options);
        n.LoadRewardedAd(unit);
        Advance(n, 1.1);
        Assert.Equal([expected], _events);
        // Asking about an empty or unknown identifier answers false and does not throw.
        Assert.False(n.IsRewardedAdReady(unit));
    }

    [Fact]
    public void ADisplayFailureAndAShowWithoutALoadedAdReportDisplayFailed()
    {
        var n = Started(new TestAdNetworkOptions { DisplayFailure = true });
        // Nothing is loaded yet, so this fails as NotReady. The event waits for the Advance below
        // and comes out ahead of the load's.
        n.ShowRewardedAd(Rv);
        n.LoadRewardedAd(Rv);
        Advance(n, 1.1);
        // The ad is loaded this time, so the failure comes from the DisplayFailure option and has
        // a different code.
        n.ShowRewardedAd(Rv);
        Advance(n, 0.1);
        Assert.Equal(["rv display failed rv-1 NotReady", "rv loaded rv-1", "rv display failed rv-1 DisplayFailed"], _events);
        Assert.Null(n.Showing);
    }

    [Fact]
    public void AFixedSeedGivesTheSameFillsInTheSameOrder()
    {
        // _now is not reset between runs, so the second starts later on the clock. Equal results
        // show that fills follow the seed and not the time.
        string Run()
        {
            _events.Clear();
            var n = Started(new TestAdNetworkOptions { Seed = 7, FillRate = 0.5 });
            for (var i = 0; i < 12; i++)
            {
                n.LoadInterstitial(Int);
                Advance(n, 1.1);
                // A filled ad is used up, so the next round has to load, and so decide on a fill,
                // again.
                if (n.IsInterstitialReady(Int)) { n.ShowInterstitial(Int); n.CloseAd(); Advance(n, 0.1); }
            }
            // The filter keeps "loaded" and "load failed" entries and drops those for display,
            // revenue and hiding.
            return string.Join(",", _events.Where(e => e.Contains("load")));
        }
        var first = Run();
        Assert.Equal(first, Run());
        // Guards against an empty success: a run of only fills or only failures would equal its
        // repetition too.
        Assert.Contains("loaded", first);
        Assert.Contains("NoFill", first);
    }

    [Fact]
    public void ABannerLoadsPaysAndIsDrawnOnlyOnceShownUntilDestroyed()
    {
        var n = Started();
        var version = n.ScreenVersion;
        n.CreateBanner(Bnr, BannerPosition.BottomCenter);
        Assert.Empty(n.VisibleBanners);
        n.ShowBanner(Bnr);
        // The test never asks for a load; creating and showing the banner is enough to load it and
        // earn its revenue.
        Advance(n, 1.1);
        Assert.Equal(["bnr loaded bnr-1", "bnr revenue 0.0004"], _events);
        var b = Assert.Single(n.VisibleBanners);
        Assert.Equal(BannerPosition.BottomCenter, b.Position);
        // Only a difference is required, so the version may rise by more than one step.
        Assert.NotEqual(version, n.ScreenVersion);
        n.DestroyBanner(Bnr);
        Assert.Empty(n.VisibleBanners);
    }

    [Fact]
    public void BeforeInitialisationLoadsFail()
    {
        var n = Network();
        // The unit is a known one, so the failure is due to the missing Initialize call. It
        // arrives as an event and not as an exception.
        n.LoadRewardedAd(Rv);
        Advance(n, 1.1);
        Assert.Equal(["rv load failed rv-1 NotInitialized"], _events);
    }

    [Fact]
    public void AFailingHandlerDoesNotStopTheOtherEvents()
    {
        var n = Started();
        var logged = new List<string>();
        // The started network only lends its options with the units filled in. This one is built
        // directly to receive a log, and without Record _events holds just what the handler below
        // adds.
        n = new TestAdNetwork(n.Options, () => _now, (_, m, _) => logged.Add(m));
        n.Rewarded.Loaded += (_, _) => throw new InvalidOperationException("boom");
        n.Interstitial.Loaded += (id, _) => _events.Add("int loaded " + id);
        n.Initialize();
        Advance(n, 0.2);
        // The rewarded load goes first, so its throwing handler could cut off the interstitial
        // event if the exception escaped.
        n.LoadRewardedAd(Rv);
        n.LoadInterstitial(Int);
        Advance(n, 1.1);
        Assert.Equal(["int loaded int-1"], _events);
        Assert.Contains(logged, m => m.Contains("boom"));
    }

    [Fact]
    public void TheDebuggerListsTheSwitchesAndEachUnitsState()
    {
        var n = Started(new TestAdNetworkOptions { Seed = 3, NoFill = true });
        n.ShowMediationDebugger();
        Assert.True(n.DebuggerOpen);
        n.LoadInterstitial(Int);
        // No tick has followed the load, so it is still listed as loading although NoFill will
        // make it fail.
        var text = n.DebuggerText();
        Assert.Contains("No fill: on", text);
        Assert.Contains("Seed: 3", text);
        Assert.Contains("Interstitial int-1: loading", text);
        Assert.Contains("Rewarded rv-1: empty", text);
        Assert.Contains("Banner bnr-1: none", text);
        n.CreateBanner(Bnr, BannerPosition.TopCenter);
        n.ShowBanner(Bnr);
        Advance(n, 1.1);
        // The NoFill switch reaches banners too, and a failed banner is told apart from one never
        // created, which read "none" above.
        Assert.Contains("Banner bnr-1: failed", n.DebuggerText());
        n.HideMediationDebugger();
        Assert.False(n.DebuggerOpen);
    }
}
