using Engine;

namespace Quenlit;

/// <summary>Drives the forklift demo: starts <see cref="forklift"/>'s cycle once, on the first frame.</summary>
public class ForkliftDemoCom : Behaviour
{
    public ForkliftCom? forklift;

    protected override void OnFirstFrame()
    {
        if (forklift is null)
        {
            Log.Error($"{Owner.Path}: ForkliftDemoCom needs forklift.");
            return;
        }
        forklift.RunPath();
    }
}
