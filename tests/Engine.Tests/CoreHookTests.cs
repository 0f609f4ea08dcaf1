/*
 * Steps a runtime by hand and checks which behaviour hooks run, in what order and how often.
 * Probes write "name:hook" lines to a shared journal, and Rig.Take returns the lines gathered
 * since the last call and empties it, so a bare Take in a test discards the setup's lines. The
 * first class covers the life of a behaviour from wake to destruction, errors in hooks, and focus
 * and quit; the second covers switching behaviours off and on between and during frames. Step
 * lengths matter: 0.02 seconds is one fixed step, and shorter steps add up until one is due.
 */
namespace Engine.Tests;

public class CoreHookTests
{
    sealed class Thrower : Probe
    {
        /// <summary>
        /// The base call comes first so that the journal shows the hook was entered before it
        /// threw.
        /// </summary>
        protected internal override void OnFrame() { base.OnFrame(); throw new InvalidOperationException("boom in frame"); }
        protected internal override void OnWake() { base.OnWake(); throw new InvalidOperationException("boom in wake"); }
    }

    /// <summary>
    /// Derives from Behaviour and not from Probe, so that OnFrame is the one hook it overrides and
    /// its mask can be compared exactly.
    /// </summary>
    sealed class FrameOnly : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    class BaseWithFrame : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Overrides nothing itself. Its frame hook is found only if the lookup also considers
    /// overrides made in base classes.
    /// </summary>
    sealed class InheritsFrame : BaseWithFrame { }

    /// <summary>
    /// The overloads share names with hooks but differ in parameters. OnFocus() adds 100 instead of
    /// 1, so a call to the wrong one shows in the total.
    /// </summary>
    sealed class OverloadsHooks : Behaviour
    {
        public int Frames, Focus;
        protected internal override void OnFrame() => Frames++;
        public void OnFrame(int extra) => Frames += extra;
        protected internal override void OnFocus(bool hasFocus) => Focus++;
        public void OnFocus() => Focus += 100;
    }

    sealed class DestroysSelfInWake : Probe
    {
        protected internal override void OnWake() { base.OnWake(); Destroy(); }
    }

    /// <summary>
    /// Destroys the whole object rather than just the behaviour, and does so after it has been
    /// enabled; the two cases end differently in the test that uses them.
    /// </summary>
    sealed class DestroysObjectInEnable : Probe
    {
        protected internal override void OnEnabled() { base.OnEnabled(); Owner.Destroy(); }
    }

    [Fact]
    public void A_frame_runs_first_frame_then_fixed_frame_late_and_destruction_last()
    {
        using var rig = new Rig();
        var a = new SceneObject("a");
        a.AddBehaviour<Probe>();
        Assert.Equal(["a:wake", "a:enable"], Rig.Take());

        rig.Rt.Step(0.02f);
        Assert.Equal(["a:first", "a:fixed", "a:frame", "a:late"], Rig.Take());

        rig.Rt.Step(0.01f); // half a fixed step: no fixed hook
        Assert.Equal(["a:frame", "a:late"], Rig.Take());

        // Destroy only marks the object, so nothing is journalled until the next frame ends.
        a.Destroy();
        Assert.Empty(Rig.Take());
        // The earlier 0.01 was carried over, and 0.01 + 0.01 makes a full fixed step, so the fixed
        // hook runs again. The object still gets its whole last frame before disable and destroy.
        rig.Rt.Step(0.01f);
        Assert.Equal(["a:fixed", "a:frame", "a:late", "a:disable", "a:destroy"], Rig.Take());

        rig.Rt.Step(0.02f);
        Assert.Empty(Rig.Take());
    }

    [Fact]
    public void Behaviours_run_in_the_order_they_became_enabled_across_objects()
    {
        using var rig = new Rig();
        // The names are added out of alphabetical order, so the expected b, a, c can only come
        // from the order of enabling. Each phase also runs through all three objects before the
        // next begins.
        new SceneObject("b").AddBehaviour<Probe>();
        var a = new SceneObject("a");
        a.AddBehaviour<Probe>();
        new SceneObject("c").AddBehaviour<Probe>();
        Rig.Take();
        rig.Rt.Step(0.02f);
        Assert.Equal(
            ["b:first", "a:first", "c:first", "b:fixed", "a:fixed", "c:fixed", "b:frame", "a:frame", "c:frame", "b:late", "a:late", "c:late"],
            Rig.Take());
    }

