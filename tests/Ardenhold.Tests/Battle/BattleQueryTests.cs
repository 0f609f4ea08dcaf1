/*
 * Checks how the battle controller finds, picks, creates and harms units. The range tests compare
 * its searches with a table of limits and with a plain scan of the same list, including after
 * changes the search grid must notice. The creation tests swap the resource loader for
 * SlowTemplates, which holds requests back until Deliver, so a test can look at the state before
 * and after a load. Each test builds its own BattleFixture, whose own and enemy castles are
 * already registered on their sides and so appear in the side lists.
 */
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The battle controller's range queries, random picks and unit factory.</summary>
public class BattleQueryTests
{
    /// <summary>
    /// The rows put a unit's hit point 1.5 above its origin: a searcher at -0.5 or at 3.5 is
    /// exactly 2.0 away, which still counts. A building's hit point is at its origin, and the reach
    /// below it is shorter than above: 1.5 below fails while 1.9 above passes.
    /// </summary>
    public static TheoryData<string, bool, Vector3, float, bool> Reaches => new()
    {
        // what, a building?, searcher, range, found
        { "exactly at the range", false, new Vector3(3, 0, 0), 3f, false },
        { "just inside the range", false, new Vector3(2.99f, 0, 0), 3f, true },
        { "2.0 below a unit's hit point", false, new Vector3(0, -0.5f, 0), 10f, true },
        { "2.01 below a unit's hit point", false, new Vector3(0, -0.51f, 0), 10f, false },
        { "2.0 above a unit's hit point", false, new Vector3(0, 3.5f, 0), 10f, true },
        { "2.01 above a unit's hit point", false, new Vector3(0, 3.51f, 0), 10f, false },
        { "0.5 below a building's hit point", true, new Vector3(0, -0.5f, 0), 10f, true },
        { "1.5 below a building's hit point", true, new Vector3(0, -1.5f, 0), 10f, false },
        { "1.9 above a building's hit point", true, new Vector3(0, 1.9f, 0), 10f, true },
        { "2.1 above a building's hit point", true, new Vector3(0, 2.1f, 0), 10f, false },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void ARangeQueryFindsByStrictDistanceAndTheHeightRule(string what, bool building, Vector3 searcher, float range, bool found)
    {
        using var f = new BattleFixture();
        BaseUnitCom target = building
            ? f.AddBuilding<BuildingCom>("Tower", Vector3.Zero, eForce.Enemy, 100)
            : f.Place<SoldierCom>(TestTemplates.Dummy(), Vector3.Zero, eForce.Enemy);
        // Set once more because Place has already run a move on the unit; the table's heights are
        // measured from exactly y 0.
        target.Transform.Position = Vector3.Zero;
        // The row's description is passed as the message, so a failure names the case.
        Assert.True(found == f.Battle.GetUnitsInRange(searcher, [target], range, false).Contains(target), what);
        // Ignoring the height rule leaves only the distance.
        Assert.Equal(Vector3.Distance(searcher, Vector3.Zero) < range, f.Battle.GetUnitsInRange(searcher, [target], range, true).Contains(target));
    }

    /// <summary>
    /// The four stand at x 0 to 3, well within 10, and the height rule is off, so state alone
    /// decides who is left out.
    /// </summary>
    [Fact]
    public void ARangeQuerySkipsTheDeadTheInactiveAndTheInvincible()
    {
        using var f = new BattleFixture();
        var units = Enumerable.Range(0, 4).Select(i => f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(i, 0, 0), eForce.Enemy)).ToList();
        units[0].isDead = true;
        units[1].Owner.SetActive(false);
        units[2].invincible = true;
        Assert.Equal([units[3]], f.Battle.GetUnitsInRange(Vector3.Zero, [.. units], 10f, true));
    }

