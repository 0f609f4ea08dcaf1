using Engine;

namespace Quenlit;

/// <summary>Drives the belt demo: starts <see cref="belt"/> and flies each item that reaches its end onto <see cref="pile"/>.</summary>
public class BeltDemoCom : Behaviour
{
    public BeltCom? belt;
    public PileCom? pile;

    protected override void OnFirstFrame()
    {
        if (belt is null || pile is null)
        {
            Log.Error($"{Owner.Path}: BeltDemoCom needs belt and pile.");
            return;
        }
        var to = pile;
        belt.onArriveGoCb = go => to.AddGo(go, false);
        belt.SetWorking(true);
    }
}
