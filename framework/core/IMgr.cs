namespace Quenlit;

/// <summary>A manager of the start-up chain: started once, polled every frame until ready or skippable.</summary>
public interface IMgr
{
    void Init();

    bool IsInited();

    bool CanSkip();

    void Dispose();

    /// <summary>
    /// Why the manager cannot start, when the game cannot go on without it; null while all is well.
    /// The chain stops with this text instead of waiting for its time limit.
    /// </summary>
    string? InitError() => null;
}

/// <summary>
/// The error that stopped the start-up, kept so that the screen in front of the player can show it,
/// and handed to the engine so that the run counts as a failed start. The first report wins: later
/// errors are usually consequences of it.
/// </summary>
public static class StartupFailure
{
    static string? _text;
    static readonly Action _clear = Clear;

    public static string? Text => _text;

    public static bool HasFailed => _text is not null;

    public static void Report(string text)
    {
        _text ??= text;
        // The failure is the runtime's: the next one in this process starts afresh.
        RuntimeScope.ForgetAtShutdown(_clear);
        if (Engine.Runtime.HasCurrent) Engine.Runtime.Current.FailStartup(text);
    }

    /// <summary>For a fresh start of the application in the same process (tests).</summary>
    public static void Clear() => _text = null;
}
