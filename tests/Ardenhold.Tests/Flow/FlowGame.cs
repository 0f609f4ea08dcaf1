using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold.Tests;

/// <summary>
/// The started game (<see cref="StartedGame"/>) with the game flow's screens, whose requests are
/// recorded on their way (<see cref="Screens"/>): the flow's controller and states, the chapter runtime of the loaded chapter scene, and steps that run until
/// the menu shows or a battle is under way. By default the player is in the first normal age.
/// </summary>
public sealed class FlowGame : IDisposable
{
    public FlowGame(StartedGame.Setup? setup = null, bool firstAge = true)
    {
        GameFlowScreens.Reset();
        BattleScreens.Reset();
        Screens = new RecordedFlowScreens(new GameScreens());
        AppCtrl.AppIsQuit = false;
        Game = new StartedGame((setup ?? new StartedGame.Setup()) with { FlowScreens = Screens });
        // Chests won are credited at once rather than shown on the card screen, which waits for a tap.
        PlayerModel.ShowHeroCards = PlayerModel.CreditHeroCards;
        if (firstAge && Ctrl.GetCurrentState() is GameCtrlBackToMenuState)
        {
            StepUntil(MenuShown, 5f);
            Player.SetCurrentCivilizationId(1);
            Ctrl.BackToMenu(null);
            StepUntil(MenuShown, 5f);
        }
    }

    public StartedGame Game { get; }
    public Runtime Runtime => Game.Runtime;
    public PlayerModel Player => Game.Player;
    public GameCtrl Ctrl => GameCtrl.Inst ?? throw new InvalidOperationException("no GameCtrl");
    public RecordedFlowScreens Screens { get; }
    public BaseState? State => Ctrl.GetCurrentState();
    public GameCtrlStartSelectChapterState Battle => State as GameCtrlStartSelectChapterState ?? throw new InvalidOperationException("not in a battle: " + State?.GetType().Name);
    public ChapterCom Chapter => Ctrl.FindChapter() ?? throw new InvalidOperationException("no chapter runtime in " + Ctrl.currentSceneName);
    public IEnumerable<string> Errors => Game.Errors;

    public List<string> Infos
    {
        get { lock (Game.Logs) return [.. Game.Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Message)]; }
    }

    /// <summary>The menu is up: the menu state, no swap running, the curtain gone and the bars open.</summary>
    public bool MenuShown() => State is GameCtrlBackToMenuState && !Ctrl.IsSwappingScene && !Screens.CurtainUp && Screens.BarsOpen;

    /// <summary>A battle runs on its chapter runtime.</summary>
    public bool BattleRunning() => State is GameCtrlStartSelectChapterState { IsStarted: true, IsEnd: false } s && s.Chapter is { gameStart: true };

    public void Step(float seconds = UIDriverFrame) => Game.Step(seconds);

    const float UIDriverFrame = 1f / 60f;

    /// <summary>Steps until the condition holds; fails after the game time given.</summary>
    public void StepUntil(Func<bool> done, float maxSeconds, string? what = null)
    {
        for (var t = 0f; t < maxSeconds; t += UIDriverFrame)
        {
            if (done()) return;
            Game.Step();
        }
        Assert.True(done(), (what ?? "the condition") + " did not come within " + maxSeconds + " s; errors: " + string.Join(" | ", Errors));
    }

    /// <summary>Starts the normal battle from the menu and runs until it is under way (past any intro).</summary>
    public ChapterCom StartNormalBattle()
    {
        MenuFlow.StartNormalChapter();
        StepUntil(BattleRunning, 10f, "the battle");
        return Chapter;
    }

    /// <summary>Waits for the battle end screen and takes its way out: the close, or OK without rewards.</summary>
    public void CloseBattleEnd()
    {
        StepUntil(() => Game.UI.Get<BattleEndPanel>() is { IsEnding: false }, 5f, "the battle end screen");
        var end = Game.UI.Get<BattleEndPanel>()!;
        // Its open tweens settle on unscaled time.
        Game.Step(0.4f);
        Game.Tap(end, end.allResItems.Count > 0 ? "Root/CloseBtn" : "Root/OKBtn");
    }

    public void LoseBattle() => Chapter.selfCastle!.Dead(false);

    public void WinBattle()
    {
        foreach (var c in Chapter.enemyCastles.ToArray()) c.Dead(false);
    }

    /// <summary>A coin drop of <paramref name="coins"/> at the own castle, paid into the chapter a second later.</summary>
    public void DropCoins(int coins) => CoinCom.CreateCoins(1, new BigInteger(coins), Chapter.selfCastle!.Transform.Position);

    readonly Dictionary<int, SceneObject> _templates = [];

    /// <summary>
    /// Summons as the battle screen's buttons do, the cheapest affordable unlocked unit of the tech
    /// chapter: the price checked against the stock, the stock lowered, the unit made at the own castle.
    /// </summary>
    public MoveUnitCom? SummonCheapest()
    {
        var chapter = Chapter;
        if (!chapter.gameStart || chapter.GetSelfChapter() is not { } tech || chapter.selfCastle is not { } castle) return null;
        UnitModel? best = null;
        foreach (var u in PlayerModel.Loaded.GetAllUnitModelsByChapterRequire(tech))
        {
            if (!u.IsUnlock()) continue;
            if (!_templates.ContainsKey(u.GetId()))
            {
                var id = u.GetId();
                BattleCtrl.LoadPrefabFromCacheOrLoad(id, t => { if (t is not null) _templates[id] = t; });
                continue;
            }
            if (u.GetBattleResCost() <= chapter.GetRes(u.GetBattleResType()) && (best is null || u.GetBattleResCost() < best.GetBattleResCost())) best = u;
        }
        if (best is null) return null;
        chapter.SetRes(best.GetBattleResType(), chapter.GetRes(best.GetBattleResType()) - best.GetBattleResCost());
        return BattleCtrl.CreateUnit(_templates[best.GetId()], best, castle.Transform.Position, eForce.Self);
    }

    /// <summary>Plays the running battle until it is decided (summoning when asked) or the game time runs out; the decision and when it came.</summary>
    public (bool? Won, float Seconds, int Summoned) PlayOut(bool summon, float maxSeconds)
    {
        var chapter = Chapter;
        var battle = Battle;
        var summoned = 0;
        for (var t = 0f; t < maxSeconds; t += UIDriverFrame)
        {
            if (battle.IsEnd)
                return (chapter.selfCastle!.isDead ? false : chapter.IsAllEnemyCastleDead() ? true : null, chapter.GetPlayTime(), summoned);
            if (summon && SummonCheapest() is not null) summoned++;
            Game.Step();
        }
        return (null, chapter.GetPlayTime(), summoned);
    }

    public void Dispose()
    {
        Game.Dispose();
        GameFlowScreens.Reset();
        BattleScreens.Reset();
        AppCtrl.AppIsQuit = false;
    }
}

