/*
 * Steps the machine demo frame by frame and checks where, when and how its products and fish are
 * made. Building the scene already runs the first frame, so the pond is filled when a test begins;
 * tests that need the demo's own creation stopped call Quiet, directly or through NewCreator. The
 * scene draws from a NotingRandom, whose notes let a test compare a spin or a turn with the exact
 * numbers drawn. xUnit builds the class anew for each test case, so scene, seed and notes start
 * afresh.
 */
using System.Numerics;
using Engine;

namespace Quenlit.Tests.Behaviours;

/// <summary>A seeded source that also notes every draw: its bounds and what it gave.</summary>
sealed class NotingRandom(int seed) : IRandomSource
{
    /// <summary>
    /// The draws come from here unchanged, so noting them does not alter the sequence the seed
    /// gives.
    /// </summary>
    readonly SeededRandom _inner = new(seed);
    public readonly List<(float Min, float Max, float Value)> Floats = [];
    /// <summary>
    /// The upper bound is noted as passed, exclusive: (0, 2) is a pick between 0 and 1.
    /// </summary>
    public readonly List<(int Min, int Max, int Value)> Ints = [];

    public int Range(int min, int maxExclusive)
    {
        var v = _inner.Range(min, maxExclusive);
        Ints.Add((min, maxExclusive, v));
        return v;
    }

    public float Range(float min, float max)
    {
        var v = _inner.Range(min, max);
        Floats.Add((min, max, v));
        return v;
    }

    public float Value => _inner.Value;

    /// <summary>
    /// Empties the notes but leaves the inner source where it is: the sequence goes on and does not
    /// restart from the seed.
    /// </summary>
    public void Clear()
    {
        Floats.Clear();
        Ints.Clear();
    }
}

/// <summary>Remembers what it created.</summary>
public sealed class NotingCreator : GameObjectCreaterCom
{
    public readonly List<SceneObject> Created = [];
    public override void OnGoCreate(SceneObject go) => Created.Add(go);
}

/// <summary>The production machine and the object creator over the shipped machine demo, stepped headless.</summary>
public sealed class MachineDemoTests : IDisposable
{
    const float Frame = 1f / 60;

    readonly NotingRandom _random = new(11);
    readonly DemoScene _demo;
    readonly Runtime _rt;

    public MachineDemoTests()
    {
        _demo = new DemoScene("MachineDemo", Frame, _random);
        _rt = _demo.Runtime;
    }

    public void Dispose() => _demo.Dispose();

    SceneObject Root(string name) => _demo.Root(name);
    MachineCom Machine => Root("Machine").GetBehaviour<MachineCom>()!;
    GameObjectCreaterCom Pond => Root("Pond").GetBehaviour<GameObjectCreaterCom>()!;
    /// <summary>
    /// A fresh snapshot at each read, in the order of the scene's roots; a destroyed product still
    /// listed there is left out.
    /// </summary>
    List<SceneObject> Products => _demo.Scene.Roots.Where(r => r.Name == "Product" && !r.IsDestroyed).ToList();

    void Step(int frames = 1, float seconds = Frame) => _demo.Step(frames, seconds);

    Vector3 Outlet(string name) => Root("Machine").Find(name)!.Transform.Position;

    // The path's last point seen from its first, as authored under Machine/Path.
    static readonly Vector3 PathEnd = new(0, 0.2f, -1);

    static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    /// <summary>Stops the demo's own machine and pond, so only what a test does happens.</summary>
    void Quiet()
    {
        // The fish of the first fill are already in the pond and stay; only further creation
        // stops.
        Machine.autoCreate = false;
        Pond.continued = false;
    }

