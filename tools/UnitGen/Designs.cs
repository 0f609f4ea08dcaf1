/*
 * Holds the look of every unit as plain data: enums for the choices, a palette of hex colours, and
 * a table from unit name to Look. Nothing here builds a mesh; code that needs a look finds it in
 * the table by name. Several palette colours are also used by Bullets, so a change to one can
 * recolour projectiles as well as units.
 */
namespace UnitGen;

/// <summary>
/// The table's rows are grouped in this same order. The numbers are implicit, so inserting a member
/// in the middle shifts those after it.
/// </summary>
public enum Era { Stone, Egypt, Medieval, Zombie, Future, Summon }

/// <summary>How a unit stands: on foot, riding, on four metal legs, as a big robot, a drone, a jet-pack flyer or a rock.</summary>
public enum Frame { Foot, Rider, Dog, Droid, Drone, Flyer, Rock }

/// <summary>
/// None comes first and is Look's default, so rows on foot can leave the mount out. The rows with a
/// mount are exactly those whose frame is Rider.
/// </summary>
public enum Mount { None, Tiger, Elephant, Horse }

/// <summary>
/// None is for bodies without a separate head: the table gives it to the Dog, Droid, Drone and Rock
/// frames, while Flyer still wears one.
/// </summary>
public enum Head
{
    None, WildHair, Headband, BoneHelm, Feather, Mask, EgyptCap, Nemes, FoxHead, Jackal, ConicalHat, SoftHelm,
    KnightHelm, HeavyHelm, Cap, StrawHat, Skull, WitchHat, FieldHat, GasMask, OfficerCap, Bandana, ArmyHelmet,
    Goggles, Beret, Visor, CivilCap, HornHelm,
}

/// <summary>What a unit fights with; each names its look, its pose and how it hurts.</summary>
public enum Arm
{
    Club, StoneAxe, Spear, Khopesh, Broadsword, Sword, Lance, Mace, Fork, Bone, Sabre, Wrench, Jaw,
    AreaStaff, Drum,
    Sling, Bow, FireStaff, Javelin, Crossbow, Bomb, Wand, Rifle, Flamer, MachineGun, Pistols, Cannon, Sniper, Laser, Rockets,
}

/// <summary>The look of one unit of the table.</summary>
public sealed record Look(Era Era, Frame Frame, string Skin, string Cloth, Head Head, Arm Arm, Mount Mount = Mount.None,
    float Size = 1f, bool Beard = false, bool Shield = false, bool Robe = false);

/// <summary>
/// Inside this class a bare Bone or Stone is a colour, while Arm.Bone and Era.Stone are enum
/// members; the BoneWarrior row uses both senses of Bone.
/// </summary>
public static class Designs
{
    // Skin tones and cloths of the ages; none of them is the blue or red of a side.
    public const string Skin = "#F5C69A", SkinTan = "#D9975F", SkinDark = "#A86B3F", SkinZombie = "#A8C98A", Bone = "#EDE6D2";
    /// <summary>
    /// Mostly cloths for the Cloth slot: Fur and FurDark dress the Stone era and Drumbeck, Linen
    /// and Gold the Egypt era, and Gold also SummonSoldiers.
    /// </summary>
    public const string Fur = "#A8794A", FurDark = "#6E4A2A", Linen = "#F4ECD8", Gold = "#F2B531", Teal = "#2B7A78";
    /// <summary>
    /// Mail, Leather, Forest and Iron serve as cloths. Steel also colours the javelin, arrow and
    /// bolt tips and the rocket's body, and Iron the rocket's nose.
    /// </summary>
    public const string Mail = "#9AA6B6", Leather = "#7A4A26", Forest = "#4F7A45", Steel = "#B8C4D4", Iron = "#5C6470";
    /// <summary>
    /// Dark is both DualGunWarrior's cloth and the bomb's casing. Buildings has a private Dark of
    /// another value, so changing this one leaves gates and doors alone.
    /// </summary>
    public const string Rags = "#6A5E4E", Purple = "#5B3E86", Khaki = "#8E8A5A", Olive = "#5F7A45", Dark = "#3A3A44";
    /// <summary>
    /// Metal and Stone fill the skin and cloth slots together for RoboDog and RockRoll, which have
    /// no clothing to set apart. Wood and Stone also colour projectile shafts and the thrown stone.
    /// </summary>
    public const string Armour = "#3E4A5E", Metal = "#A9B4C4", Hair = "#4A2E1C", Wood = "#8A5A33", Stone = "#8E8A84";
    /// <summary>
    /// Ink stands in the skin slot for Anubis, giving a dark body. Flame and Glow pair up as the
    /// outer and inner spheres of the fireball and the flame projectile.
    /// </summary>
    public const string Ink = "#2B1D14", Flame = "#FF8A1E", Glow = "#FFE27A";

    /// <summary>The player's colour, which the side material replaces as soon as a unit takes its side.</summary>
    public const string Side = "#2F7BE6";

