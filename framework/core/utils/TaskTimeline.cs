using Engine;

/// <summary>One callback due a number of seconds after its timeline starts.</summary>
public class FLMTask
{
    public float second;
    public Action callback;

    public FLMTask(float second, Action callback)
    {
        this.second = second;
        this.callback = callback;
    }
}

/// <summary>Callbacks due at given seconds of game time after <see cref="Start"/>, kept sorted by time.</summary>
public class TaskTimeline : LinkedList<FLMTask>
{
    public bool finished;
    public Action? onFinishCb;
    public float startTime;
    public LinkedListNode<FLMTask>? currentTask;
    public LinkedListNode<FLMTask>? lastTask;

    // startTime alone cannot tell "started at game time 0" from "not started".
    bool _started;

    /// <summary>Inserts before the first later task, so equal times keep the order of adding.</summary>
    public void Add(float second, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var task = new FLMTask(second, callback);
        for (var node = First; node is not null; node = node.Next)
        {
            if (node.Value.second > second)
            {
                AddBefore(node, task);
                return;
            }
        }
        AddLast(task);
    }

    public void Remove(Action callback)
    {
        var node = Find(callback);
        if (node is null) return;
        if (node == currentTask) currentTask = node.Next;
        if (node == lastTask) lastTask = node.Previous;
        Remove(node);
    }

    /// <summary>Moves the callback's task to a new time (adds it when absent).</summary>
    public void ModifySec(Action callback, float second)
    {
        Remove(callback);
        Add(second, callback);
    }

    public void SetFinishCb(Action? callback) => onFinishCb = callback;

    public void Start()
    {
        currentTask = First;
        startTime = Clock.Time;
        _started = true;
    }

    public void Update()
    {
        if (finished) return;
        if (currentTask is not null)
        {
            var elapsed = Clock.Time - startTime;
            while (currentTask is not null && currentTask.Value.second <= elapsed)
            {
                var node = currentTask;
                node.Value.callback();
                // A task that removed itself has already moved the walk on past it; a removed
                // node is no longer part of the list and must not stand for the last task run.
                if (node.List != this) continue;
                lastTask = node;
                currentTask = node.Next;
            }
        }
        else if (_started)
        {
            if (lastTask == Last)
            {
                finished = true;
                onFinishCb?.Invoke();
            }
            Log.Info("FLM finish!");
            currentTask = First;
        }
    }

    public void Dispose()
    {
        Clear();
        currentTask = null;
        lastTask = null;
    }

    LinkedListNode<FLMTask>? Find(Action callback)
    {
        for (var node = First; node is not null; node = node.Next)
            if (node.Value.callback == callback) return node;
        return null;
    }
}
