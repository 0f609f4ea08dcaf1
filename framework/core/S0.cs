using System.Text;
using Engine;
using Quenlit.Samples;

namespace Quenlit;

/// <summary>
/// The application's entry behaviour: starts the manager chain and, once every manager is ready,
/// loads the stored data, records the first start and switches to the battle scene "S1", whose
/// <see cref="SceneEnter"/> it then starts. The game's entry derives from it and adds its own steps.
/// </summary>
public class S0 : Behaviour
{
    /// <summary>Where a start-up error is shown to the player, when the entry scene has such a text.</summary>
    public ScreenText? errorText;

    /// <summary>The widest error line, in characters, before it is broken.</summary>
    public int errorLineLength = 44;

    readonly StartupErrorShown _shownError = new();
    Runtime? _runtime;

    public virtual void Init(MgrConfig config) => Mgr.Inst.Init(config, OnMgrInited);

    /// <summary>The game loads its own data here, before the framework's records.</summary>
    public virtual void OnBeforeInit() { }

    /// <summary>Runs on a first start only, right after the scene switch was asked for.</summary>
    public virtual void OnAfterInit() { }

    public void LoadAndGoToNextScene()
    {
        // The switch ends after this object (in the start scene) is gone; keep its runtime.
        _runtime = Runtime;
        SceneStatic.ChangeToS1(OnSceneChanged);
    }

    // A step that fails ends the sequence there: the later steps, the scene switch among them, do
    // not run, and the start counts as failed with the step's error shown.
    void OnMgrInited()
    {
        if (!RunStep(nameof(OnBeforeInit), OnBeforeInit)) return;
        if (!RunStep("DataStatic.InitFrameworkData", DataStatic.InitFrameworkData)) return;
        if (!RunStep("RevenueStatic.Init", RevenueStatic.Init)) return;
        var save = Mgr.SaveMgr;
        var firstStart = !save.HasRecord(eRecord.Inited);
        if (firstStart && !RunStep("SetRecord Inited", () => save.SetRecord(eRecord.Inited, "true"))) return;
        if (!RunStep(nameof(LoadAndGoToNextScene), LoadAndGoToNextScene)) return;
        if (firstStart && !RunStep(nameof(OnAfterInit), OnAfterInit)) return;
        RunStep(nameof(OrvelUtils.CatchExceptionsWithinTasks), OrvelUtils.CatchExceptionsWithinTasks);
    }

    /// <summary>Runs one step; a failure is reported with the step's name and fails the start.</summary>
    static bool RunStep(string name, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            CaughtErrors.Report(e, $"[S0]:{name} failed");
            StartupFailure.Report(e.Message);
            return false;
        }
    }

    void OnSceneChanged()
    {
        // A scene that did not load is a failed start, not a finished change.
        if (SceneStatic.Manager.LastError is { } error)
        {
            Log.Error("[S0]:The start scene could not be left: " + error);
            StartupFailure.Report(error);
            return;
        }
        Log.Info("[S0]:Scene change finished");
        var enter = (_runtime ?? Runtime.Current).Scenes.FindBehaviour<SceneEnter>();
        if (enter is null)
        {
            Log.Error("[S0]:No script to init");
            return;
        }
        Log.Info("[S0]:Start init s1");
        enter.BeginEntry();
        enter.Init();
    }

    protected override void OnFrame()
    {
        if (errorText.Alive() && _shownError.Changed(errorLineLength) is { } text) errorText!.Text = text;
    }

    /// <summary>
    /// Breaks the text at spaces into lines of at most the given length; a longer word (a file
    /// path, most often) is cut after a slash where it can be, else at the length.
    /// </summary>
    internal static string Wrap(string text, int width)
    {
        width = Math.Max(1, width);
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var whole in text.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var word = whole;
            while (word.Length > 0)
            {
                var room = line.Length == 0 ? width : width - line.Length - 1;
                if (word.Length <= room)
                {
                    if (line.Length > 0) line.Append(' ');
                    line.Append(word);
                    break;
                }
                if (line.Length > 0 && word.Length <= width)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                var cut = word.LastIndexOf('/', width - 1) + 1;
                if (cut <= 0) cut = width;
                lines.Add(word[..cut]);
                word = word[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join('\n', lines);
    }
}
