namespace Quenlit;

/// <summary>
/// Stands in the start-up chain for another manager: ready after a fixed time of real time, or as
/// soon as the target is ready, whichever comes first. It never starts the target itself.
/// </summary>
public class HoldOnTool : IMgr
{
    public float holdSec;
    public IMgr targetMgr;
    public bool isInited;

    public HoldOnTool(float holdSec, IMgr targetMgr)
    {
        ArgumentNullException.ThrowIfNull(targetMgr);
        this.holdSec = holdSec;
        this.targetMgr = targetMgr;
    }

    public void Init() => SupportBehavior.AddCallbackAfter(holdSec, OnHoldEnd, isUnTimescale: true);

    public bool IsInited() => isInited || targetMgr.IsInited();

    public bool CanSkip() => false;

    public void Dispose() { }

    void OnHoldEnd() => isInited = true;
}
