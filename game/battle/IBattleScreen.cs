using System.Numerics;
using Engine;

namespace Ardenhold;

/// <summary>What the chapter runtime tells the battle screen while a battle runs.</summary>
public interface IBattleScreen
{
    void SetCurrentChapter(ChapterModel chapter);
    void RefreshRes(IReadOnlyDictionary<eBattleResType, int> res);
    void SetCoin(BigInteger coin);
    void ShowAddRes(Transform at, eBattleResType type, int amount);
    void SetBtnEnableByCurrentBuilding(BuildingCom building);

    /// <summary>The battle has no skill after all (its template is missing): the skill button goes.</summary>
    void HideSkill() { }

    /// <summary>After the new player's sequence: the hint to drag the camera.</summary>
    void InitMoveCameraTutorial() { }

    /// <summary>The battle is over: summons are refused and the day's quest stops counting.</summary>
    void SetGameEnd();

    void Close();
}

/// <summary>
/// Opens the battle screen and calls back once it is ready: the battle screen through the UI
/// manager, or none where there is no UI manager (the battle then runs without a screen; the
/// chapter runtime touches the screen only when it has one). Tests may put a stand-in here.
/// </summary>
public static class BattleScreens
{
    public static Action<ChapterModel, Action<IBattleScreen?>> Open = BattlePanel.Open;

    public static void Reset() => Open = BattlePanel.Open;
}
