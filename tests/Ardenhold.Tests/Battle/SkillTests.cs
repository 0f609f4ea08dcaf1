/*
 * Checks hero skills and multiplying gates by running a simulated battle and comparing hit points,
 * counts and positions with the numbers the game's own models give. For skills, a SkillBattle
 * wraps a BattleFixture and feeds templates built in code to the game's static loader; a test then
 * puts units on the field, loads the skill, fires it through the chapter, advances simulated time
 * and asserts. The shared table of cases covers one ordinary firing of several skills, and the
 * separate tests cover edge cases such as no target, missing content or the battle ending midway.
 * Gate tests use the fixture directly, without a skill. The loader hook and the loaded player are
 * static state, so each SkillBattle must be disposed before another test relies on them.
 */
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// A battlefield with a hero skill: the selected hero's skill template comes from code, is loaded by
/// the chapter runtime and fired through <see cref="ChapterCom.FireSkill"/>.
/// </summary>
public sealed class SkillBattle : IDisposable
{
    /// <summary>
    /// Keyed by the resource path the game asks for. A path with no entry hands null to the
    /// callback, which is how a missing template is simulated.
    /// </summary>
    readonly Dictionary<string, SceneObject> _templates = [];

    /// <summary>
    /// The loader hook is static, so when two battles are alive at once, the one built last answers
    /// the loads.
    /// </summary>
    public SkillBattle(int seed = 1)
    {
        Fx = new BattleFixture(seed);
        GameServices.LoadFromResource = (type, name, cb) =>
            cb(_templates.GetValueOrDefault(PathUtils.GetResourceResourcePath(type, name)));
    }

    public BattleFixture Fx { get; }
    public ChapterCom Chapter => Fx.Chapter;

    /// <summary>What a test case put on the field, by name.</summary>
    public Dictionary<string, object> Scene { get; } = [];

    /// <summary>
    /// Throws when nothing was stored under the key or when the stored object is not a T, so a
    /// misspelt key fails the test at once.
    /// </summary>
    public T Get<T>(string key) => (T)Scene[key];

    /// <summary>A standing soldier that does not fight, registered on its side.</summary>
    public SoldierCom Stand(string key, eForce side, Vector3 at, int hp = 100000)
    {
        // The large default HP lets a unit survive a hit, so the damage can be read as the
        // difference from 100000. Using a key twice replaces the earlier entry in Scene.
        var u = Fx.Place<SoldierCom>(TestTemplates.Dummy(), at, side, hp);
        Scene[key] = u;
        return u;
    }

    public List<T> All<T>() where T : class => Fx.Runtime.Scenes.FindBehaviours<T>();

    /// <summary>Selects a hero with the skill, gives the skill this template and loads it as a battle does.</summary>
    public T Load<T>(int skillId, SceneObject? template) where T : BaseSkillCom
    {
        // The order matters: InitSkill takes its skill from the selected hero and asks the loader
        // for the template, so both must be in place before it runs. A null template leaves the
        // path unregistered.
        SelectHeroWithSkill(skillId);
        if (template is not null) _templates["Prefab/Skill/skill_" + skillId] = template;
        Chapter.InitSkill();
        // A failed load leaves no skill of type T, and the exception then carries the errors the
        // player logged, so the cause shows in the test output.
        return Chapter.currentSkill as T ?? throw new InvalidOperationException($"skill {skillId} did not load as {typeof(T).Name}: " + string.Join("; ", Fx.Player.Errors));
    }

    public static void SelectHeroWithSkill(int skillId)
    {
        var player = PlayerModel.Loaded;
        // Takes the first hero whose skill has this id. The choice is made on the shared loaded
        // player, not on one battle.
        var hero = player.heros.Find(h => h.GetSkillId() == skillId) ?? throw new InvalidOperationException($"no hero has skill {skillId}");
        player.SetCurrentHero(hero);
    }

    /// <summary>A skill template carrying the kind, its fields set by <paramref name="set"/>.</summary>
    public static SceneObject Template<T>(string name, Action<T>? set = null) where T : BaseSkillCom, new()
    {
        // The template stays dormant, and the setter runs after the behaviour is attached, so it
        // can use the behaviour's Owner to add further parts to the same root.
        var root = SceneObject.CreateDormant(name);
        var com = root.AddBehaviour<T>();
        set?.Invoke(com);
        return root;
    }

    /// <summary>
    /// Only valid after a successful Load, because it reads the chapter's current skill. The
    /// expected numbers come from here, so the tests follow the shipped data instead of repeating
    /// it.
    /// </summary>
    public T Model<T>() where T : SkillModel => (T)Chapter.currentSkill!.model!;

    public void Dispose()
    {
        GameServices.Reset();
        Fx.Dispose();
    }
}

/// <summary>Counts its object's trips out of and back into a pool.</summary>
public sealed class PoolSpy : Behaviour
{
    /// <summary>
    /// The counters sit on each pooled object, so a second return of the same object shows as 2 and
    /// is not hidden in a total.
    /// </summary>
    public int spawned;
    public int returned;

    void OnPoolSpawn() => spawned++;

    void OnPoolUnSpawn() => returned++;
}

public class SkillTests
{
    /// <summary>
    /// The spy is attached to the template, so the effects made from it carry one too and can be
    /// asked how often they went back.
    /// </summary>
    static SceneObject Effect(string name)
    {
        var go = SceneObject.CreateDormant(name);
        go.AddBehaviour<PoolSpy>();
        return go;
    }

