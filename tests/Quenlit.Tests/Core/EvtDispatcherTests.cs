/*
 * Pins down the calling rules of EvtDispatcher and of the all/any callback groups from
 * CallbackStatic. Listeners run newest first inside the Trigger call; a removal made by a listener
 * takes effect at once, while an addition waits for the next trigger. The dispatcher is static, so
 * the fixture clears its listeners before and after each test. Most tests write into _calls and
 * compare it with the expected order, clearing it between two triggers.
 */
namespace Quenlit.Tests.Core;

public sealed class EvtDispatcherTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly List<string> _calls = [];

    public void Dispose() => _f.Dispose();

    sealed class Listener(List<string> calls)
    {
        public void On(object[] args) => calls.Add("listener:" + args.Length);
    }

    /// <summary>
    /// Each call returns a delegate with its own closure, so two results for the same name are not
    /// equal. A test that removes a listener must keep the instance it added.
    /// </summary>
    Action<object[]> Rec(string name) => _ => _calls.Add(name);

    [Fact]
    public void NewestListenerRunsFirstAndAllGetTheSameArray()
    {
        var arrays = new List<object[]>();
        EvtDispatcher.AddListener("E", a => { arrays.Add(a); _calls.Add("A"); });
        EvtDispatcher.AddListener("E", a => { arrays.Add(a); _calls.Add("B"); });
        EvtDispatcher.Trigger("E", 1, "two");
        Assert.Equal(["B", "A"], _calls);
        // One argument array is shared by the whole trigger, so what one listener writes into it
        // would be seen by the older ones.
        Assert.Same(arrays[0], arrays[1]);
        Assert.Equal([1, "two"], arrays[0]);
    }

    [Fact]
    public void TriggerWithoutArgumentsPassesAnEmptyArray()
    {
        object[]? got = null;
        EvtDispatcher.AddListener("E", a => got = a);
        EvtDispatcher.Trigger("E");
        Assert.NotNull(got);
        Assert.Empty(got);
    }

    // A, B, C, D listen in that order, so a trigger calls D, C, B, A; C changes the listeners.
    [Theory]
    [InlineData("-A -B", "D C", "D C")]
    [InlineData("-B", "D C A", "D C A")]
    [InlineData("-C -B", "D C A", "D A")]
    [InlineData("-D", "D C B A", "C B A")]
    [InlineData("+E", "D C B A", "E D C B A")]
    [InlineData("*", "D C", "")]
    [InlineData("**", "D C", "")]
    public void AListenerChangingTheListenersDuringATriggerGetsExactlyTheCallsOfTheListAsItStands(string changes, string first, string second)
    {
        // The letter E is both the event's name and a listener that is not registered at first;
        // only the "+E" case adds it.
        var ls = new Dictionary<string, Action<object[]>>();
        foreach (var name in new[] { "A", "B", "D", "E" }) ls[name] = Rec(name);
        var changed = false;
        ls["C"] = _ =>
        {
            _calls.Add("C");
            // C changes the listeners only in the first trigger, so the second shows the list that
            // the change left behind.
            if (changed) return;
            changed = true;
            // "-A" removes one listener and "+E" adds one; "*" drops everything under this event,
            // "**" everything in the dispatcher.
            foreach (var change in changes.Split(' '))
            {
                if (change == "*") EvtDispatcher.RemoveListener("E");
                else if (change == "**") EvtDispatcher.RemoveAllListener();
                else if (change[0] == '-') EvtDispatcher.RemoveListener("E", ls[change[1..]]);
                else EvtDispatcher.AddListener("E", ls[change[1..]]);
            }
        };
        foreach (var name in new[] { "A", "B", "C", "D" }) EvtDispatcher.AddListener("E", ls[name]);

        EvtDispatcher.Trigger("E");
        // In the "-C -B" case D and C have run when C removes itself and B, so A is still reached
        // but B is not. In the "-D" case the removed entry has already run, and the list closing
        // up behind it must not skip or repeat B.
        Assert.Equal(first.Split(' '), _calls);
        _calls.Clear();
        EvtDispatcher.Trigger("E");
        // An empty expectation would split into one empty string, hence the option that drops it.
        Assert.Equal(second.Split(' ', StringSplitOptions.RemoveEmptyEntries), _calls);
    }

    [Fact]
    public void ThrowingListenerIsLoggedAndOlderListenersStillRun()
    {
        // Registered first and so called last: it runs only if the dispatcher carries on after the
        // exception.
        EvtDispatcher.AddListener("E", Rec("old"));
        EvtDispatcher.AddListener("E", _ => throw new InvalidOperationException("bad"));
        EvtDispatcher.Trigger("E");
        Assert.Equal(["old"], _calls);
        var error = Assert.Single(_f.Errors);
        Assert.Equal("Event is Trigger:E: bad", error);
    }

    [Fact]
    public void EmptyEntryLogsAndTheOthersRun()
    {
        EvtDispatcher.AddListener("E", Rec("a"));
        // A null listener is accepted on registration and reported only when the trigger reaches
        // it.
        EvtDispatcher.AddListener("E", null);
        EvtDispatcher.Trigger("E");
        Assert.Equal(["a"], _calls);
        Assert.Equal(["evt is NULL!!"], _f.Errors);
    }

    [Fact]
    public void SelfRemovingListenerRunsOnceAndListenersAddedDuringTriggerWaitForTheNext()
    {
        // Declared before it is assigned, so that the lambda can name itself when it unregisters.
        Action<object[]>? self = null;
        self = _ =>
        {
            _calls.Add("self");
            EvtDispatcher.RemoveListener("E", self);
            EvtDispatcher.AddListener("E", Rec("late"));
        };
        EvtDispatcher.AddListener("E", Rec("first"));
        EvtDispatcher.AddListener("E", self);
        EvtDispatcher.Trigger("E");
        Assert.Equal(["self", "first"], _calls);
        _calls.Clear();
        EvtDispatcher.Trigger("E");
        // "late" was added during the first trigger and is now the newest, so it comes before
        // "first".
        Assert.Equal(["late", "first"], _calls);
    }

    [Fact]
    public void RemoveByFreshBindingRemovesEveryRegistration()
    {
        var l = new Listener(_calls);
        EvtDispatcher.AddListener("E", l.On);
        EvtDispatcher.AddListener("E", l.On);
        EvtDispatcher.Trigger("E", 7);
        Assert.Equal(["listener:1", "listener:1"], _calls);

        // Every mention of l.On makes a new delegate, equal to the others by target and method.
        // Removal goes by that equality, and one call takes out both registrations.
        EvtDispatcher.RemoveListener("E", l.On);
        _calls.Clear();
        EvtDispatcher.Trigger("E");
        Assert.Empty(_calls);
    }

    [Fact]
    public void HasEventOutlivesItsListenersUntilTheNameIsRemoved()
    {
        Assert.False(EvtDispatcher.HasEvent("E"));
        var l = Rec("a");
        EvtDispatcher.AddListener("E", l);
        EvtDispatcher.RemoveListener("E", l);
        // Removing the last listener leaves the name known; only removal by name, or of
        // everything, forgets it.
        Assert.True(EvtDispatcher.HasEvent("E"));
        EvtDispatcher.RemoveListener("E");
        Assert.False(EvtDispatcher.HasEvent("E"));

        EvtDispatcher.AddListener("F", l);
        EvtDispatcher.RemoveAllListener();
        Assert.False(EvtDispatcher.HasEvent("F"));
        EvtDispatcher.Trigger("F");
        Assert.Empty(_calls);
    }

    [Fact]
    public void EventNamesAreExactlyTheFrameworksAndEachIsItsOwnText()
    {
        string[] expected =
        [
            "None", "RecordEvent", "OnRCFetched", "OnMeshChange", "OnAddMoneyAnim", "OnAddGemAnim",
            "OnRefreshQuestUI", "OnFinishQuest", "OnMoneyChange", "OnGemChange", "OnFinishRewardVideo",
            "OnRewardVideoReady", "OnInterstitialAdReady", "ChangeLanguage", "OnAdmobRevenue", "OnAdsRevenueSuccess",
        ];
        var fields = typeof(Events).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        // Reflection promises no field order, so both sides are sorted. An event added to or
        // dropped from Events must be matched in the list above.
        Assert.Equal(expected.Order(), fields.Select(f => f.Name).Order());
        Assert.All(fields, f => Assert.Equal(f.Name, f.GetValue(null)));
    }

    [Fact]
    public void CallbackIfAllFiresOnceOnTheLastKey()
    {
        var fired = 0;
        var all = CallbackStatic.CallbackIfAll(() => fired++);
        var k0 = all.AddCallbackKey();
        var k1 = all.AddCallbackKey();
        // Keys made without an argument are numbered from 0 and returned, for passing to Call
        // later.
        Assert.Equal((0, 1), (k0, k1));
        all.Call(1);
        Assert.Equal(0, fired);
        // A key that was never handed out is ignored and does not stand in for the missing 0.
        all.Call(99);
        Assert.Equal(0, fired);
        all.Call(0);
        Assert.Equal(1, fired);
        // The group is spent once it has fired, so repeating its keys does nothing.
        all.Call(0);
        all.Call(1);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void CallbackIfAllWithoutKeysFiresAtItsFirstCall()
    {
        var fired = 0;
        var all = CallbackStatic.CallbackIfAll(() => fired++);
        // With no keys there is nothing to wait for, so any argument completes the group.
        all.Call("anything");
        Assert.Equal(1, fired);
    }

    [Fact]
    public void CallbackIfAnyFiresOnTheFirstRecordedKeyOnly()
    {
        var fired = 0;
        var any = CallbackStatic.CallbackIfAny(() => fired++);
        any.AddCallbackKey("load");
        any.AddCallbackKey();
        any.Call("other");
        Assert.Equal(0, fired);
        // A new string object with the same text, which shows that keys are matched by value and
        // not by reference.
        any.Call(new string("load".ToCharArray()));
        Assert.Equal(1, fired);
        any.Call(0);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void RecordingAKeyTwiceThrows()
    {
        var any = CallbackStatic.CallbackIfAny(() => { });
        any.AddCallbackKey("k");
        Assert.Throws<ArgumentException>(() => any.AddCallbackKey("k"));
    }
}
