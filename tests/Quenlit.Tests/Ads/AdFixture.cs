using Engine;
using Quenlit.Tests.Core;
using Sdk.Ads;

namespace Quenlit.Tests.Ads;

/// <summary>Events sent through the analytics manager, with their parameters.</summary>
public sealed class RecordingAnalytics : BaseAnalytics
{
    public readonly List<(string Name, IDictionary<string, object>? Parameters)> Sent = [];

    public override void TriggerEvent(string evtName) => Sent.Add((evtName, null));

    public override void TriggerEvent(string evtName, IDictionary<string, object> parameters) => Sent.Add((evtName, parameters));

    public IEnumerable<(string Name, IDictionary<string, object>? Parameters)> Named(string name) => Sent.Where(e => e.Name == name);
}

/// <summary>
/// A runtime with the game's ad manager over a test ad network on a manual real-time clock, the
/// remote configuration's defaults (with three test units) and a recording analytics adapter.
/// </summary>
public sealed class AdFixture : IDisposable
{
    public const string Rv = "rv-1";
    public const string Int = "int-1";
    public const string Bnr = "bnr-1";

    public AdFixture(TestAdNetworkOptions? options = null, Action<OrderedDictionary<string, object>>? remote = null)
    {
        Fx = new EngineFixture();
        Mgr.Reset();
        DataStatic.Clear();
        options ??= new TestAdNetworkOptions();
        Sdk = new TestAdNetwork(options with
        {
            Units = new Dictionary<string, AdFormat>
            {
                [Rv] = AdFormat.Rewarded, ["rv-2"] = AdFormat.Rewarded, [Int] = AdFormat.Interstitial, [Bnr] = AdFormat.Banner,
            },
        }, () => Now);
        ServiceClients.Ads = Sdk;
        Mgr.RemoteMgr = Remote(remote);
        var analytics = new AnalyticsManager();
        analytics.analyticses.Clear();
        analytics.analyticses.Add(Analytics);
        Mgr.AnalyMgr = analytics;
        Ads = new GameADManager(Config.GetADConfig());
        Mgr.AdMgr = Ads;
    }

    public EngineFixture Fx { get; }
    public double Now { get; set; }
    public TestAdNetwork Sdk { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public GameADManager Ads { get; }

    public static RemoteConfigManager Remote(Action<OrderedDictionary<string, object>>? change = null)
    {
        var defaults = Config.GetRCConfig();
        defaults[nameof(eRC_KEY.AND_RV_ID)] = Rv;
        defaults[nameof(eRC_KEY.AND_INT_ID)] = Int;
        defaults[nameof(eRC_KEY.AND_BNR_ID)] = Bnr;
        change?.Invoke(defaults);
        return new RemoteConfigManager(defaults);
    }

    /// <summary>Frames of the given real seconds each; game time follows the time scale.</summary>
    public void Step(float seconds = 0.1f, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Now += seconds;
            Fx.Step(seconds);
        }
    }

    /// <summary>Starts the manager and lets the SDK initialise and the first ads load.</summary>
    public void Start()
    {
        Ads.Init();
        Step(0.2f);
        Step(0.3f, 4);
    }

    /// <summary>A save manager and a player record, for the steps that count a watched video.</summary>
    public SaveManager WithPlayerRecord()
    {
        var save = new SaveManager();
        save.Init();
        DataStatic.PlayerRecord = DataStatic.InitModelOnlyByInfo<PlayerRecordModel>(save.Load<PlayerRecordInfo>());
        return save;
    }

    public IEnumerable<string> Errors => Fx.Errors;

    public void Dispose()
    {
        Ads.Dispose();
        Mgr.Reset();
        DataStatic.Clear();
        Fx.Dispose();
    }
}
