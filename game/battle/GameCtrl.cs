using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// The game's top-level state machine: the menu or one battle at a time. It owns the one chapter
/// scene added next to "S1" and swaps it, one swap at a time.
/// </summary>
public class GameCtrl : BaseFSMCom
{
    public static GameCtrl? Inst;

    /// <summary>The chapter scene now added to "S1"; empty until the first one has loaded.</summary>
    public string currentSceneName = "";

    /// <summary>The one main camera, kept in "S1" and carried by each chapter's camera rig while its scene is loaded.</summary>
    public Camera? mainCamera;

    /// <summary>The node of a chapter's camera rig that holds the camera.</summary>
    public const string CameraPointName = "CameraPoint";

    sealed record SwapRequest(ChapterModel Chapter, bool Force, Action? Done, Action<string>? Failed);

    bool _swapping;
    SwapRequest? _queued;

    protected override void OnWake()
    {
        base.OnWake();
        Inst = this;
        SceneInstances.Woke();
        // The menu screens reach the flow through these.
        MenuFlow.BackToMenu = onFinish => Inst?.BackToMenu(onFinish);
        MenuFlow.StartEventChapter = (civ, tech, chapter) => Inst?.StartEventChapter(civ, tech, chapter);
        MenuFlow.StartNormalChapter = () => Inst?.StartNormalChapter();
    }

    public bool IsSwappingScene => _swapping;

    /// <summary>The menu at the start, with the menu tutorial a quit cut short, from its start.</summary>
    public void Init() => BackToMenu(GameTutorialMgr.CutShortTutorial() is { } cut ? () => GameFlowScreens.Current.StartTutorial(cut) : null);

    public void BackToMenu(Action? onFinishCb) => ChangeState(new GameCtrlBackToMenuState(this, onFinishCb));

    /// <summary>A battle of the current civilization's fighting chapter; without one the menu stays.</summary>
    public void StartNormalChapter()
    {
        var player = PlayerModel.Loaded;
        var civ = player.GetNormalModeCivilization();
        var tech = player.GetNormalModeTechChapter();
        var fighting = player.GetNormalModeFightingChapter();
        if (civ is null || tech is null || fighting is null)
        {
            Log.Error("GameCtrl: no normal chapter to fight (civilization "
                + (civ is null ? "none" : PlayerModel.Dec(civ.GetId())) + ", tech chapter "
                + (tech is null ? "none" : PlayerModel.Dec(tech.GetId())) + ", fighting chapter "
                + (fighting is null ? "none" : PlayerModel.Dec(fighting.GetId())) + "); staying in the menu");
            return;
        }
        ChangeState(new GameCtrlStartNormalModeState(this, civ.GetId(), tech.GetId(), fighting.GetId()));
    }

    public void StartEventChapter(int civilId, int techChapterId, int targetChapterId) =>
        ChangeState(new GameCtrlStartEventModeState(this, civilId, techChapterId, targetChapterId));

    public void StartTutorialChapter() => ChangeState(new GameCtrlStartTutorialState(this));

    /// <summary>Ends the running battle as won or lost after <paramref name="delay"/> seconds of game time; nothing outside a battle.</summary>
    public void ForceWinBattle(bool win, float delay)
    {
        if (GetCurrentState() is GameCtrlStartSelectChapterState battle) battle.BattleWin(win, delay);
    }

    public void ChangeFightingChapter(ChapterModel fightingChapter, bool forceChangeScene, Action? cb) =>
        ChangeFightingChapter(fightingChapter, forceChangeScene, cb, null);

    /// <summary>
    /// Makes the chapter's scene the added chapter scene, then runs <paramref name="cb"/>. A swap asked
    /// for while one runs waits for it and replaces any other waiting one, whose callbacks are dropped.
    /// When the scene cannot be loaded, <paramref name="failed"/> gets the reason and no scene is added.
    /// </summary>
    public void ChangeFightingChapter(ChapterModel fightingChapter, bool forceChangeScene, Action? cb, Action<string>? failed)
    {
        var request = new SwapRequest(fightingChapter, forceChangeScene, cb, failed);
        if (_swapping)
        {
            _queued = request;
            return;
        }
        Swap(request);
    }

    void Swap(SwapRequest request)
    {
        var target = request.Chapter.GetSceneName();
        if (currentSceneName.Length == 0)
        {
            Add(target, request);
            return;
        }
        Log.Info("remove scene:" + currentSceneName + "  change scene:" + Describe(request.Chapter));
        if (currentSceneName != target || request.Force)
        {
            _swapping = true;
            // Out of the scene before it goes, so the camera is not destroyed with it.
            DetachCamera();
            SceneStatic.RemoveChapterScene(currentSceneName, () =>
            {
                currentSceneName = "";
                if (RunQueued()) return;
                Add(target, request);
            });
            return;
        }
        currentSceneName = target;
        request.Done?.Invoke();
    }

