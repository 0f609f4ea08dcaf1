using System.Numerics;
using Quenlit;

namespace Ardenhold;

/// <summary>The developer panel of the game: the framework's tools, then money and ending the battle at once.</summary>
public class GameDebugPanel : DebugPanel
{
    public const int MoneyCheat = 10_000_000;

    public override void RefreshDebugs()
    {
        base.RefreshDebugs();
        AddFunction("Add Money", "Add", AddMoney);
        AddFunction("Force Win", "Win", ForceWin);
        AddFunction("Force Lose", "Lose", ForceLose);
    }

    public void AddMoney(DebugPanelItemCom row)
    {
        var player = PlayerModel.Loaded;
        player.SetCoin(player.GetCoin() + new BigInteger(MoneyCheat));
        player.AddGems(MoneyCheat);
    }

    // The game flow ends a running battle and ignores the ask anywhere else.
    public void ForceWin(DebugPanelItemCom row) => GameCtrl.Inst?.ForceWinBattle(true, 0);

    public void ForceLose(DebugPanelItemCom row) => GameCtrl.Inst?.ForceWinBattle(false, 0);
}
