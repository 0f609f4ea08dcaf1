using System.Globalization;
using System.Text;

namespace Sdk.Ads;

/// <summary>
/// A local ad-mediation network for development and tests. Loads complete after
/// <see cref="TestAdNetworkOptions.LoadSeconds"/> of real time and fill at the configured rate;
/// a shown ad runs a countdown that the program's overlay draws (<see cref="Showing"/>) and the
/// player ends with <see cref="CloseAd"/>. Every event is queued and raised from
/// <see cref="Tick"/>, which the program calls on its main thread every frame, so no callback
/// ever runs inside the operation that caused it. The public operations may be called from any
/// thread; events are raised only on the thread that ticks.
/// </summary>
public sealed class TestAdNetwork
{
    public const string NetworkName = "TestNetwork";
    public const double RewardedRevenue = 0.012;
    public const double InterstitialRevenue = 0.006;
    public const double BannerRevenue = 0.0004;
    public const string RewardLabel = "coins";

    readonly Func<double> _clock;
    readonly ServiceLog _log;
    readonly Random _random;
    readonly object _lock = new();
    // Events in the order they were queued, each with the real time it is due.
    readonly List<(double Due, Action Raise)> _queue = [];
    readonly List<(double Due, Action Raise)> _due = [];
    readonly Dictionary<(AdFormat, string), AdInfo> _ready = [];
    readonly HashSet<(AdFormat, string)> _loading = [];
    readonly Dictionary<string, ShownBanner> _banners = new(StringComparer.Ordinal);
    bool _initialized;
    bool _initRequested;
    int _version;
    ShownAd? _showing;

