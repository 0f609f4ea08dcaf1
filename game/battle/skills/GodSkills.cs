using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>Summons a flying god that crosses from the player's castle to a standing enemy castle.</summary>
public class SummonGodSkillCom : BaseSkillCom
{
    public SkillGodCom? godPrefab;

    SkillGodCom? _god;

    public override void Fire()
    {
        if (!BeginFire() || ModelAs<SummonGodSkillModel>() is not { } m) return;
        if (godPrefab is null)
        {
            Log.Error("SummonGodSkillCom: no god template; nothing is summoned.");
            return;
        }
        // Without a castle to cross to there is no flight: the skill is spent and nothing comes.
        if (!SkillGodCom.HasTargetCastle()) return;
        var go = SceneObject.Copy(godPrefab.Owner);
        go.SetActive(true);
        _god = go.GetBehaviour<SkillGodCom>();
        if (_god is null) return;
        _god.SetAtk(m.GetAtk());
        _god.SetModel(m);
        _god.OnStart();
    }

    public SkillGodCom? GetGod() => _god.Alive() ? _god : null;

    public override void OnBattleEnd() => SendGodAway();

    protected override void OnDestroyed() => SendGodAway();

    void SendGodAway()
    {
        if (_god.Alive() && _god!.Owner.Alive()) _god.Owner.Destroy();
        _god = null;
    }
}

/// <summary>
/// A summoned god's flight: it drops in above the player's castle, crosses to a random standing
/// enemy castle at cruising height and climbs away, then removes itself.
/// </summary>
public class SkillGodCom : Behaviour
{
    public const float DropSec = 1f;
    public const float CrossSec = 15f;
    public const float ClimbSec = 1f;

    public BigInteger atk;
    public Tween? movingTween;
    public bool isNormalFlying;
    public SummonGodSkillModel? skillModel;

    Vector3 _crossEnd;
    Vector3 _climbEnd;
    Action? _onDropped;
    Action? _onCrossed;
    Action? _onClimbed;

    public virtual void SetAtk(BigInteger attack) => atk = attack;

    public void SetModel(SummonGodSkillModel model) => skillModel = model;

    public virtual void OnStart() { }

    /// <summary>True while some enemy castle stands to be crossed to.</summary>
    public static bool HasTargetCastle()
    {
        if (ChapterCom.inst is not { } chapter) return false;
        foreach (var c in chapter.enemyCastles)
            if (Standing(c)) return true;
        return false;
    }

    static bool Standing(EnemyCastleCom? c) => c.Alive() && c!.Owner.Alive() && !c.isDead && !c.IsDestroyed;

    static EnemyCastleCom? PickTargetCastle(IRandomSource random)
    {
        if (ChapterCom.inst is not { } chapter) return null;
        var standing = 0;
        foreach (var c in chapter.enemyCastles)
            if (Standing(c)) standing++;
        if (standing == 0) return null;
        var pick = random.Range(0, standing);
        foreach (var c in chapter.enemyCastles)
            if (Standing(c) && pick-- == 0) return c;
        return null;
    }

    public virtual void MoveFromSelfCastleToEnemies(float hideHeight, float cruiseHeight)
    {
        var own = ChapterCom.inst?.selfCastle;
        var target = PickTargetCastle(Runtime.Random);
        if (!own.Alive() || target is null)
        {
            Owner.Destroy();
            return;
        }
        var start = own!.Transform.Position;
        var end = target.Transform.Position;
        var t = Transform;
        t.Position = start + new Vector3(0, hideHeight, 0);
        t.LookAtXZ(end);
        _crossEnd = end + new Vector3(0, cruiseHeight, 0);
        _climbEnd = _crossEnd + new Vector3(0, hideHeight, 0);
        movingTween = t.MoveTo(start + new Vector3(0, cruiseHeight, 0), DropSec).OnComplete(_onDropped ??= OnDropped);
    }

