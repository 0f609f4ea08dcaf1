using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// A battle: makes the target chapter's scene the loaded one, resets the battle controllers and
/// starts the chapter runtime; decides the end on the castles' deaths and hands the result on 3 s
/// of game time later. A decided result stands: when the state is left (or the game quits) during
/// the delay it is applied at once, without its screen, so nothing of this battle is left to act
/// on the next one.
/// </summary>
public class GameCtrlStartSelectChapterState : BaseState
{
    public const float ResultDelay = 3f;

    protected readonly GameCtrl _ctrl;
    protected readonly int _techChapterId;
    protected readonly int _targetChapterId;
    protected readonly int _civilId;
    protected ChapterCom? _chapter;
    protected bool _isEnd;

    protected ChapterModel? _techChapter;
    protected ChapterModel? _targetChapter;
    protected CivilizationModel? _civilization;

    Action<object[]>? _onUnitDead;
    bool _listening;
    Action? _pendingResult;
    Action? _applyAtQuit;
    bool _pendingWin;
    bool _left;
    bool _chapterEnded;

    public GameCtrlStartSelectChapterState(GameCtrl ctrl, int civilId, int techChapterId, int targetChapterId)
    {
        _ctrl = ctrl;
        _civilId = civilId;
        _techChapterId = techChapterId;
        _targetChapterId = targetChapterId;
    }

    public int CivilId => _civilId;
    public int TechChapterId => _techChapterId;
    public int TargetChapterId => _targetChapterId;
    public ChapterCom? Chapter => _chapter;
    public bool IsEnd => _isEnd;

    /// <summary>True once the battle has been set up on its chapter runtime.</summary>
    public bool IsStarted => _chapter is not null;

    /// <summary>Whether the chapter scene is loaded again even when it is the one already loaded.</summary>
    protected virtual bool ReloadScene => false;

    public override void Enter()
    {
        var player = PlayerModel.Loaded;
        _techChapter = player.GetChapterById(_techChapterId);
        _targetChapter = player.GetChapterById(_targetChapterId);
        _civilization = player.GetCivilizationById(_civilId);
        if (_techChapter is null || _targetChapter is null || _civilization is null)
        {
            Fail($"there is no chapter {PlayerModel.Dec(_techChapterId)}, chapter {PlayerModel.Dec(_targetChapterId)} or civilization {PlayerModel.Dec(_civilId)} to fight with");
            return;
        }
        _ctrl.ChangeFightingChapter(_targetChapter, ReloadScene, OnSceneReady, error => Fail("its scene could not be loaded"));
    }

    public override void Execute() { }

    public override void Exit()
    {
        _left = true;
        _isEnd = true;
        DisposeEvts();
        // Applied before the chapter's end, which stops the quests counting.
        ApplyPendingResultNow();
        EndChapter();
    }

    // The battle is left, or the game quits, before the decided result is due: it is applied now.
    void ApplyPendingResultNow()
    {
        if (_pendingResult is null) return;
        SupportBehavior.RemoveCallback(_pendingResult);
        SupportBehavior.RemoveAppQuitListener(_applyAtQuit!);
        _pendingResult = null;
        OnBattleResultLeft(_pendingWin, CurrentCoin());
    }

    void OnSceneReady()
    {
        if (_left) return;
        InitUI();
        if (!InitCtrls()) return;
        InitChapter();
        if (_chapter is null) return;
        InitEvts();
        EnableCameraFingerMove(true);
        OnBattleSetUp();
    }

    /// <summary>Runs once the battle is set up on its chapter runtime.</summary>
    protected virtual void OnBattleSetUp() { }

    protected virtual void InitUI() => GameFlowScreens.Current.CloseMenuForBattle();

    bool InitCtrls()
    {
        if (BattleCtrl.inst.Gone() || UitlsCtrl.inst.Gone() || InputCtrl.inst.Gone())
        {
            Fail("\"S1\" lacks its battle controller, utilities or input controller");
            return false;
        }
        BattleCtrl.inst!.Clear();
        BattleCtrl.inst.InitEvts();
        UitlsCtrl.inst!.Init();
        InputCtrl.inst!.Init();
        return true;
    }

    void InitChapter()
    {
        var chapter = _ctrl.FindChapter();
        if (chapter is null)
        {
            Fail($"its scene \"{_targetChapter!.GetSceneName()}\" holds no chapter runtime");
            return;
        }
        _chapter = chapter;
        chapter.Init(_techChapter!, _targetChapter!, _civilization!, true);
    }

