using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// A fighting unit: carries a weapon, finds targets around it, chases and attacks them, retaliates
/// when hit, and otherwise marches on its target building.
/// </summary>
public class SoldierCom : MoveUnitCom
{
    public const float MinSearchEnemyRange = 6f;
    public const float ScaleFix = 0.8f;

    public Action<BaseUnitCom>? onTargetDead;
    public Action<BuildingCom>? onTargetBuildingDead;
    public BaseWeaponCom? weapon;
    public bool CanGoOnTower = true;
    protected BuildingCom? _targetBuilding;
    protected BaseUnitCom? _targetUnit;
    public bool canAtk = true;

    SoldierGoToAtkState? _goToAtk;

    BaseUnitCom? _delayedTarget;
    bool _listening;
    // While it listens, the soldier stands in its targets' lists of those that target them (at
    // these places), so a death is told to the soldiers it concerns and not to every soldier.
    int _unitSlot = -1;
    int _buildingSlot = -1;
    // When it began to listen: those that began later hear of a death first.
    long _listenOrder;
    static long _nextListenOrder;

    /// <summary>The unit attacked, while it is alive and on another side.</summary>
    public BaseUnitCom? Target
    {
        get
        {
            if (_targetUnit is not null && (_targetUnit.isDead || _targetUnit.IsDestroyed || _targetUnit.force == force))
                AimAtUnit(null);
            return _targetUnit;
        }
    }

    /// <summary>The building marched on or attacked, while it is alive and on another side.</summary>
    public BuildingCom? TargetBuilding
    {
        get
        {
            if (_targetBuilding is not null && (_targetBuilding.isDead || _targetBuilding.IsDestroyed || _targetBuilding.force == force))
                AimAtBuilding(null);
            return _targetBuilding;
        }
    }

    protected override void OnWake()
    {
        base.OnWake();
        // A copy of a fighting soldier would otherwise hear, strike and chase for the original.
        onTargetDead = null;
        onTargetBuildingDead = null;
        _goToAtk = null;
        _delayedTarget = null;
        _listening = false;
        _unitSlot = -1;
        _buildingSlot = -1;
    }

    protected override void OnFirstFrame()
    {
        SetForce(force);
        InitEvts();
        if (Owner.Find("Mesh") is { } mesh) mesh.Transform.LocalScale = new Vector3(ScaleFix);
    }

    protected override void OnDestroyed()
    {
        DisposeEvts();
        base.OnDestroyed();
    }

    /// <summary>Starts hearing of its targets' deaths ("OnUnitDeadEvt" raised for them).</summary>
    public void InitEvts()
    {
        if (_listening) return;
        _listening = true;
        _listenOrder = ++_nextListenOrder;
        _unitSlot = BaseUnitCom.AddTargeter(_targetUnit, this);
        _buildingSlot = BaseUnitCom.AddTargeter(_targetBuilding, this);
    }

    public void DisposeEvts()
    {
        if (!_listening) return;
        _listening = false;
        BaseUnitCom.RemoveTargeter(_targetUnit, ref _unitSlot);
        BaseUnitCom.RemoveTargeter(_targetBuilding, ref _buildingSlot);
    }

    void AimAtUnit(BaseUnitCom? unit)
    {
        if (ReferenceEquals(unit, _targetUnit)) return;
        if (_listening) BaseUnitCom.RemoveTargeter(_targetUnit, ref _unitSlot);
        _targetUnit = unit;
        if (_listening) _unitSlot = BaseUnitCom.AddTargeter(unit, this);
    }

    void AimAtBuilding(BuildingCom? building)
    {
        if (ReferenceEquals(building, _targetBuilding)) return;
        if (_listening) BaseUnitCom.RemoveTargeter(_targetBuilding, ref _buildingSlot);
        _targetBuilding = building;
        if (_listening) _buildingSlot = BaseUnitCom.AddTargeter(building, this);
    }

    internal long ListenOrder => _listenOrder;

    /// <summary>Its place in the list of <paramref name="target"/> moved to <paramref name="slot"/>.</summary>
    internal void TargeterSlotMoved(BaseUnitCom target, int slot)
    {
        if (ReferenceEquals(target, _targetBuilding)) _buildingSlot = slot;
        else _unitSlot = slot;
    }

    /// <summary>Told by a unit it targets, as that unit dies.</summary>
    internal void TargetDied(BaseUnitCom dead)
    {
        if (!_listening) return;
        if (ReferenceEquals(dead, _targetUnit)) onTargetDead?.Invoke(_targetUnit!);
        if (ReferenceEquals(dead, _targetBuilding)) onTargetBuildingDead?.Invoke(_targetBuilding!);
    }

