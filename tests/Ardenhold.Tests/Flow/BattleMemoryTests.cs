using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>What a battle made is let go once the battle is over and left.</summary>
public sealed class BattleMemoryTests
{
    sealed record Held(List<(string What, WeakReference Ref)> Refs)
    {
        public void Add(string what, object o) => Refs.Add((what, new WeakReference(o)));
    }

    [Fact]
    public void After_battles_played_and_left_their_soldiers_material_copies_effects_closed_panels_and_labels_are_collected()
    {
        // No lesson after a battle: its panel would hold the end screen.
        using var g = new FlowGame(new StartedGame.Setup { FinishedTutorials = [1, 5, 6] });
        var held = PlayFirstBattle(g);
        for (var i = 0; i < 2; i++)
        {
            g.StartNormalBattle();
            g.Step(2f);
            g.LoseBattle();
            g.CloseBattleEnd();
            g.StepUntil(g.MenuShown, 10f, "the menu");
        }
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // What the battle lent its scene and took back (the camera) lives on, and may.
        Assert.Empty(held.Refs.Where(r => r.Ref.Target is { } o && !(o is SceneObject so && so.Alive())).Select(r => r.What));
    }

    [Fact]
    public void A_runtime_shut_down_after_a_battle_leaves_nothing_of_its_own_process_wide()
    {
        var (runtime, data) = PlayAndShutDown(out var listenersLeft, out var poolsLeft);
        try
        {
            Assert.False(listenersLeft, "the soldiers' listeners stay in the event dispatcher");
            Assert.Equal(0, poolsLeft);
            // The next runtime takes over as the current one: nothing else may hold the old.
            var next = new Runtime(new RuntimeOptions { ContentFolder = Repo.Content, DataFolder = Path.Combine(data, "next") });
            next.Shutdown();
            for (var i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.False(runtime.IsAlive, "something process-wide still holds the shut-down runtime");
        }
        finally
        {
            StartedGame.Forget();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference Runtime, string Data) PlayAndShutDown(out bool listenersLeft, out int poolsLeft)
    {
        var g = new FlowGame(new StartedGame.Setup { FinishedTutorials = [1, 5, 6] });
        g.StartNormalBattle();
        for (var i = 0; i < 300; i++)
        {
            g.SummonCheapest();
            g.Step();
        }
        Assert.Contains(BattleCtrl.GetAllSelfArmy(), u => !u.isDead);
        g.Game.ShutdownOnly();
        listenersLeft = EvtDispatcher.HasEvent(BaseUnitCom.OnUnitDeadEvt);
        poolsLeft = PoolManager.inst.pools.Count;
        return (new WeakReference(g.Runtime), g.Game.DataFolder);
    }

    // Its own frame, so no local of the test's keeps what it made.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static Held PlayFirstBattle(FlowGame g)
    {
        var held = new Held([]);
        g.StartNormalBattle();
        MoveUnitCom? soldier = null;
        for (var i = 0; i < 600 && soldier is null; i++)
        {
            soldier = g.SummonCheapest();
            g.Step();
        }
        Assert.NotNull(soldier);
        g.Step(1f);
        soldier.Dead(false);
        // The grey fade of its death works on the body's own copies of its materials.
        g.Step(0.5f);
        var body = soldier.Owner.GetBehavioursInChildren<UnitBodyCom>().First();
        var copy = body.renderers.Select(r => r.Material).First(m => m.HasFloat(Material.Saturation));
        held.Add("the soldier", soldier.Owner);
        held.Add("the soldier's behaviour", soldier);
        held.Add("its material copy", copy);
        g.Step(5f);
        Assert.True(soldier.Owner.Gone(), "the dead soldier is destroyed");
        // More soldiers fight on, shooting and dropping coins from the pools, until the battle is
        // lost with them on the field: they go with the battle's scene.
        for (var i = 0; i < 600; i++)
        {
            g.SummonCheapest();
            g.Step();
        }
        g.DropCoins(10);
        g.Step(0.2f);
        var scene = g.Chapter.Owner.Scene!;
        var pooled = 0;
        foreach (var root in scene.Roots)
            foreach (var o in Tree(root))
            {
                held.Add("the battle's " + o.Path, o);
                if (PoolManager.inst.HasSpawned(o.Transform)) pooled++;
            }
        Assert.True(pooled > 0, "the battle spawned pooled copies");
        Assert.Contains(BattleCtrl.GetAllSelfArmy(), u => !u.isDead);
        g.LoseBattle();
        g.StepUntil(() => g.Game.UI.Get<BattleEndPanel>() is { IsEnding: false }, 5f, "the battle end screen");
        var end = g.Game.UI.Get<BattleEndPanel>()!;
        held.Add("the closed end panel", end);
        held.Add("the end panel's object", end.m_go);
        foreach (var label in end.m_go.GetBehavioursInChildren<UILabel>(includeInactive: true)) held.Add("the end panel's label " + label.Owner.Path, label);
        g.CloseBattleEnd();
        g.StepUntil(g.MenuShown, 10f, "the menu");
        Assert.True(end.m_go.Gone(), "the end panel is closed");
        return held;
    }

    static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);
}
