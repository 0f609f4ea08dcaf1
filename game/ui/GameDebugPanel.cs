using System.Numerics;
using Engine;
using Quenlit;

namespace Ardenhold;

/// <summary>The developer panel of the game: the framework's tools, then money and ending the battle at once.</summary>
public class GameDebugPanel : DebugPanel
{
    public const int MoneyCheat = 10_000_000;

    /// <summary>
    /// Ends a running chapter battle as won or lost after a delay, and does nothing outside a battle.
    /// The game flow plugs its own in when it starts; until then there is no battle to end.
    /// </summary>
    public static Action<bool, float> ForceWinBattle = (win, _) => Log.Info($"GameDebugPanel: no battle to {(win ? "win" : "lose")}.");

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

    public void ForceWin(DebugPanelItemCom row) => ForceWinBattle(true, 0);

    public void ForceLose(DebugPanelItemCom row) => ForceWinBattle(false, 0);
}
