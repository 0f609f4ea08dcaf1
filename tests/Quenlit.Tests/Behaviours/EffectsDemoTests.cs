/*
 * Steps the effects demo scene and checks its coin bursts, resource gains, bouncing ball, camera
 * follower, front facer, scrolling belt and flat trigger gate. Tests share the fields and short
 * helpers at the top, which wrap one DemoScene whose driver is disabled, so a test sets things off
 * by hand and then steps frames. Tests that need the driver running, or another frame rate, build
 * a second DemoScene of their own. Waits are written as frame counts, 25 frames being half a
 * second at the usual 0.02 s, and errors logged on the way are gathered in a list that many tests
 * expect to find empty.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit.Tests.Behaviours;

/// <summary>The effect and helper behaviours over the shipped effects demo scene, its driver held, stepped headless.</summary>
public sealed class EffectsDemoTests : IDisposable
{
    /// <summary>
    /// Seconds per step. The frame counts in the tests are worked out from it, so changing it moves
    /// every wait: Step(25) is 0.5 s only while this is 0.02.
    /// </summary>
    const float Frame = 0.02f;

    /// <summary>
    /// The callback runs after the scene has loaded and before DemoScene steps its first frame, so
    /// the driver never gets a frame in which to throw the ball or burst the coins. xUnit builds a
    /// new instance of this class for each test case, so no case sees a scene that another has
    /// changed.
    /// </summary>
    readonly DemoScene _demo = new("EffectsDemo", Frame, beforeFirstFrame: d => d.Root("Driver").GetBehaviour<EffectsDemoCom>()!.Enabled = false);
    readonly Runtime _rt;
    readonly List<string> _errors;

    public EffectsDemoTests()
    {
        _rt = _demo.Runtime;
        _errors = _demo.Errors;
    }

    /// <summary>
    /// xUnit calls this after each case. It ends the log subscription, puts the console log
    /// settings back and deletes the temporary data folder.
    /// </summary>
    public void Dispose() => _demo.Dispose();

    SceneObject Root(string name) => _demo.Root(name);
    SceneObject Hud(string path) => Root("Hud").Find(path)!;

    void Step(int frames = 1, float seconds = Frame) => _demo.Step(frames, seconds);

    /// <summary>
    /// Coins of one kind: the demo's interface coins, under a rectangle scaled and moved off its
    /// place, or plain objects under a scaled, moved transform. Each reads where it is drawn in its
    /// parent's own units.
    /// </summary>
    (List<SceneObject> Coins, Func<SceneObject, Vector2> InParent) Coins(bool ui, int count)
    {
        if (ui)
        {
            // The uneven scale makes canvas units and the parent's units differ: 50 of the
            // parent's units are 100 on the canvas across but 25 up. A burst measured in the wrong
            // units would then miss the reach that the test checks.
            var parent = Hud("Coins").GetBehaviour<UIRect>()!;
            parent.Scale = new Vector2(2f, 0.5f);
            parent.AnchoredPosition += new Vector2(70f, -40f);
            var coins = Enumerable.Range(1, count).Select(i => Hud("Coins/Coin" + i)).ToList();
            // A point that can't be converted reads as NaN. Comparisons with NaN are false, so the
            // distance checks fail instead of passing by accident.
            return (coins, c => parent.TryToLocalPoint(c.GetBehaviour<UIRect>()!.CanvasCenter, out var l) ? l : new Vector2(float.NaN));
        }
        var holder = new SceneObject("Holder", _rt.Scenes.ActiveScene);
        holder.Transform.Position = new Vector3(3f, -2f, 1f);
        holder.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        var plain = Enumerable.Range(1, count).Select(i =>
        {
            var c = new SceneObject("Plain" + i, _rt.Scenes.ActiveScene);
            c.SetParent(holder, false);
            // Coins stand 10 of the holder's units apart, at a depth of 4 that the burst has to
            // leave alone.
            c.Transform.LocalPosition = new Vector3(i * 10f, 0f, 4f);
            return c;
        }).ToList();
        // Undoes the holder's move and scale, so distances come out in the units the reach is
        // given in.
        return (plain, c => { var l = holder.Transform.InverseTransformPoint(c.Transform.Position); return new Vector2(l.X, l.Y); });
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    [InlineData(false, 3)]
    public void ACoinBurstLandsEachCoinWithinItsReachOfWhereItIsDrawnAndCallsBackOnceAfterTheLastFadeEvenWithTheGamePaused(bool ui, int count)
    {
        var (coins, inParent) = Coins(ui, count);
        Step();
        var start = coins.Select(inParent).ToArray();
        var depth = coins.Select(c => c.Transform.LocalPosition.Z).ToArray();
        // Game time stands still from before the burst until the end of the test, so the callback
        // can arrive only if the move, the waits and the fades all run on real time.
        _rt.Time.TimeScale = 0f;
        var calls = 0;
        CoinEffCom.BoomAndFlyTo(coins, 50f, 999f, () => calls++);

        // Move 0.3 s, wait at most 0.5 s, fade 0.2 s: never before 0.5 s, always by 1 s.
        Step(24);
        // 24 frames are 0.48 s, just short of the shortest burst (0.3 + 0.2). The next 27 bring it
        // to 1.02 s, just past the longest (0.3 + 0.5 + 0.2), and the 50 after that would show a
        // second call.
        Assert.Equal(0, calls);
        Step(27);
        Assert.Equal(1, calls);
        Step(50);
        Assert.Equal(1, calls);

        for (var i = 0; i < count; i++)
        {
            var moved = inParent(coins[i]) - start[i];
            Assert.True(moved.Length() <= 50.01f, $"coin {i} went {moved}");
            Assert.True(moved.Length() > 0.01f, $"coin {i} stayed where it was drawn");
            Assert.Equal(depth[i], coins[i].Transform.LocalPosition.Z);
            // The fade ends at an alpha of 0.1, not at nothing. The plain objects were given no
            // image, so there is no colour to read on them.
            if (ui) Assert.Equal(0.1f, coins[i].GetBehaviour<UIImage>()!.Color.A, 3);
        }
        Assert.True(coins.Select(inParent).Distinct().Count() == count, "each coin jumps to its own point");
        Assert.Empty(_errors);
    }

    [Fact]
    public void ACoinBurstWithNoCoinsCallsBackAtOnce()
    {
        var calls = 0;
        CoinEffCom.BoomAndFlyTo([], 50f, 0f, () => calls++);
        // No frame has been stepped yet, so the callback must have run inside the call. The 60
        // frames that follow show that it isn't called again later.
        Assert.Equal(1, calls);
        Step(60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ResettingACoinStopsItWithoutItsCallback()
    {
        var coin = Hud("Coins/Coin1");
        var calls = 0;
        CoinEffCom.BoomAndFlyTo([coin], 50f, 0f, () => calls++);
        Step(5);
        // Five frames are 0.1 s, so the coin is still in its 0.3 s move. The 60 frames after the
        // reset are 1.2 s, longer than a whole burst can last, so a callback or a movement that
        // outlived the reset would show.
        coin.GetBehaviour<CoinEffCom>()!.Reset();
        var rect = coin.GetBehaviour<UIRect>()!;
        var at = rect.CanvasCenter;
        Step(60);
        Assert.Equal(0, calls);
        Assert.Equal(at, rect.CanvasCenter);

        // A second burst of the same coin counts afresh.
        CoinEffCom.BoomAndFlyTo([coin], 50f, 0f, () => calls++);
        Step(60);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Copies keep the template's name and go under the template's parent, here the Hud. The
    /// template is a child of that name too, but it is inactive, so the active check leaves it out
    /// of the count.
    /// </summary>
    int GainCopies() => Root("Hud").Children.Count(c => c.Name == "Gain" && c.ActiveSelf);

    [Fact]
    public void AResourceEffectWithNoCopiesCallsBackBeforeItReturns()
    {
        var calls = 0;
        ResourceAnimEffCom.CreateResourceEffect(() => calls++, Hud("Gain"), Vector3.Zero, new Vector3(0, 500, 0), 0);
        Assert.Equal(1, calls);
        Step(10);
        Assert.Equal(0, GainCopies());
    }

    [Fact]
    public void AResourceEffectMakesItsCopiesOnRealTimeAndTheyFlyOnGameTime()
    {
        var template = Hud("Gain");
        var end = new Vector3(300, 900, 0);
        var calls = 0;
        ResourceAnimEffCom.CreateResourceEffect(() => calls++, template, Vector3.Zero, end, 10);
        // The call itself makes nothing when copies are asked for; the first one appears with the
        // next frame.
        Assert.Equal(0, GainCopies());

        // One copy every 0.02 s of real time, one per frame here.
        Step();
        Assert.Equal(1, GainCopies());
        // Paused after the first copy. The other nine still appear, one a frame, which shows that
        // the making doesn't wait for game time.
        _rt.Time.TimeScale = 0f;
        Step(9);
        Assert.Equal(10, GainCopies());

        // The flights are frozen with the game; the last wait (10 x 50 ms) is not.
        var copies = Root("Hud").Children.Where(c => c.Name == "Gain" && c.ActiveSelf).Select(c => c.GetBehaviour<UIRect>()!).ToList();
        var frozen = copies.Select(c => c.CanvasCenter).ToArray();
        Step(24);
        // Counted from the tenth copy, 24 frames are 0.48 s, just inside the 0.5 s wait, and two
        // more make 0.52 s. The callback therefore comes while the copies are still hanging
        // frozen: it marks the end of the wait, not of the flights.
        Assert.Equal(0, calls);
        Step(2);
        Assert.Equal(1, calls);
        Assert.Equal(frozen, copies.Select(c => c.CanvasCenter).ToArray());
        Assert.All(copies, c => Assert.Equal(Vector2.One, c.Scale));
        Assert.All(copies, c => Assert.InRange(c.Rotation, -90f, 90f));
        Assert.True(copies.Select(c => c.Rotation).Distinct().Count() > 1, "each copy takes its own turn");

        // Out for 0.5 s, then to the end for 0.5 s, then gone.
        _rt.Time.TimeScale = 1f;
        Step(49);
        // 49 frames are 0.98 s, just under the two legs of 0.5 s, so all ten copies are still
        // there. Five frames later, at 1.08 s, the last has gone; they end close together because
        // the pause held them near their beginning.
        Assert.Equal(10, GainCopies());
        Step(5);
        Assert.Equal(0, GainCopies());
        Assert.False(template.ActiveSelf);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// A template of one kind and how to read where a copy is drawn in the world points the effect
    /// takes: an interface template right on the canvas or inside a scaled, moved, turned tray (world
    /// points there are canvas coordinates), or a plain object under a scaled, moved transform.
    /// </summary>
    (SceneObject Template, Func<SceneObject, Vector2> Drawn, Func<SceneObject, Vector2> InParent) Template(string kind)
    {
        var gain = Hud("Gain");
        switch (kind)
        {
            case "canvas":
                return (gain, c => c.GetBehaviour<UIRect>()!.CanvasCenter, c => c.GetBehaviour<UIRect>()!.LocalPosition);
            case "tray":
                // Off-centre anchors, an uneven scale and a turn of 20 degrees make canvas points
                // and the tray's own points differ in direction as well as in length, so an effect
                // that confused the two would start or end in the wrong place.
                var tray = new SceneObject("Tray", _rt.Scenes.ActiveScene);
                tray.SetParent(Root("Hud"), false);
                var rect = tray.AddBehaviour<UIRect>();
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.25f, 0.75f);
                rect.AnchoredPosition = new Vector2(30f, -60f);
                rect.Size = new Vector2(200f, 100f);
                rect.Scale = new Vector2(1.5f, 0.5f);
                rect.Rotation = 20f;
                var inner = SceneObject.Copy(gain, tray);
                inner.GetBehaviour<UIRect>()!.Pivot = new Vector2(0.5f, 0.5f);
                return (inner, c => c.GetBehaviour<UIRect>()!.CanvasCenter, c => c.GetBehaviour<UIRect>()!.LocalPosition);
            default:
                // Under this holder the world point (540, 300) is (268.5, 604) in local units:
                // (540 - 3) / 2 across and (300 + 2) / 0.5 up.
                var holder = new SceneObject("Holder", _rt.Scenes.ActiveScene);
                holder.Transform.Position = new Vector3(3f, -2f, 0f);
                holder.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
                var plain = new SceneObject("Plain", _rt.Scenes.ActiveScene);
                plain.SetParent(holder, false);
                // Turned off by hand to match the interface templates: the test expects the copy
                // to be active and the template to be still inactive at the end.
                plain.SetActive(false);
                return (plain, c => new Vector2(c.Transform.Position.X, c.Transform.Position.Y),
                    c => new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y));
        }
    }

    [Theory]
    [InlineData("canvas")]
    [InlineData("tray")]
    [InlineData("plain")]
    public void AResourceCopyIsDrawnAtTheStartBurstsOutInItsParentsUnitsAndEndsAtTheEnd(string kind)
    {
        var (template, drawn, inParent) = Template(kind);
        var parent = template.Parent!;
        var start = new Vector2(540f, 300f);
        var end = new Vector2(300f, 900f);
        Step();
        var before = parent.Children.ToList();
        ResourceAnimEffCom.CreateCoinAnim(template, new Vector3(start, 0f), new Vector3(end, 0f));
        // The copy is found as the one child that wasn't in the snapshot taken before the call,
        // and Single also fails if the call made none or several.
        var copy = Assert.Single(parent.Children.Except(before));
        Assert.True(copy.ActiveSelf);
        Assert.True(Vector2.Distance(start, drawn(copy)) < 0.01f, $"drawn at {drawn(copy)}");
        // Read before any frame is stepped, so the burst is measured from the starting place, in
        // the parent's units.
        var home = inParent(copy);

        // Out for 0.5 s: somewhere within 150 across and 200 up or down of the start, in the parent's units.
        Step(25);
        var burst = inParent(copy) - home;
        // The reach is an ellipse, not a box. An offset of (90, 160) gives 0.36 + 0.64 = 1 and
        // lies right on its edge, while (150, 200) gives 2 and is outside. The small excess over 1
        // allows for rounding.
        Assert.True(burst.X * burst.X / (150f * 150f) + burst.Y * burst.Y / (200f * 200f) <= 1.0001f, $"burst {burst}");
        Assert.True(burst.Length() > 0.01f, "the copy burst out");

        // Then to the end for 0.5 s, drawn nearer it each frame, and gone when it gets there.
        var last = drawn(copy);
        var frames = 0;
        // The place is read before each step, so after the loop it holds where the copy was on the
        // frame before it went. The limit of 40 ends the loop if the copy is never destroyed. The
        // second leg is 0.5 s, about 25 frames, hence the range checked below.
        while (!copy.IsDestroyed && frames++ < 40)
        {
            last = drawn(copy);
            Step();
        }
        Assert.True(copy.IsDestroyed);
        Assert.InRange(frames, 24, 27);
        Assert.True(Vector2.Distance(end, last) < 3f, $"last drawn at {last}");
        Assert.False(template.ActiveSelf);
        Assert.Empty(_errors);
    }

    [Fact]
    public void ACopyOfNoTemplateDoesNothing()
    {
        ResourceAnimEffCom.CreateCoinAnim(null, Vector3.Zero, Vector3.One);
        Assert.Empty(_errors);
    }

    BallCom Ball() => Root("Ball").GetBehaviour<BallCom>()!;

    [Theory]
    // vertical speed before the loss, horizontal x speed, state after, flight time after
    [InlineData(-10f, 1f, BallState.Flying, 1.4f)]
    [InlineData(-1f, 1f, BallState.Flying, 0.14f)]
    [InlineData(-0.2f, 1f, BallState.Rolling, 0f)]
    [InlineData(-0.2f, 0.3f, BallState.Stop, 0f)]
    public void ABounceKeepsItsShareOfTheSpeed(float vy, float vx, BallState state, float flight)
    {
        // A bounce keeps 0.7 of the vertical speed and 0.6 of the horizontal, and the new flight
        // lasts twice the kept vertical speed over a gravity of 10. From -10 that is 2 x 7 / 10 =
        // 1.4 s, from -1 it is 0.14 s. At -0.2 the ball no longer leaves the ground: it rolls on
        // with 0.6 across but stops with 0.18.
        var ball = Ball();
        ball.Transform.Position = new Vector3(1, 0.05f, 2);
        ball.m_averSpeed = new Vector3(vx, vy, 0);
        ball.Rebound(0.05f);

        Assert.Equal(state, ball.m_ballState);
        // The kept speed is still the downward one, with its sign unchanged, even when the ball is
        // already flying up again.
        Assert.Equal(vy * 0.7f, ball.m_averSpeed.Y, 4);
        Assert.Equal(vx * 0.6f, ball.m_averSpeed.X, 4);
        Assert.Equal(flight, ball.GetFullTime(), 4);
        // The landing point is the start plus flight time times the kept horizontal speed, at the
        // same height: in the first row 1 + 1.4 x 0.6 = 1.84. A ball that rolls or stops has no
        // path at all.
        if (state == BallState.Flying)
            Assert.Equal(new Vector3(1 + flight * vx * 0.6f, 0.05f, 2), ball.GetTargetPos());
        else
            Assert.Null(ball.m_currentPath);
    }

    [Fact]
    public void AThrownBallBouncesLowerEachTimeThenRestsOnTheGround()
    {
        var ball = Ball();
        var landings = new List<Vector3>();
        var tops = new List<Vector3>();
        // Each bounce makes a new path, so the number of different paths seen is the number of
        // flights to hold the tops against.
        var flights = new HashSet<Radar>();
        ball.falldownCallback = landings.Add;
        ball.turndownCallback = tops.Add;
        ball.Transform.Position = new Vector3(0, 0.08f, 0);
        ball.FlyTo(new Vector3(3, 0.08f, 0), 1.5f, 0f);

        for (var i = 0; i < 1000 && ball.m_ballState != BallState.Stop; i++)
        {
            Step();
            if (ball.m_currentPath is { } p) flights.Add(p);
        }

        Assert.Equal(BallState.Stop, ball.m_ballState);
        Assert.True(landings.Count >= 3, $"{landings.Count} landings");
        // A flight gives at most one top, and one flight in the whole run may end without any.
        Assert.InRange(tops.Count, flights.Count - 1, flights.Count);
        // Each top is lower than the one before.
        for (var i = 1; i < tops.Count; i++) Assert.True(tops[i].Y < tops[i - 1].Y, $"top {i} at {tops[i].Y} after {tops[i - 1].Y}");
        // A 1.5 s flight between equal heights rises 10 x 0.75² / 2, about 2.8, above its start,
        // so the first top should be near 2.9.
        Assert.True(tops[0].Y > 2f, $"the first top at {tops[0].Y}");
        // It keeps moving forward and rests on the ground (0.03 above the ground's top, plus the radius).
        Assert.True(ball.Transform.Position.X > 3f);
        Assert.Equal(0.08f, ball.Transform.Position.Y, 3);
        Assert.Empty(_errors);
    }

    [Theory]
    // frames per second, height it starts at, where it is sent (along x), flight seconds (0: let go, a free fall)
    [InlineData(60, 1f, 0f, 0f)]
    [InlineData(30, 1f, 0f, 0f)]
    [InlineData(60, 3f, 0f, 0f)]
    [InlineData(30, 3f, 0f, 0f)]
    [InlineData(60, 1f, 1.5f, 0.8f)]
    [InlineData(30, 1f, 1.5f, 0.8f)]
    [InlineData(60, 0.08f, 3f, 1.5f)]
    [InlineData(30, 0.08f, 3f, 1.5f)]
    public void ABallDroppedOrThrownOntoFlatGroundComesToRestOnIt(int fps, float height, float toX, float seconds)
    {
        // The fixture's scene runs at 0.02 s a frame, so the rate under test needs a scene of its
        // own, with its driver held in the same way.
        using var demo = new DemoScene("EffectsDemo", 1f / fps, beforeFirstFrame: d => d.Root("Driver").GetBehaviour<EffectsDemoCom>()!.Enabled = false);
        var ball = demo.Root("Ball").GetBehaviour<BallCom>()!;
        var landings = 0;
        ball.falldownCallback = _ => landings++;
        ball.Transform.Position = new Vector3(0, height, 0);
        // The time a fall from rest takes to this height. From 1 it is the root of 2 x 0.92 / 10,
        // about 0.43 s. A flight of just that length needs no upward speed at the start, so the
        // ball is simply let go.
        if (seconds == 0f) seconds = MathF.Sqrt(2f * (height - 0.08f) / BallCom.GRAVITY);
        ball.FlyTo(new Vector3(toX, 0.08f, 0), seconds, 0f);

        // Its bounces shrink to nothing within seconds, at either frame rate.
        var frames = 0;
        // The limit is six seconds of frames at either rate, so a ball that bounces for ever fails
        // the check after the loop instead of hanging the test.
        while (ball.m_ballState != BallState.Stop && frames < 6 * fps)
        {
            demo.Step();
            frames++;
            Assert.True(ball.Transform.Position.Y >= 0.08f - 1e-4f, $"under the ground at {ball.Transform.Position} after frame {frames}");
        }
        Assert.True(ball.m_ballState == BallState.Stop, $"still {ball.m_ballState} after 6 s, {landings} landings, speed {ball.m_averSpeed}");

        // At rest it stays where it stopped, on the ground (0.03 above the ground's top, plus the radius).
        var rest = ball.Transform.Position;
        var landed = landings;
        demo.Step(2 * fps);
        Assert.Equal(BallState.Stop, ball.m_ballState);
        Assert.Equal(rest, ball.Transform.Position);
        Assert.Equal(0.08f, rest.Y, 3);
        // The two further seconds must bring no landing either: a ball that trembled in place
        // could end at the same point and still call back.
        Assert.Equal(landed, landings);
        Assert.Empty(demo.Errors);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void ABallRollingOntoRisingGroundRollsOnOrStopsButNeverHops(int fps)
    {
        using var demo = new DemoScene("EffectsDemo", 1f / fps, beforeFirstFrame: d => d.Root("Driver").GetBehaviour<EffectsDemoCom>()!.Enabled = false);
        // A 20 degree ramp rising from x = 0.2 along +x.
        var ramp = new SceneObject("Ramp", demo.Scene);
        ramp.Transform.Position = new Vector3(0.2f, 0f, 0);
        ramp.Transform.Rotation = Transform.FromEuler(0, 0, 20);
        ramp.AddBehaviour<BoxCollider>().Size = new Vector3(2, 0.01f, 2);
        demo.Step();
        var ball = demo.Root("Ball").GetBehaviour<BallCom>()!;
        // The remembered position is set along with the real one, so the two agree on where the
        // ball is when it is put straight into rolling, with no throw before it.
        ball.Transform.Position = ball.m_lastPos = new Vector3(0.1f, 0.08f, 0);
        ball.m_averSpeed = new Vector3(3, 0, 0);
        ball.m_ballState = BallState.Rolling;
        // The ball never flies in this test, so a call here means that the landing callback also
        // runs when a rolling ball meets the ground.
        var contacts = 0;
        ball.falldownCallback = _ => contacts++;

        var was = ball.Transform.Position;
        for (var f = 0; f < fps && ball.m_ballState != BallState.Stop; f++)
        {
            demo.Step();
            var at = ball.Transform.Position;
            Assert.NotEqual(BallState.Flying, ball.m_ballState);
            // Neither coordinate may ever fall, so the ball can't roll back down the ramp once it
            // slows.
            Assert.True(at.X >= was.X && at.Y >= was.Y, $"went from {was} back to {at}");
            was = at;
        }
        Assert.Equal(BallState.Stop, ball.m_ballState);
        // It got onto the ramp and stopped there, above the flat ground.
        Assert.True(contacts > 0);
        Assert.True(was.X > 0.2f && was.Y > 0.08f, $"stopped at {was}");
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void AFlightGetsOneTopAndABounceBeforeItGetsNone()
    {
        var ball = Ball();
        var tops = 0;
        ball.turndownCallback = _ => tops++;
        ball.Transform.Position = new Vector3(0, 5, 0);
        // Sent to where it already is, the ball goes straight up and comes down in 1 s. Half of
        // that is 25 frames, so the top falls between the 24 and the 26 stepped here. The 20 after
        // them end at 0.92 s, before the landing.
        ball.FlyTo(new Vector3(0, 5, 0), 1f, 0f);
        Step(24);
        Assert.Equal(0, tops);
        Step(2);
        Assert.Equal(1, tops);
        Step(20);
        Assert.Equal(1, tops);

        // Replaced before its half time: the old flight gets none, the new one its own.
        ball.FlyTo(new Vector3(0, 5, 0), 2f, 0f);
        Step(10);
        ball.FlyTo(new Vector3(0, 5, 0), 0.4f, 0f);
        Step(9);
        // The ball was about 7 high when it was sent to 5 in 0.4 s, so this flight heads downwards
        // from the first moment. It still gets its top, because the callback goes by half the
        // flight time (0.2 s, 10 frames) and not by the highest point.
        Assert.Equal(1, tops);
        Step(2);
        Assert.Equal(2, tops);
    }

    [Fact]
    public void AFlightShorterThanAHundredthOfASecondLastsAHundredth()
    {
        var ball = Ball();
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.FlyTo(new Vector3(1, 5, 0), 0.001f, 0f);
        // Asked for 0.001 s, the flight is lengthened to 0.01 s. No frame has been stepped since,
        // so the share flown is still 0.
        Assert.Equal(0.01f, ball.GetFullTime());
        Assert.Equal(BallState.Flying, ball.m_ballState);
        Assert.Equal(0f, ball.GetRadarPercent());
    }

    [Fact]
    public void TheFlightClockReadsTimeOnThePath()
    {
        var ball = Ball();
        // Before its first flight the ball has no path: the share and the time read 0, but asking
        // when it is at a height throws, as there is no path to look on.
        Assert.Equal(0f, ball.GetRadarPercent());
        Assert.Equal(0f, ball.GetCurrentTime());
        Assert.Throws<InvalidOperationException>(() => ball.GetTimeAtY(1f));

        ball.Transform.Position = new Vector3(0, 5, 0);
        // The last argument is the time already spent on the path: 0.5 s of a 2 s flight is a
        // share of 0.25. The 25 frames below add 0.5 s and bring the clock to 1 s.
        ball.FlyTo(new Vector3(2, 5, 0), 2f, 0.5f);
        Assert.Equal(0.25f, ball.GetRadarPercent(), 4);
        Step(25);
        Assert.Equal(1f, ball.GetCurrentTime(), 3);
        // The path is at height 5 both at 0 s and at 2 s; the later time, on the way down, is the
        // one given.
        Assert.Equal(2f, ball.GetTimeAtY(5f), 3);
        // Halfway along, at the top: 5 + 10 x 1 - 10 x 1² / 2.
        Assert.Equal(1f, ball.Transform.Position.X, 3);
        Assert.Equal(10f, ball.Transform.Position.Y, 3);

        // The flight of a ball arriving at 7 downwards, leaving its height again.
        var rebound = ball.GetRebound(Vector3.Zero, new Vector3(1, -7, 0), 10f);
        // 2 x 7 / 10 = 1.4 s, and 1.4 s at a speed of 1 across ends at x = 1.4. The speed is used
        // as passed in, without the share that Rebound takes off.
        Assert.Equal(1.4f, rebound.GetFullTime(), 4);
        Assert.Equal(new Vector3(1.4f, 0, 0), rebound.GetEndPoint());
    }

    [Fact]
    public void UnheldTheDemoWalksItsWalkerRoundFacingItsWayAndThrowsTheBallToAndFro()
    {
        using var demo = new DemoScene("EffectsDemo", Frame);
        var walker = demo.Root("Walker").Transform;
        var ball = demo.Root("Ball").GetBehaviour<BallCom>()!;
        var driver = demo.Root("Driver").GetBehaviour<EffectsDemoCom>()!;
        var radius = walker.Position.DistanceXZ(driver.walkerCentre);
        var throws = new List<(float At, Vector3 To)>();
        var was = walker.Position;
        // DemoScene has already stepped one frame, in which the first throw was made. Starting
        // from null lets that flight count as new on the first pass.
        Radar? flight = null;
        for (var i = 0; i < 10 / Frame; i++)
        {
            demo.Step();
            var at = walker.Position;
            Assert.Equal(radius, at.DistanceXZ(driver.walkerCentre), 3);
            // Its front-facer keeps it looking the way it goes.
            if (i > 0) Assert.True(Vector3.Dot(Vector3.Normalize(at - was), Forward(walker)) > 0.95f, $"faces {Forward(walker)} going {at - was}");
            was = at;
            // A throw is a new flight to a side point; the bounces between land wherever they come down.
            if (ball.m_currentPath is { } f && f != flight && ball.GetTargetPos().X is 1.5f or -1.5f)
                throws.Add((ball.GetPathStartTime(), ball.GetTargetPos()));
            flight = ball.m_currentPath;
        }
        // Thrown from where it hangs on the first frame, then every 3 s, one side and then the other.
        Assert.Equal([1.5f, -1.5f, 1.5f, -1.5f], throws.Select(t => t.To.X));
        Assert.Equal([0f, 3f, 6f, 9f], throws.Select(t => MathF.Round(t.At)));
        // Down onto the ground, a ball's radius above it.
        Assert.All(throws, t => Assert.Equal(OrvelExtension.GetGroundPos(t.To, 0).Y + BallCom.m_radius, t.To.Y, 4));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void UnheldTheDemoBurstsItsCoinsAndSendsGainsToTheCounterEveryFewSeconds()
    {
        using var demo = new DemoScene("EffectsDemo", Frame);
        var hud = demo.Root("Hud");
        var coin = hud.Find("Coins/Coin1")!.GetBehaviour<UIRect>()!;
        var counter = hud.Find("Counter")!.GetBehaviour<UILabel>()!;
        // The first burst began in the frame DemoScene stepped itself, so this is the coin's place
        // at the very beginning of its move.
        var home = coin.CanvasCenter;
        var counts = new List<string>();
        var farthest = 0f;
        var copiesSeen = 0;
        for (var i = 0; i < 7 / Frame; i++)
        {
            demo.Step();
            // A text is added only when it differs from the last one, so the list is the order of
            // changes. Each burst adds 5 for the gains and 3 for the coins. The gains come in
            // first: five copies at 0.02 s and a wait of 5 x 0.05 s make 0.35 s, while coins need
            // at least 0.5 s.
            if (counts.Count == 0 || counts[^1] != counter.Text) counts.Add(counter.Text);
            farthest = MathF.Max(farthest, Vector2.Distance(home, coin.CanvasCenter));
            copiesSeen = Math.Max(copiesSeen, hud.Children.Count(c => c.Name == "Gain" && c.ActiveSelf));
        }
        // Bursts at 0, 2.5 and 5 s: the five gains land first (after 0.35 s), the three coins after their fades.
        Assert.Equal(["Coins 0", "Coins 5", "Coins 8", "Coins 13", "Coins 16", "Coins 21", "Coins 24"], counts);
        Assert.InRange(farthest, 1f, 120.01f);
        // Copies live for about 1 s and bursts are 2.5 s apart, so the five of one burst are gone
        // before the next five appear.
        Assert.Equal(5, copiesSeen);
        // Put back before each burst, so it never wanders off.
        Assert.True(Vector2.Distance(home, coin.CanvasCenter) <= 120.01f);
        Assert.Empty(demo.Errors);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    public void TheFollowerCoversAFixedShareOfTheGapEachFrame(float frame)
    {
        var cam = Root("Camera");
        var follow = cam.GetBehaviour<CamFollowCom>()!;
        var target = Root("Walker").Transform;
        follow.SetMainTarget(target, new Vector3(0, 1, 0), false);
        // The driver is held and the walker stands still, so this goal holds for both frames.
        var goal = target.Position + new Vector3(0, 1, 0);
        // Each frame closes 5% of the gap that is left, however long the frame is: 0.95 of it
        // remains after one frame and 0.9025 after two, for 0.02 s and 0.1 s alike.
        var gap = goal - cam.Transform.Position;
        Step(1, frame);
        Assert.True(Vector3.Distance(goal - gap * 0.95f, cam.Transform.Position) < 1e-4f, $"{cam.Transform.Position}");
        Step(1, frame);
        Assert.True(Vector3.Distance(goal - gap * 0.95f * 0.95f, cam.Transform.Position) < 1e-4f);

        follow.SetMainTarget(target, new Vector3(0, 2, -3), true);
        // No frame is stepped in between: passing true puts the camera on its goal within the
        // call. A null target, set next, leaves it where it is.
        Assert.Equal(target.Position + new Vector3(0, 2, -3), cam.Transform.Position);
        follow.SetMainTarget(null, Vector3.Zero, false);
        var at = cam.Transform.Position;
        Step(3);
        Assert.Equal(at, cam.Transform.Position);
    }

    static Vector3 Forward(Transform t) => Vector3.Transform(Vector3.UnitZ, t.Rotation);

    [Fact]
    public void TheFrontFacerTurnsOnlyOnceItHasMovedFarEnough()
    {
        var walker = Root("Walker");
        var look = walker.GetBehaviour<LookAtFrontCom>()!;
        var t = walker.Transform;
        var still = t.Rotation;

        // The first refresh only remembers where it was.
        Step();
        Assert.Equal(still, t.Rotation);
        // A move of about 0.007 in all, too short to turn it.
        t.Position += new Vector3(0.005f, 0, 0.005f);
        Step();
        Assert.Equal(still, t.Rotation);

        t.Position += new Vector3(1, 0, 0);
        Step();
        Assert.True(Vector3.Distance(Vector3.UnitX, Forward(t)) < 1e-3f, $"faces {Forward(t)}");

        // Turning about the vertical only, yet a climb still tilts it.
        t.Position += new Vector3(0, 0, 1);
        Step();
        Assert.True(Vector3.Distance(Vector3.UnitZ, Forward(t)) < 1e-3f, $"faces {Forward(t)}");
        t.Position += new Vector3(0, 1, 0.001f);
        Step();
        Assert.True(Forward(t).Y > 0.9f, $"faces {Forward(t)}");

        // With this off it faces the whole way it moved, height included: (1, 1, 0) gives a
        // forward of about (0.707, 0.707, 0).
        look.lookAtXZ = false;
        t.Position += new Vector3(1, 1, 0);
        Step();
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 1, 0)), Forward(t)) < 1e-3f, $"faces {Forward(t)}");
    }

    [Fact]
    public void TheBeltScrollsItsOwnMaterialAndStopsAndResumes()
    {
        var belt = Root("Belt");
        var uv = belt.GetBehaviour<UVAnimCom>()!;
        var visual = belt.GetBehaviour<MeshVisual>()!;
        var offset0 = visual.Material.TextureOffset.Y;
        Step(50);
        // 50 frames are 1 s, and the belt's speed of 0.5 a second gives 0.5.
        Assert.Equal(offset0 + 0.5f, visual.Material.TextureOffset.Y, 3);
        Assert.Equal(0f, visual.Material.TextureOffset.X);

        uv.Stop();
        // Stopping sets the speed itself to 0, so resuming has to bring 0.5 back from a value kept
        // elsewhere.
        Assert.Equal(0f, uv.speedY);
        var stopped = visual.Material.TextureOffset;
        Step(20);
        Assert.Equal(stopped, visual.Material.TextureOffset);
        uv.Resume();
        Assert.Equal(0.5f, uv.speedY);
        Step(50);
        // It grows on without wrapping.
        Assert.Equal(stopped.Y + 0.5f, visual.Material.TextureOffset.Y, 3);

        // Without a stop, a resume brings back the speeds it woke with.
        uv.speedY = 3f;
        uv.Resume();
        Assert.Equal(0.5f, uv.speedY);
    }

    [Fact]
    public void TheBeltLeavesOthersOfItsMaterialStill()
    {
        var shared = new Material();
        var a = new SceneObject("A", _rt.Scenes.ActiveScene);
        var b = new SceneObject("B", _rt.Scenes.ActiveScene);
        a.AddBehaviour<ShapeVisual>().Material = shared;
        b.AddBehaviour<ShapeVisual>().Material = shared;
        // The scroller has to give its object a material of its own and scroll that one. The
        // shared material must keep a zero offset and stay the very instance that the other object
        // holds.
        a.AddBehaviour<UVAnimCom>();
        Step(10);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.Same(shared, b.GetBehaviour<ShapeVisual>()!.Material);
        Assert.NotEqual(Vector2.Zero, a.GetBehaviour<ShapeVisual>()!.Material.TextureOffset);
    }

    [Fact]
    public void TheGatePassesFlatTriggerEventsOn()
    {
        var gate = Root("Gate").GetBehaviour<Collider2DTriggerCom>()!;
        var events = new List<string>();
        gate.OnTriggerEnter = c => events.Add("enter " + c.Owner.Name);
        gate.OnTriggerExit = c => events.Add("exit " + c.Owner.Name);
        var stays = 0;
        gate.OnTriggerStay = _ => stays++;
        var token = Root("Token").Transform;

        Step(3);
        Assert.Empty(events);
        token.Position = new Vector3(5, 0, 0);
        Step(3);
        Assert.Equal(["enter Token"], events);
        // Only a lower bound, as the number of stay events depends on how many steps the token
        // spends inside.
        Assert.True(stays >= 1);
        token.Position = new Vector3(-5, 0, 0);
        Step(3);
        Assert.Equal(["enter Token", "exit Token"], events);

        // Callbacks are optional.
        gate.OnTriggerEnter = gate.OnTriggerExit = gate.OnTriggerStay = null;
        // The token enters again with no callback set, and the event must pass without an error in
        // the log.
        token.Position = new Vector3(5, 0, 0);
        Step(3);
        Assert.Empty(_errors);
    }
}
