/*
 * Tests how the runtime turns frame lengths into game time, fixed steps, unscaled time and real
 * time. Step takes a frame's seconds, limits and scales them for game time, and adds the result to
 * an accumulator that pays for fixed steps of 0.02 seconds by default. FixedCounter and
 * ClockReader record what the clock reads inside the hooks, and the tests compare that with sums
 * worked out by hand. The remaining tests cover stopping time, injected sources and the seeded
 * random generator.
 */
namespace Engine.Tests;

public class FrameTests
{
    sealed class FixedCounter : Behaviour
    {
        public int Fixed, Frames;
        /// <summary>
        /// Noted inside the hook because the clock switches to fixed time only for the length of a
        /// fixed step.
        /// </summary>
        public readonly List<(float Time, float Delta, bool InFixed)> FixedClock = [];
        public readonly List<(float Time, float Delta)> FrameClock = [];

        protected internal override void OnFixedStep()
        {
            Fixed++;
            FixedClock.Add((Clock.Time, Clock.DeltaTime, Runtime.Current.Time.InFixedStep));
        }

        protected internal override void OnFrame()
        {
            Frames++;
            FrameClock.Add((Clock.Time, Clock.DeltaTime));
        }
    }

    sealed class ClockReader : Behaviour
    {
        /// <summary>
        /// Game time starts at zero, so -1 shows that the hook has not run.
        /// </summary>
        public float TimeAtFirstFrame = -1, DeltaAtFirstFrame = -1;

        protected internal override void OnFirstFrame()
        {
            TimeAtFirstFrame = Clock.Time;
            DeltaAtFirstFrame = Clock.DeltaTime;
        }
    }

    /// <summary>
    /// Expected steps are the whole number of 0.02 second steps in the game time. Three frames of
    /// 0.007 give 0.021 and so one step. The stall limit applies before the scale: a 5 second frame
    /// counts as 0.333, or 16 steps, and at scale 2 as 0.667, or 33 steps.
    /// </summary>
    [Theory]
    [InlineData(60, 1f / 60, 1f, 50)]
    [InlineData(60, 1f / 60, 0f, 0)]
    [InlineData(60, 1f / 60, 0.5f, 25)]
    [InlineData(60, 1f / 60, 2f, 100)]
    [InlineData(50, 0.02f, 1f, 50)]
    [InlineData(100, 0.01f, 1f, 50)]
    [InlineData(3, 0.007f, 1f, 1)]
    [InlineData(30, 0.1f, 1f, 150)]
    [InlineData(1, 5f, 1f, 16)]   // a stall counts as a third of a second at most
    [InlineData(1, 5f, 2f, 33)]
    [InlineData(1, 5f, 0f, 0)]
    [InlineData(10, 0f, 1f, 0)]
    public void Fixed_steps_follow_game_time_from_an_accumulator(int frames, float frameSeconds, float scale, int expectedFixed)
    {
        using var rig = new Rig();
        var c = new SceneObject("c").AddBehaviour<FixedCounter>();
        rig.Rt.Time.TimeScale = scale;
        rig.Step(frames, frameSeconds);
        Assert.Equal(expectedFixed, c.Fixed);
        Assert.Equal(frames, c.Frames);
        Assert.Equal(frames, rig.Rt.Time.FrameCount);
        // Unscaled time is not limited, so a 5 second stall counts in full here, while game time
        // in the next check gets a third of a second.
        Assert.Equal(frames * frameSeconds, rig.Rt.Time.UnscaledTime, 3);
        Assert.Equal(frames * Math.Min(frameSeconds, 1f / 3f) * scale, rig.Rt.Time.Time, 3);
        Assert.Equal(expectedFixed * 0.02f, rig.Rt.Time.FixedTime, 3);
    }

