/*
 * Checks how single tweens are steered and timed: loops, kill, pause, delay, restart, changed
 * ends, time scales, callbacks, errors, shakes and punches. Most tests take a linear number tween
 * from Number, step the Rig in frames of Dt and read the value back, so by default the value rises
 * by 1 per step. The rig's runtime plays the tweens in each step, between the frame hooks and the
 * late hooks, and its Tweens.Count shows which ones it still holds.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.Tweens;

public class TweenControlTests
{
    const float Dt = 0.1f;

    /// <summary>
    /// The tween's getter and setter and the returned reader share one captured variable, so the
    /// reader gives the value at the time of the call. With the defaults the value is 10 times the
    /// seconds played.
    /// </summary>
    static (Tweener<float> Tween, Func<float> Value) Number(float end = 10, float duration = 1)
    {
        var value = 0f;
        var t = Tween.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear);
        return (t, () => value);
    }

    /// <summary>
    /// In Yoyo every second loop runs back. After 1.2 s the second loop is 0.2 back from 10, so 8,
    /// and after 11.3 s eleven loops are done and the twelfth runs back to 7. An even loop count
    /// therefore ends at 0 and an odd one at 10.
    /// </summary>
    [Theory]
    // loops, kind, seconds played, value then, loops done, complete
    [InlineData(3, LoopKind.Restart, 0.5f, 5f, 0, false)]
    [InlineData(3, LoopKind.Restart, 1.5f, 5f, 1, false)]
    [InlineData(3, LoopKind.Restart, 2.3f, 3f, 2, false)]
    [InlineData(3, LoopKind.Restart, 3.5f, 10f, 3, true)]
    [InlineData(2, LoopKind.Yoyo, 0.7f, 7f, 0, false)]
    [InlineData(2, LoopKind.Yoyo, 1.2f, 8f, 1, false)]
    [InlineData(2, LoopKind.Yoyo, 2.5f, 0f, 2, true)]
    [InlineData(3, LoopKind.Yoyo, 3.0f, 10f, 3, true)]
    [InlineData(Tween.Infinite, LoopKind.Restart, 10.4f, 4f, 10, false)]
    [InlineData(Tween.Infinite, LoopKind.Yoyo, 11.3f, 7f, 11, false)]
    public void Loops_restart_or_turn_about_and_count_each_end(int loops, LoopKind kind, float seconds, float value, int done, bool complete)
    {
        using var rig = new Rig();
        var (t, read) = Number();
        var loopCalls = 0;
        var completions = 0;
        t.SetLoops(loops, kind).OnLoop(() => loopCalls++).OnComplete(() => completions++);
        // Rounded because a float division such as 2.3 / 0.1 may land just below the whole number,
        // and a bare cast would then drop a step.
        rig.Step((int)MathF.Round(seconds / Dt), Dt);
        Assert.Equal(value, read(), 2);
        Assert.Equal(done, t.CompletedLoops);
        // The end of the last loop counts as well, so a tween that completes has called OnLoop as
        // often as it has loops.
        Assert.Equal(done, loopCalls);
        Assert.Equal(complete ? 1 : 0, completions);
        Assert.Equal(complete, t.IsKilled);
    }

    [Theory]
    [InlineData(false, 3f, 0)]
    [InlineData(true, 10f, 1)]
    public void Killing_stops_where_it_is_or_jumps_to_the_end_and_completes(bool complete, float value, int completions)
    {
        using var rig = new Rig();
        var (t, read) = Number();
        var done = 0;
        t.OnComplete(() => done++);
        rig.Step(3, Dt);
        t.Kill(complete);
        // Steps on after the kill to show that nothing moves the value any more.
        rig.Step(10, Dt);
        Assert.Equal(value, read(), 3);
        Assert.Equal(completions, done);
        Assert.False(t.IsPlaying);
        // Killing again must not complete a second time, nor complete a tween that was killed
        // without completion.
        t.Kill(true);
        Assert.Equal(completions, done);
    }

    [Fact]
    public void Killing_with_completion_an_endless_tween_ends_its_current_loop()
    {
        using var rig = new Rig();
        var (t, read) = Number();
        var done = 0;
        t.SetLoops(Tween.Infinite, LoopKind.Yoyo).OnComplete(() => done++);
        rig.Step(13, Dt); // back half of the second loop
        // At 1.3 s the value is at 7 on its way back. Completing takes it to where this loop ends,
        // 0, and not to the tween's end value of 10.
        t.Kill(complete: true);
        Assert.Equal(0f, read(), 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_controls_of_a_target_reach_its_tweens_and_no_others()
    {
        using var rig = new Rig();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var aMove = a.Transform.MoveTo(new Vector3(10, 0, 0), 1).SetEase(Ease.Linear);
        var aScale = a.Transform.ScaleTo(2, 1);
        var bMove = b.Transform.MoveTo(new Vector3(10, 0, 0), 1).SetEase(Ease.Linear);
        rig.Step(2, Dt);

        // The controls return how many tweens they reached, here the move and the scale of a.
        Assert.Equal(2, a.Transform.PauseTweens());
        Assert.False(a.Transform.IsTweening());
        Assert.True(b.Transform.IsTweening());
        rig.Step(3, Dt);
        // Object a holds the 2 it had when paused, while b has gone on to 5.
        Assert.Equal(2f, a.Transform.Position.X, 3);
        Assert.Equal(5f, b.Transform.Position.X, 3);

        Assert.Equal(2, a.Transform.PlayTweens());
        rig.Step(1, Dt);
        Assert.Equal(3f, a.Transform.Position.X, 3);

        // The object names every tween bound to it.
        Assert.Equal(2, rig.Rt.Tweens.Kill(a, complete: true));
        Assert.Equal(10f, a.Transform.Position.X, 3);
        Assert.Equal(2f, a.Transform.LocalScale.X, 3);
        Assert.True(aMove.IsKilled && aScale.IsKilled);
        Assert.False(bMove.IsKilled);
        // Killed tweens are no longer found by their target.
        Assert.Equal(0, a.Transform.KillTweens());
    }

    [Fact]
    public void A_paused_tween_holds_and_plays_on_from_where_it_was()
    {
        using var rig = new Rig();
        var (t, read) = Number();
        rig.Step(4, Dt);
        t.Pause();
        Assert.False(t.IsPlaying);
        rig.Step(10, Dt);
        Assert.Equal(4f, read(), 3);
        t.Play();
        // Time spent paused isn't made up: 4 from before plus 3 steps gives 7.
        rig.Step(3, Dt);
        Assert.Equal(7f, read(), 3);
    }

    [Fact]
    public void A_backwards_tween_plays_from_its_end_to_its_start()
    {
        using var rig = new Rig();
        var (t, read) = Number();
        // Progress is mirrored, so after 0.2 s the value is 10 - 2 = 8.
        t.SetBackwards();
        rig.Step(2, Dt);
        Assert.Equal(8f, read(), 3);
        rig.Step(8, Dt);
        Assert.Equal(0f, read(), 3);
    }

    [Fact]
    public void Changing_the_end_mid_run_heads_from_the_current_value_over_the_new_duration()
    {
        using var rig = new Rig();
        var (t, read) = Number();
        rig.Step(5, Dt);
        Assert.Equal(5f, read(), 3);
        // From 5 down to -5 over 2 s is 5 per second, so one second later the value is 0, and the
        // full new duration is needed to finish.
        t.ChangeEndValue(-5, 2);
        rig.Step(10, Dt);
        Assert.Equal(0f, read(), 3);
        rig.Step(10, Dt);
        Assert.Equal(-5f, read(), 3);
        Assert.True(t.IsKilled);
    }

    [Fact]
    public void A_number_changing_its_end_mid_run_heads_from_the_last_value_it_handed_out()
    {
        using var rig = new Rig();
        var value = float.NaN;
        var t = Tween.Number(0, 10, 1, v => value = v).SetEase(Ease.Linear);
        // The start value is handed out when the tween is made, before any step, which is why the
        // variable is no longer NaN.
        Assert.Equal(0f, value);
        rig.Step(5, Dt);
        Assert.Equal(5f, value, 3);
        // This tween has no getter, so a change from outside must not count. Heading from 100
        // would give 47.5 after one second; heading from its own last value of 5 gives 0.
        value = 100;
        t.ChangeEndValue(-5, 2);
        rig.Step(10, Dt);
        Assert.Equal(0f, value, 3);
        rig.Step(10, Dt);
        Assert.Equal(-5f, value, 3);
    }

    /// <summary>
    /// The delay takes 0.5 s, then two loops of 1 s follow. At 1.8 s the tween has played 1.3 s and
    /// stands at 3 in the second loop; a delay before each loop would still be holding it. The end
    /// comes at 2.5 s.
    /// </summary>
    [Fact]
    public void A_delay_holds_the_start_and_counts_once_not_per_loop()
    {
        using var rig = new Rig();
        var (t, read) = Number();
        t.SetDelay(0.5f).SetLoops(2);
        rig.Step(5, Dt);
        Assert.Equal(0f, read(), 3);
        rig.Step(3, Dt);
        Assert.Equal(3f, read(), 3);
        rig.Step(10, Dt);
        Assert.Equal(3f, read(), 3);
        rig.Step(7, Dt);
        Assert.Equal(10f, read(), 3);
        Assert.True(t.IsKilled);
    }

    [Fact]
    public void At_time_scale_0_game_time_tweens_stand_still_and_unscaled_ones_run_at_their_own_scale()
    {
        using var rig = new Rig();
        var (game, readGame) = Number();
        var (real, readReal) = Number();
        var (fast, readFast) = Number();
        real.SetUnscaled();
        // The tween's own scale still applies without game time: 0.3 s at double speed gives 6.
        fast.SetUnscaled().SetTimeScale(2);
        rig.Rt.Time.TimeScale = 0;
        rig.Step(3, Dt);
        Assert.Equal(0f, readGame(), 3);
        Assert.Equal(3f, readReal(), 3);
        Assert.Equal(6f, readFast(), 3);

        // At half speed two steps are 0.1 s of game time, so that tween gains 1, while the
        // unscaled one gains the full 2.
        rig.Rt.Time.TimeScale = 0.5f;
        rig.Step(2, Dt);
        Assert.Equal(1f, readGame(), 3);
        Assert.Equal(5f, readReal(), 3);
    }

    [Fact]
    public void A_kept_tween_stays_after_it_completes_and_can_be_played_again()
    {
        using var rig = new Rig();
        var (t, read) = Number();
        var done = 0;
        t.SetKeep().OnComplete(() => done++);
        rig.Step(12, Dt);
        Assert.True(t.IsComplete);
        Assert.False(t.IsKilled);
        // A kept tween still counts in the runner after completion, which is what lets Restart
        // work.
        Assert.Equal(1, rig.Rt.Tweens.Count);
        t.Restart();
        rig.Step(1, Dt);
        Assert.Equal(1f, read(), 3);
        rig.Step(10, Dt);
        Assert.Equal(2, done);
        // Rewind puts the value back at once, without a step, and leaves the tween stopped,
        // whereas Restart sets it going.
        t.Rewind();
        Assert.Equal(0f, read(), 3);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void A_tween_made_in_a_frame_hook_begins_on_the_next_frame()
    {
        using var rig = new Rig();
        var value = 0f;
        var starter = new SceneObject("s").AddBehaviour<ActingProbe>();
        starter.AtFrame = s =>
        {
            Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
            // The hook removes itself, otherwise each frame would start another tween on the same
            // value.
            s.AtFrame = null;
        };
        rig.Step(1, Dt);
        Assert.Equal(0f, value);
        rig.Step(1, Dt);
        Assert.Equal(0.1f, value, 4);
    }

    [Fact]
    public void Tweens_step_after_the_frame_hooks_and_before_the_late_hooks()
    {
        using var rig = new Rig();
        var (_, read) = Number();
        var probe = new SceneObject("p").AddBehaviour<ActingProbe>();
        var seen = new List<string>();
        probe.AtFrame = _ => seen.Add($"frame {read():0}");
        probe.AtLate = _ => seen.Add($"late {read():0}");
        rig.Step(2, Dt);
        // In each frame the early hook still sees the previous frame's value and the late hook
        // sees the new one.
        Assert.Equal(["frame 0", "late 1", "frame 1", "late 2"], seen);
    }

    /// <summary>
    /// The move ends at 0.5 s, and its callback kills one tween and makes another while the runner
    /// is still stepping.
    /// </summary>
    [Fact]
    public void Tweens_started_and_killed_from_callbacks_during_the_step_keep_the_others_going()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var (other, readOther) = Number(10, 2);
        var (doomed, readDoomed) = Number();
        Tweener<Vector3>? second = null;
        o.Transform.MoveTo(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                doomed.Kill();
                second = o.Transform.MoveTo(new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear);
            });
        rig.Step(5, Dt);
        Assert.NotNull(second);
        Assert.True(doomed.IsKilled);
        // It reads 5 and not 4, so it had its fifth step before the callback killed it.
        Assert.Equal(5f, readDoomed(), 3);
        // The two left are the long number tween and the one made in the callback.
        Assert.Equal(2, rig.Rt.Tweens.Count);
        // The tween made in the step begins on the next one.
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.Position);
        rig.Step(5, Dt);
        Assert.Equal(2f, o.Transform.Position.Y, 3);
        Assert.Equal(5f, readOther(), 3);
        Assert.True(other.IsPlaying);
    }

    /// <summary>
    /// A throwing callback costs one report per call, ten in ten steps, but doesn't stop the value
    /// from reaching its end.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_reported_and_the_tween_goes_on()
    {
        using var rig = new Rig();
        var (t, read) = Number();
        var reports = new List<ErrorReport>();
        rig.Rt.ErrorReported += reports.Add;
        t.OnUpdate(() => throw new InvalidOperationException("boom"));
        rig.Step(10, Dt);
        Assert.Equal(10f, read(), 3);
        Assert.Equal(10, rig.Rt.UnhandledErrors);
        Assert.Contains("update failed", reports[0].Message);
    }

    /// <summary>
    /// A throwing setter is treated more strictly than a throwing callback: the value has nowhere
    /// to go, so the tween is killed on the first failure, and five steps leave one report.
    /// </summary>
    [Fact]
    public void A_target_that_cannot_take_its_value_is_reported_once_and_dropped()
    {
        using var rig = new Rig();
        var t = Tween.To(() => 0f, _ => throw new ObjectDisposedException("material"), 1f, 1f);
        rig.Step(5, Dt);
        Assert.True(t.IsKilled);
        Assert.Equal(1, rig.Rt.UnhandledErrors);
    }

    [Fact]
    public void Shakes_and_punches_stay_within_their_strength_and_end_where_they_began()
    {
        using var rig = new Rig();
        var shaken = new SceneObject("shaken");
        shaken.Transform.LocalPosition = new Vector3(1, 2, 3);
        var punched = new SceneObject("punched");
        var strength = new Vector3(0.5f, 1, 0);
        shaken.Transform.ShakePosition(1, strength);
        punched.Transform.PunchScale(new Vector3(1, 0, 0), 1, vibrato: 2, elasticity: 0);
        var moved = false;
        var peak = 0f;
        // Nine of the ten steps of the 1 s duration, so each sample is taken while both effects
        // are still running.
        for (var i = 0; i < 9; i++)
        {
            rig.Step(1, Dt);
            var off = shaken.Transform.LocalPosition - new Vector3(1, 2, 3);
            Assert.InRange(MathF.Abs(off.X), 0, strength.X + 1e-4f);
            Assert.InRange(MathF.Abs(off.Y), 0, strength.Y + 1e-4f);
            Assert.Equal(0f, off.Z, 5);
            moved |= off.LengthSquared() > 1e-4f;
            var s = punched.Transform.LocalScale;
            // Without elasticity the swing never goes below the start.
            Assert.InRange(s.X, 1 - 1e-4f, 2);
            Assert.Equal(1f, s.Y, 5);
            peak = MathF.Max(peak, s.X);
        }
        Assert.True(moved);
        // The lower bounds here and on the movement above keep the test from passing when nothing
        // moves at all.
        Assert.InRange(peak, 1.3f, 2f);
        rig.Step(2, Dt);
        // Exact on purpose: the end must restore the starting value itself, without leftover
        // drift.
        Assert.Equal(new Vector3(1, 2, 3), shaken.Transform.LocalPosition);
        Assert.Equal(Vector3.One, punched.Transform.LocalScale);
    }

    [Fact]
    public void An_anchored_position_punch_swings_the_rectangle_where_it_is_drawn_and_puts_it_back()
    {
        using var rig = new Rig();
        var canvas = new SceneObject("canvas");
        canvas.AddBehaviour<UIRect>();
        canvas.AddBehaviour<UICanvas>();
        var o = new SceneObject("node");
        o.SetParent(canvas, false);
        var rect = o.AddBehaviour<UIRect>();
        rect.AnchoredPosition = new Vector2(10, 20);
        // Measured where the rectangle is drawn, so the swing is checked on the result of the
        // layout and not just on the property being tweened.
        var home = rect.CanvasCenter;
        var t = rect.PunchAnchoredPosition(new Vector3(5, 5, 5), 0.5f, 10, 1);
        Assert.Same(rect, t.Target);
        var peak = 0f;
        var back = 0f;
        // Ten frames of 0.04 are 0.4 s of the 0.5 s punch. The five frames after the loop take it
        // to 0.6 s, past its end.
        for (var i = 0; i < 10; i++)
        {
            rig.Step(1, 0.04f);
            var off = rect.CanvasCenter - home;
            // Along the punch's own direction only, never beyond it.
            Assert.Equal(off.X, off.Y, 4);
            Assert.InRange(off.X, -5.0001f, 5.0001f);
            peak = MathF.Max(peak, off.X);
            back = MathF.Min(back, off.X);
            // The swing must go through the anchored position and leave the transform alone.
            Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        }
        Assert.InRange(peak, 2f, 5f);
        // Full elasticity swings back past the start as well.
        Assert.True(back < -1f, $"swung back to {back}");
        rig.Step(5, 0.04f);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.True(t.IsComplete);
    }
}
