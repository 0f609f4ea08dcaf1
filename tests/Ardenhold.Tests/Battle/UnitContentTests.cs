/*
 * Tests the content that ships with the game against the unit table and the generator. The first
 * tests compare generated files with the committed ones and check the generator's error messages.
 * The others load templates, projectiles, effects and the battle scene through a BattleFixture
 * opened on the repository's content, and run short fights with them. The theory data is read from
 * the table and the folders, so a new unit or projectile is covered without a change here. Most
 * also require that the player has logged no errors.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Quenlit;
using UnitGen;

namespace Ardenhold.Tests;

/// <summary>The shipped unit templates, their clips, projectiles and effects, tried on the small battlefield.</summary>
public class UnitContentTests
{
    /// <summary>
    /// Root for both the generator's relative paths and the template paths, which are written
    /// without ".json".
    /// </summary>
    static readonly string Resources = Path.Combine(Repo.Content, "Resources");

    /// <summary>
    /// Gives one template per table row, named by its id, and adds the Rock, which has a file of
    /// its own but uses the id of the RockRoll row. Single throws if that row is missing or
    /// doubled.
    /// </summary>
    static IEnumerable<(string Path, int Id)> Units() =>
        Generator.ReadTable(Repo.Content).Select(r => ("Prefab/Unit/unit_" + r.Id.ToString(CultureInfo.InvariantCulture), r.Id))
            .Append(("Prefab/Unit/Rock", Generator.ReadTable(Repo.Content).Single(r => r.Name == "RockRoll").Id));

    static TheoryData<string, int> Table(IEnumerable<(string Path, int Id)> units)
    {
        var data = new TheoryData<string, int>();
        foreach (var (path, id) in units) data.Add(path, id);
        return data;
    }

    public static TheoryData<string, int> UnitTemplates => Table(Units());

    // The templates whose weapon strikes in reach rather than firing.
    public static TheoryData<string, int> MeleeTemplates =>
        Table(Units().Where(u => File.ReadAllText(Path.Combine(Resources, u.Path + ".json")) is var text
            && (text.Contains("\"Ardenhold.MeleeWeaponCom\"", StringComparison.Ordinal) || text.Contains("\"Ardenhold.MeleeAreaWeaponCom\"", StringComparison.Ordinal))));

    /// <summary>
    /// Units are sorted by the weapon's type name in the template's text, so nothing has to be
    /// loaded to list the cases. The quotes are part of the search, so that a longer type name
    /// containing this one does not match.
    /// </summary>
    public static TheoryData<string, int> RangedTemplates =>
        Table(Units().Where(u => File.ReadAllText(Path.Combine(Resources, u.Path + ".json")).Contains("\"Ardenhold.RangeWeaponCom\"", StringComparison.Ordinal)));

    /// <summary>
    /// Sorted by ordinal order, so that the cases do not depend on how the file system lists them.
    /// </summary>
    public static TheoryData<string> Projectiles =>
        [.. Directory.GetFiles(Path.Combine(Resources, "Prefab/Bullet"), "*.json").Order(StringComparer.Ordinal)
            .Select(f => "Prefab/Bullet/" + Path.GetFileNameWithoutExtension(f))];

    /// <summary>
    /// The comparison runs both ways: first each generated text against its file, then each file in
    /// the generator's own folders against the generated set. Faults are collected, so one run
    /// names them all. Line endings are evened out first, so a checkout with other endings does not
    /// count as a difference.
    /// </summary>
    [Fact]
    public void A_fresh_run_of_the_generator_writes_the_committed_files_and_nothing_else()
    {
        var fresh = Generator.Generate(Repo.Content);
        var faults = new List<string>();
        foreach (var (rel, text) in fresh)
        {
            var file = Path.Combine(Resources, rel);
            if (!File.Exists(file)) faults.Add("missing " + rel);
            else if (File.ReadAllText(file).ReplaceLineEndings("\n") != text) faults.Add("differs " + rel);
        }
        foreach (var folder in Generator.OwnedFolders)
            foreach (var file in Directory.GetFiles(Path.Combine(Resources, folder), "*", SearchOption.AllDirectories))
            {
                // Generated names use forward slashes, so the path is brought to that form before
                // the lookup.
                var rel = Path.GetRelativePath(Resources, file).Replace('\\', '/');
                if (!fresh.ContainsKey(rel)) faults.Add("not generated " + rel);
            }
        Assert.True(faults.Count == 0, "run `dotnet run --project tools/UnitGen` and commit the result:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_table_row_without_a_look_stops_the_generator_naming_file_line_and_unit()
    {
        // A name with a fresh GUID keeps runs from meeting in the temporary folder; the finally
        // block removes it even when an assertion fails.
        var content = Path.Combine(Path.GetTempPath(), "ah-unitgen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "tables"));
        try
        {
            File.WriteAllText(Path.Combine(content, Generator.Table),
                "//Id\tName\tbalanced\tSpeed\tBattleResType\tBattleResCost\tHP\tAtk\tCD\tRange\tDefaultUnlock\n" +
                "1\tWildMan\t1\t3.5\t1\t10\t100\t20\t1.2\t1.5\t1\n" +
                "40\tDragon\t1\t3.5\t1\t10\t100\t20\t1.2\t1.5\t1\n");
            var e = Assert.Throws<UnitGenException>(() => Generator.Generate(content));
            Assert.Equal("tables/UnitData.tsv, line 3: no look for the unit \"Dragon\"; add it to tools/UnitGen/Designs.cs", e.Message);
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void A_content_folder_without_the_unit_table_stops_the_generator_naming_the_table()
    {
        // A wrong repository root is told as such, not met with a crash.
        var content = Path.Combine(Path.GetTempPath(), "ah-unitgen-" + Guid.NewGuid().ToString("N"));
        // The folder is only named and not created, so reading the table is the step that fails.
        var e = Assert.Throws<UnitGenException>(() => Generator.Generate(content));
        Assert.Equal("tables/UnitData.tsv: the table does not exist", e.Message);
    }

    [Theory]
    [MemberData(nameof(UnitTemplates))]
    public void Every_unit_template_loads_copies_passes_its_checks_and_takes_its_side(string path, int id)
    {
        using var f = new BattleFixture(content: Repo.Content);
        var template = f.Runtime.Resources.LoadTemplate(path);
        Assert.NotNull(template);
        // Taken as MoveUnitCom, the wider type, so that units without a weapon go through the same
        // checks.
        var unit = f.Place<MoveUnitCom>(template, new Vector3(0, 0, 0), eForce.Enemy, 500);
        unit.CheckComponents();
        f.Run(0.2f);
        Assert.Empty(f.Player.Errors);

        Assert.Equal(id, unit.GetModelId());
        var agent = unit.GetBehaviour<NavigationAgent>()!;
        Assert.InRange(agent.Radius, 0.3f, 1f);
        Assert.InRange(agent.StoppingDistance, 0.1f, 0.6f);
        Assert.NotNull(unit.GetBehaviour<Collider>());

        // Walk and stand clips on the unit's clip player, by their file names.
        var clips = Assert.IsType<ClipPlayer>(unit.anim);
        Assert.NotNull(clips.GetClip(unit.moveAnim));
        Assert.NotNull(clips.GetClip(unit.idleAnim));
        // Walking and standing last for any length of time, so both clips must loop; the attack
        // clip below must not.
        Assert.True(clips.GetClip("idle")!.Loop && clips.GetClip("move")!.Loop);

        // Every body shows the side on its own part, tinted by the battle's material for it.
        Assert.NotEmpty(unit.bodys!);
        Assert.All(unit.bodys!, b => Assert.Same(f.EnemyMat, b.zhenyingRenderer!.Material));
        Assert.All(unit.bodys!, b => Assert.All(b.renderers, r => Assert.True(r.Material.HasFloat(Material.Saturation), $"{r.Owner.Path} cannot flash")));
        unit.SetForce(eForce.Self);
        Assert.All(unit.bodys!, b => Assert.Same(f.SelfMat, b.zhenyingRenderer!.Material));

        // A person (on foot or riding) is the unit's human body; machines and the rock have none.
        Assert.Equal(unit.bodys!.FirstOrDefault(b => b.IsHuman), unit.humanBody);

        // The remaining checks concern weapons, so a unit that is no soldier is finished here.
        if (unit is not SoldierCom soldier) return;
        var weapon = Assert.IsAssignableFrom<BaseWeaponCom>(soldier.weapon);
        // The attack clip plays on the weapon's own object, so its key frames reach the weapon.
        var player = Assert.IsType<ClipPlayer>(weapon.anim);
        Assert.Same(weapon.Owner, player.Owner);
        var atk = player.GetClip(weapon.atkAnimName);
        Assert.NotNull(atk);
        Assert.False(atk.Loop);
        Assert.NotEmpty(atk.Events);
        Assert.All(atk.Events, e => Assert.Equal("OnAnimKeyFrame", e.Function));
        Assert.All(atk.Events, e => Assert.Contains("atk", e.Text.ToLowerInvariant()));
        // A key frame's text may carry the number of shots after an underscore. "atk_3" splits
        // into "atk" and "3" and calls for three events; plain "atk" calls for one.
        var shots = atk.Events[0].Text.Split('_') is [_, var n] ? int.Parse(n, CultureInfo.InvariantCulture) : 1;
        Assert.Equal(shots, atk.Events.Length);
        // A swing ends before the next may start.
        Assert.InRange(atk.Length, 0.2f, f.Model(id).GetCD());

        // A ranged weapon needs a moving projectile, a pool name to reuse it by and a point to
        // fire from.
        if (weapon is RangeWeaponCom ranged)
        {
            Assert.NotNull(ranged.bulletPrefab);
            Assert.True(ranged.bulletPrefab!.speed > 0);
            Assert.NotEmpty(ranged.bulletPrefab.poolName);
            Assert.NotNull(ranged.bulletSpawnPos);
        }
        if (weapon is MeleeAreaWeaponCom area) Assert.NotNull(area.punchPoint);
    }

    /// <summary>
    /// The pool name must equal the file name. File names within the folder are unique, so no two
    /// projectiles can share a pool.
    /// </summary>
    [Theory]
    [MemberData(nameof(Projectiles))]
    public void Every_projectile_flies_at_a_positive_speed_from_a_pool_of_its_own(string path)
    {
        using var f = new BattleFixture(content: Repo.Content);
        var bullet = f.Runtime.Resources.LoadTemplate(path)?.GetBehaviour<BulletCom>();
        Assert.NotNull(bullet);
        Assert.True(bullet.speed > 0, $"{path}: speed {bullet.speed}");
        Assert.Equal(Path.GetFileName(path), bullet.poolName);
        // Some projectiles need more than speed: the fireball and the grenade need their explosion
        // effect, and the fire bullet a collider that is a trigger.
        if (bullet is FireballCom fireball) Assert.NotNull(fireball.exploEff);
        if (bullet is GrenadeCom grenade) Assert.NotNull(grenade.exploEffPrefab);
        if (bullet is FireBulletCom) Assert.True(bullet.GetBehaviour<Collider>()!.IsTrigger);
        Assert.Empty(f.Player.Errors);
    }

    [Theory]
    [MemberData(nameof(MeleeTemplates))]
    public void Every_melee_unit_walks_up_to_a_standing_foe_and_strikes_it(string path, int id)
    {
        using var f = new BattleFixture(content: Repo.Content);
        // High enough that a blow shows as a loss without ending the foe, which must stay
        // standing.
        const int FoeHp = 1_000_000;
        // A foe of a foot soldier's size, in the way to the enemy castle.
        var foe = f.Place<SoldierCom>(TestTemplates.Soldier(radius: 0.35f), new Vector3(0.3f, 0, 2), eForce.Enemy, FoeHp);
        // Without attack strength the foe cannot wear down the unit under test before it arrives.
        foe.SetAtk(0);
        // Create takes the unit's id, so the unit fights with the range, speed and cooldown of its
        // own model.
        var mine = f.Create<SoldierCom>(f.Runtime.Resources.LoadTemplate(path)!, new Vector3(0, 0, -4), eForce.Self, id);

        var struck = f.RunUntil(() => foe.hp < FoeHp, 12f);
        // Used only for the failure message. The gap runs from the weapon to the foe's edge, and
        // the reach is the range less RangeSlack, so the two numbers show by how much a unit fell
        // short.
        var gap = Vector3.Distance(mine.weapon!.Transform.Position, foe.Transform.Position) - foe.GetRadius();
        Assert.True(struck, $"{path} (range {mine.weapon.maxRange}) never struck: {gap:F2} from its foe, reach {mine.weapon.maxRange - BaseWeaponCom.RangeSlack:F2}");
        Assert.Equal(eForce.Self, foe.GetLastAtkForce());
        Assert.Empty(f.Player.Errors);
    }

    [Theory]
    [MemberData(nameof(RangedTemplates))]
    public void Every_ranged_unit_hits_a_standing_foe_with_its_projectiles(string path, int id)
    {
        using var f = new BattleFixture(content: Repo.Content);
        const int FoeHp = 1_000_000;
        var foe = f.Place<SoldierCom>(TestTemplates.Soldier(radius: 0.35f), new Vector3(0.3f, 0, 4), eForce.Enemy, FoeHp);
        foe.SetAtk(0);
        var mine = f.Create<SoldierCom>(f.Runtime.Resources.LoadTemplate(path)!, new Vector3(0, 0, -2), eForce.Self, id);
        // Waiting for lost hit points, and not just for a shot, means that a projectile has to
        // reach the foe within 12 s.
        Assert.True(f.RunUntil(() => foe.hp < FoeHp, 12f), $"{path} never hit its foe");
        Assert.True(mine.weapon!.lastAtkTime > 0);
        Assert.Empty(f.Player.Errors);
    }

    /// <summary>
    /// Both units are killed at the origin, and everything that falls must come to rest near it.
    /// </summary>
    [Theory]
    [InlineData("Prefab/Unit/unit_1")]
    [InlineData("Prefab/Unit/unit_16")]
    public void A_dying_unit_falls_to_the_ground_where_it_stood_and_drops_its_weapon(string path)
    {
        using var f = new BattleFixture(content: Repo.Content);
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where the unit
        // stands.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddBehaviour<BoxCollider>().Size = new Vector3(60, 1, 60);
        var unit = f.Place<SoldierCom>(f.Runtime.Resources.LoadTemplate(path)!, new Vector3(0, 0, 0), eForce.Enemy, 10);
        f.Run(0.2f);
        // Fetched before the death, since it is checked afterwards as the part that must be hidden
        // once the weapon has dropped.
        var grip = unit.weapon!.handGo!;
        unit.BeHit(100, null);
        // Long enough to fall and settle, yet short of the 3 s after which a dead unit is removed
        // with its parts.
        f.Run(1.9f);
        Assert.False(grip.ActiveSelf);
        // The bodies and the dropped weapon lie on the ground near the spot, not pushed off by the unit's
        // own capsule (which shoves a rider's body about a metre away).
        foreach (var part in unit.bodys!.Select(b => b.Transform).Append(unit.weapon.rb!.Transform))
        {
            var at = part.Position;
            Assert.True(at.Y > -0.3f && at.Y < 1.6f, $"{part.Owner.Path} at height {at.Y}");
            // The unit stood at the origin, so the length of X and Z is how far the part has been
            // thrown sideways.
            Assert.True(new Vector2(at.X, at.Z).Length() < 0.8f, $"{part.Owner.Path} thrown {new Vector2(at.X, at.Z).Length()} away");
        }
        Assert.Empty(f.Player.Errors);
    }

    /// <summary>
    /// Pairs each effect's name with the behaviour expected on its topmost object. The coin has its
    /// own script there, while the explosions are particle emitters themselves.
    /// </summary>
    public static TheoryData<string, Type> Effects => new()
    {
        { "GoldCoinEff", typeof(CoinCom) },
        { "ExplosionFireball", typeof(ParticleEmitter) },
        { "GrenadeExploEff", typeof(ParticleEmitter) },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void The_battle_effects_load_by_the_effect_managers_name(string name, Type root)
    {
        using var f = new BattleFixture(content: Repo.Content);
        SceneObject? effect = null;
        // The effect arrives through a callback, and the assertion right after relies on it having
        // run before GetEffect returns.
        Mgr.EffectMgr.GetEffect(name, e => effect = e);
        Assert.NotNull(effect);
        Assert.Contains(effect.Behaviours, b => root.IsInstanceOfType(b));
        Assert.NotEmpty(effect.GetBehavioursInChildren<ParticleEmitter>());
    }

    [Fact]
    public void The_coin_effect_rises_sparkling_each_time_its_pool_shows_it_again()
    {
        using var f = new BattleFixture(content: Repo.Content);
        // The shipped effect, not the fixture's counting stand-in.
        PoolManager.inst.pools.Clear();
        // The coin moves only when a camera rig exists, so one is added before the effect is
        // shown.
        new SceneObject("CameraRoot").AddBehaviour<CameraRootCom>();
        SceneObject? shown = null;
        Mgr.EffectMgr.CreateEffect(BattleCtrl.GoldCoinEff, new Vector3(2, 0, 0), true, go => shown = go);
        var coin = shown!;
        f.Run(0.3f);
        Assert.True(coin.Transform.Position.Y > 1f, "the coin does not rise");
        Assert.NotEqual(0, coin.GetBehaviourInChildren<ParticleEmitter>()!.ParticleCount);
        f.Run(2.5f);
        Assert.False(coin.ActiveSelf);

        // By now the first show has ended and hidden the coin, so the pool must give the same
        // object again, at the new spot.
        Mgr.EffectMgr.CreateEffect(BattleCtrl.GoldCoinEff, new Vector3(-3, 0, 0), true, go => shown = go);
        Assert.Same(coin, shown);
        f.Run(0.1f);
        // Whole again (its last show shrank it), rising from the new spot, sparkling anew.
        Assert.True(coin.Transform.LocalScale.X > 0.8f, $"scale {coin.Transform.LocalScale.X}");
        f.Run(0.2f);
        // The coin rises straight up, so X must still be that of the second spot.
        Assert.Equal(-3f, coin.Transform.Position.X, 0.01f);
        Assert.True(coin.Transform.Position.Y > 1f, "the coin does not rise the second time");
        Assert.NotEqual(0, coin.GetBehaviourInChildren<ParticleEmitter>()!.ParticleCount);
        Assert.Empty(f.Player.Errors);
    }

    [Fact]
    public void The_battle_scene_holds_the_side_materials_the_skill_marker_and_one_camera()
    {
        using var f = new BattleFixture(content: Repo.Content);
        // The static is cleared so that the assertion can pass only if the loaded scene sets it.
        UitlsCtrl.inst = null;
        f.Runtime.Scenes.Load("S1");
        var utils = Assert.IsType<UitlsCtrl>(UitlsCtrl.inst);
        var mats = new[] { utils.selfMat, utils.enemyMat, utils.middleMat };
        Assert.All(mats, m => Assert.True(m is not null && m.HasFloat(Material.Saturation)));
        // The materials must differ in colour, or the sides could not be told apart on the field.
        Assert.Equal(3, mats.Select(m => m!.Color).Distinct().Count());
        Assert.NotNull(SkillCtrl.inst);
        // The search goes through the whole tree under every root, so a second camera deep in the
        // scene would be found too.
        Assert.Single(f.Runtime.Scenes.ActiveScene!.Roots.SelectMany(r => r.GetBehavioursInChildren<Camera>()));
    }
}
