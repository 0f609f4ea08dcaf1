namespace Sdk.Analytics;

/// <summary>The answer of a service client's readiness check.</summary>
public enum ServiceStatus
{
    Available,
    /// <summary>The folder the client writes to cannot be created.</summary>
    StorageMissing,
    /// <summary>The folder exists but the client cannot write there.</summary>
    StorageNotWritable,
    /// <summary>The check itself failed.</summary>
    CheckFailed,
}
