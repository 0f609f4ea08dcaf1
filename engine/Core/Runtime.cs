namespace Engine;

/// <summary>Where a runtime finds its content and keeps its data, and its injectable sources.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The content folder (holding Resources/, Scenes/, StreamingAssets/).</summary>
    public string ContentFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The player's data folder; default: the user's data directory, then <see cref="ApplicationName"/>.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Names the default data folder.</summary>
    public string ApplicationName { get; set; } = "Engine";

    public IRandomSource? Random { get; set; }
    public IWallClock? WallClock { get; set; }

    /// <summary>
    /// Makes the run replay: unless <see cref="Random"/> or <see cref="WallClock"/> is given, every
    /// draw comes from this seed and the wall clock starts at <see cref="FrameWallClock.Start"/> and
    /// moves with the frames, so the same frames and input make the same game.
    /// </summary>
    public int? Seed { get; set; }

    /// <summary>Real seconds since start; default: the sum of the frame times given to Step.</summary>
    public Func<double>? RealTime { get; set; }

    /// <summary>Write the log to "log.txt" in the data folder.</summary>
    public bool LogToFile { get; set; }

    /// <summary>
    /// Hold the data folder for the run (<see cref="DataFolderLock"/>): a runtime on a folder another
    /// program holds throws <see cref="DataFolderInUseException"/> before it reads or writes anything there.
    /// </summary>
    public bool LockDataFolder { get; set; }

    public string Version { get; set; } = "1.0.0";

    /// <summary>The system's user-interface culture; default: the current one.</summary>
    public System.Globalization.CultureInfo? Culture { get; set; }

    /// <summary>What opens mail and web addresses; default: the desktop's handler.</summary>
    public IAddressLauncher? AddressLauncher { get; set; }
}

/// <summary>
/// One running game: its clocks, scenes, per-frame lists, routines and platform services.
/// <see cref="Step"/> advances one frame. The newest runtime is <see cref="Current"/>.
/// </summary>
public sealed class Runtime
{
    static Runtime? _current;

