using Engine;
using Quenlit.Samples;

namespace Quenlit;

/// <summary>
/// The manager registry: publishes every framework manager through a static accessor and starts
/// them in a fixed order, one per frame, giving each at most <see cref="MaxTimeout"/> seconds of
/// game time to become ready. Disposes them all on application quit.
/// </summary>
public class Mgr
{
    static Mgr? _inst;

    public static Mgr Inst => _inst ??= new Mgr();

    // The accessors, in start order. Null until Init has run.
    public static WebManager WebMgr = null!;
    public static LoadManager LoadMgr = null!;
    public static AssetManager AssetMgr = null!;
    public static StaticProtoDataManager ProtoMgr = null!;
    public static SaveManager SaveMgr = null!;
    public static EffectManager EffectMgr = null!;
    public static UIManager UiMgr = null!;
    public static SceneManager SceneMgr = null!;
    public static LocalizationManager LocalizationMgr = null!;
    public static RemoteConfigManager RemoteMgr = null!;
    public static GameADManager AdMgr = null!;
    public static AudioManager AudioMgr = null!;
    public static AnalyticsManager AnalyMgr = null!;

    static bool _inited;
    static readonly Action _reset = Reset;

    public const float MaxTimeout = 5f;

    readonly LinkedList<IMgr> _mgrList = new();
    Action? _onFinishInitCallbackList;
    LinkedListNode<IMgr>? _currentNode;
    LinkedListNode<IMgr>? _lastInitedNode;
    float _loadingSec;
    bool _begun;
    bool _failed;

    protected Mgr() { }

    /// <summary>True once the chain has passed every manager.</summary>
    public static bool IsStarted => _inited;

    /// <summary>The managers in start order.</summary>
    public IReadOnlyCollection<IMgr> Managers => _mgrList;

    /// <summary>
    /// Registers the configuration's managers in the fixed start order and starts the chain; the
    /// callback runs once, on the frame after the last manager was passed. Does nothing once the
    /// chain has finished.
    /// </summary>
    public virtual void Init(MgrConfig config, Action? cb)
    {
        ArgumentNullException.ThrowIfNull(config);
        // A second start, while the chain runs or after it, would start every manager again.
        if (_inited || _begun) return;
        // The managers hold the runtime's screens, assets and pools: its shutdown lets go of them.
        RuntimeScope.ForgetAtShutdown(_reset);
        var missing = new List<string>();
        var order = new List<IMgr>();
        T Take<T>(T? mgr, string slot) where T : class, IMgr
        {
            if (mgr is null) missing.Add(slot);
            else order.Add(mgr);
            return mgr!;
        }

        WebMgr = Take(config.WebMgr, nameof(MgrConfig.WebMgr));
        LoadMgr = Take(config.LoadMgr, nameof(MgrConfig.LoadMgr));
        AssetMgr = Take(config.AssetMgr, nameof(MgrConfig.AssetMgr));
        ProtoMgr = Take(config.ProtoMgr, nameof(MgrConfig.ProtoMgr));
        SaveMgr = Take(config.SaveMgr, nameof(MgrConfig.SaveMgr));
        EffectMgr = Take(config.EffectMgr, nameof(MgrConfig.EffectMgr));
        UiMgr = Take(config.UiMgr, nameof(MgrConfig.UiMgr));
        SceneMgr = Take(config.SceneMgr, nameof(MgrConfig.SceneMgr));
        LocalizationMgr = Take(config.LocalizationMgr, nameof(MgrConfig.LocalizationMgr));
        RemoteMgr = Take(config.RemoteMgr, nameof(MgrConfig.RemoteMgr));
        AdMgr = Take(config.AdMgr, nameof(MgrConfig.AdMgr));
        AudioMgr = Take(config.AudioMgr, nameof(MgrConfig.AudioMgr));
        AnalyMgr = Take(config.AnalyMgr, nameof(MgrConfig.AnalyMgr));

        // Every listed manager is started, so an empty slot would only fail later, far from here.
        if (missing.Count > 0)
            throw new ArgumentException("The manager configuration has no " + string.Join(", ", missing) + ".", nameof(config));

        SceneStatic.Manager = SceneMgr;
        foreach (var m in order) Add(m);
        Begin(cb);
    }

