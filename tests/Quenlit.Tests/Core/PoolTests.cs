/*
 * Checks object pooling, timed give-back, buffs, and the stopping of tweens when a copy returns to
 * its pool. The pools live in the shared PoolManager.inst, so the pool tests clear them before
 * they start and again on Dispose, or a name such as "Fx" would carry over to the next test. Time
 * moves by calls to Step on the fixture. The buff tests also call the manager's Update themselves,
 * since stepping the engine does not do it for them.
 */
using Engine;

namespace Quenlit.Tests.Core;

public sealed class PoolTests : IDisposable
{
    readonly EngineFixture _f = new();
    /// <summary>
    /// Static because the listeners sit on pooled copies and have no reference to the test
    /// instance. The constructor empties it for each test.
    /// </summary>
    static readonly List<string> Messages = [];

    public PoolTests()
    {
        PoolManager.inst.pools.Clear();
        Messages.Clear();
    }

    public void Dispose()
    {
        PoolManager.inst.pools.Clear();
        _f.Dispose();
    }

    public sealed class Listener : Behaviour
    {
        /// <summary>
        /// Neither method overrides anything or belongs to an interface, so they are reached by
        /// name, and renaming one would leave Messages without its entries. The hash code tells
        /// which copy was told.
        /// </summary>
        public void OnPoolSpawn() => Messages.Add("spawn " + Owner.GetHashCode());
        public void OnPoolUnSpawn() => Messages.Add("unspawn " + Owner.GetHashCode());
    }

    static SceneObject Template()
    {
        var t = SceneObject.CreateDormant("Template");
        t.AddBehaviour<Listener>();
        return t;
    }

    /// <summary>
    /// Must build the same text as Listener does, so that messages can be matched to a copy.
    /// </summary>
    static string Id(Transform t) => t.Owner.GetHashCode().ToString();

    [Fact]
    public void IdleCopiesAreReusedFirstInFirstOutAndBearThePoolsName()
    {
        PoolManager.inst.AddPool("Fx", Template());
        var a = PoolManager.inst.Spawn("Fx");
        var b = PoolManager.inst.Spawn("Fx");
        Assert.Equal("Fx", a.Owner.Name);
        // b goes back before a, so a first-in, first-out queue hands out b first; a stack would
        // give a.
        PoolManager.inst.Despawn(b);
        PoolManager.inst.Despawn(a);
        Assert.False(a.Owner.ActiveSelf);
        Assert.Same(b, PoolManager.inst.Spawn("Fx"));
        Assert.Same(a, PoolManager.inst.Spawn("Fx"));
        Assert.True(a.Owner.ActiveSelf);
    }

    [Fact]
    public void AtItsMaximumThePoolTakesBackItsOldestCopyTellingItFirst()
    {
        // The third argument caps the pool at two copies.
        PoolManager.inst.AddPool("Arrow", Template(), 2);
        var first = PoolManager.inst.Spawn("Arrow");
        var second = PoolManager.inst.Spawn("Arrow");
        // Drops the messages of the first two spawns, so that the recycle alone is seen.
        Messages.Clear();
        var third = PoolManager.inst.Spawn("Arrow");
        Assert.Same(first, third);
        // Both messages bear the same id: the copy is told it is being taken back before it is
        // told it is in use again.
        Assert.Equal(["unspawn " + Id(first), "spawn " + Id(first)], Messages);
        // It is now the newest in use: the next recycle takes the second.
        Assert.Same(second, PoolManager.inst.Spawn("Arrow"));
        Assert.DoesNotContain(_f.Errors, e => e.Contains("No found in pool!"));
    }

