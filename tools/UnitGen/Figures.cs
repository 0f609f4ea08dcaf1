/*
 * Turns a Look into a Figure: a tree of named nodes, the clips that move it, and the paths and
 * measures that describe it. Build makes the root and its Mesh, then passes the Figure to one
 * builder picked by frame, which fills it in place. Builders that carry a weapon share WeaponArm,
 * which hangs the weapon node and records its paths, and Item, which models what is held and
 * records spawn points. WeaponArm must run before Item, because Item reads the ItemPath it stores.
 * Clips and paths reach nodes by name, as in "Mesh/Body/LegL", so renaming a node means changing
 * those strings too.
 */
using System.Numerics;
using static UnitGen.Designs;

namespace UnitGen;

/// <summary>
/// Builds each unit's figure from primitives. Sizes are authored for the "Mesh" node, which soldiers
/// scale to 0.8 on their first frame. +Z is forward, +Y up; an arm hangs along -Y from its shoulder
/// and a rotation of -90 about X points it ahead.
/// </summary>
public static class Figures
{
    /// <summary>
    /// Primitive names handed to Node.Shape. As sized here, a cylinder or box of scale Y 0.9 is 0.9
    /// long, while a capsule of scale Y 0.2 is 0.4 long, so a capsule's Y is half its length.
    /// </summary>
    const string Box = "Box", Sphere = "Sphere", Cylinder = "Cylinder", Capsule = "Capsule", Cone = "Cone";

    static Vector3 V(float x, float y, float z) => new(x, y, z);
    static Vector3 S(float s) => new(s);

    /// <summary>
    /// Each frame's builder writes its nodes, paths, body parts, measures and two looping clips
    /// into the same Figure. A frame without a case here would return just the bare root and Mesh.
    /// </summary>
    public static Figure Build(string name, Look look)
    {
        var root = new Node(name);
        var mesh = root.Add(new Node("Mesh"));
        var f = new Figure { Root = root, Mesh = mesh };
        // Looked up for every frame, though the Dog and Rock builders don't take it: the attack
        // clip below still needs the pose and shot count.
        var w = Weapons.Of(look.Arm);
        switch (look.Frame)
        {
            case Frame.Foot: Person(f, look, w, mesh, "Mesh", seated: false, lift: 0); break;
            // The lift raises the hip by 0.7, so a flyer of size 1 has its Body at 1.65 rather
            // than 0.95.
            case Frame.Flyer: Person(f, look, w, mesh, "Mesh", seated: false, lift: 0.7f); break;
            case Frame.Rider: Rider(f, look, w); break;
            case Frame.Dog: Dog(f, look); break;
            case Frame.Droid: Droid(f, look, w); break;
            case Frame.Drone: Drone(f, look, w); break;
            case Frame.Rock: Rock(f); break;
        }
        // This has to follow the switch, since WeaponArm sets both Weapon and WeaponRest while the
        // figure is built. The rock never calls WeaponArm, so its Weapon stays null and it gets no
        // attack clip from here.
        if (f.Weapon is not null) f.Atk = AttackClip(w, f.WeaponRest);
        return f;
    }

    // ---- people ----

    static Node Person(Figure f, Look l, WeaponSpec w, Node parent, string parentPath, bool seated, float lift)
    {
        // Body carries the unit's size as its scale, so offsets below it are written for size 1,
        // while the hip height is outside that scale and must be multiplied by hand: size 1.2 on
        // foot gives 0.95 * 1.2 = 1.14. A seated figure uses 0 because its parent node already
        // stands at the seat.
        var s = l.Size;
        var hip = seated ? 0f : 0.95f * s + lift;
        var body = new Node("Body").At(0, hip, 0).Size(s);
        parent.Add(body);
        var path = parentPath + "/Body";
        var legColour = l.Era switch { Era.Stone or Era.Egypt => l.Skin, Era.Medieval => Leather, Era.Zombie => Rags, Era.Summon => Iron, _ => Dark };
        // Runs after the era choice so that a skull head gets bone legs in whatever era it
        // appears.
        if (l.Head == Head.Skull) legColour = Bone;

        body.Shape("Torso", Capsule, l.Cloth, V(0, 0.36f, 0), V(0.6f, 0.34f, 0.44f));
        body.Shape("Band", Cylinder, Side, V(0, 0.47f, 0), V(0.68f, 0.26f, 0.52f));
        if (l.Robe) body.Shape("Robe", Cone, l.Era == Era.Egypt ? Linen : l.Cloth, V(0, -0.02f, 0), V(0.78f, 0.5f, 0.62f), V(180, 0, 0));
        else body.Shape("Belt", Cylinder, l.Era == Era.Stone ? FurDark : Leather, V(0, 0.1f, 0), V(0.64f, 0.16f, 0.48f));
        body.Shape("Head", Sphere, l.Skin, V(0, 0.98f, 0), S(0.46f));
        EraTrim(body, l);
        Gear(body, l);
        if (l.Beard) body.Shape("Beard", Sphere, l.Era == Era.Zombie ? "#C8C8C8" : Hair, V(0, 0.86f, 0.12f), V(0.32f, 0.26f, 0.2f));

        // Legs swing from the hip; a rider's reach forward and apart.
        foreach (var (leg, x) in new[] { ("LegL", -0.15f), ("LegR", 0.15f) })
        {
            var p = body.Pivot(leg, x, 0.02f, 0);
            // The turn of -75 about X brings the leg almost level ahead, and the sign of the Z
            // turn follows the side, so -20 opens the left leg outward and 20 the right.
            if (seated) p.Rotation = V(-75, 0, x < 0 ? -20 : 20);
            p.Shape("Limb", Cylinder, legColour, V(0, -0.45f, 0), V(0.2f, 0.9f, 0.2f));
        }
        // Two pistols need both arms aimed, so the left arm is raised to -85 and later given a gun
        // of its own and a smaller walking swing.
        var dual = l.Arm == Arm.Pistols;
        var armL = body.Pivot("ArmL", -0.37f, 0.6f, 0);
        if (dual) armL.Rotation = V(-85, 0, 0);
        // The capsule is 0.4 long and centred 0.2 down, so the arm starts at its pivot and ends
        // just above the fist at -0.42. Hanging parts below their pivot is what lets a clip turn
        // them from the shoulder or hip.
        armL.Shape("Limb", Capsule, l.Cloth, V(0, -0.2f, 0), V(0.15f, 0.2f, 0.15f));
        armL.Shape("Fist", Sphere, l.Skin, V(0, -0.42f, 0), S(0.15f));
        if (l.Shield) Shield(armL, l);

        // WeaponArm needs the body's place measured from the Mesh. On foot that is the body's own
        // position; a rider's body sits at 0 inside the Rider node, so the parent's position is
        // added.
        var arm = WeaponArm(f, body, path, body.Position + parent.Position * (seated ? 1 : 0), s, V(0.37f, 0.6f, 0.02f), V(Weapons.Rest(w.Pose), 0, 0));
        arm.Shape("Limb", Capsule, l.Cloth, V(0, -0.2f, 0), V(0.15f, 0.2f, 0.15f));
        arm.Shape("Grip", Sphere, l.Skin, V(0, -0.42f, 0), S(0.15f));
        // The first Item call leaves out the path, which makes this the main weapon: its spawn
        // points go under f.ItemPath and it gets a physics body.
        Item(f, arm.Pivot("Item", 0, -0.42f, 0), l.Arm, l.Era);
        // The second pistol passes its own path because f.ItemPath describes the right hand. It
        // comes after the main item, so its spawn point is named "Spawn1", and it gets no body of
        // its own and stays with the left arm.
        if (dual) Item(f, armL.Pivot("Gun", 0, -0.42f, 0), Arm.Pistols, l.Era, path + "/ArmL/Gun");
        if (w.Kind == WeaponKind.Range) Pack(body, l);
        if (l.Arm == Arm.Drum) body.Shape("Drum", Cylinder, Wood, V(0, 0.3f, 0.36f), V(0.56f, 0.3f, 0.56f), V(90, 0, 0));
        if (l.Frame == Frame.Flyer)
        {
            body.Shape("Jet", Box, Iron, V(0, 0.45f, -0.3f), V(0.46f, 0.5f, 0.2f));
            body.Shape("FlameL", Cone, Flame, V(-0.14f, 0.06f, -0.3f), V(0.14f, 0.34f, 0.14f), V(180, 0, 0));
            body.Shape("FlameR", Cone, Flame, V(0.14f, 0.06f, -0.3f), V(0.14f, 0.34f, 0.14f), V(180, 0, 0));
        }
        // The punch point hangs from the root rather than from the body, so neither the walk's
        // bobbing nor the body's scale moves it. That is why its distance is multiplied by the
        // size here and why its path has no "Mesh" in it.
        if (w.Kind == WeaponKind.Area)
        {
            f.Root.Pivot("PunchPoint", 0, 0.2f, 0.9f * s);
            f.PunchPath = "PunchPoint";
        }
        Ragdoll(body, V(0, 0.45f, 0), V(0.6f, 1.3f, 0.45f));
        // The fourth value is the path of the part drawn in the Side colour, and each builder must
        // point it at its own: Band here, a saddle or blanket on a mount, Roll/Band on the rock.
        f.Bodies.Add(new BodyPart(body, path, true, path + "/Band", []));
        // Rider replaces this radius and the height below once Person returns, so for a mounted
        // unit these are interim values.
        f.Radius = 0.35f * s;
        f.Height = (1.95f + lift) * s;

        // A seated figure gets no clips here because Rider writes its own, which move the whole
        // Rider node and leave these legs in their sitting pose.
        if (!seated)
        {
            var y = hip;
            var lp = path + "/LegL";
            var rp = path + "/LegR";
            var ap = path + "/ArmL";
            // The arm is keyed around its own resting turn. With pistols that is -85, so a swing
            // of 8 runs from -93 to -77 and the gun stays pointed ahead.
            var armRest = armL.Rotation;
            // A shield or second gun hangs from the left arm, so that arm swings 8 degrees instead
            // of 25 to keep it steady.
            var swing = dual || l.Shield ? 8f : 25f;
            var legs = l.Frame == Frame.Flyer ? 10f : 30f;
            // The legs run in opposite phase and the left arm goes against the left leg. The body
            // rises 0.05 twice per cycle, once for each step. First and last keys match so the
            // loop closes without a jump, and each position key repeats the hip height because it
            // gives the node's whole position, not an offset.
            f.Move = new Clip(0.6f, true)
                .RotX(lp, default, (0, legs), (0.3f, -legs), (0.6f, legs))
                .RotX(rp, default, (0, -legs), (0.3f, legs), (0.6f, -legs))
                .RotX(ap, armRest, (0, armRest.X - swing), (0.3f, armRest.X + swing), (0.6f, armRest.X - swing))
                .Pos(path, (0, V(0, y, 0)), (0.15f, V(0, y + 0.05f, 0)), (0.3f, V(0, y, 0)), (0.45f, V(0, y + 0.05f, 0)), (0.6f, V(0, y, 0)));
            var bob = l.Frame == Frame.Flyer ? 0.12f : 0.025f;
            // Idle keys the same nodes as the walk, with the legs at zero, and lets the body and
            // left arm drift. A flyer hovers by 0.12 where others breathe by 0.025.
            f.Idle = new Clip(1.2f, true)
                .RotX(lp, default, (0, 0))
                .RotX(rp, default, (0, 0))
                .RotX(ap, armRest, (0, armRest.X), (0.6f, armRest.X - 4), (1.2f, armRest.X))
                .Pos(path, (0, V(0, y, 0)), (0.6f, V(0, y + bob, 0)), (1.2f, V(0, y, 0)));
        }
        return body;
    }