    public void GotoAndAtk(BaseUnitCom? target, Action<MoveUnitCom>? callback)
    {
        if (target is null || target.isDead || target.IsDestroyed) return;
        SetTarget(target);
        // A chase starts over every 0.15 s: the soldier's one state object is set up afresh rather
        // than a new one made each time (the old one is left and the same one entered again).
        if (_goToAtk is null) _goToAtk = new SoldierGoToAtkState(this, target.Transform.Position, callback);
        else _goToAtk.Renew(target.Transform.Position, callback);
        ChangeState(_goToAtk);
    }

    public void SetTarget(BaseUnitCom? target)
    {
        if (target is BuildingCom b) AimAtBuilding(b);
        else AimAtUnit(target);
    }

    public override void SetTargetAndMoveToBuilding(BuildingCom building, Action<MoveUnitCom>? callback)
    {
        AimAtBuilding(building);
        GotoAndAtk(building, callback);
    }

    public void Atk(BaseUnitCom target)
    {
        if (!SelfCanAtk(target)) return;
        StopMove();
        if (force == eForce.Self) AtkNow(target);
        else
        {
            // Other sides strike on the next fixed step.
            _delayedTarget = target;
            SupportBehavior.AddCallbackAfter(0f, DelayedAtk, this);
        }
        UnitBodyCom.OnAtk(bodys, true);
    }

    // The next step's strike for every soldier, handed the soldier.
    static void DelayedAtk(object soldier) => ((SoldierCom)soldier).DelayedAtk();

    void DelayedAtk()
    {
        var target = _delayedTarget;
        _delayedTarget = null;
        if (target is not null && SelfCanAtk(target)) AtkNow(target);
    }

    void AtkNow(BaseUnitCom target)
    {
        weapon!.Atk(this, target);
        Transform.LookAtXZ(target.Transform.Position);
    }

    public bool SelfCanAtk(BaseUnitCom? target) =>
        canAtk && weapon is not null && !isDead && !IsDestroyed && target is not null && !target.isDead && !target.IsDestroyed;

    public void SearchEnemy(bool ignoreYGap)
    {
        var ctrl = BattleCtrl.inst;
        if (ctrl is null || weapon is null)
        {
            AimAtUnit(null);
            return;
        }
        var radius = MathF.Max(weapon.maxRange, MinSearchEnemyRange);
        if (ctrl.RandomUnitInRange(Transform.Position, ctrl.OpponentsOf(force), radius, ignoreYGap) is { } found) SetTarget(found);
        else AimAtUnit(null);
    }

    public override void BeHit(BigInteger attack, BaseUnitCom? from)
    {
        base.BeHit(attack, from);
        if (_targetUnit is null && from is not null && !from.isDead && IsTargetInAtkRange(from))
            GotoAndAtk(from, null);
    }

    public bool IsTargetInAtkRange(BaseUnitCom target) => BattleCtrl.inst?.IsTargetInAtkRange(target, weapon) ?? false;

    public float GetAtkRange() => model is not null ? model.GetRange() : weapon?.maxRange ?? 0f;

    public override void SetUnitModel(UnitModel model, eForce side)
    {
        base.SetUnitModel(model, side);
        if (weapon is null) return;
        weapon.SetAtk(model.GetFinalAtk(side != eForce.Self));
        weapon.maxRange = model.GetRange();
        weapon.cd = model.GetCD();
    }

    public override void SetForce(eForce side)
    {
        base.SetForce(side);
        if (weapon is not null) weapon.force = side;
    }

    public void SetAtk(BigInteger attack) => weapon?.SetAtk(attack);

    public void AddRange(float extra)
    {
        if (weapon is not null) weapon.maxRange += extra;
    }

    public bool CanIgnoreYGap() => weapon?.canIgnoreYGap ?? false;

    public void SetCanIgnoreYGap(bool flag)
    {
        if (weapon is not null) weapon.canIgnoreYGap = flag;
    }

    public void SetWeapon(BaseWeaponCom? newWeapon)
    {
        if (weapon is not null) Log.Error("origin weapon is not null:" + weapon.Name);
        weapon = newWeapon;
    }

    public override void Pause()
    {
        base.Pause();
        canAtk = false;
        weapon?.Pause();
    }

    public override void Resume()
    {
        base.Resume();
        canAtk = true;
        weapon?.Resume();
    }

    public override void Dead(bool immediately)
    {
        if (isDead) return;
        weapon?.OnDead();
        base.Dead(immediately);
    }

