/*
 * Steps the shipped AreasDemo scene and checks three kinds of trigger area: one that sets the
 * velocity of bodies inside it, one that destroys tagged objects, and one that hands its material
 * to their collider. Some tests watch the demo's authored objects; others build their own with
 * NewArea and NewItem, or drop an item onto the demo's sink or brake. An object is moved by
 * setting its position and then calling Step, because an area reacts to what enters or leaves
 * while frames run. Results are read from the area's list, the body's velocity or a callback set
 * before stepping.
 */
using System.Numerics;
using Engine;

namespace Quenlit.Tests.Behaviours;

/// <summary>The push, destroy and material-changing areas over the shipped areas demo, stepped headless.</summary>
public sealed class AreasDemoTests : IDisposable
{
    const float Frame = 1f / 60;
    // Far from the demo's own lanes: what the tests build here meets nothing of the demo.
    static readonly Vector3 Away = new(0, 0, 60);

    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so a test starts from a freshly
    /// loaded scene and may move or destroy demo objects freely.
    /// </summary>
    readonly DemoScene _demo = new("AreasDemo", Frame);
    readonly Runtime _rt;

    public AreasDemoTests() => _rt = _demo.Runtime;

    public void Dispose() => _demo.Dispose();

    SceneObject Root(string name) => _demo.Root(name);
    bool Has(string name) => _demo.Scene.Roots.Any(r => r.Name == name && !r.IsDestroyed);

    void Step(int frames = 1) => _demo.Step(frames);

    /// <summary>A push area of its own, 2 × 2 × 2, turned by <paramref name="yaw"/> degrees.</summary>
    ForceSpeedAreaCom NewArea(float yaw = 0, float force = 5)
    {
        var o = new SceneObject("TestPush", _demo.Scene);
        o.Transform.Position = Away;
        o.Transform.Rotation = Transform.FromEuler(0, yaw, 0);
        o.AddBehaviour<BoxCollider>().Size = new Vector3(2);
        // Collider and body keep their defaults here, because turning them into a still trigger is
        // the area's own job and one test checks that it does it.
        o.AddBehaviour<RigidBody>();
        var area = o.AddBehaviour<ForceSpeedAreaCom>();
        area.force = force;
        return area;
    }

    /// <summary>A small box with a body, outside gravity's pull, <paramref name="offset"/> from the test area.</summary>
    RigidBody NewItem(string name, Vector3 offset, string tag = "Fish", bool kinematic = false)
    {
        var o = new SceneObject(name, _demo.Scene) { Tag = tag };
        o.Transform.Position = Away + offset;
        o.AddBehaviour<BoxCollider>().Size = new Vector3(0.2f);
        var rb = o.AddBehaviour<RigidBody>();
        // With gravity on, the exact vertical speeds the tests set and compare would drift from
        // frame to frame.
        rb.UseGravity = false;
        rb.IsKinematic = kinematic;
        return rb;
    }

    static readonly Vector3 Outside = new(0, 0, 10);

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_demo_pushes_its_fish_into_the_sink_brakes_the_one_on_the_rubber_and_leaves_the_stone()
    {
        var sunk = new List<string>();
        Root("Sink").GetBehaviour<DestroyAreaCom>()!.onBeforeDestroy = go => sunk.Add(go.Name);
        var stoneAt = Root("Stone").Transform.Position;
        var braked = Root("FishB1");

        Step(4 * 60);
        // The authored fish first, nearest the sink first; then the feeder's fish, one a second, follow them in.
        Assert.Equal(["FishA2", "FishA1"], sunk.Take(2));
        // Needed beside the next check, since Assert.All passes on an empty list.
        Assert.NotEmpty(sunk.Skip(2));
        Assert.All(sunk.Skip(2), n => Assert.Equal("Fish", n));
        Assert.False(Has("FishA1") || Has("FishA2"));
        // The rubber patch gave the brake's fish its material and it stopped on it, short of the sink.
        Assert.True(Has("FishB1"));
        Assert.Equal("Rubber", braked.GetBehaviour<Collider>()!.Material?.Name);
        Assert.InRange(braked.Transform.Position.X, 0, 3);
        Assert.True(braked.GetBehaviour<RigidBody>()!.Velocity.Length() < 0.05f);
        // The untagged stone in the push area was never pushed.
        Assert.True(Vector3.Distance(stoneAt, Root("Stone").Transform.Position) < 0.01f);
        Assert.Null(Root("Stone").GetBehaviour<Collider>()!.Material);
        Assert.Empty(_demo.Errors);
    }

