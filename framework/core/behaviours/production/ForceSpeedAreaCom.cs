using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>
/// A trigger area that keeps pushing the rigid bodies of tagged objects inside it along its forward
/// direction at <see cref="force"/> metres a second, leaving their vertical speed alone. It needs a
/// box collider and a rigid body on its own object, which it turns into a still trigger.
/// </summary>
public class ForceSpeedAreaCom : Behaviour, ITriggerReceiver
{
    /// <summary>The bodies inside; one that entered twice is listed twice.</summary>
    public List<RigidBody> rbs = [];
    public float lastUpdateSpeedTime;
    /// <summary>The least time between pushes: long before the first, then every frame or so.</summary>
    public float randomGap = 0.5f;
    public string targetTag = "Fish";
    public float force = 5f;
    [ContentField] bool _stoped;
    public Vector3 targetVelocity;

    protected override void OnFirstFrame()
    {
        targetVelocity = Transform.Forward * force;
        if (GetBehaviour<BoxCollider>() is { } box) box.IsTrigger = true;
        else Log.Error($"{Owner.Path}: ForceSpeedAreaCom needs a box collider on its own object.");
        if (GetBehaviour<RigidBody>() is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        else Log.Error($"{Owner.Path}: ForceSpeedAreaCom needs a rigid body on its own object.");
    }

    void ITriggerReceiver.TriggerEntered(Collider other)
    {
        var rb = GetRigOrParentsRig(other.Transform);
        if (other.Owner.Tag == targetTag && rb is not null) rbs.Add(rb);
    }

    void ITriggerReceiver.TriggerExited(Collider other)
    {
        // Only the collider's own object: a body found on an ancestor stays listed until it is destroyed.
        if (other.Owner.Tag == targetTag && other.Owner.GetBehaviour<RigidBody>() is { } rb) rbs.Remove(rb);
    }

    protected override void OnFrame()
    {
        if (_stoped) return;
        var now = Clock.Time;
        if (!(now - lastUpdateSpeedTime > randomGap)) return;
        lastUpdateSpeedTime = now;
        randomGap = 0.01f;
        for (var i = rbs.Count - 1; i >= 0; i--)
        {
            var rb = rbs[i];
            if (rb.Gone() || rb.Owner.Gone())
            {
                rbs.RemoveAt(i);
                continue;
            }
            if (rb.IsKinematic) continue;
            rb.Velocity = new Vector3(targetVelocity.X, rb.Velocity.Y, targetVelocity.Z);
        }
    }

    public void Stop() => _stoped = true;

    public void Resume() => _stoped = false;

    /// <summary>The rigid body on the object of <paramref name="t"/>, or else on its nearest ancestor that has one.</summary>
    public RigidBody? GetRigOrParentsRig(Transform t)
    {
        for (var o = t.Owner; o is not null; o = o.Parent)
            if (o.GetBehaviour<RigidBody>() is { } rb) return rb;
        return null;
    }
}
