/*
 * Checks that SceneObject.Copy yields an object that lives independently of its original. The
 * first test copies a unit in mid-walk, then asks navigation, ray casts and triggers about both,
 * with the copy switched on and then off. The second looks at materials: a look of the shape's own
 * is duplicated, while a material assigned from outside stays shared.
 */
using System.Numerics;

namespace Engine.Tests;

public class WorldCopyTests
{
    /// <summary>
    /// Adds up 3D and 2D trigger entries in one number, so a total of 2 needs one from each kind of
    /// physics when each is entered once.
    /// </summary>
    sealed class Counter : Behaviour, ITriggerReceiver, ITriggerReceiver2D
    {
        public int Entered;
        public void TriggerEntered(Collider other) => Entered++;
        public void TriggerEntered2D(Collider2D other) => Entered++;
    }

    [Fact]
    public void A_copy_of_a_live_unit_joins_physics_and_navigation_on_its_own_and_leaves_the_original_alone()
    {
        using var rig = new Rig();
        var nav = NavigationWorld.Of(rig.Rt);
        nav.Mesh = NavigationMesh.Build([new NavigationPolygon([new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)])]);
        var unit = new SceneObject("Unit");
        unit.Transform.Position = new Vector3(2, 0, 2);
        unit.AddBehaviour<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        unit.AddBehaviour<RigidBody>().IsKinematic = true;
        unit.AddBehaviour<CircleCollider2D>();
        var agent = unit.AddBehaviour<NavigationAgent>();
        agent.SetDestination(new Vector3(18, 0, 2));
        // Lets the original get under way first, so the copy is taken from an agent that already
        // has a path.
        rig.Step(10);

        var copy = SceneObject.Copy(unit, new Vector3(2, 0, 10), Quaternion.Identity);
        rig.Step();
        var copyAgent = copy.GetBehaviour<NavigationAgent>()!;
        Assert.Equal(2, nav.Agents.Count);
        Assert.True(copyAgent.IsOnMesh);
        // It heads for the original's destination on a path of its own.
        Assert.NotSame(agent.Corners, copyAgent.Corners);
        // The path starts at the copy's own place, not at the original's, so it was worked out
        // anew and not carried over.
        Assert.Equal(new Vector3(2, 0, 10), copyAgent.Corners[0]);
        Assert.Equal(new Vector3(18, 0, 2), copyAgent.Corners[^1]);
        Assert.True(copyAgent.SetDestination(new Vector3(18, 0, 10)));
        Assert.NotNull(copy.GetBehaviour<Collider>()!.AttachedBody);

        // Both are hit where they stand; switching the copy off takes only the copy away.
        Assert.True(Physics.RayCast(copy.Transform.Position + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(copy, hit.Object);
        // Must take effect at once: the agent count and the ray casts that follow are read without
        // another step.
        copy.SetActive(false);
        Assert.Single(nav.Agents);
        Assert.True(Physics.RayCast(unit.Transform.Position + new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(unit, hit.Object);
        Assert.False(Physics.RayCast(copy.Transform.Position + new Vector3(0, 10, 0), -Vector3.UnitY, out _));

        // The original still walks, triggers and is found in the flat world.
        var x = unit.Transform.Position.X;
        rig.Step(25);
        Assert.True(unit.Transform.Position.X > x + 1);
        // Placed right on the original with a sphere and a circle, both triggers. The expected 2
        // is one 3D and one 2D entry, which shows that the unit is still present in both worlds.
        var probe = new SceneObject("Probe");
        probe.Transform.Position = unit.Transform.Position;
        probe.AddBehaviour<SphereCollider>().IsTrigger = true;
        probe.AddBehaviour<CircleCollider2D>().IsTrigger = true;
        var counter = probe.AddBehaviour<Counter>();
        rig.Step();
        Assert.Equal(2, counter.Entered);
    }
    [Fact]
    public void A_copy_keeps_the_look_of_each_shape_its_own_unless_the_material_was_shared()
    {
        using var rig = new Rig();
        var shared = new Material(new Color(0, 0, 1)) { Name = "Team" };
        var truck = new SceneObject("Truck");
        var body = truck.AddBehaviour<MeshVisual>();
        // Set through the visual's own Color and Material, with no material assigned, so this look
        // belongs to the truck's body alone. The flag below gets the Team material assigned and so
        // shares it.
        body.Color = new Color(1, 0, 0);
        body.Material.SetFloat(Material.Saturation, 0.5f);
        var flag = new SceneObject("Flag");
        flag.SetParent(truck);
        flag.AddBehaviour<ShapeVisual>().Material = shared;

        var copy = SceneObject.Copy(truck);
        var copyBody = copy.GetBehaviour<MeshVisual>()!;
        Assert.Equal(new Color(1, 0, 0), copyBody.Color);
        Assert.Equal(0.5f, copyBody.Material.GetFloat(Material.Saturation));
        Assert.NotSame(body.Material, copyBody.Material);
        // Recolours only the copy; if the two used one material, the original would turn green as
        // well.
        copyBody.Color = new Color(0, 1, 0);
        Assert.Equal(new Color(1, 0, 0), body.Color);

        // A copy of the copy carries the copy's own look on.
        Assert.Equal(new Color(0, 1, 0), SceneObject.Copy(copy).GetBehaviour<MeshVisual>()!.Color);

        var copyFlag = copy.Find("Flag")!.GetBehaviour<ShapeVisual>()!;
        Assert.Same(shared, copyFlag.Material);
        // The opposite case: a change to the shared material has to show on the copied flag too.
        shared.Color = new Color(1, 1, 0);
        Assert.Equal(new Color(1, 1, 0), copyFlag.Color);
    }
}
