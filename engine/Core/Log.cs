using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime Time)
{
    public override string ToString()
    {
        var text = $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{Level}] {Message}";
        return Exception is null ? text : text + Environment.NewLine + Exception;
    }
}

/// <summary>
/// The engine's log. Callable from any thread: subscribers are held in a copy-on-write array and
/// each write to the console or file sink is serialised by one lock.
/// </summary>
public static class Log
{
    static readonly object _writeLock = new();
    static Subscription[] _subscribers = [];
    static StreamWriter? _file;
    static string? _filePath;

    /// <summary>Console output can be turned off (tests turn it down to errors only).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ConsoleEnabled { get; set; } = true;

    public static string? FilePath => _filePath;

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message, exception);
    public static void Error(Exception exception) => Write(LogLevel.Error, exception.Message, exception);

    /// <summary>Receive every entry from now on. Dispose the result to stop.</summary>
    public static IDisposable Subscribe(Action<LogEntry> subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        var subscription = new Subscription(subscriber);
        lock (_writeLock) _subscribers = [.. _subscribers, subscription];
        return subscription;
    }

    // One per Subscribe call, so disposing ends exactly that one (the same delegate may be subscribed twice).
    sealed class Subscription(Action<LogEntry> receive) : IDisposable
    {
        public readonly Action<LogEntry> Receive = receive;

        public void Dispose()
        {
            lock (_writeLock)
            {
                var i = Array.IndexOf(_subscribers, this);
                if (i >= 0) _subscribers = [.. _subscribers[..i], .. _subscribers[(i + 1)..]];
            }
        }
    }

    /// <summary>
    /// Also append every entry to a file (a new run starts it afresh). When the file cannot be
    /// opened this throws and the file written so far, if any, stays in use.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (_writeLock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var opened = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            _file?.Dispose();
            _file = opened;
            _filePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (_writeLock)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }

    public static void Write(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message, exception, DateTime.Now);
        string? line = null;
        lock (_writeLock)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                line = entry.ToString();
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            }
            if (_file is not null)
            {
                try { _file.WriteLine(line ?? entry.ToString()); }
                catch (IOException) { /* a full disk must not take the game down */ }
            }
        }
        foreach (var s in _subscribers)
        {
            try { s.Receive(entry); }
            catch { /* a broken subscriber must not break logging */ }
        }
    }
}
