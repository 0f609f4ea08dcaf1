namespace Sdk;

public enum ServiceLogLevel { Info, Warning, Error }

/// <summary>
/// Where a service client says what went wrong; the program using the clients connects it to its
/// own log. Called on whichever thread the client works on.
/// </summary>
public delegate void ServiceLog(ServiceLogLevel level, string message, Exception? exception);

static class ServiceLogs
{
    public static readonly ServiceLog Silent = static (_, _, _) => { };
}
