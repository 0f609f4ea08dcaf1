using Engine;

/// <summary>A callback waiting for a number of seconds, on game time or on real time.</summary>
public sealed class DelayTask
{
    public Action? cb;
    // Or a callback handed what it works on, so one static method serves every object.
    public Action<object>? stateCb;
    public object? state;
    public float duration;
    public bool isUnTimescale;

    public DelayTask(Action? cb, float duration, bool isUnTimescale)
    {
        this.cb = cb;
        this.duration = duration;
        this.isUnTimescale = isUnTimescale;
    }
}

/// <summary>A callback run whenever more than a gap of game time has passed since its last run.</summary>
public sealed class RepeatTask
{
    readonly float _repeatGap;
    float _lastRepeatTime;
    readonly float _startTime;
    readonly Action<float>? _callback;

    public RepeatTask(float gap, Action<float>? callback, bool immediate)
    {
        _repeatGap = gap;
        _callback = callback;
        _lastRepeatTime = immediate ? -999999f : 0f;
        _startTime = Clock.Time;
    }

    /// <summary>Runs the callback, with the game time since creation, when the gap has passed.</summary>
    public void Callback()
    {
        var now = Clock.Time;
        if (now - _lastRepeatTime > _repeatGap)
        {
            _lastRepeatTime = now;
            _callback?.Invoke(now - _startTime);
        }
    }

    public bool CallbackEquals(Action<float>? callback) => Equals(_callback, callback);
}

public enum WaitType
{
    Any = 0,
    All = 1,
}

/// <summary>
/// Checks a list of conditions every so often and calls back true once any (or all) hold,
/// or false at each check after the timeout.
/// </summary>
public sealed class WaitSomethingTask
{
    readonly Action<bool>? _onCompleteCb;
    readonly float _checkGap;
    readonly float _timeout;
    readonly WaitType _taskType;
    // The caller's own list, not a copy: the caller may add conditions later.
    readonly List<Func<bool>>? _isCompleteTasks;
    float _startTime;
    float _lastCheckTime;
    bool _isFinished;

    public WaitSomethingTask(WaitType type, List<Func<bool>>? conditions, Action<bool>? callback, float checkGap, float timeout)
    {
        _taskType = type;
        _isCompleteTasks = conditions;
        _onCompleteCb = callback;
        _checkGap = checkGap;
        _timeout = timeout;
    }

    public void Start() => _startTime = Clock.Time;

    public bool IsFinished() => _isFinished;

    public bool IsCallbackEquals(Action<bool>? callback) => Equals(_onCompleteCb, callback);

    public void CheckAllTasksToInvokeCallback()
    {
        if (_isFinished) return;
        var now = Clock.Time;
        if (now - _lastCheckTime < _checkGap) return;
        _lastCheckTime = now;
        if (now - _startTime > _timeout)
        {
            _onCompleteCb?.Invoke(false);
            return;
        }
        var list = _isCompleteTasks;
        if (_taskType == WaitType.Any)
        {
            var any = false;
            if (list is not null)
                foreach (var c in list)
                    if (c is not null && c()) { any = true; break; }
            if (!any) return;
        }
        else
        {
            if (list is not null)
                foreach (var c in list)
                    if (c is null || !c()) return;
        }
        _isFinished = true;
        _onCompleteCb?.Invoke(true);
    }

    /// <summary>Empties the caller's condition list and marks the task finished.</summary>
    public void Dispose()
    {
        _isCompleteTasks?.Clear();
        _isFinished = true;
    }
}