    public override void CheckComponents()
    {
        base.CheckComponents();
        if (weapon is null)
        {
            weapon = FindInTemplate<BaseWeaponCom>(Owner);
            if (weapon is null) Log.Error("无法找到BaseWeaponCom组件");
        }
        weapon?.CheckComponent();
        if (GetBehaviour<Collider>() is null)
        {
            var capsule = Owner.AddBehaviour<CapsuleCollider>();
            capsule.Center = new Vector3(0, 0.8f, 0);
            capsule.Radius = 0.4f;
            capsule.Height = 1.7f;
        }
        if (GetBehaviour<RigidBody>() is null)
        {
            var body = Owner.AddBehaviour<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
    }

    /// <summary>A template tool: takes the first listed body as the person body.</summary>
    public void AutoAddHumanBody()
    {
        if (humanBody is not null) Log.Info("humanBody is not null, dont need set");
        humanBody = bodys is { Count: > 0 } ? bodys[0] : null;
    }

    internal void SetStateCallbacks(Action<BaseUnitCom> unitDead, Action<BuildingCom> buildingDead)
    {
        onTargetDead = unitDead;
        onTargetBuildingDead = buildingDead;
    }
}

/// <summary>Walks to a point, attacking what comes into range on the way.</summary>
public class SoldierGoToAtkState : BaseState
{
    /// <summary>How often the soldier's target logic runs, in seconds of game time.</summary>
    public const float CheckGap = 0.15f;

    readonly SoldierCom _self;
    Vector3 _targetPos;
    Action<MoveUnitCom>? _cb;
    float _lastCheckTime;
    readonly Action<MoveUnitCom> _onArrive;
    readonly Action<BaseUnitCom> _onTargetDead;
    readonly Action<BuildingCom> _onTargetBuildingDead;

    public SoldierGoToAtkState(SoldierCom soldier, Vector3 position, Action<MoveUnitCom>? callback)
    {
        _self = soldier;
        _onArrive = OnArrive;
        _onTargetDead = OnTargetDead;
        _onTargetBuildingDead = OnTargetBuildingDead;
        Renew(position, callback);
    }

    /// <summary>Sets the state up as new: a walk to the position, with the callback on arrival.</summary>
    public void Renew(Vector3 position, Action<MoveUnitCom>? callback)
    {
        _targetPos = position;
        _cb = callback;
        _lastCheckTime = 0;
        _self.EndQuiet();
        _self.SetStateCallbacks(_onTargetDead, _onTargetBuildingDead);
    }

    public Action<MoveUnitCom>? Callback => _cb;

    public override void Enter()
    {
        _self.MoveTo(_targetPos, _onArrive);
        _self.Quiet(_lastCheckTime, CheckGap);
    }

    public override void Execute()
    {
        var now = Clock.Time;
        if (now - _lastCheckTime <= CheckGap) return;
        _lastCheckTime = now;
        // Set before the work below, which may leave or enter this state again.
        _self.Quiet(now, CheckGap);
        var s = _self;
        if (s.IsDestroyed || s.isDead) return;
        var target = s.Target;
        // The range test reads nothing it changes: a target found in range is not tested again.
        var inRange = target is not null && s.IsTargetInAtkRange(target);
        if (!inRange)
        {
            s.SearchEnemy(s.weapon?.canIgnoreYGap ?? false);
            target = s.Target;
            inRange = target is not null && target.force != eForce.Middle && s.IsTargetInAtkRange(target);
        }
        if (target is not null && target.force != eForce.Middle)
        {
            if (inRange) s.Atk(target);
            // The chase walks to the prey without the march's arrival callback: a building's
            // entry must not absorb a soldier that caught its prey far from it.
            else s.GotoAndAtk(target, null);
            return;
        }
        var building = s.TargetBuilding;
        if (building is not null && building.force != eForce.Middle && s.IsTargetInAtkRange(building)) s.Atk(building);
    }

    public override void Exit() => _self.EndQuiet();

    void OnArrive(MoveUnitCom unit)
    {
        if (_cb is not null) _cb(_self);
        else ContinueGo();
    }

    void OnTargetDead(BaseUnitCom unit) => ContinueGo();

    void OnTargetBuildingDead(BuildingCom building) => ContinueGo();

    void ContinueGo()
    {
        var b = _self.TargetBuilding;
        if (b is null) _self.MoveToDefaultCastleTarget(false);
        else if (b.force == eForce.Middle) _self.MoveTo(b.Transform.Position, b.UnitGoInCallback);
        else if (b.force != _self.force) _self.GotoAndAtk(b, _cb);
    }
}
