namespace Ardenhold;

/// <summary>Placement names of rewarded videos.</summary>
public static class RVEvents
{
    public const string BattleFood = nameof(BattleFood);
    public const string BattleEndDoubleCoin = nameof(BattleEndDoubleCoin);
    public const string ShopBuyGem = nameof(ShopBuyGem);
    public const string ShopBuyCard = nameof(ShopBuyCard);
}

/// <summary>Analytics event names of chapter results, sent with "_" and the chapter id.</summary>
public static class ChapterEvents
{
    public const string WinChapter = nameof(WinChapter);
    public const string LoseChapter = nameof(LoseChapter);
}

/// <summary>Analytics event names of upgrades, sent with "_" and the unit's or civilization's id.</summary>
public static class UpgradeEvents
{
    public const string UpgradeUnit = nameof(UpgradeUnit);
    public const string UpgradeFood = nameof(UpgradeFood);
    public const string UpgradeCastle = nameof(UpgradeCastle);
    public const string UnlockUnit = nameof(UnlockUnit);
}

/// <summary>The side of a battle unit; Middle is neutral and can be captured.</summary>
public enum eForce { Self = 0, Enemy = 1, Middle = 2 }

public static class ForceStatic
{
    /// <summary>Self and Enemy are hostile to each other; Middle is nobody's enemy.</summary>
    public static bool IsEnemy(eForce self, eForce target) =>
        (self == eForce.Enemy && target == eForce.Self) || (self == eForce.Self && target == eForce.Enemy);
}