    [Fact]
    public void A_behaviour_added_during_a_frame_wakes_at_once_and_runs_from_the_next_frame()
    {
        using var rig = new Rig();
        var host = new SceneObject("host");
        var adder = host.AddBehaviour<ActingProbe>();
        rig.Step();
        Rig.Take();
        adder.AtFrame = p =>
        {
            new SceneObject("late").AddBehaviour<Probe>();
            // The action clears itself; otherwise the next frame would create another object and
            // spoil the second journal.
            p.AtFrame = null;
        };

        rig.Rt.Step(0.02f);
        // Wake and enable happen inside the host's frame hook, but the newcomer joins neither the
        // frame nor the late phase already under way.
        Assert.Equal(["host:fixed", "host:frame", "late:wake", "late:enable", "host:late"], Rig.Take());

        rig.Rt.Step(0.02f);
        Assert.Equal(["late:first", "host:fixed", "late:fixed", "host:frame", "late:frame", "host:late", "late:late"], Rig.Take());
    }

    [Fact]
    public void Deactivating_and_reactivating_an_object_disables_and_enables_without_a_second_wake_or_first_frame()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var p = o.AddBehaviour<Probe>();
        rig.Step();
        Rig.Take();

        o.SetActive(false);
        Assert.Equal(["o:disable"], Rig.Take());
        Assert.False(p.IsActiveAndEnabled);
        // Three whole frames without a line show that an inactive object is skipped in each phase.
        rig.Step(3);
        Assert.Empty(Rig.Take());

