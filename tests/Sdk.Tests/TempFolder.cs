/*
 * Gives a test its own uniquely named temp directory, removed on disposal, and a log recorder that
 * locks its list so entries may arrive from worker threads.
 */
namespace Sdk.Tests;

sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ah-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not fail a test.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A service log that keeps what it is told.</summary>
sealed class LogRecorder
{
    readonly List<(ServiceLogLevel Level, string Message, Exception? Exception)> _lines = [];

    public ServiceLog Log => (level, message, exception) => { lock (_lines) _lines.Add((level, message, exception)); };

    /// <summary>
    /// Hands out a copy, so callers can enumerate it while entries still arrive.
    /// </summary>
    public (ServiceLogLevel Level, string Message, Exception? Exception)[] Lines { get { lock (_lines) return [.. _lines]; } }
}
