/*
 * Pins down when the runner notices a change to a tween that is resting, that is, paused or
 * complete but kept. Changes are made either between steps or from another tween's completion
 * callback during a step. In the second case the order of adding decides: a tween added after the
 * one calling back is still ahead in the walk and reacts in that frame, an earlier one reacts in
 * the next.
 */
using Engine.Tweens;

namespace Engine.Tests.Tweens;

/// <summary>
/// The runner's walk over kept, paused and complete tweens: each is ended, woken and stepped in
/// the frame and the place it would be if every tween were looked at every frame.
/// </summary>
public sealed class TweenWalkTests
{
    const float Dt = 0.1f;

    /// <summary>
    /// SetKeep leaves the tween in the runner after it completes, so it still counts and can be
    /// restarted. The setter logs the name whenever a value is written, which lets a test read the
    /// order of stepping.
    /// </summary>
    static Tweener<float> Kept(float duration, List<string>? log = null, string name = "") =>
        Tween.Number(0, 1, duration, _ => log?.Add(name)).SetEase(Ease.Linear).SetKeep();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_complete_or_paused_tween_ends_at_the_step_after_its_object_is_destroyed(bool paused)
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var t = Kept(0.2f).BindTo(o);
        var other = Kept(0.2f);
        if (paused) t.Pause();
        rig.Step(5, Dt);
        Assert.False(t.IsPlaying);
        Assert.Equal(2, rig.Rt.Tweens.Count);
        o.DestroyImmediate();
        // Destroying the object does not kill the tween at once; the next step finds the dead
        // target and ends it.
        Assert.False(t.IsKilled);
        rig.Step(1, Dt);
        Assert.True(t.IsKilled);
        Assert.False(other.IsKilled);
        Assert.Equal(1, rig.Rt.Tweens.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_complete_tween_restarted_from_a_callback_steps_in_that_frame_only_when_it_comes_later(bool later)
    {
        using var rig = new Rig();
        Tweener<float>? rested = later ? null : Kept(0.2f);
        // The lambda captures the variable, not its value, so rested may still be null here as
        // long as it is assigned before the fifth step, when the trigger completes.
        var trigger = Tween.Number(0, 1, 0.5f, _ => { }).OnComplete(() => rested!.Restart());
        rested ??= Kept(0.2f);
        rig.Step(4, Dt);
        Assert.True(rested.IsComplete);
        rig.Step(1, Dt);
        Assert.True(trigger.IsKilled);
        Assert.False(rested.IsComplete);
        // Added later, the restarted tween is reached in the same walk and gains 0.1 s; added
        // earlier, its turn has passed and it stays at 0 until the next step.
        Assert.Equal(later ? Dt : 0f, rested.Elapsed, 5);
        rig.Step(1, Dt);
        Assert.Equal(later ? 2 * Dt : Dt, rested.Elapsed, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_destroyed_from_a_callback_ends_a_resting_tween_in_that_frame_only_when_it_comes_later(bool later)
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        Tweener<float>? rested = later ? null : Kept(0.2f).BindTo(o);
        // The object dies inside the fifth step, so a tween added after this one is ended in that
        // step and one added before it in the sixth.
        Tween.Number(0, 1, 0.5f, _ => { }).OnComplete(o.DestroyImmediate);
        rested ??= Kept(0.2f).BindTo(o);
        rig.Step(4, Dt);
        Assert.True(rested.IsComplete);
        rig.Step(1, Dt);
        Assert.Equal(later, rested.IsKilled);
        rig.Step(1, Dt);
        Assert.True(rested.IsKilled);
        Assert.Equal(0, rig.Rt.Tweens.Count);
    }

    [Fact]
    public void Tweens_step_in_the_order_they_were_added_while_many_come_and_go()
    {
        using var rig = new Rig();
        var log = new List<string>();
        var all = new List<Tweener<float>>();
        // Every third tween lasts 0.15 s and so rests complete after two steps; the others outlast
        // the test.
        for (var i = 0; i < 100; i++) all.Add(Kept(i % 3 == 0 ? 0.15f : 10f, log, $"{i}"));
        rig.Step(2, Dt);
        for (var i = 0; i < 100; i += 2) all[i].Kill();
        // The short ones rest complete; one of them plays again, in its old place.
        all[33].Restart();
        var late = Kept(10f, log, "late");
        // Killing the even ones leaves 50, of which 17 are multiples of three and rest; 33 plays
        // again between 31 and 35, and the late one comes last.
        string[] expected = [.. Enumerable.Range(0, 100).Where(i => i % 2 == 1 && (i % 3 != 0 || i == 33)).Select(i => $"{i}"), "late"];
        // Once as the killed leave, once more after.
        for (var k = 0; k < 2; k++)
        {
            log.Clear();
            rig.Step(1, Dt);
            Assert.Equal(expected, log);
        }
        // Resting tweens still count: 50 odd ones and the late one.
        Assert.Equal(51, rig.Rt.Tweens.Count);
        Assert.True(late.IsPlaying);
        Assert.True(all[33].IsComplete);
    }

    [Fact]
    public void The_controls_by_target_reach_tweens_that_rest()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var t = Kept(0.2f).BindTo(o);
        // Bound to a behaviour of the object, it is the object's too; bound elsewhere, it is not.
        var onBehaviour = Kept(0.2f).BindTo(o.AddBehaviour<Probe>());
        var elsewhere = Kept(0.2f).BindTo(new SceneObject("p"));
        rig.Step(5, Dt);
        Assert.True(rig.Rt.Tweens.Has(o));
        Assert.False(rig.Rt.Tweens.IsPlaying(o));
        // Pause and Kill return how many tweens they reached, complete ones included.
        Assert.Equal(2, rig.Rt.Tweens.Pause(o));
        Assert.Equal(2, rig.Rt.Tweens.Kill(o));
        Assert.True(t.IsKilled);
        Assert.True(onBehaviour.IsKilled);
        Assert.False(elsewhere.IsKilled);
        // Read before any further step, so killed tweens drop out of the count at once.
        Assert.Equal(1, rig.Rt.Tweens.Count);
        rig.Step(1, Dt);
        Assert.False(rig.Rt.Tweens.Has(o));
    }
}
