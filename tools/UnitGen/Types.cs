namespace UnitGen;

/// <summary>The behaviour types the templates carry.</summary>
public static class Types
{
    public const string Soldier = "Ardenhold.SoldierCom";
    public const string Rock = "Ardenhold.RockUnitCom";
    public const string Body = "Ardenhold.UnitBodyCom";
    public const string MountBody = "Ardenhold.MountBodyCom";
    public const string Melee = "Ardenhold.MeleeWeaponCom";
    public const string MeleeArea = "Ardenhold.MeleeAreaWeaponCom";
    public const string Range = "Ardenhold.RangeWeaponCom";
    public const string Bullet = "Ardenhold.BulletCom";
    public const string Fireball = "Ardenhold.FireballCom";
    public const string Grenade = "Ardenhold.GrenadeCom";
    public const string FireBullet = "Ardenhold.FireBulletCom";
}

/// <summary>The layers content/app.json names for the units' capsules and their falling parts, which the battle keeps apart.</summary>
public static class Layers
{
    public const int Unit = 9;
    public const int Ragdoll = 10;
}