    // A battle that cannot be fought goes back to the menu, on the next frame rather than inside
    // the call that found the fault.
    void Fail(string why)
    {
        Log.Error($"GameCtrl: the battle of chapter {PlayerModel.Dec(_targetChapterId)} cannot start: {why}; back to the menu");
        _isEnd = true;
        SupportBehavior.AddCallbackAfter(0f, () =>
        {
            if (!_left) _ctrl.BackToMenu(null);
        }, true);
    }

    public virtual void InitEvts()
    {
        if (_listening) return;
        _onUnitDead ??= OnUnitDead;
        EvtDispatcher.AddListener(BaseUnitCom.OnUnitDeadEvt, _onUnitDead);
        _listening = true;
    }

    public virtual void DisposeEvts()
    {
        if (!_listening) return;
        EvtDispatcher.RemoveListener(BaseUnitCom.OnUnitDeadEvt, _onUnitDead);
        _listening = false;
    }

    void OnUnitDead(object[] args)
    {
        if (args.Length > 0 && args[0] is BaseUnitCom unit) OnUnitDeadCheck(unit);
    }

    /// <summary>The own castle's death loses the battle; the last enemy castle's wins it.</summary>
    public virtual void OnUnitDeadCheck(BaseUnitCom? unit)
    {
        if (_chapter is null || unit is null) return;
        if (unit is CastleCom && ReferenceEquals(unit, _chapter.selfCastle))
        {
            BattleWin(false, ResultDelay);
            return;
        }
        if (unit is EnemyCastleCom && _chapter.IsAllEnemyCastleDead()) BattleWin(true, ResultDelay);
    }

    /// <summary>Ends the battle once: the result and the chapter's end follow <paramref name="delay"/> seconds of game time later.</summary>
    public virtual void BattleWin(bool isWin, float delay)
    {
        if (_isEnd) return;
        _isEnd = true;
        DisposeEvts();
        EnableCameraFingerMove(false);
        _pendingWin = isWin;
        _pendingResult = () =>
        {
            _pendingResult = null;
            SupportBehavior.RemoveAppQuitListener(_applyAtQuit!);
            OnBattleResult(isWin, CurrentCoin());
            EndChapter();
        };
        SupportBehavior.AddCallbackAfter(delay, _pendingResult);
        SupportBehavior.AddAppQuitListener(_applyAtQuit ??= ApplyPendingResultNow);
    }

    BigInteger CurrentCoin() => _chapter.Alive() ? _chapter!.GetCoin() : BigInteger.Zero;

    public virtual void OnBattleResult(bool isWin, BigInteger coin) { }

    /// <summary>The result of a battle left during the result delay: what its screen's close would apply, without the screen.</summary>
    protected virtual void OnBattleResultLeft(bool isWin, BigInteger coin) { }

    /// <summary>Ends this state's chapter once; a later battle on another chapter runtime is left alone.</summary>
    public virtual void EndChapter()
    {
        if (_chapterEnded || _chapter is null) return;
        _chapterEnded = true;
        if (_chapter.Alive()) _chapter.GameEnd();
    }

    public void EnableCameraFingerMove(bool on)
    {
        if (CameraRootCom.inst.Alive()) CameraRootCom.inst!.EnableFingerCheck(on);
    }
}

/// <summary>A chapter of the player's current civilization: the battle's coins are the reward and a win moves on.</summary>
public class GameCtrlStartNormalModeState(GameCtrl ctrl, int civilId, int techChapterId, int targetChapterId)
    : GameCtrlStartSelectChapterState(ctrl, civilId, techChapterId, targetChapterId)
{
    public override void OnBattleResult(bool isWin, BigInteger coin)
    {
        GameFlowScreens.Current.ShowBattleEnd(Rewards(coin), _targetChapterId, isWin, () => _ctrl.BackToMenu(FollowUp(isWin)));
        if (isWin) PlayerModel.Loaded.PassNormalModeCurrentChapter();
    }

    protected override void OnBattleResultLeft(bool isWin, BigInteger coin)
    {
        BattleEndPanel.CollectWithoutScreen(Rewards(coin), _targetChapterId, isWin);
        if (isWin) PlayerModel.Loaded.PassNormalModeCurrentChapter();
    }

    static List<ResModel> Rewards(BigInteger coin) => [new() { resType = eResType.Coin, num = coin }];

    static Action? FollowUp(bool isWin)
    {
        var tutorials = DataStatic.TutorialRecord;
        if (isWin)
        {
            if (tutorials?.IsFinishedTutorial((int)eTutorialRecord.Evolution) != true)
                return () => GameFlowScreens.Current.StartTutorial(FlowTutorial.Evolution);
            return null;
        }
        if (!PlayerModel.Loaded.IsFunctionUnlock(eFunctionType.Upgrade) && tutorials?.IsFinishedTutorial((int)eTutorialRecord.Upgrade) != true)
            return () => GameFlowScreens.Current.StartTutorial(FlowTutorial.Upgrade);
        return null;
    }
}

