namespace Engine.Tests;

/// <summary>A run with a seed: the same draws, dates and ids on every run, and worker results in the same frame.</summary>
public class ReplayTests
{
    // What one run of a few frames draws, reads from its clock and makes as ids.
    static (int[] Draws, DateTime[] Times, string Id) Run(int? seed)
    {
        using var rig = new Rig(o => o.Seed = seed);
        var rt = rig.Rt;
        var draws = new List<int>();
        var times = new List<DateTime> { rt.WallClock.Now };
        for (var i = 0; i < 60; i++)
        {
            draws.Add(rt.Random.Range(0, 1_000_000));
            rt.Step(1f / 60);
        }
        times.Add(rt.WallClock.Now);
        return ([.. draws], [.. times], rt.NewId());
    }

    [Fact]
    public void Two_runs_with_one_seed_draw_alike_and_read_a_clock_that_moves_with_their_frames()
    {
        var (draws, times, id) = Run(7);
        var (again, timesAgain, idAgain) = Run(7);
        Assert.Equal(draws, again);
        Assert.Equal(times, timesAgain);
        Assert.Equal(id, idAgain);
        Assert.Equal(32, id.Length);
        Assert.Equal(FrameWallClock.Start, times[0]);
        Assert.Equal(FrameWallClock.Start.AddSeconds(1), times[1], TimeSpan.FromMilliseconds(1));

        var (other, _, otherId) = Run(8);
        Assert.NotEqual(draws, other);
        Assert.NotEqual(id, otherId);
    }

    [Fact]
    public void A_run_without_a_seed_reads_the_real_clock_and_makes_new_ids()
    {
        var (_, times, id) = Run(null);
        Assert.Equal(DateTime.Now, times[1], TimeSpan.FromMinutes(1));
        Assert.NotEqual(id, Run(null).Id);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(null)]
    public async Task A_seeded_frame_waits_for_background_work_begun_before_it(int? seed)
    {
        using var rig = new Rig(o => o.Seed = seed);
        var queue = rig.Rt.MainThread;
        var landed = 0;
        queue.BeginBackground();
        using var release = new ManualResetEventSlim();
        var worker = Task.Run(() =>
        {
            release.Wait();
            queue.PostBackgroundResult(() => landed = Clock.FrameCount);
        });
        if (seed is null)
        {
            // Without a seed the frame goes on at once, and the result lands whenever it comes.
            rig.Step();
            Assert.Equal(0, landed);
            release.Set();
            await worker;
            rig.Step();
            Assert.Equal(2, landed);
            return;
        }
        _ = Task.Run(async () =>
        {
            await Task.Delay(100);
            release.Set();
        });
        rig.Step();
        Assert.Equal(1, landed);
        Assert.Equal(0, queue.Background);
    }
}
