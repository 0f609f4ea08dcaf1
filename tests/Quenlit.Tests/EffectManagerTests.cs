/*
 * Checks that effects are shown from pools kept under the template's own name, whether the
 * template comes from a JSON file or is a live object. The constructor empties the shared pool
 * table and writes two effect files into the content folder; the tests then create effects through
 * one manager, step game time and look at what is active. Dispose empties the table again, because
 * tests count the pools in it.
 */
using System.Numerics;
using Engine;
using Quenlit.Tests.Core;

namespace Quenlit.Tests;

public sealed class EffectManagerTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly EffectManager _effects;

    public EffectManagerTests()
    {
        PoolManager.inst.pools.Clear();
        // The fixture field is initialized before this body runs, so the runtime exists when its
        // content folder is read.
        var dir = Path.Combine(Runtime.Current.Options.ContentFolder, "Resources", "Effect");
        Directory.CreateDirectory(Path.Combine(dir, "Coins"));
        File.WriteAllText(Path.Combine(dir, "Boom.json"), """{ "name": "Boom" }""");
        File.WriteAllText(Path.Combine(dir, "Coins", "Gold.json"), """{ "name": "GoldBurst" }""");
        _effects = new EffectManager(new AssetManager(new LoadManager()));
    }

    public void Dispose()
    {
        PoolManager.inst.pools.Clear();
        _f.Dispose();
    }

    [Fact]
    public void AnEffectByNameMakesItsPoolOnceAndReturnsOnGameTime()
    {
        var shown = new List<SceneObject>();
        _effects.CreateEffect("Boom", new Vector3(1, 2, 3), true, shown.Add);
        _effects.CreateEffect("Boom", Vector3.Zero, true, shown.Add);
        Assert.Equal(2, shown.Count);
        Assert.NotSame(shown[0], shown[1]);
        Assert.Single(PoolManager.inst.pools);
        Assert.Equal(new Vector3(1, 2, 3), shown[0].Transform.Position);
        Assert.All(shown, s => Assert.True(s.ActiveSelf));

        // 21 steps of 0.1 make 2.1 seconds of game time, by which effects created with true are
        // back in their pool; the one created with false below is still active after 4 seconds.
        for (var i = 0; i < 21; i++) _f.Step(0.1f);
        Assert.All(shown, s => Assert.False(s.ActiveSelf));
        SceneObject? again = null;
        _effects.CreateEffect("Boom", Vector3.Zero, false, s => again = s);
        Assert.Contains(again, shown);
    }

    [Fact]
    public void AKeptEffectStaysUntilGivenBackAndTheTemplateSleeps()
    {
        var template = new SceneObject("Spark");
        SceneObject? shown = null;
        _effects.CreateEffect(template, Vector3.Zero, false, s => shown = s);
        Assert.False(template.ActiveSelf);
        for (var i = 0; i < 40; i++) _f.Step(0.1f);
        Assert.True(shown!.ActiveSelf);
        _effects.DestroyEffect(shown);
        Assert.False(shown.ActiveSelf);

        // DestroyEffect depends on the object's name: renamed to one that has no pool, the object
        // is left active.
        var renamed = PoolManager.inst.Spawn("Spark").Owner;
        renamed.Name = "Other";
        _effects.DestroyEffect(renamed);
        Assert.True(renamed.ActiveSelf);
    }

    [Fact]
    public void AnEffectInASubfolderPoolsUnderItsTemplatesOwnName()
    {
        _effects.CreateEffect("Coins/Gold", Vector3.Zero, false, null);
        _effects.CreateEffect("Coins/Gold", Vector3.Zero, false, null);
        Assert.True(PoolManager.inst.HasPool("GoldBurst"));
        Assert.Single(PoolManager.inst.pools);
        var called = false;
        _effects.CreateEffect("Missing", Vector3.Zero, true, _ => called = true);
        Assert.False(called);
        Assert.Empty(_f.Errors);
    }
}