    /// <summary>A creator of its own whose area is <paramref name="area"/>, filled only when asked.</summary>
    NotingCreator NewCreator(Func<SceneObject, Collider?> area, int createNum = 0, bool templateActive = true)
    {
        Quiet();
        var o = new SceneObject("TestCreator", _demo.Scene);
        // Away from the origin, so local and world points cannot be confused: with a Z of 40 here,
        // a world point would fall far outside the tested boxes, whose half depth is at most 3.
        o.Transform.Position = new Vector3(0, 5, 40);
        // Called for the collider it adds; the value it returns is not used. It runs before the
        // creator is added, so the collider is already on the object by then.
        area(o);
        var c = o.AddBehaviour<NotingCreator>();
        c.createWhenStart = false;
        c.createNum = createNum;
        var template = _rt.Resources.LoadTemplate("Production/Fish")!;
        if (!templateActive)
        {
            template = SceneObject.Copy(template, o);
            template.Name = "InactiveFish";
            template.SetActive(false);
        }
        c.goPrefab = template;
        return c;
    }

    [Fact]
    public void With_two_outlets_and_three_at_a_time_each_production_makes_two_products_from_different_outlets()
    {
        Quiet();
        var m = Machine;
        m.createInSameTime = 3;
        var outlets = new[] { Outlet("OutletLeft"), Outlet("OutletRight") };
        for (var round = 1; round <= 4; round++)
        {
            m.CreateRandom();
            var products = Products;
            Assert.Equal(2 * round, products.Count);
            // No frame passes between the calls, so each new product still stands at its outlet.
            // Skipping 2 * (round - 1) relies on new roots coming last: in round 3 it drops the 4
            // older ones. Sorting by X puts the left outlet first, whichever was drawn first.
            var starts = products.Skip(2 * (round - 1)).Select(p => p.Transform.Position).OrderBy(p => p.X).ToList();
            Near(outlets[0], starts[0]);
            Near(outlets[1], starts[1]);
            // Each draw picks among the outlets still left: two, then one.
            Assert.Equal([(0, 2), (0, 1)], _random.Ints.TakeLast(2).Select(d => (d.Min, d.Max)));
        }
        // The outlets themselves are untouched by the draws.
        Assert.Equal(2, m.birthPosList.Count);
        Assert.Empty(_demo.Errors);
    }

    [Fact]
    public void A_machine_produces_once_more_than_gap_seconds_have_passed_since_the_last_production()
    {
        // After seven frames the clock reads 1/60 + 0.28 = 0.297 s, and after the eighth 0.337 s,
        // past the gap. From there seven more frames give 0.28 s and eight give 0.32 s, so the
        // pattern repeats.
        var made = new List<int>();
        for (var frame = 1; frame <= 40; frame++)
        {
            var before = Products.Count;
            Step(1, 0.04f);
            if (Products.Count > before) made.Add(frame);
            Assert.True(Products.Count - before <= 1);
        }
        // Game time is 1/60 s and then 0.04 s a frame: the first past 0.3 s is the eighth, then every eighth.
        Assert.Equal([8, 16, 24, 32, 40], made);

        Machine.autoCreate = false;
        Step(40, 0.04f);
        Assert.Equal(5, Products.Count);
    }

    [Fact]
    public void Without_physics_a_product_stays_where_its_path_ended()
    {
        Quiet();
        var m = Machine;
        m.withPhysics = false;
        // With a single outlet in the list there is nothing to choose, so the starting point is
        // known.
        m.CreateOneProduct([m.birthPosList[0]]);
        var product = Assert.Single(Products);
        var start = product.Transform.Position;
        Near(Outlet("OutletLeft"), start);
        // 40 frames are 0.67 s, past the end of the 0.5 s path; the further 120 give any leftover
        // motion two seconds to show.
        Step(40);
        Near(start + PathEnd, product.Transform.Position, 1e-3f);
        Step(120);
        Near(start + PathEnd, product.Transform.Position, 1e-3f);
        var rb = product.GetBehaviour<RigidBody>()!;
        Assert.True(rb.IsKinematic);
        Assert.False(rb.UseGravity);
    }

