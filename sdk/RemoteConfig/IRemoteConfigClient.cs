namespace Sdk.RemoteConfig;

/// <summary>The remote-configuration service as the framework sees it. Operations complete on worker threads.</summary>
public interface IRemoteConfigClient
{
    /// <summary>Values answered for keys that nothing fetched holds. Values are texts, numbers or booleans.</summary>
    Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults);

    /// <summary>Fetches values unless the last successful fetch is younger than <paramref name="cacheExpiration"/>.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values the answered ones; true when there was something new to activate.</summary>
    Task<bool> ActivateAsync();

    ConfigValue GetValue(string key);
}

/// <summary>A fetch that could not get values; the message says why.</summary>
public sealed class RemoteConfigFetchException(string message, Exception? inner = null) : Exception(message, inner);