    void OnDropped()
    {
        isNormalFlying = true;
        movingTween = Transform.MoveTo(_crossEnd, CrossSec).OnComplete(_onCrossed ??= OnCrossed);
    }

    void OnCrossed()
    {
        isNormalFlying = false;
        movingTween = Transform.MoveTo(_climbEnd, ClimbSec).SetEase(Ease.InOutSine).OnComplete(_onClimbed ??= OnClimbed);
    }

    void OnClimbed()
    {
        movingTween = null;
        Owner.Destroy();
    }
}

/// <summary>The armoured flyer: each arm shoots once a second at an enemy within reach, units and buildings alike.</summary>
public class SkillGodIronmanCom : SkillGodCom, IContentCheck
{
    public const float NormalHeight = 10f;
    public const float HideHeight = 100f;
    public const float ShootCd = 1f;
    public const float ShootRange = 20f;
    public const float BulletRange = 10f;

    public List<Transform> arms = [];
    public List<Transform> hands = [];
    public BulletCom? bulletPrefab;
    public Transform? head;
    public List<float> lastShootTime = [];

    // Each arm aims once a second for as long as the flyer crosses: one list serves every aim.
    readonly List<BaseUnitCom> _inReach = [];

    bool _toldUnmatched;

    public override void OnStart() => MoveFromSelfCastleToEnemies(HideHeight, NormalHeight);

    /// <summary>Arms that have a hand and a start time; the others never shoot.</summary>
    public int ShootingArms() => Math.Min(arms.Count, Math.Min(hands.Count, lastShootTime.Count));

    protected override void OnFrame()
    {
        var n = ShootingArms();
        if (n < arms.Count && !_toldUnmatched)
        {
            _toldUnmatched = true;
            Log.Error(UnmatchedText());
        }
        var now = Clock.Time;
        for (var i = 0; i < n; i++)
        {
            if (!(now - lastShootTime[i] > ShootCd)) continue;
            lastShootTime[i] = now;
            FindEnemyAndShoot(arms[i], hands[i]);
        }
    }

    public void FindEnemyAndShoot(Transform arm, Transform hand)
    {
        var ctrl = BattleCtrl.inst;
        if (ctrl is null || arm.Owner.Gone() || hand.Owner.Gone()) return;
        ctrl.CollectUnitsInRange(arm.Position, ctrl.enemy, ShootRange, true, _inReach);
        if (_inReach.Count == 0) return;
        var target = _inReach[Runtime.Random.Range(0, _inReach.Count)];
        _inReach.Clear();
        arm.LookAt(target.GetBeHitPos());
        if (bulletPrefab is null) return;
        var bullet = BulletCom.FromPool(bulletPrefab);
        bullet?.PlaceAfresh(hand.Position, arm.Rotation);
        bullet?.Atk(ChapterCom.inst?.selfCastle, target, atk, eForce.Self, BulletRange, 0f);
    }

    string UnmatchedText() =>
        $"SkillGodIronmanCom: {arms.Count} arms, {hands.Count} hands and {lastShootTime.Count} start times; " +
        $"only the first {ShootingArms()} arms shoot.";

    // Told as the template loads; the flyer still flies, with the matched arms only.
    public ContentProblem? CheckContent()
    {
        if (arms.Count != hands.Count || arms.Count != lastShootTime.Count)
        {
            Log.Error(UnmatchedText());
            // The flyers copied from this template carry the flag and do not tell it again on their first frame.
            _toldUnmatched = true;
        }
        return null;
    }
}

/// <summary>
/// The flying saucer: while it crosses it pulls the closest enemy walking unit up into its beam and
/// takes it out of the battle, up to the skill's count. A unit held when the saucer goes (or the
/// battle ends) dies with it rather than stay in the scene, paused and out of every list.
/// </summary>
public class SkillGodUFOCom : SkillGodCom
{
    public const float NormalHeight = 8f;
    public const float HideHeight = 100f;
    public const float BeamSec = 0.25f;
    public const float ShrinkSec = 0.5f;
    public const float PullSec = 1f;

