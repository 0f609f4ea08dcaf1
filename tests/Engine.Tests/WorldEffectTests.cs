/*
 * Checks particle emitters and timelines, alone and beside clips and animators, by stepping a Rig
 * for known times and comparing counts, poses and calls. The emitter tests cover how many
 * particles are sent and when they go, stopping, reuse of a switched-off object, and the change of
 * look over a particle's life. The timeline tests cover placement, activation and call tracks,
 * with CallCatcher recording the calls. The last test sets the time scale to zero and expects
 * everything to freeze except the timeline on unscaled time.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Writes down every timeline call it gets, with the text.</summary>
sealed class CallCatcher : Behaviour
{
    /// <summary>
    /// Keeps the calls in the order of arrival, so the tests check the sequence as well as the
    /// number.
    /// </summary>
    public readonly List<string> Got = [];
    void Cue(string text) => Got.Add(text);
}

public sealed class WorldEffectTests
{
    /// <summary>
    /// Rate times sending time, plus the bursts, gives the count. The first row is 8 x 0.625 s = 5.
    /// The third sends for only 0.5 s, so 4, and still plays after 1.25 s because those particles
    /// live for 5 s. The fourth loops: 8 in 1 s, and bursts of 4 at 0, 0.5 and 1 s, make 20. In the
    /// last the 6 die at 0.3 s with the sending over, so nothing plays any more.
    /// </summary>
    [Theory]
    // rate, burst, duration, loop, lifetime, frames of 0.125 s, live particles after, still playing
    [InlineData(8f, 0, 1f, false, 5f, 5, 5, true)]
    [InlineData(0f, 12, 1f, false, 5f, 3, 12, true)]
    [InlineData(8f, 0, 0.5f, false, 5f, 10, 4, true)]
    [InlineData(8f, 4, 0.5f, true, 5f, 8, 4 + 4 + 4 + 4 + 4, true)]
    [InlineData(0f, 6, 0.25f, false, 0.3f, 5, 0, false)]
    public void EmittersSendOutByRateAndBurstForTheirDurationAndParticlesDieAtTheirLifetime(
        float rate, int burst, float duration, bool loop, float lifetime, int frames, int live, bool playing)
    {
        using var rig = new Rig();
        var e = new SceneObject("Sparks").AddBehaviour<ParticleEmitter>();
        (e.Rate, e.Burst, e.Duration, e.Loop, e.Lifetime) = (rate, burst, duration, loop, lifetime);
        rig.Step(frames, 0.125f);
        Assert.Equal(live, e.ParticleCount);
        Assert.Equal(playing, e.IsPlaying);
    }

    [Fact]
    public void StopEndsSendingButLetsParticlesLiveOnAndClearRemovesThem()
    {
        using var rig = new Rig();
        var o = new SceneObject("Fountain");
        var e = o.AddBehaviour<ParticleEmitter>();
        (e.PlayOnStart, e.Rate, e.Lifetime, e.Speed, e.Spread, e.Gravity, e.Loop) = (false, 20f, 10f, 2f, 0f, 0f, true);
        rig.Step(2, 0.1f);
        Assert.False(e.IsPlaying);
        e.Play();
        // 20 a second for 0.5 s makes 10. Their lifetime of 10 s is far longer than the test, so
        // none of them dies and later changes in the count come only from sending or from Clear.
        rig.Step(5, 0.1f);
        var count = e.ParticleCount;
        Assert.Equal(10, count);
        // Spread 0 sends them straight up the object's up.
        Assert.All(Enumerable.Range(0, count), i => Assert.True(e.ParticlePosition(i).Y >= 0 && MathF.Abs(e.ParticlePosition(i).X) < 1e-4f));
        e.Stop();
        rig.Step(3, 0.1f);
        Assert.Equal(count, e.ParticleCount);
        // IsPlaying stays true while particles are alive, whereas IsEmitting tells only whether
        // new ones are being sent. Clear takes the last particles away and so ends both.
        Assert.True(e.IsPlaying);
        Assert.False(e.IsEmitting);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void APooledEffectSwitchedBackOnPlaysItsParticlesAndOpeningClipAgain()
    {
        using var rig = new Rig();
        var o = new SceneObject("Puff");
        var e = o.AddBehaviour<ParticleEmitter>();
        (e.Rate, e.Burst, e.Duration, e.Lifetime) = (0f, 6, 0.1f, 0.3f);
        var clips = o.AddBehaviour<ClipPlayer>();
        // The empty path makes the curve act on the object that carries the player, here its
        // scale.
        clips.AddClip(new AnimationClip("rise", 0.2f, false, [new ClipCurve("", ClipProperty.Scale, [new ClipKey(0, Vector3.One), new ClipKey(0.2f, new Vector3(2))])]));
        clips.DefaultClip = "rise";
        // One second outlasts both the particles, gone by about 0.4 s, and the 0.2 s clip, so the
        // effect is fully spent before it is used again.
        rig.Step(20, 0.05f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(clips.IsPlaying);
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);

        o.SetActive(false);
        // No step follows: switching the object on must itself send the burst, start DefaultClip
        // and apply its first key. Otherwise a reused effect would show its old end scale of 2 at
        // first.
        o.SetActive(true);
        // The burst again, and the clip from its start (its first key puts the scale back).
        Assert.Equal(6, e.ParticleCount);
        Assert.True(clips.IsPlayingClip("rise"));
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void ParticlesFallByGravityAndChangeColourAndSizeOverTheirLife()
    {
        using var rig = new Rig();
        var e = new SceneObject("Drop").AddBehaviour<ParticleEmitter>();
        (e.Rate, e.Burst, e.Speed, e.Gravity, e.Lifetime) = (0f, 1, 0f, 10f, 1f);
        (e.StartColor, e.EndColor, e.StartSize, e.EndSize) = (new Color(1, 0, 0, 1), new Color(0, 0, 1, 0), 1f, 3f);
        // This step sends the single particle out, so its look can be read as the starting point
        // for the comparisons below.
        rig.Step();
        var (c0, s0) = e.ParticleLook(0);
        rig.Step(1, 0.25f);
        rig.Step(1, 0.25f);
        // With no starting speed only gravity moves it. Falling at 10 for 0.5 s gives about 1.25,
        // so the bound of 0.5 leaves ample room for how the steps are added up.
        Assert.True(e.ParticlePosition(0).Y < -0.5f, $"fell to {e.ParticlePosition(0)}");
        var (c, s) = e.ParticleLook(0);
        Assert.True(c.B > c0.B && c.R < c0.R && c.A < c0.A);
        // The particle is still short of its 1 s lifetime, so its size lies between the start and
        // the end size.
        Assert.True(s > s0 && s < 3f);
    }

    [Fact]
    public void ATimelinePlacesSwitchesAndCallsAtItsTimesThenSaysItStopped()
    {
        using var rig = new Rig();
        var director = new SceneObject("Intro");
        var timeline = director.AddBehaviour<Timeline>();
        var cam = new SceneObject("Cam");
        cam.SetParent(director, false);
        var banner = new SceneObject("Banner");
        banner.SetParent(director, false);
        var calls = director.AddBehaviour<CallCatcher>();
        timeline.Tracks.Add(new TimelineTrack
        {
            Kind = TimelineTrackKind.Placement, Target = "Cam",
            Placements = [new PlacementKey { Time = 0, Position = Vector3.Zero }, new PlacementKey { Time = 1, Position = new Vector3(0, 0, 10), Rotation = new Vector3(0, 90, 0) }],
        });
        // Cam and Banner are children of the director, and the tracks find them by name. The call
        // track names no target; its calls reach the catcher on the director itself.
        timeline.Tracks.Add(new TimelineTrack { Kind = TimelineTrackKind.Activation, Target = "Banner", Active = [new ActiveSpan { Start = 0.25f, End = 0.75f }] });
        timeline.Tracks.Add(new TimelineTrack
        {
            Kind = TimelineTrackKind.Call,
            Calls = [new TimelineCall { Time = 0, Method = "Cue", Text = "start" }, new TimelineCall { Time = 0.5f, Method = "Cue", Text = "middle" }, new TimelineCall { Time = 1f, Method = "Cue", Text = "end" }],
        });
        var stopped = 0;
        timeline.Stopped += _ => stopped++;
        // No length was set: it follows from the latest time on the tracks, here the placement key
        // and the call at 1 s.
        Assert.Equal(1f, timeline.Duration);

        rig.Step();
        timeline.Play();
        // Play applies time 0 at once, before any step: the first call is made and the banner,
        // whose span opens only at 0.25, is switched off.
        Assert.Equal(["start"], calls.Got);
        Assert.False(banner.ActiveSelf);
        // At 0.5 s the camera is halfway between its keys: Z 5 of 10 and 45 of 90 degrees.
        rig.Step(2, 0.25f);
        Assert.Equal(5f, cam.Transform.LocalPosition.Z, 3);
        Assert.Equal(45f, cam.Transform.LocalEulerAngles.Y, 1);
        Assert.True(banner.ActiveSelf);
        Assert.Equal(["start", "middle"], calls.Got);
        // Now at 0.75 s, the very end of the banner's span. The end does not belong to the span,
        // so the banner is already off.
        rig.Step(1, 0.25f);
        Assert.False(banner.ActiveSelf);
        // Runs on to 1.5 s, past the end. The last call still comes just once, the camera holds
        // its last key and Stopped is raised a single time.
        rig.Step(3, 0.25f);
        Assert.Equal(["start", "middle", "end"], calls.Got);
        Assert.Equal(10f, cam.Transform.LocalPosition.Z, 3);
        Assert.False(timeline.IsPlaying);
        Assert.Equal(1, stopped);

        timeline.Play();
        timeline.Stop();
        // Stopping a timeline that no longer plays raises nothing, so the count goes from 1 to 2
        // and not to 3.
        timeline.Stop();
        Assert.Equal(2, stopped);
    }

    [Fact]
    public void NothingOnGameTimeMovesAtTimeScaleZeroButAnUnscaledTimelineGoesOn()
    {
        using var rig = new Rig();
        var root = new SceneObject("Unit");
        var arm = new SceneObject("Arm");
        arm.SetParent(root, false);
        var leg = new SceneObject("Leg");
        leg.SetParent(root, false);
        var events = root.AddBehaviour<EventCatcher>();
        var clip = new AnimationClip("walk", 0.4f, true,
            [new ClipCurve("Arm", ClipProperty.Rotation, [new ClipKey(0, Vector3.Zero), new ClipKey(0.2f, new Vector3(60, 0, 0)), new ClipKey(0.4f, Vector3.Zero)])],
            [new ClipEvent(0.1f, "OnAnimationEvent", "step")]);
        var animator = root.AddBehaviour<Animator>();
        animator.AddState("Walk", clip);
        var player = root.AddBehaviour<ClipPlayer>();
        player.AddClip(new AnimationClip("kick", 0.4f, true, [new ClipCurve("Leg", ClipProperty.Position, [new ClipKey(0, Vector3.Zero), new ClipKey(0.4f, Vector3.One)])]));
        player.DefaultClip = "kick";
        var sparks = root.AddBehaviour<ParticleEmitter>();
        (sparks.Rate, sparks.Loop, sparks.Gravity) = (30f, true, 3f);
        var scaled = new SceneObject("Scaled").AddBehaviour<Timeline>();
        var unscaled = new SceneObject("Unscaled").AddBehaviour<Timeline>();
        unscaled.UseUnscaledTime = true;
        foreach (var t in new[] { scaled, unscaled })
        {
            // Names no target, so each timeline moves its own object, at 1 unit a second along X.
            t.Tracks.Add(new TimelineTrack { Kind = TimelineTrackKind.Placement, Placements = [new PlacementKey { Time = 0 }, new PlacementKey { Time = 10, Position = new Vector3(10, 0, 0) }] });
            t.PlayOnStart = true;
        }
        // 0.35 s passes the step event at 0.1 and leaves the 0.4 s clips between keys, where any
        // further movement would change the pose.
        rig.Step(7, 0.05f);
        Assert.NotEmpty(events.Got);

        rig.Rt.Time.TimeScale = 0;
        var armPose = arm.Transform.LocalRotation;
        var legPose = leg.Transform.LocalPosition;
        // Copied into an array, as the positions must be held as they are now to be compared after
        // the steps.
        var particles = Enumerable.Range(0, sparks.ParticleCount).Select(sparks.ParticlePosition).ToArray();
        var scaledAt = scaled.Transform.Position;
        var unscaledAt = unscaled.Transform.Position;
        var info = animator.GetCurrentStateInfo();
        // Drops the events from before the halt; any found afterwards must have been raised at
        // time scale zero.
        events.Got.Clear();
        rig.Step(20, 0.05f);

        Assert.Equal(armPose, arm.Transform.LocalRotation);
        Assert.Equal(legPose, leg.Transform.LocalPosition);
        Assert.Equal(particles, Enumerable.Range(0, sparks.ParticleCount).Select(sparks.ParticlePosition).ToArray());
        Assert.Equal(info, animator.GetCurrentStateInfo());
        Assert.Equal(scaledAt, scaled.Transform.Position);
        Assert.Empty(events.Got);
        // 20 steps of 0.05 s are 1 s of unscaled time, about 1 unit of travel. The bound of 0.9
        // allows for rounding.
        Assert.True(unscaled.Transform.Position.X > unscaledAt.X + 0.9f);
    }
}
