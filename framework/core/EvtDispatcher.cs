using Engine;

namespace Quenlit;

/// <summary>
/// The process-wide, string-keyed event dispatcher. A trigger calls the name's listeners newest
/// first; a listener that throws is logged and the others still run.
/// </summary>
public static class EvtDispatcher
{
    // Listeners may add and remove listeners (of their own event too) while it is triggered.
    static readonly Dictionary<string, CallbackList<Action<object[]>>> evts = [];
    static readonly Action _forgetAll = RemoveAllListener;

    /// <summary>Adds the listener under the name; adding it twice makes it run twice.</summary>
    public static void AddListener(string evtName, Action<object[]>? listener)
    {
        // The listeners are the runtime's objects: its shutdown lets go of them all.
        RuntimeScope.ForgetAtShutdown(_forgetAll);
        if (!evts.TryGetValue(evtName, out var list))
        {
            list = new(indexed: true);
            evts[evtName] = list;
        }
        list.Add(listener);
    }

    /// <summary>Removes every registration of the listener under the name; the name stays known.</summary>
    public static void RemoveListener(string evtName, Action<object[]>? listener)
    {
        if (evts.TryGetValue(evtName, out var list))
            list.RemoveEvery(listener);
    }

    /// <summary>Forgets the name and all its listeners.</summary>
    public static void RemoveListener(string evtName)
    {
        if (evts.TryGetValue(evtName, out var list))
        {
            list.Clear();
            evts.Remove(evtName);
        }
    }

    public static void RemoveAllListener()
    {
        // A trigger under way holds its list: emptied, it calls nobody else.
        foreach (var list in evts.Values) list.Clear();
        evts.Clear();
    }

    public static bool HasEvent(string evtName) => evts.ContainsKey(evtName);

    /// <summary>Whether a trigger of the name would call anyone: a caller can skip boxing its arguments.</summary>
    public static bool HasListener(string evtName) => evts.TryGetValue(evtName, out var list) && list.Count > 0;

    /// <summary>Hands the same argument array to every listener of the name, newest first.</summary>
    public static void Trigger(string evtName, params object[] args)
    {
        if (!evts.TryGetValue(evtName, out var list) || list.Count == 0) return;
        var n = list.BeginWalk();
        try
        {
            for (var i = n - 1; i >= 0; i--)
            {
                if (!list.TryGet(i, out var listener)) continue;
                if (listener is null)
                {
                    Log.Error("evt is NULL!!");
                    continue;
                }
                try { listener(args); }
                catch (Exception e) { CaughtErrors.Report(e, "Event is Trigger:" + evtName); }
            }
        }
        finally { list.EndWalk(); }
    }
}

/// <summary>The framework's event names; each value is its own name.</summary>
public static class Events
{
    public const string None = nameof(None);
    public const string RecordEvent = nameof(RecordEvent);
    public const string OnRCFetched = nameof(OnRCFetched);
    public const string OnMeshChange = nameof(OnMeshChange);
    public const string OnAddMoneyAnim = nameof(OnAddMoneyAnim);
    public const string OnAddGemAnim = nameof(OnAddGemAnim);
    public const string OnRefreshQuestUI = nameof(OnRefreshQuestUI);
    public const string OnFinishQuest = nameof(OnFinishQuest);
    public const string OnMoneyChange = nameof(OnMoneyChange);
    public const string OnGemChange = nameof(OnGemChange);
    public const string OnFinishRewardVideo = nameof(OnFinishRewardVideo);
    public const string OnRewardVideoReady = nameof(OnRewardVideoReady);
    public const string OnInterstitialAdReady = nameof(OnInterstitialAdReady);
    public const string ChangeLanguage = nameof(ChangeLanguage);
    public const string OnAdmobRevenue = nameof(OnAdmobRevenue);
    public const string OnAdsRevenueSuccess = nameof(OnAdsRevenueSuccess);
}

/// <summary>Base of the combinators that call a final callback once a set of named steps has reported.</summary>
public class CallbackIf
{
    protected readonly Dictionary<object, bool> callbackFinishDic = [];
    protected Action? finalCallback;
    protected bool hasCalled;
    protected int id;

    public CallbackIf(Action? finalCallback = null) => this.finalCallback = finalCallback;

    /// <summary>Records the next whole number, from 0, as a key not yet done, and returns it.</summary>
    public int AddCallbackKey()
    {
        var key = id++;
        callbackFinishDic.Add(key, false);
        return key;
    }

    /// <summary>Records a key as not yet done; recording the same key twice throws.</summary>
    public void AddCallbackKey(object key) => callbackFinishDic.Add(key, false);

    /// <summary>Reports the key as done.</summary>
    public virtual void Call(object key) { }

    public void Dispose() => callbackFinishDic.Clear();
}

/// <summary>Calls the final callback once, when every recorded key has reported.</summary>
public class CallbackIfAll : CallbackIf
{
    public CallbackIfAll(Action? finalCallback = null) : base(finalCallback) { }

    public override void Call(object key)
    {
        if (hasCalled) return;
        if (callbackFinishDic.ContainsKey(key)) callbackFinishDic[key] = true;
        foreach (var done in callbackFinishDic.Values)
            if (!done) return;
        finalCallback?.Invoke();
        hasCalled = true;
    }
}

/// <summary>Calls the final callback once, when the first recorded key reports.</summary>
public class CallbackIfAny : CallbackIf
{
    public CallbackIfAny(Action? finalCallback = null) : base(finalCallback) { }

    public override void Call(object key)
    {
        if (hasCalled || !callbackFinishDic.ContainsKey(key)) return;
        callbackFinishDic[key] = true;
        finalCallback?.Invoke();
        hasCalled = true;
    }
}

public static class CallbackStatic
{
    public static CallbackIfAll CallbackIfAll(Action finalCallback) => new(finalCallback);
    public static CallbackIfAny CallbackIfAny(Action finalCallback) => new(finalCallback);
}
