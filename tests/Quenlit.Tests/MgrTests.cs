/*
 * Tests the startup chain that Mgr.Inst runs over IMgr managers, the registry that puts real
 * managers in a fixed order, and HoldOnTool. Scripted managers note their Init and Dispose calls
 * in a shared journal; a test adds them, calls Begin, steps engine frames through the fixture, and
 * then compares counters, frame numbers and logged errors. Mgr and StartupFailure keep static
 * state, so the two classes that start or fill Mgr clear both before and after a test and dispose
 * of the fixture last.
 */
using Engine;
using Quenlit.Tests.Core;

namespace Quenlit.Tests.Startup;

/// <summary>A manager whose readiness the test controls, writing what the chain does with it to a shared journal.</summary>
public class ScriptedMgr(string name, List<string> journal) : IMgr
{
    /// <summary>
    /// Counted in IsInited polls rather than real frames; the two agree as long as the chain polls
    /// once a frame. With 1 the first poll succeeds, and int.MaxValue means never within a test.
    /// </summary>
    public int ReadyAfterFrames = 1;
    public bool Skip;
    public bool ThrowOnInit;
    public bool ThrowOnDispose;
    /// <summary>
    /// Read afresh at each InitError call, so a test can set it while the chain is already waiting;
    /// null means there is nothing to report.
    /// </summary>
    public string? Error;
    public int Inits;
    public int Disposes;
    /// <summary>
    /// Stays -1 until Init runs, so a manager that was not reached cannot look like one started on
    /// frame 0.
    /// </summary>
    public int InitFrame = -1;
    int _polls;

    public string Name => name;

    public void Init()
    {
        // The count and the journal entry come before the throw, so an Init that fails still shows
        // that it was called.
        Inits++;
        InitFrame = Runtime.Current.Time.FrameCount;
        journal.Add($"{name}.Init@{InitFrame}");
        if (ThrowOnInit) throw new InvalidOperationException(name + " cannot start");
    }

    /// <summary>
    /// Calling this changes the answer: with ReadyAfterFrames = 4 the first three calls give false
    /// and the fourth gives true. An extra poll from a test would bring readiness forward.
    /// </summary>
    public bool IsInited() => ++_polls >= ReadyAfterFrames;

    public bool CanSkip() => Skip;

    public string? InitError() => Error;

    public void Dispose()
    {
        Disposes++;
        journal.Add(name + ".Dispose");
        if (ThrowOnDispose) throw new InvalidOperationException(name + " will not let go");
    }
}

/// <summary>Never ready, never skippable.</summary>
public sealed class StuckMgr : IMgr
{
    public void Init() { }
    public bool IsInited() => false;
    public bool CanSkip() => false;
    public void Dispose() { }
}

