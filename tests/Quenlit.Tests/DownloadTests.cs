/*
 * Tests fetching over HTTP against a local web server: single downloads with resume, joining and
 * stopping through LoadManager, form requests through WebManager, and content updates driven by a
 * manifest through UpdateManager. Requests progress while the fixture steps frames, so a test
 * starts one, calls StepUntil until a callback has fired, and then checks the files, the callbacks
 * and the requests the server recorded. The server address is static state, which the constructor
 * replaces and Dispose puts back.
 */
using System.Security.Cryptography;
using Engine;
using Engine.Net;
using Quenlit.Tests.Core;

namespace Quenlit.Tests;

public sealed class DownloadTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly LocalWebServer _server = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the address before it is
    /// replaced.
    /// </summary>
    readonly string _oldServer = PathUtils.WEB_SERVER;
    readonly LoadManager _load = new();

    public DownloadTests() => PathUtils.WEB_SERVER = _server.Host;

    public void Dispose()
    {
        PathUtils.WEB_SERVER = _oldServer;
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run; another seed gives different contents of the
    /// same length.
    /// </summary>
    static byte[] Data(int n, int seed = 7)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    string Local(string relative) => Path.Combine(Runtime.Current.App.DataFolder, relative);

    sealed class Outcome
    {
        public readonly List<string> Completed = [];
        public readonly List<string> Errors = [];
        public readonly List<float> Progress = [];
        /// <summary>
        /// Becomes true on the first completion or error. A stopped download leaves it false, as
        /// neither callback is called.
        /// </summary>
        public bool Settled => Completed.Count + Errors.Count > 0;
    }

    /// <summary>
    /// Returns as soon as the download is registered; the lists in the outcome fill up while the
    /// caller steps frames.
    /// </summary>
    Outcome Download(string url, string savePath)
    {
        var o = new Outcome();
        _load.LoadFromWeb(url, savePath, o.Progress.Add, o.Completed.Add, o.Errors.Add);
        return o;
    }

    [Fact]
    public void AFirstDownloadMakesItsFolderAndReplacesTheTargetWhenComplete()
    {
        var data = Data(500_000);
        _server.Files["a/b/c.bin"] = data;
        // Uses forward slashes only, so that the path reported on completion can be compared as
        // text on Windows too.
        var save = Local("a/b/c.bin").Replace('\\', '/');
        var o = Download(_server.Url("a/b/c.bin"), save);
        Assert.True(_f.StepUntil(() => o.Settled));
        Assert.Equal([save], o.Completed);
        Assert.Equal(data, File.ReadAllBytes(save));
        // Data is gathered under the name with ".temp" added; once complete it takes the target's
        // name and no partial file is left.
        Assert.False(File.Exists(save + ".temp"));
        Assert.Equal(1f, o.Progress[^1], 3);
        Assert.True(o.Progress.SequenceEqual(o.Progress.Order()), "progress never goes back");
        Assert.Empty(_load.allWebReqs);
    }

    [Theory]
    [InlineData(false)]  // the server sends the rest: appended after what was there
    [InlineData(true)]   // the server ignores the range and sends it all: the file starts again
    public void ACutOffDownloadResumes(bool serverIgnoresRanges)
    {
        var data = Data(3000);
        _server.Files["r.bin"] = data;
        _server.IgnoreRanges = serverIgnoresRanges;
        var save = Local("r.bin");
        // Leaves the first 1000 of 3000 bytes as an earlier attempt would. Offsets count from 0,
        // so the request must ask for "bytes=1000-". If the server sends everything anyway,
        // appending would give 4000 bytes, which the content check would catch.
        File.WriteAllBytes(save + ".temp", data[..1000]);
        var o = Download(_server.Url("r.bin"), save);
        Assert.True(_f.StepUntil(() => o.Settled));
        Assert.Empty(o.Errors);
        Assert.Equal("bytes=1000-", Assert.Single(_server.Requests).Range);
        Assert.Equal(data, File.ReadAllBytes(save));
    }

    [Fact]
    public void AnErrorStatusIsAFailureAndKeepsTheOldFile()
    {
        var save = Local("old.txt");
        // An existing file shows that a failed download does not touch the target, neither
        // emptying it nor writing the error page into it.
        File.WriteAllText(save, "old");
        var o = Download(_server.Url("old.txt"), save);
        Assert.True(_f.StepUntil(() => o.Settled));
        Assert.Empty(o.Completed);
        Assert.Contains("HTTP 404", Assert.Single(o.Errors));
        Assert.Equal("old", File.ReadAllText(save));
        Assert.Empty(_load.allWebReqs);

        // The record is gone, so asking again downloads afresh.
        _server.Files["old.txt"] = "new"u8.ToArray();
        var again = Download(_server.Url("old.txt"), save);
        Assert.True(_f.StepUntil(() => again.Settled));
        Assert.Equal("new", File.ReadAllText(save));
    }

    [Fact]
    public void ASecondCallerJoinsTheDownloadUnderWay()
    {
        _server.Files["j.bin"] = Data(1000);
        var save = Local("j.bin");
        var first = Download(_server.Url("j.bin"), save);
        // Downloads are matched by address, not by save path. The second caller's own path is not
        // used; it is told where the first one saves.
        var second = Download(_server.Url("j.bin"), Local("elsewhere.bin"));
        Assert.True(_f.StepUntil(() => first.Settled && second.Settled));
        Assert.Equal([save], first.Completed);
        Assert.Equal([save], second.Completed);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void AStoppedDownloadCallsNobodyAndTheNextOneRuns()
    {
        _server.Files["one.bin"] = Data(100);
        _server.Files["two.bin"] = Data(100, 9);
        var one = Download(_server.Url("one.bin"), Local("one.bin"));
        var two = Download(_server.Url("two.bin"), Local("two.bin"));
        // Stopped before any frame is stepped, so the server must not see a request for it, and
        // the download queued behind it must still get its turn.
        _load.StopLoadFromWeb(_server.Url("one.bin"));
        Assert.True(_f.StepUntil(() => two.Settled));
        Assert.False(one.Settled);
        Assert.Single(two.Completed);
        Assert.DoesNotContain(_server.Requests, r => r.Path == "one.bin");
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/x")]
    public void OnlyWebAddressesAreFetched(string url)
    {
        // The refusal arrives as an error on the finished request, not as an exception from Send.
        using var req = WebRequest.Get(url).Send();
        Assert.True(_f.StepUntil(() => req.IsDone));
        Assert.Contains("only http and https", req.Error);
    }

    [Fact]
    public void TheWebManagerGetsAndPostsForms()
    {
        _server.Files["hello.txt"] = "hi there"u8.ToArray();
        var web = new WebManager();
        string? got = null, failed = null;
        web.Get(_server.Url("hello.txt"), t => got = t, e => failed = e);
        Assert.True(_f.StepUntil(() => got is not null || failed is not null));
        Assert.Equal("hi there", got);

        string? postError = null;
        // The server has nothing under this address and answers 404, but it still records the
        // request, which is what the test reads. The fields are joined in the order they were put
        // into the dictionary.
        web.Post(_server.Url("form"), new Dictionary<string, string> { ["name"] = "Ada", ["lv"] = "3" }, _ => { }, e => postError = e);
        Assert.True(_f.StepUntil(() => postError is not null));
        Assert.Contains("HTTP 404", postError);
        var post = _server.Requests.Last();
        Assert.Equal(("POST", "name=Ada&lv=3"), (post.Method, post.Body));
    }

    /// <summary>
    /// Lower-case hex, the form in which the manifests below give their checksums.
    /// </summary>
    static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    [Fact]
    public void AContentUpdateFetchesOnlyWhatChangedAndRefusesNamesOutsideTheDataFolder()
    {
        var same = "same"u8.ToArray();
        var changed = "changed on the server"u8.ToArray();
        var fresh = Data(2000);
        _server.Files["Text/same.txt"] = same;
        _server.Files["Text/changed.txt"] = changed;
        _server.Files["Text/fresh.bin"] = fresh;
        // A row holds a number, a path relative to the data folder and an MD5. The rows mix both
        // kinds of line ending and finish with an empty line, all of which must be read without
        // trouble. The third row carries a valid checksum, so its path alone is the reason to
        // refuse it.
        _server.Files["UpdateFile/file.txt"] = System.Text.Encoding.UTF8.GetBytes(
            $"1|Text/same.txt|{Md5(same)}\r\n" +
            $"2|Text/changed.txt|{Md5(changed)}\r\n" +
            $"3|../outside.txt|{Md5(same)}\n" +
            $"4|Text/fresh.bin|{Md5(fresh)}\n\n");
        Directory.CreateDirectory(Local("Text"));
        // Already matches its checksum, so it must not be requested; changed.txt differs and
        // fresh.bin is absent, so both are fetched.
        File.WriteAllBytes(Local("Text/same.txt"), same);
        File.WriteAllText(Local("Text/changed.txt"), "old");

        var update = new UpdateManager(_load);
        var finished = 0;
        var errors = new List<string>();
        var progress = new List<float>();
        update.CheckAndUpdateFiles(() => finished++, progress.Add, errors.Add);
        Assert.True(_f.StepUntil(() => finished > 0));
        // A few more frames give a second finish call the chance to show up before the count is
        // checked.
        _f.Step(frames: 3);

        Assert.Equal(1, finished);
        Assert.Equal(changed, File.ReadAllBytes(Local("Text/changed.txt")));
        Assert.Equal(fresh, File.ReadAllBytes(Local("Text/fresh.bin")));
        // The refused row is reported with its line number, yet the update goes on to row 4 and
        // still finishes.
        Assert.Contains(errors, e => e.Contains("line 3") && e.Contains(".."));
        Assert.False(File.Exists(Path.Combine(Runtime.Current.App.DataFolder, "..", "outside.txt")));
        Assert.DoesNotContain(_server.Requests, r => r.Path.Contains("same.txt") || r.Path.Contains("outside"));
        Assert.True(progress.All(p => p is >= 0 and <= 1));
    }

    [Fact]
    public void ADownloadThatDoesNotMatchItsManifestLeavesTheOldFile()
    {
        _server.Files["Text/bad.txt"] = "tampered"u8.ToArray();
        // The checksum belongs to other bytes than the server sends, so the download itself
        // succeeds and only the comparison fails. The update still reports that it finished, with
        // the mismatch among the errors.
        _server.Files["UpdateFile/file.txt"] = System.Text.Encoding.UTF8.GetBytes($"1|Text/bad.txt|{Md5("expected"u8.ToArray())}\n");
        Directory.CreateDirectory(Local("Text"));
        File.WriteAllText(Local("Text/bad.txt"), "old");
        var finished = 0;
        var errors = new List<string>();
        new UpdateManager(_load).CheckAndUpdateFiles(() => finished++, null, errors.Add);
        Assert.True(_f.StepUntil(() => finished > 0));
        Assert.Equal("old", File.ReadAllText(Local("Text/bad.txt")));
        Assert.Contains(errors, e => e.Contains("MD5"));
    }

    /// <summary>
    /// Parts run from year to second and are padded to two digits. In the first case hour 17 rules
    /// out a 12-hour clock, and month 03 beside minute 05 shows the two are not swapped; the second
    /// covers midnight and zero seconds.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 4, 17, 5, 9, "20260304170509")]
    [InlineData(2026, 12, 31, 0, 59, 0, "20261231005900")]
    public void TheCacheStampIsARealTimeStamp(int y, int mo, int d, int h, int mi, int s, string expected) =>
        Assert.Equal(expected, UpdateManager.VersionStamp(new DateTime(y, mo, d, h, mi, s)));
}
