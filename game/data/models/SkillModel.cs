using System.Globalization;
using System.Numerics;
using Engine;
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// A hero's battle skill: its row's parameters, the level bonus and the kind's numbers and texts.
/// The kind is chosen by the row's skill type (<see cref="SkillFactory"/>).
/// </summary>
public class SkillModel : BaseInfoModel
{
    public static readonly Dictionary<string, object?> SpriteDic = [];

    internal SkillInfo Info => info as SkillInfo ?? throw new InvalidOperationException($"{GetType().Name} has no {nameof(SkillInfo)} record.");
    internal SkillData Row => data as SkillData ?? throw new InvalidOperationException($"{GetType().Name} has no {nameof(SkillData)} row.");

    public override void Init() { }

    public int GetLv() => Info.lv;

    /// <summary>Follows the hero's level; no event.</summary>
    public void SetLv(int lv)
    {
        if (Info.lv != lv) Info.lv = lv;
    }

    public int GetSkillType() => Row.SkillType;

    public string[] GetParams() => Row.Params;

    /// <summary>The row's bonus per level times the level, not truncated.</summary>
    public float GetUpgradeValue() => Row.UpgradeValue * Info.lv;

    public string GetName() => GameServices.GetStr(Row.Name);

    public virtual BigInteger GetAtk() => BigInteger.One;

    public virtual string GetDescription() => GameServices.GetStr(Row.Description);

    public void GetIcon(Action<object?>? cb) => PlayerModel.GetIcon(cb, "Icon/Skill/ic_skill_" + PlayerModel.Dec(Row.Id), SpriteDic);

    /// <summary>
    /// Loads the skill's battle template and hands a copy of it to <paramref name="cb"/>; the caller
    /// owns the copy. A missing template is logged and handed on as null.
    /// </summary>
    public void GetSkillByModel(Action<SceneObject?>? cb)
    {
        var name = "Skill/skill_" + PlayerModel.Dec(Row.Id);
        GameServices.LoadFromResource(eAssetType.Prefab, name, loaded =>
        {
            if (loaded is not SceneObject template)
            {
                Log.Error($"The skill template \"{PathUtils.GetResourceResourcePath(eAssetType.Prefab, name)}\" does not exist; the battle goes on without a skill.");
                cb?.Invoke(null);
                return;
            }
            cb?.Invoke(SceneObject.Copy(template));
        });
    }

    // ---- parameters, read by position ----

    protected string Param(int i) => i < Row.Params.Length
        ? Row.Params[i]
        : throw new FormatException($"SkillData {Row.Id}: Params has no entry {i}; a {GetType().Name} reads it.");