public sealed class MgrTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly List<string> _journal = [];
    int _finished;
    int _finishFrame = -1;

    /// <summary>
    /// Field initialisers run before this body, so the fixture is already up when the statics are
    /// cleared. xUnit makes a new instance for each test case, which also gives a fresh journal and
    /// fresh counters.
    /// </summary>
    public MgrTests()
    {
        Mgr.Reset();
        StartupFailure.Clear();
    }

    public void Dispose()
    {
        Mgr.Reset();
        StartupFailure.Clear();
        _fx.Dispose();
    }

    /// <summary>
    /// Adds straight to Mgr.Inst, past MgrConfig and its fixed order, so the chain takes the
    /// managers in the order of these calls.
    /// </summary>
    ScriptedMgr Scripted(string name, int readyAfter = 1)
    {
        var m = new ScriptedMgr(name, _journal) { ReadyAfterFrames = readyAfter };
        Mgr.Inst.Add(m);
        return m;
    }

    /// <summary>
    /// Counts the callbacks instead of setting a flag, so that a second callback would show as 2.
    /// </summary>
    void Begin() => Mgr.Inst.Begin(() =>
    {
        _finished++;
        _finishFrame = Runtime.Current.Time.FrameCount;
    });

    /// <summary>
    /// With 13 managers ready on their first poll, Init falls on frames first to first + 12 and the
    /// callback on first + 13. The 20 steps leave spare frames in which a repeated Init or callback
    /// would show up.
    /// </summary>
    [Fact]
    public void ManagersReadyAtOnceStartOnePerFrameAndTheCallbackComesOnTheFrameAfterTheLast()
    {
        // ToList is needed: Scripted registers a manager as a side effect, and a lazy query would
        // register 13 more at each enumeration.
        var ms = Enumerable.Range(1, 13).Select(i => Scripted("m" + i)).ToList();
        Begin();
        _fx.Step(0.02f, 20);

        var first = ms[0].InitFrame;
        Assert.Equal(Enumerable.Range(first, 13), ms.Select(m => m.InitFrame));
        Assert.All(ms, m => Assert.Equal(1, m.Inits));
        Assert.Equal(1, _finished);
        Assert.Equal(first + 13, _finishFrame);
        Assert.True(Mgr.IsStarted);
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void AManagerIsStartedOnceAndWaitedForThenTheNextStartsTheFrameAfter()
    {
        var slow = Scripted("slow", readyAfter: 4);
        var next = Scripted("next");
        Begin();
        _fx.Step(0.02f, 10);

        Assert.Equal(1, slow.Inits);
        // Polling begins on the Init frame itself: if that is frame f, the polls on f, f+1 and f+2
        // fail, the one on f+3 succeeds, and the next manager starts on f+4.
        Assert.Equal(slow.InitFrame + 4, next.InitFrame);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void ASkippableManagerIsPassedOnItsInitFrameAndNotStartedAgain()
    {
        // Never ready by polling, so only CanSkip can let the chain move on to the next manager.
        var skip = Scripted("skip", readyAfter: int.MaxValue);
        skip.Skip = true;
        var next = Scripted("next");
        Begin();
        _fx.Step(0.02f, 5);

        Assert.Equal(1, skip.Inits);
        Assert.Equal(skip.InitFrame + 1, next.InitFrame);
        Assert.Equal(1, _finished);
    }

    // The frame on which Init runs counts; the limit is reached when the waited sum is 5 or more.
    // (Frames are kept under the engine's longest game-time step of a third of a second.)
    [Theory]
    [InlineData(0.2495f, 21, false)] // twenty frames waited, 4.99 s: ready on the next, goes on
    [InlineData(0.25f, 21, true)]    // twenty frames waited, 5.0 s: fails before the next
    [InlineData(0.25f, 20, false)]
    [InlineData(0.3125f, 17, true)]
    public void TheLimitIsFiveSecondsOfWaitingPerManager(float dt, int readyAfter, bool fails)
    {
        var first = Scripted("first", readyAfter);
        // Given the same delay as the first, so a limit shared by both would break the 0.2495
        // case: each waits 4.99 s, together nearly 10 s.
        var second = Scripted("second", readyAfter);
        Begin();
        // Fifty frames cover both managers, 21 + 21 at most. In the last case 16 waits of 0.3125 s
        // make exactly 5 s, so readiness on poll 17 comes too late; with 0.25 s, poll 20 comes
        // after only 4.75 s. Both steps are exact in binary, so their sums meet the limit without
        // rounding.
        _fx.Step(dt, 50);

        Assert.Equal(fails ? 0 : 1, _finished);
        Assert.Equal(fails ? 0 : 1, second.Inits);
        if (fails)
            Assert.Contains($"{typeof(ScriptedMgr).FullName} Init cost too much time!(5s)", _fx.Errors);
        else
            Assert.Empty(_fx.Errors);
        Assert.Equal(1, first.Inits);
    }

    [Fact]
    public void ATimedOutManagerStopsTheChainWithItsFullTypeNameLoggedRaisedAndShown()
    {
        Mgr.Inst.Add(new StuckMgr());
        var after = Scripted("after");
        Begin();
        _fx.Step(0.25f, 40);

        const string text = "Quenlit.Tests.Startup.StuckMgr Init cost too much time!(5s)";
        // Logged by the chain, then raised into the hub, which logs the exception it caught.
        Assert.Equal(text, _fx.Errors.First());
        // Single also proves that just one log entry carries an exception: the chain's own line is
        // plain text, and the raised error follows as the second entry.
        var raised = _fx.Logs.Single(l => l.Exception is not null).Exception!;
        Assert.Equal(text, raised.Message);
        Assert.Equal(text, StartupFailure.Text);
        Assert.Equal(0, after.Inits);
        Assert.Equal(0, _finished);
        Assert.False(Mgr.IsStarted);
        // A failed chain is not resumed.
        Assert.DoesNotContain(SupportBehavior.Inst.updateCallbacks, cb => Equals(cb, (Action)Mgr.Inst.InitUpdate));
        // Called by hand although it is no longer registered, to show that even a stray update
        // does not start the next manager.
        Mgr.Inst.InitUpdate();
        Assert.Equal(0, after.Inits);
    }

    [Fact]
    public void WhileGameTimeIsStoppedTheWaitDoesNotGrow()
    {
        Mgr.Inst.Add(new StuckMgr());
        Begin();
        Clock.TimeScale = 0;
        // 200 steps of 0.25 s come to 50 s, ten times the limit, but with a time scale of 0 they
        // add nothing to the wait.
        _fx.Step(0.25f, 200);

        Assert.Empty(_fx.Errors);
        Assert.Null(StartupFailure.Text);
    }

    [Fact]
    public void AManagerThatReportsWhyItCannotStartStopsTheChainAtOnceEvenIfSkippable()
    {
        var broken = Scripted("broken", readyAfter: int.MaxValue);
        var after = Scripted("after");
        Begin();
        // Lets the chain settle into waiting before the error appears. All eight steps make only
        // 0.16 s, so the time limit cannot be what stops it.
        _fx.Step(0.02f, 3);
        broken.Error = "The game data file x could not be loaded: the file does not exist";
        // Set together with the error, so a chain that asked CanSkip first would pass this manager
        // and start the next one.
        broken.Skip = true;
        _fx.Step(0.02f, 5);

        Assert.Equal(broken.Error, _fx.Errors.First());
        Assert.Equal(broken.Error, StartupFailure.Text);
        Assert.Equal(0, after.Inits);
        Assert.Equal(0, _finished);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AManagerWhoseInitThrowsStopsTheChainAtOnceWithItsErrorAsTheReason(bool readyAnyway)
    {
        // With readyAnyway the manager answers ready on its first poll although Init threw, so the
        // exception itself has to stop the chain and not a missing readiness.
        var m = Scripted("throws", readyAfter: readyAnyway ? 1 : int.MaxValue);
        m.ThrowOnInit = true;
        var next = Scripted("next");
        Begin();
        _fx.Step(0.02f, 3);

        const string text = "Quenlit.Tests.Startup.ScriptedMgr Init failed: throws cannot start";
        Assert.Equal(text, StartupFailure.Text);
        Assert.Equal(text, _fx.Runtime.StartupFailure);
        Assert.Equal(text, _fx.Errors.First());
        // The cause is raised with it, its trace kept for the log.
        var raised = _fx.Logs.Single(l => l.Exception is not null).Exception!;
        Assert.Equal("throws cannot start", raised.InnerException?.Message);
        Assert.DoesNotContain(_fx.Errors, e => e.Contains("cost too much time"));
        Assert.Equal(1, m.Inits);
        Assert.Equal(0, next.Inits);
        Assert.Equal(0, _finished);
    }

    [Fact]
    public void ASecondStartDoesNothingWhileTheChainRunsOrAfterItFinished()
    {
        var m = Scripted("m", readyAfter: 3);
        Begin();
        _fx.Step(0.02f, 1);
        Begin();
        // An empty MgrConfig makes Init throw when nothing has started, as the registry tests
        // show. Here it returns quietly, so the check for a started chain comes before the check
        // of the slots. Adding 100 would make a wrongly accepted callback stand out from the real
        // one.
        Mgr.Inst.Init(new MgrConfig(), () => _finished += 100);
        _fx.Step(0.02f, 10);
        Mgr.Inst.Init(new MgrConfig(), () => _finished += 100);
        _fx.Step(0.02f, 3);

        Assert.Equal(1, m.Inits);
        Assert.Equal(1, _finished);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuitDisposesEveryManagerOnceInOrderStartedOrNot(bool chainFailed)
    {
        // In the failed case b is never ready and 30 steps of 0.25 s (7.5 s) pass the limit, so c
        // and d are not started and must still be disposed. Otherwise all four are ready on their
        // first poll and the chain finishes.
        var a = Scripted("a");
        var b = Scripted("b", readyAfter: int.MaxValue);
        // Placed in the middle of the order to show that a throwing Dispose is logged and does not
        // keep c and d from theirs.
        b.ThrowOnDispose = true;
        var c = Scripted("c", readyAfter: chainFailed ? int.MaxValue : 1);
        var d = Scripted("d");
        if (!chainFailed) b.ReadyAfterFrames = 1;
        Begin();
        _fx.Step(chainFailed ? 0.25f : 0.02f, 30);
        Assert.Equal(chainFailed ? 0 : 1, _finished);
        // Drops the Init entries, so the comparison below sees only what Shutdown causes.
        _journal.Clear();

        _fx.Runtime.Shutdown();

        Assert.Equal(["a.Dispose", "b.Dispose", "c.Dispose", "d.Dispose"], _journal);
        Assert.Contains(_fx.Errors, e => e.Contains("Dispose of Quenlit.Tests.Startup.ScriptedMgr failed: b will not let go"));
        Assert.DoesNotContain(SupportBehavior.Inst.updateCallbacks, cb => Equals(cb, (Action)Mgr.Inst.InitUpdate));
    }

    [Fact]
    public void QuitBeforeTheChainReachesAManagerStillDisposesItAndStopsTheChain()
    {
        var a = Scripted("a", readyAfter: 100);
        var b = Scripted("b");
        Begin();
        _fx.Step(0.02f, 2);
        _fx.Runtime.Shutdown();
        // Makes the manager ready only after the shutdown: a chain that was still being updated
        // would now go on and start b within the next five frames.
        a.ReadyAfterFrames = 1;
        _fx.Step(0.02f, 5);

        Assert.Equal(0, b.Inits);
        Assert.Equal(1, b.Disposes);
        Assert.Equal(0, _finished);
    }
}

/// <summary>
/// Fills MgrConfig with real managers and checks the registry right after Init returns. No frames
/// are stepped here, so order and published properties must be in place without the chain having
/// advanced.
/// </summary>
public sealed class MgrRegistryTests : IDisposable
{
    readonly EngineFixture _fx = new();

    public MgrRegistryTests()
    {
        Mgr.Reset();
        StartupFailure.Clear();
    }

    public void Dispose()
    {
        Mgr.Reset();
        StartupFailure.Clear();
        _fx.Dispose();
    }

    [Fact]
    public void InitTakesTheManagersInTheFixedOrderWhateverOrderTheyWereAddedInAndPublishesEach()
    {
        var load = new LoadManager();
        var asset = new AssetManager(load);
        var proto = new StaticProtoDataManager(typeof(TinySet));
        var save = new SaveManager();
        var scene = new SceneManager();
        var l10n = new LocalizationManager([Language.En]);
        var remote = new RemoteConfigManager(Config.GetRCConfig());
        var analy = new AnalyticsManager();
        var ads = new GameADManager(Config.GetADConfig());
        var web = new WebManager();
        var effect = new EffectManager(asset);
        var audio = new AudioManager(asset, save);
        var ui = new UIManager(1080, 1920, asset, null);
        // Added in an order that differs from the expected one, so the sequence compared below can
        // only come from Init.
        var config = new MgrConfig().Add(analy).Add(audio).Add(ads).Add(remote).Add(l10n).Add(scene).Add(ui).Add(save).Add(proto).Add(asset).Add(load).Add(web).Add(effect);

        Mgr.Inst.Init(config, null);

        // The full sequence is compared, so a new slot or a changed position has to be entered
        // here too. Managers handed to others come before them: load before asset, and asset and
        // save before audio.
        Assert.Equal<IMgr>([web, load, asset, proto, save, effect, ui, scene, l10n, remote, ads, audio, analy], Mgr.Inst.Managers);
        Assert.Same(web, Mgr.WebMgr);
        Assert.Same(load, Mgr.LoadMgr);
        Assert.Same(asset, Mgr.AssetMgr);
        Assert.Same(proto, Mgr.ProtoMgr);
        Assert.Same(save, Mgr.SaveMgr);
        Assert.Same(effect, Mgr.EffectMgr);
        Assert.Same(ui, Mgr.UiMgr);
        Assert.Same(scene, Mgr.SceneMgr);
        Assert.Same(l10n, Mgr.LocalizationMgr);
        Assert.Same(remote, Mgr.RemoteMgr);
        Assert.Same(ads, Mgr.AdMgr);
        Assert.Same(audio, Mgr.AudioMgr);
        Assert.Same(analy, Mgr.AnalyMgr);
        // The ready-made scene switches go through the registered scene manager.
        Assert.Same(scene, Samples.SceneStatic.Manager);
        Assert.Same(Mgr.Inst, Mgr.Inst);
    }

    [Fact]
    public void TheRecordsKeepGoingThroughTheRegisteredSaveManagerWhenAnotherIsMadeLater()
    {
        var load = new LoadManager();
        var save = new SaveManager();
        // Init refuses a config with an empty slot, so the others are filled with throwaway
        // managers; only the save manager matters to this test.
        Mgr.Inst.Init(new MgrConfig()
            .Add(new WebManager()).Add(load).Add(new AssetManager(load)).Add(new StaticProtoDataManager(typeof(TinySet))).Add(save).Add(new EffectManager(new AssetManager(load)))
            .Add(new UIManager(1080, 1920, new AssetManager(load), null)).Add(new SceneManager()).Add(new LocalizationManager([Language.En]))
            .Add(new RemoteConfigManager(Config.GetRCConfig())).Add(new GameADManager(Config.GetADConfig())).Add(new AudioManager(new AssetManager(load), save)).Add(new AnalyticsManager()), null);
        var later = new SaveManager();

        // The later one has not read the stored record table; writing through it would lose entries.
        Assert.Same(save, SaveManager.Active);

        // Before any registry, the newest made is the one.
        Mgr.Reset();
        Assert.Same(later, SaveManager.Active);
    }

    [Fact]
    public void AddReplacesTheSlotAndChains()
    {
        var first = new SaveManager();
        var second = new SaveManager();
        var config = new MgrConfig();
        // Add finds the slot by the manager's type, so the second SaveManager takes the place of
        // the first, and it returns the same config so that calls can be chained.
        Assert.Same(config, config.Add(first).Add(second));
        Assert.Same(second, config.SaveMgr);
    }

    [Fact]
    public void AnEmptySlotIsNamedAndNothingStarts()
    {
        var config = new MgrConfig().Add(new LoadManager()).Add(new SaveManager());

        var e = Assert.Throws<ArgumentException>(() => Mgr.Inst.Init(config, null));

        Assert.Contains("AssetMgr", e.Message);
        Assert.Contains("AnalyMgr", e.Message);
        // The message lists only the empty slots; load and save were filled. The empty manager
        // list below shows that the refusal comes before anything is registered.
        Assert.DoesNotContain("SaveMgr", e.Message);
        Assert.Empty(Mgr.Inst.Managers);
    }
}

/// <summary>
/// Drives HoldOnTool by hand without the chain, so Mgr needs no reset here. The tool is ready when
/// its time has passed or its target is ready, whichever comes first.
/// </summary>
public sealed class HoldOnToolTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly List<string> _journal = [];

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void ReadyAfterItsRealTimeEvenWhileGameTimeIsStoppedWithoutStartingTheTarget()
    {
        var target = new ScriptedMgr("target", _journal) { ReadyAfterFrames = int.MaxValue };
        var hold = new HoldOnTool(1f, target);
        hold.Init();
        Clock.TimeScale = 0;

        // Three steps make 0.75 s, short of the 1 s hold; two more make 1.25 s. Game time stands
        // still throughout, so the tool must be measuring real time.
        _fx.Step(0.25f, 3);
        Assert.False(hold.IsInited());
        _fx.Step(0.25f, 2);
        Assert.True(hold.IsInited());
        Assert.False(hold.CanSkip());
        Assert.Equal(0, target.Inits);
    }

    [Fact]
    public void ReadyAsSoonAsTheTargetIs()
    {
        var target = new ScriptedMgr("target", _journal) { ReadyAfterFrames = 1 };
        // No frame is stepped, so the 60 s cannot have passed and readiness can only come from the
        // target's first poll.
        var hold = new HoldOnTool(60f, target);
        hold.Init();
        Assert.True(hold.IsInited());
    }
}