    void Add(string target, SwapRequest request)
    {
        _swapping = true;
        SceneStatic.AddChapterScene(target, () =>
        {
            var error = SceneStatic.LastError;
            currentSceneName = error is null ? target : "";
            if (error is null) AttachCamera();
            if (RunQueued()) return;
            if (error is null) request.Done?.Invoke();
            else
            {
                Log.Error($"GameCtrl: the scene \"{target}\" of {Describe(request.Chapter)} could not be loaded: {error}");
                request.Failed?.Invoke(error);
            }
        });
    }

    // The swap that waited runs now, in place of the finished one's callbacks.
    bool RunQueued()
    {
        _swapping = false;
        if (_queued is not { } next) return false;
        _queued = null;
        Swap(next);
        return true;
    }

    void AttachCamera()
    {
        var rig = CameraRootCom.inst;
        if (!mainCamera.Alive() || !rig.Alive()) return;
        var point = rig!.Owner.Find(CameraPointName) ?? rig.Owner;
        var cam = mainCamera!.Owner;
        cam.SetParent(point, false);
        cam.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        cam.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    void DetachCamera()
    {
        if (!mainCamera.Alive() || Owner.Scene is not { } home) return;
        var cam = mainCamera!.Owner;
        if (cam.Root.Scene != home || cam.Parent is not null) cam.MoveToScene(home);
    }

    static string Describe(ChapterModel chapter) =>
        "chapter " + PlayerModel.Dec(chapter.GetId()) + " (" + chapter.GetSceneName() + ")";

    /// <summary>The chapter runtime of the added chapter scene, or none.</summary>
    public ChapterCom? FindChapter()
    {
        if (currentSceneName.Length == 0 || !Runtime.HasCurrent) return null;
        var scene = Runtime.Current.Scenes.GetScene(currentSceneName);
        if (scene is null) return null;
        foreach (var root in scene.Roots)
            if (root.GetBehaviourInChildren<ChapterCom>(true) is { } chapter && chapter.Alive())
                return chapter;
        return null;
    }
}

/// <summary>
/// The menu: the current fighting chapter's scene, freshly reloaded and dressed without a battle,
/// behind the menu bars.
/// </summary>
public class GameCtrlBackToMenuState(GameCtrl ctrl, Action? onFinishCb) : BaseState
{
    public const float SceneChangeDelay = 0.5f;

    readonly GameCtrl ctrl = ctrl;
    readonly Action? _onFinishCb = onFinishCb;

    ChapterModel? _techChapter;
    ChapterModel? _fightingChapter;
    CivilizationModel? _civilization;
    Action? _onDelay;
    bool _left;

    public override void Enter()
    {
        // The battle's pause is over; a video still showing keeps its own stop until it closes.
        Clock.TimeScale = 1f;
        Clock.ResumeTime(BattlePanel.PauseStop);
        var player = PlayerModel.Loaded;
        _techChapter = player.GetNormalModeTechChapter();
        _fightingChapter = player.GetNormalModeFightingChapter();
        _civilization = player.GetNormalModeCivilization();
        GameFlowScreens.Current.OpenCurtain(OnCurtainReady);
    }

    public override void Execute() { }

    public override void Exit()
    {
        _left = true;
        if (_onDelay is not null) SupportBehavior.RemoveCallback(_onDelay);
    }

    void OnCurtainReady()
    {
        if (_left) return;
        SupportBehavior.AddCallbackAfter(SceneChangeDelay, _onDelay = OnDelayEnd, true);
    }

    void OnDelayEnd()
    {
        _onDelay = null;
        if (_left) return;
        if (_fightingChapter is null)
        {
            Log.Error("GameCtrl: the current civilization has no fighting chapter; the menu shows no chapter");
            Show();
            return;
        }
        ctrl.ChangeFightingChapter(_fightingChapter, true, OnSceneReady, _ => Show());
    }

    void OnSceneReady()
    {
        if (_left) return;
        InitChapter();
        Show();
    }

    void InitChapter()
    {
        var chapter = ChapterCom.inst;
        if (!chapter.Alive() || _techChapter is null || _civilization is null)
        {
            Log.Error($"GameCtrl: the scene \"{ctrl.currentSceneName}\" holds no chapter runtime; the menu shows it undressed");
            return;
        }
        chapter!.Init(_techChapter, _fightingChapter!, _civilization, false);
    }

    void Show()
    {
        InitUI();
        _onFinishCb?.Invoke();
        GameFlowScreens.Current.FinishCurtain();
        SceneEnter.FirstScreenShown();
    }

    static void InitUI() => GameFlowScreens.Current.OpenMenuBars();
}
