using Engine;

namespace Quenlit;

/// <summary>
/// Asks the Android companion class for the install referrer; its answer comes back as the
/// by-name message "OnReceiveInstallRef" to this manager's object. On a desktop the companion
/// answers with no referrer (an empty text) on the next frame.
/// </summary>
public sealed class JavaOrvelManager : SingletonCom<JavaOrvelManager>, IMgr
{
    public const string JAVA_CLASS = "com.orvel.nexil.Nexil";
    public const string NAME = "JavaOrvelReceiver";
    public const string GET_INSTALL_REF = "getInstallReferrer";

    Action<string>? onGetInstallRefCb;
    JavaObject? javaClass;

    static JavaOrvelManager() => JavaObject.RegisterClass(JAVA_CLASS, DesktopCompanion);

    public void Init() => Owner.Name = NAME;

    public bool IsInited() => Inst is not null;

    public bool CanSkip() => false;

    public void GetInstallRef(Action<string> callback)
    {
        onGetInstallRefCb = callback;
        var activity = JavaPlayer.CurrentActivity;
        javaClass = new JavaObject(JAVA_CLASS);
        javaClass.Call("SetOrvelObject", Owner.Name);
        javaClass.Call(GET_INSTALL_REF, activity, "OnReceiveInstallRef");
    }

    /// <summary>The companion's answer; one answer per request reaches the caller.</summary>
    public void OnReceiveInstallRef(string referrer)
    {
        var cb = onGetInstallRefCb;
        if (cb is null) return;
        onGetInstallRefCb = null;
        cb(referrer);
    }

    public void Dispose() => Owner.Destroy();

    // A desktop has no install referrer: answer the named receiver with an empty text.
    static object? DesktopCompanion(JavaObject self, string method, object?[] args)
    {
        switch (method)
        {
            case "SetOrvelObject":
                self.Fields["receiver"] = args[0] as string;
                return null;
            case GET_INSTALL_REF:
                var receiver = self.Fields.GetValueOrDefault("receiver") as string;
                var message = args.Length > 1 ? args[1] as string : null;
                if (receiver is null || message is null) return null;
                var rt = Runtime.Current;
                rt.MainThread.Post(() => rt.Scenes.Find(receiver)?.SendMessage(message, ""));
                return null;
            default:
                throw new MissingMethodException(JAVA_CLASS, method);
        }
    }
}

/// <summary>Local notifications: nothing on this platform.</summary>
public sealed class NotificationManager : IMgr
{
    public void Init() { }
    public bool IsInited() => true;
    public bool CanSkip() => true;
    public void Dispose() { }
    public void CreateMessage(string title, string message, int seconds) { }
    public void CleanMessage() { }
}

public interface IQuest
{
    bool AlreadyStarted();
    bool AlreadyGotRewarded();
    void OnStart(Action<IQuest> onFinish, Action<IQuest> onGotReward);
    void OnFinish();
    void OnGotReward();
    bool CanNavTo();
    void NavTo();
    void OnDispose();
}

/// <summary>Keeps up to a fixed number of quests running: started ones resume before new ones start.</summary>
public class QuestManager(int paralleNum) : IMgr
{
    public readonly List<IQuest> quests = [];
    public readonly List<IQuest> currentQuests = [];
    readonly int _paralleNum = paralleNum;

    public void Init() { }
    public bool IsInited() => true;
    public bool CanSkip() => true;
    public void Dispose() { }

    public void AddQuest(IQuest quest) => quests.Add(quest);

    public List<IQuest> GetCurrentQuests() => currentQuests;

    public void RefreshCurrentQuests()
    {
        var fresh = new List<IQuest>();
        foreach (var q in quests)
        {
            if (currentQuests.Count + fresh.Count >= _paralleNum) break;
            if (q.AlreadyStarted() && !q.AlreadyGotRewarded() && !currentQuests.Contains(q)) fresh.Add(q);
        }
        foreach (var q in quests)
        {
            if (currentQuests.Count + fresh.Count >= _paralleNum) break;
            if (!q.AlreadyStarted() && !currentQuests.Contains(q) && !fresh.Contains(q)) fresh.Add(q);
        }
        if (currentQuests.Count == 0 && fresh.Count == 0)
        {
            AllFinished();
            return;
        }
        foreach (var q in fresh) q.OnStart(OnFinishQuest, OnGotReward);
        currentQuests.AddRange(fresh);
    }

    public virtual void OnFinishQuest(IQuest quest) => quest.OnFinish();
    public virtual void OnGotReward(IQuest quest) => quest.OnGotReward();
    public virtual void AllFinished() { }
}
