/// <summary>The ids of finished tutorials.</summary>
public class TutorialRecordInfo : BaseSaveInfo
{
    public List<int> finishedTutorialIds = [];

    public override void InitDefault() => finishedTutorialIds = [];
}
