using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Ardenhold.Tests;

/// <summary>What a battle made is let go once the battle is over and left.</summary>
public sealed class BattleMemoryTests
{
    sealed record Held(List<(string What, WeakReference Ref)> Refs)
    {
        public void Add(string what, object o) => Refs.Add((what, new WeakReference(o)));
    }

    [Fact]
    public void After_battles_played_and_left_a_dead_soldier_its_material_copy_a_closed_panel_and_its_labels_are_collected()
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
        Assert.Empty(held.Refs.Where(r => r.Ref.IsAlive).Select(r => r.What));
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
}
