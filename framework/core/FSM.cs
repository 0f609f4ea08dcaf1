using Engine;

namespace Quenlit;

/// <summary>A state of an <see cref="FSM"/>.</summary>
public abstract class BaseState
{
    public abstract void Enter();
    public abstract void Execute();
    public abstract void Exit();
}

/// <summary>
/// One running state, a default state and a pending next state. A change is taken only with a
/// priority at least that of the running state; leaving a state enters the next or the default one.
/// </summary>
public class FSM
{
    public const int DEFAULT_PRIORITY = 1;

    BaseState? m_defaultState;
    BaseState? m_currentState;
    int m_currentPriority = DEFAULT_PRIORITY;
    BaseState? m_nextState;
    int m_nextPriority = DEFAULT_PRIORITY;

    /// <summary>Called, first to last, after a state's Exit; absent means none.</summary>
    public List<Action<BaseState>>? stateExits;

    /// <summary>Called, first to last, after a state's Enter; absent means none.</summary>
    public List<Action<BaseState>>? stateEnters;

    // The game time each state class was last entered: a machine has a handful of classes and
    // enters one several times a second, so a search of a small array beats hashing.
    (Type Type, float Time)[] _entered = [];
    int _enteredCount;
    // The state recorded last, its class's entry and that entry's time, kept here while it is the
    // last: a chase enters its one state object again and again, and the entries lie elsewhere.
    BaseState? _lastRecorded;
    int _lastRecordedAt;
    float _lastRecordedTime;

    public void ChangeState(BaseState? state) => ChangeState(state, DEFAULT_PRIORITY);

    public void ChangeState(BaseState? state, int priority)
    {
        if (priority < m_currentPriority) return;
        m_nextState = state;
        m_nextPriority = priority;
        StopCurrentState();
    }

    public void StopCurrentState()
    {
        if (m_currentState is not null)
        {
            var left = m_currentState;
            left.Exit();
            CallListeners(stateExits, left);
            m_currentState = null;
        }
        m_currentPriority = DEFAULT_PRIORITY;

        var next = m_nextState;
        var priority = m_nextPriority;
        if (next is null)
        {
            next = m_defaultState;
            priority = DEFAULT_PRIORITY;
        }
        if (next is null) return;

        m_currentState = next;
        m_currentPriority = priority;
        m_nextState = null;
        m_nextPriority = DEFAULT_PRIORITY;

        next.Enter();
        RecordStateTime(next, Clock.Time);
        CallListeners(stateEnters, next);
    }

    static void CallListeners(List<Action<BaseState>>? listeners, BaseState state)
    {
        if (listeners is null) return;
        for (var i = 0; i < listeners.Count; i++)
        {
            try { listeners[i]?.Invoke(state); }
            catch (Exception e) { CaughtErrors.Report(e, $"FSM: a listener of state {state.GetType().Name} failed"); }
        }
    }

    public void SetNextState(BaseState? state) => SetNextState(state, DEFAULT_PRIORITY);

    public void SetNextState(BaseState? state, int priority)
    {
        m_nextState = state;
        m_nextPriority = priority;
    }

    public void ClearNextState()
    {
        m_nextState = null;
        m_nextPriority = DEFAULT_PRIORITY;
    }

    public bool IsPriEqualOrThanCurrent(int priority) => priority >= m_currentPriority;

    public void SetDefaultState(BaseState? state) => m_defaultState = state;
    public BaseState? GetDefaultState() => m_defaultState;
    public BaseState? GetCurrentState() => m_currentState;
    public BaseState? GetNextState() => m_nextState;

    /// <summary>The game time a state of this class was last entered through a stop, or -1.</summary>
    public float GetLastStateEnterTime(BaseState state)
    {
        var i = IndexOfEntered(state.GetType());
        if (i < 0) return -1f;
        return _lastRecorded is not null && i == _lastRecordedAt ? _lastRecordedTime : _entered[i].Time;
    }

    public void RecordStateTime(BaseState state, float time)
    {
        // Entries are never moved or dropped, so an object's entry stays where it was found.
        if (ReferenceEquals(state, _lastRecorded))
        {
            _lastRecordedTime = time;
            return;
        }
        if (_lastRecorded is not null) _entered[_lastRecordedAt].Time = _lastRecordedTime;
        var type = state.GetType();
        var i = IndexOfEntered(type);
        if (i < 0)
        {
            if (_enteredCount == _entered.Length) Array.Resize(ref _entered, Math.Max(4, _enteredCount * 2));
            i = _enteredCount++;
            _entered[i].Type = type;
        }
        _lastRecorded = state;
        _lastRecordedAt = i;
        _lastRecordedTime = time;
    }

    int IndexOfEntered(Type type)
    {
        for (var i = 0; i < _enteredCount; i++)
            if (ReferenceEquals(_entered[i].Type, type)) return i;
        return -1;
    }

