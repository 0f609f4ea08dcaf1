/*
 * Plays the demo scene in fixed frames and checks how AnimCom drives whichever animation system
 * its object has. When it is added, the behaviour picks an adapter and sends its calls through it:
 * the one for clip players acts at once, while the one for animators keeps the last request until
 * the late updates are over. Tests on animators therefore step a frame before they look for a new
 * state. Times and key frame events are checked by counting frames, and failures through the error
 * list shared with the demo scene.
 */
using Engine;

namespace Quenlit.Tests.Behaviours;

/// <summary>The animation adapters over the shipped animation demo: a clip player and an animator behind one behaviour.</summary>
public sealed class AnimDemoTests : IDisposable
{
    /// <summary>
    /// Fifty frames make one second, so 25 steps are half a second.
    /// </summary>
    const float Frame = 0.02f;

    readonly DemoScene _demo = new("AnimDemo", Frame);
    readonly Runtime _rt;
    /// <summary>
    /// The demo's own list and not a copy, so errors logged later show up here too.
    /// </summary>
    readonly List<string> _errors;

    public AnimDemoTests()
    {
        _rt = _demo.Runtime;
        _errors = _demo.Errors;
    }

    public void Dispose() => _demo.Dispose();

    SceneObject Root(string name) => _demo.Root(name);
    /// <summary>
    /// The behaviour is looked up at each use, so this works only while the object still has one.
    /// </summary>
    AnimCom Player => Root("Player").GetBehaviour<AnimCom>()!;
    AnimCom Dancer => Root("Dancer").GetBehaviour<AnimCom>()!;
    Animator DancerAnimator => Root("Dancer").GetBehaviour<Animator>()!;

    void Step(int frames = 1) => _demo.Step(frames);

    [Fact]
    public void EachObjectGetsTheAdapterOfTheSystemItHasAndAClipPlayerWins()
    {
        Assert.IsType<AnimationAdapter>(Player._animAdapter);
        Assert.IsType<AnimatorAdapter>(Dancer._animAdapter);
        // Both swing by themselves from the first frame.
        Assert.True(Player.IsPlaying("AnimDemoSwing"));
        Assert.True(Dancer.IsPlaying("Swing"));

        var both = new SceneObject("Both", _rt.Scenes.ActiveScene);
        both.AddBehaviour<Animator>();
        both.AddBehaviour<ClipPlayer>();
        // The animator was added first and still loses, so the choice does not depend on the
        // order. AnimCom itself comes last because it chooses as it is added.
        Assert.IsType<AnimationAdapter>(both.AddBehaviour<AnimCom>()._animAdapter);
        Assert.Empty(_errors);

        var bare = new SceneObject("Bare", _rt.Scenes.ActiveScene).AddBehaviour<AnimCom>();
        Assert.Null(bare._animAdapter);
        Assert.Equal(["No animation nor animator founded on this component Bare"], _errors);
        // Without an adapter the error is logged once when the behaviour is added, and playing
        // then throws.
        Assert.Throws<InvalidOperationException>(() => bare.Play("Swing"));
    }

    [Fact]
    public void TheAnimatorPlaysOnlyTheLastStateAskedForInAFrameAfterTheLateUpdates()
    {
        var dancer = Dancer;
        Assert.True(dancer.IsPlaying("Swing"));
        dancer.Play("Nod", 3f);
        dancer.Play("Swing");
        dancer.Play("Nod", 2f);
        // Not yet: the animator changes after this frame's late updates.
        Assert.True(dancer.IsPlaying("Swing"));
        // The adapter takes over name and speed at once, while the animator keeps its old state
        // and speed until the frame has run.
        Assert.Equal("Nod", dancer._animAdapter!.CurrentAnimName);
        Assert.Equal(2f, dancer._animAdapter.CurrentAnimSpeed);
        Assert.Equal(1f, DancerAnimator.Speed);
        Step();
        Assert.True(dancer.IsPlaying("Nod"));
        Assert.True(dancer.IsPlaying(AnimHash.Of("Nod"), 0));
        Assert.False(dancer.IsPlaying(AnimHash.Of("Swing"), 0));
        Assert.False(dancer.IsPlaying(AnimHash.Of("Nowhere"), 0));
        // Asked with 3 instead of 0 the answer is no, even for the state that is playing. The clip
        // player ignores this number.
        Assert.False(dancer.IsPlaying("Nod", 3));
    }

