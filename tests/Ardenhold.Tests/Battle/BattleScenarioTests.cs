/*
 * Plays small fights on a BattleFixture and checks what the units, the recorded events and the
 * chapter's coins show afterwards. A test builds its own fixture, puts units down, moves simulated
 * time on with Run, Step or RunUntil, and then asserts. Event recorders have to be attached before
 * the moment they are to witness, and their payloads are read by position: slot 0 holds the dead
 * unit, slot 1 of a coin event the amount of the change. Coins arrive about a second of game time
 * after the death that earned them, so many checks stand on both sides of that delay. The last
 * class applies the same method to units copied in mid-fight.
 */
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>Units walking, meeting, fighting and dying on the small battlefield.</summary>
public class BattleScenarioTests
{
    /// <summary>A building that records who was handed to it.</summary>
    public sealed class EntryBuilding : BuildingCom
    {
        /// <summary>
        /// The position is stored beside the unit because the unit may walk on after the call; a
        /// Vector3 is a value, so the stored one stays what it was at entry.
        /// </summary>
        public readonly List<(MoveUnitCom Unit, Vector3 At)> entered = [];

        /// <summary>
        /// Replaces the inherited intake without calling it, so arriving has no effect here beyond
        /// the new list entry.
        /// </summary>
        public override void OnUnitGoIn(MoveUnitCom unit) => entered.Add((unit, unit.Transform.Position));
    }

    /// <summary>
    /// Matches by reference, so the count belongs to this very instance even when other units came
    /// from the same template or the unit has since been destroyed.
    /// </summary>
    static int DeathsOf(List<object[]> deaths, BaseUnitCom unit) => deaths.Count(a => ReferenceEquals(a[0], unit));

    [Fact]
    public void TwoSoldiersMeetChaseStrikeOnTheKeyFrameAndTheLoserDiesOncePayingItsCoinsASecondLater()
    {
        using var f = new BattleFixture();
        var deaths = f.Record(BaseUnitCom.OnUnitDeadEvt);
        var coins = f.Record(EvtNames.OnChapterCoinChangeEvt);
        var mine = f.Create<SoldierCom>(TestTemplates.Soldier(), new Vector3(0, 0, -6), eForce.Self, 1);
        var foe = f.Create<SoldierCom>(TestTemplates.Soldier(), new Vector3(0.5f, 0, 6), eForce.Enemy, 1);
        // An attack of 60 against 100 hit points makes the kill take two blows, 100 to 40 and then
        // to -20, which leaves a living foe to inspect after the first. The foe's attack of 1
        // keeps the winner alive.
        mine.SetAtk(60);
        foe.SetAtk(1);
        foe.SetMaxHP(100);
        foe.SetHP(100);

        // They walk at each other: each marches on the other's castle until it sees the other.
        Assert.True(f.RunUntil(() => mine.Target == foe, 5f), "the soldier never picked its foe");
        // lastAtkTime is set when the swing starts, not when it lands. RunUntil stops there, which
        // is why the foe must still have its full 100 just below.
        Assert.True(f.RunUntil(() => mine.weapon!.lastAtkTime > 0, 5f), "the soldier never struck");
        Assert.True(mine.weapon!.IsInRange(foe));
        // The swing has started; the blow lands on the clip's key frame.
        Assert.Equal(100, foe.hp);
        // The extra 0.05 s carries the run safely over the key frame, yet is short enough that no
        // second blow has landed and the foe stands at exactly 40.
        f.Run(TestTemplates.KeyFrameAt + 0.05f);
        Assert.Equal(40, foe.hp);
        // A foe without a health bar passes as well; where there is one, the hit must have made it
        // show.
        Assert.True(foe.IsHPActive() || foe.hpItem is null);

        Assert.True(f.RunUntil(() => foe.isDead, 5f), "the foe never died");
        Assert.Equal(1, DeathsOf(deaths, foe));
        Assert.DoesNotContain(foe, f.Battle.enemy);
        Assert.Equal(1, f.CoinEffectsShown);
        // Taken in the step in which the death was noticed, so the payment delay can be measured
        // from it.
        var dropped = f.Now;
        var reward = foe.GetDeadReward();
        Assert.True(reward > 0);
        Assert.Equal(0, f.Chapter.currentCoin);
        // 0.9 s is just short of the one-second delay and the further 0.2 s just past it, so a
        // payment made at once or much too late fails one of the two checks.
        f.Run(0.9f);
        Assert.Equal(0, f.Chapter.currentCoin);
        f.Run(0.2f);
        Assert.Equal(reward, f.Chapter.currentCoin);
        // Assert.Single also proves that the reward came as one change and not in several parts.
        Assert.Equal(reward, (System.Numerics.BigInteger)Assert.Single(coins)[1]);
        Assert.InRange(f.Now - dropped, 1f, 1.2f);

        // The winner marches on, and the dead one is gone 3 s after its death.
        f.Run(2f);
        // About 3.1 s have passed since the death (0.9 + 0.2 + 2), just beyond the three seconds a
        // body stays.
        Assert.True(foe.IsDestroyed);
        Assert.False(mine.isDead);
        // Counted again after the removal, because destroying a unit that is already dead must not
        // report a second death.
        Assert.Equal(1, DeathsOf(deaths, foe));
        Assert.Empty(f.Player.Errors);
    }

