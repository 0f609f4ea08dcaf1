using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>The battle scene's entry: started once the switch to "S1" has finished.</summary>
public class S1 : SceneEnter
{
    public const int DefaultGameFrameRate = 60;

    public bool isStarted;

    public override void Init()
    {
        Runtime.TargetFrameRate = DefaultGameFrameRate;
        isStarted = true;
        // The music the settings switch: nothing plays while it is switched off.
        Mgr.AudioMgr?.PlayMusic(SettingsPanel.MenuMusic, DataStatic.Setting?.GetSettinginfoVoiceAdjust() ?? 1f);
        // The game flow takes over from here once it exists: the tutorial chapter on a first
        // run, the menu otherwise.
        var tutorialDone = DataStatic.TutorialRecord?.IsFinishedTutorial(1) == true;
        Log.Info(tutorialDone
            ? "[S1]:Tutorial 1 finished; the menu is not built yet"
            : "[S1]:Tutorial 1 not finished; the tutorial chapter is not built yet");
    }
}
