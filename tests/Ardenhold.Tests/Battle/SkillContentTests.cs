/*
 * Runs two theories over the rows of the shipped skill table, so a new row is tested without a
 * change here. The first loads a row's template and checks its exact class and the references that
 * class relies on. The second makes the hero who carries the skill current, lets the chapter load
 * and fire it, and looks for errors afterwards. Both use the Kinds map to turn the row's type
 * number into the expected class.
 */
using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>The shipped skill templates: one per skill row, of its row's kind, with its fields set, each fired on the small battlefield.</summary>
public class SkillContentTests
{
    public static TheoryData<int, int> SkillRows()
    {
        var data = new TheoryData<int, int>();
        foreach (var row in PlayerModelFixture.ShippedTables().m_SkillData) data.Add(row.Id, row.SkillType);
        return data;
    }

    /// <summary>
    /// A row whose type has no entry here fails both theories at the lookup, except where no hero
    /// carries the skill, so a new skill type needs its class added.
    /// </summary>
    static readonly Dictionary<eSkillType, Type> Kinds = new()
    {
        [eSkillType.Summon] = typeof(SummonSkillCom),
        [eSkillType.Freeze] = typeof(FreezeSkillCom),
        [eSkillType.Missile] = typeof(MissileSkillCom),
        [eSkillType.AddHP] = typeof(HPSkillCom),
        [eSkillType.AddAtk] = typeof(AtkSkillCom),
        [eSkillType.RockRoll] = typeof(RockRollSkillCom),
        [eSkillType.CreateMine] = typeof(CreateMineSkillCom),
        [eSkillType.ABomb] = typeof(ABombSkillCom),
        [eSkillType.SummonGod] = typeof(SummonGodSkillCom),
    };

    [Theory]
    [MemberData(nameof(SkillRows))]
    public void Every_skill_row_has_a_template_of_its_kind_with_its_fields_set(int id, int type)
    {
        using var f = new BattleFixture(content: Repo.Content);
        var template = f.Runtime.Resources.LoadTemplate("Prefab/Skill/skill_" + id);
        Assert.NotNull(template);
        var skill = template.GetBehaviour<BaseSkillCom>();
        // IsType demands the exact class, so a subclass or a missing behaviour fails too.
        // SummonSkillCom has no case below and is checked by its class alone.
        Assert.IsType(Kinds[(eSkillType)type], skill);
        switch (skill)
        {
            case FreezeSkillCom s: Assert.NotNull(s.freezeEff); break;
            case HPSkillCom s: Assert.NotNull(s.hpBuffEff); break;
            case AtkSkillCom s: Assert.NotNull(s.atkBuffEff); break;
            case MissileSkillCom s:
                Assert.NotNull(s.arrowPrefab);
                Assert.NotNull(s.flyPath);
                // The flight path must hang under this template's own root, not point into some
                // other object.
                Assert.Same(template, s.flyPath.Owner.Root);
                break;
            case ABombSkillCom s:
                Assert.NotNull(s.bombPrefab);
                Assert.NotNull(s.exploEff);
                break;
            case CreateMineSkillCom s:
                Assert.NotNull(s.createMineEff);
                Assert.NotNull(s.minePrefab!.exploEff);
                Assert.NotNull(s.minePrefab.mesh);
                Assert.True(s.minePrefab.GetBehaviour<SphereCollider>()!.IsTrigger);
                break;
            case RockRollSkillCom s: Assert.NotNull(s.rockPrefab); break;
            case SummonGodSkillCom s:
                switch (s.godPrefab)
                {
                    case SkillGodIronmanCom flyer:
                        Assert.NotEmpty(flyer.arms);
                        // Arms, hands and last shot times are parallel lists with one entry per
                        // arm, so their lengths must agree.
                        Assert.Equal(flyer.arms.Count, flyer.hands.Count);
                        Assert.Equal(flyer.arms.Count, flyer.lastShootTime.Count);
                        Assert.NotNull(flyer.bulletPrefab);
                        break;
                    case SkillGodUFOCom saucer: Assert.NotNull(saucer.ufoLight); break;
                    // Reached for a null prefab as well as for an unexpected class.
                    default: Assert.Fail("skill " + id + " summons no god"); break;
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(SkillRows))]
    public void Every_shipped_skill_fires_on_the_battlefield_without_a_fault(int id, int type)
    {
        using var f = new BattleFixture(content: Repo.Content);
        // Calls back at once with the loaded template, so the skill is in place when InitSkill
        // returns and can be checked on the next line. It has to be set before that call.
        GameServices.LoadFromResource = (t, name, cb) => cb(f.Runtime.Resources.LoadTemplate(PathUtils.GetResourceResourcePath(t, name)));
        var enemy = f.Runtime.Resources.LoadTemplate("Prefab/Unit/unit_1")!;
        // Four enemies stand at x = -3, -1, 1 and 3 and one friendly unit behind them, so a skill
        // has units of both sides on the field.
        for (var i = 0; i < 4; i++) f.Create<MoveUnitCom>(enemy, new Vector3(-3 + i * 2, 0, 4), eForce.Enemy, 1);
        f.Create<MoveUnitCom>(enemy, new Vector3(0, 0, -6), eForce.Self, 1);
        var player = PlayerModel.Loaded;
        var hero = player.heros.Find(h => h.GetSkillId() == id);
        if (hero is null) return; // no hero carries this skill, so no battle loads it
        // InitSkill takes the skill from the current hero, so the hero must be chosen first.
        player.SetCurrentHero(hero);
        f.Chapter.InitSkill();
        Assert.IsType(Kinds[(eSkillType)type], f.Chapter.currentSkill);
        f.Chapter.FireSkill();
        // Runs well beyond the moment of firing, so that faults in later steps of a skill are
        // caught as well as those in FireSkill itself.
        f.Run(18f);
        Assert.True(f.Chapter.IsCurrentSkillFired());
        Assert.Equal(0, f.Runtime.UnhandledErrors);
        // The heal model writes its numbers to the error log by design; nothing else may.
        Assert.DoesNotContain(f.Player.Errors, e => !e.StartsWith("HPSkill percent", StringComparison.Ordinal));
    }
}
