using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>Eases an object (a camera, mostly) towards a target plus an offset, a fixed share per frame.</summary>
public class CamFollowCom : Behaviour
{
    public const float CameraSpeedLerp = 0.05f;

    public Transform? target;
    public Vector3 offset;
    public Vector3 _targetVector;
    public bool _immediately;

    /// <summary>Follows <paramref name="tgt"/>; <paramref name="immediately"/> also jumps there now.</summary>
    public void SetMainTarget(Transform? tgt, Vector3 off, bool immediately)
    {
        target = tgt;
        offset = off;
        _immediately = immediately;
        if (immediately && tgt is not null) Transform.Position = tgt.Position + off;
    }

    protected override void OnFrame()
    {
        if (target is null || target.Owner.IsDestroyed) return;
        _targetVector = target.Position + offset;
        var p = Transform.Position;
        Transform.Position = p + (_targetVector - p) * CameraSpeedLerp;
    }
}