    [Fact]
    public void With_physics_a_product_leaves_its_path_at_the_start_velocity_with_a_spin_drawn_within_bounds_x_then_y_then_z()
    {
        Quiet();
        var m = Machine;
        (m.randomRotX, m.randomRotY, m.randomRotZ) = (1, 2, 3);
        m.CreateOneProduct([m.birthPosList[1]]);
        var product = Assert.Single(Products);
        var rb = product.GetBehaviour<RigidBody>()!;
        var start = product.Transform.Position;
        // Cleared after creation, so the notes compared below hold only what was drawn on the way
        // to the release.
        _random.Clear();
        var frames = 0;
        while (rb.IsKinematic)
        {
            Assert.True(++frames <= 60, "the product never left its path");
            // On the path it faces the way it goes: its path climbs and runs towards -Z.
            Step();
            if (rb.IsKinematic) Assert.True(product.Transform.Forward.Z < 0);
        }
        // Released on the frame its 0.5 s path ended, where the path ends, before physics has moved it.
        Assert.InRange(frames * Frame, 0.5f, 0.5f + 2 * Frame);
        Near(start + PathEnd, product.Transform.Position, 1e-3f);
        Assert.True(rb.UseGravity);
        Assert.Equal(m.startVelocity, rb.Velocity);
        Assert.Equal([(-1f, 1f), (-2f, 2f), (-3f, 3f)], _random.Floats.Select(d => (d.Min, d.Max)));
        var drawn = _random.Floats.Select(d => d.Value).ToArray();
        Near(new Vector3(drawn[0], drawn[1], drawn[2]), rb.AngularVelocity);

        Step(60);
        Assert.True(product.Transform.Position.Y < start.Y - 0.5f, "a released product falls");
        Assert.Empty(_demo.Errors);
    }

    [Fact]
    public void The_demo_pond_is_filled_at_start_and_then_grows_by_two_a_second()
    {
        var pond = Root("Pond");
        Assert.Equal(20, pond.ChildCount);
        Assert.All(pond.Children, f =>
        {
            Assert.True(f.ActiveSelf);
            var rb = f.GetBehaviour<RigidBody>()!;
            Assert.False(rb.IsKinematic);
            Assert.True(rb.UseGravity);
        });
        Step(5 * 60);
        // Five seconds at two a second add 10 to the first 20; one either way allows for where the
        // backlog stands at the count.
        Assert.InRange(pond.ChildCount, 29, 31);
        Assert.Empty(_demo.Errors);
    }

    static int CountTree(SceneObject o)
    {
        var n = 1;
        foreach (var c in o.Children) n += CountTree(c);
        return n;
    }

    [Fact]
    public void A_long_run_keeps_the_newest_products_and_fish_and_the_scene_stops_growing()
    {
        var driver = Root("Driver").GetBehaviour<MachineDemoCom>()!;
        var pond = Root("Pond");
        var seen = new HashSet<SceneObject>();
        var bornAt = new Dictionary<SceneObject, int>();
        var most = 0;
        // Two minutes of game time at 60 frames a second.
        for (var frame = 1; frame <= 120 * 60; frame++)
        {
            Step();
            // Looked at on every frame, so each object's birth is known to the frame; fish from
            // the first fill count as born on frame 1. The set keeps hold of removed objects, so
            // they can still be asked about after the run.
            foreach (var o in Products.Concat(pond.Children))
                if (seen.Add(o)) bornAt[o] = frame;
            if (frame % 60 != 0) continue;
            Assert.InRange(Products.Count, 0, driver.maxProducts);
            Assert.InRange(pond.ChildCount, 0, driver.maxFish);
            most = Math.Max(most, _demo.Scene.Roots.Sum(CountTree));
        }
        // Well over the caps were made, and what is left is the newest: every product and fish kept
        // was made after every one removed.
        Assert.True(seen.Count > 3 * (driver.maxProducts + driver.maxFish), $"only {seen.Count} made");
        Assert.Equal(driver.maxProducts, Products.Count);
        Assert.Equal(driver.maxFish, pond.ChildCount);
        foreach (var kind in new[] { Products, pond.Children.ToList() })
        {
            var oldestKept = kind.Min(o => bornAt[o]);
            var removed = seen.Where(o => o.IsDestroyed && o.Name == kind[0].Name).ToList();
            Assert.NotEmpty(removed);
            // Equal frames are allowed because several objects can share a birth frame, and their
            // order within it is not recorded.
            Assert.True(removed.Max(o => bornAt[o]) <= oldestKept, $"{kind[0].Name}: a newer one was removed before an older one");
        }
        // The scene holds the caps plus the fixed set-up, however long it runs.
        Assert.InRange(most, 0, driver.maxProducts + driver.maxFish + 20);
        Assert.Empty(_demo.Errors);
    }