    /// <summary>
    /// Keys are case-sensitive, and indexing an unknown name throws. The index form of the
    /// initializer lets a repeated key silently replace the earlier row instead of failing, so
    /// check that a new name is not taken. Omitted arguments mean no mount, size 1, and no beard,
    /// shield or robe; sizes run from 1 up to Drumbeck's 1.35.
    /// </summary>
    public static readonly Dictionary<string, Look> ByName = new()
    {
        ["WildMan"] = new(Era.Stone, Frame.Foot, SkinTan, Fur, Head.WildHair, Arm.Club, Beard: true),
        ["StoneThrower"] = new(Era.Stone, Frame.Foot, SkinTan, Fur, Head.Headband, Arm.Sling),
        ["StoneWarrior"] = new(Era.Stone, Frame.Foot, SkinTan, FurDark, Head.BoneHelm, Arm.StoneAxe, Size: 1.1f, Beard: true),
        ["TribalArcher"] = new(Era.Stone, Frame.Foot, SkinTan, Fur, Head.Feather, Arm.Bow),
        ["TigerRider"] = new(Era.Stone, Frame.Rider, SkinTan, Fur, Head.WildHair, Arm.Spear, Mount.Tiger),
        ["Shaman"] = new(Era.Stone, Frame.Foot, SkinTan, FurDark, Head.Mask, Arm.FireStaff, Robe: true),
        ["SpearThrower"] = new(Era.Egypt, Frame.Foot, SkinDark, Linen, Head.EgyptCap, Arm.Javelin, Robe: true),
        ["EgyptianWarrior"] = new(Era.Egypt, Frame.Foot, SkinDark, Linen, Head.Nemes, Arm.Khopesh, Shield: true, Robe: true),
        ["PharaohArcher"] = new(Era.Egypt, Frame.Foot, SkinDark, Gold, Head.Nemes, Arm.Bow, Robe: true),
        ["DesertFox"] = new(Era.Egypt, Frame.Foot, SkinDark, Linen, Head.FoxHead, Arm.Khopesh, Robe: true),
        ["ElephantRider"] = new(Era.Egypt, Frame.Rider, SkinDark, Linen, Head.EgyptCap, Arm.Spear, Mount.Elephant),
        ["Anubis"] = new(Era.Egypt, Frame.Foot, Ink, Gold, Head.Jackal, Arm.AreaStaff, Size: 1.2f, Robe: true),
        ["Machete"] = new(Era.Medieval, Frame.Foot, Skin, Forest, Head.ConicalHat, Arm.Broadsword),
        ["Crossbowman"] = new(Era.Medieval, Frame.Foot, Skin, Forest, Head.SoftHelm, Arm.Crossbow),
        ["KnightErrant"] = new(Era.Medieval, Frame.Foot, Skin, Mail, Head.KnightHelm, Arm.Sword, Shield: true),
        ["Cavalry"] = new(Era.Medieval, Frame.Rider, Skin, Mail, Head.KnightHelm, Arm.Lance, Mount.Horse),
        ["ArmoredWarrior"] = new(Era.Medieval, Frame.Foot, Skin, Iron, Head.HeavyHelm, Arm.Mace, Size: 1.15f, Shield: true),
        ["Bombardier"] = new(Era.Medieval, Frame.Foot, Skin, Leather, Head.Cap, Arm.Bomb, Beard: true),
        ["Human"] = new(Era.Zombie, Frame.Foot, Skin, "#7C9A6A", Head.StrawHat, Arm.Fork),
        ["BoneWarrior"] = new(Era.Zombie, Frame.Foot, Bone, Rags, Head.Skull, Arm.Bone),
        ["MaleWitch"] = new(Era.Zombie, Frame.Foot, SkinZombie, Purple, Head.WitchHat, Arm.Wand, Beard: true, Robe: true),
        ["Rifleman"] = new(Era.Zombie, Frame.Foot, Skin, Khaki, Head.FieldHat, Arm.Rifle),
        ["Firebat"] = new(Era.Zombie, Frame.Foot, Skin, "#8A7A5A", Head.GasMask, Arm.Flamer),
        ["Officer"] = new(Era.Zombie, Frame.Foot, Skin, "#4A5E46", Head.OfficerCap, Arm.Sabre),
        ["Rambo"] = new(Era.Zombie, Frame.Foot, SkinTan, Khaki, Head.Bandana, Arm.MachineGun),
        ["ArmySoldier"] = new(Era.Future, Frame.Foot, Skin, Olive, Head.ArmyHelmet, Arm.Rifle),
        ["MachineGunner"] = new(Era.Future, Frame.Foot, SkinTan, Olive, Head.ArmyHelmet, Arm.MachineGun, Beard: true),
        ["DualGunWarrior"] = new(Era.Future, Frame.Foot, Skin, Dark, Head.Goggles, Arm.Pistols),
        ["Gunner"] = new(Era.Future, Frame.Foot, SkinTan, Olive, Head.ArmyHelmet, Arm.Cannon, Size: 1.1f),
        ["Sniper"] = new(Era.Future, Frame.Foot, Skin, "#4F5D3A", Head.Beret, Arm.Sniper),
        ["SpecialArm"] = new(Era.Future, Frame.Foot, Skin, Armour, Head.Visor, Arm.Rifle),
        ["FlyingSoldier"] = new(Era.Future, Frame.Flyer, Skin, Armour, Head.Goggles, Arm.Rifle),
        ["RoboDog"] = new(Era.Future, Frame.Dog, Metal, Metal, Head.None, Arm.Jaw),
        ["BattleDroid"] = new(Era.Future, Frame.Droid, "#C8D0DA", "#C8D0DA", Head.None, Arm.Laser),
        ["UVA"] = new(Era.Future, Frame.Drone, "#4A5568", "#4A5568", Head.None, Arm.Rockets),
        ["People"] = new(Era.Future, Frame.Foot, SkinTan, "#C9823A", Head.CivilCap, Arm.Wrench),
        ["Drumbeck"] = new(Era.Summon, Frame.Foot, SkinTan, Fur, Head.HornHelm, Arm.Drum, Size: 1.35f, Beard: true),
        ["SummonSoldiers"] = new(Era.Summon, Frame.Foot, Skin, Gold, Head.KnightHelm, Arm.Sword, Shield: true),
        ["RockRoll"] = new(Era.Summon, Frame.Rock, Stone, Stone, Head.None, Arm.Club),
    };
}