    /// <summary>
    /// Builds a rock whose body is a kinematic trigger: contacts are reported, but physics does not
    /// push the rock or what it meets, and movement is left to the navigation agent.
    /// </summary>
    static SceneObject RockTemplate()
    {
        var root = SceneObject.CreateDormant("TestRock");
        var agent = root.AddBehaviour<NavigationAgent>();
        agent.Radius = 0.7f;
        agent.StoppingDistance = 0.5f;
        agent.Speed = 4f;
        var capsule = root.AddBehaviour<CapsuleCollider>();
        // Half the height of 1.7 either side of a centre at 0.75 spans -0.1 to 1.6, so the capsule
        // dips just below the ground and overlaps units standing on it.
        capsule.Center = new Vector3(0, 0.75f, 0);
        capsule.Radius = 0.8f;
        capsule.Height = 1.7f;
        capsule.IsTrigger = true;
        var rb = root.AddBehaviour<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var rock = root.AddBehaviour<RockUnitCom>();
        rock.modelId = 802;
        rock.bodys = [root.AddBehaviour<UnitBodyCom>()];
        root.AddBehaviour<MeshVisual>().Material = TestTemplates.Tintable(new Color(0.5f, 0.5f, 0.5f));
        return root;
    }

    // ---- one firing of each kind: who is hit, by the model's numbers; a second firing does nothing ----

    public sealed record Case(string Name, Action<SkillBattle> Arrange, Func<SkillBattle, BaseSkillCom> Load, Action<SkillBattle> Check)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the delegates, so the test
        /// runner shows the row by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Arrange runs before the skill is loaded and Check runs after the firings and a first 0.02
    /// seconds, so times inside a Check start from there.
    /// </summary>
    public static TheoryData<Case> Cases =>
    [
        new Case("bomb: walking units of both sides within the radius, buildings spared",
            b =>
            {
                var focus = b.Chapter.GetCameraFocusPos();
                // Read from the player's skill list because no skill is loaded yet while the field
                // is being arranged.
                var range = ((ABombSkillModel)PlayerModel.Loaded.GetSkillById(1)!).GetAtkRange();
                // Units stand half a unit inside and half a unit outside the radius, so a wrong
                // range or a wrong centre changes who is hit.
                b.Stand("in", eForce.Enemy, focus + new Vector3(range - 0.5f, 0, 0));
                b.Stand("out", eForce.Enemy, focus + new Vector3(range + 0.5f, 0, 0));
                b.Stand("own", eForce.Self, focus + new Vector3(0, 0, range - 0.5f));
                // The tower stands at the very centre of the blast, so only the rule about
                // buildings can spare it.
                var tower = b.Fx.AddBuilding<TowerCom>("Tower", focus, eForce.Enemy, 100000);
                BattleCtrl.AddUnit(tower);
                b.Scene["tower"] = tower;
            },
            b => b.Load<ABombSkillCom>(1, SkillBattle.Template<ABombSkillCom>("skill_1", s => s.bombPrefab = SceneObject.CreateDormant("Bomb"))),
            b =>
            {
                // The damage lands when the bomb has finished dropping, so the check waits
                // slightly longer than the drop.
                b.Fx.Run(ABombSkillCom.DropSec + 0.1f);
                var atk = b.Model<ABombSkillModel>().GetAtk();
                Assert.Equal(100000 - atk, b.Get<BaseUnitCom>("in").hp);
                Assert.Equal(100000 - atk, b.Get<BaseUnitCom>("own").hp);
                Assert.Equal(100000, b.Get<BaseUnitCom>("out").hp);
                Assert.Equal(100000, b.Get<BaseUnitCom>("tower").hp);
            }),
        new Case("missiles: one each at as many random enemy walkers as the count, none at buildings",
            b =>
            {
                // Twelve walkers stand in a row at x = -11, -9 and so on up to 11, two units
                // apart, so each missile has its own distinct target.
                for (var i = 0; i < 12; i++) b.Stand("e" + i, eForce.Enemy, new Vector3(-11 + i * 2, 0, 5));
            },
            b => b.Load<MissileSkillCom>(10, SkillBattle.Template<MissileSkillCom>("skill_10", s =>
            {
                s.arrowPrefab = TestTemplates.Bullet<BulletCom>("TestSkyArrow", 50f, eBulletPath.Straight);
                // The flight path is a behaviour on the skill's own root, so it is copied along
                // with the template.
                s.flyPath = s.Owner.AddBehaviour<MissileSkillFlyPathFromSkyCom>();
            })),
            b =>
            {
                b.Fx.Run(1.5f);
                var m = b.Model<MissileSkillModel>();
                var hit = Enumerable.Range(0, 12).Select(i => b.Get<BaseUnitCom>("e" + i)).Where(u => u.hp < 100000).ToList();
                // With a count of 12 or more, every walker is hit; with fewer, exactly that many
                // are. The next assertion allows one missile's damage per walker, so two missiles
                // on one target would fail.
                Assert.Equal(Math.Min(12, m.GetAtkNum()), hit.Count);
                Assert.All(hit, u => Assert.Equal(100000 - m.GetAtk(), u.hp));
                Assert.Equal(5000, b.Fx.EnemyCastle.hp);
            }),
        new Case("freeze: every living enemy walker stops for the freeze's seconds",
            b =>
            {
                // These are real walkers made with a unit model, because the check needs a speed
                // that can drop to zero and come back.
                b.Scene["walker"] = b.Fx.Create<MoveUnitCom>(TestTemplates.Walker(), new Vector3(5, 0, 10), eForce.Enemy, 1);
                b.Scene["own"] = b.Fx.Create<MoveUnitCom>(TestTemplates.Walker(), new Vector3(-5, 0, -10), eForce.Self, 1);
            },
            b => b.Load<FreezeSkillCom>(5, SkillBattle.Template<FreezeSkillCom>("skill_5", s => s.freezeEff = Effect("Ice"))),
            b =>
            {
                var walker = b.Get<MoveUnitCom>("walker");
                var sec = b.Model<FreezeSkillModel>().GetFreezeSec();
                Assert.Equal(0f, walker.Agent!.Speed);
                Assert.NotEqual(0f, b.Get<MoveUnitCom>("own").Agent!.Speed);
                // Counting the 0.02 seconds already run, this stops at 0.08 before the freeze
                // ends, and the next run passes its end by 0.12.
                b.Fx.Run(sec - 0.1f);
                Assert.Equal(0f, walker.Agent!.Speed);
                b.Fx.Run(0.2f);
                Assert.Equal(walker.model!.GetSpeed(), walker.Agent!.Speed);
            }),
        new Case("heal: every own unit and building gains its share of its maximum",
            b =>
            {
                // Hit points start well below the maximum to leave room for the gain, which is
                // reckoned from the maximum of 1000 and not from the current 100.
                b.Stand("own", eForce.Self, new Vector3(3, 0, 0), 1000).SetHP(100);
                b.Fx.OwnCastle.SetHP(1000);
                b.Stand("enemy", eForce.Enemy, new Vector3(-3, 0, 0), 1000).SetHP(100);
            },
            b => b.Load<HPSkillCom>(2, SkillBattle.Template<HPSkillCom>("skill_2", s => s.hpBuffEff = SceneObject.CreateDormant("Heal"))),
            b =>
            {
                var m = b.Model<HPSkillModel>();
                Assert.Equal(100 + m.GetAddHP(1000), b.Get<BaseUnitCom>("own").hp);
                // The castle's maximum is 5000, so its gain is a share of 5000 although it was set
                // to 1000.
                Assert.Equal(1000 + m.GetAddHP(5000), b.Fx.OwnCastle.hp);
                Assert.Equal(100, b.Get<BaseUnitCom>("enemy").hp);
            }),
        new Case("attack boost: own soldiers only, by the model's share of the weapon's attack",
            b =>
            {
                b.Stand("own", eForce.Self, new Vector3(3, 0, 0));
                b.Stand("enemy", eForce.Enemy, new Vector3(-3, 0, 0));
            },
            b => b.Load<AtkSkillCom>(6, SkillBattle.Template<AtkSkillCom>("skill_6", s => s.atkBuffEff = SceneObject.CreateDormant("Atk"))),
            b =>
            {
                var own = b.Get<SoldierCom>("own").weapon!;
                // The boost is kept apart from the weapon's base attack, so the expected value can
                // still be worked out from atk after the firing.
                Assert.Equal(b.Model<AtkSkillModel>().GetAddAtk(own.atk), own.buffedAddAtk);
                Assert.Equal(0, b.Get<SoldierCom>("enemy").weapon!.buffedAddAtk);
            }),
        new Case("summon: one unit of parameter 1 at the castle, HP the mean's 1.5, the model's attack",
            b =>
            {
                // The battle looks prefabs up by model id, so the soldier to be summoned must be
                // registered before the skill fires.
                b.Fx.Battle.unitPrefabDic[b.Fx.Model(800).GetId()] = TestTemplates.Soldier(modelId: 800);
                // Recording starts before the firing because the creation event is raised during
                // it and would otherwise be missed.
                b.Scene["created"] = b.Fx.Record(EvtNames.OnCreateUnit);
            },
            b => b.Load<SummonSkillCom>(12, SkillBattle.Template<SummonSkillCom>("skill_12")),
            b =>
            {
                var created = b.Get<List<object[]>>("created");
                var m = b.Model<SummonSkillModel>();
                // The first argument of the recorded event is the created unit, and Single also
                // proves that the repeated firings made no second one.
                var unit = Assert.IsType<SoldierCom>(Assert.Single(created)[0]);
                Assert.Equal(m.GetUnitOrder(), unit.GetModelId());
                Assert.Equal(NumberUtils.Mutifloat(PlayerModel.Loaded.GetCurrentCivilSoldierAverHp(false), SummonSkillCom.HpPlus), unit.maxHP);
                Assert.Equal(unit.maxHP, unit.hp);
                Assert.Equal(m.GetAtk(), unit.weapon!.atk);
                Assert.Contains(unit, b.Fx.Battle.self);
            }),
        new Case("rock: one rock of the skill's unit with the model's HP, rolling at the enemy castle",
            _ => { },
            b => b.Load<RockRollSkillCom>(7, SkillBattle.Template<RockRollSkillCom>("skill_7", s => s.rockPrefab = RockTemplate().GetBehaviour<RockUnitCom>())),
            b =>
            {
                var rock = Assert.Single(b.Fx.Battle.self.OfType<RockUnitCom>());
                Assert.Equal(b.Model<RockRollSkillModel>().GetMaxHP(), rock.maxHP);
                Assert.Equal(rock.maxHP, rock.hp);
                // The destination is compared right after the firing, while the rock is still
                // rolling and has not met anything.
                Assert.Equal(b.Fx.EnemyCastle.Transform.Position, rock.GetDestin());
            }),
        new Case("mines: at most three, beside the line between the castles",
            _ => { },
            b => b.Load<CreateMineSkillCom>(8, SkillBattle.Template<CreateMineSkillCom>("skill_8", s => s.minePrefab = MineTemplate().GetBehaviour<MineCom>())),
            b =>
            {
                var mines = b.All<MineCom>();
                Assert.Equal(Math.Min(3, b.Model<CreateMineSkillModel>().GetMineNum()), mines.Count);
                Assert.All(mines, m => Assert.Equal(b.Model<CreateMineSkillModel>().GetIntAtk(), m.atk));
            }),
    ];

