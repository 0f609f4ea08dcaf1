/*
 * Checks how buildings fall, change sides, take units in, produce, send waves and pay, and how the
 * chapter starts and ends a battle around them. Make creates a building and registers it with the
 * battle, which the side lists and the final clean-up depend on. Small recorders note when events
 * arrive, and their times are compared with game time. Loaders and screens are replaced by stubs
 * that answer at once or when the test says so. Several tests change rows of the loaded
 * civilization first, so that expected numbers follow from values set in the test.
 */
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>Buildings dying and being taken, castles paying, production, waves and the chapter runtime's battle.</summary>
public class BuildingTests
{
    public enum Kind { Tower, Barn, EnemyCastle, Farm, Wall }

    /// <summary>
    /// A dormant template for Place to copy: an agent to walk with and a WorkerCom, the kind of
    /// unit a wall takes in.
    /// </summary>
    static SceneObject Worker()
    {
        var root = SceneObject.CreateDormant("Worker");
        root.AddBehaviour<NavigationAgent>().Speed = 3f;
        root.AddBehaviour<WorkerCom>();
        return root;
    }

    static BuildingCom Make(BattleFixture f, Kind kind, eForce side, Vector3 at, int hp = 100)
    {
        BuildingCom b = kind switch
        {
            Kind.Tower => f.AddBuilding<TowerCom>("Tower", at, side, hp),
            Kind.Barn => f.AddBuilding<ResBarnCom>("Barn", at, side, hp),
            Kind.EnemyCastle => f.AddBuilding<EnemyCastleCom>("Castle2", at, side, hp),
            Kind.Farm => f.AddBuilding<ResFactoryCom>("Farm", at, side, hp),
            _ => f.AddBuilding<WallCom>("Wall", at, side, hp),
        };
        // AddBuilding alone does not put the building in the battle's side lists; this call does,
        // and captures, deaths and the clean-up are checked against those lists.
        BattleCtrl.AddUnit(b);
        return b;
    }

    /// <summary>Counts the building death effects shown.</summary>
    static Func<int> CountDeadEffects()
    {
        var shown = 0;
        // A template under the effect's own name takes its place in the pool, so every spawn
        // raises the counter. It has to be in place before the first building falls.
        var eff = SceneObject.CreateDormant(BuildingCom.BuildingDeadEff);
        eff.AddBehaviour<SpawnCounter>().onSpawn = () => shown++;
        PoolManager.inst.AddPool(BuildingCom.BuildingDeadEff, eff);
        // Returns a function, not a number, because the count is still growing when the caller
        // gets it.
        return () => shown;
    }

    /// <summary>
    /// The rule behind the rows: a neutral building felled by the player is captured, and in the
    /// other rows it dies. A barn gives 10 food when the last blow is the player's, whether taken
    /// or destroyed, and coins come from enemy buildings alone.
    /// </summary>
    public static TheoryData<Kind, eForce, eForce, bool, int, int> LastBlows => new()
    {
        // kind, starting side, side of the last blow, captured, food paid, coins paid
        { Kind.Tower, eForce.Middle, eForce.Self, true, 0, 0 },
        { Kind.Tower, eForce.Middle, eForce.Enemy, false, 0, 0 },
        { Kind.Tower, eForce.Enemy, eForce.Self, false, 0, 1 },
        { Kind.Barn, eForce.Middle, eForce.Self, true, 10, 0 },
        { Kind.Barn, eForce.Enemy, eForce.Self, false, 10, 1 },
        { Kind.Barn, eForce.Self, eForce.Enemy, false, 0, 0 },
        { Kind.Farm, eForce.Middle, eForce.Self, true, 0, 0 },
        { Kind.Wall, eForce.Enemy, eForce.Self, false, 0, 1 },
        // 150 for the killing hit (attack 100 on 100 HP at 1.5 a point), 1 for the death, none for the late hit
        { Kind.EnemyCastle, eForce.Enemy, eForce.Self, false, 0, 151 },
    };

    [Theory]
    [MemberData(nameof(LastBlows))]
    public void TheLastBlowCapturesOrKillsOnceAndPaysOnce(Kind kind, eForce side, eForce blowSide, bool captured, int food, int coins)
    {
        using var f = new BattleFixture();
        var deadEffects = CountDeadEffects();
        var deaths = f.Record(BaseUnitCom.OnUnitDeadEvt);
        var b = Make(f, kind, side, new Vector3(10, 0, 0));
        var attacker = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(-10, 0, 0), blowSide);
        // The fixture may start with food in stock, so the test compares the difference.
        var foodBefore = f.Chapter.GetRes(eBattleResType.Food);

