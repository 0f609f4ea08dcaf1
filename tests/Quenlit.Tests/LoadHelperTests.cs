/*
 * Tests loading local files at two levels. LoadHelperTests drives the shared helper, which reads
 * one path at a time and keeps the others waiting: callers joining, progress, errors, stopping and
 * callbacks that throw. LoadManagerTests covers the manager's list form, which gathers several
 * reads into one progress value and one final callback. Both work the same way: write files
 * through the fixture, start loads, step the runtime until something is heard, then often step a
 * little more so that an unwanted late callback would show.
 */
using Engine;
using Engine.Net;

namespace Quenlit.Tests.Loading;

public class LoadHelperTests
{
    /// <summary>
    /// Fetched anew at each use, so no test holds on to a helper from an earlier runtime.
    /// </summary>
    static LocalLoadHelper Helper => LocalLoadHelper.inst;

    [Fact]
    public void Callers_of_one_path_share_one_read_and_are_called_in_the_order_they_joined()
    {
        using var f = new LoadFixture();
        var path = f.Data("Text/a.txt", "hello");
        var calls = new List<(string Who, FileRequest Request)>();
        Helper.StartLoad(path, eAssetType.Text, r => calls.Add(("first", r)), null, null);
        Helper.StartLoad(path, eAssetType.Text, r => calls.Add(("second", r)), null, null);
        f.Step(); // the read starts
        // One step is enough to start the read but not to finish it, so the third caller below
        // joins a read already under way.
        Assert.True(Helper.isLoading);
        Assert.Equal(path, Helper.loadingPath);
        Helper.StartLoad(path, eAssetType.Text, r => calls.Add(("late", r)), null, null);
        f.StepUntil(() => calls.Count == 3);

        Assert.Equal(["first", "second", "late"], calls.Select(c => c.Who));
        // The same request object is handed to all three callers, which shows that the file was
        // read once.
        Assert.All(calls, c => Assert.Same(calls[0].Request, c.Request));
        Assert.Equal("hello", calls[0].Request.Text);
        Assert.False(Helper.isLoading);
        Assert.Equal("", Helper.loadingPath);
        Assert.Empty(Helper.listLocalRequest);
    }

    [Fact]
    public void The_same_completion_callback_given_twice_is_kept_once_with_its_progress_and_error_callbacks()
    {
        using var f = new LoadFixture();
        var path = f.Data("Text/a.txt", "x");
        int done = 0, progress = 0;
        // The delegates are kept in variables because a duplicate is recognized by the delegate
        // itself; two separately written lambdas would count as two callers.
        Action<FileRequest> cb = _ => done++;
        Action<float> pcb = _ => progress++;
        Helper.StartLoad(path, eAssetType.Text, cb, pcb, null);
        Helper.StartLoad(path, eAssetType.Text, cb, pcb, null);
        f.StepUntil(() => done > 0);
        // Leaves time for a second completion call, which would raise the count to 2.
        f.Step(3);
        Assert.Equal(1, done);
        Assert.Equal(1, progress); // one report before the file came in
    }

    [Fact]
    public void Callers_of_one_path_asking_for_different_kinds_each_get_the_kind_they_asked_for()
    {
        using var f = new LoadFixture();
        var png = LoadFixture.Png(3, 2);
        var path = f.Data("Texture/pic.png", png);
        FileRequest? asText = null, asTexture = null;
        Helper.StartLoad(path, eAssetType.Text, r => asText = r, null, null);
        // The path is the same but the kind differs, so this caller must not be given the text
        // request of the first.
        Helper.StartLoad(path, eAssetType.Texture, r => asTexture = r, null, null);
        f.StepUntil(() => asText is not null && asTexture is not null);

        // A text request carries the file's bytes unchanged, even when they are not text.
        Assert.Equal(png, asText!.Bytes);
        var texture = Assert.IsType<TextureRequest>(asTexture).Texture;
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
    }