    /// <summary>
    /// The weapon's node sits at the unit's feet, so its reach is measured along the ground as the
    /// unit's own; the arm it swings ("Arm", keyed by the attack clip) hangs from the shoulder above.
    /// </summary>
    static Node WeaponArm(Figure f, Node body, string bodyPath, Vector3 bodyAt, float scale, Vector3 shoulder, Vector3 rest)
    {
        // Cancels the body's offset in the body's own scaled units, which puts the weapon node
        // back at the Mesh origin. With the body at 0.95 and scale 1 the weapon sits at -0.95;
        // with the dog's 0.806 and scale 1.3 it sits at -0.62. The scale must not be zero.
        var weapon = body.Pivot("Weapon", -bodyAt.X / scale, -bodyAt.Y / scale, -bodyAt.Z / scale);
        f.Weapon = weapon;
        // Stored as a path from the root, so bodyPath has to name the node passed as body.
        f.WeaponPath = bodyPath + "/Weapon";
        // Build hands this to AttackClip, whose keys start and end at it. The arm is posed with
        // the same value below, so an attack starts from the pose the figure is already in.
        f.WeaponRest = rest;
        // Subtracting the weapon's position undoes its drop to the feet, so the arm lands back at
        // the shoulder. For a size 1 soldier the shoulder at 0.6 becomes 0.6 + 0.95 = 1.55 above
        // the weapon node.
        var arm = weapon.Pivot("Arm", shoulder.X - weapon.Position.X, shoulder.Y - weapon.Position.Y, shoulder.Z - weapon.Position.Z);
        arm.Rotation = rest;
        // Both paths name children that don't exist yet. The caller must add a "Grip" shape and an
        // "Item" pivot to the returned arm, under exactly these names.
        f.GripPath = f.WeaponPath + "/Arm/Grip";
        f.ItemPath = f.WeaponPath + "/Arm/Item";
        return arm;
    }

    /// <summary>What marks the age beyond the clothes: fur, gold, mail or rags.</summary>
    static void EraTrim(Node body, Look l)
    {
        // Eras without a case add nothing. The pieces are children of Body, so they scale with the
        // unit and fall with it.
        switch (l.Era)
        {
            case Era.Stone:
                body.Shape("Pelt", Sphere, FurDark, V(0.2f, 0.66f, 0), V(0.36f, 0.22f, 0.36f));
                break;
            case Era.Egypt:
                body.Shape("Collar", Cylinder, Gold, V(0, 0.7f, 0), V(0.58f, 0.07f, 0.48f));
                break;
            case Era.Medieval:
                body.Shape("Pauldron", Sphere, Steel, V(0.3f, 0.64f, 0), V(0.3f, 0.2f, 0.3f));
                body.Shape("PauldronL", Sphere, Steel, V(-0.3f, 0.64f, 0), V(0.3f, 0.2f, 0.3f));
                break;
            case Era.Zombie:
                body.Shape("Patch", Box, "#4E4438", V(-0.12f, 0.2f, 0.2f), V(0.18f, 0.16f, 0.08f), V(0, 0, 20));
                break;
            case Era.Future:
                body.Shape("Vest", Box, Dark, V(0, 0.25f, 0), V(0.62f, 0.2f, 0.48f));
                break;
            case Era.Summon:
                body.Shape("Halo", Cylinder, Glow, V(0, 1.38f, 0), V(0.5f, 0.03f, 0.5f));
                break;
        }
    }