    [Fact]
    public void GivingBackTwiceTellsOnceAndStrangersAreRefused()
    {
        PoolManager.inst.AddPool("Fx", Template());
        var a = PoolManager.inst.Spawn("Fx");
        Messages.Clear();
        PoolManager.inst.Despawn(a);
        // The copy is already idle, so this does nothing: no second message and no error.
        PoolManager.inst.Despawn(a);
        Assert.Single(Messages);
        Assert.DoesNotContain("No found in pool!", _f.Errors);

        // The pool is looked up by the object's name. "Fx" finds a pool that does not hold this
        // object, which logs an error; "Nope" finds no pool at all, which throws.
        var stranger = new SceneObject("Fx");
        PoolManager.inst.Despawn(stranger.Transform);
        Assert.Contains("No found in pool!", _f.Errors);
        Assert.Equal("No pool found!", Assert.Throws<InvalidOperationException>(() => PoolManager.inst.Despawn(new SceneObject("Nope").Transform)).Message);
        Assert.Equal("You Must AddPool First!", Assert.Throws<InvalidOperationException>(() => PoolManager.inst.Spawn("Nope")).Message);

        PoolManager.inst.AddPool("Fx", Template(), 1);
        Assert.Contains("Pool with same name!", _f.Errors);
    }

    [Fact]
    public void DestroyedIdleCopiesAreSkippedAndDisposeStartsAfresh()
    {
        PoolManager.inst.AddPool("Fx", Template());
        var a = PoolManager.inst.Spawn("Fx");
        var b = PoolManager.inst.Spawn("Fx");
        PoolManager.inst.Despawn(a);
        PoolManager.inst.Despawn(b);
        // a is at the head of the idle queue. After the step has carried out the destruction,
        // Spawn must pass over it and give b.
        a.Owner.Destroy();
        _f.Step();
        Assert.Same(b, PoolManager.inst.Spawn("Fx"));
        // The queue is now empty, so a new copy is made.
        var fresh = PoolManager.inst.Spawn("Fx");
        Assert.NotSame(a, fresh);
        Assert.True(fresh.Owner.Alive());

        // Dispose destroys the copies, even b which is in use, but keeps the pool registered with
        // a usable template, so a later Spawn works.
        PoolManager.inst.Dispose("Fx");
        _f.Step();
        Assert.True(PoolManager.inst.HasPool("Fx"));
        Assert.False(PoolManager.inst.HasSpawned(b));
        Assert.True(b.Owner.Gone());
        Assert.True(PoolManager.inst.Spawn("Fx").Owner.Alive());
    }

    [Fact]
    public void AutoDestroyGivesBackOnGameTimeAndWhenDeactivated()
    {
        PoolManager.inst.AddPool("Fx", Template());
        var a = PoolManager.inst.Spawn("Fx");
        AutoDestroyCom.AutoDestroy(a.Owner, 0.5f);
        _f.Step(0.25f);
        _f.Step(0.25f);
        Assert.True(a.Owner.ActiveSelf); // exactly the duration: not yet
        // Game time stands still here, so further frames use up nothing of the duration.
        Runtime.Current.Time.TimeScale = 0;
        _f.Step(0.25f, 4);
        Assert.True(a.Owner.ActiveSelf);
        Runtime.Current.Time.TimeScale = 1;
        // Takes the elapsed time from exactly 0.5 to 0.6, past the limit, and the copy returns to
        // its pool instead of being destroyed.
        _f.Step(0.1f);
        Assert.False(a.Owner.ActiveSelf);
        Assert.Same(a, PoolManager.inst.Spawn("Fx"));
        // The timer is gone after one more frame, so a reused copy is not given back by its former
        // timer.
        _f.Step();
        Assert.Null(a.Owner.GetBehaviour<AutoDestroyCom>());

        // No pool bears this name, so deactivating the object destroys it outright, without the
        // exception that Despawn throws.
        var loose = new SceneObject("Loose");
        AutoDestroyCom.AutoDestroy(loose, 0);
        loose.SetActive(false);
        _f.Step();
        Assert.True(loose.Gone());
        Assert.Empty(_f.Errors);
    }
}

public sealed class BuffTests : IDisposable
{
    readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    class Haste : BaseBuff;
    sealed class BigHaste : Haste;

    (BuffMgr mgr, List<string> log) Manager()
    {
        var log = new List<string>();
        // The first callback is for the end of a buff and the second for its start.
        return (new BuffMgr(b => log.Add("end " + b.GetType().Name), b => log.Add("start " + b.GetType().Name)), log);
    }

