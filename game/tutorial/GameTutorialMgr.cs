using System.Numerics;
using Engine;
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// The game's five tutorial sequences: the new player's, choosing a target, the end of the
/// tutorial chapter, the first upgrade and the first evolution. The game flow starts them; the
/// battle screen runs two tutorials of its own (moving the camera, the first summon).
/// </summary>
public class GameTutorialMgr : TutorialMgr
{
    public const float ActionDelay = 0.5f;
    public const int TutorialCastleHP = 5000;
    public const int UpgradeTutorialCoins = 200;
    public const int UpgradeTutorialFoodLv = 3;
    public static readonly Vector2 BattleHole = new(300, 300);
    public static readonly Vector2 MenuHole = new(200, 200);

    static string Talk(string key) => Mgr.LocalizationMgr?.GetStr(key) ?? key;

    static BaseTutorial Talk(TutorialPanel p, string key) => new ShowInfoTutorial(Talk(key), true, p);

    static BaseTutorial Event(TutorialPanel p, eTutorialRecord id, string end) => new TriggerStepEvtTutorial(id + end, 0, p);

    static UIObject? BattleScreen => ChapterCom.inst?.battlePanel as UIObject;

    static void HideBattleScreen() => BattleScreen?.Hide();

    // The stop of game time that the sequences hold from their first action to their finish.
    static readonly object TimeStop = new();

    static void ShowBattleScreen() => BattleScreen?.Show();

    // ---- the new player's sequence ----

    public static bool StartNewTutorial()
    {
        // The battle screen waits hidden for the sequence to show it, not for its first step's delay.
        if (!StartNewPlayerSequence()) return false;
        HideBattleScreen();
        return true;
    }

    static bool StartNewPlayerSequence() => StartSequence(nameof(eTutorialRecord.NewPlayer), p =>
    [
        Event(p, eTutorialRecord.NewPlayer, "_start"),
        new DoSomethingTutorial(() =>
        {
            Clock.StopTime(TimeStop);
            HideBattleScreen();
            if (ChapterCom.inst?.selfCastle is { } castle && castle.Alive())
            {
                castle.SetMaxHP(TutorialCastleHP);
                castle.SetHP(TutorialCastleHP);
            }
        }, ActionDelay, p),
        new TimelineTutorial("TutorialTimeline", true, p),
        Talk(p, RStringsExtension.Key_Tutorial_Talk1),
        Talk(p, RStringsExtension.Key_Tutorial_Talk2),
        Talk(p, RStringsExtension.Key_Tutorial_Talk3),
        Talk(p, RStringsExtension.Key_Tutorial_Talk4),
        Talk(p, RStringsExtension.Key_Tutorial_Talk5),
        new TimelineTutorial("TutorialTimeline2", true, p),
    ], OnFinishNewTutorial);

    public static void OnFinishNewTutorial()
    {
        if (ChapterCom.inst?.battlePanel is { } screen)
        {
            ShowBattleScreen();
            SupportBehavior.AddCallbackAfter(1f, () =>
            {
                if (ChapterCom.inst?.battlePanel == screen) screen.InitMoveCameraTutorial();
            });
        }
        Clock.ResumeTime(TimeStop);
        OnFinishTutorial();
    }

    // ---- choosing a target ----

    /// <summary>The last living enemy castle that is not the one selected now, or null.</summary>
    public static EnemyCastleCom? SelectTargetCastle()
    {
        if (ChapterCom.inst is not { } chapter) return null;
        for (var i = chapter.enemyCastles.Count - 1; i >= 0; i--)
        {
            var c = chapter.enemyCastles[i];
            if (c.Alive() && !c.IsDead() && c != chapter.currentSelectBuilding) return c;
        }
        return null;
    }

