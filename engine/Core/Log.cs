using System.Collections.Concurrent;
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
/// The engine's log. Callable from any thread, and no thread waits on a lock to log a line:
/// subscribers are held in a copy-on-write array and called on the logging thread; console and
/// file lines are queued and written, in order, by one background writer. <see cref="Flush"/>
/// writes out what is queued (the process's end and closing the file do it too).
/// </summary>
public static class Log
{
    // Held by whoever writes queued lines out: the writer thread, Flush, opening and closing the file.
    static readonly object _writeLock = new();
    static readonly object _subscribeLock = new();
    static Subscription[] _subscribers = [];
    static StreamWriter? _file;
    static string? _filePath;

    readonly record struct Pending(LogEntry Entry, bool ToConsole);

    static readonly ConcurrentQueue<Pending> _pending = new();
    static readonly AutoResetEvent _wake = new(false);
    static int _signalled;
    static Thread? _writer;

    static Log()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush();
    }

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
        lock (_subscribeLock) _subscribers = [.. _subscribers, subscription];
        return subscription;
    }

    // One per Subscribe call, so disposing ends exactly that one (the same delegate may be subscribed twice).
    sealed class Subscription(Action<LogEntry> receive) : IDisposable
    {
        public readonly Action<LogEntry> Receive = receive;

        public void Dispose()
        {
            lock (_subscribeLock)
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
            // Lines logged before belong to the file that was open then.
            WriteOutQueued();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var opened = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            _file?.Dispose();
            Volatile.Write(ref _file, opened);
            _filePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (_writeLock)
        {
            WriteOutQueued();
            _file?.Dispose();
            Volatile.Write(ref _file, null);
            _filePath = null;
        }
    }

    /// <summary>Writes every queued line to the console and the file before returning.</summary>
    public static void Flush()
    {
        lock (_writeLock) WriteOutQueued();
    }

    public static void Write(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message, exception, DateTime.Now);
        var toConsole = ConsoleEnabled && level >= ConsoleLevel;
        if (toConsole || Volatile.Read(ref _file) is not null)
        {
            _pending.Enqueue(new Pending(entry, toConsole));
            if (Interlocked.Exchange(ref _signalled, 1) == 0) WakeWriter();
        }
        foreach (var s in Volatile.Read(ref _subscribers))
        {
            try { s.Receive(entry); }
            catch { /* a broken subscriber must not break logging */ }
        }
    }

    static void WakeWriter()
    {
        if (Volatile.Read(ref _writer) is null)
        {
            var thread = new Thread(WriterLoop) { IsBackground = true, Name = "Log writer" };
            if (Interlocked.CompareExchange(ref _writer, thread, null) is null) thread.Start();
        }
        _wake.Set();
    }

    static void WriterLoop()
    {
        while (true)
        {
            _wake.WaitOne();
            Volatile.Write(ref _signalled, 0);
            lock (_writeLock) WriteOutQueued();
        }
    }

    // Under _writeLock.
    static void WriteOutQueued()
    {
        var any = false;
        while (_pending.TryDequeue(out var p))
        {
            var line = p.Entry.ToString();
            if (p.ToConsole)
                (p.Entry.Level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            if (_file is not null)
            {
                try { _file.WriteLine(line); any = true; }
                catch (IOException) { /* a full disk must not take the game down */ }
            }
        }
        if (!any) return;
        try { _file!.Flush(); }
        catch (IOException) { }
    }
}