        o.SetActive(true);
        Assert.Equal(["o:enable"], Rig.Take());
        rig.Step();
        // No "o:wake" and no "o:first": both happen once in a behaviour's life, however often it
        // is enabled.
        Assert.Equal(["o:fixed", "o:frame", "o:late"], Rig.Take());
    }

    [Fact]
    public void A_parent_deactivated_stops_its_children_and_a_child_off_on_its_own_stays_off()
    {
        using var rig = new Rig();
        var parent = new SceneObject("parent");
        var on = new SceneObject("on");
        var off = new SceneObject("off");
        on.SetParent(parent);
        off.SetParent(parent);
        on.AddBehaviour<Probe>();
        off.AddBehaviour<Probe>();
        rig.Step();
        // Switched off before the parent, so the parent's own change must not disable it a second
        // time or bring it back later.
        off.SetActive(false);
        Rig.Take();

        parent.SetActive(false);
        Assert.Equal(["on:disable"], Rig.Take());
        // ActiveSelf is the object's own switch and stays true. ActiveInHierarchy also needs
        // active ancestors, and it is what decides whether hooks run.
        Assert.True(on.ActiveSelf);
        Assert.False(on.ActiveInHierarchy);
        rig.Step();
        Assert.Empty(Rig.Take());

        parent.SetActive(true);
        Assert.Equal(["on:enable"], Rig.Take());
        Assert.False(off.ActiveInHierarchy);
        off.SetActive(true);
        Assert.Equal(["off:enable"], Rig.Take());
    }

    [Fact]
    public void An_object_created_inactive_wakes_only_when_first_activated()
    {
        using var rig = new Rig();
        var parent = new SceneObject("parent");
        // The parent is off before the child gets its behaviour. Adding the probe while the child
        // was still active would wake it at once.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.SetParent(parent);
        child.AddBehaviour<Probe>();
        rig.Step(2);
        Assert.Empty(Rig.Take());

        parent.SetActive(true);
        Assert.Equal(["child:wake", "child:enable"], Rig.Take());
        rig.Step();
        Assert.Equal(["child:first", "child:fixed", "child:frame", "child:late"], Rig.Take());
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_gets_it_when_enabled()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var p = o.AddBehaviour<Probe>();
        // Disabled after wake but before any step, so the first-frame hook is still owed.
        p.Enabled = false;
        rig.Step(2);
        Assert.Equal(["o:wake", "o:enable", "o:disable"], Rig.Take());

        // Each change calls its hook at once, which gives three lines before the step. The owed
        // first-frame hook must nevertheless run once, not once per enabling.
        p.Enabled = true;
        p.Enabled = false;
        p.Enabled = true;
        rig.Step();
        Assert.Equal(["o:enable", "o:disable", "o:enable", "o:first", "o:fixed", "o:frame", "o:late"], Rig.Take());
    }

    [Fact]
    public void A_behaviour_that_destroys_itself_in_a_hook_finishes_the_frame_then_goes()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var p = o.AddBehaviour<ActingProbe>();
        var other = o.AddBehaviour<Probe>();
        rig.Step();
        Rig.Take();
        p.AtFrame = self => self.Destroy();

        rig.Rt.Step(0.02f);
        // Both behaviours sit on the object "o", so their lines look alike and come in pairs. The
        // single disable and destroy at the end belong to the one that destroyed itself.
        Assert.Equal(["o:fixed", "o:fixed", "o:frame", "o:frame", "o:late", "o:late", "o:disable", "o:destroy"], Rig.Take());
        Assert.True(p.Gone());
        Assert.True(o.Alive());
        Assert.True(other.Alive());
        // The destroyed behaviour is also detached from its object, so lookups no longer find it
        // while its neighbour and the object live on.
        Assert.Null(o.GetBehaviour<ActingProbe>());
        Assert.Same(other, o.GetBehaviour<Probe>());

        rig.Rt.Step(0.02f);
        Assert.Equal(["o:fixed", "o:frame", "o:late"], Rig.Take());
    }

    [Fact]
    public void Destroy_asked_for_in_wake_or_enable_skips_the_rest_and_still_calls_destroyed()
    {
        using var rig = new Rig();
        var a = new SceneObject("a");
        a.AddBehaviour<DestroysSelfInWake>();
        var b = new SceneObject("b");
        b.AddBehaviour<DestroysObjectInEnable>();
        // The first probe asked to go during wake, so its enable is skipped. The second asked
        // during enable, which had already begun.
        Assert.Equal(["a:wake", "b:wake", "b:enable"], Rig.Take());

        // b's object stays until the end of the frame, so b runs that frame out.
        rig.Rt.Step(0.02f);
        // "a:destroy" has no "a:disable" before it because a was never enabled: disable pairs with
        // enable, destroy with wake.
        Assert.Equal(["b:first", "b:fixed", "b:frame", "b:late", "a:destroy", "b:disable", "b:destroy"], Rig.Take());
        // Destroying a behaviour leaves its object in place, whereas b destroyed the object
        // itself.
        Assert.True(a.Alive());
        Assert.True(b.Gone());
    }

    [Fact]
    public void Destroying_an_object_that_never_woke_calls_no_hooks()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        // The object has to be inactive before the probe is added, or the probe would wake
        // immediately.
        o.SetActive(false);
        var p = o.AddBehaviour<Probe>();
        o.Destroy();
        rig.Step();
        Assert.Empty(Rig.Take());
        // No destroy hook runs for a behaviour that never woke, yet it still counts as gone.
        Assert.True(p.Gone());
    }

    [Fact]
    public void Destroy_asked_for_twice_calls_destroyed_once_and_children_go_with_their_parent()
    {
        using var rig = new Rig();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        parent.AddBehaviour<Probe>();
        child.AddBehaviour<Probe>();
        rig.Step();
        Rig.Take();

        // The child is reached twice, by its own request and through its parent, and the parent is
        // asked twice as well.
        child.Destroy();
        parent.Destroy();
        parent.Destroy();
        rig.Rt.Step(0.01f);
        // Lines are counted rather than compared as a sequence, so the order between parent and
        // child is left open here.
        var hooks = Rig.Take();
        Assert.Equal(1, hooks.Count(h => h == "parent:destroy"));
        Assert.Equal(1, hooks.Count(h => h == "child:destroy"));
        Assert.Equal(1, hooks.Count(h => h == "child:disable"));
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_others_still_run_every_frame()
    {
        using var rig = new Rig();
        var bad = new SceneObject("bad");
        bad.AddBehaviour<Thrower>();
        var good = new SceneObject("good");
        good.AddBehaviour<Probe>();
        // A wake that throws does not hold back the enable of the same behaviour, nor anything of
        // the next object.
        Assert.Equal(["bad:wake", "bad:enable", "good:wake", "good:enable"], Rig.Take());

        rig.Step(2);
        Assert.Equal(
            ["bad:first", "good:first", "bad:fixed", "good:fixed", "bad:frame", "good:frame", "bad:late", "good:late",
             "bad:fixed", "good:fixed", "bad:frame", "good:frame", "bad:late", "good:late"],
            Rig.Take());
        // One failure in wake plus one in each of the two frames makes 3.
        Assert.Equal(3, rig.Rt.UnhandledErrors);
        Assert.Contains(rig.Errors, e => e.Contains("boom in wake") && e.Contains("OnWake") && e.Contains("bad"));
        // Every failure counts; the same one again within a second is held back from the log.
        Assert.Equal(1, rig.Errors.Count(e => e.Contains("boom in frame") && e.Contains("OnFrame")));
    }

    [Fact]
    public void Only_overridden_hooks_are_called_including_ones_inherited_from_a_base_behaviour()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var plain = o.AddBehaviour<FrameOnly>();
        var inherited = o.AddBehaviour<InheritsFrame>();
        rig.Step(3);
        Assert.Equal(3, plain.Frames);
        Assert.Equal(3, inherited.Frames);
        // The mask holds just the hooks a type overrides, here or in a base class. Behaviour
        // itself declares the virtual methods but overrides none, so its mask is None.
        Assert.Equal(HookMask.Frame, HookTable.For(typeof(FrameOnly)));
        Assert.Equal(HookMask.Frame, HookTable.For(typeof(InheritsFrame)));
        Assert.Equal(HookMask.None, HookTable.For(typeof(Behaviour)));
    }

    [Fact]
    public void A_behaviour_may_declare_overloads_named_like_hooks()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var b = o.AddBehaviour<OverloadsHooks>();
        rig.Step(2);
        rig.Rt.SetFocus(false);
        Assert.Equal(2, b.Frames);
        // Exactly 1 means that the hook with the bool parameter ran once; a call to OnFocus()
        // would have added 100.
        Assert.Equal(1, b.Focus);
    }

    [Fact]
    public void Quit_and_focus_reach_live_enabled_behaviours_only_and_quit_runs_once()
    {
        using var rig = new Rig();
        new SceneObject("live").AddBehaviour<Probe>();
        var off = new SceneObject("off");
        off.AddBehaviour<Probe>();
        off.SetActive(false);
        var disabled = new SceneObject("disabled").AddBehaviour<Probe>();
        disabled.Enabled = false;
        var kept = new SceneObject("kept");
        kept.AddBehaviour<Probe>();
        // Keeping the object across scenes must not take it out of reach of focus and quit.
        rig.Rt.Scenes.KeepAcrossScenes(kept);
        rig.Step();
        Rig.Take();

        // Only a change of focus is passed on, so the repeated false adds no second blur. The
        // repeated Shutdown below adds no second quit either.
        rig.Rt.SetFocus(false);
        rig.Rt.SetFocus(false);
        rig.Rt.SetFocus(true);
        rig.Rt.Shutdown();
        rig.Rt.Shutdown();
        Assert.Equal(["live:blur", "kept:blur", "live:focus", "kept:focus", "live:quit", "kept:quit"], Rig.Take());
    }
}

