/*
 * Tests the callback hub SupportBehavior: its update, late, fixed and quit lists, its delayed and
 * repeating callbacks, its wait tasks and its once-only late queue. The usual path is to register
 * callbacks that write to _calls, step frames through the fixture, and compare the recorded order
 * with the expected one. Listener lists run newest first, while the once-only queue runs oldest
 * first. Game-time delays run inside fixed steps and real-time delays in the frame itself, so the
 * step length and Clock.TimeScale decide when an entry is due. Callbacks are registered through
 * static methods, and SupportBehavior.Inst gives access to the entries still held.
 */
using Engine;

namespace Quenlit.Tests.Core;

public sealed class SupportBehaviorTests : IDisposable
{
    readonly EngineFixture _f = new();
    /// <summary>
    /// The shared record of what ran, in order. Tests clear it between phases when they want to
    /// compare one phase alone.
    /// </summary>
    readonly List<string> _calls = [];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Its methods are passed as method groups, such as t.Run. Each such use makes a new delegate,
    /// but delegates with the same target and method compare equal, so these tests show that the
    /// hub matches callbacks by equality and not by reference.
    /// </summary>
    sealed class Target(List<string> calls, string name)
    {
        public int Count;
        public void Run() { Count++; calls.Add(name); }
        public void Repeat(float since) { Count++; calls.Add($"{name}:{since:0.00}"); }
    }

    /// <summary>
    /// Each call captures its own name and returns a delegate unequal to the earlier ones, even for
    /// the same text. A test that wants to remove such a callback must therefore keep the delegate
    /// in a variable.
    /// </summary>
    Action Rec(string name) => () => _calls.Add(name);

    public enum ListKind { Update, Late, Fixed, Quit }

    static void Add(ListKind kind, Action cb)
    {
        switch (kind)
        {
            case ListKind.Update: SupportBehavior.AddUpdateListener(cb); break;
            case ListKind.Late: SupportBehavior.AddLateUpdateListener(cb); break;
            case ListKind.Fixed: SupportBehavior.AddFixedUpdateListener(cb); break;
            case ListKind.Quit: SupportBehavior.AddAppQuitListener(cb); break;
        }
    }

    static void Remove(ListKind kind, Action cb)
    {
        switch (kind)
        {
            case ListKind.Update: SupportBehavior.RemoveUpdateListener(cb); break;
            case ListKind.Late: SupportBehavior.RemoveLateUpdateListener(cb); break;
            case ListKind.Fixed: SupportBehavior.RemoveFixedUpdateListener(cb); break;
            case ListKind.Quit: SupportBehavior.RemoveAppQuitListener(cb); break;
        }
    }

    [Theory]
    [InlineData(ListKind.Update)]
    [InlineData(ListKind.Late)]
    [InlineData(ListKind.Fixed)]
    public void ListsRunNewestFirstEveryFrame(ListKind kind)
    {
        // B is added last and so runs first. Two frames give two walks, hence B, A, B, A; for the
        // fixed list this also needs exactly one fixed step per frame.
        Add(kind, Rec("A"));
        Add(kind, Rec("B"));
        _f.Step(0.02f, 2);
        Assert.Equal(["B", "A", "B", "A"], _calls);
    }

    [Theory]
    [InlineData(ListKind.Update)]
    [InlineData(ListKind.Late)]
    [InlineData(ListKind.Fixed)]
    public void FreshBindingOfSameMethodIsTheSameCallback(ListKind kind)
    {
        var t = new Target(_calls, "t");
        var other = new Target(_calls, "u");
        Add(kind, t.Run);
        // The second add finds an equal delegate already listed and leaves one entry, so the frame
        // records u, t and not u, t, t.
        Add(kind, t.Run);
        Add(kind, other.Run);
        _f.Step();
        Assert.Equal(["u", "t"], _calls);

        Remove(kind, t.Run);
        _calls.Clear();
        _f.Step();
        Assert.Equal(["u"], _calls);
    }

