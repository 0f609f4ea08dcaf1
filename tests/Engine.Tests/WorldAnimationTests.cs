/*
 * Checks how keyed clips move objects and raise events, when played by a ClipPlayer or by an
 * Animator with states, transitions and layers, and how clips load from JSON. The playback tests
 * build a small figure with Figure, give it clips from Slide, Hold or inline curves, and step a
 * Rig by fixed times so that poses and events can be worked out by hand. EventCatcher sits on the
 * figure's root and records the events in order. The loading tests write a clip file into a
 * ContentWorld and read it back through its resources.
 */
using System.Numerics;
using Engine.Tests.Content;

namespace Engine.Tests;

/// <summary>Writes down every animation event it gets, with the text.</summary>
sealed class EventCatcher : Behaviour
{
    /// <summary>
    /// Grows until a test clears it, so an assertion on it covers everything since the last Clear.
    /// </summary>
    public readonly List<string> Got = [];
    void OnAnimationEvent(string text) => Got.Add(text);
}

public sealed class WorldAnimationTests
{
    /// <summary>
    /// Moves the arm along X at an even pace, so the expected X is from + (to - from) x time /
    /// length.
    /// </summary>
    static AnimationClip Slide(string name, float length, bool loop, float from, float to, params ClipEvent[] events) =>
        new(name, length, loop,
            [new ClipCurve("Arm", ClipProperty.Position, [new ClipKey(0, new Vector3(from, 0, 0)), new ClipKey(length, new Vector3(to, 0, 0))])],
            events);

    /// <summary>
    /// A single key gives the same pose at any time, so the X of the arm shows which clip is in
    /// force and, in a blend, with what weight.
    /// </summary>
    static AnimationClip Hold(string name, float x, float length = 1f, bool loop = true, string path = "Arm") =>
        new(name, length, loop, [new ClipCurve(path, ClipProperty.Position, [new ClipKey(0, new Vector3(x, 0, 0))])]);

    /// <summary>
    /// The child must be called "Arm", since the curves of Slide and Hold find their object by that
    /// path below the root. The catcher sits on the root, next to the player or animator that
    /// raises the events.
    /// </summary>
    static (SceneObject Root, SceneObject Arm, EventCatcher Events) Figure()
    {
        var root = new SceneObject("Figure");
        var arm = new SceneObject("Arm");
        arm.SetParent(root, false);
        return (root, arm, root.AddBehaviour<EventCatcher>());
    }