/// <summary>
/// Checks that the lists of running hooks stay right while behaviours leave and rejoin them: none
/// is lost, doubled or moved out of its place in the current frame.
/// </summary>
public class CoreHookListTests
{
    sealed class Counter : Behaviour
    {
        public int Frames, Fixed, Late;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnFixedStep() => Fixed++;
        protected internal override void OnLateFrame() => Late++;
    }

    /// <summary>
    /// Throws in both closing hooks, after the base call has written its line, so one behaviour
    /// tests both stages of destruction.
    /// </summary>
    sealed class BreaksOnTheWayOut : Probe
    {
        protected internal override void OnDisabled() { base.OnDisabled(); throw new InvalidOperationException("disable broke"); }
        protected internal override void OnDestroyed() { base.OnDestroyed(); throw new InvalidOperationException("destroy broke"); }
    }

    [Fact]
    public void Many_behaviours_switched_off_and_on_each_still_run_once_per_frame()
    {
        using var rig = new Rig();
        // ToArray creates the objects once. A lazy sequence would build new ones each time it was
        // enumerated.
        var counters = Enumerable.Range(0, 200).Select(i => new SceneObject("c" + i).AddBehaviour<Counter>()).ToArray();
        rig.Step();
        for (var round = 0; round < 3; round++)
        {
            // Starts at the round's number and takes every second one: round 0 the even ones,
            // round 1 the odd ones, round 2 the even ones from 2 on. These miss the round's first
            // step.
            for (var i = round; i < counters.Length; i += 2) counters[i].Enabled = false;
            rig.Step();
            for (var i = round; i < counters.Length; i += 2) counters[i].Enabled = true;
            // Multiples of 7 miss the round's second step through their object instead of their
            // own switch, so both ways of leaving the lists are mixed.
            for (var i = 0; i < counters.Length; i += 7) counters[i].Owner.SetActive(false);
            rig.Step();
            for (var i = 0; i < counters.Length; i += 7) counters[i].Owner.SetActive(true);
        }
        rig.Step();
        for (var i = 0; i < counters.Length; i++)
        {
            // Counts the rounds in which this index was switched off, by the same start and parity
            // as the loop above: index 2 has rounds 0 and 2, index 0 only round 0.
            var switchedOff = Enumerable.Range(0, 3).Count(r => i >= r && i % 2 == r % 2);
            // There are 8 steps: one before the rounds, two in each of the three, and one after.
            // Index 2 gives 8 - 2 = 6; index 7 misses one first step and three second steps, so 8
            // - 1 - 3 = 4.
            var expected = 8 - switchedOff - (i % 7 == 0 ? 3 : 0);
            Assert.True(expected == counters[i].Frames, $"c{i}: {counters[i].Frames} frames, expected {expected}");
            Assert.Equal(counters[i].Frames, counters[i].Late);
            Assert.Equal(counters[i].Frames, counters[i].Fixed);
        }
    }

