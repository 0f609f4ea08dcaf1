using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// A producing building: while the battle runs, on the player's side and staffed, it yields one unit
/// of its resource every <see cref="GetCd"/> seconds. Human soldiers reaching it become its workers.
/// </summary>
public class ResFactoryCom : BuildingCom, IContentCheck
{
    public const string OnAddResEvent = "OnAddResEvent";

    /// <summary>The base interval is stretched by this share.</summary>
    public const float CdDivisor = 0.7f;

    /// <summary>Each worker lengthens the interval by this much.</summary>
    public const float CdPerWorker = 0.3f;

    public eBattleResType resType = eBattleResType.Food;
    public int maxFarmerNum;
    public int currentFarmerCount;
    public float resCollectCd = 1.5f;
    public float lastAddResTime;
    public List<SceneObject> farmers = [];

    ResWorkerCom? _resWorker;
    float _nextAddResPercent;
    object[]? _addArgs;

    protected override void OnFrame()
    {
        if (!ChapterCom.IsGameStart || isDead) return;
        base.OnFrame();
        if (force != eForce.Self || currentFarmerCount <= 0) return;
        var cd = GetCd();
        if (!(cd > 0) || float.IsInfinity(cd)) return;
        var now = Clock.Time;
        _nextAddResPercent = 1f - (cd + lastAddResTime - now) / cd;
        if (_nextAddResPercent < 1f) return;
        lastAddResTime = now;
        AddRes();
    }

    public virtual void AddRes()
    {
        if (IsDestroyed) return;
        // Made once (boxing the type again only if it changed), so producing allocates nothing.
        if (_addArgs is null || (eBattleResType)_addArgs[0] != resType) _addArgs = [resType, 1, Transform];
        EvtDispatcher.Trigger(OnAddResEvent, _addArgs);
    }

    public virtual float GetCd() => resCollectCd / CdDivisor + currentFarmerCount * CdPerWorker;

    public override eBuildingType GetBuildingType()
    {
        if (resType == eBattleResType.Food) return eBuildingType.Farm;
        Log.Error("UnExcepted ResType:" + resType);
        return eBuildingType.None;
    }

    public override void OnLoadMesh(SceneObject mesh)
    {
        if (farmers.Count > 0) return;
        // Breadth first, so the figures keep the mesh's order level by level.
        var queue = new Queue<SceneObject>();
        queue.Enqueue(mesh);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            if (node.GetBehaviour<ResWorkerCom>() is { } worker)
            {
                _resWorker = worker;
                node.SetActive(false);
                farmers.Add(node);
            }
            for (var i = 0; i < node.ChildCount; i++) queue.Enqueue(node.GetChild(i));
        }
        RefreshFarmers();
    }

    /// <summary>
    /// A human soldier, while there is room. A staffed building takes only its own side's soldiers:
    /// an enemy reaching the player's castle does not become one of its workers.
    /// </summary>
    public override bool CanGoIn(MoveUnitCom unit) =>
        unit is SoldierCom && unit.IsHuman() && currentFarmerCount < maxFarmerNum
        && (currentFarmerCount == 0 || unit.force == force);

    public override void OnUnitGoIn(MoveUnitCom unit)
    {
        if (!CanGoIn(unit))
        {
            unit.MoveToDefaultCastleTarget(false);
            return;
        }
        if (currentFarmerCount == 0) SetForce(unit.force);
        currentFarmerCount++;
        if (unit.GetHumanBody() is { } body && _resWorker is not null)
        {
            unit.RemoveBody(body);
            if (ReferenceEquals(unit.humanBody, body)) unit.humanBody = null;
            _resWorker.AddFarmer(body);
        }
        unit.Dead(true);
        RefreshFarmers();
    }

    void RefreshFarmers()
    {
        for (var i = 0; i < maxFarmerNum && i < farmers.Count; i++)
            if (farmers[i].Alive()) farmers[i].SetActive(i < currentFarmerCount);
    }

    public float GetNextAddResPercent() => _nextAddResPercent;
    public int GetFarmerCount() => currentFarmerCount;
    public void SetFarmerCount(int n) => currentFarmerCount = n;
    public ResWorkerCom? GetResWorker() => _resWorker;

    public virtual ContentProblem? CheckContent() => BattleResRule.Check(resType);
}

/// <summary>The player's castle: a food producer whose pace and hit points come from the civilization.</summary>
public class CastleCom : ResFactoryCom
{
    public float collectResCd;

    protected override void OnWake()
    {
        base.OnWake();
        resType = eBattleResType.Food;
        // Staffed from the start, so it is never taken over.
        if (currentFarmerCount < 1) currentFarmerCount = 1;
    }

    public override eBuildingType GetBuildingType() => eBuildingType.Castle;