    public TestAdNetwork(TestAdNetworkOptions options, Func<double> realSeconds, ServiceLog? log = null)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        _clock = realSeconds ?? throw new ArgumentNullException(nameof(realSeconds));
        _log = log ?? ServiceLogs.Silent;
        _random = options.Seed is { } seed ? new Random(seed) : new Random();
    }

    public TestAdNetworkOptions Options { get; }

    /// <summary>The network's real-time clock, in seconds.</summary>
    public double Now => _clock();

    public AdFormatEvents Rewarded { get; } = new();
    public AdFormatEvents Interstitial { get; } = new();
    public AdFormatEvents Banner { get; } = new();

    public event Action<SdkConfiguration>? Initialized;

    public bool HasUserConsent { get; private set; }

    /// <summary>Whether the mediation debugger panel is open.</summary>
    public bool DebuggerOpen { get; private set; }

    public bool IsInitialized { get { lock (_lock) return _initialized; } }

    /// <summary>Moves on whenever what is on screen changes: an ad, a banner or the debugger panel.</summary>
    public int ScreenVersion { get { lock (_lock) return _version; } }

    public SdkConfiguration Configuration => new(Options.CountryCode);

    /// <summary>The ad on screen, or none.</summary>
    public ShownAd? Showing { get { lock (_lock) return _showing; } }

    /// <summary>The banners on screen, by unit.</summary>
    public IReadOnlyList<ShownBanner> VisibleBanners
    {
        get { lock (_lock) return _banners.Values.Where(b => b.Visible && b.Loaded).ToArray(); }
    }

    public void Initialize()
    {
        lock (_lock)
        {
            if (_initRequested) return;
            _initRequested = true;
            Enqueue(Options.InstantAds ? 0 : 0.1, () =>
            {
                lock (_lock) _initialized = true;
                _log(ServiceLogLevel.Info, "Test ad network initialised, country " + Options.CountryCode, null);
                Initialized?.Invoke(Configuration);
            });
        }
    }

    public void SetHasUserConsent(bool consent)
    {
        lock (_lock) HasUserConsent = consent;
    }

    public void LoadRewardedAd(string unitId) => Load(AdFormat.Rewarded, unitId);
    public void LoadInterstitial(string unitId) => Load(AdFormat.Interstitial, unitId);
    public bool IsRewardedAdReady(string unitId) => IsReady(AdFormat.Rewarded, unitId);
    public bool IsInterstitialReady(string unitId) => IsReady(AdFormat.Interstitial, unitId);
    public void ShowRewardedAd(string unitId) => Show(AdFormat.Rewarded, unitId);
    public void ShowInterstitial(string unitId) => Show(AdFormat.Interstitial, unitId);

    /// <summary>Makes a banner for the unit and loads it; it is drawn once loaded and shown.</summary>
    public void CreateBanner(string unitId, BannerPosition position)
    {
        lock (_lock)
        {
            unitId ??= "";
            _banners[unitId] = new ShownBanner(unitId, position);
            var error = LoadError(AdFormat.Banner, unitId);
            Enqueue(LoadDelay, () =>
            {
                if (error is not null)
                {
                    lock (_lock)
                        if (_banners.TryGetValue(unitId, out var failed)) failed.Failed = true;
                    Banner.RaiseLoadFailed(unitId, error);
                    return;
                }
                AdInfo ad;
                lock (_lock)
                {
                    // Destroyed while it loaded.
                    if (!_banners.TryGetValue(unitId, out var banner)) return;
                    banner.Loaded = true;
                    _version++;
                    ad = NewAd(AdFormat.Banner, unitId);
                }
                Banner.RaiseLoaded(unitId, ad);
                Banner.RaiseRevenuePaid(unitId, ad);
            });
        }
    }

    public void ShowBanner(string unitId)
    {
        lock (_lock)
            if (_banners.TryGetValue(unitId ?? "", out var banner) && !banner.Visible)
            {
                banner.Visible = true;
                _version++;
            }
    }

    public void DestroyBanner(string unitId)
    {
        lock (_lock)
            if (_banners.Remove(unitId ?? "")) _version++;
    }

    public void ShowMediationDebugger() { lock (_lock) { DebuggerOpen = true; _version++; } }

    public void HideMediationDebugger() { lock (_lock) { DebuggerOpen = false; _version++; } }

    /// <summary>The debugger panel's lines: the switches, the units and what each has ready.</summary>
    public string DebuggerText()
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        lock (_lock)
        {
            b.Append("Initialised: ").Append(_initialized ? "yes" : "no").Append("   Consent: ").Append(HasUserConsent ? "yes" : "no").Append('\n');
            b.Append("Country: ").Append(Options.CountryCode).Append('\n');
            b.Append("Fill rate: ").Append(Options.FillRate.ToString("0.##", inv))
                .Append("   No fill: ").Append(Options.NoFill ? "on" : "off")
                .Append("   Display failure: ").Append(Options.DisplayFailure ? "on" : "off").Append('\n');
            b.Append("Instant ads: ").Append(Options.InstantAds ? "on" : "off")
                .Append("   Seed: ").Append(Options.Seed?.ToString(inv) ?? "none").Append('\n');
            foreach (var (id, format) in Options.Units.OrderBy(u => u.Key, StringComparer.Ordinal))
            {
                var state = format == AdFormat.Banner
                    ? _banners.TryGetValue(id, out var banner) ? banner.Loaded ? banner.Visible ? "shown" : "loaded" : banner.Failed ? "failed" : "loading" : "none"
                    : _ready.ContainsKey((format, id)) ? "ready" : _loading.Contains((format, id)) ? "loading" : "empty";
                b.Append(format).Append(' ').Append(id).Append(": ").Append(state).Append('\n');
            }
        }
        return b.ToString();
    }

    /// <summary>The player closes the ad on screen. A rewarded ad closed before its countdown ends pays no reward.</summary>
    public void CloseAd()
    {
        lock (_lock)
        {
            if (_showing is not { } ad) return;
            _showing = null;
            _version++;
            var events = EventsOf(ad.Format);
            Enqueue(0, () => events.RaiseHidden(ad.UnitId, ad.Ad));
        }
    }

    /// <summary>Raises the events that are due and ends countdowns. Call on the main thread, every frame.</summary>
    public void Tick()
    {
        var now = _clock();
        lock (_lock)
        {
            if (_showing is { Finished: false } ad && now >= ad.EndsAt)
            {
                ad.Finished = true;
                _version++;
                if (ad.Format == AdFormat.Rewarded)
                {
                    Enqueue(0, () =>
                    {
                        Rewarded.RaiseReceivedReward(ad.UnitId, RewardLabel, 1, ad.Ad);
                        Rewarded.RaiseRevenuePaid(ad.UnitId, ad.Ad);
                    });
                }
                if (Options.InstantAds) CloseAd();
            }
            _due.Clear();
            for (var i = 0; i < _queue.Count; i++)
            {
                if (_queue[i].Due > now) continue;
                _due.Add(_queue[i]);
                _queue.RemoveAt(i--);
            }
        }
        // Raised outside the lock: a handler may call straight back into the network.
        foreach (var (_, raise) in _due)
        {
            try { raise(); }
            catch (Exception e) { _log(ServiceLogLevel.Error, "A test ad network event handler failed: " + e.Message, e); }
        }
        _due.Clear();
    }

    double LoadDelay => Options.InstantAds ? 0 : Options.LoadSeconds;

    void Load(AdFormat format, string unitId)
    {
        unitId ??= "";
        lock (_lock)
        {
            var key = (format, unitId);
            if (_ready.ContainsKey(key) || !_loading.Add(key)) return;
            var error = LoadError(format, unitId);
            var events = EventsOf(format);
            Enqueue(LoadDelay, () =>
            {
                AdInfo? ad = null;
                lock (_lock)
                {
                    _loading.Remove(key);
                    if (error is null) _ready[key] = ad = NewAd(format, unitId);
                }
                if (ad is not null) events.RaiseLoaded(unitId, ad);
                else events.RaiseLoadFailed(unitId, error!);
            });
        }
    }

    // Decided when the load is asked for, so a fixed seed gives the same fills in the same order.
    AdError? LoadError(AdFormat format, string unitId)
    {
        if (!_initialized) return new AdError(AdErrorCode.NotInitialized, -1);
        if (unitId.Length == 0 || !Options.Units.TryGetValue(unitId, out var f) || f != format)
        {
            _log(ServiceLogLevel.Warning, $"Test ad network: no {format} unit \"{unitId}\"", null);
            return new AdError(AdErrorCode.InvalidAdUnit, 400);
        }
        if (Options.NoFill || _random.NextDouble() >= Options.FillRate) return new AdError(AdErrorCode.NoFill, 204);
        return null;
    }

    bool IsReady(AdFormat format, string unitId)
    {
        lock (_lock) return _ready.ContainsKey((format, unitId ?? ""));
    }

    void Show(AdFormat format, string unitId)
    {
        unitId ??= "";
        lock (_lock)
        {
            var events = EventsOf(format);
            var key = (format, unitId);
            if (!_ready.Remove(key, out var ad))
            {
                var none = NewAd(format, unitId);
                Enqueue(0, () => events.RaiseDisplayFailed(unitId, new AdError(AdErrorCode.NotReady, -1), none));
                return;
            }
            if (Options.DisplayFailure || _showing is not null)
            {
                Enqueue(0, () => events.RaiseDisplayFailed(unitId, new AdError(AdErrorCode.DisplayFailed, 500), ad));
                return;
            }
            var seconds = Options.InstantAds ? 0 : format == AdFormat.Rewarded ? Options.RewardedSeconds : Options.InterstitialSeconds;
            _showing = new ShownAd(format, unitId, ad, _clock() + seconds);
            _version++;
            Enqueue(0, () =>
            {
                events.RaiseDisplayed(unitId, ad);
                // An interstitial earns on display; a rewarded ad once it has been watched.
                if (format == AdFormat.Interstitial) events.RaiseRevenuePaid(unitId, ad);
            });
        }
    }

    AdFormatEvents EventsOf(AdFormat format) => format switch
    {
        AdFormat.Rewarded => Rewarded,
        AdFormat.Interstitial => Interstitial,
        _ => Banner,
    };

    AdInfo NewAd(AdFormat format, string unitId) => format switch
    {
        AdFormat.Rewarded => new AdInfo(unitId, "REWARDED", Options.NetworkName, "test_rewarded", RewardedRevenue, "exact"),
        AdFormat.Interstitial => new AdInfo(unitId, "INTER", Options.NetworkName, "test_interstitial", InterstitialRevenue, "exact"),
        _ => new AdInfo(unitId, "BANNER", Options.NetworkName, "test_banner", BannerRevenue, "exact"),
    };

    void Enqueue(double delay, Action raise) => _queue.Add((_clock() + delay, raise));
}

/// <summary>A full-screen ad on show.</summary>
public sealed class ShownAd(AdFormat format, string unitId, AdInfo ad, double endsAt)
{
    public AdFormat Format { get; } = format;
    public string UnitId { get; } = unitId;
    public AdInfo Ad { get; } = ad;
    /// <summary>The real time its countdown ends.</summary>
    public double EndsAt { get; } = endsAt;
    /// <summary>Whole seconds left on the countdown at the given real time.</summary>
    public int SecondsLeft(double now) => Finished ? 0 : (int)Math.Ceiling(Math.Max(0, EndsAt - now));
    /// <summary>The countdown has run out (a rewarded ad has paid its reward).</summary>
    public bool Finished { get; internal set; }
}

public sealed class ShownBanner(string unitId, BannerPosition position)
{
    public string UnitId { get; } = unitId;
    public BannerPosition Position { get; } = position;
    public bool Loaded { get; internal set; }
    public bool Visible { get; internal set; }
    public bool Failed { get; internal set; }
}
