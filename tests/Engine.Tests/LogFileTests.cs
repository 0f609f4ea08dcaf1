/*
 * Tests what the log writes to log.txt, to the console and to subscribers. The log is static and
 * shared between runtimes: building a runtime with LogToFile makes log.txt in its data folder the
 * current file, and Shutdown lets go of it again. Lines are written in the background, so a file
 * is read either through ReadShared, which flushes first, or after Shutdown or CloseFile. That
 * static state outlives a test, so the finally blocks close the file or put the console settings
 * back.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tests;

public class LogFileTests
{
    /// <summary>
    /// Building the runtime is what opens log.txt, so any file a test wants found at start-up must
    /// be in the folder before this call.
    /// </summary>
    static Runtime NewLoggingRuntime(string folder) =>
        new(new RuntimeOptions { DataFolder = folder, ContentFolder = folder, LogToFile = true });

    static string ReadShared(string path)
    {
        // Lines reach the file from a background writer.
        Log.Flush();
        // The log may still hold the file open for writing, so this handle has to share writing
        // and deleting; a plain read would be refused on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Kept out of line so that the method has its own stack frame; the tests look for its name in
    /// the logged stack trace.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowFromDeepInside() => throw new InvalidOperationException("the tower fell", new FormatException("bad brick"));

    [Fact]
    public void TheRuntimeWritesLogTxtInTheDataFolderAndClosesItAtShutdown()
    {
        using var s = new PlatformScratch();
        var path = s.File("log.txt");
        // Both files exist beforehand, so the start has to move log.txt to log.previous.txt over
        // an older copy.
        System.IO.File.WriteAllText(s.File("log.previous.txt"), "line from the run before the previous one\n");
        System.IO.File.WriteAllText(path, "line from the previous run\n");
        try
        {
            var rt = NewLoggingRuntime(s.Folder);
            Assert.Equal(path, Log.FilePath);
            Log.Info("castle built");
            Log.Warning("walls thin");
            Log.Info("Größe 简体中文");

            var text = ReadShared(path);
            Assert.DoesNotContain("previous run", text);
            // The whole text is compared, which shows that the older copy was replaced and not
            // appended to.
            Assert.Equal("line from the previous run\n", System.IO.File.ReadAllText(s.File("log.previous.txt")));
            Assert.Contains("[Info] castle built", text);
            Assert.Contains("[Warning] walls thin", text);
            Assert.Contains("Größe 简体中文", text);

            rt.Shutdown();
            Assert.Null(Log.FilePath);
            // Logging with no file open must not throw, and the line must not find its way into
            // the closed file.
            Log.Info("after shutdown");
            Assert.DoesNotContain("after shutdown", ReadShared(path));
            // Closed means released: the file can go.
            System.IO.File.Delete(path);
        }
        finally { Log.CloseFile(); }
    }

    [Fact]
    public void ExceptionDetailsReachTheFile()
    {
        using var s = new PlatformScratch();
        try
        {
            var rt = NewLoggingRuntime(s.Folder);
            // The exception is really thrown, because one that is merely constructed carries no
            // stack trace to log.
            try { ThrowFromDeepInside(); }
            catch (Exception e) { Log.Error("Saving failed", e); }
            rt.Shutdown();

            // Shutdown has written out and closed the file, so a plain read is enough here.
            var text = System.IO.File.ReadAllText(s.File("log.txt"));
            Assert.Contains("[Error] Saving failed", text);
            Assert.Contains("System.InvalidOperationException: the tower fell", text);
            Assert.Contains("System.FormatException: bad brick", text);
            Assert.Contains(nameof(ThrowFromDeepInside), text);
        }
        finally { Log.CloseFile(); }
    }

    [Fact]
    public void AnExceptionEscapingABehaviourIsLoggedWithItsStack()
    {
        using var s = new PlatformScratch();
        try
        {
            var rt = NewLoggingRuntime(s.Folder);
            new SceneObject("faulty").AddBehaviour<Faulty>();
            // The behaviour throws inside this step. The test gets past the call only if the
            // runtime catches the exception and logs it.
            rt.Step(0.02f);
            rt.Shutdown();

            var text = System.IO.File.ReadAllText(s.File("log.txt"));
            Assert.Contains("System.InvalidOperationException: the tower fell", text);
            Assert.Contains(nameof(ThrowFromDeepInside), text);
        }
        finally { Log.CloseFile(); }
    }

    sealed class Faulty : Behaviour
    {
        protected internal override void OnFrame() => ThrowFromDeepInside();
    }

    [Fact]
    public void StorageProblemsAtStartUpReachTheFile()
    {
        using var s = new PlatformScratch();
        // The unreadable store has to be in place before the runtime starts, since the error is
        // expected from start-up alone.
        System.IO.File.WriteAllText(s.StorePath, "not json");
        try
        {
            var rt = NewLoggingRuntime(s.Folder);
            rt.Shutdown();
            var text = System.IO.File.ReadAllText(s.File("log.txt"));
            Assert.Contains("[Error]", text);
            // The log must name the path that begins with the store's own path and ".broken-"; the
            // rest of that name is left open.
            Assert.Contains(s.StorePath + ".broken-", text);
        }
        finally { Log.CloseFile(); }
    }

    [Fact]
    public void ShutdownLeavesALaterRuntimesLogFileOpen()
    {
        using var first = new PlatformScratch();
        using var second = new PlatformScratch();
        try
        {
            var a = NewLoggingRuntime(first.Folder);
            _ = NewLoggingRuntime(second.Folder);
            // The second runtime has taken over the log by now, so shutting down the first must
            // leave the second one's file alone.
            a.Shutdown();
            Assert.Equal(second.File("log.txt"), Log.FilePath);
            Log.Info("still logging");
            Assert.Contains("still logging", ReadShared(second.File("log.txt")));
        }
        finally { Log.CloseFile(); }
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedLeavesTheOneInUseWorking()
    {
        using var first = new PlatformScratch();
        using var second = new PlatformScratch();
        // A folder where the log file should be: it cannot be opened for writing.
        Directory.CreateDirectory(second.File("log.txt"));
        try
        {
            var a = NewLoggingRuntime(first.Folder);
            // The failed open must neither throw nor close the first file, which also receives the
            // error message.
            var b = NewLoggingRuntime(second.Folder);

            Log.Info("still logging");
            Assert.Equal(first.File("log.txt"), Log.FilePath);
            var text = ReadShared(first.File("log.txt"));
            Assert.Contains("Could not open the log file " + second.File("log.txt"), text);
            Assert.Contains("still logging", text);
            // This runtime never got a file of its own, so its shutdown must not close the one
            // belonging to the first; that happens at the first one's own shutdown.
            b.Shutdown();
            Assert.Equal(first.File("log.txt"), Log.FilePath);
            a.Shutdown();
            Assert.Null(Log.FilePath);
        }
        finally { Log.CloseFile(); }
    }

    /// <summary>A console that holds every line until it is let go.</summary>
    sealed class HeldConsole : TextWriter
    {
        public readonly ManualResetEventSlim Gate = new(false);
        public readonly List<string> Lines = [];
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            // The wait ends after 10 seconds so that a failed test cannot block the writer for
            // good. It must stay longer than the 5 seconds the test gives the logging thread, or
            // the console would let go too early to prove anything.
            Gate.Wait(TimeSpan.FromSeconds(10));
            lock (Lines) Lines.Add(value ?? "");
        }
    }

    [Fact]
    public void LoggingGoesOnWhileTheConsoleIsStuckAndTheLinesComeOutInOrder()
    {
        var console = Console.Out;
        var (enabled, level) = (Log.ConsoleEnabled, Log.ConsoleLevel);
        var held = new HeldConsole();
        try
        {
            Console.SetOut(held);
            (Log.ConsoleEnabled, Log.ConsoleLevel) = (true, LogLevel.Info);
            // Logging runs on its own thread so that a blocked logger shows up as a failed Join
            // and not as a hanging test.
            var logging = new Thread(() =>
            {
                for (var i = 0; i < 200; i++) Log.Info("line " + i);
            });
            logging.Start();
            // A logger that waited for the console could not finish while it is held.
            Assert.True(logging.Join(TimeSpan.FromSeconds(5)), "logging waited for the console");

            held.Gate.Set();
            Log.Flush();
            lock (held.Lines)
                Assert.Equal(Enumerable.Range(0, 200).Select(i => "line " + i), held.Lines.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        }
        finally
        {
            // The gate is opened again in case an assertion failed before it was. Flushing before
            // the console is restored sends the remaining lines to the held console and not to the
            // real one.
            held.Gate.Set();
            Log.Flush();
            (Log.ConsoleEnabled, Log.ConsoleLevel) = (enabled, level);
            Console.SetOut(console);
        }
    }

    [Fact]
    public void LeavingEndsOnlyThatSubscription()
    {
        var seen = new List<string>();
        // The log is static, so messages from elsewhere are filtered out by their prefix.
        Action<LogEntry> note = e => { if (e.Message.StartsWith("sub-test ")) seen.Add(e.Message); };
        var consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            var once = Log.Subscribe(note);
            using var twice = Log.Subscribe(note);
            Log.Info("sub-test both");
            once.Dispose();
            // Both subscriptions use the same delegate. A second Dispose that removed by delegate
            // would end the other subscription too, and the last message would be missing.
            once.Dispose();
            Log.Info("sub-test one left");
            Assert.Equal(["sub-test both", "sub-test both", "sub-test one left"], seen);
        }
        finally { Log.ConsoleEnabled = consoleWas; }
    }

    [Fact]
    public void ManyThreadsWritingAtOnceLoseAndMixNothing()
    {
        const int threads = 8, lines = 400;
        using var s = new PlatformScratch();
        var path = s.File("log.txt");
        var consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var delivered = 0;
        try
        {
            Log.OpenFile(path);
            using var counting = Log.Subscribe(e => { if (e.Message.StartsWith("worker ")) Interlocked.Increment(ref delivered); });
            // The barrier lets the threads go together, so that their writes really overlap.
            using var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < lines; i++)
                {
                    // With 400 lines a thread this is true for 8 of them (0, 50, up to 350), which
                    // gives 64 errors over 8 threads.
                    if (i % 50 == 0)
                    {
                        // Subscribing and leaving while others write must be safe too.
                        using var passing = Log.Subscribe(_ => { });
                        Log.Error($"worker {t} line {i} payload-{t}-{i}", new InvalidOperationException($"fault {t}/{i}"));
                    }
                    else Log.Info($"worker {t} line {i} payload-{t}-{i}");
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
            // Closing writes out what is still queued, so the file is complete before it is read.
            Log.CloseFile();

            var fileLines = System.IO.File.ReadAllLines(path);
            // Exception details stand on lines of their own without "] worker ", so they are not
            // counted here.
            var workerLines = fileLines.Where(l => l.Contains("] worker ")).ToArray();
            Assert.Equal(threads * lines, workerLines.Length);
            var expected = new HashSet<string>();
            for (var t = 0; t < threads; t++)
                for (var i = 0; i < lines; i++)
                    expected.Add($"worker {t} line {i} payload-{t}-{i}");
            foreach (var line in workerLines)
            {
                // Each line is whole: one time stamp, one level, one message, nothing spliced in.
                var message = line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..];
                // Remove returns false for a text that was never expected and for one already
                // taken out, so one call catches both garbled and repeated lines. What is left
                // over afterwards would be lost lines.
                Assert.True(expected.Remove(message), "unexpected or repeated line: " + line);
            }
            Assert.Empty(expected);
            Assert.Equal(threads * lines / 50, fileLines.Count(l => l.StartsWith("System.InvalidOperationException: fault ")));
            Assert.Equal(threads * lines, Volatile.Read(ref delivered));
        }
        finally
        {
            Log.CloseFile();
            Log.ConsoleEnabled = consoleWas;
        }
    }
}
