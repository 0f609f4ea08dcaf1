using Engine;

namespace Quenlit;

/// <summary>
/// Runs tutorial sequences on the tutorial panel and keeps which tutorials are finished. The game
/// builds its sequences on it (its own class derives from this one); a sequence is a name, the
/// steps it builds for the panel and what runs once the last step has finished.
/// </summary>
public class TutorialMgr
{
    /// <summary>The tutorial panel now running steps, or null.</summary>
    public static TutorialPanel? RunningPanel => Mgr.UiMgr?.Get<TutorialPanel>() is { IsRunning: true } p ? p : null;

    public static bool IsRunning => RunningPanel is not null;

    /// <summary>
    /// Opens the tutorial panel and runs the steps built for it. Refused (false, logged) while
    /// another sequence runs: the panel would append the new steps to the old ones.
    /// </summary>
    public static bool StartSequence(string name, Func<TutorialPanel, List<BaseTutorial>> build, Action onFinish)
    {
        if (Mgr.UiMgr is not { } ui)
        {
            Log.Error($"TutorialMgr: no UI manager to run the tutorial \"{name}\"");
            return false;
        }
        if (IsRunning)
        {
            Log.Warning($"TutorialMgr: the tutorial \"{name}\" was asked to start while another runs; not started");
            return false;
        }
        ui.Open<TutorialPanel>(panel =>
        {
            Log.Info($"TutorialMgr: tutorial \"{name}\" starts");
            panel.SequenceName = name;
            panel.ShowTutorial(build(panel), onFinish);
            panel.Start(0);
        });
        return true;
    }

    /// <summary>Closes the tutorial panel for good (a close that is not forced only hides it).</summary>
    public static void OnFinishTutorial() => Mgr.UiMgr?.Close<TutorialPanel>(true, true);

    /// <summary>Whether the named sequence is the one now running.</summary>
    public static bool IsRunningSequence(string name) => RunningPanel?.SequenceName == name;

    public static bool IsFinishedTutorial(int id) => DataStatic.TutorialRecord?.IsFinishedTutorial(id) == true;

    public static void SetFinishedTutorial(int id) => DataStatic.TutorialRecord?.FinishedTutorial(id);

    /// <summary>
    /// Records a sequence as done at its end, unless one of its steps found nothing to point at: then
    /// the player was not shown what it teaches, and it is left to come again.
    /// </summary>
    public static void RecordAtEnd(int id, string name)
    {
        if (Mgr.UiMgr?.Get<TutorialPanel>() is { MissedATarget: true })
        {
            Log.Warning($"TutorialMgr: the tutorial \"{name}\" ended with a step that found nothing to point at; it is not recorded as done");
            return;
        }
        SetFinishedTutorial(id);
    }

    /// <summary>Every object of that name in the loaded scenes, inactive ones included.</summary>
    public static List<SceneObject> FindAllByName(string name)
    {
        var found = new List<SceneObject>();
        var scenes = Runtime.Current.Scenes;
        foreach (var scene in scenes.Loaded.Append(scenes.Kept))
            foreach (var root in scene.Roots)
                if (!root.IsDestroyed)
                    root.IterateGameObject(o =>
                    {
                        if (o.Name == name && !o.IsDestroyed) found.Add(o);
                    });
        return found;
    }
}