    /// <summary>
    /// Places headgear in body units around the head sphere, which is centred at 0.98 and 0.46
    /// across, so it spans 0.75 to 1.21. A hat much below 1.0 sinks into the face, and a face part
    /// needs a Z near 0.2 or more to show. A head value without a case leaves the head bare.
    /// </summary>
    static void Gear(Node b, Look l)
    {
        switch (l.Head)
        {
            case Head.WildHair:
                b.Shape("Hair", Sphere, Hair, V(0, 1.08f, -0.04f), V(0.56f, 0.42f, 0.54f));
                break;
            case Head.Headband:
                b.Shape("Hair", Sphere, Hair, V(0, 1.06f, -0.03f), V(0.5f, 0.34f, 0.5f));
                b.Shape("Headband", Cylinder, "#C0903A", V(0, 1.05f, 0), V(0.5f, 0.07f, 0.5f));
                break;
            case Head.BoneHelm:
                b.Shape("Helm", Sphere, Bone, V(0, 1.1f, 0), V(0.52f, 0.36f, 0.52f));
                // A positive turn about Z leans the tip towards -X, so the left horn takes 35 and
                // the right one -35 to spread outward.
                b.Shape("HornL", Cone, Bone, V(-0.24f, 1.2f, 0), V(0.1f, 0.28f, 0.1f), V(0, 0, 35));
                b.Shape("HornR", Cone, Bone, V(0.24f, 1.2f, 0), V(0.1f, 0.28f, 0.1f), V(0, 0, -35));
                break;
            case Head.Feather:
                b.Shape("Headband", Cylinder, "#C0903A", V(0, 1.05f, 0), V(0.5f, 0.07f, 0.5f));
                b.Shape("Feather", Box, "#F0E6C8", V(0.08f, 1.3f, -0.12f), V(0.06f, 0.38f, 0.12f), V(-10, 0, -15));
                break;
            case Head.Mask:
                b.Shape("Mask", Box, "#E8D8A8", V(0, 0.98f, 0.2f), V(0.42f, 0.5f, 0.08f));
                b.Shape("Crest", Cone, "#C9A23A", V(0, 1.3f, 0), V(0.34f, 0.36f, 0.34f));
                break;
            case Head.EgyptCap:
                b.Shape("Cap", Sphere, Linen, V(0, 1.06f, -0.02f), V(0.5f, 0.34f, 0.5f));
                b.Shape("Circlet", Cylinder, Gold, V(0, 1.01f, 0), V(0.5f, 0.05f, 0.5f));
                break;
            case Head.Nemes:
                b.Shape("Nemes", Box, Gold, V(0, 0.94f, -0.13f), V(0.56f, 0.52f, 0.3f));
                b.Shape("Crown", Cylinder, Teal, V(0, 1.1f, 0), V(0.5f, 0.18f, 0.5f));
                b.Shape("LappetL", Box, Gold, V(-0.2f, 0.78f, 0.06f), V(0.1f, 0.3f, 0.12f));
                b.Shape("LappetR", Box, Gold, V(0.2f, 0.78f, 0.06f), V(0.1f, 0.3f, 0.12f));
                break;
            case Head.FoxHead:
                b.Shape("Hood", Sphere, "#D8A058", V(0, 1.04f, -0.02f), V(0.5f, 0.4f, 0.5f));
                b.Shape("EarL", Cone, "#D8A058", V(-0.13f, 1.28f, 0), V(0.13f, 0.26f, 0.08f));
                b.Shape("EarR", Cone, "#D8A058", V(0.13f, 1.28f, 0), V(0.13f, 0.26f, 0.08f));
                break;
            case Head.Jackal:
                b.Shape("Snout", Box, Ink, V(0, 0.94f, 0.26f), V(0.16f, 0.14f, 0.3f));
                b.Shape("EarL", Cone, Ink, V(-0.1f, 1.3f, 0), V(0.1f, 0.36f, 0.08f));
                b.Shape("EarR", Cone, Ink, V(0.1f, 1.3f, 0), V(0.1f, 0.36f, 0.08f));
                b.Shape("Nemes", Box, Gold, V(0, 0.9f, -0.13f), V(0.52f, 0.44f, 0.26f));
                break;
            case Head.ConicalHat:
                b.Shape("Hat", Cone, "#D9B85C", V(0, 1.16f, 0), V(0.92f, 0.3f, 0.92f));
                break;
            case Head.SoftHelm:
                b.Shape("Helm", Sphere, Mail, V(0, 1.06f, 0), V(0.52f, 0.38f, 0.52f));
                break;
            case Head.KnightHelm:
                // The summoned knight shares this shape and differs in colour alone: gold with a
                // glowing crest instead of steel with a gold one.
                b.Shape("Helm", Cylinder, l.Era == Era.Summon ? Gold : Steel, V(0, 1.0f, 0), V(0.5f, 0.46f, 0.5f));
                b.Shape("Visor", Box, Ink, V(0, 1.0f, 0.24f), V(0.34f, 0.05f, 0.04f));
                b.Shape("Crest", Box, l.Era == Era.Summon ? Glow : Gold, V(0, 1.28f, 0), V(0.06f, 0.14f, 0.38f));
                break;
            case Head.HeavyHelm:
                b.Shape("Helm", Cylinder, Iron, V(0, 1.0f, 0), V(0.54f, 0.5f, 0.54f));
                b.Shape("Dome", Sphere, Iron, V(0, 1.24f, 0), V(0.54f, 0.24f, 0.54f));
                b.Shape("Visor", Box, Ink, V(0, 1.0f, 0.26f), V(0.36f, 0.05f, 0.04f));
                break;
            case Head.Cap:
                b.Shape("Cap", Cylinder, Leather, V(0, 1.12f, 0), V(0.5f, 0.14f, 0.5f));
                break;
            case Head.StrawHat:
                b.Shape("Brim", Cone, "#D9B85C", V(0, 1.12f, 0), V(0.84f, 0.18f, 0.84f));
                b.Shape("Crown", Cylinder, "#C9A84C", V(0, 1.16f, 0), V(0.42f, 0.16f, 0.42f));
                break;
            case Head.Skull:
                // Sockets and jaw are laid on the ordinary head sphere, which keeps the skin
                // colour of the look; Person turns the legs to bone for this head.
                b.Shape("EyeL", Sphere, Ink, V(-0.08f, 1.0f, 0.19f), S(0.09f));
                b.Shape("EyeR", Sphere, Ink, V(0.08f, 1.0f, 0.19f), S(0.09f));
                b.Shape("Jaw", Box, Bone, V(0, 0.8f, 0.08f), V(0.26f, 0.08f, 0.24f));
                break;
            case Head.WitchHat:
                b.Shape("Brim", Cylinder, Purple, V(0, 1.08f, 0), V(0.72f, 0.04f, 0.72f));
                b.Shape("Hat", Cone, Purple, V(0, 1.36f, -0.03f), V(0.46f, 0.6f, 0.46f), V(-10, 0, 0));
                break;
            case Head.FieldHat:
                b.Shape("Hat", Sphere, Khaki, V(0, 1.06f, 0), V(0.52f, 0.34f, 0.52f));
                b.Shape("Brim", Cylinder, Khaki, V(0, 1.02f, 0), V(0.72f, 0.04f, 0.72f));
                break;
            case Head.GasMask:
                b.Shape("Hood", Sphere, "#6E6A4E", V(0, 1.05f, -0.01f), V(0.5f, 0.38f, 0.5f));
                b.Shape("Filter", Box, Dark, V(0, 0.91f, 0.23f), V(0.2f, 0.18f, 0.16f));
                b.Shape("LensL", Sphere, "#9FD8E8", V(-0.09f, 1.02f, 0.19f), S(0.1f));
                b.Shape("LensR", Sphere, "#9FD8E8", V(0.09f, 1.02f, 0.19f), S(0.1f));
                break;
            case Head.OfficerCap:
                b.Shape("Cap", Cylinder, "#4A5E46", V(0, 1.14f, 0), V(0.52f, 0.12f, 0.56f));
                b.Shape("Peak", Box, Ink, V(0, 1.09f, 0.2f), V(0.36f, 0.03f, 0.16f));
                b.Shape("Badge", Box, Gold, V(0, 1.15f, 0.27f), V(0.1f, 0.07f, 0.03f));
                break;
            case Head.Bandana:
                b.Shape("Hair", Sphere, Hair, V(0, 1.07f, -0.03f), V(0.5f, 0.34f, 0.5f));
                b.Shape("Bandana", Cylinder, "#E8E0D0", V(0, 1.06f, 0), V(0.51f, 0.08f, 0.51f));
                break;
            case Head.ArmyHelmet:
                b.Shape("Helmet", Sphere, Olive, V(0, 1.07f, 0), V(0.58f, 0.4f, 0.58f));
                break;
            case Head.Goggles:
                b.Shape("Hair", Sphere, Hair, V(0, 1.07f, -0.03f), V(0.5f, 0.34f, 0.5f));
                b.Shape("Strap", Cylinder, Dark, V(0, 1.02f, 0), V(0.5f, 0.08f, 0.5f));
                b.Shape("LensL", Sphere, "#FFB020", V(-0.09f, 1.02f, 0.2f), S(0.11f));
                b.Shape("LensR", Sphere, "#FFB020", V(0.09f, 1.02f, 0.2f), S(0.11f));
                break;
            case Head.Beret:
                b.Shape("Beret", Sphere, "#5A3A5A", V(0.03f, 1.12f, 0), V(0.54f, 0.16f, 0.54f), V(0, 0, 12));
                break;
            case Head.Visor:
                b.Shape("Helmet", Sphere, Armour, V(0, 1.02f, 0), V(0.54f, 0.52f, 0.54f));
                b.Shape("Glass", Box, "#46E0FF", V(0, 1.0f, 0.21f), V(0.38f, 0.12f, 0.1f));
                break;
            case Head.CivilCap:
                b.Shape("Cap", Cylinder, "#E0B040", V(0, 1.12f, 0), V(0.5f, 0.14f, 0.5f));
                b.Shape("Bill", Box, "#E0B040", V(0, 1.09f, 0.2f), V(0.3f, 0.03f, 0.2f));
                break;
            case Head.HornHelm:
                b.Shape("Helm", Sphere, Iron, V(0, 1.08f, 0), V(0.54f, 0.36f, 0.54f));
                b.Shape("HornL", Cone, Bone, V(-0.28f, 1.2f, 0), V(0.12f, 0.38f, 0.12f), V(0, 0, 50));
                b.Shape("HornR", Cone, Bone, V(0.28f, 1.2f, 0), V(0.12f, 0.38f, 0.12f), V(0, 0, -50));
                break;
        }
    }