    [Fact]
    public void ASoldierWithoutATargetStrikesBackAtAnAttackerInItsReachButNotAtOneBeyondIt()
    {
        using var f = new BattleFixture();
        var victim = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(0, 0, 0), eForce.Self, 1000);
        var near = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(1f, 0, 0), eForce.Enemy, 1000);
        var far = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(4f, 0, 0), eForce.Enemy, 1000);
        f.Step(0.02f);

        // The far attacker stands 4 units away and the near one 1 unit, with the soldier's reach
        // in between. The far one strikes first, while Target is still null; after the near hit
        // the check would prove nothing.
        victim.BeHit(5, far);
        Assert.Null(victim.Target);
        victim.BeHit(5, near);
        Assert.Same(near, victim.Target);
        Assert.IsType<SoldierGoToAtkState>(victim.GetCurrentState());

        // Already fighting: a second attacker does not turn it.
        var other = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(-1f, 0, 0), eForce.Enemy, 1000);
        // This attacker is as close as the first, 1 unit on the other side, so distance cannot
        // explain why the target stays. The hit is still recorded in lastAtkForce.
        victim.BeHit(5, other);
        Assert.Same(near, victim.Target);
        Assert.Equal(eForce.Enemy, victim.lastAtkForce);
    }

    [Fact]
    public void TwoKillingHitsAndTheBattleEndCleanUpInOneStepRaiseOneDeathAndPayOnce()
    {
        using var f = new BattleFixture();
        var deaths = f.Record(BaseUnitCom.OnUnitDeadEvt);
        var foe = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(0, 0, 5), eForce.Enemy, 10);
        var others = Enumerable.Range(0, 4)
            .Select(i => f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(i * 2 - 3, 0, 8), eForce.Enemy, 10)).ToList();
        // Hit points are not stopped at zero: 10 - 20 - 20 gives -30. The second blow is therefore
        // counted as damage, but must not lead to a second death or reward.
        foe.BeHit(20, f.OwnCastle);
        foe.BeHit(20, f.OwnCastle);
        Assert.Equal(-30, foe.hp);
        // No step runs between the blows and this call, so the clean-up meets a foe that was
        // killed in the same frame.
        BattleCtrl.CleanAllSoldiers();
        f.Step(0.02f);

        Assert.Equal(1, DeathsOf(deaths, foe));
        Assert.All(others, o => Assert.Equal(1, DeathsOf(deaths, o)));
        Assert.All(others, o => Assert.True(o.isDead));
        Assert.Empty(f.Battle.enemy);
        Assert.Empty(f.Battle.self);
        var effects = f.CoinEffectsShown;
        Assert.Equal(5 + 1, effects); // five soldiers and the enemy castle's own clean-up death
        f.Run(1.2f);
        // The five soldiers share one template and so one reward; the castle's own reward is added
        // because the clean-up kills it too.
        var paid = foe.GetDeadReward() * 5 + f.EnemyCastle.GetDeadReward();
        Assert.Equal(paid, f.Chapter.currentCoin);
    }

    [Fact]
    public void ACoinPaymentGoesToTheChapterThatDroppedItAndIsDroppedWhenThatChapterIsGone()
    {
        using var f = new BattleFixture();
        var coins = f.Record(EvtNames.OnChapterCoinChangeEvt);
        CoinCom.CreateCoins(1, 25, Vector3.Zero);
        Assert.Equal(1, f.CoinEffectsShown);
        f.Run(1.1f);
        Assert.Equal(25, f.Chapter.currentCoin);
        Assert.Equal(new System.Numerics.BigInteger(25), Assert.Single(coins)[1]);

        // Dropped in one battle, due after the next has begun.
        CoinCom.CreateCoins(1, 40, Vector3.Zero);
        // The 40 coins are still on their way here. The payment has to stay tied to the destroyed
        // chapter and must not fall to whichever chapter is current when the second is up.
        f.Chapter.Owner.Destroy();
        var next = new SceneObject("NextChapter").AddBehaviour<ChapterCom>();
        f.Run(1.5f);
        Assert.Equal(0, next.currentCoin);
        // Still the single event from the first 25, so the dropped payment raised none.
        Assert.Single(coins);

        // Nothing while the game quits.
        AppCtrl.AppIsQuit = true;
        CoinCom.CreateCoins(1, 40, Vector3.Zero);
        f.Run(1.5f);
        // The two effects are those of the 25 and the first 40; the call made while quitting
        // showed nothing.
        Assert.Equal(2, f.CoinEffectsShown);
        Assert.Equal(0, next.currentCoin);
    }

    [Fact]
    public void APaymentWaitsWhileGameTimeStands()
    {
        using var f = new BattleFixture();
        CoinCom.CreateCoins(1, 25, Vector3.Zero);
        f.Runtime.Time.TimeScale = 0;
        // Three seconds of frames pass with game time at rest. A delay measured in real time would
        // have paid by now.
        f.Run(3f);
        Assert.Equal(0, f.Chapter.currentCoin);
        f.Runtime.Time.TimeScale = 1;
        // The whole delay is still to run once time moves again, hence 1.1 s.
        f.Run(1.1f);
        Assert.Equal(25, f.Chapter.currentCoin);
    }

    [Fact]
    public void ASoldierThatCaughtItsPreyFarFromItsBuildingIsNotTakenInThere()
    {
        using var f = new BattleFixture();
        var entry = f.AddBuilding<EntryBuilding>("Gate", new Vector3(0, 0, 12), eForce.Middle, 100);
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(0, 0, -8), eForce.Self, 1000);
        // The soldier now carries an arrival callback meant for the gate. Chasing prey gives it
        // another destination, and reaching that one must not set the callback off.
        soldier.SetTargetAndMoveToBuilding(entry, entry.OnUnitGoIn);
        var prey = f.Place<MoveUnitCom>(TestTemplates.Walker(), new Vector3(4, 0, -5), eForce.Enemy, 1000);
        Assert.True(f.RunUntil(() => soldier.Target == prey, 2f), "the soldier never saw its prey");
        // Remembered before the prey is moved, since this is the spot the chase will end at,
        // roughly 17 units from the gate.
        var lair = prey.Transform.Position;
        // The prey slips away; the soldier walks on to where it was.
        prey.Agent!.Warp(new Vector3(-25, 0, 25));
        Assert.True(f.RunUntil(() => soldier.Transform.Position.DistanceXZ(lair) < 0.5f, 5f), "the chase never got there");
        // Leaves half a second at the empty spot for a wrongly kept callback to show itself.
        f.Run(0.5f);
        Assert.Empty(entry.entered);

        // It then goes into the neutral building, at the building.
        Assert.True(f.RunUntil(() => entry.entered.Count > 0, 15f), "the soldier never reached its building");
        var (who, at) = Assert.Single(entry.entered);
        Assert.Same(soldier, who);
        Assert.True(at.DistanceXZ(entry.Transform.Position) < 1f, $"entered at {at}");
    }

    [Fact]
    public void ADestinationSetInsideTheArrivalCallbackKeepsItsOwnCallbackAndEachRunsOnce()
    {
        using var f = new BattleFixture();
        var walker = f.Place<MoveUnitCom>(TestTemplates.Walker(), new Vector3(0, 0, 0), eForce.Self);
        var first = 0;
        var second = new List<Vector3>();
        var p2 = new Vector3(-4, 0, 3);
        walker.MoveTo(new Vector3(4, 0, 0), u =>
        {
            first++;
            // Setting a destination from inside the arrival callback is the delicate case: if the
            // walker cleared its callback after calling it, this new one would be wiped and never
            // run.
            u.MoveTo(p2, v => second.Add(v.Transform.Position));
        });
        Assert.True(f.RunUntil(() => second.Count > 0, 10f), "the second callback never ran");
        // Two more seconds at rest would reveal a callback that fires again after arrival.
        f.Run(2f);
        Assert.Equal(1, first);
        var at = Assert.Single(second);
        Assert.True(at.DistanceXZ(p2) < 0.5f, $"arrived at {at}");
    }

    [Fact]
    public void AUnitSentToADeadOrDestroyedBuildingDoesNotMove()
    {
        using var f = new BattleFixture();
        var walker = f.Place<MoveUnitCom>(TestTemplates.Walker(), new Vector3(0, 0, 0), eForce.Self);
        var dead = f.AddBuilding<EntryBuilding>("Dead", new Vector3(0, 0, 10), eForce.Enemy, 10);
        // Only the flag is set, without Dead, so the building still stands in the scene and the
        // refusal must come from isDead itself.
        dead.isDead = true;
        walker.SetTargetAndMoveToBuilding(dead, dead.OnUnitGoIn);
        f.Run(1f);
        Assert.True(walker.Transform.Position.Length() < 0.01f);
        // No callback may stay behind, or a later walk elsewhere could end by entering the dead
        // building.
        Assert.Null(walker.onArriveCallback);
    }

    [Fact]
    public void AnEnemyFireballHurtsOnlyThePlayersSideAndCreditsItsShooter()
    {
        using var f = new BattleFixture();
        var shooter = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(10, 0, 10), eForce.Enemy, 100);
        var mine = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(0, 0, 1), eForce.Self, 100);
        // Stands about 1.4 units from the player's soldier, so it is the side, not the distance,
        // that spares it.
        var theirs = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(1, 0, 0), eForce.Enemy, 100);
        var fireball = SceneObject.Copy(TestTemplates.Bullet<FireballCom>("TestFireball", 50f, eBulletPath.Straight).Owner,
            new Vector3(0, 3, -3), Quaternion.Identity).GetBehaviour<FireballCom>()!;
        fireball.Atk(shooter, mine, 30, eForce.Enemy, 10, 0);
        f.Run(1f);

        // 100 less the 30 passed to Atk, so the damage was applied once.
        Assert.Equal(70, mine.hp);
        Assert.Equal(eForce.Enemy, mine.lastAtkForce);
        Assert.Equal(100, theirs.hp);
        Assert.Equal(5000, f.EnemyCastle.hp);
        // Accepts either ending, a destroyed fireball or one merely switched off; it fails only if
        // the fireball is still active.
        Assert.False(fireball.Owner.ActiveSelf && !fireball.IsDestroyed);
    }
}

