using Quenlit;

namespace Ardenhold;

/// <summary>
/// Tracks the day's current quest during a battle: pays a completed quest's reward at once and moves
/// straight on to the next selected quest.
/// </summary>
public class DailyQuestManager : Singleton<DailyQuestManager>
{
    public DailyQuestModel? currentQuest;
    public Action? onDailyQuestUIChangeCallback;

    readonly Action<object[]> _onQuestStatusChange;

    public DailyQuestManager() => _onQuestStatusChange = OnQuestStatusChange;

    /// <summary>Starts tracking the current quest for a battle.</summary>
    public void InitInBattle()
    {
        currentQuest = PlayerModel.Loaded.GetCurrentDailyQuest();
        currentQuest?.InitInBattle();
        // One listener at most, however many battles start.
        EvtDispatcher.RemoveListener(DailyQuestModel.OnQuestStatusChangeEvt, _onQuestStatusChange);
        EvtDispatcher.AddListener(DailyQuestModel.OnQuestStatusChangeEvt, _onQuestStatusChange);
    }

    /// <summary>Stops tracking at the end of a battle; the current quest is kept until the next battle.</summary>
    public void Dispose()
    {
        currentQuest?.DisposeInBattle();
        EvtDispatcher.RemoveListener(DailyQuestModel.OnQuestStatusChangeEvt, _onQuestStatusChange);
    }

    public bool HasCurrentQuest() => currentQuest is not null;

    public DailyQuestModel? GetCurrentQuest() => currentQuest;

    public void SetOnDailyQuestUIChangeCb(Action? cb) => onDailyQuestUIChangeCallback = cb;

    public void OnQuestStatusChange(object[] args) => RefreshCurrentQuest();

    void RefreshCurrentQuest()
    {
        if (currentQuest is { } quest && !quest.IsFinish() && quest.CanFinish())
        {
            var player = PlayerModel.Loaded;
            var reward = quest.GetRewardNum();
            if (quest.IsCoinReward()) player.SetCoin(player.GetCoin() + reward);
            else player.AddGems(reward);
            SwitchCurrentQuestToNext();
        }
        onDailyQuestUIChangeCallback?.Invoke();
    }

    void SwitchCurrentQuestToNext()
    {
        var done = currentQuest!;
        done.SetIsFinish(true);
        done.DisposeInBattle();
        currentQuest = PlayerModel.Loaded.GetCurrentDailyQuest();
        currentQuest?.InitInBattle();
    }
}
