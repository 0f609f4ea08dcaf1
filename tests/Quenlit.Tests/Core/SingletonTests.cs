/*
 * Tests two ways of making singletons: SingletonCom, whose instance is a behaviour on a scene
 * object, and Singleton, a plain object built on first access. xUnit builds a new test class
 * object for each test and disposes it afterwards, so each test runs against its own
 * EngineFixture. Counted and Plain count their OnInit calls, which lets a test tell one
 * initialisation from several.
 */
using Engine;

namespace Quenlit.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    public sealed class Counted : SingletonCom<Counted>
    {
        public int Inits;
        protected override void OnInit() => Inits++;
    }

    sealed class Plain : Singleton<Plain>
    {
        /// <summary>
        /// Static, so it counts constructor calls for the whole test process; the expected 1 holds
        /// only while a single test touches Plain.
        /// </summary>
        public static int Created;
        public int Inits;
        public Plain() => Interlocked.Increment(ref Created);
        protected override void OnInit() => Inits++;
    }

    [Fact]
    public void FirstRequestCreatesAKeptObjectNamedAfterTheTypeAndInitsOnce()
    {
        var a = Counted.Inst;
        var b = Counted.Inst;
        Assert.Same(a, b);
        Assert.Equal(1, a.Inits);
        Assert.Equal(typeof(Counted).FullName, a.Owner.Name);
        Assert.True(a.Owner.Scene!.IsKeptAcrossScenes);
    }

    [Fact]
    public void AnActiveInstanceInTheSceneIsUsedAsItIs()
    {
        var placed = new SceneObject("Placed").AddBehaviour<Counted>();
        Assert.Same(placed, Counted.Inst);
        Assert.Equal("Placed", Counted.Inst.Owner.Name);
        Assert.Equal(1, placed.Inits);
        Assert.False(placed.Owner.Scene!.IsKeptAcrossScenes);
        Assert.Single(_f.Runtime.Scenes.FindBehaviours<Counted>());
    }

    [Fact]
    public void AfterTheInstanceIsDestroyedANewOneIsMadeAndInited()
    {
        var first = Counted.Inst;
        first.Owner.Destroy();
        // A frame passes before the check, so the test does not claim that Gone is true directly
        // after Destroy.
        _f.Step();
        Assert.True(first.Gone());
        var second = Counted.Inst;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Inits);
    }

    [Fact]
    public void PlainSingletonIsCreatedOnceEvenWhenAskedFromManyThreads()
    {
        var seen = new Plain[16];
        Parallel.For(0, seen.Length, i => seen[i] = Plain.inst);
        Assert.All(seen, p => Assert.Same(seen[0], p));
        Assert.Equal(1, Plain.Created);
        Assert.Equal(1, Plain.inst.Inits);
    }

    [Fact]
    public void DontDestroyComMovesItsObjectToTheKeptScene()
    {
        var o = new SceneObject("keep");
        o.AddBehaviour<DontDestroyCom>();
        Assert.True(o.Scene!.IsKeptAcrossScenes);
        Assert.True(o.ActiveInHierarchy);
    }
}