    [Fact]
    public void A_file_that_cannot_be_read_reaches_every_error_callback_and_no_completion_callback()
    {
        using var f = new LoadFixture();
        // DataPath just forms the path and writes nothing, so the file does not exist.
        var path = f.DataPath("Text/missing.txt");
        var heard = new List<string>();
        Helper.StartLoad(path, eAssetType.Text, _ => heard.Add("done"), null, e => heard.Add("error 1: " + e));
        Helper.StartLoad(path, eAssetType.Text, _ => heard.Add("done"), null, e => heard.Add("error 2: " + e));
        f.StepUntil(() => heard.Count == 2);
        f.Step(2);

        Assert.Equal(2, heard.Count);
        Assert.StartsWith("error 1: ", heard[0]);
        Assert.StartsWith("error 2: ", heard[1]);
        Assert.Contains("missing.txt", heard[0]);
        // The failure is passed to the callers' error callbacks and is not logged as well.
        Assert.Empty(f.Complaints());
        Assert.False(Helper.isLoading);
    }

    [Fact]
    public void Progress_rises_at_each_fixed_step_while_a_large_file_comes_in()
    {
        using var f = new LoadFixture();
        // Two full chunks and a remainder make three reads. With a chunk of c bytes, progress
        // after the first is c / (2c + 1000), slightly under one half, and it passes the 0.4
        // checked below when c is above 2000.
        var bytes = new byte[FileRequest.DefaultChunkSize * 2 + 1000];
        // Varied bytes from a fixed seed, so chunks put together in the wrong order would fail the
        // final comparison, and would do so on every run.
        new Random(3).NextBytes(bytes);
        var path = f.Data("Text/big.bin", bytes);
        var reports = new List<float>();
        FileRequest? result = null;
        Helper.StartLoad(path, eAssetType.Text, r => result = r, reports.Add, null);
        f.StepUntil(() => result is not null);

        Assert.Equal(3, reports.Count); // before the first chunk, then after each chunk but the last
        Assert.Equal(0f, reports[0]);
        Assert.True(reports[1] > 0.4f && reports[1] < reports[2] && reports[2] < 1f, string.Join(", ", reports));
        Assert.Equal(bytes, result!.Bytes);
    }

    [Fact]
    public void Nothing_moves_while_the_time_scale_is_zero()
    {
        using var f = new LoadFixture();
        var path = f.Data("Text/a.txt", "x");
        var reports = 0;
        FileRequest? result = null;
        f.Runtime.Time.TimeScale = 0;
        Helper.StartLoad(path, eAssetType.Text, r => result = r, _ => reports++, null);
        f.Step(30);
        Assert.Null(result);
        // The read may start and report once, but its further chunks wait for game time, which
        // does not advance here.
        Assert.True(reports <= 1, $"{reports} progress reports at time scale 0");

        f.Runtime.Time.TimeScale = 1;
        f.StepUntil(() => result is not null, limit: 3);
    }

    [Fact]
    public void Stopping_a_waiting_path_drops_it_and_stopping_the_path_being_read_frees_the_helper_for_the_next()
    {
        using var f = new LoadFixture();
        var big = f.Data("Text/big.bin", new byte[FileRequest.DefaultChunkSize * 3]);
        var waiting = f.Data("Text/w.txt", "w");
        var next = f.Data("Text/n.txt", "n");
        var heard = new List<string>();
        Helper.StartLoad(big, eAssetType.Text, _ => heard.Add("big"), null, _ => heard.Add("big error"));
        Helper.StartLoad(waiting, eAssetType.Text, _ => heard.Add("waiting"), null, _ => heard.Add("waiting error"));
        Helper.StartLoad(next, eAssetType.Text, r => heard.Add("next:" + r.Text), null, null);
        // The big file needs three chunks, so after two steps it is still being read while the
        // other two paths wait.
        f.Step(2);
        Assert.Equal(big, Helper.loadingPath);

        Helper.StopLocalLoad(waiting);
        Helper.StopLocalLoad(big);
        // The helper is free at once, before another step has run.
        Assert.False(Helper.isLoading);
        f.Step(); // the next read starts on this frame's per-frame step
        Assert.Equal(next, Helper.loadingPath);
        f.StepUntil(() => heard.Count > 0);
        // Extra steps in which a callback of either stopped path would be heard; the list must
        // still hold the one entry.
        f.Step(5);
        Assert.Equal(["next:n"], heard);
    }

