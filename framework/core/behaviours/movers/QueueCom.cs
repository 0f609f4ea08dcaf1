using System.Numerics;
using Engine;
using Quenlit;

/// <summary>A member of a <see cref="QueueCom"/>: something that walks, stands and can be placed.</summary>
public interface IQueueable
{
    QueueCom? currentQueue { get; set; }
    void MoveTo(Vector3 pos, Action? onArrived);
    void Idle();
    Vector3 GetPos();
    void SetPos(Vector3 pos);
    void SetRot(Vector3 eulerDegrees);
    void SetAgentEnable(bool enable);
    void OnExitQueue(QueueCom queue);
}

/// <summary>
/// A waiting line: newcomers walk to the entrance, then to the last taken place; the front one
/// leaves and the rest move up a place. Places are handed out by member count, not by arrival.
/// </summary>
public class QueueCom : Behaviour
{
    public Transform? enterPos;
    public List<Transform> queuePos = [];
    public List<IQueueable?> peoples = [];
    public Action<IQueueable>? onPeopleLeaveQueueCb;

    public virtual void AddPeople(IQueueable p)
    {
        if (IsFull() || IsInsde(p)) return;
        peoples.Add(p);
        p.currentQueue = this;
        p.MoveTo(GetEnterPos(), () => MoveToAndStandAt(p, GetLastPosTransformInTheQueue()));
    }

    public bool IsInsde(IQueueable p) => peoples.Contains(p);

    public virtual void RemovePeople(IQueueable p)
    {
        p.currentQueue = null;
        peoples.Remove(p);
    }

    public virtual void MoveToAndStandAt(IQueueable p, Transform t)
    {
        p.MoveTo(t.Position, () =>
        {
            if (Gone(p) || t.Owner.Gone()) return;
            SetPeopleInPos(p, t);
            p.Idle();
        });
    }

    public void SetPeopleInPos(IQueueable p, Transform t)
    {
        p.SetAgentEnable(false);
        p.SetPos(t.Position);
        p.SetRot(t.EulerAngles);
    }

    public void MakePeopleInPos(IQueueable p)
    {
        var i = peoples.IndexOf(p);
        if (i < 0) throw new ArgumentException("Only a member of the queue has a place in it.", nameof(p));
        SetPeopleInPos(p, queuePos[i]);
    }

    /// <summary>The front member leaves and the others move up; none when the queue is empty or its front is gone.</summary>
    public virtual IQueueable? QueueMoveForward()
    {
        if (peoples.Count == 0) return null;
        var first = peoples[0];
        if (first is null || Gone(first))
        {
            peoples.RemoveAt(0);
            return null;
        }
        RefreshAllStands();
        RemovePeople(first);
        first.OnExitQueue(this);
        onPeopleLeaveQueueCb?.Invoke(first);
        return first;
    }

    public void RefreshAllStands()
    {
        for (var i = 1; i < peoples.Count; i++)
            if (peoples[i] is { } p) MoveToAndStandAt(p, queuePos[i - 1]);
    }

    public IQueueable? GetCurrentFirstPeople() => peoples.Count > 0 ? peoples[0] : null;

    public bool IsFirstPeopleInPosition() =>
        peoples.Count > 0 && peoples[0] is { } p && p.GetPos().DistanceXZ(queuePos[0].Position) < 0.55f;

    public bool AllPeopleInPosition()
    {
        for (var i = 0; i < peoples.Count; i++)
            if (peoples[i] is not { } p || i >= queuePos.Count || p.GetPos().DistanceXZ(queuePos[i].Position) >= 0.7f) return false;
        return true;
    }

    public Transform GetLastPosTransformInTheQueue() => peoples.Count == 0 ? queuePos[0] : queuePos[peoples.Count - 1];
    public Vector3 GetLastPosInTheQueue() => GetLastPosTransformInTheQueue().Position;
    public Vector3 GetEnterPos() => enterPos?.Position ?? Transform.Position;

    public virtual bool IsFull() => peoples.Count > 0 && peoples.Count >= queuePos.Count;
    public bool IsEmpty() => peoples.Count == 0;
    public int GetCurrentPeopleNum() => peoples.Count;
    public int GetOpenQueuePosNum() => queuePos.Count - peoples.Count;
    public void CleanPeoples() => peoples.Clear();

    static bool Gone(IQueueable p) => p is EngineObject o && o.IsDestroyed;
}