    /// <summary>
    /// Fires twice within one moment and once more after a step, so both an immediate and a later
    /// repeat must be ignored. If a repeat did act, a bomb would take twice its attack and a summon
    /// would create a second unit, and Check would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_skill_fired_twice_acts_once_with_its_models_numbers(Case c)
    {
        using var b = new SkillBattle();
        c.Arrange(b);
        var skill = c.Load(b);
        Assert.False(b.Chapter.IsCurrentSkillFired());
        b.Chapter.FireSkill();
        b.Chapter.FireSkill();
        Assert.True(b.Chapter.IsCurrentSkillFired());
        Assert.True(skill.IsFired());
        b.Fx.Run(0.02f);
        b.Chapter.FireSkill();
        c.Check(b);
    }

    /// <summary>
    /// Returns the effect template as well, so a test can ask the effect manager for the same kind
    /// of effect. The caller owns the battle and must dispose it.
    /// </summary>
    static SkillBattle Freezing(out FreezeSkillCom skill, out SceneObject effect)
    {
        var b = new SkillBattle();
        var ice = Effect("Ice");
        skill = b.Load<FreezeSkillCom>(5, SkillBattle.Template<FreezeSkillCom>("skill_5", s => s.freezeEff = ice));
        effect = ice;
        return b;
    }