    /// <summary>
    /// Twenty rounds of 60 frames make twenty seconds, at about a fish a second. With one to four
    /// still on the lane at the end, 16 to 20 should have sunk.
    /// </summary>
    [Fact]
    public void The_feeder_keeps_fish_coming_down_the_push_lane_and_the_sink_keeps_up()
    {
        var sunk = 0;
        // Counts by name, because the authored FishA1 and FishA2 sink too and would raise the
        // total.
        Root("Sink").GetBehaviour<DestroyAreaCom>()!.onBeforeDestroy = go => { if (go.Name == "Fish") sunk++; };
        var feeder = Root("Feeder");
        for (var second = 1; second <= 20; second++)
        {
            Step(60);
            // Each one is on its way: none is left lying about, and none strays into the brake's lane.
            Assert.InRange(feeder.ChildCount, 1, 4);
            foreach (var fish in feeder.Children) Assert.InRange(fish.Transform.Position.Z, -2.5f, -0.5f);
        }
        Assert.InRange(sunk, 16, 20);
        Assert.Empty(_demo.Errors);
    }

    /// <summary>
    /// The columns are yaw, force and the expected x and z of the velocity. Forward is +Z at yaw 0,
    /// so a quarter turn with force 5 gives (5, 0, 0) and a half turn with force 3 gives (0, 0,
    /// -3).
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 5f)]
    [InlineData(90f, 5f, 5f, 0f)]
    [InlineData(180f, 3f, 0f, -3f)]
    [InlineData(-90f, 2f, -2f, 0f)]
    public void An_area_pushes_along_its_forward_direction_at_its_force_and_becomes_a_still_trigger(float yaw, float force, float x, float z)
    {
        var area = NewArea(yaw, force);
        Step();
        Assert.Equal(x, area.targetVelocity.X, 4);
        Assert.Equal(0f, area.targetVelocity.Y, 4);
        Assert.Equal(z, area.targetVelocity.Z, 4);
        Assert.True(area.GetBehaviour<BoxCollider>()!.IsTrigger);
        var own = area.GetBehaviour<RigidBody>()!;
        Assert.True(own.IsKinematic);
        Assert.False(own.UseGravity);
    }

    /// <summary>
    /// Four objects cover the cases: a tagged one with a body, an untagged one with a body, an
    /// untagged body with a tagged child, and a tagged one with no body. Entering looks up through
    /// the parents for a body, while leaving looks on the object itself, so the third stays listed.
    /// </summary>
    [Fact]
    public void Bodies_are_listed_on_entering_also_through_an_ancestor_and_unlisted_on_leaving_only_from_their_own_object()
    {
        var area = NewArea();
        var own = NewItem("Own", Outside, kinematic: true);
        var untagged = NewItem("Untagged", Outside, tag: "Untagged", kinematic: true);
        var parcel = NewItem("Parcel", Outside, tag: "Untagged", kinematic: true);
        var label = new SceneObject("Label", _demo.Scene) { Tag = "Fish" };
        // Without keeping its world placement, the label lands on the parcel and travels with it
        // when the parcel is moved.
        label.SetParent(parcel.Owner, keepWorldPlacement: false);
        label.AddBehaviour<SphereCollider>().Radius = 0.1f;
        var bodyless = new SceneObject("Bodyless", _demo.Scene) { Tag = "Fish" };
        bodyless.Transform.Position = Away + Outside;
        bodyless.AddBehaviour<BoxCollider>().Size = new Vector3(0.2f);
        Step(2);
        Assert.Empty(area.rbs);

        foreach (var o in new[] { own.Owner, untagged.Owner, parcel.Owner, bodyless })
            o.Transform.Position = Away;
        Step(2);
        // The parcel's own box is untagged; its body is found through the tagged label under it.
        Assert.Equal(["Own", "Parcel"], area.rbs.Select(b => b.Name).Order());

        foreach (var o in new[] { own.Owner, untagged.Owner, parcel.Owner, bodyless })
            o.Transform.Position = Away + Outside;
        Step(2);
        // The label's own object has no body, so leaving does not unlist the parcel.
        Assert.Equal([parcel], area.rbs);
    }

    [Fact]
    public void The_first_push_waits_half_a_second_then_pushes_every_frame_keeping_vertical_speed_and_skipping_kinematic_bodies()
    {
        var area = NewArea(yaw: 90);
        var free = NewItem("Free", Vector3.Zero);
        var held = NewItem("Held", new Vector3(0, 0, 0.5f), kinematic: true);
        // Free rises 0.25 and drifts 0.15 during the half-second wait, so it is still inside the
        // area, which reaches one unit, when the first push comes. Its sideways -0.3 shows later
        // that a push replaces horizontal speed rather than adding to it.
        free.Velocity = new Vector3(0, 0.5f, -0.3f);
        Step();
        Assert.Equal([free, held], area.rbs);
        // The gap starts as the half-second wait and falls to 0.01 s after the first push. That is
        // shorter than a frame of about 0.0167 s, so from then on a push falls on every frame.
        Assert.Equal(0.5f, area.randomGap);

        // Until half a second has passed nothing is pushed (the frame at 0.5 s itself may go either way).
        while (_rt.Time.Time < 0.49f)
        {
            Assert.Equal(new Vector3(0, 0.5f, -0.3f), free.Velocity);
            Assert.Equal(0.5f, area.randomGap);
            Step();
        }
        Step(2);
        Assert.Equal(0.01f, area.randomGap);
        Near(new Vector3(5, 0.5f, 0), free.Velocity);
        Assert.Equal(Vector3.Zero, held.Velocity);
        Assert.Equal(Away + new Vector3(0, 0, 0.5f), held.Transform.Position);

        // Slowed by hand, it is pushed again on the very next frame; its own climb is kept.
        free.Velocity = new Vector3(1, -2, 1);
        Step();
        Near(new Vector3(5, -2, 0), free.Velocity);
    }

    [Fact]
    public void A_destroyed_body_is_dropped_from_the_list_at_the_next_push()
    {
        var area = NewArea();
        // Found through a tagged child, the crate's body is not unlisted when the child leaves.
        var crate = NewItem("Crate", Outside, tag: "Untagged", kinematic: true);
        var label = new SceneObject("Label", _demo.Scene) { Tag = "Fish" };
        label.SetParent(crate.Owner, keepWorldPlacement: false);
        label.AddBehaviour<SphereCollider>().Radius = 0.1f;
        var kept = NewItem("Kept", new Vector3(0.5f, 0, 0), kinematic: true);
        // Forty frames are about 0.67 s, past the half-second wait, so after Resume a single frame
        // is enough to push.
        Step(40);
        crate.Owner.Transform.Position = Away;
        Step(2);
        Assert.Equal(["Crate", "Kept"], area.rbs.Select(b => b.Name).Order());

        // Stopped first, so no push runs over the list: the count of two below shows that
        // destroying the crate does not itself unlist it.
        area.Stop();
        crate.Owner.Destroy();
        Step(2);
        Assert.Equal(2, area.rbs.Count);
        area.Resume();
        Step();
        Assert.Equal([kept], area.rbs);
        Assert.Empty(_demo.Errors);
    }

    [Fact]
    public void A_stopped_area_pushes_nothing_but_still_lists_and_unlists_then_resumes()
    {
        var area = NewArea(yaw: 90);
        area.Stop();
        var item = NewItem("Item", Outside);
        // The half-second wait runs out while the area is stopped and Item is still outside, which
        // is why one frame after Resume already pushes.
        Step(40);
        item.Owner.Transform.Position = Away;
        Step(2);
        Assert.Equal([item], area.rbs);
        Assert.Equal(Vector3.Zero, item.Velocity);

        area.Resume();
        Step();
        Near(new Vector3(5, 0, 0), item.Velocity);

        area.Stop();
        // Cleared after the stop, or the speed of 5 from the last push would still be there and
        // hide whether a stopped area pushes.
        item.Velocity = Vector3.Zero;
        item.Owner.Transform.Position = Away + Outside;
        Step(2);
        Assert.Empty(area.rbs);
        Assert.Equal(Vector3.Zero, item.Velocity);
    }

    /// <summary>
    /// Tags are matched with case, so "fish" is spared just as "Untagged" is.
    /// </summary>
    [Theory]
    [InlineData("Fish", true)]
    [InlineData("Untagged", false)]
    [InlineData("fish", false)]
    public void A_destroy_area_hears_then_destroys_only_tagged_objects(string tag, bool destroyed)
    {
        var sink = Root("Sink");
        var heard = new List<SceneObject>();
        sink.GetBehaviour<DestroyAreaCom>()!.onBeforeDestroy = go =>
        {
            Assert.False(go.IsDestroyed);
            heard.Add(go);
        };
        var item = NewItem("Dropped", Vector3.Zero, tag, kinematic: true).Owner;
        item.Transform.Position = sink.Transform.Position + new Vector3(0, 0, 5);
        Step(2);
        Assert.Empty(heard);
        item.Transform.Position = sink.Transform.Position;
        Step(2);
        Assert.Equal(destroyed, item.IsDestroyed);
        Assert.Equal(destroyed ? [item] : [], heard);
    }

    [Fact]
    public void An_object_entering_a_destroy_area_with_two_colliders_is_heard_once()
    {
        var sink = Root("Sink");
        var heard = 0;
        sink.GetBehaviour<DestroyAreaCom>()!.onBeforeDestroy = _ => heard++;
        var item = NewItem("Twin", Vector3.Zero, kinematic: true).Owner;
        // A second collider on the same object enters together with the box, so the area may meet
        // the object twice but must call back once.
        item.AddBehaviour<SphereCollider>().Radius = 0.3f;
        item.Transform.Position = sink.Transform.Position;
        Step(2);
        Assert.True(item.IsDestroyed);
        Assert.Equal(1, heard);
    }

    [Theory]
    [InlineData("Fish", true)]
    [InlineData("Untagged", false)]
    public void A_material_changer_gives_its_material_to_the_first_collider_of_tagged_objects(string tag, bool changed)
    {
        var brake = Root("Brake");
        var rubber = brake.GetBehaviour<PhysicMaterialChangerCom>()!.targetMaterial;
        Assert.Equal(("Rubber", 0.6f, 0.2f), (rubber!.Name, rubber.Friction, rubber.Bounciness));
        var item = NewItem("Crate", Vector3.Zero, tag, kinematic: true).Owner;
        // Added after the box from NewItem, so it is the second collider and must be left without
        // a material.
        var second = item.AddBehaviour<SphereCollider>();
        item.Transform.Position = brake.Transform.Position;
        Step(2);
        Assert.Equal(changed ? rubber : null, item.GetBehaviour<BoxCollider>()!.Material);
        Assert.Null(second.Material);
    }
}
