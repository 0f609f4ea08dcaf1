namespace Ardenhold;

// The numeric values are the ones stored in the static tables and the player's record.

public enum eBuildingType { None = 0, Castle = 1, Tower = 2, Farm = 3, FoodBarn = 4, UnitFactory = 5, Wall = 6, Trigger = 7 }

public enum eCivilType { Normal = 0, Event = 1, Tutorial = 2 }

public enum eQuestType { None = 0, SummonXUnitY = 1, KillXEnemy = 2, CollectXMinCoin = 3, PassChapter = 4, SummonXUnits = 5 }

public enum eQuality { Common = 0, Rare = 1, Epic = 2 }

public enum eHeroType { Atk = 0, HP = 1 }

public enum eShopUIShowType { None = 0, Packs = 1, Treasures = 2, Gem = 3, Coin = 4 }

public enum eCostType { None = 0, Gem = 2, AD = 3, Free = 4, Coin = 5 }

public enum eShopItemType { Other = 0, Gem = 1, Coin = 2, HeroChest = 3, NoAds = 4, HeroChestPack = 5 }

public enum eSkillType { None = 0, Summon = 1, Freeze = 2, Missile = 3, AddHP = 4, AddAtk = 5, RockRoll = 6, CreateMine = 7, ABomb = 8, SummonGod = 9 }

public enum eBattleResType { None = 0, Food = 1, Wood = 2, Iron = 3 }

public enum eResType { None = 0, Coin = 1, Gem = 2, CommonChest = 3, RareChest = 4, EpicChest = 5 }

/// <summary>The tutorials, by their id in the tutorial record.</summary>
public enum eTutorialRecord { None = 0, NewPlayer = 1, MoveCamera = 2, BuyUnit = 3, SelectTarget = 4, Upgrade = 5, Evolution = 6 }
