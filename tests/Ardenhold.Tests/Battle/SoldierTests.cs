/*
 * Checks how soldiers choose, hold and lose targets, strike and walk, and also covers the object
 * pool and the coin effect. Each test makes its own BattleFixture, puts units in with Place from
 * TestTemplates, calls methods such as SetTarget, SearchEnemy, Atk or Dead directly, and moves
 * time on with Step, Run or RunUntil. Dummies have a weapon range of 0, so they serve as targets
 * or listeners that do not fight on their own. Since time passes only when a test steps it, an
 * assertion straight after a call shows what happens at once.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>How soldiers look for, keep and strike their targets.</summary>
public class SoldierTests
{
    /// <summary>
    /// The search radius is the larger of the weapon's range and 6. A range of 3 therefore finds a
    /// foe at 5.9 but not at 6.1, while a range of 10 searches to 10.
    /// </summary>
    [Theory]
    [InlineData(3f, 5.9f, true)]
    [InlineData(3f, 6.1f, false)]
    [InlineData(10f, 9.9f, true)]
    [InlineData(10f, 10.1f, false)]
    public void ASearchReachesTheWeaponsRangeButAtLeastSix(float range, float distance, bool found)
    {
        using var f = new BattleFixture();
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(range: range), Vector3.Zero, eForce.Self);
        var foe = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(distance, 0, 0), eForce.Enemy);
        // The positions are written again after placing, so that the gap is exactly the case's
        // distance; the cases lie only 0.1 to either side of the limit.
        soldier.Transform.Position = Vector3.Zero;
        foe.Transform.Position = new Vector3(distance, 0, 0);
        soldier.SearchEnemy(false);
        Assert.Equal(found ? foe : null, soldier.Target);
    }

    /// <summary>
    /// Soldiers aim at a in the order 0, 1, 2, 3. Soldier 1 leaves and returns to the end, 3 is
    /// destroyed and 2 turns to b, which leaves 0, 1. Told newest first, that gives "1:a", then
    /// "0:a".
    /// </summary>
    [Fact]
    public void ADeathIsToldAtOnceToTheListeningSoldiersThatTargetItNewestFirstAndStillRaisedForAll()
    {
        using var f = new BattleFixture();
        var deaths = f.Record(BaseUnitCom.OnUnitDeadEvt);
        var a = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(3, 0, 0), eForce.Enemy);
        var b = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(-3, 0, 0), eForce.Enemy);
        var soldiers = Enumerable.Range(0, 4).Select(i => f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(0, 0, i), eForce.Self)).ToList();
        var heard = new List<string>();
        for (var i = 0; i < soldiers.Count; i++)
        {
            var n = i;
            soldiers[n].onTargetDead = u => heard.Add($"{n}:{(u == a ? "a" : "b")}");
            soldiers[n].onTargetBuildingDead = _ => heard.Add($"{n}:castle");
        }
        f.Step(0.02f);
        foreach (var s in soldiers) s.SetTarget(a);
        // Out of the middle of a's list, and back to the end of it; one goes; one turns to b.
        soldiers[1].SetTarget(b);
        soldiers[1].SetTarget(a);
        soldiers[3].Owner.Destroy();
        f.Step(0.02f);
        soldiers[2].SetTarget(b);
        // A building target is held apart from a unit target, so soldier 0 keeps a while aiming at
        // the castle. It hears of both deaths, each through its own callback.
        soldiers[0].SetTarget(f.EnemyCastle);

        a.Dead(true);
        Assert.Equal(["1:a", "0:a"], heard);
        Assert.Single(deaths, d => d[0] == a);
        heard.Clear();
        b.Dead(true);
        Assert.Equal(["2:b"], heard);
        heard.Clear();
        f.EnemyCastle.Dead(true);
        Assert.Equal(["0:castle"], heard);
        // The general death event came once for each of a, b and the castle, whoever was aiming at
        // them.
        Assert.Equal(3, deaths.Count);
    }

    /// <summary>
    /// Being told of a death depends on who aims at that very unit. Soldier late aims at a unit
    /// that is already dead, so the death of second must reach other alone.
    /// </summary>
    [Fact]
    public void ASoldierStillAimedAtAUnitThatDiedLongAgoHearsNothingOfTheDeathsOfOthers()
    {
        using var f = new BattleFixture();
        var first = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(3, 0, 0), eForce.Enemy);
        var second = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(-3, 0, 0), eForce.Enemy);
        var late = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(0, 0, 1), eForce.Self);
        var other = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(0, 0, 2), eForce.Self);
        var heard = new List<string>();
        late.onTargetDead = u => heard.Add("late");
        other.onTargetDead = u => heard.Add("other");
        f.Step(0.02f);
        other.SetTarget(first);
        first.Dead(true);
        Assert.Equal(["other"], heard);
        heard.Clear();
        // The first's list of those aiming at it is empty now; two soldiers take aim afresh.
        other.SetTarget(second);
        // This aim is taken after first has died, when its list of listeners has already been
        // emptied once.
        late.SetTarget(first);
        second.Dead(true);
        Assert.Equal(["other"], heard);
    }

    /// <summary>
    /// The friend stands at distance 1 and the foe at 2, so a search that took the nearest unit of
    /// either side would pick the friend.
    /// </summary>
    [Theory]
    [InlineData(eForce.Self, eForce.Enemy)]
    [InlineData(eForce.Enemy, eForce.Self)]
    public void ASoldierSearchesTheOtherSideOnly(eForce side, eForce other)
    {
        using var f = new BattleFixture();
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(), Vector3.Zero, side);
        var friend = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(1, 0, 0), side);
        var foe = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(2, 0, 0), other);
        // Ten searches in a row must agree, so a choice that goes wrong only now and then is
        // likely to show.
        for (var i = 0; i < 10; i++)
        {
            soldier.SearchEnemy(true);
            Assert.Same(foe, soldier.Target);
        }
        Assert.NotSame(friend, soldier.Target);
    }

    [Fact]
    public void ATargetThatChangesSideIsNoLongerATarget()
    {
        using var f = new BattleFixture();
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(), Vector3.Zero, eForce.Self);
        var tower = f.AddBuilding<BuildingCom>("Tower", new Vector3(3, 0, 0), eForce.Enemy, 100);
        var foe = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(2, 0, 0), eForce.Enemy);
        // The tower and the foe fill separate slots, so setting the second target does not push
        // out the first. Both slots must then empty as soon as SetForce moves their unit to the
        // soldier's own side.
        soldier.SetTarget(tower);
        soldier.SetTarget(foe);
        Assert.Same(tower, soldier.TargetBuilding);
        Assert.Same(foe, soldier.Target);
        tower.SetForce(eForce.Self);
        foe.SetForce(eForce.Self);
        Assert.Null(soldier.TargetBuilding);
        Assert.Null(soldier.Target);
    }

    /// <summary>
    /// Atk on the player's side stamps lastAtkTime with the current time before it returns. On the
    /// enemy's side the stamp stays 0 until a step has run.
    /// </summary>
    [Fact]
    public void TheEnemysBlowWaitsForTheNextFixedStepAndThePlayersIsAtOnce()
    {
        using var f = new BattleFixture();
        var mine = f.Place<SoldierCom>(TestTemplates.Soldier(), Vector3.Zero, eForce.Self, 1000);
        var theirs = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(1, 0, 0), eForce.Enemy, 1000);
        mine.Atk(theirs);
        Assert.Equal(f.Now, mine.weapon!.lastAtkTime);
        theirs.Atk(mine);
        Assert.Equal(0, theirs.weapon!.lastAtkTime);
        f.Step(0.02f);
        Assert.True(theirs.weapon.lastAtkTime > 0);
    }

    /// <summary>
    /// Three steps of 0.1 s bring the move clip to about 0.3 s. Had the second MoveTo restarted it,
    /// the clip would stand near 0.1 s and miss the 0.25 s mark.
    /// </summary>
    [Fact]
    public void ANewDestinationKeepsAWalkUnderWayAndStartsOneFromStandingStill()
    {
        using var f = new BattleFixture();
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(), Vector3.Zero, eForce.Self, 1000);
        var walk = soldier.anim!;
        soldier.MoveTo(new Vector3(0, 0, 8), null);
        f.Step(0.1f);
        f.Step(0.1f);
        Assert.True(walk.IsPlayingClip("move"));
        // Sent on again mid-walk, as a chase does every 0.15 s: the cycle is not cut short.
        soldier.MoveTo(new Vector3(1, 0, 8), null);
        f.Step(0.1f);
        Assert.True(walk.IsPlayingClip("move") && walk.Time > 0.25f, $"move at {walk.Time}");

        // No time passes from here on, so the changes to idle and back to move happen inside the
        // calls, and the move clip must stand at its start.
        soldier.StopMove();
        Assert.True(walk.IsPlayingClip("idle"));
        soldier.MoveTo(new Vector3(0, 0, 8), null);
        Assert.True(walk.IsPlayingClip("move") && walk.Time < 0.01f, $"move at {walk.Time}");
    }

    /// <summary>
    /// With a range of 3 and the gate 4 away, the soldier comes within reach of the gate on its
    /// way. Full hit points and an unset strike time show that it walked on without a blow.
    /// </summary>
    [Fact]
    public void ANeutralBuildingIsWalkedIntoNeverStruck()
    {
        using var f = new BattleFixture();
        var gate = f.AddBuilding<BattleScenarioTests.EntryBuilding>("Gate", new Vector3(0, 0, 4), eForce.Middle, 100);
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(range: 3f), Vector3.Zero, eForce.Self, 1000);
        soldier.SetTargetAndMoveToBuilding(gate, gate.OnUnitGoIn);
        Assert.True(f.RunUntil(() => gate.entered.Count > 0, 5f));
        Assert.Equal(100, gate.hp);
        Assert.Equal(0, soldier.weapon!.lastAtkTime);
    }

    /// <summary>
    /// Two objects in use at once must differ. Once a is inactive, the third spawn takes it back,
    /// active and at the new position, so the pool still holds two objects.
    /// </summary>
    [Fact]
    public void PoolCtrlReusesAnObjectOnceItIsInactive()
    {
        using var f = new BattleFixture();
        var template = TestTemplates.Bullet<BulletCom>("Pooled", 10, eBulletPath.Straight);
        var a = PoolCtrl.Spawn(template, Vector3.Zero);
        var b = PoolCtrl.Spawn(template, Vector3.One);
        Assert.NotSame(a, b);
        Assert.Equal(Vector3.One, b.Transform.Position);
        a.SetActive(false);
        var c = PoolCtrl.Spawn(template, new Vector3(2, 0, 0));
        Assert.Same(a, c);
        Assert.True(c.IsActive());
        Assert.Equal(new Vector3(2, 0, 0), c.Transform.Position);
        Assert.Equal(2, PoolCtrl.pools["Pooled"].Count);
    }
}

/// <summary>The coin effect's own rise, spin and shrink.</summary>
public class CoinEffectTests
{
    [Fact]
    public void ACoinRisesSpinsAndShrinksAwayWhenACameraRigExists()
    {
        using var f = new BattleFixture();
        // The rig is looked up through a static field, so it is cleared first. Without a rig
        // RandomAnim must leave the coin where it is and visible.
        CameraRootCom.inst = null;
        var coin = new SceneObject("Coin");
        coin.Transform.Position = new Vector3(1, 0, 1);
        var com = coin.AddBehaviour<CoinCom>();
        com.RandomAnim();
        f.Run(1f);
        Assert.Equal(new Vector3(1, 0, 1), coin.Transform.Position);
        Assert.True(coin.ActiveSelf);

        // With a rig present the same call takes the coin from height 0 to 6 and its scale to 0.7,
        // and hides it within 0.55 s.
        new SceneObject("Rig").AddBehaviour<CameraRootCom>();
        com.RandomAnim();
        f.Run(0.25f);
        Assert.InRange(coin.Transform.Position.Y, 1f, 5.9f);
        f.Run(0.3f);
        Assert.Equal(6f, coin.Transform.Position.Y, 3);
        Assert.Equal(0.7f, coin.Transform.LocalScale.X, 3);
        Assert.False(coin.ActiveSelf);
        // Its endless spin went with it.
        Assert.False(coin.Transform.IsTweening());
    }
}
