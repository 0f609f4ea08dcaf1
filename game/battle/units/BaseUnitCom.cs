using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// Everything on the battlefield with hit points and a side: walking units and buildings. Holds the
/// unit's side, hit points, model, floating HP bar and visual bodies, and announces its death once.
/// </summary>
public class BaseUnitCom : BaseFSMCom, IQuestUnit
{
    public const string OnUnitDeadEvt = EvtNames.OnUnitDeadEvt;

    /// <summary>A unit's hit point is this far above its position.</summary>
    public const float BeHitHeight = 1.5f;

    public bool invincible
    {
        get => _invincible;
        set
        {
            _invincible = value;
            FactsGrid?.Changed(this);
        }
    }
    public BigInteger maxHP;
    public BigInteger hp;
    /// <summary>The hit points as short number text; made when read, as units are hit many times a second.</summary>
    public string hpStr => StringUtils.GetNumStr(hp);
    public string maxHPStr = "";
    public bool isDead
    {
        get => _isDead;
        set
        {
            _isDead = value;
            FactsGrid?.Changed(this);
        }
    }

    bool _invincible, _isDead;

    // The side's grid that keeps copies of the two flags above for its searches: told of each change.
    internal UnitGrid? FactsGrid;
    public eForce force;
    public eForce lastAtkForce = eForce.Self;
    public UnitModel? model;
    public int modelId = -1;
    public BattlePanelHPItemCom? hpItem;
    public List<UnitBodyCom>? bodys;
    public UnitBodyCom? humanBody;

    // The death event's argument array, made once: the event is raised at most once per life.
    object[]? _deadArgs;

    // The listening soldiers that target this unit; each knows its place here. A dead unit's empty
    // list goes back to the spares: units die and are replaced many times a battle.
    List<SoldierCom>? _targeters;
    static readonly Stack<List<SoldierCom>> SpareTargeterLists = new();
    static readonly Comparison<SoldierCom> NewestListenerFirst = static (a, b) => b.ListenOrder.CompareTo(a.ListenOrder);

    protected override void OnWake()
    {
        base.OnWake();
        // A copy of a live unit arrives with the original's runtime state: none of it is this unit's.
        _deadArgs = null;
        _targeters = null;
    }

    protected override void OnDestroyed()
    {
        if (AppCtrl.AppIsQuit) return;
        base.OnDestroyed();
    }

    /// <summary>
    /// Also true while a destroy is pending for the end of the frame, so a unit removed this frame is
    /// never hit, targeted or counted again.
    /// </summary>
    public new bool IsDestroyed =>
        isDestroyed || base.IsDestroyed || IsDestroying || Owner is null || Owner.IsDestroyed || Owner.IsDestroying;

    public virtual void SetUnitModel(UnitModel model, eForce side)
    {
        SetForce(side);
        this.model = model;
        SetMaxHP(model.GetFinalHp(side != eForce.Self));
        SetHP(maxHP);
    }

    public virtual void SetHPItem(BattlePanelHPItemCom? bar)
    {
        hpItem = bar;
        SetHPActive(false);
    }

    public virtual void SetHPActive(bool active)
    {
        if (hpItem.Alive()) hpItem!.Owner.SetActive(active);
    }

    public virtual float GetRadius() => 1f;

    public virtual bool IsHPActive() => hpItem.Alive() && hpItem!.Owner.ActiveSelf;

    public virtual int GetSelfOrEnemyLv() => force == eForce.Self && model is not null ? model.GetLv() : 0;

    public virtual BigInteger GetDeadReward() => model is not null ? model.GetDrop() : BigInteger.One;

    public virtual void BeHit(BigInteger attack, BaseUnitCom? from)
    {
        if (!IsHPActive()) SetHPActive(true);
        SetHP(hp - attack);
        if (from is not null) lastAtkForce = from.force;
        if (hp <= 0) Dead(false);
        else if (bodys is not null)
            for (var i = 0; i < bodys.Count; i++) bodys[i]?.OnBeHit();
    }

    public virtual void SetHP(BigInteger value)
    {
        if (invincible && value < hp) return;
        hp = BigInteger.Min(value, maxHP);
    }

    public virtual void SetMaxHP(BigInteger value)
    {
        maxHP = value;
        maxHPStr = StringUtils.GetNumStr(maxHP);
    }

    public virtual void ResetHP()
    {
        SetHP(maxHP);
        isDead = false;
    }

    public virtual void Pause() { }

    public virtual void Resume() { }

    public virtual void Dead(bool immediately)
    {
        if (isDead) return;
        isDead = true;
        if (immediately) Owner.Destroy();
        else
        {
            if (bodys is not null)
                for (var i = 0; i < bodys.Count; i++) bodys[i]?.OnDead();
            SupportBehavior.AddCallbackAfter(3f, DestroyAfterDeath, this);
        }
        if (hpItem.Alive()) hpItem!.OnTargetDead();
        RaiseDead();
    }