/// <summary>A live unit copied mid-battle (the multiplying gate) is a unit of its own.</summary>
public class CopiedUnitTests
{
    [Fact]
    public void ACopyOfAFightingSoldierHearsItsOwnTargetDiesAsItselfAndFlashesItsOwnLook()
    {
        using var f = new BattleFixture();
        var deaths = f.Record(BaseUnitCom.OnUnitDeadEvt);
        var source = f.Create<SoldierCom>(TestTemplates.Soldier(), new Vector3(0, 0, -6), eForce.Self, 1);
        source.SetAtk(5);
        source.weapon!.AddAtkBuff(7, -1);
        // The huge hit points and the attack of 0 keep both fighters alive through the whole test,
        // so deaths happen only where they are forced.
        var foe = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(0, 0, -3), eForce.Enemy, 100000);
        foe.SetAtk(0);
        Assert.True(f.RunUntil(() => source.Target == foe && source.weapon.lastAtkTime > 0, 5f));
        source.BeHit(1, foe);
        // Taken right after a hit, so this is the flashing material and not the shared one; the
        // last assertion confirms it. The copy is thus made in the middle of a flash.
        var sourceLook = source.bodys![0].zhenyingRenderer!.Material;

        var copy = Assert.IsType<SoldierCom>(BattleCtrl.CopyUnit(source));
        f.Step(0.02f);
        // It keeps the bonus it was copied with, on its model's attack.
        Assert.Equal(copy.weapon!.GetAtk() + 7, copy.weapon.GetBuffedAtk());
        // The source keeps its hand-set attack of 5 plus the bonus, 12 in all, while the copy adds
        // the same 7 to the attack of its model.
        Assert.Equal(12, source.weapon.GetBuffedAtk());

