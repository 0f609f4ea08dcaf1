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
    readonly Dictionary<string, SceneObject> _templates = [];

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

    public T Get<T>(string key) => (T)Scene[key];

    /// <summary>A standing soldier that does not fight, registered on its side.</summary>
    public SoldierCom Stand(string key, eForce side, Vector3 at, int hp = 100000)
    {
        var u = Fx.Place<SoldierCom>(TestTemplates.Dummy(), at, side, hp);
        Scene[key] = u;
        return u;
    }

    public List<T> All<T>() where T : class => Fx.Runtime.Scenes.FindBehaviours<T>();

    /// <summary>Selects a hero with the skill, gives the skill this template and loads it as a battle does.</summary>
    public T Load<T>(int skillId, SceneObject? template) where T : BaseSkillCom
    {
        SelectHeroWithSkill(skillId);
        if (template is not null) _templates["Prefab/Skill/skill_" + skillId] = template;
        Chapter.InitSkill();
        return Chapter.currentSkill as T ?? throw new InvalidOperationException($"skill {skillId} did not load as {typeof(T).Name}: " + string.Join("; ", Fx.Player.Errors));
    }

    public static void SelectHeroWithSkill(int skillId)
    {
        var player = PlayerModel.Loaded;
        var hero = player.heros.Find(h => h.GetSkillId() == skillId) ?? throw new InvalidOperationException($"no hero has skill {skillId}");
        player.SetCurrentHero(hero);
    }

    /// <summary>A skill template carrying the kind, its fields set by <paramref name="set"/>.</summary>
    public static SceneObject Template<T>(string name, Action<T>? set = null) where T : BaseSkillCom, new()
    {
        var root = SceneObject.CreateDormant(name);
        var com = root.AddBehaviour<T>();
        set?.Invoke(com);
        return root;
    }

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
    public int spawned;
    public int returned;

    void OnPoolSpawn() => spawned++;

    void OnPoolUnSpawn() => returned++;
}

public class SkillTests
{
    static SceneObject Effect(string name)
    {
        var go = SceneObject.CreateDormant(name);
        go.AddBehaviour<PoolSpy>();
        return go;
    }

    static SceneObject RockTemplate()
    {
        var root = SceneObject.CreateDormant("TestRock");
        var agent = root.AddBehaviour<NavigationAgent>();
        agent.Radius = 0.7f;
        agent.StoppingDistance = 0.5f;
        agent.Speed = 4f;
        var capsule = root.AddBehaviour<CapsuleCollider>();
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
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases =>
    [
        new Case("bomb: walking units of both sides within the radius, buildings spared",
            b =>
            {
                var focus = b.Chapter.GetCameraFocusPos();
                var range = ((ABombSkillModel)PlayerModel.Loaded.GetSkillById(1)!).GetAtkRange();
                b.Stand("in", eForce.Enemy, focus + new Vector3(range - 0.5f, 0, 0));
                b.Stand("out", eForce.Enemy, focus + new Vector3(range + 0.5f, 0, 0));
                b.Stand("own", eForce.Self, focus + new Vector3(0, 0, range - 0.5f));
                var tower = b.Fx.AddBuilding<TowerCom>("Tower", focus, eForce.Enemy, 100000);
                BattleCtrl.AddUnit(tower);
                b.Scene["tower"] = tower;
            },
            b => b.Load<ABombSkillCom>(1, SkillBattle.Template<ABombSkillCom>("skill_1", s => s.bombPrefab = SceneObject.CreateDormant("Bomb"))),
            b =>
            {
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
                for (var i = 0; i < 12; i++) b.Stand("e" + i, eForce.Enemy, new Vector3(-11 + i * 2, 0, 5));
            },
            b => b.Load<MissileSkillCom>(10, SkillBattle.Template<MissileSkillCom>("skill_10", s =>
            {
                s.arrowPrefab = TestTemplates.Bullet<BulletCom>("TestSkyArrow", 50f, eBulletPath.Straight);
                s.flyPath = s.Owner.AddBehaviour<MissileSkillFlyPathFromSkyCom>();
            })),
            b =>
            {
                b.Fx.Run(1.5f);
                var m = b.Model<MissileSkillModel>();
                var hit = Enumerable.Range(0, 12).Select(i => b.Get<BaseUnitCom>("e" + i)).Where(u => u.hp < 100000).ToList();
                Assert.Equal(Math.Min(12, m.GetAtkNum()), hit.Count);
                Assert.All(hit, u => Assert.Equal(100000 - m.GetAtk(), u.hp));
                Assert.Equal(5000, b.Fx.EnemyCastle.hp);
            }),
        new Case("freeze: every living enemy walker stops for the freeze's seconds",
            b =>
            {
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
                b.Fx.Run(sec - 0.1f);
                Assert.Equal(0f, walker.Agent!.Speed);
                b.Fx.Run(0.2f);
                Assert.Equal(walker.model!.GetSpeed(), walker.Agent!.Speed);
            }),
        new Case("heal: every own unit and building gains its share of its maximum",
            b =>
            {
                b.Stand("own", eForce.Self, new Vector3(3, 0, 0), 1000).SetHP(100);
                b.Fx.OwnCastle.SetHP(1000);
                b.Stand("enemy", eForce.Enemy, new Vector3(-3, 0, 0), 1000).SetHP(100);
            },
            b => b.Load<HPSkillCom>(2, SkillBattle.Template<HPSkillCom>("skill_2", s => s.hpBuffEff = SceneObject.CreateDormant("Heal"))),
            b =>
            {
                var m = b.Model<HPSkillModel>();
                Assert.Equal(100 + m.GetAddHP(1000), b.Get<BaseUnitCom>("own").hp);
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
                Assert.Equal(b.Model<AtkSkillModel>().GetAddAtk(own.atk), own.buffedAddAtk);
                Assert.Equal(0, b.Get<SoldierCom>("enemy").weapon!.buffedAddAtk);
            }),
        new Case("summon: one unit of parameter 1 at the castle, HP the mean's 1.5, the model's attack",
            b =>
            {
                b.Fx.Battle.unitPrefabDic[b.Fx.Model(800).GetId()] = TestTemplates.Soldier(modelId: 800);
                b.Scene["created"] = b.Fx.Record(EvtNames.OnCreateUnit);
            },
            b => b.Load<SummonSkillCom>(12, SkillBattle.Template<SummonSkillCom>("skill_12")),
            b =>
            {
                var created = b.Get<List<object[]>>("created");
                var m = b.Model<SummonSkillModel>();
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
