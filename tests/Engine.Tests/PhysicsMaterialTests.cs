/*
 * Checks that the friction and bounciness of a PhysicsMaterial change how bodies move, and that
 * materials load from JSON files. The motion tests open a Rig, build a scene with Ground and Box,
 * set a velocity or swap a material, step on and compare the outcome with simple mechanics. The
 * Rig comes before the objects because their constructors are handed no runtime. One default step
 * advances 0.02 s, so 100 steps are 2 s. The file-loading tests write JSON into a ContentWorld
 * instead and run no steps.
 */
using System.Numerics;
using Engine.Tests.Content;

namespace Engine.Tests;

public class PhysicsMaterialTests
{
    const float G = 9.81f;

    /// <summary>
    /// A slab 1 m thick. The rotation is set before the position because the position is worked out
    /// from it: at 20° the centre offset (0, -0.5) turns into about (0.17, -0.47), half a thickness
    /// below the surface along its normal. A positive tilt raises the +X side, so downhill is
    /// towards -X.
    /// </summary>
    static BoxCollider Ground(PhysicsMaterial? material, float tiltDegrees = 0)
    {
        var o = new SceneObject("Ground");
        o.Transform.Rotation = Transform.FromEuler(0, 0, tiltDegrees);
        // Its top face passes through the origin whatever the tilt.
        o.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), o.Transform.Rotation);
        var c = o.AddBehaviour<BoxCollider>();
        c.Size = new Vector3(60, 1, 4);
        c.Material = material;
        return c;
    }

    /// <summary>
    /// A cube with 0.5 m edges, so a centre 0.25 m above a surface means it is just touching. The
    /// collider is returned along with the body because tests swap the material on the collider
    /// while they read the velocity from the body.
    /// </summary>
    static (BoxCollider Box, RigidBody Body) Box(Vector3 at, PhysicsMaterial? material, float tiltDegrees = 0)
    {
        var o = new SceneObject("Box");
        o.Transform.Rotation = Transform.FromEuler(0, 0, tiltDegrees);
        o.Transform.Position = at;
        var c = o.AddBehaviour<BoxCollider>();
        c.Size = new Vector3(0.5f);
        c.Material = material;
        return (c, o.AddBehaviour<RigidBody>());
    }

    /// <summary>
    /// Zero and negative differ here: 0 gives a real frictionless material, while a negative number
    /// gives null, which leaves the surface on the default friction of 0.2.
    /// </summary>
    static PhysicsMaterial? Friction(float f) => f < 0 ? null : new PhysicsMaterial("M", friction: f);

    // Ground and box friction (-1: no material), and how far a box pushed at 4 m/s slides in 2 s
    // (NaN: it never stops). Touching surfaces take the larger friction of the two.
    public static TheoryData<float, float, float> Slides => new()
    {
        { 0, 0, float.NaN },
        { -1, -1, 16 / (2 * 0.2f * G) },
        { 0, 1, 16 / (2 * 1f * G) },
        { 1, 0, 16 / (2 * 1f * G) },
        { 0, 0.5f, 16 / (2 * 0.5f * G) },
    };

    /// <summary>
    /// The expected distance is v² / (2 · friction · g). With 4 m/s and the default 0.2 that is 16
    /// / 3.924, about 4.08 m; with friction 1 it is about 0.82 m.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slides))]
    public void More_friction_stops_a_sliding_box_sooner(float groundFriction, float boxFriction, float stopsAfter)
    {
        using var rig = new Rig();
        Ground(Friction(groundFriction));
        var (box, body) = Box(new Vector3(0, 0.25f, 0), Friction(boxFriction));
        // Five steps let the contact with the ground settle before the push.
        rig.Step(5);
        body.Velocity = new Vector3(4, 0, 0);
        rig.Step(100);
        var x = box.Transform.Position.X;
        if (float.IsNaN(stopsAfter))
        {
            // The integer 1 compares to one decimal place: 4 m/s for 2 s without friction is 8 m.
            Assert.Equal(8f, x, 1);
            Assert.Equal(4f, body.Velocity.X, 2);
            return;
        }
        // The band is wider below than above, so the simulated box may stop up to 12% short but
        // run only 5% long.
        Assert.InRange(x, stopsAfter * 0.88f, stopsAfter * 1.05f);
        // At friction 0.2 braking takes 4 / 1.962, about 2.04 s, slightly more than the 2 s
        // stepped. Some 0.08 m/s may remain, hence a limit of 0.1 and not zero.
        Assert.True(body.Velocity.Length() < 0.1f, $"still moving at {body.Velocity}");
    }

    [Fact]
    public void A_box_held_by_friction_on_a_slope_slides_once_its_material_turns_to_ice()
    {
        using var rig = new Rig();
        Ground(null, tiltDegrees: 20);
        // 0.26 along the tilted normal leaves a gap of 0.01 under the box, whose half height is
        // 0.25.
        var start = Vector3.Transform(new Vector3(0, 0.26f, 0), Transform.FromEuler(0, 0, 20));
        var (box, body) = Box(start, new PhysicsMaterial("Rubber", friction: 1), tiltDegrees: 20);
        // The first second closes that gap and lets the box settle, so creep is measured from a
        // resting place and not from the start.
        rig.Step(50);
        var held = box.Transform.Position;
        rig.Step(50);
        Assert.True(Vector3.Distance(held, box.Transform.Position) < 0.02f, $"crept from {held} to {box.Transform.Position}");

        // The ground's default friction (0.2) is below tan 20° (0.36): the box slides down.
        box.Material = null;
        // The pull down the slope is 9.81 · (sin 20° - 0.2 · cos 20°), about 1.5 m/s². One second
        // gives roughly 0.7 m and 1.4 m/s towards -X, clear of both limits below.
        rig.Step(50);
        Assert.True(box.Transform.Position.X < held.X - 0.5f, $"only reached {box.Transform.Position}");
        Assert.True(body.Velocity.X < -0.5f);

        // Rubber again on a box already sliding: it brakes to a stop.
        box.Material = new PhysicsMaterial("Rubber", friction: 1);
        rig.Step(75);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
    }

    // Ground and ball bounciness, and how high the ball's centre rises again after falling 2.5 m
    // onto the ground; the larger bounciness of the two counts.
    [Theory]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(0f, 0.8f, 0.5f + 0.64f * 2.5f)]
    [InlineData(0.8f, 0f, 0.5f + 0.64f * 2.5f)]
    [InlineData(0.5f, 0.5f, 0.5f + 0.25f * 2.5f)]
    public void More_bounciness_bounces_a_ball_higher(float groundBounce, float ballBounce, float reboundHeight)
    {
        // The ball's centre falls from 3 to 0.5, its radius above the ground. Speed after the
        // bounce is scaled by the bounciness, so height scales by its square: 0.8 gives 0.64 · 2.5
        // = 1.6 m, a peak at 2.1.
        using var rig = new Rig();
        Ground(new PhysicsMaterial("G", bounciness: groundBounce));
        var o = new SceneObject("Ball");
        o.Transform.Position = new Vector3(0, 3, 0);
        o.AddBehaviour<SphereCollider>().Material = new PhysicsMaterial("B", bounciness: ballBounce);
        var body = o.AddBehaviour<RigidBody>();
        var lowest = float.MaxValue;
        var peak = float.MinValue;
        for (var i = 0; i < 150; i++)
        {
            rig.Step();
            var y = o.Transform.Position.Y;
            // Two phases share the loop. Until the ball has come down to 0.6 only the lowest point
            // is followed; from the next step on the peak is, so the starting height of 3 is not
            // mistaken for a rebound.
            if (lowest > 0.6f) lowest = MathF.Min(lowest, y);
            else peak = MathF.Max(peak, y);
        }
        // The float argument selects an absolute tolerance, not a number of decimals.
        Assert.Equal(reboundHeight, peak, 0.15f);
    }

    [Fact]
    public void The_first_collider_with_a_material_speaks_for_its_object()
    {
        using var rig = new Rig();
        Ground(new PhysicsMaterial("G", friction: 0));
        var (box, body) = Box(new Vector3(0, 0.25f, 0), null);
        // The sphere is added after the box, which makes it second in order. With radius 0.1 it
        // lies wholly inside the box and does not reach the ground, so it can affect the slide
        // only through its material.
        var second = box.Owner.AddBehaviour<SphereCollider>();
        second.Radius = 0.1f;
        second.Material = new PhysicsMaterial("Ice", friction: 0);
        rig.Step(5);
        body.Velocity = new Vector3(4, 0, 0);
        rig.Step(25);
        // Friction 0 here shows that the box's null material was passed over. The default of 0.2
        // would have taken about 1 m/s off in this half second.
        Assert.Equal(4f, body.Velocity.X, 1);

        // The first collider's own material now counts over the second's.
        box.Material = new PhysicsMaterial("Rubber", friction: 1);
        rig.Step(50);
        Assert.True(body.Velocity.Length() < 0.1f, $"still moving at {body.Velocity}");
        // Gone again, the second's speaks.
        box.Material = null;
        // The box was braked to rest just above, so it needs a new push before a lack of friction
        // can show.
        body.Velocity = new Vector3(4, 0, 0);
        rig.Step(25);
        Assert.Equal(4f, body.Velocity.X, 1);
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false: a check written as friction &lt;
    /// 0 would let it through. Bounciness is refused on both sides of 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, 1.5f)]
    [InlineData(0f, -0.5f)]
    public void A_material_refuses_numbers_outside_its_range(float friction, float bounciness) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PhysicsMaterial("Bad", friction, bounciness));

    [Fact]
    public void A_material_file_is_shared_by_the_colliders_of_a_template_and_its_copies()
    {
        using var w = ContentWorld.Empty();
        w.Write("Resources/Physics/Ice.json", """{ "friction": 0.02, "bounciness": 0.4 }""");
        w.Write("Resources/Crate.json", """
            { "name": "Crate", "components": [ { "type": "Engine.BoxCollider", "fields": { "Material": { "resource": "Physics/Ice", "kind": "physicsMaterial" } } } ] }
            """);
        // The material is loaded first so that there is an instance to compare with. Assert.Same
        // then shows that the template and its copy both refer to that one object, not to equal
        // ones. Its name, Ice, is the last part of the resource path.
        var ice = w.Runtime.Resources.Load<PhysicsMaterial>("Physics/Ice");
        Assert.NotNull(ice);
        Assert.Equal(("Ice", 0.02f, 0.4f, "Physics/Ice"), (ice.Name, ice.Friction, ice.Bounciness, ice.ResourcePath));
        var template = w.Runtime.Resources.LoadTemplate("Crate")!;
        var copy = SceneObject.Copy(template);
        Assert.Same(ice, template.GetBehaviour<BoxCollider>()!.Material);
        Assert.Same(ice, copy.GetBehaviour<BoxCollider>()!.Material);
    }

    /// <summary>
    /// Covers a number out of range, a value of the wrong type, an unknown field and a root that is
    /// not an object. The message has to start with the file's path and extension, although the
    /// load asked for Physics/Bad.
    /// </summary>
    [Theory]
    [InlineData("""{ "friction": -1 }""", "field 'friction'")]
    [InlineData("""{ "bounciness": 2 }""", "field 'bounciness'")]
    [InlineData("""{ "bounciness": "high" }""", "field 'bounciness'")]
    [InlineData("""{ "friction": 0.5, "grip": 1 }""", "field 'grip'")]
    [InlineData("""[0.5, 0.1]""", "must be an object")]
    public void A_faulty_material_file_names_the_file_and_the_field(string json, string expected)
    {
        using var w = ContentWorld.Empty();
        w.Write("Resources/Physics/Bad.json", json);
        var e = Assert.Throws<ContentException>(() => w.Runtime.Resources.Load<PhysicsMaterial>("Physics/Bad"));
        Assert.StartsWith("Resources/Physics/Bad.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