    public static bool StartSelectTargetTutorial()
    {
        if (IsRecorded(eTutorialRecord.SelectTarget)) return false;
        // With no castle left to choose, the sequence would stop time with nothing to tap.
        if (SelectTargetCastle() is null)
        {
            Log.Info("GameTutorialMgr: no enemy castle left to choose; the select-target tutorial counts as done");
            SetFinishedTutorial((int)eTutorialRecord.SelectTarget);
            return false;
        }
        var rig = Runtime.Current.Scenes.FindBehaviour<CameraRootCom>();
        EnemyCastleCom? target = null;
        return StartSequence(nameof(eTutorialRecord.SelectTarget), p =>
        [
            new WaitSomethingTutorial(() => false, 0.1f, 0.1f, p),
            new DoSomethingTutorial(() =>
            {
                Clock.StopTime(TimeStop);
                HideBattleScreen();
                // Back to the rig's first direction, which faces the enemy castles, so the one to tap is on screen.
                if (rig.Alive()) rig!.RotToLocalRot(rig.OriginRot, true);
            }, ActionDelay, p),
            Talk(p, RStringsExtension.Key_Tutorial_Talk2_1),
            Talk(p, RStringsExtension.Key_Tutorial_Talk2_2),
            new ClickTutorial(false, () => (target = SelectTargetCastle())?.Owner, p,
                () => target is not null && ChapterCom.inst?.GetSelectBuilding() == target, eCenterHoleType.Circle, BattleHole),
        ], OnFinishSelectTargetTutorial);
    }

    public static void OnFinishSelectTargetTutorial()
    {
        ShowBattleScreen();
        Clock.ResumeTime(TimeStop);
        RecordAtEnd((int)eTutorialRecord.SelectTarget, nameof(eTutorialRecord.SelectTarget));
        OnFinishTutorial();
    }

    // ---- the end of the tutorial chapter ----

    public static bool StartEndChapterTutorial() => StartSequence("EndChapter", p =>
    [
        new DoSomethingTutorial(() =>
        {
            Clock.StopTime(TimeStop);
            HideBattleScreen();
            foreach (var name in new[] { "TutorialTimeline3", "MainCameraMask" })
                foreach (var o in FindAllByName(name)) o.SetActive(true);
        }, ActionDelay, p),
        Talk(p, RStringsExtension.Key_Tutorial_Talk3_1),
        Talk(p, RStringsExtension.Key_Tutorial_Talk3_2),
        new TimelineTutorial("TutorialTimeline3", true, p),
        Event(p, eTutorialRecord.NewPlayer, "_end"),
    ], OnFinishEndChapterTutorial);

    public static void OnFinishEndChapterTutorial()
    {
        Clock.ResumeTime(TimeStop);
        OnFinishTutorial();
        if (GameCtrl.Inst?.GetCurrentState() is GameCtrlStartTutorialState state) state.OnFinishEndChapterTutorial();
        else GameCtrl.Inst?.BackToMenu(null);
    }

    // ---- the first upgrade, on the menu ----

    static bool IsOpen<T>() where T : UIObject => Mgr.UiMgr?.Get<T>() is { IsClosing: false };

    public static bool UpgradeTutorial() => !IsRecorded(eTutorialRecord.Upgrade) && StartSequence(nameof(eTutorialRecord.Upgrade), p =>
    [
        Event(p, eTutorialRecord.Upgrade, "_start"),
        new DoSomethingTutorial(() =>
        {
            var player = PlayerModel.Loaded;
            player.SetFunctionUnlock(eFunctionType.Upgrade, true);
            if (player.GetCoin() < UpgradeTutorialCoins) player.SetCoin(UpgradeTutorialCoins);
        }, ActionDelay, p),
        Talk(p, RStringsExtension.Key_Tutorial_Talk4_1),
        new ClickTutorial(true, () => Mgr.UiMgr?.Get<BottomPanel>()?.GetUpgradeTrans(), p,
            IsOpen<UpgradePanel>, eCenterHoleType.Circle, MenuHole),
        Talk(p, RStringsExtension.Key_Tutorial_Talk4_2),
        new ClickTutorial(true, () => Mgr.UiMgr?.Get<UpgradePanel>()?.GetUpgradeBtnTrans(), p,
            () => PlayerModel.Loaded.GeturrentFoodLv() > UpgradeTutorialFoodLv, eCenterHoleType.Circle, MenuHole),
        Talk(p, RStringsExtension.Key_Tutorial_Talk4_3),
        Event(p, eTutorialRecord.Upgrade, "_end"),
    ], OnFinishUpgradeTutorial);