    [Fact]
    public void Inside_a_fixed_step_the_clock_reads_fixed_time_and_the_fixed_delta()
    {
        using var rig = new Rig();
        var c = new SceneObject("c").AddBehaviour<FixedCounter>();
        rig.Rt.Time.TimeScale = 0.5f;
        // 0.1 seconds at half speed is 0.05 of game time: two fixed steps at 0.02 and 0.04, with
        // 0.01 left in the accumulator. The frame hook then reads 0.05.
        rig.Step(1, 0.1f);
        Assert.Equal(2, c.Fixed);
        Assert.Equal(0.02f, c.FixedClock[0].Time, 5);
        Assert.Equal(0.04f, c.FixedClock[1].Time, 5);
        Assert.All(c.FixedClock, f => Assert.Equal(0.02f, f.Delta, 6));
        Assert.All(c.FixedClock, f => Assert.True(f.InFixed));
        Assert.Equal(0.05f, c.FrameClock[0].Time, 5);
        Assert.Equal(0.05f, c.FrameClock[0].Delta, 5);
        Assert.False(rig.Rt.Time.InFixedStep);
        Assert.Equal(0.1f, rig.Rt.Time.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_but_not_unscaled_time_and_does_not_bank_steps()
    {
        using var rig = new Rig();
        var c = new SceneObject("c").AddBehaviour<FixedCounter>();
        rig.Rt.Time.TimeScale = 0;
        rig.Step(10, 0.1f);
        Assert.Equal(0, c.Fixed);
        Assert.Equal(0f, rig.Rt.Time.Time);
        Assert.All(c.FrameClock, f => Assert.Equal(0f, f.Delta));
        Assert.Equal(1f, rig.Rt.Time.UnscaledTime, 4);

        rig.Rt.Time.TimeScale = 1;
        rig.Step(1, 0.02f);
        // Exactly one step for 0.02 seconds. Had the frozen second been saved up, some fifty more
        // would follow.
        Assert.Equal(1, c.Fixed);
    }

    /// <summary>
    /// Stops belong to a holder and are not counted: in "aab" one resume undoes both stops of a. In
    /// the last row b gives back a stop it never took, which must not release a's.
    /// </summary>
    [Theory]
    // Who stops, in order, then who gives back, in order; the set scale is 0.5.
    [InlineData("ab", "ab")]
    [InlineData("ab", "ba")]
    [InlineData("aab", "ba")]
    [InlineData("a", "ba")]
    public void Game_time_runs_again_only_once_every_holder_has_given_back_its_own_stop(string stops, string resumes)
    {
        using var rig = new Rig();
        var c = new SceneObject("c").AddBehaviour<FixedCounter>();
        var holders = new Dictionary<char, object> { ['a'] = new(), ['b'] = new() };
        rig.Rt.Time.TimeScale = 0.5f;
        foreach (var h in stops) rig.Rt.Time.StopTime(holders[h]);
        // A set, so a holder that stopped twice is listed once, just as one resume is enough for
        // it.
        var stillHeld = stops.ToHashSet();
        foreach (var h in resumes)
        {
            rig.Rt.Time.ResumeTime(holders[h]);
            stillHeld.Remove(h);
            // Setting the scale does not undo anyone's stop.
            rig.Rt.Time.TimeScale = 0.5f;
            Assert.Equal(stillHeld.Count > 0 ? 0f : 0.5f, rig.Rt.Time.TimeScale);
        }
        rig.Step(10, 0.02f);
        // Ten frames of 0.02 at scale 0.5 make 0.1 seconds, or five steps; the time under a stop
        // left nothing behind.
        Assert.Equal(5, c.Fixed);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(3f, 3f)]
    public void A_negative_or_undefined_time_scale_reads_as_zero(float set, float expected)
    {
        using var rig = new Rig();
        Clock.TimeScale = set;
        Assert.Equal(expected, Clock.TimeScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fixed_step_must_be_a_positive_number_of_seconds(float seconds)
    {
        using var rig = new Rig();
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Rt.Time.FixedDeltaTime = seconds);
        // A refused value must leave the old step in place. A step of zero could never use up the
        // accumulated time.
        Assert.Equal(TimeState.DefaultFixedDelta, rig.Rt.Time.FixedDeltaTime);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_bad_frame_time_counts_as_no_time(float seconds)
    {
        using var rig = new Rig();
        var c = new SceneObject("c").AddBehaviour<FixedCounter>();
        rig.Rt.Step(seconds);
        // The frame itself still runs and its hook is called; only the time added is zero, on both
        // clocks.
        Assert.Equal(1, c.Frames);
        Assert.Equal(0, c.Fixed);
        Assert.Equal(0f, rig.Rt.Time.Time);
        Assert.Equal(0f, rig.Rt.Time.UnscaledTime);
    }

    [Fact]
    public void The_first_frame_hook_sees_the_clock_of_its_own_frame()
    {
        using var rig = new Rig();
        rig.Step(3, 0.1f);
        var r = new SceneObject("r").AddBehaviour<ClockReader>();
        rig.Rt.Step(0.05f);
        // Three frames of 0.1 plus this one of 0.05. The clock has moved on before the hook runs,
        // so it reads neither 0.3 nor the earlier delta.
        Assert.Equal(0.35f, r.TimeAtFirstFrame, 5);
        Assert.Equal(0.05f, r.DeltaAtFirstFrame, 5);
    }

    [Fact]
    public void Real_time_random_and_wall_clock_come_from_the_injected_sources()
    {
        // The lambda captures this variable, so assigning to it moves the real clock for the
        // following frame.
        var real = 100.0;
        var start = new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Local);
        var wall = new ManualWallClock(start);
        using var rig = new Rig(o =>
        {
            o.RealTime = () => real;
            o.Random = new SeededRandom(42);
            o.WallClock = wall;
        });
        rig.Rt.Step(0.02f);
        Assert.Equal(100f, Clock.RealtimeSinceStartup);
        real = 107.5;
        rig.Rt.Step(0.02f);
        Assert.Equal(107.5f, Clock.RealtimeSinceStartup);

        var again = new SeededRandom(42);
        var drawn = Enumerable.Range(0, 20).Select(_ => rig.Rt.Random.Range(0, 1000)).ToArray();
        // Two generators with the same seed give the same sequence. The match also needs the
        // runtime to have drawn nothing from its own during the two frames above.
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => again.Range(0, 1000)), drawn);

        wall.Advance(TimeSpan.FromHours(3));
        Assert.Equal(start.AddHours(3), rig.Rt.WallClock.Now);
        // The start time is local, so the UTC value depends on the machine's time zone; comparing
        // with the converted wall time keeps the test independent of it.
        Assert.Equal(wall.Now.ToUniversalTime(), rig.Rt.WallClock.UtcNow);
    }

    [Fact]
    public void The_clocks_keep_count_over_hours_of_short_frames()
    {
        using var rig = new Rig();
        const int frames = 60 * 60 * 60 * 2; // two hours at 60 frames a second
        // That is 432,000 additions. Near 7200 a float moves in steps of about 0.0005, so a
        // single-precision sum would round 1/60 in every frame and drift far beyond the 0.01
        // allowed below.
        for (var i = 0; i < frames; i++) rig.Rt.Step(1f / 60f);
        var t = rig.Rt.Time;
        Assert.Equal(7200.0, t.Time, 0.01);
        Assert.Equal(7200.0, t.UnscaledTime, 0.01);
        Assert.Equal(7200.0, t.RealtimeSinceStartup, 0.01);
        // Game time and fixed time stay together: a frame's time is never a fixed step behind or ahead.
        Assert.Equal(t.Time, t.FixedTime, 0.03);
    }

    [Fact]
    public void Without_a_real_time_source_real_time_is_the_sum_of_frame_times()
    {
        using var rig = new Rig();
        rig.Rt.Time.TimeScale = 0;
        rig.Step(4, 0.25f);
        // Four frames of 0.25 add up to one second although game time is stopped, so the fallback
        // sums unscaled frame times.
        Assert.Equal(1f, Clock.RealtimeSinceStartup, 5);
        Assert.Equal(60, rig.Rt.TargetFrameRate);
        rig.Rt.TargetFrameRate = 30;
        Assert.Equal(30, rig.Rt.TargetFrameRate);
    }

    /// <summary>
    /// The last number is checked only where the range is empty or reversed, as in 5, 5 and 3, 2.
    /// The range 7, 8 holds a single value, so 7 is the only legal draw.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(3, 2, 3)]
    [InlineData(7, 8, 7)]
    [InlineData(-2, 4, 2)]
    public void Seeded_random_draws_stay_in_range(int min, int maxExclusive, int expectedWhenEmpty)
    {
        var r = new SeededRandom(7);
        for (var i = 0; i < 200; i++)
        {
            var v = r.Range(min, maxExclusive);
            // An empty or reversed range returns min instead of throwing.
            if (maxExclusive <= min) Assert.Equal(expectedWhenEmpty, v);
            else Assert.InRange(v, min, maxExclusive - 1);
            // The cast selects the float overload, for which both ends are accepted. Min and Max
            // order the bounds, because a reversed pair such as 3 and 2 is drawn from as well.
            Assert.InRange(r.Range(min, (float)maxExclusive), Math.Min(min, maxExclusive), Math.Max(min, maxExclusive));
            Assert.InRange(r.Value, 0f, 1f);
        }
    }
}
