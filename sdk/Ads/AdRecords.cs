namespace Sdk.Ads;

public enum AdFormat { Rewarded, Interstitial, Banner }

public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>What the network says about one ad: who filled it and what it earned.</summary>
public sealed record AdInfo(
    string AdUnitIdentifier,
    string Format,
    string? NetworkName,
    string? NetworkPlacement,
    double Revenue,
    string RevenuePrecision);

public enum AdErrorCode { NoFill, InvalidAdUnit, DisplayFailed, NotReady, NotInitialized }

/// <summary>Why a load or a display failed; the mediated network's own code beside the network's.</summary>
public sealed record AdError(AdErrorCode Code, int MediatedNetworkErrorCode)
{
    public string CodeName => Code.ToString();
}

public sealed record SdkConfiguration(string CountryCode);

/// <summary>The events of one ad format. Every event is raised from <see cref="TestAdNetwork.Tick"/>.</summary>
public sealed class AdFormatEvents
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RevenuePaid;
    /// <summary>Rewarded ads only: unit, reward label, reward amount, ad.</summary>
    public event Action<string, string, int, AdInfo>? ReceivedReward;

    internal void RaiseLoaded(string id, AdInfo ad) => Loaded?.Invoke(id, ad);
    internal void RaiseLoadFailed(string id, AdError e) => LoadFailed?.Invoke(id, e);
    internal void RaiseDisplayFailed(string id, AdError e, AdInfo ad) => DisplayFailed?.Invoke(id, e, ad);
    internal void RaiseDisplayed(string id, AdInfo ad) => Displayed?.Invoke(id, ad);
    internal void RaiseClicked(string id, AdInfo ad) => Clicked?.Invoke(id, ad);
    internal void RaiseHidden(string id, AdInfo ad) => Hidden?.Invoke(id, ad);
    internal void RaiseRevenuePaid(string id, AdInfo ad) => RevenuePaid?.Invoke(id, ad);
    internal void RaiseReceivedReward(string id, string label, int amount, AdInfo ad) => ReceivedReward?.Invoke(id, label, amount, ad);
}

/// <summary>The switches of the test network.</summary>
public sealed record TestAdNetworkOptions
{
    /// <summary>The ad units the network serves, by identifier; any other identifier fails to load.</summary>
    public IReadOnlyDictionary<string, AdFormat> Units { get; init; } = new Dictionary<string, AdFormat>();
    public string CountryCode { get; init; } = "US";
    /// <summary>The network that fills every ad, as its revenue reports name it.</summary>
    public string NetworkName { get; init; } = TestAdNetwork.NetworkName;
    /// <summary>The share of loads that fill, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;
    /// <summary>Every load fails with no fill.</summary>
    public bool NoFill { get; init; }
    /// <summary>Every show fails to display.</summary>
    public bool DisplayFailure { get; init; }
    /// <summary>Loads complete on the next tick and ads finish and close themselves at once.</summary>
    public bool InstantAds { get; init; }
    /// <summary>A fixed seed for the fill draws; none draws from a fresh seed.</summary>
    public int? Seed { get; init; }
    public double LoadSeconds { get; init; } = 1.0;
    public double RewardedSeconds { get; init; } = 5.0;
    public double InterstitialSeconds { get; init; } = 3.0;
}
