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
        _f.Step(0.1f);
        Assert.True(animator.IsInTransition(0));

        animator.ForceCrossFade("Hit", 0.2f, 0);
        Assert.Equal("Hit", animator.GetCurrentStateInfo(0).Name);
        Assert.True(animator.IsInTransition(0));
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
        Assert.Contains(box.GetBehaviours<LineVisual>(), l => l.Points.Contains(new Vector3(1, 2, 1)));
        _f.Step();
        _f.Step();
        Assert.True(box.Gone());
    }
}