    /// <summary>
    /// An event arrives in the frame whose step reaches its time. In the second case 8 frames make
    /// 1 s, two rounds of 0.5 s, so the event at 0 comes again at each wrap, in frames 4 and 8. In
    /// the third, speed 2 brings the clip to 0.5 after 0.25 s, which is frame 2. In the last, one
    /// step covers 0.125 x 6 = 0.75 s, three rounds of 0.25 s.
    /// </summary>
    public static TheoryData<bool, float, float, float[], int, string> EventCases => new()
    {
        // loop, length, speed, event times, frames of 0.125 s, what arrives by frame ("time@frame").
        { false, 1f, 1f, [0f, 0.5f, 1f], 10, "0@1 0.5@4 1@8" },
        { true, 0.5f, 1f, [0f, 0.25f], 8, "0@1 0.25@2 0@4 0.25@6 0@8" },
        { false, 1f, 2f, [0.5f], 6, "0.5@2" },
        // One long step over a short loop calls the event once per loop passed.
        { true, 0.25f, 6f, [0.125f], 1, "0.125@1 0.125@1 0.125@1" },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void KeyFrameEventsArriveAtTheirTimes(bool loop, float length, float speed, float[] times, int frames, string expected)
    {
        using var rig = new Rig();
        var (root, _, events) = Figure();
        var player = root.AddBehaviour<ClipPlayer>();
        // The invariant culture keeps the decimal point, so the texts match the expected string on
        // a machine with any regional settings.
        player.AddClip(new AnimationClip("Clip", length, loop, [], times.Select(t => new ClipEvent(t, "OnAnimationEvent", t.ToString(System.Globalization.CultureInfo.InvariantCulture)))));
        player.SetSpeed("Clip", speed);
        rig.Step();
        Assert.True(player.Play("Clip"));
        var seen = new List<string>();
        for (var f = 1; f <= frames; f++)
        {
            rig.Step(1, 0.125f);
            // The first frame also takes in whatever Play itself raised, as the list is first read
            // here. Clearing it after each frame keeps an event from being counted again under a
            // later one.
            seen.AddRange(events.Got.Select(g => $"{g}@{f}"));
            events.Got.Clear();
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void AClipThatDoesNotLoopStopsAtItsEndAndHoldsTheLastPose()
    {
        using var rig = new Rig();
        var (root, arm, _) = Figure();
        var player = root.AddBehaviour<ClipPlayer>();
        player.AddClip(Slide("Swing", 0.5f, false, 0, 4));
        rig.Step();
        // An unknown name is not an exception: Play returns false and a warning with the name is
        // logged.
        Assert.False(player.Play("Missing"));
        Assert.Contains(rig.Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("Missing"));
        player.Play("Swing");
        rig.Step(1, 0.25f);
        Assert.True(player.IsPlayingClip("Swing"));
        Assert.Equal(2f, arm.Transform.LocalPosition.X, 3);
        // These steps carry the time to 0.75 s, past the clip's 0.5 s, so the value must stay at
        // the last key and not run on to 6.
        rig.Step(2, 0.25f);
        Assert.False(player.IsPlaying);
        Assert.Equal(4f, arm.Transform.LocalPosition.X, 3);

        player.Play("Swing");
        // The new speed applies to the clip already under way: 0.25 s at half speed is 0.125 s of
        // 0.5 s, a quarter of the way from 0 to 4. Stop then leaves the arm at that 1 and does not
        // reset it.
        player.SetSpeed("Swing", 0.5f);
        rig.Step(1, 0.25f);
        Assert.Equal(1f, arm.Transform.LocalPosition.X, 3);
        player.Stop();
        rig.Step(1, 0.25f);
        Assert.Equal(1f, arm.Transform.LocalPosition.X, 3);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Starts the clip again from inside its own end event, the moment at which the player is just
    /// finishing it.
    /// </summary>
    sealed class Replayer : Behaviour
    {
        /// <summary>
        /// Counts each "end" received, including the one that no longer starts a replay.
        /// </summary>
        public int Ends;
        public int Times = 1;
        void OnAnimationEvent(string text)
        {
            // Ends goes up only for the text "end", as the first test cuts the second short. With
            // Times at 1 the first end makes it 1 and replays; the next makes it 2 and returns.
            if (text != "end" || ++Ends > Times) return;
            GetBehaviour<ClipPlayer>()!.Play("Swing");
        }
    }

    [Fact]
    public void AClipPlayedAgainAtItsEndOrLaterRunsAgainWithItsEvents()
    {
        using var rig = new Rig();
        var (root, arm, events) = Figure();
        var player = root.AddBehaviour<ClipPlayer>();
        // Added after the catcher and the player; it looks the player up on the same object when
        // the event comes.
        var replayer = root.AddBehaviour<Replayer>();
        player.AddClip(Slide("Swing", 0.5f, false, 0, 4, new ClipEvent(0.25f, "OnAnimationEvent", "mid"), new ClipEvent(0.5f, "OnAnimationEvent", "end")));
        rig.Step();
        player.Play("Swing");
        // Played again from its own end event, then held at its end for a while.
        rig.Step(8, 0.125f);
        Assert.Equal(["mid", "end", "mid", "end"], events.Got);
        Assert.False(player.IsPlaying);
        Assert.Equal(4f, arm.Transform.LocalPosition.X, 3);
        // Running out differs from Stop: the clip no longer plays but is still named by
        // CurrentClip, while Stop at the end of this test leaves CurrentClip null.
        rig.Step(4, 0.125f);
        Assert.False(player.IsPlayingClip("Swing"));
        Assert.Equal("Swing", player.CurrentClip);
        player.Play("Swing");
        // Only 0.25 s, half the clip: "mid" is raised again and X is 2, but "end" is not reached,
        // so the replayer's count stays at 2.
        rig.Step(2, 0.125f);
        Assert.Equal(["mid", "end", "mid", "end", "mid"], events.Got);
        Assert.Equal(2f, arm.Transform.LocalPosition.X, 3);
        Assert.True(player.IsPlayingClip("Swing"));
        Assert.Equal(2, replayer.Ends);

        // A looping clip plays on past its length; the one before is not playing.
        player.AddClip(Hold("Idle", 7, 0.25f));
        player.Play("Idle");
        // 0.625 s of a 0.25 s clip, two and a half rounds.
        rig.Step(5, 0.125f);
        Assert.True(player.IsPlayingClip("Idle"));
        Assert.False(player.IsPlayingClip("Swing"));
        Assert.Equal(7f, arm.Transform.LocalPosition.X, 3);
        player.Stop();
        Assert.False(player.IsPlayingClip("Idle"));
        Assert.Null(player.CurrentClip);
    }

    [Fact]
    public void ACrossFadeBlendsFromTheOldPoseToTheNewOverItsDuration()
    {
        using var rig = new Rig();
        var (root, arm, _) = Figure();
        var animator = root.AddBehaviour<Animator>();
        animator.AddState("A", Hold("a", 0));
        animator.AddState("B", Hold("b", 10));
        rig.Step();
        // A is current without any call to Play; it was the first state added.
        Assert.Equal("A", animator.GetCurrentStateInfo().Name);
        Assert.True(animator.CrossFade("B", 1f));
        rig.Step(1, 0.25f);
        // Half of the 1 s fade has passed, so the weights are equal and X is halfway between 0 and
        // 10. The state info names the target B already during the fade.
        rig.Step(1, 0.25f);
        Assert.True(animator.IsInTransition());
        Assert.Equal(5f, arm.Transform.LocalPosition.X, 2);
        Assert.True(animator.GetCurrentStateInfo().IsName("B"));
        rig.Step(2, 0.25f);
        Assert.False(animator.IsInTransition());
        Assert.Equal(10f, arm.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void PlayStartsAtTheGivenShareOfTheClipAndStateInfoReportsIt()
    {
        using var rig = new Rig();
        var (root, arm, _) = Figure();
        var animator = root.AddBehaviour<Animator>();
        animator.AddState("Idle", Hold("idle", 0));
        // The state's speed and the animator's multiply: 0.5 x 2 = 1, which is the speed the state
        // info reports below.
        animator.AddState("Swing", Slide("swing", 2f, false, 0, 8), speed: 0.5f);
        animator.Speed = 2f;
        rig.Step();
        Assert.False(animator.Play("Nope"));
        Assert.True(animator.Play("Swing", -1, 0.25f));
        // Read before any step: Play itself puts the pose on the figure. A quarter of the way from
        // 0 to 8 is 2.
        Assert.Equal(2f, arm.Transform.LocalPosition.X, 3);
        // 0.25 s of a 2 s clip adds 0.125 to the starting share of 0.25, which gives 0.375.
        rig.Step(1, 0.25f);
        var info = animator.GetCurrentStateInfo();
        Assert.Equal(("Swing", 2f, 1f, false), (info.Name, info.Length, info.Speed, info.Loop));
        Assert.Equal(0.375f, info.NormalizedTime, 3);
    }

    [Fact]
    public void TransitionsFollowTriggersParametersAndTheEndOfAClip()
    {
        using var rig = new Rig();
        var (root, _, events) = Figure();
        var animator = root.AddBehaviour<Animator>();
        animator.AddState("Walk", Hold("walk", 1));
        animator.AddState("Idle", Hold("idle", 0));
        animator.AddState("Attack", new AnimationClip("attack", 0.5f, false, [], [new ClipEvent(0.25f, "OnAnimationEvent", "attack")]));
        // "*" lets the trigger interrupt whichever state is current. With a duration of 0 the
        // transitions here switch at once, so the state's name can be checked right after a step.
        animator.AddTransition("*", "Attack", AnimatorCondition.Trigger, "Attack", duration: 0);
        // Has no condition and depends only on the exit time: 1 is the full length of the clip.
        animator.AddTransition("Attack", "Walk", exitTime: 1f, duration: 0);
        animator.AddTransition("Walk", "Idle", AnimatorCondition.Less, "Speed", 0.1f, duration: 0);
        animator.AddTransition("Idle", "Walk", AnimatorCondition.Greater, "Speed", 0.1f, duration: 0);
        // Set before the first step, so that the Less transition does not take the figure out of
        // Walk.
        animator.SetFloat("Speed", 1f);
        rig.Step(2, 0.1f);
        Assert.Equal("Walk", animator.GetCurrentStateInfo().Name);

        animator.SetFloat("Speed", 0f);
        rig.Step(1, 0.1f);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);

        animator.SetTrigger("Attack");
        rig.Step(1, 0.1f);
        Assert.Equal("Attack", animator.GetCurrentStateInfo().Name);
        // Taking the transition uses the trigger up; left set, it would start the attack anew
        // through "*".
        Assert.False(animator.IsTriggerSet("Attack"));
        // Three steps of 0.1 s since the trigger, 0.3 s in all, pass the event at 0.25 but not the
        // clip's end at 0.5.
        rig.Step(2, 0.1f);
        Assert.Equal(["attack"], events.Got);
        animator.SetFloat("Speed", 2f);
        rig.Step(3, 0.1f);
        // The attack ran out and went back to walking; the speed keeps it there.
        Assert.Equal("Walk", animator.GetCurrentStateInfo().Name);
        Assert.Equal(["attack"], events.Got);
    }

    [Fact]
    public void AHigherLayerSetsOnlyWhatItsClipsKey()
    {
        using var rig = new Rig();
        var (root, arm, _) = Figure();
        var leg = new SceneObject("Leg");
        leg.SetParent(root, false);
        var animator = root.AddBehaviour<Animator>();
        animator.States.Add(new AnimatorState
        {
            Name = "Base",
            Clip = new AnimationClip("base", 1, true,
                [new ClipCurve("Arm", ClipProperty.Position, [new ClipKey(0, Vector3.One)]), new ClipCurve("Leg", ClipProperty.Scale, [new ClipKey(0, new Vector3(2))])]),
        });
        // Keys only the arm's position. The arm therefore takes 7 from this layer in place of the
        // base layer's 1, while the leg keeps the base layer's scale.
        animator.AddState("Wave", Hold("wave", 7), layer: 1);
        rig.Step(2, 0.1f);
        Assert.Equal(2, animator.LayerCount);
        Assert.Equal(7f, arm.Transform.LocalPosition.X, 3);
        Assert.Equal(new Vector3(2), leg.Transform.LocalScale);
        Assert.Equal("Wave", animator.GetCurrentStateInfo(1).Name);
    }

    [Fact]
    public void RotationKeysAreDegreesAboutEachAxis()
    {
        // The keys are given in reverse on purpose: the curve must sort them by time. Before the
        // first key and after the last, Sample returns that key's value.
        var curve = new ClipCurve("", ClipProperty.Rotation, [new ClipKey(1, new Vector3(0, 90, 0)), new ClipKey(0, Vector3.Zero)]);
        Assert.Equal(0f, curve.Keys[0].Time);
        Assert.Equal(new Vector3(0, 45, 0), curve.Sample(0.5f));
        Assert.Equal(new Vector3(0, 90, 0), curve.Sample(5f));
        Assert.Equal(Vector3.Zero, curve.Sample(-1f));
    }

    // ---- clip files ----

    const string GoodClip = """
        {
          "length": 0.8, "loop": true,
          "curves": [ { "path": "Body/Arm", "property": "rotation", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.4, "value": [45, 0, 0] } ] } ],
          "events": [ { "time": 0.4, "function": "OnAnimationEvent", "text": "attack" } ]
        }
        """;

    [Fact]
    public void AClipFileLoadsThroughTheResourcesAndIsShared()
    {
        using var w = ContentWorld.Empty();
        w.Write("Resources/Anim/Walk.json", GoodClip);
        // The resource name leaves out the Resources folder and the extension. The clip gets its
        // name, Walk, from the file, as the JSON has no field for it.
        var clip = w.Runtime.Resources.Load<AnimationClip>("Anim/Walk");
        Assert.NotNull(clip);
        Assert.Equal(("Walk", 0.8f, true), (clip.Name, clip.Length, clip.Loop));
        var curve = Assert.Single(clip.Curves);
        Assert.Equal(("Body/Arm", ClipProperty.Rotation, 2), (curve.Path, curve.Property, curve.Keys.Length));
        Assert.Equal(new ClipEvent(0.4f, "OnAnimationEvent", "attack"), Assert.Single(clip.Events));
        // A second load returns the same instance, so a change made to a loaded clip would show
        // for everyone who uses it.
        Assert.Same(clip, w.Runtime.Resources.Load<AnimationClip>("Anim/Walk"));
    }

    /// <summary>
    /// Each row breaks one rule: a length that is absent or negative, an unknown field, an unknown
    /// property, a value without three numbers, a curve without a path, an event later than the
    /// clip's length, an event without a function, and JSON that breaks off. The expected text is
    /// the path to the faulty field, so curves[0].keys[1].value is the second key of the first
    /// curve.
    /// </summary>
    [Theory]
    [InlineData("""{ "loop": true }""", "field 'length'")]
    [InlineData("""{ "length": -1 }""", "field 'length'")]
    [InlineData("""{ "length": 1, "speed": 2 }""", "field 'speed'")]
    [InlineData("""{ "length": 1, "curves": [ { "path": "A", "property": "colour", "keys": [ { "time": 0, "value": [0, 0, 0] } ] } ] }""", "field 'curves[0].property'")]
    [InlineData("""{ "length": 1, "curves": [ { "path": "A", "property": "scale", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [1, 2] } ] } ] }""", "field 'curves[0].keys[1].value'")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "scale", "keys": [ { "time": 0, "value": [0, 0, 0] } ] } ] }""", "field 'curves[0].path'")]
    [InlineData("""{ "length": 1, "events": [ { "time": 2, "function": "Hit" } ] }""", "field 'events[0].time'")]
    [InlineData("""{ "length": 1, "events": [ { "time": 0.5, "text": "x" } ] }""", "field 'events[0].function'")]
    [InlineData("""{ "length": 1, """, "malformed JSON")]
    public void AFaultyClipFileNamesTheFileAndTheField(string json, string expected)
    {
        using var w = ContentWorld.Empty();
        w.Write("Resources/Anim/Bad.json", json);
        var e = Assert.Throws<ContentException>(() => w.Runtime.Resources.Load<AnimationClip>("Anim/Bad"));
        Assert.StartsWith("Resources/Anim/Bad.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
