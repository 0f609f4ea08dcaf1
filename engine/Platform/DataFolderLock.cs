namespace Engine;

/// <summary>Another running program holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : Exception($"The data folder {folder} is in use by another running program; close it first, or give this one another folder with --data-dir.")
{
    public string Folder { get; } = folder;
}

/// <summary>The data folder cannot be made or is not a folder; the message says which, naming it.</summary>
public sealed class DataFolderUnusableException(string folder, string message, Exception? inner = null) : IOException(message, inner)
{
    public string Folder { get; } = folder;
}

/// <summary>
/// Holds the data folder for one run through a lock file in it, so a second program started on
/// the same folder cannot write the same store, log and reports. The system releases the lock when
/// the process ends, however it ends, so a file left behind by a crash locks nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "run.lock";

    // What the system says when another open file holds the lock: EWOULDBLOCK on Linux and macOS,
    // a sharing or lock violation on Windows.
    const int LinuxWouldBlock = 11;
    const int MacWouldBlock = 35;
    const int WindowsSharingViolation = unchecked((int)0x80070020);
    const int WindowsLockViolation = unchecked((int)0x80070021);

    FileStream? _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder for this run. Throws <see cref="DataFolderInUseException"/> when another
    /// program holds it; returns null (after a warning) when the lock file cannot be made at all, as
    /// in a folder that cannot be written, where two programs have nothing to spoil.
    /// </summary>
    public static DataFolderLock? Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult is LinuxWouldBlock or MacWouldBlock or WindowsSharingViolation or WindowsLockViolation)
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not lock the data folder with {path} ({e.Message}); going on without the lock.");
            return null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
