/*
 * Checks easing curves and each kind of tween against numbers worked out by hand. The table of
 * kinds pairs a start and an end with a factory that builds an object, starts a one-second tween
 * and returns a reader of the live value; one theory crosses that table with several eases. Tests
 * create a Rig first, because tweens are started without naming a runner yet are counted in
 * rig.Rt.Tweens. Time moves only through rig.Step, where five steps of 0.1 s reach the middle of a
 * one-second tween and five more its end.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.Tweens;

public class TweenKindTests
{
    const float Dt = 0.1f;

    /// <summary>
    /// The ends are compared exactly, the inner points to four decimals. The back eases leave the
    /// range 0 to 1 (InBack gives -0.0877 at half time, OutBack 1.0877), so Evaluate must not clamp
    /// its result.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.25f)]
    [InlineData(Ease.InSine, 0.29289f, 0.07612f)]
    [InlineData(Ease.OutSine, 0.70711f, 0.38268f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.14645f)]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.75f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.125f)]
    [InlineData(Ease.InCubic, 0.125f, 0.015625f)]
    [InlineData(Ease.OutCubic, 0.875f, 0.578125f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.0625f, 0.00390625f)]
    [InlineData(Ease.OutQuart, 0.9375f, 0.68359375f)]
    [InlineData(Ease.InOutQuart, 0.5f, 0.03125f)]
    [InlineData(Ease.InBack, -0.08770f, -0.06413f)]
    [InlineData(Ease.OutBack, 1.08770f, 0.81741f)]
    [InlineData(Ease.InOutBack, 0.5f, -0.09968f)]
    public void Every_ease_starts_at_0_ends_at_1_and_passes_its_known_values(Ease ease, float half, float quarter)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(half, Eases.Evaluate(ease, 0.5f), 4);
        Assert.Equal(quarter, Eases.Evaluate(ease, 0.25f), 4);
    }

    /// <summary>
    /// OutQuad gives 0.75 at half time, so a move from 0 to 4 stands at 3 after five steps; a
    /// linear one would stand at 2.
    /// </summary>
    [Fact]
    public void The_default_ease_is_the_quadratic_ease_out()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var t = o.Transform.MoveTo(new Vector3(4, 0, 0), 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);
        rig.Step(5, Dt);
        Assert.Equal(3f, o.Transform.Position.X, 3);
    }

    /// <summary>One kind of tween: starts it towards its end, reads the tweened value as numbers.</summary>
    sealed record Kind(string Name, float[] From, float[] To, Func<Rig, (Tween Tween, Func<float[]> Read)> Make)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The V overloads flatten vectors and colours to float arrays, so one element-wise comparison
    /// serves each kind.
    /// </summary>
    static float[] V(Vector3 v) => [v.X, v.Y, v.Z];
    static float[] V(Vector2 v) => [v.X, v.Y];
    static float[] V(Color c) => [c.R, c.G, c.B, c.A];

    static SceneObject UINode()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddBehaviour<UIRect>();
        canvas.AddBehaviour<UICanvas>();
        var o = new SceneObject("node");
        o.SetParent(canvas, false);
        o.AddBehaviour<UIRect>();
        return o;
    }

    /// <summary>
    /// From must equal the value the object really has when its tween starts, because the tween
    /// reads its own start while the test computes the middle from From. Where a factory sets
    /// nothing first, From is therefore the default: scale 1, white, UI size 100 by 100. Components
    /// a tween should leave alone are listed too, so an alpha fade that touched red would fail.
    /// </summary>
    static readonly Kind[] Kinds =
    [
        new("world position", [1, 2, 3], [5, -2, 3], _ =>
        {
            // The parent's offset of 10 separates the two spaces: world (1, 2, 3) is local (-9, 2,
            // 3) here, so a tween that wrote its end as a local position would read 10 too far
            // along x.
            var parent = new SceneObject("parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            var o = new SceneObject("o");
            o.SetParent(parent, false);
            o.Transform.Position = new Vector3(1, 2, 3);
            return (o.Transform.MoveTo(new Vector3(5, -2, 3), 1), () => V(o.Transform.Position));
        }),
        new("local position", [1, 2, 3], [5, -2, 3], _ =>
        {
            var parent = new SceneObject("parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            var o = new SceneObject("o");
            o.SetParent(parent, false);
            o.Transform.LocalPosition = new Vector3(1, 2, 3);
            return (o.Transform.MoveLocalTo(new Vector3(5, -2, 3), 1), () => V(o.Transform.LocalPosition));
        }),
        new("scale", [1, 1, 1], [3, 0, 2], _ =>
        {
            var o = new SceneObject("o");
            return (o.Transform.ScaleTo(new Vector3(3, 0, 2), 1), () => V(o.Transform.LocalScale));
        }),
        new("scale of one axis", [2, 1, 1], [2, 3, 1], _ =>
        {
            var o = new SceneObject("o");
            o.Transform.LocalScale = new Vector3(2, 1, 1);
            return (o.Transform.ScaleYTo(3, 1), () => V(o.Transform.LocalScale));
        }),
        new("number", [2], [12], _ =>
        {
            var value = 2f;
            return (Tween.To(() => value, v => value = v, 12f, 1), () => [value]);
        }),
        new("number with a setter", [-1], [1], _ =>
        {
            // NaN is within tolerance of no number, so the comparison passes only if the setter
            // has been called.
            var value = float.NaN;
            return (Tween.Number(-1, 1, 1, v => value = v), () => [value]);
        }),
        new("image colour", [1, 1, 1, 1], [0, 0.5f, 1, 0.2f], _ =>
        {
            var image = UINode().AddBehaviour<UIImage>();
            return (image.ColorTo(new Color(0, 0.5f, 1, 0.2f), 1), () => V(image.Color));
        }),
        new("image alpha", [0.2f, 0.4f, 0.6f, 1], [0.2f, 0.4f, 0.6f, 0], _ =>
        {
            var image = UINode().AddBehaviour<UIImage>();
            image.Color = new Color(0.2f, 0.4f, 0.6f);
            return (image.FadeTo(0, 1), () => V(image.Color));
        }),
        new("label colour", [1, 1, 1, 1], [1, 0, 0, 0.5f], _ =>
        {
            var label = UINode().AddBehaviour<UILabel>();
            return (label.ColorTo(new Color(1, 0, 0, 0.5f), 1), () => V(label.Color));
        }),
        new("label alpha", [1, 1, 1, 1], [1, 1, 1, 0], _ =>
        {
            var label = UINode().AddBehaviour<UILabel>();
            return (label.FadeTo(0, 1), () => V(label.Color));
        }),
        new("material colour", [1, 1, 1, 1], [0.5f, 0, 0, 1], _ =>
        {
            var m = new Material();
            return (m.ColorTo(new Color(0.5f, 0, 0), 1), () => V(m.Color));
        }),
        new("material alpha", [0, 1, 0, 1], [0, 1, 0, 0.5f], _ =>
        {
            var m = new Material(Color.Green);
            return (m.FadeTo(0.5f, 1), () => V(m.Color));
        }),
        new("material named float", [0.25f], [1], _ =>
        {
            var m = new Material();
            m.SetFloat(Material.Saturation, 0.25f);
            return (m.FloatTo(Material.Saturation, 1, 1), () => [m.GetFloat(Material.Saturation)]);
        }),
        new("canvas group alpha", [1], [0.25f], _ =>
        {
            var group = UINode().AddBehaviour<UICanvasGroup>();
            return (group.FadeTo(0.25f, 1), () => [group.Alpha]);
        }),
        new("UI size", [100, 100], [300, 50], _ =>
        {
            var rect = UINode().GetBehaviour<UIRect>()!;
            return (rect.SizeTo(new Vector2(300, 50), 1), () => V(rect.Size));
        }),
        new("UI anchored position", [0, 0], [-1080, 960], _ =>
        {
            var rect = UINode().GetBehaviour<UIRect>()!;
            return (rect.AnchoredPositionTo(new Vector2(-1080, 960), 1), () => V(rect.AnchoredPosition));
        }),
    ];

    /// <summary>
    /// OutBack is past the end at half time: the image alpha going from 1 to 0 must read about
    /// -0.088 there, so a tween or property that clamped the value would fail.
    /// </summary>
    static readonly Ease[] Families = [Ease.Linear, Ease.InOutSine, Ease.OutQuad, Ease.InCubic, Ease.InOutQuart, Ease.OutBack];

    /// <summary>
    /// Cases carry the kind's name rather than the Kind with its delegates, and the test looks it
    /// up again with Single, which throws on a duplicate. Names in the table must therefore be
    /// unique.
    /// </summary>
    public static TheoryData<string, Ease> KindsByEase()
    {
        var data = new TheoryData<string, Ease>();
        foreach (var k in Kinds)
            foreach (var e in Families)
                data.Add(k.Name, e);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsByEase))]
    public void Each_kind_reaches_its_eased_mid_point_and_its_end(string kindName, Ease ease)
    {
        using var rig = new Rig();
        var kind = Kinds.Single(k => k.Name == kindName);
        var (tween, read) = kind.Make(rig);
        // The ease is set after the factory has started the tween but before the first step, so
        // the whole run uses it.
        tween.SetEase(ease);
        var completions = 0;
        tween.OnComplete(() => completions++);

        rig.Step(5, Dt);
        var mid = Eases.Evaluate(ease, 0.5f);
        // The ease's output is the blend factor: the number going from 2 to 12 under InCubic is
        // expected at 2 + 10 * 0.125 = 3.25.
        var expected = kind.From.Zip(kind.To, (a, b) => a + (b - a) * mid).ToArray();
        Assert.Equal(expected, read(), new Near(2e-3f));
        Assert.True(tween.IsPlaying);

        rig.Step(5, Dt);
        Assert.Equal(kind.To, read(), new Near(2e-3f));
        Assert.Equal(1, completions);
        Assert.True(tween.IsKilled);
        // A tween that is not kept leaves the runner in the same step that completes it.
        Assert.Equal(0, rig.Rt.Tweens.Count);
    }

    /// <summary>
    /// From yaw 0, an end of 180.5 is 179.5 degrees away backwards, so half way is -89.75, which
    /// reads as 270.25. It sits just past the half turn, where the direction flips.
    /// </summary>
    [Theory]
    [InlineData(270f, 315f)]   // a quarter turn back is shorter than three forward
    [InlineData(90f, 45f)]
    [InlineData(180.5f, 270.25f)]
    public void A_shortest_turn_goes_the_short_way_round(float endYaw, float midYaw)
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        o.Transform.LocalRotateTo(new Vector3(0, endYaw, 0), 1).SetEase(Ease.Linear);
        rig.Step(5, Dt);
        Assert.Equal(midYaw, o.Transform.LocalEulerAngles.Y, 1);
        rig.Step(5, Dt);
        Assert.Equal(endYaw, o.Transform.LocalEulerAngles.Y, 1);
    }

    /// <summary>
    /// Ten frames share the turn: 720 in full is 72 a frame, while the shortest way to 720 is no
    /// turn at all, and to 300 it is -60, or -6 a frame.
    /// </summary>
    [Theory]
    [InlineData(RotationMode.Full, 720f, 72f)]
    [InlineData(RotationMode.Full, -360f, -36f)]
    [InlineData(RotationMode.Shortest, 720f, 0f)]
    [InlineData(RotationMode.Shortest, 300f, -6f)]
    public void A_full_turn_goes_through_every_degree_asked_and_a_shortest_one_does_not(RotationMode mode, float endYaw, float perFrame)
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        o.Transform.LocalRotateTo(new Vector3(0, endYaw, 0), 1, mode).SetEase(Ease.Linear);
        var turned = new List<float>();
        var last = 0f;
        for (var i = 0; i < 10; i++)
        {
            rig.Step(1, Dt);
            // Angles read back within one turn, so a plain difference jumps at the wrap. The
            // formula below brings it into -180 to 180: from 288 to 0 gives (0 - 288 + 540) % 360
            // - 180 = 72.
            var yaw = o.Transform.LocalEulerAngles.Y;
            // Each frame turns well under half a turn, so the step between readings is unambiguous.
            var step = (yaw - last + 540) % 360 - 180;
            turned.Add(step);
            last = yaw;
        }
        Assert.All(turned, s => Assert.Equal(perFrame, s, 1));
    }

    [Fact]
    public void A_world_turn_ends_at_the_world_rotation_under_a_turned_parent()
    {
        using var rig = new Rig();
        var parent = new SceneObject("p");
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var o = new SceneObject("o");
        o.SetParent(parent, false);
        o.Transform.RotateTo(new Vector3(0, 30, 0), 0.5f);
        // The turn lasts five steps and the sixth is spare. World yaw 30 under a parent at 90 is
        // local -60, read as 300.
        rig.Step(6, Dt);
        Assert.Equal(30f, o.Transform.EulerAngles.Y, 2);
        Assert.Equal(300f, o.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_tween_of_an_object_stops_without_error_when_the_object_is_destroyed()
    {
        using var rig = new Rig();
        var o = new SceneObject("o");
        var image = UINode().AddBehaviour<UIImage>();
        var completed = 0;
        var move = o.Transform.MoveTo(Vector3.One, 1).OnComplete(() => completed++);
        var shape = o.AddBehaviour<ShapeVisual>();
        // A material belongs to no scene object by itself, so BindTo ties this tween's life to the
        // shape, and through it to o.
        var grey = shape.Material.FloatTo(Material.Saturation, 0, 1).BindTo(shape).OnComplete(() => completed++);
        var fade = image.FadeTo(0, 1).OnComplete(() => completed++);
        rig.Step(2, Dt);
        o.Destroy();
        image.Owner.Destroy();
        // Twenty steps run well past the one-second duration, so a tween that had outlived its
        // object would have completed and raised the shared counter.
        rig.Step(20, Dt);
        Assert.True(move.IsKilled);
        Assert.True(fade.IsKilled);
        Assert.True(grey.IsKilled);
        Assert.Equal(0, completed);
        Assert.Equal(0, rig.Rt.Tweens.Count);
        Assert.Equal(0, rig.Rt.UnhandledErrors);
    }

    /// <summary>
    /// Elements match when they differ by no more than the tolerance. The hash is constant because
    /// values that count as equal must share one, and nearness cannot be hashed.
    /// </summary>
    sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float f) => 0;
    }
}
