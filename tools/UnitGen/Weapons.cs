namespace UnitGen;

public enum WeaponKind { Melee, Area, Range }

/// <summary>How the weapon arm moves in its attack clip.</summary>
public enum Pose { Swing, Thrust, Throw, Aim, Cast, Slam, Bite }

/// <summary>A weapon: its behaviour kind, pose, the projectile it fires and how many shots one swing splits into.</summary>
public sealed record WeaponSpec(WeaponKind Kind, Pose Pose, string? Bullet = null, int Shots = 1);

public static class Weapons
{
    public static WeaponSpec Of(Arm arm) => arm switch
    {
        Arm.Club or Arm.StoneAxe or Arm.Khopesh or Arm.Broadsword or Arm.Sword or Arm.Mace or Arm.Bone or Arm.Sabre or Arm.Wrench
            => new(WeaponKind.Melee, Pose.Swing),
        Arm.Spear or Arm.Lance or Arm.Fork => new(WeaponKind.Melee, Pose.Thrust),
        Arm.Jaw => new(WeaponKind.Melee, Pose.Bite),
        Arm.AreaStaff or Arm.Drum => new(WeaponKind.Area, Pose.Slam),
        Arm.Sling => new(WeaponKind.Range, Pose.Throw, "Stone"),
        Arm.Javelin => new(WeaponKind.Range, Pose.Throw, "Javelin"),
        Arm.Bomb => new(WeaponKind.Range, Pose.Throw, "Bomb"),
        Arm.Bow => new(WeaponKind.Range, Pose.Aim, "Arrow"),
        Arm.Crossbow => new(WeaponKind.Range, Pose.Aim, "Bolt"),
        Arm.FireStaff => new(WeaponKind.Range, Pose.Cast, "Fireball"),
        Arm.Wand => new(WeaponKind.Range, Pose.Cast, "Orb"),
        Arm.Rifle => new(WeaponKind.Range, Pose.Aim, "Bullet"),
        Arm.Flamer => new(WeaponKind.Range, Pose.Aim, "Flame"),
        Arm.MachineGun => new(WeaponKind.Range, Pose.Aim, "Bullet", Shots: 3),
        Arm.Pistols => new(WeaponKind.Range, Pose.Aim, "Bullet", Shots: 2),
        Arm.Cannon => new(WeaponKind.Range, Pose.Aim, "Shell"),
        Arm.Sniper => new(WeaponKind.Range, Pose.Aim, "SniperRound"),
        Arm.Laser => new(WeaponKind.Range, Pose.Aim, "Laser", Shots: 2),
        Arm.Rockets => new(WeaponKind.Range, Pose.Aim, "Rocket", Shots: 2),
        _ => throw new ArgumentOutOfRangeException(nameof(arm), arm, null),
    };

    /// <summary>The weapon arm's rest angle about X (0 hangs down, -90 points ahead); blades are held up, so they show over the shoulder.</summary>
    public static float Rest(Pose pose) => pose switch
    {
        Pose.Swing => -120,
        Pose.Thrust => -70,
        Pose.Throw => -20,
        Pose.Aim => -85,
        Pose.Cast => -35,
        Pose.Slam => -30,
        _ => 0,
    };
}