    [Fact]
    public void A_freeze_with_no_enemy_pauses_nothing_and_still_ends()
    {
        using var b = Freezing(out var skill, out _);
        b.Chapter.FireSkill();
        Assert.Empty(skill.freezeEffList);
        // Runs past the end of the freeze, because releasing an empty list of units and effects
        // must also pass without an error.
        b.Fx.Run(b.Model<FreezeSkillModel>().GetFreezeSec() + 0.1f);
        Assert.Empty(skill.freezeEffList);
        Assert.Equal(0, b.Fx.Runtime.UnhandledErrors);
    }

    [Fact]
    public void Freeze_effects_go_back_once_at_two_seconds_and_an_enemy_arriving_later_walks_on()
    {
        using var b = Freezing(out var skill, out var ice);
        var first = b.Fx.Create<MoveUnitCom>(TestTemplates.Walker(), new Vector3(5, 0, 10), eForce.Enemy, 1);
        var second = b.Fx.Create<MoveUnitCom>(TestTemplates.Walker(), new Vector3(-5, 0, 10), eForce.Enemy, 1);
        b.Chapter.FireSkill();
        var sec = b.Model<FreezeSkillModel>().GetFreezeSec();
        // Guards the timeline below: the late arrival and the return of the effects must both fall
        // inside the freeze, or the later assertions would prove nothing.
        Assert.True(sec > FreezeSkillCom.EffectSec + 0.5f, "the shipped freeze outlasts its effects");
        Assert.Equal(2, skill.freezeEffList.Count);
        // Copied into a list now because freezeEffList is emptied when the effects go back; a lazy
        // query would then find no spies and the checks on them would pass without checking
        // anything.
        var spies = skill.freezeEffList.Select(e => e.GetBehaviour<PoolSpy>()!).ToList();

        b.Fx.Run(0.5f);
        // Arrives half a second into the freeze. The freeze applies to the units present at the
        // firing, so this one must keep its model's speed throughout.
        var late = b.Fx.Create<MoveUnitCom>(TestTemplates.Walker(), new Vector3(0, 0, 10), eForce.Enemy, 1);
        // Brings the time to 0.1 past EffectSec: the effects are gone, yet the first walker must
        // still stand frozen.
        b.Fx.Run(FreezeSkillCom.EffectSec - 0.5f + 0.1f);
        Assert.All(spies, s => Assert.Equal(1, s.returned));
        Assert.Empty(skill.freezeEffList);
        Assert.Equal(0f, first.Agent!.Speed);
        Assert.Equal(late.model!.GetSpeed(), late.Agent!.Speed);

        // The pool lends an effect out again before the freeze ends; the end leaves it alone.
        SceneObject? reused = null;
        Mgr.EffectMgr!.CreateEffect(ice, Vector3.Zero, false, e => reused = e);
        // The three runs add up to the freeze's length plus 0.2 seconds, just past its end.
        b.Fx.Run(sec - FreezeSkillCom.EffectSec + 0.1f);
        Assert.Equal(first.model!.GetSpeed(), first.Agent!.Speed);
        Assert.Equal(second.model!.GetSpeed(), second.Agent!.Speed);
        Assert.Equal(late.model.GetSpeed(), late.Agent.Speed);
        Assert.All(spies, s => Assert.Equal(1, s.returned));
        Assert.True(reused!.ActiveSelf);
    }

    /// <summary>
    /// The rows cover a unit already full, whose HP stays 1000; a weak unit with a large maximum;
    /// and a maximum of 3, where a share could round down to nothing. With a gain of 1, the last
    /// unit ends at 2.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1, 1000)]
    [InlineData(1, 3)]
    public void Heal_is_capped_at_the_maximum_and_gives_at_least_one(int hp, int max)
    {
        using var b = new SkillBattle();
        var unit = b.Stand("own", eForce.Self, new Vector3(3, 0, 0), max);
        unit.SetHP(hp);
        b.Load<HPSkillCom>(2, SkillBattle.Template<HPSkillCom>("skill_2", s => s.hpBuffEff = SceneObject.CreateDormant("Heal")));
        b.Chapter.FireSkill();
        var gain = b.Model<HPSkillModel>().GetAddHP(max);
        Assert.True(gain >= 1);
        Assert.Equal(BigInteger.Min(max, hp + gain), unit.hp);
        // Even a unit at full health gets exactly one effect. The name is matched by its start, so
        // a suffix on the copy's name does no harm.
        Assert.Single(unit.Owner.Children, c => c.Name.StartsWith("Heal", StringComparison.Ordinal));
    }

    [Fact]
    public void The_attack_boost_reaches_only_the_soldiers_alive_at_the_firing()
    {
        using var b = new SkillBattle();
        var alive = b.Stand("alive", eForce.Self, new Vector3(3, 0, 0));
        var dead = b.Stand("dead", eForce.Self, new Vector3(-3, 0, 0));
        // Killed before the firing, while the other soldier joins after it, so the two sit on
        // either side of the moment that decides who is boosted.
        dead.Dead(false);
        b.Load<AtkSkillCom>(6, SkillBattle.Template<AtkSkillCom>("skill_6", s => s.atkBuffEff = SceneObject.CreateDormant("Atk")));
        b.Chapter.FireSkill();
        var later = b.Stand("later", eForce.Self, new Vector3(0, 0, 3));
        // Leaves time for a boost that would spread later; the one given at the firing must also
        // still be there.
        b.Fx.Run(5f);
        Assert.Equal(b.Model<AtkSkillModel>().GetAddAtk(alive.weapon!.atk), alive.weapon.buffedAddAtk);
        Assert.Equal(0, dead.weapon!.buffedAddAtk);
        Assert.Equal(0, later.weapon!.buffedAddAtk);
    }