    static void Shield(Node arm, Look l)
    {
        var face = l.Era switch { Era.Egypt => Gold, Era.Summon => Gold, Era.Medieval => Steel, _ => Wood };
        // The cylinder is flattened to 0.06 and turned 90 about X so its round face looks ahead.
        // It hangs from the left arm and moves with it, and the boss sits 0.05 further forward so
        // it stands out from the face.
        arm.Shape("Shield", Cylinder, face, V(0.06f, -0.3f, 0.16f), V(0.62f, 0.06f, 0.62f), V(90, 0, 0));
        arm.Shape("Boss", Sphere, l.Era == Era.Medieval ? Iron : Bone, V(0.06f, -0.3f, 0.21f), S(0.16f));
    }

    /// <summary>A quiver, pouch or pack on the back: every ranged unit carries one.</summary>
    static void Pack(Node body, Look l)
    {
        // Called for ranged weapons. The cases are tried in order and need both era and weapon to
        // match, so a medieval bow gets a quiver, a stone sling a pouch, and a zombie rifle falls
        // through to the default.
        switch (l.Era)
        {
            case Era.Stone or Era.Egypt or Era.Medieval when l.Arm is Arm.Bow or Arm.Crossbow or Arm.Javelin:
                body.Shape("Quiver", Cylinder, Leather, V(0.1f, 0.5f, -0.28f), V(0.18f, 0.56f, 0.18f), V(0, 0, 20));
                body.Shape("Fletching", Cone, "#F0E6C8", V(0.2f, 0.84f, -0.28f), V(0.16f, 0.16f, 0.16f), V(0, 0, 20));
                break;
            case Era.Stone or Era.Egypt or Era.Medieval or Era.Zombie when l.Arm is Arm.Sling or Arm.Bomb or Arm.FireStaff or Arm.Wand:
                body.Shape("Pouch", Sphere, Leather, V(-0.18f, 0.12f, -0.22f), V(0.3f, 0.3f, 0.24f));
                break;
            default:
                // Fuel tanks win over the plain pack, even on a flyer. A flyer with another weapon
                // gets nothing here, because its jet already fills the same place at 0.45 up and
                // 0.3 behind.
                if (l.Arm == Arm.Flamer)
                {
                    body.Shape("TankL", Cylinder, "#C0703A", V(-0.12f, 0.45f, -0.3f), V(0.18f, 0.5f, 0.18f));
                    body.Shape("TankR", Cylinder, "#C0703A", V(0.12f, 0.45f, -0.3f), V(0.18f, 0.5f, 0.18f));
                }
                else if (l.Frame != Frame.Flyer)
                    body.Shape("Pack", Box, l.Era == Era.Future ? "#4A5A38" : Leather, V(0, 0.45f, -0.3f), V(0.44f, 0.42f, 0.18f));
                break;
        }
    }