    /// <summary>
    /// The flat box has a half height of 0, so its points must have a Y of exactly 0. The
    /// off-centre box fails if the centre is ignored: an X of -1 would then lie 2 from the centre,
    /// with a half width of 1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Boxes => new()
    {
        { "centred", Vector3.Zero, new Vector3(2, 4, 6) },
        { "off centre", new Vector3(1, -2, 0.5f), new Vector3(2, 4, 6) },
        { "flat", Vector3.Zero, new Vector3(3, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_area_gives_local_points_within_half_its_size_of_its_centre(string label, Vector3 center, Vector3 size)
    {
        var c = NewCreator(o =>
        {
            var box = o.AddBehaviour<BoxCollider>();
            box.Size = size;
            box.Center = center;
            box.IsTrigger = true;
            return box;
        });
        var points = Enumerable.Range(0, 400).Select(_ => c.GetRandomPos() - center).ToList();
        var half = size / 2;
        foreach (var p in points)
            Assert.True(MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z, $"{label}: {p} is outside");
        // They spread over the whole box, not a corner of it.
        Assert.True(points.Max(p => p.X) > half.X * 0.8f && points.Min(p => p.X) < -half.X * 0.8f, label);
        // Y has no spread check, because the flat box would fail it: its points all have Y = 0,
        // and 0 > 0 is false.
        Assert.True(points.Max(p => p.Z) > half.Z * 0.8f && points.Min(p => p.Z) < -half.Z * 0.8f, label);
    }

    [Fact]
    public void A_sphere_area_gives_points_inside_its_ball_and_any_other_area_the_creators_own_position()
    {
        var c = NewCreator(o =>
        {
            var ball = o.AddBehaviour<SphereCollider>();
            ball.Radius = 1.5f;
            ball.Center = new Vector3(0, 1, 0);
            return ball;
        });
        // Distances are taken from the ball's own centre, in the creator's local space. Points on
        // the surface alone would pass the upper limit, but not give one closer than 0.6.
        var distances = Enumerable.Range(0, 400).Select(_ => Vector3.Distance(new Vector3(0, 1, 0), c.GetRandomPos())).ToList();
        Assert.All(distances, d => Assert.True(d <= 1.5f + 1e-5f, $"{d} is outside the ball"));
        Assert.True(distances.Max() > 1.3f && distances.Min() < 0.6f, "the points fill the ball");

        var capsule = NewCreator(o => o.AddBehaviour<CapsuleCollider>());
        Assert.Equal(capsule.Transform.Position, capsule.GetRandomPos());
        capsule.createFishArea = null;
        Assert.Equal(capsule.Transform.Position, capsule.GetRandomPos());
    }

    [Fact]
    public void A_random_turn_is_three_whole_degree_draws_from_0_to_359_about_x_y_and_z()
    {
        var c = NewCreator(o => null);
        for (var i = 0; i < 20; i++)
        {
            _random.Clear();
            var rot = c.GetRandomRot();
            Assert.Equal([(0, 360), (0, 360), (0, 360)], _random.Ints.Select(d => (d.Min, d.Max)));
            // Rebuilding the turn from the noted draws ties the first to x, the second to y and
            // the third to z. The comparison is exact because the same whole degrees go in.
            var (x, y, z) = (_random.Ints[0].Value, _random.Ints[1].Value, _random.Ints[2].Value);
            Assert.Equal(Transform.FromEuler(x, y, z), rot);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_fill_makes_create_num_children_as_active_as_the_template_and_create_one_activates(bool templateActive, bool physic)
    {
        var c = NewCreator(o => { var b = o.AddBehaviour<BoxCollider>(); b.IsTrigger = true; return b; }, createNum: 7, templateActive);
        c.physic = physic;
        Step();
        // Counted first because the owner may already have a child, such as the inactive template
        // copied for it.
        var before = c.Owner.ChildCount;
        c.CreateFishInArea();
        Assert.Equal(before + 7, c.Owner.ChildCount);
        Assert.Equal(7, c.Created.Count);
        foreach (var f in c.Created)
        {
            Assert.Same(c.Owner, f.Parent);
            Assert.Equal(templateActive, f.ActiveSelf);
            var rb = f.GetBehaviour<RigidBody>()!;
            Assert.Equal(!physic, rb.IsKinematic);
            Assert.Equal(physic, rb.UseGravity);
            var p = f.Transform.LocalPosition;
            Assert.True(MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f && MathF.Abs(p.Z) <= 0.5f, $"{p} is outside the unit box");
        }

        // The fill keeps the template's active state, but a single creation ends active even when
        // the template is not.
        c.CreateOne();
        Assert.Equal(8, c.Created.Count);
        Assert.True(c.Created[^1].ActiveSelf);
        Assert.Empty(_demo.Errors);
    }

    [Fact]
    public void Continuous_creation_at_60_fps_makes_one_each_time_the_backlog_passes_the_gap_two_a_second_in_all()
    {
        var c = NewCreator(o => { var b = o.AddBehaviour<BoxCollider>(); b.IsTrigger = true; return b; });
        // While continued is off the backlog does not build up: 30 frames at 1/30 each would
        // otherwise have brought it to 1.
        Step(30);
        Assert.Empty(c.Created);
        Assert.Equal(0f, c._waitToCreateNum);

        c.continued = true;
        var bursts = new List<int>();
        for (var frame = 1; frame <= 60 * 60; frame++)
        {
            // Read before the step, so the frame's own growth of 1/60 * 2 = 1/30 can be added to
            // predict whether 0.5 is passed. The 1e-4 allowances below cover rounding, since
            // fifteen such steps land almost exactly on 0.5.
            var backlog = c._waitToCreateNum;
            var before = c.Created.Count;
            Step();
            var made = c.Created.Count - before;
            var grown = backlog + Frame * 2;
            if (made == 0)
            {
                Assert.True(grown <= 0.5f + 1e-4f, $"frame {frame}: nothing made with a backlog of {grown}");
                continue;
            }
            Assert.True(grown > 0.5f - 1e-4f, $"frame {frame}: made {made} with a backlog of only {grown}");
            Assert.Equal(1, made);
            // Each object made takes 1 off the backlog: 0.533 leaves -0.467, which then needs
            // about 30 frames to pass 0.5 again.
            Assert.InRange(c._waitToCreateNum, -1f, 0f);
            bursts.Add(frame);
        }
        // The first once the backlog passes 0.5 (15 or 16 frames of 1/30 each), then one each time it
        // climbs back from about -0.5 past 0.5: every half second.
        Assert.InRange(bursts[0], 15, 16);
        Assert.All(bursts.Zip(bursts.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 29, 31));
        // Of 3600 frames, those after the first creation hold 119 full gaps of 30, which makes 120
        // creations in all.
        Assert.InRange(bursts.Count, 119, 121);
        Assert.All(c.Created, f => Assert.True(f.ActiveSelf));

        // Turned off, the backlog stays as it was.
        c.continued = false;
        var kept = c._waitToCreateNum;
        // If the backlog still grew, 100 frames would add more than 3 to it and objects would be
        // made.
        Step(100);
        Assert.Equal(kept, c._waitToCreateNum);
        Assert.Equal(bursts.Count, c.Created.Count);
    }
}
