/*
 * Checks the skill models: which class is made for each kind, how level and row parameters turn
 * into numbers and descriptions, and how bad rows and missing assets are handled. Skill builds a
 * whole player model around one row, because attack and health figures are taken from the mean of
 * the player's unlocked units. The theory tables pair a row and level with a function that reads
 * the values under test, so one test body covers kinds with different methods. The fixture
 * supplies saves, texts and assets and records errors and requests.
 */
using System.Numerics;

namespace Ardenhold.Tests;

public class SkillModelTests : IDisposable
{
    readonly PlayerInfoFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>Builds one skill at a level; the tech chapter's units 1 (100 HP, 20 attack) and 2 (200, 40) are both unlocked.</summary>
    SkillModel Skill(SkillData row, int lv)
    {
        var d = Rows.Small();
        d.m_SkillData.Add(row);
        // The level and the unlocked units must be in the player's record before the model is
        // built from it.
        var info = _fx.Save.Load<PlayerInfo>();
        info.currentCivilizationId = 1;
        info.skills.Add(new SkillInfo { dataId = row.Id, lv = lv });
        // Unlocking unit 2 beside unit 1 gives the means the expected values rest on: attack (20 +
        // 40) / 2 = 30 and health (100 + 200) / 2 = 150.
        info.units.Add(new UnitInfo { dataId = 2, lv = 0, unlocked = true });
        _fx.Texts["FreezeUnitsDesc"] = "Freeze {0}s";
        _fx.Texts["AddHPDesc"] = "Heal {0}%";
        _fx.Texts["AddAtkDesc"] = "Attack +{0}%";
        _fx.Texts["RockRollDesc"] = "Rock {0}%";
        _fx.Texts["CreateMineDesc"] = "{0} mines of {1}";
        _fx.Texts["ABombDesc"] = "Bomb {0}%";
        // Summoning kinds take their text by row id, SkillDes9 for row 9 and SkillDes8 for row 8,
        // while the texts above are shared by a kind. A case with another id would need its own
        // text here.
        _fx.Texts["SkillDes9"] = "[{0}]";
        _fx.Texts["SkillDes8"] = "[{0}|{1}]";
        // Fails at once if the row was left out, as an unknown kind is, or if another skill came
        // along from the small data set.
        return Assert.Single(_fx.Build(d, info).skills);
    }