/// <summary>An event chapter: its fixed rewards on the first win only, and back to the Event tab.</summary>
public class GameCtrlStartEventModeState(GameCtrl ctrl, int civilId, int techChapterId, int targetChapterId)
    : GameCtrlStartSelectChapterState(ctrl, civilId, techChapterId, targetChapterId)
{
    public override void OnBattleResult(bool isWin, BigInteger coin)
    {
        var firstWin = IsFirstWin(isWin);
        GameFlowScreens.Current.ShowBattleEnd(Rewards(firstWin), _targetChapterId, isWin,
            () => _ctrl.BackToMenu(() => GameFlowScreens.Current.OpenEventTab()));
        Pass(isWin, firstWin);
    }

    protected override void OnBattleResultLeft(bool isWin, BigInteger coin)
    {
        var firstWin = IsFirstWin(isWin);
        BattleEndPanel.CollectWithoutScreen(Rewards(firstWin), _targetChapterId, isWin);
        Pass(isWin, firstWin);
    }

    bool IsFirstWin(bool isWin) => isWin && PlayerModel.Loaded.HasNotPassedChapterBefore(_targetChapterId);

    List<ResModel> Rewards(bool firstWin)
    {
        var rewards = new List<ResModel>();
        if (firstWin && PlayerModel.Loaded.GetChapterById(_targetChapterId) is { } chapter)
            foreach (var r in chapter.GetAllRewardModels()) rewards.Add(r.GetResModel());
        return rewards;
    }

    void Pass(bool isWin, bool firstWin)
    {
        if (!isWin) return;
        var player = PlayerModel.Loaded;
        if (firstWin) player.AddFirstPassChapter(_targetChapterId);
        player.PassEventChapter(_civilId, _targetChapterId);
    }
}

/// <summary>The first-run tutorial chapter, led by the tutorial sequences; a loss plays it again from the start.</summary>
public class GameCtrlStartTutorialState(GameCtrl ctrl)
    : GameCtrlStartSelectChapterState(ctrl, TutorialCivilId, SelfChapterId, EnemyChapterId)
{
    public const int TutorialCivilId = 100;
    public const int SelfChapterId = 1000;
    public const int EnemyChapterId = 1001;

    // A restart after a loss needs the battlefield as it was at the start.
    protected override bool ReloadScene => true;

    // The new-player sequence points at the battlefield, so it starts once the chapter is set up.
    protected override void OnBattleSetUp()
    {
        GameFlowScreens.Current.StartTutorial(FlowTutorial.NewPlayer);
        SceneEnter.FirstScreenShown();
    }

    public override void OnUnitDeadCheck(BaseUnitCom? unit)
    {
        base.OnUnitDeadCheck(unit);
        if (unit is EnemyCastleCom && DataStatic.TutorialRecord?.IsFinishedTutorial((int)eTutorialRecord.SelectTarget) != true)
            GameFlowScreens.Current.StartTutorial(FlowTutorial.SelectTarget);
    }

    public override void OnBattleResult(bool isWin, BigInteger coin)
    {
        if (isWin)
        {
            GameFlowScreens.Current.StartTutorial(FlowTutorial.EndChapter);
            return;
        }
        UnfinishRestartedTutorials();
        _ctrl.StartTutorialChapter();
    }

    // Left before its result: a win counts as the tutorial done and the age evolved, as the
    // evolution screen's GO would; a loss plays the tutorials again at the next start.
    protected override void OnBattleResultLeft(bool isWin, BigInteger coin)
    {
        if (!isWin)
        {
            UnfinishRestartedTutorials();
            return;
        }
        DataStatic.TutorialRecord?.FinishedTutorial((int)eTutorialRecord.NewPlayer);
        PlayerModel.Loaded.PassCurrentCivil();
    }

    static void UnfinishRestartedTutorials()
    {
        if (DataStatic.TutorialRecord is { } record)
            foreach (var id in RestartedTutorials) record.UnfinishTutorial((int)id);
    }

    /// <summary>The tutorials played again when the tutorial battle is lost, in this order.</summary>
    public static readonly eTutorialRecord[] RestartedTutorials =
        [eTutorialRecord.NewPlayer, eTutorialRecord.BuyUnit, eTutorialRecord.SelectTarget, eTutorialRecord.MoveCamera];

    /// <summary>The end-of-chapter sequence is over: the tutorial counts as done and the evolution screen opens.</summary>
    public void OnFinishEndChapterTutorial()
    {
        DataStatic.TutorialRecord?.FinishedTutorial((int)eTutorialRecord.NewPlayer);
        GameFlowScreens.Current.OpenEvolution();
    }
}
