/*
 * Checks that each demo driver, added alone to an object in the AnimDemo scene, logs a single
 * error naming the object, the driver and what it needs, then stays quiet for the frames that
 * follow.
 */
using Engine;

namespace Quenlit.Tests.Behaviours;

/// <summary>The demo scenes' drivers, placed without what they drive.</summary>
public sealed class DemoDriverTests
{
    public static TheoryData<Type, string> Drivers => new()
    {
        { typeof(ForkliftDemoCom), "forklift" },
        { typeof(TruckDemoCom), "line" },
        { typeof(MoversDemoCom), "runner, track and leader" },
        { typeof(IconsDemoCom), "tool" },
        { typeof(EffectsDemoCom), "walker and ball" },
        { typeof(MachineDemoCom), "machine and pond" },
    };

    [Theory]
    [MemberData(nameof(Drivers))]
    public void ADriverMissingWhatItDrivesSaysSoByNameAndDoesNothing(Type driver, string needs)
    {
        using var demo = new DemoScene("AnimDemo", 0.02f);
        var o = new SceneObject("Lost", demo.Scene);
        o.AddBehaviour(driver);
        // Said once, and nothing fails on the frames after.
        demo.Step(30);
        // The whole list is compared, so an error logged while the scene loaded would fail this
        // too.
        Assert.Equal([$"Lost: {driver.Name} needs {needs}."], demo.Errors);
    }
}