    protected int IntParam(int i) => int.TryParse(Param(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
        ? v
        : throw new FormatException($"SkillData {Row.Id}: Params entry {i} \"{Param(i)}\" is not a whole number.");

    protected float FloatParam(int i) => float.TryParse(Param(i), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
        ? v
        : throw new FormatException($"SkillData {Row.Id}: Params entry {i} \"{Param(i)}\" is not a number.");

    /// <summary>Mean final attack of the unlocked units of the current tech chapter, times a factor.</summary>
    protected static BigInteger MeanAtkTimes(float factor) =>
        NumberUtils.Mutifloat(PlayerModel.Loaded.GetCurrentCivilSoldierAverAtk(false), factor);

    protected static BigInteger MeanHpTimes(float factor) =>
        NumberUtils.Mutifloat(PlayerModel.Loaded.GetCurrentCivilSoldierAverHp(false), factor);

    /// <summary>A number as descriptions show it: rounded to a whole number, zero as no text.</summary>
    protected static string Whole(float v) => v.ToString("#", CultureInfo.InvariantCulture);

    protected string RowText(params object?[] args) => R.FormatText(GameServices.GetStr(Row.Description), Row.Description, args);
}

public class SummonSkillModel : SkillModel
{
    public int GetSummonNum() => IntParam(0);
    public int GetUnitOrder() => IntParam(1);
    public float GetAtkPlus() => FloatParam(2) + GetUpgradeValue();
    public override BigInteger GetAtk() => MeanAtkTimes(GetAtkPlus());
    public override string GetDescription() => RowText(Whole(GetAtkPlus() * 100));
}

public class FreezeSkillModel : SkillModel
{
    public float GetFreezeSec() => FloatParam(0) + GetUpgradeValue();
    public override string GetDescription() => R.Strings.FreezeUnitsDesc(GetFreezeSec().ToString("0.0", CultureInfo.InvariantCulture));
}

public class MissileSkillModel : SkillModel
{
    public int GetAtkNum() => IntParam(0);
    public float GetAtkPlus() => IntParam(1) + GetUpgradeValue();
    public override BigInteger GetAtk() => MeanAtkTimes(GetAtkPlus());
    public override string GetDescription() => RowText(Whole(GetAtkPlus() * 100));
}

/// <summary>
/// Heals by a percentage of the maximum hit points; the row gives percent points (30 is 30 %).
/// Dividing by 100 keeps 30 % of 1000 at 300 where multiplying by a float 0.01 would give 299.
/// </summary>
public class HPSkillModel : SkillModel
{
    public float GetPercent()
    {
        var p0 = FloatParam(0);
        var bonus = GetUpgradeValue();
        Log.Error("HPSkill percent:" + p0.ToString(CultureInfo.InvariantCulture) + " bonus:" + bonus.ToString(CultureInfo.InvariantCulture));
        return p0 + bonus;
    }

    public BigInteger GetAddHP(BigInteger maxHP) => BigInteger.Max(BigInteger.One, NumberUtils.Mutifloat(maxHP, GetPercent() / 100f));

    // The text shows the same percent points the effect uses.
    public override string GetDescription() => R.Strings.AddHPDesc(Whole(GetPercent()));
}

/// <summary>Raises attack by a percentage; the row gives percent points (30 is 30 %).</summary>
public class AtkSkillModel : SkillModel
{
    public float GetPercent() => FloatParam(0) + GetUpgradeValue();

    public BigInteger GetAddAtk(BigInteger atk) => BigInteger.Max(BigInteger.One, NumberUtils.Mutifloat(atk, GetPercent() / 100f));

    // The text shows the same percent points the effect uses.
    public override string GetDescription() => R.Strings.AddAtkDesc(Whole(GetPercent()));
}

public class RockRollSkillModel : SkillModel
{
    public int GetUnitId() => IntParam(0);

    /// <summary>The row's factor, without the level bonus.</summary>
    public float GetHPPlus() => FloatParam(1);

    public BigInteger GetMaxHP() => MeanHpTimes(GetHPPlus() + GetUpgradeValue());

    public override string GetDescription() => R.Strings.RockRollDesc(Whole(GetHPPlus() * 100));
}

public class CreateMineSkillModel : SkillModel
{
    public int GetMineNum() => IntParam(0);

    /// <summary>The level enters twice here: bonus per level × level × level, truncated.</summary>
    public int GetIntAtk() => IntParam(1) + (int)(GetUpgradeValue() * GetLv());

    public override string GetDescription() =>
        R.Strings.CreateMineDesc(GetMineNum().ToString(CultureInfo.InvariantCulture), GetIntAtk().ToString(CultureInfo.InvariantCulture));
}

public class ABombSkillModel : SkillModel
{
    public float GetAtkPlus() => FloatParam(0) + GetUpgradeValue();
    public float GetAtkRange() => FloatParam(1);
    public override BigInteger GetAtk() => MeanAtkTimes(GetAtkPlus());
    public override string GetDescription() => R.Strings.ABombDesc(Whole(GetAtkPlus() * 100));
}

/// <summary>Parameter 0 is both the attack factor and the base count of enemies taken.</summary>
public class SummonGodSkillModel : SkillModel
{
    public float GetAtkPlus() => FloatParam(0) + GetUpgradeValue();
    public int GetTakePersonNum() => IntParam(0) + (int)GetUpgradeValue();
    public override BigInteger GetAtk() => MeanAtkTimes(GetAtkPlus());
    public override string GetDescription() => RowText(Whole(GetAtkPlus() * 100), Whole(GetTakePersonNum()));
}

public static class SkillFactory
{
    /// <summary>
    /// The model of the row's kind over the record. A row of an unknown kind gets no model: it is
    /// reported and left out, and its stored record stays as it is.
    /// </summary>
    public static SkillModel? GetSkillModelByDataAndInfo(SkillInfo info, SkillData data)
    {
        SkillModel? model = (eSkillType)data.SkillType switch
        {
            eSkillType.Summon => new SummonSkillModel(),
            eSkillType.Freeze => new FreezeSkillModel(),
            eSkillType.Missile => new MissileSkillModel(),
            eSkillType.AddHP => new HPSkillModel(),
            eSkillType.AddAtk => new AtkSkillModel(),
            eSkillType.RockRoll => new RockRollSkillModel(),
            eSkillType.CreateMine => new CreateMineSkillModel(),
            eSkillType.ABomb => new ABombSkillModel(),
            eSkillType.SummonGod => new SummonGodSkillModel(),
            _ => null,
        };
        if (model is null)
        {
            Log.Error($"SkillData {data.Id}: unknown SkillType {data.SkillType}; the skill is left out.");
            return null;
        }
        model.SetInfo(info);
        model.SetData(data);
        return model;
    }
}