    /// <summary>
    /// Builds two crowded sides, disturbs the lists in several ways, then compares sixty random
    /// searches per side with a scan. The seed drives both the fixture and the random places, so a
    /// failing row can be repeated.
    /// </summary>
    [Theory]
    [InlineData(30, 1)]
    [InlineData(200, 2)]
    [InlineData(600, 3)]
    public void TheSidesGridAnswersAsAScanOfTheListInListOrder(int count, int seed)
    {
        using var f = new BattleFixture(seed);
        var rng = new Random(seed);
        // Keeps x and z within 25 of the middle, inside the walkable 30, and y from -1 to 2, so
        // that the height rule accepts some units and rejects others.
        Vector3 Anywhere() => new((float)rng.NextDouble() * 50 - 25, (float)rng.NextDouble() * 3 - 1, (float)rng.NextDouble() * 50 - 25);
        var units = new List<BaseUnitCom>();
        for (var i = 0; i < count; i++)
            units.Add(f.Place<SoldierCom>(TestTemplates.Dummy(), Anywhere(), i % 2 == 0 ? eForce.Enemy : eForce.Self));
        // Some march off, some die, one changes side: the lists change under the grid.
        foreach (var u in units.Take(count / 3)) ((MoveUnitCom)u).MoveTo(Anywhere(), null);
        f.Run(0.5f);
        // Far more damage than the 100 hit points Place gives, so this unit dies.
        units[5].BeHit(100000, null);
        units[6].SetForce(units[6].force == eForce.Self ? eForce.Enemy : eForce.Self);
        // A skill may take units out of the side's list itself, or reorder it.
        f.Battle.enemy.RemoveAt(3);
        var self = f.Battle.self;
        // Searching first lets the grid take in the present order, so the swap that follows is a
        // change it has to notice.
        f.Battle.GetUnitsInRange(Vector3.Zero, self, 5, true);
        // Swaps neighbours in pairs. The list keeps its length and its members, so the order is
        // all that tells the change.
        for (var i = 0; i + 1 < self.Count; i += 2) (self[i], self[i + 1]) = (self[i + 1], self[i]);
        f.Run(0.05f);

        for (var q = 0; q < 60; q++)
        {
            var at = Anywhere();
            var range = (float)rng.NextDouble() * 12;
            // One search in three ignores height, so both modes are compared.
            var ignore = q % 3 == 0;
            foreach (var list in new[] { f.Battle.enemy, f.Battle.self })
            {
                // The height test comes from the controller itself, so this checks the search and
                // not the rule; the table of reaches pins the rule. Where keeps list order and
                // Assert.Equal compares in order, so a right set in the wrong order fails.
                var expected = list.Where(u => !u.isDead && !u.invincible && u.Owner.ActiveInHierarchy
                    && (ignore || f.Battle.IsLegalForYGap(at, u)) && Vector3.Distance(u.Transform.Position, at) < range).ToList();
                Assert.Equal(expected, f.Battle.GetUnitsInRange(at, list, range, ignore));
            }
            // Halfway through, so the remaining searches also run with the new unit in the enemy
            // list.
            if (q == 30)
            {
                // Placed this frame, before any step: found at once.
                var fresh = f.Place<SoldierCom>(TestTemplates.Dummy(), at, eForce.Enemy);
                Assert.Contains(fresh, f.Battle.GetEnemyInRange(fresh.Transform.Position, 0.5f, true));
            }
        }
    }

    /// <summary>
    /// Each string selects a case in the switch below. A new string without a case would change
    /// nothing and still pass, so add both together.
    /// </summary>
    public static TheoryData<string> ChangesAfterTheGridFollowed => new()
    {
        "moved away", "deactivated", "dead", "invincible", "destroyed", "behaviour destroyed",
        "put under a far parent", "its parent moved", "brought back to life", "lifted out of reach",
        "a far one moved into reach",
    };