    [Fact]
    public void The_mine_skill_places_at_most_three_whatever_its_count_which_leave_with_the_battle_and_none_without_a_navigation_mesh()
    {
        using var b = new SkillBattle();
        var skill = b.Load<CreateMineSkillCom>(8, SkillBattle.Template<CreateMineSkillCom>("skill_8", s => s.minePrefab = MineTemplate().GetBehaviour<MineCom>()));
        // Swaps the loaded model for one with a count of 10 and an attack of 70, so the limit of
        // three is tested whatever the shipped data says.
        skill.SetModel(SkillFactory.GetSkillModelByDataAndInfo(new SkillInfo(), Rows.Skill(8, eSkillType.CreateMine, 0f, "10", "70"))!);
        b.Chapter.FireSkill();
        var mines = b.All<MineCom>();
        Assert.Equal(3, mines.Count);
        Assert.All(mines, m => Assert.Equal(70, m.atk));
        Assert.All(mines, m => Assert.True(m.enable));
        // Mines nobody stepped on leave with the battle.
        b.Chapter.GameEnd();
        // One step is run before looking, so that removals requested by the end of the battle have
        // taken effect.
        b.Fx.Step(0.02f);
        Assert.All(mines, m => Assert.True(m.IsDestroyed));

        // A second battle beside the first: its loader hook replaces the first one's, and it is
        // disposed first because using declarations unwind in reverse order.
        using var bare = new SkillBattle();
        NavigationWorld.Of(bare.Fx.Runtime).Mesh = null;
        bare.Load<CreateMineSkillCom>(8, SkillBattle.Template<CreateMineSkillCom>("skill_8", s => s.minePrefab = MineTemplate().GetBehaviour<MineCom>()));
        bare.Chapter.FireSkill();
        Assert.Empty(bare.All<MineCom>());
        // Placing nothing still uses the skill up.
        Assert.True(bare.Chapter.IsCurrentSkillFired());
    }