    public static int MaxKillManNum = 3;

    public Transform? ufoLight;
    public int killedSoldierNum;
    public float skillRange = 14f;
    public Vector3 originLightScale;

    BaseUnitCom? _targetUnit;
    readonly List<BaseUnitCom> _found = [];
    Action? _onBeamOpen;
    Action? _onPulled;
    Action? _onBeamClosed;

    public BaseUnitCom? GetTargetUnit() => _targetUnit;

    protected override void OnWake()
    {
        if (ufoLight is null) return;
        originLightScale = ufoLight.LocalScale;
        ufoLight.LocalScale = Flat(originLightScale);
        ufoLight.Owner.SetActive(false);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0);

    public override void OnStart()
    {
        MoveFromSelfCastleToEnemies(HideHeight, NormalHeight);
        MaxKillManNum = GetMaxKilledNum();
    }

    public int GetMaxKilledNum() => skillModel?.GetTakePersonNum() ?? 0;

    protected override void OnFrame()
    {
        if (_targetUnit is not null || killedSoldierNum >= MaxKillManNum || !isNormalFlying) return;
        var ctrl = BattleCtrl.inst;
        if (ctrl is null) return;
        ctrl.CollectUnitsInRange(Transform.Position, ctrl.enemy, skillRange, true, _found);
        var target = GetClosestEnemy(_found);
        _found.Clear();
        if (target is not null) Take(ctrl, target);
    }

    /// <summary>The walking unit nearest on the ground plane; the first listed on a tie.</summary>
    public BaseUnitCom? GetClosestEnemy(List<BaseUnitCom> units)
    {
        BaseUnitCom? best = null;
        var bestDistance = float.PositiveInfinity;
        var here = Transform.Position;
        foreach (var u in units)
        {
            if (u is null || u is BuildingCom || u.isDead || u.IsDestroyed) continue;
            var d = here.DistanceXZ(u.Transform.Position);
            if (d < bestDistance)
            {
                best = u;
                bestDistance = d;
            }
        }
        return best;
    }

    void Take(BattleCtrl ctrl, BaseUnitCom target)
    {
        _targetUnit = target;
        movingTween?.Pause();
        ctrl.enemy.Remove(target);
        target.Enabled = false;
        if (target is MoveUnitCom walker)
        {
            walker.StopMove();
            walker.SetNavMeshAgentEnable(false);
        }
        if (ufoLight is null)
        {
            OnBeamOpen();
            return;
        }
        ufoLight.KillTweens();
        ufoLight.Owner.SetActive(true);
        ufoLight.LookAt(target.GetBeHitPos());
        ufoLight.ScaleTo(originLightScale, BeamSec).OnComplete(_onBeamOpen ??= OnBeamOpen);
    }

    void OnBeamOpen()
    {
        var target = _targetUnit;
        if (target is null || target.IsDestroyed)
        {
            OnPulled();
            return;
        }
        var t = target.Transform;
        t.ScaleTo(t.LocalScale * 0.5f, ShrinkSec);
        t.MoveTo((ufoLight ?? Transform).Position, PullSec).OnComplete(_onPulled ??= OnPulled);
    }

    void OnPulled()
    {
        var target = _targetUnit;
        _targetUnit = null;
        if (target is not null && !target.IsDestroyed) target.Dead(true);
        movingTween?.Play();
        if (ufoLight?.Owner.Alive() == true)
            ufoLight!.ScaleTo(Flat(originLightScale), BeamSec).OnComplete(_onBeamClosed ??= OnBeamClosed);
        killedSoldierNum++;
    }

    void OnBeamClosed()
    {
        if (ufoLight?.Owner.Alive() == true) ufoLight!.Owner.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        var held = _targetUnit;
        _targetUnit = null;
        if (held is not null && !held.IsDestroyed) held.Dead(true);
    }
}