    /// <summary>
    /// Tells the soldiers that target this unit, newest listener first, then raises "OnUnitDeadEvt"
    /// with it for everyone else.
    /// </summary>
    protected void RaiseDead()
    {
        TellTargeters();
        EvtDispatcher.Trigger(OnUnitDeadEvt, _deadArgs ??= [this]);
    }

    void TellTargeters()
    {
        var list = _targeters;
        if (list is null || list.Count == 0) return;
        // What they do on hearing may change who targets what: they are told from a copy.
        var n = list.Count;
        var told = System.Buffers.ArrayPool<SoldierCom>.Shared.Rent(n);
        list.CopyTo(told);
        if (n > 1) told.AsSpan(0, n).Sort(NewestListenerFirst);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { told[i].TargetDied(this); }
                catch (Exception e) { CaughtErrors.Report(e, "Event is Trigger:" + OnUnitDeadEvt); }
            }
        }
        finally
        {
            Array.Clear(told, 0, n);
            System.Buffers.ArrayPool<SoldierCom>.Shared.Return(told);
        }
    }

    /// <summary>Puts the soldier in the list of those that target <paramref name="unit"/>; returns its place, or -1 for no unit.</summary>
    internal static int AddTargeter(BaseUnitCom? unit, SoldierCom soldier)
    {
        if (unit is null) return -1;
        var list = unit._targeters ??= SpareTargeterLists.Count > 0 ? SpareTargeterLists.Pop() : new List<SoldierCom>(4);
        list.Add(soldier);
        return list.Count - 1;
    }

    /// <summary>Takes the soldier at <paramref name="slot"/> out of the list of <paramref name="unit"/>; the last one takes its place.</summary>
    internal static void RemoveTargeter(BaseUnitCom? unit, ref int slot)
    {
        var at = slot;
        slot = -1;
        if (unit?._targeters is not { } list || at < 0 || at >= list.Count) return;
        var last = list.Count - 1;
        if (at != last)
        {
            list[at] = list[last];
            list[at].TargeterSlotMoved(unit, at);
        }
        list.RemoveAt(last);
        if (last > 0 || !unit.isDead) return;
        unit._targeters = null;
        SpareTargeterLists.Push(list);
    }

    void DestroyAfterDeath()
    {
        if (!IsDestroyed) Owner.Destroy();
    }

    // The delayed removal's one callback for every unit, handed the unit.
    static void DestroyAfterDeath(object unit) => ((BaseUnitCom)unit).DestroyAfterDeath();

    public virtual Vector3 GetBeHitPos() => Transform.Position + new Vector3(0, BeHitHeight, 0);

    public virtual void SetForce(eForce side)
    {
        if (side != force)
        {
            var old = force;
            force = side;
            BattleCtrl.ChangeSide(this, old);
        }
        if (bodys is not null)
            for (var i = 0; i < bodys.Count; i++) bodys[i]?.SetForceMatColor(side);
    }

    public virtual void Cheer() => StopCurrentState();

    public virtual void Idle() => StopCurrentState();

    /// <summary>Checks a unit template: its bodies and its unit id. Logs what is missing; never stops.</summary>
    public virtual void CheckComponents()
    {
        if (bodys is not { Count: > 0 })
        {
            var body = FindInTemplate<UnitBodyCom>(Owner);
            if (body is null) Log.Error("无法找到UnitBodyCom组件");
            else AddBody(body);
        }
        if (modelId < 0) Log.Error("modelId小于0, 疑似没有设置modelId");
    }

    /// <summary>The first behaviour of the kind on the node, else on its children, depth first.</summary>
    public static T? FindInTemplate<T>(SceneObject node) where T : class
    {
        if (node.GetBehaviour<T>() is { } found) return found;
        for (var i = 0; i < node.ChildCount; i++)
            if (FindInTemplate<T>(node.GetChild(i)) is { } inChild) return inChild;
        return null;
    }

    public UnitModel? GetUnitModel() => model;
    public BigInteger GetHP() => hp;
    public BigInteger GetMaxHP() => maxHP;
    public eForce GetForce() => force;
    public eForce GetLastAtkForce() => lastAtkForce;
    public bool IsDead() => isDead;
    public bool IsInvincible() => invincible;
    public void SetInvincible(bool flag) => invincible = flag;
    public int GetModelId() => model is not null ? model.GetId() : modelId;

    public void AddBody(UnitBodyCom body)
    {
        bodys ??= [];
        if (!bodys.Contains(body)) bodys.Add(body);
        humanBody ??= body;
    }

    public void RemoveBody(UnitBodyCom body) => bodys?.Remove(body);

    public UnitBodyCom? GetHumanBody()
    {
        if (humanBody is not null) return humanBody;
        if (bodys is null) return null;
        foreach (var b in bodys)
            if (b is not null && b.IsHuman) return b;
        return null;
    }

    public bool IsHuman() => GetHumanBody() is not null;

    public void ForeachBody(Action<UnitBodyCom> action)
    {
        if (bodys is null) return;
        for (var i = 0; i < bodys.Count; i++)
            if (bodys[i] is { } b) action(b);
    }
}
