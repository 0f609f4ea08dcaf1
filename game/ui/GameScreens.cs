using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// The game flow's screens: the chapter-change curtain, the menu's bars, the battle end screen, the
/// bottom bar's Event tab and the evolution screen, each through the UI manager, and the tutorial
/// sequences.
/// </summary>
public sealed class GameScreens : IGameFlowScreens
{
    static UIManager? UI => Mgr.UiMgr;

    public void OpenCurtain(Action ready)
    {
        if (UI is not { } ui)
        {
            ready();
            return;
        }
        ui.Open<ChangeScenePanel>(_ => ready(), true);
    }

    public void FinishCurtain() => UI?.Get<ChangeScenePanel>()?.FinishAndClose();

    public void OpenMenuBars()
    {
        if (UI is not { } ui) return;
        if (ui.Get<BottomPanel>() is null) ui.Open<BottomPanel>(null, true);
        // A start screen left open from the last visit would still name the age and chapter of then.
        else ui.Get<BattleStartPanel>()?.InitDatas();
        if (ui.Get<TopPanel>() is null) ui.Open<TopPanel>(null, true);
    }

    public void CloseMenuForBattle()
    {
        UI?.Close<BattleStartPanel>(true, false);
        UI?.Close<BottomPanel>(true, false);
    }

    public void ShowBattleEnd(List<ResModel> rewards, int chapterId, bool isWin, Action afterClose) =>
        BattleEndPanel.Create(rewards, chapterId, isWin, afterClose);

    public void OpenEventTab() => UI?.Get<BottomPanel>()?.OnClickEvent();

    public void OpenEvolution() => UI?.Open<CivilizationEvoPanel>(p => p.SetGoBackToMenuCallback(null), true);

    static void StartSelectTarget()
    {
        if (ChapterCom.IsGameStart) GameTutorialMgr.StartSelectTargetTutorial();
    }

    public void StartTutorial(FlowTutorial tutorial)
    {
        switch (tutorial)
        {
            case FlowTutorial.NewPlayer: GameTutorialMgr.StartNewTutorial(); break;
            // After the frame's other deaths: castles falling together ask once, and the choice
            // of castle sees every one of them fallen.
            case FlowTutorial.SelectTarget: SupportBehavior.AddCallbackOnceNextLateUpdate(StartSelectTarget); break;
            case FlowTutorial.EndChapter: GameTutorialMgr.StartEndChapterTutorial(); break;
            case FlowTutorial.Upgrade: GameTutorialMgr.UpgradeTutorial(); break;
            case FlowTutorial.Evolution: GameTutorialMgr.EvolutionTutorial(); break;
        }
    }
}