    /// <summary>
    /// Pairs each kind with its class; the override test below walks the same table, so a kind
    /// added here is checked there too.
    /// </summary>
    public static TheoryData<eSkillType, Type> Kinds => new()
    {
        { eSkillType.Summon, typeof(SummonSkillModel) }, { eSkillType.Freeze, typeof(FreezeSkillModel) },
        { eSkillType.Missile, typeof(MissileSkillModel) }, { eSkillType.AddHP, typeof(HPSkillModel) },
        { eSkillType.AddAtk, typeof(AtkSkillModel) }, { eSkillType.RockRoll, typeof(RockRollSkillModel) },
        { eSkillType.CreateMine, typeof(CreateMineSkillModel) }, { eSkillType.ABomb, typeof(ABombSkillModel) },
        { eSkillType.SummonGod, typeof(SummonGodSkillModel) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_factory_picks_the_class_of_the_row_kind(eSkillType type, Type cls)
    {
        var info = new SkillInfo { dataId = 3, lv = 2 };
        var row = Rows.Skill(3, type, 1f, "1", "2", "3");
        var m = SkillFactory.GetSkillModelByDataAndInfo(info, row)!;
        Assert.IsType(cls, m);
        // The model holds the very record and row it was given, not copies, so a level changed
        // through the model reaches the player's stored data.
        Assert.Same(info, m.GetInfo());
        Assert.Same(row, m.GetData());
        // The upgrade value is the row's step times the level, here 1 times 2.
        Assert.Equal(((int)type, 2f), (m.GetSkillType(), m.GetUpgradeValue()));
    }

    [Fact]
    public void The_skill_base_adds_attack_then_description_and_each_kind_overrides_as_listed()
    {
        // A method whose base definition is itself is newly introduced, not overridden, and
        // sorting by metadata token follows the order of declaration. Adding, renaming or swapping
        // virtual methods on the base breaks the check below.
        var added = typeof(SkillModel).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
            .Where(m => m.IsVirtual && m.GetBaseDefinition() == m).OrderBy(m => m.MetadataToken).Select(m => m.Name);
        Assert.Equal(["GetAtk", "GetDescription"], added);

        // Kinds that deal damage through the units' mean attack have their own GetAtk; the others
        // keep the base one, which gives 1 for Freeze in the cases below.
        Type[] ownAtk = [typeof(SummonSkillModel), typeof(MissileSkillModel), typeof(ABombSkillModel), typeof(SummonGodSkillModel)];
        foreach (var (_, cls) in Kinds.Select(k => ((eSkillType)k[0], (Type)k[1])))
        {
            Assert.Equal(cls, cls.GetMethod(nameof(SkillModel.GetDescription))!.DeclaringType);
            // The declaring type tells where the method in use is written, so an override added or
            // dropped in any kind shows up.
            Assert.Equal(ownAtk.Contains(cls) ? cls : typeof(SkillModel), cls.GetMethod(nameof(SkillModel.GetAtk))!.DeclaringType);
        }
    }

    // Level 0 (no bonus) and level 3, with the mean attack 30 and mean HP 150 of the two units.
    public static TheoryData<SkillData, int, Func<SkillModel, object>, object, string> Cases => new()
    {
        { Rows.Skill(9, eSkillType.Summon, 0.5f, "4", "7", "1.5"), 0, m => ((SummonSkillModel)m).GetAtkPlus(), 1.5f, "[150]" },
        { Rows.Skill(9, eSkillType.Summon, 0.5f, "4", "7", "1.5"), 3, m => (((SummonSkillModel)m).GetSummonNum(), ((SummonSkillModel)m).GetUnitOrder(), m.GetAtk()), (4, 7, new BigInteger(90)), "[300]" },
        { Rows.Skill(9, eSkillType.Freeze, 0.5f, "2"), 3, m => ((FreezeSkillModel)m).GetFreezeSec(), 3.5f, "Freeze 3.5s" },
        { Rows.Skill(9, eSkillType.Freeze, 0.25f, "2"), 0, m => m.GetAtk(), BigInteger.One, "Freeze 2.0s" },
        { Rows.Skill(9, eSkillType.Missile, 0.5f, "5", "2"), 3, m => (((MissileSkillModel)m).GetAtkNum(), ((MissileSkillModel)m).GetAtkPlus(), m.GetAtk()), (5, 3.5f, new BigInteger(105)), "[350]" },
        { Rows.Skill(9, eSkillType.AddHP, 2f, "30"), 0, m => (((HPSkillModel)m).GetPercent(), ((HPSkillModel)m).GetAddHP(1000)), (30f, new BigInteger(300)), "Heal 30%" },
        { Rows.Skill(9, eSkillType.AddHP, 2f, "30"), 3, m => ((HPSkillModel)m).GetAddHP(3), BigInteger.One, "Heal 36%" },
        { Rows.Skill(9, eSkillType.AddAtk, 5f, "20"), 2, m => (((AtkSkillModel)m).GetPercent(), ((AtkSkillModel)m).GetAddAtk(50), ((AtkSkillModel)m).GetAddAtk(1)), (30f, new BigInteger(15), BigInteger.One), "Attack +30%" },
        { Rows.Skill(9, eSkillType.AddAtk, 0f, "0"), 2, m => ((AtkSkillModel)m).GetAddAtk(100), BigInteger.One, "Attack +%" },
        { Rows.Skill(9, eSkillType.RockRoll, 0.5f, "800", "2"), 0, m => (((RockRollSkillModel)m).GetUnitId(), ((RockRollSkillModel)m).GetMaxHP()), (800, new BigInteger(300)), "Rock 200%" },
        { Rows.Skill(9, eSkillType.RockRoll, 0.5f, "800", "2"), 2, m => ((RockRollSkillModel)m).GetMaxHP(), new BigInteger(450), "Rock 200%" },
        { Rows.Skill(9, eSkillType.CreateMine, 1.5f, "3", "40"), 0, m => ((CreateMineSkillModel)m).GetIntAtk(), 40, "3 mines of 40" },
        { Rows.Skill(9, eSkillType.CreateMine, 1.5f, "3", "40"), 3, m => ((CreateMineSkillModel)m).GetIntAtk(), 53, "3 mines of 53" },
        { Rows.Skill(9, eSkillType.ABomb, 0.1f, "1.5", "4"), 0, m => (((ABombSkillModel)m).GetAtkPlus(), ((ABombSkillModel)m).GetAtkRange(), m.GetAtk()), (1.5f, 4f, new BigInteger(45)), "Bomb 150%" },
        { Rows.Skill(9, eSkillType.ABomb, 0f, "0", "4"), 0, m => m.GetAtk(), BigInteger.Zero, "Bomb %" },
        { Rows.Skill(8, eSkillType.SummonGod, 0.5f, "2"), 3, m => (((SummonGodSkillModel)m).GetAtkPlus(), ((SummonGodSkillModel)m).GetTakePersonNum(), m.GetAtk()), (3.5f, 3, new BigInteger(105)), "[350|3]" },
        { Rows.Skill(8, eSkillType.SummonGod, 0.5f, "2"), 0, m => ((SummonGodSkillModel)m).GetTakePersonNum(), 2, "[200|2]" },
        // Both of its numbers take the "#" form, so a count of 0 shows as nothing.
        { Rows.Skill(8, eSkillType.SummonGod, 0.4f, "0"), 2, m => ((SummonGodSkillModel)m).GetTakePersonNum(), 0, "[80|]" },
    };

    /// <summary>
    /// Most values are the row's parameter plus step times level. Missile at level 3 has 2 + 0.5 *
    /// 3 = 3.5, so its attack is 30 * 3.5 = 105 and its text says 350. Whole results drop the
    /// fraction, as 36% of 3 heals 1, and 30% of 1 attack still adds 1. The mine's attack does not
    /// follow the plain sum: 40 with a bonus of 4.5 is expected to be 53.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_reads_its_parameters_and_describes_itself(SkillData row, int lv, Func<SkillModel, object> value, object expected, string description)
    {
        var skill = Skill(row, lv);
        Assert.Equal(expected, value(skill));
        // The description may ignore the level: RockRoll's health grows from 300 to 450 at level 2
        // while its text stays at 200%.
        Assert.Equal(description, skill.GetDescription());
    }

    [Fact]
    public void The_heal_percentage_is_logged_on_every_read()
    {
        var skill = (HPSkillModel)Skill(Rows.Skill(9, eSkillType.AddHP, 2f, "30"), 1);
        skill.GetPercent();
        skill.GetPercent();
        // Two reads leave two entries, so reading has a side effect and building the model adds no
        // such entry; code that asks for the percentage often also fills the log.
        Assert.Equal(2, _fx.Errors.Count(e => e.Contains("30") && e.Contains('2')));
    }

    [Theory]
    [InlineData(eSkillType.Summon, new[] { "4", "7" }, "Params has no entry 2")]
    [InlineData(eSkillType.Missile, new[] { "5", "x" }, "Params entry 1 \"x\" is not a whole number")]
    [InlineData(eSkillType.Freeze, new[] { "two" }, "Params entry 0 \"two\" is not a number")]
    public void A_missing_or_bad_parameter_names_the_row_and_position(eSkillType type, string[] ps, string message)
    {
        // Building must succeed despite the bad parameter, since parameters are parsed on reading;
        // checking them earlier would make this line throw and fail the test.
        var skill = Skill(Rows.Skill(9, type, 0f, ps), 0);
        var e = Assert.Throws<FormatException>(() => skill.GetDescription());
        Assert.Contains("SkillData 9", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void An_unknown_kind_is_left_out_and_its_stored_record_is_kept_as_it_is()
    {
        var d = Rows.Small();
        // 42 stands for a kind the factory has no class for; the Freeze row beside it shows that
        // the rest still loads.
        d.m_SkillData.AddRange([Rows.Skill(1, eSkillType.Freeze, 0f, "1"), Rows.Skill(2, (eSkillType)42, 0f, "1")]);
        var info = _fx.Save.Load<PlayerInfo>();
        info.skills.Add(new SkillInfo { dataId = 2, lv = 6 });
        _fx.Save.Save(info);

        // Loading and saving three times would reveal a record that is dropped, reset or added
        // again on each round.
        for (var load = 0; load < 3; load++)
        {
            var p = _fx.Build(d);
            Assert.Equal([1], p.skills.Select(s => s.GetId()));
            Assert.Null(p.GetSkillById(2));
            p.Save();
        }
        var stored = _fx.Save.Load<PlayerInfo>().skills;
        // The unknown record keeps its level and its place in front, and the known skill, which
        // had no record, gains one at level 0.
        Assert.Equal([(2, 6), (1, 0)], stored.Select(s => (s.dataId, s.lv)));
        Assert.Contains(_fx.Errors, e => e.Contains("SkillData 2") && e.Contains("42"));
    }

    [Fact]
    public void Level_name_icon_and_battle_template()
    {
        var skill = Skill(Rows.Skill(9, eSkillType.Freeze, 0f, "1"), 0);
        var seen = _fx.Record(HeroModel.OnHeroUpgradeEvt);
        skill.SetLv(4);
        Assert.Equal(4, skill.GetLv());
        // Setting a skill's level does not raise the hero upgrade event, so listeners of that
        // event hear nothing of it.
        Assert.Empty(seen);

        _fx.Texts["Skill9"] = "Frost";
        Assert.Equal("Frost", skill.GetName());
        skill.GetIcon(null);
        // The second call asks for nothing new, so the list below has a single request.
        skill.GetIcon(null);
        Assert.Equal(["Texture/Icon/Skill/ic_skill_9"], _fx.Requests);

        // A missing template is told and handed on as none; the battle goes on without a skill.
        var handed = false;
        Engine.SceneObject? missing = null;
        // The flag tells a callback that ran with null from one that never ran; a caller waiting
        // for the template would hang in the second case.
        skill.GetSkillByModel(c => (handed, missing) = (true, c));
        Assert.True(handed);
        Assert.Null(missing);
        Assert.Contains(_fx.Errors, e => e.Contains("Prefab/Skill/skill_9"));
        var template = Engine.SceneObject.CreateDormant("skill_9");
        _fx.Assets["Prefab/Skill/skill_9"] = template;
        Engine.SceneObject? copy = null;
        // The earlier miss is not remembered: the same skill finds the template once it exists.
        skill.GetSkillByModel(c => copy = c);
        Assert.NotNull(copy);
        // The caller gets a copy, so changing or destroying it leaves the shared template as it
        // was.
        Assert.NotSame(template, copy);
    }
}