    /// <summary>Steps the running state, or quietly enters the default one when none runs.</summary>
    public void Update()
    {
        if (m_currentState is not null)
        {
            m_currentState.Execute();
        }
        else if (m_defaultState is not null)
        {
            m_currentState = m_defaultState;
            m_currentState.Enter();
        }
    }
}

/// <summary>Base of stateful scene behaviours: owns a state machine and steps it every frame.</summary>
public class BaseFSMCom : Behaviour
{
    protected FSM? fsm;
    protected bool isDestroyed;

    // While the running state has said it does nothing until some time has passed, the hook
    // passes it by without reading the machine or the state: a soldier's state acts a few times a
    // second, and at a large battle those two reads every frame miss the caches. NaN: none said.
    float _quietSince = float.NaN;
    float _quietFor;

    /// <summary>Creates the machine; a subclass that overrides this calls the base first.</summary>
    protected override void OnWake()
    {
        fsm = new FSM();
        _quietSince = float.NaN;
        OnQuietChanged();
    }

    /// <summary>
    /// Said by the running state: in a frame where the time less <paramref name="since"/> is at most
    /// <paramref name="gap"/>, its Execute would do nothing. It ends this with <see cref="EndQuiet"/>
    /// before it leaves or changes what it tests.
    /// </summary>
    public void Quiet(float since, float gap)
    {
        _quietSince = since;
        _quietFor = gap;
        OnQuietChanged();
    }

    public void EndQuiet()
    {
        _quietSince = float.NaN;
        OnQuietChanged();
    }

    /// <summary>
    /// The game time up to which the machine's step is passed by: the frame's clock less the quiet's
    /// start is then at most its length (the sum is exact in doubles, and a float difference rounds
    /// no higher than the exact one). NaN while no quiet was said.
    /// </summary>
    protected double QuietUntil => (double)_quietSince + _quietFor;

    /// <summary>Runs after every change of the quiet.</summary>
    protected virtual void OnQuietChanged() { }

    protected override void OnFrame()
    {
        if (Clock.Time - _quietSince <= _quietFor) return;
        if (fsm is not null && (fsm.GetCurrentState() is not null || fsm.GetDefaultState() is not null))
            fsm.Update();
    }

    /// <summary>Runs before every change request, also one the machine then ignores.</summary>
    protected virtual void OnPreChangeState(BaseState? current, BaseState? next) { }

    protected override void OnDestroyed()
    {
        isDestroyed = true;
        if (fsm is null) return;
        fsm.SetNextState(null);
        fsm.StopCurrentState();
    }

    public void ChangeState(BaseState? state)
    {
        OnPreChangeState(fsm?.GetCurrentState(), state);
        fsm?.ChangeState(state, FSM.DEFAULT_PRIORITY);
    }

    public void StopCurrentState() => fsm?.StopCurrentState();
    public void SetDefaultState(BaseState? state) => fsm?.SetDefaultState(state);
    public void SetNextState(BaseState? state) => fsm?.SetNextState(state, FSM.DEFAULT_PRIORITY);
    public BaseState? GetCurrentState() => fsm?.GetCurrentState();
    public BaseState? GetDefaultState() => fsm?.GetDefaultState();
    public BaseState? GetNextState() => fsm?.GetNextState();
}

/// <summary>A stateful behaviour with shortcuts to the event dispatcher and the per-frame hub.</summary>
public class BaseBehavior : BaseFSMCom
{
    public virtual void AddListener(string evtName, Action<object[]> listener) => EvtDispatcher.AddListener(evtName, listener);
    public virtual void RemoveListener(string evtName, Action<object[]> listener) => EvtDispatcher.RemoveListener(evtName, listener);
    public virtual void AddCbAfter(float seconds, Action cb, bool isUnTimescale = false) => SupportBehavior.AddCallbackAfter(seconds, cb, isUnTimescale);
    public virtual void RemoveCbAfter(Action cb) => SupportBehavior.RemoveCallback(cb);
    public virtual void AddUpdateCb(Action cb) => SupportBehavior.AddUpdateListener(cb);
    public virtual void RemoveUpdateCb(Action cb) => SupportBehavior.RemoveUpdateListener(cb);
    public virtual void AddFixedUpdateCb(Action cb) => SupportBehavior.AddFixedUpdateListener(cb);
    public virtual void RemoveFixedUpdateCb(Action cb) => SupportBehavior.RemoveFixedUpdateListener(cb);
    public virtual void AddLateUpdateCb(Action cb) => SupportBehavior.AddLateUpdateListener(cb);
    public virtual void RemoveLateUpdateCb(Action cb) => SupportBehavior.RemoveLateUpdateListener(cb);
}

/// <summary>Keeps its object alive across scene changes.</summary>
public class DontDestroyCom : Behaviour
{
    protected override void OnWake() => Runtime.Scenes.KeepAcrossScenes(Owner);
}
