/*
 * Ties the player's absence to application events: losing focus or quitting has PlayerStatic
 * record the leave, and the first frame or a regained focus asks it for the time away.
 */
using Engine;

namespace Quenlit;

/// <summary>Records when the player leaves the application and asks how long they were away.</summary>
public class OfflineTimeCounter : SingletonCom<OfflineTimeCounter>
{
    /// <summary>
    /// Keeps the owner alive over scene changes, so focus and quit events still arrive.
    /// </summary>
    protected override void OnWake() => Runtime.Scenes.KeepAcrossScenes(Owner);

    protected override void OnFirstFrame() => HandleOfflineReward();

    public void HandleOfflineReward() => PlayerStatic.GetOfflineMins();

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus) HandleOfflineReward();
        else PlayerStatic.RecordLastLeaveGame();
    }

    protected override void OnDestroyed() => SupportBehavior.RemoveUpdateListener(OnUpdate);

    protected override void OnAppQuit()
    {
        SupportBehavior.RemoveUpdateListener(OnUpdate);
        PlayerStatic.RecordLastLeaveGame();
        Owner.SetActive(false);
    }

    void OnUpdate() { }
}
