namespace Engine;

/// <summary>One caught error as the engine reports it: where it was caught, the error, and how many times it happened since the last report of the same error.</summary>
public readonly record struct ErrorReport(string Context, Exception Exception, int Repeats)
{
    /// <summary>The line the log gets: the context, the error's message and, for a repeated error, the count.</summary>
    public string Message => Repeats > 1
        ? $"{Context}: {Exception.Message} (repeated {Repeats} times)"
        : $"{Context}: {Exception.Message}";
}

/// <summary>
/// Folds identical caught errors (same context, exception type and message) so that one repeating
/// every frame is reported at most once per <see cref="Interval"/> seconds of real time, with the
/// number of times it happened since its last report. Callable from any thread.
/// </summary>
sealed class ErrorThrottle
{
    public const double Interval = 1.0;

    readonly record struct Key(string Context, Type Type, string Message);

    sealed class Entry
    {
        public double LastReported;
        public int Pending;
        public Exception? Latest;
    }

    readonly object _lock = new();
    readonly Dictionary<Key, Entry> _entries = [];
    int _pendingKeys;

    /// <summary>Whether this occurrence is reported now, and with what count.</summary>
    public bool Admit(string context, Exception e, double now, out int repeats)
    {
        var key = new Key(context, e.GetType(), e.Message);
        lock (_lock)
        {
            if (!_entries.TryGetValue(key, out var entry))
            {
                _entries[key] = new Entry { LastReported = now };
                repeats = 1;
                return true;
            }
            if (now - entry.LastReported >= Interval)
            {
                repeats = entry.Pending + 1;
                if (entry.Pending > 0) _pendingKeys--;
                entry.Pending = 0;
                entry.Latest = null;
                entry.LastReported = now;
                return true;
            }
            if (entry.Pending++ == 0) _pendingKeys++;
            entry.Latest = e;
            repeats = 0;
            return false;
        }
    }

    /// <summary>Takes the held-back repeats whose second is over (all of them when <paramref name="all"/>), to be reported now.</summary>
    public List<ErrorReport>? TakeDue(double now, bool all)
    {
        if (Volatile.Read(ref _pendingKeys) == 0) return null;
        List<ErrorReport>? due = null;
        lock (_lock)
        {
            foreach (var (key, entry) in _entries)
            {
                if (entry.Pending == 0 || (!all && now - entry.LastReported < Interval)) continue;
                (due ??= []).Add(new ErrorReport(key.Context, entry.Latest!, entry.Pending));
                entry.Pending = 0;
                entry.Latest = null;
                entry.LastReported = now;
                _pendingKeys--;
            }
        }
        return due;
    }
}

/// <summary>
/// The one way to report an error caught to keep the frame going, for code that holds no runtime:
/// it goes to the current runtime's <see cref="Runtime.ReportError"/>, or only to the log when
/// there is none.
/// </summary>
public static class CaughtErrors
{
    public static void Report(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (Runtime.HasCurrent) Runtime.Current.ReportError(exception, context);
        else Log.Error($"{context}: {exception.Message}", exception);
    }
}
