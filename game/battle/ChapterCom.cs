/*
 * Drives a battle from the moment its screen is ready until it is torn down. StartBattle registers
 * and wakes the buildings, subscribes to the resource, selection and death events, and then picks
 * a first target. From there those events change the resources, the selection and the castle list,
 * while the setters pass new totals on to the battle screen. GameEnd stops the battle, and
 * OnDestroyed does the same unsubscribing and clean-up for a scene removed while a battle still
 * runs. In both, the listeners go before the buildings are killed, so this class does not react to
 * its own clean-up.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// The runtime of one chapter scene. In the menu it only dresses the battlefield (buildings get
/// their models and meshes); in a battle it opens the battle screen, grants the starting food,
/// registers and wakes the buildings and keeps the running state: battle resources, the coin count,
/// the selected target with its marker and path, the enemy castles that decide victory, and the
/// clean-up at the end.
/// </summary>
public partial class ChapterCom : Behaviour
{
    public const float OnVideoFoodSec = 45f;
    /// <summary>
    /// The floor for slow or missing production: at 0.4 food per second, 45 seconds give 18, so
    /// GetOneVideoFood returns 20; at 1 per second it returns 45.
    /// </summary>
    public const int OneVideoMinFood = 20;
    public const string OnChapterCoinChangeEvt = EvtNames.OnChapterCoinChangeEvt;
    public const string SelectRedEff = "SelectRed";
    public const string SelectGreenEff = "SelectGreen";
    public const float MarkerSec = 0.3f;

    public static ChapterCom? inst;

    public Dictionary<eBattleResType, int> allRes = [];
    public List<BuildingCom> allBuildings = [];
    /// <summary>
    /// Shrinks during a battle: OnUnitDead removes a castle when its death is reported, so code
    /// that can kill a castle must not run inside a loop over this list.
    /// </summary>
    public List<EnemyCastleCom> enemyCastles = [];
    public CastleCom? selfCastle;
    /// <summary>
    /// Parent of both marker copies, so moving or scaling it moves or scales whichever marker is
    /// showing.
    /// </summary>
    public SceneObject? target;
    public SceneObject? selectRed;
    public SceneObject? selectGreen;
    public BuildingCom? currentSelectBuilding;
    /// <summary>
    /// Null in the menu, until InitUI's callback delivers the screen, and again after DisposeUI;
    /// calls on it therefore have to allow for null.
    /// </summary>
    public IBattleScreen? battlePanel;
    public BigInteger currentCoin;
    public bool gameStart;
    public float gameStartTime;

    ChapterModel? _selfModel;
    ChapterModel? _enemyModel;
    CivilizationModel? _civilizationModel;

    Action<object[]>? _onAddRes;
    Action<object[]>? _onSelectBuilding;
    Action<object[]>? _onUnitDead;
    bool _listening;
    /// <summary>
    /// True from the request for the two marker effects until the green one has answered, so that a
    /// second InitSelectEff call does not request them again.
    /// </summary>
    bool _loadingMarkers;

    /// <summary>True while a chapter's battle runs; buildings and castles work only then.</summary>
    public static bool IsGameStart => inst is { gameStart: true } c && c.Alive();

    protected override void OnWake()
    {
        inst = this;
        SceneInstances.Woke();
    }

    protected override void OnFirstFrame()
    {
        // Hidden until OnSelectBuilding accepts a first selection and switches it on.
        target?.SetActive(false);
        HideIntro();
        InitSelectEff();
    }

    protected override void OnDestroyed()
    {
        // When the application is quitting the whole teardown is skipped and only the static
        // instance is dealt with.
        if (!AppCtrl.AppIsQuit)
        {
            DisposeEvts();
            DisposeUI();
            HidePath();
            CleanUpBattle();
            UnitBodyCom.ForgetSpareTints();
        }
        SceneInstances.Gone(ref inst, this);
    }

    // ---- life of a chapter ----

    public void DisposeUI()
    {
        var screen = battlePanel;
        // Cleared before Close, so anything the closing sets off finds no screen here and cannot
        // close it twice.
        battlePanel = null;
        screen?.Close();
    }

    /// <summary>The battle proper: buildings registered and woken, then the clock and the default target.</summary>
    void StartBattle()
    {
        // Covers allBuildings alone; a castle held just in enemyCastles or selfCastle is not
        // registered by this call.
        RegistAllBuildingToBattleCtrl();
        InitEvts();
        InitBuildings(true);
        InitSkill();
        HidePath();
        // The order matters: the default selection travels as an event, so InitEvts must have run,
        // and OnSelectBuilding rejects it while gameStart is false. HidePath also comes earlier,
        // as the selection draws a new path.
        gameStart = true;
        gameStartTime = Clock.Time;
        SelectDefaultBuilding();
    }

    public void GameEnd()
    {
        // The battle is over before its clean-up: what the clean-up kills counts for no quest and drops no coin.
        battlePanel?.SetGameEnd();
        DisposeEvts();
        CleanUpBattle();
        EndSkill();
        // Stays true through the clean-up and EndSkill, so IsGameStart still reports a running
        // battle to whatever they call.
        gameStart = false;
        UnitBodyCom.ForgetSpareTints();
    }

    // Buildings leave quietly first: the clean-up pays no rewards, gives no food and shows no effects.
    static void CleanUpBattle()
    {
        if (BattleCtrl.inst is { } ctrl)
        {
            KillBuildingsQuietly(ctrl.self);
            KillBuildingsQuietly(ctrl.enemy);
        }
        BattleCtrl.CleanAllSoldiers();
    }

    static void KillBuildingsQuietly(List<BaseUnitCom> list)
    {
        // Loops over a copy, because a death may change the unit list and a changed list would
        // make the foreach throw.
        foreach (var u in list.ToArray())
            if (u is BuildingCom b && !b.IsDestroyed) b.DeadAtBattleEnd();
    }

    /// <summary>
    /// Game time since StartBattle. It has no meaning before a battle, when the start time is still
    /// 0, and it keeps growing after GameEnd.
    /// </summary>
    public float GetPlayTime() => Clock.Time - gameStartTime;

    public void InitBuildings(bool enable) => IterateBuilding(b => b.StartAndEnable(enable));

    /// <summary>
    /// Visits the three sources in turn without removing duplicates, so a castle that is also in
    /// allBuildings gets the action twice. The action must not add to or remove from either list,
    /// or the foreach throws.
    /// </summary>
    public void IterateBuilding(Action<BuildingCom> action)
    {
        foreach (var b in allBuildings)
            if (b.Alive()) action(b);
        foreach (var c in enemyCastles)
            if (c.Alive()) action(c);
        if (selfCastle.Alive()) action(selfCastle!);
    }

    public void RegistAllBuildingToBattleCtrl()
    {
        foreach (var b in allBuildings)
            if (b.Alive()) BattleCtrl.AddUnit(b);
    }

    public void InitEvts()
    {
        if (_listening) return;
        // The delegates are kept in fields so that DisposeEvts hands RemoveListener the very
        // objects that were added.
        _onAddRes ??= OnAddRes;
        _onSelectBuilding ??= OnSelectBuilding;
        _onUnitDead ??= OnUnitDead;
        EvtDispatcher.AddListener(ResFactoryCom.OnAddResEvent, _onAddRes);
        EvtDispatcher.AddListener(BuildingCom.OnSelectBuildingEvt, _onSelectBuilding);
        EvtDispatcher.AddListener(BaseUnitCom.OnUnitDeadEvt, _onUnitDead);
        _listening = true;
    }

    public void DisposeEvts()
    {
        if (!_listening) return;
        EvtDispatcher.RemoveListener(ResFactoryCom.OnAddResEvent, _onAddRes);
        EvtDispatcher.RemoveListener(BuildingCom.OnSelectBuildingEvt, _onSelectBuilding);
        EvtDispatcher.RemoveListener(BaseUnitCom.OnUnitDeadEvt, _onUnitDead);
        _listening = false;
    }

    public void HidePath() => PathCtrl.inst?.InitGame();

    // ---- resources ----

    public int GetRes(eBattleResType type) => allRes.GetValueOrDefault(type);

    public void SetRes(eBattleResType type, int n)
    {
        // Stock never drops below zero: with 3 food, AddRes of -5 asks for -2 and stores 0.
        // Callers that spend must check GetRes first, as a shortfall is not reported.
        allRes[type] = Math.Max(0, n);
        battlePanel?.RefreshRes(allRes);
    }

    public void AddRes(eBattleResType type, int n)
    {
        SetRes(type, GetRes(type) + n);
        battlePanel?.RefreshRes(allRes);
    }

    void OnAddRes(object[] args)
    {
        if (args.Length < 3 || args[0] is not eBattleResType type) return;
        AddRes(type, 1);
        if (battlePanel is not null && args[2] is Transform at && args[1] is int amount)
            battlePanel.ShowAddRes(at, type, amount);
    }

    public float GetFoodProduceSpeed() => _civilizationModel?.GetFoodProduceSpeed() ?? 0f;

    /// <summary>Food for one rewarded video: 45 seconds of the castle's production, at least 20.</summary>
    public float GetOneVideoFood() => MathF.Max(OneVideoMinFood, OnVideoFoodSec * GetFoodProduceSpeed());

    public BigInteger GetSelfCastleHP() => _civilizationModel?.GetCastleHP() ?? BigInteger.Zero;

    // ---- coins ----

    public BigInteger GetCoin() => currentCoin;

    public void AddCoin(BigInteger amount) => SetCoin(currentCoin + amount);

    /// <summary>
    /// The event is raised only when the requested value differs from the current one, but the
    /// screen is refreshed either way. A negative value is stored as zero.
    /// </summary>
    public void SetCoin(BigInteger value)
    {
        if (value != currentCoin)
        {
            var change = value - currentCoin;
            currentCoin = BigInteger.Max(BigInteger.Zero, value);
            if (EvtDispatcher.HasListener(OnChapterCoinChangeEvt)) EvtDispatcher.Trigger(OnChapterCoinChangeEvt, currentCoin, change);
        }
        battlePanel?.SetCoin(currentCoin);
    }

    // ---- targets ----

    public BuildingCom? GetSelectBuilding()
    {
        // The default selection sets the field through the event handler, so the result is still
        // null when no battle runs or no living enemy castle is left.
        if (currentSelectBuilding is null) SelectDefaultBuilding();
        return currentSelectBuilding;
    }

    public void SelectDefaultBuilding()
    {
        if (selfCastle is null) return;
        var castle = GetNearEnemyCastle(selfCastle.Transform.Position);
        // Sent as an event instead of setting the field, so a default choice takes the same path
        // as a player's: marker, signals, screen buttons and drawn path.
        if (castle is not null) EvtDispatcher.Trigger(BuildingCom.OnSelectBuildingEvt, castle);
    }

    /// <summary>The living enemy castle nearest on the ground plane; the first listed on a tie.</summary>
    public EnemyCastleCom? GetNearEnemyCastle(Vector3 position)
    {
        EnemyCastleCom? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var c in enemyCastles)
        {
            if (c is null || c.isDead) continue;
            var d = c.Transform.Position.DistanceXZ(position);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    void OnSelectBuilding(object[] args)
    {
        if (args.Length == 0 || args[0] is not BuildingCom building) return;
        // Late or early selections are dropped whole, leaving the previous target, marker and path
        // as they were.
        if (building.isDead || building.IsDestroyed || !gameStart) return;
        if (target is not null && !target.ActiveSelf) target.SetActive(true);
        battlePanel?.SetBtnEnableByCurrentBuilding(building);
        if (target.Alive())
        {
            var t = target!.Transform;
            t.Position = building.Transform.Position;
            // Stops the growth begun by an earlier selection; otherwise two tweens would write the
            // scale at once when targets change within 0.3 seconds.
            t.KillTweens();
            t.LocalScale = Vector3.Zero;
            t.ScaleTo(1f, MarkerSec);
        }
        // Exactly one signal is on: red for the enemy force, green for every other force, the
        // middle one included.
        var enemy = building.force == eForce.Enemy;
        ActiveRedSignal(enemy);
        ActiveGreenSignal(!enemy);
        currentSelectBuilding = building;
        DrawPathToBuilding(building);
    }

    public void DrawPathToBuilding(BuildingCom building)
    {
        var path = PathCtrl.inst;
        if (path is null || selfCastle is null) return;
        path.ClearAllPoints();
        path.DrawPathFromPoints(selfCastle.Transform.Position, building.Transform.Position, null);
    }

    public void InitSelectEff()
    {
        if (selectRed.Alive() || _loadingMarkers || Mgr.EffectMgr is not { } effects) return;
        // Set before the requests, since a callback that ran at once would clear the flag first
        // and leave it stuck at true.
        _loadingMarkers = true;
        effects.GetEffect(SelectRedEff, t => selectRed = MakeMarker(t));
        effects.GetEffect(SelectGreenEff, t =>
        {
            selectGreen = MakeMarker(t);
            _loadingMarkers = false;
        });
    }

    SceneObject? MakeMarker(SceneObject? template)
    {
        // The template can arrive after the chapter or the marker's parent has gone; no copy is
        // made then, and the signal methods skip the missing marker.
        if (template is null || this.Gone() || !target.Alive()) return null;
        var look = SceneObject.Copy(template, target);
        look.Transform.LocalPosition = Vector3.Zero;
        look.SetActive(false);
        return look;
    }

    public void ActiveGreenSignal(bool on)
    {
        if (selectGreen.Alive()) selectGreen!.SetActive(on);
    }

    public void ActiveRedSignal(bool on)
    {
        if (selectRed.Alive()) selectRed!.SetActive(on);
    }

    // ---- deaths ----

    void OnUnitDead(object[] args)
    {
        if (args.Length == 0 || args[0] is not BaseUnitCom unit || unit.Owner is null) return;
        // Buildings taken down by the end-of-battle clean-up pay nothing.
        var quiet = unit is BuildingCom { DiedQuietly: true };
        // Only enemy deaths pay, and a reward of zero creates no coins. The payment itself comes
        // later, through CoinCom and AddCoin.
        if (unit.force == eForce.Enemy && !quiet)
        {
            var reward = unit.GetDeadReward();
            if (reward > 0) CoinCom.CreateCoins(1, reward, unit.Transform.Position);
        }
        // Outside the reward test, so a castle that pays nothing still leaves the list.
        if (unit is EnemyCastleCom castle) enemyCastles.Remove(castle);
    }

    /// <summary>
    /// An empty list counts as all dead, which is the normal end state once OnUnitDead has removed
    /// the last castle, but it also holds for a chapter that lists none.
    /// </summary>
    public bool IsAllEnemyCastleDead()
    {
        foreach (var c in enemyCastles)
            if (c is not null && !c.isDead) return false;
        return true;
    }

    public void AccAllWaves()
    {
        foreach (var c in enemyCastles)
            if (c.Alive() && !c.isDead && !c.IsDestroyed) c.AccAllWaves();
    }

    // ---- accessors ----

    public ChapterModel? GetSelfChapter() => _selfModel;
    public ChapterModel? GetEnemyChapter() => _enemyModel;
    public CivilizationModel? GetCivilization() => _civilizationModel;
    public CastleCom? GetSelfCastle() => selfCastle;
}
