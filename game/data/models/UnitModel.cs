using System.Globalization;
using System.Numerics;
using Quenlit;

namespace Ardenhold;

/// <summary>A unit type as the player owns it: stats at any level, prices, drop, icons and battle template.</summary>
public class UnitModel : BaseInfoModel
{
    public const string OnUnitUpgradeEvt = "OnUnitUpgrade";

    /// <summary>Unit icons and battle-resource icons.</summary>
    public static readonly Dictionary<string, object?> SpriteDic = [];

    internal UnitInfo Info => info as UnitInfo ?? throw new InvalidOperationException($"{nameof(UnitModel)} has no {nameof(UnitInfo)} record.");
    internal UnitData Row => data as UnitData ?? throw new InvalidOperationException($"{nameof(UnitModel)} has no {nameof(UnitData)} row.");

    /// <summary>Runs at every load: a unit the table unlocks is unlocked again, keeping its level.</summary>
    public override void Init()
    {
        if (IsDefaultUnlock()) Unlock(true);
    }

    public bool IsDefaultUnlock() => Row.DefaultUnlock != 0;

    public bool IsUnlock() => Info.unlocked;

    public void Unlock(bool unlock)
    {
        if (unlock && !Info.unlocked) SetLv(0);
        Info.unlocked = unlock;
        EvtDispatcher.Trigger(OnUnitUpgradeEvt, this);
    }

    public int GetLv() => Info.lv;

    public void SetLv(int lv)
    {
        Info.lv = lv;
        EvtDispatcher.Trigger(OnUnitUpgradeEvt, this);
    }

    /// <summary>The highest unit level.</summary>
    public const int MaxLevel = 4;

    public int GetMaxLv() => MaxLevel;

    public BigInteger GetHp(int lv) => AtLevel(Row.HP, nameof(UnitData.HP), lv);

    public BigInteger GetAtk(int lv) => AtLevel(Row.Atk, nameof(UnitData.Atk), lv);

    // Every level adds 3.75 % of the balanced base, and never less than 1 per level.
    BigInteger AtLevel(string baseText, string field, int lv)
    {
        if (lv < 0) lv = 0;
        var b = NumberUtils.Mutifloat(Big(baseText, field), Row.balanced);
        var g = NumberUtils.Mutifloat(b, lv * 0.0375f);
        return b + BigInteger.Max(lv, g);
    }

    BigInteger Big(string text, string field) => BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
        ? v
        : throw new FormatException($"UnitData {Row.Id}: {field} \"{text}\" is not a whole number.");

    public BigInteger GetFinalHp(bool force) =>
        force ? GetHp(0) : NumberUtils.Mutifloat(GetHp(GetLv()), PlayerModel.Loaded.GetHeroHPPlus());

    public BigInteger GetFinalAtk(bool force) =>
        force ? GetAtk(0) : NumberUtils.Mutifloat(GetAtk(GetLv()), PlayerModel.Loaded.GetHeroAtkPlus());

    /// <summary>Coins to reach level <paramref name="lv"/>.</summary>
    public BigInteger GetUpgradeCost(int lv) => NumberUtils.Mutifloat(GetHp(lv) + GetAtk(lv), 12.5f);

    /// <summary>Coins dropped when an enemy of this type is killed.</summary>
    public BigInteger GetDrop() =>
        NumberUtils.Mutifloat(GetHp(0) + GetAtk(0), GameServices.GetFloatValue(nameof(Config.eRC_GameKey.MoneyPerHP)));

    public eBattleResType GetBattleResType() => (eBattleResType)Row.BattleResType;
    public int GetBattleResCost() => Row.BattleResCost;
    public float GetSpeed() => Row.Speed;
    public float GetCD() => Row.CD;
    public float GetRange() => Row.Range;
    public float GetBlance() => Row.balanced;

    /// <summary>A localization key.</summary>
    public string GetName() => Row.Name;
    public string GetL10nName() => GameServices.GetStr(Row.Name);
    public string GetResName() => "Unit_" + Row.Name;

    public void GetUnitIcon(Action<object?>? cb) => PlayerModel.GetIcon(cb, "Icon/Unit/ic_unit_" + PlayerModel.Dec(Row.Id), SpriteDic);

    public void GetResIcon(Action<object?>? cb) => GetBattleResSprite(GetBattleResType(), cb);

    public static void GetBattleResSprite(eBattleResType type, Action<object?>? cb) =>
        PlayerModel.GetIcon(cb, "Icon/Res/ic_" + type.ToString().ToLowerInvariant(), SpriteDic);

    /// <summary>The unit's battle template, "Unit/unit_" and the id.</summary>
    public void LoadPrefab(Action<object?>? cb) =>
        GameServices.LoadFromResource(eAssetType.Prefab, "Unit/unit_" + PlayerModel.Dec(Row.Id), t => cb?.Invoke(t));
}