    readonly List<Behaviour?> _frameList = [];
    // Beside each frame list slot, the game time up to which its behaviour said its frame hook does
    // nothing: the walk reads this array rather than the behaviour, so a resting crowd costs no misses.
    double[] _frameRest = new double[64];
    readonly List<Behaviour?> _fixedList = [];
    readonly List<Behaviour?> _lateList = [];
    List<Behaviour> _pendingStart = [];
    // The batch being started, kept for the next one; null while one is under way.
    List<Behaviour>? _spareStartBatch = [];
    readonly List<EngineObject> _destroyQueue = [];
    readonly List<IFixedStepSystem> _fixedSystems = [];
    IFixedStepSystem[] _fixedSystemsInOrder = [];
    readonly Dictionary<Type, IFixedStepSystem> _systemsByType = [];
    int _tombstones;
    int _listGeneration;
    double _accumulator;
    bool _quitDone;
    string? _logFile;
    DataFolderLock? _folderLock;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        // A new run reads the store only after the previous run's writes are done.
        _current?.Storage.WaitForWrites();
        Random = Options.Random ?? (Options.Seed is { } seed ? new SeededRandom(seed) : new SeededRandom());
        WallClock = Options.WallClock ?? (Options.Seed is null ? new SystemWallClock() : new FrameWallClock(Time));
        Routines = new RoutineRunner(this);
        App = new AppInfo(this, Options);
        if (Options.LockDataFolder) _folderLock = DataFolderLock.Acquire(App.DataFolder);
        try
        {
            if (Options.LogToFile) OpenLogFile(Path.Combine(App.DataFolder, LogFileName));
            Storage = new KeyValueStore(Path.Combine(App.DataFolder, KeyValueStore.DefaultFileName), () => WallClock.Now, MainThread.Post);
            ContentReader.ReadLayers(this, Layers);
            Resources = new ResourceStore(this);
            Scenes = new SceneRegistry(this);
        }
        catch
        {
            // A runtime that did not start holds no folder. The log file stays open, so the caller
            // can write down why (Log.CloseFile ends it).
            _folderLock?.Dispose();
            _folderLock = null;
            throw;
        }
        _current = this;
    }

    /// <summary>The runtime the game code talks to (the newest one created).</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No engine runtime has been created.");
    public static bool HasCurrent => _current is not null;

    public const string LogFileName = "log.txt";

    /// <summary>The log of the run before this one, kept beside the new one.</summary>
    public const string PreviousLogFileName = "log.previous.txt";

    void OpenLogFile(string path)
    {
        // The previous run's log is what a player sends after a crash; the new run must not overwrite it.
        var previous = Path.Combine(Path.GetDirectoryName(path)!, PreviousLogFileName);
        try
        {
            if (File.Exists(path)) File.Move(path, previous, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the previous log as {previous}: {e.Message}");
        }
        try
        {
            Log.OpenFile(path);
            _logFile = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not open the log file {path}: {e.Message}", e);
        }
    }

    public RuntimeOptions Options { get; }
    public TimeState Time { get; } = new();
    public SceneRegistry Scenes { get; }
    public MainThreadQueue MainThread { get; } = new();
    public InputState Input { get; } = new();

    /// <summary>The names of this runtime's object layers.</summary>
    public Layers Layers { get; } = new();

    /// <summary>The visuals and cameras that are active and enabled, for the host to draw.</summary>
    public DrawRegistry Visuals { get; } = new();
    public IRandomSource Random { get; set; }
    public IWallClock WallClock { get; set; }

    /// <summary>
    /// A new unique id (32 hex digits): a random one, or in a run with a <see cref="RuntimeOptions.Seed"/>
    /// one drawn from <see cref="Random"/>, so a replay makes the same ids.
    /// </summary>
    public string NewId()
    {
        if (Options.Seed is null) return Guid.NewGuid().ToString("N");
        Span<byte> bytes = stackalloc byte[16];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)Random.Range(0, 256);
        return new Guid(bytes).ToString("N");
    }
    public AppInfo App { get; }
    public KeyValueStore Storage { get; }
    public ResourceStore Resources { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>The runtime's tweens, stepped each frame after the routines and before the late hooks.</summary>
    public global::Engine.Tweens.TweenRunner Tweens => _tweens ??= new global::Engine.Tweens.TweenRunner(this);
    global::Engine.Tweens.TweenRunner? _tweens;

    /// <summary>Frames per second the host aims for; -1 for as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Errors caught to keep the frame going (every one counts, repeats too).</summary>
    public int UnhandledErrors => Volatile.Read(ref _unhandledErrors);
    int _unhandledErrors;
    readonly ErrorThrottle _errorThrottle = new();

    /// <summary>
    /// Raised for each caught error the log gets a line for, on the thread that caught it; an
    /// error repeating every frame comes at most once per second, with its count.
    /// </summary>
    public event Action<ErrorReport>? ErrorReported;

    public bool QuitRequested { get; private set; }
    public bool HasFocus { get; private set; } = true;

    /// <summary>Why the start-up failed; null while it has not.</summary>
    public string? StartupFailure { get; private set; }
    public bool StartupFailed => StartupFailure is not null;

    /// <summary>
    /// The game could not start: the run counts as failed (exit 3) and hosts stop after this frame,
    /// the window host once its window is closed. The first reason is kept.
    /// </summary>
    public void FailStartup(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        StartupFailure ??= reason;
    }

    /// <summary>
    /// The one path for an error caught to keep the frame going: it is counted in
    /// <see cref="UnhandledErrors"/>, logged once at error level with its context, and passed to
    /// <see cref="ErrorReported"/>. The same error (context, type and message) repeating within a
    /// second is held back and reported with its count. Callable from any thread.
    /// </summary>
    public void ReportError(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        context ??= "";
        Interlocked.Increment(ref _unhandledErrors);
        if (_errorThrottle.Admit(context, exception, Time.RealtimeSinceStartup, out var repeats))
            Publish(new ErrorReport(context, exception, repeats));
    }

    // Counts an error its catcher logged itself; prefer ReportError.
    internal void CountUnhandled() => Interlocked.Increment(ref _unhandledErrors);

    void Publish(ErrorReport report)
    {
        Log.Error(report.Message, report.Exception);
        var handlers = ErrorReported;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            // Not reported again: a broken receiver would report itself for ever.
            try { ((Action<ErrorReport>)d)(report); }
            catch (Exception e) { Log.Warning($"An error receiver failed: {e.Message}"); }
        }
    }

    void PublishHeldBack(bool all)
    {
        var due = _errorThrottle.TakeDue(Time.RealtimeSinceStartup, all);
        if (due is null) return;
        foreach (var report in due) Publish(report);
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    // ---- the frame ----

    /// <summary>
    /// Advances one frame of <paramref name="realSeconds"/>: main-thread queue, pending first-frame
    /// hooks, fixed steps, per-frame hooks, routines, late hooks, then end-of-frame destruction.
    /// </summary>
    public void Step(float realSeconds)
    {
        if (!(realSeconds >= 0)) realSeconds = 0;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realSeconds;
        t.UnscaledSum += realSeconds;
        t.RealtimeSinceStartup = (float)(Options.RealTime?.Invoke() ?? t.UnscaledSum);
        var dt = Math.Min(realSeconds, t.MaximumDeltaTime) * t.TimeScale;
        // Set before anything runs, so queued work and first-frame hooks read this frame's clock.
        t.FrameDelta = dt;
        t.FrameTime += dt;

        MainThread.Drain(this);
        Scenes.AdvanceOperations();
        RunPendingStarts();

        _accumulator += dt;
        var fixedDelta = (double)t.FixedDeltaTime;
        while (_accumulator >= fixedDelta - 1e-7)
        {
            _accumulator -= fixedDelta;
            t.FixedTimeAccumulated += fixedDelta;
            t.FixedSteps++;
            t.InFixed = true;
            try
            {
                RunList<FixedStepHook>(_fixedList);
                RunFixedSystems(fixedDelta);
                Routines.ResumeFixed();
            }
            finally { t.InFixed = false; }
        }
        if (_accumulator < 0) _accumulator = 0;

        RunList<FrameHook>(_frameList);
        Routines.ResumeFrame();
        _tweens?.Step();
        RunList<LateFrameHook>(_lateList);

        DestroyQueued();
        Input.EndFrame();
        if (_tombstones > 64) Compact();
        PublishHeldBack(all: false);
    }

    /// <summary>The runtime's one system of type <typeparamref name="T"/>, made and registered on first use.</summary>
    internal T System<T>(Func<Runtime, T> make) where T : class, IFixedStepSystem
    {
        if (_systemsByType.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = make(this);
        _systemsByType[typeof(T)] = made;
        var at = _fixedSystems.FindIndex(s => s.Order > made.Order);
        _fixedSystems.Insert(at < 0 ? _fixedSystems.Count : at, made);
        // A system made during a fixed step (one system asking for another) steps from the next one.
        _fixedSystemsInOrder = [.. _fixedSystems];
        return made;
    }

    void RunFixedSystems(double seconds)
    {
        foreach (var s in _fixedSystemsInOrder)
        {
            try { s.FixedStep((float)seconds); }
            catch (Exception e) { ReportError(e, $"{s.GetType().Name}: fixed step failed"); }
        }
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // What the first frames wake waits for the next pass, in a list of its own.
        var spare = _spareStartBatch;
        if (spare is null)
        {
            // A pass started from inside another.
            var copy = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in copy) Start(b);
            return;
        }
        var batch = _pendingStart;
        _pendingStart = spare;
        _spareStartBatch = null;
        try
        {
            foreach (var b in batch) Start(b);
        }
        finally
        {
            batch.Clear();
            _spareStartBatch = batch;
        }
    }

    void Start(Behaviour b)
    {
        if (b.Started || !b.EnabledCalled || b.IsDestroyed) return;
        b.Started = true;
        if ((b.Hooks & HookMask.FirstFrame) != 0) Guard(b, HookMask.FirstFrame);
        if (b.EnabledCalled && !b.IsDestroyed) AddToLists(b);
    }

    interface IListHook
    {
        static abstract HookMask Hook { get; }
        static abstract void Call(Behaviour b);
        // Whether the list has rest notes beside it (the frame list only).
        static abstract bool Rests { get; }
    }

    struct FixedStepHook : IListHook
    {
        public static bool Rests => false;
        public static HookMask Hook => HookMask.FixedStep;
        public static void Call(Behaviour b) => b.OnFixedStep();
    }

    struct FrameHook : IListHook
    {
        public static bool Rests => true;
        public static HookMask Hook => HookMask.Frame;
        public static void Call(Behaviour b) => b.OnFrame();
    }

    struct LateFrameHook : IListHook
    {
        public static bool Rests => false;
        public static HookMask Hook => HookMask.LateFrame;
        public static void Call(Behaviour b) => b.OnLateFrame();
    }

    /// <summary>
    /// Calls one hook on every behaviour of a list, made once per hook so each call is direct; the
    /// guard is entered again only after a hook failed, not around every call.
    /// </summary>
    void RunList<THook>(List<Behaviour?> list) where THook : struct, IListHook
    {
        var n = list.Count;
        var i = 0;
        // A behaviour's own rest test reads the newest runtime's clock: the notes count only when that is this one.
        var restsHere = THook.Rests && _current == this;
        var now = (double)Time.Time;
        while (i < n && i < list.Count)
        {
            Behaviour? b = null;
            try
            {
                for (; i < n && i < list.Count; i++)
                {
                    // The notes are read afresh: a hook may have grown them.
                    if (restsHere && now <= _frameRest[i]) continue;
                    b = list[i];
                    if (b is not null) THook.Call(b);
                }
            }
            catch (Exception e)
            {
                ReportError(e, $"{b}: {HookName(THook.Hook)} failed");
                i++;
            }
        }
    }

    /// <summary>Notes the rest of the behaviour in the frame list's slot (growing the notes with the list).</summary>
    internal void SetFrameRest(int slot, double until)
    {
        if (slot >= _frameRest.Length) Array.Resize(ref _frameRest, Math.Max(_frameRest.Length * 2, slot + 1));
        _frameRest[slot] = until;
    }

    void Guard(Behaviour b, HookMask hook)
    {
        try
        {
            switch (hook)
            {
                case HookMask.Wake: b.OnWake(); break;
                case HookMask.Enabled: b.OnEnabled(); break;
                case HookMask.FirstFrame: b.OnFirstFrame(); break;
                case HookMask.Frame: b.OnFrame(); break;
                case HookMask.FixedStep: b.OnFixedStep(); break;
                case HookMask.LateFrame: b.OnLateFrame(); break;
                case HookMask.Disabled: b.OnDisabled(); break;
                case HookMask.Destroyed: b.OnDestroyed(); break;
                case HookMask.AppQuit: b.OnAppQuit(); break;
            }
        }
        catch (Exception e)
        {
            ReportError(e, $"{b}: {HookName(hook)} failed");
        }
    }

    static string HookName(HookMask hook) => hook switch
    {
        HookMask.Wake => nameof(Behaviour.OnWake),
        HookMask.Enabled => nameof(Behaviour.OnEnabled),
        HookMask.FirstFrame => nameof(Behaviour.OnFirstFrame),
        HookMask.Frame => nameof(Behaviour.OnFrame),
        HookMask.FixedStep => nameof(Behaviour.OnFixedStep),
        HookMask.LateFrame => nameof(Behaviour.OnLateFrame),
        HookMask.Disabled => nameof(Behaviour.OnDisabled),
        HookMask.Destroyed => nameof(Behaviour.OnDestroyed),
        HookMask.AppQuit => nameof(Behaviour.OnAppQuit),
        _ => hook.ToString(),
    };

    void AddToLists(Behaviour b)
    {
        // Back on in the frame it went off (and before the lists were packed): it takes its old
        // place again, so it neither misses this frame's hook nor gets it twice.
        var restore = b.VacatedFrame == Time.FrameCount && b.VacatedGeneration == _listGeneration;
        if ((b.Hooks & HookMask.Frame) != 0 && b.FrameSlot < 0)
        {
            b.FrameSlot = Place(_frameList, b, restore ? b.VacatedFrameSlot : -1);
            SetFrameRest(b.FrameSlot, b.FrameRestUntil);
        }
        if ((b.Hooks & HookMask.FixedStep) != 0 && b.FixedSlot < 0) b.FixedSlot = Place(_fixedList, b, restore ? b.VacatedFixedSlot : -1);
        if ((b.Hooks & HookMask.LateFrame) != 0 && b.LateSlot < 0) b.LateSlot = Place(_lateList, b, restore ? b.VacatedLateSlot : -1);
        b.VacatedFrame = -1;
    }

    int Place(List<Behaviour?> list, Behaviour b, int vacated)
    {
        if (vacated >= 0 && vacated < list.Count && list[vacated] is null)
        {
            list[vacated] = b;
            _tombstones--;
            return vacated;
        }
        list.Add(b);
        return list.Count - 1;
    }

    void RemoveFromLists(Behaviour b)
    {
        b.VacatedFrameSlot = b.FrameSlot;
        b.VacatedFixedSlot = b.FixedSlot;
        b.VacatedLateSlot = b.LateSlot;
        b.VacatedFrame = Time.FrameCount;
        b.VacatedGeneration = _listGeneration;
        if (b.FrameSlot >= 0) { _frameList[b.FrameSlot] = null; _frameRest[b.FrameSlot] = double.NegativeInfinity; b.FrameSlot = -1; _tombstones++; }
        if (b.FixedSlot >= 0) { _fixedList[b.FixedSlot] = null; b.FixedSlot = -1; _tombstones++; }
        if (b.LateSlot >= 0) { _lateList[b.LateSlot] = null; b.LateSlot = -1; _tombstones++; }
    }

    void Compact()
    {
        CompactList(_frameList, static (b, i) => b.FrameSlot = i);
        for (var i = 0; i < _frameList.Count; i++) _frameRest[i] = _frameList[i]!.FrameRestUntil;
        CompactList(_fixedList, static (b, i) => b.FixedSlot = i);
        CompactList(_lateList, static (b, i) => b.LateSlot = i);
        _tombstones = 0;
        _listGeneration++;
    }

    static void CompactList(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---- activation ----

    /// <summary>Brings a behaviour's hooks in line with its object's state: wake, enable or disable.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.IsDestroyed || b.Owner is null) return;
        var obj = b.Owner;
        var activeLive = obj.IsLive && obj.ActiveInHierarchy && !obj.IsDestroying;
        if (activeLive && !b.Woken)
        {
            b.Woken = true;
            if ((b.Hooks & HookMask.Wake) != 0) Guard(b, HookMask.Wake);
            if (b.IsDestroyed) return;
        }
        var shouldRun = activeLive && b.Enabled && !b.IsDestroying;
        if (shouldRun && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            if (b is IDrawRegistered drawn) Visuals.Add(drawn);
            if ((b.Hooks & HookMask.Enabled) != 0) Guard(b, HookMask.Enabled);
            if (b.IsDestroyed || !b.EnabledCalled) return;
            if (b.Started) AddToLists(b);
            else _pendingStart.Add(b);
        }
        else if (!shouldRun && b.EnabledCalled)
        {
            b.EnabledCalled = false;
            RemoveFromLists(b);
            if (b is IDrawRegistered drawn) Visuals.Remove(drawn);
            if ((b.Hooks & HookMask.Disabled) != 0) Guard(b, HookMask.Disabled);
        }
        if (!activeLive) Routines.StopAll(b);
    }

    /// <summary>Refreshes every behaviour of an object and its descendants.</summary>
    internal void RefreshTree(SceneObject root)
    {
        OverCopy(root.BehaviourList, this, static (rt, b) => rt.RefreshBehaviour(b));
        OverCopy(root.ChildList, this, static (rt, c) => rt.RefreshTree(c));
    }

    /// <summary>
    /// Runs <paramref name="act"/> over a copy of the list, since hooks may add or remove behaviours
    /// and children; the copy is pooled, so hiding and showing a tree leaves no garbage.
    /// </summary>
    static void OverCopy<T>(List<T> list, Runtime rt, Action<Runtime, T> act)
    {
        var n = list.Count;
        if (n == 0) return;
        var copy = global::System.Buffers.ArrayPool<T>.Shared.Rent(n);
        list.CopyTo(copy);
        try { for (var i = 0; i < n; i++) act(rt, copy[i]); }
        finally { global::System.Buffers.ArrayPool<T>.Shared.Return(copy, clearArray: true); }
    }

    // ---- destruction ----

    internal void DestroyLater(EngineObject o)
    {
        if (o.IsDestroyed || o.IsDestroying) return;
        o.IsDestroying = true;
        _destroyQueue.Add(o);
    }

    void DestroyQueued()
    {
        // Destroy hooks may queue more; those go in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject so: so.DestroyImmediate(); break;
                case Behaviour b: DestroyBehaviourNow(b); break;
            }
        }
        _destroyQueue.Clear();
    }

    internal void DestroyBehaviourNow(Behaviour b)
    {
        if (b.IsDestroyed) return;
        b.IsDestroying = true;
        RefreshBehaviour(b);
        if (b.Woken && (b.Hooks & HookMask.Destroyed) != 0) Guard(b, HookMask.Destroyed);
        Routines.StopAll(b);
        b.IsDestroyed = true;
        b.Owner.RemoveBehaviour(b);
    }

    /// <summary>Disables, then destroys, every behaviour under the object, and marks the tree gone.</summary>
    internal void TearDown(SceneObject root)
    {
        MarkDestroying(root);
        RefreshTree(root);
        CallDestroyed(root);
        root.MarkDestroyedTree();
    }

    static void MarkDestroying(SceneObject o)
    {
        o.IsDestroying = true;
        foreach (var c in o.ChildList) MarkDestroying(c);
    }

    void CallDestroyed(SceneObject o)
    {
        OverCopy(o.BehaviourList, this, static (rt, b) => rt.CallDestroyed(b));
        OverCopy(o.ChildList, this, static (rt, c) => rt.CallDestroyed(c));
    }

    void CallDestroyed(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.Woken && (b.Hooks & HookMask.Destroyed) != 0) Guard(b, HookMask.Destroyed);
        Routines.StopAll(b);
    }

    // ---- application events ----

    /// <summary>
    /// Raised once at shutdown, after the quit hooks and before storage is written for the last
    /// time: where the game puts the current state of what it keeps into storage.
    /// </summary>
    public event Action? SavingAtQuit;

    /// <summary>Tells every live behaviour that the application quits, saves, flushes storage and closes the log file it opened. Runs once.</summary>
    public void Shutdown()
    {
        if (_quitDone) return;
        _quitDone = true;
        // Told while the receivers still listen; what the quit hooks add is told after them.
        PublishHeldBack(all: true);
        foreach (var b in Scenes.LiveBehaviours())
            if ((b.Hooks & HookMask.AppQuit) != 0) Guard(b, HookMask.AppQuit);
        // After every quit hook, so what they changed is saved too.
        RaiseEach(SavingAtQuit, "Saving at quit failed");
        try { Storage.Flush(); }
        catch (Exception e) { ReportError(e, "Could not write storage at quit"); }
        PublishHeldBack(all: true);
        // Another runtime may have taken the log file over since; leave its file alone.
        if (_logFile is not null && Log.FilePath == _logFile) Log.CloseFile();
        _logFile = null;
        _folderLock?.Dispose();
        _folderLock = null;
        // What process-wide state holds of this runtime is let go, so nothing of it outlives it
        // but the current-runtime reference, which the next runtime takes over.
        var stopped = Stopped;
        Stopped = null;
        RaiseEach(stopped, "Letting go of the runtime at shutdown failed");
    }

    // Every handler runs, whatever the ones before it threw.
    void RaiseEach(Action? handlers, string context)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { ReportError(e, context); }
        }
    }

    /// <summary>
    /// Raised once, last thing at <see cref="Shutdown"/>: where process-wide registries (event
    /// listeners, pools, singletons) forget what they hold of this runtime.
    /// </summary>
    public event Action? Stopped;

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        foreach (var b in Scenes.LiveBehaviours())
        {
            if ((b.Hooks & HookMask.Focus) == 0) continue;
            try { b.OnFocus(hasFocus); }
            catch (Exception e) { ReportError(e, $"{b}: OnFocus failed"); }
        }
    }
}
