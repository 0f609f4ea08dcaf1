using Quenlit;

/// <summary>The runtime model of the finished tutorials; every change saves at once.</summary>
public class TutorialRecordModel : BaseInfoModel
{
    public TutorialRecordInfo Info => (TutorialRecordInfo)info!;

    public override void Save() => SaveManager.Active.Save(Info);

    public bool IsFinishedTutorial(int tutorialId) => Info.finishedTutorialIds.Contains(tutorialId);

    public void FinishedTutorial(int tutorialId)
    {
        if (!Info.finishedTutorialIds.Contains(tutorialId)) Info.finishedTutorialIds.Add(tutorialId);
        Save();
    }

    public void UnfinishTutorial(int tutorialId)
    {
        Info.finishedTutorialIds.Remove(tutorialId);
        Save();
    }
}
