using System.Numerics;
using Engine;
using Quenlit;

/// <summary>Keeps its object <see cref="distance"/> behind a moving target, on the side it already is, facing it.</summary>
public class FollowCarCom : Behaviour
{
    public Transform? targetTrans;
    public float distance = 1f;
    public Vector3 targetPosition;

    protected override void OnFrame()
    {
        if (targetTrans is null || targetTrans.Owner.IsDestroyed) return;
        var target = targetTrans.Position;
        Transform.LookAtXZ(target);
        var away = Transform.Position - target;
        var len = away.Length();
        var dir = len > 0.00001f ? away / len : Vector3.Zero;
        targetPosition = target + dir * distance;
        targetPosition.Y = Transform.Position.Y;
        Transform.Position = targetPosition;
    }
}
