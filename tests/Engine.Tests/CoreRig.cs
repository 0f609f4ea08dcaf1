using System.Collections.Concurrent;

namespace Engine.Tests;

/// <summary>
/// A fresh runtime in a temp folder, with the log captured and a shared journal that test
/// behaviours write their hooks into, so one list shows the order across objects.
/// </summary>
sealed class Rig : IDisposable
{
    public static readonly List<string> Journal = [];

    readonly ConcurrentQueue<LogEntry> _log = new();
    readonly IDisposable _subscription;

    public Rig(Action<RuntimeOptions>? configure = null)
    {
        Journal.Clear();
        Folder = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var options = new RuntimeOptions { DataFolder = Path.Combine(Folder, "data"), ContentFolder = Path.Combine(Folder, "content") };
        configure?.Invoke(options);
        Log.ConsoleEnabled = false;
        _subscription = Log.Subscribe(_log.Enqueue);
        Rt = new Runtime(options);
    }

    public Runtime Rt { get; }
    public string Folder { get; }

    public IReadOnlyList<LogEntry> Logged => _log.ToArray();
    public IReadOnlyList<string> Errors => _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    public void Step(int frames = 1, float seconds = 0.02f)
    {
        for (var i = 0; i < frames; i++) Rt.Step(seconds);
    }

    /// <summary>Takes what the journal holds and empties it.</summary>
    public static string[] Take()
    {
        var lines = Journal.ToArray();
        Journal.Clear();
        return lines;
    }

    public void Dispose()
    {
        _subscription.Dispose();
        Log.ConsoleEnabled = true;
        // A save still being written would land in the folder being removed.
        if (Runtime.HasCurrent) Runtime.Current.Storage.WaitForWrites();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Writes every hook it gets into the journal as "object:hook".</summary>
class Probe : Behaviour
{
    protected void Note(string what) => Rig.Journal.Add($"{Owner.Name}:{what}");

    protected internal override void OnWake() => Note("wake");
    protected internal override void OnEnabled() => Note("enable");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDisabled() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroy");
    protected internal override void OnAppQuit() => Note("quit");
    protected internal override void OnFocus(bool hasFocus) => Note(hasFocus ? "focus" : "blur");
}

/// <summary>A probe that runs a test's action at one chosen hook.</summary>
sealed class ActingProbe : Probe
{
    public Action<ActingProbe>? AtFrame { get; set; }
    public Action<ActingProbe>? AtLate { get; set; }
    public Action<ActingProbe>? AtFixed { get; set; }
    public Action<ActingProbe>? AtFirst { get; set; }
    public Action<ActingProbe>? AtDisabled { get; set; }
    public Action<ActingProbe>? AtDestroyed { get; set; }

    protected internal override void OnFrame() { base.OnFrame(); AtFrame?.Invoke(this); }
    protected internal override void OnLateFrame() { base.OnLateFrame(); AtLate?.Invoke(this); }
    protected internal override void OnFixedStep() { base.OnFixedStep(); AtFixed?.Invoke(this); }
    protected internal override void OnFirstFrame() { base.OnFirstFrame(); AtFirst?.Invoke(this); }
    protected internal override void OnDisabled() { base.OnDisabled(); AtDisabled?.Invoke(this); }
    protected internal override void OnDestroyed() { base.OnDestroyed(); AtDestroyed?.Invoke(this); }
}
