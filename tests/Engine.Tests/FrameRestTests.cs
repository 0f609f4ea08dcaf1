/*
 * Tests resting, by which a behaviour has its frame hook skipped until a given game time. Rester
 * counts its hook calls and exposes RestFrameHook, so a test sets a rest, steps the rig and
 * compares the count. The rest has to stay with its behaviour when the runtime's lists move, and
 * it holds only in the newest runtime. ClipPlayer shows the feature in use.
 */
namespace Engine.Tests;

/// <summary>A behaviour that promised its frame hook does nothing for a while is passed by until then.</summary>
public class FrameRestTests
{
    sealed class Rester : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
        public void Rest(double until) => RestFrameHook(until);
    }

    static (SceneObject Obj, Rester B) Make(string name)
    {
        var o = new SceneObject(name);
        return (o, o.AddBehaviour<Rester>());
    }

    [Fact]
    public void A_rest_passes_the_hook_by_while_the_clock_is_at_most_its_end_and_NaN_ends_it()
    {
        using var rig = new Rig();
        var (_, b) = Make("a");
        rig.Step(); // t = 0.02
        Assert.Equal(1, b.Frames);

        b.Rest(0.06);
        rig.Step(2); // t = 0.04, 0.06
        Assert.Equal(1, b.Frames);
        rig.Step(); // t = 0.08
        Assert.Equal(2, b.Frames);

        b.Rest(100);
        rig.Step();
        Assert.Equal(2, b.Frames);
        // Ends the rest until 100 early: the clock is near 0.1, yet the next frame runs the hook.
        b.Rest(double.NaN);
        rig.Step();
        Assert.Equal(3, b.Frames);
    }

    [Fact]
    public void The_rest_follows_its_behaviour_through_disabling_and_the_lists_being_packed()
    {
        using var rig = new Rig();
        // Enough resting behaviours leave before these two that the lists are packed and both move
        // into slots whose old notes said the opposite of theirs.
        var gone = Enumerable.Range(0, 80).Select(i => Make("gone" + i)).ToList();
        var (obj, resting) = Make("resting");
        var (_, awake) = Make("awake");
        rig.Step();
        resting.Rest(1000);
        foreach (var (g, b) in gone)
        {
            b.Rest(1000);
            g.Destroy();
        }
        rig.Step(2);
        obj.SetActive(false);
        obj.SetActive(true);
        rig.Step(2);
        // The single call dates from the frame before the rest; switching the object off and on
        // does not end it. The other ran in all 1 + 2 + 2 frames.
        Assert.Equal(1, resting.Frames);
        Assert.Equal(5, awake.Frames);

        // Whoever takes a rester's old place in the list is not held back by its note.
        obj.Destroy();
        rig.Step();
        var (_, late) = Make("late");
        rig.Step(3);
        Assert.Equal(3, late.Frames);
    }

    [Fact]
    public void Rests_count_only_in_the_newest_runtime_whose_clock_the_behaviours_read()
    {
        using var rig = new Rig();
        var (_, b) = Make("a");
        rig.Step();
        b.Rest(1000);
        rig.Step();
        Assert.Equal(1, b.Frames);

        // Creating a second rig makes its runtime the newest. The first one still steps its
        // behaviour but ignores the rest, which was set against a clock the behaviour no longer
        // reads.
        using var newer = new Rig();
        rig.Step();
        Assert.Equal(2, b.Frames);
    }

    [Fact]
    public void A_clip_player_rests_once_its_clip_is_seen_done_or_stopped_and_wakes_to_play()
    {
        using var rig = new Rig();
        var player = new SceneObject("figure").AddBehaviour<ClipPlayer>();
        player.AddClip(new AnimationClip("Swing", 0.5f, false, [], []));
        player.AddClip(new AnimationClip("Idle", 0.5f, true, [], []));
        rig.Step();
        // Positive infinity means resting until something wakes the player, and negative infinity
        // means not resting. With nothing playing, one frame is enough to start the rest.
        Assert.Equal(double.PositiveInfinity, player.FrameRestUntil);

        player.Play("Swing");
        Assert.Equal(double.NegativeInfinity, player.FrameRestUntil);
        // Four frames of 0.25 make one second, past the end of the 0.5 second clip. The looping
        // clip below gets the same time and must stay awake.
        rig.Step(4, 0.25f);
        Assert.Equal(double.PositiveInfinity, player.FrameRestUntil);

        player.Play("Idle");
        rig.Step(4, 0.25f);
        Assert.Equal(double.NegativeInfinity, player.FrameRestUntil);
        player.Stop();
        // Stop rests the player at once, without waiting for a frame.
        Assert.Equal(double.PositiveInfinity, player.FrameRestUntil);
    }
}