    // The grid keeps copies of what its searches test; a change made between two searches of one
    // frame must show in the second as in a scan of the list.
    [Theory]
    [MemberData(nameof(ChangesAfterTheGridFollowed))]
    public void TheSidesGridSeesAChangeMadeBetweenTwoSearchesOfOneFrame(string change)
    {
        using var f = new BattleFixture();
        // Rows of eight, one apart: index 9 stands at (1, 0, 1), which is the search centre, and
        // index 59 at (3, 0, 7), about 6.3 away and out of reach.
        var units = Enumerable.Range(0, 60).Select(i => f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(i % 8, 0, i / 8), eForce.Enemy)).ToList();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(40, 0, 40);
        // Two of the changes need a starting state before the first search: a parent to be moved
        // later, or a death to be undone.
        var target = units[9];
        if (change == "its parent moved") target.Owner.SetParent(parent);
        if (change == "brought back to life") target.isDead = true;
        f.Run(0.05f);
        var at = new Vector3(1, 0, 1);
        // Reads the live state on each call. It also tests IsDestroyed, since a unit destroyed in
        // this frame may still be in the list.
        List<BaseUnitCom> Scan() => f.Battle.enemy.Where(u => !u.isDead && !u.invincible && u.Owner.ActiveInHierarchy && !u.IsDestroyed
            && f.Battle.IsLegalForYGap(at, u) && Vector3.Distance(u.Transform.Position, at) < 3f).ToList();
        Assert.Equal(Scan(), f.Battle.GetEnemyInRange(at, 3f, false));
        // Makes sure the target starts out found, or not found in the case where it starts dead,
        // so that the change below really alters the answer.
        Assert.Equal(change == "brought back to life", !f.Battle.GetEnemyInRange(at, 3f, false).Contains(target));

