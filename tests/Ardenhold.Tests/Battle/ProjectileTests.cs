/*
 * Checks projectiles by building a small battle, firing a shot at a placed unit and running
 * simulated time past its flight. In the usual sequence a BattleFixture is created, units are
 * placed, a template is copied into the scene, and Atk fixes damage, side, range and speed before
 * Run or Step lets time pass. The first class covers flight times, hits made when a flight ends,
 * pooling and the speed check at load. The second adds trigger colliders and kinematic bodies, so
 * its hits come from contact on the way. Results are read from the units' hp and the shot's own
 * state.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>Projectile flights, their kinds' hits, pooling and the load-time speed check.</summary>
public class ProjectileTests
{
    /// <summary>
    /// Copies a newly built template on every call, so two shots with the same pool name are
    /// separate objects. The shot has no target or flight time until the test calls Atk on it.
    /// </summary>
    static T Fire<T>(BattleFixture f, string pool, float speed, eBulletPath path, Vector3 from) where T : BulletCom, new() =>
        SceneObject.Copy(TestTemplates.Bullet<T>(pool, speed, path).Owner, from, Quaternion.Identity).GetBehaviour<T>()!;

    [Fact]
    public void TheArcRisesAQuarterOfItsLengthAndTakesItsLengthOverTheSpeed()
    {
        // With 0.5 the control point is lifted by half of the 10-unit distance, and a quadratic
        // curve reaches half its control height: 5 up, so a top of 2.5, a quarter of the length.
        var points = BulletCom.GetRadarPath(Vector3.Zero, new Vector3(10, 0, 0), 0.5f);
        Assert.Equal(16, points.Length);
        Assert.Equal(Vector3.Zero, points[0]);
        Assert.Equal(new Vector3(10, 0, 0), points[15]);
        // The control point is (5, 5, 0): samples sit on the quadratic curve through it, topping out below (5, 2.5, 0).
        for (var i = 0; i < 15; i++)
        {
            var t = i / 15f;
            Assert.Equal(10 * t, points[i].X, 4);
            Assert.Equal(2 * t * (1 - t) * 5, points[i].Y, 4);
        }
        // The samples sit at i/15, so none falls on the middle of the curve. The highest are i = 7
        // and 8, where 2 * 7/15 * 8/15 * 5 is about 2.489, just short of 2.5.
        Assert.InRange(points.Max(p => p.Y), 2.48f, 2.5f);
        var length = 0f;
        // Sums the 15 chords between samples, the length GetTime is expected to divide by the
        // speed. The arc is longer than the straight 10 units, so at speed 10 it takes a little
        // over one second.
        for (var i = 1; i < 16; i++) length += Vector3.Distance(points[i - 1], points[i]);
        Assert.Equal(length / 10, BulletCom.GetTime(points, 10), 5);
        Assert.InRange(BulletCom.GetTime(points, 10), 1.0f, 1.2f);
    }

    /// <summary>
    /// A straight shot ends 1.5 above the target's position, so it covers sqrt(100 + 2.25), about
    /// 10.11 units: 1.011 s at speed 10 and 0.202 s at 50. The arc ends at the target's position
    /// itself.
    /// </summary>
    public static TheoryData<eBulletPath, float, float> Flights => new()
    {
        // path, speed given to Atk (0 keeps the template's 10), expected flight seconds
        { eBulletPath.Straight, 0f, MathF.Sqrt(100 + 1.5f * 1.5f) / 10 },
        { eBulletPath.Straight, 50f, MathF.Sqrt(100 + 1.5f * 1.5f) / 50 },
        { eBulletPath.Radar, 0f, BulletCom.GetTime(BulletCom.GetRadarPath(Vector3.Zero, new Vector3(10, 0, 0), 0.5f), 10) },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void AShotFliesForItsTimeAndHitsWhenItEnds(eBulletPath path, float speed, float seconds)
    {
        using var f = new BattleFixture();
        var target = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(10, 0, 0), eForce.Enemy, 100);
        target.Transform.Position = new Vector3(10, 0, 0);
        var shot = Fire<BulletCom>(f, "Shot", 10, path, Vector3.Zero);
        shot.Atk(f.OwnCastle, target, 30, eForce.Self, 10, speed);
        Assert.Equal(seconds, shot.totalFlySec, 4);
        Assert.Equal(speed == 0 ? 10 : speed, shot.speed);
        // Stops 0.05 s short of the end to show that no damage is dealt early; the next 0.1 s
        // crosses the end, and the hit takes hp from 100 to 70.
        f.Run(seconds - 0.05f);
        Assert.Equal(100, target.hp);
        f.Run(0.1f);
        Assert.Equal(70, target.hp);
        Assert.False(shot.Owner.ActiveSelf);
        if (path == eBulletPath.Straight) Assert.Equal(new Vector3(10, 1.5f, 0), shot.Transform.Position);
    }

    [Fact]
    public void AShotAtATargetGoneMidFlightHitsNothing()
    {
        using var f = new BattleFixture();
        var target = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(10, 0, 0), eForce.Enemy, 100);
        var shot = Fire<BulletCom>(f, "Shot", 10, eBulletPath.Straight, Vector3.Zero);
        shot.Atk(f.OwnCastle, target, 30, eForce.Self, 10, 0);
        // Destroyed after Atk, so the shot already has its target and is in flight. The two
        // seconds run next outlast the flight of about 1.01 s, and hp can still be read through
        // the reference held here.
        target.Owner.Destroy();
        f.Run(2f);
        Assert.Equal(100, target.hp);
    }

    [Fact]
    public void AGrenadeBlastsItsTargetsSideAroundTheTargetAndNotWhenTheTargetIsGone()
    {
        using var f = new BattleFixture();
        var target = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(10, 0, 0), eForce.Self, 100);
        // Stands 2 units from the target and on its side, so it shares the blast; the unit at 1
        // unit is nearer but belongs to the thrower's side and keeps its 100 hp.
        var beside = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(12, 0, 0), eForce.Self, 100);
        var foe = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(11, 0, 0), eForce.Enemy, 100);
        var shooter = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(0, 0, 0), eForce.Enemy, 100);
        var grenade = Fire<GrenadeCom>(f, "Grenade", 20, eBulletPath.Radar, Vector3.Zero);
        grenade.Atk(shooter, target, 25, eForce.Enemy, 10, 0);
        f.Run(1.5f);
        Assert.Equal(75, target.hp);
        Assert.Equal(75, beside.hp);
        Assert.Equal(100, foe.hp);
        Assert.Equal(eForce.Enemy, beside.lastAtkForce);

        var again = Fire<GrenadeCom>(f, "Grenade", 20, eBulletPath.Radar, Vector3.Zero);
        again.Atk(shooter, target, 25, eForce.Enemy, 10, 0);
        // With the target gone there must be no blast at all: the neighbour, already at 75 from
        // the first grenade, would drop to 50 if the second one went off.
        target.Owner.Destroy();
        f.Run(1.5f);
        Assert.Equal(75, beside.hp);
    }

    [Fact]
    public void AFireBulletFliesItsRangeAlongTheLineWhateverTheTargetsDistance()
    {
        using var f = new BattleFixture();
        var shooter = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(0, 0, 0), eForce.Self, 100);
        var target = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(3, 0, 4), eForce.Enemy, 100);
        shooter.Transform.Position = Vector3.Zero;
        target.Transform.Position = new Vector3(3, 0, 4);
        var bullet = Fire<FireBulletCom>(f, "Fire", 16, eBulletPath.Straight, Vector3.Zero);
        // The 8 is the range and the 0 keeps the template's speed of 16, giving 8 / 16 = 0.5 s.
        // The direction is (3, 0, 4) / 5, so the flight ends at (4.8, 0, 6.4), beyond the target 5
        // units away.
        bullet.Atk(shooter, target, 10, eForce.Self, 8, 0);
        Assert.Equal(0.5f, bullet.totalFlySec, 5);
        f.Run(0.6f);
        Assert.Equal(new Vector3(4.8f, 0, 6.4f).X, bullet.Transform.Position.X, 3);
        Assert.Equal(6.4f, bullet.Transform.Position.Z, 3);
        Assert.False(bullet.Owner.ActiveSelf);
    }

    [Fact]
    public void AnArrowLandingWithoutContactLiesStillAndAPooledArrowComesBackWhole()
    {
        using var f = new BattleFixture();
        var template = TestTemplates.Bullet<PhysicArrowCom>("TestPhysicArrow", 20, eBulletPath.Radar);
        // Collider and body go onto the template before it is pooled, so that the arrow spawned
        // from it has both to switch off on landing and on again at reuse.
        var trigger = template.Owner.AddBehaviour<SphereCollider>();
        trigger.IsTrigger = true;
        var body = template.Owner.AddBehaviour<RigidBody>();
        body.IsKinematic = true;
        PoolManager.inst.AddPool(template.poolName, template.Owner);
        var target = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(8, 0, 0), eForce.Enemy, 100);
        var arrow = PoolManager.inst.Spawn(template.poolName).Owner.GetBehaviour<PhysicArrowCom>()!;
        arrow.Transform.Position = new Vector3(0, 5, 30);
        // Aimed well away from anyone: it lands on the ground where its target stood, touching nothing.
        target.Transform.Position = new Vector3(8, 0, 28);
        arrow.Atk(f.OwnCastle, target, 10, eForce.Self, 10, 0);
        // Atk has already fixed where the flight ends, so moving the target back leaves the arrow
        // to come down at z = 28 with nobody there.
        target.Transform.Position = new Vector3(8, 0, 0);
        // totalFlySec is set by Atk, so it can only be used for the wait after that call.
        f.Run(arrow.totalFlySec + 0.1f);
        Assert.True(arrow.landingOnGround);
        Assert.Equal(0f, arrow.GetRestPercent());
        Assert.False(arrow.selfCollider!.Enabled);
        Assert.False(arrow.rb!.Enabled);
        var landed = arrow.Transform.Position;
        f.Run(1f);
        Assert.Equal(landed, arrow.Transform.Position);
        Assert.Equal(100, target.hp);

        // Spent, it goes back to its pool, and serves again with its collider and body on.
        f.Run(PhysicArrowCom.SpentArrowSec);
        Assert.False(arrow.Owner.ActiveSelf);
        var again = PoolManager.inst.Spawn(template.poolName).Owner.GetBehaviour<PhysicArrowCom>()!;
        // Getting the same instance back is what gives the following checks meaning: they show the
        // state left by the landing being undone, not a new copy's defaults.
        Assert.Same(arrow, again);
        Assert.True(again.selfCollider!.Enabled);
        Assert.True(again.rb!.Enabled);
        Assert.False(again.landingOnGround);
    }

    [Fact]
    public void AFlightOfNoDurationHasAFiniteShareLeft()
    {
        using var f = new BattleFixture();
        var target = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(0, 0, 0), eForce.Enemy, 100);
        target.Transform.Position = Vector3.Zero;
        var arrow = Fire<PhysicArrowCom>(f, "Arrow", 20, eBulletPath.Radar, Vector3.Zero);
        // Shooter position and target coincide, so the path has no length and the flight takes 0
        // s; dividing time left by total time would be 0 / 0, which is NaN.
        arrow.Atk(f.OwnCastle, target, 10, eForce.Self, 10, 0);
        Assert.Equal(0f, arrow.totalFlySec);
        Assert.True(float.IsFinite(arrow.GetRestPercent()));
        // Here the duration is tiny but not zero. One 0.02 s step overshoots it by many orders of
        // magnitude, so an unclamped share would fall far below 0 after the step.
        var fast = Fire<PhysicArrowCom>(f, "Arrow", 1e30f, eBulletPath.Radar, new Vector3(5, 0, 0));
        fast.Atk(f.OwnCastle, target, 10, eForce.Self, 10, 0);
        Assert.True(float.IsFinite(fast.GetRestPercent()));
        f.Step(0.02f);
        Assert.InRange(fast.GetRestPercent(), 0f, 1f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-2f, false)]
    [InlineData(12f, true)]
    public void AProjectileTemplateWhoseSpeedIsNotPositiveIsRefusedAtLoadNamingIt(float speed, bool loads)
    {
        using var f = new BattleFixture();
        var dir = Path.Combine(f.Player.DataFolder, "Resources", "Prefab", "Bullet");
        Directory.CreateDirectory(dir);
        // In this raw string single braces are literal JSON and double braces insert the value.
        // The invariant culture keeps the number valid JSON whatever the machine's locale.
        File.WriteAllText(Path.Combine(dir, "Stuck.json"), $$"""
            { "name": "Stuck", "components": [ { "type": "Ardenhold.FireballCom", "fields": { "poolName": "Stuck", "speed": {{speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } } ] }
            """);
        if (loads)
        {
            Assert.Equal(speed, f.Runtime.Resources.LoadTemplate("Prefab/Bullet/Stuck")!.GetBehaviour<FireballCom>()!.speed);
            return;
        }
        // Loading alone must throw, before any shot is fired, and the message has to name both the
        // file and the field so that the bad content can be found.
        var e = Assert.Throws<ContentException>(() => f.Runtime.Resources.LoadTemplate("Prefab/Bullet/Stuck"));
        Assert.Contains("Stuck.json", e.Message);
        Assert.Contains("speed", e.Message);
    }
}

/// <summary>Projectiles that hit by touching: arrows stick in what they hit, fire bullets pass through.</summary>
public class TouchingProjectileTests
{
    /// <summary>
    /// Returns the template, not a shot; callers copy its Owner into the scene. The collider is a
    /// trigger and the body kinematic, so contact is noticed while the tween does the moving.
    /// </summary>
    static T Touching<T>(string pool, float speed, eBulletPath path) where T : BulletCom, new()
    {
        var b = TestTemplates.Bullet<T>(pool, speed, path);
        var trigger = b.Owner.AddBehaviour<SphereCollider>();
        trigger.Radius = 0.3f;
        trigger.IsTrigger = true;
        b.Owner.AddBehaviour<RigidBody>().IsKinematic = true;
        return b;
    }

    [Fact]
    public void AnArrowPassesItsOwnSideAndSticksInTheFirstFoeItTouches()
    {
        using var f = new BattleFixture();
        var friend = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(3, 0, 0), eForce.Self, 100);
        var foe = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(6, 0, 0), eForce.Enemy, 100);
        var behind = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(9, 0, 0), eForce.Enemy, 100);
        f.Step(0.02f);
        var arrow = SceneObject.Copy(Touching<PhysicArrowCom>("StickArrow", 8, eBulletPath.Radar).Owner, new Vector3(0, 1, 0), Quaternion.Identity)
            .GetBehaviour<PhysicArrowCom>()!;
        // A flat shot at chest height straight through the line.
        arrow.Atk(f.OwnCastle, behind, 25, eForce.Self, 10, 0);
        // Atk comes first because it sets damage and side and creates the tween. Its arc is then
        // replaced by a level flight of 12 units in 1.5 s, which reaches the friend at x = 3, then
        // the foe at 6, before the aimed-at unit at 9.
        arrow.tween!.Kill();
        arrow.Transform.MoveTo(new Vector3(12, 1, 0), 1.5f).SetEase(Ease.Linear);
        f.Run(2f);
        Assert.Equal(100, friend.hp);
        Assert.Equal(75, foe.hp);
        Assert.Equal(100, behind.hp);
        // The arrow becomes a child of the struck unit's body, and its collider goes off so that
        // it can't hit anyone else from there.
        Assert.Same(foe.GetHumanBody()!.Owner, arrow.Owner.Parent);
        Assert.False(arrow.selfCollider!.Enabled);
    }

    [Fact]
    public void AFireBulletHitsEveryoneOfItsTargetsSideOnItsWay()
    {
        using var f = new BattleFixture();
        var shooter = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(0, 0, 0), eForce.Self, 100);
        var foes = Enumerable.Range(1, 3).Select(i => f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(i * 2, 0, 0), eForce.Enemy, 100)).ToList();
        var friend = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(5, 0, 0), eForce.Self, 100);
        var beyond = f.Place<SoldierCom>(TestTemplates.Dummy(), new Vector3(12, 0, 0), eForce.Enemy, 100);
        f.Step(0.02f);
        var bullet = SceneObject.Copy(Touching<FireBulletCom>("Fire", 8, eBulletPath.Straight).Owner, new Vector3(0, 1, 0), Quaternion.Identity)
            .GetBehaviour<FireBulletCom>()!;
        // Range 8 at speed 8 is a one-second flight along x, past the foes at 2, 4 and 6 and the
        // friend at 5, ending short of the unit at 12.
        bullet.Atk(shooter, foes[0], 10, eForce.Self, 8, 0);
        f.Run(1.5f);
        // Exactly 90 means one hit of 10 per foe, even if the bullet overlaps a unit for several
        // steps.
        Assert.All(foes, u => Assert.Equal(90, u.hp));
        Assert.Equal(100, friend.hp);
        Assert.Equal(100, beyond.hp);
    }
}