    [Fact]
    public void AnEmptyNameIsRememberedAndPlaysNothing()
    {
        Dancer.Play("");
        Step(3);
        Assert.Equal("", Dancer._animAdapter!.CurrentAnimName);
        Assert.True(Dancer.IsPlaying("Swing"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void TheBaseAdapterOnlyComparesWithTheLastName()
    {
        var a = new AnimAdapter();
        // The last name starts out empty, so an empty name counts as playing before anything was
        // played.
        Assert.True(a.IsPlaying("", 0));
        a.Play("Run", 1.5f);
        Assert.True(a.IsPlaying("Run", 0));
        Assert.False(a.IsPlaying("run", 0));
        // The base adapter keeps only the name, so asking by key gives no even for the name just
        // played.
        Assert.False(a.IsPlaying(AnimHash.Of("Run"), 0));
        Assert.Equal(0f, a.GetAnimLength("Run", 0));
        Assert.Equal(0f, a.GetAnimRemainTime());
    }

    [Fact]
    public void TheClipPlayerPlaysAtTheSpeedGivenAndItsRemainderIsNotWrapped()
    {
        var player = Player;
        player.Play("AnimDemoSwing", 1f);
        Assert.True(player.IsPlaying("AnimDemoSwing", 5));
        Assert.Equal(1f, player.GetAnimClipLength("AnimDemoSwing"));
        Assert.Equal(0.5f, player.GetAnimClipLength("AnimDemoNod"));
        Assert.Equal(0f, player.GetAnimClipLength("Nowhere"));
        Step(25);
        Assert.Equal(0.5f, player.GetAnimRemainTime(), 3);
        Step(50);
        // The clip lasts 1 second and 75 frames make 1.5, so the remainder is 1 - 1.5 = -0.5.
        Assert.Equal(-0.5f, player.GetAnimRemainTime(), 3);

        player.Play("AnimDemoNod", 2f);
        Assert.Equal(2f, Root("Player").GetBehaviour<ClipPlayer>()!.GetSpeed("AnimDemoNod"));
        Step(10);
        // Ten frames are 0.2 seconds, which at speed 2 move the clip by 0.4. Of its 0.5 seconds
        // 0.1 is left, counted in clip time and not divided by the speed.
        Assert.Equal(0.1f, player.GetAnimRemainTime(), 3);

        // A name it has no clip for is only remembered.
        player.Play("Nowhere", 1f);
        Assert.True(player.IsPlaying("AnimDemoNod"));
        Assert.Equal("Nowhere", player._animAdapter!.CurrentAnimName);
    }

    /// <summary>
    /// The state lasts 1 second. After 1.3 seconds the loop stands at 0.3 and 0.7 remain. At speed
    /// 0.5 and position 0.4, the 0.6 left take 0.6 / 0.5 = 1.2 seconds.
    /// </summary>
    [Theory]
    // animator speed, seconds into the looping state, remaining seconds
    [InlineData(1f, 0.3f, 0.7f)]
    [InlineData(1f, 1.3f, 0.7f)]
    [InlineData(0.5f, 0.4f, 1.2f)]
    [InlineData(0f, 0.4f, float.PositiveInfinity)]
    public void TheAnimatorsRemainderIsWrappedAndDividedByTheSpeeds(float speed, float seconds, float remain)
    {
        DancerAnimator.Play("Swing");
        // A speed of zero would never reach the position and would divide by zero below, so that
        // case runs at 1 and is stopped only before the reading.
        DancerAnimator.Speed = speed == 0 ? 1f : speed;
        Step((int)MathF.Round(seconds / (speed == 0 ? 1f : speed) / Frame));
        DancerAnimator.Speed = speed;
        var got = Dancer.GetAnimRemainTime();
        if (float.IsInfinity(remain)) Assert.True(float.IsPositiveInfinity(got), $"{got}");
        else Assert.Equal(remain, got, 3);
        // The animator adapter ignores the name and gives the length of the state that is playing.
        Assert.Equal(1f, Dancer.GetAnimClipLength("any name"));
    }

    [Fact]
    public void TriggersAndParametersReachTheAnimatorByKey()
    {
        var dancer = Dancer;
        dancer.SetAnimatorTrigger(AnimHash.Of("Nod"), 0.5f);
        Assert.Equal(0.5f, DancerAnimator.Speed);
        // The trigger is taken back before a frame has run, so the animator never acts on it. The
        // speed set with it was applied at once.
        dancer.ResetAnimatorTrigger(AnimHash.Of("Nod"));
        Step(2);
        Assert.True(dancer.IsPlaying("Swing"));

        dancer.SetAnimatorTrigger(AnimHash.Of("Nod"), 1f);
        Step(2);
        Assert.True(dancer.IsPlaying("Nod"));

        dancer.SetParameter("Lean", 0.25f);
        dancer.SetParameter("Steps", 3);
        Assert.Equal(0.25f, DancerAnimator.GetFloat("Lean"));
        Assert.Equal(3, DancerAnimator.GetInteger("Steps"));

        // An animator that is gone is left alone.
        DancerAnimator.Destroy();
        Step();
        dancer.SetAnimatorTrigger(AnimHash.Of("Nod"), 2f);
        dancer.SetParameter("Lean", 1f);
        dancer.Play("Swing");
        Step();
        Assert.False(dancer.IsPlaying("Nod"));
        Assert.Equal(0f, dancer.GetAnimClipLength("Nod"));
        // With the animator gone, most calls do nothing or give zero, but asking for the remaining
        // time throws.
        Assert.Throws<InvalidOperationException>(() => dancer.GetAnimRemainTime());
        Assert.Empty(_errors);
    }

    [Fact]
    public void KeyFrameEventsReachEachListenerOnce()
    {
        var heard = new List<string>();
        Action<string> listener = heard.Add;
        Player.AddAnimEvtCallback(listener);
        // The same delegate is added twice on purpose and must be kept once.
        Player.AddAnimEvtCallback(listener);
        Dancer.AddAnimEvtCallback(e => heard.Add("dancer " + e));

        Player.Play("AnimDemoSwing", 1f);
        Step(30);
        // Thirty frames are 0.6 seconds, enough for one swing event from each object. The list is
        // sorted because the order between the two objects does not matter here.
        Assert.Equal(["dancer swing", "swing"], heard.Order().ToArray());

        Player.RemoveAnimEvtCallback(listener);
        Step(50);
        // After 1.6 seconds the dancer's loop has sent its event again, while the player's
        // listener was removed and adds nothing.
        Assert.Equal(["dancer swing", "dancer swing", "swing"], heard.Order().ToArray());
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedWithTheEventAndStopsTheWalk()
    {
        var later = 0;
        Player.AddAnimEvtCallback(_ => throw new FormatException("bad beat"));
        Player.AddAnimEvtCallback(_ => later++);
        // The exception is logged together with the event name and then thrown on to the caller,
        // so the listeners after it are not reached.
        var e = Assert.Throws<FormatException>(() => Player.OnAnimEvt("beat"));
        Assert.Equal("bad beat", e.Message);
        Assert.Equal(0, later);
        var logged = Assert.Single(_errors);
        Assert.StartsWith("OnAnimEvt Error! exception:System.FormatException: bad beat", logged);
        Assert.EndsWith("  -- evt: beat", logged);
    }

    [Fact]
    public void DestroyingTheBehaviourDropsItsListeners()
    {
        var com = Player;
        com.AddAnimEvtCallback(_ => { });
        com.Destroy();
        // The list is checked after a frame, once the destruction has been carried out.
        Step();
        Assert.Empty(com._onAnimEvtCallbackList);
    }
}
