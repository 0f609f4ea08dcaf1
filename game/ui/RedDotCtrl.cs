using Quenlit;

namespace Ardenhold;

/// <summary>
/// Keeps the Upgrade tab's badge up while the age waits to be moved on, except while the upgrade
/// screen is open: checked once a second of game time, the first check at once.
/// </summary>
public class RedDotCtrl : SingletonCom<RedDotCtrl>
{
    public const float CheckGap = 1f;

    bool _registered;

    protected override void OnFirstFrame()
    {
        SupportBehavior.AddRepeatCallback(HeartBeat, CheckGap, true);
        _registered = true;
    }

    protected override void OnDestroyed()
    {
        if (_registered) SupportBehavior.RemoveRepeatCallback(HeartBeat);
        _registered = false;
    }

    public void HeartBeat(float seconds) => CheckIfEvo();

    public void CheckIfEvo()
    {
        if (DataStatic.Player is not PlayerModel player) return;
        if (player.GetNormalModeCivilization() is not { } civ || !civ.IsWaitingToPushTech()) return;
        if (Mgr.UiMgr?.Get<BottomPanel>() is not { } bar) return;
        bar.MakeRedPoint(eFunctionType.Upgrade, Mgr.UiMgr.Get<UpgradePanel>() is null);
    }
}
