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

    string? _shownError;

    public virtual void Init(MgrConfig config) => Mgr.Inst.Init(config, OnMgrInited);

    /// <summary>The game loads its own data here, before the framework's records.</summary>
    public virtual void OnBeforeInit() { }

    /// <summary>Runs on a first start only, right after the scene switch was asked for.</summary>
    public virtual void OnAfterInit() { }

    public void LoadAndGoToNextScene() => SceneStatic.ChangeToS1(OnSceneChanged);

    // Each step is logged by name when it fails. The data steps must succeed for the game to
    // run; the others can fail without stopping the start.
    void OnMgrInited()
    {
        var dataReady = RunStep(nameof(OnBeforeInit), OnBeforeInit, fatal: true);
        dataReady &= RunStep("DataStatic.InitFrameworkData", DataStatic.InitFrameworkData, fatal: true);
        // Ad revenue reporting starts here once its holder exists.
        if (dataReady)
        {
            var save = Mgr.SaveMgr;
            var firstStart = !save.HasRecord(eRecord.Inited);
            if (firstStart) RunStep("SetRecord Inited", () => save.SetRecord(eRecord.Inited, "true"));
            RunStep(nameof(LoadAndGoToNextScene), LoadAndGoToNextScene);
            if (firstStart) RunStep(nameof(OnAfterInit), OnAfterInit);
        }
        else
        {
            Log.Error("[S0]:The game's data did not load; staying on the start scene");
        }
        RunStep(nameof(OrvelUtils.CatchExceptionsWithinTasks), OrvelUtils.CatchExceptionsWithinTasks);
    }

    /// <summary>Runs one step; a failure is logged with the step's name, and a fatal one is also shown to the player.</summary>
    static bool RunStep(string name, Action step, bool fatal = false)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"[S0]:{name} failed: {e.Message}", e);
            if (fatal) StartupFailure.Report(e.Message);
            return false;
        }
    }

    void OnSceneChanged()
    {
        Log.Info("[S0]:Scene change finished");
        var enter = Runtime.Current.Scenes.FindBehaviour<SceneEnter>();
        if (enter is null)
        {
            Log.Error("[S0]:No script to init");
            return;
        }
        Log.Info("[S0]:Start init s1");
        enter.Init();
    }

    protected override void OnFrame()
    {
        var text = StartupFailure.Text;
        if (text is null || text == _shownError || errorText.Gone()) return;
        _shownError = text;
        errorText!.Text = Wrap(text, errorLineLength);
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