    /// <summary>The held weapon under the fist ("Item"); melee blades reach ahead, guns and staves along the arm.</summary>
    static void Item(Figure f, Node it, Arm arm, Era era, string? spawnBase = null)
    {
        // Item space follows the arm: -Y continues it and +Z stands square to it. Blades, clubs,
        // staves and wands lie along +Z and point ahead when the arm hangs; spears, lances, forks
        // and guns lie along -Y and point ahead when the arm is raised to -90.
        var at = spawnBase ?? f.ItemPath;
        void Spawn(float x, float y, float z)
        {
            // The number comes from the figure's whole list, so names don't repeat across two held
            // items: the first point is "Spawn", the next "Spawn1". The path is recorded in the
            // same step that makes the node, which keeps the two in line. Weapons that never call
            // this leave the list empty.
            var name = "Spawn" + (f.Spawns.Count == 0 ? "" : f.Spawns.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            it.Pivot(name, x, y, z);
            f.Spawns.Add(at + "/" + name);
        }
        var blade = era == Era.Summon ? Glow : Steel;
        switch (arm)
        {
            case Arm.Club:
                // The cone is turned -90 so its broad end is away from the hand, the heavy side of
                // the club.
                it.Shape("Club", Cone, Wood, V(0, 0, 0.36f), V(0.22f, 0.74f, 0.22f), V(-90, 0, 0));
                break;
            case Arm.StoneAxe:
                it.Shape("Haft", Cylinder, Wood, V(0, 0, 0.3f), V(0.07f, 0.8f, 0.07f), V(90, 0, 0));
                it.Shape("Head", Box, Stone, V(0, 0.1f, 0.62f), V(0.1f, 0.3f, 0.22f));
                break;
            case Arm.Khopesh:
                it.Shape("Blade", Box, Gold, V(0, 0, 0.32f), V(0.05f, 0.08f, 0.5f));
                it.Shape("Hook", Box, Gold, V(0, 0.09f, 0.6f), V(0.05f, 0.22f, 0.1f), V(-30, 0, 0));
                break;
            case Arm.Broadsword:
                it.Shape("Blade", Box, blade, V(0, 0, 0.46f), V(0.05f, 0.13f, 0.78f));
                it.Shape("Guard", Box, Gold, V(0, 0, 0.08f), V(0.08f, 0.3f, 0.05f));
                break;
            case Arm.Sword:
                it.Shape("Blade", Box, blade, V(0, 0, 0.4f), V(0.04f, 0.09f, 0.64f));
                it.Shape("Guard", Box, Gold, V(0, 0, 0.08f), V(0.08f, 0.26f, 0.05f));
                break;
            case Arm.Sabre:
                it.Shape("Blade", Box, blade, V(0, 0.03f, 0.36f), V(0.04f, 0.07f, 0.6f), V(-8, 0, 0));
                it.Shape("Guard", Box, Gold, V(0, 0, 0.07f), V(0.1f, 0.2f, 0.05f));
                break;
            case Arm.Mace:
                it.Shape("Haft", Cylinder, Wood, V(0, 0, 0.25f), V(0.07f, 0.5f, 0.07f), V(90, 0, 0));
                it.Shape("Head", Sphere, Iron, V(0, 0, 0.52f), S(0.26f));
                break;
            case Arm.Bone:
                it.Shape("Bone", Cylinder, Bone, V(0, 0, 0.3f), V(0.09f, 0.6f, 0.09f), V(90, 0, 0));
                it.Shape("Knob", Sphere, Bone, V(0, 0, 0.62f), S(0.18f));
                break;
            case Arm.Wrench:
                it.Shape("Shaft", Box, Iron, V(0, 0, 0.25f), V(0.06f, 0.06f, 0.5f));
                it.Shape("Jaw", Box, Iron, V(0, 0, 0.5f), V(0.06f, 0.22f, 0.1f));
                break;
            case Arm.Spear:
                it.Shape("Shaft", Cylinder, Wood, V(0, -0.1f, 0), V(0.06f, 1.6f, 0.06f));
                it.Shape("Tip", Cone, era == Era.Stone ? Stone : Steel, V(0, -0.98f, 0), V(0.12f, 0.24f, 0.12f), V(180, 0, 0));
                break;
            case Arm.Lance:
                it.Shape("Shaft", Cylinder, Wood, V(0, -0.4f, 0), V(0.08f, 2.1f, 0.08f));
                it.Shape("Tip", Cone, Steel, V(0, -1.58f, 0), V(0.14f, 0.3f, 0.14f), V(180, 0, 0));
                it.Shape("Vamplate", Cone, Steel, V(0, -0.1f, 0), V(0.26f, 0.24f, 0.26f), V(180, 0, 0));
                break;
            case Arm.Fork:
                it.Shape("Shaft", Cylinder, Wood, V(0, -0.15f, 0), V(0.06f, 1.4f, 0.06f));
                it.Shape("Head", Box, Iron, V(0, -0.86f, 0), V(0.3f, 0.05f, 0.05f));
                it.Shape("Tines", Box, Iron, V(0, -0.98f, 0), V(0.28f, 0.22f, 0.04f));
                break;
            case Arm.AreaStaff:
                it.Shape("Staff", Cylinder, Gold, V(0, 0, 0.4f), V(0.07f, 1.4f, 0.07f), V(90, 0, 0));
                it.Shape("Ankh", Sphere, Teal, V(0, 0, 1.12f), S(0.24f));
                break;
            case Arm.Drum:
                it.Shape("Stick", Cylinder, Wood, V(0, 0, 0.22f), V(0.07f, 0.44f, 0.07f), V(90, 0, 0));
                it.Shape("Knob", Sphere, Bone, V(0, 0, 0.46f), S(0.18f));
                break;
            case Arm.Sling:
                it.Shape("Pouch", Sphere, Leather, V(0, -0.1f, 0), S(0.16f));
                Spawn(0, -0.1f, 0);
                break;
            case Arm.Javelin:
                it.Shape("Shaft", Cylinder, Wood, V(0, 0, 0.1f), V(0.05f, 1.2f, 0.05f), V(90, 0, 0));
                it.Shape("Tip", Cone, Steel, V(0, 0, 0.74f), V(0.09f, 0.18f, 0.09f), V(90, 0, 0));
                Spawn(0, 0, 0.3f);
                break;
            case Arm.Bomb:
                it.Shape("Bomb", Sphere, Dark, V(0, -0.12f, 0.05f), S(0.28f));
                it.Shape("Fuse", Cylinder, Flame, V(0, 0.04f, 0.05f), V(0.04f, 0.12f, 0.04f));
                Spawn(0, -0.12f, 0.05f);
                break;
            case Arm.Bow:
                // With the arm raised to -90, +Z points up and the bow stands upright. Each limb
                // tilts 18 degrees so its tip bends back to the string: the upper one ends near Z
                // 0.55 and Y 0, beside the string's end at 0.52.
                it.Shape("LimbU", Box, era == Era.Egypt ? Gold : Wood, V(0, -0.1f, 0.27f), V(0.05f, 0.05f, 0.58f), V(-18, 0, 0));
                it.Shape("LimbD", Box, era == Era.Egypt ? Gold : Wood, V(0, -0.1f, -0.27f), V(0.05f, 0.05f, 0.58f), V(18, 0, 0));
                it.Shape("String", Box, "#F0E6C8", V(0, 0.0f, 0), V(0.015f, 0.015f, 1.04f));
                Spawn(0, -0.2f, 0);
                break;
            case Arm.Crossbow:
                it.Shape("Stock", Box, Wood, V(0, -0.3f, 0), V(0.08f, 0.62f, 0.1f));
                it.Shape("Prod", Box, Steel, V(0, -0.56f, 0), V(0.72f, 0.05f, 0.06f));
                Spawn(0, -0.64f, 0);
                break;
            case Arm.FireStaff:
                it.Shape("Staff", Cylinder, Wood, V(0, 0, 0.32f), V(0.06f, 1.3f, 0.06f), V(90, 0, 0));
                it.Shape("Ember", Sphere, Flame, V(0, 0, 0.98f), S(0.22f));
                Spawn(0, 0, 0.98f);
                break;
            case Arm.Wand:
                it.Shape("Wand", Cylinder, Ink, V(0, 0, 0.2f), V(0.04f, 0.46f, 0.04f), V(90, 0, 0));
                it.Shape("Star", Sphere, "#9CFF6A", V(0, 0, 0.44f), S(0.14f));
                Spawn(0, 0, 0.44f);
                break;
            case Arm.Rifle:
                it.Shape("Stock", Box, era == Era.Zombie ? Wood : Dark, V(0, -0.15f, 0.02f), V(0.1f, 0.5f, 0.12f));
                it.Shape("Barrel", Cylinder, Dark, V(0, -0.55f, 0.02f), V(0.05f, 0.45f, 0.05f));
                Spawn(0, -0.8f, 0.02f);
                break;
            case Arm.Flamer:
                it.Shape("Tube", Cylinder, Iron, V(0, -0.34f, 0), V(0.1f, 0.6f, 0.1f));
                it.Shape("Nozzle", Cone, Flame, V(0, -0.7f, 0), V(0.12f, 0.16f, 0.12f), V(180, 0, 0));
                Spawn(0, -0.74f, 0);
                break;
            case Arm.MachineGun:
                it.Shape("Body", Box, Dark, V(0, -0.3f, 0), V(0.16f, 0.56f, 0.2f));
                it.Shape("Barrel", Cylinder, Dark, V(0, -0.72f, 0), V(0.08f, 0.36f, 0.08f));
                it.Shape("Ammo", Box, era == Era.Future ? Olive : Khaki, V(0.11f, -0.22f, 0), V(0.12f, 0.18f, 0.14f));
                Spawn(0, -0.92f, 0);
                break;
            case Arm.Pistols:
                it.Shape("Pistol", Box, Dark, V(0, -0.16f, 0), V(0.08f, 0.32f, 0.1f));
                Spawn(0, -0.34f, 0);
                break;
            case Arm.Cannon:
                it.Shape("Tube", Cylinder, "#4A5A38", V(0, -0.3f, 0), V(0.22f, 0.92f, 0.22f));
                it.Shape("Muzzle", Cylinder, Dark, V(0, -0.78f, 0), V(0.26f, 0.08f, 0.26f));
                Spawn(0, -0.82f, 0);
                break;
            case Arm.Sniper:
                it.Shape("Stock", Box, Dark, V(0, -0.2f, 0), V(0.08f, 0.5f, 0.1f));
                it.Shape("Barrel", Cylinder, Dark, V(0, -0.76f, 0), V(0.04f, 0.72f, 0.04f));
                it.Shape("Scope", Cylinder, Iron, V(0, -0.36f, 0.1f), V(0.07f, 0.26f, 0.07f));
                // Sits at the muzzle: the barrel is centred at -0.76 and 0.72 long, so it ends at
                // -1.12. Changing a barrel's length or place means moving its spawn point as well.
                Spawn(0, -1.12f, 0);
                break;
            case Arm.Laser:
                it.Shape("Cannon", Cylinder, Iron, V(0, -0.36f, 0), V(0.22f, 0.62f, 0.22f));
                it.Shape("Lens", Sphere, "#46E0FF", V(0, -0.68f, 0), S(0.18f));
                Spawn(0, -0.72f, 0);
                break;
            case Arm.Rockets:
                it.Shape("PodL", Cylinder, Iron, V(-0.24f, -0.25f, 0), V(0.14f, 0.5f, 0.14f));
                it.Shape("PodR", Cylinder, Iron, V(0.24f, -0.25f, 0), V(0.14f, 0.5f, 0.14f));
                // One point per pod, left first, so the left pod is "Spawn" and the right one
                // "Spawn1".
                Spawn(-0.24f, -0.52f, 0);
                Spawn(0.24f, -0.52f, 0);
                break;
            case Arm.Jaw:
                it.Shape("Jaw", Box, Iron, V(0, -0.06f, 0.1f), V(0.26f, 0.08f, 0.24f));
                break;
        }
        // The held weapon's own body, off until it drops.
        if (spawnBase is null) Ragdoll(it, V(0, -0.2f, 0.2f), V(0.2f, 0.5f, 0.5f));
    }

    /// <summary>A collider and kinematic body, both idle, for a part that falls when its unit dies.</summary>
    static void Ragdoll(Node n, Vector3 centre, Vector3 size)
    {
        // Expects the node to be named already, since the mass set below depends on it: a node
        // called "Item" gets 1 and others get 5. Centre and size are in the node's own units.
        n.Layer = Layers.Ragdoll;
        n.With("Engine.BoxCollider", ("Enabled", false), ("Center", centre), ("Size", size));
        // Heavy enough that the push of a fall tips it over rather than throwing it across the field.
        n.With("Engine.RigidBody", ("IsKinematic", true), ("UseGravity", false), ("Mass", n.Name == "Item" ? 1f : 5f));
    }

    // ---- riders and their mounts ----

    static void Rider(Figure f, Look l, WeaponSpec w)
    {
        // Builds the mount first, which also puts its body part ahead of the rider's in f.Bodies.
        var (mount, seat, radius) = MountOf(f, l.Mount);
        // Each kind of mount adds a Seat, so the lookup finds one. The seat's position is in the
        // mount's scaled units and has to be multiplied before use: for the horse, 1.0 * 1.35 +
        // 0.34 * 1.35 gives a rider height of about 1.81.
        var seatNode = mount.Find("Seat")!;
        // The rider sits on the seat but is a body of its own, not a child of the mount.
        var rider = new Node("Rider").At(0, mount.Position.Y + seatNode.Position.Y * mount.Scale.Y, seatNode.Position.Z * mount.Scale.Z);
        f.Mesh.Add(rider);
        Person(f, l, w, rider, "Mesh/Rider", seated: true, lift: 0);
        // These must come after Person, which writes a soldier's radius and height to the same
        // fields. For the horse the height becomes about 1.81 + 1.3 = 3.11.
        f.Radius = radius;
        f.Stopping = 0.45f;
        f.Height = rider.Position.Y + 1.3f;
        var m = "Mesh/Mount";
        // The order matters below: 0 and 3 are front left and back right, 1 and 2 the other
        // diagonal pair.
        var legs = new[] { m + "/LegFL", m + "/LegFR", m + "/LegBL", m + "/LegBR" };
        var my = mount.Position.Y;
        var ry = rider.Position.Y;
        // The elephant swings its legs half as far over a cycle almost twice as long, which gives
        // it a slow, heavy step.
        var gait = l.Mount == Mount.Elephant ? 16f : 32f;
        var len = l.Mount == Mount.Elephant ? 0.9f : 0.5f;
        // Diagonal legs move together, as in a trot, and both bodies rise twice per cycle. The
        // rider is not a child of the mount, so its node needs its own keys at the same times,
        // with a slightly higher bounce of 0.09 against 0.07. Each of its keys repeats the Z
        // offset, or the rider would slide off the seat to the centre.
        f.Move = new Clip(len, true)
            .RotX(legs[0], default, (0, gait), (len / 2, -gait), (len, gait))
            .RotX(legs[3], default, (0, gait), (len / 2, -gait), (len, gait))
            .RotX(legs[1], default, (0, -gait), (len / 2, gait), (len, -gait))
            .RotX(legs[2], default, (0, -gait), (len / 2, gait), (len, -gait))
            .Pos(m, (0, V(0, my, 0)), (len / 4, V(0, my + 0.07f, 0)), (len / 2, V(0, my, 0)), (len * 0.75f, V(0, my + 0.07f, 0)), (len, V(0, my, 0)))
            .Pos("Mesh/Rider", (0, V(0, ry, rider.Position.Z)), (len / 4, V(0, ry + 0.09f, rider.Position.Z)), (len / 2, V(0, ry, rider.Position.Z)),
                (len * 0.75f, V(0, ry + 0.09f, rider.Position.Z)), (len, V(0, ry, rider.Position.Z)));
        f.Idle = new Clip(1.6f, true)
            .RotX(legs[0], default, (0, 0)).RotX(legs[1], default, (0, 0)).RotX(legs[2], default, (0, 0)).RotX(legs[3], default, (0, 0))
            .Pos(m, (0, V(0, my, 0)), (0.8f, V(0, my + 0.03f, 0)), (1.6f, V(0, my, 0)))
            .Pos("Mesh/Rider", (0, V(0, ry, rider.Position.Z)), (0.8f, V(0, ry + 0.03f, rider.Position.Z)), (1.6f, V(0, ry, rider.Position.Z)));
        _ = seat;
    }

    /// <summary>
    /// Adds the mount to the Mesh and returns it with the radius Rider will use. The last arm of
    /// each switch holds the elephant's values, so a new mount needs its own arm in both or it
    /// takes the elephant's proportions and head.
    /// </summary>
    static (Node Mount, string Seat, float Radius) MountOf(Figure f, Mount kind)
    {
        var (hide, height, legLen, leg, bodySize, radius) = kind switch
        {
            Mount.Tiger => ("#E8892E", 0.72f, 0.62f, 0.15f, V(0.56f, 0.56f, 0.5f), 0.5f),
            Mount.Horse => ("#8A5A33", 1.0f, 0.86f, 0.13f, V(0.5f, 0.6f, 0.46f), 0.5f),
            _ => ("#8C8C94", 1.12f, 0.8f, 0.3f, V(1.0f, 0.9f, 1.3f), 0.75f),
        };
        // Mounts are drawn a size up so they show under their riders.
        var k = kind == Mount.Elephant ? 1.25f : 1.35f;
        // The height is that of the body's centre before scaling, so it is multiplied by the same
        // factor: the horse's 1.0 becomes 1.35.
        var mount = new Node("Mount").At(0, height * k, 0).Size(k);
        f.Mesh.Add(mount);
        // Turned 90 about X, the capsule lies down with its length along Z, so the Y of bodySize
        // is half the length of the animal. The elephant's sphere is not turned, and its size
        // reads as plain width, height and length.
        if (kind == Mount.Elephant) mount.Shape("Torso", Sphere, hide, V(0, 0, 0), bodySize);
        else mount.Shape("Torso", Capsule, hide, V(0, 0, 0), bodySize, V(90, 0, 0));
        var legX = kind == Mount.Elephant ? 0.3f : 0.17f;
        var legZ = kind == Mount.Elephant ? 0.38f : 0.38f;
        foreach (var (name, x, z) in new[] { ("LegFL", -legX, legZ), ("LegFR", legX, legZ), ("LegBL", -legX, -legZ), ("LegBR", legX, -legZ) })
        {
            var p = mount.Pivot(name, x, -0.12f, z);
            // Centring the limb half its length below the pivot makes the leg swing from its top.
            // The extra 0.02 overlaps the joint slightly.
            p.Shape("Limb", Cylinder, hide, V(0, -legLen / 2, 0), V(leg, legLen + 0.02f, leg));
        }
        // Holds the name of the part drawn in the Side colour. Each case must set it, because the
        // body part's path below is built from it.
        string side;
        switch (kind)
        {
            case Mount.Tiger:
                mount.Shape("StripeA", Box, Ink, V(0, 0.06f, 0.15f), V(0.58f, 0.46f, 0.07f));
                mount.Shape("StripeB", Box, Ink, V(0, 0.06f, -0.28f), V(0.58f, 0.46f, 0.07f));
                mount.Shape("Head", Sphere, hide, V(0, 0.2f, 0.66f), S(0.44f));
                mount.Shape("Snout", Box, "#F4E2C8", V(0, 0.12f, 0.86f), V(0.22f, 0.14f, 0.14f));
                mount.Shape("EarL", Cone, hide, V(-0.14f, 0.42f, 0.62f), V(0.12f, 0.14f, 0.08f));
                mount.Shape("EarR", Cone, hide, V(0.14f, 0.42f, 0.62f), V(0.12f, 0.14f, 0.08f));
                mount.Shape("Tail", Cylinder, hide, V(0, 0.18f, -0.72f), V(0.08f, 0.5f, 0.08f), V(-50, 0, 0));
                side = "Saddle";
                mount.Shape(side, Box, Side, V(0, 0.28f, -0.04f), V(0.52f, 0.1f, 0.46f));
                // Seat is an empty node marking where Rider places its person. Rider finds it by
                // this name, and a mount without one would fail there.
                mount.Pivot("Seat", 0, 0.3f, -0.04f);
                break;
            case Mount.Horse:
                mount.Shape("Neck", Cylinder, hide, V(0, 0.36f, 0.56f), V(0.22f, 0.56f, 0.28f), V(35, 0, 0));
                mount.Shape("Head", Box, hide, V(0, 0.62f, 0.8f), V(0.22f, 0.24f, 0.44f), V(20, 0, 0));
                mount.Shape("Mane", Box, Ink, V(0, 0.5f, 0.46f), V(0.06f, 0.46f, 0.16f), V(35, 0, 0));
                mount.Shape("Tail", Cylinder, Ink, V(0, 0.05f, -0.72f), V(0.1f, 0.56f, 0.1f), V(-30, 0, 0));
                side = "Saddle";
                mount.Shape(side, Box, Side, V(0, 0.3f, -0.06f), V(0.56f, 0.12f, 0.52f));
                mount.Pivot("Seat", 0, 0.34f, -0.06f);
                break;
            default:
                mount.Shape("Head", Sphere, hide, V(0, 0.26f, 0.74f), S(0.64f));
                mount.Shape("EarL", Cylinder, hide, V(-0.34f, 0.3f, 0.62f), V(0.52f, 0.06f, 0.52f), V(0, 0, 80));
                mount.Shape("EarR", Cylinder, hide, V(0.34f, 0.3f, 0.62f), V(0.52f, 0.06f, 0.52f), V(0, 0, -80));
                mount.Shape("Trunk", Cylinder, hide, V(0, -0.14f, 1.02f), V(0.16f, 0.66f, 0.16f), V(15, 0, 0));
                mount.Shape("TuskL", Cone, Bone, V(-0.16f, 0.02f, 1.0f), V(0.08f, 0.3f, 0.08f), V(60, 0, 0));
                mount.Shape("TuskR", Cone, Bone, V(0.16f, 0.02f, 1.0f), V(0.08f, 0.3f, 0.08f), V(60, 0, 0));
                side = "Blanket";
                mount.Shape(side, Box, Side, V(0, 0.42f, -0.05f), V(0.9f, 0.1f, 0.9f));
                mount.Shape("Howdah", Box, Gold, V(0, 0.52f, -0.05f), V(0.56f, 0.14f, 0.56f));
                mount.Pivot("Seat", 0, 0.55f, -0.05f);
                break;
        }
        // Same layer and idle state as Ragdoll gives, written out here because the mount has a
        // mass of 20 and a box worked out from its torso.
        mount.Layer = Layers.Ragdoll;
        // The box is not turned as the capsule is, so Y and Z change places and the capsule's half
        // length is doubled: the horse's (0.5, 0.6, 0.46) becomes a box of (0.5, 0.46, 1.2).
        mount.With("Engine.BoxCollider", ("Enabled", false), ("Size", kind == Mount.Elephant ? bodySize : V(bodySize.X, bodySize.Z, bodySize.Y * 2)));
        mount.With("Engine.RigidBody", ("IsKinematic", true), ("UseGravity", false), ("Mass", 20f));
        f.Bodies.Add(new BodyPart(mount, "Mesh/Mount", false, "Mesh/Mount/" + side, ["Mesh/Mount/Seat"]));
        return (mount, "Mesh/Mount/Seat", radius);
    }

    // ---- machines and the rock ----

    const float DogSize = 1.3f;

    /// <summary>
    /// Takes its colour and era from the look but models a jaw whatever weapon the look names.
    /// </summary>
    static void Dog(Figure f, Look l)
    {
        // A size up, so the dog reads next to soldiers.
        var body = new Node("Body").At(0, 0.62f * DogSize, 0).Size(DogSize);
        f.Mesh.Add(body);
        body.Shape("Torso", Box, l.Cloth, V(0, 0, 0), V(0.46f, 0.36f, 0.92f));
        body.Shape("Band", Box, Side, V(0, 0.2f, -0.06f), V(0.5f, 0.1f, 0.56f));
        body.Shape("Head", Box, l.Cloth, V(0, 0.26f, 0.56f), V(0.34f, 0.3f, 0.36f));
        body.Shape("Eye", Box, "#46E0FF", V(0, 0.3f, 0.75f), V(0.24f, 0.06f, 0.03f));
        body.Shape("EarL", Cone, Iron, V(-0.11f, 0.48f, 0.52f), V(0.1f, 0.16f, 0.06f));
        body.Shape("EarR", Cone, Iron, V(0.11f, 0.48f, 0.52f), V(0.1f, 0.16f, 0.06f));
        body.Shape("Tail", Cylinder, Iron, V(0, 0.22f, -0.52f), V(0.05f, 0.34f, 0.05f), V(-40, 0, 0));
        foreach (var (name, x, z) in new[] { ("LegFL", -0.17f, 0.32f), ("LegFR", 0.17f, 0.32f), ("LegBL", -0.17f, -0.32f), ("LegBR", 0.17f, -0.32f) })
            body.Pivot(name, x, -0.1f, z).Shape("Limb", Cylinder, Iron, V(0, -0.24f, 0), V(0.11f, 0.48f, 0.11f));
        // The jaw takes the place of a weapon arm, hinged at the mouth. Its rest is zero, which
        // fits the bite's keys, as they start and end at zero instead of at the rest turn. The
        // scale must be passed because the body is enlarged.
        var jaw = WeaponArm(f, body, "Mesh/Body", body.Position, body.Scale.X, V(0, 0.16f, 0.6f), default);
        jaw.Shape("Grip", Box, Dark, V(0, -0.02f, 0.14f), V(0.28f, 0.05f, 0.14f));
        Item(f, jaw.Pivot("Item", 0, 0, 0), Arm.Jaw, l.Era);
        Ragdoll(body, default, V(0.46f, 0.5f, 1.2f));
        f.Bodies.Add(new BodyPart(body, "Mesh/Body", false, "Mesh/Body/Band", []));
        f.Radius = 0.45f;
        f.Height = 1.3f;
        var legs = new[] { "Mesh/Body/LegFL", "Mesh/Body/LegFR", "Mesh/Body/LegBL", "Mesh/Body/LegBR" };
        // Diagonal legs move together. The body heights here and in Idle are plain numbers close
        // to the 0.62 * 1.3 = 0.806 used above, so changing DogSize means changing them as well.
        f.Move = new Clip(0.36f, true)
            .RotX(legs[0], default, (0, 30), (0.18f, -30), (0.36f, 30)).RotX(legs[3], default, (0, 30), (0.18f, -30), (0.36f, 30))
            .RotX(legs[1], default, (0, -30), (0.18f, 30), (0.36f, -30)).RotX(legs[2], default, (0, -30), (0.18f, 30), (0.36f, -30))
            .Pos("Mesh/Body", (0, V(0, 0.8f, 0)), (0.09f, V(0, 0.85f, 0)), (0.18f, V(0, 0.8f, 0)), (0.27f, V(0, 0.85f, 0)), (0.36f, V(0, 0.8f, 0)));
        f.Idle = new Clip(1.0f, true)
            .RotX(legs[0], default, (0, 0)).RotX(legs[1], default, (0, 0)).RotX(legs[2], default, (0, 0)).RotX(legs[3], default, (0, 0))
            .Pos("Mesh/Body", (0, V(0, 0.8f, 0)), (0.5f, V(0, 0.78f, 0)), (1.0f, V(0, 0.8f, 0)));
    }

    /// <summary>
    /// Built at scale 1, so its offsets are real distances and 1 is passed to WeaponArm. The right
    /// arm is the weapon arm; the left is a plain limb that takes part in the walk.
    /// </summary>
    static void Droid(Figure f, Look l, WeaponSpec w)
    {
        var body = new Node("Body").At(0, 1.1f, 0);
        f.Mesh.Add(body);
        var metal = l.Cloth;
        body.Shape("Torso", Box, metal, V(0, 0.4f, 0), V(0.82f, 0.8f, 0.56f));
        body.Shape("Band", Box, Side, V(0, 0.56f, 0), V(0.88f, 0.3f, 0.62f));
        body.Shape("Head", Box, metal, V(0, 1.02f, 0), V(0.52f, 0.38f, 0.44f));
        body.Shape("Visor", Box, Armour, V(0, 1.02f, 0.2f), V(0.42f, 0.16f, 0.06f));
        body.Shape("EyeL", Sphere, "#46E0FF", V(-0.1f, 1.02f, 0.23f), S(0.08f));
        body.Shape("EyeR", Sphere, "#46E0FF", V(0.1f, 1.02f, 0.23f), S(0.08f));
        body.Shape("Antenna", Cylinder, Steel, V(0, 1.32f, 0), V(0.04f, 0.24f, 0.04f));
        foreach (var (leg, x) in new[] { ("LegL", -0.22f), ("LegR", 0.22f) })
            body.Pivot(leg, x, 0, 0).Shape("Limb", Box, Iron, V(0, -0.52f, 0), V(0.26f, 1.08f, 0.3f));
        var armL = body.Pivot("ArmL", -0.52f, 0.7f, 0);
        armL.Shape("Limb", Box, Iron, V(0, -0.3f, 0), V(0.22f, 0.62f, 0.22f));
        // The body's position is passed unchanged, since Body is a direct child of Mesh. The
        // weapon node drops by 1.1 and the arm is raised by the same amount to the shoulder at
        // 0.7.
        var gunArm = WeaponArm(f, body, "Mesh/Body", body.Position, 1, V(0.52f, 0.7f, 0), V(Weapons.Rest(w.Pose), 0, 0));
        gunArm.Shape("Grip", Box, Iron, V(0, -0.1f, 0), V(0.24f, 0.26f, 0.24f));
        Item(f, gunArm.Pivot("Item", 0, -0.2f, 0), l.Arm, l.Era);
        Ragdoll(body, V(0, 0.3f, 0), V(0.8f, 1.8f, 0.56f));
        f.Bodies.Add(new BodyPart(body, "Mesh/Body", false, "Mesh/Body/Band", []));
        f.Radius = 0.5f;
        f.Height = 2.5f;
        f.Stopping = 0.4f;
        // Here the body dips from 1.1 to 1.06 between steps instead of rising, which reads as
        // weight. The 1.1 must match the height the body was placed at.
        f.Move = new Clip(0.8f, true)
            .RotX("Mesh/Body/LegL", default, (0, 20), (0.4f, -20), (0.8f, 20))
            .RotX("Mesh/Body/LegR", default, (0, -20), (0.4f, 20), (0.8f, -20))
            .RotX("Mesh/Body/ArmL", default, (0, -15), (0.4f, 15), (0.8f, -15))
            .Pos("Mesh/Body", (0, V(0, 1.1f, 0)), (0.2f, V(0, 1.06f, 0)), (0.4f, V(0, 1.1f, 0)), (0.6f, V(0, 1.06f, 0)), (0.8f, V(0, 1.1f, 0)));
        f.Idle = new Clip(1.4f, true)
            .RotX("Mesh/Body/LegL", default, (0, 0)).RotX("Mesh/Body/LegR", default, (0, 0)).RotX("Mesh/Body/ArmL", default, (0, 0))
            .Pos("Mesh/Body", (0, V(0, 1.1f, 0)), (0.7f, V(0, 1.12f, 0)), (1.4f, V(0, 1.1f, 0)));
    }

    /// <summary>
    /// A hovering body with four rotors and no legs; its movement comes from the spinning blades
    /// and a bobbing hull.
    /// </summary>
    static void Drone(Figure f, Look l, WeaponSpec w)
    {
        var body = new Node("Body").At(0, 1.7f, 0);
        f.Mesh.Add(body);
        body.Shape("Hull", Box, l.Cloth, V(0, 0, 0), V(0.64f, 0.26f, 0.7f));
        body.Shape("Band", Box, Side, V(0, 0.04f, 0), V(0.68f, 0.1f, 0.74f));
        body.Shape("Eye", Sphere, Armour, V(0, -0.06f, 0.34f), S(0.2f));
        body.Shape("Lens", Sphere, "#46E0FF", V(0, -0.06f, 0.42f), S(0.09f));
        var rotors = new List<string>();
        foreach (var (name, x, z) in new[] { ("RotorFL", -0.46f, 0.46f), ("RotorFR", 0.46f, 0.46f), ("RotorBL", -0.46f, -0.46f), ("RotorBR", 0.46f, -0.46f) })
        {
            // Slicing off the first five letters turns "RotorFL" into "ArmFL". The strut is
            // centred halfway to its rotor, and where X and Z share a sign the diagonal runs at 45
            // degrees, otherwise at -45.
            body.Shape("Arm" + name[5..], Box, Iron, V(x / 2, 0.06f, z / 2), V(0.08f, 0.06f, 0.62f), V(0, x * z > 0 ? 45 : -45, 0));
            var r = body.Pivot(name, x, 0.14f, z);
            r.Shape("Blade", Box, "#E8EEF4", V(0, 0, 0), V(0.5f, 0.02f, 0.08f));
            // Spin reads this list in the order it was filled, and that order decides which way
            // each rotor turns.
            rotors.Add("Mesh/Body/" + name);
        }
        var pods = WeaponArm(f, body, "Mesh/Body", body.Position, 1, V(0, -0.16f, 0.1f), V(Weapons.Rest(w.Pose), 0, 0));
        pods.Shape("Grip", Box, Iron, V(0, 0, 0), V(0.56f, 0.08f, 0.08f));
        Item(f, pods.Pivot("Item", 0, 0, 0), l.Arm, l.Era);
        Ragdoll(body, default, V(0.7f, 0.3f, 0.8f));
        f.Bodies.Add(new BodyPart(body, "Mesh/Body", false, "Mesh/Body/Band", []));
        f.Radius = 0.45f;
        f.Height = 2.0f;
        // Builds both clips, which differ in length and bob. It reads the rotor paths gathered
        // above, so it must be called after that loop.
        Clip Spin(float len, float bob)
        {
            var c = new Clip(len, true);
            var i = 0;
            foreach (var r in rotors)
            {
                // Alternates along the list front left, front right, back left, back right, so the
                // left pair turns one way and the right pair the other. A full 360 ends where 0
                // began, so the blade doesn't jump at the end of the turn.
                var dir = i++ % 2 == 0 ? 1 : -1;
                c.Rot(r, (0, V(0, 0, 0)), (0.1f, V(0, 180 * dir, 0)), (0.2f, V(0, 360 * dir, 0)));
            }
            // Rotors turn on a 0.2 s beat; the hull bobs over the whole clip.
            return c.Pos("Mesh/Body", (0, V(0, 1.7f, 0)), (len / 2, V(0, 1.7f + bob, 0)), (len, V(0, 1.7f, 0)));
        }
        f.Move = Spin(0.8f, 0.06f);
        f.Idle = Spin(1.6f, 0.12f);
    }

    /// <summary>
    /// The one builder that takes no look and makes no weapon, so its size and colours are fixed
    /// here.
    /// </summary>
    static void Rock(Figure f)
    {
        var body = new Node("Body").At(0, 0.72f, 0);
        f.Mesh.Add(body);
        // The stone turns on this inner node while Body stays upright, so the collider and rigid
        // body attached to Body don't spin with the animation. The band is a child of it too,
        // hence "Roll" in its path.
        var roll = body.Pivot("Roll", 0, 0, 0);
        roll.Shape("Boulder", Sphere, Stone, V(0, 0, 0), V(1.44f, 1.36f, 1.4f));
        roll.Shape("LumpA", Sphere, "#7E7A74", V(0.12f, 0.46f, 0.3f), V(0.7f, 0.5f, 0.6f));
        roll.Shape("LumpB", Sphere, "#9E9A92", V(-0.2f, -0.36f, -0.34f), V(0.74f, 0.56f, 0.6f));
        roll.Shape("Band", Cylinder, Side, V(0, 0, 0), V(1.5f, 0.3f, 1.5f), V(0, 0, 90));
        Ragdoll(body, default, V(1.3f, 1.3f, 1.3f));
        f.Bodies.Add(new BodyPart(body, "Mesh/Body", false, "Mesh/Body/Roll/Band", []));
        f.Radius = 0.75f;
        f.Height = 1.5f;
        f.Stopping = 0.5f;
        f.Move = new Clip(0.9f, true).Rot("Mesh/Body/Roll", (0, V(0, 0, 0)), (0.45f, V(180, 0, 0)), (0.9f, V(360, 0, 0)));
        // A single key holds the stone still at zero, the same turn the rolling clip starts and
        // ends on.
        f.Idle = new Clip(1f, true).Rot("Mesh/Body/Roll", (0, V(0, 0, 0)));
    }

    // ---- the attack clip, on the weapon's own node ----

    public const string KeyFrame = "OnAnimKeyFrame";

    /// <summary>
    /// Keys the arm by the bare name "Arm" because this clip plays on the weapon node, unlike Move
    /// and Idle, whose paths start at the root. Each pose winds up, strikes and returns to rest,
    /// with its event set at the time of the strike key so the effect falls on the visible hit.
    /// </summary>
    static Clip AttackClip(WeaponSpec w, Vector3 rest)
    {
        var r = rest.X;
        // The shot count is added when there is more than one, so three shots give "atk_3" and one
        // gives "atk". The invariant culture keeps the number's text the same on every machine.
        var frame = w.Shots > 1 ? "atk_" + w.Shots.ToString(System.Globalization.CultureInfo.InvariantCulture) : "atk";
        switch (w.Pose)
        {
            case Pose.Swing:
                // At -165 the arm is almost straight up and at -15 almost straight down, so the
                // blow lands at the bottom of the arc.
                return new Clip(0.5f, false).RotX("Arm", rest, (0, r), (0.15f, -165), (0.28f, -15), (0.5f, r)).Event(0.28f, KeyFrame, frame);
            case Pose.Thrust:
                // Dips to -45, then drives up to -100, just above level, so a weapon lying along
                // the arm points ahead when the event fires.
                return new Clip(0.45f, false).RotX("Arm", rest, (0, r), (0.14f, -45), (0.26f, -100), (0.45f, r)).Event(0.26f, KeyFrame, frame);
            case Pose.Throw:
                return new Clip(0.55f, false).RotX("Arm", rest, (0, r), (0.2f, -175), (0.32f, -70), (0.55f, r)).Event(0.32f, KeyFrame, frame);
            case Pose.Cast:
                return new Clip(0.6f, false).RotX("Arm", rest, (0, r), (0.22f, -160), (0.36f, -85), (0.6f, r)).Event(0.36f, KeyFrame, frame);
            case Pose.Slam:
                // The same arc as the swing, but slower, with the blow at 0.4 seconds instead of
                // 0.28.
                return new Clip(0.65f, false).RotX("Arm", rest, (0, r), (0.25f, -165), (0.4f, -15), (0.65f, r)).Event(0.4f, KeyFrame, frame);
            case Pose.Bite:
                return new Clip(0.4f, false).RotX("Arm", rest, (0, 0), (0.12f, -25), (0.22f, 12), (0.4f, 0)).Event(0.22f, KeyFrame, frame);
            default:
            {
                // Aimed weapons kick up a little at each shot.
                var keys = new List<(float, float)> { (0, r) };
                // Leaves 0.1 seconds before the first shot and 0.1 after the last shot's 0.12
                // slot. Three shots give 0.1 + 0.36 + 0.1 = 0.56 seconds, with shots at 0.1, 0.22
                // and 0.34.
                var c = new Clip(0.1f + w.Shots * 0.12f + 0.1f, false);
                for (var i = 0; i < w.Shots; i++)
                {
                    var t = 0.1f + i * 0.12f;
                    // Pins the arm at rest at the moment of the shot. Without it the arm would run
                    // from one kick straight to the next and not come back to aim.
                    keys.Add((t, r));
                    // The peak comes 0.04 seconds after the shot and the arm settles in the 0.08
                    // before the next. A more negative turn lifts the muzzle, so an arm at -90
                    // goes to -102.
                    keys.Add((t + 0.04f, r - 12));
                    // One event per shot, each with the same text. The other poses send a single
                    // event even when the text carries a count.
                    c.Event(t, KeyFrame, frame);
                }
                keys.Add((c.Length, r));
                return c.RotX("Arm", rest, [.. keys]);
            }
        }
    }
}