    [Fact]
    public void A_mine_hurts_both_sides_within_its_radius_once_when_two_units_step_on_it_together()
    {
        using var b = new SkillBattle();
        var at = new Vector3(10, 0, 0);
        var go = SceneObject.Copy(MineTemplate(), at, Quaternion.Identity);
        // Copied straight from a dormant template, so it has to be switched on by hand before it
        // can react.
        go.SetActive(true);
        var mine = go.GetBehaviour<MineCom>()!;
        // Two units stand 3.5 from the mine and one stands 4.5 away, so the blast must reach the
        // first distance but not the second. All three are outside the mine's own collider of
        // radius 1, so they do not set it off.
        var own = b.Stand("own", eForce.Self, at + new Vector3(3.5f, 0, 0), 1000);
        var enemy = b.Stand("enemy", eForce.Enemy, at - new Vector3(3.5f, 0, 0), 1000);
        var far = b.Stand("far", eForce.Enemy, at + new Vector3(0, 0, 4.5f), 1000);
        var a = b.Stand("a", eForce.Enemy, new Vector3(-20, 0, 0), 1000);
        var c = b.Stand("c", eForce.Self, new Vector3(-20, 0, 6), 1000);
        // Lets the mine run with nobody on it; an unchanged HP shows it did not go off by itself.
        b.Fx.Run(0.1f);
        Assert.Equal(1000, a.hp);
        // Both units are moved onto the mine before the same step, so two contacts arrive
        // together. Each victim may lose the mine's attack only once.
        a.Transform.Position = at + new Vector3(0, 0, 0.3f);
        c.Transform.Position = at + new Vector3(0.3f, 0, 0);
        b.Fx.Step(0.02f);
        Assert.True(mine.hasExploded);
        foreach (var u in new[] { own, enemy, a, c }) Assert.Equal(1000 - mine.atk, u.hp);
        Assert.Equal(1000, far.hp);
        b.Fx.Run(MineCom.RemoveSec + 0.1f);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// Fires the rock skill and hands out the rock together with a record of deaths started before
    /// the firing. The caller disposes the returned battle.
    /// </summary>
    SkillBattle Rolling(out RockUnitCom rock, out List<object[]> deaths)
    {
        var b = new SkillBattle();
        b.Load<RockRollSkillCom>(7, SkillBattle.Template<RockRollSkillCom>("skill_7", s => s.rockPrefab = RockTemplate().GetBehaviour<RockUnitCom>()));
        deaths = b.Fx.Record(BaseUnitCom.OnUnitDeadEvt);
        b.Chapter.FireSkill();
        rock = Assert.Single(b.Fx.Battle.self.OfType<RockUnitCom>());
        return b;
    }

    [Fact]
    public void A_rock_touching_a_stronger_soldier_dies_once_and_takes_its_hit_points_from_it()
    {
        using var b = Rolling(out var rock, out var deaths);
        var soldier = b.Stand("wall", eForce.Enemy, new Vector3(0, 0, -12), 1);
        // Strong enough to outlive the crash: a rock with 100 hit points would meet a soldier with
        // 210 and leave him 110.
        var strength = rock.hp * 2 + 10;
        // The maximum is raised first, so the new hit points do not exceed it.
        soldier.SetMaxHP(strength);
        soldier.SetHP(strength);
        // Kept before the crash, because the rock's own hit points are spent in it.
        var rockHp = rock.hp;
        Assert.True(b.Fx.RunUntil(() => rock.isDead, 10f), "the rock reached the soldier");
        Assert.Equal(strength - rockHp, soldier.hp);
        Assert.False(soldier.isDead);
        b.Fx.Run(RockUnitCom.SinkSec + 0.2f);
        Assert.True(rock.IsDestroyed);
        // The contact and the sinking afterwards must report the rock's death only once between
        // them. The soldier's events are not counted, as the record is filtered by reference.
        Assert.Single(deaths, d => ReferenceEquals(d[0], rock));
    }

    [Fact]
    public void A_rock_reaching_its_castle_with_40_hit_points_left_deals_40_and_dies()
    {
        using var b = Rolling(out var rock, out var deaths);
        // The rock deals the hit points it has left rather than a fixed attack, so 40 left takes
        // the castle from 5000 to 4960.
        rock.SetHP(40);
        Assert.True(b.Fx.RunUntil(() => rock.isDead, 20f), "the rock reached the castle");
        Assert.Equal(5000 - 40, b.Fx.EnemyCastle.hp);
        b.Fx.Run(RockUnitCom.SinkSec + 0.2f);
        Assert.Single(deaths, d => ReferenceEquals(d[0], rock));
    }

    [Fact]
    public void With_a_tower_selected_the_rock_heads_for_the_nearest_living_enemy_castle()
    {
        using var b = new SkillBattle();
        var far = b.Fx.AddBuilding<EnemyCastleCom>("FarCastle", new Vector3(20, 0, 28), eForce.Enemy, 5000);
        // The second castle is added both to the chapter's castles and to the battle's units, so
        // it is a real candidate and loses only by distance.
        b.Chapter.enemyCastles.Add(far);
        BattleCtrl.AddUnit(far);
        var tower = b.Fx.AddBuilding<TowerCom>("Tower", new Vector3(-10, 0, 0), eForce.Enemy, 1000);
        BattleCtrl.AddUnit(tower);
        // The selected building is a bait: the rock must take a castle as its goal even though the
        // player has picked a tower.
        b.Chapter.currentSelectBuilding = tower;
        b.Load<RockRollSkillCom>(7, SkillBattle.Template<RockRollSkillCom>("skill_7", s => s.rockPrefab = RockTemplate().GetBehaviour<RockUnitCom>()));
        b.Chapter.FireSkill();
        var rock = Assert.Single(b.Fx.Battle.self.OfType<RockUnitCom>());
        Assert.Equal(b.Fx.EnemyCastle.Transform.Position, rock.GetDestin());
        // The destination and the building to be crushed are held separately, so both have to name
        // the same castle.
        Assert.Same(b.Fx.EnemyCastle, rock.GetBehaviour<CrushBuildingCallback>()!.GetTargetBuilding());
    }

    [Fact]
    public void Missiles_with_no_enemy_walker_launch_nothing_and_spare_the_castle()
    {
        using var b = new SkillBattle();
        var spawned = 0;
        var arrow = TestTemplates.Bullet<BulletCom>("TestMissile", 50f, eBulletPath.Straight);
        // The counter sits on the arrow template, so each arrow spawned from it raises the same
        // captured number.
        arrow.Owner.AddBehaviour<SpawnCounter>().onSpawn = () => spawned++;
        b.Load<MissileSkillCom>(3, SkillBattle.Template<MissileSkillCom>("skill_3", s =>
        {
            s.arrowPrefab = arrow;
            s.flyPath = s.Owner.AddBehaviour<MissileSkillFlyPathFromCastleRadarCom>();
        }));
        b.Chapter.FireSkill();
        b.Fx.Run(1f);
        Assert.Equal(0, spawned);
        Assert.Equal(5000, b.Fx.EnemyCastle.hp);
    }

    [Fact]
    public void A_missile_skill_without_a_start_point_says_so_and_fires_nothing()
    {
        using var b = new SkillBattle();
        var target = b.Stand("target", eForce.Enemy, new Vector3(0, 0, 5));
        // No flight path is set, so the missiles have nowhere to start. The skill must log this
        // and still count as fired, with the target left whole.
        b.Load<MissileSkillCom>(3, SkillBattle.Template<MissileSkillCom>("skill_3", s => s.arrowPrefab = TestTemplates.Bullet<BulletCom>("TestMissile", 50f, eBulletPath.Straight)));
        b.Chapter.FireSkill();
        b.Fx.Run(1f);
        Assert.True(b.Chapter.IsCurrentSkillFired());
        Assert.Contains("Didn't set fly path!!", b.Fx.Player.Errors);
        Assert.Equal(100000, target.hp);
    }

    static SceneObject UfoTemplate()
    {
        var root = SceneObject.CreateDormant("TestUFO");
        var ufo = root.AddBehaviour<SkillGodUFOCom>();
        var light = SceneObject.CreateDormant("Light");
        light.SetParent(root);
        light.Transform.LocalScale = new Vector3(2, 2, 8);
        ufo.ufoLight = light.Transform;
        return root;
    }

    [Fact]
    public void The_saucer_takes_walking_enemies_only_while_crossing_up_to_its_count_never_buildings()
    {
        using var b = new SkillBattle();
        // Six walkers stand alternately at x = 1 and x = -1, from z = -8 to z = 7 in steps of 3,
        // along the saucer's way, with the tower in their midst.
        var walkers = Enumerable.Range(0, 6).Select(i => b.Stand("w" + i, eForce.Enemy, new Vector3(i % 2 == 0 ? 1 : -1, 0, -8 + i * 3))).ToList();
        var tower = b.Fx.AddBuilding<TowerCom>("Tower", new Vector3(0, 0, 0), eForce.Enemy, 1000);
        BattleCtrl.AddUnit(tower);
        var skill = b.Load<SummonGodSkillCom>(13, SkillBattle.Template<SummonGodSkillCom>("skill_13", s => s.godPrefab = UfoTemplate().GetBehaviour<SkillGodUFOCom>()));
        var deaths = b.Fx.Record(BaseUnitCom.OnUnitDeadEvt);
        b.Chapter.FireSkill();
        var ufo = Assert.IsType<SkillGodUFOCom>(skill.GetGod());
        // Stops just before the saucer has finished dropping in, when it must not have taken or
        // picked anyone.
        b.Fx.Run(SkillGodCom.DropSec - 0.1f);
        Assert.Equal(0, ufo.killedSoldierNum);
        Assert.Null(ufo.GetTargetUnit());
        var count = b.Model<SummonGodSkillModel>().GetTakePersonNum();
        Assert.Equal(count, SkillGodUFOCom.MaxKillManNum);
        Assert.True(b.Fx.RunUntil(() => ufo.GetTargetUnit() is not null, 5f));
        // A unit being lifted has already left the enemy list, although it is not dead yet.
        Assert.DoesNotContain(ufo.GetTargetUnit()!, b.Fx.Battle.enemy);
        Assert.True(b.Fx.RunUntil(() => !ufo.Alive(), 30f), "the saucer leaves");
        var taken = walkers.Count(w => w.IsDestroyed);
        // The saucer takes as many as its count allows or as there are walkers, whichever is
        // smaller. The next line matches deaths with walkers taken, so a death reported twice
        // would fail.
        Assert.Equal(Math.Min(count, walkers.Count), taken);
        Assert.Equal(taken, deaths.Count(d => walkers.Contains(d[0])));
        Assert.False(tower.isDead);
    }

    [Fact]
    public void A_unit_held_by_the_saucer_dies_when_the_battle_ends()
    {
        using var b = new SkillBattle();
        b.Stand("prey", eForce.Enemy, new Vector3(0, 0, -5));
        var skill = b.Load<SummonGodSkillCom>(13, SkillBattle.Template<SummonGodSkillCom>("skill_13", s => s.godPrefab = UfoTemplate().GetBehaviour<SkillGodUFOCom>()));
        b.Chapter.FireSkill();
        var ufo = (SkillGodUFOCom)skill.GetGod()!;
        Assert.True(b.Fx.RunUntil(() => ufo.GetTargetUnit() is not null, 10f));
        // Kept in a variable so it can still be checked after the end. A held unit is no longer on
        // the enemy list, so the saucer's own end has to take it along.
        var held = ufo.GetTargetUnit()!;
        b.Chapter.GameEnd();
        b.Fx.Step(0.02f);
        Assert.True(held.IsDestroyed);
        Assert.True(ufo.IsDestroyed);
    }

    [Fact]
    public void The_summon_god_skill_with_no_enemy_castle_standing_summons_nothing()
    {
        using var b = new SkillBattle();
        // The only enemy castle falls before the skill is loaded and fired. The skill then counts
        // as fired but has no summoned figure.
        b.Fx.EnemyCastle.Dead(true);
        var skill = b.Load<SummonGodSkillCom>(13, SkillBattle.Template<SummonGodSkillCom>("skill_13", s => s.godPrefab = UfoTemplate().GetBehaviour<SkillGodUFOCom>()));
        b.Chapter.FireSkill();
        b.Fx.Run(1f);
        Assert.True(skill.IsFired());
        Assert.Null(skill.GetGod());
        Assert.Empty(b.All<SkillGodCom>());
        Assert.Equal(0, b.Fx.Runtime.UnhandledErrors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_arm_of_the_flyer_shoots_at_most_once_a_second_and_an_arm_without_a_hand_is_skipped_with_a_log_line(bool checkedAsLoaded)
    {
        using var b = new SkillBattle();
        b.Stand("target", eForce.Enemy, new Vector3(0, 0, -16));
        var root = SceneObject.CreateDormant("TestIronman");
        var god = root.AddBehaviour<SkillGodIronmanCom>();
        for (var i = 0; i < 3; i++)
        {
            var arm = SceneObject.CreateDormant("Arm" + i);
            arm.SetParent(root);
            god.arms.Add(arm.Transform);
            // The third arm gets no hand and no shooting time, so hands and lastShootTime both
            // have two entries against three arms.
            if (i == 2) continue;
            var hand = SceneObject.CreateDormant("Hand");
            hand.SetParent(arm);
            god.hands.Add(hand.Transform);
            god.lastShootTime.Add(0f);
        }
        var shots = 0;
        var bullet = TestTemplates.Bullet<BulletCom>("TestLaser", 30f, eBulletPath.Straight);
        bullet.Owner.AddBehaviour<SpawnCounter>().onSpawn = () => shots++;
        god.bulletPrefab = bullet;
        // A template from a content file was checked as it loaded: the flyers made from it tell nothing twice.
        if (checkedAsLoaded) Assert.Null(god.CheckContent());
        b.Load<SummonGodSkillCom>(9, SkillBattle.Template<SummonGodSkillCom>("skill_9", s => s.godPrefab = god));
        b.Chapter.FireSkill();
        b.Fx.Run(6f);
        // Two usable arms over six seconds, with shots a second apart from 0 to 6, give at most 7
        // each, 14 in all. The lower bound of 2 shows that shooting did happen.
        Assert.InRange(shots, 2, 2 * 7);
        // Exactly one line in both rows, whether the template was checked beforehand or first
        // looked at when the flyer was made.
        Assert.Single(b.Fx.Player.Errors, e => e.Contains("3 arms, 2 hands"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_skill_template_is_logged_and_the_battle_goes_on_without_a_skill(bool withoutBehaviour)
    {
        using var b = new SkillBattle();
        var screen = new ScreenProbe();
        // The probe is put in place before the skill is loaded, because the chapter hides the
        // skill on its panel during InitSkill.
        b.Chapter.battlePanel = screen;
        SkillBattle.SelectHeroWithSkill(5);
        // The exception comes from the Load helper, which finds no skill of its type; the game
        // itself only logs the error and goes on.
        if (withoutBehaviour) Assert.Throws<InvalidOperationException>(() => b.Load<FreezeSkillCom>(5, SceneObject.CreateDormant("skill_5")));
        else b.Chapter.InitSkill();
        Assert.Null(b.Chapter.currentSkill);
        Assert.True(screen.skillHidden);
        Assert.Contains(b.Fx.Player.Errors, e => e.Contains(withoutBehaviour ? "carries no skill behaviour" : "Prefab/Skill/skill_5"));
        // Firing without a skill must do nothing, and the chapter must not report it as fired.
        b.Chapter.FireSkill();
        Assert.False(b.Chapter.IsCurrentSkillFired());
        b.Fx.Run(0.1f);
        Assert.Equal(0, b.Fx.Runtime.UnhandledErrors);
    }

    // ---- gates ----

    static MultiGateCom Gate(BattleFixture f, int multiTime)
    {
        var go = new SceneObject("Gate");
        var sphere = go.AddBehaviour<SphereCollider>();
        sphere.Radius = 2f;
        sphere.IsTrigger = true;
        var rb = go.AddBehaviour<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var gate = go.AddBehaviour<MultiGateCom>();
        gate.multiTime = multiTime;
        var text = new SceneObject("Text");
        text.SetParent(go);
        gate.multiTxt = text.AddBehaviour<WorldText>();
        var eff = new SceneObject("Eff");
        eff.SetParent(go);
        // An uneven scale, so that a gate restoring a plain scale of one instead of its own would
        // be noticed.
        eff.Transform.LocalScale = new Vector3(2, 3, 1);
        gate.effRoot = eff.Transform;
        // Runs a moment only after the fields are filled, so the gate starts up with its text and
        // effect root in place.
        f.Run(0.02f);
        return gate;
    }

    /// <summary>
    /// The arriving unit counts towards the total: a gate of 3 adds two copies, and a gate of 1
    /// adds none but is still used up.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    public void A_gate_multiplies_the_first_allowed_unit_then_rests_twenty_seconds(int multiTime, int copies)
    {
        using var f = new BattleFixture();
        var gate = Gate(f, multiTime);
        Assert.Equal("x" + multiTime, gate.multiTxt!.Text);
        var id = PlayerModel.Loaded.GetAllUnitModelsByCurrentChapterTech()[0].GetId();
        // Place raises no creation event but Create does, so the counts below include the second
        // and third units themselves besides the gate's copies.
        var created = f.Record(EvtNames.OnCreateUnit);
        var first = f.Place<SoldierCom>(TestTemplates.Dummy(id), new Vector3(0, 0, -10), eForce.Self, 100);
        first.SetUnitModel(f.Model(id), eForce.Self);
        f.Run(0.1f);
        // Moved from ten units away onto the gate, so this first pass goes through the real
        // trigger contact; the later ones call OnTrigger directly.
        first.Transform.Position = Vector3.Zero;
        f.Step(0.02f);
        Assert.True(gate.IsUsed);
        Assert.Equal(copies, created.Count);
        foreach (var c in created.Select(a => (MoveUnitCom)a[0]))
        {
            Assert.Equal(first.model, c.model);
            Assert.Equal(f.EnemyCastle.Transform.Position, c.GetDestin());
        }
        f.Run(MultiGateCom.AnimSec + 0.1f);
        Assert.False(gate.effRoot!.Owner.ActiveSelf);
        Assert.Equal(0f, gate.multiTxt.Color.A, 3);

        f.Run(5f);
        var second = f.Create<SoldierCom>(TestTemplates.Dummy(id), new Vector3(0, 0, -1), eForce.Self, id);
        gate.OnTrigger(second);
        // Only the second unit's own creation is added: the gate is resting and must not multiply
        // it.
        Assert.Equal(copies + 1, created.Count);

        // The animation terms cancel, leaving the rest time minus 4.8 seconds. With the 5.1
        // seconds run since the animation, the gate has then had its full rest plus 0.3 seconds.
        f.Run(MultiGateCom.RefreshSec - 5f - MultiGateCom.AnimSec + MultiGateCom.AnimSec + 0.2f);
        Assert.False(gate.IsUsed);
        Assert.True(gate.effRoot.Owner.ActiveSelf);
        var third = f.Create<SoldierCom>(TestTemplates.Dummy(id), new Vector3(0, 0, 1), eForce.Enemy, id);
        gate.OnTrigger(third);
        // For a gate of 3 this is 2 copies, the second and third units, and 2 new copies, 6 in
        // all; for a gate of 1 it is 2.
        Assert.Equal(copies + 2 + copies, created.Count);
        // Skips everything up to the third unit, leaving its copies alone. It is an enemy, so they
        // must head for the own castle.
        foreach (var c in created.Skip(copies + 2).Select(a => (MoveUnitCom)a[0]))
            Assert.Equal(f.OwnCastle.Transform.Position, c.GetDestin());
        f.Run(MultiGateCom.AnimSec + 0.1f);
        f.Run(MultiGateCom.RefreshSec);
        // After a second round of hiding and resting, the scale and the text's opacity must be
        // back where they began, not drifting with each use.
        Assert.Equal(new Vector3(2, 3, 1), gate.effRoot.LocalScale);
        Assert.Equal(1f, gate.multiTxt.Color.A, 3);
    }

    [Fact]
    public void A_gate_lets_a_unit_foreign_to_both_chapters_pass_unchanged()
    {
        using var f = new BattleFixture();
        var gate = Gate(f, 3);
        var player = PlayerModel.Loaded;
        // A gate accepts units of the current chapter's tech and of the normal mode chapter being
        // fought, so a foreign unit has to be missing from both lists.
        var allowed = player.GetAllUnitModelsByCurrentChapterTech()
            .Concat(player.GetAllUnitModelsByChapterRequire(player.GetNormalModeFightingChapter()!)).ToHashSet();
        var foreign = player.unitModels.First(u => !allowed.Contains(u));
        var created = f.Record(EvtNames.OnCreateUnit);
        var unit = f.Create<SoldierCom>(TestTemplates.Dummy(foreign.GetId()), new Vector3(0, 0, -1), eForce.Self, foreign.GetId());
        gate.OnTrigger(unit);
        Assert.False(gate.IsUsed);
        // The single event is the unit's own creation, so the gate added nothing.
        Assert.Single(created);
    }

    /// <summary>
    /// The collider's radius of 1 decides who sets the mine off. The blast is wider and comes from
    /// the mine itself.
    /// </summary>
    public static SceneObject MineTemplate()
    {
        var root = SceneObject.CreateDormant("TestMine");
        var col = root.AddBehaviour<SphereCollider>();
        col.Radius = 1f;
        root.AddBehaviour<RigidBody>();
        var mine = root.AddBehaviour<MineCom>();
        var mesh = SceneObject.CreateDormant("Mesh");
        mesh.SetParent(root);
        mine.mesh = mesh;
        return root;
    }
}