        switch (change)
        {
            // 3.2 from the centre, just past the range of 3.
            case "moved away": target.Transform.Position = new Vector3(1, 0, 4.2f); break;
            case "deactivated": target.Owner.SetActive(false); break;
            case "dead": target.isDead = true; break;
            case "invincible": target.invincible = true; break;
            case "destroyed": target.Owner.Destroy(); break;
            case "behaviour destroyed": target.Destroy(); break;
            case "put under a far parent": target.Owner.SetParent(parent, false); break;
            // The target kept its place when it was attached, so moving the parent from (40, 0,
            // 40) to (1, 0, 1) carries it 39 away on both axes without touching its own transform.
            case "its parent moved": parent.Transform.Position = new Vector3(1, 0, 1); break;
            case "brought back to life": target.isDead = false; break;
            // Still within 3 at a distance of 2.6, but its hit point is now 4.1 up, so it is the
            // height rule that drops it.
            case "lifted out of reach": target.Transform.Position = new Vector3(1, 2.6f, 1); break;
            case "a far one moved into reach": units[59].Transform.Position = new Vector3(1, 0, 2); break;
        }
        // No frame is stepped since the first search, so the grid cannot rely on a per-frame
        // refresh.
        Assert.Equal(Scan(), f.Battle.GetEnemyInRange(at, 3f, false));
    }

    /// <summary>
    /// Seven soldiers less one dead and one invincible leave five candidates. Counts below one are
    /// raised to one, and nine is cut to the five there are.
    /// </summary>
    public static TheoryData<int, int> RandomCounts => new()
    {
        { -1, 1 }, { 0, 1 }, { 1, 1 }, { 3, 3 }, { 5, 5 }, { 9, 5 },
    };

    [Theory]
    [MemberData(nameof(RandomCounts))]
    public void RandomEnemiesAreDistinctLivingSoldiersAndAtLeastOne(int count, int expected)
    {
        using var f = new BattleFixture();
        var soldiers = Enumerable.Range(0, 7).Select(i => f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(i, 0, 5), eForce.Enemy)).ToList();
        soldiers[0].isDead = true;
        soldiers[1].invincible = true;
        var picked = BattleCtrl.GetRandomEnemy(count);
        Assert.Equal(expected, picked.Count);
        Assert.Equal(picked.Count, picked.Distinct().Count());
        Assert.All(picked, p => Assert.Contains(p, soldiers.Skip(2)));
    }

    /// <summary>
    /// The enemy castle is registered on that side, yet the result is empty: a castle is no
    /// candidate.
    /// </summary>
    [Fact]
    public void NoCandidatesGiveNoRandomEnemy()
    {
        using var f = new BattleFixture();
        Assert.Empty(BattleCtrl.GetRandomEnemy(3));
    }

    /// <summary>Unit templates by id, handed over when <see cref="Deliver"/> is called.</summary>
    sealed class SlowTemplates
    {
        public readonly List<(string Name, Action<object?> Cb)> waiting = [];

        /// <summary>
        /// Has the loader's signature but just notes the request, so nothing arrives until the test
        /// says so.
        /// </summary>
        public void Load(eAssetType type, string name, Action<object?> cb) => waiting.Add((name, cb));

        /// <summary>
        /// Copies and clears the list before calling back, so a callback may ask for another load
        /// without disturbing the loop; that request waits for the next Deliver.
        /// </summary>
        public void Deliver()
        {
            var now = waiting.ToList();
            waiting.Clear();
            // The model id is read from the end of the name, so "Unit/unit_2" gives a soldier
            // template with model 2. Two requests for one name get two separate templates.
            foreach (var (name, cb) in now)
                cb(TestTemplates.Soldier(modelId: int.Parse(name["Unit/unit_".Length..], System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// An index of -1 stands for the last entry: order 99 is cut to the end of the list, and order
    /// -1 is raised to the first.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(99, -1)]
    public void ChapterOrdersAreClampedToTheChaptersUnitList(int order, int index)
    {
        using var f = new BattleFixture();
        var loads = new SlowTemplates();
        GameServices.LoadFromResource = loads.Load;
        // Needs a chapter with at least two units; with one, orders 0 and 1 would pick the same
        // unit and the clamping would not show.
        var chapter = PlayerModel.Loaded.chapterModels.First(c => c.GetAllChapterRequireUnitIds().Count > 1);
        var ids = chapter.GetAllChapterRequireUnitIds();
        MoveUnitCom? made = null;
        BattleCtrl.CreateUnitByChapterOrders(chapter, order, new Vector3(0, 0, 10), eForce.Enemy, u => made = u);
        loads.Deliver();
        Assert.NotNull(made);
        Assert.Equal(ids[index < 0 ? ids.Count - 1 : index], made!.GetModelId());
        Assert.Equal(eForce.Enemy, made.force);
        Assert.Contains(made, f.Battle.enemy);
    }

    [Fact]
    public void TwoRequestsBeforeTheTemplateArrivesBothCreateTheirUnitAndTheTemplateIsKeptOnce()
    {
        using var f = new BattleFixture();
        var loads = new SlowTemplates();
        GameServices.LoadFromResource = loads.Load;
        var created = f.Record(EvtNames.OnCreateUnit);
        var made = new List<MoveUnitCom?>();
        BattleCtrl.CreateUnitByUnitId(2, new Vector3(0, 0, -10), eForce.Self, made.Add);
        BattleCtrl.CreateUnitByUnitId(2, new Vector3(1, 0, -10), eForce.Self, made.Add);
        // Both requests are still waiting here, which sets up the case of a second request made
        // while the first load is open.
        Assert.Empty(made);
        loads.Deliver();
        Assert.Equal(2, made.Count);
        Assert.All(made, u => Assert.Equal(2, u!.GetModelId()));
        // Two deliveries came in for the same unit, but one template is kept under its id.
        Assert.Single(f.Battle.unitPrefabDic);
        Assert.Equal(2, created.Count);
        // Later requests take the kept template at once.
        BattleCtrl.CreateUnitByUnitId(2, new Vector3(2, 0, -10), eForce.Self, made.Add);
        Assert.Equal(3, made.Count);
        Assert.Empty(loads.waiting);
    }

    [Fact]
    public void WithoutAControllerNothingIsLoadedOrCalledBack()
    {
        using var f = new BattleFixture();
        var loads = new SlowTemplates();
        GameServices.LoadFromResource = loads.Load;
        // The step after Destroy lets the removal take effect before the request is made. The
        // callback is then dropped, not called with null, so a caller must not wait for it.
        f.Battle.Owner.Destroy();
        f.Step(0.02f);
        var called = false;
        BattleCtrl.CreateUnitByUnitId(1, Vector3.Zero, eForce.Self, _ => called = true);
        Assert.Empty(loads.waiting);
        Assert.False(called);
    }

    [Fact]
    public void ATemplateWithoutAMovingUnitIsNeitherRegisteredNorAnnounced()
    {
        using var f = new BattleFixture();
        var created = f.Record(EvtNames.OnCreateUnit);
        Assert.Null(BattleCtrl.CreateUnit(SceneObject.CreateDormant("Crate"), null, Vector3.Zero, eForce.Self));
        Assert.Empty(created);
        // The own castle was registered by the fixture; nothing may have joined it.
        Assert.Equal([f.OwnCastle], f.Battle.self);
    }

    /// <summary>
    /// The copy shares the source's model object and does not get one of its own. Recording starts
    /// before the source is made, so the two events are one for the source and one for the copy.
    /// </summary>
    [Fact]
    public void ACopiedUnitKeepsItsSideAndModelAndIsAnnounced()
    {
        using var f = new BattleFixture();
        var created = f.Record(EvtNames.OnCreateUnit);
        var source = f.Create<SoldierCom>(TestTemplates.Soldier(), new Vector3(0, 0, 5), eForce.Enemy, 3);
        var copy = Assert.IsType<SoldierCom>(BattleCtrl.CopyUnit(source));
        Assert.Equal(eForce.Enemy, copy.force);
        Assert.Same(source.model, copy.model);
        Assert.Contains(copy, f.Battle.enemy);
        Assert.Equal(2, created.Count);
    }

    /// <summary>
    /// The second castle ends up at (20, 30, 0): 20 away on the ground but about 36 in a straight
    /// line. It can win after the list is reversed only if height is left out and the tie goes to
    /// list order.
    /// </summary>
    [Fact]
    public void TheNearestEnemyCastleIsMeasuredOnTheGroundAndTiesGoToTheFirstListed()
    {
        using var f = new BattleFixture();
        var second = f.AddBuilding<EnemyCastleCom>("EnemyCastle2", new Vector3(0, 0, -20) + new Vector3(0, 0, 40), eForce.Enemy, 100);
        f.Chapter.enemyCastles.Add(second);
        // Both 20 away on the ground from the origin... the second one far higher up.
        second.Transform.Position = new Vector3(20, 30, 0);
        f.EnemyCastle.Transform.Position = new Vector3(0, 0, 20);
        Assert.Same(f.EnemyCastle, f.Chapter.GetNearEnemyCastle(Vector3.Zero));
        f.Chapter.enemyCastles.Reverse();
        Assert.Same(second, f.Chapter.GetNearEnemyCastle(Vector3.Zero));
        // Now first in the list and still tied, the dead castle must be passed over.
        second.isDead = true;
        Assert.Same(f.EnemyCastle, f.Chapter.GetNearEnemyCastle(Vector3.Zero));
    }

    /// <summary>
    /// The first blast lists the enemy side alone, so the own unit keeps its 10 while both enemies
    /// drop from 50 to 30. The second lists both sides: the own unit dies and the enemy at ground
    /// level falls to 10. The castles stand 20 away, outside the radius of 5.
    /// </summary>
    [Fact]
    public void ExplosionsHitTheListedSidesRegardlessOfHeightAndPassOverTheKilled()
    {
        using var f = new BattleFixture();
        var mine = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(1, 0, 0), eForce.Self, 10);
        var theirs = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(-1, 0, 0), eForce.Enemy, 50);
        var high = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(0, 0, 1), eForce.Enemy, 50);
        // Lifted after placing, to 4 above the centre: inside the radius, but too high for a
        // search that applies the height rule.
        high.Transform.Position = new Vector3(0, 4, 0);
        f.Battle.ExploAt(Vector3.Zero, 5, 20, [eForce.Enemy], mine);
        Assert.Equal(10, mine.hp);
        Assert.Equal(30, theirs.hp);
        Assert.Equal(30, high.hp);
        f.Battle.ExploAt(Vector3.Zero, 5, 20, [eForce.Self, eForce.Enemy], null);
        Assert.True(mine.isDead);
        Assert.Equal(10, theirs.hp);
    }
}
