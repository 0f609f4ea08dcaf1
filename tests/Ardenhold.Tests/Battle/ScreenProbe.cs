/*
 * Stands in for the battle screen by turning calls into short strings such as "coin 5" in one
 * shared list, so a test can check content and order together.
 */
using System.Numerics;
using Engine;

namespace Ardenhold.Tests;

/// <summary>A battle screen that writes down what the chapter runtime tells it, in order.</summary>
sealed class ScreenProbe : IBattleScreen
{
    public readonly List<string> calls = [];
    public bool skillHidden;
    public void SetCurrentChapter(ChapterModel chapter) => calls.Add($"chapter {chapter.GetId()}");
    /// <summary>
    /// Keeps just the food amount, and writes 0 when the dictionary has no food entry.
    /// </summary>
    public void RefreshRes(IReadOnlyDictionary<eBattleResType, int> res) => calls.Add($"res {res.GetValueOrDefault(eBattleResType.Food)}");
    public void SetCoin(BigInteger coin) => calls.Add($"coin {coin}");
    public void ShowAddRes(Transform at, eBattleResType type, int amount) => calls.Add($"+{amount} {type}");
    public void SetBtnEnableByCurrentBuilding(BuildingCom building) => calls.Add("buttons " + building.Owner.Name);
    /// <summary>
    /// Sets a flag instead of adding to the list, so hiding the skill doesn't show up in the
    /// recorded order.
    /// </summary>
    public void HideSkill() => skillHidden = true;
    public void SetGameEnd() => calls.Add("end");
    public void Close() => calls.Add("close");
}
