/*
 * Checks Transform through SceneObjects: angle conversion, axes, parent chains, reparenting,
 * aiming, and conversion between local and world space. Tests that build objects open a Rig first,
 * build them through Obj, and then read world values back after writes to locals, parents or world
 * properties. Most results go through Near or SameRotation, which allow for rounding, while the
 * tests named "to the bit" compare exactly, so even a change in the order of float operations can
 * fail them. Angles are in degrees, with forward, right and up as +Z, +X and +Y.
 */
using System.Numerics;

namespace Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Near also gets Euler angles and scales, so this is a length in units, degrees or factors
    /// depending on the caller.
    /// </summary>
    const float Eps = 1e-3f;

    /// <summary>
    /// Measures the distance between whole vectors, so errors on several axes add up. Angles aren't
    /// wrapped here: 359.9999 against 0 would fail, which makes the callers with Euler angles also
    /// check which of the equal readings comes back.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        if (Vector3.Distance(expected, actual) > eps)
            Assert.Fail($"Expected {expected}, got {actual}");
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so the
    /// limit of 1 - 1e-5 lets through a difference of about half a degree.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same turn.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        if (dot < 1 - 1e-5f) Assert.Fail($"Expected {expected}, got {actual} (dot {dot})");
    }

    /// <summary>
    /// Returns the shortest gap in degrees, not a verdict; the caller sets the limit. For 0 and
    /// 359.99 the plain difference is 359.99, and the smaller of that and 360 - 359.99 gives 0.01.
    /// </summary>
    static float AngleNear(float expected, float actual)
    {
        var d = MathF.Abs(expected - actual) % 360f;
        return MathF.Min(d, 360f - d);
    }

    /// <summary>
    /// An argument left null keeps the new object's own default. The values are written as locals
    /// before there is a parent, so a later SetParent with keepWorldPlacement false reuses them
    /// relative to that parent.
    /// </summary>
    static SceneObject Obj(string name, Vector3? pos = null, Vector3? euler = null, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        if (pos is { } p) o.Transform.LocalPosition = p;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        if (scale is { } s) o.Transform.LocalScale = s;
        return o;
    }

    /// <summary>
    /// At x = 90 the yaw and the roll turn about the same line and just their difference shows, so
    /// (90, 30, 20) reads back as yaw 30 - 20 = 10 with no roll. The literal 359.99999f rounds to
    /// 360f, so that row checks that a full turn reads as 0.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> EulerCases => new()
    {
        // set x, y, z -> read back x, y, z
        { 0, 0, 0, 0, 0, 0 },
        { 10, 20, 30, 10, 20, 30 },
        { -10, 0, 0, 350, 0, 0 },
        { 0, -90, 0, 0, 270, 0 },
        { 0, 0, -45, 0, 0, 315 },
        { 0, 370, 0, 0, 10, 0 },
        { 0, 720, 0, 0, 0, 0 },
        { 0, 180, 0, 0, 180, 0 },
        { 45, 135, 270, 45, 135, 270 },
        { 100, 0, 0, 80, 180, 180 },   // past straight down reads as the same turn the short way
        { 180, 0, 0, 0, 180, 180 },
        { 90, 30, 0, 90, 30, 0 },      // straight down: the roll folds into the yaw
        { -90, 30, 0, 270, 30, 0 },
        { 90, 30, 20, 90, 10, 0 },
        { 359.99999f, 0, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_read_back_in_0_to_360_and_describe_the_same_turn(float x, float y, float z, float ex, float ey, float ez)
    {
        using var rig = new Rig();
        var o = Obj("o", euler: new Vector3(x, y, z));
        var back = o.Transform.LocalEulerAngles;
        // The upper bound shuts out 360 itself, which the wrapped comparison below would accept as
        // 0.
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(AngleNear(ex, back.X) < 0.05f, $"x: expected {ex}, got {back}");
        Assert.True(AngleNear(ey, back.Y) < 0.05f, $"y: expected {ey}, got {back}");
        Assert.True(AngleNear(ez, back.Z) < 0.05f, $"z: expected {ez}, got {back}");
        // Compares the turns as quaternions as well, since three angles that each look right must
        // also combine to the rotation that was set.
        SameRotation(Transform.FromEuler(x, y, z), Transform.FromEuler(back));
    }

    /// <summary>
    /// Covers 25 * 13 * 9 = 2925 combinations, including x = -90 and 90, where different angles
    /// describe one turn. That is why it compares turned directions and not the angles. Two axes
    /// are enough, because forward and up together fix right.
    /// </summary>
    [Fact]
    public void Euler_read_back_turns_every_direction_alike_over_a_sweep()
    {
        for (var x = -180; x <= 180; x += 15)
            for (var y = -180; y <= 180; y += 30)
                for (var z = -180; z <= 180; z += 45)
                {
                    var q = Transform.FromEuler(x, y, z);
                    var again = Transform.FromEuler(Transform.ToEuler(q));
                    Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, again), 2e-3f);
                    Near(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, again), 2e-3f);
                }
    }

    /// <summary>
    /// A positive x tips forward down, a positive y swings forward towards +X, and a positive z
    /// lifts right towards +Y. A flipped sign or swapped axis in the conversion breaks at least one
    /// row.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> AxisCases => new()
    {
        // euler -> forward, right, up
        { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY },
        { new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY },
        { new(0, 180, 0), -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY },
        { new(90, 0, 0), -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ },
        { new(-90, 0, 0), Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ },
        { new(0, 0, 90), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Forward_right_and_up_follow_the_rotation(Vector3 euler, Vector3 forward, Vector3 right, Vector3 up)
    {
        using var rig = new Rig();
        var o = Obj("o", euler: euler);
        Near(forward, o.Transform.Forward);
        Near(right, o.Transform.Right);
        Near(up, o.Transform.Up);
    }

    [Fact]
    public void A_child_follows_its_parent_and_world_values_write_through()
    {
        using var rig = new Rig();
        var parent = Obj("p", new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Obj("c", new Vector3(0, 0, 1));
        child.SetParent(parent, keepWorldPlacement: false);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by 90 to (2, 0, 0), then moved by 10
        // to x = 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        var grandchild = Obj("g", new Vector3(0, 0, 1));
        grandchild.SetParent(child, keepWorldPlacement: false);
        // Turning the top of the chain back must reach two levels down: the child sits 2 along Z
        // from the parent and the grandchild 2 further, because the parent's scale applies to
        // both, giving z = 4.
        parent.Transform.LocalEulerAngles = Vector3.Zero;
        Near(new Vector3(0, 5, 4), grandchild.Transform.Position);

        // A world write is stored as a local: -2 in the world is -1 under a parent scaled by 2.
        child.Transform.Position = new Vector3(0, 5, -2);
        Near(new Vector3(0, 0, -1), child.Transform.LocalPosition);
        // Written while the parent has no turn, so 45 becomes the local angle. Turning the parent
        // by 45 afterwards must give 90 in the world and leave the local at 45.
        child.Transform.Rotation = Transform.FromEuler(0, 45, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles);
        Near(new Vector3(0, 45, 0), child.Transform.LocalEulerAngles);
    }

    // A world matrix built afresh from the locals up the chain, as a child's cached one must read.
    static Matrix4x4 FromLocals(SceneObject o)
    {
        var t = o.Transform;
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
        // then turn, then move.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        // The grouping matters as well as the order. Float products aren't associative, so
        // multiplying the chain from the root down could differ in the last bits and fail the
        // exact comparisons.
        return o.Parent is { } p ? local * FromLocals(p) : local;
    }

    /// <summary>
    /// Mixes random writes, reparenting and reads, and holds each read to a matrix rebuilt from the
    /// locals. The fixed seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void Every_level_of_a_chain_reads_its_ancestors_latest_moves_to_the_bit()
    {
        using var rig = new Rig();
        var random = new Random(3);
        var objects = Enumerable.Range(0, 6).Select(i => Obj("o" + i, new Vector3(i, 0, 0))).ToArray();
        // Starts as a chain of four, 0 to 3, and a separate pair, 4 and 5, so there are moves both
        // within a tree and between trees.
        for (var i = 1; i < 4; i++) objects[i].SetParent(objects[i - 1], keepWorldPlacement: false);
        objects[5].SetParent(objects[4], keepWorldPlacement: false);
        Vector3 Any() => new((float)random.NextDouble() * 4 - 2, (float)random.NextDouble() * 4 - 2, (float)random.NextDouble() * 4 - 2);
        for (var step = 0; step < 400; step++)
        {
            var o = objects[random.Next(objects.Length)];
            switch (random.Next(5))
            {
                case 0: o.Transform.LocalPosition = Any(); break;
                case 1: o.Transform.LocalEulerAngles = Any() * 90; break;
                // Any gives components from -2 up to 2, so the scale stays between 0.5 and 1.5. It
                // can't reach zero, which would leave a parent's matrix without an inverse when a
                // world placement has to be kept.
                case 2: o.Transform.LocalScale = Vector3.One + Any() / 4; break;
                case 3:
                    // A new parent (never one of its own below): its matrix may carry the same build count as the old one's.
                    var to = objects[random.Next(objects.Length)];
                    // Climbs from the candidate to its root. Meeting o on the way means the
                    // candidate is o or lies below it, and parenting would close a loop; reaching
                    // null means the move is allowed.
                    var up = to;
                    while (up is not null && up != o) up = up.Parent;
                    if (up is null) o.SetParent(random.Next(4) == 0 ? null : to, keepWorldPlacement: random.Next(2) == 0);
                    break;
                default:
                    // Read some level now and then, so what is cached and what is not varies.
                    var read = objects[random.Next(objects.Length)];
                    Assert.Equal(FromLocals(read), read.Transform.LocalToWorld);
                    break;
            }
        }
        // Reads every object at the end, including those the random reads skipped after their last
        // change.
        foreach (var o in objects) Assert.Equal(FromLocals(o), o.Transform.LocalToWorld);
    }

    [Theory]
    [InlineData(3.25f, -0f, 1e-7f)]
    [InlineData(-0f, 0f, -12345.678f)]
    public void A_roots_position_is_its_world_matrix_translation_to_the_bit(float x, float y, float z)
    {
        using var rig = new Rig();
        var o = Obj("o", new Vector3(x, y, z), new Vector3(10, 33, 5), new Vector3(2, 0.5f, 3));
        var fromMatrix = o.Transform.LocalToWorld.Translation;
        // Writes the same position again after the matrix was read, so Position is read straight
        // after a write and must still agree with the earlier matrix.
        o.Transform.LocalPosition = new Vector3(x, y, z);
        var read = o.Transform.Position;
        // Compares bit patterns because -0 and 0 are equal as floats, and the sign of zero is part
        // of what the rows test.
        Assert.Equal(BitConverter.SingleToInt32Bits(fromMatrix.X), BitConverter.SingleToInt32Bits(read.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(fromMatrix.Y), BitConverter.SingleToInt32Bits(read.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(fromMatrix.Z), BitConverter.SingleToInt32Bits(read.Z));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_or_the_local_one_as_asked()
    {
        using var rig = new Rig();
        var parent = Obj("p", new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var keepsWorld = Obj("w", new Vector3(5, 0, 0), new Vector3(0, 30, 0), new Vector3(4, 4, 4));
        var keepsLocal = Obj("l", new Vector3(5, 0, 0), new Vector3(0, 30, 0), new Vector3(4, 4, 4));

        keepsWorld.SetParent(parent, keepWorldPlacement: true);
        Near(new Vector3(5, 0, 0), keepsWorld.Transform.Position);
        Near(new Vector3(0, 30, 0), keepsWorld.Transform.EulerAngles);
        Near(new Vector3(4, 4, 4), keepsWorld.Transform.LossyScale);
        // To stay at 4 in the world under a parent scaled by 2, the local scale must become 2.
        // Likewise the local yaw becomes 30 - 90 = -60, read as 300.
        Near(new Vector3(2, 2, 2), keepsWorld.Transform.LocalScale);
        Near(new Vector3(0, 300, 0), keepsWorld.Transform.LocalEulerAngles);

        keepsLocal.SetParent(parent, keepWorldPlacement: false);
        Near(new Vector3(5, 0, 0), keepsLocal.Transform.LocalPosition);
        // The local x of 5 doubles to 10, the 90 degree turn sends +X to -Z, and the parent's (1,
        // 2, 3) is added: (1, 2, 3 - 10). The yaws add up to 120.
        Near(new Vector3(1, 2, -7), keepsLocal.Transform.Position);
        Near(new Vector3(0, 120, 0), keepsLocal.Transform.EulerAngles);

        // Without a parent, local and world values are the same, so the kept placement must show
        // up in the locals.
        keepsWorld.SetParent(null, keepWorldPlacement: true);
        Near(new Vector3(5, 0, 0), keepsWorld.Transform.LocalPosition);
        Near(new Vector3(4, 4, 4), keepsWorld.Transform.LocalScale);

        // Moving to another parent keeps the placement that was last seen, however often it moves.
        var other = Obj("o", new Vector3(-3, 0, 0), new Vector3(0, 0, 90));
        keepsLocal.SetParent(other, keepWorldPlacement: true);
        Near(new Vector3(1, 2, -7), keepsLocal.Transform.Position);
        Near(new Vector3(0, 120, 0), keepsLocal.Transform.EulerAngles);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(-3f, 4f, -5f)]
    [InlineData(0f, 10f, 0f)]    // straight up: no up to lean on
    [InlineData(0f, -10f, 0f)]
    [InlineData(0.001f, 10f, 0f)]
    public void LookAt_turns_the_forward_axis_onto_the_target(float x, float y, float z)
    {
        using var rig = new Rig();
        var o = Obj("o", new Vector3(1, 1, 1));
        // The rows are offsets from the object at (1, 1, 1), so a LookAt that took the target for
        // a direction would miss.
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        o.Transform.LookAt(target);
        var t = o.Transform;
        Near(Vector3.Normalize(target - t.Position), t.Forward);
        Assert.True(MathF.Abs(Vector3.Dot(t.Forward, t.Up)) < Eps && MathF.Abs(Vector3.Dot(t.Forward, t.Right)) < Eps);
        Assert.Equal(1f, t.Rotation.Length(), 3);
        // Near the vertical there is no meaningful side for up, so steep rows skip this. The
        // offset (-3, 4, -5) has a unit Y of about 0.57 and is checked.
        if (MathF.Abs(Vector3.Normalize(target - t.Position).Y) < 0.99f)
            Assert.True(t.Up.Y > 0, "up stays on the side of the world's up");
        // Straight up or down, a cross product with the world's up is zero, and normalizing it
        // would give NaN angles.
        foreach (var v in new[] { t.EulerAngles.X, t.EulerAngles.Y, t.EulerAngles.Z }) Assert.False(float.IsNaN(v));
    }

    [Fact]
    public void LookAt_under_a_turned_parent_and_at_its_own_position()
    {
        using var rig = new Rig();
        var parent = Obj("p", new Vector3(0, 0, 5), new Vector3(0, 90, 20));
        var o = Obj("o");
        o.SetParent(parent, keepWorldPlacement: false);
        // The object sits at its parent's origin, (0, 0, 5), so the world origin lies along -Z
        // whatever the parent's turn.
        o.Transform.LookAt(new Vector3(0, 0, 0));
        Near(-Vector3.UnitZ, o.Transform.Forward);

        var before = o.Transform.Rotation;
        // Its own position gives no direction to face, so the rotation must stay as it was.
        o.Transform.LookAt(o.Transform.Position);
        SameRotation(before, o.Transform.Rotation);

        o.Transform.Forward = new Vector3(1, 0, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 2f, 3f)]
    [InlineData(-4f, 0.5f, 10f)]
    public void Points_and_directions_go_to_world_space_and_back(float x, float y, float z)
    {
        using var rig = new Rig();
        // Uneven scale above a turned child skews the child's axes, so undoing turn and scale
        // separately would not bring the points back.
        var parent = Obj("p", new Vector3(3, -1, 2), new Vector3(10, 70, -30), new Vector3(2, 3, 0.5f));
        var o = Obj("o", new Vector3(1, 1, 0), new Vector3(45, 0, 15), new Vector3(1.5f, 1.5f, 1.5f));
        o.SetParent(parent, keepWorldPlacement: false);
        var t = o.Transform;
        var v = new Vector3(x, y, z);

        Near(v, t.InverseTransformPoint(t.TransformPoint(v)));
        Near(v, t.TransformPoint(t.InverseTransformPoint(v)));
        Near(v, t.InverseTransformDirection(t.TransformDirection(v)));
        Near(v, t.InverseTransformVector(t.TransformVector(v)));
        // Directions take the turn alone and keep their length. Vectors take scale too, which the
        // last check shows: a vector equals the converted point minus the position.
        Assert.Equal(v.Length(), t.TransformDirection(v).Length(), 3);
        Near(t.Position, t.TransformPoint(Vector3.Zero));
        Near(t.Forward, t.TransformDirection(Vector3.UnitZ));
        Near(t.TransformPoint(v) - t.Position, t.TransformVector(v));
    }

    [Fact]
    public void Point_conversion_matches_placing_a_child_at_that_local_point()
    {
        using var rig = new Rig();
        var a = Obj("a", new Vector3(2, 0, 0), new Vector3(0, 90, 0), new Vector3(3, 3, 3));
        var probe = Obj("probe", new Vector3(0, 1, 1));
        probe.SetParent(a, keepWorldPlacement: false);
        Near(probe.Transform.Position, a.Transform.TransformPoint(new Vector3(0, 1, 1)));
        // (0, 1, 1) scaled by 3 is (0, 3, 3), the turn sends +Z to +X for (3, 3, 0), and adding
        // (2, 0, 0) gives (5, 3, 0).
        Near(new Vector3(5, 3, 0), probe.Transform.Position);
        Near(new Vector3(0, 1, 1), a.Transform.InverseTransformPoint(new Vector3(5, 3, 0)));
    }

    [Fact]
    public void Translate_and_rotate_move_in_world_and_own_axes()
    {
        using var rig = new Rig();
        var parent = Obj("p", euler: new Vector3(0, 90, 0));
        var o = Obj("o");
        o.SetParent(parent, keepWorldPlacement: false);
        // The parent's turn would send a local Z move along +X; the expected (0, 0, 2) shows that
        // Translate moves along the world's axes here.
        o.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(0, 0, 2), o.Transform.Position);
        o.Transform.Rotate(new Vector3(0, 90, 0));
        o.Transform.Rotate(new Vector3(0, 90, 0));
        Near(new Vector3(0, 180, 0), o.Transform.LocalEulerAngles);
        // A local yaw of 180 faces local -Z, which the parent's 90 degree turn sends to world -X.
        Near(new Vector3(-1, 0, 0), o.Transform.Forward);
    }
}
