/*
 * Checks that input reaches a frame as an ordered list of events, and that the pressed, released,
 * held, position and scroll values agree with that list. Events come in by two ways: pushed one by
 * one, from a test or a ScriptedInput run by the headless host, or worked out from polled states
 * by SetPointer and SetKey. Both end in the same runtime input, which drops events that change
 * nothing. Ending a frame clears the events, the pressed and released marks and the scroll, but
 * keeps what is held and where the pointer is.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Input as ordered events with the snapshot they leave, as hosts and scripts push them.</summary>
public sealed class InputEventTests : IDisposable
{
    readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Writes down what a behaviour sees of the input in its frame hook.</summary>
    sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = [];

        protected internal override void OnFrame()
        {
            var input = Owner.Runtime!.Input;
            // Each kind prints only the value that matters to it; pointer events fall to the last
            // case and show the design position.
            var events = string.Join(" ", input.Events.Select(e => e.Kind switch
            {
                InputEventKind.KeyDown or InputEventKind.KeyUp => $"{e.Kind}:{e.Key}",
                InputEventKind.Scroll => $"{e.Kind}:{e.Scroll}",
                _ => $"{e.Kind}@{e.DesignPosition.X},{e.DesignPosition.Y}",
            }));
            // The three values after "back=" are pressed, released and held, in that order.
            Seen.Add($"[{events}] held={input.PointerHeld} pressed={input.PointerPressed} released={input.PointerReleased} back={input.WasPressed(Key.Back)}/{input.WasReleased(Key.Back)}/{input.IsHeld(Key.Back)}");
        }
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesAreBothDeliveredInOrder()
    {
        var watcher = new SceneObject("w").AddBehaviour<Watcher>();
        // Each Then holds the events of one frame, and an empty one is a frame without input. Back
        // goes down again in the third and is never let go, to show that held lasts.
        var script = new ScriptedInput()
            .Then(InputEvent.PointerDown(new Vector2(10, 20)), InputEvent.PointerUp(new Vector2(12, 22)), InputEvent.KeyDown(Key.Back), InputEvent.KeyUp(Key.Back))
            .Then()
            .Then(InputEvent.PointerMove(new Vector2(1, 2)), InputEvent.PointerDown(new Vector2(3, 4)), InputEvent.KeyDown(Key.Back))
            .Then(InputEvent.PointerUp(new Vector2(5, 6)), InputEvent.Wheel(2, default, default), InputEvent.Wheel(-0.5f, default, default));
        // One frame more than the script has, so the last frame shows that a finished script adds
        // nothing and lets go of nothing.
        var host = new HeadlessHost { Limits = new RunLimits { Frames = 5 }, Input = script };
        Assert.Equal(ExitCodes.Ok, host.Run(_rig.Rt));

        // In the first row the pointer was pressed and released yet is not held: code that looked
        // only at held would miss the whole tap.
        Assert.Equal(
        [
            "[PointerDown@10,20 PointerUp@12,22 KeyDown:Back KeyUp:Back] held=False pressed=True released=True back=True/True/False",
            "[] held=False pressed=False released=False back=False/False/False",
            "[PointerMove@1,2 PointerDown@3,4 KeyDown:Back] held=True pressed=True released=False back=True/False/True",
            "[PointerUp@5,6 Scroll:2 Scroll:-0.5] held=False pressed=False released=True back=False/False/True",
            "[] held=False pressed=False released=False back=False/False/True",
        ], watcher.Seen);
        Assert.Equal(0, script.Remaining);
    }

    /// <summary>Remembers which of the letter keys its frame saw pressed, held and released.</summary>
    sealed class LetterWatcher : Behaviour
    {
        public readonly List<string> Seen = [];

        protected internal override void OnFrame()
        {
            var input = Owner.Runtime!.Input;
            // Takes the keys numbered from A upwards. Enum.GetValues returns them in numeric
            // order, so each list is in key order and not in the order of pressing.
            var letters = Enum.GetValues<Key>().Where(k => k >= Key.A);
            Seen.Add(string.Join(" ", letters.Where(input.WasPressed)) + "|" + string.Join(" ", letters.Where(input.IsHeld)) + "|" + string.Join(" ", letters.Where(input.WasReleased)));
        }
    }

    [Fact]
    public void LetterKeysReachTheRuntimesInputFromAScript()
    {
        var watcher = new SceneObject("w").AddBehaviour<LetterWatcher>();
        var script = new ScriptedInput()
            .Then(InputEvent.KeyDown(Key.M), InputEvent.KeyUp(Key.M), InputEvent.KeyDown(Key.U))
            .Then(InputEvent.KeyDown(Key.W), InputEvent.KeyDown(Key.L))
            .Then(InputEvent.KeyUp(Key.U), InputEvent.KeyUp(Key.W), InputEvent.KeyUp(Key.L), InputEvent.KeyDown(Key.A), InputEvent.KeyDown(Key.Z));
        Assert.Equal(ExitCodes.Ok, new HeadlessHost { Limits = new RunLimits { Frames = 3 }, Input = script }.Run(_rig.Rt));

        // W went down before L but prints after it. U, pressed in frame 1, is still held in frame
        // 2 without being pressed anew.
        Assert.Equal(["M U|U|M", "L W|L U W|", "A Z|A Z|L U W"], watcher.Seen);
        // The letters came after the keys already in use, which keep their numbers.
        Assert.Equal(10, (int)Key.A);
        // Z lies 25 past A, as it must when 26 letters follow one another without a gap.
        Assert.Equal(25, Key.Z - Key.A);
    }

    [Fact]
    public void TheSnapshotTakesTheLastPositionAndTheScrollSum()
    {
        var input = _rig.Rt.Input;
        input.Push(InputEvent.PointerMove(new Vector2(100, 50), new Vector2(200, 100)));
        // A wheel event carries a position too, and it replaces the one from the move before it.
        input.Push(InputEvent.Wheel(1.5f, new Vector2(7, 8), new Vector2(14, 16)));
        input.Push(InputEvent.Wheel(1f, new Vector2(7, 8), new Vector2(14, 16)));
        Assert.Equal(new Vector2(7, 8), input.PointerPosition);
        Assert.Equal(new Vector2(14, 16), input.PointerDesignPosition);
        // The two wheel events add up, 1.5 + 1 = 2.5, while each stays in the list as its own
        // event.
        Assert.Equal(2.5f, input.ScrollDelta);
        // Ends the frame, which empties the list and resets the scroll sum.
        _rig.Step();
        Assert.Empty(input.Events);
        Assert.Equal(0f, input.ScrollDelta);
        // The position stays where it was last reported.
        Assert.Equal(new Vector2(14, 16), input.PointerDesignPosition);
    }

    [Fact]
    public void RepeatedPressesAndStrayReleasesAreDropped()
    {
        var input = _rig.Rt.Input;
        // Nothing is held yet, so this release and the key's below have nothing to end and leave
        // no event.
        input.Push(InputEvent.PointerUp(Vector2.Zero));
        input.Push(InputEvent.KeyUp(Key.Space));
        input.Push(InputEvent.PointerDown(Vector2.One));
        // The pointer is already down, so the whole event is dropped, its position included: the
        // last check still finds (1, 1).
        input.Push(InputEvent.PointerDown(new Vector2(9, 9)));
        input.Push(InputEvent.KeyDown(Key.Space));
        input.Push(InputEvent.KeyDown(Key.Space));
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.KeyDown], input.Events.Select(e => e.Kind));
        Assert.False(input.PointerReleased);
        Assert.False(input.WasReleased(Key.Space));
        Assert.Equal(Vector2.One, input.PointerDesignPosition);
    }

    /// <summary>
    /// Held states as polled frame by frame, with the events expected in each. An unchanged state
    /// gives an empty string, and a first state of true counts as a press.
    /// </summary>
    public static TheoryData<bool[], string[]> PolledStates => new()
    {
        { [false, true, true, false], ["", "PointerDown", "", "PointerUp"] },
        { [true, false, true], ["PointerDown", "PointerUp", "PointerDown"] },
    };

    [Theory]
    [MemberData(nameof(PolledStates))]
    public void AHostThatPollsStatesGetsEventsForTheChanges(bool[] held, string[] expected)
    {
        var input = _rig.Rt.Input;
        var got = new List<string>();
        for (var i = 0; i < held.Length; i++)
        {
            input.SetPointer(new Vector2(5, 5), new Vector2(10, 10), held[i]);
            // The first poll also moves the pointer to (5, 5); moves are left out so that only the
            // button's changes are compared.
            got.Add(string.Join(" ", input.Events.Where(e => e.Kind != InputEventKind.PointerMove).Select(e => e.Kind)));
            // Without ending the frame, events of earlier polls would still be in the list at the
            // next one.
            _rig.Step();
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void APolledKeyOrPointerMoveBecomesOneEvent()
    {
        var input = _rig.Rt.Input;
        input.SetPointer(new Vector2(5, 6), new Vector2(10, 12), held: false, scroll: 1);
        input.SetKey(Key.F1, true);
        // Same state as the line above, so it adds no event.
        input.SetKey(Key.F1, true);
        // One poll yields the move first and then the scroll. Held was false before and after, so
        // there is no release.
        Assert.Equal(
            [new InputEvent(InputEventKind.PointerMove, new Vector2(5, 6), new Vector2(10, 12)),
             new InputEvent(InputEventKind.Scroll, new Vector2(5, 6), new Vector2(10, 12), default, 1),
             InputEvent.KeyDown(Key.F1)],
            input.Events);
        _rig.Step();
        input.SetPointer(new Vector2(5, 6), new Vector2(10, 12), held: false);
        input.SetKey(Key.F1, false);
        // The pointer neither moved nor scrolled since the last poll, which leaves the key's
        // release as the only event.
        Assert.Equal([InputEvent.KeyUp(Key.F1)], input.Events);
    }
}
