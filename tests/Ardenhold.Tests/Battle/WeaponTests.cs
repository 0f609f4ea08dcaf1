/*
 * Checks weapons by fighting small battles on a clock the test moves itself. A test places a
 * soldier and its targets in a BattleFixture, calls Atk, and then lets time run, because the blow
 * or shot lands during the swing and not inside the call. Results are read from hit points, from
 * the weapon's own state, or from a counter hung on the bullet template.
 */
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>Weapons: cool-down, reach, key frames, split shots and attack buffs.</summary>
public class WeaponTests
{
    /// <summary>
    /// With a cool-down of 1 s, an attack exactly 1.0 s after the last one is refused and one at
    /// 1.01 s starts.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(1.01f, true)]
    public void AnAttackWaitsOutItsCoolDownStrictly(float after, bool starts)
    {
        using var f = new BattleFixture();
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(range: 3f, cd: 1f), new Vector3(0, 0, 0), eForce.Self, 1000);
        var target = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(1, 0, 0), eForce.Enemy, 1000);
        // Brings the clock to exactly 10, whatever placing the units used up, so the times below
        // can be compared without rounding.
        f.Step(10f - f.Now);
        Assert.Equal(10f, f.Now);
        Assert.True(soldier.weapon!.Atk(soldier, target));
        f.Step(after);
        Assert.Equal(starts, soldier.weapon.Atk(soldier, target));
        // A refused attack must leave lastAtkTime at 10; moving it would push the next allowed
        // attack further away.
        Assert.Equal(starts ? f.Now : 10f, soldier.weapon.lastAtkTime);
    }

    /// <summary>
    /// Range is 2 and the target's radius 0.5, yet the limit falls between 1.8 and 1.95. The weapon
    /// and the soldier must give the same answer, or a unit could stop where its weapon cannot
    /// strike.
    /// </summary>
    [Theory]
    [InlineData(1.8f, true)]
    [InlineData(1.95f, false)]
    public void TheReachCountsTheTargetsRadiusAndStandsALittleInside(float distance, bool inRange)
    {
        using var f = new BattleFixture();
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(range: 2f), Vector3.Zero, eForce.Self);
        var target = f.Place<MoveUnitCom>(TestTemplates.Walker(radius: 0.5f), new Vector3(distance, 0, 0), eForce.Enemy);
        // Both positions are written again after placing, so the measured distance is exactly the
        // one in the row.
        soldier.Transform.Position = Vector3.Zero;
        target.Transform.Position = new Vector3(distance, 0, 0);
        Assert.Equal(inRange, soldier.weapon!.IsInRange(target));
        Assert.Equal(inRange, soldier.IsTargetInAtkRange(target));
    }

    /// <summary>
    /// Key frames match whatever the case of "atk", and a name such as idle_2 deals nothing. For
    /// "atk_4" the clip has four frames and fires four shots, but the total stays 200, which is 50
    /// a shot if split evenly.
    /// </summary>
    public static TheoryData<TestWeapon, string, int, int, int> Frames => new()
    {
        // weapon, frame name, frames in the clip, damage dealt, shots fired
        { TestWeapon.Melee, "Atk", 1, 200, 0 },
        { TestWeapon.Melee, "idle_2", 1, 0, 0 },
        { TestWeapon.Area, "ATK", 1, 200, 0 },
        { TestWeapon.Range, "atk", 1, 200, 1 },
        { TestWeapon.Range, "atk_4", 4, 200, 4 },
        { TestWeapon.Range, "idle_2", 2, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void DamageLandsOnKeyFramesNamedAtkAndSplitShotsShareTheAttack(TestWeapon kind, string frame, int frames, int damage, int shots)
    {
        using var f = new BattleFixture();
        var fired = 0;
        var bullet = TestTemplates.Bullet<BulletCom>("TestArrow", 40f, eBulletPath.Straight);
        // The counter sits on the template, so it has to be added before the soldier's weapon
        // spawns from it.
        bullet.Owner.AddBehaviour<SpawnCounter>().onSpawn = () => fired++;
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(kind, range: 4f, atkFrame: frame, frames: frames, bullet: bullet), Vector3.Zero, eForce.Self, 1000);
        var target = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(2, 0, 0), eForce.Enemy, 1000);
        soldier.SetAtk(200);
        Assert.True(soldier.weapon!.Atk(soldier, target));
        // Starting the swing costs the target nothing yet; the damage comes while the clock runs.
        Assert.Equal(1000, target.hp);
        f.Run(1f);
        Assert.Equal(1000 - damage, target.hp);
        Assert.Equal(shots, fired);
    }

    [Theory]
    [InlineData(TestWeapon.Melee)]
    [InlineData(TestWeapon.Area)]
    [InlineData(TestWeapon.Range)]
    public void AnAttackBuffAddsOnceAndASecondDoesNotStack(TestWeapon kind)
    {
        using var f = new BattleFixture();
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(kind, range: 4f, cd: 0.5f), Vector3.Zero, eForce.Self, 1000);
        var target = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(2, 0, 0), eForce.Enemy, 10000);
        soldier.SetAtk(200);
        // 200 base plus 50 gives 250, and the hit has to deal the buffed amount, not just report
        // it.
        soldier.weapon!.AddAtkBuff(50, -1);
        Assert.Equal(250, soldier.weapon.GetBuffedAtk());
        soldier.weapon.Atk(soldier, target);
        f.Run(1f);
        Assert.Equal(10000 - 250, target.hp);

        // The same buff again leaves 250 instead of 300, so two hits take 500 in all.
        soldier.weapon.AddAtkBuff(50, -1);
        Assert.Equal(250, soldier.weapon.GetBuffedAtk());
        soldier.weapon.Atk(soldier, target);
        f.Run(1f);
        Assert.Equal(10000 - 500, target.hp);
        // Buffs never run out.
        f.Run(5f);
        Assert.Equal(250, soldier.weapon.GetBuffedAtk());
    }

    [Theory]
    [InlineData(TestWeapon.Melee)]
    [InlineData(TestWeapon.Area)]
    public void AWeaponWhoseWielderDiedMidSwingDealsNothingAndStops(TestWeapon kind)
    {
        using var f = new BattleFixture();
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(kind, range: 4f), Vector3.Zero, eForce.Self, 100);
        var target = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(2, 0, 0), eForce.Enemy, 1000);
        soldier.weapon!.Atk(soldier, target);
        // The wielder dies after the swing starts but before any time passes. The clip has to stop
        // at once, since a clip left playing would still reach its key frame and hurt the target.
        soldier.Dead(false);
        Assert.False(soldier.weapon.anim!.IsPlayingClip("atk"));
        f.Run(1f);
        Assert.Equal(1000, target.hp);
    }

    [Fact]
    public void AnAreaBlowHitsEveryOpposingUnitAroundThePunchPointOnly()
    {
        using var f = new BattleFixture();
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(TestWeapon.Area, range: 3f), Vector3.Zero, eForce.Enemy, 100);
        // The three stand at z -1, 0 and 1, and near[1] is the middle one. Only it is passed to
        // Atk, yet all three must drop from 100 to 70.
        var near = Enumerable.Range(0, 3).Select(i => f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(1, 0, i - 1), eForce.Self, 100)).ToList();
        var far = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(6, 0, 0), eForce.Self, 100);
        // As close to the soldier as near[1] is, but on the soldier's own side.
        var friend = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(-1, 0, 0), eForce.Enemy, 100);
        soldier.SetAtk(30);
        Assert.True(soldier.weapon!.Atk(soldier, near[1]));
        f.Run(1f);
        Assert.All(near, n => Assert.Equal(70, n.hp));
        Assert.Equal(100, far.hp);
        Assert.Equal(100, friend.hp);
    }

    [Fact]
    public void ARangedShotWhosePreyDiedMidSwingFindsAnotherInReach()
    {
        using var f = new BattleFixture();
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(TestWeapon.Range, range: 5f), Vector3.Zero, eForce.Self, 100);
        var prey = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(2, 0, 0), eForce.Enemy, 100);
        var next = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(0, 0, 2), eForce.Enemy, 100);
        soldier.SetAtk(40);
        soldier.weapon!.Atk(soldier, prey);
        // Killed before the shot leaves, so the weapon must choose again. The second enemy is 2
        // away, inside the reach of 5, and falls from 100 to 60.
        prey.Dead(false);
        f.Run(1f);
        Assert.Equal(60, next.hp);
    }

    [Fact]
    public void SpentArrowsGoBackToTheirPool()
    {
        using var f = new BattleFixture();
        var made = 0;
        var bullet = TestTemplates.Bullet<BulletCom>("TestArrow", 40f, eBulletPath.Radar);
        bullet.Owner.AddBehaviour<SpawnCounter>().onSpawn = () => made++;
        var soldier = f.Place<SoldierCom>(TestTemplates.Soldier(TestWeapon.Range, range: 6f, cd: 0.3f, bullet: bullet), Vector3.Zero, eForce.Self, 100);
        var target = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(4, 0, 0), eForce.Enemy, 100000);
        for (var i = 0; i < 10; i++)
        {
            soldier.weapon!.Atk(soldier, target);
            // 0.8 s outlasts the 0.3 s cool-down, so each of the ten attacks starts, and it leaves
            // the arrow time to finish before the next one.
            f.Run(0.8f);
        }
        Assert.Equal(10, made);
        // Ten spawns with one root object of that name show that the same arrow was used again
        // each time.
        Assert.Equal(1, f.Runtime.Scenes.ActiveScene.Roots.Count(r => r.Name == "TestArrow"));
    }
}