        // The copy's flash is its own.
        f.Run(0.3f);
        copy.BeHit(1, foe);
        f.Run(0.1f);
        // Hit 0.1 s after the copy, so the two flashes overlap at different stages. With a shared
        // material this hit would disturb the copy's saturation, which should be about halfway.
        source.BeHit(1, foe);
        var copyLook = copy.bodys![0].zhenyingRenderer!;
        Assert.NotSame(source.bodys[0].zhenyingRenderer!.Material, copyLook.Material);
        Assert.InRange(copyLook.Material.GetFloat(Material.Saturation, 1f), 0.3f, 0.7f);
        f.Run(0.3f);
        // 0.4 s after its hit the copy is back on the side's shared material, not on a private
        // look-alike.
        Assert.Same(f.SelfMat, copyLook.Material);

        // The copy dies as itself, once; the original fights on.
        copy.BeHit(1_000_000, foe);
        Assert.Single(deaths, a => a[0] == copy);
        Assert.DoesNotContain(deaths, a => a[0] == source);
        Assert.False(source.isDead);
        Assert.DoesNotContain(copy, f.Battle.self);
        Assert.Contains(source, f.Battle.self);

        // The original hears of its own target's death and marches on.
        var other = f.Create<SoldierCom>(TestTemplates.Soldier(), new Vector3(1, 0, -6), eForce.Self, 1);
        // Copied while the source is fighting, so two soldiers now have the same target and both
        // must hear of its death.
        var copy2 = Assert.IsType<SoldierCom>(BattleCtrl.CopyUnit(source));
        f.Step(0.02f);
        // Kills the foe outright whatever hit points it has left.
        foe.Dead(false);
        f.Run(0.5f);
        Assert.Null(source.Target);
        Assert.Null(copy2.Target);
        Assert.Same(f.EnemyCastle, source.TargetBuilding);
        Assert.Same(f.EnemyCastle, copy2.TargetBuilding);
        Assert.True(copy2.Transform.Position.Z > -6f);
        Assert.NotNull(other);
        Assert.Same(f.SelfMat, source.bodys[0].zhenyingRenderer!.Material);
        Assert.NotSame(sourceLook, f.SelfMat);
    }
}