    void Advance(float seconds)
    {
        // The tolerance absorbs rounding in the summed 0.1 steps; a total a hair below the target
        // would otherwise cost one extra frame.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.1f) _f.Step(0.1f);
    }

    [Fact]
    public void AMergedBuffLengthensTheFirstOfItsKind()
    {
        var (mgr, log) = Manager();
        mgr.AddBuff(new Haste { duration = 5 });
        Advance(1);
        // Merging adds 3 to the running 5, so the end moves to about 8 seconds. The buff is still
        // there at 7.8 and gone at 8.2, with one start and one end logged.
        mgr.AddBuff(new Haste { duration = 3 });
        Assert.Single(mgr.allbuffs);
        Assert.Equal(["start Haste"], log);
        Advance(6.8f);
        mgr.Update();
        Assert.Single(mgr.allbuffs);
        Advance(0.4f);
        mgr.Update();
        Assert.Empty(mgr.allbuffs);
        Assert.Equal(["start Haste", "end Haste"], log);
        // The end time can still be asked for after the buff has ended.
        Assert.True(mgr.GetBuffEndTime(typeof(Haste)) > 7.9f);
    }

    [Fact]
    public void KindsAreExactClassesAndStackingBuffsStandApart()
    {
        var (mgr, log) = Manager();
        mgr.AddBuff(new Haste { duration = -1 });
        // A duration of -1 has no end, so the merge leaves it at -1 instead of making it 3.
        mgr.AddBuff(new Haste { duration = 4 });
        Assert.Equal(-1, mgr.allbuffs[0].duration);
        // BigHaste derives from Haste but counts as its own kind, and canOverlying keeps the last
        // buff from merging, which makes three in all.
        mgr.AddBuff(new BigHaste { duration = 2 });
        mgr.AddBuff(new Haste { duration = 2, canOverlying = true });
        Assert.Equal(3, mgr.allbuffs.Count);
        Assert.Same(mgr.allbuffs[0], mgr.GetBuff(typeof(Haste)));
        Assert.Equal(0, mgr.allbuffs[0].GetRestTime());
        mgr.StopAllBuff();
        Assert.Empty(mgr.allbuffs);
        Assert.Equal(-1, mgr.GetBuffEndTime(typeof(Haste)));
        Assert.Equal(3, log.Count(l => l.StartsWith("end")));
    }

    [Fact]
    public void AnUnscaledBuffRunsOutWhileGameTimeStands()
    {
        var (mgr, _) = Manager();
        mgr.AddBuff(new Haste { duration = 0.5f, unTimeScaled = true });
        Runtime.Current.Time.TimeScale = 0;
        Advance(0.6f);
        mgr.Update();
        Assert.Empty(mgr.allbuffs);
        Assert.Equal(0, mgr.GetBuffEndTime(typeof(Haste)));
    }
}

public sealed class AutoDestroyTweenTests : IDisposable
{
    readonly EngineFixture _f = new();
    public void Dispose()
    {
        PoolManager.inst.pools.Clear();
        _f.Dispose();
    }

    [Fact]
    public void GivingBackStopsTheCopysTweensWithoutFinishingThem()
    {
        PoolManager.inst.pools.Clear();
        PoolManager.inst.AddPool("Fly", SceneObject.CreateDormant("Template"));
        var t = PoolManager.inst.Spawn("Fly");
        Engine.Tweens.TransformTweens.MoveTo(t, new System.Numerics.Vector3(10, 0, 0), 1f);
        _f.Step(0.1f);
        _f.Step(0.1f);
        AutoDestroyCom.AutoDestroy(t.Owner, 0);
        t.Owner.GetBehaviour<AutoDestroyCom>()!.DoDestroy();
        // Read after the give-back. A tween that had been finished would have put X at 10, outside
        // the range below; the lower bound proves that it had begun to move.
        var x = t.Position.X;
        Assert.InRange(x, 0.01f, 9f);
        // Half a second more would move the copy further if the tween were still running.
        _f.Step(0.5f);
        Assert.Equal(x, t.Position.X);
    }
}
