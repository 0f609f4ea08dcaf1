/*
 * Takes one behaviour through its whole life on a bare Runtime and checks the exact order of its
 * hooks. Recorder keeps the calls in its own list, which can still be read after the object is
 * gone.
 */
using Engine;

namespace Engine.Tests;

public class SmokeTests
{
    sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = [];
        protected internal override void OnWake() => Calls.Add("wake");
        protected internal override void OnEnabled() => Calls.Add("enable");
        protected internal override void OnFirstFrame() => Calls.Add("first");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnFixedStep() => Calls.Add("fixed");
        protected internal override void OnLateFrame() => Calls.Add("late");
        protected internal override void OnDisabled() => Calls.Add("disable");
        protected internal override void OnDestroyed() => Calls.Add("destroy");
    }

    [Fact]
    public void OneFrameRunsHooksInOrder()
    {
        var rt = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "ah-smoke") });
        var o = new SceneObject("a");
        var r = o.AddBehaviour<Recorder>();
        rt.Step(0.02f);
        o.Destroy();
        // Too short for another fixed step, hence no second "fixed". Frame and late still run once
        // more before the destruction is carried out.
        rt.Step(0.01f);
        Assert.Equal(["wake", "enable", "first", "fixed", "frame", "late", "frame", "late", "disable", "destroy"], r.Calls);
        Assert.True(o.Gone());
        Assert.True(r.Gone());
    }
}
