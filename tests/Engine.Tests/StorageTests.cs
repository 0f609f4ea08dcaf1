/*
 * Checks how a KeyValueStore keeps texts in one JSON file, and how a Runtime opens, locks and
 * releases the folder around it. A test usually makes a PlatformScratch folder, changes a store,
 * calls Flush or FlushInBackground, then reads the same path through a second store, so it
 * compares what reached the disk and not what the first store holds in memory. The BeforeReplace
 * hook runs between writing the temporary file and putting it in place; tests use it to count
 * writes, hold the writer still or throw. LogCapture must be created before the step whose log
 * entries matter, since it sees nothing logged earlier.
 */
using System.Text;
using Newtonsoft.Json.Linq;

namespace Engine.Tests;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
sealed class PlatformScratch : IDisposable
{
    public PlatformScratch()
    {
        // The GUID gives each instance its own folder, so tests running at the same time cannot
        // read or replace each other's store file.
        Folder = Path.Combine(Path.GetTempPath(), "ah-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }
    /// <summary>
    /// This is just a path. No file exists there until a store flushes a change or a test writes
    /// one by hand.
    /// </summary>
    public string StorePath => Path.Combine(Folder, KeyValueStore.DefaultFileName);
    public string File(string name) => Path.Combine(Folder, name);

    public void Dispose()
    {
        // A file still held open, or a denied delete, leaves the folder behind instead of failing
        // a test whose assertions have passed. Other exceptions still come through.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log entries while alive.</summary>
sealed class LogCapture : IDisposable
{
    readonly IDisposable _subscription;
    /// <summary>
    /// The list doubles as its own lock, because entries may be added from the store's writer
    /// thread while the test thread reads them.
    /// </summary>
    readonly List<LogEntry> _entries = [];

    public LogCapture() => _subscription = Log.Subscribe(e => { lock (_entries) _entries.Add(e); });

    /// <summary>
    /// Returns a copy made under the lock, so an assertion can walk the array while further entries
    /// arrive. Each call takes a new snapshot.
    /// </summary>
    public LogEntry[] Entries { get { lock (_entries) return [.. _entries]; } }
    public LogEntry[] Errors => Entries.Where(e => e.Level == LogLevel.Error).ToArray();
    public void Dispose() => _subscription.Dispose();
}

public class StorageTests
{
    /// <summary>
    /// A private type shows that the exception a test catches is the one its hook threw.
    /// Assert.Throws matches the exact type, so an I/O error would not pass for it.
    /// </summary>
    sealed class SimulatedCrash : Exception;

    /// <summary>
    /// Loads a second store from disk without closing the first. Unflushed changes in the first are
    /// therefore invisible here, which is what the before-and-after checks rely on.
    /// </summary>
    static KeyValueStore Reopen(PlatformScratch s) => new(s.StorePath);

    /// <summary>
    /// The first text is used as the key and the second as the value, so the labels are test data
    /// too, and the last row is about its key. Several values would change if the reader guessed
    /// types: "007.50" read as a number would lose its zeros, and the date-like text could come
    /// back in another format. A lone surrogate has no UTF-8 form, so it survives only if it is
    /// written as an escape.
    /// </summary>
    public static TheoryData<string, string> AwkwardTexts => new()
    {
        { "quotes", "he said \"stop\" and 'go'" },
        { "backslashes", @"C:\path\to\file \u0041 \\" },
        { "newlines", "line one\nline two\r\nline three\r" },
        { "control characters", "tab\there\u0000nul\u0008bs\u001f" },
        { "non-ASCII", "Größe · 简体中文 · 繁體中文 · العربية · ไทย" },
        { "outside the basic plane", "castle \U0001F3F0 crown \U0001F451" },
        { "a lone surrogate", "broken \uD800 half" },
        { "empty", "" },
        { "JSON inside", "{\"datas\":[{\"m_key\":\"Inited\",\"m_value\":\"true\"}],\"dataId\":0}" },
        { "looks like a date", "2026-12-30T07:15:00Z" },
        { "looks like a number", "007.50" },
        { "key with \"quotes\" and ümlauts", "value" },
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void TextsSurviveAFlushAndReopen(string key, string value)
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        store.SetString(key, value);
        // A second entry shows that an awkward text does not spill into, or cut off, the one next
        // to it.
        store.SetString("neighbour", "kept");
        Assert.True(store.Flush());

        var again = Reopen(s);
        // HasKey is needed beside GetString: a missing key also reads as "", so the "empty" row
        // would pass the next check even if its entry had been lost.
        Assert.True(again.HasKey(key));
        Assert.Equal(value, again.GetString(key));
        Assert.Equal("kept", again.GetString("neighbour"));
        // Any JSON reader can read the file, not only ours.
        Assert.Equal(JTokenType.Object, JToken.Parse(System.IO.File.ReadAllText(s.StorePath)).Type);
    }

    [Fact]
    public void MissingKeysGiveTheDefault()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        Assert.False(store.HasKey("absent"));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));
        // An empty text counts as a stored value. The fallback is for absent keys, so it must not
        // replace "" here.
        store.SetString("present", "");
        Assert.True(store.HasKey("present"));
        Assert.Equal("", store.GetString("present", "fallback"));
    }

    [Fact]
    public void ChangesReachTheFileOnlyAtFlush()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        store.SetString("a", "1");
        store.SetString("b", "2");
        store.SetString("c", "3");
        store.Flush();

        store.DeleteKey("b");
        store.SetString("c", "three");
        Assert.False(store.HasKey("b"));
        // The first store already has b deleted and c changed, yet the file still gives 1, 2, 3,
        // because both edits wait in memory for the next Flush.
        var before = Reopen(s);
        Assert.Equal(["1", "2", "3"], new[] { "a", "b", "c" }.Select(k => before.GetString(k)));

        store.Flush();
        var after = Reopen(s);
        Assert.Equal("1", after.GetString("a"));
        Assert.False(after.HasKey("b"));
        Assert.Equal("three", after.GetString("c"));
    }

