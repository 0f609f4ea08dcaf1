/*
 * Drives the rewarded-video offer through taps on its buttons and checks its texts, the videos
 * displayed and the events logged. The constructor puts a test ad network, remote configuration,
 * recording analytics and a player record into process-wide statics, then starts the ad manager. A
 * test opens the panel with Open, taps, lets game time run and reads the outcome from _displayed
 * and _analytics. Dispose clears Mgr and DataStatic, because xUnit builds a new instance for each
 * test case and the statics would outlive it.
 */
using Engine;
using Engine.UI;
using Quenlit.Tests.Ads;
using Sdk.Ads;

namespace Quenlit.Tests.UI;

/// <summary>The rewarded-video offer, opened headless from its shipped template over a test ad network, driven through its buttons.</summary>
public sealed class ADPanelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the UI manager is registered and the
    /// Runtime exists before the ad network's clock reads it.
    /// </summary>
    readonly FrameworkPanelFixture _fx = new("ADPanel");
    readonly TestAdNetwork _sdk;
    readonly GameADManager _ads;
    readonly RecordingAnalytics _analytics = new();
    readonly List<string> _displayed = [];

    public ADPanelTests()
    {
        DataStatic.Clear();
        _sdk = new TestAdNetwork(new TestAdNetworkOptions
        {
            Units = new Dictionary<string, AdFormat> { [AdFixture.Rv] = AdFormat.Rewarded, [AdFixture.Int] = AdFormat.Interstitial, [AdFixture.Bnr] = AdFormat.Banner },
            InstantAds = true,
            Seed = 7,
        }, () => _fx.Runtime.Time.UnscaledTime);
        _sdk.Rewarded.Displayed += (unit, _) => _displayed.Add(unit);
        ServiceClients.Ads = _sdk;
        // The revenue flag has no default; set, the paid videos log no complaint about it.
        Mgr.RemoteMgr = AdFixture.Remote(d => d[nameof(eRC_KEY.BI_ADMOB_SELF_REV)] = false);
        var analytics = new AnalyticsManager();
        // Drops whatever the manager registered on construction, so events reach the recorder
        // alone.
        analytics.analyticses.Clear();
        analytics.analyticses.Add(_analytics);
        Mgr.AnalyMgr = analytics;
        var save = new SaveManager();
        save.Init();
        DataStatic.PlayerRecord = DataStatic.InitModelOnlyByInfo<PlayerRecordModel>(save.Load<PlayerRecordInfo>());
        _ads = new GameADManager(Config.GetADConfig());
        Mgr.AdMgr = _ads;
        _ads.Init();
        // Gives the first ads a second of game time to load; the reward test expects a ready video
        // right after Open.
        _fx.Run(1f);
    }

    public void Dispose()
    {
        _ads.Dispose();
        _fx.Dispose();
        Mgr.Reset();
        DataStatic.Clear();
    }

    ADPanel Open()
    {
        _fx.Manager.Open<ADPanel>();
        _fx.Runtime.Step(1f / 60f);
        return _fx.Manager.Get<ADPanel>()!;
    }

    static string Text(ADPanel p, string path) => p.m_go.Find(path)!.GetBehaviour<UILabel>()!.Text;

    [Theory]
    [InlineData(Language.En, "Reward", "Free", "No, thanks")]
    [InlineData(Language.Ja, "報酬", "無料", "今はいい")]
    public void Its_texts_follow_the_language(Language lang, string title, string reward, string no)
    {
        _fx.Strings.ChangeLang(lang);
        var p = Open();
        Assert.Equal([title, reward, no], new[] { "Root/TitleTxt", "Root/RewardBtn/Ready/Text", "Root/NoBtn/NoBtnTxt" }.Select(x => Text(p, x)));
        Assert.Equal(no, p.m_panel!.NoBtnTxt!.Text);
    }

    [Fact]
    public void Every_reward_tap_asks_for_a_video_and_the_offer_stays_open()
    {
        var p = Open();
        Assert.True(_ads.IsRewardADReady());
        for (var tap = 1; tap <= 3; tap++)
        {
            _fx.Tap(p, "Root/RewardBtn");
            // The video plays, pays and closes; the next one loads.
            _fx.Run(0.5f);
            // The count must equal the tap number: a lower one means the next video had not
            // loaded, a higher one that a tap played two.
            Assert.Equal(tap, _displayed.Count);
            Assert.Same(p, _fx.Manager.Get<ADPanel>());
        }
        Assert.All(_displayed, u => Assert.Equal(AdFixture.Rv, u));
        Assert.Equal(3, _analytics.Named(ADPanel.Placement).Count());
        Assert.All(_analytics.Named(ADPanel.Placement), e => Assert.Equal("ADEvt", e.Parameters!["scene_id"]));
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal([], _fx.L10n.Errors);
    }

    [Theory]
    [InlineData("Root/NoBtn")]
    [InlineData("Root/CloseRoot/CloseBtn")]
    public void No_and_close_end_the_offer_without_a_video(string button)
    {
        var p = Open();
        _fx.Tap(p, button);
        _fx.Run(0.5f);
        Assert.Null(_fx.Manager.Get<ADPanel>());
        // The null above shows only that the manager let go of the panel; this checks that its
        // object is gone too.
        Assert.True(p.m_go.IsDestroyed);
        Assert.Empty(_displayed);
        // Its listeners went with it: the old buttons ask for nothing.
        p.m_panel!.RewardBtn!.Click();
        _fx.Run(0.5f);
        Assert.Empty(_displayed);
        Assert.Equal([], _fx.L10n.Errors);
    }
}
