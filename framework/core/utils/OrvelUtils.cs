using Engine;

namespace Quenlit;

public static class OrvelUtils
{
    static readonly EventHandler<UnobservedTaskExceptionEventArgs> UnobservedHandler = OnUnobservedTaskException;

    /// <summary>True when the object is present and not destroyed.</summary>
    public static bool NotNull(object? obj)
    {
        if (obj is EngineObject engineObject) return engineObject.Alive();
        return obj is not null && !obj.Equals(null);
    }

    public static bool IsNull(object? obj) => !NotNull(obj);

    /// <summary>Installs the handler of worker-task failures that nobody observed.</summary>
    public static void CatchExceptionsWithinTasks()
    {
        TaskScheduler.UnobservedTaskException -= UnobservedHandler;
        TaskScheduler.UnobservedTaskException += UnobservedHandler;
    }

    /// <summary>Removes that handler again (a fresh start in the same process: tests).</summary>
    internal static void StopCatchingExceptionsWithinTasks() => TaskScheduler.UnobservedTaskException -= UnobservedHandler;

    /// <summary>The innermost failure of an aggregate (first branch), or the failure itself.</summary>
    public static Exception? GetFirstRealException(Exception? exception)
    {
        if (exception is not AggregateException aggregate) return exception;
        var flat = aggregate.Flatten();
        if (flat.InnerExceptions.Count == 0) return aggregate;
        var inner = flat.InnerExceptions[0];
        while (inner.InnerException is not null) inner = inner.InnerException;
        return inner;
    }

    // The report comes on the finalizer thread, where throwing would end the process; the
    // failure is shown on the main thread through the log instead.
    internal static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var failure = GetFirstRealException(e.Exception) ?? e.Exception;
        e.SetObserved();
        void Report() => CaughtErrors.Report(failure, "A background task failed and nobody observed it");
        if (Runtime.HasCurrent) Runtime.Current.MainThread.Post(Report);
        else Report();
    }
}
