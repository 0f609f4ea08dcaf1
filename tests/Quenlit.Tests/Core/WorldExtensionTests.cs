/*
 * Tests helper methods added to engine types: forced animator cross-fades, shared materials, debug
 * boxes and the particle setters. The tests build scene objects, call a helper, step the fixture's
 * frames and read the state back. Particle tests start from an emitter that makes nothing by
 * itself, so the counts follow from the values a test sets.
 */
using System.Numerics;
using Engine;

namespace Quenlit.Tests.Core;

public sealed class WorldExtensionTests : IDisposable
{
    readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    static AnimationClip Clip(string name) => new(name, 1f, true);

    [Fact]
    public void AForcedCrossFadeSettlesARunningTransitionFirst()
    {
        var go = new SceneObject("Unit");
        var animator = go.AddBehaviour<Animator>();
        animator.AddState("Walk", Clip("walk"));
        animator.AddState("Attack", Clip("attack"));
        animator.AddState("Hit", Clip("hit"));
        animator.Play("Walk");
        animator.CrossFade("Attack", 0.5f);
        // Only 0.1 s of the 0.5 s fade has passed, so the forced fade starts while another is
        // still running.
        _f.Step(0.1f);
        Assert.True(animator.IsInTransition(0));

        animator.ForceCrossFade("Hit", 0.2f, 0);
        Assert.Equal("Hit", animator.GetCurrentStateInfo(0).Name);
        Assert.True(animator.IsInTransition(0));
        // Longer than the 0.2 s fade, so the transition must be over.
        _f.Step(0.25f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal("Hit", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void TheMaterialIsTheSharedOne()
    {
        var shared = new Material(Color.White);
        var a = new SceneObject("A").AddBehaviour<MeshVisual>();
        var b = new SceneObject("B").AddBehaviour<MeshVisual>();
        a.Material = shared;
        b.Material = shared;
        // The change is made through a and read through b, which works only if GetMaterial returns
        // the assigned object and not a copy of it.
        a.GetMaterial().Color = Color.Red;
        Assert.Equal(Color.Red, b.Material.Color);
    }

    [Fact]
    public void DebugBoundsShowForOneFrame()
    {
        (new Vector3(0, 1, 0), new Vector3(1, 1, 1)).Draw(Color.Red);
        var box = Runtime.Current.Scenes.Find("DebugBounds");
        Assert.NotNull(box);
        Assert.Equal(6, box!.GetBehaviours<LineVisual>().Count);
        // The pair is a centre and half extents: (0, 1, 0) plus (1, 1, 1) gives the corner (1, 2,
        // 1). Read as a full size, the corner would be (0.5, 1.5, 0.5).
        Assert.Contains(box.GetBehaviours<LineVisual>(), l => l.Points.Contains(new Vector3(1, 2, 1)));
        _f.Step();
        _f.Step();
        Assert.True(box.Gone());
    }
}

public sealed class ParticleSetterTests : IDisposable
{
    readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    static ParticleEmitter Emitter()
    {
        var e = new SceneObject("Fx").AddBehaviour<ParticleEmitter>();
        e.PlayOnStart = false;
        // With no steady rate and no automatic start, particles come only from the burst or rate a
        // test sets before Play.
        e.Rate = 0;
        e.MaxParticles = 200;
        return e;
    }

    [Fact]
    public void RangesDrawEachParticleBetweenTheirEnds()
    {
        var e = Emitter();
        e.SetStartSize(0.1f, 0.5f);
        e.SetLifeTime(1f, 3f);
        e.SetStartSpeed(2f, 4f);
        e.Burst = 100;
        e.Play();
        var sizes = Enumerable.Range(0, e.ParticleCount).Select(i => e.ParticleLook(i).Size).ToList();
        Assert.All(sizes, s => Assert.InRange(s, 0.1f, 0.5f));
        Assert.True(sizes.Max() - sizes.Min() > 0.2f, "sizes are spread, not one constant");

        _f.Step(0.1f);
        // Particles start at the origin, so the distance after 0.1 s divided by 0.1 is the speed.
        // The range is 0.1 wider at both ends for rounding.
        var speeds = Enumerable.Range(0, e.ParticleCount).Select(i => e.ParticlePosition(i).Length() / 0.1f).ToList();
        Assert.All(speeds, v => Assert.InRange(v, 1.9f, 4.1f));

        // Lifetimes between 1 and 3 s: some are gone after 2 s, some remain.
        for (var i = 0; i < 19; i++) _f.Step(0.1f);
        Assert.InRange(e.ParticleCount, 1, 99);
        // Brings the total to 0.1 + 1.9 + 1.1 = 3.1 s, past the longest lifetime of 3 s.
        for (var i = 0; i < 11; i++) _f.Step(0.1f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void ADelayHoldsTheFirstParticlesAndPrewarmFillsALoop()
    {
        var e = Emitter();
        e.SetDelay(0.5f, 0.5f);
        e.Burst = 5;
        e.Play();
        Assert.Equal(0, e.ParticleCount);
        _f.Step(0.25f);
        Assert.Equal(0, e.ParticleCount);
        // The total is now 0.55 s, just past the delay of 0.5 s, so the whole burst appears.
        _f.Step(0.3f);
        Assert.Equal(5, e.ParticleCount);

        var warm = Emitter();
        warm.Rate = 20;
        warm.SetLoop(true);
        warm.SetDuration(2);
        warm.SetLifeTime(5, 5);
        warm.SetPrewarm(true);
        warm.SetStartColor(Color.Red);
        warm.Play();
        // Prewarming fills one loop before the first frame: 20 per second for 2 s is about 40. The
        // lifetime of 5 s outlasts the loop, so none has expired.
        Assert.InRange(warm.ParticleCount, 38, 41);
        Assert.Equal(Color.Red, warm.StartColor);
    }
}
