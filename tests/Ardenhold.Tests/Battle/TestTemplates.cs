/*
 * Builds small unit and projectile object trees in code, so that battle tests need no content
 * files. Soldier makes the full fighter, Dummy is that fighter with a range of 0, and Walker is a
 * moving unit without a weapon. A ranged Soldier calls Bullet for its projectile unless the caller
 * passes one. Each call builds a new dormant tree, which tests hand to the fixture's Place or
 * Create as a template or inspect directly.
 */
using System.Numerics;
using Engine;

namespace Ardenhold.Tests;

public enum TestWeapon { Melee, Area, Range }

/// <summary>Small unit and projectile templates built in code, shaped as the shipped ones are.</summary>
public static class TestTemplates
{
    /// <summary>
    /// Seconds into the attack clip at which the first key frame fires. Further frames follow 0.05
    /// s apart, so up to six fall before the clip's end at 0.5 s: 0.2, 0.25 and so on to 0.45.
    /// </summary>
    public const float KeyFrameAt = 0.2f;
    public const float AtkClipSec = 0.5f;

    /// <summary>
    /// Saturation is written explicitly as 1, full colour, because a unit's hit flash and its fade
    /// at death work through this value.
    /// </summary>
    public static Material Tintable(Color color)
    {
        var m = new Material(color);
        m.SetFloat(Material.Saturation, 1f);
        return m;
    }

    /// <summary>
    /// A soldier: agent, capsule and kinematic body on the root; under "Mesh" a tintable body and a
    /// weapon node whose clip player holds "move", "idle" and the attack clip with its key frames.
    /// </summary>
    public static SceneObject Soldier(TestWeapon kind = TestWeapon.Melee, int modelId = 1, float radius = 0.4f,
        float stopping = 0.3f, float range = 1.5f, float cd = 1f, string atkFrame = "atk", int frames = 1, BulletCom? bullet = null)
    {
        var root = SceneObject.CreateDormant($"Soldier_{kind}");
        var agent = root.AddBehaviour<NavigationAgent>();
        agent.Radius = radius;
        agent.StoppingDistance = stopping;
        agent.Speed = 3.5f;
        var capsule = root.AddBehaviour<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.8f, 0);
        capsule.Radius = 0.4f;
        capsule.Height = 1.7f;
        var rb = root.AddBehaviour<RigidBody>();
        // The body is kinematic and without gravity, so physics does not move the soldier and its
        // agent can do so.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var soldier = root.AddBehaviour<SoldierCom>();
        soldier.modelId = modelId;

        var mesh = SceneObject.CreateDormant("Mesh");
        mesh.SetParent(root);
        var bodyGo = SceneObject.CreateDormant("Body");
        bodyGo.SetParent(mesh);
        var visual = bodyGo.AddBehaviour<MeshVisual>();
        visual.Shape = ShapeKind.Capsule;
        visual.Material = Tintable(new Color(0.8f, 0.7f, 0.6f));
        var head = SceneObject.CreateDormant("Head");
        head.SetParent(bodyGo);
        var headVisual = head.AddBehaviour<MeshVisual>();
        headVisual.Shape = ShapeKind.Sphere;
        headVisual.Material = Tintable(new Color(0.9f, 0.8f, 0.7f));
        var body = bodyGo.AddBehaviour<UnitBodyCom>();
        // Only this visual takes on the side's material; the head's visual is not the side's part,
        // though it flashes and fades with the body.
        body.zhenyingRenderer = visual;
        soldier.bodys = [body];
        soldier.humanBody = body;

        var weaponGo = SceneObject.CreateDormant("Weapon");
        weaponGo.SetParent(mesh);
        var clips = weaponGo.AddBehaviour<ClipPlayer>();
        var events = new List<ClipEvent>();
        // The events call OnAnimKeyFrame on the weapon's own object, since the clip player sits
        // there beside the weapon. Their text is the same for each frame.
        for (var i = 0; i < frames; i++) events.Add(new ClipEvent(KeyFrameAt + i * 0.05f, "OnAnimKeyFrame", atkFrame));
        clips.AddClip(new AnimationClip("atk", AtkClipSec, false, null, events));
        clips.AddClip(new AnimationClip("move", 0.6f, true));
        clips.AddClip(new AnimationClip("idle", 1f, true));
        BaseWeaponCom weapon = kind switch
        {
            TestWeapon.Area => weaponGo.AddBehaviour<MeleeAreaWeaponCom>(),
            TestWeapon.Range => weaponGo.AddBehaviour<RangeWeaponCom>(),
            _ => weaponGo.AddBehaviour<MeleeWeaponCom>(),
        };
        // This must equal the name of the clip added above, or the weapon would ask its player for
        // a clip it does not hold.
        weapon.atkAnimName = "atk";
        weapon.maxRange = range;
        weapon.cd = cd;
        weapon.SetAtk(10);
        // The area weapon strikes around a point and the ranged one fires from a point. Both get
        // the weapon node itself.
        if (weapon is MeleeAreaWeaponCom area) area.punchPoint = weaponGo.Transform;
        if (weapon is RangeWeaponCom ranged)
        {
            ranged.bulletPrefab = bullet ?? Bullet<BulletCom>("TestArrow", 20f, eBulletPath.Straight);
            ranged.bulletSpawnPos = weaponGo.Transform;
        }
        soldier.weapon = weapon;
        return root;
    }

    /// <summary>A projectile template of the kind.</summary>
    public static T Bullet<T>(string poolName, float speed, eBulletPath path) where T : BulletCom, new()
    {
        var go = SceneObject.CreateDormant(poolName);
        var b = go.AddBehaviour<T>();
        // The object and its pool share one name, by which a test can look the pool up in
        // PoolCtrl.pools.
        b.poolName = poolName;
        b.speed = speed;
        b.pathType = path;
        return b;
    }

    /// <summary>A walking unit that does not fight: agent and one tintable body.</summary>
    public static SceneObject Walker(int modelId = 1, float radius = 0.4f, float stopping = 0.3f)
    {
        var root = SceneObject.CreateDormant("Walker");
        var agent = root.AddBehaviour<NavigationAgent>();
        agent.Radius = radius;
        agent.StoppingDistance = stopping;
        agent.Speed = 3.5f;
        var unit = root.AddBehaviour<MoveUnitCom>();
        unit.modelId = modelId;
        var visual = root.AddBehaviour<MeshVisual>();
        visual.Material = Tintable(new Color(0.5f, 0.5f, 0.5f));
        // The body sits on the root beside the visual and gets no zhenyingRenderer here, unlike a
        // soldier's body.
        unit.bodys = [root.AddBehaviour<UnitBodyCom>()];
        return root;
    }

    /// <summary>A unit that only stands: a soldier whose weapon never reaches.</summary>
    public static SceneObject Dummy(int modelId = 1) => Soldier(range: 0f, modelId: modelId);
}
