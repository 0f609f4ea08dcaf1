/*
 * Checks how piles take in, hand over, destroy and sway items, by stepping the piles demo at a
 * fixed frame length and looking at the objects afterwards. Most tests build their own piles and
 * items in the demo's active scene with the helpers here, act on them, then step to just before or
 * just after a flight ends. An added item is counted at once, whereas one sent between piles is
 * counted by the receiver only on landing; many expectations rest on that difference. The wave
 * tests compare the slots with a separately computed sway. The last test watches the demo's own
 * two piles run under their driver.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Quenlit.Tests.Behaviours;

/// <summary>Piles over the shipped piles demo, and small piles built beside the demo's own (which its driver keeps busy), stepped at 60 frames a second.</summary>
public sealed class PileDemoTests : IDisposable
{
    /// <summary>
    /// Flights and waves are timed in seconds, so the frame counts in these tests hold only for
    /// this length: 0.3 s is 18 frames.
    /// </summary>
    const float Frame = 1f / 60f;
    // A flight is 0.3 s: not landed after 16 frames, landed after 20.
    const int InFlight = 16;
    const int Landed = 20;

    /// <summary>
    /// The driver is left running here, so the demo's own piles change with every step.
    /// </summary>
    readonly DemoScene _demo = new("PileDemo", Frame);
    readonly Runtime _rt;
    readonly List<string> _errors;

    public PileDemoTests()
    {
        _rt = _demo.Runtime;
        _errors = _demo.Errors;
    }

    public void Dispose() => _demo.Dispose();

    void Step(int frames = 1) => _demo.Step(frames, Frame);

    PileCom Demo(string name) => _demo.Root(name).GetBehaviour<PileCom>()!;

    /// <summary>A pile at <paramref name="at"/> with slots a unit apart along x, stacked by layers of row x col.</summary>
    PileCom Pile(string name, Vector3 at, int slots, int row = 1, int col = 1)
    {
        var o = new SceneObject(name, _rt.Scenes.ActiveScene);
        o.Transform.Position = at;
        var pile = o.AddBehaviour<PileCom>();
        pile.row = row;
        pile.col = col;
        for (var i = 0; i < slots; i++)
        {
            var s = new SceneObject("Slot" + i, _rt.Scenes.ActiveScene);
            // The slot is a child of the pile and its place is local, so slot i stands at the
            // pile's position plus (i, 0.5, 0).
            s.SetParent(o, keepWorldPlacement: false);
            s.Transform.LocalPosition = new Vector3(i, 0.5f, 0);
            pile.pilePosList.Add(s.Transform);
        }
        return pile;
    }

    SceneObject Item(string name, Vector3 at)
    {
        var o = new SceneObject(name, _rt.Scenes.ActiveScene);
        o.Transform.Position = at;
        // Turned by 30 degrees so that a landing which resets the rotation can be told from one
        // that leaves it alone.
        o.Transform.Rotation = Transform.FromEuler(0, 30, 0);
        return o;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The index is divided by row times col and rounded down: 11 over 2 x 2 gives layer 2. With
    /// row and col at 0 a layer holds no slots, and the answer is layer 0, not a division error.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(7, 0, 0, 0)]
    [InlineData(3, 2, 2, 0)]
    [InlineData(4, 2, 2, 1)]
    [InlineData(11, 2, 2, 2)]
    [InlineData(5, 1, 3, 1)]
    public void TheLayerOfASlotIsItsIndexOverTheSlotsOfALayer(int id, int row, int col, int expected)
    {
        var pile = Pile("P", Vector3.Zero, 0, row, col);
        Assert.Equal(expected, pile.GetLayerId(id));
    }

    /// <summary>
    /// With no slots the pile is full and empty at once, and its own transform stands in for the
    /// next and last places. The item is parented to the pile but not counted, and listeners are
    /// still told of it when it lands.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APileWithNoSlotsIsAlwaysFullAndDestroysWhatItIsGiven(bool immediately)
    {
        var pile = Pile("P", new Vector3(0, 0, 5), 0);
        var told = new List<SceneObject>();
        pile.OnGoodsNumChange = told.Add;
        Assert.True(pile.IsFull());
        Assert.True(pile.IsEmpty());
        Assert.Same(pile.Transform, pile.GetNextPos());
        Assert.Same(pile.Transform, pile.GetLastPos());

        var item = Item("I", new Vector3(3, 0, 0));
        pile.AddGo(item, immediately);
        Assert.Same(pile.Owner, item.Parent);
        Assert.Equal(0, pile.GetGoNum());
        if (!immediately)
        {
            Step(InFlight);
            Assert.False(item.IsDestroyed, "it is destroyed only when its flight lands");
            Assert.Empty(told);
            // The remaining 4 frames carry the flight past its end at frame 18 and leave a frame
            // for the destruction to take effect.
            Step(Landed - InFlight);
        }
        else Step();
        Assert.True(item.IsDestroyed);
        Assert.Equal([item], told);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The first item takes the only slot as soon as it is added, so the second is turned down
    /// before either has landed. Its flight still runs to the end, and the listener hears of both,
    /// in the order they were added.
    /// </summary>
    [Fact]
    public void AFlyingItemCountsAtOnceSoASecondOneForTheSameSlotIsDestroyedOnLanding()
    {
        var pile = Pile("P", new Vector3(0, 0, 5), 1);
        var told = new List<SceneObject>();
        pile.OnGoodsNumChange = told.Add;
        var first = Item("First", new Vector3(-3, 0, 0));
        var second = Item("Second", new Vector3(3, 0, 0));

        pile.AddGo(first, false);
        Assert.Equal(1, pile.GetGoNum());
        Assert.True(pile.IsFull());
        Assert.True(pile.Contain(first));
        Assert.Same(pile.GetLastPos(), pile.GetNextPos());
        pile.AddGo(second, false);
        Assert.Equal(1, pile.GetGoNum());
        Assert.False(pile.Contain(second));

        Step(InFlight);
        Assert.False(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        // The change callback belongs to the landing, not to the adding, although the count has
        // already gone up.
        Assert.Empty(told);
        Step(Landed - InFlight);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(pile.pilePosList[0].Owner, first.Parent);
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        // The item started with a turn of 30 degrees; landing sets its rotation to that of the
        // slot.
        Assert.Equal(Quaternion.Identity, first.Transform.LocalRotation);
        Assert.Equal([first, second], told);
        Assert.Equal([first], pile.gos);
        Assert.Empty(_errors);
    }

    [Fact]
    public void AnItemFliesAlongTheArcAndSnapsIntoItsSlot()
    {
        var pile = Pile("P", new Vector3(0, 0, 5), 3);
        var start = new Vector3(-4, 0, 5);
        var item = Item("I", start);
        pile.AddGo(item, false);
        Assert.Same(pile.pilePosList[0].Owner, item.Parent);
        // The item belongs to the slot from the start but keeps its world position, otherwise the
        // flight would begin with a jump.
        Assert.Equal(start, item.Transform.Position);
        var arc = PileCom.GetRadarPath(start, pile.pilePosList[0].Position);

        // The top of the flight is sampled once a frame, so it may fall slightly short of the
        // arc's highest point: 0.02 is allowed below it and almost nothing above.
        var highest = float.MinValue;
        for (var f = 0; f < Landed; f++)
        {
            Step();
            highest = Math.Max(highest, item.Transform.Position.Y);
        }
        Assert.InRange(highest, arc.Max(p => p.Y) - 0.02f, arc.Max(p => p.Y) + 1e-4f);
        Assert.Equal(pile.pilePosList[0].Position, item.Transform.Position);
        Assert.Equal(Quaternion.Identity, item.Transform.LocalRotation);

        // Immediately: in the next slot at once.
        var now = Item("Now", start);
        pile.AddGo(now, true);
        Assert.Equal(pile.pilePosList[1].Position, now.Transform.Position);
        Assert.False(pile.IsFull());

        // Nothing, and what the pile already holds, is ignored.
        pile.AddGo(null, true);
        pile.AddGo(now, true);
        // Adding an item again must not restart its flight or give it a second slot; the steps
        // that follow would show either.
        pile.AddGo(item, false);
        Step(Landed);
        Assert.Equal([item, now], pile.gos);
        Assert.Equal(pile.pilePosList[1].Position, now.Transform.Position);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// An item sent to another pile leaves its source at once and flies without a parent. The
    /// target looks for room only when it lands, so a slot that was free at sending may be gone by
    /// then.
    /// </summary>
    [Fact]
    public void SendingToAPileThatFillsWhileTheItemIsInTheAirDestroysItOnLanding()
    {
        var source = Pile("Source", new Vector3(0, 0, 5), 2);
        var target = Pile("Target", new Vector3(0, 0, 9), 2);
        var a = Item("A", Vector3.Zero);
        var b = Item("B", Vector3.Zero);
        source.AddGo(a, true);
        source.AddGo(b, true);
        target.AddGo(Item("T0", Vector3.Zero), true);

        source.SendOneProductToPile(target);
        Assert.Equal([a], source.gos);
        Assert.Null(b.Parent);
        // Takes the target's last slot while b is still in the air.
        target.AddGo(Item("T1", Vector3.Zero), true);
        Assert.True(target.IsFull());
        Step(Landed);
        Assert.True(b.IsDestroyed);
        Assert.Equal(2, target.GetGoNum());

        // With room on landing the item is taken in at its slot.
        var room = Pile("Room", new Vector3(0, 0, 13), 1);
        source.SendOneProductToPile(room);
        Step(InFlight);
        // Unlike an item given by AddGo, one that is sent is not yet held by the target during its
        // flight.
        Assert.False(room.Contain(a));
        Step(Landed - InFlight);
        Assert.Equal([a], room.gos);
        Assert.Equal(room.pilePosList[0].Position, a.Transform.Position);
        Assert.True(source.IsEmpty());

        // An empty source sends nothing.
        source.SendOneProductToPile(room);
        // Both directions are tried with an empty source. Room is also full here, and its item
        // must stay untouched.
        room.ReceiveOneProductFromPile(source);
        Step(Landed);
        Assert.Equal([a], room.gos);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The newest item goes first, so item 2 leaves before item 1 and lands before it. The source
    /// loses both, although only one finds a place.
    /// </summary>
    [Fact]
    public void ReceivingTakesTheSourcesNewestItemIntoTheNextSlot()
    {
        var source = Pile("Source", new Vector3(0, 0, 5), 3);
        var here = Pile("Here", new Vector3(0, 0, 9), 1);
        var items = Enumerable.Range(0, 3).Select(i => Item("I" + i, Vector3.Zero)).ToList();
        foreach (var i in items) source.AddGo(i, true);

        here.ReceiveOneProductFromPile(source);
        here.ReceiveOneProductFromPile(source);
        Assert.Equal([items[0]], source.gos);
        // Both aimed at the one free slot; the second to land finds it taken.
        Step(Landed);
        Assert.Equal([items[2]], here.gos);
        Assert.True(items[1].IsDestroyed);
        Assert.Equal(here.pilePosList[0].Position, items[2].Transform.Position);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The flight does not end with its target: the item still has to be dealt with, and with no
    /// pile to take it, it is destroyed.
    /// </summary>
    [Fact]
    public void APileDestroyedWhileAnItemFliesToItDestroysTheItem()
    {
        var source = Pile("Source", new Vector3(0, 0, 5), 1);
        var target = Pile("Target", new Vector3(0, 0, 9), 1);
        var item = Item("I", Vector3.Zero);
        source.AddGo(item, true);
        source.SendOneProductToPile(target);
        target.Owner.Destroy();
        Step(Landed);
        Assert.True(item.IsDestroyed);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The callback runs even with nothing to remove and then gets null, so a caller can wait for
    /// it in all four cases. Stepping a full flight would reveal a late second call.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void RemovingFromAnEmptyPileCallsBackOnceWithNoItem(bool immediately, bool towardsAPoint)
    {
        var pile = Pile("P", Vector3.Zero, 2);
        var calls = new List<SceneObject?>();
        if (towardsAPoint) pile.RemoveLastOne(new Vector3(5, 0, 0), calls.Add, immediately);
        else pile.RemoveLastOne(calls.Add, immediately);
        Step(Landed);
        Assert.Equal([null], calls);
    }

    /// <summary>
    /// The item leaves the list and its slot at once either way; only the handing over differs.
    /// Immediately, it is called back where it stands and the target point goes unused; otherwise
    /// it is called back once it has flown there.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RemovingTakesTheNewestItemOffItsSlotAndHandsItOver(bool immediately)
    {
        var pile = Pile("P", new Vector3(0, 0, 5), 2);
        var older = Item("Older", Vector3.Zero);
        var newer = Item("Newer", Vector3.Zero);
        pile.AddGo(older, true);
        pile.AddGo(newer, true);
        var slot = pile.pilePosList[1].Position;
        var target = new Vector3(6, 1, 2);
        var got = new List<SceneObject?>();

        pile.RemoveLastOne(target, got.Add, immediately);
        Assert.Equal([older], pile.gos);
        Assert.Null(newer.Parent);
        if (immediately)
        {
            Assert.Equal([newer], got);
            Assert.Equal(slot, newer.Transform.Position);
        }
        else
        {
            Assert.Empty(got);
            Step(Landed);
            Assert.Equal([newer], got);
            Assert.Equal(target, newer.Transform.Position);
        }
        Assert.False(newer.IsDestroyed, "the one called back decides");

        // Without a target point it stays where it is.
        got.Clear();
        pile.RemoveLastOne(got.Add, immediately);
        Step(Landed);
        Assert.Equal([older], got);
        Assert.Equal(pile.pilePosList[0].Position, older.Transform.Position);
        Assert.True(pile.IsEmpty());
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Taking the item off must also end its flight in. If that flight ran on, it would pull the
    /// item away from its new course and report a landing, which the empty list rules out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnItemTakenOffWhileStillFlyingInStopsComingAndNeverLands(bool immediately)
    {
        var pile = Pile("P", new Vector3(0, 0, 5), 2);
        pile.waveIfFull = true;
        var told = new List<SceneObject>();
        pile.OnGoodsNumChange = told.Add;
        var item = Item("I", new Vector3(-3, 0, 0));
        pile.AddGo(item, false);
        // 5 of 18 frames, so the item is somewhere between its start and its slot.
        Step(5);
        var taken = item.Transform.Position;
        SceneObject? got = null;
        var target = new Vector3(8, 0, 0);
        pile.RemoveGo(item, target, g => got = g, immediately);
        Step(Landed);
        Assert.Same(item, got);
        Assert.Null(item.Parent);
        // Immediately means it hangs where it was caught; otherwise it flies on to the target from
        // there.
        Assert.Equal(immediately ? taken : target, item.Transform.Position);
        Assert.True(pile.IsEmpty());
        Assert.Empty(told);
        Assert.False(item.IsDestroyed);
    }

    /// <summary>
    /// Items go from the end of the list: 2 of 5 leaves I0 to I2. Asking for 9 removes the 5 there
    /// are, and 0 or -1 removes none.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "I0", "I1", "I2" })]
    [InlineData(0, new[] { "I0", "I1", "I2", "I3", "I4" })]
    [InlineData(5, new string[0])]
    [InlineData(9, new string[0])]
    [InlineData(-1, new[] { "I0", "I1", "I2", "I3", "I4" })]
    public void RemoveGosDestroysTheNewestItemsAndAtMostAll(int num, string[] left)
    {
        var pile = Pile("P", Vector3.Zero, 6);
        var items = Enumerable.Range(0, 5).Select(i => Item("I" + i, Vector3.Zero)).ToList();
        foreach (var i in items) pile.AddGo(i, true);
        pile.RemoveGos(num);
        // One frame for the destruction to show on the items.
        Step();
        Assert.Equal(left, pile.gos.Select(g => g.Name));
        Assert.All(items, i => Assert.Equal(!left.Contains(i.Name), i.IsDestroyed));

        pile.Clear();
        Step();
        Assert.True(pile.IsEmpty());
        Assert.All(items, i => Assert.True(i.IsDestroyed));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Steps before it looks, so the answer is at least 1 and counts the frame in which the
    /// condition first held. Running out of frames fails the test instead of returning a number.
    /// </summary>
    int StepUntil(Func<bool> done, int most)
    {
        for (var f = 1; f <= most; f++)
        {
            Step();
            if (done()) return f;
        }
        throw new Xunit.Sdk.XunitException($"not done within {most} frames");
    }

    /// <summary>
    /// The sway a slot should have, worked out from the tween's clock alone. Each loop lasts one
    /// second, out in even loops and back in odd ones: 1.25 s after the delay is a quarter of the
    /// way back, so 0.75 of the offset times the layer. Layer 0 comes out as zero.
    /// </summary>
    static Vector3 WaveAt(Tween tween, Vector3 offset, int layer)
    {
        var played = tween.Elapsed - tween.Delay;
        if (played <= 0) return Vector3.Zero;
        var loop = MathF.Floor(played);
        var frac = played - loop;
        return offset * layer * ((int)loop % 2 == 1 ? 1 - frac : frac);
    }

    /// <summary>
    /// Eight slots in layers of 2 x 2 make two layers. The lower one gets a tween as well, but one
    /// that ends where it began; the upper one starts 0.05 s, or 3 frames, later.
    /// </summary>
    [Fact]
    public void TheWaveSwaysEachLayerFurtherAndLater()
    {
        var pile = Pile("P", Vector3.Zero, 8, row: 2, col: 2);
        pile.waveOffset = new Vector3(0.1f, 0, 0.2f);
        // Read before the wave starts, since the tweens then move these very positions.
        var rest = pile.pilePosList.Select(s => s.LocalPosition).ToArray();
        pile.StartWave();
        Assert.Equal(8, pile._waveTweeners.Count);
        for (var i = 0; i < 8; i++)
        {
            var tween = (Tweener<Vector3>)pile._waveTweeners[i];
            var l = i < 4 ? 0 : 1;
            Assert.Equal(l * 0.05f, tween.Delay);
            Assert.Equal(Tween.Infinite, tween.Loops);
            Assert.Equal(LoopKind.Yoyo, tween.LoopKind);
            Assert.Equal(Ease.Linear, tween.Ease);
            Assert.Equal(1f, tween.Duration);
            Assert.Same(pile.pilePosList[i], tween.Target);
            Assert.Equal(rest[i] + pile.waveOffset * l, tween.EndValue);
        }

        // Inside the upper layer's delay, then out and partly back.
        foreach (var frames in new[] { 2, 30, 45, 20 })
        {
            Step(frames);
            for (var i = 0; i < 8; i++)
                Near(rest[i] + WaveAt(pile._waveTweeners[i], pile.waveOffset, i < 4 ? 0 : 1), pile.pilePosList[i].LocalPosition);
        }
        // After 97 frames the upper layer has played about 1.57 s, which puts it 0.43 of the
        // offset out, or 0.043 along x. This guards against a wave that matches only because
        // nothing moves.
        Assert.True(pile.pilePosList[4].LocalPosition.X > rest[4].X + 0.01f, "the upper layer is out");
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Stopping kills the tweens without completing them, so the slots neither jump to the end of
    /// the sway nor return to rest.
    /// </summary>
    [Fact]
    public void StoppingTheWaveLeavesTheSlotsWhereItWas()
    {
        var pile = Pile("P", Vector3.Zero, 8, row: 2, col: 2);
        pile.waveOffset = new Vector3(0, 0, 1);
        pile.StartWave();
        Step(30);
        // Copied because stopping empties the pile's own list, and the killed tweens are checked
        // afterwards.
        var tweens = pile._waveTweeners.ToList();
        var at = pile.pilePosList.Select(s => s.LocalPosition).ToArray();
        pile.StopWave();
        Assert.Empty(pile._waveTweeners);
        Assert.All(tweens, t => Assert.True(t.IsKilled && !t.IsComplete));
        Step(30);
        Assert.Equal(at, pile.pilePosList.Select(s => s.LocalPosition));
        // 30 frames less the delay of 0.05 s leave 0.45 s of play, so the upper layer stands about
        // 0.45 out.
        Assert.True(at[7].Z > 0.3f, $"the upper layer stopped out at {at[7]}");
    }

    /// <summary>
    /// A restart puts the slots back at their rest places before it builds new tweens. If it took
    /// the stopped places as the start, each round would push the pile further along z.
    /// </summary>
    [Fact]
    public void StartingASwayingWaveChangesNothingAndARestartSwaysFromTheRestPlaces()
    {
        var pile = Pile("P", Vector3.Zero, 8, row: 2, col: 2);
        pile.waveOffset = new Vector3(0, 0, 1);
        var rest = pile.pilePosList.Select(s => s.LocalPosition).ToArray();
        pile.StartWave();
        var first = pile._waveTweeners.ToList();
        Step(30);
        pile.StartWave();
        // The same tweens, not equal new ones: starting again while swaying must leave the running
        // wave untouched.
        Assert.Equal(first, pile._waveTweeners);
        Assert.All(first, t => Assert.False(t.IsKilled));

        // Stopped out on the sway and started again, over and over: each start is from rest.
        for (var round = 0; round < 4; round++)
        {
            Step(37);
            pile.StopWave();
            Assert.True(pile.pilePosList[7].LocalPosition.Z > 0.2f, "stopped out on the sway");
            Step(5);
            pile.StartWave();
            Assert.Equal(8, pile._waveTweeners.Count);
            // Checked without a step in between, so the return to rest has to happen inside
            // StartWave.
            Assert.Equal(rest, pile.pilePosList.Select(s => s.LocalPosition));
            for (var i = 0; i < 8; i++)
                Assert.Equal(rest[i] + pile.waveOffset * (i < 4 ? 0 : 1), ((Tweener<Vector3>)pile._waveTweeners[i]).EndValue);
        }
        Step(90);
        for (var i = 0; i < 8; i++)
            Near(rest[i] + WaveAt(pile._waveTweeners[i], pile.waveOffset, i < 4 ? 0 : 1), pile.pilePosList[i].LocalPosition);
        Assert.Empty(_errors);
    }

    public static TheoryData<string> DestroyedWhere => new() { "sitting", "flying in", "in a hidden pile" };

    /// <summary>
    /// However the item goes, the pile must stop counting it and free its slot one frame later,
    /// without being told by the caller.
    /// </summary>
    [Theory]
    [MemberData(nameof(DestroyedWhere))]
    public void AnItemDestroyedInThePileLeavesIt(string where)
    {
        var pile = Pile("P", new Vector3(0, 0, 5), 3);
        pile.waveIfFull = true;
        var items = Enumerable.Range(0, 3).Select(i => Item("I" + i, Vector3.Zero)).ToList();
        // Nothing wakes in a hidden pile, so its items cannot say when they go.
        if (where == "in a hidden pile") pile.Owner.SetActive(false);
        // Items are placed at once except in the flying case, where 2 frames of stepping leave
        // them all in the air.
        foreach (var i in items) pile.AddGo(i, where != "flying in");
        Step(2);
        items[1].Destroy();
        Step();
        Assert.True(items[1].IsDestroyed);
        Assert.Equal(2, pile.GetGoNum());
        Assert.Equal([items[0], items[2]], pile.gos);
        Assert.False(pile.IsFull());
        Assert.False(pile.Contain(items[1]));

        // The place it left takes the next one, and the rest go on as before.
        var next = Item("Next", Vector3.Zero);
        pile.AddGo(next, true);
        Assert.Equal([items[0], items[2], next], pile.gos);
        Assert.True(pile.IsFull());
        Step(Landed);
        Assert.False(next.IsDestroyed);
        // Measured from each item's own slot, so a sway of the slots would not upset it.
        Assert.All(pile.gos, g => Assert.Equal(Vector3.Zero, g.Transform.LocalPosition));
        SceneObject? got = null;
        pile.RemoveLastOne(g => got = g, true);
        Assert.Same(next, got);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// After a transfer only the receiving pile may react to the item's end; the source must keep
    /// the item it still has.
    /// </summary>
    [Fact]
    public void AnItemHandedToAnotherPileLeavesThatOneWhenDestroyed()
    {
        var from = Pile("From", Vector3.Zero, 2);
        var to = Pile("To", new Vector3(0, 0, 5), 2);
        var stays = Item("Stays", Vector3.Zero);
        var moves = Item("Moves", Vector3.Zero);
        from.AddGo(stays, true);
        from.AddGo(moves, true);
        from.SendOneProductToPile(to);
        Step(Landed);
        Assert.Equal([stays], from.gos);
        Assert.Equal([moves], to.gos);
        moves.Destroy();
        Step();
        Assert.Equal([stays], from.gos);
        Assert.True(to.IsEmpty());
        Assert.Empty(to.gos);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The wave starts with the item that fills the last slot. Filling the pile again, or adding
    /// one too many, must not add tweens: a second set would bring the count above 4, one for each
    /// slot.
    /// </summary>
    [Fact]
    public void FillingAWavingPileStartsOneWaveAndRemovingDoesNotStopIt()
    {
        var pile = Pile("P", Vector3.Zero, 4, row: 1, col: 2);
        pile.waveIfFull = true;
        pile.waveOffset = new Vector3(0, 0, 1);
        for (var i = 0; i < 3; i++) pile.AddGo(Item("I" + i, Vector3.Zero), true);
        Assert.Empty(pile._waveTweeners);
        pile.AddGo(Item("Last", Vector3.Zero), true);
        Assert.Equal(4, pile._waveTweeners.Count);
        // Full again after a removal: still the one wave.
        pile.RemoveLastOne(g => g!.Destroy(), true);
        pile.AddGo(Item("Again", Vector3.Zero), true);
        pile.AddGo(Item("Spare", Vector3.Zero), true);
        Assert.Equal(4, pile._waveTweeners.Count);
        Step(40);
        // 40 frames less the delay are about 0.62 s of play, so the top layer is well out: the
        // removal did not stop the wave.
        Assert.True(pile.pilePosList[3].LocalPosition.Z > 0.3f);
    }

    /// <summary>
    /// The distances are 4, 10 and 0, so the middles lie 1.5, 3.75 and 0 above the start. The last
    /// case has start and end in one place, where all the points must coincide.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 4f, 0f, 0f)]
    [InlineData(-1f, 2f, 3f, 5f, 2f, -5f)]
    [InlineData(1f, 0f, 1f, 1f, 0f, 1f)]
    public void TheFlightArcHasElevenPointsEndsExactlyAndRisesByThreeEighthsOfTheDistance(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        var start = new Vector3(sx, sy, sz);
        var end = new Vector3(ex, ey, ez);
        var arc = PileCom.GetRadarPath(start, end);
        Assert.Equal(11, arc.Length);
        Assert.Equal(start, arc[0]);
        Assert.Equal(end, arc[10]);
        var d = Vector3.Distance(start, end);
        // The middle control point is 0.75 d up, so the curve's middle is 0.375 d up: the top for ends at one height.
        Assert.Equal(sy + 0.375f * d, arc[5].Y, 4);
        Assert.Equal(arc[5].Y, arc.Max(p => p.Y), 4);
        Near(((start + end) * 0.5f) with { Y = arc[5].Y }, arc[5]);
        for (var i = 1; i < 10; i++)
        {
            // Point i of a quadratic curve whose control point lies 0.75 d above the middle and so
            // weighs 2(1 - t)t. For d = 4 and t = 0.1 the rise is 0.54.
            var t = i / 10f;
            Near(Vector3.Lerp(start, end, t) with { Y = sy + 2 * (1 - t) * t * 0.75f * d }, arc[i]);
        }
    }

    [Fact]
    public void TheDemoFliesEveryItemAcrossMakesTheFullPileWaveAndSendsThemBack()
    {
        var a = Demo("PileA");
        var b = Demo("PileB");
        Assert.Equal(8, a.GetMaxPosNum());
        Assert.Equal(8, a.GetGoNum());
        Assert.True(b.IsEmpty());
        for (var i = 0; i < 8; i++) Assert.Equal(a.pilePosList[i].Position, a.gos[i].Transform.Position);

        // One leaves every 0.2 s; each lands 0.3 s after it left.
        Step(60);
        Assert.InRange(b.GetGoNum(), 3, 5);
        // No crate may be lost or counted twice: each is in one of the piles or in the air between
        // them.
        Assert.Equal(8, a.GetGoNum() + b.GetGoNum() + CountFlying());
        // StepUntil counts from its own start, so the 60 frames already stepped are added to get
        // the time since the opening.
        var frames = 60 + StepUntil(b.IsFull, 120);
        // The eighth leaves at 1.6 s (a frame later at most) and lands 0.3 s on.
        Assert.InRange(frames * Frame, 1.85f, 1.97f);
        Assert.True(a.IsEmpty());
        Assert.Equal(8, b._waveTweeners.Count);
        Assert.Empty(a._waveTweeners);
        for (var i = 0; i < 8; i++) Assert.Equal(b.pilePosList[i].Owner, b.gos[i].Parent);

        // Then they go back, and the wave sways on.
        frames = StepUntil(a.IsFull, 180);
        Assert.InRange(frames * Frame, 1.65f, 1.95f);
        Assert.True(b.IsEmpty());
        // Emptying the pile does not end its wave; there is still one tween for each slot.
        Assert.Equal(8, b._waveTweeners.Count);
        Assert.Empty(_errors);

        // A crate in flight has no parent and so is a root of the scene, while one held by a pile
        // hangs under its slot.
        int CountFlying() => _demo.Scene.Roots.Count(r => r.Name == "Crate" && r.Parent is null);
    }
}