    public static void OnFinishUpgradeTutorial()
    {
        RecordAtEnd((int)eTutorialRecord.Upgrade, nameof(eTutorialRecord.Upgrade));
        OnFinishTutorial();
    }


    // ---- the first evolution, on the menu ----

    /// <summary>Whether there is an evolution to make now, which the evolution tutorial's last step waits for: a won battle made it free.</summary>
    public static bool CanEvolveNow() => PlayerModel.Loaded.IsCurrentNormalModeChapterWaitingToPushTech();

    public static bool EvolutionTutorial()
    {
        if (IsRecorded(eTutorialRecord.Evolution)) return false;
        // An age's last chapter brings the next civilization instead: the tutorial waits for a win
        // that leaves an evolution to make, and is not recorded meanwhile.
        if (!CanEvolveNow())
        {
            Log.Info("GameTutorialMgr: no evolution to make now; the evolution tutorial waits for a win that makes one");
            return false;
        }
        return StartEvolutionSequence();
    }

    static bool StartEvolutionSequence() => StartSequence(nameof(eTutorialRecord.Evolution), p =>
    [
        Event(p, eTutorialRecord.Evolution, "_start"),
        new DoSomethingTutorial(null, ActionDelay, p),
        Talk(p, RStringsExtension.Key_Tutorial_Talk_Evo_1),
        Talk(p, RStringsExtension.Key_Tutorial_Talk_Evo_2),
        Talk(p, RStringsExtension.Key_Tutorial_Talk_Evo_3),
        new ClickTutorial(true, () => Mgr.UiMgr?.Get<BottomPanel>()?.GetUpgradeTrans(), p,
            IsOpen<UpgradePanel>, eCenterHoleType.Circle, MenuHole),
        new ClickTutorial(true, () => Mgr.UiMgr?.Get<UpgradePanel>()?.GetEvoBtnImageTrans(), p,
            () => Mgr.UiMgr?.Get<UpgradePanel>()?.GetEvoRoot() is { ActiveInHierarchy: true }, eCenterHoleType.Circle, MenuHole),
        new ClickTutorial(true, () => Mgr.UiMgr?.Get<UpgradePanel>()?.GetEvoBtnTrans(), p,
            () => PlayerModel.Loaded.GetNormalModeCivilization()?.GetCurrentTechChapterOrderFrom0() > 0, eCenterHoleType.Circle, MenuHole),
        Event(p, eTutorialRecord.Evolution, "_end"),
    ], OnFinishEvolutionTutorial);

    public static void OnFinishEvolutionTutorial()
    {
        RecordAtEnd((int)eTutorialRecord.Evolution, nameof(eTutorialRecord.Evolution));
        OnFinishTutorial();
    }

    /// <summary>An evolution made on the Upgrade screen outside the tutorial: what it teaches is done, so it never comes.</summary>
    public static void OnEvolvedByHand()
    {
        if (IsRecorded(eTutorialRecord.Evolution) || IsRunningSequence(nameof(eTutorialRecord.Evolution))) return;
        Log.Info("GameTutorialMgr: the player evolved without the tutorial; the evolution tutorial counts as done");
        SetFinishedTutorial((int)eTutorialRecord.Evolution);
    }

    /// <summary>
    /// The menu tutorial that a quit cut short, to run again from its start on the first menu: the
    /// upgrade one once it had opened the Upgrade tab, the evolution one while the evolution it
    /// teaches is still to make. Null when none is.
    /// </summary>
    public static FlowTutorial? CutShortTutorial()
    {
        if (DataStatic.TutorialRecord is null) return null;
        // The tutorial opens the Upgrade tab at its start; no won chapter has opened it.
        var player = PlayerModel.Loaded;
        if (!IsRecorded(eTutorialRecord.Upgrade) && player.IsFunctionUnlock(eFunctionType.Upgrade) && !player.IsUpgradeOpenedByAWin()) return FlowTutorial.Upgrade;
        // Only once the first tutorial is over: before it the player is in the tutorial battle.
        if (IsRecorded(eTutorialRecord.NewPlayer) && !IsRecorded(eTutorialRecord.Evolution) && CanEvolveNow()) return FlowTutorial.Evolution;
        return null;
    }

    static bool IsRecorded(eTutorialRecord id) => IsFinishedTutorial((int)id);
}