/// <summary>Passes the game flow's requests on to the game's screens and keeps what was asked.</summary>
public sealed class RecordedFlowScreens(IGameFlowScreens screens) : IGameFlowScreens
{
    public int EvolutionOpened { get; private set; }
    public int EventTabOpened { get; private set; }
    public List<FlowTutorial> TutorialsStarted { get; } = [];
    public List<(List<ResModel> Rewards, int ChapterId, bool IsWin)> BattleEnds { get; } = [];

    /// <summary>The bottom and top bars are both open.</summary>
    public bool BarsOpen => Mgr.UiMgr?.Get<BottomPanel>() is not null && Mgr.UiMgr.Get<TopPanel>() is not null;

    /// <summary>The curtain is on screen.</summary>
    public bool CurtainUp => Mgr.UiMgr?.Get<ChangeScenePanel>() is not null;

    public void OpenCurtain(Action ready) => screens.OpenCurtain(ready);

    public void FinishCurtain() => screens.FinishCurtain();

    public void OpenMenuBars() => screens.OpenMenuBars();

    public void CloseMenuForBattle() => screens.CloseMenuForBattle();

    public void ShowBattleEnd(List<ResModel> rewards, int chapterId, bool isWin, Action afterClose)
    {
        // The rewards as the battle gave them: the end screen multiplies them in place.
        BattleEnds.Add(([.. rewards.Select(r => new ResModel { resType = r.resType, num = r.num })], chapterId, isWin));
        screens.ShowBattleEnd(rewards, chapterId, isWin, afterClose);
    }

    public void OpenEventTab()
    {
        EventTabOpened++;
        screens.OpenEventTab();
    }

    public void OpenEvolution()
    {
        EvolutionOpened++;
        screens.OpenEvolution();
    }

    /// <summary>Tutorials started while a battle state had not yet set up its chapter.</summary>
    public List<FlowTutorial> StartedBeforeSetUp { get; } = [];

    public void StartTutorial(FlowTutorial tutorial)
    {
        TutorialsStarted.Add(tutorial);
        if (GameCtrl.Inst?.GetCurrentState() is GameCtrlStartSelectChapterState { IsStarted: false }) StartedBeforeSetUp.Add(tutorial);
        screens.StartTutorial(tutorial);
    }
}