    [Fact]
    public void SelfRemovingCallbackRunsOnceAndOlderOnesStillRun()
    {
        Action? self = null;
        // The lambda reads the variable self only when it runs, after the assignment is complete,
        // so it removes the very delegate that was registered.
        self = () => { _calls.Add("self"); SupportBehavior.RemoveUpdateListener(self!); };
        SupportBehavior.AddUpdateListener(Rec("old"));
        SupportBehavior.AddUpdateListener(self);
        _f.Step(0.02f, 2);
        Assert.Equal(["self", "old", "old"], _calls);
    }

    [Fact]
    public void CallbackAddedDuringWalkRunsFromNextFrame()
    {
        var added = false;
        SupportBehavior.AddUpdateListener(() =>
        {
            _calls.Add("adder");
            // The flag limits this to one addition. Without it each frame would add another
            // callback, since Rec never returns an equal one. In the second frame "new" is the
            // newest entry and so runs before "adder".
            if (!added) { added = true; SupportBehavior.AddUpdateListener(Rec("new")); }
        });
        _f.Step();
        Assert.Equal(["adder"], _calls);
        _f.Step();
        Assert.Equal(["adder", "new", "adder"], _calls);
    }

    // A, B, C, D are registered in that order, so a walk calls D, C, B, A; C changes the list.
    public static TheoryData<ListKind, string, string, string> WalkChanges()
    {
        var data = new TheoryData<ListKind, string, string, string>();
        foreach (var kind in new[] { ListKind.Update, ListKind.Late, ListKind.Fixed, ListKind.Quit })
        {
            // Fields are the list, the changes C makes, the calls of the walk in which it makes
            // them, and the calls of the next walk. Here the list shrinks from A B C D to C D
            // while C is running, so position 1, where B stood, now holds D, which must not be
            // called again.
            data.Add(kind, "-A -B", "D C", "D C");
            // An older one removed: the walk neither calls C again nor skips A.
            data.Add(kind, "-B", "D C A", "D C A");
            data.Add(kind, "-D", "D C B A", "C B A");
            // C removes itself and B, leaving A D. D has moved to position 1, where B was, yet the
            // walk must go on to A without calling D twice.
            data.Add(kind, "-C -B", "D C A", "D A");
            data.Add(kind, "+E", "D C B A", "E D C B A");
            // Removing A shifts B to position 0 and adding E puts it at the end. The running walk
            // still calls B once and leaves E for the next walk.
            data.Add(kind, "-A +E", "D C B", "E D C B");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WalkChanges))]
    public void ACallbackChangingItsListDuringAWalkGetsExactlyTheCallsOfTheListAsItStands(ListKind kind, string changes, string first, string second)
    {
        var cbs = new Dictionary<string, Action>();
        foreach (var name in new[] { "A", "B", "D", "E" }) cbs[name] = Rec(name);
        var changed = false;
        cbs["C"] = () =>
        {
            _calls.Add("C");
            // The changes are made in the first walk only, so the second walk shows the list they
            // left behind.
            if (changed) return;
            changed = true;
            foreach (var change in changes.Split(' '))
            {
                // The sign picks the operation and the rest of the word is the key, so "-B"
                // removes cbs["B"]. The dictionary supplies the same delegate that was registered,
                // which removal needs.
                if (change[0] == '-') Remove(kind, cbs[change[1..]]);
                else Add(kind, cbs[change[1..]]);
            }
        };
        foreach (var name in new[] { "A", "B", "C", "D" }) Add(kind, cbs[name]);

        RunWalk(kind);
        Assert.Equal(first.Split(' '), _calls);
        _calls.Clear();
        RunWalk(kind);
        Assert.Equal(second.Split(' '), _calls);
        Assert.Empty(_f.Errors);
    }

    // One walk of the list: one frame (with one fixed step), or the quit hook.
    void RunWalk(ListKind kind)
    {
        // Calling the hook directly lets the quit list be walked twice in one test without
        // shutting the runtime down.
        if (kind == ListKind.Quit) SupportBehavior.Inst.RunAppQuitCallbacks();
        else _f.Step();
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTheRestOfTheFrameStillRuns()
    {
        SupportBehavior.AddUpdateListener(Rec("older"));
        // Being newest, this one runs before "older", so the test proves that an exception neither
        // ends the list walk nor keeps the delayed and repeating callbacks of the same frame from
        // running.
        SupportBehavior.AddUpdateListener(() => throw new InvalidOperationException("boom"));
        SupportBehavior.AddCallbackAfter(0, Rec("delayed"), isUnTimescale: true);
        SupportBehavior.AddRepeatCallback(_ => _calls.Add("repeat"), 0.5f, immediate: true);
        _f.Step();
        Assert.Equal(["older", "delayed", "repeat"], _calls);
        Assert.Contains(_f.Errors, m => m.Contains("boom"));

        _calls.Clear();
        _f.Step();
        // In the second frame the delayed entry is used up and the repeat task is still waiting
        // out its 0.5 s gap, so only the listener remains.
        Assert.Equal(["older"], _calls);
    }

    [Fact]
    public void ThrowingFixedAndLateCallbacksDoNotSilenceOthers()
    {
        SupportBehavior.AddFixedUpdateListener(Rec("fixed-old"));
        SupportBehavior.AddFixedUpdateListener(() => throw new Exception("f"));
        SupportBehavior.AddLateUpdateListener(Rec("late-old"));
        SupportBehavior.AddLateUpdateListener(() => throw new Exception("l"));
        SupportBehavior.AddCallbackAfter(0, Rec("game-delay"));
        _f.Step();
        // Shows the order within a frame: fixed listeners, then game-time delays in that fixed
        // step, then late listeners. Both throwing callbacks are newest in their lists and run
        // before the ones recorded here.
        Assert.Equal(["fixed-old", "game-delay", "late-old"], _calls);
        Assert.Equal(2, _f.Errors.Count());
    }

    /// <summary>Frames of <paramref name="frame"/> seconds until the flag is set; -1 if not within the limit.</summary>
    int FramesUntil(Func<bool> done, float frame, int limit)
    {
        for (var i = 1; i <= limit; i++)
        {
            _f.Step(frame);
            if (done()) return i;
        }
        // Lies outside the ranges the callers accept, so a callback that did not run in time fails
        // their range check.
        return -1;
    }

    [Fact]
    public void GameTimeDelayFollowsTimeScaleAndRunsInAFixedStep()
    {
        Clock.TimeScale = 0.5f;
        var ranInFixed = false;
        var ran = false;
        SupportBehavior.AddCallbackAfter(1f, () => { ran = true; ranInFixed = _f.Runtime.Time.InFixedStep; });
        // At half speed 1 s takes about 100 frames of 0.02 s. The limit of 200 frames, or 4 s,
        // leaves ample room, and the range check then decides.
        var frames = FramesUntil(() => ran, 0.02f, 200);
        // 1 s of game time at half speed: 2 s of real time, give or take one fixed step.
        Assert.InRange(frames * 0.02f, 1.96f, 2.06f);
        Assert.True(ranInFixed);
    }

    [Fact]
    public void RealTimeDelayIgnoresTimeScaleAndRunsInAFrame()
    {
        Clock.TimeScale = 0.5f;
        // Starts as true so that the final check passes only if the callback has run and written
        // false.
        var ranInFixed = true;
        var ran = false;
        SupportBehavior.AddCallbackAfter(1f, () => { ran = true; ranInFixed = _f.Runtime.Time.InFixedStep; }, isUnTimescale: true);
        var frames = FramesUntil(() => ran, 0.1f, 50);
        // Ten frames of 0.1 s make 1 s, but rounding in the float countdown may leave a tiny rest,
        // so an eleventh frame is allowed.
        Assert.InRange(frames, 10, 11);
        Assert.False(ranInFixed);
    }

    [Fact]
    public void AtTimeScaleZeroOnlyRealTimeDelaysAdvance()
    {
        Clock.TimeScale = 0f;
        SupportBehavior.AddCallbackAfter(0.1f, Rec("game"));
        SupportBehavior.AddCallbackAfter(0.1f, Rec("real"), isUnTimescale: true);
        // Three seconds of real time pass, thirty times the delay, while game time stands still.
        // The game entry must stay waiting and not be dropped, as it runs once the scale is 1
        // again.
        _f.Step(0.1f, 30);
        Assert.Equal(["real"], _calls);

        Clock.TimeScale = 1f;
        _f.Step(0.1f, 2);
        Assert.Equal(["real", "game"], _calls);
    }

    [Fact]
    public void SameCallbackMayWaitTwiceAndRemoveCallbackCancelsEveryEntry()
    {
        var t = new Target(_calls, "t");
        SupportBehavior.AddCallbackAfter(0.05f, t.Run, true);
        // Unlike the listener lists, the delay list accepts an equal callback again, and both
        // entries run in the same frame.
        SupportBehavior.AddCallbackAfter(0.05f, t.Run, true);
        _f.Step(0.1f);
        Assert.Equal(2, t.Count);

        SupportBehavior.AddCallbackAfter(0.05f, t.Run, true);
        SupportBehavior.AddCallbackAfter(0.5f, t.Run, true);
        SupportBehavior.AddCallbackAfter(0.5f, t.Run);
        // Cancels all three waiting entries, whatever their remaining time and on both the
        // real-time and the game-time clock, so the count stays at 2 for the following second.
        SupportBehavior.RemoveCallback(t.Run);
        _f.Step(0.1f, 10);
        Assert.Equal(2, t.Count);
    }

    [Fact]
    public void RemoveCbWithARemainingTimeRemovesOnlyMatchingEntries()
    {
        var t = new Target(_calls, "t");
        SupportBehavior.AddCallbackAfter(0.25f, t.Run, true);
        SupportBehavior.AddCallbackAfter(0.5f, t.Run, true);
        // No frame has passed since the entries were added, so the remaining time is still the 0.5
        // s given. The entry with 0.25 s left does not match and runs once.
        SupportBehavior.Inst.RemoveCb(t.Run, 0.5f);
        _f.Step(0.1f, 10);
        Assert.Equal(1, t.Count);
    }

    [Fact]
    public void ZeroDelayRunsAtNextPassAndSelfReRegistrationWaitsForTheNextPass()
    {
        var runs = 0;
        void Again()
        {
            runs++;
            // Adds itself during the pass that is running it. If the new entry were taken up in
            // the same pass, runs would reach 3 in the first frame; instead it grows by one per
            // frame and then stops.
            if (runs < 3) SupportBehavior.AddCallbackAfter(0, Again, true);
        }
        SupportBehavior.AddCallbackAfter(0, Again, true);
        _f.Step();
        Assert.Equal(1, runs);
        _f.Step();
        Assert.Equal(2, runs);
        _f.Step(0.02f, 3);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void RepeatTaskImmediateRunsAtOnceAndPassesTimeSinceCreation()
    {
        var seen = new List<float>();
        // The float handed to the callback is the time since the task was created, not since its
        // last run, so the list collects growing values.
        SupportBehavior.AddRepeatCallback(seen.Add, 0.25f, immediate: true);
        _f.Step(0.1f, 8);
        // Runs at 0.1, then whenever more than 0.25 s passed since the last run: 0.4, 0.7.
        Assert.Equal(3, seen.Count);
        Assert.Equal(0.1f, seen[0], 3);
        Assert.Equal(0.4f, seen[1], 3);
        Assert.Equal(0.7f, seen[2], 3);
    }

    [Fact]
    public void RepeatTaskWithoutImmediateWaitsUntilGameTimeExceedsTheGap()
    {
        var t = new Target(_calls, "t");
        SupportBehavior.AddRepeatCallback(t.Repeat, 0.25f, immediate: false);
        // After two frames 0.2 s have passed, still below the 0.25 s gap; the third brings 0.3 s
        // and the first run.
        _f.Step(0.1f, 2);
        Assert.Equal(0, t.Count);
        _f.Step(0.1f);
        Assert.Equal(1, t.Count);

        SupportBehavior.RemoveRepeatCallback(t.Repeat);
        _f.Step(0.1f, 10);
        Assert.Equal(1, t.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADelayedCallbackIsCountedDownOncePerPassWhenAnotherRemovesAnOlderOne(bool realTime)
    {
        // Held in a variable because the remover must pass the same delegate. The list is gone,
        // kept, remover, later, and removing "gone" moves the others down by one place in the
        // middle of the pass.
        Action gone = Rec("gone");
        SupportBehavior.AddCallbackAfter(10, gone, realTime);
        SupportBehavior.AddCallbackAfter(10, Rec("kept"), realTime);
        SupportBehavior.AddCallbackAfter(0, () => { _calls.Add("remover"); SupportBehavior.RemoveCallback(gone); }, realTime);
        // Newest: waits 0.03 s, so two passes of 0.02 s; counted twice in the first, it would run at once.
        SupportBehavior.AddCallbackAfter(0.03f, Rec("later"), realTime);

        _f.Step(0.02f);
        Assert.Equal(["remover"], _calls);
        _f.Step(0.02f);
        Assert.Equal(["remover", "later"], _calls);
        // Only "kept" is left, with nearly all of its 10 s to go: "gone" was cancelled, and the
        // other two have run.
        Assert.Equal(1, SupportBehavior.Inst.delayCallbacks.Count);
    }

    [Fact]
    public void RepeatCallbackRemovingOtherTasksDoesNotBreakTheWalk()
    {
        Action<float> a = _ => _calls.Add("a"), b = _ => _calls.Add("b");
        SupportBehavior.AddRepeatCallback(a, 0, true);
        SupportBehavior.AddRepeatCallback(b, 0, true);
        // Added last, so it runs first and takes a and b away before their turn in the same walk.
        // All three are due in this frame, since each was added with a zero gap and the immediate
        // flag.
        SupportBehavior.AddRepeatCallback(_ =>
        {
            _calls.Add("c");
            SupportBehavior.RemoveRepeatCallback(a);
            SupportBehavior.RemoveRepeatCallback(b);
        }, 0, true);
        _f.Step();
        Assert.Equal(["c"], _calls);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void WaitAllWithNoConditionsCompletesInsideTheCallAndIsNotKept()
    {
        var results = new List<bool>();
        // "All" holds for an empty list, so true is reported before the call returns and no frame
        // is stepped.
        SupportBehavior.AddWaitTaskForComplete(WaitType.All, [], results.Add, 0, 10);
        Assert.Equal([true], results);
        Assert.Empty(SupportBehavior.Inst.waitTasks);
    }

    [Fact]
    public void WaitAnyWithNoConditionsCallsBackFalseAtEveryCheckAfterTimeout()
    {
        var results = new List<bool>();
        // "Any" cannot hold for an empty list, so only the timeout of 0.25 s has an effect. The
        // checks at 0.3, 0.4 and 0.5 s each report false, and the task stays until it is removed
        // by its callback.
        SupportBehavior.AddWaitTaskForComplete(WaitType.Any, [], results.Add, 0, 0.25f);
        _f.Step(0.1f, 2);
        Assert.Empty(results);
        _f.Step(0.1f, 3);
        Assert.Equal([false, false, false], results);

        SupportBehavior.RemoveWaitTaskForComplete(results.Add);
        _f.Step(0.1f, 3);
        Assert.Equal(3, results.Count);
        Assert.Empty(SupportBehavior.Inst.waitTasks);
    }

    [Theory]
    [InlineData(WaitType.Any, false, true, true)]
    [InlineData(WaitType.Any, false, false, false)]
    [InlineData(WaitType.All, true, true, true)]
    [InlineData(WaitType.All, true, false, false)]
    public void WaitTaskCompletesWhenItsConditionsHold(WaitType type, bool first, bool second, bool completes)
    {
        var results = new List<bool>();
        // Keeps both conditions false until the test opens it, which shows that the task waits
        // first and completes only after its conditions change.
        var open = false;
        var conditions = new List<Func<bool>> { () => open && first, () => open && second };
        // The timeout of 100 s is far beyond the 0.5 s stepped here, so a result can come only
        // from the conditions.
        SupportBehavior.AddWaitTaskForComplete(type, conditions, results.Add, 0, 100);
        _f.Step(0.1f, 2);
        Assert.Empty(results);
        open = true;
        _f.Step(0.1f, 3);
        if (completes)
        {
            Assert.Equal([true], results);
            Assert.Empty(SupportBehavior.Inst.waitTasks);
            // A finished task is disposed: the caller's list is emptied.
            Assert.Empty(conditions);
        }
        else
        {
            Assert.Empty(results);
            Assert.Single(SupportBehavior.Inst.waitTasks);
        }
    }

    [Fact]
    public void WaitTaskAsksItsConditionsAtMostOncePerCheckGap()
    {
        var asked = new List<float>();
        SupportBehavior.AddWaitTaskForComplete(WaitType.Any, [() => { asked.Add(Clock.Time); return false; }], _ => { }, 1f, 100);
        _f.Step(0.1f, 35);
        Assert.Equal(3, asked.Count);
        // Checks happen on frame boundaries, so the gap may be longer than 1 s but not shorter;
        // the small tolerance absorbs float rounding.
        for (var i = 1; i < asked.Count; i++) Assert.True(asked[i] - asked[i - 1] >= 1f - 1e-4f);
    }

    [Fact]
    public void WaitAnyStopsAskingAtTheFirstTrueCondition()
    {
        var asked = 0;
        // The first condition already holds, so the second, which counts its calls, must not be
        // asked.
        SupportBehavior.AddWaitTaskForComplete(WaitType.Any, [() => true, () => { asked++; return true; }], _ => { }, 0, 10);
        Assert.Equal(0, asked);
    }

    [Fact]
    public void QuitCallbacksRunNewestFirstAndSurviveErrors()
    {
        SupportBehavior.AddAppQuitListener(Rec("A"));
        SupportBehavior.AddAppQuitListener(Rec("B"));
        SupportBehavior.AddAppQuitListener(() => throw new Exception("quit"));
        SupportBehavior.AddAppQuitListener(Rec("C"));
        // A normal frame before the shutdown: had it run the quit list, the names would appear
        // twice in the record.
        _f.Step();
        _f.Runtime.Shutdown();
        Assert.Equal(["C", "B", "A"], _calls);
        Assert.Single(_f.Errors);
    }

    [Fact]
    public void QuitListKeepsOneEntryPerCallbackAndRemovesByFreshBinding()
    {
        var kept = new Target(_calls, "kept");
        var gone = new Target(_calls, "gone");
        SupportBehavior.AddAppQuitListener(kept.Run);
        // An equal callback is already listed, so "kept" is recorded once at shutdown.
        SupportBehavior.AddAppQuitListener(kept.Run);
        SupportBehavior.AddAppQuitListener(gone.Run);
        SupportBehavior.RemoveAppQuitListener(gone.Run);
        _f.Runtime.Shutdown();
        Assert.Equal(["kept"], _calls);
    }

    [Fact]
    public void RemoveWaitTaskForCompleteRemovesOnlyTheFirstTaskOfTheCallback()
    {
        var results = new List<bool>();
        // Two separate lists, so the emptied one tells which task was removed; both tasks share an
        // equal callback.
        List<Func<bool>> first = [() => false], second = [() => false];
        SupportBehavior.AddWaitTaskForComplete(WaitType.Any, first, results.Add, 0, 100);
        SupportBehavior.AddWaitTaskForComplete(WaitType.Any, second, results.Add, 0, 100);
        SupportBehavior.RemoveWaitTaskForComplete(results.Add);
        Assert.Single(SupportBehavior.Inst.waitTasks);
        // The removed task is disposed: the caller's list is emptied.
        Assert.Empty(first);
        Assert.Single(second);
    }

    [Fact]
    public void OnceQueueRunsOldestFirstAfterTheLateListAndOnlyOnce()
    {
        var t = new Target(_calls, "twice");
        SupportBehavior.AddLateUpdateListener(Rec("late"));
        SupportBehavior.AddCallbackOnceNextLateUpdate(Rec("first"));
        SupportBehavior.AddCallbackOnceNextLateUpdate(t.Run);
        // The repeated callback is ignored and keeps its first place, so "twice" runs once,
        // between "first" and "third".
        SupportBehavior.AddCallbackOnceNextLateUpdate(t.Run);
        SupportBehavior.AddCallbackOnceNextLateUpdate(Rec("third"));
        _f.Step(0.02f, 2);
        Assert.Equal(["late", "first", "twice", "third", "late"], _calls);
    }

    [Fact]
    public void OnceQueueEntryThatThrowsIsNotRunAgainAndOthersStillRun()
    {
        var throws = 0;
        SupportBehavior.AddCallbackOnceNextLateUpdate(() => { throws++; throw new Exception("once"); });
        SupportBehavior.AddCallbackOnceNextLateUpdate(Rec("after"));
        // Three frames would give three throws if the failed entry stayed queued, so it must leave
        // the queue even though it did not finish.
        _f.Step(0.02f, 3);
        Assert.Equal(1, throws);
        Assert.Equal(["after"], _calls);
        Assert.Single(_f.Errors);
    }

    [Fact]
    public void OnceQueueEntryQueuedDuringTheWalkRunsAtTheNextLateUpdate()
    {
        SupportBehavior.AddCallbackOnceNextLateUpdate(() =>
        {
            _calls.Add("outer");
            SupportBehavior.AddCallbackOnceNextLateUpdate(Rec("inner"));
        });
        _f.Step();
        Assert.Equal(["outer"], _calls);
        _f.Step();
        Assert.Equal(["outer", "inner"], _calls);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void RemovedOnceEntryDoesNotRun()
    {
        var t = new Target(_calls, "t");
        SupportBehavior.AddCallbackOnceNextLateUpdate(t.Run);
        SupportBehavior.RemoveCallbackOnceNextLateUpdate(t.Run);
        _f.Step();
        Assert.Equal(0, t.Count);
    }

    [Fact]
    public void HubSurvivesSceneChangesAndRunsRoutines()
    {
        var hub = SupportBehavior.Inst;
        Assert.Equal("SupportBehavior", hub.Owner.Name);
        Assert.True(hub.Owner.Scene!.IsKeptAcrossScenes);
        var stepped = 0;
        hub.StartRoutine(Count());
        // Starting the routine runs it up to its first yield at once. Each of the three frames
        // then resumes it once, giving 1 + 3 = 4.
        Assert.Equal(1, stepped);
        _f.Step(0.02f, 3);
        Assert.Equal(4, stepped);
        Assert.Same(hub, SupportBehavior.Inst);

        System.Collections.IEnumerator Count()
        {
            while (true) { stepped++; yield return null; }
        }
    }
}