    /// <summary>
    /// The disable and enable lines come right after the switcher's frame line, since they happen
    /// inside its hook. When a switches b before its turn, b still runs ahead of c, so rejoining
    /// must not send it to the end of the list. When its turn has passed, it must not run a second
    /// time.
    /// </summary>
    public static TheoryData<string, string, string[]> SwitchedOffAndOnInOneFrame => new()
    {
        // Who switches, whose frame hook it is in, and what the frame then shows.
        { "an earlier behaviour, before the target's turn", "a", ["a:frame", "b:disable", "b:enable", "b:frame", "c:frame", "a:late", "b:late", "c:late"] },
        { "a later behaviour, after the target's turn", "c", ["a:frame", "b:frame", "c:frame", "b:disable", "b:enable", "a:late", "b:late", "c:late"] },
        { "the target itself", "b", ["a:frame", "b:frame", "b:disable", "b:enable", "c:frame", "a:late", "b:late", "c:late"] },
    };

    [Theory]
    [MemberData(nameof(SwitchedOffAndOnInOneFrame))]
    public void A_behaviour_switched_off_and_on_within_a_frame_keeps_its_place_and_runs_each_hook_once(string who, string switcher, string[] expected)
    {
        // The text only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = who;
        using var rig = new Rig();
        var probes = new[] { "a", "b", "c" }.Select(n => new SceneObject(n).AddBehaviour<ActingProbe>()).ToDictionary(p => p.Name);
        rig.Step();
        Rig.Take();
        var target = probes["b"];
        probes[switcher].AtFrame = p =>
        {
            // Cleared before the switching, so that the next step shows an ordinary frame.
            p.AtFrame = null;
            target.Enabled = false;
            target.Enabled = true;
        };
        rig.Rt.Step(0.01f); // no fixed step, to keep the journal short
        Assert.Equal(expected, Rig.Take());

        // 0.01 + 0.005 is still below the 0.02 of a fixed step. This frame shows that the order a,
        // b, c also holds afterwards.
        rig.Rt.Step(0.005f);
        Assert.Equal(["a:frame", "b:frame", "c:frame", "a:late", "b:late", "c:late"], Rig.Take());
    }

    [Fact]
    public void A_throwing_disable_or_destroy_hook_does_not_stop_the_destruction()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var bad = o.AddBehaviour<BreaksOnTheWayOut>();
        var good = o.AddBehaviour<Probe>();
        var child = new SceneObject("child");
        child.SetParent(o);
        child.AddBehaviour<Probe>();
        rig.Step();
        Rig.Take();
        o.Destroy();
        rig.Step();
        Assert.True(o.Gone() && bad.Gone() && good.Gone() && child.Gone());
        // The object still runs its last frame, so the other hooks are filtered out. The first two
        // lines of each kind are bad and good on the same object, and all disables come before the
        // first destroy, in spite of the exceptions.
        Assert.Equal(["o:disable", "o:disable", "child:disable", "o:destroy", "o:destroy", "child:destroy"], Rig.Take().Where(l => l.EndsWith("disable") || l.EndsWith("destroy")));
        Assert.Contains(rig.Errors, e => e.Contains("disable broke"));
        Assert.Contains(rig.Errors, e => e.Contains("destroy broke"));
    }
}