    [Theory]
    [InlineData(1)] // on the step that starts the read
    [InlineData(2)] // on a later fixed step
    public void A_read_stopped_from_its_own_progress_callback_reports_nothing_more_and_the_next_path_follows(int stopAtReport)
    {
        using var f = new LoadFixture();
        var big = f.Data("Text/big.bin", new byte[FileRequest.DefaultChunkSize * 3]);
        var next = f.Data("Text/n.txt", "n");
        var heard = new List<string>();
        var reports = 0;
        var stopped = false;
        // Stops its own read from inside the report chosen by the theory. The flag is set only
        // after the stop returns, so the second caller can tell reports that come too late from
        // earlier ones.
        Helper.StartLoad(big, eAssetType.Text, _ => heard.Add("big"), p =>
        {
            reports++;
            if (reports != stopAtReport) return;
            Helper.StopLocalLoad(big);
            stopped = true;
        }, _ => heard.Add("big error"));
        // Shares the read with the caller above and comes after it, so in the very report that
        // stops the read this callback must already be left out.
        Helper.StartLoad(big, eAssetType.Text, _ => heard.Add("big 2"), _ => { if (stopped) heard.Add("progress after stop"); }, null);
        Helper.StartLoad(next, eAssetType.Text, r => heard.Add("next:" + r.Text), null, null);
        f.StepUntil(() => heard.Count > 0);
        f.Step(10);

        Assert.Equal(["next:n"], heard);
        // No further report reaches the first caller once it has stopped the read.
        Assert.Equal(stopAtReport, reports);
        Assert.False(Helper.isLoading);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_neither_robs_the_other_callers_nor_blocks_the_helper()
    {
        using var f = new LoadFixture();
        var a = f.Data("Text/a.txt", "a");
        var b = f.Data("Text/b.txt", "b");
        var heard = new List<string>();
        // Throws as the first of two callers of one file. The second caller must still get its
        // text, and the helper must go on to the next path.
        Helper.StartLoad(a, eAssetType.Text, _ => throw new InvalidOperationException("boom"), null, null);
        Helper.StartLoad(a, eAssetType.Text, r => heard.Add(r.Text), null, null);
        Helper.StartLoad(b, eAssetType.Text, r => heard.Add(r.Text), null, null);
        f.StepUntil(() => heard.Count == 2);
        Assert.Equal(["a", "b"], heard);
        Assert.Contains(f.Logged(LogLevel.Error), e => e.Contains("boom"));
    }

    [Fact]
    public void A_file_held_in_the_persistent_helper_survives_a_scene_change()
    {
        using var f = new LoadFixture();
        f.Content("Scenes/Other.json", """{ "roots": [ { "name": "Thing" } ] }""");
        var path = f.Data("Text/a.txt", "a");
        string? text = null;
        Helper.StartLoad(path, eAssetType.Text, r => text = r.Text, null, null);
        // Starts the read before the scene changes, so the change falls in the middle of it.
        f.Step();
        f.Runtime.Scenes.Load("Other");
        f.StepUntil(() => text is not null);
        Assert.Equal("a", text);
        Assert.Equal("LocalLoadHelper", Helper.Name);
    }
}

public class LoadManagerTests
{
    /// <summary>
    /// Results are counted per entry in the list and not per file: a, b, a still expects 3, though
    /// just two files are involved.
    /// </summary>
    public static TheoryData<string[], string[], int> Lists => new()
    {
        // paths, of which missing, expected number of results
        { ["a", "b", "c"], [], 3 },
        { ["a", "b", "c"], ["b"], 3 },
        { ["a", "a", "c"], [], 3 },
        { ["a", "b", "a"], ["a"], 3 },
        { ["a"], [], 1 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_list_form_calls_back_once_with_every_result_even_when_some_fail_or_repeat(string[] names, string[] missing, int expected)
    {
        using var f = new LoadFixture();
        // A missing name gets a path but no file. A repeated name writes the same content again,
        // which changes nothing.
        var paths = names.Select(n => missing.Contains(n) ? f.DataPath($"Text/{n}.txt") : f.Data($"Text/{n}.txt", n)).ToList();
        var mgr = new LoadManager();
        var calls = new List<List<FileRequest>>();
        var errors = new List<string>();
        var progress = new List<float>();
        mgr.LoadFromLocal(paths, paths.Select(_ => eAssetType.Text).ToList(), progress.Add, calls.Add, errors.Add);
        f.StepUntil(() => calls.Count > 0);
        // Steps on after the first call, so that a second call would be caught by the Single
        // check.
        f.Step(5);

        var results = Assert.Single(calls);
        Assert.Equal(expected, results.Count);
        // Errors come once per distinct missing path. For a, b, a with a missing, one error is
        // heard, and the two failed results are one and the same request.
        Assert.Equal(names.Distinct().Count(n => missing.Contains(n)), errors.Count);
        Assert.Equal(errors.Count, results.Distinct().Count(r => r.Failed));
        // Each file holds its own name as text, so this shows that results and paths have not been
        // mixed up.
        foreach (var r in results.Where(r => !r.Failed))
            Assert.Equal(Path.GetFileNameWithoutExtension(r.Path), r.Text);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Comparing the list with its sorted copy checks that progress never falls; equal
        // neighbours are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
    }

    [Fact]
    public void Progress_of_three_reads_rises_from_zero_across_the_three_and_the_callback_comes_after_the_third()
    {
        using var f = new LoadFixture();
        var chunk = FileRequest.DefaultChunkSize;
        // Ten bytes more than a chunk makes each file take two reads, so each reports once at its
        // start and once just short of its end.
        var paths = new[] { "a", "b", "c" }.Select(n => f.Data($"Text/{n}.bin", new byte[chunk + 10])).ToList();
        var mgr = new LoadManager();
        var progress = new List<float>();
        List<FileRequest>? results = null;
        var progressWhenCalled = -1;
        mgr.LoadFromLocal(paths, [eAssetType.Text, eAssetType.Text, eAssetType.Text], progress.Add,
            r => { results = r; progressWhenCalled = progress.Count; }, null);
        f.StepUntil(() => results is not null);

        Assert.Equal(0f, progress[0]);
        Assert.Equal(progress.OrderBy(p => p), progress);
        // The start of the third read stands for exactly two thirds, so a larger value must come
        // from its first chunk.
        Assert.Contains(progress, p => p > 2f / 3f); // the third read reports on top of two finished
        Assert.All(progress, p => Assert.True(p < 1f));
        Assert.Equal(progress.Count, progressWhenCalled);
        Assert.Equal(paths, results!.Select(r => r.Path));
        Assert.All(results!, r => Assert.Equal(chunk + 10, r.Bytes.Length));
    }

    [Fact]
    public void Lists_of_different_lengths_are_refused_before_anything_starts()
    {
        using var f = new LoadFixture();
        var mgr = new LoadManager();
        // Two paths but one kind: the call throws, and the empty request list shows that not even
        // the first path was queued.
        Assert.Throws<ArgumentException>(() => mgr.LoadFromLocal(["a", "b"], [eAssetType.Text], null, null, null));
        Assert.Empty(LocalLoadHelper.inst.listLocalRequest);
    }

    [Fact]
    public void Stopping_a_list_of_paths_drops_each()
    {
        using var f = new LoadFixture();
        var mgr = new LoadManager();
        var heard = 0;
        var a = f.Data("Text/a.txt", "a");
        var b = f.Data("Text/b.txt", "b");
        mgr.LoadFromLocal(a, eAssetType.Text, null, _ => heard++, null);
        mgr.LoadFromLocal(b, eAssetType.Text, null, _ => heard++, null);
        // No step has run yet, so both paths are still waiting when they are dropped, and neither
        // callback may be heard in the ten steps that follow.
        mgr.StopLoadFromLocal([a, b]);
        f.Step(10);
        Assert.Equal(0, heard);
        Assert.True(mgr.IsInited() && mgr.CanSkip());
    }
}
