/*
 * Checks when flat colliders report to each other and which messages they send. Put places a
 * collider with a Listener2D beside it, the listener writes each message to the shared
 * Rig.Journal, and Rig.Take hands back what has gathered since the last take. Each test steps the
 * rig between moving things and taking messages, since contacts are worked out during a step.
 */
using System.Numerics;

namespace Engine.Tests;

public class Triggers2DTests
{
    sealed class Listener2D : Behaviour, ITriggerReceiver2D
    {
        public void TriggerEntered2D(Collider2D other) => Rig.Journal.Add($"{Name} enter {other.Name}");
        public void TriggerStays2D(Collider2D other) => Rig.Journal.Add($"{Name} stay {other.Name}");
        public void TriggerExited2D(Collider2D other) => Rig.Journal.Add($"{Name} exit {other.Name}");
    }

    /// <summary>
    /// The position is set before the collider is added, and setup runs before the listener joins.
    /// Every object placed here listens, so one contact shows up from both sides.
    /// </summary>
    static T Put<T>(string name, Vector3 at, Action<T>? setup = null) where T : Collider2D, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var c = o.AddBehaviour<T>();
        setup?.Invoke(c);
        o.AddBehaviour<Listener2D>();
        return c;
    }

    /// <summary>
    /// The ball's radius is 0.4. Along X it touches up to 0.707 + 0.4 = 1.107. Along the diagonal
    /// it faces a flat side 0.5 away: (0.6, 0.6) is 0.849 out, leaving a gap of 0.349, while (0.75,
    /// 0.75) is 1.061 out, leaving 0.561.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Touches => new()
    {
        // A unit box at the origin turned 45 degrees reaches 0.707 along X.
        { "circle over the box's corner", new(1.1f, 0, 0), true },
        { "circle past the turned corner", new(1.25f, 0, 0), false },
        { "circle off along the diagonal", new(0.75f, 0.75f, 0), false },
        { "circle touching the diagonal side", new(0.6f, 0.6f, 0), true },
        { "far off in depth still meets (depth is ignored)", new(1.1f, 0, 50), true },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_circle_meets_a_turned_box_only_where_their_shapes_touch(string name, Vector3 at, bool meets)
    {
        using var rig = new Rig();
        var box = Put<BoxCollider2D>("Box", Vector3.Zero, b => b.IsTrigger = true);
        box.Transform.EulerAngles = new Vector3(0, 0, 45);
        Put<CircleCollider2D>("Ball", at, c => c.Radius = 0.4f);
        rig.Step();
        // Sorted, so the test doesn't depend on which side is told first.
        Assert.Equal(meets ? ["Ball enter Box", "Box enter Ball"] : [], Rig.Take().Order());
        Assert.NotNull(name);
    }

    /// <summary>
    /// Each box reaches 1 from its centre, so upright ones meet below 2 apart. Turning B by 45
    /// makes its reach 1.414 and the limit 2.414, between 2.3 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.9f, true)]   // side by side, overlapping by 0.1
    [InlineData(0f, 2.1f, false)]
    [InlineData(45f, 2.3f, true)]  // a turned box reaches 1.41 along X
    [InlineData(45f, 2.5f, false)]
    public void Two_boxes_meet_when_they_overlap(float turn, float apart, bool meets)
    {
        using var rig = new Rig();
        var a = Put<BoxCollider2D>("A", Vector3.Zero, b => { b.IsTrigger = true; b.Size = new Vector2(2, 2); });
        var b = Put<BoxCollider2D>("B", new Vector3(apart, 0, 0), c => c.Size = new Vector2(2, 2));
        b.Transform.EulerAngles = new Vector3(0, 0, turn);
        rig.Step();
        Assert.Equal(meets, Rig.Take().Contains("A enter B"));
        Assert.NotNull(a);
    }

    [Fact]
    public void Flat_triggers_report_enter_stay_and_exit_on_fixed_steps_with_offset_scale_and_layers()
    {
        using var rig = new Rig();
        var zone = Put<CircleCollider2D>("Zone", Vector3.Zero, c => { c.IsTrigger = true; c.Offset = new Vector2(10, 0); });
        zone.Transform.LocalScale = new Vector3(4, 1, 1); // the offset scales too: radius 2 round (40, 0)
        // Starts clear of the zone, but on the very spot where the rock is placed, so the first
        // step must stay silent.
        var coin = Put<BoxCollider2D>("Coin", new Vector3(30, 0, 0));
        // Two solid volumes never report to each other.
        Put<BoxCollider2D>("Rock", new Vector3(30, 0, 0));

        rig.Step();
        Assert.Empty(Rig.Take());
        coin.Transform.Position = new Vector3(38.6f, 0, 0);
        rig.Step();
        Assert.Equal(["Coin enter Zone", "Zone enter Coin"], Rig.Take().Order());
        rig.Step();
        Assert.Equal(["Coin stay Zone", "Zone stay Coin"], Rig.Take().Order());
        // With game time stopped, ten frames bring no message, not even a stay, although the two
        // still overlap.
        rig.Rt.Time.TimeScale = 0;
        rig.Step(10);
        Assert.Empty(Rig.Take());
        rig.Rt.Time.TimeScale = 1;

        // Layers that stop colliding end a contact like moving apart does: the coin hasn't moved,
        // yet both sides get an exit.
        PhysicsWorld.Of(rig.Rt).SetLayersCollide(0, 8, false);
        coin.Owner.Layer = 8;
        rig.Step();
        Assert.Equal(["Coin exit Zone", "Zone exit Coin"], Rig.Take().Order());
        coin.Owner.Layer = 0;
        rig.Step();
        Rig.Take();
        coin.Owner.Destroy();
        rig.Step(); // destroyed at the end of this frame, after its fixed step
        Rig.Take();
        rig.Step();
        // The destroyed coin can no longer hear anything, so just the zone reports the exit.
        Assert.Equal(["Zone exit Coin"], Rig.Take());
    }
}