    public void Add(IMgr mgr)
    {
        ArgumentNullException.ThrowIfNull(mgr);
        _mgrList.AddLast(mgr);
    }

    /// <summary>Starts the chain over the managers added so far.</summary>
    internal void Begin(Action? cb)
    {
        if (_inited || _begun) return;
        _begun = true;
        _onFinishInitCallbackList = cb;
        SupportBehavior.AddUpdateListener(InitUpdate);
        _currentNode = _mgrList.First;
        SupportBehavior.AddAppQuitListener(OnAppQuit);
    }

    /// <summary>One step of the chain, run every frame from the hub until the chain ends.</summary>
    public void InitUpdate()
    {
        // A failed chain is not resumed.
        if (_failed) return;
        var node = _currentNode;
        if (node is null)
        {
            _inited = true;
            SupportBehavior.RemoveUpdateListener(InitUpdate);
            var cb = _onFinishInitCallbackList;
            _onFinishInitCallbackList = null;
            cb?.Invoke();
            return;
        }
        var mgr = node.Value;
        if (node != _lastInitedNode)
        {
            _lastInitedNode = node;
            // A manager whose start threw will not get ready: waiting out its time limit would only
            // hide the cause behind a time-out.
            try { mgr.Init(); }
            catch (Exception e) { Fail(mgr.GetType().FullName + " Init failed: " + e.Message, e); }
        }
        // A manager that knows it cannot start stops the chain at once, with its own reason.
        if (mgr.InitError() is { } error) Fail(error);
        if (mgr.IsInited() || mgr.CanSkip())
        {
            _loadingSec = 0;
            _currentNode = node.Next;
            return;
        }
        _loadingSec += Clock.DeltaTime;
        if (_loadingSec >= MaxTimeout) Fail(mgr.GetType().FullName + " Init cost too much time!(5s)");
    }

    void Fail(string text, Exception? cause = null)
    {
        _failed = true;
        Log.Error(text);
        StartupFailure.Report(text);
        SupportBehavior.RemoveUpdateListener(InitUpdate);
        // The hub logs what it catches, the cause's own trace with it.
        throw new InvalidOperationException(text, cause);
    }

    public void OnAppQuit() => Dispose();

    /// <summary>Stops the chain and disposes every manager in start order, started or not.</summary>
    public void Dispose()
    {
        SupportBehavior.RemoveUpdateListener(InitUpdate);
        foreach (var m in _mgrList)
        {
            // One manager failing to let go must not keep the others from it.
            try { m.Dispose(); }
            catch (Exception e) { CaughtErrors.Report(e, $"Mgr: Dispose of {m.GetType().FullName} failed"); }
        }
    }

    /// <summary>Forgets the registry and its managers, for a fresh start of the application in the same process (tests).</summary>
    internal static void Reset()
    {
        if (_inst is not null) SupportBehavior.RemoveUpdateListener(_inst.InitUpdate);
        // The start installs a process-wide handler; a fresh start must not find it left over.
        OrvelUtils.StopCatchingExceptionsWithinTasks();
        _inst = null;
        _inited = false;
        WebMgr = null!;
        LoadMgr = null!;
        AssetMgr = null!;
        ProtoMgr = null!;
        SaveMgr = null!;
        EffectMgr = null!;
        UiMgr = null!;
        SceneMgr = null!;
        LocalizationMgr = null!;
        RemoteMgr = null!;
        AdMgr = null!;
        AudioMgr = null!;
        AnalyMgr = null!;
        MediationADHandler.Reset();
        RevenueStatic.OnDispose();
    }
}
