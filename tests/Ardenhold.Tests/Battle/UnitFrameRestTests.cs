/*
 * Pins when a walker's frame hook must still run while its machine is quiet. Each test places a
 * walker in a fresh BattleFixture, silences the machine for 100 seconds with Quiet, and then steps
 * the clock for a second or less, so whatever happens cannot come from the machine waking up.
 */
using System.Numerics;
using Engine;

namespace Ardenhold.Tests.Battle;

/// <summary>A walker's frame hook is passed by only while both its machine and its arrival test wait.</summary>
public class UnitFrameRestTests
{
    sealed class CountingWalker : MoveUnitCom
    {
        public int Frames;
        protected override void OnFrame()
        {
            Frames++;
            base.OnFrame();
        }
    }

    [Fact]
    public void A_long_quiet_machine_does_not_hold_back_the_arrival_test()
    {
        using var f = new BattleFixture();
        var walker = f.Place<MoveUnitCom>(TestTemplates.Walker(), Vector3.Zero, eForce.Self);
        f.Step(0.02f);
        var arrived = 0;
        walker.MoveTo(new Vector3(0.1f, 0, 0), _ => arrived++);
        // Quiet lasts 100 s but the loop below covers at most 20 x 0.05 = 1 s, so only the arrival
        // test can raise the count.
        walker.Quiet(Clock.Time, 100f);
        for (var i = 0; i < 20 && arrived == 0; i++) f.Step(0.05f);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void A_walker_type_with_its_own_frame_hook_gets_every_frame()
    {
        using var f = new BattleFixture();
        var template = SceneObject.CreateDormant("Counting walker");
        template.AddBehaviour<NavigationAgent>();
        template.AddBehaviour<CountingWalker>().modelId = 1;
        var walker = f.Place<CountingWalker>(template, Vector3.Zero, eForce.Self);
        f.Step(0.02f);
        walker.Quiet(Clock.Time, 100f);
        // Read after Quiet, so frames from the first step are left out.
        var before = walker.Frames;
        for (var i = 0; i < 10; i++) f.Step(0.05f);
        Assert.Equal(before + 10, walker.Frames);
    }
}