    [Fact]
    public void DeleteAllThenFlushLeavesAnEmptyStore()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        store.SetString("a", "1");
        store.SetString("b", "2");
        store.Flush();

        store.DeleteAll();
        Assert.False(store.HasKey("a"));
        // DeleteAll empties the memory at once, but the file keeps its entries until the Flush
        // below.
        Assert.True(Reopen(s).HasKey("a"));
        store.Flush();

        var after = Reopen(s);
        Assert.False(after.HasKey("a"));
        Assert.False(after.HasKey("b"));
        // The emptied store is written as a JSON object with no properties; the file itself is not
        // deleted. Parsing would throw if it were missing or blank.
        Assert.Empty(JObject.Parse(System.IO.File.ReadAllText(s.StorePath)));
    }

    /// <summary>
    /// Each action runs on a store whose flushed content is a = "1", so setting a to "1" again or
    /// deleting an unknown key leaves nothing to write.
    /// </summary>
    public static TheoryData<string, Action<KeyValueStore>> NonChanges => new()
    {
        { "set the same text", st => st.SetString("a", "1") },
        { "delete a missing key", st => st.DeleteKey("missing") },
        { "nothing at all", _ => { } },
    };

    [Theory]
    [MemberData(nameof(NonChanges))]
    public void FlushWritesOnlyWhenSomethingChanged(string what, Action<KeyValueStore> change)
    {
        _ = what;
        using var s = new PlatformScratch();
        var store = Reopen(s);
        var writes = 0;
        // The hook runs once for each write that gets as far as replacing the file, so counting
        // its calls counts the writes.
        store.BeforeReplace = _ => writes++;
        store.SetString("a", "1");
        store.Flush();
        Assert.Equal(1, writes);

        change(store);
        // Flush returns true with nothing to write. The result means that no change is left
        // unsaved, not that the file was touched.
        Assert.True(store.Flush());
        Assert.Equal(1, writes);

        store.SetString("a", "2");
        store.Flush();
        Assert.Equal(2, writes);
    }

    [Fact]
    public void DeleteAllOfAnEmptyStoreWritesNothing()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        store.DeleteAll();
        store.Flush();
        // Clearing a store that holds nothing is not a change, so Flush does not even create the
        // file.
        Assert.False(System.IO.File.Exists(s.StorePath));
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameKeepsTheOldContent()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        store.SetString("gold", "100");
        store.SetString("name", "old keep");
        store.Flush();

        store.SetString("gold", "999");
        store.DeleteKey("name");
        string? seenTemporary = null;
        store.BeforeReplace = temporary =>
        {
            // At this point the new content is complete on disk, and the store still holds the old.
            seenTemporary = temporary;
            Assert.Equal("999", JObject.Parse(System.IO.File.ReadAllText(temporary))["gold"]!.ToString());
            Assert.Equal("100", JObject.Parse(System.IO.File.ReadAllText(s.StorePath))["gold"]!.ToString());
            throw new SimulatedCrash();
        };
        // On the calling thread an exception from the hook passes out through Flush. It leaves the
        // temporary file behind, just as a process that died at this point would.
        Assert.Throws<SimulatedCrash>(() => store.Flush());
        Assert.NotNull(seenTemporary);
        // Both files share a folder so that the swap can be a rename within one file system. A
        // temporary file elsewhere might have to be copied, and a copy can stop halfway.
        Assert.Equal(Path.GetDirectoryName(s.StorePath), Path.GetDirectoryName(seenTemporary));
        Assert.True(System.IO.File.Exists(seenTemporary));

        using var log = new LogCapture();
        var fresh = Reopen(s);
        Assert.Equal("100", fresh.GetString("gold"));
        Assert.Equal("old keep", fresh.GetString("name"));
        // Opening the store removes the leftover and uses the old file. The leftover counts as an
        // expected remnant, so no error is logged and no broken copy is made.
        Assert.False(System.IO.File.Exists(seenTemporary));
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(s.Folder, "*.broken-*"));

        // The fresh store writes normally afterwards.
        fresh.SetString("gold", "150");
        Assert.True(fresh.Flush());
        Assert.Equal("150", Reopen(s).GetString("gold"));
    }

    /// <summary>
    /// With a store file present its value "good" must win. Without one the store must start empty,
    /// so the temporary file is not taken as a substitute in either case.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALeftOverTemporaryFileIsIgnoredAndRemoved(bool storeExists)
    {
        using var s = new PlatformScratch();
        if (storeExists)
        {
            var first = Reopen(s);
            first.SetString("k", "good");
            first.Flush();
        }
        var temporary = s.StorePath + ".tmp";
        System.IO.File.WriteAllText(temporary, "{\"k\":\"half-writ");

        using var log = new LogCapture();
        var store = Reopen(s);
        Assert.Equal(storeExists ? "good" : "", store.GetString("k"));
        Assert.False(System.IO.File.Exists(temporary));
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(s.Folder, "*.broken-*"));
    }

    /// <summary>
    /// Some rows hold a readable pair before the damage, such as the one cut short after "a":"b".
    /// The test using them expects key a to be absent, so a damaged file is rejected as a whole and
    /// not partly salvaged.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("this is not json") },
        { "empty file", [] },
        { "an array", Encoding.UTF8.GetBytes("[\"a\",\"b\"]") },
        { "a bare text", Encoding.UTF8.GetBytes("\"a\"") },
        { "a key without a value", Encoding.UTF8.GetBytes("{\"a\":}") },
        { "a byte-order mark only", [0xef, 0xbb, 0xbf] },
        { "cut short", Encoding.UTF8.GetBytes("{\"a\":\"b\",\"c\":\"d") },
        { "unclosed object", Encoding.UTF8.GetBytes("{\"a\":\"b\"") },
        { "content after the object", Encoding.UTF8.GetBytes("{\"a\":\"b\"} {\"c\":\"d\"}") },
        { "not UTF-8", [0x7b, 0x22, 0x61, 0x22, 0x3a, 0x22, 0xff, 0xfe, 0x22, 0x7d] },
    };

    // A hand edit may leave a value as JSON rather than as a JSON string, or a byte-order mark before the object.
    public static TheoryData<string, byte[], string> ReadableFiles => new()
    {
        { "a byte-order mark", [0xef, 0xbb, 0xbf, .. Encoding.UTF8.GetBytes("{\"a\":\"x\"}")], "x" },
        { "a number value", Encoding.UTF8.GetBytes("{\"b\":\"y\",\"a\":12.5}"), "12.5" },
        { "a null value", Encoding.UTF8.GetBytes("{\"a\":null}"), "null" },
        { "a nested object", Encoding.UTF8.GetBytes("{\"a\":{ \"b\" : [1, \"c\"] }}"), "{\"b\":[1,\"c\"]}" },
    };

    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void AValueStoredAsJsonIsReadAsItsJsonTextAndAByteOrderMarkIsSkipped(string what, byte[] content, string a)
    {
        _ = what;
        using var s = new PlatformScratch();
        System.IO.File.WriteAllBytes(s.StorePath, content);

        using var log = new LogCapture();
        var store = new KeyValueStore(s.StorePath);

        Assert.Null(store.ReadProblem);
        // Values that are not JSON strings come back as compact JSON: 12.5 reads as "12.5", null
        // as the four letters "null", and the nested object loses the spaces it had in the file.
        Assert.Equal(a, store.GetString("a"));
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(s.Folder, "*.broken-*"));
        // The next write stores it as a text, as every value is.
        store.SetString("c", "z");
        // Setting c makes the store write out every entry, including a. The reopened store must
        // return the same text for a, so turning JSON into a string does not add a second layer of
        // quoting.
        Assert.True(store.Flush());
        Assert.Equal(a, Reopen(s).GetString("a"));
        // A byte-order mark accepted on reading is not written back; the first byte of the new
        // file is the opening brace.
        Assert.Equal((byte)'{', System.IO.File.ReadAllBytes(s.StorePath)[0]);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsMovedAsideAndStorageStartsEmpty(string what, byte[] content)
    {
        _ = what;
        using var s = new PlatformScratch();
        System.IO.File.WriteAllBytes(s.StorePath, content);

        using var log = new LogCapture();
        // The fixed clock makes the name of the moved file predictable: year, month and day, a
        // dash, then hours, minutes and seconds, giving "20261230-071500".
        var store = new KeyValueStore(s.StorePath, () => new DateTime(2026, 12, 30, 7, 15, 0));
        var aside = s.StorePath + ".broken-20261230-071500";

        Assert.False(store.HasKey("a"));
        Assert.False(System.IO.File.Exists(s.StorePath));
        // The copy is compared byte for byte, because whoever tries to rescue the data needs
        // exactly what was there, including bytes that are not valid text.
        Assert.Equal(content, System.IO.File.ReadAllBytes(aside));
        var error = Assert.Single(log.Errors);
        Assert.Contains(s.StorePath, error.Message);
        Assert.Contains(aside, error.Message);
        Assert.Equal(aside, store.BrokenCopyPath);
        Assert.NotNull(store.ReadProblem);

        store.SetString("a", "fresh");
        Assert.True(store.Flush());
        var reopened = Reopen(s);
        // ReadProblem and BrokenCopyPath describe how this one store was opened. The file is sound
        // again after the flush, so a new store reports null for both while the copy stays where
        // it was.
        Assert.Null(reopened.ReadProblem);
        Assert.Null(reopened.BrokenCopyPath);
        Assert.Equal("fresh", reopened.GetString("a"));
        Assert.Equal(content, System.IO.File.ReadAllBytes(aside));
    }

    [Fact]
    public void TwoBrokenFilesInOneSecondAreBothKept()
    {
        using var s = new PlatformScratch();
        var now = new DateTime(2026, 12, 30, 7, 15, 0);
        System.IO.File.WriteAllText(s.StorePath, "first broken");
        _ = new KeyValueStore(s.StorePath, () => now);
        System.IO.File.WriteAllText(s.StorePath, "second broken");
        // The clock has not moved, so the plain name is already taken. The second copy gets "-2"
        // appended instead of overwriting the first.
        _ = new KeyValueStore(s.StorePath, () => now);

        Assert.Equal("first broken", System.IO.File.ReadAllText(s.StorePath + ".broken-20261230-071500"));
        Assert.Equal("second broken", System.IO.File.ReadAllText(s.StorePath + ".broken-20261230-071500-2"));
    }

    [Fact]
    public void AFailedWriteIsReportedAndRetriedByTheNextFlush()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        store.SetString("k", "v1");
        store.Flush();

        // A folder where the temporary file should go makes the write fail.
        var blocker = Directory.CreateDirectory(s.StorePath + ".tmp");
        store.SetString("k", "v2");
        using (var log = new LogCapture())
        {
            // An I/O failure is logged and returned as false, not thrown. The capture covers this
            // one call, so the error found must come from it.
            Assert.False(store.Flush());
            Assert.Contains(log.Errors, e => e.Message.Contains(s.StorePath));
        }
        Assert.Equal("v1", Reopen(s).GetString("k"));

        blocker.Delete();
        // No value is set between the two calls, so this write happens only because the failed
        // Flush kept v2 marked as unsaved.
        Assert.True(store.Flush());
        Assert.Equal("v2", Reopen(s).GetString("k"));
    }

    // ---- the background writer ----

    [Fact]
    public void TheBackgroundWriterWritesTheNewestValuesInOrderAndSkipsReplacedOnes()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        using var firstWriteStarted = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var written = new List<string>();
        var writerThreads = new HashSet<int>();
        // The hook records each value, signals that the writer is inside it, then blocks until the
        // test lets go. The event stays set once released, so later writes pass straight through.
        // The ten-second limit lets a broken test end instead of hanging.
        store.BeforeReplace = temporary =>
        {
            lock (written)
            {
                written.Add(JObject.Parse(System.IO.File.ReadAllText(temporary))["k"]!.ToString());
                writerThreads.Add(Environment.CurrentManagedThreadId);
            }
            firstWriteStarted.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };

        store.SetString("k", "v1");
        store.FlushInBackground();
        Assert.True(firstWriteStarted.Wait(TimeSpan.FromSeconds(10)));
        // While the writer is busy, the main thread goes on and reads its own latest values.
        for (var i = 2; i <= 5; i++)
        {
            store.SetString("k", "v" + i);
            store.FlushInBackground();
            Assert.Equal("v" + i, store.GetString("k"));
        }
        // The first write has filled its temporary file but is held before the replace, so no
        // store file exists yet.
        Assert.False(System.IO.File.Exists(s.StorePath));
        release.Set();
        store.WaitForWrites();

        // v1 was already being written when the others came. Each of v2 to v4 was replaced by a
        // newer value while waiting, so the second and last write carries v5.
        Assert.Equal(["v1", "v5"], written);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, writerThreads);
        Assert.Equal("v5", Reopen(s).GetString("k"));
        Assert.False(System.IO.File.Exists(s.StorePath + ".tmp"));
    }

    [Fact]
    public void FlushWaitsForTheBackgroundWriterThenWritesWhatIsLeft()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        using var release = new ManualResetEventSlim();
        var writes = 0;
        // Only the first write blocks. Interlocked is used because the background writer and the
        // flushing thread both run this hook.
        store.BeforeReplace = _ => { if (Interlocked.Increment(ref writes) == 1) release.Wait(TimeSpan.FromSeconds(10)); };
        store.SetString("k", "queued");
        store.FlushInBackground();
        // Set after the background request, so the queued write must not contain it. The Flush
        // below has to add a second write, which is why two are expected.
        store.SetString("k", "final");

        var flushed = false;
        var flush = new Thread(() => flushed = store.Flush());
        flush.Start();
        // Gives the new thread time to enter Flush. It cannot finish while the first write is
        // held, so a thread that is still alive shows that Flush waits for the writer.
        Thread.Sleep(20);
        Assert.True(flush.IsAlive);
        release.Set();
        // Joining comes before reading flushed, so the value the other thread stored is complete
        // and visible here.
        Assert.True(flush.Join(TimeSpan.FromSeconds(10)));
        Assert.True(flushed);

        Assert.Equal(2, writes);
        Assert.Equal("final", Reopen(s).GetString("k"));
        store.FlushInBackground();
        store.WaitForWrites();
        Assert.Equal(2, writes);
    }

    [Fact]
    public void AFailingFolderIsReportedOnceRetriedQuietlyAndItsRecoverySaid()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        var changes = new List<string?>();
        // Collects what the event passes: the problem text when writing starts to fail, and null
        // once it works again.
        store.WriteProblemChanged += changes.Add;
        var blocker = Directory.CreateDirectory(s.StorePath + ".tmp");
        using (var log = new LogCapture())
        {
            for (var i = 0; i < 20; i++)
            {
                store.SetString("k", "v" + i);
                store.FlushInBackground();
                // Waiting in each round stops newer values from replacing queued ones, so there
                // are twenty separate attempts. One error for all of them shows that repeats are
                // kept quiet.
                store.WaitForWrites();
            }
            var error = Assert.Single(log.Errors);
            Assert.Contains(s.StorePath, error.Message);
            Assert.Contains("Progress will not be saved", error.Message);
            Assert.Null(error.Exception);
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);
            Assert.NotNull(store.WriteProblem);
            Assert.Single(changes);

            // Nothing changed since, yet the next save time tries again.
            blocker.Delete();
            store.FlushInBackground();
            store.WaitForWrites();
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("written again"));
        }
        Assert.Null(store.WriteProblem);
        // Exactly two events are expected, one when the trouble begins and one with null when it
        // ends, with none for the failures between.
        Assert.Equal([changes[0], null], changes);
        Assert.Equal("v19", Reopen(s).GetString("k"));
    }

    [Fact]
    public void AnUnexpectedFailureInTheWriterIsReportedAndTheValuesStayPending()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        store.BeforeReplace = _ => throw new SimulatedCrash();
        store.SetString("k", "v");
        using (var log = new LogCapture())
        {
            store.FlushInBackground();
            // This exception is thrown on the writer thread, where no caller could catch it. The
            // store must log it and still let WaitForWrites return.
            store.WaitForWrites();
            Assert.Single(log.Errors);
        }
        store.BeforeReplace = null;
        // With the hook gone, Flush writes v without another SetString, so the failed background
        // write did not drop the value.
        Assert.True(store.Flush());
        Assert.Equal("v", Reopen(s).GetString("k"));
    }

    [Fact]
    public void AWriteAlsoForcesTheFolderToDiskWhereTheSystemAllows()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        store.SetString("k", "v");
        Assert.True(store.Flush());
        // The result depends on the platform: true on Linux and macOS, false elsewhere, even
        // though the flush itself succeeds everywhere.
        Assert.Equal(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), store.FolderSynced);
    }

    [Fact]
    public void ARuntimeOnAFolderAnotherHoldsTouchesNothingThereUntilTheFirstQuits()
    {
        using var s = new PlatformScratch();
        Runtime Open() => new(new RuntimeOptions { DataFolder = s.Folder, ContentFolder = s.Folder, LockDataFolder = true, LogToFile = true });
        var first = Open();
        try
        {
            Log.Info("first run");
            first.Storage.SetString("k", "first");
            Assert.True(first.Storage.Flush());
            // Log lines reach the file from a background writer; have them there before looking.
            Log.Flush();
            // Sorted, because the system may list a folder in any order and the two listings are
            // compared as sequences.
            var files = Directory.GetFiles(s.Folder).Order().ToArray();

            var e = Assert.Throws<DataFolderInUseException>(Open);
            Assert.Equal(s.Folder, e.Folder);
            Assert.Equal(files, Directory.GetFiles(s.Folder).Order().ToArray());
            // The refused runtime also asked for a log file. The first run's line must still be
            // there, so the folder lock has to be taken before the log is opened.
            Assert.Contains("first run", System.IO.File.ReadAllText(s.File("log.txt")));
        }
        finally { first.Shutdown(); }

        var second = Open();
        Assert.Equal("first", second.Storage.GetString("k"));
        second.Shutdown();
    }

    [Fact]
    public void ARuntimeThatFailsToStartLetsTheFolderGo()
    {
        using var s = new PlatformScratch();
        // An array as app.json makes the constructor fail. The caller then has no object to shut
        // down, so the constructor must release the lock it took by itself.
        System.IO.File.WriteAllText(s.File("app.json"), "[]");
        Runtime Open() => new(new RuntimeOptions { DataFolder = s.Folder, ContentFolder = s.Folder, LockDataFolder = true });
        Assert.Throws<ContentException>(Open);
        using var taken = DataFolderLock.Acquire(s.Folder);
        Assert.NotNull(taken);
    }

    [Fact]
    public void NullKeysAndValuesAreRejected()
    {
        using var s = new PlatformScratch();
        var store = Reopen(s);
        Assert.Throws<ArgumentNullException>(() => store.SetString(null!, "v"));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        // The rejected call with a null value must leave no entry behind for its key.
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void TheRuntimeKeepsStorageInItsDataFolderAndFlushesAtShutdown()
    {
        using var s = new PlatformScratch();
        var rt = new Runtime(new RuntimeOptions { DataFolder = s.Folder });
        Assert.Equal(s.StorePath, rt.Storage.FilePath);
        rt.Storage.SetString("RecordInfo", "{\"datas\":[],\"dataId\":0}");
        rt.Step(0.02f);
        // A step alone does not save. The value reaches the disk through Shutdown, without an
        // explicit Flush, and the next runtime reads it.
        Assert.False(System.IO.File.Exists(s.StorePath));

        rt.Shutdown();
        var next = new Runtime(new RuntimeOptions { DataFolder = s.Folder });
        Assert.Equal("{\"datas\":[],\"dataId\":0}", next.Storage.GetString("RecordInfo"));
    }
}