        b.BeHit(100, attacker);
        // A late blow on what is left, and the sink running out: neither may pay or die again.
        b.BeHit(50, attacker);
        // Long enough for the sinking to end and for any coins, which take a second, to arrive.
        f.Run(BuildingCom.DeadAnimSec + 1.5f);

        Assert.Equal(food, f.Chapter.GetRes(eBattleResType.Food) - foodBefore);
        Assert.Equal(coins, (int)f.Chapter.currentCoin);
        var myDeaths = deaths.Count(a => ReferenceEquals(a[0], b));
        if (captured)
        {
            // In the captured rows the late blow comes from the side that now owns the building,
            // and it must leave it alive and in place.
            Assert.Equal(eForce.Self, b.force);
            Assert.False(b.isDead);
            Assert.Contains(b, f.Battle.self);
            Assert.Equal(0, myDeaths);
            Assert.Equal(0, deadEffects());
        }
        else
        {
            Assert.True(b.isDead);
            Assert.True(b.IsDestroyed, "the sunk building stayed");
            Assert.Equal(1, myDeaths);
            // One effect for one death, although two blows landed and the building was removed
            // afterwards.
            Assert.Equal(1, deadEffects());
            Assert.DoesNotContain(b, f.Battle.self);
            Assert.DoesNotContain(b, f.Battle.enemy);
        }
    }

    [Fact]
    public void ABuildingSinksFiveUnitsInThreeSecondsAndGoesThenAndOneRemovedAliveReportsItsDeathOnce()
    {
        using var f = new BattleFixture();
        var deaths = f.Record(BaseUnitCom.OnUnitDeadEvt);
        var sinking = Make(f, Kind.Wall, eForce.Enemy, new Vector3(5, 0, 0));
        var mesh = new SceneObject("Mesh");
        mesh.SetParent(sinking.Owner, false);
        sinking.meshRoot = mesh.Transform;
        sinking.Dead(false);
        f.Run(1.5f);
        // After half of the three seconds it should be about half of the five units down, near
        // -2.5.
        Assert.InRange(mesh.Transform.Position.Y, -3f, -2f);
        f.Run(1.6f);
        // 3.1 s in all, just past the end of the sinking.
        Assert.True(sinking.IsDestroyed);

        var removed = Make(f, Kind.Wall, eForce.Enemy, new Vector3(-5, 0, 0));
        // Removed without Dead ever being called. Its death must still be reported, or listeners
        // would go on counting it as alive.
        removed.Owner.Destroy();
        f.Step(0.02f);
        Assert.Equal(1, deaths.Count(a => ReferenceEquals(a[0], sinking)));
        Assert.Equal(1, deaths.Count(a => ReferenceEquals(a[0], removed)));
    }

    [Fact]
    public void TheBattleEndKillsEveryRegisteredBuildingAndSoldierButPaysNoCoinsGivesNoFoodAndShowsNoBuildingEffects()
    {
        using var f = new BattleFixture();
        var deadEffects = CountDeadEffects();
        var barn = (ResBarnCom)Make(f, Kind.Barn, eForce.Enemy, new Vector3(5, 0, 0));
        // With this set, a barn that fell in battle would give the player 10 food. Getting none
        // shows that the end of the battle is treated differently from a kill.
        barn.lastAtkForce = eForce.Self;
        var tower = Make(f, Kind.Tower, eForce.Enemy, new Vector3(-5, 0, 0));
        var foe = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(0, 0, 8), eForce.Enemy);
        var food = f.Chapter.GetRes(eBattleResType.Food);

        f.Chapter.GameEnd();
        // Waits beyond the one-second coin delay, so a payment still under way would show.
        f.Run(1.5f);

        Assert.All(new BaseUnitCom[] { barn, tower, f.EnemyCastle, f.OwnCastle, foe }, u => Assert.True(u.isDead));
        Assert.Empty(f.Battle.self);
        Assert.Empty(f.Battle.enemy);
        Assert.False(f.Chapter.gameStart);
        // The static flag has to follow the chapter's own, since code without a chapter at hand
        // can ask it.
        Assert.False(ChapterCom.IsGameStart);
        Assert.Equal(food, f.Chapter.GetRes(eBattleResType.Food));
        Assert.Equal(0, deadEffects());
        // The clean-up's deaths are no kills: not even the soldier's reward.
        Assert.True(foe.GetDeadReward() > 0);
        Assert.Equal(0, f.Chapter.currentCoin);
    }

    [Fact]
    public void ATowerTakesRangedSoldiersWhilePlacesAreFreeAndKillsThemLastFirstWhenItFalls()
    {
        using var f = new BattleFixture();
        var tower = (TowerCom)Make(f, Kind.Tower, eForce.Middle, new Vector3(8, 0, 0), 1000);
        // Three places, 4 units above the tower's foot. Their number is the tower's capacity, and
        // their order is the order in which they are filled.
        for (var i = 0; i < 3; i++)
        {
            var place = new SceneObject($"Place{i}");
            place.SetParent(tower.Owner, false);
            place.Transform.LocalPosition = new Vector3(i, 4, 0);
            tower.soldierPos.Add(place.Transform);
        }
        // One archer more than there are places, to see what happens to the one left over.
        var archers = Enumerable.Range(0, 4)
            .Select(i => f.Place<SoldierCom>(TestTemplates.Soldier(TestWeapon.Range, range: 8), new Vector3(6, 0, i), eForce.Self)).ToList();
        var melee = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(6, 0, -1), eForce.Self);
        var grounded = f.Place<SoldierCom>(TestTemplates.Soldier(TestWeapon.Range), new Vector3(6, 0, -2), eForce.Self);
        // A ranged soldier that would otherwise qualify, so its refusal can come from this switch
        // alone.
        grounded.CanGoOnTower = false;
        f.Step(0.02f);

        Assert.False(tower.CanGoIn(melee));
        Assert.False(tower.CanGoIn(grounded));
        // Calls the arrival directly, without the walk. The first archer also brings the neutral
        // tower over to its side, and the next ones join a tower that is already theirs.
        foreach (var a in archers) tower.OnUnitGoIn(a);

        Assert.Equal(eForce.Self, tower.force);
        Assert.Equal(archers.Take(3), tower.soldiers);
        for (var i = 0; i < 3; i++)
        {
            var a = archers[i];
            // A soldier on the tower cannot be hurt, and its agent is off because the place is
            // above the ground it walks on. It ignores height when aiming and gains AddAtkRange on
            // its weapon's 8.
            Assert.True(a.invincible);
            Assert.False(a.IsNavMeshAgentEnable());
            Assert.True(a.CanIgnoreYGap());
            Assert.Equal(8 + TowerCom.AddAtkRange, a.weapon!.maxRange);
            Assert.Equal(tower.soldierPos[i].Position, a.Transform.Position);
        }
        // The fourth found no place and marched on.
        Assert.False(archers[3].invincible);
        Assert.True(archers[3].IsNavMeshAgentEnable());

        var deaths = f.Record(BaseUnitCom.OnUnitDeadEvt);
        // The tower now belongs to the player, so an enemy's last blow destroys it and its crew
        // instead of capturing it.
        tower.lastAtkForce = eForce.Enemy;
        tower.Dead(false);
        // Expected order is third, second, first. Taking the first three deaths also shows that
        // the crew goes before any other death is reported.
        Assert.Equal(archers.Take(3).Reverse<BaseUnitCom>(), deaths.Select(a => (BaseUnitCom)a[0]).Take(3));
        Assert.Empty(tower.soldiers);
        Assert.True(tower.isDead);
    }

    [Fact]
    public void AWallGrowsByItsWorkersAndEachWorkerDies()
    {
        using var f = new BattleFixture();
        var wall = (WallCom)Make(f, Kind.Wall, eForce.Self, new Vector3(5, 0, 0), 800);
        var workers = Enumerable.Range(0, 3).Select(_ => f.Place<WorkerCom>(Worker(), new Vector3(4, 0, 0), eForce.Self)).ToList();
        Assert.False(wall.CanGoIn(f.Place<SoldierCom>(TestTemplates.Soldier(), Vector3.Zero, eForce.Self)));
        foreach (var w in workers) wall.OnUnitGoIn(w);
        // Three workers bring 60 points in all, 800 to 860. Maximum and current value grow alike,
        // so an undamaged wall stays full.
        Assert.Equal(860, wall.maxHP);
        Assert.Equal(860, wall.hp);
        Assert.All(workers, w => Assert.True(w.isDead));
    }

    [Fact]
    public void BuildingsTakeTheirMeshFromTheChapterOfTheirSideAndHitPointsFromTheFightingChapter()
    {
        using var f = new BattleFixture();
        var loaded = new List<string>();
        // Notes the name asked for and answers on the spot with an empty template, so the meshes
        // are in place when SetModel returns.
        GameServices.LoadFromResource = (_, name, cb) =>
        {
            loaded.Add(name);
            var t = SceneObject.CreateDormant(name);
            if (name.Contains("farm")) t.AddBehaviour<ResWorkerCom>();
            cb(t);
        };
        // Two different chapters, so that the name of a loaded mesh tells which of them it was
        // taken from.
        var tech = PlayerModel.Loaded.GetChapterById(0)!;
        var fight = PlayerModel.Loaded.GetChapterById(5)!;
        var farm = (ResFactoryCom)Make(f, Kind.Farm, eForce.Self, new Vector3(5, 0, 0));
        var tower = (TowerCom)Make(f, Kind.Tower, eForce.Enemy, new Vector3(-5, 0, 0));
        var castle = f.OwnCastle;
        // The order here is the order of loading, which the list of names below relies on.
        f.Chapter.allBuildings.AddRange([farm, tower, castle, f.EnemyCastle]);
        var civ = PlayerModel.Loaded.GetCivilizationById(1)!;
        f.Chapter.SetModel(tech, fight, civ);

        Assert.Equal(["Building/farm_0", "Building/" + fight.GetTowerName(), "Building/castle_0", "Building/" + fight.GetCastleName()], loaded);
        // Farm HP 300 at the fighting chapter's strength, also on the player's side.
        Assert.Equal(NumberUtils.Mutifloat(300, fight.GetEnemyPowerPlus()), farm.maxHP);
        // The farm starts full: setting the maximum without the current value would leave it
        // damaged.
        Assert.Equal(farm.maxHP, farm.hp);
        // Twice the strongest level-0 unit of the fighting chapter.
        var strongest = fight.GetAllChapterRequireUnitIds().Max(id => f.Model(id).GetHp(0));
        // Unlike the farm, the tower scales with the units it will face, so its strength changes
        // when their table rows do.
        Assert.Equal(2 * strongest, tower.maxHP);
        Assert.Equal(civ.GetCastleHP(), castle.maxHP);
        Assert.NotNull(farm.GetResWorker());
        // Receiving a mesh does not start production; the farm stays switched off until the battle
        // begins.
        Assert.False(farm.Enabled);
        // One figure in the mesh, so one farmer, hidden while nobody works there.
        Assert.Single(farm.farmers);
        Assert.False(farm.farmers[0].ActiveSelf);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(4, 15)]
    public void TheOwnCastleHasTheCivilizationsHitPointsNotTheBuildingTables(int level, int hp)
    {
        using var f = new BattleFixture();
        var civ = PlayerModel.Loaded.GetCivilizationById(1)!;
        // Fixes the factor by which the castle grows, so the expected values do not depend on the
        // shipped row.
        civ.Row.CastleAdd = 1.5f;
        civ.SetCastleLv(level);
        f.Chapter.SetModel(PlayerModel.Loaded.GetChapterById(0)!, PlayerModel.Loaded.GetChapterById(0)!, civ);
        f.OwnCastle.RefreshData();
        Assert.Equal(hp, f.OwnCastle.maxHP);
    }

    /// <summary>
    /// Notes the game time of each production event from one building. Slot 2 carries the
    /// producer's transform, without which the food of other buildings would be counted too. Call
    /// it before production starts, or the first event is missed.
    /// </summary>
    static List<float> RecordAddRes(BattleFixture f, BuildingCom from)
    {
        var times = new List<float>();
        EvtDispatcher.AddListener(ResFactoryCom.OnAddResEvent, a =>
        {
            if (ReferenceEquals(a[2], from.Transform)) times.Add(f.Now);
        });
        return times;
    }

    [Fact]
    public void TheOwnCastleMakesHalfAFoodASecondTheFirstOnTheFirstBattleFrame()
    {
        using var f = new BattleFixture();
        var civ = PlayerModel.Loaded.GetCivilizationById(1)!;
        // Half a food a second means one food every 2 s. FoodAdd is set to 0 so that nothing is
        // added to that speed.
        civ.Row.InitFoodProduceSpeed = 0.5f;
        civ.Row.FoodAdd = 0f;
        f.Chapter.SetModel(PlayerModel.Loaded.GetChapterById(0)!, PlayerModel.Loaded.GetChapterById(0)!, civ);
        var times = RecordAddRes(f, f.OwnCastle);
        var food = f.Chapter.GetRes(eBattleResType.Food);
        f.OwnCastle.StartAndEnable(true);
        var start = f.Now;
        // Events are due at about 0, 2, 4, 6 and 8 s, which makes five. The run ends well before
        // the sixth at 10 s, even if each came a frame late.
        f.Run(9.01f);
        Assert.Equal(5, times.Count);
        Assert.InRange(times[0] - start, 0f, 0.03f);
        // A gap can run over by up to about a frame, as the timer is looked at once per frame, but
        // it is never short.
        for (var i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 2f, 2.03f);
        Assert.Equal(food + 5, f.Chapter.GetRes(eBattleResType.Food));
    }

    /// <summary>
    /// The basic interval is 1.5 / 0.7, about 2.14 s, and each worker adds 0.3 s: roughly 2.44 s
    /// with one and 3.04 s with three.
    /// </summary>
    [Theory]
    [InlineData(1, 1.5f / 0.7f + 0.3f)]
    [InlineData(3, 1.5f / 0.7f + 0.9f)]
    public void AStaffedFarmProducesAtItsIntervalStretchedByEachWorker(int workers, float gap)
    {
        using var f = new BattleFixture();
        var farm = (ResFactoryCom)Make(f, Kind.Farm, eForce.Self, new Vector3(5, 0, 0));
        farm.maxFarmerNum = 3;
        farm.SetFarmerCount(workers);
        var times = RecordAddRes(f, farm);
        f.Run(12f);
        // With three workers food is due at about 0, 3.04, 6.09 and 9.13 s, so four events fit
        // into 12 s; with one worker there is room for a fifth.
        Assert.True(times.Count >= 4);
        // Run lasted 12 s, so f.Now - 11.9 is about 0.1 s after its start: the first food comes
        // almost at once, without waiting for a full interval.
        Assert.InRange(times[0], 0f, f.Now - 11.9f);
        for (var i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], gap, gap + 0.021f);

        // Off the player's side or out of battle it stops.
        farm.SetForce(eForce.Enemy);
        var count = times.Count;
        // Six seconds is longer than either interval, so a farm still at work would have produced
        // at least once more.
        f.Run(6f);
        Assert.Equal(count, times.Count);
    }

    /// <summary>
    /// Builds a farm mesh with the given number of figures. Each has a farmerRoot, the point a
    /// soldier's body is hung on when it becomes a worker.
    /// </summary>
    static SceneObject FarmMesh(int figures)
    {
        var mesh = new SceneObject("FarmMesh");
        for (var i = 0; i < figures; i++)
        {
            var fig = new SceneObject($"Farmer{i}");
            fig.SetParent(mesh, false);
            var w = fig.AddBehaviour<ResWorkerCom>();
            var root = new SceneObject("Root");
            root.SetParent(fig, false);
            w.farmerRoot = root.Transform;
        }
        return mesh;
    }

    [Fact]
    public void AnEmptyFarmJoinsItsFirstWorkersSideTakesItsBodyAndThenAdmitsOnlyThatSide()
    {
        using var f = new BattleFixture();
        var farm = (ResFactoryCom)Make(f, Kind.Farm, eForce.Middle, new Vector3(5, 0, 0));
        farm.maxFarmerNum = 2;
        // Called after maxFarmerNum is set, with as many figures in the mesh as there are workers
        // allowed.
        farm.OnLoadMesh(FarmMesh(2));
        var mine = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(4, 0, 0), eForce.Self);
        // Fetched while the soldier is still whole, since joining the farm moves the body away
        // from it.
        var body = mine.GetHumanBody()!;
        var foe = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(6, 0, 0), eForce.Enemy);
        var walker = f.Place<MoveUnitCom>(TestTemplates.Walker(), new Vector3(6, 0, 1), eForce.Self);
        f.Step(0.02f);

        // Same side and a free place, yet refused: a farm wants a soldier, not just any moving
        // unit.
        Assert.False(farm.CanGoIn(walker));
        farm.OnUnitGoIn(mine);
        Assert.Equal(eForce.Self, farm.force);
        Assert.Equal(1, farm.currentFarmerCount);
        Assert.True(mine.isDead);
        Assert.Same(farm.GetResWorker()!.farmerRoot!.Owner, body.Owner.Parent);
        // One worker, so one figure shown; the second waits for the next.
        Assert.Equal([true, false], farm.farmers.Select(x => x.ActiveSelf));
        Assert.Contains(farm, f.Battle.self);

        // An enemy reaching the staffed farm does not join it and marches on.
        Assert.False(farm.CanGoIn(foe));
        // Called in spite of the refusal above, because a unit can set out while the farm is open
        // and arrive after it was taken. OnUnitGoIn has to check for itself.
        farm.OnUnitGoIn(foe);
        Assert.Equal(eForce.Self, farm.force);
        Assert.Equal(1, farm.currentFarmerCount);
        Assert.False(foe.isDead);

        // Nor does an enemy become a worker of the player's castle.
        Assert.False(f.OwnCastle.CanGoIn(foe));
        f.Step(0.02f);
        // The body now belongs to the farm's figure and must outlast the soldier it came from.
        Assert.True(body.Owner.Alive());
    }

    // ---- waves ----

    static EnemyCastleCom WaveCastle(BattleFixture f, params Wave[] waves)
    {
        // Gives the fixture's enemy castle a chapter and the waves to send. Dummies are entered
        // for every unit the chapter can call on, so a wave finds a prefab whichever unit its
        // order number leads to.
        var castle = f.EnemyCastle;
        castle.enemyChapterModel = PlayerModel.Loaded.GetChapterById(0)!;
        foreach (var id in castle.enemyChapterModel.GetAllChapterRequireUnitIds())
            f.Battle.unitPrefabDic[id] = TestTemplates.Dummy(id);
        var holder = castle.Owner.AddBehaviour<WavesCom>();
        holder.waves = [.. waves];
        castle.waves = holder;
        return castle;
    }

    /// <summary>
    /// A wave with one group, made of the first unit in the chapter's order; count says how many of
    /// them arrive together.
    /// </summary>
    static Wave W(float start, int count = 1, bool loop = false, float loopDuration = 0) =>
        new() { startTime = start, enemyChapterOrders = [0], count = [count], isLoop = loop, loopDuration = loopDuration };

    /// <summary>
    /// Times are counted from gameStartTime, the same clock as a wave's startTime, so the two can
    /// be compared directly.
    /// </summary>
    static List<(float At, MoveUnitCom Unit)> RecordCreated(BattleFixture f)
    {
        var made = new List<(float, MoveUnitCom)>();
        EvtDispatcher.AddListener(EvtNames.OnCreateUnit, a => made.Add((f.Now - f.Chapter.gameStartTime, (MoveUnitCom)a[0])));
        return made;
    }

    [Fact]
    public void WavesDueTogetherGoInListOrderAtLeastOneCheckApartAndEachGroupBringsItsCount()
    {
        using var f = new BattleFixture();
        var first = W(2, count: 2);
        var second = W(2, count: 1);
        WaveCastle(f, first, second);
        var made = RecordCreated(f);
        f.Run(5f);
        Assert.Equal(3, made.Count);
        // Both units of the first group come in the same frame, hence exactly equal times.
        Assert.Equal(made[0].At, made[1].At);
        // Two waves due at the same moment are not sent together: the later one in the list waits
        // for another check.
        Assert.True(made[2].At - made[0].At >= 0.5f);
        // A wave is never early, but can be about a second late, depending on when the next check
        // falls.
        Assert.InRange(made[0].At, 2f, 3.05f);
        Assert.True(first.HasCreated() && second.HasCreated());
        Assert.All(made, m => Assert.Equal(eForce.Enemy, m.Unit.force));
    }

    [Fact]
    public void ALoopingWaveIsSentAboutEveryLoopAfterItsStart()
    {
        using var f = new BattleFixture();
        var wave = W(5, loop: true, loopDuration: 10);
        WaveCastle(f, wave);
        var made = RecordCreated(f);
        f.Run(27f);
        Assert.Equal(3, made.Count);
        // Due at 5, 15 and 25 s. The allowance stays the same for each, so lateness must not add
        // up from loop to loop.
        for (var i = 0; i < 3; i++) Assert.InRange(made[i].At, 5 + 10 * i, 5 + 10 * i + 1.05f);
        // A looping wave is never finished, so it does not count as created however often it was
        // sent.
        Assert.False(wave.HasCreated());
        // Each sending moves the start on by one loop, 5 to 15 to 25 to 35, and 35 is the next one
        // due.
        Assert.Equal(35, wave.startTime);
    }

    [Fact]
    public void TenHitsBringEveryLivingCastlesWavesSevenAndAHalfSecondsCloser()
    {
        using var f = new BattleFixture();
        var wave = W(20);
        var castle = WaveCastle(f, wave);
        var other = (EnemyCastleCom)Make(f, Kind.EnemyCastle, eForce.Enemy, new Vector3(10, 0, 20), 5000);
        var otherWave = W(30);
        other.waves = other.Owner.AddBehaviour<WavesCom>();
        other.waves.waves = [otherWave];
        // Listed as an enemy castle of the chapter, through which a hit on the first castle
        // reaches this one's waves.
        f.Chapter.enemyCastles.Add(other);
        var changes = 0;
        wave.onTimeChange = () => changes++;
        var made = RecordCreated(f);
        // Each hit brings the waves 0.75 s closer, so ten make 7.5 s: 20 becomes 12.5 and 30
        // becomes 22.5, though the second castle was never touched.
        for (var i = 0; i < 10; i++) castle.BeHit(1, f.OwnCastle);
        Assert.Equal(12.5f, wave.startTime, 3);
        Assert.Equal(22.5f, otherWave.startTime, 3);
        Assert.Equal(10, changes);
        f.Run(14f);
        // Assert.Single holds because the other castle's wave is due at 22.5 s, after the 14 s run
        // has ended.
        Assert.InRange(Assert.Single(made).At, 12.5f, 13.55f);
    }

    /// <summary>
    /// At 1.5 coins a point, an attack of 10 is worth 15. With a maximum of 300 the result is 14,
    /// so the maximum plays a part in the sum. An attack of 0 still pays 1.
    /// </summary>
    [Theory]
    [InlineData(10, 1000, 15)]
    [InlineData(10, 300, 14)]
    [InlineData(0, 1000, 1)]
    public void AHitOnAnEnemyCastlePaysAboutItsAttackTimesMoneyPerHPASecondLater(int attack, int maxHP, int coins)
    {
        using var f = new BattleFixture();
        var castle = f.EnemyCastle;
        castle.SetMaxHP(maxHP);
        castle.SetHP(maxHP);
        castle.BeHit(attack, f.OwnCastle);
        Assert.Equal(0, f.Chapter.currentCoin);
        f.Run(1.1f);
        Assert.Equal(coins, f.Chapter.currentCoin);
    }

    // ---- the chapter runtime ----

    [Fact]
    public void TheBattleStartsOnceTheScreenIsReadyGrantingTheStartingFoodAndSelectingTheNearestEnemyCastle()
    {
        using var f = new BattleFixture();
        GameServices.LoadFromResource = (_, name, cb) => cb(SceneObject.CreateDormant(name));
        var screen = new ScreenProbe();
        // Keeps the callback the chapter hands over when it opens its screen, so the test decides
        // when the screen is ready. The opener is static and is put back in the finally block,
        // even after a failed assertion.
        Action<IBattleScreen?>? ready = null;
        BattleScreens.Open = (_, r) => ready = r;
        try
        {
            var chapterGo = new SceneObject("Chapter2");
            var chapter = chapterGo.AddBehaviour<ChapterCom>();
            var own = f.AddBuilding<CastleCom>("Own2", new Vector3(0, 0, -10), eForce.Self, 10);
            var near = f.AddBuilding<EnemyCastleCom>("Near", new Vector3(3, 0, 5), eForce.Enemy, 10);
            var far = f.AddBuilding<EnemyCastleCom>("Far", new Vector3(0, 0, 25), eForce.Enemy, 10);
            chapter.selfCastle = own;
            // The farther castle comes first in the list, so choosing the near one, about 15 units
            // away against 35, must come from distance and not from order.
            chapter.enemyCastles.AddRange([far, near]);
            chapter.allBuildings.AddRange([own, near, far]);
            // A leftover amount that the start of the battle has to replace with the chapter's
            // starting food, not add to.
            chapter.SetRes(eBattleResType.Food, 999);
            var tech = PlayerModel.Loaded.GetChapterById(1)!;
            var selections = f.Record(BuildingCom.OnSelectBuildingEvt);

            chapter.Init(tech, PlayerModel.Loaded.GetChapterById(2)!, PlayerModel.Loaded.GetCivilizationById(1)!, true);
            Assert.False(chapter.gameStart);
            // Until the screen is ready the buildings are not part of the battle and cannot be
            // fought.
            Assert.DoesNotContain(near, f.Battle.enemy);

            f.Step(0.02f);
            ready!(screen);
            Assert.True(chapter.gameStart);
            Assert.Equal(f.Now, chapter.gameStartTime);
            Assert.Equal(tech.GetInitFood(), chapter.GetRes(eBattleResType.Food));
            Assert.Equal(0, chapter.GetRes(eBattleResType.Wood));
            Assert.Contains(near, f.Battle.enemy);
            Assert.Contains(own, f.Battle.self);
            Assert.True(near.Enabled && own.Enabled);
            Assert.Same(near, chapter.currentSelectBuilding);
            Assert.Same(near, Assert.Single(selections)[0]);
            // The order counts as well: the screen is given its chapter and the old 999 first,
            // then the starting food, and last the buttons for the selected castle.
            Assert.Equal(["chapter 1", "res 999", $"res {tech.GetInitFood()}", "buttons Near"], screen.calls);

            // Coins: a change raises the event, the same value only refreshes the screen, never below 0.
            var coinEvents = f.Record(EvtNames.OnChapterCoinChangeEvt);
            chapter.SetCoin(5);
            // Setting the same value again raises no event but still reaches the screen, which is
            // why two events stand against three screen calls.
            chapter.SetCoin(5);
            chapter.SetCoin(-3);
            Assert.Equal(0, chapter.currentCoin);
            // The change is worked out from the value asked for, -3 - 5 = -8, while the stored
            // amount stops at 0.
            Assert.Equal([(BigInteger)5, (BigInteger)(-8)], coinEvents.Select(a => (BigInteger)a[1]));
            Assert.Equal(["coin 5", "coin 5", "coin 0"], screen.calls.TakeLast(3));

            chapter.GameEnd();
            Assert.Equal("end", screen.calls[^1]);
            chapterGo.Destroy();
            f.Step(0.02f);
            // Ending the battle leaves the screen open; it is closed when the chapter itself is
            // destroyed.
            Assert.Equal("close", screen.calls[^1]);
        }
        finally { BattleScreens.Reset(); }
    }

    [Fact]
    public void SelectingMovesTheMarkerRedOnEnemiesGreenOtherwiseAndDeadOrOwnCastleTapsSelectNothing()
    {
        using var f = new BattleFixture();
        var chapter = f.Chapter;
        // The markers are built by hand, so the test needs neither the shipped content nor a wait
        // for loading.
        chapter.target = new SceneObject("Target");
        chapter.selectRed = new SceneObject("Red");
        chapter.selectGreen = new SceneObject("Green");
        chapter.selectRed.SetParent(chapter.target, false);
        chapter.selectGreen.SetParent(chapter.target, false);
        var neutral = Make(f, Kind.Farm, eForce.Middle, new Vector3(7, 0, 3));

        f.EnemyCastle.OnClick();
        Assert.Same(f.EnemyCastle, chapter.currentSelectBuilding);
        Assert.True(chapter.selectRed.ActiveSelf);
        Assert.False(chapter.selectGreen.ActiveSelf);
        Assert.Equal(f.EnemyCastle.Transform.Position, chapter.target.Transform.Position);
        // The marker starts from nothing at each selection and grows to full size, which it has
        // reached by the check at 0.36 s.
        Assert.Equal(Vector3.Zero, chapter.target.Transform.LocalScale);
        f.Run(0.16f);
        // Halfway through, the tapped building is stretched to about 1.2 of its height; by the end
        // it must be back at exactly 1.
        Assert.InRange(f.EnemyCastle.Transform.LocalScale.Y, 1.1f, 1.3f);
        f.Run(0.2f);
        Assert.Equal(Vector3.One, chapter.target.Transform.LocalScale);
        Assert.Equal(Vector3.One, f.EnemyCastle.Transform.LocalScale);

        neutral.OnClick();
        Assert.Same(neutral, chapter.currentSelectBuilding);
        Assert.True(chapter.selectGreen.ActiveSelf);
        Assert.False(chapter.selectRed.ActiveSelf);

        // A second tap mid-bounce returns to the rest scale, not the stretched one.
        neutral.OnClick();
        // 0.05 s into the bounce the scale is not at rest. Were it taken as the scale to return
        // to, the building would grow a little with every quick tap.
        f.Step(0.05f);
        neutral.OnClick();
        f.Run(0.5f);
        Assert.Equal(Vector3.One, neutral.Transform.LocalScale);

        // Recorded from here on, so the selections made above are not counted.
        var events = f.Record(BuildingCom.OnSelectBuildingEvt);
        f.OwnCastle.OnClick();
        neutral.isDead = true;
        neutral.OnClick();
        Assert.Empty(events);
        // A refused tap leaves the earlier selection alone, even when the building selected is the
        // one that died.
        Assert.Same(neutral, chapter.currentSelectBuilding);
    }

    [Fact]
    public void EnemyCastlesLeaveTheListAsTheyDieAndTheLastDecidesVictory()
    {
        using var f = new BattleFixture();
        // Checked first with a castle standing, so the later true can only come from its death.
        Assert.False(f.Chapter.IsAllEnemyCastleDead());
        f.EnemyCastle.Dead(false);
        // The castle leaves the list during the call to Dead, without waiting for a step or for
        // the building to sink away.
        Assert.Empty(f.Chapter.enemyCastles);
        Assert.True(f.Chapter.IsAllEnemyCastleDead());
        // With no castle left the search answers null, which callers have to expect once the
        // battle is won.
        Assert.Null(f.Chapter.GetNearEnemyCastle(Vector3.Zero));
    }

    /// <summary>
    /// At 2 food a second, 45 s give 90. At 0.2 they would give 9, so the lower limit of 20
    /// applies.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 20f)]
    [InlineData(2f, 90f)]
    public void OneVideoGivesFortyFiveSecondsOfFoodAndAtLeastTwenty(float speed, float food)
    {
        using var f = new BattleFixture();
        var civ = PlayerModel.Loaded.GetCivilizationById(1)!;
        civ.Row.InitFoodProduceSpeed = speed;
        civ.Row.FoodAdd = 0f;
        f.Chapter.SetModel(PlayerModel.Loaded.GetChapterById(0)!, PlayerModel.Loaded.GetChapterById(0)!, civ);
        Assert.Equal(food, f.Chapter.GetOneVideoFood(), 3);
    }
}
