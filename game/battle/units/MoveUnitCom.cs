using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>A unit that walks the battlefield on its navigation agent and calls back on arrival.</summary>
public class MoveUnitCom : BaseUnitCom
{
    /// <summary>How often the arrival test runs, in seconds of game time.</summary>
    public const float ArriveCheckGap = 0.3f;

    /// <summary>Added to the agent's stopping distance by the arrival test.</summary>
    public const float ArriveSlack = 0.1f;

    [ContentField] protected NavigationAgent? _agent;
    public Action<MoveUnitCom>? onArriveCallback;
    public float lastCheckTime;
    public Vector3 targetPos;
    public ClipPlayer? anim;
    public string moveAnim = "move";
    public string idleAnim = "idle";

    // A unit without a model walks on at its template's speed after a pause.
    float _speedBeforePause = -1f;

    protected override void OnWake()
    {
        base.OnWake();
        onArriveCallback = null;
        _speedBeforePause = -1f;
        _agent ??= GetBehaviour<NavigationAgent>();
        anim ??= Owner.GetBehaviourInChildren<ClipPlayer>(true);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        CheckArrive();
    }

    // Whether this type's frame hook is exactly the one above, so the two gates are all it waits on.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> FrameHookIsOurs = new();

    // While the machine is quiet and the arrival test is not due, the frame hook does nothing: the
    // runtime is told so and passes the unit by. The earlier of the two ends the rest; every write of
    // the quiet and of lastCheckTime is followed by this.
    protected override void OnQuietChanged() => Rest();

    void Rest()
    {
        if (_rests == 0)
            _rests = FrameHookIsOurs.GetOrAdd(GetType(), static t =>
                t.GetMethod(nameof(OnFrame), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.DeclaringType == typeof(MoveUnitCom)) ? (sbyte)1 : (sbyte)-1;
        if (_rests > 0) RestFrameHook(Math.Min(QuietUntil, (double)lastCheckTime + ArriveCheckGap));
    }

    // 1 when the frame hook may rest, -1 when a subclass's own hook forbids it, 0 not yet known.
    sbyte _rests;

    void CheckArrive()
    {
        var now = Clock.Time;
        if (now - lastCheckTime <= ArriveCheckGap) return;
        lastCheckTime = now;
        Rest();
        if (_agent is null) return;
        if (Transform.Position.DistanceXZ(targetPos) >= _agent.StoppingDistance + ArriveSlack) return;
        StopMove();
        var cb = onArriveCallback;
        if (cb is null) return;
        onArriveCallback = null;
        // A destination set from inside the callback keeps its own callback.
        cb(this);
    }

    public NavigationAgent? Agent => _agent;

    public override void SetUnitModel(UnitModel model, eForce side)
    {
        base.SetUnitModel(model, force);
        _agent ??= GetBehaviour<NavigationAgent>();
        if (_agent is not null) _agent.Speed = model.GetSpeed();
    }

    public void MoveTo(Vector3 position, Action<MoveUnitCom>? callback)
    {
        targetPos = position;
        if (AgentUsable())
        {
            _agent!.IsStopped = false;
            _agent.SetDestination(position);
            // A chase sends its soldier on every few tenths of a second: a walk under way goes on
            // rather than start its cycle over each time.
            if (anim is not null && !anim.IsPlayingClip(moveAnim)) anim.Play(moveAnim);
        }
        onArriveCallback = callback;
        UnitBodyCom.OnAtk(bodys, false);
    }

    bool AgentUsable() => _agent.Alive() && _agent!.Enabled;

    public virtual void SetTargetAndMoveToBuilding(BuildingCom building, Action<MoveUnitCom>? callback)
    {
        if (building is null || building.isDead || building.IsDestroyed) return;
        MoveTo(building.Transform.Position, callback);
    }

    public virtual void MoveToDefaultCastleTarget(bool isSelectBuilding)
    {
        var chapter = ChapterCom.inst;
        if (chapter.Gone()) return;
        BuildingCom? target;
        if (force != eForce.Self) target = chapter!.selfCastle;
        else
        {
            var selected = chapter!.currentSelectBuilding;
            if (selected is null || selected.isDead) chapter.SelectDefaultBuilding();
            target = isSelectBuilding ? chapter.GetSelectBuilding() : chapter.GetNearEnemyCastle(Transform.Position);
        }
        if (target is not null && !target.isDead && !target.IsDestroyed)
            SetTargetAndMoveToBuilding(target, target.UnitGoInCallback);
    }

    public void StopMove()
    {
        if (IsDestroyed || !AgentUsable() || _agent!.IsStopped) return;
        _agent.SetDestination(Transform.Position);
        _agent.IsStopped = true;
        if (anim is not null) anim.Play(idleAnim);
    }

    bool IsMoving() => AgentUsable() && !_agent!.IsStopped;

    public override void Pause()
    {
        if (!IsMoving()) return;
        if (_agent!.Speed > 0) _speedBeforePause = _agent.Speed;
        _agent.Speed = 0;
        if (anim is not null) anim.Play(idleAnim);
    }

    public override void Resume()
    {
        if (!IsMoving()) return;
        _agent!.Speed = model?.GetSpeed() ?? (_speedBeforePause >= 0 ? _speedBeforePause : _agent.Speed);
        if (anim is not null) anim.Play(moveAnim);
    }

    public override void Dead(bool immediately)
    {
        if (isDead) return;
        base.Dead(immediately);
        StopMove();
        if (_agent.Alive()) _agent!.Enabled = false;
        if (anim.Alive()) anim!.Enabled = false;
    }

    public override float GetRadius() => _agent?.Radius ?? base.GetRadius();

    public void SetNavMeshAgentEnable(bool flag)
    {
        if (_agent is not null) _agent.Enabled = flag;
    }

    public bool IsNavMeshAgentEnable() => _agent is { Enabled: true };

    public Vector3 GetDestin() => targetPos;

    public bool IsStopped() => isDead || IsDestroyed || _agent is null || _agent.IsStopped;

    public void SetTo(Vector3 offset)
    {
        if (IsMoving()) _agent!.Move(offset);
    }
}

/// <summary>A walking unit a wall admits; no behaviour of its own.</summary>
public class WorkerCom : MoveUnitCom;

/// <summary>A walking farmer; no behaviour of its own.</summary>
public class FarmerCom : MoveUnitCom;
