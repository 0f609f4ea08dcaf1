/*
 * Exercises the physics world through its public calls: ray, line and sphere queries, kinematic
 * and dynamic bodies, triggers and collision layers. A test opens a Rig, places colliders with
 * Put, changes transforms or bodies, steps and checks positions, hits or messages. Queries are
 * often made without a step after a change, which requires them to take up the latest transforms
 * themselves. Trigger tests attach Listener, which writes into the static Rig.Journal; Rig.Take
 * hands over what was gathered since the last call. A default step is one fixed step of 0.02 s.
 */
using System.Numerics;

namespace Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// The layer and position are in place before the collider is added, while setup runs after it.
    /// Sizes, radii and the trigger flag are therefore changed on a collider already attached to
    /// its object.
    /// </summary>
    static T Put<T>(string name, Vector3 position, Action<T>? setup = null, int layer = 0) where T : Collider, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddBehaviour<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>
    /// Unset sizes come from the defaults: a box has 1 m edges and a capsule a radius of 0.5.
    /// Capsule height includes the round ends, so height 3 standing reaches 1.5. Scale acts on the
    /// shape: the capsule lying along z with y doubled has its top at 0.5 · 2 = 1.
    /// </summary>
    public static TheoryData<string, float> Kinds => new()
    {
        // A ray straight down from y = 10 over the origin: where each volume's top is.
        { "box 2x4x2", 10 - 2f },
        { "box scaled x3", 10 - 1.5f },
        { "box centred up 1", 10 - 1.5f },
        { "sphere r1.5", 10 - 1.5f },
        { "sphere r1 scaled x2", 10 - 2f },
        { "capsule upright r0.5 h3", 10 - 1.5f },
        { "capsule lying along x r0.5 h3", 10 - 0.5f },
        { "capsule along z scaled y2", 10 - 1f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_ray_stops_at_the_top_of_each_collider_kind(string kind, float distance)
    {
        using var rig = new Rig();
        // The label picks the shape, so a new row in Kinds needs a matching arm here; without one
        // the test throws with the label as its message.
        Collider c = kind switch
        {
            "box 2x4x2" => Put<BoxCollider>("B", Vector3.Zero, b => b.Size = new Vector3(2, 4, 2)),
            "box scaled x3" => Scaled(Put<BoxCollider>("B", Vector3.Zero), 3),
            "box centred up 1" => Put<BoxCollider>("B", Vector3.Zero, b => b.Center = new Vector3(0, 1, 0)),
            "sphere r1.5" => Put<SphereCollider>("S", Vector3.Zero, s => s.Radius = 1.5f),
            "sphere r1 scaled x2" => Scaled(Put<SphereCollider>("S", Vector3.Zero, s => s.Radius = 1), 2),
            "capsule upright r0.5 h3" => Put<CapsuleCollider>("C", Vector3.Zero, k => k.Height = 3),
            "capsule lying along x r0.5 h3" => Put<CapsuleCollider>("C", Vector3.Zero, k => { k.Height = 3; k.Direction = 0; }),
            "capsule along z scaled y2" => Scaled(Put<CapsuleCollider>("C", Vector3.Zero, k => { k.Height = 3; k.Direction = 2; }), new Vector3(1, 2, 1)),
            _ => throw new ArgumentException(kind),
        };

        Assert.True(Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(10 - distance, hit.Point.Y, 3);
        // The normal points out of the surface, back towards the start of the ray.
        Assert.Equal(1, hit.Normal.Y, 3);
        // Off to the side the same ray misses.
        Assert.False(Physics.RayCast(new Vector3(5, 10, 5), -Vector3.UnitY, out _));
    }

    static Collider Scaled(Collider c, float s) => Scaled(c, new Vector3(s));

    /// <summary>
    /// Scales after the collider exists, so the shape has to follow a later change of scale.
    /// Returning the collider lets the call stand inside a switch arm.
    /// </summary>
    static Collider Scaled(Collider c, Vector3 s)
    {
        c.Transform.LocalScale = s;
        return c;
    }

    [Fact]
    public void A_ray_keeps_to_its_layers_its_length_and_may_skip_triggers()
    {
        using var rig = new Rig();
        var near = Put<BoxCollider>("Near", new Vector3(0, 0, 5), layer: 3);
        var far = Put<SphereCollider>("Far", new Vector3(0, 0, 10));
        var trigger = Put<BoxCollider>("Trigger", new Vector3(0, 0, 2), t => t.IsTrigger = true);

        // From z = -5 the front faces lie at these distances: Trigger 6.5 (z = 1.5), Near 9.5 (z =
        // 4.5) and Far 14.5 (z = 9.5). The results below follow from these three numbers.
        var from = new Vector3(0, 0, -5);
        Assert.True(Physics.RayCast(from, Vector3.UnitZ, out var hit));
        Assert.Same(trigger, hit.Collider);
        Assert.True(Physics.RayCast(from, Vector3.UnitZ, out hit, hitTriggers: false));
        Assert.Same(near, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
        // The direction is 7 long, yet the distance still comes out as 14.5: it is measured in
        // world units, not in multiples of the direction. The mask admits layer 0 alone and so
        // passes over Near on layer 3.
        Assert.True(Physics.RayCast(from, Vector3.UnitZ * 7, out hit, layerMask: 1 << 0, hitTriggers: false));
        Assert.Same(far, hit.Collider);
        Assert.Equal(14.5f, hit.Distance, 3);
        // A length of 6 ends at z = 1, half a metre before the trigger.
        Assert.False(Physics.RayCast(from, Vector3.UnitZ, out _, maxDistance: 6));
        // A zero direction counts as a miss and does not throw.
        Assert.False(Physics.RayCast(from, Vector3.Zero, out _));
        Assert.True(Physics.RayCast(new Ray(from, Vector3.UnitZ * 3), out hit, hitTriggers: false));
        Assert.Same(near, hit.Collider);

        // One list serves all the calls below. The exact comparisons hold because a call replaces
        // what the list held, and hits come ordered from the start of the ray.
        var all = new List<RayHit>();
        Assert.Equal(3, Physics.RayCastAll(from, Vector3.UnitZ, all));
        Assert.Equal(["Trigger", "Near", "Far"], all.Select(h => h.Object.Name));
        Assert.Equal(1, Physics.RayCastAll(from, Vector3.UnitZ, all, maxDistance: 8));

        Assert.True(Physics.LineCast(new Vector3(0, 0, 20), new Vector3(0, 0, 6), out hit));
        Assert.Same(far, hit.Collider);
        // This stretch lies in the gap between the back of Near (5.5) and the front of Far (9.5).
        Assert.False(Physics.LineCast(new Vector3(0, 0, 7), new Vector3(0, 0, 8.5f), out _));
        // Runs from z = 20 down to 4, so Far comes first, and the line ends before the trigger's
        // back face at 2.5.
        Assert.Equal(2, Physics.World.LineCastAll(new Vector3(0, 0, 20), new Vector3(0, 0, 4), all));
        Assert.Equal(["Far", "Near"], all.Select(h => h.Object.Name));
    }

    [Fact]
    public void Queries_see_colliders_where_their_objects_are_now_and_not_once_disabled()
    {
        using var rig = new Rig();
        var box = Put<BoxCollider>("B", Vector3.Zero);
        // The step lets the world take in the box at its first place, so the ray after the move
        // would find a stale position if the query did not refresh it.
        rig.Step();
        box.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Assert.True(Physics.RayCast(new Vector3(10, 10, 0), -Vector3.UnitY, out _));

        var parent = new SceneObject("Parent");
        box.Owner.SetParent(parent);
        // Moving the parent moves the box from (10, 0, 0) to (10, 0, 30), though nothing touched
        // the box's own transform.
        parent.Transform.Position = new Vector3(0, 0, 30);
        Assert.True(Physics.RayCast(new Vector3(10, 10, 30), -Vector3.UnitY, out _));

        // Switching the collider off and on shows in the very next query, with no step between.
        // Destroying the object is checked after a step.
        box.Enabled = false;
        Assert.False(Physics.RayCast(new Vector3(10, 10, 30), -Vector3.UnitY, out _));
        box.Enabled = true;
        Assert.True(Physics.RayCast(new Vector3(10, 10, 30), -Vector3.UnitY, out _));
        box.Owner.Destroy();
        rig.Step();
        Assert.False(Physics.RayCast(new Vector3(10, 10, 30), -Vector3.UnitY, out _));
    }

    [Theory]
    [InlineData(0.07f)] // a soldier's walk in a step: moved over the step by its velocity
    [InlineData(3f)]    // a jump: put there
    public void A_kinematic_body_ends_each_step_where_its_object_is_and_stays_there_once_it_stops(float stride)
    {
        using var rig = new Rig();
        var unit = Put<SphereCollider>("Unit", Vector3.Zero, s => s.Radius = 0.5f);
        var body = unit.Owner.AddBehaviour<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        rig.Step();
        for (var i = 1; i <= 10; i++)
        {
            unit.Transform.Position = new Vector3(stride * i, 0, 0);
            rig.Step();
            // The left edge of the bounds is the centre less the radius of 0.5. It is read right
            // after the step, so a body lagging one step behind would fail.
            Assert.Equal(stride * i - 0.5f, unit.Bounds.Min.X, 4);
        }
        // The object no longer moves. A velocity left over from the last stride would carry the
        // body on during these 20 steps.
        rig.Step(20);
        Assert.Equal(stride * 10 - 0.5f, unit.Bounds.Min.X, 4);
        // 0.45 off the centre is just inside the radius of 0.5, so even a small drift to the left
        // would make the ray miss.
        Assert.True(Physics.RayCast(new Vector3(stride * 10 + 0.45f, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(unit, hit.Collider);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_body_whose_collider_was_off_while_it_moved_starts_where_its_object_is_when_the_collider_comes_on()
    {
        using var rig = new Rig();
        // Its top face is at y = 0, which puts a resting box of 1 m edges at y = 0.5.
        Put<BoxCollider>("Ground", new Vector3(0, -0.5f, 0), c => c.Size = new Vector3(40, 1, 40));
        var parent = new SceneObject("Unit");
        var part = new SceneObject("Part");
        part.SetParent(parent);
        part.Transform.LocalPosition = new Vector3(0, 2, 0);
        var box = part.AddBehaviour<BoxCollider>();
        // With the collider off, the body has no shape while its parent carries it from x = 0 to x
        // = 10.
        box.Enabled = false;
        var rb = part.AddBehaviour<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rig.Step();
        // Carried along (as a unit's body part is) while only its idle body exists.
        for (var i = 1; i <= 10; i++)
        {
            parent.Transform.Position = new Vector3(i, 0, 0);
            rig.Step();
        }
        // The ray may well hit the ground, so the check is only that it does not hit the disabled
        // box.
        Assert.False(Physics.RayCast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit) && hit.Collider == box);

        // It falls from where it was carried to, and lands there.
        rb.IsKinematic = false;
        rb.UseGravity = true;
        box.Enabled = true;
        // No step has run since the collider came on, so it has to be put at (10, 2, 0) at once.
        Assert.True(Physics.RayCast(new Vector3(10, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(box, hit.Collider);
        // 1.2 s is ample for the drop of 1.5 m, which takes about 0.55 s. An x near 10 shows that
        // the fall began where the part was carried to.
        rig.Step(60);
        Assert.InRange(part.Transform.Position.X, 9.9f, 10.1f);
        Assert.InRange(part.Transform.Position.Y, 0.3f, 0.7f);
    }

    [Fact]
    public void Every_collider_is_found_where_its_object_is_after_moves_reparenting_and_removals_in_any_order()
    {
        using var rig = new Rig();
        // The fixed seed repeats the same sequence of operations, so a failure can be reproduced.
        var random = new Random(5);
        var balls = new List<SphereCollider>();
        for (var i = 0; i < 40; i++)
        {
            var ball = Put<SphereCollider>("Ball" + i, new Vector3(i, 0, 0), s => s.Radius = 0.25f);
            // Every third ball gets a kinematic body, 14 of the 40, so colliders with and without
            // bodies are mixed in each operation below.
            if (i % 3 == 0)
            {
                var body = ball.Owner.AddBehaviour<RigidBody>();
                body.IsKinematic = true;
                body.UseGravity = false;
            }
            balls.Add(ball);
        }
        // A nudge of at most 0.1 along x and z, in contrast to the jump across the field in case
        // 1.
        Vector3 Near(Vector3 from) => from + new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * 0.2f;
        rig.Step();
        // The last made moves, then one made early goes and the last takes its place in the world's books.
        balls[^1].Transform.Position = new Vector3(5, 0, 50);
        balls[1].Enabled = false;
        Assert.Equal(5f, (balls[^1].Bounds.Min.X + balls[^1].Bounds.Max.X) / 2, 3);
        balls[1].Enabled = true;
        for (var round = 0; round < 300; round++)
        {
            var ball = balls[random.Next(balls.Count)];
            var o = ball.Owner;
            switch (random.Next(6))
            {
                case 0: o.Transform.Position = Near(o.Transform.Position); break;
                case 1: o.Transform.Position = new Vector3(random.Next(60), 0, random.Next(60)); break;
                case 2:
                    // Under another ball (never one of its own below), or back to the top.
                    var to = balls[random.Next(balls.Count)].Owner;
                    var up = to;
                    while (up is not null && up != o) up = up.Parent;
                    // About one time in three the ball goes to the top level. Both settings of
                    // keepWorldPlacement are drawn, so a new parent sometimes moves the ball and
                    // sometimes does not.
                    if (up is null) o.SetParent(random.Next(3) == 0 ? null : to, keepWorldPlacement: random.Next(2) == 0);
                    break;
                case 3: ball.Enabled = !ball.Enabled; break;
                case 4: rig.Step(); break;
                default: Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out _); break;
            }
            // Checking every tenth round lets several changes pile up first, including ones with
            // no step or query between them.
            if (round % 10 != 0) continue;
            foreach (var b in balls)
            {
                if (!b.Enabled) continue;
                var (min, max) = b.Bounds;
                // A sphere's bounds are centred on its object. Only x and z are compared, as the
                // moves keep y at 0.
                Assert.Equal(b.Transform.Position.X, (min.X + max.X) / 2, 3);
                Assert.Equal(b.Transform.Position.Z, (min.Z + max.Z) / 2, 3);
            }
        }
    }

    [Fact]
    public void Overlap_sphere_finds_what_touches_the_ball_on_the_asked_layers()
    {
        using var rig = new Rig();
        Put<BoxCollider>("Box", new Vector3(2, 0, 0));              // face at x = 1.5
        Put<SphereCollider>("Ball", new Vector3(0, 0, 2.4f));       // surface at z = 1.9
        Put<CapsuleCollider>("Capsule", new Vector3(0, 3, 0), layer: 4);
        Put<BoxCollider>("Corner", new Vector3(1.6f, 0, 1.6f));     // its box corner (1.1, 1.1) is 1.56 away
        var found = new List<Collider>();

        // 1.45 stops just short of the box face at 1.5. Corner must stay out too, although it is
        // only 1.1 away along each axis: a test of bounds against bounds would wrongly report it.
        Physics.OverlapSphere(Vector3.Zero, 1.45f, found);
        Assert.Empty(found);
        Physics.OverlapSphere(Vector3.Zero, 1.6f, found);
        // Names are sorted, so the check does not rest on the order in which colliders are found.
        Assert.Equal(["Box", "Corner"], found.Select(c => c.Name).Order());
        Physics.OverlapSphere(Vector3.Zero, 2.1f, found);
        Assert.Equal(["Ball", "Box", "Capsule", "Corner"], found.Select(c => c.Name).Order());
        Physics.OverlapSphere(Vector3.Zero, 2.1f, found, layerMask: 1 << 4);
        Assert.Equal(["Capsule"], found.Select(c => c.Name));
    }

    /// <summary>
    /// Writes each trigger call into the shared journal as receiver, event, other. A pair with a
    /// Listener on both sides thus leaves two lines per event.
    /// </summary>
    sealed class Listener : Behaviour, ITriggerReceiver
    {
        public void TriggerEntered(Collider other) => Rig.Journal.Add($"{Name} enter {other.Name}");
        public void TriggerStays(Collider other) => Rig.Journal.Add($"{Name} stay {other.Name}");
        public void TriggerExited(Collider other) => Rig.Journal.Add($"{Name} exit {other.Name}");
    }

    [Fact]
    public void Triggers_report_enter_stay_and_exit_on_fixed_steps_to_both_objects()
    {
        using var rig = new Rig();
        var gate = Put<SphereCollider>("Gate", Vector3.Zero, s => { s.IsTrigger = true; s.Radius = 1; });
        gate.Owner.AddBehaviour<Listener>();
        var unit = Put<CapsuleCollider>("Unit", new Vector3(-3, 0, 0));
        unit.Owner.AddBehaviour<Listener>();
        // Kinematic, so the unit stays where the test puts it and does not fall out of the gate.
        unit.Owner.AddBehaviour<RigidBody>().IsKinematic = true;

        rig.Step();
        Assert.Empty(Rig.Take());
        // The gate's radius of 1 and the unit's of 0.5 touch below a distance of 1.5, so 1.2 is
        // inside.
        unit.Transform.Position = new Vector3(-1.2f, 0, 0);
        rig.Step();
        Assert.Equal(["Gate enter Unit", "Unit enter Gate"], Rig.Take());
        rig.Step();
        Assert.Equal(["Gate stay Unit", "Unit stay Gate"], Rig.Take());
        // A frame shorter than a fixed step runs none and reports nothing.
        rig.Step(1, 0.005f);
        Assert.Empty(Rig.Take());
        unit.Transform.Position = new Vector3(3, 0, 0);
        // 0.005 left over from the frame before and 0.015 now make up one fixed step of 0.02,
        // which runs and sees that the unit has gone.
        rig.Step(1, 0.015f);
        Assert.Equal(["Gate exit Unit", "Unit exit Gate"], Rig.Take());
        rig.Step();
        Assert.Empty(Rig.Take());

        // Back in, then switched off: the pair ends at the next step.
        unit.Transform.Position = Vector3.Zero;
        rig.Step();
        // Drops the enter lines, so that the last check sees only what follows the switching off.
        Rig.Take();
        unit.Enabled = false;
        rig.Step();
        Assert.Equal(["Gate exit Unit", "Unit exit Gate"], Rig.Take());
    }

    [Fact]
    public void Layers_that_do_not_collide_neither_trigger_nor_push()
    {
        using var rig = new Rig();
        var world = PhysicsWorld.Of(rig.Rt);
        // Set as (2, 6) and read back as (6, 2): the rule holds for the pair in either order.
        // Layer numbers run from 0 to 31, so 32 is refused.
        world.SetLayersCollide(2, 6, false);
        Assert.False(world.LayersCollide(6, 2));
        Assert.True(world.LayersCollide(2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetLayersCollide(32, 0, false));
        rig.Rt.Layers.Define("Ground", 9);
        // Names resolve to numbers: Ground was defined as 9 and UI is 5, which the next line reads
        // back. An unknown name throws with that name in the message.
        world.SetLayersCollide("Ground", "UI", false);
        Assert.False(world.LayersCollide(5, 9));
        Assert.True(world.LayersCollide("Default", "Ground"));
        Assert.Contains("Nowhere", Assert.Throws<ArgumentException>(() => world.SetLayersCollide("Nowhere", "Default", false)).Message);

        // Ghost and Seen both lie inside Area, but the pair 2 and 6 is switched off, so only Seen
        // may report. Neither Area nor Seen has a RigidBody; a trigger needs none to notice the
        // other.
        var area = Put<BoxCollider>("Area", Vector3.Zero, b => { b.IsTrigger = true; b.Size = new Vector3(4); }, layer: 2);
        area.Owner.AddBehaviour<Listener>();
        Put<SphereCollider>("Ghost", Vector3.Zero, layer: 6).Owner.AddBehaviour<Listener>();
        Put<SphereCollider>("Seen", new Vector3(1, 0, 0), layer: 0).Owner.AddBehaviour<Listener>();
        var floor = Put<BoxCollider>("Floor", new Vector3(10, -0.5f, 0), b => b.Size = new Vector3(4, 1, 4), layer: 2);
        // The same pair of layers, now for solid contact: the floor would hold the ball at y =
        // 0.5, whereas a free fall of 1.2 s takes it about 7 m down.
        var faller = Put<SphereCollider>("Faller", new Vector3(10, 2, 0), layer: 6);
        faller.Owner.AddBehaviour<RigidBody>();

        rig.Step(60);
        // Area and Seen go on overlapping for the remaining steps, so the stay lines are filtered
        // out.
        Assert.Equal(["Area enter Seen", "Seen enter Area"], Rig.Take().Where(l => l.Contains("enter")).Order());
        Assert.True(faller.Transform.Position.Y < -1, $"fell to {faller.Transform.Position.Y}");
        Assert.NotNull(floor);
    }

    [Fact]
    public void A_dynamic_body_falls_and_rests_on_solid_ground_but_through_a_trigger()
    {
        using var rig = new Rig();
        Put<BoxCollider>("Ground", new Vector3(0, -0.5f, 0), b => b.Size = new Vector3(20, 1, 20));
        Put<BoxCollider>("Mist", new Vector3(0, 2, 0), b => { b.IsTrigger = true; b.Size = new Vector3(20, 1, 20); });
        var ball = Put<SphereCollider>("Ball", new Vector3(0, 5, 0));
        var body = ball.Owner.AddBehaviour<RigidBody>();

        // 3 s in all; the fall of 4.5 m takes about 1 s and the rest lets the ball settle. It
        // passes through Mist, which fills y from 1.5 to 2.5.
        rig.Step(150);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.True(body.Velocity.Length() < 0.2f);

        // An impulse changes the velocity by impulse / mass at once, without a step: 5 / 1 = 5.
        // After the mass is doubled the velocity is kept and 4 / 2 = 2 is added, which makes 7.
        body.AddImpulse(new Vector3(0, 5, 0));
        Assert.Equal(5, body.Velocity.Y, 1);
        body.Mass = 2;
        body.AddImpulse(new Vector3(0, 4, 0));
        Assert.Equal(7, body.Velocity.Y, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
    }

    /// <summary>
    /// 25 steps are 0.5 s, so the free fall is 0.5 · 9.81 · 0.25, about 1.23 m. The body has no
    /// collider and still has to fall.
    /// </summary>
    [Theory]
    [InlineData("kinematic", 5f)]
    [InlineData("no gravity", 5f)]
    [InlineData("falls", 5 - 0.5f * 9.81f * 0.25f)]
    public void Gravity_moves_only_dynamic_bodies_that_use_it(string kind, float heightAfterHalfASecond)
    {
        using var rig = new Rig();
        var o = new SceneObject("Body");
        o.Transform.Position = new Vector3(0, 5, 0);
        var body = o.AddBehaviour<RigidBody>();
        if (kind == "kinematic") body.IsKinematic = true;
        if (kind == "no gravity") body.UseGravity = false;
        // A zero impulse must leave the motion as it was and be accepted by a kinematic body as
        // well.
        body.AddImpulse(Vector3.Zero);
        rig.Step(25);
        Assert.Equal(heightAfterHalfASecond, o.Transform.Position.Y, 1);
    }

    [Fact]
    public void Velocity_and_spin_move_a_body_and_survive_switching_it_off_and_on()
    {
        using var rig = new Rig();
        var o = new SceneObject("Body");
        var body = o.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(2, 0, 0);
        // Spin is in radians per second while EulerAngles is in degrees: π for one second is 180.
        body.AngularVelocity = new Vector3(0, MathF.PI, 0);
        rig.Step(50);
        Assert.Equal(2, o.Transform.Position.X, 1);
        Assert.Equal(180, o.Transform.EulerAngles.Y, 0);
        // While the body is off its object stays put, but the velocity of 2 is kept. Switched on
        // again it covers another 2 m in the next second, which makes 4.
        body.Enabled = false;
        rig.Step(50);
        Assert.Equal(2, o.Transform.Position.X, 1);
        Assert.Equal(2, body.Velocity.X, 3);
        body.Enabled = true;
        rig.Step(50);
        Assert.Equal(4, o.Transform.Position.X, 1);
    }

    [Fact]
    public void Nothing_moves_or_triggers_at_time_scale_zero()
    {
        using var rig = new Rig();
        var trap = Put<SphereCollider>("Trap", Vector3.Zero, s => s.IsTrigger = true);
        trap.Owner.AddBehaviour<Listener>();
        // The centres are 0.9 apart and the radii add up to 1, so the pair overlaps from the
        // start: a single fixed step would report it.
        var ball = Put<SphereCollider>("Ball", new Vector3(0, 0.9f, 0));
        ball.Owner.AddBehaviour<RigidBody>().Velocity = new Vector3(1, 0, 0);
        rig.Rt.Time.TimeScale = 0;
        rig.Step(100);
        // Compared exactly, because no step at all may run. The 100 frames must not be made up for
        // later either.
        Assert.Equal(new Vector3(0, 0.9f, 0), ball.Transform.Position);
        Assert.Empty(Rig.Take());
        rig.Rt.Time.TimeScale = 1;
        rig.Step(10);
        // Looks for one line among many, as stay lines may follow the enter in these ten steps.
        Assert.Contains("Trap enter Ball", Rig.Take());
    }

    /// <summary>
    /// Implements one of the three calls; the interface supplies bodies for the others.
    /// </summary>
    sealed class Thrower : Behaviour, ITriggerReceiver
    {
        public void TriggerEntered(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_trigger_receiver_is_logged_and_counted_and_the_others_still_hear()
    {
        using var rig = new Rig();
        var a = Put<SphereCollider>("A", Vector3.Zero, s => s.IsTrigger = true);
        // Added before the Listener on the same object, to show that the exception stops neither
        // the next receiver on A nor the one on B.
        a.Owner.AddBehaviour<Thrower>();
        a.Owner.AddBehaviour<Listener>();
        Put<SphereCollider>("B", Vector3.Zero).Owner.AddBehaviour<Listener>();
        rig.Step();
        Assert.Equal(["A enter B", "B enter A"], Rig.Take());
        // The single exception raises the error count by one, and the log names the call and the
        // message.
        Assert.Equal(1, rig.Rt.UnhandledErrors);
        Assert.Contains(rig.Errors, e => e.Contains("TriggerEntered failed: boom"));
    }
}
