using System.Collections;
using Engine;

namespace Quenlit;

/// <summary>The scenes of one change: the first replaces everything loaded, the others are added after it in order.</summary>
public class SceneData
{
    public List<string> sceneNames = [];
}

/// <summary>
/// Switches the engine's scenes as routines on the per-frame hub, which survives scene changes.
/// Routines poll at fixed steps, so a switch makes no progress while the time scale is 0.
/// </summary>
public class SceneManager : IMgr
{
    public const float SCENE_PERCENT = 0.7f;
    public const float CACHE_PERCENT = 0.3f;

    // Several operations may overlap; the manager is busy until the last one has finished.
    int _running;

    public SceneData? currentScene;

    public bool isLoadingScene => _running > 0;

    public void Init() { }

    public virtual bool IsInited() => true;

    public bool CanSkip() => false;

    public void Dispose() { }

    public bool IsLoadingScene() => isLoadingScene;

    /// <summary>Why the last change, addition or removal to finish failed; null when it succeeded. Set before its finish callback runs.</summary>
    public string? LastError { get; private set; }

    public void ChangeScene(string scene, Action<float>? progressCb, Action? finishCb, float minSec) =>
        ChangeScene(new SceneData { sceneNames = [scene] }, progressCb, finishCb, minSec);

    public void ChangeScene(IList<string> scenes, Action<float>? progressCb, Action? finishCb, float minSec) =>
        ChangeScene(new SceneData { sceneNames = [.. scenes] }, progressCb, finishCb, minSec);

    public void ChangeScene(SceneData scene, Action<float>? progressCb, Action? finishCb, float minSec) =>
        Run(b => Change(b, scene, progressCb, finishCb, minSec));

    /// <summary>Loads a scene next to the loaded ones; <paramref name="minSec"/> is not used.</summary>
    public void AddScene(string scene, Action<float>? progressCb, Action? finishCb, float minSec, bool setAsActive = false) =>
        Run(b => Add(b, scene, progressCb, finishCb, setAsActive));

    public void RemoveScene(string scene, Action<float>? progressCb, Action? finishCb) =>
        Run(b => Remove(b, scene, progressCb, finishCb));

    /// <summary>One running operation; it stops counting as busy once, however it ends.</summary>
    sealed class Busy(SceneManager mgr)
    {
        bool _released;

        public void Release()
        {
            if (_released) return;
            _released = true;
            mgr._running--;
        }
    }

    void Run(Func<Busy, IEnumerator> body)
    {
        var busy = new Busy(this);
        _running++;
        SupportBehavior.Inst.StartRoutine(Guarded(body(busy), busy));
    }

    static IEnumerator Guarded(IEnumerator routine, Busy busy)
    {
        try
        {
            while (routine.MoveNext()) yield return routine.Current;
        }
        finally { busy.Release(); }
    }

    IEnumerator Change(Busy busy, SceneData scene, Action<float>? progressCb, Action? finishCb, float minSec)
    {
        var start = Clock.Time;
        var names = scene?.sceneNames ?? [];
        var n = names.Count;
        if (n == 0)
        {
            Finish(busy, "ChangeScene: no scene to change to.", finishCb);
            yield break;
        }
        for (var i = 0; i < n; i++)
        {
            var op = Runtime.Current.Scenes.LoadAsync(names[i], additive: i > 0);
            while (!op.IsDone)
            {
                Report(progressCb, (i / (float)n + op.Progress * (1f / n)) * SCENE_PERCENT);
                yield return Wait.FixedStep;
            }
            if (op.Failed)
            {
                Finish(busy, $"ChangeScene: scene '{names[i]}' could not be loaded: {op.Error}", finishCb);
                yield break;
            }
        }
        while (minSec > Clock.Time - start) yield return Wait.FixedStep;
        Finish(busy, null, finishCb);
    }

    IEnumerator Add(Busy busy, string scene, Action<float>? progressCb, Action? finishCb, bool setAsActive)
    {
        var scenes = Runtime.Current.Scenes;
        var op = scenes.LoadAsync(scene, additive: true);
        while (!op.IsDone)
        {
            Report(progressCb, op.Progress);
            yield return Wait.FixedStep;
        }
        if (op.Failed)
        {
            Finish(busy, $"AddScene: scene '{scene}' could not be loaded: {op.Error}", finishCb);
            yield break;
        }
        if (setAsActive && scenes.GetScene(scene) is { } loaded) scenes.SetActive(loaded);
        Finish(busy, null, finishCb);
    }

    IEnumerator Remove(Busy busy, string scene, Action<float>? progressCb, Action? finishCb)
    {
        var op = Runtime.Current.Scenes.UnloadAsync(scene);
        while (!op.IsDone)
        {
            Report(progressCb, op.Progress);
            yield return Wait.FixedStep;
        }
        Finish(busy, op.Failed ? $"RemoveScene: scene '{scene}' could not be unloaded: {op.Error}" : null, finishCb);
    }

    static void Report(Action<float>? progressCb, float p)
    {
        if (progressCb is null) return;
        try { progressCb(p); }
        catch (Exception e) { CaughtErrors.Report(e, "SceneManager: a progress callback failed"); }
    }

    // The busy count drops before the callback, so a callback sees the manager free (unless others run).
    void Finish(Busy busy, string? error, Action? finishCb)
    {
        busy.Release();
        LastError = error;
        if (error is not null) Log.Error("SceneManager: " + error);
        if (finishCb is null) return;
        try { finishCb(); }
        catch (Exception e) { CaughtErrors.Report(e, "SceneManager: a finish callback failed"); }
    }
}
