using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>Turns an object to face the way it moves.</summary>
public class LookAtFrontCom : Behaviour
{
    public Vector3 _lasPos;
    public float thresholdDistance = 0.01f;

    /// <summary>Refresh after every per-frame callback, so movers of this frame are seen.</summary>
    public bool lateUpdate;

    /// <summary>Turn about the vertical axis only.</summary>
    public bool lookAtXZ = true;

    protected override void OnFrame()
    {
        if (!lateUpdate) RefreshRotation();
    }

    protected override void OnLateFrame()
    {
        if (lateUpdate) RefreshRotation();
    }

    public void RefreshRotation()
    {
        var pos = Transform.Position;
        if (_lasPos != Vector3.Zero)
        {
            var dir = Vector3.Normalize(pos - _lasPos);
            if (lookAtXZ && pos.DistanceXZ(_lasPos) > thresholdDistance)
                Transform.LookAtXZ(pos + dir);
            else if (Vector3.Distance(pos, _lasPos) > thresholdDistance)
                Transform.LookAt(pos + dir);
        }
        _lasPos = pos;
    }
}
