/*
 * Checks what battle units do with hit points, death, side changes, bodies, pausing and template
 * checks. Each test sets up a BattleFixture and places units with given hit points through Place,
 * or with the stats of a unit model through Create. Time moves only through Step and Run, so timed
 * effects are sampled part way and after their end. The flash tests also follow which material a
 * visual draws: the one shared by its side, or a tint of its own while it flashes or fades.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>Hit points, death, sides and bodies of battle units.</summary>
public class UnitBaseTests
{
    /// <summary>
    /// A hit is subtracted whole: 5 less 8 leaves -3, and reaching exactly 0 already kills. An
    /// invincible unit keeps its 20 against a hit of 500.
    /// </summary>
    public static TheoryData<int, int, bool, int, bool> Hits => new()
    {
        // hp, hit, invincible, hp after, dead
        { 20, 20, false, 0, true },
        { 5, 8, false, -3, true },
        { 20, 19, false, 1, false },
        { 20, 500, true, 20, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void AHitTakesHitPointsWithNoFloorAndKillsAtZero(int hp, int hit, bool invincible, int after, bool dead)
    {
        using var f = new BattleFixture();
        var unit = f.Place<SoldierCom>(TestTemplates.Dummy(), Vector3.Zero, eForce.Enemy, 100);
        // The unit is placed with a maximum of 100, so none of the starting values is cut by the
        // cap.
        unit.SetHP(hp);
        unit.invincible = invincible;
        unit.BeHit(hit, f.OwnCastle);
        Assert.Equal(after, unit.hp);
        Assert.Equal(dead, unit.isDead);
    }

    /// <summary>
    /// SetHP(500) is cut to the maximum of 100. Lowering the maximum to 60 leaves 100 standing, and
    /// only the next SetHP cuts it to 60, even when it is given the unit's own value.
    /// </summary>
    [Fact]
    public void HealingCapsAtTheMaximumAlsoWhileInvincibleAndALowerMaximumWaitsForTheNextSet()
    {
        using var f = new BattleFixture();
        var unit = f.Place<SoldierCom>(TestTemplates.Dummy(), Vector3.Zero, eForce.Self, 100);
        unit.SetHP(40);
        unit.invincible = true;
        unit.SetHP(500);
        Assert.Equal(100, unit.hp);
        unit.SetMaxHP(60);
        Assert.Equal(100, unit.hp);
        unit.SetHP(unit.hp);
        Assert.Equal(60, unit.hp);
    }

    /// <summary>
    /// The first hit brings 10 to 0 and kills; the second still subtracts, giving -10. Neither that
    /// hit nor the direct call to Dead may raise the event or show the coin again.
    /// </summary>
    [Fact]
    public void ADeadUnitHitAgainLosesHitPointsButDiesOnceAndGoesThreeSecondsLater()
    {
        using var f = new BattleFixture();
        var deaths = f.Record(BaseUnitCom.OnUnitDeadEvt);
        var unit = f.Place<SoldierCom>(TestTemplates.Dummy(), Vector3.Zero, eForce.Enemy, 10);
        unit.BeHit(10, f.OwnCastle);
        unit.BeHit(10, f.OwnCastle);
        unit.Dead(false);
        Assert.Equal(-10, unit.hp);
        Assert.Single(deaths, a => a[0] == unit);
        Assert.Equal(1, f.CoinEffectsShown);
        // Removal comes 3 s after death: the unit is still there at 2.9 s and gone by 3.1 s.
        f.Run(2.9f);
        Assert.False(unit.IsDestroyed);
        f.Run(0.2f);
        Assert.True(unit.IsDestroyed);
        Assert.Single(deaths, a => a[0] == unit);
    }

    [Fact]
    public void ADestroyPendingForTheEndOfTheFrameCountsAsDestroyed()
    {
        using var f = new BattleFixture();
        var unit = f.Place<SoldierCom>(TestTemplates.Dummy(), Vector3.Zero, eForce.Enemy, 10);
        // No step follows this call, so both assertions see the unit while its removal is still
        // pending. Code that holds a unit can rely on IsDestroyed within the same frame.
        unit.Owner.Destroy();
        Assert.True(unit.IsDestroyed);
        Assert.DoesNotContain(unit, f.Battle.GetEnemyInRange(Vector3.Zero, 5, true));
    }

    /// <summary>
    /// Binding a bar hides it and the first hit shows it. The second hit takes 99 to below zero,
    /// and the bar is gone after the next step. The attacker may be null.
    /// </summary>
    [Fact]
    public void TheHPBarIsHiddenWhenBoundAndShowsFromTheFirstHit()
    {
        using var f = new BattleFixture();
        var unit = f.Place<SoldierCom>(TestTemplates.Dummy(), Vector3.Zero, eForce.Enemy, 100);
        var bar = new SceneObject("Bar").AddBehaviour<BattlePanelHPItemCom>();
        unit.SetHPItem(bar);
        Assert.False(unit.IsHPActive());
        unit.BeHit(1, null);
        Assert.True(unit.IsHPActive());
        unit.BeHit(200, null);
        f.Step(0.02f);
        Assert.True(bar.IsDestroyed);
    }

    [Fact]
    public void TheSameSideLeavesTheListsAloneButRecoloursAndANewSideMovesTheUnit()
    {
        using var f = new BattleFixture();
        var unit = f.Place<SoldierCom>(TestTemplates.Soldier(), Vector3.Zero, eForce.Self, 100);
        var body = unit.bodys![0];
        Assert.Same(f.SelfMat, body.zhenyingRenderer!.Material);
        // A foreign material is put on by hand, so that finding SelfMat again proves that SetForce
        // recolours even when the side stays the same.
        body.zhenyingRenderer.Material = new Material(Color.White);
        unit.SetForce(eForce.Self);
        Assert.Same(f.SelfMat, body.zhenyingRenderer.Material);
        // The unit must be in its side's list exactly once; adding it again on an unchanged side
        // would fail here.
        Assert.Single(f.Battle.self, unit);
        unit.SetForce(eForce.Enemy);
        Assert.Same(f.EnemyMat, body.zhenyingRenderer.Material);
        Assert.Contains(unit, f.Battle.enemy);
        Assert.DoesNotContain(unit, f.Battle.self);
        // The weapon keeps a side of its own, which must follow the unit's.
        Assert.Equal(eForce.Enemy, unit.weapon!.force);
    }

    /// <summary>
    /// Create fills the stats from model 1. At level 3 our soldier gets the model's final values,
    /// while the enemy gets the values for level 0 whatever the player has reached. Range, cooldown
    /// and speed come straight from the model.
    /// </summary>
    [Fact]
    public void TheSelfSideGetsLevelAndHeroBonusAndTheEnemyLevelZero()
    {
        using var f = new BattleFixture();
        var model = f.Model(1);
        model.SetLv(3);
        var mine = f.Create<SoldierCom>(TestTemplates.Soldier(), new Vector3(0, 0, -5), eForce.Self, 1);
        var theirs = f.Create<SoldierCom>(TestTemplates.Soldier(), new Vector3(0, 0, 5), eForce.Enemy, 1);
        Assert.Equal(model.GetFinalHp(false), mine.maxHP);
        Assert.Equal(model.GetHp(0), theirs.maxHP);
        Assert.Equal(model.GetFinalAtk(false), mine.weapon!.atk);
        Assert.Equal(model.GetAtk(0), theirs.weapon!.atk);
        Assert.True(mine.maxHP > theirs.maxHP);
        Assert.Equal(model.GetRange(), mine.weapon.maxRange);
        Assert.Equal(model.GetCD(), mine.weapon.cd);
        Assert.Equal(model.GetSpeed(), mine.Agent!.Speed);
        Assert.Equal(3, mine.GetSelfOrEnemyLv());
        Assert.Equal(0, theirs.GetSelfOrEnemyLv());
    }

    /// <summary>
    /// AddBody skips a body it already holds and makes the first one added the human body, here the
    /// horse. With humanBody cleared, GetHumanBody passes over the mount and finds the rider.
    /// </summary>
    [Fact]
    public void AddingABodyTwiceKeepsOneAndTheFirstBecomesThePersonEvenAMount()
    {
        using var f = new BattleFixture();
        var unit = f.Place<MoveUnitCom>(TestTemplates.Walker(), Vector3.Zero, eForce.Self);
        unit.bodys = null;
        unit.humanBody = null;
        var mount = new SceneObject("Horse").AddBehaviour<MountBodyCom>();
        var rider = new SceneObject("Rider").AddBehaviour<UnitBodyCom>();
        unit.AddBody(mount);
        unit.AddBody(mount);
        unit.AddBody(rider);
        Assert.Equal([mount, rider], unit.bodys!);
        Assert.Same(mount, unit.GetHumanBody());
        unit.humanBody = null;
        Assert.Same(rider, unit.GetHumanBody());
    }

    [Fact]
    public void ABodysShakePausesWhileItsSoldierStrikesAndPlaysAgainWhenItWalks()
    {
        using var f = new BattleFixture();
        var (a, b, body) = TwoSoldiers(f, 1, eForce.Enemy);
        var rest = body.Transform.LocalRotation;
        // The tween lasts 100 s so that it cannot run out during the test; only the soldier's
        // calls can stop or start it.
        var shake = Tween.Number(0f, 1f, 100f, _ => { }).SetKeep();
        body.shakeTween = shake;
        // The body is turned away from its rest pose, as a shake would leave it, so the strike
        // must not only pause the shake but also put the rotation back.
        body.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        a.Atk(b);
        Assert.False(shake.IsPlaying);
        Assert.Equal(rest, body.Transform.LocalRotation);
        a.MoveTo(new Vector3(5, 0, 5), null);
        Assert.True(shake.IsPlaying);
    }

    // A soldier of our side and one of the given side, the gap apart, after their first frame; with the first one's body.
    static (SoldierCom A, SoldierCom B, UnitBodyCom Body) TwoSoldiers(BattleFixture f, float gap, eForce other)
    {
        var a = f.Place<SoldierCom>(TestTemplates.Soldier(), Vector3.Zero, eForce.Self, 1000);
        var b = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(gap, 0, 0), other, 1000);
        f.Step(0.02f);
        return (a, b, a.bodys![0]);
    }

    /// <summary>
    /// A material without a saturation value of its own reads as 1, full colour.
    /// </summary>
    static float Saturation(MeshVisual v) => v.Material.GetFloat(Material.Saturation, 1f);

    /// <summary>
    /// A hit drops saturation to 0 at once and it climbs back to 1 in about 0.2 s, so it is near
    /// the middle after 0.1 s. A second hit in between starts again from 0.
    /// </summary>
    [Fact]
    public void AHitFlashesEachVisualOnItsOwnAndASecondHitCompletesTheFirst()
    {
        using var f = new BattleFixture();
        // Both soldiers are on our side, so they draw the same SelfMat and do not fight. This is
        // what lets the test see whether one's flash spills over to the other.
        var (a, b, body) = TwoSoldiers(f, 3, eForce.Self);
        var side = body.zhenyingRenderer!;
        a.BeHit(1, null);
        Assert.Equal(0f, Saturation(side));
        Assert.Equal(new Color(1, 1, 1, 1), side.Material.GetColor(Material.SaturationColor, default));
        // The side's shared material, and so the other soldier, never flash.
        Assert.Equal(1f, f.SelfMat.GetFloat(Material.Saturation));
        Assert.Same(f.SelfMat, b.bodys![0].zhenyingRenderer!.Material);
        f.Run(0.1f);
        Assert.InRange(Saturation(side), 0.3f, 0.7f);
        a.BeHit(1, null);
        Assert.Equal(0f, Saturation(side));
        f.Run(0.25f);
        Assert.Equal(1f, Saturation(side));
        // The flash over, the shared look is drawn again.
        Assert.Same(f.SelfMat, side.Material);
        // And the next hit flashes again in full.
        a.BeHit(1, null);
        Assert.Equal(0f, Saturation(side));
        f.Run(0.1f);
        Assert.InRange(Saturation(side), 0.3f, 0.7f);
        f.Run(0.2f);
        Assert.Same(f.SelfMat, side.Material);
    }

    /// <summary>
    /// The killing hit comes while the flash is half over. Saturation must first jump to 1 and then
    /// fall, to about half after 0.4 s and to 0 by 0.9 s; a fade starting from the flash's value
    /// would be too grey.
    /// </summary>
    [Fact]
    public void ADeathShortlyAfterAHitEndsTheFlashAndFadesToGreyFromFullColour()
    {
        using var f = new BattleFixture();
        var a = f.Place<SoldierCom>(TestTemplates.Soldier(), Vector3.Zero, eForce.Self, 100);
        f.Step(0.02f);
        var visuals = a.bodys![0].renderers;
        // The soldier template has two visuals, body and head, and the fade must reach both.
        Assert.Equal(2, visuals.Count);
        a.BeHit(1, null);
        f.Run(0.1f);
        a.BeHit(1000, null);
        Assert.All(visuals, v => Assert.Equal(1f, Saturation(v)));
        f.Run(0.4f);
        Assert.All(visuals, v => Assert.InRange(Saturation(v), 0.4f, 0.6f));
        f.Run(0.5f);
        Assert.All(visuals, v => Assert.Equal(0f, Saturation(v)));
        Assert.All(visuals, v => Assert.Equal(new Color(0.55f, 0.55f, 0.5f, 1f), v.Material.GetColor(Material.SaturationColor, default)));
        // The grey belongs to the dead unit's own tints; the material shared by its side stays in
        // full colour.
        Assert.Equal(1f, f.SelfMat.GetFloat(Material.Saturation));
    }

    /// <summary>
    /// Tint materials are taken up again once their unit is gone. A reused one must carry the new
    /// unit's colour and a fresh flash, and one that a copy still draws must not be handed out.
    /// </summary>
    [Fact]
    public void AGoneUnitsTintIsTakenUpWithTheNewUnitsLookButNotWhileACopyStillDrawsIt()
    {
        using var f = new BattleFixture();
        var first = f.Place<SoldierCom>(TestTemplates.Soldier(), Vector3.Zero, eForce.Self, 1000);
        f.Step(0.02f);
        first.BeHit(1, null);
        // Read during the flash, when the visuals draw the unit's own tints and not the material
        // of its side.
        var tints = first.bodys![0].renderers.Select(r => r.Material).ToList();
        first.Owner.Destroy();
        f.Step(0.02f);
        // Its tint goes to the next unit hit, with that unit's side and a fresh flash.
        var next = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(3, 0, 0), eForce.Enemy, 1000);
        f.Step(0.02f);
        next.BeHit(1, null);
        var side = next.bodys![0].zhenyingRenderer!;
        Assert.Contains(side.Material, tints);
        Assert.Equal(f.EnemyMat.Color, side.Material.Color);
        Assert.Equal(0f, Saturation(side));

        // A copy made mid-flash draws the original's tint: it is kept when the original goes.
        var copy = (SoldierCom)BattleCtrl.CopyUnit(next)!;
        f.Step(0.02f);
        // The materials that the copy and its original both draw. The check that there are some
        // matters, since with none the later assertions would prove nothing.
        var drawn = copy.bodys![0].renderers.Select(r => r.Material).Intersect(next.bodys[0].renderers.Select(r => r.Material)).ToList();
        Assert.NotEmpty(drawn);
        next.Owner.Destroy();
        f.Step(0.02f);
        var later = f.Place<SoldierCom>(TestTemplates.Soldier(), new Vector3(6, 0, 0), eForce.Self, 1000);
        f.Step(0.02f);
        // This hit makes a third unit need tints just after the original has gone, which is when a
        // tint still in use could be handed out wrongly.
        later.BeHit(1, null);
        Assert.Empty(later.bodys![0].renderers.Select(r => r.Material).Intersect(drawn));
        Assert.Equal(drawn, copy.bodys![0].renderers.Select(r => r.Material).Intersect(drawn));
    }

    [Fact]
    public void RandomMeshShowsExactlyOne()
    {
        using var f = new BattleFixture();
        var root = SceneObject.CreateDormant("Varied");
        var meshes = Enumerable.Range(0, 3).Select(i =>
        {
            var m = SceneObject.CreateDormant("Mesh" + i);
            m.SetParent(root);
            return m;
        }).ToList();
        root.AddBehaviour<RandomMeshCom>().meshes = meshes;
        // Each copy makes its own choice, so several are made; the rule of one active child must
        // hold for every copy.
        for (var i = 0; i < 5; i++)
        {
            var copy = SceneObject.Copy(root);
            Assert.Single(copy.Children, c => c.ActiveSelf);
        }
    }

    [Fact]
    public void APausedSoldierNeitherWalksNorStrikesAndResumesAtItsModelsSpeed()
    {
        using var f = new BattleFixture();
        var soldier = f.Create<SoldierCom>(TestTemplates.Soldier(), new Vector3(0, 0, -5), eForce.Self, 1);
        // The soldier gets half a second to start walking, so that Pause has a movement to stop.
        f.Run(0.5f);
        soldier.Pause();
        Assert.Equal(0, soldier.Agent!.Speed);
        Assert.False(soldier.canAtk);
        // The agent slows to a halt and stays there.
        f.Run(1f);
        var at = soldier.Transform.Position;
        f.Run(1f);
        Assert.True(Vector3.Distance(at, soldier.Transform.Position) < 0.01f, $"{at} -> {soldier.Transform.Position}");
        soldier.Resume();
        // Pause has overwritten the agent's speed with 0, so Resume must fetch it from the model
        // again.
        Assert.Equal(f.Model(1).GetSpeed(), soldier.Agent.Speed);
        Assert.True(soldier.canAtk);
    }

    /// <summary>
    /// A bare soldier is reported for its missing body, model id and weapon. Its collider and
    /// kinematic rigid body are added by the check itself.
    /// </summary>
    [Fact]
    public void TemplateChecksNameWhatIsMissingAndAddTheSoldiersCollider()
    {
        using var f = new BattleFixture();
        var bare = SceneObject.CreateDormant("Bare");
        var soldier = bare.AddBehaviour<SoldierCom>();
        soldier.CheckComponents();
        Assert.Contains("无法找到UnitBodyCom组件", f.Player.Errors);
        Assert.Contains("modelId小于0, 疑似没有设置modelId", f.Player.Errors);
        Assert.Contains("无法找到BaseWeaponCom组件", f.Player.Errors);
        var capsule = Assert.IsType<CapsuleCollider>(bare.GetBehaviour<Collider>());
        Assert.Equal(new Vector3(0, 0.8f, 0), capsule.Center);
        Assert.True(bare.GetBehaviour<RigidBody>()!.IsKinematic);

        var full = TestTemplates.Soldier(TestWeapon.Range);
        // The errors of the bare soldier are still in the list, so the complete one is judged by
        // the count not growing.
        var before = f.Player.Errors.Count();
        var fullSoldier = full.GetBehaviour<SoldierCom>()!;
        // The built template leaves these three weapon fields unset, so they are filled here
        // before the check may pass without a new error.
        fullSoldier.weapon!.rb = new SceneObject("Rb").AddBehaviour<RigidBody>();
        fullSoldier.weapon.col = new SceneObject("Col").AddBehaviour<SphereCollider>();
        fullSoldier.weapon.handGo = full;
        fullSoldier.CheckComponents();
        Assert.Equal(before, f.Player.Errors.Count());
    }
}