    public override void SetHPActive(bool active) => CastleHP.Show(hpItem);

    /// <summary>Tapping the own castle selects nothing.</summary>
    public override void OnClick() { }

    public override void SetBuildingModel(BuildingModel model, ChapterModel selfChapter, ChapterModel enemyChapter)
    {
        base.SetBuildingModel(model, selfChapter, enemyChapter);
        RefreshData();
    }

    public override void StartAndEnable(bool enable)
    {
        Enabled = enable;
        RefreshData();
    }

    public void RefreshData()
    {
        var civ = ChapterCom.inst?.GetCivilization();
        if (civ is null) return;
        var speed = civ.GetFoodProduceSpeed();
        collectResCd = speed > 0 ? 1f / speed : float.PositiveInfinity;
        SetMaxHP(civ.GetCastleHP());
        SetHP(maxHP);
    }

    public override float GetCd() => collectResCd;

    // The castle always makes food, whatever its field says.
    public override ContentProblem? CheckContent() => null;
}

/// <summary>
/// An enemy castle: sends its waves, pays coins for every hit it takes and brings every castle's
/// waves closer each time.
/// </summary>
public class EnemyCastleCom : BuildingCom
{
    public const float WaveCheckGap = 0.5f;
    public const float AccSec = 0.75f;
    public const float CoinRaise = 1f;

    public WavesCom? waves;

    float _lastCheckTime;
    Wave? _nextWave;

    public override eBuildingType GetBuildingType() => eBuildingType.Castle;

    public override void SetHPActive(bool active) => CastleHP.Show(hpItem);

    public override bool CanGoIn(MoveUnitCom unit) => unit is SoldierCom;

    protected override void OnFrame()
    {
        if (isDead || !ChapterCom.IsGameStart) return;
        base.OnFrame();
        var now = Clock.Time;
        if (now - _lastCheckTime <= WaveCheckGap) return;
        _lastCheckTime = now;
        if (_nextWave is not null)
        {
            if (_nextWave.startTime <= now - ChapterCom.inst!.gameStartTime)
            {
                CreateWave(_nextWave);
                _nextWave = null;
            }
        }
        else _nextWave = waves?.GetNextWave();
    }

    public Wave? GetNextWave() => _nextWave;

    public void CreateWave(Wave wave)
    {
        wave._hasCreated = true;
        if (wave.isLoop)
        {
            wave._hasCreated = false;
            wave.SetStartTime(wave.startTime + wave.loopDuration);
        }
        var chapter = enemyChapterModel;
        if (chapter is null) return;
        var pos = Transform.Position;
        var groups = Math.Min(wave.enemyChapterOrders.Count, wave.count.Count);
        for (var i = 0; i < groups; i++)
            for (var n = 0; n < wave.count[i]; n++)
                BattleCtrl.CreateUnitByChapterOrders(chapter, wave.enemyChapterOrders[i], pos, eForce.Enemy, null);
    }

    public override void BeHit(BigInteger attack, BaseUnitCom? from)
    {
        // A castle already dead takes no more hits: they pay nothing and hurry no wave.
        var wasDead = isDead;
        base.BeHit(attack, from);
        if (wasDead || force != eForce.Enemy) return;
        CoinCom.CreateCoins(1, GetHitCoins(attack, maxHP), Transform.Position + new Vector3(0, CoinRaise, 0));
        ChapterCom.inst?.AccAllWaves();
    }

    /// <summary>About the attack times "MoneyPerHP", and never less than 1.</summary>
    public static BigInteger GetHitCoins(BigInteger attack, BigInteger maxHP)
    {
        if (maxHP <= 0) return BigInteger.One;
        var ratio = NumberUtils.DivideToFloat(attack, maxHP);
        var all = NumberUtils.Mutifloat(maxHP, GameServices.GetFloatValue(nameof(Config.eRC_GameKey.MoneyPerHP)));
        return BigInteger.Max(BigInteger.One, NumberUtils.Mutifloat(all, ratio));
    }

    public void AccAllWaves()
    {
        if (waves is null) return;
        foreach (var w in waves.waves)
            w?.SetStartTime(w.startTime - AccSec);
    }

    public void SetMesh(SceneObject mesh)
    {
        var root = meshRoot ?? Transform;
        mesh.SetParent(root.Owner, false);
        mesh.Transform.LocalPosition = Vector3.Zero;
        mesh.Transform.LocalRotation = Quaternion.Identity;
    }
}

static class CastleHP
{
    /// <summary>A castle's bar is always up, with its numbers.</summary>
    public static void Show(BattlePanelHPItemCom? bar)
    {
        if (!bar.Alive()) return;
        bar!.Owner.SetActive(true);
        bar.showHPTxt = true;
    }
}
